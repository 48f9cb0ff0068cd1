/*
 * Drives immediate-mode controls through a World with injected input. LoginGui draws its controls
 * again in each pass and keeps what they return in fields, which the tests read after stepping the
 * world. Injected input takes effect in a later Step, so the order is inject, step, then assert.
 */
using Raylib_cs;
using Vorka.Engine.Rendering;
using Vorka.Engine.UI;

namespace Vorka.Engine.Tests.Ui;

/// <summary>An immediate-mode screen: a name field, a password field and a button, in a group.</summary>
internal sealed class LoginGui : Component
{
    public string PlayerName = "";
    public string Password = "";
    public bool Remember;
    public int Clicks;
    /// <summary>
    /// Taken after a pending focus request is applied but before this pass draws a control.
    /// </summary>
    public string FocusAtStart = "";
    /// <summary>
    /// Set by a test and used once; left in place, it would take the focus back on each pass.
    /// </summary>
    public string? FocusRequest;

    protected internal override void OnGuiPass()
    {
        if (FocusRequest != null)
        {
            Gui.FocusControl(FocusRequest);
            FocusRequest = null;
        }
        FocusAtStart = Gui.FocusedControlName;
        Gui.BeginGroup(new Rectangle(100, 100, 400, 300));
        Gui.Box(new Rectangle(0, 0, 400, 300), "Login");
        // Names the control drawn next, so it must directly precede the field.
        Gui.SetNextControlName("name");
        // The field keeps no text for the caller: dropping the returned string would lose the
        // typing.
        PlayerName = Gui.TextField(new Rectangle(10, 30, 200, 24), PlayerName, maxLength: 8);
        Gui.SetNextControlName("password");
        Password = Gui.PasswordField(new Rectangle(10, 60, 200, 24), Password);
        Remember = Gui.Toggle(new Rectangle(10, 90, 200, 24), Remember, "Remember me");
        // Adds one per pass that returns true, so a button that stayed true would show up as extra
        // clicks.
        if (Gui.Button(new Rectangle(10, 120, 100, 30), "Enter")) Clicks++;
        Gui.EndGroup();
    }
}

public class GuiTests
{
    private static (World world, LoginGui gui) Make()
    {
        var w = new World("gui", seed: 3);
        var gui = w.CreateObject("Login").Add<LoginGui>();
        // Runs one pass before any input arrives.
        w.Step(1 / 60f);
        return (w, gui);
    }

    private static void Click(World w, float x, float y)
    {
        w.Input.InjectClick(x, y);
        w.Step(1 / 60f);
    }

    [Fact]
    public void Button_returns_true_once_per_click_inside_its_group_offset()
    {
        var (w, gui) = Make();
        Click(w, 115, 225); // (10,120) inside the group at (100,100)
        // A further step without input must not count the click again.
        w.Step(1 / 60f);
        Assert.Equal(1, gui.Clicks);
        Click(w, 15, 125); // the same rectangle without the group offset is empty space
        Assert.Equal(1, gui.Clicks);

        // Press on the button, release off it: no click.
        w.Input.InjectPointer(115, 225);
        w.Input.InjectButton(MouseButton.Left, true);
        w.Step(1 / 60f);
        w.Input.InjectPointer(700, 700);
        w.Input.InjectButton(MouseButton.Left, false);
        w.Step(1 / 60f);
        Assert.Equal(1, gui.Clicks);
    }

    [Fact]
    public void Text_fields_take_typing_after_a_click_and_the_password_is_drawn_masked()
    {
        var (w, gui) = Make();
        // Minus the group offset this is (20,40), inside the name field.
        Click(w, 120, 140);
        Assert.Equal("name", Gui_FocusedName(w));
        w.Input.InjectText("PlayerOne!");
        w.Step(1 / 60f);
        Assert.Equal("PlayerOn", gui.PlayerName); // max length 8

        Click(w, 120, 170);
        w.Input.InjectText("hunter2");
        w.Step(1 / 60f);
        // Seven letters less one leave six, hence the six asterisks.
        w.Input.InjectKeyTap(KeyboardKey.Backspace);
        w.Step(1 / 60f);
        Assert.Equal(("PlayerOn", "hunter"), (gui.PlayerName, gui.Password));
        var drawn = w.GuiOverlay.Texts().ToList();
        Assert.Contains("******", drawn);
        Assert.DoesNotContain(drawn, t => t.Contains("hunter"));

        Click(w, 120, 195);
        Assert.True(gui.Remember);
    }

    [Fact]
    public void FocusControl_by_name_gives_the_keyboard_to_that_field_and_clicking_away_clears_it()
    {
        var (w, gui) = Make();
        gui.FocusRequest = "password";
        w.Step(1 / 60f);
        w.Input.InjectText("abc");
        w.Step(1 / 60f);
        Assert.Equal("password", gui.FocusAtStart);
        Assert.Equal(("", "abc"), (gui.PlayerName, gui.Password));

        // Outside the group, which ends at (500,400).
        Click(w, 900, 650);
        w.Step(1 / 60f);
        Assert.Equal("", Gui_FocusedName(w));
        w.Input.InjectText("zz");
        w.Step(1 / 60f);
        Assert.Equal("abc", gui.Password);
    }

    private static string Gui_FocusedName(World w)
    {
        // Gui is static, so the world is entered first to read its own focus.
        using var _ = w.Enter();
        return Gui.FocusedControlName;
    }
}

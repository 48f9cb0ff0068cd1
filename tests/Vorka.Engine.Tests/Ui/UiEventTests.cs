/*
 * Drives the UI through injected input in a headless world: the first class covers clicks, hover,
 * dragging, tooltips, dropdowns and panels, the second covers text entry, focus and toggles. Each
 * test builds its own UiWorld, adds elements at fixed canvas positions and hooks handlers that
 * count or log events. It then injects input, steps frames so the world handles it, and asserts on
 * what the handlers saw. Click, Type and Tap step one frame themselves, while input injected
 * through Input needs a Step call before its effect can be checked.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine.Rendering;
using Vorka.Engine.UI;

namespace Vorka.Engine.Tests.Ui;

public class UiPointerTests
{
    [Fact]
    public void A_click_raises_Clicked_exactly_once_and_only_on_release_over_the_button()
    {
        using var ui = new UiWorld();
        var button = ui.Add<UiButton>("Play", new Rectangle(100, 100, 200, 50));
        int clicks = 0;
        button.Clicked += () => clicks++;

        ui.Click(150, 120);
        // Three idle frames follow the release, so a click raised again on later frames would push
        // the count past 1.
        ui.Step(3);
        Assert.Equal(1, clicks);

        // Pressed on the button but released elsewhere: no click.
        ui.Input.InjectPointer(150, 120);
        // Press and release go into separate frames with a pointer move between them, so the
        // release lands at (600, 600), far outside the button's 100..300 by 100..150.
        ui.Input.InjectButton(MouseButton.Left, true);
        ui.Step();
        ui.Input.InjectPointer(600, 600);
        ui.Input.InjectButton(MouseButton.Left, false);
        ui.Step();
        Assert.Equal(1, clicks);

        // A click beside it does nothing either.
        ui.Click(99, 120);
        // x = 99 is one unit left of the button's edge at 100, so the total stays at the 1 from
        // the first click.
        Assert.Equal(1, clicks);
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void An_element_drawn_over_the_button_takes_the_click()
    {
        using var ui = new UiWorld();
        var button = ui.Add<UiButton>("Play", new Rectangle(100, 100, 200, 50));
        int clicks = 0;
        button.Clicked += () => clicks++;
        // Added after the button and spanning 0..400 both ways, so it is drawn on top of the whole
        // button.
        var cover = ui.Add<UiPicture>("Dialog", new Rectangle(0, 0, 400, 400));
        var label = ui.Add<UiText>("Caption", new Rectangle(100, 100, 200, 50)); // texts let the pointer through

        ui.Click(150, 120);
        Assert.Equal(0, clicks);
        // The picture has no click handler here, yet it still counts as UI under the pointer.
        Assert.True(ui.Ui.PointerOverUi);

        cover.Owner.SetActive(false); // hiding the dialog uncovers the button
        ui.Click(150, 120);
        Assert.Equal(1, clicks);
        _ = label;
    }

    [Fact]
    public void Pointer_events_bubble_from_a_child_picture_to_the_button_and_report_enter_and_exit()
    {
        using var ui = new UiWorld();
        var button = ui.Add<UiButton>("Buy", new Rectangle(100, 100, 200, 50));
        var icon = ui.World.CreateObject("Icon", button.Owner).Add<UiPicture>();
        // Stretched without an inset, the icon covers the whole button. A pointer at (150, 120)
        // therefore meets the child first, and the button hears of it only because events pass up
        // to the parent.
        icon.Rect.Stretch();
        var log = new List<string>();
        button.PointerEntered += () => log.Add("enter");
        button.PointerExited += () => log.Add("exit");
        button.PointerDown += () => log.Add("down");
        button.PointerUp += () => log.Add("up");
        button.Clicked += () => log.Add("click");

        // Hovering gets a frame of its own before the press, which puts "enter" ahead of "down" in
        // the log.
        ui.Input.InjectPointer(150, 120);
        ui.Step();
        ui.Click(150, 120);
        ui.Input.InjectPointer(500, 500);
        ui.Step();
        // Comparing the whole list checks the order as well as the counts: a second "enter" on the
        // later frames, or a "click" before "up", would fail.
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, log);
    }

    [Fact]
    public void A_disabled_button_does_not_click()
    {
        using var ui = new UiWorld();
        var button = ui.Add<UiButton>("Play", new Rectangle(0, 0, 100, 40));
        button.Interactable = false;
        int clicks = 0;
        button.Clicked += () => clicks++;
        // (10, 10) is inside the 100 by 40 button, so Interactable is what stops the click.
        ui.Click(10, 10);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_ui_keeps_working()
    {
        using var ui = new UiWorld();
        var bad = ui.Add<UiButton>("Bad", new Rectangle(0, 0, 100, 40));
        bad.Clicked += () => throw new InvalidOperationException("boom");
        var good = ui.Add<UiButton>("Good", new Rectangle(200, 0, 100, 40));
        int clicks = 0;
        good.Clicked += () => clicks++;
        ui.Click(10, 10);
        ui.Click(210, 10);
        // The exception must end up as one error in the log instead of escaping from Step, where
        // it would fail the test before the good button is clicked.
        Assert.Single(ui.Errors);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Dragging_an_element_onto_a_drop_target_delivers_it()
    {
        using var ui = new UiWorld();
        var item = ui.Add<UiPicture>("Item", new Rectangle(0, 0, 50, 50));
        var slot = ui.Add<UiPicture>("Slot", new Rectangle(300, 0, 50, 50));
        var log = new List<string>();
        item.DragStarted += _ => log.Add("start");
        item.Dragged += p => item.Rect.Offset = p; // the item follows the pointer, over the slot
        item.DragEnded += _ => log.Add("end");
        UiElement? dropped = null;
        // Keeps the element handed over, so the test can check that it is the dragged item itself.
        slot.Dropped += e => dropped = e;

        ui.Input.InjectPointer(10, 10);
        ui.Input.InjectButton(MouseButton.Left, true);
        ui.Step();
        // 90 units from the press and outside the 50-unit item: the drag goes on although the
        // pointer has left the item's starting place.
        ui.Input.InjectPointer(100, 10);
        ui.Step();
        ui.Input.InjectPointer(320, 10);
        ui.Step();
        // The pointer is already at x = 320, within the slot's 300..350, so the release needs no
        // further move.
        ui.Input.InjectButton(MouseButton.Left, false);
        ui.Step();

        Assert.Same(item, dropped);
        // The item moved in two frames, but start and end are each logged once.
        Assert.Equal(new[] { "start", "end" }, log);
        Assert.Null(ui.Ui.Dragging);
    }

    [Fact]
    public void A_tooltip_shows_after_its_delay_while_the_pointer_rests_on_the_element()
    {
        using var ui = new UiWorld();
        var b = ui.Add<UiButton>("Help", new Rectangle(0, 0, 100, 40));
        var tip = b.Owner.Add<UiTooltip>();
        tip.Text = "Opens the map";
        tip.Delay = 0.5f;
        ui.Input.InjectPointer(10, 10);
        // Ten frames of 1/60 s are about 0.17 s, below the 0.5 s delay. The thirty that follow
        // bring it to about 0.67 s, past it.
        ui.Step(10);
        Assert.Null(ui.Ui.ShownTooltip);
        ui.Step(30);
        Assert.Same(tip, ui.Ui.ShownTooltip);
        Assert.Contains("Opens the map", ui.World.Overlay.Texts());
        ui.Input.InjectPointer(500, 500);
        ui.Step();
        Assert.Null(ui.Ui.ShownTooltip);
    }

    [Fact]
    public void A_dropdown_opens_on_click_and_chooses_the_clicked_option()
    {
        using var ui = new UiWorld();
        var d = ui.Add<UiDropdown>("Mode", new Rectangle(0, 0, 200, 30));
        d.Options.AddRange(new[] { "Solo", "Duo", "Squad" });
        var below = ui.Add<UiButton>("Below", new Rectangle(0, 60, 200, 30)); // under the open list
        // changed starts at -1, which is no option's index, so the later 1 can come only from the
        // event.
        int belowClicks = 0, changed = -1;
        below.Clicked += () => belowClicks++;
        d.Changed += v => changed = v;

        ui.Click(10, 10);
        Assert.True(d.IsOpen);
        ui.Click(10, 75); // the list opens below: "Solo" spans 30..60, "Duo" 60..90, over the other button
        Assert.False(d.IsOpen);
        // Options count from zero, so "Duo" is 1.
        Assert.Equal(1, changed);
        Assert.Equal("Duo", d.SelectedText);
        Assert.Equal(0, belowClicks); // the open list covered the button
    }

    [Fact]
    public void Panels_are_found_by_name_and_shown_by_switching_their_object()
    {
        using var ui = new UiWorld();
        var o = ui.World.CreateObject("LobbyPanel", ui.Canvas);
        o.Add<UiPanel>().PanelName = "Lobby";
        // Switched off before the lookup, so Find must also return panels whose object is
        // inactive.
        o.SetActive(false);
        var p = UiPanel.Find(ui.World, "Lobby");
        Assert.NotNull(p);
        Assert.False(p!.IsShown);
        p.Toggle();
        Assert.True(o.ActiveSelf);
    }
}

public class UiKeyboardTests
{
    [Fact]
    public void Typing_into_a_focused_field_edits_it_with_caret_keys_and_limits()
    {
        using var ui = new UiWorld();
        var field = ui.Add<UiInputField>("Name", new Rectangle(0, 0, 300, 30));
        field.MaxLength = 6;
        var changes = new List<string>();
        string? submitted = null;
        field.Changed += t => changes.Add(t);
        field.Submitted += t => submitted = t;

        ui.Type("ignored"); // no focus yet
        Assert.Equal("", field.Text);

        ui.Click(10, 10);
        Assert.Same(field, ui.Ui.Focused);
        ui.Type("Ana");
        // Moves the caret from the end to between "An" and "a", so the next 'n' gives "Anna".
        ui.Tap(KeyboardKey.Left);
        ui.Type("n");
        Assert.Equal("Anna", field.Text);
        ui.Tap(KeyboardKey.Backspace); // removes the 'n' before the caret
        Assert.Equal("Ana", field.Text);
        ui.Tap(KeyboardKey.End);
        // "Ana" leaves room for three more characters, so "bel" is kept and "la!" is dropped.
        ui.Type("bella!"); // cut off at six characters
        Assert.Equal("Anabel", field.Text);
        ui.Tap(KeyboardKey.Enter);
        Assert.Equal("Anabel", submitted);
        // One entry per edit, not per character: "Ana" arrives whole. Caret keys, Enter and the
        // text typed without focus add nothing.
        Assert.Equal(new[] { "Ana", "Anna", "Ana", "Anabel" }, changes);

        ui.Click(900, 600); // clicking away drops the focus
        ui.Type("x");
        Assert.Equal("Anabel", field.Text);
    }

    [Fact]
    public void A_masked_field_keeps_the_text_but_draws_only_mask_characters()
    {
        using var ui = new UiWorld();
        var field = ui.Add<UiInputField>("Password", new Rectangle(0, 0, 300, 30));
        field.Masked = true;
        ui.Click(10, 10);
        ui.Type("s3cret");
        Assert.Equal("s3cret", field.Text);
        var drawn = ui.World.Overlay.Texts().ToList();
        Assert.Contains("******", drawn);
        // Searches inside each drawn string, so the plain text would also be caught as part of a
        // longer one.
        Assert.DoesNotContain(drawn, t => t.Contains("s3cret"));
    }

    [Fact]
    public void Tab_moves_focus_through_controls_in_order_and_wraps_shift_tab_goes_back()
    {
        using var ui = new UiWorld();
        var user = ui.Add<UiInputField>("User", new Rectangle(0, 0, 300, 30));
        var pass = ui.Add<UiInputField>("Pass", new Rectangle(0, 40, 300, 30));
        ui.Add<UiText>("Hint", new Rectangle(0, 80, 300, 30)); // not focusable
        var ok = ui.Add<UiButton>("Ok", new Rectangle(0, 120, 100, 30));
        int clicks = 0;
        ok.Clicked += () => clicks++;

        // With nothing focused yet, Tab goes to the first control.
        ui.Tap(KeyboardKey.Tab);
        Assert.Same(user, ui.Ui.Focused);
        ui.Type("bob");
        ui.Tap(KeyboardKey.Tab);
        Assert.Same(pass, ui.Ui.Focused);
        ui.Type("pw");
        ui.Tap(KeyboardKey.Tab);
        Assert.Same(ok, ui.Ui.Focused);
        // Enter on a focused button acts as a click, without the pointer.
        ui.Tap(KeyboardKey.Enter);
        Assert.Equal(1, clicks);
        ui.Tap(KeyboardKey.Tab);
        Assert.Same(user, ui.Ui.Focused);

        // Shift is held down and not released, so it still counts when Tab is tapped. Going back
        // from the first control wraps to the last.
        ui.Input.InjectKeyDown(KeyboardKey.LeftShift);
        ui.Tap(KeyboardKey.Tab);
        Assert.Same(ok, ui.Ui.Focused);
        Assert.Equal(("bob", "pw"), (user.Text, pass.Text));
    }

    [Fact]
    public void A_focused_field_that_is_hidden_loses_the_focus()
    {
        using var ui = new UiWorld();
        var field = ui.Add<UiInputField>("Chat", new Rectangle(0, 0, 300, 30));
        ui.Click(10, 10);
        // Hidden before the frame that carries the text, so the focus has to be dropped before
        // "hello" can reach the field.
        field.Owner.SetActive(false);
        ui.Type("hello");
        Assert.Null(ui.Ui.Focused);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_reports_the_new_value()
    {
        using var ui = new UiWorld();
        var t = ui.Add<UiToggle>("Sound", new Rectangle(0, 0, 200, 30));
        var seen = new List<bool>();
        t.Changed += v => seen.Add(v);
        ui.Click(5, 5);
        ui.Click(5, 5);
        // The first click reports true, so a new toggle starts switched off.
        Assert.Equal(new[] { true, false }, seen);
    }
}

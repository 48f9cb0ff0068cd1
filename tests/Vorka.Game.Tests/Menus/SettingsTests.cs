using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Rendering;
using Vorka.Engine.UI;
using Vorka.Game.Content;
using Vorka.Testing;

namespace Vorka.Game.Tests.Menus;

/// <summary>
/// The settings page driven by synthetic clicks and keys in a world booted like the game on a settings
/// file: what it changes is applied at once, and a second run on the same file starts with it.
/// </summary>
public class SettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-settings-").FullName;
    private string File => Path.Combine(_dir, "settings.db");

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private WorldHarness Boot()
    {
        var h = new WorldHarness();
        GameBoot.Start(h.World, File);
        h.Step(3);
        Assert.Equal(GameContent.MainMenuScene, h.World.Scenes.ActiveSceneName);
        return h;
    }

    /// <summary>Clicks the centre of a named control of the settings page (or of the menu), as laid out last frame.</summary>
    internal static void Click(WorldHarness h, UiControl control)
    {
        var r = control.Rect.ScreenRect;
        Assert.True(control.Owner.ActiveInHierarchy, control.Name + " is not shown");
        h.World.Input.InjectClick(r.X + r.Width / 2, r.Y + r.Height / 2);
        h.Step(3);
    }

    private static UiButton Control(WorldHarness h, string name) =>
        SettingsScreen.Of(h.World)!.Page!.Transform.Find(name)!.Owner.Get<UiButton>()!;

    private static void Press(WorldHarness h, KeyboardKey key)
    {
        h.World.Input.InjectKeyTap(key);
        h.Step(3);
    }

    [Fact]
    public void What_the_page_changes_is_applied_at_once_and_holds_after_a_restart()
    {
        using (var h = Boot())
        {
            var w = h.World;
            var home = w.FindComponent<MainMenuManager>()!;
            Click(h, home.Owner.Transform.Find("Home")!.Find("Settings")!.Owner.Get<UiButton>()!);
            Assert.True(SettingsScreen.IsOpen(w));

            Click(h, Control(h, "Less Master volume"));
            Click(h, Control(h, "Less Effects volume"));
            Click(h, Control(h, "Less Effects volume"));
            Click(h, Control(h, "More Invert mouse"));
            Click(h, Control(h, "Less Quality"));
            Click(h, Control(h, "Less Render distance"));
            Click(h, Control(h, "More Field of view"));
            Assert.Equal(0.9f, w.Audio.MasterVolume, 3);
            Assert.Equal(0.8f, w.Audio.EffectsVolume, 3);
            Assert.True(w.Input.Axes.Find("Mouse Y")!.Scale < 0);
            Assert.Equal(0.6f, LodGroup.DetailScale(w), 3);
            Assert.Equal(750, w.MainCamera!.FarClip);
            Assert.Equal("70°", SettingsScreen.Of(w)!.Find("Field of view")!.Value!.Text);

            // Jump goes on K: the game reads K for it and Space no longer.
            Click(h, Control(h, "Key jump"));
            Assert.Equal("press a key...", Control(h, "Key jump").Label);
            Press(h, KeyboardKey.K);
            Assert.Equal("K", Control(h, "Key jump").Label);
            Assert.Equal(KeyboardKey.K, w.Input.Axes.Find("Jump")!.PositiveKeys[0]);
            Assert.DoesNotContain(KeyboardKey.Space, w.Input.Axes.Find("Jump")!.PositiveKeys);

            Press(h, KeyboardKey.Escape);
            Assert.False(SettingsScreen.IsOpen(w));
        }

        using (var h = Boot())
        {
            var w = h.World;
            Assert.Equal(0.9f, w.Audio.MasterVolume, 3);
            Assert.Equal(0.8f, w.Audio.EffectsVolume, 3);
            Assert.True(w.Input.Axes.Find("Mouse Y")!.Scale < 0);
            Assert.Equal(0.6f, LodGroup.DetailScale(w), 3);
            Assert.Equal(750, w.MainCamera!.FarClip);
            Assert.Equal(70, GameSettings.FieldOfView(w));
            Assert.Equal(KeyboardKey.K, w.Input.Axes.Find("Jump")!.PositiveKeys[0]);
            h.AssertNoUnexpectedErrors();
        }
    }

    [Fact]
    public void A_taken_key_swaps_with_its_action_a_reserved_one_is_refused_and_Esc_keeps_the_old_key()
    {
        using var h = Boot();
        var w = h.World;
        SettingsScreen.Open(w);
        h.Step(2);
        var screen = SettingsScreen.Of(w)!;

        // Crouch onto jump's Space: jump takes crouch's C, so no key drives two actions and none is lost.
        Click(h, Control(h, "Key crouch"));
        Press(h, KeyboardKey.Space);
        Assert.Equal(KeyboardKey.Space, w.Input.Axes.Find("Crouch")!.PositiveKeys[0]);
        Assert.Equal(KeyboardKey.C, w.Input.Axes.Find("Jump")!.PositiveKeys[0]);

        // Digits belong to the shortcut bar.
        Click(h, Control(h, "Key reload"));
        Press(h, KeyboardKey.Two);
        Assert.Equal(KeyboardKey.R, w.Input.Axes.Find("Reload")!.PositiveKeys[0]);
        Assert.Contains("kept for the game", screen.Message!.Text);

        // Esc while waiting for a key keeps the key and leaves the page open.
        Click(h, Control(h, "Key map"));
        Press(h, KeyboardKey.Escape);
        Assert.Equal(KeyboardKey.M, w.Input.Axes.Find("Map")!.PositiveKeys[0]);
        Assert.True(SettingsScreen.IsOpen(w));
        Assert.Null(screen.Capturing);

        Click(h, Control(h, "ResetKeys"));
        Assert.Equal(KeyboardKey.Space, w.Input.Axes.Find("Jump")!.PositiveKeys[0]);
        Assert.Equal(KeyboardKey.C, w.Input.Axes.Find("Crouch")!.PositiveKeys[0]);
    }

    [Theory]
    [InlineData("-1", "key")]
    [InlineData("256", "key")]
    [InlineData("27", "Escape")] // Esc stored by an older build or by hand: reserved
    public void A_stored_key_that_cannot_be_used_reads_as_the_default(string stored, string why)
    {
        using var h = Boot();
        var w = h.World;
        w.Settings!.SetInt(KeyBindings.SettingKey(KeyBindings.Find("jump")!), int.Parse(stored));
        KeyBindings.Apply(w);
        Assert.True(KeyboardKey.Space == w.Input.Axes.Find("Jump")!.PositiveKeys[0], why);
    }

    [Theory]
    [InlineData("1280x720", true)]
    [InlineData("1920x1080", true)]
    [InlineData("1280x719", false)] // not one offered
    [InlineData("99999x99999", false)]
    [InlineData("-1280x720", false)]
    [InlineData("1280 x 720", false)]
    [InlineData("", false)]
    public void Only_an_offered_window_size_is_taken_from_the_store(string stored, bool taken) =>
        Assert.Equal(taken, GameSettings.ParseSize(stored) != null);
}

/*
 * Runs the game in a real window and walks through its menus, taking a picture of each page. The
 * test boots a world, adds a match client over the fake service, and adds Script, a world system
 * that performs one numbered step at a time from GuiPass. GameHost.Run holds the test until the
 * run ends; the test then reads the script's stage, its two flags and the picture files. The relay
 * echo is shared: the test creates it and the script polls it.
 */
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Hosting;
using Vorka.Engine.Net.Matchmaking;
using Vorka.Engine.UI;
using Vorka.Game.Content;
using Vorka.Game.Content.Island;
using Vorka.Game.Tests.App;
using Vorka.Testing;

namespace Vorka.Game.Tests.Menus;

/// <summary>
/// Every page of the menus in the real window, reached by synthetic clicks and keys as a player would:
/// home, the map list, the room list, a private room's password, the settings, how to play, the
/// loading screen of the island, and in the match the game menu and its settings; then leaving.
/// </summary>
[Collection(WindowCollection.Name)]
public class MenuWindowTests : IDisposable
{
    /// <summary>
    /// Holds the world's data and the pictures, and is deleted after the test.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-menu-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// These names are the keys Shot looks up and the file names checked at the end, so a page
    /// added here needs a matching Shot in the script, and the reverse.
    /// </summary>
    public static readonly string[] Pages =
        { "home", "levels", "rooms", "password", "settings", "howtoplay", "loading", "pause", "pause-settings" };

    [SkippableFact]
    public void Every_page_is_reached_by_clicks_and_keys_and_shows()
    {
        // A machine without a display skips the test; it does not fail it.
        Skip.IfNot(VirtualScreen.UseInThisProcess(), "No X display and no Xvfb.");
        var lines = new List<string>();
        var world = TwoPlayerStart.Boot("menu-window", 61, _dir, lines);
        using var relay = new FakeRelayEcho();
        world.AddSystem(new MatchmakingClient("http://127.0.0.1:1", new FakeMatchService { RelayPort = relay.Port }));
        var shots = Pages.ToDictionary(p => p, p => Path.Combine(_dir, p + ".png"));
        var script = world.AddSystem(new Script(shots, relay));
        int code = GameHost.Run(world, new HostOptions { Title = "Vorka menu test", Width = 1280, Height = 720, Seconds = 120 });
        // Has to come before the exit code is checked, so that an unusable display counts as a
        // skip.
        Skip.If(lines.Contains("The window could not be opened."), "The X display could not be used.");
        string Logs() => $"step {script.Stage}\n{string.Join("\n", lines)}";
        Assert.True(code == 0, Logs());
        // A run can end with code 0 and still be stuck, so the last stage must have been reached;
        // Logs names the step where it stopped.
        Assert.True(script.Stage == Script.Done, Logs());
        Assert.True(script.LoadingShown, "the loading screen was never shown from inside the island's build");
        Assert.True(script.PausedWithSettings, "the game menu should stay open under its settings");
        foreach (var (page, file) in shots)
            Assert.True(File.Exists(file) && PngColours.Count(file) > 20, page + " looks flat or was not taken");
        // Copies the pictures out when the variable names a directory, because Dispose removes the
        // originals.
        if (Environment.GetEnvironmentVariable("VORKA_TEST_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var (page, file) in shots) File.Copy(file, Path.Combine(keep, "menu-" + page + ".png"), true);
        }
    }

    /// <summary>
    /// A state machine over Stage: each case waits for its guard, acts once and calls Next. One
    /// pass performs at most one step, so every click or key gets frames to take effect before the
    /// next.
    /// </summary>
    private sealed class Script(Dictionary<string, string> shots, FakeRelayEcho relay) : WorldSystem
    {
        /// <summary>
        /// Lies outside the numbered cases, so nothing more happens once it is set.
        /// </summary>
        public const int Done = 99;
        public int Stage;
        public bool LoadingShown, PausedWithSettings;
        /// <summary>
        /// World time at which the last step was done; the delays are counted from it.
        /// </summary>
        private double _at;
        private bool _listening;

        /// <summary>
        /// Read afresh on each use, as it is null until a menu exists and the menu changes with the
        /// scene.
        /// </summary>
        private MainMenuManager? Menu => MainMenuManager.menu;

        /// <summary>
        /// Throws with the step number when the control is missing or hidden, which points to the
        /// failing step better than a click that does nothing.
        /// </summary>
        private void Click(UiControl? control)
        {
            if (control == null || !control.Owner.ActiveInHierarchy) throw new InvalidOperationException("nothing to click at step " + Stage);
            var r = control.Rect.ScreenRect;
            World.Input.InjectClick(r.X + r.Width / 2, r.Y + r.Height / 2);
        }

        private UiButton Button(string page, string name) => Menu!.FindPanel(page)!.Owner.Transform.Find(name)!.Owner.Get<UiButton>()!;

        private UiButton SettingsButton(string name) => SettingsScreen.Of(World)!.Page!.Transform.Find(name)!.Owner.Get<UiButton>()!;

        private void Shot(string page) => World.Renderer!.Screenshot(shots[page]);

        private void Next(double now)
        {
            _at = now;
            Stage++;
        }

        public override void GuiPass()
        {
            // Attaches the handler once, on the first pass and so well before the island is
            // loaded.
            if (!_listening)
            {
                _listening = true;
                // The island's build runs inside one frame: its picture is taken from within, halfway.
                World.Scenes.Progressed += (scene, share, _) =>
                {
                    // Takes the first island report at 0.3 or later and ignores the rest, so a
                    // single picture is made. GuiPass could not do this, as no pass runs during
                    // the build.
                    if (LoadingShown || scene != IslandLevel.SceneName || share < 0.3f) return;
                    LoadingShown = true;
                    Shot("loading");
                };
            }
            // Polled on every pass, whatever the stage; step 6 would otherwise wait forever for
            // its pings.
            relay.Poll();
            double now = World.Clock.TimeExact;
            bool after(double s) => now > _at + s;
            switch (Stage)
            {
                case 0 when Menu != null && World.Scenes.ActiveSceneName == GameContent.MainMenuScene:
                    Next(now);
                    break;
                // The delays let a page settle after it appears, before its picture is taken.
                case 1 when after(1.0):
                    Shot("home");
                    Next(now);
                    break;
                case 2 when after(0.3):
                    Click(Button("Home", "ChangeLevel"));
                    Next(now);
                    break;
                case 3 when after(0.6):
                    Shot("levels");
                    Next(now);
                    break;
                case 4 when after(0.3):
                    // The island: the first row.
                    Click(World.FindComponents<GUILevelPresetSelector>().First(r => r.Index == 0).Button);
                    Next(now);
                    break;
                // The panel check confirms that picking a row led back to Home, where the next
                // button is.
                case 5 when after(0.4) && Menu!.CurrentPanelName == "Home":
                    Click(Button("Home", "FindGame"));
                    Next(now);
                    break;
                // Waits on a condition and not a delay, since the list and the pings come in real
                // time.
                case 6 when World.FindComponents<GUIGameRoom>() is { Count: 2 } rooms && rooms.All(r => r.Ping >= 0):
                    Next(now);
                    break;
                case 7 when after(0.5):
                    Shot("rooms");
                    Next(now);
                    break;
                case 8 when after(0.3):
                    Click(World.FindComponents<GUIGameRoom>().First(r => r.Match!.IsPrivate).Owner.Get<UiButton>());
                    Next(now);
                    break;
                // The prompt must be showing before its field is clicked, and the click gives the
                // focus that step 10 needs for typing.
                case 9 when after(0.3) && Popup.Of(World)?.PopupPasswordObject is { } prompt && prompt.Owner.ActiveSelf:
                    Click(prompt.PasswordInput);
                    Next(now);
                    break;
                case 10 when after(0.2):
                    World.Input.InjectText("secret");
                    Next(now);
                    break;
                case 11 when after(0.4):
                    Shot("password");
                    Next(now);
                    break;
                case 12 when after(0.3):
                    // Cancel sends no join and leaves the room list open, whose Back button comes
                    // next.
                    Click(Popup.Of(World)!.PopupPasswordObject!.Owner.Transform.Find("Cancel")!.Owner.Get<UiButton>());
                    Next(now);
                    break;
                case 13 when after(0.4):
                    Click(Button("FindGame", "Back"));
                    Next(now);
                    break;
                case 14 when after(0.4):
                    Click(Button("Home", "Settings"));
                    Next(now);
                    break;
                case 15 when after(0.6):
                    Shot("settings");
                    Next(now);
                    break;
                case 16 when after(0.3):
                    Click(SettingsButton("Back"));
                    Next(now);
                    break;
                case 17 when after(0.4):
                    Click(Button("Home", "HowToPlay"));
                    Next(now);
                    break;
                case 18 when after(0.4):
                    // Moves on one page first, so the picture also shows that Next works.
                    Click(Button("HowToPlay", "Next"));
                    Next(now);
                    break;
                case 19 when after(0.5):
                    Shot("howtoplay");
                    Next(now);
                    break;
                case 20 when after(0.3):
                    Click(Button("HowToPlay", "Back"));
                    Next(now);
                    break;
                case 21 when after(0.4):
                    Click(Button("Home", "Single"));
                    Next(now);
                    break;
                // Loading takes as long as it takes, so this waits until the player's own
                // character exists and the game is being played.
                case 22 when Vorka.playerManager?.PlayingCharacter is { } c && c.IsMine && Vorka.gameManager is { IsPlaying: true }:
                    Next(now);
                    break;
                case 23 when after(2.0):
                    World.Input.InjectKeyTap(KeyboardKey.Escape);
                    Next(now);
                    break;
                case 24 when after(0.6):
                    Shot("pause");
                    Next(now);
                    break;
                case 25 when after(0.3):
                    Click(Vorka.Hud!.FindPanel(GameMenuCanvas.PanelName)!.Owner.Transform.Find("Settings")!.Owner.Get<UiButton>());
                    Next(now);
                    break;
                case 26 when after(0.6):
                    // Read before the Escape of step 27, while the settings should lie over a game
                    // menu that is still open.
                    PausedWithSettings = SettingsScreen.IsOpen(World) && Vorka.Hud!.IsPanelOpened(GameMenuCanvas.PanelName);
                    Shot("pause-settings");
                    Next(now);
                    break;
                case 27 when after(0.3):
                    // Closes only the settings; the game menu has to remain for the click on
                    // Leave.
                    World.Input.InjectKeyTap(KeyboardKey.Escape);
                    Next(now);
                    break;
                case 28 when after(0.4):
                    Click(Vorka.Hud!.FindPanel(GameMenuCanvas.PanelName)!.Owner.Transform.Find("Leave")!.Owner.Get<UiButton>());
                    Next(now);
                    break;
                case 29 when World.Scenes.ActiveSceneName == GameContent.MainMenuScene && after(0.5):
                    // Set before quitting, so the test can tell a finished script from a run that
                    // ended early.
                    Stage = Done;
                    World.App.Quit();
                    break;
            }
        }
    }
}

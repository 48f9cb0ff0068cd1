/*
 * Plays the game in a window from character creation to the end-of-match panel and checks what was
 * shown on the way. The test method boots a World on a throwaway database, adds a Script system
 * and calls GameHost.Run, which returns when the run is over. During the run Script.GuiPass moves
 * through numbered stages, injecting clicks, keys and text and storing what it observes in public
 * fields. The test reads those fields afterwards, so it first checks that Stage reached Done; an
 * earlier stop leaves later fields at their defaults.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Hosting;
using Vorka.Engine.UI;
using Vorka.Game.Content;
using Vorka.Testing;

namespace Vorka.Game.Tests.App;

/// <summary>
/// A new player in the window, driven by clicks and keys: makes a character on the character page,
/// picks it, plays alone, sees kills in the feed, opens the score board and the chat, and falls to the
/// end-of-match panel. Each page is pictured.
/// </summary>
[Collection(WindowCollection.Name)]
public class FeedWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-feedwin-").FullName;

    public void Dispose()
    {
        // An IOException while deleting is swallowed so that a file still held open does not fail
        // a test that has passed; other exceptions still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Order matters: Script picks its pictures by index, so entry 0 must stay the new-character
    /// page and entry 5 the end panel.
    /// </summary>
    private static readonly string[] ShotNames = { "new-character", "characters", "kill-feed", "score-board", "chat", "end-of-match" };

    [SkippableFact]
    public void A_new_player_makes_a_character_plays_it_and_sees_the_feed_board_chat_and_end_panel()
    {
        Skip.IfNot(VirtualScreen.UseInThisProcess(), "No X display and no Xvfb.");
        var lines = new List<string>();
        var world = new World("feed-window", 61);
        // Subscribed before GameBoot.Start, so boot messages are caught too; the skip check and
        // the failure text both read this list.
        world.Log.Received += (_, t) => { lock (lines) lines.Add(t); };
        MatchContent.StartOnGround.Set(world, true);
        GameBoot.Start(world, Path.Combine(_dir, "feed.db"));
        var script = world.AddSystem(new Script(ShotNames.Select(n => Path.Combine(_dir, n + ".png")).ToArray()));
        int code = GameHost.Run(world, new HostOptions { Title = "Vorka feed test", Width = 1280, Height = 720, Seconds = 70 });
        Skip.If(lines.Contains("The window could not be opened."), "The X display could not be used.");
        string Logs() => $"stage {script.Stage}\n{string.Join("\n", lines.TakeLast(60))}";
        // Copied before the assertions so the pictures survive a failing run. The File.Exists
        // filter allows for a script that stopped early, and the prefix turns kill-feed.png into
        // feed-kill-feed.png.
        if (Environment.GetEnvironmentVariable("VORKA_TEST_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in script.Shots.Where(File.Exists)) File.Copy(shot, Path.Combine(keep, "feed-" + Path.GetFileName(shot)), true);
        }
        Assert.True(code == 0, Logs());
        Assert.True(script.Stage == Script.Done, Logs());

        Assert.Equal(new[] { "Mira" }, script.Stored);
        Assert.Equal("Mira", script.PlayedAs);
        // The line must open with the killer, the number 1 in brackets and the rifle's name, which
        // ties the entry to the first of the two kills made in stage 9.
        Assert.True(script.Feed.Any(l => l.StartsWith("Mira(1) " + ItemCatalogue.Rifle + " ", StringComparison.Ordinal)), string.Join("\n", script.Feed) + Logs());
        // Two bots are struck down but just one carries the player's NetID, so the popup has to
        // say 1, not 2.
        Assert.Equal(1, script.KillCountShown);
        Assert.True(script.BoardRows >= 1, "the board should list the player");
        Assert.True(script.ChatOpen);
        Assert.Contains(script.ChatLines, l => RichText.Plain(l) == "Mira : gg, see you in the zone");
        Assert.Equal("Mira", script.EndName);
        foreach (var shot in script.Shots) Assert.True(PngColours.Count(shot) > 30, $"{Path.GetFileName(shot)} looks flat");
    }

    private sealed class Script(string[] shots) : WorldSystem
    {
        /// <summary>
        /// Lies beyond the highest case in GuiPass, so once it is set further passes match nothing.
        /// </summary>
        public const int Done = 99;
        public readonly string[] Shots = shots;
        public int Stage;
        public string[] Stored = Array.Empty<string>();
        public string PlayedAs = "", EndName = "";
        public List<string> Feed = new(), ChatLines = new();
        public int KillCountShown, BoardRows;
        public bool ChatOpen;
        /// <summary>
        /// Clock time of the last stage change. It starts at 0, so the first wait runs from the
        /// clock's zero.
        /// </summary>
        private double _at;

        private MainMenuManager? Menu => MainMenuManager.menu;

        /// <summary>
        /// Finds the panel by page name, then the named child under its owner, and clicks the
        /// centre of its screen rectangle: X 100 and width 80 give 140. If any lookup fails it
        /// returns silently and the caller still moves on, so a renamed button shows up as a later
        /// stage that stalls or a failed assertion.
        /// </summary>
        private void Click(string page, string name)
        {
            var root = page == "" ? null : Menu?.FindPanel(page)?.Owner;
            var target = root == null ? null : UI.MenuRig.Find(root, name);
            if (target?.Get<UiRect>() is not { } rect) return;
            var r = rect.ScreenRect;
            World.Input.InjectClick(r.X + r.Width / 2, r.Y + r.Height / 2);
        }

        private static CharacterSystem? Mine() => Vorka.playerManager?.PlayingCharacter;

        /// <summary>
        /// Strictly later than the last stage change plus the delay: with _at at 12.0, Wait(0.6)
        /// turns true on the first pass after 12.6.
        /// </summary>
        private bool Wait(double seconds) => World.Clock.TimeExact > _at + seconds;

        /// <summary>
        /// Restarts the timer together with the step, so each delay in GuiPass counts from the
        /// stage before it.
        /// </summary>
        private void Next()
        {
            _at = World.Clock.TimeExact;
            Stage++;
        }

        /// <summary>
        /// Handles at most one stage per pass. When a guard is false nothing happens and the same
        /// stage is tried again on the next pass.
        /// </summary>
        public override void GuiPass()
        {
            switch (Stage)
            {
                case 0 when World.Scenes.ActiveSceneName == GameContent.MainMenuScene && Menu != null && Wait(1.0):
                    Click("Home", "Characters");
                    Next();
                    break;
                case 1 when Wait(0.6):
                    Click(MainMenuContent.CharacterPage, "New");
                    Next();
                    break;
                case 2 when Wait(0.6):
                    // Clicking the name field comes first because the text injected in the next
                    // stage goes to whatever has the focus.
                    Click(CharacterScreenContent.NewPage, "Name");
                    Next();
                    break;
                case 3 when Wait(0.3):
                    World.Input.InjectText("Mira");
                    Next();
                    break;
                case 4 when Wait(0.3):
                    Click(CharacterScreenContent.NewPage, "Scout");
                    Next();
                    break;
                case 5 when Wait(1.2):
                    // The picture is taken before Create is clicked, while the filled-in page is
                    // still up.
                    World.Renderer!.Screenshot(Shots[0]);
                    Click(CharacterScreenContent.NewPage, "Create");
                    Next();
                    break;
                case 6 when Wait(1.5):
                    World.Renderer!.Screenshot(Shots[1]);
                    // Read back through the save rather than the page, so the assertion shows that
                    // Create really stored the character.
                    Stored = Vorka.playerSave!.LoadAllCharacters().Select(c => c.PlayerName).ToArray();
                    Click(MainMenuContent.CharacterPage, "Play");
                    Next();
                    break;
                case 7 when Wait(0.6):
                    PlayedAs = Vorka.gameManager!.UserName;
                    // A few bots to fall in the feed (the command line's --bots does the same).
                    Vorka.gameManager.BotNumber = 4;
                    // The match is started after the bot number is set; four bots leave one to
                    // spare over the three that stage 9 waits for.
                    Click("Home", "Single");
                    Next();
                    break;
                // The two seconds count from the click on Single, not from the moment the
                // character is alive; the pattern also rejects a character that does not exist
                // yet.
                case 8 when Mine() is { IsAlive: true } && Vorka.gameManager is { IsBattleStart: true } && Wait(2.0):
                    Next();
                    break;
                case 9:
                    // Two bots fall to the player's rifle and one to another bot, as the server records kills.
                    var me = Mine()!;
                    var bots = World.FindComponents<PlayerCharacter>().Where(c => c != me && c.IsAlive && c.NetID == -1).Take(3).ToArray();
                    // With fewer than three living bots the stage leaves without calling Next and
                    // looks again on the next pass; no damage has been dealt by then.
                    if (bots.Length < 3) break;
                    // The using scope covers this single call, so the rifle is the cause here and
                    // the pistol in the next one. Passing me.NetID credits the player.
                    using (DamageCause.Of(ItemCatalogue.Rifle)) bots[0].ApplyDamage(255, Vector3.UnitZ, me.NetID, 0);
                    using (DamageCause.Of(ItemCatalogue.Pistol)) bots[1].ApplyDamage(255, Vector3.UnitZ, -1, 0);
                    me.CmdSendMessage("gg, see you in the zone");
                    Next();
                    break;
                case 10 when Wait(0.8):
                    World.Renderer!.Screenshot(Shots[2]);
                    Feed = World.FindComponent<GUIKillBadgeManager>()?.ShownLines.ToList() ?? new();
                    // A shown popup reading "Kill 1" is cut to "1" and parsed. If the frame is
                    // inactive or the text does not parse, the count stays 0 and the test fails.
                    if (Vorka.Hud?.KillFeed is KillFeedPopup { Frame.ActiveSelf: true } popup
                        && int.TryParse(popup.KillCount!.Text.Replace("Kill ", ""), out int n)) KillCountShown = n;
                    World.Input.InjectKeyTap(KeyboardKey.N);
                    Next();
                    break;
                case 11 when Wait(0.8):
                    World.Renderer!.Screenshot(Shots[3]);
                    BoardRows = World.FindComponent<GUIScoreBarLoader>()?.Rows.OfType<GUIScoreBar>().Count() ?? 0;
                    // The second tap of N closes the board again before the chat is opened.
                    World.Input.InjectKeyTap(KeyboardKey.N);
                    Next();
                    break;
                case 12 when Wait(0.5):
                    World.Input.InjectKeyTap(KeyboardKey.Enter);
                    Next();
                    break;
                case 13 when Wait(0.4):
                    // This text is typed for the picture and not sent: Escape follows, not Enter.
                    // The chat line the test looks for was sent in stage 9.
                    World.Input.InjectText("anyone near the hills?");
                    Next();
                    break;
                case 14 when Wait(0.5):
                    World.Renderer!.Screenshot(Shots[4]);
                    var chat = Vorka.NetworkGameplay?.chatLog;
                    ChatOpen = chat is { ActiveChat: true };
                    ChatLines = chat?.Lines.ToList() ?? new();
                    World.Input.InjectKeyTap(KeyboardKey.Escape);
                    Next();
                    break;
                case 15 when Wait(0.5):
                    Mine()?.ApplyDamage(255, Vector3.UnitY, -1, 0);
                    Next();
                    break;
                case 16 when Wait(2.0):
                    World.Renderer!.Screenshot(Shots[5]);
                    // A break anywhere in this chain gives an empty name, which fails the
                    // comparison with "Mira" instead of throwing.
                    EndName = World.FindByName("Lose")?.Get<EndMatchHUD>()?.PlayerName?.Text ?? "";
                    Next();
                    break;
                case 17 when Wait(0.3):
                    // Set directly because Next would give 18, which the test does not accept as
                    // finished.
                    Stage = Done;
                    World.App.Quit();
                    break;
            }
        }
    }
}

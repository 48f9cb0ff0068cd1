/*
 * Runs a two-player match inside one process and judges it from what a script noted along the way.
 * The test boots a host and a client world, adds a Script to the host and hands the host to
 * GameHost.Run. While that loop runs, the Script's EndFrame steps the client and its GuiPass walks
 * through numbered stages, injecting keys and clicks and storing what it sees in public fields.
 * The early stages belong to TwoPlayerStart.Advance, which shares the Stage counter by reference.
 * Once the run returns, the test asserts on those fields and on the screenshots.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Hosting;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;
using Vorka.Engine.UI;
using Vorka.Game.Content;
using Vorka.Game.Content.Island;
using Vorka.Testing;

namespace Vorka.Game.Tests.App;

/// <summary>
/// Two players on the island, the host in the window and the other from a headless world in the same
/// process, as a player sees it: the other's name above its head and none over one's own, the
/// crosshair, the red flash of a hit, Esc's menu with the mouse free, and leaving the match by it.
/// </summary>
[Collection(WindowCollection.Name)]
public class InMatchWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-inmatch-").FullName;

    /// <summary>
    /// An IOException, such as one from a file still open, leaves the directory behind instead of
    /// failing the test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void The_host_sees_the_other_players_name_the_crosshair_a_hit_flash_and_leaves_by_the_esc_menu()
    {
        Skip.IfNot(VirtualScreen.UseInThisProcess(), "No X display and no Xvfb.");
        var hostLines = new List<string>();
        var clientLines = new List<string>();
        var host = TwoPlayerStart.Boot("inmatch-host", 51, _dir, hostLines);
        var client = TwoPlayerStart.Boot("inmatch-client", 52, _dir, clientLines);
        var shots = new Shots(Path.Combine(_dir, "tag.png"), Path.Combine(_dir, "flash.png"), Path.Combine(_dir, "hint.png"),
            Path.Combine(_dir, "menu.png"));
        var script = host.AddSystem(new Script(client, shots));
        try
        {
            int code = GameHost.Run(host, new HostOptions { Title = "Vorka in-match test", Width = 1280, Height = 720, Seconds = 60 });
            // This comes before the exit code check, so that a machine whose display cannot be
            // used skips the test instead of failing it.
            Skip.If(hostLines.Contains("The window could not be opened."), "The X display could not be used.");
            string Logs() => $"step {script.Stage}\nhost:\n{string.Join("\n", hostLines)}\nclient:\n{string.Join("\n", clientLines)}";
            Assert.True(code == 0, Logs());
            // A zero exit code does not show that the script got to its end, so its stage is
            // checked as well; the logs name the step where it stopped.
            Assert.True(script.Stage == Script.Done, Logs());

            Assert.Equal("Bob", script.TheirTag);
            Assert.False(script.OwnTagShown);
            Assert.True(script.CrosshairShown);
            Assert.True(script.FlashSeen, "a hit should flash the screen\n" + Logs());
            Assert.Equal(PlayerView.FirstPersonOnlyHint, script.HintShown);
            Assert.True(script.MenuOpen && !script.MouseLockedInMenu, "Esc should open the menu and free the mouse");
            Assert.True(script.BackInMenu, Logs());

            Assert.True(PngColours.Count(shots.Tag) > 60, "the match picture looks flat");
            // The pictures are copied out here because Dispose deletes the directory they were
            // taken in. Files of the same name from an earlier run are overwritten.
            if (Environment.GetEnvironmentVariable("VORKA_TEST_SHOTS") is { Length: > 0 } keep)
            {
                Directory.CreateDirectory(keep);
                File.Copy(shots.Tag, Path.Combine(keep, "inmatch-name-tag.png"), true);
                File.Copy(shots.Flash, Path.Combine(keep, "inmatch-hit-flash.png"), true);
                File.Copy(shots.Hint, Path.Combine(keep, "inmatch-view-hint.png"), true);
                File.Copy(shots.Menu, Path.Combine(keep, "inmatch-esc-menu.png"), true);
            }
        }
        finally
        {
            // Runs after a failed assertion or a skip too, since both leave the block by an
            // exception.
            client.Dispose();
        }
    }

    private sealed record Shots(string Tag, string Flash, string Hint, string Menu);

    private sealed class Script(World client, Shots shots) : WorldSystem
    {
        public const int Done = 99;
        public int Stage;
        public string TheirTag = "", HintShown = "";
        /// <summary>
        /// The two fields that must end up false start as true, so a step that never ran cannot
        /// pass for a good result.
        /// </summary>
        public bool OwnTagShown = true, CrosshairShown, FlashSeen, MenuOpen, MouseLockedInMenu = true, BackInMenu;
        /// <summary>
        /// The world time at which the last stage was completed; the waits below are measured from
        /// it.
        /// </summary>
        private double _at;
        private bool _quick;

        /// <summary>
        /// Enters the given world while f runs, so that the static Vorka members answer for that
        /// world. This is how the same property yields the host's character or the client's.
        /// </summary>
        private static T In<T>(World w, Func<T> f)
        {
            using var _ = w.Enter();
            return f();
        }

        private static CharacterSystem? Mine(World w) => In(w, () => Vorka.playerManager?.PlayingCharacter);

        /// <summary>
        /// The host's copy of the other player: the first character tagged Player that is not its
        /// own, or null while there is none.
        /// </summary>
        private CharacterSystem? TheirsOnHost(CharacterSystem mine) =>
            World.FindAllByTag("Player").Select(o => o.Get<CharacterSystem>()).FirstOrDefault(c => c != null && c != mine);

        private static string TagText(CharacterSystem c) => c.nameTag?.Get<WorldText>()?.Text ?? "";

        public override void EndFrame()
        {
            // The client has no loop of its own, so each host frame carries it along. The step is
            // capped at 0.1 s: after a host frame of 0.5 s the client moves on by 0.1 s, not by
            // one huge step.
            if (!client.IsDisposed) client.Step(MathF.Min(World.Clock.DeltaTime, 0.1f));
        }

        /// <summary>
        /// At most one case runs in a pass. A case whose condition does not hold yet does nothing
        /// and is tried again on the next frame, so no stage blocks the loop it is waiting on.
        /// </summary>
        public override void GuiPass()
        {
            double now = World.Clock.TimeExact;
            var net = Vorka.gameNetwork;
            if (net == null) return;
            // The flag lets this happen once; setting the countdown on every frame would keep
            // putting it back to 2.
            if (!_quick && Vorka.NetworkGameplay is BattleRoyaleGamePlay { IsBattleStart: false } rules)
            {
                // Nobody is hurt before the battle starts; a short countdown gets there soon.
                rules.CountdownToPlane = 2f;
                _quick = true;
            }
            if (Stage < TwoPlayerStart.Started) TwoPlayerStart.Advance(World, client, ref Stage);
            switch (Stage)
            {
                // Both worlds must have their own character, and the host must also see the other
                // one, before anyone is moved.
                case 3 when Mine(World) is { } me && Mine(client) != null && TheirsOnHost(me) is { } other:
                    // The host steps back to stand six metres behind the other player, looking its way.
                    var behind = other.Transform.Position - me.Transform.Forward * 6f;
                    // The step back follows the host's own forward direction, so the other player
                    // ends up straight ahead without the host turning. The ground there may lie at
                    // another height, so Y is taken from the island map, with 0.2 added to start
                    // just above it.
                    behind.Y = IslandLevel.MapFor(World).HeightAt(behind.X, behind.Z) + 0.2f;
                    me.Get<CapsuleMover>()!.Warp(behind);
                    _at = now;
                    Stage++;
                    break;
                // The battle must have started or the damage below would not count. The picture
                // and the name tags are taken before that damage, so the red flash is not in them.
                case 4 when now > _at + 2.0 && Vorka.gameManager is { IsBattleStart: true }:
                    World.Renderer!.Screenshot(shots.Tag);
                    var mine = Mine(World)!;
                    var theirs = TheirsOnHost(mine)!;
                    // A tag that exists but is hidden is recorded as empty text, which fails the
                    // comparison with the expected name.
                    TheirTag = theirs.nameTag is { ActiveInHierarchy: true } ? TagText(theirs) : "";
                    OwnTagShown = mine.nameTag is { ActiveInHierarchy: true };
                    CrosshairShown = Vorka.Hud?.Crosshair is { } cross && cross.Owner.ActiveInHierarchy;
                    // The server hurts the host's own character.
                    mine.ApplyDamage(30, Vector3.UnitY, -1, 0);
                    _at = now;
                    Stage++;
                    break;
                // There is no wait on this case because it has to look at every frame. One second
                // after the hit it moves on whether or not a flash was seen, and the test's
                // assertion reports a missing one.
                case 5:
                    // The flash fades within a few frames; take the picture the first frame it is up.
                    if (!FlashSeen && World.FindComponent<ScreenDamage>() is { alpha: > 0.3f })
                    {
                        FlashSeen = true;
                        World.Renderer!.Screenshot(shots.Flash);
                    }
                    if (now < _at + 1.0) break;
                    // This match allows first person only: V says so instead of switching.
                    World.Input.InjectKeyTap(KeyboardKey.V);
                    _at = now;
                    Stage++;
                    break;
                // The hint is read before Esc is pressed, while the match view is still in front.
                // A hidden hint counts as no text.
                case 6 when now > _at + 0.4:
                    HintShown = Vorka.Hud!.HintText is { } hint && hint.Owner.ActiveInHierarchy ? hint.Text : "";
                    World.Renderer!.Screenshot(shots.Hint);
                    World.Input.InjectKeyTap(KeyboardKey.Escape);
                    _at = now;
                    Stage++;
                    break;
                case 7 when now > _at + 0.5:
                    MenuOpen = Vorka.Hud!.IsPanelOpened(GameMenuCanvas.PanelName);
                    MouseLockedInMenu = World.Input.CursorLocked;
                    World.Renderer!.Screenshot(shots.Menu);
                    var leave = Vorka.Hud.FindPanel(GameMenuCanvas.PanelName)?.Owner.Transform.Find("Leave")?.Owner.Get<UiButton>();
                    // Without a Leave button nothing is clicked, but the stage still moves on; the
                    // script then waits in stage 8, and the failure text shows that number.
                    if (leave != null)
                    {
                        var r = leave.Rect.ScreenRect;
                        World.Input.InjectClick(r.X + r.Width / 2, r.Y + r.Height / 2);
                    }
                    _at = now;
                    Stage++;
                    break;
                case 8 when World.Scenes.ActiveSceneName == GameContent.MainMenuScene:
                    _at = now;
                    Stage++;
                    break;
                case 9 when now > _at + 0.3:
                    // Back in the menu nothing of the match is left: no server, no panel, Esc does nothing.
                    World.Input.InjectKeyTap(KeyboardKey.Escape);
                    _at = now;
                    Stage++;
                    break;
                // Read 0.3 s after the Esc press, so a match menu wrongly opened by that key would
                // show up here as an active page.
                case 10 when now > _at + 0.3:
                    BackInMenu = !World.Net.IsServer && Vorka.gameManager is { IsPlaying: false }
                                 && Vorka.Hud!.Pages.All(p => !p.Owner.ActiveSelf) && !World.Input.CursorLocked;
                    _at = now;
                    Stage++;
                    break;
                case 11 when now > _at + 0.3:
                    // Set before quitting, because the test takes any other stage for an
                    // unfinished run.
                    Stage = Done;
                    World.App.Quit();
                    break;
            }
        }
    }
}

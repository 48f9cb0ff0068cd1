using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Hosting;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;
using Vorka.Engine.Storage;
using Vorka.Game.Content;
using Vorka.Game.Content.Island;
using Vorka.Testing;

namespace Vorka.Game.Tests.App;

/// <summary>
/// A battle-royale match of two on the island: the host plays in the window, a second player joins
/// from a headless world in the same process. The host's character is left outside the closing area
/// and dies there; the host sees the "Lose" panel with its rank and the other player wins.
/// </summary>
[Collection(WindowCollection.Name)]
public class ZoneDeathTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-zone-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A match that is over in seconds: a short hidden first step over the middle of the island, then a
    /// wait with both rings shown while the boundary still lies on the first circle, which hurts hard.
    /// </summary>
    internal const float FirstRadius = 120f, SecondRadius = 90f;

    internal static DeadArea[] QuickAreas() => new[]
    {
        new DeadArea(time: 1, escapeTime: 0, radius: FirstRadius, damage: 0),
        new DeadArea(time: 12, escapeTime: 4, radius: SecondRadius, damage: 50),
        new DeadArea(time: 4, escapeTime: 4, radius: 10, damage: 50),
    };

    [SkippableFact]
    public void The_player_left_outside_the_area_dies_sees_the_lose_panel_with_rank_2_and_the_other_wins()
    {
        Skip.IfNot(VirtualScreen.UseInThisProcess(), "No X display and no Xvfb.");
        var hostLines = new List<string>();
        var clientLines = new List<string>();
        var host = TwoPlayerStart.Boot("zone-host", 41, _dir, hostLines);
        var client = TwoPlayerStart.Boot("zone-client", 42, _dir, clientLines);
        string hud = Path.Combine(_dir, "zone-hud.png"), lose = Path.Combine(_dir, "zone-lose.png");
        var script = host.AddSystem(new Script(client, hud, lose));
        try
        {
            int code = GameHost.Run(host, new HostOptions { Title = "Vorka zone test", Width = 1280, Height = 720, Seconds = 55 });
            Skip.If(hostLines.Contains("The window could not be opened."), "The X display could not be used.");
            string Logs() => $"step {script.Stage}\nhost:\n{string.Join("\n", hostLines)}\nclient:\n{string.Join("\n", clientLines)}";
            Assert.True(code == 0, Logs());
            Assert.True(script.Stage == Script.Done, Logs());

            // The host was told its rank, once, and its panel shows it; the other player won.
            Assert.True(hostLines.Count(l => l == "*** You got kill at rank 2") == 1, Logs());
            Assert.Equal(2, script.HostRank);
            Assert.Equal("#2", script.RankShown);
            Assert.Equal("#2/2", script.RankOfShown);
            Assert.Equal("Ada", script.NameShown);
            Assert.True(script.SpectatorOn, "after the death the spectator's camera should show the world behind the panel");
            Assert.Equal(1, script.ClientRank);
            Assert.Contains("*** You win, rank 1", clientLines);
            Assert.DoesNotContain(clientLines, l => l.StartsWith("*** You got kill", StringComparison.Ordinal));
            Assert.True(script.ClientAliveAtEnd, "the player inside the area should have stayed alive");

            Assert.True(PngColours.Count(hud) > 60, "the HUD picture looks flat");
            Assert.True(PngColours.Count(lose) > 30, "the lose picture looks flat");
            if (Environment.GetEnvironmentVariable("VORKA_TEST_SHOTS") is { Length: > 0 } keep)
            {
                Directory.CreateDirectory(keep);
                File.Copy(hud, Path.Combine(keep, "zone-hud-rings.png"), true);
                File.Copy(lose, Path.Combine(keep, "zone-lose-panel.png"), true);
            }
        }
        finally
        {
            client.Dispose();
        }
    }

    /// <summary>
    /// Drives both peers from the host's frame: the host hosts, the client joins by address, the match
    /// starts with both; the client's character waits at the next circle's centre while the host's is
    /// moved outside the boundary once the rings are on the screen.
    /// </summary>
    private sealed class Script(World client, string hudShot, string loseShot) : WorldSystem
    {
        public const int Done = 99;
        public int Stage;
        public int HostRank, ClientRank;
        public string RankShown = "", RankOfShown = "", NameShown = "";
        public bool SpectatorOn;
        public bool ClientAliveAtEnd;
        private double _at;
        private bool _patched;

        private static T In<T>(World w, Func<T> f)
        {
            using var _ = w.Enter();
            return f();
        }

        private static CharacterSystem? Mine(World w) => In(w, () => Vorka.playerManager?.PlayingCharacter);

        private static BattleRoyaleGamePlay? Rules(World w) => In(w, () => Vorka.NetworkGameplay as BattleRoyaleGamePlay);

        private CharacterSystem? TheirsOnHost(CharacterSystem mine) =>
            World.FindAllByTag("Player").Select(o => o.Get<CharacterSystem>()).FirstOrDefault(c => c != null && c != mine);

        private static Vector3 Ground(World w, float x, float z) =>
            new(x, IslandLevel.MapFor(w).HeightAt(x, z) + 1.5f, z);

        private static void Warp(World w, CharacterSystem c, Vector3 to)
        {
            using var _ = w.Enter();
            c.Get<CapsuleMover>()!.Warp(to);
        }

        public override void EndFrame()
        {
            // The second player lives in its own world, one frame for each of the host's.
            if (!client.IsDisposed) client.Step(MathF.Min(World.Clock.DeltaTime, 0.1f));
        }

        private int _lastLogged = -1;

        private void Report()
        {
            if (Stage == _lastLogged) return;
            _lastLogged = Stage;
            var r = Rules(World);
            var mine = Mine(World);
            var theirs = Mine(client);
            var theirsOnHost = mine == null ? null : TheirsOnHost(mine);
            World.Log.Info($"[script] stage {Stage} area {r?.currentArea} centre {r?.CentreArea} r {r?.Radius} dead {r?.lastDeadArea?.Transform.Position} {r?.lastDeadArea?.Transform.LocalScale.X} " +
                           $"me {mine?.Transform.Position} hp {mine?.HP} them {theirs?.Transform.Position} hp {theirs?.HP} them-on-host {theirsOnHost?.Transform.Position} hp {theirsOnHost?.HP}");
        }

        public override void GuiPass()
        {
            Report();
            double now = World.Clock.TimeExact;
            var net = Vorka.gameNetwork;
            if (net == null) return;
            if (Rules(World) is { } quick && !_patched && !quick.IsBattleStart)
            {
                // Only the server runs the steps: a short table and countdown there make a quick match.
                quick.DeadAreas = QuickAreas();
                quick.CountdownToPlane = 3f;
                _patched = true;
            }
            if (Stage < TwoPlayerStart.Started) TwoPlayerStart.Advance(World, client, ref Stage);
            switch (Stage)
            {
                case 3 when Mine(World) is { } me && Mine(client) != null && TheirsOnHost(me) is { } theirs
                            && Rules(World) is { IsBattleStart: false } rules:
                    // The battle closes on the other player where it stands; the host's character waits
                    // beside it until the rings are up.
                    rules.CentreArea = theirs.Transform.Position;
                    Warp(World, me, Ground(World, theirs.Transform.Position.X + 3f, theirs.Transform.Position.Z + 3f));
                    Stage++;
                    break;
                case 4 when Rules(World) is { currentArea: 1 }:
                    _at = now;
                    Stage++;
                    break;
                case 5 when now > _at + 2.0:
                    // The minimap has both rings; the boundary still lies on the first circle.
                    World.Renderer!.Screenshot(hudShot);
                    _at = now;
                    Stage++;
                    break;
                case 6 when now > _at + 0.3:
                    var first = Rules(World)!.positionTmp;
                    Warp(World, Mine(World)!, OutsideOnLand(World, first, FirstRadius + 40f));
                    _at = now;
                    Stage++;
                    break;
                case 7 when Rules(World) is { EndgameRanked: > 0 } rules:
                    HostRank = rules.EndgameRanked;
                    _at = now;
                    Stage++;
                    break;
                case 8 when now > _at + 1.5:
                    World.Renderer!.Screenshot(loseShot);
                    var panel = World.FindByName("Lose");
                    var end = panel?.Get<EndMatchHUD>();
                    if (panel is { ActiveInHierarchy: true } && end != null)
                    {
                        RankShown = end.Rank?.Text ?? "";
                        RankOfShown = end.Rank2?.Text ?? "";
                        NameShown = end.PlayerName?.Text ?? "";
                    }
                    ClientRank = Rules(client)?.EndgameRanked ?? 0;
                    SpectatorOn = World.FindComponent<SpectreCamera>() is { camera.IsActiveAndEnabled: true };
                    ClientAliveAtEnd = Mine(client) is { } c && NetworkGameplayManager.IsCharacterAlive(c);
                    _at = now;
                    Stage++;
                    break;
                case 9 when now > _at + 0.3:
                    Stage = Done;
                    World.App.Quit();
                    break;
            }
        }

        /// <summary>The highest ground at <paramref name="distance"/> from the centre, so the character is not in the sea.</summary>
        private static Vector3 OutsideOnLand(World w, Vector3 centre, float distance)
        {
            var best = Vector3.Zero;
            float bestHeight = float.MinValue;
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.Tau / 16;
                var p = Ground(w, centre.X + distance * MathF.Cos(a), centre.Z + distance * MathF.Sin(a));
                if (p.Y > bestHeight) (best, bestHeight) = (p, p.Y);
            }
            return best;
        }
    }
}

/*
 * Plays the opening of a match from the menu to the ground and checks how each contestant gets
 * down. The test boots the game, starts a single-player match with 19 bots and waits for the
 * plane. It then samples every contestant each frame for 90 s, keeping the results in Contestant
 * objects. The verdict comes only after that, from these records and the final state of the world.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Game.Content;
using Vorka.Game.Tests.App;
using Vorka.Testing;

namespace Vorka.Game.Tests.Match;

/// <summary>The start of a battle royale on the island with twenty contestants, headless, as --single --bots 19 plays it.</summary>
[Collection(WindowCollection.Name)]
public class BattleRoyaleDropTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-drop20-").FullName;

    /// <summary>Seconds from the plane's start by which everybody is down.</summary>
    private const double AllDownWithin = 90;
    /// <summary>
    /// A touchdown faster than this would hurt: running speed is about 6 m/s, and a person drops
    /// this fast jumping off a first-floor roof.
    /// </summary>
    private const float HurtingSpeed = 8f;

    public void Dispose()
    {
        // A file still in use must not turn a finished test into a failure.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private sealed class Contestant(CharacterSkyDriving diver)
    {
        public readonly CharacterSkyDriving Diver = diver;
        public bool Rode;
        /// <summary>
        /// Stays at -1 until the first grounded frame, and so also serves as the mark for not
        /// landed.
        /// </summary>
        public double LandedAt = -1;
        public float Touchdown;
        public readonly Queue<(double T, float Y)> Heights = new();
    }

    [Fact]
    public void Twenty_contestants_all_ride_the_plane_and_all_land_under_the_parachute_within_90_s_of_its_start()
    {
        using var h = new WorldHarness(frameTime: 1f / 30f);
        GameBoot.Start(h.World, Path.Combine(_dir, "settings.db"));
        h.StepUntil(() => h.World.Scenes.ActiveSceneName == GameContent.MainMenuScene, 120, "the menu");
        using (h.Enter())
        {
            Vorka.gameManager!.BotNumber = 19;
            Vorka.gameNetwork!.StartSinglePlayer(0);
        }
        BattleRoyaleGamePlay? Match() { using (h.Enter()) return Vorka.NetworkGameplay as BattleRoyaleGamePlay; }
        // The limit is in frames: 30 a second for 60 seconds.
        h.StepUntil(() => Match() is { DropPlane: not null, AIs.Length: > 0 }, 30 * 60, "the plane and the bots");
        var br = Match()!;
        double start = h.World.Clock.TimeExact;
        var all = h.World.FindAllByTag("Player").Select(o => o.Get<CharacterSkyDriving>()).OfType<CharacterSkyDriving>()
            .Select(d => new Contestant(d)).ToList();
        // The 19 bots and the one player.
        Assert.Equal(20, all.Count);

        h.StepUntil(() =>
        {
            double now = h.World.Clock.TimeExact;
            foreach (var c in all)
            {
                var d = c.Diver;
                // Being in the plane in a single sampled frame is enough, and leaving it later
                // does not clear the mark.
                c.Rode |= d.InPlane;
                if (c.LandedAt >= 0 || !d.Owner.IsAlive) continue;
                var y = d.Transform.Position.Y;
                // Added before the old samples are dropped, so the queue is never empty when Peek
                // is called.
                c.Heights.Enqueue((now, y));
                while (c.Heights.Peek().T < now - 0.5) c.Heights.Dequeue();
                if (!d.isGrounded) continue;
                c.LandedAt = now - start;
                // Over the last half second, touchdown included.
                var (t0, y0) = c.Heights.Peek();
                // Average speed over the window: 3 m lost in 0.5 s gives 6 m/s, below the limit of
                // 8. With a single sample both times are equal, and the test avoids dividing by
                // zero.
                c.Touchdown = now > t0 ? (y0 - y) / (float)(now - t0) : 0f;
            }
            // Runs the full 90 s even if everybody lands early, so the checks below see the world
            // at that moment. The frame limit leaves 5 s more.
            return now - start >= AllDownWithin;
        }, (int)(30 * (AllDownWithin + 5)), "90 s of the drop");

        // Problems are gathered instead of asserted one by one, so a failure names every
        // contestant concerned.
        var problems = new List<string>();
        foreach (var c in all)
        {
            var d = c.Diver;
            string who = $"{d.character!.UserName} ({(d.character.isServerControl ? "bot" : "player")})";
            if (!c.Rode) problems.Add($"{who} never rode the plane");
            if (c.LandedAt < 0) problems.Add($"{who} has not landed: {(d.InPlane ? "still in the plane" : d.Diving ? "still in the air" : "never left")} at {d.Transform.Position}");
            else if (c.Touchdown >= HurtingSpeed) problems.Add($"{who} came down at {c.Touchdown:0.0} m/s");
            // Checked apart from LandedAt, because someone may have touched ground once and still
            // be attached to a parent or marked as diving.
            if (d.Owner.IsAlive && (d.InPlane || d.Diving || d.Owner.Parent != null)) problems.Add($"{who} is still in the plane or the air");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.False(br.DropPlane.Alive(), "the plane is still there");
        Assert.Empty(h.World.FindComponents<Airplane>());
        Assert.DoesNotContain(h.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no free seat"));
    }
}

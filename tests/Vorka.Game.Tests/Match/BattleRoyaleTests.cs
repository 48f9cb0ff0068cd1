/*
 * Plays the battle royale rules in a hosted test world and checks the shrinking area, the ranks
 * told to the fallen, the retraction messages, the starting centre and the bot count. A test calls
 * StartHost first, some with their own DeadArea list and countdown, then spawns the rules, then
 * any contestants, because the rules look for their surroundings when they start. It then steps
 * the harness until a condition holds or for a set time. Results are read from the rules object,
 * the contestants' hit points, the HUD's broadcast text and the log lines the harness keeps.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Game;
using Vorka.Testing;
using Xunit;
using static Vorka.Game.Tests.Match.MatchFixtures;

namespace Vorka.Game.Tests.Match;

public class BattleRoyaleTests
{
    /// <summary>
    /// Ranks are recovered from the info log, so the list is in the order the messages were
    /// written, one entry per message. The rest of the line after the prefix must be a bare whole
    /// number, otherwise int.Parse throws and the test fails.
    /// </summary>
    private static List<int> RanksTold(WorldHarness h) => h.Infos
        .Where(l => l.StartsWith("*** You got kill at rank ", StringComparison.Ordinal))
        .Select(l => int.Parse(l["*** You got kill at rank ".Length..]))
        .ToList();

    [Fact]
    public void Ten_standing_contestants_are_worn_down_by_the_area_to_one_winner()
    {
        using var h = new WorldHarness();
        StartHost(h);
        var rules = SpawnRules<BattleRoyaleGamePlay>(h.World);
        // Farthest first, with hit points spaced wider than the stretch over which the circles reach
        // them, so they die one at a time in this order wherever the random centres fall.
        float[] distance = { 150, 110, 90, 70, 55, 40, 25, 15, 8, 2 };
        var players = new List<TestContestant>();
        for (int i = 0; i < distance.Length; i++)
        {
            float a = i * 0.7f;
            // The 0.7 radian step scatters the ten around the origin. Ids run from 100 to 109 and
            // are used again below to look up the score entries; hit points run 5, 15 up to 95,
            // which still fits a byte.
            players.Add(SpawnContestant(h.World, new Vector3(MathF.Cos(a) * distance[i], 0, MathF.Sin(a) * distance[i]), 100 + i, (byte)(5 + 10 * i)));
        }

        h.StepUntil(() => rules.IsBattleStart, what: "countdown over");
        Assert.InRange(h.World.Clock.SceneTime, 2f, 2.1f);
        Assert.Equal(10, rules.PlayersAliveMax);
        h.StepSeconds(0.5);
        // The first step is hidden: no rings, nobody hurt, even far outside its circle.
        Assert.False(rules.lastDeadArea!.ActiveSelf);
        Assert.False(rules.safeArea!.ActiveSelf);
        // Player 0 stands 150 m out with only 5 hit points, so it would be the first to show any
        // damage done in the hidden step.
        Assert.Equal(5, players[0].HP);

        int endedFlips = 0;
        bool wasEnded = false;
        h.StepUntil(() =>
        {
            if (rules.IsBattleEnded && !wasEnded) endedFlips++;
            wasEnded = rules.IsBattleEnded;
            return rules.IsBattleEnded;
        }, maxFrames: 60 * 200, what: "one left");

        Assert.Equal(rules.DeadAreas.Length - 1, rules.currentArea);
        // The rank told is the number still standing when the contestant falls, itself included:
        // the first of ten hears 10, the ninth hears 2. The winner gets no such line, hence nine
        // entries.
        Assert.Equal(new[] { 10, 9, 8, 7, 6, 5, 4, 3, 2 }, RanksTold(h));
        Assert.True(players[9].IsAlive);
        Assert.All(players.Take(9), p => Assert.False(p.IsAlive));
        // Every contestant here is the host's own, so the last message it got is the win.
        Assert.Equal(1, rules.EndgameRanked);
        Assert.Equal(1, rules.PlayersAlive);

        // The final circle keeps hurting, so the winner dies too; the result stands and is not re-sent.
        h.StepUntil(() => !players[9].IsAlive, maxFrames: 60 * 200, what: "winner worn down");
        h.StepSeconds(2);
        for (int i = 0; i < 10; i++)
        {
            var entry = rules.playersManager!.GetPlayerData(100 + i);
            // A death by the area counts as one death and brings no score, for the winner worn
            // down later as well as for the nine before it.
            Assert.Equal((1, 0), (entry.Dead, entry.Score));
        }
        Assert.Equal(9, RanksTold(h).Count);
        Assert.Equal(1, rules.EndgameRanked);
        Assert.Equal(1, endedFlips);
        Assert.True(rules.IsBattleEnded);
    }

    [Fact]
    public void When_the_last_two_fall_in_one_tick_both_are_second_and_everybody_hears_nobody_survived()
    {
        using var h = new WorldHarness();
        // The first circle lasts no time and does no damage, so the second takes over at once.
        // Both contestants stand 100 m out with 5 hit points against a damage of 5, so a single
        // tick kills the two together.
        var hud = StartHost(h, () => new[]
        {
            new DeadArea(time: 0, escapeTime: 0, radius: 10, damage: 0),
            new DeadArea(time: 0, escapeTime: 0.5f, radius: 10, damage: 5),
        }, countdown: 0f);
        var rules = SpawnRules<BattleRoyaleGamePlay>(h.World);
        var a = SpawnContestant(h.World, new Vector3(100, 0, 0), 1, 5);
        var b = SpawnContestant(h.World, new Vector3(-100, 0, 0), 2, 5);
        h.StepUntil(() => !a.IsAlive && !b.IsAlive, what: "both fallen");
        h.Step(2);

        // Neither outlived the other, so they share rank 2 and rank 1 is given to nobody.
        Assert.Equal(new[] { 2, 2 }, RanksTold(h));
        Assert.True(rules.IsBattleEnded);
        Assert.DoesNotContain(h.Infos, l => l.StartsWith("*** You win", StringComparison.Ordinal));
        Assert.Equal("Nobody survived", hud.broadcastText);
        Assert.Equal(2, rules.EndgameRanked);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    [InlineData(200)]
    public void Area_damage_lands_once_a_second_whatever_the_frame_rate(int fps)
    {
        using var h = new WorldHarness(frameTime: 1f / fps);
        StartHost(h, () => new[]
        {
            new DeadArea(time: 0, escapeTime: 0, radius: 10, damage: 0),
            new DeadArea(time: 0, escapeTime: 1, radius: 10, damage: 1),
        }, countdown: 0f);
        var rules = SpawnRules<BattleRoyaleGamePlay>(h.World);
        var outside = SpawnContestant(h.World, new Vector3(100, 0, 0), 1, 250);
        var inside = SpawnContestant(h.World, new Vector3(3, 0, 0), 2, 250);
        // Waiting for the first loss starts the 30 second window right on a tick. Without that the
        // unknown phase of the tick would blur the count.
        h.StepUntil(() => outside.HP < 250, what: "first tick");
        int before = outside.HP;
        h.StepSeconds(30);
        // At 1 damage a tick the hit points lost equal the ticks counted: 30 in 30 seconds, with
        // one either way for a tick that falls on the edge of the window. Starting from 250 leaves
        // plenty to lose.
        Assert.InRange(before - outside.HP, 29, 31);
        Assert.Equal(250, inside.HP);
        // There is no circle after index 1, so the rules stay on it and go on hurting long after
        // its one second of retraction.
        Assert.Equal(1, rules.currentArea);
    }

    [Fact]
    public void Retraction_moves_the_boundary_from_the_previous_circle_onto_the_next()
    {
        using var h = new WorldHarness();
        StartHost(h, () => new[]
        {
            new DeadArea(time: 0, escapeTime: 0, radius: 40, damage: 0),
            new DeadArea(time: 2, escapeTime: 4, radius: 10, damage: 5),
        }, countdown: 0f);
        var rules = SpawnRules<BattleRoyaleGamePlay>(h.World);
        h.StepUntil(() => rules.currentArea == 1, what: "first ring");
        h.Step();
        var boundary = rules.lastDeadArea!.Transform;
        Assert.True(rules.lastDeadArea.ActiveSelf);
        // The boundary's scale is a diameter: the previous radius of 40 gives 80, and the next
        // radius of 10 gives 20 at the end.
        Assert.Equal(80f, boundary.LocalScale.X, 3);
        Assert.Equal(Vector3.Zero, boundary.Position);
        // The new centre lies where the small circle fits inside the old one.
        Assert.InRange(rules.CentreArea.Length(), 0f, 30f + 1e-3f);
        Assert.Equal(0f, rules.CentreArea.Y);
        Assert.True(rules.GetTimeToNextArea is > 1.9f and <= 2f);

        // Two seconds of waiting plus half of the 4 second retraction puts the lerp near 0.5,
        // where the diameter is 80 + (20 - 80) * 0.5 = 50.
        h.StepSeconds(2 + 2);
        Assert.InRange(rules.LerpValue, 0.45f, 0.55f);
        Assert.InRange(boundary.LocalScale.X, 45f, 55f);
        // Two seconds of the retraction remain; the extra half second makes sure it has finished
        // before exact values are compared.
        h.StepSeconds(2.5);
        Assert.Equal(20f, boundary.LocalScale.X, 3);
        Assert.Equal(rules.CentreArea, boundary.Position);
        Assert.Equal(rules.safeArea!.Transform.LocalScale, boundary.LocalScale);
    }

    [Fact]
    public void Retracting_area_is_announced_every_ten_seconds_in_the_last_minute_of_a_wait()
    {
        using var h = new WorldHarness();
        var hud = StartHost(h, () => new[] { new DeadArea(time: 90, escapeTime: 0, radius: 100, damage: 0) }, countdown: 0f);
        var rules = SpawnRules<BattleRoyaleGamePlay>(h.World);
        var seen = new List<(float at, string text)>();
        string last = "";
        h.StepUntil(() => rules.IsBattleStart);
        float start = h.World.Clock.Time;
        for (int i = 0; i < 95 * 60; i++)
        {
            h.Step();
            // A message stays on the HUD for many frames, so only a change of text is recorded.
            // The 90 second wait should give 60, 50, 40, 30, 20 and 10: six entries, the first
            // after 90 - 60 = 30 seconds.
            if (hud.broadcastText != last && hud.broadcastText.StartsWith("Retracting", StringComparison.Ordinal))
                seen.Add((h.World.Clock.Time - start, hud.broadcastText));
            last = hud.broadcastText;
        }
        Assert.Equal(6, seen.Count);
        Assert.Equal("Retracting Area in 60 second", seen[0].text);
        Assert.InRange(seen[0].at, 30f, 30.1f);
        Assert.Equal("Retracting Area in 10 second", seen[^1].text);
    }

    [Fact]
    public void Without_a_centre_marker_the_area_starts_at_the_origin_with_a_warning()
    {
        using var h = new WorldHarness();
        StartHost(h);
        var rules = SpawnRules<BattleRoyaleGamePlay>(h.World);
        Assert.Contains(h.Lines, l => l.Level == LogLevel.Warning && l.Text == "There have no Centre of Battle object");
        Assert.Equal(Vector3.Zero, rules.CentreArea);

        using var h2 = new WorldHarness();
        StartHost(h2);
        // The marker is a bare object known by its name, and it has to exist before the rules are
        // spawned. A second world is used because the rules in the first have already settled on
        // the origin.
        using (h2.Enter()) h2.World.CreateObject("CentreOfBattle").Transform.Position = new Vector3(12, 3, -4);
        var placed = SpawnRules<BattleRoyaleGamePlay>(h2.World);
        Assert.Equal(new Vector3(12, 3, -4), placed.CentreArea);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    public void Bot_count_never_goes_below_zero(int asked, int expected)
    {
        using var h = new WorldHarness();
        StartHost(h);
        using (h.Enter()) h.World.CreateObject("GameManager").Add<GameManager>().BotNumber = asked;
        // The manager is published through a static while the world is entered, and the rules'
        // BotCount is then read from inside the same world. A request of 7 comes through as it is,
        // while -3 is raised to 0.
        using (h.Enter()) Vorka.gameManager = h.World.FindComponent<GameManager>();
        var rules = SpawnRules<BattleRoyaleGamePlay>(h.World);
        using (h.Enter()) Assert.Equal(expected, rules.BotCount);
    }
}

/*
 * Runs whole matches over a test network and compares what the host decides with what a client
 * sees. Rules and contestants are spawned on the host; the client's copy is found by stepping
 * until it appears, and values are compared only once a wait has shown both sides in the same
 * state. The tests cover rings and ranks, the zone log, the countdown text and a winner who has
 * left. Errors logged in any world fail a test at its end.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Game;
using Vorka.Game.Tests.Network;
using Vorka.Testing;
using Xunit;
using static Vorka.Game.Tests.Match.MatchFixtures;

namespace Vorka.Game.Tests.Match;

public class MatchOverNetworkTests
{
    /// <summary>
    /// Runs f with the world entered, because the static Vorka members answer for the world that is
    /// current.
    /// </summary>
    private static T In<T>(World w, Func<T> f)
    {
        using var _ = w.Enter();
        return f();
    }

    [Fact]
    public void Client_mirrors_the_match_and_learns_its_rank_while_the_host_wins()
    {
        using var rig = new NetTestRig(MatchFixtures.Content(countdown: 3f));
        rig.StartHost();
        var client = rig.AddClient();
        // The client's id for its connection is also the host's key for it, so it can name the
        // owner of a contestant spawned on the host.
        int clientConn = In(client, () => client.Net.ClientConnection!.Id);
        var host = SpawnRules<BattleRoyaleGamePlay>(rig.Host);
        var mine = SpawnContestant(rig.Host, new Vector3(5, 0, 0), 1, 200);
        var theirs = SpawnContestant(rig.Host, new Vector3(-5, 0, 0), 2, 200, clientConn);

        BattleRoyaleGamePlay? mirror = null;
        rig.StepUntil(() => (mirror = In(client, () => client.FindComponent<BattleRoyaleGamePlay>())) != null, what: "rules on the client");
        // Waits until the countdown has dropped below its start of 3 but not yet run out, so that
        // equal values show a running countdown was mirrored.
        rig.StepUntil(() => host.CountdownToPlaneSync is >= 1 and < 3 && mirror!.CountdownToPlaneSync == host.CountdownToPlaneSync,
            what: "countdown mirrored");
        // The ring values change during the match, so they are all tested in the same frame;
        // checked one after another they could belong to different moments.
        rig.StepUntil(() => host.currentArea == 2 && mirror!.currentArea == 2 && mirror.IsBattleStart
                            && mirror.CentreArea == host.CentreArea && mirror.Radius == host.Radius
                            && mirror.PlayersAlive == 2 && mirror.PlayersAliveMax == 2,
            maxFrames: 1200, what: "rings mirrored");
        Assert.Equal(host.positionTmp, mirror!.positionTmp);
        Assert.Equal(host.scaleTmp, mirror.scaleTmp);
        Assert.True(mirror.lastDeadArea!.ActiveSelf);

        // 255 damage against 200 health kills at once, with contestant 1 as the killer. Two were
        // alive, so the loser gets rank 2, and the one left gets rank 1 and ends the battle.
        In(rig.Host, () => { theirs.ApplyDamage(255, Vector3.UnitY, 1, 0); return 0; });
        rig.StepUntil(() => mirror.EndgameRanked == 2 && host.EndgameRanked == 1 && host.IsBattleEnded, what: "results");
        Assert.Equal(1, rig.CountLines(client, "*** You got kill at rank 2"));
        Assert.Equal(0, rig.CountLines(rig.Host, "*** You got kill at rank"));
        rig.StepUntil(() => mirror.PlayersAlive == 1, what: "alive count mirrored");
        Assert.True(mine.IsAlive);
        // The kill reached the score through OnKilled, which credits the id that hit last.
        Assert.Equal(1, host.playersManager!.GetPlayerData(1).Score);
        Assert.Empty(rig.AllErrors());
    }

    [Fact]
    public void A_client_logs_each_ring_as_the_host_did_also_when_a_step_keeps_the_same_circle()
    {
        // The third step keeps the second's circle: no state update follows its announcement.
        static DeadArea[] Areas() => new[]
        {
            new DeadArea(time: 1, escapeTime: 0, radius: 100, damage: 0),
            new DeadArea(time: 1, escapeTime: 1, radius: 50, damage: 0),
            new DeadArea(time: 1, escapeTime: 1, radius: 50, damage: 0),
            new DeadArea(time: 1, escapeTime: 1, radius: 10, damage: 0),
        };
        using var rig = new NetTestRig(MatchFixtures.Content(Areas, countdown: 1f));
        rig.StartHost();
        var client = rig.AddClient();
        SpawnRules<BattleRoyaleGamePlay>(rig.Host);
        List<string> Zones(World w) => rig.Lines(w, LogLevel.Info).Where(l => l.StartsWith("Zone ", StringComparison.Ordinal)).ToList();
        // Four steps make three lines, one for each move from a circle to the next.
        rig.StepUntil(() => Zones(client).Count == 3, maxFrames: 1200, what: "three rings on the client");

        var zones = Zones(rig.Host);
        Assert.Equal(zones, Zones(client));
        // Cuts the line into its current and its next circle. Zone 2 leads from the second step to
        // the third, so both halves must read the same, centre and radius 50.0 alike.
        var same = zones[1]["Zone 2: centre ".Length..].Split(" → next ");
        Assert.Equal(same[0], same[1]);
        Assert.EndsWith(" radius 50.0", same[0]);
        Assert.EndsWith(" radius 10.0", zones[2]);
        Assert.Empty(rig.AllErrors());
    }

    [Fact]
    public void Host_and_client_both_count_the_battle_down_from_nine_to_one()
    {
        // Started from the lobby as players start it, so the rules appear in the play scene's first frame.
        const string tenSeconds = "TenSecondRules";
        using var rig = new NetTestRig(w =>
        {
            LobbyFixture.Content(w);
            var rules = w.Templates.Register(tenSeconds, o =>
            {
                o.Add<NetIdentity>();
                o.Add<PlayersManager>();
                o.Add<ScoreManager>();
                var br = o.Add<BattleRoyaleGamePlay>();
                br.DeadAreas = ShortAreas();
                br.CountdownToPlane = 10f;
            });
            // Replaces only the rules object in the first level preset and keeps the rest. This
            // runs in each world, so host and client load the same rules.
            Vorka.levelManager!.LevelPresets[0] = Vorka.levelManager.LevelPresets[0] with { GamePlayObject = rules };
        });
        var net = LobbyFixture.Host(rig, minimumToForceStart: 2);
        var client = LobbyFixture.Join(rig);
        LobbyFixture.WaitForLobby(rig, 2);
        Assert.True(In(rig.Host, net.StartServerGame));

        // One list per world, holding each text its countdown has shown, in order.
        var shown = rig.AllWorlds.ToDictionary(w => w, _ => new List<string>());
        bool Started() => In(rig.Host, () => Vorka.NetworkGameplay is { IsBattleStart: true });
        rig.StepUntil(() =>
        {
            foreach (var w in rig.AllWorlds)
            {
                string text = In(w, () => Vorka.Hud!.CountdownText!.Text);
                var seen = shown[w];
                // Empty text before the countdown is ignored, and after that a text is added only
                // when it changes. Frames showing "9", "9", "8" give "9", "8", and the cleared
                // text at the end is kept as "".
                if (seen.Count == 0 ? text.Length > 0 : seen[^1] != text) seen.Add(text);
            }
            // Asked after the texts are read, so the frame in which the battle starts is recorded
            // too.
            return Started();
        }, maxFrames: 60 * 15, what: "battle start");

        var expected = new[] { "9", "8", "7", "6", "5", "4", "3", "2", "1", "" };
        Assert.Equal(expected, shown[rig.Host]);
        // The client may still show its last second when the battle starts on the host.
        Assert.Equal(expected.Take(9), shown[client].Take(9));
        Assert.Empty(rig.AllErrors());
    }

    [Fact]
    public void A_winner_whose_connection_is_gone_is_skipped_quietly()
    {
        using var rig = new NetTestRig(MatchFixtures.Content());
        rig.StartHost();
        var client = rig.AddClient();
        int clientConn = In(client, () => client.Net.ClientConnection!.Id);
        var host = SpawnRules<BattleRoyaleGamePlay>(rig.Host);
        // Taken while the client is still connected, because the host drops the entry once it
        // leaves.
        var conn = rig.Host.Net.Connections[clientConn];
        In(client, () => { client.Net.Stop(); return 0; });
        rig.StepUntil(() => !rig.Host.Net.Connections.ContainsKey(clientConn), what: "client gone");
        // Leaves out whatever the disconnect itself logged, so the check for warnings covers just
        // the two calls below.
        rig.ClearLogs();
        // Both kinds of missing player are tried: a connection that has closed and no connection
        // at all.
        In(rig.Host, () => { host.PlayerWin(conn); host.PlayerKilled(null); return 0; });
        rig.Settle();
        Assert.Empty(rig.Lines(rig.Host, LogLevel.Warning));
        Assert.Empty(rig.AllErrors());
    }
}

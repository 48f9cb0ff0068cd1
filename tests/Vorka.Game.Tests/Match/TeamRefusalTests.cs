/*
 * Exercises the team deathmatch rules over a networked rig and in a single bare world. The first
 * class spawns one character for the client's connection and one for the host, kills both on the
 * host, then sends respawn commands from the client's copies and reads the result on the host's
 * objects once the rig settles. The second class builds spawners by hand, runs setupAI once and
 * compares each MaxObject with the share expected of the bot budget.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Game.Tests.Combat;
using Vorka.Testing;

namespace Vorka.Game.Tests.Match;

/// <summary>What a modified client may ask of team rules: its own character back, for a team that plays.</summary>
public class TeamRefusalTests
{
    private const string Rules = "t-team-rules";

    /// <summary>
    /// Enters w for the length of the call and leaves it when the using scope ends, so each call
    /// states whether it acts in the host's or the client's world.
    /// </summary>
    private static T In<T>(World w, Func<T> f)
    {
        using var _ = w.Enter();
        return f();
    }

    [Fact]
    public void A_dead_player_comes_back_only_for_a_team_of_the_match_and_never_for_another_players_character()
    {
        using var rig = new NetTestRig(w =>
        {
            CharacterFixture.Install(w);
            w.Templates.Register(Rules, o =>
            {
                o.Add<NetIdentity>();
                o.Add<PlayersManager>();
                o.Add<ScoreManager>();
                o.Add<TDMGamePlay>();
            });
        });
        rig.StartHost();
        var client = rig.AddClient();
        int conn = In(client, () => client.Net.ClientConnection!.Id);
        In(rig.Host, () => rig.Host.Net.Spawn(rig.Host.Templates.Get(Rules), Vector3.Zero, Quaternion.Identity));
        var theirs = CharacterFixture.SpawnFor(rig, conn, "client-user", new Vector3(5, 0, 0), team: TDMGamePlay.TeamA);
        var other = CharacterFixture.SpawnFor(rig, 0, "host-user", new Vector3(-5, 0, 0), team: TDMGamePlay.TeamB);
        rig.StepUntil(() => CharacterFixture.On(client, theirs) != null && CharacterFixture.On(client, other) != null, what: "both on the client");
        // Both must be dead before any command goes out, because a refusal is read below as
        // IsAlive staying false.
        In(rig.Host, () => { theirs.DoApplyDamage(255, Vector3.UnitY, 0, TDMGamePlay.TeamB); other.DoApplyDamage(255, Vector3.UnitY, -1, TDMGamePlay.TeamA); return 0; });
        rig.Settle();

        // The client's own layer will not even send a command for an object it does not own.
        rig.ExpectError("not sent: this client does not own the object");
        var mine = CharacterFixture.On(client, theirs)!;
        var notMine = CharacterFixture.On(client, other)!;
        // Teams 0 and 7 are refused for the client's own character, while the call on notMine is
        // stopped on the client and gives the expected error.
        In(client, () => { mine.CmdRespawn(0, 0); mine.CmdRespawn(7, 1); notMine.CmdRespawn(TDMGamePlay.TeamA, 0); return 0; });
        rig.Settle();
        Assert.False(theirs.IsAlive);
        Assert.False(other.IsAlive, "nobody revives a character that is not its own");
        // One line for the first refusal; the repeat is folded into the minute's count.
        Assert.Equal(1, rig.CountLines(rig.Host, "team 0 does not play in this match"));

        // The character died in TeamA, so finding it alive in TeamB shows that the host applied
        // the requested team as well as the revival.
        In(client, () => { mine.CmdRespawn(TDMGamePlay.TeamB, TDMGamePlay.SpawnPointB); return 0; });
        rig.Settle();
        Assert.True(theirs.IsAlive);
        Assert.Equal(TDMGamePlay.TeamB, theirs.Team);
    }
}

public class TeamBotBudgetTests
{
    [Theory]
    [InlineData(7, 2, 0, 3)]
    [InlineData(7, 2, 3, 3)]    // the animals' spawners keep their own numbers
    [InlineData(5, 0, 2, -1)]   // no team spawner: every spawner shares, as the rules say
    public void The_bot_budget_is_shared_out_over_the_team_spawners(int budget, int teamSpawners, int animalSpawners, int share)
    {
        using var h = new WorldHarness();
        using var _ = h.Enter();
        CharacterFixture.Install(h.World);
        Vorka.gameManager!.BotNumber = budget;
        var teams = Enumerable.Range(0, teamSpawners).Select(i =>
        {
            // The starting 10 differs from the expected 3, so a spawner that setupAI passed over
            // would fail.
            var s = h.World.CreateObject("team" + i).Add<EnemySpawner>();
            (s.TeamConfig, s.Team, s.MaxObject) = (true, (byte)(i + 1), 10);
            return s;
        }).ToList();
        var animals = Enumerable.Range(0, animalSpawners).Select(i =>
        {
            var s = h.World.CreateObject("herd" + i).Add<EnemySpawner>();
            s.MaxObject = 4;
            return s;
        }).ToList();
        h.World.CreateObject("rules").Add<TDMGamePlay>().setupAI();
        Assert.All(teams, s => Assert.Equal(share, s.MaxObject));
        // With no team spawner, 5 bots over 2 herds give 2 each. The condition also keeps the row
        // without animals from dividing by zero.
        int animalShare = teamSpawners > 0 ? 4 : budget / animalSpawners;
        Assert.All(animals, s => Assert.Equal(animalShare, s.MaxObject));
    }
}

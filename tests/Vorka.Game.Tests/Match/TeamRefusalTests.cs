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
        In(rig.Host, () => { theirs.DoApplyDamage(255, Vector3.UnitY, 0, TDMGamePlay.TeamB); other.DoApplyDamage(255, Vector3.UnitY, -1, TDMGamePlay.TeamA); return 0; });
        rig.Settle();

        // The client's own layer will not even send a command for an object it does not own.
        rig.ExpectError("not sent: this client does not own the object");
        var mine = CharacterFixture.On(client, theirs)!;
        var notMine = CharacterFixture.On(client, other)!;
        In(client, () => { mine.CmdRespawn(0, 0); mine.CmdRespawn(7, 1); notMine.CmdRespawn(TDMGamePlay.TeamA, 0); return 0; });
        rig.Settle();
        Assert.False(theirs.IsAlive);
        Assert.False(other.IsAlive, "nobody revives a character that is not its own");
        // One line for the first refusal; the repeat is folded into the minute's count.
        Assert.Equal(1, rig.CountLines(rig.Host, "team 0 does not play in this match"));

        In(client, () => { mine.CmdRespawn(TDMGamePlay.TeamB, TDMGamePlay.SpawnPointB); return 0; });
        rig.Settle();
        Assert.True(theirs.IsAlive);
        Assert.Equal(TDMGamePlay.TeamB, theirs.Team);
    }
}

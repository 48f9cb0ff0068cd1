/*
 * Drives a host world and its client worlds through the lobby: joining, getting ready, the rule
 * that lets a match start, kicking, and the hand-over of characters in the play scene. A test
 * builds its rig from LobbyFixture.Content, calls Host and then Join for each client, and uses
 * WaitForLobby before reading records, because a new record and its name take steps to reach the
 * other peers. Game singletons are reached through In, which enters the world they should come
 * from. Outcomes are read from component state on each peer and from counted log lines.
 */
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.UI;
using Vorka.Testing;
using static Vorka.Game.Tests.Network.LobbyFixture;

namespace Vorka.Game.Tests.Network;

public class LobbyTests
{
    [Fact]
    public void Two_clients_join_get_ready_and_everybody_reaches_the_play_scene_with_a_connector_each()
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        var net = Host(rig);
        var c1 = Join(rig);
        // One at a time, so the slots (and the rows) come in the order the players joined.
        WaitForLobby(rig, 2);
        var c2 = Join(rig);
        WaitForLobby(rig, 3);

        // Names and ready flags as every peer sees them; only the host's own record is ready by itself.
        foreach (var w in rig.AllWorlds)
        {
            // Records sorts by slot, so index 0 is the host and the clients follow in join order,
            // which the two waits above make certain.
            var records = Records(w);
            Assert.Equal(new[] { "host", "client1", "client2" }, records.Select(r => r.playerName));
            Assert.Equal(new[] { true, false, false }, records.Select(r => r.ReadyToBegin.Value));
            Assert.Equal(new[] { "Ready", "Waiting", "Waiting" }, records.Select(r => r.Status!.Text));
        }
        // Rows stand 43 apart: slot 0 at 0, slot 1 at 43, slot 2 at 2 * 43 = 86.
        Assert.Equal(new[] { 0f, 43f, 86f }, Records(rig.Host).Select(r => r.Owner.Get<UiRect>()!.Offset.Y));
        Assert.Equal("Lobby", Menu(c1).CurrentPanelName);

        Assert.False(In(rig.Host, net.StartServerGame));
        // One refused call is expected to leave this text on two log lines.
        Assert.Equal(2, rig.CountLines(rig.Host, "Can't Start!, Someone is not ready"));

        In(c1, () => Screen(c1).GetReady());
        In(c2, () => Screen(c2).GetReady());
        // The label is waited for together with the flag, so a peer whose flag has arrived but
        // whose row still says "Waiting" keeps the wait going.
        rig.StepUntil(() => rig.AllWorlds.All(w => Records(w).All(r => r.IsReady && r.Status!.Text == "Ready")), what: "ready everywhere");

        In(rig.Host, () => Screen(rig.Host).StartMatch());
        Assert.True(net.startingServer);
        // Asking again while the start is already under way also answers true, and the waiting
        // list still holds one entry per player: the host and two clients.
        Assert.True(In(rig.Host, net.StartServerGame));
        Assert.Equal(3, net.playerWaitingSpawn!.Count);

        rig.StepUntil(() => rig.AllWorlds.All(w => In(w, () => w.Scenes.ActiveSceneName) == PlayScene), what: "play scene everywhere");
        Assert.Equal(1, rig.CountLines(rig.Host, "Starting match..0"));
        // The count must be exactly 1: a world that had logged the message twice by the time it is
        // checked could no longer meet the condition, and the wait would fail.
        foreach (var w in rig.AllWorlds)
            rig.StepUntil(() => rig.CountLines(w, "Game is begin..") == 1, what: $"begin message on {w.Name}");

        // Each client owns one connector, which carries its own connection id as the player's id and
        // claims the character the server built for its user.
        foreach (var w in new[] { c1, c2 })
        {
            int me = In(w, () => w.Net.LocalConnectionId);
            rig.StepUntil(() => Profile(w).PlayerNetID == me, what: $"{w.Name} knows its id");
            // Ownership, user and id are checked on the same character, since each could hold for
            // a different one while the hand-over is in progress.
            rig.StepUntil(() => In(w, () => w.FindComponents<CharacterSystem>().Any(c => c.IsOwner && c.UserID == Profile(w).UserID && c.NetID == me)),
                what: $"{w.Name} plays its own character");
            Assert.Equal(1, rig.CountLines(rig.Host, "NetID " + me + " has connect to the server"));
        }
        Assert.Equal(3, In(rig.Host, () => rig.Host.FindComponents<CharacterSystem>().Count));
        // Every player starts at a spawn point of its own, not inside somebody else.
        var starts = In(rig.Host, () => rig.Host.FindComponents<CharacterSystem>().Select(c => c.Transform.Position.X).OrderBy(x => x).ToArray());
        // The fixture puts its spawners at x = i * 10, hence 0, 10 and 20. Rounding absorbs small
        // shifts after spawning, and sorting leaves open who got which point.
        Assert.Equal(new[] { 0f, 10f, 20f }, starts.Select(x => MathF.Round(x)));
        Assert.Equal(3, rig.CountLines(rig.Host, "add player connector for "));
        Assert.Equal(1, rig.CountLines(rig.Host, "Setup gameplay :: "));
        rig.StepUntil(() => In(rig.Host, () => rig.Host.FindComponents<PlayerConnector>().Count) == 0, what: "connectors gone once claimed");
        var registry = In(rig.Host, () => Vorka.NetworkGameplay!.playersManager!);
        // The host plays under connection id 0 and the clients under 1 and 2. The ids are sorted
        // because the order of registration is not part of the check.
        Assert.Equal(new[] { 0, 1, 2 }, registry.PlayerList.Select(p => p.ID).OrderBy(i => i));
        Assert.Empty(rig.AllErrors());
    }

    /// <summary>
    /// Everybody must be ready unless a minimum above zero is set and the lobby, host included, has
    /// reached it. With minimum 2 and one unready client there are 2 players, so the match starts;
    /// with minimum 3 the same lobby is one short and the unready client blocks it. A minimum of 0
    /// gives no such shortcut: three players with one unready are refused.
    /// </summary>
    [Theory]
    // minimum to force a start, lobby players besides the host, how many of them are ready, starts
    [InlineData(0, 0, 0, true)]   // the host alone is ready by itself
    [InlineData(0, 2, 1, false)]  // everybody must be ready
    [InlineData(0, 2, 2, true)]
    [InlineData(2, 0, 0, true)]   // below the minimum: all ready is enough
    [InlineData(3, 1, 0, false)]  // below the minimum with somebody not ready
    [InlineData(2, 1, 0, true)]   // the minimum present: ready or not
    [InlineData(2, 2, 0, true)]
    public void The_start_rule(int minimum, int clients, int ready, bool starts)
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        var net = Host(rig, minimum);
        // ToList makes the joins happen here and once; a lazy sequence would join only when
        // enumerated, and again at each further enumeration.
        var joined = Enumerable.Range(0, clients).Select(_ => Join(rig)).ToList();
        WaitForLobby(rig, clients + 1);
        foreach (var w in joined.Take(ready)) In(w, () => Screen(w).GetReady());
        // The extra one is the host's own record, which is ready without being asked.
        rig.StepUntil(() => Records(rig.Host).Count(r => r.IsReady) == ready + 1, what: "ready flags on the host");
        Assert.Equal(starts, In(rig.Host, net.StartServerGame));
        // A refused start must also leave the flag down.
        Assert.Equal(starts, net.startingServer);
    }

    [Fact]
    public void The_host_kicks_a_client_who_goes_back_home_and_its_row_disappears()
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        Host(rig);
        var c1 = Join(rig);
        WaitForLobby(rig, 2);
        var theirs = Records(rig.Host)[1];
        Assert.True(theirs.RemoveButton!.Owner.ActiveSelf);
        // The client sees its own row, but the button to remove it does not react there; removing
        // is the host's to do.
        Assert.False(Records(c1)[1].RemoveButton!.Interactable);
        In(rig.Host, theirs.OnRemovePlayerClick);
        rig.StepUntil(() => !In(c1, () => c1.Net.IsClientActive), what: "client disconnected");
        Assert.Equal(1, rig.CountLines(c1, "Kicked by Server"));
        Assert.Equal("Home", Menu(c1).CurrentPanelName);
        // A profile without a connection carries -1, which differs from the host's id 0.
        Assert.Equal(-1, Profile(c1).PlayerNetID);
        // The network record and the screen's own list of rows are separate, so both have to
        // shrink to the host alone.
        rig.StepUntil(() => Records(rig.Host).Count == 1 && Screen(rig.Host).players.Count == 1, what: "row removed on the host");
        Assert.Equal(1, Net(rig.Host).GetLobbyPlayerCount());
    }

    [Fact]
    public void An_unanswered_player_object_request_is_asked_again_after_a_second()
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        var net = Host(rig);
        var c1 = Join(rig);
        WaitForLobby(rig, 2);
        // The host hands out no connectors, so the client's request stays unanswered.
        net.PlayerTemplate = null;
        // The client never got ready, so the countdown is forced instead of going through the
        // start rule.
        In(rig.Host, () => net.ForceStartCountdown());
        rig.StepUntil(() => rig.CountLines(c1, "manual spawned player") >= 1, what: "first request");
        float first = In(c1, () => c1.Clock.Time);
        rig.StepUntil(() => rig.CountLines(c1, "manual spawned player") >= 2, what: "second request");
        float gap = In(c1, () => c1.Clock.Time) - first;
        // The clock is read only after whole steps, so the measured gap can run a little over the
        // one second; the upper bound leaves room for that.
        Assert.InRange(gap, 1f, 1.2f);
    }

    [Fact]
    public void A_client_cannot_write_over_another_players_entry_nor_claim_their_character()
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        Host(rig);
        var c1 = Join(rig);
        var c2 = Join(rig);
        WaitForLobby(rig, 3);
        foreach (var w in new[] { c1, c2 }) In(w, () => Screen(w).GetReady());
        rig.StepUntil(() => Records(rig.Host).All(r => r.IsReady), what: "ready");
        In(rig.Host, () => Screen(rig.Host).StartMatch());
        int id2 = In(c2, () => c2.Net.LocalConnectionId);
        rig.StepUntil(() => Profile(c2).PlayerNetID == id2, what: "client 2 registered");
        int id1 = In(c1, () => c1.Net.LocalConnectionId);
        rig.StepUntil(() => Profile(c1).PlayerNetID == id1, what: "client 1 registered");
        var registry = In(rig.Host, () => Vorka.NetworkGameplay!.playersManager!);
        // The client knowing its id does not mean that its name has reached the host's registry,
        // so the entry is awaited separately.
        rig.StepUntil(() => registry.GetPlayerData(id2).Name == "client2", what: "client 2's entry");

        // Client 1 speaks for client 2 through a connector of its own.
        var connector = In(rig.Host, () => (PlayerConnector)rig.Host.Net.Spawn(rig.Host.Templates.Get("PlayerConnector"),
            System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, id1)!.Get<PlayerConnector>()!);
        PlayerConnector? mine = null;
        // The host's connector and the client's copy are different objects that share a NetId. The
        // command has to be called on the client's copy for it to come from client 1.
        rig.StepUntil(() => (mine = In(c1, () => c1.Net.FindIdentity(connector.NetId)?.Owner.Get<PlayerConnector>())) != null, what: "spare connector on client 1");
        // The connector belongs to id1 but the report names id2, and that mismatch is what gets it
        // refused.
        In(c1, () => mine!.CmdTellServerMyInfo(id2, "impostor", "", ""));
        rig.StepUntil(() => rig.CountLines(rig.Host, "Refused CmdTellServerMyInfo") == 1, what: "report refused");
        Assert.Equal(("client1", "client2"), (registry.GetPlayerData(id1).Name, registry.GetPlayerData(id2).Name));

        string user2 = Profile(c2).UserID;
        var before = In(rig.Host, () => rig.Host.FindComponents<CharacterSystem>().Single(c => c.UserID == user2).OwnerConnectionId);
        var spare = In(rig.Host, () => rig.Host.Net.Spawn(rig.Host.Templates.Get("PlayerConnector"),
            System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, id1)!.Get<PlayerConnector>()!);
        rig.StepUntil(() => In(c1, () => c1.Net.FindIdentity(spare.NetId)) != null, what: "second spare connector");
        // No step runs between this command and the assignment after it, so the host handles the
        // claim with the connector's id already set.
        In(c1, () => c1.Net.FindIdentity(spare.NetId)!.Owner.Get<PlayerConnector>()!.CmdRequestAuthorizedCharacter(user2, id2));
        // As if this connector had reported: the claim itself is what is refused.
        In(rig.Host, () => spare.PlayerNetID = id1);
        rig.StepUntil(() => rig.CountLines(rig.Host, "Refused CmdRequestAuthorizedCharacter") == 1, what: "claim refused");
        Assert.Equal(before, In(rig.Host, () => rig.Host.FindComponents<CharacterSystem>().Single(c => c.UserID == user2).OwnerConnectionId));
    }
}

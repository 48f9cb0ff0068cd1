/*
 * Plays lobbies and matches between a host and clients on an in-memory network, sends commands
 * with arguments the host must refuse, and checks both the refusal and the state left behind.
 * Lobby brings in two clients and Play then takes everybody into the play scene, so they run in
 * that order. A test sends its commands inside the sending world, lets the rig settle and compares
 * log counts, held-back refusals, lobby text or the player registry with what it expects. The
 * small readers look at one world's own copy, so the same check works on the host and on another
 * player.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Testing;
using static Vorka.Game.Tests.Network.LobbyFixture;

namespace Vorka.Game.Tests.Network;

/// <summary>
/// A modified client calls the lobby and connector commands with what an honest one never sends. Each
/// attempt is refused with one folded line on the host, and neither the host nor the other players see
/// anything change.
/// </summary>
public class HostileClientTests
{
    /// <summary>
    /// Counts log lines, not attempts: repeats are folded and show up in PendingRefusals instead.
    /// </summary>
    private static int Refusals(NetTestRig rig, string kind) => rig.CountLines(rig.Host, "Refused " + kind + " from");

    private static int Id(World w) => In(w, () => w.Net.LocalConnectionId);

    /// <summary>
    /// The host has a record too, so the lobby counts 2 after the first client and 3 after the
    /// second. Waiting in between fixes the order in which they join.
    /// </summary>
    private static (World c1, World c2) Lobby(NetTestRig rig, int level = 0)
    {
        Host(rig, level: level);
        var c1 = Join(rig);
        WaitForLobby(rig, 2);
        var c2 = Join(rig);
        WaitForLobby(rig, 3);
        return (c1, c2);
    }

    /// <summary>Everybody in the play scene, each client with its id (and, with auto-spawn, its character).</summary>
    private static void Play(NetTestRig rig, World c1, World c2, bool characters)
    {
        foreach (var w in new[] { c1, c2 }) In(w, () => Screen(w).GetReady());
        rig.StepUntil(() => Records(rig.Host).All(r => r.IsReady), what: "ready");
        // Called only after the host sees every record as ready.
        In(rig.Host, () => Screen(rig.Host).StartMatch());
        foreach (var w in new[] { c1, c2 })
        {
            // The profile carries the connection id only once the client has reported in the play
            // scene, so this wait comes before any test that relies on the id.
            rig.StepUntil(() => Profile(w).PlayerNetID == Id(w), what: $"{w.Name} reported");
            // Left out for a level that gives no character by itself, where this wait would not be
            // met.
            if (characters) rig.StepUntil(() => Mine(w) != null, what: $"{w.Name} plays its character");
        }
        rig.Settle();
    }

    /// <summary>
    /// Null while the world owns no character, which is how the tests show that a claim gained
    /// nothing.
    /// </summary>
    private static CharacterSystem? Mine(World w) => In(w, () => w.FindComponents<CharacterSystem>().FirstOrDefault(c => c.IsOwner));

    private static List<CharacterSystem> Characters(World w) => In(w, () => w.FindComponents<CharacterSystem>());

    /// <summary>
    /// Usable only once the play scene's NetworkGameplay exists in that world.
    /// </summary>
    private static PlayersManager Registry(World w) => In(w, () => Vorka.NetworkGameplay!.playersManager!);

    /// <summary>A connector the host hands to a client, standing for one a modified client kept or got hold of.</summary>
    private static PlayerConnector SpareConnector(NetTestRig rig, World owner)
    {
        var spare = In(rig.Host, () => rig.Host.Net.Spawn(rig.Host.Templates.Get("PlayerConnector"), Vector3.Zero, Quaternion.Identity, Id(owner))!.Get<PlayerConnector>()!);
        PlayerConnector? copy = null;
        // The spawn has to travel to the client first. What is returned is the owner's copy, on
        // which it can send commands; the host's object is found again through the same NetId.
        rig.StepUntil(() => (copy = In(owner, () => owner.Net.FindIdentity(spare.NetId)?.Owner.Get<PlayerConnector>())) != null, what: "spare connector");
        return copy!;
    }

    /// <summary>
    /// Puts the whole lobby into one string, with owner, name, user id and character index for each
    /// record, so comparing strings catches a change in any of them.
    /// </summary>
    private static string LobbyView(World w) =>
        string.Join(";", Records(w).Select(r => $"{r.OwnerConnectionId}:{r.playerName}/{r.PlayerID}/{r.CharacterIndex}"));

    public static TheoryData<string, string?, int, string?> LobbyRecords => new()
    {
        // case, name (null: its own), character index, user id ("other": client 2's, null: its own)
        { "another player's user id", null, 0, "other" },
        { "an empty user id", null, 0, "" },
        { "a second user id", null, 0, "0000-FFFF-0000" },
        { "the server's reserved name", "Server", 0, null },
        { "a name over 16 characters", new string('n', 17), 0, null },
        { "an empty name", "", 0, null },
        { "a zero-width character", "client\u200B2", 0, null },
        { "a separator", "cli,ent", 0, null },
        { "a character that does not exist", null, 7, null },
    };

    [Theory]
    [MemberData(nameof(LobbyRecords))]
    public void A_lobby_record_takes_only_the_senders_own_user_id_and_a_plain_name(string attempt, string? name, int index, string? id)
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        var (c1, c2) = Lobby(rig);
        string own = Profile(c1).UserID, other = Profile(c2).UserID;
        var before = rig.AllWorlds.Select(LobbyView).ToList();
        Assert.All(before, v => Assert.Equal(before[0], v));

        var record = Records(c1).Single(r => r.IsOwner);
        // Three equal attempts: the first writes the refusal line and the other two are held back,
        // hence 1 line and 2 pending below. A null name or id in the case is replaced by the
        // client's own, so each row is wrong in one respect only.
        for (int i = 0; i < 3; i++)
            In(c1, () => record.CmdUpdatePlayerInfo(name ?? "client1", index, id == "other" ? other : id ?? own));
        rig.Settle();

        Assert.Equal(before, rig.AllWorlds.Select(LobbyView).ToList());
        Assert.True(Refusals(rig, "CmdUpdatePlayerInfo") == 1, attempt);
        Assert.Equal(2, rig.HostNet.PendingRefusals(Id(c1), "CmdUpdatePlayerInfo"));
    }

    [Fact]
    public void A_lobby_name_change_to_the_servers_name_is_refused_for_a_client()
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        var (c1, _) = Lobby(rig);
        var before = rig.AllWorlds.Select(LobbyView).ToList();
        // Written in lower case, so a check that only knew the exact spelling "Server" would let
        // it through.
        In(c1, () => Records(c1).Single(r => r.IsOwner).CmdNameChanged("server"));
        rig.Settle();
        Assert.Equal(before, rig.AllWorlds.Select(LobbyView).ToList());
        Assert.Equal(1, Refusals(rig, "CmdNameChanged"));
    }

    [Fact]
    public void A_user_id_stays_with_the_connection_that_claimed_it_until_that_connection_leaves()
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        Host(rig);
        var c1 = Join(rig);
        WaitForLobby(rig, 2);
        string taken = Profile(c1).UserID;

        var impostor = Join(rig, userID: taken);
        // Nothing more has to be sent: joining with the taken id makes the client submit its
        // record, and that is what is refused.
        rig.StepUntil(() => Refusals(rig, "CmdUpdatePlayerInfo") == 1, what: "the impostor's record refused");
        rig.Settle();
        Assert.All(rig.AllWorlds, w => Assert.Equal(1, Records(w).Count(r => r.PlayerID == taken)));
        // The impostor stays connected with an empty user id; only its claim is turned down.
        Assert.Equal("", Records(rig.Host).Single(r => r.OwnerConnectionId == Id(impostor)).PlayerID);
        Assert.Contains($"belongs to connection {Id(c1)}", rig.Lines(rig.Host, LogLevel.Warning).Single(l => l.Contains("CmdUpdatePlayerInfo")));

        // The owner leaves; a player who comes back with that id (on a new connection) may claim it.
        In(c1, () => Net(c1).LeaveMatch());
        // The id becomes free when the host has dropped the record. A claim before that would be
        // refused like the impostor's.
        rig.StepUntil(() => Records(rig.Host).All(r => r.PlayerID != taken), what: "the owner's record gone");
        var back = Join(rig, userID: taken);
        rig.StepUntil(() => Records(rig.Host).Any(r => r.OwnerConnectionId == Id(back) && r.PlayerID == taken), what: "the id claimed again");
        // Still the one refusal from before, so the returning player was accepted without another.
        Assert.Equal(1, Refusals(rig, "CmdUpdatePlayerInfo"));
    }

    [Fact]
    public void In_a_match_being_played_the_id_of_a_player_who_left_cannot_be_presented_to_take_its_character()
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        var (c1, c2) = Lobby(rig);
        Play(rig, c1, c2, characters: true);
        string left = Profile(c1).UserID;
        // Read while the client is still connected, because the wait below needs it to tell when
        // that connection is gone.
        int leftId = Id(c1);
        var body = In(rig.Host, () => rig.Host.FindComponents<CharacterSystem>().Single(c => c.UserID == left));

        In(c1, () => Net(c1).LeaveMatch());
        rig.StepUntil(() => !rig.HostNet.Connections.ContainsKey(leftId), what: "the player gone");
        // Every peer saw that id on the character; a stranger presents it.
        var impostor = Join(rig, userID: left);
        PlayerConnector? connector = null;
        rig.StepUntil(() => (connector = In(impostor, () => impostor.FindComponents<PlayerConnector>().FirstOrDefault(c => c.IsOwner))) != null,
            what: "the stranger's connector");
        In(impostor, () =>
        {
            // Reports under a name of its own first, then asks for the character by the user id of
            // the player who left.
            connector!.CmdTellServerMyInfo((int)connector.NetId, "stranger", "", "");
            connector.CmdRequestAuthorizedCharacter(left, (int)connector.NetId);
        });
        rig.StepUntil(() => rig.CountLines(rig.Host, "belongs to a player who left this match") >= 1, what: "the claim refused");
        rig.Settle();
        // The body was looked up before its player left, so this checks that same character and
        // not a new one.
        Assert.NotEqual(Id(impostor), body.OwnerConnectionId);
        Assert.Null(Mine(impostor));
    }

    [Fact]
    public void In_the_play_scene_a_connection_gets_one_connector_and_reports_once_so_its_deaths_and_the_registry_stand()
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        var (c1, c2) = Lobby(rig);
        Play(rig, c1, c2, characters: true);
        int id1 = Id(c1);
        var registry = Registry(rig.Host);
        // Gives the player a score first, so that a reset of its row would change the table
        // compared below.
        In(rig.Host, () => registry.AddScore(id1, 2, 1));
        rig.StepUntil(() => Registry(c2).PlayersData == registry.PlayersData, what: "scores on client 2");
        string table = registry.PlayersData;

        // Another connector: what the client used to respawn and reset its deaths with.
        for (int i = 0; i < 3; i++) In(c1, () => c1.Net.RequestAddPlayer());
        rig.Settle();
        // The connectors are gone once the players have their characters, and the three requests
        // must not bring one back.
        Assert.Empty(In(rig.Host, () => rig.Host.FindComponents<PlayerConnector>()));
        Assert.Equal(1, rig.CountLines(rig.Host, "Refused a second player connector"));

        // 2,000 reports with new team names, through a connector it still holds.
        var spare = SpareConnector(rig, c1);
        In(c1, () =>
        {
            for (int i = 0; i < 2000; i++) spare.CmdTellServerMyInfo((int)spare.NetId, "client1", "team" + i, "");
        });
        rig.Settle();
        Assert.Equal(1, Refusals(rig, "CmdTellServerMyInfo"));
        // One logged and 1999 held back make up all 2,000 reports, so not one was accepted.
        Assert.Equal(1999, rig.HostNet.PendingRefusals(id1, "CmdTellServerMyInfo"));
        Assert.Equal(table, registry.PlayersData);
        Assert.Equal(table, Registry(c2).PlayersData);
        Assert.True(registry.TeamsList.Count <= 1);
        Assert.Equal(new PlayerData(id1, 2, "", 1, "client1"), registry.GetPlayerData(id1));

        // Nor a second character while the first one lives (as if the spare connector had reported).
        In(c1, () => spare.CmdRequestSpawnPlayer(Vector3.Zero, id1, Profile(c1).UserID, "client1", 0, "", 0));
        // Set on the host before the rig steps again, so the request is judged by the living
        // character and not turned away for a connector that has not reported.
        In(rig.Host, () => rig.Host.Net.FindIdentity(spare.NetId)!.Owner.Get<PlayerConnector>()!.PlayerNetID = id1);
        rig.Settle();
        Assert.Equal(1, Refusals(rig, "CmdRequestSpawnPlayer"));
        Assert.Equal(1, rig.CountLines(rig.Host, "of this player is alive"));
        // One character each for the host and the two clients.
        Assert.Equal(3, Characters(rig.Host).Count);
        Assert.Equal(3, Characters(c2).Count);
    }

    [Fact]
    public void Asking_for_a_character_takes_the_senders_own_user_and_nobody_new_once_the_battle_runs_without_respawn()
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        var (c1, c2) = Lobby(rig, level: ClosedLevel);
        Play(rig, c1, c2, characters: false);
        var rules = In(rig.Host, () => Vorka.NetworkGameplay!);
        // Single makes the test fail unless the world owns exactly one connector, so no command
        // goes out through the wrong one.
        PlayerConnector ConnectorOf(World w) => In(w, () => w.FindComponents<PlayerConnector>().Single(c => c.IsOwner));
        var connector1 = ConnectorOf(c1);
        string user1 = Profile(c1).UserID;

        // Somebody else's user id, then none at all.
        In(c2, () => ConnectorOf(c2).CmdRequestSpawnPlayer(Vector3.Zero, Id(c2), user1, "client2", 0, "", 0));
        In(c2, () => ConnectorOf(c2).CmdRequestSpawnWithTeam(Vector3.Zero, Id(c2), "", "client2", 0, "", 1, 0));
        rig.Settle();
        // Refusals are counted by command, so each of the two attempts has a line of its own.
        Assert.Equal((1, 1), (Refusals(rig, "CmdRequestSpawnPlayer"), Refusals(rig, "CmdRequestSpawnWithTeam")));
        Assert.Empty(Characters(rig.Host));

        // Once the battle runs in rules without respawn, the match takes nobody new.
        In(rig.Host, () => rules.IsBattleStart = true);
        In(c1, () => connector1.RequestSpawn(0));
        rig.Settle();
        // The first of the two was client 2 using client 1's user id; the second is this request,
        // refused although the user id is the sender's own.
        Assert.Equal(2, Refusals(rig, "CmdRequestSpawnPlayer"));
        Assert.Equal(1, rig.CountLines(rig.Host, "takes no new characters once the battle runs"));
        Assert.Empty(Characters(rig.Host));
        Assert.Empty(Characters(c2));
        Assert.True(In(c1, () => connector1.Owner.IsAlive), "a refused request leaves the connector");

        // Before the battle the same request is what an honest player does.
        In(rig.Host, () => rules.IsBattleStart = false);
        In(c1, () => connector1.RequestSpawn(0));
        // The same connector succeeds now, so the earlier refusal left nothing behind that blocks
        // its player.
        rig.StepUntil(() => Characters(c2).Any(c => c.UserID == user1) && Mine(c1) != null, what: "client 1's character");
        Assert.Equal(user1, Assert.Single(Characters(rig.Host)).UserID);
    }

    [Fact]
    public void Peers_that_never_say_who_they_are_are_dropped_after_five_seconds_so_players_can_join_a_full_host()
    {
        using var rig = new NetTestRig(LobbyFixture.Content);
        Host(rig);
        var c1 = Join(rig);
        WaitForLobby(rig, 2);

        // Three peers connect and say nothing: with client 1 the host's four places are taken.
        var silent = Enumerable.Range(0, 3).Select(_ =>
        {
            // A bare transport with no game world behind it, so nothing ever sends an identity. It
            // uses the host's protocol key so that the connection itself is accepted.
            var t = rig.Network!.CreateTransport(rig.HostNet.ProtocolKey);
            t.StartClient("127.0.0.1", rig.HostNet.ServerPort);
            return t;
        }).ToList();
        // Five are the host's own connection, client 1 and the three silent peers.
        rig.StepUntil(() => rig.HostNet.Connections.Count == 5, what: "silent peers connected");
        var turned = Join(rig);
        rig.StepUntil(() => rig.CountLines(rig.Host, "the server is full") == 1, what: "client 2 turned away");
        rig.StepUntil(() => !In(turned, () => turned.Net.IsClientActive), what: "client 2 knows");
        rig.Clients.Remove(turned);

        rig.StepSeconds(GameNetwork.IdentifyTimeoutSeconds);
        // The host and client 1 remain: having identified themselves, they outlast the timeout.
        rig.StepUntil(() => rig.HostNet.Connections.Count == 2, what: "silent peers dropped");
        Assert.Equal(3, rig.CountLines(rig.Host, "did not say who it is"));

        Join(rig);
        WaitForLobby(rig, 3);
        // Goes past the timeout once more, to show that the player who has just joined is not
        // dropped and that the count of three dropped peers does not grow.
        rig.StepSeconds(GameNetwork.IdentifyTimeoutSeconds + 1);
        Assert.Equal(3, rig.HostNet.Connections.Count);
        Assert.Equal(3, Records(c1).Count);
        Assert.Equal(3, rig.CountLines(rig.Host, "did not say who it is"));
        // No world owns these transports, so the test disposes of them itself.
        foreach (var t in silent) t.Dispose();
    }
}

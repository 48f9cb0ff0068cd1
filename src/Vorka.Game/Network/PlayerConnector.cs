using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Game;

/// <summary>
/// A connection's first object in the play scene: tells the server who the player is, then claims
/// the character the server already built for the player's user id, or asks for a new one. It goes
/// away once the connection plays its character.
/// </summary>
public partial class PlayerConnector : NetworkedComponent
{
    private readonly SyncField<int> connectedID = new(-1);
    private readonly SyncField<int> playerNetID = new(-1);

    private bool claimSent;

    /// <summary>The server's connection id of the owner.</summary>
    public int ConnectedID { get => connectedID.Value; set => connectedID.Value = value; }
    /// <summary>The player's network id as the server recorded it; -1 until then.</summary>
    public int PlayerNetID { get => playerNetID.Value; set => playerNetID.Value = value; }

    private static GameNetwork? Network => Vorka.gameNetwork;

    protected override void OnLocalPlayerStarted()
    {
        Log.Info("Player connector " + NetId + " for connection " + ConnectedID);
        SendPlayerInfo();
    }

    public void SendPlayerInfo()
    {
        if (!World.Net.IsClientActive)
        {
            Log.Warning("SendPlayerInfo is a client operation and was called on a server.");
            return;
        }
        var gm = Vorka.gameManager;
        CmdTellServerMyInfo((int)NetId, NameText.ForPlayer(gm?.UserName), gm?.Team ?? "", Vorka.GameKeyVersion);
    }

    public void RequestSpawn(int spawnpoint)
    {
        var gm = Vorka.gameManager;
        CmdRequestSpawnPlayer(Vector3.Zero, PlayerNetID, gm?.UserID ?? "", NameText.ForPlayer(gm?.UserName),
            Vorka.characterManager?.CharacterIndex ?? 0, gm?.CharacterKey ?? "", spawnpoint);
        // A client cannot remove a networked object; the server's command removes it everywhere.
        if (IsServer && Owner.IsAlive) World.Net.Destroy(Owner);
    }

    public void RequestSpawnWithTeam(byte team, int spawnpoint)
    {
        var gm = Vorka.gameManager;
        CmdRequestSpawnWithTeam(Vector3.Zero, PlayerNetID, gm?.UserID ?? "", NameText.ForPlayer(gm?.UserName),
            Vorka.characterManager?.CharacterIndex ?? 0, gm?.CharacterKey ?? "", team, spawnpoint);
        if (IsServer && Owner.IsAlive) World.Net.Destroy(Owner);
    }

    protected override void OnFrame()
    {
        if (!IsOwner || PlayerNetID == -1) return;
        var gm = Vorka.gameManager;
        if (gm != null) gm.PlayerNetID = PlayerNetID;
        if (IsServer && Network is { IsDedicatedServer: true })
        {
            if (Vorka.dedicatedManager is { } dm) dm.CurrentPlayer = this;
            return;
        }
        if (claimSent || Vorka.NetworkGameplay is not { AutoSpawn: true }) return;
        var character = Vorka.playerManager?.PlayingCharacter;
        if (!character.Alive()) return;
        claimSent = true;
        CmdRequestAuthorizedCharacter(gm?.UserID ?? "", PlayerNetID);
        character!.Owner.Send("OnPlayerAuthorized");
    }

    // ------------------------------------------------------------------ commands

    /// <summary>
    /// The owner reports itself, once per match, with the connector's own id. The entry is recorded
    /// under the id of the connection that sent it, so nobody can write over another player's entry;
    /// reporting again (which would reset the player's deaths), another id, or a name or team the
    /// registry could not hold is refused.
    /// </summary>
    public void CmdTellServerMyInfo(int id, string username, string team, string gamekey)
    {
        if (SendCmdTellServerMyInfo(id, username, team, gamekey)) return;
        var conn = Caller();
        if (conn == null) return;
        const string kind = nameof(CmdTellServerMyInfo);
        var seat = GameNetwork.SeatOf(conn);
        string? problem = seat.InfoTold ? "it has reported its player already"
            : id != (int)NetId ? $"it claims network id {id}"
            : NameText.NameProblem(username) ?? NameText.TeamProblem(team);
        if (problem != null)
        {
            World.Net.Refuse(kind, $"Refused {kind} from {conn}: {problem}.", conn.Id);
            return;
        }
        seat.InfoTold = true;
        World.Net.MarkIdentified(conn.Id);
        PlayerNetID = conn.Id;
        Vorka.NetworkGameplay?.playersManager?.UpdatePlayerInfo(conn.Id, 0, 0, username, team ?? "", gamekey ?? "", true);
        Log.Info("NetID " + conn.Id + " has connect to the server");
    }

    public void CmdRequestAuthorizedCharacter(string userID, int netID)
    {
        if (SendCmdRequestAuthorizedCharacter(userID, netID)) return;
        var conn = Caller();
        if (conn == null || !Reported(conn, nameof(CmdRequestAuthorizedCharacter))) return;
        Log.Info("CmdRequestAuthorizedCharacter !!!!!");
        ServerLog.Write("Request Authorized Character " + userID + " : " + netID);
        // The id the server recorded for this connection, not the one the client names. A claim the
        // network manager refuses leaves the connector, so nothing changes at all.
        if (Network is not { } net) return;
        net.AuthorizeCharacter(userID ?? "", PlayerNetID, conn, out bool refused);
        if (!refused && Owner.IsAlive) World.Net.Destroy(Owner);
    }

    public void CmdRequestSpawnPlayer(Vector3 position, int netID, string userid, string usename, int characterindex, string characterkey, int spawn)
    {
        if (SendCmdRequestSpawnPlayer(position, netID, userid, usename, characterindex, characterkey, spawn)) return;
        SpawnFor(Caller(), nameof(CmdRequestSpawnPlayer), position, userid, usename, characterindex, characterkey, 0, spawn);
    }

    public void CmdRequestSpawnWithTeam(Vector3 position, int netID, string userid, string usename, int characterindex, string characterkey, byte team, int spawn)
    {
        if (SendCmdRequestSpawnWithTeam(position, netID, userid, usename, characterindex, characterkey, team, spawn)) return;
        SpawnFor(Caller(), nameof(CmdRequestSpawnWithTeam), position, userid, usename, characterindex, characterkey, team, spawn);
    }

    /// <summary>
    /// One character per connection and match: refused when the connection (or its user) has a living
    /// character, when the match admits nobody new (battle royale once the battle runs), for a user id
    /// the connection cannot speak for, and for values no character could carry. A refused request
    /// leaves the connector where it is.
    /// </summary>
    private void SpawnFor(NetConnection? conn, string kind, Vector3 position, string userid, string usename, int characterindex, string characterkey, byte team, int spawn)
    {
        var net = Network;
        if (conn == null || net == null || !Reported(conn, kind)) return;
        var rules = Vorka.NetworkGameplay;
        var presets = Vorka.characterManager?.CharacterPresets;
        string? problem = NameText.NameProblem(usename) ?? NameText.IdProblem(characterkey, mayBeEmpty: true)
            ?? (presets != null && (characterindex < 0 || characterindex >= presets.Length) ? $"character {characterindex} does not exist" : null)
            ?? (rules.Alive() && rules!.IsBattleStart && !rules.AllowRespawn ? "this match takes no new characters once the battle runs" : null)
            ?? (rules.Alive() && !rules!.TakesTeam(team) ? $"team {team} does not play in this match" : null)
            ?? (net.LivingCharacterOf(conn.Id, userid ?? "") is { } living ? $"'{living.Owner.Name}' of this player is alive" : null);
        if (problem != null)
        {
            World.Net.Refuse(kind, $"Refused {kind} from {conn}: {problem}.", conn.Id);
            return;
        }
        if (!net.BindUser(conn, userid, kind)) return;
        net.RequestSpawnPlayer(position, PlayerNetID, userid!, usename, characterindex, characterkey ?? "", team, spawn, conn);
        if (Owner.IsAlive) World.Net.Destroy(Owner);
    }

    /// <summary>A connector asks for a character only after the server has recorded who it is.</summary>
    private bool Reported(NetConnection conn, string kind)
    {
        if (PlayerNetID != -1) return true;
        World.Net.Refuse(kind, $"Refused {kind} from {conn}: it has not reported its player yet.", conn.Id);
        return false;
    }

    /// <summary>The connection whose command is running (the owner: the layer accepts no other).</summary>
    private NetConnection? Caller()
    {
        int id = CallerConnectionId;
        if (id < 0) id = OwnerConnectionId;
        return World.Net.Connections.TryGetValue(id, out var conn) ? conn : null;
    }
}

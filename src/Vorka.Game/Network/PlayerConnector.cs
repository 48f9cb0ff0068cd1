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
        CmdTellServerMyInfo((int)NetId, gm?.UserName ?? "", gm?.Team ?? "", Vorka.GameKeyVersion);
    }

    public void RequestSpawn(int spawnpoint)
    {
        var gm = Vorka.gameManager;
        CmdRequestSpawnPlayer(Vector3.Zero, PlayerNetID, gm?.UserID ?? "", gm?.UserName ?? "",
            Vorka.characterManager?.CharacterIndex ?? 0, gm?.CharacterKey ?? "", spawnpoint);
        // A client cannot remove a networked object; the server's command removes it everywhere.
        if (IsServer) World.Net.Destroy(Owner);
    }

    public void RequestSpawnWithTeam(byte team, int spawnpoint)
    {
        var gm = Vorka.gameManager;
        CmdRequestSpawnWithTeam(Vector3.Zero, PlayerNetID, gm?.UserID ?? "", gm?.UserName ?? "",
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
    /// The owner reports itself. The entry is recorded under the id of the connection that sent the
    /// command, whatever id it claims, so nobody can write over another player's entry.
    /// </summary>
    public void CmdTellServerMyInfo(int id, string username, string team, string gamekey)
    {
        if (SendCmdTellServerMyInfo(id, username, team, gamekey)) return;
        int caller = CallerConnectionId;
        if (caller < 0) caller = OwnerConnectionId;
        PlayerNetID = caller;
        Vorka.NetworkGameplay?.playersManager?.UpdatePlayerInfo(caller, 0, 0, username ?? "", team ?? "", gamekey ?? "", true);
        Log.Info("NetID " + caller + " has connect to the server");
    }

    public void CmdRequestAuthorizedCharacter(string userID, int netID)
    {
        if (SendCmdRequestAuthorizedCharacter(userID, netID)) return;
        var conn = Caller();
        Log.Info("CmdRequestAuthorizedCharacter !!!!!");
        Log.Info("Request Authorized Character " + userID + " : " + netID);
        // The id the server recorded for this connection, not the one the client names.
        if (conn != null) Network?.RequestAuthorizedCharacter(userID ?? "", PlayerNetID, conn);
        if (Owner.IsAlive) World.Net.Destroy(Owner);
    }

    public void CmdRequestSpawnPlayer(Vector3 position, int netID, string userid, string usename, int characterindex, string characterkey, int spawn)
    {
        if (SendCmdRequestSpawnPlayer(position, netID, userid, usename, characterindex, characterkey, spawn)) return;
        SpawnFor(Caller(), position, userid, usename, characterindex, characterkey, 0, spawn);
    }

    public void CmdRequestSpawnWithTeam(Vector3 position, int netID, string userid, string usename, int characterindex, string characterkey, byte team, int spawn)
    {
        if (SendCmdRequestSpawnWithTeam(position, netID, userid, usename, characterindex, characterkey, team, spawn)) return;
        SpawnFor(Caller(), position, userid, usename, characterindex, characterkey, team, spawn);
    }

    private void SpawnFor(NetConnection? conn, Vector3 position, string userid, string usename, int characterindex, string characterkey, byte team, int spawn)
    {
        var net = Network;
        if (conn != null && net != null)
        {
            if (net.MayActAs(conn.Id, userid ?? "")) net.RequestSpawnPlayer(position, PlayerNetID, userid ?? "", NameText.Clean(usename), characterindex, characterkey ?? "", team, spawn, conn);
            else Log.Warning($"Refused a character for another user from {conn}.");
        }
        if (Owner.IsAlive) World.Net.Destroy(Owner);
    }

    /// <summary>The connection whose command is running (the owner: the layer accepts no other).</summary>
    private NetConnection? Caller()
    {
        int id = CallerConnectionId;
        if (id < 0) id = OwnerConnectionId;
        return World.Net.Connections.TryGetValue(id, out var conn) ? conn : null;
    }
}

/*
 * Coordinates scene changes, client readiness, player objects and ownership between a server and
 * its clients. On the server a change runs from ChangeScene through the asynchronous load to
 * OnSceneLoaded; a remote client does the same from ClientReceiveSceneChange and then reports
 * through SetClientReady. ServerMarkReady is where a connection becomes ready on the server: it
 * receives the spawned objects and any player request held back until then. The pending scene
 * fields tie a finished load to the change that asked for it, so they are set before a load
 * starts. Messages share the _packet writer, which is reset before each one.
 */
using System.Numerics;
using System.Reflection;

namespace Vorka.Engine.Net;

public sealed partial class NetworkSystem
{
    // ------------------------------------------------------------------ scenes and readiness

    /// <summary>
    /// Switches the server and every client to a scene (server). Clients load it and report ready;
    /// networked objects of the old scene go with it, and objects spawned for the new one reach each
    /// client once it is ready.
    /// </summary>
    public void ChangeScene(string scene)
    {
        if (!IsServer)
        {
            Log.Error($"Only the server can switch every peer to scene '{scene}'.");
            return;
        }
        if (!World.Scenes.Exists(scene))
        {
            Log.Error($"Scene '{scene}' does not exist.");
            return;
        }
        // OnSceneLoaded compares against this name, and while it is set readiness reports are held
        // or ignored instead of acted on.
        _serverPendingScene = scene;
        _sceneChangeByNetwork = true;
        _packet.Reset();
        _packet.WriteUShort(NetMessageIds.SceneChange);
        _packet.WriteString(scene);
        // Readiness from the old scene no longer counts, nor do requests held for an earlier
        // change; each client has to report again for the new scene.
        foreach (var c in _connections.Values)
        {
            c.IsReady = false;
            c.PendingReadyScene = null;
            c.PendingAddPlayer = false;
            // The host's own client shares this world, so the load below serves it and it needs no
            // message.
            if (!c.IsLocal) _serverTransport!.Send(c.Id, _packet.Span, Channels.Reliable);
        }
        World.Scenes.LoadAsync(scene);
    }

    private void BeginClientSceneLoad(string scene)
    {
        _clientPendingScene = scene;
        World.Scenes.LoadAsync(scene);
    }

    /// <summary>
    /// Both checks throw before any state changes, so a bad message leaves the client's readiness
    /// and pending scene as they were.
    /// </summary>
    private void ClientReceiveSceneChange(NetReader r)
    {
        string scene = r.ReadString();
        r.ExpectEnd();
        if (!World.Scenes.Exists(scene)) throw new NetFormatException($"unknown scene '{scene}'");
        ClientConnection!.IsReady = false;
        BeginClientSceneLoad(scene);
    }

    /// <summary>
    /// Hook subscribes this to the scene system's Loaded event, so it also runs for loads the
    /// network did not start; comparing names tells them apart.
    /// </summary>
    private void OnSceneLoaded(string scene)
    {
        if (IsServer && scene == _serverPendingScene)
        {
            // Cleared before the notifications, so a handler that calls SetClientReady on a host
            // takes effect at once rather than being ignored.
            _serverPendingScene = null;
            _sceneChangeByNetwork = false;
            ServerSceneName = scene;
            Notify.OnServerSceneChanged(scene);
            // These clients finished loading before the server did. The copy keeps the loop valid
            // if a callback changes the connections.
            foreach (var c in _connections.Values.ToArray())
                if (c.PendingReadyScene == scene)
                {
                    c.PendingReadyScene = null;
                    ServerMarkReady(c);
                }
            // The host's client is only told of the scene here; it becomes ready through
            // SetClientReady.
            if (HasLocalClient && _connections.TryGetValue(LocalClientId, out var local))
                Notify.OnClientSceneChanged(local);
            return;
        }
        if (IsServer)
        {
            // A scene loaded by hand on the server: clients are not told, objects keep their ids.
            ServerSceneName = scene;
            _sceneChangeByNetwork = false;
            return;
        }
        if (ClientConnection != null && scene == _clientPendingScene)
        {
            _clientPendingScene = null;
            Notify.OnClientSceneChanged(ClientConnection);
        }
    }

    /// <summary>Tells the server that this client has loaded its scene and wants its objects.</summary>
    public void SetClientReady()
    {
        var conn = ClientConnection;
        if (conn == null)
        {
            Log.Error("A client can only become ready while connected.");
            return;
        }
        if (conn.IsReady) return;
        if (HasLocalClient)
        {
            // During a server load this call does nothing and is not remembered, so a host has to
            // call again once the scene is loaded.
            if (_serverPendingScene == null) ServerMarkReady(conn);
            return;
        }
        // Set without waiting for an answer; the next scene change message clears it, which lets
        // the client report again.
        conn.IsReady = true;
        _packet.Reset();
        _packet.WriteUShort(NetMessageIds.Ready);
        // The name lets the server tell a report for the current scene from a late one for an
        // earlier scene.
        _packet.WriteString(World.Scenes.ActiveSceneName);
        _clientTransport!.Send(_clientTransportConnection, _packet.Span, Channels.Reliable);
    }

    /// <summary>
    /// Accepts a report only for the scene the server is in or loading. While it loads B, a report
    /// for B is stored and one for A is dropped; once B is loaded, a late report for A is still
    /// dropped.
    /// </summary>
    private void ServerReceiveReady(NetConnection conn, NetReader r)
    {
        string scene = r.ReadString();
        r.ExpectEnd();
        if (conn.IsReady) return;
        if (_serverPendingScene != null)
        {
            // The client is quicker than we are; take its word once our own load is done.
            if (scene == _serverPendingScene) conn.PendingReadyScene = scene;
            return;
        }
        if (scene != ServerSceneName) return;
        ServerMarkReady(conn);
    }

    private void ServerMarkReady(NetConnection conn)
    {
        // Set first, because ServerAddPlayer below checks it and the notified code may too.
        conn.IsReady = true;
        if (!conn.IsLocal)
            foreach (var id in _spawned.Values.ToArray())
                if (id.Owner.IsAlive) SendSpawn(id, conn);
        Notify.OnServerReady(conn);
        if (conn.PendingAddPlayer)
        {
            conn.PendingAddPlayer = false;
            ServerAddPlayer(conn);
        }
    }

    // ------------------------------------------------------------------ player objects

    /// <summary>Asks the server for this client's player object.</summary>
    public void RequestAddPlayer()
    {
        var conn = ClientConnection;
        if (conn == null || !conn.IsReady)
        {
            Log.Error("A player object can only be asked for by a ready client.");
            return;
        }
        if (HasLocalClient)
        {
            ServerAddPlayer(conn);
            return;
        }
        _packet.Reset();
        _packet.WriteUShort(NetMessageIds.AddPlayer);
        _clientTransport!.Send(_clientTransportConnection, _packet.Span, Channels.Reliable);
    }

    /// <summary>
    /// Creates nothing itself: it passes the request to the director, which decides on the object.
    /// A request that arrives while the ready report is held becomes a single flag, so several of
    /// them lead to one notification later.
    /// </summary>
    private void ServerAddPlayer(NetConnection conn)
    {
        if (!conn.IsReady)
        {
            if (conn.PendingReadyScene != null)
            {
                conn.PendingAddPlayer = true;
                return;
            }
            Refuse("add player", $"Ignored a player-object request from {conn}: it is not ready.", conn.Id);
            return;
        }
        Notify.OnServerAddPlayer(conn);
    }

    /// <summary>
    /// Makes an object the connection's player object (server), spawning it if needed and giving the
    /// connection ownership. The previous player object stays; the game destroys it when it wants.
    /// </summary>
    public void SetPlayerObject(int connectionId, SceneObject obj)
    {
        if (!IsServer)
        {
            Log.Error("Only the server hands out player objects.");
            return;
        }
        if (!_connections.TryGetValue(connectionId, out var conn))
        {
            Log.Warning($"No connection {connectionId} to give '{obj.Name}' to.");
            return;
        }
        var id = obj.Get<NetIdentity>();
        if (id == null || !id.IsSpawned)
        {
            // Spawning can fail, so the identity is looked up again and checked before anything is
            // assigned.
            Spawn(obj, connectionId);
            id = obj.Get<NetIdentity>();
            if (id == null || !id.IsSpawned) return;
        }
        else if (id.OwnerConnectionId != connectionId) SetOwner(id, connectionId);
        if (conn.PlayerObject is { } old && old != id) old.IsLocalPlayer = false;
        conn.PlayerObject = id;
        // A local player is started directly, while a ready remote one is told by message.
        if (conn.IsLocal)
        {
            id.IsLocalPlayer = true;
            foreach (var part in id.Parts.ToArray()) Guard(part, static p => p.OnLocalPlayerStarted());
        }
        else if (conn.IsReady)
        {
            _packet.Reset();
            _packet.WriteUShort(NetMessageIds.SetLocalPlayer);
            _packet.WriteVarUInt(id.NetId);
            _serverTransport!.Send(conn.Id, _packet.Span, Channels.Reliable);
        }
    }

    /// <summary>Gives a spawned object to another connection, or to the server with -1 (server).</summary>
    public void SetOwner(NetIdentity id, int connectionId)
    {
        if (!IsServer || !id.IsSpawned) return;
        if (id.OwnerConnectionId == connectionId) return;
        // Moving an object from connection 3 to -1 removes it from 3's Owned and clears 3's
        // PlayerObject if it was that object; the lookup of -1 then finds no new owner to add it
        // to.
        if (_connections.TryGetValue(id.OwnerConnectionId, out var previous))
        {
            previous.Owned.Remove(id);
            if (previous.PlayerObject == id) previous.PlayerObject = null;
        }
        // SetPlayerObject sets this flag again after its call here, so that order must stay.
        id.IsLocalPlayer = false;
        id.OwnerConnectionId = connectionId;
        if (_connections.TryGetValue(connectionId, out var next)) next.Owned.Add(id);
        _packet.Reset();
        _packet.WriteUShort(NetMessageIds.OwnerChanged);
        _packet.WriteVarUInt(id.NetId);
        _packet.WriteInt(connectionId);
        foreach (var c in ReadyRemotes()) _serverTransport!.Send(c.Id, _packet.Span, Channels.Reliable);
        if (id.IsOwner)
            foreach (var part in id.Parts.ToArray()) Guard(part, static p => p.OnOwnershipGained());
    }

    private void ClientReceiveLocalPlayer(NetReader r)
    {
        uint netId = (uint)r.ReadVarUInt();
        r.ExpectEnd();
        var id = FindIdentity(netId) ?? throw new NetFormatException($"unknown object {netId}");
        MakeClientLocalPlayer(id);
    }

    /// <summary>
    /// The client's counterpart to the local branch of SetPlayerObject. Naming the same object
    /// again runs OnLocalPlayerStarted again.
    /// </summary>
    private void MakeClientLocalPlayer(NetIdentity id)
    {
        if (ClientConnection!.PlayerObject is { } old && old != id) old.IsLocalPlayer = false;
        ClientConnection.PlayerObject = id;
        id.IsLocalPlayer = true;
        foreach (var part in id.Parts.ToArray()) Guard(part, static p => p.OnLocalPlayerStarted());
    }

    private void ClientReceiveOwner(NetReader r)
    {
        uint netId = (uint)r.ReadVarUInt();
        int owner = r.ReadInt();
        r.ExpectEnd();
        var id = FindIdentity(netId) ?? throw new NetFormatException($"unknown object {netId}");
        // Read before the owner is overwritten, so the ownership callback runs only on a real gain
        // and not when the message repeats the current owner.
        bool was = id.IsOwner;
        id.OwnerConnectionId = owner;
        // A client's player object must be its own, so losing ownership also ends its local player
        // role.
        if (!id.IsOwner && id.IsLocalPlayer)
        {
            id.IsLocalPlayer = false;
            if (ClientConnection!.PlayerObject == id) ClientConnection.PlayerObject = null;
        }
        if (id.IsOwner && !was)
            foreach (var part in id.Parts.ToArray()) Guard(part, static p => p.OnOwnershipGained());
    }
}

using System.Numerics;
using System.Reflection;

namespace Vorka.Engine.Net;

/// <summary>
/// The world's network peer: a server (usually a host, with the host's own client as connection 0 in
/// the same world and on the same objects), a client of a remote server, or neither. Spawns and mirrors
/// networked objects, carries remote calls, synchronised fields, numbered messages and scene changes.
/// Everything runs on the world's thread: packets are taken in at the start of a frame and field
/// updates go out at its end.
/// </summary>
public sealed class NetworkSystem : WorldSystem
{
    /// <summary>Connection id of the host's own client.</summary>
    public const int LocalClientId = 0;

    private ITransport? _serverTransport;
    private ITransport? _clientTransport;
    private readonly Dictionary<int, NetConnection> _connections = new();
    private readonly HashSet<int> _refused = new();
    private readonly SortedDictionary<uint, NetIdentity> _spawned = new();
    private readonly Dictionary<ushort, Action<NetConnection, NetReader>> _serverHandlers = new();
    private readonly Dictionary<ushort, Action<NetConnection, NetReader>> _clientHandlers = new();
    private readonly Dictionary<Type, RemoteTable> _remoteTables = new();
    private readonly List<(bool toServer, byte[] packet)> _localQueue = new();
    private readonly NetWriter _packet = new(256);
    private readonly NetWriter _block = new(256);
    private readonly NetWriter _blocks = new(256);
    private readonly NetworkDirector _defaults;
    private uint _nextNetId = 1;
    private bool _hooked;
    private bool _sceneChangeByNetwork;
    private string? _serverPendingScene;
    private string? _clientPendingScene;
    private int _clientTransportConnection = -1;

    // The call being written by a Remote helper.
    private CallKind _openKind;
    private int _openTarget;
    private byte _openChannel;
    // The call being delivered, so the method's own first line lets the body run.
    private NetworkedComponent? _incomingComponent;
    private string? _incomingMethod;

    public NetworkSystem() => _defaults = new NetworkDirector { DetachedNet = this };

    // ------------------------------------------------------------------ settings

    /// <summary>Clients must present this key; a peer with another key is refused.</summary>
    public string ConnectionKey { get; set; } = "vorka";
    /// <summary>Most remote clients a server accepts at once; further ones are disconnected.</summary>
    public int MaxConnections { get; set; } = 4;
    /// <summary>Makes the transport for the next start; the relay replaces it.</summary>
    public Func<ITransport>? TransportFactory { get; set; }
    /// <summary>Receives the layer's notifications; without one the layer's own defaults apply.</summary>
    public NetworkDirector? Director { get; set; }

    // ------------------------------------------------------------------ state

    public bool IsServer { get; private set; }
    /// <summary>A server with its own client in this world.</summary>
    public bool IsHost => IsServer && HasLocalClient;
    public bool HasLocalClient { get; private set; }
    /// <summary>A client has been started here (local or remote) and not stopped yet.</summary>
    public bool IsClientActive => HasLocalClient || _clientTransport != null;
    /// <summary>The client is connected to its server (always true for a host's own client).</summary>
    public bool IsClientConnected => ClientConnection != null;
    /// <summary>This peer's client connection id as the server knows it; -1 without a client.</summary>
    public int LocalConnectionId { get; private set; } = -1;
    /// <summary>The local client's connection (a host's is connection 0).</summary>
    public NetConnection? ClientConnection { get; private set; }
    public IReadOnlyDictionary<int, NetConnection> Connections => _connections;
    /// <summary>The scene the server runs (or is switching to).</summary>
    public string ServerSceneName { get; private set; } = "";
    public bool IsSceneChangePending => _serverPendingScene != null || _clientPendingScene != null;
    /// <summary>The connection whose command is running; the host's own calls are 0.</summary>
    public int CurrentCaller { get; private set; } = -1;

    public IEnumerable<NetIdentity> SpawnedObjects => _spawned.Values;
    public NetIdentity? FindIdentity(uint netId) => _spawned.GetValueOrDefault(netId);

    public bool TransportRunning => (_serverTransport?.IsRunning ?? false) || (_clientTransport?.IsRunning ?? false);
    public long TotalBytesSent => (_serverTransport?.TotalBytesSent ?? 0) + (_clientTransport?.TotalBytesSent ?? 0);
    public long UserBytesSent => (_serverTransport?.UserBytesSent ?? 0) + (_clientTransport?.UserBytesSent ?? 0);
    /// <summary>The port the server listens on.</summary>
    public int ServerPort => _serverTransport?.LocalPort ?? 0;
    public ITransport? ServerTransport => _serverTransport;
    public ITransport? ClientTransport => _clientTransport;
    /// <summary>The client transport's id for its one connection, to the server.</summary>
    internal int ClientTransportConnection => _clientTransportConnection;

    private NetworkDirector Notify => Director is { } d && d.Alive() ? d : _defaults;
    private Log Log => World.Log;

    private ITransport MakeTransport() => TransportFactory?.Invoke() ?? new UdpTransport(ConnectionKey);

    private void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        World.Scenes.Loaded += OnSceneLoaded;
    }

    // ------------------------------------------------------------------ starting and stopping

    /// <summary>Starts a server with the host's own client. With a scene name, all peers switch to it first.</summary>
    public bool StartHost(string bindAddress, int port, string? scene = null) => StartServerCore(bindAddress, port, scene, withLocalClient: true);

    /// <summary>Starts a server without a client of its own.</summary>
    public bool StartServer(string bindAddress, int port, string? scene = null) => StartServerCore(bindAddress, port, scene, withLocalClient: false);

    private bool StartServerCore(string bindAddress, int port, string? scene, bool withLocalClient)
    {
        if (IsServer || IsClientActive)
        {
            Log.Error("The network is already running; stop it before starting again.");
            return false;
        }
        Hook();
        var transport = MakeTransport();
        if (!transport.StartServer(bindAddress, port))
        {
            transport.Dispose();
            Log.Error($"Could not listen on {bindAddress}:{port}.");
            return false;
        }
        _serverTransport = transport;
        transport.Connected += OnServerTransportConnected;
        transport.Disconnected += OnServerTransportDisconnected;
        transport.Received += OnServerTransportReceived;
        IsServer = true;
        ServerSceneName = World.Scenes.ActiveSceneName;
        Notify.OnServerStarted();
        if (!string.IsNullOrEmpty(scene) && scene != ServerSceneName) ChangeScene(scene);
        if (withLocalClient)
        {
            HasLocalClient = true;
            LocalConnectionId = LocalClientId;
            var local = new NetConnection(LocalClientId, "local");
            _connections[LocalClientId] = local;
            ClientConnection = local;
            Notify.OnHostStarted();
            Notify.OnServerConnect(local);
            Notify.OnClientConnect(local);
        }
        return true;
    }

    /// <summary>Connects to a server; the connect notification follows once the server has answered.</summary>
    public bool StartClient(string address, int port)
    {
        if (IsServer || IsClientActive)
        {
            Log.Error("The network is already running; stop it before starting again.");
            return false;
        }
        Hook();
        var transport = MakeTransport();
        transport.Connected += id => _clientTransportConnection = id;
        transport.Disconnected += OnClientTransportDisconnected;
        transport.Received += OnClientTransportReceived;
        _clientTransport = transport;
        if (!transport.StartClient(address, port))
        {
            _clientTransport = null;
            transport.Dispose();
            Notify.OnClientError($"could not connect to {address}:{port}");
            return false;
        }
        return true;
    }

    /// <summary>Stops whatever runs: a host stops server and its client, a client disconnects.</summary>
    public void Stop()
    {
        if (IsServer) StopServer();
        else StopClient();
    }

    /// <summary>Disconnects this client. On a host this stops the host.</summary>
    public void StopClient()
    {
        if (IsServer)
        {
            StopServer();
            return;
        }
        var transport = _clientTransport;
        if (transport == null) return;
        _clientTransport = null;
        _clientTransportConnection = -1;
        transport.Stop();
        transport.Dispose();
        // What the server spawned here is a mirror of a server that no longer talks to us.
        foreach (var id in _spawned.Values.ToArray())
        {
            id.System = null;
            if (id.Owner.IsAlive) World.DestroyNow(id.Owner);
        }
        _spawned.Clear();
        ClientConnection = null;
        LocalConnectionId = -1;
        _clientPendingScene = null;
        Notify.OnClientStopped();
    }

    /// <summary>Stops the server (and the host's own client); the objects stay in the world, unnetworked.</summary>
    public void StopServer()
    {
        if (!IsServer) return;
        bool host = HasLocalClient;
        if (host) Notify.OnHostStopped();
        var transport = _serverTransport!;
        _serverTransport = null;
        transport.Stop();
        transport.Dispose();
        foreach (var id in _spawned.Values)
        {
            id.System = null;
            id.NetId = 0;
            id.IsServer = id.IsClient = id.IsLocalPlayer = false;
        }
        _spawned.Clear();
        _connections.Clear();
        _refused.Clear();
        _localQueue.Clear();
        IsServer = false;
        HasLocalClient = false;
        ClientConnection = null;
        LocalConnectionId = -1;
        _serverPendingScene = null;
        _sceneChangeByNetwork = false;
        Notify.OnServerStopped();
        if (host) Notify.OnClientStopped();
    }

    /// <summary>Ends one client's connection (server).</summary>
    public void Disconnect(int connectionId)
    {
        if (!IsServer) return;
        if (connectionId == LocalClientId) return;
        _serverTransport?.Disconnect(connectionId);
    }

    public override void Dispose()
    {
        Stop();
        if (_hooked) World.Scenes.Loaded -= OnSceneLoaded;
    }

    // ------------------------------------------------------------------ frame

    public override void BeginFrame()
    {
        _serverTransport?.Poll();
        _clientTransport?.Poll();
        if (_localQueue.Count > 0)
        {
            var queued = _localQueue.ToArray();
            _localQueue.Clear();
            foreach (var (toServer, packet) in queued)
            {
                if (!HasLocalClient || !_connections.TryGetValue(LocalClientId, out var local)) break;
                if (toServer) RouteServer(local, new ArraySegment<byte>(packet));
                else RouteClient(new ArraySegment<byte>(packet));
            }
        }
    }

    public override void EndFrame()
    {
        if (IsServer) FlushFields();
    }

    // ------------------------------------------------------------------ messages

    private static void CheckGameId(ushort id)
    {
        if (id < NetMessageIds.FirstGameMessage)
            throw new ArgumentOutOfRangeException(nameof(id), $"Message ids below {NetMessageIds.FirstGameMessage} belong to the network layer.");
    }

    /// <summary>Handles a game message arriving at the server; the reader holds the payload.</summary>
    public void RegisterServerHandler(ushort id, Action<NetConnection, NetReader> handler)
    {
        CheckGameId(id);
        _serverHandlers[id] = handler;
    }

    /// <summary>Handles a game message arriving at this client from its server.</summary>
    public void RegisterClientHandler(ushort id, Action<NetConnection, NetReader> handler)
    {
        CheckGameId(id);
        _clientHandlers[id] = handler;
    }

    public void UnregisterServerHandler(ushort id) => _serverHandlers.Remove(id);
    public void UnregisterClientHandler(ushort id) => _clientHandlers.Remove(id);

    private byte[] Frame(ushort id, NetWriter? payload)
    {
        var w = new NetWriter(2 + (payload?.Length ?? 0));
        w.WriteUShort(id);
        if (payload != null) w.WriteRaw(payload.Span);
        return w.ToArray();
    }

    /// <summary>Sends a game message to one client (server). The host's own client gets it next frame.</summary>
    public void SendToClient(int connectionId, ushort id, NetWriter? payload = null, byte channel = Channels.Reliable)
    {
        CheckGameId(id);
        if (!IsServer)
        {
            Log.Error($"Message {id} to a client can only be sent by the server.");
            return;
        }
        SendRaw(connectionId, Frame(id, payload), channel);
    }

    /// <summary>Sends a game message to every connected client (server).</summary>
    public void SendToAllClients(ushort id, NetWriter? payload = null, byte channel = Channels.Reliable, bool readyOnly = false)
    {
        CheckGameId(id);
        if (!IsServer)
        {
            Log.Error($"Message {id} to the clients can only be sent by the server.");
            return;
        }
        var packet = Frame(id, payload);
        foreach (var c in _connections.Values.ToArray())
            if (!readyOnly || c.IsReady) SendRaw(c.Id, packet, channel);
    }

    /// <summary>Sends a game message from this client to its server.</summary>
    public void SendToServer(ushort id, NetWriter? payload = null, byte channel = Channels.Reliable)
    {
        CheckGameId(id);
        if (HasLocalClient) _localQueue.Add((true, Frame(id, payload)));
        else if (_clientTransport != null && _clientTransportConnection >= 0) _clientTransport.Send(_clientTransportConnection, Frame(id, payload), channel);
        else Log.Error($"Message {id} to the server needs a connected client.");
    }

    private void SendRaw(int connectionId, ReadOnlySpan<byte> packet, byte channel)
    {
        if (connectionId == LocalClientId)
        {
            if (HasLocalClient) _localQueue.Add((false, packet.ToArray()));
            return;
        }
        _serverTransport?.Send(connectionId, packet, channel);
    }

    private IEnumerable<NetConnection> ReadyRemotes()
    {
        foreach (var c in _connections.Values)
            if (!c.IsLocal && c.IsReady) yield return c;
    }

    // ------------------------------------------------------------------ server side: transport

    private void OnServerTransportConnected(int id)
    {
        int remotes = _connections.Count - (HasLocalClient ? 1 : 0);
        if (remotes >= MaxConnections)
        {
            Log.Warning($"Refused connection {id}: the server is full ({MaxConnections} connections).");
            _refused.Add(id);
            _serverTransport!.Disconnect(id);
            return;
        }
        var conn = new NetConnection(id, _serverTransport!.DescribeConnection(id));
        _connections[id] = conn;
        _packet.Reset();
        _packet.WriteUShort(NetMessageIds.Welcome);
        _packet.WriteInt(id);
        _packet.WriteString(_serverPendingScene ?? ServerSceneName);
        _serverTransport.Send(id, _packet.Span, Channels.Reliable);
        Notify.OnServerConnect(conn);
    }

    private void OnServerTransportDisconnected(int id, string reason)
    {
        if (_refused.Remove(id)) return;
        if (!_connections.Remove(id, out var conn)) return;
        conn.IsReady = false;
        Notify.OnServerDisconnect(conn, reason);
        // Whatever the game left behind owned by a gone connection now belongs to the server.
        foreach (var owned in conn.Owned.ToArray())
            if (owned.IsSpawned) SetOwner(owned, NetIdentity.ServerOwned);
        conn.Owned.Clear();
    }

    private void OnServerTransportReceived(int id, ArraySegment<byte> data, byte channel)
    {
        if (_connections.TryGetValue(id, out var conn)) RouteServer(conn, data);
    }

    private void RouteServer(NetConnection conn, ArraySegment<byte> data)
    {
        ushort id = 0;
        try
        {
            var r = new NetReader(data);
            id = r.ReadUShort();
            switch (id)
            {
                case NetMessageIds.Ready: ServerReceiveReady(conn, r); break;
                case NetMessageIds.AddPlayer:
                    r.ExpectEnd();
                    ServerAddPlayer(conn);
                    break;
                case NetMessageIds.Command: ReceiveCall(conn, r, CallKind.Command); break;
                default:
                    if (id >= NetMessageIds.FirstGameMessage && _serverHandlers.TryGetValue(id, out var handler)) handler(conn, r);
                    else Log.Warning($"Dropped message {id} from {conn}: the server does not take it.");
                    break;
            }
        }
        catch (NetFormatException e)
        {
            Log.Warning($"Dropped message {id} from {conn}: {e.Message}");
        }
        catch (Exception e)
        {
            Log.Error($"Message {id} from {conn} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    // ------------------------------------------------------------------ client side: transport

    private void OnClientTransportDisconnected(int id, string reason)
    {
        if (_clientTransport == null) return;
        var conn = ClientConnection;
        if (conn == null)
        {
            Notify.OnClientError(reason);
            StopClient();
            return;
        }
        Notify.OnClientDisconnect(conn, reason);
        // The default handling stops the client; make sure a stale client never lingers.
        if (_clientTransport != null) StopClient();
    }

    private void OnClientTransportReceived(int id, ArraySegment<byte> data, byte channel) => RouteClient(data);

    private void RouteClient(ArraySegment<byte> data)
    {
        ushort id = 0;
        try
        {
            var r = new NetReader(data);
            id = r.ReadUShort();
            if (id != NetMessageIds.Welcome && ClientConnection == null) throw new NetFormatException("message before the server's welcome");
            switch (id)
            {
                case NetMessageIds.Welcome: ClientReceiveWelcome(r); break;
                case NetMessageIds.SceneChange: ClientReceiveSceneChange(r); break;
                case NetMessageIds.Spawn: ClientReceiveSpawn(r); break;
                case NetMessageIds.Destroy: ClientReceiveDestroy(r); break;
                case NetMessageIds.Sync: ClientReceiveSync(r); break;
                case NetMessageIds.Rpc: ReceiveCall(ClientConnection!, r, CallKind.Rpc); break;
                case NetMessageIds.Target: ReceiveCall(ClientConnection!, r, CallKind.Target); break;
                case NetMessageIds.SetLocalPlayer: ClientReceiveLocalPlayer(r); break;
                case NetMessageIds.OwnerChanged: ClientReceiveOwner(r); break;
                default:
                    if (id >= NetMessageIds.FirstGameMessage && _clientHandlers.TryGetValue(id, out var handler)) handler(ClientConnection!, r);
                    else Log.Warning($"Dropped message {id} from the server: no handler.");
                    break;
            }
        }
        catch (NetFormatException e)
        {
            Log.Warning($"Dropped message {id} from the server: {e.Message}");
        }
        catch (Exception e)
        {
            Log.Error($"Message {id} from the server failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    private void ClientReceiveWelcome(NetReader r)
    {
        int id = r.ReadInt();
        string scene = r.ReadString();
        r.ExpectEnd();
        if (ClientConnection != null || HasLocalClient) throw new NetFormatException("second welcome");
        LocalConnectionId = id;
        var conn = new NetConnection(id, _clientTransport!.DescribeConnection(_clientTransportConnection));
        ClientConnection = conn;
        if (scene.Length > 0 && scene != World.Scenes.ActiveSceneName) BeginClientSceneLoad(scene);
        Notify.OnClientConnect(conn);
    }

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
        _serverPendingScene = scene;
        _sceneChangeByNetwork = true;
        _packet.Reset();
        _packet.WriteUShort(NetMessageIds.SceneChange);
        _packet.WriteString(scene);
        foreach (var c in _connections.Values)
        {
            c.IsReady = false;
            c.PendingReadyScene = null;
            c.PendingAddPlayer = false;
            if (!c.IsLocal) _serverTransport!.Send(c.Id, _packet.Span, Channels.Reliable);
        }
        World.Scenes.LoadAsync(scene);
    }

    private void BeginClientSceneLoad(string scene)
    {
        _clientPendingScene = scene;
        World.Scenes.LoadAsync(scene);
    }

    private void ClientReceiveSceneChange(NetReader r)
    {
        string scene = r.ReadString();
        r.ExpectEnd();
        if (!World.Scenes.Exists(scene)) throw new NetFormatException($"unknown scene '{scene}'");
        ClientConnection!.IsReady = false;
        BeginClientSceneLoad(scene);
    }

    private void OnSceneLoaded(string scene)
    {
        if (IsServer && scene == _serverPendingScene)
        {
            _serverPendingScene = null;
            _sceneChangeByNetwork = false;
            ServerSceneName = scene;
            Notify.OnServerSceneChanged(scene);
            foreach (var c in _connections.Values.ToArray())
                if (c.PendingReadyScene == scene)
                {
                    c.PendingReadyScene = null;
                    ServerMarkReady(c);
                }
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
            if (_serverPendingScene == null) ServerMarkReady(conn);
            return;
        }
        conn.IsReady = true;
        _packet.Reset();
        _packet.WriteUShort(NetMessageIds.Ready);
        _packet.WriteString(World.Scenes.ActiveSceneName);
        _clientTransport!.Send(_clientTransportConnection, _packet.Span, Channels.Reliable);
    }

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

    private void ServerAddPlayer(NetConnection conn)
    {
        if (!conn.IsReady)
        {
            if (conn.PendingReadyScene != null)
            {
                conn.PendingAddPlayer = true;
                return;
            }
            Log.Warning($"Ignored a player-object request from {conn}: it is not ready.");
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
            Spawn(obj, connectionId);
            id = obj.Get<NetIdentity>();
            if (id == null || !id.IsSpawned) return;
        }
        else if (id.OwnerConnectionId != connectionId) SetOwner(id, connectionId);
        if (conn.PlayerObject is { } old && old != id) old.IsLocalPlayer = false;
        conn.PlayerObject = id;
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
        if (_connections.TryGetValue(id.OwnerConnectionId, out var previous))
        {
            previous.Owned.Remove(id);
            if (previous.PlayerObject == id) previous.PlayerObject = null;
        }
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
        bool was = id.IsOwner;
        id.OwnerConnectionId = owner;
        if (!id.IsOwner && id.IsLocalPlayer)
        {
            id.IsLocalPlayer = false;
            if (ClientConnection!.PlayerObject == id) ClientConnection.PlayerObject = null;
        }
        if (id.IsOwner && !was)
            foreach (var part in id.Parts.ToArray()) Guard(part, static p => p.OnOwnershipGained());
    }

    // ------------------------------------------------------------------ spawning

    /// <summary>Builds a template's object and spawns it on every client (server).</summary>
    public SceneObject? Spawn(Template template, Vector3 position, Quaternion rotation, int ownerConnectionId = NetIdentity.ServerOwned)
    {
        if (!IsServer)
        {
            Log.Error($"Only the server spawns networked objects ('{template.Name}').");
            return null;
        }
        SceneObject obj;
        NetIdentity id;
        // Register before the components wake, so their creation already sees the net id and owner.
        World.BeginBatch();
        try
        {
            obj = World.Create(template, position, rotation);
            id = obj.Get<NetIdentity>() ?? obj.Add<NetIdentity>();
            id.TemplateId = template.Id;
            Register(id, ownerConnectionId);
        }
        finally
        {
            World.EndBatch();
        }
        AnnounceSpawn(id);
        return obj;
    }

    /// <summary>Spawns an object already built from a template (server); its fields may be set first.</summary>
    public void Spawn(SceneObject obj, int ownerConnectionId = NetIdentity.ServerOwned)
    {
        if (!IsServer)
        {
            Log.Error($"Only the server spawns networked objects ('{obj.Name}').");
            return;
        }
        var id = obj.Get<NetIdentity>() ?? obj.Add<NetIdentity>();
        if (id.IsSpawned) return;
        var template = obj.SourceTemplate;
        if (template == null && id.TemplateId < 0)
        {
            Log.Error($"'{obj.Name}' was not built from a template, so clients could not build it.");
            return;
        }
        if (template != null) id.TemplateId = template.Id;
        Register(id, ownerConnectionId);
        AnnounceSpawn(id);
    }

    private void Register(NetIdentity id, int owner)
    {
        id.System = this;
        id.NetId = _nextNetId++;
        id.OwnerConnectionId = owner;
        id.IsServer = true;
        id.IsClient = HasLocalClient;
        id.CollectParts();
        _spawned[id.NetId] = id;
        if (_connections.TryGetValue(owner, out var conn)) conn.Owned.Add(id);
    }

    private void AnnounceSpawn(NetIdentity id)
    {
        foreach (var part in id.Parts.ToArray()) Guard(part, static p => p.OnSpawned());
        if (id.IsOwner)
            foreach (var part in id.Parts.ToArray()) Guard(part, static p => p.OnOwnershipGained());
        if (!id.Owner.IsAlive || !id.IsSpawned) return;
        foreach (var c in ReadyRemotes().ToArray()) SendSpawn(id, c);
        // Everybody who can see it now has its whole state.
        foreach (var part in id.Parts) part.DirtyBits = 0;
    }

    private void SendSpawn(NetIdentity id, NetConnection conn)
    {
        var t = id.Transform;
        _packet.Reset();
        _packet.WriteUShort(NetMessageIds.Spawn);
        _packet.WriteVarUInt(id.NetId);
        _packet.WriteVarUInt((ulong)id.TemplateId);
        _packet.WriteInt(id.OwnerConnectionId);
        _packet.WriteVector3(t.Position);
        _packet.WriteQuaternion(t.Rotation);
        _packet.WriteBool(conn.PlayerObject == id);
        _packet.WriteByte((byte)id.Parts.Count);
        foreach (var part in id.Parts)
        {
            _block.Reset();
            part.WriteInitial(_block);
            _packet.WriteBytes(_block.Span);
        }
        _serverTransport!.Send(conn.Id, _packet.Span, Channels.Reliable);
    }

    private void ClientReceiveSpawn(NetReader r)
    {
        uint netId = (uint)r.ReadVarUInt();
        ulong templateId = r.ReadVarUInt();
        int owner = r.ReadInt();
        var position = r.ReadVector3();
        var rotation = r.ReadQuaternion();
        bool localPlayer = r.ReadBool();
        int count = r.ReadByte();
        var blocks = new NetReader[count];
        for (int i = 0; i < count; i++) blocks[i] = r.ReadBlock(r.ReadCount());
        r.ExpectEnd();
        if (netId == 0) throw new NetFormatException("net id 0");

        if (_spawned.TryGetValue(netId, out var known))
        {
            // Kept across a scene change: bring it up to date.
            if (known.Parts.Count != count) throw new NetFormatException($"object {netId} has {known.Parts.Count} parts, the server sent {count}");
            for (int i = 0; i < count; i++) known.Parts[i].ReadState(blocks[i], initial: true);
            known.OwnerConnectionId = owner;
            if (localPlayer) MakeClientLocalPlayer(known);
            return;
        }
        var template = templateId <= int.MaxValue ? World.Templates.Find((int)templateId) : null;
        if (template == null) throw new NetFormatException($"unknown template {templateId}");

        SceneObject obj;
        NetIdentity id;
        World.BeginBatch();
        try
        {
            obj = World.Create(template, position, rotation);
            id = obj.Get<NetIdentity>() ?? obj.Add<NetIdentity>();
            id.System = this;
            id.NetId = netId;
            id.TemplateId = template.Id;
            id.OwnerConnectionId = owner;
            id.IsClient = true;
            id.CollectParts();
            try
            {
                if (id.Parts.Count != count) throw new NetFormatException($"template '{template.Name}' has {id.Parts.Count} parts, the server sent {count}");
                for (int i = 0; i < count; i++) id.Parts[i].ReadState(blocks[i], initial: true);
            }
            catch
            {
                id.System = null;
                World.DestroyNow(obj);
                throw;
            }
            _spawned[netId] = id;
        }
        finally
        {
            World.EndBatch();
        }
        foreach (var part in id.Parts.ToArray()) Guard(part, static p => p.OnSpawned());
        if (id.IsOwner)
            foreach (var part in id.Parts.ToArray()) Guard(part, static p => p.OnOwnershipGained());
        if (localPlayer && id.IsSpawned) MakeClientLocalPlayer(id);
    }

    /// <summary>Destroys a networked object here and on every client (server only).</summary>
    public void Destroy(SceneObject obj)
    {
        if (!IsServer)
        {
            Log.Error($"Only the server destroys networked objects ('{obj.Name}').");
            return;
        }
        var id = obj.Get<NetIdentity>();
        if (id != null && id.IsSpawned) Unregister(id, tellClients: true);
        World.Destroy(obj);
    }

    internal void IdentityDestroyed(NetIdentity id)
    {
        if (!id.IsSpawned || !_spawned.TryGetValue(id.NetId, out var known) || known != id) return;
        // Objects that go with a scene the clients switch as well need no word.
        Unregister(id, tellClients: IsServer && !_sceneChangeByNetwork);
    }

    private void Unregister(NetIdentity id, bool tellClients)
    {
        _spawned.Remove(id.NetId);
        if (IsServer)
        {
            if (_connections.TryGetValue(id.OwnerConnectionId, out var conn))
            {
                conn.Owned.Remove(id);
                if (conn.PlayerObject == id) conn.PlayerObject = null;
            }
            if (tellClients)
            {
                _packet.Reset();
                _packet.WriteUShort(NetMessageIds.Destroy);
                _packet.WriteVarUInt(id.NetId);
                foreach (var c in ReadyRemotes()) _serverTransport!.Send(c.Id, _packet.Span, Channels.Reliable);
            }
        }
        else if (ClientConnection?.PlayerObject == id) ClientConnection.PlayerObject = null;
        id.System = null;
    }

    private void ClientReceiveDestroy(NetReader r)
    {
        uint netId = (uint)r.ReadVarUInt();
        r.ExpectEnd();
        var id = FindIdentity(netId) ?? throw new NetFormatException($"unknown object {netId}");
        Unregister(id, tellClients: false);
        World.Destroy(id.Owner);
    }

    // ------------------------------------------------------------------ synchronised fields

    private void FlushFields()
    {
        double now = World.Clock.TimeExact;
        bool anyone = false;
        foreach (var c in _connections.Values)
            if (!c.IsLocal && c.IsReady) { anyone = true; break; }
        foreach (var id in _spawned.Values)
        {
            if (!id.Owner.IsAlive) continue;
            int count = 0;
            _blocks.Reset();
            foreach (var part in id.Parts)
            {
                if (part.DirtyBits == 0 || now - part.LastSyncTime < part.SyncInterval - 1e-6) continue;
                if (anyone)
                {
                    _block.Reset();
                    part.WriteDelta(_block, part.DirtyBits);
                    _blocks.WriteByte((byte)part.IndexInObject);
                    _blocks.WriteBytes(_block.Span);
                    count++;
                }
                part.DirtyBits = 0;
                part.LastSyncTime = now;
            }
            if (count == 0) continue;
            _packet.Reset();
            _packet.WriteUShort(NetMessageIds.Sync);
            _packet.WriteVarUInt(id.NetId);
            _packet.WriteByte((byte)count);
            _packet.WriteRaw(_blocks.Span);
            foreach (var c in ReadyRemotes()) _serverTransport!.Send(c.Id, _packet.Span, Channels.Reliable);
        }
    }

    private void ClientReceiveSync(NetReader r)
    {
        uint netId = (uint)r.ReadVarUInt();
        var id = FindIdentity(netId) ?? throw new NetFormatException($"unknown object {netId}");
        int count = r.ReadByte();
        var blocks = new (NetworkedComponent part, NetReader block)[count];
        for (int i = 0; i < count; i++)
        {
            int index = r.ReadByte();
            if (index >= id.Parts.Count) throw new NetFormatException($"object {netId} has no part {index}");
            blocks[i] = (id.Parts[index], r.ReadBlock(r.ReadCount()));
        }
        r.ExpectEnd();
        foreach (var (part, block) in blocks) part.ReadState(block, initial: false);
    }

    // ------------------------------------------------------------------ remote calls

    internal RemoteTable RemoteTableOf(Type type)
    {
        if (!_remoteTables.TryGetValue(type, out var table))
            _remoteTables[type] = table = new RemoteTable(type);
        return table;
    }

    /// <summary>Where the Remote helpers write a call's arguments.</summary>
    internal NetWriter CallWriter => _packet;

    /// <summary>Decides a call's route; on <see cref="CallRoute.Send"/> the header is written and the arguments follow.</summary>
    internal CallRoute OpenCall(NetworkedComponent c, string method, CallKind kind, int target, params ReadOnlySpan<Type> types)
    {
        if (_incomingComponent == c && _incomingMethod == method)
        {
            _incomingComponent = null;
            _incomingMethod = null;
            return CallRoute.RunHere;
        }
        var table = RemoteTableOf(c.GetType());
        var entry = table.Find(method);
        if (entry == null || entry.Kind != kind || !entry.WireTypes.AsSpan().SequenceEqual(types))
        {
            Log.Error(table.IsAmbiguous(method)
                ? $"{c.GetType().Name}.{method} is overloaded; remote calls need one method per name."
                : $"{c.GetType().Name}.{method} is not a {kind} call taking ({string.Join(", ", types.ToArray().Select(t => t.Name))}).");
            return CallRoute.Dropped;
        }
        var id = c.IdentityLink;
        switch (kind)
        {
            case CallKind.Command:
                if (IsServer)
                {
                    CurrentCaller = HasLocalClient ? LocalClientId : -1;
                    return CallRoute.RunHere;
                }
                if (ClientConnection == null || id == null || !id.IsSpawned)
                {
                    Log.Error($"Command {method} on '{c.Owner.Name}' needs a connected client and a spawned object.");
                    return CallRoute.Dropped;
                }
                if (!id.IsOwner)
                {
                    Log.Error($"Command {method} on '{c.Owner.Name}' not sent: this client does not own the object.");
                    return CallRoute.Dropped;
                }
                break;
            case CallKind.Rpc:
            case CallKind.Target:
                if (!IsServer)
                {
                    Log.Error($"{method} on '{c.Owner.Name}' was called on a client; only the server makes {kind} calls.");
                    return CallRoute.Dropped;
                }
                if (id == null || !id.IsSpawned)
                {
                    Log.Error($"{method} on '{c.Owner.Name}' needs a spawned object.");
                    return CallRoute.Dropped;
                }
                if (kind == CallKind.Target)
                {
                    if (target == LocalClientId && HasLocalClient) return CallRoute.RunHere;
                    if (!_connections.TryGetValue(target, out var conn) || !conn.IsReady)
                    {
                        Log.Warning($"{method} on '{c.Owner.Name}' dropped: connection {target} is not there or not ready.");
                        return CallRoute.Dropped;
                    }
                }
                break;
        }
        _openKind = kind;
        _openTarget = target;
        _openChannel = entry.Channel;
        _packet.Reset();
        _packet.WriteUShort(kind switch { CallKind.Command => NetMessageIds.Command, CallKind.Rpc => NetMessageIds.Rpc, _ => NetMessageIds.Target });
        _packet.WriteVarUInt(id!.NetId);
        _packet.WriteByte((byte)c.IndexInObject);
        _packet.WriteVarUInt(entry.Id);
        return CallRoute.Send;
    }

    /// <summary>Sends the call written since <see cref="OpenCall"/>; false when the body must also run here.</summary>
    internal bool SendCall()
    {
        switch (_openKind)
        {
            case CallKind.Command:
                _clientTransport!.Send(_clientTransportConnection, _packet.Span, _openChannel);
                return true;
            case CallKind.Target:
                _serverTransport!.Send(_openTarget, _packet.Span, _openChannel);
                return true;
            default:
                foreach (var c in ReadyRemotes()) _serverTransport!.Send(c.Id, _packet.Span, _openChannel);
                // The host's own client shares the object: the body runs here for it.
                return !HasLocalClient;
        }
    }

    private void ReceiveCall(NetConnection from, NetReader r, CallKind kind)
    {
        uint netId = (uint)r.ReadVarUInt();
        int index = r.ReadByte();
        int methodId = (int)Math.Min(r.ReadVarUInt(), int.MaxValue);
        var id = FindIdentity(netId) ?? throw new NetFormatException($"call for unknown object {netId}");
        if (index >= id.Parts.Count) throw new NetFormatException($"call for part {index} of '{id.Owner.Name}', which has {id.Parts.Count}");
        var part = id.Parts[index];
        var entry = RemoteTableOf(part.GetType()).Find(methodId);
        if (entry == null || entry.Kind != kind) throw new NetFormatException($"{part.GetType().Name} has no {kind} call {methodId}");
        if (kind == CallKind.Command && from.Id != id.OwnerConnectionId)
        {
            Log.Warning($"Refused command {entry.Name} on '{id.Owner.Name}' from {from}: it does not own the object.");
            return;
        }
        int offset = kind == CallKind.Target ? 1 : 0;
        var args = new object?[entry.WireTypes.Length + offset];
        if (offset == 1) args[0] = LocalConnectionId;
        for (int i = 0; i < entry.WireTypes.Length; i++) args[i + offset] = NetCodec.ReadBoxed(r, entry.WireTypes[i]);
        r.ExpectEnd();
        if (!part.Alive()) return;

        var (prevComponent, prevMethod, prevCaller) = (_incomingComponent, _incomingMethod, CurrentCaller);
        _incomingComponent = part;
        _incomingMethod = entry.Name;
        CurrentCaller = kind == CallKind.Command ? from.Id : -1;
        try
        {
            entry.Method.Invoke(part, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Log.Error($"{part.GetType().Name}.{entry.Name} failed: {e.InnerException.GetType().Name}: {e.InnerException.Message}\n{e.InnerException.StackTrace}");
        }
        finally
        {
            (_incomingComponent, _incomingMethod, CurrentCaller) = (prevComponent, prevMethod, prevCaller);
        }
    }

    private void Guard(NetworkedComponent part, Action<NetworkedComponent> call)
    {
        if (!part.Alive()) return;
        try { call(part); }
        catch (Exception e) { Log.Error($"{part.GetType().Name} on '{part.Owner.Name}': {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }
}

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
public sealed partial class NetworkSystem : WorldSystem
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
    // Set while a client turned away for another build waits for its hello to reach the server.
    private double? _clientRefusedUntil;
    private const double RefusedClientLinger = 1.0;

    // The call being written by a Remote helper.
    private CallKind _openKind;
    private int _openTarget;
    private byte _openChannel;
    // The call being delivered, so the method's own first line lets the body run.
    private NetworkedComponent? _incomingComponent;
    private int _incomingMethod = -1;
    // Its arguments are read: an exception from here on is the body's, not a bad payload.
    private bool _incomingStarted;

    public NetworkSystem() => _defaults = new NetworkDirector { DetachedNet = this };

    // ------------------------------------------------------------------ settings

    /// <summary>Clients must present this key; a peer with another key is refused.</summary>
    public string ConnectionKey { get; set; } = "vorka";

    /// <summary>
    /// The key the transports present and expect: <see cref="ConnectionKey"/> and the hash of this
    /// build's templates, remote calls and field layouts, so a peer of another build is refused at connect.
    /// </summary>
    public string ProtocolKey
    {
        get
        {
            // Templates are only ever added, so their count tells when the hash must be made again.
            if (_protocolHash == null || _protocolTemplates != World.Templates.All.Count)
            {
                _protocolHash = ProtocolFingerprint.Of(World.Templates);
                _protocolTemplates = World.Templates.All.Count;
            }
            return ConnectionKey + ProtocolFingerprint.Separator + _protocolHash;
        }
    }

    private string? _protocolHash;
    private int _protocolTemplates = -1;
    /// <summary>Most remote clients a server accepts at once; further ones are disconnected.</summary>
    public int MaxConnections { get; set; } = 4;
    /// <summary>
    /// Seconds a remote client may hold a connection before the game has marked it identified
    /// (<see cref="MarkIdentified"/>); after that the server drops it, so peers that connect and say
    /// nothing cannot fill the slots. 0 or less: never.
    /// </summary>
    public double IdentifyTimeout { get; set; }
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

    private ITransport MakeTransport() => TransportFactory?.Invoke() ?? new UdpTransport(ProtocolKey);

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
        transport.ConnectionRefused += (kind, text) => Refuse(kind, text, -1);
        IsServer = true;
        ServerSceneName = World.Scenes.ActiveSceneName;
        Notify.OnServerStarted();
        if (!string.IsNullOrEmpty(scene) && scene != ServerSceneName) ChangeScene(scene);
        if (withLocalClient)
        {
            HasLocalClient = true;
            LocalConnectionId = LocalClientId;
            var local = new NetConnection(LocalClientId, "local") { IsIdentified = true, KeyChecked = true, ConnectedAt = World.Clock.TimeExact };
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
        _clientRefusedUntil = null;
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
        if (_clientRefusedUntil is { } until && World.Clock.TimeExact >= until) StopClient();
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
        FlushRefusals();
        if (IsServer)
        {
            DropSilentConnections();
            SendPings();
            FlushFields();
        }
        // Whatever this frame sent leaves now rather than at the transport's next tick.
        _serverTransport?.Flush();
        _clientTransport?.Flush();
    }

    /// <summary>The game has heard who this client is: its connection is no longer dropped for silence (server).</summary>
    public void MarkIdentified(int connectionId)
    {
        if (IsServer && _connections.TryGetValue(connectionId, out var conn)) conn.IsIdentified = true;
    }

    private void DropSilentConnections()
    {
        if (IdentifyTimeout <= 0 || _connections.Count == 0) return;
        double now = World.Clock.TimeExact;
        List<NetConnection>? silent = null;
        foreach (var c in _connections.Values)
            if (!c.IsIdentified && !c.IsLocal && !c.Dropping && now - c.ConnectedAt >= IdentifyTimeout) (silent ??= new()).Add(c);
        if (silent == null) return;
        foreach (var c in silent)
        {
            c.Dropping = true;
            Refuse("silent connection", $"Dropped {c}: it did not say who it is within {IdentifyTimeout:0.#} s.", c.Id);
            _serverTransport?.Disconnect(c.Id);
        }
    }
}

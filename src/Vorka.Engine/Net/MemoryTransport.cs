namespace Vorka.Engine.Net;

/// <summary>
/// A network inside one process, for tests, load tests and benchmarks that run a host and its clients
/// side by side. Servers listen on made-up ports; a client reaches a server by port (the address is not
/// looked at). Nothing moves by itself: each transport takes in what reached it when it is polled, so
/// peers stepped in frames see the same deliveries on every run.
/// </summary>
public sealed class MemoryNetwork
{
    /// <summary>The first port handed out when a server asks for any port.</summary>
    public const int FirstPort = 40000;

    private readonly Dictionary<int, MemoryTransport> _listeners = new();
    private readonly Random _loss;
    private int _nextPort = FirstPort;

    public MemoryNetwork(int seed = 1) => _loss = new Random(seed);

    /// <summary>Extra polls of the receiver before a packet or notification arrives (0: its next poll).</summary>
    public int LatencyFrames { get; set; }

    /// <summary>Share of packets on the unreliable channel that are lost, 0 to 1.</summary>
    public double UnreliableLoss { get; set; }

    /// <summary>Polls after which a peer that went silent is given up with the reason "Timeout".</summary>
    public int TimeoutFrames { get; set; } = 240;

    /// <summary>
    /// False makes the link accept any connection key, as a relayed link does (the relay carries no key),
    /// so the network layer's own check of the build is what turns a stranger away.
    /// </summary>
    public bool ChecksKeys { get; set; } = true;

    /// <summary>Packets and notifications sent and not yet taken in by their receiver.</summary>
    public int InFlight { get; internal set; }

    public MemoryTransport CreateTransport(string connectionKey) => new(this, connectionKey);

    internal bool Listen(MemoryTransport server, int port, out int actual)
    {
        if (port == 0)
        {
            while (_listeners.ContainsKey(_nextPort)) _nextPort++;
            port = _nextPort++;
        }
        actual = port;
        if (port is < 1 or > 65535 || _listeners.ContainsKey(port)) return false;
        _listeners[port] = server;
        return true;
    }

    internal void Unlisten(MemoryTransport server, int port)
    {
        if (_listeners.TryGetValue(port, out var s) && s == server) _listeners.Remove(port);
    }

    internal MemoryTransport? Listener(int port) => _listeners.GetValueOrDefault(port);

    internal bool Lose() => UnreliableLoss > 0 && _loss.NextDouble() < UnreliableLoss;
}

/// <summary>
/// One peer on a <see cref="MemoryNetwork"/>, honouring what a UDP connection promises: a connecting peer
/// must present the server's connection key, channel 0 is reliable and ordered, 1 unreliable and
/// sequenced (may lose packets, never reorders), 2 reliable; both ends are told when a connection ends,
/// with the reasons the UDP transport gives. Events are raised only from <see cref="Poll"/>.
/// </summary>
public sealed class MemoryTransport : ITransport
{
    /// <summary>Bytes the UDP library adds to a channelled packet; counted so byte totals are comparable.</summary>
    public const int PacketOverhead = 4;

    /// <summary>The one connection a client has: its server.</summary>
    public const int ServerConnectionId = 1;

    private enum Kind : byte { ConnectRequest, Accepted, Data, Ended }

    private sealed class Link
    {
        public required MemoryTransport Client;
        public MemoryTransport? Server;
        public int ServerSideId;
        public bool Accepted;
        public int IdAt(MemoryTransport me) => me == Client ? ServerConnectionId : ServerSideId;
    }

    private readonly record struct Pending(Kind Kind, Link Link, byte[]? Data = null, byte Channel = 0, string? Reason = null);

    private readonly MemoryNetwork _network;
    private readonly string _key;
    private readonly Dictionary<int, Link> _links = new();
    private readonly PriorityQueue<Pending, (long due, long order)> _inbox = new();
    private long _polls;
    private long _order;
    private int _nextId;
    private bool _isServer;
    private int _port;
    private long _userBytes;
    private long _totalBytes;

    internal MemoryTransport(MemoryNetwork network, string connectionKey)
    {
        _network = network;
        _key = connectionKey;
    }

    public bool IsRunning { get; private set; }
    public int LocalPort => _port;
    public long TotalBytesSent => _totalBytes;
    public long UserBytesSent => _userBytes;

    public event Action<int>? Connected;
    public event Action<int, string>? Disconnected;
    public event Action<int, ArraySegment<byte>, byte>? Received;
    public event Action<string, string>? ConnectionRefused;

    public bool StartServer(string bindAddress, int port)
    {
        if (IsRunning || !_network.Listen(this, port, out _port)) return false;
        _isServer = true;
        IsRunning = true;
        return true;
    }

    public bool StartClient(string address, int port)
    {
        if (IsRunning) return false;
        _isServer = false;
        IsRunning = true;
        var link = new Link { Client = this, Server = _network.Listener(port) };
        _links[ServerConnectionId] = link;
        // Nobody listening there: the attempt fails as an unanswered one would, only sooner.
        if (link.Server == null) Deliver(this, new Pending(Kind.Ended, link, Reason: "ConnectionFailed"));
        else Deliver(link.Server, new Pending(Kind.ConnectRequest, link, System.Text.Encoding.UTF8.GetBytes(_key)));
        return true;
    }

    public void Send(int connectionId, ReadOnlySpan<byte> data, byte channel)
    {
        if (!IsRunning || !_links.TryGetValue(connectionId, out var link) || !link.Accepted) return;
        if (channel >= Channels.Count) channel = Channels.Reliable;
        _userBytes += data.Length;
        _totalBytes += data.Length + PacketOverhead;
        if (channel == Channels.Unreliable && _network.Lose()) return;
        Deliver(Other(link), new Pending(Kind.Data, link, data.ToArray(), channel));
    }

    private MemoryTransport Other(Link link) => link.Client == this ? link.Server! : link.Client;

    public string DescribeConnection(int connectionId) =>
        _isServer ? $"memory client {connectionId} on port {_port}" : $"memory server on port {_links.GetValueOrDefault(connectionId)?.Server?._port}";

    public void Disconnect(int connectionId)
    {
        if (!IsRunning || !_links.Remove(connectionId, out var link)) return;
        if (link.Accepted) Deliver(Other(link), new Pending(Kind.Ended, link, Reason: "RemoteConnectionClose"));
        // Ending a connection is reported here too, as the UDP transport does.
        Deliver(this, new Pending(Kind.Ended, link, Reason: "DisconnectPeerCalled"), local: true);
    }

    public void Stop() => Close("RemoteConnectionClose", 0);

    /// <summary>
    /// Goes away without telling anybody, as a crashed or unplugged peer would: the other ends give up
    /// after <see cref="MemoryNetwork.TimeoutFrames"/> of their polls.
    /// </summary>
    public void StopSilently() => Close("Timeout", _network.TimeoutFrames);

    private void Close(string reason, int delay)
    {
        if (!IsRunning) return;
        IsRunning = false;
        foreach (var link in _links.Values)
            if (link.Accepted) Deliver(Other(link), new Pending(Kind.Ended, link, Reason: reason), delay: delay);
        // Clients still waiting for an answer from this server will not get one.
        foreach (var (item, _) in _inbox.UnorderedItems)
            if (item.Kind == Kind.ConnectRequest) Deliver(item.Link.Client, new Pending(Kind.Ended, item.Link, Reason: "ConnectionFailed"));
        _links.Clear();
        _network.InFlight -= _inbox.Count;
        _inbox.Clear();
        if (_isServer) _network.Unlisten(this, _port);
    }

    public void Poll()
    {
        if (!IsRunning) return;
        _polls++;
        while (IsRunning && _inbox.TryPeek(out var item, out var when) && when.due <= _polls)
        {
            _inbox.Dequeue();
            _network.InFlight--;
            Take(item);
        }
    }

    private void Take(Pending item)
    {
        var link = item.Link;
        int id = link.IdAt(this);
        bool current = _links.GetValueOrDefault(id) == link;
        switch (item.Kind)
        {
            case Kind.ConnectRequest:
                // A client that gave up before the answer has withdrawn its attempt.
                if (!link.Client.IsRunning || link.Client._links.GetValueOrDefault(ServerConnectionId) != link) return;
                if (_network.ChecksKeys && ProtocolFingerprint.Mismatch(_key, System.Text.Encoding.UTF8.GetString(item.Data!), "a memory client") is { } refused)
                {
                    Deliver(link.Client, new Pending(Kind.Ended, link, Reason: "ConnectionRejected: " + refused.ToPeer));
                    ConnectionRefused?.Invoke(refused.Kind, refused.Here);
                    return;
                }
                link.ServerSideId = ++_nextId;
                link.Accepted = true;
                _links[link.ServerSideId] = link;
                // The acceptance goes first, so it reaches the client before anything sent on connect.
                Deliver(link.Client, new Pending(Kind.Accepted, link));
                Connected?.Invoke(link.ServerSideId);
                break;
            case Kind.Accepted:
                if (current) Connected?.Invoke(id);
                break;
            case Kind.Data:
                if (current) Received?.Invoke(id, new ArraySegment<byte>(item.Data!), item.Channel);
                break;
            case Kind.Ended:
                // Our own ending was taken off the list when asked for; a remote one counts only once.
                if (item.Reason == "DisconnectPeerCalled" || current)
                {
                    _links.Remove(id);
                    Disconnected?.Invoke(id, item.Reason!);
                }
                break;
        }
    }

    private void Deliver(MemoryTransport to, Pending item, int delay = 0, bool local = false)
    {
        if (!to.IsRunning) return;
        // Our own notifications do not cross the network, so they come with the next poll.
        long due = to._polls + 1 + (local ? 0 : _network.LatencyFrames + delay);
        to._inbox.Enqueue(item, (due, to._order++));
        _network.InFlight++;
    }

    public void Dispose() => Stop();
}

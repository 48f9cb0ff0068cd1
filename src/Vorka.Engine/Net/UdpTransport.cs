using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Vorka.Engine.Net;

/// <summary>
/// Direct UDP connections. Channel 0 is reliable and ordered, 1 unreliable and sequenced (newest wins),
/// 2 reliable in any order. A connecting peer must present the connection key. The library runs its
/// socket on its own thread; events are queued there and raised here only from <see cref="Poll"/>.
/// </summary>
public sealed class UdpTransport : ITransport
{
    /// <summary>A peer that sends nothing (not even the library's pings) for this long is dropped.</summary>
    public const int DefaultDisconnectTimeoutMs = 4000;

    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly string _key;
    private long _userBytes;
    private long _userBytesReceived;
    private bool _unflushed;
    private bool _isServer;

    public UdpTransport(string connectionKey, int disconnectTimeoutMs = DefaultDisconnectTimeoutMs)
    {
        _key = connectionKey;
        _manager = new NetManager(_listener)
        {
            ChannelsCount = Channels.Count,
            DisconnectTimeout = Math.Clamp(disconnectTimeoutMs, 500, 5000),
            PingInterval = 500,
            EnableStatistics = true,
            AutoRecycle = false,
            UnconnectedMessagesEnabled = false,
            BroadcastReceiveEnabled = false,
            NatPunchEnabled = false,
            IPv6Enabled = false,
        };
        _listener.ConnectionRequestEvent += OnConnectionRequest;
        _listener.PeerConnectedEvent += p => Connected?.Invoke(IdOf(p));
        _listener.PeerDisconnectedEvent += (p, info) => Disconnected?.Invoke(IdOf(p), Describe(info));
        _listener.NetworkReceiveEvent += OnReceive;
    }

    public bool IsRunning => _manager.IsRunning;
    public int LocalPort => _manager.LocalPort;
    public long TotalBytesSent => _manager.Statistics.BytesSent;
    public long UserBytesSent => Interlocked.Read(ref _userBytes);
    public long TotalBytesReceived => _manager.Statistics.BytesReceived;
    public long UserBytesReceived => _userBytesReceived;
    public long PacketsReceived => _manager.Statistics.PacketsReceived;

    public event Action<int>? Connected;
    public event Action<int, string>? Disconnected;
    public event Action<int, ArraySegment<byte>, byte>? Received;
    public event Action<string, string>? ConnectionRefused;

    // The library numbers peers from 0; 0 is the host's own client in the layer above, so shift by one.
    private static int IdOf(LiteNetPeer p) => p.Id + 1;

    public bool StartServer(string bindAddress, int port)
    {
        if (IsRunning) return false;
        var address = Resolve(bindAddress);
        if (address == null) return false;
        _isServer = true;
        return _manager.Start(address, IPAddress.IPv6None, port);
    }

    public bool StartClient(string address, int port)
    {
        if (IsRunning) return false;
        var target = Resolve(address);
        if (target == null) return false;
        _isServer = false;
        // A client talking to this machine binds to loopback as well, so nothing leaves the host.
        var bind = IPAddress.IsLoopback(target) ? IPAddress.Loopback : IPAddress.Any;
        if (!_manager.Start(bind, IPAddress.IPv6None, 0)) return false;
        return _manager.Connect(new IPEndPoint(target, port), _key) != null;
    }

    private static IPAddress? Resolve(string address)
    {
        if (string.IsNullOrWhiteSpace(address) || address == "localhost") return IPAddress.Loopback;
        if (IPAddress.TryParse(address, out var ip)) return ip.AddressFamily == AddressFamily.InterNetwork ? ip : null;
        try
        {
            return Dns.GetHostAddresses(address).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
        }
        catch (SocketException)
        {
            return null;
        }
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (!_isServer)
        {
            request.Reject();
            return;
        }
        string? presented = request.Data.TryGetString(out var s) ? s : null;
        if (ProtocolFingerprint.Mismatch(_key, presented, request.RemoteEndPoint.ToString()) is not { } refused)
        {
            request.Accept();
            return;
        }
        // The reason travels back with the rejection, so the client can say why it was turned away.
        request.Reject(System.Text.Encoding.UTF8.GetBytes(refused.ToPeer));
        ConnectionRefused?.Invoke(refused.Kind, refused.Here);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            _userBytesReceived += reader.AvailableBytes;
            Received?.Invoke(IdOf(peer), new ArraySegment<byte>(reader.RawData, reader.Position, reader.AvailableBytes), channel);
        }
        finally
        {
            reader.Recycle();
        }
    }

    private static string Describe(DisconnectInfo info)
    {
        if (info.SocketErrorCode != SocketError.Success) return $"{info.Reason} ({info.SocketErrorCode})";
        if (info.Reason == DisconnectReason.ConnectionRejected && info.AdditionalData is { AvailableBytes: > 0 and <= 512 } data)
        {
            var why = System.Text.Encoding.UTF8.GetString(data.RawData, data.Position, data.AvailableBytes);
            if (why.All(c => !char.IsControl(c))) return $"{info.Reason}: {why}";
        }
        return info.Reason.ToString();
    }

    private static DeliveryMethod MethodOf(byte channel) => channel switch
    {
        Channels.Unreliable => DeliveryMethod.Sequenced,
        Channels.ReliableUnordered => DeliveryMethod.ReliableUnordered,
        _ => DeliveryMethod.ReliableOrdered,
    };

    public void Send(int connectionId, ReadOnlySpan<byte> data, byte channel)
    {
        if (channel >= Channels.Count) channel = Channels.Reliable;
        if (_manager.GetPeerById(connectionId - 1) is not NetPeer peer || peer.ConnectionState != ConnectionState.Connected) return;
        peer.Send(data, channel, MethodOf(channel));
        Interlocked.Add(ref _userBytes, data.Length);
        _unflushed = true;
    }

    public void Flush()
    {
        // The library's thread sends at its own tick (15 ms); waking it now sends this frame's packets,
        // merged per peer, the moment the frame is done.
        if (!_unflushed || !IsRunning) return;
        _unflushed = false;
        _manager.TriggerUpdate();
    }

    public int MaxUnreliablePayload(int connectionId) =>
        _manager.GetPeerById(connectionId - 1) is NetPeer peer ? peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) : 1024;

    public string DescribeConnection(int connectionId) =>
        _manager.GetPeerById(connectionId - 1) is { } p ? p.ToString() : $"connection {connectionId}";

    public void Disconnect(int connectionId)
    {
        var peer = _manager.GetPeerById(connectionId - 1);
        if (peer != null) _manager.DisconnectPeer(peer);
    }

    public void Stop()
    {
        if (IsRunning) _manager.Stop(sendDisconnectMessages: true);
    }

    /// <summary>Closes the socket without telling anybody, as a crashed or unplugged peer would.</summary>
    internal void StopSilently()
    {
        if (IsRunning) _manager.Stop(sendDisconnectMessages: false);
    }

    public void Poll()
    {
        if (IsRunning) _manager.PollEvents();
    }

    public void Dispose() => Stop();
}

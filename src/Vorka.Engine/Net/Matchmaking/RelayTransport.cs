using System.Buffers.Binary;
using System.Text;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Vorka.Engine.Net.Matchmaking;

/// <summary>
/// A connection through the matchmaking relay, behaving like a direct one. As a server it registers at
/// the relay as the host of its match and sees every relayed client as its own connection; as a client
/// it reaches the relay with its join ticket and sees one connection, the host. Channels, events and
/// counters mean what they mean on a direct link.
/// </summary>
public sealed class RelayTransport : ITransport
{
    /// <summary>The one connection a client has: its host.</summary>
    public const int HostConnectionId = 1;

    private readonly bool _asHost;
    private readonly ulong _matchId;
    private readonly string _secret;
    private readonly string _relayAddress;
    private readonly int _relayPort;

    private readonly EventBasedNetListener _listener = new();
    private NetManager? _net;
    private NetPeer? _relay;
    private bool _relayConnected;
    private bool _stopAfterPoll;

    // Host side: relay's client ids ↔ our connection ids. Relay ids are never reused, so an id that
    // ended stays ended even if a late unreliable packet for it arrives.
    private readonly Dictionary<int, int> _localByRelay = new();
    private readonly Dictionary<int, int> _relayByLocal = new();
    private readonly HashSet<int> _endedRelayIds = new();
    private int _nextLocalId;

    private readonly Queue<Action> _pending = new();
    private byte[] _sendBuffer = new byte[2048];
    private long _userBytesSent;
    private long _userBytesReceived;
    private bool _unflushed;

    private RelayTransport(bool asHost, ulong matchId, string secret, string relayAddress, int relayPort)
    {
        _asHost = asHost;
        _matchId = matchId;
        _secret = secret;
        _relayAddress = relayAddress;
        _relayPort = relayPort;
        _listener.PeerConnectedEvent += OnPeerConnected;
        _listener.PeerDisconnectedEvent += OnPeerDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
    }

    /// <summary>Hosts <paramref name="match"/> through the relay named in the service's answer.</summary>
    public static RelayTransport ForHost(CreatedMatch match) =>
        new(true, match.MatchId, match.HostToken, match.RelayAddress, match.RelayPort);

    /// <summary>Joins through the relay with the ticket from the service's answer.</summary>
    public static RelayTransport ForClient(JoinedMatch join) =>
        new(false, join.MatchId, join.Ticket, join.RelayAddress, join.RelayPort);

    public ulong MatchId => _matchId;
    public bool IsHost => _asHost;

    /// <summary>Host: the relay accepted this peer as the match's host.</summary>
    public bool IsRegistered => _asHost && _relayConnected;

    /// <summary>Host: the link to the relay ended (refused, lost, or the match was removed).</summary>
    public event Action<string>? RelayLost;

    public bool IsRunning => _net is { IsRunning: true } && !_stopAfterPoll;

    /// <summary>The local UDP port of the link to the relay.</summary>
    public int LocalPort => _net?.LocalPort ?? 0;

    public long TotalBytesSent => _net?.Statistics.BytesSent ?? 0;
    public long UserBytesSent => _userBytesSent;
    public long TotalBytesReceived => _net?.Statistics.BytesReceived ?? 0;
    public long UserBytesReceived => _userBytesReceived;
    public long PacketsReceived => _net?.Statistics.PacketsReceived ?? 0;

    public void Flush()
    {
        // As on a direct link: this frame's packets leave now, not at the library's next tick.
        if (!_unflushed || _net is not { IsRunning: true } net) return;
        _unflushed = false;
        net.TriggerUpdate();
    }

    public int MaxUnreliablePayload(int connectionId) =>
        _relay == null ? 1024 : _relay.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) - (_asHost ? RelayWire.HeaderSize : 0);

    public event Action<int>? Connected;
    public event Action<int, string>? Disconnected;
    public event Action<int, ArraySegment<byte>, byte>? Received;

    /// <summary>
    /// Registers at the relay as the match's host. A relayed host listens on no port of its own, so
    /// the arguments are not used; the relay's address came with the match.
    /// </summary>
    public bool StartServer(string bindAddress, int port)
    {
        if (!_asHost) throw new InvalidOperationException("This relay link was made to join a match, not to host one.");
        var hello = new NetDataWriter();
        hello.Put(RelayWire.HelloHost);
        hello.Put(_matchId);
        hello.Put(_secret);
        return Open(_relayAddress, _relayPort, hello);
    }

    /// <summary>
    /// Reaches the relay at <paramref name="address"/>:<paramref name="port"/> (the join answer's, which
    /// an empty address or port 0 stands for) and presents the ticket.
    /// </summary>
    public bool StartClient(string address, int port)
    {
        if (_asHost) throw new InvalidOperationException("This relay link was made to host a match, not to join one.");
        var hello = new NetDataWriter();
        hello.Put(RelayWire.HelloClient);
        hello.Put(_secret);
        return Open(string.IsNullOrEmpty(address) ? _relayAddress : address, port == 0 ? _relayPort : port, hello);
    }

    private bool Open(string address, int port, NetDataWriter hello)
    {
        if (_net != null) return false;
        var net = new NetManager(_listener)
        {
            ChannelsCount = Channels.Count,
            AutoRecycle = true,
            EnableStatistics = true,
            IPv6Enabled = false,
        };
        if (!net.Start()) return false;
        _net = net;
        _stopAfterPoll = false;
        _relay = net.Connect(address, port, hello);
        if (_relay == null)
        {
            net.Stop();
            _net = null;
            return false;
        }
        return true;
    }

    public void Send(int connectionId, ReadOnlySpan<byte> data, byte channel)
    {
        // Same rule as a direct link: an unknown channel is taken as the reliable one.
        if (channel >= Channels.Count) channel = Channels.Reliable;
        var method = DeliveryFor(channel);
        if (_relay == null || !_relayConnected) return;
        if (!_asHost)
        {
            if (connectionId != HostConnectionId) return;
            _relay.Send(data, channel, method);
            _userBytesSent += data.Length;
            _unflushed = true;
            return;
        }
        if (!_relayByLocal.TryGetValue(connectionId, out int relayId)) return;
        int size = RelayWire.HeaderSize + data.Length;
        if (size > _sendBuffer.Length) _sendBuffer = new byte[Math.Max(size, _sendBuffer.Length * 2)];
        WriteHeader(_sendBuffer, RelayWire.Data, relayId);
        data.CopyTo(_sendBuffer.AsSpan(RelayWire.HeaderSize));
        _relay.Send(_sendBuffer.AsSpan(0, size), channel, method);
        _userBytesSent += data.Length;
        _unflushed = true;
    }

    private static DeliveryMethod DeliveryFor(byte channel) => channel switch
    {
        Channels.Reliable => DeliveryMethod.ReliableOrdered,
        Channels.Unreliable => DeliveryMethod.Sequenced,
        _ => DeliveryMethod.ReliableUnordered,
    };

    /// <summary>A readable name of a connection, for logs.</summary>
    public string DescribeConnection(int connectionId) =>
        _asHost
            ? _relayByLocal.TryGetValue(connectionId, out int relayId) ? $"relayed client {relayId} of match {_matchId}" : $"connection {connectionId}"
            : $"host of match {_matchId} via relay {_relayAddress}:{_relayPort}";

    public void Disconnect(int connectionId)
    {
        if (_relay == null) return;
        if (!_asHost)
        {
            if (connectionId != HostConnectionId || !_relayConnected) return;
            _relayConnected = false;
            _relay.Disconnect();
            _pending.Enqueue(() => Disconnected?.Invoke(HostConnectionId, "disconnected"));
            return;
        }
        if (!_relayByLocal.TryGetValue(connectionId, out int relayId)) return;
        Forget(relayId, connectionId);
        if (_relayConnected)
        {
            Span<byte> kick = stackalloc byte[RelayWire.HeaderSize];
            WriteHeader(kick, RelayWire.Kick, relayId);
            _relay.Send(kick, Channels.Reliable, DeliveryMethod.ReliableOrdered);
        }
        _pending.Enqueue(() => Disconnected?.Invoke(connectionId, "disconnected"));
    }

    public void Stop()
    {
        var net = _net;
        _net = null;
        _relay = null;
        _relayConnected = false;
        _stopAfterPoll = false;
        _localByRelay.Clear();
        _relayByLocal.Clear();
        _pending.Clear();
        net?.Stop();
    }

    public void Dispose() => Stop();

    public void Poll()
    {
        while (_pending.Count > 0) _pending.Dequeue()();
        _net?.PollEvents();
        if (_stopAfterPoll) Stop();
    }

    // ---------------------------------------------------------------- relay events

    private void OnPeerConnected(NetPeer peer)
    {
        if (peer != _relay) return;
        _relayConnected = true;
        if (!_asHost) Connected?.Invoke(HostConnectionId);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != _relay) return;
        bool wasConnected = _relayConnected;
        _relayConnected = false;
        string reason = Describe(info);
        if (_asHost)
        {
            // Every relayed client was reached through this link: they are all gone with it.
            foreach (var (relayId, localId) in _localByRelay.ToList())
            {
                Forget(relayId, localId);
                Disconnected?.Invoke(localId, reason);
            }
            RelayLost?.Invoke(reason);
            // A host cut off from the relay serves nobody any more.
            _stopAfterPoll = true;
        }
        else if (wasConnected || info.Reason != DisconnectReason.DisconnectPeerCalled)
            Disconnected?.Invoke(HostConnectionId, reason);
    }

    private static string Describe(DisconnectInfo info)
    {
        var extra = info.AdditionalData;
        if (extra is { AvailableBytes: > 0 and <= 256 })
            return Encoding.UTF8.GetString(extra.GetRemainingBytesSpan());
        return info.Reason switch
        {
            DisconnectReason.ConnectionFailed => "could not reach the relay",
            DisconnectReason.Timeout => "relay timed out",
            DisconnectReason.RemoteConnectionClose => "closed by the relay",
            DisconnectReason.DisconnectPeerCalled => "disconnected",
            _ => info.Reason.ToString(),
        };
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer != _relay || channel >= Channels.Count) return;
        var data = reader.GetRemainingBytesSegment();
        if (!_asHost)
        {
            if (!_relayConnected) return;
            _userBytesReceived += data.Count;
            Received?.Invoke(HostConnectionId, data, channel);
            return;
        }
        if (data.Count < RelayWire.HeaderSize) return;
        byte kind = data[0];
        int relayId = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(1, 4));
        switch (kind)
        {
            case RelayWire.ClientJoined:
                Known(relayId);
                break;
            case RelayWire.ClientLeft:
                if (_localByRelay.TryGetValue(relayId, out int leaving))
                {
                    Forget(relayId, leaving);
                    Disconnected?.Invoke(leaving, "client left");
                }
                else _endedRelayIds.Add(relayId);
                break;
            case RelayWire.Data:
                // An unreliable packet may overtake the reliable join notice; the first word from a
                // client counts as its arrival.
                if (Known(relayId) is int from)
                {
                    _userBytesReceived += data.Count - RelayWire.HeaderSize;
                    Received?.Invoke(from, data.Slice(RelayWire.HeaderSize), channel);
                }
                break;
        }
    }

    /// <summary>The connection id of a live relayed client, raising Connected the first time.</summary>
    private int? Known(int relayId)
    {
        if (_localByRelay.TryGetValue(relayId, out int id)) return id;
        if (_endedRelayIds.Contains(relayId)) return null;
        id = ++_nextLocalId;
        _localByRelay[relayId] = id;
        _relayByLocal[id] = relayId;
        Connected?.Invoke(id);
        return id;
    }

    private void Forget(int relayId, int localId)
    {
        _localByRelay.Remove(relayId);
        _relayByLocal.Remove(localId);
        _endedRelayIds.Add(relayId);
    }

    private static void WriteHeader(Span<byte> buffer, byte kind, int relayId)
    {
        buffer[0] = kind;
        BinaryPrimitives.WriteInt32LittleEndian(buffer.Slice(1, 4), relayId);
    }
}

using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using LiteNetLib.Utils;
using Microsoft.Extensions.Logging;

namespace Vorka.Matchmaker.Relay;

/// <summary>
/// Forwards packets between a match's host and the clients that joined it, and nothing else. All
/// relay state lives on the relay's own thread; other threads only post match removals to it.
/// The transport runs without threads of its own: the relay's thread sleeps in the socket until a
/// datagram arrives, handles it and sends what it forwarded at once, so a hop through the relay
/// costs the relay's own work and no wait for a poll or an update tick.
/// </summary>
public sealed class RelayServer : IDisposable
{
    /// <summary>The transport, with a wait on its socket for the relay's loop.</summary>
    private sealed class RelayNet(INetEventListener listener) : NetManager(listener)
    {
        /// <summary>
        /// Gives the socket room for a burst: one thread reads, forwards and sends, so datagrams wait
        /// in the socket while it forwards the ones before them (the system may grant less).
        /// </summary>
        public void WidenReceiveBuffer(int bytes)
        {
            try
            {
                if (_udpSocketv4 is { } socket && socket.ReceiveBufferSize < bytes) socket.ReceiveBufferSize = bytes;
            }
            catch (SocketException)
            {
                // Kept at the size the transport chose.
            }
        }

        /// <summary>Sleeps until a datagram is waiting or <paramref name="microseconds"/> pass.</summary>
        public void WaitForDatagram(int microseconds)
        {
            var socket = _udpSocketv4;
            if (socket == null || socket.Available > 0) return;
            try
            {
                socket.Poll(microseconds, SelectMode.SelectRead);
            }
            catch (ObjectDisposedException)
            {
                // Stopped under the wait: the loop ends on its own.
            }
        }
    }

    private sealed class HostLink(ulong matchId, NetPeer peer)
    {
        public readonly ulong MatchId = matchId;
        public readonly NetPeer Peer = peer;
        public readonly Dictionary<int, NetPeer> Clients = new();
    }

    private sealed class ClientLink(int id, ulong matchId, HostLink host)
    {
        public readonly int Id = id;
        public readonly ulong MatchId = matchId;
        /// <summary>Null once the client is cut off from its host (host left, or kicked).</summary>
        public HostLink? Host = host;
    }

    private readonly MatchRegistry _registry;
    private readonly MatchmakerOptions _options;
    private readonly ILogger _log;
    private readonly EventBasedNetListener _listener = new();
    private readonly RelayNet _net;
    private readonly Dictionary<ulong, HostLink> _hosts = new();
    private readonly ConcurrentQueue<ulong> _removed = new();
    private byte[] _buffer = new byte[2048];
    private Thread? _thread;
    private volatile bool _running;
    private int _nextClientId;
    private bool _forwarded;

    public RelayServer(MatchRegistry registry, MatchmakerOptions options, ILogger<RelayServer> log)
    {
        _registry = registry;
        _options = options;
        _log = log;
        _net = new RelayNet(_listener)
        {
            ChannelsCount = RelayProtocol.ChannelCount,
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = 10_000,
            UnconnectedMessagesEnabled = true,
        };
        _listener.ConnectionRequestEvent += OnConnectionRequest;
        _listener.PeerDisconnectedEvent += OnPeerDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
        _listener.NetworkReceiveUnconnectedEvent += OnProbe;
        _registry.MatchRemoved += id => _removed.Enqueue(id);
    }

    /// <summary>The UDP port the relay listens on (after <see cref="Start"/>).</summary>
    public int Port => _net.LocalPort;

    public bool IsRunning => _running;

    public void Start()
    {
        if (_running) return;
        if (!IPAddress.TryParse(_options.RelayBind, out var bind))
            throw new ArgumentException($"relay bind address is not an IP address: {_options.RelayBind}");
        if (!_net.Start(bind, IPAddress.IPv6Loopback, _options.RelayPort, manualMode: true))
            throw new InvalidOperationException($"relay could not listen on {_options.RelayBind}:{_options.RelayPort}");
        _net.WidenReceiveBuffer(4 << 20);
        _running = true;
        _thread = new Thread(Run) { IsBackground = true, Name = "relay" };
        _thread.Start();
        _log.LogInformation("relay listening on udp {Address}:{Port}", _options.RelayBind, Port);
    }

    public void Stop()
    {
        if (!_running) return;
        _running = false;
        _thread?.Join();
        _net.Stop();
    }

    public void Dispose() => Stop();

    private void Run()
    {
        // The transport's own timing (resends, pings, time-outs) advances at least every update
        // period; between those the thread waits in the socket, so an idle relay costs nothing.
        var clock = Stopwatch.StartNew();
        double lastUpdate = 0, lastPings = 0;
        while (_running)
        {
            try
            {
                double due = Math.Min(_net.UpdateTime, _net.UpdateTime - (clock.Elapsed.TotalMilliseconds - lastUpdate));
                // The socket's wait counts whole milliseconds: rounded up, so the thread never spins
                // out the last fraction of one.
                if (due > 0) _net.WaitForDatagram((int)Math.Ceiling(due) * 1000);
                // In manual mode this reads every waiting datagram and raises its events here.
                _net.PollEvents();
                while (_removed.TryDequeue(out var id))
                    if (_hosts.TryGetValue(id, out var host)) DropHost(host, "match ended", disconnectHost: true);
                double now = clock.Elapsed.TotalMilliseconds;
                if (now - lastPings >= PingPublishMs)
                {
                    lastPings = now;
                    foreach (var host in _hosts.Values) _registry.SetHostPing(host.MatchId, host.Peer.RoundTripTime);
                }
                if (_forwarded || now - lastUpdate >= _net.UpdateTime)
                {
                    // Sends leave on an update: forwarded packets go now, not on the next period.
                    _forwarded = false;
                    _net.ManualUpdate((float)Math.Max(now - lastUpdate, 0.001));
                    lastUpdate = now;
                }
            }
            catch (Exception e)
            {
                // One bad event must not take the relay down for every other match.
                _log.LogError(e, "relay event failed");
            }
        }
    }

    /// <summary>How often the hosts' round trips are handed to the match list.</summary>
    private const double PingPublishMs = 500;

    /// <summary>A client's probe goes straight back; anything else without a connection is ignored.</summary>
    private void OnProbe(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        var data = reader.GetRemainingBytesSpan();
        if (type != UnconnectedMessageType.BasicMessage || data.Length != RelayProtocol.ProbeSize
            || BinaryPrimitives.ReadUInt32BigEndian(data) != RelayProtocol.ProbeTag)
            return;
        _net.SendUnconnectedMessage(data, from);
    }

    private static void Reject(ConnectionRequest request, string reason) =>
        request.Reject(Encoding.UTF8.GetBytes(reason));

    private void OnConnectionRequest(ConnectionRequest request)
    {
        var data = request.Data;
        if (data.AvailableBytes > RelayProtocol.MaxConnectData || !data.TryGetByte(out var kind))
        {
            Reject(request, "bad request");
            return;
        }
        if (kind == RelayProtocol.HelloHost)
        {
            if (!data.TryGetULong(out var matchId) || !data.TryGetString(out var token))
            {
                Reject(request, "bad request");
                return;
            }
            if (_hosts.ContainsKey(matchId) || !_registry.ConnectHost(matchId, token))
            {
                Reject(request, "host refused");
                return;
            }
            var peer = request.Accept();
            var host = new HostLink(matchId, peer);
            peer.Tag = host;
            _hosts[matchId] = host;
            _log.LogInformation("host registered for match {Match}", matchId);
        }
        else if (kind == RelayProtocol.HelloClient)
        {
            if (!data.TryGetString(out var ticket))
            {
                Reject(request, "bad request");
                return;
            }
            var matchId = _registry.RedeemTicket(ticket, out var reason);
            if (matchId == null || !_hosts.TryGetValue(matchId.Value, out var host))
            {
                if (matchId != null) _registry.ClientLeft(matchId.Value);
                Reject(request, matchId == null ? reason : "host not connected");
                return;
            }
            var peer = request.Accept();
            var client = new ClientLink(++_nextClientId, host.MatchId, host);
            peer.Tag = client;
            host.Clients[client.Id] = peer;
            // Told now: the transport raises its own connect event inside Accept, before the link is
            // known. The client's first packets are read on this thread after this returns, so the
            // host still hears of the client before any of them.
            SendControl(host, RelayProtocol.ClientJoined, client.Id);
            _log.LogInformation("client {Client} joined match {Match}", client.Id, host.MatchId);
        }
        else Reject(request, "bad request");
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        switch (peer.Tag)
        {
            case HostLink host:
                DropHost(host, "host left", disconnectHost: false);
                break;
            case ClientLink client:
                DetachClient(client, notifyHost: true);
                break;
        }
        peer.Tag = null!;
    }

    private void DetachClient(ClientLink client, bool notifyHost)
    {
        if (client.Host is not { } host) return;
        client.Host = null;
        host.Clients.Remove(client.Id);
        _registry.ClientLeft(client.MatchId);
        if (notifyHost) SendControl(host, RelayProtocol.ClientLeft, client.Id);
        _log.LogInformation("client {Client} left match {Match}", client.Id, client.MatchId);
    }

    private void DropHost(HostLink host, string reason, bool disconnectHost)
    {
        if (!_hosts.TryGetValue(host.MatchId, out var current) || current != host) return;
        _hosts.Remove(host.MatchId);
        var why = Encoding.UTF8.GetBytes(reason);
        foreach (var clientPeer in host.Clients.Values.ToList())
        {
            if (clientPeer.Tag is ClientLink c) c.Host = null;
            _net.DisconnectPeer(clientPeer, why);
        }
        host.Clients.Clear();
        if (disconnectHost) _net.DisconnectPeer(host.Peer, why);
        _registry.DisconnectHost(host.MatchId);
        _log.LogInformation("host of match {Match} gone: {Reason}", host.MatchId, reason);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (channel >= RelayProtocol.ChannelCount) return;
        switch (peer.Tag)
        {
            case HostLink host:
                FromHost(host, reader.GetRemainingBytesSpan(), channel, method);
                break;
            case ClientLink { Host: { } host } client:
                FromClient(host, client, reader.GetRemainingBytesSpan(), channel, method);
                break;
        }
    }

    private void FromHost(HostLink host, ReadOnlySpan<byte> packet, byte channel, DeliveryMethod method)
    {
        if (packet.Length < RelayProtocol.HeaderSize) return;
        byte kind = packet[0];
        int clientId = BinaryPrimitives.ReadInt32LittleEndian(packet.Slice(1, 4));
        // Only this host's own clients can be addressed.
        if (!host.Clients.TryGetValue(clientId, out var clientPeer)) return;
        if (kind == RelayProtocol.Data)
            TrySend(clientPeer, packet[RelayProtocol.HeaderSize..], channel, method);
        else if (kind == RelayProtocol.Kick && clientPeer.Tag is ClientLink client)
        {
            DetachClient(client, notifyHost: false);
            _net.DisconnectPeer(clientPeer, Encoding.UTF8.GetBytes("disconnected by host"));
        }
    }

    private void FromClient(HostLink host, ClientLink client, ReadOnlySpan<byte> payload, byte channel, DeliveryMethod method)
    {
        // Reliable packets arrive reassembled and may be far larger than one datagram.
        int size = RelayProtocol.HeaderSize + payload.Length;
        if (size > _buffer.Length) _buffer = new byte[Math.Max(size, _buffer.Length * 2)];
        _buffer[0] = RelayProtocol.Data;
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(1, 4), client.Id);
        payload.CopyTo(_buffer.AsSpan(RelayProtocol.HeaderSize));
        TrySend(host.Peer, _buffer.AsSpan(0, size), channel, method);
    }

    private void SendControl(HostLink host, byte kind, int clientId)
    {
        Span<byte> packet = stackalloc byte[RelayProtocol.HeaderSize];
        packet[0] = kind;
        BinaryPrimitives.WriteInt32LittleEndian(packet[1..], clientId);
        TrySend(host.Peer, packet, 0, DeliveryMethod.ReliableOrdered);
    }

    private void TrySend(NetPeer peer, ReadOnlySpan<byte> data, byte channel, DeliveryMethod method)
    {
        try
        {
            peer.Send(data, channel, method);
            _forwarded = true;
        }
        catch (TooBigPacketException)
        {
            // An unreliable packet that fitted the sender's link but not with the relay header: dropped,
            // as the network would drop it.
        }
    }
}

using System.Numerics;
using System.Reflection;

namespace Vorka.Engine.Net;

public sealed partial class NetworkSystem
{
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

    /// <summary>The refusal kind under which malformed or unknown messages from a client are counted.</summary>
    public const string DroppedMessage = "dropped message";

    private void OnServerTransportConnected(int id)
    {
        int remotes = _connections.Count - (HasLocalClient ? 1 : 0);
        if (remotes >= MaxConnections)
        {
            // Counted together for every peer: each attempt comes on a connection id of its own.
            Refuse("server full", $"Refused connection {id}: the server is full ({MaxConnections} connections).", -1);
            _refused.Add(id);
            _serverTransport!.Disconnect(id);
            return;
        }
        var conn = new NetConnection(id, _serverTransport!.DescribeConnection(id)) { ConnectedAt = World.Clock.TimeExact };
        _connections[id] = conn;
        _packet.Reset();
        _packet.WriteUShort(NetMessageIds.Welcome);
        _packet.WriteInt(id);
        _packet.WriteString(_serverPendingScene ?? ServerSceneName);
        _packet.WriteString(ProtocolKey);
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
            if (!conn.KeyChecked)
            {
                ServerReceiveHello(conn, id, r);
                return;
            }
            switch (id)
            {
                case NetMessageIds.Ready: ServerReceiveReady(conn, r); break;
                case NetMessageIds.AddPlayer:
                    r.ExpectEnd();
                    ServerAddPlayer(conn);
                    break;
                case NetMessageIds.Command: ReceiveCall(conn, r, CallKind.Command); break;
                case NetMessageIds.Pong: ServerReceivePong(conn, r); break;
                default:
                    if (id >= NetMessageIds.FirstGameMessage && _serverHandlers.TryGetValue(id, out var handler)) handler(conn, r);
                    else Refuse(DroppedMessage, $"Dropped message {id} from {conn}: the server does not take it.", conn.Id);
                    break;
            }
        }
        catch (NetFormatException e)
        {
            // A client can send these as fast as it likes: folded, so a flood cannot fill the disk.
            Refuse(DroppedMessage, $"Dropped message {id} from {conn}: {e.Message}", conn.Id);
        }
        catch (Exception e)
        {
            RefuseFailure(RefusalKinds.Failed, $"Message {id} from {conn} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}", conn.Id);
        }
    }

    // ------------------------------------------------------------------ round trips

    /// <summary>Seconds between pings to each remote client.</summary>
    public const double PingInterval = 0.5;

    /// <summary>Server: each remote client gets the clock every half second, once its last ping came back (or was lost).</summary>
    private void SendPings()
    {
        double now = World.Clock.TimeExact;
        foreach (var c in _connections.Values)
        {
            if (c.IsLocal || !c.KeyChecked || c.Dropping) continue;
            if (!double.IsNaN(c.LastPingSent) && now - c.LastPingSent < PingInterval * (c.PingAnswered ? 1 : 4)) continue;
            c.LastPingSent = now;
            c.PingAnswered = false;
            _packet.Reset();
            _packet.WriteUShort(NetMessageIds.Ping);
            _packet.WriteDouble(now);
            SendRaw(c.Id, _packet.Span, Channels.Unreliable);
        }
    }

    private readonly NetWriter _echo = new();

    private void ClientEcho(NetReader r)
    {
        double sent = r.ReadDouble();
        r.ExpectEnd();
        if (_clientTransport == null || _clientTransportConnection < 0) return;
        _echo.Reset();
        _echo.WriteUShort(NetMessageIds.Pong);
        _echo.WriteDouble(sent);
        _clientTransport.Send(_clientTransportConnection, _echo.Span, Channels.Unreliable);
    }

    /// <summary>Only the echo of the ping last sent counts: an old or made-up time would make the link look shorter.</summary>
    private void ServerReceivePong(NetConnection conn, NetReader r)
    {
        double sent = r.ReadDouble();
        r.ExpectEnd();
        if (conn.PingAnswered || sent != conn.LastPingSent) return;
        conn.PingAnswered = true;
        double rtt = Math.Max(0, World.Clock.TimeExact - sent);
        conn.RoundTrip = conn.RoundTrip <= 0 ? rtt : (conn.RoundTrip + rtt) * 0.5;
    }

    /// <summary>
    /// The first message of every remote client names the build it runs. Transports that carry a
    /// connection key have checked it already; a relayed link has not, so this check is the one that
    /// keeps a peer of another build from misreading everything after it.
    /// </summary>
    private void ServerReceiveHello(NetConnection conn, ushort id, NetReader r)
    {
        string? presented = null;
        if (id == NetMessageIds.Hello)
        {
            presented = r.ReadString();
            r.ExpectEnd();
        }
        if (presented == null)
        {
            Refuse(RefusalKinds.AnotherBuild, $"Refused {conn}: its first message (id {id}) did not say which build it runs.", -1);
            _serverTransport?.Disconnect(conn.Id);
            return;
        }
        if (ProtocolFingerprint.Mismatch(ProtocolKey, presented, conn.ToString()) is { } refused)
        {
            // Counted together for every peer, as the transports' own refusals are.
            Refuse(refused.Kind, refused.Here, -1);
            _serverTransport?.Disconnect(conn.Id);
            return;
        }
        conn.KeyChecked = true;
    }

    // ------------------------------------------------------------------ client side: transport

    private void OnClientTransportDisconnected(int id, string reason)
    {
        if (_clientTransport == null) return;
        var conn = ClientConnection;
        if (_clientRefusedUntil != null)
        {
            StopClient(); // already told why
            return;
        }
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
            if (_clientRefusedUntil != null) return;
            if (id != NetMessageIds.Welcome && ClientConnection == null) throw new NetFormatException("message before the server's welcome");
            switch (id)
            {
                case NetMessageIds.Welcome: ClientReceiveWelcome(r); break;
                case NetMessageIds.SceneChange: ClientReceiveSceneChange(r); break;
                case NetMessageIds.Spawn: ClientReceiveSpawn(r); break;
                case NetMessageIds.Destroy: ClientReceiveDestroy(r); break;
                case NetMessageIds.Sync: ClientReceiveSync(r); break;
                case NetMessageIds.Stream: ClientReceiveStream(r); break;
                case NetMessageIds.Rpc: ReceiveCall(ClientConnection!, r, CallKind.Rpc); break;
                case NetMessageIds.Target: ReceiveCall(ClientConnection!, r, CallKind.Target); break;
                case NetMessageIds.SetLocalPlayer: ClientReceiveLocalPlayer(r); break;
                case NetMessageIds.OwnerChanged: ClientReceiveOwner(r); break;
                case NetMessageIds.Ping: ClientEcho(r); break;
                default:
                    if (id >= NetMessageIds.FirstGameMessage && _clientHandlers.TryGetValue(id, out var handler)) handler(ClientConnection!, r);
                    else Refuse(DroppedMessage, $"Dropped message {id} from the server: no handler.", ServerSide);
                    break;
            }
        }
        catch (NetFormatException e)
        {
            Refuse(DroppedMessage, $"Dropped message {id} from the server: {e.Message}", ServerSide);
        }
        catch (Exception e)
        {
            RefuseFailure(RefusalKinds.Failed, $"Message {id} from the server failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}", ServerSide);
        }
    }

    private void ClientReceiveWelcome(NetReader r)
    {
        int id = r.ReadInt();
        string scene = r.ReadString();
        string serverKey = r.ReadString();
        r.ExpectEnd();
        if (ClientConnection != null || HasLocalClient) throw new NetFormatException("second welcome");
        // Say who we are first, so the server can turn a peer of another build away with a reason of its own.
        _packet.Reset();
        _packet.WriteUShort(NetMessageIds.Hello);
        _packet.WriteString(ProtocolKey);
        _clientTransport!.Send(_clientTransportConnection, _packet.Span, Channels.Reliable);
        if (ProtocolFingerprint.Mismatch(serverKey, ProtocolKey, "the server") is { } refused)
        {
            // Stay a moment, without taking anything from the server, so the hello reaches it and it
            // can log why; it hangs up on us, or we leave when the moment is over.
            Notify.OnClientError($"ConnectionRejected: {refused.ToPeer}");
            _clientRefusedUntil = World.Clock.TimeExact + RefusedClientLinger;
            return;
        }
        LocalConnectionId = id;
        var conn = new NetConnection(id, _clientTransport!.DescribeConnection(_clientTransportConnection));
        ClientConnection = conn;
        if (scene.Length > 0 && scene != World.Scenes.ActiveSceneName) BeginClientSceneLoad(scene);
        Notify.OnClientConnect(conn);
    }
}

/*
 * Exercises MemoryTransport over a MemoryNetwork, with no sockets: connecting, port allocation,
 * delivery rules per channel, disconnects and timeouts. Each test wraps its transports in End,
 * whose handlers append to lists, and then compares those lists with the exact sequence it
 * expects. Nothing is delivered until a transport is polled, so the number of Poll rounds is the
 * clock of these tests, and an assertion placed between two polls pins down the frame in which
 * something happens.
 */
using Vorka.Engine.Net;

namespace Vorka.Engine.Tests.Net;

public class MemoryTransportTests
{
    /// <summary>One transport with what it was told, in order.</summary>
    private sealed class End : IDisposable
    {
        public readonly MemoryTransport T;
        public readonly List<string> Events = new();
        public readonly List<(int conn, byte[] data, byte channel)> Packets = new();

        /// <summary>
        /// The handlers are attached before the caller can start the transport, so even the first
        /// event is recorded.
        /// </summary>
        public End(MemoryNetwork net, string key = "k")
        {
            T = net.CreateTransport(key);
            T.Connected += id => Events.Add($"connected {id}");
            T.Disconnected += (id, why) => Events.Add($"ended {id} {why}");
            // ToArray copies the payload, so the list keeps its own bytes whatever happens to the
            // buffer after the callback.
            T.Received += (id, data, ch) => Packets.Add((id, data.ToArray(), ch));
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// One round polls each end once, in the order given, so a reply sent by a later end is seen by
    /// an earlier one in the next round at the soonest.
    /// </summary>
    private static void Poll(int times, params End[] ends)
    {
        for (int i = 0; i < times; i++)
            foreach (var e in ends) e.T.Poll();
    }

    /// <summary>
    /// Returns a pair that is already connected, each with exactly one event. Tests that start here
    /// must expect "connected 1" at the head of both lists. The caller disposes both ends.
    /// </summary>
    private static (End server, End client) Connected(MemoryNetwork net)
    {
        var server = new End(net);
        var client = new End(net);
        Assert.True(server.T.StartServer("127.0.0.1", 0));
        Assert.True(client.T.StartClient("127.0.0.1", server.T.LocalPort));
        // Leaves room for one crossing each way, request and answer, each taking the latency plus
        // one poll. With LatencyFrames = 3 that is 2 * (3 + 1) = 8 rounds.
        Poll(2 * (net.LatencyFrames + 1), server, client);
        Assert.Equal(new[] { "connected 1" }, server.Events);
        Assert.Equal(new[] { "connected 1" }, client.Events);
        return (server, client);
    }

    [Theory]
    [InlineData("k", true, "connected 1")]
    [InlineData("other build", true, "ended 1 ConnectionRejected: the server expects another connection key")]
    [InlineData("k", false, "ended 1 ConnectionFailed")]
    public void A_client_gets_in_only_with_the_servers_key_at_a_port_that_listens(string key, bool rightPort, string clientSees)
    {
        var net = new MemoryNetwork();
        using var server = new End(net);
        using var client = new End(net, key);
        Assert.True(server.T.StartServer("127.0.0.1", 0));
        // This network holds a single server, so the port after its own has nobody listening.
        Assert.True(client.T.StartClient("127.0.0.1", rightPort ? server.T.LocalPort : server.T.LocalPort + 1));
        Poll(3, server, client);
        Assert.Equal(new[] { clientSees }, client.Events);
        // Only an accepted client leaves a trace on the server. A wrong key or a wrong port is
        // reported to the client alone.
        Assert.Equal(clientSees == "connected 1" ? new[] { "connected 1" } : Array.Empty<string>(), server.Events);
        Assert.Equal(0, net.InFlight);
    }

    [Fact]
    public void Servers_get_their_own_ports_and_connections_their_own_ids()
    {
        var net = new MemoryNetwork();
        using var a = new End(net);
        using var b = new End(net);
        using var taken = new End(net);
        Assert.True(a.T.StartServer("", 0));
        Assert.True(b.T.StartServer("", 0));
        Assert.NotEqual(a.T.LocalPort, b.T.LocalPort);
        // Asking for a port in use returns false instead of throwing.
        Assert.False(taken.T.StartServer("", a.T.LocalPort));
        var clients = Enumerable.Range(0, 3).Select(_ => new End(net)).ToList();
        foreach (var c in clients) c.T.StartClient("", a.T.LocalPort);
        Poll(2, clients.Append(a).ToArray());
        Assert.Equal(new[] { "connected 1", "connected 2", "connected 3" }, a.Events);
        clients.ForEach(c => c.Dispose());
    }

    [Fact]
    public void Packets_arrive_after_the_latency_reliable_ones_all_in_order_unreliable_ones_partly_and_never_reordered()
    {
        // The seed fixes which unreliable packets are lost, so the counts below repeat on each
        // run.
        var net = new MemoryNetwork(seed: 7) { LatencyFrames = 3, UnreliableLoss = 0.5 };
        var (server, client) = Connected(net);
        using var _ = server;
        using var __ = client;
        // 200 fits in a byte, so each packet carries its own sequence number. All 600 leave before
        // anyone polls again.
        for (byte i = 0; i < 200; i++)
            foreach (var ch in new[] { Channels.Reliable, Channels.Unreliable, Channels.ReliableUnordered })
                client.T.Send(MemoryTransport.ServerConnectionId, new[] { i }, ch);

        // A packet sent now is due on poll LatencyFrames + 1: three polls bring nothing and the
        // fourth brings the whole burst.
        Poll(3, server);
        Assert.Empty(server.Packets);
        Poll(1, server);
        byte[] On(byte ch) => server.Packets.Where(p => p.channel == ch).Select(p => p.data[0]).ToArray();
        Assert.Equal(Enumerable.Range(0, 200).Select(i => (byte)i), On(Channels.Reliable));
        // Only completeness is checked here, since this channel promises no order.
        Assert.Equal(200, On(Channels.ReliableUnordered).Length);
        var unreliable = On(Channels.Unreliable);
        // Half of 200 is 100. The range leaves 40 either way, enough to show that some were lost
        // and some arrived.
        Assert.InRange(unreliable.Length, 60, 140);
        Assert.Equal(unreliable.Order(), unreliable);
        Assert.All(server.Packets, p => Assert.Equal(1, p.conn));
        // Lost packets count as sent: 200 rounds * 3 channels * 1 byte = 600. The handshake adds
        // nothing to this figure.
        Assert.Equal(600, client.T.UserBytesSent);
        Assert.Equal(600 * (1 + MemoryTransport.PacketOverhead), client.T.TotalBytesSent);
    }

    [Fact]
    public void Disconnecting_tells_both_ends_once_and_nothing_crosses_afterwards()
    {
        var (server, client) = Connected(new MemoryNetwork());
        using var _ = server;
        using var __ = client;
        server.T.Disconnect(1);
        // Both sends come after the server's Disconnect and before any poll, so each must be
        // dropped even though the client has not yet been told.
        server.T.Send(1, new byte[] { 1 }, Channels.Reliable);
        client.T.Send(1, new byte[] { 2 }, Channels.Reliable);
        // Both sides hang up on the same connection, yet each may report its end only once.
        client.T.Disconnect(1);
        Poll(3, server, client);
        Assert.Equal(new[] { "connected 1", "ended 1 DisconnectPeerCalled" }, server.Events);
        Assert.Equal(new[] { "connected 1", "ended 1 DisconnectPeerCalled" }, client.Events);
        Assert.Empty(server.Packets);
        Assert.Empty(client.Packets);
    }

    [Theory]
    [InlineData(false, "ended 1 RemoteConnectionClose", 1)]
    [InlineData(true, "ended 1 Timeout", 50)]
    public void A_stopped_peer_is_seen_gone_at_once_and_a_silent_one_after_the_timeout(bool silently, string seen, int polls)
    {
        var net = new MemoryNetwork { TimeoutFrames = 49 };
        var (server, client) = Connected(net);
        using var _ = server;
        if (silently) client.T.StopSilently();
        else client.T.Stop();
        // Stops one poll short of the expected one: 49 quiet polls for the timeout of 49 frames,
        // or none at all for a proper Stop, whose notice arrives on the first poll.
        Poll(polls - 1, server);
        Assert.Equal(new[] { "connected 1" }, server.Events);
        Poll(1, server);
        Assert.Equal(new[] { "connected 1", seen }, server.Events);
        // Stopping its own transport raises no Disconnected event on the client.
        Assert.Equal(new[] { "connected 1" }, client.Events);
    }

    [Fact]
    public void A_client_waiting_for_a_server_that_stops_is_told_it_failed()
    {
        var net = new MemoryNetwork();
        using var server = new End(net);
        using var client = new End(net);
        server.T.StartServer("", 0);
        client.T.StartClient("", server.T.LocalPort);
        // The server stops before either end has polled, so the request is still pending. The
        // client hears of a failed connection, not a lost one, and the server never reports a
        // client.
        server.T.Stop();
        Poll(2, server, client);
        Assert.Equal(new[] { "ended 1 ConnectionFailed" }, client.Events);
        Assert.Empty(server.Events);
    }
}

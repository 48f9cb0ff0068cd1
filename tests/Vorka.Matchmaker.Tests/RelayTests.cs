/*
 * Tests the relay over real sockets, with RelayTransport objects as hosts and clients of matches
 * made through MatchmakingClient. Events are delivered by polling, so PollUntil pumps the
 * matchmaking client and polls the endpoints that Add has registered, all on the test's thread.
 * The order matters: create the match, wait until its host is registered at the relay, then fetch
 * a ticket and connect a client with it. Endpoint records what each side heard for the assertions.
 * The last class makes the same connection through the network layers of two Worlds, which are
 * stepped instead of polled.
 */
using System.Diagnostics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Net.Matchmaking;

namespace Vorka.Matchmaker.Tests;

/// <summary>One end of a relayed link with everything it heard.</summary>
internal sealed class Endpoint : IDisposable
{
    public readonly RelayTransport Transport;
    public readonly List<int> Connected = new();
    public readonly List<(int id, string reason)> Disconnected = new();
    public readonly List<(int id, byte[] data, byte channel)> Received = new();
    /// <summary>
    /// Reasons given when a host's own link to the relay ends. A client hears of a refusal or a
    /// lost link through Disconnected instead.
    /// </summary>
    public readonly List<string> RelayLost = new();

    /// <summary>
    /// Subscribes before the transport is started, so the first events are recorded too, and takes
    /// over disposing it.
    /// </summary>
    public Endpoint(RelayTransport transport)
    {
        Transport = transport;
        transport.Connected += Connected.Add;
        transport.Disconnected += (id, why) => Disconnected.Add((id, why));
        // Keeps a copy of the data, so the record does not depend on the transport's buffer after
        // the callback returns.
        transport.Received += (id, data, ch) => Received.Add((id, data.ToArray(), ch));
        transport.RelayLost += RelayLost.Add;
    }

    public void Dispose() => Transport.Dispose();
}

public sealed class RelayTests : IAsyncLifetime
{
    private RunningService _svc = null!;
    private MatchmakingClient _mm = null!;
    private readonly List<Endpoint> _endpoints = new();

    public async Task InitializeAsync()
    {
        _svc = await RunningService.Start();
        _mm = new MatchmakingClient(_svc.Address);
    }

    /// <summary>
    /// Endpoints close before the service does, while the relay is still running to hear them
    /// leave.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var e in _endpoints) e.Dispose();
        _mm.Dispose();
        await _svc.DisposeAsync();
    }

    /// <summary>
    /// Drives everything until the condition holds, or fails naming what it waited for. The
    /// condition runs outside the loop over the endpoints, so it may itself poll or add endpoints,
    /// as the ping test does when it calls the list from within.
    /// </summary>
    private void PollUntil(Func<bool> done, string what, double seconds = 5)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            _mm.Pump();
            foreach (var e in _endpoints) e.Transport.Poll();
            if (sw.Elapsed.TotalSeconds > seconds) Assert.Fail("timed out waiting for " + what);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Sends a packet from a host to one of its clients and back, both on the ordered channel. When the
    /// answer is in, whatever the relay sent either of them before it, on that channel, has arrived too:
    /// the evidence that something did not happen, without waiting out a quiet period.
    /// </summary>
    private void RoundTrip(Endpoint host, int clientId, Endpoint client)
    {
        // Takes the counts before sending, so packets received earlier cannot satisfy the waits
        // below.
        int atHost = host.Received.Count, atClient = client.Received.Count;
        host.Transport.Send(clientId, [0xEE, 1], Channels.Reliable);
        PollUntil(() => client.Received.Count > atClient, "the round trip out");
        // The newest packet must be the one just sent. A stray packet that came after it would
        // fail here, and one that came before it is left in Received for the test to find.
        Assert.Equal([0xEE, 1], client.Received[^1].data);
        client.Transport.Send(RelayTransport.HostConnectionId, [0xEE, 2], Channels.Reliable);
        PollUntil(() => host.Received.Count > atHost, "the round trip back");
        Assert.Equal([0xEE, 2], host.Received[^1].data);
    }

    /// <summary>
    /// Turns a callback request into a plain call: starts it, then polls until the answer is in. T
    /// must be a class, because null means there is no answer yet.
    /// </summary>
    private T Call<T>(Action<Action<T>> start) where T : class
    {
        T? answer = null;
        start(a => answer = a);
        PollUntil(() => answer != null, "matchmaking answer");
        return answer!;
    }

    /// <summary>
    /// Creates an advertised match without a password. A failure shows the service's reason as the
    /// assertion message.
    /// </summary>
    private CreatedMatch CreateMatch(string name, int size = 4)
    {
        var r = Call<MatchmakingResult<CreatedMatch>>(done => _mm.CreateMatch(name, size, true, "", done));
        Assert.True(r.Success, r.Error);
        return r.Value!;
    }

    /// <summary>
    /// Fetches a ticket over HTTP only. The relay hears of it when StartClient presents it, so a
    /// test can hold a ticket back or use it twice.
    /// </summary>
    private JoinedMatch JoinTicket(ulong matchId)
    {
        var r = Call<MatchmakingResult<JoinedMatch>>(done => _mm.JoinMatch(matchId, "", done));
        Assert.True(r.Success, r.Error);
        return r.Value!;
    }

    /// <summary>
    /// An endpoint has to be added before it is waited for, since PollUntil reaches only those in
    /// the list. DisposeAsync closes it from there too.
    /// </summary>
    private Endpoint Add(RelayTransport t)
    {
        var e = new Endpoint(t);
        _endpoints.Add(e);
        return e;
    }

    private Endpoint StartHost(CreatedMatch match)
    {
        var host = Add(RelayTransport.ForHost(match));
        // A relayed host binds nothing of its own: the listen address it is given does not matter.
        Assert.True(host.Transport.StartServer("0.0.0.0", 7777));
        // A client's ticket is refused and spent if the host is not connected yet, so no client
        // may be started before this.
        PollUntil(() => host.Transport.IsRegistered, "host registration");
        return host;
    }

    /// <summary>
    /// Returns without waiting for the connection, so a test can also watch it being refused.
    /// </summary>
    private Endpoint StartClient(JoinedMatch ticket)
    {
        var client = Add(RelayTransport.ForClient(ticket));
        Assert.True(client.Transport.StartClient(ticket.RelayAddress, ticket.RelayPort));
        return client;
    }

    /// <summary>
    /// Connects a new client and returns it with the id the host knows it by. It waits for both
    /// ends, because either may hear first, and counts from the host's earlier connections so that
    /// it can be called repeatedly. A client knows its host by the fixed HostConnectionId.
    /// </summary>
    private (Endpoint client, int idAtHost) Connect(Endpoint host, ulong matchId)
    {
        int before = host.Connected.Count;
        var client = StartClient(JoinTicket(matchId));
        PollUntil(() => client.Connected.Count == 1 && host.Connected.Count == before + 1, "client connection");
        Assert.Equal([RelayTransport.HostConnectionId], client.Connected);
        return (client, host.Connected[^1]);
    }

    /// <summary>
    /// Reads the size from the public list, where the host counts as one: a host with one client
    /// gives 2.
    /// </summary>
    private int CurrentSize(ulong matchId)
    {
        var r = Call<MatchmakingResult<IReadOnlyList<MatchInfo>>>(done => _mm.ListMatches(0, 100, "", true, done));
        return r.Value!.Single(m => m.MatchId == matchId).CurrentSize;
    }

    [Fact]
    public void Host_and_client_exchange_packets_on_every_channel_and_keep_counters()
    {
        var match = CreateMatch("Exchange");
        var host = StartHost(match);
        var (client, id) = Connect(host, match.MatchId);
        Assert.Equal(2, CurrentSize(match.MatchId));

        // Counts only what the client sends, to compare with the client's own counter at the end.
        long payload = 0;
        for (byte ch = 0; ch < Channels.Count; ch++)
        {
            byte[] up = [ch, 1, 2, 3], down = [ch, 9, 8];
            client.Transport.Send(RelayTransport.HostConnectionId, up, ch);
            host.Transport.Send(id, down, ch);
            payload += up.Length;
            // Waiting after each channel keeps the order of arrival certain. Different channels
            // give no order among themselves, and the checks below look at the newest packet.
            PollUntil(() => host.Received.Count == ch + 1 && client.Received.Count == ch + 1, $"channel {ch}");
            Assert.Equal((id, ch), (host.Received[^1].id, host.Received[^1].channel));
            Assert.Equal(up, host.Received[^1].data);
            Assert.Equal((RelayTransport.HostConnectionId, ch), (client.Received[^1].id, client.Received[^1].channel));
            Assert.Equal(down, client.Received[^1].data);
        }

        // Reliable packets larger than one datagram arrive whole, in both directions.
        var big = Enumerable.Range(0, 20_000).Select(i => (byte)(i * 7)).ToArray();
        // Each direction uses a different reliable channel, so splitting and joining large packets
        // is tested on both.
        client.Transport.Send(RelayTransport.HostConnectionId, big, Channels.Reliable);
        host.Transport.Send(id, big, Channels.ReliableUnordered);
        payload += big.Length;
        // One small packet for each of the three channels and the large one make four at each end.
        PollUntil(() => host.Received.Count == 4 && client.Received.Count == 4, "large packets");
        Assert.Equal(big, host.Received[^1].data);
        Assert.Equal(big, client.Received[^1].data);

        // Three packets of 4 bytes and one of 20,000 make 20,012. The total sent must be larger,
        // as it includes the protocol's own traffic.
        Assert.Equal(payload, client.Transport.UserBytesSent);
        Assert.True(client.Transport.TotalBytesSent > client.Transport.UserBytesSent);
        Assert.True(host.Transport.IsRunning && client.Transport.IsRunning);
        Assert.Empty(host.Disconnected);
    }

    [Fact]
    public void Each_host_reaches_only_its_own_clients_and_tickets_work_once()
    {
        var a = CreateMatch("A");
        var b = CreateMatch("B");
        var hostA = StartHost(a);
        var hostB = StartHost(b);
        // Fetched separately instead of through Connect, because the same ticket is presented a
        // second time below.
        var ticket = JoinTicket(b.MatchId);
        var client = StartClient(ticket);
        PollUntil(() => client.Connected.Count == 1 && hostB.Connected.Count == 1, "client of B");

        client.Transport.Send(RelayTransport.HostConnectionId, [42], Channels.Reliable);
        // Host A has no connections; whatever id it names, nothing leaves the relay for B's client.
        for (int guess = 0; guess < 5; guess++) hostA.Transport.Send(guess, [66], Channels.Reliable);
        PollUntil(() => hostB.Received.Count == 1, "packet at host B");
        // The relay has handled host A's guesses once host A's later packet reaches a client of its own;
        // a guess forwarded to B's client would then reach it before B's round trip does.
        var (ownOfA, ownId) = Connect(hostA, a.MatchId);
        hostA.Transport.Send(ownId, [7], Channels.Reliable);
        PollUntil(() => ownOfA.Received.Any(r => r.data is [7]), "host A's own client served");
        RoundTrip(hostB, hostB.Connected[0], client);
        Assert.Equal([ownId], hostA.Connected);
        Assert.Empty(hostA.Received);
        // The round trip's packet is the only one B's client ever received. A guess let through by
        // the relay would appear here as [66].
        Assert.Equal([[0xEE, 1]], client.Received.Select(r => r.data));

        // One ticket was genuine but is already spent, the other was never issued. Both get the
        // same reason, so the answer does not tell which it was.
        var reused = StartClient(ticket);
        var forged = StartClient(ticket with { Ticket = "made-up" });
        PollUntil(() => reused.Disconnected.Count == 1 && forged.Disconnected.Count == 1, "refusals");
        Assert.Equal([(1, "invalid ticket")], reused.Disconnected);
        Assert.Equal([(1, "invalid ticket")], forged.Disconnected);
        Assert.Empty(reused.Connected);
        // The host hears nothing of refused clients: its one connection is still the first.
        Assert.Single(hostB.Connected);
    }

    [Fact]
    public void A_host_must_prove_its_match_and_only_one_host_link_is_kept()
    {
        var match = CreateMatch("Owned");
        // Changes the token alone, so the match id is right and the refusal is due to the token.
        var impostor = Add(RelayTransport.ForHost(match with { HostToken = "guess" }));
        Assert.True(impostor.Transport.StartServer("", 0));
        PollUntil(() => impostor.RelayLost.Count == 1, "impostor refused");
        Assert.Equal(["host refused"], impostor.RelayLost);
        // A refused host also stops its own transport, so there is nothing left for the test to
        // stop.
        Assert.False(impostor.Transport.IsRunning);

        StartHost(match);
        var second = Add(RelayTransport.ForHost(match));
        // This one has the right token, but the match already has a host link, so the newcomer is
        // turned away and does not take over.
        second.Transport.StartServer("", 0);
        PollUntil(() => second.RelayLost.Count == 1, "second host refused");
        Assert.False(second.Transport.IsRegistered);
    }

    [Fact]
    public void Leaving_kicking_and_the_host_going_away_end_the_right_connections()
    {
        // Three places are the host and two clients, so the match is full once the kicked client
        // and the staying one are both in.
        var match = CreateMatch("Comings and goings", size: 3);
        var host = StartHost(match);

        var (leaver, leaverId) = Connect(host, match.MatchId);
        leaver.Transport.Disconnect(RelayTransport.HostConnectionId);
        PollUntil(() => host.Disconnected.Count == 1, "host hears of the leaver");
        // The two ends hear different reasons for the same event: the host is told that the client
        // left, the client that it disconnected.
        Assert.Equal((leaverId, "client left"), host.Disconnected[0]);
        Assert.Equal([(1, "disconnected")], leaver.Disconnected);
        // Leaving frees the place at once, which the two connections that follow rely on.
        Assert.Equal(1, CurrentSize(match.MatchId));

        var (kicked, kickedId) = Connect(host, match.MatchId);
        var (stayer, stayerId) = Connect(host, match.MatchId);
        Assert.Equal(3, CurrentSize(match.MatchId));
        // All three places are taken by connected players, so the answer is 409. Unused tickets
        // filling the places would give 429 instead.
        var full = Call<MatchmakingResult<JoinedMatch>>(done => _mm.JoinMatch(match.MatchId, "", done));
        Assert.Equal((409, "match is full"), (full.StatusCode, full.Error));

        host.Transport.Disconnect(kickedId);
        PollUntil(() => kicked.Disconnected.Count == 1 && host.Disconnected.Count == 2, "kick");
        Assert.Equal((1, "disconnected by host"), kicked.Disconnected[0]);
        Assert.Equal(kickedId, host.Disconnected[1].id);
        // The kick must not touch the other client. Once this exchange is back, a wrong disconnect
        // sent earlier would have been heard, so the empty list below means that none was.
        RoundTrip(host, stayerId, stayer);
        Assert.Equal(2, host.Disconnected.Count);
        Assert.Empty(stayer.Disconnected);

        // Stopping the host's transport reaches the client as "host left", unlike destroying the
        // match, which gives "match ended".
        host.Transport.Stop();
        PollUntil(() => stayer.Disconnected.Count == 1, "host leaving reaches its client");
        Assert.Equal((1, "host left"), stayer.Disconnected[0]);
    }

    [Fact]
    public void Destroying_the_match_closes_its_relay_links()
    {
        var match = CreateMatch("Short lived");
        var host = StartHost(match);
        var (client, id) = Connect(host, match.MatchId);

        // The request goes over HTTP, not through the relay link, so the service has to close the
        // links itself.
        var r = Call<MatchmakingResult>(done => _mm.DestroyMatch(match.MatchId, done));
        Assert.True(r.Success, r.Error);
        PollUntil(() => host.RelayLost.Count == 1 && client.Disconnected.Count == 1, "links closed");
        Assert.Equal(["match ended"], host.RelayLost);
        // The host hears of it twice: RelayLost for its own link, and a Disconnected for the
        // client it had, both with the same reason.
        Assert.Equal([(id, "match ended")], host.Disconnected);
        Assert.Equal((1, "match ended"), client.Disconnected[0]);
        Assert.False(host.Transport.IsRunning);
    }

    [Fact]
    public void The_list_carries_the_relays_round_trip_to_each_host_and_the_relay_returns_only_a_well_formed_probe()
    {
        var match = CreateMatch("Pinged");
        StartHost(match);
        // The transport measures its link with pings of its own, about once a second.
        MatchInfo? listed = null;
        // Lists the match again on each try, since the ping stays negative until the relay has
        // measured it. The limit is raised to 15 s because that measuring takes seconds, and the
        // short sleep spaces out the requests.
        PollUntil(() =>
        {
            Thread.Sleep(50);
            var r = Call<MatchmakingResult<IReadOnlyList<MatchInfo>>>(done => _mm.ListMatches(0, 10, "Pinged", true, done));
            listed = r.Value?.SingleOrDefault();
            return listed is { HostPingMs: >= 0 };
        }, "the host's ping in the list", seconds: 15);
        Assert.InRange(listed!.HostPingMs, 0, 1000);
        Assert.Equal("127.0.0.1", _mm.LastRelayAddress);
        Assert.Equal(_svc.RelayPort, _mm.LastRelayPort);

        using var pinger = new RelayPinger();
        // A value that no measured time can have, so it marks that no answer has come yet.
        int rtt = int.MinValue;
        pinger.Ping(_mm.LastRelayAddress, _mm.LastRelayPort, ms => rtt = ms);
        // The pinger is not among the endpoints, so the condition polls it itself.
        PollUntil(() => { pinger.Poll(); return rtt != int.MinValue; }, "the probe's answer");
        Assert.InRange(rtt, 0, 1000);

        // A datagram of another size is not answered: what comes back is only the good probe sent after it.
        var heard = new List<byte[]>();
        var listener = new LiteNetLib.EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += (_, reader, _) => heard.Add(reader.GetRemainingBytes());
        // Probes are sent without a connection, and LiteNetLib passes on such messages only when
        // this is switched on.
        var probe = new LiteNetLib.NetManager(listener) { UnconnectedMessagesEnabled = true };
        Assert.True(probe.Start());
        try
        {
            var relay = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, _svc.RelayPort);
            var good = new byte[RelayProbe.Size];
            RelayProbe.Write(good, 77);
            // The good probe with one byte too many goes first. If the relay answered it, that
            // answer would most likely be in by the time the good one returns.
            probe.SendUnconnectedMessage(good.Concat(new byte[] { 0 }).ToArray(), relay);
            probe.SendUnconnectedMessage(good, relay);
            PollUntil(() => { probe.PollEvents(); return heard.Count > 0; }, "the good probe's answer");
            // UDP does not keep order, so a late answer to the bad probe gets a little more time
            // to show up.
            Thread.Sleep(100);
            probe.PollEvents();
            // Exactly one answer, with the same bytes as the good probe: the relay returns it
            // unchanged.
            Assert.Equal(new[] { good }, heard);
        }
        finally
        {
            // The probe is not in the endpoint list, so it is stopped here even when an assertion
            // fails.
            probe.Stop();
        }
    }
}

public sealed class RelayedSessionTests : IAsyncLifetime
{
    private RunningService _svc = null!;

    public async Task InitializeAsync() => _svc = await RunningService.Start();
    public async Task DisposeAsync() => await _svc.DisposeAsync();

    [Fact]
    public void The_network_layer_connects_a_client_to_its_host_through_the_relay()
    {
        // Belongs to neither world, so StepUntil has to pump it along with stepping both.
        using var mm = new MatchmakingClient(_svc.Address);
        using var hostWorld = new Vorka.Engine.World("host", 1);
        using var clientWorld = new Vorka.Engine.World("client", 2);
        // Gathers error messages from both logs from the start, so that a problem which does not
        // stop the connection still fails the test at the end.
        var errors = new List<string>();
        foreach (var w in new[] { hostWorld, clientWorld })
            w.Log.Received += (level, text) => { if (level == Vorka.Engine.LogLevel.Error) errors.Add(text); };

        // Moves both worlds and the matchmaking client together, because the connection needs both
        // ends to run. Frames advance by a sixtieth of a second of game time, while the
        // five-second limit is real time.
        void StepUntil(Func<bool> done, string what)
        {
            var sw = Stopwatch.StartNew();
            while (!done())
            {
                mm.Pump();
                hostWorld.Step(1 / 60f);
                clientWorld.Step(1 / 60f);
                Assert.True(sw.Elapsed.TotalSeconds < 5, "timed out waiting for " + what);
                Thread.Sleep(1);
            }
        }

        MatchmakingResult<CreatedMatch>? created = null;
        mm.CreateMatch("Layered", 4, true, "", r => created = r);
        StepUntil(() => created != null, "match");
        MatchmakingResult<JoinedMatch>? joined = null;
        mm.JoinMatch(created!.Value!.MatchId, "", r => joined = r);
        StepUntil(() => joined != null, "ticket");

        // The network layer gets its transport from this factory, so it has to be set before
        // StartHost or StartClient. This is all it takes to route a session through the relay.
        hostWorld.Net.TransportFactory = () => RelayTransport.ForHost(created.Value);
        clientWorld.Net.TransportFactory = () => RelayTransport.ForClient(joined!.Value!);
        // Entering makes this world the current one for the call, which matters with two worlds on
        // one thread.
        using (hostWorld.Enter()) Assert.True(hostWorld.Net.StartHost("127.0.0.1", 0));
        // As with bare transports, the client may start only once the host is registered at the
        // relay.
        StepUntil(() => hostWorld.Net.ServerTransport is RelayTransport { IsRegistered: true }, "host registration");
        using (clientWorld.Enter()) Assert.True(clientWorld.Net.StartClient(joined!.Value!.RelayAddress, joined.Value.RelayPort));

        // The host's own player is also among its connections, so local ones are skipped. Waiting
        // for IsReady goes further than being connected: the remote client must have finished
        // joining.
        StepUntil(() => clientWorld.Net.ClientConnection != null &&
                        hostWorld.Net.Connections.Values.Any(c => !c.IsLocal && c.IsReady), "client ready at the host");
        Assert.Empty(errors);
    }
}

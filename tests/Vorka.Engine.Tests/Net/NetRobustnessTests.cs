/*
 * Puts a running host through peers that vanish, skip the greeting or send garbage, and checks
 * that it drops or refuses them while its proper clients are still served. NetTestRig steps the
 * host and its clients. Transports a test creates itself must be polled by that test, mostly
 * inside the StepUntil condition. The last class repeats the garbage case with raw datagrams
 * against a real UDP port.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Vorka.Engine.Net;
using Vorka.Testing;

namespace Vorka.Engine.Tests.Net;

public class NetRobustnessTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AVanishedClientIsNoticedAfterTheTimeoutAndItsObjectsGo(bool udp)
    {
        using var rig = new NetTestRig(NetContent.Register, udp: udp);
        // Shortens the server's timeout to half a second. It has to be set before StartHost, which
        // brings the transport up.
        if (udp) rig.Host.Net.TransportFactory = () => new UdpTransport(rig.Host.Net.ProtocolKey, disconnectTimeoutMs: 500);
        rig.StartHost();
        var c1 = rig.AddClient();
        int id = c1.Net.LocalConnectionId;
        SceneObject owned;
        using (rig.Host.Enter()) owned = rig.HostNet.Spawn(rig.Host.Templates.Get(NetContent.Probe), Vector3.Zero, Quaternion.Identity, id)!;

        int vanishedAt = rig.Frame;
        // Stops without a goodbye, so silence is the only sign the server gets.
        if (udp) ((UdpTransport)c1.Net.ClientTransport!).StopSilently();
        else ((MemoryTransport)c1.Net.ClientTransport!).StopSilently();
        // In memory the timeout is counted in frames, so the wait can be bounded by it plus the
        // settling time. UDP times out in real milliseconds, which no frame count follows from.
        rig.StepUntil(() => !rig.HostNet.Connections.ContainsKey(id), maxFrames: udp ? null : rig.Network!.TimeoutFrames + rig.SettleFrames,
            what: "the server to notice");
        if (!udp) Assert.True(rig.Frame - vanishedAt >= rig.Network!.TimeoutFrames, "given up before the timeout");
        // The connection is gone from the list first. One more step is allowed for the objects it
        // owned to be removed.
        rig.Step();
        Assert.False(owned.IsAlive);
    }

    [Fact]
    public void APeerThatDoesNotSayHelloFirstIsHungUpOnAtItsFirstMessage()
    {
        using var rig = NetContent.Rig();
        // With key checks off, the stranger's wrong key gets it through the transport, so the
        // refusal has to come from the message layer above.
        rig.Network!.ChecksKeys = false;
        rig.StartHost();
        using var stranger = rig.Network.CreateTransport("anything");
        bool connected = false, ended = false;
        stranger.Connected += _ => connected = true;
        stranger.Disconnected += (_, _) => ended = true;
        Assert.True(stranger.StartClient("127.0.0.1", rig.HostNet.ServerPort));
        rig.StepUntil(() => { stranger.Poll(); return connected; }, what: "stranger connected");
        // The host's own local client and the stranger, which counts as a connection before it has
        // said anything.
        Assert.Equal(2, rig.HostNet.Connections.Count);

        // A well-formed message of a known kind, wrong only in that Hello has not come before it.
        var ready = new NetWriter();
        ready.WriteUShort(NetMessageIds.Ready);
        ready.WriteString("");
        stranger.Send(1, ready.ToArray(), Channels.Reliable);
        rig.StepUntil(() => { stranger.Poll(); return ended; }, what: "stranger hung up on");
        rig.Settle();
        Assert.Equal(new[] { NetworkSystem.LocalClientId }, rig.HostNet.Connections.Keys);
        Assert.Single(rig.Lines(rig.Host, LogLevel.Warning), l => l.Contains("did not say which build it runs", StringComparison.Ordinal));
    }

    [Fact]
    public void HostSurvivesAFloodOfJunkAndKeepsServingItsClients()
    {
        using var rig = NetContent.Rig();
        rig.StartHost();
        var good = rig.AddClient();
        var p = rig.HostNet.Spawn(rig.Host.Templates.Get(NetContent.Probe), Vector3.Zero, Quaternion.Identity)!.Get<Probe>()!;
        // Gives the flood a game handler that can fail: id 50 lies in the range drawn below, and a
        // body under four bytes is too short for ReadInt.
        using (rig.Host.Enter()) rig.HostNet.RegisterServerHandler(50, (_, r) => r.ReadInt());
        rig.StepUntil(() => NetContent.ProbeOn(good, p.NetId) != null);

        // A peer that speaks the transport but sends nonsense above it.
        using var fuzzer = rig.Network!.CreateTransport(rig.HostNet.ProtocolKey);
        bool connected = false;
        fuzzer.Connected += _ => connected = true;
        Assert.True(fuzzer.StartClient("127.0.0.1", rig.HostNet.ServerPort));
        rig.StepUntil(() => { fuzzer.Poll(); return connected; }, what: "fuzzer connected");
        // It knows the build's hello; what comes after is the flood.
        var hello = new NetWriter();
        hello.WriteUShort(NetMessageIds.Hello);
        hello.WriteString(rig.HostNet.ProtocolKey);
        fuzzer.Send(1, hello.ToArray(), Channels.Reliable);

        // The fixed seed makes the flood the same on each run.
        var rnd = new Random(1234);
        var valid = NetContent.CallPacket(NetMessageIds.Command, p.NetId, 0, 0, w => { w.WriteString("legit"); w.WriteInt(1); });
        // Builds one packet of the given kind. Random.Next excludes its upper bound, so the ranges
        // end one below the number written.
        byte[] Junk(int kind)
        {
            var w = new NetWriter();
            switch (kind)
            {
                case 0: // plain noise
                    var noise = new byte[rnd.Next(0, 48)];
                    rnd.NextBytes(noise);
                    return noise;
                case 1: // a real call cut short
                    // The length is at most valid.Length - 1, so the intact call is never sent.
                    return valid[..rnd.Next(0, valid.Length)];
                case 2: // engine message ids with garbage bodies
                    w.WriteUShort((ushort)rnd.Next(0, 16));
                    break;
                case 3: // game ids, known and unknown
                    w.WriteUShort((ushort)rnd.Next(48, 70));
                    break;
                default: // a well-formed call header with a garbage body, or naming parts and methods that do not exist
                    w.WriteUShort(rnd.Next(3) switch { 0 => NetMessageIds.Command, 1 => NetMessageIds.Rpc, _ => NetMessageIds.Target });
                    // About half name the real object, so parsing gets past the object lookup to
                    // the part, method and argument checks.
                    w.WriteVarUInt(rnd.Next(2) == 0 ? p.NetId : (uint)rnd.Next());
                    w.WriteByte((byte)rnd.Next(0, 3));
                    w.WriteVarUInt((ulong)rnd.Next(0, 5));
                    break;
            }
            var body = new byte[rnd.Next(0, 40)];
            rnd.NextBytes(body);
            w.WriteRaw(body);
            return w.ToArray();
        }

        const int total = 100_000;
        // Kinds go by i % 5 and channels by i % 3. As 5 and 3 share no factor, each kind travels
        // on each channel, and each kind gets 20,000 packets.
        for (int i = 0; i < total; i++)
        {
            var packet = Junk(i % 5);
            fuzzer.Send(1, packet, (byte)(i % 3));
            // The host steps once per 1,000 packets, 100 times in all, so it meets the flood in
            // large batches.
            if (i % 1000 == 999)
            {
                fuzzer.Poll();
                rig.Step();
            }
        }
        rig.Settle();

        Assert.Equal(0, rig.Network.InFlight);
        // No packet may have run a body. The probe belongs to the server, so even a readable
        // command from this peer is refused.
        Assert.Empty(p.Calls);

        // Every refusal was counted, but each kind wrote one line: the log stays a few lines long.
        int fuzzerId = rig.HostNet.Connections.Keys.Single(id => id != NetworkSystem.LocalClientId && id != good.Net.LocalConnectionId);
        // Reads the kinds by reflection, so a kind added to RefusalKinds later is counted without
        // a change here. DroppedMessage is kept elsewhere and appended.
        int counted = typeof(RefusalKinds).GetFields().Select(f => (string)f.GetValue(null)!).Append(NetworkSystem.DroppedMessage)
            .Sum(kind => rig.HostNet.PendingRefusals(fuzzerId, kind));
        // Guards the log check below: few lines mean nothing unless the host really handled a
        // large part of the flood.
        Assert.True(counted > 30_000, $"the host did not see the flood ({counted} counted)");
        var lines = rig.Lines(rig.Host, LogLevel.Warning).Concat(rig.Lines(rig.Host, LogLevel.Error)).ToList();
        Assert.InRange(lines.Count, 1, 12);
        Assert.True(lines.Sum(l => l.Length) < 4_000, string.Join("\n", lines));

        // The flood must not have broken normal service: an rpc and a field change still have to
        // reach the good client.
        var mirror = NetContent.ProbeOn(good, p.NetId)!;
        using (rig.Host.Enter())
        {
            p.RpcShout("still here");
            p.A.Value = 77;
        }
        rig.StepUntil(() => mirror.Calls.Contains("rpc still here") && mirror.A.Value == 77, what: "the good client still served");
    }
}

public class UdpTransportTests
{
    [Fact]
    public void StrayDatagramsAtTheServerPortDoNotDisturbItsClients()
    {
        using var rig = new NetTestRig(NetContent.Register, udp: true);
        rig.StartHost();
        var good = rig.AddClient();
        var p = rig.HostNet.Spawn(rig.Host.Templates.Get(NetContent.Probe), Vector3.Zero, Quaternion.Identity)!.Get<Probe>()!;
        Probe? mirror = null;
        // The condition also stores the client's copy, so mirror is set once the wait ends.
        rig.StepUntil(() => (mirror = NetContent.ProbeOn(good, p.NetId)) != null);

        // Port 0 lets the system choose a free one. This socket never performs the transport's
        // handshake, so its datagrams belong to no connection.
        using var raw = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var hostEndPoint = new IPEndPoint(IPAddress.Loopback, rig.HostNet.ServerPort);
        var rnd = new Random(99);
        for (int i = 0; i < 5_000; i++)
        {
            var noise = new byte[rnd.Next(1, 64)];
            rnd.NextBytes(noise);
            raw.Send(noise, noise.Length, hostEndPoint);
            // Ten steps spread over the 5,000 datagrams let the host read them between batches.
            if (i % 500 == 499) rig.Step();
        }

        using (rig.Host.Enter()) p.RpcShout("after the noise");
        rig.StepUntil(() => mirror!.Calls.Contains("rpc after the noise"), what: "the client still served");
        Assert.True(rig.HostNet.Connections.ContainsKey(good.Net.LocalConnectionId));
    }
}

/*
 * Tests whole sessions between a host and its clients: spawning, field sync, hooks, commands,
 * rpcs, refusals and game messages. A test starts a NetTestRig host, adds clients, spawns a probe
 * and steps frames until the client's copy, the mirror, shows the expected state. Calls go inside
 * Enter of the world that makes them, because host and clients share one process. The Calls and
 * Hooks lists of the two copies then show what ran where. Settle gives unwanted traffic time to
 * arrive before a test asserts that it did not.
 */
using System.Numerics;
using Vorka.Engine.Net;
using Vorka.Testing;

namespace Vorka.Engine.Tests.Net;

public class NetSessionTests
{
    /// <summary>A probe of <paramref name="template"/> owned by a single client, and that client's copy of it.</summary>
    private static (World Client, int ClientId, Probe OnHost, T Mine) ClientOwnedProbe<T>(NetTestRig rig, string template) where T : Probe
    {
        // Starts the host itself, so a test using this helper must not start it again. It returns
        // only once the client holds its copy.
        rig.StartHost();
        var c1 = rig.AddClient();
        int c1Id = c1.Net.LocalConnectionId;
        var p = SpawnProbe(rig, owner: c1Id, template: template);
        rig.StepUntil(() => NetContent.ProbeOn(c1, p.NetId) != null);
        return (c1, c1Id, p, (T)NetContent.ProbeOn(c1, p.NetId)!);
    }

    /// <summary>
    /// Creates the probe on the host and spawns it. The before callback runs between the two steps,
    /// so its values are part of the spawn state, not later changes. Without an owner argument the
    /// object belongs to the server.
    /// </summary>
    private static Probe SpawnProbe(NetTestRig rig, int owner = NetIdentity.ServerOwned, Action<Probe>? before = null, string template = NetContent.Probe)
    {
        using var _ = rig.Host.Enter();
        var obj = rig.Host.Create(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var p = obj.Get<Probe>()!;
        before?.Invoke(p);
        rig.HostNet.Spawn(obj, owner);
        return p;
    }

    [Fact]
    public void ClientsAndLateJoinersReceiveLiveObjectsWithTheirState()
    {
        using var rig = NetContent.Rig();
        rig.StartHost();
        var c1 = rig.AddClient();
        var first = SpawnProbe(rig, before: p => { p.A.Value = 5; p.C.Value = "before spawn"; });
        rig.StepUntil(() => NetContent.ProbeOn(c1, first.NetId) != null, what: "spawn on client 1");
        // Client 1 already has the object and gets 6 as an update. Client 2 joins later and must
        // find it in the object's initial state.
        first.A.Value = 6;

        var c2 = rig.AddClient();
        rig.StepUntil(() => NetContent.ProbeOn(c2, first.NetId) is { } p && NetContent.ProbeOn(c1, first.NetId)!.A.Value == 6, what: "late join");

        foreach (var c in new[] { c1, c2 })
        {
            var mirror = NetContent.ProbeOn(c, first.NetId)!;
            Assert.Equal(6, mirror.A.Value);
            Assert.Equal("before spawn", mirror.C.Value);
            Assert.Equal(new Vector3(1, 2, 3), mirror.Transform.Position);
            Assert.False(mirror.IsServer);
            Assert.True(mirror.IsClient);
        }
        Assert.Empty(rig.AllErrors());
    }

    [Fact]
    public void OverASlowLossyLinkStateAndCallsArriveWholeInOrderAndTheSameOnEveryRun()
    {
        (int frames, List<string> calls, List<string> hooks) Run()
        {
            // Each run builds its own rig, so nothing but the code's own behaviour can make the
            // two results differ.
            using var rig = NetContent.Rig();
            rig.Network!.LatencyFrames = 6;
            rig.Network.UnreliableLoss = 0.4;
            rig.StartHost();
            var c1 = rig.AddClient();
            var p = SpawnProbe(rig, owner: c1.Net.LocalConnectionId);
            rig.StepUntil(() => NetContent.ProbeOn(c1, p.NetId) is { IsOwner: true }, what: "owned probe on the client");
            var mine = NetContent.ProbeOn(c1, p.NetId)!;
            int start = rig.Frame;
            // One field change, one command and one rpc per frame. With a latency of 6 frames,
            // several of each are under way at once.
            for (int i = 1; i <= 10; i++)
            {
                p.C.Value = "v" + i;
                using (c1.Enter()) mine.CmdSay("n", i);
                using (rig.Host.Enter()) p.RpcShout(i.ToString());
                rig.Step();
            }
            // Joins while earlier traffic may still be travelling and after the last change, so
            // v10 is what its first copy must hold.
            var late = rig.AddClient();
            // The host is a client too, so its list also holds the rpcs. They are filtered out
            // here. The client's list needs no filter, because its own commands are not recorded
            // there.
            List<string> Commands() => p.Calls.Where(c => c.StartsWith("cmd")).ToList();
            rig.StepUntil(() => Commands().Count == 10 && mine.Calls.Count == 10 && NetContent.ProbeOn(late, p.NetId) is { } l && l.C.Value == "v10",
                what: "everything through");
            Assert.Equal(Enumerable.Range(1, 10).Select(i => $"rpc {i}"), mine.Calls);
            // Changes within one send interval travel together: fewer hooks, never out of order.
            Assert.Equal("v10", mine.Hooks[^1]);
            // Drops the leading v and compares numbers, because as text v10 would sort before v2.
            Assert.Equal(mine.Hooks.OrderBy(h => int.Parse(h[1..])), mine.Hooks);
            // The late client got v10 with the object, and initial state fires no hook.
            Assert.Empty(NetContent.ProbeOn(late, p.NetId)!.Hooks);
            return (rig.Frame - start, Commands(), mine.Hooks.ToList());
        }

        var first = Run();
        // The first remote client has connection id 1, and 0 is the host's own. All ten commands
        // arrive despite the loss setting, which applies to unreliable packets.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"cmd n {i} from 1"), first.calls);
        var second = Run();
        // Equal frame counts show that the timing repeats too, not just the content.
        Assert.Equal(first.frames, second.frames);
        Assert.Equal(first.calls, second.calls);
        Assert.Equal(first.hooks, second.hooks);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)] // a link that carries no key, as through the relay: the welcome and hello decide
    public void APeerOfAnotherBuildIsRefusedAtConnectAndBothSidesSayWhy(bool udp, bool keylessLink)
    {
        // The client's content has one template more: its template ids, and so its build, differ.
        using var rig = new NetTestRig(w =>
        {
            NetContent.Register(w);
            // The rig runs this for each world, so the name check gives the extra template to the
            // clients and not to the host.
            if (w.Name.StartsWith("client", StringComparison.Ordinal)) w.Templates.Register("newer", _ => { });
        }, udp: udp);
        if (keylessLink) rig.Network!.ChecksKeys = false;
        rig.StartHost();
        // These clients never become ready, so waiting for that here would fail the test. Two are
        // needed to show that the second refusal is only counted.
        var clients = new[] { rig.AddClient(waitReady: false), rig.AddClient(waitReady: false) };
        rig.StepUntil(() => clients.All(c => !c.Net.IsClientActive), maxFrames: udp ? NetTestRig.DefaultUdpFrameBudget : NetTestRig.DefaultFrameBudget,
            what: "both turned away");
        rig.Settle();

        foreach (var c in clients)
            Assert.Single(rig.Lines(c, LogLevel.Warning), l => l.Contains("ConnectionRejected: the server runs another build of the game", StringComparison.Ordinal));
        Assert.Equal(new[] { NetworkSystem.LocalClientId }, rig.HostNet.Connections.Keys);
        // The server names the refusal once; the second is counted.
        var refused = rig.Lines(rig.Host, LogLevel.Warning);
        Assert.Single(refused);
        Assert.Contains("another build of the game", refused[0]);
        // These refusals are counted under id -1 and not under a connection's own id, so both
        // clients share one count: the first was logged, the second leaves 1 pending.
        Assert.Equal(1, rig.HostNet.PendingRefusals(-1, RefusalKinds.AnotherBuild));
    }

    [Theory]
    [InlineData("another build", true, "Client error: ConnectionRejected")]
    [InlineData("vorka", false, "Client error: ConnectionFailed")]
    public void AClientWithAnotherKeyOrNobodyToReachIsToldAndStopsWhileTheServerSeesNothing(string key, bool rightPort, string told)
    {
        using var rig = NetContent.Rig();
        rig.StartHost();
        // This world is stepped by hand in the loop below, next to the rig.
        var stranger = rig.MakeWorld("stranger", 9);
        stranger.Net.ConnectionKey = key;
        using (stranger.Enter()) Assert.True(stranger.Net.StartClient("127.0.0.1", rightPort ? rig.HostNet.ServerPort : rig.HostNet.ServerPort + 1));
        // Ends as soon as the client gives up. SettleFrames is the most it may take.
        for (int i = 0; i < rig.SettleFrames && stranger.Net.IsClientActive; i++)
        {
            rig.Step();
            stranger.Step(NetTestRig.FrameTime);
        }
        Assert.False(stranger.Net.IsClientActive);
        Assert.Equal(1, rig.CountLines(stranger, told));
        Assert.Equal(new[] { NetworkSystem.LocalClientId }, rig.HostNet.Connections.Keys);
    }

    [Fact]
    public void DestroyReachesEveryClient()
    {
        using var rig = NetContent.Rig();
        rig.StartHost();
        var c1 = rig.AddClient();
        var p = SpawnProbe(rig);
        // Kept in a local because the id is still needed for lookups once the object is destroyed.
        uint id = p.NetId;
        rig.StepUntil(() => NetContent.ProbeOn(c1, id) != null);
        using (rig.Host.Enter()) rig.HostNet.Destroy(p.Owner);
        // Checks the lookup and the world's object list separately, since removing only the
        // identity would leave the object standing.
        rig.StepUntil(() => c1.Net.FindIdentity(id) == null && c1.Objects.All(o => o.Get<Probe>() == null), what: "destroy on client");
        Assert.Null(rig.HostNet.FindIdentity(id));
    }

    [Fact]
    public void HooksRunOnTheClientForChangesNotInitialStateAndOnTheHostWhenSet()
    {
        using var rig = NetContent.Rig();
        rig.StartHost();
        var c1 = rig.AddClient();
        var p = SpawnProbe(rig, before: p => p.C.Value = "initial");
        Assert.Empty(p.Hooks);      // set before it was spawned: nothing to hook yet
        rig.StepUntil(() => NetContent.ProbeOn(c1, p.NetId) != null);
        var mirror = NetContent.ProbeOn(c1, p.NetId)!;
        // The initial value arrived with the spawn, so the client's hook has nothing to report
        // either.
        Assert.Empty(mirror.Hooks);

        p.C.Value = "changed";
        // On the host the hook runs inside the assignment, before any step is taken.
        Assert.Equal(new[] { "changed" }, p.Hooks);
        rig.StepUntil(() => mirror.C.Value == "changed");
        Assert.Equal(new[] { "changed" }, mirror.Hooks);

        p.A.Value = 9;              // another field: C's hook stays quiet
        rig.StepUntil(() => mirror.A.Value == 9);
        // Still the single "changed" entry, although the update for A reached the same component.
        Assert.Single(mirror.Hooks);
    }

    [Fact]
    public void SendIntervalHoldsBackUpdatesOfItsClass()
    {
        using var rig = new NetTestRig(w =>
        {
            w.Templates.Register("slow", o => { o.Add<NetIdentity>(); o.Add<SlowProbe>(); });
        });
        rig.StartHost();
        var c1 = rig.AddClient();
        SlowProbe p;
        using (rig.Host.Enter()) p = rig.HostNet.Spawn(rig.Host.Templates.Get("slow"), Vector3.Zero, Quaternion.Identity)!.Get<SlowProbe>()!;
        rig.StepUntil(() => c1.Net.FindIdentity(p.NetId) != null);
        var mirror = c1.Net.FindIdentity(p.NetId)!.Owner.Get<SlowProbe>()!;
        // Uses the host's world clock, so the result depends on simulated time and not on how fast
        // the test runs.
        double firstSetAt = rig.Host.Clock.TimeExact;
        p.N.Value = 1;   // goes with the next frame's updates
        rig.StepUntil(() => mirror.N.Value == 1);
        // Set as soon as the first value has arrived, so this change falls inside the interval and
        // has to wait.
        p.N.Value = 2;
        rig.StepUntil(() => mirror.N.Value == 2);
        // The count starts at the first assignment, which comes no later than its send. An update
        // held for the full interval therefore satisfies 1.0.
        Assert.True(rig.Host.Clock.TimeExact - firstSetAt >= 1.0, "second update came before the class's interval");
    }

    public class SlowProbe : NetworkedComponent
    {
        public readonly SyncField<int> N = new();
        /// <summary>
        /// In seconds, the unit of the clock the test compares with.
        /// </summary>
        public override float SyncInterval => 1f;
    }

    [Fact]
    public void CommandRunsOnTheServerOnlyWhenItsOwnerSendsIt()
    {
        using var rig = NetContent.Rig();
        // The refused send by client 2 further down logs this error on purpose, so the rig is told
        // to expect it.
        rig.ExpectError("not sent: this client does not own the object");
        rig.StartHost();
        var c1 = rig.AddClient();
        var c2 = rig.AddClient();
        int c1Id = c1.Net.LocalConnectionId;
        var owned = SpawnProbe(rig, owner: c1Id);
        var serverOwned = SpawnProbe(rig);
        rig.StepUntil(() => NetContent.ProbeOn(c2, serverOwned.NetId) != null && NetContent.ProbeOn(c1, owned.NetId) != null);

        var mine = NetContent.ProbeOn(c1, owned.NetId)!;
        Assert.True(mine.IsOwner);
        using (c1.Enter()) mine.CmdSay("hello", 3);
        rig.StepUntil(() => owned.Calls.Count == 1);
        Assert.Equal($"cmd hello 3 from {c1Id}", owned.Calls[0]);
        // The client only sent the call. Its own copy of the body never ran.
        Assert.Empty(mine.Calls);

        // The host calling a command runs it at once, as its own client 0.
        using (rig.Host.Enter()) serverOwned.CmdSay("host", 1);
        Assert.Equal("cmd host 1 from 0", serverOwned.Calls.Single());

        // A client that does not own the object refuses to send (its own error line)...
        var notMine = NetContent.ProbeOn(c2, owned.NetId)!;
        using (c2.Enter()) notMine.CmdSay("nope", 0);
        Assert.Single(rig.Lines(c2, Engine.LogLevel.Error));

        // ...and the server refuses forged ones, for a client's object and for a server-owned one.
        int methodId = 0; // CmdSay sorts first among CmdSay, RpcShout, TargetWhisper
        // Puts the packet on the wire directly, so the ownership check that stopped CmdSay above
        // is not involved and the server has to decide alone.
        void Forge(uint netId) => NetTestRig.SendRaw(c2, NetContent.CallPacket(NetMessageIds.Command, netId, 0, (ulong)methodId, w => { w.WriteString("forged"); w.WriteInt(1); }));
        // Leaves only what the forged calls write, so the count of one below is exact.
        rig.ClearLogs();
        Forge(owned.NetId);
        Forge(serverOwned.NetId);
        // One line for the kind from this connection; the second is counted for the minute's total.
        int c2Id = c2.Net.LocalConnectionId;
        // The first refusal is logged and not pending, so two refusals leave a count of 1.
        rig.StepUntil(() => rig.HostNet.PendingRefusals(c2Id, RefusalKinds.NotOwner) == 1, what: "two refusals");
        rig.Settle();
        Assert.Equal(1, rig.CountLines(rig.Host, "Refused command"));
        // The one entry in each list is the legitimate call from before.
        Assert.Single(owned.Calls);
        Assert.Single(serverOwned.Calls);
    }

    [Fact]
    public void RpcReachesEveryClientIncludingTheHostsOwnAndTargetReachesOne()
    {
        using var rig = NetContent.Rig();
        rig.StartHost();
        var c1 = rig.AddClient();
        var c2 = rig.AddClient();
        var p = SpawnProbe(rig);
        rig.StepUntil(() => NetContent.ProbeOn(c1, p.NetId) != null && NetContent.ProbeOn(c2, p.NetId) != null);
        var m1 = NetContent.ProbeOn(c1, p.NetId)!;
        var m2 = NetContent.ProbeOn(c2, p.NetId)!;

        using (rig.Host.Enter()) p.RpcShout("all");
        // No step has been taken yet: on the host an rpc runs within the call itself.
        Assert.Equal(new[] { "rpc all" }, p.Calls);
        rig.StepUntil(() => m1.Calls.Count == 1 && m2.Calls.Count == 1);
        Assert.Equal("rpc all", m1.Calls[0]);

        int c2Id = c2.Net.LocalConnectionId;
        using (rig.Host.Enter())
        {
            p.TargetWhisper(c2Id, new Vector3(7, 0, 0));
            p.TargetWhisper(NetworkSystem.LocalClientId, new Vector3(8, 0, 0));
        }
        // The rpc from above is the first entry, so the targeted call makes two.
        rig.StepUntil(() => m2.Calls.Count == 2);
        rig.Settle();
        Assert.Equal($"target 7 at {c2Id}", m2.Calls[1]);
        // Client 1 still has only the rpc, even after settling.
        Assert.Single(m1.Calls);
        // The call aimed at the host's own client runs on the host's object. The one for client 2
        // left no entry there, so it would otherwise sit at this index.
        Assert.Equal("target 8 at 0", p.Calls[1]);
    }

    [Fact]
    public void CallsMadeOnTheWrongSideAreLoggedAndDropped()
    {
        using var rig = NetContent.Rig();
        rig.ExpectError("was called on a client; only the server makes");
        rig.StartHost();
        var c1 = rig.AddClient();
        var p = SpawnProbe(rig);
        rig.StepUntil(() => NetContent.ProbeOn(c1, p.NetId) != null);
        var mirror = NetContent.ProbeOn(c1, p.NetId)!;
        // Both hand-offs report the call as dealt with, so neither body runs, and each logs one
        // error without sending anything.
        using (c1.Enter())
        {
            mirror.RpcShout("from a client");
            mirror.TargetWhisper(0, Vector3.One);
        }
        Assert.Empty(mirror.Calls);
        Assert.Equal(2, rig.Lines(c1, Engine.LogLevel.Error).Count);
        rig.Settle();
        Assert.Empty(p.Calls);
    }

    [Fact]
    public void ASubclassWithCallsOfItsOwnNumbersTheInheritedOnesAnew()
    {
        using var rig = NetContent.Rig();
        var (c1, c1Id, p, mine) = ClientOwnedProbe<LoudProbe>(rig, NetContent.LoudProbe);

        // The base class's hand-off sends under the subclass's id, not its own.
        using (c1.Enter())
        {
            // CmdSay is number 0 in Probe but 1 in LoudProbe. If the inherited hand-off sent 0,
            // the server would take it for CmdAlarm and read the text as its level.
            mine.CmdSay("inherited", 2);
            mine.CmdAlarm(9);
        }
        rig.StepUntil(() => p.Calls.Count == 2);
        Assert.Equal(new[] { $"cmd inherited 2 from {c1Id}", "alarm 9" }, p.Calls);

        // By name in ordinal order: CmdAlarm 0, CmdSay 1, CmdZap 2, RpcShout 3, TargetWhisper 4.
        NetTestRig.SendRaw(c1, NetContent.CallPacket(NetMessageIds.Command, p.NetId, 0, 1, w => { w.WriteString("raw"); w.WriteInt(5); }));
        NetTestRig.SendRaw(c1, NetContent.CallPacket(NetMessageIds.Command, p.NetId, 0, 0, w => w.WriteByte(4)));
        rig.StepUntil(() => p.Calls.Count == 4);
        Assert.Equal(new[] { $"cmd raw 5 from {c1Id}", "alarm 4" }, p.Calls.Skip(2));
    }

    [Fact]
    public void ACommandTheServerCallsWhileAClientsRunsLeavesThatClientTheCaller()
    {
        using var rig = NetContent.Rig();
        var (c1, c1Id, p, mine) = ClientOwnedProbe<NestingProbe>(rig, NetContent.NestingProbe);

        using (c1.Enter()) mine.CmdOuter(3);
        rig.StepUntil(() => p.Calls.Count == 2);
        // The inner command is the server's own call; the rest of the outer one is still the client's.
        Assert.Equal(new[] { $"cmd inner 3 from {NetworkSystem.LocalClientId}", $"outer from {c1Id} then {c1Id}" }, p.Calls);

        // Outside any client's command, the server's own call leaves no caller behind.
        using (rig.Host.Enter()) p.CmdSay("direct", 1);
        Assert.Equal($"cmd direct 1 from {NetworkSystem.LocalClientId}", p.Calls[^1]);
        // -1 means that no command is running, so the caller was reset after the direct call.
        Assert.Equal(-1, rig.HostNet.CurrentCaller);
    }

    [Fact]
    public void AServerOnlyCommandRunsForTheServersOwnCodeAlone()
    {
        using var rig = NetContent.Rig();
        var (c1, c1Id, p, mine) = ClientOwnedProbe<LoudProbe>(rig, NetContent.LoudProbe);

        // From the owner, through its own hand-off and forged: the server refuses both.
        using (c1.Enter()) mine.CmdZap();
        // 2 is CmdZap in LoudProbe's numbering, and it takes no arguments, so the packet ends
        // after the method number.
        NetTestRig.SendRaw(c1, NetContent.CallPacket(NetMessageIds.Command, p.NetId, 0, 2));
        // The first refusal wrote the line and the second is pending, so a count of 1 means both
        // packets were handled.
        rig.StepUntil(() => rig.HostNet.PendingRefusals(c1Id, RefusalKinds.ServerOnly) == 1, what: "both refused");
        Assert.Equal(1, rig.CountLines(rig.Host, "only the server calls it"));
        Assert.Empty(p.Calls);

        // The same method on the host's object runs at once, as it did not arrive from a client.
        using (rig.Host.Enter()) ((LoudProbe)p).CmdZap();
        Assert.Equal(new[] { "zap" }, p.Calls);
    }

    [Fact]
    public void WithoutANetworkCommandsAndRpcsRunHere()
    {
        using var h = new WorldHarness("offline");
        NetContent.Register(h.World);
        using var _ = h.World.Enter();
        var p = h.World.Create(NetContent.Probe, Vector3.Zero, Quaternion.Identity).Get<Probe>()!;
        p.CmdSay("alone", 1);
        p.RpcShout("to nobody");
        // Without a session there is no caller, so the id is -1. A host calling its own command
        // would record 0.
        Assert.Equal(new[] { "cmd alone 1 from -1", "rpc to nobody" }, p.Calls);
    }

    [Fact]
    public void GameMessagesReachTheirHandlersOnRemoteAndHostClients()
    {
        using var rig = NetContent.Rig();
        rig.StartHost();
        var c1 = rig.AddClient();
        var got = new List<string>();
        using (c1.Enter()) c1.Net.RegisterClientHandler(49, (_, r) => got.Add("c1 " + r.ReadString()));
        using (rig.Host.Enter())
        {
            rig.HostNet.RegisterClientHandler(49, (_, r) => got.Add("host " + r.ReadString()));
            rig.HostNet.RegisterServerHandler(60, (conn, r) => got.Add($"server from {conn.Id}: {r.ReadInt()}"));
            var w = new NetWriter();
            w.WriteString("begin");
            // The writer is filled once and used for each connection. The keys include the host's
            // local client, which is how the host's own handler gets the message.
            foreach (var conn in rig.HostNet.Connections.Keys) rig.HostNet.SendToClient(conn, 49, w);
        }
        using (c1.Enter())
        {
            var w = new NetWriter();
            w.WriteInt(12);
            c1.Net.SendToServer(60, w);
        }
        // Two client handlers and one server handler should fire. Their order is not fixed by the
        // test, so the lines are looked up with Contains.
        rig.StepUntil(() => got.Count == 3);
        Assert.Contains("host begin", got);
        Assert.Contains("c1 begin", got);
        Assert.Contains($"server from {c1.Net.LocalConnectionId}: 12", got);
        // Games may not take an id from the engine's range. Registering 12 throws at once.
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.HostNet.RegisterServerHandler(12, (_, _) => { }));

        Assert.True(rig.HostNet.TransportRunning);
        Assert.True(rig.HostNet.UserBytesSent > 0);
        // The total also covers the transport's own bytes per packet, so it must exceed the
        // payload alone.
        Assert.True(rig.HostNet.TotalBytesSent > rig.HostNet.UserBytesSent);
    }
}

using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Game.Content;
using Vorka.Testing;

namespace Vorka.Game.Tests.App;

/// <summary>
/// A modified client against the real program hosting a match over loopback: it joins as a player
/// would, then floods the host with malformed packets and with commands no honest client sends. The
/// host keeps running, keeps its own record, keeps the match flowing to its clients, and its log stays
/// a handful of lines however long the flood goes on.
/// </summary>
// Headless processes only: it runs beside the window tests rather than in their queue.
public class HostileHostRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-hostile-").FullName;
    private Process? _host;
    private readonly ConcurrentQueue<string> _hostLines = new();

    public void Dispose()
    {
        try { if (_host is { HasExited: false }) _host.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _host?.WaitForExit(10_000);
        _host?.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static T In<T>(World w, Func<T> f)
    {
        using var _ = w.Enter();
        return f();
    }

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    private void StartHost(int port)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { ExecutableTests.VorkaDll, "--headless", "--host", "--start-when", "1", "--port", port.ToString(),
                     "--bind", "127.0.0.1", "--data-dir", Path.Combine(_dir, "host"), "--seconds", "150" })
            psi.ArgumentList.Add(a);
        _host = Process.Start(psi)!;
        _host.OutputDataReceived += (_, e) => { if (e.Data != null) _hostLines.Enqueue(e.Data); };
        _host.ErrorDataReceived += (_, e) => { if (e.Data != null) _hostLines.Enqueue(e.Data); };
        _host.BeginOutputReadLine();
        _host.BeginErrorReadLine();
    }

    /// <summary>What the host has written so far, in bytes as they went out.</summary>
    private long HostLogBytes() => _hostLines.Sum(l => (long)Encoding.UTF8.GetByteCount(l) + 1);

    private string HostTail(int lines = 40) => string.Join("\n", _hostLines.TakeLast(lines));

    private static byte[] Packet(Action<NetWriter> write)
    {
        var w = new NetWriter(64);
        write(w);
        return w.ToArray();
    }

    private static byte[] CommandHeader(uint netId, int part, int method, params byte[] args) => Packet(w =>
    {
        w.WriteUShort(NetMessageIds.Command);
        w.WriteVarUInt(netId);
        w.WriteByte((byte)part);
        w.WriteVarUInt((ulong)method);
        w.WriteRaw(args);
    });

    [Fact]
    public void A_flood_of_bad_packets_and_forbidden_commands_leaves_a_real_host_running_unchanged_with_a_short_log()
    {
        int port = FreeUdpPort();
        StartHost(port);
        using var client = new World("hostile", 61);
        GameBoot.Start(client, Path.Combine(_dir, "client.db"));
        var sw = Stopwatch.StartNew();
        void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                client.Step(1f / 60f);
                Thread.Sleep(2);
            }
        }
        void Until(Func<bool> condition, string what, double seconds = 90)
        {
            var until = sw.Elapsed.TotalSeconds + seconds;
            while (!condition())
            {
                Assert.True(sw.Elapsed.TotalSeconds < until, $"not reached: {what}\nhost:\n{HostTail()}");
                Assert.False(_host!.HasExited, $"the host exited while waiting for {what}:\n{HostTail()}");
                Step();
            }
        }

        Until(() => _hostLines.Any(l => l.StartsWith("Host game Max", StringComparison.Ordinal)), "the host listening");
        Until(() => client.Scenes.ActiveSceneName == GameContent.MainMenuScene, "the client's menu");
        In(client, () =>
        {
            var net = Vorka.gameNetwork!;
            net.NetworkAddress = "127.0.0.1";
            net.NetworkPort = port;
            net.MatchSelected = null;
            net.JoinGame();
            return 0;
        });
        CharacterSystem? Mine() => In(client, () => Vorka.playerManager?.PlayingCharacter is { IsOwner: true } c ? c : null);
        Until(() => Mine() != null, "the joined player's own character");
        var me = Mine()!;
        // The host's own player, as this client sees it: the object it must not be able to touch.
        var theirs = In(client, () => client.FindComponents<CharacterSystem>().FirstOrDefault(c => !c.IsOwner && c.UserID.Length > 0));
        Assert.NotNull(theirs);
        Step(30);
        int countdownBefore = In(client, () => (Vorka.NetworkGameplay as BattleRoyaleGamePlay)?.CountdownToPlaneSync ?? -1);
        long before = HostLogBytes();
        int linesBefore = _hostLines.Count;

        // 1. Malformed and misaddressed packets, 120,000 of them, as fast as the socket takes them.
        var rnd = new Random(7);
        var myPart = me.Identity!.NetworkedComponents.Count - 1;
        var kinds = new List<byte[]>
        {
            Packet(w => w.WriteUShort(999)),                                            // no such message
            Packet(w => w.WriteUShort(NetMessageIds.Command)),                          // a call without its header
            CommandHeader(987_654, 0, 0),                                               // an object that is not there
            CommandHeader(me.NetId, 200, 0),                                            // a part it does not have
            CommandHeader(me.NetId, myPart, 9_999),                                     // a call it does not have
            CommandHeader(me.NetId, 0, 0, 0xFF, 0xFF, 0xFF),                            // arguments that do not parse
            Packet(w => { w.WriteUShort(NetMessageIds.Spawn); w.WriteVarUInt(1); }),    // what only a server sends
            Packet(w => { w.WriteUShort(NetMessageIds.Ready); w.WriteString(new string('x', 60_000)); }),
            Packet(w => { w.WriteUShort(NetMessageIds.AddPlayer); w.WriteInt(5); }),
        };
        // Every call of another player's character: refused as not its own, whatever the call.
        for (int part = 0; part < theirs!.Identity!.NetworkedComponents.Count; part++)
            for (int method = 0; method < 40; method++) kinds.Add(CommandHeader(theirs.NetId, part, method, 0));
        const int flood = 120_000;
        In(client, () =>
        {
            for (int i = 0; i < flood; i++)
            {
                byte[] p;
                if (i % 4 == 0)
                {
                    p = new byte[rnd.Next(0, 48)];
                    rnd.NextBytes(p);
                }
                else p = kinds[i % kinds.Count];
                // The long Ready text is big; sent reliably a few times only.
                if (p.Length > 1000) { if (i < 20) NetTestRig.SendRaw(client, p); continue; }
                NetTestRig.SendRaw(client, p, Channels.Unreliable);
                if (i % 2000 == 0) client.Net.ClientTransport!.Poll();
            }
            return 0;
        });

        // 2. Commands through the real code on its own character and connection, each many times over.
        In(client, () =>
        {
            var target = theirs.Transform.Position + Vector3.UnitY;
            for (int i = 0; i < 500; i++)
            {
                if (me is PlayerCharacter pc) { pc.CmdUseheal(255); pc.CmdUsepill(255); }
                me.CmdChangeState((byte)(5 + i % 200));
                me.CmdUpdateTransform(me.Transform.Position + new Vector3(0, 500 + i, 0), 0);
                me.CmdUpdateTransform(new Vector3(float.NaN, 0, float.PositiveInfinity), float.NaN);
                me.CmddoDamage(target, Vector3.UnitZ, 9, 0, 1, 255, 1000f, 9, theirs.NetID, me.Team);
                me.CmddoOverlapDamage(me.Transform.Position + me.DamageOffset, Vector3.UnitZ, 255, 500f, -1f, me.NetID, me.Team);
                me.CmdOnSpawned(new Vector3(0, 800, 0));
                me.CmdGetAuthorized(theirs.NetID);
                me.CmdOnDead(me.NetID, theirs.NetID, "Kill");
                me.CmdRespawn(3, 0);
                client.Net.RequestAddPlayer();
                if (i % 50 == 0) client.Net.ClientTransport!.Poll();
            }
            return 0;
        });
        var floodEnd = sw.Elapsed;
        Step(60 * 4);

        // The host is up, still sending the match: the countdown or the plane moves on for this client.
        Assert.False(_host!.HasExited, HostTail());
        Assert.True(client.Net.IsClientConnected, "the hostile client was dropped instead of refused");
        Until(() => In(client, () => Vorka.NetworkGameplay is BattleRoyaleGamePlay br && (br.CountdownToPlaneSync != countdownBefore || br.IsBattleStart)),
            "the match going on after the flood", 30);
        // And it kept its own record of the other player: nobody was hurt, moved or killed by the flood.
        Assert.Equal(100, In(client, () => (int)theirs.HP));
        Assert.True(In(client, () => theirs.IsAlive));
        Assert.True(In(client, () => me.IsAlive && me.HP == 100));

        var during = _hostLines.Skip(linesBefore).ToList();
        long grew = HostLogBytes() - before;
        Console.WriteLine($"hostile flood: {flood} bad packets and {500 * 12} forbidden commands in {floodEnd.TotalSeconds:0.0} s; " +
                          $"the host's log grew by {grew} bytes in {during.Count} lines:\n{string.Join("\n", during)}");
        // Nothing the host did failed on the way, and each kind of refusal was written once.
        Assert.DoesNotContain(during, l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains(" failed:", StringComparison.Ordinal));
        // Unreliable packets may be lost on a loaded machine, so those kinds are seen once at most; the
        // reliable commands arrive, each kind logged exactly once.
        string all = string.Join("\n", during);
        foreach (var once in new[] { "Refused CmdUseheal", "Refused CmdUsepill", "Refused CmdChangeState", "Refused CmdRespawn", "only the server calls it" })
            Assert.True(during.Count(l => l.Contains(once, StringComparison.Ordinal)) == 1, $"'{once}' lines:\n{all}");
        foreach (var atMostOnce in new[] { "Dropped message", "there is no object", "for part 200", "it does not own the object", "Refused CmdUpdateTransform" })
            Assert.True(during.Count(l => l.Contains(atMostOnce, StringComparison.Ordinal)) <= 1, $"'{atMostOnce}' lines:\n{all}");
        Assert.True(grew < 16 * 1024, $"the host wrote {grew} bytes for the flood:\n{string.Join("\n", during)}");
    }

    /// <summary>A bare peer over the real transport: it connects, notes what happens, and says nothing.</summary>
    private sealed class BarePeer : IDisposable
    {
        public readonly UdpTransport Transport;
        public bool Welcomed, Dropped;

        public BarePeer(string key, int port)
        {
            Transport = new UdpTransport(key);
            Transport.Received += (_, data, _) => Welcomed |= data.Count >= 2 && data[0] == NetMessageIds.Welcome && data[1] == 0;
            Transport.Disconnected += (_, _) => Dropped = true;
            Assert.True(Transport.StartClient("127.0.0.1", port));
        }

        public void Dispose() => Transport.Dispose();
    }

    [Fact]
    public void Peers_of_another_build_and_silent_peers_cannot_hold_a_real_hosts_slots()
    {
        int port = FreeUdpPort();
        StartHost(port);
        using var game = new World("keyholder", 62);
        GameBoot.Start(game, Path.Combine(_dir, "keyholder.db"));
        string key = In(game, () => game.Net.ProtocolKey);
        var peers = new List<BarePeer>();
        var sw = Stopwatch.StartNew();
        void Until(Func<bool> condition, string what, double seconds = 60)
        {
            var until = sw.Elapsed.TotalSeconds + seconds;
            while (!condition())
            {
                Assert.True(sw.Elapsed.TotalSeconds < until, $"not reached: {what}\nhost:\n{HostTail()}");
                Assert.False(_host!.HasExited, HostTail());
                foreach (var p in peers) p.Transport.Poll();
                Thread.Sleep(5);
            }
        }
        try
        {
            Until(() => _hostLines.Any(l => l.StartsWith("Player lobby:local created", StringComparison.Ordinal)), "the host in its lobby");
            long before = HostLogBytes();
            int linesBefore = _hostLines.Count;

            // Twenty peers of another build, one after another: each refused at connect.
            var strangers = Enumerable.Range(0, 20).Select(_ => new BarePeer(key[..(key.IndexOf(ProtocolFingerprint.Separator) + 1)] + "0123456789abcdef", port)).ToList();
            peers.AddRange(strangers);
            Until(() => strangers.All(p => p.Dropped), "every peer of another build refused");
            Assert.DoesNotContain(strangers, p => p.Welcomed);

            // Peers of this build that never say who they are: dropped after a few seconds, so a player
            // who comes later finds a free slot.
            var silent = Enumerable.Range(0, 6).Select(_ => new BarePeer(key, port)).ToList();
            peers.AddRange(silent);
            Until(() => silent.All(p => p.Dropped), "every silent peer dropped", 30);
            Assert.Contains(silent, p => p.Welcomed);
            var later = new BarePeer(key, port);
            peers.Add(later);
            Until(() => later.Welcomed, "a later peer welcomed into a freed slot", 10);

            var during = _hostLines.Skip(linesBefore).ToList();
            long grew = HostLogBytes() - before;
            Console.WriteLine($"20 peers of another build and 6 silent ones: the host's log grew by {grew} bytes in {during.Count} lines:\n{string.Join("\n", during)}");
            Assert.True(during.Count(l => l.Contains("another build", StringComparison.Ordinal)) <= 1, string.Join("\n", during));
            Assert.DoesNotContain(during, l => l.Contains("Exception", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
        }
    }
}

using Vorka.Engine;
using Vorka.Engine.Net;
using Xunit;

namespace Vorka.Testing;

/// <summary>
/// A host world and a number of client worlds in one process. Each world gets the same content
/// (templates and scenes, registered in the same order) and its log is recorded. By default the worlds
/// talk over one <see cref="MemoryNetwork"/>: packets move only when the worlds step, so a test runs in
/// frames of simulated time and sees the same deliveries on every run; "nothing arrives" is checked by
/// stepping a number of frames. With <c>udp: true</c> the worlds use real UDP on loopback, for the
/// transport's own tests. Any error logged by any world that the test did not expect fails the test
/// when the rig is disposed.
/// </summary>
public sealed class NetTestRig : IDisposable
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Frames <see cref="StepUntil"/> waits by default: ten seconds of simulated time.</summary>
    public const int DefaultFrameBudget = 600;

    /// <summary>The default wait over real sockets, whose frames are a millisecond apart.</summary>
    public const int DefaultUdpFrameBudget = 5000;

    public World Host { get; }
    public List<World> Clients { get; } = new();
    public Dictionary<World, List<(LogLevel level, string text)>> Logs { get; } = new();

    /// <summary>The in-memory network the worlds share; null when the rig runs on UDP.</summary>
    public MemoryNetwork? Network { get; }

    /// <summary>Frames stepped so far.</summary>
    public int Frame { get; private set; }

    private readonly Action<World> _content;
    private readonly List<string> _expectedErrors = new();
    // Kept apart from the logs, so a test that clears them does not hide an error from the check.
    private readonly List<string> _errors = new();
    private bool _waitFailed;

    public NetTestRig(Action<World> content, int seed = 1, bool udp = false)
    {
        _content = content;
        if (!udp) Network = new MemoryNetwork(seed);
        Host = MakeWorld("host", seed);
    }

    /// <summary>Makes a world with the rig's content, log recording and transport, not yet connected.</summary>
    public World MakeWorld(string name, int seed = 1)
    {
        var w = new World(name, seed);
        var log = new List<(LogLevel, string)>();
        Logs[w] = log;
        w.Log.Received += (level, text) =>
        {
            lock (log) log.Add((level, text));
            if (level == LogLevel.Error) lock (_errors) _errors.Add($"{name}: {text}");
        };
        if (Network is { } network)
        {
            var net = w.Net;
            net.TransportFactory = () => network.CreateTransport(net.ProtocolKey);
        }
        using (w.Enter()) _content(w);
        return w;
    }

    public NetworkSystem HostNet => Host.Net;

    /// <summary>Starts the host on 127.0.0.1 with a free port; optionally switches to a scene.</summary>
    public void StartHost(string? scene = null)
    {
        using var _ = Host.Enter();
        if (!Host.Net.StartHost("127.0.0.1", 0, scene)) throw new InvalidOperationException("host did not start");
    }

    /// <summary>Starts a server without a player of its own (as a dedicated server runs) on 127.0.0.1 with a free port.</summary>
    public void StartServer(string? scene = null)
    {
        using var _ = Host.Enter();
        if (!Host.Net.StartServer("127.0.0.1", 0, scene)) throw new InvalidOperationException("server did not start");
    }

    /// <summary>Adds a client world, connects it and waits until it is ready on the server.</summary>
    public World AddClient(bool waitReady = true)
    {
        var w = MakeWorld("client" + (Clients.Count + 1), Clients.Count + 2);
        Clients.Add(w);
        using (w.Enter())
            if (!w.Net.StartClient("127.0.0.1", Host.Net.ServerPort)) throw new InvalidOperationException("client did not start");
        if (waitReady)
            StepUntil(() => w.Net.ClientConnection is { } c && Host.Net.Connections.TryGetValue(c.Id, out var sc) && sc.IsReady,
                what: $"{w.Name} ready");
        return w;
    }

    public IEnumerable<World> AllWorlds => Clients.Prepend(Host);

    /// <summary>Steps every world, host first, for a number of frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (var w in AllWorlds.ToArray())
                if (!w.IsDisposed) w.Step(FrameTime);
            Frame++;
            // Real sockets deliver on the library's own thread; give it a moment between frames.
            if (Network == null) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Frames in which anything sent now arrives and its answer comes back, several times over: what a
    /// test steps to show that something does not arrive.
    /// </summary>
    public int SettleFrames => Network is { } n ? 4 * (n.LatencyFrames + 1) + 4 : 200;

    /// <summary>Steps <see cref="SettleFrames"/> frames.</summary>
    public void Settle() => Step(SettleFrames);

    /// <summary>Steps frames until the simulated clock has advanced by <paramref name="seconds"/>.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FrameTime - 1e-6));

    /// <summary>Steps all worlds until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> condition, int? maxFrames = null, string what = "condition")
    {
        int budget = maxFrames ?? (Network == null ? DefaultUdpFrameBudget : DefaultFrameBudget);
        for (int i = 0; !condition(); i++)
        {
            if (i >= budget) Fail($"Not reached after {budget} frames: {what}.");
            Step();
        }
    }

    /// <summary>
    /// Steps all worlds until <paramref name="condition"/> holds when it waits on something outside the
    /// rig (an HTTP service, a real socket), which takes wall time however fast the worlds step; fails
    /// after <paramref name="wallSeconds"/>. Only for what must arrive, never to show that nothing does.
    /// </summary>
    public void StepUntilExternal(Func<bool> condition, double wallSeconds = 60, string what = "condition")
    {
        var limit = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > limit) Fail($"Not reached after {wallSeconds} s: {what}.");
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Sends a hand-made packet from a client to the server, bypassing the client's own checks.</summary>
    public static void SendRaw(World client, ReadOnlySpan<byte> packet, byte channel = Channels.Reliable) =>
        client.Net.ClientTransport!.Send(client.Net.ClientTransportConnection, packet, channel);

    public List<string> Lines(World w, LogLevel level)
    {
        var log = Logs[w];
        lock (log) return log.Where(l => l.level == level).Select(l => l.text).ToList();
    }

    public int CountLines(World w, string fragment)
    {
        var log = Logs[w];
        lock (log) return log.Count(l => l.text.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>Error lines of every world, to assert a scenario went cleanly.</summary>
    public List<string> AllErrors() =>
        Logs.Keys.SelectMany(w => Lines(w, LogLevel.Error).Select(t => $"{w.Name}: {t}")).ToList();

    /// <summary>Errors containing this text, in any world, are part of the test and are not failures.</summary>
    public void ExpectError(string fragment) => _expectedErrors.Add(fragment);

    private List<string> UnexpectedErrors()
    {
        lock (_errors) return _errors.Where(e => !_expectedErrors.Any(e.Contains)).ToList();
    }

    // A wait that fails names the errors behind it, and disposal then does not throw again: its
    // exception would replace the wait's message.
    private void Fail(string message)
    {
        _waitFailed = true;
        var errors = UnexpectedErrors();
        Assert.Fail(errors.Count == 0 ? message : message + "\nErrors logged:\n" + string.Join("\n", errors));
    }

    public void AssertNoUnexpectedErrors()
    {
        var unexpected = UnexpectedErrors();
        Assert.True(unexpected.Count == 0, "Unexpected errors logged:\n" + string.Join("\n", unexpected));
    }

    public void ClearLogs()
    {
        foreach (var log in Logs.Values) lock (log) log.Clear();
    }

    public void Dispose()
    {
        foreach (var w in Logs.Keys)
            if (w != Host) w.Dispose();
        Host.Dispose();
        if (!_waitFailed) AssertNoUnexpectedErrors();
    }
}

using System.Diagnostics;
using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Testing;

/// <summary>
/// A host world and a number of client worlds in one process, talking over loopback UDP on an
/// ephemeral port. Each world gets the same content (templates and scenes, registered in the same
/// order) and its log is recorded. <see cref="StepUntil"/> steps every world in turn until a condition
/// holds or the wall-clock timeout passes.
/// </summary>
public sealed class NetTestRig : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public World Host { get; }
    public List<World> Clients { get; } = new();
    public Dictionary<World, List<(LogLevel level, string text)>> Logs { get; } = new();

    private readonly Action<World> _content;

    public NetTestRig(Action<World> content, int seed = 1)
    {
        _content = content;
        Host = MakeWorld("host", seed);
    }

    public World MakeWorld(string name, int seed = 1)
    {
        var w = new World(name, seed);
        var log = new List<(LogLevel, string)>();
        Logs[w] = log;
        w.Log.Received += (level, text) => { lock (log) log.Add((level, text)); };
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

    /// <summary>Steps every world once.</summary>
    public void Step()
    {
        foreach (var w in AllWorlds.ToArray()) w.Step(FrameTime);
    }

    /// <summary>Steps all worlds until <paramref name="condition"/> holds; throws after the timeout.</summary>
    public void StepUntil(Func<bool> condition, double timeoutSeconds = 5, string what = "condition")
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > timeoutSeconds)
                throw new TimeoutException($"Timed out after {timeoutSeconds} s waiting for {what}.");
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps all worlds for a stretch of wall time (to let packets that should not arrive not arrive).</summary>
    public void StepFor(double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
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
        AllWorlds.SelectMany(w => Lines(w, LogLevel.Error).Select(t => $"{w.Name}: {t}")).ToList();

    public void ClearLogs()
    {
        foreach (var log in Logs.Values) lock (log) log.Clear();
    }

    public void Dispose()
    {
        foreach (var w in Clients) w.Dispose();
        Host.Dispose();
    }
}

using System.Diagnostics;
using System.Globalization;
using Vorka.Engine;
using Vorka.Engine.Net;
using Registry = Vorka.Game.Vorka;

namespace Vorka.App;

/// <summary>
/// What this run spends, printed for operators and the load test (--stats): every few seconds the
/// frame time, the bytes a second over the transport and the process's processor share and memory;
/// once more over the whole match when a match ends, and over the whole run at the stop.
/// </summary>
internal sealed class RunStats(double every) : WorldSystem
{
    /// <summary>Figures over a stretch of frames: the frames' step times and the counters at its start.</summary>
    private sealed class Span
    {
        public readonly List<double> Frames = new();
        public readonly List<double> CpuFrames = new();
        public long Wall = Stopwatch.GetTimestamp();
        public TimeSpan Cpu = Process.GetCurrentProcess().TotalProcessorTime;
        public long Out, In, PayloadOut, PacketsIn;
        public long ClientSamples, ClientSum;

        public void Restart(RunStats s)
        {
            Frames.Clear();
            CpuFrames.Clear();
            Wall = Stopwatch.GetTimestamp();
            Cpu = Process.GetCurrentProcess().TotalProcessorTime;
            (Out, In, PayloadOut, PacketsIn) = s.Counters();
            ClientSamples = ClientSum = 0;
        }
    }

    private readonly Span _interval = new(), _match = new(), _run = new();
    private bool _inMatch, _matchReported;

    private double _lastCpu = double.NaN;

    /// <summary>
    /// Called by the host loop with each frame's step time in seconds. The processor time the loop's
    /// thread spent since the last call is kept beside it: on a shared machine the wall time also holds
    /// what other programs took from the core, the processor time only what the frame cost.
    /// </summary>
    public void FrameTimed(double seconds)
    {
        double ms = seconds * 1000;
        double cpuNow = ThreadCpuMs();
        double cpuMs = double.IsNaN(_lastCpu) || double.IsNaN(cpuNow) ? ms : cpuNow - _lastCpu;
        _lastCpu = cpuNow;
        int clients = RemoteClients();
        foreach (var s in new[] { _interval, _match, _run })
        {
            s.Frames.Add(ms);
            s.CpuFrames.Add(cpuMs);
            s.ClientSamples++;
            s.ClientSum += clients;
        }
        if (Stopwatch.GetElapsedTime(_interval.Wall).TotalSeconds >= every)
        {
            World.Log.Info("stats: " + Line(_interval));
            _interval.Restart(this);
        }
    }

    public override void EndFrame()
    {
        if (!World.Net.IsServer || Registry.NetworkGameplay is not { } match) return;
        if (!_inMatch && match.IsBattleStart)
        {
            _inMatch = true;
            _match.Restart(this);
        }
        if (_inMatch && !_matchReported && match.IsBattleEnded)
        {
            _matchReported = true;
            World.Log.Info("stats over the match: " + Line(_match));
        }
    }

    /// <summary>The figures over the whole run, for the last line before the stop.</summary>
    public string Final() => "stats over the run: " + Line(_run);

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private const int ThreadCpuClock = 3;
    private bool _noThreadClock = !OperatingSystem.IsLinux();

    /// <summary>Processor time of the calling thread in milliseconds; NaN where the system has no such clock.</summary>
    private double ThreadCpuMs()
    {
        if (_noThreadClock) return double.NaN;
        try
        {
            if (ClockGetTime(ThreadCpuClock, out var t) == 0) return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        _noThreadClock = true;
        return double.NaN;
    }

    private int RemoteClients()
    {
        var net = World.Net;
        if (!net.IsServer) return net.IsClientConnected ? 1 : 0;
        int n = 0;
        foreach (var c in net.Connections.Values)
            if (!c.IsLocal && c.IsReady) n++;
        return n;
    }

    private (long outBytes, long inBytes, long payloadOut, long packetsIn) Counters()
    {
        var net = World.Net;
        long o = 0, i = 0, p = 0, k = 0;
        foreach (var t in new[] { net.ServerTransport, net.ClientTransport })
        {
            if (t == null) continue;
            o += t.TotalBytesSent;
            i += t.TotalBytesReceived;
            p += t.UserBytesSent;
            k += t.PacketsReceived;
        }
        return (o, i, p, k);
    }

    private string Line(Span s)
    {
        var c = CultureInfo.InvariantCulture;
        double wall = Math.Max(1e-9, Stopwatch.GetElapsedTime(s.Wall).TotalSeconds);
        var (o, i, p, k) = Counters();
        double outRate = (o - s.Out) / wall, inRate = (i - s.In) / wall;
        // A server's traffic shared out over the clients it had on average; a client's is its own.
        double clients = s.ClientSamples > 0 ? (double)s.ClientSum / s.ClientSamples : 0;
        double per = World.Net.IsServer ? Math.Max(clients, 1) : 1;
        var (mean, p99, max) = Percentiles(s.Frames);
        var (cpuMean, cpuP99, _) = Percentiles(s.CpuFrames);
        var me = Process.GetCurrentProcess();
        double cpu = (me.TotalProcessorTime - s.Cpu).TotalSeconds / wall * 100;
        return string.Format(c,
            "{0:0.0} s, {1} frames, frame mean {2:0.000} ms p99 {3:0.000} ms max {4:0.0} ms, processor mean {13:0.000} ms p99 {14:0.000} ms, clients {5:0.0}, " +
            "down {6:0} B/s a client, up {7:0} B/s a client, payload down {8:0} B/s a client, packets in {9:0.0}/s, " +
            "cpu {10:0.0} %, memory {11:0} MB peak {12:0} MB",
            wall, s.Frames.Count, mean, p99, max, clients,
            World.Net.IsServer ? outRate / per : inRate, World.Net.IsServer ? inRate / per : outRate,
            World.Net.IsServer ? (p - s.PayloadOut) / wall / per : 0, (k - s.PacketsIn) / wall,
            cpu, me.WorkingSet64 / 1e6, me.PeakWorkingSet64 / 1e6, cpuMean, cpuP99);
    }

    private static (double mean, double p99, double max) Percentiles(List<double> values)
    {
        if (values.Count == 0) return (0, 0, 0);
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return (sorted.Average(), sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)], sorted[^1]);
    }
}

/*
 * Drives separate processes and learns about them only from the text they print. Run builds the
 * game, starts the server, waits for its lobby line, starts the players, then waits for the
 * match's closing stats line and hands it to Report. Each process is wrapped in a Running, whose
 * background readers fill a queue of lines that WaitFor, Fail and Report search. The server must
 * come first in the list of started processes, because Report gets everything after it as players.
 * Changing the wording of a line the game prints can therefore break the waits or the figures
 * here.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Vorka.Bench;

// One whole battle-royale match against the real program, as players would load a server: a dedicated
// server, N headless player processes that play by themselves, and bots up to the contestants asked for,
// all on loopback. Prints what the server spent (frame time, bytes per client, processor, memory) and
// how the match ended. Usage: Vorka.LoadTest [--players N] [--contestants N] [--minutes M] [--quick-zones] [--keep DIR] [--no-pin]
return LoadTest.Run(args);

internal static partial class LoadTest
{
    private const double FrameGoalMs = 4;
    /// <summary>
    /// Compared with bytes per second divided by 1024, so 8192 B/s is exactly at the goal.
    /// </summary>
    private const double DownstreamGoalKBs = 8;

    private sealed class Options
    {
        public int Players = 30;
        /// <summary>
        /// Players and bots together: the defaults, 100 contestants and 30 players, give 70 bots.
        /// </summary>
        public int Contestants = 100;
        /// <summary>
        /// Limits only the wait for the match to end; the build and the waits for the server and
        /// the lobby are not counted.
        /// </summary>
        public double Minutes = 20;
        /// <summary>
        /// Null means a temporary directory that is deleted at the end; a directory named here is
        /// left in place.
        /// </summary>
        public string? Keep;
        /// <summary>
        /// Only a wish: Run also needs more than one core and taskset before it pins anything.
        /// </summary>
        public bool Pin = true;
        public bool Quick;
    }

    /// <summary>
    /// Returns 0 when the match was measured, 1 when a wait failed and 2 for options it refuses. A
    /// missed goal does not change the code. A missing or unreadable option value, or a failed
    /// build, throws instead.
    /// </summary>
    public static int Run(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index on, so the value is not read as an option next. With
            // "--players" as the last argument the index stays put and the message names that
            // option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--players": o.Players = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--contestants": o.Contestants = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--minutes": o.Minutes = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--keep": o.Keep = Next(); break;
                case "--no-pin": o.Pin = false; break;
                case "--quick-zones": o.Quick = true; break;
                default:
                    Console.Error.WriteLine($"unknown option '{args[i]}' (known: --players N, --contestants N, --minutes M, --quick-zones, --keep DIR, --no-pin)");
                    return 2;
            }
        }
        // The dedicated server's own player gets no character; the bots make up the rest.
        int bots = o.Contestants - o.Players;
        // Checked before anything is built or started. 10 players of 120 contestants would need
        // 110 bots and is refused; equal numbers give 0 bots and pass.
        if (o.Players < 1 || bots < 0 || bots > 99)
        {
            Console.Error.WriteLine($"{o.Contestants} contestants cannot be {o.Players} players and 0 to 99 bots");
            return 2;
        }

        string root = RepoRoot();
        // Building comes before the directory is made, so a failed build leaves no empty one
        // behind.
        string dll = BuildGame(root);
        string dir = o.Keep ?? Directory.CreateTempSubdirectory("vorka-load-").FullName;
        Directory.CreateDirectory(dir);
        int port = FreeLoopbackPort();
        bool pin = o.Pin && Environment.ProcessorCount > 1 && File.Exists("/usr/bin/taskset");

        Figures.Heading("load", "one whole battle-royale match on the island against the real program: the server's frame time, bytes per client, processor and memory, and the result",
            $"a dedicated server on 127.0.0.1:{port}{(pin ? " pinned to one core" : "")}, {o.Players} headless player processes playing by themselves" +
            $"{(pin ? $" on the other {Environment.ProcessorCount - 1} cores" : "")}, {bots} bots, {o.Contestants} contestants, {(o.Quick ? "quick area steps" : "the island's area steps (about 11 minutes)")}");

        // Declared outside the try so that the finally block can stop whatever was started,
        // however far the run got.
        var started = new List<Running>();
        var wall = Stopwatch.StartNew();
        try
        {
            // An empty prefix makes Running.Start launch dotnet directly; otherwise taskset comes
            // first and holds the server on core 0.
            string[] pinServer = pin ? ["taskset", "-c", "0"] : [];
            // The players get the remaining cores, 1-7 on a machine with 8, so their work does not
            // compete with the server for core 0.
            string[] pinPlayers = pin ? ["taskset", "-c", $"1-{Environment.ProcessorCount - 1}"] : [];
            var serverArgs = new List<string>
            {
                "--headless", "--dedicated", "--no-restart", "--bind", "127.0.0.1", "--port", port.ToString(CultureInfo.InvariantCulture),
                "--max-players", o.Players.ToString(CultureInfo.InvariantCulture), "--min-players", o.Players.ToString(CultureInfo.InvariantCulture),
                "--bots", bots.ToString(CultureInfo.InvariantCulture), "--stats", "10", "--name", "load test", "--data-dir", Path.Combine(dir, "server"),
            };
            if (o.Quick) serverArgs.Add("--quick-zones");
            var server = Running.Start("server", Path.Combine(dir, "server.log"), pinServer, dll, [.. serverArgs]);
            // Added before the first wait, so a server that never gets ready is still stopped.
            started.Add(server);
            // Players are started only after this line has appeared, so they do not try to join a
            // server that is still loading.
            if (server.WaitFor(l => l.Contains("Starting new lobby"), TimeSpan.FromSeconds(60)) == null)
                return Fail("the server did not start", server);
            for (int i = 1; i <= o.Players; i++)
            {
                started.Add(Running.Start($"player{i}", Path.Combine(dir, $"player{i}.log"), pinPlayers, dll,
                    "--headless", "--join", $"127.0.0.1:{port}", "--autoplay", "--stats", "10",
                    "--name", $"Load{i}", "--data-dir", Path.Combine(dir, $"player{i}")));
            }
            var limit = TimeSpan.FromMinutes(o.Minutes);
            // The whole line must be equal, unlike the other waits, so a longer line that contains
            // these words does not count.
            if (server.WaitFor(l => l == "Start Server", TimeSpan.FromMinutes(3)) == null)
                return Fail($"not every player reached the lobby in 3 minutes", server);
            // The stopwatch has run since before the server was launched, so the match's length is
            // taken as a difference.
            var matchStart = wall.Elapsed;
            // One line serves twice: its arrival ends the wait, and its text holds the figures
            // Report reads.
            string? ended = server.WaitFor(l => l.StartsWith("stats over the match:", StringComparison.Ordinal), limit);
            if (ended == null) return Fail($"the match did not end in {o.Minutes} minutes", server);
            var matchTime = wall.Elapsed - matchStart;
            Report(server, started.Skip(1).ToList(), ended, matchTime);
            Figures.Detail($"logs: {dir}");
            return 0;
        }
        finally
        {
            // Stopping also closes the log files, so it has to come before the directory is
            // deleted.
            foreach (var r in started) r.Stop();
            // A failed run loses its logs here too, unless --keep or the environment variable
            // holds them. A directory that cannot be deleted does not change the result.
            if (o.Keep == null && Environment.GetEnvironmentVariable("VORKA_LOAD_KEEP") == null)
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static int Fail(string why, Running server)
    {
        Console.WriteLine($"   MISSED: {why}; the server's last lines:");
        // Taken from memory, since the log file may be deleted as soon as Run returns.
        foreach (var l in server.Lines.TakeLast(25)) Console.WriteLine("     " + l);
        return 1;
    }

    private static void Report(Running server, List<Running> players, string matchLine, TimeSpan matchTime)
    {
        // Needs a line that fits the pattern in Stats, not just the prefix Run waited for.
        var m = Stats.Parse(matchLine)!;
        string result = server.Lines.LastOrDefault(l => l.StartsWith("Battle ended", StringComparison.Ordinal)) ?? "no result line";
        Figures.Detail($"match: {result}, {Figures.Format(matchTime.TotalSeconds)} s from the start in the lobby to the end");
        // The colon keeps out the "stats over the match:" line, which is reported separately
        // below.
        foreach (var l in server.Lines.Where(l => l.StartsWith("stats:", StringComparison.Ordinal)))
            Figures.Detail("server " + l);
        // Processor and wall time are held to the same goal; a gap between them shows time the
        // loop's thread spent off the core.
        Figures.Report("server frame p99 over the match, processor time", m.CpuP99, "ms", Goal.AtMost(FrameGoalMs));
        Figures.Note("server frame mean over the match, processor time", m.CpuMean, "ms", "what the frame cost the loop's thread: network, movers, bots, rules, replication");
        Figures.Report("server frame p99 over the match, wall time", m.P99, "ms", Goal.AtMost(FrameGoalMs));
        Figures.Note("server frame mean over the match, wall time", m.Mean, "ms", "also what other programs took from the core meanwhile");
        Figures.Note("server frame max over the match, wall time", m.Max, "ms", "the single slowest frame");
        Figures.Detail($"machine load average at the end: {LoadAverage()}");
        Figures.Report("downstream per client at the server, with headers", m.Down / 1024, "KB/s", Goal.AtMost(DownstreamGoalKBs));
        Figures.Note("downstream per client at the server, payload", m.PayloadDown / 1024, "KB/s", "what the game wrote, before the transport's headers");
        Figures.Note("upstream per client at the server, with headers", m.Up / 1024, "KB/s", "what each player sends");
        Figures.Note("server processor share", m.Cpu, "%", "of one core, over the match");
        Figures.Note("server memory", m.MemoryPeak, "MB", "peak working set");
        Figures.Note("clients connected on average", m.Clients, "", "over the match");

        // Each player's own count, over its ten-second stretches while the match ran.
        var down = new List<double>();
        int playing = 0;
        foreach (var p in players)
        {
            // Lines that do not fit the pattern parse to null and OfType drops them. The clients
            // average then drops partly connected stretches: 0.5 goes, 1.0 stays.
            var stretches = p.Lines.Where(l => l.StartsWith("stats:", StringComparison.Ordinal)).Select(Stats.Parse).OfType<Stats>()
                             .Where(s => s.Clients > 0.99).ToList();
            if (p.Lines.Any(l => l.StartsWith("Autoplay:", StringComparison.Ordinal))) playing++;
            // The first stretch holds the joining (whole-world spawn); the last may be cut short by the stop.
            foreach (var s in stretches.Skip(1)) down.Add(s.Down / 1024);
        }
        Figures.Detail($"{playing} of {players.Count} player processes played by themselves");
        // With short runs each player may have only its skipped first stretch, leaving nothing to
        // take a percentile of.
        if (down.Count > 0)
        {
            var d = Samples.Of(down);
            Figures.Report("downstream at each player, with headers, p99 of ten-second stretches", d.P99, "KB/s", Goal.AtMost(DownstreamGoalKBs));
            Figures.Detail($"  per player and stretch: {d}");
        }
    }

    /// <summary>One "stats" line of the program, read back.</summary>
    private sealed partial record Stats(double Mean, double P99, double Max, double CpuMean, double CpuP99, double Clients, double Down, double Up, double PayloadDown, double Cpu, double MemoryPeak)
    {
        /// <summary>
        /// Not anchored at the start, so it fits both the periodic and the whole-match line. The
        /// gap before "cpu" may hold anything, but the rest must match word for word, and only the
        /// peak memory is captured.
        /// </summary>
        [GeneratedRegex(@"frame mean (?<mean>[\d.]+) ms p99 (?<p99>[\d.]+) ms max (?<max>[\d.]+) ms, processor mean (?<cmean>[\d.]+) ms p99 (?<cp99>[\d.]+) ms, clients (?<clients>[\d.]+), down (?<down>[\d.]+) B/s a client, up (?<up>[\d.]+) B/s a client, payload down (?<pd>[\d.]+) B/s a client.*cpu (?<cpu>[\d.]+) %, memory [\d.]+ MB peak (?<peak>[\d.]+) MB")]
        private static partial Regex Shape();

        public static Stats? Parse(string line)
        {
            var m = Shape().Match(line);
            if (!m.Success) return null;
            // Invariant culture reads "3.5" the same on a machine whose decimal sign is a comma.
            double G(string n) => double.Parse(m.Groups[n].Value, CultureInfo.InvariantCulture);
            return new Stats(G("mean"), G("p99"), G("max"), G("cmean"), G("cp99"), G("clients"), G("down"), G("up"), G("pd"), G("cpu"), G("peak"));
        }
    }

    /// <summary>A started program whose output goes to a file and is kept in memory, line by line.</summary>
    private sealed class Running
    {
        private readonly Process _p;
        private readonly StreamWriter _log;
        /// <summary>
        /// Filled by the output callbacks while the main thread searches it, hence a concurrent
        /// queue; lines are never removed.
        /// </summary>
        public readonly ConcurrentQueue<string> Lines = new();
        public string Name { get; }

        private Running(string name, Process p, StreamWriter log)
        {
            Name = name;
            _p = p;
            _log = log;
        }

        /// <summary>
        /// The prefix wraps the command: with taskset it becomes "taskset -c 0 dotnet vorka.dll
        /// --headless ...". Arguments go in one by one, so paths with spaces need no quoting.
        /// </summary>
        public static Running Start(string name, string logFile, string[] prefix, string dll, params string[] args)
        {
            var psi = new ProcessStartInfo(prefix.Length > 0 ? prefix[0] : "dotnet")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            foreach (var a in prefix.Skip(1)) psi.ArgumentList.Add(a);
            if (prefix.Length > 0) psi.ArgumentList.Add("dotnet");
            psi.ArgumentList.Add(dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            var log = new StreamWriter(logFile) { AutoFlush = true };
            var p = new Process { StartInfo = psi };
            var r = new Running(name, p, log);
            p.OutputDataReceived += (_, e) => r.Take(e.Data);
            p.ErrorDataReceived += (_, e) => r.Take(e.Data);
            p.Start();
            // Reading can begin only after the start. Both streams are drained all the time,
            // because a full pipe would block the child.
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return r;
        }

        private void Take(string? line)
        {
            // A null marks the end of a stream, not an empty line.
            if (line == null) return;
            Lines.Enqueue(line);
            // Output and error callbacks can run at once, and StreamWriter is not made for two
            // threads.
            lock (_log) _log.WriteLine(line);
        }

        /// <summary>The first line that matches, waiting up to <paramref name="patience"/>; null when none came or the program ended.</summary>
        public string? WaitFor(Func<string, bool> match, TimeSpan patience)
        {
            var until = DateTime.UtcNow + patience;
            while (DateTime.UtcNow < until)
            {
                // Searches from the first line every time, so a line printed before the call is
                // found too.
                var hit = Lines.FirstOrDefault(match);
                if (hit != null) return hit;
                // Looks once more, since the line may have arrived between the search and the exit
                // check.
                if (_p.HasExited) return Lines.FirstOrDefault(match);
                // Sets the precision of the match time: a line can be noticed about 0.2 s late.
                Thread.Sleep(200);
            }
            return null;
        }

        public void Stop()
        {
            // The process may end between the check and the kill, which is harmless here.
            try { if (!_p.HasExited) _p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            _p.WaitForExit(10_000);
            _p.Dispose();
            // Takes the same lock as Take, so the file is not closed in the middle of a write.
            lock (_log) _log.Dispose();
        }
    }

    private static string LoadAverage()
    {
        // The first three fields are the averages over 1, 5 and 15 minutes. Where there is no
        // /proc, the missing file gives "unknown".
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + $" on {Environment.ProcessorCount} cores"; }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>A port the system gives out on loopback; nothing else is listening on it.</summary>
    private static int FreeLoopbackPort()
    {
        // Binding to port 0 lets the system choose. The socket is UDP, so it is a UDP port that
        // was free, and it is released on return for the server to bind.
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    private static string RepoRoot()
    {
        // Climbs from the directory of this program's assembly, not the current one, until it
        // finds the solution file.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vorka.sln"))) return d.FullName;
        throw new InvalidOperationException("run it from inside the repository (no Vorka.sln above " + AppContext.BaseDirectory + ")");
    }

    /// <summary>Builds the program optimised, as a server would run it, and returns its assembly.</summary>
    private static string BuildGame(string root)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "build", "-c", "Release", "-nologo", "-v", "q", Path.Combine(root, "src", "Vorka", "Vorka.csproj") })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("building the program failed:\n" + output);
        // Follows the project's target framework and assembly name; changing either there means
        // changing this path.
        return Path.Combine(root, "src", "Vorka", "bin", "Release", "net10.0", "vorka.dll");
    }
}

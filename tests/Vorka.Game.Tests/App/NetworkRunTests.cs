/*
 * Starts the built program, and for one test the matchmaking service, as child processes and
 * judges them by the lines they print. Running collects both output streams of a process in one
 * queue, and Start records each process so that Dispose can stop it even after a failed test. The
 * tests start a host, wait for the line that shows it is ready, then start a client and use
 * BothPlay to see both in the match before comparing anything. The wording of the log lines is
 * thus part of the contract: rewording one makes a wait fail.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Vorka.Game.Content;

namespace Vorka.Game.Tests.App;

/// <summary>Hosts and joins with the real program, as an operator would start it, over loopback.</summary>
public class NetworkRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-net-").FullName;
    private readonly List<Running> _started = new();
    /// <summary>
    /// Bounds each single wait for a line or an exit, not a whole test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    public void Dispose()
    {
        // The processes are stopped before the directory goes, as their data directories lie
        // inside it.
        foreach (var r in _started) r.Stop();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A started process whose output lines are collected as they come.</summary>
    private sealed class Running
    {
        private readonly Process _p;
        public readonly ConcurrentQueue<string> Lines = new();

        public Running(string dll, IEnumerable<string> args, IDictionary<string, string>? env = null)
        {
            // Redirection and a changed environment both need UseShellExecute off. Arguments go
            // through ArgumentList, so a path with spaces stays one argument without quoting.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
            _p = Process.Start(psi)!;
            // The handlers are attached before reading begins, so no early line is lost. They run
            // on other threads than the test, hence the concurrent queue, and a null Data only
            // marks the end of a stream.
            _p.OutputDataReceived += (_, e) => { if (e.Data != null) Lines.Enqueue(e.Data); };
            _p.ErrorDataReceived += (_, e) => { if (e.Data != null) Lines.Enqueue(e.Data); };
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
        }

        public string Output => string.Join("\n", Lines);

        /// <summary>
        /// Searches all lines collected so far, so a line printed before the call is found too. It
        /// returns the first match, and gives up early when the process has ended without one.
        /// </summary>
        public string WaitFor(Func<string, bool> line, string what)
        {
            var until = DateTime.UtcNow + Patience;
            while (DateTime.UtcNow < until)
            {
                var hit = Lines.FirstOrDefault(line);
                if (hit != null) return hit;
                // The second search covers a line that came in between the first search and the
                // exit check: the loop then goes round once more and returns it.
                if (_p.HasExited && !Lines.Any(line)) break;
                Thread.Sleep(100);
            }
            Assert.Fail($"no line {what} in:\n{Output}");
            return "";
        }

        /// <summary>Waits for the process to end; true when it printed a line that matches.</summary>
        public bool Exits(Func<string, bool> line)
        {
            _p.WaitForExit((int)Patience.TotalMilliseconds);
            // The wait with a time limit can return before the output handlers have finished. The
            // one without a limit also waits for the end of both streams, so the search below sees
            // every line.
            _p.WaitForExit();
            return Lines.Any(line);
        }

        public void Stop()
        {
            try { if (!_p.HasExited) _p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            _p.WaitForExit(10_000);
            _p.Dispose();
        }
    }

    private Running Start(string dll, IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        var r = new Running(dll, args, env);
        _started.Add(r);
        return r;
    }

    private Running Vorka(string data, params string[] args) => Vorka(data, null, args);

    /// <summary>
    /// Each data name becomes a directory of its own below _dir, so host, client and finder do not
    /// share files.
    /// </summary>
    private Running Vorka(string data, IDictionary<string, string>? env, params string[] args) =>
        Start(ExecutableTests.VorkaDll, args.Concat(new[] { "--data-dir", Path.Combine(_dir, data), "--seconds", "120" }), env);

    /// <summary>
    /// Binding to port 0 lets the system choose a free port, which is released on return so that
    /// the host can bind it. The number must be known beforehand, as both command lines carry it.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Gives the first preset's scene, or an empty string when there are no presets, on which the
    /// tests skip.
    /// </summary>
    private static string PlayScene()
    {
        var levels = Levels.Presets();
        return levels.Length > 0 ? levels[0].SceneName : "";
    }

    /// <summary>
    /// The waits run one after another, but since WaitFor also looks at earlier lines, the
    /// processes may print these in another order. Each wait has its own full Patience.
    /// </summary>
    private static void BothPlay(Running host, Running client, string scene)
    {
        host.WaitFor(l => l == $"Scene \"{scene}\" loaded", "with the host in the play scene");
        client.WaitFor(l => l == $"Scene \"{scene}\" loaded", "with the client in the play scene");
        client.WaitFor(l => l.StartsWith("Player connector ", StringComparison.Ordinal), "with the client's connector");
        host.WaitFor(l => l.StartsWith("NetID 1 has connect to the server", StringComparison.Ordinal), "with the client's report on the host");
    }

    [SkippableFact]
    public void A_headless_host_starts_the_match_when_a_client_joins_by_address()
    {
        string scene = PlayScene();
        Skip.If(scene.Length == 0, "the level table is empty");
        int port = FreeUdpPort();
        var host = Vorka("host", "--headless", "--host", "--start-when", "1", "--port", port.ToString(), "--bind", "127.0.0.1");
        host.WaitFor(l => l.StartsWith("Host game Max", StringComparison.Ordinal), "saying it hosts");
        var client = Vorka("client", "--headless", "--join", "127.0.0.1:" + port, "--name", "Bob");
        BothPlay(host, client, scene);
        // One object is the host's own player, the other the client's.
        Assert.Contains(host.Lines, l => l == "spawn all players object count = 2");
    }

    [SkippableFact]
    public void A_client_logs_the_same_rings_alive_count_and_countdown_as_the_host()
    {
        string scene = PlayScene();
        Skip.If(scene.Length == 0, "the level table is empty");
        // Short steps so two rings come within seconds; a comma-decimal culture so that a number written
        // for the current culture shows up in the lines.
        var env = new Dictionary<string, string> { ["LC_ALL"] = "de_DE.UTF-8" };
        int port = FreeUdpPort();
        var host = Vorka("host", env, "--headless", "--quick-zones", "--host", "--start-when", "1", "--port", port.ToString(), "--bind", "127.0.0.1");
        host.WaitFor(l => l.StartsWith("Host game Max", StringComparison.Ordinal), "saying it hosts");
        var client = Vorka("client", env, "--headless", "--quick-zones", "--join", "127.0.0.1:" + port, "--name", "Bob");
        BothPlay(host, client, scene);
        host.WaitFor(l => l.StartsWith("Zone 2:", StringComparison.Ordinal), "with the host's second ring");
        client.WaitFor(l => l.StartsWith("Zone 2:", StringComparison.Ordinal), "with the client's second ring");

        // Only the first two rings are compared, because either process may have printed more by
        // now.
        var hostZones = Starting(host, "Zone ").Take(2).ToList();
        // Demands one decimal after a point, so a radius written as 12,5 under the German culture
        // fails here.
        Assert.All(hostZones, z => Assert.Matches(
            @"^Zone \d: centre \(-?\d+\.\d, -?\d+\.\d\) radius \d+\.\d → next \(-?\d+\.\d, -?\d+\.\d\) radius \d+\.\d$", z));
        Assert.Equal(hostZones, Starting(client, "Zone ").Take(2));
        // The second ring starts where the first one closed.
        Assert.Equal(Circles(hostZones[0]).To, Circles(hostZones[1]).From);

        // The host counts every second down to 0 (from 10 when its first frame falls on the start). The count travels at most once a second, so a client
        // may miss a second when its update lands just past a tick; it never shows one the host did not,
        // never counts up, and ends where the host ends.
        var hostCount = Numbers(host, "Countdown ");
        // A first value of 10 gives the expected list 10, 9 and so on to 0, eleven numbers, so a
        // skipped or repeated second on the host fails.
        Assert.Equal(Enumerable.Range(0, hostCount[0] + 1).Reverse(), hostCount);
        Assert.InRange(hostCount[0], 9, 10);
        var clientCount = Numbers(client, "Countdown ");
        Assert.NotEmpty(clientCount);
        Assert.All(clientCount, n => Assert.Contains(n, hostCount));
        // Sorting downwards and dropping duplicates must change nothing: 10, 8, 7 passes, while 7,
        // 8 and 7, 7 fail.
        Assert.Equal(clientCount.OrderByDescending(n => n).Distinct(), clientCount);
        Assert.Equal(0, clientCount[^1]);

        // The alive count reaches the client within a send interval of the host's.
        var until = DateTime.UtcNow.AddSeconds(10);
        // The -1 stands for a client that has printed no count yet; it differs from any real
        // count, so the loop keeps waiting. The host's list is indexed directly and must already
        // hold a line.
        while (DateTime.UtcNow < until && Numbers(host, "Alive ")[^1] != Numbers(client, "Alive ").LastOrDefault(-1))
            Thread.Sleep(200);
        Assert.Equal(2, Numbers(host, "Alive ")[^1]);
        Assert.Equal(2, Numbers(client, "Alive ")[^1]);
    }

    /// <summary>
    /// Cuts a zone line at the arrow and keeps centre and radius as text. "Zone 1: centre (1.0,
    /// 2.0) radius 9.0 → next (3.0, 4.0) radius 5.0" gives "(1.0, 2.0) radius 9.0" and "(3.0, 4.0)
    /// radius 5.0", so one ring's To can be compared directly with the next ring's From.
    /// </summary>
    private static (string From, string To) Circles(string zone)
    {
        var m = System.Text.RegularExpressions.Regex.Match(zone, @"^Zone \d+: centre (.+) → next (.+)$");
        Assert.True(m.Success, zone);
        return (m.Groups[1].Value, m.Groups[2].Value);
    }

    private static List<string> Starting(Running r, string prefix) =>
        r.Lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Whatever follows the prefix must be a whole number, or Parse throws and the test fails.
    /// </summary>
    private static List<int> Numbers(Running r, string prefix) =>
        Starting(r, prefix).Select(l => int.Parse(l[prefix.Length..], System.Globalization.CultureInfo.InvariantCulture)).ToList();

    [SkippableFact]
    public void An_online_host_and_a_client_meet_through_the_matchmaker_with_a_password()
    {
        string scene = PlayScene();
        Skip.If(scene.Length == 0, "the level table is empty");
        var service = Start(MatchmakerDll(), new[] { "--urls", "http://127.0.0.1:0", "--relay-port", "0" });
        // The service is started on port 0, so its address is known only from this line, and the
        // rest of the line is handed to the other processes.
        string url = service.WaitFor(l => l.StartsWith("matchmaking http ", StringComparison.Ordinal), "with the service address")["matchmaking http ".Length..].Trim();
        var env = new Dictionary<string, string> { [PasswordVariable] = "open sesame" };
        var host = Vorka("host", env, "--headless", "--host", "--online", "--start-when", "1", "--matchmaker", url);
        host.WaitFor(l => l.StartsWith("Player lobby:local created", StringComparison.Ordinal), "with the host in its lobby");

        // The host says its lobby is up before the service has its entry: a finder that asks in between
        // sees an empty list and stops, so ask again until the entry is there.
        Running finder;
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            // The finder gets no password, since it only lists the match and does not join.
            finder = Vorka("finder", "--headless", "--find", "--matchmaker", url);
            if (finder.Exits(l => l == "Game default 1/4 (Private)True") || DateTime.UtcNow > until) break;
            finder.Stop();
            Thread.Sleep(300);
        }
        // After a successful loop this returns at once. After one that ran out of time it fails
        // and shows the last finder's output.
        finder.WaitFor(l => l == "Game default 1/4 (Private)True", "listing the private match");

        var client = Vorka("client", env, "--headless", "--join-match", "default", "--matchmaker", url);
        BothPlay(host, client, scene);
        foreach (var r in new[] { host, client, finder })
            Assert.DoesNotContain(r.Lines, l => l.Contains("open sesame", StringComparison.Ordinal));
    }

    private const string PasswordVariable = "VORKA_MATCH_PASSWORD";

    /// <summary>The service's build next to this one, in the same configuration.</summary>
    private static string MatchmakerDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // The tests run from a directory ending in bin, configuration and framework, so the last
        // two names tell which build of the service to use: a path ending in bin/Release/X gives X
        // and Release. They are read before the walk up to the solution's directory changes dir.
        string framework = dir.Name, configuration = dir.Parent!.Name;
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vorka.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var dll = Path.Combine(dir!.FullName, "src", "Vorka.Matchmaker", "bin", configuration, framework, "Vorka.Matchmaker.dll");
        Assert.True(File.Exists(dll), "the matchmaker is not built: " + dll);
        return dll;
    }
}

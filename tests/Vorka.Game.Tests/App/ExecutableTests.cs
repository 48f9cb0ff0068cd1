/*
 * Tests the program from outside, as a process, and its option parser from inside. ExecutableTests
 * starts vorka.dll through Run, which returns the exit code and all output and lets a callback act
 * on the living process: probe its port, send it a signal, look for its window or ask it to close.
 * The exit codes it expects are 0 for a clean end, 1 for a missing display and 2 for a refused
 * command line. CommandLineTests calls the parser directly and compares its result, written out as
 * one line by Describe, with a table.
 */
using AppCommandLine = global::Vorka.App.CommandLine;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Vorka.Testing;

namespace Vorka.Game.Tests.App;

/// <summary>
/// Tests that open windows on the shared virtual screen run one at a time: a window looked up or closed
/// by its title must be the test's own.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    /// <summary>
    /// xUnit runs test classes that carry the same collection name one after another, so a test
    /// class that opens windows has to name this one.
    /// </summary>
    public const string Name = "windows on the virtual screen";
}

/// <summary>Runs the real program, as a player or an operator would start it.</summary>
[Collection(WindowCollection.Name)]
public class ExecutableTests : IDisposable
{
    /// <summary>
    /// Each test has its own folder; tests that start the program more than once choose subfolders
    /// of it to share or separate the stored data.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-exe-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The program is expected next to the test assembly.
    /// </summary>
    public static string VorkaDll => Path.Combine(AppContext.BaseDirectory, "vorka.dll");

    /// <summary>
    /// Starts the program, hands the process to whileRunning, then waits for the end. The timeout
    /// starts only when whileRunning has returned, so a callback needs a limit of its own. Errors
    /// are appended after normal output, so the order between the two streams is lost.
    /// </summary>
    public static (int Code, string Out) Run(IEnumerable<string> args, TimeSpan timeout, string? display = null, Action<Process>? whileRunning = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        // Redirecting the streams and setting the environment both require UseShellExecute to be
        // off.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(VorkaDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // With null the child inherits the tests' own DISPLAY; otherwise the given value replaces
        // it for the child alone.
        if (display != null) psi.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        // Both streams are read from the start. A child that filled a pipe nobody reads would
        // block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        whileRunning?.Invoke(p);
        if (!p.WaitForExit(timeout))
        {
            // Children are killed too: one left alive could hold the pipes open, and the reads
            // below would then not finish.
            p.Kill(entireProcessTree: true);
            Assert.Fail("vorka did not stop in time:\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void Window_without_a_display_says_so_and_exits_instead_of_crashing()
    {
        var run = Run(new[] { "--seconds", "2", "--data-dir", _dir }, TimeSpan.FromSeconds(60), display: "");
        Assert.Equal(1, run.Code);
        Assert.Contains("No display to open the window on", run.Out);
        Assert.Contains("--headless", run.Out);
    }

    [Fact]
    public void Headless_run_boots_logs_its_user_id_and_keeps_it_per_data_folder()
    {
        string a = Path.Combine(_dir, "a"), b = Path.Combine(_dir, "b");
        // The time includes the start of the process, so it can only serve as a lower bound for
        // the run.
        var watch = Stopwatch.StartNew();
        var first = Run(new[] { "--headless", "--seconds", "2", "--data-dir", a }, TimeSpan.FromSeconds(60));
        Assert.True(watch.Elapsed.TotalSeconds >= 2, "the run should last about its --seconds");
        Assert.Equal(0, first.Code);
        Assert.Contains("Registry filled", first.Out);
        Assert.Contains("Scene \"mainmenu\" loaded", first.Out);
        // A fresh folder makes the program generate an ID; the runs below show that the ID belongs
        // to the folder.
        string uid = UidOf(first.Out, "UID is generated ");

        var again = Run(new[] { "--headless", "--frames", "3", "--data-dir", a }, TimeSpan.FromSeconds(60));
        // The shorter prefix also fits "UID is generated x", but then yields "generated x", which
        // differs from the first ID. A second run that made a new ID would therefore fail here.
        Assert.Equal(uid, UidOf(again.Out, "UID is "));
        var other = Run(new[] { "--headless", "--frames", "3", "--data-dir", b }, TimeSpan.FromSeconds(60));
        Assert.NotEqual(uid, UidOf(other.Out, "UID is generated "));
    }

    /// <summary>
    /// Process.Kill ends a process with a signal it cannot handle, so a polite request to stop has
    /// to go through libc.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
    private const int SIGTERM = 15;

    [Fact]
    public void The_dedicated_server_runs_headless_without_a_display_and_stops_cleanly_on_SIGTERM()
    {
        int port;
        // Port 0 lets the system pick a free port. The probe is closed again at once, so that the
        // server can take that port.
        using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
            port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        bool hosting = false;
        // The callback decides when to stop the server; the run has no --seconds of its own.
        var r = Run(new[] { "--dedicated", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--data-dir", Path.Combine(_dir, "d") },
            TimeSpan.FromSeconds(60), display: "",
            p =>
            {
                // Hosting once its port is taken.
                var until = DateTime.UtcNow.AddSeconds(30);
                // Ends when the port is taken, when the process has gone, or after 30 seconds. In
                // the latter two cases hosting stays false, and the assertion below prints the
                // output.
                while (!hosting && DateTime.UtcNow < until && !p.HasExited)
                {
                    Thread.Sleep(200);
                    // Binding the port here works only while the server does not hold it, and the
                    // socket is disposed at once to leave the port free. The exception is thus the
                    // sign that the server has arrived.
                    try { new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port)).Dispose(); }
                    catch (System.Net.Sockets.SocketException) { hosting = true; }
                }
                // A taken port does not yet mean a finished start, so the server gets a moment
                // more before the signal.
                Thread.Sleep(300);
                kill(p.Id, SIGTERM);
            },
            new Dictionary<string, string> { [AppCommandLine.PasswordVariable] = "letmein-42" });
        Assert.True(hosting, r.Out);
        Assert.True(r.Code == 0, r.Out);
        Assert.Contains("No display: the dedicated server runs headless", r.Out);
        Assert.Contains("Starting new lobby on Local network : 127.0.0.1:" + port, r.Out);
        Assert.Contains("password set", r.Out);
        // The password is handed over in the environment; the log may say that one is set but must
        // not repeat it.
        Assert.DoesNotContain("letmein-42", r.Out);
        Assert.Contains("Stopping the server: asked to terminate (SIGTERM)", r.Out);
        Assert.EndsWith("Stopped", r.Out.TrimEnd());
    }

    /// <summary>
    /// Takes the first line that starts with the prefix and returns the rest of it: "UID is abc"
    /// with prefix "UID is " gives "abc". The line "UID is not assigned" starts the same way and is
    /// passed over.
    /// </summary>
    private static string UidOf(string output, string prefix)
    {
        var line = output.Split("\n").Select(l => l.Trim())
            .FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal) && l != "UID is not assigned");
        Assert.True(line != null, $"no line starting '{prefix}' in:\n{output}");
        return line![prefix.Length..];
    }

    /// <summary>
    /// These go through the real process to check its exit code and its pointer to --help; the
    /// wider set of bad values is tried on the parser alone in CommandLineTests. Ports 0 and 65536
    /// are the first values outside the valid range on either side.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seconds", "soon")]
    [InlineData("--frames")]
    [InlineData("--host", "--port", "0")]
    [InlineData("--host", "--port", "65536")]
    [InlineData("--join", "127.0.0.1")]
    [InlineData("--join", "127.0.0.1:port")]
    [InlineData("--online")]
    [InlineData("--start-when", "1")]
    [InlineData("--host", "--join", "127.0.0.1:7777")]
    [InlineData("--find", "--matchmaker", "ftp://127.0.0.1")]
    [InlineData("--single", "--name", "a,b")]
    public void A_bad_command_line_is_refused_with_a_message(params string[] args)
    {
        var r = Run(args, TimeSpan.FromSeconds(60));
        Assert.Equal(2, r.Code);
        Assert.Contains("vorka:", r.Out);
        Assert.Contains("vorka --help", r.Out);
    }

    [Fact]
    public void Help_shows_the_options_of_the_readme_table_and_exits_with_0()
    {
        var r = Run(new[] { "--help" }, TimeSpan.FromSeconds(60));
        Assert.Equal(0, r.Code);
        Assert.Contains(AppCommandLine.PasswordVariable, r.Out);

        // Climbs from the output folder to the one that holds the solution. At the root
        // GetDirectoryName returns null, which ends the loop and fails the next assertion.
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Vorka.sln"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        // Picks the long option at the start of each table row, so a row has to begin with a bar,
        // a space and the option in backticks to be counted.
        var documented = File.ReadLines(Path.Combine(dir!, "README.md"))
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^\| `(--[a-z-]+)"))
            .Where(m => m.Success).Select(m => m.Groups[1].Value).ToHashSet();
        // Takes the first long option of each indented line and skips short forms before it: "
        // -h, --help" gives --help. An option mentioned further along in a description is not
        // counted.
        var shown = System.Text.RegularExpressions.Regex.Matches(r.Out, @"^\s+(?:-\S+, )*(--[a-z-]+)", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value).ToHashSet();
        // Both are sets without an order, so they are sorted first. An option missing on either
        // side fails the test.
        Assert.Equal(documented.Order(), shown.Order());
    }

    [Fact]
    public void Hosting_a_level_the_table_does_not_have_is_refused()
    {
        // The refusal has the same exit code as a malformed command line.
        var r = Run(new[] { "--headless", "--host", "--level", "99", "--data-dir", Path.Combine(_dir, "l") }, TimeSpan.FromSeconds(60));
        Assert.Equal(2, r.Code);
        Assert.Contains("vorka: there is no level 99", r.Out);
    }

    [SkippableFact]
    public void The_window_shows_the_home_panel_titled_Vorka_and_exits_cleanly()
    {
        var display = VirtualScreen.Display();
        Skip.If(display == null, "no X display and no Xvfb");
        string shot = Path.Combine(_dir, "home.png");
        string? titleSeen = null;
        var r = Run(new[] { "--seconds", "4", "--data-dir", Path.Combine(_dir, "w"), "--screenshot", shot }, TimeSpan.FromSeconds(60), display,
            p =>
            {
                // Within 5 s of the start a top-level window named "Vorka" exists.
                var until = DateTime.UtcNow.AddSeconds(5);
                // Stops at the first sighting, after 5 seconds, or when the process has ended.
                while (DateTime.UtcNow < until && titleSeen == null && !p.HasExited)
                {
                    titleSeen = WindowNamed("Vorka", display!);
                    if (titleSeen == null) Thread.Sleep(200);
                }
            });
        // The exit code comes first, so that a crash is reported with its output and not as a
        // missing window.
        Assert.True(r.Code == 0, r.Out);
        // Without xwininfo nothing can be said about the title, so its absence is held against the
        // program only where the tool exists.
        if (titleSeen == null && HasXwininfo()) Assert.Fail("no window titled Vorka appeared within 5 s");
        Assert.True(File.Exists(shot), r.Out);
        var colours = PngColours.Count(shot);
        // An empty window would have only a few colours; the home panel must have more than 50.
        Assert.True(colours > 50, $"the picture looks flat ({colours} colours)");
    }

    [SkippableFact]
    public void Closing_the_window_quits_with_exit_code_0()
    {
        var display = VirtualScreen.Display();
        Skip.If(display == null, "no X display and no Xvfb");
        var closer = BuildCloser();
        Skip.If(closer == null, "no C compiler with X11 headers to send the close request");
        var watch = Stopwatch.StartNew();
        bool sent = false;
        // The program would stop by itself only after 60 seconds. The check below allows 40, so an
        // end by the timer cannot pass for one by closing.
        var r = Run(new[] { "--seconds", "60", "--data-dir", Path.Combine(_dir, "c") }, TimeSpan.FromSeconds(90), display,
            p =>
            {
                // The program opens a hidden window first and may replace it once it knows the driver: a
                // request that reached the first one is lost with it, so the request is repeated until
                // the program is gone (or 20 s have passed).
                var until = DateTime.UtcNow.AddSeconds(20);
                while (DateTime.UtcNow < until && !p.HasExited)
                {
                    Thread.Sleep(500);
                    // One delivered request is enough. Later tries may fail because the window is
                    // already gone, and the |= keeps them from undoing the success.
                    sent |= RunTool(closer!, "Vorka", display!) == 0;
                }
            });
        Assert.True(sent, "the close request could not be delivered: " + r.Out);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(40), "the program did not stop when its window was closed");
        Assert.True(r.Code == 0, r.Out);
        Assert.Contains("Stopped", r.Out);
    }

    /// <summary>A tiny X client that sends the window manager's close request to a window by name.</summary>
    private string? BuildCloser()
    {
        // Compiles the client into the test's folder and returns its path. Null means that it
        // cannot be built here, because the source, the X11 header or a working compiler is
        // missing, and the caller then skips its test.
        var source = Path.Combine(AppContext.BaseDirectory, "App", "xclose.c");
        var exe = Path.Combine(_dir, "xclose");
        if (!File.Exists(source) || !File.Exists("/usr/include/X11/Xlib.h")) return null;
        try
        {
            var psi = new ProcessStartInfo("gcc") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-o", exe, source, "-lX11" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0 ? exe : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when there is no gcc to start.
            return null;
        }
    }

    /// <summary>
    /// Returns the tool's exit code, 0 meaning that the request was sent. The wait has no limit, so
    /// the tool has to end by itself.
    /// </summary>
    private static int RunTool(string exe, string arg, string display)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(arg);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    private static bool HasXwininfo() => File.Exists("/usr/bin/xwininfo");

    /// <summary>
    /// Returns the title when such a window exists, null when none does, and "unchecked" without
    /// xwininfo. That last value is not null either, so the caller's loop ends at once.
    /// </summary>
    private static string? WindowNamed(string title, string display)
    {
        if (!HasXwininfo()) return "unchecked";
        var psi = new ProcessStartInfo("xwininfo") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-root");
        psi.ArgumentList.Add("-tree");
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Read to the end before waiting, as a long window tree could fill the pipe and block the
        // tool.
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // The quotes make it the whole name: a window called "Vorka drop" does not count as
        // "Vorka".
        return text.Contains($"\"{title}\"") ? title : null;
    }
}

/// <summary>What each option means once parsed, without starting the program.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Each row pairs arguments with the line Describe must give for them. An empty value, as in
    /// "port=", means the option was left unset, while "level=0" shows a default. The rows also fix
    /// how values are tidied: "  Bob  " becomes Bob, "[::1]:7777" loses its brackets and
    /// "--port=7001" equals the form with a space.
    /// </summary>
    public static TheoryData<string[], string> Meanings => new()
    {
        { ["--headless", "--fast", "--seconds", "1.5", "--data-dir", "/tmp/x"], "headless fast seconds=1.5 frames= data=/tmp/x" },
        { ["--frames", "30", "--screenshot", "/tmp/a.png"], "frames=30 shot=/tmp/a.png" },
        { ["--host", "--port", "7000", "--bind", "127.0.0.1", "--start-when", "1", "--level", "2", "--quick-zones"],
            "host port=7000 bind=127.0.0.1 when=1 level=2 quick" },
        { ["--host", "--online"], "host online port= level=0" },
        { ["--host", "--max-players", "100"], "host port= max=100 level=0" },
        { ["--host", "--port=7001"], "host port=7001 level=0" },
        { ["--join", "[::1]:7777", "--name", "  Bob  "], "join=::1:7777 name=Bob" },
        { ["--join", "example.net:9", "--name", "@notafile"], "join=example.net:9 name=@notafile" },
        { ["--find", "--matchmaker", "https://mm.example.net:5080"], "find mm=https://mm.example.net:5080" },
        { ["--join-match", "Friday night"], "match=Friday night" },
        { ["--single", "--level", "0"], "single level=0" },
        { ["--dedicated"], "dedicated min= port= level=0" },
        { ["--dedicated", "--bots", "10", "--min-players", "0", "--port", "7010", "--max-players", "30", "--name", "Night shift", "--online", "--no-restart", "--level", "1"],
            "online max=30 dedicated min=0 norestart port=7010 bots=10 level=1 name=Night shift" },
        { ["--scene", "island-preview"], "scene=island-preview" },
        { ["--anti-aliasing", "OFF"], "aa=Off" },
        { ["--single", "--anti-aliasing", "auto"], "single level=0 aa=Auto" },
        { [], "window" },
    };

    /// <summary>
    /// Writes the parsed options in a fixed order, whatever their order on the command line, and
    /// the texts in Meanings must follow it. An option not written here goes unnoticed by the
    /// table, so a new one needs a line in both.
    /// </summary>
    private static string Describe(AppCommandLine c)
    {
        var parts = new List<string>();
        if (c.Headless) parts.Add("headless");
        if (c.Fast) parts.Add("fast");
        if (c.Seconds != null || c.Frames != null || c.DataDir != null)
        {
            // Written with a point in any culture; under the German one set by the test, 1.5 would
            // otherwise come out as "1,5".
            if (c.Seconds != null) parts.Add($"seconds={c.Seconds.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            // Also written when only seconds are given, to show that the frames stayed unset:
            // "seconds=1.5 frames=".
            if (c.Frames != null || c.Seconds != null) parts.Add($"frames={c.Frames}");
            if (c.DataDir != null) parts.Add($"data={c.DataDir}");
        }
        if (c.Screenshot != null) parts.Add($"shot={c.Screenshot}");
        if (c.Host) parts.Add("host");
        if (c.Online) parts.Add("online");
        if (c.Host) parts.Add($"port={c.Port}");
        if (c.Bind != null) parts.Add($"bind={c.Bind}");
        if (c.StartWhen != null) parts.Add($"when={c.StartWhen}");
        if (c.MaxPlayers != null) parts.Add($"max={c.MaxPlayers}");
        if (c.Single) parts.Add("single");
        if (c.Dedicated) parts.Add($"dedicated min={c.MinPlayers}");
        if (c.NoRestart) parts.Add("norestart");
        if (c.Dedicated) parts.Add($"port={c.Port}");
        if (c.Bots != null) parts.Add($"bots={c.Bots}");
        // Hosts covers --single and --dedicated as well as --host, as the rows for all three carry
        // a level; those for --join and --find do not.
        if (c.Hosts) parts.Add($"level={c.Level}");
        if (c.QuickZones) parts.Add("quick");
        if (c.JoinAddress != null) parts.Add($"join={c.JoinAddress}:{c.JoinPort}");
        if (c.Name != null) parts.Add($"name={c.Name}");
        if (c.Find) parts.Add("find");
        if (c.Matchmaker != null) parts.Add($"mm={c.Matchmaker}");
        if (c.JoinMatch != null) parts.Add($"match={c.JoinMatch}");
        if (c.Scene != null) parts.Add($"scene={c.Scene}");
        if (c.AntiAliasing != null) parts.Add($"aa={c.AntiAliasing}");
        return parts.Count == 0 ? "window" : string.Join(' ', parts);
    }

    [Theory]
    [MemberData(nameof(Meanings))]
    public void Options_mean_what_the_readme_says_whatever_the_culture(string[] args, string meaning)
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // German writes decimals with a comma, so a parser that followed the current culture would
        // not read "1.5" as one and a half.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var c = AppCommandLine.Parse(args);
            Assert.Null(c.Error);
            Assert.False(c.Help);
            Assert.Equal(meaning, Describe(c));
        }
        finally
        {
            // Restored even when an assertion throws, or tests that run later on this thread could
            // inherit the German culture.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Covers values out of range or malformed, options given twice, and options that do not go
    /// together. For --max-players, 0 and 256 are refused after --host, and so is 30 when nothing
    /// is hosted, though Meanings accepts 30 with --dedicated.
    /// </summary>
    [Theory]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "1,5")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--frames", "1.5")]
    [InlineData("--level", "-1")]
    [InlineData("--host", "--bind", "localhost")]
    [InlineData("--data-dir", "")]
    [InlineData("--name", " ")]
    [InlineData("--name", "tab\there")]
    [InlineData("--name", "a name of sixty-five characters that is one more than saves hold.")]
    [InlineData("--join-match", "  ")]
    [InlineData("--scene", "a", "--single")]
    [InlineData("--online", "--host", "--bind", "127.0.0.1")]
    [InlineData("--host", "--port", "1", "--port", "2")]
    [InlineData("--max-players", "30")]
    [InlineData("--host", "--max-players", "0")]
    [InlineData("--host", "--max-players", "256")]
    [InlineData("extra")]
    [InlineData("--anti-aliasing", "4x")]
    [InlineData("--min-players", "2")]
    [InlineData("--host", "--no-restart")]
    [InlineData("--dedicated", "--host")]
    [InlineData("--dedicated", "--start-when", "1")]
    [InlineData("--dedicated", "--min-players", "-1")]
    [InlineData("--dedicated", "--bots", "100")]
    public void Bad_values_and_combinations_are_errors_that_name_the_option(params string[] args)
    {
        var c = AppCommandLine.Parse(args);
        Assert.False(string.IsNullOrWhiteSpace(c.Error));
        // Only options and the stray word "extra" count as names; plain values such as "1,5" do
        // not. Where two options clash, naming either one is enough.
        var named = args.Where(a => a.StartsWith("--", StringComparison.Ordinal) || a == "extra");
        Assert.True(named.Any(a => c.Error!.Contains(a)), c.Error);
    }

    /// <summary>
    /// Help has to be set even when an unknown option stands beside it; whether an error is
    /// recorded as well is not checked.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--help", "--bogus")]
    public void Help_wins_over_everything_else(params string[] args) => Assert.True(AppCommandLine.Parse(args).Help);
}

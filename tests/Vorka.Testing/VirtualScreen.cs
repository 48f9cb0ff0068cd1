using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vorka.Testing;

/// <summary>
/// An X display for window tests: the one the test run already has, or a private Xvfb started on
/// first use and stopped when the test process exits. Null when neither can be had, and the window
/// tests then report themselves skipped.
/// </summary>
public static class VirtualScreen
{
    private static readonly object Gate = new();
    private static string? _display;
    private static bool _tried;
    private static Process? _xvfb;

    /// <summary>
    /// Makes the display visible to native code in this process too (the window library reads the C
    /// environment, which the managed one does not write through to). Returns false when there is none.
    /// </summary>
    public static bool UseInThisProcess()
    {
        var d = Display();
        if (d == null) return false;
        Environment.SetEnvironmentVariable("DISPLAY", d);
        setenv("DISPLAY", d, 1);
        return true;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    public static string? Display()
    {
        lock (Gate)
        {
            if (_tried) return _display;
            _tried = true;
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing)) return _display = existing;
            _display = StartXvfb();
            return _display;
        }
    }

    private static string? StartXvfb()
    {
        try
        {
            var psi = new ProcessStartInfo("Xvfb")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
                psi.ArgumentList.Add(a);
            var p = Process.Start(psi);
            if (p == null) return null;
            var line = p.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
            {
                try { p.Kill(); } catch { }
                return null;
            }
            p.StandardError.ReadToEndAsync(); // keep its stderr from filling up
            _xvfb = p;
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { _xvfb?.Kill(); } catch { }
            };
            return ":" + line.Result.Trim();
        }
        catch (Exception)
        {
            return null; // no Xvfb on this machine
        }
    }
}

using System.Diagnostics;
using Vorka.Engine.Storage;

namespace Vorka.Engine.Tests.Storage;

/// <summary>Writes a known set of values, says so on standard output, then waits to be killed.</summary>
public static class SettingsCrashChild
{
    public const string Role = "settings-writer";
    public const string Done = "written";
    public const int Count = 300;

    public static int Run(string[] args)
    {
        var store = new SettingsStore(args[0]);
        for (int i = 0; i < Count; i++)
        {
            store.SetString("s" + i, "value " + i);
            store.SetInt("n" + i, i * 7 - 1000);
        }
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        store.WriteTogether(() =>
        {
            store.SetString("pair.a", "A");
            store.SetInt("pair.b", 2);
        });
        Console.Out.WriteLine(Done);
        Console.Out.Flush();
        // Never closed: the parent kills the process, so nothing a clean shutdown does can help.
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    public static void Check(SettingsStore store)
    {
        for (int i = 0; i < Count; i++)
        {
            Assert.Equal("value " + i, store.GetString("s" + i, "lost"));
            Assert.Equal(i * 7 - 1000, store.GetInt("n" + i, int.MinValue));
        }
        Assert.False(store.HasKey("gone"));
        Assert.Equal(("A", 2), (store.GetString("pair.a"), store.GetInt("pair.b")));
    }
}

public sealed class SettingsCrashTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-settings-crash-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task A_program_killed_right_after_its_writes_return_loses_none_of_them()
    {
        string path = Path.Combine(_dir, SettingsStore.DefaultFileName);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { typeof(SettingsCrashChild).Assembly.Location, SettingsCrashChild.Role, path })
            start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        try
        {
            string? line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            if (line != SettingsCrashChild.Done)
            {
                // It ended early: what it printed on the way out says why.
                child.Kill();
                Assert.Fail($"child said '{line}': {await child.StandardError.ReadToEndAsync()}");
            }
        }
        finally
        {
            // SIGKILL: no finalisers, no disposal, no checkpoint of the log.
            child.Kill();
            await child.WaitForExitAsync();
        }
        Assert.NotEqual(0, child.ExitCode);
        // The values are still in the log, not yet folded into the database: the crash path is the one tested.
        Assert.True(new FileInfo(path + "-wal").Length > 0);

        var lines = new List<string>();
        using var store = new SettingsStore(path, (_, text) => lines.Add(text));
        Assert.True(store.IsPersistent);
        SettingsCrashChild.Check(store);
        Assert.Empty(lines);
    }
}

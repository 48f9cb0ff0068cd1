using Vorka.Bench;
using Vorka.Engine.Storage;

/// <summary>
/// The settings store on a real file in the temporary folder: 10,000 committed writes one after
/// another (each its own transaction, as the game's settings calls are), half strings and half
/// integers over 500 keys, so most writes replace a value as the game's do.
/// </summary>
internal static class SettingsBench
{
    private const int Writes = 10_000;
    private const int Keys = 500;
    private const int Runs = 5;

    public static void Run()
    {
        string dir = Directory.CreateTempSubdirectory("vorka-settings-bench-").FullName;
        try
        {
            Figures.Heading("settings", $"{Writes:N0} committed writes to the settings store, one transaction each",
                $"a fresh SQLite file in {Path.GetTempPath()}, {Keys} keys, strings and integers; {Runs} runs after a warm-up");
            int file = 0;
            string NextFile() => Path.Combine(dir, $"run{file++}", SettingsStore.DefaultFileName);

            Figures.WarmUp(() => WriteAll(NextFile(), 1_000), TimeSpan.FromSeconds(1));
            var runs = Figures.Repeat(Runs, () => WriteAll(NextFile(), Writes) / 1000);
            Figures.Report($"{Writes:N0} writes", runs, "s", Goal.AtMost(1));
            Figures.Note("one write", runs.Median * 1e6 / Writes, "us", "what each settings call costs the frame that makes it");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Milliseconds for <paramref name="count"/> writes to a new store, checked afterwards.</summary>
    private static double WriteAll(string path, int count)
    {
        double ms;
        using (var store = new SettingsStore(path))
        {
            ms = Figures.Milliseconds(() =>
            {
                for (int i = 0; i < count; i++)
                {
                    bool ok = i % 2 == 0 ? store.SetString("name" + i % Keys, "value " + i) : store.SetInt("count" + i % Keys, i);
                    if (!ok) throw new InvalidOperationException($"write {i} failed");
                }
            });
        }
        // A figure for writes that did not land would be no figure at all.
        using var check = new SettingsStore(path);
        int last = count - 1 - (count - 1) % 2;
        if (check.GetString("name" + last % Keys) != "value " + last)
            throw new InvalidOperationException("the last write is not in the file");
        return ms;
    }
}

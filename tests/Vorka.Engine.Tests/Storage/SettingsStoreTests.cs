/*
 * Runs SettingsStore against real files in a temporary folder that is created with the test
 * instance and deleted by Dispose. Open builds a store whose log callback appends to _lines, so a
 * test can check both what was stored and what was reported. Persistence is shown either by
 * closing a store and opening the same path again, or by reading through a second store while the
 * first is still open. xUnit builds a new instance per test case, so files and log lines don't
 * carry over from one case to the next. Stores are closed by using before Dispose removes the
 * folder.
 */
using Vorka.Engine;
using Vorka.Engine.Storage;

namespace Vorka.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-settings-").FullName;
    /// <summary>
    /// Shared by all stores a test opens through Open, so a count taken after a reopen covers both
    /// runs.
    /// </summary>
    private readonly List<(LogLevel level, string text)> _lines = new();

    private string FilePath => Path.Combine(_dir, SettingsStore.DefaultFileName);

    private SettingsStore Open(string? path = null) =>
        new(path ?? FilePath, (level, text) => _lines.Add((level, text)));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Each string serves as key and value. The last one cycles through U+0100 to U+02F3 for 2,000
    /// characters and ends in a surrogate pair, so it is 2,002 UTF-16 units long but takes more
    /// than twice that in UTF-8.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "",
        "plain",
        "it's \"quoted\"; DROP TABLE settings; --",
        "Ünïcödé – 中文 – 🙂 – עברית",
        "line\nbreak\ttab\r\n",
        "nul\0inside",
        new string('x', 10_000),
        string.Concat(Enumerable.Range(0, 2_000).Select(i => (char)('\u0100' + i % 500))) + "🙂",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Any_text_round_trips_as_key_and_as_value_across_reopen(string text)
    {
        using (var store = Open())
        {
            Assert.True(store.SetString(text, text));
            // With the empty text this still writes a non-empty pair, "k:" to "v:", beside the row
            // whose key is empty.
            Assert.True(store.SetString("k:" + text, "v:" + text));
            // The default differs from all the test strings, so a lost empty value can't pass for
            // a stored one.
            Assert.Equal(text, store.GetString(text, "absent"));
        }
        using (var store = Open())
        {
            Assert.Equal(text, store.GetString(text, "absent"));
            Assert.Equal("v:" + text, store.GetString("k:" + text));
            Assert.True(store.HasKey(text));
        }
        Assert.Empty(_lines);
    }

    [Fact]
    public void Strings_and_integers_share_keys_but_not_kinds()
    {
        using var store = Open();
        Assert.False(store.HasKey("a"));
        Assert.Equal("", store.GetString("a"));
        Assert.Equal(0, store.GetInt("a"));
        Assert.Equal(7, store.GetInt("a", 7));

        store.SetInt("a", int.MinValue);
        Assert.True(store.HasKey("a"));
        Assert.Equal(int.MinValue, store.GetInt("a"));
        // A key holding the other kind reads as the caller's default, though HasKey still reports
        // it.
        Assert.Equal("dflt", store.GetString("a", "dflt"));

        // Writing the other kind replaces the value and its kind.
        store.SetString("a", "42");
        Assert.Equal("42", store.GetString("a"));
        // The text "42" is not parsed into a number: the integer read gives -1, the default passed
        // in.
        Assert.Equal(-1, store.GetInt("a", -1));

        store.SetInt("a", int.MaxValue);
        Assert.Equal(int.MaxValue, store.GetInt("a"));

        store.DeleteKey("a");
        Assert.False(store.HasKey("a"));
        Assert.Equal(0, store.GetInt("a"));
        // Deleting an unknown key must neither throw nor log.
        store.DeleteKey("never there");
        Assert.Empty(_lines);
    }

    [Fact]
    public void Every_set_is_on_disk_before_the_store_is_closed()
    {
        using var store = Open();
        store.SetString("name", "Bob");
        store.SetInt("count", 3);
        store.SetString("gone", "x");
        store.DeleteKey("gone");

        // A second reader sees the values while the writer is still open, as it would after a crash.
        using var other = new SettingsStore(FilePath);
        Assert.Equal("Bob", other.GetString("name"));
        Assert.Equal(3, other.GetInt("count"));
        Assert.False(other.HasKey("gone"));
    }

    [Fact]
    public void Writes_made_together_reach_the_file_all_at_once_or_not_at_all()
    {
        using var store = Open();
        store.SetString("a", "old");
        store.SetString("b", "old");
        using var other = new SettingsStore(FilePath);
        store.WriteTogether(() =>
        {
            store.SetString("a", "new");
            // Another reader (or a crash now) still sees the old pair, never a mix.
            Assert.Equal("old", other.GetString("a"));
            store.SetString("b", "new");
        });
        Assert.Equal(("new", "new"), (other.GetString("a"), other.GetString("b")));

        // The exception has to reach the caller unchanged, and the write made before it has to be
        // undone.
        Assert.Throws<InvalidOperationException>(() => store.WriteTogether(() =>
        {
            store.SetString("a", "half");
            throw new InvalidOperationException("interrupted");
        }));
        // Read through the writer as well as the other store: its own view must also return to
        // "new", not keep "half".
        Assert.Equal("new", store.GetString("a"));
        Assert.Equal("new", other.GetString("a"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("foreign table")]
    [InlineData("damaged pages")]
    public void A_bad_file_is_moved_aside_with_one_log_line_and_a_fresh_store_is_used(string damage)
    {
        byte[] original = MakeBadFile(damage);
        // A companion log left at the old path would sit beside the fresh database, so it has to
        // move along under the matching name.
        File.WriteAllBytes(FilePath + "-wal", [1, 2, 3]);

        using (var store = Open())
        {
            // One line covers the whole recovery, although two files are moved.
            var line = Assert.Single(_lines);
            Assert.Equal(LogLevel.Warning, line.level);
            Assert.Contains(FilePath, line.text);
            Assert.NotNull(store.MovedAsidePath);
            Assert.Contains(store.MovedAsidePath!, line.text);
            Assert.True(store.IsPersistent);

            Assert.Equal(original, File.ReadAllBytes(store.MovedAsidePath!));
            Assert.Equal([1, 2, 3], File.ReadAllBytes(store.MovedAsidePath + "-wal"));
            Assert.StartsWith(FilePath + ".bad-", store.MovedAsidePath);

            Assert.False(store.HasKey("k"));
            store.SetString("k", "v");
        }
        using (var store = Open())
        {
            Assert.Equal("v", store.GetString("k"));
            // Still the single line from the first opening: the replacement file is accepted
            // without another warning.
            Assert.Single(_lines);
        }
    }

    /// <summary>
    /// Leaves a bad file at FilePath and returns its bytes, which the caller compares with the file
    /// moved aside.
    /// </summary>
    private byte[] MakeBadFile(string damage)
    {
        switch (damage)
        {
            case "garbage":
                var bytes = new byte[8192];
                // The fixed seed gives the same bytes on each run.
                new Random(5).NextBytes(bytes);
                File.WriteAllBytes(FilePath, bytes);
                break;
            case "foreign table":
                // A valid database whose settings table has unrelated columns. Pooling is off so
                // that disposing the connection really closes the file instead of keeping its
                // handle in a pool.
                using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={FilePath};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE settings (id INTEGER PRIMARY KEY, blob BLOB);";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "damaged pages":
                // About 80,000 characters of values push the file well past the 4,096 bytes kept
                // below. The store is closed before the file is read and overwritten.
                using (var store = new SettingsStore(FilePath))
                    for (int i = 0; i < 400; i++) store.SetString("key" + i, new string('v', 200));
                var file = File.ReadAllBytes(FilePath);
                // Keep the header so the file still looks like a database, wreck what follows.
                for (int i = 4096; i < file.Length; i++) file[i] = (byte)(i * 31);
                File.WriteAllBytes(FilePath, file);
                break;
        }
        return File.ReadAllBytes(FilePath);
    }

    [Fact]
    public void Two_moves_aside_in_the_same_second_keep_both_files()
    {
        File.WriteAllText(FilePath, "not a database, first");
        string first;
        using (var store = Open()) first = store.MovedAsidePath!;
        // Removes the fresh database made by the first store, so the second bad file starts from
        // the same path.
        File.Delete(FilePath);
        File.WriteAllText(FilePath, "not a database, second");
        string second;
        using (var store = Open()) second = store.MovedAsidePath!;

        // Both moves normally fall within one second, so a name built from the time alone would
        // collide and could cost the first file.
        Assert.NotEqual(first, second);
        Assert.Equal("not a database, first", File.ReadAllText(first));
        Assert.Equal("not a database, second", File.ReadAllText(second));
    }

    [Fact]
    public void A_store_that_cannot_be_placed_still_serves_the_run_from_memory()
    {
        // A regular file stands where a parent folder is needed, so the folder can't be created,
        // whatever rights the user running the tests has.
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "a file where the folder should be");

        using var store = Open(Path.Combine(blocker, "vorka", SettingsStore.DefaultFileName));
        Assert.Equal(LogLevel.Warning, Assert.Single(_lines).level);
        Assert.False(store.IsPersistent);
        Assert.Equal("a file where the folder should be", File.ReadAllText(blocker));

        // Writes still report success when they only reach memory.
        Assert.True(store.SetInt("StartScene", 2));
        Assert.Equal(2, store.GetInt("StartScene"));
    }

    [Fact]
    public void Two_worlds_keep_separate_stores_and_closing_a_world_closes_its_store()
    {
        using var a = new World("a");
        using var b = new World("b");
        // Open attaches the store to the world as Settings and creates the missing folder "a" on
        // the way.
        var storeA = SettingsStore.Open(a, Path.Combine(_dir, "a", SettingsStore.DefaultFileName));
        SettingsStore.Open(b, Path.Combine(_dir, "b", SettingsStore.DefaultFileName));

        Assert.Same(storeA, a.Settings);
        a.Settings!.SetString("UID", "A");
        b.Settings!.SetString("UID", "B");
        Assert.Equal("A", a.Settings!.GetString("UID"));
        Assert.Equal("B", b.Settings!.GetString("UID"));

        // The using declaration disposes this world again at the end of the test, so a second
        // Dispose must be harmless.
        a.Dispose();
        // The store was never disposed directly, so this failure shows that the world closed it.
        Assert.Throws<ObjectDisposedException>(() => storeA.GetString("UID"));
        // The file is released: it can be moved as soon as the world is gone.
        File.Move(storeA.Path!, storeA.Path + ".moved");
        Assert.Null(new World().Settings);
    }

    /// <summary>
    /// Only an absolute path is taken from the variable; null, empty and relative values fall back
    /// to .local/share under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/data/xdg/vorka")]
    [InlineData(null, "/home/u/.local/share/vorka")]
    [InlineData("", "/home/u/.local/share/vorka")]
    [InlineData("relative/dir", "/home/u/.local/share/vorka")]
    public void The_default_folder_follows_the_data_home_variable(string? xdg, string expected)
    {
        Assert.Equal(expected, SettingsStore.DataFolderFor(xdg, "/home/u"));
        // This depends on the real environment of the machine, so the two results are compared
        // with each other, not with a fixed path.
        Assert.Equal(Path.Combine(SettingsStore.DefaultDataFolder(), "settings.db"), SettingsStore.DefaultPath());
    }
}

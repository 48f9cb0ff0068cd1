using Microsoft.Data.Sqlite;

namespace Vorka.Engine.Storage;

/// <summary>
/// Persistent key/value settings of one world: strings and 32-bit integers in one SQLite file.
/// A key holds one value of one kind; reading it as the other kind yields the default. Every write
/// is its own committed transaction: once a set returns, the value is in the file's write-ahead log,
/// so a crash of the program never loses it. The log is synced to the disk at checkpoints, not at
/// every commit, so a power cut may lose the last moments' writes (never the file's consistency).
/// A file that cannot be read is moved aside (never deleted) and a fresh store takes its place, so
/// a damaged file never keeps the game from starting.
/// </summary>
public sealed class SettingsStore : WorldSystem
{
    public const string DefaultFileName = "settings.db";

    private const long KindText = 0;
    private const long KindInt = 1;
    private const int SQLITE_BUSY = 5;
    private const int SQLITE_LOCKED = 6;

    private readonly Action<LogLevel, string>? _log;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _get, _set, _has, _delete;
    private bool _disposed;

    /// <summary>Opens (or creates) the store at <paramref name="path"/>; <c>null</c> keeps it in memory.</summary>
    /// <param name="log">Receives the store's log lines; without it they go to standard error.</param>
    public SettingsStore(string? path, Action<LogLevel, string>? log = null)
    {
        _log = log;
        Path = path;
        _connection = OpenOrRecover(path);
        _get = Command(_connection, "SELECT kind, value FROM settings WHERE key = $key;", "$key");
        _has = Command(_connection, "SELECT 1 FROM settings WHERE key = $key;", "$key");
        _delete = Command(_connection, "DELETE FROM settings WHERE key = $key;", "$key");
        _set = Command(_connection,
            "INSERT INTO settings (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;",
            "$key", "$kind", "$value");
    }

    /// <summary>Opens the store at a path (the default file when none is given) and adds it to the world.</summary>
    public static SettingsStore Open(World world, string? path = null)
    {
        var store = new SettingsStore(path ?? DefaultPath(), world.Log.Write);
        return world.AddSystem(store);
    }

    /// <summary>The file the store was opened on (null for a store in memory).</summary>
    public string? Path { get; }

    /// <summary>False when the file could be neither read nor replaced: values then last for this run only.</summary>
    public bool IsPersistent { get; private set; }

    /// <summary>Where the bad file went when the store had to start afresh; null otherwise.</summary>
    public string? MovedAsidePath { get; private set; }

    // ------------------------------------------------------------------ folders

    /// <summary>The user's data folder for the game: $XDG_DATA_HOME/vorka, else ~/.local/share/vorka.</summary>
    public static string DefaultDataFolder() =>
        DataFolderFor(Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The data folder for a given data-home value and home folder.</summary>
    public static string DataFolderFor(string? xdgDataHome, string home)
    {
        // Relative values are invalid in the base-directory rules and must be ignored.
        string root = !string.IsNullOrEmpty(xdgDataHome) && System.IO.Path.IsPathRooted(xdgDataHome)
            ? xdgDataHome
            : System.IO.Path.Combine(home, ".local", "share");
        return System.IO.Path.Combine(root, "vorka");
    }

    public static string DefaultPath(string? dataFolder = null) =>
        System.IO.Path.Combine(dataFolder ?? DefaultDataFolder(), DefaultFileName);

    // ------------------------------------------------------------------ values

    public string GetString(string key, string defaultValue = "")
    {
        var row = Read(key);
        return row is { kind: KindText, value: string s } ? s : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        var row = Read(key);
        return row is { kind: KindInt, value: long n } ? unchecked((int)n) : defaultValue;
    }

    /// <summary>Stores a string; false (with a log line) when the file refused the write.</summary>
    public bool SetString(string key, string value) => Write(key, KindText, value ?? "");

    /// <summary>Stores an integer; false (with a log line) when the file refused the write.</summary>
    public bool SetInt(string key, int value) => Write(key, KindInt, (long)value);

    public bool HasKey(string key)
    {
        ThrowIfDisposed();
        try
        {
            _has.Parameters[0].Value = key;
            return _has.ExecuteScalar() != null;
        }
        catch (SqliteException e)
        {
            Report(LogLevel.Error, $"Settings: could not look up '{key}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Runs several writes as one: after a crash either all of them are stored or none, so a record
    /// written as many keys is never left half old, half new. Calls may nest.
    /// </summary>
    public void WriteTogether(Action writes)
    {
        ThrowIfDisposed();
        if (_batchDepth > 0)
        {
            writes();
            return;
        }
        bool began = false;
        try
        {
            Execute(_connection, "BEGIN IMMEDIATE;");
            began = true;
        }
        catch (SqliteException e)
        {
            Report(LogLevel.Error, $"Settings: could not start a write: {e.Message}");
        }
        _batchDepth++;
        bool done = false;
        try
        {
            writes();
            done = true;
        }
        finally
        {
            _batchDepth--;
            if (began)
            {
                try { Execute(_connection, done ? "COMMIT;" : "ROLLBACK;"); }
                catch (SqliteException e) { Report(LogLevel.Error, $"Settings: could not finish a write: {e.Message}"); }
            }
        }
    }

    private int _batchDepth;

    public void DeleteKey(string key)
    {
        ThrowIfDisposed();
        try
        {
            _delete.Parameters[0].Value = key;
            _delete.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            Report(LogLevel.Error, $"Settings: could not delete '{key}': {e.Message}");
        }
    }

    private (long kind, object? value)? Read(string key)
    {
        ThrowIfDisposed();
        try
        {
            _get.Parameters[0].Value = key;
            using var reader = _get.ExecuteReader();
            if (!reader.Read()) return null;
            long kind = reader.GetInt64(0);
            object? value = kind == KindInt ? reader.GetInt64(1) : reader.IsDBNull(1) ? "" : reader.GetString(1);
            return (kind, value);
        }
        catch (SqliteException e)
        {
            Report(LogLevel.Error, $"Settings: could not read '{key}': {e.Message}");
            return null;
        }
    }

    private bool Write(string key, long kind, object value)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(key);
        try
        {
            _set.Parameters[0].Value = key;
            _set.Parameters[1].Value = kind;
            _set.Parameters[2].Value = value;
            _set.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException e)
        {
            Report(LogLevel.Error, $"Settings: could not store '{key}': {e.Message}");
            return false;
        }
    }

    // ------------------------------------------------------------------ opening

    private SqliteConnection OpenOrRecover(string? path)
    {
        if (path == null)
            return OpenInMemory();

        string full = System.IO.Path.GetFullPath(path);
        string? folder = System.IO.Path.GetDirectoryName(full);
        Exception? failure = null;
        try
        {
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var c = OpenFile(full);
            IsPersistent = true;
            return c;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLITE_BUSY or SQLITE_LOCKED)
        {
            // Another running copy holds the file: it is sound, so leave it where it is.
            Report(LogLevel.Warning,
                $"Settings file '{full}' is in use by another process ({e.Message.ReplaceLineEndings(" ")}); settings last for this run only.");
            return OpenInMemory();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            failure = e;
        }

        // The file is there but is no store we can use: keep it for inspection and start afresh.
        string reason = failure.Message.ReplaceLineEndings(" ");
        string? aside = null;
        try
        {
            if (File.Exists(full)) aside = MoveAside(full);
            var c = OpenFile(full);
            IsPersistent = true;
            MovedAsidePath = aside;
            Report(LogLevel.Warning, aside != null
                ? $"Settings file '{full}' could not be read ({reason}); moved it to '{aside}' and started a fresh store."
                : $"Settings file '{full}' could not be opened ({reason}); started a fresh store.");
            return c;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            MovedAsidePath = aside;
            Report(LogLevel.Warning,
                $"Settings file '{full}' could not be read ({reason}) nor replaced ({e.Message.ReplaceLineEndings(" ")}); settings last for this run only.");
            return OpenInMemory();
        }
    }

    private static SqliteConnection OpenFile(string full)
    {
        // Check an existing file without writing to it, so what is moved aside is what was found.
        if (File.Exists(full) && new FileInfo(full).Length > 0)
        {
            CheckHeader(full);
            using var probe = Connect(full, SqliteOpenMode.ReadOnly);
            Validate(probe);
        }
        var c = Connect(full, SqliteOpenMode.ReadWriteCreate);
        try
        {
            Prepare(c, wal: true);
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    private static SqliteConnection Connect(string full, SqliteOpenMode mode)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = mode,
            // A pooled connection would keep the file open after Dispose, which blocks moving a bad
            // file aside and lets a disposed world hold on to its store.
            Pooling = false,
            // Seconds to wait for another process's write to finish before giving up.
            DefaultTimeout = 5,
        };
        var c = new SqliteConnection(builder.ToString());
        try
        {
            c.Open();
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    private static ReadOnlySpan<byte> SqliteHeader => "SQLite format 3\0"u8;

    private static void CheckHeader(string full)
    {
        // Opening a file that is no database at all would let the library reset its journal files.
        Span<byte> head = stackalloc byte[16];
        int read;
        using (var f = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            read = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (read < head.Length || !head.SequenceEqual(SqliteHeader))
            throw new InvalidDataException("file is not a database");
    }

    private static void Validate(SqliteConnection c)
    {
        // Reading every page finds damage now, at start, rather than in the middle of a match.
        string check = Scalar(c, "PRAGMA quick_check;") as string ?? "";
        if (check != "ok") throw new InvalidDataException($"integrity check failed: {check}");
        // A file from something else may carry a table of this name with other columns.
        if (Scalar(c, "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'settings';") != null)
            Execute(c, "SELECT key, kind, value FROM settings LIMIT 0;");
    }

    private SqliteConnection OpenInMemory()
    {
        IsPersistent = false;
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false }.ToString());
        c.Open();
        Prepare(c, wal: false);
        return c;
    }

    private static void Prepare(SqliteConnection c, bool wal)
    {
        if (wal)
        {
            string mode = Scalar(c, "PRAGMA journal_mode=WAL;") as string ?? "";
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                throw new IOException($"the file refused the WAL journal (got '{mode}')");
        }
        // NORMAL hands every commit to the operating system (a killed program loses nothing) but syncs
        // the log only at checkpoints: a sync per commit made each settings call cost a disk flush.
        Execute(c, "PRAGMA synchronous=NORMAL;");
        Execute(c, "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, params string[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter { ParameterName = p });
        return cmd;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>Renames the file and its journal companions to one timestamped name beside it.</summary>
    private static string MoveAside(string full)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{full}.bad-{stamp}";
        for (int n = 1; File.Exists(target) || File.Exists(target + "-wal") || File.Exists(target + "-shm"); n++)
            target = $"{full}.bad-{stamp}-{n}";
        File.Move(full, target);
        // The journal files belong with the database they were written for; SQLite finds them by name.
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(full + suffix)) File.Move(full + suffix, target + suffix);
        return target;
    }

    private void Report(LogLevel level, string text)
    {
        if (_log != null) _log(level, text);
        else Console.Error.WriteLine($"[{level}] {text}");
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var cmd in new[] { _get, _set, _has, _delete }) cmd.Dispose();
        _connection.Dispose();
    }
}

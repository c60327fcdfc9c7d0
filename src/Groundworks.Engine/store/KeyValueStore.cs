using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Groundworks.Engine;

/// <summary>
/// The persistent key-value store behind everything the game remembers between runs: a flat map from a
/// case-sensitive key to one 32-bit integer, 32-bit float or text.
/// </summary>
/// <remarks>
/// <para>
/// Reads are served from an in-memory dictionary filled when the store opens. Writes change that
/// dictionary at once and mark the key as pending; <see cref="Commit"/> writes every pending key in one
/// SQLite transaction (an upsert for a key that holds a value, a delete for a key that was removed), so
/// only the last change of a key since the previous commit reaches the file. The game commits at the end
/// of every frame and on exit; a commit with nothing pending returns without touching SQLite.
/// </para>
/// <para>
/// Durability: the database runs in WAL mode with <c>synchronous=NORMAL</c>. Every commit is atomic, so a
/// killed or crashed process loses only what it had not committed and never leaves a torn or corrupt
/// file. What NORMAL gives up against FULL is the fsync per commit: after an operating-system crash or a
/// power cut the most recent commits (those not yet written back by the OS or checkpointed) can be missing,
/// though the file still opens in a consistent earlier state. We accept that because the commit runs
/// inside the frame loop, where an fsync can stall for tens of milliseconds on a busy or slow disk, and
/// losing the last seconds of progress to a power cut is far cheaper for a game than a hitch on every save.
/// A clean exit (<see cref="Dispose"/>) closes the last connection, which checkpoints the log into the
/// main file and syncs it, so nothing is left at risk after the game quits.
/// </para>
/// <para>
/// A file that cannot be used (not a database, corrupt pages, a schema this build does not know) is moved
/// aside next to the original with a timestamped name, together with its journal companions, and the store
/// starts empty at the original path. Nothing of the old file is deleted, so it can still be inspected.
/// </para>
/// <para>
/// Schema versions (PRAGMA user_version):
/// 2026-12-23: version 1. One table <c>entries(key TEXT PRIMARY KEY, type INTEGER, int_value INTEGER,
/// real_value REAL, text_value TEXT)</c>; type 0 = int in int_value, 1 = float with its IEEE 754 bit
/// pattern in int_value (exact, also for NaN payloads and -0) and the value in real_value for people
/// reading the file, 2 = text in text_value.
/// </para>
/// <para>All access happens on the main thread; the class is not thread-safe.</para>
/// </remarks>
public sealed class KeyValueStore : IDisposable
{
    private const int SchemaVersion = 1;

    private enum ValueKind
    {
        Int = 0,
        Float = 1,
        Text = 2,
    }

    /// <summary>A stored value; a float keeps its bit pattern in <see cref="Bits"/>.</summary>
    private readonly record struct Entry(ValueKind Kind, int Bits, string? Text);

    // Boxed once so that binding the type column does not allocate per row.
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    private static readonly object[] KindValues = [(int)ValueKind.Int, (int)ValueKind.Float, (int)ValueKind.Text];

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private bool _deleteAllPending;
    private bool _disposed;
    private bool _commitFailureReported;

    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteParameter? _upsertKey;
    private SqliteParameter? _upsertType;
    private SqliteParameter? _upsertInt;
    private SqliteParameter? _upsertReal;
    private SqliteParameter? _upsertText;
    private SqliteCommand? _delete;
    private SqliteParameter? _deleteKey;
    private SqliteCommand? _deleteAll;

    private KeyValueStore(string? filePath, Log log)
    {
        FilePath = filePath;
        Log = log;
    }

    /// <summary>Where failures of this store and of the codecs built on it are reported.</summary>
    public Log Log { get; set; }

    /// <summary>The database file, or null for an in-memory store (and for a file store that fell back to memory).</summary>
    public string? FilePath { get; private set; }

    /// <summary>Keys changed since the last commit (a pending delete-all counts as one).</summary>
    public int PendingChanges => _pending.Count + (_deleteAllPending ? 1 : 0);

    /// <summary>Every key currently held, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys => _entries.Keys;

    /// <summary>
    /// The directory the game keeps its data in: <c>$XDG_DATA_HOME/groundworks/</c>, or
    /// <c>~/.local/share/groundworks/</c> when XDG_DATA_HOME is unset or not an absolute path.
    /// </summary>
    public static string DefaultDataDirectory()
    {
        string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            string home = Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h
                ? h
                : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            dataHome = Path.Combine(home, ".local", "share");
        }

        return Path.Combine(dataHome, "groundworks") + Path.DirectorySeparatorChar;
    }

    /// <summary>A store that lives only in memory; <see cref="Commit"/> just clears the pending set.</summary>
    public static KeyValueStore InMemory() => new(null, Log.Shared);

    public static KeyValueStore Open(string path) => Open(path, Log.Shared);

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>, creating its directory when missing.
    /// Never throws for a damaged file: see the class remarks. If even a fresh file cannot be created the
    /// store runs in memory for this session and says so on the log.
    /// </summary>
    public static KeyValueStore Open(string path, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);

        string fullPath = Path.GetFullPath(path);
        var store = new KeyValueStore(fullPath, log);
        try
        {
            string? directory = Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(directory))
                Directory.CreateDirectory(directory);

            store.Attach();
        }
        catch (Exception e) when (IsDamage(e))
        {
            store.Detach();
            store._entries.Clear();
            string aside;
            try
            {
                aside = MoveAside(fullPath);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                log.Error($"Saved state store {fullPath} cannot be read ({e.Message}) and could not be moved aside " +
                    $"({moveError.Message}); keeping this session's state in memory only");
                store.FilePath = null;
                return store;
            }

            log.Error($"Saved state store {fullPath} is damaged ({e.Message}); moved it to {aside} and started empty");
            try
            {
                store.Attach();
            }
            catch (Exception retryError) when (retryError is SqliteException or IOException or UnauthorizedAccessException)
            {
                store.Detach();
                store._entries.Clear();
                store.FilePath = null;
                log.Error($"Saved state store {fullPath} cannot be created ({retryError.Message}); " +
                    "keeping this session's state in memory only");
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Locked by another process or the directory is not usable: the file itself may be fine, so leave it.
            store.Detach();
            store._entries.Clear();
            store.FilePath = null;
            log.Error($"Saved state store {fullPath} cannot be opened ({e.Message}); keeping this session's state in memory only");
        }

        return store;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(ValueKind.Int, value, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(ValueKind.Float, BitConverter.SingleToInt32Bits(value), null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(ValueKind.Text, 0, value));
    }

    /// <summary>The integer under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or not an integer.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out Entry entry) && entry.Kind == ValueKind.Int ? entry.Bits : defaultValue;

    /// <summary>The float under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or not a float.</summary>
    public float GetFloat(string key, float defaultValue = 0) =>
        _entries.TryGetValue(key, out Entry entry) && entry.Kind == ValueKind.Float
            ? BitConverter.Int32BitsToSingle(entry.Bits)
            : defaultValue;

    /// <summary>The text under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or not a text.</summary>
    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out Entry entry) && entry.Kind == ValueKind.Text ? entry.Text! : defaultValue;

    public bool HasKey(string key) => _entries.ContainsKey(key);

    /// <summary>The value under <paramref name="key"/> as a boxed int, float or string (for reports, not per frame).</summary>
    public bool TryGetValue(string key, [NotNullWhen(true)] out object? value)
    {
        if (!_entries.TryGetValue(key, out Entry entry))
        {
            value = null;
            return false;
        }

        value = entry.Kind switch
        {
            ValueKind.Int => entry.Bits,
            ValueKind.Float => BitConverter.Int32BitsToSingle(entry.Bits),
            _ => entry.Text!,
        };
        return true;
    }

    public void DeleteKey(string key)
    {
        ThrowIfDisposed();
        if (_entries.Remove(key))
            _pending.Add(key);
    }

    /// <summary>Removes every key; the file is emptied at the next commit.</summary>
    public void DeleteAll()
    {
        ThrowIfDisposed();
        _entries.Clear();
        _pending.Clear();
        _deleteAllPending = true;
    }

    /// <summary>
    /// Writes every change since the last commit in one transaction. A failed commit is reported once on
    /// the log (until a commit succeeds again) and its changes stay pending for the next try.
    /// </summary>
    public void Commit()
    {
        if (_pending.Count == 0 && !_deleteAllPending)
            return;

        if (_connection is null)
        {
            _pending.Clear();
            _deleteAllPending = false;
            return;
        }

        try
        {
            using SqliteTransaction transaction = _connection.BeginTransaction();
            _upsert!.Transaction = transaction;
            _delete!.Transaction = transaction;
            _deleteAll!.Transaction = transaction;

            if (_deleteAllPending)
                _deleteAll.ExecuteNonQuery();

            foreach (string key in _pending)
            {
                if (_entries.TryGetValue(key, out Entry entry))
                {
                    _upsertKey!.Value = key;
                    _upsertType!.Value = KindValues[(int)entry.Kind];
                    _upsertInt!.Value = entry.Kind == ValueKind.Text ? DBNull.Value : entry.Bits;
                    _upsertReal!.Value = RealColumn(entry);
                    _upsertText!.Value = entry.Text is null ? DBNull.Value : entry.Text;
                    _upsert.ExecuteNonQuery();
                }
                else
                {
                    _deleteKey!.Value = key;
                    _delete.ExecuteNonQuery();
                }
            }

            transaction.Commit();
            _pending.Clear();
            _deleteAllPending = false;
            _commitFailureReported = false;
        }
        catch (SqliteException e)
        {
            if (!_commitFailureReported)
            {
                _commitFailureReported = true;
                Log.Error($"Saved state store {FilePath} could not commit {PendingChanges} change(s): {e.Message}");
            }
        }
    }

    /// <summary>
    /// The readable copy of a float for the real_value column. SQLite has no NaN, so a NaN is left NULL
    /// there; the bit pattern in int_value is what gets loaded anyway.
    /// </summary>
    private static object RealColumn(Entry entry)
    {
        if (entry.Kind != ValueKind.Float)
            return DBNull.Value;

        float value = BitConverter.Int32BitsToSingle(entry.Bits);
        return float.IsNaN(value) ? DBNull.Value : (double)value;
    }

    /// <summary>Commits what is pending and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;

        Commit();
        _disposed = true;
        Detach();
    }

    /// <summary>Closes the file without committing, as a crash would; for tests.</summary>
    internal void Abandon()
    {
        _disposed = true;
        Detach();
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();

        // Writing what the key already holds changes nothing in memory or on disk, so it is not queued:
        // memory always equals the file plus the pending keys.
        if (_entries.TryGetValue(key, out Entry current) && current == entry)
            return;

        _entries[key] = entry;
        _pending.Add(key);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>Opens <see cref="FilePath"/>, checks it, creates the schema if the file is new and loads every entry.</summary>
    private void Attach()
    {
        // SQLite itself would also reject such a file, but closing that connection deletes any -wal and -shm
        // next to it, which we want to keep with the damaged file.
        if (!HasDatabaseHeader(FilePath!))
            throw new InvalidDataException("not an SQLite database");

        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, Dispose really closes the file, so it can be moved or deleted afterwards.
            Pooling = false,
        };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();

        string check = ExecuteScalarText("PRAGMA quick_check(1)");
        if (check != "ok")
            throw new InvalidDataException("integrity check failed: " + check.ReplaceLineEndings(" "));

        long version = (long)Execute("PRAGMA user_version")!;
        if (version == 0)
        {
            if ((long)Execute("SELECT count(*) FROM sqlite_master")! != 0)
                throw new InvalidDataException("tables present but no schema version");

            using SqliteTransaction create = _connection.BeginTransaction();
            using (SqliteCommand command = _connection.CreateCommand())
            {
                command.Transaction = create;
                command.CommandText =
                    "CREATE TABLE entries (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, " +
                    "int_value INTEGER, real_value REAL, text_value TEXT);" +
                    $"PRAGMA user_version = {SchemaVersion};";
                command.ExecuteNonQuery();
            }

            create.Commit();
        }
        else if (version != SchemaVersion)
        {
            throw new InvalidDataException($"schema version {version}, this build reads version {SchemaVersion}");
        }

        Load();
        PrepareCommands();

        // Only a file that passed every check is switched to WAL, so one that gets moved aside keeps its bytes.
        // A file system that cannot do WAL (some network mounts) leaves the rollback journal in place, where
        // only FULL keeps a power cut from corrupting the file.
        bool wal = ExecuteScalarText("PRAGMA journal_mode=WAL") == "wal";
        Execute(wal ? "PRAGMA synchronous=NORMAL" : "PRAGMA synchronous=FULL");
    }

    /// <summary>Whether the file is absent, empty (both become a new store) or starts with SQLite's header.</summary>
    private static bool HasDatabaseHeader(string path)
    {
        ReadOnlySpan<byte> magic = "SQLite format 3\0"u8;
        if (!File.Exists(path))
            return true;

        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (file.Length == 0)
            return true;

        Span<byte> header = stackalloc byte[16];
        return file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) == header.Length && header.SequenceEqual(magic);
    }

    private void Load()
    {
        using SqliteCommand command = _connection!.CreateCommand();
        command.CommandText = "SELECT key, type, int_value, text_value FROM entries";
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            long type = reader.GetInt64(1);
            Entry entry = type switch
            {
                (long)ValueKind.Int or (long)ValueKind.Float when !reader.IsDBNull(2) && reader.GetFieldType(2) == typeof(long) =>
                    new Entry((ValueKind)type, checked((int)reader.GetInt64(2)), null),
                (long)ValueKind.Text when !reader.IsDBNull(3) => new Entry(ValueKind.Text, 0, reader.GetString(3)),
                _ => throw new InvalidDataException($"malformed entry for key \"{key}\""),
            };
            _entries[key] = entry;
        }
    }

    private void PrepareCommands()
    {
        _upsert = _connection!.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO entries (key, type, int_value, real_value, text_value) VALUES ($key, $type, $int, $real, $text) " +
            "ON CONFLICT (key) DO UPDATE SET type = excluded.type, int_value = excluded.int_value, " +
            "real_value = excluded.real_value, text_value = excluded.text_value";
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertType = _upsert.Parameters.Add("$type", SqliteType.Integer);
        _upsertInt = _upsert.Parameters.Add("$int", SqliteType.Integer);
        _upsertReal = _upsert.Parameters.Add("$real", SqliteType.Real);
        _upsertText = _upsert.Parameters.Add("$text", SqliteType.Text);

        _delete = _connection.CreateCommand();
        _delete.CommandText = "DELETE FROM entries WHERE key = $key";
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);

        _deleteAll = _connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM entries";

        // Preparing now both saves the work at the first commit and rejects a table whose shape does not
        // fit the statements (for example a key column without its unique constraint) while we can still
        // treat the file as damaged.
        _upsert.Prepare();
        _delete.Prepare();
        _deleteAll.Prepare();
    }

    private void Detach()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _upsert = _delete = _deleteAll = null;
        _connection?.Dispose();
        _connection = null;
    }

    private object? Execute(string sql)
    {
        using SqliteCommand command = _connection!.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private string ExecuteScalarText(string sql) => Convert.ToString(Execute(sql), CultureInfo.InvariantCulture) ?? "";

    /// <summary>
    /// Whether a failure while opening means the file's content is unusable: not a database, corrupt, or
    /// shaped differently from what this build writes (SQLITE_ERROR is what a missing table or column
    /// gives). Everything else (busy or locked by another process, no permission, disk full, a path that
    /// cannot be opened) says nothing about the content, so such a file is left where it is.
    /// </summary>
    private static bool IsDamage(Exception e) => e switch
    {
        InvalidDataException or InvalidCastException or OverflowException => true,
        SqliteException s => s.SqliteErrorCode is SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT
            or SQLitePCL.raw.SQLITE_ERROR or SQLitePCL.raw.SQLITE_MISMATCH or SQLitePCL.raw.SQLITE_FORMAT,
        _ => false,
    };

    /// <summary>
    /// Renames the database and any companions it has (-wal, -shm, -journal) to
    /// <c>name.damaged-yyyyMMdd-HHmmss</c> (UTC), adding a counter if that name is taken. Returns the new path.
    /// </summary>
    private static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string suffix = ".damaged-" + stamp;
        for (int attempt = 1; Taken(path + suffix); attempt++)
            suffix = $".damaged-{stamp}-{attempt}";

        // Companions first: a -wal left behind under the original name would be replayed into the new file.
        foreach (string companion in Companions)
        {
            if (File.Exists(path + companion))
                File.Move(path + companion, path + suffix + companion);
        }

        string aside = path + suffix;
        if (File.Exists(path))
            File.Move(path, aside);
        return aside;

        static bool Taken(string candidate) => File.Exists(candidate) || File.Exists(candidate + "-wal");
    }
}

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
/// main file and syncs it, so after the game quits the main file alone holds everything.
/// <see cref="Checkpoint"/> does the same while the store stays open (the game calls it, through
/// <see cref="BackUp"/>, whenever a level starts or is finished), so the log only ever holds what happened
/// since the last such moment.
/// </para>
/// <para>
/// The log is checked before SQLite opens the file, because SQLite silently replays whatever part of a
/// damaged log still reads and drops the rest. The main file records whether a session has it open
/// (table <c>store_state</c>, row <c>session</c>): a session that ended without closing leaves its log and
/// the log's index (<c>-shm</c>) behind, and the index says how many frames it committed. A log that holds
/// fewer of them, one that is missing although a session was open, or one a cleanly closed file should not
/// have, is moved aside unapplied with a message, and the main file opens as of its last checkpoint.
/// </para>
/// <para>
/// Backups: <see cref="BackUp"/> writes a consistent copy with SQLite's online backup into
/// <c>store.backup-1.db</c> next to the store, shifting the older ones to <c>-2</c> and <c>-3</c>. A main
/// file that is missing or cannot be used (not a database, corrupt pages, the wrong tables) is replaced by
/// the newest backup that passes the checks; the damaged file is moved aside next to the original with a
/// timestamped name, together with its journal companions, so it can still be looked at.
/// </para>
/// <para>
/// A single entry that cannot be read (a key that is not text, an unknown type, an integer out of range,
/// a value in the wrong column) does not cost the others: it is moved to the table
/// <c>entries_set_aside</c> with the reason, named on the log, and every other entry loads.
/// A file with a newer schema version than this build reads is refused and left exactly as it is, as is a
/// store another process holds (only one instance writes at a time: an exclusive lock on
/// <c>store.db.lock</c>), and a path where a folder, pipe or device stands instead of a file.
/// </para>
/// <para>
/// Schema versions (PRAGMA user_version):
/// 2026-12-23: version 1. One table <c>entries(key TEXT PRIMARY KEY, type INTEGER, int_value INTEGER,
/// real_value REAL, text_value TEXT)</c>; type 0 = int in int_value, 1 = float with its IEEE 754 bit
/// pattern in int_value (exact, also for NaN payloads and -0) and the value in real_value for people
/// reading the file, 2 = text in text_value.
/// 2027-01-02: still version 1 (builds that only know <c>entries</c> read these files unchanged). Added
/// <c>store_state(name TEXT PRIMARY KEY, value INTEGER)</c> and <c>entries_set_aside</c> (the columns of
/// entries, without constraints, plus <c>reason</c> and <c>set_aside_at</c>).
/// </para>
/// <para>All access happens on the main thread; the class is not thread-safe.</para>
/// </remarks>
public sealed partial class KeyValueStore : IDisposable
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
    private bool _changedSinceBackup;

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
    /// store runs in memory for this session and says so on the log. A store that must not be used (held
    /// by another running instance, written by a newer build, a path that is not a regular file) also runs
    /// in memory, says why in <see cref="Refusal"/> and leaves the files alone.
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

            // The lock first: until it is held, another store of this process may have the file open, and
            // closing any other handle on that file would drop SQLite's locks on it.
            store.CheckFileKind(fullPath + ".lock");
            store.TakeLock();
            store.CheckFileKinds();
            store.LookAtFilesBeforeOpening();
            store.Attach();
        }
        catch (StoreRefusedException e)
        {
            store.Refuse(e.Message);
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
                store.GoToMemory();
                return store;
            }

            string? restored = store.RestoreNewestBackup();
            log.Error($"Saved state store {fullPath} is damaged ({e.Message}); moved it to {aside} and " +
                (restored != null ? "restored " + restored : "started empty (no usable backup)"));
            try
            {
                store.Attach();
            }
            catch (StoreRefusedException refused)
            {
                store.Refuse(refused.Message);
            }
            catch (Exception retryError) when (IsDamage(retryError) || retryError is SqliteException or IOException or UnauthorizedAccessException)
            {
                store.GoToMemory();
                log.Error($"Saved state store {fullPath} cannot be created ({retryError.Message}); " +
                    "keeping this session's state in memory only");
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // The directory is not usable or the disk refuses: the file itself may be fine, so leave it.
            store.GoToMemory();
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
            _changedSinceBackup = true;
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

    /// <summary>
    /// Commits what is pending, writes a backup when anything changed since the last one, marks the file
    /// closed, moves the log into the main file and closes it.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;

        Commit();
        if (_connection != null)
        {
            BackUp();
            try
            {
                SetSessionOpen(false);
                Execute("PRAGMA wal_checkpoint(TRUNCATE)");
            }
            catch (SqliteException e)
            {
                Log.Error($"Saved state store {FilePath} could not be closed cleanly: {e.Message}");
            }
        }

        _disposed = true;
        Detach();
        ReleaseLock();
    }

    /// <summary>Closes the file without committing, as a crash would; for tests.</summary>
    internal void Abandon()
    {
        _disposed = true;
        Detach();
        ReleaseLock();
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

    /// <summary>
    /// Opens <see cref="FilePath"/>, checks it, creates the schema if the file is new, loads every entry that
    /// reads, sets the others aside and marks the file open.
    /// </summary>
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
        if (version > SchemaVersion)
            throw NewerVersion(version);
        if (version == 0)
            CreateSchema();
        else if (version != SchemaVersion)
            throw new InvalidDataException($"schema version {version}, this build reads version {SchemaVersion}");

        List<BadRow> bad = Load();
        PrepareCommands();

        // Every check has passed; from here on the file is written. A file that gets moved aside keeps its bytes.
        Execute(StateTablesSql);
        if (bad.Count > 0)
            SetAside(bad);

        // A file system that cannot do WAL (some network mounts) leaves the rollback journal in place, where
        // only FULL keeps a power cut from corrupting the file.
        bool wal = ExecuteScalarText("PRAGMA journal_mode=WAL") == "wal";
        Execute(wal ? "PRAGMA synchronous=NORMAL" : "PRAGMA synchronous=FULL");
        SetSessionOpen(true);
        Execute("PRAGMA wal_checkpoint(TRUNCATE)");
    }

    private const string StateTablesSql =
        "CREATE TABLE IF NOT EXISTS store_state (name TEXT PRIMARY KEY NOT NULL, value INTEGER);" +
        "CREATE TABLE IF NOT EXISTS entries_set_aside (key, type, int_value, real_value, text_value, reason TEXT, set_aside_at TEXT);";

    /// <summary>
    /// Creates the tables of a new file. Runs inside an immediate transaction and looks at the version again
    /// there, so a second connection that raced this one to the empty file finds the schema made and goes on.
    /// </summary>
    private void CreateSchema()
    {
        using SqliteTransaction create = _connection!.BeginTransaction(deferred: false);
        using SqliteCommand command = _connection.CreateCommand();
        command.Transaction = create;
        command.CommandText = "PRAGMA user_version";
        long version = (long)command.ExecuteScalar()!;
        if (version > SchemaVersion)
            throw NewerVersion(version);
        if (version == SchemaVersion)
            return;

        command.CommandText = "SELECT count(*) FROM sqlite_master";
        if ((long)command.ExecuteScalar()! != 0)
            throw new InvalidDataException("tables present but no schema version");

        command.CommandText =
            "CREATE TABLE entries (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, " +
            "int_value INTEGER, real_value REAL, text_value TEXT);" + StateTablesSql +
            $"PRAGMA user_version = {SchemaVersion};";
        command.ExecuteNonQuery();
        create.Commit();
    }

    private StoreRefusedException NewerVersion(long version) => new(
        $"Saved state store {FilePath} was written by a newer version of the program (schema version {version}; " +
        $"this build reads version {SchemaVersion}); it is left untouched. Update the program, or move the file away to start afresh");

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

    /// <summary>An entry row that cannot be loaded: its rowid, its key when it reads as text, and why.</summary>
    private readonly record struct BadRow(long RowId, string? Key, string Problem);

    /// <summary>Loads every entry that reads; returns the rows that do not.</summary>
    private List<BadRow> Load()
    {
        var bad = new List<BadRow>();
        using SqliteCommand command = _connection!.CreateCommand();
        command.CommandText = "SELECT rowid, key, type, int_value, text_value FROM entries";
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            string? key = !reader.IsDBNull(1) && reader.GetFieldType(1) == typeof(string) ? reader.GetString(1) : null;
            string? problem = key == null ? (reader.IsDBNull(1) ? "no key" : "a key that is not text") : null;
            Entry entry = default;
            if (problem == null)
                problem = ReadEntry(reader, out entry);
            if (problem == null)
                _entries[key!] = entry;
            else
                bad.Add(new BadRow(reader.GetInt64(0), key, problem));
        }

        return bad;
    }

    /// <summary>Reads the value columns of the current row; returns what is wrong with them, or null.</summary>
    private static string? ReadEntry(SqliteDataReader reader, out Entry entry)
    {
        entry = default;
        if (reader.IsDBNull(2) || reader.GetFieldType(2) != typeof(long))
            return "a type that is not a whole number";

        long type = reader.GetInt64(2);
        switch (type)
        {
            case (long)ValueKind.Int or (long)ValueKind.Float:
                if (reader.IsDBNull(3) || reader.GetFieldType(3) != typeof(long))
                    return $"type {type} without an integer in int_value";
                long value = reader.GetInt64(3);
                if (value is < int.MinValue or > int.MaxValue)
                    return $"int_value {value} does not fit 32 bits";
                entry = new Entry((ValueKind)type, (int)value, null);
                return null;
            case (long)ValueKind.Text:
                if (reader.IsDBNull(4) || reader.GetFieldType(4) != typeof(string))
                    return "type 2 without a text in text_value";
                entry = new Entry(ValueKind.Text, 0, reader.GetString(4));
                return null;
            default:
                return $"unknown type {type}";
        }
    }

    /// <summary>Most bad entries named one by one on the log; the rest are counted.</summary>
    private const int NamedBadRows = 20;

    /// <summary>Moves unreadable rows to entries_set_aside in one transaction and names them on the log.</summary>
    private void SetAside(List<BadRow> bad)
    {
        try
        {
            using SqliteTransaction transaction = _connection!.BeginTransaction();
            using SqliteCommand command = _connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText =
                "INSERT INTO entries_set_aside (key, type, int_value, real_value, text_value, reason, set_aside_at) " +
                "SELECT key, type, int_value, real_value, text_value, $reason, $at FROM entries WHERE rowid = $row;" +
                "DELETE FROM entries WHERE rowid = $row;";
            SqliteParameter row = command.Parameters.Add("$row", SqliteType.Integer);
            SqliteParameter reason = command.Parameters.Add("$reason", SqliteType.Text);
            command.Parameters.AddWithValue("$at", DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            foreach (BadRow b in bad)
            {
                row.Value = b.RowId;
                reason.Value = b.Problem;
                command.ExecuteNonQuery();
            }

            transaction.Commit();
        }
        catch (SqliteException e)
        {
            Log.Error($"Saved state store {FilePath}: {bad.Count} unreadable entr{(bad.Count == 1 ? "y" : "ies")} could not be set aside ({e.Message}); they stay in the file unused");
            return;
        }

        for (int i = 0; i < bad.Count && i < NamedBadRows; i++)
        {
            string name = bad[i].Key is { } k ? $"\"{k}\"" : $"at row {bad[i].RowId}";
            Log.Error($"Saved state store {FilePath}: the entry {name} cannot be read ({bad[i].Problem}); " +
                "moved it to the table entries_set_aside and kept every other entry");
        }

        if (bad.Count > NamedBadRows)
            Log.Error($"Saved state store {FilePath}: {bad.Count - NamedBadRows} more unreadable entries moved to the table entries_set_aside");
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

    private void SetSessionOpen(bool open) =>
        Execute($"INSERT INTO store_state (name, value) VALUES ('session', {(open ? 1 : 0)}) " +
            "ON CONFLICT (name) DO UPDATE SET value = excluded.value");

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
        InvalidDataException or InvalidCastException => true,
        SqliteException s => s.SqliteErrorCode is SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT
            or SQLitePCL.raw.SQLITE_ERROR or SQLitePCL.raw.SQLITE_MISMATCH or SQLitePCL.raw.SQLITE_FORMAT,
        _ => false,
    };

    /// <summary>
    /// Renames the database (unless <paramref name="logOnly"/>) and any companions it has (-wal, -shm,
    /// -journal) to <c>name.damaged-yyyyMMdd-HHmmss</c> (UTC), adding a counter if that name is taken.
    /// Returns the new path of the database.
    /// </summary>
    private static string MoveAside(string path, bool logOnly = false)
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
        if (!logOnly && File.Exists(path))
            File.Move(path, aside);
        return aside;

        static bool Taken(string candidate) => File.Exists(candidate) || File.Exists(candidate + "-wal") || File.Exists(candidate + "-shm");
    }
}

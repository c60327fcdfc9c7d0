using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Groundworks.Engine;

// The files around the database: the lock that keeps a second instance out, the checks made before SQLite
// opens anything (what stands at the paths, whether the log still holds what the last session committed),
// checkpoints, and the rotating backups a missing or damaged file is restored from.
public sealed partial class KeyValueStore
{
    /// <summary>How many backups are kept next to the store (<c>store.backup-1.db</c> is the newest).</summary>
    public const int BackupGenerations = 3;

    private FileStream? _lock;
    private bool _backupFailureReported;

    /// <summary>
    /// Why this store did not open its file, or null when it did (or fell back to memory for a reason the
    /// program can run on). Set when the file is held by another running instance, was written by a newer
    /// build, or a folder, pipe or device stands where a file should be; the files are left as they are,
    /// the reason is on the log, and a program should stop rather than run without saving.
    /// </summary>
    public string? Refusal { get; private set; }

    /// <summary>True when <see cref="Refusal"/> is because another process holds the store's lock.</summary>
    public bool HeldByAnotherProcess { get; private set; }

    /// <summary>The backup file of generation <paramref name="generation"/> (1 = newest) of the store at <paramref name="storePath"/>.</summary>
    public static string BackupPath(string storePath, int generation)
    {
        string directory = Path.GetDirectoryName(storePath) ?? "";
        return Path.Combine(directory, $"{Path.GetFileNameWithoutExtension(storePath)}.backup-{generation}{Path.GetExtension(storePath)}");
    }

    /// <summary>Commits what is pending and moves the log into the main file, so that file alone holds everything.</summary>
    public void Checkpoint()
    {
        Commit();
        if (_connection is null)
            return;

        try
        {
            Execute("PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (SqliteException e)
        {
            Log.Error($"Saved state store {FilePath} could not move its log into the main file: {e.Message}");
        }
    }

    /// <summary>
    /// Commits, checkpoints and, when anything changed since the last backup (or there is none yet), writes a
    /// consistent copy with SQLite's online backup as the newest of <see cref="BackupGenerations"/> backups.
    /// A failure is reported once on the log and leaves the older backups as they were.
    /// </summary>
    /// <returns>True when a backup was written.</returns>
    public bool BackUp()
    {
        Checkpoint();
        if (_connection is null || FilePath is null)
            return false;

        string newest = BackupPath(FilePath, 1);
        if (!_changedSinceBackup && File.Exists(newest))
            return false;

        string fresh = BackupPath(FilePath, 0) + ".new";
        try
        {
            File.Delete(fresh);
            File.Delete(fresh + "-journal");
            var builder = new SqliteConnectionStringBuilder { DataSource = fresh, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
            using (var target = new SqliteConnection(builder.ToString()))
            {
                target.Open();
                using SqliteCommand command = target.CreateCommand();
                // The new file only counts once it is renamed into place, so it needs no journal and no syncs
                // of its own while it is written: one sync of the finished file below is enough.
                command.CommandText = "PRAGMA journal_mode=OFF; PRAGMA synchronous=OFF;";
                command.ExecuteNonQuery();
                _connection.BackupDatabase(target);
                // A backup is one self-contained file of a closed store.
                command.CommandText = "PRAGMA journal_mode=DELETE; UPDATE store_state SET value = 0 WHERE name = 'session';";
                command.ExecuteNonQuery();
            }

            using (var written = new FileStream(fresh, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
                written.Flush(flushToDisk: true);

            for (int generation = BackupGenerations; generation > 1; generation--)
            {
                string older = BackupPath(FilePath, generation - 1);
                if (File.Exists(older))
                    File.Move(older, BackupPath(FilePath, generation), overwrite: true);
            }

            File.Move(fresh, newest, overwrite: true);
            _changedSinceBackup = false;
            _backupFailureReported = false;
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            if (!_backupFailureReported)
            {
                _backupFailureReported = true;
                Log.Error($"Saved state store {FilePath} could not write its backup {newest}: {e.Message}");
            }

            return false;
        }
    }

    /// <summary>Takes the exclusive lock on <c>store.db.lock</c>; refuses when another process holds it.</summary>
    private void TakeLock()
    {
        string path = FilePath + ".lock";
        try
        {
            // On Unix .NET backs FileShare.None with flock(LOCK_EX), which the kernel drops when the process ends.
            _lock = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            HeldByAnotherProcess = true;
            throw new StoreRefusedException($"Saved state store {FilePath} is in use by another process (it holds {path}); left it alone");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder where no lock file can be made will not take the database either; that is reported there.
            _lock = null;
        }
    }

    private void ReleaseLock()
    {
        _lock?.Dispose();
        _lock = null;
    }

    /// <summary>
    /// Whether an open failed because another handle holds a conflicting lock: on Unix the HResult is the
    /// errno of flock (EWOULDBLOCK: 11 on Linux, 35 on macOS and the BSDs), on Windows a sharing or lock violation.
    /// </summary>
    private static bool IsSharingViolation(IOException e) => OperatingSystem.IsWindows()
        ? (e.HResult & 0xFFFF) is 32 or 33
        : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    /// <summary>Refuses when a folder, pipe, socket or device stands at the database's path or one of its companions'.</summary>
    private void CheckFileKinds()
    {
        CheckFileKind(FilePath!);
        foreach (string companion in Companions)
            CheckFileKind(FilePath + companion);
    }

    private void CheckFileKind(string path)
    {
        if (Directory.Exists(path))
            throw new StoreRefusedException($"Saved state store {FilePath} cannot be used: {path} is a folder, not a file; move it away");
        if (File.Exists(path) && !IsRegularFile(path))
            throw new StoreRefusedException($"Saved state store {FilePath} cannot be used: {path} is not a regular file (a pipe, socket or device); move it away");
    }

    /// <summary>
    /// Whether the existing <paramref name="path"/> is a plain file. Opened for reading and writing, which on
    /// Linux does not wait for a writer the way a read-only open of a pipe would; a pipe or socket cannot seek.
    /// </summary>
    private static bool IsRegularFile(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1);
            return file.CanSeek;
        }
        catch (UnauthorizedAccessException)
        {
            return true; // not writable: opening the database says so in its own words
        }
        catch (IOException e)
        {
            return IsSharingViolation(e);
        }
    }

    /// <summary>
    /// Looks at the files before SQLite does: restores a missing database from its newest backup, and moves
    /// a log aside that no longer holds what the last session committed (or should not be there at all).
    /// </summary>
    private void LookAtFilesBeforeOpening()
    {
        string path = FilePath!;
        string wal = path + "-wal";
        bool hasDatabase = FileLength(path) > 0;
        bool hasLog = FileLength(wal) > 0;

        if (!hasDatabase)
        {
            string? logAside = hasLog ? MoveAside(path, logOnly: true) : null;
            if (!hasLog && !BackupsExist())
                return;

            string? restored = RestoreNewestBackup();
            if (logAside != null)
            {
                Log.Error($"Saved state store {path} is missing but its log {wal} is there (a log cannot be read without its file); " +
                    $"moved the log to {logAside}-wal and " + (restored != null ? "restored " + restored : "started empty (no usable backup)"));
            }
            else if (restored != null)
            {
                Log.Error($"Saved state store {path} is missing; restored {restored}");
            }
            else
            {
                Log.Error($"Saved state store {path} is missing and none of its backups can be used; started empty");
            }

            return;
        }

        if (!HasDatabaseHeader(path))
            throw new InvalidDataException("not an SQLite database");

        (long? version, long? session) = ReadMainFileAlone(path);
        if (version > SchemaVersion)
            throw NewerVersion(version.Value);

        WriteAheadLog.IndexHeader index = WriteAheadLog.ReadIndex(path + "-shm");
        string? lost = null;
        if (index.Valid && index.MaxFrame > index.Backfilled)
        {
            WriteAheadLog.LogScan log = hasLog ? WriteAheadLog.Scan(wal) : default;
            if (!hasLog)
                lost = $"its log {wal} is missing, though the last session had committed {index.MaxFrame - index.Backfilled} frame(s) of changes to it";
            else if (!log.HeaderValid || log.Salts != index.Salts)
                lost = $"its log {wal} is damaged or not the one the last session wrote";
            else if (log.LastCommitFrame < index.MaxFrame)
                lost = $"its log {wal} is damaged: it holds {log.LastCommitFrame} of the {index.MaxFrame} frames the last session committed";
        }
        else if (!index.Valid && session == 1 && !hasLog)
        {
            lost = $"the session that last had it open did not close it and its log {wal} is missing";
        }
        else if (!index.Valid && session == 1)
        {
            // Without the index only a log garbled in the middle shows: frames of this log after a broken one.
            WriteAheadLog.LogScan log = WriteAheadLog.Scan(wal);
            if (log.FramesAfterBreak > 0)
                lost = $"its log {wal} is damaged: {log.FramesAfterBreak} frame(s) follow one that does not read";
            else
                Log.Warning($"Saved state store {path}: the session that last had it open did not close it and the log's index " +
                    $"{path}-shm is missing, so whether the log {wal} is whole cannot be checked; using what it holds");
        }
        else if (!index.Valid && session == 0 && hasLog)
        {
            lost = $"it was closed cleanly, yet a log {wal} lies beside it that no session of it left";
        }

        if (lost == null)
            return;

        string aside = MoveAside(path, logOnly: true);
        Log.Error($"Saved state store {path}: {lost}; moved the log to {aside}-wal unapplied and opened the file as of its last " +
            "checkpoint (the last level start, level end or exit); later changes are lost");
    }

    /// <summary>
    /// The schema version and the session flag of the main file alone, ignoring any log (SQLite's immutable
    /// mode reads the file without touching a -wal or -shm). Nulls when the file does not say.
    /// </summary>
    private static (long? Version, long? Session) ReadMainFileAlone(string path)
    {
        try
        {
            using var connection = OpenImmutable(path);
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = "PRAGMA user_version";
            long version = (long)command.ExecuteScalar()!;
            command.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'store_state'";
            if ((long)command.ExecuteScalar()! == 0)
                return (version, null);
            command.CommandText = "SELECT value FROM store_state WHERE name = 'session'";
            return (version, command.ExecuteScalar() is long session ? session : null);
        }
        catch (SqliteException)
        {
            // The file alone may be mid-checkpoint; the full open with its log decides whether it is damaged.
            return (null, null);
        }
    }

    /// <summary>The path as a URI filename: everything but unreserved characters and '/' percent-encoded.</summary>
    private static string UriPath(string path)
    {
        var text = new StringBuilder();
        foreach (byte b in Encoding.UTF8.GetBytes(path))
        {
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '/' or '-' or '.' or '_' or '~')
                text.Append(c);
            else
                text.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    private static long FileLength(string path) => File.Exists(path) ? new FileInfo(path).Length : -1;

    private bool BackupsExist()
    {
        for (int generation = 1; generation <= BackupGenerations; generation++)
        {
            if (File.Exists(BackupPath(FilePath!, generation)))
                return true;
        }

        return false;
    }

    /// <summary>
    /// Copies the newest backup that passes the checks to <see cref="FilePath"/> (through a temporary name, so
    /// the file appears whole or not at all) and describes it; null when none can be used. The database and
    /// its companions must already be out of the way.
    /// </summary>
    private string? RestoreNewestBackup()
    {
        string path = FilePath!;
        for (int generation = 1; generation <= BackupGenerations; generation++)
        {
            string backup = BackupPath(path, generation);
            if (!File.Exists(backup) && !Directory.Exists(backup))
                continue;

            string? problem = BackupProblem(backup);
            if (problem != null)
            {
                Log.Warning($"Backup {backup} of the saved state cannot be used ({problem}); trying an older one");
                continue;
            }

            try
            {
                string restoring = path + ".restoring";
                File.Copy(backup, restoring, overwrite: true);
                File.Move(restoring, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Backup {backup} of the saved state could not be copied to {path} ({e.Message})");
                return null;
            }

            string saved = File.GetLastWriteTimeUtc(backup).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            return $"the backup {backup} (saved {saved} UTC)";
        }

        return null;
    }

    /// <summary>
    /// A read-only connection to the database file alone: SQLite's immutable mode neither reads nor touches a
    /// -wal or -shm beside it.
    /// </summary>
    private static SqliteConnection OpenImmutable(string path)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = "file:" + UriPath(path) + "?immutable=1",
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>What keeps a backup from being restored, or null when it reads as a whole store of this version.</summary>
    private static string? BackupProblem(string backup)
    {
        if (Directory.Exists(backup) || !IsRegularFile(backup))
            return "not a regular file";
        if (FileLength(backup) <= 0 || !HasDatabaseHeader(backup))
            return "not an SQLite database";

        try
        {
            using var connection = OpenImmutable(backup);
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = "PRAGMA quick_check(1)";
            string check = Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
            if (check != "ok")
                return "integrity check failed: " + check.ReplaceLineEndings(" ");
            command.CommandText = "PRAGMA user_version";
            long version = (long)command.ExecuteScalar()!;
            if (version != SchemaVersion)
                return $"schema version {version}";
            command.CommandText = "SELECT count(*) FROM entries";
            command.ExecuteScalar();
            return null;
        }
        catch (SqliteException e)
        {
            return e.Message;
        }
    }

    /// <summary>Leaves the files alone and keeps this session in memory, with <paramref name="reason"/> on the log.</summary>
    private void Refuse(string reason)
    {
        GoToMemory();
        Refusal = reason;
        Log.Error(reason);
    }

    private void GoToMemory()
    {
        Detach();
        ReleaseLock();
        _entries.Clear();
        FilePath = null;
    }
}

/// <summary>A store that must not be opened or written; the message says why.</summary>
internal sealed class StoreRefusedException(string message) : Exception(message);

/*
 * Exercises KeyValueStore.Open on data folders that are damaged, incomplete, too new or already in
 * use. Most tests build a folder with Crashed or by writing and disposing a store, alter it with
 * file operations or the Sql helper, and open it again with a fresh Log. They judge the result by
 * the values read back, the files left in the folder and the errors logged: a loss must give a
 * single error, and where a test opens the store once more, that open must be silent. A store has
 * to be disposed before its path is opened again, because an open store keeps others out.
 */
using Groundworks.Engine;
using Microsoft.Data.Sqlite;

namespace Groundworks.Tests.Store;

/// <summary>
/// What happens to a saved game when the files around it are damaged: the log cut short, garbled or lost,
/// the main file deleted or copied alone, single rows broken, a newer schema, something other than a file
/// at the path. The rule throughout: never an empty or older save without a message.
/// </summary>
public class StoreRecoveryTests
{
    /// <summary>
    /// A data folder as a crashed session leaves it: the store reached a save point with "phase" 1 (a level
    /// start: checkpoint and backup), then committed "phase" 2 to 6 into its log; the files are copied while
    /// the store is still open, which is what a killed process leaves behind.
    /// </summary>
    private static string Crashed(TempDirectory dir)
    {
        // Two folders, so that the copy has a path of its own and can be opened whatever becomes
        // of the live store.
        string live = Path.Combine(dir.DirectoryPath, "live");
        string crashed = Path.Combine(dir.DirectoryPath, "crashed");
        Directory.CreateDirectory(crashed);
        var store = KeyValueStore.Open(Path.Combine(live, "store.db"), new Log());
        // These 200 keys and "phase" make the 201 that the log test counts. The later phases
        // rewrite "key 2" to "key 6", which already exist, so the count stays the same.
        for (int i = 0; i < 200; i++)
            store.SetString("key " + i, new string('v', 50));
        store.SetInt("phase", 1);
        // The point that recovery falls back to: the main file and the newest backup both hold
        // phase 1 from here on, and the tests that lose the log expect that value.
        Assert.True(store.BackUp());
        for (int phase = 2; phase <= 6; phase++)
        {
            store.SetInt("phase", phase);
            store.SetString("key " + phase, "changed in phase " + phase);
            // A commit for each phase puts phases 2 to 6 in the log only, so the phase read later
            // tells whether the log was applied.
            store.Commit();
        }

        foreach (string file in Directory.GetFiles(live))
        {
            // The lock file belongs to the live store and is no part of the saved data.
            if (!file.EndsWith(".lock"))
                File.Copy(file, Path.Combine(crashed, Path.GetFileName(file)));
        }

        store.Abandon();
        return Path.Combine(crashed, "store.db");
    }

    private static void Truncate(string path, double keep)
    {
        using var file = new FileStream(path, FileMode.Open);
        // Keeps SQLite's 32-byte log header whole and cuts only what follows. A log of 3032 bytes
        // with keep 0.5 becomes 32 + 1500 = 1532 bytes.
        file.SetLength(32 + (long)((file.Length - 32) * keep));
    }

    private static void Garble(string path)
    {
        using var file = new FileStream(path, FileMode.Open);
        // Overwrites 64 bytes in place, so the length and the header stay the same and only the
        // frame checksums can reveal the damage.
        file.Position = file.Length / 2;
        file.Write(Enumerable.Repeat((byte)0x5A, 64).ToArray());
    }

    /// <summary>Damage done to a crashed session's folder, and the "phase" the store must open with after it.</summary>
    public static TheoryData<string, int> LogDamages => new()
    {
        { "nothing", 6 },
        { "log cut to a third", 1 },
        { "log garbled in the middle", 1 },
        { "log garbled in the middle, its index deleted", 1 },
        { "log header garbled", 1 },
        { "log deleted", 1 },
        { "log and its index deleted (the main file copied alone)", 1 },
    };

    /// <summary>
    /// Any damage must lead back to phase 1, even where early frames of the log are still readable:
    /// a log cut to a third must not yield phase 2 or 3, which would be a state between two save
    /// points.
    /// </summary>
    [Theory]
    [MemberData(nameof(LogDamages))]
    public void ADamagedLogAfterACrashIsReportedAndTheLastCheckpointOpens(string damage, int phase)
    {
        using var dir = new TempDirectory();
        string path = Crashed(dir);
        string wal = path + "-wal";
        // "nothing" matches no case on purpose: it is the control that shows an intact log being
        // replayed up to phase 6.
        switch (damage)
        {
            case "log cut to a third": Truncate(wal, 1 / 3.0); break;
            case "log garbled in the middle": Garble(wal); break;
            // The -shm file is only an index that SQLite can rebuild from the log, so deleting it
            // must not hide the damage.
            case "log garbled in the middle, its index deleted": Garble(wal); File.Delete(path + "-shm"); break;
            // Bytes 16 to 23 lie inside the 32-byte header, so the frames themselves stay intact.
            // Inverting the bits changes each of these bytes whatever it held.
            case "log header garbled": File.WriteAllBytes(wal, [.. File.ReadAllBytes(wal).Select((b, i) => i is >= 16 and < 24 ? (byte)~b : b)]); break;
            case "log deleted": File.Delete(wal); break;
            case "log and its index deleted (the main file copied alone)": File.Delete(wal); File.Delete(path + "-shm"); break;
        }

        var log = new Log();
        using (var store = KeyValueStore.Open(path, log))
        {
            Assert.Equal(phase, store.GetInt("phase"));
            Assert.Equal(201, store.Keys.Count);
        }

        if (damage == "nothing")
        {
            Assert.Empty(log.Errors);
            return;
        }

        string error = Assert.Single(log.Errors);
        Assert.Contains(path, error);
        // The cases with a deleted log are left out of the check below, as they have no log to
        // keep.
        Assert.Contains("lost", error);
        // A damaged log is kept aside to be looked at and never replayed later.
        if (damage.Contains("garbled") || damage.Contains("cut"))
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "store.db.damaged-*-wal"));
        // The recovered state must have become the normal one: the same phase again, and the loss
        // not reported a second time.
        using var reopened = KeyValueStore.Open(path, new Log());
        Assert.Equal(phase, reopened.GetInt("phase"));
        Assert.Empty(reopened.Log.Errors);
    }

    [Fact]
    public void AfterACleanExitTheMainFileAloneHoldsEverything()
    {
        using var dir = new TempDirectory();
        string path = dir.File("store.db");
        using (var store = KeyValueStore.Open(path, new Log()))
        {
            store.SetInt("phase", 1);
            store.Commit();
            // Left uncommitted on purpose, so that dispose has to write it.
            store.SetInt("phase", 2);
        }

        Assert.False(File.Exists(path + "-wal") && new FileInfo(path + "-wal").Length > 0);
        string copy = dir.File("copy/store.db");
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.Copy(path, copy);
        // The copy sits alone in a new folder, without log or backups, so the 2 can only come from
        // the main file.
        using var copied = KeyValueStore.Open(copy, new Log());
        Assert.Equal(2, copied.GetInt("phase"));
        Assert.Empty(copied.Log.Errors);
    }

    [Fact]
    public void AStrayLogBesideACleanlyClosedFileIsSetAsideUnapplied()
    {
        using var dir = new TempDirectory();
        string path = dir.File("store.db");
        using (var store = KeyValueStore.Open(path, new Log()))
            store.SetInt("phase", 2);

        // The log of another session of the same file: valid, but not this file's.
        string other = Crashed(dir);
        // Added after the store was closed, so the main file is marked as closed while a log with
        // content lies beside it.
        File.Copy(other + "-wal", path + "-wal");

        var log = new Log();
        using var reopened = KeyValueStore.Open(path, log);
        // The stray log ends at phase 6, so reading 2 proves that it was not applied.
        Assert.Equal(2, reopened.GetInt("phase"));
        Assert.Contains("closed cleanly", Assert.Single(log.Errors));
    }

    /// <summary>
    /// The text steers the test: "clean exit" selects a store closed normally, anything else a
    /// crashed folder. The flag says whether a backup is left to restore from.
    /// </summary>
    public static TheoryData<string, bool> MissingFiles => new()
    {
        { "main file deleted, its log kept, backups there", true },
        { "main file deleted, its log kept, no backup", false },
        { "main file deleted after a clean exit", true },
    };

    [Theory]
    [MemberData(nameof(MissingFiles))]
    public void AMissingMainFileIsRestoredFromTheNewestBackup(string damage, bool restored)
    {
        using var dir = new TempDirectory();
        string path;
        if (damage.Contains("clean exit"))
        {
            path = dir.File("store.db");
            // BackUp is not called here, so the restore below depends on the backup that closing
            // the store writes.
            using (var store = KeyValueStore.Open(path, new Log()))
                store.SetInt("phase", 1);
        }
        else
        {
            path = Crashed(dir);
        }

        if (!restored)
        {
            foreach (string backup in Directory.GetFiles(Path.GetDirectoryName(path)!, "store.backup-*"))
                File.Delete(backup);
        }

        File.Delete(path);
        var log = new Log();
        using var reopened = KeyValueStore.Open(path, log);
        string error = Assert.Single(log.Errors);
        Assert.Contains(path, error);
        // A restored crash gives 1, not 6, because phases 2 to 6 were only in the log of the
        // deleted file. 0 is what GetInt returns for a key that is not there.
        Assert.Equal(restored ? 1 : 0, reopened.GetInt("phase"));
        Assert.Contains(restored ? "restored" : "started empty", error);
        if (restored)
            Assert.Contains(KeyValueStore.BackupPath(path, 1), error);
        Assert.False(File.Exists(path + "-wal") && new FileInfo(path + "-wal").Length > 0, "the orphaned log must not be replayed");
    }

    [Fact]
    public void BackupsRotateKeepThreeAndARestoreSkipsADamagedOne()
    {
        using var dir = new TempDirectory();
        string path = dir.File("store.db");
        using (var store = KeyValueStore.Open(path, new Log()))
        {
            // Five backups with room for three leave phase 5 in generation 1, phase 4 in
            // generation 2 and phase 3 in generation 3.
            for (int phase = 1; phase <= 5; phase++)
            {
                store.SetInt("phase", phase);
                Assert.True(store.BackUp());
            }

            // An unchanged store must not rotate, or repeated calls would push out older states.
            // The dispose that follows must not add a backup either, since phase 4 is expected in
            // generation 2 below.
            Assert.False(store.BackUp(), "nothing changed since the last backup");
        }

        string[] backups = [.. Enumerable.Range(1, 3).Select(g => KeyValueStore.BackupPath(path, g))];
        Assert.Equal(backups.Order(), Directory.GetFiles(dir.DirectoryPath, "store.backup-*").Order());
        // A backup has to be complete in one file, because a restore that missed a side file would
        // lose data.
        Assert.DoesNotContain(Directory.GetFiles(dir.DirectoryPath), f => f.Contains("backup") && (f.EndsWith("-wal") || f.EndsWith("-journal")));

        // The newest backup is garbage and the store is gone: the second newest (phase 4) comes back.
        File.WriteAllBytes(backups[0], new byte[4096]);
        File.Delete(path);
        var log = new Log();
        using var restored = KeyValueStore.Open(path, log);
        Assert.Equal(4, restored.GetInt("phase"));
        Assert.Contains(backups[1], Assert.Single(log.Errors));
        Assert.Empty(log.Errors.Where(e => e.Contains("session")));
    }

    /// <summary>Rows that cannot be read; each is written into an otherwise good store of version 1.</summary>
    public static TheoryData<string, string, string> BadRows => new()
    {
        { "unknown type", "odd", "INSERT INTO entries (key, type, int_value) VALUES ('odd', 9, 1)" },
        { "integer that overflows", "big", "INSERT INTO entries (key, type, int_value) VALUES ('big', 0, 4294967296)" },
        { "float stored as REAL", "real", "INSERT INTO entries (key, type, int_value, real_value) VALUES ('real', 1, 0.5, 0.5)" },
        { "text without text", "blank", "INSERT INTO entries (key, type, int_value) VALUES ('blank', 2, 5)" },
        { "type as text", "typed", "INSERT INTO entries (key, type, int_value) VALUES ('typed', 'x', 5)" },
        { "key as blob", "row", "INSERT INTO entries (key, type, int_value) VALUES (x'00ff', 0, 5)" },
    };

    /// <summary>
    /// The second column is text that the error must contain: the key, or just "row" where the key
    /// is a blob and gives no readable name. The overflow case uses 4294967296, which is 2 to the
    /// power 32 and far above the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRows))]
    public void ABadRowIsSetAsideByNameAndEveryOtherRowIsKept(string what, string named, string sql)
    {
        // Serves only as the label of the test case.
        _ = what;
        using var dir = new TempDirectory();
        string path = dir.File("store.db");
        using (var store = KeyValueStore.Open(path, new Log()))
        {
            store.SetInt("good int", 7);
            store.SetString("good text", "kept");
        }

        Sql(path, sql);
        var log = new Log();
        using (var store = KeyValueStore.Open(path, log))
        {
            Assert.Equal(7, store.GetInt("good int"));
            Assert.Equal("kept", store.GetString("good text"));
            // Only the two good keys are listed; the bad one must not appear with a default value.
            Assert.Equal(2, store.Keys.Count);
            string error = Assert.Single(log.Errors);
            Assert.Contains(named, error);
            Assert.Contains("entries_set_aside", error);
        }

        // One bad row is no reason to move the whole file aside.
        Assert.Empty(Directory.GetFiles(dir.DirectoryPath, "*.damaged-*"));
        // The row is kept in a table of its own, and as it has left the entries, the next open has
        // nothing to report.
        Assert.Equal(1L, Scalar(path, "SELECT count(*) FROM entries_set_aside"));
        using var reopened = KeyValueStore.Open(path, new Log());
        Assert.Empty(reopened.Log.Errors);
        Assert.Equal(7, reopened.GetInt("good int"));
    }

    [Fact]
    public void ARowWithoutKeyInATableThatAllowsItIsSetAside()
    {
        using var dir = new TempDirectory();
        string path = dir.File("store.db");
        // Built by hand before any store exists: SQLite accepts NULL in a TEXT primary key unless
        // the column is declared NOT NULL. Setting user_version to 1 makes the file pass for an
        // existing store.
        Sql(path, "CREATE TABLE entries (key TEXT PRIMARY KEY, type INTEGER NOT NULL, int_value INTEGER, real_value REAL, text_value TEXT);" +
            "INSERT INTO entries (key, type, int_value) VALUES (NULL, 0, 1), ('fine', 0, 2); PRAGMA user_version = 1");
        var log = new Log();
        using var store = KeyValueStore.Open(path, log);
        Assert.Equal(2, store.GetInt("fine"));
        Assert.Contains("no key", Assert.Single(log.Errors));
    }

    [Fact]
    public void ANewerSchemaIsRefusedAndLeftUntouched()
    {
        using var dir = new TempDirectory();
        string path = dir.File("store.db");
        using (var store = KeyValueStore.Open(path, new Log()))
            store.SetInt("phase", 3);
        Sql(path, "PRAGMA user_version = 2");
        // Full contents rather than dates or sizes, so a single changed byte shows. The lock file
        // is left out because it is not saved data.
        var before = Directory.GetFiles(dir.DirectoryPath).Where(f => !f.EndsWith(".lock")).ToDictionary(f => f, File.ReadAllBytes);

        var log = new Log();
        using (var store = KeyValueStore.Open(path, log))
        {
            Assert.NotNull(store.Refusal);
            Assert.Contains("newer", store.Refusal);
            Assert.Null(store.FilePath);
            Assert.Equal(store.Refusal, Assert.Single(log.Errors));
            // A refused store still accepts values, but neither this call nor the dispose after it
            // may reach the disk, which is why the second snapshot is taken after the block.
            store.SetInt("phase", 4);
        }

        var after = Directory.GetFiles(dir.DirectoryPath).Where(f => !f.EndsWith(".lock")).ToDictionary(f => f, File.ReadAllBytes);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (file, bytes) in before)
            Assert.Equal(bytes, after[file]);
    }

    [Fact]
    public void OnlyOneStoreWritesAFileAtATime()
    {
        using var dir = new TempDirectory();
        string path = dir.File("store.db");
        using (var first = KeyValueStore.Open(path, new Log()))
        {
            first.SetInt("phase", 1);
            var log = new Log();
            // Opened in the same process, so the lock must also hold between two stores of one
            // program, not just between programs.
            using var second = KeyValueStore.Open(path, log);
            Assert.True(second.HeldByAnotherProcess);
            Assert.Contains("in use", second.Refusal);
            // The first store has 1, but a refused store starts empty and shows nothing of the
            // file.
            Assert.Equal(0, second.GetInt("phase"));
        }

        // Both stores are disposed by now, so the path is free again, and the 1 shows that closing
        // the refused store did not overwrite the file.
        using var later = KeyValueStore.Open(path, new Log());
        Assert.Null(later.Refusal);
        Assert.Equal(1, later.GetInt("phase"));
    }

    /// <summary>
    /// Each name is put in place before the first open, so the main file, the log and the lock are
    /// each tried as something other than a regular file.
    /// </summary>
    public static TheoryData<string, string> NotFiles => new()
    {
        { "store.db", "folder" },
        { "store.db", "pipe" },
        { "store.db-wal", "pipe" },
        { "store.db-wal", "folder" },
        { "store.db.lock", "pipe" },
    };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void AFolderOrPipeAtAStorePathIsRefusedWithoutHanging(string name, string kind)
    {
        using var dir = new TempDirectory();
        string at = dir.File(name);
        if (kind == "folder")
            Directory.CreateDirectory(at);
        else
            MakeFifo(at);

        // Opening a pipe can block until another process opens its other end, so the call runs on
        // a task and the test can give up waiting.
        var open = Task.Run(() => KeyValueStore.Open(dir.File("store.db"), new Log()));
        Assert.True(open.Wait(TimeSpan.FromSeconds(20)), "opening the store hung");
        using var store = open.Result;
        Assert.NotNull(store.Refusal);
        // The message must name the path at fault, which may be the log or the lock instead of the
        // store itself.
        Assert.Contains(at, store.Refusal);
        Assert.Contains(kind == "folder" ? "folder" : "not a regular file", store.Refusal);
    }

    /// <summary>
    /// Relies on the Unix command mkfifo; a failure there ends the test instead of letting it go on
    /// without a pipe.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var process = System.Diagnostics.Process.Start("mkfifo", [path]);
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }

    /// <summary>
    /// Goes around KeyValueStore to create states that its own methods would not write. Several
    /// statements in one string run in order, and without pooling the file is released on return.
    /// </summary>
    private static void Sql(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns the first column of the first row, or null without a row; a count arrives as long,
    /// so it is compared with 1L.
    /// </summary>
    private static object? Scalar(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}

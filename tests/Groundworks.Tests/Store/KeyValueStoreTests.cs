/*
 * Exercises KeyValueStore from the outside: typed reads and writes, commits, reopening and
 * recovery from unusable files. Tests that touch the disk work in a TempDirectory of their own,
 * and a store is disposed or abandoned before its file is opened again. Theories with a reopen
 * flag run the same assertions twice, once on the live store and once after Cycle has sent the
 * data through the file. The recovery tests share the Damages table: DamageNames feeds its keys to
 * both theories, which look the writer up, spoil the file with it and then open a store on the
 * result.
 */
using Groundworks.Engine;
using Microsoft.Data.Sqlite;

namespace Groundworks.Tests.Store;

public class KeyValueStoreTests
{
    /// <summary>Commits, closes and opens the file again when <paramref name="reopen"/> is set, so a check
    /// runs against what was written to disk rather than the in-memory copy.</summary>
    private static KeyValueStore Cycle(KeyValueStore store, bool reopen)
    {
        if (!reopen)
            return store;

        // The path is taken first, since the old store is finished with once disposed. Dispose
        // both commits and releases the file, so the store passed in must be file-backed and must
        // not be used by the caller afterwards.
        string path = store.FilePath!;
        store.Dispose();
        var reopened = KeyValueStore.Open(path, new Log());
        // A clean close must reopen without a logged error. Otherwise a recovery that began with
        // an empty store could be mistaken for lost values.
        Assert.Empty(reopened.Log.Errors);
        return reopened;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AKeyHoldsOneTypeAndOtherTypesReadAsDefault(bool reopen)
    {
        // Declared before the store so that it is disposed last, after the store has let go of its
        // file.
        using var dir = new TempDirectory();
        var store = KeyValueStore.Open(dir.File("store.db"), new Log());
        store.SetInt("a", 1);
        store.SetFloat("a", 2.5f);
        store.SetString("b", "text");
        store.SetInt("b", 7);
        store.SetFloat("c", 1f);
        store.SetString("c", "");

        // Cycle may dispose the first store and hand back another, so only the returned one is put
        // in a using block.
        store = Cycle(store, reopen);
        using (store)
        {
            // The last write decides the type: "a" was set as int 1 and then as float 2.5, so only
            // GetFloat finds it. GetInt gives its default of -1 rather than a converted 2 or the
            // earlier 1.
            Assert.Equal(2.5f, store.GetFloat("a", -1));
            Assert.Equal(-1, store.GetInt("a", -1));
            Assert.Equal("d", store.GetString("a", "d"));
            Assert.Equal(7, store.GetInt("b", -1));
            Assert.Equal("d", store.GetString("b", "d"));
            Assert.Equal(-1, store.GetFloat("b", -1));
            Assert.Equal("", store.GetString("c", "d"));
            Assert.Equal(-1, store.GetFloat("c", -1));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KeysAreCaseSensitiveAndDeletesStick(bool reopen)
    {
        using var dir = new TempDirectory();
        var store = KeyValueStore.Open(dir.File("store.db"), new Log());
        store.SetInt("Level 1", 1);
        store.SetInt("level 1", 2);
        store.SetInt("gone", 3);
        store.SetString("gone too", "x");
        // Committing here makes the deletes remove entries that are already in the file, not
        // merely cancel pending writes.
        store.Commit();
        store.DeleteKey("gone");
        store.DeleteKey("gone too");
        // Deleting an absent key must pass without an exception.
        store.DeleteKey("never there");

        store = Cycle(store, reopen);
        using (store)
        {
            Assert.Equal(1, store.GetInt("Level 1"));
            Assert.Equal(2, store.GetInt("level 1"));
            Assert.False(store.HasKey("LEVEL 1"));
            Assert.False(store.HasKey("gone"));
            Assert.False(store.HasKey("gone too"));
            Assert.Equal(9, store.GetInt("gone", 9));
            // Ordinal order puts "L" before "l", which gives the two keys a fixed sequence
            // whatever order the store lists them in.
            Assert.Equal(["Level 1", "level 1"], store.Keys.Order(StringComparer.Ordinal));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ValuesRoundTripExactly(bool reopen)
    {
        // Values that a lossy path would alter: negative zero, a NaN with payload bits of its own,
        // the smallest positive float, and 0.35, which has no exact binary form.
        float[] floats = [-0f, float.NaN, BitConverter.Int32BitsToSingle(0x7FC0_1234), float.Epsilon, float.MaxValue, float.NegativeInfinity, 0.35f];
        // Covers characters outside the basic plane, SQL metacharacters, an embedded NUL that
        // could cut a string short, and a long text.
        string[] texts = ["", "Level 8", "ü✓ 𝄞", "quote ' \" ; DROP TABLE entries; --", "nul\0inside", new string('x', 100_000)];
        using var dir = new TempDirectory();
        var store = KeyValueStore.Open(dir.File("store.db"), new Log());
        for (int i = 0; i < floats.Length; i++)
            store.SetFloat("f" + i, floats[i]);
        for (int i = 0; i < texts.Length; i++)
            store.SetString("t" + i, texts[i]);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetInt("key ' \" with quotes", 5);

        store = Cycle(store, reopen);
        using (store)
        {
            // Compared as bits because float equality cannot tell -0 from 0, nor one NaN payload
            // from another.
            for (int i = 0; i < floats.Length; i++)
                Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(store.GetFloat("f" + i)));
            for (int i = 0; i < texts.Length; i++)
                Assert.Equal(texts[i], store.GetString("t" + i));
            Assert.Equal(int.MinValue, store.GetInt("min"));
            Assert.Equal(int.MaxValue, store.GetInt("max"));
            Assert.Equal(5, store.GetInt("key ' \" with quotes"));
        }
    }

    [Fact]
    public void OnlyTheLastChangeOfAKeyReachesTheFile()
    {
        using var dir = new TempDirectory();
        string path = dir.File("store.db");
        using (var store = KeyValueStore.Open(path, new Log()))
        {
            store.SetInt("kept", 1);
            store.SetString("kept", "two");
            store.DeleteKey("kept");
            store.SetFloat("kept", 3f);
            store.SetInt("dropped", 1);
            store.DeleteKey("dropped");
            store.SetInt("same", 4);
            // Pending changes are counted per key, not per call: seven calls touch "kept",
            // "dropped" and "same", giving 3. The set and later delete of "dropped" still count as
            // one change.
            Assert.Equal(3, store.PendingChanges);
            store.Commit();

            // Writing the value a key already holds after a commit is no change, so the count
            // stays at 0.
            store.SetInt("same", 4);
            Assert.Equal(0, store.PendingChanges);
        }

        using var reopened = KeyValueStore.Open(path, new Log());
        Assert.Equal(3f, reopened.GetFloat("kept"));
        Assert.False(reopened.HasKey("dropped"));
        Assert.Equal(4, reopened.GetInt("same"));
    }

    [Fact]
    public void DisposeCommitsButACrashLosesUncommittedChanges()
    {
        using var dir = new TempDirectory();
        string disposed = dir.File("disposed.db");
        string crashed = dir.File("crashed.db");

        using (var store = KeyValueStore.Open(disposed, new Log()))
            store.SetInt("a", 1);

        var crashing = KeyValueStore.Open(crashed, new Log());
        crashing.SetInt("a", 1);
        crashing.Commit();
        crashing.SetInt("a", 2);
        crashing.SetInt("b", 3);
        // Abandon stands for the crash: it lets the store go without committing. The pending a = 2
        // and b = 3 are lost, and the file keeps a = 1 from the last commit.
        crashing.Abandon();

        using var afterDispose = KeyValueStore.Open(disposed, new Log());
        using var afterCrash = KeyValueStore.Open(crashed, new Log());
        Assert.Equal(1, afterDispose.GetInt("a"));
        Assert.Equal(1, afterCrash.GetInt("a"));
        Assert.False(afterCrash.HasKey("b"));
    }

    [Fact]
    public void DeleteAllEmptiesTheFileAndLaterWritesSurvive()
    {
        using var dir = new TempDirectory();
        string path = dir.File("store.db");
        using (var store = KeyValueStore.Open(path, new Log()))
        {
            store.SetInt("old", 1);
            store.Commit();
            store.DeleteAll();
            // Left uncommitted on purpose: Dispose has to write the clearing and this entry
            // together, with the clearing taking effect first, or "new" would vanish too.
            store.SetInt("new", 2);
        }

        using var reopened = KeyValueStore.Open(path, new Log());
        Assert.Equal(["new"], reopened.Keys);
    }

    [Fact]
    public void EntriesCanBeListedWithTheirValues()
    {
        using var store = KeyValueStore.InMemory();
        store.SetInt("i", 1);
        store.SetFloat("f", 0.5f);
        store.SetString("s", "x");

        // TryGetValue hands the value out boxed in its stored type, so one listing can mix int,
        // float and string.
        var entries = store.Keys.ToDictionary(k => k, k => store.TryGetValue(k, out object? v) ? v : null);

        Assert.Equal(new Dictionary<string, object?> { ["i"] = 1, ["f"] = 0.5f, ["s"] = "x" }, entries);
        Assert.False(store.TryGetValue("absent", out _));
    }

    [Fact]
    public void OpenCreatesMissingDirectories()
    {
        using var dir = new TempDirectory();
        string path = Path.Combine(dir.DirectoryPath, "a", "b", "store.db");
        using (var store = KeyValueStore.Open(path, new Log()))
            store.SetInt("x", 1);

        using var reopened = KeyValueStore.Open(path, new Log());
        Assert.Equal(1, reopened.GetInt("x"));
        Assert.Empty(reopened.Log.Errors);
    }

    [Theory]
    [InlineData("/data/home", "/data/home/groundworks/")]
    [InlineData("", "{HOME}/.local/share/groundworks/")]
    [InlineData("relative/dir", "{HOME}/.local/share/groundworks/")]
    public void DefaultDataDirectoryFollowsXdg(string dataHome, string expected)
    {
        // The variable belongs to the whole process, so its value is kept and put back in the
        // finally block even when the assertion fails. A null restores the unset state.
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", dataHome);
            string home = Environment.GetEnvironmentVariable("HOME")!;
            Assert.Equal(expected.Replace("{HOME}", home), KeyValueStore.DefaultDataDirectory());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    /// <summary>Ways a store file can be unusable; each writes such a file at the given path.</summary>
    private static readonly Dictionary<string, Action<string>> Damages = new()
    {
        ["not a database"] = path => File.WriteAllBytes(path, Garbage(8192)),
        ["not a database, with a -wal companion"] = path =>
        {
            File.WriteAllBytes(path, Garbage(8192));
            File.WriteAllBytes(path + "-wal", Garbage(4096));
        },
        ["corrupt pages"] = path =>
        {
            // The store must be closed before the file is spoiled. Its 2000 values of 100
            // characters make at least 200,000 bytes, so the garbage written at bytes 12,288 to
            // 24,575 falls inside the file while the SQLite header at its start stays intact.
            using (var store = KeyValueStore.Open(path, new Log()))
            {
                for (int i = 0; i < 2000; i++)
                    store.SetString("key " + i, new string('v', 100));
            }

            using var file = new FileStream(path, FileMode.Open);
            file.Position = 3 * 4096;
            file.Write(Garbage(3 * 4096));
        },
        ["tables of another program"] = path => Sql(path, "CREATE TABLE other (x INTEGER)"),
        ["version 1 without the expected columns"] = path => Sql(path, "CREATE TABLE entries (key TEXT); PRAGMA user_version = 1"),
        ["version 1 without a unique key"] = path => Sql(path,
            "CREATE TABLE entries (key TEXT, type INTEGER, int_value INTEGER, real_value REAL, text_value TEXT); PRAGMA user_version = 1"),
        ["a negative schema version"] = path => Sql(path,
            "CREATE TABLE entries (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, int_value INTEGER, real_value REAL, text_value TEXT); PRAGMA user_version = -1"),
    };

    /// <summary>
    /// Only names are passed as theory data, because the delegates themselves could not be shown or
    /// serialised as test cases.
    /// </summary>
    public static TheoryData<string> DamageNames => new(Damages.Keys);

    [Theory]
    [MemberData(nameof(DamageNames))]
    public void DamagedFileIsMovedAsideAndTheStoreStartsEmptyWithoutABackup(string damage)
    {
        using var dir = new TempDirectory();
        string path = dir.File("store.db");
        Damages[damage](path);
        // The "corrupt pages" case goes through a real store, which can leave a backup of its own.
        // Removing it forces the path where nothing can be restored.
        foreach (string backup in Directory.GetFiles(dir.DirectoryPath, "store.backup-*"))
            File.Delete(backup);
        // Read before opening, since the store moves this file away and puts a new one at the same
        // path. The bytes later prove that the damaged file was kept unchanged.
        byte[] damagedBytes = File.ReadAllBytes(path);
        bool hadWal = File.Exists(path + "-wal");
        var log = new Log();

        using (var store = KeyValueStore.Open(path, log))
        {
            Assert.Empty(store.Keys);
            store.SetInt("after", 1);
        }

        // The pattern also matches companion files moved along with the database, so those are
        // filtered out before exactly one is required.
        string aside = Assert.Single(Directory.GetFiles(dir.DirectoryPath, "store.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(damagedBytes, File.ReadAllBytes(aside));
        Assert.Equal(hadWal, File.Exists(aside + "-wal"));
        string error = Assert.Single(log.Errors);
        Assert.DoesNotContain('\n', error);
        Assert.Contains(path, error);
        Assert.Contains(aside, error);

        // A second opening without errors shows that the replacement is a sound database and that
        // recovery does not repeat.
        using var reopened = KeyValueStore.Open(path, new Log());
        Assert.Equal(1, reopened.GetInt("after"));
        Assert.Empty(reopened.Log.Errors);
    }

    [Theory]
    [MemberData(nameof(DamageNames))]
    public void DamagedFileIsMovedAsideAndTheNewestBackupRestored(string damage)
    {
        using var dir = new TempDirectory();
        string path = dir.File("store.db");
        // A healthy store in a subdirectory supplies a genuine backup. The cleanup below searches
        // only the top directory and therefore leaves it alone.
        string saved = dir.File("saved/store.db");
        using (var store = KeyValueStore.Open(saved, new Log()))
            store.SetInt("progress", 5);
        Damages[damage](path);
        foreach (string backup in Directory.GetFiles(dir.DirectoryPath, "store.backup-*"))
            File.Delete(backup);
        // Copied after the cleanup, so this is the only backup the store can find beside the
        // damaged file.
        File.Copy(KeyValueStore.BackupPath(saved, 1), KeyValueStore.BackupPath(path, 1));
        var log = new Log();

        using (var store = KeyValueStore.Open(path, log))
            Assert.Equal(5, store.GetInt("progress"));

        string error = Assert.Single(log.Errors);
        Assert.Contains("restored the backup " + KeyValueStore.BackupPath(path, 1), error);
        Assert.Single(Directory.GetFiles(dir.DirectoryPath, "store.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
    }

    /// <summary>
    /// The length doubles as the random seed, so a given size yields the same bytes on each run and
    /// a failure can be repeated.
    /// </summary>
    private static byte[] Garbage(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        return bytes;
    }

    private static void Sql(string path, string sql)
    {
        // Pooling is off so that disposing the connection really closes the file, which the tests
        // then read and the store moves. Opening creates the database if it is missing.
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}

/*
 * Launches the built groundworks.dll as a child process and judges it from outside: by exit code,
 * captured output and the files left in its data folder. Start builds the command line; Run adds
 * the waiting and the output capture for runs that end by themselves, while the signal and
 * two-instance tests hold the Process themselves because they act on it while it is alive.
 * AssertClosed reads the store file directly through SQLite, so it must come after the process has
 * exited. Tests that need a prepared store write it with KeyValueStore in the test process first.
 * Each test uses temporary folders of its own.
 */
using System.Diagnostics;
using Groundworks.Engine;
using Microsoft.Data.Sqlite;

namespace Groundworks.Tests.Store;

/// <summary>
/// The program started as a player would: every way it ends closes the store (no log left beside the file,
/// the file marked closed), and a start that cannot go on says why with its exit code instead of crashing.
/// </summary>
public class ProgramExitTests
{
    /// <summary>
    /// Limit for a single wait, so a hang becomes a failed test instead of a stuck run. The signal
    /// test applies it twice, once to loading and once to ending.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>The program's own build output, next to the tests' (same configuration and framework).</summary>
    internal static string ProgramPath()
    {
        var tests = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = tests.Name, configuration = tests.Parent!.Name;
        // Five steps up: from root/tests/Groundworks.Tests/bin/Debug/framework they pass Debug,
        // bin, Groundworks.Tests and tests and end at root. Moving the test project or its output
        // folder breaks this count.
        DirectoryInfo root = tests.Parent!.Parent!.Parent!.Parent!.Parent!;
        string program = Path.Combine(root.FullName, "src", "Groundworks.Desktop", "bin", configuration, framework, "groundworks.dll");
        Assert.True(File.Exists(program), "program not built: " + program);
        return program;
    }

    private static Process Start(IEnumerable<string> args, bool display = true)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, so the child runs
        // on the same installation; otherwise the one found through PATH is used.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProgramPath());
        // ArgumentList does the quoting, so a value with a space, such as "Level 8", arrives as
        // one argument.
        foreach (string a in args)
            start.ArgumentList.Add(a);
        if (!display)
        {
            // Changes only the child's copy of the environment; the test process keeps its
            // display.
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        return Process.Start(start)!;
    }

    private static (int Code, string Out, string Err) Run(IEnumerable<string> args, bool display = true)
    {
        using Process process = Start(args, display);
        // Both reads must begin before the wait: a child that fills an unread pipe blocks on its
        // next write and would never exit.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program hung: " + string.Join(' ', args));
        }

        // Result waits for the end of each stream, so the text is complete even if it arrives
        // after the exit.
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>The store was closed: its log is gone or empty and the main file alone says no session has it.</summary>
    private static void AssertClosed(string data)
    {
        string path = Path.Combine(data, "store.db");
        Assert.True(File.Exists(path));
        Assert.False(File.Exists(path + "-wal") && new FileInfo(path + "-wal").Length > 0, "the log was not moved into the file");
        // With immutable=1 SQLite ignores any log and takes no locks, so the answer comes from the
        // main file alone. Without pooling the handle is released on dispose.
        using var connection = new SqliteConnection($"Data Source=file:{path}?immutable=1;Mode=ReadOnly;Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM store_state WHERE name = 'session'";
        // SQLite integers arrive as long, hence 0L; a missing row gives null and fails as well.
        Assert.Equal(0L, command.ExecuteScalar());
        Assert.True(File.Exists(KeyValueStore.BackupPath(path, 1)), "no backup written");
    }

    [Fact]
    public void AScriptedQuitClosesTheStore()
    {
        using var dir = new TempDirectory();
        string script = dir.File("quit.txt");
        File.WriteAllText(script, "1 quit\n");
        // No --frames or --seconds is passed, so a normal end cannot be the work of such a limit.
        var (code, _, err) = Run(["--headless", "--level", "Level 8", "--replay", script, "--data-dir", dir.File("data")]);
        Assert.True(code == 0, err);
        AssertClosed(dir.File("data"));
    }

    /// <summary>
    /// The codes follow the Unix convention of 128 plus the signal number: TERM is 15, giving 143,
    /// and INT is 2, giving 130.
    /// </summary>
    [Theory]
    [InlineData("TERM", 143)]
    [InlineData("INT", 130)]
    public void ASignalEndsTheRunAndClosesTheStore(string signal, int expected)
    {
        using var dir = new TempDirectory();
        string data = dir.File("data");
        using Process process = Start(["--headless", "--level", "Level 8", "--seconds", "100000", "--data-dir", data]);
        Task<string> errors = process.StandardError.ReadToEndAsync();
        // The text is not needed, but the pipe must still be drained or the child could block on
        // it.
        _ = process.StandardOutput.ReadToEndAsync();
        var waited = Stopwatch.StartNew();
        // The first backup is written when the level has loaded; from then on the run is in its frame loop.
        while (!File.Exists(KeyValueStore.BackupPath(Path.Combine(data, "store.db"), 1)))
        {
            // Checked before the time limit, so a failed start is reported at once with its own
            // error text.
            if (process.HasExited)
                Assert.Fail("the run ended early: " + errors.Result);
            Assert.True(waited.Elapsed < Patience, "the level did not load");
            Thread.Sleep(20);
        }

        Thread.Sleep(300);
        // Process.Kill would send SIGKILL on Unix, which no program can handle, so the kill
        // command delivers the signal under test.
        using (Process kill = Process.Start("kill", ["-" + signal, process.Id.ToString()]))
            kill.WaitForExit();
        if (!process.WaitForExit(Patience))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the run did not end on SIG" + signal);
        }

        Assert.True(process.ExitCode == expected, $"exit {process.ExitCode}: {errors.Result}");
        AssertClosed(data);
    }

    [Fact]
    public void ASecondInstanceOnTheSameDataFolderSaysItIsAlreadyRunning()
    {
        using var dir = new TempDirectory();
        string data = dir.File("data");
        // Stays open in the test process for the whole of Run, which makes the test itself the
        // first instance.
        using var first = KeyValueStore.Open(Path.Combine(data, "store.db"), new Log());
        first.SetInt("phase", 1);
        first.Commit();

        var (code, _, err) = Run(["--headless", "--frames", "5", "--data-dir", data]);
        Assert.Equal(1, code);
        Assert.Contains("already running", err);
        Assert.Equal(1, first.GetInt("phase"));
    }

    [Fact]
    public void TwoInstancesStartingTogetherOnAnEmptyFolderNeverMoveAGoodFileAside()
    {
        // Which instance gets the store first depends on timing, so the race is repeated, each
        // round on an empty folder.
        for (int round = 0; round < 4; round++)
        {
            using var dir = new TempDirectory();
            string data = dir.File("data");
            string[] args = ["--headless", "--level", "Level 8", "--frames", "30", "--data-dir", data];
            using Process a = Start(args), b = Start(args);
            // ToArray starts the four reads now and only once; a lazy Select would call
            // ReadToEndAsync again on every loop below.
            var runs = new[] { a, b }.Select(p => (p, p.StandardError.ReadToEndAsync(), p.StandardOutput.ReadToEndAsync())).ToArray();
            foreach (var (p, _, _) in runs)
                Assert.True(p.WaitForExit(Patience), "an instance hung");

            Assert.Empty(Directory.GetFiles(data, "*.damaged-*"));
            // Both may exit with 0 if one finishes before the other opens the store; an instance
            // that meets a held store must exit with 1 and say so.
            foreach (var (p, err, _) in runs)
                Assert.True(p.ExitCode == 0 || (p.ExitCode == 1 && err.Result.Contains("already running")), $"exit {p.ExitCode}: {err.Result}");
            AssertClosed(data);
        }
    }

    /// <summary>
    /// "{dir}" stands for the test's temporary folder, filled in at run time. The first column is
    /// more than a label: the text "a newer store" makes the test prepare one.
    /// </summary>
    public static TheoryData<string, string[], bool, int, string> Starts => new()
    {
        { "--replay of a folder", ["--headless", "--replay", "{dir}", "--frames", "1"], true, 2, "is a folder" },
        { "the window without a display", ["--frames", "3"], false, 1, "no display" },
        { "a newer store", ["--headless", "--frames", "1"], true, 1, "newer version" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void AStartThatCannotGoOnSaysWhyAndExits(string what, string[] args, bool display, int expected, string message)
    {
        using var dir = new TempDirectory();
        string data = dir.File("data");
        if (what == "a newer store")
        {
            // Disposed before the version is changed, so that the raw connection does not compete
            // with an open store.
            using (var store = KeyValueStore.Open(Path.Combine(data, "store.db"), new Log()))
                store.SetInt("phase", 1);
            using var connection = new SqliteConnection($"Data Source={Path.Combine(data, "store.db")};Pooling=False");
            connection.Open();
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = "PRAGMA user_version = 2";
            command.ExecuteNonQuery();
        }

        var (code, _, err) = Run([.. args.Select(a => a.Replace("{dir}", dir.DirectoryPath)), "--data-dir", data], display);
        Assert.True(code == expected, $"exit {code}: {err}");
        Assert.Contains(message, err);
        // The .NET runtime prints this text when an exception escapes, so its absence shows that
        // the program chose the exit code itself.
        Assert.DoesNotContain("Unhandled exception", err);
    }

    [Fact]
    public void TheLevelListIsReadFromTheDataFolderWithoutAWindowAndTheStoreIsClosedAfter()
    {
        using var dir = new TempDirectory();
        string data = dir.File("data");
        // The only progress stored. From it the list must show Level 8 and the following entry,
        // Level 9, as reached, and Level 1 after them as locked.
        using (var store = KeyValueStore.Open(Path.Combine(data, "store.db"), new Log()))
            store.SetInt("Stage Finished At Least Once Level 8", 1);
        var (code, output, err) = Run(["--level-list", "--data-dir", data], display: false);
        Assert.True(code == 0, $"exit {code}: {err}");
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("Level 8\tTutorial 1\tplayable\treached", lines[0]);
        Assert.Equal("Level 9\tTutorial 2\tplayable\treached", lines[1]);
        Assert.Equal("Level 1\t1. Iron Falls\tlocked\tnot reached", lines[2]);
        Assert.Equal("Level 20\tComing Soon\tcoming soon\tnot reached", lines[^1]);
        AssertClosed(data);
    }

    [Fact]
    public void TheAutopilotRunsHeadlessWithoutBeingAsked()
    {
        using var dir = new TempDirectory();
        // Neither --headless nor a display is given, so a run that tried to open a window would
        // fail. Exit code 1 is also what a refused start returns; the "gave up" text, at the one
        // second allowed, tells the two apart.
        var (code, output, err) = Run(["--level", "Level 8", "--autopilot", "--seconds", "1", "--data-dir", dir.File("data")], display: false);
        Assert.True(code == 1, $"exit {code}: {err}");
        Assert.Contains("gave up at 1.0 s", output);
        Assert.DoesNotContain("display", err);
    }
}

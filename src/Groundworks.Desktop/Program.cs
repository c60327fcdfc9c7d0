using System.Runtime.InteropServices;
using Groundworks.Content;
using Groundworks.Content.Levels;
using Groundworks.Engine;

namespace Groundworks.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopStart.TuneHeap();
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine("groundworks: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (options.ListLevels)
            return ListLevels();
        if (options.PrintControls)
        {
            Console.Write(HelpText.GeneratedDocument);
            return 0;
        }
        if (options.CheckLevels)
            return CheckLevels();
        if (options.DescribeLevel != null)
            return DescribeLevel(options.DescribeLevel, options.Developer);

        List<ScriptEvent>? script = null;
        if (options.Replay != null)
        {
            try
            {
                if (Directory.Exists(options.Replay))
                {
                    Console.Error.WriteLine($"groundworks: the input script {options.Replay} is a folder; --replay needs a file");
                    return 2;
                }
                script = InputScript.Parse(File.ReadAllText(options.Replay), options.Replay);
            }
            catch (InputScriptException ex)
            {
                Console.Error.WriteLine("groundworks: " + ex.Message);
                return 2;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"groundworks: cannot read the input script {options.Replay}: {ex.Message}");
                return 2;
            }
        }

        // Raylib would crash the process without a display to open its window on; say so instead.
        if (!options.Headless && WindowHost.DisplayProblem() is { } noWindow)
        {
            Console.Error.WriteLine($"groundworks: {noWindow}; run it in a desktop session, under xvfb-run, or with --headless");
            return 1;
        }

        string dataDir = options.DataDir ?? KeyValueStore.DefaultDataDirectory();
        KeyValueStore store;
        try
        {
            store = KeyValueStore.Open(Path.Combine(dataDir, "store.db"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"groundworks: cannot use the data folder {dataDir}: {ex.Message}");
            return 1;
        }
        if (store.Refusal != null)
        {
            if (store.HeldByAnotherProcess)
                Console.Error.WriteLine($"groundworks: Groundworks is already running with the data folder {dataDir}; close it first, or give this one another --data-dir");
            return 1;
        }
        DesktopStart.ApplyNewStoreDefaults(store);
        if (options.LevelList)
        {
            try
            {
                return LevelList(store, options.Developer);
            }
            finally
            {
                store.Dispose();
            }
        }

        // Every way out below closes the store: it writes the last backup and moves its log into the main file.
        using var signals = new QuitSignals();
        try
        {
            int code = Run(options, script, store, signals);
            return signals.Received ?? code;
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine("groundworks: stopped on an unexpected error; the saved state is kept as of the last frame");
            Console.Error.WriteLine(ex.ToString());
            return 70;
        }
        finally
        {
            store.Dispose();
        }
    }

    /// <summary>Builds the runtime on <paramref name="store"/>, opens the first scene and runs the host until the run ends.</summary>
    private static int Run(CommandLine options, List<ScriptEvent>? script, KeyValueStore store, QuitSignals signals)
    {
        using var runtime = new Runtime(store, Log.Shared);
        signals.Runtime = runtime;
        // A level start is a save point: the log goes into the main file and a backup is written.
        runtime.SceneLoaded += _ => store.BackUp();
        runtime.Platform.DeveloperMode = options.Developer;
        GameContent.Register(runtime);

        string first = options.Level ?? GameContent.StartScene;
        if (!runtime.Scenes.Contains(first))
        {
            Console.Error.WriteLine($"groundworks: there is no level or scene named \"{first}\"; known: {string.Join(", ", runtime.Scenes.Names)}");
            return 2;
        }
        // Known before the first scene loads its texts, so Chinese falls back to English without a CJK face.
        if (!options.Headless)
            runtime.Platform.CjkFontAvailable = UiRenderer.CjkFaceAvailable();
        if (!LevelFileSound(first))
            return 1;
        runtime.LoadSceneNow(first);
        if (signals.Received != null)
            return 0;

        Content.Piloting.Autopilot? autopilot = null;
        if (options.Autopilot)
        {
            try
            {
                autopilot = new Content.Piloting.Autopilot(runtime, Content.Piloting.AutopilotPlan.ForScene(first));
            }
            catch (Content.Piloting.PlanException ex)
            {
                Console.Error.WriteLine("groundworks: " + ex.Message);
                return 2;
            }
            autopilot.Reported += Console.WriteLine;
            autopilot.Attach();
        }

        var player = script != null ? new ScriptPlayer(script) : null;
        var recorder = options.Record != null ? new ScriptRecorder() : null;
        runtime.InputPolling += rt =>
        {
            player?.Apply(rt);
            recorder?.Capture(rt);
        };

        int code = 0;
        try
        {
            if (options.Headless && autopilot != null)
            {
                HeadlessHost.Run(runtime, options.Frames, options.Seconds, stop: _ => autopilot.Done);
                if (!autopilot.Done)
                {
                    Console.WriteLine($"gave up at {runtime.Clock.GameTime.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s: the run ended before the level was finished");
                    code = 1;
                }
                else
                {
                    code = autopilot.ExitCode;
                }
            }
            else if (options.Headless)
            {
                HeadlessHost.Run(runtime, options.Frames, options.Seconds);
                code = 0;
            }
            else
            {
                var window = new WindowOptions
                {
                    Width = options.Width,
                    Height = options.Height,
                    Fullscreen = options.Fullscreen,
                    ScreenshotPath = options.Screenshot,
                    Frames = options.Frames,
                    Seconds = options.Seconds,
                    FixedFrameDuration = script != null ? HeadlessHost.DefaultFrameDuration : 0f,
                };
                code = WindowHost.Run(runtime, window);
            }
        }
        finally
        {
            if (recorder != null && !TryWrite(options.Record!, "input record", p => recorder.Save(p)))
                code = 1;
            if (options.Report != null && !TryWrite(options.Report, "world report", p => File.WriteAllText(p, WorldReport.Text(runtime))))
                code = 1;
        }
        return code;
    }

    /// <summary>
    /// Turns the first SIGINT, SIGTERM or SIGHUP into a quit request, so the run ends after the frame and closes
    /// the store like any other exit; a second one ends the process at once.
    /// </summary>
    private sealed class QuitSignals : IDisposable
    {
        private readonly List<PosixSignalRegistration> _registrations = [];
        private volatile Runtime? _runtime;
        private int _received;

        public QuitSignals()
        {
            foreach (var signal in (PosixSignal[])[PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP])
            {
                try
                {
                    _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
                }
                catch (PlatformNotSupportedException)
                {
                    // Windows has no SIGHUP; the others are enough there.
                }
            }
        }

        /// <summary>The runtime a signal asks to quit.</summary>
        public Runtime? Runtime
        {
            get => _runtime;
            set
            {
                _runtime = value;
                if (value != null && _received != 0)
                    value.Platform.QuitRequested = true;
            }
        }

        /// <summary>The shell's exit code for the signal that ended the run (128 + its number), or null.</summary>
        public int? Received => _received == 0 ? null : _received;

        private void OnSignal(PosixSignalContext context)
        {
            int code = 128 + context.Signal switch
            {
                PosixSignal.SIGINT => 2,
                PosixSignal.SIGHUP => 1,
                _ => 15,
            };
            if (Interlocked.CompareExchange(ref _received, code, 0) != 0)
                return; // the second signal: let it end the process
            context.Cancel = true;
            if (_runtime is { } runtime)
                runtime.Platform.QuitRequested = true;
        }

        public void Dispose()
        {
            foreach (var registration in _registrations)
                registration.Dispose();
        }
    }

    /// <summary>A level scene's file reads and meets the contract; otherwise its problems are printed.</summary>
    private static bool LevelFileSound(string scene)
    {
        // Scenes that do not come from a level file have nothing to check and pass.
        if (!LevelLibrary.Scenes.Contains(scene))
            return true;
        try
        {
            // The loaded level is dropped; only whether loading throws matters here.
            LevelLibrary.Load(scene);
            return true;
        }
        catch (LevelFileException ex)
        {
            Console.Error.WriteLine($"groundworks: the level file of \"{scene}\" is damaged:");
            Console.Error.WriteLine(ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Prints one line per level the program carries: its scene name and, when it has an autopilot plan, a tab
    /// and the plan's budget in seconds of game time. CI plays every level with a budget from this list.
    /// </summary>
    private static int ListLevels()
    {
        foreach (var scene in LevelLibrary.Scenes)
        {
            Content.Piloting.AutopilotPlan? plan;
            try
            {
                plan = Content.Piloting.AutopilotPlan.ForScene(scene);
            }
            catch (Content.Piloting.PlanException ex)
            {
                Console.Error.WriteLine("groundworks: " + ex.Message);
                return 2;
            }
            Console.WriteLine(plan == null ? scene : scene + "\t" + plan.Budget.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return 0;
    }

    /// <summary>Prints the start menu's level list as it reads from <paramref name="store"/>, one level a line in unlock order.</summary>
    private static int LevelList(KeyValueStore store, bool developer)
    {
        using var runtime = new Runtime(store, Log.Shared);
        runtime.Platform.DeveloperMode = developer;
        GameContent.Register(runtime);
        Console.Write(LevelListReport.Text(LevelListReport.Read(runtime)));
        return 0;
    }

    /// <summary>Checks every level file; prints <c>file(line): message</c> per problem.</summary>
    private static int CheckLevels()
    {
        var problems = LevelLibrary.CheckAll();
        foreach (var p in problems)
            Console.WriteLine(p.ToString());
        Console.WriteLine(problems.Count == 0
            ? $"levels: {LevelLibrary.Files.Count} files, no problems"
            : $"levels: {problems.Count} problem(s) in {LevelLibrary.Files.Count} files");
        // 0 only without problems, so a build script can rely on the exit code alone.
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>Builds the scene <paramref name="name"/> without a window and prints it as JSON.</summary>
    private static int DescribeLevel(string name, bool developer)
    {
        // An in-memory store keeps the description independent of the player's saved data and
        // writes nothing to disk.
        using var runtime = new Runtime(KeyValueStore.InMemory(), Log.Shared);
        runtime.Platform.DeveloperMode = developer;
        GameContent.Register(runtime);
        if (!runtime.Scenes.Contains(name))
        {
            Console.Error.WriteLine($"groundworks: there is no level or scene named \"{name}\"; known: {string.Join(", ", runtime.Scenes.Names)}");
            return 2;
        }
        if (!LevelFileSound(name))
            return 1;
        runtime.LoadSceneNow(name);
        Console.WriteLine(SceneDescription.ToJson(runtime.Scene));
        return 0;
    }

    /// <summary>
    /// Runs the write action after creating the target folder; on an I/O or access error it prints
    /// a message naming what was being written and returns false.
    /// </summary>
    private static bool TryWrite(string path, string what, Action<string> write)
    {
        try
        {
            // The full path is taken first because a bare name such as "run.txt" has no folder
            // part; it then resolves to the current directory. A root path gives null, and the
            // folder step is skipped.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            write(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"groundworks: cannot write the {what} {path}: {ex.Message}");
            return false;
        }
    }
}

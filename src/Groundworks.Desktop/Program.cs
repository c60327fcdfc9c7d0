using Groundworks.Content;
using Groundworks.Engine;

namespace Groundworks.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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

        List<ScriptEvent>? script = null;
        if (options.Replay != null)
        {
            try
            {
                script = InputScript.Parse(File.ReadAllText(options.Replay), options.Replay);
            }
            catch (InputScriptException ex)
            {
                Console.Error.WriteLine("groundworks: " + ex.Message);
                return 2;
            }
            catch (IOException ex)
            {
                Console.Error.WriteLine($"groundworks: cannot read the input script {options.Replay}: {ex.Message}");
                return 2;
            }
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

        using var runtime = new Runtime(store, Log.Shared);
        runtime.Platform.DeveloperMode = options.Developer;
        GameContent.Register(runtime);

        string first = options.Level ?? GameContent.StartScene;
        if (!runtime.Scenes.Contains(first))
        {
            Console.Error.WriteLine($"groundworks: there is no level or scene named \"{first}\"; known: {string.Join(", ", runtime.Scenes.Names)}");
            return 2;
        }
        runtime.LoadSceneNow(first);

        Content.Autopilot.Autopilot? autopilot = null;
        if (options.Autopilot)
        {
            try
            {
                autopilot = new Content.Autopilot.Autopilot(runtime, Content.Autopilot.AutopilotPlan.ForScene(first));
            }
            catch (Content.Autopilot.PlanException ex)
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
                };
                code = WindowHost.Run(runtime, window);
            }
        }
        finally
        {
            if (recorder != null && !TryWrite(options.Record!, "input record", p => recorder.Save(p)))
                code = 1;
            if (options.Report != null && !TryWrite(options.Report, "world report", p => WorldReport.Write(runtime, p)))
                code = 1;
        }
        return code;
    }

    private static bool TryWrite(string path, string what, Action<string> write)
    {
        try
        {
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

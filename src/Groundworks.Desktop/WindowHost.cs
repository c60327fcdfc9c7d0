using System.Diagnostics;
using Groundworks.Desktop.Audio;
using Groundworks.Desktop.Rendering;
using Groundworks.Engine;
using Raylib_cs;

namespace Groundworks.Desktop;

/// <summary>
/// Runs a <see cref="Runtime"/> in a raylib window: each frame polls input, steps the runtime, draws the scene
/// with a <see cref="SceneRenderer"/>, ends the runtime's frame, and stops on close, on a quit request, or when
/// the frame or game-time limit of the <see cref="WindowOptions"/> is reached.
/// </summary>
public static class WindowHost
{
    /// <summary>Frames drawn before a screenshot when the options name no frame count.</summary>
    public const int DefaultScreenshotFrames = 3;

    /// <summary>The renderer of the window that is running, so UI code can set its overlay; null outside <see cref="Run"/>.</summary>
    public static SceneRenderer? Renderer { get; private set; }

    /// <summary>
    /// Fixed physics steps one window frame may run. A frame slower than this many steps is not caught up on:
    /// the game's frame time is held to it as well (<see cref="Clock.MaximumDeltaTime"/>), so game time and
    /// physics time stay together and a slow frame slows the game a little instead of piling steps onto the next.
    /// </summary>
    public const int MaxFixedStepsPerFrame = 3;

    /// <summary>
    /// What a window host gives the runtime once its window is open, before the first frame (the benchmarks use
    /// it too, so they measure what the game does): the catch-up limit of the fixed steps and the device rating's
    /// drawing part timed on the real graphics driver, named by the driver's renderer.
    /// </summary>
    public static void PrepareRuntime(Runtime runtime)
    {
        runtime.Headless = false;
        runtime.MaxFixedStepsPerFrame = MaxFixedStepsPerFrame;
        runtime.Clock.MaximumDeltaTime = MaxFixedStepsPerFrame * runtime.Clock.FixedDeltaTime;
        var rating = DeviceRating.For(runtime);
        rating.RendererName = GlRating.RendererName();
        rating.MeasureDrawing = GlRating.Measure;
        // A software rasteriser starts at the engine's "Low" level; the adaptation steps up from there when the
        // frames leave room.
        if (DeviceRating.IsSoftwareRenderer(rating.RendererName))
            runtime.Graphics.SetQualityLevel(SoftwareStartLevel);
    }

    /// <summary>The engine quality level a software rasteriser starts at ("Low").</summary>
    public const int SoftwareStartLevel = 1;

    /// <summary>
    /// Opens the window and runs frames until it is closed or a limit is reached. <paramref name="beforeStep"/>
    /// runs after input was polled and before the runtime's step (input scripts go here);
    /// <paramref name="afterFrame"/> after the frame has ended. Returns 0 on a normal end, 1 when the window could
    /// not open or the screenshot could not be written.
    /// </summary>
    public static int Run(Runtime runtime, WindowOptions options, Action<Runtime>? beforeStep = null, Action<Runtime>? afterFrame = null)
    {
        if (DisplayProblem() is { } noWindow)
        {
            runtime.Log.Error($"The window cannot open: {noWindow}.");
            return 1;
        }
        var flags = ConfigFlags.ResizableWindow;
        if (runtime.Graphics.VSync)
            flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), "Groundworks");
        if (!Raylib.IsWindowReady())
        {
            runtime.Log.Error("The window could not be opened.");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        PrepareRuntime(runtime);
        if (options.Fullscreen)
            Raylib.ToggleBorderlessWindowed();
        var sound = SoundOutput.Open(runtime.Log);

        var input = new InputPoller();
        var renderer = new SceneRenderer();
        Renderer = renderer;
        var ui = new UiRenderer();
        runtime.Platform.CjkFontAvailable ??= UiRenderer.CjkFaceAvailable();
        var pictures = new RenderTextureSource(renderer.TryGetTexture);
        renderer.DrawOverlay = () =>
        {
            ui.Draw(runtime, pictures);
            DrawTelemetry(runtime);
        };
        runtime.Headless = false;
        // The frame cap is kept here rather than by raylib, so the time a frame's work took is known apart from
        // the wait after it (the quality adaptation reads it to see the headroom a capped frame leaves).
        Raylib.SetTargetFPS(0);
        long frameLimit = options.ScreenshotPath != null && options.Frames <= 0 ? DefaultScreenshotFrames : options.Frames;
        double startGameTime = runtime.Clock.GameTimeExact;
        long frames = 0;
        int exitCode = 0;
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                long frameStart = Stopwatch.GetTimestamp();
                // Full screen is the borderless kind: no mode switch, and the window comes back at its size.
                if (Raylib.IsKeyPressed(KeyboardKey.F11))
                    Raylib.ToggleBorderlessWindowed();

                // The render size is right after a full-screen toggle; the screen size may lag behind.
                int windowWidth = Math.Max(1, Raylib.GetRenderWidth());
                int windowHeight = Math.Max(1, Raylib.GetRenderHeight());
                input.Poll(runtime.Input);
                var (frameWidth, frameHeight) = SceneRenderer.FrameSize(runtime.Graphics, windowWidth, windowHeight);
                runtime.ScreenWidth = frameWidth;
                runtime.ScreenHeight = frameHeight;
                runtime.WindowWidth = windowWidth;
                runtime.WindowHeight = windowHeight;
                runtime.Headless = false;
                beforeStep?.Invoke(runtime);
                runtime.Step(options.FixedFrameDuration > 0 ? options.FixedFrameDuration : Raylib.GetFrameTime());
                sound?.Feed(runtime);

                Raylib.BeginDrawing();
                renderer.Draw(runtime, windowWidth, windowHeight);
                frames++;
                while (runtime.Platform.ScreenshotRequests.TryDequeue(out var requested))
                {
                    if (!SaveWindow(requested, runtime.Log))
                        exitCode = 1;
                }
                bool screenshot = options.ScreenshotPath != null && frames >= frameLimit;
                if (screenshot && !SaveWindow(options.ScreenshotPath!, runtime.Log))
                    exitCode = 1;
                Raylib.EndDrawing();
                runtime.EndFrame();
                afterFrame?.Invoke(runtime);
                double work = Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
                runtime.Graphics.FrameWorkSeconds = (float)work;
                int cap = runtime.Graphics.TargetFrameRate;
                if (cap > 0 && work < 1.0 / cap)
                    Raylib.WaitTime(1.0 / cap - work);

                if (screenshot || runtime.Platform.QuitRequested)
                    break;
                if (frameLimit > 0 && frames >= frameLimit)
                    break;
                if (options.Seconds > 0 && runtime.Clock.GameTimeExact - startGameTime >= options.Seconds)
                    break;
            }
        }
        finally
        {
            ui.Unload();
            renderer.Dispose();
            Renderer = null;
            sound?.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>
    /// Why no window can open here, or null when one can. The native raylib of this build draws through X11
    /// and crashes the process when it cannot reach a display, so on Linux and the BSDs the display named by
    /// DISPLAY (a desktop session, XWayland or Xvfb) is opened and closed once before raylib is touched.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "there is no display to open the window on (DISPLAY and WAYLAND_DISPLAY are unset)"
                : "the window needs an X11 display and DISPLAY is unset (on Wayland, XWayland provides one)";
        }

        try
        {
            IntPtr connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero)
                return $"the display {display} cannot be opened";
            _ = XCloseDisplay(connection); // its result says nothing about the display we could open
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X11 library (libX11.so.6) the window needs is not installed";
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Writes the window's back buffer (3D picture and overlay) as a PNG to exactly <paramref name="path"/>.</summary>
    private static bool SaveWindow(string path, Log log)
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Cannot write the screenshot '{path}': {ex.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok)
            log.Error($"Cannot write the screenshot '{path}'.");
        return ok;
    }

    private static Scene? _telemetryScene;
    private static VehicleTelemetry? _telemetry;

    /// <summary>The driving read-out in the top-left corner while a telemetry component shows it.</summary>
    private static void DrawTelemetry(Runtime runtime)
    {
        // Looked up once per scene: the scene's search walks every object when nothing is found.
        if (!ReferenceEquals(_telemetryScene, runtime.Scene))
        {
            _telemetryScene = runtime.Scene;
            _telemetry = runtime.Scene.FindComponent<VehicleTelemetry>();
        }
        var telemetry = _telemetry;
        if (telemetry == null || !telemetry.Visible || telemetry.Text.Length == 0)
            return;
        int lines = 1;
        foreach (char c in telemetry.Text)
            if (c == '\n')
                lines++;
        Raylib.DrawRectangle(8, 8, 560, 12 + lines * 22, new Raylib_cs.Color(0, 0, 0, 150));
        Raylib.DrawText(telemetry.Text, 16, 14, 18, Raylib_cs.Color.RayWhite);
    }
}

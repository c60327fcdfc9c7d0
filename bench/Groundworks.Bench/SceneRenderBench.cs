using System.Diagnostics;
using System.Numerics;
using Groundworks.Content;
using Groundworks.Content.Levels;
using Groundworks.Desktop;
using Groundworks.Desktop.Rendering;
using Groundworks.Engine;
using Raylib_cs;
using Material = Groundworks.Engine.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Groundworks.Bench;

/// <summary>
/// Our window frame against a bare raylib loop on the same meshes, paired in one run: a game scene is loaded and
/// settled, every renderer the main camera could draw is copied into plain raylib meshes, and rounds of our
/// frames (the runtime's step, our renderer, the swap) alternate with rounds of the bare loop (one DrawMesh per
/// renderer with a plain lit shader, no culling, no shadows, no auxiliary views). Each round gives a ratio of
/// medians; the figure is the median of those ratios, so load from other processes on the machine mostly
/// cancels out. Measured at the settings a fresh store picks on this machine ("default") and at each quality
/// level with shadows on and off.
/// </summary>
public static class SceneRenderBench
{
    private const int WindowWidth = 1280;
    private const int WindowHeight = 720;

    /// <summary>A folder for one picture of each scene and setting measured (with "--shots=DIR"), or null.</summary>
    public static string? ShotFolder;

    /// <summary>Every level at the default settings only, with shadows as the preset left them and with shadows on.</summary>
    public static bool AllLevels;

    public static void Run(Action<string, double, string> report, bool quick, IReadOnlySet<string> only)
    {
        int rounds = quick ? 3 : 7;
        int frames = quick ? 15 : 30;
        var scenes = new List<string> { "Level 17", YardScene.Name };
        // The largest main level by file size joins the pair once it is there.
        var largest = LevelLibrary.Files
            .Select(f => (Scene: LevelLibrary.SceneOf(f), Size: LevelLibrary.Bytes(f).Length))
            .Where(x => x.Scene != null && x.Scene != "Level 17")
            .OrderByDescending(x => x.Size)
            .FirstOrDefault();
        if (largest.Scene != null)
            scenes.Add(largest.Scene);
        if (AllLevels)
            scenes = LevelLibrary.Scenes.OrderBy(n => n.Length).ThenBy(n => n, StringComparer.Ordinal).ToList();
        if (only.Count > 0)
            scenes = scenes.Where(s => only.Contains(s.Replace(" ", "").ToLowerInvariant())).ToList();

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(WindowWidth, WindowHeight, "Groundworks scene bench");
        Raylib.SetTargetFPS(0);
        try
        {
            foreach (var scene in scenes)
            {
                RunScene(scene, rounds, frames, report, sections: true);
                // A level with world sections again with every section shown: what the sections save.
                if (LevelLibrary.Scenes.Contains(scene) && LevelLibrary.Load(scene).WorldSections.Count > 0)
                    RunScene(scene, rounds, frames, report, sections: false);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void RunScene(string name, int rounds, int frames, Action<string, double, string> report, bool sections)
    {
        using var runtime = new Runtime(KeyValueStore.InMemory(), new Log());
        runtime.Platform.DeveloperMode = true;
        runtime.Headless = false;
        runtime.WindowWidth = WindowWidth;
        runtime.WindowHeight = WindowHeight;
        GameContent.Register(runtime);
        WindowHost.PrepareRuntime(runtime);
        runtime.LoadSceneNow(name);
        // The quality level is the bench's to set: the scene's own adaptation would move it between rounds.
        foreach (var adaption in runtime.Scene.AllComponents.OfType<Groundworks.Game.QualityAdaption>().ToList())
            runtime.Scene.DestroyComponent(adaption);
        string key = "render.scene." + name.Replace(" ", "").ToLowerInvariant() + (sections ? "" : ".nosections");
        if (!sections && runtime.Scene.Find(LevelLoader.WorldSectionsName) is { } volumes)
        {
            // The volumes go, and everything they would show or hide stays shown.
            var triggers = new List<Groundworks.Game.WorldTrigger>();
            volumes.GetComponentsInChildren(triggers);
            foreach (var trigger in triggers)
            {
                foreach (var o in trigger.showOnEnter.Concat(trigger.hideOnEnter))
                    o.SetActive(true);
            }
            volumes.SetActive(false);
        }

        using var renderer = new SceneRenderer();
        var clock = new FrameClock();
        // Settle: the scene's starts, the first loads, the JIT.
        Warmup.Run(_ => OursFrame(runtime, renderer, clock), least: 120, maxSeconds: 20);

        using var bare = BareScene.Capture(runtime);
        report(key + ".meshes", bare.Draws, "renderers");
        report(key + ".triangles", bare.Triangles, "triangles");

        if (Probe)
            RunProbe(runtime, renderer, clock, bare, key, rounds, frames, report);

        var graphics = runtime.Graphics;
        var saved = (graphics.QualityLevel, graphics.ShadowsEnabled);
        // Shadows on as the settings panel turns them on ("Settings: Shadows" 1 reaches 50 m); the preset's
        // own shadow settings are what "default" measures.
        float presetDistance = graphics.ShadowDistance;
        const float ShadowsOnDistance = 50f;
        var configs = new List<(string Label, int Level, bool Shadows)> { ("default", saved.QualityLevel, saved.ShadowsEnabled) };
        if (AllLevels)
            configs.Add(("default.shadows", saved.QualityLevel, true));
        for (int level = 0; level < graphics.QualityLevels.Length && !AllLevels; level++)
        {
            string levelName = graphics.QualityLevels[level].Name.Replace(" ", "").ToLowerInvariant();
            if (graphics.QualityLevels[level].Shadows)
                configs.Add(($"{level}_{levelName}.shadows", level, true));
            configs.Add(($"{level}_{levelName}.noshadows", level, false));
        }
        foreach (var (label, level, shadows) in configs)
        {
            graphics.SetQualityLevel(level);
            graphics.ShadowsEnabled = shadows;
            graphics.ShadowDistance = label == "default" ? presetDistance : shadows ? ShadowsOnDistance : presetDistance;
            for (int i = 0; i < 10; i++)
                OursFrame(runtime, renderer, clock);
            var ratios = new double[rounds];
            var drawRatios = new double[rounds];
            var ours = new double[rounds];
            var oursDraw = new double[rounds];
            var bares = new double[rounds];
            var cpuRatios = new double[rounds];
            var cpuMs = new double[rounds];
            int drawCalls = 0;
            var process = System.Diagnostics.Process.GetCurrentProcess();
            for (int r = 0; r < rounds; r++)
            {
                var frame = new double[frames];
                var draw = new double[frames];
                process.Refresh();
                var cpu0 = process.TotalProcessorTime;
                for (int f = 0; f < frames; f++)
                    (frame[f], draw[f]) = OursFrame(runtime, renderer, clock);
                process.Refresh();
                var cpu1 = process.TotalProcessorTime;
                drawCalls = renderer.LastDrawCalls;
                var bareTimes = new double[frames];
                bare.SetView(runtime.Scene.MainCamera);
                for (int f = 0; f < frames; f++)
                    bareTimes[f] = bare.Frame();
                process.Refresh();
                var cpu2 = process.TotalProcessorTime;
                cpuRatios[r] = (cpu1 - cpu0).TotalMilliseconds / Math.Max(1e-3, (cpu2 - cpu1).TotalMilliseconds);
                cpuMs[r] = (cpu1 - cpu0).TotalMilliseconds / frames;
                clock.Skip();
                ours[r] = Stats.Median(frame);
                oursDraw[r] = Stats.Median(draw);
                bares[r] = Stats.Median(bareTimes);
                ratios[r] = ours[r] / bares[r];
                drawRatios[r] = oursDraw[r] / bares[r];
            }
            report($"{key}.{label}.ours_ms", Stats.Median(ours), "ms");
            report($"{key}.{label}.bare_ms", Stats.Median(bares), "ms");
            report($"{key}.{label}.ratio", Stats.Median(ratios), "ours/bare");
            report($"{key}.{label}.draw_ratio", Stats.Median(drawRatios), "ours/bare");
            // Processor time of all the process's threads (the software rasteriser's included): less swayed by
            // other processes on the machine than wall time.
            report($"{key}.{label}.cpu_ratio", Stats.Median(cpuRatios), "ours/bare");
            report($"{key}.{label}.cpu_ms", Stats.Median(cpuMs), "ms/frame");
            if (ShotFolder != null)
                Shot(runtime, renderer, clock, Path.Combine(ShotFolder, $"{key}.{label}.png"));
            report($"{key}.{label}.drawcalls", drawCalls, "calls");
            report($"{key}.{label}.triangles", renderer.LastTriangles, "triangles");
        }
        graphics.SetQualityLevel(saved.QualityLevel);
        graphics.ShadowsEnabled = saved.ShadowsEnabled;
        graphics.ShadowDistance = presetDistance;
    }

    /// <summary>Where a frame's time goes: the same frames without the auxiliary views, and the logic step alone.</summary>
    public static bool Probe;

    private static void RunProbe(Runtime runtime, SceneRenderer renderer, FrameClock clock, BareScene bare, string key, int rounds, int frames,
        Action<string, double, string> report)
    {
        (float, float) scale = default;
        var aux = runtime.Scene.Cameras.Where(c => c.TargetTexture != null).ToList();
        var cases = new (string Label, Action Set, Action Reset)[]
        {
            ("all", () => { }, () => { }),
            ("pixellit", () => renderer.VertexLitOverride = false, () => renderer.VertexLitOverride = null),
            ("bilinear", () => renderer.SetTextureFilter(TextureFilter.Bilinear), () => renderer.SetTextureFilter(TextureFilter.Trilinear)),
            ("nearest", () => renderer.SetTextureFilter(TextureFilter.Point), () => renderer.SetTextureFilter(TextureFilter.Trilinear)),
            ("all2", () => { }, () => { }),
            ("vertexlit", () => renderer.VertexLitOverride = true, () => renderer.VertexLitOverride = null),
            ("noaux", () => aux.ForEach(c => c.Enabled = false), () => aux.ForEach(c => c.Enabled = true)),
            ("nosky", () => renderer.LeaveOut = SceneRenderer.Leave.Sky, () => renderer.LeaveOut = 0),
            ("nostatic", () => renderer.LeaveOut = SceneRenderer.Leave.Static, () => renderer.LeaveOut = 0),
            ("nodynamic", () => renderer.LeaveOut = SceneRenderer.Leave.Dynamic, () => renderer.LeaveOut = 0),
            ("notransparent", () => renderer.LeaveOut = SceneRenderer.Leave.Transparent, () => renderer.LeaveOut = 0),
            ("fullsize", () => { scale = (runtime.Graphics.RenderScale, runtime.Graphics.ResolutionFactor); runtime.Graphics.RenderScale = 1; runtime.Graphics.ResolutionFactor = 1; },
                () => (runtime.Graphics.RenderScale, runtime.Graphics.ResolutionFactor) = scale),
            ("noshadows", () => runtime.Graphics.ShadowsEnabled = false, () => runtime.Graphics.ShadowsEnabled = true),
        };
        foreach (var (label, set, reset) in cases)
        {
            set();
            for (int f = 0; f < 5; f++)
                OursFrame(runtime, renderer, clock);
            var ratios = new double[rounds];
            var steps = new double[rounds];
            var cpu = new double[rounds];
            var process = System.Diagnostics.Process.GetCurrentProcess();
            for (int r = 0; r < rounds; r++)
            {
                var frame = new double[frames];
                var step = new double[frames];
                process.Refresh();
                var c0 = process.TotalProcessorTime;
                for (int f = 0; f < frames; f++)
                {
                    var (whole, draw) = OursFrame(runtime, renderer, clock);
                    frame[f] = whole;
                    step[f] = whole - draw;
                }
                process.Refresh();
                var c1 = process.TotalProcessorTime;
                bare.SetView(runtime.Scene.MainCamera);
                var b = new double[frames];
                for (int f = 0; f < frames; f++)
                    b[f] = bare.Frame();
                process.Refresh();
                cpu[r] = (c1 - c0).TotalMilliseconds / Math.Max(1e-3, (process.TotalProcessorTime - c1).TotalMilliseconds);
                clock.Skip();
                ratios[r] = Stats.Median(frame) / Stats.Median(b);
                steps[r] = Stats.Median(step);
            }
            reset();
            report($"{key}.probe.{label}.ratio", Stats.Median(ratios), "ours/bare");
            report($"{key}.probe.{label}.logic_ms", Stats.Median(steps), "ms");
            report($"{key}.probe.{label}.cpu_ratio", Stats.Median(cpu), "ours/bare");
        }
    }

    /// <summary>The frame time the window host would pass: the last frame's, bounded like raylib's.</summary>
    private sealed class FrameClock
    {
        private long _last = Stopwatch.GetTimestamp();

        public float Next()
        {
            long now = Stopwatch.GetTimestamp();
            double dt = Stopwatch.GetElapsedTime(_last, now).TotalSeconds;
            _last = now;
            return (float)Math.Clamp(dt, 1e-4, 0.25);
        }

        /// <summary>After the bare rounds: the next frame of ours takes a normal step, not the bare rounds' time.</summary>
        public void Skip() => _last = Stopwatch.GetTimestamp() - Stopwatch.Frequency / 60;
    }

    private static void Shot(Runtime runtime, SceneRenderer renderer, FrameClock clock, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        runtime.Step(clock.Next());
        Raylib.BeginDrawing();
        renderer.Draw(runtime, WindowWidth, WindowHeight);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        runtime.EndFrame();
    }

    private static readonly List<UiImage> Pictures = new();
    private static Scene? _picturesScene;

    private static void ShowPictures(Runtime runtime, SceneRenderer renderer)
    {
        if (!ReferenceEquals(_picturesScene, runtime.Scene))
        {
            _picturesScene = runtime.Scene;
            Pictures.Clear();
            Pictures.AddRange(runtime.Scene.FindComponents<UiImage>().Where(i => i.Picture != null));
        }
        foreach (var image in Pictures)
            if (image.IsActiveAndEnabled)
                renderer.TryGetTexture(image.Picture!, out _);
    }

    /// <summary>One window frame as the host runs it; returns the whole frame and the part from drawing to the swap.</summary>
    private static (double Frame, double Draw) OursFrame(Runtime runtime, SceneRenderer renderer, FrameClock clock)
    {
        long start = Stopwatch.GetTimestamp();
        var (fw, fh) = SceneRenderer.FrameSize(runtime.Graphics, WindowWidth, WindowHeight);
        runtime.ScreenWidth = fw;
        runtime.ScreenHeight = fh;
        runtime.Step(clock.Next());
        long drawStart = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        renderer.Draw(runtime, WindowWidth, WindowHeight);
        // The user interface is not drawn here, but it asks for the pictures it shows (the minimap), and the
        // renderer draws only pictures that are asked for.
        ShowPictures(runtime, renderer);
        Raylib.EndDrawing();
        long drawEnd = Stopwatch.GetTimestamp();
        runtime.EndFrame();
        return (Stopwatch.GetElapsedTime(start).TotalMilliseconds, Stopwatch.GetElapsedTime(drawStart, drawEnd).TotalMilliseconds);
    }

    /// <summary>The scene's drawable renderers as plain raylib meshes, drawn one DrawMesh each.</summary>
    private sealed unsafe class BareScene : IDisposable
    {
        private readonly List<(RlMesh[] Parts, Matrix4x4 Transform, int Material)> _draws = new();
        private readonly List<RlMesh[]> _meshes = new();
        private readonly List<Raylib_cs.Material> _materials = new();
        private Shader _shader;
        private Matrix4x4 _view = Matrix4x4.Identity;
        private Matrix4x4 _projection = Matrix4x4.Identity;
        private Raylib_cs.Color _sky;

        public int Draws => _draws.Count;

        public long Triangles { get; private set; }

        public static BareScene Capture(Runtime runtime)
        {
            var bare = new BareScene();
            bare._shader = Raylib.LoadShaderFromMemory(RenderBench.BareVertexShader, RenderBench.BareFragmentShader);
            var settings = runtime.Scene.RenderSettings;
            Raylib.SetShaderValue(bare._shader, Raylib.GetShaderLocation(bare._shader, "ambientColor"),
                new Vector3(settings.AmbientColor.R, settings.AmbientColor.G, settings.AmbientColor.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(bare._shader, Raylib.GetShaderLocation(bare._shader, "lightDirection"),
                Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)), ShaderUniformDataType.Vec3);
            bare._sky = new Raylib_cs.Color(settings.SkyHorizon.R8, settings.SkyHorizon.G8, settings.SkyHorizon.B8, (byte)255);

            var merger = new MeshMerger();
            var meshes = new Dictionary<int, RlMesh[]>();
            var materials = new Dictionary<Material, int>();
            int mask = runtime.Scene.MainCamera?.CullingMask ?? ~0;
            foreach (var r in runtime.Scene.Renderers)
            {
                if (!StaticGeometry.IsDrawable(r) || (mask & (1 << r.SceneObject.Layer)) == 0)
                    continue;
                var mesh = r.Mesh!;
                if (!meshes.TryGetValue(mesh.Id, out var parts))
                {
                    merger.Begin(normals: true, colors: false, tangents: false);
                    merger.Append(mesh, Matrix4x4.Identity, transform: false, Vector4.One, Vector3.Zero);
                    parts = merger.Finish();
                    meshes.Add(mesh.Id, parts);
                    bare._meshes.Add(parts);
                }
                if (!materials.TryGetValue(r.Material!, out int m))
                {
                    var material = Raylib.LoadMaterialDefault();
                    material.Shader = bare._shader;
                    var c = r.Material!.Color;
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(c.R8, c.G8, c.B8, (byte)255);
                    m = bare._materials.Count;
                    bare._materials.Add(material);
                    materials.Add(r.Material!, m);
                }
                bare._draws.Add((parts, Matrix4x4.Transpose(r.Transform.WorldMatrix), m));
                bare.Triangles += mesh.Indices.Length / 3;
            }
            return bare;
        }

        public void SetView(Engine.Camera? camera)
        {
            if (camera == null)
                return;
            var (near, far, fov) = SceneRenderer.ClipOf(camera, camera.FarClip);
            _view = Matrix4x4.Transpose(camera.ViewMatrix);
            _projection = Raymath.MatrixPerspective(fov, WindowWidth / (double)WindowHeight, near, far);
        }

        public double Frame()
        {
            long start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(_sky);
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(_projection);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.SetMatrixModelView(_view);
            Rlgl.EnableDepthTest();
            // The view mirrors the world (see Camera.ViewMatrix), so the outward faces are the front-culled ones.
            Rlgl.SetCullFace(0);
            for (int i = 0; i < _draws.Count; i++)
            {
                var (parts, transform, m) = _draws[i];
                for (int p = 0; p < parts.Length; p++)
                    Raylib.DrawMesh(parts[p], _materials[m], transform);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
            Raylib.EndDrawing();
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        public void Dispose()
        {
            foreach (var parts in _meshes)
                GpuCache.Release(parts);
            foreach (var material in _materials)
            {
                var m = material;
                m.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
                Raylib.UnloadMaterial(m);
            }
            Raylib.UnloadShader(_shader);
        }
    }
}

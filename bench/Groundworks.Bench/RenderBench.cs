/*
 * Times one deterministic field of boxes two ways, as an engine scene drawn by SceneRenderer and
 * as raw raylib meshes, so that the two frame times can be compared. Run owns the window and the
 * order: the yard with and without shadows, the demo scene, the yard at each quality level, then
 * the bare loop once the renderer and runtime are disposed. BuildBoxes and MeasureBare take
 * placements, colours and camera from the same helpers and constants, so a change there moves both
 * sides alike. Both measuring loops discard the same warm-up frames and reduce the rest with
 * Median.
 */
using System.Diagnostics;
using System.Numerics;
using Groundworks.Content;
using Groundworks.Desktop.Rendering;
using Groundworks.Engine;
using Raylib_cs;
using Camera = Groundworks.Engine.Camera;
using Color = Groundworks.Engine.Color;
using Material = Groundworks.Engine.Material;

namespace Groundworks.Bench;

/// <summary>
/// Frame time of our renderer on a yard of 3,000 boxes in 30 materials (half of them static), with and without
/// shadows, against a bare raylib loop that draws the same boxes with one DrawMesh each and a plain lit shader.
/// Shadows reach across the whole yard (150 m), the costly case. Also the demo scene with the game's default
/// settings. Opens and closes its own window (run it under Xvfb without a display).
/// </summary>
public static class RenderBench
{
    private const int WindowWidth = 1280;
    private const int WindowHeight = 720;
    /// <summary>
    /// Drawn in full but not recorded, at the start of each measurement, so one-time costs after a
    /// scene or settings change stay out of the median.
    /// </summary>
    private const int WarmupFrames = 30;
    private const int MeasuredFrames = 300;
    private const int Columns = 60;
    private const int Rows = 50;
    /// <summary>
    /// Grid step: 60 columns span 150 m and 50 rows 125 m, and the 40 m margin makes the ground 190
    /// by 165 m.
    /// </summary>
    private const float Spacing = 2.5f;
    private const int MaterialCount = 30;
    private static readonly Vector3 CameraPosition = new(0f, 48f, -100f);
    private static readonly Vector3 CameraTarget = new(0f, 0f, 5f);
    private const float FieldOfView = 60f;
    private const float YardShadowDistance = 150f;

    public static void Run(Action<string, double, string> report)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(WindowWidth, WindowHeight, "Groundworks render bench");
        // Zero removes raylib's frame cap; with a cap the times would include waiting.
        Raylib.SetTargetFPS(0);
        try
        {
            var runtime = new Runtime(log: new Log());
            runtime.Headless = false;
            runtime.ScreenWidth = WindowWidth;
            runtime.ScreenHeight = WindowHeight;
            runtime.Scenes.Register("Boxes", BuildBoxes);
            runtime.Scenes.Register(DemoScene.Name, DemoScene.Build);

            // This block releases the renderer while the window, and with it the graphics context,
            // is still open.
            using (var renderer = new SceneRenderer())
            {
                runtime.LoadSceneNow("Boxes");
                // Kept because the yard overrides it, while the demo scene must run at the default
                // distance.
                float defaultShadowDistance = runtime.Graphics.ShadowDistance;
                runtime.Graphics.ShadowDistance = YardShadowDistance;
                runtime.Graphics.ShadowsEnabled = true;
                var shadows = MeasureOurs(runtime, renderer);
                runtime.Graphics.ShadowsEnabled = false;
                var plain = MeasureOurs(runtime, renderer);

                report("render.ours.shadows.frame_ms", shadows.MedianMs, "ms");
                report("render.ours.shadows.fps", 1000.0 / shadows.MedianMs, "fps");
                report("render.ours.shadows.drawcalls", shadows.DrawCalls, "calls");
                report("render.ours.noshadows.frame_ms", plain.MedianMs, "ms");
                report("render.ours.noshadows.fps", 1000.0 / plain.MedianMs, "fps");
                report("render.ours.noshadows.drawcalls", plain.DrawCalls, "calls");
                report("render.ours.drawcalls", shadows.DrawCalls, "calls");
                // Reports the worse of the two runs, so an allocation made only with or only
                // without shadows still shows.
                report("render.ours.alloc_per_frame", Math.Max(shadows.AllocatedPerFrame, plain.AllocatedPerFrame), "bytes");

                runtime.Graphics.ShadowsEnabled = true;
                runtime.Graphics.ShadowDistance = defaultShadowDistance;
                runtime.LoadSceneNow(DemoScene.Name);
                var demo = MeasureOurs(runtime, renderer);
                report("render.demo.frame_ms", demo.MedianMs, "ms");
                report("render.demo.fps", 1000.0 / demo.MedianMs, "fps");
                report("render.demo.drawcalls", demo.DrawCalls, "calls");

                // The yard at each quality level, with the settings at their fullest (full render scale,
                // 2048 shadow maps reaching 150 m, post-processing on): what each level's caps save.
                runtime.LoadSceneNow("Boxes");
                // Has to follow the load: BuildBoxes creates a new camera each time the scene is
                // built.
                runtime.Scene.MainCamera!.PostProcessing = true;
                runtime.Graphics.ShadowDistance = YardShadowDistance;
                runtime.Graphics.ShadowMapSize = 2048;
                runtime.Graphics.RenderScale = 1f;
                int levelBefore = runtime.Graphics.QualityLevel;
                MeasureOurs(runtime, renderer); // the new scene's static batches and targets settle first
                for (int level = 0; level < runtime.Graphics.QualityLevels.Length; level++)
                {
                    runtime.Graphics.SetQualityLevel(level);
                    var q = MeasureOurs(runtime, renderer);
                    // Makes the name usable in a figure's key: a level 2 called "Very High" would
                    // report as render.quality.2_very_high.frame_ms.
                    string name = runtime.Graphics.QualityLevelName.Replace(' ', '_').ToLowerInvariant();
                    report($"render.quality.{level}_{name}.frame_ms", q.MedianMs, "ms");
                }
                runtime.Graphics.SetQualityLevel(levelBefore);
                runtime.Graphics.ShadowDistance = defaultShadowDistance;
            }
            runtime.Dispose();

            double bare = MeasureBare();
            report("render.bare.frame_ms", bare, "ms");
            report("render.bare.fps", 1000.0 / bare, "fps");
            // Computed, not counted: 60 * 50 boxes plus the ground plane give 3001.
            report("render.bare.drawcalls", Columns * Rows + 1, "calls");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The median covers the measured frames, the draw calls are those of the last frame, and the
    /// allocation is a mean per frame.
    /// </summary>
    private readonly record struct Result(double MedianMs, int DrawCalls, double AllocatedPerFrame);

    /// <summary>
    /// Measures whichever scene is loaded with the graphics settings in force, so callers set both
    /// first. The time covers the logic step, drawing, the buffer swap and EndFrame.
    /// </summary>
    private static Result MeasureOurs(Runtime runtime, SceneRenderer renderer)
    {
        var times = new double[MeasuredFrames];
        long allocated = 0;
        int drawCalls = 0;
        for (int f = 0; f < WarmupFrames + MeasuredFrames; f++)
        {
            // Counts managed allocations of this thread only; those made on other threads do not
            // appear in the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            // A fixed step, whatever the frame really took, so slow and fast runs simulate the
            // same amount of time.
            runtime.Step(1f / 60f);
            Raylib.BeginDrawing();
            renderer.Draw(runtime, WindowWidth, WindowHeight);
            Raylib.EndDrawing();
            runtime.EndFrame();
            if (f < WarmupFrames)
                continue;
            // Frame 30 fills slot 0 and frame 329 fills slot 299. The time is read before the
            // allocation counter, so that bookkeeping is not timed.
            times[f - WarmupFrames] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            drawCalls = renderer.LastDrawCalls;
        }
        return new Result(Median(times), drawCalls, allocated / (double)MeasuredFrames);
    }

    /// <summary>The same yard drawn by plain raylib: a lit shader, one DrawMesh per box, straight to the window.</summary>
    private static unsafe double MeasureBare()
    {
        var shader = Raylib.LoadShaderFromMemory(BareVertexShader, BareFragmentShader);
        int lightLoc = Raylib.GetShaderLocation(shader, "lightDirection");
        int ambientLoc = Raylib.GetShaderLocation(shader, "ambientColor");
        // Uses the same angles as the sun in BuildBoxes; change both together or the two yards are
        // lit differently. The shader negates this vector to point towards the light.
        Raylib.SetShaderValue(shader, lightLoc, Vector3.Transform(Vector3.UnitZ, MathUtil.FromEulerDegrees(50f, 200f, 0f)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, ambientLoc, new Vector3(0.4f, 0.43f, 0.5f), ShaderUniformDataType.Vec3);
        var cube = Raylib.GenMeshCube(1f, 1f, 1f);
        var plane = Raylib.GenMeshPlane(Columns * Spacing + 40f, Rows * Spacing + 40f, 1, 1);
        // Slots 0 to 29 hold the box materials and the extra last slot, 30, the ground's.
        var materials = new Raylib_cs.Material[MaterialCount + 1];
        for (int i = 0; i <= MaterialCount; i++)
        {
            materials[i] = Raylib.LoadMaterialDefault();
            materials[i].Shader = shader;
            var c = i < MaterialCount ? BoxColor(i) : GroundColor;
            materials[i].Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(c.R8, c.G8, c.B8, (byte)255);
        }
        var transforms = new Matrix4x4[Columns * Rows];
        var materialOf = new int[Columns * Rows];
        for (int i = 0; i < transforms.Length; i++)
        {
            var (position, rotation, scale, material) = BoxPlacement(i);
            // System.Numerics keeps the translation in the last row, raylib in the last column,
            // hence the transpose. Scale comes first, so boxes are sized along their own axes
            // before being turned and moved.
            transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));
            materialOf[i] = material;
        }
        var camera = new Camera3D(CameraPosition, CameraTarget, Vector3.UnitY, FieldOfView, CameraProjection.Perspective);
        var sky = new Raylib_cs.Color(190, 214, 235, 255);

        var times = new double[MeasuredFrames];
        for (int f = 0; f < WarmupFrames + MeasuredFrames; f++)
        {
            long start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(sky);
            Raylib.BeginMode3D(camera);
            Raylib.DrawMesh(plane, materials[MaterialCount], Matrix4x4.Identity);
            // Draws in grid order with no sorting, culling or batching, so the material often
            // changes from one call to the next.
            for (int i = 0; i < transforms.Length; i++)
                Raylib.DrawMesh(cube, materials[materialOf[i]], transforms[i]);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            if (f >= WarmupFrames)
                times[f - WarmupFrames] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        Raylib.UnloadMesh(cube);
        Raylib.UnloadMesh(plane);
        for (int i = 0; i <= MaterialCount; i++)
        {
            // All 31 materials share one shader, and UnloadMaterial also unloads any shader that
            // is not the default. Swapping in the default first leaves the shared one to be freed
            // once, below.
            materials[i].Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            Raylib.UnloadMaterial(materials[i]);
        }
        Raylib.UnloadShader(shader);
        return Median(times);
    }

    /// <summary>
    /// Sorts a copy, so the caller's array keeps its order. With 300 values it averages sorted[149]
    /// and sorted[150]; the array must not be empty.
    /// </summary>
    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) * 0.5;
    }

    private static readonly Color GroundColor = new(0.45f, 0.5f, 0.36f);

    /// <summary>
    /// Three cosines a third of a turn apart keep each channel between 0.1 and 0.9. Index 0 gives
    /// (0.9, 0.3, 0.3), and index 10 moves the peak to green.
    /// </summary>
    private static Color BoxColor(int i)
    {
        float hue = i / (float)MaterialCount;
        float r = 0.5f + 0.4f * MathF.Cos(MathF.Tau * hue);
        float g = 0.5f + 0.4f * MathF.Cos(MathF.Tau * (hue - 1f / 3f));
        float b = 0.5f + 0.4f * MathF.Cos(MathF.Tau * (hue - 2f / 3f));
        return new Color(r, g, b);
    }

    /// <summary>Placement of box <paramref name="i"/> on the grid: a little jitter, a turn about Y, sizes 0.8–2 m.</summary>
    private static (Vector3 Position, Quaternion Rotation, Vector3 Scale, int Material) BoxPlacement(int i)
    {
        int col = i % Columns, row = i / Columns;
        // The product wraps at 32 bits, which scatters neighbouring indices, and each byte then
        // drives one property. It depends on the index alone, so both yards match. Box 0 hashes to
        // 0: size 0.8, height 0.48, position (-75.5, 0.24, -63), material 0.
        uint h = (uint)i * 2654435761u;
        float j1 = (h & 0xFF) / 255f - 0.5f, j2 = ((h >> 8) & 0xFF) / 255f - 0.5f, j3 = ((h >> 16) & 0xFF) / 255f;
        float size = 0.8f + 1.2f * j3;
        // Width and depth are equal; height is 0.6 to 1.4 times that, so it runs from 0.48 to 2.8
        // m.
        var scale = new Vector3(size, size * (0.6f + 0.8f * (((h >> 24) & 0xFF) / 255f)), size);
        // Half the height as Y rests the box on the ground at zero.
        var position = new Vector3((col - Columns / 2f) * Spacing + j1, scale.Y * 0.5f, (row - Rows / 2f) * Spacing + j2);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, j1 * 3f);
        // The remainder is taken while the hash is unsigned, so the index stays within 0 to 29.
        return (position, rotation, scale, (int)(h % MaterialCount));
    }

    private static void BuildBoxes(Scene scene)
    {
        scene.RenderSettings.AmbientColor = new Color(0.4f, 0.43f, 0.5f);
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(50f, 200f, 0f);
        sun.AddComponent<Light>();

        var ground = scene.CreateObject("Ground");
        ground.AddComponent(new MeshRenderer
        {
            Mesh = Primitives.Plane(Columns * Spacing + 40f, Rows * Spacing + 40f),
            Material = new Material("Ground", GroundColor),
            CastShadows = false,
            IsStatic = true,
        });

        // Boxes with the same index share one Material instance, so the scene holds 30 box
        // materials, not 3,000.
        var materials = new Material[MaterialCount];
        for (int i = 0; i < MaterialCount; i++)
            materials[i] = new Material("Box " + i, BoxColor(i));
        for (int i = 0; i < Columns * Rows; i++)
        {
            var (position, rotation, scale, material) = BoxPlacement(i);
            var box = scene.CreateObject("Box " + i);
            box.Transform.LocalPosition = position;
            box.Transform.LocalRotation = rotation;
            box.Transform.LocalScale = scale;
            // Even indices are static, which splits the yard into 1,500 static and 1,500 movable
            // boxes.
            box.AddComponent(new MeshRenderer { Mesh = Primitives.UnitCube, Material = materials[material], IsStatic = i % 2 == 0 });
        }

        var camera = scene.CreateObject("Camera");
        camera.Transform.Position = CameraPosition;
        camera.Transform.LookAt(CameraTarget, Vector3.UnitY);
        // The farthest ground corner is about 211 m from the camera, well inside the far plane.
        camera.AddComponent(new Camera { FieldOfView = FieldOfView, FarClip = 600f });
    }

    /// <summary>The bare loop's shaders: one directional light and an ambient colour, nothing else.</summary>
    internal const string BareVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// MeasureBare and BareScene look up lightDirection and ambientColor by name, so renaming
    /// either here means changing both. Faces turned away from the light get a direct term of zero
    /// and show ambient only.
    /// </summary>
    internal const string BareFragmentShader = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            float direct = max(dot(normalize(fragNormal), -lightDirection), 0.0);
            finalColor = vec4(colDiffuse.rgb * (ambientColor + vec3(direct)), 1.0);
        }
        """;
}

using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Groundworks.Desktop.Rendering;

/// <summary>
/// The device rating's drawing part on the real graphics driver: a few frames of a small yard (a ground plane and
/// a few hundred lit boxes, about the draw calls and fill of a level's view at the default frame size) drawn
/// with the game's lit shader into an off-screen frame, each finished on the GPU and timed. Also reads the
/// driver's renderer name. Both need the window's GL context on the calling thread.
/// </summary>
internal static unsafe class GlRating
{
    private const int GlRenderer = 0x1F01;
    private const int FrameWidth = 960, FrameHeight = 540;
    private const int Boxes = 240;
    private const int Frames = 6;

    /// <summary>A frame of this scene in this many milliseconds scores 50, a current desktop; the score falls in proportion.</summary>
    private const double ReferenceMilliseconds = 2.5;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern byte* GetStringLinux(int name);

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void FinishLinux();

    [DllImport("opengl32", EntryPoint = "glGetString")]
    private static extern byte* GetStringWindows(int name);

    [DllImport("opengl32", EntryPoint = "glFinish")]
    private static extern void FinishWindows();

    /// <summary>The driver's renderer string (for example "llvmpipe (LLVM 15.0.7, 256 bits)"), or "" when it cannot be read.</summary>
    public static string RendererName()
    {
        if (!Raylib.IsWindowReady())
            return "";
        try
        {
            byte* s = OperatingSystem.IsWindows() ? GetStringWindows(GlRenderer) : OperatingSystem.IsLinux() ? GetStringLinux(GlRenderer) : null;
            return s == null ? "" : Marshal.PtrToStringUTF8((nint)s) ?? "";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    private static bool _finishMissing;

    /// <summary>Waits until the GPU has done everything asked so far; without glFinish, until raylib's batch is sent.</summary>
    private static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        if (_finishMissing)
            return;
        try
        {
            if (OperatingSystem.IsWindows())
                FinishWindows();
            else if (OperatingSystem.IsLinux())
                FinishLinux();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _finishMissing = true;
        }
    }

    /// <summary>The drawing score (a current desktop about 50), or 0 without a window.</summary>
    public static float Measure()
    {
        if (!Raylib.IsWindowReady())
            return 0f;
        var target = Raylib.LoadRenderTexture(FrameWidth, FrameHeight);
        var lit = new LitProgram(LitVariant.PerObject);
        var cube = Raylib.GenMeshCube(1f, 1f, 1f);
        var ground = Raylib.GenMeshPlane(120f, 120f, 8, 8);
        try
        {
            lit.SetFrame(new FrameUniforms
            {
                LightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)),
                LightColor = new Vector3(1f, 0.96f, 0.88f),
                AmbientColor = new Vector3(0.42f, 0.45f, 0.5f),
                ViewPosition = new Vector3(0f, 30f, -60f),
                FogColor = new Vector3(0.7f, 0.78f, 0.86f),
                FogParams = new Vector3(120f, 1f / 330f, 1f),
                LightViewProjection = Matrix4x4.Identity,
            });
            lit.SetObject(Vector3.Zero, new Vector4(0f, 0f, 1f, 1f), unlit: false, receiveShadows: false, transparent: false);
            var camera = new Camera3D(new Vector3(0f, 30f, -60f), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
            var times = new double[Frames];
            for (int f = -1; f < Frames; f++)
            {
                Finish();
                long start = Stopwatch.GetTimestamp();
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(new Color(190, 214, 235, 255));
                Raylib.BeginMode3D(camera);
                lit.SetAlbedo(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1 }, new Color(110, 130, 90, 255));
                Raylib.DrawMesh(ground, lit.Material, Matrix4x4.Identity);
                for (int i = 0; i < Boxes; i++)
                {
                    float x = (i % 20 - 10) * 5f, z = (i / 20 - 6) * 5f;
                    float h = 1f + (i * 7 % 5);
                    lit.SetAlbedo(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1 },
                        new Color((byte)(120 + i * 37 % 120), (byte)(100 + i * 53 % 140), (byte)(90 + i * 71 % 150), (byte)255));
                    var m = Matrix4x4.Transpose(Matrix4x4.CreateScale(2f, h, 2f) * Matrix4x4.CreateTranslation(x, h * 0.5f, z));
                    Raylib.DrawMesh(cube, lit.Material, m);
                }
                Raylib.EndMode3D();
                Raylib.EndTextureMode();
                Finish();
                if (f >= 0)
                    times[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            Array.Sort(times);
            double median = (times[Frames / 2 - 1] + times[Frames / 2]) * 0.5;
            return (float)Math.Round(50.0 * ReferenceMilliseconds / Math.Max(0.05, median), 2);
        }
        finally
        {
            Raylib.UnloadMesh(cube);
            Raylib.UnloadMesh(ground);
            lit.Dispose();
            Raylib.UnloadRenderTexture(target);
        }
    }
}

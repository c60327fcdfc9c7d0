using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Groundworks.Engine;

/// <summary>
/// A short measured score of this machine: a processor part (a fixed mix of arithmetic, timed) and a drawing
/// part, each about 40 ms. The drawing part is the host's when it has one (<see cref="MeasureDrawing"/>: a
/// window host times real frames on its graphics driver); otherwise it fills and blends a pixel buffer, the
/// work a frame's fragments cost. A host that names its renderer (<see cref="RendererName"/>) as a software
/// rasteriser caps the score at <see cref="SoftwareRendererCap"/>, a slow machine, however fast the processor.
/// A score of 30 or more is a comfortable desktop; 15 or less a slow machine. The score is cached in the store
/// under the rating's own keys, so later starts reuse it until the program version, the processor count or the
/// renderer changes.
/// </summary>
public sealed class DeviceRating
{
    public const string ScoreKey = "Device Rating: Score";
    public const string CpuKey = "Device Rating: Processor";
    public const string DrawingKey = "Device Rating: Drawing";
    public const string SignatureKey = "Device Rating: Machine";

    private static readonly ConditionalWeakTable<Runtime, DeviceRating> Ratings = new();

    private readonly Runtime _runtime;

    private DeviceRating(Runtime runtime) => _runtime = runtime;

    public static DeviceRating For(Runtime runtime) => Ratings.GetValue(runtime, static r => new DeviceRating(r));

    /// <summary>Replaces the measurement (tests, and hosts that know better); its result is used as the total score.</summary>
    public Func<float>? Measure { get; set; }

    /// <summary>
    /// The drawing part measured by the host on its real renderer, on the same scale as the built-in one (a
    /// current desktop about 50); null for the built-in pixel loop.
    /// </summary>
    public Func<float>? MeasureDrawing { get; set; }

    /// <summary>The graphics driver's name as the host reads it ("" when unknown); part of the cache's machine signature.</summary>
    public string RendererName { get; set; } = "";

    /// <summary>Highest score of a machine that draws with a software rasteriser.</summary>
    public const float SoftwareRendererCap = 12f;

    /// <summary>True when <paramref name="renderer"/> names a rasteriser that runs on the processor (Mesa's llvmpipe, softpipe, swrast, SwiftShader, Windows' basic renderer).</summary>
    public static bool IsSoftwareRenderer(string renderer)
    {
        if (string.IsNullOrEmpty(renderer))
            return false;
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
                return true;
        return false;
    }

    private static readonly string[] SoftwareNames = { "llvmpipe", "softpipe", "swrast", "SwiftShader", "software rasterizer", "Basic Render" };

    /// <summary>Milliseconds each part of the measurement runs.</summary>
    public int PartMilliseconds { get; set; } = 40;

    public float CpuScore { get; private set; }

    public float DrawingScore { get; private set; }

    /// <summary>Total score of the last detection.</summary>
    public float TotalScore { get; private set; }

    /// <summary>True when the last detection measured rather than read the cache.</summary>
    public bool Measured { get; private set; }

    private string Signature => _runtime.Platform.Version + "/" + Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture)
        + (RendererName.Length > 0 ? "/" + RendererName : "");

    /// <summary>Detects the score: from the cache when it is for this machine, otherwise measured and cached.</summary>
    public float Detect()
    {
        var store = _runtime.Store;
        if (Measure != null)
        {
            Measured = true;
            TotalScore = Measure();
            return TotalScore;
        }
        if (store.GetString(SignatureKey, "") == Signature && store.HasKey(ScoreKey))
        {
            Measured = false;
            CpuScore = store.GetFloat(CpuKey, 0);
            DrawingScore = store.GetFloat(DrawingKey, 0);
            TotalScore = store.GetFloat(ScoreKey, 0);
            return TotalScore;
        }
        Measured = true;
        CpuScore = MeasureCpu(PartMilliseconds);
        DrawingScore = MeasureDrawing != null ? MathF.Round(MeasureDrawing(), 2) : MeasurePixelFill(PartMilliseconds);
        TotalScore = MathF.Round((CpuScore + DrawingScore) * 0.5f, 2);
        if (IsSoftwareRenderer(RendererName))
            TotalScore = MathF.Min(TotalScore, SoftwareRendererCap);
        store.SetFloat(CpuKey, CpuScore);
        store.SetFloat(DrawingKey, DrawingScore);
        store.SetFloat(ScoreKey, TotalScore);
        store.SetString(SignatureKey, Signature);
        return TotalScore;
    }

    // Rounds of a fixed mix of multiply-adds, square roots and sines per millisecond, scaled so a current
    // desktop core scores about 50.
    private static float MeasureCpu(int milliseconds)
    {
        long rounds = 0;
        double x = 1.0001, acc = 0;
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            for (int i = 0; i < 2000; i++)
            {
                x = x * 1.0000001 + 0.0000003;
                acc += Math.Sqrt(x + i) * Math.Sin(acc * 1e-9 + i);
            }
            rounds++;
        }
        double perMs = rounds / Math.Max(1e-3, watch.Elapsed.TotalMilliseconds);
        GC.KeepAlive(acc);
        return (float)Math.Round(perMs * 3.2, 2);
    }

    // 640×360 frames of alpha-blended fill per millisecond, scaled so a current desktop scores about 50.
    private static float MeasurePixelFill(int milliseconds)
    {
        const int w = 640, h = 360;
        var frame = new uint[w * h];
        long frames = 0;
        uint colour = 0x80406080;
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            uint c = colour + (uint)frames;
            for (int i = 0; i < frame.Length; i++)
            {
                uint d = frame[i];
                frame[i] = ((d & 0xFEFEFEFE) >> 1) + ((c & 0xFEFEFEFE) >> 1);
            }
            frames++;
        }
        double perMs = frames / Math.Max(1e-3, watch.Elapsed.TotalMilliseconds);
        GC.KeepAlive(frame);
        return (float)Math.Round(perMs * 18.0, 2);
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Groundworks.Engine;

/// <summary>
/// A short measured score of this machine: a processor part (a fixed mix of arithmetic, timed) and a drawing
/// part (filling and blending a pixel buffer, the work a frame's fragments cost), each about 40 ms. A score of
/// 30 or more is a comfortable desktop; 15 or less a slow machine. The score is cached in the store under the
/// rating's own keys, so later starts reuse it until the program version or the processor count changes.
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

    /// <summary>Milliseconds each part of the measurement runs.</summary>
    public int PartMilliseconds { get; set; } = 40;

    public float CpuScore { get; private set; }

    public float DrawingScore { get; private set; }

    /// <summary>Total score of the last detection.</summary>
    public float TotalScore { get; private set; }

    /// <summary>True when the last detection measured rather than read the cache.</summary>
    public bool Measured { get; private set; }

    private string Signature => _runtime.Platform.Version + "/" + Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture);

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
        DrawingScore = MeasureDrawing(PartMilliseconds);
        TotalScore = MathF.Round((CpuScore + DrawingScore) * 0.5f, 2);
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
        return (float)Math.Round(perMs / 4.0, 2);
    }

    // 640×360 frames of alpha-blended fill per millisecond, scaled so a current desktop scores about 50.
    private static float MeasureDrawing(int milliseconds)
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
        return (float)Math.Round(perMs * 25.0, 2);
    }
}

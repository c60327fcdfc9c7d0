using Groundworks.Engine;

namespace Groundworks.Bench;

/// <summary>The device rating's parts on this machine (a fresh measurement each run, no cache).</summary>
public static class QualityBench
{
    public static void Run(Action<string, double, string> report)
    {
        using var runtime = new Runtime(KeyValueStore.InMemory(), new Log());
        var rating = DeviceRating.For(runtime);
        float total = rating.Detect();
        report("quality.rating.processor", rating.CpuScore, "points");
        report("quality.rating.drawing", rating.DrawingScore, "points");
        report("quality.rating.total", total, "points");
    }
}

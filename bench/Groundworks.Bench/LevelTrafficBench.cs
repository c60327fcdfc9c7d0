using System.Diagnostics;
using Groundworks.Content;
using Groundworks.Content.Levels;
using Groundworks.Engine;

namespace Groundworks.Bench;

/// <summary>
/// A headless frame of every level whose file puts cars on its public roads, with that traffic and the
/// level's first vehicle standing at its place (goal 1 ms, 0 B): the main levels as a player finds them.
/// </summary>
public static class LevelTrafficBench
{
    public static void Run(Action<string, double, string> report, bool quick, IReadOnlyCollection<string>? only = null, int frameCount = 0)
    {
        foreach (var file in LevelLibrary.Files)
        {
            string scene = LevelLibrary.SceneOf(file)!;
            if (only is { Count: > 0 } && !only.Contains(scene))
                continue;
            var level = LevelLibrary.Load(scene);
            if (level.TrafficCars == 0)
                continue;
            using var rt = new Runtime(KeyValueStore.InMemory(), new Log());
            GameContent.Register(rt);
            rt.LoadSceneNow(scene, s => LevelLoader.Build(s, level));
            Warmup.Run(_ => rt.Frame(1 / 60f));
            var traffic = rt.Scene.FindComponent<TrafficSystem>();

            int frames = frameCount > 0 ? frameCount : quick ? 300 : 1200;
            var samples = new double[frames];
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                rt.Frame(1 / 60f);
                samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            string key = scene.Replace(' ', '.').ToLowerInvariant();
            report(key + ".traffic.frame.median", Stats.Median(samples), "ms");
            report(key + ".traffic.frame.alloc", allocated / (double)frames, "B/frame");
            report(key + ".traffic.cars_on_road", traffic?.Cars.Count(c => c.OnRoad) ?? 0, "cars");
        }
    }
}

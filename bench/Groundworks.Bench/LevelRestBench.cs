/*
 * Loads each listed level into its own in-memory runtime, warms it up, then times 1200 single
 * frames and reports their median.
 */
using System.Diagnostics;
using Groundworks.Content;
using Groundworks.Content.Levels;
using Groundworks.Engine;

namespace Groundworks.Bench;

/// <summary>A headless frame of each main level with its piles, as a player finds it (every heap at rest).</summary>
public static class LevelRestBench
{
    public static void Run(Action<string, double, string> report)
    {
        foreach (var scene in new[] { "Level 1", "Level 2", "Level 3", "Level 4", "Level 6" })
        {
            using var rt = new Runtime(KeyValueStore.InMemory(), new Log());
            GameContent.Register(rt);
            var level = LevelLibrary.Load(scene);
            rt.LoadSceneNow(scene, s => LevelLoader.Build(s, level));
            Warmup.Run(_ => rt.Frame(1 / 60f));
            // 1200 frames at 1/60 s cover 20 seconds of game time. Taking the median keeps a few
            // slow frames, such as those hit by a garbage collection, from shifting the result.
            var samples = new double[1200];
            for (int i = 0; i < samples.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                rt.Frame(1 / 60f);
                samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            report(scene.Replace(' ', '.').ToLowerInvariant() + ".rest.frame.median", Stats.Median(samples), "ms");
        }
    }
}

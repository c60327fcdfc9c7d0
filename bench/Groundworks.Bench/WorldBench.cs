using System.Diagnostics;
using Groundworks.Content;
using Groundworks.Content.Levels;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Bench;

/// <summary>
/// A checkpoint of a level's world state (written and committed to the store file, as at the end of the
/// frame that wrote it) in the transport yard, a headless frame of the traffic yard with road traffic, and
/// a headless frame of the largest tutorial level with road traffic on its roads (goal 1 ms).
/// </summary>
public static class WorldBench
{
    public static void Run(Action<string, double, string> report)
    {
        Checkpoint(report);
        Traffic(report);
        TutorialTraffic(report);
    }

    /// <summary>Tutorial 10: of the tutorials, the most objects and colliders (a crane, its cargo and their places).</summary>
    public const string LargestTutorial = "Level 17";

    /// <summary>Cars on the tutorial's roads; the traffic yard's count.</summary>
    public const int TutorialCars = 6;

    private static void Checkpoint(Action<string, double, string> report)
    {
        string dir = Path.Combine(Path.GetTempPath(), "groundworks-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            using var store = KeyValueStore.Open(Path.Combine(dir, "store.db"), new Log());
            using var rt = new Runtime(store, new Log());
            rt.Platform.DeveloperMode = true;
            GameContent.Register(rt);
            rt.LoadSceneNow(TransportYardScene.Name);
            for (int i = 0; i < 90; i++)
                rt.Frame(1 / 60f);
            var gm = rt.Scene.FindComponent<GameManager>()!;

            const int runs = 200;
            var samples = new double[runs];
            for (int i = 0; i < runs; i++)
            {
                // Move a machine a little so every checkpoint writes changed values.
                gm.spawnedVehicles[8].Transform.Position += new System.Numerics.Vector3(0.001f, 0f, 0f);
                long t0 = Stopwatch.GetTimestamp();
                gm.savePositions();
                store.Commit();
                samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            report("world.checkpoint.median", Stats.Median(samples), "ms");
            report("world.checkpoint.keys", store.Keys.Count, "keys");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static void Traffic(Action<string, double, string> report)
    {
        using var rt = new Runtime(KeyValueStore.InMemory(), new Log());
        rt.Platform.DeveloperMode = true;
        GameContent.Register(rt);
        rt.LoadSceneNow(TrafficYardScene.Name);
        Warmup.Run(_ => rt.Frame(1 / 60f));
        var traffic = rt.Scene.FindComponent<TrafficSystem>()!;

        const int frames = 1200;
        var samples = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.Frame(1 / 60f);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        report("traffic.frame.median", Stats.Median(samples), "ms");
        report("traffic.frame.alloc", allocated / (double)frames, "B/frame");
        report("traffic.cars_on_road", traffic.Cars.Count(c => c.OnRoad), "cars");
    }

    private static void TutorialTraffic(Action<string, double, string> report)
    {
        using var rt = new Runtime(KeyValueStore.InMemory(), new Log());
        GameContent.Register(rt);
        var level = LevelLibrary.Load(LargestTutorial);
        rt.LoadSceneNow(LargestTutorial, scene =>
        {
            var parts = LevelLoader.Build(scene, level);
            // The tutorials' files ask for no cars; the loader puts the traffic on the level's roads, so set a count.
            parts.GameManager.totalTrafficCars = TutorialCars;
        });
        Warmup.Run(_ => rt.Frame(1 / 60f));
        var traffic = rt.Scene.FindComponent<TrafficSystem>();

        const int frames = 1200;
        var samples = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.Frame(1 / 60f);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        string key = "tutorial." + LargestTutorial.Replace(' ', '.').ToLowerInvariant();
        report(key + ".traffic.frame.median", Stats.Median(samples), "ms");
        report(key + ".traffic.frame.alloc", allocated / (double)frames, "B/frame");
        report(key + ".traffic.cars_on_road", traffic?.Cars.Count(c => c.OnRoad) ?? 0, "cars");
    }
}

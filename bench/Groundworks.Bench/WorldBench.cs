using System.Diagnostics;
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Bench;

/// <summary>
/// A checkpoint of a level's world state (written and committed to the store file, as at the end of the
/// frame that wrote it) in the transport yard, and a headless frame of the traffic yard with road traffic.
/// </summary>
public static class WorldBench
{
    public static void Run(Action<string, double, string> report)
    {
        Checkpoint(report);
        Traffic(report);
    }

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
        for (int i = 0; i < 300; i++)
            rt.Frame(1 / 60f);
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
}

using System.Diagnostics;
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Bench;

/// <summary>A headless frame of the test yard with all ten machines, one of them driven at speed.</summary>
public static class YardBench
{
    public static void Run(Action<string, double, string> report)
    {
        using var rt = new Runtime(KeyValueStore.InMemory(), new Log());
        rt.Platform.DeveloperMode = true;
        GameContent.Register(rt);
        var build = Stopwatch.StartNew();
        rt.LoadSceneNow(YardScene.Name);
        report("yard.build", build.Elapsed.TotalMilliseconds, "ms");
        var gm = rt.Scene.FindComponent<GameManager>()!;
        for (int i = 0; i < 30; i++)
            rt.Frame(1 / 60f);
        gm.selectVehicle(0, dontSave: true);
        rt.Input.SetKey(Key.W, true);
        rt.Input.SetKey(Key.D, true);
        for (int i = 0; i < 240; i++)
            rt.Frame(1 / 60f);

        // Weave left and right so the machine keeps turning and never parks against a wall.
        void Weave(int i)
        {
            if (i % 180 == 0)
            {
                bool right = (i / 180) % 2 == 0;
                rt.Input.SetKey(Key.D, right);
                rt.Input.SetKey(Key.A, !right);
            }
        }
        Warmup.Run(i =>
        {
            Weave(i);
            rt.Frame(1 / 60f);
        }, least: 0);

        const int frames = 1200;
        var samples = new double[frames];
        double speedSum = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            Weave(i);
            long t0 = Stopwatch.GetTimestamp();
            rt.Frame(1 / 60f);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            speedSum += gm.getSpeed();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        report("yard.frame.median", Stats.Median(samples), "ms");
        report("yard.frame.alloc", allocated / (double)frames, "B/frame");
        report("yard.driven.mean_speed", speedSum / frames, "km/h");
    }
}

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
        // A first yard, driven the same way until the JIT has settled, warms the code; the second is measured.
        using (var warm = Open(report))
        {
            var gm = Start(warm);
            Warmup.Run(i => Step(warm, gm, i), least: 0);
        }
        using var rt = Open(null);
        var manager = Start(rt);

        const int frames = 1200;
        var samples = new double[frames];
        double speedSum = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Step(rt, manager, i);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            speedSum += manager.getSpeed();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        report("yard.frame.median", Stats.Median(samples), "ms");
        report("yard.frame.alloc", allocated / (double)frames, "B/frame");
        report("yard.driven.mean_speed", speedSum / frames, "km/h");
    }

    /// <summary>Opens the yard; the first (cold) build is the one reported.</summary>
    private static Runtime Open(Action<string, double, string>? report)
    {
        var rt = new Runtime(KeyValueStore.InMemory(), new Log());
        rt.Platform.DeveloperMode = true;
        GameContent.Register(rt);
        var build = Stopwatch.StartNew();
        rt.LoadSceneNow(YardScene.Name);
        report?.Invoke("yard.build", build.Elapsed.TotalMilliseconds, "ms");
        return rt;
    }

    /// <summary>Lets the yard settle, then drives machine 0 forward and to the right for four seconds.</summary>
    private static GameManager Start(Runtime rt)
    {
        var gm = rt.Scene.FindComponent<GameManager>()!;
        for (int i = 0; i < 30; i++)
            rt.Frame(1 / 60f);
        gm.selectVehicle(0, dontSave: true);
        rt.Input.SetKey(Key.W, true);
        rt.Input.SetKey(Key.D, true);
        for (int i = 0; i < 240; i++)
            rt.Frame(1 / 60f);
        return gm;
    }

    /// <summary>Frame <paramref name="i"/> of the drive: weaving left and right so the machine keeps turning and never parks against a wall.</summary>
    private static void Step(Runtime rt, GameManager gm, int i)
    {
        if (i % 180 == 0)
        {
            bool right = (i / 180) % 2 == 0;
            rt.Input.SetKey(Key.D, right);
            rt.Input.SetKey(Key.A, !right);
        }
        rt.Frame(1 / 60f);
    }
}

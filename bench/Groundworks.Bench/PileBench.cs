using System.Diagnostics;
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Bench;

/// <summary>
/// Forty piles in view of the camera, all easing toward a new fill at once (half heaps, half holes), each
/// with its percentage bar shown (so the bar faces the camera every frame and refreshes every 0.03 s).
/// The share of the piles is the median frame of that scene minus the median frame of the same scene
/// without the pile behaviours; allocations are counted over the measured frames of the pile scene.
/// </summary>
public static class PileBench
{
    private const int Piles = 40;
    private const int WarmupFrames = 300;
    private const int Frames = 2400;

    public static void Run(Action<string, double, string> report)
    {
        var (withPiles, bytesPerFrame) = Measure(withBehaviours: true);
        var (bare, _) = Measure(withBehaviours: false);
        report("piles.40easing.frame.median", withPiles, "ms");
        report("piles.40easing.share.median", Math.Max(0, withPiles - bare), "ms");
        report("piles.40easing.alloc", bytesPerFrame, "B/frame");
    }

    private static (double MedianMs, double BytesPerFrame) Measure(bool withBehaviours)
    {
        using var rt = new Runtime(KeyValueStore.InMemory(), new Log());
        var piles = new List<DumpController>();
        rt.LoadSceneNow("Level 1", s => Build(s, withBehaviours, piles));
        rt.Frame(1 / 60f);

        for (int i = 0; i < piles.Count; i++)
        {
            // Slow easing keeps every pile moving through the whole run.
            piles[i].setDumpFill(30f + i);
            piles[i].showPercentageBar(true);
        }
        for (int i = 0; i < WarmupFrames; i++)
            rt.Frame(1 / 60f);

        var samples = new double[Frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.Frame(1 / 60f);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        foreach (var pile in piles)
        {
            if (pile.dumpUpdateRoutine == null || pile.percentageBar?.ActiveSelf != true)
                throw new InvalidOperationException($"Pile '{pile.uniqueID}' stopped easing or hid its bar during the measurement.");
        }
        return (Stats.Median(samples), allocated / (double)Frames);
    }

    private static void Build(Scene s, bool withBehaviours, List<DumpController> piles)
    {
        s.CreateObject("Task Manager").AddComponent<TaskManager>();
        var camera = s.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0, 25, -45);
        camera.Transform.LookAt(new Vector3(0, 0, 10), Vector3.UnitY);
        camera.AddComponent<Camera>();
        var look = new Material("Pile", Color.White);
        var sites = s.CreateObject("Sites");
        for (int i = 0; i < Piles; i++)
        {
            var site = sites.AddChild("Dump " + i + " Site");
            site.Transform.LocalPosition = new Vector3((i % 8 - 3.5f) * 7f, 0, i / 8 * 7f);
            var pile = site.AddChild("Dump " + i);
            pile.Label = DumpController.DumpControllerLabel;
            pile.Transform.LocalScale = new Vector3(4, 2, 4);
            pile.AddComponent(new MeshRenderer { Mesh = Primitives.UnitCube, Material = look });
            if (!withBehaviours)
                continue;
            piles.Add(pile.AddComponent(new DumpController
            {
                uniqueID = "Dump " + i,
                hole = i % 2 == 1,
                speed = 0.1f,
                percentageBarWait = Wait.Seconds(1e6f),
                onceTaskSuccessString = "Dump " + i + " Once",
                fillTaskSuccessString = "Dump " + i + " Filled",
                emptyTaskSuccessString = "Dump " + i + " Emptied",
            }));
        }
    }
}

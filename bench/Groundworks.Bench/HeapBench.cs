using System.Diagnostics;
using Groundworks.Content;
using Groundworks.Content.Levels;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Bench;

/// <summary>
/// A worked heap: in Level 1, the quarry's heap is bitten (a load taken where a bucket enters) and then
/// tipped onto (a load landing on its flank), over and over; each time its shape passes run (every 0.03 s,
/// as in the game) until it rests. Reported: the shape's passes plus the refit of its collider, per frame
/// while worked (goal 0.1 ms), and the passes run while at rest (goal 0); then what finding the ground
/// under the heaps costs at a level's start.
/// </summary>
public static class HeapBench
{
    public static void Run(Action<string, double, string> report)
    {
        using var rt = new Runtime(KeyValueStore.InMemory(), new Log());
        GameContent.Register(rt);
        var level = LevelLibrary.Load("Level 1");
        rt.LoadSceneNow("Level 1", s => LevelLoader.Build(s, level));
        Warmup.Run(_ => rt.Frame(1 / 60f), least: 120);
        var physics = PhysicsWorld.Of(rt.Scene!);
        DumpController? pile = null;
        foreach (var p in rt.Scene!.FindComponents<DumpController>())
            if (p.uniqueID == "Quarry Dump")
                pile = p;
        var surface = pile!.heapSurface!;
        surface.Enabled = false; // the bench runs its passes itself, timed
        var site = surface.SceneObject.Transform.Position;
        if (!physics.Raycast(site + new System.Numerics.Vector3(0f, 30f, 0f), -System.Numerics.Vector3.UnitY, 60f, out var hit) || hit.Collider is not HeightFieldCollider)
            throw new InvalidOperationException($"The heap's surface is not solid at {site}: hit {hit.Collider?.SceneObject.Name}.");

        // Two rounds first, so the passes run compiled as in a game that has been worked for a while.
        for (int warm = 0; warm < 2; warm++)
        {
            surface.workAt(site + new System.Numerics.Vector3(0f, 1f, -5f));
            pile.setDumpFill(75f);
            for (int i = 0; i < 600 && !(i > 0 && surface.resting); i++)
            {
                if (i % 2 == 0)
                    surface.pass();
                rt.Frame(1 / 60f);
            }
            pile.setDumpFill(100f);
            for (int i = 0; i < 600 && !(i > 0 && surface.resting); i++)
            {
                if (i % 2 == 0)
                    surface.pass();
                rt.Frame(1 / 60f);
            }
        }

        long shapeTicks = 0;
        long refitBefore = physics.HeightFieldRefitTicks;
        int workedFrames = 0, frame = 0;
        var perFrame = new List<double>();
        for (int cycle = 0; cycle < 24; cycle++)
        {
            bool bite = cycle % 2 == 0;
            surface.workAt(site + new System.Numerics.Vector3(bite ? 0f : 2f, 1f, bite ? -5f : 5f));
            pile.setDumpFill(bite ? 75f : 100f);
            for (int i = 0; i < 600; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                long r0 = physics.HeightFieldRefitTicks;
                if (frame++ % 2 == 0)
                    surface.pass();
                long shape = Stopwatch.GetTimestamp() - t0;
                rt.Frame(1 / 60f);
                long refit = physics.HeightFieldRefitTicks - r0;
                shapeTicks += shape;
                workedFrames++;
                perFrame.Add((shape + refit) * 1000.0 / Stopwatch.Frequency);
                if (surface.resting)
                    break;
            }
        }
        long refitTicks = physics.HeightFieldRefitTicks - refitBefore;
        double total = (shapeTicks + refitTicks) * 1000.0 / Stopwatch.Frequency;
        perFrame.Sort();
        report("heaps.worked.shape.mean", shapeTicks * 1000.0 / Stopwatch.Frequency / workedFrames, "ms/frame");
        report("heaps.worked.refit.mean", refitTicks * 1000.0 / Stopwatch.Frequency / workedFrames, "ms/frame");
        report("heaps.worked.update.mean", total / workedFrames, "ms/frame");
        report("heaps.worked.update.p95", perFrame[(int)(perFrame.Count * 0.95)], "ms/frame");
        report("heaps.worked.frames", workedFrames, "frames");
        report("heaps.worked.cells", physics.HeightFieldCellsRefitted / (double)workedFrames, "cells/frame");
        report("heaps.worked.cells.total", physics.HeightFieldCellsRefitted, "cells");
        report("heaps.worked.update.max", perFrame[^1], "ms");
        report("heaps.worked.treeupdates", physics.HeightFieldTreeUpdates / (double)workedFrames, "updates/frame");

        // At rest: the game's own updates run no pass and refit nothing.
        surface.Enabled = true;
        int passes = surface.passes;
        long refitRest = physics.HeightFieldRefitTicks;
        for (int i = 0; i < 600; i++)
            rt.Frame(1 / 60f);
        report("heaps.rest.passes", surface.passes - passes, "passes");
        report("heaps.rest.refit", (physics.HeightFieldRefitTicks - refitRest) * 1000.0 / Stopwatch.Frequency, "ms");
        StartCost(report);
    }

    /// <summary>What the heaps add to a level's start: finding the ground under every heap of Level 2 (ten piles).</summary>
    private static void StartCost(Action<string, double, string> report)
    {
        using var rt = new Runtime(KeyValueStore.InMemory(), new Log());
        GameContent.Register(rt);
        var level = LevelLibrary.Load("Level 2");
        rt.LoadSceneNow("Level 2", s => LevelLoader.Build(s, level));
        for (int i = 0; i < 30; i++)
            rt.Frame(1 / 60f);
        var surfaces = rt.Scene!.FindComponents<HeapSurface>();
        var samples = new double[15];
        for (int r = 0; r < samples.Length; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            foreach (var s in surfaces)
                s.findGround();
            samples[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            rt.Frame(1 / 60f);
        }
        report("heaps.start.level2.ground.median", Stats.Median(samples), "ms");
        report("heaps.start.level2.surfaces", surfaces.Count, "surfaces");
    }
}

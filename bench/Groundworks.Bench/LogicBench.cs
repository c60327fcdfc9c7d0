/*
 * Measures frame time, trigger work and allocation in two parts. Autopiloted runs first and
 * reports only the bytes allocated per frame while a pilot plays. Run then loads a small set of
 * scenes and steps each at two frame lengths in the same runtime, so the 30 fps round continues
 * from the state the 60 fps round left.
 */
using System.Diagnostics;
using Groundworks.Content;
using Groundworks.Content.Levels;
using Groundworks.Engine;

namespace Groundworks.Bench;

/// <summary>
/// The logic step of a window frame: a level's frames run headless at 60 and at 30 frames per second (one and
/// two fixed steps), with the share of the trigger pass and the shapes it looked at per step.
/// </summary>
public static class LogicBench
{
    public static void Run(Action<string, double, string> report, bool quick)
    {
        Autopiloted(report, quick);
        var scenes = new List<string> { "Level 17", YardScene.Name };
        // Picks the level with the biggest file. Level 17 is left out because it is already
        // listed, and files without a scene are skipped; if none remain, the default tuple has a
        // null Scene, which the next check catches.
        var largest = LevelLibrary.Files.Select(f => (Scene: LevelLibrary.SceneOf(f), Size: LevelLibrary.Bytes(f).Length))
            .Where(x => x.Scene != null && x.Scene != "Level 17").OrderByDescending(x => x.Size).FirstOrDefault();
        if (largest.Scene != null)
            scenes.Add(largest.Scene);
        int frames = quick ? 200 : 900;
        foreach (var name in scenes)
        {
            using var rt = new Runtime(KeyValueStore.InMemory(), new Log());
            rt.Platform.DeveloperMode = true;
            GameContent.Register(rt);
            rt.LoadSceneNow(name);
            Warmup.Run(_ => rt.Frame(1 / 60f), least: 120, maxSeconds: 15);
            string key = "logic." + name.Replace(" ", "").ToLowerInvariant();
            foreach (int fps in new[] { 60, 30 })
            {
                var physics = rt.Scene.Physics as PhysicsWorld;
                // These counters keep running across rounds, so their starting values are
                // subtracted later.
                long ticks0 = physics?.TriggerPassTicks ?? 0, cand0 = physics?.TriggerCandidates ?? 0;
                var samples = new double[frames];
                long alloc = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < frames; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    rt.Frame(1f / fps);
                    samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                }
                alloc = GC.GetAllocatedBytesForCurrentThread() - alloc;
                // Derived from the frame length, not counted: 900 frames at 30 fps stand for 1800
                // steps of 1/60 s.
                double steps = frames * (60.0 / fps);
                report($"{key}.{fps}fps.frame_ms", Stats.Median(samples), "ms");
                if (physics != null)
                {
                    report($"{key}.{fps}fps.trigger_ms_per_frame", (physics.TriggerPassTicks - ticks0) * 1000.0 / Stopwatch.Frequency / frames, "ms");
                    report($"{key}.{fps}fps.trigger_candidates_per_step", (physics.TriggerCandidates - cand0) / steps, "shapes");
                }
                report($"{key}.{fps}fps.alloc", alloc / (double)frames, "B/frame");
            }
        }
    }

    /// <summary>Allocation per frame while the autopilot plays the first levels (its searches of the scene were the cost).</summary>
    private static void Autopiloted(Action<string, double, string> report, bool quick)
    {
        // Ordinal order compares characters, so "Level 10" would come before "Level 2".
        foreach (var name in LevelLibrary.Scenes.OrderBy(n => n, StringComparer.Ordinal).Take(quick ? 2 : 5))
        {
            using var rt = new Runtime(KeyValueStore.InMemory(), new Log());
            GameContent.Register(rt);
            rt.LoadSceneNow(name);
            var pilot = new Content.Piloting.Autopilot(rt, Content.Piloting.AutopilotPlan.ForScene(name));
            pilot.Attach();
            // Up to 600 frames are played unmeasured, which keeps start-up allocations out of the
            // figure.
            for (int i = 0; i < 600 && !pilot.Done; i++)
                rt.Frame(1 / 60f);
            long alloc = GC.GetAllocatedBytesForCurrentThread();
            int frames = 0;
            for (; frames < 1200 && !pilot.Done; frames++)
                rt.Frame(1 / 60f);
            alloc = GC.GetAllocatedBytesForCurrentThread() - alloc;
            // A pilot that finishes during the unmeasured frames leaves frames at 0; the check
            // then reports 0 instead of dividing by zero.
            report($"logic.autopilot.{name.Replace(" ", "").ToLowerInvariant()}.alloc", frames > 0 ? alloc / (double)frames : 0, "B/frame");
        }
    }
}

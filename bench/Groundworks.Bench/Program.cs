using System.Globalization;

namespace Groundworks.Bench;

/// <summary>
/// Runs the benchmarks and prints one line per figure (median over many repetitions).
/// Arguments name the groups to run (frame, store, physics, piles, yard, world, levels, quality, logic, heaps, rest, render, scenes); none runs all
/// but render and scenes, which need a window (run them under Xvfb). "render" runs the boxes yard and the paired game
/// scenes, "scenes" the paired game scenes alone; "--scene=level17" (repeatable) picks scenes by name without spaces.
/// "--all-levels" measures every level at the default settings (shadows off and on), "--probe" what parts of a frame cost;
/// "--quick" runs fewer repetitions as a smoke test. "traffic" and "probe" run only when named: the headless
/// frame of each level with traffic, and a stage-by-stage probe of it; "--level=Level 19" (repeatable) picks levels.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var groups = args.Where(a => !a.StartsWith("--")).ToHashSet(StringComparer.OrdinalIgnoreCase);
        bool all = groups.Count == 0;
        bool quick = args.Contains("--quick");
        // "--frames=N" runs that many measured frames in the traffic group (longer runs for a profiler).
        int frameCount = args.Where(a => a.StartsWith("--frames=", StringComparison.Ordinal)).Select(a => int.Parse(a["--frames=".Length..], CultureInfo.InvariantCulture)).LastOrDefault();
        var levels = args.Where(a => a.StartsWith("--level=", StringComparison.Ordinal)).Select(a => a["--level=".Length..]).ToList();
        var results = new List<(string Name, double Value, string Unit)>();
        void Report(string name, double value, string unit)
        {
            results.Add((name, value, unit));
            Console.WriteLine($"{name,-40} {value.ToString("0.000", CultureInfo.InvariantCulture),12} {unit}");
        }

        var benches = new (string Group, Action<Action<string, double, string>> Run)[]
        {
            ("frame", FrameBench.Run),
            ("store", StoreBench.Run),
            ("store", LeftLevelBench.Run),
            ("physics", PhysicsBench.Run),
            ("piles", PileBench.Run),
            ("yard", YardBench.Run),
            ("world", WorldBench.Run),
            ("levels", r => LevelBench.Run(r, quick)),
            ("quality", QualityBench.Run),
            ("logic", r => LogicBench.Run(r, quick)),
            ("heaps", HeapBench.Run),
            ("rest", LevelRestBench.Run),
        };
        // Picked by name only: the traffic frames of the levels given with --level= (all with traffic if none),
        // and the probe of what parts of those levels' frames cost and allocate.
        if (groups.Contains("traffic"))
            LevelTrafficBench.Run(Report, quick, levels, frameCount);
        FrameProbeBench.Verbose = args.Contains("--probe-verbose");
        if (groups.Contains("probe"))
            FrameProbeBench.Run(Report, levels, quick);
        foreach (var (group, run) in benches)
        {
            if (all || groups.Contains(group))
                run(Report);
        }
        // The renderer needs a window (run it under Xvfb on a machine without a display).
        // The window bench tunes the C heap as the game does, unless told to measure glibc's defaults.
        if ((groups.Contains("render") || groups.Contains("scenes")) && !args.Contains("--heap=default"))
            Report("heap.tuned", Groundworks.Desktop.DesktopStart.TuneHeap() ? 1 : 0, "bool");
        if (groups.Contains("render"))
            RenderBench.Run(Report);
        if (groups.Contains("render") || groups.Contains("scenes"))
        {
            var only = args.Where(a => a.StartsWith("--scene=", StringComparison.Ordinal))
                .Select(a => a["--scene=".Length..].ToLowerInvariant()).ToHashSet();
            SceneRenderBench.Probe = args.Contains("--probe");
            SceneRenderBench.AllLevels = args.Contains("--all-levels");
            SceneRenderBench.ShotFolder = args.FirstOrDefault(a => a.StartsWith("--shots=", StringComparison.Ordinal))?["--shots=".Length..];
            SceneRenderBench.Run(Report, quick, only);
        }
        return 0;
    }
}

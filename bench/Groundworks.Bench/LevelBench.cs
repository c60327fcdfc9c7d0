using System.Diagnostics;
using Groundworks.Content;
using Groundworks.Content.Levels;
using Groundworks.Engine;

namespace Groundworks.Bench;

/// <summary>
/// Building each level scene from its file: reading and checking the file, then building the scene
/// (the shared parts, ten vehicle templates, terrain, roads, scenery, sites); the goal is 150 ms. The
/// first frame after, which makes the physics bodies of the ground and the props, is reported apart.
/// </summary>
public static class LevelBench
{
    public static void Run(Action<string, double, string> report, bool quick)
    {
        int repeats = quick ? 2 : 7;
        foreach (var file in LevelLibrary.Files)
        {
            string scene = LevelLibrary.SceneOf(file)!;
            var bytes = LevelLibrary.Bytes(file);
            var builds = new double[repeats];
            var firsts = new double[repeats];
            for (int i = 0; i < repeats; i++)
            {
                using var rt = new Runtime(KeyValueStore.InMemory(), new Log());
                GameContent.Register(rt);
                long t0 = Stopwatch.GetTimestamp();
                var (level, problems) = LevelLibrary.Read(bytes, file, scene);
                if (level == null || problems.Count > 0)
                    throw new InvalidOperationException($"{file} has problems: {string.Join("; ", problems)}");
                rt.LoadSceneNow(scene, s => LevelLoader.Build(s, level));
                builds[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                long t1 = Stopwatch.GetTimestamp();
                rt.Frame(1 / 60f);
                firsts[i] = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            }
            string key = scene.Replace(' ', '.').ToLowerInvariant();
            report($"{key}.build.median", Stats.Median(builds), "ms");
            report($"{key}.firstframe.median", Stats.Median(firsts), "ms");
        }
        LevelTrafficBench.Run(report, quick);
    }
}

using System.Diagnostics;
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Bench;

/// <summary>
/// What leaving a level costs on the way out: the world as it stands saved under its own keys (every
/// vehicle, pile and cargo, the task's progress, the checkpoint's print) and that store change committed
/// to the file, for the level with the most objects to save. It runs once per quit or level change, so it
/// should stay well under a frame.
/// </summary>
public static class LeftLevelBench
{
    private const int Samples = 25;

    public static void Run(Action<string, double, string> report)
    {
        string directory = Path.Combine(Path.GetTempPath(), $"groundworks-bench-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using var store = KeyValueStore.Open(Path.Combine(directory, "store.db"), new Log());
            foreach (string level in new[] { "Level 6", "Level 2" })
            {
                store.SetInt("Current Task " + level, 0);
                store.SetInt("Current Task Accepted " + level, 0);
                using var rt = new Runtime(store, new Log());
                GameContent.Register(rt);
                rt.LoadSceneNow(level);
                for (int i = 0; i < 60; i++)
                    rt.Frame(1 / 60f);
                var gm = rt.Scene.FindComponent<GameManager>()!;
                var save = new double[Samples];
                var commit = new double[Samples];
                for (int i = 0; i < Samples; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    gm.saveLeftLevel();
                    save[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    long t1 = Stopwatch.GetTimestamp();
                    store.Commit();
                    commit[i] = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
                }
                int keys = store.Keys.Count(k => k.StartsWith(GameManager.ResumePrefix, StringComparison.Ordinal) && k.EndsWith(" - " + level, StringComparison.Ordinal));
                string name = level.Replace(' ', '.').ToLowerInvariant();
                report($"store.left_level_save.{name}", Stats.Median(save), "ms");
                report($"store.left_level_commit.{name}", Stats.Median(commit), "ms");
                report($"store.left_level_keys.{name}", keys, "keys");
            }
        }
        finally
        {
            try
            {
                Directory.Delete(directory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

using Groundworks.Content.Levels;
using Groundworks.Content.Piloting;
using Groundworks.Game;

namespace Groundworks.Tests.Levels;

/// <summary>
/// The tests' level lists, read from what the program carries: a level file or an autopilot plan added to the
/// content shows up in every table built from here without an edit.
/// </summary>
internal static class EmbeddedLevels
{
    /// <summary>The number of every level file the program carries, in file order.</summary>
    public static readonly int[] All = LevelLibrary.Scenes.Select(GlobalManager.parseLevelNumber).ToArray();

    /// <summary>The levels whose file holds a task chain (a lot without tasks is left out).</summary>
    public static readonly int[] WithTasks = LevelLibrary.Files
        .Where(file => LevelLibrary.Read(LevelLibrary.Bytes(file), file, null).Level is { TaskCount: > 0 })
        .Select(file => GlobalManager.parseLevelNumber(LevelLibrary.SceneOf(file)))
        .ToArray();

    /// <summary>The levels with an autopilot plan, each with the budget its plan gives (seconds of game time).</summary>
    public static readonly (int Level, double Budget)[] Planned = AutopilotPlan.PlannedLevels()
        .Select(scene => (GlobalManager.parseLevelNumber(scene), (double)AutopilotPlan.ForScene(scene)!.Budget))
        .ToArray();

    /// <summary>Theory rows of one level number each.</summary>
    public static object[][] Rows(IEnumerable<int> levels) => levels.Select(n => new object[] { n }).ToArray();
}

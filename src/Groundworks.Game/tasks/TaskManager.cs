using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// Stand-in for the level's task controller, so piles and sites can report to it; the full controller
/// replaces this file.
/// </summary>
public sealed class TaskManager : Behaviour
{
    /// <summary>Index of the current task (read by the road repair site).</summary>
    public int currentTask;

    /// <summary>Stand-in only: every task-success string received, in order.</summary>
    public readonly List<string> receivedTaskStrings = new();

    /// <summary>Receives a task-success string from a pile or a load location.</summary>
    public void finishTask(string objectName) => receivedTaskStrings.Add(objectName);
}

using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The task controller of a level: the task dialog, acceptance and completion of tasks. For now it keeps
/// the current task and records the task-success strings that piles and load locations send it.
/// </summary>
public sealed class TaskManager : Behaviour
{
    /// <summary>Starts after the game manager and the user interface, whose level name it reads.</summary>
    public override int StartOrder => -100;

    /// <summary>Index of the current task.</summary>
    public int currentTask;

    /// <summary>How many received strings are kept; places report every 0.03 s while occupied.</summary>
    public const int KeptTaskStrings = 256;

    /// <summary>The task-success strings received, in order: the last <see cref="KeptTaskStrings"/> of them.</summary>
    public readonly List<string> receivedTaskStrings = new(KeptTaskStrings);

    /// <summary>The navigation line; its spline is the route of the current task (one child spline per task).</summary>
    public SplineLine? navigationRoads;

    /// <summary>Effects shown while particular tasks are accepted.</summary>
    public List<ParticleEmitter> taskEffects = new();

    /// <summary>Shows or hides the task dialog.</summary>
    public void showTaskDialog(bool show)
    {
    }

    /// <summary>Accepts the task the dialog offers.</summary>
    public void acceptTask()
    {
    }

    /// <summary>Applies the current task's traffic rule.</summary>
    public void updateTraffic()
    {
    }

    /// <summary>Receives a task-success string from a pile or a load location.</summary>
    public void finishTask(string objectName)
    {
        if (receivedTaskStrings.Count == KeptTaskStrings)
            receivedTaskStrings.RemoveAt(0);
        receivedTaskStrings.Add(objectName);
    }
}

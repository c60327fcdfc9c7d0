using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>The task controller of a level: the task dialog, acceptance and completion of tasks.</summary>
public sealed class TaskManager : Behaviour
{
    /// <summary>Starts after the game manager and the user interface, whose level name it reads.</summary>
    public override int StartOrder => -100;
}

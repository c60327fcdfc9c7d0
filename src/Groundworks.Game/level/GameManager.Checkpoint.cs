namespace Groundworks.Game;

// Placeholder for the world-state checkpoint the task flow writes at every acceptance and advance.
// LEAD: remove this file when merging the world-state work, which defines savePositions in GameManager.World.cs.
public sealed partial class GameManager
{
    /// <summary>Writes a checkpoint of the level's world state.</summary>
    public void savePositions()
    {
    }
}

using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>A respawn point of the "Respawns" hierarchy; re-oriented per task.</summary>
public sealed class RespawnPointController : Behaviour
{
    /// <summary>Entry i: face the opposite way while task i is accepted.</summary>
    public List<bool> flipForTask = new();
}

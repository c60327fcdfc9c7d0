using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>A respawn point of the "Respawns" hierarchy; re-oriented per task.</summary>
public sealed class RespawnPointController : Behaviour
{
}

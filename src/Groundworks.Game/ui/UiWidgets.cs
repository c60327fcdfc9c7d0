using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>The world map camera of the pause menu.</summary>
public sealed class WorldmapCamera : Behaviour
{
}

using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// Stand-in for the level's game manager, so the sites can find it at scene start; the full manager
/// replaces this file.
/// </summary>
public sealed class GameManager : Behaviour
{
}

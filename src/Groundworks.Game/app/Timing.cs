namespace Groundworks.Game;

/// <summary>Time steps the game's components share.</summary>
public static class Timing
{
    /// <summary>
    /// Seconds of game time between the checks that run on a timer instead of every frame: the machine tick,
    /// the driving manager's timed steps, the shell's tick, the piles' updates, the load locations' checks,
    /// the crane hook's levelling, the arrows, the portals, the dashboard needles and the billboards.
    /// </summary>
    public const float CheckInterval = 0.03f;
}

using System.Globalization;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// A respawn point of the "Respawns" hierarchy. Its facing follows the accepted task: for the tasks its
/// <see cref="flipForTask"/> marks it faces the opposite way of its placed yaw, so a respawned vehicle
/// points where that task needs it.
/// </summary>
public sealed class RespawnPointController : Behaviour
{
    public GameManager? gameManager;

    /// <summary>The point's yaw in degrees as placed in the scene.</summary>
    public float originalRotation;

    /// <summary>Writes a log line for every facing it takes.</summary>
    public bool debug;

    /// <summary>Entry i: face the opposite way while task i is accepted.</summary>
    public List<bool> flipForTask = new();

    public override void Start()
    {
        gameManager ??= Scene?.FindComponent<GameManager>();
        originalRotation = Transform.LocalEulerAngles.Y;
        if (debug)
            Log.Info("ORIGINAL ROTATION: " + number(originalRotation));
        Flip();
    }

    /// <summary>
    /// Faces the way the stored accepted task asks for. Before any acceptance, and for tasks beyond the
    /// list, the point keeps the facing it has.
    /// </summary>
    public void Flip()
    {
        if (gameManager == null)
            return;
        int accepted = Runtime.Store.GetInt("Current Task Accepted " + gameManager.currentLevel, -1);
        if (accepted < 0 || accepted >= flipForTask.Count)
            return;
        bool flipped = flipForTask[accepted];
        float yaw = flipped ? originalRotation + 180f : originalRotation;
        Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, yaw, 0f);
        if (!debug)
            return;
        Log.Info(flipped
            ? "FLIPPED: " + number(originalRotation) + "+" + number(180f) + "=" + number(yaw)
            : "DEFAULT: " + number(originalRotation));
    }

    private static string number(float value) => value.ToString(CultureInfo.InvariantCulture);
}

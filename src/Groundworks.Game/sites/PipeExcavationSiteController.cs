using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// A pipe trench across a road: every second the road surface is shown exactly while the trench pile is
/// full, so it returns once the trench is filled and disappears again if it is dug out.
/// </summary>
public sealed class PipeExcavationSiteController : Behaviour
{
    private const float Interval = 1f;

    public SceneObject? roadLayer;

    /// <summary>The trench pile.</summary>
    public DumpController? excavationController;

    /// <summary>Seconds toward the next check.</summary>
    public float updateTime;

    public override void Update()
    {
        updateTime += Time.DeltaTime;
        if (updateTime < Interval)
            return;
        updateTime = 0f;
        if (roadLayer != null && excavationController != null)
            roadLayer.SetActive(excavationController.dumpFill == 100f);
    }
}

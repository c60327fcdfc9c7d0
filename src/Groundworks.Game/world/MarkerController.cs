using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>A map marker: lifts itself high above the world, where only the top-down map cameras see it.</summary>
public sealed class MarkerController : Behaviour
{
    /// <summary>The height every marker sits at.</summary>
    public const float MarkerHeight = 2500f;

    public override void Start()
    {
        var p = Transform.Position;
        p.Y = MarkerHeight;
        Transform.Position = p;
    }
}

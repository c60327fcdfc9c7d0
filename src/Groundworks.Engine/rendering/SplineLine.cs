namespace Groundworks.Engine;

/// <summary>
/// Draws a spline as a flat ribbon a little above the ground (the navigation line on the minimap and the
/// map). <see cref="Source"/> is the spline shown; null draws nothing.
/// </summary>
public sealed class SplineLine : Component
{
    public Spline? Source;

    /// <summary>Ribbon width in metres.</summary>
    public float Width = 2.5f;

    /// <summary>Height of the ribbon above the spline's points.</summary>
    public float Lift = 0.3f;

    public Color Color = new(0.2f, 0.6f, 1f);

    /// <summary>Optional material; when null the ribbon is drawn unlit in <see cref="Color"/>.</summary>
    public Material? Material;

    /// <summary>Layer mask of the cameras that draw the ribbon (all by default).</summary>
    public int CameraMask = ~0;
}

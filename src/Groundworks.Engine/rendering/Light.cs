namespace Groundworks.Engine;

/// <summary>A light. The scene's first directional light is the sun that casts the shadows.</summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Directional;

    public Color Color = new(1f, 0.96f, 0.88f);

    public float Intensity = 1f;

    public bool Shadows = true;

    /// <summary>Reach of a point light in metres.</summary>
    public float Range = 10f;
}

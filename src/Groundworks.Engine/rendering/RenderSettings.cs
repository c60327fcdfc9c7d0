namespace Groundworks.Engine;

/// <summary>Ambient light, fog and sky of a scene.</summary>
public sealed class RenderSettings
{
    public Color AmbientColor = new(0.42f, 0.45f, 0.5f);

    public bool Fog = true;

    public Color FogColor = new(0.7f, 0.78f, 0.86f);

    public float FogStart = 120f;

    public float FogEnd = 450f;

    public Color SkyTop = new(0.32f, 0.55f, 0.85f);

    public Color SkyHorizon = new(0.75f, 0.84f, 0.92f);

    /// <summary>Rotation of the sky about the vertical axis, in degrees.</summary>
    public float SkyRotation;
}

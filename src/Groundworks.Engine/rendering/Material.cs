using System.Numerics;

namespace Groundworks.Engine;

/// <summary>Surface look of a renderer: colour, optional texture with offset and tiling, emission.</summary>
public sealed class Material
{
    private static int _nextId;

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>A process-unique number the renderer batches by.</summary>
    public int Id { get; }

    public string Name { get; set; }

    public Color Color { get; set; }

    public Texture? Texture { get; set; }

    /// <summary>Offset added to texture coordinates (scrolling tracks, conveyor belts).</summary>
    public Vector2 TextureOffset { get; set; }

    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Light the surface gives off by itself (lit lamps).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Drawn without lighting (markers, billboards, sky).</summary>
    public bool Unlit { get; set; }

    /// <summary>Alpha-blended; drawn after the opaque geometry.</summary>
    public bool Transparent { get; set; }

    public Material Clone(string? name = null) => new(name ?? Name, Color)
    {
        Texture = Texture,
        TextureOffset = TextureOffset,
        TextureScale = TextureScale,
        Emission = Emission,
        Unlit = Unlit,
        Transparent = Transparent,
    };

    public override string ToString() => Name;
}

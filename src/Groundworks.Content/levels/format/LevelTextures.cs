/*
 * Paints ground and road textures pixel by pixel and wraps them in materials that are built on
 * first use and then shared. Ground looks a surface up in a cache guarded by Gate and builds its
 * material when absent, while the two road materials are Lazy values of their own. Speckled paints
 * the natural grounds and Road the asphalt, both from fixed seeds, so the same arguments repeat
 * the same picture. The number and order of random draws are part of that result: an extra draw
 * changes the pixels after it.
 */
using Groundworks.Engine;

namespace Groundworks.Content.Levels;

/// <summary>Generated textures and shared materials of the level ground, roads and scenery.</summary>
public static class LevelTextures
{
    /// <summary>
    /// Read and written only while Gate is held, as a Dictionary does not allow reads during a
    /// write.
    /// </summary>
    private static readonly Dictionary<string, Material> GroundMaterials = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    private static readonly Lazy<Texture> GrassTexture = new(() => Speckled("Grass", 128, 31, new Color(0.36f, 0.52f, 0.25f), new Color(0.28f, 0.42f, 0.18f), new Color(0.47f, 0.58f, 0.3f)));
    private static readonly Lazy<Texture> DirtTexture = new(() => Speckled("Dirt Ground", 128, 37, new Color(0.5f, 0.4f, 0.29f), new Color(0.41f, 0.32f, 0.23f), new Color(0.6f, 0.5f, 0.38f)));
    private static readonly Lazy<Texture> SandTexture = new(() => Speckled("Sand Ground", 128, 41, new Color(0.82f, 0.73f, 0.54f), new Color(0.74f, 0.65f, 0.47f), new Color(0.88f, 0.8f, 0.62f)));
    private static readonly Lazy<Texture> RockTexture = new(() => Speckled("Rock Ground", 128, 43, new Color(0.52f, 0.5f, 0.47f), new Color(0.4f, 0.39f, 0.37f), new Color(0.63f, 0.61f, 0.58f)));
    private static readonly Lazy<Texture> AsphaltTexture = new(() => Road(true));
    /// <summary>
    /// Used both by the asphalt ground and by PlainRoadSurface, so a change to it shows in both.
    /// </summary>
    private static readonly Lazy<Texture> PlainAsphaltTexture = new(() => Road(false));

    /// <summary>The material of a ground surface; one per surface and process.</summary>
    public static Material Ground(string surface)
    {
        // Lookup and creation stay under one lock; otherwise two threads could each build a
        // material for the same surface.
        lock (Gate)
        {
            if (GroundMaterials.TryGetValue(surface, out var m))
                return m;
            // A name without a case of its own gets the grass look instead of an error, and is
            // cached under that name.
            m = surface switch
            {
                Surfaces.Gravel => new Material("Ground Gravel", new Color(0.8f, 0.77f, 0.7f)) { Texture = YardTextures.Gravel },
                Surfaces.Concrete => new Material("Ground Concrete", new Color(0.78f, 0.77f, 0.74f)) { Texture = YardTextures.Concrete },
                Surfaces.Dirt => new Material("Ground Dirt", Color.White) { Texture = DirtTexture.Value },
                Surfaces.Sand => new Material("Ground Sand", Color.White) { Texture = SandTexture.Value },
                Surfaces.Rock => new Material("Ground Rock", Color.White) { Texture = RockTexture.Value },
                Surfaces.Asphalt => new Material("Ground Asphalt", Color.White) { Texture = PlainAsphaltTexture.Value },
                _ => new Material("Ground Grass", Color.White) { Texture = GrassTexture.Value },
            };
            GroundMaterials[surface] = m;
            return m;
        }
    }

    /// <summary>Road surface: across the texture is across the road, lane lines run along it.</summary>
    public static readonly Lazy<Material> RoadSurface = new(() => new Material("Road Asphalt", Color.White) { Texture = AsphaltTexture.Value, TextureScale = new System.Numerics.Vector2(1f, 0.25f) });

    /// <summary>
    /// Uses the same texture scale as RoadSurface; change both together to keep the grain alike on
    /// marked and plain roads.
    /// </summary>
    public static readonly Lazy<Material> PlainRoadSurface = new(() => new Material("Road Asphalt Plain", Color.White) { Texture = PlainAsphaltTexture.Value, TextureScale = new System.Numerics.Vector2(1f, 0.25f) });

    /// <summary>A tiling noise between two colours with a sprinkle of a third.</summary>
    private static Texture Speckled(string name, int size, int seed, Color mid, Color dark, Color light)
    {
        var tex = new Texture(name, size, size);
        var rng = new Random(seed);
        const int g = 8;
        var grid = new float[g, g];
        // Random values at the corners of an 8 by 8 grid; the pixels below blend between them to
        // form soft patches.
        for (int y = 0; y < g; y++)
            for (int x = 0; x < g; x++)
                grid[x, y] = (float)rng.NextDouble();
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Pixel position in grid cells: at size 128 a cell is 16 pixels wide, so x = 24
                // gives u = 1.5, halfway through cell 1.
                float u = x / (float)size * g, v = y / (float)size * g;
                int x0 = (int)u, y0 = (int)v;
                float fx = u - x0, fy = v - y0;
                // Smoothstep easing flattens the blend at cell borders, which would otherwise show
                // as creases: 0.25 becomes about 0.16, and 0.5 stays 0.5.
                fx = fx * fx * (3f - 2f * fx);
                fy = fy * fy * (3f - 2f * fy);
                // The modulo makes the last cell blend into the first (corner 8 becomes 0), which
                // lets the texture tile without a seam.
                float a = grid[x0 % g, y0 % g], b = grid[(x0 + 1) % g, y0 % g];
                float c = grid[x0 % g, (y0 + 1) % g], d = grid[(x0 + 1) % g, (y0 + 1) % g];
                float smooth = MathUtil.LerpUnclamped(MathUtil.LerpUnclamped(a, b, fx), MathUtil.LerpUnclamped(c, d, fx), fy);
                var col = Color.Lerp(dark, mid, smooth * 1.4f);
                double r = rng.NextDouble();
                // One draw decides the speckle: about 8% of pixels go towards light, another 8%
                // towards dark, and the rest keep the patch colour.
                if (r < 0.08)
                    col = Color.Lerp(col, light, 0.7f);
                else if (r < 0.16)
                    col = Color.Lerp(col, dark, 0.6f);
                tex.SetPixel(x, y, col);
            }
        }
        return tex;
    }

    /// <summary>Asphalt with white edge lines and, when <paramref name="markings"/>, a dashed centre line.</summary>
    private static Texture Road(bool markings)
    {
        const int w = 64, h = 128;
        var tex = new Texture(markings ? "Road Asphalt" : "Road Asphalt Plain", w, h);
        var rng = new Random(53);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Drawn for line pixels too, so the marked and plain textures have the same grain.
                // The grey stays between 0.27 and 0.33.
                float grey = 0.3f + (float)(rng.NextDouble() - 0.5) * 0.06f;
                var col = new Color(grey, grey, grey * 1.02f);
                // Two-pixel lines at columns 3 to 4 and 59 to 60, each three pixels in from its
                // side.
                bool edge = x is >= 3 and <= 4 || x is >= w - 5 and <= w - 4;
                // Columns 31 and 32, with 36 rows of dash and 28 of gap. The height of 128 holds
                // two whole periods, so the dashes continue evenly where the texture repeats.
                bool centre = markings && x is >= w / 2 - 1 and <= w / 2 && y % 64 < 36;
                if (edge || centre)
                    col = new Color(0.86f, 0.86f, 0.82f);
                tex.SetPixel(x, y, col);
            }
        }
        return tex;
    }
}

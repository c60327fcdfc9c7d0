/*
 * Builds two grey ground textures from seeded random numbers. Each is made when its property is
 * first read, and later readers share that one Texture, so a change to it shows wherever it is
 * used.
 */
using Groundworks.Engine;

namespace Groundworks.Content;

/// <summary>Generated ground textures of the yards: gravel and concrete.</summary>
public static class YardTextures
{
    /// <summary>
    /// Greys stay within about 0.35 to 0.89: 0.62, give or take 0.11 from the smooth part and 0.16
    /// from three speckle draws.
    /// </summary>
    private static readonly Lazy<Texture> GravelTexture = new(() => Noise("Gravel", 128, 11, 0.62f, 0.22f, 3));
    private static readonly Lazy<Texture> ConcreteTexture = new(() => Noise("Concrete", 128, 23, 0.85f, 0.07f, 1));

    public static Texture Gravel => GravelTexture.Value;

    public static Texture Concrete => ConcreteTexture.Value;

    /// <summary>A tiling grey noise: value noise at a few scales around <paramref name="base"/>.</summary>
    private static Texture Noise(string name, int size, int seed, float @base, float amount, int speckle)
    {
        var tex = new Texture(name, size, size);
        // The grid draws its numbers before the pixels do, so reordering loops or draws changes
        // the picture for the same seed.
        var rng = new Random(seed);
        var grid = new float[16, 16];
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                grid[x, y] = (float)rng.NextDouble();
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size * 16f, v = y / (float)size * 16f;
                int x0 = (int)u, y0 = (int)v;
                float fx = u - x0, fy = v - y0;
                // Indices wrap at 16 so the smooth part tiles: at size 128, x = 127 gives u =
                // 15.875, which blends columns 15 and 0.
                float a = grid[x0 % 16, y0 % 16], b = grid[(x0 + 1) % 16, y0 % 16];
                float c = grid[x0 % 16, (y0 + 1) % 16], d = grid[(x0 + 1) % 16, (y0 + 1) % 16];
                float smooth = MathUtil.LerpUnclamped(MathUtil.LerpUnclamped(a, b, fx), MathUtil.LerpUnclamped(c, d, fx), fy);
                float fine = 0f;
                for (int s = 0; s < speckle; s++)
                    fine += ((float)rng.NextDouble() - 0.5f) / (s + 1);
                float g = Math.Clamp(@base + (smooth - 0.5f) * amount + fine * amount * 0.8f, 0f, 1f);
                tex.SetPixel(x, y, new Color(g, g * 0.98f, g * 0.94f));
            }
        }
        return tex;
    }
}

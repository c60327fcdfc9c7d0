using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// The four pile materials as seamless tiling textures made in code: dirt (brown clods with dark gaps),
/// sand (pale fine grain with wind ripples), iron ore (dark red-brown rock with metallic grey nuggets) and
/// rubble (grey broken concrete chunks with dark cracks). Every pattern is built from noise that repeats
/// exactly across the tile, so the edges meet. The shared textures are made once, on first use.
/// </summary>
public static class MaterialTextures
{
    public const int DefaultSize = 256;

    /// <summary>The material names by texture slot.</summary>
    private static readonly string[] SlotNames = { DumpController.Dirt, DumpController.Sand, DumpController.Iron, DumpController.Rubble };

    private static readonly Lazy<Texture> SharedDirt = new(() => Create(DumpController.Dirt));
    private static readonly Lazy<Texture> SharedSand = new(() => Create(DumpController.Sand));
    private static readonly Lazy<Texture> SharedIron = new(() => Create(DumpController.Iron));
    private static readonly Lazy<Texture> SharedRubble = new(() => Create(DumpController.Rubble));

    public static Texture Dirt => SharedDirt.Value;

    public static Texture Sand => SharedSand.Value;

    public static Texture Iron => SharedIron.Value;

    public static Texture Rubble => SharedRubble.Value;

    /// <summary>The shared texture of a material name; unknown names get the dirt texture, as piles do.</summary>
    public static Texture For(string material) => DumpController.materialSlot(material) switch
    {
        1 => Sand,
        2 => Iron,
        3 => Rubble,
        _ => Dirt,
    };

    /// <summary>
    /// New pile materials in texture-slot order (Dirt, Sand, Iron, Rubble), for a pile's
    /// <see cref="DumpController.materials"/>; <paramref name="tiling"/> repeats the texture across the mesh.
    /// </summary>
    public static Material[] CreatePileMaterials(float tiling = 1f)
    {
        var result = new Material[SlotNames.Length];
        for (int slot = 0; slot < SlotNames.Length; slot++)
        {
            result[slot] = new Material(SlotNames[slot], Color.White)
            {
                Texture = For(SlotNames[slot]),
                TextureScale = new System.Numerics.Vector2(tiling, tiling),
            };
        }
        return result;
    }

    /// <summary>Makes a new texture of <paramref name="size"/> × <paramref name="size"/> texels for a material.</summary>
    public static Texture Create(string material, int size = DefaultSize)
    {
        if (size < 8)
            throw new ArgumentOutOfRangeException(nameof(size), "A material texture is at least 8 texels wide.");
        int slot = DumpController.materialSlot(material);
        var texture = new Texture(SlotNames[slot] + " Texture", size, size) { Repeat = true };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                texture.SetPixel(x, y, Texel(slot, (x + 0.5f) / size, (y + 0.5f) / size, x, y));
            }
        }
        texture.MarkChanged();
        return texture;
    }

    /// <summary>
    /// Colour of a material slot at tile coordinates (<paramref name="u"/>, <paramref name="v"/>), repeating
    /// with period 1 in both; <paramref name="x"/> and <paramref name="y"/> seed the per-texel grain.
    /// </summary>
    internal static Color Texel(int slot, float u, float v, int x, int y) => slot switch
    {
        1 => SandTexel(u, v, x, y),
        2 => IronTexel(u, v, x, y),
        3 => RubbleTexel(u, v, x, y),
        _ => DirtTexel(u, v, x, y),
    };

    private static Color DirtTexel(float u, float v, int x, int y)
    {
        // Lumps of two sizes over a mottled soil; each lump has its own shade, is lit from above-left and
        // sits in a thin dark seam of crumbs.
        var big = Noise.Voronoi(u, v, 6, 101);
        var small = Noise.Voronoi(u, v, 15, 106);
        float mottle = Noise.Fbm(u, v, 4, 4, 102);
        var soil = new Color(0.36f, 0.25f, 0.15f);
        var clod = new Color(0.62f, 0.45f, 0.28f);
        var crumb = new Color(0.24f, 0.16f, 0.09f);

        bool onBig = Noise.Hash01(big.Id, 107) < 0.55f;
        var cell = onBig ? big : small;
        int cells = onBig ? 6 : 15;
        float shade = 0.7f + 0.5f * Noise.Hash01(cell.Id, 103);
        float lit = Math.Clamp(0.55f - (cell.Dx * 0.7f + cell.Dy * 0.7f) * cells * 0.6f, 0f, 1f);
        float seam = Smooth(0.03f, 0.2f, (cell.F2 - cell.F1) * cells);
        var lump = Color.Lerp(soil, clod, lit) * shade;
        float grain = Noise.Fbm(u, v, 64, 2, 108);
        var c = Color.Lerp(crumb, lump, seam) * (0.75f + 0.3f * mottle + 0.25f * grain);
        float speck = Noise.Hash01(Noise.Hash(x, y, 104), 105);
        if (speck > 0.94f)
            c *= 1.2f;
        else if (speck < 0.06f)
            c *= 0.7f;
        return Opaque(c);
    }

    private static Color SandTexel(float u, float v, int x, int y)
    {
        float warp = Noise.Fbm(u, v, 3, 3, 201);
        // Ripples run across the tile a whole number of times, bent by periodic noise, so they tile.
        float ripple = MathF.Sin(MathF.Tau * (9f * v + 1f * u + 0.9f * warp));
        float crest = ripple * 0.5f + 0.5f;
        float grain = Noise.Hash01(Noise.Hash(x, y, 202), 203);
        float drift = Noise.Fbm(u, v, 8, 3, 204);
        var sand = new Color(0.86f, 0.77f, 0.56f);
        var shade = 0.9f + 0.1f * crest * crest - 0.05f * (1f - crest) + 0.08f * (drift - 0.5f) + 0.1f * (grain - 0.5f);
        var c = sand * shade;
        if (grain > 0.97f)
            c = Color.Lerp(c, new Color(0.55f, 0.45f, 0.32f), 0.6f);
        else if (grain < 0.02f)
            c = Color.Lerp(c, Color.White, 0.35f);
        return Opaque(c);
    }

    private static Color IronTexel(float u, float v, int x, int y)
    {
        float rock = Noise.Fbm(u, v, 5, 4, 301);
        float stain = Noise.Fbm(u, v, 12, 2, 307);
        var baseRock = Color.Lerp(new Color(0.19f, 0.06f, 0.04f), new Color(0.42f, 0.14f, 0.08f), rock);
        baseRock = Color.Lerp(baseRock, new Color(0.13f, 0.06f, 0.05f), Smooth(0.55f, 0.75f, stain) * 0.6f);
        const int cells = 12;
        var cell = Noise.Voronoi(u, v, cells, 302);
        // Nuggets are lumpy: their edge wanders with noise around a per-nugget size.
        float radius = (0.2f + 0.22f * Noise.Hash01(cell.Id, 303)) * (0.75f + 0.5f * Noise.Value(u, v, 48, 308)) / cells;
        bool nugget = Noise.Hash01(cell.Id, 304) < 0.5f && cell.F1 < radius;
        Color c;
        if (nugget)
        {
            // Metallic grey with a bright glint on the side facing up-left and a dark rim.
            float r = cell.F1 / radius;
            float light = 0.5f + 0.5f * Math.Clamp((-cell.Dx - cell.Dy) / radius, -1f, 1f);
            var metal = Color.Lerp(new Color(0.38f, 0.39f, 0.43f), new Color(0.82f, 0.83f, 0.87f), light * light * (1f - r * 0.5f));
            c = Color.Lerp(metal, new Color(0.17f, 0.14f, 0.14f), Smooth(0.75f, 1f, r));
        }
        else
        {
            float pit = Noise.Hash01(Noise.Hash(x, y, 305), 306);
            c = baseRock * (0.88f + 0.24f * pit);
        }
        return Opaque(c);
    }

    private static Color RubbleTexel(float u, float v, int x, int y)
    {
        // Broken concrete: chunks of varied grey, each a flat broken face lit from its own angle, with
        // coarse aggregate in it, lying in dark dusty gaps of uneven width.
        const int cells = 7;
        var cell = Noise.Voronoi(u, v, cells, 401);
        float shade = 0.42f + 0.32f * Noise.Hash01(cell.Id, 402);
        float tint = Noise.Hash01(cell.Id, 403) - 0.5f;
        var concrete = new Color(shade + 0.03f * tint, shade, shade - 0.03f * tint);
        float angle = Noise.Hash01(cell.Id, 409) * MathF.Tau;
        float face = 1f + 0.45f * (cell.Dx * MathF.Cos(angle) + cell.Dy * MathF.Sin(angle)) * cells;
        var inner = Noise.Voronoi(u, v, 40, 407);
        float stone = Noise.Hash01(inner.Id, 408);
        float aggregate = stone < 0.3f && inner.F1 * 40f < 0.38f ? 0.78f + 0.3f * stone : 1f;
        float grit = Noise.Fbm(u, v, 32, 2, 404);
        var c = concrete * (face * aggregate * (0.9f + 0.2f * grit));
        float pore = Noise.Hash01(Noise.Hash(x, y, 405), 406);
        if (pore > 0.96f)
            c *= 0.65f;
        float gapWidth = 0.02f + 0.16f * Noise.Value(u, v, 9, 410);
        float edge = (cell.F2 - cell.F1) * cells;
        var dust = new Color(0.27f, 0.25f, 0.23f) * (0.8f + 0.4f * grit);
        c = Color.Lerp(dust, c, Smooth(gapWidth, gapWidth + 0.08f, edge));
        return Opaque(c);
    }

    private static float Smooth(float from, float to, float value)
    {
        float t = Math.Clamp((value - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Color Opaque(Color c) =>
        new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), 1f);

    /// <summary>Noise that repeats exactly once across the unit square (lattice indices wrap).</summary>
    private static class Noise
    {
        public readonly record struct Cell(float F1, float F2, uint Id, float Dx, float Dy);

        public static uint Hash(int x, int y, uint seed)
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            return h ^ (h >> 16);
        }

        public static float Hash01(uint value, uint seed)
        {
            uint h = (value ^ (seed * 0x9E3779B9u)) * 0x85EBCA6Bu;
            h ^= h >> 13;
            h *= 0xC2B2AE35u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }

        /// <summary>Smooth value noise with <paramref name="cells"/> lattice cells across the tile, 0..1.</summary>
        public static float Value(float u, float v, int cells, uint seed)
        {
            float x = u * cells, y = v * cells;
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            fx = fx * fx * (3f - 2f * fx);
            fy = fy * fy * (3f - 2f * fy);
            float a = Corner(x0, y0, cells, seed), b = Corner(x0 + 1, y0, cells, seed);
            float c = Corner(x0, y0 + 1, cells, seed), d = Corner(x0 + 1, y0 + 1, cells, seed);
            return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
        }

        /// <summary>Octaves of <see cref="Value"/>, each with twice the cells and half the weight, 0..1.</summary>
        public static float Fbm(float u, float v, int cells, int octaves, uint seed)
        {
            float sum = 0f, weight = 0.5f, total = 0f;
            for (int i = 0; i < octaves; i++)
            {
                sum += Value(u, v, cells << i, seed + (uint)i * 17u) * weight;
                total += weight;
                weight *= 0.5f;
            }
            return sum / total;
        }

        /// <summary>
        /// Cellular noise with one feature point per cell of a <paramref name="cells"/> × <paramref name="cells"/>
        /// grid: distances to the nearest (F1) and second nearest (F2) points in tile units, the nearest
        /// cell's id and the offset from its point.
        /// </summary>
        public static Cell Voronoi(float u, float v, int cells, uint seed)
        {
            float x = u * cells, y = v * cells;
            int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
            float f1 = float.MaxValue, f2 = float.MaxValue, dx1 = 0, dy1 = 0;
            uint id = 0;
            for (int j = -1; j <= 1; j++)
            {
                for (int i = -1; i <= 1; i++)
                {
                    int gx = cx + i, gy = cy + j;
                    int wx = Wrap(gx, cells), wy = Wrap(gy, cells);
                    uint h = Hash(wx, wy, seed);
                    float px = gx + 0.15f + 0.7f * Hash01(h, 1), py = gy + 0.15f + 0.7f * Hash01(h, 2);
                    float dx = x - px, dy = y - py;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    if (d < f1)
                    {
                        f2 = f1;
                        f1 = d;
                        id = h;
                        dx1 = dx;
                        dy1 = dy;
                    }
                    else if (d < f2)
                    {
                        f2 = d;
                    }
                }
            }
            return new Cell(f1 / cells, f2 / cells, id, dx1 / cells, dy1 / cells);
        }

        private static float Corner(int x, int y, int cells, uint seed) =>
            Hash01(Hash(Wrap(x, cells), Wrap(y, cells), seed), seed);

        private static int Wrap(int i, int n) => ((i % n) + n) % n;
    }
}

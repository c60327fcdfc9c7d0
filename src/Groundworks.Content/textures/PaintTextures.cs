using Groundworks.Engine;

namespace Groundworks.Content;

/// <summary>
/// The wheel loader's two paint schemes as tiling textures made in code: plain machine yellow with a
/// faint sheen and wear, and orange with diagonal dark stripes. Tasks switch between them through the
/// loader's paint material, whose colour stays white so the texture shows as it is. Made once, shared.
/// </summary>
public static class PaintTextures
{
    public const int Size = 128;

    private static readonly Lazy<Texture> SharedYellow = new(() => Create("Loader Paint Yellow", striped: false));
    private static readonly Lazy<Texture> SharedOrangeStriped = new(() => Create("Loader Paint Orange Stripes", striped: true));

    public static Texture Yellow => SharedYellow.Value;

    public static Texture OrangeStriped => SharedOrangeStriped.Value;

    /// <summary>The loader's paint options in task order: option 0 yellow, option 1 orange with stripes.</summary>
    public static List<Texture> LoaderOptions() => new() { Yellow, OrangeStriped };

    private static Texture Create(string name, bool striped)
    {
        var texture = new Texture(name, Size, Size) { Repeat = true };
        var yellow = new Color(0.96f, 0.74f, 0.1f);
        var orange = new Color(0.95f, 0.42f, 0.08f);
        var stripe = new Color(0.12f, 0.11f, 0.1f);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float u = (x + 0.5f) / Size, v = (y + 0.5f) / Size;
                // Wear: a soft periodic mottle plus a per-texel grain, so large panels are not flat.
                float mottle = 0.5f + 0.25f * MathF.Sin(MathF.Tau * (2f * u + v)) * MathF.Sin(MathF.Tau * (u - 3f * v));
                float grain = Hash01(x, y);
                float shade = 0.94f + 0.06f * mottle + 0.05f * (grain - 0.5f);
                Color c;
                if (striped)
                {
                    // Two dark stripes across the tile at 45°, soft-edged; the diagonal repeats with the tile.
                    float d = (u + v) * 2f;
                    float f = d - MathF.Floor(d);
                    float band = Smooth(0.62f, 0.66f, f) * (1f - Smooth(0.9f, 0.94f, f));
                    c = Color.Lerp(orange, stripe, band);
                }
                else
                {
                    c = yellow;
                }
                texture.SetPixel(x, y, Clamp(c * shade));
            }
        }
        texture.MarkChanged();
        return texture;
    }

    private static float Hash01(int x, int y)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 65536f;
    }

    private static float Smooth(float from, float to, float value)
    {
        float t = Math.Clamp((value - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Color Clamp(Color c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), 1f);
}

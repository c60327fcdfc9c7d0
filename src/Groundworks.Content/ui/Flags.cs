using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Content;

/// <summary>The nine language flags, drawn in code once per process (90×60 texels, 3:2).</summary>
public static class Flags
{
    public const int Width = 90, Height = 60;

    private static Texture[]? _all;

    private static readonly Color Red = new(0.8f, 0.1f, 0.15f), White = Color.White, Blue = new(0.0f, 0.14f, 0.49f),
        Yellow = new(1f, 0.8f, 0f), Green = new(0f, 0.55f, 0.27f), Black = new(0.05f, 0.05f, 0.05f);

    /// <summary>Flags in the order of the language codes: en, es, de, fr, it, tr, id, pt, cn.</summary>
    public static Texture[] All => _all ??= new[]
    {
        Draw("en", UnitedKingdom), Draw("es", Spain), Draw("de", Germany), Draw("fr", France), Draw("it", Italy),
        Draw("tr", Turkey), Draw("id", Indonesia), Draw("pt", Portugal), Draw("cn", China),
    };

    private static Texture Draw(string code, Func<float, float, Color> paint)
    {
        var tex = new Texture("Flag " + code, Width, Height) { Repeat = false };
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Four samples per texel smooth the edges of crosses, circles and stars.
                float r = 0, g = 0, b = 0;
                for (int s = 0; s < 4; s++)
                {
                    float u = (x + 0.25f + 0.5f * (s & 1)) / Width, v = (y + 0.25f + 0.5f * (s >> 1)) / Height;
                    var c = paint(u, v);
                    r += c.R * 0.25f;
                    g += c.G * 0.25f;
                    b += c.B * 0.25f;
                }
                tex.SetPixel(x, y, new Color(r, g, b));
            }
        }
        tex.MarkChanged();
        return tex;
    }

    private static Color Horizontal(float v, params Color[] bands) => bands[Math.Min(bands.Length - 1, (int)(v * bands.Length))];

    private static Color UnitedKingdom(float u, float v)
    {
        float x = (u - 0.5f) * 3f, y = (v - 0.5f) * 2f; // x in -1.5..1.5, y in -1..1
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        if (ax < 0.1f || ay < 0.15f)
            return Red;
        if (ax < 0.2f || ay < 0.3f)
            return White;
        // Diagonals from corner to corner; the red stripe sits off the middle, as on the flag.
        float d1 = MathF.Abs(y - x / 1.5f) * 0.83f, d2 = MathF.Abs(y + x / 1.5f) * 0.83f;
        bool redSide1 = (x > 0) == (y < x / 1.5f), redSide2 = (x > 0) == (y > -x / 1.5f);
        if ((d1 < 0.08f && redSide1) || (d2 < 0.08f && redSide2))
            return Red;
        if (d1 < 0.18f || d2 < 0.18f)
            return White;
        return Blue;
    }

    private static Color Spain(float u, float v) => v < 0.25f || v >= 0.75f ? Red : Yellow;

    private static Color Germany(float u, float v) => Horizontal(v, Black, Red, Yellow);

    private static Color France(float u, float v) => Horizontal(u, Blue, White, Red);

    private static Color Italy(float u, float v) => Horizontal(u, Green, White, Red);

    private static Color Indonesia(float u, float v) => v < 0.5f ? Red : White;

    private static Color Portugal(float u, float v)
    {
        var p = new Vector2(u * 1.5f, v);
        var c = new Vector2(0.4f * 1.5f, 0.5f);
        float r = Vector2.Distance(p, c);
        if (r < 0.25f)
            return r < 0.17f ? (r < 0.12f ? White : Red) : Yellow;
        return u < 0.4f ? Green : Red;
    }

    private static Color Turkey(float u, float v)
    {
        var p = new Vector2(u * 1.5f, v);
        bool outer = Vector2.Distance(p, new Vector2(0.5f, 0.5f)) < 0.25f;
        bool inner = Vector2.Distance(p, new Vector2(0.5625f, 0.5f)) < 0.2f;
        if ((outer && !inner) || InStar(p, new Vector2(0.79f, 0.5f), 0.125f, -90f))
            return White;
        return Red;
    }

    private static Color China(float u, float v)
    {
        var p = new Vector2(u * 1.5f, v);
        if (InStar(p, new Vector2(0.25f, 0.25f), 0.15f, -90f))
            return Yellow;
        Vector2[] small = { new(0.5f, 0.1f), new(0.6f, 0.2f), new(0.6f, 0.35f), new(0.5f, 0.45f) };
        foreach (var s in small)
        {
            float toBig = MathF.Atan2(0.25f - s.Y, 0.25f - s.X) * MathUtil.Rad2Deg;
            if (InStar(p, s, 0.05f, toBig))
                return Yellow;
        }
        return Red;
    }

    /// <summary>True inside a five-pointed star of outer radius <paramref name="r"/> with a point towards <paramref name="pointDegrees"/>.</summary>
    private static bool InStar(Vector2 p, Vector2 centre, float r, float pointDegrees)
    {
        var d = p - centre;
        float dist = d.Length();
        if (dist > r)
            return false;
        float inner = r * 0.382f;
        if (dist < inner * 0.8f)
            return true;
        float angle = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg - pointDegrees;
        float sector = ((angle % 72f) + 72f) % 72f; // 0 at a point, 36 between two points
        float t = MathF.Abs(sector - 36f) / 36f;     // 1 at a point, 0 between
        // The edge runs straight from an inner corner to a point; compare the distance along that edge.
        float a0 = 36f * MathUtil.Deg2Rad;
        var tip = new Vector2(r, 0);
        var corner = new Vector2(inner * MathF.Cos(a0), inner * MathF.Sin(a0));
        float phi = (1f - t) * a0;
        var dir = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
        // Intersection of the ray along dir with the segment tip–corner.
        var e = corner - tip;
        float denom = dir.X * e.Y - dir.Y * e.X;
        if (MathF.Abs(denom) < 1e-6f)
            return dist <= r;
        float s = (tip.X * e.Y - tip.Y * e.X) / denom;
        return dist <= s;
    }
}

using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Content;

/// <summary>
/// Paints small pictures for the user interface from shapes: discs, rings and arcs, rounded boxes (turned
/// about their centre), thick lines and polygons, each with a soft one-pixel edge. Shapes are laid over
/// one another in the order they are painted. Coordinates are in pixels of the picture, y down.
/// </summary>
public sealed class IconPainter
{
    private readonly int _width;
    private readonly int _height;
    private readonly Vector4[] _pixels;

    public IconPainter(int width, int height)
    {
        _width = width;
        _height = height;
        _pixels = new Vector4[width * height];
    }

    public int Width => _width;

    public int Height => _height;

    public IconPainter Disc(Vector2 centre, float radius, Color color) =>
        Shape(color, centre - new Vector2(radius), centre + new Vector2(radius), p => Vector2.Distance(p, centre) - radius);

    public IconPainter Ring(Vector2 centre, float radius, float thickness, Color color) =>
        Shape(color, centre - new Vector2(radius + thickness), centre + new Vector2(radius + thickness),
            p => MathF.Abs(Vector2.Distance(p, centre) - radius) - thickness * 0.5f);

    /// <summary>Part of a ring from <paramref name="fromDegrees"/> to <paramref name="toDegrees"/>, clockwise on screen from the right, with round ends.</summary>
    public IconPainter Arc(Vector2 centre, float radius, float thickness, float fromDegrees, float toDegrees, Color color)
    {
        float a0 = fromDegrees * MathUtil.Deg2Rad, a1 = toDegrees * MathUtil.Deg2Rad;
        var e0 = centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius;
        var e1 = centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius;
        float half = thickness * 0.5f;
        return Shape(color, centre - new Vector2(radius + thickness), centre + new Vector2(radius + thickness), p =>
        {
            var d = p - centre;
            float a = MathF.Atan2(d.Y, d.X);
            float t = a - a0;
            while (t < 0)
                t += MathF.Tau;
            bool inside = t <= a1 - a0;
            float ring = MathF.Abs(d.Length() - radius) - half;
            return inside ? ring : MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - half;
        });
    }

    /// <summary>A box of <paramref name="size"/> about <paramref name="centre"/>, rounded by <paramref name="radius"/>, turned clockwise by <paramref name="degrees"/>.</summary>
    public IconPainter Box(Vector2 centre, Vector2 size, float radius, Color color, float degrees = 0f)
    {
        float a = -degrees * MathUtil.Deg2Rad;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        var half = size * 0.5f - new Vector2(radius);
        float reach = size.Length() * 0.5f + 2f;
        return Shape(color, centre - new Vector2(reach), centre + new Vector2(reach), p =>
        {
            var d = p - centre;
            var local = new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
            var q = Vector2.Abs(local) - half;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        });
    }

    /// <summary>A straight stroke with round ends.</summary>
    public IconPainter Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        float half = thickness * 0.5f;
        return Shape(color, Vector2.Min(a, b) - new Vector2(half + 1), Vector2.Max(a, b) + new Vector2(half + 1), p =>
        {
            var ab = b - a;
            float t = ab.LengthSquared() > 0 ? MathUtil.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared()) : 0f;
            return Vector2.Distance(p, a + ab * t) - half;
        });
    }

    /// <summary>A filled polygon (any simple outline, points in order).</summary>
    public IconPainter Polygon(Color color, params Vector2[] points)
    {
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Shape(color, min, max, p =>
        {
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                var a = points[j];
                var b = points[i];
                var ab = b - a;
                float t = MathUtil.Clamp01(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()));
                d = MathF.Min(d, Vector2.Distance(p, a + ab * t));
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X))
                    inside = !inside;
            }
            return inside ? -d : d;
        });
    }

    /// <summary>An arrow from <paramref name="from"/> to <paramref name="to"/>: a stroke and a head at the end.</summary>
    public IconPainter Arrow(Vector2 from, Vector2 to, float thickness, float headSize, Color color)
    {
        var dir = Vector2.Normalize(to - from);
        var side = new Vector2(-dir.Y, dir.X);
        var baseCentre = to - dir * headSize;
        Line(from, baseCentre + dir * 1f, thickness, color);
        return Polygon(color, to, baseCentre + side * headSize * 0.75f, baseCentre - side * headSize * 0.75f);
    }

    /// <summary>The picture as a texture (clamped at its edges).</summary>
    public Texture ToTexture(string name)
    {
        var tex = new Texture(name, _width, _height) { Repeat = false };
        for (int y = 0; y < _height; y++)
        {
            for (int x = 0; x < _width; x++)
            {
                var v = _pixels[y * _width + x];
                // Stored premultiplied; the texture takes plain colour with alpha.
                tex.SetPixel(x, y, v.W > 0 ? new Color(v.X / v.W, v.Y / v.W, v.Z / v.W, v.W) : Color.Clear);
            }
        }
        tex.MarkChanged();
        return tex;
    }

    // Lays a shape given by its signed distance (negative inside, in pixels) over the picture.
    private IconPainter Shape(Color color, Vector2 min, Vector2 max, Func<Vector2, float> distance)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(min.X) - 2), y0 = Math.Max(0, (int)MathF.Floor(min.Y) - 2);
        int x1 = Math.Min(_width - 1, (int)MathF.Ceiling(max.X) + 2), y1 = Math.Min(_height - 1, (int)MathF.Ceiling(max.Y) + 2);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float coverage = MathUtil.Clamp01(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)));
                if (coverage <= 0f)
                    continue;
                float a = color.A * coverage;
                ref var dst = ref _pixels[y * _width + x];
                dst = new Vector4(color.R * a, color.G * a, color.B * a, a) + dst * (1f - a);
            }
        }
        return this;
    }
}

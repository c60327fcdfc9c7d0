using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Groundworks.Engine;

/// <summary>One column of a height field: the convex hull of a cell's four top corners and the four points below them.</summary>
internal sealed class HeightFieldCell : RigidBodyShape
{
    public HeightFieldCell(HeightFieldCollider collider, int x, int z)
    {
        Collider = collider;
        X = x;
        Z = z;
    }

    public readonly HeightFieldCollider Collider;
    public readonly int X;
    public readonly int Z;

    private Vector3 _a, _b, _c, _d;
    private float _bottom;
    private Vector3 _center;

    /// <summary>The height range the column's bounding box covers; changes inside it need no refit of the tree.</summary>
    private float _boxLow = float.MaxValue, _boxHigh = float.MinValue;

    /// <summary>
    /// Takes new corners (collider frame). Returns true when the column left the height range its bounding
    /// box covers: the box then grows (up to <paramref name="ceiling"/> at once) and the caller refits the tree.
    /// </summary>
    public bool Set(ReadOnlySpan<Vector3> top, float bottom, float ceiling)
    {
        _a = top[0];
        _b = top[1];
        _c = top[2];
        _d = top[3];
        _bottom = MathF.Min(bottom, MathF.Min(MathF.Min(_a.Y, _b.Y), MathF.Min(_c.Y, _d.Y)) - 0.05f);
        _center = (_a + _b + _c + _d) * 0.25f;
        _center.Y = (_center.Y + _bottom) * 0.5f;
        float high = MathF.Max(MathF.Max(_a.Y, _b.Y), MathF.Max(_c.Y, _d.Y));
        bool grew = false;
        if (_bottom < _boxLow)
        {
            _boxLow = _bottom - 0.25f;
            grew = true;
        }
        if (high > _boxHigh)
        {
            _boxHigh = MathF.Max(high, ceiling);
            grew = true;
        }
        return grew;
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        Quaternion q = orientation;
        Vector3 p = position;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            var corner = (k & 3) switch { 0 => _a, 1 => _b, 2 => _c, _ => _d };
            corner.Y = k < 4 ? _boxLow : _boxHigh;
            var w = Vector3.Transform(corner, q) + p;
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        box = new JBoundingBox(min, max);
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        Vector3 n = direction;
        var best = _a;
        float bestDot = Vector3.Dot(_a, n);
        Pick(_b, n, ref best, ref bestDot);
        Pick(_c, n, ref best, ref bestDot);
        Pick(_d, n, ref best, ref bestDot);
        if (n.Y < 0f)
        {
            // Among the bottom points the best is the footprint corner furthest along the horizontal part.
            var h = new Vector3(n.X, 0f, n.Z);
            var foot = _a;
            float footDot = Vector3.Dot(_a, h);
            Pick(_b, h, ref foot, ref footDot);
            Pick(_c, h, ref foot, ref footDot);
            Pick(_d, h, ref foot, ref footDot);
            var low = foot with { Y = _bottom };
            float lowDot = Vector3.Dot(low, n);
            if (lowDot > bestDot)
                best = low;
        }
        result = best;
    }

    private static void Pick(Vector3 p, Vector3 n, ref Vector3 best, ref float bestDot)
    {
        float d = Vector3.Dot(p, n);
        if (d > bestDot)
        {
            best = p;
            bestDot = d;
        }
    }

    public override void GetCenter(out JVector point) => point = _center;
}

using System.Numerics;

namespace Groundworks.Engine;

/// <summary>The six planes of a view volume, for culling boxes.</summary>
public struct Frustum
{
    private Plane _p0, _p1, _p2, _p3, _p4, _p5;

    /// <summary>From a view-projection matrix in System.Numerics layout (row vectors).</summary>
    public static Frustum FromMatrix(in Matrix4x4 m)
    {
        var f = new Frustum
        {
            _p0 = Norm(new Plane(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41)),
            _p1 = Norm(new Plane(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41)),
            _p2 = Norm(new Plane(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42)),
            _p3 = Norm(new Plane(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42)),
            _p4 = Norm(new Plane(m.M13, m.M23, m.M33, m.M43)),
            _p5 = Norm(new Plane(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43)),
        };
        return f;
    }

    private static Plane Norm(Plane p) => Plane.Normalize(p);

    public readonly bool Intersects(in Bounds b) =>
        Test(_p0, b) && Test(_p1, b) && Test(_p2, b) && Test(_p3, b) && Test(_p4, b) && Test(_p5, b);

    private static bool Test(in Plane p, in Bounds b)
    {
        // The box corner furthest along the plane normal must lie on the inner side.
        var v = new Vector3(p.Normal.X >= 0 ? b.Max.X : b.Min.X, p.Normal.Y >= 0 ? b.Max.Y : b.Min.Y, p.Normal.Z >= 0 ? b.Max.Z : b.Min.Z);
        return Vector3.Dot(p.Normal, v) + p.D >= 0;
    }
}

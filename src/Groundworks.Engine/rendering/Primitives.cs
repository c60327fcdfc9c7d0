/*
 * Builds triangle meshes in code from sizes, radii and subdivision counts. Each builder fills
 * positions, normals and texture coordinates in step, adds indices that wind counter-clockwise
 * seen from outside, and hands the arrays to the Mesh constructor, which checks their lengths and
 * computes the bounds. Vertices are repeated wherever two faces need different normals or a
 * texture seam needs two coordinates. The unit shapes are built on first use and then shared, so
 * changing one changes it for every user; the builders return a new mesh on each call.
 */
using System.Numerics;

namespace Groundworks.Engine;

/// <summary>Generated meshes: box, plane, cylinder, sphere, capsule, cone and wedge, all centred on the origin.</summary>
public static class Primitives
{
    /// <summary>
    /// Also serves as the lock object; GetShared touches it only while holding that lock.
    /// </summary>
    private static readonly Dictionary<string, Mesh> Shared = new();

    /// <summary>A unit box (1 × 1 × 1) shared by everyone; scale it with the transform.</summary>
    public static Mesh UnitCube => GetShared("unit-cube", () => Box(Vector3.One));

    public static Mesh UnitCylinder => GetShared("unit-cylinder", () => Cylinder(0.5f, 1f, 16));

    public static Mesh UnitSphere => GetShared("unit-sphere", () => Sphere(0.5f, 16, 12));

    private static Mesh GetShared(string key, Func<Mesh> make)
    {
        lock (Shared)
        {
            // The mesh is built inside the lock, so two threads asking for the same key at once
            // still get one instance.
            if (!Shared.TryGetValue(key, out var m))
                Shared[key] = m = make();
            return m;
        }
    }

    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var h = size * 0.5f;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        // Adds one face with its own four vertices, so edges stay hard; six faces give 24 vertices
        // and 36 indices. The vectors u and w are half edges, while su and sw are full edge
        // lengths, so a texture repeats once per unit of size instead of stretching.
        void Face(Vector3 normal, Vector3 u, Vector3 w, float su, float sw)
        {
            int start = v.Count;
            var c = normal * new Vector3(h.X, h.Y, h.Z);
            v.Add(c - u - w); v.Add(c + u - w); v.Add(c + u + w); v.Add(c - u + w);
            for (int i = 0; i < 4; i++) n.Add(normal);
            uv.Add(new Vector2(0, 0)); uv.Add(new Vector2(su, 0)); uv.Add(new Vector2(su, sw)); uv.Add(new Vector2(0, sw));
            idx.Add(start); idx.Add(start + 1); idx.Add(start + 2);
            idx.Add(start); idx.Add(start + 2); idx.Add(start + 3);
        }
        // Each face: u × w points along the normal, so triangles wind counter-clockwise seen from outside.
        Face(Vector3.UnitX, new Vector3(0, h.Y, 0), new Vector3(0, 0, h.Z), size.Y, size.Z);
        Face(-Vector3.UnitX, new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), size.Z, size.Y);
        Face(Vector3.UnitY, new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), size.Z, size.X);
        Face(-Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), size.X, size.Z);
        Face(Vector3.UnitZ, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), size.X, size.Y);
        Face(-Vector3.UnitZ, new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), size.Y, size.X);
        return new Mesh(name, v.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y.</summary>
    public static Mesh Plane(float width, float depth, int divisions = 1, float uvScale = 1f, string name = "Plane")
    {
        // At least one division, which also keeps the divisions by d below valid. With d = 2 there
        // are 9 vertices and 24 indices.
        int d = Math.Max(1, divisions);
        var v = new Vector3[(d + 1) * (d + 1)];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        for (int z = 0; z <= d; z++)
            for (int x = 0; x <= d; x++)
            {
                int i = z * (d + 1) + x;
                v[i] = new Vector3((x / (float)d - 0.5f) * width, 0, (z / (float)d - 0.5f) * depth);
                n[i] = Vector3.UnitY;
                // Coordinates follow the real size, so a plane 10 wide with uvScale 0.5 runs from
                // 0 to 5 across.
                uv[i] = new Vector2(x / (float)d * width, z / (float)d * depth) * uvScale;
            }
        var idx = new int[d * d * 6];
        int k = 0;
        for (int z = 0; z < d; z++)
            for (int x = 0; x < d; x++)
            {
                // Corners of one cell: b is the next vertex in X, c the next in Z and e the
                // opposite corner. With d = 2, the cell x = 1, z = 0 has a = 1, b = 2, c = 4, e =
                // 5. The order a, c, b makes the face point to +Y.
                int a = z * (d + 1) + x, b = a + 1, c = a + d + 1, e = c + 1;
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = e;
            }
        return new Mesh(name, v, n, uv, idx);
    }

    /// <summary>A cylinder along Y, centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, string name = "Cylinder") =>
        Frustum(radius, radius, height, segments, name);

    /// <summary>A cone along Y (a cylinder whose top radius may differ), centred on the origin.</summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 16, string name = "Cone")
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        float hh = height * 0.5f;
        // Upward tilt of the side normals, so that they stand at right angles to the slanted side:
        // radii 0.5 and 0 over height 1 give 0.5, and a cylinder gives 0. Height must not be zero,
        // as it is the divisor.
        float slope = (bottomRadius - topRadius) / height;
        // Runs to segments inclusive: the last pair of vertices repeats the first position but has
        // u = 1, so the texture does not run backwards across the seam.
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var normal = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            v.Add(dir * bottomRadius + new Vector3(0, -hh, 0)); n.Add(normal); uv.Add(new Vector2(i / (float)segments, 0));
            v.Add(dir * topRadius + new Vector3(0, hh, 0)); n.Add(normal); uv.Add(new Vector2(i / (float)segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i * 2, b = a + 1, c = a + 2, d = a + 3;
            idx.AddRange(new[] { a, b, c, c, b, d });
        }
        // Closes one end with a fan of triangles around a centre vertex. The rim gets its own
        // vertices because the cap's normal differs from the side's. A radius of zero, as at a
        // cone's tip, needs no cap.
        void Cap(float y, float r, Vector3 normal)
        {
            if (r <= 0) return;
            int centre = v.Count;
            v.Add(new Vector3(0, y, 0)); n.Add(normal); uv.Add(new Vector2(0.5f, 0.5f));
            for (int i = 0; i <= segments; i++)
            {
                float a = i / (float)segments * MathF.Tau;
                v.Add(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r)); n.Add(normal);
                uv.Add(new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
            }
            for (int i = 0; i < segments; i++)
            {
                // Rim angles run from +X towards +Z, which winds downwards in these axes, so the
                // top cap swaps its two rim vertices to face up.
                if (normal.Y > 0) idx.AddRange(new[] { centre, centre + i + 2, centre + i + 1 });
                else idx.AddRange(new[] { centre, centre + i + 1, centre + i + 2 });
            }
        }
        Cap(hh, topRadius, Vector3.UnitY);
        Cap(-hh, bottomRadius, -Vector3.UnitY);
        return new Mesh(name, v.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
    }

    public static Mesh Sphere(float radius, int segments = 16, int rings = 12, string name = "Sphere")
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        // Rings run from the top pole (phi = 0) to the bottom pole (phi = pi), each with segments
        // + 1 vertices so the seam has both u = 0 and u = 1. The defaults give 13 × 17 = 221
        // vertices.
        for (int r = 0; r <= rings; r++)
        {
            float phi = r / (float)rings * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float theta = s / (float)segments * MathF.Tau;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(dir * radius); n.Add(dir); uv.Add(new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + segments + 1;
                // Here a and a + 1 lie on the upper ring, b and b + 1 below them. At a pole one
                // ring shrinks to a point, so one of the two triangles there has no area.
                idx.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        return new Mesh(name, v.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
    }

    /// <summary>A wedge (ramp): full height at +Z, zero at −Z, size along X, Y, Z.</summary>
    public static Mesh Wedge(Vector3 size, string name = "Wedge")
    {
        var h = size * 0.5f;
        Vector3 a = new(-h.X, -h.Y, -h.Z), b = new(h.X, -h.Y, -h.Z), c = new(h.X, -h.Y, h.Z), d = new(-h.X, -h.Y, h.Z);
        Vector3 e = new(-h.X, h.Y, h.Z), f = new(h.X, h.Y, h.Z);
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        // Gives each triangle three vertices of its own, with a flat normal taken from its
        // winding. The flip below relies on this: it can change one triangle without touching its
        // neighbours.
        void Tri(Vector3 p, Vector3 q, Vector3 r)
        {
            var normal = Vector3.Normalize(Vector3.Cross(q - p, r - p));
            int s = v.Count;
            v.Add(p); v.Add(q); v.Add(r);
            n.Add(normal); n.Add(normal); n.Add(normal);
            uv.Add(new Vector2(p.X, p.Z)); uv.Add(new Vector2(q.X, q.Z)); uv.Add(new Vector2(r.X, r.Z));
            idx.Add(s); idx.Add(s + 1); idx.Add(s + 2);
        }
        Tri(a, b, c); Tri(a, c, d); // bottom (faces down)
        Tri(a, e, f); Tri(a, f, b); // slope
        Tri(d, c, f); Tri(d, f, e); // back wall
        Tri(a, d, e); // left side
        Tri(b, f, c); // right side
        // Flip any triangle whose normal points inward (towards the centroid).
        var centroid = new Vector3(0, -h.Y / 3f, h.Z / 3f);
        // With positive sizes the triangles above already face outward and nothing changes. A
        // single negative size mirrors the shape and turns the normals inward; swapping two
        // indices and negating the normal then keeps winding and lighting in agreement.
        for (int i = 0; i < idx.Count; i += 3)
        {
            var p = v[idx[i]];
            var normal = n[idx[i]];
            if (Vector3.Dot(normal, p - centroid) < 0)
            {
                (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
                n[idx[i]] = n[idx[i + 1]] = n[idx[i + 2]] = -normal;
            }
        }
        return new Mesh(name, v.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
    }
}

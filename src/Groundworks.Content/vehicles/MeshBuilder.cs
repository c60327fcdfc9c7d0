using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Content;

/// <summary>
/// Collects primitives and generated shapes, each placed by its own transform, into one mesh, so a
/// machine's many small pieces of one material draw as a single renderer. Every triangle is wound
/// counter-clockwise seen from outside (a mirroring transform has its triangles flipped back).
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();
    private bool _hasColors;

    /// <summary>Vertex colour given to geometry added from now on (multiplied with the material colour).</summary>
    public Color Tint { get; set; } = Color.White;

    public int VertexCount => _vertices.Count;

    public bool IsEmpty => _indices.Count == 0;

    public MeshBuilder WithTint(Color tint)
    {
        Tint = tint;
        if (tint != Color.White)
            _hasColors = true;
        return this;
    }

    /// <summary>Placement matrix: scale, then rotate, then move (System.Numerics row-vector order).</summary>
    public static Matrix4x4 Place(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 Place(Vector3 position, Vector3 eulerDegrees = default) =>
        Matrix4x4.CreateFromQuaternion(MathUtil.FromEulerDegrees(eulerDegrees)) * Matrix4x4.CreateTranslation(position);

    /// <summary>Adds a mesh placed by <paramref name="m"/>; normals follow the inverse transpose.</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        bool flip = m.GetDeterminant() < 0;
        int start = _vertices.Count;
        var colors = mesh.Colors;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            _vertices.Add(Vector3.Transform(mesh.Vertices[i], m));
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            _normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            _uvs.Add(mesh.Uvs[i]);
            _colors.Add(colors != null ? colors[i] * Tint : Tint);
        }
        if (colors != null)
            _hasColors = true;
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            _indices.Add(start + idx[i]);
            _indices.Add(start + (flip ? idx[i + 2] : idx[i + 1]));
            _indices.Add(start + (flip ? idx[i + 1] : idx[i + 2]));
        }
        return this;
    }

    public MeshBuilder Box(Vector3 center, Vector3 size, Vector3 eulerDegrees = default) =>
        Add(Primitives.UnitCube, Place(center, MathUtil.FromEulerDegrees(eulerDegrees), size));

    /// <summary>A square-section bar from <paramref name="a"/> to <paramref name="b"/>; the section's first side stays along X when the bar lies in the YZ plane.</summary>
    public MeshBuilder Beam(Vector3 a, Vector3 b, float sizeX, float sizeZ)
    {
        var axis = b - a;
        float length = axis.Length();
        if (length < 1e-6f)
            return this;
        return Add(Primitives.UnitCube, Place((a + b) * 0.5f, FromUp(axis / length), new Vector3(sizeX, length, sizeZ)));
    }

    /// <summary>A box between two corners.</summary>
    public MeshBuilder BoxMinMax(Vector3 min, Vector3 max) => Box((min + max) * 0.5f, max - min);

    /// <summary>A cylinder (or cone when the radii differ) from point <paramref name="a"/> to point <paramref name="b"/>.</summary>
    public MeshBuilder Cylinder(Vector3 a, Vector3 b, float radius, int segments = 16, float radiusB = -1f)
    {
        var axis = b - a;
        float length = axis.Length();
        if (length < 1e-6f)
            return this;
        var mesh = SharedMesh($"frustum:{segments}:{(radiusB < 0 ? 1f : radiusB / radius):0.###}",
            () => Primitives.Frustum(1f, radiusB < 0 ? 1f : radiusB / radius, 1f, segments));
        return Add(mesh, Place((a + b) * 0.5f, FromUp(axis / length), new Vector3(radius, length, radius)));
    }

    /// <summary>A cylinder along X centred on <paramref name="center"/>.</summary>
    public MeshBuilder CylinderX(Vector3 center, float radius, float length, int segments = 16) =>
        Cylinder(center - new Vector3(length * 0.5f, 0, 0), center + new Vector3(length * 0.5f, 0, 0), radius, segments);

    public MeshBuilder CylinderZ(Vector3 center, float radius, float length, int segments = 16) =>
        Cylinder(center - new Vector3(0, 0, length * 0.5f), center + new Vector3(0, 0, length * 0.5f), radius, segments);

    public MeshBuilder CylinderY(Vector3 center, float radius, float length, int segments = 16) =>
        Cylinder(center - new Vector3(0, length * 0.5f, 0), center + new Vector3(0, length * 0.5f, 0), radius, segments);

    public MeshBuilder Sphere(Vector3 center, float radius) =>
        Add(Primitives.UnitSphere, Place(center, Quaternion.Identity, new Vector3(radius * 2f)));

    /// <summary>An ellipsoid with the given diameters.</summary>
    public MeshBuilder Ellipsoid(Vector3 center, Vector3 size) =>
        Add(Primitives.UnitSphere, Place(center, Quaternion.Identity, size));

    /// <summary>A wedge: full height at +Z, zero at −Z (see <see cref="Primitives.Wedge"/>).</summary>
    public MeshBuilder Wedge(Vector3 center, Vector3 size, Vector3 eulerDegrees = default) =>
        Add(SharedMesh("wedge", () => Primitives.Wedge(Vector3.One)), Place(center, MathUtil.FromEulerDegrees(eulerDegrees), size));

    /// <summary>
    /// A prism: a side outline given as (z, y) points (any winding, not self-crossing, concave allowed)
    /// extruded along X from <paramref name="x0"/> to <paramref name="x1"/>.
    /// </summary>
    public MeshBuilder Prism(IReadOnlyList<Vector2> outline, float x0, float x1)
    {
        var pts = outline.ToList();
        if (SignedArea(pts) < 0)
            pts.Reverse();
        var tris = Triangulate(pts);
        // Caps: counter-clockwise in (z, y) faces −X, so the +X cap takes the triangles reversed.
        int left = _vertices.Count;
        foreach (var p in pts)
            AddVertex(new Vector3(x0, p.Y, p.X), -Vector3.UnitX, new Vector2(p.X, p.Y));
        int right = _vertices.Count;
        foreach (var p in pts)
            AddVertex(new Vector3(x1, p.Y, p.X), Vector3.UnitX, new Vector2(p.X, p.Y));
        for (int i = 0; i < tris.Count; i += 3)
        {
            _indices.Add(left + tris[i]); _indices.Add(left + tris[i + 1]); _indices.Add(left + tris[i + 2]);
            _indices.Add(right + tris[i]); _indices.Add(right + tris[i + 2]); _indices.Add(right + tris[i + 1]);
        }
        float run = 0f;
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Count];
            var d = b - a;
            float len = d.Length();
            if (len < 1e-6f)
                continue;
            // Outward normal of an edge of a counter-clockwise outline in (z, y): (dy, −dz).
            var normal = Vector3.Normalize(new Vector3(0, -d.X, d.Y));
            Quad(new Vector3(x0, a.Y, a.X), new Vector3(x1, a.Y, a.X), new Vector3(x1, b.Y, b.X), new Vector3(x0, b.Y, b.X),
                normal, new Vector2(run, 0), new Vector2(run + len, x1 - x0));
            run += len;
        }
        return this;
    }

    /// <summary>
    /// A solid of revolution about the X axis. The profile is a list of (x, radius) points; each segment
    /// becomes a band with its own normals (creased between segments, smooth around the axis). Walk the
    /// profile with the outside on the left of the direction of travel in the (x, r) plane (x right, r up):
    /// from the −X side at small radius, up, across, and down the +X side.
    /// </summary>
    public MeshBuilder Revolve(IReadOnlyList<Vector2> profile, int segments, float startAngle = 0f)
    {
        for (int p = 0; p + 1 < profile.Count; p++)
        {
            var a = profile[p];
            var b = profile[p + 1];
            var d = b - a;
            if (d.LengthSquared() < 1e-12f)
                continue;
            var n2 = Vector2.Normalize(new Vector2(-d.Y, d.X));
            int start = _vertices.Count;
            for (int s = 0; s <= segments; s++)
            {
                float ang = startAngle + s / (float)segments * MathF.Tau;
                float c = MathF.Cos(ang), sn = MathF.Sin(ang);
                var n = new Vector3(n2.X, n2.Y * c, n2.Y * sn);
                AddVertex(new Vector3(a.X, a.Y * c, a.Y * sn), n, new Vector2(s / (float)segments, p));
                AddVertex(new Vector3(b.X, b.Y * c, b.Y * sn), n, new Vector2(s / (float)segments, p + 1));
            }
            for (int s = 0; s < segments; s++)
            {
                int i0 = start + s * 2, i1 = i0 + 1, i2 = i0 + 2, i3 = i0 + 3;
                OrientedTriangle(i0, i1, i3);
                OrientedTriangle(i0, i3, i2);
            }
        }
        return this;
    }

    /// <summary>
    /// A ring (torus) about the Z axis: major radius <paramref name="ringRadius"/>, tube radius <paramref name="tube"/>;
    /// part of a ring from <paramref name="startDegrees"/> through <paramref name="sweepDegrees"/> (0° = +X, 90° = +Y).
    /// </summary>
    public MeshBuilder Torus(Vector3 center, float ringRadius, float tube, int segments = 24, int sides = 8, float startDegrees = 0f, float sweepDegrees = 360f)
    {
        int start = _vertices.Count;
        for (int i = 0; i <= segments; i++)
        {
            float u = (startDegrees + i / (float)segments * sweepDegrees) * MathUtil.Deg2Rad;
            var dir = new Vector3(MathF.Cos(u), MathF.Sin(u), 0);
            for (int j = 0; j <= sides; j++)
            {
                float v = j / (float)sides * MathF.Tau;
                var n = dir * MathF.Cos(v) + Vector3.UnitZ * MathF.Sin(v);
                AddVertex(center + dir * ringRadius + n * tube, n, new Vector2(i / (float)segments, j / (float)sides));
            }
        }
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = start + i * (sides + 1) + j, b = a + sides + 1;
                OrientedTriangle(a, b, a + 1);
                OrientedTriangle(a + 1, b, b + 1);
            }
        return this;
    }

    /// <summary>A four-sided face, wound so that it faces along <paramref name="normal"/>.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 uvMin = default, Vector2 uvMax = default)
    {
        if (uvMax == default)
            uvMax = Vector2.One;
        int s = _vertices.Count;
        AddVertex(a, normal, new Vector2(uvMin.X, uvMin.Y));
        AddVertex(b, normal, new Vector2(uvMin.X, uvMax.Y));
        AddVertex(c, normal, new Vector2(uvMax.X, uvMax.Y));
        AddVertex(d, normal, new Vector2(uvMax.X, uvMin.Y));
        OrientedTriangle(s, s + 1, s + 2, normal);
        OrientedTriangle(s, s + 2, s + 3, normal);
        return this;
    }

    /// <summary>Adds a vertex and returns its index (for hand-made surfaces).</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _vertices.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(Tint);
        return _vertices.Count - 1;
    }

    /// <summary>A triangle wound to face along the mean of its vertex normals.</summary>
    public void OrientedTriangle(int a, int b, int c) => OrientedTriangle(a, b, c, _normals[a] + _normals[b] + _normals[c]);

    public void OrientedTriangle(int a, int b, int c, Vector3 facing)
    {
        var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
        if (face.LengthSquared() < 1e-14f)
            return;
        if (Vector3.Dot(face, facing) < 0)
            (b, c) = (c, b);
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name, _vertices.ToArray(), _normals.ToArray(), _uvs.ToArray(), _indices.ToArray());
        if (_hasColors)
            mesh.Colors = _colors.ToArray();
        return mesh;
    }

    /// <summary>The rotation that turns +Y onto <paramref name="direction"/> (unit length).</summary>
    public static Quaternion FromUp(Vector3 direction)
    {
        float dot = Vector3.Dot(Vector3.UnitY, direction);
        if (dot > 0.99999f)
            return Quaternion.Identity;
        if (dot < -0.99999f)
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, direction));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    private static readonly Dictionary<string, Mesh> Cache = new();

    /// <summary>A generated mesh shared by every model that asks for it by the same key.</summary>
    public static Mesh SharedMesh(string key, Func<Mesh> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var mesh))
                Cache[key] = mesh = make();
            return mesh;
        }
    }

    internal static float SignedArea(IReadOnlyList<Vector2> pts)
    {
        float area = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Count];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area * 0.5f;
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon; returns index triples.</summary>
    internal static List<int> Triangulate(IReadOnlyList<Vector2> pts)
    {
        var result = new List<int>();
        var remaining = Enumerable.Range(0, pts.Count).ToList();
        int guard = pts.Count * pts.Count + 10;
        while (remaining.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < remaining.Count; i++)
            {
                int ia = remaining[(i + remaining.Count - 1) % remaining.Count];
                int ib = remaining[i];
                int ic = remaining[(i + 1) % remaining.Count];
                var a = pts[ia];
                var b = pts[ib];
                var c = pts[ic];
                if (Cross(b - a, c - b) <= 1e-9f)
                    continue;
                bool inside = false;
                foreach (int j in remaining)
                {
                    if (j == ia || j == ib || j == ic)
                        continue;
                    if (InTriangle(pts[j], a, b, c))
                    {
                        inside = true;
                        break;
                    }
                }
                if (inside)
                    continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                remaining.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped)
                break;
        }
        if (remaining.Count == 3)
        {
            result.Add(remaining[0]); result.Add(remaining[1]); result.Add(remaining[2]);
        }
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;
}

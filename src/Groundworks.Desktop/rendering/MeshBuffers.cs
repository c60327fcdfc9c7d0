using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Groundworks.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Groundworks.Desktop.Rendering;

/// <summary>
/// Growable vertex and index arrays that become one raylib mesh. raylib indexes with 16 bits, so one part
/// holds at most <see cref="MaxVertices"/> vertices; <see cref="MeshMerger"/> starts a new part when full.
/// </summary>
internal sealed class MeshBuffers
{
    public const int MaxVertices = ushort.MaxValue;

    private float[] _positions = new float[3 * 256];
    private float[] _normals = new float[3 * 256];
    private float[] _uvs = new float[2 * 256];
    private byte[] _colors = new byte[4 * 256];
    private float[] _tangents = new float[4 * 256];
    private ushort[] _indices = new ushort[768];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public bool WithNormals { get; private set; }

    public bool WithColors { get; private set; }

    public bool WithTangents { get; private set; }

    /// <summary>Empties the buffers and chooses the attributes the next part carries (positions always; normals imply texture coordinates).</summary>
    public void Reset(bool normals, bool colors, bool tangents)
    {
        VertexCount = 0;
        IndexCount = 0;
        WithNormals = normals;
        WithColors = colors;
        WithTangents = tangents;
    }

    public void EnsureCapacity(int vertices, int indices)
    {
        int v = VertexCount + vertices;
        if (v * 3 > _positions.Length)
        {
            int cap = Math.Max(v, _positions.Length / 3 * 2);
            Array.Resize(ref _positions, cap * 3);
            Array.Resize(ref _normals, cap * 3);
            Array.Resize(ref _uvs, cap * 2);
            Array.Resize(ref _colors, cap * 4);
            Array.Resize(ref _tangents, cap * 4);
        }
        int i = IndexCount + indices;
        if (i > _indices.Length)
            Array.Resize(ref _indices, Math.Max(i, _indices.Length * 2));
    }

    /// <summary>Adds one vertex (capacity must have been ensured) and returns its index in this part.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, uint rgba, Vector3 emission)
    {
        int v = VertexCount++;
        int p = v * 3;
        _positions[p] = position.X;
        _positions[p + 1] = position.Y;
        _positions[p + 2] = position.Z;
        if (WithNormals)
        {
            _normals[p] = normal.X;
            _normals[p + 1] = normal.Y;
            _normals[p + 2] = normal.Z;
            _uvs[v * 2] = uv.X;
            _uvs[v * 2 + 1] = uv.Y;
        }
        if (WithColors)
        {
            int c = v * 4;
            _colors[c] = (byte)rgba;
            _colors[c + 1] = (byte)(rgba >> 8);
            _colors[c + 2] = (byte)(rgba >> 16);
            _colors[c + 3] = (byte)(rgba >> 24);
        }
        if (WithTangents)
        {
            int t = v * 4;
            _tangents[t] = emission.X;
            _tangents[t + 1] = emission.Y;
            _tangents[t + 2] = emission.Z;
            _tangents[t + 3] = 0f;
        }
        return v;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _indices[IndexCount++] = (ushort)a;
        _indices[IndexCount++] = (ushort)b;
        _indices[IndexCount++] = (ushort)c;
    }

    /// <summary>
    /// Uploads the buffers as a raylib mesh. The vertex arrays are freed right after the upload; the index
    /// array stays because raylib draws indexed only while the mesh's index pointer is set.
    /// </summary>
    public unsafe RlMesh Upload()
    {
        var mesh = new RlMesh { VertexCount = VertexCount, TriangleCount = IndexCount / 3 };
        mesh.Vertices = Copy(_positions, VertexCount * 3);
        if (WithNormals)
        {
            mesh.Normals = Copy(_normals, VertexCount * 3);
            mesh.TexCoords = Copy(_uvs, VertexCount * 2);
        }
        if (WithColors)
        {
            mesh.Colors = (byte*)NativeMemory.Alloc((nuint)(VertexCount * 4));
            _colors.AsSpan(0, VertexCount * 4).CopyTo(new Span<byte>(mesh.Colors, VertexCount * 4));
        }
        if (WithTangents)
            mesh.Tangents = Copy(_tangents, VertexCount * 4);
        mesh.Indices = (ushort*)NativeMemory.Alloc((nuint)IndexCount, sizeof(ushort));
        _indices.AsSpan(0, IndexCount).CopyTo(new Span<ushort>(mesh.Indices, IndexCount));

        Raylib.UploadMesh(ref mesh, false);

        FreeAndClear(ref mesh.Vertices);
        FreeAndClear(ref mesh.Normals);
        FreeAndClear(ref mesh.TexCoords);
        FreeAndClear(ref mesh.Tangents);
        if (mesh.Colors != null)
        {
            NativeMemory.Free(mesh.Colors);
            mesh.Colors = null;
        }
        return mesh;
    }

    /// <summary>Releases a mesh made by <see cref="Upload"/>: our index copy, then raylib's buffers.</summary>
    public static unsafe void Unload(RlMesh mesh)
    {
        if (mesh.Indices != null)
        {
            NativeMemory.Free(mesh.Indices);
            mesh.Indices = null;
        }
        Raylib.UnloadMesh(mesh);
    }

    private static unsafe float* Copy(float[] source, int count)
    {
        var p = (float*)NativeMemory.Alloc((nuint)count, sizeof(float));
        source.AsSpan(0, count).CopyTo(new Span<float>(p, count));
        return p;
    }

    private static unsafe void FreeAndClear(ref float* p)
    {
        if (p == null)
            return;
        NativeMemory.Free(p);
        p = null;
    }
}

/// <summary>
/// Appends engine meshes (optionally moved into world space, coloured and given an emission) into parts of
/// at most 65,535 vertices and uploads each full part.
/// </summary>
internal sealed class MeshMerger
{
    private readonly MeshBuffers _buffers = new();
    private readonly List<RlMesh> _parts = new();
    private readonly Dictionary<int, Weld> _welds = new();
    private int[] _remap = new int[1024];
    private bool _normals, _colors, _tangents;

    public void Begin(bool normals, bool colors, bool tangents)
    {
        _parts.Clear();
        _normals = normals;
        _colors = colors;
        _tangents = tangents;
        _buffers.Reset(normals, colors, tangents);
    }

    /// <summary>
    /// Adds <paramref name="source"/> transformed by <paramref name="world"/>. <paramref name="tint"/> multiplies
    /// the mesh's vertex colours (white when it has none). A mirroring transform reverses the winding so the
    /// outside stays counter-clockwise.
    /// </summary>
    public void Append(EngineMesh source, in Matrix4x4 world, bool transform, Vector4 tint, Vector3 emission)
    {
        var vertices = source.Vertices;
        var normals = source.Normals;
        var uvs = source.Uvs;
        var colors = source.Colors;
        var indices = source.Indices;
        int n = vertices.Length;
        if (n == 0 || indices.Length == 0)
            return;

        Matrix4x4 normalMatrix = Matrix4x4.Identity;
        bool flip = false;
        if (transform)
        {
            flip = Determinant3(world) < 0;
            if (_normals && Matrix4x4.Invert(world, out var inverse))
                normalMatrix = Matrix4x4.Transpose(inverse);
        }

        if (!_normals && n <= MeshBuffers.MaxVertices)
        {
            AppendWelded(source, world, transform, flip);
            return;
        }

        if (n <= MeshBuffers.MaxVertices)
        {
            if (_buffers.VertexCount + n > MeshBuffers.MaxVertices)
                Flush();
            _buffers.EnsureCapacity(n, indices.Length);
            int baseVertex = _buffers.VertexCount;
            for (int i = 0; i < n; i++)
                AddVertex(vertices, normals, uvs, colors, i, world, normalMatrix, transform, tint, emission);
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                int a = baseVertex + indices[i], b = baseVertex + indices[i + 1], c = baseVertex + indices[i + 2];
                if (flip)
                    _buffers.AddTriangle(a, c, b);
                else
                    _buffers.AddTriangle(a, b, c);
            }
            return;
        }

        // Too many vertices for one part: walk the triangles and copy the vertices each part needs.
        var placement = world;
        if (_remap.Length < n)
            _remap = new int[n];
        Array.Fill(_remap, -1, 0, n);
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            if (_buffers.VertexCount + 3 > MeshBuffers.MaxVertices)
            {
                Flush();
                Array.Fill(_remap, -1, 0, n);
            }
            _buffers.EnsureCapacity(3, 3);
            int a = Map(indices[i]), b = Map(indices[i + 1]), c = Map(indices[i + 2]);
            if (flip)
                _buffers.AddTriangle(a, c, b);
            else
                _buffers.AddTriangle(a, b, c);
        }

        int Map(int v)
        {
            int m = _remap[v];
            if (m < 0)
                _remap[v] = m = AddVertex(vertices, normals, uvs, colors, v, placement, normalMatrix, transform, tint, emission);
            return m;
        }
    }

    /// <summary>
    /// Positions only (the depth pass): vertices that share a position are merged, so a box takes 8 vertices
    /// instead of the 24 its per-face normals need, and the vertex stage shades a third as many.
    /// </summary>
    private void AppendWelded(EngineMesh source, in Matrix4x4 world, bool transform, bool flip)
    {
        var weld = WeldOf(source);
        var vertices = source.Vertices;
        var indices = source.Indices;
        int unique = weld.UniqueToSource.Length;
        if (_buffers.VertexCount + unique > MeshBuffers.MaxVertices)
            Flush();
        _buffers.EnsureCapacity(unique, indices.Length);
        int baseVertex = _buffers.VertexCount;
        for (int i = 0; i < unique; i++)
        {
            var p = vertices[weld.UniqueToSource[i]];
            if (transform)
                p = Vector3.Transform(p, world);
            _buffers.AddVertex(p, Vector3.UnitY, Vector2.Zero, 0xFFFFFFFF, Vector3.Zero);
        }
        var map = weld.SourceToUnique;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = baseVertex + map[indices[i]], b = baseVertex + map[indices[i + 1]], c = baseVertex + map[indices[i + 2]];
            if (flip)
                _buffers.AddTriangle(a, c, b);
            else
                _buffers.AddTriangle(a, b, c);
        }
    }

    private Weld WeldOf(EngineMesh mesh)
    {
        if (_welds.TryGetValue(mesh.Id, out var weld) && weld.Version == mesh.Version)
            return weld;
        var vertices = mesh.Vertices;
        var byPosition = new Dictionary<Vector3, int>(vertices.Length);
        var sourceToUnique = new int[vertices.Length];
        var uniqueToSource = new List<int>(vertices.Length);
        for (int i = 0; i < vertices.Length; i++)
        {
            if (!byPosition.TryGetValue(vertices[i], out int u))
            {
                u = uniqueToSource.Count;
                byPosition.Add(vertices[i], u);
                uniqueToSource.Add(i);
            }
            sourceToUnique[i] = u;
        }
        weld = new Weld(mesh.Version, sourceToUnique, uniqueToSource.ToArray());
        _welds[mesh.Id] = weld;
        return weld;
    }

    /// <summary>Forgets the welds of meshes seen so far (after a scene change).</summary>
    public void ClearWelds() => _welds.Clear();

    private sealed record Weld(int Version, int[] SourceToUnique, int[] UniqueToSource);

    /// <summary>Uploads the last part and returns every part made since <see cref="Begin"/>.</summary>
    public RlMesh[] Finish()
    {
        Flush();
        return _parts.ToArray();
    }

    private void Flush()
    {
        if (_buffers.IndexCount > 0)
            _parts.Add(_buffers.Upload());
        _buffers.Reset(_normals, _colors, _tangents);
    }

    private int AddVertex(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, Engine.Color[]? colors, int i,
        in Matrix4x4 world, in Matrix4x4 normalMatrix, bool transform, Vector4 tint, Vector3 emission)
    {
        var p = vertices[i];
        var nrm = normals[i];
        if (transform)
        {
            p = Vector3.Transform(p, world);
            nrm = Vector3.TransformNormal(nrm, normalMatrix);
            float len = nrm.Length();
            nrm = len > 1e-8f ? nrm / len : Vector3.UnitY;
        }
        uint rgba = 0xFFFFFFFF;
        if (_colors)
        {
            var c = tint;
            if (colors != null && i < colors.Length)
                c *= colors[i].ToVector4();
            rgba = Pack(c);
        }
        return _buffers.AddVertex(p, nrm, uvs[i], rgba, emission);
    }

    private static uint Pack(Vector4 c)
    {
        static uint B(float v) => (uint)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
        return B(c.X) | (B(c.Y) << 8) | (B(c.Z) << 16) | (B(c.W) << 24);
    }

    public static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32)
        - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31)
        + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);
}

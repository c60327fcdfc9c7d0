using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Content.Levels;

/// <summary>
/// Turns a <see cref="HeightField"/> into scene objects: one drawn mesh per ground surface (grass,
/// gravel, dirt…) sharing the grid's heights and normals, one solid mesh for the whole ground, and a
/// road surface ribbon over each road's centre line.
/// </summary>
public static class TerrainBuilder
{
    /// <summary>Metres of ground one repeat of a ground texture covers.</summary>
    private const float TextureMetres = 6f;

    /// <summary>How far the road surface floats above the ground it is levelled into.</summary>
    public const float RoadLift = 0.06f;

    public static SceneObject Build(SceneObject parent, HeightField field)
    {
        var terrain = parent.AddChild("Terrain");
        int nx = field.CountX, nz = field.CountZ;

        // Solid ground: the whole grid (less the holes' cells) in one mesh.
        var vertices = new Vector3[(nx + 1) * (nz + 1)];
        var normals = new Vector3[vertices.Length];
        var uvs = new Vector2[vertices.Length];
        for (int z = 0; z <= nz; z++)
        {
            for (int x = 0; x <= nx; x++)
            {
                int i = z * (nx + 1) + x;
                var g = field.GridPoint(x, z);
                vertices[i] = new Vector3(g.X, field.GridHeight(x, z), g.Y);
                normals[i] = field.NormalAt(x, z);
                uvs[i] = g / TextureMetres;
            }
        }
        var solid = new List<int>(nx * nz * 6);
        var bySurface = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        for (int z = 0; z < nz; z++)
        {
            for (int x = 0; x < nx; x++)
            {
                if (field.Cut[z * nx + x])
                    continue;
                int a = z * (nx + 1) + x, b = a + 1, c = a + nx + 1, e = c + 1;
                solid.AddRange(new[] { a, c, b, b, c, e });
                string s = field.SurfaceOf(x, z);
                if (!bySurface.TryGetValue(s, out var list))
                    bySurface[s] = list = new List<int>();
                list.AddRange(new[] { a, c, b, b, c, e });
            }
        }
        var solidMesh = new Mesh("Terrain Ground", vertices, normals, uvs, solid.ToArray());
        terrain.AddComponent(new MeshCollider { Mesh = solidMesh, Friction = 0.9f });

        // Drawn ground: per surface only the vertices its cells use, so each mesh stays small.
        foreach (var (surface, indices) in bySurface)
        {
            var map = new Dictionary<int, int>();
            var v = new List<Vector3>();
            var n = new List<Vector3>();
            var uv = new List<Vector2>();
            var idx = new int[indices.Count];
            for (int k = 0; k < indices.Count; k++)
            {
                int src = indices[k];
                if (!map.TryGetValue(src, out int dst))
                {
                    dst = v.Count;
                    map[src] = dst;
                    v.Add(vertices[src]);
                    n.Add(normals[src]);
                    uv.Add(uvs[src]);
                }
                idx[k] = dst;
            }
            var part = terrain.AddChild("Ground " + surface);
            part.AddComponent(new MeshRenderer
            {
                Mesh = new Mesh("Terrain " + surface, v.ToArray(), n.ToArray(), uv.ToArray(), idx),
                Material = LevelTextures.Ground(surface),
                IsStatic = true,
                CastShadows = false,
            });
        }
        return terrain;
    }

    /// <summary>
    /// The drawn surface of a road: a ribbon <paramref name="width"/> wide along <paramref name="line"/>
    /// (world points), its texture running along it, sampled every couple of metres so it follows the ground.
    /// </summary>
    public static Mesh RoadRibbon(string name, IReadOnlyList<Vector3> line, float width, bool closed, HeightField? field, float lift)
    {
        var dense = Densify(line, closed, 2f);
        int count = dense.Count;
        var v = new Vector3[count * 2];
        var n = new Vector3[count * 2];
        var uv = new Vector2[count * 2];
        float run = 0f;
        for (int i = 0; i < count; i++)
        {
            var prev = dense[Math.Max(0, i - 1)];
            var next = dense[Math.Min(count - 1, i + 1)];
            if (closed)
            {
                prev = dense[(i - 1 + count) % count];
                next = dense[(i + 1) % count];
            }
            var dir = next - prev;
            dir.Y = 0f;
            dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.UnitZ;
            // Right of the direction of travel in the left-handed world: (z, 0, -x).
            var right = new Vector3(dir.Z, 0f, -dir.X) * (width / 2f);
            if (i > 0)
                run += Vector3.Distance(dense[i], dense[i - 1]);
            var l = dense[i] - right;
            var r = dense[i] + right;
            if (field != null)
            {
                l.Y = field.HeightAt(l.X, l.Z);
                r.Y = field.HeightAt(r.X, r.Z);
            }
            v[2 * i] = l + new Vector3(0f, lift, 0f);
            v[2 * i + 1] = r + new Vector3(0f, lift, 0f);
            n[2 * i] = n[2 * i + 1] = Vector3.UnitY;
            uv[2 * i] = new Vector2(0f, run / width);
            uv[2 * i + 1] = new Vector2(1f, run / width);
        }
        int segments = closed ? count : count - 1;
        var idx = new int[Math.Max(0, segments) * 6];
        for (int i = 0, k = 0; i < segments; i++)
        {
            int a = 2 * i, b = 2 * i + 1, c = 2 * ((i + 1) % count), d = c + 1;
            // Counter-clockwise seen from above in world numbers, like the ground's cells.
            idx[k++] = a; idx[k++] = c; idx[k++] = b;
            idx[k++] = b; idx[k++] = c; idx[k++] = d;
        }
        return new Mesh(name, v, n, uv, idx);
    }

    /// <summary>Points every <paramref name="step"/> metres or closer along a polyline.</summary>
    public static List<Vector3> Densify(IReadOnlyList<Vector3> line, bool closed, float step)
    {
        var result = new List<Vector3>();
        int segments = closed ? line.Count : line.Count - 1;
        for (int i = 0; i < segments; i++)
        {
            var a = line[i];
            var b = line[(i + 1) % line.Count];
            int parts = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / step));
            for (int k = 0; k < parts; k++)
                result.Add(Vector3.Lerp(a, b, k / (float)parts));
        }
        if (!closed && line.Count > 0)
            result.Add(line[^1]);
        return result;
    }
}

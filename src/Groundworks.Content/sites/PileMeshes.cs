using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Content;

/// <summary>
/// The meshes of material piles, each of unit size so a pile's scale is its size in metres: a heap (a
/// mound on a footprint of 1 × 1 across X and Z, rising from 0 to 1 along +Y, so scaling Y grows it from
/// the ground), a load heap that fills a rectangular bed or bucket, and a hole (a pit of 1 × 1 across X and
/// Y sinking from 0 to 1 along +Z, for a pile object turned so its +Z points down). Piles scale exactly
/// these axes with their fill. The meshes are made once and shared.
/// </summary>
public static class PileMeshes
{
    private const int Rings = 14;
    private const int Segments = 40;

    private static readonly Lazy<Mesh> SharedHeap = new(() => Build("Heap", roundness: 2.4f, bumps: 0.07f, hole: false));
    private static readonly Lazy<Mesh> SharedLoad = new(() => Build("Load Heap", roundness: 5f, bumps: 0.04f, hole: false));
    private static readonly Lazy<Mesh> SharedHole = new(() => Build("Hole", roundness: 7f, bumps: 0.03f, hole: true));

    /// <summary>A free-standing heap on the ground: a round-footed mound with a few lumps.</summary>
    public static Mesh Heap => SharedHeap.Value;

    /// <summary>A load lying in a truck body or a bucket: its footprint is nearly the whole rectangle.</summary>
    public static Mesh Load => SharedLoad.Value;

    /// <summary>A pit, deepest in the middle, its nearly square rim at local z = 0.</summary>
    public static Mesh Hole => SharedHole.Value;

    /// <summary>
    /// Rings of vertices around the centre on a superellipse footprint (larger <paramref name="roundness"/>
    /// is squarer), heights following a rounded profile that meets 0 at the rim, with lumps that fade out
    /// toward the rim. Triangles wind counter-clockwise seen from the open side (above the heap, above the pit).
    /// </summary>
    private static Mesh Build(string name, float roundness, float bumps, bool hole)
    {
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();

        vertices.Add(Place(0f, 1f + bumps * 0.5f, 0f, hole));
        uvs.Add(new Vector2(0.5f, 0.5f));
        for (int r = 1; r <= Rings; r++)
        {
            float s = r / (float)Rings;
            for (int j = 0; j < Segments; j++)
            {
                float a = j / (float)Segments * MathF.Tau;
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                float x = 0.5f * s * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 2f / roundness);
                float z = 0.5f * s * MathF.Sign(sn) * MathF.Pow(MathF.Abs(sn), 2f / roundness);
                float profile = MathF.Pow(MathF.Cos(s * MathF.PI * 0.5f), 1.2f);
                float lump = bumps * (MathF.Sin(a * 3f + s * 4f) * 0.6f + MathF.Sin(a * 7f - s * 9f) * 0.4f) * MathF.Sin(s * MathF.PI);
                float h = r == Rings ? 0f : MathF.Max(0f, profile + lump);
                vertices.Add(Place(x, h, z, hole));
                uvs.Add(new Vector2(x + 0.5f, z + 0.5f));
            }
        }

        // Centre fan, then quads between rings: (a, b, c) with (b − a) × (c − a) pointing out of the open side.
        for (int j = 0; j < Segments; j++)
        {
            int next = (j + 1) % Segments;
            Triangle(indices, 0, 1 + next, 1 + j);
        }
        for (int r = 1; r < Rings; r++)
        {
            int inner = 1 + (r - 1) * Segments;
            int outer = 1 + r * Segments;
            for (int j = 0; j < Segments; j++)
            {
                int next = (j + 1) % Segments;
                Triangle(indices, inner + j, inner + next, outer + j);
                Triangle(indices, inner + next, outer + next, outer + j);
            }
        }

        var mesh = new Mesh(name, vertices.ToArray(), new Vector3[vertices.Count], uvs.ToArray(), indices.ToArray());
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// A heap vertex at footprint (x, z) and height h; a hole's surface is the heap's mirrored below the rim
    /// and laid into the hole's frame, where depth runs along +Z and the footprint across X and Y. That
    /// frame swaps two of the heap's axes, a mirror, so the same triangles there face −Z: out of the pit.
    /// </summary>
    private static Vector3 Place(float x, float h, float z, bool hole) => hole ? new Vector3(x, z, h) : new Vector3(x, h, z);

    private static void Triangle(List<int> indices, int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }
}

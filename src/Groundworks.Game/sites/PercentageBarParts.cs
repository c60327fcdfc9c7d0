using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The plain percentage bar a pile builds when its level gives no bar template: a root with two unlit
/// quads, child 0 the empty part (dark) and child 1 the full part (green), side by side in the root's
/// x-y plane and facing its −z, so a root turned like the camera faces the view.
/// </summary>
internal static class PercentageBarParts
{
    /// <summary>Width of the whole bar in metres before the pile's sizing.</summary>
    public const float Width = 2f;

    public const float Height = 0.25f;

    private static readonly Lazy<Mesh> Quad = new(buildQuad);

    private static readonly Material EmptyLook = new("Percentage Bar Empty", new Color(0.12f, 0.12f, 0.12f, 0.85f))
    {
        Unlit = true,
        Transparent = true,
    };

    private static readonly Material FullLook = new("Percentage Bar Full", new Color(0.35f, 0.85f, 0.2f))
    {
        Unlit = true,
    };

    /// <summary>A new bar tree, not yet in a scene; both parts start at full width.</summary>
    public static SceneObject build()
    {
        var root = new SceneObject("Percentage Bar");
        addPart(root, "Empty", EmptyLook);
        addPart(root, "Full", FullLook);
        return root;
    }

    private static void addPart(SceneObject root, string name, Material look)
    {
        var part = root.AddChild(name);
        part.Transform.LocalScale = new Vector3(Width, Height, 1f);
        part.AddComponent(new MeshRenderer
        {
            Mesh = Quad.Value,
            Material = look,
            CastShadows = false,
            ReceiveShadows = false,
        });
    }

    /// <summary>A unit square in the x-y plane whose front faces −z.</summary>
    private static Mesh buildQuad()
    {
        var vertices = new[]
        {
            new Vector3(-0.5f, -0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f),
            new Vector3(0.5f, 0.5f, 0f), new Vector3(0.5f, -0.5f, 0f),
        };
        var normal = -Vector3.UnitZ;
        var normals = new[] { normal, normal, normal, normal };
        var uvs = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        // (v1 − v0) × (v2 − v0) points along −z: counter-clockwise seen from the front.
        var indices = new[] { 0, 1, 2, 0, 2, 3 };
        return new Mesh("Percentage Bar Quad", vertices, normals, uvs, indices);
    }
}

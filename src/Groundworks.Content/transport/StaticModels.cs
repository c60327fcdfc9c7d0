using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Content;

/// <summary>Look-only copies of models (a machine carried on a trailer, set-down cargo) and small mesh helpers.</summary>
public static class StaticModels
{
    /// <summary>
    /// A copy of <paramref name="source"/>'s object tree with its placements and meshes only: no bodies,
    /// colliders, behaviours or sounds, so it can stand anywhere as scenery.
    /// </summary>
    public static SceneObject Copy(SceneObject source, string name)
    {
        var copy = CopyNode(source);
        copy.Name = name;
        return copy;
    }

    private static SceneObject CopyNode(SceneObject source)
    {
        var copy = new SceneObject(source.Name);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (!source.ActiveSelf)
            copy.SetActive(false);
        var r = source.GetComponent<MeshRenderer>();
        if (r != null && r.Mesh != null)
            copy.AddComponent(new MeshRenderer { Mesh = r.Mesh, Material = r.Material, CastShadows = r.CastShadows, ReceiveShadows = r.ReceiveShadows });
        foreach (var child in source.Children)
            CopyNode(child).SetParent(copy, keepWorldPlacement: false);
        return copy;
    }

    /// <summary>Boxes (centre, size) merged into one mesh.</summary>
    public static Mesh Boxes(string name, params (Vector3 Center, Vector3 Size)[] boxes)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        foreach (var (center, size) in boxes)
        {
            var box = Primitives.Box(size);
            int start = vertices.Count;
            foreach (var v in box.Vertices)
                vertices.Add(v + center);
            normals.AddRange(box.Normals);
            uvs.AddRange(box.Uvs);
            foreach (var i in box.Indices)
                indices.Add(start + i);
        }
        return new Mesh(name, vertices.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray());
    }

    /// <summary>
    /// Bounds of the meshes under <paramref name="node"/> (itself included) in the coordinates of
    /// <paramref name="frame"/>, an ancestor of it; null when there are none.
    /// </summary>
    public static Bounds? MeshBounds(SceneObject node, SceneObject frame)
    {
        Matrix4x4.Invert(frame.Transform.WorldMatrix, out var toFrame);
        Bounds? result = null;
        foreach (var o in node.SelfAndDescendants())
        {
            var r = o.GetComponent<MeshRenderer>();
            if (r?.Mesh == null)
                continue;
            var b = r.Mesh.Bounds.Transformed(o.Transform.WorldMatrix * toFrame);
            if (result is { } sum)
            {
                sum.Encapsulate(b);
                result = sum;
            }
            else
            {
                result = b;
            }
        }
        return result;
    }

    /// <summary>A box of <paramref name="size"/> at <paramref name="center"/> under <paramref name="parent"/>, drawn with <paramref name="material"/>.</summary>
    public static SceneObject Part(SceneObject parent, string name, Vector3 center, Vector3 size, Material material, Mesh? mesh = null)
    {
        var o = parent.AddChild(name);
        o.Transform.LocalPosition = center;
        o.Transform.LocalScale = size;
        o.AddComponent(new MeshRenderer { Mesh = mesh ?? Primitives.UnitCube, Material = material });
        return o;
    }
}

using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// Builds material sites as the levels lay them out: a site object with the pile (its
/// <see cref="DumpController"/> and mesh) as child 0, a "Dump Area" volume where buckets and truck bodies
/// tip into the pile and, for piles that can be dug, a "Fill Area" volume where a bucket bites.
/// </summary>
public static class PileSites
{
    /// <summary>How far past a heap's footprint its dump area reaches, so a truck can back its body over it.</summary>
    public const float DumpMargin = 3f;

    /// <summary>How far past a heap's footprint its fill area reaches.</summary>
    public const float FillMargin = 1f;

    /// <summary>How high above a pile its dump area reaches, so a raised bucket above it is inside.</summary>
    public const float DumpHeadroom = 4f;

    /// <summary>
    /// A heap of <paramref name="size"/> metres (width, height when full, depth) standing on the ground at
    /// <paramref name="position"/>: diggable when <paramref name="fillArea"/>, and tipped onto through its
    /// dump area.
    /// </summary>
    public static DumpController AddHeap(SceneObject parent, string name, Vector3 position, Vector3 size, string material,
        float fill, float loadCapacity = 25f, bool fillArea = true)
    {
        var site = parent.AddChild(name + " Site");
        site.Transform.LocalPosition = position;
        var pile = AddPile(site, name, PileMeshes.Heap, size, Quaternion.Identity, material, fill, loadCapacity, MathF.Max(size.X, size.Z) / 1.5f);
        AddSurface(site, pile, size, hole: false);
        Area(site, BucketController.DumpAreaLabel, new Vector3(size.X + 2f * DumpMargin, size.Y + DumpHeadroom, size.Z + 2f * DumpMargin), 0f);
        if (fillArea)
            Area(site, BucketController.FillAreaLabel, new Vector3(size.X + 2f * FillMargin, size.Y + 1f, size.Z + 2f * FillMargin), -0.5f);
        return pile;
    }

    /// <summary>
    /// A hole of <paramref name="size"/> metres (width, depth when empty, length) sunk into the ground at
    /// <paramref name="position"/>: its worked surface is solid, so a machine driven into the open pit
    /// drops in, and one over a filled hole drives on level ground. The ground around must leave the
    /// opening free. Filled through its dump area; with <paramref name="fillArea"/> also dug out (a trench),
    /// through a fill area from its bottom to a little above the ground.
    /// </summary>
    public static DumpController AddHole(SceneObject parent, string name, Vector3 position, Vector3 size, float fill, float loadCapacity = 25f,
        bool fillArea = false)
    {
        var site = parent.AddChild(name + " Site");
        site.Transform.LocalPosition = position;
        // The hole's depth runs along its local +Z, turned to point down.
        var pile = AddPile(site, name, PileMeshes.Hole, new Vector3(size.X, size.Z, size.Y),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), DumpController.Dirt, fill, loadCapacity, MathF.Max(size.X, size.Z) / 1.5f);
        pile.hole = true;
        AddSurface(site, pile, size, hole: true);
        Area(site, BucketController.DumpAreaLabel, new Vector3(size.X + 2f * DumpMargin, size.Y + DumpHeadroom, size.Z + 2f * DumpMargin), -size.Y);
        if (fillArea)
            Area(site, BucketController.FillAreaLabel, new Vector3(size.X + 2f * FillMargin, size.Y + 1f, size.Z + 2f * FillMargin), -size.Y);
        return pile;
    }

    /// <summary>
    /// A low mound of the heap's material under it ("Hill Base", the pile's <c>hillBase</c>): wider than the
    /// heap and a few decimetres high, it takes the pile's material with the pile and stays when the heap is
    /// dug away, so the place of an empty heap still shows.
    /// </summary>
    public static SceneObject AddHillBase(DumpController pile, Vector3 size)
    {
        var site = pile.SceneObject.Parent!;
        var mound = site.AddChild("Hill Base");
        mound.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
        mound.Transform.LocalScale = new Vector3(size.X * 1.2f, MathF.Min(0.4f, size.Y * 0.15f), size.Z * 1.2f);
        mound.AddComponent(new MeshRenderer
        {
            Mesh = PileMeshes.Heap,
            Material = pile.materials[DumpController.materialSlot(pile.material)],
            IsStatic = true,
            CastShadows = false,
        });
        pile.hillBase = mound;
        return mound;
    }

    /// <summary>
    /// The worked surface of a heap or hole ("Heap Surface", beside the pile): its own mesh drawn in the
    /// pile's looks in place of the pile's shared one, and a solid height field that machines climb and push
    /// against, or in a hole stand on at the level of its material. A hole's columns reach below its floor.
    /// </summary>
    private static void AddSurface(SceneObject site, DumpController pile, Vector3 size, bool hole)
    {
        var surface = site.AddChild(hole ? "Hole Surface" : "Heap Surface");
        var look = pile.SceneObject.GetComponent<MeshRenderer>()!;
        look.Enabled = false;
        var renderer = surface.AddComponent(new MeshRenderer { Material = look.Material, CastShadows = !hole });
        surface.AddComponent(new HeightFieldCollider { Friction = 0.9f, Depth = hole ? size.Y + 0.6f : 0.6f });
        surface.AddComponent(new HeapSurface { pile = pile, size = size, hole = hole, surfaceRenderer = renderer });
        pile.hillRenderer = renderer;
    }

    private static DumpController AddPile(SceneObject site, string name, Mesh mesh, Vector3 scale, Quaternion rotation, string material,
        float fill, float loadCapacity, float tiling)
    {
        var pileObject = site.AddChild(name);
        pileObject.Label = DumpController.DumpControllerLabel;
        pileObject.Transform.LocalRotation = rotation;
        pileObject.Transform.LocalScale = scale;
        var materials = MaterialTextures.CreatePileMaterials(tiling);
        pileObject.AddComponent(new MeshRenderer { Mesh = mesh, Material = materials[DumpController.materialSlot(material)] });
        return pileObject.AddComponent(new DumpController
        {
            uniqueID = name,
            material = material,
            dumpFill = fill,
            loadCapacity = loadCapacity,
            speed = 2f,
            materials = materials,
        });
    }

    /// <summary>A site volume from <paramref name="bottom"/> up, centred over the pile.</summary>
    private static void Area(SceneObject site, string label, Vector3 size, float bottom)
    {
        var area = site.AddChild(label);
        area.Label = label;
        area.Transform.LocalPosition = new Vector3(0f, bottom + size.Y * 0.5f, 0f);
        area.AddComponent(new BoxCollider { IsTrigger = true, Size = size });
    }
}

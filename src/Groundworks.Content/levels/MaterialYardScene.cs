using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// The developers' material yard: a dirt heap and a sand heap to dig, a hole to fill, and a screening plant
/// that turns a full hopper of dirt into a heap of sand and a heap of rubble, with the small truck, the
/// wheel loader and the wheeled excavator beside them — enough to dig, load, haul and tip. The other
/// machines are absent.
/// </summary>
public static class MaterialYardScene
{
    public const string Name = "Material Yard";

    /// <summary>Ground heaps give and take eighths, so a full heap fills two truck bodies.</summary>
    public const float HeapLoad = 12.5f;

    public static readonly Vector3 DirtHeapAt = new(-16f, 0f, 24f);
    public static readonly Vector3 SandHeapAt = new(16f, 0f, 24f);
    public static readonly Vector3 HeapSize = new(9f, 3.5f, 9f);
    public static readonly Vector3 HoleAt = new(0f, 0f, 46f);
    public static readonly Vector3 HoleSize = new(8f, 2.5f, 8f);
    public static readonly Vector3 HopperAt = new(36f, 0f, 42f);

    /// <summary>
    /// Start places of the three machines that are in the yard: (id, x, z, heading). The loader faces the
    /// dirt heap; the excavator stands with its bucket in the sand heap's fill area and the truck across
    /// behind it, where the bucket comes round when the superstructure turns half a turn.
    /// </summary>
    public static readonly (int Id, float X, float Z, float Heading)[] Machines =
    {
        (Roster.SmallTruck, 17f, 10.4f, 90f), (Roster.WheelLoader, -16f, 8f, 0f), (Roster.WheeledExcavator, 16f, 15f, 0f),
    };

    public static void Build(Scene scene)
    {
        var parts = LevelScaffold.Build(scene, Name);
        var gravel = new Material("Yard Gravel", new Color(0.74f, 0.71f, 0.65f)) { Texture = YardTextures.Gravel, TextureScale = new Vector2(0.25f, 0.25f) };
        var concrete = new Material("Concrete", new Color(0.72f, 0.71f, 0.68f)) { Texture = YardTextures.Concrete, TextureScale = new Vector2(0.5f, 0.5f) };
        var grass = new Material("Grass", new Color(0.36f, 0.5f, 0.27f));
        var steel = new Material("Plant Steel", new Color(0.25f, 0.42f, 0.62f));
        var belt = new Material("Belt", new Color(0.12f, 0.12f, 0.13f));

        var world = scene.CreateObject("World");
        // The gravel and the grass around it leave the hole's opening free.
        float inset = 0.3f;
        var opening = new Bounds(
            new Vector3(HoleAt.X - HoleSize.X * 0.5f + inset, 0f, HoleAt.Z - HoleSize.Z * 0.5f + inset),
            new Vector3(HoleAt.X + HoleSize.X * 0.5f - inset, 0f, HoleAt.Z + HoleSize.Z * 0.5f - inset));
        GroundAround(world, "Ground", -60f, 60f, opening, -0.5f, gravel);
        GroundAround(world, "Grass", -300f, 300f, new Bounds(new Vector3(-60f, 0, -60f), new Vector3(60f, 0, 60f)), -0.52f, grass);

        var sites = world.AddChild("Sites");
        PileSites.AddHeap(sites, "Dirt Heap", DirtHeapAt, HeapSize, DumpController.Dirt, 100f, HeapLoad);
        PileSites.AddHeap(sites, "Sand Heap", SandHeapAt, HeapSize, DumpController.Sand, 100f, HeapLoad);
        PileSites.AddHole(sites, "Hole", HoleAt, HoleSize, 0f, HeapLoad);
        BuildPlant(scene, sites, concrete, steel, belt);

        // No task restricts the buckets here: they dig every material.
        parts.GameManager.SceneObject.AddComponent<MaterialYardBuckets>();
        foreach (var (id, x, z, heading) in Machines)
            LevelScaffold.AddPlace(parts, id, new Vector3(x, 0.3f, z), heading);
        for (int id = 0; id < GameManager.RosterSize; id++)
        {
            if (Array.FindIndex(Machines, p => p.Id == id) < 0)
                LevelScaffold.AddPlace(parts, id, Vector3.Zero, 0f);
        }
        LevelScaffold.AddRespawn(parts, new Vector3(0f, 0.5f, -6f), 0f);

        // Before a machine is picked the camera overlooks the yard from behind the machines.
        parts.MainCamera.Transform.Position = new Vector3(0f, 26f, -18f);
        parts.MainCamera.Transform.LookAt(new Vector3(4f, 0f, 26f), Vector3.UnitY);
    }

    /// <summary>
    /// The screening plant: trucks and buckets tip dirt into a walled hopper; once it is full the plant
    /// empties it and, one after the other, fills a sand heap and a rubble heap at the ends of its belts.
    /// </summary>
    private static void BuildPlant(Scene scene, SceneObject sites, Material concrete, Material steel, Material belt)
    {
        var plant = sites.AddChild("Screening Plant");
        var hopperSize = new Vector3(6f, 1.6f, 6f);
        var intake = PileSites.AddHeap(plant, "Plant Hopper", HopperAt, hopperSize, DumpController.Dirt, 0f, 25f, fillArea: false);
        // Low walls on three sides; the front (−Z) is open for trucks to back up to.
        LevelScaffold.StaticBox(scene, "Hopper Wall Left", HopperAt + new Vector3(-3.3f, 0.8f, 0f), new Vector3(0.6f, 1.6f, 7.2f), concrete, parent: plant);
        LevelScaffold.StaticBox(scene, "Hopper Wall Right", HopperAt + new Vector3(3.3f, 0.8f, 0f), new Vector3(0.6f, 1.6f, 7.2f), concrete, parent: plant);
        LevelScaffold.StaticBox(scene, "Hopper Wall Back", HopperAt + new Vector3(0f, 0.8f, 3.3f), new Vector3(7.2f, 1.6f, 0.6f), concrete, parent: plant);

        var house = HopperAt + new Vector3(0f, 0f, 8f);
        LevelScaffold.StaticBox(scene, "Screen House", house + new Vector3(0f, 2.5f, 0f), new Vector3(5f, 5f, 4f), steel, parent: plant);
        LevelScaffold.StaticBox(scene, "Screen House Roof", house + new Vector3(0f, 5.2f, 0f), new Vector3(5.6f, 0.4f, 4.6f), concrete, parent: plant);

        var intakeEffects = FacilitySites.IntakeDust(plant, "Hopper Dust", HopperAt + new Vector3(0f, 1f, 0f), new Vector3(5f, 0.5f, 5f));

        var outputs = new[] { (DumpController.Sand, -9f), (DumpController.Rubble, 9f) };
        var outputDumps = new DumpController[outputs.Length];
        var outputEffects = new SceneObject?[outputs.Length];
        for (int i = 0; i < outputs.Length; i++)
        {
            var (material, side) = outputs[i];
            var at = house + new Vector3(side, 0f, 4f);
            outputDumps[i] = PileSites.AddHeap(plant, "Plant " + material, at, new Vector3(6f, 2.8f, 6f), material, 0f, HeapLoad);
            // A belt from the house up to a head above the heap, where the product falls off.
            var from = house + new Vector3(side * 0.25f, 3.2f, 0.5f);
            var to = at + new Vector3(0f, 4.2f, 0f);
            var mid = (from + to) * 0.5f;
            var span = to - from;
            float yaw = MathF.Atan2(span.X, span.Z) * MathUtil.Rad2Deg;
            float pitch = -MathF.Atan2(span.Y, new Vector2(span.X, span.Z).Length()) * MathUtil.Rad2Deg;
            var conveyor = plant.AddChild("Belt " + material);
            conveyor.Transform.LocalPosition = mid;
            conveyor.Transform.LocalRotation = MathUtil.FromEulerDegrees(pitch, yaw, 0f);
            conveyor.Transform.LocalScale = new Vector3(1f, 0.25f, span.Length());
            conveyor.AddComponent(new MeshRenderer { Mesh = Primitives.UnitCube, Material = belt, IsStatic = true });
            outputEffects[i] = FacilitySites.OutputHead(plant, "Belt Head " + material, to, outputDumps[i]);
        }

        FacilitySites.Controller(plant, intake, intakeEffects, outputDumps, outputEffects);
    }

    /// <summary>A slab from <paramref name="min"/> to <paramref name="max"/> on both axes around a rectangular opening.</summary>
    private static void GroundAround(SceneObject parent, string name, float min, float max, Bounds opening, float centreY, Material look)
    {
        void Slab(string part, float x0, float x1, float z0, float z1)
        {
            if (x1 - x0 < 0.01f || z1 - z0 < 0.01f)
                return;
            // A mesh of the slab's own size, so the texture keeps its scale in metres.
            var size = new Vector3(x1 - x0, 1f, z1 - z0);
            var slab = parent.AddChild(name + " " + part);
            slab.Transform.LocalPosition = new Vector3((x0 + x1) * 0.5f, centreY, (z0 + z1) * 0.5f);
            slab.AddComponent(new MeshRenderer { Mesh = Primitives.Box(size, name + " " + part), Material = look, IsStatic = true });
            slab.AddComponent(new BoxCollider { Size = size, Friction = 0.9f });
        }
        Slab("West", min, opening.Min.X, min, max);
        Slab("East", opening.Max.X, max, min, max);
        Slab("South", opening.Min.X, opening.Max.X, min, opening.Min.Z);
        Slab("North", opening.Min.X, opening.Max.X, opening.Max.Z, max);
    }
}

/// <summary>
/// Lets every bucket of the material yard dig every material. Applying the saved world state gives each
/// machine the materials the store holds for it (dirt where it holds none, as a level wants), so this
/// waits until that has happened and then lifts the restriction once.
/// </summary>
public sealed class MaterialYardBuckets : Behaviour
{
    private GameManager? _gm;

    public override void Start() => _gm = SceneObject.GetComponent<GameManager>();

    public override void Update()
    {
        var gm = _gm;
        if (gm == null || !gm.busyMovingVehicles)
            return;
        gm.changeAllowedMaterials(-1, Array.Empty<string>());
        Enabled = false;
    }
}

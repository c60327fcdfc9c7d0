using System.Numerics;
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.MaterialWork;

/// <summary>
/// A headless level built in code for the material work: the level scaffold, flat ground, a dirt heap and a
/// sand heap (sites as the levels build them, with real trigger volumes), and the small truck, the wheel
/// loader and the wheeled excavator assembled from the plain machines of <see cref="TestMachines"/>, whose
/// buckets and body are posed by their animation times. Every other vehicle is absent. Machines stand on
/// the places the test gives them; a machine without a place is absent too.
/// </summary>
internal sealed class MaterialRig : TestWorld
{
    public const int Truck = Roster.SmallTruck;
    public const int Loader = Roster.WheelLoader;
    public const int Excavator = Roster.WheeledExcavator;

    /// <summary>Where the heaps stand: 6 m across, 2 m high when full, dump areas reaching 3 m past them.</summary>
    public static readonly Vector3 DirtAt = new(-20f, 0f, 30f);
    public static readonly Vector3 SandAt = new(20f, 0f, 30f);
    public static readonly Vector3 HeapSize = new(6f, 2f, 6f);

    public GameManager Manager = null!;
    public DumpController Dirt = null!;
    public DumpController Sand = null!;

    private MaterialRig(Dictionary<int, (Vector3 At, float Heading)> places, float dirtFill, float sandFill, float heapLoad)
    {
        Runtime.LoadSceneNow("Material Rig", scene =>
        {
            var parts = LevelScaffold.Build(scene, "Material Rig");
            var gm = Manager = parts.GameManager;
            gm.vehicleSmallTruck = VehicleAssembler.Assemble(TestMachines.Truck(Truck));
            gm.vehicleLoader = VehicleAssembler.Assemble(TestMachines.Loader(Loader));
            gm.vehicleWheeledExcavator = VehicleAssembler.Assemble(TestMachines.Excavator(Excavator));
            var ground = scene.CreateObject("Ground");
            ground.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent(new BoxCollider { Size = new Vector3(200f, 1f, 200f), Friction = 0.9f });
            var sites = scene.CreateObject("Sites");
            Dirt = PileSites.AddHeap(sites, "Dirt Heap", DirtAt, HeapSize, DumpController.Dirt, dirtFill, heapLoad);
            Sand = PileSites.AddHeap(sites, "Sand Heap", SandAt, HeapSize, DumpController.Sand, sandFill, heapLoad);
            for (int id = 0; id < GameManager.RosterSize; id++)
            {
                var (at, heading) = places.TryGetValue(id, out var p) ? p : (Vector3.Zero, 0f);
                LevelScaffold.AddPlace(parts, id, at, heading);
            }
        });
        // Scene start, then every machine lands on its place (the 0.1 s freeze).
        Run(0.2f);
    }

    /// <summary>A rig with the machines on <paramref name="places"/> (id → position and heading).</summary>
    public static MaterialRig Create(Dictionary<int, (Vector3 At, float Heading)> places, float dirtFill = 100f, float sandFill = 100f, float heapLoad = 25f) =>
        new(places, dirtFill, sandFill, heapLoad);

    /// <summary>Makes <paramref name="id"/> the driven machine; its ticks run from the next frame.</summary>
    public void Drive(int id)
    {
        Manager.selectVehicle(id, dontSave: true);
        Frame();
    }

    public MachineController Machine(int id) => Manager.spawnedVehicles[id].GetComponent<MachineController>()!;

    /// <summary>Poses a machine's parts from its animation times at once, driven or not.</summary>
    public void Pose(int id)
    {
        var m = Machine(id);
        m.updateAnimation();
        m.vehicleAnimator!.Advance(0f);
    }

    /// <summary>Holds <paramref name="key"/> until <paramref name="done"/> holds or <paramref name="seconds"/> pass; returns whether it held.</summary>
    public bool HoldUntil(Key key, Func<bool> done, float seconds)
    {
        Runtime.Input.SetKey(key, true);
        int frames = (int)MathF.Ceiling(seconds / Frame60);
        for (int i = 0; i < frames && !done(); i++)
            Runtime.Frame(Frame60);
        Runtime.Input.SetKey(key, false);
        return done();
    }
}

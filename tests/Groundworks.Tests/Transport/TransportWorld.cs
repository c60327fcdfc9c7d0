using System.Numerics;
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Transport;

/// <summary>
/// A flat test yard built with the game's own content: the level scaffold with the ten assembled vehicle
/// templates, the machines named in <see cref="Options.Places"/> on their start places (every other one
/// absent), and an overhead camera that sees the whole yard, so load locations check and cargo counts as
/// seen. Tests add their own places, cargo and probes once it has started.
/// </summary>
internal sealed class TransportWorld : TestWorld
{
    public const string LevelName = "Transport Test";

    public LevelParts Parts = null!;
    public Camera Eye = null!;

    public GameManager Manager => Parts.GameManager;

    public TaskManager Tasks => Parts.TaskManager;

    public sealed class Options
    {
        /// <summary>Start places (x, z, heading) by vehicle id, away from the origin, where absent vehicles wait until they are hidden.</summary>
        public Dictionary<int, (float X, float Z, float Heading)> Places = new()
        {
            [1] = (-20f, -20f, 0f),
            [3] = (-30f, -20f, 0f),
            [6] = (10f, 15f, 0f),
            [7] = (20f, -20f, 0f),
            [8] = (30f, 30f, 0f),
            [9] = (40f, 0f, 0f),
        };

        public bool Developer = true;

        /// <summary>The vehicle driven when the level opens, −1 for none.</summary>
        public int Driven = -1;

        /// <summary>The level's name (and the suffix of its store keys).</summary>
        public string Level = LevelName;

        /// <summary>What the store holds before the scene starts.</summary>
        public Dictionary<string, int> Stored = new();
    }

    private TransportWorld(Options o)
    {
        Runtime.Platform.DeveloperMode = o.Developer;
        foreach (var (key, value) in o.Stored)
            Runtime.Store.SetInt(key, value);
        Runtime.LoadSceneNow(o.Level, s => Build(s, o));
    }

    /// <summary>Builds the yard and runs until the vehicles stand on their places, the lowbeds are restored and a driven vehicle's engine has started.</summary>
    public static TransportWorld Started(Action<Options>? configure = null)
    {
        var o = new Options();
        configure?.Invoke(o);
        var w = new TransportWorld(o);
        w.Run(2.2f);
        return w;
    }

    private void Build(Scene scene, Options o)
    {
        Parts = LevelScaffold.Build(scene, o.Level);
        Groundworks.Tests.Tasks.TaskWorld.QuietTruckBodies(Parts.GameManager);
        Parts.GameManager.currentVehicle = o.Driven;
        var ground = new Material("Ground", Color.Grey);
        LevelScaffold.StaticBox(scene, "Ground", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f), ground);
        for (int id = 0; id < GameManager.RosterSize; id++)
        {
            var at = o.Places.TryGetValue(id, out var p) ? new Vector3(p.X, 0.3f, p.Z) : Vector3.Zero;
            LevelScaffold.AddPlace(Parts, id, at, p.Heading);
        }
        // The groups every level scene stages its tasks in, with the one spot the first task of a level may show.
        foreach (var group in new[] { "Arrows", "Parking Spots", "Barricades" })
            scene.CreateObject(group);
        scene.Find("Parking Spots")!.AddChild("Spot 0");
        var eye = scene.CreateObject("Eye");
        eye.Transform.Position = new Vector3(0f, 150f, 0f);
        eye.Transform.Rotation = MathUtil.FromEulerDegrees(90f, 0f, 0f);
        Eye = eye.AddComponent(new Camera { Orthographic = true, OrthographicSize = 100f, NearClip = 1f, FarClip = 400f, Depth = -20 });
    }

    /// <summary>Every camera of the scene draws or none does (nothing is seen then).</summary>
    public void SetCameras(bool on)
    {
        foreach (var c in Scene.Cameras)
            c.Enabled = on;
    }

    public SceneObject Root(int id) => Manager.spawnedVehicles[id];

    public MachineController Machine(int id) => Root(id).GetComponent<MachineController>()!;

    /// <summary>The vehicle controller of a machine's front part (the root for single-part machines).</summary>
    public VehicleController Front(int id) => (Root(id).FindChild("Front") ?? Root(id)).GetComponent<VehicleController>()!;

    /// <summary>World centre of a machine's "Vehicle Front" or "Vehicle Back" volume.</summary>
    public Vector3 End(int id, string label) => Root(id).FindDescendant(label)!.Transform.Position;

    /// <summary>Drives <paramref name="id"/> with its switch finished.</summary>
    public void Drive(int id)
    {
        Manager.selectVehicle(id, false);
        Run(1.9f);
    }

    /// <summary>Puts a vehicle's root at <paramref name="position"/> facing <paramref name="heading"/>, its parts under it and its bodies at rest there.</summary>
    public void Put(int id, Vector3 position, float heading = 0f)
    {
        var root = Root(id);
        var rotation = MathUtil.FromEulerDegrees(0f, heading, 0f);
        root.Transform.SetPositionAndRotation(position, rotation);
        root.GetComponent<Rigidbody>()?.Teleport(position, rotation);
        foreach (var name in new[] { "Front", "Back" })
        {
            var part = root.FindChild(name);
            if (part == null)
                continue;
            part.Transform.LocalPosition = Vector3.Zero;
            part.Transform.LocalRotation = Quaternion.Identity;
            part.GetComponent<Rigidbody>()?.Teleport(position, rotation);
        }
    }

    /// <summary>A parking spot (no role flags) built with the game's load place kit.</summary>
    public LoadLocation Spot(Vector3 at, float length, float width, string task, params int[] accepts) =>
        LoadPlaces.Build(Scene.CreateObject("Spots " + at), new LoadPlaceSetup { Name = "Spot", Length = length, Width = width, Task = task, Accepts = accepts.ToList() }, at, 0f);

    /// <summary>
    /// A stand-in occupant for one corner: a kinematic body whose parent object carries <paramref name="id"/>
    /// and whose small trigger volume is labelled <paramref name="label"/>.
    /// </summary>
    public SceneObject Probe(string label, int id, Vector3 at)
    {
        var o = Scene.CreateObject("Probe " + label + " " + id);
        o.Transform.Position = at;
        o.AddComponent(new Rigidbody { MotionType = MotionType.Kinematic });
        o.AddComponent(new VehicleID { vehicleID = id });
        var volume = o.AddChild(label);
        volume.Label = label;
        volume.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.4f) });
        return o;
    }

    /// <summary>A crane cargo of <paramref name="kind"/> standing on the ground at <paramref name="at"/> (x and z).</summary>
    public HookableController Cargo(CargoProps.Kind kind, string id, Vector3 at, float heading = 0f)
    {
        var prop = CargoProps.Build(kind, id);
        Scene.Add(prop);
        prop.Transform.Position = new Vector3(at.X, CargoProps.LiftHeight(kind), at.Z);
        prop.Transform.Rotation = MathUtil.FromEulerDegrees(0f, heading, 0f);
        return prop.GetComponent<HookableController>()!;
    }

}

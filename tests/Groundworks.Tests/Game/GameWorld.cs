/*
 * Builds a small level in code so that vehicle selection, relocation, lamps and cameras can be
 * tested without loading real content. The constructor sets platform and store values, then loads
 * a scene whose callback, Build, creates the shared objects, asks Template for one vehicle per
 * roster row and attaches the game manager last. Create, Started and Driving take the world
 * progressively further: one frame, past the start freeze, and through a vehicle switch. The
 * accessors look vehicles up in the manager's spawned list, so they are meant for use after the
 * first frame.
 */
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Game;

/// <summary>
/// A small level scene built in code: a game manager with its driving input and telemetry, the shell,
/// the user interface with a minimap and a steering wheel, a driving camera, a navigation camera and
/// a plain vehicle template for each machine of the roster, with its places. The loader is two-part and articulated,
/// the tracked excavator is tracked; every other vehicle is single-part.
/// </summary>
internal sealed class GameWorld : TestWorld
{
    /// <summary>
    /// Machine types in roster order, so an index here is also a vehicle id.
    /// </summary>
    public static readonly MachineController.Type[] Types = Roster.Machines.Select(m => m.Type).ToArray();

    /// <summary>
    /// The order is a contract with Template, which assigns lamps to the machine by index, and the
    /// names become the "Lamp ..." objects that the Lamp accessor finds. Reordering the entries
    /// would put lamps in the wrong group.
    /// </summary>
    public static readonly string[] LampGroups = { "warning", "left", "right", "reverse", "brake", "back", "front", "always" };

    /// <summary>
    /// These references are filled by Build during the scene load in the constructor, so they are
    /// set by the time a factory method returns.
    /// </summary>
    public GameManager Manager = null!;
    public VehicleInput Input = null!;
    public VehicleCamera Camera = null!;
    public NavigationCamera Navigation = null!;
    public UIController Ui = null!;
    public SteeringWheelState Wheel = null!;
    /// <summary>
    /// Shared by the vehicles of this world. Off and authored are both black, so a test has to tell
    /// them apart by the material object, not by colour.
    /// </summary>
    public readonly Material LampOff = new("Lamp off", Color.Black);
    public readonly Material LampLit = new("Lamp lit", Color.White);
    public readonly Material LampAuthored = new("Lamp authored", Color.Black);

    public sealed class Options
    {
        /// <summary>Vehicles whose start place is the origin: absent from the level.</summary>
        public HashSet<int> Absent = new();

        /// <summary>
        /// Start and teleport places made per vehicle; index 0 is the start place. With 0 the lists
        /// stay empty and Absent has no effect.
        /// </summary>
        public int Places = 3;

        public bool Developer;

        /// <summary>
        /// Also the tail of the store key for the driven vehicle, so StoredVehicle applies to this
        /// scene only.
        /// </summary>
        public string SceneName = "Level 8";

        /// <summary>The vehicle stored as driven in this level before the scene starts.</summary>
        public int? StoredVehicle;

        /// <summary>Respawn points under "Respawns" (position, heading in degrees); none makes no "Respawns" object.</summary>
        public List<(Vector3 Position, float Heading)> Respawns = new();
    }

    private GameWorld(Options o)
    {
        // Developer mode and the stored vehicle are set before the load, so components find them
        // in place when they start.
        Runtime.Platform.DeveloperMode = o.Developer;
        if (o.StoredVehicle.HasValue)
            Runtime.Store.SetInt("Current Vehicle" + o.SceneName, o.StoredVehicle.Value);
        Runtime.LoadSceneNow(o.SceneName, s => Build(s, o));
    }

    /// <summary>Builds the world and runs its first frame (scene starts).</summary>
    public static GameWorld Create(Action<Options>? configure = null)
    {
        var o = new Options();
        configure?.Invoke(o);
        var w = new GameWorld(o);
        w.Frame();
        return w;
    }

    /// <summary>Builds the world and lets every vehicle land on its start place (the 0.1 s freeze).</summary>
    public static GameWorld Started(Action<Options>? configure = null)
    {
        var w = Create(configure);
        // 0.15 s runs past the 0.1 s freeze with some margin for frame steps.
        w.Run(0.15f);
        return w;
    }

    /// <summary>A started world driving <paramref name="vehicle"/> with its switch finished.</summary>
    public static GameWorld Driving(int vehicle, Action<Options>? configure = null)
    {
        var w = Started(configure);
        // The second argument is dontSave, so false lets this selection be saved as it would be in
        // play. The 1.9 s that follow let the switch finish.
        w.Manager.selectVehicle(vehicle, false);
        w.Run(1.9f);
        return w;
    }

    public SceneObject Root(int id) => Manager.spawnedVehicles[id];

    public MachineController Machine(int id) => Root(id).GetComponent<MachineController>()!;

    /// <summary>
    /// A two-part vehicle carries its controller and body on the "Front" child; a single-part one
    /// has no such child and carries them on the root, hence the fallback here and in Body.
    /// </summary>
    public VehicleController Front(int id) => (Root(id).FindChild("Front") ?? Root(id)).GetComponent<VehicleController>()!;

    public Rigidbody Body(int id) => (Root(id).FindChild("Front") ?? Root(id)).GetComponent<Rigidbody>()!;

    /// <summary>
    /// Takes a name from LampGroups; any other name finds no child and fails on the lookup.
    /// </summary>
    public MeshRenderer Lamp(int id, string group) => Root(id).FindChild("Lamp " + group)!.GetComponent<MeshRenderer>()!;

    public SceneObject Place(int id, int index) => Manager.vehiclePlaceholders[id][index];

    private void Build(Scene s, Options o)
    {
        var global = s.CreateObject("Global").AddComponent<GlobalManager>();
        _ = global;

        var ui = s.CreateObject("UI");
        Ui = ui.AddComponent<UIController>();
        Ui.minimap = ui.AddChild("Minimap");
        Wheel = ui.AddChild("Steering Wheel").AddComponent<SteeringWheelState>();

        var cam = s.CreateObject("Vehicle Camera");
        var mainCamera = cam.AddComponent(new Camera());
        Camera = cam.AddComponent<VehicleCamera>();

        var nav = s.CreateObject("Navigation Camera");
        nav.AddComponent(new Camera { RenderOnDemand = true });
        Navigation = nav.AddComponent<NavigationCamera>();

        if (o.Respawns.Count > 0)
        {
            var respawns = s.CreateObject("Respawns");
            // The parent sits 500 below the origin on purpose of contrast: the children get world
            // positions, so code that read their local positions would be off by 500 in height.
            respawns.Transform.Position = new Vector3(0f, -500f, 0f);
            for (int i = 0; i < o.Respawns.Count; i++)
            {
                var r = respawns.AddChild("Respawn " + i);
                r.Transform.Position = o.Respawns[i].Position;
                r.Transform.Rotation = MathUtil.FromEulerDegrees(0f, o.Respawns[i].Heading, 0f);
                r.AddComponent<RespawnPointController>();
            }
        }

        var places = s.CreateObject("Placeholders");
        var manager = s.CreateObject("Game Manager");
        Input = manager.AddComponent<VehicleInput>();
        manager.AddComponent<VehicleTelemetry>();
        // The manager is made as a plain object and joined to the scene only at the end, so its
        // references, templates and places are filled before it becomes a component.
        var gm = new GameManager
        {
            UIController = Ui,
            vehicleCamera = Camera,
            navigationCamera = Navigation,
            mainCamera = mainCamera,
            inputSteeringWheel = Wheel,
            vehicleMapPointer = new SceneObject("Map Pointer"),
        };
        var templates = new SceneObject[Roster.Count];
        // One list per vehicle, indexed by vehicle id; the places added below go straight into the
        // manager's own lists.
        var lists = gm.placeholderLists();
        for (int i = 0; i < Roster.Count; i++)
        {
            templates[i] = Template(i);
            for (int k = 0; k < o.Places; k++)
            {
                var p = places.AddChild($"Place {i}.{k}");
                bool absent = k == 0 && o.Absent.Contains(i);
                // The origin marks a vehicle as absent, and only its first place is moved there.
                // Otherwise vehicle 3 gets (30, 0, 20), (31, 0, 25) and (32, 0, 30). The Z offset
                // of 20 keeps even vehicle 0 off the origin, so it is not taken for absent by
                // accident.
                p.Transform.LocalPosition = absent ? Vector3.Zero : new Vector3(10f * i + k, 0f, 20f + 5f * k);
                lists[i].Add(p);
            }
        }
        gm.setVehicleTemplates(templates);
        Manager = manager.AddComponent(gm);
    }

    /// <summary>
    /// Makes the template for one roster row. A two-part machine gets a body and controller on each
    /// half, with audio on the front and the joint on the back; other machines keep all of it on
    /// the root. The helper objects, lamps and machine component that follow are common to both
    /// shapes.
    /// </summary>
    private SceneObject Template(int id)
    {
        var row = Roster.Of(id);
        var type = row.Type;
        var root = new SceneObject($"Vehicle {id}");
        var animator = root.AddComponent<Animator>();
        bool twoPart = row.Articulated;
        if (twoPart)
        {
            var front = root.AddChild("Front");
            // The driving logic is tested without ground: bodies float where they are put.
            front.AddComponent(new Rigidbody { UseGravity = false });
            front.AddComponent(new VehicleController { MaxSteerAngle = 35f });
            front.AddComponent<VehicleAudio>();
            var back = root.AddChild("Back");
            back.AddComponent(new Rigidbody { UseGravity = false });
            back.AddComponent(new VehicleController { MaxSteerAngle = 35f });
            back.AddComponent<ArticulationJoint>();
        }
        else
        {
            root.AddComponent(new Rigidbody { UseGravity = false });
            root.AddComponent(new VehicleController { MaxSteerAngle = 35f, Tracked = row.Tracked });
            root.AddComponent<VehicleAudio>();
        }

        var sounds = root.AddChild("Sounds");
        // A single generated tone serves the three sources; they differ in volume and in whether
        // they loop.
        var clip = SoundBank.Tone("Test tone", 440f, 0.5f);
        // The audio is looked up with the same front-or-root fallback as the accessors use, so it
        // must already have been added above. In lightsMaterial, off comes first and lit second.
        var m = new MachineController
        {
            vehicleID = id,
            type = type,
            articulated = twoPart,
            tracked = row.Tracked,
            vehicleAnimator = animator,
            vehicleAudio = (root.FindChild("Front") ?? root).GetComponent<VehicleAudio>(),
            driver = root.AddChild("Driver"),
            leftMirror = root.AddChild("Left Mirror"),
            rightMirror = root.AddChild("Right Mirror"),
            dashboard = root.AddChild("Dashboard"),
            steeringWheel = root.AddChild("Wheel"),
            engineStartAudio = sounds.AddComponent(new AudioSource { Clip = clip, Volume = 0.9f }),
            hornAudio = sounds.AddComponent(new AudioSource { Clip = clip, Volume = 0.8f, Loop = true }),
            signalAudio = sounds.AddComponent(new AudioSource { Clip = clip, Volume = 0.6f, Loop = true }),
            lightsMaterial = new[] { LampOff, LampLit },
            frontSpotlights = root.AddChild("Spotlights"),
        };
        // Only these two types get a cabin; on other machines the field stays at its default.
        if (type is MachineController.Type.Excavator or MachineController.Type.Crane)
            m.cabin = root.AddChild("Cabin");
        // Dashboard and mirrors start hidden, so a test that finds them active knows something
        // switched them on.
        m.dashboard.SetActive(false);
        m.leftMirror.SetActive(false);
        m.rightMirror.SetActive(false);

        // Body and hood are separate renderers because they go to different lists: one is a shadow
        // caster, the other is hidden while the view is inside.
        var body = root.AddChild("Body");
        body.AddComponent(new MeshRenderer());
        m.shadowCasters.Add(body);
        var hood = root.AddChild("Hood");
        hood.AddComponent(new MeshRenderer());
        m.hiddenWhileInside.Add(hood);

        var lamps = new MeshRenderer[LampGroups.Length];
        // Lamps begin with the authored material, which is neither off nor lit, so a test can see
        // whether the lamp logic has touched them.
        for (int g = 0; g < LampGroups.Length; g++)
            lamps[g] = root.AddChild("Lamp " + LampGroups[g]).AddComponent(new MeshRenderer { Material = LampAuthored });
        m.warningLights = new[] { lamps[0] };
        m.leftSignalLights = new[] { lamps[1] };
        m.rightSignalLights = new[] { lamps[2] };
        m.reverseLights = new[] { lamps[3] };
        m.brakeLights = new[] { lamps[4] };
        m.backLights = new[] { lamps[5] };
        m.frontLights = new[] { lamps[6] };
        m.alwaysLights = new[] { lamps[7] };
        // The machine is attached after its fields and lamp arrays are complete, so the component
        // is never on the template half wired.
        root.AddComponent(m);
        return root;
    }
}

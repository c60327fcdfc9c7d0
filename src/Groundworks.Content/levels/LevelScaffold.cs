using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>What a level scene is built around: its managers, cameras, roster and places.</summary>
public sealed class LevelParts
{
    public Scene Scene = null!;
    public GameManager GameManager = null!;
    public GlobalManager GlobalManager = null!;
    public UIController UI = null!;
    public TaskManager TaskManager = null!;
    public VehicleCamera VehicleCamera = null!;
    public Camera MainCamera = null!;
    public SceneObject Places = null!;
    public SceneObject Respawns = null!;
    public Light Sun = null!;
}

/// <summary>
/// Builds the parts every level scene shares: sun and sky, the shell, the game manager with its driving
/// input and telemetry, the user interface, the task controller, the driving camera with its collision
/// sweep, the navigation camera, the vehicle templates and their places.
/// </summary>
public static class LevelScaffold
{
    /// <summary>Layer of the machines' own collision boxes: the driving camera looks through them.</summary>
    public const int VehicleBodyLayer = 8;

    public static LevelParts Build(Scene scene, string sceneLevelName = "")
    {
        var parts = new LevelParts { Scene = scene };
        // The machines' proximity spheres look for scenery and traffic, not for machines or one another.
        var physics = PhysicsWorld.Of(scene);
        physics.IgnoreLayerCollision(VehicleAssembler.ProximityLayer, VehicleAssembler.ProximityLayer);
        physics.IgnoreLayerCollision(VehicleAssembler.ProximityLayer, VehicleBodyLayer);
        physics.IgnoreLayerCollision(VehicleAssembler.ProximityLayer, VehicleAssembler.VehicleVolumeLayer);
        scene.RenderSettings.AmbientColor = new Color(0.42f, 0.45f, 0.5f);
        scene.RenderSettings.FogStart = 150f;
        scene.RenderSettings.FogEnd = 600f;

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(52f, -35f, 0f);
        parts.Sun = sun.AddComponent(new Light { Color = new Color(1f, 0.95f, 0.86f), Intensity = 1.05f });

        parts.GlobalManager = scene.CreateObject("Global Manager").AddComponent<GlobalManager>();
        ShellLayout.Build(parts.GlobalManager);

        var managerObject = scene.CreateObject("Game Manager");
        var gm = parts.GameManager = managerObject.AddComponent(new GameManager { sceneLevelName = sceneLevelName });
        managerObject.AddComponent(new VehicleInput { releaseCurve = new Curve(new CurveKey(0f, 0.8f), new CurveKey(0.3f, 1.6f), new CurveKey(1f, 2.4f)) });
        managerObject.AddComponent(new VehicleTelemetry { ToggleAllowed = scene.Runtime.Platform.DeveloperMode });
        gm.inputSteeringWheel = managerObject.AddComponent<SteeringWheelState>();
        gm.trafficSpawner = new TrafficSpawner();

        // The user interface is laid out once the cameras it shows and steers exist, and joins the scene
        // whole, so it wakes with its references set.
        var ui = new SceneObject("UI");
        parts.UI = ui.AddComponent<UIController>();
        gm.UIController = parts.UI;

        parts.TaskManager = scene.CreateObject("Task Manager").AddComponent<TaskManager>();

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0, 12, -20);
        var main = parts.MainCamera = cameraObject.AddComponent(new Camera { FieldOfView = 40f, NearClip = 0.3f, FarClip = 900f, Depth = 0, PostProcessing = true });
        cameraObject.AddComponent<AudioListener>();
        var vc = parts.VehicleCamera = cameraObject.AddComponent(new VehicleCamera
        {
            ViewCamera = main,
            CollisionLayerMask = ~((1 << VehicleBodyLayer) | (1 << VehicleAssembler.VehicleVolumeLayer)),
        });
        vc.TouchOrbit.Distance = 14f;
        vc.TouchOrbit.Height = 2.2f;
        vc.TouchOrbit.MaxDistance = 45f;
        vc.SweepQuery = (origin, radius, direction, max, ignore, mask) =>
            PhysicsWorld.Of(scene).SphereCast(origin, radius, direction, max, out var hit, mask) ? hit.Distance : null;
        // The work view keeps clear of every solid thing, the machines' bodies included.
        var touching = new List<Collider>();
        vc.ClearQuery = (centre, radius) => PhysicsWorld.Of(scene).OverlapSphere(centre, radius, touching) == 0;
        gm.mainCamera = main;
        gm.vehicleCamera = vc;
        // Trees between the camera and the machine turn see-through: a volume from the camera towards it.
        var xray = cameraObject.AddChild("See-through Volume");
        xray.Layer = VehicleAssembler.ProximityLayer;
        xray.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        float reach = vc.TouchOrbit.Distance - 3f;
        xray.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, 0f, reach / 2f), Size = new Vector3(2f, 2f, reach) });
        xray.AddComponent(new CameraXRay { transparentTreeMaterials = TreeLooks.ForCamera() });

        var nav = scene.CreateObject("Navigation Camera");
        nav.AddComponent(new Camera
        {
            Orthographic = true,
            OrthographicSize = 60f,
            NearClip = 1f,
            FarClip = 600f,
            RenderOnDemand = true,
            TargetTexture = new RenderTexture(256, 256),
            Depth = -10,
            MarksVisibility = false,
        });
        gm.navigationCamera = nav.AddComponent<NavigationCamera>();
        gm.worldmapCamera = scene.CreateObject("Worldmap Camera").AddComponent<WorldmapCamera>();

        HudLayout.Build(parts, ui);
        // Over the HUD: while a task is offered its dialog holds the pointer.
        TaskDialogLayout.Build(ui, parts.TaskManager);
        // The pause menu is drawn inside the HUD's canvas, so it comes last to lie over the HUD and the task dialog.
        MenuLayout.Build(ui, parts.UI, startMenu: false);
        MenuLayout.ConfigureWorldmap(parts, Vector3.Zero, 120f);
        scene.Add(ui);

        parts.Respawns = scene.CreateObject("Respawns");
        parts.Places = scene.CreateObject("Vehicle Places");

        var templates = new SceneObject[GameManager.RosterSize];
        for (int id = 0; id < templates.Length; id++)
        {
            templates[id] = VehicleAssembler.BuildTemplate(id);
            foreach (var o in templates[id].SelfAndDescendants())
            {
                if (o.GetComponent<BoxCollider>() is { IsTrigger: false })
                    o.Layer = VehicleBodyLayer;
            }
        }
        gm.setVehicleTemplates(templates);
        DiagnosticsOverlay.Add(scene, parts.GlobalManager, gm, adaptQuality: true);
        return parts;
    }

    /// <summary>Adds a place for <paramref name="vehicle"/>: index 0 is its start place. Heading in degrees (clockwise from +Z).</summary>
    public static SceneObject AddPlace(LevelParts parts, int vehicle, Vector3 position, float heading, float pitch = 0f)
    {
        var list = parts.GameManager.placeholderLists()[vehicle];
        var place = parts.Places.AddChild($"Place {vehicle}.{list.Count}");
        place.Transform.LocalPosition = position;
        place.Transform.LocalRotation = MathUtil.FromEulerDegrees(pitch, heading, 0);
        list.Add(place);
        return place;
    }

    public static void AddRespawn(LevelParts parts, Vector3 position, float heading)
    {
        var r = parts.Respawns.AddChild("Respawn " + parts.Respawns.ChildCount);
        r.Transform.LocalPosition = position;
        r.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, heading, 0);
        r.AddComponent<RespawnPointController>();
    }

    /// <summary>A static box (ground slab, wall, ramp) with its look.</summary>
    public static SceneObject StaticBox(Scene scene, string name, Vector3 center, Vector3 size, Material material, Vector3 eulerDegrees = default, SceneObject? parent = null)
    {
        var o = parent == null ? scene.CreateObject(name) : parent.AddChild(name);
        o.Transform.LocalPosition = center;
        o.Transform.LocalRotation = MathUtil.FromEulerDegrees(eulerDegrees);
        o.Transform.LocalScale = size;
        o.AddComponent(new MeshRenderer { Mesh = Primitives.UnitCube, Material = material, IsStatic = true });
        o.AddComponent(new BoxCollider { Size = Vector3.One, Friction = 0.9f });
        return o;
    }
}

using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// The developers' transport yard: the truck with lowbed with the wheel loader behind its ramp and the
/// tracked excavator beside it; the crane truck among bridge parts, containers, pipes and a crate, with
/// ground cargo places in front of it and the long lowbed beside it, whose bridge part places show while
/// it is parked; parking spots for the machines with their task strings. The truck with lowbed is driven
/// when the yard opens. In developer mode the yard's keys stand in for the driving screen's buttons:
/// K parks, H takes or lets go of cargo, N and M turn hanging cargo while held.
/// </summary>
public static class TransportYardScene
{
    public const string Name = "Transport Yard";

    /// <summary>Start places (x, z, heading) by roster id; ids without one are absent from the yard.</summary>
    public static readonly IReadOnlyDictionary<int, (float X, float Z, float Heading)> StartPlaces = new Dictionary<int, (float, float, float)>
    {
        [1] = (-14f, -19f, 0f),
        [6] = (-14f, 0f, 0f),
        [7] = (-8.5f, -3f, 0f),
        [8] = (20f, 0f, 0f),
        [9] = (28.5f, 12f, 0f),
    };

    /// <summary>Where the crane's cargo stands: kind, unique id, x, z, heading.</summary>
    public static readonly (CargoProps.Kind Kind, string Id, float X, float Z, float Heading)[] Cargo =
    {
        (CargoProps.Kind.BridgePart, "Bridge Part 1", 11.5f, -8f, 0f),
        (CargoProps.Kind.BridgePart, "Bridge Part 2", 11.5f, -3f, 0f),
        (CargoProps.Kind.Pipes, "Pipes 1", 11.5f, 3.5f, 0f),
        (CargoProps.Kind.Container, "Container 1", 16f, -12.5f, 90f),
        (CargoProps.Kind.Container, "Container 2", 24.5f, -12.5f, 90f),
        (CargoProps.Kind.Crate, "Crate 1", 14f, 8.5f, 0f),
    };

    public static void Build(Scene scene)
    {
        var parts = LevelScaffold.Build(scene, Name);
        parts.GameManager.currentVehicle = Roster.TruckLowbed;
        var gravel = new Material("Yard Gravel", new Color(0.56f, 0.54f, 0.5f)) { Texture = YardTextures.Gravel, TextureScale = new Vector2(0.25f, 0.25f) };
        var grass = new Material("Grass", new Color(0.36f, 0.5f, 0.27f));
        var concrete = new Material("Concrete", new Color(0.72f, 0.71f, 0.68f)) { Texture = YardTextures.Concrete, TextureScale = new Vector2(0.5f, 0.5f) };

        var world = scene.CreateObject("World");
        LevelScaffold.StaticBox(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(160f, 1f, 160f), gravel, parent: world);
        LevelScaffold.StaticBox(scene, "Grass", new Vector3(0, -0.52f, 0), new Vector3(600f, 1f, 600f), grass, parent: world);
        LevelScaffold.StaticBox(scene, "Crane Pad", new Vector3(20f, -0.49f, 0f), new Vector3(34f, 1f, 34f), concrete, parent: world);

        for (int id = 0; id < GameManager.RosterSize; id++)
        {
            if (StartPlaces.TryGetValue(id, out var p))
            {
                LevelScaffold.AddPlace(parts, id, new Vector3(p.X, 0.3f, p.Z), p.Heading);
                LevelScaffold.AddPlace(parts, id, new Vector3(p.X, 0.3f, p.Z + 40f), p.Heading);
            }
            else
            {
                LevelScaffold.AddPlace(parts, id, Vector3.Zero, 0f);
            }
        }

        var cargo = scene.CreateObject("Cargo");
        foreach (var (kind, id, x, z, heading) in Cargo)
        {
            var prop = CargoProps.Build(kind, id);
            scene.Add(prop, cargo);
            prop.Transform.LocalPosition = new Vector3(x, CargoProps.LiftHeight(kind), z);
            prop.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, heading, 0f);
        }

        var cargoPlaces = scene.CreateObject("Cargo Places");
        LoadPlaces.CargoPlace(cargoPlaces, "Crate Pad", CargoProps.Kind.Crate, "Crane Cargo Moved 4", new Vector3(19f, 0f, 10.5f), 0f);
        LoadPlaces.CargoPlace(cargoPlaces, "Pipe Rack", CargoProps.Kind.Pipes, "Crane Cargo Moved 5", new Vector3(23.8f, 0f, 10.5f), 90f);
        LoadPlaces.CargoPlace(cargoPlaces, "Container Yard", CargoProps.Kind.Container, "Container Placed 1", new Vector3(-2f, 0f, -12f), 90f);

        var spots = scene.CreateObject("Parking Spots");
        Spot(spots, "Lowbed Spot", new[] { 6 }, new Vector3(-14f, 0f, 30f), 20f, 4.2f, "Lowbed Truck Parking 1");
        Spot(spots, "Loader Spot", new[] { 1 }, new Vector3(-30f, 0f, 6f), 8.5f, 3.6f, "Loader Parking");
        Spot(spots, "Excavator Spot", new[] { 5, 7 }, new Vector3(-30f, 0f, -8f), 8.5f, 3.6f, "Excavator Parking");
        Spot(spots, "Crane Spot", new[] { 8 }, new Vector3(4f, 0f, 30f), 13.5f, 3.8f, "Crane Truck Parking 1");
        Spot(spots, "Long Lowbed Spot", new[] { 9 }, new Vector3(40f, 0f, 30f), 23f, 4.4f, "Long Lowbed Truck Parking 1");

        LevelScaffold.AddRespawn(parts, new Vector3(-14f, 0.5f, -30f), 0f);
        LevelScaffold.AddRespawn(parts, new Vector3(20f, 0.5f, -30f), 0f);

        parts.GameManager.SceneObject.AddComponent<TransportYardKeys>();
    }

    private static void Spot(SceneObject parent, string name, int[] vehicles, Vector3 at, float length, float width, string task) =>
        LoadPlaces.Build(parent, new LoadPlaceSetup { Name = name, Accepts = vehicles.ToList(), Length = length, Width = width, Task = task }, at, 0f);
}

/// <summary>
/// Developer keys of the transport yard: K parks, H takes or lets go of cargo, N and M turn hanging cargo
/// (held), also where the driving screen hides those buttons (a lowbed before its level is finished, a
/// cargo released off its place). While the button is on screen the key is the button's own shortcut,
/// which the user interface handles, so each key acts once.
/// </summary>
public sealed class TransportYardKeys : Behaviour
{
    private GameManager? _gm;

    public override void Start() => _gm = SceneObject.GetComponent<GameManager>();

    public override void Update()
    {
        var gm = _gm;
        if (gm == null || !gm.developerMode || gm.currentVehicle < 0)
            return;
        var input = Input;
        var ui = gm.UIController;
        if (input.GetKeyDown(Key.K) && !UIController.shown(ui?.parkButton))
            gm.toggleParkVehicle(false, false, false, false);
        var hook = gm.currentMachineController?.craneHookController;
        if (hook == null)
            return;
        if (input.GetKeyDown(Key.H) && !UIController.shown(ui?.hookButton))
            hook.toggleHook();
        if (UIController.shown(ui?.hookTurnLeftButton))
            return;
        if (input.GetKeyDown(Key.N))
            hook.turnHook(0);
        else if (input.GetKeyDown(Key.M))
            hook.turnHook(1);
        else if (input.GetKeyUp(Key.N) || input.GetKeyUp(Key.M))
            hook.turnHook(-1);
    }
}

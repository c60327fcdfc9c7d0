using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>What a machine of the roster is, for the code that treats kinds of machine differently.</summary>
public enum MachineKind
{
    Truck,
    Loader,
    Excavator,
    Tracked,
    Crane,
    Lowbed,
}

/// <summary>The machine's picture in the HUD's vehicle picker; each has its own drawing.</summary>
public enum MachinePicture
{
    DumpTruck,
    WheelLoader,
    LargeTruck,
    SmallTruck,
    MiningTruck,
    WheeledExcavator,
    Lowbed,
    TrackedExcavator,
    CraneTruck,
    LongLowbed,
}

/// <summary>
/// One machine of the roster: its id, its names, its kind and what the game's parts need to know of it.
/// </summary>
/// <param name="Id">Its index in the game manager's roster (and <c>MachineController.vehicleID</c>).</param>
/// <param name="Name">As the vehicle picker shows it.</param>
/// <param name="ModelName">Its template's root object name; a saved key, so it never changes.</param>
/// <param name="Kind">What kind of machine it is.</param>
/// <param name="Parameters">Its animation parameters, each driving one pose clip (0..1).</param>
/// <param name="TravelPose">The value of each parameter it drives around with.</param>
/// <param name="WorkPose">The value of each parameter it works in (the showroom's "work" pose).</param>
/// <param name="Stabilizers">Whether it stands on stabilisers to work (its park button lowers them).</param>
/// <param name="PadLength">Metres of ground its showroom pad covers.</param>
/// <param name="ViewLength">Metres of machine a camera framing the whole of it takes in (the showroom's views).</param>
/// <param name="LeftMirror">The cab view's left mirror angle.</param>
/// <param name="RightMirror">The cab view's right mirror angle.</param>
/// <param name="Picture">Its picture in the vehicle picker.</param>
/// <param name="JoystickPicture">The operating joysticks' picture while it works: 0 trucks, 1 loader, 2 excavators, 3 crane.</param>
/// <param name="Paint">Its paint in the level previews.</param>
public sealed record RosterMachine(
    int Id,
    string Name,
    string ModelName,
    MachineKind Kind,
    IReadOnlyList<string> Parameters,
    IReadOnlyDictionary<string, float> TravelPose,
    IReadOnlyDictionary<string, float> WorkPose,
    bool Stabilizers,
    float PadLength,
    float ViewLength,
    float LeftMirror,
    float RightMirror,
    MachinePicture Picture,
    int JoystickPicture,
    Color Paint)
{
    /// <summary>The machine controller's kind of this machine.</summary>
    public MachineController.Type Type => Kind switch
    {
        MachineKind.Loader => MachineController.Type.Loader,
        MachineKind.Excavator or MachineKind.Tracked => MachineController.Type.Excavator,
        MachineKind.Crane => MachineController.Type.Crane,
        MachineKind.Lowbed => MachineController.Type.TruckLowbed,
        _ => MachineController.Type.Truck,
    };

    /// <summary>Two bodies joined by an articulation joint (the wheel loader).</summary>
    public bool Articulated => Kind == MachineKind.Loader;

    /// <summary>Driven by its two tracks.</summary>
    public bool Tracked => Kind == MachineKind.Tracked;

    /// <summary>Has a digging arm (boom, stick, bucket).</summary>
    public bool Digs => Kind is MachineKind.Excavator or MachineKind.Tracked;
}

/// <summary>
/// The roster: one row per machine, the one place that knows the machine ids. Code that treats machines
/// differently reads a row (<see cref="Of"/>) instead of comparing ids; a new machine is one row here and
/// one builder in the content's vehicle models.
/// </summary>
public static class Roster
{
    public const int DumpTruck = 0, WheelLoader = 1, LargeTruck = 2, SmallTruck = 3, MiningTruck = 4,
        WheeledExcavator = 5, TruckLowbed = 6, TrackedExcavator = 7, CraneTruck = 8, TruckLongLowbed = 9;

    /// <summary>Animation parameters (their animator names).</summary>
    public const string TipTime = "Animation time";
    public const string ArmTime = "Animation time ARM";
    public const string BoomTime = "Animation time BOOM";
    public const string StickTime = "Animation time STICK";
    public const string BucketTime = "Animation time BUCKET";
    public const string StabilizersTime = "Animation time STABILIZERS";
    public const string RampTime = "Animation time RAMP";
    public const string TelescopeTime = "Animation time TELESCOPE";
    public const string HookTime = "Animation time HOOK";

    private static readonly string[] Tipper = { TipTime };
    private static readonly string[] Loader = { ArmTime, BucketTime };
    private static readonly string[] Digger = { BoomTime, StickTime, BucketTime, StabilizersTime };
    private static readonly string[] Ramp = { RampTime };
    private static readonly string[] CraneParts = { StabilizersTime, BoomTime, TelescopeTime, HookTime };

    // The loader carries its bucket low and flat, the excavators tuck their arms; everything else travels at 0.
    private static readonly Dictionary<string, float> LoaderTravel = new() { [ArmTime] = 0.25f, [BucketTime] = 0.75f };
    private static readonly Dictionary<string, float> DiggerTravel = new() { [BoomTime] = 0.7f, [StickTime] = 0.4f, [BucketTime] = 0.25f, [StabilizersTime] = 0f };

    // At work the loader lifts its arm with the bucket curled, the excavators reach out on their stabilisers,
    // the crane stands on its stabilisers with the boom raised and out; the others at 1.
    private static readonly Dictionary<string, float> LoaderWork = new() { [ArmTime] = 1f, [BucketTime] = 0f };
    private static readonly Dictionary<string, float> DiggerWork = new() { [BoomTime] = 0f, [StickTime] = 1f, [BucketTime] = 0f, [StabilizersTime] = 1f };
    private static readonly Dictionary<string, float> CraneWork = new() { [StabilizersTime] = 1f, [BoomTime] = 0.8f, [TelescopeTime] = 1f, [HookTime] = 0.6f };

    private static Dictionary<string, float> All(string[] parameters, float value) => parameters.ToDictionary(p => p, _ => value);

    /// <summary>Every machine, by id.</summary>
    public static readonly IReadOnlyList<RosterMachine> Machines = new RosterMachine[]
    {
        new(DumpTruck, "Dump Truck", "Dump Truck", MachineKind.Truck, Tipper, All(Tipper, 0f), All(Tipper, 1f),
            false, 12f, 9f, 0.55f, 0.55f, MachinePicture.DumpTruck, 0, new Color(0.92f, 0.45f, 0.12f)),
        new(WheelLoader, "Wheel Loader", "Wheel Loader", MachineKind.Loader, Loader, LoaderTravel, LoaderWork,
            false, 12f, 9f, 0f, 0f, MachinePicture.WheelLoader, 1, new Color(0.96f, 0.74f, 0.1f)),
        new(LargeTruck, "Large Truck", "Large Truck", MachineKind.Truck, Tipper, All(Tipper, 0f), All(Tipper, 1f),
            false, 12f, 9f, -0.6f, 0.35f, MachinePicture.LargeTruck, 0, new Color(0.8f, 0.2f, 0.16f)),
        new(SmallTruck, "Small Truck", "Small Truck", MachineKind.Truck, Tipper, All(Tipper, 0f), All(Tipper, 1f),
            false, 12f, 7f, -0.35f, 0.45f, MachinePicture.SmallTruck, 0, new Color(0.2f, 0.36f, 0.75f)),
        new(MiningTruck, "Mining Truck", "Mining Truck", MachineKind.Truck, Tipper, All(Tipper, 0f), All(Tipper, 1f),
            false, 12f, 9f, 0f, 1f, MachinePicture.MiningTruck, 0, new Color(0.95f, 0.66f, 0.12f)),
        new(WheeledExcavator, "Wheeled Excavator", "Wheeled Excavator", MachineKind.Excavator, Digger, DiggerTravel, DiggerWork,
            true, 12f, 9f, -0.6f, 1f, MachinePicture.WheeledExcavator, 2, new Color(0.95f, 0.76f, 0.15f)),
        new(TruckLowbed, "Lowbed Truck", "Truck Lowbed", MachineKind.Lowbed, Ramp, All(Ramp, 0f), All(Ramp, 1f),
            false, 19f, 16f, -0.5f, 0.55f, MachinePicture.Lowbed, -1, new Color(0.18f, 0.45f, 0.26f)),
        new(TrackedExcavator, "Tracked Excavator", "Tracked Excavator", MachineKind.Tracked, Digger, DiggerTravel, DiggerWork,
            false, 12f, 9f, -2f, 1f, MachinePicture.TrackedExcavator, 2, new Color(0.95f, 0.72f, 0.1f)),
        new(CraneTruck, "Crane Truck", "Crane Truck", MachineKind.Crane, CraneParts, All(CraneParts, 0f), CraneWork,
            true, 12f, 12f, -0.6f, 0.55f, MachinePicture.CraneTruck, 3, new Color(0.96f, 0.8f, 0.16f)),
        new(TruckLongLowbed, "Long Lowbed", "Truck Long Lowbed", MachineKind.Lowbed, Ramp, All(Ramp, 0f), All(Ramp, 1f),
            false, 25f, 21f, -0.5f, 0.55f, MachinePicture.LongLowbed, -1, new Color(0.55f, 0.12f, 0.14f)),
    };

    /// <summary>Number of machines; ids run from 0 to one less.</summary>
    public const int Count = 10;

    /// <summary>The row of machine <paramref name="id"/>; an id outside the roster throws.</summary>
    public static RosterMachine Of(int id) =>
        id >= 0 && id < Machines.Count ? Machines[id] : throw new ArgumentOutOfRangeException(nameof(id), id, $"Machine ids run from 0 to {Machines.Count - 1}.");

    /// <summary>The row of machine <paramref name="id"/>, or null for an id outside the roster (none driven, a cargo number).</summary>
    public static RosterMachine? Find(int id) => id >= 0 && id < Machines.Count ? Machines[id] : null;

    /// <summary>Whether <paramref name="id"/> is a machine of <paramref name="kind"/>; false outside the roster.</summary>
    public static bool Is(int id, MachineKind kind) => Find(id)?.Kind == kind;
}

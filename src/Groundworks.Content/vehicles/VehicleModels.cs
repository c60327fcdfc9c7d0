using Groundworks.Engine;

namespace Groundworks.Content;

/// <summary>
/// The ten machine models, built in code from primitives and generated meshes. <see cref="Build"/> returns
/// a fresh template tree (not in a scene) with its blueprint; its root object's name is the machine's saved
/// key and never changes.
/// </summary>
public static class VehicleModels
{
    public const int Count = 10;

    public const string TipTime = "Animation time";
    public const string ArmTime = "Animation time ARM";
    public const string BoomTime = "Animation time BOOM";
    public const string StickTime = "Animation time STICK";
    public const string BucketTime = "Animation time BUCKET";
    public const string StabilizersTime = "Animation time STABILIZERS";
    public const string RampTime = "Animation time RAMP";
    public const string TelescopeTime = "Animation time TELESCOPE";
    public const string HookTime = "Animation time HOOK";

    /// <summary>Root object names by model id.</summary>
    public static readonly IReadOnlyList<string> Names = new[]
    {
        "Dump Truck", "Wheel Loader", "Large Truck", "Small Truck", "Mining Truck",
        "Wheeled Excavator", "Truck Lowbed", "Tracked Excavator", "Crane Truck", "Truck Long Lowbed",
    };

    /// <summary>The animation parameters of a machine, each driving one pose clip (value 0..1).</summary>
    public static IReadOnlyList<string> Parameters(int id) => id switch
    {
        0 or 2 or 3 or 4 => new[] { TipTime },
        1 => new[] { ArmTime, BucketTime },
        5 or 7 => new[] { BoomTime, StickTime, BucketTime, StabilizersTime },
        6 or 9 => new[] { RampTime },
        8 => new[] { StabilizersTime, BoomTime, TelescopeTime, HookTime },
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "Machine ids run from 0 to 9."),
    };

    /// <summary>The pose a machine drives around in (the loader's bucket carried low and flat, the excavator's arm tucked).</summary>
    public static IReadOnlyDictionary<string, float> TravelPose(int id) => id switch
    {
        1 => new Dictionary<string, float> { [ArmTime] = 0.25f, [BucketTime] = 0.75f },
        5 or 7 => new Dictionary<string, float> { [BoomTime] = 0.7f, [StickTime] = 0.4f, [BucketTime] = 0.25f, [StabilizersTime] = 0f },
        _ => Parameters(id).ToDictionary(p => p, _ => 0f),
    };

    public static VehicleBlueprint Build(int id)
    {
        var blueprint = id switch
        {
            0 => Trucks.Tipper(id, Trucks.Dump),
            1 => WheelLoader.Build(id),
            2 => Trucks.Tipper(id, Trucks.Large),
            3 => Trucks.Tipper(id, Trucks.Small),
            4 => MiningTruck.Build(id),
            5 => Excavators.Wheeled(id),
            6 => Lowbeds.Build(id, Lowbeds.Short),
            7 => Excavators.Tracked(id),
            8 => CraneTruck.Build(id),
            9 => Lowbeds.Build(id, Lowbeds.Long),
            _ => throw new ArgumentOutOfRangeException(nameof(id), id, "Machine ids run from 0 to 9."),
        };
        return blueprint;
    }
}

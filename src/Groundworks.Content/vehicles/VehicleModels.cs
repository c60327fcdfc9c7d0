using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// The ten machine models, built in code from primitives and generated meshes. <see cref="Build"/> returns
/// a fresh template tree (not in a scene) with its blueprint; its root object's name is the machine's saved
/// key and never changes.
/// </summary>
public static class VehicleModels
{
    public const int Count = Roster.Count;

    /// <summary>Root object names by model id.</summary>
    public static readonly IReadOnlyList<string> Names = Roster.Machines.Select(m => m.ModelName).ToArray();

    /// <summary>The animation parameters of a machine, each driving one pose clip (value 0..1).</summary>
    public static IReadOnlyList<string> Parameters(int id) => Roster.Of(id).Parameters;

    /// <summary>The pose a machine drives around in (the loader's bucket carried low and flat, the excavator's arm tucked).</summary>
    public static IReadOnlyDictionary<string, float> TravelPose(int id) => Roster.Of(id).TravelPose;

    /// <summary>The builder of each machine of the <see cref="Roster"/>: a new machine is a row there and a line here.</summary>
    public static VehicleBlueprint Build(int id)
    {
        var blueprint = id switch
        {
            Roster.DumpTruck => Trucks.Tipper(id, Trucks.Dump),
            Roster.WheelLoader => WheelLoader.Build(id),
            Roster.LargeTruck => Trucks.Tipper(id, Trucks.Large),
            Roster.SmallTruck => Trucks.Tipper(id, Trucks.Small),
            Roster.MiningTruck => MiningTruck.Build(id),
            Roster.WheeledExcavator => Excavators.Wheeled(id),
            Roster.TruckLowbed => Lowbeds.Build(id, Lowbeds.Short),
            Roster.TrackedExcavator => Excavators.Tracked(id),
            Roster.CraneTruck => CraneTruck.Build(id),
            Roster.TruckLongLowbed => Lowbeds.Build(id, Lowbeds.Long),
            _ => throw new ArgumentOutOfRangeException(nameof(id), id, "Machine ids run from 0 to 9."),
        };
        return blueprint;
    }
}

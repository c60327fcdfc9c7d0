using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

// Transport fittings of the lowbeds and the crane: the trailer's vehicle place, cargo detectors and cargo
// models of the truck with lowbed, the long lowbed's two sets of crane cargo places, and the crane's hook.
public static partial class VehicleAssembler
{
    /// <summary>The machines the truck with lowbed carries, in the order of its cargo models.</summary>
    public static readonly IReadOnlyList<int> LowbedCarries = new[] { 1, 3, 5, 7 };

    /// <summary>Task string of the truck with lowbed's vehicle place.</summary>
    public const string LowbedPlaceTask = "Lowbed Truck Excavator Parking";

    /// <summary>Names of the long lowbed's two sets of cargo places.</summary>
    public const string BridgePlaces = "Bridge";

    public const string ContainerPlaces = "Container";

    /// <summary>Bridge parts and containers the long lowbed takes, one place each.</summary>
    public const int BridgePlaceCount = 3;

    public const int ContainerPlaceCount = 2;

    /// <summary>Height of the trailer's cargo detectors above the deck.</summary>
    private const float SensorHeight = 3f;

    private static void FitTransport(VehicleBlueprint bp, MachineController m)
    {
        if (m.type == MachineController.Type.TruckLowbed)
            FitLowbed(bp, m);
        else if (m.type == MachineController.Type.Crane)
            FitCrane(bp, m);
    }

    private static void FitLowbed(VehicleBlueprint bp, MachineController m)
    {
        var part = PartOf(bp, bp.Deck);
        var area = StaticModels.MeshBounds(bp.Deck ?? part, part) ?? PartBounds(bp, part);
        var top = new Vector3(area.Center.X, area.Max.Y, area.Center.Z);
        var size = area.Size;
        m.lowbed = bp.Deck ?? part;
        AddRampSurface(part);
        m.lowbedCargoController = Sensor(part, "Cargo Sensor", top + new Vector3(0f, SensorHeight / 2f, 0f), new Vector3(size.X, SensorHeight, size.Z));

        if (bp.Id != Roster.TruckLowbed)
        {
            m.disallowVehicleCargo = true;
            m.multipleSimpleLoadLocations = CargoPlaces(part, BridgePlaces, CargoProps.Kind.BridgePart, BridgePlaceCount, top, size);
            m.multipleSimpleLoadLocations2 = CargoPlaces(part, ContainerPlaces, CargoProps.Kind.Container, ContainerPlaceCount, top, size);
            return;
        }

        // The vehicle place covers the deck; it shows only while the ramp is down.
        var place = LoadPlaces.Build(part, new LoadPlaceSetup
        {
            Name = "Lowbed Place",
            Width = size.X,
            Length = size.Z - 0.4f,
            Lowbed = true,
            ParentVehicle = bp.Id,
            Accepts = new List<int>(LowbedCarries),
            Task = LowbedPlaceTask,
        }, top, 0f);
        place.SceneObject.SetActive(false);
        m.loadLocation = place;

        foreach (int v in LowbedCarries)
        {
            var model = StaticModels.Copy(VehicleModels.Build(v).Root, "Cargo Model " + v);
            model.SetParent(part, keepWorldPlacement: false);
            model.Transform.LocalPosition = top;
            model.SetActive(false);
            m.cargoPlaceholder.Add(model);
        }

        // The quick-park helper sees machines standing on, beside or behind the trailer.
        m.parkingHelpController = Sensor(part, "Parking Help Sensor",
            top + new Vector3(0f, SensorHeight / 2f, -4f), new Vector3(size.X + 8f, SensorHeight, size.Z + 8f));
    }

    // Cargo places spread evenly along the deck; all start switched off with their markers hidden, and the
    // lowbed switches on the set of its load type and shows the markers while parked.
    private static List<LoadLocation> CargoPlaces(SceneObject part, string setName, CargoProps.Kind kind, int count, Vector3 top, Vector3 deck)
    {
        var set = part.AddChild(setName);
        var cargo = CargoProps.SizeOf(kind);
        float slot = deck.Z / count;
        var places = new List<LoadLocation>();
        for (int i = 0; i < count; i++)
        {
            var at = top + new Vector3(0f, 0f, -deck.Z / 2f + slot * (i + 0.5f));
            var place = LoadPlaces.Build(set, new LoadPlaceSetup
            {
                Name = $"{setName} Place {i + 1}",
                Width = Math.Min(deck.X, cargo.X + 0.6f),
                Length = slot - 0.2f,
                Height = 2.6f,
                Crane = true,
                BothSides = true,
                Accepts = new List<int> { CargoProps.NumberOf(kind) },
                Task = "Crane Cargo Moved " + (i + 1),
                MarkerHidden = true,
            }, at, 0f);
            LoadPlaces.SetFinishedObject(place, CargoProps.FinishedModel(kind, strapped: true));
            place.SceneObject.SetActive(false);
            places.Add(place);
        }
        return places;
    }

    // Machines drive up the ramp on a thin solid box along its top, which folds with the ramp's pose; a
    // model whose ramp already has a collision box keeps it.
    private static void AddRampSurface(SceneObject part)
    {
        var ramp = part.FindDescendant("Ramp");
        if (ramp == null || ramp.GetComponentInChildren<Collider>(includeInactive: true) != null)
            return;
        if (StaticModels.MeshBounds(ramp, ramp) is not { } plates)
            return;
        const float thickness = 0.06f;
        var surface = ramp.AddChild("Ramp Surface");
        surface.Transform.LocalPosition = new Vector3(plates.Center.X, Math.Min(plates.Max.Y, 0f) - thickness / 2f, plates.Center.Z);
        surface.AddComponent(new BoxCollider { Size = new Vector3(plates.Size.X, thickness, plates.Size.Z), Friction = 0.9f });
    }

    private static LowbedCargoController Sensor(SceneObject part, string name, Vector3 center, Vector3 size)
    {
        var o = part.AddChild(name);
        o.Transform.LocalPosition = center;
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = size });
        return o.AddComponent<LowbedCargoController>();
    }

    // The hook senses cargo by a trigger volume around it. The node the rope and hook hang from (the
    // model's "Rope Pivot", or a "Pulley") is kept level, so both hang straight down also on a slope.
    private static void FitCrane(VehicleBlueprint bp, MachineController m)
    {
        var hook = bp.Hook;
        if (hook == null)
            return;
        // The volume reaches a little below the hook's lowest point, so a hook that stops on a load still touches it.
        hook.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, -0.6f, 0f), Size = new Vector3(1.2f, 1.6f, 1.2f) });
        var pulley = bp.Root.FindDescendant("Rope Pivot") ?? bp.Root.FindDescendant("Pulley");
        m.craneHookController = hook.AddComponent(new CraneHookController { pulley = pulley, ropeTravel = CraneTruck.RopeTravel, hookReach = CraneTruck.HookReach });
    }

    /// <summary>The body part a node rides on: the nearest body part among its ancestors; without a node the back part, else the root.</summary>
    private static SceneObject PartOf(VehicleBlueprint bp, SceneObject? node)
    {
        for (var o = node; o != null; o = o.Parent)
        {
            foreach (var body in bp.Bodies)
            {
                if (body.Part == o)
                    return o;
            }
        }
        return bp.Back ?? bp.Root;
    }
}

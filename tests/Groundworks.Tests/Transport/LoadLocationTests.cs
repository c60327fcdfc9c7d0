using System.Numerics;
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Transport;

public class LoadLocationTests
{
    private const string Front = LoadLocationDetector.VehicleFrontLabel;
    private const string Back = LoadLocationDetector.VehicleBackLabel;

    // Corner centres of an 8 m × 3.6 m place built at the origin of its parent (see LoadPlaces).
    private static readonly Dictionary<string, Vector3> Corners = new()
    {
        ["FL"] = new Vector3(-0.9f, 1.3f, 2.375f),
        ["FR"] = new Vector3(0.9f, 1.3f, 2.375f),
        ["BL"] = new Vector3(-0.9f, 1.3f, -2.375f),
        ["BR"] = new Vector3(0.9f, 1.3f, -2.375f),
    };

    public static readonly object[][] DetectionRows =
    {
        // relaxed check, probes as "corner:label:id", accepted id → detected, occupant id
        new object[] { false, "FL:F:1 FR:F:1 BL:B:1 BR:B:1", true, 1 },
        new object[] { false, "FL:F:1 FR:F:1 BL:B:1", false, -1 }, // one corner empty
        new object[] { false, "FL:F:2 FR:F:2 BL:B:2 BR:B:2", false, -1 }, // an id the place does not take
        new object[] { false, "FL:B:1 FR:F:1 BL:B:1 BR:B:1", false, -1 }, // a back volume in a front corner does not count
        new object[] { false, "FL:F:2 FR:F:1 BL:B:1 BR:B:1", false, -1 }, // only the front-left id is read
        new object[] { true, "FL:F:1 BR:B:1", true, 1 }, // one front and one back corner are enough
        new object[] { true, "FR:F:1 BL:B:1", true, 1 }, // the front-right id stands in for an empty front-left
        new object[] { true, "FL:F:2 FR:F:1 BL:B:1", true, 2 }, // either front id may match; the front-left one is reported
        new object[] { true, "FL:F:1 FR:F:1", false, -1 }, // no back corner
        new object[] { true, "FL:F:2 FR:F:2 BR:B:1", false, -1 },
    };

    public static IEnumerable<object[]> DetectionShare(int part) => TestRows.Share(DetectionRows, part, 2);

    [Theory]
    [MemberData(nameof(DetectionShare), 0)]
    public void Detection_rules_with_and_without_the_relaxed_check(bool twoSided, string probes, bool detected, int occupant) => Detection(twoSided, probes, detected, occupant);

    internal static void Detection(bool twoSided, string probes, bool detected, int occupant)
    {
        using var w = TransportWorld.Started();
        var at = new Vector3(-60f, 0f, 60f);
        var place = w.Spot(at, 8f, 3.6f, "", 1);
        place.twoSidedCheck = twoSided;
        foreach (var p in probes.Split(' '))
        {
            var parts = p.Split(':');
            w.Probe(parts[1] == "F" ? Front : Back, int.Parse(parts[2]), at + Corners[parts[0]]);
        }
        w.Run(1.3f);

        Assert.Equal(detected, place.detected());
        Assert.Equal(occupant, place.vehicleId);
        Assert.Equal(detected ? place.colorGreen : place.colorRed, place.meshMaterial!.Material!.Color);
        // The marker differs by shape too: a solid frame while it counts, a dashed one while not.
        Assert.Same(detected ? place.solidFrame : place.dashedFrame, place.meshMaterial.Mesh);
        Assert.NotSame(place.solidFrame, place.dashedFrame);
    }

    [Fact]
    public void A_place_nobody_sees_makes_no_checks_until_a_camera_looks()
    {
        using var w = TransportWorld.Started();
        // Switched off before the place exists, so no frame can count it as seen. The four probes
        // below would pass the strict check, which leaves visibility as the only thing holding it
        // back.
        w.SetCameras(false);
        var at = new Vector3(-60f, 0f, 60f);
        var place = w.Spot(at, 8f, 3.6f, "Seen", 1);
        foreach (var (corner, c) in Corners)
            w.Probe(corner[0] == 'F' ? Front : Back, 1, at + c);
        w.Run(2f);
        Assert.Equal(-1, place.vehicleId);
        Assert.Equal(0f, place.safeTime);
        Assert.Empty(w.Tasks.receivedTaskStrings);

        w.SetCameras(true);
        // Twelve frames are enough: the first seen second delays turning red, not detecting an
        // occupant.
        w.Run(0.2f);
        Assert.Equal(1, place.vehicleId);
        Assert.Contains("Seen", w.Tasks.receivedTaskStrings);
    }

    [Fact]
    public void A_parking_spot_reports_only_once_its_vehicle_is_not_driven_or_held_on_the_handbrake()
    {
        using var w = TransportWorld.Started(o => o.Driven = 1);
        var gm = w.Manager;
        var loaderAt = w.Root(1).Transform.Position;
        var spot = w.Spot(new Vector3(loaderAt.X, 0f, loaderAt.Z), 8.5f, 3.6f, "Loader Parking", 1);

        // Driven and rolling: green, but nothing is reported.
        var front = w.Front(1);
        // Holds the speed at 5 so that the machine counts as rolling although it stands in the
        // spot.
        front.SpeedOverride = 5f;
        gm.enableHandbrakes = false;
        w.Run(0.5f);
        Assert.Equal(1, spot.vehicleId);
        Assert.Equal(spot.colorGreen, spot.meshMaterial!.Material!.Color);
        Assert.Empty(w.Tasks.receivedTaskStrings);

        // Standing on the handbrake: reported, on every check.
        front.SpeedOverride = 0f;
        w.Run(0.3f);
        // The test only set the speed to zero; the handbrake came on by itself within these
        // frames.
        Assert.True(gm.enableHandbrakes);
        int reports = w.Tasks.receivedTaskStrings.Count(s => s == "Loader Parking");
        // 0.3 s is 18 frames, so five or more reports show repetition rather than a single report
        // on arrival.
        Assert.True(reports >= 5, $"{reports} reports in 0.3 s");

        // Not driven: reported whatever the driven machine does.
        w.Tasks.receivedTaskStrings.Clear();
        // Drive runs 1.9 s until the switch is finished, so machine 7 is the driven one before its
        // speed and the handbrake flag are set.
        w.Drive(7);
        w.Front(7).SpeedOverride = 5f;
        gm.enableHandbrakes = false;
        w.Run(0.2f);
        Assert.Contains("Loader Parking", w.Tasks.receivedTaskStrings);
    }

    [Fact]
    public void A_vehicle_leaving_in_the_first_seen_second_after_the_spot_was_enabled_does_not_turn_it_red()
    {
        using var w = TransportWorld.Started();
        var loaderAt = w.Root(1).Transform.Position;
        var spot = w.Spot(new Vector3(loaderAt.X, 0f, loaderAt.Z), 8.5f, 3.6f, "", 1);
        w.Run(0.3f);
        Assert.Equal(spot.colorGreen, spot.meshMaterial!.Material!.Color);

        // Off and on again restarts the first seen second. No frame runs before the loader is
        // moved away, so the green colour and id 1 asserted below are left from before.
        spot.SceneObject.SetActive(false);
        spot.SceneObject.SetActive(true);
        Assert.True(spot.newEnabled);
        w.Put(1, loaderAt + new Vector3(0f, 0f, 30f));
        w.Run(0.6f);
        Assert.True(spot.newEnabled);
        Assert.Equal(spot.colorGreen, spot.meshMaterial.Material.Color);
        Assert.Equal(1, spot.vehicleId);

        // Brings the time since enabling to 1.2 s, past the first second, so the empty spot is now
        // cleared.
        w.Run(0.6f);
        Assert.False(spot.newEnabled);
        Assert.Equal(spot.colorRed, spot.meshMaterial.Material.Color);
        Assert.Equal(-1, spot.vehicleId);
    }

    [Fact]
    public void A_lowbed_standing_in_a_parking_spot_is_parked_only_when_it_is_the_driven_machine()
    {
        using var w = TransportWorld.Started(o => o.Driven = 8);
        var gm = w.Manager;
        var front = w.End(9, LoadLocationDetector.VehicleFrontLabel);
        var back = w.End(9, LoadLocationDetector.VehicleBackLabel);
        var middle = (front + back) / 2f;
        // Centred between the lowbed's end volumes with 1 m to spare beyond each. The length stays
        // positive because the lowbed faces +Z, which puts its front at the larger Z.
        w.Spot(new Vector3(middle.X, 0f, middle.Z), front.Z - back.Z + 2f, 4.4f, "Long Lowbed Truck Parking 1", 9);

        // The crane is driven and stands on its handbrake: the spot reports, and the crane keeps its park state.
        w.Run(0.5f);
        Assert.Contains("Long Lowbed Truck Parking 1", w.Tasks.receivedTaskStrings);
        Assert.False(w.Machine(8).parked);
        Assert.False(w.Machine(9).parked);

        // Driving the long lowbed itself, stopped in the spot: it is parked and shows its cargo places.
        w.Drive(9);
        // Same spot and same occupant as before; only the driven machine has changed, so that
        // alone decides the parking.
        w.Run(0.3f);
        Assert.True(w.Machine(9).parked);
        Assert.False(w.Machine(8).parked);
        Assert.All(w.Machine(9).simpleLoadLocations, l => Assert.True(l.meshMaterial!.SceneObject.ActiveInHierarchy));
    }

    [Theory]
    [InlineData(0, MachineController.LoadType.Bridge)]
    [InlineData(1, MachineController.LoadType.Container)]
    [InlineData(2, MachineController.LoadType.Bridge)]
    public void The_long_lowbed_switches_on_the_cargo_places_of_its_load_type(int type, MachineController.LoadType expected)
    {
        using var w = TransportWorld.Started();
        var m = w.Machine(9);
        m.setLoadType(type);
        Assert.Equal(expected, m.loadType);
        // Both sets of places exist at once; the load type chooses which one simpleLoadLocations
        // refers to. Type 1 gives the container set, 0 and 2 the bridge set.
        var on = expected == MachineController.LoadType.Container ? m.multipleSimpleLoadLocations2 : m.multipleSimpleLoadLocations;
        var off = expected == MachineController.LoadType.Container ? m.multipleSimpleLoadLocations : m.multipleSimpleLoadLocations2;
        Assert.Equal(on, m.simpleLoadLocations);
        // Checks each place's own switch, since a place can be on while a parent object hides it.
        Assert.All(on, l => Assert.True(l.SceneObject.ActiveSelf));
        Assert.All(off, l => Assert.False(l.SceneObject.ActiveSelf));
        Assert.Equal(expected == MachineController.LoadType.Container ? "Container" : "Bridge", on[0].SceneObject.Parent!.Name);
    }

    [Theory]
    [InlineData("Level 19", MachineController.LoadType.Container)]
    [InlineData("Level 6", MachineController.LoadType.Bridge)]
    public void The_level_picks_the_long_lowbeds_load_type(string level, MachineController.LoadType expected)
    {
        // The name must be set before the start, as the load type is settled while the level
        // loads; setLoadType is not called here.
        using var w = TransportWorld.Started(o => o.Level = level);
        Assert.Equal(expected, w.Machine(9).loadType);
    }
}

/// <summary>Share 2 of 2 of <see cref="LoadLocationTests"/>'s rows of <c>Detection_rules_with_and_without_the_relaxed_check</c>, in a class of its own so the parallel runner spreads them.</summary>
public class LoadLocationTests2
{
    [Theory]
    [MemberData(nameof(LoadLocationTests.DetectionShare), 1, MemberType = typeof(LoadLocationTests))]
    public void Detection_rules_with_and_without_the_relaxed_check(bool twoSided, string probes, bool detected, int occupant) => LoadLocationTests.Detection(twoSided, probes, detected, occupant);
}

using System.Numerics;
using Groundworks.Content;
using Groundworks.Content.Levels;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Levels;

/// <summary>
/// The tutorials and the coming-soon lot, built from their files, against what their task chains need:
/// one arrow and one route per task, the task-success strings sent by some pile, load location or
/// truck body, start places for the vehicles that take part (and none for the others), parking spots
/// in the order the staging shows them, and piles that a chain can fill.
/// </summary>
public class TutorialContractTests
{
    // Level, task count, vehicles taking part, the strings the chain waits for, parking spots.
    public static TheoryData<int, int, int[], string[], int> Levels => new()
    {
        { 8, 2, new[] { 3 }, new[] { "Small Truck Parked", "Dump 1 Filled" }, 1 },
        { 9, 1, new[] { 1 }, new[] { "Dump 1 Filled", "Dump 2 Filled", "Dump 3 Filled" }, 0 },
        { 10, 1, new[] { 2 }, new[] { "Dump 1 Filled" }, 0 },
        { 11, 1, new[] { 0 }, new[] { "Dump 1 Filled" }, 0 },
        { 12, 1, new[] { 1, 4 }, new[] { "Mining Truck Load Filled" }, 0 },
        { 13, 1, new[] { 4 }, new[] { "Dump 1 Filled" }, 0 },
        { 14, 1, new[] { 3, 5 }, new[] { "Small Truck Load Filled" }, 0 },
        { 15, 1, new[] { 6 }, new[] { "Lowbed Park Finished" }, 1 },
        { 16, 1, new[] { 3, 7 }, new[] { "Small Truck Load Filled" }, 0 },
        { 17, 2, new[] { 8 }, new[] { "Crane Park Finished", "Crane Cargo Moved 1" }, 1 },
        { 18, 1, new[] { 9 }, new[] { "Long Lowbed Park Finished" }, 1 },
        { 20, 0, Array.Empty<int>(), Array.Empty<string>(), 0 },
    };

    /// <summary>Loads a full truck body delivers: every body takes four loads of 25.</summary>
    private const int BodyLoads = 4;

    private static TestWorld Open(int level) => TestWorld.Game("Level " + level);

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_scene_holds_what_its_task_chain_needs(int level, int tasks, int[] vehicles, string[] strings, int spots)
    {
        using var runtime = Open(level);
        var scene = runtime.Scene;
        var gm = scene.FindComponent<GameManager>()!;

        Assert.Equal(tasks, scene.Find("Arrows")!.ChildCount);
        // Every task's arrow animates (spin and bob) and carries its model and map pointer where the staging looks.
        foreach (var arrow in scene.Find("Arrows")!.Children)
        {
            var a = arrow.GetComponent<Arrow>()!;
            Assert.Same(arrow.GetChild(0), a.arrow);
            Assert.NotNull(a.arrow!.GetChild(0).GetComponent<MeshRenderer>());
            Assert.NotNull(a.mapPointer!.GetComponent<MarkerController>());
        }
        Assert.NotNull(scene.Find("Barricades"));
        Assert.NotNull(scene.Find("TrafficCarsContainer"));
        Assert.Equal(spots, scene.Find("Parking Spots")!.ChildCount);
        var nav = scene.FindComponent<TaskManager>()!.navigationRoads!;
        Assert.Equal(tasks, nav.SceneObject.ChildCount);
        Assert.All(nav.SceneObject.Children, c => Assert.True(c.GetComponent<Spline>()!.Points.Length >= 2));
        var respawns = scene.Find("Respawns")!.GetComponentsInChildren<RespawnPointController>();
        Assert.NotEmpty(respawns);
        Assert.All(respawns, r => Assert.Equal(tasks == 0 ? 0 : tasks + 1, r.flipForTask.Count));

        // Place 0 away from the origin exactly for the vehicles that take part.
        var places = gm.placeholderLists();
        for (int id = 0; id < GameManager.RosterSize; id++)
        {
            Assert.NotEmpty(places[id]);
            Assert.Equal(vehicles.Contains(id), places[id][0].Transform.LocalPosition.LengthSquared() > 1f);
        }

        // Every string is sent by a scene pile or load location, or by the body of a truck that takes part.
        var sent = new HashSet<string>();
        foreach (var p in scene.FindComponents<DumpController>())
            sent.UnionWith(new[] { p.onceTaskSuccessString, p.fillTaskSuccessString, p.emptyTaskSuccessString });
        foreach (var l in scene.FindComponents<LoadLocation>())
            sent.Add(l.taskFinishedTag);
        var templates = gm.vehicleTemplates();
        foreach (int id in vehicles)
            foreach (var body in templates[id]!.GetComponentsInChildren<DumpController>(includeInactive: true))
                sent.UnionWith(new[] { body.onceTaskSuccessString, body.fillTaskSuccessString, body.emptyTaskSuccessString });
        foreach (var s in strings)
            Assert.Contains(s, sent);

        // A pile that reports itself filled takes no more than one full body; a source gives at least one.
        foreach (var p in scene.FindComponents<DumpController>())
        {
            if (p.fillTaskSuccessString.Length > 0)
                Assert.True((100f - p.dumpFill) / p.loadCapacity <= BodyLoads, $"{p.uniqueID} takes more than one body");
            if (p.uniqueID == "Dirt Source")
                Assert.True(p.dumpFill / p.loadCapacity >= BodyLoads, $"{p.uniqueID} gives less than one body");
        }
    }

    [Fact]
    public void Tutorial_10s_cargo_is_liftable_only_in_its_second_task_and_its_place_stands_apart_from_the_spots()
    {
        using var runtime = Open(17);
        var cargo = Assert.Single(runtime.Scene.FindComponents<HookableController>());
        Assert.Equal(new[] { false, true }, cargo.hookableForTask);
        int number = cargo.SceneObject.GetComponent<VehicleID>()!.vehicleID;
        Assert.True(number >= 10);
        var place = runtime.Scene.FindComponents<LoadLocation>().Single(l => l.taskFinishedTag == "Crane Cargo Moved 1");
        Assert.True(place.craneCargoParking);
        Assert.Equal(new List<int> { number }, place.vehicleTypes);
        Assert.NotEqual("Parking Spots", place.SceneObject.Parent!.Name);
    }

    public static readonly object[][] SettlingRows = EmbeddedLevels.Rows(EmbeddedLevels.All);

    public static IEnumerable<object[]> SettlingShare(int part) => TestRows.Share(SettlingRows, part, 3);

    [Theory]
    [MemberData(nameof(SettlingShare), 0)]
    public void The_driven_vehicle_settles_upright_on_the_ground_where_it_starts_and_nothing_logs_an_error(int level) => Settling(level);

    internal static void Settling(int level)
    {
        using var runtime = Open(level);
        var gm = runtime.Scene.FindComponent<GameManager>()!;
        for (int i = 0; i < 180; i++)
            runtime.Frame(1 / 60f);
        Assert.Empty(runtime.Log.Errors);
        if (gm.currentVehicle < 0)
            return;
        var place = gm.placeholderLists()[gm.currentVehicle][0].Transform.Position;
        var root = gm.spawnedVehicles[gm.currentVehicle];
        var drive = (root.FindChild("Front") ?? root).Transform;
        // A two-part machine's front part stands where the template puts it above the root.
        var template = gm.vehicleTemplates()[gm.currentVehicle]!;
        float ground = place.Y - LevelLoader.PlaceLift + (template.FindChild("Front")?.Transform.LocalPosition.Y ?? 0f);
        Assert.InRange(drive.Position.Y - ground, -0.15f, 0.35f);
        Assert.True(Vector2.Distance(new Vector2(drive.Position.X, drive.Position.Z), new Vector2(place.X, place.Z)) < 0.6f, $"moved to {drive.Position}");
        Assert.True(drive.Up.Y > 0.98f, $"tilted: up {drive.Up}");
    }

    // The file's light is the first frame's light, under a lighting manager that runs the day from there;
    // a level with roads has its traffic on them, as many cars as its file says, and its road signs stand
    // until a machine hits them.
    [Theory]
    [InlineData(8)]
    [InlineData(12)]
    [InlineData(17)]
    [InlineData(20)]
    public void The_level_is_lit_as_its_file_says_and_its_roads_carry_its_traffic(int number)
    {
        var level = LevelLibrary.Load("Level " + number);
        using var runtime = Open(number);
        for (int i = 0; i < 3; i++)
            runtime.Frame(1 / 60f);
        var scene = runtime.Scene;
        var lighting = scene.FindComponent<LightingManager>()!;
        Assert.NotNull(lighting.Preset);
        var l = level.Lighting;
        AssertColor(l.Ambient, scene.RenderSettings.AmbientColor);
        AssertColor(l.Fog, scene.RenderSettings.FogColor);
        AssertColor(l.SunColor, lighting.DirectionalLight!.Color);
        var expected = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEulerDegrees(l.SunElevation, l.SunAzimuth + 180f, 0f));
        Assert.True(Vector3.Dot(expected, lighting.DirectionalLight.Transform.Forward) > 0.999f, $"the sun shines along {lighting.DirectionalLight.Transform.Forward}, not {expected}");

        var signs = scene.FindComponents<RoadSignController>().ToList();
        Assert.Equal(level.Props.Count(p => p.Kind == "sign"), signs.Count);
        Assert.All(signs, sign => Assert.True(sign.body!.IsKinematic));

        var gm = scene.FindComponent<GameManager>()!;
        var traffic = scene.FindComponent<TrafficSystem>();
        Assert.Equal(level.Roads.Count > 0, traffic != null);
        if (traffic == null)
            return;
        Assert.Same(traffic, gm.trafficSpawner!.traffic);
        Assert.Same(scene.Find("Roads"), traffic.RoadsRoot);
        Assert.Equal(level.TrafficCars, traffic.CarCount);
        Assert.Equal(level.Roads.Count * 2, traffic.LaneCount);
    }

    private static void AssertColor(Color expected, Color actual)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) + MathF.Abs(expected.G - actual.G) + MathF.Abs(expected.B - actual.B) < 0.01f, $"{actual} is not {expected}");
    }
}

/// <summary>Share 2 of 3 of <see cref="TutorialContractTests"/>'s rows of <c>The_driven_vehicle_settles_upright_on_the_ground_where_it_starts_and_nothing_logs_an_error</c>, in a class of its own so the parallel runner spreads them.</summary>
public class TutorialContractTests2
{
    [Theory]
    [MemberData(nameof(TutorialContractTests.SettlingShare), 1, MemberType = typeof(TutorialContractTests))]
    public void The_driven_vehicle_settles_upright_on_the_ground_where_it_starts_and_nothing_logs_an_error(int level) => TutorialContractTests.Settling(level);
}

/// <summary>Share 3 of 3 of <see cref="TutorialContractTests"/>'s rows of <c>The_driven_vehicle_settles_upright_on_the_ground_where_it_starts_and_nothing_logs_an_error</c>, in a class of its own so the parallel runner spreads them.</summary>
public class TutorialContractTests3
{
    [Theory]
    [MemberData(nameof(TutorialContractTests.SettlingShare), 2, MemberType = typeof(TutorialContractTests))]
    public void The_driven_vehicle_settles_upright_on_the_ground_where_it_starts_and_nothing_logs_an_error(int level) => TutorialContractTests.Settling(level);
}

using System.Numerics;
using System.Text;
using Groundworks.Content.Levels;

namespace Groundworks.Tests.Levels;

/// <summary>The level files the program carries, and what a damaged one reports.</summary>
public class LevelFileTests
{
    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (var f in LevelLibrary.Files)
            data.Add(f);
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_level_file_reads_and_meets_the_contract(string file)
    {
        var (level, problems) = LevelLibrary.Read(LevelLibrary.Bytes(file), file, LevelLibrary.SceneOf(file));
        Assert.NotNull(level);
        Assert.Empty(problems.Select(p => p.ToString()));
    }

    // Across a road on a hillside the ground is not level: a road surface held only at its edges lets the
    // middle of the ground show through it.
    [Theory]
    [MemberData(nameof(Files))]
    public void Every_road_surface_lies_above_the_ground_everywhere(string file)
    {
        var level = LevelLibrary.Read(LevelLibrary.Bytes(file), file, LevelLibrary.SceneOf(file)).Level!;
        var field = new HeightField(level.Terrain, level.Roads, level.Piles);
        foreach (var road in level.Roads)
        {
            var line = road.Points.Select(p => field.OnGround(p)).ToArray();
            var mesh = TerrainBuilder.RoadRibbon(road.Name, line, road.Width, road.Closed, field, TerrainBuilder.RoadLift);
            var v = mesh.Vertices;
            var idx = mesh.Indices;
            float lowest = float.MaxValue;
            var where = Vector3.Zero;
            for (int t = 0; t < idx.Length; t += 3)
            {
                var (a, b, c) = (v[idx[t]], v[idx[t + 1]], v[idx[t + 2]]);
                for (int i = 0; i <= 4; i++)
                {
                    for (int j = 0; i + j <= 4; j++)
                    {
                        var p = a + (b - a) * (i / 4f) + (c - a) * (j / 4f);
                        float gap = p.Y - field.HeightAt(p.X, p.Z);
                        if (gap < lowest)
                            (lowest, where) = (gap, p);
                    }
                }
            }
            Assert.True(lowest > 0f, $"{file}: road \"{road.Name}\" dips {-lowest:F3} m into the ground at {where}");
        }
    }

    [Fact]
    public void The_program_carries_the_tutorials_and_the_coming_soon_lot()
    {
        var scenes = LevelLibrary.Scenes.ToHashSet();
        foreach (int n in new[] { 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 20 })
            Assert.Contains("Level " + n, scenes);
    }

    private const string Good = """
        {
          "scene": "Level 8",
          "taskCount": 1,
          "firstVehicle": 3,
          "vehicles": [ { "id": 3, "places": [ { "at": [5, 40], "heading": 0 } ] } ],
          "piles": [
            { "uniqueID": "Dump 1", "at": [0, 20], "fill": 0, "fillTaskSuccessString": "Dump 1 Filled" }
          ],
          "respawns": [ { "at": [0, 0], "flipForTask": [false, false] } ],
          "arrows": [ { "at": [0, 20] } ],
          "navigation": [ { "points": [[5, 40], [0, 20]] } ]
        }
        """;

    [Fact]
    public void A_sound_file_has_no_problems()
    {
        var (level, problems) = LevelLibrary.Read(Encoding.UTF8.GetBytes(Good), "x.json", "Level 8");
        Assert.NotNull(level);
        Assert.Empty(problems);
        Assert.Equal("Dump 1 Filled", level!.Piles[0].Filled);
    }

    // Each damage, and what the one message must say: the line, the object and the field.
    [Theory]
    [InlineData("\"fill\": 0,", "\"fill\": 140,", 7, "pile \"Dump 1\": field \"fill\": must be from 0 to 100")]
    [InlineData("\"fill\": 0,", "\"fil\": 0,", 7, "pile \"Dump 1\": field \"fil\": unknown field")]
    [InlineData("\"id\": 3,", "\"id\": 12,", 5, "vehicles[0]: field \"id\": must be from 0 to 9")]
    [InlineData("\"heading\": 0", "\"heading\": \"north\"", 5, "vehicle 3 place 0: field \"heading\": must be a number")]
    [InlineData("[false, false]", "[false]", 9, "respawns[0]: field \"flipForTask\": needs an entry for each task and the completion step: 2, not 1")]
    [InlineData("\"arrows\": [ { \"at\": [0, 20] } ],", "\"arrows\": [],", 10, "level: field \"arrows\": needs one arrow per task: 1, not 0")]
    [InlineData("\"firstVehicle\": 3,", "\"firstVehicle\": 4,", 4, "level: field \"firstVehicle\": vehicle 4 has no place in \"vehicles\"")]
    [InlineData("[[5, 40], [0, 20]]", "[[5, 40], [0, 900]]", 11, "navigation[0]: field \"points\": (0, 900) lies off the terrain")]
    [InlineData("\"at\": [0, 20], \"fill\"", "\"at\": [0], \"fill\"", 7, "pile \"Dump 1\": field \"at\": must be a point [x, z] on the ground or [x, y, z]")]
    [InlineData("\"fill\": 0,", "\"fill\": 0,,", 7, "not valid JSON")]
    [InlineData("[5, 40]", "[0.5, 0]", 5, "vehicle 3 place 0: field \"at\": lies within 1 m of the origin")]
    public void A_damaged_file_names_its_line_object_and_field(string find, string replace, int line, string message)
    {
        Assert.Contains(find, Good);
        var text = Good.Replace(find, replace);
        var (_, problems) = LevelLibrary.Read(Encoding.UTF8.GetBytes(text), "levels/data/level08.json", "Level 8");
        var problem = Assert.Single(problems);
        Assert.Equal("levels/data/level08.json", problem.File);
        Assert.Equal(line, problem.Line);
        Assert.Contains(message, problem.Message);
        Assert.StartsWith($"levels/data/level08.json({line}): ", problem.ToString());
    }

    [Fact]
    public void A_file_holding_another_scene_than_its_name_says_is_refused()
    {
        var (_, problems) = LevelLibrary.Read(Encoding.UTF8.GetBytes(Good), "level09.json", "Level 9");
        Assert.Contains(problems, p => p.Line == 2 && p.Message.Contains("field \"scene\": is \"Level 8\" but the file holds \"Level 9\""));
    }
}

/// <summary>
/// The loader's parts that the tutorials do not use: a hole cut into the ground, a facility, a world section,
/// a task arrow over several places.
/// The file is opened as "Level 20", whose chain stages nothing, so only the loader's own messages are logged.
/// </summary>
public class LevelLoaderTests
{
    private const string Plant = """
        {
          "scene": "Level 20",
          "taskCount": 1,
          "terrain": { "size": [200, 200], "cell": 4 },
          "vehicles": [ { "id": 1, "places": [ { "at": [40, 40], "heading": 0 } ] } ],
          "piles": [
            { "uniqueID": "Pit", "kind": "hole", "at": [40, 60], "size": [8, 2.5, 8] },
            { "uniqueID": "Intake", "at": [60, 40], "size": [6, 2, 6], "fillArea": false, "fillTaskSuccessString": "Intake Filled" },
            { "uniqueID": "Output Sand", "at": [70, 50], "material": "Sand" }
          ],
          "facilities": [ { "name": "Plant", "intake": "Intake", "outputs": ["Output Sand"], "at": [66, 40] } ],
          "props": [ { "kind": "cabin", "at": [20, 30] } ],
          "worldSections": [ { "name": "Gate", "at": [30, 30], "hideOnEnter": ["Cabin 0"], "showOnEnter": ["Nothing Such"] } ],
          "respawns": [ { "at": [40, 30], "flipForTask": [false, false] } ],
          "arrows": [ { "at": [50, 50], "height": 6, "sub": [[40, 60], [60, 40]] } ],
          "navigation": [ { "points": [[40, 40], [50, 50]] } ]
        }
        """;

    [Fact]
    public void A_hole_leaves_its_cells_open_a_facility_links_its_piles_a_section_finds_its_objects_and_sub_arrows_stand_over_their_places()
    {
        var (level, problems) = LevelLibrary.Read(System.Text.Encoding.UTF8.GetBytes(Plant), "plant.json", "Level 20");
        Assert.Empty(problems);
        using var runtime = new Groundworks.Engine.Runtime(Groundworks.Engine.KeyValueStore.InMemory(), new Groundworks.Engine.Log());
        Groundworks.Content.GameContent.Register(runtime);
        runtime.LoadSceneNow("Level 20", s => LevelLoader.Build(s, level!));
        for (int i = 0; i < 30; i++)
            runtime.Frame(1 / 60f);
        Assert.Equal(new[] { "Level 20: world section \"Gate\" names no object \"Nothing Such\"" }, runtime.Log.Errors);
        var scene = runtime.Scene;

        var field = new HeightField(level!.Terrain, level.Roads, level.Piles);
        int cut = field.Cut.Count(c => c);
        Assert.Equal(4, cut); // an 8 m hole on a 4 m grid
        Assert.True(scene.FindComponents<Groundworks.Game.DumpController>().Single(p => p.uniqueID == "Pit").hole);

        var plant = Assert.Single(scene.FindComponents<Groundworks.Game.FacilityController>());
        Assert.Equal("Intake", plant.intakeDump.uniqueID);
        Assert.Equal("Output Sand", Assert.Single(plant.outputDumps).uniqueID);

        var gate = scene.Find(LevelLoader.WorldSectionsName)!.GetChild(0);
        Assert.Equal(Groundworks.Game.WorldTrigger.WorldTriggerLabel, gate.Label);
        var data = gate.GetComponent<Groundworks.Game.WorldTrigger>()!;
        Assert.Equal("Cabin 0", Assert.Single(data.hideOnEnter).Name);
        Assert.Empty(data.showOnEnter);

        // The task's arrow is a container: child k is the animated arrow over place k, its tip the file's height up.
        var container = scene.Find("Arrows")!.GetChild(0);
        Assert.Null(container.GetComponent<Groundworks.Game.Arrow>());
        var places = new[] { new System.Numerics.Vector2(40f, 60f), new System.Numerics.Vector2(60f, 40f) };
        Assert.Equal(places.Length, container.ChildCount);
        for (int k = 0; k < places.Length; k++)
        {
            var sub = container.GetChild(k).GetComponent<Groundworks.Game.Arrow>()!;
            var at = sub.Transform.Position;
            Assert.Equal(places[k], new System.Numerics.Vector2(at.X, at.Z));
            Assert.Equal(field.OnGround(level.Arrows[0].Sub[k]).Y + 6f, sub.arrow!.Transform.Position.Y, 0.25f);
            Assert.NotNull(sub.arrowRenderer);
        }
    }

    // Where the small truck starts in a copy of Tutorial 1, right beside the origin the absent machines
    // are sent to (the long lowbed and the crane reach well past these points).
    [Theory]
    [InlineData("[0, 5]")]
    [InlineData("[0, -6]")]
    [InlineData("[2, 8]")]
    public void A_machine_starting_beside_the_origin_is_not_shoved_by_the_absent_ones(string start)
    {
        var text = System.Text.Encoding.UTF8.GetString(LevelLibrary.Bytes("level08.json")).Replace("[-10, 64]", start);
        var (level, problems) = LevelLibrary.Read(System.Text.Encoding.UTF8.GetBytes(text), "level08.json", "Level 8");
        Assert.Empty(problems);
        using var runtime = new Groundworks.Engine.Runtime(Groundworks.Engine.KeyValueStore.InMemory(), new Groundworks.Engine.Log());
        Groundworks.Content.GameContent.Register(runtime);
        runtime.LoadSceneNow("Level 8", s => LevelLoader.Build(s, level!));
        var gm = runtime.Scene.FindComponent<Groundworks.Game.GameManager>()!;
        runtime.Frame(1 / 60f);
        var truck = gm.spawnedVehicles[3].Transform;
        var placed = gm.placeholderLists()[3][0].Transform.LocalPosition;
        for (int id = 0; id < Groundworks.Game.GameManager.RosterSize; id++)
            Assert.Equal(id == 3, gm.spawnedVehicles[id].ActiveSelf);
        for (int i = 0; i < 60; i++)
            runtime.Frame(1 / 60f);
        var moved = truck.Position - placed;
        Assert.True(MathF.Sqrt(moved.X * moved.X + moved.Z * moved.Z) < 0.1f, $"shoved from {placed} to {truck.Position}");
        Assert.True(truck.Up.Y > 0.995f, $"tilted: up {truck.Up}");
        Assert.Empty(runtime.Log.Errors);
    }
}

/*
 * Parses a small level text, builds it into a running scene and checks that the settings of each
 * pile arrive on its DumpController. LevelLibrary.Read yields the level together with a list of
 * problems, which must be empty before LevelLoader.Build may use the level. The second test stops
 * at the reading step, since it only wants the problem that an edited copy of the same text
 * raises.
 */
using System.Text;
using Groundworks.Content.Levels;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Levels;

/// <summary>What a level file sets on its piles besides their fill (removal, free-play refill, a base mound) and which roads carry traffic.</summary>
public class PileFlagTests
{
    /// <summary>
    /// The second test edits the "Trench" line by exact text match, so a change to its spacing or
    /// field order here must be repeated there.
    /// </summary>
    private const string Yard = """
        {
          "scene": "Level 20",
          "taskCount": 1,
          "terrain": { "size": [200, 200], "cell": 4 },
          "roads": [
            { "name": "Public Road", "points": [[-90, -80], [90, -80]] },
            { "name": "Haul Road", "traffic": false, "points": [[0, -80], [0, 40]] }
          ],
          "trafficCars": 3,
          "vehicles": [ { "id": 1, "places": [ { "at": [40, 40], "heading": 0 } ] } ],
          "piles": [
            { "uniqueID": "Spent Heap", "at": [40, 60], "fill": 25, "removeWhenEmpty": true, "hillBase": true, "material": "Iron" },
            { "uniqueID": "Trench", "kind": "hole", "at": [60, 40], "fill": 75, "removeWhenFull": true },
            { "uniqueID": "Stock", "at": [70, 60], "fill": 100, "autoFillWhenLevelFinished": true }
          ],
          "respawns": [ { "at": [40, 30], "flipForTask": [false, false] } ],
          "arrows": [ { "at": [50, 50] } ],
          "navigation": [ { "points": [[40, 40], [50, 50]] } ]
        }
        """;

    [Fact]
    public void The_flags_reach_the_piles_the_base_mound_takes_the_material_and_haul_roads_carry_no_traffic()
    {
        var (level, problems) = LevelLibrary.Read(Encoding.UTF8.GetBytes(Yard), "yard.json", "Level 20");
        Assert.Empty(problems);
        using var runtime = new Runtime(KeyValueStore.InMemory(), new Log());
        Groundworks.Content.GameContent.Register(runtime);
        runtime.LoadSceneNow("Level 20", s => LevelLoader.Build(s, level!));
        runtime.Frame(1 / 60f);
        // ToDictionary throws on a repeated key, so piles with an empty uniqueID, or outside a
        // parent named "... Site", are dropped first.
        var piles = runtime.Scene.FindComponents<DumpController>().Where(p => p.uniqueID.Length > 0 && p.SceneObject.Parent?.Name.EndsWith(" Site") == true)
            .ToDictionary(p => p.uniqueID);
        var spent = piles["Spent Heap"];
        Assert.True(spent.removeWhenEmpty);
        Assert.False(spent.removeWhenFull || spent.autoFillWhenLevelFinished);
        Assert.True(piles["Trench"].removeWhenFull);
        Assert.True(piles["Stock"].autoFillWhenLevelFinished);
        Assert.Null(piles["Stock"].hillBase);
        var mound = spent.hillBase!;
        Assert.Same(spent.SceneObject.Parent, mound.Parent);
        Assert.Same(spent.SceneObject, mound.Parent!.GetChild(0)); // the pile stays child 0 of its site
        // Iron is the file's "material" for this pile; materialSlot turns that constant into the
        // index of the material the mound must share.
        Assert.Same(spent.materials[DumpController.materialSlot(DumpController.Iron)], mound.GetComponent<MeshRenderer>()!.Material);

        var traffic = runtime.Scene.FindComponent<TrafficSystem>()!;
        // Assert.Single fails if "Haul Road" is also listed, so this covers "traffic": false as
        // well.
        Assert.Equal("Public Road", Assert.Single(traffic.Roads).SceneObject.Name);
    }

    [Fact]
    public void A_hole_with_a_base_mound_is_reported()
    {
        // Replace returns the text unchanged when nothing matches; the Assert.Single below would
        // then fail on an empty problem list.
        var text = Yard.Replace("\"kind\": \"hole\", \"at\": [60, 40], \"fill\": 75,", "\"kind\": \"hole\", \"at\": [60, 40], \"fill\": 75, \"hillBase\": true,");
        var (_, problems) = LevelLibrary.Read(Encoding.UTF8.GetBytes(text), "yard.json", "Level 20");
        var p = Assert.Single(problems);
        Assert.Contains("hillBase", p.ToString());
    }
}

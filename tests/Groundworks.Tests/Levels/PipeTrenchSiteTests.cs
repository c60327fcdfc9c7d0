/*
 * Checks a pipe trench at two stages: the problems reported while reading a level text, and the
 * behaviour of the built scene. The reading test and the pipe test share the Street text, while
 * the road test loads "Level 5" by name with a saved task number. Scene state is read only after
 * the content is registered and the scene loaded, and the road test also runs frames so that its
 * controller can react to a new fill.
 */
using System.Text;
using Groundworks.Content.Levels;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Levels;

/// <summary>
/// The pipe trench a level file describes: its checks, and in "Level 5" the road over the trench, whole
/// exactly while the trench is full, and the pipes the crane sets down lying on the trench's floor.
/// </summary>
public class PipeTrenchSiteTests
{
    /// <summary>
    /// The road runs along x = 0 with a width of 16, so it reaches 8 to each side: the trench at x
    /// = 6 lies under it, and the row that moves it to x = 14 puts it outside.
    /// </summary>
    private const string Street = """
        {
          "scene": "Level 20",
          "taskCount": 1,
          "roads": [ { "name": "Street", "points": [[0, -60], [0, 60]], "width": 16 } ],
          "vehicles": [ { "id": 7, "places": [ { "at": [12, 0], "heading": 0 } ] } ],
          "piles": [
            { "uniqueID": "Trench", "kind": "hole", "at": [6, 0], "size": [4, 2.4, 32], "fill": 100, "fillArea": true },
            { "uniqueID": "Heap", "at": [20, 0] }
          ],
          "pipeExcavation": { "trench": "Trench", "road": "Street" },
          "parkingSpots": [ { "name": "Pipe Place", "cargo": "Pipe", "at": [6, 0], "setDownDepth": 1.75, "taskFinishedTag": "Pipe Laid" } ],
          "respawns": [ { "at": [0, 30], "flipForTask": [false, false] } ],
          "arrows": [ { "at": [6, 0] } ],
          "navigation": [ { "points": [[12, 0], [6, 0]] } ]
        }
        """;

    /// <summary>
    /// The row of nulls reads Street unedited and must give no problem; each other row breaks one
    /// rule by swapping one fragment of the text.
    /// </summary>
    [Theory]
    [InlineData(null, null, null)]
    [InlineData("\"trench\": \"Trench\"", "\"trench\": \"Heap\"", "pile \"Heap\": field \"kind\": is the pipe trench, so it must be a hole with a fill area")]
    [InlineData("\"fill\": 100, \"fillArea\": true", "\"fill\": 100", "pile \"Trench\": field \"kind\": is the pipe trench, so it must be a hole with a fill area")]
    [InlineData("\"trench\": \"Trench\"", "\"trench\": \"Ditch\"", "pipeExcavation: field \"trench\": names no pile: \"Ditch\"")]
    [InlineData("\"road\": \"Street\"", "\"road\": \"Lane\"", "pipeExcavation: field \"road\": names no road: \"Lane\"")]
    [InlineData("\"at\": [6, 0], \"size\": [4, 2.4, 32]", "\"at\": [14, 0], \"size\": [4, 2.4, 32]", "pile \"Trench\": field \"at\": lies off the road \"Street\" the trench runs under")]
    [InlineData("\"cargo\": \"Pipe\",", "\"cargo\": \"Pipe\", \"accepts\": [24],", "parking spot \"Pipe Place\": field \"accepts\": a crane cargo place takes its size and cargo from \"cargo\": leave it out")]
    public void A_pipe_trench_is_a_diggable_hole_under_a_road_of_the_level(string? find, string? replace, string? message)
    {
        var text = find == null ? Street : Street.Replace(find, replace);
        // Guards against a row whose fragment no longer occurs in Street, which Replace would
        // silently leave unedited. Without a fragment the comparison is with "", which passes.
        Assert.NotEqual(find == null ? "" : Street, text);
        var (level, problems) = LevelLibrary.Read(Encoding.UTF8.GetBytes(text), "street.json", "Level 20");
        if (message == null)
        {
            Assert.Empty(problems);
            Assert.Equal("Trench", level!.PipeExcavation!.Trench);
            return;
        }
        // Exactly one problem may come up, so an edit that also trips a second check fails the
        // row.
        Assert.Contains(message, Assert.Single(problems).Message);
    }

    private static void Run(Runtime rt, float seconds)
    {
        // The cast drops any part of a frame: 1.5 seconds gives 90 frames, and less than a
        // sixtieth of a second gives none.
        for (int i = 0; i < (int)(seconds * 60f); i++)
            rt.Frame(1 / 60f);
    }

    [Fact]
    public void The_road_over_the_trench_is_whole_exactly_while_the_trench_is_full()
    {
        var store = KeyValueStore.InMemory();
        // The task number goes into the store before the scene loads, so the level opens with it
        // already saved.
        store.SetInt("Current Task Level 5", 3);
        using var rt = new Runtime(store, new Log());
        Groundworks.Content.GameContent.Register(rt);
        rt.LoadSceneNow("Level 5");
        Run(rt, 0.5f);
        var site = rt.Scene.FindComponent<PipeExcavationSiteController>()!;
        var trench = site.excavationController!;
        var layer = site.roadLayer!;
        Assert.Equal("Excavation", trench.uniqueID);
        Assert.True(layer.ActiveSelf);
        Assert.NotNull(trench.SceneObject.Parent!.FindChild("Fill Area"));

        // Any fill below 100 counts as not full; 75 must hide the road layer, and going back to
        // 100 must show it again.
        trench.setDumpFill(75f);
        Run(rt, 1.5f);
        Assert.False(layer.ActiveSelf);
        trench.setDumpFill(100f);
        Run(rt, 1.5f);
        Assert.True(layer.ActiveSelf);
        Assert.Empty(rt.Log.Errors);
    }

    [Fact]
    public void A_pipe_set_down_over_the_trench_lies_on_its_floor()
    {
        var (level, problems) = LevelLibrary.Read(Encoding.UTF8.GetBytes(Street), "street.json", "Level 20");
        Assert.Empty(problems);
        using var rt = new Runtime(KeyValueStore.InMemory(), new Log());
        Groundworks.Content.GameContent.Register(rt);
        rt.LoadSceneNow("Level 20", s => LevelLoader.Build(s, level!));
        var place = rt.Scene.Find("Parking Spots")!.GetChild(0).GetComponent<LoadLocation>()!;
        Assert.True(place.craneCargoParking);
        // The file's "cargo": "Pipe" becomes the only accepted number, which is why a row above
        // rejects an "accepts" list beside it.
        Assert.Equal(new List<int> { Groundworks.Content.CargoProps.PipeNumber }, place.vehicleTypes);
        // The file's setDownDepth of 1.75 puts the finished pipe that far below its place,
        // compared to three decimals.
        Assert.Equal(place.Transform.Position.Y - 1.75f, place.finishedObject!.Transform.Position.Y, 3);
    }
}

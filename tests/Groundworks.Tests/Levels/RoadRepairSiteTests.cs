/*
 * Checks a road repair first as level text, where each broken rule must give one problem, and then
 * as it plays in "Level 4". The play tests differ in the saved task number they start from: 2 is
 * before the repair, 4 during it and 5 after it. They share the nested Level4 helper, which loads
 * the scene, runs it for half a second and finds road parts by name. Filling a pothole through its
 * pile and then running frames lets the repair controller swap those parts.
 */
using System.Text;
using Groundworks.Content.Levels;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Levels;

/// <summary>
/// The road repair site a level file describes: its checks, and in "Level 4" the damaged road closed over
/// its potholes until the repair task opens them, the patch over each filled pothole, and the whole
/// repaired road once the repair is done.
/// </summary>
public class RoadRepairSiteTests
{
    /// <summary>
    /// The road runs along x = 22 with a width of 7, so it covers x from 18.5 to 25.5. Both holes
    /// sit on its middle line, and the row that moves "Hole B" to x = 30 takes it off the road.
    /// </summary>
    private const string Lane = """
        {
          "scene": "Level 20",
          "taskCount": 1,
          "vehicles": [ { "id": 5, "places": [ { "at": [10, 10], "heading": 0 } ] } ],
          "piles": [
            { "uniqueID": "Hole A", "kind": "hole", "at": [22, -2], "size": [4, 0.8, 4] },
            { "uniqueID": "Hole B", "kind": "hole", "at": [22, 10], "size": [4, 0.8, 4] },
            { "uniqueID": "Heap", "at": [8, 10] }
          ],
          "roadRepair": { "points": [[22, -30], [22, 40]], "width": 7, "potholes": ["Hole A", "Hole B"] },
          "respawns": [ { "at": [0, 30], "flipForTask": [false, false] } ],
          "arrows": [ { "at": [22, 10] } ],
          "navigation": [ { "points": [[10, 10], [22, 10]] } ]
        }
        """;

    /// <summary>
    /// The row that moves "Hole B" includes "size" in its search text because the arrow stands at
    /// [22, 10] too; a shorter match would move both.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("\"Hole A\", \"Hole B\"]", "\"Hole A\", \"Heap\"]", "pile \"Heap\": field \"kind\": is a pothole of the road repair, so it must be a hole")]
    [InlineData("\"Hole A\", \"Hole B\"]", "\"Hole A\", \"Hole C\"]", "roadRepair: field \"potholes\": names no pile: \"Hole C\"")]
    [InlineData("\"Hole A\", \"Hole B\"]", "\"Hole A\", \"Hole A\"]", "roadRepair: field \"potholes\": names \"Hole A\" twice")]
    [InlineData("\"at\": [22, 10], \"size\"", "\"at\": [30, 10], \"size\"", "pile \"Hole B\": field \"at\": lies off the road under repair")]
    [InlineData("\"potholes\": [\"Hole A\", \"Hole B\"]", "\"potholes\": []", "roadRepair: field \"potholes\": needs the uniqueIDs of the hole piles to fill")]
    public void The_potholes_of_a_road_repair_are_hole_piles_on_its_road(string? find, string? replace, string? message = null)
    {
        var text = find == null ? Lane : Lane.Replace(find, replace);
        // A search text missing from Lane would leave it unedited, and the row would then test
        // nothing it claims to; this stops it here.
        Assert.NotEqual(find == null ? "" : Lane, text);
        var (level, problems) = LevelLibrary.Read(Encoding.UTF8.GetBytes(text), "lane.json", "Level 20");
        if (message == null)
        {
            Assert.Empty(problems);
            Assert.Equal(new[] { "Hole A", "Hole B" }, level!.RoadRepair!.Potholes);
            return;
        }
        Assert.Contains(message, Assert.Single(problems).Message);
    }

    /// <summary>
    /// Owns its Runtime, so each test holds it in a using declaration to have the scene disposed
    /// even when an assertion throws.
    /// </summary>
    private sealed class Level4 : IDisposable
    {
        public readonly Runtime Runtime;
        public readonly RoadRepairController Repair;

        public Level4(int task)
        {
            var store = KeyValueStore.InMemory();
            // Must be stored before the scene loads, as the tests expect the level to open in the
            // state belonging to this task.
            store.SetInt("Current Task Level 4", task);
            Runtime = new Runtime(store, new Log());
            Groundworks.Content.GameContent.Register(Runtime);
            Runtime.LoadSceneNow("Level 4");
            Repair = Runtime.Scene.FindComponent<RoadRepairController>()!;
            Run(0.5f);
        }

        /// <summary>
        /// Finds switched-off parts too, since tests read ActiveSelf as false on them. A wrong name
        /// gives null and fails at the first use.
        /// </summary>
        public SceneObject Part(string name) => Runtime.Scene.Find(RoadRepairSite.Name)!.FindChild(name)!;

        /// <summary>
        /// Lids are children of "Damaged Road", so hiding that road hides them as well, whatever
        /// their own ActiveSelf says.
        /// </summary>
        public SceneObject Lid(int k) => Part("Damaged Road").FindChild("Pothole Lid " + k)!;

        /// <summary>
        /// Potholes are counted from 1 in part names but from 0 in dumps, so pothole 1 is dumps[0].
        /// The site is the pile's parent.
        /// </summary>
        public SceneObject Site(int k) => Repair.dumps[k - 1].SceneObject.Parent!;

        public void Run(float seconds)
        {
            for (int i = 0; i < (int)(seconds * 60f); i++)
                Runtime.Frame(1 / 60f);
        }

        public void Dispose() => Runtime.Dispose();
    }

    [Fact]
    public void Before_the_repair_task_the_potholes_lie_closed_under_cracked_lids()
    {
        using var level = new Level4(task: 2);
        // The order matters: lids, segments and patches are matched to piles by position in this
        // list.
        Assert.Equal(new[] { "Road Dump 1", "Road Dump 2", "Road Dump 3" }, level.Repair.dumps.Select(d => d.uniqueID));
        for (int k = 1; k <= 3; k++)
        {
            Assert.False(level.Site(k).ActiveSelf);
            Assert.True(level.Lid(k).ActiveSelf, $"lid {k}");
            // The closed lid needs a collider because the pothole's own site is switched off at
            // this stage.
            Assert.NotNull(level.Lid(k).GetComponent<BoxCollider>());
            Assert.False(level.Part("Repaired Segment " + k).ActiveSelf);
        }
        Assert.True(level.Part("Damaged Road").ActiveSelf);
        Assert.False(level.Part("Repaired Road").ActiveSelf);
        Assert.Empty(level.Runtime.Log.Errors);
    }

    [Fact]
    public void During_the_repair_each_filled_pothole_gets_its_patch_and_all_filled_the_road_is_whole()
    {
        using var level = new Level4(task: 4);
        for (int k = 1; k <= 3; k++)
        {
            Assert.True(level.Site(k).ActiveSelf);
            Assert.False(level.Lid(k).ActiveSelf, $"lid {k} is open");
        }
        // Only pothole 1 is filled, so after 3.5 seconds (210 frames) its segment shows while
        // segment 2 and the damaged road stay as they were.
        level.Repair.dumps[0].setDumpFill(100f);
        level.Run(3.5f);
        Assert.True(level.Part("Repaired Segment 1").ActiveSelf);
        Assert.False(level.Part("Repaired Segment 2").ActiveSelf);
        Assert.True(level.Part("Damaged Road").ActiveSelf);

        level.Repair.dumps[1].setDumpFill(100f);
        level.Repair.dumps[2].setDumpFill(100f);
        level.Run(3.5f);
        Assert.True(level.Part("Repaired Road").ActiveSelf);
        Assert.False(level.Part("Damaged Road").ActiveSelf);
        // A null routine shows that the repair sequence has ended and is not still running behind
        // the finished road.
        Assert.Null(level.Repair.repairRoutine);
    }

    [Fact]
    public void A_level_past_the_repair_opens_with_the_road_whole_and_solid_over_the_potholes()
    {
        using var level = new Level4(task: 5);
        var repaired = level.Part("Repaired Road");
        Assert.True(repaired.ActiveSelf);
        Assert.False(level.Part("Damaged Road").ActiveSelf);
        for (int k = 1; k <= 3; k++)
        {
            Assert.False(level.Site(k).ActiveSelf);
            // With the sites switched off, the patches themselves must carry colliders over the
            // potholes.
            Assert.NotNull(repaired.FindChild("Patch " + k)!.GetComponent<BoxCollider>());
        }
    }
}

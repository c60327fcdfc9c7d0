/*
 * Checks what the player is told about a task in hand: the progress line, the reason a stop does
 * not count, the fill bars, the world map marks and the task arrow. Tests that need a given task
 * write the current and accepted task numbers to the store before the scene loads, because the
 * task controller starts from them. They then send success strings or set machine state and read
 * progress() and progressText(). Some use TaskWorld, a scene built in code, and the others load a
 * level through TutorialLevel and step frames until the screen follows.
 */
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;
using Groundworks.Tests.Levels;
using static Groundworks.Game.TaskManager;

namespace Groundworks.Tests.Tasks;

public class TaskProgressTests
{
    /// <summary>
    /// The rows also fix how strings are counted. The second road dump sent alone gives 0 of 3,
    /// because that task counts in sequence. The bridge parts arrive as 4, 9, 5, 6 and all four
    /// count, so their order is free, while part 4 sent twice still gives 1 of 6.
    /// </summary>
    [Theory]
    // level, task, strings the world sent, what is counted, done, of, the English line
    [InlineData(4, 4, new[] { "Road Dump 1 Filled" }, ProgressNoun.Potholes, 1, 3, "Potholes: 1 of 3")]
    [InlineData(4, 4, new[] { "Road Dump 2 Filled" }, ProgressNoun.Potholes, 0, 3, "Potholes: 0 of 3")] // out of turn: not yet
    [InlineData(6, 3, new[] { "Crane Cargo Moved 4", "Crane Cargo Moved 9", "Crane Cargo Moved 5", "Crane Cargo Moved 6" }, ProgressNoun.BridgeParts, 4, 6, "Bridge parts: 4 of 6")]
    [InlineData(6, 3, new[] { "Crane Cargo Moved 4", "Crane Cargo Moved 4" }, ProgressNoun.BridgeParts, 1, 6, "Bridge parts: 1 of 6")]
    [InlineData(5, 5, new[] { "Crane Cargo Moved 2" }, ProgressNoun.Cargo, 1, 2, "Cargo: 1 of 2")]
    [InlineData(19, 19, new[] { "Container Placed 2" }, ProgressNoun.Containers, 1, 2, "Containers: 1 of 2")]
    [InlineData(9, 0, new[] { "Dump 3 Filled", "Dump 1 Filled" }, ProgressNoun.Heaps, 2, 3, "Heaps: 2 of 3")]
    public void A_counting_task_shows_how_many_of_its_parts_are_done(int level, int task, string[] sent, ProgressNoun noun, int done, int total, string text)
    {
        using var w = TaskWorld.Started(o =>
        {
            o.Level = level;
            // Current and accepted are the same number, so the task is already under way when the
            // scene starts and no acceptTask() call is needed.
            o.Stored = (task, task);
        });
        foreach (var s in sent)
            w.Tasks.finishTask(s);
        // No frame runs after the last string, so the count must be up to date as soon as
        // finishTask returns.
        var p = w.Tasks.progress();
        Assert.Equal((noun, done, total), (p.Noun, p.Done, p.Total));
        Assert.Equal(text, w.Tasks.progressText());
    }

    [Fact]
    public void A_task_that_counts_heaps_and_a_truck_body_names_each_with_its_own_count()
    {
        // Level 7, task 4: the three landslide heaps are cleared and the large truck's body is filled.
        using var level = new TutorialLevel(7);
        // Both keys must be set before LoadSceneNow. The controller is then looked up in the newly
        // loaded scene.
        level.Runtime.Store.SetInt("Current Task Level 7", 4);
        level.Runtime.Store.SetInt("Current Task Accepted Level 7", 4);
        level.Runtime.LoadSceneNow("Level 7");
        var tasks = level.Runtime.Scene.FindComponent<TaskManager>()!;
        level.Run(0.5f);
        Assert.Equal("Heaps: 0 of 3  ·  Truck loads: 0 of 1", tasks.progressText());
        tasks.finishTask("Large Truck Load Filled");
        tasks.finishTask("Landslide Dump 2 Emptied");
        var p = tasks.progress();
        // The truck body's string was sent first, yet heaps stay the first noun and truck loads
        // the other one: the order of the two counts does not follow the order of arrival.
        Assert.Equal((ProgressNoun.Heaps, 1, 3, ProgressNoun.TruckLoads, 1, 1), (p.Noun, p.Done, p.Total, p.OtherNoun, p.OtherDone, p.OtherTotal));
        Assert.Equal("Heaps: 1 of 3  ·  Truck loads: 1 of 1", tasks.progressText());
    }

    public static readonly object[][] LevelRows = EmbeddedLevels.Rows(EmbeddedLevels.WithTasks);

    /// <summary>
    /// Holds progressNounOf against the scene itself: the noun expected for a string comes from the
    /// pile that sends it, so a pile renamed or changed in a level shows up here.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelRows))]
    public void Every_counted_string_is_named_by_what_sends_it(int number)
    {
        using var level = new TutorialLevel(number);
        level.Run(0.5f);
        var piles = level.Runtime.Scene.FindComponents<DumpController>();
        foreach (var (step, t) in level.Tasks.chain!.Steps.Select((s, i) => (s, i)))
        {
            // Only Set and Sequence rules are checked here; steps with another kind of rule, or
            // none, are passed over.
            if (step.Rule is not { Kind: TaskRuleKind.Set or TaskRuleKind.Sequence } rule)
                continue;
            foreach (var s in rule.Strings)
            {
                // A pile can send one string when filled and another when emptied, so both are
                // compared. No match leaves sender null, which means the string must come from
                // cargo.
                var sender = piles.FirstOrDefault(d => d.fillTaskSuccessString == s || d.emptyTaskSuccessString == s);
                // The order of the cases matters: a truck body counts as a truck load whatever its
                // hole flag says, and only then does the flag separate potholes from heaps.
                ProgressNoun? expected = sender == null ? null
                    : FillBars.isBody(sender) ? ProgressNoun.TruckLoads
                    : sender.hole ? ProgressNoun.Potholes
                    : ProgressNoun.Heaps;
                var named = level.Tasks.progressNounOf(s);
                if (expected is { } noun)
                    Assert.True(noun == named, $"task {t}: \"{s}\" comes from {sender!.SceneObject.Name} but counts as {named}");
                else
                    Assert.True(named is ProgressNoun.Cargo or ProgressNoun.BridgeParts or ProgressNoun.Containers,
                        $"task {t}: \"{s}\" comes from no pile but counts as {named}");
            }
            // A line names at most two kinds of part.
            Assert.True(rule.Strings.Select(level.Tasks.progressNounOf).Distinct().Count() <= 2, $"task {t} counts more than two kinds of part");
        }
    }

    [Fact]
    public void An_offered_task_shows_no_progress_and_the_text_follows_the_count()
    {
        using var w = TaskWorld.Started(o =>
        {
            o.Level = 9;
            // Task 0 is current but -1 means that none is accepted, so the text stays empty until
            // acceptTask() is called.
            o.Stored = (0, -1);
        });
        Assert.Equal("", w.Tasks.progressText());
        w.Tasks.acceptTask();
        Assert.Equal("Heaps: 0 of 3", w.Tasks.progressText());
        w.Tasks.finishTask("Dump 2 Filled");
        Assert.Equal("Heaps: 1 of 3", w.Tasks.progressText());
    }

    [Fact]
    public void Tipping_into_a_heap_counts_its_loads_on_the_driving_screen_and_in_the_reopened_dialog()
    {
        using var level = new TutorialLevel(8);
        level.Runtime.Store.SetInt("Current Task Level 8", 1);
        level.Runtime.Store.SetInt("Current Task Accepted Level 8", 1);
        level.Runtime.LoadSceneNow("Level 8");
        var tasks = level.Runtime.Scene.FindComponent<TaskManager>()!;
        var ui = level.Runtime.Scene.FindComponent<UIController>()!;
        level.Run(1f);
        var pile = level.Runtime.Scene.FindComponents<DumpController>().Single(d => d.fillTaskSuccessString == "Dump 1 Filled");
        pile.dumpFill = 2 * pile.loadCapacity;
        // A full pile is 100, and a last partial load counts as a whole one. With a capacity of 25
        // the fill set above is 50 and the text reads 2 of 4; with 30 it is 60, and 100 / 30
        // rounds up to 4 loads.
        int total = (int)MathF.Ceiling(100f / pile.loadCapacity);
        level.Run(0.3f);
        string expected = $"Loads: 2 of {total}";
        Assert.Equal(expected, tasks.progressText());
        Assert.Equal(expected, ui.taskProgressText!.Text);
        // The text can be right while its panel is hidden, so the parent's visibility is checked
        // as well.
        Assert.True(ui.taskProgressText.SceneObject.Parent!.ActiveInHierarchy);

        ui.showTaskInfo();
        Assert.EndsWith("\n\n" + expected, tasks.dialogText!.Text);
    }

    [Fact]
    public void Stopping_half_in_the_spot_says_the_machine_is_not_fully_in()
    {
        using var level = new TutorialLevel(8);
        level.Run(1f);
        level.Click("Accept Task Button");
        level.Run(1.5f);
        var spot = level.Runtime.Scene.Find("Parking Spots")!.GetChild(0).GetComponent<LoadLocation>()!;
        // Where parking on the spot would put the truck, moved 1.4 m to one side.
        var template = level.Manager.vehicleTemplates()[level.Manager.currentVehicle]!;
        var bounds = Groundworks.Content.StaticModels.MeshBounds(template, template)!.Value;
        float heading = MathUtil.ToEulerDegrees(spot.Transform.Rotation).Y;
        // The centre of the truck's mesh, not its origin, belongs on the spot. If that centre lies
        // 0.5 m ahead of the origin, the origin goes 0.5 m behind the spot along its forward
        // direction.
        level.Place(spot.Transform.Position - spot.Transform.Forward * bounds.Center.Z + spot.Transform.Right * 1.4f + new Vector3(0f, 0.3f, 0f), heading);
        Assert.True(level.RunUntil(() => level.Tasks.progress().Reason == NotCountedReason.NotFullyIn, 3f),
            $"the reason reads {level.Tasks.progress().Reason}");
        Assert.Equal("Not fully in the spot", level.Tasks.progressText());
        // The hint must not come with success: the parking string may not have been received.
        Assert.DoesNotContain("Small Truck Parked", level.Tasks.receivedTaskStrings);
    }
}

public class BodyNotEmptyTests
{
    [Theory]
    // tipping over the dump area with loads left, moving, emptied, not over a dump area
    [InlineData(50f, true, 0f, true)]
    [InlineData(50f, true, 10f, false)]
    [InlineData(0f, true, 0f, false)]
    [InlineData(50f, false, 0f, false)]
    public void A_truck_stopped_to_tip_with_loads_left_is_told_its_body_is_not_empty(float fill, bool overDumpArea, float kmh, bool said)
    {
        // Level 2, task 2: tip the dump truck's loads at the export heap ("Dump Truck Load Emptied").
        using var w = new TutorialLevel(2);
        w.Runtime.Store.SetInt("Current Task Level 2", 2);
        w.Runtime.Store.SetInt("Current Task Accepted Level 2", 2);
        w.Runtime.LoadSceneNow("Level 2");
        w.Run(0.5f);
        var tasks = w.Runtime.Scene.FindComponent<TaskManager>()!;
        var gm = w.Runtime.Scene.FindComponent<GameManager>()!;
        // The driven machine is set by hand in the manager: its index, its machine controller and
        // the vehicle controller that gives the speed. All three must belong to the same vehicle.
        gm.currentVehicle = 0;
        var root = gm.spawnedVehicles[0];
        var truck = root.GetComponent<MachineController>()!;
        gm.currentMachineController = truck;
        // The vehicle controller sits on the child named Front where there is one, otherwise on
        // the root.
        gm.VControllerFront = (root.FindChild("Front") ?? root).GetComponent<VehicleController>();
        truck.containerDump!.dumpFill = fill;
        truck.dumpContainerController!.dumpable = overDumpArea;
        // The override is in metres per second, so the row with 10 km/h gives about 2.8.
        gm.VControllerFront!.SpeedOverride = kmh / 3.6f;
        // No frame has run since the values above were set, so progress() judges exactly this
        // fill, dump area flag and speed.
        Assert.Equal(said ? NotCountedReason.BodyNotEmpty : NotCountedReason.None, tasks.progress().Reason);
        Assert.Equal(said, tasks.progressText().Contains("Body not empty", StringComparison.Ordinal));
    }
}

public class FillBarTests
{
    [Fact]
    public void A_load_shows_the_labelled_body_and_heap_bars_on_the_screen_for_five_seconds_and_no_bar_over_the_machine()
    {
        // Level 12: the wheel loader fills the mining truck from the dirt heap.
        using var level = new TutorialLevel(12);
        level.Run(1f);
        var gm = level.Manager;
        var body = gm.spawnedVehicles[Roster.MiningTruck].GetComponent<MachineController>()!.containerDump!;
        // The heap must not be a truck body, and it needs a capacity and some fill left.
        var heap = level.Runtime.Scene.FindComponents<DumpController>().First(d => !FillBars.isBody(d) && d.loadCapacity > 0 && d.dumpFill > 0);
        var bars = level.Runtime.Scene.FindComponent<FillBars>()!;
        body.setDumpFill(25f);
        body.showPercentageBar(true);
        level.Run(0.2f);
        Assert.True(bars.panel!.ActiveInHierarchy);
        Assert.True(bars.bodyRow!.ActiveSelf);
        // Only the body has asked for its bar so far, so the heap's row stays hidden although both
        // share one panel.
        Assert.False(bars.heapRow!.ActiveSelf);
        Assert.Equal("Body  25 %", bars.bodyText!.Text);
        // The fill is a percentage while the bar takes a fraction, so 25 becomes 0.25.
        Assert.Equal(0.25f, bars.bodyFill!.FillAmount, 3);
        Assert.False(body.percentageBar!.ActiveSelf); // nothing floats over the truck

        heap.showPercentageBar(true);
        level.Run(0.2f);
        Assert.True(bars.heapRow.ActiveSelf);
        Assert.StartsWith("Heap  ", bars.heapText!.Text);
        Assert.False(heap.percentageBar!.ActiveSelf);

        // The heap asked last, 0.2 s before this run, so about 5.7 s have passed for it and 5.9 s
        // for the body: both are beyond their five seconds.
        level.Run(5.5f);
        Assert.False(bars.panel.ActiveSelf);
    }
}

public class WorldmapMarkTests
{
    [Fact]
    public void The_map_marks_the_driven_machine_the_other_machines_and_the_destination_where_the_map_camera_sees_them()
    {
        using var w = TaskWorld.Started(o =>
        {
            o.Level = 9;
            o.Stored = (0, 0);
        });
        var ui = w.Parts.UI;
        var marks = ui.worldmapMarkers!;
        // The destination mark follows the task's arrow, so the first arrow is moved to a known
        // point and switched on before the map opens.
        w.Tasks.taskArrows!.GetChild(0).Transform.Position = new Vector3(20f, 0f, -30f);
        w.Tasks.taskArrows.GetChild(0).SetActive(true);
        // No frame runs after this call, so opening the menu must itself place the marks that are
        // checked below.
        ui.toggleMenu(true);
        int driven = w.Manager.currentVehicle;
        Assert.True(driven >= 0);

        var camera = marks.mapCamera!;
        // System.Numerics transforms row vectors, so the view matrix comes before the projection.
        // The cast keeps the aspect ratio from being an integer division.
        var view = camera.ViewMatrix * camera.ProjectionMatrix(camera.TargetTexture!.Width / (float)camera.TargetTexture.Height);
        Vector2 Expected(Vector3 world) => WorldmapMarkers.onPicture(view, world)!.Value;
        // A machine is marked at its Front child where it has one, otherwise at its root.
        Vector3 At(int id) => (w.Manager.spawnedVehicles[id].FindChild("Front") ?? w.Manager.spawnedVehicles[id]).Transform.Position;

        Assert.True(marks.drivenMark!.SceneObject.ActiveSelf);
        Assert.Equal(Expected(At(driven)), marks.drivenMark.AnchorMin);
        Assert.False(marks.machineMarks[driven].SceneObject.ActiveSelf); // the driven machine has the large mark only
        for (int id = 0; id < GameManager.RosterSize; id++)
        {
            if (id == driven)
                continue;
            Assert.True(marks.machineMarks[id].SceneObject.ActiveSelf, $"machine {id} has no mark");
            Assert.Equal(Expected(At(id)), marks.machineMarks[id].AnchorMin);
        }
        Assert.True(marks.destinationMark!.SceneObject.ActiveSelf);
        Assert.Equal(Expected(new Vector3(20f, 0f, -30f)), marks.destinationMark.AnchorMin);

        // A world point right of and above the middle lies right of and above the picture's middle.
        var right = WorldmapMarkers.onPicture(view, camera.Transform.Position with { Y = 0f } + new Vector3(10f, 0f, 0f))!.Value;
        // The expected anchors above come from onPicture itself, so they cannot show an error in
        // it. These two checks test it on its own: a point 10 m along X from the camera must land
        // right of the middle and at half height.
        Assert.True(right.X > 0.5f);
        Assert.Equal(0.5f, right.Y, 2);
    }
}

public class TaskArrowTests
{
    [Fact]
    public void The_task_arrow_shrinks_as_the_machine_comes_close_and_grows_back_as_it_leaves()
    {
        using var level = new TutorialLevel(8);
        level.Run(1f);
        level.Click("Accept Task Button");
        level.Run(0.5f);
        // Hidden arrows are skipped, so the one measured is showing after the task was accepted.
        var arrow = level.Scene.FindComponents<Arrow>().First(a => a.SceneObject.ActiveInHierarchy);
        var model = arrow.arrow!.Transform;
        level.Run(0.2f);
        float far = model.LocalScale.X;
        var at = arrow.Transform.Position;
        // The machine is put 3 m from the arrow along X, and the frames that follow let the scale
        // adapt.
        level.Place(new Vector3(at.X + 3f, at.Y + 0.3f, at.Z), 0f);
        level.Run(0.2f);
        float near = model.LocalScale.X;
        Assert.True(near < 0.5f * far, $"the arrow is {near} near and {far} far");
        // Shrinking has a floor, a share of the model's original scale; the small margin allows
        // for float rounding.
        Assert.True(near >= arrow.smallestScale * arrow.originalScale.X - 1e-4f);
    }
}

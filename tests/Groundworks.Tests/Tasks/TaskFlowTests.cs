/*
 * Drives the task system by sending it the strings that game events report and checks when a task
 * completes, what is stored and when checkpoints are written. The cycle is that a task is offered
 * in a dialog, acceptTask makes it active, its strings complete it, and the next one is offered.
 * Tests that start in mid-level store a pair of current and accepted task: equal numbers make the
 * task active, while an accepted number one lower leaves it offered. Several tests hook
 * checkpointWritten, since the state at that moment matters as well as the final one.
 */
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Tasks;

/// <summary>The task flow: the dialog, acceptance, the rule forms that complete tasks, advancing and checkpoints.</summary>
public class TaskFlowTests
{
    [Fact]
    public void First_visit_drives_the_first_vehicle_offers_task_0_and_ignores_strings_until_accepted()
    {
        using var w = TaskWorld.Started(o => o.Level = 1);
        Assert.Equal(3, w.Manager.currentVehicle);
        Assert.Equal(3, w.Store.GetInt("Current Vehicle" + w.Level, -1));
        Assert.True(w.Tasks.taskDialog!.ActiveSelf);
        Assert.Equal(LanguageController.translate("LEVEL1_0"), w.Tasks.dialogText!.Text);

        // This string completes task 0 once it is accepted, as the next test shows, so only the
        // missing acceptance holds it back.
        w.Send("Parking Spot Small Truck Quarry 1");
        Assert.Equal(0, w.Tasks.currentTask);
        Assert.Equal(0, w.Checkpoints);
    }

    [Fact]
    public void Accepting_stores_stages_and_checkpoints_and_a_completing_string_advances_exactly_once()
    {
        using var w = TaskWorld.Started(o => o.Level = 1);
        int acceptedAtCheckpoint = int.MinValue;
        // Reads the store from inside the event, which proves that the accepted number is written
        // before the checkpoint is announced. The starting int.MinValue would remain if the event
        // never fired.
        w.Tasks.checkpointWritten += () => acceptedAtCheckpoint = w.StoredInt("Current Task Accepted ");

        w.Tasks.acceptTask();
        Assert.Equal(0, w.StoredInt("Current Task Accepted "));
        Assert.False(w.Tasks.taskDialog!.ActiveSelf);
        Assert.Equal(new[] { 0 }, TaskWorld.Shown(w.Arrows));
        Assert.Equal(new[] { 0 }, TaskWorld.Shown(w.Spots));
        Assert.Equal(1, w.Checkpoints);
        Assert.Equal(0, acceptedAtCheckpoint);

        // Reopened and confirmed again: the dialog only hides.
        w.Tasks.showTaskDialog(true);
        w.Tasks.acceptTask();
        Assert.False(w.Tasks.taskDialog.ActiveSelf);
        Assert.Equal(1, w.Checkpoints);

        // The first string completes task 0 and task 1 is then merely offered, so the two repeats
        // find no active task. Hence one more checkpoint, 2 in total, and not 4.
        w.Send("Parking Spot Small Truck Quarry 1", "Parking Spot Small Truck Quarry 1", "Parking Spot Small Truck Quarry 1");
        Assert.Equal(1, w.Tasks.currentTask);
        Assert.Equal(1, w.StoredInt("Current Task "));
        Assert.Equal(2, w.Checkpoints);
        Assert.True(w.Tasks.taskDialog.ActiveSelf);
        Assert.Equal(LanguageController.translate("LEVEL1_1"), w.Tasks.dialogText!.Text);

        // Task 1: the loader is driven and may dig only sand.
        w.Tasks.acceptTask();
        // Accepting task 1 switches the driven vehicle from 3 to 1.
        Assert.Equal(1, w.Manager.currentVehicle);
        Assert.Equal(new[] { "Sand" }, w.Machine(1).allowedMaterials);
        Assert.Equal(1, w.Manager.globalManager!.interstitialRequests);
    }

    /// <summary>
    /// The columns are the level, the active task, the strings in sending order, and the task
    /// number expected afterwards. An expected number equal to the task means that nothing
    /// completed. In the first two rows "Dump Truck Load Emptied" alone leaves level 2 at task 2,
    /// but after "Export Dump Once" it leads to 3.
    /// </summary>
    public static TheoryData<int, int, string[], int> Rules => new()
    {
        // gated: the marker first
        { 2, 2, new[] { "Dump Truck Load Emptied" }, 2 },
        { 2, 2, new[] { "Export Dump Once", "Dump Truck Load Emptied" }, 3 },
        // a marker that only hides the arrow does not gate
        { 2, 3, new[] { "Large Truck Load Filled" }, 4 },
        { 2, 9, new[] { "Large Truck Load Filled" }, 9 },
        { 2, 9, new[] { "Facility Output Dump (Rubble) Once", "Large Truck Load Filled" }, 10 },
        // repeated tasks use the same strings
        { 3, 4, new[] { "Quarry Dump Once", "Mining Truck Load Filled" }, 5 },
        { 3, 5, new[] { "Quarry Entrance Dump Once", "Mining Truck Load Emptied" }, 6 },
        // set: any order, repeats change nothing
        { 5, 3, new[] { "Excavation Dump 3 Filled", "Excavation Dump 3 Filled", "Excavation Dump 1 Filled" }, 3 },
        { 5, 3, new[] { "Excavation Dump 3 Filled", "Excavation Dump 1 Filled", "Excavation Dump 2 Filled" }, 4 },
        { 7, 4, new[] { "Large Truck Load Filled", "Landslide Dump 2 Emptied", "Landslide Dump 3 Emptied", "Landslide Dump 1 Emptied" }, 5 },
        // sequence: in order, and a pothole filled before its turn is taken when its turn comes
        { 4, 4, new[] { "Road Dump 1 Filled", "Road Dump 3 Filled" }, 4 },
        { 4, 4, new[] { "Road Dump 1 Filled", "Road Dump 2 Filled", "Road Dump 3 Filled" }, 5 },
        { 4, 4, new[] { "Road Dump 2 Filled", "Road Dump 1 Filled", "Road Dump 3 Filled" }, 5 },
        { 4, 4, new[] { "Road Dump 3 Filled", "Road Dump 2 Filled", "Road Dump 1 Filled" }, 5 },
        // parked: the lowbed truck is not parked
        { 4, 1, new[] { "Lowbed Truck Parking 1" }, 1 },
        // strings of a later task and of the completion step do nothing
        { 7, 4, new[] { "Gas Dump 1 Filled" }, 4 },
        { 8, 2, new[] { "Small Truck Parked", "Dump 1 Filled" }, 2 },
        // the tutorials
        { 9, 0, new[] { "Dump 2 Filled", "Dump 1 Filled", "Dump 3 Filled" }, 1 },
        { 17, 1, new[] { "Crane Cargo Moved 1" }, 2 },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Rule_forms_complete_the_active_task_only_on_their_strings(int level, int task, string[] strings, int expected)
    {
        using var w = TaskWorld.Started(o =>
        {
            o.Level = level;
            // Stores the task as accepted, so its rules listen from the first string.
            o.Stored = (task, task);
        });
        w.Send(strings);
        Assert.Equal(expected, w.Tasks.currentTask);
        // However many strings a row sends, completing a task writes one checkpoint, and strings
        // that complete nothing write none.
        Assert.Equal(expected > task ? 1 : 0, w.Checkpoints);
        // Task indexes start at 0, so the last is TaskCount - 1. Level 9 has one task, so its row
        // with task 0 is a last one.
        bool last = task == TaskTables.For(w.Level)!.TaskCount - 1;
        // The stage counts as finished only when the last task has just completed. Otherwise
        // int.MinValue is expected, so a stored 0 would fail too.
        Assert.Equal(last && expected > task ? 1 : int.MinValue, w.StoredInt("Stage Finished "));
    }

    [Fact]
    public void An_offered_task_ignores_its_strings()
    {
        using var w = TaskWorld.Started(o =>
        {
            o.Level = 2;
            // Task 3 is current but only 2 is accepted. The same string completes task 3 in the
            // Rules table, where it is accepted.
            o.Stored = (3, 2);
        });
        w.Send("Large Truck Load Filled");
        Assert.Equal(3, w.Tasks.currentTask);
        Assert.True(w.Tasks.taskDialog!.ActiveSelf);
    }

    [Fact]
    public void A_parked_rule_completes_once_the_lowbed_truck_is_parked()
    {
        using var w = TaskWorld.Started(o =>
        {
            o.Level = 4;
            o.Stored = (1, 1);
        });
        // Must be set before the string is sent, because the rule looks at the truck when the
        // string arrives. The Rules row for level 4, task 1 shows the same string doing nothing
        // without it.
        w.Machine(6).parked = true;
        w.Send("Lowbed Truck Parking 1");
        Assert.Equal(2, w.Tasks.currentTask);
    }

    [Fact]
    public void The_park_form_flips_the_driven_cranes_park_state_before_advancing()
    {
        using var w = TaskWorld.Started(o =>
        {
            o.Level = 17;
            o.Stored = (0, 0);
            // Seeds the key under which the driven vehicle is kept per level, so the level starts
            // in machine 8 and the park string has a driven crane to act on.
            o.Ints["Current Vehicle" + "Level 17"] = 8;
        });
        Assert.Equal(8, w.Manager.currentVehicle);
        Assert.False(w.Machine(8).parked);
        w.Send("Crane Park Finished");
        Assert.True(w.Machine(8).parked);
        Assert.Equal(1, w.Tasks.currentTask);
        // Task 0 is not the last of level 17, so the advance must not mark the stage as finished.
        Assert.Equal(int.MinValue, w.StoredInt("Stage Finished "));
    }

    [Fact]
    public void Every_string_of_the_pothole_task_closes_the_lowbeds_place_and_the_last_opens_it()
    {
        using var w = TaskWorld.Started(o =>
        {
            o.Level = 4;
            o.Stored = (4, 4);
        });
        var place = w.Machine(6).loadLocation!.SceneObject;
        w.Manager.toggleLowbedPark(6, true);
        // A string that fills no pothole must still leave the place closed while the task is
        // active.
        w.Send("Anything");
        Assert.False(place.ActiveSelf);
        w.Send("Road Dump 1 Filled", "Road Dump 2 Filled");
        Assert.False(place.ActiveSelf);
        // The third pothole completes the task, and the place has to be open after that same
        // string, although each earlier one closed it.
        w.Send("Road Dump 3 Filled");
        Assert.True(place.ActiveSelf);
        Assert.Equal(5, w.Tasks.currentTask);
    }

    [Fact]
    public void The_large_truck_is_emptied_before_the_checkpoint_of_the_advance()
    {
        using var w = TaskWorld.Started(o =>
        {
            o.Level = 19;
            o.Stored = (2, 2);
        });
        var body = w.Machine(2).containerDump!;
        // Loaded with Dirt so that the Soil expected below shows the material being replaced along
        // with the fill.
        w.Manager.setVehicleDump(2, 100f, "Dirt");
        (float Fill, string Material)? atCheckpoint = null;
        // Captures the body as the checkpoint is written. Checking only after Send could not tell
        // whether the truck was emptied before or after that point. The value stays null, and the
        // test fails, if no checkpoint comes.
        w.Tasks.checkpointWritten += () => atCheckpoint = (body.dumpFill, body.material);

        w.Send("Task Soil Dump Filled");
        Assert.Equal(3, w.Tasks.currentTask);
        Assert.True(w.Tasks.taskDialog!.ActiveSelf);
        Assert.Equal((0f, "Soil"), atCheckpoint);
        Assert.Equal(0f, body.dumpFill);
    }

    [Fact]
    public void A_resumed_set_completes_when_its_piles_report_again()
    {
        // Two of three piles were reported before the level was left: the flags start at 0 again.
        using var w = TaskWorld.Started(o =>
        {
            o.Level = 5;
            o.Stored = (3, 3);
        });
        // The flags are not restored with the stored task number, so every pile has to report
        // again, including those counted in an earlier visit.
        Assert.Equal(0, w.Tasks.flag(1) + w.Tasks.flag(2) + w.Tasks.flag(3));
        w.Send("Excavation Dump 1 Filled", "Excavation Dump 2 Filled", "Excavation Dump 3 Filled");
        Assert.Equal(4, w.Tasks.currentTask);
    }
}

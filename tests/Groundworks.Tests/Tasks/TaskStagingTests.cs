/*
 * Checks which scene objects the task system shows or prepares for the current task. Each test
 * starts a TaskWorld from a stored pair of current and accepted task and compares the indexes of
 * the active children under the barricades, spots, arrows or navigation object. Some staging
 * follows the current task even while it is only offered, whereas arrows and the route wait for
 * acceptance, so the stored pair matters in each test. The later tests send completion strings and
 * check how the staging changes as parts of a task are done.
 */
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Tasks;

/// <summary>The staging of the current task: barricades, parking spots, arrows, the route, traffic and scene-start preparation.</summary>
public class TaskStagingTests
{
    /// <summary>
    /// The columns are the level, the current task and the child indexes of the barricades left
    /// standing, in ascending order.
    /// </summary>
    public static TheoryData<int, int, int[]> BarricadeCases => new()
    {
        { 2, 6, new[] { 1, 3, 4, 5, 6, 8, 9 } },
        { 2, 4, new[] { 1, 2, 4, 5, 12 } },
        { 6, 4, new[] { 0, 1, 3, 5, 6, 7, 8, 10, 11, 12 } },
        { 6, 2, new[] { 0, 1, 2, 4, 6, 7, 8, 9, 11, 12 } },
        { 3, 7, new[] { 0, 2, 4, 5 } },
        { 4, 0, new[] { 0, 1, 2, 3 } },
        { 7, 3, new[] { 1, 2, 3 } },
        // the last task done: no barricade is left
        { 1, 6, new int[0] },
        // only levels 1 to 7 have barricades
        { 19, 0, new int[0] },
    };

    [Theory]
    [MemberData(nameof(BarricadeCases))]
    public void Barricades_follow_the_task_while_the_level_is_unfinished(int level, int task, int[] expected)
    {
        using var w = TaskWorld.Started(o =>
        {
            o.Level = level;
            // Stored as offered and not accepted, so the barricades must already match the current
            // task before the player confirms it. For task 0 the accepted number becomes -1.
            o.Stored = (task, task - 1);
        });
        Assert.Equal(expected, TaskWorld.Shown(w.Barricades));
    }

    /// <summary>
    /// Several spots can show at once, as for level 5, task 7. The last row is a task that uses
    /// none.
    /// </summary>
    public static TheoryData<int, int, int[]> SpotCases => new()
    {
        { 5, 5, new[] { 3, 4 } },
        { 5, 7, new[] { 3, 4, 5, 6 } },
        { 7, 8, new[] { 4 } },
        { 19, 17, new[] { 6 } },
        { 1, 1, new int[0] },
    };

    [Theory]
    [MemberData(nameof(SpotCases))]
    public void Parking_spots_show_for_the_tasks_that_use_them(int level, int task, int[] expected)
    {
        using var w = TaskWorld.Started(o =>
        {
            o.Level = level;
            // Here the task is stored as accepted, unlike in the barricade test.
            o.Stored = (task, task);
        });
        Assert.Equal(expected, TaskWorld.Shown(w.Spots));
    }

    [Fact]
    public void The_next_tasks_arrow_and_route_show_only_after_acceptance()
    {
        using var w = TaskWorld.Started(o =>
        {
            o.Level = 1;
            o.Stored = (2, 2);
        });
        Assert.Equal(new[] { 2 }, TaskWorld.Shown(w.Arrows));
        Assert.Same(w.Navigation.SceneObject.GetChild(2).GetComponent<Spline>(), w.Navigation.Source);

        // This marker only hides the arrow; the task completes with the next string.
        w.Send("Quarry Entrance Dump 2 Once");
        Assert.Empty(TaskWorld.Shown(w.Arrows));
        w.Send("Small Truck Load Emptied");
        Assert.Equal(3, w.Tasks.currentTask);
        Assert.Empty(TaskWorld.Shown(w.Arrows));
        // Completing task 2 in play leaves its route in place while task 3 is offered. Only
        // acceptance moves the route to child 3.
        Assert.Same(w.Navigation.SceneObject.GetChild(2).GetComponent<Spline>(), w.Navigation.Source);

        w.Tasks.acceptTask();
        Assert.Equal(new[] { 3 }, TaskWorld.Shown(w.Arrows));
        Assert.Equal(new[] { 3 }, TaskWorld.Shown(w.Navigation.SceneObject));
        Assert.Same(w.Navigation.SceneObject.GetChild(3).GetComponent<Spline>(), w.Navigation.Source);
    }

    [Fact]
    public void An_offered_task_has_no_route()
    {
        using var w = TaskWorld.Started(o =>
        {
            o.Level = 1;
            o.Stored = (3, 2);
        });
        // Contrast with the previous test: when the level starts with an offered task there is no
        // earlier route to keep, so the source is null.
        Assert.Null(w.Navigation.Source);
        Assert.Empty(TaskWorld.Shown(w.Navigation.SceneObject));
    }

    [Fact]
    public void Pothole_sub_arrows_follow_the_sequence_and_restart_with_the_level()
    {
        using var w = TaskWorld.Started(o =>
        {
            o.Level = 4;
            o.Stored = (4, 4);
        });
        var arrow = w.Arrows.GetChild(4);
        // Of sub-arrows 0 to 2 only the one for the pothole whose turn it is shows, while 3 to 5
        // stay on throughout.
        Assert.Equal(new[] { 0, 3, 4, 5 }, TaskWorld.Shown(arrow));
        w.Send("Road Dump 1 Filled");
        Assert.Equal(new[] { 1, 3, 4, 5 }, TaskWorld.Shown(arrow));
        // Pothole 3 filled out of turn moves nothing yet; pothole 2 then finishes the level.
        w.Send("Road Dump 3 Filled");
        // Pothole 3 is remembered but its turn has not come, so the arrow still points at pothole
        // 2. Filling that one then completes the sequence, moving the task from 4 to 5.
        Assert.Equal(new[] { 1, 3, 4, 5 }, TaskWorld.Shown(arrow));
        w.Send("Road Dump 2 Filled");
        Assert.Equal(5, w.Tasks.currentTask);
    }

    [Fact]
    public void Bridge_sub_arrows_hide_as_their_places_are_done_and_the_next_arrow_keeps_its_children()
    {
        using var w = TaskWorld.Started(o =>
        {
            o.Level = 6;
            o.Stored = (3, 3);
        });
        var arrow = w.Arrows.GetChild(3);
        // "Crane Cargo Moved 7" is flag 4, shown by sub-arrow 4; "… 9" is flag 6, sub-arrow 3.
        w.Send("Crane Cargo Moved 7");
        // Starting from six sub-arrows, only index 4 is gone; the following string removes index 3
        // as well. The mapping is not by order, so the strings cannot be matched to children by
        // counting.
        Assert.Equal(new[] { 0, 1, 2, 3, 5 }, TaskWorld.Shown(arrow));
        w.Send("Crane Cargo Moved 9");
        Assert.Equal(new[] { 0, 1, 2, 5 }, TaskWorld.Shown(arrow));
        // With 7 and 9 already done, these four complete the set of six, in which the order is
        // free.
        w.Send("Crane Cargo Moved 4", "Crane Cargo Moved 5", "Crane Cargo Moved 6", "Crane Cargo Moved 8");
        Assert.Equal(4, w.Tasks.currentTask);
        // The next arrow must have all its children active. Flags raised for the bridge places
        // must not hide children of an arrow that belongs to another task.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, TaskWorld.Shown(w.Arrows.GetChild(4)));
    }

    [Fact]
    public void The_first_bridge_part_set_down_hides_the_arrow()
    {
        using var w = TaskWorld.Started(o =>
        {
            o.Level = 6;
            o.Stored = (5, 5);
        });
        Assert.True(w.Arrows.GetChild(5).ActiveSelf);
        // One part is enough to hide the whole arrow object, in contrast to the sub-arrows of task
        // 3.
        w.Send("Crane Cargo Moved 2");
        Assert.False(w.Arrows.GetChild(5).ActiveSelf);
    }

    [Fact]
    public void Traffic_leaves_the_roads_during_the_pipe_work_and_comes_back_with_the_completion_step()
    {
        using var w = TaskWorld.Started(o =>
        {
            o.Level = 5;
            o.Stored = (5, 5);
        });
        Assert.Equal(0, w.Manager.trafficSpawner!.carCount);
        // Jumps straight to task 7. Both numbers are set together, because with only the current
        // one changed the task would count as offered and ignore its string.
        w.Tasks.currentTask = w.Tasks.currentTaskAccepted = 7;
        w.Send("Excavation Filled");
        Assert.Equal(8, w.Tasks.currentTask);
        // The pipe work is done but step 8 is only offered, so the roads stay empty until it is
        // accepted.
        Assert.Equal(0, w.Manager.trafficSpawner.carCount);
        w.Tasks.acceptTask();
        Assert.Equal(w.Manager.totalTrafficCars, w.Manager.trafficSpawner.carCount);
    }

    /// <summary>
    /// The columns are the level, the task, the index of the vehicle that must start full, its
    /// material, and whether the effect must be running.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 2, "Rubble", false)]
    [InlineData(8, 1, 3, "Dirt", true)]
    [InlineData(3, 8, 2, "Dirt", true)]
    public void Scene_start_prepares_the_current_task_whether_accepted_or_not(int level, int task, int vehicle, string material, bool effects)
    {
        using var w = TaskWorld.Started(o =>
        {
            o.Level = level;
            // Stored as offered, so the full load of 100 has to come from scene start itself and
            // not from acceptTask.
            o.Stored = (task, task - 1);
        });
        var body = w.Machine(vehicle).containerDump!;
        Assert.Equal(100f, body.dumpFill);
        Assert.Equal(material, body.material);
        Assert.Equal(effects, w.Effect.IsAlive);
    }
}

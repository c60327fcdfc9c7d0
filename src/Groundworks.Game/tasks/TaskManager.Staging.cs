using Groundworks.Engine;

namespace Groundworks.Game;

// The staging of the current task in the world: its arrow and sub-arrows, the parking spots in use, the
// road barricades, the navigation route, the traffic, the respawn points' facing and the scene-start
// preparation. Each update hides its whole group first and then shows what the tables name, so staging
// is recomputed from the task index and never accumulates.
public sealed partial class TaskManager
{
    /// <summary>Shows the arrow of the current task only (its sub-arrows as the task's progress says).</summary>
    public void updateArrows()
    {
        if (taskArrows == null)
            return;
        var arrows = taskArrows.Children;
        for (int i = 0; i < arrows.Count; i++)
            arrows[i].SetActive(i == currentTask);
        var rule = stepOf(currentTask)?.Rule;
        if (rule is { Kind: TaskRuleKind.Sequence })
            showSequenceArrows(rule);
    }

    /// <summary>Hides the current task's arrow: the player has started the work where it pointed.</summary>
    public void hideCurrentArrow()
    {
        if (taskArrows != null && currentTask >= 0 && currentTask < taskArrows.ChildCount)
            taskArrows.GetChild(currentTask).SetActive(false);
    }

    /// <summary>Shows or hides sub-arrow <paramref name="child"/> of the current task's arrow; nothing when either is missing.</summary>
    public void enableSubArrow(int child, bool state)
    {
        if (taskArrows == null || currentTask < 0 || currentTask >= taskArrows.ChildCount)
            return;
        var arrow = taskArrows.GetChild(currentTask);
        if (child >= 0 && child < arrow.ChildCount)
            arrow.GetChild(child).SetActive(state);
    }

    /// <summary>Shows the parking spots the current task uses and hides every other.</summary>
    public void updateParkingSpots()
    {
        if (taskParkingSpots == null)
            return;
        showOnly(taskParkingSpots, TaskTables.ParkingSpots(_level, currentTask), "Parking Spots");
    }

    /// <summary>Shows the barricades of the current task while the level is unfinished; none once its last task is done.</summary>
    public void updateBarricades()
    {
        if (taskBarricades == null)
            return;
        int[] shown = Array.Empty<int>();
        if (_levelNumber >= 1 && _levelNumber <= 7)
        {
            int stored = Store.GetInt("Current Task Level " + _levelNumber, -1);
            if (stored < taskCount())
                shown = TaskTables.Barricades(_level, currentTask, taskBarricades.ChildCount);
        }
        showOnly(taskBarricades, shown, "Barricades");
    }

    private void showOnly(SceneObject group, int[] shown, string groupName)
    {
        var children = group.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SetActive(false);
        for (int k = 0; k < shown.Length; k++)
        {
            int i = shown[k];
            if (i < children.Count)
                children[i].SetActive(true);
            else
                Log.Error($"TaskManager: {_level} task {currentTask} shows child {i} of \"{groupName}\", which has {children.Count}.");
        }
    }

    /// <summary>The route of the current task shows on the navigation line only while the task is active.</summary>
    public void updateNavigation()
    {
        if (navigationRoads == null)
            return;
        navigationRoads.Source = null;
        var routes = navigationRoads.SceneObject.Children;
        for (int i = 0; i < routes.Count; i++)
        {
            bool on = i == currentTask && i == currentTaskAccepted;
            routes[i].SetActive(on);
            if (on)
                navigationRoads.Source = routes[i].GetComponent<Spline>();
        }
    }

    /// <summary>Applies the current task's traffic rule: in "Level 5" the roads are cleared during the excavation and crane work.</summary>
    public void updateTraffic()
    {
        if (gameManager == null)
            return;
        if (TaskTables.TrafficOff(_level, currentTask) is bool off)
            gameManager.updateTrafficSpawner(off);
    }

    /// <summary>Turns every respawn point to the facing the accepted task needs.</summary>
    public void updateRespawnPoints()
    {
        var points = gameManager?.respawnPointsControllers;
        if (points == null)
            return;
        for (int i = 0; i < points.Length; i++)
            points[i]?.Flip();
    }

    /// <summary>Prepares the world for the current task at scene start, whether it is accepted or not.</summary>
    public void updateTaskEffects()
    {
        var actions = TaskTables.SceneStartActions(_level, currentTask);
        for (int i = 0; i < actions.Length; i++)
        {
            // Cargo is released from the long lowbed only once the saved world is in place: the restore
            // puts every saved cargo back on the place it lies on, which would hold it again.
            if (actions[i].Kind == TaskActionKind.ReleaseCargo)
                StartRoutine(releaseCargoOnceRestored());
            else
                run(actions[i]);
        }
    }

    /// <summary>Seconds after the saved world is applied by which its places have taken their cargo back.</summary>
    private static readonly ScaledWait restoreSettled = new(1.5f);

    private System.Collections.IEnumerator releaseCargoOnceRestored()
    {
        while (gameManager is not { busyMovingVehicles: true })
            yield return null;
        yield return restoreSettled;
        releaseCargo();
    }
}

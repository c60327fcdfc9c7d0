using System.Collections;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// A damaged road whose potholes (hole piles) are filled during task 4 of its level. Every 3 s, starting at
/// once, it shows the pothole sites only while the current task is 4, shows the repaired segment of each
/// pothole that is exactly full, and once every pothole is full — or whenever the level is already past
/// task 4 — shows the whole repaired road instead of the damaged one and stops polling.
/// </summary>
public sealed class RoadRepairController : Behaviour
{
    /// <summary>The task index during which the potholes are filled.</summary>
    public const int RepairTask = 4;

    public GameManager? gameManager;

    /// <summary>Gives the current task index; the scene's task controller when not set.</summary>
    public TaskManager? taskManager;

    /// <summary>The pothole piles; each pile's parent is its site object.</summary>
    public List<DumpController> dumps = new();

    /// <summary>One repaired segment per pothole, same order.</summary>
    public List<SceneObject> roadSegments = new();

    /// <summary>The objects of the finished road.</summary>
    public List<SceneObject> repairedRoad = new();

    /// <summary>The damaged road.</summary>
    public SceneObject? defectRoad;

    /// <summary>Polling cadence.</summary>
    public Wait processWait = Wait.Seconds(3f);

    /// <summary>Result of the last poll.</summary>
    public bool allRepaired = true;

    public Routine? repairRoutine;

    public override void Start()
    {
        gameManager ??= Scene!.FindComponent<GameManager>();
        taskManager ??= Scene!.FindComponent<TaskManager>();
        // A level already past the repair finishes on the first poll, before the handle is even returned.
        var routine = StartRoutine(repairProcess());
        repairRoutine = routine.IsRunning ? routine : null;
    }

    public override void OnDestroy()
    {
        StopRoutine(repairRoutine);
        repairRoutine = null;
    }

    /// <summary>Polls every 3 s until the road is repaired.</summary>
    public IEnumerator repairProcess()
    {
        while (true)
        {
            poll();
            if (allRepaired)
            {
                for (int i = 0; i < repairedRoad.Count; i++)
                    repairedRoad[i].SetActive(true);
                defectRoad?.SetActive(false);
                repairRoutine = null;
                yield break;
            }
            yield return processWait;
        }
    }

    private void poll()
    {
        int task = taskManager?.currentTask ?? 0;
        allRepaired = true;
        for (int i = 0; i < dumps.Count; i++)
        {
            var pothole = dumps[i];
            var siteObject = pothole.SceneObject.Parent ?? pothole.SceneObject;
            if (task == RepairTask)
            {
                siteObject.SetActive(true);
                if (pothole.dumpFill != 100f)
                    allRepaired = false;
                else if (i < roadSegments.Count)
                    roadSegments[i].SetActive(true);
            }
            else
            {
                siteObject.SetActive(false);
                allRepaired = task > RepairTask;
            }
        }
    }
}

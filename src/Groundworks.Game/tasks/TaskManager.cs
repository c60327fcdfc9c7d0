using System.Globalization;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The task controller of a level: holds the level's place in its task chain, shows the task dialog,
/// prepares the world when the player accepts a task, listens to the task-success strings that piles and
/// load locations send, and advances when the current task is done. The chain itself is
/// <see cref="TaskTables"/>; the staging of the world is in TaskManager.Staging.cs and the end of a level
/// in TaskManager.Completion.cs. In the start menu, and in scenes that are not numbered levels, it stays
/// idle and only records the strings it hears.
/// </summary>
public sealed partial class TaskManager : Behaviour
{
    /// <summary>Starts after the game manager and the user interface, whose level name it reads.</summary>
    public override int StartOrder => -100;

    public GlobalManager? globalManager;

    public GameManager? gameManager;

    /// <summary>Root object of the user interface (scene data; the object named "UI" when left empty).</summary>
    public SceneObject? UI;

    public UIController? UIControllerScript;

    /// <summary>The navigation line; its spline is the route of the current task (one child spline per task).</summary>
    public SplineLine? navigationRoads;

    /// <summary>Effects played by the tasks that say so.</summary>
    public List<ParticleEmitter> taskEffects = new();

    /// <summary>The child named "Dialog" of <see cref="UI"/>.</summary>
    public SceneObject? taskDialog;

    /// <summary>The dialog's message: the text on the first child of the dialog's first child.</summary>
    public UiText? dialogText;

    /// <summary>The dialog's confirm button, which the keys (Return, Space, the pad's South button) press too.</summary>
    public UiButton? acceptButton;

    /// <summary>Optional heading of the dialog (a text named "Dialog Title" under it): the level and the task number.</summary>
    public UiText? dialogTitle;

    /// <summary>The scene objects named "Arrows", "Parking Spots" and "Barricades".</summary>
    public SceneObject? taskArrows, taskParkingSpots, taskBarricades;

    /// <summary>Index of the current task.</summary>
    public int currentTask;

    /// <summary>Index of the task last accepted, −1 for none.</summary>
    public int currentTaskAccepted = -1;

    /// <summary>Progress flags 1 to 6 of the accepted task; kept in memory only.</summary>
    public int currentSubtask, currentSubtask2, currentSubtask3, currentSubtask4, currentSubtask5, currentSubtask6;

    public bool startMenu;

    /// <summary>How many received strings are kept; places report every 0.03 s while occupied.</summary>
    public const int KeptTaskStrings = 256;

    /// <summary>The task-success strings received, in order: the last <see cref="KeptTaskStrings"/> of them.</summary>
    public readonly List<string> receivedTaskStrings = new(KeptTaskStrings);

    /// <summary>Raised after every checkpoint of the world state the task flow writes (acceptance and advance).</summary>
    public event Action? checkpointWritten;

    // Strings of a sequence that arrived before their turn, by position; memory only, like the flags.
    private readonly bool[] _heardEarly = new bool[8];

    // The level this controller runs ("Level " + n), its number and its chain; n = 0 outside the numbered levels.
    private string _level = "";
    private int _levelNumber;
    private LevelChain? _chain;

    /// <summary>The chain the scene runs, none outside the numbered levels and in "Level 20".</summary>
    public LevelChain? chain => _chain;

    private KeyValueStore Store => Runtime.Store;

    public override void Start()
    {
        var scene = Scene!;
        globalManager ??= scene.FindComponent<GlobalManager>();
        gameManager ??= scene.FindComponent<GameManager>();
        UI ??= scene.Find("UI");
        UIControllerScript ??= UI?.GetComponent<UIController>() ?? gameManager?.UIController;

        startMenu = scene.Name == "Start";
        if (startMenu || gameManager == null)
            return;
        _level = gameManager.currentLevel;
        _levelNumber = TaskTables.LevelNumber(_level);
        if (_levelNumber == 0)
            return; // a developer's yard: no chain, no staging
        _chain = TaskTables.For(_level);

        taskDialog = UI?.FindChild("Dialog");
        if (taskDialog != null && taskDialog.ChildCount > 0 && taskDialog.GetChild(0).ChildCount > 0)
            dialogText = taskDialog.GetChild(0).GetChild(0).GetComponent<UiText>();
        dialogTitle ??= taskDialog?.FindDescendant("Dialog Title")?.GetComponent<UiText>();
        taskArrows = scene.Find("Arrows");
        taskParkingSpots = scene.Find("Parking Spots");
        taskBarricades = scene.Find("Barricades");
        reportMissingParts();

        checkStoredTasks();
        startVehicle();
        skinVehicle();
        updateTaskDialog();
        updateTaskEffects();
        updateNavigation();
        updateTraffic();
        updateArrows();
        updateParkingSpots();
        updateBarricades();
        updateVehicleToggleButton();
    }

    private void reportMissingParts()
    {
        if (taskDialog == null)
            Log.Error($"TaskManager: {_level} has no \"Dialog\" under its user interface.");
        else if (dialogText == null)
            Log.Error($"TaskManager: the task dialog of {_level} has no message text on its first grandchild.");
        if (taskArrows == null)
            Log.Error($"TaskManager: {_level} has no \"Arrows\" object.");
        if (taskParkingSpots == null)
            Log.Error($"TaskManager: {_level} has no \"Parking Spots\" object.");
        if (taskBarricades == null)
            Log.Error($"TaskManager: {_level} has no \"Barricades\" object.");
    }

    /// <summary>
    /// The stored task pair must be a place in this level's chain: the current task 0 to the chain's
    /// length (its completion step), the accepted one −1 (none) to the current one. A damaged current task
    /// falls back to the accepted one when that is a task of the chain, else to the first; a damaged
    /// accepted one to the task before the current, which offers the current task again. The repaired pair
    /// is stored, since the rest of the level and the menu read it from the store.
    /// </summary>
    private void checkStoredTasks()
    {
        if (_chain == null)
            return;
        var values = new StoredValues(Store, Log);
        string taskKey = "Current Task " + _level, acceptedKey = "Current Task Accepted " + _level;
        int count = _chain.TaskCount;
        int storedAccepted = Store.GetInt(acceptedKey, currentTaskAccepted);
        int task = currentTask;
        if (Store.HasKey(taskKey))
        {
            task = values.Int(taskKey, storedAccepted >= 0 && storedAccepted <= count ? storedAccepted : currentTask, 0, count);
            if (!Store.HasKey(taskKey))
                Store.SetInt(taskKey, task);
        }
        if (Store.HasKey(acceptedKey))
        {
            int accepted = values.Int(acceptedKey, task - 1, -1, task);
            if (!Store.HasKey(acceptedKey))
                Store.SetInt(acceptedKey, accepted);
        }
    }

    /// <summary>A level entered for the first time starts in its first vehicle; one driven before keeps its vehicle.</summary>
    public void startVehicle()
    {
        if (Store.GetInt("Current Vehicle" + _level, -1) != -1)
            return;
        if (_chain != null && _chain.FirstVehicle >= 0)
            gameManager!.selectVehicle(_chain.FirstVehicle, false);
    }

    /// <summary>Reads the stored task pair and shows the dialog while the current task is only offered.</summary>
    public void updateTaskDialog()
    {
        currentTask = Store.GetInt("Current Task " + _level, currentTask);
        currentTaskAccepted = Store.GetInt("Current Task Accepted " + _level, currentTaskAccepted);
        showTaskDialog(currentTaskAccepted != currentTask);
    }

    /// <summary>Shows or hides the task dialog with the message of the current task; nothing in a level without a chain.</summary>
    public void showTaskDialog(bool show)
    {
        if (_levelNumber == 0 || stageTaskText() == "999")
            return;
        taskDialog?.SetActive(show);
        if (dialogText != null)
        {
            // Reopened on the task under way, the dialog also says how far it has come.
            string message = LanguageController.translate(dialogKey(_levelNumber, currentTask));
            string done = show && currentTask == currentTaskAccepted ? progressText() : "";
            dialogText.Text = done.Length == 0 ? message : message + "\n\n" + done;
        }
        if (dialogTitle != null)
            dialogTitle.Text = dialogHeading();
    }

    /// <summary>The translation key of the message of task <paramref name="task"/> in level <paramref name="level"/>.</summary>
    public static string dialogKey(int level, int task) =>
        "LEVEL" + level.ToString(CultureInfo.InvariantCulture) + "_" + task.ToString(CultureInfo.InvariantCulture);

    // "Tutorial 1 · 2 / 2" while a task is offered, the level's name alone for its closing message.
    private string dialogHeading()
    {
        var ui = UIControllerScript;
        string name = ui != null && _levelNumber - 1 < ui.stageNames.Length ? ui.stageNames[_levelNumber - 1] : _level;
        int count = taskCount();
        if (currentTask >= count)
            return name;
        return name + "  ·  " + (currentTask + 1).ToString(CultureInfo.InvariantCulture) + " / " + count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Accepts the task the dialog offers: stores it, stages the world, runs the task's accept actions and writes a checkpoint.</summary>
    public void acceptTask()
    {
        if (_levelNumber == 0)
            return;
        if (currentTask == currentTaskAccepted)
        {
            taskDialog?.SetActive(false);
            return;
        }
        Store.SetInt("Current Task Accepted " + _level, currentTask);
        clearFlags();
        updateTaskDialog();

        updateNavigation();
        updateTraffic();
        updateArrows();
        updateParkingSpots();
        updateBarricades();
        updateRespawnPoints();

        var step = stepOf(currentTask);
        if (step != null)
        {
            for (int i = 0; i < step.Accept.Length; i++)
                run(step.Accept[i]);
        }
        writeCheckpoint();
    }

    /// <summary>Receives a task-success string from a pile or a load location and judges it against the active task.</summary>
    public void finishTask(string objectName)
    {
        if (receivedTaskStrings.Count == KeptTaskStrings)
            receivedTaskStrings.RemoveAt(0);
        receivedTaskStrings.Add(objectName);

        if (currentTask != currentTaskAccepted || gameManager == null)
            return;
        var rule = stepOf(currentTask)?.Rule;
        if (rule == null)
            return;

        if (rule.LowbedOffFirst >= 0)
            gameManager.toggleLowbedPark(rule.LowbedOffFirst, false);
        if (rule.Marker.Length > 0 && objectName == rule.Marker)
        {
            hideCurrentArrow();
            if (rule.MarkerSetsFlag)
                currentSubtask = 1;
        }

        switch (rule.Kind)
        {
            case TaskRuleKind.Plain:
                if (objectName == rule.Strings[0])
                    complete(rule);
                break;
            case TaskRuleKind.Parked:
                if (objectName == rule.Strings[0] && isParked(rule.ParkedTruck))
                    complete(rule);
                break;
            case TaskRuleKind.Gated:
                if (objectName == rule.Strings[0] && currentSubtask == 1)
                    complete(rule);
                break;
            case TaskRuleKind.Set:
                judgeSet(rule, objectName);
                break;
            case TaskRuleKind.Sequence:
                judgeSequence(rule, objectName);
                break;
        }
    }

    // Each string of the set raises its own flag once; all raised completes the task. The sub-arrows are
    // refreshed on the arrow of the task the flags belong to, also on the completing string, so the arrow
    // of the next task is left as its acceptance shows it.
    private void judgeSet(TaskRule rule, string objectName)
    {
        int index = Array.IndexOf(rule.Strings, objectName);
        if (index >= 0 && flag(index + 1) == 0)
            setFlag(index + 1, 1);
        if (rule.HideArrowWhileAnySet && anyFlag(rule.Strings.Length))
            hideCurrentArrow();
        if (rule.SubArrowFlags != null)
        {
            for (int k = 0; k < rule.SubArrowFlags.Length; k++)
                enableSubArrow(k, flag(rule.SubArrowFlags[k]) == 0);
        }
        if (index >= 0 && allFlags(rule.Strings.Length))
            complete(rule);
    }

    // Flag 1 counts the strings taken in order. A string that comes before its turn is remembered and
    // taken as soon as its turn comes, since its pile reports it only once.
    private void judgeSequence(TaskRule rule, string objectName)
    {
        int index = Array.IndexOf(rule.Strings, objectName);
        if (index < 0)
            return;
        if (index > currentSubtask)
        {
            if (index < _heardEarly.Length)
                _heardEarly[index] = true;
            return;
        }
        if (index < currentSubtask)
            return;
        currentSubtask++;
        while (currentSubtask < rule.Strings.Length && currentSubtask < _heardEarly.Length && _heardEarly[currentSubtask])
            currentSubtask++;
        showSequenceArrows(rule);
        if (currentSubtask >= rule.Strings.Length)
            complete(rule);
    }

    // Sub-arrow k shows exactly while the sequence waits for its string k.
    private void showSequenceArrows(TaskRule rule)
    {
        for (int k = 0; k < rule.Strings.Length; k++)
            enableSubArrow(k, currentSubtask == k);
    }

    // What completing a task does before advancing. The large truck's body is emptied before the
    // advance, so the checkpoint the advance writes already holds the empty body.
    private void complete(TaskRule rule)
    {
        var gm = gameManager!;
        // Parks the machine rather than flipping its park state: a machine its player parked before the
        // spot reported, or a lowbed the spot parked as it reported, stays parked.
        if (rule.ParkIgnoringCargo is bool ignoreCargo)
            gm.toggleParkVehicle(false, ignoreCargo, forcePark: true, park: true);
        if (rule.LowbedOnAtCompletion >= 0)
            gm.toggleLowbedPark(rule.LowbedOnAtCompletion, true);
        if (_chain != null && currentTask == _chain.TaskCount - 1)
            Store.SetInt("Stage Finished " + _level, 1);
        if (rule.EmptyBodyMaterial.Length > 0)
            gm.setVehicleDump(2, 0f, rule.EmptyBodyMaterial);
        nextTask();
    }

    /// <summary>Advances to the next task, stores it, writes a checkpoint and offers it.</summary>
    public void nextTask()
    {
        currentTask++;
        Store.SetInt("Current Task " + _level, currentTask);
        writeCheckpoint();
        updateTaskDialog();
    }

    private void writeCheckpoint()
    {
        gameManager?.savePositions();
        checkpointWritten?.Invoke();
    }

    private TaskStep? stepOf(int task) =>
        _chain != null && task >= 0 && task < _chain.Steps.Length ? _chain.Steps[task] : null;

    private bool isParked(int vehicle)
    {
        var gm = gameManager!;
        if (vehicle < 0 || vehicle >= gm.spawnedVehicles.Count)
            return false;
        var m = gm.spawnedVehicles[vehicle].GetComponent<MachineController>();
        return m != null && m.parked;
    }

    /// <summary>Carries out one accept action of a task.</summary>
    private void run(TaskAction a)
    {
        var gm = gameManager!;
        switch (a.Kind)
        {
            case TaskActionKind.Advert:
                globalManager?.displayInterstitial();
                break;
            case TaskActionKind.Drive:
                gm.selectVehicle(a.Vehicle, false);
                break;
            case TaskActionKind.Place:
                StartRoutine(gm.moveVehicleToPlaceholder(a.Vehicle, a.Place, false));
                break;
            case TaskActionKind.Allow:
                gm.changeAllowedMaterials(a.Vehicle, new[] { a.Text });
                break;
            case TaskActionKind.Load:
                gm.setVehicleDump(a.Vehicle, 100f, a.Text);
                break;
            case TaskActionKind.Effects:
                playEffects();
                break;
            case TaskActionKind.ReleaseCargo:
                releaseCargo();
                break;
            case TaskActionKind.TogglePark:
                gm.toggleParkVehicle(false, true, false, false);
                break;
            case TaskActionKind.LowbedPlaces:
                gm.toggleLowbedPark(a.Vehicle, a.State);
                break;
            case TaskActionKind.Unlock:
                showUnlockedLevel(a.Text, false);
                break;
        }
    }

    private void playEffects()
    {
        for (int i = 0; i < taskEffects.Count; i++)
            taskEffects[i]?.Play();
    }

    // Cargo set down on the long lowbed's places can be lifted again.
    private void releaseCargo()
    {
        var gm = gameManager!;
        if (gm.spawnedVehicles.Count <= Roster.TruckLongLowbed)
            return;
        var m = gm.spawnedVehicles[Roster.TruckLongLowbed].GetComponent<MachineController>();
        if (m == null)
            return;
        var places = m.simpleLoadLocations;
        for (int i = 0; i < places.Count; i++)
            places[i]?.enableCarrying();
    }

    /// <summary>Progress flag <paramref name="i"/> (1 to 6).</summary>
    public int flag(int i) => i switch
    {
        1 => currentSubtask,
        2 => currentSubtask2,
        3 => currentSubtask3,
        4 => currentSubtask4,
        5 => currentSubtask5,
        6 => currentSubtask6,
        _ => 0,
    };

    private void setFlag(int i, int value)
    {
        switch (i)
        {
            case 1: currentSubtask = value; break;
            case 2: currentSubtask2 = value; break;
            case 3: currentSubtask3 = value; break;
            case 4: currentSubtask4 = value; break;
            case 5: currentSubtask5 = value; break;
            case 6: currentSubtask6 = value; break;
        }
    }

    private bool anyFlag(int count)
    {
        for (int i = 1; i <= count; i++)
        {
            if (flag(i) == 1)
                return true;
        }
        return false;
    }

    private bool allFlags(int count)
    {
        for (int i = 1; i <= count; i++)
        {
            if (flag(i) != 1)
                return false;
        }
        return true;
    }

    private void clearFlags()
    {
        currentSubtask = currentSubtask2 = currentSubtask3 = currentSubtask4 = currentSubtask5 = currentSubtask6 = 0;
        Array.Clear(_heardEarly);
    }

    // Entry n − 1 of the user interface's task counts; the chain's own count when the scene has no user interface.
    private string stageTaskText()
    {
        var tasks = UIControllerScript?.stageTasks;
        if (tasks != null && _levelNumber >= 1 && _levelNumber <= tasks.Length)
            return tasks[_levelNumber - 1];
        return _chain != null ? _chain.TaskCount.ToString(CultureInfo.InvariantCulture) : "999";
    }

    /// <summary>The level's task count C.</summary>
    private int taskCount() =>
        int.TryParse(stageTaskText(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int c) ? c : 999;
}

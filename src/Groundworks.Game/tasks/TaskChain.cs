namespace Groundworks.Game;

/// <summary>What accepting a task does, one step of it.</summary>
public enum TaskActionKind
{
    /// <summary>An interstitial advert.</summary>
    Advert,

    /// <summary>The vehicle becomes the driven one and is stored as the level's vehicle.</summary>
    Drive,

    /// <summary>The vehicle is put on one of its places.</summary>
    Place,

    /// <summary>The vehicle's bucket takes only the named material.</summary>
    Allow,

    /// <summary>The vehicle's body or bucket is full of the named material.</summary>
    Load,

    /// <summary>Every effect of the task controller's effects list plays.</summary>
    Effects,

    /// <summary>Cargo set down on the long lowbed can be lifted again.</summary>
    ReleaseCargo,

    /// <summary>The driven vehicle's park state flips without loading or unloading the lowbed.</summary>
    TogglePark,

    /// <summary>A lowbed's load places are shown or hidden.</summary>
    LowbedPlaces,

    /// <summary>The level counts as finished and the named next level is announced.</summary>
    Unlock,
}

/// <summary>One accept action: its kind and what it acts on.</summary>
public readonly record struct TaskAction(TaskActionKind Kind, int Vehicle = -1, int Place = 0, string Text = "", bool State = false)
{
    public static readonly TaskAction Advert = new(TaskActionKind.Advert);

    public static readonly TaskAction Effects = new(TaskActionKind.Effects);

    public static readonly TaskAction ReleaseCargo = new(TaskActionKind.ReleaseCargo);

    public static readonly TaskAction TogglePark = new(TaskActionKind.TogglePark);

    public static TaskAction Drive(int vehicle) => new(TaskActionKind.Drive, vehicle);

    public static TaskAction PlaceAt(int vehicle, int place) => new(TaskActionKind.Place, vehicle, place);

    public static TaskAction Allow(int vehicle, string material) => new(TaskActionKind.Allow, vehicle, Text: material);

    public static TaskAction Load(int vehicle, string material) => new(TaskActionKind.Load, vehicle, Text: material);

    public static TaskAction LowbedPlaces(int vehicle, bool on) => new(TaskActionKind.LowbedPlaces, vehicle, State: on);

    public static TaskAction Unlock(string level) => new(TaskActionKind.Unlock, Text: level);
}

/// <summary>How the strings of a task complete it.</summary>
public enum TaskRuleKind
{
    /// <summary>The one string completes the task.</summary>
    Plain,

    /// <summary>The one string completes the task while the named lowbed truck is parked.</summary>
    Parked,

    /// <summary>The one string completes the task once the marker string has set flag 1.</summary>
    Gated,

    /// <summary>Each string sets its own flag; the task completes when all are set, in any order.</summary>
    Set,

    /// <summary>The strings must come in their order; the last completes the task.</summary>
    Sequence,
}

/// <summary>
/// The rule of one task: which task-success strings complete it and what completing it does besides
/// advancing. Strings the rule does not name leave the task as it is.
/// </summary>
public sealed class TaskRule
{
    public TaskRuleKind Kind;

    /// <summary>The completing string, the strings of a set (flag i + 1 for entry i) or of a sequence.</summary>
    public string[] Strings = Array.Empty<string>();

    /// <summary>Parked rule: the lowbed truck that must stand parked.</summary>
    public int ParkedTruck = -1;

    /// <summary>A string that hides the current arrow: the player has started the work where it pointed.</summary>
    public string Marker = "";

    /// <summary>The marker also sets flag 1 (what a gated rule waits for).</summary>
    public bool MarkerSetsFlag;

    /// <summary>Every string received first hides this lowbed's load places (−1: none).</summary>
    public int LowbedOffFirst = -1;

    /// <summary>Set rule: after the flags are updated, while any is set, every string hides the current arrow.</summary>
    public bool HideArrowWhileAnySet;

    /// <summary>Set rule: sub-arrow k of the current arrow shows while flag <c>SubArrowFlags[k]</c> is still 0.</summary>
    public int[]? SubArrowFlags;

    /// <summary>On completion, before advancing, the driven vehicle's park state flips; the value is <c>ignoreCargo</c>.</summary>
    public bool? ParkIgnoringCargo;

    /// <summary>On completion the load places of this lowbed are shown again (−1: none).</summary>
    public int LowbedOnAtCompletion = -1;

    /// <summary>On completion the large truck's body is emptied and takes this material (empty: none).</summary>
    public string EmptyBodyMaterial = "";

    /// <summary>Every string the rule reacts to: marker and completing strings.</summary>
    public IEnumerable<string> AllStrings()
    {
        if (Marker.Length > 0)
            yield return Marker;
        foreach (var s in Strings)
            yield return s;
    }
}

/// <summary>One task of a chain, or its completion step: what acceptance does and, for a task, its rule.</summary>
public sealed class TaskStep
{
    public TaskAction[] Accept = Array.Empty<TaskAction>();

    /// <summary>None for the completion step.</summary>
    public TaskRule? Rule;
}

/// <summary>The task chain of one level: its first vehicle, its tasks and its completion step.</summary>
public sealed class LevelChain
{
    public string Level = "";

    /// <summary>The vehicle a level entered for the first time starts in.</summary>
    public int FirstVehicle = -1;

    /// <summary>Tasks 0 to C − 1, then the completion step at index C.</summary>
    public TaskStep[] Steps = Array.Empty<TaskStep>();

    /// <summary>C, the number of tasks.</summary>
    public int TaskCount => Steps.Length - 1;

    /// <summary>The level that the completion step unlocks, empty when it names none.</summary>
    public string NextLevel
    {
        get
        {
            foreach (var a in Steps[^1].Accept)
            {
                if (a.Kind == TaskActionKind.Unlock)
                    return a.Text;
            }
            return "";
        }
    }
}

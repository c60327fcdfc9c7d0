using System.Globalization;
using Groundworks.Engine;

namespace Groundworks.Game;

// What the player sees of the active task's progress: how many of its counted parts are done (the strings
// of a set or a sequence, the loads a pile still takes or still holds) and, when the driven machine stands
// in the task's place without it counting, why not.
public sealed partial class TaskManager
{
    /// <summary>What a task counts, by the translation key of its noun.</summary>
    public enum ProgressNoun { None, Loads, Potholes, BridgeParts, Cargo, Containers, Heaps, TruckLoads }

    /// <summary>Why standing in the task's place does not count (none when it counts or nothing stands there).</summary>
    public enum NotCountedReason { None, WrongMachine, NotFullyIn, BodyNotEmpty }

    /// <summary>
    /// The counted progress of the active task: its noun, the parts done and their number; a task whose
    /// strings are parts of two kinds (heaps cleared and a truck body filled) counts the second kind apart.
    /// </summary>
    public readonly record struct TaskProgress(ProgressNoun Noun, int Done, int Total, NotCountedReason Reason,
        ProgressNoun OtherNoun = ProgressNoun.None, int OtherDone = 0, int OtherTotal = 0);

    private TaskProgress _shownProgress = new(ProgressNoun.None, -1, -1, NotCountedReason.None);
    private string _shownProgressText = "";
    private DumpController[] _piles = Array.Empty<DumpController>();
    private LoadLocation[] _places = Array.Empty<LoadLocation>();
    private bool _progressPartsFound;

    /// <summary>The active task's progress; nothing to count when no task is active or it counts nothing.</summary>
    public TaskProgress progress()
    {
        var rule = currentTask == currentTaskAccepted ? stepOf(currentTask)?.Rule : null;
        if (rule == null || rule.Strings.Length == 0)
            return default;
        findProgressParts();
        var reason = NotCountedReason.None;
        for (int i = 0; i < rule.Strings.Length && reason == NotCountedReason.None; i++)
            reason = notCountedReason(rule.Strings[i]);
        switch (rule.Kind)
        {
            case TaskRuleKind.Set:
            case TaskRuleKind.Sequence:
            {
                // Each string counts under the noun of what sends it; a second kind of part gets its own count.
                var noun = progressNounOf(rule.Strings[0]);
                var other = ProgressNoun.None;
                int done = 0, total = 0, otherDone = 0, otherTotal = 0;
                for (int i = 0; i < rule.Strings.Length; i++)
                {
                    bool isDone = rule.Kind == TaskRuleKind.Set ? flag(i + 1) == 1 : i < currentSubtask;
                    var n = progressNounOf(rule.Strings[i]);
                    if (n == noun)
                    {
                        total++;
                        done += isDone ? 1 : 0;
                    }
                    else
                    {
                        other = n;
                        otherTotal++;
                        otherDone += isDone ? 1 : 0;
                    }
                }
                return new TaskProgress(noun, done, total, reason, other, otherDone, otherTotal);
            }
            default:
                return loadsOf(rule.Strings[0]) is { } loads ? loads with { Reason = reason } : new TaskProgress(ProgressNoun.None, 0, 0, reason);
        }
    }

    /// <summary>
    /// The progress as the player reads it ("Loads: 2 of 4", "Not fully in the spot"), in the player's
    /// language; empty when there is nothing to say. Built again only when the progress changes.
    /// </summary>
    public string progressText()
    {
        var p = progress();
        if (p == _shownProgress)
            return _shownProgressText;
        _shownProgress = p;
        string text = "";
        if (p.Noun != ProgressNoun.None && p.Total > 0)
        {
            text = string.Format(CultureInfo.InvariantCulture, LanguageController.translate("PROGRESS_COUNT"),
                LanguageController.translate(nounKey(p.Noun)), p.Done, p.Total);
            if (p.OtherNoun != ProgressNoun.None && p.OtherTotal > 0)
            {
                text += "  ·  " + string.Format(CultureInfo.InvariantCulture, LanguageController.translate("PROGRESS_COUNT"),
                    LanguageController.translate(nounKey(p.OtherNoun)), p.OtherDone, p.OtherTotal);
            }
        }
        if (p.Reason != NotCountedReason.None)
        {
            string why = LanguageController.translate(reasonKey(p.Reason));
            text = text.Length == 0 ? why : text + "  ·  " + why;
        }
        _shownProgressText = text;
        return text;
    }

    /// <summary>The translation key of a reason the task does not count.</summary>
    public static string reasonKey(NotCountedReason reason) => reason switch
    {
        NotCountedReason.WrongMachine => "PROGRESS_WRONG_MACHINE",
        NotCountedReason.BodyNotEmpty => "PROGRESS_BODY_NOT_EMPTY",
        _ => "PROGRESS_NOT_IN_SPOT",
    };

    /// <summary>The translation key of a progress noun.</summary>
    public static string nounKey(ProgressNoun noun) => noun switch
    {
        ProgressNoun.Loads => "PROGRESS_LOADS",
        ProgressNoun.Potholes => "PROGRESS_POTHOLES",
        ProgressNoun.BridgeParts => "PROGRESS_BRIDGE_PARTS",
        ProgressNoun.Cargo => "PROGRESS_CARGO",
        ProgressNoun.Containers => "PROGRESS_CONTAINERS",
        ProgressNoun.Heaps => "PROGRESS_HEAPS",
        ProgressNoun.TruckLoads => "PROGRESS_TRUCK_LOADS",
        _ => "",
    };

    /// <summary>
    /// What a string of a set or a sequence stands for: a truck body's load (the string of a machine's body),
    /// a pothole (a hole the task fills), a heap, or the cargo the crane moves.
    /// </summary>
    public ProgressNoun progressNounOf(string s)
    {
        if (isBodyString(s))
            return ProgressNoun.TruckLoads;
        findProgressParts();
        for (int i = 0; i < _piles.Length; i++)
        {
            var pile = _piles[i];
            if (pile != null && (pile.fillTaskSuccessString == s || pile.emptyTaskSuccessString == s))
                return pile.hole ? ProgressNoun.Potholes : ProgressNoun.Heaps;
        }
        if (s.StartsWith("Road Dump", StringComparison.Ordinal))
            return ProgressNoun.Potholes;
        if (s.StartsWith("Crane Cargo Moved", StringComparison.Ordinal))
            return _levelNumber == 6 ? ProgressNoun.BridgeParts : ProgressNoun.Cargo;
        if (s.StartsWith("Container Placed", StringComparison.Ordinal))
            return ProgressNoun.Containers;
        return ProgressNoun.Heaps;
    }

    // The string is one a machine's body sends when it is filled or emptied (the machines as they stand now:
    // a body is not among the piles found at the scene's start when its machine came later).
    private bool isBodyString(string s)
    {
        var vehicles = gameManager?.spawnedVehicles;
        if (vehicles == null)
            return false;
        for (int i = 0; i < vehicles.Count; i++)
        {
            var body = vehicles[i] == null ? null : vehicles[i].GetComponent<MachineController>()?.containerDump;
            if (body != null && (body.fillTaskSuccessString == s || body.emptyTaskSuccessString == s))
                return true;
        }
        return false;
    }

    // A pile the task fills or empties counts in loads: those tipped in of those it takes, or those taken
    // out of those it held.
    private TaskProgress? loadsOf(string s)
    {
        for (int i = 0; i < _piles.Length; i++)
        {
            var pile = _piles[i];
            if (pile == null || pile.loadCapacity <= 0f)
                continue;
            int total = (int)MathF.Ceiling(100f / pile.loadCapacity - 1e-3f);
            if (pile.fillTaskSuccessString == s)
                return new TaskProgress(ProgressNoun.Loads, Math.Min(total, (int)MathF.Floor(pile.dumpFill / pile.loadCapacity + 1e-3f)), total, NotCountedReason.None);
            if (pile.emptyTaskSuccessString == s)
                return new TaskProgress(ProgressNoun.Loads, Math.Max(0, total - (int)MathF.Ceiling(pile.dumpFill / pile.loadCapacity - 1e-3f)), total, NotCountedReason.None);
        }
        return null;
    }

    // The driven machine stands still in the place of the task's string, and the place does not count it.
    private NotCountedReason notCountedReason(string s)
    {
        var gm = gameManager;
        if (gm == null || gm.currentVehicle < 0 || gm.getSpeed() > 0)
            return NotCountedReason.None;
        // A truck stopped over the place it tips into, for a task that wants its body emptied, while loads are left in it.
        var m = gm.currentMachineController;
        if (m?.containerDump is { } body && body.emptyTaskSuccessString == s && body.dumpFill > 0f
            && m.dumpContainerController is { dumpable: true })
            return NotCountedReason.BodyNotEmpty;
        for (int i = 0; i < _places.Length; i++)
        {
            var place = _places[i];
            if (place == null || place.taskFinishedTag != s || !place.IsActiveAndEnabled)
                continue;
            var reason = place.whyNotCounted(gm.currentVehicle);
            if (reason != NotCountedReason.None)
                return reason;
        }
        return NotCountedReason.None;
    }

    private void findProgressParts()
    {
        if (_progressPartsFound || Scene == null)
            return;
        _progressPartsFound = true;
        _piles = Scene.FindComponents<DumpController>().ToArray();
        _places = Scene.FindComponents<LoadLocation>().ToArray();
    }
}

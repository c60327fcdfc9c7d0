using Groundworks.Engine;

namespace Groundworks.Game;

// The active task's progress so far, kept when the level is left between checkpoints: the task it belongs
// to, its six progress flags and the strings of a sequence heard before their turn.
public sealed partial class TaskManager
{
    // Task, six flags, the early strings as bits.
    private const int ProgressLength = 8;

    /// <summary>Largest value a progress flag may be read back as (a sequence counts up to its length).</summary>
    public const int MostFlag = 64;

    /// <summary>Stores the active task's progress under <paramref name="key"/>; nothing while no task is active.</summary>
    public void saveProgress(KeyValueStore store, string key)
    {
        if (_chain == null || currentTask != currentTaskAccepted || currentTask < 0)
            return;
        int early = 0;
        for (int i = 0; i < _heardEarly.Length; i++)
        {
            if (_heardEarly[i])
                early |= 1 << i;
        }
        var record = new float[ProgressLength];
        record[0] = currentTask;
        for (int i = 1; i <= 6; i++)
            record[i] = flag(i);
        record[7] = early;
        new StoreCodec(store).SetFloatArray(key, record);
    }

    /// <summary>
    /// Takes back the progress stored under <paramref name="key"/> when it belongs to the active task and
    /// every value is a whole number in its range; otherwise it is refused with one warning and the task
    /// keeps the progress its checkpoint gave it. The arrows are shown as the progress asks.
    /// </summary>
    public void restoreProgress(KeyValueStore store, string key)
    {
        if (!store.HasKey(key) || _chain == null)
            return;
        var values = new StoredValues(store, Log);
        if (!store.TryGetValue(key, out var raw) || raw is not string)
        {
            values.Refuse(key, "is not a task's progress", "the checkpoint's");
            return;
        }
        var record = new StoreCodec(store).GetFloatArray(key);
        if (record.Length != ProgressLength)
        {
            values.Refuse(key, "is not a task's progress", "the checkpoint's");
            return;
        }
        for (int i = 0; i < record.Length; i++)
        {
            float most = i == 0 ? _chain.TaskCount : i == 7 ? (1 << _heardEarly.Length) - 1 : MostFlag;
            if (!float.IsFinite(record[i]) || record[i] != MathF.Floor(record[i]) || record[i] < 0f || record[i] > most)
            {
                values.Refuse(key, $"holds {record[i]} where a whole number 0 to {most} belongs", "the checkpoint's");
                return;
            }
        }
        if ((int)record[0] != currentTask || currentTask != currentTaskAccepted)
        {
            values.Refuse(key, $"belongs to task {(int)record[0]}, not the active one", "the checkpoint's");
            return;
        }
        for (int i = 1; i <= 6; i++)
            setFlag(i, (int)record[i]);
        int early = (int)record[7];
        for (int i = 0; i < _heardEarly.Length; i++)
            _heardEarly[i] = (early & (1 << i)) != 0;
        showProgressArrows();
    }

    // The arrows as the flags ask: a set's sub-arrows, a sequence's next place, an arrow hidden once a
    // counted part (or the marker) was reached.
    private void showProgressArrows()
    {
        var rule = stepOf(currentTask)?.Rule;
        if (rule == null)
            return;
        if (rule.Kind == TaskRuleKind.Set)
        {
            if (rule.HideArrowWhileAnySet && anyFlag(rule.Strings.Length))
                hideCurrentArrow();
            if (rule.SubArrowFlags != null)
            {
                for (int k = 0; k < rule.SubArrowFlags.Length; k++)
                    enableSubArrow(k, flag(rule.SubArrowFlags[k]) == 0);
            }
        }
        else if (rule.Kind == TaskRuleKind.Sequence && currentSubtask > 0)
        {
            showSequenceArrows(rule);
        }
        else if (rule.MarkerSetsFlag && currentSubtask == 1)
        {
            hideCurrentArrow();
        }
    }
}

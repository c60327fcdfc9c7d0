using System.Collections.Generic;
using Groundworks.Engine;

namespace Groundworks.Game;

// A level left between checkpoints (the menu, the window's close button, a signal: every way the scene
// is taken down) saves the world as it stands, and the next opening shows it so. What it saves lies
// under keys of its own, each a catalogue key with ResumePrefix in front, beside the checkpoint: a build
// that does not know them reads the checkpoint as before, and the checkpoint keys keep their meaning
// (the state at the last acceptance or advance). The saved state names the checkpoint it extends by a
// print of that checkpoint's keys and of the task pair; a different checkpoint (a task done, accepted or
// reset since, by this build or another) makes it stale, and it is dropped with one warning. It is read
// once and deleted, so a crash after the opening resumes from the checkpoint again.
public sealed partial class GameManager
{
    /// <summary>What goes in front of a catalogue key for the state saved when the level was left.</summary>
    public const string ResumePrefix = "Resume ";

    // While the saved world state is applied: the prefix of a left level's keys, else null.
    private string? _readPrefix;

    private TaskManager? _tasks;

    private TaskManager? tasks => _tasks ??= Scene?.FindComponent<TaskManager>();

    /// <summary>Raised after the level's state was saved as it was left.</summary>
    public event Action? leftLevelSaved;

    // The key a value is read from while the saved state is applied: the left level's own, when it has one.
    private string savedKey(string key)
    {
        if (_readPrefix == null)
            return key;
        string left = _readPrefix + key;
        return Runtime.Store.HasKey(left) ? left : key;
    }

    private void subscribeLeaving() => Runtime.SceneUnloading += onLeaving;

    private void unsubscribeLeaving() => Runtime.SceneUnloading -= onLeaving;

    // The scene is taken down: a level with an accepted task saves what it holds now.
    private void onLeaving(Scene scene)
    {
        if (scene == Scene)
            saveLeftLevel();
    }

    /// <summary>
    /// Saves the level as it stands under the left-level keys: every vehicle, pile and cargo as the
    /// checkpoint has them, the active task's progress and what hangs on the crane's hook, with the print of
    /// the checkpoint it extends. Nothing is saved before the saved state was applied (the level would save
    /// its authored layout over it) or while no task was accepted (no checkpoint to extend: a level that
    /// was reset, or never played).
    /// </summary>
    public void saveLeftLevel()
    {
        string level = currentLevel;
        var t = tasks;
        if (!busyMovingVehicles || t?.chain == null)
            return;
        var store = Runtime.Store;
        deleteResume(level);
        if (store.GetInt("Current Task Accepted " + level, -1) < 0)
            return;
        saveWorld(ResumePrefix);
        t.saveProgress(store, ResumePrefix + "Task Progress - " + level);
        saveHooks(level);
        store.SetInt(ResumePrefix + "Checkpoint - " + level, checkpointPrint(level));
        leftLevelSaved?.Invoke();
    }

    // Whether the level has a left state that extends its checkpoint; a stale one is dropped with a warning.
    private bool resumable(string level)
    {
        var store = Runtime.Store;
        string key = ResumePrefix + "Checkpoint - " + level;
        if (!store.HasKey(key))
            return false;
        if (store.TryGetValue(key, out var print) && print is int p && p == checkpointPrint(level) && store.GetInt("Current Task Accepted " + level, -1) >= 0)
            return true;
        Log.Warning($"GameManager: the state {level} was left in does not belong to its last checkpoint; the level opens at the checkpoint.");
        deleteResume(level);
        return false;
    }

    /// <summary>Deletes every left-level key of <paramref name="level"/>, also those of objects this scene does not have.</summary>
    public void deleteResume(string level)
    {
        var store = Runtime.Store;
        string end = " - " + level;
        List<string>? doomed = null;
        foreach (var key in store.Keys)
        {
            if (key.StartsWith(ResumePrefix, StringComparison.Ordinal) && key.EndsWith(end, StringComparison.Ordinal))
                (doomed ??= new List<string>()).Add(key);
        }
        if (doomed == null)
            return;
        foreach (var key in doomed)
            store.DeleteKey(key);
    }

    /// <summary>
    /// A print of the level's checkpoint: every catalogue key of this scene's vehicles, piles and cargo
    /// with what it holds (or that it is absent), and the task pair. Any change to them changes the print.
    /// </summary>
    public int checkpointPrint(string level)
    {
        var store = Runtime.Store;
        uint hash = 2166136261;
        void mix(string text)
        {
            for (int i = 0; i < text.Length; i++)
                hash = (hash ^ text[i]) * 16777619;
            hash = (hash ^ 0xFFFF) * 16777619;
        }
        void mixKey(string key)
        {
            mix(key);
            if (!store.TryGetValue(key, out var value))
                mix("-");
            else if (value is int i)
                mix("i" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            else if (value is float f)
                mix("f" + BitConverter.SingleToInt32Bits(f).ToString(System.Globalization.CultureInfo.InvariantCulture));
            else
                mix("s" + value);
        }
        mixKey("Current Task " + level);
        mixKey("Current Task Accepted " + level);
        foreach (var key in worldKeys(level))
            mixKey(key);
        return unchecked((int)hash);
    }

    // What hangs on each crane's hook: the cargo's unique id and its turn under the hook.
    private void saveHooks(string level)
    {
        var store = Runtime.Store;
        for (int i = 0; i < spawnedVehicles.Count; i++)
        {
            var hook = spawnedVehicles[i].GetComponent<MachineController>()?.craneHookController;
            var cargo = hook?.cargo?.GetComponent<HookableController>();
            if (hook == null || !hook.hooked || cargo == null || !float.IsFinite(hook.cargoRotation))
                continue;
            string suffix = spawnedVehicles[i].Name + " - " + level;
            store.SetString(ResumePrefix + "Hooked Cargo - " + suffix, cargo.uniqueID);
            store.SetFloat(ResumePrefix + "Hooked Cargo Turn - " + suffix, hook.cargoRotation);
        }
    }

    // Hangs the saved cargo on its crane's hook again; a name that is no cargo of the level is refused.
    private void restoreHooks(string level)
    {
        var store = Runtime.Store;
        var values = new StoredValues(store, Log);
        for (int i = 0; i < spawnedVehicles.Count; i++)
        {
            var vehicle = spawnedVehicles[i];
            var hook = vehicle.GetComponent<MachineController>()?.craneHookController;
            string key = ResumePrefix + "Hooked Cargo - " + vehicle.Name + " - " + level;
            if (hook == null || !store.HasKey(key))
                continue;
            string id = store.GetString(key, "");
            SceneObject? cargo = null;
            for (int k = 0; k < hookables.Length && cargo == null; k++)
            {
                if (hookables[k].GetComponent<HookableController>()?.uniqueID == id)
                    cargo = hookables[k];
            }
            if (cargo == null || !vehicle.ActiveInHierarchy)
            {
                values.Refuse(key, $"names \"{id}\", which is no crane cargo of {level}", "nothing");
                continue;
            }
            float turn = values.Float(ResumePrefix + "Hooked Cargo Turn - " + vehicle.Name + " - " + level, 0f, -100_000f, 100_000f);
            if (hook.hooked)
                hook.resetHook();
            hook.tempCargo = cargo;
            hook.hookable = true;
            hook.toggleHook();
            hook.cargoRotation = turn;
        }
    }
}

using System.Numerics;
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Fuzz;

/// <summary>
/// A level opened headless over a store the test prepares: first a save as a player leaves it (the level
/// played once with its first task accepted, so its world state is written), then whatever damage the
/// test does to that store, then the level opened again on it. Warnings and errors of the second opening
/// are kept for the checks.
/// </summary>
internal sealed class SavedLevel : IDisposable
{
    public readonly Runtime Runtime;
    public readonly Log Log = new();
    public readonly List<string> Warnings = new();
    public readonly GameManager Manager;
    public readonly TaskManager Tasks;

    private SavedLevel(KeyValueStore store, int number)
    {
        store.Log = Log;
        Log.MessageLogged += (level, line) =>
        {
            if (level == LogLevel.Warning)
                Warnings.Add(line);
        };
        Runtime = new Runtime(store, Log);
        GameContent.Register(Runtime);
        Runtime.LoadSceneNow("Level " + number);
        Manager = Runtime.Scene.FindComponent<GameManager>()!;
        Tasks = Runtime.Scene.FindComponent<TaskManager>()!;
    }

    /// <summary>The store a player leaves after opening <paramref name="number"/> and accepting its first task.</summary>
    public static KeyValueStore Played(int number)
    {
        var store = KeyValueStore.InMemory();
        using (var first = new SavedLevel(store, number))
        {
            first.Run(0.5f);
            first.Tasks.acceptTask();
            first.Run(0.5f);
        }
        return store;
    }

    /// <summary>Opens the level on <paramref name="store"/> and runs it until the saved world state has been applied and settled.</summary>
    public static SavedLevel Open(KeyValueStore store, int number, float seconds = 1.5f)
    {
        var level = new SavedLevel(store, number);
        level.Run(seconds);
        return level;
    }

    public void Run(float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60f); i++)
            Runtime.Frame(1 / 60f);
    }

    /// <summary>Every pose in the scene that is not finite: active objects' positions and rotations, and every body's.</summary>
    public List<string> NonFinitePoses()
    {
        var bad = new List<string>();
        foreach (var root in Runtime.Scene.Roots)
        {
            foreach (var o in root.SelfAndDescendants())
            {
                if (!o.ActiveInHierarchy)
                    continue;
                var t = o.Transform;
                if (!Finite(t.Position) || !Finite(t.Rotation) || !Finite(t.LocalScale))
                    bad.Add(o.Name);
            }
        }
        return bad;
    }

    /// <summary>Every stored float, position or rotation that is not finite.</summary>
    public static List<string> NonFiniteStored(KeyValueStore store)
    {
        var codec = new StoreCodec(store);
        var bad = new List<string>();
        foreach (var key in store.Keys)
        {
            if (!store.TryGetValue(key, out var value))
                continue;
            if (value is float f && !float.IsFinite(f))
                bad.Add(key);
            else if (value is string && (key.StartsWith("Position", StringComparison.Ordinal) || key.StartsWith("Rotation", StringComparison.Ordinal)
                     || key.StartsWith("Hookable", StringComparison.Ordinal)) && codec.GetFloatArray(key).Any(x => !float.IsFinite(x)))
                bad.Add(key);
        }
        return bad;
    }

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public void Dispose() => Runtime.Dispose();
}

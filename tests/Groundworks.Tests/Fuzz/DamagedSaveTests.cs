/*
 * Spoils saved games in two directions and checks that the damage stops there. The theory takes a
 * store from `SavedLevel.Played`, overwrites one key through the case's `Write` delegate and only
 * then opens the level, so the loading code meets the bad value; it ends with a checkpoint to see
 * what is written back. The two facts work the other way round: they open a sound save, put NaN
 * into live objects, and then ask for a checkpoint or a world report. Every test disposes its own
 * level.
 */
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Fuzz;

/// <summary>
/// A saved value that is damaged (not finite, out of range, not a unit rotation, a vehicle or task that
/// does not exist) is refused where it is used: the level opens with the authored value instead, says so
/// in one warning naming the key, and nothing damaged reaches the physics or is written back.
/// </summary>
public class DamagedSaveTests
{
    private const float NaN = float.NaN;

    /// <summary>
    /// One case: the level to open, the key to overwrite and how to overwrite it. The key is handed
    /// to `Write` by the test, so the same text serves for the damage and for finding its warning.
    /// </summary>
    public sealed record Damage(string Name, int Level, string Key, Action<KeyValueStore, string> Write)
    {
        /// <summary>
        /// The generated text of a record would list every member, the delegate among them; the
        /// short name keeps a failing case readable.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Goes through `StoreCodec`, so the entry has the form of a real saved vector and only its
    /// numbers are bad.
    /// </summary>
    private static Action<KeyValueStore, string> Vector(float x, float y, float z) => (s, k) => new StoreCodec(s).SetVector(k, new Vector3(x, y, z));

    private static Action<KeyValueStore, string> Rotation(float x, float y, float z, float w) => (s, k) => new StoreCodec(s).SetRotation(k, new Quaternion(x, y, z, w));

    private static Action<KeyValueStore, string> Float(float v) => (s, k) => s.SetFloat(k, v);

    private static Action<KeyValueStore, string> Int(int v) => (s, k) => s.SetInt(k, v);

    private static Action<KeyValueStore, string> Text(string v) => (s, k) => s.SetString(k, v);

    /// <summary>
    /// In each case the level number must agree with the one ending the key, and the key must match
    /// the game's spelling exactly, as in "Current VehicleLevel 8". Being finite is not enough to
    /// be sound: 1e30, a position at 5000 and an all-zero rotation, which has no length to
    /// normalise by, are all cases. The last four store a value of another type than the key is
    /// meant to hold.
    /// </summary>
    public static readonly TheoryData<Damage> Damages = new()
    {
        new("truck position NaN", 8, "Position - Small Truck - Level 8", Vector(NaN, NaN, NaN)),
        new("truck position one NaN", 8, "Position - Small Truck - Level 8", Vector(10f, NaN, 20f)),
        new("truck position 1e30", 8, "Position - Small Truck - Level 8", Vector(1e30f, 0f, 1e30f)),
        new("truck position far off the ground", 8, "Position - Small Truck - Level 8", Vector(5000f, 0f, 0f)),
        new("truck rotation NaN", 8, "Rotation - Small Truck - Level 8", Rotation(NaN, NaN, NaN, NaN)),
        new("truck rotation zero", 8, "Rotation - Small Truck - Level 8", Rotation(0f, 0f, 0f, 0f)),
        new("truck rotation 1e30", 8, "Rotation - Small Truck - Level 8", Rotation(1e30f, 0f, 0f, 1e30f)),
        new("loader front NaN", 9, "Position Front - Wheel Loader - Level 9", Vector(NaN, 0f, 0f)),
        new("loader back rotation zero", 9, "Rotation Back - Wheel Loader - Level 9", Rotation(0f, 0f, 0f, 0f)),
        new("cargo position NaN", 17, "Hookable Position - Pipes 1 - Level 17", Vector(NaN, NaN, NaN)),
        new("cargo rotation zero", 17, "Hookable Rotation - Pipes 1 - Level 17", Rotation(0f, 0f, 0f, 0f)),
        new("crane boom time NaN", 17, "Animation10 Time - Crane Truck - Level 17", Float(NaN)),
        new("crane cabin turn 1e30", 17, "Animation14 Time - Crane Truck - Level 17", Float(1e30f)),
        new("crane hook time -50", 17, "Animation12 Time - Crane Truck - Level 17", Float(-50f)),
        new("time of day NaN", 8, "timeofday", Float(NaN)),
        new("time of day infinite", 8, "timeofday", Float(float.PositiveInfinity)),
        new("pile fill NaN", 8, "Dump - Dump 1 - Level 8", Float(NaN)),
        new("pile fill -50", 8, "Dump - Dump 1 - Level 8", Float(-50f)),
        new("pile fill 1e30", 8, "Dump - Dump 1 - Level 8", Float(1e30f)),
        new("truck body -50", 8, "Dump - Small Truck Body - Level 8", Float(-50f)),
        new("truck body NaN", 8, "Dump - Small Truck Body - Level 8", Float(NaN)),
        new("vehicle 10", 8, "Current VehicleLevel 8", Int(10)),
        new("vehicle 999", 8, "Current VehicleLevel 8", Int(999)),
        new("vehicle int.MinValue", 8, "Current VehicleLevel 8", Int(int.MinValue)),
        new("vehicle absent from the level", 8, "Current VehicleLevel 8", Int(0)),
        new("task -5", 8, "Current Task Level 8", Int(-5)),
        new("task beyond the chain", 8, "Current Task Level 8", Int(999)),
        new("task int.MinValue", 8, "Current Task Level 8", Int(int.MinValue)),
        new("accepted task -7", 8, "Current Task Accepted Level 8", Int(-7)),
        new("accepted task beyond the current", 8, "Current Task Accepted Level 8", Int(2)),
        new("task saved as text", 8, "Current Task Level 8", Text("AAAA")),
        new("vehicle saved as a float", 8, "Current VehicleLevel 8", Float(3f)),
        new("pile fill saved as text", 8, "Dump - Dump 1 - Level 8", Text("50")),
        new("truck position saved as a number", 8, "Position - Small Truck - Level 8", Float(1f)),
    };

    [Fact]
    public void A_checkpoint_never_writes_a_pose_or_fill_that_is_not_a_number()
    {
        using var level = SavedLevel.Open(SavedLevel.Played(8), 8, seconds: 0.5f);
        var store = level.Runtime.Store;
        var codec = new StoreCodec(store);
        // Read before the damage, with a fallback of zero; the later read falls back to one. If
        // the key were missing, the two reads would differ and the comparison would fail, so
        // equality also proves that the key is stored.
        var saved = codec.GetVector("Position - Small Truck - Level 8", Vector3.Zero);
        level.Manager.spawnedVehicles[3].Transform.Position = new Vector3(NaN, 0f, 0f);
        level.Runtime.Scene.FindComponents<DumpController>().First(p => p.uniqueID == "Dump 1").dumpFill = NaN;

        level.Manager.savePositions();

        Assert.Equal(saved, codec.GetVector("Position - Small Truck - Level 8", Vector3.One));
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0f, store.GetFloat("Dump - Dump 1 - Level 8", -1f));
        Assert.Empty(SavedLevel.NonFiniteStored(store));
        // Two values were spoiled, one pose and one fill, and each is expected to give one
        // warning.
        Assert.Equal(2, level.Warnings.Count(w => w.Contains("keeps its saved value", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_world_report_is_written_even_when_a_pose_is_not_a_number()
    {
        // The crane's hook hangs from its boom: a boom time that is not a number put the hook nowhere, and
        // writing the report of that run threw, so the run failed after it had ended.
        Groundworks.Content.TransportReport.Register();
        using var level = SavedLevel.Open(SavedLevel.Played(17), 17, seconds: 0.5f);
        var hook = level.Runtime.Scene.FindComponent<CraneHookController>()!;
        hook.Transform.Position = new Vector3(NaN, 0f, NaN);
        // JSON has no NaN, and System.Text.Json throws by default when asked to write one, so a
        // raw NaN left in the report would fail here.
        string json = Groundworks.Content.WorldReport.Build(level.Runtime).ToJsonString();
        Assert.Contains("\"hooks\"", json);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_saved_value_falls_back_to_the_authored_one_with_one_warning(Damage damage)
    {
        var store = SavedLevel.Played(damage.Level);
        // Must come before the level is opened, because opening is what reads the key.
        damage.Write(store, damage.Key);

        using var level = SavedLevel.Open(store, damage.Level);

        Assert.Empty(level.Runtime.Log.Errors);
        Assert.Single(level.Warnings, w => w.Contains(damage.Key, StringComparison.Ordinal));
        Assert.Empty(level.NonFinitePoses());

        var gm = level.Manager;
        Assert.InRange(gm.currentVehicle, 0, GameManager.RosterSize - 1);
        // Being within the roster is not enough: the case that saves vehicle 0 is in range, yet
        // that vehicle is not in this level.
        Assert.False(gm.isAbsent(gm.currentVehicle), $"vehicle {gm.currentVehicle} is driven but not in the level");
        Assert.NotNull(gm.VControllerFront);
        int task = level.Tasks.currentTask, accepted = level.Tasks.currentTaskAccepted;
        // Both ends are inclusive, so the task may equal the count, one past the last index. The
        // accepted task runs from -1 up to the current one: a saved -7 breaks the lower bound.
        Assert.InRange(task, 0, level.Tasks.chain!.TaskCount);
        Assert.InRange(accepted, -1, task);

        var time = level.Runtime.Scene.FindComponent<LightingManager>()!.TimeOfDay;
        // NaN compares below every number here, so it fails the lower bound as surely as infinity
        // fails the upper one.
        Assert.InRange(time, 0f, 24f);
        foreach (var pile in level.Runtime.Scene.FindComponents<DumpController>())
            Assert.InRange(pile.dumpFill, 0f, 100f);

        // A checkpoint writes back only sound values, and the damaged key holds one again.
        gm.savePositions();
        level.Runtime.Store.Commit();
        Assert.Empty(SavedLevel.NonFiniteStored(level.Runtime.Store));
        // Applies only where the key now holds an int. "Current VehicleLevel 8" contains
        // "Vehicle", so its value must lie from -1 to below the roster size; a task key may reach
        // the task count itself. A -5 left in place would fail.
        if (level.Runtime.Store.TryGetValue(damage.Key, out var now) && now is int n)
            Assert.True(damage.Key.Contains("Vehicle") ? n >= -1 && n < GameManager.RosterSize : n >= -1 && n <= level.Tasks.chain!.TaskCount, $"{damage.Key} = {n}");
    }
}

using System.Globalization;
using System.Numerics;
using CsCheck;
using Groundworks.Engine;
using Groundworks.Game;
using Xunit.Abstractions;

namespace Groundworks.Tests.Fuzz;

/// <summary>
/// Random damage to the saved world state of a level, read through the codec and the level's loading: a
/// played save of a tutorial gets a few of its world-state keys (poses, pose times, pile fills and
/// materials, lowbed loads, the driven vehicle, the task pair, the time of day, the respawn chances)
/// overwritten with non-finite, huge, negative or out-of-range numbers, lists of the wrong length, text
/// that is no list at all, or a value of another type. The level then opens headless and runs: no
/// exception, nothing logged but the codec's own reports of unreadable lists, every pose finite, the
/// driven vehicle one of the level's, the task pair a place in the chain, and a checkpoint writes back only
/// finite values. GW_FUZZ_ITERATIONS sets how many damaged saves are tried (a few by default); a failure
/// prints the seed CsCheck needs to play it again (CsCheck_Seed, or GW_FUZZ_SEED).
/// </summary>
public class StoredValueFuzzTests(ITestOutputHelper output)
{
    private static readonly int[] Levels = { 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18 };

    // A played save per level, made once and copied for every damaged one.
    private static readonly Dictionary<int, KeyValueStore> PlayedSaves = new();

    internal static KeyValueStore PlayedCopy(int level)
    {
        KeyValueStore played;
        lock (PlayedSaves)
        {
            if (!PlayedSaves.TryGetValue(level, out played!))
                PlayedSaves[level] = played = SavedLevel.Played(level);
        }
        var copy = KeyValueStore.InMemory();
        foreach (var key in played.Keys)
        {
            if (!played.TryGetValue(key, out var value))
                continue;
            switch (value)
            {
                case int i: copy.SetInt(key, i); break;
                case float f: copy.SetFloat(key, f); break;
                case string s: copy.SetString(key, s); break;
            }
        }
        return copy;
    }

    /// <summary>The keys of a played save that the level's opening reads as its world state.</summary>
    public static string[] WorldStateKeys(KeyValueStore store, int level)
    {
        string name = "Level " + level.ToString(CultureInfo.InvariantCulture);
        var keys = store.Keys.Where(k => k.EndsWith(" - " + name, StringComparison.Ordinal)).ToList();
        keys.AddRange(new[]
        {
            "Current Vehicle" + name, "Current Task " + name, "Current Task Accepted " + name,
            "Stage Finished " + name, "timeofday", "Respawn Chances",
        });
        return keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();
    }

    /// <summary>
    /// The world-state keys of what is in the level: piles, cargo, the level's own keys and the vehicles
    /// that take part (those saved away from the origin), which the opening applies.
    /// </summary>
    public static string[] LiveKeys(KeyValueStore store, string[] keys)
    {
        var codec = new StoreCodec(store);
        var absent = store.Keys
            .Where(k => k.StartsWith("Position - ", StringComparison.Ordinal) && codec.GetVector(k, Vector3.Zero) == Vector3.Zero)
            .Select(k => " - " + k["Position - ".Length..])
            .ToList();
        return keys.Where(k => !absent.Any(a => k.EndsWith(a, StringComparison.Ordinal))).ToArray();
    }

    // Numbers a damaged file or a faulty build could leave: not numbers, infinities, huge, tiny, negative, ordinary.
    private static readonly Gen<float> DamagedFloat = Gen.Frequency(
        (3, Gen.OneOf(float.NaN, float.PositiveInfinity, float.NegativeInfinity)),
        (2, Gen.OneOf(1e30f, -1e30f, float.MaxValue, float.MinValue, 1e7f, -1e7f)),
        (2, Gen.OneOf(0f, -0f, float.Epsilon, -1f, -50f, 0.5f, 1f, 100f, 101f, 24f, 1e-30f)),
        (3, Gen.Float[-1e4f, 1e4f]),
        (1, Gen.Float));

    private static readonly Gen<int> DamagedInt = Gen.Frequency(
        (3, Gen.OneOf(int.MinValue, int.MaxValue, -1, -2, -5, 10, 11, 999, 1_000_000)),
        (3, Gen.Int[-3, 25]),
        (1, Gen.Int));

    /// <summary>One kind of damage to one key.</summary>
    public sealed record Damage(string Kind, float[] Floats, int Int, string Text)
    {
        public void Apply(KeyValueStore store, string key)
        {
            var codec = new StoreCodec(store);
            switch (Kind)
            {
                case "float": store.SetFloat(key, Floats[0]); break;
                case "int": store.SetInt(key, Int); break;
                case "list": codec.SetFloatArray(key, Floats); break;
                case "text": store.SetString(key, Text); break;
                case "delete": store.DeleteKey(key); break;
            }
        }

        public override string ToString() => Kind switch
        {
            "float" => "float " + Floats[0].ToString("R", CultureInfo.InvariantCulture),
            "int" => "int " + Int.ToString(CultureInfo.InvariantCulture),
            "list" => "list [" + string.Join(", ", Floats.Select(f => f.ToString("R", CultureInfo.InvariantCulture))) + "]",
            "text" => "text \"" + Text + "\"",
            _ => Kind,
        };
    }

    private static readonly Gen<Damage> DamageGen = Gen.Frequency(
        (3, DamagedFloat.Select(f => new Damage("float", new[] { f }, 0, ""))),
        (3, DamagedInt.Select(i => new Damage("int", Array.Empty<float>(), i, ""))),
        (4, DamagedFloat.Array[0, 6].Select(a => new Damage("list", a, 0, ""))),
        (2, Gen.OneOf("", "AAAA", "not base64!", "AQAAAAA=", "Aw==|", "AwQ=|Dirt", "BQAAgD8=", "Dirt", "Sand", "\u00ff\u0000|x")
            .Select(t => new Damage("text", Array.Empty<float>(), 0, t))),
        (1, Gen.Const(new Damage("delete", Array.Empty<float>(), 0, ""))));

    internal static readonly Gen<(int Level, (int Pick, Damage Damage)[] Damages)> SaveGen =
        Gen.Select(Gen.OneOf(Levels), Gen.Select(Gen.Int[0, int.MaxValue], DamageGen).Array[1, 6]);

    private static int Iterations() =>
        int.TryParse(Environment.GetEnvironmentVariable("GW_FUZZ_ITERATIONS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 12;

    [Fact]
    public void A_randomly_damaged_save_opens_and_runs_with_finite_poses_and_writes_back_only_finite_values()
    {
        SaveGen.Sample(
            save => Check(save.Level, save.Damages),
            writeLine: output.WriteLine,
            seed: Environment.GetEnvironmentVariable("GW_FUZZ_SEED"),
            iter: Iterations(),
            threads: 1,
            print: save => $"Level {save.Level}: " + string.Join("; ", save.Damages.Select(d => $"key #{d.Pick} ← {d.Damage}")));
    }

    // The codec's own reports of a list it cannot read are what a damaged save should produce; anything
    // else logged as an error (a behaviour that threw, a routine that failed) is a fault.
    private static bool CodecReport(string line) =>
        line.StartsWith("Corrupt preference file for ", StringComparison.Ordinal)
        || line.EndsWith(" is not a Float array", StringComparison.Ordinal)
        || line.EndsWith(" is not a string array", StringComparison.Ordinal);

    private static void Check(int number, (int Pick, Damage Damage)[] damages)
    {
        var store = PlayedCopy(number);
        var keys = WorldStateKeys(store, number);
        var live = LiveKeys(store, keys);
        var damaged = new List<string>();
        foreach (var (pick, damage) in damages)
        {
            // Two picks in three hit what the level applies; the rest any key, absent vehicles' included.
            var from = pick % 3 == 0 ? keys : live;
            string key = from[pick / 3 % from.Length];
            damage.Apply(store, key);
            damaged.Add($"{key} ← {damage}");
        }
        string what = $"Level {number}: " + string.Join("; ", damaged);
        var left = SavedLevel.NonFiniteStored(store).ToDictionary(k => k, k => Stored(store, k));

        using var level = SavedLevel.Open(store, number, seconds: 2f);
        var errors = level.Runtime.Log.Errors.Where(e => !CodecReport(e)).ToList();
        Assert.True(errors.Count == 0, $"{what}: {string.Join(" | ", errors)}");
        var bad = level.NonFinitePoses();
        Assert.True(bad.Count == 0, $"{what}: not finite: {string.Join(", ", bad)}");

        var gm = level.Manager;
        Assert.True(gm.currentVehicle >= 0 && gm.currentVehicle < GameManager.RosterSize && gm.takesPart(gm.currentVehicle),
            $"{what}: drives vehicle {gm.currentVehicle}");
        var front = gm.VControllerFront;
        Assert.True(front != null, $"{what}: no machine is driven");
        Assert.True(gm.worldBoundary!.Contains(front!.Transform.Position), $"{what}: the driven machine is at {front.Transform.Position}");
        var chain = level.Tasks.chain!;
        Assert.True(level.Tasks.currentTask >= 0 && level.Tasks.currentTask <= chain.TaskCount
                    && level.Tasks.currentTaskAccepted >= -1 && level.Tasks.currentTaskAccepted <= level.Tasks.currentTask,
            $"{what}: task {level.Tasks.currentTask}, accepted {level.Tasks.currentTaskAccepted}");
        foreach (var pile in level.Runtime.Scene.FindComponents<DumpController>())
            Assert.True(pile.dumpFill >= 0f && pile.dumpFill <= 100f, $"{what}: pile {pile.uniqueID} holds {pile.dumpFill}");
        float time = level.Runtime.Scene.FindComponent<LightingManager>()!.TimeOfDay;
        Assert.True(time >= 0f && time <= 24f, $"{what}: time of day {time}");

        // What the game writes is finite; a damaged value it never reads (a float where it keeps an integer)
        // may stay as the damage left it.
        gm.savePositions();
        var written = SavedLevel.NonFiniteStored(level.Runtime.Store)
            .Where(k => !left.TryGetValue(k, out var before) || !Equals(before, Stored(level.Runtime.Store, k))).ToList();
        Assert.True(written.Count == 0, $"{what}: not finite in the store: {string.Join(", ", written)}");
    }

    private static object? Stored(KeyValueStore store, string key) =>
        store.TryGetValue(key, out var v) ? v is float f ? BitConverter.SingleToInt32Bits(f) : v : null;
}

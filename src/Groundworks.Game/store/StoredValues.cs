using System.Globalization;
using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// Reads the saved values a level restores and checks each one where it is used: a number must be finite
/// and in its range, a position inside the world, a rotation a unit quaternion (it is normalised), an id
/// one that exists, and each of the type it is saved as. A value that fails keeps the authored one
/// instead, and one warning names the key and what it held; the damaged key is deleted, so it never
/// reaches the physics, the animation or a later opening. An absent key is the authored value, without a
/// word.
/// </summary>
public sealed class StoredValues
{
    /// <summary>Largest distance from the origin a saved position may lie at in a scene without a world boundary, metres.</summary>
    public const float FarLimit = 10_000f;

    /// <summary>How far the squared length of a saved rotation may be from 1 and still count as a rotation.</summary>
    public const float UnitTolerance = 0.01f;

    private readonly KeyValueStore _store;
    private readonly StoreCodec _codec;
    private readonly Log _log;

    public StoredValues(KeyValueStore store, Log log)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        _store = store;
        _codec = new StoreCodec(store);
        _log = log;
    }

    /// <summary>The saved position under <paramref name="key"/> when it lies inside <paramref name="world"/> (or near the origin without one).</summary>
    public Vector3 Position(string key, Vector3 authored, WorldBoundary? world)
    {
        if (!_store.TryGetValue(key, out var raw))
            return authored;
        if (raw is not string)
            return Refuse(key, "is not a position", authored);
        var values = _codec.GetFloatArray(key);
        if (values.Length < 3)
            return Refuse(key, "is not a position", authored);
        var p = new Vector3(values[0], values[1], values[2]);
        if (!IsFinite(p))
            return Refuse(key, "is not finite: " + Show(p), authored);
        bool inside = world != null ? world.Contains(p) : MathF.Abs(p.X) <= FarLimit && MathF.Abs(p.Y) <= FarLimit && MathF.Abs(p.Z) <= FarLimit;
        return inside ? p : Refuse(key, "lies outside the world: " + Show(p), authored);
    }

    /// <summary>The saved rotation under <paramref name="key"/>, normalised, when it is one.</summary>
    public Quaternion Rotation(string key, Quaternion authored)
    {
        if (!_store.TryGetValue(key, out var raw))
            return authored;
        if (raw is not string)
            return Refuse(key, "is not a rotation", authored);
        var values = _codec.GetFloatArray(key);
        if (values.Length < 4)
            return Refuse(key, "is not a rotation", authored);
        var q = new Quaternion(values[0], values[1], values[2], values[3]);
        if (!IsFinite(q))
            return Refuse(key, "is not finite: " + Show(q), authored);
        float lengthSquared = q.LengthSquared();
        if (!(MathF.Abs(lengthSquared - 1f) <= UnitTolerance))
            return Refuse(key, "is not a unit rotation: " + Show(q), authored);
        return Quaternion.Normalize(q);
    }

    /// <summary>The saved float under <paramref name="key"/> when it is finite and within <paramref name="min"/> to <paramref name="max"/>.</summary>
    public float Float(string key, float authored, float min, float max)
    {
        if (!_store.TryGetValue(key, out var raw))
            return authored;
        if (raw is not float v)
            return Refuse(key, "is not a number", authored);
        if (!float.IsFinite(v))
            return Refuse(key, "is not finite: " + Show(v), authored);
        return v >= min && v <= max ? v : Refuse(key, $"is outside {Show(min)} to {Show(max)}: {Show(v)}", authored);
    }

    /// <summary>The saved integer under <paramref name="key"/> when it is within <paramref name="min"/> to <paramref name="max"/>.</summary>
    public int Int(string key, int authored, int min, int max)
    {
        if (!_store.TryGetValue(key, out var raw))
            return authored;
        if (raw is not int v)
            return Refuse(key, "is not an integer", authored);
        return v >= min && v <= max ? v : Refuse(key, $"is outside {min} to {max}: {v}", authored);
    }

    /// <summary>
    /// Says that the value under <paramref name="key"/> is refused, deletes it (an absent key reads as the
    /// authored value, so the warning is said once, not at every opening, and the next save writes a sound
    /// value) and returns the value used instead.
    /// </summary>
    public T Refuse<T>(string key, string why, T used)
    {
        _log.Warning($"The saved \"{key}\" {why}; the level's own value {ShowAny(used)} is used instead.");
        _store.DeleteKey(key);
        return used;
    }


    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private static string Show(float v) => v.ToString("G6", CultureInfo.InvariantCulture);

    private static string Show(Vector3 v) => $"({Show(v.X)}, {Show(v.Y)}, {Show(v.Z)})";

    private static string Show(Quaternion q) => $"({Show(q.X)}, {Show(q.Y)}, {Show(q.Z)}, {Show(q.W)})";

    private static string ShowAny<T>(T value) => value switch
    {
        float f => Show(f),
        Vector3 v => Show(v),
        Quaternion q => Show(q),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value?.ToString() ?? "",
    };
}

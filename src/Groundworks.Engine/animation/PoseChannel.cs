using System.Numerics;

namespace Groundworks.Engine;

/// <summary>
/// One channel of a pose clip: the local placement of a named part at given points of the clip's
/// parameter (0..1), blended linearly (rotations spherically) between them.
/// </summary>
public sealed class PoseChannel
{
    public PoseChannel(string part, params PoseKey[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException($"Pose channel for '{part}' has no keys.", nameof(keys));
        Part = part;
        Keys = keys.OrderBy(k => k.At).ToArray();
    }

    /// <summary>Name (or '/'-separated path) of the part below the animator's object.</summary>
    public string Part { get; }

    public PoseKey[] Keys { get; }

    /// <summary>Only these parts of the placement are written (parts keep their own values otherwise).</summary>
    public PoseFields Fields { get; init; } = PoseFields.Position | PoseFields.Rotation;

    internal void Evaluate(float t, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var keys = Keys;
        if (t <= keys[0].At || keys.Length == 1)
        {
            position = keys[0].Position; rotation = keys[0].Rotation; scale = keys[0].Scale;
            return;
        }
        if (t >= keys[^1].At)
        {
            position = keys[^1].Position; rotation = keys[^1].Rotation; scale = keys[^1].Scale;
            return;
        }
        int i = 1;
        while (keys[i].At < t)
            i++;
        var a = keys[i - 1];
        var b = keys[i];
        float f = (t - a.At) / (b.At - a.At);
        position = Vector3.Lerp(a.Position, b.Position, f);
        rotation = Quaternion.Slerp(a.Rotation, b.Rotation, f);
        scale = Vector3.Lerp(a.Scale, b.Scale, f);
    }
}

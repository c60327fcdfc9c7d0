using System.Numerics;

namespace Groundworks.Engine;

/// <summary>A part's local placement at point <see cref="At"/> (0..1) of a clip.</summary>
public readonly record struct PoseKey(float At, Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    public PoseKey(float at, Vector3 position, Quaternion rotation) : this(at, position, rotation, Vector3.One)
    {
    }

    /// <summary>A key with the rotation given as Euler angles in degrees.</summary>
    public static PoseKey Euler(float at, Vector3 position, Vector3 eulerDegrees) =>
        new(at, position, MathUtil.FromEulerDegrees(eulerDegrees));
}

using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Content;

/// <summary>
/// A hydraulic ram between two moving parts: its object (the barrel, pinned at its origin, running along
/// its local +Z) turns to point at <see cref="Target"/> (the pin of the rod's eye) and slides
/// <see cref="Rod"/> out to reach it. It runs after the animators have posed the machine, so a ram follows
/// any pose of its two parts, whichever clips moved them.
/// </summary>
public sealed class HydraulicRam : Behaviour
{
    /// <summary>The pin the rod's eye is fixed to, on the other part.</summary>
    public SceneObject? Target;

    /// <summary>The rod: a child of the barrel whose origin is the rod's eye; its mesh runs back along −Z.</summary>
    public SceneObject? Rod;

    /// <summary>Telescopic stages between the barrel and the rod (tipper hoists), each sliding an equal share.</summary>
    public SceneObject[] Stages = Array.Empty<SceneObject>();

    /// <summary>Length of the barrel from its pin, where the first stage leaves it.</summary>
    public float BarrelLength;

    public override void LateUpdate() => Aim();

    /// <summary>Points the barrel at the target pin and places the rod's eye on it.</summary>
    public void Aim()
    {
        if (Target == null)
            return;
        var parent = SceneObject.Parent;
        var target = parent != null ? parent.Transform.InverseTransformPoint(Target.Transform.Position) : Target.Transform.Position;
        var dir = target - Transform.LocalPosition;
        float length = dir.Length();
        if (length < 1e-5f)
            return;
        dir /= length;
        var up = Vector3.Cross(dir, Vector3.UnitX);
        if (up.LengthSquared() < 1e-6f)
            up = Vector3.UnitY;
        Transform.LocalRotation = MathUtil.LookRotation(dir, up);
        if (Rod != null)
            Rod.Transform.LocalPosition = new Vector3(0, 0, length);
        for (int i = 0; i < Stages.Length; i++)
        {
            float f = (i + 1) / (float)(Stages.Length + 1);
            Stages[i].Transform.LocalPosition = new Vector3(0, 0, BarrelLength + (length - BarrelLength) * f);
        }
    }
}

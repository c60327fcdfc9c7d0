using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Groundworks.Engine;

/// <summary>A capsule along the local Y axis: <see cref="Height"/> is the full height including both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;

    public float Height = 2f;

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        float r = Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        float h = Height * MathF.Abs(scale.Y);
        if (r <= 0)
            return null;
        return new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
    }
}

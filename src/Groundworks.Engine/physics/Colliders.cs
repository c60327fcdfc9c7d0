using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Groundworks.Engine;

/// <summary>A box of <see cref="Size"/> (full extents, local axes) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(Size * scale);
        if (s.X <= 0 || s.Y <= 0 || s.Z <= 0)
            return null;
        return new BoxShape(s);
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>, scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        float r = Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return r > 0 ? new SphereShape(r) : null;
    }
}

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

/// <summary>
/// A triangle mesh (terrain, ramps, buildings). Static only: it is ignored, with a warning, on an
/// object that moves with a rigidbody. Triangles wind counter-clockwise seen from the solid side's outside.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh;

    internal override RigidBodyShape? CreateShape(Vector3 scale) => null;
}

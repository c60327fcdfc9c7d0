using System.Numerics;

namespace Groundworks.Engine;

/// <summary>
/// A collision shape on a scene object. A trigger collider detects overlaps (enter, stay, exit) instead
/// of colliding. The physics world gives colliders their bodies.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Detects overlaps instead of colliding.</summary>
    public bool IsTrigger;

    /// <summary>Offset of the shape's centre from the object's origin, in local coordinates.</summary>
    public Vector3 Center;

    /// <summary>Friction coefficient of the surface.</summary>
    public float Friction = 0.8f;

    public string Label => SceneObject.Label;

    public int Layer => SceneObject.Layer;
}

/// <summary>What a collision callback is told about the other side of the contact.</summary>
public sealed class Collision
{
    public Collider Collider = null!;

    public SceneObject SceneObject => Collider.SceneObject;

    public int Layer => Collider.SceneObject.Layer;

    public Vector3 Point;

    public Vector3 Normal;

    public Vector3 RelativeVelocity;
}

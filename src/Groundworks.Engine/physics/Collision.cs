using System.Numerics;

namespace Groundworks.Engine;

/// <summary>What a collision callback is told about the other side of the contact. Valid during the callback only: the world reuses it.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider = null!;

    public SceneObject SceneObject => Collider.SceneObject;

    public int Layer => Collider.SceneObject.Layer;

    /// <summary>The other collider's rigidbody, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>A contact point in world space.</summary>
    public Vector3 Point;

    /// <summary>Contact normal in world space, pointing from the other collider towards the receiver.</summary>
    public Vector3 Normal;

    /// <summary>Velocity of the receiver relative to the other side at the contact point.</summary>
    public Vector3 RelativeVelocity;
}

using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Groundworks.Engine;

/// <summary>What a ray or sweep hit.</summary>
public struct RaycastHit
{
    /// <summary>The point hit, world space (for a sphere sweep: the touching point on the collider).</summary>
    public Vector3 Point;

    /// <summary>Surface normal at the hit, facing back towards the query.</summary>
    public Vector3 Normal;

    /// <summary>Distance travelled along the direction to the hit.</summary>
    public float Distance;

    /// <summary>The collider hit (set whenever the query returned true).</summary>
    public Collider Collider;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public readonly SceneObject? SceneObject => Collider?.SceneObject;
}

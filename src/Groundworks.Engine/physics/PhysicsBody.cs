using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Groundworks.Engine;

/// <summary>
/// One body of the physics world: the solver's body, and what it stands for — a <see cref="Rigidbody"/>
/// with its colliders, or one static collider.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(JRigidBody body, Rigidbody? rigidbody, Collider? staticCollider)
    {
        Body = body;
        Rigidbody = rigidbody;
        StaticCollider = staticCollider;
        body.Tag = this;
    }

    public readonly JRigidBody Body;

    /// <summary>The component this body simulates; null for a static collider's body.</summary>
    public readonly Rigidbody? Rigidbody;

    /// <summary>The single collider of a static body.</summary>
    public readonly Collider? StaticCollider;

    /// <summary>Bodies joined to this one by a joint: they never collide with it, and wheel rays pass through them.</summary>
    public readonly List<PhysicsBody> Partners = new();

    /// <summary>Transform pose of the object as the world last wrote or read it, to notice moves made by game code.</summary>
    public Vector3 LastPosition;

    public Quaternion LastRotation = Quaternion.Identity;

    /// <summary>Velocities at the start of the last step, so a new contact can tell how hard the bodies met.</summary>
    public Vector3 VelocityBefore;

    public Vector3 AngularVelocityBefore;

    /// <summary>True while the body is part of the world.</summary>
    public bool Alive = true;

    public bool IsPartner(PhysicsBody other)
    {
        var p = Partners;
        for (int i = 0; i < p.Count; i++)
            if (p[i] == other)
                return true;
        return false;
    }

    /// <summary>The object whose behaviours hear about this body's contacts.</summary>
    public SceneObject Owner => Rigidbody != null ? Rigidbody.SceneObject : StaticCollider!.SceneObject;
}

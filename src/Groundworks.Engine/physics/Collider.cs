using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Groundworks.Engine;

/// <summary>
/// A collision shape on a scene object. A trigger collider detects overlaps (enter, stay, exit) instead
/// of colliding. The physics world gives colliders their bodies: a collider moves with the nearest
/// <see cref="Rigidbody"/> on its object or an ancestor; without one it is static.
/// Shape fields (size, centre, trigger flag) are read when the collider joins the world; change them
/// while it is disabled, or disable and enable it again, to rebuild the shape.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Detects overlaps instead of colliding.</summary>
    public bool IsTrigger;

    /// <summary>
    /// For a trigger: when set, it pairs only with colliders whose object carries this label (and another
    /// trigger that senses one label pairs with it only if it carries that one): no event is sent either way
    /// for the others, and the trigger pass never tests them, so a large sensing volume costs only what it
    /// looks for.
    /// </summary>
    public string? SensedLabel;

    /// <summary>Offset of the shape's centre from the object's origin, in local coordinates.</summary>
    public Vector3 Center;

    /// <summary>Friction coefficient of the surface (a body with several colliders uses the first solid one's).</summary>
    public float Friction = 0.8f;

    public string Label => SceneObject.Label;

    public int Layer => SceneObject.Layer;

    /// <summary>The rigidbody this collider moves with; null for a static collider or one not in the world.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Rigidbody;

    /// <summary>Number given by the physics world, stable for the collider's life; orders event pairs.</summary>
    internal int Id;

    internal PhysicsWorld? World;

    /// <summary>The body holding this collider's shapes now, or null when it is not in the world.</summary>
    internal PhysicsBody? Body;

    /// <summary>The shapes made for this collider (one for primitives, one per triangle for meshes).</summary>
    internal List<RigidBodyShape> Shapes = new();

    /// <summary>Active and enabled when the world last brought its bodies up to date.</summary>
    internal bool WasActive;

    /// <summary>The rigidbody the world assigned the collider to during the last update of its bodies.</summary>
    internal Rigidbody? PendingOwner;

    /// <summary>Pose of the shape relative to its body when it was made, to notice animated child colliders.</summary>
    internal Vector3 ShapeLocalPosition;

    internal Quaternion ShapeLocalRotation = Quaternion.Identity;

    /// <summary>True when the collider sits on a descendant of its rigidbody's object, so it can move relative to it.</summary>
    internal bool OnChildObject;

    /// <summary>Makes the convex shape in the collider's own frame, scaled by the object's world scale.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale);

    internal override void OnWoken() => PhysicsWorld.Of(Scene!).Register(this);

    internal override void ResetRuntimeState()
    {
        Id = 0;
        World = null;
        Body = null;
        Shapes = new List<RigidBodyShape>();
        WasActive = false;
        PendingOwner = null;
    }
}

using System.Numerics;
using Jitter2.LinearMath;

namespace Groundworks.Engine;

/// <summary>
/// A joint between the rigidbody of this object (the nearest one on it or an ancestor) and
/// <see cref="ConnectedBody"/>, at <see cref="Anchor"/> in this object's local coordinates. Made when both
/// bodies are in the world, from their poses at that moment; jointed bodies never collide with each other.
/// The joint holds its attachment points in each body's frame, so teleporting both bodies together keeps it.
/// </summary>
public abstract class PhysicsJoint : Component
{
    public Rigidbody? ConnectedBody;

    /// <summary>Joint point in this object's local coordinates.</summary>
    public Vector3 Anchor;

    /// <summary>True while the joint acts in the solver.</summary>
    public bool IsBuilt => BuiltOwn != null;

    internal PhysicsWorld? World;

    internal bool WasActive;

    internal PhysicsBody? BuiltOwn;

    internal PhysicsBody? BuiltOther;

    internal void Build(PhysicsWorld world, PhysicsBody own, PhysicsBody other)
    {
        var anchor = Transform.TransformPoint(Anchor);
        var axis = Transform.Up;
        Create(world, own, other, anchor, axis);
        BuiltOwn = own;
        BuiltOther = other;
        own.Partners.Add(other);
        other.Partners.Add(own);
    }

    internal void Unbuild()
    {
        if (BuiltOwn == null || BuiltOther == null)
            return;
        if (BuiltOwn.Alive && BuiltOther.Alive)
            Remove();
        BuiltOwn.Partners.Remove(BuiltOther);
        BuiltOther.Partners.Remove(BuiltOwn);
        BuiltOwn = null;
        BuiltOther = null;
        Forget();
    }

    /// <summary>Makes the solver's constraints, with the joint point and this object's up axis in world space.</summary>
    private protected abstract void Create(PhysicsWorld world, PhysicsBody own, PhysicsBody other, Vector3 anchor, Vector3 axis);

    /// <summary>Takes the constraints out of the solver.</summary>
    private protected abstract void Remove();

    /// <summary>Drops references to the solver's constraints.</summary>
    private protected abstract void Forget();

    /// <summary>Updates drive targets before each step.</summary>
    internal virtual void BeforeStep()
    {
    }

    internal override void OnWoken() => PhysicsWorld.Of(Scene!).Register(this);

    internal override void ResetRuntimeState()
    {
        World = null;
        WasActive = false;
        BuiltOwn = null;
        BuiltOther = null;
        Forget();
    }
}

using System.Numerics;
using Jitter2.LinearMath;
using JMotionType = Jitter2.Dynamics.MotionType;

namespace Groundworks.Engine;

/// <summary>
/// A simulated body. Colliders on its object and on descendants without their own rigidbody make its
/// shape. A dynamic body writes its pose to the transform after every physics step; a kinematic body
/// follows its transform before every step; moving a dynamic body's transform from game code teleports it
/// (keeping its velocity). The body's pose is the object's origin; <see cref="CenterOfMass"/> sets where
/// its mass sits. Disabling the component, or deactivating its object, takes the body and its colliders
/// out of the world.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private MotionType _motionType = MotionType.Dynamic;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private float _linearDamping;
    private float _angularDamping = 0.3f;
    private Vector3 _centerOfMass;
    private bool _useGravity = true;
    private bool _continuousCollision;

    /// <summary>Mass in kilograms.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive and finite.");
            _mass = value;
            if (Body != null)
                World!.UpdateMass(this);
        }
    }

    /// <summary>Dynamic, kinematic or static; can change at run time. Becoming kinematic or static stops the body.</summary>
    public MotionType MotionType
    {
        get => _motionType;
        set
        {
            if (_motionType == value)
                return;
            _motionType = value;
            if (value != MotionType.Dynamic)
            {
                _velocity = default;
                _angularVelocity = default;
            }
            if (Body != null)
                World!.ApplyMotionType(this);
        }
    }

    /// <summary>Shorthand for <see cref="MotionType"/> Kinematic (true) or Dynamic (false).</summary>
    public bool IsKinematic
    {
        get => _motionType == MotionType.Kinematic;
        set => MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
    }

    /// <summary>Linear velocity of the centre of mass, m/s, world space.</summary>
    public Vector3 Velocity
    {
        get
        {
            var b = Body;
            return b != null ? (Vector3)b.Body.Velocity : _velocity;
        }
        set
        {
            if (_motionType == MotionType.Static)
                return;
            _velocity = value;
            var b = Body;
            if (b != null)
                b.Body.Velocity = value;
        }
    }

    /// <summary>Angular velocity, rad/s, world space.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            var b = Body;
            return b != null ? (Vector3)b.Body.AngularVelocity : _angularVelocity;
        }
        set
        {
            if (_motionType == MotionType.Static)
                return;
            _angularVelocity = value;
            var b = Body;
            if (b != null)
                b.Body.AngularVelocity = value;
        }
    }

    /// <summary>Linear velocity lost per second as a rate (0 = none; 1 loses about 63 % in a second).</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = MathF.Max(0f, value);
            if (Body != null)
                World!.ApplyDamping(this);
        }
    }

    /// <summary>Angular velocity lost per second as a rate.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = MathF.Max(0f, value);
            if (Body != null)
                World!.ApplyDamping(this);
        }
    }

    /// <summary>Centre of mass in the object's local coordinates (default its origin). Inertia comes from the solid colliders about this point.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (_centerOfMass == value)
                return;
            _centerOfMass = value;
            World?.MarkDirty();
            if (Body != null)
                World!.Rebuild(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null)
                Body.Body.AffectedByGravity = value;
        }
    }

    /// <summary>Sweeps fast motion so thin or small bodies do not pass through others (costs more).</summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set
        {
            _continuousCollision = value;
            if (Body != null)
                Body.Body.EnableCcd = value;
        }
    }

    /// <summary>World position of the body (the object's origin) as the solver has it.</summary>
    public Vector3 Position
    {
        get
        {
            var b = Body;
            if (b == null)
                return Transform.Position;
            Quaternion q = b.Body.Orientation;
            return (Vector3)b.Body.Position - Vector3.Transform(_centerOfMass, q);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var b = Body;
            return b != null ? (Quaternion)b.Body.Orientation : Transform.Rotation;
        }
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            var b = Body;
            return b != null ? (Vector3)b.Body.Position : Transform.TransformPoint(_centerOfMass);
        }
    }

    /// <summary>True while the body is part of the physics world (its object active, the component enabled).</summary>
    public bool IsSimulated => Body != null;

    /// <summary>
    /// Puts the body exactly at <paramref name="position"/> and <paramref name="rotation"/> (of the object's
    /// origin) with zero velocity, and moves the transform there too. Joints keep their attachment points,
    /// so teleport jointed bodies together.
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        _velocity = default;
        _angularVelocity = default;
        var t = Transform;
        t.Position = position;
        t.Rotation = rotation;
        World?.FlushIfIdle();
        var b = Body;
        if (b == null)
            return;
        b.Body.Position = position + Vector3.Transform(_centerOfMass, rotation);
        b.Body.Orientation = rotation;
        if (_motionType != MotionType.Static)
        {
            b.Body.Velocity = JVector.Zero;
            b.Body.AngularVelocity = JVector.Zero;
        }
        b.LastPosition = t.Position;
        b.LastRotation = t.Rotation;
        ForceAccumulator = default;
        TorqueAccumulator = default;
    }

    /// <summary>Adds a force (N) at the centre of mass for the next physics step.</summary>
    public void AddForce(Vector3 force)
    {
        if (_motionType != MotionType.Dynamic)
            return;
        ForceAccumulator += force;
        World?.QueueForces(this);
    }

    /// <summary>Adds a force (N) at a world point for the next physics step (it also turns the body).</summary>
    public void AddForce(Vector3 force, Vector3 worldPoint)
    {
        if (_motionType != MotionType.Dynamic)
            return;
        ForceAccumulator += force;
        TorqueAccumulator += Vector3.Cross(worldPoint - WorldCenterOfMass, force);
        World?.QueueForces(this);
    }

    /// <summary>Adds a torque (N·m, world axis) for the next physics step.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (_motionType != MotionType.Dynamic)
            return;
        TorqueAccumulator += torque;
        World?.QueueForces(this);
    }

    /// <summary>Changes the velocity at once by an impulse (N·s) at the centre of mass.</summary>
    public void ApplyImpulse(Vector3 impulse)
    {
        if (_motionType != MotionType.Dynamic)
            return;
        World?.FlushIfIdle();
        var b = Body;
        if (b == null)
        {
            _velocity += impulse / _mass;
            return;
        }
        JVector j = impulse;
        b.Body.ApplyImpulse(in j, true);
    }

    /// <summary>Changes the velocity at once by an impulse (N·s) at a world point.</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        if (_motionType != MotionType.Dynamic)
            return;
        World?.FlushIfIdle();
        var b = Body;
        if (b == null)
        {
            _velocity += impulse / _mass;
            return;
        }
        JVector j = impulse;
        JVector p = worldPoint;
        b.Body.ApplyImpulse(in j, in p, true);
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 PointVelocity(Vector3 worldPoint)
    {
        var b = Body;
        if (b == null)
            return _velocity + Vector3.Cross(_angularVelocity, worldPoint - Transform.TransformPoint(_centerOfMass));
        return (Vector3)b.Body.Velocity + Vector3.Cross(b.Body.AngularVelocity, worldPoint - (Vector3)b.Body.Position);
    }

    internal PhysicsWorld? World;

    internal PhysicsBody? Body;

    internal int Id;

    internal bool WasActive;

    internal bool ShapesDirty;

    internal bool ForcesQueued;

    internal Vector3 ForceAccumulator;

    internal Vector3 TorqueAccumulator;

    /// <summary>Colliders the world assigned to this body during its last update.</summary>
    internal List<Collider> PendingColliders = new();

    /// <summary>Colliders whose shapes the body holds now.</summary>
    internal List<Collider> Colliders = new();

    /// <summary>Colliders on descendant objects, whose pose relative to the body is checked every step.</summary>
    internal List<Collider> ChildColliders = new();

    internal bool MeshWarningGiven;

    /// <summary>Velocity to start with when the body joins the world.</summary>
    internal Vector3 InitialVelocity => _velocity;

    internal Vector3 InitialAngularVelocity => _angularVelocity;

    internal override void OnWoken() => PhysicsWorld.Of(Scene!).Register(this);

    internal override void ResetRuntimeState()
    {
        World = null;
        Body = null;
        Id = 0;
        WasActive = false;
        ShapesDirty = false;
        ForcesQueued = false;
        ForceAccumulator = default;
        TorqueAccumulator = default;
        PendingColliders = new List<Collider>();
        Colliders = new List<Collider>();
        ChildColliders = new List<Collider>();
        MeshWarningGiven = false;
    }

    internal static JMotionType ToSolver(MotionType m) => m switch
    {
        MotionType.Kinematic => JMotionType.Kinematic,
        MotionType.Static => JMotionType.Static,
        _ => JMotionType.Dynamic,
    };
}

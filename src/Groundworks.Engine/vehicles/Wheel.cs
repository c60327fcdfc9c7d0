using System.Numerics;

namespace Groundworks.Engine;

/// <summary>
/// One wheel (or road wheel of a track) of a <see cref="VehicleController"/>: a ray from the top of its
/// suspension straight down the vehicle's up axis, a spring-damper, and a tyre contact.
/// </summary>
public sealed class Wheel
{
    /// <summary>Top of the suspension in the local coordinates of the vehicle's rigidbody object.</summary>
    public Vector3 Position;

    public float Radius = 0.5f;

    /// <summary>Suspension length with no load, from the top to the wheel centre, m.</summary>
    public float RestLength = 0.6f;

    /// <summary>Turns with the steering (wheels behind the centre of mass steer the other way).</summary>
    public bool Steers;

    /// <summary>Receives the engine's drive.</summary>
    public bool Driven;

    /// <summary>Held by the handbrake.</summary>
    public bool Handbrake;

    /// <summary>Optional wheel model: placed at the wheel centre, spun, steered and moved with the suspension.</summary>
    public SceneObject? Visual;

    /// <summary>Touching the ground in the last substep.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>Spin about the axle, rad/s; positive rolls forward.</summary>
    public float AngularVelocity { get; internal set; }

    /// <summary>Current suspension length, top to wheel centre, m.</summary>
    public float SuspensionLength { get; internal set; }

    /// <summary>Load the tyre carries, N.</summary>
    public float Load { get; internal set; }

    /// <summary>Where the tyre touches the ground (valid while grounded).</summary>
    public Vector3 ContactPoint { get; internal set; }

    public Vector3 ContactNormal { get; internal set; }

    // Ray result of the step.
    internal bool HasHit;
    internal Vector3 HitPoint;
    internal Vector3 HitNormal;
    internal PhysicsBody? HitBody;

    // Substep contact state.
    internal Vector3 ContactOffset;
    internal Vector3 SideOffset;
    internal Vector3 Forward;
    internal Vector3 Side;
    internal float MassForward;
    internal float MassSide;
    internal float DriveImpulse;
    internal float LongBound;
    internal float SideBound;
    internal float FrictionBound;
    internal float TargetSpeed;
    internal float LongImpulse;
    internal float SideImpulse;
    internal Vector3 OtherVelocity;
    internal Vector3 ReactionImpulse;

    // Visual state.
    internal float SpinAngle;
    internal Quaternion VisualBaseRotation = Quaternion.Identity;
    internal bool VisualBaseKnown;

    /// <summary>A copy with the same settings; its visual is re-pointed through <paramref name="map"/>.</summary>
    internal Wheel CloneFor(CloneMap map) => new()
    {
        Position = Position,
        Radius = Radius,
        RestLength = RestLength,
        Steers = Steers,
        Driven = Driven,
        Handbrake = Handbrake,
        Visual = Visual != null ? map.Remap(Visual) : null,
    };
}

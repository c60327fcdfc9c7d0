using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Groundworks.Engine;

/// <summary>
/// The articulation of a two-part machine (an articulated loader's front and rear frames): a hinge about
/// this object's vertical axis at <see cref="PhysicsJoint.Anchor"/>, limited to
/// <see cref="MinAngle"/>..<see cref="MaxAngle"/>, and driven by a stiff servo towards <see cref="TargetAngle"/>.
/// Angles are of this body relative to the connected one, in degrees, positive clockwise seen from above
/// (this part turned to the right), like every yaw of the house.
/// </summary>
public sealed class ArticulationJoint : PhysicsJoint
{
    private HingeJoint? _hinge;
    private float _appliedMin;
    private float _appliedMax;

    public float MinAngle = -40f;

    public float MaxAngle = 40f;

    /// <summary>Angle the servo drives to, degrees (kept inside the limits).</summary>
    public float TargetAngle;

    /// <summary>Largest torque of the servo, N·m; 0 picks one from the two masses (about 2 × g × their sum, ~400 kN·m for 20 t).</summary>
    public float MaxTorque;

    /// <summary>The target as a rotation about the vertical axis.</summary>
    public Quaternion TargetRotation
    {
        get => Quaternion.CreateFromAxisAngle(Vector3.UnitY, TargetAngle * MathUtil.Deg2Rad);
        set
        {
            var q = Quaternion.Normalize(value);
            // Twist about Y: the part of the rotation about the vertical axis.
            float angle = 2f * MathF.Atan2(q.Y, q.W);
            TargetAngle = MathUtil.WrapAngle(angle * MathUtil.Rad2Deg);
        }
    }

    /// <summary>The current angle of the joint, degrees (0 when it is not built).</summary>
    public float CurrentAngle => _hinge != null ? (float)_hinge.HingeAngle.Angle * MathUtil.Rad2Deg : 0f;

    private protected override void Create(PhysicsWorld world, PhysicsBody own, PhysicsBody other, Vector3 anchor, Vector3 axis)
    {
        float lo = MathF.Min(MinAngle, MaxAngle);
        float hi = MathF.Max(MinAngle, MaxAngle);
        _hinge = new HingeJoint(world.Solver, other.Body, own.Body, anchor, axis, AngularLimit.FromDegree(lo, hi), JointDrive.Servo);
        _hinge.HingeAngle.Softness = 0f;
        _hinge.HingeAngle.LimitSoftness = 0f;
        _hinge.BallSocket.Softness = 0f;
        _hinge.Servo!.Softness = 0f;
        _appliedMin = lo;
        _appliedMax = hi;
        ApplyTargets();
    }

    private protected override void Remove() => _hinge?.Remove();

    private protected override void Forget() => _hinge = null;

    internal override void BeforeStep() => ApplyTargets();

    private void ApplyTargets()
    {
        if (_hinge == null || BuiltOwn == null || BuiltOther == null)
            return;
        float lo = MathF.Min(MinAngle, MaxAngle);
        float hi = MathF.Max(MinAngle, MaxAngle);
        if (lo != _appliedMin || hi != _appliedMax)
        {
            _hinge.HingeAngle.Limit = AngularLimit.FromDegree(lo, hi);
            _appliedMin = lo;
            _appliedMax = hi;
        }
        var servo = _hinge.Servo!;
        float target = Math.Clamp(TargetAngle, MathF.Max(lo, -179f), MathF.Min(hi, 179f));
        servo.TargetAngle = JAngle.FromDegree(target);
        float torque = MaxTorque > 0f
            ? MaxTorque
            : 2f * 9.81f * ((BuiltOwn.Rigidbody?.Mass ?? 0f) + (BuiltOther.Rigidbody?.Mass ?? 0f));
        servo.MaximumTorque = torque;
    }
}

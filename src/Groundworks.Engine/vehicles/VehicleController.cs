using System.Numerics;
using Jitter2.LinearMath;

namespace Groundworks.Engine;

/// <summary>
/// A wheeled or tracked machine on the <see cref="Rigidbody"/> of its object (or an ancestor). Each wheel
/// casts one ray down the body's up axis per physics step; every substep the suspension springs push the
/// body up at the contact points and the tyres push it along the ground, as impulses. Tyre impulses are
/// solved a few times over the wheels against each contact's effective mass and clamped to the friction
/// circle (friction × load); brakes, handbrake, tracks and sideways grip also cancel the slope part of
/// gravity, so a braked machine stands exactly still on a slope. All forces scale with the body's mass,
/// so a 5 t and a 40 t machine tuned alike behave alike. A payload (<see cref="AddPayload"/>) is mass
/// carried on top of that: engine, brakes and springs stay sized for the machine's own mass, so a loaded
/// machine gets going and stops more slowly and sits lower on its springs, and the load pulls on the body
/// where it lies (its weight, and its push forward when the machine brakes).
/// Wheels at even indices are on the left, odd on the right (that is how tracks find their side).
/// A disabled controller, or one whose body is not dynamic, applies nothing.
/// </summary>
public sealed class VehicleController : Behaviour, IPhysicsStepListener
{
    private const int FrictionPasses = 4;

    public List<Wheel> Wheels = new();

    /// <summary>Steering angle at full <see cref="Steer"/>, degrees.</summary>
    public float MaxSteerAngle = 30f;

    /// <summary>How fast the wheels turn towards the steering input, degrees per second.</summary>
    public float SteerSpeed = 90f;

    /// <summary>Top speed forwards, m/s; the drive fades out near it.</summary>
    public float MaxForwardSpeed = 12f;

    /// <summary>Top speed backwards, m/s.</summary>
    public float MaxReverseSpeed = 5f;

    /// <summary>Engine pull at full throttle, as a fraction of the machine's weight (m·g).</summary>
    public float DriveForce = 0.3f;

    /// <summary>Braking force at full brake, fraction of weight, shared by all grounded wheels.</summary>
    public float BrakeForce = 0.8f;

    /// <summary>Handbrake force, fraction of weight, shared by the grounded handbrake wheels.</summary>
    public float HandbrakeForce = 1.0f;

    /// <summary>Engine force of a tracked machine, fraction of weight, shared by the grounded road wheels.</summary>
    public float TrackForce = 0.6f;

    /// <summary>Sideways grip of tracks as a fraction of <see cref="TyreFriction"/> (lower turns more easily).</summary>
    public float TrackSideGrip = 0.4f;

    /// <summary>Tyre friction coefficient: the largest ground force of a wheel is this times its load.</summary>
    public float TyreFriction = 1.0f;

    /// <summary>Rolling resistance as a fraction of each wheel's load.</summary>
    public float RollingResistance = 0.015f;

    /// <summary>Natural frequency of the suspension with the body's weight shared evenly, Hz.</summary>
    public float SuspensionFrequency = 1.5f;

    /// <summary>Damping ratio of the suspension (1 = critically damped).</summary>
    public float SuspensionDamping = 0.4f;

    /// <summary>Tracked machine: each side drives at <see cref="LeftTrackThrottle"/>/<see cref="RightTrackThrottle"/> of top speed.</summary>
    public bool Tracked;

    /// <summary>
    /// How far up towards the centre of mass the sideways tyre forces act, 0..1 (0 = at the ground, as in
    /// reality). Raising them takes roll torque out of hard turns: the body still leans, but tips over later.
    /// </summary>
    public float RollStability = 0.5f;

    /// <summary>
    /// Share of a payload the engine and brakes are sized for on top of the machine's own weight (a machine
    /// built to carry loads has power to spare): 0 leaves them as empty, 1 makes a load no burden at all.
    /// </summary>
    public float PayloadReserve = 0.5f;

    /// <summary>
    /// Payload, as a share of the machine's own mass, that the springs take by sinking further; above it
    /// they stiffen as heavy-duty springs do, so a heavy load does not put the machine on its bump stops.
    /// </summary>
    public float PayloadSpringRoom = 0.6f;

    /// <summary>Layers the wheel rays stand on.</summary>
    public int GroundLayers = ~0;

    /// <summary>Height <see cref="Reset"/> lifts the machine by, m.</summary>
    public float ResetLift = 0.5f;

    private float _throttle;
    private float _brake;
    private float _handbrake;
    private float _steer;
    private float _leftTrack;
    private float _rightTrack;
    private float _steerAngle;
    private float _revs;
    private float[] _wheelSpin = Array.Empty<float>();
    private Rigidbody? _body;
    private PhysicsWorld? _world;
    private bool _active;
    private float _springRate;
    private float _damperRate;
    private float _wheelShareMass;
    private float _payloadMass;
    private Vector3 _payloadMoment;

    /// <summary>Drive input −1..1; negative drives backwards.</summary>
    public float Throttle
    {
        get => _throttle;
        set => _throttle = Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Brake input 0..1.</summary>
    public float Brake
    {
        get => _brake;
        set => _brake = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Handbrake input 0..1.</summary>
    public float Handbrake
    {
        get => _handbrake;
        set => _handbrake = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Steering input −1..1; positive steers to the right. The wheel angle is Steer × <see cref="MaxSteerAngle"/>.</summary>
    public float Steer
    {
        get => _steer;
        set => _steer = Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Left track speed as a fraction of top speed, −1..1 (tracked machines). With both tracks at 0, Throttle and Steer drive the tracks.</summary>
    public float LeftTrackThrottle
    {
        get => _leftTrack;
        set => _leftTrack = Math.Clamp(value, -1f, 1f);
    }

    public float RightTrackThrottle
    {
        get => _rightTrack;
        set => _rightTrack = Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Speed along the body's forward axis, m/s (negative backwards).</summary>
    /// <summary>Replaces the measured speed where there is no simulated body (tests of the driving logic).</summary>
    internal float? SpeedOverride;

    public float Speed
    {
        get
        {
            if (SpeedOverride.HasValue)
                return SpeedOverride.Value;
            var rb = _body;
            if (rb == null)
                return 0f;
            return Vector3.Dot(rb.Velocity, Vector3.Transform(Vector3.UnitZ, rb.Rotation));
        }
    }

    /// <summary>Engine revolutions estimate 0..1 from speed and throttle, for engine sound.</summary>
    public float Revs => _revs;

    /// <summary>Current steering angle of the front wheels, degrees; positive to the right.</summary>
    public float SteerAngle => _steerAngle;

    /// <summary>Spin of every wheel about its axle, rad/s (positive rolls forward), by wheel index.</summary>
    public float[] WheelAngularVelocities
    {
        get
        {
            EnsureWheelArrays();
            return _wheelSpin;
        }
    }

    public float WheelAngularVelocity(int index) => Wheels[index].AngularVelocity;

    public bool IsGrounded(int index) => Wheels[index].IsGrounded;

    /// <summary>Number of wheels touching the ground.</summary>
    public int GroundedWheels
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Wheels.Count; i++)
                if (Wheels[i].IsGrounded)
                    n++;
            return n;
        }
    }

    /// <summary>Mass carried on the machine, kg (see <see cref="AddPayload"/>).</summary>
    public float PayloadMass => _payloadMass;

    /// <summary>Where the payload lies, in the body's own coordinates (its mass-weighted middle); the origin without one.</summary>
    public Vector3 PayloadPoint => _payloadMass > 0f ? _payloadMoment / _payloadMass : Vector3.Zero;

    /// <summary>The payload as a share of everything the machine moves (0 empty, toward 1 heavily loaded), for the engine sound.</summary>
    public float PayloadShare
    {
        get
        {
            float own = _body?.Mass ?? 0f;
            return _payloadMass > 0f && own > 0f ? _payloadMass / (own + _payloadMass) : 0f;
        }
    }

    /// <summary>
    /// Load on a trailer this machine pulls, kg: its engine and brakes have the same reserve for it as for a
    /// payload of its own (<see cref="PayloadReserve"/>), since the trailer's own controller has no engine.
    /// </summary>
    public float TowedPayload
    {
        get => _towedPayload;
        set => _towedPayload = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    private float _towedPayload;

    /// <summary>Forgets the payload; the owner adds what the machine carries again (each frame, or when it changes).</summary>
    public void ClearPayload()
    {
        _payloadMass = 0f;
        _payloadMoment = Vector3.Zero;
    }

    /// <summary>
    /// Adds <paramref name="mass"/> kg lying at <paramref name="worldPoint"/>; it rides with the body from
    /// there (the point is kept in the body's coordinates). Nothing that is not a positive finite number is
    /// taken.
    /// </summary>
    public void AddPayload(float mass, Vector3 worldPoint)
    {
        var rb = _body ??= SceneObject.GetComponentInParent<Rigidbody>();
        if (rb == null || !(mass > 0f) || !float.IsFinite(mass) || !float.IsFinite(worldPoint.X + worldPoint.Y + worldPoint.Z))
            return;
        var local = Vector3.Transform(worldPoint - rb.Position, Quaternion.Conjugate(rb.Rotation));
        _payloadMass += mass;
        _payloadMoment += local * mass;
    }

    /// <summary>The rigidbody the controller drives.</summary>
    public Rigidbody? Body => _body;

    public override void Awake() => _body = SceneObject.GetComponentInParent<Rigidbody>();

    public override void OnEnable()
    {
        _world = PhysicsWorld.Of(Scene!);
        _world.AddListener(this);
        EnsureWheelArrays();
    }

    public override void OnDisable()
    {
        _world?.RemoveListener(this);
        _active = false;
    }

    public override void Start()
    {
        // The rigidbody may have been added after this component woke.
        _body ??= SceneObject.GetComponentInParent<Rigidbody>();
        if (_body == null)
            Log.Warning($"VehicleController on '{SceneObject.Name}' has no rigidbody to drive.");
        CaptureVisualBases();
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        float speedFraction = MathF.Abs(Speed) / MathF.Max(0.1f, MaxForwardSpeed);
        float load = Tracked ? MathF.Max(MathF.Abs(_leftTrack), MathF.Abs(_rightTrack)) : 0f;
        load = MathF.Max(load, MathF.Abs(_throttle));
        // A loaded machine labours: the same pedal asks for more revs before the speed comes.
        float pull = 0.7f + 0.25f * PayloadShare;
        float target = MathUtil.Clamp01(MathF.Max(speedFraction, pull * load + 0.3f * speedFraction));
        _revs = MathUtil.MoveTowards(_revs, target, 2.5f * dt);
        UpdateVisuals(dt);
    }

    /// <summary>
    /// Stands the machine upright where it is (keeping its heading), lifts it by <see cref="ResetLift"/>
    /// and stops it. Bodies jointed to it (a trailer, the other half of an articulated machine) move with it.
    /// </summary>
    public void Reset()
    {
        var rb = _body;
        if (rb == null)
            return;
        _world?.FlushIfIdle();
        var oldPos = rb.Position;
        var oldRot = rb.Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, oldRot);
        float yaw = MathF.Abs(fwd.X) + MathF.Abs(fwd.Z) > 1e-4f ? MathF.Atan2(fwd.X, fwd.Z) : 0f;
        var newRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var newPos = oldPos + new Vector3(0f, ResetLift, 0f);
        var turn = Quaternion.Normalize(newRot * Quaternion.Conjugate(oldRot));

        if (rb.Body != null)
        {
            var seen = new List<PhysicsBody> { rb.Body };
            for (int i = 0; i < seen.Count; i++)
            {
                var partners = seen[i].Partners;
                for (int k = 0; k < partners.Count; k++)
                    if (!seen.Contains(partners[k]))
                        seen.Add(partners[k]);
            }
            for (int i = 1; i < seen.Count; i++)
            {
                var other = seen[i].Rigidbody;
                if (other == null)
                    continue;
                var p = newPos + Vector3.Transform(other.Position - oldPos, turn);
                var r = Quaternion.Normalize(turn * other.Rotation);
                other.Teleport(p, r);
            }
        }
        rb.Teleport(newPos, newRot);
        for (int i = 0; i < Wheels.Count; i++)
        {
            Wheels[i].IsGrounded = false;
            Wheels[i].AngularVelocity = 0f;
        }
    }

    private void EnsureWheelArrays()
    {
        if (_wheelSpin.Length != Wheels.Count)
            _wheelSpin = new float[Wheels.Count];
        for (int i = 0; i < Wheels.Count; i++)
            _wheelSpin[i] = Wheels[i].AngularVelocity;
    }

    // ---- inside the physics step ---------------------------------------------------------------

    void IPhysicsStepListener.BeforePhysicsStep(float dt)
    {
        var rb = _body ??= SceneObject.GetComponentInParent<Rigidbody>();
        var pb = rb?.Body;
        _active = rb != null && pb != null && _world != null && IsActiveAndEnabled && rb.MotionType == MotionType.Dynamic && Wheels.Count > 0;
        // The wheels turn towards the steering input even while the body is not simulated.
        if (IsActiveAndEnabled)
            _steerAngle = MathUtil.MoveTowards(_steerAngle, _steer * MaxSteerAngle, SteerSpeed * dt);
        if (!_active)
        {
            for (int i = 0; i < Wheels.Count; i++)
            {
                Wheels[i].IsGrounded = false;
                Wheels[i].HasHit = false;
            }
            return;
        }

        float mass = rb!.Mass;
        float springMass = mass + MathF.Max(0f, _payloadMass - PayloadSpringRoom * mass);
        _wheelShareMass = springMass / Wheels.Count;
        float omega = MathF.Tau * SuspensionFrequency;
        _springRate = _wheelShareMass * omega * omega;
        // The dampers work on what rests on them, load included, so a loaded machine settles as calmly.
        _damperRate = 2f * SuspensionDamping * MathF.Sqrt(_springRate * (mass + _payloadMass) / Wheels.Count);

        var body = pb!.Body;
        Vector3 com = body.Position;
        Quaternion q = body.Orientation;
        var up = Vector3.Transform(Vector3.UnitY, q);
        var down = -up;
        var comLocal = rb.CenterOfMass;
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            var mount = com + Vector3.Transform(w.Position - comLocal, q);
            float lift = w.Radius;
            var origin = mount + up * lift;
            float length = lift + w.RestLength + w.Radius;
            w.HasHit = false;
            if (_world!.CastWheelRay(origin, down, length, pb, GroundLayers, out var point, out var normal, out _, out var hitBody))
            {
                float nl = normal.Length();
                if (nl > 1e-6f)
                {
                    normal /= nl;
                    if (Vector3.Dot(normal, up) > 0.3f)
                    {
                        w.HasHit = true;
                        w.HitPoint = point;
                        w.HitNormal = normal;
                        w.HitBody = hitBody;
                    }
                }
            }
        }
    }

    void IPhysicsStepListener.BeforePhysicsSubstep(float h)
    {
        if (!_active)
            return;
        var rb = _body!;
        var pb = rb.Body;
        if (pb == null)
            return;
        var body = pb.Body;
        ref var data = ref body.Data;
        Vector3 pos = data.Position;
        Quaternion q = data.Orientation;
        Vector3 v = data.Velocity;
        Vector3 av = data.AngularVelocity;
        var invInertia = data.InverseInertiaWorld;
        float mass = rb.Mass;
        // The payload rides on the body: every impulse here moves the machine and its load together, and
        // the load's share of it is passed on to the body where the load lies (below). The turning of the
        // body is left to its own inertia, so steering answers as it does empty.
        float payload = _payloadMass;
        float invMass = 1f / (mass + payload);
        Vector3 gravity = body.AffectedByGravity ? (Vector3)_world!.Solver.Gravity : Vector3.Zero;
        float g = MathF.Max(0.01f, gravity.Length());
        float weight = (mass + MathUtil.Clamp01(PayloadReserve) * (payload + _towedPayload)) * g;
        var vStart = v;

        var up = Vector3.Transform(Vector3.UnitY, q);
        var down = -up;
        var forwardBody = Vector3.Transform(Vector3.UnitZ, q);
        var comLocal = rb.CenterOfMass;
        float steerRad = _steerAngle * MathUtil.Deg2Rad;

        int grounded = 0, groundedDriven = 0, groundedHandbrake = 0, groundedLeft = 0, groundedRight = 0;

        // Suspension: distance to the ground plane found by the step's ray, spring-damper impulse along the normal.
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            w.IsGrounded = false;
            w.Load = 0f;
            w.LongImpulse = 0f;
            w.SideImpulse = 0f;
            w.ReactionImpulse = default;
            float travel = w.RestLength + w.Radius;
            if (!w.HasHit)
            {
                w.SuspensionLength = w.RestLength;
                continue;
            }
            var n = w.HitNormal;
            var mount = pos + Vector3.Transform(w.Position - comLocal, q);
            float denom = Vector3.Dot(down, n);
            if (denom > -0.3f)
            {
                w.SuspensionLength = w.RestLength;
                continue;
            }
            float t = Vector3.Dot(w.HitPoint - mount, n) / denom;
            if (t > travel)
            {
                w.SuspensionLength = w.RestLength;
                continue;
            }
            float compression = travel - t;
            var contact = mount + down * t;
            var r = contact - pos;
            w.OtherVelocity = OtherPointVelocity(w.HitBody, contact);
            var vc = v + Vector3.Cross(av, r) - w.OtherVelocity;
            float approach = -Vector3.Dot(vc, n);
            float force = _springRate * compression + _damperRate * approach;
            if (compression > w.RestLength)
                force += 4f * _springRate * (compression - w.RestLength);
            force = Math.Clamp(force, 0f, 8f * _wheelShareMass * g);

            var impulse = n * (force * h);
            v += impulse * invMass;
            av += MulInertia(invInertia, Vector3.Cross(r, impulse));
            w.ReactionImpulse = impulse;

            w.IsGrounded = true;
            w.Load = force;
            w.SuspensionLength = MathF.Max(0f, t - w.Radius);
            w.ContactPoint = contact;
            w.ContactNormal = n;
            w.ContactOffset = r;

            var heading = forwardBody;
            if (w.Steers && steerRad != 0f)
            {
                float angle = w.Position.Z < comLocal.Z ? -steerRad : steerRad;
                heading = Vector3.Transform(heading, Quaternion.CreateFromAxisAngle(up, angle));
            }
            var f = heading - n * Vector3.Dot(heading, n);
            float fl = f.Length();
            f = fl > 1e-6f ? f / fl : Vector3.Normalize(Vector3.Cross(up, n) + forwardBody);
            var s = Vector3.Cross(n, f);
            w.Forward = f;
            w.Side = s;
            float above = Vector3.Dot(-r, up);
            w.SideOffset = r + up * (MathUtil.Clamp01(RollStability) * MathF.Max(0f, above));
            w.MassForward = EffectiveMass(invMass, invInertia, r, f);
            w.MassSide = EffectiveMass(invMass, invInertia, w.SideOffset, s);

            grounded++;
            if (w.Driven)
                groundedDriven++;
            if (w.Handbrake)
                groundedHandbrake++;
            if ((i & 1) == 0)
                groundedLeft++;
            else
                groundedRight++;
        }

        if (grounded == 0)
        {
            // In the air the load falls with the machine and pulls on nothing.
            data.Velocity = v;
            data.AngularVelocity = av;
            SpinAirborneWheels(h);
            return;
        }

        // Drive, brakes and grip of each grounded wheel for this substep.
        float speed = Vector3.Dot(v, forwardBody);
        float brakeEach = _brake * BrakeForce * weight / grounded;
        float handEach = groundedHandbrake > 0 ? _handbrake * HandbrakeForce * weight / groundedHandbrake : 0f;
        float driveEach = 0f;
        if (!Tracked && groundedDriven > 0 && _throttle != 0f)
        {
            float limit = _throttle > 0 ? MaxForwardSpeed : MaxReverseSpeed;
            float along = speed * MathF.Sign(_throttle);
            float fade = MathUtil.Clamp01((limit - along) / (0.05f * limit + 0.25f));
            driveEach = _throttle * DriveForce * weight * fade / groundedDriven;
        }
        float leftTarget = 0f, rightTarget = 0f, trackEach = 0f;
        if (Tracked)
        {
            float lt = _leftTrack, rt = _rightTrack;
            if (lt == 0f && rt == 0f && (_throttle != 0f || _steer != 0f))
            {
                lt = Math.Clamp(_throttle + _steer, -1f, 1f);
                rt = Math.Clamp(_throttle - _steer, -1f, 1f);
            }
            float keep = 1f - _brake;
            leftTarget = lt * (lt >= 0 ? MaxForwardSpeed : MaxReverseSpeed) * keep;
            rightTarget = rt * (rt >= 0 ? MaxForwardSpeed : MaxReverseSpeed) * keep;
            trackEach = TrackForce * weight / grounded;
        }

        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            if (!w.IsGrounded)
                continue;
            float grip = TyreFriction * w.Load * h;
            w.FrictionBound = grip;
            float longForce = brakeEach + RollingResistance * w.Load + (w.Handbrake ? handEach : 0f);
            if (Tracked)
            {
                w.TargetSpeed = (i & 1) == 0 ? leftTarget : rightTarget;
                longForce += trackEach;
                w.SideBound = grip * TrackSideGrip;
                w.DriveImpulse = 0f;
            }
            else
            {
                w.TargetSpeed = 0f;
                w.SideBound = grip;
                w.DriveImpulse = w.Driven ? driveEach * h : 0f;
            }
            w.LongBound = longForce * h;
        }

        // Tyre impulses, solved a few times over the wheels; the gravity this substep will add is
        // included so that held wheels cancel the slope's pull exactly.
        var gravityStep = gravity * h;
        for (int pass = 0; pass < FrictionPasses; pass++)
        {
            for (int i = 0; i < Wheels.Count; i++)
            {
                var w = Wheels[i];
                if (!w.IsGrounded)
                    continue;
                var r = w.ContactOffset;
                var rs = w.SideOffset;
                var vc = v + Vector3.Cross(av, r) - w.OtherVelocity + gravityStep;
                var vs = v + Vector3.Cross(av, rs) - w.OtherVelocity + gravityStep;

                float held = w.LongImpulse - (pass == 0 ? 0f : w.DriveImpulse);
                float heldNew = Math.Clamp(held - w.MassForward * (Vector3.Dot(vc, w.Forward) - w.TargetSpeed), -w.LongBound, w.LongBound);
                float longNew = w.DriveImpulse + heldNew;
                float sideNew = Math.Clamp(w.SideImpulse - w.MassSide * Vector3.Dot(vs, w.Side), -w.SideBound, w.SideBound);

                float total = longNew * longNew + sideNew * sideNew;
                float max = w.FrictionBound;
                if (total > max * max)
                {
                    float scale = max / MathF.Sqrt(total);
                    longNew *= scale;
                    sideNew *= scale;
                }
                var longImpulse = w.Forward * (longNew - w.LongImpulse);
                var sideImpulse = w.Side * (sideNew - w.SideImpulse);
                w.LongImpulse = longNew;
                w.SideImpulse = sideNew;
                v += (longImpulse + sideImpulse) * invMass;
                av += MulInertia(invInertia, Vector3.Cross(r, longImpulse) + Vector3.Cross(rs, sideImpulse));
                w.ReactionImpulse += longImpulse + sideImpulse;
            }
        }

        HoldWhileParked(ref v, pos, up, h, grounded, groundedHandbrake, g);

        // What the ground gave the machine this substep also had to carry and push the load: the load's
        // share of it acts back on the body where the load lies. Standing, that is the load's weight there
        // (the springs under it sink further); braking, its push forward at its height (the nose dips).
        // Only what the ground gave up and along the machine counts: the sideways grip of a turn is left
        // out, so the load neither rolls the machine in a bend nor fights its steering.
        if (payload > 0f)
        {
            var given = (v - vStart) * (mass + payload);
            var right = Vector3.Transform(Vector3.UnitX, q);
            given -= right * Vector3.Dot(given, right);
            var arm = Vector3.Transform(PayloadPoint - comLocal, q);
            av += MulInertia(invInertia, Vector3.Cross(arm, -given * (payload * invMass)));
        }

        data.Velocity = v;
        data.AngularVelocity = av;

        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            if (!w.IsGrounded)
            {
                SpinFree(w, h);
                continue;
            }
            var vc = v + Vector3.Cross(av, w.ContactOffset) - w.OtherVelocity;
            w.AngularVelocity = Vector3.Dot(vc, w.Forward) / w.Radius;
            PushGround(w);
        }
    }

    /// <summary>
    /// Static friction of a parked machine: with the handbrake fully on, no throttle and every wheel on the
    /// ground, braked tyres stick, so the machine holds the spot where it came to rest. The tyre impulses
    /// alone cancel each body's own pull down a slope, but the forces a coupled second part passes through
    /// its joint arrive after them and would let the pair creep a few millimetres a second. A push harder
    /// than the tyres could hold (a collision, a steep drop) breaks the hold.
    /// </summary>
    private void HoldWhileParked(ref Vector3 v, Vector3 pos, Vector3 up, float h, int grounded, int groundedHandbrake, float g)
    {
        bool parked = _handbrake >= 0.99f && _throttle == 0f && _leftTrack == 0f && _rightTrack == 0f
            && grounded == Wheels.Count && groundedHandbrake > 0;
        var planar = v - up * Vector3.Dot(v, up);
        if (!parked || planar.LengthSquared() > 0.25f * 0.25f)
        {
            _holding = false;
            return;
        }
        if (!_holding)
        {
            _holding = true;
            _holdAnchor = pos;
        }
        var drift = pos - _holdAnchor;
        drift -= up * Vector3.Dot(drift, up);
        if (drift.LengthSquared() > 0.1f * 0.1f)
        {
            _holdAnchor = pos;
            drift = Vector3.Zero;
        }
        // Back to the anchor over a few substeps; never more than the tyres' grip could give.
        var wanted = -drift / (4f * h);
        var change = wanted - planar;
        float most = TyreFriction * g * h;
        if (change.LengthSquared() > most * most)
            change = Vector3.Normalize(change) * most;
        v += change;
    }

    private bool _holding;
    private Vector3 _holdAnchor;

    private static Vector3 OtherPointVelocity(PhysicsBody? other, Vector3 point)
    {
        if (other == null || other.Rigidbody == null || other.Rigidbody.MotionType == MotionType.Static)
            return default;
        var b = other.Body;
        return (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, point - (Vector3)b.Position);
    }

    /// <summary>The ground under a wheel, when it is a dynamic body, takes the opposite of the wheel's impulses.</summary>
    private static void PushGround(Wheel w)
    {
        var other = w.HitBody;
        if (other == null || other.Rigidbody == null || other.Rigidbody.MotionType != MotionType.Dynamic)
            return;
        JVector j = -w.ReactionImpulse;
        JVector p = w.ContactPoint;
        other.Body.ApplyImpulse(in j, in p, true);
    }

    private void SpinAirborneWheels(float h)
    {
        for (int i = 0; i < Wheels.Count; i++)
            SpinFree(Wheels[i], h);
    }

    /// <summary>A wheel off the ground spins up with the throttle if driven, and otherwise slowly stops.</summary>
    private void SpinFree(Wheel w, float h)
    {
        float target = 0f;
        if (w.Driven && !Tracked)
            target = _throttle * (_throttle >= 0 ? MaxForwardSpeed : MaxReverseSpeed) / w.Radius;
        if (_brake > 0f || (w.Handbrake && _handbrake > 0f))
            target = 0f;
        w.AngularVelocity = MathUtil.MoveTowards(w.AngularVelocity, target, 20f * h);
    }

    private static float EffectiveMass(float invMass, in JSymmetricMatrix invInertia, Vector3 r, Vector3 dir)
    {
        var rn = Vector3.Cross(r, dir);
        float k = invMass + Vector3.Dot(rn, MulInertia(invInertia, rn));
        return k > 1e-12f ? 1f / k : 0f;
    }

    private static Vector3 MulInertia(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);

    // ---- wheel models ---------------------------------------------------------------------------

    private void CaptureVisualBases()
    {
        var rbRot = _body != null ? _body.Transform.Rotation : Transform.Rotation;
        var inv = Quaternion.Conjugate(rbRot);
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            if (w.Visual == null || w.VisualBaseKnown)
                continue;
            w.VisualBaseRotation = Quaternion.Normalize(inv * w.Visual.Transform.Rotation);
            w.VisualBaseKnown = true;
        }
    }

    private void UpdateVisuals(float dt)
    {
        EnsureWheelArrays();
        var owner = _body != null ? _body.Transform : Transform;
        var rot = owner.Rotation;
        float steerRad = _steerAngle * MathUtil.Deg2Rad;
        var comLocal = _body?.CenterOfMass ?? Vector3.Zero;
        for (int i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            w.SpinAngle = MathUtil.WrapAngle((w.SpinAngle + w.AngularVelocity * dt) * MathUtil.Rad2Deg) * MathUtil.Deg2Rad;
            var visual = w.Visual;
            if (visual == null || visual.IsDestroyed)
                continue;
            if (!w.VisualBaseKnown)
                CaptureVisualBases();
            var centreLocal = w.Position - new Vector3(0f, w.SuspensionLength, 0f);
            var yaw = Quaternion.Identity;
            if (w.Steers && steerRad != 0f)
                yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.Position.Z < comLocal.Z ? -steerRad : steerRad);
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinAngle);
            visual.Transform.Position = owner.TransformPoint(centreLocal);
            visual.Transform.Rotation = rot * yaw * spin * w.VisualBaseRotation;
        }
    }

    protected internal override void OnCloned(CloneMap map)
    {
        var copies = new List<Wheel>(Wheels.Count);
        for (int i = 0; i < Wheels.Count; i++)
            copies.Add(Wheels[i].CloneFor(map));
        Wheels = copies;
        _wheelSpin = Array.Empty<float>();
        _body = null;
        _world = null;
        _active = false;
    }
}

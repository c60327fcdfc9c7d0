using System.Numerics;

namespace Groundworks.Engine;

/// <summary>
/// The driving camera: follows <see cref="Target"/> in one of its modes ("TouchOrbit", "LookAt",
/// "SmoothFollow", "AttachTo" — the cab view), with a look-direction modifier handed in by the game, mirror
/// angles and the two flags that say the cab view looks at a mirror, and camera collision by sphere sweep.
/// It moves its own object, which carries (or parents) the view camera; it runs in the after-frame pass.
/// </summary>
public sealed class VehicleCamera : Behaviour
{
    private SceneObject? _lastTarget;
    private bool _initialised;

    public SceneObject? Target;

    /// <summary>The camera that draws the view; found on this object or among its children when not set.</summary>
    public Camera? ViewCamera;

    /// <summary>Drags inside this area steer the view; with none, drags anywhere do.</summary>
    public TouchArea? OrbitArea;

    /// <summary>The configured modes, in the order <see cref="NextMode"/> walks through them.</summary>
    public string[] ModeNames = { "TouchOrbit", "LookAt", "SmoothFollow", "AttachTo", "Work" };

    public int CurrentModeIndex;

    public TouchOrbitMode TouchOrbit = new();

    public LookAtMode LookAt = new();

    public SmoothFollowMode SmoothFollow = new();

    public AttachToMode AttachTo = new();

    public WorkMode Work = new();

    /// <summary>Degrees added to the cab view's heading (the game turns the view with the steering).</summary>
    public float LookDirectionModifier;

    /// <summary>Fractions of the cab view's horizontal look limit beyond which it counts as looking at a mirror.</summary>
    public float LeftMirrorAngle = 1f;

    public float RightMirrorAngle = 1f;

    public bool LookingAtLeftMirror { get; private set; }

    public bool LookingAtRightMirror { get; private set; }

    public bool CameraCollision = true;

    public int CollisionLayerMask = ~0;

    /// <summary>Objects below this one (the vehicle) never block the view; defaults to the target.</summary>
    public SceneObject? CollisionIgnore;

    /// <summary>
    /// Free distance along a direction for a sphere: (origin, radius, direction, max distance, ignored
    /// object tree, layer mask) → distance to the first obstacle, or null when nothing is hit.
    /// Set by whoever owns the physics (the game wires the scene's physics world).
    /// </summary>
    public Func<Vector3, float, Vector3, float, SceneObject?, int, float?>? SweepQuery;

    public string CurrentModeName => ModeNames.Length == 0 ? "" : ModeNames[Math.Clamp(CurrentModeIndex, 0, ModeNames.Length - 1)];

    public CameraMode CurrentMode => ModeByName(CurrentModeName) ?? TouchOrbit;

    public void NextMode()
    {
        if (ModeNames.Length == 0)
            return;
        CurrentModeIndex = (CurrentModeIndex + 1) % ModeNames.Length;
        CurrentMode.OnEntered(this);
    }

    /// <summary>Switches to the mode of that name; a name that matches no configured mode changes nothing.</summary>
    public void SetMode(string name)
    {
        int i = Array.IndexOf(ModeNames, name);
        if (i < 0)
            return;
        CurrentModeIndex = i;
        CurrentMode.OnEntered(this);
    }

    public CameraMode? ModeByName(string name) => name switch
    {
        "TouchOrbit" => TouchOrbit,
        "LookAt" => LookAt,
        "SmoothFollow" => SmoothFollow,
        "AttachTo" => AttachTo,
        "Work" => Work,
        _ => null,
    };

    public override void Awake()
    {
        ViewCamera ??= SceneObject.GetComponent<Camera>() ?? SceneObject.GetComponentInChildren<Camera>();
        EnsureInitialised();
    }

    private void EnsureInitialised()
    {
        if (_initialised)
            return;
        _initialised = true;
        TouchOrbit.Initialise(this);
        LookAt.Initialise(this);
        SmoothFollow.Initialise(this);
        AttachTo.Initialise(this);
        Work.Initialise(this);
    }

    public override void LateUpdate()
    {
        EnsureInitialised();
        if (!ReferenceEquals(Target, _lastTarget))
        {
            _lastTarget = Target;
            if (Target != null)
            {
                TouchOrbit.Reset(this, Target);
                LookAt.Reset(this, Target);
                SmoothFollow.Reset(this, Target);
                AttachTo.Reset(this, Target);
                Work.Reset(this, Target);
            }
        }
        if (Target == null)
            return;
        float dt = Time.DeltaTime;
        var mode = CurrentMode;
        mode.UpdateCamera(this, dt);
        if (mode == AttachTo)
        {
            float look = AttachTo.OrbitX - LookDirectionModifier;
            LookingAtLeftMirror = look > AttachTo.MaxHorizontalAngle * LeftMirrorAngle;
            LookingAtRightMirror = look < AttachTo.MinHorizontalAngle * RightMirrorAngle;
        }
        else
        {
            LookingAtLeftMirror = false;
            LookingAtRightMirror = false;
        }
    }

    /// <summary>Drag of the pointer or a single touch this frame, in the camera's look units, when it counts.</summary>
    internal bool AreaPressed => OrbitArea == null ? Input.GetMouseButton(0) || Input.TouchCount > 0 : OrbitArea.Pressed;

    protected internal override void OnCloned(CloneMap map)
    {
        TouchOrbit = (TouchOrbitMode)TouchOrbit.Copy();
        LookAt = (LookAtMode)LookAt.Copy();
        SmoothFollow = (SmoothFollowMode)SmoothFollow.Copy();
        AttachTo = (AttachToMode)AttachTo.Copy();
        Work = (WorkMode)Work.Copy();
        ModeNames = (string[])ModeNames.Clone();
        _initialised = false;
        _lastTarget = null;
    }

    /// <summary>Linear interpolation with the factor clamped to 0..1.</summary>
    internal static float Lerp(float a, float b, float t) => a + (b - a) * MathUtil.Clamp01(t);

    /// <summary>Interpolates angles in degrees along the shorter arc.</summary>
    internal static float LerpAngle(float a, float b, float t)
    {
        float delta = MathUtil.WrapAngle(b - a);
        return a + delta * MathUtil.Clamp01(t);
    }

    internal static float Heading(Quaternion q) => MathUtil.ToEulerDegrees(q).Y;
}

/// <summary>One way of placing the driving camera.</summary>
public abstract class CameraMode
{
    public abstract string Name { get; }

    /// <summary>Once, when the camera is set up.</summary>
    public virtual void Initialise(VehicleCamera camera)
    {
    }

    /// <summary>When the camera gets a new target.</summary>
    public virtual void Reset(VehicleCamera camera, SceneObject target)
    {
    }

    /// <summary>When the camera switches to this mode.</summary>
    public virtual void OnEntered(VehicleCamera camera)
    {
    }

    public abstract void UpdateCamera(VehicleCamera camera, float dt);

    internal CameraMode Copy() => (CameraMode)MemberwiseClone();

    /// <summary>The pointer drag of this frame in "axis" units (a tenth of a pixel, +Y up), when the left button is held.</summary>
    protected static Vector2 MouseDrag(VehicleCamera camera)
    {
        var d = camera.Input.PointerDelta;
        return new Vector2(d.X * 0.1f, -d.Y * 0.1f);
    }

    /// <summary>Touch movement of this frame in pixels with +Y up.</summary>
    protected static Vector2 TouchMove(Touch t) => new(t.Delta.X, -t.Delta.Y);

    protected static bool UseTouches(VehicleCamera camera) => camera.Input.HasTouchScreen && camera.Input.TouchCount > 0;
}

/// <summary>
/// The default outside view: drag to circle the vehicle, pinch or the wheel to zoom; the pitch floor
/// rises with distance, the heading follows the vehicle's, and a sphere sweep keeps the camera out of walls.
/// </summary>
public sealed class TouchOrbitMode : CameraMode
{
    public override string Name => "TouchOrbit";

    public bool Orbit = true;
    public float Distance = 10f;
    public float MinDistance = 5f;
    public float MaxDistance = 50f;
    public float MinVerticalAngle = -20f;
    public float MaxVerticalAngle = 80f;
    public float DistanceSpeed = 10f;
    public float DistanceDamping = 4f;
    public float OrbitDamping = 4f;
    public float HorizontalSpeed = 3f;
    public float VerticalSpeed = 3f;

    /// <summary>Extra distance added to the wanted one (machine size).</summary>
    public float ExtraDistance;

    /// <summary>Height of the pivot above the target.</summary>
    public float Height = 2f;

    public float OrbitX;
    public float OrbitY = 10f;
    public float X;
    public float Y = 10f;
    public float OrbitDistance;
    public float AuthoredMinVerticalAngle;
    public float WantedYawRotationAngle;
    public VehicleController? TargetVehicle;

    public override void Initialise(VehicleCamera camera)
    {
        AuthoredMinVerticalAngle = MinVerticalAngle;
        OrbitDistance = Distance;
        OrbitX = 0;
        OrbitY = 10;
        X = 0;
        Y = 10;
    }

    public override void Reset(VehicleCamera camera, SceneObject target)
    {
        TargetVehicle = target.GetComponent<VehicleController>();
        WantedYawRotationAngle = VehicleCamera.Heading(target.Transform.Rotation);
    }

    public override void UpdateCamera(VehicleCamera camera, float dt)
    {
        var target = camera.Target;
        if (target == null || !Orbit)
            return;
        var input = camera.Input;

        if (UseTouches(camera))
        {
            if (input.TouchCount == 1 && camera.AreaPressed && input.GetTouch(0).Phase == TouchPhase.Moved)
            {
                var m = TouchMove(input.GetTouch(0));
                OrbitX += m.X * HorizontalSpeed * 0.065f;
                OrbitY -= m.Y * VerticalSpeed * 0.065f;
            }
            else if (input.TouchCount >= 2 && camera.AreaPressed)
            {
                var a = input.GetTouch(0);
                var b = input.GetTouch(1);
                bool am = a.Phase == TouchPhase.Moved, bm = b.Phase == TouchPhase.Moved;
                if (am && bm)
                {
                    float now = Vector2.Distance(a.Position, b.Position);
                    float before = Vector2.Distance(a.Position - a.Delta, b.Position - b.Delta);
                    Distance += (before - now) * 0.1f;
                }
                else if (am || bm)
                {
                    var m = TouchMove(am ? a : b);
                    OrbitX += m.X * HorizontalSpeed * 0.065f;
                    OrbitY -= m.Y * VerticalSpeed * 0.065f;
                }
            }
        }
        else
        {
            if (input.GetMouseButton(0) && camera.AreaPressed)
            {
                var m = MouseDrag(camera);
                OrbitX += m.X * HorizontalSpeed;
                OrbitY -= m.Y * VerticalSpeed;
            }
            // A wheel notch is a tenth of a unit, as scroll axes usually report it.
            Distance -= input.WheelDelta * 0.1f * DistanceSpeed;
        }

        OrbitY = Math.Clamp(OrbitY, MinVerticalAngle, MaxVerticalAngle);
        Distance = Math.Clamp(Distance, MinDistance, MaxDistance);
        X = VehicleCamera.Lerp(X, OrbitX, dt * 10f);
        Y = VehicleCamera.Lerp(Y, OrbitY, dt * 10f);
        OrbitDistance = VehicleCamera.Lerp(OrbitDistance, Distance + ExtraDistance, DistanceDamping * 3f * dt);
        MinVerticalAngle = VehicleCamera.Lerp(MinVerticalAngle, AuthoredMinVerticalAngle + (Distance + ExtraDistance) * 0.45f, dt * DistanceSpeed * 10f);
        WantedYawRotationAngle = VehicleCamera.LerpAngle(WantedYawRotationAngle, VehicleCamera.Heading(target.Transform.Rotation), OrbitDamping * dt);

        var tr = camera.Transform;
        var wanted = MathUtil.FromEulerDegrees(Y, WantedYawRotationAngle + X, 0);
        tr.Rotation = Quaternion.Slerp(tr.Rotation, wanted, MathUtil.Clamp01(dt * 7f));

        var pivot = target.Transform.Position + Vector3.UnitY * Height;
        var d = Vector3.Transform(-Vector3.UnitZ, tr.Rotation);
        float s = OrbitDistance;
        if (TargetVehicle != null && camera.CameraCollision && camera.SweepQuery != null)
        {
            var cam = camera.ViewCamera;
            float near = cam?.NearClip ?? 0.3f;
            float fov = cam?.FieldOfView ?? 60f;
            float radius = near * MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad) + 0.05f;
            var hit = camera.SweepQuery(pivot, radius, d, Math.Max(0f, OrbitDistance - near), camera.CollisionIgnore ?? target, camera.CollisionLayerMask);
            if (hit.HasValue)
                s = Math.Min(s, hit.Value);
        }
        tr.Position = pivot + d * s;
    }
}

/// <summary>
/// A roadside view: the camera stands still at a spot beside the road and turns to watch the vehicle
/// go by; when the vehicle gets too far away it moves to a new spot ahead of it.
/// </summary>
public sealed class LookAtMode : CameraMode
{
    public override string Name => "LookAt";

    public float MaxDistance = 45f;
    public float SideOffset = 9f;
    public float AheadOffset = 22f;
    public float Height = 3f;
    public float FieldOfView = 45f;
    private Vector3 _spot;
    private bool _placed;

    public override void Reset(VehicleCamera camera, SceneObject target) => _placed = false;

    public override void OnEntered(VehicleCamera camera) => _placed = false;

    public override void UpdateCamera(VehicleCamera camera, float dt)
    {
        var target = camera.Target;
        if (target == null)
            return;
        var t = target.Transform;
        var pos = t.Position;
        if (!_placed || Vector3.Distance(_spot, pos) > MaxDistance)
        {
            var forward = Flat(t.Forward);
            var right = new Vector3(forward.Z, 0, -forward.X);
            _spot = pos + forward * AheadOffset + right * SideOffset + Vector3.UnitY * Height;
            _placed = true;
        }
        camera.Transform.Position = _spot;
        camera.Transform.LookAt(pos + Vector3.UnitY * 1.5f, Vector3.UnitY);
    }

    internal static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(v);
    }
}

/// <summary>A chase view behind the vehicle that follows its heading with some lag.</summary>
public sealed class SmoothFollowMode : CameraMode
{
    public override string Name => "SmoothFollow";

    public float Distance = 14f;

    /// <summary>Extra distance added behind the vehicle (machine size).</summary>
    public float ExtraDistance;

    public float Height = 6f;
    public float HeightDamping = 2f;
    public float RotationDamping = 3f;
    public float LookHeight = 1.5f;

    /// <summary>The vehicle backs up: the view swings round to its front and looks over it the way it goes.</summary>
    public bool Reversing;

    private float _heading;
    private float _height;

    public override void Reset(VehicleCamera camera, SceneObject target)
    {
        _heading = VehicleCamera.Heading(target.Transform.Rotation);
        _height = target.Transform.Position.Y + Height;
    }

    public override void UpdateCamera(VehicleCamera camera, float dt)
    {
        var target = camera.Target;
        if (target == null)
            return;
        var t = target.Transform;
        float heading = VehicleCamera.Heading(t.Rotation) + (Reversing ? 180f : 0f);
        _heading = VehicleCamera.LerpAngle(_heading, heading, RotationDamping * dt);
        _height = VehicleCamera.Lerp(_height, t.Position.Y + Height, HeightDamping * dt);
        var back = Vector3.Transform(-Vector3.UnitZ, MathUtil.FromEulerDegrees(0, _heading, 0));
        var pos = t.Position + back * (Distance + ExtraDistance);
        pos.Y = _height;
        camera.Transform.Position = pos;
        camera.Transform.LookAt(t.Position + Vector3.UnitY * LookHeight, Vector3.UnitY);
    }
}

/// <summary>
/// The cab view: the camera sits at the driver's view point; drags look around within limits that move
/// with the steering, the horizontal look returns to straight ahead 3 s after the last drag.
/// </summary>
public sealed class AttachToMode : CameraMode
{
    public override string Name => "AttachTo";

    public bool Orbit = true;
    public float MinHorizontalAngle = -30f;
    public float MaxHorizontalAngle = 30f;
    public float MinVerticalAngle = -25f;
    public float MaxVerticalAngle = 25f;
    public float HorizontalSpeed = 3f;
    public float VerticalSpeed = 3f;
    public float ResetRotationTime = 3f;
    public float OrbitX;
    public float OrbitY;
    public float X;
    public float Y;
    public bool StartCounting;
    public float TimePassed;
    public float LookWithDirectionModifier;

    /// <summary>The driver's view point; the camera's target is used when none is set.</summary>
    public SceneObject? AttachTarget;

    public override void Initialise(VehicleCamera camera)
    {
        OrbitX = OrbitY = X = Y = 0;
    }

    public override void Reset(VehicleCamera camera, SceneObject target)
    {
        StartCounting = false;
        TimePassed = 0;
    }

    public override void UpdateCamera(VehicleCamera camera, float dt)
    {
        var t = AttachTarget ?? camera.Target;
        if (t == null || !Orbit)
            return;
        float m = camera.LookDirectionModifier;
        LookWithDirectionModifier = m;
        var input = camera.Input;

        if (UseTouches(camera))
        {
            Touch? moving = null;
            if (input.TouchCount == 1 && camera.AreaPressed && input.GetTouch(0).Phase == TouchPhase.Moved)
                moving = input.GetTouch(0);
            else if (input.TouchCount >= 2 && camera.AreaPressed)
            {
                bool am = input.GetTouch(0).Phase == TouchPhase.Moved, bm = input.GetTouch(1).Phase == TouchPhase.Moved;
                if (am != bm)
                    moving = am ? input.GetTouch(0) : input.GetTouch(1);
            }
            if (moving.HasValue)
            {
                var mv = TouchMove(moving.Value);
                OrbitX -= mv.X * HorizontalSpeed * 0.065f;
                OrbitY -= mv.Y * VerticalSpeed * 0.065f;
                StartCounting = true;
                TimePassed = 0;
            }
        }
        else if (input.GetMouseButton(0) && camera.AreaPressed)
        {
            var mv = MouseDrag(camera);
            if (mv != Vector2.Zero)
            {
                OrbitX -= mv.X * HorizontalSpeed;
                OrbitY -= mv.Y * VerticalSpeed;
                StartCounting = true;
                TimePassed = 0;
            }
        }

        if (StartCounting)
        {
            TimePassed += dt;
            if (TimePassed >= ResetRotationTime)
            {
                StartCounting = false;
                TimePassed = 0;
                OrbitX = 0;
            }
        }

        OrbitY = Math.Clamp(OrbitY, MinVerticalAngle, MaxVerticalAngle);
        float localYaw = MathUtil.WrapAngle(MathUtil.ToEulerDegrees(t.Transform.LocalRotation).Y);
        float d = localYaw - m;
        OrbitX = Math.Clamp(OrbitX, MinHorizontalAngle - d, MaxHorizontalAngle - d);
        X = VehicleCamera.Lerp(X, -OrbitX, dt * 10f);
        Y = VehicleCamera.Lerp(Y, OrbitY, dt * 10f);

        var world = MathUtil.ToEulerDegrees(t.Transform.Rotation);
        var wanted = MathUtil.FromEulerDegrees(Y + world.X, X + world.Y + m, world.Z);
        var tr = camera.Transform;
        tr.Rotation = Quaternion.Slerp(tr.Rotation, wanted, MathUtil.Clamp01(dt * 7f));
        tr.Position = t.Transform.Position;
    }
}

/// <summary>
/// The work view: frames the part at work (<see cref="Tool"/>: a bucket, a hook, a truck's body) and what
/// lies under it from beside the line from the machine to the part, a little back toward the machine and
/// above, so neither the machine's side nor its body stands between the view and the work. Without a tool
/// it frames the machine itself the same way. The camera glides to its place.
/// </summary>
public sealed class WorkMode : CameraMode
{
    public override string Name => "Work";

    /// <summary>The part at work; none frames the target.</summary>
    public SceneObject? Tool;

    /// <summary>Distance from the part, sideways, metres.</summary>
    public float Side = 7f;

    /// <summary>Distance back toward the machine, metres.</summary>
    public float Back = 2.5f;

    /// <summary>Height above the part, metres.</summary>
    public float Height = 4.5f;

    /// <summary>How far below the part the view looks: the heap or the body it works over, metres.</summary>
    public float LookBelow = 1.2f;

    public float Damping = 4f;

    private Vector3 _position;
    private bool _placed;

    public override void Reset(VehicleCamera camera, SceneObject target) => _placed = false;

    public override void OnEntered(VehicleCamera camera) => _placed = false;

    /// <summary>Where the view stands for a machine at <paramref name="machine"/> facing <paramref name="forward"/> working with its part at <paramref name="tool"/>.</summary>
    public Vector3 PlaceFor(Vector3 machine, Vector3 forward, Vector3 tool)
    {
        var reach = tool - machine;
        reach.Y = 0f;
        var along = reach.LengthSquared() > 1f ? Vector3.Normalize(reach) : LookAtMode.Flat(forward);
        var side = new Vector3(along.Z, 0f, -along.X);
        return tool + side * Side - along * Back + Vector3.UnitY * Height;
    }

    public override void UpdateCamera(VehicleCamera camera, float dt)
    {
        var target = camera.Target;
        if (target == null)
            return;
        var t = target.Transform;
        var tool = Tool != null ? Tool.Transform.Position : t.Position;
        var goal = PlaceFor(t.Position, t.Forward, tool);
        _position = _placed ? Vector3.Lerp(_position, goal, MathUtil.Clamp01(Damping * dt)) : goal;
        _placed = true;
        camera.Transform.Position = _position;
        camera.Transform.LookAt(tool - Vector3.UnitY * LookBelow, Vector3.UnitY);
    }
}

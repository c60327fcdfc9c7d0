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

    /// <summary>
    /// Whether a sphere (centre, radius) is free of solid things, machines included: (centre, radius) → free.
    /// The work view stands only where it is. Set by whoever owns the physics; unset, every place is free.
    /// </summary>
    public Func<Vector3, float, bool>? ClearQuery;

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
        // A target whose pose is not a number (a body the physics lost) would carry the camera with it:
        // the camera keeps its last pose until the target has one again.
        var tr = Transform;
        var keptPosition = tr.Position;
        var keptRotation = tr.Rotation;
        mode.UpdateCamera(this, dt);
        if (!IsFinite(tr.Position) || !IsFinite(tr.Rotation))
            tr.SetPositionAndRotation(keptPosition, keptRotation);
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

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X + v.Y + v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X + q.Y + q.Z + q.W);
}

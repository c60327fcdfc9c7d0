using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The crane's hook. Its trigger volume notices a liftable cargo it touches (one a camera sees and the
/// accepted task allows); the hook button takes it, and it then hangs pinned under the hook with its own
/// turn until the button lets it go again, by a crane cargo place that takes it, or where it is. The hook
/// block (<see cref="pulley"/>) is kept level.
/// </summary>
public sealed class CraneHookController : Behaviour
{
    public const string CargoPropLabel = "Cargo Prop";

    public GameManager? gameManager;

    /// <summary>The hook block, kept level.</summary>
    public SceneObject? pulley;

    /// <summary>The liftable cargo the hook last touched.</summary>
    public SceneObject? tempCargo;

    /// <summary>That cargo's world yaw when touched, degrees.</summary>
    public float tempCargoRotation;

    /// <summary>The cargo being carried.</summary>
    public SceneObject? cargo;

    /// <summary>A liftable cargo touches the hook.</summary>
    public bool hookable;

    /// <summary>The hook carries cargo.</summary>
    public bool hooked;

    /// <summary>The carried cargo is over a crane cargo place that accepts it.</summary>
    public bool inParkingSpot;

    /// <summary>Cargo number of the carried cargo, −1 for none.</summary>
    public int hookedId = -1;

    /// <summary>Yaw of the carried cargo relative to the hook, degrees.</summary>
    public float cargoRotation;

    public float updateTime;

    /// <summary>Cargo turn: 0 one way, 1 the other, any other value no turn.</summary>
    public int turnState = -1;

    /// <summary>Cargo turn speed, degrees per second.</summary>
    public float turnSpeed = 25f;

    /// <summary>Metres of rope paid out per unit of the hook's animation time (set with the model).</summary>
    public float ropeTravel;

    /// <summary>How far the hook's lowest point lies below the hook's origin, metres.</summary>
    public float hookReach = 1.15f;

    /// <summary>Clearance reported when nothing lies below within reach of the search, metres.</summary>
    public const float NothingBelow = 100f;

    // How far below the hook's lowest point (or the carried load's underside) the clearance is searched.
    private const float SearchDepth = 30f;

    public override void Awake() => gameManager ??= Scene?.FindComponent<GameManager>();

    public override void OnTriggerEnter(Collider other) => touch(other);

    // A cargo that was not liftable when the hook first met it (nobody saw it, the task did not allow it)
    // becomes liftable while the hook still touches it.
    public override void OnTriggerStay(Collider other)
    {
        if (!hookable && !hooked)
            touch(other);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.Label != CargoPropLabel)
            return;
        // Only leaving the cargo the hook offers takes the offer back; another cargo's edge does not.
        if (tempCargo != null && other.SceneObject != tempCargo)
            return;
        hookable = false;
        turnState = -1;
    }

    private bool touch(Collider other)
    {
        if (other.Label != CargoPropLabel)
            return false;
        var h = other.SceneObject.GetComponent<HookableController>();
        if (h == null || !h.Hookable() || !h.isSeen())
            return false;
        hookable = true;
        tempCargo = h.SceneObject;
        tempCargoRotation = yaw(h.Transform.Rotation);
        return true;
    }

    private readonly List<Collider> _touching = new(8);

    /// <summary>
    /// Looks for a liftable cargo inside the hook's volume now, so a press catches what the hook touches
    /// whenever it is pressed, not only in the moment the hook first met it.
    /// </summary>
    public bool findTouchedCargo()
    {
        var box = SceneObject.GetComponent<BoxCollider>();
        var scene = Scene;
        if (box == null || scene == null)
            return false;
        var t = Transform;
        var centre = System.Numerics.Vector3.Transform(box.Center, t.Rotation) + t.Position;
        PhysicsWorld.Of(scene).OverlapBox(centre, box.Size / 2f, t.Rotation, _touching);
        for (int i = 0; i < _touching.Count; i++)
        {
            if (touch(_touching[i]))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Metres between the lowest point of the hook (of the carried load while it carries one) and the first
    /// solid thing straight below it: ground, cargo, a deck. Negative when the hook has gone into it;
    /// <see cref="NothingBelow"/> when nothing lies below within the search.
    /// </summary>
    public float clearance()
    {
        var scene = Scene;
        if (scene == null)
            return NothingBelow;
        float reach = hookReach;
        if (cargo != null && cargo.GetComponent<HookableController>()?.collider is BoxCollider load)
            reach = MathF.Max(reach, -(load.Center.Y - load.Size.Y / 2f));
        var from = Transform.Position;
        if (!PhysicsWorld.Of(scene).Raycast(from, -System.Numerics.Vector3.UnitY, reach + SearchDepth, out var hit))
            return NothingBelow;
        return hit.Distance - reach;
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        updateTime += dt;
        if (updateTime >= Timing.CheckInterval)
        {
            updateTime = 0f;
            if (pulley != null)
                pulley.Transform.Rotation = MathUtil.FromEulerDegrees(0f, yaw(pulley.Transform.Rotation), 0f);
            // Resting bodies send no touch events: the driven crane's hook looks for itself.
            if (!hooked && !hookable && gameManager?.currentMachineController?.craneHookController == this)
                findTouchedCargo();
        }
        if (cargo == null)
            return;
        if (turnState == 0)
            cargoRotation -= turnSpeed * dt;
        else if (turnState == 1)
            cargoRotation += turnSpeed * dt;
    }

    /// <summary>Most the carried load sways out from straight below the boom's head, metres.</summary>
    public float swayReach = 0.25f;

    /// <summary>How fast a sway dies away, per second.</summary>
    public float swayDamping = 1.2f;

    /// <summary>How far the carried load hangs out from straight below the rope's pivot now (world x and z), metres.</summary>
    public System.Numerics.Vector2 sway;

    private System.Numerics.Vector2 _swaySpeed;
    private System.Numerics.Vector3 _pivotLast, _pivotSpeed;
    private bool _pivotKnown;

    // A carried load hangs on its rope as a pendulum from the boom's head: the head's moves push it off
    // straight below (it lags a start, runs on at a stop), its weight brings it back, and it settles
    // within a few seconds. It never swings further out than swayReach.
    private void swayLoad(float dt)
    {
        var pivot = pulley?.Transform;
        if (pivot == null || dt <= 0f)
            return;
        var at = pivot.Position;
        if (cargo == null || !_pivotKnown)
        {
            sway = _swaySpeed = System.Numerics.Vector2.Zero;
            _pivotSpeed = System.Numerics.Vector3.Zero;
            _pivotLast = at;
            _pivotKnown = cargo != null;
            return;
        }
        var speed = (at - _pivotLast) / dt;
        var push = (speed - _pivotSpeed) / dt;
        _pivotLast = at;
        _pivotSpeed = speed;
        float length = MathF.Max(0.5f, System.Numerics.Vector3.Distance(at, Transform.Position));
        const float g = 9.81f;
        var pull = -sway * (g / length) - new System.Numerics.Vector2(push.X, push.Z) - _swaySpeed * swayDamping;
        // A jolt of a frame (a teleport, a restored pose) is no push on the load.
        if (pull.LengthSquared() > 400f)
            pull = System.Numerics.Vector2.Zero;
        _swaySpeed += pull * dt;
        sway += _swaySpeed * dt;
        float most = MathF.Min(swayReach, 0.3f * length);
        if (sway.LengthSquared() > most * most)
        {
            sway = System.Numerics.Vector2.Normalize(sway) * most;
            _swaySpeed *= 0.5f;
        }
        if (!float.IsFinite(sway.X + sway.Y + _swaySpeed.X + _swaySpeed.Y))
            sway = _swaySpeed = System.Numerics.Vector2.Zero;
        // The pivot stays level with its heading; the rope leans from it toward where the load hangs.
        var down = System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(sway.X, -length, sway.Y));
        var lean = System.Numerics.Quaternion.Identity;
        var axis = System.Numerics.Vector3.Cross(-System.Numerics.Vector3.UnitY, down);
        float sin = axis.Length();
        if (sin > 1e-6f)
            lean = System.Numerics.Quaternion.CreateFromAxisAngle(axis / sin, MathF.Asin(Math.Clamp(sin, 0f, 1f)));
        pivot.Rotation = lean * MathUtil.FromEulerDegrees(0f, yaw(pivot.Rotation), 0f);
    }

    // After every per-frame update the carried cargo sways on the rope and hangs at the hook with the
    // hook's tilt and its own turn.
    public override void LateUpdate()
    {
        swayLoad(Time.DeltaTime);
        if (cargo == null)
            return;
        var t = Transform;
        var e = MathUtil.ToEulerDegrees(t.Rotation);
        cargo.Transform.SetPositionAndRotation(t.Position, MathUtil.FromEulerDegrees(e.X, e.Y - cargoRotation, e.Z));
    }

    /// <summary>
    /// The hook button: takes the touched cargo (keeping its heading) or lets the carried one go. With
    /// nothing carried and no liftable cargo touching the hook it does nothing.
    /// </summary>
    public void toggleHook()
    {
        if (!hooked && (tempCargo == null || !hookable) && !findTouchedCargo())
            return;
        hooked = !hooked;
        if (!hooked)
        {
            resetHook();
            return;
        }
        var taken = tempCargo!;
        cargo = taken;
        var h = taken.GetComponent<HookableController>();
        var box = taken.GetComponent<BoxCollider>();
        if (box != null)
            box.Enabled = false;
        if (h?.collider != null)
            h.collider.Enabled = false;
        var body = taken.GetComponent<Rigidbody>();
        if (body != null)
            body.IsKinematic = true;
        cargoRotation = yaw(Transform.Rotation) - tempCargoRotation;
        hookedId = taken.GetComponent<VehicleID>()?.vehicleID ?? -1;
        var drivenHook = gameManager?.currentMachineController?.craneHookController;
        if (drivenHook != null)
            drivenHook.inParkingSpot = false;
        h?.ropes?.SetActive(true);
        if (h != null)
            h.hookedBy = this;
    }

    /// <summary>Cargo turn buttons: 0 turns one way, 1 the other, −1 stops.</summary>
    public void turnHook(int turnState) => this.turnState = turnState;

    /// <summary>
    /// Lets the carried cargo go where it is: it becomes solid again and stays kinematic, so it hangs
    /// where it was released. The hook also forgets what it touched, so it offers nothing until it touches
    /// a cargo again.
    /// </summary>
    public void resetHook()
    {
        hooked = false;
        tempCargo = null;
        hookable = false;
        var carried = cargo;
        if (carried != null)
        {
            var box = carried.GetComponent<BoxCollider>();
            if (box != null)
                box.Enabled = true;
            var body = carried.GetComponent<Rigidbody>();
            if (body != null)
                body.IsKinematic = true;
            var h = carried.GetComponent<HookableController>();
            h?.ropes?.SetActive(false);
            if (h != null && h.hookedBy == this)
                h.hookedBy = null;
            cargo = null;
        }
        hookedId = -1;
        cargoRotation = 0f;
    }

    private static float yaw(System.Numerics.Quaternion q) => MathUtil.ToEulerDegrees(q).Y;
}

using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// A marked place that recognises what stands on it by four corner detectors, in one of three roles:
/// a parking spot (neither flag) that reports its task string while an allowed vehicle stands in it and is
/// stopped; a lowbed vehicle place (<see cref="lowbedParking"/>) that has the game manager load the machine
/// standing on it onto the trailer; a crane cargo place (<see cref="craneCargoParking"/>) that lets the crane
/// release matching cargo over it and swaps set-down cargo for its finished object. Child 0 is the marker,
/// green while a valid occupant is detected and red otherwise; children 1 to 4 are the front-left,
/// front-right, back-left and back-right detectors. The location checks every 0.03 s, and only while its
/// marker is seen by a camera; a crane cargo place also takes back its cargo, unseen, just after a restore.
/// </summary>
public sealed class LoadLocation : Behaviour
{
    /// <summary>Seconds after enabling during which an empty location neither turns red nor resets anything.</summary>
    public const float GraceSeconds = 1f;

    public GameManager? gameManager;

    /// <summary>Not read by any operation.</summary>
    public Material? parkingMaterial;

    /// <summary>Lowbed vehicle place: roster id of the lowbed truck it belongs to (6 or 9).</summary>
    public int parentVehicleId = -1;

    /// <summary>The ids this location accepts; on a lowbed place also the order of the trailer's cargo models.</summary>
    public List<int> vehicleTypes = new();

    public bool lowbedParking;

    public bool craneCargoParking;

    /// <summary>Crane cargo place: shown when cargo is set down here. May be absent.</summary>
    public SceneObject? finishedObject;

    /// <summary>One front and one back corner are enough, and either front corner's id may match.</summary>
    public bool twoSidedCheck;

    /// <summary>Lowbed place: a machine was loaded from here and must leave before the next load.</summary>
    public bool resetRequiredAfterParking;

    /// <summary>The coloured marker (child 0).</summary>
    public MeshRenderer? meshMaterial;

    public LoadLocationDetector? frontLeftDetector;

    public LoadLocationDetector? frontRightDetector;

    public LoadLocationDetector? backLeftDetector;

    public LoadLocationDetector? backRightDetector;

    /// <summary>Seconds toward the next check.</summary>
    public float updateTime;

    /// <summary>Seen seconds since the location was last enabled.</summary>
    public float safeTime;

    public TaskManager? taskManager;

    /// <summary>The task-success string of this location; may be empty.</summary>
    public string taskFinishedTag = "";

    /// <summary>The detected occupant's id, −1 for none.</summary>
    public int vehicleId = -1;

    /// <summary>The marker's outline while something right stands here (solid) and while not (dashed), so the two differ by shape as well as by colour.</summary>
    public Mesh? solidFrame, dashedFrame;

    public Color colorGreen = Color.FromBytes(6, 255, 4, 255);

    public Color colorRed = Color.FromBytes(255, 31, 4, 255);

    /// <summary>Grace period after enabling: no red, no resets.</summary>
    public bool newEnabled = true;

    /// <summary>Crane cargo place: the hooked cargo has been recognised here (set on enable until seen empty).</summary>
    public bool hookDetectedHere = true;

    /// <summary>The detected occupant object.</summary>
    public SceneObject? triggeredObject;

    // The cargo this place set down and holds until enableCarrying.
    private HookableController? _setDownCargo;

    // Seconds left in which cargo found lying here after the world state was applied is set down, seen or not.
    private float _takeBackSeconds;

    public override void Awake()
    {
        findParts();
        // Every location shows its own colour, also when its template's copies share one material.
        if (meshMaterial?.Material != null)
            meshMaterial.Material = meshMaterial.Material.Clone();
    }

    public override void OnEnable()
    {
        _takeBackSeconds = 0f;
        safeTime = 0f;
        newEnabled = true;
        hookDetectedHere = true;
        if (!lowbedParking && hasDetectors())
            resetDetectors();
    }

    public override void Start()
    {
        gameManager ??= Scene?.FindComponent<GameManager>();
        taskManager ??= Scene?.FindComponent<TaskManager>();
    }

    // The marker is child 0 and the detectors children 1 to 4, unless the template named them.
    private void findParts()
    {
        var o = SceneObject;
        if (meshMaterial == null && o.ChildCount > 0)
            meshMaterial = o.GetChild(0).GetComponent<MeshRenderer>();
        frontLeftDetector ??= detectorAt(1);
        frontRightDetector ??= detectorAt(2);
        backLeftDetector ??= detectorAt(3);
        backRightDetector ??= detectorAt(4);
    }

    private LoadLocationDetector? detectorAt(int child) =>
        child < SceneObject.ChildCount ? SceneObject.GetChild(child).GetComponent<LoadLocationDetector>() : null;

    private bool hasDetectors() =>
        frontLeftDetector != null || frontRightDetector != null || backLeftDetector != null || backRightDetector != null;

    /// <summary>Forgets the occupants of every existing detector.</summary>
    public void resetDetectors()
    {
        frontLeftDetector?.resetDetector();
        frontRightDetector?.resetDetector();
        backLeftDetector?.resetDetector();
        backRightDetector?.resetDetector();
    }

    /// <summary>The marker is shown and a camera saw it in the last visibility pass.</summary>
    public bool markerSeen()
    {
        var marker = meshMaterial;
        return marker != null && marker.IsActiveAndEnabled && marker.IsVisible;
    }

    public override void Update()
    {
        if (_takeBackSeconds > 0f)
            takeBack();
        if (!markerSeen())
            return;
        float dt = Time.DeltaTime;
        updateTime += dt;
        safeTime += dt;
        if (updateTime < Timing.CheckInterval)
            return;
        updateTime = 0f;
        if (safeTime > GraceSeconds)
            newEnabled = false;
        if (detected())
            occupied();
        else
            empty();
    }

    /// <summary>
    /// All four corners hold an accepted volume and the front-left one's id is accepted; with the relaxed
    /// check one front and one back corner suffice and either front corner's id may be the accepted one.
    /// </summary>
    public bool detected()
    {
        bool fl = frontLeftDetector != null && frontLeftDetector.triggered;
        bool fr = frontRightDetector != null && frontRightDetector.triggered;
        bool bl = backLeftDetector != null && backLeftDetector.triggered;
        bool br = backRightDetector != null && backRightDetector.triggered;
        int flType = frontLeftDetector?.vehicleType ?? -1;
        if (!twoSidedCheck)
            return fl && fr && bl && br && vehicleTypes.Contains(flType);
        int frType = frontRightDetector?.vehicleType ?? -1;
        return (fl || fr) && (bl || br) && (vehicleTypes.Contains(flType) || vehicleTypes.Contains(frType));
    }

    /// <summary>
    /// Why vehicle <paramref name="vehicle"/> standing here does not count: another machine than the place
    /// takes (its corners all see it), or not fully inside (some corners see it, not all). None when it
    /// counts or is not here.
    /// </summary>
    public TaskManager.NotCountedReason whyNotCounted(int vehicle)
    {
        int seen = 0, corners = 0;
        bool accepted = false;
        void corner(LoadLocationDetector? d)
        {
            if (d == null)
                return;
            corners++;
            if (d.triggered && d.vehicleType == vehicle)
            {
                seen++;
                accepted |= vehicleTypes.Contains(d.vehicleType);
            }
        }
        corner(frontLeftDetector);
        corner(frontRightDetector);
        corner(backLeftDetector);
        corner(backRightDetector);
        if (seen == 0 || detected())
            return TaskManager.NotCountedReason.None;
        if (!accepted)
            return TaskManager.NotCountedReason.WrongMachine;
        return seen < corners ? TaskManager.NotCountedReason.NotFullyIn : TaskManager.NotCountedReason.None;
    }

    private CraneHookController? drivenHook() => gameManager?.currentMachineController?.craneHookController;

    private void empty()
    {
        if (newEnabled)
            return;
        vehicleId = -1;
        setColor(colorRed);
        if (lowbedParking)
        {
            resetRequiredAfterParking = false;
            return;
        }
        var hook = drivenHook();
        if (hook != null && hookDetectedHere)
        {
            hookDetectedHere = false;
            hook.inParkingSpot = false;
        }
    }

    // The detected occupant's id and object.
    private void noteOccupant()
    {
        vehicleId = frontLeftDetector?.vehicleType ?? -1;
        if (twoSidedCheck && vehicleId < 0)
            vehicleId = frontRightDetector?.vehicleType ?? -1;
        triggeredObject = frontLeftDetector?.triggeredObject ?? frontRightDetector?.triggeredObject
            ?? backLeftDetector?.triggeredObject ?? backRightDetector?.triggeredObject;
    }

    private void occupied()
    {
        noteOccupant();
        setColor(colorGreen);

        var hook = drivenHook();
        bool recognised = !hookDetectedHere && craneCargoParking && hook != null && hook.cargo != null && hook.hookedId == vehicleId;
        if (recognised)
        {
            hook!.inParkingSpot = true;
            hookDetectedHere = true;
        }
        else
        {
            reportTask();
            loadOntoLowbed();
        }
        setDown();
    }

    // Sent on every check while the occupant is not the driven vehicle or the driven vehicle stands on its
    // handbrake; the task controller ignores strings that do not finish its current task. A lowbed truck
    // standing here is parked first, but only when it is the driven machine: the park switch acts on the
    // driven machine, so for any other occupant it would park whatever the player drives.
    private void reportTask()
    {
        var gm = gameManager;
        if (gm == null || taskFinishedTag.Length == 0)
            return;
        if (vehicleId == gm.currentVehicle && !gm.enableHandbrakes)
            return;
        var driven = gm.currentMachineController;
        if (Roster.Is(vehicleId, MachineKind.Lowbed) && vehicleId == gm.currentVehicle && driven != null && !driven.parked)
            gm.toggleParkVehicle(vehicleId == Roster.TruckLowbed, false, false, false);
        taskManager?.finishTask(taskFinishedTag);
    }

    private void loadOntoLowbed()
    {
        if (!lowbedParking || resetRequiredAfterParking || vehicleId < 0)
            return;
        if (Roster.Is(parentVehicleId, MachineKind.Lowbed) && gameManager != null)
            gameManager.toggleCargo(parentVehicleId, vehicleId, false);
        taskManager?.finishTask(taskFinishedTag);
        resetRequiredAfterParking = true;
    }

    /// <summary>
    /// Called once the level's saved world state has been applied: for the next second a cargo found lying
    /// on this crane cargo place is set down here, whether or not a camera sees the place (a lowbed's places
    /// may even be hidden), so a resumed level holds every set-down cargo on its place, riding along with a
    /// lowbed, instead of leaving it loose until the place happens to be looked at. The detectors need a
    /// physics step to find the restored cargo, hence the window.
    /// </summary>
    public void takeBackRestoredCargo()
    {
        if (craneCargoParking && finishedObject != null && !finishedObject.ActiveSelf)
            _takeBackSeconds = GraceSeconds;
    }

    private void takeBack()
    {
        _takeBackSeconds -= Time.DeltaTime;
        if (finishedObject == null || finishedObject.ActiveSelf)
        {
            _takeBackSeconds = 0f;
            return;
        }
        if (!detected())
            return;
        noteOccupant();
        setDown();
        if (finishedObject.ActiveSelf)
            _takeBackSeconds = 0f;
    }

    // Only crane cargo is set down: a machine whose id happens to equal an accepted cargo number stays a machine.
    // The place holds what it sets down: without its collision volume a cargo left to the physics would fall
    // through whatever it stands on.
    private void setDown()
    {
        if (!craneCargoParking || finishedObject == null || finishedObject.ActiveSelf || triggeredObject == null)
            return;
        var cargo = triggeredObject.GetComponent<HookableController>();
        if (cargo == null)
            return;

        finishedObject.SetActive(true);
        // The hook that carries this cargo lets it go first, so the cargo ends hidden and without its
        // collision volume, and a hook carrying some other cargo keeps it.
        var carrier = cargo.hookedBy;
        if (carrier != null)
            releaseHook(carrier);
        var hook = drivenHook();
        if (hook != null && hook != carrier && !hook.hooked)
            releaseHook(hook);

        cargo.toggleVisibility(false);
        cargo.SceneObject.SetParent(SceneObject, keepWorldPlacement: true);
        if (cargo.collider != null)
            cargo.collider.Enabled = false;
        var body = cargo.SceneObject.GetComponent<Rigidbody>();
        if (body != null)
            body.IsKinematic = true;
        settle(cargo.SceneObject, body);
        _setDownCargo = cargo;
        meshMaterial?.SceneObject.SetActive(false);
        taskManager?.finishTask(taskFinishedTag);
    }

    /// <summary>How far, metres, the ends of set-down cargo reach down into the corner detectors.</summary>
    public const float SetDownReach = 0.3f;

    /// <summary>Most a set-down cargo is lowered, metres: ends found further above the detectors are left alone.</summary>
    public const float MaxSettle = 1f;

    /// <summary>
    /// Cargo is set down on the first check that finds its ends in all the corners, often when they have just
    /// touched the detectors' tops; held there, it would be lost to a level reopened with the carrying lowbed
    /// a few centimetres lower, since the place then no longer finds it. The hidden cargo is lowered until its
    /// ends reach <see cref="SetDownReach"/> below the lowest detector top (which may lie a little under the
    /// top the ends touched when the place leans).
    /// </summary>
    private void settle(SceneObject cargo, Rigidbody? body)
    {
        float top = float.MaxValue;
        detectorTop(frontLeftDetector, ref top);
        detectorTop(frontRightDetector, ref top);
        detectorTop(backLeftDetector, ref top);
        detectorTop(backRightDetector, ref top);
        float bottom = float.MinValue;
        foreach (var o in cargo.SelfAndDescendants())
        {
            if ((o.Label == LoadLocationDetector.VehicleFrontLabel || o.Label == LoadLocationDetector.VehicleBackLabel) && o.GetComponent<BoxCollider>() is { } end)
                bottom = MathF.Max(bottom, extentY(end).Min);
        }
        if (top == float.MaxValue || bottom == float.MinValue)
            return;
        float sink = bottom - (top - SetDownReach);
        if (!(sink > 0f) || sink > MaxSettle)
            return;
        var t = cargo.Transform;
        var position = t.Position - System.Numerics.Vector3.UnitY * sink;
        if (body != null)
            body.Teleport(position, t.Rotation);
        t.Position = position;
    }

    private static void detectorTop(LoadLocationDetector? d, ref float top)
    {
        if (d?.SceneObject.GetComponent<BoxCollider>() is { } box)
            top = MathF.Min(top, extentY(box).Max);
    }

    // Lowest and highest world height of a box volume.
    private static (float Min, float Max) extentY(BoxCollider box)
    {
        var world = Bounds.FromCenterSize(box.Center, box.Size).Transformed(box.Transform.WorldMatrix);
        return (world.Min.Y, world.Max.Y);
    }

    private static void releaseHook(CraneHookController hook)
    {
        hook.resetHook();
        hook.inParkingSpot = false;
        hook.hookable = false;
    }

    /// <summary>
    /// Releases the cargo set down here so the crane can lift it again: the finished object goes, the
    /// cargo is shown, detached (keeping its world pose) and solid again, and the location is hidden and off.
    /// </summary>
    public void enableCarrying()
    {
        finishedObject?.SetActive(false);
        var cargo = _setDownCargo;
        if (cargo == null && triggeredObject != null && triggeredObject.Parent == SceneObject)
            cargo = triggeredObject.GetComponent<HookableController>();
        _setDownCargo = null;
        if (cargo != null)
        {
            cargo.toggleVisibility(true);
            if (cargo.SceneObject.Parent == SceneObject)
                cargo.SceneObject.SetParent(null, keepWorldPlacement: true);
            if (cargo.collider != null)
                cargo.collider.Enabled = true;
        }
        meshMaterial?.SceneObject.SetActive(false);
        SceneObject.SetActive(false);
    }

    private void setColor(Color c)
    {
        var material = meshMaterial?.Material;
        if (material != null && material.Color != c)
            material.Color = c;
        var frame = c == colorGreen ? solidFrame : dashedFrame;
        if (meshMaterial != null && frame != null && meshMaterial.Mesh != frame)
            meshMaterial.Mesh = frame;
    }
}

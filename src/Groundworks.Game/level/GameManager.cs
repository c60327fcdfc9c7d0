using System.Collections;
using System.Globalization;
using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The game manager of a scene. In a level it owns the roster of the ten vehicles, switches the driven
/// vehicle, relocates vehicles, runs the driving housekeeping each frame and adapts the scene to the
/// camera mode; it is also the blackboard through which machines, user interface and tasks share the
/// driving state. In the start menu it only shows the version and hides the banner.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    /// <summary>Number of vehicles in the roster (<see cref="Roster"/>); ids are 0 to 9.</summary>
    public const int RosterSize = Roster.Count;

    /// <summary>Starts before every other kind: the user interface and tasks read the level it resolves.</summary>
    public override int StartOrder => -300;

    public GlobalManager? globalManager;

    /// <summary>Start menu only: shows "v" and the version.</summary>
    public UiText? versionText;

    public UIController? UIController;

    /// <summary>Marker put on the driven vehicle for the map.</summary>
    public SceneObject? vehicleMapPointer;

    public SceneObject? vehicleDumpTruck;

    public SceneObject? vehicleLoader;

    public SceneObject? vehicleLargeTruck;

    public SceneObject? vehicleSmallTruck;

    public SceneObject? vehicleMiningTruck;

    public SceneObject? vehicleWheeledExcavator;

    public SceneObject? vehicleTruckLowbed;

    public SceneObject? vehicleTrackedExcavator;

    public SceneObject? vehicleCraneTruck;

    public SceneObject? vehicleTruckLongLowbed;

    /// <summary>Per vehicle, the places it can be put; entry 0 is its start place.</summary>
    public List<SceneObject> placeholdersDumpTruck = new();

    public List<SceneObject> placeholdersLoader = new();

    public List<SceneObject> placeholdersLargeTruck = new();

    public List<SceneObject> placeholdersSmallTruck = new();

    public List<SceneObject> placeholdersMiningTruck = new();

    public List<SceneObject> placeholdersWheeledExcavator = new();

    public List<SceneObject> placeholdersTruckLowbed = new();

    public List<SceneObject> placeholdersTrackedExcavator = new();

    public List<SceneObject> placeholdersCraneTruck = new();

    public List<SceneObject> placeholdersTruckLongLowbed = new();

    public SceneObject? currentVehicleMapPointer;

    /// <summary>The ten live vehicles, index = id.</summary>
    public List<SceneObject> spawnedVehicles = new();

    /// <summary>The ten placeholder lists, index = id.</summary>
    public List<List<SceneObject>> vehiclePlaceholders = new();

    /// <summary>Every active object of the "Respawns" hierarchy, that object included.</summary>
    public Transform[] respawnPoints = Array.Empty<Transform>();

    public RespawnPointController[] respawnPointsControllers = Array.Empty<RespawnPointController>();

    /// <summary>Per vehicle, its driver seat (none for a vehicle without a machine controller).</summary>
    public List<SceneObject?> vehicleDrivers = new();

    /// <summary>Local rotation of the driven vehicle's driver seat, taken at each switch.</summary>
    public Quaternion currentDriverOriginalRotation;

    public List<SceneObject?> vehicleLeftMirrors = new();

    public List<SceneObject?> vehicleRightMirrors = new();

    public List<SceneObject?> vehicleDashboards = new();

    /// <summary>All objects labelled "Dump Controller".</summary>
    public SceneObject[] dumps = Array.Empty<SceneObject>();

    /// <summary>All objects labelled "Cargo Prop".</summary>
    public SceneObject[] hookables = Array.Empty<SceneObject>();

    /// <summary>Name of the camera mode: "TouchOrbit", "LookAt", "SmoothFollow" or "AttachTo".</summary>
    public string currentCameraMode = "";

    public VehicleCamera? vehicleCamera;

    public NavigationCamera? navigationCamera;

    public WorldmapCamera? worldmapCamera;

    public SteeringWheelState? inputSteeringWheel;

    /// <summary>"Level " and the level number.</summary>
    public string currentLevel = "";

    /// <summary>
    /// Scene data: the level name a scene that is not a numbered level keeps its state under (the
    /// developers' yards), so it never reads or writes a real level's saved world.
    /// </summary>
    public string sceneLevelName = "";

    /// <summary>Id of the driven vehicle, −1 for none.</summary>
    public int currentVehicle = -1;

    /// <summary>Steering method: 0 buttons, 1 steering wheel, 2 tilt.</summary>
    public int currentSteering;

    public VehicleController? VControllerFront;

    public VehicleController? VControllerBack;

    public VehicleAudio? vehicleAudio;

    public float vehicleJointSensitivity = 80f;

    /// <summary>A machine operation is under way; warning lamps blink.</summary>
    public bool currentlyDangerous;

    /// <summary>The operating controls are offered.</summary>
    public bool showOperationController;

    /// <summary>Gear: 0 forward, 1 reverse.</summary>
    public int currentShift;

    public VehicleTelemetry? vehicleTelemetry;

    public VehicleInput? vehicleInput;

    /// <summary>Texts of 0 to <see cref="maxNumberString"/>, then that number followed by "+".</summary>
    public List<string> numberStrings = new();

    public int maxNumberString = 200;

    public bool startMenu;

    /// <summary>The timed banner routine.</summary>
    public Routine? adRoutine;

    public ScaledWait adWaitHide = new(45f);

    public ScaledWait adWaitDisplay = new(120f);

    /// <summary>Engine start pause after a switch to another vehicle.</summary>
    public ScaledWait engineStartWait = new(1.8f);

    public int previousVehicle = -1;

    /// <summary>A switch is in progress.</summary>
    public bool startingVehicle;

    public Routine? updateVehicleRoutine;

    public MachineController? currentMachineController;

    /// <summary>The horn button is held.</summary>
    public bool pressingHorn;

    public string? lastEnteredWorldTrigger;

    public bool bigLights;

    public bool blinking;

    public bool leftSignalLights;

    public bool rightSignalLights;

    /// <summary>Developer mode of the shell: the Z and V shortcuts work.</summary>
    public bool developerMode => globalManager != null && globalManager.DEVELOPER_MODE;

    /// <summary>The ten templates in roster order.</summary>
    public SceneObject?[] vehicleTemplates() => new[]
    {
        vehicleDumpTruck, vehicleLoader, vehicleLargeTruck, vehicleSmallTruck, vehicleMiningTruck,
        vehicleWheeledExcavator, vehicleTruckLowbed, vehicleTrackedExcavator, vehicleCraneTruck, vehicleTruckLongLowbed,
    };

    /// <summary>Sets the ten templates from a list in roster order.</summary>
    public void setVehicleTemplates(IReadOnlyList<SceneObject> templates)
    {
        vehicleDumpTruck = templates[Roster.DumpTruck];
        vehicleLoader = templates[Roster.WheelLoader];
        vehicleLargeTruck = templates[Roster.LargeTruck];
        vehicleSmallTruck = templates[Roster.SmallTruck];
        vehicleMiningTruck = templates[Roster.MiningTruck];
        vehicleWheeledExcavator = templates[Roster.WheeledExcavator];
        vehicleTruckLowbed = templates[Roster.TruckLowbed];
        vehicleTrackedExcavator = templates[Roster.TrackedExcavator];
        vehicleCraneTruck = templates[Roster.CraneTruck];
        vehicleTruckLongLowbed = templates[Roster.TruckLongLowbed];
    }

    /// <summary>The ten placeholder lists in roster order.</summary>
    public List<SceneObject>[] placeholderLists() => new[]
    {
        placeholdersDumpTruck, placeholdersLoader, placeholdersLargeTruck, placeholdersSmallTruck, placeholdersMiningTruck,
        placeholdersWheeledExcavator, placeholdersTruckLowbed, placeholdersTrackedExcavator, placeholdersCraneTruck, placeholdersTruckLongLowbed,
    };

    public override void Start()
    {
        var scene = Scene!;
        var store = Runtime.Store;
        subscribeLeaving();
        globalManager ??= scene.FindComponent<GlobalManager>();

        string stored = store.GetString("Current Level", "");
        if (sceneLevelName.Length > 0)
            currentLevel = sceneLevelName;
        else if (stored.Length == 0 && scene.Name == "Start")
            currentLevel = "Level 1";
        else if (scene.Name.Contains("Level ", StringComparison.Ordinal))
            currentLevel = scene.Name;
        else
            currentLevel = stored.Length > 0 ? stored : scene.Name;

        startMenu = scene.Name == "Start";
        generateStrings();

        if (startMenu)
        {
            if (versionText != null)
                versionText.Text = "v" + Runtime.Platform.Version;
            StopRoutine(adRoutine);
            adRoutine = null;
            globalManager?.hideBanner();
            autoSettings();
            return;
        }

        createRoster();
        lowbedType();

        for (int i = 0; i < spawnedVehicles.Count; i++)
        {
            StartRoutine(moveVehicleToPlaceholder(i, 0, i == spawnedVehicles.Count - 1));
            var m = spawnedVehicles[i].GetComponent<MachineController>();
            vehicleDrivers.Add(m?.driver);
            vehicleLeftMirrors.Add(m?.leftMirror);
            vehicleRightMirrors.Add(m?.rightMirror);
            vehicleDashboards.Add(m?.dashboard);
            m?.updateSimpleLoadLocations();
        }

        findRespawnPoints(scene);

        vehicleTelemetry ??= SceneObject.GetComponent<VehicleTelemetry>();
        vehicleInput ??= SceneObject.GetComponent<VehicleInput>();

        worldBoundary ??= scene.FindComponent<WorldBoundary>();
        currentVehicle = storedVehicle(currentVehicle);

        dumps = scene.FindAllWithLabel("Dump Controller");
        hookables = scene.FindAllWithLabel("Cargo Prop");

        loadScales();

        if (currentVehicle != -1)
            updateVehicleRoutine = StartRoutine(updateVehicle());

        currentSteering = store.GetInt("Steering Method", 1);
        vehicleInput?.SetSteering(currentSteering);
        UIController?.updateSteeringController();

        updateTrafficSpawner(false);
        updateSteeringAngle();
        globalManager?.displayBanner();
        autoSettings();
    }

    // Every id keeps its place in the per-vehicle lists: a template that is missing is logged and stands
    // in as an empty object at the origin, which counts as absent from the level.
    private void createRoster()
    {
        var scene = Scene!;
        var parent = SceneObject.Parent;
        var templates = vehicleTemplates();
        var places = placeholderLists();
        for (int i = 0; i < RosterSize; i++)
        {
            SceneObject vehicle;
            if (templates[i] != null)
            {
                vehicle = scene.Instantiate(templates[i]!, parent);
            }
            else
            {
                Log.Error($"GameManager: the template of vehicle {i} is missing.");
                vehicle = scene.CreateObject($"Missing vehicle {i}", parent);
            }
            spawnedVehicles.Add(vehicle);
            vehiclePlaceholders.Add(places[i]);
        }
    }

    private void findRespawnPoints(Scene scene)
    {
        var respawns = scene.Find("Respawns");
        if (respawns == null)
            return;
        var points = new List<Transform>();
        foreach (var o in respawns.SelfAndDescendants())
        {
            if (o.ActiveInHierarchy)
                points.Add(o.Transform);
        }
        respawnPoints = points.ToArray();
        respawnPointsControllers = respawns.GetComponentsInChildren<RespawnPointController>();
    }

    /// <summary>Makes <paramref name="type"/> the driven vehicle (stored unless <paramref name="dontSave"/>) and runs the switch.</summary>
    public void selectVehicle(int type, bool dontSave)
    {
        currentVehicle = type;
        if (!dontSave)
            Runtime.Store.SetInt("Current Vehicle" + currentLevel, currentVehicle);
        restartSwitch();
    }

    /// <summary>Drives the next vehicle present in the level (the driven one again when no other is).</summary>
    public void toggleVehicle()
    {
        int n = spawnedVehicles.Count;
        for (int k = 1; k <= n; k++)
        {
            int candidate = currentVehicle + k;
            if (candidate >= n)
                candidate -= n;
            if (isAbsent(candidate))
                continue;
            currentVehicle = candidate;
            Runtime.Store.SetInt("Current Vehicle" + currentLevel, currentVehicle);
            restartSwitch();
            return;
        }
    }

    /// <summary>A vehicle stands at the local origin while it is absent from the level or rides on a lowbed.</summary>
    public bool isAbsent(int vehicle) => spawnedVehicles[vehicle].Transform.LocalPosition.LengthSquared() < 1e-10f;

    private void restartSwitch()
    {
        StopRoutine(updateVehicleRoutine);
        updateVehicleRoutine = StartRoutine(updateVehicle());
    }

    /// <summary>
    /// The vehicle switch: enables the driven vehicle's behaviours and physics and freezes every other,
    /// points input, telemetry and cameras at it, and after a change of vehicle plays the engine start
    /// and holds the handbrake for <see cref="engineStartWait"/>.
    /// </summary>
    public IEnumerator updateVehicle()
    {
        int old = previousVehicle;
        int now = currentVehicle;
        startingVehicle = true;
        previousVehicle = currentVehicle;

        if (currentCameraMode == "LookAt")
            toggleCamera("TouchOrbit");
        updateAfterCamera();

        var seat = currentVehicle >= 0 && currentVehicle < vehicleDrivers.Count ? vehicleDrivers[currentVehicle] : null;
        currentDriverOriginalRotation = seat != null ? seat.Transform.LocalRotation : Quaternion.Identity;

        if (inputSteeringWheel != null)
            inputSteeringWheel.DisplayedAngle = 0f;
        if (vehicleInput != null)
        {
            vehicleInput.wheelAngle = 0f;
            vehicleInput.steer = 0f;
        }
        currentShift = 0;
        UIController?.updateShift();
        leftSignalLights = false;
        rightSignalLights = false;

        for (int i = 0; i < spawnedVehicles.Count; i++)
            applyDrivenState(i, i == currentVehicle);

        var root = spawnedVehicles[currentVehicle];
        currentMachineController = root.GetComponent<MachineController>();
        UIController?.toggleParkButtonColor(currentMachineController != null && currentMachineController.parked);

        if (old != now)
            currentMachineController?.startEngine();

        if (vehicleInput != null)
        {
            vehicleInput.isProgressive = false;
            vehicleInput.vehicle = VControllerFront;
            vehicleInput.vehicle2 = VControllerBack;
        }
        if (vehicleTelemetry != null)
            vehicleTelemetry.Target = VControllerFront;

        if (vehicleInput != null)
        {
            ArticulationJoint? joint = null;
            if (currentMachineController != null && currentMachineController.articulated)
            {
                // The joint sits on the part it turns: the front frame (or the back one, where a machine is built so).
                joint = root.FindChild("Front")?.GetComponent<ArticulationJoint>() ?? root.FindChild("Back")?.GetComponent<ArticulationJoint>();
                if (joint != null)
                    joint.TargetRotation = Quaternion.Identity;
            }
            vehicleInput.vehicleJoint = joint;
            vehicleInput.vehicleJointSensitivity = vehicleJointSensitivity;
        }

        var follow = root.GetComponent<VehicleController>() != null || root.ChildCount == 0 ? root : root.GetChild(0);
        if (vehicleCamera != null)
        {
            vehicleCamera.Target = follow;
            // The cab view sits at the machine's own view point: its driver's seat.
            vehicleCamera.AttachTo.AttachTarget = currentMachineController?.driver;
            // The work view frames the part at work: the bucket, the hook, the body.
            vehicleCamera.Work.Tool = workPartOf(currentMachineController);
            vehicleCamera.CollisionIgnore = root;
            frameMachine(root, follow);
        }
        if (navigationCamera != null)
        {
            navigationCamera.target = follow;
            navigationCamera.SetPos(true);
        }

        if (old != now)
            yield return engineStartWait;

        startingVehicle = false;
        updateTruckVolume(false);
    }

    // Switch step for one vehicle: the driven one runs and is simulated, every other stands frozen.
    private void applyDrivenState(int i, bool driven)
    {
        var root = spawnedVehicles[i];
        var m = root.GetComponent<MachineController>();
        if (m != null)
        {
            bool inside = driven && currentCameraMode == "AttachTo";
            m.updateRenderersAfterCamChange(inside);
            setShadows(m, driven && currentCameraMode != "AttachTo");
        }

        var front = root.FindChild("Front");
        if (front != null)
        {
            var back = root.FindChild("Back");
            enableBehaviours(root, driven);
            enableBehaviours(front, driven);
            if (back != null)
                enableBehaviours(back, driven);
            setAnimatorEnabled(root, driven);
            setKinematic(front, !driven);
            if (back != null)
                setKinematic(back, !driven);
            if (driven)
            {
                VControllerFront = front.GetComponent<VehicleController>();
                VControllerBack = back?.GetComponent<VehicleController>();
                vehicleAudio = front.GetComponent<VehicleAudio>() ?? back?.GetComponent<VehicleAudio>();
                updateTruckVolume(true);
                replaceMapPointer(front);
            }
        }
        else
        {
            enableBehaviours(root, driven);
            setAnimatorEnabled(root, driven);
            setKinematic(root, !driven);
            if (driven)
            {
                VControllerFront = root.GetComponent<VehicleController>();
                VControllerBack = null;
                vehicleAudio = root.GetComponent<VehicleAudio>();
                updateTruckVolume(true);
                replaceMapPointer(root);
            }
        }
    }

    private static void setShadows(MachineController m, bool cast)
    {
        for (int i = 0; i < m.shadowCasters.Count; i++)
        {
            var r = m.shadowCasters[i]?.GetComponent<MeshRenderer>();
            if (r != null)
                r.CastShadows = cast;
        }
    }

    private static void enableBehaviours(SceneObject obj, bool enabled)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b)
                b.Enabled = enabled;
        }
    }

    private static void setAnimatorEnabled(SceneObject obj, bool enabled)
    {
        var a = obj.GetComponent<Animator>();
        if (a != null)
            a.Enabled = enabled;
    }

    private static void setKinematic(SceneObject obj, bool kinematic)
    {
        var body = obj.GetComponent<Rigidbody>();
        if (body != null)
            body.IsKinematic = kinematic;
    }

    private void replaceMapPointer(SceneObject under)
    {
        if (currentVehicleMapPointer != null)
            Scene!.Destroy(currentVehicleMapPointer);
        currentVehicleMapPointer = vehicleMapPointer != null ? Scene!.Instantiate(vehicleMapPointer, under) : null;
    }

    /// <summary>Fills <see cref="numberStrings"/> with the texts of 0 to <see cref="maxNumberString"/> and a last "+" entry.</summary>
    public void generateStrings()
    {
        numberStrings.Clear();
        for (int i = 0; i <= maxNumberString; i++)
            numberStrings.Add(i.ToString(CultureInfo.InvariantCulture));
        numberStrings.Add(maxNumberString.ToString(CultureInfo.InvariantCulture) + "+");
    }

    /// <summary>The text of <paramref name="n"/> from <see cref="numberStrings"/>, the last entry beyond it.</summary>
    public string numberString(int n) => numberStrings[Math.Clamp(n, 0, numberStrings.Count - 1)];

    /// <summary>The driven vehicle's speed in whole km/h, 0 without one.</summary>
    public int getSpeed() => VControllerFront == null ? 0 : (int)MathF.Abs(VControllerFront.Speed * 3.6f);

    /// <summary>Mutes the engine sound, or sets it to the stored truck volume (halved in the cab view).</summary>
    public void updateTruckVolume(bool mute)
    {
        if (vehicleAudio == null)
            return;
        vehicleAudio.VolumeModifier = mute
            ? 0f
            : Runtime.Store.GetFloat("Settings: Truck Volume", 1f) * (currentCameraMode == "AttachTo" ? 0.5f : 1f);
    }

    /// <summary>Switches the engine sound and the looping of every horn and signal sound on or off (pause menu).</summary>
    public void enableTruckVolume(bool state)
    {
        if (vehicleAudio != null)
            vehicleAudio.Enabled = state;
        for (int i = 0; i < spawnedVehicles.Count; i++)
        {
            var m = spawnedVehicles[i].GetComponent<MachineController>();
            if (m == null)
                continue;
            if (m.hornAudio != null)
                m.hornAudio.Loop = state;
            if (m.signalAudio != null)
                m.signalAudio.Loop = state;
        }
    }

    public override void OnDestroy()
    {
        unsubscribeLeaving();
        StopRoutine(updateVehicleRoutine);
        StopRoutine(adRoutine);
        stopLowbedParkRoutines();
    }
}

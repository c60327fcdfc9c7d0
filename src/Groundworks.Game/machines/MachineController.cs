using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The machine of one drivable vehicle. While the vehicle is driven it runs the machine's work on a
/// 0.03 s tick (truck body, loader arm and bucket, excavator, crane, lowbed ramp), poses every moving part
/// from a normalised animation time pushed into the vehicle's animator, slows the machine while loaded
/// and drives the lamps, sounds, steering wheel and tracks. A vehicle that is not driven is held on its
/// brakes. Everything referenced here is template data of the vehicle.
/// </summary>
public sealed partial class MachineController : Behaviour
{
    /// <summary>Kinds of machine.</summary>
    public enum Type
    {
        Truck = 0,
        Loader = 1,
        Excavator = 2,
        TruckLowbed = 3,
        Crane = 4,
    }

    /// <summary>Which set of the long lowbed's simple load locations is active.</summary>
    public enum LoadType
    {
        Bridge = 0,
        Container = 1,
    }

    /// <summary>Index of this vehicle in the game manager's roster; driven when it equals <c>currentVehicle</c>.</summary>
    public int vehicleID;

    public GameManager? gameManager;

    public VehicleController? VControllerFront;

    public VehicleController? VControllerBack;

    public bool startedOnce;

    public float updateTime;

    public float animationSpeed1;

    public float animationSpeed2;

    public float fillAngle;

    public float dumpAngle;

    public float originalMaxForwardSpeed;

    public float loadedSpeedModifier = 0.75f;

    public bool parked;

    public float camOriginalMaxVerticalAngle;

    public Type type;

    public bool trailer;

    public Animator? vehicleAnimator;

    public List<SceneObject> shadowCasters = new();

    public AudioSource? dumpAudio;

    public AudioSource? hydraulicsAudio;

    public float audioDumpInitVolume;

    public float audioHydraulicsInitVolume;

    public SceneObject? leftMirror;

    public SceneObject? rightMirror;

    public SceneObject? dashboard;

    /// <summary>The turning superstructure of excavator and crane.</summary>
    public SceneObject? cabin;

    public DumpContainerController? dumpContainerController;

    public SceneObject? dumpContainer;

    public DumpController? containerDump;

    public float truckContainerAnimationTimeReset;

    public float truckContainerAnimationTime;

    public float truckAnimationSpeed = 0.005f;

    public BucketController? loaderBucketController;

    public DumpController? bucketDump;

    public Material? loaderMaterial;

    public List<Texture> textureOptions = new();

    public float loaderArmAnimationTimeReset = 0.25f;

    public float loaderBucketAnimationTimeReset = 0.75f;

    public float loaderArmAnimationTime = 0.25f;

    public float loaderBucketAnimationTime = 0.75f;

    public float loaderAnimationSpeed = 0.01f;

    public float loaderFillAngle = 0.1f;

    public float loaderDumpAngle = 0.6f;

    public bool tracked;

    public float excavatorArmAnimationTimeReset = 0.7f;

    public float excavatorStickAnimationTimeReset = 0.4f;

    public float excavatorBucketAnimationTimeReset = 0.25f;

    public float excavatorBoomAnimationTime = 0.7f;

    public float excavatorStickAnimationTime = 0.4f;

    public float excavatorBucketAnimationTime = 0.25f;

    public float excavatorStabilizersAnimationTime;

    /// <summary>Superstructure turn in whole turns, 0 to 1.</summary>
    public float excavatorCabinRotation;

    public float excavatorAnimationSpeed1 = 0.3f;

    public float excavatorAnimationSpeed2 = 0.075f;

    public Quaternion excavatorCabinOriginalRotation = Quaternion.Identity;

    public SceneObject? lowbed;

    public LowbedCargoController? lowbedCargoController;

    public LowbedCargoController? parkingHelpController;

    public LoadLocation? loadLocation;

    public bool disallowVehicleCargo;

    public List<SceneObject> cargoPlaceholder = new();

    public float lowbedRampAnimationTime;

    public float lowbedAnimationSpeed = 0.0025f;

    /// <summary>Roster index of the vehicle carried on the trailer, −1 for none.</summary>
    public int lowbedCargoVehicle = -1;

    public float excavatorFillAngle = 0.1f;

    public float excavatorDumpAngle = -0.5f;

    public SceneObject? hook;

    public CraneHookController? craneHookController;

    public float craneStabilizersAnimationTime;

    public float craneBoomAnimationTime;

    public float craneTelescopeAnimationTime;

    public float craneHookAnimationTime;

    public float craneCabinRotation;

    public float craneAnimationSpeed1 = 0.075f;

    public float craneAnimationSpeed2 = 0.025f;

    public Quaternion craneCabinOriginalRotation = Quaternion.Identity;

    private bool _cabinCaptured;

    private bool isDriven => gameManager != null && vehicleID == gameManager.currentVehicle;

    // The game manager poses every vehicle (rest poses, saved poses) in the frame the roster is made,
    // before the machines' own scene start; the controllers and the cabin's authored rotation are
    // therefore taken when the vehicle wakes, so those first poses start from the authored cabin.
    public override void Awake()
    {
        findControllers();
        captureCabin();
    }

    public override void OnEnable() => captureVolumes();

    public override void Start()
    {
        startedOnce = true;
        gameManager ??= Scene?.FindComponent<GameManager>();
        findControllers();
        if (VControllerFront != null)
            originalMaxForwardSpeed = VControllerFront.MaxForwardSpeed;
        if (gameManager?.vehicleCamera != null)
            camOriginalMaxVerticalAngle = gameManager.vehicleCamera.TouchOrbit.MaxVerticalAngle;
        switch (type)
        {
            case Type.Truck:
                animationSpeed1 = truckAnimationSpeed;
                break;
            case Type.Loader:
                animationSpeed1 = loaderAnimationSpeed;
                fillAngle = loaderFillAngle;
                dumpAngle = loaderDumpAngle;
                break;
            case Type.Excavator:
                captureCabin();
                animationSpeed1 = excavatorAnimationSpeed1;
                animationSpeed2 = excavatorAnimationSpeed2;
                fillAngle = excavatorFillAngle;
                dumpAngle = excavatorDumpAngle;
                break;
            case Type.TruckLowbed:
                animationSpeed1 = lowbedAnimationSpeed;
                break;
            case Type.Crane:
                captureCabin();
                animationSpeed1 = craneAnimationSpeed1;
                animationSpeed2 = craneAnimationSpeed2;
                break;
        }
        updateAnimation();
    }

    private void findControllers()
    {
        var front = SceneObject.FindChild("Front");
        if (front != null)
        {
            VControllerFront = front.GetComponent<VehicleController>();
            VControllerBack = SceneObject.FindChild("Back")?.GetComponent<VehicleController>();
        }
        else
        {
            VControllerFront = SceneObject.GetComponent<VehicleController>();
            VControllerBack = null;
        }
    }

    private void captureCabin()
    {
        if (_cabinCaptured || cabin == null)
            return;
        _cabinCaptured = true;
        if (type == Type.Excavator)
            excavatorCabinOriginalRotation = cabin.Transform.LocalRotation;
        else if (type == Type.Crane)
            craneCabinOriginalRotation = cabin.Transform.LocalRotation;
    }

    /// <summary>The machine tick: the type's work while driven, the brakes held otherwise, then the steering wheel.</summary>
    public override void Update()
    {
        updateTime += Time.DeltaTime;
        if (updateTime < Timing.CheckInterval)
            return;
        updateTime = 0f;

        if (isDriven)
        {
            var gm = gameManager!;
            switch (type)
            {
                case Type.Truck:
                    truckBodyRule(gm);
                    truckInteractions();
                    break;
                case Type.Loader:
                    gm.showOperationController = true;
                    loaderInteractions();
                    excavatorTickWork();
                    break;
                case Type.Excavator:
                    excavatorTickWork();
                    break;
                case Type.TruckLowbed:
                    lowbedRamp();
                    break;
                case Type.Crane:
                    craneCameraAndHydraulics();
                    break;
            }
            excavatorStabilizers();
            speedPenalty();
            updateAnimation();
            playHorn();
            playSignal();
            updateLights(false);
        }
        else
        {
            vehicleInactive();
        }
        updateSteeringWheel();
    }

    /// <summary>After all per-frame work: excavator and crane controls (or the travel pose when driven fast) and the cabin turn.</summary>
    public override void LateUpdate()
    {
        if (!isDriven || (type != Type.Excavator && type != Type.Crane))
            return;
        var gm = gameManager!;
        if (gm.getSpeed() >= 20)
        {
            gm.showOperationController = false;
            vehicleDefaults();
        }
        else
        {
            gm.showOperationController = true;
            if (type == Type.Excavator)
                excavatorInteractions();
            else
                craneInteractions();
        }
        cabinRotation();
    }

    private void excavatorTickWork()
    {
        if (tracked)
            updateTracks();
        bucketFilling();
        bucketDumping();
        bucketPouring();
    }

    /// <summary>Writes the type's animation times into the animator.</summary>
    public void updateAnimation()
    {
        var a = vehicleAnimator;
        if (a == null)
            return;
        switch (type)
        {
            case Type.Truck:
                a.SetFloat("Animation time", truckContainerAnimationTime);
                break;
            case Type.Loader:
                a.SetFloat("Animation time ARM", loaderArmAnimationTime);
                a.SetFloat("Animation time BUCKET", loaderBucketAnimationTime);
                break;
            case Type.Excavator:
                a.SetFloat("Animation time BOOM", excavatorBoomAnimationTime);
                a.SetFloat("Animation time STICK", excavatorStickAnimationTime);
                a.SetFloat("Animation time BUCKET", excavatorBucketAnimationTime);
                a.SetFloat("Animation time STABILIZERS", excavatorStabilizersAnimationTime);
                break;
            case Type.TruckLowbed:
                a.SetFloat("Animation time RAMP", lowbedRampAnimationTime);
                break;
            case Type.Crane:
                a.SetFloat("Animation time STABILIZERS", craneStabilizersAnimationTime);
                a.SetFloat("Animation time BOOM", craneBoomAnimationTime);
                a.SetFloat("Animation time TELESCOPE", craneTelescopeAnimationTime);
                a.SetFloat("Animation time HOOK", craneHookAnimationTime);
                break;
        }
    }

    /// <summary>Puts the type's animation times back to their rest values.</summary>
    public void resetAnimation()
    {
        switch (type)
        {
            case Type.Truck:
                truckContainerAnimationTime = truckContainerAnimationTimeReset;
                break;
            case Type.Loader:
                loaderArmAnimationTime = loaderArmAnimationTimeReset;
                loaderBucketAnimationTime = loaderBucketAnimationTimeReset;
                break;
            case Type.Excavator:
                excavatorStabilizersAnimationTime = 0f;
                excavatorCabinRotation = 0f;
                excavatorBoomAnimationTime = excavatorArmAnimationTimeReset;
                excavatorStickAnimationTime = excavatorStickAnimationTimeReset;
                excavatorBucketAnimationTime = excavatorBucketAnimationTimeReset;
                cabinRotation();
                break;
            case Type.TruckLowbed:
                lowbedRampAnimationTime = 0f;
                break;
            case Type.Crane:
                craneCabinRotation = 0f;
                craneStabilizersAnimationTime = 0f;
                craneBoomAnimationTime = 0f;
                craneTelescopeAnimationTime = 0f;
                craneHookAnimationTime = 0f;
                cabinRotation();
                break;
        }
        updateAnimation();
    }

    /// <summary>
    /// Poses the cabin from the turn: the excavator's about its own local z axis (the authored rotation
    /// turned by z), the crane's about the vertical (the authored rotation's yaw increased).
    /// </summary>
    public void cabinRotation()
    {
        if (cabin == null)
            return;
        if (type == Type.Excavator)
            cabin.Transform.LocalRotation = excavatorCabinOriginalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, excavatorCabinRotation * 360f * MathUtil.Deg2Rad);
        else if (type == Type.Crane)
            cabin.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, craneCabinRotation * 360f * MathUtil.Deg2Rad) * craneCabinOriginalRotation;
    }

    /// <summary>Moves excavator or crane toward its travel pose (driven at 20 km/h or more).</summary>
    public void vehicleDefaults()
    {
        float dt = Time.DeltaTime;
        float turn = animationSpeed2 * dt;
        float joint = animationSpeed1 * dt;
        if (type == Type.Excavator)
        {
            excavatorCabinRotation = MathUtil.MoveTowards(excavatorCabinRotation, excavatorCabinRotation >= 0.5f ? 1f : 0f, turn);
            excavatorBoomAnimationTime = MathUtil.MoveTowards(excavatorBoomAnimationTime, excavatorArmAnimationTimeReset, joint);
            excavatorStickAnimationTime = MathUtil.MoveTowards(excavatorStickAnimationTime, excavatorStickAnimationTimeReset, joint);
            excavatorBucketAnimationTime = MathUtil.MoveTowards(excavatorBucketAnimationTime, excavatorBucketAnimationTimeReset, joint);
        }
        else if (type == Type.Crane)
        {
            craneCabinRotation = MathUtil.MoveTowards(craneCabinRotation, craneCabinRotation >= 0.5f ? 1f : 0f, turn);
            craneBoomAnimationTime = MathUtil.MoveTowards(craneBoomAnimationTime, 0f, joint);
            craneTelescopeAnimationTime = MathUtil.MoveTowards(craneTelescopeAnimationTime, 0f, joint);
            craneHookAnimationTime = MathUtil.MoveTowards(craneHookAnimationTime, 0f, joint);
        }
    }

    /// <summary>Whether the machine counts as loaded for the speed limit.</summary>
    public bool isLoaded() => type switch
    {
        Type.Loader or Type.Excavator => bucketDump != null && bucketDump.dumpFill >= bucketDump.loadCapacity,
        Type.TruckLowbed => lowbedCargoVehicle != -1,
        Type.Truck => containerDump != null && containerDump.dumpFill >= containerDump.loadCapacity,
        _ => false,
    };

    /// <summary>Limits the top speed to <see cref="loadedSpeedModifier"/> of the authored one while loaded.</summary>
    public void speedPenalty()
    {
        float max = isLoaded() ? loadedSpeedModifier * originalMaxForwardSpeed : originalMaxForwardSpeed;
        if (VControllerFront != null)
            VControllerFront.MaxForwardSpeed = max;
        if (VControllerBack != null)
            VControllerBack.MaxForwardSpeed = max;
    }

    /// <summary>Holds a vehicle that is not driven on its brakes.</summary>
    public void vehicleInactive()
    {
        if (VControllerFront != null)
        {
            VControllerFront.Throttle = 0f;
            VControllerFront.Brake = 1f;
            VControllerFront.Handbrake = 1f;
        }
        if (VControllerBack != null)
        {
            VControllerBack.Throttle = 0f;
            VControllerBack.Brake = 1f;
            VControllerBack.Handbrake = 1f;
        }
    }

    /// <summary>Moves the stabilisers of excavator or crane out while parked and in otherwise.</summary>
    public void excavatorStabilizers()
    {
        float step = animationSpeed1 * 5f * Time.DeltaTime;
        if (type == Type.Excavator)
            excavatorStabilizersAnimationTime = MathUtil.MoveTowards(excavatorStabilizersAnimationTime, parked ? 1f : 0f, step);
        else if (type == Type.Crane)
            craneStabilizersAnimationTime = MathUtil.MoveTowards(craneStabilizersAnimationTime, parked ? 1f : 0f, step);
    }
}

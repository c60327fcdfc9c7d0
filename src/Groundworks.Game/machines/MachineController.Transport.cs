using Groundworks.Engine;

namespace Groundworks.Game;

// Transport work: the lowbed ramp, the long lowbed's two sets of cargo places, and the crane's camera and
// hydraulics sound on the machine tick.
public sealed partial class MachineController
{
    public float camMaxVerticalAngle = 90f;

    /// <summary>Driver's seat: its local rotation is the cab view's straight ahead.</summary>
    public SceneObject? driver;

    /// <summary>Crane operator's seat.</summary>
    public SceneObject? driver2;

    public LoadType loadType = LoadType.Bridge;

    public List<LoadLocation> simpleLoadLocations = new();

    public List<LoadLocation> multipleSimpleLoadLocations = new();

    public List<LoadLocation> multipleSimpleLoadLocations2 = new();

    // The crane has pointed the shared driving camera at its hook or operator seat and must hand it back.
    private bool _craneViewSet;

    /// <summary>Moves the ramp toward down while parked and up otherwise, one step of <see cref="animationSpeed1"/> per tick.</summary>
    public void lowbedRamp() =>
        lowbedRampAnimationTime = MathUtil.MoveTowards(lowbedRampAnimationTime, parked ? 1f : 0f, animationSpeed1);

    /// <summary>Chooses the long lowbed's cargo places: 1 the container places, any other value the bridge places.</summary>
    public void setLoadType(int type)
    {
        loadType = type == 1 ? LoadType.Container : LoadType.Bridge;
        updateSimpleLoadLocations();
    }

    /// <summary>A lowbed truck switches off its active cargo places and switches on the set of its load type.</summary>
    public void updateSimpleLoadLocations()
    {
        if (type != Type.TruckLowbed)
            return;
        setActive(simpleLoadLocations, false);
        simpleLoadLocations = new List<LoadLocation>(loadType == LoadType.Container ? multipleSimpleLoadLocations2 : multipleSimpleLoadLocations);
        setActive(simpleLoadLocations, true);
    }

    private static void setActive(List<LoadLocation> locations, bool active)
    {
        for (int i = 0; i < locations.Count; i++)
            locations[i]?.SceneObject.SetActive(active);
    }

    /// <summary>
    /// Parked, the driving camera circles the hook, first seen across the boom (MachineController.CraneView),
    /// and the cab view sits in the operator's seat with a steeper orbit allowed; otherwise the camera follows the truck from the driver's seat. The hydraulics
    /// sound runs while the first operating joystick is moved.
    /// </summary>
    private void craneCameraAndHydraulics()
    {
        var cam = gameManager?.vehicleCamera;
        if (cam != null)
        {
            var target = parked ? hook ?? SceneObject : SceneObject;
            bool changed = !ReferenceEquals(cam.Target, target);
            if (changed)
                cam.Target = target;
            updateCraneView(cam, changed);
            cam.AttachTo.AttachTarget = parked ? driver2 ?? driver : driver;
            cam.TouchOrbit.MaxVerticalAngle = parked ? camMaxVerticalAngle : camOriginalMaxVerticalAngle;
            _craneViewSet = true;
        }

        var hydraulics = hydraulicsAudio;
        if (hydraulics == null)
            return;
        var input = Input;
        bool moving = input.GetAxis("Vertical2") != 0f || input.GetAxis("Horizontal2") != 0f;
        if (moving && !hydraulics.IsPlaying)
        {
            hydraulics.Volume = machineVolume(audioHydraulicsInitVolume, halfInCab: false);
            hydraulics.Play();
        }
        else if (!moving && hydraulics.IsPlaying)
        {
            hydraulics.Stop();
        }
    }

    // When the crane stops being driven the shared camera goes back to the plain orbit limit (the switch
    // points the camera and the cab view at the next machine) and the hydraulics fall silent.
    private void releaseCraneView()
    {
        if (type != Type.Crane || !_craneViewSet)
            return;
        _craneViewSet = false;
        hydraulicsAudio?.Stop();
        _craneViewPending = false;
        if (gameManager?.vehicleCamera != null)
        {
            gameManager.vehicleCamera.TouchOrbit.MaxVerticalAngle = camOriginalMaxVerticalAngle;
            restoreCraneOrbit(gameManager.vehicleCamera.TouchOrbit);
        }
    }
}

using Groundworks.Engine;

namespace Groundworks.Game;

// Driving controls and the per-frame housekeeping: keys and pad buttons, steer flags, track throttles,
// and on a 0.03 s cadence the cab look, turn-signal auto-cancel, handbrake hold and steering wheel;
// after the frame, the driving camera's field of view and the mirror the cab view looks at.
public sealed partial class GameManager
{
    public TrafficSpawner? trafficSpawner;

    /// <summary>Degrees the cab view may turn left or right with the steering.</summary>
    public float driverRotateAngle = 30f;

    public Camera? mainCamera;

    /// <summary>Steering wheel lock in degrees.</summary>
    public float steerDegrees = 360f;

    public float steeringWheelReleaseSpeed = 40f;

    public bool steerRightPressed;

    public bool steerLeftPressed;

    /// <summary>The handbrake is held.</summary>
    public bool enableHandbrakes;

    /// <summary>Traffic cars when traffic is on.</summary>
    public int totalTrafficCars = 6;

    /// <summary>The driving input's steer when a turn signal was switched on.</summary>
    public float steerAtSignalMoment;

    public bool autoCancelSignalAngleReached;

    public bool gamePaused;

    public float updateTime;

    public float lateUpdateTime;

    public float releaseCurvePoint;

    public float calculatedReleaseSpeed;

    /// <summary>The scene object named "TrafficCarsContainer".</summary>
    public SceneObject? trafficCars;

    /// <summary>The gamepad's operating controls on the virtual axes.</summary>
    public readonly GamepadAxes gamepadAxes = new();

    /// <summary>Range of the orbit view's field of view, degrees: it widens with speed (30 + a tenth of the km/h) up to the top.</summary>
    public const float MinOrbitFieldOfView = 30f;

    public const float MaxOrbitFieldOfView = 75f;

    /// <summary>Left stick travel beyond which it holds a steer button (steer-button method).</summary>
    public const float PadSteerButtonThreshold = 0.5f;

    /// <summary>
    /// The player's keys and pad rest: the pause menu is open, or the task dialog lies over the driving
    /// screen (the dialog holds the pointer, so the on-screen controls rest too). An offered task is read
    /// first: nothing is driven or worked until it is accepted, and a reopened dialog pauses the controls
    /// the same way until it is closed.
    /// </summary>
    public bool controlsResting => gamePaused || (UIController != null && UIController.controlsResting);

    /// <summary>Seconds the pad's Back button is held to respawn the driven vehicle.</summary>
    public const float PadRespawnHoldSeconds = 1f;

    /// <summary>Press and release of the throttle button.</summary>
    public void gasPedal(bool state)
    {
        if (vehicleInput != null)
            vehicleInput.throttlePressed = state;
    }

    /// <summary>Press and release of the brake button.</summary>
    public void brakePedal(bool state)
    {
        if (vehicleInput != null)
            vehicleInput.brakePressed = state;
    }

    /// <summary>Stores and applies a steering method (0 buttons, 1 steering wheel, 2 tilt).</summary>
    public void selectController(int method)
    {
        Runtime.Store.SetInt("Steering Method", method);
        currentSteering = method;
        vehicleInput?.SetSteering(method);
        UIController?.updateSteeringController();
    }

    /// <summary>Sets the steering wheel's lock and the driving input's sensitivity from the stored setting.</summary>
    public void updateSteeringAngle()
    {
        float s = Runtime.Store.GetFloat("Settings: Steering Sensitivity", 0.35f);
        steerDegrees = (1f - (s - 0.1f) * 2f) * 1.5f * 360f + 360f;
        if (inputSteeringWheel != null)
            inputSteeringWheel.MaxSteeringAngle = steerDegrees;
        vehicleInput?.SetSensitivity(s);
    }

    /// <summary>The on-screen wheel's angle after one step back toward centre; the step grows with speed.</summary>
    public float steeringWheelReleased()
    {
        var input = vehicleInput;
        float speed = Math.Clamp(getSpeed(), 0, 100) / 100f;
        float r = input?.releaseCurve?.Evaluate(speed) ?? 1f;
        releaseCurvePoint = r;
        float step = Time.DeltaTime * r * steeringWheelReleaseSpeed * (input?.vehicleJoint != null ? 0.25f : 0.06f);
        calculatedReleaseSpeed = step;
        float a = input?.wheelAngle ?? 0f;
        if (MathF.Abs(step) > MathF.Abs(a))
            return 0f;
        return a > 0f ? a - step : a + step;
    }

    /// <summary>Sets the traffic's car count (0 when disabled or switched off) and takes cars off the roads when it is 0.</summary>
    public void updateTrafficSpawner(bool disable)
    {
        int count = disable || Runtime.Store.GetFloat("Settings: Traffic", 1f) != 1f ? 0 : totalTrafficCars;
        if (trafficSpawner != null)
            trafficSpawner.carCount = count;
        trafficCars ??= Scene?.Find("TrafficCarsContainer");
        if (trafficCars == null || count != 0)
            return;
        var cars = trafficCars.Children;
        for (int i = 0; i < cars.Count; i++)
        {
            var t = cars[i].Transform;
            var p = t.Position;
            p.Y -= 10f;
            t.Position = p;
        }
    }

    public override void Update()
    {
        updateTime += Time.DeltaTime;
        if (startMenu)
            return;
        var input = Input;
        bool resting = controlsResting;
        bool pad = input.GamepadConnected && !resting;
        // In the ISO and SAE patterns the pad's left stick works an excavator that stands to work (the
        // tracked one always, it drives on its triggers; the wheeled one while its outriggers are down).
        bool leftStickOperates = ExcavatorPatterns.leftStickOperates(ExcavatorPatterns.current(Runtime.Store))
            && currentMachineController is { type: MachineController.Type.Excavator } excavator
            && (currentVehicle == 7 || excavator.parked);
        var store = Runtime.Store;
        gamepadAxes.apply(input, resting, leftStickOperates, AccessSettings.padSensitivity(store), ControlBindings.For(Runtime));
        if (vehicleCamera != null)
        {
            float drag = 3f * AccessSettings.mouseSensitivity(store);
            vehicleCamera.TouchOrbit.HorizontalSpeed = drag;
            vehicleCamera.TouchOrbit.VerticalSpeed = drag;
        }
        if (vehicleInput != null)
            vehicleInput.resting = resting;

        // The open pause menu and the task dialog lie over the driving screen and have keys of their own
        // (Return confirms the menu's dialog and accepts a task).
        var keys = ControlBindings.For(Runtime);
        if (!resting)
        {
            if (developerMode && keys.developerPressed(input, ControlBindings.NextVehicleKey))
                toggleVehicle();
            if (keys.pressed(input, ControlAction.Shift) || (pad && keys.padPressed(input, ControlAction.Shift)))
            {
                currentShift = currentShift == 0 ? 1 : 0;
                UIController?.updateShift();
            }
            if (keys.pressed(input, ControlAction.Camera) || (pad && keys.padPressed(input, ControlAction.Camera)))
                toggleCamera("");
            if (developerMode && keys.developerPressed(input, ControlBindings.TeleportKey))
                teleportVehicle();
            // With nothing driven there is nothing to respawn.
            // The pad's respawn is a long press of Back (a short one opens the machine picker, see the HUD).
            if (keys.pressed(input, ControlAction.Respawn) && currentVehicle != -1)
                resetVehicle();
        }

        float padSteer = pad && !leftStickOperates ? AccessSettings.padAxis(store, keys.padValue(input, ControlAction.SteerRight) - keys.padValue(input, ControlAction.SteerLeft)) : 0f;
        bool keyboard = !resting;
        var vi = vehicleInput;
        if (vi != null)
        {
            vi.steerLeftPressed = (keyboard && keys.held(input, ControlAction.SteerLeft)) || steerLeftPressed || padSteer < -PadSteerButtonThreshold;
            vi.steerRightPressed = (keyboard && keys.held(input, ControlAction.SteerRight)) || steerRightPressed || padSteer > PadSteerButtonThreshold;
        }
        if (inputSteeringWheel != null)
        {
            inputSteeringWheel.RightButton = steerRightPressed;
            inputSteeringWheel.LeftButton = steerLeftPressed;
        }
        if (vi != null)
        {
            vi.trackedVehicle = Roster.Is(currentVehicle, MachineKind.Tracked);
            vi.leftTrackThrottle = keyboard && keys.held(input, ControlAction.LeftTrack) ? 1f : padTrack(input, keys, ControlAction.LeftTrack, pad, vi.trackedVehicle) ?? input.GetAxis("Vertical4");
            vi.rightTrackThrottle = keyboard && keys.held(input, ControlAction.RightTrack) ? 1f : padTrack(input, keys, ControlAction.RightTrack, pad, vi.trackedVehicle) ?? input.GetAxis("Vertical5");
        }

        bool timed = updateTime >= Timing.CheckInterval;
        if (timed)
            updateTime = 0f;
        var m = currentMachineController;
        if (VControllerFront == null || m == null || vi == null)
            return;

        if (timed)
        {
            cabLook(m);
            signalAutoCancel(vi);
            handbrakeHold(m, vi, input);
            steeringWheelStep(vi, padSteer);
        }

        vi.handbrakeInput = enableHandbrakes ? 1f : 0f;
        vi.trailerBrake = !m.trailer;
        vi.inReverse = currentShift == 1;
        // The chase view looks the way the machine goes: over it, backwards, while it backs up.
        if (vehicleCamera != null)
            vehicleCamera.SmoothFollow.Reversing = currentShift == 1 && VControllerFront.Speed < -0.5f;
        if (vehicleAudio != null)
            vehicleAudio.Reversing = currentShift == 1;
    }

    // On the tracked excavator the triggers drive the tracks, backwards in reverse gear.
    private float? padTrack(InputState input, ControlBindings keys, ControlAction track, bool pad, bool trackedVehicle)
    {
        if (!pad || !trackedVehicle)
            return null;
        float v = keys.padValue(input, track);
        if (v == 0f)
            return null;
        return currentShift == 1 ? -v : v;
    }

    // The cab view turns with the steering, at most driverRotateAngle either side of the seat's heading.
    private void cabLook(MachineController m)
    {
        if (currentCameraMode != "AttachTo" || vehicleCamera == null)
            return;
        float w = m.getWheelAngle();
        float y0 = MathUtil.ToEulerDegrees(currentDriverOriginalRotation).Y;
        float v = Math.Clamp(y0 + w * driverRotateAngle, y0 - driverRotateAngle, y0 + driverRotateAngle);
        if (v > 180f)
            v -= 360f;
        vehicleCamera.LookDirectionModifier = v;
    }

    // A turn signal cancels itself once the wheel was turned into the signalled direction and came back to centre.
    private void signalAutoCancel(VehicleInput vi)
    {
        float steer = vi.steer;
        if (!autoCancelSignalAngleReached)
        {
            if ((leftSignalLights && (steer < -0.75f || steer < steerAtSignalMoment - 0.25f))
                || (rightSignalLights && (steer > 0.75f || steer > steerAtSignalMoment + 0.25f)))
                autoCancelSignalAngleReached = true;
        }
        if (autoCancelSignalAngleReached && MathF.Abs(steer) < 0.1f)
        {
            autoCancelSignalAngleReached = false;
            leftSignalLights = false;
            rightSignalLights = false;
            steerAtSignalMoment = 0f;
        }
    }

    // The handbrake goes on at low speed, while parked, during a switch or while a lowbed's ramp is not up,
    // and off only on a throttle request.
    private void handbrakeHold(MachineController m, VehicleInput vi, InputState input)
    {
        // A lowbed whose ramp is not fully up stays where it is until the ramp has risen, as its operator
        // would: it never drives off with the ramp half up.
        bool rampNotUp = m.type == MachineController.Type.TruckLowbed && m.lowbedRampAnimationTime > 0f;
        if (MathF.Abs(VControllerFront!.Speed) <= 1f || startingVehicle || m.parked || rampNotUp)
            enableHandbrakes = true;
        if (m.parked || startingVehicle || rampNotUp)
            return;
        if (vi.throttlePressed || (!vi.resting && ControlBindings.For(Runtime).held(input, ControlAction.Throttle))
            || vi.leftTrackThrottle != 0f || vi.rightTrackThrottle != 0f || vi.padThrottle > 0f)
            enableHandbrakes = false;
    }

    /// <summary>Turns per second of the on-screen wheel while a steering key is held (full lock in about 0.7 s).</summary>
    public const float KeyboardWheelRate = 1.4f;

    /// <summary>−1, 0 or 1 from the steering keys (A/D and the arrows), 0 when both or neither are held.</summary>
    private float keyboardSteer()
    {
        if (!Runtime.Platform.HasKeyboard || controlsResting)
            return 0f;
        var input = Input;
        var keys = ControlBindings.For(Runtime);
        bool left = keys.held(input, ControlAction.SteerLeft);
        bool right = keys.held(input, ControlAction.SteerRight);
        return left == right ? 0f : right ? 1f : -1f;
    }

    // On-screen wheel method: the held wheel (or the pad's left stick) steers; let go, it returns to centre.
    private void steeringWheelStep(VehicleInput vi, float padSteer)
    {
        if (currentSteering != 1 || inputSteeringWheel == null)
            return;
        if (inputSteeringWheel.Held)
        {
            vi.wheelAngle = inputSteeringWheel.Value;
        }
        else if (padSteer != 0f)
        {
            vi.wheelAngle = padSteer;
            inputSteeringWheel.DisplayedAngle = padSteer * steerDegrees;
        }
        else if (keyboardSteer() is var keys && keys != 0f)
        {
            // On a desktop the steering keys turn the on-screen wheel as a held wheel would, so the
            // default steering method drives from the keyboard too.
            vi.wheelAngle = MathUtil.MoveTowards(vi.wheelAngle, keys, KeyboardWheelRate * Timing.CheckInterval);
            inputSteeringWheel.DisplayedAngle = vi.wheelAngle * steerDegrees;
        }
        else
        {
            float a = steeringWheelReleased();
            vi.wheelAngle = a;
            inputSteeringWheel.DisplayedAngle = a * steerDegrees;
        }
    }

    /// <summary>
    /// The orbit view's field of view a tenth of the way from <paramref name="current"/> toward 30 degrees
    /// plus a tenth of the speed in km/h, kept within <see cref="MinOrbitFieldOfView"/> to
    /// <see cref="MaxOrbitFieldOfView"/> whatever the speed (a machine falling out of the world included).
    /// </summary>
    public static float orbitFieldOfView(float current, int kmh, float scale = 1f)
    {
        // The player's field-of-view setting scales the view; the speed's widening stays within its bounds.
        float wanted = Math.Clamp(MinOrbitFieldOfView + 0.1f * kmh, MinOrbitFieldOfView, MaxOrbitFieldOfView)
            * (float.IsFinite(scale) ? Math.Clamp(scale, 0.5f, 2f) : 1f);
        float from = float.IsFinite(current) ? current : wanted;
        return MathUtil.Lerp(from, wanted, 0.1f);
    }

    public override void LateUpdate()
    {
        if (startMenu)
            return;
        lateUpdateTime += Time.DeltaTime;
        if (lateUpdateTime < Timing.CheckInterval)
            return;
        lateUpdateTime = 0f;
        if (currentCameraMode == "TouchOrbit")
        {
            if (mainCamera != null)
                mainCamera.FieldOfView = orbitFieldOfView(mainCamera.FieldOfView, getSpeed(), AccessSettings.fieldOfView(Runtime.Store));
            return;
        }
        if (currentCameraMode != "AttachTo")
            return;
        if (mainCamera != null)
            mainCamera.FieldOfView = 60f * AccessSettings.fieldOfView(Runtime.Store);
        bool left = vehicleCamera != null && vehicleCamera.LookingAtLeftMirror;
        bool right = vehicleCamera != null && vehicleCamera.LookingAtRightMirror;
        for (int k = 0; k < vehicleLeftMirrors.Count; k++)
        {
            vehicleLeftMirrors[k]?.SetActive(left && k == currentVehicle);
            if (k < vehicleRightMirrors.Count)
                vehicleRightMirrors[k]?.SetActive(right && k == currentVehicle);
        }
    }
}

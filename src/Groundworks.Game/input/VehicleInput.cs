using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The driving input. Turns the pedals, steer buttons, device tilt or the on-screen steering wheel (and,
/// with a keyboard or a gamepad, keys and triggers) into ramped throttle, brake and steering for the
/// driven vehicle's controller(s), and bends the articulation joint of articulated machines. The game
/// manager points it at the driven vehicle on every switch and feeds it handbrake, gear, track throttles
/// and the steering wheel each frame.
/// </summary>
public sealed class VehicleInput : Behaviour
{
    /// <summary>Steering modes. The stored steering method numbers them differently (0 buttons, 1 wheel, 2 tilt).</summary>
    public enum SteeringMode
    {
        Button = 0,
        Tilt = 1,
        SteeringWheel = 2,
    }

    /// <summary>Trigger travel below this counts as released.</summary>
    public const float PadDeadZone = 0.15f;

    /// <summary>The driven vehicle's front (or only) part.</summary>
    public VehicleController? vehicle;

    /// <summary>Its back part; none for single-part vehicles.</summary>
    public VehicleController? vehicle2;

    /// <summary>The articulation joint of an articulated machine; when set it steers instead of the wheels.</summary>
    public ArticulationJoint? vehicleJoint;

    /// <summary>Degrees of joint bend at full steer.</summary>
    public float vehicleJointSensitivity;

    public bool trackedVehicle;

    public float leftTrackThrottle;

    public float rightTrackThrottle;

    public bool inReverse;

    /// <summary>Ramped throttle, 0 to 1.</summary>
    public float throttle;

    /// <summary>Ramped brake, 0 to 1.</summary>
    public float brake;

    /// <summary>Steering, −1 full left to 1 full right.</summary>
    public float steer;

    /// <summary>Any value above 0 holds the brake at 1.</summary>
    public float externalBrake;

    public float throttlePressRate = 3f;

    public float throttleReleaseRate = 10f;

    public float brakePressRate = 3f;

    public float brakeReleaseRate = 10f;

    public float steerMoveRate = 2f;

    public float steerCenterRate = 3.5f;

    public float sensitivity = 0.5f;

    public SteeringMode steeringMode = SteeringMode.SteeringWheel;

    /// <summary>Degrees of device tilt for full steer at sensitivity 0.5.</summary>
    public float maxTiltAngle = 30f;

    /// <summary>Low-pass factor per second for the raw accelerometer.</summary>
    public float accelerometerFilterPass = 7f;

    /// <summary>−1 to 1 from the on-screen steering wheel.</summary>
    public float wheelAngle;

    /// <summary>Filtered accelerometer reading.</summary>
    public Vector3 acceleration;

    /// <summary>The back part also receives the handbrake.</summary>
    public bool trailerBrake;

    /// <summary>0 or 1.</summary>
    public float handbrakeInput;

    /// <summary>Pedal pressure indicators.</summary>
    public UiImage? _throttleSliderPressed;

    public UiImage? _brakeSliderPressed;

    /// <summary>The on-screen pedals; they spring back to 0 after each push.</summary>
    public UiSlider? throttleSlider;

    public UiSlider? brakeSlider;

    /// <summary>Pedals give graded values instead of full press.</summary>
    public bool isProgressive = true;

    public float throttleSetValue;

    public float brakeSetValue;

    /// <summary>Set while a pedal slider is being put back to 0, so its change event is not a new press.</summary>
    public bool throttleSetZero;

    public bool brakeSetZero;

    public bool throttlePressed;

    public bool brakePressed;

    public bool steerLeftPressed;

    public bool steerRightPressed;

    /// <summary>A keyboard is there: keys drive throttle, brake and steer buttons.</summary>
    public bool isEditor;

    /// <summary>The player's keys and pad rest (pause menu, task dialog); set each frame by the game manager.</summary>
    public bool resting;

    /// <summary>Keyboard throttle, brake, left and right of this frame.</summary>
    public bool _t;

    public bool _b;

    public bool _l;

    public bool _r;

    /// <summary>Gamepad trigger travel of this frame beyond the dead zone: right trigger throttle, left trigger brake.</summary>
    public float padThrottle;

    public float padBrake;

    /// <summary>Last value read from the release curve.</summary>
    public float curve;

    /// <summary>Factor over normalised speed 0 to 1 for the return of the steering to centre.</summary>
    public Curve? releaseCurve = Curve.Constant(1f);

    public override void OnEnable()
    {
        acceleration = Input.Acceleration;
        isEditor = Runtime.Platform.HasKeyboard;
    }

    /// <summary>Selects the steering mode from a stored method (0 buttons, 1 wheel, 2 tilt); a negative value cycles the modes.</summary>
    public void SetSteering(int val)
    {
        if (val >= 0)
        {
            steeringMode = val switch
            {
                1 => SteeringMode.SteeringWheel,
                2 => SteeringMode.Tilt,
                _ => SteeringMode.Button,
            };
            return;
        }
        steeringMode = steeringMode switch
        {
            SteeringMode.Button => SteeringMode.SteeringWheel,
            SteeringMode.SteeringWheel => SteeringMode.Tilt,
            _ => SteeringMode.Button,
        };
    }

    /// <summary>Sets the steering sensitivity and the button steering rates that follow from it.</summary>
    public void SetSensitivity(float s)
    {
        sensitivity = s;
        float k = 1f - s > 0.5f ? 0.4f : 2.5f;
        steerMoveRate = 0.5f + k * (s - 0.5f);
        steerCenterRate = Math.Clamp(steerMoveRate, 0.1f, 0.5f);
    }

    /// <summary>The throttle pedal slider moved to <paramref name="val"/>: a press of that strength; the slider springs back.</summary>
    public void SetThrottle(float val)
    {
        if (throttleSetZero)
            return;
        throttlePressed = true;
        throttleSetValue = val;
        if (_throttleSliderPressed != null)
            _throttleSliderPressed.FillAmount = val;
        throttleSetZero = true;
        if (throttleSlider != null)
            throttleSlider.Value = 0f;
        throttleSetZero = false;
    }

    /// <summary>The brake pedal slider moved to <paramref name="val"/>.</summary>
    public void SetBrake(float val)
    {
        if (brakeSetZero)
            return;
        brakePressed = true;
        brakeSetValue = val;
        if (_brakeSliderPressed != null)
            _brakeSliderPressed.FillAmount = val;
        brakeSetZero = true;
        if (brakeSlider != null)
            brakeSlider.Value = 0f;
        brakeSetZero = false;
    }

    /// <summary>A pedal slider was let go: "Throttle" releases the throttle, any other name the brake.</summary>
    public void SliderUp(string name)
    {
        if (name == "Throttle")
            throttlePressed = false;
        else
            brakePressed = false;
    }

    /// <summary>Asks both vehicle controllers to reset themselves.</summary>
    public void resetVehicle()
    {
        vehicle?.Reset();
        vehicle2?.Reset();
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        readKeyboard();
        readGamepad();

        // Throttle.
        bool pressed = throttlePressed || _t;
        float target;
        float rate;
        if (pressed)
        {
            target = isProgressive ? throttleSetValue : 1f;
            rate = throttlePressRate;
        }
        else if (padThrottle > 0f)
        {
            target = padThrottle;
            rate = target >= throttle ? throttlePressRate : throttleReleaseRate;
        }
        else
        {
            target = 0f;
            rate = throttleReleaseRate;
        }
        throttle = MathUtil.MoveTowards(throttle, target, rate * dt);

        // Brake.
        if (externalBrake > 0f)
        {
            brake = 1f;
        }
        else
        {
            pressed = brakePressed || _b;
            if (pressed)
            {
                target = isProgressive ? brakeSetValue : 1f;
                rate = brakePressRate;
            }
            else if (padBrake > 0f)
            {
                target = padBrake;
                rate = target >= brake ? brakePressRate : brakeReleaseRate;
            }
            else
            {
                target = 0f;
                rate = brakeReleaseRate;
            }
            brake = MathUtil.MoveTowards(brake, target, rate * dt);
        }

        // Steering.
        switch (steeringMode)
        {
            case SteeringMode.Button:
                steer = symmetricRamp(steer, steerRightPressed || _r, steerLeftPressed || _l, steerMoveRate, steerCenterRate, dt);
                break;
            case SteeringMode.Tilt:
                float a = tiltAngle(gravity(dt));
                float full = maxTiltAngle / (Math.Clamp(sensitivity, 0.1f, 1f) + 0.5f);
                steer = Math.Clamp(a / full, -1f, 1f);
                break;
            default:
                steer = wheelAngle;
                break;
        }

        writeOutputs();
    }

    private void readKeyboard()
    {
        if (!isEditor || resting)
        {
            _l = _r = _t = _b = false;
            return;
        }
        var input = Input;
        var keys = ControlBindings.For(Runtime);
        if (trackedVehicle)
        {
            _l = keys.held(input, ControlAction.LeftTrack);
            _r = keys.held(input, ControlAction.RightTrack);
            _t = _l || _r;
            _b = false;
        }
        else
        {
            _l = keys.held(input, ControlAction.SteerLeft);
            _r = keys.held(input, ControlAction.SteerRight);
            _t = keys.held(input, ControlAction.Throttle);
            _b = keys.held(input, ControlAction.Brake);
        }
    }

    // The triggers are throttle and brake; on the tracked excavator they drive the tracks instead (the
    // game manager reads them there), so they do not press the pedals.
    private void readGamepad()
    {
        var input = Input;
        if (!input.GamepadConnected || trackedVehicle || resting)
        {
            padThrottle = 0f;
            padBrake = 0f;
            return;
        }
        var keys = ControlBindings.For(Runtime);
        padThrottle = keys.padValue(input, ControlAction.Throttle);
        padBrake = keys.padValue(input, ControlAction.Brake);
    }

    /// <summary>Trigger travel with the dead zone taken out (0 inside it).</summary>
    public static float DeadZone(float v) => MathF.Abs(v) < PadDeadZone ? 0f : v;

    private void writeOutputs()
    {
        float t = handbrakeInput == 1f ? 0f : inReverse ? -throttle : throttle;
        bool jointSteers = vehicleJoint != null;
        if (vehicle != null)
        {
            vehicle.Throttle = t;
            vehicle.LeftTrackThrottle = leftTrackThrottle;
            vehicle.RightTrackThrottle = rightTrackThrottle;
            vehicle.Brake = brake;
            vehicle.Handbrake = handbrakeInput;
            if (!jointSteers)
                vehicle.Steer = steer;
        }
        if (vehicle2 != null)
        {
            vehicle2.Throttle = t;
            vehicle2.LeftTrackThrottle = leftTrackThrottle;
            vehicle2.RightTrackThrottle = rightTrackThrottle;
            vehicle2.Brake = brake;
            vehicle2.Handbrake = trailerBrake ? handbrakeInput : 0f;
            if (!jointSteers)
                vehicle2.Steer = steer;
        }
        if (vehicleJoint != null)
            vehicleJoint.TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer * vehicleJointSensitivity * MathUtil.Deg2Rad);
    }

    /// <summary>
    /// Button steering: toward +1 or −1 while one side is held (faster while coming back across the
    /// centre), held where it is with both, and back to 0 at a speed-dependent rate with neither.
    /// </summary>
    private float symmetricRamp(float v, bool positive, bool negative, float moveRate, float centerRate, float dt)
    {
        float target;
        float rate;
        if (positive || negative)
        {
            target = positive && negative ? v : positive ? 1f : -1f;
            rate = Sign(target - v) != Sign(v) ? moveRate + centerRate : moveRate;
        }
        else
        {
            float speed = vehicle?.Speed ?? 0f;
            float q = releaseCurve?.Evaluate(Math.Clamp(MathF.Abs(speed * 3.4f), 0f, 100f) / 100f) ?? 1f;
            curve = q;
            rate = (q + q * (sensitivity - 0.5f)) * (Math.Clamp(sensitivity, 0.3f, 1f) + (vehicleJoint != null ? 9.4f : 2f));
            target = 0f;
        }
        return MathUtil.MoveTowards(v, target, rate * dt);
    }

    private static float Sign(float x) => x >= 0f ? 1f : -1f;

    /// <summary>The gravity vector of the tilt sensor, low-pass filtered (on the desktop it stays (0, −1, 0)).</summary>
    private Vector3 gravity(float dt)
    {
        var raw = Input.Acceleration;
        acceleration += (raw - acceleration) * Math.Min(1f, Math.Max(0f, accelerometerFilterPass * dt));
        return acceleration;
    }

    /// <summary>
    /// Sideways tilt in degrees: the angle between <paramref name="g"/> and its projection on the device's
    /// y–z plane, signed by g.x. A vector lying along x is tilted fully, 90 degrees.
    /// </summary>
    public static float tiltAngle(Vector3 g)
    {
        float len = g.Length();
        if (len < 1e-6f)
            return 0f;
        var projected = new Vector3(0f, g.Y, g.Z);
        float plen = projected.Length();
        float angle = plen < 1e-6f
            ? 90f
            : MathF.Acos(Math.Clamp(Vector3.Dot(g, projected) / (len * plen), -1f, 1f)) * MathUtil.Rad2Deg;
        return g.X >= 0f ? angle : -angle;
    }
}

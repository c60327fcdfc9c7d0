/*
 * Tests the driving input: how pedals, steering modes, reverse, handbrake and tilt become the
 * values handed to the vehicle controllers. Most tests build a Rig, set fields on the input, run a
 * frame of 0.1 s and compare the result, so an expected value is the start value plus or minus a
 * rate times 0.1. The setters and the tilt formula need no scene and are called directly. Fields
 * must be set before the frame, since the input passes them on during it.
 */
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;
using static Groundworks.Game.VehicleInput.SteeringMode;

namespace Groundworks.Tests.Game;

public class VehicleInputTests
{
    /// <summary>A driving input on its own with a front and a back vehicle controller.</summary>
    private sealed class Rig : TestWorld
    {
        public VehicleInput Input = null!;
        public VehicleController Front = null!;
        public VehicleController Back = null!;

        /// <summary>
        /// twoPart connects the second controller; joint adds an articulation joint that is bent by
        /// steering. Both controllers exist either way, so an unconnected back part is simply not
        /// driven.
        /// </summary>
        public Rig(bool twoPart = false, bool joint = false)
        {
            Runtime.LoadSceneNow("Level 8", s =>
            {
                Input = s.CreateObject("Input").AddComponent<VehicleInput>();
                Front = s.CreateObject("Front").AddComponent<VehicleController>();
                Back = s.CreateObject("Back").AddComponent<VehicleController>();
            });
            // Wiring follows the load because the scene callback creates the objects, and it comes
            // before the first frame, when the input first uses them.
            Input.vehicle = Front;
            if (twoPart)
                Input.vehicle2 = Back;
            if (joint)
            {
                Input.vehicleJoint = Back.SceneObject.AddComponent<ArticulationJoint>();
                Input.vehicleJointSensitivity = 80f;
            }
        }
    }

    [Theory]
    [InlineData(Button, 1, SteeringWheel)]
    [InlineData(Button, 2, Tilt)]
    [InlineData(SteeringWheel, 0, Button)]
    [InlineData(SteeringWheel, 7, Button)]
    [InlineData(Button, -1, SteeringWheel)]
    [InlineData(SteeringWheel, -1, Tilt)]
    [InlineData(Tilt, -1, Button)]
    public void SetSteering_maps_stored_methods_and_cycles_on_negative_values(VehicleInput.SteeringMode from, int val, VehicleInput.SteeringMode expected)
    {
        // A stored 1 or 2 selects wheel or tilt, and 0 or an unknown 7 falls back to buttons. A
        // negative value steps on from the current mode: buttons, wheel, tilt, then buttons again,
        // which is why the start mode matters.
        var input = new VehicleInput { steeringMode = from };
        input.SetSteering(val);
        Assert.Equal(expected, input.steeringMode);
    }

    [Theory]
    [InlineData(0.35f, 0.44f, 0.44f)]
    [InlineData(0.8f, 1.25f, 0.5f)]
    [InlineData(1f, 1.75f, 0.5f)]
    public void SetSensitivity_sets_the_button_steering_rates(float s, float move, float centre)
    {
        var input = new VehicleInput();
        // In these cases the centre rate follows the move rate up to 0.5 and stays there: 0.44
        // gives 0.44, but 1.25 and 1.75 give 0.5.
        input.SetSensitivity(s);
        Assert.Equal(s, input.sensitivity);
        Assert.Equal(move, input.steerMoveRate, 4);
        Assert.Equal(centre, input.steerCenterRate, 4);
    }

    [Theory]
    // pedal, progressive, set value, from, expected after 0.1 s
    [InlineData(true, false, 0f, 0f, 0.3f)]
    [InlineData(true, true, 0.5f, 0f, 0.3f)]
    [InlineData(true, true, 0.2f, 0f, 0.2f)]
    [InlineData(false, false, 0f, 0.7f, 0f)]
    [InlineData(false, false, 0f, 1.5f, 0.5f)]
    public void Throttle_and_brake_ramp_toward_their_pedal(bool pressed, bool progressive, float setValue, float from, float expected)
    {
        // A pressed pedal rises by 3 per second, so 0.1 s gives 0.3, and a progressive one stops
        // at its set value, here 0.2. A released pedal falls by 10 per second and stops at 0. The
        // start at 1.5 makes the rate visible, 1.5 - 1 = 0.5, where 0.7 only reaches the stop.
        using var rig = new Rig();
        var input = rig.Input;
        input.isProgressive = progressive;
        input.throttlePressed = input.brakePressed = pressed;
        input.throttleSetValue = input.brakeSetValue = setValue;
        input.throttle = input.brake = from;
        rig.Frame(0.1f);
        Assert.Equal(expected, input.throttle, 4);
        Assert.Equal(expected, input.brake, 4);
        Assert.Equal(expected, rig.Front.Throttle, 4);
        Assert.Equal(expected, rig.Front.Brake, 4);
    }

    [Fact]
    public void Keys_press_the_pedals_and_an_external_brake_holds_the_brake()
    {
        using var rig = new Rig();
        rig.Input.isProgressive = false;
        rig.Runtime.Input.SetKey(Key.W, true);
        // The external brake takes effect in full within the frame, whereas a pressed pedal would
        // have reached only 0.3.
        rig.Input.externalBrake = 1f;
        rig.Frame(0.1f);
        Assert.Equal(0.3f, rig.Input.throttle, 4);
        Assert.Equal(1f, rig.Input.brake);
    }

    [Theory]
    // right, left, joint, from, expected after 0.1 s (sensitivity 0.35: move 0.44, centre 0.44, release curve 1)
    [InlineData(true, false, false, -0.5f, -0.412f)] // back across the centre: 0.44 + 0.44 per second
    [InlineData(true, false, false, 0.1f, 0.144f)] // away from it: 0.44
    [InlineData(true, false, false, 0f, 0.044f)]
    [InlineData(false, true, false, 0.1f, 0.012f)]
    [InlineData(true, true, false, 0.3f, 0.3f)] // both held: steer stays
    [InlineData(false, false, false, 0.5f, 0.30025f)] // released: (1 − 0.15) × (0.35 + 2)
    [InlineData(false, false, true, 0.5f, 0f)] // articulated: (1 − 0.15) × (0.35 + 9.4)
    public void Button_steering_ramps_with_centre_rate_and_speed_dependent_return(bool right, bool left, bool joint, float from, float expected)
    {
        // Worked cases: from -0.5 to the right, 0.88 × 0.1 = 0.088 gives -0.412. Released at 0.5,
        // 0.85 × 2.35 × 0.1 = 0.19975 leaves 0.30025. With a joint the step is 0.82875, more than
        // the 0.5 left, so steering stops at 0 and does not swing to the other side.
        using var rig = new Rig(joint: joint);
        var input = rig.Input;
        input.steeringMode = Button;
        input.SetSensitivity(0.35f);
        input.steerRightPressed = right;
        input.steerLeftPressed = left;
        input.steer = from;
        rig.Frame(0.1f);
        Assert.Equal(expected, input.steer, 4);
    }

    [Fact]
    public void Handbrake_zeroes_the_throttle_output_while_the_throttle_still_ramps()
    {
        using var rig = new Rig(twoPart: true);
        var input = rig.Input;
        input.isProgressive = false;
        input.throttlePressed = true;
        input.handbrakeInput = 1f;
        // Cleared explicitly so that the first frame shows the back part unbraked; the second
        // frame then changes this flag alone.
        input.trailerBrake = false;
        rig.Frame(0.1f);
        // The pedal value and the controller output are separate: the input keeps ramping to 0.3
        // while both controllers receive 0.
        Assert.Equal(0.3f, input.throttle, 4);
        Assert.Equal(0f, rig.Front.Throttle);
        Assert.Equal(0f, rig.Back.Throttle);
        Assert.Equal(1f, rig.Front.Handbrake);
        Assert.Equal(0f, rig.Back.Handbrake); // a trailer brakes only with trailerBrake
        input.trailerBrake = true;
        rig.Frame(0.1f);
        Assert.Equal(1f, rig.Back.Handbrake);
    }

    [Fact]
    public void Reverse_negates_the_throttle_but_not_the_brake()
    {
        using var rig = new Rig(twoPart: true);
        var input = rig.Input;
        input.isProgressive = false;
        input.throttlePressed = input.brakePressed = true;
        input.inReverse = true;
        // Opposite track values show that reverse leaves their signs alone: only the main throttle
        // is negated on its way to the controllers.
        input.leftTrackThrottle = 0.5f;
        input.rightTrackThrottle = -0.5f;
        rig.Frame(0.1f);
        Assert.Equal(-0.3f, rig.Front.Throttle, 4);
        Assert.Equal(-0.3f, rig.Back.Throttle, 4);
        Assert.Equal(0.3f, rig.Front.Brake, 4);
        Assert.Equal(0.5f, rig.Back.LeftTrackThrottle);
        Assert.Equal(-0.5f, rig.Back.RightTrackThrottle);
    }

    [Fact]
    public void Articulation_bends_the_joint_and_steers_no_controller()
    {
        using var rig = new Rig(twoPart: true, joint: true);
        // The steering mode is left at its default, which takes steer straight from the wheel
        // angle with no ramp.
        rig.Input.wheelAngle = 0.5f;
        rig.Frame(0.1f);
        Assert.Equal(0.5f, rig.Input.steer);
        Assert.Equal(0f, rig.Front.Steer);
        Assert.Equal(0f, rig.Back.Steer);
        // Steer 0.5 times the joint sensitivity of 80 set in the Rig gives a bend of 40 degrees
        // about the vertical axis. The controllers stay at 0, since the joint does the steering.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40f * MathUtil.Deg2Rad);
        Assert.True(MathUtil.Angle(expected, rig.Input.vehicleJoint!.TargetRotation) < 0.01f);
    }

    [Fact]
    public void Steering_wheel_mode_steers_both_parts_with_the_wheel_angle()
    {
        using var rig = new Rig(twoPart: true);
        rig.Input.wheelAngle = -0.4f;
        rig.Frame(0.1f);
        Assert.Equal(-0.4f, rig.Front.Steer);
        Assert.Equal(-0.4f, rig.Back.Steer);
    }

    [Theory]
    [InlineData(0f, -1f, 0f, 0f)] // the desktop's gravity: no tilt
    [InlineData(0.5f, -0.8660254f, 0f, 30f)]
    [InlineData(-0.5f, -0.8660254f, 0f, -30f)]
    [InlineData(0f, -0.7071f, -0.7071f, 0f)] // leaning back does not steer
    public void Tilt_angle_is_the_sideways_lean_of_gravity(float x, float y, float z, float degrees)
    {
        // The first two inputs are the sine and cosine of the lean: 0.5 and -0.866 belong to 30
        // degrees, and the sign of X gives the side.
        Assert.Equal(degrees, VehicleInput.tiltAngle(new Vector3(x, y, z)), 3);
    }

    [Fact]
    public void Tilt_mode_on_the_desktop_steers_straight()
    {
        using var rig = new Rig();
        rig.Input.steeringMode = Tilt;
        // Starts away from zero, so a result of 0 proves that tilt mode wrote the value within a
        // single frame.
        rig.Input.steer = 0.7f;
        rig.Frame(0.1f);
        Assert.Equal(0f, rig.Input.steer);
    }

    [Fact]
    public void Pedal_slider_presses_with_its_value_and_springs_back_without_a_second_press()
    {
        using var rig = new Rig();
        var input = rig.Input;
        var slider = rig.Input.SceneObject.AddChild("Throttle").AddComponent(new UiSlider { SpringBack = true });
        var image = rig.Input.SceneObject.AddChild("Throttle Pressure").AddComponent(new UiImage());
        input.throttleSlider = slider;
        input._throttleSliderPressed = image;
        int presses = 0;
        // Assigning the slider calls this handler twice: once with 0.7, then again with 0 when
        // SpringBack returns the slider. The second call happens inside the first assignment, so
        // SetThrottle must recognise it and keep 0.7 as the set value.
        slider.ValueChanged += v =>
        {
            presses++;
            input.SetThrottle(v);
        };

        slider.Value = 0.7f;

        Assert.True(input.throttlePressed);
        Assert.Equal(0.7f, input.throttleSetValue);
        Assert.Equal(0.7f, image.FillAmount);
        Assert.Equal(0f, slider.Value);
        Assert.Equal(2, presses); // the push and the guarded reset, which pressed nothing
        Assert.Equal(0.7f, input.throttleSetValue);
        Assert.False(input.throttleSetZero);

        // Springing back does not release the pedal; SliderUp does, and the name passed to it
        // picks the throttle or the brake.
        input.SliderUp("Throttle");
        Assert.False(input.throttlePressed);
        input.brakePressed = true;
        input.SliderUp("Brake");
        Assert.False(input.brakePressed);
    }
}

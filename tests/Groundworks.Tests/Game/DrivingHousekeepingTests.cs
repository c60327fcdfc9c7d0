/*
 * Pins the small duties the game manager carries out while driving: signal cancelling, the
 * handbrake hold, wheel return, camera modes, mirrors, gear, traffic and the speed reading. Tests
 * on GameWorld.Driving set an input or override the front part's speed, run frames and read back
 * the manager, input or camera; tests on GameWorld.Started call a manager method directly. Several
 * duties remember what earlier frames did, so the order of the frames inside a test is part of
 * what it checks. SpeedOverride is in metres per second, while getSpeed gives km/h.
 */
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Game;

public class DrivingHousekeepingTests
{
    /// <summary>A frame long enough to make every frame one timed step of the game manager.</summary>
    private const float Step = 0.031f;

    [Theory]
    // left signal switched on at steer +0.6: counts as steered below 0.35, cancels under |0.1|
    [InlineData(true, 0.6f, new[] { 0.5f, 0.3f, 0.05f }, new[] { true, true, false })]
    // switched on at 0: needs steer below −0.25 first
    [InlineData(true, 0f, new[] { 0.05f, -0.3f, 0f }, new[] { true, true, false })]
    // held straight: never cancels
    [InlineData(true, 0f, new[] { 0f, 0.05f, -0.2f, 0f }, new[] { true, true, true, true })]
    // right signal at 0: past +0.25, then back to centre
    [InlineData(false, 0f, new[] { 0.3f, 0.2f, -0.05f }, new[] { true, true, false })]
    // beyond 0.75 counts whatever the steer was when switched on
    [InlineData(false, 0.9f, new[] { 0.8f, 0.09f }, new[] { true, false })]
    public void Turn_signal_cancels_after_the_turn_is_steered_and_the_wheel_is_back(bool left, float atSignal, float[] steers, bool[] stillOn)
    {
        using var w = GameWorld.Driving(3);
        var gm = w.Manager;
        w.Input.Enabled = false; // the test sets the steer itself
        gm.leftSignalLights = left;
        gm.rightSignalLights = !left;
        gm.steerAtSignalMoment = atSignal;
        // The steers have to run in this order because a turn once steered is remembered. In the
        // first row 0.3 passes the 0.35 threshold but leaves the light on, and only the next step,
        // 0.05, puts it out.
        for (int i = 0; i < steers.Length; i++)
        {
            w.Input.steer = steers[i];
            w.Frame(Step);
            Assert.Equal(stillOn[i], left ? gm.leftSignalLights : gm.rightSignalLights);
        }
    }

    [Fact]
    public void Handbrake_holds_a_slow_vehicle_until_throttle_is_asked_for()
    {
        using var w = GameWorld.Driving(3);
        var gm = w.Manager;
        w.Runtime.Input.SetKey(Key.W, true);
        w.Frame(Step);
        Assert.False(gm.enableHandbrakes);
        w.Runtime.Input.SetKey(Key.W, false);

        // 0.9 m/s is about 3.2 km/h, slow enough for the brake to go on by itself while no
        // throttle is asked for.
        w.Front(3).SpeedOverride = 0.9f;
        w.Frame(Step);
        Assert.True(gm.enableHandbrakes);
        Assert.Equal(1f, w.Input.handbrakeInput);

        w.Front(3).SpeedOverride = 5f; // rolling on: the hold keeps its value
        w.Frame(Step);
        Assert.True(gm.enableHandbrakes);

        // The speed is still 5 m/s, so it is the throttle that lets the brake go, not a change of
        // speed.
        w.Runtime.Input.SetKey(Key.W, true);
        w.Frame(Step);
        Assert.False(gm.enableHandbrakes);
        Assert.Equal(0f, w.Input.handbrakeInput);
    }

    [Fact]
    public void Parked_machine_keeps_its_handbrake_whatever_the_throttle()
    {
        using var w = GameWorld.Driving(3);
        w.Machine(3).parked = true;
        // The speed and the held throttle rule out the slow-vehicle hold, which throttle would
        // release, so the brake can only come from parked.
        w.Front(3).SpeedOverride = 5f;
        w.Runtime.Input.SetKey(Key.W, true);
        w.Frame(Step);
        Assert.True(w.Manager.enableHandbrakes);
    }

    [Theory]
    // wheel angle, articulated, frame, expected (release curve 1, standing still)
    [InlineData(0.02f, false, 0.05f / 2.4f, 0f)] // a step of 0.05 past 0.02 lands on 0, not −0.03
    [InlineData(0.5f, false, 0.05f / 2.4f, 0.45f)]
    [InlineData(-0.5f, false, 0.05f / 2.4f, -0.45f)]
    [InlineData(0.5f, true, 0.05f / 2.4f, 0.29166667f)] // four times faster with a joint: 0.25 against 0.06
    public void Released_steering_wheel_steps_back_toward_centre(float angle, bool articulated, float dt, float expected)
    {
        using var w = GameWorld.Started();
        // The method takes no time step, so a frame of the wanted length runs first to set it. The
        // angle is set after that frame, or the frame could already move it. In the jointed row
        // the 0.05 step grows by 0.25 / 0.06 to about 0.2083, which takes 0.5 to 0.2917.
        w.Frame(dt);
        w.Input.wheelAngle = angle;
        w.Input.vehicleJoint = articulated ? new ArticulationJoint() : null;
        Assert.Equal(expected, w.Manager.steeringWheelReleased(), 4);
    }

    [Fact]
    public void Held_steering_wheel_steers_and_a_released_one_returns()
    {
        using var w = GameWorld.Driving(3);
        // Controller 1 steers with the on-screen wheel, so a held wheel's value becomes the wheel
        // angle unchanged.
        w.Manager.selectController(1);
        w.Wheel.Held = true;
        w.Wheel.Value = 0.6f;
        w.Frame(Step);
        Assert.Equal(0.6f, w.Input.wheelAngle);

        w.Wheel.Held = false;
        w.Frame(Step);
        Assert.True(w.Input.wheelAngle < 0.6f);
        // wheelAngle is a fraction of full lock and the drawn wheel turns in degrees, so the two
        // differ by the factor steerDegrees.
        Assert.Equal(w.Input.wheelAngle * w.Manager.steerDegrees, w.Wheel.DisplayedAngle, 3);
    }

    [Fact]
    public void Steering_keys_turn_the_on_screen_wheel_and_letting_go_returns_it()
    {
        using var w = GameWorld.Driving(3);
        w.Manager.selectController(1);
        w.Runtime.Input.SetKey(Key.D, true);
        w.Run(0.3f);
        float turned = w.Input.wheelAngle;
        // At that rate 0.3 s gives about 0.42, near the middle of the range. After one more second
        // it would be 1.82, so the exact 1 below shows the stop at full lock.
        Assert.InRange(turned, 0.2f, 0.6f); // about 1.4 turns of lock per second
        Assert.Equal(turned * w.Manager.steerDegrees, w.Wheel.DisplayedAngle, 3);
        w.Run(1f);
        Assert.Equal(1f, w.Input.wheelAngle);

        w.Runtime.Input.SetKey(Key.D, false);
        w.Run(0.5f);
        Assert.True(w.Input.wheelAngle < 1f);
    }

    /// <summary>
    /// The expected value is the seat yaw plus 30 degrees times the steer, with the steer limited
    /// to ±1 and the sum wrapped: 170 + 30 = 200 becomes −160, and 350 becomes −10.
    /// </summary>
    [Theory]
    // seat yaw, front steer, expected look-direction modifier
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0.5f, 15f)]
    [InlineData(0f, 2f, 30f)] // clamped at the lock
    [InlineData(0f, -1f, -30f)]
    [InlineData(170f, 1f, -160f)] // above 180 wraps to negative
    [InlineData(350f, 0f, -10f)]
    public void Cab_look_follows_the_steering_within_the_driver_rotate_angle(float seatYaw, float steer, float expected)
    {
        using var w = GameWorld.Driving(3);
        w.Manager.toggleCamera("AttachTo");
        w.Manager.currentDriverOriginalRotation = MathUtil.FromEulerDegrees(0f, seatYaw, 0f);
        // With the input component off, the steer written to the front part below is not replaced
        // during the frame.
        w.Input.Enabled = false;
        w.Front(3).Steer = steer;
        w.Frame(Step);
        Assert.Equal(expected, w.Camera.LookDirectionModifier, 3);
    }

    [Fact]
    public void Camera_key_walks_the_five_modes_back_to_touch_orbit()
    {
        using var w = GameWorld.Driving(3);
        Assert.Equal("TouchOrbit", w.Manager.currentCameraMode);
        // Each tap must move exactly one mode on, and the fifth closes the circle at the orbit
        // view.
        foreach (var mode in new[] { "LookAt", "SmoothFollow", "AttachTo", "Work", "TouchOrbit" })
        {
            w.Tap(Key.C);
            Assert.Equal(mode, w.Manager.currentCameraMode);
        }
    }

    [Fact]
    public void Cab_view_hides_minimap_and_outside_meshes_narrows_navigation_shows_dashboard_and_halves_the_engine()
    {
        using var w = GameWorld.Driving(0);
        var gm = w.Manager;
        var m = w.Machine(0);
        // The two lists are treated differently in the cab: the first one's renderers are switched
        // off, while the second one's stop casting shadows.
        var hood = m.hiddenWhileInside[0].GetComponent<MeshRenderer>()!;
        var body = m.shadowCasters[0].GetComponent<MeshRenderer>()!;

        gm.toggleCamera("AttachTo");
        Assert.False(w.Ui.minimap!.ActiveSelf);
        Assert.Equal(35f, w.Navigation.cam!.FieldOfView);
        Assert.True(m.dashboard!.ActiveSelf);
        Assert.Equal(0.5f, gm.vehicleAudio!.VolumeModifier);
        Assert.False(hood.Enabled);
        Assert.False(body.CastShadows);
        Assert.Equal(0.55f, w.Camera.LeftMirrorAngle);

        // The mirror is switched on by hand so that leaving the cab has something to turn off;
        // otherwise the check below could pass without any work done.
        m.leftMirror!.SetActive(true);
        gm.toggleCamera("TouchOrbit");
        Assert.True(w.Ui.minimap.ActiveSelf);
        Assert.Equal(60f, w.Navigation.cam.FieldOfView);
        Assert.False(m.dashboard.ActiveSelf);
        Assert.False(m.leftMirror.ActiveSelf);
        Assert.Equal(1f, gm.vehicleAudio.VolumeModifier);
        Assert.True(hood.Enabled);
        Assert.True(body.CastShadows);
    }

    [Fact]
    public void A_switch_leaves_the_roadside_view_for_the_orbit_view()
    {
        using var w = GameWorld.Driving(3);
        w.Manager.toggleCamera("LookAt");
        w.Manager.selectVehicle(4, dontSave: true);
        Assert.Equal("TouchOrbit", w.Manager.currentCameraMode);
    }

    /// <summary>
    /// The angles differ by vehicle and side, and −1, which is no valid index, still gives 1 on
    /// both sides.
    /// </summary>
    [Theory]
    [InlineData(0, 0.55f, 0.55f)]
    [InlineData(1, 0f, 0f)]
    [InlineData(4, 0f, 1f)]
    [InlineData(7, -2f, 1f)]
    [InlineData(-1, 1f, 1f)]
    public void Mirror_angles_follow_the_driven_vehicle(int vehicle, float left, float right)
    {
        using var w = GameWorld.Started();
        // The index is set directly, without selecting the vehicle, so only the choice of angles
        // is under test.
        w.Manager.currentVehicle = vehicle;
        w.Manager.updateMirrorAngles();
        Assert.Equal(left, w.Camera.LeftMirrorAngle);
        Assert.Equal(right, w.Camera.RightMirrorAngle);
    }

    /// <summary>
    /// A mirror shows when the look toward its side exceeds its angle times 30 degrees: 0.55 × 30 =
    /// 16.5, so 10 hides it and 20 shows it. For vehicle 7 the left limit is −60, which looks of 0
    /// and −30 both exceed, while a look of exactly 30 to the right does not exceed the right limit
    /// of 30.
    /// </summary>
    [Theory]
    // vehicle, look (cab view's horizontal offset), left mirror shown, right mirror shown
    [InlineData(1, 5f, true, false)] // angles 0 and 0: any look shows that side's mirror
    [InlineData(1, -5f, false, true)]
    [InlineData(0, 10f, false, false)] // angles 0.55: more than 16.5 degrees is needed
    [InlineData(0, 20f, true, false)]
    [InlineData(7, 0f, true, false)] // −2 and 1: the left mirror always, the right one never
    [InlineData(7, -30f, true, false)]
    public void Cab_view_shows_the_mirror_it_looks_at(int vehicle, float look, bool left, bool right)
    {
        using var w = GameWorld.Driving(vehicle);
        w.Manager.toggleCamera("AttachTo");
        w.Camera.AttachTo.OrbitX = look;
        w.Frame(Step);
        w.Frame(Step);
        Assert.Equal(left, w.Machine(vehicle).leftMirror!.ActiveSelf);
        Assert.Equal(right, w.Machine(vehicle).rightMirror!.ActiveSelf);
        Assert.Equal(60f, w.Manager.mainCamera!.FieldOfView);
    }

    [Fact]
    public void Orbit_view_field_of_view_moves_a_tenth_toward_speed_dependent_value()
    {
        using var w = GameWorld.Driving(3);
        w.Manager.mainCamera!.FieldOfView = 60f;
        w.Front(3).SpeedOverride = 100f / 3.6f; // 100 km/h: aims at 40 degrees
        // One timed step covers a tenth of the gap: 60 + (40 − 60) × 0.1 = 58.
        w.Frame(Step);
        Assert.Equal(58f, w.Manager.mainCamera.FieldOfView, 3);
    }

    /// <summary>
    /// The lock falls in a straight line as sensitivity rises: 0.25 more takes off 270 degrees,
    /// from 900 at 0.1 to 630 at 0.35 and 360 at 0.6.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 900f)]
    [InlineData(0.35f, 630f)]
    [InlineData(0.6f, 360f)]
    public void Steering_sensitivity_sets_the_wheel_lock(float sensitivity, float degrees)
    {
        using var w = GameWorld.Started();
        w.Runtime.Store.SetFloat("Settings: Steering Sensitivity", sensitivity);
        w.Manager.updateSteeringAngle();
        Assert.Equal(degrees, w.Manager.steerDegrees, 2);
        Assert.Equal(degrees, w.Wheel.MaxSteeringAngle, 2);
        Assert.Equal(sensitivity, w.Input.sensitivity);
    }

    /// <summary>
    /// A setting of 0.5 still counts as off, and the disable argument wins over a setting of 1.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 6)]
    [InlineData(0.5f, false, 0)]
    [InlineData(1f, true, 0)]
    public void Traffic_switch_sets_the_car_count_and_takes_cars_off_the_road(float setting, bool disable, int cars)
    {
        using var w = GameWorld.Started();
        var container = w.Runtime.Scene.CreateObject("TrafficCarsContainer");
        var car = container.AddChild("Car");
        w.Manager.trafficSpawner = new TrafficSpawner();
        w.Runtime.Store.SetFloat("Settings: Traffic", setting);
        w.Manager.updateTrafficSpawner(disable);
        // The repeated call must change nothing more: a car taken off the road ends at −20, not at
        // −40.
        w.Manager.updateTrafficSpawner(disable);
        Assert.Equal(cars, w.Manager.trafficSpawner.carCount);
        Assert.Equal(cars == 0 ? -20f : 0f, car.Transform.Position.Y);
    }

    [Fact]
    public void Shift_key_flips_the_gear_and_the_input_follows_every_frame()
    {
        using var w = GameWorld.Driving(3);
        w.Tap(Key.X);
        // Shift 1 is reverse, and the same frames pass it on to the input and to the vehicle's
        // sound.
        Assert.Equal(1, w.Manager.currentShift);
        Assert.True(w.Input.inReverse);
        Assert.True(w.Manager.vehicleAudio!.Reversing);
        w.Tap(Key.X);
        Assert.False(w.Input.inReverse);
    }

    [Fact]
    public void Speed_reads_in_whole_kilometres_per_hour_and_number_texts_end_with_a_plus()
    {
        using var w = GameWorld.Driving(3);
        w.Front(3).SpeedOverride = -70f; // backwards at 252 km/h
        // The sign is dropped before the reading: −70 × 3.6 = −252 is shown as 252.
        Assert.Equal(252, w.Manager.getSpeed());
        w.Front(3).SpeedOverride = 1.99f; // 7.164 km/h
        Assert.Equal(7, w.Manager.getSpeed());
        w.Front(3).SpeedOverride = -70f;
        // Values past the end of the table share its last text. The 202 entries counted below fit
        // the numbers 0 to 200 plus this one.
        Assert.Equal("200+", w.Manager.numberString(w.Manager.getSpeed()));
        Assert.Equal("42", w.Manager.numberString(42));
        Assert.Equal(202, w.Manager.numberStrings.Count);
    }

    [Fact]
    public void Gamepad_steers_throttles_and_operates_through_the_same_inputs()
    {
        using var w = GameWorld.Driving(1);
        var input = w.Runtime.Input;
        input.GamepadConnected = true;
        w.Manager.selectController(1);
        input.SetPadAxis(PadAxis.LeftX, -0.8f);
        input.SetPadAxis(PadAxis.RightTrigger, 1f);
        input.SetPadAxis(PadAxis.RightY, 0.5f);
        w.Frame(Step);
        // The stick sets the wheel angle straight away, unlike the steering keys, which build it
        // up over time.
        Assert.Equal(-0.8f, w.Input.wheelAngle);
        Assert.True(w.Input.steerLeftPressed);
        Assert.False(w.Manager.enableHandbrakes);
        Assert.True(w.Input.throttle > 0f);
        Assert.Equal(0.5f, input.GetAxis("Vertical2"));

        // Letting the stick go has to write a 0 once, or the operating axis would stay at 0.5;
        // after that a resting pad must not write at all, as the next step shows.
        input.SetPadAxis(PadAxis.RightY, 0f);
        w.Frame(Step);
        Assert.Equal(0f, input.GetAxis("Vertical2"));

        // An on-screen joystick's value is left alone while the pad's control rests.
        input.SetAxis("Vertical2", -0.3f);
        w.Frame(Step);
        Assert.Equal(-0.3f, input.GetAxis("Vertical2"));
    }
}

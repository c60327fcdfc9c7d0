/*
 * Checks how a MachineController steps its working parts, limits its speed, holds its brakes,
 * reports its wheel angle and goes back to rest, with the machines living in a GameWorld. Tests of
 * operation start from GameWorld.Driving, write fields, keys or axes, and move time on with Frame;
 * others call a method such as speedPenalty or resetAnimation straight on the machine. Parts move
 * in ticks that come about 0.03 s apart and not with every frame. Tests that count steps therefore
 * zero updateTime first and pick frame lengths that give a known number of ticks.
 */
using System.Numerics;
using System.Reflection;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Game;

public class MachineControllerTests
{
    /// <summary>
    /// Just over the 0.03 s that a tick needs, so one frame of this length gives one tick and two
    /// frames give two.
    /// </summary>
    private const float Step = 0.031f;

    /// <summary>
    /// GetField with only a name finds public members alone, so a misspelt or private field gives
    /// null and the test stops with a NullReferenceException. The value comes boxed, and the cast
    /// works only if the field is exactly a float.
    /// </summary>
    private static float Get(MachineController m, string field) => (float)typeof(MachineController).GetField(field)!.GetValue(m)!;

    private static void Set(MachineController m, string field, float v) => typeof(MachineController).GetField(field)!.SetValue(m, v);

    /// <summary>
    /// A frame of 0.1 s has room for three ticks of 0.03 s, yet the body sinks by a single 0.005.
    /// The truck's step thus belongs to the tick and does not grow with the length of the frame.
    /// </summary>
    [Fact]
    public void A_long_frame_gives_one_tick_and_the_next_needs_another_three_hundredths()
    {
        using var w = GameWorld.Driving(0);
        var m = w.Machine(0);
        m.truckContainerAnimationTime = 0.5f; // not over a pile: the body sinks one step per tick
        m.updateTime = 0f;

        w.Frame(0.1f);
        Assert.Equal(0.495f, m.truckContainerAnimationTime, 5);
        Assert.True(w.Manager.currentlyDangerous);
        Assert.Equal(0.5f, m.vehicleAudio!.NeutralThrottle); // sinking by itself revs at 0.5 × 1
        // If the 0.07 s left over from the long frame were carried on, this frame would tick. It
        // must not; only the 0.01 s after it completes a new wait.
        w.Frame(0.02f);
        Assert.Equal(0.495f, m.truckContainerAnimationTime, 5);
        w.Frame(0.01f);
        Assert.Equal(0.49f, m.truckContainerAnimationTime, 5);
    }

    /// <summary>
    /// A row holds one key through two equal frames. The excavator's boom, stick and bucket move
    /// 0.3 per second, so 0.05 s gives 0.015; the crane's boom, telescope and hook move 0.075 per
    /// second, so 0.2 s gives the same 0.015. Limits are tested before the step: a loader arm at
    /// 0.995 may still go to 1.005, and from there the next step is refused. Turning has no end
    /// stop: 0.01 less 0.02 is −0.01, which wraps to 0.99.
    /// </summary>
    [Theory]
    // vehicle, key, field, start, frame, after one frame, after two
    [InlineData(1, Key.E, "loaderArmAnimationTime", 0.995f, Step, 1.005f, 1.005f)] // one step past 1, then no more
    [InlineData(1, Key.R, "loaderArmAnimationTime", 0.003f, Step, -0.007f, -0.007f)]
    [InlineData(1, Key.T, "loaderBucketAnimationTime", 0.75f, Step, 0.74f, 0.73f)]
    [InlineData(1, Key.Y, "loaderBucketAnimationTime", 0.995f, Step, 1.005f, 1.005f)]
    [InlineData(5, Key.E, "excavatorStickAnimationTime", 0.4f, 0.05f, 0.415f, 0.43f)]
    [InlineData(5, Key.R, "excavatorStickAnimationTime", 0.4f, 0.05f, 0.385f, 0.37f)]
    [InlineData(5, Key.T, "excavatorBucketAnimationTime", 0.25f, 0.05f, 0.265f, 0.28f)]
    [InlineData(5, Key.Y, "excavatorBucketAnimationTime", 0.25f, 0.05f, 0.235f, 0.22f)]
    [InlineData(5, Key.U, "excavatorBoomAnimationTime", 0.7f, 0.05f, 0.715f, 0.73f)]
    [InlineData(5, Key.I, "excavatorBoomAnimationTime", 0.7f, 0.05f, 0.685f, 0.67f)]
    [InlineData(5, Key.O, "excavatorCabinRotation", 0.01f, 0.2666667f, 0.99f, 0.97f)] // turning wraps
    [InlineData(7, Key.P, "excavatorCabinRotation", 0.99f, 0.2666667f, 0.01f, 0.03f)]
    [InlineData(8, Key.E, "craneHookAnimationTime", 0.5f, 0.2f, 0.485f, 0.47f)]
    [InlineData(8, Key.R, "craneHookAnimationTime", 0.5f, 0.2f, 0.515f, 0.53f)]
    [InlineData(8, Key.T, "craneTelescopeAnimationTime", 0.5f, 0.2f, 0.485f, 0.47f)]
    [InlineData(8, Key.Y, "craneTelescopeAnimationTime", 0.5f, 0.2f, 0.515f, 0.53f)]
    [InlineData(8, Key.U, "craneBoomAnimationTime", 0.5f, 0.2f, 0.515f, 0.53f)]
    [InlineData(8, Key.I, "craneBoomAnimationTime", 0.5f, 0.2f, 0.485f, 0.47f)]
    [InlineData(8, Key.O, "craneCabinRotation", 0.004f, 0.2f, 0.999f, 0.994f)]
    public void Operating_keys_step_the_animation_times(int vehicle, Key key, string field, float start, float dt, float after1, float after2)
    {
        using var w = GameWorld.Driving(vehicle);
        var m = w.Machine(vehicle);
        // Written after Driving has set up the world and before the first tick, so that both
        // expected values count from it.
        Set(m, field, start);
        m.updateTime = 0f;
        w.Runtime.Input.SetKey(key, true);
        w.Frame(dt);
        Assert.Equal(after1, Get(m, field), 4);
        Assert.True(w.Manager.currentlyDangerous);
        Assert.True(w.Manager.showOperationController);
        w.Frame(dt);
        Assert.Equal(after2, Get(m, field), 4);
    }

    /// <summary>
    /// The arm rests at 0.25 and a full reading moves it 0.01 in this tick, so a reading of 0.5
    /// gives 0.255. The revs scale in the same way: the arm's share of 0.25 is halved.
    /// </summary>
    [Fact]
    public void Axis_moves_by_its_reading_and_controls_moved_together_add_up_the_revs()
    {
        using var w = GameWorld.Driving(1);
        var m = w.Machine(1);
        m.updateTime = 0f;
        w.Runtime.Input.SetAxis("Vertical2", 0.5f);
        w.Frame(Step);
        Assert.Equal(0.255f, m.loaderArmAnimationTime, 5);
        Assert.Equal(0.25f * 0.5f, m.vehicleAudio!.NeutralThrottle, 5);
        Assert.Equal(0.255f, m.vehicleAnimator!.GetFloat("Animation time ARM"), 5);

        // The axis goes back to zero first, or its share would be mixed with that of the keys. E
        // moves the arm and Y the bucket, and 0.25 from both makes 0.5.
        w.Runtime.Input.SetAxis("Vertical2", 0f);
        w.Runtime.Input.SetKey(Key.E, true);
        w.Runtime.Input.SetKey(Key.Y, true);
        w.Frame(Step);
        Assert.Equal(0.5f, m.vehicleAudio.NeutralThrottle, 5);
    }

    /// <summary>
    /// The body's own material stays at the DumpController's default, which the rule accepts for a
    /// Dirt site and refuses for a Sand site that already holds 50. At a site fill of 0 the
    /// material does not count. Whether or not the control is offered, E lifts the body by 0.005 in
    /// the first tick.
    /// </summary>
    [Theory]
    // body fill, site fill, site material, control offered
    [InlineData(100f, 0f, "Sand", true)] // an empty pile takes any material
    [InlineData(100f, 50f, "Dirt", true)]
    [InlineData(100f, 50f, "Sand", false)] // another material: not offered, the key still raises
    [InlineData(10f, 50f, "Dirt", true)]
    public void Truck_body_raises_with_E_over_a_site_and_offers_the_control_by_the_body_rule(float bodyFill, float siteFill, string siteMaterial, bool offered)
    {
        using var w = GameWorld.Driving(0);
        var m = w.Machine(0);
        m.containerDump = new DumpController { dumpFill = bodyFill };
        m.dumpContainerController = new DumpContainerController
        {
            dumpable = true,
            dumpController = new DumpController { dumpFill = siteFill, material = siteMaterial },
        };
        m.updateTime = 0f;
        w.Runtime.Input.SetKey(Key.E, true);
        w.Frame(Step);
        Assert.Equal(0.005f, m.truckContainerAnimationTime, 5);
        Assert.Equal(offered, w.Manager.showOperationController);
        // Brings the body to 0.01, so that one step down after leaving the site ends at 0.005. E
        // is still held then, which shows that the key lifts nothing without a dumpable site.
        w.Frame(Step);
        Assert.True(w.Manager.currentlyDangerous);

        // Driven off the site, the body sinks back by itself.
        m.dumpContainerController.dumpable = false;
        w.Frame(Step);
        Assert.Equal(0.005f, m.truckContainerAnimationTime, 5);
        Assert.False(w.Manager.showOperationController);
    }

    /// <summary>
    /// The share applies to a top speed of 12, so a loaded machine is held to 9. The rows put the
    /// limit for a bucket between 20 and 25 and for a body between 10 and 25. A lowbed counts as
    /// loaded with a vehicle index such as 3 and as empty at −1.
    /// </summary>
    [Theory]
    // vehicle (type), loaded state, expected share of the authored top speed
    [InlineData(1, "bucket 100", 0.75f)]
    [InlineData(1, "bucket 20", 1f)]
    [InlineData(5, "bucket 25", 0.75f)]
    [InlineData(0, "body 10", 1f)]
    [InlineData(0, "body 25", 0.75f)]
    [InlineData(6, "cargo 3", 0.75f)]
    [InlineData(6, "cargo -1", 1f)]
    [InlineData(8, "bucket 100", 1f)] // a crane is never slowed
    public void Loaded_machines_are_slowed_to_three_quarters(int vehicle, string load, float share)
    {
        using var w = GameWorld.Started();
        var m = w.Machine(vehicle);
        var parts = load.Split(' ');
        float amount = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        switch (parts[0])
        {
            case "bucket":
                m.bucketDump = new DumpController { dumpFill = amount };
                break;
            case "body":
                m.containerDump = new DumpController { dumpFill = amount };
                break;
            // Cargo is a vehicle index and not a fill, hence the cast to int.
            default:
                m.lowbedCargoVehicle = (int)amount;
                break;
        }
        m.speedPenalty();
        Assert.Equal(12f * share, m.VControllerFront!.MaxForwardSpeed, 4);
        // The back controller may be missing; where there is one, it has to get the same limit as
        // the front.
        if (m.VControllerBack != null)
            Assert.Equal(12f * share, m.VControllerBack.MaxForwardSpeed, 4);

        // With the load gone the full 12 returns, so the limit is worked out from the authored
        // speed and not from the value reduced before. Dumps that are null count as no load.
        m.bucketDump = null;
        m.containerDump = null;
        m.lowbedCargoVehicle = -1;
        m.speedPenalty();
        Assert.Equal(12f, m.VControllerFront.MaxForwardSpeed);
    }

    /// <summary>
    /// GameWorld.Started leaves no vehicle driven, so after a short run the whole active roster has
    /// to stand braked.
    /// </summary>
    [Fact]
    public void Vehicles_that_are_not_driven_hold_their_brakes()
    {
        using var w = GameWorld.Started();
        w.Run(0.05f);
        for (int i = 0; i < GameManager.RosterSize; i++)
        {
            if (!w.Root(i).ActiveSelf)
                continue;
            Assert.Equal(1f, w.Front(i).Brake);
            Assert.Equal(1f, w.Front(i).Handbrake);
        }
        // The loop reads front controllers only. The loader's back part has a controller of its
        // own, which must hold the handbrake too.
        var back = w.Root(1).FindChild("Back")!.GetComponent<VehicleController>()!;
        Assert.Equal(1f, back.Handbrake);
    }

    /// <summary>
    /// Somewhere between 18 and 21.6 km/h the operating controls are withdrawn and the cabin turns
    /// home by itself. Turn is a fraction of a full circle, so 0 and 1 are the same pose: 0.7 is
    /// nearer to 1 and rises, 0.3 is nearer to 0 and falls. In 0.2 s the excavator covers 0.075 ×
    /// 0.2 = 0.015 and the crane 0.025 × 0.2 = 0.005.
    /// </summary>
    [Theory]
    // vehicle, turn, speed in m/s, turn after 0.2 s, operating controls offered
    [InlineData(5, 0.7f, 6f, 0.715f, false)] // 21.6 km/h: the superstructure turns on toward 1
    [InlineData(5, 0.3f, 6f, 0.285f, false)] // … or back toward 0, the short way
    [InlineData(5, 0.3f, 5f, 0.3f, true)] // 18 km/h: the controls work
    [InlineData(8, 0.7f, 6f, 0.705f, false)]
    public void Excavator_and_crane_return_to_the_travel_pose_at_speed(int vehicle, float turn, float speed, float expected, bool offered)
    {
        using var w = GameWorld.Driving(vehicle);
        var m = w.Machine(vehicle);
        bool excavator = m.type == MachineController.Type.Excavator;
        if (excavator)
            m.excavatorCabinRotation = turn;
        else
            m.craneCabinRotation = turn;
        // Gives the machine its speed directly, so the test needs no run-up that would also spend
        // ticks.
        w.Front(vehicle).SpeedOverride = speed;
        w.Frame(0.2f);
        Assert.Equal(expected, excavator ? m.excavatorCabinRotation : m.craneCabinRotation, 4);
        Assert.Equal(offered, w.Manager.showOperationController);
    }

    [Fact]
    public void Cabins_turn_from_their_authored_rotation_excavator_about_local_z_crane_about_the_vertical()
    {
        using var w = GameWorld.Started();
        var excavator = w.Machine(5);
        var crane = w.Machine(8);
        var excavatorAuthored = MathUtil.FromEulerDegrees(10f, 20f, 5f);
        var craneAuthored = MathUtil.FromEulerDegrees(0f, 30f, 0f);
        excavator.excavatorCabinOriginalRotation = excavatorAuthored;
        crane.craneCabinOriginalRotation = craneAuthored;

        // A quarter of a full turn is 90 degrees: π/2 for the excavator, and 30 + 90 = 120 for the
        // crane.
        excavator.excavatorCabinRotation = 0.25f;
        crane.craneCabinRotation = 0.25f;
        excavator.cabinRotation();
        crane.cabinRotation();

        // The authored rotation stands on the left, so the quarter turn is applied first, about
        // the cabin's own Z axis, and then carried into the authored tilt. Swapped, it would turn
        // about the parent's Z axis and give another pose.
        var expectedExcavator = excavatorAuthored * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Assert.True(MathUtil.Angle(expectedExcavator, excavator.cabin!.Transform.LocalRotation) < 0.01f);
        Assert.Equal(120f, crane.cabin!.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Cabin_keeps_its_authored_rotation_through_the_rest_poses_of_level_start()
    {
        var authored = MathUtil.FromEulerDegrees(-90f, 0f, 0f);
        using var w = GameWorld.Create();
        // The template's cabin stood at identity; a rotated one is checked on a fresh copy.
        var template = w.Manager.vehicleWheeledExcavator!;
        template.FindChild("Cabin")!.Transform.LocalRotation = authored;
        // The copy has not had a frame when resetAnimation runs, so the reset must already respect
        // the authored rotation of the cabin. The frame after it must then leave that same
        // rotation in excavatorCabinOriginalRotation, as later turns start from it.
        var copy = w.Runtime.Scene.Instantiate(template);
        var m = copy.GetComponent<MachineController>()!;
        m.resetAnimation();
        Assert.True(MathUtil.Angle(authored, m.cabin!.Transform.LocalRotation) < 0.01f);
        w.Frame();
        Assert.True(MathUtil.Angle(authored, m.excavatorCabinOriginalRotation) < 0.01f);
    }

    /// <summary>
    /// The frame times make both types arrive at one value: 0.3 × 5 × 0.05 and 0.075 × 5 × 0.2 are
    /// both 0.075. Without parking the stabilisers stay in at 0.
    /// </summary>
    [Theory]
    [InlineData(5, true, 0.05f, 0.075f)] // excavator: 0.3 × 5 per second
    [InlineData(5, false, 0.05f, 0f)]
    [InlineData(8, true, 0.2f, 0.075f)] // crane: 0.075 × 5 per second
    public void Stabilisers_move_out_while_parked(int vehicle, bool parked, float dt, float expected)
    {
        using var w = GameWorld.Driving(vehicle);
        var m = w.Machine(vehicle);
        m.parked = parked;
        m.updateTime = 0f;
        w.Frame(dt);
        float value = vehicle == 8 ? m.craneStabilizersAnimationTime : m.excavatorStabilizersAnimationTime;
        Assert.Equal(expected, value, 4);
    }

    /// <summary>
    /// The pose is read back from the animator, so a reset that changed only the fields would fail
    /// here.
    /// </summary>
    [Theory]
    // vehicle, reset pose as parameter=value pairs
    [InlineData(0, "Animation time=0")]
    [InlineData(1, "Animation time ARM=0.25", "Animation time BUCKET=0.75")]
    [InlineData(5, "Animation time BOOM=0.7", "Animation time STICK=0.4", "Animation time BUCKET=0.25", "Animation time STABILIZERS=0")]
    [InlineData(6, "Animation time RAMP=0")]
    [InlineData(8, "Animation time STABILIZERS=0", "Animation time BOOM=0", "Animation time TELESCOPE=0", "Animation time HOOK=0")]
    public void Reset_puts_the_types_parts_back_to_rest_and_writes_the_animator(int vehicle, params string[] pose)
    {
        using var w = GameWorld.Started();
        var m = w.Machine(vehicle);
        foreach (var f in typeof(MachineController).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Moves the animation times off their rest values, or the reset would have nothing to
            // prove. The suffix test passes over fields such as truckContainerAnimationTimeReset,
            // whose names end in Reset; overwriting those would spoil the rest pose itself.
            if (f.FieldType == typeof(float) && f.Name.EndsWith("AnimationTime", StringComparison.Ordinal))
                f.SetValue(m, 0.9f);
        }
        m.resetAnimation();
        foreach (var entry in pose)
        {
            var parts = entry.Split('=');
            Assert.Equal(float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), m.vehicleAnimator!.GetFloat(parts[0]), 5);
        }
    }

    [Fact]
    public void Cab_steering_wheel_and_wheel_angle_follow_the_steering()
    {
        using var w = GameWorld.Driving(3);
        var m = w.Machine(3);
        // Switched off, or the driving input would write its own steer over the 0.5 in the next
        // frame.
        w.Input.Enabled = false;
        w.Front(3).Steer = 0.5f;
        w.Run(1f); // the wheels turn towards the input at their steering speed
        m.updateTime = 0f;
        w.Frame(Step);
        // −17.5° of 35° over the wheel's 630° lock: −315°, drawn as 45°.
        Assert.Equal(45f, m.steeringWheel!.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(0.5f, m.getWheelAngle());
        // The reported angle is clamped, so a steer of 3 reads as 1.
        w.Front(3).Steer = 3f;
        Assert.Equal(1f, m.getWheelAngle());
    }

    /// <summary>
    /// The parts stand at 10 and −7.5 degrees, 17.5 apart, and 17.5 out of a full bend of 35 gives
    /// 0.5.
    /// </summary>
    [Fact]
    public void Articulated_wheel_angle_is_the_bend_between_the_parts()
    {
        using var w = GameWorld.Started();
        var m = w.Machine(1);
        w.Root(1).FindChild("Front")!.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, 10f, 0f);
        w.Root(1).FindChild("Back")!.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, -7.5f, 0f);
        Assert.Equal(0.5f, m.getWheelAngle(), 4);
        m.VControllerBack = null; // without its back part it reports the steer input
        m.VControllerFront!.Steer = -0.25f;
        Assert.Equal(-0.25f, m.getWheelAngle());
    }
}

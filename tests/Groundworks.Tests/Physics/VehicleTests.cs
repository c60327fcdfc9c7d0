/*
 * Runs whole vehicles through the physics simulation and checks what a player would see: speed,
 * braking, slopes, steering, towing and recovery. A test builds its ground and machine inside the
 * PhysicsScenes.Load callback, which hands the controllers back through captured locals. It then
 * runs about a second so the suspension settles, sets inputs on the controller, advances time and
 * reads the controller and its rigid body. The inputs keep their value until changed, so the order
 * of setting, running and measuring is part of the test. Expected values are mostly bands, because
 * they come out of a simulation and not a formula.
 */
using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Tests.Physics;

public class VehicleTests
{
    /// <summary>
    /// Metres per second in one kilometre per hour, since speeds in the simulation are in m/s: 20f
    /// * Kmh is about 5.56.
    /// </summary>
    private const float Kmh = 1f / 3.6f;

    /// <summary>
    /// Angle in degrees between the body's up axis and the world's. The Y of the rotated unit
    /// vector is the cosine of that angle, so heading has no effect. Rounding can push it just past
    /// 1, where Acos returns NaN, hence the clamp.
    /// </summary>
    private static float Tilt(Quaternion q) => MathF.Acos(Math.Clamp(Vector3.Transform(Vector3.UnitY, q).Y, -1f, 1f)) * MathUtil.Rad2Deg;

    [Theory]
    [InlineData(10000f, 4)]
    [InlineData(5000f, 4)]
    [InlineData(40000f, 6)]
    public void A_truck_accelerates_to_20_kmh_then_brakes_to_a_stop(float mass, int wheels)
    {
        // Assigned inside the scene callback, so it may be used only after Load has run that
        // callback.
        VehicleController truck = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            PhysicsScenes.FlatGround(s);
            truck = PhysicsScenes.Truck(s, new Vector3(0, 1.1f, 0), Quaternion.Identity, mass, wheels);
        });
        // The truck is placed above its ride height and needs this second to settle; throttle on
        // unloaded wheels would spoil the timing below.
        rt.Run(1f);
        Assert.Equal(wheels, truck.GroundedWheels);

        truck.Throttle = 1f;
        // Reaching 5.56 m/s in 1.2 to 3.5 s is a mean of about 4.6 to 1.6 m/s². One band serves
        // masses from 5000 to 40000, so a fixed total drive force would fail: eight times the mass
        // takes eight times as long, while the band spans a factor of about three.
        float accelerating = rt.SecondsUntil(() => truck.Speed >= 20f * Kmh, 10f);
        Assert.InRange(accelerating, 1.2f, 3.5f);
        Assert.True(truck.Revs > 0.3f);
        // A wheel that rolls without slipping turns at speed divided by radius; the factor 0.9
        // leaves a little room for lag.
        Assert.True(truck.WheelAngularVelocity(0) > 0.9f * truck.Speed / truck.Wheels[0].Radius);

        truck.Throttle = 0f;
        truck.Brake = 1f;
        // Taken in the same instant the brake goes on, so the distance covers the whole stop.
        // Slowing evenly from 5.56 m/s within 4 m needs about 3.9 m/s² and lasts about 1.4 s.
        var from = truck.Body!.Position;
        float braking = rt.SecondsUntil(() => truck.Speed < 0.01f, 10f);
        float distance = Vector3.Distance(from, truck.Body.Position);
        Assert.InRange(braking, 0.5f, 2.5f);
        Assert.InRange(distance, 1f, 4f);

        // The body rocks on its springs after a hard stop; once that has died down it does not creep.
        rt.Run(1.5f);
        var stopped = truck.Body.Position;
        rt.Run(1f);
        Assert.True(Vector3.Distance(stopped, truck.Body.Position) < 0.005f, "stays stopped under the brake");
        // With the identity rotation the truck drives along Z, so X holds all the sideways drift
        // of the run.
        Assert.True(MathF.Abs(truck.Body.Position.X) < 0.01f, "drove straight");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_parked_truck_settles_without_jitter_and_never_sinks(bool waveTerrain)
    {
        VehicleController truck = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            if (waveTerrain)
                PhysicsScenes.MeshGround(s, waves: true);
            else
                PhysicsScenes.FlatGround(s);
            // Flat and wavy ground share the start height and the limits below, so the resting
            // height must not depend on the kind of ground collider.
            truck = PhysicsScenes.Truck(s, new Vector3(0, 1.3f, 0), Quaternion.Identity);
        });
        rt.Run(3f);
        Assert.Equal(4, truck.GroundedWheels);
        var body = truck.Body!;
        var rest = body.Position;
        // The lower limit catches a body that sinks into its springs or the ground, the upper one
        // a body that hovers.
        Assert.InRange(rest.Y, 0.9f, 1.05f);
        float drift = 0f;
        for (int i = 0; i < 120; i++)
        {
            rt.Frame(PhysicsScenes.Dt);
            // Keeps the largest distance seen on any frame. Comparing only the last position would
            // miss a body that shakes and happens to end where it began. The limit of 1e-4 is a
            // tenth of a millimetre.
            drift = MathF.Max(drift, Vector3.Distance(rest, body.Position));
        }
        Assert.True(drift < 1e-4f, $"moved {drift * 1000f} mm at rest");
    }

    [Fact]
    public void The_handbrake_holds_a_truck_on_a_15_degree_slope()
    {
        VehicleController truck = null!;
        var rot = PhysicsScenes.SlopeRotation(15f);
        using var rt = PhysicsScenes.Load(s =>
        {
            PhysicsScenes.Slope(s, 15f, Vector3.Zero, new Vector3(40f, 1f, 80f));
            // The offset is rotated with the slope, so the truck starts 1.1 above the surface
            // along its normal and the wheels come down together.
            truck = PhysicsScenes.Truck(s, Vector3.Transform(new Vector3(0, 1.1f, 0), rot), rot);
            // Set before the first step, so the truck cannot start rolling while it settles.
            truck.Handbrake = 1f;
        });
        rt.Run(2f);
        Assert.Equal(4, truck.GroundedWheels);
        var parked = truck.Body!.Position;
        rt.Run(10f);
        float creep = Vector3.Distance(parked, truck.Body.Position);
        Assert.True(creep < 0.005f, $"crept {creep * 1000f} mm in 10 s");

        truck.Handbrake = 0f;
        rt.Run(2f);
        // Proves that the handbrake did the holding and not a truck that cannot roll at all. Speed
        // is signed, and a negative value means moving backwards.
        Assert.True(truck.Speed < -1f, "rolls back down once released");
    }

    [Fact]
    public void A_truck_climbs_a_15_degree_ramp_onto_a_plateau()
    {
        const float length = 20f;
        // For 20 m at 15 degrees the rise is about 5.18 and the run about 19.32.
        float rise = length * MathF.Sin(15f * MathUtil.Deg2Rad);
        float run = length * MathF.Cos(15f * MathUtil.Deg2Rad);
        VehicleController truck = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            PhysicsScenes.FlatGround(s);
            var rot = PhysicsScenes.SlopeRotation(15f);
            // The centre lies half the ramp's length up the incline from z = 10, so the lower edge
            // meets the flat ground there and the upper edge ends at y 5.18, z 29.32.
            PhysicsScenes.Slope(s, 15f, new Vector3(0, 0, 10f) + Vector3.Transform(new Vector3(0, 0, length * 0.5f), rot), new Vector3(8f, 1f, length));
            var top = s.CreateObject("Plateau");
            // The box is 10 high and 40 long. Its centre, 5 below the rise and 20 beyond the ramp,
            // puts its top level with the ramp's upper edge and its near side against it. A step
            // or gap here would test something else.
            top.Transform.Position = new Vector3(0, rise - 5f, 10f + run + 20f);
            top.AddComponent(new BoxCollider { Size = new Vector3(8f, 10f, 40f) });
            truck = PhysicsScenes.Truck(s, new Vector3(0, 1.1f, 0), Quaternion.Identity);
            // At most 2.78 m/s, so 25 s covers about 69 m. The path to the far end of the plateau
            // is 10 + 20 + 40 = 70 m, and the truck stays on it.
            truck.MaxForwardSpeed = 10f * Kmh;
        });
        rt.Run(1f);
        truck.Throttle = 1f;
        rt.Run(25f);
        var p = truck.Body!.Position;
        Assert.True(p.Z > 10f + run + 3f, $"reached z {p.Z}");
        Assert.InRange(p.Y, rise + 0.8f, rise + 1.2f);
        Assert.Equal(4, truck.GroundedWheels);
    }

    [Fact]
    public void A_hard_turn_leans_the_truck_a_little_and_turns_where_it_is_steered()
    {
        VehicleController truck = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            PhysicsScenes.FlatGround(s);
            truck = PhysicsScenes.Truck(s, new Vector3(0, 1.1f, 0), Quaternion.Identity);
            truck.MaxForwardSpeed = 30f * Kmh;
        });
        truck.Throttle = 1f;
        // Waits for 29 and not 30, because a speed that closes in on its limit may never quite
        // reach it.
        rt.RunUntil(() => truck.Speed >= 29f * Kmh, 10f);
        truck.Steer = 1f;
        float lean = 0f;
        for (int i = 0; i < 300; i++)
        {
            rt.Frame(PhysicsScenes.Dt);
            // The peak over 300 frames counts, as the lean may be greatest while the turn is
            // building up.
            lean = MathF.Max(lean, Tilt(truck.Body!.Rotation));
        }
        Assert.Equal(truck.MaxSteerAngle, truck.SteerAngle, 3);
        Assert.True(truck.Body!.AngularVelocity.Y > 0.5f, "steering right turns clockwise seen from above (positive yaw)");
        // The lower limit matters as well: a body that stays level in a hard turn would mean the
        // suspension does not give.
        Assert.InRange(lean, 0.5f, 8f);
        // One wheel may lift in the turn, but not two.
        Assert.True(truck.GroundedWheels >= 3);
    }

    [Fact]
    public void Wheel_models_sit_on_the_suspension_steer_and_spin()
    {
        VehicleController truck = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            PhysicsScenes.FlatGround(s);
            truck = PhysicsScenes.Truck(s, new Vector3(0, 1.1f, 0), Quaternion.Identity);
            foreach (var w in truck.Wheels)
            {
                w.Visual = truck.SceneObject.AddChild("Wheel model");
                // The model starts at the wheel's mounting point; the checks below need the
                // controller to have moved it from there.
                w.Visual.Transform.LocalPosition = w.Position;
            }
        });
        rt.Run(1f);
        var front = truck.Wheels[0];
        var model = front.Visual!.Transform;
        // The ground is at y = 0, so a wheel that rests on it has its centre one radius up. The
        // next check measures the same model from the chassis, where it hangs below its mount by
        // the suspension length.
        Assert.Equal(front.Radius, model.Position.Y, 0.03f);
        Assert.Equal(front.Position.Y - front.SuspensionLength, model.LocalPosition.Y, 0.01f);

        truck.Throttle = 0.5f;
        truck.Steer = 1f;
        rt.Run(0.5f);
        // Multiplying by the inverse of the truck's rotation takes out the heading and lean of the
        // body and leaves the wheel's own steering and rolling.
        var local = Quaternion.Normalize(Quaternion.Conjugate(truck.Transform.Rotation) * model.Rotation);
        Assert.Equal(truck.MaxSteerAngle, PhysicsScenes.Yaw(local), 1f);
        var rear = truck.Wheels[2].Visual!.Transform;
        var rearLocal = Quaternion.Normalize(Quaternion.Conjugate(truck.Transform.Rotation) * rear.Rotation);
        Assert.Equal(0f, PhysicsScenes.Yaw(rearLocal), 0.5f);
        // The dot product with the identity is the cosine of half the angle turned, so a value
        // below 0.999 means the wheel has rolled more than about 5 degrees.
        Assert.True(Quaternion.Dot(rearLocal, Quaternion.Identity) < 0.999f, "the rear wheel has rolled");
        Assert.True(truck.WheelAngularVelocities[2] > 0.5f);
    }

    [Fact]
    public void Machines_instantiated_from_one_template_drive_on_their_own()
    {
        var template = new SceneObject("Truck template");
        template.AddComponent<Rigidbody>().Mass = 10000f;
        template.AddComponent(new BoxCollider { Size = new Vector3(2.5f, 1.2f, 6f), Center = new Vector3(0, 1f, 0) });
        var controller = template.AddComponent<VehicleController>();
        for (int i = 0; i < 4; i++)
        {
            var model = template.AddChild("Wheel " + i);
            // The index gives the corner: 0 and 1 sit at z = 2, 2 and 3 at z = -2, with even ones
            // at x = 1.1. Visual points at a child of the template, so each instance has to get
            // that reference redirected to its own child.
            controller.Wheels.Add(new Wheel { Position = new Vector3(i % 2 == 0 ? 1.1f : -1.1f, 0, i < 2 ? 2f : -2f), Driven = true, Visual = model });
        }

        SceneObject a = null!, b = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            PhysicsScenes.FlatGround(s);
            a = s.Instantiate(template, new Vector3(0, 1.1f, 0), Quaternion.Identity);
            b = s.Instantiate(template, new Vector3(10f, 1.1f, 0), Quaternion.Identity);
        });
        var va = a.GetComponent<VehicleController>()!;
        var vb = b.GetComponent<VehicleController>()!;
        // Wheels are plain objects in a list. If both instances held the same ones, driving one
        // machine would change the state of the other.
        Assert.NotSame(va.Wheels[0], vb.Wheels[0]);
        Assert.True(va.Wheels[0].Visual!.IsDescendantOf(a));
        Assert.True(vb.Wheels[0].Visual!.IsDescendantOf(b));

        va.Throttle = 1f;
        rt.Run(2f);
        Assert.Equal(4, va.GroundedWheels);
        Assert.Equal(4, vb.GroundedWheels);
        Assert.True(va.Speed > 3f);
        // Only the first machine was given throttle, so movement here would mean shared inputs or
        // wheel state.
        Assert.True(MathF.Abs(vb.Speed) < 0.01f);
    }

    [Fact]
    public void A_frozen_truck_stands_still_whatever_its_inputs()
    {
        VehicleController truck = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            PhysicsScenes.FlatGround(s);
            truck = PhysicsScenes.Truck(s, new Vector3(0, 1.1f, 0), Quaternion.Identity);
        });
        rt.Run(1f);
        // Kinematic stops the physics from moving the body and disabling stops the controller. The
        // inputs are set afterwards and must have no effect.
        truck.Body!.IsKinematic = true;
        truck.Enabled = false;
        truck.Throttle = 1f;
        truck.Steer = 1f;
        var held = truck.Transform.Position;
        rt.Run(1f);
        // Compared exactly, without a tolerance, because a frozen body must not move at all.
        Assert.Equal(held, truck.Transform.Position);

        // The controller stays disabled, so the body is back under gravity but without suspension.
        truck.Body.IsKinematic = false;
        rt.Run(1f);
        Assert.True(truck.Transform.Position.Y < held.Y - 0.3f, "with the controller off nothing holds the body up");
    }

    [Fact]
    public void A_tracked_machine_drives_straight_pivots_in_place_and_stops_dead()
    {
        VehicleController machine = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            PhysicsScenes.FlatGround(s);
            machine = PhysicsScenes.Excavator(s, new Vector3(0, 1.1f, 0));
        });
        rt.Run(1f);
        var body = machine.Body!;
        machine.LeftTrackThrottle = 1f;
        machine.RightTrackThrottle = 1f;
        rt.Run(5f);
        Assert.Equal(machine.MaxForwardSpeed, machine.Speed, 0.05f);
        Assert.True(MathF.Abs(body.Position.X) < 0.02f);
        Assert.True(MathF.Abs(PhysicsScenes.Yaw(body.Rotation)) < 0.2f);

        machine.LeftTrackThrottle = 0f;
        machine.RightTrackThrottle = 0f;
        // Lets the machine come to rest, so the pivot is not mixed with leftover forward motion.
        rt.Run(1f);
        machine.LeftTrackThrottle = 1f;
        machine.RightTrackThrottle = -1f;
        var centre = body.Position;
        float yaw0 = PhysicsScenes.Yaw(body.Rotation);
        rt.Run(1f);
        // Yaw jumps by a full turn at one heading, so the plain difference has to be wrapped
        // before it is compared.
        float turned = MathUtil.WrapAngle(PhysicsScenes.Yaw(body.Rotation) - yaw0);
        Assert.True(turned < -15f, $"turned {turned} degrees (clockwise)");
        Assert.True(Vector3.Distance(centre, body.Position) < 0.3f, "pivots about its centre");

        machine.LeftTrackThrottle = 0f;
        machine.RightTrackThrottle = 0f;
        rt.Run(2f);
        var parked = body.Position;
        rt.Run(3f);
        Assert.True(Vector3.Distance(parked, body.Position) < 0.005f);
    }

    [Fact]
    public void An_articulated_loader_steers_by_its_joint()
    {
        VehicleController front = null!, rear = null!;
        ArticulationJoint joint = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            PhysicsScenes.FlatGround(s);
            (front, rear, joint) = PhysicsScenes.Loader(s, new Vector3(0, 1.1f, 0));
        });
        rt.Run(1f);
        Assert.Equal(2, front.GroundedWheels);
        Assert.Equal(2, rear.GroundedWheels);
        // Each half is a vehicle of its own with two wheels. Both get the same limit and throttle,
        // so neither has to drag the other.
        foreach (var part in new[] { front, rear })
        {
            part.MaxForwardSpeed = 15f * Kmh;
            part.Throttle = 1f;
        }
        rt.Run(3f);
        Assert.Equal(15f * Kmh, front.Speed, 0.3f);
        Assert.True(MathF.Abs(front.Body!.Position.X) < 0.05f);

        joint.TargetAngle = 25f;
        // Leaves time for the joint to swing to its target and for the turn to become steady.
        rt.Run(5f);
        Assert.Equal(25f, joint.CurrentAngle, 0.5f);
        float yawRate = front.Body.AngularVelocity.Y;
        Assert.True(yawRate > 0.2f, $"turns left, yaw rate {yawRate}");
        // Once the joint holds its angle both halves turn at the same rate; a difference would
        // mean that the angle is still changing.
        Assert.Equal(yawRate, rear.Body!.AngularVelocity.Y, 0.02f);
    }

    [Fact]
    public void A_trailer_follows_its_truck_on_the_hitch()
    {
        VehicleController truck = null!, trailer = null!;
        TrailerCoupling hitch = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            PhysicsScenes.FlatGround(s);
            (truck, trailer, hitch) = PhysicsScenes.TruckAndTrailer(s, new Vector3(0, 1.1f, 0));
        });
        rt.Run(1f);
        Assert.Equal(6, truck.GroundedWheels + trailer.GroundedWheels);
        truck.MaxForwardSpeed = 30f * Kmh;
        truck.Throttle = 1f;
        rt.Run(5f);
        truck.Steer = -0.5f;
        float gap = 0f;
        for (int i = 0; i < 480; i++)
        {
            rt.Frame(PhysicsScenes.Dt);
            // Records the widest opening on any frame of the turn, so a hitch that parts briefly
            // and closes again still fails.
            gap = MathF.Max(gap, hitch.Gap);
        }
        Assert.True(truck.Body!.AngularVelocity.Y < -0.3f, "steering left turns counter-clockwise seen from above (negative yaw)");
        Assert.Equal(truck.Body.AngularVelocity.Y, trailer.Body!.AngularVelocity.Y, 0.03f);
        Assert.True(gap < 0.002f, $"hitch opened {gap * 1000f} mm");
        Assert.Equal(6, truck.GroundedWheels + trailer.GroundedWheels);
    }

    [Fact]
    public void Reset_stands_an_upturned_truck_upright_with_its_trailer()
    {
        VehicleController truck = null!, trailer = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            PhysicsScenes.FlatGround(s);
            (truck, trailer, _) = PhysicsScenes.TruckAndTrailer(s, new Vector3(0, 1.1f, 0));
        });
        rt.Run(1f);
        // Roll the whole combination onto its side about the truck, as a crash would leave it.
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        // A roll of 2.5 radians is about 143 degrees, so the truck's up axis points below the
        // horizon. The heading of 0.5 radians gives the reset a direction to preserve.
        var rolled = Quaternion.Normalize(heading * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 2.5f));
        var pivot = truck.Body!.Position;
        // Both bodies turn about the same pivot and get the same lift, which keeps the trailer in
        // its place relative to the truck and the hitch closed.
        foreach (var body in new[] { truck.Body, trailer.Body! })
            body.Teleport(pivot + new Vector3(0, 1.5f, 0) + Vector3.Transform(body.Position - pivot, rolled), Quaternion.Normalize(rolled * body.Rotation));
        float yawBefore = PhysicsScenes.Yaw(truck.Body.Rotation);

        truck.Reset();
        // Checked before any frame runs, so Reset itself has to clear the velocity and set the
        // body upright.
        Assert.Equal(Vector3.Zero, truck.Body.Velocity);
        Assert.True(Tilt(truck.Body.Rotation) < 0.01f);
        Assert.Equal(yawBefore, PhysicsScenes.Yaw(truck.Body.Rotation), 0.5f);
        rt.Run(3f);
        Assert.Equal(4, truck.GroundedWheels);
        // Reset was called on the truck alone, so the trailer stands on its wheels only if the
        // reset brought it along.
        Assert.Equal(2, trailer.GroundedWheels);
        Assert.True(Tilt(truck.Body.Rotation) < 3f && Tilt(trailer.Body!.Rotation) < 3f);
    }
}

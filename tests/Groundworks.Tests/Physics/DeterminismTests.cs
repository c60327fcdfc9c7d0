/*
 * Checks that the simulation is repeatable: the same scene is built and driven twice from nothing,
 * and the final poses must match exactly. Wheels, tracks, an articulated joint and falling crates
 * run together, so a difference in any of them shows up in the comparison.
 */
using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Tests.Physics;

public class DeterminismTests
{
    /// <summary>Drives a truck, a loader and a tracked machine among falling crates on the terrain; returns every body's final pose.</summary>
    private static List<(Vector3 Position, Quaternion Rotation)> RunOnce()
    {
        // The order matters to the test below: crates take indices 0 to 5, then come the truck at
        // 6, the excavator at 7 and the loader's two halves at 8 and 9.
        var bodies = new List<Rigidbody>();
        VehicleController truck = null!, excavator = null!;
        VehicleController loaderFront = null!, loaderRear = null!;
        ArticulationJoint joint = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            PhysicsScenes.MeshGround(s, waves: true);
            truck = PhysicsScenes.Truck(s, new Vector3(0, 1.6f, 0), Quaternion.Identity);
            excavator = PhysicsScenes.Excavator(s, new Vector3(12f, 1.6f, 0));
            (loaderFront, loaderRear, joint) = PhysicsScenes.Loader(s, new Vector3(-12f, 1.6f, 0));
            for (int i = 0; i < 6; i++)
                bodies.Add(PhysicsScenes.Crate(s, new Vector3(i - 3f, 4f + i, 10f), mass: 300f + 50f * i));
        });
        bodies.Add(truck.Body!);
        bodies.Add(excavator.Body!);
        bodies.Add(loaderFront.Body!);
        bodies.Add(loaderRear.Body!);
        // Inputs depend on the frame number alone, with no clock or random source, so both runs
        // are driven alike. The changes at frames 200, 240 and 300 bring in turning and reversed
        // tracks.
        for (int frame = 0; frame < 480; frame++)
        {
            truck.Throttle = 1f;
            truck.Steer = frame < 240 ? 0.4f : -0.7f;
            excavator.LeftTrackThrottle = 1f;
            excavator.RightTrackThrottle = frame < 200 ? 1f : -0.5f;
            loaderFront.Throttle = loaderRear.Throttle = 0.8f;
            joint.TargetAngle = frame < 300 ? 20f : -15f;
            rt.Frame(PhysicsScenes.Dt);
        }
        var poses = new List<(Vector3, Quaternion)>();
        foreach (var b in bodies)
            poses.Add((b.Transform.Position, b.Transform.Rotation));
        return poses;
    }

    [Fact]
    public void Two_runs_of_the_same_scene_end_in_identical_poses()
    {
        var first = RunOnce();
        var second = RunOnce();
        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++)
        {
            // No tolerance is given on purpose: even a tiny rounding difference between the runs
            // counts as a failure.
            Assert.Equal(first[i].Position, second[i].Position);
            Assert.Equal(first[i].Rotation, second[i].Rotation);
        }
        // Machines that never moved would also match, so the truck, index 6, must have ended more
        // than 5 units from its start.
        Assert.True(Vector3.Distance(first[6].Position, new Vector3(0, 1.6f, 0)) > 5f, "the truck went somewhere");
    }
}

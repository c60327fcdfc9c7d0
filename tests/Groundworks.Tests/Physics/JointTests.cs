/*
 * Checks the articulation joint between two bodies: its servo, its end stops, its target given as
 * an angle or a rotation, and its survival of a teleport. The scene tests take a settled two-frame
 * scene from Hinge, which the caller must dispose. They read the outcome both as the joint's own
 * CurrentAngle and through RelativeYaw from the bodies' rotations, so a joint that misreports its
 * angle fails as well.
 */
using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Tests.Physics;

public class JointTests
{
    /// <summary>A held 5 t frame with a 5 t frame resting on the ground, hinged between them about the vertical.</summary>
    private static TestWorld Hinge(out ArticulationJoint joint, out Rigidbody front, out Rigidbody rear)
    {
        // Lambdas can't capture out parameters, so the callback fills locals that are copied out
        // after the load.
        ArticulationJoint j = null!;
        Rigidbody f = null!, r = null!;
        var rt = PhysicsScenes.Load(s =>
        {
            PhysicsScenes.FlatGround(s);
            f = PhysicsScenes.Crate(s, new Vector3(0, 1f, 2f), mass: 5000f, size: 2f, label: "Front");
            f.IsKinematic = true;
            r = PhysicsScenes.Crate(s, new Vector3(0, 1f, -0.5f), mass: 5000f, size: 2f, label: "Rear");
            // The anchor lies at world z 2 - 1.25 = 0.75, which is 1.25 ahead of the rear centre
            // at -0.5 and midway in the 0.5 m gap between the boxes.
            j = new ArticulationJoint { ConnectedBody = r, Anchor = new Vector3(0, 0, -1.25f) };
            f.SceneObject.AddComponent(j);
        });
        rt.Run(0.5f);
        joint = j;
        front = f;
        rear = r;
        return rt;
    }

    private static float RelativeYaw(Rigidbody a, Rigidbody b) =>
        MathUtil.WrapAngle(PhysicsScenes.Yaw(a.Transform.Rotation) - PhysicsScenes.Yaw(b.Transform.Rotation));

    /// <summary>
    /// The joint keeps its default limits, so targets of 60 and -90 end at 40 and -40.
    /// </summary>
    [Theory]
    [InlineData(20f, 20f)]
    [InlineData(-30f, -30f)]
    [InlineData(60f, 40f)]
    [InlineData(-90f, -40f)]
    public void The_articulation_servo_holds_its_target_inside_the_limits(float target, float expected)
    {
        using var rt = Hinge(out var joint, out var front, out var rear);
        Assert.True(joint.IsBuilt);
        joint.TargetAngle = target;
        rt.Run(2f);
        Assert.Equal(expected, joint.CurrentAngle, 0.3f);
        Assert.Equal(expected, RelativeYaw(front, rear), 0.3f);

        var anchorFront = front.Transform.TransformPoint(new Vector3(0, 0, -1.25f));
        var anchorRear = rear.Transform.TransformPoint(new Vector3(0, 0, 1.25f));
        Assert.True(Vector3.Distance(anchorFront, anchorRear) < 1e-3f, "the hinge point stays together");
    }

    [Fact]
    public void The_limit_holds_against_a_torque_far_above_the_servo()
    {
        using var rt = Hinge(out var joint, out var front, out var rear);
        joint.MaxTorque = 1f;
        for (int i = 0; i < 180; i++)
        {
            // A negative torque turns the rear clockwise seen from above, so front minus rear
            // grows towards the +40 stop. It is added again before each frame.
            rear.AddTorque(new Vector3(0, -3e6f, 0));
            rt.Frame(PhysicsScenes.Dt);
        }
        Assert.InRange(joint.CurrentAngle, 39f, 40.5f);
        Assert.InRange(RelativeYaw(front, rear), 39f, 40.5f);
    }

    [Fact]
    public void TargetRotation_and_TargetAngle_are_the_same_setting()
    {
        var joint = new ArticulationJoint { TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 25f * MathUtil.Deg2Rad) };
        Assert.Equal(25f, joint.TargetAngle, 3);
        joint.TargetAngle = -10f;
        Assert.Equal(-10f, PhysicsScenes.Yaw(joint.TargetRotation), 3);
    }

    [Fact]
    public void Jointed_bodies_survive_being_teleported_together()
    {
        using var rt = Hinge(out var joint, out var front, out var rear);
        joint.TargetAngle = 15f;
        rt.Run(1f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
        var offset = new Vector3(30f, 2f, -12f);
        // One turn about the world origin and one shift for both bodies keep their relative pose,
        // so the two anchors still coincide.
        foreach (var body in new[] { front, rear })
            body.Teleport(Vector3.Transform(body.Position, turn) + offset, Quaternion.Normalize(turn * body.Rotation));
        rt.Run(2f);
        Assert.True(joint.IsBuilt);
        Assert.Equal(15f, joint.CurrentAngle, 0.3f);
        Assert.Equal(15f, RelativeYaw(front, rear), 0.3f);
        Assert.True(rear.Transform.Position.X > 20f);
    }
}

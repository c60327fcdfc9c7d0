/*
 * Checks how rigid bodies move and rest, and how they follow changes made from outside: motion
 * type, teleports, edited transforms, removed ground and moved colliders. Each test builds its
 * scene through PhysicsScenes, steps it, changes something and steps again, while some results are
 * read before any step because they must hold at once. Time limits and height bounds are chosen
 * from simple free-fall and contact arithmetic, so they depend on the start positions. The last
 * class checks that the physics world ends with the runtime.
 */
using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// The rest height is the distance from the body's centre to the ground: half the edge for the
    /// box, the radius for the sphere and for the capsule on its side.
    /// </summary>
    [Theory]
    [InlineData("box", false, 0.5f)]
    [InlineData("box", true, 0.5f)]
    [InlineData("sphere", false, 0.5f)]
    [InlineData("capsule", true, 0.4f)]
    public void A_falling_body_comes_to_rest_on_the_ground_without_sinking_or_jitter(string shape, bool meshGround, float restHeight)
    {
        Rigidbody box = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            if (meshGround)
                PhysicsScenes.MeshGround(s);
            else
                PhysicsScenes.FlatGround(s);
            if (shape == "box")
            {
                box = PhysicsScenes.Crate(s, new Vector3(0.3f, 3f, 0.7f), mass: 1000f);
                // Crate has already added the body and a box collider, so the rest of the callback
                // is for the other shapes.
                return;
            }
            var o = s.CreateObject("Body");
            o.Transform.Position = new Vector3(0.3f, 3f, 0.7f);
            // The capsule falls lying down, so it rests on its side.
            if (shape == "capsule")
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
            box = o.AddComponent<Rigidbody>();
            box.Mass = 1000f;
            // The explicit Collider type argument gives both branches a common target type.
            // Without it the two collider classes would have none to be inferred from.
            o.AddComponent<Collider>(shape == "sphere" ? new SphereCollider { Radius = 0.5f } : new CapsuleCollider { Radius = 0.4f, Height = 2f });
        });

        rt.Run(3f);
        float restY = box.Transform.Position.Y;
        Assert.InRange(restY, restHeight - 0.02f, restHeight + 0.005f);

        // Tracks the extremes over 120 more frames instead of comparing start and end, so a jitter
        // that returns to its starting height still fails.
        float lowest = restY, highest = restY;
        for (int i = 0; i < 120; i++)
        {
            rt.Frame(PhysicsScenes.Dt);
            lowest = MathF.Min(lowest, box.Transform.Position.Y);
            highest = MathF.Max(highest, box.Transform.Position.Y);
        }
        Assert.True(highest - lowest < 1e-4f, $"box moved {highest - lowest} m while resting");
        // A sphere may keep rolling slowly from the touch-down; everything else stands still.
        if (shape != "sphere")
            Assert.True(box.Velocity.Length() < 1e-3f, $"velocity {box.Velocity} at rest");
        // The dot product is the cosine of half the angle between the rotations, so 0.9999 allows
        // a tilt of about 1.6 degrees.
        if (shape == "box")
            Assert.True(Quaternion.Dot(box.Transform.Rotation, Quaternion.Identity) > 0.9999f);
    }

    [Fact]
    public void Kinematic_bodies_stop_and_hold_teleport_exactly_and_fall_again_when_dynamic()
    {
        Rigidbody box = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            PhysicsScenes.FlatGround(s);
            box = PhysicsScenes.Crate(s, new Vector3(0, 10f, 0));
        });
        rt.Run(0.5f);
        Assert.True(box.Velocity.Y < -3f);

        // Velocity must be zero as soon as the body turns kinematic, with no step in between. The
        // held position is then compared exactly, so not even a tiny drift passes.
        box.IsKinematic = true;
        Assert.Equal(MotionType.Kinematic, box.MotionType);
        Assert.Equal(Vector3.Zero, box.Velocity);
        var held = box.Transform.Position;
        rt.Run(0.5f);
        Assert.Equal(held, box.Transform.Position);

        var target = new Vector3(5f, 4f, -3f);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        box.Teleport(target, turned);
        // Both the transform and the body must report the new place before the next step runs.
        Assert.Equal(target, box.Transform.Position);
        Assert.Equal(target, box.Position);
        rt.Run(0.25f);
        Assert.True(Vector3.Distance(target, box.Transform.Position) < 1e-5f);

        // Half a second of free fall covers about 1.2 m, so from y 4 the box should be near 2.8,
        // still clear of the ground.
        box.MotionType = MotionType.Dynamic;
        rt.Run(0.5f);
        Assert.True(box.Transform.Position.Y < 3.5f, "a dynamic body falls again");

        // The box is falling here, so this shows that a teleport also clears the velocity of a
        // dynamic body. Turning it static right after must keep it at exactly y 6.
        box.Teleport(new Vector3(0, 6f, 0), Quaternion.Identity);
        Assert.Equal(Vector3.Zero, box.Velocity);
        Assert.Equal(new Vector3(0, 6f, 0), box.Transform.Position);

        box.MotionType = MotionType.Static;
        rt.Run(0.5f);
        Assert.Equal(new Vector3(0, 6f, 0), box.Transform.Position);
    }

    [Fact]
    public void Kinematic_bodies_follow_their_transforms_and_push_dynamic_bodies()
    {
        Rigidbody pusher = null!, crate = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            PhysicsScenes.FlatGround(s);
            pusher = PhysicsScenes.Crate(s, new Vector3(-3f, 0.5f, 0), mass: 5000f, label: "Pusher");
            pusher.IsKinematic = true;
            crate = PhysicsScenes.Crate(s, new Vector3(0, 0.5f, 0), mass: 200f);
        });
        rt.Run(0.5f);
        for (int i = 0; i < 120; i++)
        {
            // 120 moves of 0.05 m take the pusher from x -3 to 3. The faces start 2 m apart, so
            // they meet after about 40 frames; at the end the pusher's front face is at 3.5 and
            // the crate has to be ahead of it.
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            rt.Frame(PhysicsScenes.Dt);
        }
        Assert.True(Vector3.Distance(pusher.Position, pusher.Transform.Position) < 1e-3f);
        Assert.True(crate.Transform.Position.X > 2.5f, $"crate pushed to {crate.Transform.Position.X}");
    }

    [Fact]
    public void Moving_the_transform_of_a_dynamic_body_teleports_it()
    {
        Rigidbody box = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            PhysicsScenes.FlatGround(s);
            box = PhysicsScenes.Crate(s, new Vector3(0, 0.5f, 0));
        });
        rt.Run(0.5f);
        // Writes only the transform, with no call to Teleport. The body must accept the new place
        // instead of writing its old one back during the following steps.
        box.Transform.Position = new Vector3(20f, 0.5f, 0);
        rt.Run(0.5f);
        Assert.True(Vector3.Distance(new Vector3(20f, 0.5f, 0), box.Transform.Position) < 0.02f);
    }

    /// <summary>
    /// Three ways to take the ground from under a box that has already come to rest, so the resting
    /// box also has to start moving again.
    /// </summary>
    [Theory]
    [InlineData("deactivate ground")]
    [InlineData("disable collider")]
    [InlineData("destroy ground")]
    public void Bodies_leave_the_world_when_objects_are_deactivated_disabled_or_destroyed(string how)
    {
        SceneObject ground = null!;
        Rigidbody box = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            ground = PhysicsScenes.FlatGround(s);
            box = PhysicsScenes.Crate(s, new Vector3(0, 0.5f, 0));
        });
        rt.Run(0.5f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.51f);

        switch (how)
        {
            case "deactivate ground":
                ground.SetActive(false);
                break;
            case "disable collider":
                ground.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            default:
                rt.Scene.Destroy(ground);
                break;
        }
        rt.Run(0.5f);
        // From y 0.5 a fall of about 1.2 m ends near -0.7.
        Assert.True(box.Transform.Position.Y < -0.5f, "the box falls once the ground is gone");

        if (how == "deactivate ground")
        {
            // The box has sunk below the slab's top by now, so it is lifted clear before the
            // ground returns. Otherwise the two would overlap when the slab comes back.
            box.Teleport(new Vector3(0, 2f, 0), Quaternion.Identity);
            ground.SetActive(true);
            rt.Run(2f);
            Assert.InRange(box.Transform.Position.Y, 0.45f, 0.51f);
        }
    }

    [Fact]
    public void Colliders_on_child_objects_form_one_compound_body_with_their_offsets()
    {
        Rigidbody body = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            PhysicsScenes.FlatGround(s);
            var root = s.CreateObject("Dumbbell");
            root.Transform.Position = new Vector3(0, 3f, 0);
            // The body sits on the root, which has no collider of its own; its shape comes from
            // the two children, 1.5 m to either side.
            body = root.AddComponent<Rigidbody>();
            body.Mass = 300f;
            var left = root.AddChild("Left");
            left.Transform.LocalPosition = new Vector3(-1.5f, 0, 0);
            left.AddComponent(new SphereCollider { Radius = 0.5f });
            var right = root.AddChild("Right");
            right.Transform.LocalPosition = new Vector3(1.5f, 0, 0);
            right.AddComponent(new SphereCollider { Radius = 0.5f });
        });
        rt.Run(3f);
        var p = body.Transform.Position;
        Assert.InRange(p.Y, 0.47f, 0.52f);
        // The turned X axis runs through both sphere centres, and its Y part is the sine of the
        // tilt: 0.02 is a little over one degree.
        Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitX, body.Transform.Rotation).Y) < 0.02f, "rests level on both spheres");
    }

    [Fact]
    public void Animated_child_colliders_and_moved_static_colliders_are_found_where_they_now_are()
    {
        SceneObject arm = null!, wall = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            var machine = PhysicsScenes.Crate(s, new Vector3(0, 1f, 0), label: "Machine");
            machine.IsKinematic = true;
            arm = machine.SceneObject.AddChild("Arm");
            arm.Label = "Arm";
            arm.AddComponent(new BoxCollider { Size = new Vector3(1f, 0.2f, 1f) });
            wall = s.CreateObject("Wall");
            wall.Label = "Wall";
            wall.Transform.Position = new Vector3(20f, 1f, 0);
            wall.AddComponent(new BoxCollider());
        });
        rt.Frame(PhysicsScenes.Dt);
        var world = rt.World();
        // Nothing is at x 6 yet, so the later hit there can only come from the moved arm.
        Assert.False(world.Raycast(new Vector3(6f, 10f, 0), -Vector3.UnitY, 20f, out _));

        arm.Transform.LocalPosition = new Vector3(6f, 0, 0);
        wall.Transform.Position = new Vector3(-8f, 1f, 0);
        // The frame between the moves and the queries carries the new transforms into the physics
        // world.
        rt.Frame(PhysicsScenes.Dt);
        Assert.True(world.Raycast(new Vector3(6f, 10f, 0), -Vector3.UnitY, 20f, out var hit));
        Assert.Equal("Arm", hit.Collider.Label);
        // A hit on a child collider reports the body of its parent machine, while the wall has no
        // body and reports null.
        Assert.Equal("Machine", hit.Rigidbody!.SceneObject.Label);
        Assert.True(world.Raycast(new Vector3(-8f, 10f, 0), -Vector3.UnitY, 20f, out hit));
        Assert.Equal("Wall", hit.Collider.Label);
        Assert.Null(hit.Rigidbody);
    }

    [Fact]
    public void Forces_and_impulses_change_the_motion_as_expected()
    {
        Rigidbody a = null!, b = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            a = PhysicsScenes.Crate(s, new Vector3(0, 0, 0), mass: 100f);
            b = PhysicsScenes.Crate(s, new Vector3(10f, 0, 0), mass: 100f);
            // There is no ground in this scene, so gravity is switched off to leave only the
            // applied forces.
            a.UseGravity = false;
            b.UseGravity = false;
        });
        rt.Frame(PhysicsScenes.Dt);
        for (int i = 0; i < 60; i++)
        {
            // The force is added again for each frame. 100 N on 100 kg is 1 m/s², so 60 frames of
            // a sixtieth of a second give 1 m/s.
            a.AddForce(new Vector3(100f, 0, 0));
            rt.Frame(PhysicsScenes.Dt);
        }
        Assert.InRange(a.Velocity.X, 0.99f, 1.01f);

        // 50 Ns on 100 kg gives 0.5 m/s at once, without a step. The lever (0.5, 0, 0) crossed
        // with (0, 0, 50) gives (0, -25, 0), hence the negative spin about Y.
        b.ApplyImpulse(new Vector3(0, 0, 50f), b.WorldCenterOfMass + new Vector3(0.5f, 0, 0));
        Assert.InRange(b.Velocity.Z, 0.499f, 0.501f);
        Assert.True(b.AngularVelocity.Y < -0.1f, "an off-centre impulse turns the body");
        var point = b.WorldCenterOfMass + new Vector3(0.5f, 0, 0);
        // With a negative spin about Y, a point on the +X side moves towards +Z, which adds to the
        // body's own velocity there.
        Assert.True(b.PointVelocity(point).Z > b.Velocity.Z);
    }
}

/// <summary>
/// Checks that disposing the test world also disposes the physics world of its loaded scene. The
/// physics world is fetched beforehand, because the lookup goes through the scene, and Dispose is
/// called by hand so that the state can be read afterwards.
/// </summary>
public class PhysicsWorldLifetimeTests
{
    [Fact]
    public void Disposing_the_runtime_releases_the_last_scenes_physics_world()
    {
        var world = PhysicsScenes.Load(s => PhysicsScenes.FlatGround(s));
        world.Run(0.1f);
        var physics = world.World();
        Assert.False(physics.IsDisposed);
        world.Dispose();
        Assert.True(physics.IsDisposed);
    }
}

/*
 * Checks the trigger and collision events that scripts receive from the physics world. Scenes are
 * built in a callback that hands its objects out through captured locals, frames are run, and the
 * text lists kept by EventRecorder components are compared. An entry names the kind, the phase,
 * and the other object's label and layer, as in "trigger enter Crate 3". The lists are compared in
 * order, so a missing, repeated or misplaced event fails the test.
 */
using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Tests.Physics;

public class ContactEventTests
{
    /// <summary>
    /// Builds a trigger box spanning z 8 to 12 and y 0 to 2, and a kinematic crate at z 0, well
    /// outside it. The different labels and layers let an entry show which side was reported. Tests
    /// that need a falling crate clear IsKinematic and move it afterwards, still inside the scene
    /// callback.
    /// </summary>
    private static (EventRecorder Zone, EventRecorder Mover, Rigidbody Body) ZoneAndMover(Scene s, bool moverIsTrigger)
    {
        var zone = s.CreateObject("Zone");
        zone.Label = "Zone";
        zone.Layer = 5;
        zone.Transform.Position = new Vector3(0, 1f, 10f);
        zone.AddComponent(new BoxCollider { Size = new Vector3(4f, 2f, 4f), IsTrigger = true });
        var zoneLog = zone.AddComponent<EventRecorder>();

        var mover = s.CreateObject("Crate");
        mover.Label = "Crate";
        mover.Layer = 3;
        mover.Transform.Position = new Vector3(0, 1f, 0);
        var body = mover.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        mover.AddComponent(new BoxCollider { IsTrigger = moverIsTrigger });
        var moverLog = mover.AddComponent<EventRecorder>();
        return (zoneLog, moverLog, body);
    }

    /// <summary>
    /// Runs once with a solid crate and once with a crate that is itself a trigger; both must give
    /// the same events on both sides.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_moving_through_a_trigger_gives_enter_stay_exit_to_both_sides(bool moverIsTrigger)
    {
        EventRecorder zone = null!, mover = null!;
        Rigidbody body = null!;
        using var rt = PhysicsScenes.Load(s => (zone, mover, body) = ZoneAndMover(s, moverIsTrigger));
        // 200 steps of 0.1 carry the crate from z 0 to z 20, in at one side of the zone and out at
        // the other. Its centre is inside for about 40 frames, yet the expected lists hold a
        // single stay entry.
        for (int i = 0; i < 200; i++)
        {
            body.Transform.Position += new Vector3(0, 0, 0.1f);
            rt.Frame(PhysicsScenes.Dt);
        }

        Assert.Equal(new[] { "trigger enter Crate 3", "trigger stay Crate 3", "trigger exit Crate 3" }, zone.Events);
        Assert.Equal(new[] { "trigger enter Zone 5", "trigger stay Zone 5", "trigger exit Zone 5" }, mover.Events);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("disable collider")]
    public void A_body_leaving_the_world_inside_a_trigger_gives_an_exit(string how)
    {
        EventRecorder zone = null!;
        Rigidbody body = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            PhysicsScenes.FlatGround(s);
            (zone, _, body) = ZoneAndMover(s, moverIsTrigger: false);
            // Now dynamic, the crate starts within the zone and comes to rest on the ground, still
            // inside it. Only the removal below can then cause the exit.
            body.IsKinematic = false;
            body.Transform.Position = new Vector3(0, 1.5f, 10f);
        });
        rt.Run(1f);
        // Confirms that no exit has come yet, so the one expected at the end belongs to the
        // removal.
        Assert.Equal(new[] { "trigger enter Crate 3", "trigger stay Crate 3" }, zone.Events);

        switch (how)
        {
            case "deactivate":
                body.SceneObject.SetActive(false);
                break;
            case "destroy":
                rt.Scene.Destroy(body.SceneObject);
                break;
            default:
                // The body and its object stay active here; losing the collider alone must end the
                // overlap.
                body.SceneObject.GetComponent<BoxCollider>()!.Enabled = false;
                break;
        }
        rt.Run(0.5f);
        Assert.Equal(new[] { "trigger enter Crate 3", "trigger stay Crate 3", "trigger exit Crate 3" }, zone.Events);
    }

    [Fact]
    public void Collisions_tell_each_side_the_other_layer_point_normal_and_relative_velocity()
    {
        EventRecorder crate = null!, ground = null!;
        Rigidbody body = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            ground = PhysicsScenes.FlatGround(s, layer: 2).AddComponent<EventRecorder>();
            body = PhysicsScenes.Crate(s, new Vector3(0, 2f, 0), layer: 3);
            crate = body.SceneObject.AddComponent<EventRecorder>();
        });
        rt.Run(1.5f);

        Assert.Equal(new[] { "collision enter Ground 2", "collision stay Ground 2" }, crate.Events);
        Assert.Equal(new[] { "collision enter Crate 3", "collision stay Crate 3" }, ground.Events);
        // The first recorded collision is the landing. Its relative velocity has to be the one
        // from before the impact was resolved, as a crate already stopped by the ground would read
        // close to zero and miss the -3 bound.
        var hit = crate.Collisions[0];
        Assert.True(hit.Normal.Y > 0.99f, $"normal {hit.Normal} points from the ground to the crate");
        Assert.True(hit.RelativeVelocity.Y < -3f, $"the crate arrived falling: {hit.RelativeVelocity}");
        Assert.InRange(hit.Point.Y, -0.05f, 0.05f);
        // The normal is given from the receiver's side, so the ground sees the same contact with
        // the opposite sign.
        Assert.True(ground.Collisions[0].Normal.Y < -0.99f);

        // From a height of 5 the crate falls only some centimetres in 0.1 s, so it can't land
        // again and the exit stays the last entry.
        body.Teleport(new Vector3(0, 5f, 0), Quaternion.Identity);
        rt.Run(0.1f);
        Assert.Equal("collision exit Ground 2", crate.Events[^1]);
        Assert.Equal("collision exit Crate 3", ground.Events[^1]);
    }

    [Fact]
    public void A_trigger_never_reports_the_colliders_of_its_own_rigidbody()
    {
        EventRecorder log = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            PhysicsScenes.FlatGround(s);
            var body = PhysicsScenes.Crate(s, new Vector3(0, 0.5f, 0));
            var sensor = body.SceneObject.AddChild("Sensor");
            // The sensor's centre is at height 0.8 and its radius is 0.3, so it overlaps the
            // crate's own box but stays clear of the ground. A trigger entry could therefore come
            // only from its own body.
            sensor.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
            sensor.AddComponent(new SphereCollider { Radius = 0.3f, IsTrigger = true });
            log = body.SceneObject.AddComponent<EventRecorder>();
        });
        rt.Run(0.5f);
        Assert.DoesNotContain(log.Events, e => e.StartsWith("trigger"));
        // Shows that the recorder was receiving events, so the absence of trigger entries means
        // something.
        Assert.Contains("collision stay Ground 0", log.Events);
    }

    [Fact]
    public void Ignored_layer_pairs_neither_collide_nor_trigger()
    {
        Rigidbody body = null!;
        EventRecorder zone = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            // The pairs are set before the objects exist. They are given as (3, 2) and read back
            // below as (2, 3), so the order of the two layers must not matter.
            PhysicsWorld.Of(s).IgnoreLayerCollision(3, 2);
            PhysicsWorld.Of(s).IgnoreLayerCollision(3, 5);
            PhysicsScenes.FlatGround(s, layer: 2);
            (zone, _, body) = ZoneAndMover(s, moverIsTrigger: false);
            body.IsKinematic = false;
            body.Transform.Position = new Vector3(0, 1.5f, 10f);
        });
        Assert.True(rt.World().GetIgnoreLayerCollision(2, 3));
        rt.Run(1f);
        // A free fall of one second covers nearly 5 units, from 1.5 to well below -1. The crate
        // starts inside the zone, so without the ignored pair it would have been reported.
        Assert.True(body.Transform.Position.Y < -1f, "falls through the ground it ignores");
        Assert.Empty(zone.Events);
    }

    [Fact]
    public void A_trigger_over_a_whole_terrain_reports_it_once_and_leaves_the_solver_no_pairs()
    {
        EventRecorder log = null!;
        Rigidbody body = null!;
        using var rt = PhysicsScenes.Load(s =>
        {
            PhysicsScenes.MeshGround(s);
            var o = s.CreateObject("Big Sphere");
            o.Transform.Position = new Vector3(0, 2f, 0);
            body = o.AddComponent(new Rigidbody { IsKinematic = true });
            o.AddComponent(new SphereCollider { Radius = 200f, IsTrigger = true });
            log = o.AddComponent<EventRecorder>();
        });
        rt.Run(0.5f);
        Assert.Equal(new[] { "trigger enter Ground 0", "trigger stay Ground 0" }, log.Events);
        int pairs = 0;
        // Counts overlapping pairs in the solver's own tree. A sphere of radius 200 kept there
        // would overlap the ground, so zero shows that the trigger is tested apart from it.
        rt.World().Solver.DynamicTree.EnumerateOverlaps((_, _) => pairs++, false);
        Assert.Equal(0, pairs);

        // At height 500 the sphere's lowest point is at 300, far above the terrain.
        body.Transform.Position = new Vector3(0, 500f, 0);
        rt.Run(0.1f);
        Assert.Equal("trigger exit Ground 0", log.Events[^1]);
    }
}

using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Tests.Physics;

/// <summary>Triggers against a static triangle ground (128 × 128 cells, 32,768 triangles) through the trigger pass's own broad phase.</summary>
public class TriggerBroadPhaseTests
{
    /// <summary>
    /// A kinematic sphere trigger lowered onto the ground, held there and lifted off again: the ground is heard
    /// while it touches and only then, also for a sphere that covers the whole ground; a trigger on a layer that
    /// ignores the ground's hears nothing. However large the sphere, the pass looks at few triangles a step.
    /// </summary>
    [Theory]
    [InlineData(1f, false, "trigger enter Ground 0|trigger stay Ground 0|trigger exit Ground 0")]
    [InlineData(400f, false, "trigger enter Ground 0|trigger stay Ground 0|trigger exit Ground 0")]
    [InlineData(1f, true, "")]
    [InlineData(400f, true, "")]
    public void A_moving_trigger_hears_the_ground_exactly_while_it_touches(float radius, bool layerIgnored, string expected)
    {
        EventRecorder log = null!;
        Rigidbody body = null!;
        var rt = PhysicsScenes.Load(s =>
        {
            PhysicsScenes.MeshGround(s);
            var sphere = s.CreateObject("Probe");
            sphere.Layer = 9;
            sphere.Transform.Position = new Vector3(20f, radius + 5f, 30f);
            body = sphere.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
            sphere.AddComponent(new SphereCollider { Radius = radius, IsTrigger = true });
            log = sphere.AddComponent<EventRecorder>();
        });
        if (layerIgnored)
            rt.World().IgnoreLayerCollision(9, 0);
        rt.Run(0.5f);
        Assert.Empty(log.Events);

        body.Transform.Position = new Vector3(20f, radius - 0.5f, 30f);
        long before = rt.World().TriggerCandidates;
        rt.Run(1f);
        double perStep = (rt.World().TriggerCandidates - before) / 60.0;
        body.Transform.Position = new Vector3(20f, radius + 5f, 30f);
        rt.Run(0.5f);

        Assert.Equal(expected, string.Join("|", log.Events));
        Assert.True(perStep < 200, $"{perStep} shapes looked at per step");
    }

    [Fact]
    public void A_static_trigger_ignores_the_static_ground_but_hears_a_body_on_it()
    {
        EventRecorder log = null!;
        Rigidbody body = null!;
        var rt = PhysicsScenes.Load(s =>
        {
            PhysicsScenes.MeshGround(s);
            var zone = s.CreateObject("Zone");
            zone.Transform.Position = new Vector3(0f, 1f, 0f);
            zone.AddComponent(new BoxCollider { Size = new Vector3(6f, 4f, 6f), IsTrigger = true });
            log = zone.AddComponent<EventRecorder>();
            var crate = s.CreateObject("Crate");
            crate.Label = "Crate";
            crate.Transform.Position = new Vector3(0f, 20f, 0f);
            body = crate.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
            crate.AddComponent(new BoxCollider());
        });
        rt.Run(0.5f);
        Assert.Empty(log.Events);
        body.Transform.Position = new Vector3(0f, 1f, 0f);
        rt.Run(0.5f);
        Assert.Equal(new[] { "trigger enter Crate 0", "trigger stay Crate 0" }, log.Events);
    }

    /// <summary>
    /// A large moving trigger that senses one label hears only the colliders carrying it, static, moving or
    /// another trigger, and the others (the ground's triangles, a box, a zone) hear nothing of it; without a
    /// sensed label it hears them all.
    /// </summary>
    [Theory]
    [InlineData(null, "Ground|Other|Wanted", "trigger enter Sensor 9")]
    [InlineData("Wanted", "Wanted", "")]
    public void A_trigger_that_senses_one_label_pairs_with_that_label_only(string? sensed, string heard, string otherHeard)
    {
        EventRecorder sensor = null!;
        var others = new List<EventRecorder>();
        var rt = PhysicsScenes.Load(s =>
        {
            PhysicsScenes.MeshGround(s);
            var o = s.CreateObject("Sensor");
            o.Label = "Sensor";
            o.Layer = 9;
            o.Transform.Position = new Vector3(0f, 5f, 0f);
            o.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
            o.AddComponent(new SphereCollider { Radius = 60f, IsTrigger = true, SensedLabel = sensed });
            sensor = o.AddComponent<EventRecorder>();
            foreach (var (label, x, moving, trigger) in new[] { ("Wanted", 10f, false, false), ("Wanted", -10f, true, false), ("Wanted", 20f, false, true), ("Other", 30f, false, false), ("Other", -30f, true, true) })
            {
                var b = s.CreateObject(label);
                b.Label = label;
                b.Transform.Position = new Vector3(x, 3f, 0f);
                if (moving)
                    b.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
                b.AddComponent(new BoxCollider { Size = new Vector3(2f), IsTrigger = trigger });
                if (label == "Other")
                    others.Add(b.AddComponent<EventRecorder>());
            }
        });
        rt.Run(0.5f);
        string Enters(EventRecorder r) => string.Join("|", r.Events.Where(e => e.StartsWith("trigger enter", StringComparison.Ordinal)).Distinct().Order());
        Assert.Equal(heard, string.Join("|", sensor.Events.Where(e => e.StartsWith("trigger enter", StringComparison.Ordinal)).Select(e => e.Split(' ')[2]).Distinct().Order()));
        Assert.All(others, r => Assert.Equal(otherHeard, Enters(r)));
    }
}

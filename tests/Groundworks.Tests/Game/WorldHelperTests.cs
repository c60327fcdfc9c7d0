/*
 * Builds small scenes on an in-memory Runtime and steps them by hand, so that every result depends
 * on a known number of frames. The section tests move a vehicle between two overlapping trigger
 * volumes and log each change of lastEnteredWorldTrigger with its game time. The lighting tests
 * share a helper that loads a sun and a LightingManager, then read the time of day, the sun's
 * rotation and the ambient colour. The last two tests check a road sign struck by a moving body
 * and a bus whose brakes depend on GameManager.currentVehicle.
 */
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Game;

/// <summary>World sections switched by the driven vehicle, the day's lighting and the props that react to machines.</summary>
public class WorldHelperTests
{
    /// <summary>
    /// Two section entrances along x, overlapping between 5 and 10: A round 0 and B round 15, each showing its
    /// own scenery and hiding the other's; a "Shared" object is in both of A's lists. A kinematic box with a
    /// world triggerer stands in for the driven vehicle.
    /// </summary>
    private sealed class Sections : IDisposable
    {
        public readonly Runtime Runtime = new(KeyValueStore.InMemory(), new Log());
        public GameManager Manager = null!;
        public WorldTriggerer Triggerer = null!;
        public SceneObject Vehicle = null!, SceneryA = null!, SceneryB = null!, Shared = null!;
        /// <summary>
        /// Gets an entry only when the manager's section differs between the start and the end of a
        /// frame, so a section applied again while it is current leaves no trace.
        /// </summary>
        public readonly List<(float Time, string Section)> Applied = new();

        public Sections(Vector3 start, bool enabled = true)
        {
            Runtime.LoadSceneNow("Start", s =>
            {
                Manager = s.CreateObject("Game Manager").AddComponent<GameManager>();
                SceneryA = s.CreateObject("Scenery A");
                SceneryB = s.CreateObject("Scenery B");
                Shared = s.CreateObject("Shared");
                // Each trigger is 20 wide, so A spans -10 to 10 and B spans 5 to 25, which gives
                // the overlap from 5 to 10.
                Section(s, "Section A", 0f, new[] { SceneryA, Shared }, new[] { SceneryB, Shared });
                Section(s, "Section B", 15f, new[] { SceneryB }, new[] { SceneryA });
                Vehicle = s.CreateObject("Vehicle");
                Vehicle.Transform.Position = start;
                Vehicle.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
                Vehicle.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 4f) });
                Triggerer = Vehicle.AddComponent<WorldTriggerer>();
                Triggerer.Enabled = enabled;
            });
            // Goes through Frame, not Runtime.Frame, so that a section applied in the very first
            // step is recorded too.
            Frame();
        }

        private static void Section(Scene s, string name, float x, SceneObject[] show, SceneObject[] hide)
        {
            var o = s.CreateObject(name);
            o.Label = WorldTrigger.WorldTriggerLabel;
            o.Transform.Position = new Vector3(x, 0f, 0f);
            // Only there to be removed: the first section test checks that the entrance has lost
            // its renderer once the scene runs.
            o.AddComponent(new MeshRenderer { Mesh = Primitives.UnitCube });
            o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(20f, 10f, 20f) });
            var t = o.AddComponent<WorldTrigger>();
            t.showOnEnter.AddRange(show);
            t.hideOnEnter.AddRange(hide);
        }

        public void Frame()
        {
            string? before = Manager.lastEnteredWorldTrigger;
            Runtime.Frame(1f / 60f);
            if (Manager.lastEnteredWorldTrigger != before)
                Applied.Add((Runtime.Clock.GameTime, Manager.lastEnteredWorldTrigger!));
        }

        public void Run(float seconds)
        {
            // Rounds to whole frames, so 0.2 s is 12 frames and a float error cannot drop one.
            for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++)
                Frame();
        }

        public void MoveTo(float x) => Vehicle.Transform.Position = new Vector3(x, 0f, 0f);

        /// <summary>
        /// The error check follows the disposal of the runtime, so errors logged during teardown
        /// also fail the test. Each test that uses Sections gets this check through its using
        /// declaration.
        /// </summary>
        public void Dispose()
        {
            Runtime.Dispose();
            Assert.Empty(Runtime.Log.Errors);
        }
    }

    [Fact]
    public void Driving_into_an_overlap_keeps_the_nearer_entrance_and_hands_over_at_most_once_a_second()
    {
        using var w = new Sections(new Vector3(-5f, 0f, 0f));
        w.Run(1f);
        // The vehicle already stands inside A, yet no section is applied until busyMovingVehicles
        // is set below.
        Assert.Empty(w.Applied);
        Assert.Null(w.Runtime.Scene.Find("Section A")!.GetComponent<MeshRenderer>());

        w.Manager.busyMovingVehicles = true;
        w.Run(0.5f);
        Assert.Equal("Section A", w.Manager.lastEnteredWorldTrigger);
        Assert.True(w.SceneryA.ActiveSelf);
        Assert.False(w.SceneryB.ActiveSelf);
        // Shared is in both the show and the hide list of A, and hiding wins.
        Assert.False(w.Shared.ActiveSelf);
        float appliedA = w.Applied[0].Time;

        w.MoveTo(6f); // in both, nearer A
        // At 6 the vehicle is 6 from A and 9 from B. Two seconds is longer than the one-second
        // limit between changes, so it is nearness alone that keeps A in force.
        w.Run(2f);
        Assert.Single(w.Applied);
        w.MoveTo(9f); // in both, nearer B
        // At 9 the distances are 9 to A and 6 to B. The short stay leaves the handover free to
        // happen here or after the move to 12.
        w.Run(0.2f);
        w.MoveTo(12f); // B only
        w.Run(2f);
        Assert.Equal(new[] { "Section A", "Section B" }, w.Applied.Select(a => a.Section));
        Assert.True(w.Applied[1].Time - appliedA >= 1f);
        Assert.True(w.SceneryB.ActiveSelf);
        Assert.False(w.SceneryA.ActiveSelf);
        // At 12 the vehicle covers 11 to 13, beyond A's edge at 10, so A must have left the list
        // of volumes it is in.
        Assert.Equal(new[] { "Section B" }, w.Triggerer.insideOfTriggerNames);
    }

    [Fact]
    public void A_triggerer_enabled_inside_two_sections_settles_on_the_nearer_one_instead_of_taking_turns()
    {
        // At 8 the vehicle is 8 from A and 7 from B, so B is the nearer by a small margin.
        using var w = new Sections(new Vector3(8f, 0f, 0f), enabled: false);
        w.Manager.busyMovingVehicles = true;
        w.Run(0.5f);
        w.Triggerer.Enabled = true; // a vehicle switch: it hears only stay reports of the volumes it is in
        w.Run(6f);
        Assert.Equal("Section B", w.Manager.lastEnteredWorldTrigger);
        // A may be applied first, depending on which report arrives first, but after that only B
        // may follow. Taking turns once a second would give about six entries in this run.
        Assert.True(w.Applied.Count <= 2, string.Join(", ", w.Applied));
        Assert.All(w.Applied.Skip(1), a => Assert.Equal("Section B", a.Section));
        Assert.Equal(2, w.Triggerer.insideOfTriggerNames.Count);
    }

    /// <summary>
    /// Loads a level with a sun and a lighting manager and returns the manager. A null stored time
    /// leaves the "timeofday" key absent, so the manager's own starting time applies.
    /// </summary>
    private static LightingManager Lighting(Runtime runtime, float speed, bool stop, float? stored)
    {
        LightingManager lighting = null!;
        // Has to be written before the scene loads, because the manager takes its starting time
        // from the store.
        if (stored.HasValue)
            runtime.Store.SetFloat("timeofday", stored.Value);
        runtime.LoadSceneNow("Level 8", s =>
        {
            var sun = s.CreateObject("Sun").AddComponent<Light>();
            lighting = s.CreateObject("Lighting").AddComponent(new LightingManager
            {
                DirectionalLight = sun,
                timeSpeed = speed,
                stopProgression = stop,
                Preset = new LightingPreset
                {
                    AmbientColor = Gradient.Of((0f, Color.Black), (0.5f, Color.White), (1f, Color.Black)),
                    DirectionalColor = Gradient.Of((0f, Color.Black), (0.5f, new Color(1f, 0.9f, 0.8f)), (1f, Color.Black)),
                    FogColor = Gradient.Of((0f, Color.Black), (1f, Color.White)),
                },
            });
        });
        return lighting;
    }

    /// <summary>
    /// One second at speed 0.1 adds 0.1 hours. From 23.95 that gives 24.05, which wraps to 0.05.
    /// Without a stored time the day starts at 10, and a stopped day stays at 12.
    /// </summary>
    [Theory]
    [InlineData(null, false, 10f, 10.1f)]
    [InlineData(23.95f, false, 23.95f, 0.05f)]
    [InlineData(12f, true, 12f, 12f)]
    public void The_day_runs_at_its_pace_from_the_stored_time_and_wraps_at_midnight(float? stored, bool stop, float start, float after)
    {
        using var runtime = new Runtime(KeyValueStore.InMemory(), new Log());
        var lighting = Lighting(runtime, 0.1f, stop, stored);
        var ambient = runtime.Scene.RenderSettings.AmbientColor;
        // A frame this short moves the clock by at most 0.00001, so the starting time can still be
        // read to two decimals.
        runtime.Frame(1e-4f);
        Assert.Equal(start, lighting.TimeOfDay, 2);
        for (int i = 0; i < 60; i++)
            runtime.Frame(1f / 60f);
        Assert.Equal(after, lighting.TimeOfDay, 3);
        if (stop)
            Assert.Equal(ambient, runtime.Scene.RenderSettings.AmbientColor);
    }

    /// <summary>
    /// The first value is the fraction of the day, and the pitch follows as p * 360 - 90: 0.5 gives
    /// 90, 0.25 gives 0 and 0 gives -90.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 90f)]
    [InlineData(0.25f, 0f)]
    [InlineData(0f, -90f)]
    public void The_sun_stands_overhead_at_noon_and_below_the_horizon_at_midnight(float p, float pitch)
    {
        using var runtime = new Runtime(KeyValueStore.InMemory(), new Log());
        // The day is stopped and no frame is run, so the direct call below is the last thing to
        // set the sun.
        var lighting = Lighting(runtime, 0f, true, null);
        lighting.UpdateLighting(p);
        // The light shines along its local Z axis. Its Y part is -sin(pitch): -1 at noon, straight
        // down, 0 on the horizon and 1 at midnight, when it points up from below.
        var down = Vector3.Transform(Vector3.UnitZ, lighting.DirectionalLight!.Transform.Rotation);
        Assert.Equal(-MathF.Sin(pitch * MathUtil.Deg2Rad), down.Y, 3);
        // Noon falls exactly on the gradient's white key, so it is compared with the plain colour;
        // the other times are compared with the gradient's own value.
        Assert.Equal(p == 0.5f ? Color.White : lighting.Preset!.AmbientColor.Evaluate(p), runtime.Scene.RenderSettings.AmbientColor);
    }

    [Theory]
    [InlineData(RoadSignController.VehicleLayer, true)]
    [InlineData(0, false)]
    public void A_road_sign_falls_when_a_machine_runs_into_it_and_stands_when_anything_else_does(int layer, bool falls)
    {
        using var runtime = new Runtime(KeyValueStore.InMemory(), new Log());
        Rigidbody sign = null!;
        SceneObject pusher = null!;
        runtime.LoadSceneNow("Level 8", s =>
        {
            var o = s.CreateObject("Road Sign");
            o.Transform.Position = new Vector3(0f, 1f, 0f);
            // A kinematic body stands fixed, so the test takes the loss of that flag as the fall.
            sign = o.AddComponent(new Rigidbody { IsKinematic = true });
            o.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 2f, 0.2f) });
            o.AddComponent<RoadSignController>();
            pusher = s.CreateObject("Machine");
            pusher.Layer = layer;
            pusher.Transform.Position = new Vector3(-5f, 1f, 0f);
            pusher.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
            // A machine carries a trigger box slightly larger than its solid one, so the trigger
            // reaches the sign first. For layer 0 both boxes are solid.
            pusher.AddComponent(new BoxCollider { IsTrigger = layer == RoadSignController.VehicleLayer, Size = new Vector3(2f, 2f, 2f) });
            pusher.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.8f, 1.8f) });
        });
        // 120 steps of 0.08 carry the pusher 9.6 units, from -5 to 4.6, right through the sign at
        // 0.
        for (int i = 0; i < 120; i++)
        {
            pusher.Transform.Position += new Vector3(0.08f, 0f, 0f);
            runtime.Frame(1f / 60f);
        }
        Assert.Equal(!falls, sign.IsKinematic);
    }

    [Fact]
    public void A_bus_holds_its_brakes_unless_it_is_the_vehicle_driven()
    {
        // Vehicle 3 is driven, so the bus with id 2 begins as one that is not.
        using var w = GameWorld.Driving(3);
        var o = w.Runtime.Scene.CreateObject("Bus");
        o.AddComponent(new Rigidbody { UseGravity = false });
        var vc = o.AddComponent(new VehicleController());
        o.AddComponent(new BusController { vehicleID = 2 });
        w.Frame();
        Assert.Equal((0f, 1f, 1f), (vc.Throttle, vc.Brake, vc.Handbrake));

        // Sets the id directly instead of selecting, so none of the switch's other effects touch
        // the bus. The values written below must then survive a frame unchanged.
        w.Manager.currentVehicle = 2;
        vc.Brake = 0f;
        vc.Handbrake = 0f;
        vc.Throttle = 0.5f;
        w.Frame();
        Assert.Equal((0.5f, 0f, 0f), (vc.Throttle, vc.Brake, vc.Handbrake));

        // Driving another vehicle again must override the 0.5 throttle left from the step before.
        w.Manager.currentVehicle = 3;
        w.Frame();
        Assert.Equal((0f, 1f, 1f), (vc.Throttle, vc.Brake, vc.Handbrake));
    }
}

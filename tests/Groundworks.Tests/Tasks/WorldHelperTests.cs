/*
 * Runs small level scenes and checks how respawn points, portals and arrows react to tasks,
 * touches and cameras. The tests build a started TaskWorld, add or change the objects they need,
 * run frames so that the engine's updates and touches happen, and then read the transforms. The
 * world is disposed at the end of the test, which also fails it if a behaviour logged an error.
 */
using System.Numerics;
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Tasks;

/// <summary>Respawn points that turn per task, portals, task arrows and map markers.</summary>
public class WorldHelperTests
{
    [Fact]
    public void A_respawn_point_faces_the_way_the_accepted_task_asks_and_keeps_it_beyond_its_list()
    {
        using var w = TaskWorld.Started(o =>
        {
            o.Level = 2;
            // Accepted task 1 picks the second entry, true, so the placed yaw of 30° becomes 30 +
            // 180 = 210°.
            o.Stored = (1, 1);
            o.FlipForTask = new List<bool> { false, true };
        });
        float yaw() => w.Respawn.Transform.LocalEulerAngles.Y;
        Assert.Equal(30f, w.Respawn.originalRotation, 3);
        Assert.Equal(210f, yaw(), 3);

        // Finishing task 1 and accepting the next makes the accepted index 2, past the two-entry
        // list; the yaw must stay at 210° instead of falling back to 30°.
        w.Send("Dump Truck Load Filled");
        w.Tasks.acceptTask();
        Assert.Equal(2, w.StoredInt("Current Task Accepted "));
        Assert.Equal(210f, yaw(), 3);
    }

    [Fact]
    public void Before_the_first_acceptance_a_respawn_point_keeps_its_placed_facing()
    {
        using var w = TaskWorld.Started(o =>
        {
            // No task pair is stored, so there is no accepted index yet and the true in entry 0
            // must not count until acceptTask makes it current.
            o.Level = 2;
            o.FlipForTask = new List<bool> { true, true };
        });
        Assert.Equal(30f, w.Respawn.Transform.LocalEulerAngles.Y, 3);
        w.Tasks.acceptTask();
        Assert.Equal(210f, w.Respawn.Transform.LocalEulerAngles.Y, 3);
    }

    [Theory]
    [InlineData("Player", PortalController.VehicleLayer, true)]
    [InlineData("Player", 0, false)]
    [InlineData("Vehicle Front", PortalController.VehicleLayer, false)]
    public void A_portal_sends_only_a_vehicles_own_volume_to_its_destination(string label, int layer, bool sent)
    {
        using var w = TaskWorld.Started(o => o.Level = 11);
        var destination = w.Scene.CreateObject("Portal Exit");
        destination.Transform.Position = new Vector3(60f, 0f, 60f);
        var portal = w.Scene.CreateObject("Portal");
        var start = w.Manager.spawnedVehicles[0].Transform.Position;
        // The portal stands 30 units aside of vehicle 0, so the parked truck does not touch it and
        // only the visitor can set it off.
        portal.Transform.Position = start + new Vector3(30f, 0f, 0f);
        portal.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(4f) });
        portal.AddComponent(new PortalController { destination = destination });

        var visitor = w.Scene.CreateObject("Visitor");
        visitor.Transform.Position = start + new Vector3(30f, 0f, 0f);
        visitor.AddComponent(new Rigidbody { MotionType = MotionType.Kinematic });
        // The visitor carries id 0, and the portal moves the spawned vehicle with that id. The
        // checks below therefore follow vehicle 0, not the visitor.
        visitor.AddComponent(new VehicleID { vehicleID = 0 });
        var volume = visitor.AddChild("Volume");
        volume.Label = label;
        volume.Layer = layer;
        volume.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1f) });
        w.Run(0.2f);

        var now = w.Manager.spawnedVehicles[0].Transform.Position;
        // The driven truck settles on the ground meanwhile; only a jump across the yard counts.
        Assert.Equal(sent, Vector3.Distance(now, new Vector3(60f, 3f, 60f)) < 0.5f);
        // The second distance rules out a half result: a vehicle that is not sent must still be
        // near its start, not merely away from the exit.
        Assert.Equal(!sent, Vector3.Distance(now, start) < 0.5f);
    }

    [Fact]
    public void An_arrow_spins_and_bobs_only_while_a_camera_sees_it()
    {
        using var w = TaskWorld.Started(o => o.Level = 10);
        var holder = w.Scene.CreateObject("Test Arrows");
        var arrow = ArrowModels.Build(holder, "Arrow", new Vector3(0f, 0f, 0f));
        w.Frame();
        var model = arrow.arrow!.Transform;
        Assert.NotNull(arrow.arrowRenderer);
        Assert.Equal(MarkerController.MarkerHeight, arrow.mapPointer!.Transform.Position.Y);

        foreach (var c in w.Scene.Cameras)
            c.Enabled = false;
        // The first half second lets the arrow notice that no camera sees it; the rotation is only
        // then recorded and must stay exactly the same through the second.
        w.Run(0.5f);
        var hidden = model.LocalRotation;
        w.Run(0.5f);
        Assert.Equal(hidden, model.LocalRotation);

        foreach (var c in w.Scene.Cameras)
            c.Enabled = true;
        w.Run(0.5f);
        Assert.NotEqual(hidden, model.LocalRotation);
        // The bob swings around the hover height by at most floatStrength, with a thousandth
        // allowed for rounding.
        Assert.InRange(model.LocalPosition.Y, ArrowModels.Hover - arrow.floatStrength - 1e-3f, ArrowModels.Hover + arrow.floatStrength + 1e-3f);
    }

    [Fact]
    public void An_arrow_that_disappears_on_touch_hides_when_a_vehicle_drives_into_it()
    {
        using var w = TaskWorld.Started(o => o.Level = 10);
        var place = w.Manager.spawnedVehicles[2].Transform.Position;
        // Subtracting the vehicle's own height puts the arrow on the ground beneath vehicle 2, so
        // the two overlap from the start and no driving is needed.
        var arrow = ArrowModels.Build(w.Scene.CreateObject("Test Arrows"), "Arrow", place - new Vector3(0f, place.Y, 0f), disableWithTrigger: true);
        w.Run(0.2f);
        Assert.False(arrow.SceneObject.ActiveSelf);
    }
}

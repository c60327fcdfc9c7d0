/*
 * Checks how GameManager changes the driven vehicle: by direct selection, by toggling, and from
 * the stored choice when a level starts. Each test builds and disposes its own GameWorld, and
 * reads the result from the manager, the input, the camera, the navigation and the key-value
 * store. Changing to another vehicle begins an engine-start phase shorter than two seconds of game
 * time, during which startingVehicle stays true. A test that needs that phase finished must
 * therefore run the world past it first.
 */
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Game;

public class VehicleSwitchTests
{
    [Fact]
    public void Switch_points_everything_at_the_new_vehicle_freezes_the_others_and_holds_the_handbrake_through_the_engine_start()
    {
        using var w = GameWorld.Started();
        var gm = w.Manager;
        Assert.Equal(-1, gm.currentVehicle);

        gm.selectVehicle(2, dontSave: false);

        Assert.True(gm.startingVehicle);
        // The default of -1 makes a missing entry fail instead of passing for a vehicle id.
        Assert.Equal(2, w.Runtime.Store.GetInt("Current VehicleLevel 8", -1));
        Assert.Same(w.Machine(2), gm.currentMachineController);
        Assert.Same(w.Front(2), gm.VControllerFront);
        Assert.Null(gm.VControllerBack);
        Assert.Same(w.Front(2), w.Input.vehicle);
        Assert.Same(w.Front(2), gm.SceneObject.GetComponent<VehicleTelemetry>()!.Target);
        Assert.False(w.Input.isProgressive);
        Assert.Same(w.Root(2), w.Camera.Target);
        Assert.Same(w.Root(2), w.Navigation.target);
        Assert.Equal(0f, gm.vehicleAudio!.VolumeModifier); // muted through the engine start
        Assert.Equal(1, w.Machine(2).engineStartAudio!.PlayCount);
        Assert.NotNull(w.Root(2).FindChild("Map Pointer"));
        // Exactly one roster entry may be live. Its body is simulated, while the others are
        // kinematic with controllers and animator switched off.
        for (int i = 0; i < GameManager.RosterSize; i++)
        {
            bool driven = i == 2;
            Assert.Equal(driven, w.Machine(i).Enabled);
            Assert.Equal(driven, w.Front(i).Enabled);
            Assert.Equal(driven, w.Root(i).GetComponent<Animator>()!.Enabled);
            Assert.Equal(!driven, w.Body(i).IsKinematic);
        }

        // Throttle does not release the handbrake while the engine starts.
        w.Runtime.Input.SetKey(Key.W, true);
        // The start phase has to end between 1.7 s and 1.85 s after the selection. W is held all
        // along, so the handbrake still being on at 1.7 s shows that the phase outranks throttle.
        w.Run(1.7f);
        Assert.True(gm.startingVehicle);
        Assert.True(gm.enableHandbrakes);
        Assert.Equal(1f, w.Input.handbrakeInput);

        w.Run(0.15f);
        Assert.False(gm.startingVehicle);
        Assert.Equal(1f, gm.vehicleAudio.VolumeModifier);
        // The handbrake is let go by the throttle only after the phase ends, so a few more frames
        // are needed here.
        w.Run(0.05f);
        Assert.False(gm.enableHandbrakes);

        // The same vehicle again: the switch re-runs at once, without the engine start.
        gm.selectVehicle(2, dontSave: true);
        // No time passes after the call, and the play count is still the 1 from the first
        // selection.
        Assert.False(gm.startingVehicle);
        Assert.Equal(1, w.Machine(2).engineStartAudio!.PlayCount);
    }

    [Fact]
    public void Two_part_articulated_vehicle_drives_both_parts_and_hands_its_joint_to_the_input()
    {
        using var w = GameWorld.Driving(1);
        var root = w.Root(1);
        var joint = root.FindChild("Back")!.GetComponent<ArticulationJoint>()!;
        Assert.Same(root.FindChild("Front")!.GetComponent<VehicleController>(), w.Input.vehicle);
        Assert.Same(root.FindChild("Back")!.GetComponent<VehicleController>(), w.Input.vehicle2);
        Assert.Same(joint, w.Input.vehicleJoint);
        Assert.Equal(80f, w.Input.vehicleJointSensitivity);
        // The camera follows the front part here, not the vehicle's root as it does for vehicle 2.
        Assert.Same(root.FindChild("Front"), w.Camera.Target);
        Assert.False(root.FindChild("Back")!.GetComponent<Rigidbody>()!.IsKinematic);
    }

    /// <summary>
    /// The search runs upward from the driven id and wraps after 9. With none driven (-1) it begins
    /// at 0; from 0 with 1 and 2 absent it lands on 3; from 9 it returns to 0; with only 4 present
    /// it goes full circle back to 4.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2 }, -1, 0)]
    [InlineData(new[] { 1, 2 }, 0, 3)]
    [InlineData(new int[0], 9, 0)]
    [InlineData(new[] { 0, 1, 2, 3, 5, 6, 7, 8, 9 }, 4, 4)]
    public void Toggle_drives_the_next_vehicle_present_in_the_level(int[] absent, int driven, int expected)
    {
        using var w = GameWorld.Started(o => o.Absent.UnionWith(absent));
        if (driven != -1)
        {
            w.Manager.selectVehicle(driven, dontSave: true);
            w.Run(1.9f);
        }
        // Read before the toggle, so that the last check can tell whether the toggle played the
        // sound again.
        int starts = driven == -1 ? 0 : w.Machine(driven).engineStartAudio!.PlayCount;

        w.Manager.toggleVehicle();

        Assert.Equal(expected, w.Manager.currentVehicle);
        // The setup selects with dontSave true, so the stored id can only come from the toggle.
        Assert.Equal(expected, w.Runtime.Store.GetInt("Current VehicleLevel 8", -1));
        Assert.Same(w.Machine(expected), w.Manager.currentMachineController);
        // Re-selecting the driven vehicle re-runs the switch without the engine start.
        if (expected == driven)
            Assert.Equal(starts, w.Machine(expected).engineStartAudio!.PlayCount);
    }

    [Fact]
    public void Toggle_with_every_vehicle_absent_changes_and_stores_nothing()
    {
        using var w = GameWorld.Started(o => o.Absent.UnionWith(Enumerable.Range(0, 10)));
        w.Manager.toggleVehicle();
        Assert.Equal(-1, w.Manager.currentVehicle);
        // HasKey tells an entry that was never written from a stored -1.
        Assert.False(w.Runtime.Store.HasKey("Current VehicleLevel 8"));
    }

    [Fact]
    public void Stored_vehicle_is_driven_from_level_start()
    {
        // Nothing calls selectVehicle here: the stored id alone leads to the selection, and the
        // engine start is still under way.
        using var w = GameWorld.Create(o => o.StoredVehicle = 3);
        Assert.Equal(3, w.Manager.currentVehicle);
        Assert.True(w.Manager.startingVehicle);
        Assert.Same(w.Machine(3), w.Manager.currentMachineController);
    }
}

/*
 * Plays the lowbed's carrying cycle in the developers' yard scene, mostly by key presses: park the
 * truck, drive the loader up the ramp, travel with it, then park again and back it off. Each stage
 * starts from the state the stage before left, so the steps cannot be reordered. Waits end on a
 * condition or a time limit, and an assertion after the wait tells the two apart.
 */
using System.Numerics;
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;
using Groundworks.Tests.Content;

namespace Groundworks.Tests.Transport;

/// <summary>The developers' transport yard, played with the keys.</summary>
public class TransportYardTests
{
    [Fact]
    public void The_wheel_loader_driven_up_the_lowered_ramp_is_carried_and_driven_off_again_when_the_truck_parks()
    {
        using var yard = new DeveloperScene(TransportYardScene.Name, 2.5f);
        var gm = yard.Manager;
        var input = yard.Runtime.Input;
        var lowbed = gm.spawnedVehicles[6].GetComponent<MachineController>()!;
        var loader = gm.spawnedVehicles[1];
        Assert.Equal(6, gm.currentVehicle);

        yard.Tap(Key.K); // park: the ramp comes down
        Assert.True(lowbed.parked);
        gm.selectVehicle(1, false);
        yard.Run(2f);

        input.SetKey(Key.W, true);
        float took = yard.SecondsUntil(() => lowbed.lowbedCargoVehicle == 1, 15f);
        // W is let go as soon as the cargo is recorded, because the truck is the current vehicle
        // again by then and would take the throttle.
        input.SetKey(Key.W, false);
        Assert.Equal(1, lowbed.lowbedCargoVehicle);
        // Under one second the loader would have been on the place already; the upper bound lies
        // below the 15 second limit, so a timeout fails too.
        Assert.InRange(took, 1f, 12f);
        Assert.False(loader.ActiveSelf);
        Assert.Equal(6, gm.currentVehicle);
        Assert.Contains(VehicleAssembler.LowbedPlaceTask, yard.Runtime.Scene.FindComponent<TaskManager>()!.receivedTaskStrings);

        // Carried: the truck waits for its ramp to come up, then drives off with the loader's model on its deck, and slower.
        yard.Run(2f);
        var tractor = lowbed.VControllerFront!.Transform;
        var start = tractor.Position;
        input.SetKey(Key.W, true);
        // The ramp must still be moving here, or the standstill check below would prove nothing.
        Assert.True(lowbed.lowbedRampAnimationTime > 0f);
        yard.RunUntil(() => lowbed.lowbedRampAnimationTime == 0f, 15f);
        Assert.Equal(0f, lowbed.lowbedRampAnimationTime);
        Assert.True(Vector3.Distance(start, tractor.Position) < 0.3f, $"the truck moved {tractor.Position - start} with its ramp not up");
        yard.Run(5f);
        input.SetKey(Key.W, false);
        Assert.True(tractor.Position.Z - start.Z > 5f, $"the truck drove {tractor.Position - start}");
        Assert.Equal(0.75f * lowbed.originalMaxForwardSpeed, lowbed.VControllerFront!.MaxForwardSpeed, 3);
        yard.RunUntil(() => gm.getSpeed() == 0, 10f);

        // Park: the loader is back on the deck and driven; it backs down the ramp and leaves the place.
        yard.Tap(Key.K);
        Assert.Equal(1, gm.currentVehicle);
        Assert.True(loader.ActiveSelf);
        yard.Run(2f);
        gm.currentShift = 1;
        input.SetKey(Key.W, true);
        // The flag clears once the place has been seen empty, which marks the loader as off it;
        // the two seconds after that bring it down to the ground.
        yard.RunUntil(() => !lowbed.loadLocation!.resetRequiredAfterParking, 15f);
        Assert.False(lowbed.loadLocation!.resetRequiredAfterParking);
        yard.Run(2f);
        input.SetKey(Key.W, false);
        var loaderBody = (loader.FindChild("Front") ?? loader).Transform.Position;
        Assert.True(loaderBody.Y < 0.3f, $"the loader stands on the ground behind the trailer, at {loaderBody}");
        Assert.Equal(-1, lowbed.lowbedCargoVehicle);
        Assert.Empty(yard.Runtime.Log.Errors);
    }
}

/*
 * Tests where vehicles stand and when their bodies are frozen: at level start, on a move to
 * another place, and on the developer keys that teleport or switch machines. GameWorld supplies
 * the stage, and the factory chosen sets the starting moment: Create stops after one frame,
 * Started goes past the freeze, and Driving has a vehicle selected. A kinematic body means frozen,
 * and spawnCounter tells which place the driven vehicle was last sent to.
 */
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Game;

public class RelocationTests
{
    [Fact]
    public void Level_start_puts_vehicles_on_their_start_places_and_hides_absent_ones_at_once()
    {
        // Create runs a single frame, so the state inside the 0.1 s freeze can still be seen;
        // Started would already be past it.
        using var w = GameWorld.Create(o => o.Absent.Add(5));
        Assert.Equal(w.Place(3, 0).Transform.LocalPosition, w.Root(3).Transform.Position);
        Assert.True(w.Body(3).IsKinematic);
        // Hidden before the freeze ends: frozen at the origin it would stay solid there.
        Assert.False(w.Root(5).ActiveSelf);
        Assert.True(w.Manager.isAbsent(5));
        Assert.False(w.Manager.busyMovingVehicles);

        w.Run(0.1f);
        Assert.False(w.Root(5).ActiveSelf);
        Assert.True(w.Root(4).ActiveSelf);
        Assert.True(w.Body(3).IsKinematic); // nothing driven yet: everything stays frozen
        Assert.True(w.Manager.busyMovingVehicles);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Move_freezes_the_vehicle_and_releases_it_after_the_wait_only_if_it_is_still_driven(bool switchAway, bool frozenAfter)
    {
        using var w = GameWorld.Driving(3);
        Assert.False(w.Body(3).IsKinematic);

        // No frame runs before the next checks, so the routine must freeze and place the vehicle
        // in its first step, as soon as it is started.
        w.Manager.StartRoutine(w.Manager.moveVehicleToPlaceholder(3, 2, false));
        Assert.True(w.Body(3).IsKinematic);
        Assert.Equal(w.Place(3, 2).Transform.LocalPosition, w.Root(3).Transform.Position);
        if (switchAway)
            w.Manager.selectVehicle(4, dontSave: true);

        // The two runs bracket the 0.1 s wait: at 0.05 s the body is still frozen, at 0.12 s the
        // wait is over. By then vehicle 3 is released only if it is still the driven one.
        w.Run(0.05f);
        Assert.True(w.Body(3).IsKinematic);
        w.Run(0.07f);
        Assert.Equal(frozenAfter, w.Body(3).IsKinematic);
    }

    [Fact]
    public void Teleport_key_cycles_the_driven_vehicle_through_its_places()
    {
        using var w = GameWorld.Driving(3, o => o.Developer = true);
        // With the default three places the counter starts at 0, steps to 1 and 2, wraps to 0 and
        // goes on to 1. The fourth tap shows that the cycle continues after the wrap.
        foreach (int expected in new[] { 1, 2, 0, 1 })
        {
            w.Tap(Key.V);
            Assert.Equal(expected, w.Manager.spawnCounter);
            Assert.Equal(w.Place(3, expected).Transform.LocalPosition, w.Root(3).Transform.Position);
        }
    }

    [Fact]
    public void Teleport_and_respawn_keys_do_nothing_without_a_driven_vehicle_or_places()
    {
        // Developer mode is on, so the keys are live and only the missing vehicle can keep them
        // from acting.
        using var w = GameWorld.Started(o => o.Developer = true);
        w.Tap(Key.V);
        w.Tap(Key.Return);
        Assert.Equal(0, w.Manager.spawnCounter);
        Assert.Equal(-1, w.Manager.currentVehicle);

        w.Manager.selectVehicle(3, dontSave: true);
        // Second case: a vehicle is now driven but its list of places is empty, so there is
        // nothing to step to and both counter and position must stay.
        w.Manager.vehiclePlaceholders[3].Clear();
        var before = w.Root(3).Transform.Position;
        w.Tap(Key.V);
        Assert.Equal(0, w.Manager.spawnCounter);
        Assert.Equal(before, w.Root(3).Transform.Position);
    }

    [Fact]
    public void Developer_keys_need_developer_mode()
    {
        // Developer is left at false, so V must not teleport and Z must not switch machines.
        using var w = GameWorld.Driving(3);
        w.Tap(Key.V);
        w.Tap(Key.Z);
        Assert.Equal(0, w.Manager.spawnCounter);
        Assert.Equal(3, w.Manager.currentVehicle);
    }
}

public class DeveloperKeyClashTests
{
    // A player's action put on a developer key takes the key: in developer mode the key does the player's
    // action only, it neither switches the machine nor moves it.
    [Theory]
    [InlineData("Z", ControlAction.Horn)]
    [InlineData("V", ControlAction.Lights)]
    public void A_player_binding_on_a_developer_key_is_not_shadowed_by_it(string keyName, ControlAction action)
    {
        using var w = GameWorld.Driving(3, o => o.Developer = true);
        Assert.True(InputState.TryParseKey(keyName, out var key));
        // Bound through the same runtime that handles the tap, so the player's action and the
        // developer action compete for one key press.
        ControlBindings.For(w.Runtime).bind(action, key);
        w.Tap(key);
        Assert.Equal(3, w.Manager.currentVehicle);
        Assert.Equal(0, w.Manager.spawnCounter);
    }
}

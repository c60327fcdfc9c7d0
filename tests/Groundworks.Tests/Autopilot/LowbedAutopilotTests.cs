using Groundworks.Engine;

namespace Groundworks.Tests.Autopilot;

/// <summary>
/// "Level 4" played by the autopilot in two sittings: the large truck's delivery, the lowbed fetching the
/// wheeled excavator (which drives up its ramp and is loaded), then — resumed from the checkpoint the game
/// wrote — the lowbed unloading it at the site and the excavator filling the potholes in order.
/// </summary>
public class LowbedAutopilotTests
{
    [Fact]
    public void The_road_repair_is_played_to_its_end_through_the_lowbed_and_resumed_from_a_checkpoint()
    {
        var store = KeyValueStore.InMemory();
        using (var first = new AutopilotRun("Level 4", store))
        {
            HeadlessHost.Run(first.Runtime, seconds: 200, stop: _ => first.Pilot.Done || first.Tasks.currentTask >= 3);
            Assert.True(first.Tasks.currentTask == 3, $"at {first.Runtime.Clock.GameTime:0.0} s: {string.Join(" | ", first.Lines)}");
            var lowbed = first.Tasks.gameManager!.spawnedVehicles[6].GetComponent<Groundworks.Game.MachineController>()!;
            Assert.Equal(5, lowbed.lowbedCargoVehicle);
        }
        Assert.Equal(3, store.GetInt("Current Task Level 4", -1));

        using var second = new AutopilotRun("Level 4", store);
        second.Run(300);
        Assert.True(second.Pilot.State == global::Groundworks.Content.Piloting.Autopilot.Outcome.Finished,
            $"at {second.Runtime.Clock.GameTime:0.0} s: {string.Join(" | ", second.Lines)}; now {second.Pilot.Runner.Current}: {second.Pilot.Runner.Current?.Progress(second.Pilot.Pilot)}");
        Assert.StartsWith("task 3: done (\"Lowbed Truck Parking 2\")", second.Lines[0]);
        Assert.Equal(1, store.GetInt("Stage Finished Level 4", 0));
    }

    [Fact]
    public void The_tracked_excavator_climbs_the_lowbeds_ramp_and_is_taken_aboard()
    {
        // "Level 5": the lowbed parks at the depot and the tracked excavator drives up its ramp.
        using var run = new AutopilotRun("Level 5", KeyValueStore.InMemory());
        HeadlessHost.Run(run.Runtime, seconds: 90, stop: _ => run.Pilot.Done || run.Tasks.currentTask >= 2);
        Assert.True(run.Tasks.currentTask == 2, $"at {run.Runtime.Clock.GameTime:0.0} s: {string.Join(" | ", run.Lines)}");
        var lowbed = run.Tasks.gameManager!.spawnedVehicles[6].GetComponent<Groundworks.Game.MachineController>()!;
        Assert.Equal(7, lowbed.lowbedCargoVehicle);
    }
}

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
}

/// <summary>
/// Each machine the lowbed carries drives up its ramp onto the deck in the transport yard: the wheel loader,
/// and the tracked excavator, whose running gear must ride up the ramp rather than butt against its foot.
/// </summary>
public class LowbedBoardingTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void The_machine_drives_up_the_ramp_and_the_lowbed_takes_it(int machine)
    {
        var plan = Groundworks.Content.Piloting.AutopilotPlan.Parse(
            $"steps\n  stop 6 in \"Lowbed Spot\"\n  board {machine} onto 6\n", "boarding.txt");
        using var run = new AutopilotRun("Transport Yard", plan: plan, developer: true);
        int carried = -1;
        HeadlessHost.Run(run.Runtime, seconds: 200, stop: _ =>
        {
            var vehicles = run.Runtime.Scene.FindComponent<Groundworks.Game.GameManager>()!.spawnedVehicles;
            if (vehicles.Count > 6 && vehicles[6].GetComponent<Groundworks.Game.MachineController>()!.lowbedCargoVehicle is int v and >= 0)
                carried = v;
            return run.Pilot.Done;
        });
        Assert.True(run.Pilot.State == global::Groundworks.Content.Piloting.Autopilot.Outcome.Finished, string.Join(" | ", run.Lines));
        Assert.Equal(machine, carried);
    }
}

using Groundworks.Engine;

namespace Groundworks.Tests.Autopilot;

/// <summary>
/// A main level played by the autopilot with a stop after every task: the program ends, the store is
/// opened again from its file, and the level is played on from where it was left, as a player who quits
/// at each task boundary would find it.
/// </summary>
public class ResumedLevelTests
{
    [Theory]
    [InlineData(5, 800)]
    [InlineData(6, 1500)]
    [InlineData(7, 600)]
    [InlineData(19, 1800)]
    public void The_level_is_finished_when_it_is_stopped_and_reopened_after_every_task(int level, double budget)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"groundworks-resume-{level}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "store.db");
        var lines = new List<string>();
        double played = 0;
        try
        {
            for (int session = 0; session < 40; session++)
            {
                using var store = KeyValueStore.Open(file);
                using var run = new AutopilotRun("Level " + level, store);
                int before = lines.Count;
                // Stops two seconds after the task it began with is done and the next one is accepted (its
                // checkpoint), as a player who quits there would.
                double acceptedAt = double.MaxValue;
                HeadlessHost.Run(run.Runtime, seconds: budget - played, stop: rt =>
                {
                    if (acceptedAt == double.MaxValue && run.Lines.Count > 0 && run.Tasks.currentTaskAccepted == run.Tasks.currentTask)
                        acceptedAt = rt.Clock.GameTimeExact;
                    return run.Pilot.Done || rt.Clock.GameTimeExact - acceptedAt >= 2.0;
                });
                played += run.Runtime.Clock.GameTime;
                lines.AddRange(run.Lines);
                if (run.Pilot.Done)
                {
                    Assert.True(run.Pilot.State == global::Groundworks.Content.Piloting.Autopilot.Outcome.Finished, string.Join(" | ", lines));
                    Assert.Equal(1, run.Runtime.Store.GetInt("Stage Finished Level " + level, 0));
                    Assert.Equal(run.Tasks.chain!.TaskCount + 1, lines.Count(l => l.Contains(": done") || l.Contains("completion step accepted")));
                    return;
                }
                Assert.True(lines.Count > before, $"session {session} made no progress in {played:0} s: {string.Join(" | ", lines)}");
            }
            Assert.Fail("the level did not end: " + string.Join(" | ", lines));
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is harmless.
            }
        }
    }
}

/// <summary>
/// A reopen right where a task chain parked the long lowbed (its own class, so it runs beside the long
/// resumed plays).
/// </summary>
public class LowbedReopenTests
{
    /// <summary>
    /// "Level 19": the long lowbed parks in its spot at the end of tasks 14 and 17, and the checkpoint of the
    /// next task is written at once. A player who quits right there finds the truck parked on reopening,
    /// with its two "Container" places shown (they show only while it is parked), so the crane can load the
    /// containers onto it (task 16) and take them off again (task 19).
    /// </summary>
    [Fact]
    public void The_long_lowbed_is_parked_with_its_container_places_when_reopened_after_it_parked()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"groundworks-lowbed-19-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "store.db");
        try
        {
            foreach (int next in new[] { 15, 18 })
            {
                using (var store = KeyValueStore.Open(file))
                using (var run = new AutopilotRun("Level 19", store))
                {
                    // Stops on the frame the parking task is done: the next task is offered, not yet accepted.
                    HeadlessHost.Run(run.Runtime, seconds: 1800, stop: _ => run.Pilot.Done || run.Tasks.currentTask >= next);
                    Assert.True(run.Tasks.currentTask == next, string.Join(" | ", run.Lines));
                    Assert.True(run.Tasks.currentTaskAccepted < next);
                }
                using (var store = KeyValueStore.Open(file))
                using (var reopened = new AutopilotRun("Level 19", store))
                {
                    // The lowbed shows its places a second after the saved state is applied.
                    HeadlessHost.Run(reopened.Runtime, seconds: 3, stop: _ => false);
                    var gm = reopened.Runtime.Scene.FindComponent<global::Groundworks.Game.GameManager>()!;
                    var lowbed = gm.spawnedVehicles[9].GetComponent<global::Groundworks.Game.MachineController>()!;
                    Assert.Equal(next, reopened.Tasks.currentTask);
                    Assert.True(lowbed.parked, $"reopened before task {next}: the long lowbed is not parked");
                    Assert.Equal(2, lowbed.simpleLoadLocations.Count);
                    Assert.All(lowbed.simpleLoadLocations, p => Assert.True(p.SceneObject.ActiveInHierarchy && p.meshMaterial!.IsActiveAndEnabled,
                        $"reopened before task {next}: {p.SceneObject.Name} is hidden"));
                }
            }
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is harmless.
            }
        }
    }
}

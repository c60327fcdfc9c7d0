using Groundworks.Content.Piloting;
using Groundworks.Engine;
using Groundworks.Tests.Autopilot;

namespace Groundworks.Tests.Levels;

/// <summary>
/// "Level 19"'s world sections: the ridge hides one valley from the other, so the valley the driven machine
/// is not in is switched off, and a machine driven through a tunnel turns the far valley on and, once out
/// of the tunnel, the near one off.
/// </summary>
public class WorldSectionTests
{
    private const string South = "South Valley Scenery", North = "North Valley Scenery";

    [Fact]
    public void A_truck_driven_through_the_west_tunnel_shows_the_far_valley_and_hides_the_near()
    {
        var plan = AutopilotPlan.Parse("""
            task 0
              drive 2 to (-130, -136.4), (-90, -120), (-70, -96), (-70, -60), (-70, 0), (-70, 70), (-70, 96)
            """, "through the tunnel");
        using var run = new AutopilotRun("Level 19", plan: plan);
        var scene = run.Runtime.Scene;
        var south = scene.Find(South)!;
        var north = scene.Find(North)!;
        var gm = scene.FindComponent<global::Groundworks.Game.GameManager>()!;
        SceneObject? truck = null;
        var seen = new List<(float Z, bool South, bool North)>();
        HeadlessHost.Run(run.Runtime, seconds: 200, stop: _ =>
        {
            if (truck == null && gm.spawnedVehicles.Count > 2)
                truck = gm.spawnedVehicles[2].FindChild("Front") ?? gm.spawnedVehicles[2];
            if (truck == null)
                return false;
            seen.Add((truck.Transform.Position.Z, south.ActiveSelf, north.ActiveSelf));
            // The drive is the whole plan; the pilot then waits for a task it cannot finish.
            return run.Pilot.Done || run.Lines.Count > 0;
        });

        // In the south valley, a few seconds in: the north is off.
        Assert.Contains(seen, s => s.Z < -100f && s.South && !s.North);
        // In the middle of the tunnel both valleys show, one through each portal.
        Assert.Contains(seen, s => MathF.Abs(s.Z) < 10f && s.South && s.North);
        // Out in the north valley: the south is off, and stays off to the end.
        Assert.True(seen[^1].Z > 80f && seen[^1].North && !seen[^1].South, $"at z {seen[^1].Z:0}: south {seen[^1].South}, north {seen[^1].North}");
        // Never both off.
        Assert.DoesNotContain(seen, s => !s.South && !s.North);
    }
}

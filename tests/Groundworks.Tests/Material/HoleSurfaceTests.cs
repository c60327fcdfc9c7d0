using System.Numerics;
using Groundworks.Game;
using Groundworks.Tests.Levels;

namespace Groundworks.Tests.MaterialWork;

/// <summary>A hole's drawn pit against its fill: what is open is what the fill leaves of the hole's size.</summary>
public class HoleSurfaceTests
{
    [Theory]
    // level, hole: Level 5's trench (4 × 32 m, 2.4 m deep) and one of Level 4's potholes (4 × 4 m, 0.8 m deep)
    [InlineData(5, "Excavation")]
    [InlineData(4, "Road Dump 1")]
    public void A_hole_is_open_as_deep_as_its_fill_leaves_it_and_holds_the_volume_of_its_size(int number, string hole)
    {
        using var level = new TutorialLevel(number);
        level.Run(0.3f);
        var pile = level.Runtime.Scene.FindComponents<DumpController>().Single(d => d.uniqueID == hole);
        var surface = pile.heapSurface!;
        var size = surface.size;
        // A pit, not a furrow: the open hole holds nearly the box its size gives.
        Assert.True(surface.fullVolume > 0.7f * size.X * size.Y * size.Z,
            $"the empty hole holds {surface.fullVolume:0.0} m³ of a {size.X * size.Y * size.Z:0.0} m³ box");
        foreach (float fill in new[] { 0f, 25f, 50f, 75f, 100f })
        {
            pile.dumpFill = fill;
            surface.shapeAtOnce();
            float open = -surface.heights.Min();
            float expected = (1f - fill / 100f) * size.Y;
            Assert.True(MathF.Abs(open - expected) < 0.08f * size.Y,
                $"at fill {fill} the hole is open {open:0.00} m deep; its fill leaves {expected:0.00} m");
        }
    }

    [Fact]
    public void A_machine_driven_into_the_open_trench_drops_in_and_one_over_the_filled_trench_stands_level()
    {
        // Level 5's trench, 4 m wide along z, 2.4 m deep; the crane truck set down along it, over its middle.
        using var level = new TutorialLevel(5);
        level.Run(0.3f);
        var pile = level.Runtime.Scene.FindComponents<DumpController>().Single(d => d.uniqueID == "Excavation");
        var surface = pile.heapSurface!;
        var site = pile.SceneObject.Parent!.Transform.Position;
        const int crane = 8;
        level.Manager.selectVehicle(crane, dontSave: true);
        var vehicle = level.Manager.spawnedVehicles[crane];
        var body = (vehicle.FindChild("Front") ?? vehicle).Transform;
        float StandsAt(float fill)
        {
            pile.dumpFill = fill;
            surface.shapeAtOnce();
            level.Run(0.1f);
            level.Place(crane, site + new Vector3(0f, 0.4f, 0f), 0f);
            level.Run(2.5f);
            return body.Position.Y;
        }
        float overFull = StandsAt(100f);
        float overOpen = StandsAt(0f);
        Assert.True(MathF.Abs(overFull - site.Y) < 0.6f, $"over the filled trench the truck stands at {overFull:0.00}, the ground at {site.Y:0.00}");
        Assert.True(overOpen < overFull - 1.5f, $"over the open trench the truck stands at {overOpen:0.00}, over the filled one at {overFull:0.00}");
    }

    private static DumpController pile(TutorialLevel level) =>
        level.Runtime.Scene.FindComponents<DumpController>().Single(d => d.uniqueID == "Excavation");

    [Fact]
    public void A_pipe_lowered_onto_the_floor_of_the_dug_trench_counts_on_its_place()
    {
        // Level 5, task 5: the trench dug to a quarter full, its floor 1.8 m down; a pipe the crane lowered
        // onto the floor lies under its place on the road (cargo hangs where the hook lets it go).
        using var level = new TutorialLevel(5);
        var store = level.Runtime.Store;
        store.SetInt("Current Task Level 5", 5);
        store.SetInt("Current Task Accepted Level 5", 5);
        store.SetFloat("Dump - Excavation - Level 5", 25f);
        level.Runtime.LoadSceneNow("Level 5");
        level.Run(1f);
        var scene = level.Scene;
        var tasks = scene.FindComponent<TaskManager>()!;
        var place = scene.FindComponents<LoadLocation>().Single(l => l.taskFinishedTag == "Crane Cargo Moved 1" && l.SceneObject.Parent?.Name == "Parking Spots");
        var pipe = scene.FindComponents<HookableController>().First(c => place.vehicleTypes.Contains(c.SceneObject.GetComponent<VehicleID>()!.vehicleID));
        float lift = pipe.Transform.Position.Y - place.Transform.Position.Y;
        float floor = -0.75f * pile(level).heapSurface!.size.Y;
        pipe.SceneObject.GetComponent<Groundworks.Engine.Rigidbody>()!.Teleport(place.Transform.Position + new Vector3(0f, floor + lift, 0f), place.Transform.Rotation);
        Assert.True(level.RunUntil(() => tasks.receivedTaskStrings.Contains("Crane Cargo Moved 1"), 6f),
            $"a pipe on the trench floor, {-floor:0.00} m under its place, does not count ({pipe.SceneObject.Name}, task {tasks.currentTask}/{tasks.currentTaskAccepted}, seen {place.triggeredObject?.Name}, got {string.Join(";", tasks.receivedTaskStrings)})");
    }
}

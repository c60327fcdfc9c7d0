using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;
using static Groundworks.Tests.MaterialWork.MaterialRig;

namespace Groundworks.Tests.MaterialWork;

/// <summary>Heaps as solid, worked surfaces: machines meet them, bites dent them, loads build them up, and their marks are saved with the level.</summary>
public class HeapSurfaceTests
{
    private static readonly (Vector3, float) LoaderAtDirt = (DirtAt + new Vector3(0f, 0.3f, -6f), 0f);

    [Theory]
    [InlineData(Truck)]
    [InlineData(Loader)]
    public void A_machine_driven_at_a_heap_stops_or_climbs_it_and_never_passes_through(int machine)
    {
        using var rig = Create(new() { [machine] = (DirtAt + new Vector3(0f, 0.3f, -16f), 0f) });
        var m = rig.Machine(machine);
        if (machine == Loader)
        {
            m.loaderArmAnimationTime = 0.3f;
            rig.Pose(machine);
        }
        rig.Drive(machine);
        var surface = rig.Dirt.heapSurface!;
        var t = rig.Manager.spawnedVehicles[machine].Transform;
        float startY = t.Position.Y;
        rig.Runtime.Input.SetKey(Key.W, true);
        float furthest = float.MinValue, highest = float.MinValue;
        for (int i = 0; i < 60 * 12; i++)
        {
            rig.Frame();
            var p = t.Position;
            furthest = MathF.Max(furthest, p.Z);
            highest = MathF.Max(highest, p.Y);
            // Inside the heap's middle the machine is on top of it, never down in it.
            var local = p - DirtAt;
            if (MathF.Abs(local.X) < 1.2f && MathF.Abs(local.Z) < 1.2f)
                Assert.True(p.Y > DirtAt.Y + surface.heightAt(local.X, local.Z) - 1.2f, $"machine {machine} at {p} is inside the heap");
        }
        rig.Runtime.Input.SetKey(Key.W, false);
        var end = t.Position;
        bool stoppedBefore = end.Z < DirtAt.Z - HeapSize.Z * 0.3f;
        // Stopped by the heap's face, or up on it (over the top and down the far side counts).
        bool climbed = highest > startY + 0.8f;
        Assert.True(stoppedBefore || climbed, $"machine {machine} ended at {end}, furthest z {furthest}, highest {highest}");
    }

    [Fact]
    public void Two_bites_at_one_side_leave_that_side_lower_and_the_fill_at_two_loads_less()
    {
        using var rig = Create(new() { [Loader] = LoaderAtDirt });
        var m = rig.Machine(Loader);
        var surface = rig.Dirt.heapSurface!;
        float full = surface.volume();
        m.loaderArmAnimationTime = 0f;
        m.loaderBucketAnimationTime = 0.75f;
        rig.Pose(Loader);
        rig.Drive(Loader);
        rig.Run(0.5f);
        Assert.Equal(75f, rig.Dirt.dumpFill);
        m.bucketDump!.setDumpFill(0f);
        rig.Run(0.5f);
        Assert.Equal(50f, rig.Dirt.dumpFill);
        rig.Run(6f);

        Assert.True(surface.resting, "the heap has settled");
        Assert.Equal(0.5f * full, surface.volume(), full * 0.01f);
        float near = surface.heightAt(0f, -1.5f), far = surface.heightAt(0f, 1.5f);
        Assert.True(near < far - 0.3f, $"the dug side ({near:0.00} m) is lower than the far side ({far:0.00} m)");

        // The solid surface follows the dent: a ray down meets the heap where it is drawn.
        var physics = PhysicsWorld.Of(rig.Runtime.Scene);
        foreach (float z in new[] { -1.5f, 0f, 1.5f })
        {
            Assert.True(physics.Raycast(DirtAt + new Vector3(0f, 10f, z), -Vector3.UnitY, 20f, out var hit));
            Assert.Equal(DirtAt.Y + surface.heightAt(0f, z), hit.Point.Y, 0.12f);
        }

        // At rest nothing more is computed.
        int passes = surface.passes;
        rig.Run(1f);
        Assert.Equal(passes, surface.passes);
    }

    [Fact]
    public void A_load_tipped_at_one_side_builds_up_there()
    {
        using var rig = Create(new(), dirtFill: 50f);
        var surface = rig.Dirt.heapSurface!;
        float before = surface.heightAt(0f, 1.5f) - surface.heightAt(0f, -1.5f);
        surface.workAt(DirtAt + new Vector3(0f, 2f, 4f));
        rig.Dirt.setDumpFill(75f);
        rig.Run(8f);
        Assert.True(surface.resting);
        Assert.Equal(0.75f * surface.fullVolume, surface.volume(), surface.fullVolume * 0.01f);
        Assert.True(surface.heightAt(0f, 1.5f) - surface.heightAt(0f, -1.5f) > before + 0.3f, "the side the load fell on is higher");
    }

    [Theory]
    [InlineData(100f, 25f)] // a plant taking its intake, a task's set-up
    [InlineData(0f, 100f)] // a heap that refills by itself
    public void A_fill_set_from_elsewhere_reshapes_the_whole_heap_in_its_authored_shape(float from, float to)
    {
        using var rig = Create(new(), dirtFill: from);
        var surface = rig.Dirt.heapSurface!;
        rig.Run(1f);
        rig.Dirt.setDumpFill(to);
        rig.Run(6f);
        Assert.True(surface.resting);
        Assert.Equal(to / 100f * surface.fullVolume, surface.volume(), surface.fullVolume * 0.01f);
        int middle = surface.heights.Length / 2;
        Assert.Equal(to / 100f * surface.baseHeights[middle], surface.heights[middle], 0.05f);
    }

    [Fact]
    public void The_marks_of_a_heap_survive_a_checkpoint_and_a_reopened_level()
    {
        using var rig = Create(new(), dirtFill: 100f);
        var surface = rig.Dirt.heapSurface!;
        surface.workAt(DirtAt + new Vector3(2f, 1f, 0f));
        rig.Dirt.setDumpFill(75f);
        rig.Run(6f);
        var marked = (float[])surface.heights.Clone();
        string level = rig.Manager.currentLevel;
        rig.Store.SetInt("Current Task Accepted " + level, 0);
        rig.Manager.savePositions();
        Assert.True(rig.Store.HasKey(GameManager.DumpShapeKey + rig.Dirt.uniqueID + " - " + level));

        // The heap as a freshly opened level shows it, then the saved state applied.
        rig.Dirt.setDumpFill(100f);
        surface.shapeAtOnce();
        rig.Manager.loadPositions();
        rig.Run(3f);
        Assert.Equal(75f, rig.Dirt.dumpFill);
        for (int i = 0; i < marked.Length; i++)
            Assert.Equal(marked[i], surface.heights[i], 0.02f);

        // Saved marks that do not fit the grid leave the authored shape.
        rig.Store.SetString(GameManager.DumpShapeKey + rig.Dirt.uniqueID + " - " + level, "1,2,3");
        surface.shapeAtOnce();
        rig.Manager.loadPositions();
        rig.Run(3f);
        Assert.Equal(0.75f * surface.baseHeights[surface.baseHeights.Length / 2], surface.heights[surface.heights.Length / 2], 0.02f);
    }
}

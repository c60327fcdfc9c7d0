using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;
using static Groundworks.Tests.MaterialWork.MaterialRig;

namespace Groundworks.Tests.MaterialWork;

/// <summary>The truck body over a heap's dump area: loads leave one per threshold as the body tilts, into the heap or lost.</summary>
public class TruckBodyTests
{
    /// <summary>The truck facing away from the dirt heap with the rear of its body over the heap's dump area.</summary>
    private static readonly Dictionary<int, (Vector3, float)> BackedUp = new() { [Truck] = (DirtAt + new Vector3(0f, 0.3f, 7f), 0f) };

    private static MaterialRig Backed(float bodyFill, string bodyMaterial, float heapFill, float heapLoad = 12.5f)
    {
        var rig = Create(BackedUp, dirtFill: heapFill, heapLoad: heapLoad);
        rig.Manager.setVehicleDump(Truck, bodyFill, bodyMaterial);
        rig.Drive(Truck);
        rig.Run(0.2f);
        var sensor = rig.Machine(Truck).dumpContainerController!;
        Assert.True(sensor.dumpable);
        Assert.Same(rig.Dirt, sensor.dumpController);
        return rig;
    }

    [Fact]
    public void Raising_a_full_body_releases_its_four_loads_just_above_a_quarter_a_half_three_quarters_and_one()
    {
        using var rig = Backed(100f, DumpController.Sand, 0f);
        var m = rig.Machine(Truck);
        var body = m.containerDump!;
        Assert.True(rig.Manager.showOperationController);

        var tiltAtRelease = new List<float>();
        float last = body.dumpFill;
        rig.Runtime.Input.SetKey(Key.E, true);
        for (int i = 0; i < 600 && m.truckContainerAnimationTime <= 1f; i++)
        {
            rig.Frame();
            if (body.dumpFill < last)
            {
                tiltAtRelease.Add(m.truckContainerAnimationTime);
                last = body.dumpFill;
            }
        }
        rig.Runtime.Input.SetKey(Key.E, false);

        Assert.Equal(4, tiltAtRelease.Count);
        for (int k = 0; k < 4; k++)
            Assert.InRange(tiltAtRelease[k], 0.25f * (k + 1), 0.25f * (k + 1) + 0.0051f);
        Assert.Equal(0f, body.dumpFill);
        Assert.Equal(50f, rig.Dirt.dumpFill); // four loads of the heap's own size
        Assert.Equal(DumpController.Sand, rig.Dirt.material);
        Assert.True(m.dumpParticles1!.IsAlive);
        Assert.True(m.dumpAudio!.IsPlaying);

        // Empty, the body sinks back by itself even over the heap.
        rig.Run(0.2f);
        Assert.True(m.truckContainerAnimationTime < 1f);
    }

    [Theory]
    // body fill, tilt, a load leaves in the next tick
    [InlineData(100f, 0.25f, false)]
    [InlineData(100f, 0.2501f, true)]
    [InlineData(75f, 0.5f, false)]
    [InlineData(75f, 0.5001f, true)]
    [InlineData(60f, 0.5001f, true)] // room for 1.6 loads: the next one is the second
    [InlineData(50f, 0.75f, false)]
    [InlineData(50f, 0.7501f, true)] // half full: its two loads leave above 0.75 and above 1
    [InlineData(25f, 1f, true)] // the full tilt lets the last load go: a body at rest at the top never passes it
    [InlineData(25f, 1.005f, true)]
    [InlineData(10f, 1.005f, false)] // less than one load never leaves
    public void One_load_leaves_once_the_tilt_is_past_the_next_threshold(float bodyFill, float tilt, bool released)
    {
        using var rig = Backed(bodyFill, DumpController.Dirt, 0f);
        var m = rig.Machine(Truck);
        m.truckContainerAnimationTime = tilt;
        m.updateTime = 0f;
        rig.Frame(0.031f); // exactly one tick

        Assert.Equal(released ? bodyFill - 25f : bodyFill, m.containerDump!.dumpFill, 3);
        Assert.Equal(released ? 12.5f : 0f, rig.Dirt.dumpFill, 3);
        Assert.Equal(tilt, m.truckContainerAnimationTime); // no key: the body holds its tilt while tipping is possible
    }

    [Fact]
    public void Over_a_heap_of_another_material_the_control_is_hidden_and_the_loads_raised_out_are_lost()
    {
        using var rig = Backed(100f, DumpController.Sand, 50f);
        var m = rig.Machine(Truck);
        Assert.False(rig.Manager.showOperationController);

        Assert.True(rig.HoldUntil(Key.E, () => m.containerDump!.dumpFill == 0f, 8f));
        Assert.Equal(50f, rig.Dirt.dumpFill);
        Assert.Equal(DumpController.Dirt, rig.Dirt.material);
    }

    [Fact]
    public void When_the_heap_fills_up_tipping_stops_and_the_body_sinks_back_by_itself()
    {
        using var rig = Backed(100f, DumpController.Dirt, 75f);
        var m = rig.Machine(Truck);
        Assert.True(rig.HoldUntil(Key.E, () => rig.Dirt.dumpFill == 100f, 8f));
        Assert.Equal(50f, m.containerDump!.dumpFill); // two loads went in
        float raised = m.truckContainerAnimationTime;

        rig.Runtime.Input.SetKey(Key.E, true);
        m.updateTime = 0f;
        rig.Frame(0.031f);
        rig.Runtime.Input.SetKey(Key.E, false);
        Assert.Equal(raised - 0.005f, m.truckContainerAnimationTime, 4); // one step back per tick, whatever the key
        Assert.False(rig.Manager.showOperationController);
        Assert.Equal(0.5f, m.vehicleAudio!.NeutralThrottle, 4);
        Assert.True(rig.Manager.currentlyDangerous);
    }
}

/*
 * Checks that the load shown in a tilting body or bucket shrinks gradually while its dumpFill
 * still falls in whole loads. Both tests stand one machine at the dirt heap, hold its tipping key
 * and sample the drawn height of the load frame by frame beside the fill. The truck test also
 * records the tilt at each drop in fill and then reads the shape of the heap.
 */
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;
using static Groundworks.Tests.MaterialWork.MaterialRig;

namespace Groundworks.Tests.MaterialWork;

/// <summary>A body or bucket pours its load over a range of tilt, while the loads still count one per threshold.</summary>
public class PouringTests
{
    [Fact]
    public void A_raised_body_pours_between_thresholds_counts_its_loads_as_before_and_builds_the_heap_on_its_side()
    {
        using var rig = Create(new() { [Truck] = (DirtAt + new Vector3(0f, 0.3f, 7f), 0f) }, dirtFill: 0f, heapLoad: 12.5f);
        rig.Manager.setVehicleDump(Truck, 100f, DumpController.Dirt);
        rig.Drive(Truck);
        rig.Run(0.2f);
        var m = rig.Machine(Truck);
        var body = m.containerDump!;
        var look = body.hillRenderer!.SceneObject.Transform;
        Assert.NotSame(body.Transform, look);

        var releases = new List<float>();
        float last = body.dumpFill, smallestMidway = 1f;
        bool streamed = false;
        rig.Runtime.Input.SetKey(Key.E, true);
        for (int i = 0; i < 600 && m.truckContainerAnimationTime <= 1f; i++)
        {
            rig.Frame();
            float tilt = m.truckContainerAnimationTime;
            // A drop in fill marks a release. The scale is sampled only in other frames and below
            // the first threshold of 0.25, where the fill still reads 100, so any shrinking seen
            // there is pouring.
            if (body.dumpFill < last)
            {
                releases.Add(tilt);
                last = body.dumpFill;
            }
            else if (tilt > 0.15f && tilt < 0.24f)
            {
                smallestMidway = MathF.Min(smallestMidway, look.LocalScale.Y);
                streamed |= m.dumpParticles2!.IsPlaying && m.dumpParticles2.EmissionRate > 0f;
            }
        }
        rig.Runtime.Input.SetKey(Key.E, false);

        Assert.Equal(4, releases.Count);
        // The band leaves room for one tilt step of 0.005: the first release must fall between
        // 0.25 and 0.2551, the last between 1 and 1.0051.
        for (int k = 0; k < 4; k++)
            Assert.InRange(releases[k], 0.25f * (k + 1), 0.25f * (k + 1) + 0.0051f);
        Assert.Equal(50f, rig.Dirt.dumpFill);
        Assert.InRange(smallestMidway, 0.65f, 0.95f); // part of the first load is on its way out
        Assert.True(streamed, "material streams from the tail while it pours");

        rig.Run(8f);
        var surface = rig.Dirt.heapSurface!;
        // The truck stands 7 m along +z, so +1.5 is its side; an even heap would give equal
        // heights.
        Assert.True(surface.heightAt(0f, 1.5f) > surface.heightAt(0f, -1.5f) + 0.2f, "the heap builds up on the truck's side");
    }

    [Fact]
    public void A_tipping_loader_bucket_shows_its_load_running_out_before_the_tip_angle()
    {
        using var rig = Create(new() { [Loader] = (DirtAt + new Vector3(0f, 0.3f, -6f), 0f) });
        var m = rig.Machine(Loader);
        m.loaderArmAnimationTime = 0f;
        m.loaderBucketAnimationTime = 0.75f;
        rig.Pose(Loader);
        rig.Drive(Loader);
        rig.Run(0.5f);
        Assert.True(m.bucketLoaded());
        var look = m.bucketDump!.hillRenderer!.SceneObject.Transform;
        float smallest = 1f;
        Assert.True(rig.HoldUntil(Key.T, () =>
        {
            // Skipping the emptied bucket keeps a look that shrinks only on emptying from passing.
            if (m.bucketDump.dumpFill > 0f)
                smallest = MathF.Min(smallest, look.LocalScale.Y);
            return m.bucketDump.dumpFill == 0f;
        }, 5f));
        Assert.InRange(smallest, 0f, 0.5f);
    }
}

using System.Numerics;
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;
using static Groundworks.Tests.MaterialWork.MaterialRig;

namespace Groundworks.Tests.MaterialWork;

/// <summary>Loader and excavator buckets digging from heaps and tipping into a truck body or onto heaps, with real trigger volumes.</summary>
public class BucketTests
{
    /// <summary>The loader facing +Z with its bucket (arm low) in the dirt heap's fill area.</summary>
    private static readonly (Vector3, float) LoaderAtDirt = (DirtAt + new Vector3(0f, 0.3f, -6f), 0f);

    /// <summary>The excavator facing +Z with its bucket in the dirt heap's fill area.</summary>
    private static readonly (Vector3, float) ExcavatorAtDirt = (DirtAt + new Vector3(0f, 0.3f, -7.5f), 0f);

    [Theory]
    // machine, heap fill, bucket time, fills, heap after
    [InlineData(Loader, 100f, 0.75f, true, 75f)] // carried flat (−6°): below the fill angle
    [InlineData(Loader, 100f, 0.5f, false, 100f)] // tipped out 22.5°: above it
    [InlineData(Loader, 20f, 0.75f, false, 20f)] // less than one load
    [InlineData(Loader, 25f, 0.75f, true, 0f)]
    [InlineData(Excavator, 100f, 0.25f, false, 100f)] // at its rest curl (22.5°), never opened in the heap: no bite
    [InlineData(Excavator, 100f, 0.5f, false, 100f)] // open −15°
    public void A_bucket_in_a_fill_area_takes_one_load_when_curled_past_the_fill_angle(int machine, float heapFill, float bucketTime, bool fills, float heapAfter)
    {
        using var rig = Create(new() { [machine] = machine == Loader ? LoaderAtDirt : ExcavatorAtDirt }, dirtFill: heapFill);
        var m = rig.Machine(machine);
        if (machine == Loader)
        {
            m.loaderArmAnimationTime = 0f;
            m.loaderBucketAnimationTime = bucketTime;
        }
        else
        {
            m.excavatorBoomAnimationTime = 0f;
            m.excavatorBucketAnimationTime = bucketTime;
        }
        rig.Pose(machine);
        float top = m.VControllerFront!.MaxForwardSpeed;
        rig.Drive(machine);
        rig.Run(0.5f);

        Assert.True(m.loaderBucketController!.fillable);
        Assert.Same(rig.Dirt, m.loaderBucketController.dumpController);
        Assert.Equal(fills, m.bucketFilled);
        Assert.Equal(fills ? 100f : 0f, m.bucketDump!.dumpFill);
        Assert.Equal(heapAfter, rig.Dirt.dumpFill);
        // A loaded machine runs at three quarters of its top speed.
        Assert.Equal(fills ? 0.75f * top : top, m.VControllerFront.MaxForwardSpeed, 4);
        if (fills)
        {
            Assert.Equal(DumpController.Dirt, m.bucketDump.material);
            Assert.True(m.fillParticles1!.IsAlive);
            Assert.True(m.dumpAudio!.IsPlaying);
            Assert.True(m.bucketDump.Transform.LocalScale.Y > 0.1f, "the load shows in the bucket");
        }

        // A second bite waits until the load has been tipped.
        rig.Run(0.5f);
        Assert.Equal(heapAfter, rig.Dirt.dumpFill);
    }

    [Theory]
    // allowed materials, fills from the sand heap
    [InlineData(new[] { "Dirt" }, false)]
    [InlineData(new string[0], true)] // an empty list allows every material
    [InlineData(new[] { "Iron", "Sand" }, true)]
    public void The_bucket_takes_only_allowed_materials(string[] allowed, bool fills)
    {
        using var rig = Create(new() { [Loader] = (SandAt + new Vector3(0f, 0.3f, -6f), 0f) });
        var m = rig.Machine(Loader);
        m.loaderArmAnimationTime = 0f;
        rig.Pose(Loader);
        rig.Manager.changeAllowedMaterials(Loader, allowed);
        rig.Drive(Loader);
        rig.Run(0.5f);

        Assert.Equal(fills ? 100f : 0f, m.bucketDump!.dumpFill);
        Assert.Equal(fills ? 75f : 100f, rig.Sand.dumpFill);
        if (fills)
            Assert.Equal(DumpController.Sand, m.bucketDump.material);
    }

    [Fact]
    public void A_loader_tips_its_load_into_the_truck_body_standing_in_front_of_it()
    {
        // The truck stands across the loader's path; the raised bucket reaches over the middle of its body.
        using var rig = Create(new()
        {
            [Truck] = (new Vector3(0f, 0.3f, 10f), 90f),
            [Loader] = (new Vector3(-0.9f, 0.3f, 5.8f), 0f),
        });
        var m = rig.Machine(Loader);
        var body = rig.Machine(Truck).containerDump!;
        m.loaderArmAnimationTime = 1f;
        rig.Pose(Loader);
        rig.Manager.setVehicleDump(Loader, 100f, DumpController.Sand);
        rig.Drive(Loader);
        rig.Run(0.3f);
        Assert.True(m.loaderBucketController!.dumpable);
        Assert.Same(body, m.loaderBucketController.dumpController);

        Assert.True(rig.HoldUntil(Key.T, () => m.bucketDump!.dumpFill == 0f, 4f), "the bucket tips its load");
        Assert.InRange(m.loaderBucketAnimationTime, 0f, 0.06f); // tipped past the dump angle (73.7°)
        Assert.Equal(25f, body.dumpFill);
        Assert.Equal(DumpController.Sand, body.material);
        Assert.False(m.bucketFilled);
        Assert.True(m.dumpParticles1!.IsAlive);
        Assert.Same(m.bucketDump!.materials[DumpController.materialSlot(DumpController.Sand)], m.dumpParticles1.Material); // falling sand looks like sand
        Assert.Equal(m.VControllerFront!.MaxForwardSpeed, m.originalMaxForwardSpeed, 4);
    }

    [Theory]
    // heap fill, heap material, bucket material, the tip key moves the bucket, heap after, heap material after
    [InlineData(50f, "Dirt", "Sand", false, 50f, "Dirt")] // another material: refused, and a forced tip loses the load
    [InlineData(100f, "Dirt", "Dirt", false, 100f, "Dirt")] // a full heap takes nothing
    [InlineData(10f, "Dirt", "Sand", true, 35f, "Sand")] // less than one load: takes any material and becomes it
    [InlineData(90f, "Dirt", "Dirt", true, 100f, "Dirt")] // 115 % clamps to 100
    public void A_loaded_bucket_tips_only_onto_a_heap_that_takes_its_material(float heapFill, string heapMaterial, string bucketMaterial, bool keyTips, float heapAfter, string materialAfter)
    {
        using var rig = Create(new() { [Loader] = LoaderAtDirt }, dirtFill: heapFill);
        rig.Dirt.material = heapMaterial;
        var m = rig.Machine(Loader);
        m.loaderArmAnimationTime = 1f; // above the fill area, inside the dump area
        rig.Pose(Loader);
        rig.Manager.setVehicleDump(Loader, 100f, bucketMaterial);
        rig.Drive(Loader);
        rig.Run(0.3f);
        Assert.True(m.loaderBucketController!.dumpable);
        Assert.False(m.loaderBucketController.fillable);

        bool tipped = rig.HoldUntil(Key.T, () => m.bucketDump!.dumpFill == 0f, 3f);
        Assert.Equal(keyTips, tipped);
        if (!tipped)
        {
            Assert.Equal(0.75f, m.loaderBucketAnimationTime, 4); // the key did nothing
            // Turned to the tip angle anyway (the area changed between control and tick): the load is lost.
            m.loaderBucketAnimationTime = 0f;
            rig.Run(0.2f);
            Assert.Equal(0f, m.bucketDump!.dumpFill);
            Assert.True(m.dumpAudio!.IsPlaying);
        }
        Assert.Equal(heapAfter, rig.Dirt.dumpFill, 3);
        Assert.Equal(materialAfter, rig.Dirt.material);
    }

    [Fact]
    public void The_excavator_digs_a_load_by_curling_its_open_bucket_in_the_heap_and_opening_it_over_the_heap_puts_it_back()
    {
        using var rig = Create(new() { [Excavator] = ExcavatorAtDirt }, dirtFill: 100f);
        var m = rig.Machine(Excavator);
        m.excavatorBoomAnimationTime = 0f;
        rig.Pose(Excavator);
        rig.Drive(Excavator);
        // Standing in the heap in its rest pose, the bucket is curled past the fill angle but takes nothing.
        rig.Run(1f);
        Assert.True(m.loaderBucketController!.fillable);
        Assert.True(m.bucketAngle() > m.fillAngle);
        Assert.Equal(0f, m.bucketDump!.dumpFill);
        Assert.Equal(100f, rig.Dirt.dumpFill);

        // Opened in the heap and curled again: one load.
        Assert.True(rig.HoldUntil(Key.T, () => m.bucketAngle() <= m.fillAngle, 3f));
        rig.Run(0.3f);
        Assert.Equal(0f, m.bucketDump.dumpFill);
        Assert.True(rig.HoldUntil(Key.Y, () => m.bucketDump.dumpFill == 100f, 3f));
        Assert.Equal(75f, rig.Dirt.dumpFill);

        Assert.True(rig.HoldUntil(Key.T, () => m.bucketDump.dumpFill == 0f, 5f));
        Assert.True(m.excavatorBucketAnimationTime > 0.79f);
        Assert.Equal(100f, rig.Dirt.dumpFill);
    }
}

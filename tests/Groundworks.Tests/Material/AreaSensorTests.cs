using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.MaterialWork;

/// <summary>The bucket's and the body's area sensors, told about volumes directly.</summary>
public class AreaSensorTests
{
    /// <summary>A site as the levels build it: the pile as child 0, then a volume with the label on the layer.</summary>
    private static (Collider Area, DumpController Pile) Site(string label, int layer = 0)
    {
        var site = new SceneObject("Site");
        var pile = site.AddChild("Pile").AddComponent<DumpController>();
        var area = site.AddChild(label);
        area.Label = label;
        area.Layer = layer;
        return (area.AddComponent(new BoxCollider { IsTrigger = true }), pile);
    }

    [Theory]
    // label, layer, bucket dumpable, bucket fillable, body dumpable
    [InlineData("Dump Area", 0, true, false, true)]
    [InlineData("Dump Area", 15, true, false, false)] // another truck's body: buckets tip into it, trucks never
    [InlineData("Fill Area", 0, false, true, false)]
    [InlineData("Player", 15, false, false, false)]
    public void Sensors_react_to_the_site_volumes_they_are_meant_for(string label, int layer, bool bucketDumpable, bool fillable, bool bodyDumpable)
    {
        var (area, pile) = Site(label, layer);
        var bucket = new BucketController();
        var body = new DumpContainerController();

        bucket.OnTriggerStay(area);
        body.OnTriggerStay(area);
        Assert.Equal(bucketDumpable, bucket.dumpable);
        Assert.Equal(fillable, bucket.fillable);
        Assert.Equal(bodyDumpable, body.dumpable);
        Assert.Equal(bucketDumpable ? pile : null, bucket.dumpController);
        Assert.Equal(bodyDumpable ? pile : null, body.dumpController);

        bucket.OnTriggerExit(area);
        body.OnTriggerExit(area);
        Assert.False(bucket.dumpable || bucket.fillable || body.dumpable);
        Assert.Null(bucket.dumpController);
        Assert.Null(body.dumpController);
    }

    [Fact]
    public void Leaving_one_dump_area_while_inside_another_keeps_the_pile_of_the_other()
    {
        var (heapArea, _) = Site("Dump Area");
        var (truckArea, truckPile) = Site("Dump Area", 15);
        var bucket = new BucketController();

        bucket.OnTriggerEnter(heapArea);
        bucket.OnTriggerStay(truckArea);
        bucket.OnTriggerExit(heapArea);
        Assert.True(bucket.dumpable);
        Assert.Same(truckPile, bucket.dumpController);

        bucket.OnTriggerExit(truckArea);
        Assert.False(bucket.dumpable);
        Assert.Null(bucket.dumpController);
    }

    [Fact]
    public void The_bucket_digs_from_the_heap_it_is_in_while_a_neighbours_dump_area_reaches_over_it()
    {
        // Two heaps side by side: the bucket is in heap A's fill and dump areas, and the wider dump area of
        // heap B, entered last, reaches over it.
        var site = new SceneObject("Site A");
        var heapA = site.AddChild("Pile").AddComponent<DumpController>();
        var fillA = site.AddChild("Fill Area");
        fillA.Label = "Fill Area";
        var fillAreaA = fillA.AddComponent(new BoxCollider { IsTrigger = true });
        var dumpA = site.AddChild("Dump Area");
        dumpA.Label = "Dump Area";
        var dumpAreaA = dumpA.AddComponent(new BoxCollider { IsTrigger = true });
        var (dumpAreaB, heapB) = Site("Dump Area");
        var bucket = new BucketController();

        bucket.OnTriggerStay(fillAreaA);
        bucket.OnTriggerStay(dumpAreaA);
        bucket.OnTriggerStay(dumpAreaB);
        Assert.True(bucket.fillable);
        Assert.Same(heapA, bucket.fillController);
        Assert.Same(heapB, bucket.dumpController);

        // Leaving another heap's fill area does not forget the one the bucket is still in.
        var (fillAreaB, _) = Site("Fill Area");
        bucket.OnTriggerExit(fillAreaB);
        Assert.True(bucket.fillable);
        Assert.Same(heapA, bucket.fillController);

        bucket.OnTriggerExit(fillAreaA);
        Assert.False(bucket.fillable);
        Assert.Null(bucket.fillController);
    }
}

/*
 * Checks the templates that VehicleAssembler builds, with no scene or frames running. One test
 * covers the vehicles with a tipping body and the other those with a bucket; both start from the
 * MachineController and follow its references to the pile, the sensor and the particles. They hold
 * the parent links, labels, trigger flags and sizes in place, so moving a part in the assembler
 * can fail here even when nothing looks wrong.
 */
using System.Numerics;
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.MaterialWork;

/// <summary>The material parts the assembly adds to the game's own machine templates.</summary>
public class TemplateTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_truck_carries_its_body_pile_with_its_own_dump_area_and_a_sensor_under_the_body(int id)
    {
        var template = VehicleAssembler.BuildTemplate(id);
        var m = template.GetComponent<MachineController>()!;
        var pile = m.containerDump!;
        var site = pile.SceneObject.Parent!;
        Assert.Same(pile.SceneObject, site.GetChild(0));
        Assert.Equal(DumpController.DumpControllerLabel, pile.SceneObject.Label);
        Assert.Equal(VehicleAssembler.VehicleLoadCapacity, pile.loadCapacity);
        Assert.Equal(4, pile.materials.Length);
        Assert.True(site.IsDescendantOf(m.dumpContainer!), "the load tips with the body");

        var area = site.FindChild("Dump Area")!;
        Assert.Equal(BucketController.DumpAreaLabel, area.Label);
        Assert.Equal(VehicleAssembler.VehicleVolumeLayer, area.Layer);
        Assert.True(area.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.True(m.dumpContainerController!.SceneObject.GetComponent<BoxCollider>()!.IsTrigger);

        // The load fills a bed of a truck's size, inside the body: not over the cab, not under the frame.
        var bed = pile.Transform.LocalScale;
        // The pile's scale is read as the bed's size, 1.8 to 3.8 wide and 3 to 7 long, which holds
        // only while the pile's mesh is one unit across.
        Assert.InRange(bed.X, 1.8f, 3.8f);
        Assert.InRange(bed.Z, 3f, 7f);
        // Measured in the tipping body's own space, so the limits do not depend on where the body
        // sits on the truck.
        var inBody = m.dumpContainer!.Transform.InverseTransformPoint(pile.Transform.Position);
        Assert.InRange(inBody.Z, 0f, 4f);
        Assert.InRange(inBody.Y, -0.2f, 1f);

        // The null check comes first because a null entry in the particle list would otherwise
        // satisfy the Contains below.
        Assert.NotNull(m.dumpParticles1);
        Assert.Contains(m.dumpParticles1, pile.particles);
        foreach (var volume in new[] { "Vehicle Front", "Vehicle Back", "Cargo Vehicle", "Player" })
            Assert.NotNull(template.FindDescendant(volume));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(7)]
    public void Loader_and_excavators_carry_a_bucket_pile_and_a_sensor_on_the_bucket(int id)
    {
        var template = VehicleAssembler.BuildTemplate(id);
        var m = template.GetComponent<MachineController>()!;
        var pile = m.bucketDump!;
        // Being a direct child of the bucket makes the pile's local position a point in the
        // bucket's space, which the bounds check further down relies on.
        Assert.Same(m.loaderBucket, pile.SceneObject.Parent);
        Assert.Equal(DumpController.DumpControllerLabel, pile.SceneObject.Label);
        Assert.Equal(VehicleAssembler.VehicleLoadCapacity, pile.loadCapacity);
        Assert.Same(m.loaderBucket, m.loaderBucketController!.SceneObject.Parent);
        Assert.True(m.loaderBucketController.SceneObject.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.NotNull(m.fillParticles1);
        Assert.Contains(m.dumpParticles3, pile.particles);

        // The load sits inside the bucket's drawn shape.
        var shape = m.loaderBucket!.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
        Assert.True(shape.Contains(pile.Transform.LocalPosition), $"load at {pile.Transform.LocalPosition}, bucket {shape.Min}..{shape.Max}");
        // Two paint options are required for id 1, while the excavators may have any other number.
        Assert.Equal(id == 1, m.textureOptions.Count == 2);
    }
}

/*
 * Calls the game manager's task services directly and reads their effect off the machines: fill
 * and material, top speed, allowed materials and paint. Each test builds its own yard, so no load
 * or paint carries over. Some effects are checked straight after the call, while the loader's
 * speed and its tipping are checked after a short run, since they need the machine to be driven
 * and ticking.
 */
using System.Numerics;
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;
using static Groundworks.Tests.MaterialWork.MaterialRig;

namespace Groundworks.Tests.MaterialWork;

/// <summary>The game manager's services for tasks: loads, materials allowed and the loader's paint.</summary>
public class TaskServiceTests
{
    /// <summary>
    /// The machines stand at z = 0, while the dump areas begin at z = 24 (heap centre 30, less 3 m
    /// of heap and 3 m of margin), so the loads here come from setVehicleDump and not from a heap.
    /// </summary>
    private static MaterialRig Yard() => Create(new()
    {
        [Truck] = (new Vector3(0f, 0.3f, 0f), 0f),
        [Loader] = (new Vector3(10f, 0.3f, 0f), 0f),
        [Excavator] = (new Vector3(-10f, 0.3f, 0f), 0f),
    });

    [Fact]
    public void setVehicleDump_fills_and_recolours_the_body_and_an_empty_material_keeps_the_current_one()
    {
        using var rig = Yard();
        var body = rig.Machine(Truck).containerDump!;
        var look = body.hillRenderer!;

        rig.Manager.setVehicleDump(Truck, 100f, DumpController.Sand);
        Assert.Equal(100f, body.dumpFill);
        Assert.Equal(DumpController.Sand, body.material);
        Assert.Same(body.materials[1], look.Material);

        // The empty material changes only the fill. The short run after it shows that ticking does
        // not put another material back on the look.
        rig.Manager.setVehicleDump(Truck, 50f, "");
        rig.Run(0.1f);
        Assert.Equal(50f, body.dumpFill);
        Assert.Equal(DumpController.Sand, body.material);
        Assert.Same(body.materials[1], look.Material);
    }

    [Fact]
    public void A_bucket_loaded_by_a_task_slows_the_machine_and_can_be_tipped_one_emptied_takes_a_new_load()
    {
        using var rig = Yard();
        var m = rig.Machine(Loader);
        rig.Drive(Loader);
        float top = m.originalMaxForwardSpeed;

        rig.Manager.setVehicleDump(Loader, 100f, DumpController.Dirt);
        rig.Run(0.1f);
        Assert.True(m.bucketFilled);
        // A full bucket costs a quarter of the top speed; the same field must return to the full
        // value once the load is gone.
        Assert.Equal(0.75f * top, m.VControllerFront!.MaxForwardSpeed, 4);

        // Turned to the tip angle out in the open, the load is lost: it was a real load, not a stuck one.
        m.loaderBucketAnimationTime = 0f;
        rig.Run(0.1f);
        Assert.Equal(0f, m.bucketDump!.dumpFill);
        Assert.False(m.bucketFilled);
        Assert.Equal(top, m.VControllerFront.MaxForwardSpeed, 4);

        rig.Manager.setVehicleDump(Loader, 100f, "");
        // No frame runs between these calls and the check, so bucketLoaded() must be right without
        // a tick.
        rig.Manager.setVehicleDump(Loader, 0f, "");
        Assert.False(m.bucketLoaded());
    }

    [Fact]
    public void changeAllowedMaterials_for_every_vehicle_shares_one_array_and_for_one_vehicle_touches_only_it()
    {
        using var rig = Yard();
        var everything = Array.Empty<string>();
        rig.Manager.changeAllowedMaterials(-1, everything);
        for (int id = 0; id < GameManager.RosterSize; id++)
        {
            var m = rig.Manager.spawnedVehicles[id].GetComponent<MachineController>();
            // Same compares references: the vehicles hold the caller's array itself, so writing
            // into it later would reach them all. Vehicles without a MachineController are
            // skipped.
            if (m != null)
                Assert.Same(everything, m.allowedMaterials);
        }

        var iron = new[] { DumpController.Iron };
        rig.Manager.changeAllowedMaterials(Loader, iron);
        Assert.Same(iron, rig.Machine(Loader).allowedMaterials);
        Assert.Same(everything, rig.Machine(Excavator).allowedMaterials);
    }

    [Theory]
    // option, texture name expected on the loader's paint (null: unchanged, an error logged)
    [InlineData(1, "Loader Paint Orange Stripes")]
    [InlineData(0, "Loader Paint Yellow")]
    [InlineData(2, null)]
    [InlineData(-1, null)]
    public void changeMaterial_puts_the_chosen_paint_texture_on_the_loader(int option, string? texture)
    {
        using var rig = Yard();
        var m = rig.Machine(Loader);
        // The option number is the index into this array, so 0 is yellow and 1 is striped; 2 and
        // -1 fall just outside either end.
        Assert.Equal(new[] { PaintTextures.Yellow, PaintTextures.OrangeStriped }, m.textureOptions);
        Assert.Same(PaintTextures.Yellow, m.loaderMaterial!.Texture);
        Assert.Equal(Color.White, m.loaderMaterial.Color); // the texture shows as it is

        // The expected error is announced before the call that logs it.
        if (texture == null)
            rig.ExpectError("has no paint option");
        rig.Manager.changeMaterial(Loader, option);
        // A refused option leaves the yellow the loader started with, checked above.
        Assert.Equal(texture ?? "Loader Paint Yellow", m.loaderMaterial.Texture!.Name);
        Assert.Equal(texture == null ? 1 : 0, rig.Runtime.Log.Errors.Count);

        // A vehicle without paint options is left alone.
        rig.Manager.changeMaterial(Truck, 1);
    }
}

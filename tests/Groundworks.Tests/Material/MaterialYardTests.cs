using System.Numerics;
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.MaterialWork;

/// <summary>The developers' Material Yard with the game's own machine templates.</summary>
public class MaterialYardTests
{
    [Fact]
    public void The_wheel_loader_driven_up_to_the_dirt_heap_takes_a_load_and_the_heap_drops_by_one()
    {
        var runtime = new Runtime(KeyValueStore.InMemory(), new Log());
        runtime.Platform.DeveloperMode = true;
        GameContent.Register(runtime);
        runtime.LoadSceneNow(MaterialYardScene.Name);
        for (int i = 0; i < 12; i++)
            runtime.Frame(1 / 60f);
        var gm = runtime.Scene.FindComponent<GameManager>()!;
        var heaps = runtime.Scene.FindComponents<DumpController>();
        var dirt = heaps.Single(p => p.uniqueID == "Dirt Heap");
        Assert.Contains(heaps, p => p.uniqueID == "Sand Heap");
        Assert.Contains(heaps, p => p.uniqueID == "Hole" && p.hole);

        // Only the small truck, the loader and the wheeled excavator are in the yard.
        for (int id = 0; id < GameManager.RosterSize; id++)
            Assert.Equal(id is 1 or 3 or 5, !gm.isAbsent(id));

        // A place just short of the heap, facing it, where the bucket reaches into its fill area.
        var place = runtime.Scene.CreateObject("Before The Dirt Heap");
        place.Transform.LocalPosition = MaterialYardScene.DirtHeapAt + new Vector3(0f, 0.3f, -8f);
        gm.placeholdersLoader.Add(place);
        gm.selectVehicle(1, dontSave: true);
        gm.StartRoutine(gm.moveVehicleToPlaceholder(1, gm.placeholdersLoader.Count - 1, false));

        var loader = gm.spawnedVehicles[1].GetComponent<MachineController>()!;
        for (int i = 0; i < 180 && loader.bucketDump!.dumpFill < 100f; i++)
            runtime.Frame(1 / 60f);

        Assert.Equal(100f, loader.bucketDump!.dumpFill);
        Assert.Equal(100f - MaterialYardScene.HeapLoad, dirt.dumpFill);
        Assert.Equal(DumpController.Dirt, loader.bucketDump.material);
        // Once the world state is applied, the yard's buckets still take every material (the sand heap too).
        Assert.Empty(gm.spawnedVehicles[5].GetComponent<MachineController>()!.allowedMaterials);
        var errors = runtime.Log.Errors.ToList();
        runtime.Dispose();
        Assert.Empty(errors);
    }
}

/// <summary>The material work runs every tick and physics step; in a steady state it allocates nothing.</summary>
public class MaterialAllocationTests
{
    [Theory]
    [InlineData(MaterialRig.Loader)] // loaded, standing in the heap's fill and dump areas, its dust settling
    [InlineData(MaterialRig.Truck)] // a full body over the heap, tipping possible, below the first threshold
    public void Machines_over_a_heap_allocate_nothing_per_frame(int machine)
    {
        using var rig = MaterialRig.Create(new()
        {
            [MaterialRig.Loader] = (MaterialRig.DirtAt + new System.Numerics.Vector3(0f, 0.3f, -6f), 0f),
            [MaterialRig.Truck] = (MaterialRig.DirtAt + new System.Numerics.Vector3(0f, 0.3f, 7f), 0f),
        }, dirtFill: 50f, heapLoad: 12.5f);
        if (machine == MaterialRig.Truck)
            rig.Manager.setVehicleDump(MaterialRig.Truck, 100f, DumpController.Dirt);
        rig.Drive(machine);
        rig.Run(0.5f);
        Assert.Equal(100f, (rig.Machine(machine).bucketDump ?? rig.Machine(machine).containerDump)!.dumpFill);

        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Run(1f);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}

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
        var errors = runtime.Log.Errors.ToList();
        runtime.Dispose();
        Assert.Empty(errors);
    }
}

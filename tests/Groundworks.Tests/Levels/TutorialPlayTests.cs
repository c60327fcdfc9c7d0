using System.Numerics;
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Levels;

/// <summary>
/// The tutorials' places work with their machines: a truck loaded for its task backs up from where it
/// starts along its route with the player's keys and tips its load until its dump reports itself
/// filled, and each parking spot reports its task when its vehicle stands in it.
/// </summary>
public class TutorialPlayTests
{
    private sealed class Level : IDisposable
    {
        public readonly Runtime Runtime;
        public readonly GameManager Manager;
        public readonly TaskManager Tasks;

        public Level(int number)
        {
            Runtime = new Runtime(KeyValueStore.InMemory(), new Log());
            GameContent.Register(Runtime);
            Runtime.LoadSceneNow("Level " + number);
            Manager = Runtime.Scene.FindComponent<GameManager>()!;
            Tasks = Runtime.Scene.FindComponent<TaskManager>()!;
        }

        public void Run(float seconds)
        {
            for (int i = 0; i < (int)(seconds * 60f); i++)
                Runtime.Frame(1 / 60f);
        }

        public bool RunUntil(Func<bool> done, float budget)
        {
            for (float t = 0; t < budget; t += 1 / 60f)
            {
                if (done())
                    return true;
                Runtime.Frame(1 / 60f);
            }
            return done();
        }

        /// <summary>Moves the driven vehicle to a new place (root position and heading) as the relocation does.</summary>
        public void Place(Vector3 at, float heading)
        {
            var place = Runtime.Scene.CreateObject("Test Place");
            place.Transform.LocalPosition = at;
            place.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, heading, 0f);
            int v = Manager.currentVehicle;
            var list = Manager.placeholderLists()[v];
            list.Add(place);
            Manager.StartRoutine(Manager.moveVehicleToPlaceholder(v, list.Count - 1, false));
            Run(0.5f);
        }

        public void Dispose() => Runtime.Dispose();
    }

    [Theory]
    [InlineData(8, 3)]
    [InlineData(10, 2)]
    [InlineData(11, 0)]
    [InlineData(13, 4)]
    public void The_loaded_truck_backs_up_to_its_dump_and_tips_until_the_dump_is_filled(int number, int truck)
    {
        using var level = new Level(number);
        level.Run(2.5f); // the engine starts and the handbrake lets go
        Assert.Equal(truck, level.Manager.currentVehicle);
        if (number == 8)
        {
            // The first task ends on the parking spot, facing away from the dump.
            var spot = level.Runtime.Scene.Find("Parking Spots")!.GetChild(0).Transform;
            level.Place(spot.Position + new Vector3(0f, 0.3f, 0f), MathUtil.ToEulerDegrees(spot.Rotation).Y);
        }
        level.Manager.setVehicleDump(truck, 100f, DumpController.Dirt);
        var m = level.Manager.spawnedVehicles[truck].GetComponent<MachineController>()!;
        var dump = level.Runtime.Scene.FindComponents<DumpController>().Single(p => p.uniqueID == "Dump 1");
        var input = level.Runtime.Input;

        // Reverse gear, then throttle until the body is over the dump.
        input.SetKey(Key.X, true);
        level.Run(0.1f);
        input.SetKey(Key.X, false);
        input.SetKey(Key.W, true);
        bool over = level.RunUntil(() => m.dumpContainerController!.dumpable && m.dumpContainerController.dumpController == dump, 25f);
        input.SetKey(Key.W, false);
        Assert.True(over, $"the body never came over the dump; the truck stands at {m.Transform.Position}");
        input.SetKey(Key.S, true);
        level.Run(1.5f);
        input.SetKey(Key.S, false);
        Assert.True(m.dumpContainerController.dumpable, $"the truck rolled off the dump to {m.Transform.Position}");

        input.SetKey(Key.E, true);
        Assert.True(level.RunUntil(() => dump.dumpFill >= 100f, 20f), $"the dump took {dump.dumpFill}; the truck stands at {m.Transform.Position}, over it: {m.dumpContainerController.dumpable}");
        input.SetKey(Key.E, false);
        level.Run(0.5f);
        Assert.Contains("Dump 1 Filled", level.Tasks.receivedTaskStrings);
        Assert.Empty(level.Runtime.Log.Errors);
    }

    [Theory]
    [InlineData(8, "Small Truck Parked")]
    [InlineData(15, "Lowbed Park Finished")]
    [InlineData(17, "Crane Park Finished")]
    [InlineData(18, "Long Lowbed Park Finished")]
    public void The_spot_reports_its_task_while_its_vehicle_stands_in_it(int number, string task)
    {
        using var level = new Level(number);
        level.Run(2.5f);
        int v = level.Manager.currentVehicle;
        var spot = level.Runtime.Scene.Find("Parking Spots")!.GetChild(0).GetComponent<LoadLocation>()!;
        Assert.Equal(task, spot.taskFinishedTag);
        Assert.Contains(v, spot.vehicleTypes);

        // The vehicle's middle over the spot's middle, facing along it.
        var template = level.Manager.vehicleTemplates()[v]!;
        var bounds = StaticModels.MeshBounds(template, template)!.Value;
        float heading = MathUtil.ToEulerDegrees(spot.Transform.Rotation).Y;
        var forward = spot.Transform.Forward;
        level.Place(spot.Transform.Position - forward * bounds.Center.Z + new Vector3(0f, 0.3f, 0f), heading);
        Assert.True(level.RunUntil(() => level.Tasks.receivedTaskStrings.Contains(task), 5f), $"{task} never came");
        Assert.Empty(level.Runtime.Log.Errors);
    }
}

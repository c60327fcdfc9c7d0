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
    public static readonly object[][] DumpRunRows =
    {
        new object[] { 8, 3 },
        new object[] { 10, 2 },
        new object[] { 11, 0 },
        new object[] { 13, 4 },
    };

    public static IEnumerable<object[]> DumpRunShare(int part) => TestRows.Share(DumpRunRows, part, 2);

    [Theory]
    [MemberData(nameof(DumpRunShare), 0)]
    public void The_loaded_truck_backs_up_to_its_dump_and_tips_until_the_dump_is_filled(int number, int truck) => DumpRun(number, truck);

    internal static void DumpRun(int number, int truck)
    {
        using var level = new TutorialLevel(number);
        level.Run(2.5f); // the engine starts and the handbrake lets go
        Assert.Equal(truck, level.Manager.currentVehicle);
        if (number == 8)
        {
            // The first task ends on the parking spot, facing away from the dump.
            var spot = level.Runtime.Scene.Find("Parking Spots")!.GetChild(0).Transform;
            level.Place(spot.Position + new Vector3(0f, 0.3f, 0f), MathUtil.ToEulerDegrees(spot.Rotation).Y);
        }
        // The tasks offered are accepted from the keyboard first (on the spot, the first one completes at
        // once and offers the next): until then the keys rest.
        for (int i = 0; i < 3; i++)
        {
            level.Run(0.5f);
            if (!level.Tasks.taskDialog!.ActiveSelf)
                continue;
            level.Runtime.Input.SetKey(Key.Return, true);
            level.Run(0.1f);
            level.Runtime.Input.SetKey(Key.Return, false);
        }
        Assert.False(level.Tasks.taskDialog!.ActiveSelf);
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
        Assert.True(m.dumpContainerController!.dumpable, $"the truck rolled off the dump to {m.Transform.Position}");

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
        using var level = new TutorialLevel(number);
        level.Run(2.5f);
        int v = level.Manager.currentVehicle;
        var spot = level.Runtime.Scene.Find("Parking Spots")!.GetChild(0).GetComponent<LoadLocation>()!;
        Assert.Equal(task, spot.taskFinishedTag);
        Assert.Contains(v, spot.vehicleTypes);

        level.ParkOn(spot);
        Assert.True(level.RunUntil(() => level.Tasks.receivedTaskStrings.Contains(task), 5f), $"{task} never came");
        Assert.Empty(level.Runtime.Log.Errors);
    }
}

/// <summary>Share 2 of 2 of <see cref="TutorialPlayTests"/>'s rows of <c>The_loaded_truck_backs_up_to_its_dump_and_tips_until_the_dump_is_filled</c>, in a class of its own so the parallel runner spreads them.</summary>
public class TutorialPlayTests2
{
    [Theory]
    [MemberData(nameof(TutorialPlayTests.DumpRunShare), 1, MemberType = typeof(TutorialPlayTests))]
    public void The_loaded_truck_backs_up_to_its_dump_and_tips_until_the_dump_is_filled(int number, int truck) => TutorialPlayTests.DumpRun(number, truck);
}

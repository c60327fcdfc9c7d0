using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Levels;

/// <summary>
/// Each tutorial's chain, played from its first dialog to its closing one with the real task flow: every
/// dialog is accepted with its button, and every string a task waits for comes from the level itself —
/// the parking spot or cargo place it names with its vehicle or cargo standing on it, the pile that
/// reports itself filled, emptied or given a load, the truck body that reports itself full, empty or loaded. (Driving there with the keys is the
/// play tests' part.)
/// </summary>
public class TutorialChainTests
{
    public static readonly object[][] ChainRows = EmbeddedLevels.Rows(EmbeddedLevels.WithTasks);

    public static IEnumerable<object[]> ChainShare(int part) => TestRows.Share(ChainRows, part, 3);

    [Theory]
    [MemberData(nameof(ChainShare), 0)]
    public void The_chain_runs_from_the_first_dialog_to_the_closing_one(int number) => Chain(number);

    internal static void Chain(int number)
    {
        using var level = new TutorialLevel(number);
        level.Run(0.5f);
        var tasks = level.Tasks;
        var chain = tasks.chain!;
        for (int t = 0; t <= chain.TaskCount; t++)
        {
            Assert.Equal(t, tasks.currentTask);
            Accept(level, t);
            if (t == chain.TaskCount)
                break;
            level.Run(2.5f); // the engine starts and the handbrake lets go
            foreach (var s in chain.Steps[t].Rule!.AllStrings())
            {
                Send(level, s);
                Assert.True(level.RunUntil(() => tasks.receivedTaskStrings.Contains(s), 6f), $"task {t}: \"{s}\" never came");
            }
            Assert.True(level.RunUntil(() => tasks.currentTask == t + 1, 3f), $"task {t} did not complete on {string.Join(", ", tasks.receivedTaskStrings)}");
        }
        level.Run(0.5f);
        Assert.Equal(1, level.Runtime.Store.GetInt("Stage Finished Level " + number, 0));
        Assert.Empty(level.Runtime.Log.Errors);
    }

    // The dialog offers task t with its own translated message; its button accepts it and closes it.
    private static void Accept(TutorialLevel level, int t)
    {
        var tasks = level.Tasks;
        Assert.True(level.RunUntil(() => tasks.taskDialog!.ActiveInHierarchy, 3f), $"no dialog for task {t}");
        Assert.DoesNotContain("LEVEL", tasks.dialogText!.Text);
        Assert.True(level.Click("Accept Task Button"), $"task {t}: no accept button on screen");
        level.Run(0.2f);
        // Accepted, and the dialog closed, unless the task was done at once (a machine of the test left standing
        // where the task wants it) and the next one is offered already.
        Assert.True(tasks.currentTaskAccepted == t || tasks.currentTask > t, $"task {t} was not accepted");
        Assert.True(!tasks.taskDialog!.ActiveInHierarchy || tasks.currentTask > t, $"task {t}: the dialog stayed open");
    }

    private static void Send(TutorialLevel level, string s)
    {
        var scene = level.Scene;
        var gm = level.Manager;
        var place = scene.FindComponents<LoadLocation>().FirstOrDefault(l => l.taskFinishedTag == s && l.SceneObject.Parent?.Name is "Parking Spots" or "Cargo Places");
        if (place != null && place.craneCargoParking)
        {
            // The cargo set down on its place (its origin is the lifting point, as high above the ground as
            // where it lies), seen by the camera behind the crane standing back from it.
            // A cargo of its kind that no place holds yet (a level may have many alike: the bridge's parts).
            var cargo = scene.FindComponents<HookableController>().First(c => place.vehicleTypes.Contains(c.SceneObject.GetComponent<VehicleID>()!.vehicleID)
                && c.SceneObject.Parent?.GetComponent<LoadLocation>() == null);
            float lift = cargo.Transform.Position.Y - place.Transform.Position.Y;
            level.Place(place.Transform.Position - place.Transform.Forward * 16f + new Vector3(0f, 0.3f, 0f), MathUtil.ToEulerDegrees(place.Transform.Rotation).Y);
            cargo.SceneObject.GetComponent<Rigidbody>()!.Teleport(place.Transform.Position + new Vector3(0f, lift + 0.2f, 0f), place.Transform.Rotation);
            return;
        }
        if (place != null)
        {
            Assert.Contains(gm.currentVehicle, place.vehicleTypes);
            level.ParkOn(place);
            return;
        }
        var pile = scene.FindComponents<DumpController>().FirstOrDefault(p => p.fillTaskSuccessString == s && !IsOnVehicle(p));
        if (pile != null)
        {
            pile.setDumpFill(100f);
            return;
        }
        // A pile that reports a load tipped on it or taken from it, or itself dug empty.
        pile = scene.FindComponents<DumpController>().FirstOrDefault(p => p.onceTaskSuccessString == s && !IsOnVehicle(p));
        if (pile != null)
        {
            pile.setDumpFill(pile.dumpFill < 50f ? pile.dumpFill + 10f : pile.dumpFill - 10f);
            return;
        }
        pile = scene.FindComponents<DumpController>().FirstOrDefault(p => p.emptyTaskSuccessString == s && !IsOnVehicle(p));
        if (pile != null)
        {
            pile.setDumpFill(0f);
            return;
        }
        // A truck body: the truck of the level whose body reports it.
        for (int id = 0; id < GameManager.RosterSize; id++)
        {
            if (gm.isAbsent(id))
                continue;
            var body = gm.spawnedVehicles[id].GetComponent<MachineController>()?.containerDump;
            if (body != null && body.fillTaskSuccessString == s)
            {
                gm.setVehicleDump(id, 100f, DumpController.Dirt);
                return;
            }
            if (body != null && body.emptyTaskSuccessString == s)
            {
                gm.setVehicleDump(id, 0f, DumpController.Dirt);
                return;
            }
            if (body != null && body.onceTaskSuccessString == s)
            {
                gm.setVehicleDump(id, body.dumpFill < 50f ? body.dumpFill + 10f : body.dumpFill - 10f, DumpController.Dirt);
                return;
            }
        }
        // A place on a machine (the lowbed's deck, the long lowbed's cargo places) sends its string once it
        // is loaded; the autopilot's runs load them for real, so here the place's own report stands in.
        var carried = scene.FindComponents<LoadLocation>().FirstOrDefault(l => l.taskFinishedTag == s && l.SceneObject.GetComponentInParent<MachineController>() != null);
        if (carried != null)
        {
            level.Tasks.finishTask(s);
            return;
        }
        Assert.Fail($"nothing in the level sends \"{s}\"");
    }

    private static bool IsOnVehicle(DumpController p)
    {
        for (var o = p.SceneObject; o != null; o = o.Parent)
        {
            if (o.GetComponent<MachineController>() != null)
                return true;
        }
        return false;
    }
}

/// <summary>Share 2 of 3 of <see cref="TutorialChainTests"/>'s rows of <c>The_chain_runs_from_the_first_dialog_to_the_closing_one</c>, in a class of its own so the parallel runner spreads them.</summary>
public class TutorialChainTests2
{
    [Theory]
    [MemberData(nameof(TutorialChainTests.ChainShare), 1, MemberType = typeof(TutorialChainTests))]
    public void The_chain_runs_from_the_first_dialog_to_the_closing_one(int number) => TutorialChainTests.Chain(number);
}

/// <summary>Share 3 of 3 of <see cref="TutorialChainTests"/>'s rows of <c>The_chain_runs_from_the_first_dialog_to_the_closing_one</c>, in a class of its own so the parallel runner spreads them.</summary>
public class TutorialChainTests3
{
    [Theory]
    [MemberData(nameof(TutorialChainTests.ChainShare), 2, MemberType = typeof(TutorialChainTests))]
    public void The_chain_runs_from_the_first_dialog_to_the_closing_one(int number) => TutorialChainTests.Chain(number);
}

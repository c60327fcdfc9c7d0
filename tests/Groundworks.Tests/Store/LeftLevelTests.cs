using System.Diagnostics;
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;
using Groundworks.Tests.Autopilot;
using Groundworks.Tests.Levels;

namespace Groundworks.Tests.Store;

/// <summary>
/// A level left in the middle of a task opens again as it was left: the machines where they stood with
/// their poses, the piles as full as they were and the task's progress so far. A crash opens it at its
/// last checkpoint. What is saved on leaving lies under keys of its own and is dropped when it does not
/// belong to the checkpoint it extends.
/// </summary>
public class LeftLevelTests
{
    private const string Level = "Level 9";
    private static readonly string[] Heaps = ["Dump 1", "Dump 2", "Dump 3"];

    private sealed record Seen(Vector3 Loader, float Arm, float Bucket, float[] Fills, int Flags, int Done);

    private static Seen Look(GameManager gm, TaskManager tasks)
    {
        var loader = gm.spawnedVehicles[Roster.WheelLoader];
        var m = loader.GetComponent<MachineController>()!;
        var fills = Heaps.Select(h => gm.dumps.Select(d => d.GetComponent<DumpController>()!).First(p => p.uniqueID == h).dumpFill).ToArray();
        int flags = tasks.flag(1) | tasks.flag(2) << 1 | tasks.flag(3) << 2;
        return new Seen((loader.FindChild("Front") ?? loader).Transform.Position, m.loaderArmAnimationTime, m.loaderBucketAnimationTime, fills, flags, tasks.progress().Done);
    }

    private static string LeftKey(string key) => GameManager.ResumePrefix + key;

    [Fact]
    public void A_level_left_in_the_middle_of_its_task_opens_as_it_was_left_and_plays_on_to_its_end()
    {
        var store = KeyValueStore.InMemory();
        Seen left;
        using (var run = new AutopilotRun(Level, store))
        {
            // Played until the first heap is full and the loader is on its way with the next load.
            HeadlessHost.Run(run.Runtime, seconds: 300, stop: _ => run.Tasks.flag(1) == 1 && run.Pilot.Pilot.Machine(Roster.WheelLoader).bucketFilled);
            Assert.Equal(1, run.Tasks.flag(1));
            run.Run(1.5f);
            left = Look(run.Runtime.Scene.FindComponent<GameManager>()!, run.Tasks);
            Assert.Equal(0, store.GetInt("Current Task Accepted " + Level, -1));
        }
        // Leaving saved the world beside the checkpoint, whose keys still hold the acceptance.
        Assert.True(store.HasKey(LeftKey("Checkpoint - " + Level)));
        Assert.Equal(100f, store.GetFloat(LeftKey("Dump - Dump 1 - " + Level)));
        Assert.Equal(0f, store.GetFloat("Dump - Dump 1 - " + Level));

        using var again = new AutopilotRun(Level, store);
        again.Run(0.5f);
        var gm = again.Runtime.Scene.FindComponent<GameManager>()!;
        var back = Look(gm, again.Tasks);
        Assert.Equal(left.Fills, back.Fills);
        Assert.Equal(left.Flags, back.Flags);
        Assert.Equal(left.Done, back.Done);
        Assert.InRange(Vector3.Distance(left.Loader, back.Loader), 0f, 0.15f);
        Assert.Equal(left.Arm, back.Arm, 3);
        Assert.Equal(left.Bucket, back.Bucket, 3);
        Assert.True(gm.spawnedVehicles[Roster.WheelLoader].GetComponent<MachineController>()!.bucketFilled, "the load in the bucket was lost");
        // Read once: nothing of it is left for a later opening.
        Assert.DoesNotContain(store.Keys, k => k.StartsWith(GameManager.ResumePrefix, StringComparison.Ordinal));

        again.Play(300);
        Assert.True(again.Pilot.State == global::Groundworks.Content.Piloting.Autopilot.Outcome.Finished, string.Join(" | ", again.Lines));
    }

    // Leaves Level 9 with its task accepted, the first heap full, the loader moved and its arm raised.
    private static KeyValueStore LeaveMidTask()
    {
        var store = KeyValueStore.InMemory();
        using var level = new TutorialLevel(9, store);
        level.Run(1f);
        level.Click("Accept Task Button");
        level.Run(1f);
        var heap = level.Manager.dumps.Select(d => d.GetComponent<DumpController>()!).First(p => p.uniqueID == "Dump 1");
        heap.setDumpFill(100f);
        level.Place(level.Manager.spawnedVehicles[Roster.WheelLoader].Transform.Position + new Vector3(6f, 0.3f, 0f), 90f);
        level.Manager.spawnedVehicles[Roster.WheelLoader].GetComponent<MachineController>()!.loaderArmAnimationTime = 0.9f;
        level.Run(1f);
        Assert.Equal(1, level.Tasks.flag(1));
        return store;
    }

    public static readonly object[][] StaleRows =
    {
        // What another build (or this one) did between leaving and opening, and whether the left state still fits.
        new object[] { "nothing", true },
        new object[] { "a new acceptance of the task", false },
        new object[] { "an advance to the next task", false },
        new object[] { "a checkpoint of the same task", false },
        new object[] { "a reset of the level", false },
        new object[] { "a progress of another task", false },
        new object[] { "a damaged progress", false },
    };

    [Theory]
    [MemberData(nameof(StaleRows))]
    public void The_left_state_is_used_only_with_the_checkpoint_it_extends(string change, bool used)
    {
        var store = LeaveMidTask();
        string progress = LeftKey("Task Progress - " + Level);
        var codec = new Groundworks.Game.StoreCodec(store);
        switch (change)
        {
            case "a new acceptance of the task":
                // Its checkpoint writes the world anew: the loader where it stood then.
                store.SetInt("Current Task Accepted " + Level, 0);
                codec.SetVector("Position - Wheel Loader - " + Level, codec.GetVector("Position - Wheel Loader - " + Level, Vector3.Zero) + new Vector3(0.5f, 0f, 0f));
                break;
            case "an advance to the next task":
                store.SetInt("Current Task " + Level, 1);
                break;
            case "a checkpoint of the same task":
                store.SetFloat("Dump - Dump 3 - " + Level, 25f);
                break;
            case "a reset of the level":
                store.SetInt("Current Task " + Level, 0);
                store.SetInt("Current Task Accepted " + Level, -1);
                break;
            case "a progress of another task":
                var record = codec.GetFloatArray(progress);
                record[0] = 1f;
                codec.SetFloatArray(progress, record);
                break;
            case "a damaged progress":
                var damaged = codec.GetFloatArray(progress);
                damaged[1] = float.NaN;
                codec.SetFloatArray(progress, damaged);
                break;
        }
        bool progressOnly = change is "a progress of another task" or "a damaged progress";
        var checkpointLoader = codec.GetVector("Position Front - Wheel Loader - " + Level, Vector3.Zero);

        using var level = new TutorialLevel(9, store);
        var warnings = new List<string>();
        level.Runtime.Log.MessageLogged += (kind, message) =>
        {
            if (kind == LogLevel.Warning)
                warnings.Add(message);
        };
        level.Run(1.5f);
        var heap = level.Manager.dumps.Select(d => d.GetComponent<DumpController>()!).First(p => p.uniqueID == "Dump 1");
        var loader = level.Manager.spawnedVehicles[Roster.WheelLoader].FindChild("Front")!;
        var m = level.Manager.spawnedVehicles[Roster.WheelLoader].GetComponent<MachineController>()!;
        if (used || progressOnly)
        {
            // The world as it was left; a refused progress is counted again from the full heap's report.
            Assert.Equal(100f, heap.dumpFill);
            Assert.Equal(0.9f, m.loaderArmAnimationTime, 3);
            Assert.True(Vector3.Distance(loader.Transform.Position, checkpointLoader) > 4f, "the loader stands at its checkpoint");
        }
        else if (change != "a reset of the level")
        {
            Assert.Equal(0f, heap.dumpFill);
            Assert.InRange(Vector3.Distance(loader.Transform.Position, checkpointLoader), 0f, 0.3f);
        }
        if (used)
            Assert.DoesNotContain(warnings, w => w.Contains("Resume", StringComparison.Ordinal) || w.Contains("was left in", StringComparison.Ordinal));
        else if (change != "a reset of the level")
            Assert.Single(warnings, w => w.Contains(progressOnly ? "\"" + progress + "\"" : "was left in", StringComparison.Ordinal));
        if (used || progressOnly)
            Assert.Equal(1, level.Tasks.flag(1));
        Assert.DoesNotContain(store.Keys, k => k.StartsWith(GameManager.ResumePrefix, StringComparison.Ordinal));
    }

    // Plays the level in the program itself (the task accepted, the loader driven a few metres), lets it
    // run on idle a while, then sends it the signal.
    private static void PlayThenSignal(string data, string signal)
    {
        string script = data + "-script.txt";
        // The last line names no control: the program says so, which tells that the script has been played.
        File.WriteAllText(script, "1.5 click Accept Task Button\n3 key down W\n6 key up W\n7 click Played Marker\n");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in (string[])[ProgramExitTests.ProgramPath(), "--headless", "--level", Level, "--replay", script, "--seconds", "100000", "--data-dir", data])
            start.ArgumentList.Add(a);
        using var played = new ManualResetEventSlim();
        var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using Process process = new() { StartInfo = start };
        DataReceivedEventHandler heard = (_, e) =>
        {
            if (e.Data == null)
                return;
            said.Enqueue(e.Data);
            if (e.Data.Contains("Played Marker", StringComparison.Ordinal))
                played.Set();
        };
        process.OutputDataReceived += heard;
        process.ErrorDataReceived += heard;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!played.Wait(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the script was not played: " + string.Join(" | ", said));
        }
        Thread.Sleep(300);
        using (Process kill = Process.Start("kill", ["-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            kill.WaitForExit();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the run did not end on SIG" + signal);
        }
    }

    [Fact]
    public void The_program_saves_the_level_as_left_on_a_signal_and_a_kill_opens_it_at_its_checkpoint()
    {
        using var dir = new TempDirectory();
        string data = dir.File("data");
        string file = Path.Combine(data, "store.db");

        PlayThenSignal(data, "TERM");
        using (var store = KeyValueStore.Open(file))
        {
            Assert.Equal(0, store.GetInt("Current Task Accepted " + Level, -1));
            Assert.True(store.HasKey(LeftKey("Checkpoint - " + Level)), "the signal did not save the level as it was left");
            var codec = new Groundworks.Game.StoreCodec(store);
            var moved = codec.GetVector(LeftKey("Position Front - Wheel Loader - " + Level), Vector3.Zero) - codec.GetVector("Position Front - Wheel Loader - " + Level, Vector3.Zero);
            Assert.True(moved.Length() > 3f, $"the loader was left {moved.Length():0.0} m from its checkpoint");
        }

        // Opened again (the left state is read and gone), then killed: nothing saves on the way out.
        PlayThenSignal(data, "KILL");
        using (var store = KeyValueStore.Open(file))
        {
            var left = store.Keys.Where(k => k.StartsWith(GameManager.ResumePrefix, StringComparison.Ordinal)).ToList();
            Assert.True(left.Count == 0, string.Join(", ", left.Take(5)) + " of " + left.Count);
            var codec = new Groundworks.Game.StoreCodec(store);
            var checkpoint = codec.GetVector("Position Front - Wheel Loader - " + Level, Vector3.Zero);
            var fill = store.GetFloat("Dump - Dump 1 - " + Level, -1f);
            int task = store.GetInt("Current Task " + Level, 0);
            Assert.Equal(0, store.GetInt("Current Task Accepted " + Level, -1));
            using var level = new TutorialLevel(9, store);
            level.Run(1f);
            // The level opens at its last checkpoint.
            Assert.Equal(task, level.Tasks.currentTask);
            var loader = level.Manager.spawnedVehicles[Roster.WheelLoader].FindChild("Front")!;
            Assert.InRange(Vector3.Distance(loader.Transform.Position, checkpoint), 0f, 0.3f);
            Assert.Equal(fill, level.Manager.dumps.Select(d => d.GetComponent<DumpController>()!).First(p => p.uniqueID == "Dump 1").dumpFill);
        }
    }
}

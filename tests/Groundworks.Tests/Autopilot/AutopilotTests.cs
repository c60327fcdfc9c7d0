using Groundworks.Content;
using Groundworks.Content.Piloting;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Autopilot;

/// <summary>A level (or yard) played by the autopilot headless, at full speed on the fixed-step loop.</summary>
internal sealed class AutopilotRun : IDisposable
{
    public readonly Runtime Runtime;
    public readonly global::Groundworks.Content.Autopilot Pilot;
    public readonly List<string> Lines = new();

    public AutopilotRun(string scene, KeyValueStore? store = null, AutopilotPlan? plan = null, bool developer = false)
    {
        Runtime = new Runtime(store ?? KeyValueStore.InMemory(), new Log());
        Runtime.Platform.DeveloperMode = developer;
        GameContent.Register(Runtime);
        Runtime.LoadSceneNow(scene);
        Pilot = new global::Groundworks.Content.Autopilot(Runtime, plan);
        Pilot.Reported += Lines.Add;
        Pilot.Attach();
    }

    /// <summary>Runs until the autopilot is done or <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(double seconds) => HeadlessHost.Run(Runtime, seconds: seconds, stop: _ => Pilot.Done);

    public TaskManager Tasks => Runtime.Scene.FindComponent<TaskManager>()!;

    public void Dispose() => Runtime.Dispose();
}

public class AutopilotTutorialTests
{
    // Game seconds each tutorial may take; measured runs need about two thirds of it.
    [Theory]
    [InlineData(8, 60)]
    [InlineData(9, 360)]
    [InlineData(10, 60)]
    [InlineData(11, 60)]
    [InlineData(12, 300)]
    [InlineData(13, 60)]
    [InlineData(14, 120)]
    [InlineData(15, 60)]
    [InlineData(16, 120)]
    [InlineData(17, 120)]
    [InlineData(18, 60)]
    public void The_autopilot_finishes_the_tutorial_through_the_players_inputs(int level, double budget)
    {
        using var run = new AutopilotRun("Level " + level);
        run.Run(budget);
        var step = run.Pilot.Runner.Current;
        Assert.True(run.Pilot.State == global::Groundworks.Content.Autopilot.Outcome.Finished,
            $"Level {level} at {run.Runtime.Clock.GameTime:0.0} s: {string.Join(" | ", run.Lines)}; now {step}: {step?.Progress(run.Pilot.Pilot)}");
        int count = run.Tasks.chain!.TaskCount;
        // One line per task, then the completion step, whose acceptance finished the level.
        Assert.Equal(count + 1, run.Lines.Count);
        Assert.Contains("completion step accepted", run.Lines[^1]);
        Assert.Equal(1, run.Runtime.Store.GetInt("Stage Finished Level " + level, 0));
        Assert.Equal(0, run.Pilot.ExitCode);
    }

    [Fact]
    public void A_resumed_level_goes_on_from_its_current_task()
    {
        var store = KeyValueStore.InMemory();
        store.SetInt("Current Task Level 8", 1);
        using var run = new AutopilotRun("Level 8", store);
        run.Run(60);
        Assert.Equal(global::Groundworks.Content.Autopilot.Outcome.Finished, run.Pilot.State);
        Assert.StartsWith("task 1: done (\"Dump 1 Filled\")", run.Lines[0]);
        Assert.Equal(2, run.Lines.Count);
    }
}

public class AutopilotPlanTests
{
    [Theory]
    [InlineData("drive 3 to (1, 2)", true)]
    [InlineData("drive 3 to (1, 2), \"Gate\", arrow, route speed 4 within 30", true)]
    [InlineData("back 0 to (0, 10)", true)]
    [InlineData("stop 6 in \"Parking Spots/0\"", true)]
    [InlineData("tip 1 into 3 right", true)]
    [InlineData("load 5 from \"Dirt Source\" into 3", true)]
    [InlineData("hook 8 cargo \"Pipes 1\" to \"Pipe Rack\"", true)]
    [InlineData("board 5 onto 6", true)]
    [InlineData("leave 5 off 6 within 20", true)]
    [InlineData("board 5 on 6", false)]
    [InlineData("leave 5 off", false)]
    [InlineData("drive 12 to (1, 2)", false)] // no such vehicle
    [InlineData("drive 3 to (1 2 3)", false)]
    [InlineData("tip 1 onto 3", false)]
    [InlineData("load 5 from \"Dirt Source into 3", false)] // unclosed name
    [InlineData("wait 2 within 0", false)]
    [InlineData("fly 3 to (0, 0)", false)]
    public void Plan_lines_are_checked_when_the_plan_is_read(string line, bool good)
    {
        string text = "task 0\n  " + line + "\n";
        if (good)
        {
            var plan = AutopilotPlan.Parse(text, "test.txt");
            Assert.Single(plan.StepsFor(0));
        }
        else
        {
            var e = Assert.Throws<PlanException>(() => AutopilotPlan.Parse(text, "test.txt"));
            Assert.StartsWith("test.txt(2): ", e.Message);
        }
    }

    [Fact]
    public void Every_tutorial_has_a_plan_for_each_of_its_tasks()
    {
        for (int level = 8; level <= 18; level++)
        {
            var plan = AutopilotPlan.ForScene("Level " + level);
            Assert.NotNull(plan);
            int count = TaskTables.For("Level " + level)!.TaskCount;
            for (int t = 0; t < count; t++)
                Assert.True(plan!.StepsFor(t).Count > 0, $"Level {level} task {t}");
        }
    }

    [Fact]
    public void A_step_past_its_budget_gives_up_with_the_reason()
    {
        var plan = AutopilotPlan.Parse("steps\n  wait 5 within 1\n", "test.txt");
        using var run = new AutopilotRun(YardScene.Name, plan: plan, developer: true);
        run.Run(10);
        Assert.Equal(global::Groundworks.Content.Autopilot.Outcome.Failed, run.Pilot.State);
        Assert.Equal(1, run.Pilot.ExitCode);
        Assert.Contains("wait 5 within 1", run.Pilot.FailReason);
        Assert.Contains("took more than its 1 s", run.Pilot.FailReason);
    }
}

public class AutopilotYardTests
{
    [Fact]
    public void In_the_transport_yard_the_lowbed_parks_and_the_crane_sets_the_crate_on_its_pad()
    {
        using var run = new AutopilotRun(TransportYardScene.Name, developer: true);
        run.Run(150);
        Assert.True(run.Pilot.State == global::Groundworks.Content.Autopilot.Outcome.Finished, string.Join(" | ", run.Lines));
        var pad = run.Runtime.Scene.Find("Crate Pad")!.GetComponent<LoadLocation>()!;
        Assert.True(pad.finishedObject!.ActiveSelf, "the crate stands on its pad");
        Assert.Contains("Crane Cargo Moved 4", run.Runtime.Scene.FindComponent<TaskManager>()!.receivedTaskStrings);
    }
}

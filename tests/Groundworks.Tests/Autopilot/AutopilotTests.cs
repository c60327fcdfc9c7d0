using Groundworks.Content;
using Groundworks.Content.Piloting;
using Groundworks.Engine;
using Groundworks.Game;
using Groundworks.Tests.Levels;

namespace Groundworks.Tests.Autopilot;

/// <summary>A level (or yard) played by the autopilot headless, at full speed on the fixed-step loop.</summary>
internal sealed class AutopilotRun : TestWorld
{
    public readonly global::Groundworks.Content.Piloting.Autopilot Pilot;
    public readonly List<string> Lines = new();

    public AutopilotRun(string scene, KeyValueStore? store = null, AutopilotPlan? plan = null, bool developer = false)
        : base(store)
    {
        Runtime.Platform.DeveloperMode = developer;
        GameContent.Register(Runtime);
        Runtime.LoadSceneNow(scene);
        Pilot = new global::Groundworks.Content.Piloting.Autopilot(Runtime, plan);
        Pilot.Reported += Lines.Add;
        Pilot.Attach();
    }

    /// <summary>Runs until the autopilot is done or <paramref name="seconds"/> of game time have passed.</summary>
    public void Play(double seconds) => HeadlessHost.Run(Runtime, seconds: seconds, stop: _ => Pilot.Done);

    /// <summary>
    /// Looked up again on every access, in the scene the runtime holds at that moment.
    /// </summary>
    public TaskManager Tasks => Runtime.Scene.FindComponent<TaskManager>()!;
}

public class AutopilotTutorialTests
{
    /// <summary>
    /// The longest plan the suite plays, in seconds of game time; CI (.ci/run) plays every plan, these longer
    /// ones too, side by side.
    /// </summary>
    public const double SuiteBudget = 400;

    // Every level with a plan that fits the suite, within the budget of game time its plan gives.
    public static readonly object[][] TutorialRows = EmbeddedLevels.Planned.Where(p => p.Budget <= SuiteBudget)
        .Select(p => new object[] { p.Level, p.Budget }).ToArray();

    public static IEnumerable<object[]> TutorialShare(int part) => TestRows.Share(TutorialRows, part, 5);

    [Theory]
    [MemberData(nameof(TutorialShare), 0)]
    public void The_autopilot_finishes_the_tutorial_through_the_players_inputs(int level, double budget) => Tutorial(level, budget);

    internal static void Tutorial(int level, double budget)
    {
        using var run = new AutopilotRun("Level " + level);
        run.Play(budget);
        var step = run.Pilot.Runner.Current;
        Assert.True(run.Pilot.State == global::Groundworks.Content.Piloting.Autopilot.Outcome.Finished,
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
        run.Play(60);
        Assert.Equal(global::Groundworks.Content.Piloting.Autopilot.Outcome.Finished, run.Pilot.State);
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

    [Theory]
    [InlineData("budget 90\ntask 0\n  wait 1\n", 90f)]
    [InlineData("task 0\n  wait 1\n", AutopilotPlan.DefaultBudget)] // no budget line
    [InlineData("budget 0\ntask 0\n", null)]
    [InlineData("budget soon\ntask 0\n", null)]
    [InlineData("budget 60 120\ntask 0\n", null)]
    public void A_plans_budget_line_gives_the_seconds_the_whole_plan_may_take(string text, float? budget)
    {
        if (budget is float seconds)
        {
            Assert.Equal(seconds, AutopilotPlan.Parse(text, "test.txt").Budget);
            return;
        }
        var e = Assert.Throws<PlanException>(() => AutopilotPlan.Parse(text, "test.txt"));
        Assert.StartsWith("test.txt(1): expected 'budget S'", e.Message);
    }

    [Fact]
    public void Every_tutorial_has_a_plan_for_each_of_its_tasks()
    {
        foreach (int level in EmbeddedLevels.WithTasks)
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
        run.Play(10);
        Assert.Equal(global::Groundworks.Content.Piloting.Autopilot.Outcome.Failed, run.Pilot.State);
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
        run.Play(AutopilotPlan.ForScene(TransportYardScene.Name)!.Budget);
        Assert.True(run.Pilot.State == global::Groundworks.Content.Piloting.Autopilot.Outcome.Finished, string.Join(" | ", run.Lines));
        var pad = run.Runtime.Scene.Find("Crate Pad")!.GetComponent<LoadLocation>()!;
        Assert.True(pad.finishedObject!.ActiveSelf, "the crate stands on its pad");
        Assert.Contains("Crane Cargo Moved 4", run.Runtime.Scene.FindComponent<TaskManager>()!.receivedTaskStrings);
    }
}

/// <summary>Share 2 of 5 of <see cref="AutopilotTutorialTests"/>'s rows of <c>The_autopilot_finishes_the_tutorial_through_the_players_inputs</c>, in a class of its own so the parallel runner spreads them.</summary>
public class AutopilotTutorialTests2
{
    [Theory]
    [MemberData(nameof(AutopilotTutorialTests.TutorialShare), 1, MemberType = typeof(AutopilotTutorialTests))]
    public void The_autopilot_finishes_the_tutorial_through_the_players_inputs(int level, double budget) => AutopilotTutorialTests.Tutorial(level, budget);
}

/// <summary>Share 3 of 5 of <see cref="AutopilotTutorialTests"/>'s rows of <c>The_autopilot_finishes_the_tutorial_through_the_players_inputs</c>, in a class of its own so the parallel runner spreads them.</summary>
public class AutopilotTutorialTests3
{
    [Theory]
    [MemberData(nameof(AutopilotTutorialTests.TutorialShare), 2, MemberType = typeof(AutopilotTutorialTests))]
    public void The_autopilot_finishes_the_tutorial_through_the_players_inputs(int level, double budget) => AutopilotTutorialTests.Tutorial(level, budget);
}

/// <summary>Share 4 of 5 of <see cref="AutopilotTutorialTests"/>'s rows of <c>The_autopilot_finishes_the_tutorial_through_the_players_inputs</c>, in a class of its own so the parallel runner spreads them.</summary>
public class AutopilotTutorialTests4
{
    [Theory]
    [MemberData(nameof(AutopilotTutorialTests.TutorialShare), 3, MemberType = typeof(AutopilotTutorialTests))]
    public void The_autopilot_finishes_the_tutorial_through_the_players_inputs(int level, double budget) => AutopilotTutorialTests.Tutorial(level, budget);
}

/// <summary>Share 5 of 5 of <see cref="AutopilotTutorialTests"/>'s rows of <c>The_autopilot_finishes_the_tutorial_through_the_players_inputs</c>, in a class of its own so the parallel runner spreads them.</summary>
public class AutopilotTutorialTests5
{
    [Theory]
    [MemberData(nameof(AutopilotTutorialTests.TutorialShare), 4, MemberType = typeof(AutopilotTutorialTests))]
    public void The_autopilot_finishes_the_tutorial_through_the_players_inputs(int level, double budget) => AutopilotTutorialTests.Tutorial(level, budget);
}

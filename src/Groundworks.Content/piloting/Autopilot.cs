using System.Globalization;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content.Piloting;

/// <summary>
/// Plays a level's task chain the way a player does, through the same inputs: accepts each task with the
/// dialog's button, then works through the task's plan (drive, dig, tip, park, hook) with keys, joystick
/// axes and on-screen buttons, and waits for the task to be judged done. It starts from whatever task the
/// level is at, so a resumed level goes on where it was. In a scene without a task chain (a developer's
/// yard) it plays the plan's plain steps. It reports one line per task and ends when the completion step
/// is accepted, or gives up with the reason when a step runs past its time budget.
/// </summary>
public sealed class Autopilot
{
    public enum Outcome
    {
        Running,
        Finished,
        Failed,
    }

    /// <summary>Seconds a task may take to be judged done once its plan has been played.</summary>
    public const float JudgeBudget = 20f;

    /// <summary>
    /// Frames of a level's start in which the autopilot keeps its hands off (counted in frames: the game's
    /// clock stands while the task dialog is up).
    /// </summary>
    public const int SettleFrames = 30;

    public readonly Pilot Pilot;
    public readonly StepRunner Runner;
    private readonly Runtime _runtime;
    private AutopilotPlan? _plan;
    private readonly bool _oneTask;
    private Scene? _scene;
    private int _task = int.MinValue;
    private bool _accepting;
    private float _taskStarted;
    private bool _attached;
    private long _sceneFrame;

    /// <summary>One line per task (and the final word), as the run goes.</summary>
    public event Action<string>? Reported;

    public Outcome State { get; private set; }

    public string FailReason { get; private set; } = "";

    /// <summary>0 when the level was finished (or the shown task done), 1 when a step gave up.</summary>
    public int ExitCode => State == Outcome.Failed ? 1 : 0;

    public bool Done => State != Outcome.Running;

    /// <param name="plan">The plan to play; null takes the one kept with the scene's content.</param>
    /// <param name="oneTask">Play only the current task, then hand control back.</param>
    public Autopilot(Runtime runtime, AutopilotPlan? plan = null, bool oneTask = false)
    {
        _runtime = runtime;
        _plan = plan;
        _oneTask = oneTask;
        Pilot = new Pilot(runtime);
        Runner = new StepRunner(Pilot);
        Runner.Ended = r =>
        {
            if (r.Status == StepStatus.Failed)
                Stop(Outcome.Failed, $"{r.Step}: {r.Reason}");
        };
    }

    /// <summary>Starts playing: from the next frame on, the autopilot's hands are on the input.</summary>
    public Autopilot Attach()
    {
        if (!_attached)
        {
            _attached = true;
            _runtime.InputPolling += Frame;
            // A demonstration plays for the player: recordings leave its hands out.
            if (_oneTask)
                _runtime.Platform.AutomaticInput = true;
        }
        return this;
    }

    /// <summary>Takes the hands off the input.</summary>
    public void Detach()
    {
        if (!_attached)
            return;
        _attached = false;
        _runtime.InputPolling -= Frame;
        Pilot.Controls.LetGo(_runtime);
        if (_oneTask)
            _runtime.Platform.AutomaticInput = false;
    }

    /// <summary>
    /// The pause menu's "Show me": plays the current task of the running level, then hands control back.
    /// Returns the autopilot so the caller can watch it (or stop it with <see cref="Detach"/>).
    /// </summary>
    public static Autopilot showMe(Runtime runtime)
    {
        // A second press while it plays takes the hands off at once.
        _shown?.Detach();
        var pilot = new Autopilot(runtime, oneTask: true);
        pilot.Reported += line => runtime.Log.Info("Autopilot: " + line);
        _shown = pilot;
        return pilot.Attach();
    }

    private static Autopilot? _shown;

    /// <summary>"Show me" is playing a task in <paramref name="runtime"/> now.</summary>
    public static bool showMeRunning(Runtime runtime) => _shown is { State: Outcome.Running } s && s._runtime == runtime && s._attached;

    private void Frame(Runtime rt)
    {
        if (State != Outcome.Running)
            return;
        if (_scene != rt.Scene)
        {
            _scene = rt.Scene;
            _sceneFrame = rt.Clock.FrameCount;
            Pilot.Refresh();
            Runner.Clear();
            _task = int.MinValue;
            _plan ??= AutopilotPlan.ForScene(rt.Scene.Name);
            if (_plan == null)
            {
                Stop(Outcome.Failed, $"there is no autopilot plan for \"{rt.Scene.Name}\" ({AutopilotPlan.FileName(rt.Scene.Name)})");
                return;
            }
        }
        // The level settles first: its machines are put on their places and its saved state applied.
        if (Pilot.Manager == null || rt.Clock.FrameCount - _sceneFrame < SettleFrames)
        {
            Pilot.Refresh();
            Pilot.Controls.Apply(rt);
            return;
        }
        Decide();
        if (State == Outcome.Running)
            Runner.Frame();
        Pilot.Controls.Apply(rt);
        if (State != Outcome.Running)
        {
            // Done: the player has the controls again.
            Detach();
            if (_shown == this)
                _shown = null;
        }
    }

    private void Decide()
    {
        var tasks = Pilot.Tasks;
        if (tasks?.chain == null)
        {
            // A scene without tasks: its plain steps, once.
            if (_task == int.MinValue)
            {
                _task = -1;
                var steps = _plan!.StepsFor(-1);
                if (steps.Count == 0)
                {
                    Stop(Outcome.Failed, $"{_plan.Source} has no 'steps' for {Pilot.Scene.Name}, which has no task chain");
                    return;
                }
                Runner.EnqueueAll(steps);
                _taskStarted = Pilot.Time;
            }
            else if (Runner.Idle)
            {
                Report($"steps done at {Pilot.Time.ToString("0.0", CultureInfo.InvariantCulture)} s");
                Stop(Outcome.Finished, "");
            }
            return;
        }

        int count = tasks.chain.TaskCount;
        int current = tasks.currentTask;
        bool accepted = tasks.currentTaskAccepted == current;
        if (_task != int.MinValue && current != _task)
        {
            // The chain moved on: the task was judged done.
            string why = tasks.receivedTaskStrings.Count > 0 ? $" (\"{tasks.receivedTaskStrings[^1]}\")" : "";
            Report(string.Create(CultureInfo.InvariantCulture, $"task {_task}: done{why} at {Pilot.Time:0.0} s, in {Pilot.Time - _taskStarted:0.0} s"));
            Runner.Clear();
            if (_oneTask)
            {
                Stop(Outcome.Finished, "");
                return;
            }
            _task = int.MinValue;
        }
        if (_task == int.MinValue)
        {
            _task = current;
            _taskStarted = Pilot.Time;
            _accepting = !accepted;
            if (_accepting)
                Runner.Enqueue(new AcceptTaskStep(current));
            if (current >= count)
                return;
            var steps = _plan!.StepsFor(current);
            if (steps.Count == 0)
            {
                Stop(Outcome.Failed, $"{_plan.Source} has no steps for task {current}");
                return;
            }
            Runner.EnqueueAll(steps);
            Runner.Enqueue(new WaitStep($"task {current} to be judged done", p => p.Tasks!.currentTask != current) { Budget = JudgeBudget });
            return;
        }
        if (current >= count && tasks.currentTaskAccepted == current)
        {
            // The finished level opens the level list on the level it unlocked.
            var ui = Pilot.Scene.FindComponent<UIController>();
            string offered = ui != null && ui.menuOpen ? $"; the level list offers \"Level {ui.selectedMap + 1}\"" : "";
            Report(string.Create(CultureInfo.InvariantCulture, $"task {current}: completion step accepted at {Pilot.Time:0.0} s, level finished{offered}"));
            Stop(Outcome.Finished, "");
        }
    }

    private void Stop(Outcome outcome, string reason)
    {
        if (State != Outcome.Running)
            return;
        State = outcome;
        FailReason = reason;
        if (outcome == Outcome.Failed)
        {
            string at = _task >= 0 ? $"task {_task}: " : "";
            Report(string.Create(CultureInfo.InvariantCulture, $"{at}gave up at {Pilot.Time:0.0} s: {reason}"));
        }
        Runner.Clear();
        Pilot.Driver.Release();
    }

    private void Report(string line) => Reported?.Invoke(line);
}


using System.Globalization;

namespace Groundworks.Content.Piloting;

/// <summary>The end of one step: what it was, whether it worked, the game time it took and why it failed.</summary>
public readonly record struct StepResult(Step Step, StepStatus Status, float Seconds, string Reason)
{
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Step} — {(Status == StepStatus.Done ? "done" : "failed: " + Reason)} ({Seconds:0.0} s)");
}

/// <summary>
/// Plays steps one after the other, one frame at a time, each within its time budget. Call
/// <see cref="Frame"/> at the start of every frame (the runtime's input polling); it decides from the world
/// as the last frame left it and writes the controls for this one.
/// </summary>
public sealed class StepRunner
{
    public const float DefaultBudget = 60f;

    private readonly Pilot _pilot;
    private readonly Queue<Step> _queue = new();
    private Step? _step;
    private float _started;

    public StepRunner(Pilot pilot) => _pilot = pilot;

    public Step? Current => _step;

    public bool Idle => _step == null && _queue.Count == 0;

    /// <summary>Steps that ended, in order.</summary>
    public readonly List<StepResult> Results = new();

    /// <summary>Called as each step ends.</summary>
    public Action<StepResult>? Ended;

    public void Enqueue(Step step) => _queue.Enqueue(step);

    public void EnqueueAll(IEnumerable<Step> steps)
    {
        foreach (var s in steps)
            _queue.Enqueue(s);
    }

    /// <summary>Drops the steps still to come and the one under way, and lets go of the controls.</summary>
    public void Clear()
    {
        _queue.Clear();
        _step = null;
        _pilot.Controls.ReleaseAll();
    }

    /// <summary>Runs one frame of the current step; the failure ends the run (the queue is dropped).</summary>
    public StepStatus Frame()
    {
        if (_step == null)
        {
            if (_queue.Count == 0)
                return StepStatus.Done;
            _step = _queue.Dequeue();
            _started = _pilot.Time;
            _step.Begin(_pilot);
            if (_step.Budget <= 0f)
                _step.Budget = DefaultBudget;
        }
        var step = _step;
        var status = step.Tick(_pilot);
        float took = _pilot.Time - _started;
        if (status == StepStatus.Running && took > step.Budget)
        {
            string where = step.Progress(_pilot);
            status = StepStatus.Failed;
            End(step, status, took, string.Create(CultureInfo.InvariantCulture, $"took more than its {step.Budget:0} s") + (where.Length > 0 ? "; " + where : ""));
            return status;
        }
        if (status == StepStatus.Running)
            return status;
        End(step, status, took, step.Reason);
        return status == StepStatus.Failed ? StepStatus.Failed : _queue.Count == 0 ? StepStatus.Done : StepStatus.Running;
    }

    private void End(Step step, StepStatus status, float took, string reason)
    {
        _step = null;
        if (status == StepStatus.Failed)
            _queue.Clear();
        // A step leaves the controls free for the next one.
        _pilot.Controls.ReleaseAll();
        var result = new StepResult(step, status, took, reason);
        Results.Add(result);
        Ended?.Invoke(result);
    }
}

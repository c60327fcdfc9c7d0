/*
 * Queues a click on the dialog's button and repeats it until the task controller reports this
 * step's task as accepted; the click itself happens when the controls are applied.
 */
namespace Groundworks.Content.Piloting;

/// <summary>Accepts the offered task with the dialog's button, as a player taps it.</summary>
public sealed class AcceptTaskStep : Step
{
    public const string ButtonName = "Accept Task Button";

    private readonly int _task;
    /// <summary>
    /// Starts far enough back that the first click need not wait: at time 0 the gap is already 10,
    /// above 1.
    /// </summary>
    private float _clickedAt = -10f;

    public AcceptTaskStep(int task)
    {
        _task = task;
        Text = $"accept task {task}";
        Budget = 15f;
    }

    public override StepStatus Tick(Pilot p)
    {
        var tasks = p.Tasks;
        if (tasks == null)
            return Fail("the level has no task controller");
        if (tasks.currentTaskAccepted == _task)
            return StepStatus.Done;
        // Leaves over a second between clicks, so the queue isn't refilled each tick while
        // acceptance is pending.
        if (p.Time - _clickedAt > 1f && AutopilotControls.HasControl(p.Runtime, ButtonName))
        {
            p.Controls.Click(ButtonName);
            _clickedAt = p.Time;
        }
        return StepStatus.Running;
    }

    public override string Progress(Pilot p) => AutopilotControls.HasControl(p.Runtime, ButtonName) ? "the dialog did not take the click" : "no \"Accept Task Button\" on screen";
}

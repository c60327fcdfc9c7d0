namespace Groundworks.Content.Piloting;

public enum StepStatus
{
    Running,
    Done,
    Failed,
}

/// <summary>
/// One step of a task's plan (drive to a place, dig at a pile, tip into a body…). It runs one frame at a
/// time: it looks at the world, sets the controls, and says whether it is done. A step that runs longer than
/// its time budget (seconds of game time) has failed.
/// </summary>
public abstract class Step
{
    /// <summary>The step as the plan writes it, for reports.</summary>
    public string Text = "";

    /// <summary>Seconds of game time the step may take; 0 lets the step choose when it begins (else 60).</summary>
    public float Budget;

    /// <summary>Why the step failed.</summary>
    public string Reason { get; protected set; } = "";

    /// <summary>Called once, on the step's first frame.</summary>
    public virtual void Begin(Pilot p)
    {
    }

    public abstract StepStatus Tick(Pilot p);

    /// <summary>What the step adds to a time-out: where it got stuck.</summary>
    public virtual string Progress(Pilot p) => "";

    protected StepStatus Fail(string reason)
    {
        Reason = reason;
        return StepStatus.Failed;
    }

    public override string ToString() => Text.Length > 0 ? Text : GetType().Name;
}

/// <summary>A step that needs its machine driven: it first waits for (or asks for) the switch to it.</summary>
public abstract class MachineStep : Step
{
    public int Vehicle;

    private float _lastSwitch = -10f;

    protected MachineStep(int vehicle) => Vehicle = vehicle;

    public sealed override StepStatus Tick(Pilot p)
    {
        if (p.Manager == null)
            return Fail("the scene has no game manager");
        if (Vehicle < 0 || Vehicle >= p.GM.spawnedVehicles.Count || p.GM.isAbsent(Vehicle))
            return Fail($"vehicle {Vehicle} is not in the level");
        if (!p.Ready(Vehicle))
        {
            p.Driver.Release();
            if (p.GM.currentVehicle != Vehicle && !p.GM.startingVehicle && p.Time - _lastSwitch > 2.5f)
            {
                // The developers' key that drives the next machine present; in a level the task picks the machine.
                if (!p.GM.developerMode)
                    return Fail($"vehicle {Vehicle} is not the driven one (vehicle {p.GM.currentVehicle} is)");
                p.Controls.Tap(Game.ControlBindings.NextVehicleKey);
                _lastSwitch = p.Time;
            }
            return StepStatus.Running;
        }
        return Run(p);
    }

    protected abstract StepStatus Run(Pilot p);
}

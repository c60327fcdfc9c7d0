/*
 * Pairs a coroutine body with the wait state that RoutineScheduler sets after each advance and
 * checks before resuming it.
 */
using System.Collections;

namespace Groundworks.Engine;

/// <summary>Handle of a running routine.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }

    internal IEnumerator Body { get; }

    /// <summary>True while the routine has neither finished nor been stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    internal WaitKind Kind { get; set; }

    /// <summary>
    /// Clock time in seconds, on the game or the real clock depending on Kind; unused by other
    /// waits.
    /// </summary>
    internal double ResumeAt { get; set; }

    internal Routine? Awaited { get; set; }

    internal long StartedFrame { get; set; }

    /// <summary>
    /// IsRunning drops before the owner is told, so a repeated call does nothing.
    /// </summary>
    public void Stop()
    {
        if (!IsRunning)
            return;
        IsRunning = false;
        Owner.ForgetRoutine(this);
    }

    internal void Finish() => Stop();
}

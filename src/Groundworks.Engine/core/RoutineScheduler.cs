/*
 * Drives coroutines by calling MoveNext on each body and filing the routine by what it yields.
 * Start runs a body at once up to its first yield; afterwards Runtime calls ResumeDue in Step,
 * after the per-frame updates, and ResumeEndOfFrame in EndFrame. Both go through Advance, which
 * either ends a routine or files it in _active or _endOfFrame again. Stopped routines stay listed
 * until a pass skips them or Clear empties the lists.
 */
using System.Collections;

namespace Groundworks.Engine;

/// <summary>Keeps the running routines of a runtime and resumes them at their points of the frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private List<Routine> _active = new();
    private List<Routine> _spare = new();
    private readonly List<Routine> _endOfFrame = new();
    private readonly List<Routine> _endOfFrameRun = new();

    public RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _active.Count + _endOfFrame.Count;

    public void Start(Routine routine)
    {
        routine.StartedFrame = _runtime.Clock.FrameCount;
        Advance(routine);
    }

    /// <summary>Resumes every routine whose wait is over (frame step "routines").</summary>
    public void ResumeDue()
    {
        // The lists are swapped so that routines started or filed again during this pass go into
        // the other one; the list being walked does not grow.
        var current = _active;
        _active = _spare;
        _spare = current;
        _active.Clear();
        var clock = _runtime.Clock;
        for (int i = 0; i < current.Count; i++)
        {
            var r = current[i];
            if (!r.IsRunning)
                continue;
            // A NextFrame wait filed in frame 7 is due from frame 8, even if this pass still
            // belongs to frame 7. A scaled wait of 0.5 filed at game time 2.0 is due at 2.5, and
            // makes no progress while the time scale is 0.
            bool due = r.Kind switch
            {
                WaitKind.NextFrame => r.StartedFrame < clock.FrameCount,
                WaitKind.Scaled => clock.GameTimeExact >= r.ResumeAt,
                WaitKind.Real => clock.RealTimeExact >= r.ResumeAt,
                WaitKind.Routine => r.Awaited == null || !r.Awaited.IsRunning,
                _ => false,
            };
            if (due)
                Advance(r);
            else
                _active.Add(r);
        }
        current.Clear();
    }

    /// <summary>Resumes the routines that waited for the end of the frame.</summary>
    public void ResumeEndOfFrame()
    {
        _endOfFrameRun.Clear();
        // Works from a copy, so a routine that yields another end-of-frame wait is filed for the
        // next frame instead of running again now.
        _endOfFrameRun.AddRange(_endOfFrame);
        _endOfFrame.Clear();
        for (int i = 0; i < _endOfFrameRun.Count; i++)
        {
            if (_endOfFrameRun[i].IsRunning)
                Advance(_endOfFrameRun[i]);
        }
        _endOfFrameRun.Clear();
    }

    private void Advance(Routine r)
    {
        var owner = r.Owner;
        if (owner.IsDestroyed)
        {
            r.Stop();
            return;
        }

        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception ex)
        {
            _runtime.Log.Error($"Routine on '{owner.SceneObject.Name}' ({owner.GetType().Name}) failed: {ex}");
            r.Stop();
            return;
        }

        // The body may have stopped its own routine during MoveNext, and must then not be filed
        // again.
        if (!more || !r.IsRunning)
        {
            r.Finish();
            return;
        }

        var clock = _runtime.Clock;
        switch (r.Body.Current)
        {
            case null:
            case Wait.NextFrameWait:
                r.Kind = WaitKind.NextFrame;
                r.StartedFrame = clock.FrameCount;
                _active.Add(r);
                break;
            case ScaledWait s:
                r.Kind = WaitKind.Scaled;
                r.ResumeAt = clock.GameTimeExact + s.Duration;
                _active.Add(r);
                break;
            case RealWait w:
                r.Kind = WaitKind.Real;
                r.ResumeAt = clock.RealTimeExact + w.Duration;
                _active.Add(r);
                break;
            case Wait.EndOfFrameWait:
                r.Kind = WaitKind.EndOfFrame;
                _endOfFrame.Add(r);
                break;
            case Routine other:
                r.Kind = WaitKind.Routine;
                r.Awaited = other;
                _active.Add(r);
                break;
            // A nested body becomes a routine of the same owner; the outer one resumes once it is
            // no longer running, even if it failed or was stopped.
            case IEnumerator nested:
                r.Kind = WaitKind.Routine;
                r.Awaited = owner.StartRoutine(nested);
                _active.Add(r);
                break;
            default:
                r.Kind = WaitKind.NextFrame;
                r.StartedFrame = clock.FrameCount;
                _active.Add(r);
                break;
        }
    }

    public void Clear()
    {
        foreach (var r in _active)
            r.Stop();
        foreach (var r in _endOfFrame)
            r.Stop();
        _active.Clear();
        _endOfFrame.Clear();
    }
}

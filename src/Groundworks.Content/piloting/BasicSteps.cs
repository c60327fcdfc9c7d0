using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Content.Piloting;

/// <summary>
/// A step made of smaller ones, worked through in order; the parts are made when the step begins (from the
/// world as it is then), and a part may add the next ones as it ends.
/// </summary>
public abstract class PhasedStep : MachineStep
{
    private readonly List<Step> _phases = new();
    private int _index;
    private bool _begun;
    private bool _phaseBegun;

    protected PhasedStep(int vehicle) : base(vehicle)
    {
    }

    /// <summary>Makes the parts, with the machine driven and ready.</summary>
    protected abstract void Plan(Pilot p, List<Step> phases);

    protected override StepStatus Run(Pilot p)
    {
        if (!_begun)
        {
            _begun = true;
            Plan(p, _phases);
        }
        while (_index < _phases.Count)
        {
            var phase = _phases[_index];
            if (!_phaseBegun)
            {
                _phaseBegun = true;
                phase.Begin(p);
            }
            var status = phase.Tick(p);
            if (status == StepStatus.Running)
                return status;
            if (status == StepStatus.Failed)
                return Fail(phase.Reason);
            p.Controls.ReleaseAll();
            _index++;
            _phaseBegun = false;
            return StepStatus.Running;
        }
        return StepStatus.Done;
    }

    public override string Progress(Pilot p) => _index < _phases.Count ? $"{_phases[_index]}: {_phases[_index].Progress(p)}" : "";
}

/// <summary>Holds operating keys until the world says enough (an arm raised, a bucket tipped).</summary>
public sealed class HoldStep : MachineStep
{
    private readonly Key[] _keys;
    private readonly Func<Pilot, bool> _done;
    private readonly string _what;

    public HoldStep(int vehicle, string what, Func<Pilot, bool> done, params Key[] keys) : base(vehicle)
    {
        _what = what;
        _done = done;
        _keys = keys;
        Text = what;
    }

    protected override StepStatus Run(Pilot p)
    {
        bool done = _done(p);
        foreach (var k in _keys)
            p.Controls.Hold(k, !done);
        p.Driver.Drive(Vehicle, 0f, 0f, false);
        return done ? StepStatus.Done : StepStatus.Running;
    }

    public override string Progress(Pilot p) => "still " + _what;
}

/// <summary>Waits, hands off, until the world says so (a task advanced, a machine settled).</summary>
public sealed class WaitStep : Step
{
    private readonly Func<Pilot, bool> _done;
    private readonly string _what;

    public WaitStep(string what, Func<Pilot, bool> done)
    {
        _what = what;
        _done = done;
        Text = "wait for " + what;
    }

    public override StepStatus Tick(Pilot p) => _done(p) ? StepStatus.Done : StepStatus.Running;

    public override string Progress(Pilot p) => "no " + _what + " yet";
}

/// <summary>
/// Creeps straight at a point, slowly, until the world says the machine is where it must be (a bucket in a
/// fill area, a body over a dump area); then stops. Fails when it gets past the point without that.
/// </summary>
public sealed class CreepStep : MachineStep
{
    private readonly Func<Pilot, Vector2> _target;
    private readonly Func<Pilot, bool> _arrived;
    private readonly string _what;
    public bool Reverse;
    public float Speed = 1.4f;

    /// <summary>How far past the point the machine may go looking, m.</summary>
    public float Overrun = 3f;

    /// <summary>How far on to go once there, to stand well inside rather than on the edge, m.</summary>
    public float Extra;

    /// <summary>Further than this from the point (m) the machine goes at <see cref="FarSpeed"/>, as a driver does.</summary>
    public float FarFrom = float.MaxValue;

    public float FarSpeed;

    /// <summary>What to add when the machine is blocked short of getting there.</summary>
    public Func<Pilot, string>? Explain;

    private Vector2 _goal;
    private bool _stopping;
    private bool _arrivedOnce;
    private Vector2 _arrivedAt;
    private Vector2 _lastPlace = new(float.MaxValue);
    private float _lastMoved;

    public CreepStep(int vehicle, string what, Func<Pilot, Vector2> target, Func<Pilot, bool> arrived) : base(vehicle)
    {
        _what = what;
        _target = target;
        _arrived = arrived;
        Text = what;
    }

    public override void Begin(Pilot p)
    {
        if (Budget <= 0f)
            Budget = 40f;
    }

    protected override StepStatus Run(Pilot p)
    {
        _goal = _target(p);
        float v = p.Speed(Vehicle);
        if (!_arrivedOnce && _arrived(p))
        {
            _arrivedOnce = true;
            _arrivedAt = p.Middle(Vehicle);
        }
        if (_arrivedOnce && !_stopping && Vector2.Distance(_arrivedAt, p.Middle(Vehicle)) >= Extra)
            _stopping = true;
        if (_stopping)
        {
            p.Driver.Steer(0f);
            p.Driver.Drive(Vehicle, 0f, 0f, Reverse);
            if (MathF.Abs(v) >= 0.1f)
                return StepStatus.Running;
            return _arrived(p) ? StepStatus.Done : Fail($"{_what}: stopped, but no longer there");
        }
        var (lead, heading) = p.Guide(Vehicle, Reverse);
        float ahead = Vector2.Dot(_goal - lead, heading);
        if (ahead < -Overrun)
            return Fail($"{_what}: drove past {DriveStep.Point(_goal)} without getting there");
        float steer = ahead > 2f ? p.Driver.PursuitSteer(Vehicle, _goal, Reverse, out _) : 0f;
        float speed = FarSpeed > Speed && Vector2.Distance(p.Middle(Vehicle), _goal) > FarFrom ? FarSpeed : Speed;
        p.Driver.Drive(Vehicle, steer, speed, Reverse);
        var here = p.Middle(Vehicle);
        if (Vector2.Distance(here, _lastPlace) > 0.5f)
        {
            _lastPlace = here;
            _lastMoved = p.Time;
        }
        else if (_arrivedOnce && _arrived(p) && p.Time - _lastMoved > 1.5f)
        {
            // There, and held short of the extra distance (the machine leans on what it reached): far enough.
            _stopping = true;
        }
        else if (p.Time - _lastMoved > 8f)
        {
            string why = Explain?.Invoke(p) ?? "";
            return Fail($"{_what}: blocked at {DriveStep.Point(here)}" + (why.Length > 0 ? "; " + why : ""));
        }
        return StepStatus.Running;
    }

    public override string Progress(Pilot p) => $"creeping toward {DriveStep.Point(_goal)}, at {DriveStep.Point(p.Middle(Vehicle))}";
}

/// <summary>
/// Turns the machine round on the spot it stands on to face a heading: forward at full lock, back at the
/// other lock, again, as a driver turns in a narrow road. A tracked machine turns on its tracks.
/// </summary>
public sealed class TurnStep : MachineStep
{
    private readonly Func<Pilot, Vector2> _heading;
    private Vector2 _wanted;
    private bool _backLeg;
    private Vector2 _legFrom;
    private bool _legStarted;
    private float _legMovedAt;

    /// <summary>How close to the heading is enough, degrees.</summary>
    public float ToleranceDegrees = 15f;

    /// <summary>How far one leg goes before the direction changes, m.</summary>
    public float Leg = 6f;

    /// <summary>Start with the backward leg (a loader backing out of a heap swings round toward the truck).</summary>
    public bool BackFirst
    {
        get => _backLeg;
        init => _backLeg = value;
    }

    public TurnStep(int vehicle, Func<Pilot, Vector2> heading) : base(vehicle)
    {
        _heading = heading;
        Text = "turn round";
    }

    public override void Begin(Pilot p)
    {
        if (Budget <= 0f)
            Budget = 90f;
    }

    protected override StepStatus Run(Pilot p)
    {
        _wanted = _heading(p);
        var h = p.Heading(Vehicle);
        float err = MathF.Atan2(h.Y * _wanted.X - h.X * _wanted.Y, Vector2.Dot(h, _wanted)) * MathUtil.Rad2Deg; // right positive
        float v = p.Speed(Vehicle);
        if (MathF.Abs(err) < ToleranceDegrees)
        {
            p.Driver.Steer(0f);
            p.Driver.Drive(Vehicle, 0f, 0f, false);
            return MathF.Abs(v) < 0.1f ? StepStatus.Done : StepStatus.Running;
        }
        var m = p.Machine(Vehicle);
        if (Driver.IsTracked(m))
        {
            p.Driver.Drive(Vehicle, MathF.Sign(err), 0f, false);
            return StepStatus.Running;
        }
        float steer = _backLeg ? -MathF.Sign(err) : MathF.Sign(err);
        var vi = p.GM.vehicleInput;
        if (!_legStarted)
        {
            // Lock the steering first, standing.
            p.Driver.Drive(Vehicle, steer, 0f, _backLeg);
            if (vi != null && MathF.Abs(vi.steer - steer) > 0.15f || MathF.Abs(v) > 0.1f)
                return StepStatus.Running;
            _legStarted = true;
            _legFrom = p.Middle(Vehicle);
            _legMovedAt = p.Time;
        }
        if (MathF.Abs(v) > 0.3f)
            _legMovedAt = p.Time;
        // A leg ends after its length, or where something stops the machine.
        if (Vector2.Distance(_legFrom, p.Middle(Vehicle)) >= Leg || p.Time - _legMovedAt > 2.5f)
        {
            _backLeg = !_backLeg;
            _legStarted = false;
            p.Driver.Drive(Vehicle, -steer, 0f, !_backLeg);
            return StepStatus.Running;
        }
        p.Driver.Steer(steer);
        p.Driver.Drive(Vehicle, steer, 2.2f, _backLeg);
        return StepStatus.Running;
    }
}

/// <summary>
/// A step played with a hand on the operating keys at the same time, as a driver raises the arm while
/// driving up to the truck: each key is held until its own test says enough. When the step is done before
/// the hands, the machine stands and waits for them.
/// </summary>
public sealed class AlongsideStep : MachineStep
{
    private readonly Step _inner;
    private readonly (Key Key, Func<Pilot, bool> Done)[] _hands;
    private bool _innerDone;

    public AlongsideStep(int vehicle, Step inner, params (Key Key, Func<Pilot, bool> Done)[] hands) : base(vehicle)
    {
        _inner = inner;
        _hands = hands;
        Text = inner.Text;
    }

    public override void Begin(Pilot p)
    {
        _inner.Begin(p);
        Budget = _inner.Budget;
    }

    protected override StepStatus Run(Pilot p)
    {
        bool handsDone = true;
        foreach (var (key, done) in _hands)
        {
            bool enough = done(p);
            handsDone &= enough;
            p.Controls.Hold(key, !enough);
        }
        if (!_innerDone)
        {
            var s = _inner.Tick(p);
            if (s == StepStatus.Failed)
                return Fail(_inner.Reason);
            _innerDone = s == StepStatus.Done;
        }
        else
        {
            p.Driver.Drive(Vehicle, 0f, 0f, false);
        }
        return _innerDone && handsDone ? StepStatus.Done : StepStatus.Running;
    }

    public override string Progress(Pilot p) => _innerDone ? "waiting for the hands" : _inner.Progress(p);
}

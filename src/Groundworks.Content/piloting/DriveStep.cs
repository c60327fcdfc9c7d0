using System.Globalization;
using System.Numerics;

namespace Groundworks.Content.Piloting;

/// <summary>
/// Drives a machine along a route of points and stops with its middle on the last one: pure-pursuit
/// steering toward a point a little ahead on the route, a speed that falls as the end comes near and in
/// tight turns, brakes at the end. Forwards, or backwards with <see cref="Reverse"/>.
/// </summary>
public sealed class DriveStep : MachineStep
{
    /// <summary>The route's points, resolved when the step begins (names in the plan become positions then).</summary>
    public Func<Pilot, IReadOnlyList<Vector2>> Route;

    public bool Reverse;

    /// <summary>A route that starts behind the machine is begun with a turn on the spot until it faces the route this closely, degrees.</summary>
    public float TurnTolerance = 30f;

    /// <summary>Top speed on the way, m/s.</summary>
    public float TopSpeed = 7f;

    /// <summary>How far before or past the end the middle may stop, m.</summary>
    public float Tolerance = 1.2f;

    /// <summary>How far to the side of the end the middle may stop, m.</summary>
    public float SideTolerance = 2.5f;

    /// <summary>Deceleration the approach plans with, m/s².</summary>
    public const float Deceleration = 1.2f;

    private Vector2[] _points = Array.Empty<Vector2>();
    private int _segment;
    private bool _stopping;
    private float _best = float.MaxValue;
    private float _bestAt;
    private float _backingUntil = -1f;
    private int _recoveries;
    private const float DeltaEpsilon = 0.02f;
    private int _retries;
    private TurnStep? _turn;
    private bool _untilMet;
    private bool _pastEnd;

    /// <summary>Ends the drive early, standing, once the world says the machine is where it was going for (a bucket already over its target).</summary>
    public Func<Pilot, bool>? Until;

    public DriveStep(int vehicle, Func<Pilot, IReadOnlyList<Vector2>> route) : base(vehicle) => Route = route;

    public override void Begin(Pilot p)
    {
        var route = Route(p);
        if (route.Count == 0)
            return;
        // The route starts where the machine stands; leading points it has already passed are dropped.
        var (start, heading) = p.Guide(Vehicle, Reverse);
        int first = 0;
        while (first < route.Count - 1 && Vector2.Dot(route[first] - start, heading) < 2f && Vector2.Dot(route[first + 1] - start, heading) > 2f)
            first++;
        // A machine already part way along (a level opened where it was left) goes on from the leg it is on:
        // one it stands by, far from where the route begins, or the one after the points it has passed (near
        // the end, the nearest leg ahead, however far to the side).
        if (first < route.Count - 1)
        {
            int leg = LegEnd(route, start, heading, 0, 8f);
            if (leg > first + 1 && Vector2.Distance(start, route[first]) > 20f)
                first = leg;
            else if (Vector2.Dot(route[first] - start, heading) < 2f)
                first = LegEnd(route, start, heading, first, Vector2.Distance(start, route[^1]) < 20f ? float.MaxValue : 8f);
        }
        _points = new Vector2[route.Count - first + 1];
        _points[0] = start;
        for (int i = first; i < route.Count; i++)
            _points[i - first + 1] = route[i];
        // Lined up on the last leg with the guiding axle already past the end and the middle short of it (a
        // level opened where it was left): the rest of the way is the last leg's line, straight on to the end.
        var end = route[^1];
        var finalDir = route.Count > 1 && (end - route[^2]).LengthSquared() > 1e-6f ? Vector2.Normalize(end - route[^2]) : heading;
        var middle = p.Middle(Vehicle);
        if (Vector2.Distance(middle, end) < 12f && Vector2.Dot(end - start, finalDir) < 0f && Vector2.Dot(end - middle, finalDir) > 0f
            && Vector2.Dot(finalDir, heading) > 0.8f && MathF.Abs(Cross(finalDir, end - middle)) < SideTolerance)
            _points = new[] { end - finalDir * 15f, end };
        // Already through the end, going the way the last leg goes (a level opened where it was left, on the
        // way into the place after it): the drive is over; turning round to come back would be the wrong way.
        _pastEnd = route.Count > 1 && Vector2.Distance(middle, end) < 12f && Vector2.Dot(middle - end, finalDir) > 0f
            && Vector2.Dot(finalDir, heading) > 0.5f && MathF.Abs(Cross(finalDir, end - middle)) < SideTolerance;
        _segment = 0;
        _bestAt = p.Time;
        var lead = _points[1] - _points[0];
        bool towed = p.BackPart(Vehicle) != null && !p.Machine(Vehicle).articulated;
        if (!Reverse && !towed && lead.Length() > 3f && Vector2.Dot(Vector2.Normalize(lead), heading) < -0.35f)
            _turn = new TurnStep(Vehicle, q => Vector2.Normalize(_points[1] - Guide(q))) { ToleranceDegrees = TurnTolerance };
        if (Budget <= 0f)
            Budget = 20f + Length() / 2f;
    }

    // The end of the leg nearest to the machine, when the machine stands within reach of it and that end
    // lies ahead; otherwise the route starts at first as it was.
    private static int LegEnd(IReadOnlyList<Vector2> route, Vector2 at, Vector2 heading, int first, float within)
    {
        int best = first;
        float nearest = within;
        for (int i = first; i < route.Count - 1; i++)
        {
            var a = route[i];
            var d = route[i + 1] - a;
            float len2 = d.LengthSquared();
            float t = len2 < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(at - a, d) / len2, 0f, 1f);
            float distance = Vector2.Distance(at, a + d * t);
            if (distance < nearest && Vector2.Dot(route[i + 1] - at, heading) > 2f)
            {
                nearest = distance;
                best = i + 1;
            }
        }
        return best;
    }

    private float Length()
    {
        float sum = 0;
        for (int i = 1; i < _points.Length; i++)
            sum += Vector2.Distance(_points[i - 1], _points[i]);
        return sum;
    }

    private Vector2 Guide(Pilot p) => p.Guide(Vehicle, Reverse).At;

    protected override StepStatus Run(Pilot p)
    {
        if (_points.Length < 2)
            return Fail("the route has no points");
        if (_pastEnd)
            return StepStatus.Done;
        if (_turn != null)
        {
            // The route starts behind the machine: turn round on the spot rather than loop round.
            var t = _turn.Tick(p);
            if (t == StepStatus.Failed)
                return Fail(_turn.Reason);
            if (t == StepStatus.Running)
                return t;
            _turn = null;
            p.Controls.ReleaseAll();
            _points[0] = Guide(p);
            _bestAt = p.Time;
        }
        var guide = Guide(p);
        var middle = p.Middle(Vehicle);
        float v = p.Speed(Vehicle);
        if (!_untilMet && Until != null && Until(p))
        {
            _untilMet = true;
            _stopping = true;
        }

        // Move on along the route while the guiding axle is past the end of the current segment.
        while (_segment < _points.Length - 2 && Along(guide, _segment) >= 1f)
            _segment++;
        int last = _points.Length - 2;
        var end = _points[^1];
        var lastDir = Direction(last);
        float remaining = _segment < last
            ? RemainingFrom(guide, _segment) + Vector2.Dot(guide - middle, Direction(_segment))
            : Vector2.Dot(end - middle, lastDir);

        if (!_stopping && remaining < Tolerance * 0.5f && MathF.Abs(Cross(lastDir, end - middle)) > SideTolerance)
        {
            // At the end but beside it: come round again, onto the last leg from well before its end.
            if (++_retries > 3)
                return Fail($"could not line up on {Point(end)} (at {Point(middle)})");
            var before = end - lastDir * 12f;
            _points = new[] { guide, before, end };
            _segment = 0;
            return StepStatus.Running;
        }
        if (_stopping || remaining < Tolerance * 0.5f)
        {
            _stopping = true;
            p.Driver.Steer(0f);
            p.Driver.Drive(Vehicle, 0f, 0f, Reverse);
            if (MathF.Abs(v) > 0.15f)
                return StepStatus.Running;
            p.Driver.Release();
            if (_untilMet)
                return StepStatus.Done;
            float along = Vector2.Dot(end - middle, lastDir);
            float side = MathF.Abs(Cross(lastDir, end - middle));
            if (MathF.Abs(along) > Tolerance * 2f || side > SideTolerance)
                return Fail($"stopped {Vector2.Distance(middle, end).ToString("0.0", CultureInfo.InvariantCulture)} m from {Point(end)} ({Point(middle)})");
            return StepStatus.Done;
        }

        if (p.Time < _backingUntil)
        {
            p.Driver.Steer(0f);
            p.Driver.Drive(Vehicle, 0f, 1.5f, !Reverse);
            if (p.Time + DeltaEpsilon >= _backingUntil)
            {
                var before = end - lastDir * 12f;
                _points = new[] { Guide(p), before, end };
                _segment = 0;
            }
            return StepStatus.Running;
        }
        var (_, _, wheelbase) = p.Axles(Vehicle);
        float lookahead = Math.Clamp(wheelbase * 1.2f + MathF.Abs(v) * 0.8f, 3f, 14f);
        var goal = PointAhead(guide, lookahead);
        float steer = p.Driver.PursuitSteer(Vehicle, goal, Reverse, out _);
        float speed = MathF.Min(TopSpeed, MathF.Sqrt(2f * Deceleration * MathF.Max(remaining - Tolerance * 0.3f, 0f)) + 0.6f);
        speed = MathF.Min(speed, TopSpeed * (1f - 0.55f * MathF.Abs(steer)));
        speed = MathF.Max(speed, 1.2f);
        if (Reverse)
            speed = MathF.Min(speed, 3.5f);
        p.Driver.Drive(Vehicle, steer, speed, Reverse);

        // A lowbed is held on its handbrake while its ramp rises: standing for that is not being stuck.
        if (p.Machine(Vehicle).lowbedRampAnimationTime > 0f && MathF.Abs(v) < 0.2f)
            _bestAt = p.Time;
        // No headway for a while: something holds the machine (an obstacle, a heap). Back off, and come at
        // the end again from where it stands.
        if (remaining < _best - 1f)
        {
            _best = remaining;
            _bestAt = p.Time;
        }
        else if (p.Time - _bestAt > 10f)
        {
            if (++_recoveries > 2)
                return Fail($"stuck at {Point(middle)}, {remaining.ToString("0.0", CultureInfo.InvariantCulture)} m short of {Point(end)}");
            _backingUntil = p.Time + 3f;
            _bestAt = p.Time + 3f;
            _best = float.MaxValue;
        }
        return StepStatus.Running;
    }

    public override string Progress(Pilot p) => _points.Length > 0 ? $"at {Point(p.Middle(Vehicle))}, heading for {Point(_points[^1])}" : "";

    private Vector2 Direction(int segment)
    {
        var d = _points[segment + 1] - _points[segment];
        return d.LengthSquared() > 1e-6f ? Vector2.Normalize(d) : new Vector2(0, 1);
    }

    // Where along segment i the point projects: 0 at its start, 1 at its end.
    private float Along(Vector2 at, int i)
    {
        var a = _points[i];
        var d = _points[i + 1] - a;
        float len2 = d.LengthSquared();
        return len2 < 1e-6f ? 1f : Vector2.Dot(at - a, d) / len2;
    }

    private float RemainingFrom(Vector2 at, int segment)
    {
        float t = Math.Clamp(Along(at, segment), 0f, 1f);
        float sum = Vector2.Distance(_points[segment], _points[segment + 1]) * (1f - t);
        for (int i = segment + 1; i < _points.Length - 1; i++)
            sum += Vector2.Distance(_points[i], _points[i + 1]);
        return sum;
    }

    // The point a lookahead distance on along the route from the guide's projection; past the end the last
    // segment goes on straight, so the machine arrives lined up with it.
    private Vector2 PointAhead(Vector2 at, float distance)
    {
        int i = _segment;
        float t = Math.Clamp(Along(at, i), 0f, 1f);
        var pos = Vector2.Lerp(_points[i], _points[i + 1], t);
        float left = distance;
        while (true)
        {
            var next = _points[i + 1];
            float span = Vector2.Distance(pos, next);
            if (span >= left || i == _points.Length - 2)
            {
                var dir = Direction(i);
                return span >= left ? pos + dir * left : next + dir * (left - span);
            }
            left -= span;
            pos = next;
            i++;
        }
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    internal static string Point(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.0}, {v.Y:0.0})");
}

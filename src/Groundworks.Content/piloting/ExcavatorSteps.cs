using System.Globalization;
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content.Piloting;

/// <summary>
/// The excavator's arm, worked from where the machine stands: the superstructure turned until the bucket
/// points at a spot, the stick and boom until the bucket reaches it. Turning the superstructure to the right
/// (P) turns the bucket clockwise seen from above.
/// </summary>
internal static class Arm
{
    public static Vector2 Pivot(MachineController m) => Pilot.Flat(m.cabin!.Transform.Position);

    public static Vector2 Bucket(MachineController m) => Pilot.Flat(m.loaderBucket!.Transform.Position);

    /// <summary>Degrees the bucket must turn (clockwise positive) to point at <paramref name="target"/>.</summary>
    public static float TurnError(MachineController m, Vector2 target)
    {
        var pivot = Pivot(m);
        var b = Bucket(m) - pivot;
        var t = target - pivot;
        float bucket = MathF.Atan2(b.X, b.Y);
        float wanted = MathF.Atan2(t.X, t.Y);
        return MathUtil.WrapAngle((wanted - bucket) * MathUtil.Rad2Deg);
    }

    public static float Reach(MachineController m) => Vector2.Distance(Bucket(m), Pivot(m));

    /// <summary>Holds the turn keys toward the target; true once the bucket points at it.</summary>
    public static bool Turn(Pilot p, MachineController m, Vector2 target, float tolerance = 4f)
    {
        float err = TurnError(m, target);
        bool done = MathF.Abs(err) < tolerance;
        p.Controls.Hold(Key.P, !done && err > 0f);
        p.Controls.Hold(Key.O, !done && err < 0f);
        return done;
    }

    /// <summary>Stick out or in toward a reach; true once within the band.</summary>
    public static bool Stick(Pilot p, MachineController m, float reach, float band = 0.4f)
    {
        float r = Reach(m);
        bool outward = r < reach - band && m.excavatorStickAnimationTime < 1f;
        bool inward = r > reach + band && m.excavatorStickAnimationTime > 0f;
        p.Controls.Hold(Key.E, outward);
        p.Controls.Hold(Key.R, inward);
        return !outward && !inward;
    }

    public static void Boom(Pilot p, MachineController m, float time, float band = 0.03f)
    {
        p.Controls.Hold(Key.U, m.excavatorBoomAnimationTime < time - band);
        p.Controls.Hold(Key.I, m.excavatorBoomAnimationTime > time + band);
    }

    public static bool BoomAt(MachineController m, float time, float band = 0.03f) => MathF.Abs(m.excavatorBoomAnimationTime - time) <= band || (time >= 1f && m.excavatorBoomAnimationTime >= 1f) || (time <= 0f && m.excavatorBoomAnimationTime <= 0f);

    public static float ReachFor(MachineController m, Vector2 target) => Math.Clamp(Vector2.Distance(target, Pivot(m)), 4.5f, 7.5f);
}

/// <summary>
/// The excavator digs one bucket load where it stands: turns to the pile with the bucket open, reaches out
/// and lowers the boom until the bucket is in the fill area, curls the bucket until it bites, then lifts it out.
/// </summary>
public sealed class ExcavatorDigStep : MachineStep
{
    public readonly PileRef Source;
    private int _phase;
    private float _inAreaSince = -1f;

    /// <summary>How far below the fill angle the bucket is opened before it goes in.</summary>
    private const float OpenMargin = 0.05f;

    public ExcavatorDigStep(int excavator, PileRef source) : base(excavator)
    {
        Source = source;
        Text = $"dig {excavator} at {source}";
    }

    public override void Begin(Pilot p)
    {
        if (Budget <= 0f)
            Budget = 45f;
    }

    protected override StepStatus Run(Pilot p)
    {
        var m = p.Machine(Vehicle);
        if (m.cabin == null || m.loaderBucket == null || m.loaderBucketController == null)
            return Fail($"vehicle {Vehicle} has no excavator arm");
        var pile = Source.Resolve(p);
        if (pile == null)
            return Fail($"there is no pile {Source}");
        p.Driver.Drive(Vehicle, 0f, 0f, false);
        var at = Source.Near(p, Arm.Pivot(m));
        switch (_phase)
        {
            case 0:
                // The bucket goes in open and bites as it curls in the fill area.
                bool open = m.bucketAngle() <= m.fillAngle - OpenMargin;
                p.Controls.Hold(Key.T, !open);
                Arm.Boom(p, m, 0.8f);
                bool turned = Arm.Turn(p, m, at);
                if (m.bucketFilled)
                    _phase = 2;
                else if (turned && open)
                    _phase = 1;
                return StepStatus.Running;
            case 1:
                if (m.bucketFilled)
                {
                    p.Controls.ReleaseAll();
                    _phase = 2;
                    return StepStatus.Running;
                }
                bool inArea = m.loaderBucketController.fillable;
                if (inArea)
                {
                    if (_inAreaSince < 0f)
                        _inAreaSince = p.Time;
                    else if (p.Time - _inAreaSince > 4f)
                        return Fail(Refusal(m, pile, Source));
                }
                // In the fill area (a moment after the boom stops, so the bucket is well in): curl.
                bool curl = inArea && p.Time - _inAreaSince > 0.2f;
                p.Controls.Hold(Key.Y, curl && m.excavatorBucketAnimationTime > 0f);
                p.Controls.Hold(Key.T, false);
                Arm.Turn(p, m, at);
                Arm.Stick(p, m, curl ? Arm.Reach(m) : Arm.ReachFor(m, at));
                p.Controls.Hold(Key.U, false);
                p.Controls.Hold(Key.I, !curl && m.excavatorBoomAnimationTime > 0f);
                if (m.excavatorBoomAnimationTime <= 0f && !p.Controls.IsHeld(Key.E) && !p.Controls.IsHeld(Key.R) && !m.loaderBucketController.fillable)
                    return Fail($"the bucket does not reach the fill area of {Source} (reach {Arm.Reach(m).ToString("0.0", CultureInfo.InvariantCulture)} m, pile {Vector2.Distance(at, Arm.Pivot(m)).ToString("0.0", CultureInfo.InvariantCulture)} m away)");
                return StepStatus.Running;
            default:
                p.Controls.Hold(Key.E, false);
                p.Controls.Hold(Key.R, false);
                Arm.Boom(p, m, 0.8f);
                return Arm.BoomAt(m, 0.8f) ? StepStatus.Done : StepStatus.Running;
        }
    }

    /// <summary>Why a bucket in a pile's fill area does not bite.</summary>
    internal static string Refusal(MachineController m, DumpController pile, PileRef source)
    {
        if (pile.dumpFill < pile.loadCapacity)
            return $"{source} holds less than one load ({pile.dumpFill.ToString("0.#", CultureInfo.InvariantCulture)} %)";
        if (m.allowedMaterials.Length > 0 && Array.IndexOf(m.allowedMaterials, pile.material) < 0)
            return $"the bucket may take only {string.Join(", ", m.allowedMaterials)}, and {source} is {pile.material}";
        return $"the bucket is in the fill area of {source} but does not bite";
    }

    public override string Progress(Pilot p)
    {
        var m = p.Machine(Vehicle);
        return string.Create(CultureInfo.InvariantCulture, $"phase {_phase}, boom {m.excavatorBoomAnimationTime:0.00}, stick {m.excavatorStickAnimationTime:0.00}, reach {Arm.Reach(m):0.0} m");
    }
}

/// <summary>
/// The excavator tips its load into a truck's body or onto a pile within reach: lifts the boom, turns to
/// the target, reaches over it and lowers until the bucket is over its dump area, tips, curls back.
/// </summary>
public sealed class ExcavatorTipStep : MachineStep
{
    public readonly PileRef Target;
    private int _phase;

    public ExcavatorTipStep(int excavator, PileRef target) : base(excavator)
    {
        Target = target;
        Text = $"tip {excavator} into {target}";
    }

    public override void Begin(Pilot p)
    {
        if (Budget <= 0f)
            Budget = 45f;
    }

    private bool Over(Pilot p, MachineController m)
    {
        var s = m.loaderBucketController!;
        return s.dumpable && s.dumpController == Target.Resolve(p);
    }

    protected override StepStatus Run(Pilot p)
    {
        var m = p.Machine(Vehicle);
        if (m.cabin == null || m.loaderBucket == null || m.loaderBucketController == null)
            return Fail($"vehicle {Vehicle} has no excavator arm");
        if (Target.Resolve(p) == null)
            return Fail($"there is no pile {Target}");
        p.Driver.Drive(Vehicle, 0f, 0f, false);
        var at = Target.Near(p, Arm.Pivot(m));
        switch (_phase)
        {
            case 0:
                if (!m.bucketFilled)
                    return Fail("the bucket is empty");
                // High enough to clear a truck's sides, then round to the target.
                Arm.Boom(p, m, 1f);
                if (m.excavatorBoomAnimationTime < 0.75f)
                    return StepStatus.Running;
                if (Arm.Turn(p, m, at, 3f))
                {
                    p.Controls.ReleaseAll();
                    _phase = 1;
                }
                return StepStatus.Running;
            case 1:
                Arm.Turn(p, m, at, 3f);
                bool reached = Arm.Stick(p, m, Arm.ReachFor(m, at), 0.5f);
                bool over = Over(p, m);
                p.Controls.Hold(Key.I, reached && !over && m.excavatorBoomAnimationTime > 0.3f);
                if (over && reached)
                {
                    p.Controls.ReleaseAll();
                    _phase = 2;
                }
                else if (reached && m.excavatorBoomAnimationTime <= 0.3f)
                {
                    return Fail($"the bucket does not come over the dump area of {Target}");
                }
                return StepStatus.Running;
            case 2:
                if (m.bucketFilled && !Over(p, m))
                {
                    // Opening the bucket lifted it out of the area it had only just come into: lower it further.
                    p.Controls.ReleaseAll();
                    _phase = 1;
                    return StepStatus.Running;
                }
                p.Controls.Hold(Key.T, m.bucketFilled);
                if (!m.bucketFilled)
                {
                    p.Controls.ReleaseAll();
                    _phase = 3;
                }
                return StepStatus.Running;
            default:
                bool curled = m.excavatorBucketAnimationTime <= m.excavatorBucketAnimationTimeReset;
                p.Controls.Hold(Key.Y, !curled);
                Arm.Boom(p, m, 0.8f);
                return curled && Arm.BoomAt(m, 0.8f) ? StepStatus.Done : StepStatus.Running;
        }
    }

    public override string Progress(Pilot p)
    {
        var m = p.Machine(Vehicle);
        return string.Create(CultureInfo.InvariantCulture, $"phase {_phase}, turn error {Arm.TurnError(m, Target.Near(p, Arm.Pivot(m))):0}°, boom {m.excavatorBoomAnimationTime:0.00}, reach {Arm.Reach(m):0.0} m");
    }
}

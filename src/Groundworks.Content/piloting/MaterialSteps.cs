using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content.Piloting;

/// <summary>Where material goes: a pile of the scene by name, or the body of a truck by its roster id.</summary>
public readonly record struct PileRef(string Name, int Truck)
{
    public static PileRef OfPile(string name) => new(name, -1);

    public static PileRef OfTruck(int id) => new("", id);

    public DumpController? Resolve(Pilot p) => Truck >= 0 ? p.Machine(Truck).containerDump : p.Pile(Name);

    /// <summary>The pile's middle on the ground.</summary>
    public Vector2 Position(Pilot p) => Pilot.Flat(Resolve(p)!.SceneObject.Transform.Position);

    /// <summary>Half the length of a pile beyond which an arm works it where it is nearest (a trench).</summary>
    public const float LongHalf = 6f;

    /// <summary>
    /// Where an arm standing at <paramref name="from"/> works the pile: its middle, or for a long pile (a
    /// trench) the point of its middle line nearest to the arm, a metre in from its ends.
    /// </summary>
    public Vector2 Near(Pilot p, Vector2 from)
    {
        var pile = Resolve(p)!;
        var at = Position(p);
        if (Truck >= 0)
            return at;
        // A hole's scale is its width, its length and its depth; a heap's its width, height and depth.
        var scale = pile.Transform.LocalScale;
        var half = new Vector2(scale.X, pile.hole ? scale.Y : scale.Z) / 2f;
        if (MathF.Max(half.X, half.Y) <= LongHalf)
            return at;
        // Along the long side the point nearest to the arm, across it the middle line.
        return half.X < half.Y
            ? new Vector2(at.X, Math.Clamp(from.Y, at.Y - half.Y + 1f, at.Y + half.Y - 1f))
            : new Vector2(Math.Clamp(from.X, at.X - half.X + 1f, at.X + half.X - 1f), at.Y);
    }

    public override string ToString() => Truck >= 0 ? Truck.ToString(System.Globalization.CultureInfo.InvariantCulture) : "\"" + Name + "\"";
}

/// <summary>Shared pieces of the material steps: how to come up to a pile or a truck lined up with it.</summary>
internal static class Approach
{
    /// <summary>
    /// A route that ends <paramref name="standoff"/> m from <paramref name="target"/>, facing it, coming from
    /// the side the machine is on; for a truck's body from the side of the truck nearer to the machine.
    /// </summary>
    public static IReadOnlyList<Vector2> Facing(Pilot p, int vehicle, PileRef target, float standoff, int side = 0)
    {
        var at = target.Position(p);
        var from = p.Middle(vehicle);
        Vector2 dir;
        if (target.Truck >= 0)
        {
            var h = p.Heading(target.Truck);
            var right = new Vector2(h.Y, -h.X);
            dir = side > 0 ? right : side < 0 ? -right : Vector2.Dot(from - at, right) >= 0f ? right : -right;
        }
        else
        {
            var d = from - at;
            dir = d.LengthSquared() > 1e-4f ? Vector2.Normalize(d) : -p.Heading(vehicle);
        }
        // The far point of the line in lies no further out than the machine stands, so it never has to turn back for it.
        float far = MathF.Min(standoff + 10f, Vector2.Dot(from - at, dir) - 2f);
        return far > standoff + 3f ? new[] { at + dir * far, at + dir * standoff } : new[] { at + dir * standoff };
    }

    /// <summary>Whether the machine already stands within reach and faces the target.</summary>
    public static bool Facing(Pilot p, int vehicle, Vector2 at, float within)
    {
        var d = at - p.Middle(vehicle);
        return d.Length() < within && Vector2.Dot(Vector2.Normalize(d), p.Heading(vehicle)) > 0.9f;
    }

    /// <summary>Metres within which a line-in point off the heading is turned toward before the drive to it.</summary>
    public const float NearLineIn = 10f;

    /// <summary>
    /// The parts that bring a machine to face a target from <paramref name="standoff"/> m: from afar a drive
    /// onto the line in to it; near by, or when it arrives askew, a turn on the spot to face it.
    /// </summary>
    public static void LineUp(Pilot p, int vehicle, PileRef target, float standoff, int side, List<Step> phases, bool backFirst = false)
    {
        var at = target.Position(p);
        float distance = Vector2.Distance(p.Middle(vehicle), at);
        bool offBody = false;
        if (target.Truck >= 0)
        {
            // Opposite the body, not the cab: along the truck within a couple of metres of the body's middle.
            var h = p.Heading(target.Truck);
            offBody = MathF.Abs(Vector2.Dot(p.Middle(vehicle) - at, h)) > 2.5f || (side != 0 && SideOf(p, vehicle, target) != side);
        }
        // The drive only brings it near the line in; the turn on the spot then faces it.
        if (distance > standoff + 9f || offBody)
        {
            // A line-in point close by and well off the machine's heading (a loader that backed out of a heap
            // beside the truck) is a hairpin the drive cannot steer: the machine turns toward it first.
            var lead = Facing(p, vehicle, target, standoff, side)[^1] - p.Middle(vehicle);
            if (lead.Length() < NearLineIn && lead.LengthSquared() > 1e-4f && Vector2.Dot(Vector2.Normalize(lead), p.Heading(vehicle)) < 0.6f)
                phases.Add(new TurnStep(vehicle, q => Facing(q, vehicle, target, standoff, side)[^1] - q.Middle(vehicle) is var d && d.LengthSquared() > 1e-4f ? Vector2.Normalize(d) : q.Heading(vehicle)) { Text = "turn toward " + target, ToleranceDegrees = 20f });
            phases.Add(new DriveStep(vehicle, q => Facing(q, vehicle, target, standoff, side)) { Text = "line up with " + target, TopSpeed = 6f, Tolerance = 2.5f, SideTolerance = 4f, TurnTolerance = 55f });
        }
        phases.Add(new TurnStep(vehicle, q => FaceTarget(q, vehicle, target)) { Text = "face " + target, ToleranceDegrees = 12f, BackFirst = backFirst });
    }

    // Which side of a truck the machine is on: 1 its right, −1 its left.
    private static int SideOf(Pilot p, int vehicle, PileRef truck)
    {
        var h = p.Heading(truck.Truck);
        return Vector2.Dot(p.Middle(vehicle) - truck.Position(p), new Vector2(h.Y, -h.X)) >= 0f ? 1 : -1;
    }

    // The heading that faces the target: for a truck's body straight across the truck, else at the pile.
    private static Vector2 FaceTarget(Pilot p, int vehicle, PileRef target)
    {
        var at = target.Position(p);
        if (target.Truck >= 0)
        {
            var h = p.Heading(target.Truck);
            var right = new Vector2(h.Y, -h.X);
            return SideOf(p, vehicle, target) > 0 ? -right : right;
        }
        var d = at - p.Middle(vehicle);
        return d.LengthSquared() > 1e-4f ? Vector2.Normalize(d) : p.Heading(vehicle);
    }

    /// <summary>
    /// Adds <paramref name="moves"/> to <paramref name="phases"/> with the operating keys of
    /// <paramref name="hands"/> held while they run; with no moves the keys are held standing.
    /// </summary>
    public static void WithHands(int vehicle, List<Step> moves, List<Step> phases, params (Key Key, Func<Pilot, bool> Done)[] hands)
    {
        if (moves.Count == 0)
        {
            foreach (var (key, done) in hands)
                phases.Add(new HoldStep(vehicle, "operating " + key, done, key));
            return;
        }
        foreach (var move in moves)
            phases.Add(new AlongsideStep(vehicle, move, hands));
    }

    public static DriveStep Drive(int vehicle, Func<Pilot, IReadOnlyList<Vector2>> route, string what) =>
        new(vehicle, route) { Text = what, TopSpeed = 6f, Tolerance = 1.5f, SideTolerance = 3f };
}

/// <summary>
/// Tips a truck's load onto a pile: backs (or drives) its body over the pile's dump area, raises the body
/// until the loads have left, and lets it sink back.
/// </summary>
public sealed class TruckTipStep : PhasedStep
{
    public readonly PileRef Target;
    public bool Forward;

    public TruckTipStep(int truck, PileRef target) : base(truck) => Target = target;

    private bool OverTarget(Pilot p)
    {
        var s = p.Machine(Vehicle).dumpContainerController;
        return s != null && s.dumpable && s.dumpController == Target.Resolve(p);
    }

    public override void Begin(Pilot p)
    {
        if (Budget <= 0f)
            Budget = 120f;
    }

    protected override void Plan(Pilot p, List<Step> phases)
    {
        var m = p.Machine(Vehicle);
        if (Target.Resolve(p) == null)
        {
            phases.Add(new FailStep($"there is no pile {Target}"));
            return;
        }
        if (m.containerDump == null || m.dumpContainerController == null)
        {
            phases.Add(new FailStep($"vehicle {Vehicle} has no tipping body"));
            return;
        }
        if (!OverTarget(p))
        {
            var at = Target.Position(p);
            var from = p.Middle(Vehicle);
            var away = Vector2.Normalize(from - at);
            if (!Forward && Vector2.Dot(p.Heading(Vehicle), away) < 0.8f)
            {
                // Turn round first, well clear of the pile, so as to back up to it.
                if (Vector2.Distance(from, at) < 14f)
                    phases.Add(new BackOffStep(Vehicle, 14f - Vector2.Distance(from, at)) { Reverse = Vector2.Dot(p.Heading(Vehicle), away) < 0f });
                phases.Add(new TurnStep(Vehicle, q => Vector2.Normalize(q.Middle(Vehicle) - Target.Position(q))));
            }
            phases.Add(new CreepStep(Vehicle, "body over the dump area", _ => Target.Position(p), OverTarget) { Reverse = !Forward, Overrun = 6f, Speed = 1.6f });
        }
        phases.Add(new HoldStep(Vehicle, "raising the body", q =>
        {
            var body = m.containerDump!;
            var pile = Target.Resolve(q)!;
            return body.dumpFill < body.loadCapacity || pile.dumpFill >= 100f || m.truckContainerAnimationTime >= 1f || !OverTarget(q);
        }, Key.E));
        // An emptied body sinks back by itself; one that still holds loads is lowered by key.
        phases.Add(new HoldStep(Vehicle, "lowering the body", _ => m.truckContainerAnimationTime <= 0f, Key.R));
    }
}

/// <summary>A step that fails at once with a reason (a plan that names what is not there).</summary>
public sealed class FailStep : Step
{
    private readonly string _why;

    public FailStep(string why)
    {
        _why = why;
        Text = "check";
    }

    public override StepStatus Tick(Pilot p) => Fail(_why);
}

/// <summary>The wheel loader digs one bucket load: lines up with the pile, drives its bucket in until it bites, backs out.</summary>
public sealed class LoaderDigStep : PhasedStep
{
    public readonly PileRef Source;

    public LoaderDigStep(int loader, PileRef source) : base(loader) => Source = source;

    public override void Begin(Pilot p)
    {
        if (Budget <= 0f)
            Budget = 90f;
    }

    protected override void Plan(Pilot p, List<Step> phases)
    {
        var m = p.Machine(Vehicle);
        if (Source.Resolve(p) == null)
        {
            phases.Add(new FailStep($"there is no pile {Source}"));
            return;
        }
        if (m.bucketFilled)
            return;
        // The arm comes down and the bucket levels on the way to the pile, not standing before it.
        var lineUp = new List<Step>();
        Approach.LineUp(p, Vehicle, Source, 10f, 0, lineUp);
        Approach.WithHands(Vehicle, lineUp, phases,
            (Key.R, _ => m.loaderArmAnimationTime <= m.loaderArmAnimationTimeReset),
            (Key.Y, _ => m.loaderBucketAnimationTime >= m.loaderBucketAnimationTimeReset));
        phases.Add(new CreepStep(Vehicle, "bucket into the pile", q => Source.Position(q), _ => m.bucketFilled)
        {
            Overrun = 2f,
            Speed = 1.8f,
            FarFrom = Source.Resolve(p)!.SceneObject.Transform.LocalScale.X / 2f + 5f,
            FarSpeed = 2.6f,
            Explain = q => m.loaderBucketController is { fillable: true } ? ExcavatorDigStep.Refusal(m, Source.Resolve(q)!, Source) : "the bucket is not in the fill area",
        });
        if (BackOff)
            phases.Add(new BackOffStep(Vehicle, 5f));
    }

    /// <summary>Back straight out of the heap afterwards (else the next step swings out of it).</summary>
    public bool BackOff = true;
}

/// <summary>
/// The wheel loader tips its bucket into a truck's body or onto a pile: raises the arm, lines up, creeps up
/// until the bucket is over the dump area, tips, curls back, backs off and lowers the arm.
/// </summary>
public sealed class LoaderTipStep : PhasedStep
{
    public readonly PileRef Target;

    /// <summary>Which side of a truck to come from: 1 its right, −1 its left, 0 the nearer one.</summary>
    public int Side;

    public LoaderTipStep(int loader, PileRef target, int side = 0) : base(loader)
    {
        Target = target;
        Side = side;
    }

    public override void Begin(Pilot p)
    {
        if (Budget <= 0f)
            Budget = 90f;
    }

    private bool OverTarget(Pilot p)
    {
        var s = p.Machine(Vehicle).loaderBucketController;
        return s != null && s.dumpable && s.dumpController == Target.Resolve(p);
    }

    protected override void Plan(Pilot p, List<Step> phases)
    {
        var m = p.Machine(Vehicle);
        if (Target.Resolve(p) == null)
        {
            phases.Add(new FailStep($"there is no pile {Target}"));
            return;
        }
        if (!m.bucketFilled)
        {
            phases.Add(new FailStep("the bucket is empty"));
            return;
        }
        // The arm goes up while the loader drives to the target, as a driver does it.
        var lineUp = new List<Step>();
        if (!OverTarget(p))
        {
            // Straight from digging it faces the heap: backing out it swings round toward the truck.
            Approach.LineUp(p, Vehicle, Target, 9f, Side, lineUp, backFirst: Target.Truck >= 0);
            // A raised bucket that comes over the target on the way in is there: the loader stops.
            foreach (var step in lineUp)
            {
                if (step is DriveStep drive)
                    drive.Until = OverTarget;
            }
        }
        Approach.WithHands(Vehicle, lineUp, phases, (Key.E, _ => m.loaderArmAnimationTime >= 1f));
        if (!OverTarget(p))
            phases.Add(new CreepStep(Vehicle, "bucket over the target", q => Target.Position(q), OverTarget) { Overrun = 0f, Speed = 1.2f, Extra = 0.8f, FarFrom = 7.5f, FarSpeed = 2.6f });
        phases.Add(new LoaderTipBucket(Vehicle, OverTarget));
        // The bucket curls back and the arm comes down while the loader backs away.
        phases.Add(new AlongsideStep(Vehicle, new BackOffStep(Vehicle, 5f),
            (Key.Y, _ => m.loaderBucketAnimationTime >= m.loaderBucketAnimationTimeReset),
            (Key.R, _ => m.loaderArmAnimationTime <= m.loaderArmAnimationTimeReset)));
        phases.Add(new HoldStep(Vehicle, "lowering the arm", _ => m.loaderArmAnimationTime <= m.loaderArmAnimationTimeReset, Key.R));
    }
}

/// <summary>
/// Tips the loader's bucket; a bucket that tips out of the dump area on its way down (it swings forward)
/// is followed by inching the loader on, a little at a time.
/// </summary>
internal sealed class LoaderTipBucket : MachineStep
{
    private readonly Func<Pilot, bool> _over;
    private Vector2 _from;
    private bool _started;

    public LoaderTipBucket(int loader, Func<Pilot, bool> over) : base(loader)
    {
        _over = over;
        Text = "tipping the bucket";
    }

    protected override StepStatus Run(Pilot p)
    {
        var m = p.Machine(Vehicle);
        if (!_started)
        {
            _started = true;
            _from = p.Middle(Vehicle);
        }
        if (!m.bucketFilled)
        {
            p.Controls.Hold(Key.T, false);
            p.Driver.Drive(Vehicle, 0f, 0f, false);
            return MathF.Abs(p.Speed(Vehicle)) < 0.1f ? StepStatus.Done : StepStatus.Running;
        }
        var pile = m.loaderBucketController?.dumpController;
        if (_over(p) && pile != null && pile.dumpFill >= 100f)
            return Fail($"{pile.uniqueID} is full and takes no more");
        p.Controls.Hold(Key.T, true);
        if (_over(p))
        {
            p.Driver.Drive(Vehicle, 0f, 0f, false);
            return StepStatus.Running;
        }
        if (Vector2.Distance(_from, p.Middle(Vehicle)) > 3f)
            return Fail("the bucket left the dump area while tipping and did not come back over it");
        p.Driver.Steer(0f);
        p.Driver.Drive(Vehicle, 0f, 0.6f, false);
        return StepStatus.Running;
    }

    public override string Progress(Pilot p) => "bucket at " + p.Machine(Vehicle).loaderBucketAnimationTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Backs straight off a few metres.</summary>
public sealed class BackOffStep : MachineStep
{
    private readonly float _distance;
    private Vector2 _from;

    /// <summary>Backwards (the default), or forwards when false.</summary>
    public bool Reverse = true;

    public BackOffStep(int vehicle, float distance) : base(vehicle)
    {
        _distance = distance;
        Text = "back off";
    }

    public override void Begin(Pilot p)
    {
        if (Budget <= 0f)
            Budget = 20f;
    }

    private bool _started;
    private float _movedAt;

    protected override StepStatus Run(Pilot p)
    {
        if (!_started)
        {
            _started = true;
            _from = p.Middle(Vehicle);
            _movedAt = p.Time;
        }
        float gone = Vector2.Distance(_from, p.Middle(Vehicle));
        // Something behind stops it: as far as it went is clear enough.
        if (MathF.Abs(p.Speed(Vehicle)) > 0.3f)
            _movedAt = p.Time;
        else if (p.Time - _movedAt > 4f)
            gone = _distance;
        if (gone >= _distance)
        {
            p.Driver.Drive(Vehicle, 0f, 0f, Reverse);
            return MathF.Abs(p.Speed(Vehicle)) < 0.15f ? StepStatus.Done : StepStatus.Running;
        }
        p.Driver.Steer(0f);
        p.Driver.Drive(Vehicle, 0f, 1.8f, Reverse);
        return StepStatus.Running;
    }
}

/// <summary>
/// Loads (or fills) a target with a wheel loader or an excavator: digs at the source and tips into the
/// target, again and again, until the target is full.
/// </summary>
public sealed class LoadStep : MachineStep
{
    public readonly PileRef Source;
    public readonly PileRef Target;

    /// <summary>Which side of a truck to tip from: 1 its right, −1 its left, 0 the side of the first tip.</summary>
    public int Side;
    private Step? _current;
    private float _currentFrom;
    private int _cycles;

    public LoadStep(int machine, PileRef source, PileRef target, int side = 0) : base(machine)
    {
        Source = source;
        Target = target;
        Side = side;
    }

    public override void Begin(Pilot p)
    {
        if (Budget <= 0f)
            Budget = 600f;
    }

    protected override StepStatus Run(Pilot p)
    {
        var target = Target.Resolve(p);
        if (target == null)
            return Fail($"there is no pile {Target}");
        if (_current == null)
        {
            // A full target ends the loading; a load still in the bucket goes with the next step.
            if (target.dumpFill >= 100f)
                return StepStatus.Done;
            if (_cycles++ > 40)
                return Fail("more than 40 loads and the target is not full");
            var m = p.Machine(Vehicle);
            if (m.type != MachineController.Type.Loader)
            {
                _current = m.bucketFilled ? new ExcavatorTipStep(Vehicle, Target) : new ExcavatorDigStep(Vehicle, Source);
            }
            else
            {
                if (Side == 0 && Target.Truck >= 0)
                {
                    // Every load from the same side: the way in is known to be clear.
                    var h = p.Heading(Target.Truck);
                    Side = Vector2.Dot(p.Middle(Vehicle) - Target.Position(p), new Vector2(h.Y, -h.X)) >= 0f ? 1 : -1;
                }
                // A heap is solid: the loader backs out of its face before it turns toward the target. A
                // loading begun with a full bucket at the source (a level opened where it was left, just
                // after the bite) backs out first too, as the dig would have.
                if (_cycles == 1 && m.bucketFilled && NearSource(p))
                    _current = new BackOffStep(Vehicle, 5f);
                else
                    _current = m.bucketFilled ? new LoaderTipStep(Vehicle, Target, Side) : new LoaderDigStep(Vehicle, Source);
            }
            _current.Begin(p);
            _currentFrom = p.Time;
        }
        if (p.Time - _currentFrom > _current!.Budget)
            return Fail($"{_current.GetType().Name} took more than its {_current.Budget:0} s; {_current.Progress(p)}");
        var status = _current.Tick(p);
        if (status == StepStatus.Failed)
            return Fail(_current.Reason);
        if (status == StepStatus.Done)
        {
            _current = null;
            p.Controls.ReleaseAll();
        }
        return StepStatus.Running;
    }

    // The loader stands at the source heap's face: its middle within the heap's half size and a loader's length.
    private bool NearSource(Pilot p)
    {
        var pile = Source.Resolve(p);
        return pile != null && Vector2.Distance(p.Middle(Vehicle), Source.Position(p)) < pile.SceneObject.Transform.LocalScale.X / 2f + 8f;
    }

    public override string Progress(Pilot p) => _current != null ? $"{_current.GetType().Name}: {_current.Progress(p)}" : "";
}

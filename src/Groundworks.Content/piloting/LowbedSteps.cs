using System.Globalization;
using System.Numerics;
using Groundworks.Game;

namespace Groundworks.Content.Piloting;

/// <summary>
/// Where a lowbed's vehicle place lies on the ground: its middle, the way its trailer points, and how far
/// its ends reach along the trailer (from the place's corner detectors).
/// </summary>
internal readonly record struct DeckLine(Vector2 Middle, Vector2 Axis, float HalfLength)
{
    /// <summary>Length of the lowered ramp behind the deck, m.</summary>
    public const float RampLength = 3f;

    /// <summary>Where the ramp meets the ground.</summary>
    public Vector2 RampFoot => Middle - Axis * (HalfLength + RampLength);

    public static DeckLine? Of(Pilot p, int lowbed)
    {
        var place = p.Machine(lowbed).loadLocation;
        if (place == null)
            return null;
        var t = place.SceneObject.Transform;
        var axis = Pilot.Flat(t.Forward);
        axis = axis.LengthSquared() > 1e-6f ? Vector2.Normalize(axis) : p.Heading(lowbed);
        float half = 4f;
        if (place.frontLeftDetector?.SceneObject.GetComponent<Engine.BoxCollider>() is { } box)
            half = place.frontLeftDetector.Transform.LocalPosition.Z + box.Size.Z / 2f;
        return new DeckLine(Pilot.Flat(t.Position), axis, half);
    }
}

/// <summary>
/// Drives a machine up the ramp of a parked lowbed onto its deck: lines up behind the ramp on the trailer's
/// axis, then creeps up until the lowbed has taken it (its vehicle place loads a machine standing on it and
/// puts the driver back in the truck). Done at once when the lowbed already carries the machine.
/// </summary>
public sealed class BoardStep : Step
{
    public readonly int Vehicle, Lowbed;
    private readonly Boarding _boarding;

    public BoardStep(int vehicle, int lowbed)
    {
        Vehicle = vehicle;
        Lowbed = lowbed;
        _boarding = new Boarding(vehicle, lowbed);
    }

    public override void Begin(Pilot p)
    {
        if (Budget <= 0f)
            Budget = 90f;
        _boarding.Begin(p);
    }

    public override StepStatus Tick(Pilot p)
    {
        if (p.Manager != null && Lowbed < p.GM.spawnedVehicles.Count && p.Machine(Lowbed).lowbedCargoVehicle == Vehicle)
        {
            p.Driver.Release();
            return StepStatus.Done;
        }
        var s = _boarding.Tick(p);
        if (s == StepStatus.Failed)
            return Fail(_boarding.Reason);
        return s == StepStatus.Done ? Fail($"vehicle {Vehicle} stands on the deck of {Lowbed}, but the lowbed did not take it") : s;
    }

    public override string Progress(Pilot p) => _boarding.Progress(p);

    private sealed class Boarding : PhasedStep
    {
        private readonly int _lowbed;

        public Boarding(int vehicle, int lowbed) : base(vehicle) => _lowbed = lowbed;

        protected override void Plan(Pilot p, List<Step> phases)
        {
            var lowbed = p.Machine(_lowbed);
            if (lowbed.loadLocation == null || DeckLine.Of(p, _lowbed) is not { } deck)
            {
                phases.Add(new FailStep($"vehicle {_lowbed} has no vehicle place"));
                return;
            }
            if (!lowbed.parked || !lowbed.loadLocation.SceneObject.ActiveInHierarchy)
            {
                phases.Add(new FailStep($"vehicle {_lowbed} is not parked with its ramp down"));
                return;
            }
            var foot = deck.RampFoot;
            // Near enough to the line is enough: creeping up, the machine steers onto the deck's middle.
            phases.Add(new DriveStep(Vehicle, _ => new[] { foot - deck.Axis * 18f, foot - deck.Axis * 8f })
            {
                Text = "behind the ramp",
                TopSpeed = 4f,
                Tolerance = 1.5f,
                SideTolerance = 1.5f,
            });
            phases.Add(new TurnStep(Vehicle, _ => deck.Axis) { Text = "face the ramp", ToleranceDegrees = 10f });
            // The ramp's two plates carry a machine's wheels or tracks only when it comes up centred: aiming a
            // few metres ahead on the axis rather than at the deck's far end, the machine closes what is left
            // of its offset before it reaches the ramp (a tracked machine hardly steers once on it).
            phases.Add(new CreepStep(Vehicle, "up the ramp", q =>
            {
                float along = Vector2.Dot(q.Middle(Vehicle) - deck.Middle, deck.Axis);
                return deck.Middle + deck.Axis * MathF.Min(along + 5f, 2f);
            }, q => q.Machine(_lowbed).lowbedCargoVehicle == Vehicle)
            {
                Speed = 1.5f,
                Overrun = 1f,
                Budget = 40f,
            });
        }
    }
}

/// <summary>
/// Backs a machine straight down the ramp of the lowbed it was unloaded on until it stands clear of the
/// trailer, behind the ramp.
/// </summary>
public sealed class LeaveDeckStep : PhasedStep
{
    public readonly int Lowbed;

    public LeaveDeckStep(int vehicle, int lowbed) : base(vehicle) => Lowbed = lowbed;

    public override void Begin(Pilot p)
    {
        if (Budget <= 0f)
            Budget = 40f;
    }

    protected override void Plan(Pilot p, List<Step> phases)
    {
        if (DeckLine.Of(p, Lowbed) is not { } deck)
        {
            phases.Add(new FailStep($"vehicle {Lowbed} has no vehicle place"));
            return;
        }
        float clear = StopInPlaceStep.MachineLength(p, Vehicle) / 2f + 3f;
        var off = deck.RampFoot - deck.Axis * clear;
        if (Vector2.Dot(p.Middle(Vehicle) - off, deck.Axis) <= 0f)
            return;
        phases.Add(new DriveStep(Vehicle, _ => new[] { off })
        {
            Text = "down the ramp",
            Reverse = true,
            TopSpeed = 1.5f,
            Tolerance = 1.5f,
            SideTolerance = 1.5f,
        });
    }

    public override string Progress(Pilot p) => base.Progress(p) + " at " + DriveStep.Point(p.Middle(Vehicle)).ToString(CultureInfo.InvariantCulture);
}

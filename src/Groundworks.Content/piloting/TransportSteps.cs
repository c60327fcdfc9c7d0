using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content.Piloting;

/// <summary>
/// Drives into a marked place (a parking spot, a load place) lined up with its long side, from the end
/// nearer to the machine, and stands with its middle on the place's middle until the place has seen it.
/// </summary>
public sealed class StopInPlaceStep : PhasedStep
{
    public readonly string Place;

    public StopInPlaceStep(int vehicle, string place) : base(vehicle) => Place = place;

    public override void Begin(Pilot p)
    {
        if (Budget <= 0f)
            Budget = 120f;
    }

    protected override void Plan(Pilot p, List<Step> phases)
    {
        var place = p.Find(Place);
        if (place == null)
        {
            phases.Add(new FailStep($"there is no place \"{Place}\""));
            return;
        }
        var location = place.GetComponent<LoadLocation>();
        var center = Pilot.Flat(place.Transform.Position);
        var axis = Pilot.Flat(place.Transform.Forward);
        axis = axis.LengthSquared() > 1e-6f ? Vector2.Normalize(axis) : new Vector2(0, 1);
        // Come in along the place's long side from the end the machine is nearer to (the axis points there).
        var middle = p.Middle(Vehicle);
        if (Vector2.Dot(middle - center, axis) < 0f)
            axis = -axis;
        float length = MachineLength(p, Vehicle);
        var heading = p.Heading(Vehicle);
        bool linedUp = MathF.Abs(Vector2.Dot(heading, axis)) > 0.96f;
        // Already standing in it, lined up (a route that ends there): only the place's word is missing.
        bool inPlace = linedUp && (Vector2.Distance(middle, center) < 0.4f || location?.detected() == true);
        bool towed = p.BackPart(Vehicle) != null && !p.Machine(Vehicle).articulated;
        var offset = middle - center;
        bool inside = MathF.Abs(Vector2.Dot(offset, axis)) < length * 0.5f + 1f && MathF.Abs(Cross(axis, offset)) < 2f;
        if (!inPlace && linedUp && inside && !towed)
        {
            // Standing in it lined up but off its middle: coming in from either end would mean a hairpin. Back
            // straight out the way the machine came, then drive in again along the place's long side.
            var back = -heading;
            var outside = center + back * (length + 6f);
            phases.Add(new DriveStep(Vehicle, _ => new[] { outside })
            {
                Text = "out of " + Place,
                Reverse = true,
                TopSpeed = 3f,
                Tolerance = 1f,
                SideTolerance = 1.5f,
            });
            phases.Add(new DriveStep(Vehicle, _ => new[] { center + back * (length * 0.5f + 3f), center })
            {
                Text = "into " + Place,
                TopSpeed = 3f,
                Tolerance = 0.6f,
                SideTolerance = 0.8f,
            });
        }
        else if (!inPlace)
            phases.Add(new DriveStep(Vehicle, _ => new[] { center + axis * (length + 14f), center + axis * (length * 0.5f + 3f), center })
            {
                Text = "into " + Place,
                // A towing truck comes in slowly: braking a loaded trailer hard at the end pushes the
                // tractor askew, out of the place's corners.
                TopSpeed = towed ? 3f : 6f,
                Tolerance = 0.6f,
                SideTolerance = 0.8f,
            });
        if (location != null)
            phases.Add(new WaitStep(Place + " to see the machine", _ => location.detected()) { Budget = 5f });
    }

    /// <summary>From the front-most to the rear-most wheel of every part, plus a little for the overhangs.</summary>
    public static float MachineLength(Pilot p, int id)
    {
        var h = p.Heading(id);
        float min = float.MaxValue, max = float.MinValue;
        foreach (var part in new[] { p.FrontPart(id), p.BackPart(id) })
        {
            var vc = part?.GetComponent<VehicleController>();
            if (vc == null)
                continue;
            foreach (var w in vc.Wheels)
            {
                float along = Vector2.Dot(Pilot.Flat(part!.Transform.TransformPoint(w.Position)), h);
                min = MathF.Min(min, along);
                max = MathF.Max(max, along);
            }
        }
        return min > max ? 6f : max - min + 2f;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}

/// <summary>
/// The park button: puts the stabilisers out (excavator, crane), lowers the lowbed's ramp, or takes them
/// back in; waits until the machine has got there.
/// </summary>
public sealed class ParkStep : MachineStep
{
    public const string ButtonName = "Park Button";

    public readonly bool Park;
    private bool _pressed;
    private float _pressedAt;

    public ParkStep(int vehicle, bool park) : base(vehicle) => Park = park;

    public override void Begin(Pilot p)
    {
        if (Budget <= 0f)
            Budget = 30f;
    }

    protected override StepStatus Run(Pilot p)
    {
        var m = p.Machine(Vehicle);
        p.Driver.Drive(Vehicle, 0f, 0f, false);
        if (m.parked != Park)
        {
            if (MathF.Abs(p.Speed(Vehicle)) > 0.1f)
                return StepStatus.Running;
            if (!_pressed || p.Time - _pressedAt > 2f)
            {
                Press(p, ButtonName, Key.K);
                _pressed = true;
                _pressedAt = p.Time;
            }
            return StepStatus.Running;
        }
        float target = Park ? 1f : 0f;
        float pose = m.type switch
        {
            MachineController.Type.Excavator => m.excavatorStabilizersAnimationTime,
            MachineController.Type.Crane => m.craneStabilizersAnimationTime,
            MachineController.Type.TruckLowbed => m.lowbedRampAnimationTime,
            _ => target,
        };
        return MathF.Abs(pose - target) < 0.01f || (Park ? pose >= 1f : pose <= 0f) ? StepStatus.Done : StepStatus.Running;
    }

    /// <summary>Clicks an on-screen button by its name; where the screen does not show it, taps its key.</summary>
    public static void Press(Pilot p, string button, Key key)
    {
        if (AutopilotControls.HasControl(p.Runtime, button))
            p.Controls.Click(button);
        else
            p.Controls.Tap(key);
    }
}

using System.Globalization;
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content.Piloting;

/// <summary>
/// The crane moves one cargo from where it stands onto a place, from where the crane stands: puts its
/// stabilisers out, swings and reaches until the hook hangs over the cargo, lowers the hook onto it and
/// takes it with the hook button, lifts it, swings and reaches over the place, lowers it until the place
/// has it, lets it go with the hook button, and takes the hook up again.
/// </summary>
public sealed class CraneMoveStep : MachineStep
{
    public const string HookButton = "Hook Button";

    public readonly string Cargo;
    public readonly string Place;
    private int _phase;

    /// <summary>How far the pilot tilts the outside view down while it sets a load down, degrees.</summary>
    public const float LookDownDegrees = 40f;

    /// <summary>Seconds of lowering onto a place out of view before the pilot looks down at it.</summary>
    public const float LookDownAfter = 3f;

    /// <summary>Height, metres, of a load tall enough to hide the place under it from the resting view (a container).</summary>
    public const float TallLoad = 2f;

    // The view's pitch before the pilot looked down, put back once the load is down; when the lowering began.
    private float? _lookedFrom;
    private float? _lowering;
    private float _pressedAt = -10f;
    private ParkStep? _park;

    public CraneMoveStep(int crane, string cargo, string place) : base(crane)
    {
        Cargo = cargo;
        Place = place;
    }

    public override void Begin(Pilot p)
    {
        if (Budget <= 0f)
            Budget = 150f;
    }

    private HookableController? FindCargo(Pilot p) => p.Cargo(Cargo);

    private static Vector2 Pivot(MachineController m) => Pilot.Flat(m.cabin!.Transform.Position);

    private static Vector2 HookAt(MachineController m) => Pilot.Flat(m.hook!.Transform.Position);

    // Degrees the hook must swing (clockwise positive) to hang over the target.
    private static float TurnError(MachineController m, Vector2 target)
    {
        var b = HookAt(m) - Pivot(m);
        var t = target - Pivot(m);
        return MathUtil.WrapAngle((MathF.Atan2(t.X, t.Y) - MathF.Atan2(b.X, b.Y)) * MathUtil.Rad2Deg);
    }

    // Swings and telescopes toward the target; true once the hook hangs over it.
    private static bool Over(Pilot p, MachineController m, Vector2 target, float within)
    {
        float err = TurnError(m, target);
        float reach = Vector2.Distance(HookAt(m), Pivot(m));
        float wanted = Vector2.Distance(target, Pivot(m));
        // Reach and swing each within 0.4 of the allowance keep the hook within it.
        float band = within * 0.4f;
        bool turnOk = MathF.Abs(err) < MathF.Atan2(within * 0.4f, MathF.Max(wanted, 1f)) * MathUtil.Rad2Deg;
        p.Controls.Hold(Key.P, !turnOk && err > 0f);
        p.Controls.Hold(Key.O, !turnOk && err < 0f);
        bool outward = reach < wanted - band && m.craneTelescopeAnimationTime < 1f;
        bool inward = reach > wanted + band && m.craneTelescopeAnimationTime > 0f;
        p.Controls.Hold(Key.Y, outward);
        p.Controls.Hold(Key.T, inward);
        // Out of the telescope's range: the boom lowers to reach further, rises to come closer.
        p.Controls.Hold(Key.I, reach < wanted - band && m.craneTelescopeAnimationTime >= 1f && m.craneBoomAnimationTime > 0.05f);
        p.Controls.Hold(Key.U, reach > wanted + band && m.craneTelescopeAnimationTime <= 0f && m.craneBoomAnimationTime < 1f);
        return Vector2.Distance(HookAt(m), target) < within;
    }

    private static float Yaw(SceneObject o)
    {
        var f = o.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }

    // Degrees the cargo must turn (clockwise positive) to lie along the place; a place that takes the cargo
    // either way round needs at most a quarter turn.
    private static float Lay(SceneObject cargo, SceneObject place, LoadLocation? location)
    {
        float err = MathUtil.WrapAngle(Yaw(place) - Yaw(cargo));
        bool eitherWay = location != null && location.frontLeftDetector is { acceptBothSides: true };
        if (eitherWay)
        {
            if (err > 90f)
                err -= 180f;
            else if (err < -90f)
                err += 180f;
        }
        return err;
    }

    private void Hook(Pilot p)
    {
        if (p.Time - _pressedAt < 1f)
            return;
        ParkStep.Press(p, HookButton, Key.H);
        _pressedAt = p.Time;
    }

    protected override StepStatus Run(Pilot p)
    {
        var m = p.Machine(Vehicle);
        var hook = m.craneHookController;
        if (m.type != MachineController.Type.Crane || hook == null || m.hook == null || m.cabin == null)
            return Fail($"vehicle {Vehicle} is not a crane");
        var cargo = FindCargo(p);
        if (cargo == null)
            return Fail($"there is no cargo \"{Cargo}\"");
        var place = p.Find(Place);
        if (place == null)
            return Fail($"there is no place \"{Place}\"");
        p.Driver.Drive(Vehicle, 0f, 0f, false);
        // A cargo its place already holds was set down before (a level opened where it was left).
        if (_phase == 0 && cargo.SceneObject.IsDescendantOf(place) && hook.cargo != cargo.SceneObject)
            return StepStatus.Done;
        var cargoAt = Pilot.Flat(cargo.Transform.Position);
        var placeAt = Pilot.Flat(place.Transform.Position);
        switch (_phase)
        {
            case 0: // stabilisers out
                if (!m.parked || m.craneStabilizersAnimationTime < 1f)
                {
                    _park ??= new ParkStep(Vehicle, true);
                    var s = _park.Tick(p);
                    if (s == StepStatus.Failed)
                        return Fail(_park.Reason);
                    return StepStatus.Running;
                }
                _phase = 1;
                return StepStatus.Running;
            case 1: // hook up and the boom a little up, clear of everything, but no higher: a boom left
                    // standing steep holds its head so high that the rope no longer reaches the ground near the crane
                p.Controls.Hold(Key.E, m.craneHookAnimationTime > 0f);
                p.Controls.Hold(Key.U, m.craneBoomAnimationTime < 0.35f);
                p.Controls.Hold(Key.I, m.craneBoomAnimationTime > 0.45f);
                if (m.craneHookAnimationTime <= 0f && m.craneBoomAnimationTime >= 0.35f && m.craneBoomAnimationTime <= 0.45f)
                {
                    p.Controls.ReleaseAll();
                    _phase = hook.hooked && hook.cargo == cargo.SceneObject ? 4 : 2;
                }
                return StepStatus.Running;
            case 2: // over the cargo, closely: a narrow load (a single pipe) is missed by a hook beside its middle
                if (Over(p, m, cargoAt, 0.3f))
                {
                    p.Controls.ReleaseAll();
                    _phase = 3;
                }
                return StepStatus.Running;
            case 3: // down onto it, and take it
                if (hook.hooked)
                {
                    p.Controls.ReleaseAll();
                    _phase = 4;
                    return StepStatus.Running;
                }
                if (hook.hookable && hook.tempCargo == cargo.SceneObject)
                {
                    p.Controls.Hold(Key.R, false);
                    Hook(p);
                    return StepStatus.Running;
                }
                if (m.craneHookAnimationTime >= 1f)
                    return Fail($"the hook came down to the end of its rope without touching \"{Cargo}\"");
                p.Controls.Hold(Key.R, true);
                return StepStatus.Running;
            case 4: // lift
                p.Controls.Hold(Key.E, m.craneHookAnimationTime > 0f);
                if (m.craneHookAnimationTime <= 0f)
                {
                    p.Controls.ReleaseAll();
                    _phase = 5;
                }
                return StepStatus.Running;
            case 5: // over the place, closely: each corner of the place must find the cargo's end in it
                if (Over(p, m, placeAt, 0.25f))
                {
                    p.Controls.ReleaseAll();
                    _phase = 50;
                }
                return StepStatus.Running;
            case 50: // the cargo turned to lie along the place (the swing turned it with the hook)
            {
                float err = Lay(cargo.SceneObject, place, place.GetComponent<LoadLocation>());
                bool aligned = MathF.Abs(err) < 2f;
                // Holding N turns the hanging cargo clockwise, M the other way.
                p.Controls.Hold(Key.N, !aligned && err > 0f);
                p.Controls.Hold(Key.M, !aligned && err < 0f);
                if (aligned)
                {
                    p.Controls.ReleaseAll();
                    _phase = 6;
                }
                return StepStatus.Running;
            }
            case 6: // down until the place has it, and let go
                // A place counts what it holds only while a camera sees it: where the resting view still leaves
                // it below its edge after a while (under a tall load), the pilot looks down at it as a player
                // drags the view.
                _lowering ??= p.Time;
                if (p.Time - _lowering > LookDownAfter && cargo.collider is BoxCollider load && load.Size.Y > TallLoad
                    && place.GetComponent<LoadLocation>() is { } target && !target.markerSeen()
                    && p.GM.vehicleCamera?.TouchOrbit is { } orbit && orbit.OrbitY < LookDownDegrees)
                {
                    _lookedFrom ??= orbit.OrbitY;
                    orbit.OrbitY = LookDownDegrees;
                }
                if (!hook.hooked)
                {
                    p.Controls.ReleaseAll();
                    _phase = 7;
                    return StepStatus.Running;
                }
                if (hook.inParkingSpot)
                {
                    p.Controls.Hold(Key.R, false);
                    Hook(p);
                    return StepStatus.Running;
                }
                if (m.craneHookAnimationTime >= 1f)
                    return Fail($"\"{Cargo}\" came down to the end of the rope and \"{Place}\" did not take it");
                p.Controls.Hold(Key.R, true);
                return StepStatus.Running;
            default: // hook up again, and the view back where the player had it
                if (_lookedFrom is float pitch && p.GM.vehicleCamera?.TouchOrbit is { } view)
                {
                    view.OrbitY = pitch;
                    _lookedFrom = null;
                }
                p.Controls.Hold(Key.E, m.craneHookAnimationTime > 0f);
                return m.craneHookAnimationTime <= 0f ? StepStatus.Done : StepStatus.Running;
        }
    }

    public override string Progress(Pilot p)
    {
        var m = p.Machine(Vehicle);
        if (m.hook == null || m.cabin == null)
            return "";
        return string.Create(CultureInfo.InvariantCulture,
            $"phase {_phase}, hook at {DriveStep.Point(HookAt(m))}, boom {m.craneBoomAnimationTime:0.00}, telescope {m.craneTelescopeAnimationTime:0.00}, rope {m.craneHookAnimationTime:0.00}");
    }
}

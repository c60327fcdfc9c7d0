using Groundworks.Engine;

namespace Groundworks.Game;

// Operating controls. Every control has two directions, each with a key and a side of one virtual axis;
// a direction is active while its key is held or its axis reads beyond 0 on its side and the value has
// room that way (below 1 going up, above 0 going down), and the first direction wins. A key moves the
// value by the whole step; an axis by the step times its reading. Values are not clamped, so a value may
// end one step beyond its range; cabin turns wrap instead.
public sealed partial class MachineController
{
    /// <summary>Sum of the operating-control magnitudes of the current step; drives the engine revs.</summary>
    public float interactionThrottle;

    public VehicleAudio? vehicleAudio;

    public float truckThrottleModifier = 0.5f;

    public float loaderThrottleModifier = 0.25f;

    /// <summary>
    /// Body rule of a driven truck: the tipping control is offered while the body can tip into a pile
    /// that takes its material, and the machine counts as dangerous while the body is up.
    /// </summary>
    private void truckBodyRule(GameManager gm)
    {
        var site = dumpContainerController?.dumpController;
        gm.showOperationController = tippingPossible()
            && (site!.dumpFill < site.loadCapacity || site.material == containerDump!.material);
        gm.currentlyDangerous = truckContainerAnimationTime > 0f;
    }

    /// <summary>The body is over a site's pile that is not full, and holds something.</summary>
    public bool tippingPossible()
    {
        var sensor = dumpContainerController;
        return sensor != null && sensor.dumpable && sensor.dumpController != null
            && containerDump != null && containerDump.dumpFill != 0f
            && sensor.dumpController.dumpFill != 100f;
    }

    /// <summary>Truck body: E raises, R lowers while tipping is possible; otherwise a raised body sinks back by itself.</summary>
    public void truckInteractions()
    {
        interactionThrottle = 0f;
        if (tippingPossible())
        {
            truckContainerAnimationTime = operate(truckContainerAnimationTime, ControlAction.Operate1Up, ControlAction.Operate1Down, "Vertical2", firstOnPositiveAxis: true, firstRaises: true, animationSpeed1, dangerous: false);
            containerDumping();
        }
        else if (truckContainerAnimationTime > 0f)
        {
            interactionThrottle = 1f;
            truckContainerAnimationTime -= animationSpeed1;
        }
        bodyPouring();
        setNeutralThrottle(truckThrottleModifier);
    }

    /// <summary>Loader: E/R raise and lower the arm, T tips and Y curls the bucket (one step per tick).</summary>
    public void loaderInteractions()
    {
        interactionThrottle = 0f;
        loaderArmAnimationTime = operate(loaderArmAnimationTime, ControlAction.Operate1Up, ControlAction.Operate1Down, "Vertical2", firstOnPositiveAxis: true, firstRaises: true, animationSpeed1, dangerous: true);
        loaderBucketAnimationTime = operate(loaderBucketAnimationTime, ControlAction.Operate2Left, ControlAction.Operate2Right, "Horizontal2", firstOnPositiveAxis: false, firstRaises: false, animationSpeed1, dangerous: true, firstAllowed: bucketMayTip());
        setNeutralThrottle(loaderThrottleModifier);
    }

    /// <summary>Excavator: stick, bucket, boom and turn by the chosen pattern (simple: E/R stick, T/Y bucket, U/I boom, O/P turn); steps scale with the frame's duration.</summary>
    public void excavatorInteractions()
    {
        interactionThrottle = 0f;
        float dt = Time.DeltaTime;
        float joint = animationSpeed1 * dt;
        // The control pattern chosen in the settings decides which stick and key pair moves which part.
        int pattern = ExcavatorPatterns.current(Runtime.Store);
        excavatorStickAnimationTime = operatePart(excavatorStickAnimationTime, pattern, ExcavatorPatterns.Part.Stick, firstRaises: true, joint, firstAllowed: true);
        excavatorBucketAnimationTime = operatePart(excavatorBucketAnimationTime, pattern, ExcavatorPatterns.Part.Bucket, firstRaises: true, joint, firstAllowed: bucketMayTip());
        excavatorBoomAnimationTime = operatePart(excavatorBoomAnimationTime, pattern, ExcavatorPatterns.Part.Boom, firstRaises: true, joint, firstAllowed: true);
        excavatorCabinRotation = operatePart(excavatorCabinRotation, pattern, ExcavatorPatterns.Part.Swing, firstRaises: false, animationSpeed2 * dt, firstAllowed: true, wrap: true);
        setNeutralThrottle(loaderThrottleModifier);
    }

    /// <summary>Crane: E/R hook rope up and down, T/Y telescope, U/I boom, O/P turn; steps scale with the frame's duration.</summary>
    public void craneInteractions()
    {
        interactionThrottle = 0f;
        float dt = Time.DeltaTime;
        float joint = animationSpeed1 * dt;
        // The hook stops on what it touches: it pays out no more rope once its lowest point (or the carried
        // load's underside) is down on ground, cargo or a deck, and one the boom pushed into something is
        // taken up again by as much.
        var hook = craneHookController;
        float gap = CraneHookController.NothingBelow;
        if (hook != null && hook.ropeTravel > 0f)
        {
            // The hook stands where the rope was last posed; the rope may have run on since, between two ticks.
            float posed = vehicleAnimator != null ? vehicleAnimator.GetFloat("Animation time HOOK") : craneHookAnimationTime;
            gap = hook.clearance() - (craneHookAnimationTime - posed) * hook.ropeTravel;
        }
        float start = craneHookAnimationTime;
        craneHookAnimationTime = operate(craneHookAnimationTime, ControlAction.Operate1Up, ControlAction.Operate1Down, "Vertical2", firstOnPositiveAxis: true, firstRaises: false, joint, dangerous: true, secondAllowed: gap > 0f);
        if (hook != null && hook.ropeTravel > 0f)
        {
            // Never more rope than the gap below takes; a gap the boom closed is taken up again.
            float most = start + gap / hook.ropeTravel;
            if (craneHookAnimationTime > most)
                craneHookAnimationTime = MathF.Max(0f, most);
        }
        craneTelescopeAnimationTime = operate(craneTelescopeAnimationTime, ControlAction.Operate2Left, ControlAction.Operate2Right, "Horizontal2", firstOnPositiveAxis: false, firstRaises: false, joint, dangerous: true);
        craneBoomAnimationTime = operate(craneBoomAnimationTime, ControlAction.Operate3Up, ControlAction.Operate3Down, "Vertical3", firstOnPositiveAxis: true, firstRaises: true, joint, dangerous: true);
        craneCabinRotation = operate(craneCabinRotation, ControlAction.Operate4Left, ControlAction.Operate4Right, "Horizontal3", firstOnPositiveAxis: false, firstRaises: false, animationSpeed2 * dt, dangerous: true, wrap: true);
        setNeutralThrottle(loaderThrottleModifier);
    }

    /// <summary>A loaded bucket may only be tipped over a pile that takes its material.</summary>
    private bool bucketMayTip() => !bucketLoaded() || bucketOverAcceptingArea();

    /// <summary>The bucket is in a "Dump Area" whose pile is not full and holds less than one load or the bucket's material.</summary>
    public bool bucketOverAcceptingArea()
    {
        var sensor = loaderBucketController;
        if (sensor == null || !sensor.dumpable || sensor.dumpController == null)
            return false;
        var pile = sensor.dumpController;
        return pile.dumpFill != 100f
            && (pile.dumpFill < pile.loadCapacity || pile.material == bucketDump?.material);
    }

    // One excavator part through the slot its pattern gives it.
    private float operatePart(float value, int pattern, ExcavatorPatterns.Part part, bool firstRaises, float step, bool firstAllowed, bool wrap = false)
    {
        var c = ExcavatorPatterns.control(pattern, part);
        var (first, second) = ExcavatorPatterns.keysOf(c.Slot);
        return operate(value, first, second, ExcavatorPatterns.axisName(c.Slot), c.FirstOnPositive, firstRaises, step, dangerous: true, firstAllowed, wrap);
    }

    private float operate(float value, ControlAction firstKey, ControlAction secondKey, string axisName, bool firstOnPositiveAxis, bool firstRaises, float step, bool dangerous, bool firstAllowed = true, bool wrap = false, bool secondAllowed = true)
    {
        var input = Input;
        if (gameManager != null && gameManager.controlsResting)
            return value;
        float axis = input.GetAxis(axisName);
        bool firstSide = firstOnPositiveAxis ? axis > 0f : axis < 0f;
        bool secondSide = firstOnPositiveAxis ? axis < 0f : axis > 0f;
        var keys = ControlBindings.For(Runtime);
        if ((keys.held(input, firstKey) || firstSide) && hasRoom(value, firstRaises, wrap))
            return firstAllowed ? takeStep(value, firstRaises, step, axis, dangerous, wrap) : value;
        if ((keys.held(input, secondKey) || secondSide) && hasRoom(value, !firstRaises, wrap))
            return secondAllowed ? takeStep(value, !firstRaises, step, axis, dangerous, wrap) : value;
        return value;
    }

    private static bool hasRoom(float value, bool raising, bool wrap) => wrap || (raising ? value < 1f : value > 0f);

    private float takeStep(float value, bool raising, float step, float axis, bool dangerous, bool wrap)
    {
        float amount = axis == 0f ? 1f : MathF.Abs(axis);
        value += (raising ? step : -step) * amount;
        interactionThrottle += amount;
        if (dangerous && gameManager != null)
            gameManager.currentlyDangerous = true;
        if (wrap)
        {
            if (value < 0f)
                value += 1f;
            else if (value > 1f)
                value -= 1f;
        }
        return value;
    }

    private void setNeutralThrottle(float modifier)
    {
        if (vehicleAudio != null)
            vehicleAudio.NeutralThrottle = modifier * interactionThrottle;
    }
}

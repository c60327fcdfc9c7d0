using System.Collections;
using Groundworks.Engine;

namespace Groundworks.Game;

// The driving HUD: the operations its controls are bound to, the 0.1 s refresh of the speed read-out and
// of which controls the driven machine offers, the blink clock, and the keyboard and pad shortcuts of the
// HUD's own buttons.
public sealed partial class UIController
{
    /// <summary>Names of the turn-signal indicators inside each steering method's control set.</summary>
    public const string LeftSignalName = "Left Turn Signal Toggle", RightSignalName = "Right Turn Signal Toggle";

    /// <summary>Speed from which the park button hides, km/h.</summary>
    public const int ParkSpeedLimit = 6;

    /// <summary>Roster ids the HUD treats apart.</summary>

    /// <summary>The active task's progress under the dashboard ("Loads: 2 of 4"); its parent is the panel, hidden while empty.</summary>
    public UiText? taskProgressText;

    /// <summary>The line under the dashboard that says what the blinking warning lamp means; its parent is its panel.</summary>
    public UiText? warningNoteText;

    /// <summary>Seconds the warning note stays after the machine last counted as dangerous.</summary>
    public const float WarningNoteSeconds = 1.2f;

    // Game time until which the warning note shows.
    private double _warningNoteUntil = -1;

    /// <summary>The unit beside the speed read-out ("km/h" or "mph", as chosen in the settings).</summary>
    public UiText? speedUnitText;

    /// <summary>The line above the hook button saying what a press does now ("Ready to hook", "Set down").</summary>
    public UiText? hookCueText;

    /// <summary>The two hook-turn buttons (shown while the hook carries cargo).</summary>
    public SceneObject? hookTurnLeftButton, hookTurnRightButton;

    // A hook-turn key is held: its release stops the turn (and only then, so a held button is left alone).
    private bool _hookTurnKeyHeld;

    // The horn key or pad button is held.
    private bool _hornKeyHeld;

    // ---- operations bound to controls ----

    public void pressHorn(bool state)
    {
        if (gameManager != null)
            gameManager.pressingHorn = state;
    }

    public void leftSteeringButtonPressed(bool pressed)
    {
        if (gameManager != null)
            gameManager.steerLeftPressed = pressed;
    }

    public void rightSteeringButtonPressed(bool pressed)
    {
        if (gameManager != null)
            gameManager.steerRightPressed = pressed;
    }

    public void toggleShift()
    {
        if (gameManager == null)
            return;
        gameManager.currentShift = gameManager.currentShift == 0 ? 1 : 0;
        updateShift();
    }

    /// <summary>Pressing one side switches that side over and always switches the other side off.</summary>
    public void turnToggle(bool right)
    {
        var gm = gameManager;
        if (gm == null)
            return;
        gm.rightSignalLights = right && !gm.rightSignalLights;
        gm.leftSignalLights = !right && !gm.leftSignalLights;
        gm.steerAtSignalMoment = gm.vehicleInput?.steer ?? 0f;
    }

    public void lightsToggle()
    {
        if (gameManager == null)
            return;
        gameManager.bigLights = !gameManager.bigLights;
        bool on = gameManager.bigLights;
        if (lightsIndicator != null)
            lightsIndicator.Color = on ? lightsColor : default2Color;
        if (lightsButton != null)
            setButtonColors(lightsButton, on ? default2Color : defaultColor);
    }

    public void parkToggle() => gameManager?.toggleParkVehicle(false, false, false, false);

    public void toggleHook() => gameManager?.currentMachineController?.craneHookController?.toggleHook();

    public void turnHook(int turnState)
    {
        var hook = gameManager?.currentMachineController?.craneHookController;
        if (hook != null)
            hook.turnState = turnState;
    }

    /// <summary>
    /// Sets the vehicle the truck with lowbed's quick-park sensor sees straight onto its cargo model on the
    /// trailer, 0.1 above it with its rotation. Does nothing unless the sensor holds a vehicle the trailer
    /// has a cargo model for.
    /// </summary>
    public void quickPark()
    {
        var gm = gameManager;
        var lowbed = quickParkMachineController;
        if (gm == null || lowbed == null)
            return;
        var sensor = lowbed.parkingHelpController;
        if (sensor == null || sensor.cargo == null)
            return;
        var model = gm.cargoModelOf(lowbed, sensor.cargoNumber);
        if (model == null)
            return;
        gm.placeVehicle(sensor.cargoNumber, model.Transform.Position + new System.Numerics.Vector3(0f, GameManager.CargoPlacementRise, 0f), model.Transform.Rotation);
    }

    public void selectController(int method) => gameManager?.selectController(method);

    /// <summary>Opens or closes the vehicle picker, offering every vehicle of the level but the driven one.</summary>
    public void toggleVehicleSelection()
    {
        if (vehicleSelection == null)
            return;
        vehicleSelection.SetActive(!vehicleSelection.ActiveSelf);
        var gm = gameManager;
        if (gm == null || vehicleSelection.ChildCount == 0)
            return;
        var list = vehicleSelection.GetChild(0);
        for (int i = 0; i < list.ChildCount; i++)
        {
            var item = list.GetChild(i);
            bool driven = i == gm.currentVehicle;
            var button = item.GetComponent<UiButton>();
            if (button != null)
                button.Interactable = !driven;
            item.SetActive(i < gm.spawnedVehicles.Count && !gm.isAbsent(i));
            var icon = item.ChildCount > 0 ? item.GetChild(0).GetComponent<UiImage>() : null;
            if (icon != null)
                icon.Color = driven ? selectedColor : default2Color;
        }
    }

    public void selectVehicle(int vehicle)
    {
        gameManager?.selectVehicle(vehicle, false);
        vehicleSelection?.SetActive(false);
    }

    /// <summary>Asks for the rewarded advert that refills the respawn chances.</summary>
    public void refillRespawns()
    {
        if (globalManager == null)
            return;
        globalManager.rewardName = "Respawn Chances";
        globalManager.displayRewardedVideo();
    }

    /// <summary>The respawn button: the driven vehicle goes back to the nearest respawn point.</summary>
    public void respawnVehicle()
    {
        if (gameManager != null && gameManager.currentVehicle != -1)
            gameManager.resetVehicle();
    }

    /// <summary>The camera button: the next camera view.</summary>
    public void toggleCamera() => gameManager?.toggleCamera("");

    /// <summary>The task info button: shows the current task again.</summary>
    public void showTaskInfo() => taskManager?.showTaskDialog(true);

    // ---- calls from the game manager ----

    /// <summary>Shows the control set of the game manager's steering method and finds its turn-signal indicators.</summary>
    public void updateSteeringController()
    {
        int m = gameManager?.currentSteering ?? 1;
        for (int i = 0; i < controlMethodButtons.Count; i++)
        {
            if (controlMethodButtons[i] != null)
                controlMethodButtons[i]!.Interactable = i != m;
        }

        if (steeringWheel != null)
        {
            bool wheel = m == 1;
            var fade = steeringWheel.GetComponent<FadeGroup>();
            if (fade != null)
                fade.Alpha = wheel ? 1f : 0f;
            if (steeringWheel.ChildCount > 0)
            {
                var first = steeringWheel.GetChild(0);
                setImageEnabled(first, wheel);
                if (first.ChildCount > 0)
                    setImageEnabled(first.GetChild(0), wheel);
            }
            if (steeringWheel.ChildCount > 1)
                steeringWheel.GetChild(1).SetActive(wheel);
        }
        steeringButtons?.SetActive(m == 0);
        tiltButtons?.SetActive(m == 2);

        SceneObject? set = m switch
        {
            0 => steeringButtons,
            1 => steeringWheel != null && steeringWheel.ChildCount > 1 ? steeringWheel.GetChild(1) : null,
            2 => tiltButtons,
            _ => null,
        };
        if (m is < 0 or > 2)
            return;
        leftTurnSignalIndicator = findImage(set, LeftSignalName);
        rightTurnSignalIndicator = findImage(set, RightSignalName);
    }

    /// <summary>The image of the current gear at full opacity, the others dimmed.</summary>
    public void updateShift()
    {
        int shift = gameManager?.currentShift ?? 0;
        for (int i = 0; i < shiftButtons.Count; i++)
        {
            if (shiftButtons[i] != null)
                shiftButtons[i]!.Color = Color.FromBytes(255, 255, 255, i == shift ? 255 : 102);
        }
    }

    /// <summary>Colours the park button after the driven machine's park state.</summary>
    public void toggleParkButtonColor(bool active)
    {
        if (parkIndicator == null)
            return;
        parkIndicator.Color = active ? warningColor : default2Color;
        var button = parkIndicator.SceneObject.GetComponent<UiButton>();
        if (button != null)
            setButtonColors(button, active ? default2Color : defaultColor);
    }

    // ---- the HUD tick ----

    internal void hudTick()
    {
        var gm = gameManager;
        if (gm == null)
            return;
        if (speedIndicator != null && gm.numberStrings.Count > 0)
            speedIndicator.Text = gm.numberString(AccessSettings.shownSpeed(Runtime.Store, gm.getSpeed()));
        if (speedUnitText != null)
        {
            string unit = AccessSettings.unitText(Runtime.Store);
            if (speedUnitText.Text != unit)
                speedUnitText.Text = unit;
        }
        updateVehicleController();
        updateTaskProgress();
        warningNoteText?.SceneObject.Parent?.SetActive(Runtime.Clock.GameTimeExact < _warningNoteUntil);
    }

    /// <summary>Shows the active task's progress under the dashboard, or hides the line when there is none.</summary>
    public void updateTaskProgress()
    {
        if (taskProgressText == null)
            return;
        string text = taskManager?.progressText() ?? "";
        if (taskProgressText.Text != text)
            taskProgressText.Text = text;
        taskProgressText.SceneObject.Parent?.SetActive(text.Length > 0);
    }

    /// <summary>Shows the panels, joysticks and situational buttons the driven vehicle offers now.</summary>
    /// <summary>A control that sits elsewhere on the tracked excavator's screen: its rectangle, and its place elsewhere and there.</summary>
    public readonly record struct HudPlace(RectTransform Rect, System.Numerics.Vector2 Position, System.Numerics.Vector2 TrackedPosition);

    /// <summary>The controls the tracked excavator's screen moves (its joysticks, the gear, horn and lights buttons).</summary>
    public readonly List<HudPlace> trackedPlaces = new();

    public void updateVehicleController()
    {
        var gm = gameManager;
        if (gm == null)
            return;
        int v = gm.currentVehicle;
        var machine = gm.currentMachineController;
        bool operating = gm.showOperationController;
        var row = Roster.Find(v);
        bool crane = row?.Kind == MachineKind.Crane;
        bool craneParked = crane && machine != null && machine.parked;

        // The driving controls show only while they can drive: a machine is driven and it is not parked
        // (outriggers out, a lowered ramp, the crane at work).
        bool canDrive = v >= 0 && machine != null && !machine.parked;
        wheeledVehicleControllers?.SetActive(canDrive && row?.Tracked != true);
        trackedVehicleControllers?.SetActive(canDrive && row?.Tracked == true);
        // The tracked excavator's controls (two levers, the track stick, both joysticks, gear, horn, lights)
        // share the bottom of the screen, so its middle stays free for the view.
        bool trackedLayout = row?.Tracked == true;
        for (int i = 0; i < trackedPlaces.Count; i++)
        {
            var place = trackedPlaces[i];
            place.Rect.AnchoredPosition = trackedLayout ? place.TrackedPosition : place.Position;
        }

        // Picture 0 trucks, 1 loader, 2 excavators, 3 crane; -1 hides the joystick. Excavators and the
        // (parked) crane work with both joysticks.
        int picture1 = -1, picture2 = -1;
        if (operating && row != null && (!crane || craneParked))
        {
            picture1 = row.JoystickPicture;
            // The excavator pictures of the chosen pattern: 2 simple, 4 ISO, 5 SAE.
            if (row.Digs)
            {
                int pattern = ExcavatorPatterns.current(Runtime.Store);
                picture1 = pattern == ExcavatorPatterns.Iso ? 4 : pattern == ExcavatorPatterns.Sae ? 5 : picture1;
            }
            if (row.Digs || crane)
                picture2 = picture1;
        }
        showJoystick(vehicleJoystick1, vehicleJoystick1Image, vehicleJoystick1Sprites, picture1);
        showJoystick(vehicleJoystick2, vehicleJoystick2Image, vehicleJoystick2Sprites, picture2);
        // On a short screen (a large text and HUD scale) the minimap shrinks to stay clear of the right-hand
        // joystick standing under it; the joystick hangs from its bottom edge.
        if (minimap?.GetComponent<RectTransform>() is { } map)
        {
            var stick = picture1 >= 0 ? vehicleJoystick1?.GetComponent<RectTransform>() : null;
            map.ClearBottom = stick != null ? -stick.AnchoredPosition.Y + stick.SizeDelta.Y + UiMetrics.MinTouchGap : 0f;
        }

        var hook = machine?.craneHookController;
        bool craneButtons = operating && craneParked && hook != null;
        bool hookOffered = craneButtons && ((hook!.hooked && hook.inParkingSpot) || (!hook.hooked && hook.hookable));
        hookButton?.SetActive(hookOffered);
        if (hookOffered && hookCueText != null)
        {
            string cue = LanguageController.translate(hook!.hooked ? "HOOK_SET_DOWN" : "HOOK_READY");
            if (hookCueText.Text != cue)
                hookCueText.Text = cue;
        }
        bool turning = craneButtons && hook!.hooked;
        hookTurnLeftButton?.SetActive(turning);
        hookTurnRightButton?.SetActive(turning);

        int speed = gm.getSpeed();
        bool slow = speed < ParkSpeedLimit;
        // Stabilisers go down at a crawl; a lowbed's ramp once the level is finished.
        bool park = row != null && (row.Stabilizers ? slow : row.Kind == MachineKind.Lowbed && slow && levelFinished);
        parkButton?.SetActive(park);

        quickParkButton?.SetActive(quickParkOffered(gm, v));
    }

    // The quick-park button: the truck with lowbed is in the level, its trailer takes the driven vehicle,
    // and its quick-park sensor sees a vehicle the trailer has a cargo model for.
    private bool quickParkOffered(GameManager gm, int v)
    {
        if (gm.spawnedVehicles.Count <= Roster.TruckLowbed || gm.isAbsent(Roster.TruckLowbed))
            return false;
        quickParkMachineController ??= gm.spawnedVehicles[Roster.TruckLowbed].GetComponent<MachineController>();
        var lowbed = quickParkMachineController;
        var location = lowbed?.loadLocation;
        var sensor = lowbed?.parkingHelpController;
        if (lowbed == null || location == null || sensor == null || sensor.cargo == null || !location.vehicleTypes.Contains(v))
            return false;
        return gm.cargoModelOf(lowbed, sensor.cargoNumber) != null;
    }

    private static void showJoystick(SceneObject? joystick, UiImage? image, List<Texture?> pictures, int picture)
    {
        if (joystick == null)
            return;
        joystick.SetActive(picture >= 0);
        if (picture >= 0 && image != null && picture < pictures.Count && pictures[picture] != null)
            image.Texture = pictures[picture];
    }

    // ---- the blink clock ----

    /// <summary>
    /// The blink clock of the whole game: while the driven machine is dangerous or a turn signal is on, the
    /// warning and signal indicators and <c>blinking</c> go on for half a period and off for the other half.
    /// The danger flag is cleared each period; the working machine sets it again while the danger lasts.
    /// </summary>
    public IEnumerator flashWarning()
    {
        while (true)
        {
            var gm = gameManager;
            if (gm == null)
                yield break;
            if (gm.currentlyDangerous)
            {
                if (warningIndicator != null)
                    warningIndicator.Color = warningColor;
                _warningNoteUntil = Runtime.Clock.GameTimeExact + WarningNoteSeconds;
            }
            else if (!gm.leftSignalLights && !gm.rightSignalLights)
            {
                yield return null;
                continue;
            }
            if (gm.leftSignalLights && leftTurnSignalIndicator != null)
                leftTurnSignalIndicator.Color = signalColor;
            if (gm.rightSignalLights && rightTurnSignalIndicator != null)
                rightTurnSignalIndicator.Color = signalColor;
            gm.blinking = true;
            yield return warningWait;

            if (warningIndicator != null)
                warningIndicator.Color = noColor;
            if (leftTurnSignalIndicator != null)
                leftTurnSignalIndicator.Color = defaultColor;
            if (rightTurnSignalIndicator != null)
                rightTurnSignalIndicator.Color = defaultColor;
            gm.blinking = false;
            gm.currentlyDangerous = false;
            yield return warningWait;
            yield return null;
        }
    }

    // ---- shortcuts ----

    /// <summary>
    /// Keys and pad buttons of the HUD's own buttons. Each acts only while its button is on screen, as a
    /// click would; the game manager's keys (gear, camera, respawn, driving) are its own.
    /// </summary>
    private void hudKeys()
    {
        var input = Input;
        if (UiSystem.Find(Runtime)?.KeyboardFocus != null)
            return;
        bool pad = input.GamepadConnected;
        var gm = gameManager;
        if (gm == null)
            return;
        // The open menu and the task dialog lie over the driving screen: their keys are their own.
        if (overlayResting)
        {
            if (_hornKeyHeld)
            {
                _hornKeyHeld = false;
                pressHorn(false);
            }
            return;
        }
        var keys = ControlBindings.For(Runtime);
        // The picker opens with nothing driven too: it is how a machine is chosen then. On the pad a short
        // press of Back opens it and a long one respawns.
        if (keys.pressed(input, ControlAction.Picker) || (pad && padBackTapped(input, gm)))
        {
            if (vehicleToggleButton == null || vehicleToggleButton.ActiveInHierarchy)
                toggleVehicleSelection();
        }
        if (vehicleSelection != null && vehicleSelection.ActiveInHierarchy)
            pickerKeys(input);
        // With a popup open the driving screen's own keys rest.
        if (gm.currentVehicle < 0 || popupOpen)
        {
            if (_hornKeyHeld)
            {
                _hornKeyHeld = false;
                pressHorn(false);
            }
            return;
        }

        bool horn = keys.held(input, ControlAction.Horn) || (pad && keys.padHeld(input, ControlAction.Horn));
        if (horn != _hornKeyHeld)
        {
            _hornKeyHeld = horn;
            pressHorn(horn);
        }
        if (keys.pressed(input, ControlAction.Lights) || (pad && keys.padPressed(input, ControlAction.Lights)))
            lightsToggle();
        if (keys.pressed(input, ControlAction.SignalLeft) || (pad && keys.padPressed(input, ControlAction.SignalLeft)))
            turnToggle(false);
        if (keys.pressed(input, ControlAction.SignalRight) || (pad && keys.padPressed(input, ControlAction.SignalRight)))
            turnToggle(true);
        if (keys.pressed(input, ControlAction.TaskInfo) && (taskInfoButton == null || taskInfoButton.ActiveInHierarchy))
            showTaskInfo();
        if (input.GetKeyDown(Key.F5))
            selectController(0);
        else if (input.GetKeyDown(Key.F6))
            selectController(1);
        else if (input.GetKeyDown(Key.F7))
            selectController(2);

        if (shown(parkButton) && (keys.pressed(input, ControlAction.Park) || (pad && keys.padPressed(input, ControlAction.Park))))
            parkToggle();
        if (shown(quickParkButton) && keys.pressed(input, ControlAction.QuickPark))
            quickPark();
        if (shown(hookButton) && (keys.pressed(input, ControlAction.Hook) || (pad && keys.padPressed(input, ControlAction.Hook))))
            toggleHook();
        if (shown(hookTurnLeftButton) || shown(hookTurnRightButton))
        {
            bool left = keys.held(input, ControlAction.HookTurnLeft), right = keys.held(input, ControlAction.HookTurnRight);
            if (left != right)
            {
                turnHook(left ? 0 : 1);
                _hookTurnKeyHeld = true;
            }
            else if (_hookTurnKeyHeld)
            {
                turnHook(-1);
                _hookTurnKeyHeld = false;
            }
        }
    }

    // Game time the pad's respawn control (Back) went down on the driving screen; negative while it is not held.
    private double _padBackDown = -1;

    // True when the picker's pad control is pressed. Sharing one control with the respawn (Back, by default),
    // the picker opens when it is let go after a short press, and a press held for the respawn time respawns instead.
    private bool padBackTapped(InputState input, GameManager gm)
    {
        var keys = ControlBindings.For(Runtime);
        var respawn = keys.pad(ControlAction.Respawn);
        var picker = keys.pad(ControlAction.Picker);
        bool shared = respawn == picker;
        double now = Runtime.Clock.GameTimeExact;
        if (respawn.pressed(input))
            _padBackDown = now;
        bool tapped = !shared && picker.pressed(input);
        if (_padBackDown < 0)
            return tapped;
        if (!respawn.held(input))
        {
            _padBackDown = -1;
            return shared || tapped;
        }
        if (now - _padBackDown >= GameManager.PadRespawnHoldSeconds)
        {
            _padBackDown = -1;
            if (gm.currentVehicle != -1)
                gm.resetVehicle();
        }
        return tapped;
    }

    // Number keys 1 to 9 and 0 pick vehicles 0 to 9 while the picker is open.
    private void pickerKeys(InputState input)
    {
        var list = vehicleSelection!.ChildCount > 0 ? vehicleSelection.GetChild(0) : null;
        if (list == null)
            return;
        for (int i = 0; i < list.ChildCount && i < 10; i++)
        {
            var key = i == 9 ? Key.Alpha0 : Key.Alpha1 + i;
            if (!input.GetKeyDown(key))
                continue;
            var item = list.GetChild(i);
            var button = item.GetComponent<UiButton>();
            if (item.ActiveInHierarchy && (button == null || button.Interactable))
                selectVehicle(i);
            return;
        }
    }

    /// <summary>True while the object is on screen.</summary>
    public static bool shown(SceneObject? obj) => obj != null && obj.ActiveInHierarchy;

    // ---- helpers ----

    private static void setButtonColors(UiButton button, Color color)
    {
        button.NormalColor = color;
        button.HighlightedColor = color;
    }

    private static void setImageEnabled(SceneObject obj, bool enabled)
    {
        var image = obj.GetComponent<UiImage>();
        if (image != null)
            image.Enabled = enabled;
    }

    private static UiImage? findImage(SceneObject? under, string name)
    {
        if (under == null)
            return null;
        foreach (var o in under.SelfAndDescendants())
        {
            if (o.Name == name)
                return o.GetComponent<UiImage>();
        }
        return null;
    }
}

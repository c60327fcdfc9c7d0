using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// Builds the driving screen on a level's "UI" object (which becomes its canvas) and binds every control to
/// the user interface's operations. Reference layout 1280×720: menu, task, picker and steering-method
/// buttons along the top left, the speed read-out at the top centre, camera, respawn and minimap at the top
/// right; steering (buttons, wheel or tilt) at the bottom left with the second operating joystick above it;
/// pedals at the bottom right with gear, horn and lights beside them and the first operating joystick
/// above; the situational park, quick-park and hook buttons at the bottom centre. Popups (vehicle picker,
/// respawn offer) sit on top. Controls used while driving are at least <see cref="UiMetrics.MinTouchTarget"/>.
/// </summary>
public static class HudLayout
{
    /// <summary>Names of the roster's machines, as the vehicle picker shows them.</summary>
    public static readonly string[] VehicleNames = Roster.Machines.Select(m => m.Name).ToArray();

    /// <summary>
    /// Anchors are fractions of the parent, with (0, 0) at the top left and y downwards. A
    /// control's own matching point is placed at the anchor plus an offset, so controls on the
    /// right or bottom edge need negative offsets to move inwards.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 0), TopRight = new(1, 0), BottomLeft = new(0, 1), BottomRight = new(1, 1);
    private static readonly Vector2 TopCentre = new(0.5f, 0), BottomCentre = new(0.5f, 1), Centre = new(0.5f, 0.5f);
    private static readonly Color ButtonColor = Ui.PanelColor;
    private static readonly Color DarkText = new(0.1f, 0.11f, 0.13f);
    private const float Small = UiMetrics.MinSecondaryTarget;
    private const float Touch = UiMetrics.MinTouchTarget;
    private const float Gap = UiMetrics.MinTouchGap;
    /// <summary>
    /// Distance in layout units between the outermost controls and the screen edge. Many offsets
    /// below are sums that start from it, so neighbours move along when it changes.
    /// </summary>
    private const float Margin = 16f;

    // The top row: menu, task info and picker, then (MethodsGap apart) the three steering methods on the left;
    // the respawn and camera buttons left of the minimap on the right, MinimapGap from it. Distances from each edge.
    private const float MethodsGap = 16, MinimapSize = 204, MinimapGap = 12, CameraGap = 8;
    private const float MethodsStart = Margin + 3 * (Small + Gap) + MethodsGap;
    private const float RespawnStart = Margin + MinimapSize + MinimapGap;
    private const float CameraStart = RespawnStart + Small + Gap + CameraGap;
    private const float TopLeftRowEnd = MethodsStart + 3 * Small + 2 * Gap;
    private const float TopRightRowStart = CameraStart + Small;

    private const float DashboardWidth = 232;

    // The left-hand operating joystick: its bottom and top above the screen's bottom edge.
    private const float Joystick2Bottom = 340, Joystick2Top = Joystick2Bottom + 196;

    /// <summary>
    /// The smallest room the driving screen holds in (reference pixels): across, the top row (its two button
    /// groups with the speed read-out between them); down, the left column of an excavator (the top row over
    /// the left-hand operating joystick, which stands over the signals and the wheel). The player's scale
    /// enlarges the screen up to about 115 % on a 16:9 window, and its texts take the rest.
    /// </summary>
    public static readonly Vector2 MinimumSize = new(TopLeftRowEnd + Gap + DashboardWidth + Gap + TopRightRowStart, Margin + Small + Gap + Joystick2Top);

    /// <summary>Top of the developer buttons: under the notes below the speed read-out (progress, fill bars, warning, "Show me" sign).</summary>
    public const float DeveloperRowY = Margin + 72 + 8 + 36 + 8 + 34 + 8 + 34 + 8 + 40 + 8;

    // One labelled bar in a half of the fill bars' panel: a dark track, the fill from the left, and the label with the number.
    private static (SceneObject Row, UiImage Fill, UiText Text) FillBar(UiImage panel, string name, float x)
    {
        var row = Ui.Group(panel.SceneObject, name).Stretch();
        var rect = Ui.RectOf(row);
        rect.AnchorMin = new Vector2(x, 0);
        rect.AnchorMax = new Vector2(x + 0.5f, 1);
        rect.SizeDelta = new Vector2(-12, -8);
        rect.AnchoredPosition = Vector2.Zero;
        Ui.Image(row, "Track", new Color(0.05f, 0.06f, 0.07f, 0.9f), 8).Filling();
        var fill = Ui.Image(row, "Fill", new Color(0.35f, 0.75f, 0.25f, 0.95f), 8).Filling();
        fill.Fill = ImageFill.Horizontal;
        fill.FillAmount = 0f;
        // The fill bars write the label (translated) with the number.
        var text = Ui.Label(row, "Text", "", 18).Filling(6, 0, 6, 0);
        return (row.SceneObject, fill, text);
    }

    /// <summary>
    /// Lays the HUD out under <paramref name="uiObject"/>, not yet in the scene, for the level's parts, and
    /// fills the user interface's references. Add the object to the scene afterwards, so everything wakes
    /// with its references set.
    /// </summary>
    public static void Build(LevelParts parts, SceneObject uiObject)
    {
        var ui = parts.UI;
        var gm = parts.GameManager;
        var input = gm.SceneObject.GetComponent<VehicleInput>();
        uiObject.AddComponent(new RectTransform().Stretch());
        var canvas = uiObject.AddComponent(new Canvas { MinimumReferenceSize = MinimumSize });
        ui.gameManager = gm;
        ui.globalManager = parts.GlobalManager;
        ui.taskManager = parts.TaskManager;

        // Behind everything: drags on the open view turn the camera; drags that start on a control do not.
        var drag = Ui.TouchArea(canvas, "Camera Drag Area").Filling();
        parts.VehicleCamera.OrbitArea = drag.Area;

        BuildWheeledPanel(canvas, ui, gm, input);
        BuildTrackedPanel(canvas, ui);
        BuildJoysticks(canvas, ui);
        BuildDrivingButtons(canvas, ui);
        BuildSituationalButtons(canvas, ui);
        // The top row lives in a group of its own, which the user interface moves down while an advert
        // banner takes the top of the screen.
        var topRow = Ui.Group(canvas.SceneObject, "Top Row").Stretch();
        ui.topRow = topRow;
        BuildTopBar(topRow, ui);
        BuildDashboard(topRow, ui);
        BuildMinimap(topRow, ui, gm);
        BuildDeveloperButtons(topRow, ui, gm);
        BuildVehiclePicker(canvas, ui);
        BuildRespawnPopup(canvas, ui);
    }

    // ---- driving panels ----

    private static void BuildWheeledPanel(Component canvas, UIController ui, GameManager gm, VehicleInput? input)
    {
        var panel = Ui.Group(canvas.SceneObject, "Wheeled Controls").Stretch();
        ui.wheeledVehicleControllers = panel.SceneObject;

        // Steer buttons.
        var buttons = Ui.Group(panel.SceneObject, "Steering Buttons").Stretch();
        ui.steeringButtons = buttons.SceneObject;
        var left = TextButton(buttons, "Steer Left Button", "◀", 44, "A / ←", BottomLeft, new Vector2(Margin, -Margin), new Vector2(124, 124));
        var right = TextButton(buttons, "Steer Right Button", "▶", 44, "D / →", BottomLeft, new Vector2(Margin + 124 + 12, -Margin), new Vector2(124, 124));
        left.Pressed += () => ui.leftSteeringButtonPressed(true);
        left.Released += () => ui.leftSteeringButtonPressed(false);
        right.Pressed += () => ui.rightSteeringButtonPressed(true);
        right.Released += () => ui.rightSteeringButtonPressed(false);
        SignalToggles(buttons, ui, new Vector2(Margin + 30, -(Margin + 124 + 12)), new Vector2(Margin + 124 + 12 + 30, -(Margin + 124 + 12)));

        // Steering wheel: the wheel (its first child the hub), then the wheel's own extra controls.
        var wheelSet = Ui.Group(panel.SceneObject, "Steering Wheel").Stretch();
        wheelSet.SceneObject.AddComponent(new FadeGroup());
        ui.steeringWheel = wheelSet.SceneObject;
        var wheel = Ui.SteeringWheel(wheelSet, "Wheel", gm.inputSteeringWheel).At(BottomLeft, new Vector2(Margin, -Margin), new Vector2(236, 236));
        // The game manager turns the wheel back to the centre at its own rate.
        wheel.ReturnSpeed = 0f;
        wheel.Shortcut = "A / D";
        Ui.Image(wheel, "Wheel Hub", new Color(0.98f, 0.72f, 0.12f, 0.9f), 14).At(Centre, Vector2.Zero, new Vector2(28, 28));
        var wheelExtras = Ui.Group(wheelSet.SceneObject, "Wheel Signals").Stretch();
        SignalToggles(wheelExtras, ui, new Vector2(Margin, -(Margin + 236 + 12)), new Vector2(Margin + 236 - 72, -(Margin + 236 + 12)));

        // Tilt: only the signals; the device steers.
        var tilt = Ui.Group(panel.SceneObject, "Tilt Controls").Stretch();
        ui.tiltButtons = tilt.SceneObject;
        SignalToggles(tilt, ui, new Vector2(Margin, -Margin), new Vector2(Margin + 72 + 16, -Margin));

        // Pedals: each springs back when let go; the pressure image shows how far it was pushed.
        var brake = Pedal(panel, "Brake", "BRAKE", new Color(0.86f, 0.27f, 0.22f), "S / ↓", new Vector2(-(Margin + 108), -Margin), new Vector2(100, 176));
        var throttle = Pedal(panel, "Throttle", "GAS", new Color(0.3f, 0.78f, 0.36f), "W / ↑", new Vector2(-Margin, -Margin), new Vector2(100, 228));
        if (input != null)
        {
            input.throttleSlider = throttle;
            input.brakeSlider = brake;
            input._throttleSliderPressed = PressureOf(throttle);
            input._brakeSliderPressed = PressureOf(brake);
            BindPedal(throttle, input, pressed => gm.gasPedal(pressed), input.SetThrottle);
            BindPedal(brake, input, pressed => gm.brakePedal(pressed), input.SetBrake);
        }
    }

    /// <summary>
    /// Adds one pair of turn signals; each steering method calls this for its own group, so there
    /// are three pairs. They share the names held in UIController's constants, so a name should be
    /// changed there and not here.
    /// </summary>
    private static void SignalToggles(Component parent, UIController ui, Vector2 leftAt, Vector2 rightAt)
    {
        var size = new Vector2(72, 72);
        var left = SpriteButton(parent, UIController.LeftSignalName, HudIcons.Signal(false), ", (comma)", BottomLeft, leftAt, size);
        var right = SpriteButton(parent, UIController.RightSignalName, HudIcons.Signal(true), ". (period)", BottomLeft, rightAt, size);
        // The colour is copied once at this point, so the controller's defaultColor must have its
        // final value before Build runs.
        left.SceneObject.GetComponent<UiImage>()!.Color = ui.defaultColor;
        right.SceneObject.GetComponent<UiImage>()!.Color = ui.defaultColor;
        left.Clicked += () => ui.turnToggle(false);
        right.Clicked += () => ui.turnToggle(true);
    }

    private static UiSlider Pedal(Component parent, string name, string label, Color color, string shortcut, Vector2 position, Vector2 size)
    {
        var pedal = Ui.Pedal(parent, name, label, color).At(BottomRight, position, size);
        pedal.Shortcut = shortcut;
        // The fill shows the pressure the driving input records, not the slider's own value (which it resets).
        var fill = pedal.FillImage!;
        // Detaching the image stops the slider from writing its own value into it. The reference
        // is taken first because FillImage is null from here on, which is also why PressureOf
        // finds the image by its place in the tree.
        pedal.FillImage = null;
        fill.Fill = ImageFill.Vertical;
        fill.FillAmount = 0f;
        var text = pedal.SceneObject.FindChild("Label")!.GetComponent<UiText>()!;
        text.FontSize = 20f;
        return pedal;
    }

    /// <summary>
    /// Relies on the child names Track and Fill that Ui.Pedal gives its parts; if one were renamed,
    /// the lookup would fail with a null reference while the screen is built.
    /// </summary>
    private static UiImage PressureOf(UiSlider pedal) => pedal.SceneObject.FindChild("Track")!.FindChild("Fill")!.GetComponent<UiImage>()!;

    // Pressing a pedal holds it down at full travel until a drag grades it; letting go springs it back.
    private static void BindPedal(UiSlider pedal, VehicleInput input, Action<bool> press, Action<float> grade)
    {
        var pressure = PressureOf(pedal);
        // A simple press counts as full travel at once, so the bar is filled here without waiting
        // for a change of the slider's value.
        pedal.PointerDown += () =>
        {
            pressure.FillAmount = 1f;
            press(true);
        };
        pedal.ValueChanged += grade;
        // Release is reported by the pedal's name, so the names Throttle and Brake are part of the
        // contract with SliderUp and not mere labels. Emptying the bar comes last, which leaves it
        // at zero whatever SliderUp did to it.
        pedal.PointerUp += () =>
        {
            input.SliderUp(pedal.Name);
            pressure.FillAmount = 0f;
        };
    }

    private static void BuildTrackedPanel(Component canvas, UIController ui)
    {
        var panel = Ui.Group(canvas.SceneObject, "Tracked Controls").Stretch();
        ui.trackedVehicleControllers = panel.SceneObject;
        panel.SceneObject.SetActive(false);
        TrackLever(panel, "Left Track Lever", "Vertical4", "F", BottomLeft, new Vector2(Margin, -Margin));
        TrackLever(panel, "Right Track Lever", "Vertical5", "G", BottomRight, new Vector2(-Margin, -Margin));
        TrackDriveStick(panel);
    }

    /// <summary>
    /// One stick for both tracks, so a single pointer (a mouse) drives the tracked excavator: up and down
    /// drive both tracks, sideways turns by speeding one track and slowing the other.
    /// </summary>
    private static void TrackDriveStick(Component parent)
    {
        var stick = Ui.Joystick(parent, "Track Drive Joystick", "", "").At(BottomLeft, new Vector2(Margin + 120 + Gap, -Margin - 36), new Vector2(196, 196));
        var image = stick.SceneObject.GetComponent<UiImage>()!;
        image.Color = Ui.PanelColor;
        image.CornerRadius = 98f;
        Ui.Label(stick, "Forward", "▲", 22).At(TopCentre, new Vector2(0, 6), new Vector2(60, 26));
        Ui.Label(stick, "Back", "▼", 22).At(BottomCentre, new Vector2(0, -6), new Vector2(60, 26));
        Ui.Label(stick, "Left", "↺", 24).At(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(30, 30), new Vector2(0, 0.5f));
        Ui.Label(stick, "Right", "↻", 24).At(new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(30, 30), new Vector2(1, 0.5f));
        var knob = stick.Knob!.SceneObject.GetComponent<UiImage>()!;
        knob.Color = new Color(0.95f, 0.96f, 0.98f, 0.85f);
        stick.Knob.SizeDelta = new Vector2(76, 76);
        Ui.Label(knob, "Label", "L+R", 18).Filling().Color = DarkText;
        stick.Radius = 70f;
        stick.Shortcut = "F + G";
        stick.ValueWritten = v =>
        {
            var input = stick.Input;
            input.SetAxis("Vertical4", Math.Clamp(v.Y + v.X, -1f, 1f));
            input.SetAxis("Vertical5", Math.Clamp(v.Y - v.X, -1f, 1f));
        };
    }

    /// <summary>
    /// Builds one upright lever: a slot with a knob in its middle and a joystick component on the
    /// slot that moves the knob. The corner radius of 60 is half the slot's width, which rounds
    /// both ends fully.
    /// </summary>
    private static void TrackLever(Component parent, string name, string axis, string shortcut, Vector2 anchor, Vector2 position)
    {
        var slot = Ui.Image(parent, name, Ui.PanelColor, 60).At(anchor, position, new Vector2(120, 268));
        Ui.Image(slot, "Slot", new Color(1, 1, 1, 0.18f), 6).At(Centre, Vector2.Zero, new Vector2(12, 200));
        Ui.Label(slot, "Forward", "▲", 22).At(TopCentre, new Vector2(0, 6), new Vector2(60, 26));
        Ui.Label(slot, "Back", "▼", 22).At(BottomCentre, new Vector2(0, -6), new Vector2(60, 26));
        var knob = Ui.Image(slot, "Knob", new Color(0.95f, 0.96f, 0.98f, 0.9f), 16).At(Centre, Vector2.Zero, new Vector2(92, 52));
        // The letter comes from the start of the object's name: a name beginning with Left gives L
        // and any other gives R, so renaming a lever can change what it shows.
        Ui.Label(knob, "Label", name.StartsWith("Left", StringComparison.Ordinal) ? "L" : "R", 24).Filling().Color = DarkText;
        // The radius of 100 matches half of the 200 long groove. At full travel the 52 high knob
        // reaches 126 from the middle, still inside the slot, whose half height is 134.
        slot.SceneObject.AddComponent(new UiJoystick
        {
            HorizontalAxis = "",
            VerticalAxis = axis,
            VerticalOnly = true,
            Radius = 100f,
            Knob = Ui.RectOf(knob),
            TintTargetImage = false,
            Shortcut = shortcut,
        });
    }

    private static void BuildJoysticks(Component canvas, UIController ui)
    {
        ui.vehicleJoystick1 = Joystick(canvas, "Operating Joystick 1", "Horizontal2", "Vertical2", "E / R · T / Y", BottomRight, new Vector2(-Margin, -292));
        ui.vehicleJoystick2 = Joystick(canvas, "Operating Joystick 2", "Horizontal3", "Vertical3", "U / I · O / P", BottomLeft, new Vector2(Margin, -Joystick2Bottom));
        // On the tracked excavator the joysticks sit low, beside the track levers (left: lever, track stick,
        // joystick; right: joystick, lever), instead of over the wheel and the pedals.
        ui.trackedPlaces.Add(new UIController.HudPlace(Ui.RectOf(ui.vehicleJoystick1.GetComponent<UiJoystick>()!), new Vector2(-Margin, -292), new Vector2(-(Margin + 120 + Gap), -Margin)));
        ui.trackedPlaces.Add(new UIController.HudPlace(Ui.RectOf(ui.vehicleJoystick2.GetComponent<UiJoystick>()!), new Vector2(Margin, -Joystick2Bottom), new Vector2(Margin + 120 + Gap + 196 + Gap, -Margin)));
        for (int kind = 0; kind < 6; kind++)
        {
            ui.vehicleJoystick1Sprites.Add(HudIcons.Joystick(1, kind));
            ui.vehicleJoystick2Sprites.Add(HudIcons.Joystick(2, kind));
        }
    }

    private static SceneObject Joystick(Component parent, string name, string horizontal, string vertical, string shortcut, Vector2 anchor, Vector2 position)
    {
        var stick = Ui.Joystick(parent, name, horizontal, vertical).At(anchor, position, new Vector2(196, 196));
        var image = stick.SceneObject.GetComponent<UiImage>()!;
        image.Color = Color.White;
        // The picture brings its own round base, so the image's rounding is turned off and its
        // colour is plain white, which leaves the picture untinted.
        image.CornerRadius = 0f;
        // A starting picture for both joysticks; the pictures for the other kinds wait in the
        // controller's sprite lists. The joystick begins inactive.
        image.Texture = HudIcons.Joystick(1, 0);
        var knob = stick.Knob!.SceneObject.GetComponent<UiImage>()!;
        knob.Color = new Color(0.95f, 0.96f, 0.98f, 0.85f);
        // Sized to the picture: at 196 units for 256 pixels its inner ring has a radius of about
        // 43, so the resting knob, with a radius of 38, sits just inside the ring.
        stick.Knob.SizeDelta = new Vector2(76, 76);
        stick.Radius = 70f;
        stick.Shortcut = shortcut;
        stick.SceneObject.SetActive(false);
        return stick.SceneObject;
    }

    // Gear, horn and lights beside the pedals.
    private static void BuildDrivingButtons(Component canvas, UIController ui)
    {
        const float x = -(Margin + 108 + 108 + 8);
        var shift = Ui.Image(canvas, "Shift Button", ButtonColor, 14).At(BottomRight, new Vector2(x, -Margin), new Vector2(Touch, 132));
        var shiftButton = shift.SceneObject.AddComponent(new UiButton { Shortcut = "X" });
        var forward = Ui.Image(shift, "Gear D", Color.White, 10).At(TopCentre, new Vector2(0, 8), new Vector2(68, 54));
        Ui.Label(forward, "Label", "D", 30).Filling().Color = DarkText;
        var reverse = Ui.Image(shift, "Gear R", Color.White, 10).At(BottomCentre, new Vector2(0, -8), new Vector2(68, 54));
        Ui.Label(reverse, "Label", "R", 30).Filling().Color = DarkText;
        ui.shiftButtons.Add(forward);
        ui.shiftButtons.Add(reverse);
        shiftButton.Clicked += ui.toggleShift;
        // On the tracked excavator the column stands left of the right-hand joystick.
        const float trackedX = -(Margin + 120 + Gap + 196 + Gap);

        var horn = IconButton(canvas, "Horn Button", HudIcons.Horn, "B (hold)", BottomRight, new Vector2(x, -(Margin + 132 + Gap)), new Vector2(Touch, Touch));
        horn.Pressed += () => ui.pressHorn(true);
        horn.Released += () => ui.pressHorn(false);

        var lights = IconButton(canvas, "Lights Button", HudIcons.Headlight, "L", BottomRight, new Vector2(x, -(Margin + 132 + Touch + 2 * Gap)), new Vector2(Touch, Touch));
        foreach (var rect in new[] { Ui.RectOf(shift), Ui.RectOf(horn), Ui.RectOf(lights) })
            ui.trackedPlaces.Add(new UIController.HudPlace(rect, rect.AnchoredPosition, new Vector2(trackedX, rect.AnchoredPosition.Y)));
        lights.NormalColor = ui.defaultColor;
        lights.HighlightedColor = ui.defaultColor;
        ui.lightsButton = lights;
        ui.lightsIndicator = lights.SceneObject.FindChild("Icon")!.GetComponent<UiImage>();
        lights.Clicked += ui.lightsToggle;
    }

    // Park, quick park and the crane's hook buttons at the bottom centre; each shows only when it applies.
    private static void BuildSituationalButtons(Component canvas, UIController ui)
    {
        var size = new Vector2(96, 96);
        var park = SpriteButton(canvas, "Park Button", HudIcons.Park, "K", BottomCentre, new Vector2(0, -Margin), size);
        park.NormalColor = ui.defaultColor;
        park.HighlightedColor = ui.defaultColor;
        park.Clicked += ui.parkToggle;
        ui.parkButton = park.SceneObject;

        var quick = IconButton(canvas, "Quick Park Button", HudIcons.QuickPark, "J", BottomCentre, new Vector2(96 + 12, -Margin), size);
        quick.Clicked += ui.quickPark;
        ui.quickParkButton = quick.SceneObject;

        var hook = IconButton(canvas, "Hook Button", HudIcons.Hook, "H", BottomCentre, new Vector2(0, -(Margin + 96 + 12)), size);
        hook.Clicked += ui.toggleHook;
        ui.hookButton = hook.SceneObject;
        // The cue above the hook button: what a press does now.
        var cue = Ui.Image(hook, "Hook Cue", new Color(0.12f, 0.5f, 0.2f, 0.92f), 10).At(new Vector2(0.5f, 0), new Vector2(0, -8), new Vector2(220, 34), new Vector2(0.5f, 1));
        ui.hookCueText = Ui.Label(cue, "Hook Cue Text", "", 20).Filling(6, 2, 6, 2);

        var turnLeft = IconButton(canvas, "Hook Turn Left Button", HudIcons.Rotate(false), "N (hold)", BottomCentre, new Vector2(-(96 + 12), -(Margin + 96 + 12)), size);
        turnLeft.Pressed += () => ui.turnHook(0);
        turnLeft.Released += () => ui.turnHook(-1);
        ui.hookTurnLeftButton = ui.leftTurnButton = turnLeft.SceneObject;
        var turnRight = IconButton(canvas, "Hook Turn Right Button", HudIcons.Rotate(true), "M (hold)", BottomCentre, new Vector2(96 + 12, -(Margin + 96 + 12)), size);
        turnRight.Pressed += () => ui.turnHook(1);
        turnRight.Released += () => ui.turnHook(-1);
        ui.hookTurnRightButton = ui.rightTurnButton = turnRight.SceneObject;

        foreach (var o in new[] { park.SceneObject, quick.SceneObject, hook.SceneObject, turnLeft.SceneObject, turnRight.SceneObject })
            o.SetActive(false);
    }

    private static void BuildTopBar(Component canvas, UIController ui)
    {
        var size = new Vector2(Small, Small);
        float step = Small + Gap;
        var menu = IconButton(canvas, "Menu Button", HudIcons.Menu, "Esc", TopLeft, new Vector2(Margin, Margin), size);
        menu.Clicked += () => ui.toggleMenu(true);

        var task = TextButton(canvas, "Task Info Button", "i", 34, "Q", TopLeft, new Vector2(Margin + step, Margin), size);
        task.Clicked += ui.showTaskInfo;
        ui.taskInfoButton = task.SceneObject;

        var picker = IconButton(canvas, "Vehicle Picker Button", HudIcons.Vehicle(0), "Tab", TopLeft, new Vector2(Margin + 2 * step, Margin), size, 8);
        picker.Clicked += ui.toggleVehicleSelection;
        ui.vehicleToggleButton = picker.SceneObject;

        // The steering methods, the current one lit.
        float x = MethodsStart;
        var methods = new (string Name, Texture Icon, string Key)[]
        {
            ("Steer Buttons Method Button", HudIcons.SteerButtons, "F5"),
            ("Steering Wheel Method Button", Ui.WheelTexture(), "F6"),
            ("Tilt Method Button", HudIcons.Tilt, "F7"),
        };
        for (int i = 0; i < methods.Length; i++)
        {
            int method = i;
            var b = IconButton(canvas, methods[i].Name, methods[i].Icon, methods[i].Key, TopLeft, new Vector2(x + i * step, Margin), size, 10);
            b.DisabledColor = new Color(1f, 0.78f, 0.3f, 1f);
            b.Clicked += () => ui.selectController(method);
            ui.controlMethodButtons.Add(b);
        }
    }

    private static void BuildDashboard(Component canvas, UIController ui)
    {
        var dash = Ui.Image(canvas, "Dashboard", Ui.PanelColor, 18).At(TopCentre, new Vector2(0, Margin), new Vector2(DashboardWidth, 72));
        // Centred, it slides aside on a narrow screen (a large text and HUD scale) rather than cover the
        // steering methods on its left or the camera and respawn buttons on its right.
        var dashRect = Ui.RectOf(dash);
        dashRect.ClearLeft = TopLeftRowEnd + Gap;
        dashRect.ClearRight = TopRightRowStart + Gap;
        var warning = Ui.Image(dash, "Warning Indicator", Color.White).At(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(44, 44));
        warning.Texture = HudIcons.Warning;
        ui.warningIndicator = warning;
        var speed = Ui.Label(dash, "Speed", "0", 46, TextAlign.Right).At(new Vector2(0, 0.5f), new Vector2(64, 0), new Vector2(96, 64));
        ui.speedIndicator = speed;
        var unit = Ui.Label(dash, "Speed Unit", "km/h", 18, TextAlign.Left).At(new Vector2(0, 0.5f), new Vector2(166, 8), new Vector2(60, 30));
        unit.Color = new Color(0.75f, 0.78f, 0.84f);
        ui.speedUnitText = unit;

        // The active task's progress, under the dashboard; shown only while there is something to say.
        var progress = Ui.Image(canvas, "Task Progress", Ui.PanelColor, 12).At(TopCentre, new Vector2(0, Margin + 72 + 8), new Vector2(460, 36));
        ui.taskProgressText = Ui.Label(progress, "Task Progress Text", "", 20).Filling(10, 2, 10, 2);
        progress.SceneObject.SetActive(false);

        // What the blinking warning lamp means, shown while it blinks.
        var note = Ui.Image(canvas, "Warning Note", new Color(0.55f, 0.08f, 0.06f, 0.9f), 12).At(TopCentre, new Vector2(0, Margin + 72 + 8 + 36 + 8), new Vector2(460, 34));
        ui.warningNoteText = Ui.Label(note, "Warning Note Text", "", 19).Filling(10, 2, 10, 2);
        Translated(ui.warningNoteText, "WARNING_NOTE");
        note.SceneObject.SetActive(false);

        // The fill of the truck body and of the heap being worked, for a few seconds after each load: on the
        // screen, labelled, instead of bars floating over the machine and the pile.
        var bars = Ui.Image(canvas, "Fill Bars", Ui.PanelColor, 12).At(TopCentre, new Vector2(0, Margin + 72 + 8 + 36 + 8), new Vector2(460, 34));
        var fill = bars.SceneObject.AddComponent(new FillBars { panel = bars.SceneObject });
        (fill.bodyRow, fill.bodyFill, fill.bodyText) = FillBar(bars, "Body Fill", 0f);
        (fill.heapRow, fill.heapFill, fill.heapText) = FillBar(bars, "Heap Fill", 0.5f);
        bars.SceneObject.SetActive(false);

        // While "Show me" plays the task, a sign says so and how to take over.
        var sign = Ui.Image(canvas, "Show Me Sign", new Color(0.1f, 0.35f, 0.7f, 0.92f), 14).At(TopCentre, new Vector2(0, Margin + 72 + 8 + 36 + 8 + 34 + 8), new Vector2(560, 40));
        Translated(Ui.Label(sign, "Show Me Sign Text", "", 20).Filling(10, 2, 10, 2), "SHOW_ME_DRIVING");
        sign.SceneObject.AddComponent(new ShowMeSign { sign = sign.SceneObject });
        // The notes sit one under another as they show (the fill bars come and go while the progress stays).
        canvas.SceneObject.AddComponent(new NoteStack
        {
            top = Margin + 72 + 8,
            notes = { Ui.RectOf(progress), Ui.RectOf(bars), Ui.RectOf(note), Ui.RectOf(sign) },
        });
    }

    private static void BuildMinimap(Component canvas, UIController ui, GameManager gm)
    {
        var size = new Vector2(Small, Small);
        var frame = Ui.Image(canvas, "Minimap", Ui.PanelColor, 18).At(TopRight, new Vector2(-Margin, Margin), new Vector2(MinimapSize, MinimapSize));
        var picture = Ui.Image(frame, "Minimap Picture", Color.White, 12).Filling(6, 6, 6, 6);
        picture.Picture = gm.navigationCamera?.SceneObject.GetComponent<Camera>()?.TargetTexture;
        // The driven vehicle sits in the middle of the picture.
        Ui.Image(frame, "Minimap Marker", Ui.AccentColor, 7).At(Centre, Vector2.Zero, new Vector2(14, 14));
        ui.minimap = frame.SceneObject;

        var respawn = IconButton(canvas, "Respawn Button", HudIcons.Respawn, "Enter", TopRight, new Vector2(-RespawnStart, Margin), size);
        respawn.Clicked += ui.respawnVehicle;
        var badge = Ui.Image(respawn, "Respawn Badge", Ui.AccentColor, 12).At(new Vector2(1, 0), new Vector2(6, -6), new Vector2(26, 26));
        var count = Ui.Label(badge, "Respawn Count", "3", 17).Filling();
        count.Color = DarkText;
        ui.respawnText = count;

        var camera = IconButton(canvas, "Camera Button", HudIcons.Camera, "C", TopRight, new Vector2(-CameraStart, Margin), size);
        camera.Clicked += ui.toggleCamera;
    }

    private static void BuildDeveloperButtons(Component canvas, UIController ui, GameManager gm)
    {
        var group = Ui.Group(canvas.SceneObject, "Developer Buttons").Stretch();
        ui.developerButtons = group.SceneObject;
        // Under the notes below the speed read-out (progress, warning, "Show me" sign), clear of the left
        // column, which the operating joystick fills at the larger scales.
        float y = DeveloperRowY;
        var next = TextButton(group, "Next Vehicle Button", "Z", 22, "Z", TopCentre, new Vector2(-(Small + Gap) * 0.5f, y), new Vector2(Small, 44));
        next.Clicked += gm.toggleVehicle;
        var teleport = TextButton(group, "Teleport Button", "V", 22, "V", TopCentre, new Vector2((Small + Gap) * 0.5f, y), new Vector2(Small, 44));
        teleport.Clicked += gm.teleportVehicle;
        group.SceneObject.SetActive(false);
    }

    // The picker: its first child holds the ten vehicle buttons in roster order, each with its icon first.
    private static void BuildVehiclePicker(Component canvas, UIController ui)
    {
        var itemSize = new Vector2(124, 108);
        int columns = 5;
        float width = columns * itemSize.X + (columns - 1) * Gap + 32;
        var panel = Ui.Image(canvas, "Vehicle Selection", new Color(0.07f, 0.08f, 0.1f, 0.92f), 18).At(TopCentre, new Vector2(0, 88), new Vector2(width, 2 * itemSize.Y + Gap + 76));
        panel.BlocksPointer = true;
        var list = Ui.Group(panel.SceneObject, "Vehicle Buttons").Stretch(16, 60, 16, 16);
        for (int i = 0; i < GameManager.RosterSize; i++)
        {
            int vehicle = i;
            var pos = new Vector2((i % columns) * (itemSize.X + Gap), (i / columns) * (itemSize.Y + Gap));
            var item = Ui.Image(list, "Vehicle Button " + i, Ui.ControlColor, 12).At(TopLeft, pos, itemSize);
            var button = item.SceneObject.AddComponent(new UiButton { Shortcut = i == 9 ? "0" : (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) });
            Ui.Image(item, "Icon", Color.White).At(TopCentre, new Vector2(0, 8), new Vector2(112, 67)).Texture = HudIcons.Vehicle(i);
            Translated(Ui.Label(item, "Name", VehicleNames[i], 15).At(BottomCentre, new Vector2(0, -4), new Vector2(120, 26)), "VEHICLE_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            button.DisabledColor = new Color(1f, 0.78f, 0.3f, 1f);
            button.Clicked += () => ui.selectVehicle(vehicle);
        }
        Translated(Ui.Label(panel, "Title", "Choose a machine", 24, TextAlign.Left).At(TopLeft, new Vector2(20, 12), new Vector2(400, 36)), "CHOOSE_MACHINE");
        var close = TextButton(panel, "Close Vehicle Selection Button", "✕", 24, "Tab", TopRight, new Vector2(-12, 8), new Vector2(48, 44));
        close.Clicked += ui.toggleVehicleSelection;
        ui.vehicleSelection = panel.SceneObject;
        panel.SceneObject.SetActive(false);
    }

    private static void BuildRespawnPopup(Component canvas, UIController ui)
    {
        var backdrop = Ui.Image(canvas, "Respawn Popup", new Color(0, 0, 0, 0.55f)).Filling();
        backdrop.BlocksPointer = true;
        var panel = Ui.Image(backdrop, "Panel", new Color(0.1f, 0.12f, 0.15f, 0.96f), 20).At(Centre, Vector2.Zero, new Vector2(540, 270));
        Translated(Ui.Label(panel, "Title", "No respawns left", 32).At(TopCentre, new Vector2(0, 24), new Vector2(500, 44)), "NO_RESPAWNS_TITLE");
        var body = Ui.Label(panel, "Message", "Watch a short advert to get 3 more respawns.", 22).At(TopCentre, new Vector2(0, 80), new Vector2(480, 70));
        body.Wrap = true;
        body.Color = new Color(0.8f, 0.84f, 0.9f);
        Translated(body, "NO_RESPAWNS_MESSAGE");
        var refill = TextButton(panel, "Refill Respawns Button", "Watch advert", 24, "", BottomCentre, new Vector2(-122, -24), new Vector2(228, Small));
        refill.SceneObject.GetComponent<UiImage>()!.Color = new Color(0.85f, 0.6f, 0.1f);
        refill.Clicked += ui.refillRespawns;
        Translated(refill.SceneObject.FindChild("Label")!.GetComponent<UiText>()!, "WATCH_ADVERT");
        var close = TextButton(panel, "Close Respawn Popup Button", "Not now", 24, "Esc", BottomCentre, new Vector2(122, -24), new Vector2(228, Small));
        close.Clicked += ui.toggleRespawnPopup;
        Translated(close.SceneObject.FindChild("Label")!.GetComponent<UiText>()!, "NOT_NOW");
        ui.respawnPopup = backdrop.SceneObject;
        backdrop.SceneObject.SetActive(false);
    }

    // ---- control helpers ----

    /// <summary>Gives a text its translation by key when the scene starts.</summary>
    private static UiText Translated(UiText text, string key)
    {
        // The text given at creation stays as the starting value; returning the same text lets
        // callers wrap the call that creates it.
        text.SceneObject.AddComponent(new Translator { key = key });
        return text;
    }

    /// <summary>A dark rounded button with a white pictogram inset by <paramref name="inset"/>.</summary>
    private static UiButton IconButton(Component parent, string name, Texture icon, string shortcut, Vector2 anchor, Vector2 position, Vector2 size, float inset = 12f)
    {
        // The button component sits on the background, while the pictogram is a child named Icon.
        // BuildDrivingButtons looks that child up by name to use it as the lights indicator.
        var background = Ui.Image(parent, name, ButtonColor, 14).At(anchor, position, size);
        var button = background.SceneObject.AddComponent(new UiButton { Shortcut = shortcut });
        var image = Ui.Image(background, "Icon", Color.White).Filling(inset, inset, inset, inset);
        image.Texture = icon;
        // Keep the pictogram's shape in a box that is not square.
        float aspect = icon.Width / (float)icon.Height;
        // Square pictures keep the plain inset on all four sides; the tolerance of 0.01 stops a
        // rounding difference from counting as another shape.
        if (MathF.Abs(aspect - 1f) > 0.01f)
        {
            float w = size.X - 2 * inset;
            // The width is kept and the height follows from the shape: with 48 units left between
            // the insets, a 160 by 96 picture becomes 48 by 28.8, centred. This suits pictures
            // wider than tall, since the height is not limited here.
            image.At(Centre, Vector2.Zero, new Vector2(w, w / aspect));
        }
        return button;
    }

    /// <summary>A button that is its sprite (the sprite carries its own backing).</summary>
    private static UiButton SpriteButton(Component parent, string name, Texture sprite, string shortcut, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // The sprite lies on the button's own image, so colouring the button tints the whole
        // picture: white parts take the colour and dark parts stay dark.
        var image = Ui.Image(parent, name, Color.White).At(anchor, position, size);
        image.Texture = sprite;
        return image.SceneObject.AddComponent(new UiButton { Shortcut = shortcut });
    }

    private static UiButton TextButton(Component parent, string name, string label, float fontSize, string shortcut, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var button = Ui.Button(parent, name, label, fontSize).At(anchor, position, size);
        // Replaces the colour and rounding that Ui.Button set, so that text buttons match the ones
        // made by IconButton, which use the same colour and a radius of 14.
        button.SceneObject.GetComponent<UiImage>()!.Color = ButtonColor;
        button.SceneObject.GetComponent<UiImage>()!.CornerRadius = 14f;
        button.Shortcut = shortcut;
        return button;
    }
}

/// <summary>Shows its sign exactly while "Show me" plays a task (its own object stays awake; the sign is a child's look).</summary>
public sealed class ShowMeSign : Behaviour
{
    public SceneObject? sign;
    private UiImage? _image;
    private UiText? _text;
    private bool _shown = true;

    public override void Start()
    {
        _image = sign?.GetComponent<UiImage>();
        _text = sign?.FindChild("Show Me Sign Text")?.GetComponent<UiText>();
    }

    public override void Update()
    {
        bool on = Piloting.Autopilot.showMeRunning(Runtime);
        if (on == _shown)
            return;
        _shown = on;
        if (_image != null)
            _image.Enabled = on;
        if (_text != null)
            _text.Enabled = on;
    }
}

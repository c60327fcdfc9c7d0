/*
 * Builds a test page for the widgets in code: Build sets up a small yard, a second camera that
 * draws it from above into a texture, and a canvas whose widgets are placed by fixed offsets from
 * its edges and corners. References to the widgets that report something go to one DemoReadout on
 * the canvas. That component subscribes to their events when it starts and polls the wheel, stick
 * and pedals each frame, writing the results to the status line, the console and the volume label.
 */
using System.Globalization;
using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Content;

/// <summary>
/// One of each user interface widget over a small lit yard, so screenshots and input scripts can check the
/// widgets: buttons with shortcuts, a toggle, sliders, fills, rounded and faded panels, a minimap picture,
/// Latin and CJK texts, a console, a joystick, a steering wheel with steer buttons, pedals and a camera drag area.
/// </summary>
public static class UiDemoScene
{
    public const string Name = "UI Demo";

    public static void Build(Scene scene)
    {
        BuildYard(scene);
        // The picture's size matches its place in the minimap frame: 352 less 16 on each side is
        // 320, and 252 less 16 above and 36 below is 200. Change one and the other has to follow,
        // or the map is scaled.
        var minimap = new RenderTexture(320, 200);
        var top = scene.CreateObject("Minimap Camera");
        top.Transform.Position = new Vector3(0, 60, 0);
        // A quarter turn about X points the camera straight down from its height of 60.
        top.Transform.Rotation = MathUtil.FromEulerDegrees(90, 0, 0);
        top.AddComponent(new Camera { Orthographic = true, OrthographicSize = 25, TargetTexture = minimap, Depth = -1 });

        var canvas = Ui.Canvas(scene, "Demo Canvas");
        var cameraArea = scene.CreateObject("Camera Drag").AddComponent(new TouchArea());

        // Behind everything else: the drag area for the camera over the whole screen.
        var drag = Ui.TouchArea(canvas, "Camera Area", cameraArea).Filling();

        // Top bar.
        var bar = Ui.Image(canvas, "Top Bar", Ui.PanelColor).At(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1280, 72));
        // Anchoring to both upper corners makes the bar as wide as the canvas; the size delta of 0
        // adds nothing to that and replaces the 1280 given above, while 72 stays the height.
        Ui.RectOf(bar).AnchorMin = Vector2.Zero;
        Ui.RectOf(bar).AnchorMax = new Vector2(1, 0);
        Ui.RectOf(bar).SizeDelta = new Vector2(0, 72);
        Ui.Label(bar, "Title", "Groundworks — UI Demo", 30, TextAlign.Left).Filling(24, 0, 600, 0);
        // The right inset of 220 keeps the text clear of the menu button, which takes 180 plus a
        // margin of 16.
        var status = Ui.Label(bar, "Status", "Ready", 22, TextAlign.Right).Filling(560, 0, 220, 0);
        var menu = Ui.Button(bar, "Menu Button", "Menu", 22).At(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(180, 64));
        menu.Shortcut = "Esc";

        // Left column: buttons, toggle, slider, texts.
        var left = Ui.Image(canvas, "Left Panel", Ui.PanelColor, 16).At(Vector2.Zero, new Vector2(16, 88), new Vector2(360, 376));
        var play = Ui.Button(left, "Play Button", "Play", 28).At(new Vector2(0, 0), new Vector2(16, 16), new Vector2(160, 88));
        play.Shortcut = "Space";
        // Anchored to the panel's right side, this button begins at 360 - 16 - 152 = 192, which
        // leaves 16 after the play button's end at 176.
        var off = Ui.Button(left, "Disabled Button", "Locked", 24).At(new Vector2(1, 0), new Vector2(-16, 16), new Vector2(152, 88));
        off.Interactable = false;
        off.Shortcut = "L";
        var sound = Ui.Toggle(left, "Sound Toggle", "Sound", isOn: true).At(Vector2.Zero, new Vector2(16, 120), new Vector2(328, 64));
        // The number is written by hand and has to match the slider's starting value of 70,
        // because the readout rewrites this label only when the slider changes.
        var volumeLabel = Ui.Label(left, "Volume Label", "Volume 70", 20, TextAlign.Left).At(Vector2.Zero, new Vector2(16, 190), new Vector2(328, 28));
        var volume = Ui.Slider(left, "Volume Slider", 0, 100, 70).At(Vector2.Zero, new Vector2(36, 218), new Vector2(288, 64));
        // Whole steps agree with the label, which prints the value without decimals.
        volume.WholeNumbers = true;
        Ui.Label(left, "Accents", "Grüße · 12 °C · 5 € · ±3", 20, TextAlign.Left).At(Vector2.Zero, new Vector2(16, 290), new Vector2(328, 30));
        Ui.Label(left, "Cjk Text", "中文 · 日本語 · かな", 24, TextAlign.Left).At(Vector2.Zero, new Vector2(16, 326), new Vector2(328, 34));

        // Fills and shapes.
        var fills = Ui.Image(canvas, "Fill Panel", Ui.PanelColor, 16).At(Vector2.Zero, new Vector2(392, 88), new Vector2(300, 200));
        var bar1 = Ui.Image(fills, "Horizontal Fill", Ui.AccentColor, 8).At(Vector2.Zero, new Vector2(16, 16), new Vector2(268, 28));
        bar1.Fill = ImageFill.Horizontal;
        bar1.FillAmount = 0.65f;
        var bar2 = Ui.Image(fills, "Vertical Fill", new Color(0.3f, 0.75f, 0.4f)).At(Vector2.Zero, new Vector2(16, 60), new Vector2(40, 124));
        bar2.Fill = ImageFill.Vertical;
        bar2.FillAmount = 0.4f;
        // A corner radius of 62, half the side of 124, turns the square into a disc; the circle
        // below does the same with 30 and 60.
        var radial = Ui.Image(fills, "Radial Fill", new Color(0.35f, 0.6f, 0.95f), 62).At(Vector2.Zero, new Vector2(72, 60), new Vector2(124, 124));
        radial.Fill = ImageFill.Radial;
        // Equals what the readout computes with the throttle at rest, so the disc does not jump on
        // the first frame.
        radial.FillAmount = 0.7f;
        Ui.Image(fills, "Circle", new Color(0.85f, 0.3f, 0.25f), 30).At(Vector2.Zero, new Vector2(212, 60), new Vector2(60, 60));
        var faded = Ui.Image(fills, "Faded Panel", Color.White, 12).At(Vector2.Zero, new Vector2(212, 132), new Vector2(72, 52));
        // The fade sits on the panel's object, and the label with its percentage is a child of
        // that panel.
        faded.SceneObject.AddComponent(new FadeGroup { Alpha = 0.35f });
        Ui.Label(faded, "Faded Label", "35 %", 18).Filling().Color = Color.Black;

        var help = Ui.Image(canvas, "Help Panel", Ui.PanelColor, 16).At(Vector2.Zero, new Vector2(392, 300), new Vector2(300, 112));
        var wrapped = Ui.Label(help, "Wrapped Text",
            "A long line wraps inside its rectangle at spaces, so a paragraph of help text stays readable.", 18, TextAlign.Left)
            .Filling(14, 10, 14, 10);
        wrapped.Wrap = true;
        wrapped.VerticalAlign = TextVerticalAlign.Top;
        wrapped.Color = new Color(0.8f, 0.84f, 0.9f);

        // Minimap picture.
        var mapFrame = Ui.Image(canvas, "Minimap Frame", Ui.PanelColor, 16).At(new Vector2(1, 0), new Vector2(-16, 88), new Vector2(352, 252));
        // Shows the texture the overhead camera renders into; white leaves its colours untinted.
        Ui.Image(mapFrame, "Minimap", Color.White).Filling(16, 16, 16, 36).Picture = minimap;
        Ui.Label(mapFrame, "Minimap Label", "Minimap", 18).At(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(320, 26));

        // Driving controls along the bottom: wheel and steer buttons, console, joystick, pedals.
        var bottomLeft = new Vector2(0, 1);
        // The controls anchored left end at 480 + 368 = 848 and those anchored right reach 224 +
        // 176 = 400 inwards, so the console and the joystick would overlap on a canvas narrower
        // than 1248.
        var wheel = Ui.SteeringWheel(canvas, "Steering Wheel").At(bottomLeft, new Vector2(24, -16), new Vector2(220, 220));
        // The steer buttons are siblings of the wheel on the canvas, so the wheel knows them only
        // through these two references.
        wheel.LeftButton = Ui.Button(canvas, "Steer Left", "◀", 30).At(bottomLeft, new Vector2(256, -16), new Vector2(96, 96));
        wheel.RightButton = Ui.Button(canvas, "Steer Right", "▶", 30).At(bottomLeft, new Vector2(364, -16), new Vector2(96, 96));
        wheel.LeftButton.Shortcut = "A";
        wheel.RightButton.Shortcut = "D";

        var console = Ui.TextArea(canvas, "Console", 16).At(bottomLeft, new Vector2(480, -16), new Vector2(368, 150));
        console.MaxLines = 200;
        console.Text = "Console — click here and type.\nEvents of the widgets show below.";

        var stick = Ui.Joystick(canvas, "Joystick", "Horizontal2", "Vertical2").At(new Vector2(1, 1), new Vector2(-224, -16), new Vector2(176, 176), new Vector2(1, 1));
        var brake = Ui.Pedal(canvas, "Brake Pedal", "Brake", new Color(0.85f, 0.28f, 0.22f)).At(new Vector2(1, 1), new Vector2(-120, -16), new Vector2(96, 200));
        var throttle = Ui.Pedal(canvas, "Throttle Pedal", "Gas", new Color(0.3f, 0.78f, 0.35f)).At(new Vector2(1, 1), new Vector2(-16, -16), new Vector2(96, 200));

        // Added last, since it needs the finished widgets; its fields must be filled before its
        // Start, which subscribes to them without checking for null.
        canvas.SceneObject.AddComponent(new DemoReadout
        {
            Status = status,
            Console = console,
            Play = play,
            Menu = menu,
            Sound = sound,
            Volume = volume,
            VolumeLabel = volumeLabel,
            Radial = radial,
            Stick = stick,
            Wheel = wheel,
            Brake = brake,
            Throttle = throttle,
            Drag = drag,
        });
    }

    private static void BuildYard(Scene scene)
    {
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(50f, 30f, 0f);
        sun.AddComponent<Light>();
        scene.CreateObject("Ground").AddComponent(new MeshRenderer
        {
            Mesh = Primitives.Plane(80f, 80f, 4),
            Material = new Material("Ground", new Color(0.45f, 0.5f, 0.33f)),
            CastShadows = false,
            IsStatic = true,
        });
        for (int i = 0; i < 6; i++)
        {
            // Six steps of 60 degrees set the crates on a ring of radius 9: crate 0 at x = 9, z =
            // 0 and crate 1 at about x = 4.5, z = 7.8.
            float a = i / 6f * MathF.Tau;
            var box = scene.CreateObject("Crate " + i);
            box.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 9f, 1f, MathF.Sin(a) * 9f);
            box.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            box.AddComponent(new MeshRenderer { Mesh = Primitives.UnitCube, Material = new Material("Crate", new Color(0.9f, 0.65f, 0.15f)) });
        }
        var camera = scene.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0, 14, -24);
        // The aim depends on where the camera stands, so the position has to be set first.
        camera.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
        camera.AddComponent(new Camera { FieldOfView = 55f });
    }

    /// <summary>Shows what the widgets report: a status line, the console and the volume label; texts change only when values do.</summary>
    private sealed class DemoReadout : Behaviour
    {
        public UiText Status = null!;
        /// <summary>
        /// Inside this class the name means the text area on the canvas and hides the system's
        /// console class.
        /// </summary>
        public UiTextArea Console = null!;
        public UiButton Play = null!;
        public UiButton Menu = null!;
        public UiToggle Sound = null!;
        public UiSlider Volume = null!;
        public UiText VolumeLabel = null!;
        public UiImage Radial = null!;
        public UiJoystick Stick = null!;
        public UiSteeringWheel Wheel = null!;
        public UiSlider Brake = null!;
        public UiSlider Throttle = null!;
        public UiTouchArea Drag = null!;
        private int _clicks;
        /// <summary>
        /// The smallest integer marks that nothing has been shown yet; no reading of the controls
        /// comes near it, so the first comparison in Update is sure to differ.
        /// </summary>
        private int _shownSteer = int.MinValue;
        private int _shownStick = int.MinValue;
        private int _shownPedals = int.MinValue;

        /// <summary>
        /// Subscribes once to events that happen at a moment, such as clicks and releases; values
        /// that change continuously are polled in Update instead.
        /// </summary>
        public override void Start()
        {
            Play.Clicked += () =>
            {
                _clicks++;
                // The status line has two writers: this text stays until the next change of the
                // wheel, stick or pedals replaces it.
                Status.Text = $"Play clicked {_clicks}×";
                Console.AppendLine($"Play clicked ({_clicks})");
            };
            Menu.Clicked += () => Console.AppendLine("Menu clicked");
            Sound.ValueChanged += on => Console.AppendLine(on ? "Sound on" : "Sound off");
            // The invariant culture gives the same digits on every machine, so screenshots can be
            // compared.
            Volume.ValueChanged += v => VolumeLabel.Text = "Volume " + v.ToString("0", CultureInfo.InvariantCulture);
            Brake.PointerUp += () => Console.AppendLine("Brake let go");
            Throttle.PointerUp += () => Console.AppendLine("Gas let go");
            Console.Submitted += line => Console.AppendLine("> typed");
        }

        public override void Update()
        {
            // The radial fill follows the throttle so the fill can be seen moving.
            Radial.FillAmount = 0.7f + 0.3f * Throttle.NormalizedValue;

            int steer = (int)MathF.Round(Wheel.WheelState.DisplayedAngle);
            // Packs both axes, in hundredths, into one number for a cheap comparison. X = 0.5 with
            // Y = -0.25 gives 50000 - 25 = 49975. While Y stays within -1 to 1 its share lies
            // between -100 and 100, so the factor of 1000 keeps different pairs apart; the pedals
            // are packed the same way.
            int stick = (int)MathF.Round(Stick.Value.X * 100) * 1000 + (int)MathF.Round(Stick.Value.Y * 100);
            int pedals = (int)MathF.Round(Throttle.Value * 100) * 1000 + (int)MathF.Round(Brake.Value * 100);
            // Rounding to whole degrees and hundredths lets tiny movements pass as no change,
            // which avoids building a new string every frame.
            if (steer == _shownSteer && stick == _shownStick && pedals == _shownPedals)
                return;
            // The first pass only records the resting values, so "Ready" stays on the status line
            // until a control moves.
            bool first = _shownSteer == int.MinValue;
            _shownSteer = steer;
            _shownStick = stick;
            _shownPedals = pedals;
            if (!first)
            {
                // Formatted with the invariant culture, so the decimals have a point whatever the
                // system's language.
                Status.Text = string.Create(CultureInfo.InvariantCulture,
                    $"Wheel {steer}°  Stick {Stick.Value.X:0.00} {Stick.Value.Y:0.00}  Gas {Throttle.Value:0.00}  Brake {Brake.Value:0.00}{(Drag.Area.Pressed ? "  drag" : "")}");
            }
        }
    }
}

/*
 * Checks each kind of widget on its own: what it reports, what it shows and how it behaves once
 * let go, and then that dragging costs no memory per frame. Tests place a widget at known pixels
 * in a UiHarness, drive it with Mouse, Click or key states, and compare values worked out from the
 * geometry. The harness runs one frame for each Mouse call, so timed movement can be predicted by
 * counting calls in steps of 1/60 second. At the default window size the canvas scale is 1, so
 * positions serve as both canvas units and pixels.
 */
using System.Numerics;
using Groundworks.Engine;
using static Groundworks.Tests.UiTests.UiHarness;

namespace Groundworks.Tests.UiTests;

public class UiWidgetTests
{
    [Theory]
    [InlineData(true, 50, 50, "pressed released clicked")]
    [InlineData(true, 500, 500, "pressed released")]   // let go outside
    [InlineData(false, 50, 50, "")]                    // not interactable: nothing
    public void Button_events(bool interactable, float releaseX, float releaseY, string expected)
    {
        // The press always lands on the button; the rows vary only whether it may react and where
        // the pointer is let go.
        using var ui = new UiHarness(s => Ui.Button(Ui.Canvas(s, "Canvas"), "A", "A").At(Vector2.Zero, Vector2.Zero, new Vector2(100, 100)));
        var a = ui.Get<UiButton>("A");
        a.Interactable = interactable;
        var log = new List<string>();
        a.Pressed += () => log.Add("pressed");
        a.Released += () => log.Add("released");
        a.Clicked += () => log.Add("clicked");
        ui.Mouse(50, 50, true);
        Assert.Equal(interactable, a.IsPressed);
        ui.Mouse(releaseX, releaseY, false);
        Assert.Equal(expected, string.Join(' ', log));
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_checkmark()
    {
        using var ui = new UiHarness(s => Ui.Toggle(Ui.Canvas(s, "Canvas"), "T", "Sound").At(Vector2.Zero, Vector2.Zero, new Vector2(300, 64)));
        var t = ui.Get<UiToggle>("T");
        var changes = new List<bool>();
        t.ValueChanged += changes.Add;
        Assert.False(ui.Get<UiImage>("Checkmark").Enabled);
        ui.Click(150, 32);
        ui.Click(150, 32);
        ui.Click(150, 32);
        // The list proves that each click raises exactly one event carrying the new state, and the
        // odd number of clicks leaves the toggle on.
        Assert.Equal(new[] { true, false, true }, changes);
        Assert.True(t.IsOn);
        Assert.True(ui.Get<UiImage>("Checkmark").Enabled);
    }

    // A 400 px slider from x = 100 to 500 at y = 100..140, 0..10.
    private static UiHarness SliderUi(Action<UiSlider> setup) => new(s =>
    {
        // The setup callback runs while the scene is being built, so its settings are in place
        // before the first layout.
        var slider = Ui.Slider(Ui.Canvas(s, "Canvas"), "S", 0, 10).At(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 40));
        setup(slider);
    });

    [Theory]
    [InlineData(SliderDirection.LeftToRight, false, 200f, 2.5f)]
    [InlineData(SliderDirection.RightToLeft, false, 200f, 7.5f)]
    [InlineData(SliderDirection.LeftToRight, true, 213f, 3f)]
    [InlineData(SliderDirection.LeftToRight, false, 900f, 10f)]  // dragged past the end
    [InlineData(SliderDirection.LeftToRight, false, 0f, 0f)]
    public void Slider_follows_a_drag(SliderDirection direction, bool whole, float dragX, float expected)
    {
        // The value is (x - 100) / 400 × 10, mirrored for right to left: x = 200 gives 2.5 or 7.5.
        // With whole numbers x = 213 gives 2.825, which becomes 3. Positions past either end are
        // clamped.
        using var ui = SliderUi(s => { s.Direction = direction; s.WholeNumbers = whole; });
        var slider = ui.Get<UiSlider>("S");
        var values = new List<float>();
        slider.ValueChanged += values.Add;
        // The press alone already moves the slider to the pointer. The middle of the track gives 5
        // in both directions, so one check serves all rows.
        ui.Mouse(300, 120, true);
        Assert.Equal(5f, slider.Value, 3);
        ui.Mouse(dragX, 120, true);
        ui.Mouse(dragX, 120, false);
        Assert.Equal(expected, slider.Value, 3);
        Assert.Equal(expected, values[^1], 3);
        Assert.Equal(slider.NormalizedValue, ui.Get<UiImage>("Fill").FillAmount, 3);
        var handle = ui.Get<RectTransform>("Handle").ReferenceRect.Center.X;
        // The handle follows the stored value and not the pointer: with whole numbers it sits at
        // 100 + 400 × 0.3 = 220 while the pointer is at 213.
        Assert.Equal(100 + 400 * (direction == SliderDirection.RightToLeft ? 1 - slider.NormalizedValue : slider.NormalizedValue), handle, 2);
    }

    [Fact]
    public void Vertical_slider_reads_from_the_bottom()
    {
        using var ui = new UiHarness(s => Ui.Slider(Ui.Canvas(s, "Canvas"), "S", 0, 1, 0, SliderDirection.BottomToTop).At(Vector2.Zero, new Vector2(100, 100), new Vector2(80, 200)));
        // The track runs from y = 100 to 300 with y growing downwards, so 250 is 50 of 200 units
        // above the bottom, which gives 0.25.
        ui.Mouse(140, 250, true);
        Assert.Equal(0.25f, ui.Get<UiSlider>("S").Value, 3);
    }

    [Fact]
    public void Spring_back_slider_returns_to_rest_on_release_and_reports_pointer_up()
    {
        using var ui = SliderUi(s => { s.SpringBack = true; s.RestValue = 0; });
        var slider = ui.Get<UiSlider>("S");
        int ups = 0, downs = 0;
        slider.PointerUp += () => ups++;
        slider.PointerDown += () => downs++;
        // One pixel short of the end gives 9.975, which is 10 at the one decimal compared.
        ui.Mouse(499, 120, true);
        Assert.Equal(10f, slider.Value, 1);
        ui.Mouse(499, 120, false);
        // Without a speed set, the value is back at rest in the very frame of the release, with no
        // tolerance needed.
        Assert.Equal(0f, slider.Value);
        Assert.Equal((1, 1), (downs, ups));
    }

    [Fact]
    public void Spring_back_at_a_speed_takes_its_time()
    {
        using var ui = SliderUi(s => { s.SpringBack = true; s.RestValue = 0; s.SpringBackSpeed = 30; });
        var slider = ui.Get<UiSlider>("S");
        ui.Mouse(499, 120, true);
        ui.Mouse(499, 120, false);
        float afterRelease = slider.Value;
        // Whether the release frame already moves the slider is left open: one step is 30 / 60 =
        // 0.5, so both 9.975 and 9.475 are accepted.
        Assert.InRange(afterRelease, 9f, 10f);
        ui.Frame(10);   // 10 frames of 1/60 s at 30 a second: 5 units
        Assert.Equal(afterRelease - 5f, slider.Value, 1);
        ui.Frame(30);
        // Thirty more frames allow 15 units of travel, far more than is left, so the value must
        // stop exactly at rest and not run past it.
        Assert.Equal(0f, slider.Value);
    }

    /// <summary>
    /// Records the axis as game code sees it in Update, once per frame, so a value that arrives a
    /// frame late would show.
    /// </summary>
    private sealed class AxisReader : Behaviour
    {
        public List<float> Seen = new();

        public override void Update() => Seen.Add(Input.GetAxis("Horizontal2"));
    }

    // Joystick of radius 100 centred at (200, 500).
    [Theory]
    [InlineData(300, 500, 1f, 0f)]       // right edge
    [InlineData(200, 400, 0f, 1f)]       // up is positive
    [InlineData(400, 500, 1f, 0f)]       // beyond the radius: held at full reach
    [InlineData(200, 550, 0f, -0.45652f)] // half way down, rescaled past the 8 % dead zone
    [InlineData(203, 502, 0f, 0f)]       // inside the dead zone
    public void Joystick_writes_axes_while_held_and_zeroes_them_on_release(float x, float y, float h, float v)
    {
        AxisReader? reader = null;
        using var ui = new UiHarness(s =>
        {
            // The reader is created before the stick, so it can only see the current value if the
            // axes are written before objects update.
            reader = s.CreateObject("Reader").AddComponent(new AxisReader());
            Ui.Joystick(Ui.Canvas(s, "Canvas"), "Stick", "Horizontal2", "Vertical2").At(Vector2.Zero, new Vector2(100, 400), new Vector2(200, 200));
        });
        var stick = ui.Get<UiJoystick>("Stick");
        // The press happens at the centre, where the stick captures the pointer; the second call
        // then drags it, even to points outside the circle.
        ui.Mouse(200, 500, true);
        ui.Mouse(x, y, true);
        Assert.Equal(h, ui.Input.GetAxis("Horizontal2"), 3);
        // Half reach is rescaled to (0.5 - 0.08) / (1 - 0.08) = 0.45652, so output starts from 0
        // at the edge of the dead zone. The sign is negative because window y grows downwards. The
        // point (203, 502) is about 3.6 units out, under the limit of 8.
        Assert.Equal(v, ui.Input.GetAxis("Vertical2"), 3);
        Assert.Equal(h, reader!.Seen[^1], 3);   // game code saw it in the same frame
        var knob = ui.Get<RectTransform>("Knob").ReferenceRect.Center;
        var offset = new Vector2(x, y) - new Vector2(200, 500);
        // The knob is limited to the radius but ignores the dead zone, so it follows the pointer
        // even where the axes stay at 0.
        if (offset.Length() > 100)
            offset *= 100 / offset.Length();
        Assert.Equal(200 + offset.X, knob.X, 2);
        Assert.Equal(500 + offset.Y, knob.Y, 2);

        ui.Mouse(x, y, false);
        Assert.Equal(0f, ui.Input.GetAxis("Horizontal2"));
        Assert.Equal(0f, ui.Input.GetAxis("Vertical2"));
        Assert.Equal(Vector2.Zero, stick.Value);
        // Once released, it leaves the axes to others.
        ui.Input.SetAxis("Horizontal2", 0.5f);
        // The stick may write zeros only when it is released. If it did so in every idle frame, it
        // would overwrite the 0.5 set by another source.
        ui.Frame();
        Assert.Equal(0.5f, ui.Input.GetAxis("Horizontal2"));
    }

    // Wheel 200×200 centred at (640, 400).
    [Theory]
    [InlineData(new[] { 0f, 45f, 90f }, 90f)]                   // quarter turn clockwise
    [InlineData(new[] { 0f, -60f, -120f }, -120f)]               // anticlockwise
    [InlineData(new[] { 0f, 90f, 180f, 270f, 360f, 450f }, 450f)] // turns add up past half a turn
    [InlineData(new[] { 0f, 120f, 240f, 360f, 480f, 600f, 720f, 840f }, 630f)]  // held at the lock
    public void Steering_wheel_turns_with_the_sweep_of_the_pointer(float[] pointerAngles, float expectedAngle)
    {
        using var ui = new UiHarness(s => Ui.SteeringWheel(Ui.Canvas(s, "Canvas"), "Wheel").At(Vector2.Zero, new Vector2(540, 300), new Vector2(200, 200)));
        var wheel = ui.Get<UiSteeringWheel>("Wheel");
        var state = ui.Get<SteeringWheelState>("Wheel");
        // Gives a point 80 units from the wheel's centre, inside its radius of 100. As y grows
        // downwards, rising angles run clockwise on screen.
        Vector2 At(float degrees) => new Vector2(640, 400) + 80 * new Vector2(MathF.Cos(degrees * MathUtil.Deg2Rad), MathF.Sin(degrees * MathUtil.Deg2Rad));
        Assert.False(state.Held);
        // The first position only grabs the wheel. Each later one is less than half a turn from
        // the one before, so the direction of the sweep is unambiguous and the steps can be
        // summed: 360 and 0 are the same point, yet the wheel tells them apart.
        for (int i = 0; i < pointerAngles.Length; i++)
        {
            var p = At(pointerAngles[i]);
            ui.Mouse(p.X, p.Y, true);
            Assert.True(state.Held);
        }
        // In the last row the pointer sweeps 840 degrees, but the wheel stops at 630.
        Assert.Equal(expectedAngle, state.DisplayedAngle, 2);
        Assert.Equal(expectedAngle / state.MaxSteeringAngle, state.Value, 3);
        Assert.Equal(expectedAngle, ui.Get<UiImage>("Wheel").Rotation, 2);

        var last = At(pointerAngles[^1]);
        ui.Mouse(last.X, last.Y, false);
        Assert.False(state.Held);
        // Two seconds are enough for the return even from the lock, and it must end at exactly 0.
        ui.Frame(120);  // returns to the centre when let go
        Assert.Equal(0f, state.DisplayedAngle);
        Assert.Same(state, wheel.WheelState);
    }

    [Fact]
    public void Steer_buttons_set_their_flags_and_turn_the_wheel()
    {
        using var ui = new UiHarness(s =>
        {
            var canvas = Ui.Canvas(s, "Canvas");
            var wheel = Ui.SteeringWheel(canvas, "Wheel").At(Vector2.Zero, new Vector2(540, 300), new Vector2(200, 200));
            // The wheel takes its steer buttons as references, so they can lie anywhere on the
            // canvas.
            wheel.LeftButton = Ui.Button(canvas, "Left", "<").At(Vector2.Zero, new Vector2(0, 600), new Vector2(100, 100));
            wheel.RightButton = Ui.Button(canvas, "Right", ">").At(Vector2.Zero, new Vector2(200, 600), new Vector2(100, 100));
        });
        var state = ui.Get<SteeringWheelState>("Wheel");
        ui.Mouse(50, 650, true);
        // The Mouse call has already run one frame, so these nine make ten.
        ui.Frame(9);
        Assert.True(state.LeftButton);
        Assert.False(state.RightButton);
        // At 540 degrees a second, ten frames of 1/60 second turn the wheel 90 degrees, and left
        // is negative.
        Assert.Equal(-540f * 10 / 60f, state.DisplayedAngle, 1);
        ui.Mouse(50, 650, false);
        Assert.False(state.LeftButton);
    }

    [Fact]
    public void Touch_area_is_pressed_while_a_pointer_that_went_down_inside_is_held()
    {
        TouchArea? area = null;
        using var ui = new UiHarness(s =>
        {
            // The TouchArea lives on an object of its own and is handed to the widget, which must
            // write its state there and not to a new one.
            area = s.CreateObject("Camera Area").AddComponent(new TouchArea());
            Ui.TouchArea(Ui.Canvas(s, "Canvas"), "Drag", area).At(Vector2.Zero, new Vector2(400, 0), new Vector2(880, 720), Vector2.Zero);
        });
        var drag = ui.Get<UiTouchArea>("Drag");
        ui.Mouse(100, 100, true);        // outside
        Assert.False(area!.Pressed);
        ui.Mouse(600, 100, true);        // moved in while held: not a press inside
        Assert.False(area.Pressed);
        ui.Mouse(600, 100, false);
        ui.Mouse(600, 100, true);
        Assert.True(area.Pressed);
        ui.Mouse(630, 90, true);
        // The delta covers the movement of this frame only, from (600, 100) to (630, 90).
        Assert.Equal(new Vector2(30, -10), drag.DragDelta);
        ui.Mouse(100, 100, true);        // dragged out: still held
        Assert.True(area.Pressed);
        ui.Frame();
        // A frame without movement must clear the delta, or a held but still finger would keep
        // turning whatever reads it.
        Assert.Equal(Vector2.Zero, drag.DragDelta);
        ui.Mouse(100, 100, false);
        Assert.False(area.Pressed);
        Assert.Same(area, drag.Area);
    }

    [Fact]
    public void Text_area_takes_typing_while_focused_and_scrolls()
    {
        using var ui = new UiHarness(s =>
        {
            var canvas = Ui.Canvas(s, "Canvas");
            // The height is room for five lines of 25 units plus 16 units left over, which gives
            // the five visible lines checked below.
            Ui.TextArea(canvas, "Console", 20).At(Vector2.Zero, Vector2.Zero, new Vector2(600, 16 + 5 * 25));
        });
        var area = ui.Get<UiTextArea>("Console");
        var submitted = new List<string>();
        area.Submitted += submitted.Add;
        for (int i = 1; i <= 12; i++)
            area.AppendLine("line " + i);
        Assert.Equal(12, area.LineCount);
        Assert.Equal(5, area.VisibleLineCount);
        Assert.Equal(7, area.ScrollLine);   // follows the end

        // Types one key over two frames. Shift is set before the key's frame so that it applies to
        // it, and the second frame sees the key up, so the next tap counts as a new press.
        void Tap(Key key, bool shift = false)
        {
            ui.Input.SetKey(Key.LeftShift, shift);
            ui.Input.SetKey(key, true);
            ui.Frame();
            ui.Input.SetKey(key, false);
            ui.Input.SetKey(Key.LeftShift, false);
            ui.Frame();
        }

        Tap(Key.A);                          // not focused: nothing typed
        Assert.EndsWith("line 12", area.Text);
        ui.Click(100, 50);
        Assert.True(area.IsFocused);
        Assert.Same(area, ui.Ui.KeyboardFocus);
        // The click placed the caret near the pointer, so it is moved to the end before typing.
        area.MoveCaret(area.Text.Length);
        Tap(Key.Space);
        Tap(Key.H, shift: true);
        Tap(Key.I);
        Tap(Key.Alpha1, shift: true);
        // Removes the character that shift and 1 have just typed, which leaves only the space and
        // "Hi".
        Tap(Key.Backspace);
        Assert.EndsWith("line 12 Hi", area.Text);
        Tap(Key.Return);
        Assert.Equal(13, area.LineCount);

        // With this flag Return raises Submitted instead of only breaking the line as it did
        // above.
        area.SubmitOnReturn = true;
        Tap(Key.Return);
        Assert.Single(submitted);

        // Keeps the pointer over the text area for the wheel step. With 13 lines the end view
        // starts at 8, and one notch takes it back by three.
        ui.Mouse(100, 50, false);
        ui.Input.AddWheel(1);
        ui.Frame();
        Assert.Equal(5, area.ScrollLine);  // 8 at the end, three lines up
        area.AppendLine("more");
        Assert.Equal(5, area.ScrollLine);  // scrolled up: stays put

        ui.Click(1000, 600);               // a press elsewhere lets go of the keyboard
        Assert.False(area.IsFocused);
        Assert.Null(ui.Ui.KeyboardFocus);
    }

    [Fact]
    public void Every_widget_of_the_builder_is_touch_sized_in_the_ui_demo()
    {
        // Uses a runtime of its own, because the scene comes from the registered game content and
        // not from a builder callback.
        using var rt = new Runtime(KeyValueStore.InMemory(), new Log());
        Groundworks.Content.GameContent.Register(rt);
        rt.LoadSceneNow(Groundworks.Content.UiDemoScene.Name);
        rt.Frame(1 / 60f);
        var canvas = rt.Scene.FindComponent<Canvas>()!;
        int controls = 0;
        foreach (var node in canvas.DrawOrder)
        {
            // Plain graphics have no control to touch, and touch and text areas are not judged by
            // this size rule.
            if (node.Control == null || node.Control is UiTouchArea or UiTextArea)
                continue;
            controls++;
            var r = node.ReferenceRect;
            Assert.True(MathF.Min(r.Width, r.Height) >= UiMetrics.MinSecondaryTarget, $"{node.Name} is {r.Width}×{r.Height}");
        }
        // Guards against an empty loop, which would otherwise pass without having checked
        // anything.
        Assert.True(controls >= 8);
    }
}

/// <summary>
/// Measures memory for a scene that holds many kinds of widget at once while one of them is
/// dragged. Drag moves the pointer in a circle, first to warm up and then in three measured
/// windows, and the smallest growth must be 0 bytes.
/// </summary>
public class UiAllocationTests
{
    [Theory]
    [InlineData("Stick")]
    [InlineData("Wheel")]
    [InlineData("Slider")]
    [InlineData("Look")]
    public void Routing_and_layout_allocate_nothing_per_frame_while_a_widget_is_dragged(string held)
    {
        using var ui = new UiHarness(s =>
        {
            var canvas = Ui.Canvas(s, "Canvas");
            // The touch area fills the canvas and is built first, so it lies beneath the rest and
            // receives only presses that miss them.
            Ui.TouchArea(canvas, "Look").Filling();
            Ui.Button(canvas, "Button", "Button").At(Vector2.Zero, new Vector2(0, 0), new Vector2(160, 88)).Shortcut = "Space";
            Ui.Toggle(canvas, "Toggle", "Toggle").At(Vector2.Zero, new Vector2(0, 100), new Vector2(200, 64));
            Ui.Slider(canvas, "Slider", 0, 1).At(Vector2.Zero, new Vector2(0, 200), new Vector2(300, 64));
            Ui.Joystick(canvas, "Stick", "Horizontal2", "Vertical2").At(Vector2.Zero, new Vector2(400, 400), new Vector2(200, 200));
            Ui.SteeringWheel(canvas, "Wheel").At(Vector2.Zero, new Vector2(800, 400), new Vector2(200, 200));
            Ui.TextArea(canvas, "Console").At(Vector2.Zero, new Vector2(400, 0), new Vector2(400, 200)).Text = "one\ntwo\nthree";
            var faded = Ui.Group(canvas, "Faded").Stretch();
            faded.SceneObject.AddComponent(new FadeGroup { Alpha = 0.5f });
            Ui.Image(faded, "Picture", Color.White).At(Vector2.Zero, new Vector2(1000, 0), new Vector2(200, 100)).Picture = new RenderTexture(64, 64);
        });
        var centre = ui.Get<RectTransform>(held).ScreenRect.Center;
        void Drag(int frames, int from)
        {
            for (int f = from; f < from + frames; f++)
            {
                // The angle continues from the frame number, so the circle has no jump between
                // windows. The first point is 60 pixels right of the centre, inside each of the
                // tested widgets; later points may leave it, but the press keeps the pointer
                // captured.
                float a = f * 0.2f;
                ui.Mouse(centre.X + MathF.Cos(a) * 60, centre.Y + MathF.Sin(a) * 60, true);
            }
        }
        // The press, the first layouts and one-time setup happen here, outside the measurement.
        Drag(60, 0);
        // The quietest of three windows: a real per-frame allocation shows in all of them, one-off
        // runtime work (a method compiled again at a higher tier) in one at most.
        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            // Counts the current thread only, so work on other threads does not disturb the
            // result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Drag(60, 60 + window * 60);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        // Confirms that the widget was held to the end, since otherwise the windows would have
        // measured an idle interface.
        Assert.True(ui.Get<UiControl>(held).IsHeld);
    }
}

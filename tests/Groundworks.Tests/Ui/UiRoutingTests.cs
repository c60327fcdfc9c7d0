/*
 * Checks which widget a pointer reaches and what that widget goes through from press to release.
 * Tests build overlapping widgets in a UiHarness, then either ask HitTest about a point or set
 * mouse and touch input and run frames, because input is routed inside Runtime.Frame. Event
 * handlers are attached before the first press and write to counters or logs, so both the number
 * and the order of events can be checked. Each Mouse or Touches call is one frame, which makes a
 * press and its release two separate frames. Windows are 1280×720 throughout, so widget
 * coordinates and window pixels are the same numbers.
 */
using System.Numerics;
using Groundworks.Engine;
using static Groundworks.Tests.UiTests.UiHarness;

namespace Groundworks.Tests.UiTests;

public class UiRoutingTests
{
    // Two overlapping buttons in one canvas ("Under" first, so "Over" is on top), a third in a higher canvas
    // over their right half, and a child button inside "Under".
    private static void Overlapping(Scene s)
    {
        // In window pixels Under covers x 100 to 500, Over 200 to 600 and Popup 450 to 750, all at
        // y 100 to 300.
        var low = Ui.Canvas(s, "Low", 0);
        Ui.Button(low, "Under", "U").At(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 200));
        Ui.Button(low, "Over", "O").At(Vector2.Zero, new Vector2(200, 100), new Vector2(400, 200));
        // The child's position counts from its parent's corner, so it covers 110 to 160 on both
        // axes. Under must already exist, as it is looked up by name to serve as the parent.
        Ui.Button(s.Find("Under")!.GetComponent<UiButton>()!, "Child", "C").At(Vector2.Zero, new Vector2(10, 10), new Vector2(50, 50));
        var high = Ui.Canvas(s, "High", 5);
        Ui.Button(high, "Popup", "P").At(Vector2.Zero, new Vector2(450, 100), new Vector2(300, 200));
    }

    [Theory]
    [InlineData(150, 250, "Under")]   // only the first button is there
    [InlineData(250, 150, "Over")]    // later sibling on top
    [InlineData(500, 150, "Popup")]   // higher sort order on top, though its canvas came later anyway
    [InlineData(120, 120, "Child")]   // child over its parent
    [InlineData(900, 500, null)]      // nothing
    public void The_topmost_widget_under_the_pointer_is_hit(float x, float y, string? expected)
    {
        // The points are chosen to separate the rules: (150, 250) is inside Under but below Child,
        // and (500, 150) is inside both Over and Popup, so only the canvas order can settle it.
        using var ui = new UiHarness(Overlapping);
        Assert.Equal(expected, ui.Ui.HitTest(new Vector2(x, y))?.Name);
    }

    [Fact]
    public void Sort_order_beats_creation_order()
    {
        using var ui = new UiHarness(s =>
        {
            // The canvas with the higher order is created first. If later creation won, as it does
            // between siblings, the hit would be B.
            var top = Ui.Canvas(s, "Top", 3);
            Ui.Button(top, "A", "A").At(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
            var bottom = Ui.Canvas(s, "Bottom", 1);
            Ui.Button(bottom, "B", "B").At(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        });
        Assert.Equal("A", ui.Ui.HitTest(new Vector2(50, 50))?.Name);
    }

    /// <summary>
    /// Each entry takes one thing away from the scene built in the test below, found by the names
    /// Over, Group and High. The string serves as the failure message, so a failing case can be
    /// told apart from the others.
    /// </summary>
    public static TheoryData<string, Action<Scene>> Hiders => new()
    {
        { "inactive object", s => s.Find("Over")!.SetActive(false) },
        { "inactive parent", s => s.Find("Group")!.SetActive(false) },
        { "disabled control", s => s.Find("Over")!.GetComponent<UiButton>()!.Enabled = false },
        { "faded to zero", s => s.Find("Group")!.AddComponent(new FadeGroup { Alpha = 0f }) },
        { "lets input through", s => s.Find("Group")!.AddComponent(new FadeGroup { BlocksInput = false }) },
        { "disabled canvas", s => s.Find("High")!.GetComponent<Canvas>()!.Enabled = false },
    };

    [Theory]
    [MemberData(nameof(Hiders))]
    public void Hidden_widgets_are_passed_over_so_the_one_beneath_gets_the_pointer(string why, Action<Scene> hide)
    {
        using var ui = new UiHarness(s =>
        {
            var low = Ui.Canvas(s, "Low", 0);
            Ui.Button(low, "Under", "U").At(Vector2.Zero, Vector2.Zero, new Vector2(200, 200));
            var high = Ui.Canvas(s, "High", 1);
            // The group fills the high canvas but draws nothing itself, so hiding it or changing
            // its fade group affects Over without touching Under.
            var group = Ui.Group(high, "Group").Stretch();
            Ui.Button(group, "Over", "O").At(Vector2.Zero, Vector2.Zero, new Vector2(200, 200));
        });
        // Proves that Over covers Under at first; without this the later check could pass in a
        // scene where Over was never on top.
        Assert.Equal("Over", ui.Ui.HitTest(new Vector2(50, 50))?.Name);
        hide(ui.Scene);
        // The change has to go through a frame before the hit test is asked again, since
        // visibility is worked out in the layout pass.
        ui.Frame();
        Assert.True("Under" == ui.Ui.HitTest(new Vector2(50, 50))?.Name, why);
        // The hit test alone does not show that events arrive, so a real click must also reach
        // Under, and exactly once.
        int clicks = 0;
        ui.Get<UiButton>("Under").Clicked += () => clicks++;
        ui.Click(50, 50);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("group not interactable")]
    [InlineData("blocking image")]
    public void Non_interactable_widgets_and_blocking_images_take_the_pointer_without_acting(string why)
    {
        // Being unable to act differs from being hidden. In these cases the cover still takes the
        // pointer, so the button beneath must not receive the click.
        using var ui = new UiHarness(s =>
        {
            var canvas = Ui.Canvas(s, "Canvas");
            Ui.Button(canvas, "Under", "U").At(Vector2.Zero, Vector2.Zero, new Vector2(200, 200));
            var cover = Ui.Image(canvas, "Cover", Color.Clear).At(Vector2.Zero, Vector2.Zero, new Vector2(200, 200));
            // The button goes on the image's own object, which is why it is later found under the
            // name Cover.
            var over = cover.SceneObject.AddComponent(new UiButton());
            switch (why)
            {
                case "not interactable": over.Interactable = false; break;
                case "group not interactable": cover.SceneObject.AddComponent(new FadeGroup { Interactable = false }); break;
                // With the button disabled, only the image's BlocksPointer flag can stop the
                // pointer here.
                default: over.Enabled = false; cover.BlocksPointer = true; break;
            }
        });
        // These counters are separate from the variable named over inside the scene callback,
        // which is the button.
        int under = 0, over = 0;
        ui.Get<UiButton>("Under").Clicked += () => under++;
        ui.Get<UiButton>("Cover").Clicked += () => over++;
        ui.Click(50, 50);
        Assert.Equal(0, under);
        Assert.Equal(0, over);
        // The point still counts as covered by the interface although nothing reacted to the
        // click.
        Assert.True(ui.Ui.IsOverUi(new Vector2(50, 50)), why);
    }

    [Theory]
    [InlineData(250, 250, "Stick")]   // centre
    [InlineData(345, 250, "Stick")]   // inside the circle near its edge
    [InlineData(160, 160, "Under")]   // the square's corner, outside the circle: the button beneath
    public void Round_widgets_leave_their_corners_to_what_lies_beneath(float x, float y, string expected)
    {
        // Both widgets fill the same 200×200 square, so the stick's circle has its centre at (250,
        // 250) and radius 100. The point (345, 250) is 95 away and hits it, while (160, 160) is
        // about 127 away and falls through to the button.
        using var ui = new UiHarness(s =>
        {
            var canvas = Ui.Canvas(s, "Canvas");
            Ui.Button(canvas, "Under", "U").At(Vector2.Zero, new Vector2(150, 150), new Vector2(200, 200));
            Ui.Joystick(canvas, "Stick", "H", "V").At(Vector2.Zero, new Vector2(150, 150), new Vector2(200, 200));
        });
        Assert.Equal(expected, ui.Ui.HitTest(new Vector2(x, y))?.Name);
    }

    [Fact]
    public void A_press_captures_the_pointer_until_release()
    {
        using var ui = new UiHarness(s =>
        {
            var canvas = Ui.Canvas(s, "Canvas");
            Ui.Button(canvas, "A", "A").At(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
            Ui.Button(canvas, "B", "B").At(Vector2.Zero, new Vector2(200, 0), new Vector2(100, 100));
        });
        var a = ui.Get<UiButton>("A");
        var b = ui.Get<UiButton>("B");
        // B has no Released handler, so its release does not appear in the second expected list.
        var log = new List<string>();
        a.Pressed += () => log.Add("A pressed");
        a.Released += () => log.Add("A released");
        a.Clicked += () => log.Add("A clicked");
        b.Pressed += () => log.Add("B pressed");
        b.Clicked += () => log.Add("B clicked");

        ui.Mouse(50, 50, true);
        ui.Mouse(250, 50, true);   // dragged onto B: A still holds the pointer
        Assert.True(a.IsPressed);
        Assert.False(b.IsPressed);
        // While A holds the pointer, B does not even count as hovered, though the pointer is over
        // it.
        Assert.False(b.IsHovered);
        ui.Mouse(250, 50, false);  // released over B: no click for either
        Assert.Equal(new[] { "A pressed", "A released" }, log);

        // The first release must have ended the capture, or this press would not reach B. Moving
        // 10 pixels within B before letting go still counts as a click.
        log.Clear();
        ui.Mouse(250, 50, true);
        ui.Mouse(260, 60, true);
        ui.Mouse(260, 60, false);
        Assert.Equal(new[] { "B pressed", "B clicked" }, log);
    }

    [Fact]
    public void A_pointer_that_went_down_on_nothing_does_not_press_a_widget_it_moves_onto()
    {
        using var ui = new UiHarness(s => Ui.Button(Ui.Canvas(s, "Canvas"), "A", "A").At(Vector2.Zero, Vector2.Zero, new Vector2(100, 100)));
        var a = ui.Get<UiButton>("A");
        // Pressing empty space leaves this press without a target until the button comes up.
        // Moving onto A with the button down is therefore not a press, and letting go there is not
        // a click.
        ui.Mouse(500, 500, true);
        ui.Mouse(50, 50, true);
        Assert.False(a.IsPressed);
        ui.Mouse(50, 50, false);
        Assert.False(a.WasClickedThisFrame);
    }

    [Fact]
    public void Deactivating_a_held_widget_releases_it_without_a_click()
    {
        using var ui = new UiHarness(s => Ui.Button(Ui.Canvas(s, "Canvas"), "A", "A").At(Vector2.Zero, Vector2.Zero, new Vector2(100, 100)));
        var a = ui.Get<UiButton>("A");
        int released = 0, clicked = 0;
        a.Released += () => released++;
        a.Clicked += () => clicked++;
        ui.Mouse(50, 50, true);
        // The widget disappears while the mouse button is still down. The next frame must end the
        // hold with one Released event, so that listeners are not left believing it is pressed.
        a.SceneObject.SetActive(false);
        ui.Frame();
        Assert.Equal(1, released);
        // The object is shown again before the mouse comes up, so the release happens over a
        // visible button. The earlier hold has already ended, and no click may follow from it.
        a.SceneObject.SetActive(true);
        ui.Mouse(50, 50, false);
        Assert.Equal(0, clicked);
        Assert.False(a.IsPressed);
    }

    [Fact]
    public void Each_touch_is_its_own_pointer()
    {
        using var ui = new UiHarness(s =>
        {
            var canvas = Ui.Canvas(s, "Canvas");
            Ui.Button(canvas, "A", "A").At(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
            Ui.Button(canvas, "B", "B").At(Vector2.Zero, new Vector2(200, 0), new Vector2(100, 100));
        });
        var a = ui.Get<UiButton>("A");
        var b = ui.Get<UiButton>("B");
        int aClicks = 0, bClicks = 0;
        a.Clicked += () => aClicks++;
        b.Clicked += () => bClicks++;

        ui.Touches(TouchAt(0, 50, 50, TouchPhase.Began));
        // The first finger is reported again as stationary, since each call replaces the whole set
        // of touches and a missing finger counts as lifted. Both buttons are then held at once,
        // each by its own touch id.
        ui.Touches(TouchAt(0, 50, 50, TouchPhase.Stationary), TouchAt(1, 250, 50, TouchPhase.Began));
        Assert.True(a.IsPressed);
        Assert.True(b.IsPressed);
        // Lifting one finger clicks only its own button and leaves the other held.
        ui.Touches(TouchAt(0, 50, 50, TouchPhase.Ended), TouchAt(1, 250, 50, TouchPhase.Stationary));
        Assert.Equal(1, aClicks);
        Assert.True(b.IsPressed);
        ui.Touches();  // the second finger vanished without an end phase
        Assert.False(b.IsPressed);
        // A touch that vanishes is treated as a release at its last position, which was over B, so
        // it clicks. Once no finger is left, nothing may stay hovered.
        Assert.Equal(1, bClicks);
        Assert.Null(ui.Ui.Hovered);
    }

    [Theory]
    [InlineData(true)]   // the touch shows up in the frame after the mouse press
    [InlineData(false)]  // in the same frame
    public void A_mouse_press_mirrored_as_a_touch_is_one_press(bool touchLater)
    {
        using var ui = new UiHarness(s => Ui.Button(Ui.Canvas(s, "Canvas"), "A", "A").At(Vector2.Zero, Vector2.Zero, new Vector2(100, 100)));
        var a = ui.Get<UiButton>("A");
        var log = new List<string>();
        a.Pressed += () => log.Add("pressed");
        a.Released += () => log.Add("released");
        a.Clicked += () => log.Add("clicked");
        // The mouse state is set directly instead of through the Mouse helper, which would run a
        // frame and make the same-frame case impossible.
        ui.Input.SetPointer(new Vector2(50, 50));
        ui.Input.SetMouseButton(0, true);
        if (touchLater)
        {
            ui.Frame();
        }
        ui.Touches(TouchAt(0, 50, 50, TouchPhase.Began));
        // From here on mouse and touch both report the same press at the same point, and A must
        // stay held by one of them only.
        ui.Touches(TouchAt(0, 50, 50, TouchPhase.Stationary));
        Assert.True(a.IsPressed);
        ui.Input.SetMouseButton(0, false);
        ui.Input.HasTouchScreen = false;
        ui.Touches();
        // One further frame gives a wrongly repeated press or click the chance to show up in the
        // log.
        ui.Frame();
        Assert.Equal("pressed released clicked", string.Join(' ', log));
    }

    [Fact]
    public void The_mouse_hovers_and_a_shortcut_shows_after_the_delay()
    {
        using var ui = new UiHarness(s =>
        {
            var b = Ui.Button(Ui.Canvas(s, "Canvas"), "A", "A").At(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
            b.Shortcut = "Space";
        });
        var a = ui.Get<UiButton>("A");
        ui.Mouse(50, 50, false);
        Assert.True(a.IsHovered);
        Assert.Same(a, ui.Ui.Hovered);
        // One hovering frame is too short for the tooltip. The 30 frames that follow add half a
        // second, by which time the shortcut text must be showing.
        Assert.Null(ui.Ui.Tooltip);
        ui.Frame(30);
        Assert.Equal("Space", ui.Ui.Tooltip);
        Assert.Equal(a.HighlightedColor, ui.Get<UiImage>("A").StateTint);
        // The tint follows the state: pressed wins over hovered, leaving returns it to normal, and
        // switching the button off shows the disabled colour after the next frame.
        ui.Mouse(50, 50, true);
        Assert.Equal(a.PressedColor, ui.Get<UiImage>("A").StateTint);
        ui.Mouse(500, 500, false);
        Assert.False(a.IsHovered);
        Assert.Equal(a.NormalColor, ui.Get<UiImage>("A").StateTint);
        a.Interactable = false;
        ui.Frame();
        Assert.Equal(a.DisabledColor, ui.Get<UiImage>("A").StateTint);
    }

    /// <summary>
    /// Stands in for game code that polls a button in Update instead of listening to its event.
    /// Button must be set before the first Update, which reads it without a null check.
    /// </summary>
    private sealed class ClickWatcher : Behaviour
    {
        public UiButton? Button;
        public List<long> Frames = new();

        public override void Update()
        {
            if (Button!.WasClickedThisFrame)
                Frames.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void Game_code_sees_a_click_in_the_frame_the_pointer_is_released_even_when_it_updates_before_the_canvas()
    {
        ClickWatcher? watcher = null;
        long clickedAt = 0;
        using var ui = new UiHarness(s =>
        {
            // The watcher is created before the canvas, so the click has to be worked out ahead of
            // the objects' updates to be visible to it in the same frame. The scene callback runs
            // inside the harness constructor, so the variable is set when the test goes on.
            watcher = s.CreateObject("Watcher").AddComponent(new ClickWatcher());
            watcher.Button = Ui.Button(Ui.Canvas(s, "Canvas"), "A", "A").At(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        });
        ui.Get<UiButton>("A").Clicked += () => clickedAt = ui.Runtime.Clock.FrameCount;
        ui.Mouse(50, 50, true);
        ui.Mouse(50, 50, false);
        long releaseFrame = ui.Runtime.Clock.FrameCount;
        Assert.Equal(releaseFrame, clickedAt);
        // Comparing the full list shows that the polled flag was true in the release frame and not
        // in the press frame before it.
        Assert.Equal(new[] { releaseFrame }, watcher!.Frames);
    }
}

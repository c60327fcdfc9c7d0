using System.Numerics;
using Groundworks.Engine;
using static Groundworks.Tests.UiTests.UiHarness;

namespace Groundworks.Tests.UiTests;

public class UiLayoutTests
{
    [Theory]
    [InlineData(1280, 720, 1f, 1280f, 720f)]
    [InlineData(1920, 1080, 1.5f, 1280f, 720f)]
    [InlineData(3840, 2160, 3f, 1280f, 720f)]
    [InlineData(1280, 1024, 1f, 1280f, 1024f)]  // taller than the reference: width decides
    [InlineData(2560, 1080, 1.5f, 1706.6666f, 720f)]  // wider: height decides
    public void Canvas_scales_by_the_smaller_factor(int w, int h, float scale, float refW, float refH)
    {
        // The factor is the smaller of width / 1280 and height / 720, and the window divided by it
        // gives the reference size. At 2560×1080 the candidates are 2 and 1.5, so 1.5 is used and
        // the canvas becomes 2560 / 1.5 = 1706.67 units wide.
        using var ui = new UiHarness(s => Ui.Canvas(s, "Canvas"), w, h);
        var canvas = ui.Get<Canvas>("Canvas");
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(refW, canvas.ReferenceSize.X, 2);
        Assert.Equal(refH, canvas.ReferenceSize.Y, 2);
    }

    // anchorMin, anchorMax, pivot, anchored position, size delta → reference rectangle in a 1280×720 canvas.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UiRect> Cases => new()
    {
        // Centred 200×100.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new UiRect(540, 310, 200, 100) },
        // Top-left corner, 20 px in.
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(20, 20), new(100, 50), new UiRect(20, 20, 100, 50) },
        // Bottom-right corner, pivot at its own bottom-right, 16 px in.
        { Vector2.One, Vector2.One, Vector2.One, new(-16, -16), new(120, 88), new UiRect(1280 - 16 - 120, 720 - 16 - 88, 120, 88) },
        // Full stretch with 10 px margins.
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new UiRect(10, 10, 1260, 700) },
        // Top bar: stretched horizontally, 60 px tall at the top.
        { Vector2.Zero, new(1, 0), new(0.5f, 0), Vector2.Zero, new(0, 60), new UiRect(0, 0, 1280, 60) },
        // Right half.
        { new(0.5f, 0), Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new UiRect(640, 0, 640, 720) },
    };

    /// <summary>
    /// The size is the anchor span plus the size delta, and the corner is the anchor point plus the
    /// position minus pivot times size. For the centred case that is 640 - 0.5 × 200 = 540 and 360
    /// - 0.5 × 100 = 310.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_and_offsets_place_the_rectangle_at_1280x720_and_3840x2160(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, UiRect expected)
    {
        // Both windows are 16:9, so the reference rectangle must come out the same in each and
        // only the screen rectangle grows, by 3.
        foreach (var (w, h, scale) in new[] { (1280, 720, 1f), (3840, 2160, 3f) })
        {
            using var ui = new UiHarness(s =>
            {
                var canvas = Ui.Canvas(s, "Canvas");
                var rt = Ui.Group(canvas, "Box");
                rt.AnchorMin = anchorMin;
                rt.AnchorMax = anchorMax;
                rt.Pivot = pivot;
                rt.AnchoredPosition = position;
                rt.SizeDelta = sizeDelta;
            }, w, h);
            var box = ui.Get<RectTransform>("Box");
            AssertRect(expected, box.ReferenceRect);
            AssertRect(expected.Scaled(scale), box.ScreenRect);
        }
    }

    [Fact]
    public void Children_lay_out_inside_their_parent_and_offsets_round_trip()
    {
        using var ui = new UiHarness(s =>
        {
            var canvas = Ui.Canvas(s, "Canvas");
            // The single anchor also acts as the pivot: the panel's top-right corner sits 20 units
            // in from the canvas corner, so its left edge is 1280 - 20 - 400 = 860.
            var panel = Ui.Group(canvas, "Panel").Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(400, 300));
            // The margins run left, top, right, bottom. They leave 400 - 10 - 30 = 360 by 300 - 20
            // - 40 = 240, starting at (870, 40), and the 1.5 scale of this window puts that at
            // (1305, 60) on screen.
            Ui.Group(panel, "Inner").Stretch(10, 20, 30, 40);
        }, 1920, 1080);
        var panel = ui.Get<RectTransform>("Panel");
        var inner = ui.Get<RectTransform>("Inner");
        AssertRect(new UiRect(860, 20, 400, 300), panel.ReferenceRect);
        AssertRect(new UiRect(870, 40, 360, 240), inner.ReferenceRect);
        AssertRect(new UiRect(1305, 60, 540, 360), inner.ScreenRect);
        Assert.Equal(new Vector2(10, 20), inner.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), inner.OffsetMax);

        // Setting the minimum offset must leave the maximum one at (-30, -40), so the box grows to
        // 370 × 260 instead of moving.
        inner.OffsetMin = new Vector2(0, 0);
        ui.Frame();
        AssertRect(new UiRect(860, 20, 370, 260), inner.ReferenceRect);
    }

    [Fact]
    public void A_moved_rectangle_shows_the_move_in_the_next_layout_pass()
    {
        using var ui = new UiHarness(s => Ui.Group(Ui.Canvas(s, "Canvas"), "Box").Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 10)));
        var box = ui.Get<RectTransform>("Box");
        box.AnchoredPosition = new Vector2(50, 60);
        // The rectangle is the result of the last layout pass, so it still has the old position
        // here.
        Assert.Equal(0, box.ReferenceRect.X);
        ui.Ui.Layout();
        AssertRect(new UiRect(50, 60, 10, 10), box.ReferenceRect);
    }

    [Fact]
    public void Fade_groups_multiply_alpha_down_the_tree_and_inactive_objects_are_not_laid_out()
    {
        using var ui = new UiHarness(s =>
        {
            var canvas = Ui.Canvas(s, "Canvas");
            var outer = Ui.Group(canvas, "Outer");
            outer.SceneObject.AddComponent(new FadeGroup { Alpha = 0.5f });
            var inner = Ui.Group(outer, "Inner");
            inner.SceneObject.AddComponent(new FadeGroup { Alpha = 0.5f, Interactable = false });
            Ui.Group(inner, "Leaf");
            Ui.Group(canvas, "Hidden").SceneObject.SetActive(false);
        });
        // Alpha multiplies along the ancestors, 0.5 × 0.5 = 0.25, while one non-interactable group
        // is enough to switch off what lies below it. Outer is above that group and stays
        // interactable.
        Assert.Equal(0.25f, ui.Get<RectTransform>("Leaf").Alpha);
        Assert.False(ui.Get<RectTransform>("Leaf").GroupInteractable);
        Assert.True(ui.Get<RectTransform>("Outer").GroupInteractable);
        Assert.True(ui.Get<RectTransform>("Leaf").IsVisible);
        Assert.False(ui.Get<RectTransform>("Hidden").IsVisible);
        Assert.DoesNotContain(ui.Get<RectTransform>("Hidden"), ui.Get<Canvas>("Canvas").DrawOrder);
    }

    [Fact]
    public void Canvases_are_ordered_by_sort_order()
    {
        using var ui = new UiHarness(s =>
        {
            // The canvases are created in an order that matches neither ascending nor descending
            // sort order, so creation order cannot pass by luck.
            Ui.Canvas(s, "Top", 10);
            Ui.Canvas(s, "Bottom", -5);
            Ui.Canvas(s, "Middle", 0);
        });
        Assert.Equal(new[] { "Bottom", "Middle", "Top" }, ui.Ui.Canvases.Select(c => c.Name));
    }

    /// <summary>
    /// Compares to three decimals, because scaled and anchored values pick up float rounding.
    /// </summary>
    private static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    // A 200 px box centred at the top of a 1280 px canvas with room kept free on the left and right.
    [Theory]
    [InlineData(0f, 0f, 540f)]      // no room kept: centred
    [InlineData(500f, 0f, 540f)]    // the left room is clear of the centred box already
    [InlineData(600f, 0f, 600f)]    // slides right out of the left room
    [InlineData(0f, 600f, 480f)]    // slides left out of the right room
    [InlineData(700f, 700f, 700f)]  // both cannot be kept: the left room wins
    public void A_box_slides_out_of_the_room_kept_free_at_the_edges(float clearLeft, float clearRight, float x)
    {
        using var ui = new UiHarness(s =>
        {
            var rt = Ui.Group(Ui.Canvas(s, "Canvas"), "Box");
            rt.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(200, 72));
            rt.ClearLeft = clearLeft;
            rt.ClearRight = clearRight;
        }, 1280, 720);
        AssertRect(new UiRect(x, 16, 200, 72), ui.Get<RectTransform>("Box").ReferenceRect);
    }

    // A 200 px square hanging from the top-right corner, 16 px in, of a 1280×720 canvas, with room kept free
    // along the bottom: it shrinks about its corner, square, until its bottom clears the room.
    [Theory]
    [InlineData(0f, 200f)]    // no room kept
    [InlineData(400f, 200f)]  // the square ends at 216, well above 720 - 400
    [InlineData(604f, 100f)]  // the bottom may reach 116
    [InlineData(800f, 0f)]    // no room is left at all
    public void A_box_shrinks_out_of_the_room_kept_free_along_the_bottom(float clearBottom, float side)
    {
        using var ui = new UiHarness(s =>
        {
            var rt = Ui.Group(Ui.Canvas(s, "Canvas"), "Box");
            rt.Place(new Vector2(1, 0), new Vector2(-16, 16), new Vector2(200, 200));
            rt.ClearBottom = clearBottom;
        }, 1280, 720);
        AssertRect(new UiRect(1280 - 16 - side, 16, side, side), ui.Get<RectTransform>("Box").ReferenceRect);
    }
}

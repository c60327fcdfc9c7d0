/*
 * Runs whole game scenes frame by frame and checks the driving screen as laid out and as reached
 * by the pointer and the Escape key. The banner test compares screen rectangles and hit tests
 * while the banner shows, then the row's position after it is hidden. The Escape tests open
 * dialogs by switching their objects on, then tap the key and check that one tap closes one thing.
 * Layout and input take effect in frames, so each change is followed by at least one frame before
 * anything is asserted.
 */
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.UiTests;

/// <summary>The driving screen of the real first tutorial, as a player without developer mode sees it.</summary>
public class DrivingScreenTests
{
    private const float Frame = 1f / 60f;

    private static readonly string[] TopRowControls =
    {
        "Menu Button", "Task Info Button", "Steer Buttons Method Button", "Steering Wheel Method Button",
        "Tilt Method Button", "Camera Button", "Respawn Button",
    };

    private static TestWorld Game(string scene) => TestWorld.Game(scene, width: 1280, height: 720);

    /// <summary>
    /// The frame count is cut to a whole number, so the time run can fall up to a frame short of
    /// the seconds asked for.
    /// </summary>
    private static void Run(Runtime runtime, float seconds)
    {
        for (int i = 0; i < (int)(seconds / Frame); i++)
            runtime.Frame(Frame);
    }

    /// <summary>
    /// The second frame lets the release be seen, so that another tap of the same key counts as a
    /// new press.
    /// </summary>
    private static void Tap(Runtime runtime, Key key)
    {
        runtime.Input.SetKey(key, true);
        runtime.Frame(Frame);
        runtime.Input.SetKey(key, false);
        runtime.Frame(Frame);
    }

    private static RectTransform Rect(Runtime runtime, string name) =>
        runtime.Scene.Find("UI")!.FindDescendant(name)!.GetComponent<RectTransform>()!;

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: with a banner from
    /// 0 to 50, a control starting at Y 50 passes because 50 &lt; 50 is false.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void A_banner_advert_at_the_top_pushes_the_top_row_down_and_every_control_stays_under_the_pointer()
    {
        using var world = Game("Level 8");
        var runtime = world.Runtime;
        var ui = runtime.Scene.FindComponent<UIController>()!;
        var shell = runtime.Scene.FindComponent<GlobalManager>()!;
        Run(runtime, 1f);
        Assert.True(UiSystem.For(runtime).Apply(ScriptVerb.Click, TaskDialogLayout.AcceptButtonName, 0));
        Run(runtime, 3f); // the adverts start, the banner loads
        shell.displayBanner();
        runtime.Frame(Frame);
        runtime.Frame(Frame);
        Assert.Equal(BannerAdvert.Height, shell.topBannerHeight);

        // The banner is looked up among all roots, not just under "UI", and Single also fails the
        // test if two objects carry the name.
        var banner = runtime.Scene.Roots.SelectMany(r => r.SelfAndDescendants()).Single(o => o.Name == "Advert Banner Top").GetComponent<RectTransform>()!;
        Assert.True(banner.IsVisible);
        var hits = UiSystem.For(runtime);
        foreach (var name in TopRowControls.Append("Dashboard").Append("Minimap"))
        {
            var control = Rect(runtime, name);
            Assert.False(Overlap(control.ScreenRect, banner.ScreenRect), name + " lies under the banner");
        }
        // The hit at a control's centre has to be the control itself, so anything lying over it
        // fails even when the rectangles are clear of the banner. The dashboard and the minimap
        // are checked for overlap only.
        foreach (var name in TopRowControls)
            Assert.Same(Rect(runtime, name).SceneObject, hits.HitTest(Rect(runtime, name).ScreenRect.Center)?.SceneObject);

        // Without the banner the row goes back to the top edge.
        float shiftedY = Rect(runtime, "Menu Button").ScreenRect.Y;
        shell.hideBanner();
        runtime.Frame(Frame);
        runtime.Frame(Frame);
        // Screen Y grows downwards, so the row's Y drops by the banner's height when the banner
        // goes.
        Assert.Equal(shiftedY - BannerAdvert.Height, Rect(runtime, "Menu Button").ScreenRect.Y, 2);
        Assert.NotNull(ui.topRow);
    }

    [Fact]
    public void Escape_closes_the_topmost_dialog_or_popup_before_the_menu_and_opens_the_menu_last()
    {
        using var world = Game("Level 8");
        var runtime = world.Runtime;
        var ui = runtime.Scene.FindComponent<UIController>()!;
        Run(runtime, 1f);
        // Both are open at once, so the first tap shows which one Escape takes first and that it
        // leaves the other alone.
        ui.vehicleSelection!.SetActive(true);
        ui.respawnPopup!.SetActive(true);

        Tap(runtime, Key.Escape);
        Assert.False(ui.respawnPopup.ActiveSelf);
        Assert.True(ui.vehicleSelection.ActiveSelf);
        Assert.False(ui.menuOpen);
        Tap(runtime, Key.Escape);
        Assert.False(ui.vehicleSelection.ActiveSelf);
        Assert.False(ui.menuOpen);
        Tap(runtime, Key.Escape);
        Assert.True(ui.menuOpen);

        // A dialog opened over the menu goes first as well: one tap closes it and the menu stays,
        // the next closes the menu.
        ui.playConfirmationDialog!.SetActive(true);
        Tap(runtime, Key.Escape);
        Assert.False(ui.playConfirmationDialog.ActiveSelf);
        Assert.True(ui.menuOpen);
        Tap(runtime, Key.Escape);
        Assert.False(ui.menuOpen);
    }

    [Fact]
    public void Escape_closes_the_welcome_popup_of_a_first_run_without_opening_the_level_list()
    {
        using var world = Game("Start");
        var runtime = world.Runtime;
        var ui = runtime.Scene.FindComponent<UIController>()!;
        var shell = runtime.Scene.FindComponent<GlobalManager>()!;
        Run(runtime, 0.5f);
        // The popup has to be up beforehand, or the first Escape would find nothing to close and
        // the check on the menu would mean something else.
        Assert.True(shell.newGamePopup!.ActiveSelf);
        Tap(runtime, Key.Escape);
        Assert.False(shell.newGamePopup.ActiveSelf);
        Assert.True(shell.newGameButton!.ActiveSelf);
        Assert.False(ui.menuOpen);
        Tap(runtime, Key.Escape);
        Assert.True(ui.menuOpen);
    }
}

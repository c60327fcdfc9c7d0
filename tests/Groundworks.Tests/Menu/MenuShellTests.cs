/*
 * Tests the menu shell around the levels: pausing, tabs, the controls help, the scene transition
 * and the two start popups. Each test opens a scene in its own MenuWorld, feeds it keys or clicks,
 * runs frames and reads the UI state. Opening the menu sets the time scale to zero, yet frames and
 * input carry on, which is what allows a click to close it again.
 */
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Menu;

public class MenuShellTests
{
    [Theory]
    [InlineData("Start")]
    [InlineData("Level 2")]
    public void Opening_the_menu_stops_game_time_and_closing_it_runs_it_again(string scene)
    {
        using var w = new MenuWorld().Open(scene);
        Assert.False(w.Ui.menuOpen);
        w.Runtime.Input.SetKey(Key.Escape, true);
        w.Runtime.Frame(MenuWorld.Frame60);
        // The key is released without another frame, so the checks below see the state right after
        // the press.
        w.Runtime.Input.SetKey(Key.Escape, false);
        Assert.True(w.Ui.menuOpen);
        Assert.True(w.Ui.gameManager!.gamePaused);
        Assert.Equal(0f, w.Runtime.Clock.TimeScale);
        double before = w.Runtime.Clock.GameTimeExact;
        w.Run(0.5f);
        // The exact clock is compared without tolerance: half a second of frames may not add even
        // a tiny step.
        Assert.Equal(before, w.Runtime.Clock.GameTimeExact);
        Assert.True(w.Click("Resume Button"));
        Assert.False(w.Ui.menuOpen);
        Assert.False(w.Ui.gameManager.gamePaused);
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void The_menu_scene_opens_on_the_level_list_with_the_map_tab_off()
    {
        using var w = new MenuWorld().Open("Start");
        w.Ui.toggleMenu(true);
        Assert.Equal(0, w.Ui.menuTab);
        Assert.False(w.Ui.gameMapButton!.Interactable);
        Assert.True(w.Ui.menuTabs[0].ActiveSelf);
        Assert.False(w.Ui.menuTabs[1].ActiveSelf);
        Assert.True(w.Click("Settings Tab"));
        // The tabs are levels, map and settings, in that order. The button highlights must show
        // the same pattern as the pages, with one of each active.
        Assert.Equal(new[] { false, false, true }, w.Ui.menuTabs.Select(t => t.ActiveSelf).ToArray());
        Assert.Equal(new[] { false, false, true }, w.Ui.buttonActiveImages.Select(t => t.ActiveSelf).ToArray());
    }

    [Fact]
    public void F1_shows_the_controls_and_Escape_closes_them_before_the_menu()
    {
        using var w = new MenuWorld().Open("Level 1");
        // Press and release each get a frame, so the second Escape counts as a new press and not
        // as a key still held.
        void Tap(Key key)
        {
            w.Runtime.Input.SetKey(key, true);
            w.Runtime.Frame(MenuWorld.Frame60);
            w.Runtime.Input.SetKey(key, false);
            w.Runtime.Frame(MenuWorld.Frame60);
        }
        Tap(Key.F1);
        Assert.True(w.Ui.helpPanel!.ActiveSelf);
        // F1 opens the menu along with the help panel, which is why it takes two Escapes to get
        // back to the game.
        Assert.True(w.Ui.menuOpen);
        var text = w.Ui.helpPanel.FindDescendant("Help Text")!.GetComponent<UiTextArea>()!.Text;
        Assert.Contains("DRIVING", text);
        Assert.Contains("Escape", text);
        Assert.DoesNotContain("|", text);
        Tap(Key.Escape);
        Assert.False(w.Ui.helpPanel.ActiveSelf);
        Assert.True(w.Ui.menuOpen);
        Tap(Key.Escape);
        Assert.False(w.Ui.menuOpen);
    }

    /// <summary>
    /// After 0.5 s the fade is half way and the old scene is still loaded; by 1.1 s the new scene
    /// has replaced it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, "Level 1")]
    [InlineData(1.1f, 1f, "Level 7")]
    public void The_transition_fades_in_over_the_transition_time(float seconds, float alpha, string scene)
    {
        using var w = new MenuWorld().Open("Level 1");
        w.Run(1f); // the opening fade has cleared
        var overlay = w.Runtime.Scene.FindComponent<TransitionOverlay>()!;
        Assert.Equal(0f, overlay.alpha);
        w.Global.LoadLevel("Level 7");
        w.Run(seconds);
        Assert.Equal(scene, w.SceneName);
        // The overlay was found in the first scene, so its alpha is compared only while that scene
        // is current. The 1 in the second row is therefore not read.
        if (scene == "Level 1")
            Assert.Equal(alpha, overlay.alpha, 1);
    }

    /// <summary>
    /// The gap since the last prompt decides: 3 openings from zero and 5 after the one at 3 are
    /// due, gaps of 1 and 2 are not. An answer rules the prompt out even at a gap of 9.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false, false)]
    [InlineData(3, 0, false, true)]
    [InlineData(5, 3, false, false)]
    [InlineData(8, 3, false, true)]
    [InlineData(9, 0, true, false)]
    public void The_rating_prompt_is_due_now_and_then_until_answered(int count, int lastShown, bool answered, bool due) =>
        Assert.Equal(due, RatePrompt.isDue(count, lastShown, answered));

    [Fact]
    public void A_returning_player_is_asked_to_rate_on_the_third_opening_and_no_thanks_ends_it()
    {
        // The stored counter is 2 and opening the game adds one, which reaches the third opening.
        using var w = new MenuWorld(store =>
        {
            store.SetInt("Returning player", 1);
            store.SetInt("gameOpenCounter", 2);
        }).Open("Start");
        var prompt = w.Global.rateGame!;
        Assert.Equal(3, prompt.openCount);
        // The opening is recorded as shown before the popup appears, which happens only once some
        // time has run.
        Assert.Equal(3, w.Store.GetInt(RatePrompt.shownKey));
        Assert.False(prompt.popup!.ActiveSelf);
        w.Run(2f);
        Assert.True(prompt.popup.ActiveSelf);
        Assert.True(w.Click("No Thanks Button"));
        Assert.False(prompt.popup.ActiveSelf);
        // The stored answer is what keeps later openings from asking again, as in the answered row
        // above.
        Assert.Equal(1, w.Store.GetInt(RatePrompt.answeredKey));
    }

    [Fact]
    public void The_first_run_shows_the_new_game_popup_instead_of_its_button()
    {
        using var w = new MenuWorld().Open("Start");
        // The popup is checked through its parents too, since an active popup under an inactive
        // parent would not be visible. Closing it is what brings up the button.
        Assert.True(w.Global.newGamePopup!.ActiveInHierarchy);
        Assert.False(w.Global.newGameButton!.ActiveSelf);
        Assert.True(w.Click("Close Popup Button"));
        Assert.True(w.Global.newGameButton.ActiveSelf);
    }
}

/*
 * Checks what the pause menu's play, reset, restart and reward actions do to the stored level
 * keys, the count of interstitial requests and the loaded scene. Where earlier progress matters, a
 * test seeds the store through MenuWorld, which writes it before the scene opens. It then drives
 * the UIController by method or by button name and reads the store straight away. The scene change
 * comes later than the call, so frames have to be run before the scene name or a new controller
 * can be checked.
 */
using Groundworks.Game;

namespace Groundworks.Tests.Menu;

public class PlayPathTests
{
    [Fact]
    public void A_never_started_level_starts_afresh_behind_an_interstitial()
    {
        using var w = new MenuWorld(store =>
        {
            store.SetInt("Stage Finished At Least Once Level 8", 1);
            store.SetInt("Current Task Level 9", 4); // a stale index without an accepted task
        }).Open("Start");
        w.Ui.toggleMenu(true);
        Assert.True(w.Click("Level Slot 2")); // level 9
        Assert.True(w.Click("Play Button"));
        Assert.Equal(1, w.Global.interstitialRequests);
        Assert.Equal("", w.Global.rewardName);
        Assert.Equal("Level 9", w.Store.GetString("Current Level"));
        // The fallback of 99 tells a written key from a missing one. Here the stale index 4 must
        // become 0, and the accepted key, absent until now, must be written as -1 rather than
        // merely left out.
        Assert.Equal(0, w.Store.GetInt("Current Task Level 9", 99));
        Assert.Equal(-1, w.Store.GetInt("Current Task Accepted Level 9", 99));
        Assert.False(w.Ui.menuOpen);
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);
        // Run turns 1.1 seconds into 66 frames, enough for the requested level to replace the
        // start scene.
        w.Run(1.1f);
        Assert.Equal("Level 9", w.SceneName);
    }

    [Fact]
    public void A_started_level_asks_first_and_then_continues_with_its_progress()
    {
        using var w = new MenuWorld(store =>
        {
            store.SetInt("Current Task Level 8", 1);
            store.SetInt("Current Task Accepted Level 8", 1);
        }).Open("Start");
        w.Ui.toggleMenu(true);
        w.Ui.selectLevel("Level 8");
        // An accepted task is stored for this level, so the first call only raises the dialog; no
        // interstitial is requested until the Confirm Button is clicked.
        w.Ui.playOrContinueLevel();
        Assert.True(w.Ui.playConfirmationDialog!.ActiveSelf);
        Assert.Equal(0, w.Global.interstitialRequests);
        Assert.True(w.Click("Confirm Button"));
        Assert.False(w.Ui.playConfirmationDialog.ActiveSelf);
        Assert.Equal(1, w.Global.interstitialRequests);
        // Continuing keeps the accepted index at 1, whereas a fresh start would have written -1.
        Assert.Equal(1, w.Store.GetInt("Current Task Accepted Level 8"));
        w.Run(1.1f);
        Assert.Equal("Level 8", w.SceneName);
    }

    /// <summary>
    /// An accepted index of -1 means no task is under way, so one call closes the menu. With 2
    /// stored, the first call raises the dialog and leaves the menu open.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(2, true)]
    public void Playing_the_level_being_played_only_closes_the_menu(int accepted, bool asks)
    {
        using var w = new MenuWorld(store => store.SetInt("Current Task Accepted Level 3", accepted)).Open("Level 3");
        w.Ui.toggleMenu(true);
        w.Ui.playOrContinueLevel();
        Assert.Equal(asks, w.Ui.playConfirmationDialog!.ActiveSelf);
        Assert.Equal(asks, w.Ui.menuOpen);
        // A second call while the dialog is showing counts as the confirmation.
        if (asks)
            w.Ui.playOrContinueLevel();
        Assert.False(w.Ui.menuOpen);
        Assert.Equal(0, w.Global.interstitialRequests);
        w.Run(1.5f);
        Assert.Equal("Level 3", w.SceneName);
        Assert.Equal(1, w.Runtime.Scene.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void Reset_clears_the_level_keys_but_keeps_its_unlock_and_loads_it()
    {
        using var w = new MenuWorld(store =>
        {
            store.SetInt("Current Task Level 3", 6);
            store.SetInt("Current Task Accepted Level 3", 5);
            store.SetInt("Stage Finished Level 3", 1);
            store.SetInt("Stage Finished At Least Once Level 3", 1);
        }).Open("Level 3");
        w.Ui.toggleMenu(true);
        w.Ui.resetLevel();
        Assert.Equal(0, w.Store.GetInt("Current Task Level 3", 99));
        Assert.Equal(-1, w.Store.GetInt("Current Task Accepted Level 3", 99));
        Assert.Equal(0, w.Store.GetInt("Stage Finished Level 3", 99));
        // This key has to survive the reset, because it records the unlock; the plain finished key
        // beside it goes from 1 back to 0.
        Assert.Equal(1, w.Store.GetInt("Stage Finished At Least Once Level 3"));
        Assert.Equal(1, w.Global.interstitialRequests);
        Assert.False(w.Ui.menuOpen);
        w.Run(1.1f);
        Assert.Equal("Level 3", w.SceneName);
        // Read again after the load, so that the new scene is shown not to bring back the old
        // accepted index 5.
        Assert.Equal(-1, w.Store.GetInt("Current Task Accepted Level 3", 99));
    }

    [Fact]
    public void Restart_loads_the_current_level_again()
    {
        using var w = new MenuWorld().Open("Level 5");
        w.Ui.toggleMenu(true);
        // Selecting another level first shows that restart goes by the level being played and
        // ignores the selection in the list.
        w.Ui.selectLevel("Level 8");
        w.Ui.restartLevel();
        Assert.Equal(1, w.Global.interstitialRequests);
        Assert.Equal("Level 5", w.Store.GetString("Current Level"));
        // The scene name is Level 5 before and after, so only a different controller instance
        // proves that the scene was built again. The reference must be taken before the frames
        // run, since Ui looks in the current scene on each read.
        var before = w.Ui;
        w.Run(1.1f);
        Assert.Equal("Level 5", w.SceneName);
        Assert.NotSame(before, w.Ui);
    }

    [Theory]
    [InlineData(UIController.respawnReward)]
    [InlineData(UIController.freshLevelReward)]
    public void A_reward_pays_out_once(string reward)
    {
        using var w = new MenuWorld(store => store.SetInt("Respawn Chances", 0)).Open("Level 4");
        w.Ui.respawnPopup = w.Runtime.Scene.CreateObject("Respawn Popup");
        w.Ui.selectLevel("Level 6");
        w.Global.rewardName = reward;
        w.Ui.updateAfterAd();
        Assert.Equal("", w.Global.rewardName);
        // Known values are planted between the two calls so that the second can be checked for
        // leaving both alone; the first call has already emptied the reward name.
        w.Store.SetInt("Respawn Chances", 1);
        w.Store.SetString("Current Level", "Level 4");
        w.Ui.updateAfterAd();
        Assert.Equal(1, w.Store.GetInt("Respawn Chances"));
        Assert.Equal("Level 4", w.Store.GetString("Current Level"));
        if (reward == UIController.respawnReward)
            Assert.False(w.Ui.respawnPopup.ActiveSelf);
        w.Run(1.1f);
        // The fresh level reward ends in Level 6, the selection at the time of the payout, even
        // though the stored current level was set back to Level 4 afterwards.
        Assert.Equal(reward == UIController.freshLevelReward ? "Level 6" : "Level 4", w.SceneName);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Something Else")]
    public void Other_rewards_do_nothing(string reward)
    {
        using var w = new MenuWorld(store => store.SetInt("Respawn Chances", 1)).Open("Level 4");
        w.Global.rewardName = reward;
        w.Ui.updateAfterAd();
        // An unknown name stays in place, unlike a paid reward, whose name is cleared.
        Assert.Equal(reward, w.Global.rewardName);
        Assert.Equal(1, w.Store.GetInt("Respawn Chances"));
    }
}

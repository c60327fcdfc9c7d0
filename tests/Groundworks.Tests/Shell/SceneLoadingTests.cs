/*
 * Checks how GlobalManager changes scenes: the delay before a load, the transition overlay,
 * continuing from a stored level and the parsing of level names. Tests open a small ShellWorld
 * game, call LoadLevel or continueGame, run for a time and read the name of the current scene. The
 * delay is about one second of game time, so 1.1 s is the usual run to get past it and shorter
 * runs must still find the old scene.
 */
using Groundworks.Game;

namespace Groundworks.Tests.Shell;

public class SceneLoadingTests
{
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.95f, false)]
    [InlineData(1.1f, true)]
    public void A_load_waits_the_transition_time_of_game_time(float seconds, bool loaded)
    {
        using var w = new ShellWorld().Open("Level 1");
        w.Global.LoadLevel("Level 2");
        w.Run(seconds);
        Assert.Equal(loaded ? "Level 2" : "Level 1", w.Runtime.Scene.Name);
    }

    [Fact]
    public void A_load_starts_the_transition_overlay_at_once()
    {
        using var w = new ShellWorld();
        // This scene is built by hand because the shells of ShellWorld have no transition
        // animator.
        w.Runtime.Scenes.Register("With Transition", scene =>
        {
            var shell = scene.CreateObject("Global Manager");
            var global = shell.AddComponent<GlobalManager>();
            global.transition = shell.AddChild("Transition").AddComponent<Groundworks.Engine.Animator>();
            shell.AddChild("Last");
        });
        w.Open("With Transition");
        Assert.False(w.Global.transition!.IsTriggerSet("Start"));
        w.Global.LoadLevel("Level 2");
        // No frame has run since the call, so LoadLevel itself must set the trigger; waiting for
        // the next frame would delay the overlay.
        Assert.True(w.Global.transition!.IsTriggerSet("Start"));
        Assert.Equal("With Transition", w.Runtime.Scene.Name);
    }

    [Fact]
    public void A_load_of_a_scene_the_game_does_not_hold_is_logged_and_the_scene_stays()
    {
        using var w = new ShellWorld().Open("Level 1");
        w.ExpectError(ShellWorld.MissingLevel);
        w.Global.LoadLevel(ShellWorld.MissingLevel);
        // Runs past the delay, so the error is counted whether it is logged at the request or when
        // the load comes due.
        w.Run(1.5f);
        Assert.Equal("Level 1", w.Runtime.Scene.Name);
        Assert.Single(w.Log.Errors);
    }

    [Fact]
    public void A_load_asked_for_while_game_time_is_stopped_waits_until_it_runs_again()
    {
        using var w = new ShellWorld().Open("Level 1");
        w.Runtime.Clock.TimeScale = 0;
        w.Global.LoadLevel("Level 5");
        w.Run(5f);
        Assert.Equal("Level 1", w.Runtime.Scene.Name);
        // The request is still waiting out its delay and has not yet been handed to the runtime as
        // a scene to load.
        Assert.Null(w.Runtime.PendingScene);

        w.Runtime.Clock.TimeScale = 1;
        w.Run(0.5f);
        Assert.Equal("Level 1", w.Runtime.Scene.Name);
        // Together 1.1 s with the clock running; the 5 s while it was stopped count for nothing.
        w.Run(0.6f);
        Assert.Equal("Level 5", w.Runtime.Scene.Name);
    }

    [Theory]
    [InlineData(0.5f, 0.9f, "Level 1")] // 1.8 s of real time
    [InlineData(0.5f, 1.1f, "Level 3")]
    [InlineData(2f, 0.9f, "Level 1")] // 0.45 s of real time
    [InlineData(2f, 1.1f, "Level 3")]
    public void The_wait_is_measured_in_game_time(float timeScale, float gameSeconds, string expected)
    {
        using var w = new ShellWorld().Open("Level 1");
        w.Global.transitionTime = 1f;
        w.Runtime.Clock.TimeScale = timeScale;
        w.Global.LoadLevel("Level 3");
        // Run takes real seconds, so game seconds are divided by the scale: 1.1 at half speed is
        // 2.2 s. Both scales are tried just below and just above the delay of 1.
        w.Run(gameSeconds / timeScale);
        Assert.Equal(expected, w.Runtime.Scene.Name);
    }

    [Fact]
    public void The_first_continue_of_an_installation_shows_no_advert_and_marks_a_returning_player()
    {
        using var w = new ShellWorld().Open("Start");
        w.Global.continueGame();
        // The store starts without the "Returning player" flag. This first continue skips the
        // advert and sets the flag, which the next test presets to get the other outcome.
        Assert.Equal(0, w.Global.interstitialRequests);
        Assert.Equal(1, w.Store.GetInt("Returning player"));
        w.Run(1.1f);
        Assert.Equal("Level 8", w.Runtime.Scene.Name);
    }

    [Fact]
    public void A_later_continue_shows_an_advert_and_opens_the_stored_level()
    {
        // The callback fills the store while the world is constructed, before Open starts the
        // shell that reads it.
        using var w = new ShellWorld(s =>
        {
            s.SetInt("Returning player", 1);
            s.SetString("Current Level", "Level 4");
        }).Open("Start");
        w.Global.continueGame();
        Assert.Equal(1, w.Global.interstitialRequests);
        w.Run(1.1f);
        Assert.Equal("Level 4", w.Runtime.Scene.Name);
    }

    /// <summary>
    /// A stored level counts only if it is exactly "Level " and a plain number from 1 to 20, and
    /// the game holds that scene. "Level 07" and "Level +7" would parse as numbers but are still
    /// refused, and the twenty-digit number does not fit an int.
    /// </summary>
    [Theory]
    [InlineData(null, "Level 8")]
    [InlineData("Level 1", "Level 1")]
    [InlineData("Level 20", "Level 20")]
    [InlineData("", "Level 8")]
    [InlineData("Level 0", "Level 8")]
    [InlineData("Level 21", "Level 8")]
    [InlineData("Level -1", "Level 8")]
    [InlineData("Level 07", "Level 8")]
    [InlineData("Level +7", "Level 8")]
    [InlineData("Level 7 ", "Level 8")]
    [InlineData("Level ", "Level 8")]
    [InlineData("Level", "Level 8")]
    [InlineData("level 5", "Level 8")]
    [InlineData("Level 99999999999999999999", "Level 8")]
    [InlineData("Level ٣", "Level 8")] // non-Latin digit
    [InlineData("Start", "Level 8")]
    [InlineData(ShellWorld.MissingLevel, "Level 8")] // a level the game does not hold
    [InlineData("\0garbage\uFFFD", "Level 8")]
    public void A_damaged_current_level_continues_in_the_first_tutorial_level(string? stored, string expected)
    {
        using var w = new ShellWorld(s =>
        {
            s.SetInt("Returning player", 1);
            if (stored != null)
                s.SetString("Current Level", stored);
        }).Open("Start");
        w.Global.continueGame();
        w.Run(1.1f);
        Assert.Equal(expected, w.Runtime.Scene.Name);
        // Falling back is silent, even for the missing level, unlike a direct LoadLevel of it,
        // which logs an error.
        Assert.Empty(w.Log.Errors);
        if (stored != null)
            Assert.Equal(stored, w.Store.GetString("Current Level")); // read, never rewritten
    }

    /// <summary>
    /// Refusal is reported as -1, which is no valid level. 2147483648 is one more than an int can
    /// hold and must give -1 as well, not an overflow exception.
    /// </summary>
    [Theory]
    [InlineData("Level 1", 1)]
    [InlineData("Level 9", 9)]
    [InlineData("Level 20", 20)]
    [InlineData("Level 0", -1)]
    [InlineData("Level 21", -1)]
    [InlineData("Level 2147483648", -1)]
    [InlineData("Level 1.5", -1)]
    [InlineData("Level 1e1", -1)]
    [InlineData(" Level 3", -1)]
    [InlineData("Level", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void Level_numbers_parse_without_throwing(string? name, int expected) =>
        Assert.Equal(expected, GlobalManager.parseLevelNumber(name));
}

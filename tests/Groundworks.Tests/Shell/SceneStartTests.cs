/*
 * Opens small worlds through ShellWorld and checks what GlobalManager does when a scene starts,
 * while it ticks and when the scene ends. A typical test seeds the store, opens a scene by name
 * (which also runs its first frame), then reads the shell, the store or the render settings.
 * Opening a second scene in the same world builds a new shell but keeps the same Runtime and
 * store, which is how the tests separate what outlives a scene from what does not. Sky tests rely
 * on game time, so they advance it with exact frame counts.
 */
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Shell;

public class SceneStartTests
{
    [Fact]
    public void The_new_game_popup_shows_on_the_first_start_only()
    {
        // Open returns the same world it was called on, so the using declaration disposes the
        // whole game and not a temporary.
        using var w = new ShellWorld().Open("Start");
        Assert.True(w.Global.newGamePopup!.ActiveSelf);
        Assert.False(w.Global.newGameButton!.ActiveSelf);
        Assert.Equal(1, w.Store.GetInt("New Game Showed"));

        // The reopened scene gets a newly built popup and button, so the different outcome can
        // come only from the stored "New Game Showed" flag, now 1.
        w.Open("Start");
        Assert.False(w.Global.newGamePopup!.ActiveSelf);
        Assert.True(w.Global.newGameButton!.ActiveSelf);
    }

    [Fact]
    public void Toggling_the_popup_keeps_the_button_opposite()
    {
        // Seeding the flag makes this a later start, with the popup hidden and the button shown.
        // An odd and an even number of toggles are both covered by the three rounds.
        using var w = new ShellWorld(s => s.SetInt("New Game Showed", 1)).Open("Start");
        for (int i = 0; i < 3; i++)
        {
            w.Global.toggleNewGamePopup();
            Assert.NotEqual(w.Global.newGamePopup!.ActiveSelf, w.Global.newGameButton!.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 1)]
    [InlineData(3, 1, 1)]
    [InlineData(4, 1, 0)] // only the first three levels are migrated
    [InlineData(1, 0, 0)]
    [InlineData(2, 2, 0)]
    public void Old_completion_flags_of_levels_1_to_3_are_migrated(int level, int finished, int expected)
    {
        // A stored 1 counts as finished and nothing else does: level 2 with 2 gives 0, as does
        // level 4 with 1. The old key is read back as well, because migration copies the flag and
        // must leave the source value in place.
        using var w = new ShellWorld(s => s.SetInt("Stage Finished Level " + level, finished)).Open("Start");
        Assert.Equal(expected, w.Store.GetInt("Stage Finished At Least Once Level " + level));
        Assert.Equal(finished, w.Store.GetInt("Stage Finished Level " + level));
    }

    [Theory]
    [InlineData(0, 0, 0, 1)]
    [InlineData(0, 4, 4, 5)] // a first-time player does not count up
    [InlineData(1, 0, 1, 1)]
    [InlineData(1, 4, 5, 5)]
    public void The_rating_prompt_gets_the_open_count_in_the_menu(int returning, int counter, int storedAfter, int started)
    {
        // Row (1, 4) stores 5 and starts the prompt with 5. Row (0, 4) leaves 4 in the store yet
        // still hands 5 to the prompt, so the two numbers must be checked separately.
        using var w = new ShellWorld(s =>
        {
            s.SetInt("Returning player", returning);
            s.SetInt("gameOpenCounter", counter);
        }).Open("Start");
        Assert.Equal(storedAfter, w.Store.GetInt("gameOpenCounter"));
        Assert.Equal(started, w.Global.rateGameOpenCount);
    }

    [Fact]
    public void A_level_scene_does_not_start_the_rating_prompt()
    {
        // A returning player is used on purpose: in the menu this seed would raise the counter to
        // 1, so the zeros below show that the scene kind makes the difference.
        using var w = new ShellWorld(s => s.SetInt("Returning player", 1)).Open("Level 2");
        Assert.Equal(0, w.Store.GetInt("gameOpenCounter"));
        Assert.Equal(0, w.Global.rateGameOpenCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Developer_mode_comes_from_the_platform_and_shows_the_frame_counter(bool developer)
    {
        // The world is held without using at first because the platform flag and the extra scene
        // must be in place before Open starts the shell.
        var w = new ShellWorld();
        w.Runtime.Platform.DeveloperMode = developer;
        w.Runtime.Scenes.Register("Dev", scene =>
        {
            var shell = scene.CreateObject("Global Manager");
            var global = shell.AddComponent<GlobalManager>();
            global.FPS = scene.CreateObject("FPS");
            // The counter starts in the opposite state to the expected one, so the test passes
            // only if the shell itself switches it in both cases.
            global.FPS.SetActive(!developer);
        });
        using (w)
        {
            w.Open("Dev");
            Assert.Equal(developer, w.Global.DEVELOPER_MODE);
            Assert.Equal(developer, w.Global.FPS!.ActiveSelf);
        }
    }

    [Fact]
    public void The_shells_children_are_hidden_except_the_transition_and_the_last()
    {
        using var w = new ShellWorld();
        w.Runtime.Scenes.Register("Children", scene =>
        {
            var shell = scene.CreateObject("Global Manager");
            var global = shell.AddComponent<GlobalManager>();
            shell.AddChild("Panel A");
            // The shell recognises this child through its transition field. "Last" has no such
            // reference and stays visible because of its position, so adding a child after it
            // would change the result.
            global.transition = shell.AddChild("Transition").AddComponent<Animator>();
            shell.AddChild("Panel B");
            shell.AddChild("Last");
        });
        w.Open("Children");
        var self = w.Global.SceneObject;
        Assert.False(self.FindChild("Panel A")!.ActiveSelf);
        Assert.True(self.FindChild("Transition")!.ActiveSelf);
        Assert.False(self.FindChild("Panel B")!.ActiveSelf);
        Assert.True(self.FindChild("Last")!.ActiveSelf);
    }

    [Fact]
    public void The_sky_turns_in_level_scenes_on_the_shell_tick()
    {
        using var w = new ShellWorld().Open("Level 1");
        w.Run(10f);
        float rotation = w.Runtime.Scene.RenderSettings.SkyRotation;
        // Rotation is game time multiplied by speed: about 10.02 s at 0.1 gives roughly 1.0. The
        // value was set at the latest tick and may lag the clock, so the range allows up to 0.05 s
        // of turning below the exact figure and nothing above it.
        float expected = (float)(w.Runtime.Clock.GameTimeExact * w.Global.skyboxSpeed);
        Assert.InRange(rotation, expected - 0.05f * w.Global.skyboxSpeed, expected);
        // Rules out a clock that stands still, where the expected value and the rotation would
        // both be 0 and the range check would pass.
        Assert.True(rotation > 0.9f);
    }

    [Fact]
    public void The_sky_does_not_turn_in_the_menu()
    {
        using var w = new ShellWorld().Open("Start");
        w.Run(5f);
        Assert.Equal(0f, w.Runtime.Scene.RenderSettings.SkyRotation);
    }

    [Fact]
    public void The_tick_runs_every_three_hundredths_of_a_second()
    {
        using var w = new ShellWorld().Open("Level 1");
        // At this speed 0.03 s of game time is about 3 degrees, so a single tick stands out
        // clearly from rounding noise.
        w.Global.skyboxSpeed = 100f;
        w.Run(0.1f, 0.01f);
        float before = w.Runtime.Scene.RenderSettings.SkyRotation;
        w.Runtime.Frame(0.01f);
        w.Runtime.Frame(0.01f);
        float afterTwo = w.Runtime.Scene.RenderSettings.SkyRotation;
        // Five more frames bring the total since the first reading to 0.07 s, longer than two tick
        // intervals, so the rotation must have moved by then.
        w.Run(0.05f, 0.01f);
        Assert.True(w.Runtime.Scene.RenderSettings.SkyRotation > before);
        Assert.True(afterTwo - before < 3f); // at most one tick in two hundredths
    }

    /// <summary>
    /// The angle wraps at 360: 3700 × 0.1 = 370 becomes 10, and 1e7 × 0.1 = 1,000,000 leaves 280
    /// after 2777 full turns. Game time is a double so that long sessions keep enough precision for
    /// this.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.1f, 0f)]
    [InlineData(100.0, 0.1f, 10f)]
    [InlineData(3700.0, 0.1f, 10f)]
    [InlineData(1e7, 0.1f, 280f)]
    public void Sky_rotation_stays_within_one_turn(double gameTime, float speed, float expected) =>
        Assert.Equal(expected, GlobalManager.skyRotationAt(gameTime, speed), 1);

    [Fact]
    public void The_selected_level_and_sky_speed_outlive_a_scene_change_but_not_the_game()
    {
        using (var w = new ShellWorld().Open("Level 1"))
        {
            w.Global.setSelectedLevel(6);
            w.Global.skyboxSpeed = 0.5f;
            // This builds another shell, and w.Global then resolves to it, so 6 and 0.5 must have
            // been kept outside the component that received them.
            w.Open("Level 2");
            Assert.Equal(6, w.Global.getSelectedLevel());
            Assert.Equal(0.5f, w.Global.skyboxSpeed);
        }
        // A second world must start from -1 and 0.1. Values held in plain static fields would leak
        // from the first world and fail here.
        using (var other = new ShellWorld().Open("Level 1"))
        {
            Assert.Equal(-1, other.Global.getSelectedLevel());
            Assert.Equal(0.1f, other.Global.skyboxSpeed);
        }
    }

    [Fact]
    public void The_level_shell_tick_allocates_nothing()
    {
        using var w = new ShellWorld().Open("Level 1");
        // One second of warm-up gets one-time allocations out of the way before measuring.
        w.Run(1f);
        // The smallest of three windows counts, so a stray allocation in one of them does not fail
        // the test. A tick that allocates would show up in all three, since each window spans many
        // ticks.
        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Run(1f);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}

public class SceneEndTests
{
    [Theory]
    [InlineData("Level 1", 0f)]
    [InlineData("Start", 7f)] // the menu's shell leaves the sky alone
    public void A_level_shell_puts_the_sky_back_when_its_scene_ends(string scene, float expected)
    {
        using var w = new ShellWorld().Open(scene);
        w.Run(0.5f);
        // The settings object is fetched before the scene change, because afterwards
        // w.Runtime.Scene is Level 2 and no longer the scene that ended.
        var sky = w.Runtime.Scene.RenderSettings;
        // Any value other than 0 works here: it lets a reset to 0 be told apart from a sky that
        // was left alone.
        sky.SkyRotation = 7f;
        w.Open("Level 2");
        Assert.Equal(expected, sky.SkyRotation);
    }
}

/*
 * Covers the path from a measured device score to graphics settings, the later adaptation to the
 * frame rate, and the on-screen debug readouts. A score is mapped to a band, the band's preset is
 * written to the store and applied, and a notice names it; a stored rating together with the
 * returning-player flag skips that work. QualityAdaption then moves the engine level up or down
 * from interval means. Tests open a small scene in a ShellWorld, advance its clock and read back
 * the store, graphics settings or UI texts.
 */
using DebugStuff;
using Groundworks.Engine;
using Groundworks.Game;
using Groundworks.Tests.Shell;

namespace Groundworks.Tests.Quality;

public class QualityTests
{
    /// <summary>
    /// Both limits belong to the outer bands: exactly 30 is already HIGH and exactly 15 is still
    /// LOW, so MEDIUM is open at both ends. Negative scores also fall into LOW.
    /// </summary>
    [Theory]
    [InlineData(30f, "HIGH", "High")]
    [InlineData(29.99f, "MEDIUM", "Medium")]
    [InlineData(15.01f, "MEDIUM", "Medium")]
    [InlineData(15f, "LOW", "Low")]
    [InlineData(-3f, "LOW", "Low")]
    public void The_score_bands_are_split_at_15_and_30(float score, string band, string preset) =>
        Assert.Equal((band, preset), QualityPresets.band(score));

    /// <summary>
    /// The references between the managers, camera and text are set before the GameManager is
    /// attached, so they are in place whenever its start-up code runs. The text sits in a child
    /// because the whole panel is what gets hidden.
    /// </summary>
    private static void RatedScene(Scene scene)
    {
        var shell = scene.CreateObject("Global Manager").AddComponent<GlobalManager>();
        var camera = scene.CreateObject("Camera").AddComponent(new Camera());
        var panel = scene.CreateObject("Quality Notice");
        var text = panel.AddChild("Text").AddComponent(new UiText());
        var manager = new GameManager { mainCamera = camera, globalManager = shell, autoQualityText = text };
        shell.gameManager = manager;
        scene.CreateObject("Game Manager").AddComponent(manager);
    }

    /// <summary>
    /// Replaces the real measurement with a fixed score, which must happen before the scene opens.
    /// The optional callback fills the store beforehand, as an earlier session would have.
    /// </summary>
    private static ShellWorld Rated(float score, Action<KeyValueStore>? stored = null)
    {
        var w = new ShellWorld(stored);
        w.Runtime.Scenes.Register("Start", RatedScene);
        DeviceRating.For(w.Runtime).Measure = () => score;
        return w;
    }

    /// <summary>
    /// A score of 15.01 lies just inside MEDIUM. The 0.875 is checked twice, in the store and as
    /// the live render scale, to prove that the preset is applied as well as saved.
    /// </summary>
    [Fact]
    public void A_new_player_is_rated_the_preset_is_stored_and_applied_and_the_notice_names_the_band()
    {
        using var w = Rated(15.01f);
        w.Open("Start");
        Assert.Equal(15.01f, w.Store.GetFloat("DEVICE PERFORMANCE RATING"));
        Assert.Equal(new[] { 0.6875f, 0.875f, 2f, 1f, 1f }, QualityPresets.keys.Select(k => w.Store.GetFloat(k)));
        Assert.Equal(0.875f, w.Runtime.Graphics.RenderScale);
        var manager = w.Runtime.Scene.FindComponent<GameManager>()!;
        Assert.Equal(LanguageController.translate("QUALITY_TEXT_1") + LanguageController.translate("MEDIUM") + LanguageController.translate("QUALITY_TEXT_2"),
            manager.autoQualityText!.Text);
    }

    /// <summary>
    /// A stored rating alone does not count as done. Without the "Returning player" flag the score
    /// is taken again, so 40 replaces 10 and the HIGH preset overwrites the shadows value of 0.
    /// </summary>
    [Fact]
    public void A_player_who_never_continued_gets_the_preset_again_over_changed_settings()
    {
        using var w = Rated(40f, s => s.SetFloat("DEVICE PERFORMANCE RATING", 10f));
        w.Store.SetFloat("Settings: Shadows", 0f);
        w.Open("Start");
        Assert.Equal(1f, w.Store.GetFloat("Settings: Shadows"));
        Assert.Equal(40f, w.Store.GetFloat("DEVICE PERFORMANCE RATING"));
    }

    [Fact]
    public void A_returning_player_with_a_stored_rating_is_not_rated_again_and_the_notice_hides()
    {
        bool measured = false;
        using var w = Rated(40f, s =>
        {
            s.SetFloat("DEVICE PERFORMANCE RATING", 10f);
            s.SetInt("Returning player", 1);
            s.SetFloat("Settings: Shadows", 0f);
        });
        // Overrides the measurement installed by Rated so that a call leaves a trace; an unchanged
        // rating alone would not prove that nothing was measured.
        DeviceRating.For(w.Runtime).Measure = () => { measured = true; return 40f; };
        w.Open("Start");
        Assert.False(measured);
        Assert.Equal(10f, w.Store.GetFloat("DEVICE PERFORMANCE RATING"));
        Assert.Equal(0f, w.Store.GetFloat("Settings: Shadows"));
        Assert.False(w.Runtime.Scene.Find("Quality Notice")!.ActiveSelf);
    }

    /// <summary>
    /// Measured tells whether the latest Detect call did the work or read the stored score. The
    /// second call must return the same number with Measured false. PartMilliseconds is cut to 5 to
    /// keep the real measurement short.
    /// </summary>
    [Fact]
    public void The_measured_score_is_cached_under_the_ratings_own_keys()
    {
        using var runtime = new Runtime(KeyValueStore.InMemory(), new Log());
        var rating = DeviceRating.For(runtime);
        rating.PartMilliseconds = 5;
        float first = rating.Detect();
        Assert.True(rating.Measured);
        Assert.True(first > 0);
        Assert.Equal(first, rating.Detect());
        Assert.False(rating.Measured);
        Assert.Equal(first, runtime.Store.GetFloat(DeviceRating.ScoreKey));
    }

    /// <summary>Interval means: below 25 steps down, above 40 up, anything else stays.</summary>
    [Theory]
    [InlineData("10 50 10", 3, false)]
    [InlineData("50 10 50 10", 4, false)]
    [InlineData("10 10 50 10", 4, false)]
    [InlineData("10 50 50 50", 4, true)]
    [InlineData("25 40 25 40", 4, true)]
    public void Flickering_ends_the_adaptation_at_the_step_that_makes_the_third_change(string means, int decisions, bool stillRunning)
    {
        using var w = new ShellWorld();
        QualityAdaption? q = null;
        w.Runtime.Scenes.Register("Start", s => q = s.CreateObject("Quality").AddComponent(new QualityAdaption()));
        w.Open("Start");
        w.Runtime.Graphics.QualityLevel = 2;
        var values = means.Split(' ').Select(float.Parse).ToArray();
        int made = 0;
        // Each pass feeds one mean and runs 5 s, long enough for one decision. If the component is
        // destroyed too early the loop breaks and the count falls short of the expected number.
        for (int i = 0; i < values.Length; i++)
        {
            if (q!.IsDestroyed)
                break;
            q.Enabled = false; // hold the mean at the value of this interval
            q.numberOfDataPoints = 1;
            q.currentAverageFps = values[i];
            w.Run(5f);
            made++;
        }
        Assert.Equal(decisions, made);
        Assert.Equal(stillRunning, !q!.IsDestroyed);
    }

    /// <summary>
    /// Level 0 is the floor, with no shadows, no post-processing and at most half render scale. Ten
    /// increases are meant to overshoot the top, where the full shadow distance applies again.
    /// </summary>
    [Fact]
    public void Each_step_moves_the_engine_quality_level_and_it_stays_inside_its_range()
    {
        var g = new GraphicsSettings { QualityLevel = 0 };
        g.DecreaseLevel();
        Assert.Equal(0, g.QualityLevel);
        Assert.Equal(0f, g.EffectiveShadowDistance);
        Assert.False(g.PostProcessingAllowed);
        Assert.True(g.EffectiveRenderScale <= 0.5f);
        for (int i = 0; i < 10; i++)
            g.IncreaseLevel();
        Assert.Equal(g.QualityLevels.Length - 1, g.QualityLevel);
        Assert.True(g.QualityLevels.Length >= 4);
        Assert.Equal(g.ShadowDistance, g.EffectiveShadowDistance);
        Assert.True(g.PostProcessingAllowed);
    }

    /// <summary>
    /// The pause comes first, so its frames without game time spoil the mean of the interval that
    /// the running frames then complete. Level 2 has room on both sides, so a wrong step in either
    /// direction would show.
    /// </summary>
    [Fact]
    public void A_paused_interval_sees_no_finite_mean_and_makes_no_step()
    {
        using var w = new ShellWorld();
        w.Runtime.Scenes.Register("Start", s => s.CreateObject("Quality").AddComponent(new QualityAdaption()));
        w.Open("Start");
        w.Runtime.Graphics.QualityLevel = 2;
        w.Runtime.Clock.TimeScale = 0;
        w.Run(2f);
        w.Runtime.Clock.TimeScale = 1;
        w.Run(5f);
        Assert.Equal(2, w.Runtime.Graphics.QualityLevel);
    }

    [Theory]
    [InlineData(1f / 60f, "60")]
    [InlineData(1f / 500f, "200+")]
    public void The_frame_rate_counter_shows_the_rate_from_the_number_texts(float frame, string shown)
    {
        using var w = new ShellWorld();
        // The number texts are generated before the counter is attached, since it takes its output
        // from them. UiText and FPS share one object. A 2 ms frame means 500 frames a second,
        // beyond the range shown as plain numbers, hence "200+".
        w.Runtime.Scenes.Register("Start", s =>
        {
            var manager = s.CreateObject("Game Manager").AddComponent(new GameManager());
            manager.generateStrings();
            s.CreateObject("FPS").AddComponent(new UiText()).SceneObject.AddComponent(new FPS { gameManager = manager });
        });
        w.Open("Start");
        w.Run(1.1f, frame);
        Assert.Equal(shown, w.Runtime.Scene.Find("FPS")!.GetComponent<UiText>()!.Text);
    }
}

public class ConsoleTests
{
    [Theory]
    [InlineData(4999, 5000)]
    [InlineData(5000, 4000)]
    public void The_log_is_cut_to_4000_characters_only_past_5000(int before, int after)
    {
        using var w = new ShellWorld();
        w.Runtime.Scenes.Register("Start", s => s.CreateObject("Console").AddComponent(new Debugger()));
        w.Open("Start");
        var console = w.Runtime.Scene.FindComponent<Debugger>()!;
        // Logging "y" puts "y" and a line break in front, two characters more. Starting from 4998
        // gives 5000, which is kept whole; starting from 4999 gives 5001, which is cut to 4000.
        // The cut takes the oldest text, because the newest stands first.
        console.myLog = new string('x', before - 1);
        console.Log("y", "", LogLevel.Info);
        Assert.Equal(after, console.myLog.Length);
        Assert.StartsWith("y\n", console.myLog);
    }

    [Fact]
    public void Two_consoles_share_one_log_and_each_adds_every_message_and_the_log_outlives_the_scene()
    {
        using var w = new ShellWorld();
        w.Runtime.Scenes.Register("Start", s =>
        {
            s.CreateObject("Console 1").AddComponent(new Debugger());
            s.CreateObject("Console 2").AddComponent(new Debugger());
        });
        w.Open("Start");
        // Clears what was logged before, since the log is shared and the next check compares it
        // whole. One message then appears twice, once for each console.
        w.Runtime.Scene.FindComponent<Debugger>()!.myLog = "";
        w.Log.Info("hello");
        var console = w.Runtime.Scene.FindComponent<Debugger>()!;
        Assert.Equal("hello\nhello\n", console.myLog);
        w.Open("Start");
        Assert.StartsWith("hello\nhello\n", w.Runtime.Scene.FindComponent<Debugger>()!.myLog);
    }

    /// <summary>
    /// The same key tap is ignored until developer mode is on, and the mode can be switched while
    /// the scene runs. While the console is visible its text area works both ways: it shows the
    /// log, and edits replace the log.
    /// </summary>
    [Fact]
    public void The_console_shows_with_f12_in_developer_mode_only_and_typed_text_becomes_the_log()
    {
        using var w = new ShellWorld();
        w.Runtime.Scenes.Register("Start", s => s.CreateObject("Console").AddComponent(new Debugger()));
        w.Open("Start");
        var console = w.Runtime.Scene.FindComponent<Debugger>()!;
        w.Runtime.Input.TapKey(Key.F12);
        w.Run(0.05f);
        Assert.False(console.visible);

        w.Runtime.Platform.DeveloperMode = true;
        w.Runtime.Input.TapKey(Key.F12);
        w.Run(0.05f);
        Assert.True(console.visible);
        Assert.Equal(console.myLog, console.area!.Text);
        console.area.Text = "typed";
        w.Run(0.05f);
        Assert.Equal("typed", console.myLog);
    }
}

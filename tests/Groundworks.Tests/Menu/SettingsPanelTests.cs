/*
 * Checks what presets, toggles and sliders of the settings panel write to the store, what the
 * panel then shows, and what reaches the graphics, audio and game objects. Toggles are addressed
 * by index: 0 shadows, 1 frame rate, 2 post processing, 3 traffic. Shown state and effect are
 * asserted separately because they can read the same stored number differently, as traffic does at
 * 1.5.
 */
using Groundworks.Game;

namespace Groundworks.Tests.Menu;

public class SettingsPanelTests
{
    [Theory]
    [InlineData("Low", 0.625f, 0.75f, 1f, 0f, 0f)]
    [InlineData("Medium", 0.6875f, 0.875f, 2f, 1f, 1f)]
    [InlineData("High", 0.75f, 1f, 2f, 1f, 2f)]
    public void A_preset_stores_its_five_values_and_refreshes_the_panel(string preset, float resolution, float quality, float texture, float shadows, float shadowResolution)
    {
        // Both seeds are the opposite of what the panel shows with nothing stored (frame rate off,
        // traffic on), so the later checks prove that a preset leaves these two choices alone.
        using var w = new MenuWorld(store =>
        {
            store.SetFloat("Settings: Frame Rate", 1);
            store.SetFloat("Settings: Traffic", 0);
        }).Open("Start");
        w.Ui.toggleMenu(true);
        // The settings tab must be open, because Click only finds a visible button.
        w.Ui.selectMenuTab(2);
        Assert.True(w.Click(preset + " Preset Button"));
        var s = w.Store;
        Assert.Equal(new[] { resolution, quality, texture, shadows, shadowResolution }, new[]
        {
            s.GetFloat("Settings: Resolution"), s.GetFloat("Settings: Quality"), s.GetFloat("Settings: Texture Quality"),
            s.GetFloat("Settings: Shadows"), s.GetFloat("Settings: Shadow Resolution"),
        });
        // The sliders do not follow the order of the stored values above: index 0 is quality and
        // index 2 is resolution.
        Assert.Equal(quality, w.Ui.settingsSliders[0].Value);
        Assert.Equal(resolution, w.Ui.settingsSliders[2].Value);
        Assert.Equal(shadows == 1, w.Ui.toggleShowsOn(0));
        Assert.True(w.Ui.toggleShowsOn(1)); // frame rate kept
        Assert.False(w.Ui.toggleShowsOn(3)); // traffic kept
        Assert.Equal(quality, w.Runtime.Graphics.RenderScale); // applied at once
        Assert.Equal(shadowResolution switch { 0 => 512, 2 => 2048, _ => 1024 }, w.Runtime.Graphics.ShadowMapSize);
    }

    /// <summary>
    /// Preset names match by exact case, so "medium" and "LOW" are as unknown as "Ultra".
    /// </summary>
    [Theory]
    [InlineData("medium")]
    [InlineData("LOW")]
    [InlineData("Ultra")]
    public void Any_other_preset_text_stores_nothing(string preset)
    {
        using var w = new MenuWorld().Open("Start");
        // Counting the keys before and after also catches a write to some new key that the test
        // does not name.
        int before = w.Store.Keys.Count();
        w.Ui.settingsPreset(preset, false);
        Assert.False(w.Store.HasKey("Settings: Resolution"));
        Assert.Equal(before, w.Store.Keys.Count());
    }

    [Fact]
    public void With_no_choice_stored_shadows_and_traffic_show_on_the_others_off()
    {
        using var w = new MenuWorld().Open("Start");
        w.Ui.toggleMenu(true);
        Assert.Equal(new[] { true, false, false, true }, Enumerable.Range(0, 4).Select(w.Ui.toggleShowsOn).ToArray());
    }

    [Theory]
    [InlineData(0.5f, false, 0)] // shown off (truncated) and off (not exactly 1)
    [InlineData(1f, true, 6)]
    [InlineData(1.5f, true, 0)] // shown on, but traffic runs only at exactly 1
    [InlineData(0f, false, 0)]
    public void The_traffic_choice_shows_its_truncated_value_and_runs_only_at_one(float stored, bool shown, int cars)
    {
        using var w = new MenuWorld().Open("Start");
        // The test supplies a spawner so that the handler has a car count to set.
        w.Ui.gameManager!.trafficSpawner = new TrafficSpawner();
        w.Ui.settingsTrafficChanged(stored);
        Assert.Equal(shown, w.Ui.toggleShowsOn(3));
        Assert.Equal(cars, w.Ui.gameManager!.trafficSpawner!.carCount);
    }

    [Fact]
    public void Shadows_stored_as_more_than_one_show_on_and_draw_fifty_metres()
    {
        // 1.7 still counts as on and gives the full distance, so shadows are not tied to exactly 1
        // as traffic is.
        using var w = new MenuWorld(store => store.SetFloat("Settings: Shadows", 1.7f)).Open("Start");
        w.Ui.toggleMenu(true);
        Assert.True(w.Ui.toggleShowsOn(0));
        Assert.Equal(50f, w.Runtime.Graphics.ShadowDistance);
    }

    [Fact]
    public void Choices_and_sliders_store_and_apply_at_once()
    {
        using var w = new MenuWorld().Open("Start");
        w.Ui.toggleMenu(true);
        w.Ui.selectMenuTab(2);
        Assert.True(w.Click("Post Processing On Button"));
        Assert.Equal(1f, w.Store.GetFloat("Settings: Post Processing"));
        Assert.True(w.Global.gameManager!.mainCamera!.PostProcessing);
        Assert.True(w.Ui.toggleShowsOn(2));
        Assert.True(w.Click("Frame Rate On Button"));
        Assert.Equal(60, w.Runtime.Graphics.TargetFrameRate);
        Assert.True(UiSystemApply(w, "Master Volume Slider", 0.4f));
        Assert.Equal(0.4f, w.Runtime.Audio.MasterVolume, 3);
        Assert.True(UiSystemApply(w, "Steering Sensitivity Slider", 0.6f));
        Assert.Equal(0.6f, w.Store.GetFloat("Settings: Steering Sensitivity"), 3);
        // A sensitivity of 0.6 comes out as 360 degrees of steering, so the slider reaches the
        // game manager as well as the store.
        Assert.Equal(360f, w.Ui.gameManager!.steerDegrees, 1);
    }

    /// <summary>
    /// Runs one frame first so that the slider has its layout, as MenuWorld.Click does for buttons,
    /// then moves it the way an input script would instead of calling the handler.
    /// </summary>
    private static bool UiSystemApply(MenuWorld w, string name, float value)
    {
        w.Runtime.Frame(MenuWorld.Frame60);
        return Groundworks.Engine.UiSystem.For(w.Runtime).Apply(Groundworks.Engine.ScriptVerb.Slider, name, value);
    }
}

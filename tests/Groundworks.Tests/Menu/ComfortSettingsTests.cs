/*
 * Tests player settings in the running game: one changes them through the menu's own controls,
 * closes the store and reads them back in a second game on the same file. The other checks where
 * two of them act, the speed readout and the camera. Both build their game with the same helper,
 * and the caller supplies the store, since that is what carries the settings from one runtime to
 * the next.
 */
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;
using Groundworks.Tests.Store;

namespace Groundworks.Tests.Menu;

/// <summary>The settings that fit the game to the player: chosen in the panel, kept across a restart, used where they act.</summary>
public class ComfortSettingsTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Loads "Level 8" and runs 30 frames, half a second of game time, so the scene's components
    /// have started before a test looks them up.
    /// </summary>
    private static Runtime Game(KeyValueStore store)
    {
        var runtime = new Runtime(store, new Log()) { WindowWidth = 1280, WindowHeight = 720 };
        GameContent.Register(runtime);
        runtime.LoadSceneNow("Level 8");
        for (int i = 0; i < 30; i++)
            runtime.Frame(Frame);
        return runtime;
    }

    private static UiSlider Slider(Runtime r, string name) => r.Scene.Find("UI")!.FindDescendant(name)!.GetComponent<UiSlider>()!;

    [Fact]
    public void Every_new_setting_is_stored_kept_across_a_restart_and_shown_again()
    {
        using var dir = new TempDirectory();
        string path = dir.File("store.db");
        var store = KeyValueStore.Open(path);
        using (var runtime = Game(store))
        {
            var ui = runtime.Scene.FindComponent<UIController>()!;
            ui.toggleMenu(true);
            ui.selectMenuTab(2);
            // One frame with the tab open lays out its controls; Apply works by control name and
            // returns false when it finds none it can use.
            runtime.Frame(Frame);
            var target = UiSystem.For(runtime);
            Assert.True(target.Apply(ScriptVerb.Slider, "Field of View Slider", 1.2f));
            Assert.True(target.Apply(ScriptVerb.Slider, "Pad Sensitivity Slider", 0.7f));
            Assert.True(target.Apply(ScriptVerb.Slider, "Mouse Sensitivity Slider", 1.8f));
            Assert.True(target.Apply(ScriptVerb.Click, "Speed Unit On Button", 0));
            Assert.True(target.Apply(ScriptVerb.Click, "SAE Pattern Button", 0));
            ui.selectPreset("Low");
        }
        // The runtime is already disposed here. Closing the store before opening the same path
        // again makes the values below come from disk, not from memory.
        store.Dispose();

        using var reopened = KeyValueStore.Open(path);
        using var again = Game(reopened);
        var ui2 = again.Scene.FindComponent<UIController>()!;
        ui2.toggleMenu(true);
        Assert.Equal(1.2f, Slider(again, "Field of View Slider").Value, 3);
        Assert.Equal(0.7f, Slider(again, "Pad Sensitivity Slider").Value, 3);
        Assert.Equal(1.8f, Slider(again, "Mouse Sensitivity Slider").Value, 3);
        Assert.True(ui2.toggleShowsOn(4));
        Assert.Equal(ExcavatorPatterns.Sae, ExcavatorPatterns.current(reopened));
        // Compares references: the button chosen before the restart must carry the very texture at
        // index 1, so the picture is checked as well as the stored value.
        Assert.Same(ui2.settingsToggleStateImages[1], ui2.excavatorPatternChoices[ExcavatorPatterns.Sae].Texture);
        Assert.Equal(1f, reopened.GetFloat(UIController.graphicsChosenKey));
        Assert.Equal(0.625f, reopened.GetFloat("Settings: Resolution"));
    }

    [Fact]
    public void The_speed_shows_in_the_chosen_unit_and_the_views_take_the_field_of_view()
    {
        using var runtime = Game(KeyValueStore.InMemory());
        var ui = runtime.Scene.FindComponent<UIController>()!;
        var gm = runtime.Scene.FindComponent<GameManager>()!;
        // 100 / 3.6 is about 27.8 m/s, which is 100 km/h or 62.1 mph, hence "62" and "100" below.
        gm.VControllerFront!.SpeedOverride = 100f / 3.6f;
        ui.settingsSpeedUnitChanged(1f);
        Assert.Equal("62", ui.speedIndicator!.Text);
        Assert.Equal("mph", ui.speedUnitText!.Text);
        ui.settingsSpeedUnitChanged(0f);
        Assert.Equal("100", ui.speedIndicator.Text);
        Assert.Equal("km/h", ui.speedUnitText.Text);
        gm.VControllerFront.SpeedOverride = null;

        ui.settingsFieldOfViewChanged(1.25f);
        gm.currentCameraMode = "AttachTo";
        for (int i = 0; i < 5; i++)
            runtime.Frame(Frame);
        // The setting is a factor, not an angle: 1.25 times 60 degrees gives 75.
        Assert.Equal(75f, gm.mainCamera!.FieldOfView, 3);
    }
}

using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The settings panel: seven sliders and four on/off choices, each stored under its "Settings: " key
/// and applied at once, and the three quality presets.
/// </summary>
public sealed partial class UIController
{
    /// <summary>Keys of the sliders, by slider index: the seven of the graphics, sound and steering, then field of view, pad and mouse sensitivity, then the text and interface scale.</summary>
    public static readonly string[] sliderKeys =
    {
        "Settings: Quality", "Settings: Master Volume", "Settings: Resolution", "Settings: Texture Quality",
        "Settings: Shadow Resolution", "Settings: Truck Volume", "Settings: Steering Sensitivity",
        AccessSettings.FieldOfViewKey, AccessSettings.PadSensitivityKey, AccessSettings.MouseSensitivityKey,
        AccessSettings.UiScaleKey,
    };

    /// <summary>Keys of the on/off choices, by pair index (the four of the settings, then the speed unit: off km/h, on mph), and the value each counts as when absent.</summary>
    public static readonly string[] toggleKeys =
    {
        "Settings: Shadows", "Settings: Frame Rate", "Settings: Post Processing", "Settings: Traffic",
        AccessSettings.SpeedUnitKey,
    };

    public static readonly float[] toggleDefaults = { 1f, 0f, 0f, 1f, 0f };

    /// <summary>Stored as 1 once the player set the graphics (a preset, a graphics slider or the shadows choice).</summary>
    public const string graphicsChosenKey = "Settings: Graphics Chosen By Player";

    /// <summary>The player set the graphics themselves: the device rating at a scene start never overwrites them.</summary>
    public static bool playerChoseGraphics(KeyValueStore store) => store.GetFloat(graphicsChosenKey, 0f) == 1f;

    private void markGraphicsChosen() => Runtime.Store.SetFloat(graphicsChosenKey, 1f);

    /// <summary>Slider i shows the setting under <see cref="sliderKeys"/>[i].</summary>
    public List<UiSlider> settingsSliders = new();

    /// <summary>Two images per on/off choice: image 2k is the off choice of pair k, image 2k + 1 its on choice.</summary>
    public List<UiImage> settingsToggles = new();

    /// <summary>Picture 0: choice not selected; picture 1: choice selected.</summary>
    public List<Texture> settingsToggleStateImages = new();

    /// <summary>The excavator pattern choices (simple, ISO, SAE), by pattern number; the chosen one shows picture 1.</summary>
    public List<UiImage> excavatorPatternChoices = new();

    /// <summary>An excavator control pattern button (0 simple, 1 ISO, 2 SAE): stored and used from the next tick.</summary>
    public void settingsExcavatorPatternChanged(float value)
    {
        Runtime.Store.SetFloat(ExcavatorPatterns.SettingKey, value);
        initializeToggles();
        updateVehicleController();
    }

    private void initializePatternChoices()
    {
        int chosen = ExcavatorPatterns.current(Runtime.Store);
        for (int i = 0; i < excavatorPatternChoices.Count; i++)
            excavatorPatternChoices[i].Texture = settingsToggleStateImages[i == chosen ? 1 : 0];
    }

    private TaskManager? _taskManager;
    private bool _taskManagerLooked;

    public void settingsQualityChanged(float value)
    {
        markGraphicsChosen();
        storeAndLoad(0, value);
    }

    public void settingsMasterVolumeChanged(float value) => storeAndLoad(1, value);

    public void settingsResolutionChanged(float value)
    {
        markGraphicsChosen();
        storeAndLoad(2, value);
    }

    public void settingsTextureQualityChanged(float value)
    {
        markGraphicsChosen();
        storeAndLoad(3, value);
    }

    public void settingsShadowResolutionChanged(float value)
    {
        markGraphicsChosen();
        storeAndLoad(4, value);
    }

    public void settingsTruckVolumeChanged(float value)
    {
        Runtime.Store.SetFloat(sliderKeys[5], value);
        gameManager?.updateTruckVolume(false);
    }

    public void settingsSteeringSensitivityChanged(float value)
    {
        Runtime.Store.SetFloat(sliderKeys[6], value);
        gameManager?.updateSteeringAngle();
    }

    /// <summary>The driving views' field of view (a factor); the views take it at their next step.</summary>
    public void settingsFieldOfViewChanged(float value) => Runtime.Store.SetFloat(sliderKeys[7], value);

    /// <summary>How strongly the pad's sticks move the machine (a factor).</summary>
    public void settingsPadSensitivityChanged(float value) => Runtime.Store.SetFloat(sliderKeys[8], value);

    /// <summary>How fast dragging turns the camera (a factor).</summary>
    public void settingsMouseSensitivityChanged(float value) => Runtime.Store.SetFloat(sliderKeys[9], value);

    /// <summary>
    /// The text and interface scale (a factor): stored at once; applied at once unless the slider is being
    /// dragged, and then when it is let go (<see cref="applyUiScale"/>), so the slider stays under the pointer.
    /// </summary>
    public void settingsUiScaleChanged(float value)
    {
        Runtime.Store.SetFloat(sliderKeys[10], value);
        if (settingsSliders.Count <= 10 || !settingsSliders[10].IsHeld)
            applyUiScale();
    }

    /// <summary>Puts the stored text and interface scale on every canvas.</summary>
    public void applyUiScale() => AccessSettings.applyUiScale(Runtime);

    /// <summary>The speed read-out in km/h (0) or mph (1), from the next read-out on.</summary>
    public void settingsSpeedUnitChanged(float value)
    {
        Runtime.Store.SetFloat(toggleKeys[4], value);
        initializeToggles();
        hudTick();
    }

    public void settingsShadowsChanged(float value)
    {
        markGraphicsChosen();
        storeToggleAndLoad(0, value);
    }

    public void settingsFrameRateChanged(float value) => storeToggleAndLoad(1, value);

    public void settingsPostProcessingChanged(float value) => storeToggleAndLoad(2, value);

    /// <summary>Traffic on or off; afterwards the current task's own traffic rule applies again.</summary>
    public void settingsTrafficChanged(float value)
    {
        Runtime.Store.SetFloat(toggleKeys[3], value);
        initializeToggles();
        gameManager?.updateTrafficSpawner(false);
        if (!_taskManagerLooked)
        {
            _taskManager = Scene?.FindComponent<TaskManager>();
            _taskManagerLooked = true;
        }
        _taskManager?.updateTraffic();
    }

    private void storeAndLoad(int slider, float value)
    {
        Runtime.Store.SetFloat(sliderKeys[slider], value);
        globalManager?.loadSettings();
    }

    private void storeToggleAndLoad(int pair, float value)
    {
        Runtime.Store.SetFloat(toggleKeys[pair], value);
        initializeToggles();
        globalManager?.loadSettings();
    }

    /// <summary>Each slider shows its stored value, or keeps its own when nothing is stored.</summary>
    public void initializeSliders()
    {
        var store = Runtime.Store;
        for (int i = 0; i < settingsSliders.Count && i < sliderKeys.Length; i++)
        {
            var slider = settingsSliders[i];
            slider.SetValueWithoutNotify(store.GetFloat(sliderKeys[i], slider.Value));
        }
    }

    /// <summary>Each on/off pair shows its choice: on when the stored value truncates to 1.</summary>
    public void initializeToggles()
    {
        if (settingsToggleStateImages.Count < 2)
            return;
        initializePatternChoices();
        var store = Runtime.Store;
        for (int k = 0; k < toggleKeys.Length && 2 * k + 1 < settingsToggles.Count; k++)
        {
            bool on = GlobalManager.truncate(store.GetFloat(toggleKeys[k], toggleDefaults[k])) == 1;
            settingsToggles[2 * k].Texture = settingsToggleStateImages[on ? 0 : 1];
            settingsToggles[2 * k + 1].Texture = settingsToggleStateImages[on ? 1 : 0];
        }
    }

    /// <summary>True when on/off pair <paramref name="pair"/> currently shows its on choice.</summary>
    public bool toggleShowsOn(int pair) =>
        settingsToggleStateImages.Count >= 2 && 2 * pair + 1 < settingsToggles.Count
        && settingsToggles[2 * pair + 1].Texture == settingsToggleStateImages[1];

    /// <summary>A preset button ("Low", "Medium" or "High").</summary>
    public void selectPreset(string preset)
    {
        if (preset is "Low" or "Medium" or "High")
            markGraphicsChosen();
        settingsPreset(preset, false);
    }

    /// <summary>
    /// Stores the five values of a quality preset (exactly "Low", "Medium" or "High"; any other text stores
    /// nothing). Unless <paramref name="init"/>, the panel is refreshed and the settings applied.
    /// </summary>
    public void settingsPreset(string preset, bool init)
    {
        QualityPresets.store(Runtime.Store, preset);
        if (init)
            return;
        initializeSliders();
        initializeToggles();
        globalManager?.loadSettings();
    }
}

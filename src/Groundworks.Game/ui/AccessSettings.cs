using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The settings that fit the game to its player, each stored as a float under its "Settings: " key like the
/// others and read where it acts: the speed unit of the read-out, the field of view of the driving views,
/// and how strongly the pad's sticks and the mouse's drags move things.
/// </summary>
public static class AccessSettings
{
    /// <summary>0 kilometres an hour (the default), 1 miles an hour.</summary>
    public const string SpeedUnitKey = "Settings: Speed Unit";

    /// <summary>A factor on the driving views' field of view, 0.75 to 1.25; 1 leaves them as they are.</summary>
    public const string FieldOfViewKey = "Settings: Field Of View";

    /// <summary>A factor on the pad's sticks (operating and steering), 0.5 to 1.5.</summary>
    public const string PadSensitivityKey = "Settings: Pad Sensitivity";

    /// <summary>A factor on the speed of turning the camera by dragging, 0.5 to 2.</summary>
    public const string MouseSensitivityKey = "Settings: Mouse Sensitivity";

    /// <summary>The text and interface scale, 0.75 to 2; 1 draws everything as designed.</summary>
    public const string UiScaleKey = "Settings: Text And HUD Scale";

    public const float MinUiScale = 0.75f;

    public const float MaxUiScale = 2f;

    public static float uiScale(KeyValueStore store)
    {
        float v = store.GetFloat(UiScaleKey, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, MinUiScale, MaxUiScale) : 1f;
    }

    /// <summary>Puts the stored text and interface scale on the runtime's user interface.</summary>
    public static void applyUiScale(Runtime runtime) => UiSystem.For(runtime).ContentScale = uiScale(runtime.Store);

    public const float KilometresToMiles = 0.621371f;

    public static bool miles(KeyValueStore store) => GlobalManager.truncate(store.GetFloat(SpeedUnitKey, 0f)) == 1;

    /// <summary>The read-out's number for a speed in whole km/h, in the chosen unit.</summary>
    public static int shownSpeed(KeyValueStore store, int kmh) => miles(store) ? (int)MathF.Round(kmh * KilometresToMiles) : kmh;

    public static string unitText(KeyValueStore store) => miles(store) ? "mph" : "km/h";

    public static float fieldOfView(KeyValueStore store) => Math.Clamp(store.GetFloat(FieldOfViewKey, 1f), 0.75f, 1.25f);

    public static float padSensitivity(KeyValueStore store) => Math.Clamp(store.GetFloat(PadSensitivityKey, 1f), 0.5f, 1.5f);

    public static float mouseSensitivity(KeyValueStore store) => Math.Clamp(store.GetFloat(MouseSensitivityKey, 1f), 0.5f, 2f);

    /// <summary>A pad stick reading with the sensitivity applied, kept in −1..1.</summary>
    public static float padAxis(KeyValueStore store, float value) => Math.Clamp(value * padSensitivity(store), -1f, 1f);
}

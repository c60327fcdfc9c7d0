using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>The three quality presets of the settings panel: the five settings each one writes.</summary>
public static class QualityPresets
{
    /// <summary>Keys the presets write, in the order they are written.</summary>
    public static readonly string[] keys =
    {
        "Settings: Resolution", "Settings: Quality", "Settings: Texture Quality", "Settings: Shadows", "Settings: Shadow Resolution",
    };

    private static readonly Dictionary<string, float[]> Values = new(StringComparer.Ordinal)
    {
        ["Low"] = new[] { 0.625f, 0.75f, 1f, 0f, 0f },
        ["Medium"] = new[] { 0.6875f, 0.875f, 2f, 1f, 1f },
        ["High"] = new[] { 0.75f, 1f, 2f, 1f, 2f },
    };

    /// <summary>Stores the five values of "Low", "Medium" or "High" (exactly so written); any other text stores nothing.</summary>
    public static bool store(KeyValueStore store, string preset)
    {
        if (!Values.TryGetValue(preset, out var values))
            return false;
        for (int i = 0; i < keys.Length; i++)
            store.SetFloat(keys[i], values[i]);
        return true;
    }

    /// <summary>The band key and preset of a device score: 30 or more high, 15 or less low, medium between.</summary>
    public static (string bandKey, string preset) band(float score) =>
        score >= 30f ? ("HIGH", "High") : score > 15f ? ("MEDIUM", "Medium") : ("LOW", "Low");
}

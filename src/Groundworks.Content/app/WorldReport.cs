using System.Text.Json;
using System.Text.Json.Nodes;
using Groundworks.Engine;

namespace Groundworks.Content;

/// <summary>
/// The world state as JSON, written when a run ends (--report): scene, frame, game time, the store and the
/// run's error lines, plus whatever the game's contributors add (vehicles, piles, cargo…).
/// Fields a scene lacks are left out.
/// </summary>
public static class WorldReport
{
    /// <summary>Adds fields for the current scene to the report object.</summary>
    public static readonly List<Action<Runtime, JsonObject>> Contributors = new();

    public static JsonObject Build(Runtime runtime)
    {
        var report = new JsonObject
        {
            ["scene"] = runtime.Scene.Name,
            ["frame"] = runtime.Clock.FrameCount,
            ["gameTime"] = Math.Round(runtime.Clock.GameTimeExact, 4),
        };
        foreach (var contribute in Contributors)
            contribute(runtime, report);

        var store = new JsonObject();
        foreach (var key in runtime.Store.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            if (!runtime.Store.TryGetValue(key, out var value))
                continue;
            store[key] = value switch
            {
                int i => JsonValue.Create(i),
                float f when float.IsFinite(f) => JsonValue.Create(f),
                float f => JsonValue.Create(f.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                string s => JsonValue.Create(s),
                _ => null,
            };
        }
        report["store"] = store;

        var log = new JsonArray();
        foreach (var line in runtime.Log.Errors)
            log.Add(line);
        report["log"] = log;
        return report;
    }

    public static void Write(Runtime runtime, string path)
    {
        var json = Build(runtime).ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        File.WriteAllText(path, json + "\n");
    }
}

/*
 * Turns the current state of a runtime into a JSON object, and that object into indented text.
 * Text calls Build, which writes the scene fields, then the driving fields, then runs the
 * callbacks in Contributors in the order they were added, and adds the store and the log last.
 * Contributors is static and so shared by every runtime in the process; a callback has to be in
 * the list before Build runs to have any effect. Setting a field that exists replaces it, so a
 * callback can override the scene and driving fields, but not "store" or "log".
 */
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
        AddDriving(runtime, report);
        foreach (var contribute in Contributors)
            contribute(runtime, report);

        var store = new JsonObject();
        // Ordinal order makes the layout independent of culture and of the order in which the
        // store lists its keys, so two reports can be compared as text.
        foreach (var key in runtime.Store.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            if (!runtime.Store.TryGetValue(key, out var value))
                continue;
            // JSON has no number for NaN or infinity, so such a float is written as a string, for
            // example "NaN". The finite case has to come before the general float case. A value of
            // another type keeps its key with a JSON null.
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

    /// <summary>The driven vehicle, the current task and every vehicle of the roster, when the scene has a game manager.</summary>
    private static void AddDriving(Runtime runtime, JsonObject report)
    {
        var gm = runtime.Scene.FindComponent<Groundworks.Game.GameManager>();
        // On the start menu, or without a game manager, the vehicle, task and pile fields are all
        // left out.
        if (gm == null || gm.startMenu)
            return;
        report["currentVehicle"] = gm.currentVehicle;
        var tasks = runtime.Scene.FindComponent<Groundworks.Game.TaskManager>();
        if (tasks != null)
        {
            report["currentTask"] = tasks.currentTask;
            report["currentTaskAccepted"] = tasks.currentTaskAccepted;
        }
        var vehicles = new JsonArray();
        // The id written for a vehicle is its index in spawnedVehicles, so the array follows the
        // roster's order.
        for (int id = 0; id < gm.spawnedVehicles.Count; id++)
        {
            var root = gm.spawnedVehicles[id];
            // Position, yaw and speed are read from the "Front" child when there is one, otherwise
            // from the root. The name, the active flag and the machine fields come from the root
            // in either case.
            var body = root.FindChild("Front") ?? root;
            var p = body.Transform.Position;
            var v = new JsonObject
            {
                ["id"] = id,
                ["name"] = root.Name,
                ["active"] = root.ActiveInHierarchy,
                ["position"] = new JsonArray(Round(p.X), Round(p.Y), Round(p.Z)),
                ["yaw"] = Round(body.Transform.EulerAngles.Y),
            };
            var controller = body.GetComponent<VehicleController>();
            // Converts metres per second to km/h: 10 becomes 36. Without a VehicleController the
            // field is absent rather than zero.
            if (controller != null)
                v["speedKmh"] = Round(controller.Speed * 3.6f);
            var m = root.GetComponent<Groundworks.Game.MachineController>();
            if (m != null)
            {
                v["parked"] = m.parked;
                v["lowbedCargoVehicle"] = m.lowbedCargoVehicle;
                v["truckContainerAnimationTime"] = Round(m.truckContainerAnimationTime);
                v["loaderArmAnimationTime"] = Round(m.loaderArmAnimationTime);
                v["loaderBucketAnimationTime"] = Round(m.loaderBucketAnimationTime);
                v["excavatorBoomAnimationTime"] = Round(m.excavatorBoomAnimationTime);
                v["excavatorStickAnimationTime"] = Round(m.excavatorStickAnimationTime);
                v["excavatorBucketAnimationTime"] = Round(m.excavatorBucketAnimationTime);
                v["excavatorStabilizersAnimationTime"] = Round(m.excavatorStabilizersAnimationTime);
                v["lowbedRampAnimationTime"] = Round(m.lowbedRampAnimationTime);
                v["craneStabilizersAnimationTime"] = Round(m.craneStabilizersAnimationTime);
                v["craneBoomAnimationTime"] = Round(m.craneBoomAnimationTime);
                v["craneTelescopeAnimationTime"] = Round(m.craneTelescopeAnimationTime);
                v["craneHookAnimationTime"] = Round(m.craneHookAnimationTime);
                v["excavatorCabinRotation"] = Round(m.excavatorCabinRotation);
                v["craneCabinRotation"] = Round(m.craneCabinRotation);
            }
            vehicles.Add(v);
        }
        report["vehicles"] = vehicles;

        var piles = new JsonArray();
        foreach (var pile in runtime.Scene.FindComponents<Groundworks.Game.DumpController>())
        {
            // A pile without an ID couldn't be told apart from others in the report, so it is
            // skipped.
            if (string.IsNullOrEmpty(pile.uniqueID))
                continue;
            piles.Add(new JsonObject { ["uniqueID"] = pile.uniqueID, ["fill"] = Round(pile.dumpFill), ["material"] = pile.material });
        }
        // "piles" is omitted when no pile qualifies, whereas "vehicles" is written even as an
        // empty array.
        if (piles.Count > 0)
            report["piles"] = piles;
    }

    /// <summary>
    /// Rounds to three decimals, which also hides the noise of widening a float to double: 0.1f is
    /// reported as 0.1. NaN and infinity become 0, because the serializer throws on them by
    /// default; a 0 in the report can therefore also stand for a non-finite value.
    /// </summary>
    private static double Round(float v) => float.IsFinite(v) ? Math.Round(v, 3) : 0;

    /// <summary>The report as the text of its file; the host writes it.</summary>
    public static string Text(Runtime runtime) =>
        Build(runtime).ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
}

using System.Numerics;
using System.Text.Json.Nodes;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// The transport part of the world report: the crane hooks, the cargo objects, every active load
/// location's occupant and the task strings received.
/// </summary>
public static class TransportReport
{
    private static readonly Action<Runtime, JsonObject> Contributor = Contribute;

    /// <summary>Adds the transport fields to the world report (once per process).</summary>
    public static void Register()
    {
        // The list itself is the lock, which makes the check and the add one step: two threads
        // registering together can't both find the callback missing.
        lock (WorldReport.Contributors)
        {
            if (!WorldReport.Contributors.Contains(Contributor))
                WorldReport.Contributors.Add(Contributor);
        }
    }

    private static void Contribute(Runtime runtime, JsonObject report)
    {
        var scene = runtime.Scene;
        var gm = scene.FindComponent<GameManager>();
        // Without a manager or spawned vehicles no key is written, so readers must expect absent
        // keys here, not empty arrays.
        if (gm == null || gm.spawnedVehicles.Count == 0)
            return;
        var hooks = new JsonArray();
        foreach (var hook in scene.FindComponents<CraneHookController>())
        {
            hooks.Add(new JsonObject
            {
                ["position"] = Vec(hook.Transform.Position),
                ["hookable"] = hook.hookable,
                ["hooked"] = hook.hooked,
                ["hookedId"] = hook.hookedId,
                ["inParkingSpot"] = hook.inParkingSpot,
            });
        }
        report["hooks"] = hooks;

        var cargo = new JsonArray();
        foreach (var h in scene.FindComponents<HookableController>())
            cargo.Add(new JsonObject { ["uniqueID"] = h.uniqueID, ["position"] = Vec(h.Transform.Position), ["parent"] = h.SceneObject.Parent?.Name });
        report["cargo"] = cargo;

        var places = new JsonArray();
        foreach (var l in scene.FindComponents<LoadLocation>())
        {
            if (!l.SceneObject.ActiveInHierarchy)
                continue;
            // "green" needs an exact colour match, and a missing renderer or material gives false.
            places.Add(new JsonObject
            {
                ["name"] = l.SceneObject.Name,
                ["vehicleId"] = l.vehicleId,
                ["green"] = l.meshMaterial?.Material?.Color == l.colorGreen,
                ["markerShown"] = l.meshMaterial?.SceneObject.ActiveInHierarchy ?? false,
            });
        }
        report["loadLocations"] = places;

        var tasks = scene.FindComponent<TaskManager>();
        if (tasks != null)
        {
            var received = new JsonArray();
            // Repeated strings are listed once, so the report can't show how often a task was
            // received.
            foreach (var s in tasks.receivedTaskStrings.Distinct())
                received.Add(s);
            report["taskStrings"] = received;
        }
    }

    // JSON has no NaN or infinity: a coordinate that is not a number is written as null, so the report
    // still gets written (and shows the fault) instead of failing the run.
    private static JsonArray Vec(Vector3 v) => new(Coordinate(v.X), Coordinate(v.Y), Coordinate(v.Z));

    private static JsonNode? Coordinate(float c) => float.IsFinite(c) ? JsonValue.Create(Math.Round(c, 2)) : null;
}

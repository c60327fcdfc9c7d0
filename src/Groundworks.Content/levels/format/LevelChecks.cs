using System.Numerics;
using Groundworks.Game;

namespace Groundworks.Content.Levels;

/// <summary>
/// Checks across a level file's objects that no single field shows: the scene contract (one arrow and
/// one route per task, respawn flips for every task and the completion step), references between
/// objects (a facility's piles, the first vehicle's place), and unique ids that become save keys.
/// That every point lies on the terrain the reader checks as it reads each one.
/// </summary>
public static class LevelChecks
{
    public static void Check(LevelFile f, LevelReader r, string? expectedScene)
    {
        int c = f.TaskCount;
        if (GlobalManager.parseLevelNumber(f.Scene) < 0)
            r.Report(f.LineOf("scene"), "level", "scene", $"must be \"Level 1\" … \"Level 20\", not \"{f.Scene}\"");
        else if (expectedScene != null && f.Scene != expectedScene)
            r.Report(f.LineOf("scene"), "level", "scene", $"is \"{f.Scene}\" but the file holds \"{expectedScene}\"");

        if (f.Arrows.Count != c)
            r.Report(f.LineOf("arrows"), "level", "arrows", $"needs one arrow per task: {c}, not {f.Arrows.Count}");
        if (f.Navigation.Count != c)
            r.Report(f.LineOf("navigation"), "level", "navigation", $"needs one route per task: {c}, not {f.Navigation.Count}");
        if (f.Respawns.Count == 0)
            r.Report(f.LineOf("respawns"), "level", "respawns", "needs at least one respawn point");
        for (int i = 0; i < f.Respawns.Count; i++)
        {
            int n = f.Respawns[i].FlipForTask.Count;
            if (c > 0 && n != c + 1)
                r.Report(f.Respawns[i].Line, $"respawns[{i}]", "flipForTask", $"needs an entry for each task and the completion step: {c + 1}, not {n}");
        }

        // A vehicle whose place 0 stands at the origin counts as absent from the level, so no vehicle that
        // takes part may have a place there.
        const float ClearOfOrigin = 1f;
        var ids = new HashSet<int>();
        foreach (var v in f.Vehicles)
        {
            if (v.Id < 0)
                continue;
            if (!ids.Add(v.Id))
                r.Report(v.Line, $"vehicle {v.Id}", "id", "is listed twice");
            for (int p = 0; p < v.Places.Count; p++)
            {
                if (v.Places[p].At.Flat.Length() < ClearOfOrigin)
                    r.Report(v.Places[p].At.Line, $"vehicle {v.Id} place {p}", "at", $"lies within {ClearOfOrigin} m of the origin, which marks a vehicle absent from the level");
            }
        }
        if (f.FirstVehicle >= 0 && !ids.Contains(f.FirstVehicle) && f.Vehicles.TrueForAll(v => v.Id >= 0))
            r.Report(f.LineOf("firstVehicle"), "level", "firstVehicle", $"vehicle {f.FirstVehicle} has no place in \"vehicles\"");

        var saved = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in f.Piles)
        {
            if (p.UniqueID.Length > 0 && !saved.Add(p.UniqueID))
                r.Report(p.Line, $"pile \"{p.UniqueID}\"", "uniqueID", "is used twice; it names the pile's saved state");
        }
        foreach (var cargo in f.Cargo)
        {
            if (cargo.UniqueID.Length > 0 && !saved.Add(cargo.UniqueID))
                r.Report(cargo.Line, $"cargo \"{cargo.UniqueID}\"", "uniqueID", "is used twice; it names the cargo's saved state");
            if (cargo.HookableForTask.Count > 0 && cargo.HookableForTask.Count < c)
                r.Report(cargo.Line, $"cargo \"{cargo.UniqueID}\"", "hookableForTask", $"needs an entry for every task ({c}) or none");
        }
        var piles = new HashSet<string>(f.Piles.Select(p => p.UniqueID), StringComparer.Ordinal);
        foreach (var fac in f.Facilities)
        {
            string me = $"facility \"{fac.Name}\"";
            if (!piles.Contains(fac.Intake))
                r.Report(fac.Line, me, "intake", $"names no pile: \"{fac.Intake}\"");
            foreach (var o in fac.Outputs)
            {
                if (!piles.Contains(o))
                    r.Report(fac.Line, me, "outputs", $"names no pile: \"{o}\"");
            }
        }
        RoadRepairSite.Check(f, r);
        PipeTrenchSite.Check(f, r);
    }
}

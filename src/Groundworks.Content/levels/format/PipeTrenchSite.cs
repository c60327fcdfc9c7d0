using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content.Levels;

/// <summary>
/// A trench dug under a road to lay pipes in: the hole pile that is the trench (dug out, then filled in
/// again) and the road it lies under.
/// </summary>
public sealed class LevelPipeTrench
{
    public string Trench = "";
    public string Road = "";
    public int Line;

    internal static LevelPipeTrench Read(LevelNode n, LevelReader r)
    {
        const string me = "pipeExcavation";
        var t = new LevelPipeTrench
        {
            Line = n.Line,
            Trench = r.String(n, "trench", me, required: true),
            Road = r.String(n, "road", me, required: true),
        };
        r.RejectUnknown(n, me);
        return t;
    }
}

/// <summary>
/// Builds the pipe excavation site of a level: the road over the trench is drawn with a gap over it, and
/// the missing stretch ("Road Layer", with the road's own markings) is shown by the
/// <see cref="PipeExcavationSiteController"/> on "Pipe Excavation" exactly while the trench is full, so the
/// road is whole before the first bite and again once the trench is filled in.
/// </summary>
public static class PipeTrenchSite
{
    public const string Name = "Pipe Excavation";
    public const string RoadLayerName = "Road Layer";

    /// <summary>How much longer along the road the gap is than the trench.</summary>
    public const float GapMargin = 0.6f;

    /// <summary>Whether the road of this name gets its surface from the site instead of being drawn whole.</summary>
    public static bool Draws(LevelFile level, LevelRoad road) => level.PipeExcavation?.Road == road.Name;

    public static void Build(Scene scene, LevelPipeTrench site, SceneObject roads, LevelFile level, HeightField field, Dictionary<string, DumpController> piles)
    {
        int index = level.Roads.FindIndex(r => r.Name == site.Road);
        var road = level.Roads[index];
        var roadObject = roads.GetChild(index);
        var trench = piles[site.Trench];
        var dense = TerrainBuilder.Densify(road.Points.Select(p => field.OnGround(p)).ToArray(), false, 0.5f);
        var along = new float[dense.Count];
        for (int i = 1; i < dense.Count; i++)
            along[i] = along[i - 1] + Flat(dense[i] - dense[i - 1]).Length();

        var at = Flat(trench.SceneObject.Parent!.Transform.Position);
        int nearest = 0;
        for (int i = 1; i < dense.Count; i++)
        {
            if ((Flat(dense[i]) - at).LengthSquared() < (Flat(dense[nearest]) - at).LengthSquared())
                nearest = i;
        }
        var dir = Vector2.Normalize(Flat(dense[Math.Min(nearest + 1, dense.Count - 1)] - dense[Math.Max(nearest - 1, 0)]));
        // The hole's scale is its width (X), its length (north, Y) and its depth: its reach along the road.
        var scale = trench.Transform.LocalScale;
        float half = (MathF.Abs(dir.X) * scale.X + MathF.Abs(dir.Y) * scale.Y) / 2f + GapMargin / 2f;
        float from = along[nearest] - half, to = along[nearest] + half;

        var look = road.Markings ? LevelTextures.RoadSurface.Value : LevelTextures.PlainRoadSurface.Value;
        RoadRepairSite.Surface(roadObject, "Surface", RoadRepairSite.Stretch(dense, along, 0f, from), road.Width, field, look);
        RoadRepairSite.Surface(roadObject, "Surface Beyond", RoadRepairSite.Stretch(dense, along, to, along[^1]), road.Width, field, look);

        var root = scene.CreateObject(Name);
        var layer = root.AddChild(RoadLayerName);
        RoadRepairSite.Surface(layer, "Surface", RoadRepairSite.Stretch(dense, along, from, to), road.Width, field, look);
        layer.SetActive(trench.dumpFill == 100f);
        // Its first check runs on the first frame, once a reopened level has its saved trench back.
        root.AddComponent(new PipeExcavationSiteController { excavationController = trench, roadLayer = layer, updateTime = 1f });
    }

    /// <summary>The reader's checks: the trench is a hole of the level that can be dug, under a road of the level.</summary>
    public static void Check(LevelFile f, LevelReader r)
    {
        var site = f.PipeExcavation;
        if (site == null)
            return;
        const string me = "pipeExcavation";
        var pile = f.Piles.Find(p => p.UniqueID == site.Trench);
        var road = f.Roads.Find(x => x.Name == site.Road);
        if (pile == null)
            r.Report(site.Line, me, "trench", $"names no pile: \"{site.Trench}\"");
        else if (!pile.Hole || !pile.FillArea)
        {
            r.Report(pile.Line, $"pile \"{site.Trench}\"", "kind", "is the pipe trench, so it must be a hole with a fill area");
            pile = null;
        }
        if (road == null)
            r.Report(site.Line, me, "road", $"names no road: \"{site.Road}\"");
        else if (road.Closed)
            r.Report(road.Line, $"road \"{site.Road}\"", "closed", "the road over the pipe trench must have two ends");
        else if (pile != null && HeightField.RoadDistance(road, pile.At.Flat, out _) > road.Width / 2f)
            r.Report(pile.Line, $"pile \"{site.Trench}\"", "at", $"lies off the road \"{site.Road}\" the trench runs under");
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}

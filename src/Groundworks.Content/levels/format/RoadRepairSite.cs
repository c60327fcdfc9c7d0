using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content.Levels;

/// <summary>
/// A stretch of damaged road whose potholes (hole piles of the level, in the order they are filled) are
/// mended during the level's repair task: its centre line, its width and the potholes' uniqueIDs.
/// </summary>
public sealed class LevelRoadRepair
{
    public List<LevelPoint> Points = new();
    public float Width = 7f;
    public List<string> Potholes = new();
    public int Line;

    internal static LevelRoadRepair Read(LevelNode n, LevelReader r)
    {
        const string me = "roadRepair";
        var rr = new LevelRoadRepair
        {
            Line = n.Line,
            Points = r.Points(n, "points", me, 2),
            Width = r.Float(n, "width", me, 7f, 2f, 40f),
            Potholes = r.Strings(n, "potholes", me),
        };
        if (rr.Potholes.Count == 0)
            r.Report(n.Member("potholes")?.Line ?? n.Line, me, "potholes", "needs the uniqueIDs of the hole piles to fill");
        r.RejectUnknown(n, me);
        return rr;
    }

    /// <summary>The stretch as a road the ground is levelled to (it carries no traffic: it is not among the level's roads).</summary>
    public LevelRoad AsGround() => new() { Name = "Road Repair", Points = Points, Width = Width, Markings = false, Line = Line };
}

/// <summary>
/// Builds the road repair site of a level: "Road Repair" with the <see cref="RoadRepairController"/>, the
/// damaged road ("Damaged Road": the surface with a gap cut round each pothole, and a cracked lid over each
/// gap while its pothole is closed), one repaired patch per pothole ("Repaired Segment k") and the finished
/// road ("Repaired Road": a whole surface with its markings and a solid patch over every pothole, for when
/// the repair is done and the pothole sites are hidden for good). Patches and lids are solid and flush with
/// the road, since the ground under a pothole is cut open.
/// </summary>
public static class RoadRepairSite
{
    public const string Name = "Road Repair";

    /// <summary>How much longer along the road a pothole's gap is than the pothole.</summary>
    public const float GapMargin = 0.6f;

    private static readonly Lazy<Material> Patch = new(() => new Material("Fresh Asphalt", new Color(0.17f, 0.17f, 0.18f)));
    private static readonly Lazy<Material> Cracked = new(() => new Material("Cracked Asphalt", new Color(0.36f, 0.33f, 0.3f)));

    public static void Build(Scene scene, LevelParts parts, LevelRoadRepair repair, HeightField field, Dictionary<string, DumpController> piles)
    {
        var root = scene.CreateObject(Name);
        var line = repair.Points.Select(p => field.OnGround(p)).ToArray();
        var dense = TerrainBuilder.Densify(line, false, 0.5f);
        var along = new float[dense.Count];
        for (int i = 1; i < dense.Count; i++)
            along[i] = along[i - 1] + Flat(dense[i] - dense[i - 1]).Length();

        var potholes = repair.Potholes.Select(id => piles[id]).ToList();
        var gaps = new List<(float From, float To, Vector3 At, float Heading, float Length)>();
        foreach (var hole in potholes)
        {
            var at = hole.SceneObject.Parent!.Transform.Position;
            int nearest = 0;
            for (int i = 1; i < dense.Count; i++)
            {
                if (Flat(dense[i] - at).LengthSquared() < Flat(dense[nearest] - at).LengthSquared())
                    nearest = i;
            }
            var dir = Flat(dense[Math.Min(nearest + 1, dense.Count - 1)] - dense[Math.Max(nearest - 1, 0)]);
            float heading = MathF.Atan2(dir.X, dir.Y) * MathUtil.Rad2Deg;
            var scale = hole.Transform.LocalScale; // the hole's width, length and depth
            float length = MathF.Max(scale.X, scale.Y) + GapMargin;
            gaps.Add((along[nearest] - length / 2f, along[nearest] + length / 2f, new Vector3(at.X, dense[nearest].Y, at.Z), heading, length));
        }
        gaps.Sort((a, b) => a.From.CompareTo(b.From));

        var damaged = root.AddChild("Damaged Road");
        float start = 0f;
        int piece = 0;
        foreach (var g in gaps)
        {
            Surface(damaged, "Surface " + piece++, Stretch(dense, along, start, g.From), repair.Width, field, LevelTextures.PlainRoadSurface.Value);
            start = g.To;
        }
        Surface(damaged, "Surface " + piece, Stretch(dense, along, start, along[^1]), repair.Width, field, LevelTextures.PlainRoadSurface.Value);

        var repaired = root.AddChild("Repaired Road");
        Surface(repaired, "Surface", dense, repair.Width, field, LevelTextures.RoadSurface.Value);
        var finished = new List<SceneObject> { repaired };
        var segments = new List<SceneObject>();
        for (int k = 0; k < potholes.Count; k++)
        {
            var g = gaps.First(x => Flat(x.At - potholes[k].SceneObject.Parent!.Transform.Position).LengthSquared() < 1e-4f);
            var site = potholes[k].SceneObject.Parent!;
            var lid = Slab(damaged, "Pothole Lid " + (k + 1), g.At, g.Heading, repair.Width, g.Length, Cracked.Value);
            damaged.AddChild("Lid Switch " + (k + 1)).AddComponent(new PotholeLid { site = site, lid = lid });
            segments.Add(Slab(root, "Repaired Segment " + (k + 1), g.At, g.Heading, repair.Width, g.Length, Patch.Value));
            Slab(repaired, "Patch " + (k + 1), g.At, g.Heading, repair.Width, g.Length, Patch.Value);
        }
        repaired.SetActive(false);
        foreach (var s in segments)
            s.SetActive(false);

        root.AddComponent(new RoadRepairController
        {
            gameManager = parts.GameManager,
            taskManager = parts.TaskManager,
            dumps = potholes,
            roadSegments = segments,
            repairedRoad = finished,
            defectRoad = damaged,
        });
    }

    /// <summary>The reader's checks: the potholes are hole piles of the level, each on the stretch, each named once.</summary>
    public static void Check(LevelFile f, LevelReader r)
    {
        var repair = f.RoadRepair;
        if (repair == null)
            return;
        var road = repair.AsGround();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in repair.Potholes)
        {
            var pile = f.Piles.Find(p => p.UniqueID == id);
            if (!seen.Add(id))
                r.Report(repair.Line, "roadRepair", "potholes", $"names \"{id}\" twice");
            else if (pile == null)
                r.Report(repair.Line, "roadRepair", "potholes", $"names no pile: \"{id}\"");
            else if (!pile.Hole)
                r.Report(pile.Line, $"pile \"{id}\"", "kind", "is a pothole of the road repair, so it must be a hole");
            else if (HeightField.RoadDistance(road, pile.At.Flat, out _) > repair.Width / 2f)
                r.Report(pile.Line, $"pile \"{id}\"", "at", "lies off the road under repair");
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    // The part of a densified line between two distances along it.
    internal static List<Vector3> Stretch(List<Vector3> dense, float[] along, float from, float to)
    {
        var result = new List<Vector3>();
        if (to - from < 0.25f)
            return result;
        result.Add(PointAt(dense, along, from));
        for (int i = 0; i < dense.Count; i++)
        {
            if (along[i] > from && along[i] < to)
                result.Add(dense[i]);
        }
        result.Add(PointAt(dense, along, to));
        return result;
    }

    private static Vector3 PointAt(List<Vector3> dense, float[] along, float s)
    {
        for (int i = 1; i < dense.Count; i++)
        {
            if (along[i] >= s)
            {
                float span = along[i] - along[i - 1];
                return Vector3.Lerp(dense[i - 1], dense[i], span > 1e-6f ? (s - along[i - 1]) / span : 0f);
            }
        }
        return dense[^1];
    }

    internal static void Surface(SceneObject parent, string name, List<Vector3> line, float width, HeightField field, Material material)
    {
        if (line.Count < 2)
            return;
        parent.AddChild(name).AddComponent(new MeshRenderer
        {
            Mesh = TerrainBuilder.RoadRibbon(name, line, width, false, field, TerrainBuilder.RoadLift),
            Material = material,
            IsStatic = true,
            CastShadows = false,
        });
    }

    // A flush slab across the road over a pothole's gap: drawn, and solid so nothing drops into the cut ground.
    private static SceneObject Slab(SceneObject parent, string name, Vector3 at, float heading, float width, float length, Material material)
    {
        const float thickness = 0.4f;
        var o = parent.AddChild(name);
        o.Transform.LocalPosition = at + new Vector3(0f, TerrainBuilder.RoadLift - thickness / 2f, 0f);
        o.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, heading, 0f);
        var body = o.AddChild("Body");
        body.Transform.LocalScale = new Vector3(width, thickness, length);
        body.AddComponent(new MeshRenderer { Mesh = Primitives.UnitCube, Material = material, IsStatic = true, CastShadows = false });
        o.AddComponent(new BoxCollider { Size = new Vector3(width, thickness, length), Friction = 0.9f });
        return o;
    }
}

/// <summary>
/// The cracked lid over a pothole's gap in the damaged road: shown exactly while the pothole's site is
/// hidden (before the repair task opens the potholes), so the cut ground never shows a hole with nothing in it.
/// </summary>
public sealed class PotholeLid : Behaviour
{
    public SceneObject? site;
    public SceneObject? lid;

    public override void Update()
    {
        if (site == null || lid == null)
            return;
        bool show = !site.ActiveSelf;
        if (lid.ActiveSelf != show)
            lid.SetActive(show);
    }
}

/*
 * Turns the JSON text of a level into plain data objects, which later code builds and checks.
 * LevelFile.Read parses the text into a node tree, reads the plain fields itself and hands each
 * nested object or list entry to the static Read of its own class. All of them share one
 * LevelReader, which collects the problems, so a faulty field is reported and reading goes on with
 * a fallback. Terrain has to be read before the other parts that hold points, because it tells the
 * reader how large the ground is. The Line fields keep each object's place in the text, so that
 * checks made after reading, such as those in LevelChecks, can still point at it.
 */
using System.ComponentModel;
using System.Numerics;
using Groundworks.Game;

namespace Groundworks.Content.Levels;

/// <summary>
/// A level scene as its file describes it. Points are [x, z] on the ground or [x, y, z]; headings are
/// degrees clockwise from +Z (north); sizes are metres. The loader (<see cref="LevelLoader"/>) turns it
/// into scene objects with the names the game looks for; <see cref="LevelFile.Read"/> reads and checks it.
/// </summary>
public sealed class LevelFile
{
    [Description("Scene name, \"Level \" and the level number; the file is opened under this name.")]
    public string Scene = "";

    [Description("Name shown to the authors (\"Tutorial 1\"); the player's level names come from the level list.")]
    public string Title = "";

    /// <summary>
    /// LevelChecks holds the lists against this number: with 3 tasks it wants 3 arrows, 3 routes
    /// and 4 flip entries per respawn. With 0 the flip entries are not checked.
    /// </summary>
    [Description("Number of tasks of the level's chain: \"arrows\" and \"navigation\" hold one entry per task.")]
    public int TaskCount;

    /// <summary>
    /// An id of 0 or more must also appear in Vehicles. LevelChecks tests this once all vehicle ids
    /// have been read as valid, so one wrong id does not raise a second, misleading message here.
    /// </summary>
    [Description("Vehicle driven when the level opens before any task is accepted; -1 none.")]
    public int FirstVehicle = -1;

    /// <summary>
    /// Stays at this default object when the file has no "lighting", so the level is lit by the
    /// initial values of LevelLighting.
    /// </summary>
    public LevelLighting Lighting = new();
    public LevelTerrain Terrain = new();
    public List<LevelRoad> Roads = new();
    public List<LevelProp> Props = new();
    public List<LevelVehicle> Vehicles = new();
    public List<LevelPile> Piles = new();
    public List<LevelFacility> Facilities = new();
    public List<LevelSpot> ParkingSpots = new();
    public List<LevelCargo> Cargo = new();
    public List<LevelCargoPlace> CargoPlaces = new();
    public List<LevelBarricade> Barricades = new();
    public List<LevelRespawn> Respawns = new();
    public List<LevelArrow> Arrows = new();
    public List<LevelRoute> Navigation = new();
    public List<LevelEffect> TaskEffects = new();
    public List<LevelSection> WorldSections = new();
    public List<LevelWater> Water = new();
    public List<LevelBridge> Bridges = new();
    public List<LevelTunnel> Tunnels = new();

    /// <summary>
    /// Null when the file has no "roadRepair" object, so code that uses it has to test for that
    /// first.
    /// </summary>
    [Description("The damaged road whose potholes the level's repair task fills; none in most levels.")]
    public LevelRoadRepair? RoadRepair;

    [Description("A trench dug under a road to lay pipes in; none in most levels.")]
    public LevelPipeTrench? PipeExcavation;

    [Description("Cars the road traffic keeps on the roads while the player's setting allows traffic.")]
    public int TrafficCars;

    /// <summary>
    /// Both camera points stay null when the file has no "camera" object.
    /// </summary>
    [Description("Where the camera looks from before a vehicle is driven.")]
    public LevelPoint? CameraAt;
    public LevelPoint? CameraLookAt;

    /// <summary>Line of the level object, and of each of its fields, for the checks made after reading.</summary>
    public int Line;

    /// <summary>
    /// Keyed by the field's name in the file, such as "taskCount", not by the C# field name.
    /// </summary>
    public Dictionary<string, int> FieldLines = new(StringComparer.Ordinal);

    /// <summary>
    /// A field missing from the file has no line of its own, so a message about it, such as "needs
    /// one arrow per task", falls back to the line where the level object stands.
    /// </summary>
    public int LineOf(string field) => FieldLines.TryGetValue(field, out int line) ? line : Line;

    /// <summary>
    /// Reads a level file. Problems of syntax, types, ranges and unknown fields go to
    /// <see cref="LevelReader.Problems"/>; the result is null only when the text is not JSON at all.
    /// </summary>
    public static LevelFile? Read(ReadOnlySpan<byte> utf8, LevelReader r)
    {
        var root = LevelNode.Parse(utf8, r.File, r.Problems);
        // A text that parses but whose top value is not an object also ends here with null, since
        // there are no fields to read from it.
        if (root == null || !r.IsObject(root, "level"))
            return null;
        const string me = "level";
        var f = new LevelFile { Line = root.Line };
        // Records the lines before the values are read, so a field with a wrong value still has
        // its line. If a name occurs twice, TryAdd keeps the line of the first.
        foreach (var (name, _, line) in root.Members)
            f.FieldLines.TryAdd(name, line);
        f.Scene = r.String(root, "scene", me, required: true);
        f.Title = r.String(root, "title", me);
        f.TaskCount = r.Int(root, "taskCount", me, 0, 0, 999);
        // -1 is both the fallback and the lowest value let through, so a level may state outright
        // that no vehicle is driven.
        f.FirstVehicle = r.Int(root, "firstVehicle", me, -1, -1, GameManager.RosterSize - 1);
        f.TrafficCars = r.Int(root, "trafficCars", me, 0, 0, 64);
        if (root.Member("lighting") is { } light && r.IsObject(light, "lighting"))
            f.Lighting = LevelLighting.Read(light, r);
        // Comes before the camera, the roads and all the lists below, because LevelTerrain.Read
        // calls SetGround and the reader checks each point it reads against that ground. Moving a
        // read with points above this would check them without the file's ground size.
        if (root.Member("terrain") is { } terrain && r.IsObject(terrain, "terrain"))
            f.Terrain = LevelTerrain.Read(terrain, r);
        // The camera has no class of its own, so its two points are read here and its unknown
        // fields are rejected separately from those of the level.
        if (root.Member("camera") is { } cam && r.IsObject(cam, "camera"))
        {
            f.CameraAt = r.Point(cam, "at", "camera");
            f.CameraLookAt = r.Point(cam, "lookAt", "camera");
            r.RejectUnknown(cam, "camera");
        }
        // Each call passes the Read method of the entry type. The field name given here is also
        // the one used in messages, as in "roads[2]".
        f.Roads = List(root, "roads", r, LevelRoad.Read);
        f.Props = List(root, "props", r, LevelProp.Read);
        f.Vehicles = List(root, "vehicles", r, LevelVehicle.Read);
        f.Piles = List(root, "piles", r, LevelPile.Read);
        f.Facilities = List(root, "facilities", r, LevelFacility.Read);
        f.ParkingSpots = List(root, "parkingSpots", r, LevelSpot.Read);
        f.Cargo = List(root, "cargo", r, LevelCargo.Read);
        f.CargoPlaces = List(root, "cargoPlaces", r, LevelCargoPlace.Read);
        f.Barricades = List(root, "barricades", r, LevelBarricade.Read);
        f.Respawns = List(root, "respawns", r, LevelRespawn.Read);
        f.Arrows = List(root, "arrows", r, LevelArrow.Read);
        f.Navigation = List(root, "navigation", r, LevelRoute.Read);
        f.TaskEffects = List(root, "taskEffects", r, LevelEffect.Read);
        f.WorldSections = List(root, "worldSections", r, LevelSection.Read);
        f.Water = List(root, "water", r, LevelWater.Read);
        f.Bridges = List(root, "bridges", r, LevelBridge.Read);
        f.Tunnels = List(root, "tunnels", r, LevelTunnel.Read);
        if (root.Member("roadRepair") is { } repair && r.IsObject(repair, "roadRepair"))
            f.RoadRepair = LevelRoadRepair.Read(repair, r);
        if (root.Member("pipeExcavation") is { } trench && r.IsObject(trench, "pipeExcavation"))
            f.PipeExcavation = LevelPipeTrench.Read(trench, r);
        // RejectUnknown is handed no list of known names, so keep it after the last read of the
        // node. The same order holds in the Read methods below.
        r.RejectUnknown(root, me);
        return f;
    }

    /// <summary>
    /// Reads a list of objects in file order. An entry that is not an object is left out, so the
    /// result can be shorter than the list in the file: of entries 0, 1 and 2 with a bare number at
    /// 1, two remain, and the one labelled [2] in messages sits at index 1. The original index is
    /// passed on to the read method so that its messages match the text.
    /// </summary>
    private static List<T> List<T>(LevelNode root, string field, LevelReader r, Func<LevelNode, int, LevelReader, T> read)
    {
        var result = new List<T>();
        var items = r.Array(root, field, "level");
        for (int i = 0; i < items.Count; i++)
        {
            if (r.IsObject(items[i], $"{field}[{i}]"))
                result.Add(read(items[i], i, r));
        }
        return result;
    }
}

/// <summary>
/// The numeric defaults stand twice: the initial values apply when the file has no "lighting"
/// object, the fallbacks in Read when the object leaves a field out. Change both together, or
/// adding an empty "lighting" object would change the light.
/// </summary>
public sealed class LevelLighting
{
    [Description("Sun elevation above the horizon and its compass direction (where it shines from), degrees.")]
    public float SunElevation = 52f, SunAzimuth = 145f;
    public Engine.Color SunColor = new(1f, 0.95f, 0.86f);
    public float SunIntensity = 1.05f;
    public Engine.Color Ambient = new(0.42f, 0.45f, 0.5f);
    public Engine.Color Fog = new(0.7f, 0.78f, 0.86f);
    public float FogStart = 150f, FogEnd = 600f;
    public Engine.Color SkyTop = new(0.32f, 0.55f, 0.85f), SkyHorizon = new(0.75f, 0.84f, 0.92f);

    /// <summary>
    /// Read takes 0 to 1. At 1 a whole day passes in 24 seconds of play, at 0.01 in 40 minutes.
    /// </summary>
    [Description("Hours of the day that pass per second of play; 0 keeps the sun where the file puts it.")]
    public float DaySpeed;

    internal static LevelLighting Read(LevelNode n, LevelReader r)
    {
        const string me = "lighting";
        var l = new LevelLighting
        {
            SunElevation = r.Float(n, "sunElevation", me, 52f, 5f, 90f),
            SunAzimuth = r.Float(n, "sunAzimuth", me, 145f, -360f, 360f),
            SunIntensity = r.Float(n, "sunIntensity", me, 1.05f, 0f, 4f),
            FogStart = r.Float(n, "fogStart", me, 150f, 0f, 5000f),
            FogEnd = r.Float(n, "fogEnd", me, 600f, 1f, 10000f),
            DaySpeed = r.Float(n, "daySpeed", me, 0f, 0f, 1f),
        };
        // Color gives null where it has no colour to return, and then the initial value stays. The
        // default colours therefore stand in one place, unlike the numbers above.
        l.SunColor = r.Color(n, "sunColor", me) ?? l.SunColor;
        l.Ambient = r.Color(n, "ambient", me) ?? l.Ambient;
        l.Fog = r.Color(n, "fog", me) ?? l.Fog;
        l.SkyTop = r.Color(n, "skyTop", me) ?? l.SkyTop;
        l.SkyHorizon = r.Color(n, "skyHorizon", me) ?? l.SkyHorizon;
        // Each value can be within its own range and the pair still be wrong: a fogStart of 700
        // without a fogEnd leaves the end at 600. In that case there is no fogEnd line to name, so
        // the message goes to the line of the lighting object. The values are reported but not
        // changed.
        if (l.FogEnd <= l.FogStart)
            r.Report(n.Member("fogEnd")?.Line ?? n.Line, me, "fogEnd", "must be beyond fogStart");
        r.RejectUnknown(n, me);
        return l;
    }
}

/// <summary>Ground surfaces the terrain and its shapes can have.</summary>
public static class Surfaces
{
    public const string Grass = "grass", Gravel = "gravel", Dirt = "dirt", Sand = "sand", Concrete = "concrete", Asphalt = "asphalt", Rock = "rock";

    /// <summary>
    /// The names a file may use for the terrain and its shapes, and the list printed when a shape
    /// names another. A new surface constant has to be added here too, or the reader refuses it.
    /// </summary>
    public static readonly string[] All = { Grass, Gravel, Dirt, Sand, Concrete, Asphalt, Rock };
}

public sealed class LevelTerrain
{
    /// <summary>
    /// Y holds the depth along world Z. HeightField rounds each side to whole cells, so 321 m at a
    /// 4 m cell becomes 80 cells, or 320 m.
    /// </summary>
    [Description("Width and depth of the ground, centred on the origin.")]
    public Vector2 Size = new(320f, 320f);

    [Description("Grid spacing of the height field: smaller is smoother and slower to build.")]
    public float Cell = 4f;

    /// <summary>
    /// The height the ground starts from: hills are added to it, while flats and slopes pull the
    /// ground towards heights of their own.
    /// </summary>
    public float Height;
    public string Surface = Surfaces.Grass;
    /// <summary>
    /// Order matters. HeightField first adds up the hills, wherever they stand in the list, then
    /// blends in flats and slopes one after the other, so where two of them overlap fully the later
    /// one decides the height. A cell's surface comes from the last shape that covers it and names
    /// one, hills included, before roads lay their gravel.
    /// </summary>
    public List<LevelShape> Shapes = new();

    /// <summary>Longest side of the ground: 400 of the coarsest cells, the most cells a ground may have.</summary>
    public const float MaxSide = 8000f;

    internal static LevelTerrain Read(LevelNode n, LevelReader r)
    {
        const string me = "terrain";
        var t = new LevelTerrain();
        // Two numbers are asked for, width and depth, which arrive as X and Z of the vector; its Y
        // is not used.
        var size = r.Size(n, "size", me, new Vector3(320f, 0f, 320f), 2, max: MaxSide);
        t.Size = new Vector2(size.X, size.Z);
        t.Cell = r.Float(n, "cell", me, 4f, 1f, 20f);
        // Must come after size and cell and before the shapes, whose points are checked against
        // this ground.
        r.SetGround(t.Size, t.Cell);
        t.Height = r.Float(n, "height", me, 0f, -500f, 500f);
        t.Surface = r.Choice(n, "surface", me, Surfaces.Grass, Surfaces.All);
        // The limit is 400 by 400 cells. The longest side at the coarsest cell, 8000 / 20 = 400,
        // just meets it on a square ground, while 2000 m by 2000 m at a 4 m cell gives 250000 and
        // is reported.
        if (t.Size.X / t.Cell * (t.Size.Y / t.Cell) > 160_000)
            r.Report(n.Line, me, "cell", "gives more than 160000 cells; use a larger cell or a smaller size");
        var items = r.Array(n, "shapes", me);
        for (int i = 0; i < items.Count; i++)
        {
            if (r.IsObject(items[i], $"terrain shape {i}"))
                t.Shapes.Add(LevelShape.Read(items[i], i, r));
        }
        r.RejectUnknown(n, me);
        return t;
    }
}

/// <summary>
/// A shape pressed into the terrain: a level "flat" (yard, pad, quarry floor) or a "hill" (a smooth bump,
/// negative for a pit), or a "slope" from one point to another. Flats and slopes blend into the ground
/// around them over <see cref="Margin"/> metres and give their cells their surface.
/// </summary>
public sealed class LevelShape
{
    /// <summary>
    /// Decides which of the fields below count: Size for a flat, Radius for a hill, and To,
    /// ToHeight and Width for a slope. Those of the other kinds keep their initial values.
    /// </summary>
    public string Kind = "flat";
    public string Name = "";
    public LevelPoint At;
    public Vector2 Size;
    /// <summary>
    /// Means different things by kind. For a flat it is the height of the ground itself, for a
    /// slope the height at its At end, but for a hill it is added to what is there: on ground at 2,
    /// a height of 5 gives a flat at 5 and a hilltop at 7.
    /// </summary>
    public float Height;
    /// <summary>
    /// Width of the blend outside a flat's or slope's edge. With 8 m, a point 4 m outside takes
    /// half its height from the shape; with 0 the shape stops dead at its edge. A hill fades out
    /// over its radius instead.
    /// </summary>
    public float Margin = 8f;
    /// <summary>
    /// Empty leaves the surface that the terrain or an earlier shape gave.
    /// </summary>
    public string Surface = "";
    /// <summary>
    /// The hill's height falls to half at half the radius and to nothing at the full radius. Its
    /// surface covers cells whose centre lies within 0.8 of it, so within 8 m for a radius of 10.
    /// </summary>
    public float Radius;
    public LevelPoint To;
    public float ToHeight;
    /// <summary>
    /// Full width across the line from At to To, half of it on each side.
    /// </summary>
    public float Width;
    public int Line;

    /// <summary>Widest hill's radius, and how far off the ground a shape may stand.</summary>
    public const float MaxReach = 2000f;

    internal static LevelShape Read(LevelNode n, int index, LevelReader r)
    {
        var s = new LevelShape { Line = n.Line };
        s.Name = r.String(n, "name", $"terrain shape {index}", $"Shape {index}");
        string me = $"terrain shape \"{s.Name}\"";
        s.Kind = r.Choice(n, "kind", me, "flat", "flat", "hill", "slope");
        // A shape may stand off the ground as far as the widest hill reaches: its edge still shapes the ground.
        s.At = r.Point(n, "at", me, beyond: MaxReach);
        s.Surface = r.String(n, "surface", me);
        // Read as free text because an empty surface is allowed and means none of its own, so the
        // check against the known names is made by hand. An unknown name is reported and then
        // emptied, so that HeightField does not hand it on to the cells.
        if (s.Surface.Length > 0 && Array.IndexOf(Surfaces.All, s.Surface) < 0)
        {
            r.Report(n.Member("surface")!.Line, me, "surface", $"must be one of {string.Join(", ", Surfaces.All)}, not \"{s.Surface}\"");
            s.Surface = "";
        }
        s.Margin = r.Float(n, "margin", me, 8f, 0f, 200f);
        switch (s.Kind)
        {
            case "flat":
                var size = r.Size(n, "size", me, new Vector3(10f, 0f, 10f), 2, required: true);
                s.Size = new Vector2(size.X, size.Z);
                s.Height = r.Float(n, "height", me, 0f, -500f, 500f);
                break;
            case "hill":
                // The lower limit keeps the radius above zero, since HeightField divides the
                // distance from the hill's centre by it.
                s.Radius = r.Float(n, "radius", me, 10f, 0.5f, MaxReach, required: true);
                s.Height = r.Float(n, "height", me, 5f, -500f, 500f, required: true);
                break;
            // Stands for "slope", the one choice left. A new kind added to the choices above would
            // land here until it gets a case of its own.
            default:
                s.To = r.Point(n, "to", me, beyond: MaxReach);
                s.Height = r.Float(n, "height", me, 0f, -500f, 500f);
                s.ToHeight = r.Float(n, "toHeight", me, 0f, -500f, 500f, required: true);
                s.Width = r.Float(n, "width", me, 8f, 1f, 200f);
                break;
        }
        r.RejectUnknown(n, me);
        return s;
    }
}

/// <summary>A road: its centre line (also the traffic's path), width and surface; the terrain under it is levelled to it.</summary>
public sealed class LevelRoad
{
    public string Name = "";
    /// <summary>
    /// A point with a Y holds the road at that height; one without takes the height of the ground
    /// there as shaped before any road. Between two points the height runs in a straight line.
    /// </summary>
    public List<LevelPoint> Points = new();
    /// <summary>
    /// The ground is levelled a little wider than this: half the width plus one cell, at least 1 m,
    /// then a 6 m blend. An 8 m road on 4 m cells is level to 8 m from its centre line and shapes
    /// the ground out to 14 m.
    /// </summary>
    public float Width = 8f;
    public bool Closed;
    public bool Markings = true;

    [Description("Whether the road traffic drives on the road: false for a site's haul roads.")]
    public bool Traffic = true;

    public int Line;

    internal static LevelRoad Read(LevelNode n, int index, LevelReader r)
    {
        var road = new LevelRoad { Line = n.Line };
        road.Name = r.String(n, "name", $"roads[{index}]", $"Road {index}");
        string me = $"road \"{road.Name}\"";
        // At least two points, because the height and the distance to a road are worked out on
        // segments from one point to the next.
        road.Points = r.Points(n, "points", me, 2);
        road.Width = r.Float(n, "width", me, 8f, 2f, 40f);
        road.Closed = r.Bool(n, "closed", me, false);
        road.Markings = r.Bool(n, "markings", me, true);
        road.Traffic = r.Bool(n, "traffic", me, true);
        r.RejectUnknown(n, me);
        return road;
    }
}

/// <summary>Scenery: trees, rocks, fences, cabins, buildings, cones.</summary>
public sealed class LevelProp
{
    public static readonly string[] Kinds = { "tree", "pine", "rock", "cabin", "fence", "building", "cone", "lamp", "bush", "sign" };

    public string Kind = "tree";
    public LevelPoint At;
    /// <summary>
    /// Read for a fence, as its other end; Size below is read for a building. Other kinds keep the
    /// initial values.
    /// </summary>
    public LevelPoint To;
    public float Heading;
    public float Scale = 1f;
    public Vector3 Size = new(8f, 5f, 8f);
    public Engine.Color? Color;

    /// <summary>The scenery group the prop stands in ("Scenery/" + group), which world sections show and hide; none: "Scenery" itself.</summary>
    public string Group = "";
    public int Line;

    internal static LevelProp Read(LevelNode n, int index, LevelReader r)
    {
        string me = $"props[{index}]";
        var p = new LevelProp { Line = n.Line };
        p.Kind = r.Choice(n, "kind", me, "tree", Kinds);
        // The label is made again once the kind is known, so later messages read like "props[3]
        // (fence)".
        me = $"props[{index}] ({p.Kind})";
        p.At = r.Point(n, "at", me);
        p.Heading = r.Float(n, "heading", me, 0f, -360f, 360f);
        p.Scale = r.Float(n, "scale", me, 1f, 0.1f, 10f);
        if (p.Kind == "fence")
            p.To = r.Point(n, "to", me);
        if (p.Kind == "building")
            p.Size = r.Size(n, "size", me, p.Size, 3);
        p.Color = r.Color(n, "color", me);
        p.Group = r.String(n, "group", me);
        r.RejectUnknown(n, me);
        return p;
    }
}

/// <summary>A vehicle that takes part: its places (index 0 the start place, then the places tasks move it to).</summary>
public sealed class LevelVehicle
{
    public int Id;
    /// <summary>
    /// An entry that is not an object is skipped, which moves the places after it down one index.
    /// LevelChecks refuses places within 1 m of the origin, because a vehicle whose place 0 is
    /// there counts as absent.
    /// </summary>
    public List<(LevelPoint At, float Heading)> Places = new();
    public int Line;

    internal static LevelVehicle Read(LevelNode n, int index, LevelReader r)
    {
        string me = $"vehicles[{index}]";
        // A wrong id reads as -1: the vehicle is left out of the checks that need one.
        var v = new LevelVehicle { Line = n.Line, Id = r.Int(n, "id", me, -1, 0, GameManager.RosterSize - 1, required: true) };
        me = $"vehicle {v.Id}";
        var places = r.Array(n, "places", me, required: true);
        for (int i = 0; i < places.Count; i++)
        {
            string owner = $"vehicle {v.Id} place {i}";
            if (!r.IsObject(places[i], owner))
                continue;
            v.Places.Add((r.Point(places[i], "at", owner), r.Float(places[i], "heading", owner, 0f, -360f, 360f)));
            r.RejectUnknown(places[i], owner);
        }
        // Covers a "places" list that is there but empty. A missing list is left to the required
        // flag above, so it does not get this message as well.
        if (places.Count == 0 && n.Member("places") is { } list)
            r.Report(list.Line, me, "places", "needs at least the start place");
        r.RejectUnknown(n, me);
        return v;
    }
}

/// <summary>A pile: a heap on the ground or a hole in it, with its material, fill and task-success strings.</summary>
public sealed class LevelPile
{
    /// <summary>
    /// Names the pile's saved state and is what a facility's intake and outputs refer to. It must
    /// differ from the ids of the other piles and of the cargo, which LevelChecks gathers in one
    /// set.
    /// </summary>
    public string UniqueID = "";
    /// <summary>
    /// A hole also opens the ground: HeightField cuts the cells whose centre lies strictly inside
    /// Size.X by Size.Z. On the default 4 m grid an 8 by 8 hole at (0, 0) opens four cells, but at
    /// (2, 2) just one, as the neighbouring centres fall exactly on its edge.
    /// </summary>
    public bool Hole;
    public LevelPoint At;
    public Vector3 Size = new(8f, 3f, 8f);
    public string Material = DumpController.Dirt;
    public float Fill;
    public float LoadCapacity = 25f;
    public bool FillArea = true;
    public string Once = "", Filled = "", Emptied = "";

    [Description("The pile's site goes away once the pile is empty (a heap dug away) or full (a hole filled in).")]
    public bool RemoveWhenEmpty, RemoveWhenFull;

    [Description("Once the level is finished the pile gains a load every minute, so free play never runs out.")]
    public bool AutoFillWhenLevelFinished;

    [Description("A low mound of the pile's material under the heap, left showing when the heap is dug away.")]
    public bool HillBase;

    public int Line;

    internal static LevelPile Read(LevelNode n, int index, LevelReader r)
    {
        var p = new LevelPile { Line = n.Line };
        p.UniqueID = r.String(n, "uniqueID", $"piles[{index}]", required: true);
        string me = $"pile \"{p.UniqueID}\"";
        p.Hole = r.Choice(n, "kind", me, "heap", "heap", "hole") == "hole";
        p.At = r.Point(n, "at", me);
        p.Size = r.Size(n, "size", me, p.Size, 3);
        p.Material = r.Choice(n, "material", me, DumpController.Dirt, DumpController.Dirt, DumpController.Sand, DumpController.Iron, DumpController.Rubble, DumpController.Soil);
        p.Fill = r.Float(n, "fill", me, 0f, 0f, 100f);
        p.LoadCapacity = r.Float(n, "loadCapacity", me, 25f, 0.5f, 100f);
        // The fallback depends on the kind, true for a heap and false for a hole, so the kind has
        // to be read first. The field's initial value of true does not carry over to holes.
        p.FillArea = r.Bool(n, "fillArea", me, !p.Hole);
        p.Once = r.String(n, "onceTaskSuccessString", me);
        p.Filled = r.String(n, "fillTaskSuccessString", me);
        p.Emptied = r.String(n, "emptyTaskSuccessString", me);
        p.RemoveWhenEmpty = r.Bool(n, "removeWhenEmpty", me, false);
        p.RemoveWhenFull = r.Bool(n, "removeWhenFull", me, false);
        p.AutoFillWhenLevelFinished = r.Bool(n, "autoFillWhenLevelFinished", me, false);
        p.HillBase = r.Bool(n, "hillBase", me, false);
        // HillBase can be true just when the file gives it, its fallback being false, so the
        // member exists for the line number.
        if (p.Hole && p.HillBase)
            r.Report(n.Member("hillBase")!.Line, me, "hillBase", "a hole has no base mound: leave it out");
        r.RejectUnknown(n, me);
        return p;
    }
}

/// <summary>A plant that turns a full intake pile into output piles.</summary>
public sealed class LevelFacility
{
    public string Name = "";
    /// <summary>
    /// Intake and Outputs hold the uniqueID of piles in the same level, compared with upper and
    /// lower case kept apart.
    /// </summary>
    public string Intake = "";
    public List<string> Outputs = new();
    public LevelPoint At;
    public float Heading;
    public int Line;

    internal static LevelFacility Read(LevelNode n, int index, LevelReader r)
    {
        var f = new LevelFacility { Line = n.Line };
        f.Name = r.String(n, "name", $"facilities[{index}]", required: true);
        string me = $"facility \"{f.Name}\"";
        f.Intake = r.String(n, "intake", me, required: true);
        f.Outputs = r.Strings(n, "outputs", me);
        f.At = r.Point(n, "at", me);
        f.Heading = r.Float(n, "heading", me, 0f, -360f, 360f);
        r.RejectUnknown(n, me);
        return f;
    }
}

/// <summary>A parking spot: a load location that reports its task string while an accepted vehicle stands in it.</summary>
public sealed class LevelSpot
{
    public string Name = "";
    public LevelPoint At;
    public float Heading;
    public float Length = 10f, Width = 4f;
    /// <summary>
    /// Vehicle ids from 0 to the roster size less one. A spot with "cargo" leaves this empty and
    /// keeps the initial Length and Width.
    /// </summary>
    public List<int> Accepts = new();
    public string Task = "";
    public bool TwoSided;

    /// <summary>
    /// Null for a spot that takes vehicles, so this field tells the two forms of a spot apart.
    /// </summary>
    [Description("Makes the spot a place where the crane sets cargo of this kind down, in the staging order of the parking spots.")]
    public CargoProps.Kind? Cargo;

    [Description("Metres below the place the set-down cargo lies: a pipe lowered over a trench lies on the trench's floor.")]
    public float SetDownDepth;

    public int Line;

    internal static LevelSpot Read(LevelNode n, int index, LevelReader r)
    {
        var s = new LevelSpot { Line = n.Line };
        s.Name = r.String(n, "name", $"parkingSpots[{index}]", $"Parking Spot {index}");
        string me = $"parking spot \"{s.Name}\"";
        s.At = r.Point(n, "at", me);
        s.Heading = r.Float(n, "heading", me, 0f, -360f, 360f);
        s.Task = r.String(n, "taskFinishedTag", me, required: true);
        // The mere presence of "cargo" chooses the form. This branch returns early, so the demand
        // for vehicle ids further down is not made of a cargo place.
        if (n.Member("cargo") != null)
        {
            // A crane cargo place: its size and the cargo number it takes come from the cargo's kind.
            s.Cargo = LevelCargo.CargoKind(r, n, me, "cargo");
            s.SetDownDepth = r.Float(n, "setDownDepth", me, 0f, 0f, 20f);
            // Each of these fields is valid on a vehicle spot, so the message says why it does not
            // belong here and points at the field's own line.
            foreach (var field in new[] { "length", "width", "accepts", "twoSided" })
            {
                if (n.Member(field) is { } given)
                    r.Report(given.Line, me, field, "a crane cargo place takes its size and cargo from \"cargo\": leave it out");
            }
            r.RejectUnknown(n, me);
            return s;
        }
        s.Length = r.Float(n, "length", me, 10f, 2f, 60f);
        s.Width = r.Float(n, "width", me, 4f, 1f, 20f);
        s.Accepts = r.Ints(n, "accepts", me, 0, GameManager.RosterSize - 1);
        s.TwoSided = r.Bool(n, "twoSided", me, false);
        // Catches both an empty list and a missing one; without the field the message goes to the
        // line of the spot.
        if (s.Accepts.Count == 0)
            r.Report(n.Member("accepts")?.Line ?? n.Line, me, "accepts", "needs the vehicle ids the spot takes");
        r.RejectUnknown(n, me);
        return s;
    }
}

/// <summary>Crane cargo lying in the level.</summary>
public sealed class LevelCargo
{
    public string UniqueID = "";
    public CargoProps.Kind Kind;
    public LevelPoint At;
    public float Heading;
    /// <summary>
    /// Empty is allowed and means that no entries are given. Otherwise LevelChecks wants at least
    /// one per task: with 4 tasks, 3 entries are reported, 4 or 5 are not.
    /// </summary>
    public List<bool> HookableForTask = new();
    public int Line;

    internal static LevelCargo Read(LevelNode n, int index, LevelReader r)
    {
        var c = new LevelCargo { Line = n.Line };
        c.UniqueID = r.String(n, "uniqueID", $"cargo[{index}]", required: true);
        string me = $"cargo \"{c.UniqueID}\"";
        c.Kind = CargoKind(r, n, me);
        c.At = r.Point(n, "at", me);
        c.Heading = r.Float(n, "heading", me, 0f, -360f, 360f);
        c.HookableForTask = r.Bools(n, "hookableForTask", me);
        r.RejectUnknown(n, me);
        return c;
    }

    /// <summary>
    /// Offers the enum's own names as the choices, so the chosen text parses back to a member and a
    /// kind added to the enum is accepted in files without a change here. The fallback is Crate.
    /// Parking spots pass "cargo" as the field, the others use "kind".
    /// </summary>
    internal static CargoProps.Kind CargoKind(LevelReader r, LevelNode n, string me, string field = "kind") =>
        Enum.Parse<CargoProps.Kind>(r.Choice(n, field, me, nameof(CargoProps.Kind.Crate), Enum.GetNames<CargoProps.Kind>()));
}

/// <summary>A place on the ground where the crane sets a cargo down; it reports its task string.</summary>
public sealed class LevelCargoPlace
{
    public string Name = "";
    public CargoProps.Kind Kind;
    public LevelPoint At;
    public float Heading;
    public string Task = "";
    public int Line;

    internal static LevelCargoPlace Read(LevelNode n, int index, LevelReader r)
    {
        var p = new LevelCargoPlace { Line = n.Line };
        p.Name = r.String(n, "name", $"cargoPlaces[{index}]", required: true);
        string me = $"cargo place \"{p.Name}\"";
        p.Kind = LevelCargo.CargoKind(r, n, me);
        p.At = r.Point(n, "at", me);
        p.Heading = r.Float(n, "heading", me, 0f, -360f, 360f);
        p.Task = r.String(n, "taskFinishedTag", me, required: true);
        r.RejectUnknown(n, me);
        return p;
    }
}

/// <summary>A road barricade that the task chain shows while a part of the world is closed.</summary>
public sealed class LevelBarricade
{
    public LevelPoint At;
    public float Heading;
    public float Width = 8f;
    public int Line;

    internal static LevelBarricade Read(LevelNode n, int index, LevelReader r)
    {
        string me = $"barricades[{index}]";
        var b = new LevelBarricade { Line = n.Line, At = r.Point(n, "at", me), Heading = r.Float(n, "heading", me, 0f, -360f, 360f), Width = r.Float(n, "width", me, 8f, 1f, 40f) };
        r.RejectUnknown(n, me);
        return b;
    }
}

/// <summary>A respawn point: where a stuck vehicle is put back, turned round while the tasks of <see cref="FlipForTask"/> are accepted.</summary>
public sealed class LevelRespawn
{
    public LevelPoint At;
    public float Heading;
    /// <summary>
    /// One entry per task and a last one for the completion step, so 3 tasks need 4. LevelChecks
    /// reports any other count, also an empty list, unless the level has no tasks.
    /// </summary>
    public List<bool> FlipForTask = new();
    public int Line;

    internal static LevelRespawn Read(LevelNode n, int index, LevelReader r)
    {
        string me = $"respawns[{index}]";
        var p = new LevelRespawn { Line = n.Line, At = r.Point(n, "at", me), Heading = r.Float(n, "heading", me, 0f, -360f, 360f), FlipForTask = r.Bools(n, "flipForTask", me) };
        r.RejectUnknown(n, me);
        return p;
    }
}

/// <summary>The arrow of one task, over its place, with the sub-arrows of a task of several places.</summary>
public sealed class LevelArrow
{
    public LevelPoint At;
    public float Height = 4.5f;
    /// <summary>
    /// Read with a minimum of 0 points, so a task with a single place can leave it out.
    /// </summary>
    public List<LevelPoint> Sub = new();
    public int Line;

    internal static LevelArrow Read(LevelNode n, int index, LevelReader r)
    {
        string me = $"arrows[{index}]";
        var a = new LevelArrow { Line = n.Line, At = r.Point(n, "at", me), Height = r.Float(n, "height", me, 4.5f, 0f, 100f), Sub = r.Points(n, "sub", me, 0) };
        r.RejectUnknown(n, me);
        return a;
    }
}

/// <summary>The navigation route of one task, shown on the minimap while the task is active.</summary>
public sealed class LevelRoute
{
    /// <summary>
    /// Two points at least, so that there is a line to draw. The route has no task number of its
    /// own; its position in the "navigation" list stands for the task.
    /// </summary>
    public List<LevelPoint> Points = new();
    public int Line;

    internal static LevelRoute Read(LevelNode n, int index, LevelReader r)
    {
        string me = $"navigation[{index}]";
        var route = new LevelRoute { Line = n.Line, Points = r.Points(n, "points", me, 2) };
        r.RejectUnknown(n, me);
        return route;
    }
}

/// <summary>A particle effect the task chain plays for some tasks.</summary>
public sealed class LevelEffect
{
    public string Kind = "dust";
    public LevelPoint At;
    public Vector3 Size = new(4f, 1f, 4f);
    public int Line;

    internal static LevelEffect Read(LevelNode n, int index, LevelReader r)
    {
        string me = $"taskEffects[{index}]";
        // The size fallback repeats the field's initial value; here it is the one that counts,
        // since Read sets Size in either case.
        var e = new LevelEffect { Line = n.Line, Kind = r.Choice(n, "kind", me, "dust", "dust", "falling"), At = r.Point(n, "at", me), Size = r.Size(n, "size", me, new Vector3(4f, 1f, 4f), 3) };
        r.RejectUnknown(n, me);
        return e;
    }
}

/// <summary>A section entrance: a volume that shows and hides named scenery when the driven vehicle enters it.</summary>
public sealed class LevelSection
{
    public string Name = "";
    public LevelPoint At;
    public Vector3 Size = new(20f, 10f, 4f);
    public float Heading;
    /// <summary>
    /// Names of scenery, among them the groups that props give in their Group field.
    /// </summary>
    public List<string> Show = new(), Hide = new();
    public int Line;

    internal static LevelSection Read(LevelNode n, int index, LevelReader r)
    {
        var s = new LevelSection { Line = n.Line };
        s.Name = r.String(n, "name", $"worldSections[{index}]", required: true);
        string me = $"world section \"{s.Name}\"";
        s.At = r.Point(n, "at", me);
        // Passes the initial value as the fallback, so the default size stands in one place.
        s.Size = r.Size(n, "size", me, s.Size, 3);
        s.Heading = r.Float(n, "heading", me, 0f, -360f, 360f);
        s.Show = r.Strings(n, "showOnEnter", me);
        s.Hide = r.Strings(n, "hideOnEnter", me);
        r.RejectUnknown(n, me);
        return s;
    }
}

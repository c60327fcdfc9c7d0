using System.Numerics;

namespace Groundworks.Content.Levels;

/// <summary>
/// Reads typed fields out of a level file's nodes and collects what is wrong with them. Every message
/// names the object it is about ("pile \"Dump 1\"") and the field, at the line of the field's value.
/// A missing optional field gives its default; a wrong one gives the default too and a problem, so one
/// pass reports every fault of a file.
/// </summary>
public sealed class LevelReader
{
    public LevelReader(string file) => File = file;

    public string File { get; }

    /// <summary>
    /// Filled in the order the fields are read, which need not be line order. It has the type
    /// LevelNode.Parse takes, so syntax errors and field faults can share one list.
    /// </summary>
    public List<LevelProblem> Problems { get; } = new();

    /// <summary>Highest a point's given height may lie above the level's zero, and lowest below it, in metres.</summary>
    public const float HeightLimit = 2000f;

    /// <summary>
    /// Width and depth of the ground every point must lie on and every size must fit in, and its grid
    /// cell: points keep a cell clear of the edge, where the ground's slope ends. The terrain sets it
    /// before anything standing on it is read.
    /// </summary>
    public Vector2 Ground { get; private set; } = new(320f, 320f);

    public float GroundCell { get; private set; } = 4f;

    public void SetGround(Vector2 size, float cell) => (Ground, GroundCell) = (size, cell);

    /// <summary>How far from the origin a point may lie along x and z.</summary>
    public Vector2 GroundHalf => Vector2.Max(Vector2.Zero, Ground / 2f - new Vector2(GroundCell));

    /// <summary>
    /// An empty field name means the message is about the object itself: "pile: must be an object"
    /// instead of "pile: field "at": is required".
    /// </summary>
    public void Report(int line, string owner, string field, string message) =>
        Problems.Add(new LevelProblem(File, line, field.Length == 0 ? $"{owner}: {message}" : $"{owner}: field \"{field}\": {message}"));

    /// <summary>Reports every member of <paramref name="node"/> that no reader asked for, and every one given twice (only the first is read).</summary>
    public void RejectUnknown(LevelNode node, string owner)
    {
        var first = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (name, _, line) in node.Members)
        {
            if (!first.TryAdd(name, line))
                Report(line, owner, name, $"is given twice; the first, on line {first[name]}, is the one read");
            else if (!node.Read.Contains(name))
                Report(line, owner, name, "unknown field");
        }
    }

    /// <summary>Checks that <paramref name="node"/> is an object; reports it otherwise.</summary>
    public bool IsObject(LevelNode node, string owner)
    {
        // Test this before reading fields: a node of another kind has no members, so each required
        // field would be reported as missing instead of the one real fault.
        if (node.Kind == LevelNodeKind.Object)
            return true;
        Report(node.Line, owner, "", "must be an object { … }");
        return false;
    }

    public string String(LevelNode obj, string field, string owner, string fallback = "", bool required = false)
    {
        var v = obj.Member(field);
        if (v == null)
        {
            // An absent value has no line of its own, so the message points to the line where the
            // enclosing object starts.
            if (required)
                Report(obj.Line, owner, field, "is required");
            return fallback;
        }
        if (v.Kind != LevelNodeKind.String)
        {
            Report(v.Line, owner, field, "must be a text in quotes");
            return fallback;
        }
        // A required but empty text is reported and still returned as it is; the fallback stands
        // in only for a missing value or one of the wrong kind.
        if (required && v.Text.Length == 0)
            Report(v.Line, owner, field, "must not be empty");
        return v.Text;
    }

    public float Float(LevelNode obj, string field, string owner, float fallback, float min = float.MinValue, float max = float.MaxValue, bool required = false)
    {
        var v = obj.Member(field);
        if (v == null)
        {
            if (required)
                Report(obj.Line, owner, field, "is required");
            return fallback;
        }
        if (v.Kind != LevelNodeKind.Number || !double.IsFinite(v.Number))
        {
            Report(v.Line, owner, field, "must be a number");
            return fallback;
        }
        float f = (float)v.Number;
        if (!float.IsFinite(f))
        {
            Report(v.Line, owner, field, $"{v.Text} is too large for a level's number");
            return fallback;
        }
        if (f < min || f > max)
        {
            Report(v.Line, owner, field, $"must be from {Show(min)} to {Show(max)}, not {v.Text}");
            return fallback;
        }
        return f;
    }

    public int Int(LevelNode obj, string field, string owner, int fallback, int min = int.MinValue, int max = int.MaxValue, bool required = false)
    {
        var v = obj.Member(field);
        if (v == null)
        {
            if (required)
                Report(obj.Line, owner, field, "is required");
            return fallback;
        }
        return IntValue(v, field, owner, fallback, min, max);
    }

    /// <summary>
    /// Shared by Int and Ints, so a single number and a list item obey the same rules.
    /// </summary>
    private int IntValue(LevelNode v, string field, string owner, int fallback, int min, int max)
    {
        // Wholeness is judged by value, not spelling: 3.0 and 3e0 pass, 3.5 does not. Infinity
        // equals its own floor, hence the separate finite test.
        if (v.Kind != LevelNodeKind.Number || v.Number != Math.Floor(v.Number) || !double.IsFinite(v.Number))
        {
            Report(v.Line, owner, field, "must be a whole number");
            return fallback;
        }
        // Compared as doubles before the cast, so 3000000000 is reported as out of range instead
        // of overflowing the int.
        if (v.Number < min || v.Number > max)
        {
            Report(v.Line, owner, field, $"must be from {min} to {max}, not {v.Text}");
            return fallback;
        }
        return (int)v.Number;
    }

    public bool Bool(LevelNode obj, string field, string owner, bool fallback)
    {
        var v = obj.Member(field);
        // There is no required option: a missing flag silently takes the fallback.
        if (v == null)
            return fallback;
        if (v.Kind != LevelNodeKind.Bool)
        {
            Report(v.Line, owner, field, "must be true or false");
            return fallback;
        }
        return v.Bool;
    }

    /// <summary>The array member <paramref name="field"/>; empty when absent, reported when it is not an array.</summary>
    public List<LevelNode> Array(LevelNode obj, string field, string owner, bool required = false)
    {
        var v = obj.Member(field);
        if (v == null)
        {
            if (required)
                Report(obj.Line, owner, field, "is required");
            return new List<LevelNode>();
        }
        if (v.Kind != LevelNodeKind.Array)
        {
            Report(v.Line, owner, field, "must be a list [ … ]");
            return new List<LevelNode>();
        }
        // Hands out the node's own list, not a copy, so changing it would change the parsed tree.
        return v.Items;
    }

    public List<int> Ints(LevelNode obj, string field, string owner, int min, int max)
    {
        var result = new List<int>();
        foreach (var item in Array(obj, field, owner))
            result.Add(IntValue(item, field, owner, min, min, max));
        return result;
    }

    public List<bool> Bools(LevelNode obj, string field, string owner)
    {
        var result = new List<bool>();
        foreach (var item in Array(obj, field, owner))
        {
            if (item.Kind != LevelNodeKind.Bool)
                Report(item.Line, owner, field, "must hold only true or false");
            // A wrong item counts as false and keeps its place, so the indexes still match the
            // file.
            result.Add(item.Kind == LevelNodeKind.Bool && item.Bool);
        }
        return result;
    }

    public List<string> Strings(LevelNode obj, string field, string owner)
    {
        var result = new List<string>();
        foreach (var item in Array(obj, field, owner))
        {
            // Unlike in Ints and Bools, a wrong item is left out, so the result can be shorter
            // than the list in the file.
            if (item.Kind != LevelNodeKind.String)
                Report(item.Line, owner, field, "must hold only texts in quotes");
            else
                result.Add(item.Text);
        }
        return result;
    }

    /// <summary>
    /// A point: [x, z] stands on the ground (its height comes from the terrain), [x, y, z] at that height.
    /// </summary>
    public LevelPoint Point(LevelNode obj, string field, string owner, bool required = true, float beyond = 0f)
    {
        var v = obj.Member(field);
        if (v == null)
        {
            if (required)
                Report(obj.Line, owner, field, "is required");
            // At the owner's line: a later check about the point still names a line of the file.
            return new LevelPoint(0f, null, 0f, obj.Line);
        }
        return PointValue(v, field, owner, beyond);
    }

    /// <summary>
    /// A point's value. It must lie on the ground (<see cref="GroundHalf"/>, widened by <paramref name="beyond"/>
    /// metres for what may reach in from outside) and a given height within <see cref="HeightLimit"/>; one
    /// that does not is reported and moved onto the edge, so nothing built from a damaged file reaches
    /// past the ground or past what a float holds.
    /// </summary>
    public LevelPoint PointValue(LevelNode v, string field, string owner, float beyond = 0f)
    {
        if (v.Kind != LevelNodeKind.Array || v.Items.Count is < 2 or > 3 || v.Items.Exists(i => i.Kind != LevelNodeKind.Number || !double.IsFinite(i.Number)))
        {
            Report(v.Line, owner, field, "must be a point [x, z] on the ground or [x, y, z]");
            return new LevelPoint(0f, null, 0f, v.Line);
        }
        var n = v.Items;
        var half = GroundHalf + new Vector2(beyond);
        LevelNode nx = n[0], nz = n[^1];
        if (!(Math.Abs(nx.Number) <= half.X && Math.Abs(nz.Number) <= half.Y))
            Report(v.Line, owner, field, $"({nx.Text}, {nz.Text}) lies off the terrain (±{Show(half.X)}, ±{Show(half.Y)})");
        float? y = null;
        if (n.Count == 3)
        {
            if (!(Math.Abs(n[1].Number) <= HeightLimit))
                Report(v.Line, owner, field, $"height {n[1].Text} must be from {Show(-HeightLimit)} to {Show(HeightLimit)}");
            y = (float)Math.Clamp(n[1].Number, -HeightLimit, HeightLimit);
        }
        return new LevelPoint((float)Math.Clamp(nx.Number, -half.X, half.X), y, (float)Math.Clamp(nz.Number, -half.Y, half.Y), v.Line);
    }

    public List<LevelPoint> Points(LevelNode obj, string field, string owner, int least)
    {
        var result = new List<LevelPoint>();
        // A minimum above 0 also makes the field required; with 0 it may be absent.
        var items = Array(obj, field, owner, required: least > 0);
        foreach (var item in items)
            result.Add(PointValue(item, field, owner));
        // Counts the items in the file, faulty ones included, so a bad point does not cause a
        // count message as well. The Member test keeps an absent field from being reported a
        // second time.
        if (items.Count < least && obj.Member(field) is { } v)
            Report(v.Line, owner, field, $"needs at least {least} points");
        return result;
    }

    /// <summary>
    /// A size [width, depth] or [width, height, depth], every part above 0 and at most <paramref name="max"/>
    /// metres; by default no part may exceed the ground's larger side.
    /// </summary>
    public Vector3 Size(LevelNode obj, string field, string owner, Vector3 fallback, int parts, bool required = false, float max = 0f)
    {
        var v = obj.Member(field);
        if (v == null)
        {
            if (required)
                Report(obj.Line, owner, field, "is required");
            return fallback;
        }
        if (v.Kind != LevelNodeKind.Array || v.Items.Count != parts || v.Items.Exists(i => i.Kind != LevelNodeKind.Number || !(i.Number > 0) || !double.IsFinite(i.Number)))
        {
            Report(v.Line, owner, field, parts == 2 ? "must be a size [width, depth] above 0" : "must be a size [width, height, depth] above 0");
            return fallback;
        }
        if (max <= 0f)
            max = MathF.Max(Ground.X, Ground.Y);
        if (v.Items.Exists(i => i.Number > max))
        {
            Report(v.Line, owner, field, $"must be at most {Show(max)} m in every part, not [{string.Join(", ", v.Items.Select(i => i.Text))}]");
            return fallback;
        }
        return parts == 2
            ? new Vector3((float)v.Items[0].Number, 0f, (float)v.Items[1].Number)
            : new Vector3((float)v.Items[0].Number, (float)v.Items[1].Number, (float)v.Items[2].Number);
    }

    public Engine.Color? Color(LevelNode obj, string field, string owner)
    {
        var v = obj.Member(field);
        if (v == null)
            return null;
        if (v.Kind != LevelNodeKind.Array || v.Items.Count != 3 || v.Items.Exists(i => i.Kind != LevelNodeKind.Number || !(i.Number >= 0 && i.Number <= 1)))
        {
            Report(v.Line, owner, field, "must be a colour [red, green, blue], each from 0 to 1");
            return null;
        }
        return new Engine.Color((float)v.Items[0].Number, (float)v.Items[1].Number, (float)v.Items[2].Number);
    }

    /// <summary>One of <paramref name="allowed"/>, compared exactly.</summary>
    public string Choice(LevelNode obj, string field, string owner, string fallback, params string[] allowed)
    {
        // String already handles a missing field or a wrong kind by returning the fallback, which
        // then goes through the check below. The fallback must therefore be one of the allowed
        // texts, or leaving the field out is reported as a wrong choice.
        var s = String(obj, field, owner, fallback);
        // Array alone would mean this class's own method, hence the full name.
        if (System.Array.IndexOf(allowed, s) < 0)
        {
            Report(obj.Member(field)?.Line ?? obj.Line, owner, field, $"must be one of {string.Join(", ", allowed.Select(a => "\"" + a + "\""))}, not \"{s}\"");
            return fallback;
        }
        return s;
    }

    /// <summary>
    /// Limits left at their defaults print as infinity signs instead of 39-digit numbers; others
    /// use a decimal point whatever the machine's culture.
    /// </summary>
    private static string Show(float f) => f switch
    {
        float.MinValue => "-∞",
        float.MaxValue => "∞",
        _ => f.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}

/// <summary>A point of a level file: <see cref="Y"/> is null for a point on the ground.</summary>
public readonly record struct LevelPoint(float X, float? Y, float Z, int Line)
{
    /// <summary>
    /// Z becomes the Y of the flat vector; the height is dropped.
    /// </summary>
    public Vector2 Flat => new(X, Z);
}

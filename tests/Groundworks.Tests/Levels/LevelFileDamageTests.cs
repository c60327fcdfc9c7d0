/*
 * Breaks one small, sound level text in a single place per test and checks what the reader
 * reports. Site is the shared text; each test swaps a piece of it, as a string or as raw bytes,
 * and passes the result to Read, which returns the list of problems. Most tests demand exactly one
 * problem, so a follow-on report from the same damage fails them as well. The expected line
 * numbers are tied to the layout of Site, and The_fixture_is_sound shows that problems come from
 * the damage and not from the text itself.
 */
using System.Text;
using Groundworks.Content.Levels;

namespace Groundworks.Tests.Levels;

/// <summary>
/// Damage that used to get past the reader: points and sizes off the ground or past what a float holds,
/// on every kind of object; numbers, texts and members JSON allows but the level cannot use; files too
/// large to read. Each reports one problem at its line and never throws.
/// </summary>
public class LevelFileDamageTests
{
    private const string Site = """
        {
          "scene": "Level 20",
          "taskCount": 1,
          "terrain": { "size": [200, 200], "cell": 4, "shapes": [ { "kind": "flat", "at": [0, 10], "size": [20, 20] } ] },
          "vehicles": [ { "id": 1, "places": [ { "at": [40, 40], "heading": 0 } ] } ],
          "piles": [
            { "uniqueID": "Intake", "at": [60, 40], "size": [6, 2, 6], "fillArea": false, "fill": 0 },
            { "uniqueID": "Out", "at": [70, 50] }
          ],
          "facilities": [ { "name": "Plant", "intake": "Intake", "outputs": ["Out"], "at": [66, 40] } ],
          "props": [
            { "kind": "fence", "at": [-30, -15], "to": [30, -15] },
            { "kind": "building", "at": [-22, 75], "size": [10, 5, 7] }
          ],
          "taskEffects": [ { "kind": "dust", "at": [10, 10], "size": [4, 1, 4] } ],
          "worldSections": [ { "name": "Gate", "at": [30, 30], "size": [20, 10, 4] } ],
          "respawns": [ { "at": [40, 30], "flipForTask": [false, false] } ],
          "arrows": [ { "at": [50, 50], "sub": [[60, 40], [70, 50]] } ],
          "navigation": [ { "points": [[40, 40], [50, 50]] } ],
          "camera": { "at": [-30, 20, 60], "lookAt": [0, 20] }
        }
        """;

    /// <summary>
    /// The name site.json comes back as the prefix of each problem's text, and "Level 20" matches
    /// the scene named in Site.
    /// </summary>
    private static List<LevelProblem> Read(byte[] utf8) => LevelLibrary.Read(utf8, "site.json", "Level 20").Problems;

    [Fact]
    public void The_fixture_is_sound()
    {
        // The problems are turned into strings so that a failure prints their messages.
        Assert.Empty(Read(Encoding.UTF8.GetBytes(Site)).Select(p => p.ToString()));
    }

    // Each object kind's points and sizes, off the ground or too large for a float (1e300 and 1e39 are finite doubles).
    [Theory]
    [InlineData("\"to\": [30, -15]", "\"to\": [5000, -15]", 12, "props[0] (fence): field \"to\": (5000, -15) lies off the terrain")]
    [InlineData("\"to\": [30, -15]", "\"to\": [1e300, -15]", 12, "props[0] (fence): field \"to\"")]
    [InlineData("\"at\": [-22, 75]", "\"at\": [-22, 1e39, 75]", 13, "props[1] (building): field \"at\"")]
    [InlineData("\"size\": [10, 5, 7]", "\"size\": [1e300, 5, 7]", 13, "props[1] (building): field \"size\"")]
    [InlineData("\"size\": [10, 5, 7]", "\"size\": [10, 5000, 7]", 13, "props[1] (building): field \"size\"")]
    [InlineData("\"at\": [-30, 20, 60]", "\"at\": [-30, 1e300, 60]", 20, "camera: field \"at\"")]
    [InlineData("\"lookAt\": [0, 20]", "\"lookAt\": [0, -900]", 20, "camera: field \"lookAt\": (0, -900) lies off the terrain")]
    [InlineData("\"at\": [66, 40]", "\"at\": [66, 4000]", 10, "facility \"Plant\": field \"at\"")]
    [InlineData("\"at\": [10, 10]", "\"at\": [10, 1e39, 10]", 15, "taskEffects[0]: field \"at\"")]
    [InlineData("\"size\": [4, 1, 4]", "\"size\": [4, 1e300, 4]", 15, "taskEffects[0]: field \"size\"")]
    [InlineData("\"at\": [30, 30]", "\"at\": [-3000, 30]", 16, "world section \"Gate\": field \"at\"")]
    [InlineData("\"size\": [20, 10, 4]", "\"size\": [20, 10, 1e39]", 16, "world section \"Gate\": field \"size\"")]
    [InlineData("\"at\": [0, 10]", "\"at\": [0, 1e300]", 4, "terrain shape \"Shape 0\": field \"at\"")]
    [InlineData("\"size\": [20, 20]", "\"size\": [1e300, 20]", 4, "terrain shape \"Shape 0\": field \"size\"")]
    [InlineData("\"size\": [200, 200]", "\"size\": [1e7, 1]", 4, "terrain: field \"size\"")]
    [InlineData("\"size\": [6, 2, 6]", "\"size\": [6, 1e39, 6]", 7, "pile \"Intake\": field \"size\"")]
    [InlineData("\"at\": [60, 40]", "\"at\": [60, 1e300, 40]", 7, "pile \"Intake\": field \"at\"")]
    [InlineData("[[60, 40], [70, 50]]", "[[60, 40], [70, 5000]]", 18, "arrows[0]: field \"sub\"")]
    [InlineData("\"points\": [[40, 40], [50, 50]]", "\"points\": [[40, 40], [50, 1e39, 50]]", 19, "navigation[0]: field \"points\"")]
    [InlineData("\"at\": [40, 40]", "\"at\": [40, 1e300, 40]", 5, "vehicle 1 place 0: field \"at\"")]
    // A number JSON allows that no double holds, a member given twice.
    [InlineData("\"fill\": 0", "\"fill\": 1e400", 7, "pile \"Intake\": field \"fill\": must be a number")]
    [InlineData("\"fill\": 0", "\"fill\": 0, \"fill\": 50", 7, "pile \"Intake\": field \"fill\": is given twice")]
    [InlineData("\"taskCount\": 1,", "\"taskCount\": 1, \"taskCount\": 1,", 3, "level: field \"taskCount\": is given twice")]
    public void A_point_size_or_number_the_level_cannot_use_is_one_problem_at_its_line(string find, string replace, int line, string message)
    {
        Assert.Contains(find, Site);
        var problems = Read(Encoding.UTF8.GetBytes(Site.Replace(find, replace)));
        var problem = Assert.Single(problems);
        Assert.Equal(line, problem.Line);
        Assert.Contains(message, problem.Message);
        Assert.StartsWith($"site.json({line}): ", problem.ToString());
    }

    // Found by the fuzzing: a place without its point was reported "within 1 m of the origin" at line 0.
    [Fact]
    public void A_missing_point_is_reported_at_its_owners_line()
    {
        var problems = Read(Encoding.UTF8.GetBytes(Site.Replace("{ \"at\": [40, 40], \"heading\": 0 }", "{ \"heading\": 0 }")));
        Assert.NotEmpty(problems);
        Assert.All(problems, p => Assert.Equal(5, p.Line));
        Assert.Contains(problems, p => p.Message.Contains("vehicle 1 place 0: field \"at\": is required"));
    }

    /// <summary>
    /// Each row holds the text to cut out, the raw bytes to put in its place and the expected line.
    /// The replacements are bytes because encoding a string as UTF-8 yields only valid UTF-8, so it
    /// could not produce this damage.
    /// </summary>
    public static TheoryData<string, byte[], int> BadBytes() => new()
    {
        // A byte no UTF-8 text holds inside a name, and an overlong NUL inside a member's key.
        { "\"name\": \"Plant\"", Encoding.UTF8.GetBytes("\"name\": \"Pla").Concat(new byte[] { 0xFF }).Concat(Encoding.UTF8.GetBytes("nt\"")).ToArray(), 10 },
        { "\"scene\"", new byte[] { (byte)'"', 0xC0, 0x80, (byte)'s', (byte)'"' }, 2 },
    };

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Text_that_is_not_utf8_is_a_problem_at_its_line(string find, byte[] replace, int line)
    {
        var parts = Site.Split(find);
        // Two parts mean the text occurs exactly once, so the damage lands in one known place.
        Assert.Equal(2, parts.Length);
        var bytes = Encoding.UTF8.GetBytes(parts[0]).Concat(replace).Concat(Encoding.UTF8.GetBytes(parts[1])).ToArray();
        var problem = Assert.Single(Read(bytes));
        Assert.Equal(line, problem.Line);
        Assert.Contains("not valid UTF-8", problem.Message);
    }

    [Fact]
    public void A_file_cut_inside_a_character_is_a_problem_at_the_cut()
    {
        var text = Encoding.UTF8.GetBytes(Site);
        // Takes the first line end at or after the middle of the text and keeps what comes before
        // it. The two bytes added there open a three-byte character whose last byte never comes,
        // so the file ends inside a character as well as inside the JSON, yet only one problem may
        // be reported.
        int cut = Array.IndexOf(text, (byte)'\n', text.Length / 2);
        var bytes = text.Take(cut).Concat(new byte[] { 0xE2, 0x82 }).ToArray();
        var problem = Assert.Single(Read(bytes));
        // The line of the cut is the number of line ends before it plus one. The line end at the
        // cut is itself left out, so the stray bytes sit at the end of that same line.
        Assert.Equal(Site[..cut].Count(c => c == '\n') + 1, problem.Line);
    }

    [Fact]
    public void A_file_past_the_size_limit_is_refused_before_it_is_read()
    {
        // The padding alone is as long as the limit, so together with the rest of Site the file is
        // over it. Spaces between members are legal JSON, which leaves size as the only thing
        // wrong.
        var text = Site.Replace("\"camera\"", new string(' ', LevelNode.MaxFileBytes) + "\"camera\"");
        var problem = Assert.Single(Read(Encoding.UTF8.GetBytes(text)));
        Assert.Equal(1, problem.Line);
        Assert.Contains("bytes", problem.Message);
    }
}

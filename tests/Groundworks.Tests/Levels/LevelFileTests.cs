/*
 * Checks the reader of the JSON level files from both sides. Every file the program carries must
 * read without a problem, and a small sound sample is damaged in one place at a time to see what
 * is reported. A problem has to give the file, the line, the object and the field, so that whoever
 * edits a level can find the mistake. LevelLibrary.Read returns the level together with its list
 * of problems, and also takes the scene name the file is expected to hold.
 */
using System.Text;
using Groundworks.Content.Levels;

namespace Groundworks.Tests.Levels;

/// <summary>The level files the program carries, and what a damaged one reports.</summary>
public class LevelFileTests
{
    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (var f in LevelLibrary.Files)
            data.Add(f);
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_level_file_reads_and_meets_the_contract(string file)
    {
        // The expected scene is derived from the file name, so a file saved under the wrong name
        // fails here too.
        var (level, problems) = LevelLibrary.Read(LevelLibrary.Bytes(file), file, LevelLibrary.SceneOf(file));
        Assert.NotNull(level);
        // Turned into text so that a failure prints the messages themselves.
        Assert.Empty(problems.Select(p => p.ToString()));
    }

    [Fact]
    public void The_program_carries_the_tutorials_and_the_coming_soon_lot()
    {
        var scenes = LevelLibrary.Scenes.ToHashSet();
        // Number 19 is not in the list, so this test says nothing about it.
        foreach (int n in new[] { 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 20 })
            Assert.Contains("Level " + n, scenes);
    }

    private const string Good = """
        {
          "scene": "Level 8",
          "taskCount": 1,
          "firstVehicle": 3,
          "vehicles": [ { "id": 3, "places": [ { "at": [5, 40], "heading": 0 } ] } ],
          "piles": [
            { "uniqueID": "Dump 1", "at": [0, 20], "fill": 0, "fillTaskSuccessString": "Dump 1 Filled" }
          ],
          "respawns": [ { "at": [0, 0], "flipForTask": [false, false] } ],
          "arrows": [ { "at": [0, 20] } ],
          "navigation": [ { "points": [[5, 40], [0, 20]] } ]
        }
        """;

    [Fact]
    public void A_sound_file_has_no_problems()
    {
        var (level, problems) = LevelLibrary.Read(Encoding.UTF8.GetBytes(Good), "x.json", "Level 8");
        Assert.NotNull(level);
        Assert.Empty(problems);
        Assert.Equal("Dump 1 Filled", level!.Piles[0].Filled);
    }

    // Each damage, and what the one message must say: the line, the object and the field.
    [Theory]
    [InlineData("\"fill\": 0,", "\"fill\": 140,", 7, "pile \"Dump 1\": field \"fill\": must be from 0 to 100")]
    [InlineData("\"fill\": 0,", "\"fil\": 0,", 7, "pile \"Dump 1\": field \"fil\": unknown field")]
    [InlineData("\"id\": 3,", "\"id\": 12,", 5, "vehicles[0]: field \"id\": must be from 0 to 9")]
    [InlineData("\"heading\": 0", "\"heading\": \"north\"", 5, "vehicle 3 place 0: field \"heading\": must be a number")]
    [InlineData("[false, false]", "[false]", 9, "respawns[0]: field \"flipForTask\": needs an entry for each task and the completion step: 2, not 1")]
    [InlineData("\"arrows\": [ { \"at\": [0, 20] } ],", "\"arrows\": [],", 10, "level: field \"arrows\": needs one arrow per task: 1, not 0")]
    [InlineData("\"firstVehicle\": 3,", "\"firstVehicle\": 4,", 4, "level: field \"firstVehicle\": vehicle 4 has no place in \"vehicles\"")]
    [InlineData("[[5, 40], [0, 20]]", "[[5, 40], [0, 900]]", 11, "navigation[0]: field \"points\": (0, 900) lies off the terrain")]
    [InlineData("\"at\": [0, 20], \"fill\"", "\"at\": [0], \"fill\"", 7, "pile \"Dump 1\": field \"at\": must be a point [x, z] on the ground or [x, y, z]")]
    [InlineData("\"fill\": 0,", "\"fill\": 0,,", 7, "not valid JSON")]
    [InlineData("[5, 40]", "[5, 10]", 5, "vehicle 3 place 0: field \"at\": lies within 25 m of the origin")]
    public void A_damaged_file_names_its_line_object_and_field(string find, string replace, int line, string message)
    {
        // If the sample is edited and the text to damage is gone, Replace would change nothing;
        // this check makes the cause plain.
        Assert.Contains(find, Good);
        // Replaces every occurrence. "[5, 40]" stands in both the vehicle place and the route, and
        // both become [5, 10], but only the vehicle place, about 11 m from the origin, is
        // reported.
        var text = Good.Replace(find, replace);
        var (_, problems) = LevelLibrary.Read(Encoding.UTF8.GetBytes(text), "levels/data/level08.json", "Level 8");
        // One damage must give one problem, with no follow-up messages. Misspelling "fill", for
        // example, reports the unknown field only.
        var problem = Assert.Single(problems);
        Assert.Equal("levels/data/level08.json", problem.File);
        Assert.Equal(line, problem.Line);
        Assert.Contains(message, problem.Message);
        Assert.StartsWith($"levels/data/level08.json({line}): ", problem.ToString());
    }

    [Fact]
    public void A_file_holding_another_scene_than_its_name_says_is_refused()
    {
        var (_, problems) = LevelLibrary.Read(Encoding.UTF8.GetBytes(Good), "level09.json", "Level 9");
        Assert.Contains(problems, p => p.Line == 2 && p.Message.Contains("field \"scene\": is \"Level 8\" but the file holds \"Level 9\""));
    }
}

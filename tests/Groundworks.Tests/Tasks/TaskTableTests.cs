/*
 * Checks the task tables as data, without running a scene. Links between levels and task counts
 * are compared with the user interface's own list, and the strings and level names with values
 * written out here. A change to a chain therefore has to be matched in these tests.
 */
using Groundworks.Game;

namespace Groundworks.Tests.Tasks;

/// <summary>The chains as a whole: their lengths, the unlock chain and the strings they react to.</summary>
public class TaskTableTests
{
    [Fact]
    public void The_completion_steps_unlock_the_levels_in_play_order_and_every_chain_has_the_listed_task_count()
    {
        var counts = new UIController().stageTasks;
        var order = new List<int>();
        // Level 20 has no chain, so its lookup gives null, the name becomes empty and the walk
        // ends after adding 20.
        for (string level = "Level 8"; level.Length > 0; level = TaskTables.For(level)?.NextLevel ?? "")
            order.Add(TaskTables.LevelNumber(level));
        Assert.Equal(new[] { 8, 9, 1, 10, 11, 2, 12, 13, 3, 14, 15, 4, 16, 17, 5, 18, 6, 7, 19, 20 }, order);

        foreach (var chain in TaskTables.All)
        {
            // The list counts from zero: Level 8 is compared with entry 7, as text.
            Assert.Equal(counts[TaskTables.LevelNumber(chain.Level) - 1], chain.TaskCount.ToString());
            Assert.All(chain.Steps[..^1], step => Assert.NotNull(step.Rule));
            Assert.Null(chain.Steps[^1].Rule);
        }
        Assert.Null(TaskTables.For("Level 20"));
    }

    [Theory]
    [InlineData("Level 1", 9)]
    [InlineData("Level 6", 19)]
    [InlineData("Level 19", 19)]
    [InlineData("Level 20", 0)]
    public void A_level_lists_each_string_its_chain_reacts_to_once(string level, int count)
    {
        var strings = TaskTables.Strings(level);
        Assert.Equal(count, strings.Count);
        Assert.Equal(strings.Count, strings.Distinct().Count());
    }

    [Theory]
    [InlineData("Level 7", 7)]
    [InlineData("Level 20", 20)]
    [InlineData("Level 21", 0)]
    [InlineData("Level 07x", 0)]
    [InlineData("Yard", 0)]
    public void Only_the_twenty_numbered_levels_have_a_number(string level, int number) =>
        Assert.Equal(number, TaskTables.LevelNumber(level));
}

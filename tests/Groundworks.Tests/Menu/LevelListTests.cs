/*
 * Tests the level list of the menu: which slots are open, in what order levels appear, and what
 * the details of a selected level show. Progress is seeded as keys in the store, a scene is
 * opened, and the UI controller is driven by toggleMenu and selectLevel before its widgets are
 * read. The unlock tests and the display order belong together, because a level's position decides
 * which slot finishing it opens.
 */
using Groundworks.Game;

namespace Groundworks.Tests.Menu;

public class LevelListTests
{
    /// <summary>
    /// Splitting an empty string gives one empty entry, which would store a key for a level without
    /// a number, so an empty list is handled first.
    /// </summary>
    private static string[] Finished(string list) => list.Length == 0 ? Array.Empty<string>() : list.Split(',');

    [Theory]
    [InlineData("", false, "Level 8", true, "START")] // the first slot is always open
    [InlineData("", false, "Level 9", false, "LOCKED")]
    [InlineData("", false, "Level 1", false, "PLAY")] // the start scene names level 1 before anything is stored
    [InlineData("8", false, "Level 9", true, "START")] // finishing level 8 opens slot 2
    [InlineData("8", false, "Level 10", false, "LOCKED")]
    [InlineData("7", false, "Level 19", true, "START")] // slot 19, "8. Connected Tunnels"
    [InlineData("19", false, "Level 20", false, "COMING SOON")] // never opens the coming-soon slot
    [InlineData("", true, "Level 20", true, "START")] // developer mode opens it
    [InlineData("12", false, "Level 13", false, "COMING SOON")] // opened, but this build has no such scene
    public void The_play_button_follows_the_unlock_chain(string finished, bool developer, string select, bool playable, string text)
    {
        using var w = new MenuWorld(store =>
        {
            foreach (var level in Finished(finished))
                store.SetInt("Stage Finished At Least Once Level " + level, 1);
        }, developer).Open("Start");
        w.Ui.toggleMenu(true);
        w.Ui.selectLevel(select);
        Assert.Equal(playable, w.Ui.playButton!.Interactable);
        // Reset follows the same rule as play, so a locked level cannot be reset either.
        Assert.Equal(playable, w.Ui.resetButton!.Interactable);
        Assert.Equal(text, w.Ui.playText!.Text);
    }

    [Fact]
    public void Only_finished_levels_open_their_following_slots()
    {
        using var w = new MenuWorld(store =>
        {
            store.SetInt("Stage Finished At Least Once Level 8", 1);
            store.SetInt("Stage Finished At Least Once Level 3", 1);
        }).Open("Start");
        w.Ui.toggleMenu(true);
        var slots = w.Ui.stagesContainer!;
        // A slot's second child is active while the slot is locked, so the inactive ones mark the
        // open slots.
        var open = Enumerable.Range(0, slots.ChildCount).Where(i => !slots.GetChild(i).GetChild(1).ActiveSelf).ToArray();
        // Slot 0 (level 8) from the start, slot 1 after level 8, slot 9 (level 14) after level 3.
        Assert.Equal(new[] { 0, 1, 9 }, open);
    }

    /// <summary>
    /// Positions count from one, so a level's position is also the zero-based index of the slot
    /// after it. Level 8 sits in slot index 0 and has position 1, the slot it opens; level 0 gives
    /// 0, the first slot.
    /// </summary>
    [Theory]
    [InlineData(0, 0), InlineData(8, 1), InlineData(9, 2), InlineData(1, 3), InlineData(3, 9), InlineData(6, 17)]
    [InlineData(7, 18), InlineData(18, 16), InlineData(19, 19), InlineData(20, 20), InlineData(21, 21)]
    public void Display_order_puts_tutorials_before_each_main_level(int level, int position) =>
        Assert.Equal(position, UIController.orderedLevel(level));

    /// <summary>
    /// Level 2 has eleven tasks, so ten accepted is the nearest case that is still unfinished.
    /// </summary>
    [Theory]
    [InlineData(11, true)]
    [InlineData(10, false)]
    [InlineData(0, false)]
    public void A_level_is_finished_when_every_task_is_accepted(int accepted, bool finished)
    {
        using var w = new MenuWorld(store => store.SetInt("Current Task Accepted Level 2", accepted)).Open("Level 2");
        Assert.Equal(finished, w.Ui.levelFinished);
    }

    [Fact]
    public void The_selected_level_shows_its_data_and_a_fractional_task_progress()
    {
        // This key holds the current task, not the accepted count used for finishing a level. With
        // 5 of 11 the slider must show about 0.4545, which whole-number division would turn into
        // 0.
        using var w = new MenuWorld(store => store.SetInt("Current Task Level 2", 5)).Open("Level 2");
        w.Ui.toggleMenu(true);
        w.Ui.selectLevel("Level 2");
        Assert.Equal("2. Mining Valley", w.Ui.stageNumberText!.Text);
        Assert.Equal("C", w.Ui.stageDifficultyText!.Text);
        Assert.Equal(0.128f, w.Ui.stageLengthSlider!.Value, 4);
        Assert.Equal(5f / 11f, w.Ui.stageTasksSlider!.Value, 4);
        Assert.Equal("11", w.Ui.stageTasksText!.Text);
        Assert.Same(w.Ui.stagePreviewImages[1], w.Ui.stagePreviewImage!.Texture);

        // The coming-soon slot shows dots in place of a task count and must not log an error.
        w.Ui.selectLevel("Level 20");
        Assert.Equal("...", w.Ui.stageTasksText!.Text);
        Assert.Empty(w.Log.Errors);
    }
}

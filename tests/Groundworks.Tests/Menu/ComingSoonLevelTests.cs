using Groundworks.Content;
using Groundworks.Game;

namespace Groundworks.Tests.Menu;

/// <summary>
/// "Level 20", the placeholder at the end of the unlock order: the level list says what it is, and the one way
/// in (developer mode, or a stored current level) opens an empty lot with no task chain, so nothing asks the
/// player for anything and nothing is stored as progress.
/// </summary>
public class ComingSoonLevelTests
{
    [Theory]
    [InlineData("Level 20", true, false, "...", "COMING SOON")]
    [InlineData("Level 8", false, false, "2", "START")] // a tutorial has no length to drive: no unit under "..."
    [InlineData("Level 19", false, true, "20", "LOCKED")]
    public void The_selected_placeholder_says_it_is_still_to_come_instead_of_showing_a_drive(string level, bool note, bool unit, string tasks, string play)
    {
        using var w = new MenuWorld().Open("Start");
        w.Ui.toggleMenu(true);
        w.Ui.selectLevel(level);
        w.Run(0.1f);
        Assert.Equal(note, w.Ui.comingSoonNote!.ActiveSelf);
        Assert.Equal(unit, w.Ui.stageLengthUnit!.ActiveSelf);
        Assert.Equal(tasks, w.Ui.stageTasksText!.Text);
        Assert.Equal(play, w.Ui.playText!.Text);
        // The note is a text of the language tables, so it is said in the player's language.
        Assert.Equal(MenuLayout.ComingSoonNote, LanguageController.translate("UI_COMING_SOON_NOTE"));
    }

    [Fact]
    public void Opened_from_the_level_list_the_placeholder_is_an_empty_lot_with_no_dialog_and_no_progress()
    {
        using var w = TestWorld.Game("Start", developer: true);
        w.Frame();
        var ui = w.Scene.FindComponent<UIController>()!;
        ui.toggleMenu(true);
        ui.selectLevel("Level 20");
        Assert.True(ui.playButton!.Interactable);
        ui.playButton.Click();
        Assert.True(w.RunUntil(() => w.Scene.Name == "Level 20", 10f), $"the play button did not open it (the scene is {w.Scene.Name})");
        w.Run(3f);

        var tasks = w.Scene.FindComponent<TaskManager>()!;
        var gm = w.Scene.FindComponent<GameManager>()!;
        Assert.Null(tasks.chain);
        Assert.False(tasks.taskDialog!.ActiveInHierarchy);
        Assert.Equal(-1, gm.currentVehicle);
        Assert.All(new[] { "Arrows", "Parking Spots", "Barricades" }, group => Assert.Equal(0, w.Scene.Find(group)!.ChildCount));
        Assert.False(w.Scene.FindComponent<UIController>()!.menuOpen);
        Assert.Equal(0, w.Store.GetInt("Stage Finished At Least Once Level 20", 0));
        Assert.Equal("Level 20", w.Store.GetString("Current Level"));
    }
}

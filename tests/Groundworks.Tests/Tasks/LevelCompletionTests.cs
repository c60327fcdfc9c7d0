/*
 * Tests what happens once the tasks of a level are done, and the neighbouring cases of an
 * unfinished level and of level 20, which has no tasks to offer. Each test starts a TaskWorld with
 * a chosen level and, where needed, a stored pair of current and accepted task, then accepts,
 * sends strings or re-enters and inspects the UI and the stored values. The pair decides the
 * state: equal numbers mean the task is accepted, and a current task one ahead means it is only
 * offered.
 */
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Tasks;

/// <summary>The end of a level: completion flags, the unlock banner, free play, the loader's paint, and the dialog's button.</summary>
public class LevelCompletionTests
{
    /// <summary>
    /// Starts with all tasks done but the closing message not yet accepted: the current task is one
    /// past the last index, the accepted one is the last. For level 9 with its single task this
    /// stores (1, 0), so the dialog shows LEVEL9_1.
    /// </summary>
    private static TaskWorld AtClosingMessage(int level) => TaskWorld.Started(o =>
    {
        o.Level = level;
        int count = TaskTables.For("Level " + level)!.TaskCount;
        o.Stored = (count, count - 1);
    });

    [Fact]
    public void Accepting_the_closing_message_finishes_the_level_and_plays_the_unlock_banner()
    {
        using var w = AtClosingMessage(9);
        var ui = w.Parts.UI;
        // The banner parts are created by the test, so the trigger and text checked below have
        // components to land on.
        ui.unlockAnimator = w.Scene.CreateObject("Unlock Banner").AddComponent<Animator>();
        ui.unlockStageText = w.Scene.CreateObject("Unlock Text").AddComponent<UiText>();
        Assert.False(ui.vehicleToggleButton!.ActiveSelf);
        Assert.Equal(LanguageController.translate("LEVEL9_1"), w.Tasks.dialogText!.Text);

        w.Tasks.acceptTask();
        Assert.Equal(1, w.StoredInt("Stage Finished "));
        Assert.Equal(1, w.StoredInt("Stage Finished At Least Once "));
        // The closing step is accepted like a task, so the accepted number catches up with the
        // current one, here 0 to 1.
        Assert.Equal(1, w.StoredInt("Current Task Accepted "));
        Assert.True(ui.unlockAnimator.IsTriggerSet("Unlock"));
        Assert.Equal(LanguageController.translate("NEW_LEVEL_UNLOCKED"), ui.unlockStageText.Text);
        Assert.True(ui.vehicleToggleButton.ActiveSelf);
        Assert.False(ui.taskInfoButton!.ActiveSelf);
        // Free play is expected to leave the loader's material list empty.
        Assert.Empty(w.Machine(1).allowedMaterials);
        Assert.Equal("Level 1", TaskTables.For(w.Level)!.NextLevel);

        // Entered again, the level is in free play from its saved state, without a new banner.
        w.Reenter();
        // Fetched again because the checks must look at the world as it is after Reenter, not at
        // the UI held from before.
        ui = w.Parts.UI;
        Assert.True(ui.vehicleToggleButton!.ActiveSelf);
        Assert.False(ui.taskInfoButton!.ActiveSelf);
        Assert.Empty(w.Machine(1).allowedMaterials);
        Assert.False(w.Tasks.taskDialog!.ActiveSelf);
        // The banner may be missing after re-entry; a null animator counts as not triggered.
        Assert.False(ui.unlockAnimator?.IsTriggerSet("Unlock") ?? false);
    }

    /// <summary>
    /// The rows are level 1 with its closing step accepted, level 1 with task 3 only offered, and
    /// the placeholder level with nothing accepted (-1). Only the first is in free play.
    /// </summary>
    [Theory]
    [InlineData(1, 6, 6, true)]
    [InlineData(1, 3, 2, false)]
    [InlineData(20, 0, -1, false)]
    public void A_finished_level_resumes_in_free_play(int level, int current, int accepted, bool finished)
    {
        using var w = TaskWorld.Started(o =>
        {
            o.Level = level;
            o.Stored = (current, accepted);
        });
        Assert.Equal(finished, w.Parts.UI.vehicleToggleButton!.ActiveSelf);
        Assert.Equal(!finished, w.Parts.UI.taskInfoButton!.ActiveSelf);
        // Constrains the dialog only for the finished row; in the other rows the condition is
        // false whatever the dialog does.
        Assert.False(w.Tasks.taskDialog!.ActiveSelf && finished);
    }

    [Fact]
    public void The_placeholder_level_shows_no_dialog_and_drives_nothing()
    {
        using var w = TaskWorld.Started(o => o.Level = 20);
        Assert.False(w.Tasks.taskDialog!.ActiveSelf);
        Assert.Equal(-1, w.Manager.currentVehicle);
        // A string that counts in other levels must cause no checkpoint here.
        w.Send("Dump 1 Filled");
        Assert.Equal(0, w.Checkpoints);
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(12, 1)]
    [InlineData(1, 0)]
    public void The_wheel_loader_wears_the_paint_of_its_level(int level, int option)
    {
        using var w = TaskWorld.Started(o => o.Level = level);
        var loader = w.Machine(1);
        // Compares by reference, so the material must carry the very texture object from the
        // options, not an equal copy.
        Assert.Same(loader.textureOptions[option], loader.loaderMaterial!.Texture);
    }

    [Fact]
    public void The_dialog_carries_its_message_on_its_first_grandchild_and_its_button_accepts_the_task()
    {
        using var w = TaskWorld.Started(o => o.Level = 8);
        var dialog = w.Parts.UI.SceneObject.FindChild(TaskDialogLayout.DialogName)!;
        Assert.Same(dialog.GetChild(0).GetChild(0).GetComponent<UiText>(), w.Tasks.dialogText);
        Assert.Equal("Tutorial 1  ·  1 / 2", w.Tasks.dialogTitle!.Text);

        Assert.True(w.Runtime.Platform.UiScriptTarget!.Apply(ScriptVerb.Click, TaskDialogLayout.AcceptButtonName, 0f));
        // A frame runs between the click and the checks, so the test does not require acceptance
        // to happen inside Apply.
        w.Frame();
        Assert.Equal(0, w.StoredInt("Current Task Accepted "));
        Assert.False(dialog.ActiveSelf);
    }
}

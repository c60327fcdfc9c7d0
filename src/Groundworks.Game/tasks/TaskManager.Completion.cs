using Groundworks.Engine;

namespace Groundworks.Game;

// The end of a level: the completion flags, free play, the menu opened on the next level with the unlock
// banner, and the wheel loader's paint of the level.
public sealed partial class TaskManager
{
    /// <summary>Translation key of the unlock banner's text.</summary>
    public const string UnlockedTextKey = "NEW_LEVEL_UNLOCKED";

    /// <summary>
    /// Marks the level finished (also at least once, which opens the next slot of the level list), switches it
    /// into free play and, unless <paramref name="levelMissing"/>, opens the menu on the level list with
    /// <paramref name="level"/> selected and plays the unlock banner.
    /// </summary>
    public void showUnlockedLevel(string level, bool levelMissing)
    {
        Store.SetInt("Stage Finished " + _level, 1);
        Store.SetInt("Stage Finished At Least Once " + _level, 1);
        // A finished level is a save point: the log goes into the main file and a backup is written.
        Store.BackUp();
        var ui = UIControllerScript;
        ui?.updateAfterLevelFinished();
        updateVehicleToggleButton();
        if (levelMissing || ui == null)
            return;
        ui.toggleMenu(true);
        ui.selectMenuTab(0);
        // A next level this build does not hold is stepped over: the list shows the one after it.
        ui.selectLevel(ui.playableFrom(level));
        if (ui.unlockStageText != null)
            ui.unlockStageText.Text = LanguageController.translate(UnlockedTextKey);
        ui.unlockAnimator?.SetTrigger("Unlock");
    }

    /// <summary>
    /// In a finished level (its completion step accepted) the vehicle toggle shows instead of the task
    /// information and every bucket takes every material.
    /// </summary>
    public void updateVehicleToggleButton()
    {
        int accepted = Store.GetInt("Current Task Accepted " + _level, 0);
        int count = taskCount();
        bool finished = count != 0 && (float)accepted / count == 1f;
        var ui = UIControllerScript;
        ui?.vehicleToggleButton?.SetActive(finished);
        ui?.taskInfoButton?.SetActive(!finished);
        if (finished)
            gameManager?.changeAllowedMaterials(-1, Array.Empty<string>());
    }

    /// <summary>The wheel loader wears the paint of the level.</summary>
    public void skinVehicle()
    {
        if (gameManager != null && gameManager.spawnedVehicles.Count > 1)
            gameManager.changeMaterial(1, TaskTables.LoaderPaint(_level));
    }
}

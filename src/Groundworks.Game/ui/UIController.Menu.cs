using System.Globalization;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The pause menu: three tabs (level list, map, settings), the level catalogue with its display order and
/// unlock chain, the selected-level panel with play, continue, reset and restart, the reward hand-off
/// after an advert and the map tab with its one-frame snapshot of the world.
/// </summary>
public sealed partial class UIController
{
    /// <summary>Reward that starts the selected level afresh.</summary>
    public const string freshLevelReward = "Enter Fresh Level";

    /// <summary>Reward that refills the respawn chances.</summary>
    public const string respawnReward = "Respawn Chances";

    /// <summary>Level index of the first tutorial, playable from the start.</summary>
    public const int firstLevelIndex = 7;

    /// <summary>The menu panel: its child "Top Bar" holds the tab buttons, its children from index 2 on are the tab pages.</summary>
    public SceneObject? menu;

    /// <summary>Tab shown; the menu scene opens on tab 0.</summary>
    public int menuTab = 1;

    public int totalTabs = 3;

    /// <summary>Highlight of each tab button, built at scene start.</summary>
    public List<SceneObject> buttonActiveImages = new();

    /// <summary>The tab pages, built at scene start.</summary>
    public List<SceneObject> menuTabs = new();

    /// <summary>The map tab's button; not interactive in the menu scene.</summary>
    public UiButton? gameMapButton;

    /// <summary>Asks whether a started level is continued.</summary>
    public SceneObject? playConfirmationDialog;

    /// <summary>One child per level slot in display order; children 1 and 2 of a slot are its lock overlay.</summary>
    public SceneObject? stagesContainer;

    /// <summary>Preview picture of each level, by level index.</summary>
    public List<Texture> stagePreviewImages = new();

    public UiImage? stagePreviewImage;

    public UiText? stageNumberText;

    public UiSlider? stageDifficultySlider, stageLengthSlider, stageTasksSlider;

    public UiText? stageDifficultyText, stageLengthText, stageTasksText;

    public UiButton? playButton;

    public UiText? playText;

    /// <summary>Shown instead of the length's unit while the placeholder level is selected: what that slot is.</summary>
    public SceneObject? comingSoonNote;

    /// <summary>The length row's unit, hidden for the placeholder, which has no drive.</summary>
    public SceneObject? stageLengthUnit;

    /// <summary>Starts the selected level over; usable exactly when the level can be played.</summary>
    public UiButton? resetButton;

    /// <summary>Difficulty letter of each level: T tutorial, D to A.</summary>
    public string[] stageDifficulties =
    {
        "D", "C", "B", "B", "B", "A", "B", "T", "T", "T", "T", "T", "T", "T", "T", "T", "T", "T", "A", "...",
    };

    public float[] stageDifficultiesValue =
    {
        0.5f, 0.67f, 0.83f, 0.83f, 0.83f, 1f, 0.83f, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1f, 0,
    };

    /// <summary>Length of each level's drives as text; the slider shows it divided by 50.</summary>
    public string[] stageLengths =
    {
        "2.4", "6.4", "7.2", "2.0", "14.8", "14.8", "14.8", "...", "...", "...", "...", "...", "...", "...",
        "...", "...", "...", "...", "32.8", "...",
    };

    public float[] stageLengthsValue =
    {
        0.048f, 0.128f, 0.144f, 0.04f, 0.296f, 0.296f, 0.296f, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0.656f, 0,
    };

    /// <summary>Levels (and slots) announced but not playable.</summary>
    public List<int> comingSoonLevels = new() { 19 };

    public UiText? mapNumberText, mapNameText, mapDifficultyText, mapLengthText, mapTasksText;

    public UiSlider? mapDifficultySlider, mapLengthSlider, mapTasksSlider;

    /// <summary>The picture the map snapshot is drawn into, shown on the map tab.</summary>
    public UiImage? mapImage;

    /// <summary>The marks over the map picture: the driven machine, the other machines, the task's destination.</summary>
    public WorldmapMarkers? worldmapMarkers;

    /// <summary>The help panel (keys and controls), opened with F1.</summary>
    public SceneObject? helpPanel;

    /// <summary>The controls screen (the keys of every action), opened from the settings.</summary>
    public ControlsPanel? controlsPanel;

    /// <summary>The help's text, scrolled by the keys while the help is open.</summary>
    public UiTextArea? helpText;

    /// <summary>Writes the help's text for the running game (its keys and pad controls); the help asks it each time it opens.</summary>
    public Func<Runtime, string>? helpTextSource;

    /// <summary>Scene-start steps of the menu: tab set-up, hidden menu, the current level and its finished flag.</summary>
    partial void onMenuStart()
    {
        if (startMenu)
        {
            menuTab = 0;
            if (gameMapButton != null)
                gameMapButton.Interactable = false;
        }

        buildTabLists();
        currentLevel = levelIndexOf(gameManager?.currentLevel);
        updateAfterLevelFinished();
    }

    /// <summary>Hides the menu and finds the tab highlights (child 1 of child i + 1 of "Top Bar") and pages (child i + 2).</summary>
    private void buildTabLists()
    {
        buttonActiveImages.Clear();
        menuTabs.Clear();
        if (menu == null)
            return;
        menu.SetActive(false);
        var topBar = menu.FindChild("Top Bar");
        for (int i = 0; i < totalTabs; i++)
        {
            if (topBar != null && i + 1 < topBar.ChildCount && topBar.GetChild(i + 1).ChildCount > 1)
                buttonActiveImages.Add(topBar.GetChild(i + 1).GetChild(1));
            if (i + 2 < menu.ChildCount)
                menuTabs.Add(menu.GetChild(i + 2));
        }
    }

    /// <summary>Level index (number − 1) of a level name "Level N", or −1 when the name is no level.</summary>
    public static int levelIndexOf(string? levelName)
    {
        int n = GlobalManager.parseLevelNumber(levelName);
        return n > 0 ? n - 1 : -1;
    }

    /// <summary>True while the pause menu is shown.</summary>
    public bool menuOpen => menu != null && menu.ActiveSelf;

    /// <summary>Opens or closes the pause menu: pauses the game, refreshes every tab and stops or restarts game time.</summary>
    public void toggleMenu(bool open)
    {
        if (gameManager != null)
            gameManager.gamePaused = open;
        if (!startMenu)
        {
            if (open)
                globalManager?.hideBanner();
            else
                globalManager?.displayBanner();
            gameManager?.enableTruckVolume(!open);
        }
        menu?.SetActive(open);
        if (!open)
        {
            helpPanel?.SetActive(false);
            if (controlsPanel != null && controlsPanel.SceneObject.ActiveSelf)
                controlsPanel.toggle();
        }

        updateMenu();
        updateStagesList();
        initializeSliders();
        initializeToggles();
        updateStageList();
        updateMap();

        Runtime.Clock.TimeScale = open ? 0f : 1f;
    }

    /// <summary>Shows tab <paramref name="tab"/> of the pause menu.</summary>
    public void selectMenuTab(int tab)
    {
        menuTab = tab;
        updateMenu();
    }

    /// <summary>Shows the highlight and page of the selected tab and hides the others.</summary>
    public void updateMenu()
    {
        for (int i = 0; i < totalTabs; i++)
        {
            if (i < buttonActiveImages.Count)
                buttonActiveImages[i].SetActive(i == menuTab);
            if (i < menuTabs.Count)
                menuTabs[i].SetActive(i == menuTab);
        }
    }

    /// <summary>Display position (1-based) of a level number in the level list; numbers outside the list map to themselves.</summary>
    public static int orderedLevel(int finished) => finished switch
    {
        1 => 3,
        2 => 6,
        3 => 9,
        4 => 12,
        5 => 15,
        6 => 17,
        7 => 18,
        8 => 1,
        9 => 2,
        10 => 4,
        11 => 5,
        12 => 7,
        13 => 8,
        14 => 10,
        15 => 11,
        16 => 13,
        17 => 14,
        18 => 16,
        _ => finished,
    };

    /// <summary>The level number shown in display position <paramref name="position"/> (1-based) of the level list.</summary>
    public static int levelAtPosition(int position)
    {
        for (int n = 1; n <= 20; n++)
        {
            if (orderedLevel(n) == position)
                return n;
        }
        return position;
    }

    /// <summary>Whether this build holds the scene of level number <paramref name="n"/>.</summary>
    private bool levelHeld(int n) => Runtime.Scenes.Contains("Level " + n);

    /// <summary>
    /// Opens the slot after every level finished at least once (never a coming-soon slot, except in developer
    /// mode). A level this build does not hold cannot be finished, so an open slot of such a level opens the
    /// slot after it too: a missing level is stepped over instead of ending the chain.
    /// </summary>
    public void updateStagesList()
    {
        if (stagesContainer == null)
            return;
        var store = Runtime.Store;
        bool developer = globalManager != null && globalManager.DEVELOPER_MODE;
        int slots = stagesContainer.ChildCount;
        bool previousOpen = true; // the first slot is open from the start
        for (int j = 1; j < slots; j++)
        {
            int previous = levelAtPosition(j);
            bool finished = store.GetInt("Stage Finished At Least Once Level " + previous, 0) == 1;
            bool stepOver = previousOpen && !levelHeld(previous);
            bool comingSoon = comingSoonLevels.Contains(j);
            bool open = ((finished || stepOver) && !comingSoon) || (developer && comingSoon);
            if (open)
                unlockSlot(stagesContainer.GetChild(j));
            previousOpen = open || slotOpen(stagesContainer.GetChild(j));
        }
    }

    /// <summary>
    /// The level a finished level hands on to: <paramref name="level"/> itself, or when this build does not
    /// hold it the first level after it in the level list that it does hold (the level itself when none).
    /// </summary>
    public string playableFrom(string level)
    {
        int n = GlobalManager.parseLevelNumber(level);
        if (n <= 0 || levelHeld(n))
            return level;
        for (int position = orderedLevel(n) + 1; position <= stageNames.Length; position++)
        {
            int next = levelAtPosition(position);
            if (levelHeld(next))
                return "Level " + next;
        }
        return level;
    }

    private static bool slotOpen(SceneObject slot) => slot.ChildCount > 1 && !slot.GetChild(1).ActiveSelf;

    private static void unlockSlot(SceneObject slot)
    {
        if (slot.ChildCount > 1)
            slot.GetChild(1).SetActive(false);
        if (slot.ChildCount > 2)
            slot.GetChild(2).SetActive(false);
    }

    /// <summary>True when the slot of level index <paramref name="s"/> shows no lock.</summary>
    private bool slotUnlocked(int s)
    {
        if (stagesContainer == null)
            return false;
        int slot = orderedLevel(s + 1) - 1;
        if (slot < 0 || slot >= stagesContainer.ChildCount)
            return false;
        var o = stagesContainer.GetChild(slot);
        return o.ChildCount > 1 && !o.GetChild(1).ActiveSelf;
    }

    /// <summary>Task count of level index <paramref name="s"/>; 0 when the catalogue holds no number.</summary>
    private int taskCount(int s) =>
        s >= 0 && s < stageTasks.Length && int.TryParse(stageTasks[s], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    /// <summary>Fraction of the tasks done: the stored task index over the task count, in floating point.</summary>
    private float taskFraction(string key, int s)
    {
        int count = taskCount(s);
        return count <= 0 ? 0f : Runtime.Store.GetInt(key, 0) / (float)count;
    }

    private string tasksText(int s) => stageTasks[s] == "999" ? "..." : stageTasks[s];

    /// <summary>Shows the selected level: preview, name, difficulty, length, tasks done and the play button.</summary>
    public void updateStageList()
    {
        int s = selectedMap;
        if (s < 0 || s >= stageNames.Length)
            return;
        if (stagePreviewImage != null && s < stagePreviewImages.Count)
            stagePreviewImage.Texture = stagePreviewImages[s];
        if (stageNumberText != null)
            stageNumberText.Text = stageNames[s];
        stageDifficultySlider?.SetValueWithoutNotify(stageDifficultiesValue[s]);
        if (stageDifficultyText != null)
            stageDifficultyText.Text = stageDifficulties[s];
        stageLengthSlider?.SetValueWithoutNotify(stageLengthsValue[s]);
        if (stageLengthText != null)
            stageLengthText.Text = stageLengths[s];
        stageTasksSlider?.SetValueWithoutNotify(taskFraction("Current Task Level " + (s + 1), s));
        if (stageTasksText != null)
            stageTasksText.Text = tasksText(s);

        string key = playKey(s, out bool interactable);
        if (playButton != null)
            playButton.Interactable = interactable;
        if (resetButton != null)
            resetButton.Interactable = interactable;
        if (playText != null)
            playText.Text = LanguageController.translate(key);
        // The placeholder slot says what it is: no tasks, no length to drive, a level still to come. The unit
        // stands under a length only (a tutorial's reads "...").
        bool placeholder = comingSoonLevels.Contains(s);
        comingSoonNote?.SetActive(placeholder);
        stageLengthUnit?.SetActive(!placeholder && stageLengths[s] != "...");
    }

    /// <summary>
    /// What the play button offers for level index <paramref name="s"/> as the list stands: the key of its
    /// label ("PLAY", "START", "COMING_SOON" or "LOCKED"), and whether it can be pressed.
    /// </summary>
    public string playKey(int s, out bool interactable)
    {
        int current = GlobalManager.parseLevelNumber(gameManager?.currentLevel);
        bool comingSoon = comingSoonLevels.Contains(s);
        string key;
        if (globalManager != null && globalManager.DEVELOPER_MODE && comingSoon)
        {
            interactable = true;
            key = current == s + 1 ? "PLAY" : "START";
        }
        else
        {
            // The level being played can always be resumed from the list.
            interactable = s == firstLevelIndex || slotUnlocked(s) || (!startMenu && current == s + 1);
            key = current == s + 1 ? "PLAY" : interactable ? "START" : comingSoon ? "COMING_SOON" : "LOCKED";
        }
        // A level this build does not hold cannot be played, whatever its lock says.
        if (interactable && !Runtime.Scenes.Contains("Level " + (s + 1)))
        {
            interactable = false;
            key = "COMING_SOON";
        }
        return key;
    }

    /// <summary>
    /// The levels in the order the unlock chain hands them on: the first slot's level, then the level each
    /// completion step unlocks, up to a level whose chain unlocks none (or that has no chain, the placeholder).
    /// </summary>
    public static List<string> unlockOrder()
    {
        var order = new List<string> { "Level " + (firstLevelIndex + 1) };
        while (TaskTables.For(order[^1]) is { } chain && chain.NextLevel.Length > 0 && !order.Contains(chain.NextLevel))
            order.Add(chain.NextLevel);
        return order;
    }

    /// <summary>
    /// Whether the unlock chain has reached <paramref name="level"/>: it is the first level of the order, or the
    /// level before it in the order has been finished at least once. For the placeholder this is all that
    /// "unlocked" can mean: its slot stays shut, as nothing can be played there.
    /// </summary>
    public static bool unlockReached(string level, KeyValueStore store)
    {
        var order = unlockOrder();
        int i = order.IndexOf(level);
        if (i < 0)
            return false;
        return i == 0 || store.GetInt("Stage Finished At Least Once " + order[i - 1], 0) == 1;
    }

    /// <summary>Selects a level ("Level " + number) in the level list.</summary>
    public void selectLevel(string level)
    {
        int index = levelIndexOf(level);
        if (index < 0)
        {
            Runtime.Log.Error($"UIController: \"{level}\" is no level of the level list.");
            return;
        }
        selectedMap = index;
        updateStageList();
    }

    /// <summary>
    /// The play button: a started level first asks whether to continue; another level (or any level from
    /// the menu scene) starts afresh or continues behind an interstitial; the level being played just resumes.
    /// </summary>
    public void playOrContinueLevel()
    {
        int n = selectedMap + 1;
        var store = Runtime.Store;
        int accepted = store.GetInt("Current Task Accepted Level " + n, -1);
        if (playConfirmationDialog != null && !playConfirmationDialog.ActiveSelf && accepted != -1)
        {
            playConfirmationDialog.SetActive(true);
            return;
        }

        string level = "Level " + n;
        if (level != gameManager?.currentLevel || startMenu)
        {
            if (accepted == -1)
            {
                if (globalManager != null)
                    globalManager.rewardName = freshLevelReward;
                globalManager?.displayInterstitial();
                updateAfterAd();
            }
            else
            {
                globalManager?.displayInterstitial();
                openLevel(level);
            }
        }
        playConfirmationDialog?.SetActive(false);
        toggleMenu(false);
    }

    /// <summary>Starts the selected level afresh behind an interstitial.</summary>
    public void resetLevel()
    {
        if (globalManager != null)
            globalManager.rewardName = freshLevelReward;
        globalManager?.displayInterstitial();
        updateAfterAd();
    }

    /// <summary>Loads the current level again with its saved state.</summary>
    public void restartLevel()
    {
        globalManager?.displayInterstitial();
        if (gameManager != null)
            openLevel(gameManager.currentLevel);
        playConfirmationDialog?.SetActive(false);
        toggleMenu(false);
    }

    public void closeConfirmation() => playConfirmationDialog?.SetActive(false);

    /// <summary>Name of the menu scene.</summary>
    public const string startSceneName = "Start";

    /// <summary>
    /// Leaves the level for the menu scene behind the transition. The level keeps the state it saved at its
    /// last accepted task, and "Current Level" still names it, so Continue returns to it. The menu closes
    /// first: the transition waits in game time, which the open menu stops.
    /// </summary>
    public void returnToStartMenu()
    {
        if (startMenu)
            return;
        playConfirmationDialog?.SetActive(false);
        toggleMenu(false);
        if (globalManager != null)
            globalManager.LoadLevel(startSceneName);
        else
            Runtime.Log.Error("UIController: there is no application shell to load the start menu.");
    }

    /// <summary>Returns the selected level to never started; its unlocks stay.</summary>
    public void resetLevelData()
    {
        int n = selectedMap + 1;
        var store = Runtime.Store;
        store.SetInt("Current Task Level " + n, 0);
        store.SetInt("Current Task Accepted Level " + n, -1);
        store.SetInt("Stage Finished Level " + n, 0);
        if (gameManager?.Scene != null)
            gameManager.deletePositions("Level " + n);
    }

    /// <summary>Stores <paramref name="level"/> as the current level and loads it behind the transition.</summary>
    private void openLevel(string level)
    {
        if (gameManager?.Scene != null)
        {
            gameManager.openLevel(level);
            return;
        }
        Runtime.Store.SetString("Current Level", level);
        globalManager?.LoadLevel(level);
    }

    /// <summary>Pays the reward of the last advert once: a fresh level start or three respawn chances.</summary>
    public void updateAfterAd()
    {
        if (globalManager == null)
            return;
        switch (globalManager.rewardName)
        {
            case freshLevelReward:
                globalManager.rewardName = "";
                openLevel("Level " + (selectedMap + 1));
                resetLevelData();
                playConfirmationDialog?.SetActive(false);
                toggleMenu(false);
                break;
            case respawnReward:
                globalManager.rewardName = "";
                Runtime.Store.SetInt("Respawn Chances", 3);
                if (respawnText != null)
                    respawnText.Text = "3";
                respawnPopup?.SetActive(false);
                break;
        }
    }

    /// <summary>Recomputes <see cref="levelFinished"/>: every task of the current level accepted.</summary>
    public void updateAfterLevelFinished()
    {
        int count = taskCount(currentLevel);
        levelFinished = count > 0 && gameManager != null
            && Runtime.Store.GetInt("Current Task Accepted " + gameManager.currentLevel, 0) / (float)count == 1f;
    }

    /// <summary>The map tab (level scenes): one snapshot of the world map and the current level's data.</summary>
    public void updateMap()
    {
        if (startMenu)
            return;
        gameManager?.worldmapCamera?.startWorldmap();
        worldmapMarkers?.place();
        int n = GlobalManager.parseLevelNumber(gameManager?.currentLevel);
        if (n < 1)
        {
            if (mapNumberText != null)
                mapNumberText.Text = gameManager?.currentLevel ?? "";
            return;
        }
        int s = n - 1;
        if (mapNumberText != null)
            mapNumberText.Text = stageNames[s];
        if (mapNameText != null)
            mapNameText.Text = LanguageController.translate("MAP") + " " + n.ToString(CultureInfo.InvariantCulture);
        mapDifficultySlider?.SetValueWithoutNotify(stageDifficultiesValue[s]);
        if (mapDifficultyText != null)
            mapDifficultyText.Text = stageDifficulties[s];
        mapLengthSlider?.SetValueWithoutNotify(stageLengthsValue[s]);
        if (mapLengthText != null)
            mapLengthText.Text = stageLengths[s];
        mapTasksSlider?.SetValueWithoutNotify(taskFraction("Current Task " + gameManager!.currentLevel, s));
        if (mapTasksText != null)
            mapTasksText.Text = tasksText(s);
    }

    /// <summary>Opens or closes the help panel; opening it opens the menu too, so the game waits.</summary>
    public void toggleHelp()
    {
        if (helpPanel == null)
            return;
        bool show = !helpPanel.ActiveSelf;
        if (show && !menuOpen)
            toggleMenu(true);
        if (show && helpText != null && helpTextSource != null)
        {
            string text = helpTextSource(Runtime);
            if (text != helpText.Text)
            {
                helpText.Text = text;
                helpText.ScrollTo(0);
            }
        }
        helpPanel.SetActive(show);
    }

    /// <summary>Something the menu key closes lies open: the help, the continue dialog, the menu, a popup or the picker.</summary>
    public bool somethingOpen =>
        shown(helpPanel) || shown(controlsPanel?.SceneObject) || shown(playConfirmationDialog) || menuOpen || shown(globalManager?.newGamePopup)
        || shown(respawnPopup) || shown(vehicleSelection);

    /// <summary>
    /// The menu key (Escape, the pad's Start): closes the topmost of the help, the continue dialog, the menu,
    /// the welcome popup, the respawn popup and the vehicle picker; with none of them open it opens the menu.
    /// </summary>
    public void menuKey()
    {
        // Topmost first: the help, the continue dialog and the menu itself lie over the popups of the
        // screen below, which close one at a time before Escape opens the menu.
        if (helpPanel != null && helpPanel.ActiveSelf)
        {
            helpPanel.SetActive(false);
            return;
        }
        if (controlsPanel != null && shown(controlsPanel.SceneObject))
        {
            controlsPanel.toggle();
            return;
        }
        if (shown(playConfirmationDialog))
        {
            closeConfirmation();
            return;
        }
        if (menuOpen)
        {
            toggleMenu(false);
            return;
        }
        if (shown(globalManager?.newGamePopup))
        {
            globalManager!.toggleNewGamePopup();
            return;
        }
        if (shown(respawnPopup))
        {
            respawnPopup!.SetActive(false);
            return;
        }
        if (shown(vehicleSelection))
        {
            vehicleSelection!.SetActive(false);
            return;
        }
        if (menu != null)
            toggleMenu(true);
    }
}

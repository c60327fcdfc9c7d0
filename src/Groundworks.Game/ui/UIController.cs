using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The scene's user interface: the driving HUD, the pause menu with the level list and the map, and the
/// settings panel. For now only the members other components call; the HUD, menus and settings fill them in.
/// </summary>
public sealed partial class UIController : Behaviour
{
    /// <summary>Starts after the game manager, before the task controller.</summary>
    public override int StartOrder => -200;

    /// <summary>The scene's shell, found at scene start.</summary>
    public GlobalManager? globalManager;

    public GameManager? gameManager;

    /// <summary>True in the menu scene "Start".</summary>
    public bool startMenu;

    /// <summary>The minimap; hidden in the cab view.</summary>
    public SceneObject? minimap;

    /// <summary>Remaining respawn chances.</summary>
    public UiText? respawnText;

    /// <summary>Offer to refill the respawn chances by a rewarded advert.</summary>
    public SceneObject? respawnPopup;

    /// <summary>Shown or hidden by the task flow.</summary>
    public SceneObject? vehicleToggleButton, taskInfoButton;

    /// <summary>The level-unlocked banner: its animation and text.</summary>
    public Animator? unlockAnimator;

    public UiText? unlockStageText;

    /// <summary>Names of the twenty levels, by level index (level number − 1).</summary>
    public string[] stageNames =
    {
        "1. Iron Falls", "2. Mining Valley", "3. Deep Excavation", "4. Road Repair", "5. Burst Pipe",
        "6. Bridge Construction", "7. Landslide Incident", "Tutorial 1", "Tutorial 2", "Tutorial 3",
        "Tutorial 4", "Tutorial 5", "Tutorial 6", "Tutorial 7", "Tutorial 8", "Tutorial 9", "Tutorial 10",
        "Tutorial 11", "8. Connected Tunnels", "Coming Soon",
    };

    /// <summary>Task count of each level, by level index; "999" marks the placeholder level.</summary>
    public string[] stageTasks =
    {
        "6", "11", "9", "5", "8", "8", "8", "2", "1", "1", "1", "1", "1", "1", "1", "1", "2", "1", "20", "999",
    };

    /// <summary>Level index selected in the level list.</summary>
    public int selectedMap;

    /// <summary>Index of the scene's current level.</summary>
    public int currentLevel;

    /// <summary>All tasks of the current level accepted.</summary>
    public bool levelFinished;

    public override void Start()
    {
        var scene = Scene!;
        globalManager ??= scene.FindComponent<GlobalManager>();
        gameManager ??= scene.FindComponent<GameManager>();
        startMenu = scene.Name == "Start";
        selectedMap = levelIndexOf(gameManager?.currentLevel);
        onMenuStart();
    }

    /// <summary>The menu's scene-start steps (tabs, hidden menu, current level).</summary>
    partial void onMenuStart();

    /// <summary>Shows the gear of the game manager's <c>currentShift</c>.</summary>
    public void updateShift()
    {
    }

    /// <summary>Shows the on-screen controls of the game manager's steering method.</summary>
    public void updateSteeringController()
    {
    }

    /// <summary>Colours the park button after the driven machine's park state.</summary>
    public void toggleParkButtonColor(bool active)
    {
    }

    /// <summary>Flips the respawn popup.</summary>
    public void toggleRespawnPopup()
    {
        respawnPopup?.SetActive(!respawnPopup.ActiveSelf);
    }
}

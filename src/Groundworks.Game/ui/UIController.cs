using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The scene's user interface: the driving HUD, the pause menu with the level list and the map, and the
/// settings panel. The HUD holds no game state of its own: it shows the game manager's driving state,
/// recomputed every 0.1 s and on every button press, and calls the game manager, the driven machine and
/// the shell. The scene references below are filled by the scene's layout; every one is optional, so a
/// scene without a HUD (tests, the menu) runs the same code.
/// </summary>
public sealed partial class UIController : Behaviour
{
    /// <summary>Starts after the game manager, before the task controller.</summary>
    public override int StartOrder => -200;

    /// <summary>Seconds between two HUD refreshes.</summary>
    public const float HudTickSeconds = 0.1f;

    public GlobalManager? globalManager;

    public GameManager? gameManager;

    public TaskManager? taskManager;

    /// <summary>Driving panel of the wheeled machines (steering, pedals).</summary>
    public SceneObject? wheeledVehicleControllers;

    /// <summary>Driving panel of the tracked excavator (the two track levers).</summary>
    public SceneObject? trackedVehicleControllers;

    /// <summary>The minimap; hidden in the cab view.</summary>
    public SceneObject? minimap;

    /// <summary>Remaining respawn chances.</summary>
    public UiText? respawnText;

    /// <summary>Offer to refill the respawn chances by a rewarded advert.</summary>
    public SceneObject? respawnPopup;

    /// <summary>Vehicle picker: its first child holds one button per roster slot, each with its icon as first child.</summary>
    public SceneObject? vehicleSelection;

    /// <summary>Shown or hidden by the task flow.</summary>
    public SceneObject? vehicleToggleButton, taskInfoButton;

    /// <summary>One button per steering method, by method number (0 buttons, 1 wheel, 2 tilt).</summary>
    public List<UiButton?> controlMethodButtons = new();

    /// <summary>The control set of each steering method; the wheel's first child is the wheel, its second the wheel's extra controls.</summary>
    public SceneObject? steeringWheel, steeringButtons, tiltButtons;

    /// <summary>Situational buttons.</summary>
    public SceneObject? quickParkButton, parkButton, hookButton, leftTurnButton, rightTurnButton;

    /// <summary>The park button's image, taken when the object wakes.</summary>
    public UiImage? parkIndicator;

    /// <summary>The two operating joysticks.</summary>
    public SceneObject? vehicleJoystick1, vehicleJoystick2;

    /// <summary>The joysticks' images, taken at scene start.</summary>
    public UiImage? vehicleJoystick1Image, vehicleJoystick2Image;

    /// <summary>Joystick pictures: 0 trucks, 1 loader, 2 excavators, 3 crane, 4 excavators in the ISO pattern, 5 in the SAE pattern.</summary>
    public List<Texture?> vehicleJoystick1Sprites = new(), vehicleJoystick2Sprites = new();

    /// <summary>Speed read-out.</summary>
    public UiText? speedIndicator;

    public UiImage? warningIndicator, lightsIndicator;

    /// <summary>Turn-signal indicators of the current steering method's control set.</summary>
    public UiImage? leftTurnSignalIndicator, rightTurnSignalIndicator;

    /// <summary>One image per gear, by <c>currentShift</c>.</summary>
    public List<UiImage?> shiftButtons = new();

    /// <summary>The lights button, coloured after the main lights.</summary>
    public UiButton? lightsButton;

    public SceneObject? developerButtons;

    /// <summary>The group of the top row's controls, moved down while an advert banner covers the top.</summary>
    public RectTransform? topRow;

    public Color noColor = Color.FromBytes(255, 255, 255, 0);

    public Color defaultColor = Color.FromBytes(255, 255, 255, 102);

    public Color default2Color = Color.FromBytes(255, 255, 255, 255);

    public Color warningColor = Color.FromBytes(227, 16, 16, 255);

    public Color signalColor = Color.FromBytes(250, 185, 5, 255);

    public Color lightsColor = Color.FromBytes(19, 183, 0, 255);

    public Color selectedColor = Color.FromBytes(100, 100, 100, 255);

    /// <summary>Half period of the warning and signal blinking.</summary>
    public ScaledWait warningWait = new(0.5f);

    /// <summary>True in the menu scene "Start".</summary>
    public bool startMenu;

    /// <summary>The truck with lowbed's machine, cached by the quick-park check.</summary>
    public MachineController? quickParkMachineController;

    /// <summary>Accumulator of the HUD tick.</summary>
    public float updateTime;

    /// <summary>The blinking routine.</summary>
    public Routine? flashRoutine;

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

    public override void Awake()
    {
        parkIndicator ??= parkButton?.GetComponent<UiImage>();
        if (warningIndicator != null)
            warningIndicator.Color = noColor;
        if (parkIndicator != null)
            parkIndicator.Color = default2Color;
    }

    public override void Start()
    {
        var scene = Scene!;
        globalManager ??= scene.FindComponent<GlobalManager>();
        gameManager ??= scene.FindComponent<GameManager>();
        taskManager ??= scene.FindComponent<TaskManager>();
        startMenu = scene.Name == "Start";

        int level = levelIndexOf(gameManager?.currentLevel);
        selectedMap = level;
        if (respawnText != null)
            respawnText.Text = Runtime.Store.GetInt("Respawn Chances", 3).ToString(System.Globalization.CultureInfo.InvariantCulture);
        quickParkMachineController = null;
        developerButtons?.SetActive(globalManager != null && globalManager.DEVELOPER_MODE && !startMenu);

        if (!startMenu)
        {
            vehicleJoystick1Image ??= vehicleJoystick1?.GetComponent<UiImage>();
            vehicleJoystick2Image ??= vehicleJoystick2?.GetComponent<UiImage>();
            updateVehicleController();
            flashRoutine = StartRoutine(flashWarning());
            updateShift();
        }

        currentLevel = level;
        onMenuStart();
    }

    /// <summary>
    /// The menu's part of the scene start: in the menu scene it opens the menu on its first tab with the
    /// map tab not interactive; it hides the menu, builds its tab lists and works out whether the level is
    /// finished. Runs after the HUD's steps, with <see cref="selectedMap"/> and <see cref="currentLevel"/> set.
    /// </summary>
    partial void onMenuStart();

    public override void Update()
    {
        if (startMenu)
            return;
        keepTopRowClear();
        hudKeys();
        updateTime += Time.DeltaTime;
        if (updateTime < HudTickSeconds)
            return;
        updateTime = 0f;
        hudTick();
    }

    public override void OnDestroy() => StopRoutine(flashRoutine);

    /// <summary>Moves the top row below a banner advert showing at the top, and back up when it goes.</summary>
    public void keepTopRowClear()
    {
        if (topRow == null)
            return;
        float drop = globalManager?.topBannerHeight ?? 0f;
        if (topRow.AnchoredPosition.Y != drop * 0.5f)
        {
            // A stretched group: moving its top edge down by the banner's height keeps its bottom in place.
            topRow.Stretch(0, drop, 0, 0);
        }
    }

    // Frame in which a key closed the task dialog: the same press must not also act on the driving screen
    // below it (Return respawns, the pad's South button shifts).
    private long _dialogKeyFrame = -1;

    /// <summary>The task dialog lies over the driving screen now.</summary>
    public bool taskDialogShown => shown(taskManager?.taskDialog);

    /// <summary>
    /// The driving screen's controls rest: while the pause menu is open, while the task dialog lies over the
    /// screen (its backdrop holds the pointer, so the on-screen controls cannot be reached, and the keys and
    /// the pad agree with them), and in the frame a key closed the dialog.
    /// </summary>
    public bool controlsResting => overlayResting || popupOpen;

    /// <summary>The pause menu or the task dialog lies over the driving screen (or a key just closed the dialog).</summary>
    public bool overlayResting => menuOpen || taskDialogShown || _dialogKeyFrame == Time.FrameCount;

    /// <summary>A popup of the driving screen is open (the machine picker, the respawn offer): its keys move its focus, not the machine.</summary>
    public bool popupOpen => shown(vehicleSelection) || shown(respawnPopup);

    /// <summary>Accepts the task the dialog offers, as its button does, from a key or a pad button.</summary>
    public void acceptTaskByKey()
    {
        if (!taskDialogShown)
            return;
        _dialogKeyFrame = Time.FrameCount;
        var accept = taskManager?.acceptButton;
        if (accept != null && accept.IsActiveAndEnabled)
            accept.Click();
        else
            taskManager?.acceptTask();
    }

    /// <summary>Flips the respawn popup.</summary>
    public void toggleRespawnPopup()
    {
        respawnPopup?.SetActive(!respawnPopup.ActiveSelf);
    }
}

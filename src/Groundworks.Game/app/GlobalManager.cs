using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The application shell of a scene: applies the stored settings to the engine, loads scenes behind the
/// transition overlay, turns the sky in level scenes, shows the one-time new-game popup and migrates old
/// completion flags. What must outlive a scene lives in a state kept per running game (see <see cref="ShellState"/>).
/// The advert side is in GlobalManager.Adverts.cs.
/// </summary>
public sealed partial class GlobalManager : Behaviour
{
    /// <summary>Range the resolution factor and render scale are held to when applied.</summary>
    public const float minimumScale = 0.25f, maximumScale = 1f, fallbackScale = 0.75f;

    /// <summary>Edge of the largest generated texture; the texture setting halves or quarters it.</summary>
    public const int fullTextureSize = 256;

    /// <summary>Highest level number a level scene may carry.</summary>
    public const int highestLevel = 20;

    /// <summary>Level the player starts in when no usable current level is stored (the first tutorial level).</summary>
    public const string defaultLevel = "Level 8";

    /// <summary>Developer mode: developer keys (Z, V) and buttons. Taken from the platform when the scene wakes.</summary>
    public bool DEVELOPER_MODE;

    /// <summary>Fraction of the native screen size used when "Settings: Resolution" is not stored.</summary>
    public float resolutionQuality = 0.75f;

    /// <summary>The transition overlay's animation; receives the trigger "Start" before a scene change.</summary>
    public Animator? transition;

    /// <summary>Seconds of scaled game time between starting the transition and switching the scene.</summary>
    public float transitionTime = 1f;

    /// <summary>The frame-rate counter, shown only in developer mode.</summary>
    public SceneObject? FPS;

    /// <summary>The rating prompt, started in the menu scene with the open count.</summary>
    public RatePrompt? rateGame;

    /// <summary>Name of the reward the next advert grants ("Enter Fresh Level" or "Respawn Chances").</summary>
    public string rewardName = "";

    /// <summary>The scene's manager; its main camera receives the post-processing switch.</summary>
    public GameManager? gameManager;

    /// <summary>Listener volume read from "soundlevel" at scene start.</summary>
    public float soundLevel = 1f;

    /// <summary>True when the active scene is the menu ("Start").</summary>
    public bool startMenu;

    public SceneObject? newGameButton;

    public SceneObject? newGamePopup;

    /// <summary>Text appended to thousands by <see cref="formatNumber"/> (the translated "UNIT_THOUSAND").</summary>
    public string thousandUnit = "K";

    /// <summary>Screen resolution the last settings load asked for, in pixels.</summary>
    public int resolutionWidth, resolutionHeight;

    /// <summary>Open count the rating prompt was last started with.</summary>
    public int rateGameOpenCount;

    private ShellState _state = new();
    private Scene? _scene;

    private static readonly ConditionalWeakTable<Runtime, ShellState> States = new();

    /// <summary>State that outlives the scenes of one running game.</summary>
    public sealed class ShellState
    {
        public bool initialized;
        public float skyboxSpeed = 0.1f;
        public int selectedLevel = -1;
        public float updateTime;
        public ScaledWait? transitionWait;
    }

    /// <summary>The state shared by every shell of this running game.</summary>
    public ShellState state => _state;

    /// <summary>Sky rotation rate in degrees per second of game time.</summary>
    public float skyboxSpeed
    {
        get => _state.skyboxSpeed;
        set => _state.skyboxSpeed = value;
    }

    public override void Awake()
    {
        DEVELOPER_MODE = Runtime.Platform.DeveloperMode;
        _state = States.GetValue(Runtime, static _ => new ShellState());
        _scene = Scene;
    }

    public override void Start()
    {
        var store = Runtime.Store;
        gameManager ??= Scene!.FindComponent<GameManager>();

        if (store.GetInt("New Game Showed", 0) == 0)
        {
            store.SetInt("New Game Showed", 1);
            toggleNewGamePopup();
        }

        for (int level = 1; level <= 3; level++)
        {
            if (store.GetInt("Stage Finished Level " + level, 0) == 1)
                store.SetInt("Stage Finished At Least Once Level " + level, 1);
        }

        startMenu = Scene!.Name == "Start";
        _state.transitionWait = new ScaledWait(transitionTime);
        soundLevel = store.GetFloat("soundlevel", 1f);
        Runtime.Audio.MasterVolume = soundLevel;
        loadSettings();

        if (startMenu)
            initRateGame();

        if (!_state.initialized)
        {
            _state.initialized = true;
            setupAdverts();
        }
        updateLanguageTexts();

        FPS?.SetActive(DEVELOPER_MODE);

        var self = SceneObject;
        string? transitionName = transition?.SceneObject?.Name;
        for (int i = 0; i < self.ChildCount - 1; i++)
        {
            var child = self.GetChild(i);
            if (child.Name != transitionName)
                child.SetActive(false);
        }
    }

    public override void Update()
    {
        if (startMenu)
            return;
        _state.updateTime += Time.DeltaTime;
        if (_state.updateTime < Timing.CheckInterval)
            return;
        _state.updateTime = 0;
        if (_scene != null)
            _scene.RenderSettings.SkyRotation = skyRotationAt(Time.GameTimeExact, _state.skyboxSpeed);
        advertTick();
    }

    public override void OnDestroy()
    {
        if (!startMenu && _scene != null)
            _scene.RenderSettings.SkyRotation = 0;
    }

    /// <summary>Sky rotation in degrees after <paramref name="gameTime"/> seconds, kept within one turn.</summary>
    public static float skyRotationAt(double gameTime, float speed) => (float)(gameTime * speed % 360.0);

    /// <summary>Applies every stored setting to the engine.</summary>
    public void loadSettings()
    {
        var runtime = Runtime;
        var store = runtime.Store;
        var graphics = runtime.Graphics;

        int screenLong = Math.Max(runtime.WindowWidth, runtime.WindowHeight);
        int screenShort = Math.Min(runtime.WindowWidth, runtime.WindowHeight);
        if (store.GetInt("screenwidth", 0) == 0)
            store.SetInt("screenwidth", screenLong);
        if (store.GetInt("screenheight", 0) == 0)
            store.SetInt("screenheight", screenShort);

        resolutionQuality = store.GetFloat("Settings: Resolution", resolutionQuality);
        float factor = usableScale(resolutionQuality);
        graphics.ResolutionFactor = factor;
        resolutionWidth = truncate(factor * store.GetInt("screenwidth", runtime.WindowWidth));
        resolutionHeight = truncate(factor * store.GetInt("screenheight", runtime.WindowHeight));

        graphics.VSync = false;
        graphics.TargetFrameRate = truncate(store.GetFloat("Settings: Frame Rate", 0)) != 0 ? 60 : 30;
        graphics.RenderScale = usableScale(store.GetFloat("Settings: Quality", graphics.RenderScale));

        var camera = gameManager?.mainCamera;
        if (camera != null)
            camera.PostProcessing = store.GetFloat("Settings: Post Processing", 0) == 1.0f;

        runtime.Audio.MasterVolume = store.GetFloat("Settings: Master Volume", runtime.Audio.MasterVolume);
        AccessSettings.applyUiScale(runtime);

        graphics.TextureSizeLimit = truncate(store.GetFloat("Settings: Texture Quality", 1)) switch
        {
            0 => fullTextureSize / 4,
            2 => 0,
            _ => fullTextureSize / 2,
        };

        int shadowDistance = truncate(store.GetFloat("Settings: Shadows", 1)) * 50;
        graphics.ShadowDistance = shadowDistance;
        graphics.ShadowsEnabled = shadowDistance > 0;

        graphics.ShadowMapSize = truncate(store.GetFloat("Settings: Shadow Resolution", 1)) switch
        {
            0 => 512,
            2 => 2048,
            _ => 1024,
        };
    }

    /// <summary>A resolution factor or render scale the engine can draw at: within 0.25–1, 0.75 when not a number.</summary>
    public static float usableScale(float value) =>
        float.IsFinite(value) ? Math.Clamp(value, minimumScale, maximumScale) : fallbackScale;

    /// <summary>A stored float converted to an integer toward zero; 0 for not-a-number, the integer limits beyond them.</summary>
    public static int truncate(float value)
    {
        if (float.IsNaN(value))
            return 0;
        if (value >= int.MaxValue)
            return int.MaxValue;
        if (value <= int.MinValue)
            return int.MinValue;
        return (int)value;
    }

    /// <summary>Loads the named scene behind the transition.</summary>
    public void LoadLevel(string levelName) => StartRoutine(executeLoad(levelName));

    /// <summary>The scene-loading routine: transition, a wait of scaled game time, then the scene switch.</summary>
    public IEnumerator executeLoad(string levelName)
    {
        transition?.SetTrigger("Start");
        yield return _state.transitionWait ??= new ScaledWait(transitionTime);
        Runtime.LoadScene(levelName);
    }

    /// <summary>The menu's play/continue control: loads the stored current level.</summary>
    public void continueGame()
    {
        var store = Runtime.Store;
        if (store.GetInt("Returning player", 0) == 1)
            displayInterstitial();
        store.SetInt("Returning player", 1);
        StartRoutine(executeLoad(continueLevel(store.GetString("Current Level", defaultLevel), Runtime.Scenes)));
    }

    /// <summary>
    /// The level a continue opens: the stored name when it is "Level " followed by 1–20 and such a scene
    /// exists, otherwise <see cref="defaultLevel"/>.
    /// </summary>
    public static string continueLevel(string? stored, SceneRegistry scenes)
    {
        if (stored == null || parseLevelNumber(stored) < 0 || !scenes.Contains(stored))
            return defaultLevel;
        return stored;
    }

    /// <summary>The number of a level scene name written "Level N" with N in 1–20, otherwise -1. Never throws.</summary>
    public static int parseLevelNumber(string? levelName)
    {
        const string prefix = "Level ";
        if (levelName == null || !levelName.StartsWith(prefix, StringComparison.Ordinal))
            return -1;
        var digits = levelName.AsSpan(prefix.Length);
        if (digits.Length == 0 || digits.Length > 2 || digits[0] == '0')
            return -1;
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int level))
            return -1;
        return level >= 1 && level <= highestLevel ? level : -1;
    }

    /// <summary>Starts the rating prompt with the open count; returning players count one more opening.</summary>
    public void initRateGame()
    {
        var store = Runtime.Store;
        int count = store.GetInt("gameOpenCounter", 0);
        if (store.GetInt("Returning player", 0) == 1)
            store.SetInt("gameOpenCounter", count + 1);
        rateGameOpenCount = count + 1;
        rateGame?.start(count + 1);
    }

    /// <summary>Flips the new-game popup; the new-game button shows exactly when the popup is hidden.</summary>
    public void toggleNewGamePopup()
    {
        if (newGamePopup == null)
            return;
        newGamePopup.SetActive(!newGamePopup.ActiveSelf);
        newGameButton?.SetActive(!newGamePopup.ActiveSelf);
    }

    /// <summary>
    /// Opens an http or https address in the desktop's browser through the host, as one argument and never
    /// through a shell. Returns false for any other address or when the host cannot open it.
    /// </summary>
    public bool openLink(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
            return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return false;
        var open = Runtime.Platform.OpenUrl;
        return open != null && open(uri.AbsoluteUri);
    }

    /// <summary>A compact number text: millions with "M", thousands with the thousand unit, otherwise at most two decimals.</summary>
    public string formatNumber(float input) => formatNumber(input, thousandUnit);

    /// <inheritdoc cref="formatNumber(float)"/>
    public static string formatNumber(float input, string thousandUnit)
    {
        var culture = CultureInfo.InvariantCulture;
        if (input >= 1_000_000f)
            return compact(input / 1_000_000.0, culture) + "M";
        if (input >= 1_000f)
            return compact(input / 1_000.0, culture) + thousandUnit;
        return input.ToString("0.##", culture);
    }

    private static string compact(double v, CultureInfo culture) =>
        v >= 10
            ? Math.Round(v, MidpointRounding.ToEven).ToString("0", culture)
            : v.ToString("0.##", culture);

    public void setSelectedLevel(int level) => _state.selectedLevel = level;

    public int getSelectedLevel() => _state.selectedLevel;
}

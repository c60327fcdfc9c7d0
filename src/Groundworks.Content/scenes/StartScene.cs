/*
 * Puts the menu scene together entirely in code. Build sets the light and the site, then creates
 * the camera, shell, game manager and interface controller and hands them references to one
 * another, so each must exist before the step that uses it. BuildStartMenu lays out the panel and
 * popup and ties their buttons to the shell and the controller. Two behaviours work once the scene
 * runs: StartMenuTexts fills the texts left empty here, and MenuCameraOrbit moves the camera in
 * each LateUpdate.
 */
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// The menu scene the game opens on: a work site with an excavator loading a dump truck beside a wheel
/// loader, seen by a camera that circles it slowly, under the start menu (continue, new game, levels,
/// settings, language, quit) and the pause menu's level list and settings. Like a level it holds a shell,
/// a game manager (in its menu role: version text and level name) and a user interface controller.
/// </summary>
public static class StartScene
{
    public const string Name = "Start";

    public static void Build(Scene scene)
    {
        scene.RenderSettings.AmbientColor = new Color(0.44f, 0.46f, 0.52f);
        scene.RenderSettings.FogStart = 90f;
        // Fog is complete at 320, well short of the camera's far clip of 500, so the ground fades
        // out before it could be cut off.
        scene.RenderSettings.FogEnd = 320f;
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(42f, -50f, 0f);
        sun.AddComponent(new Light { Color = new Color(1f, 0.93f, 0.82f), Intensity = 1.1f, Shadows = true });

        BuildSite(scene);

        var cameraObject = scene.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent(new Camera { FieldOfView = 42f, NearClip = 0.3f, FarClip = 500f, PostProcessing = true });
        cameraObject.AddComponent<AudioListener>();
        cameraObject.AddComponent(new MenuCameraOrbit { centre = new Vector3(2f, 2.2f, 0f), radius = 24f, height = 7.5f, degreesPerSecond = 4f, startAngle = 215f });

        var shellObject = scene.CreateObject("Global Manager");
        var shell = shellObject.AddComponent<GlobalManager>();
        ShellLayout.Build(shell);

        var managerObject = scene.CreateObject("Game Manager");
        var gm = managerObject.AddComponent(new GameManager { mainCamera = camera });
        gm.versionText = managerObject.AddComponent<UiText>();

        var uiObject = scene.CreateObject("UI");
        var ui = uiObject.AddComponent<UIController>();
        gm.UIController = ui;
        shell.gameManager = gm;

        // Made before BuildStartMenu, which binds the Return key to the tutorial button through
        // it.
        var keys = uiObject.AddComponent(new MenuKeys { ui = ui });
        BuildStartMenu(scene, shell, gm, ui, keys);
        MenuLayout.Build(uiObject, ui, startMenu: true);
        // Looked up only after both menus are built: the component is sought on the UI object that
        // MenuLayout.Build fills, and the "Start Canvas" it is given comes from BuildStartMenu.
        // Without the component the step is skipped.
        var focus = uiObject.GetComponent<MenuFocus>();
        if (focus != null)
            focus.startScreen = scene.Find("Start Canvas");
    }

    private static void BuildSite(Scene scene)
    {
        var groundMat = new Material("Site Ground", new Color(0.86f, 0.8f, 0.7f)) { Texture = YardTextures.Gravel };
        var ground = scene.CreateObject("Ground");
        ground.AddComponent(new MeshRenderer { Mesh = Primitives.Plane(400f, 400f, 16, 1f / 6f), Material = groundMat, CastShadows = false, IsStatic = true });

        var dirt = new Material("Heap", new Color(0.52f, 0.38f, 0.26f));
        var heap = scene.CreateObject("Heap");
        heap.Transform.LocalPosition = new Vector3(-9f, 0f, 7f);
        // The heap mesh has unit size with its rim at height 0, so the scale is its size in metres
        // and the foot lies on the ground. The centre vertex stands at 1.035, which puts the peak
        // at about 4.35.
        heap.Transform.LocalScale = new Vector3(11f, 4.2f, 9f);
        heap.AddComponent(new MeshRenderer { Mesh = PileMeshes.Heap, Material = dirt, IsStatic = true });

        var concrete = new Material("Slab", new Color(0.62f, 0.62f, 0.6f));
        for (int i = 0; i < 4; i++)
        {
            var slab = scene.CreateObject("Barrier " + i);
            // A step of 3.2 with slabs 3 wide leaves gaps of 0.2 between the four barriers, at x =
            // 14, 17.2, 20.4 and 23.6.
            slab.Transform.LocalPosition = new Vector3(14f + i * 3.2f, 0.5f, -9f);
            slab.Transform.LocalScale = new Vector3(3f, 1f, 0.6f);
            slab.AddComponent(new MeshRenderer { Mesh = Primitives.UnitCube, Material = concrete, IsStatic = true });
        }

        // The id picks the vehicle model and its travel pose; the pairs then move single joints
        // away from that pose. The machine with an empty list keeps its travel pose unchanged.
        Place(scene, 7, new Vector3(-4f, 0f, 3f), 120f, new[] { (Roster.BoomTime, 0.35f), (Roster.StickTime, 0.7f), (Roster.BucketTime, 0.3f) });
        Place(scene, 0, new Vector3(4f, 0f, 5.5f), 200f, Array.Empty<(string, float)>());
        Place(scene, 1, new Vector3(7f, 0f, -4f), 245f, new[] { (Roster.ArmTime, 0.55f) });
    }

    /// <summary>
    /// Builds the model as a template, places an instance of it and poses that instance. The pose
    /// goes through animator parameters, so a machine without an animator is placed but left
    /// unposed.
    /// </summary>
    private static void Place(Scene scene, int id, Vector3 position, float heading, (string Parameter, float Value)[] pose)
    {
        var b = VehicleModels.Build(id);
        var machine = scene.Instantiate(b.Root, position, MathUtil.FromEulerDegrees(0, heading, 0));
        // The listed parts belong to the template, so each is found again in the instance by its
        // path from the root. A path that finds nothing is passed over.
        foreach (var hidden in b.HiddenWhileOutside)
            machine.Find(PathOf(b.Root, hidden))?.SetActive(false);
        var animator = machine.GetComponent<Animator>();
        if (animator == null)
            return;
        foreach (var (parameter, value) in VehicleModels.TravelPose(id))
            animator.SetFloat(parameter, value);
        // Set after the travel pose, so a value given by the caller wins where both name the same
        // parameter.
        foreach (var (parameter, value) in pose)
            animator.SetFloat(parameter, value);
    }

    /// <summary>
    /// Climbs from the part to the root, leaving the root's own name out, then reverses the names:
    /// a part "Cab" under "Body" gives "Body/Cab". The root itself gives an empty path. Siblings
    /// that share a name give the same path, so parts looked up this way need distinct names.
    /// </summary>
    private static string PathOf(SceneObject root, SceneObject part)
    {
        var names = new List<string>();
        for (var o = part; o != null && o != root; o = o.Parent)
            names.Add(o.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    private static void BuildStartMenu(Scene scene, GlobalManager shell, GameManager gm, UIController ui, MenuKeys keys)
    {
        var canvas = Ui.Canvas(scene, "Start Canvas");
        var side = Ui.Image(canvas, "Main Panel", new Color(0.06f, 0.07f, 0.09f, 0.82f)).At(Vector2.Zero, Vector2.Zero, new Vector2(440, 720), Vector2.Zero);
        var sideRect = Ui.RectOf(side);
        // Replaces the fixed height of 720 given above: anchors from 0 to 1 vertically with no
        // extra height make the panel span the whole canvas, while its width stays 440.
        sideRect.AnchorMin = Vector2.Zero;
        sideRect.AnchorMax = new Vector2(0, 1);
        sideRect.SizeDelta = new Vector2(440, 0);

        var title = Ui.Label(side, "Game Title", "GROUNDWORKS", 54, TextAlign.Left).At(Vector2.Zero, new Vector2(44, 64), new Vector2(380, 70), Vector2.Zero);
        title.Color = Ui.AccentColor;
        Ui.Label(side, "Game Subtitle", "Heavy machines at work", 22, TextAlign.Left).At(Vector2.Zero, new Vector2(46, 132), new Vector2(380, 32), Vector2.Zero).Color = MenuLayout.Muted;

        // Offsets count down from the panel's top. This button covers 212 to 304 and New Game
        // starts at 320; the buttons after it are 68 high in steps of 80, so moving or resizing
        // one means shifting those below.
        var cont = Ui.Button(side, "Continue Button", "Continue", 30).At(Vector2.Zero, new Vector2(44, 212), new Vector2(352, 92), Vector2.Zero);
        MenuLayout.ImageOf(cont).Color = MenuLayout.PlayColor;
        // The wide inset of 30 keeps the word "Continue" clear of the level name, which lies along
        // the button's lower edge.
        Ui.RectOf(cont.SceneObject.FindChild("Label")!.GetComponent<UiText>()!).Stretch(8, 4, 8, 30);
        var contLevel = Ui.Label(cont, "Continue Level", "", 17).At(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(330, 24), new Vector2(0.5f, 1));
        contLevel.Color = new Color(0.88f, 0.95f, 0.88f);
        cont.Clicked += shell.continueGame;

        var newGame = Ui.Button(side, "New Game Button", "New Game", 26).At(Vector2.Zero, new Vector2(44, 320), new Vector2(352, 68), Vector2.Zero);
        newGame.Clicked += shell.toggleNewGamePopup;
        var levels = Ui.Button(side, "Levels Button", "Levels", 26).At(Vector2.Zero, new Vector2(44, 400), new Vector2(352, 68), Vector2.Zero);
        levels.Shortcut = "Esc";
        levels.Clicked += () =>
        {
            // Levels and Settings open the same menu and differ only in the tab: 0 is the level
            // list, 2 the settings.
            ui.toggleMenu(true);
            ui.selectMenuTab(0);
        };
        var settings = Ui.Button(side, "Settings Button", "Settings", 26).At(Vector2.Zero, new Vector2(44, 480), new Vector2(352, 68), Vector2.Zero);
        settings.Clicked += () =>
        {
            ui.toggleMenu(true);
            ui.selectMenuTab(2);
        };
        var quit = Ui.Button(side, "Quit Button", "Quit", 26).At(Vector2.Zero, new Vector2(44, 560), new Vector2(352, 68), Vector2.Zero);
        // Only raises a flag for the platform; nothing is torn down inside the click.
        quit.Clicked += () => scene.Runtime.Platform.QuitRequested = true;
        var version = Ui.Label(side, "Version Text", "", 16, TextAlign.Left).At(new Vector2(0, 1), new Vector2(46, -18), new Vector2(300, 24), new Vector2(0, 1));
        version.Color = MenuLayout.Muted;

        // The language picker: the stored language's flag and name, the list of flags below it.
        var language = Ui.Button(canvas, "Language Button", "English", 22).At(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(240, 64), new Vector2(1, 0));
        language.Shortcut = "Language";
        LanguagePicker.Wire(language.SceneObject);

        var popup = Ui.Image(canvas, "New Game Popup", MenuLayout.Dim).Filling();
        // The dimmed image fills the canvas and takes the pointer, so the menu buttons behind
        // can't be clicked while the popup is open.
        popup.BlocksPointer = true;
        var box = Ui.Image(popup, "Popup Box", MenuLayout.Card, 18).At(new Vector2(0.5f, 0.5f), new Vector2(110, 0), new Vector2(640, 320));
        Ui.Label(box, "Popup Title", "Welcome to Groundworks", 32).At(new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(580, 46), new Vector2(0.5f, 0)).Color = Ui.AccentColor;
        var text = Ui.Label(box, "Popup Text", "Start with the first tutorial: it shows how to drive a machine and work with it. Every level keeps its progress, so you can stop at any time and carry on later.", 19)
            .At(new Vector2(0.5f, 0), new Vector2(0, 86), new Vector2(570, 110), new Vector2(0.5f, 0));
        text.Wrap = true;
        text.Color = MenuLayout.Muted;
        var tutorial = Ui.Button(box, "Start Tutorial Button", "Start the tutorial", 24).At(new Vector2(0, 1), new Vector2(28, -28), new Vector2(300, 76), new Vector2(0, 1));
        MenuLayout.ImageOf(tutorial).Color = MenuLayout.PlayColor;
        tutorial.Clicked += () =>
        {
            // The same toggle opens and closes the popup, so it is called once here to close it.
            // The level is selected before the last call, which takes no level of its own.
            shell.toggleNewGamePopup();
            ui.toggleMenu(true);
            ui.selectMenuTab(0);
            ui.selectLevel(GlobalManager.defaultLevel);
            ui.playOrContinueLevel();
        };
        keys.Bind(Key.Return, tutorial, "Enter");
        var notNow = Ui.Button(box, "Close Popup Button", "Not now", 24).At(new Vector2(1, 1), new Vector2(-28, -28), new Vector2(220, 76), new Vector2(1, 1));
        notNow.Clicked += shell.toggleNewGamePopup;
        notNow.Shortcut = "Esc";
        // Hidden once its contents are complete; New Game shows it through the shell, which gets
        // the reference just below.
        popup.SceneObject.SetActive(false);

        shell.newGameButton = newGame.SceneObject;
        shell.newGamePopup = popup.SceneObject;
        canvas.SceneObject.AddComponent(new StartMenuTexts { gameManager = gm, ui = ui, version = version, continueLevel = contLevel, continueButton = cont });
        DiagnosticsOverlay.Add(scene, shell, gm);
    }

    /// <summary>Fills the start menu's texts once the game manager has named the level: the version and the level a continue opens.</summary>
    private sealed class StartMenuTexts : Behaviour
    {
        /// <summary>
        /// These references are set in the initializer where the component is added, before Start
        /// reads them.
        /// </summary>
        public GameManager gameManager = null!;
        public UIController ui = null!;
        public UiText version = null!;
        public UiText continueLevel = null!;
        public UiButton continueButton = null!;

        public override void Start()
        {
            version.Text = gameManager.versionText?.Text ?? "";
            // The stored level, or the default when none is stored, is passed through
            // continueLevel together with the scenes of this build, so the result may differ from
            // the stored name.
            string level = GlobalManager.continueLevel(Runtime.Store.GetString("Current Level", GlobalManager.defaultLevel), Runtime.Scenes);
            int index = UIController.levelIndexOf(level);
            bool held = Runtime.Scenes.Contains(level);
            // Continue can be pressed only when the build holds the level. Being in the build and
            // having a list index are checked separately: a level without an index shows its raw
            // name and leaves the selected map alone.
            continueButton.Interactable = held;
            string name = index >= 0 ? ui.stageNames[index] : level;
            continueLevel.Text = held ? name : name + " is not in this build";
            // The level list opens on the level Continue plays, so a new game shows the first tutorial
            // ready to start rather than a locked level.
            if (index >= 0)
                ui.selectedMap = index;
        }
    }
}

/// <summary>Circles the camera slowly round a point, in real time, so the scene keeps turning behind the paused menu.</summary>
public sealed class MenuCameraOrbit : Behaviour
{
    public Vector3 centre;
    public float radius = 20f, height = 6f, degreesPerSecond = 4f, startAngle;

    /// <summary>Metres the camera stands aside from its aim, so the scene shows beside the menu panel.</summary>
    public float sideShift = -5f;
    /// <summary>
    /// NaN marks an orbit not yet begun. startAngle is assigned after field initializers run, so it
    /// is read on the first placement instead.
    /// </summary>
    private float _angle = float.NaN;

    /// <summary>
    /// A step of zero time puts the camera on its orbit before the first LateUpdate, without
    /// turning it.
    /// </summary>
    public override void Start() => place(0f);

    public override void LateUpdate() => place(Time.UnscaledDeltaTime);

    private void place(float dt)
    {
        if (float.IsNaN(_angle))
            _angle = startAngle;
        // A frame counts for at most 0.1 s, so after a long stall the camera turns no more than
        // 0.4 degrees at 4 degrees per second. A full circle then takes 90 s, and the remainder
        // keeps the angle below 360 for positive speeds.
        _angle = (_angle + degreesPerSecond * MathF.Min(dt, 0.1f)) % 360f;
        float a = _angle * MathUtil.Deg2Rad;
        // Height is added to the centre's own. With the menu's values and 215 degrees, the eye is
        // at about (-11.8, 9.7, -19.7).
        var eye = centre + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        Transform.Position = eye;
        Transform.LookAt(centre, Vector3.UnitY);
        // The shift follows the aiming and leaves the rotation as it is, so the centre moves off
        // the middle of the view. Aiming again after it would bring the centre back behind the
        // panel's side of the screen.
        Transform.Position = eye + Transform.Right * sideShift;
    }
}

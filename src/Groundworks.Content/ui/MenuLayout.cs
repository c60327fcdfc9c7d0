/*
 * Builds the menu as a tree of scene objects in code and stores the controls that later change in
 * fields of the UIController, whose methods the clicks call. Build creates the bar, the pages, the
 * dialogs and the focus ring in a fixed order, because child numbers and some later steps depend
 * on earlier ones. ConfigureWorldmap is a separate step: it needs the map picture that Build has
 * stored, and gives it a render texture, a camera and marks. Small behaviours then keep the built
 * controls current: one lights the selected level's slot, one writes the slider values, and one
 * swaps in the developer help at start.
 */
using System.Globalization;
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// Builds the pause menu into a scene's user interface object: a canvas holding the menu panel with its
/// three tabs (level list, map, settings), the continue dialog, the help panel and the level-unlocked
/// banner, and wires every control to the <see cref="UIController"/>. The child orders are the ones the
/// controller relies on: "Top Bar" is the menu's child 1 and holds the tab buttons from its child 1 on
/// (each with its highlight as child 1), the tab pages are the menu's children 2 to 4, and each level
/// slot has its lock overlay as children 1 and 2.
/// </summary>
public static class MenuLayout
{
    /// <summary>
    /// Lower than FocusSortOrder, so the focus ring's canvas lies over the menu's canvas.
    /// </summary>
    public const int SortOrder = 50;

    /// <summary>
    /// Translucent shade, used behind the whole menu and again behind each dialog and panel that
    /// opens over it.
    /// </summary>
    public static readonly Color Dim = new(0.02f, 0.03f, 0.04f, 0.62f);
    /// <summary>The panel behind the tabs: almost opaque, so the screen under the menu does not show through its texts.</summary>
    public static readonly Color PanelColor = new(0.1f, 0.12f, 0.15f, 0.97f);
    public static readonly Color Card = new(0.14f, 0.16f, 0.2f, 0.96f);
    public static readonly Color Muted = new(0.68f, 0.72f, 0.78f);
    public static readonly Color PlayColor = new(0.2f, 0.62f, 0.3f, 0.98f);
    /// <summary>
    /// ChoiceOff and ChoiceOn reach the screen through the textures in ChoicePictures, not as
    /// tints, so the buttons that show them are tinted white.
    /// </summary>
    public static readonly Color ChoiceOff = new(0.22f, 0.25f, 0.3f);
    public static readonly Color ChoiceOn = new(0.9f, 0.55f, 0.1f);

    /// <summary>
    /// Index 0 is the unselected picture and index 1 the selected one. The textures are made when
    /// the first settings page is built, and later menus get the same list, so a change to it would
    /// show in all of them.
    /// </summary>
    private static readonly Lazy<List<Texture>> ChoicePictures = new(() => new List<Texture>
    {
        Solid("Choice Not Selected", ChoiceOff),
        Solid("Choice Selected", ChoiceOn),
    });

    /// <summary>Builds the menu under <paramref name="uiObject"/> and wires it to <paramref name="ui"/>.</summary>
    public static Canvas Build(SceneObject uiObject, UIController ui, bool startMenu)
    {
        // Reuses a MenuKeys already on the object; the controller is set only on one that is added
        // here. The tabs, the presets, the toggles and the continue dialog bind their keys to it
        // below, so it has to exist first.
        var keys = uiObject.GetComponent<MenuKeys>() ?? uiObject.AddComponent(new MenuKeys { ui = ui });
        var canvasObject = uiObject.AddChild("Menu Canvas");
        canvasObject.AddComponent(new RectTransform().Stretch());
        var canvas = canvasObject.AddComponent(new Canvas { SortOrder = SortOrder });

        var menu = Ui.Image(canvas, "Menu", Dim).Filling();
        // The shade fills the canvas and takes the pointer, so clicks beside the panel do not
        // reach what lies under the menu.
        menu.BlocksPointer = true;
        ui.menu = menu.SceneObject;

        // Child 0: the panel behind the tabs.
        Ui.Image(menu, "Menu Panel", PanelColor, 18).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 668));

        // Child 1: the top bar with the title, the three tab buttons, help and resume.
        var bar = Ui.Group(menu.SceneObject, "Top Bar").Place(new Vector2(0.5f, 0.5f), new Vector2(0, -294), new Vector2(1168, 64));
        // A level's bar also holds the way back to the start menu, so its title and tabs are narrower.
        float titleWidth = startMenu ? 250 : 120, tabWidth = startMenu ? 184 : 130, tabStep = tabWidth + 12;
        // Positions count from the anchor with y growing downwards, and the last argument is the
        // pivot. Here both sit at the bar's left middle, so the title starts at the left edge.
        var title = Ui.Label(bar, "Menu Title", startMenu ? "GROUNDWORKS" : "PAUSED", 28, TextAlign.Left).At(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(titleWidth, 56), new Vector2(0, 0.5f));
        title.Color = Ui.AccentColor;
        string[] tabs = { "Levels", "Map", "Settings" };
        for (int i = 0; i < tabs.Length; i++)
        {
            // The loop variable is shared by every closure made in the loop. Without this copy
            // each tab would select number 3, the value the loop ends on.
            int tab = i;
            // In a level the tabs start at 132, 274 and 416 and end at 546, just short of "Show
            // me" at 562. In the start menu they start at 262, 458 and 654 and end at 838, short
            // of Help at 852. A wider tab or a fourth one would run into those buttons.
            var button = Ui.Button(bar, tabs[i] + " Tab", tabs[i], 24).At(new Vector2(0, 0.5f), new Vector2(titleWidth + 12 + i * tabStep, 0), new Vector2(tabWidth, 56), new Vector2(0, 0.5f));
            button.Clicked += () => ui.selectMenuTab(tab);
            string number = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Adding i to Alpha1 relies on the digit keys having consecutive values, so tabs 0 to
            // 2 get the keys 1 to 3. The string is the same number as text.
            keys.Bind(Key.Alpha1 + i, button, number);
            // Added straight after the button is made, so that it follows the label and becomes
            // child 1, where the controller looks for the highlight. Another child added before it
            // would shift that number.
            Ui.Image(button, "Active", Ui.AccentColor, 2).At(new Vector2(0.5f, 1), new Vector2(0, -3), new Vector2(150, 5), new Vector2(0.5f, 1));
            if (i == 1)
                ui.gameMapButton = button;
        }
        var help = Ui.Button(bar, "Help Button", "Help", 22).At(new Vector2(1, 0.5f), new Vector2(-196, 0), new Vector2(120, 56), new Vector2(1, 0.5f));
        help.Shortcut = "F1";
        help.Clicked += ui.toggleHelp;
        // These two buttons exist only inside a level. Counted from the bar's right end they take
        // 328 to 478 and 486 to 606, which is the room the narrower title and tabs leave free.
        if (!startMenu)
        {
            var leave = Ui.Button(bar, "Main Menu Button", "Main menu", 22).At(new Vector2(1, 0.5f), new Vector2(-328, 0), new Vector2(150, 56), new Vector2(1, 0.5f));
            leave.Shortcut = "Back to the start menu";
            leave.Clicked += ui.returnToStartMenu;
            // "Show me": the autopilot plays the current task through the player's controls, then hands them back.
            var showMe = Ui.Button(bar, "Show Me Button", "Show me", 22).At(new Vector2(1, 0.5f), new Vector2(-486, 0), new Vector2(120, 56), new Vector2(1, 0.5f));
            showMe.SceneObject.FindChild("Label")?.AddComponent(new Translator { key = "SHOW_ME" });
            showMe.Clicked += () =>
            {
                // The menu is closed before the autopilot starts. The runtime is read at the
                // click, not while the menu is being built.
                ui.toggleMenu(false);
                Piloting.Autopilot.showMe(ui.Runtime);
            };
        }
        var resume = Ui.Button(bar, "Resume Button", startMenu ? "Back" : "Resume", 22).At(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(184, 56), new Vector2(1, 0.5f));
        resume.Shortcut = "Esc";
        resume.Clicked += () => ui.toggleMenu(false);
        // The face is tinted directly because the button component and the picture it draws sit on
        // the same object; ImageOf fetches that picture.
        MenuLayout.ImageOf(resume).Color = PlayColor;

        // Children 2 to 4: the tab pages.
        BuildLevelsPage(Page(menu, "Levels Page"), ui, startMenu);
        BuildMapPage(Page(menu, "Map Page"), ui);
        BuildSettingsPage(Page(menu, "Settings Page"), ui, keys);

        // The dialogs come after the pages, which keeps the pages at children 2 to 4 and puts the
        // dialogs over them, as later siblings lie in front of earlier ones.
        BuildContinueDialog(menu, ui, keys);
        BuildControlsPanel(menu, ui);
        BuildHelpPanel(menu, ui);
        // Has to follow BuildLevelsPage: the banner is hung on the preview picture which that
        // method stores in the controller.
        BuildUnlockBanner(canvas, ui);
        BuildFocusRing(uiObject, ui, keys);

        return canvas;
    }

    /// <summary>Size of the map tab's picture box, reference pixels.</summary>
    public static readonly Vector2 MapBox = new(720, 450);

    /// <summary>Gives the level's world map camera its camera and picture and shows that picture on the map tab.</summary>
    public static void ConfigureWorldmap(LevelParts parts, Vector3 centre, float halfSize) =>
        ConfigureWorldmap(parts, centre, halfSize, MapBox);

    /// <summary>
    /// Sizes the world map to a level's ground (width and depth, centred on <paramref name="centre"/>): the
    /// whole ground fills the picture, which takes the ground's shape inside the map tab's box.
    /// </summary>
    public static void ConfigureWorldmap(LevelParts parts, Vector3 centre, Vector2 groundSize)
    {
        // The smaller of the two ratios fits the whole ground into the box without distorting it.
        // A ground of 600 by 300 gives 720/600 = 1.2 and 450/300 = 1.5, so 1.2 is taken and the
        // picture becomes 720 by 360. The lower limit of 1 prevents a division by zero.
        float scale = MathF.Min(MapBox.X / MathF.Max(groundSize.X, 1f), MapBox.Y / MathF.Max(groundSize.Y, 1f));
        var box = new Vector2(MathF.Round(groundSize.X * scale), MathF.Round(groundSize.Y * scale));
        // The orthographic size is half the height of the view, so half the ground's depth is
        // passed. The width follows from the picture's shape: for 600 by 300 the size is 150, and
        // 720 by 360 pixels then show exactly 600 by 300.
        ConfigureWorldmap(parts, centre, groundSize.Y / 2f, box);
    }

    /// <summary>
    /// Both public overloads end here; they differ only in the half height and the picture size
    /// they pass. It may be called again for the same level: the camera component and the marks are
    /// reused, while the render texture is made anew.
    /// </summary>
    private static void ConfigureWorldmap(LevelParts parts, Vector3 centre, float halfSize, Vector2 box)
    {
        var map = parts.GameManager.worldmapCamera;
        // A level without a world map camera is left as it is, and its map tab gets no picture.
        if (map == null)
            return;
        var o = map.SceneObject;
        // The camera hangs 250 above the centre and is turned to look straight down. With the clip
        // planes at 1 and 600 it takes in everything from 249 above the centre to 350 below it;
        // taller ground needs these numbers changed together.
        o.Transform.Position = centre + new Vector3(0, 250f, 0);
        o.Transform.Rotation = MathUtil.FromEulerDegrees(90, 0, 0);
        // The casts lose nothing, since MapBox has whole numbers and the ground overload rounds
        // its box first.
        var picture = new RenderTexture((int)box.X, (int)box.Y);
        var camera = o.GetComponent<Camera>() ?? o.AddComponent(new Camera());
        camera.Orthographic = true;
        camera.OrthographicSize = halfSize;
        camera.NearClip = 1f;
        camera.FarClip = 600f;
        camera.TargetTexture = picture;
        camera.Depth = -20;
        // Left switched off here, so setting up the map does not by itself make the camera draw;
        // it has to be enabled for the picture to be filled.
        camera.Enabled = false;
        map.worldmapCamera = camera;
        // The map picture exists only once Build has run for this controller. Without it the
        // camera is still set up, but nothing shows its texture and no marks are made.
        if (parts.UI.mapImage is { } image)
        {
            image.Picture = picture;
            Ui.RectOf(image).SizeDelta = box;
            // The backdrop is found by its name among the picture's siblings and takes the same
            // size, so it does not stick out round a picture that is narrower or lower than
            // MapBox. Renaming it in BuildMapPage would silently end this.
            if (image.SceneObject.Parent?.FindChild("Map Backdrop")?.GetComponent<RectTransform>() is { } backdrop)
                backdrop.SizeDelta = box;
            BuildMapMarks(image, parts, camera);
        }
    }

    /// <summary>Colour of the driven machine's mark on the map.</summary>
    public static readonly Color DrivenMarkColor = Ui.AccentColor;

    /// <summary>Colour of the task destination's mark on the map.</summary>
    public static readonly Color DestinationMarkColor = new(0.9f, 0.2f, 0.15f);

    // The marks over the map picture: a small card with its picture per machine, a large one in the accent
    // colour for the driven machine, and a target ring for the destination (built once per picture).
    private static void BuildMapMarks(UiImage image, LevelParts parts, Camera camera)
    {
        // On a repeated call the marks already lie on the picture, so only their camera is
        // replaced. Building on would stack a second set of cards over the first.
        var existing = image.SceneObject.GetComponent<WorldmapMarkers>();
        if (existing != null)
        {
            existing.mapCamera = camera;
            return;
        }
        var marks = image.SceneObject.AddComponent(new WorldmapMarkers
        {
            gameManager = parts.GameManager,
            taskManager = parts.TaskManager,
            mapCamera = camera,
            picture = Ui.RectOf(image),
        });
        // The cards are added in order of machine id, so the index in machineMarks is the id. The
        // loop must not skip one, or all later cards would stand for the wrong machine.
        for (int id = 0; id < GameManager.RosterSize; id++)
        {
            // The anchor is the picture's top left corner and the pivot the card's centre, so a
            // position set later is measured from that corner and the card is centred on it.
            var card = Ui.Image(image, "Map Machine " + id, new Color(0.95f, 0.96f, 0.98f, 0.95f), 5).At(Vector2.Zero, Vector2.Zero, new Vector2(30, 22), new Vector2(0.5f, 0.5f));
            var icon = Ui.Image(card, "Icon", new Color(0.12f, 0.13f, 0.16f), 0).Filling(2, 2, 2, 2);
            icon.Texture = HudIcons.Vehicle(id);
            card.SceneObject.SetActive(false);
            marks.machineMarks.Add(Ui.RectOf(card));
        }
        // Created after the cards and before the driven machine's mark, so where marks meet, the
        // destination covers the cards and the driven machine covers both. The white tint leaves
        // the painted red as it is.
        var destination = Ui.Image(image, "Map Destination", Color.White, 0).At(Vector2.Zero, Vector2.Zero, new Vector2(34, 34), new Vector2(0.5f, 0.5f));
        destination.Texture = TargetTexture();
        destination.SceneObject.SetActive(false);
        marks.destinationMark = Ui.RectOf(destination);
        var driven = Ui.Image(image, "Map Driven Machine", DrivenMarkColor, 8).At(Vector2.Zero, Vector2.Zero, new Vector2(44, 32), new Vector2(0.5f, 0.5f));
        var drivenIcon = Ui.Image(driven, "Icon", new Color(0.1f, 0.1f, 0.1f), 0).Filling(3, 3, 3, 3);
        // One large mark serves whichever machine is driven, so its icon is handed over on its own
        // and machinePictures, filled next in id order, holds the picture for each machine.
        marks.drivenIcon = drivenIcon;
        for (int id = 0; id < GameManager.RosterSize; id++)
            marks.machinePictures.Add(HudIcons.Vehicle(id));
        driven.SceneObject.SetActive(false);
        marks.drivenMark = Ui.RectOf(driven);
        parts.UI.worldmapMarkers = marks;
    }

    /// <summary>
    /// Painted at the first use and then shared by every map built later.
    /// </summary>
    private static Texture? _target;

    // Two red rings round a red dot: the destination, told apart from the machines' cards by its shape.
    private static Texture TargetTexture()
    {
        // The painter runs only when no texture has been kept yet; the last line both stores and
        // returns it.
        if (_target != null)
            return _target;
        var p = new IconPainter(64, 64);
        p.Ring(new Vector2(32, 32), 27, 7, DestinationMarkColor);
        p.Ring(new Vector2(32, 32), 15, 6, DestinationMarkColor);
        p.Disc(new Vector2(32, 32), 6, DestinationMarkColor);
        return _target = p.ToTexture("Map Destination");
    }

    /// <summary>
    /// The pages share one place in the menu. Centred 36 below the middle and 564 high, a page runs
    /// from -246 to 318: that is 16 below the top bar, which ends at -262, and 16 above the panel's
    /// lower edge at 334.
    /// </summary>
    private static RectTransform Page(UiImage menu, string name) =>
        Ui.Group(menu.SceneObject, name).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 36), new Vector2(1168, 564));

    /// <summary>What the placeholder slot of the level list is, said under its empty rows.</summary>
    public const string ComingSoonNote = "A level still being built: no tasks here yet, only an empty lot.";

    private static void BuildLevelsPage(RectTransform page, UIController ui, bool startMenu)
    {
        // The previews are indexed by level number minus one, as are the controller's stageNames,
        // not by place in the list. Both need an entry for every index from 0 to 19, or building
        // the page fails.
        var previews = LevelPreviews.Pictures();
        ui.stagePreviewImages = previews;

        // The level list: twenty slots in display order, five to a row.
        var list = Ui.Image(page, "Level List", Card, 14).At(Vector2.Zero, Vector2.Zero, new Vector2(632, 564), Vector2.Zero);
        // The inset of 16 leaves 600 by 532, which is exactly five columns of 120 and four rows of
        // 133. Each slot is 8 smaller than its cell both ways, and that forms the gaps.
        var slots = Ui.Group(list.SceneObject, "Stages").Stretch(16, 16, 16, 16);
        ui.stagesContainer = slots.SceneObject;
        var marks = new List<UiImage>();
        for (int position = 1; position <= 20; position++)
        {
            // The position decides only where the slot stands; the name, the picture and the click
            // go by the level shown there. If LevelAt(7) is 9, the slot in column 1 of row 1, at
            // (120, 133), shows picture 8 and selects "Level 9".
            int level = LevelAt(position);
            int index = level - 1;
            int col = (position - 1) % 5, row = (position - 1) / 5;
            var slotImage = Ui.Image(slots, "Level Slot " + position, Color.White, 10)
                .At(Vector2.Zero, new Vector2(col * 120, row * 133), new Vector2(112, 125), Vector2.Zero);
            slotImage.Texture = previews[index];
            // The button is a component of the picture itself and has no label child, so the
            // caption made next becomes child 0.
            var button = slotImage.SceneObject.AddComponent(new UiButton());
            // The level is declared inside the loop body, so each handler keeps its own number and
            // no further copy is needed.
            button.Clicked += () => ui.selectLevel("Level " + level);

            // Child 0: the caption; children 1 and 2: the lock overlay; then the selection mark.
            var caption = Ui.Image(slotImage, "Caption", new Color(0.05f, 0.06f, 0.08f, 0.78f), 8).At(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(112, 48), new Vector2(0.5f, 1));
            var name = Ui.Label(caption, "Label", ui.stageNames[index], 15).Filling(4, 2, 4, 2);
            name.Wrap = true;
            var shade = Ui.Image(slotImage, "Lock Shade", new Color(0.03f, 0.03f, 0.04f, 0.72f), 10).Filling();
            var lockIcon = Ui.Group(slotImage.SceneObject, "Lock Icon").Place(new Vector2(0.5f, 0.38f), Vector2.Zero, new Vector2(36, 44));
            Ui.Image(lockIcon, "Shackle", Ui.TextColor, 11).At(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(24, 28), new Vector2(0.5f, 0));
            Ui.Image(lockIcon, "Shackle Hole", new Color(0.1f, 0.1f, 0.12f), 6).At(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(12, 22), new Vector2(0.5f, 0));
            Ui.Image(lockIcon, "Body", Ui.TextColor, 5).At(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(36, 26), new Vector2(0.5f, 1));
            // Until the controller changes the locks, only the first level looks open. The shade
            // and the icon are two objects and have to be switched together.
            bool openFromStart = index == UIController.firstLevelIndex;
            shade.SceneObject.SetActive(!openFromStart);
            lockIcon.SceneObject.SetActive(!openFromStart);
            var mark = Ui.Image(slotImage, "Selected Mark", Ui.AccentColor, 3).At(new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(96, 5), new Vector2(0.5f, 0));
            // Collected in display order, so entry i belongs to position i + 1. SelectedSlotMarks
            // counts on this when it looks up the level of an entry.
            marks.Add(mark);
        }
        list.SceneObject.AddComponent(new SelectedSlotMarks { ui = ui, marks = marks });

        // The selected level.
        var panel = Ui.Image(page, "Selected Level", Card, 14).At(new Vector2(1, 0), Vector2.Zero, new Vector2(520, 564), new Vector2(1, 0));
        var preview = Ui.Image(panel, "Stage Preview", Color.White, 10).At(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(432, 243), new Vector2(0.5f, 0));
        // Also used by BuildUnlockBanner later on, which puts its banner inside this picture.
        ui.stagePreviewImage = preview;
        ui.stageNumberText = Ui.Label(panel, "Stage Name", "", 30).At(new Vector2(0.5f, 0), new Vector2(0, 266), new Vector2(488, 40), new Vector2(0.5f, 0));
        (ui.stageDifficultySlider, ui.stageDifficultyText) = InfoRow(panel, "Difficulty", 312);
        (ui.stageLengthSlider, ui.stageLengthText) = InfoRow(panel, "Length", 352);
        (ui.stageTasksSlider, ui.stageTasksText) = InfoRow(panel, "Tasks", 392);
        var unit = Ui.Label(panel, "Length Unit", "km of driving", 14, TextAlign.Right).At(new Vector2(1, 0), new Vector2(-16, 436), new Vector2(200, 20), new Vector2(1, 0));
        unit.Color = Muted;
        ui.stageLengthUnit = unit.SceneObject;
        var note = Ui.Label(panel, "Coming Soon Note", ComingSoonNote, 16).At(new Vector2(0.5f, 0), new Vector2(0, 432), new Vector2(488, 40), new Vector2(0.5f, 0));
        note.Wrap = true;
        note.Color = Muted;
        // The note and the unit label take the same strip below the rows, so the note starts
        // hidden. The controller holds both objects and can swap one for the other.
        note.SceneObject.SetActive(false);
        ui.comingSoonNote = note.SceneObject;

        var play = Ui.Button(panel, "Play Button", "START", 28).At(new Vector2(0, 1), new Vector2(16, -16), new Vector2(200, 72), new Vector2(0, 1));
        MenuLayout.ImageOf(play).Color = PlayColor;
        play.Shortcut = "Play the selected level";
        play.Clicked += ui.playOrContinueLevel;
        ui.playButton = play;
        // The label is kept apart from the button so that its text can be changed. It is found by
        // the child name "Label"; without such a child this line throws.
        ui.playText = play.SceneObject.FindChild("Label")!.GetComponent<UiText>();
        var reset = Ui.Button(panel, "Reset Button", "Start over", 20).At(new Vector2(0, 1), new Vector2(228, -16), new Vector2(132, 72), new Vector2(0, 1));
        reset.Shortcut = "Reset the selected level and start it afresh";
        reset.Clicked += ui.resetLevel;
        ui.resetButton = reset;
        var restart = Ui.Button(panel, "Restart Button", "Restart", 20).At(new Vector2(1, 1), new Vector2(-16, -16), new Vector2(132, 72), new Vector2(1, 1));
        restart.Shortcut = "Load the level being played again";
        restart.Clicked += ui.restartLevel;
        // The button is built in the start menu as well and only hidden there, since no level is
        // being played that could be loaded again.
        restart.SceneObject.SetActive(!startMenu);
    }

    private static void BuildMapPage(RectTransform page, UIController ui)
    {
        var frame = Ui.Image(page, "Map Frame", Card, 14).At(Vector2.Zero, Vector2.Zero, new Vector2(752, 564), Vector2.Zero);
        // Has to stay a sibling of the picture under this exact name, because ConfigureWorldmap
        // looks it up by name to resize it. Made before the picture, it lies behind it.
        Ui.Image(frame, "Map Backdrop", new Color(0.3f, 0.36f, 0.3f), 8).At(new Vector2(0.5f, 0.5f), Vector2.Zero, MapBox);
        // Starts at the full MapBox size without a texture; ConfigureWorldmap supplies the texture
        // and the final size.
        ui.mapImage = Ui.Image(frame, "Map Picture", Color.White, 8).At(new Vector2(0.5f, 0.5f), Vector2.Zero, MapBox);
        Ui.Label(frame, "Map Caption", "Seen from above: you (yellow card), other machines (white cards), the task's destination (red target)", 15).At(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(720, 24), new Vector2(0.5f, 1)).Color = Muted;

        // The card is 400 wide, so the rows below pass a width of 368 to InfoRow in place of its
        // default of 488, keeping 16 free on both sides.
        var info = Ui.Image(page, "Map Info", Card, 14).At(new Vector2(1, 0), Vector2.Zero, new Vector2(400, 564), new Vector2(1, 0));
        ui.mapNameText = Ui.Label(info, "Map Name", "", 18).At(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(368, 28), new Vector2(0.5f, 0));
        ui.mapNameText.Color = Muted;
        ui.mapNumberText = Ui.Label(info, "Map Number", "", 30).At(new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(368, 44), new Vector2(0.5f, 0));
        ui.mapNumberText.Wrap = true;
        (ui.mapDifficultySlider, ui.mapDifficultyText) = InfoRow(info, "Difficulty", 130, 368);
        (ui.mapLengthSlider, ui.mapLengthText) = InfoRow(info, "Length", 176, 368);
        (ui.mapTasksSlider, ui.mapTasksText) = InfoRow(info, "Tasks", 222, 368);
        var note = Ui.Label(info, "Map Note", "Tasks shows how far the task chain of this level has come. Open the level list to pick another level.", 16, TextAlign.Left)
            .At(new Vector2(0.5f, 0), new Vector2(0, 290), new Vector2(352, 96), new Vector2(0.5f, 0));
        note.Wrap = true;
        note.VerticalAlign = TextVerticalAlign.Top;
        note.Color = Muted;
    }

    private static void BuildSettingsPage(RectTransform page, UIController ui, MenuKeys keys)
    {
        var graphics = Ui.Image(page, "Graphics Settings", Card, 14).At(Vector2.Zero, Vector2.Zero, new Vector2(600, 564), Vector2.Zero);
        var other = Ui.Image(page, "Sound And Driving Settings", Card, 14).At(new Vector2(1, 0), Vector2.Zero, new Vector2(556, 564), new Vector2(1, 0));
        Heading(graphics, "Graphics");
        Heading(other, "Sound and driving");
        // The keys of every action: the controls screen.
        var controls = Ui.Button(other, "Controls Button", "Keys", 20).At(new Vector2(1, 0), new Vector2(-16, 8), new Vector2(120, 44), new Vector2(1, 0));
        // The panel is read at the click because BuildControlsPanel, which sets it, runs after
        // this page is built.
        controls.Clicked += () => ui.controlsPanel?.toggle();

        // Row 0 starts at 56, below the heading, and row 8 at 488. With controls 52 high the last
        // row ends at 540 of the card's 564, so a tenth row would not fit.
        static float RowY(int row) => 56 + 54 * row;

        // Presets.
        Ui.Label(graphics, "Preset Label", "Preset", 20, TextAlign.Left).At(Vector2.Zero, new Vector2(20, RowY(0)), new Vector2(150, 52), Vector2.Zero);
        string[] presets = { "Low", "Medium", "High" };
        // Parallel to the presets: entry i is the key for preset i, and the key's own name is the
        // text given with the binding.
        Key[] presetKeys = { Key.L, Key.M, Key.H };
        for (int i = 0; i < presets.Length; i++)
        {
            // A copy for each pass, as the handler runs long after the loop has moved on.
            string preset = presets[i];
            var b = Ui.Button(graphics, preset + " Preset Button", preset, 20).At(Vector2.Zero, new Vector2(184 + i * 132, RowY(0)), new Vector2(124, 52), Vector2.Zero);
            b.Clicked += () => ui.selectPreset(preset);
            keys.Bind(presetKeys[i], b, presetKeys[i].ToString());
        }

        // Filled by each row's index, which is the slider's place in UIController.sliderKeys and
        // not its row on the card. The calls below use 0 to 10 once each; an index left out would
        // leave a null in the list handed to the controller.
        var sliders = new UiSlider[UIController.sliderKeys.Length];
        var readouts = new List<(UiSlider, UiText, SettingsReadout.Format)>();
        // Both cards' rows are 54 apart, sliders as high as the buttons.
        UiSlider Row(UiImage parent, int index, string label, float y, float min, float max, float start, bool whole, SettingsReadout.Format format, Action<float> handler)
        {
            // The card is recognised by the start of its object name, so renaming it would change
            // the widths. On the graphics card the slider ends at 464 and the value starts at 480;
            // on the narrower card these are 426 and 436.
            bool graphicsCard = parent.SceneObject.Name.StartsWith("Graphics", StringComparison.Ordinal);
            float sliderWidth = graphicsCard ? 250 : 212;
            Ui.Label(parent, label + " Label", label, 20, TextAlign.Left).At(Vector2.Zero, new Vector2(20, y), new Vector2(190, 52), Vector2.Zero);
            var s = Ui.Slider(parent, label + " Slider", min, max, start).At(Vector2.Zero, new Vector2(214, y), new Vector2(sliderWidth, 52), Vector2.Zero);
            s.WholeNumbers = whole;
            // Attached after the slider was made with its start value, so building the menu does
            // not report that value as a change by the player.
            s.ValueChanged += handler;
            var value = Ui.Label(parent, label + " Value", "", 18, TextAlign.Right).At(new Vector2(1, 0), new Vector2(-20, y), new Vector2(100, 52), new Vector2(1, 0));
            value.Color = Muted;
            // The readouts are kept in the order of the calls, which differs from the index order.
            // That does no harm, as each entry carries its own slider, text and format.
            readouts.Add((s, value, format));
            sliders[index] = s;
            return s;
        }

        // The rows not used by sliders are filled further down. On the graphics card row 0 holds
        // the presets and rows 5 to 7 the toggles; on the other card rows 3 and 5 hold toggles and
        // row 4 the excavator pattern. Check both places before moving a row.
        Row(graphics, 0, "Render Quality", RowY(1), 0.5f, 1f, 1f, false, SettingsReadout.Format.Percent, ui.settingsQualityChanged);
        Row(graphics, 2, "Resolution", RowY(2), 0.5f, 1f, 0.75f, false, SettingsReadout.Format.Percent, ui.settingsResolutionChanged);
        // Whole numbers from 0 to 2, which the Steps format turns into three names; a wider range
        // would have no further names to show.
        Row(graphics, 3, "Texture Quality", RowY(3), 0, 2, 1, true, SettingsReadout.Format.Steps, ui.settingsTextureQualityChanged);
        Row(graphics, 4, "Shadow Resolution", RowY(4), 0, 2, 1, true, SettingsReadout.Format.Steps, ui.settingsShadowResolutionChanged);
        Row(other, 1, "Master Volume", RowY(0), 0, 1, 1, false, SettingsReadout.Format.Percent, ui.settingsMasterVolumeChanged);
        Row(other, 5, "Machine Volume", RowY(1), 0, 1, 1, false, SettingsReadout.Format.Percent, ui.settingsTruckVolumeChanged);
        Row(other, 6, "Steering Sensitivity", RowY(2), 0.1f, 0.6f, 0.35f, false, SettingsReadout.Format.Sensitivity, ui.settingsSteeringSensitivityChanged);
        Row(other, 7, "Field of View", RowY(6), 0.75f, 1.25f, 1f, false, SettingsReadout.Format.Percent, ui.settingsFieldOfViewChanged);
        Row(other, 8, "Pad Sensitivity", RowY(7), 0.5f, 1.5f, 1f, false, SettingsReadout.Format.Percent, ui.settingsPadSensitivityChanged);
        Row(other, 9, "Mouse Sensitivity", RowY(8), 0.5f, 2f, 1f, false, SettingsReadout.Format.Percent, ui.settingsMouseSensitivityChanged);
        // The text and interface scale takes effect when the slider is let go, so the slider does not move under the pointer.
        var scale = Row(graphics, 10, "Text and HUD Scale", RowY(8), AccessSettings.MinUiScale, AccessSettings.MaxUiScale, 1f, false, SettingsReadout.Format.Percent, ui.settingsUiScaleChanged);
        scale.PointerUp += ui.applyUiScale;
        ui.settingsSliders = sliders.ToList();
        // Given the rows only after the last slider was added; from then on the readout writes the
        // value texts, which are empty until its first update.
        page.SceneObject.AddComponent(new SettingsReadout { rows = readouts });

        // Two pictures per toggle: the "off" one at 2 * pair and the "on" one right after it.
        // Traffic is pair 3, so its pictures are at 6 and 7.
        var images = new UiImage[2 * UIController.toggleKeys.Length];
        void Choice(UiImage parent, int pair, string label, string key, Key shortcut, float y, Action<float> handler, string offText = "Off", string onText = "On")
        {
            Ui.Label(parent, label + " Label", label, 20, TextAlign.Left).At(Vector2.Zero, new Vector2(20, y), new Vector2(190, 52), Vector2.Zero);
            var buttons = new UiButton[2];
            for (int on = 0; on < 2; on++)
            {
                // Copied for the handler, which passes 0 for the left button and 1 for the right
                // one. For the speed unit that means 0 is km/h and 1 is mph.
                float value = on;
                var b = Ui.Button(parent, key + (on == 1 ? " On Button" : " Off Button"), on == 1 ? onText : offText, 20)
                    .At(Vector2.Zero, new Vector2(214 + on * 112, y), new Vector2(104, 52), Vector2.Zero);
                b.Clicked += () => handler(value);
                var image = ImageOf(b);
                // White lets the colours of the choice textures through unchanged; the button's
                // normal face colour would tint them.
                image.Color = Color.White;
                images[2 * pair + on] = image;
                buttons[on] = b;
            }
            // One key per pair: it switches to the choice not shown now.
            keys.BindSwitch(shortcut, pair, buttons[0], buttons[1], shortcut.ToString());
        }

        // The pair number fixes the place in settingsToggles and in the key binding, whatever row
        // or card the toggle stands on. It has to stay below the length of toggleKeys.
        Choice(graphics, 0, "Shadows", "Shadows", Key.S, RowY(5), ui.settingsShadowsChanged);
        Choice(graphics, 1, "60 Frames a Second", "Frame Rate", Key.F, RowY(6), ui.settingsFrameRateChanged);
        Choice(graphics, 2, "Post Processing", "Post Processing", Key.P, RowY(7), ui.settingsPostProcessingChanged);
        Choice(other, 3, "Road Traffic", "Traffic", Key.T, RowY(3), ui.settingsTrafficChanged);
        Choice(other, 4, "Speed Unit", "Speed Unit", Key.U, RowY(5), ui.settingsSpeedUnitChanged, "km/h", "mph");
        ui.settingsToggles = images.ToList();
        // The controller gets both pictures in the order off, on, which matches the 0 and 1 of the
        // toggle values.
        ui.settingsToggleStateImages = ChoicePictures.Value;

        // The excavators' control pattern: three choices, the chosen one lit.
        Ui.Label(other, "Excavator Pattern Label", "Excavator Controls", 20, TextAlign.Left).At(Vector2.Zero, new Vector2(20, RowY(4)), new Vector2(190, 52), Vector2.Zero);
        // The buttons stand 112 apart, so the third ends at 542 of the card's 556. A fourth
        // pattern name would put a button beyond the edge.
        for (int i = 0; i < ExcavatorPatterns.names.Length; i++)
        {
            float pattern = i;
            var b = Ui.Button(other, ExcavatorPatterns.names[i] + " Pattern Button", ExcavatorPatterns.names[i], 20)
                .At(Vector2.Zero, new Vector2(214 + i * 112, RowY(4)), new Vector2(104, 52), Vector2.Zero);
            b.Clicked += () => ui.settingsExcavatorPatternChanged(pattern);
            var image = ImageOf(b);
            image.Color = Color.White;
            // Added to a list the controller already has, so entry i stands for pattern i only if
            // that list was empty before the page was built.
            ui.excavatorPatternChoices.Add(image);
        }

        // The card is full; the help says that every change is kept and takes effect at once.
    }

    private static void BuildContinueDialog(UiImage menu, UIController ui, MenuKeys keys)
    {
        var shade = Ui.Image(menu, "Continue Dialog", Dim).Filling();
        // The shade covers the whole menu and takes the pointer, so the tabs and pages under the
        // dialog cannot be clicked while it is open.
        shade.BlocksPointer = true;
        var box = Ui.Image(shade, "Dialog Box", Card, 18).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 280));
        Ui.Label(box, "Dialog Title", "Continue this level?", 30).At(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(560, 44), new Vector2(0.5f, 0));
        var text = Ui.Label(box, "Dialog Text", "You have already started this level. Continue where you left off, or start it over from the first task.", 18)
            .At(new Vector2(0.5f, 0), new Vector2(0, 76), new Vector2(560, 72), new Vector2(0.5f, 0));
        text.Wrap = true;
        text.Color = Muted;
        var confirm = Ui.Button(box, "Confirm Button", "Continue", 22).At(new Vector2(0, 1), new Vector2(24, -24), new Vector2(196, 72), new Vector2(0, 1));
        MenuLayout.ImageOf(confirm).Color = PlayColor;
        // The same method as the START button's, just as "Start over" below shares its method with
        // the Levels page. Neither gets an argument, so the controller must tell from its own
        // state whether the dialog is open.
        confirm.Clicked += ui.playOrContinueLevel;
        var over = Ui.Button(box, "Start Over Button", "Start over", 22).At(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(172, 72), new Vector2(0.5f, 1));
        over.Clicked += ui.resetLevel;
        var close = Ui.Button(box, "Close Confirmation Button", "Cancel", 22).At(new Vector2(1, 1), new Vector2(-24, -24), new Vector2(172, 72), new Vector2(1, 1));
        close.Clicked += ui.closeConfirmation;
        keys.Bind(Key.Return, confirm, "Enter", inDialog: true);
        keys.Bind(Key.Delete, over, "Delete", inDialog: true);
        // Escape closes the dialog (the menu key closes the topmost dialog first).
        close.Shortcut = "Esc";
        ui.playConfirmationDialog = shade.SceneObject;
        // Built hidden; the controller holds the shade, and switching that one object shows or
        // hides the dialog with all its contents.
        shade.SceneObject.SetActive(false);
    }

    // The controls screen: two columns of actions, each with its key button and its pad control, a line
    // that says what the last change did, and Reset and Close.
    private static void BuildControlsPanel(UiImage menu, UIController ui)
    {
        var shade = Ui.Image(menu, "Controls Panel", Dim).Filling();
        shade.BlocksPointer = true;
        var box = Ui.Image(shade, "Controls Box", Card, 18).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1140, 660));
        Ui.Label(box, "Controls Title", "Keys", 28, TextAlign.Left).At(Vector2.Zero, new Vector2(24, 14), new Vector2(300, 44), Vector2.Zero);
        // Made before the buttons, because their handlers call it and the loops below add to its
        // lists. It sits on the shade, the same object that is hidden at the end.
        var panel = shade.SceneObject.AddComponent(new ControlsPanel { ui = ui });
        var message = Ui.Label(box, "Controls Message", "", 17, TextAlign.Left).At(Vector2.Zero, new Vector2(24, 58), new Vector2(800, 26), Vector2.Zero);
        message.Color = Ui.AccentColor;
        panel.message = message;
        // Held controls: hold the key, or press once to switch on and again to switch off.
        Ui.Label(box, "Held Keys Label", "Held keys", 18, TextAlign.Right).At(Vector2.Zero, new Vector2(330, 12), new Vector2(170, 48), Vector2.Zero);
        string[] modes = { "Hold", "Toggle" };
        for (int i = 0; i < modes.Length; i++)
        {
            // Hold is 0 and Toggle is 1, in the order of the names. The pictures go into
            // heldChoices in that order too, so an index there is also a mode.
            float mode = i;
            var b = Ui.Button(box, modes[i] + " Held Keys Button", modes[i], 18).At(Vector2.Zero, new Vector2(512 + i * 122, 12), new Vector2(114, 48), Vector2.Zero);
            b.Clicked += () => panel.setHeldMode(mode);
            var image = ImageOf(b);
            image.Color = Color.White;
            panel.heldChoices.Add(image);
        }
        var reset = Ui.Button(box, "Reset Controls Button", "Reset", 20).At(new Vector2(1, 0), new Vector2(-168, 12), new Vector2(140, 48), new Vector2(1, 0));
        reset.Clicked += panel.resetAll;
        var close = Ui.Button(box, "Close Controls Button", "Close", 20).At(new Vector2(1, 0), new Vector2(-16, 12), new Vector2(140, 48), new Vector2(1, 0));
        close.Shortcut = "Esc";
        close.Clicked += panel.toggle;
        var actions = ControlBindings.actions;
        // Rounded up, so with an odd count the first column gets the extra action: 23 actions give
        // 12 and 11. Rows are 40 apart from 92 on, and the box is 660 high, so a column has room
        // for 14.
        int perColumn = (actions.Length + 1) / 2;
        for (int i = 0; i < actions.Length; i++)
        {
            var action = actions[i];
            // Fills the first column from top to bottom and then the second. With 12 per column,
            // action 15 falls in column 1, row 3, which is x = 580 and y = 212.
            float x = 24 + (i / perColumn) * 556, y = 92 + (i % perColumn) * 40;
            Ui.Label(box, "Action " + action, ControlsPanel.actionText(action), 17, TextAlign.Left).At(Vector2.Zero, new Vector2(x, y), new Vector2(210, 36), Vector2.Zero);
            // The key's name is written when the panel opens (names of keys are not translated).
            var key = Ui.Button(box, action + " Key Button", "", 17).At(Vector2.Zero, new Vector2(x + 214, y), new Vector2(120, 36), Vector2.Zero);
            key.Clicked += () => panel.listen(action);
            // The four lists for keys and pads are filled once per pass, so index i means
            // ControlBindings.actions[i] in all of them. An action skipped in only one list would
            // put the wrong name on the buttons after it.
            panel.keyButtons.Add(key);
            panel.keyTexts.Add(key.SceneObject.FindChild("Label")!.GetComponent<UiText>()!);
            // The pad control's name likewise; pressing it waits for a pad button, stick direction or trigger.
            var pad = Ui.Button(box, action + " Pad Button", "", 15).At(Vector2.Zero, new Vector2(x + 342, y), new Vector2(190, 36), Vector2.Zero);
            pad.Clicked += () => panel.listenPad(action);
            panel.padButtons.Add(pad);
            panel.padTexts.Add(pad.SceneObject.FindChild("Label")!.GetComponent<UiText>()!);
        }
        // From here on the Keys button on the settings page has a panel to open.
        ui.controlsPanel = panel;
        shade.SceneObject.SetActive(false);
    }

    private static void BuildHelpPanel(UiImage menu, UIController ui)
    {
        var shade = Ui.Image(menu, "Help Panel", Dim).Filling();
        shade.BlocksPointer = true;
        var box = Ui.Image(shade, "Help Box", Card, 18).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 640));
        Ui.Label(box, "Help Title", "Keys and controls", 28, TextAlign.Left).At(Vector2.Zero, new Vector2(24, 16), new Vector2(600, 44), Vector2.Zero);
        Ui.Label(box, "Help Hint", "Scroll: mouse wheel, Page Up / Page Down, arrows, pad shoulders", 16, TextAlign.Right)
            .At(new Vector2(1, 0), new Vector2(-170, 16), new Vector2(460, 44), new Vector2(1, 0)).Color = Muted;
        var close = Ui.Button(box, "Close Help Button", "Close", 22).At(new Vector2(1, 0), new Vector2(-16, 12), new Vector2(140, 52), new Vector2(1, 0));
        close.Shortcut = "F1 or Esc";
        close.Clicked += ui.toggleHelp;
        var area = Ui.TextArea(box, "Help Text", 17).Filling(16, 72, 16, 16);
        // The text can be read and scrolled but not typed into. Automatic scrolling is off and the
        // view is set to the top after the text is written, so the help opens at its beginning.
        area.Editable = false;
        area.AutoScroll = false;
        // No runtime is at hand during building, so this is the plain text without key bindings.
        // HelpPanelText and helpTextSource write fuller versions once there is one.
        area.Text = HelpText.For(developer: false);
        area.ScrollTo(0);
        // The developer keys show in developer mode only, which the running game knows once the scene starts;
        // each opening writes the table of actions with the keys and pad controls in use.
        area.SceneObject.AddComponent(new HelpPanelText { area = area });
        // A function instead of a finished text: each call asks the runtime for the developer mode
        // and the current bindings, so keys changed since the last call are included.
        ui.helpTextSource = runtime => HelpText.For(runtime.Platform.DeveloperMode, ControlBindings.For(runtime));
        ui.helpPanel = shade.SceneObject;
        ui.helpText = area;
        shade.SceneObject.SetActive(false);
    }

    /// <summary>Drawn over every menu and dialog.</summary>
    public const int FocusSortOrder = 70;

    // The ring that shows the keyboard and pad focus: four bars round the focused control, on a canvas of its own.
    private static void BuildFocusRing(SceneObject uiObject, UIController ui, MenuKeys keys)
    {
        // Reused if present, as with MenuKeys, and linked to the keys below so that both work with
        // the same focus object.
        var focus = uiObject.GetComponent<MenuFocus>() ?? uiObject.AddComponent(new MenuFocus { ui = ui });
        keys.focus = focus;
        var canvasObject = uiObject.AddChild("Focus Canvas");
        canvasObject.AddComponent(new RectTransform().Stretch());
        var canvas = canvasObject.AddComponent(new Canvas { SortOrder = FocusSortOrder });
        var ring = Ui.Group(canvasObject, "Focus Ring");
        const float w = 4f;
        // The anchors stretch a bar along one side of the ring, so a size of 0 in that direction
        // means the full length of the side. The pivot lies on the same edge, which keeps the
        // thickness of 4 inside the ring. Sizing the ring therefore sizes all four bars.
        void Bar(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size)
        {
            var bar = Ui.Image(ring.SceneObject.GetComponent<RectTransform>()!, name, Ui.AccentColor, 2f);
            var r = Ui.RectOf(bar);
            r.AnchorMin = anchorMin;
            r.AnchorMax = anchorMax;
            r.Pivot = pivot;
            r.AnchoredPosition = Vector2.Zero;
            r.SizeDelta = size;
        }
        Bar("Focus Top", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, w));
        Bar("Focus Bottom", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, w));
        Bar("Focus Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(w, 0));
        Bar("Focus Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(w, 0));
        // Hidden at first. MenuFocus gets the ring to place round a control, and the canvas it
        // lies on.
        ring.SceneObject.SetActive(false);
        focus.ring = ring;
        focus.ringCanvas = canvas;
    }

    // The banner announces the level the list has just selected, so it lies over the bottom of that level's
    // preview picture: a picture, not a control, and right where the player looks.
    private static void BuildUnlockBanner(Component canvas, UIController ui)
    {
        // Falls back to the canvas if no preview picture was stored. Under the preview, the banner
        // is visible only while the Levels page is.
        Component parent = (Component?)ui.stagePreviewImage ?? canvas;
        var banner = Ui.Image(parent, "Unlock Banner", new Color(0.16f, 0.5f, 0.26f, 0.97f), 12).At(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(400, 60), new Vector2(0.5f, 1));
        // Invisible at the start through its alpha and not through being inactive, so the
        // behaviours on it can run. It lets input pass even while it shows.
        banner.SceneObject.AddComponent(new FadeGroup { Alpha = 0f, BlocksInput = false });
        ui.unlockAnimator = banner.SceneObject.AddComponent(new Animator());
        ui.unlockStageText = Ui.Label(banner, "Unlock Text", "New level unlocked!", 26).Filling(12, 6, 12, 6);
        // The shown y repeats the -10 the banner was placed at above; change both together, or the
        // banner will rest somewhere other than where it was laid out.
        banner.SceneObject.AddComponent(new UnlockBanner { shownY = -10f, slide = 40f });
    }

    private static void Heading(UiImage parent, string text)
    {
        // The invariant upper case gives the same heading under every system language. It ends at
        // 50, just above the first row at 56.
        var h = Ui.Label(parent, text + " Heading", text.ToUpperInvariant(), 20, TextAlign.Left).At(Vector2.Zero, new Vector2(20, 14), new Vector2(400, 36), Vector2.Zero);
        h.Color = Ui.AccentColor;
    }

    /// <summary>A read-only row: label, a bar showing a fraction and the value as text.</summary>
    private static (UiSlider, UiText) InfoRow(UiImage parent, string label, float y, float width = 488)
    {
        var row = Ui.Group(parent.SceneObject, label + " Row").Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(width, 36), new Vector2(0.5f, 0));
        Ui.Label(row, "Label", label, 18, TextAlign.Left).At(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(110, 36), new Vector2(0, 0.5f)).Color = Muted;
        // The 206 is made up of the bar's start at 116, the value's width of 80 and a gap of 10. A
        // row 488 wide gets a bar of 282, and one 368 wide a bar of 162.
        var bar = Ui.Slider(row, label + " Bar", 0, 1, 0).At(new Vector2(0, 0.5f), new Vector2(116, 0), new Vector2(width - 206, 36), new Vector2(0, 0.5f));
        bar.Interactable = false;
        bar.TargetImage = null;
        // The knob is hidden before the reference to it is cleared, since afterwards the slider
        // could no longer lead to it. What remains is a plain bar that the player cannot drag.
        bar.Handle!.SceneObject.SetActive(false);
        bar.Handle = null;
        var value = Ui.Label(row, "Value", "", 20, TextAlign.Right).At(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(80, 36), new Vector2(1, 0.5f));
        return (bar, value);
    }

    /// <summary>The level number shown at a display position (1–20) of the level list.</summary>
    public static int LevelAt(int position)
    {
        // Searches for the level whose orderedLevel is this position, so it is the inverse of that
        // method: if orderedLevel(7) is 3, LevelAt(3) is 7. The first match wins. If no level maps
        // to the position, the position itself is returned, so for 1 to 20 the result stays within
        // 1 to 20.
        for (int level = 1; level <= 20; level++)
        {
            if (UIController.orderedLevel(level) == position)
                return level;
        }
        return position;
    }

    /// <summary>The picture a control's object draws (a button's face).</summary>
    public static UiImage ImageOf(Component control) => control.SceneObject.GetComponent<UiImage>()!;

    private static Texture Solid(string name, Color color)
    {
        // Every pixel has the same colour, so the texture looks the same at whatever size a button
        // stretches it to.
        var tex = new Texture(name, 4, 4) { Repeat = false };
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                tex.SetPixel(x, y, color);
        // Called once after the last pixel, so that the texture is marked as changed with its full
        // content.
        tex.MarkChanged();
        return tex;
    }

    /// <summary>Marks the slot of the selected level; changes only when the selection does.</summary>
    private sealed class SelectedSlotMarks : Behaviour
    {
        public UIController ui = null!;
        public List<UiImage> marks = new();
        /// <summary>
        /// A value no selection is expected to have, so the first update sets the marks even when
        /// level index 0 is selected.
        /// </summary>
        private int _shown = int.MinValue;

        public override void Update()
        {
            if (ui.selectedMap == _shown)
                return;
            _shown = ui.selectedMap;
            // The selection is an index from 0, while the marks are in display order, so each
            // entry's level number is looked up and lowered by one. One mark at most is lit; a
            // selection outside the list clears them all.
            for (int i = 0; i < marks.Count; i++)
                marks[i].SceneObject.SetActive(LevelAt(i + 1) - 1 == _shown);
        }
    }
}

/// <summary>Gives the help the developer keys when the game runs in developer mode (and the keys in use).</summary>
public sealed class HelpPanelText : Behaviour
{
    public UiTextArea? area;

    /// <summary>
    /// Building has already written the plain help, so without developer mode, or without an area,
    /// nothing needs replacing. The new text is scrolled back to the top, as it is longer or
    /// shorter than the one before.
    /// </summary>
    public override void Start()
    {
        if (area != null && Runtime.Platform.DeveloperMode)
        {
            area.Text = HelpText.For(developer: true, ControlBindings.For(Runtime));
            area.ScrollTo(0);
        }
    }
}

/// <summary>Writes each settings slider's value beside it; a text changes only when its value does.</summary>
public sealed class SettingsReadout : Behaviour
{
    /// <summary>
    /// Percent shows the value times 100, Steps a name, and Sensitivity the position within the
    /// slider's own range. Steering at 0.35 between 0.1 and 0.6 therefore reads 50 %, where Percent
    /// would read 35 %.
    /// </summary>
    public enum Format { Percent, Steps, Sensitivity }

    public List<(UiSlider Slider, UiText Text, Format Format)> rows = new();

    /// <summary>
    /// The last value written for each row, by the same index as the rows.
    /// </summary>
    private float[] _shown = Array.Empty<float>();

    /// <summary>
    /// English names that hold until Start puts the translated ones in their place. The order is
    /// that of the slider steps 0, 1 and 2, and there must be three, as the step is clamped to 0 to
    /// 2.
    /// </summary>
    private string[] StepNames = { "Low", "Medium", "High" };

    public override void Start() =>
        StepNames = new[] { LanguageController.translate("UI_PRESET_LOW"), LanguageController.translate("UI_PRESET_MEDIUM"), LanguageController.translate("UI_PRESET_HIGH") };

    public override void Update()
    {
        // Runs at the first update and whenever the number of rows has changed. NaN equals
        // nothing, not even itself, so every row is then written once.
        if (_shown.Length != rows.Count)
        {
            _shown = new float[rows.Count];
            Array.Fill(_shown, float.NaN);
        }
        for (int i = 0; i < rows.Count; i++)
        {
            var (slider, text, format) = rows[i];
            float v = slider.Value;
            // An exact comparison is enough, because the stored number is the slider's own earlier
            // value and not a calculated one.
            if (v == _shown[i])
                continue;
            _shown[i] = v;
            // The step is rounded and clamped, so the name lookup stays in range. The sensitivity
            // divides by at least 0.0001, which covers a slider whose ends are equal. The "0"
            // format rounds to whole numbers: 0.754 reads 75 %.
            text.Text = format switch
            {
                Format.Steps => StepNames[Math.Clamp((int)MathF.Round(v), 0, 2)],
                Format.Sensitivity => ((v - slider.MinValue) / MathF.Max(0.0001f, slider.MaxValue - slider.MinValue) * 100f).ToString("0", CultureInfo.InvariantCulture) + " %",
                _ => (v * 100f).ToString("0", CultureInfo.InvariantCulture) + " %",
            };
        }
    }
}

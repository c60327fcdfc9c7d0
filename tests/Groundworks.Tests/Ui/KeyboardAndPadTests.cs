/*
 * Plays registered game scenes in a Runtime over an in-memory store and checks what menus, dialogs
 * and the machine do in response to simulated input. Game builds the runtime and loads a scene,
 * Run lets time pass, and Tap or TapPad feed a press through runtime.Input, which the scene's
 * components react to when a frame runs. The tests then read the outcome from components such as
 * UIController, GameManager and MenuFocus, or from the runtime's store. Input state and store
 * belong to one runtime, so tests share nothing, but within a test the steps build on each other
 * and their order matters.
 */
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.UiTests;

/// <summary>The real scenes played from the keyboard or a pad alone: the task dialog, the picker, the help.</summary>
public class KeyboardAndPadTests
{
    /// <summary>
    /// Simulated seconds per frame. Time moves only when a test calls Frame with this step, so
    /// results don't hang on the speed of the computer.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Developer mode and stored values are set before the content is registered and the scene
    /// loaded, so the scene's start-up already finds them; setting them afterwards would test a
    /// different start. The caller owns the returned runtime and disposes it.
    /// </summary>
    private static Runtime Game(string scene, bool developer = false, Action<KeyValueStore>? stored = null)
    {
        var runtime = new Runtime(KeyValueStore.InMemory(), new Log()) { WindowWidth = 1280, WindowHeight = 720 };
        runtime.Platform.DeveloperMode = developer;
        stored?.Invoke(runtime.Store);
        GameContent.Register(runtime);
        runtime.LoadSceneNow(scene);
        return runtime;
    }

    /// <summary>
    /// Runs whole frames only, as the cast drops the fraction. Frame as a float lies slightly above
    /// 1/60, so 1 second gives 59 frames, not 60; a time shorter than one frame runs none. Leave a
    /// margin when waiting for something timed.
    /// </summary>
    private static void Run(Runtime runtime, float seconds)
    {
        for (int i = 0; i < (int)(seconds / Frame); i++)
            runtime.Frame(Frame);
    }

    /// <summary>
    /// The key is held for one frame and up for the next. Without the second frame, a following Tap
    /// of the same key would show no release between the two presses.
    /// </summary>
    private static void Tap(Runtime runtime, Key key)
    {
        runtime.Input.SetKey(key, true);
        runtime.Frame(Frame);
        runtime.Input.SetKey(key, false);
        runtime.Frame(Frame);
    }

    /// <summary>
    /// Works as Tap does, but first marks a gamepad as connected. The flag stays set for the rest
    /// of the test.
    /// </summary>
    private static void TapPad(Runtime runtime, PadButton button)
    {
        runtime.Input.GamepadConnected = true;
        runtime.Input.SetPadButton(button, true);
        runtime.Frame(Frame);
        runtime.Input.SetPadButton(button, false);
        runtime.Frame(Frame);
    }

    [Theory]
    [InlineData("Return")]
    [InlineData("Space")]
    [InlineData("pad South")]
    public void The_task_dialog_is_accepted_from_the_keyboard_and_the_pad_and_the_press_does_nothing_else(string control)
    {
        using var runtime = Game("Level 8");
        var tasks = runtime.Scene.FindComponent<TaskManager>()!;
        var gm = runtime.Scene.FindComponent<GameManager>()!;
        Run(runtime, 1f);
        Assert.True(tasks.taskDialog!.ActiveSelf);
        // The shift and the respawn count are taken before the press, so the checks below compare
        // against whatever the scene started with. The same default of 3 is used in both reads, so
        // a key that was never stored compares equal.
        int shift = gm.currentShift;
        int respawns = runtime.Store.GetInt("Respawn Chances", 3);

        if (control == "pad South")
            TapPad(runtime, PadButton.South);
        else
            Tap(runtime, control == "Return" ? Key.Return : Key.Space);

        Assert.False(tasks.taskDialog.ActiveSelf);
        Assert.Equal(0, tasks.currentTaskAccepted);
        Assert.Equal(shift, gm.currentShift); // the pad's South button did not also shift
        Assert.Equal(respawns, runtime.Store.GetInt("Respawn Chances", 3)); // Return did not also respawn
    }

    [Fact]
    public void While_the_task_dialog_is_shown_neither_keys_nor_pad_nor_the_pointer_drive_or_work_the_machine()
    {
        using var runtime = Game("Level 8");
        var tasks = runtime.Scene.FindComponent<TaskManager>()!;
        var gm = runtime.Scene.FindComponent<GameManager>()!;
        Run(runtime, 2.5f); // the machine has started its engine
        Assert.True(tasks.taskDialog!.ActiveSelf);
        var machine = gm.currentMachineController!;
        var input = runtime.Input;
        // Both tool times are added up as a baseline; two seconds of held controls must leave the
        // sum as it was.
        float tools = machine.truckContainerAnimationTime + machine.loaderArmAnimationTime;

        // The dialog's backdrop holds the pointer over the pedals.
        var throttle = runtime.Scene.Find("UI")!.FindDescendant("Throttle")!.GetComponent<RectTransform>()!;
        Assert.Null(UiSystem.For(runtime).HitTest(throttle.ScreenRect.Center));

        // These controls are set once and not released, so they stay held through all the frames
        // of the next Run, and the trigger even beyond the acceptance of the task.
        input.SetKey(Key.W, true);
        input.SetKey(Key.E, true);
        input.GamepadConnected = true;
        input.SetPadAxis(PadAxis.RightTrigger, 1f);
        input.SetPadAxis(PadAxis.RightY, 1f);
        Run(runtime, 2f);
        Assert.Equal(0, gm.getSpeed());
        Assert.Equal(0f, gm.vehicleInput!.throttle);
        Assert.Equal(tools, machine.truckContainerAnimationTime + machine.loaderArmAnimationTime);
        // The stick is still pushed fully, yet the named axis reads zero: the dialog silences the
        // axis itself, not only the machine that reads it.
        Assert.Equal(0f, input.GetAxis("Vertical2"));

        // Accepted, the same held controls drive.
        input.SetKey(Key.W, false);
        input.SetKey(Key.E, false);
        input.SetPadAxis(PadAxis.RightY, 0f);
        TapPad(runtime, PadButton.South);
        Assert.False(tasks.taskDialog.ActiveSelf);
        Run(runtime, 2f);
        Assert.True(gm.getSpeed() > 3, $"the accepted task lets the pad drive; speed {gm.getSpeed()}");
    }

    [Fact]
    public void Tab_and_the_pads_Back_button_open_the_machine_picker_while_no_machine_is_driven()
    {
        using var runtime = Game("Yard", developer: true);
        var ui = runtime.Scene.FindComponent<UIController>()!;
        var gm = runtime.Scene.FindComponent<GameManager>()!;
        Run(runtime, 1f);
        // With -1 no machine is driven, the state in which Tab and Back are expected to open the
        // picker.
        Assert.Equal(-1, gm.currentVehicle);
        Tap(runtime, Key.Tab);
        Assert.True(ui.vehicleSelection!.ActiveSelf);
        Tap(runtime, Key.Tab);
        Assert.False(ui.vehicleSelection.ActiveSelf);
        TapPad(runtime, PadButton.Back);
        Assert.True(ui.vehicleSelection.ActiveSelf);
        // Back must open the picker alone here, without bringing up the menu as well.
        Assert.False(ui.menuOpen);
        // Number keys count from one and vehicles from zero, so key 2 picks vehicle 1.
        Tap(runtime, Key.Alpha2);
        Assert.Equal(1, gm.currentVehicle);
    }

    [Fact]
    public void The_help_scrolls_by_page_and_line_from_keys_and_pad_without_being_clicked()
    {
        using var runtime = Game("Level 8");
        var ui = runtime.Scene.FindComponent<UIController>()!;
        Run(runtime, 0.5f);
        Tap(runtime, Key.F1);
        var area = ui.helpText!;
        Assert.True(ui.helpPanel!.ActiveSelf);
        // Nothing holds the keyboard focus, so the scrolling below works without a click into the
        // text.
        Assert.Null(UiSystem.For(runtime).KeyboardFocus);
        Assert.Equal(0, area.ScrollLine);
        Tap(runtime, Key.PageDown);
        // The page length depends on the layout, so it is measured rather than fixed. If a page
        // were 20 lines, the steps would go 0, 20, 21 and back to 1, and the pad's shoulder would
        // then reach 21, which is past the first page.
        int page = area.ScrollLine;
        Assert.True(page > 10, $"Page Down scrolled to line {page}");
        Tap(runtime, Key.Down);
        Assert.Equal(page + 1, area.ScrollLine);
        Tap(runtime, Key.PageUp);
        Assert.Equal(1, area.ScrollLine);
        TapPad(runtime, PadButton.RightShoulder);
        Assert.True(area.ScrollLine > page);
        Tap(runtime, Key.End);
        Assert.Equal(area.MaxScrollLine, area.ScrollLine);
        Tap(runtime, Key.Home);
        Assert.Equal(0, area.ScrollLine);
        TapPad(runtime, PadButton.East);
        Assert.False(ui.helpPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_help_shows_developer_keys_in_developer_mode_only(bool developer)
    {
        using var runtime = Game("Level 8", developer);
        var ui = runtime.Scene.FindComponent<UIController>()!;
        Run(runtime, 0.5f);
        Tap(runtime, Key.F1);
        string text = ui.helpText!.Text;
        Assert.Contains("Accept Task Button", text);
        Assert.Contains("Show Me Button", text);
        // Comparing with the flag checks both directions: the phrases must be present in developer
        // mode and absent outside it.
        foreach (var developerOnly in new[] { "developer mode only", "DEBUG CONSOLE", "TRANSPORT YARD", "Teleport Button" })
            Assert.Equal(developer, text.Contains(developerOnly, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Low", 0.625f)]
    [InlineData("High", 0.75f)]
    public void A_graphics_preset_chosen_before_the_first_continue_survives_the_device_rating_of_the_next_scene(string preset, float resolution)
    {
        // The rating gives the other end of the scale.
        var runtime = new Runtime(KeyValueStore.InMemory(), new Log()) { WindowWidth = 1280, WindowHeight = 720 };
        using var _ = runtime;
        DeviceRating.For(runtime).Measure = () => preset == "Low" ? 50f : 5f;
        GameContent.Register(runtime);
        runtime.LoadSceneNow("Start");
        Run(runtime, 0.5f);
        // Makes sure the rating did not already give the expected resolution; otherwise the checks
        // after the click would pass without the preset doing anything.
        Assert.NotEqual(resolution, runtime.Store.GetFloat("Settings: Resolution"));
        var ui = runtime.Scene.FindComponent<UIController>()!;
        ui.toggleMenu(true);
        ui.selectMenuTab(2);
        // Gives the opened settings page a few frames before a button on it is clicked by name.
        Run(runtime, 0.1f);
        Assert.True(UiSystem.For(runtime).Apply(ScriptVerb.Click, preset + " Preset Button", 0));
        Assert.Equal(resolution, runtime.Store.GetFloat("Settings: Resolution"));
        runtime.LoadSceneNow("Level 8");
        Run(runtime, 0.5f);
        // The player still counts as new after the first level, so the preset has to survive both
        // this load and the return to the start scene.
        Assert.Equal(0, runtime.Store.GetInt("Returning player", 0));
        Assert.Equal(resolution, runtime.Store.GetFloat("Settings: Resolution"));
        runtime.LoadSceneNow("Start");
        Run(runtime, 0.5f);
        Assert.Equal(resolution, runtime.Store.GetFloat("Settings: Resolution"));
    }

    // The start screen's table promises Escape and the pad's Back alike: close the welcome popup, then open the
    // level list, then close it again.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_the_start_menu_escape_and_the_pad_back_close_the_welcome_then_open_and_close_the_level_list(bool pad)
    {
        using var runtime = Game("Start");
        var ui = runtime.Scene.FindComponent<UIController>()!;
        Run(runtime, 0.5f);
        Assert.True(UIController.shown(ui.globalManager?.newGamePopup));
        // Sends one press from the device under test, so both cases walk through the same steps.
        void Back()
        {
            if (pad)
                TapPad(runtime, PadButton.Back);
            else
                Tap(runtime, Key.Escape);
        }
        Back();
        Assert.False(UIController.shown(ui.globalManager?.newGamePopup));
        // The first press is used up by the popup and must not open the menu too.
        Assert.False(ui.menuOpen);
        Back();
        Assert.True(ui.menuOpen);
        Assert.Equal(0, ui.menuTab);
        Back();
        Assert.False(ui.menuOpen);
    }

    [Fact]
    public void The_pause_menu_is_worked_by_keys_with_the_focus_shown_tabs_lists_sliders_and_the_continue_dialog()
    {
        // A stored task for level 9 has to exist before the scene loads, so that Play later asks
        // whether to continue.
        using var runtime = Game("Level 8", stored: s => s.SetInt("Current Task Accepted Level 9", 0));
        var ui = runtime.Scene.FindComponent<UIController>()!;
        var focus = runtime.Scene.FindComponent<MenuFocus>()!;
        Run(runtime, 1f);
        Tap(runtime, Key.Return); // the task
        Tap(runtime, Key.Escape);
        Assert.True(ui.menuOpen);
        Assert.False(focus.ring!.SceneObject.ActiveSelf);
        Tap(runtime, Key.Alpha1); // the level list

        // The first arrow shows the focus on the open page; the next ones move it along the level list.
        Tap(runtime, Key.Down);
        Assert.True(focus.ring.SceneObject.ActiveSelf);
        Assert.Equal("Level Slot 1", focus.focused!.Name);
        Tap(runtime, Key.Right);
        Assert.Equal("Level Slot 2", focus.focused!.Name);
        Tap(runtime, Key.Return);
        Assert.Equal(8, ui.selectedMap); // slot 2 holds level 9
        var ringRect = focus.ring.ScreenRect;
        var slotRect = focus.focused.Rect.ScreenRect;
        Assert.True(ringRect.X < slotRect.X && ringRect.Right > slotRect.Right && ringRect.Y < slotRect.Y && ringRect.Bottom > slotRect.Bottom,
            "the ring lies round the focused slot");

        // The slots are shown unlocked for this test: Play asks whether to continue level 9.
        ui.playButton!.Interactable = true;
        // The focus is put on Play directly, sparing the test the arrow steps from the slot to the
        // button.
        focus.focused = ui.playButton;
        Tap(runtime, Key.Return);
        Assert.True(ui.playConfirmationDialog!.ActiveSelf);
        Tap(runtime, Key.Right); // the focus moves into the dialog and on to its next button
        Tap(runtime, Key.Right);
        Assert.Equal("Start Over Button", focus.focused!.Name);
        Tap(runtime, Key.Right);
        Assert.Equal("Close Confirmation Button", focus.focused!.Name);
        Tap(runtime, Key.Return);
        Assert.False(ui.playConfirmationDialog.ActiveSelf);
        // Return on the close button shuts the dialog only; the menu beneath stays open.
        Assert.True(ui.menuOpen);

        // The pad's shoulders change the tab; on the settings page left and right move a focused slider.
        TapPad(runtime, PadButton.RightShoulder);
        Assert.Equal(1, ui.menuTab);
        TapPad(runtime, PadButton.RightShoulder);
        Assert.Equal(2, ui.menuTab);
        TapPad(runtime, PadButton.RightShoulder);
        Assert.Equal(0, ui.menuTab);
        TapPad(runtime, PadButton.LeftShoulder);
        Assert.Equal(2, ui.menuTab);
        var volume = runtime.Scene.Find("UI")!.FindDescendant("Master Volume Slider")!.GetComponent<UiSlider>()!;
        volume.Value = 0.5f;
        focus.focused = volume;
        // Set along with the focus, to put the slider in the state that reaching it by keys would
        // give.
        focus.shownByKeys = true;
        TapPad(runtime, PadButton.DpadLeft);
        // One press moves the slider by 0.1, from 0.5 to 0.4, and the setting is stored at once.
        // Comparing to three decimals allows for float rounding.
        Assert.Equal(0.4f, volume.Value, 3);
        Assert.Equal(0.4f, runtime.Store.GetFloat("Settings: Master Volume"), 3);
        // Up and down still move the focus, so a slider does not trap a player who has no pointer.
        TapPad(runtime, PadButton.DpadDown);
        Assert.NotSame(volume, focus.focused);

        // Moving the mouse hides the ring again.
        runtime.Input.SetPointer(new System.Numerics.Vector2(300, 300));
        runtime.Frame(Frame);
        Assert.False(focus.ring.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_machine_picker_is_worked_by_the_pad_and_rests_the_driving_keys_while_open()
    {
        using var runtime = Game("Yard", developer: true);
        var ui = runtime.Scene.FindComponent<UIController>()!;
        var gm = runtime.Scene.FindComponent<GameManager>()!;
        var focus = runtime.Scene.FindComponent<MenuFocus>()!;
        Run(runtime, 1f);
        TapPad(runtime, PadButton.Back);
        Assert.True(ui.vehicleSelection!.ActiveSelf);
        Assert.True(gm.controlsResting);
        // The first direction press only brings up the focus; the second one moves it.
        TapPad(runtime, PadButton.DpadDown);
        Assert.True(focus.ring!.SceneObject.ActiveSelf);
        var first = focus.focused!;
        TapPad(runtime, PadButton.DpadRight);
        Assert.NotSame(first, focus.focused);
        // The name is read before South closes the picker. Its ending is the vehicle's index, so
        // "Vehicle Button 3" must lead to currentVehicle 3.
        string name = focus.focused!.Name;
        Assert.StartsWith("Vehicle Button ", name);
        TapPad(runtime, PadButton.South);
        Assert.False(ui.vehicleSelection.ActiveSelf);
        Assert.Equal(int.Parse(name["Vehicle Button ".Length..]), gm.currentVehicle);
    }
}

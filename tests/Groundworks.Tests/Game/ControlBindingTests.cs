/*
 * Tests how keys and pad controls are bound to actions, from the binding table and its text file
 * up to the controls screen and the driven machine. ControlBindings is reached through
 * For(runtime) or built on a path; bind and bindPad return the action that had to swap, or null
 * when the control was free. Full-game tests load Level 8 and then feed input from a script or
 * through Runtime.Input, running frames between press and release so that each change is seen.
 * Screen tests click named buttons through UiSystem and compare the panel's texts with the table.
 */
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;
using Groundworks.Tests.Store;

namespace Groundworks.Tests.Game;

/// <summary>
/// Covers the keyboard side: a clash swaps the two keys, a change is written at once, and a line
/// that cannot be read leaves its action on the default key.
/// </summary>
public class ControlBindingTests
{
    /// <summary>
    /// Sixty frames make one second of game time, so a loop of 6 * 60 frames spans six seconds of
    /// an input script.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_binding_changed_is_kept_beside_the_database_reloaded_after_a_restart_and_drives_from_an_input_script()
    {
        using var dir = new TempDirectory();
        string db = dir.File("store.db");
        // Store and runtime are disposed at the end of this block, before the same database is
        // opened again; that is what makes the second half a restart.
        using (var store = KeyValueStore.Open(db))
        using (var runtime = new Runtime(store, new Log()))
        {
            var keys = ControlBindings.For(runtime);
            // I belongs to the third operating control: the two swap.
            Assert.Equal(ControlAction.Operate3Down, keys.bind(ControlAction.Throttle, Key.I));
            Assert.Equal(Key.I, keys.key(ControlAction.Throttle));
            Assert.Equal(Key.W, keys.key(ControlAction.Operate3Down));
            // V belonged to no action, so nothing has to swap and the result is null.
            Assert.Null(keys.bind(ControlAction.Horn, Key.V));
        }
        string file = dir.File(ControlBindings.FileName);
        var lines = File.ReadAllLines(file).Where(l => !l.StartsWith('#')).ToArray();
        // The file holds the three changed actions and no defaults. Both sides are sorted because
        // the order of the lines is not part of the check.
        Assert.Equal(new[] { "Throttle = I", "Horn = V", "Operate3Down = W" }.OrderBy(l => l), lines.OrderBy(l => l));

        using var reopened = KeyValueStore.Open(db);
        using var game = new Runtime(reopened, new Log()) { WindowWidth = 1280, WindowHeight = 720 };
        GameContent.Register(game);
        game.LoadSceneNow("Level 8");
        Assert.Equal(Key.I, ControlBindings.For(game).key(ControlAction.Throttle));
        var player = new ScriptPlayer(InputScript.Parse("1.0 key down Return\n1.1 key up Return\n3.0 key down I\n6.0 key up I\n8.0 key down W\n", "drive.txt"));
        var gm = game.Scene.FindComponent<GameManager>()!;
        int fastest = 0;
        for (int i = 0; i < 6 * 60; i++)
        {
            player.Apply(game);
            game.Frame(Frame);
            // The peak is kept, so the check does not hang on the speed in one particular frame.
            fastest = Math.Max(fastest, gm.getSpeed());
        }
        Assert.True(fastest > 5, $"the new throttle key drove to {fastest} km/h");
        // W is no throttle any more.
        for (int i = 0; i < 4 * 60; i++)
        {
            player.Apply(game);
            game.Frame(Frame);
        }
        Assert.Equal(0f, gm.vehicleInput!.throttle);
    }

    [Fact]
    public void Reset_puts_every_action_back_on_its_default_key_and_removes_the_file()
    {
        using var dir = new TempDirectory();
        string path = dir.File(ControlBindings.FileName);
        var keys = new ControlBindings(path);
        keys.bind(ControlAction.Camera, Key.V);
        // bind has already written the file, with no separate save call.
        Assert.True(File.Exists(path));
        keys.reset();
        Assert.False(File.Exists(path));
        foreach (var a in ControlBindings.actions)
            Assert.Equal(ControlBindings.defaultKey(a), keys.key(a));
        // Escape is refused with an exception and not treated as a clash; on the controls screen
        // that key means leaving the old binding alone.
        Assert.Throws<ArgumentException>(() => keys.bind(ControlAction.Camera, Key.Escape));
    }

    [Fact]
    public void A_file_with_unknown_lines_keeps_its_good_lines_and_reports_the_rest()
    {
        using var dir = new TempDirectory();
        string path = dir.File(ControlBindings.FileName);
        // Fly is no action and Nowhere is no key, which makes the two errors counted below; the #
        // line is skipped silently. The 5 in the Shift line is read as the digit key, Alpha5.
        File.WriteAllText(path, "# mine\nCamera = V\nFly = Q\nHorn = Nowhere\nShift = 5\n");
        var log = new Log();
        var keys = new ControlBindings(path, log);
        Assert.Equal(Key.V, keys.key(ControlAction.Camera));
        Assert.Equal(Key.Alpha5, keys.key(ControlAction.Shift));
        Assert.Equal(Key.B, keys.key(ControlAction.Horn));
        Assert.Equal(2, log.Errors.Count());
    }
}

/// <summary>
/// Covers the pad side of the same file, where a line reads "Action pad = Control". Pad controls
/// differ from keys in two ways: an action may have none, and some actions share one by design.
/// </summary>
public class PadBindingTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_pad_binding_changed_is_kept_reloaded_after_a_restart_and_drives_from_an_input_script()
    {
        using var dir = new TempDirectory();
        string db = dir.File("store.db");
        using (var store = KeyValueStore.Open(db))
        using (var runtime = new Runtime(store, new Log()))
        {
            var keys = ControlBindings.For(runtime);
            // The right stick's up is the first operating control's: the two swap, and the right track,
            // which shares the throttle's trigger by design, moves with it.
            Assert.Equal(ControlAction.Operate1Up, keys.bindPad(ControlAction.Throttle, PadControl.Of(PadAxis.RightY, 1)));
            // Sharing is not a clash: RightTrack follows the throttle to the stick, and the call
            // reports only Operate1Up as swapped.
            Assert.Equal(PadControl.Of(PadAxis.RightY, 1), keys.pad(ControlAction.RightTrack));
            Assert.Equal(PadControl.Of(PadAxis.RightTrigger), keys.pad(ControlAction.Operate1Up));
            Assert.Equal(ControlAction.Operate4Right, keys.bindPad(ControlAction.TaskInfo, PadControl.Of(PadButton.RightShoulder)));
            Assert.Equal(PadControl.None, keys.pad(ControlAction.Operate4Right)); // the task info had none to give
        }
        var lines = File.ReadAllLines(dir.File(ControlBindings.FileName)).Where(l => !l.StartsWith('#')).ToArray();
        // RightTrack gets no line of its own, since loading the throttle's line moves it again, as
        // checked after the restart. Operate4Right is written as None, so that it does not come
        // back on its default shoulder button beside TaskInfo.
        Assert.Equal(new[] { "Operate1Up pad = RightTrigger", "Operate4Right pad = None", "TaskInfo pad = RightShoulder", "Throttle pad = RightY+" },
            lines.OrderBy(l => l, StringComparer.Ordinal));

        using var reopened = KeyValueStore.Open(db);
        using var game = new Runtime(reopened, new Log()) { WindowWidth = 1280, WindowHeight = 720 };
        GameContent.Register(game);
        game.LoadSceneNow("Level 8");
        var reloaded = ControlBindings.For(game);
        Assert.Equal(PadControl.Of(PadAxis.RightY, 1), reloaded.pad(ControlAction.Throttle));
        Assert.Equal(PadControl.Of(PadAxis.RightY, 1), reloaded.pad(ControlAction.RightTrack));
        Assert.Equal(PadControl.Of(PadButton.RightShoulder), reloaded.pad(ControlAction.TaskInfo));
        // The pad accepts the task (South in the dialog), pushes the right stick up to drive, then lets it go and
        // pulls the right trigger, which is no throttle any more.
        var player = new ScriptPlayer(InputScript.Parse(
            "1.0 pad down South\n1.1 pad up South\n3.0 pad axis RightY 1\n6.0 pad axis RightY 0\n8.0 pad axis RightTrigger 1\n", "pad.txt"));
        var gm = game.Scene.FindComponent<GameManager>()!;
        int fastest = 0;
        // These six seconds cover accepting the task and the stick held up from 3 s. The stick is
        // centred at 6 s, as the second loop begins.
        for (int i = 0; i < 6 * 60; i++)
        {
            player.Apply(game);
            game.Frame(Frame);
            fastest = Math.Max(fastest, gm.getSpeed());
        }
        Assert.True(fastest > 5, $"the right stick drove to {fastest} km/h");
        for (int i = 0; i < 4 * 60; i++)
        {
            player.Apply(game);
            game.Frame(Frame);
        }
        // The trigger has been fully pulled since 8 s and is never let go, so a zero here means it
        // no longer feeds the throttle.
        Assert.Equal(0f, gm.vehicleInput!.throttle);
    }

    /// <summary>
    /// Sticks are named with a sign and triggers without one, and None is a valid name for having
    /// no control. The row with 3 matters because Enum.TryParse in .NET accepts bare numbers, which
    /// must not pass as a control here.
    /// </summary>
    [Theory]
    [InlineData("South", true)]
    [InlineData("DpadLeft", true)]
    [InlineData("LeftX-", true)]
    [InlineData("RightY+", true)]
    [InlineData("RightTrigger", true)]
    [InlineData("None", true)]
    [InlineData("RightTrigger+", false)] // a trigger travels one way only
    [InlineData("LeftX", false)] // a stick needs its direction
    [InlineData("3", false)]
    [InlineData("Nowhere", false)]
    public void Pad_control_names_read_back_as_written(string name, bool known)
    {
        Assert.Equal(known, PadControl.TryParse(name, out var control));
        // A rejected name has no control to compare, so the round trip is checked for known names
        // only.
        if (known)
            Assert.Equal(name, control.name);
    }

    [Fact]
    public void A_file_with_a_bad_pad_line_keeps_its_good_lines_and_Start_stays_the_menus()
    {
        using var dir = new TempDirectory();
        string path = dir.File(ControlBindings.FileName);
        // The first line gives North to the horn and so the horn's West to the camera. The second
        // names a button that cannot be bound, so the camera keeps West; the third names no
        // control, so Shift keeps South. Each of the last two lines logs one error.
        File.WriteAllText(path, "Horn pad = North\nCamera pad = StartButton\nShift pad = Sideways\n");
        var log = new Log();
        var keys = new ControlBindings(path, log);
        Assert.Equal(PadControl.Of(PadButton.North), keys.pad(ControlAction.Horn));
        Assert.Equal(PadControl.Of(PadButton.West), keys.pad(ControlAction.Camera)); // swapped by the horn's line
        Assert.Equal(PadControl.Of(PadButton.South), keys.pad(ControlAction.Shift));
        Assert.Equal(2, log.Errors.Count());
        Assert.Throws<ArgumentException>(() => keys.bindPad(ControlAction.Shift, PadControl.Of(PadButton.StartButton)));
        // The same reset restores pad controls as well as keys, including the horn and camera
        // swapped by the file.
        keys.reset();
        foreach (var a in ControlBindings.actions)
            Assert.Equal(ControlBindings.defaultPad(a), keys.pad(a));
    }
}

/// <summary>
/// Keeps the written help in step with the action table: the document in docs must contain what the
/// code generates, and the help text in the game must show the bindings in use.
/// </summary>
public class ControlsDocumentTests
{
    [Fact]
    public void The_controls_document_holds_the_table_the_action_table_makes()
    {
        string root = AppContext.BaseDirectory;
        // Climbs from the test's output folder to the folder with the solution. If there is none,
        // the parent of the root is null and Path.Combine throws, so the loop cannot run for ever.
        while (!File.Exists(Path.Combine(root, "Groundworks.sln")))
            root = Path.GetDirectoryName(root)!;
        // Carriage returns are dropped so that a checkout with Windows line endings still compares
        // equal to the generated text.
        string doc = File.ReadAllText(Path.Combine(root, "docs", "controls.md")).Replace("\r", "");
        Assert.Contains(ControlsTable.BeginMark, doc);
        // Splicing a freshly generated table into the document must change nothing; any difference
        // means that the action table was edited without running the script.
        Assert.True(doc == ControlsTable.splice(doc, ControlsTable.markdown()),
            "docs/controls.md differs from the game's action table: run scripts/controls-doc.sh");
        // Each action's row is also built here by hand, so the check does not rest on markdown()
        // alone.
        foreach (var a in ControlBindings.actions)
            Assert.Contains($"| {a} | {ControlBindings.keyName(ControlBindings.defaultKey(a))} | {ControlBindings.defaultPad(a).text} |", doc);
    }

    [Fact]
    public void The_help_shows_the_keys_and_pad_controls_in_use_and_hides_the_developer_rows_from_players()
    {
        var keys = new ControlBindings(null);
        keys.bind(ControlAction.Camera, Key.V);
        // North is the camera's default, so this swap puts the camera on West, which is why the
        // camera's row below shows both V and West.
        keys.bindPad(ControlAction.Horn, PadControl.Of(PadButton.North));
        string help = HelpText.For(developer: false, keys);
        Assert.Contains("Camera  ·  V  ·  West (X)  ·  next camera view", help);
        Assert.Contains("Horn  ·  B  ·  North (Y)", help);
        Assert.DoesNotContain("developer mode only", help);
        // Without bindings passed in, the help falls back to the defaults, C and North, untouched
        // by the changes to keys.
        Assert.Contains("Camera  ·  C  ·  North (Y)", HelpText.For(developer: true));
    }
}

/// <summary>
/// Works the controls screen as a player does: click an action's button, then press the new key or
/// pad control. While the panel waits, that press belongs to the binding and must not reach the
/// menu.
/// </summary>
public class ControlsScreenTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Runs one frame with the key down and one with it up, so that both the press and the release
    /// are seen.
    /// </summary>
    private static void Tap(Runtime r, Key key)
    {
        r.Input.SetKey(key, true);
        r.Frame(Frame);
        r.Input.SetKey(key, false);
        r.Frame(Frame);
    }

    [Fact]
    public void A_key_is_bound_by_pressing_it_a_clash_is_swapped_and_said_and_reset_restores_the_list()
    {
        using var runtime = new Runtime(KeyValueStore.InMemory(), new Log()) { WindowWidth = 1280, WindowHeight = 720 };
        GameContent.Register(runtime);
        runtime.LoadSceneNow("Level 8");
        for (int i = 0; i < 30; i++)
            runtime.Frame(Frame);
        var ui = runtime.Scene.FindComponent<UIController>()!;
        var panel = ui.controlsPanel!;
        ui.toggleMenu(true);
        ui.selectMenuTab(2);
        runtime.Frame(Frame);
        var target = UiSystem.For(runtime);
        // The result is asserted so that a click that is not taken fails here and not at some
        // later check.
        Assert.True(target.Apply(ScriptVerb.Click, "Controls Button", 0));
        runtime.Frame(Frame);
        Assert.True(panel.SceneObject.ActiveSelf);
        // The text arrays are indexed by the number of the action, so their order has to follow
        // the enum's.
        Assert.Equal("C", panel.keyTexts[(int)ControlAction.Camera].Text);

        Assert.True(target.Apply(ScriptVerb.Click, "Camera Key Button", 0));
        // waiting names the action that the next key press will be bound to; it is null when
        // nothing is being bound.
        Assert.Equal(ControlAction.Camera, panel.waiting);
        Tap(runtime, Key.H); // the hook's key: the two swap, and the menu's H preset key does not act
        var keys = ControlBindings.For(runtime);
        Assert.Equal(Key.H, keys.key(ControlAction.Camera));
        Assert.Equal(Key.C, keys.key(ControlAction.Hook));
        Assert.Equal("H", panel.keyTexts[(int)ControlAction.Camera].Text);
        Assert.Equal("C", panel.keyTexts[(int)ControlAction.Hook].Text);
        Assert.Contains("Hook took the old key C", panel.message!.Text);
        Assert.False(UIController.playerChoseGraphics(runtime.Store)); // the H preset key did not act

        // Escape while waiting keeps the old key and leaves the screen open.
        Assert.True(target.Apply(ScriptVerb.Click, "Horn Key Button", 0));
        Tap(runtime, Key.Escape);
        Assert.Equal(Key.B, keys.key(ControlAction.Horn));
        Assert.True(panel.SceneObject.ActiveSelf);

        Assert.True(target.Apply(ScriptVerb.Click, "Reset Controls Button", 0));
        // keys was fetched before the reset and still sees it, so the panel and For(runtime) work
        // on the same bindings.
        Assert.Equal(Key.C, keys.key(ControlAction.Camera));
        Assert.Equal("C", panel.keyTexts[(int)ControlAction.Camera].Text);
        // Nothing is waiting now, so Escape closes the controls screen, but only that screen: the
        // menu under it stays open.
        Tap(runtime, Key.Escape);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.True(ui.menuOpen);
    }

    [Fact]
    public void A_pad_control_is_bound_by_pressing_it_and_a_clash_is_swapped_and_said()
    {
        using var runtime = new Runtime(KeyValueStore.InMemory(), new Log()) { WindowWidth = 1280, WindowHeight = 720 };
        GameContent.Register(runtime);
        runtime.LoadSceneNow("Level 8");
        for (int i = 0; i < 30; i++)
            runtime.Frame(Frame);
        var ui = runtime.Scene.FindComponent<UIController>()!;
        var panel = ui.controlsPanel!;
        ui.toggleMenu(true);
        ui.selectMenuTab(2);
        runtime.Frame(Frame);
        var target = UiSystem.For(runtime);
        Assert.True(target.Apply(ScriptVerb.Click, "Controls Button", 0));
        runtime.Frame(Frame);
        Assert.Equal("North (Y)", panel.padTexts[(int)ControlAction.Camera].Text);
        // The pad column was filled before a pad was connected; the connection is set here, ahead
        // of the first button press.
        runtime.Input.GamepadConnected = true;

        // The horn onto the pad's North: the camera, which held it, takes the horn's West.
        Assert.True(target.Apply(ScriptVerb.Click, "Horn Pad Button", 0));
        Assert.True(panel.waitingForPad);
        runtime.Input.SetPadButton(PadButton.North, true);
        runtime.Frame(Frame);
        runtime.Input.SetPadButton(PadButton.North, false);
        runtime.Frame(Frame);
        var keys = ControlBindings.For(runtime);
        Assert.Equal(PadControl.Of(PadButton.North), keys.pad(ControlAction.Horn));
        Assert.Equal(PadControl.Of(PadButton.West), keys.pad(ControlAction.Camera));
        Assert.Equal("West (X)", panel.padTexts[(int)ControlAction.Camera].Text);
        Assert.Contains("West (X)", panel.message!.Text);
        Assert.True(panel.SceneObject.ActiveSelf); // the press was the binding's, not the menu's

        // A stick pushed past half way binds its direction; Start while waiting keeps the old control.
        Assert.True(target.Apply(ScriptVerb.Click, "Lights Pad Button", 0));
        runtime.Input.SetPadAxis(PadAxis.RightX, -0.9f);
        runtime.Frame(Frame);
        // The stick is centred before the next button starts waiting, so that Start is the only
        // control pressed there.
        runtime.Input.SetPadAxis(PadAxis.RightX, 0f);
        runtime.Frame(Frame);
        Assert.Equal(PadControl.Of(PadAxis.RightX, -1), keys.pad(ControlAction.Lights));
        // Operate2Left held the stick's left direction and takes the lights' old LeftStick button
        // in return.
        Assert.Equal(PadControl.Of(PadButton.LeftStick), keys.pad(ControlAction.Operate2Left));
        Assert.True(target.Apply(ScriptVerb.Click, "Park Pad Button", 0));
        runtime.Input.SetPadButton(PadButton.StartButton, true);
        runtime.Frame(Frame);
        runtime.Input.SetPadButton(PadButton.StartButton, false);
        runtime.Frame(Frame);
        // Start ends the waiting without binding: Park keeps East and the screen stays open.
        Assert.Null(panel.waiting);
        Assert.Equal(PadControl.Of(PadButton.East), keys.pad(ControlAction.Park));
        Assert.True(panel.SceneObject.ActiveSelf);
    }
}

/// <summary>
/// Compares the two ways of holding a control, toggled and held, on the throttle of a running
/// level.
/// </summary>
public class HeldControlsTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void With_held_controls_set_to_toggle_one_press_holds_the_throttle_and_the_next_lets_it_go()
    {
        using var runtime = new Runtime(KeyValueStore.InMemory(), new Log()) { WindowWidth = 1280, WindowHeight = 720 };
        GameContent.Register(runtime);
        runtime.LoadSceneNow("Level 8");
        // Turns seconds into whole frames, cutting off any remainder: 2.5 s gives 150 frames.
        void Run(float s)
        {
            for (int i = 0; i < (int)(s * 60); i++)
                runtime.Frame(Frame);
        }
        void Tap(Key k)
        {
            runtime.Input.SetKey(k, true);
            runtime.Frame(Frame);
            runtime.Input.SetKey(k, false);
            runtime.Frame(Frame);
        }
        Run(2.5f);
        Tap(Key.Return); // the task
        var ui = runtime.Scene.FindComponent<UIController>()!;
        // Mode 1 makes a press toggle the control, and mode 0 makes it last only while the key is
        // down.
        ui.controlsPanel!.setHeldMode(1f);
        var gm = runtime.Scene.FindComponent<GameManager>()!;
        Tap(Key.W);
        Run(2f);
        // W has been up for two seconds by now, so the throttle can only come from the toggle.
        Assert.True(gm.vehicleInput!.throttle > 0.9f, $"throttle {gm.vehicleInput.throttle} after one press");
        Assert.True(gm.getSpeed() > 3);
        Tap(Key.W);
        Run(0.5f);
        Assert.Equal(0f, gm.vehicleInput.throttle);

        // Back to holding: a press lasts as long as the key.
        ui.controlsPanel.setHeldMode(0f);
        Tap(Key.W);
        Run(0.5f);
        Assert.Equal(0f, gm.vehicleInput.throttle);
        // The fallback passed in is 1, so reading 0 proves that the setting was really stored and
        // is not just missing.
        Assert.Equal(0f, runtime.Store.GetFloat(ControlBindings.ToggleKey, 1f));
    }
}

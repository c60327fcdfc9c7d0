using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;
using Groundworks.Tests.Store;

namespace Groundworks.Tests.Game;

public class ControlBindingTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_binding_changed_is_kept_beside_the_database_reloaded_after_a_restart_and_drives_from_an_input_script()
    {
        using var dir = new TempDirectory();
        string db = dir.File("store.db");
        using (var store = KeyValueStore.Open(db))
        using (var runtime = new Runtime(store, new Log()))
        {
            var keys = ControlBindings.For(runtime);
            // I belongs to the third operating control: the two swap.
            Assert.Equal(ControlAction.Operate3Down, keys.bind(ControlAction.Throttle, Key.I));
            Assert.Equal(Key.I, keys.key(ControlAction.Throttle));
            Assert.Equal(Key.W, keys.key(ControlAction.Operate3Down));
            Assert.Null(keys.bind(ControlAction.Horn, Key.V));
        }
        string file = dir.File(ControlBindings.FileName);
        var lines = File.ReadAllLines(file).Where(l => !l.StartsWith('#')).ToArray();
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
        Assert.True(File.Exists(path));
        keys.reset();
        Assert.False(File.Exists(path));
        foreach (var a in ControlBindings.actions)
            Assert.Equal(ControlBindings.defaultKey(a), keys.key(a));
        Assert.Throws<ArgumentException>(() => keys.bind(ControlAction.Camera, Key.Escape));
    }

    [Fact]
    public void A_file_with_unknown_lines_keeps_its_good_lines_and_reports_the_rest()
    {
        using var dir = new TempDirectory();
        string path = dir.File(ControlBindings.FileName);
        File.WriteAllText(path, "# mine\nCamera = V\nFly = Q\nHorn = Nowhere\nShift = 5\n");
        var log = new Log();
        var keys = new ControlBindings(path, log);
        Assert.Equal(Key.V, keys.key(ControlAction.Camera));
        Assert.Equal(Key.Alpha5, keys.key(ControlAction.Shift));
        Assert.Equal(Key.B, keys.key(ControlAction.Horn));
        Assert.Equal(2, log.Errors.Count());
    }
}

public class ControlsDocumentTests
{
    [Fact]
    public void The_controls_document_lists_every_action_with_its_default_key()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Groundworks.sln")))
            root = Path.GetDirectoryName(root)!;
        var rows = File.ReadAllLines(Path.Combine(root, "docs", "controls.md"))
            .SkipWhile(l => l != "## Changing the keys").TakeWhile(l => l != "## Menus")
            .Where(l => l.StartsWith("| ", StringComparison.Ordinal) && !l.StartsWith("| Action", StringComparison.Ordinal))
            .Select(l => l.Split('|', StringSplitOptions.TrimEntries))
            .ToDictionary(c => c[1], c => c[2]);
        foreach (var a in ControlBindings.actions)
        {
            Assert.True(rows.TryGetValue(a.ToString(), out var key), $"{a} is not in the document");
            Assert.Equal(ControlBindings.keyName(ControlBindings.defaultKey(a)), key);
        }
        Assert.Equal(ControlBindings.actions.Length, rows.Count);
    }
}

public class ControlsScreenTests
{
    private const float Frame = 1f / 60f;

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
        Assert.True(target.Apply(ScriptVerb.Click, "Controls Button", 0));
        runtime.Frame(Frame);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal("C", panel.keyTexts[(int)ControlAction.Camera].Text);

        Assert.True(target.Apply(ScriptVerb.Click, "Camera Key Button", 0));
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
        Assert.Equal(Key.C, keys.key(ControlAction.Camera));
        Assert.Equal("C", panel.keyTexts[(int)ControlAction.Camera].Text);
        Tap(runtime, Key.Escape);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.True(ui.menuOpen);
    }
}

public class HeldControlsTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void With_held_controls_set_to_toggle_one_press_holds_the_throttle_and_the_next_lets_it_go()
    {
        using var runtime = new Runtime(KeyValueStore.InMemory(), new Log()) { WindowWidth = 1280, WindowHeight = 720 };
        GameContent.Register(runtime);
        runtime.LoadSceneNow("Level 8");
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
        ui.controlsPanel!.setHeldMode(1f);
        var gm = runtime.Scene.FindComponent<GameManager>()!;
        Tap(Key.W);
        Run(2f);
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
        Assert.Equal(0f, runtime.Store.GetFloat(ControlBindings.ToggleKey, 1f));
    }
}

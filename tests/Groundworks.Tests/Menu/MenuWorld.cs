using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Menu;

/// <summary>
/// A running game with the real start scene and level scenes "Level 1" to "Level 20" (except
/// <see cref="MissingLevel"/>, or the level named as missing) that hold the shell with its overlay, and a user interface with the built
/// pause menu. A level's game manager only names the level (it is not part of the scene).
/// </summary>
internal sealed class MenuWorld : TestWorld
{
    public const string MissingLevel = "Level 13";

    /// <param name="levels">The level scenes the build holds; null holds all but <paramref name="missing"/>.</param>
    public MenuWorld(Action<KeyValueStore>? stored = null, bool developer = false, string missing = MissingLevel, IReadOnlyCollection<string>? levels = null)
    {
        Runtime.WindowWidth = 1280;
        Runtime.WindowHeight = 720;
        Runtime.Platform.DeveloperMode = developer;
        Runtime.Scenes.Register(StartScene.Name, StartScene.Build);
        for (int level = 1; level <= 20; level++)
        {
            string name = "Level " + level;
            if (levels != null ? levels.Contains(name) : name != missing)
                Runtime.Scenes.Register(name, BuildLevel);
        }
        stored?.Invoke(Runtime.Store);
    }

    /// <summary>
    /// A machine rated before and a player who has played on: scene starts leave the stored settings alone
    /// instead of applying the device rating's preset.
    /// </summary>
    public static void Rated(KeyValueStore store)
    {
        store.SetFloat("DEVICE PERFORMANCE RATING", 40f);
        store.SetInt("Returning player", 1);
    }

    public UIController Ui => Runtime.Scene.FindComponent<UIController>()!;

    public GlobalManager Global => Runtime.Scene.FindComponent<GlobalManager>()!;

    public string SceneName => Runtime.Scene.Name;

    public MenuWorld Open(string scene)
    {
        Runtime.LoadSceneNow(scene);
        Runtime.Frame(Frame60);
        return this;
    }

    /// <summary>Presses the button named <paramref name="name"/> as an input script does; false when none is visible.</summary>
    public bool Click(string name)
    {
        Runtime.Frame(Frame60); // layout, so the button has its place
        return UiSystem.For(Runtime).Apply(ScriptVerb.Click, name, 0);
    }

    private static void BuildLevel(Scene scene)
    {
        var shell = scene.CreateObject("Global Manager").AddComponent<GlobalManager>();
        ShellLayout.Build(shell);
        var gm = new GameManager { currentLevel = scene.Name };
        shell.gameManager = gm;
        var uiObject = scene.CreateObject("UI");
        var ui = uiObject.AddComponent(new UIController { gameManager = gm });
        MenuLayout.Build(uiObject, ui, startMenu: false);
    }
}

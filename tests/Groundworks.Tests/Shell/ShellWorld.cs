using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Shell;

/// <summary>
/// A running game with the menu scene "Start" and level scenes "Level 1" to "Level 20" (except
/// <see cref="MissingLevel"/>), each holding only a shell and a main camera, on a 2400 × 1080 window.
/// </summary>
internal sealed class ShellWorld : TestWorld
{
    public const string MissingLevel = "Level 13";
    public readonly List<string> OpenedLinks = new();

    public ShellWorld(Action<KeyValueStore>? stored = null, int width = 2400, int height = 1080)
    {
        Runtime.WindowWidth = width;
        Runtime.WindowHeight = height;
        Runtime.Platform.OpenUrl = url =>
        {
            OpenedLinks.Add(url);
            return true;
        };
        Runtime.Scenes.Register("Start", Build);
        for (int level = 1; level <= GlobalManager.highestLevel; level++)
        {
            string name = "Level " + level;
            if (name != MissingLevel)
                Runtime.Scenes.Register(name, Build);
        }
        stored?.Invoke(Runtime.Store);
    }

    /// <summary>
    /// Searched in the current scene on each access. After another Open it returns the new shell,
    /// so a reference kept from before would point at the old one.
    /// </summary>
    public GlobalManager Global => Runtime.Scene.FindComponent<GlobalManager>()!;

    public Camera Camera => Global.gameManager!.mainCamera!;

    /// <summary>Opens <paramref name="scene"/> and runs its first frame, so the shell has started.</summary>
    public ShellWorld Open(string scene = "Level 1")
    {
        Runtime.LoadSceneNow(scene);
        Runtime.Frame(Frame60);
        return this;
    }

    private static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera").AddComponent(new Camera());
        var shell = scene.CreateObject("Global Manager");
        var global = shell.AddComponent<GlobalManager>();
        global.gameManager = new GameManager { mainCamera = camera };
        global.newGameButton = scene.CreateObject("New Game Button");
        global.newGamePopup = scene.CreateObject("New Game Popup");
        global.newGamePopup.SetActive(false);
    }
}

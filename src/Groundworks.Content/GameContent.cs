using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>Registers every scene of the game with a runtime and names the scene the program opens on.</summary>
public static class GameContent
{
    /// <summary>The scene the program opens on when no level is asked for.</summary>
    public static string StartScene => Content.StartScene.Name;

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(Content.StartScene.Name, Content.StartScene.Build);
        runtime.Scenes.Register(DemoScene.Name, DemoScene.Build);
        runtime.Scenes.Register(UiDemoScene.Name, UiDemoScene.Build);
        runtime.Scenes.Register(ShowroomScene.Name, ShowroomScene.Build);
        Translations.For(runtime);
        TransportReport.Register();
        Levels.LevelLoader.Register(runtime);
        if (runtime.Platform.DeveloperMode)
            RegisterDeveloperScenes(runtime);
    }

    /// <summary>The developers' yards, reachable only in developer mode.</summary>
    public static void RegisterDeveloperScenes(Runtime runtime)
    {
        runtime.Scenes.Register(YardScene.Name, YardScene.Build);
        runtime.Scenes.Register(MaterialYardScene.Name, MaterialYardScene.Build);
        runtime.Scenes.Register(TransportYardScene.Name, TransportYardScene.Build);
        runtime.Scenes.Register(TrafficYardScene.Name, TrafficYardScene.Build);
        AdvertPreviewScene.Register(runtime);
    }
}

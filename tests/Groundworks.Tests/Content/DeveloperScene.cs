using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Content;

/// <summary>A developers' scene (the yards) running headless, played through its keys.</summary>
internal sealed class DeveloperScene : TestWorld
{
    public readonly string SceneName;

    public GameManager Manager { get; private set; }

    public DeveloperScene(string scene, float settleSeconds)
    {
        Runtime.Platform.DeveloperMode = true;
        GameContent.Register(Runtime);
        SceneName = scene;
        Runtime.LoadSceneNow(scene);
        Manager = Runtime.Scene.FindComponent<GameManager>()!;
        Run(settleSeconds);
    }

    /// <summary>
    /// Leaves the scene and opens it again from its authored data, with the same store; <paramref name="built"/>
    /// may add to the new scene before its first frame.
    /// </summary>
    public void Reopen(float settleSeconds, Action<Scene>? built = null)
    {
        Runtime.LoadSceneNow(SceneName);
        built?.Invoke(Runtime.Scene);
        Manager = Runtime.Scene.FindComponent<GameManager>()!;
        Run(settleSeconds);
    }

    public SceneObject Root(int id) => Manager.spawnedVehicles[id];

    public SceneObject Front(int id) => Root(id).FindChild("Front") ?? Root(id);

    public float SpeedKmh => Manager.VControllerFront!.Speed * 3.6f;
}

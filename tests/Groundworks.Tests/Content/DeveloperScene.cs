using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Content;

/// <summary>A developers' scene (the yards) running headless, played through its keys.</summary>
internal sealed class DeveloperScene : IDisposable
{
    public readonly Runtime Runtime;
    public readonly string SceneName;

    public GameManager Manager { get; private set; }

    public DeveloperScene(string scene, float settleSeconds)
    {
        Runtime = new Runtime(KeyValueStore.InMemory(), new Log());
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

    public void Run(float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60f); i++)
            Runtime.Frame(1 / 60f);
    }

    /// <summary>Runs until the condition holds, at most <paramref name="budget"/> seconds; the time taken.</summary>
    public float RunUntil(Func<bool> done, float budget)
    {
        float t = 0;
        while (!done() && t < budget)
        {
            Runtime.Frame(1 / 60f);
            t += 1 / 60f;
        }
        return t;
    }

    public void Tap(Key key)
    {
        Runtime.Input.SetKey(key, true);
        Runtime.Frame(1 / 60f);
        Runtime.Input.SetKey(key, false);
        Runtime.Frame(1 / 60f);
    }

    public SceneObject Root(int id) => Manager.spawnedVehicles[id];

    public SceneObject Front(int id) => Root(id).FindChild("Front") ?? Root(id);

    public float SpeedKmh => Manager.VControllerFront!.Speed * 3.6f;

    public void Dispose() => Runtime.Dispose();
}

using Groundworks.Content;
using Groundworks.Engine;

namespace Groundworks.Tests;

/// <summary>
/// The world a test steps: a runtime with an in-memory store and its own log, and the frame helpers every
/// fixture shares. Behaviours that throw are logged by the engine, not raised, so a world whose log holds an
/// error fails its test when it is disposed, unless the test said it expects that error.
/// <para>
/// The device rating scores <see cref="RatedScore"/> instead of timing the processor: measured, the score (and
/// with it the quality preset a scene start applies, and what the quality adaption does and logs every five
/// seconds) depends on how busy the machine is, so a test would see other frames under the parallel suite
/// than alone. A test of the rating sets its own measurement.
/// </para>
/// </summary>
internal class TestWorld : IDisposable
{
    public const float Frame60 = 1f / 60f;

    /// <summary>The device score every test world's rating gives: a comfortable desktop (the high preset).</summary>
    public const float RatedScore = 50f;

    private readonly List<string> _expectedErrors = new();
    private bool _disposed;

    public TestWorld(KeyValueStore? store = null)
    {
        Runtime = new Runtime(store ?? KeyValueStore.InMemory(), Log);
        DeviceRating.For(Runtime).Measure = () => RatedScore;
    }

    public Log Log { get; } = new();

    public Runtime Runtime { get; }

    public Scene Scene => Runtime.Scene;

    public KeyValueStore Store => Runtime.Store;

    public Clock Clock => Runtime.Clock;

    /// <summary>A world holding the game's scenes, with <paramref name="scene"/> loaded (its first frame not yet run).</summary>
    public static TestWorld Game(string scene, bool developer = false, int width = 0, int height = 0)
    {
        var world = new TestWorld();
        world.Runtime.Platform.DeveloperMode = developer;
        if (width > 0)
        {
            world.Runtime.WindowWidth = width;
            world.Runtime.WindowHeight = height;
        }
        GameContent.Register(world.Runtime);
        world.Runtime.LoadSceneNow(scene);
        return world;
    }

    /// <summary>Errors this test provokes on purpose: a logged error that contains one of these passes.</summary>
    public void ExpectError(string fragment) => _expectedErrors.Add(fragment);

    public void Frame(float dt = Frame60) => Runtime.Frame(dt);

    public void Frames(int count, float dt = Frame60)
    {
        for (int i = 0; i < count; i++)
            Runtime.Frame(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds, float dt = Frame60) => Frames(FramesFor(seconds, dt), dt);

    /// <summary>Runs frames until <paramref name="done"/> holds, for at most <paramref name="budget"/> seconds; whether it held.</summary>
    public bool RunUntil(Func<bool> done, float budget)
    {
        SecondsUntil(done, budget);
        return done();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, for at most <paramref name="budget"/> seconds; the game time it took.</summary>
    public float SecondsUntil(Func<bool> done, float budget, float dt = Frame60)
    {
        int frames = 0;
        int limit = FramesFor(budget, dt);
        while (frames < limit && !done())
        {
            Runtime.Frame(dt);
            frames++;
        }
        return frames * dt;
    }

    /// <summary>Presses a key for one frame and lets it go in the next.</summary>
    public void Tap(Key key)
    {
        Runtime.Input.SetKey(key, true);
        Frame();
        Runtime.Input.SetKey(key, false);
        Frame();
    }

    public static int FramesFor(float seconds, float dt = Frame60) => (int)MathF.Ceiling(seconds / dt - 1e-4f);

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Runtime.Dispose();
        var unexpected = Log.Errors.Where(e => !_expectedErrors.Exists(x => e.Contains(x, StringComparison.Ordinal))).ToList();
        Assert.True(unexpected.Count == 0, "the world logged errors:\n" + string.Join("\n", unexpected));
    }
}

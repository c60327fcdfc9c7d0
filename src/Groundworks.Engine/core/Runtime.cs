namespace Groundworks.Engine;

/// <summary>
/// One running game: the clock, input, log, store, the scene registry and the current scene, and the
/// frame in its fixed order:
/// 1 input (filled by the host before <see cref="Step"/>), 2 a pending scene load, 3 scene starts and
/// input routing (the user interface hands pointers to its widgets), 4 fixed physics steps, 5 per-frame pass, 6 routines, 7 animators, 8 after-frame pass, 9 visibility,
/// 10 draw (by the host) and end-of-frame routines, 11 destroy queue and the store commit.
/// Hosts call <see cref="Step"/> (steps 1–9), draw, then <see cref="EndFrame"/> (steps 10–11).
/// </summary>
public sealed class Runtime : IDisposable
{
    private string? _pendingScene;
    private double _fixedAccumulator;
    private bool _inFrame;
    private readonly AnimatorSystem _animators = new();

    public Runtime(KeyValueStore? store = null, Log? log = null)
    {
        Log = log ?? Log.Shared;
        Store = store ?? KeyValueStore.InMemory();
        Routines = new RoutineScheduler(this);
        Scene = new Scene(this, "");
    }

    public Clock Clock { get; } = new();

    public InputState Input { get; } = new();

    public Log Log { get; }

    public KeyValueStore Store { get; }

    public SceneRegistry Scenes { get; } = new();

    /// <summary>Render pipeline, quality and display settings the host applies.</summary>
    public GraphicsSettings Graphics { get; } = new();

    /// <summary>Master volume and other listener state the host applies.</summary>
    public AudioSettings Audio { get; } = new();

    /// <summary>Per-process services the game asks for (open a link, version text…), provided by the host.</summary>
    public PlatformServices Platform { get; } = new();

    /// <summary>Systems of the current scene that run once per frame after the animators (traffic…); cleared with the scene.</summary>
    public List<IFrameSystem> FrameSystems { get; } = new();

    /// <summary>The current scene. Empty (named "") until the first load.</summary>
    public Scene Scene { get; private set; }

    /// <summary>Name of the scene asked for with <see cref="LoadScene"/> and not loaded yet.</summary>
    public string? PendingScene => _pendingScene;

    /// <summary>Maximum number of fixed physics steps in one frame, so a slow frame cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    /// <summary>Width and height of the frame the 3D scene is drawn into, for camera aspect and culling.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>Size of the window in pixels: the space pointer positions and the user interface live in.</summary>
    public int WindowWidth { get; set; } = 1280;

    public int WindowHeight { get; set; } = 720;

    /// <summary>True when the runtime runs without a window (no drawing, no sound).</summary>
    public bool Headless { get; set; } = true;

    /// <summary>
    /// Raised at the start of every frame, after the clock advanced and before anything else runs, so
    /// hosts and input scripts can set this frame's input against the frame's game time.
    /// </summary>
    public event Action<Runtime>? InputPolling;

    /// <summary>
    /// Raised after the input was polled, a pending scene loaded and new behaviours started, before the
    /// fixed steps: the user interface hands this frame's pointers to its widgets here, so fixed steps and
    /// the per-frame pass already see this frame's button presses and joystick axes.
    /// </summary>
    public event Action<Runtime>? InputRouting;

    /// <summary>Raised after a new scene was built and woken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>
    /// Raised while a scene is still whole, just before it is taken down: replaced by another scene, or
    /// the runtime ending (every way the program quits). What a handler writes to the store is committed
    /// with that frame, or at once when the runtime ends. A handler that throws is logged; the scene is
    /// taken down all the same.
    /// </summary>
    public event Action<Scene>? SceneUnloading;

    private void RaiseUnloading()
    {
        var handlers = SceneUnloading;
        if (handlers == null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Scene>)handler)(Scene);
            }
            catch (Exception ex)
            {
                Log.Error($"Leaving the scene \"{Scene.Name}\" failed: {ex.Message}");
            }
        }
    }

    /// <summary>Asks for a scene by name; it replaces the current scene at the start of the next frame.</summary>
    public void LoadScene(string name)
    {
        if (!Scenes.Contains(name))
        {
            Log.Error($"There is no scene named \"{name}\".");
            return;
        }
        _pendingScene = name;
    }

    /// <summary>Replaces the current scene now (hosts and tests use this before the first frame).</summary>
    public Scene LoadSceneNow(string name)
    {
        _pendingScene = null;
        var builder = Scenes.Get(name) ?? throw new ArgumentException($"There is no scene named \"{name}\".", nameof(name));
        return Replace(name, builder);
    }

    /// <summary>Replaces the current scene with an empty one built by <paramref name="build"/> (tests).</summary>
    public Scene LoadSceneNow(string name, Action<Scene> build) => Replace(name, build);

    private Scene Replace(string name, Action<Scene> build)
    {
        RaiseUnloading();
        Routines.Clear();
        Scene.DestroyAll();
        FrameSystems.Clear();
        _fixedAccumulator = 0;
        var scene = new Scene(this, name);
        Scene = scene;
        build(scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Runs frame steps 2–9 with a frame of <paramref name="unscaledDeltaTime"/> seconds; input must be set first.</summary>
    public void Step(float unscaledDeltaTime)
    {
        if (_inFrame)
            EndFrame();
        _inFrame = true;
        Clock.BeginFrame(unscaledDeltaTime);
        InputPolling?.Invoke(this);

        if (_pendingScene != null)
        {
            var name = _pendingScene;
            _pendingScene = null;
            var builder = Scenes.Get(name);
            if (builder != null)
                Replace(name, builder);
        }

        var scene = Scene;
        scene.RunStarts();
        InputRouting?.Invoke(this);

        _fixedAccumulator += Clock.DeltaTime;
        int steps = 0;
        float fixedDt = Clock.FixedDeltaTime;
        while (_fixedAccumulator >= fixedDt - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= fixedDt;
            steps++;
            Clock.EnterFixedStep();
            scene.RunFixedUpdates();
            scene.Physics?.Step(fixedDt);
            Clock.LeaveFixedStep();
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator > fixedDt)
            _fixedAccumulator = 0;

        scene.RunUpdates();
        Routines.ResumeDue();
        _animators.Run(this);
        for (int i = 0; i < FrameSystems.Count; i++)
            FrameSystems[i].Run(this);
        scene.RunLateUpdates();
        Visibility.Run(scene);
    }

    /// <summary>Frame steps 10–11 after the host has drawn: end-of-frame routines, destroy queue, store commit.</summary>
    public void EndFrame()
    {
        if (!_inFrame)
            return;
        _inFrame = false;
        Routines.ResumeEndOfFrame();
        Scene.FlushDestroyQueue();
        try
        {
            Store.Commit();
        }
        catch (Exception ex)
        {
            Log.Error($"Saving the game state failed: {ex.Message}");
        }
        Input.EndFrame();
    }

    /// <summary>A whole frame without drawing (the headless host).</summary>
    public void Frame(float unscaledDeltaTime)
    {
        Step(unscaledDeltaTime);
        EndFrame();
    }

    internal RoutineScheduler Routines { get; }

    /// <summary>True once <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        IsDisposed = true;
        if (_inFrame)
            EndFrame();
        RaiseUnloading();
        Routines.Clear();
        Scene.DestroyAll();
        // The last scene's physics world holds native memory; a scene load releases the one before.
        (Scene.Physics as IDisposable)?.Dispose();
        Store.Commit();
    }
}

namespace Groundworks.Engine;

/// <summary>
/// The frame clock. <see cref="DeltaTime"/> is the scaled duration of the frame (0 while the time scale
/// is 0); <see cref="UnscaledDeltaTime"/> the real one. <see cref="GameTime"/> adds up scaled durations,
/// <see cref="RealTime"/> unscaled ones, so a headless run at a fixed step reproduces exactly.
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;

    /// <summary>Duration of one physics step in game time.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>Longest frame the clock accepts; longer frames are shortened so a stall does not explode the simulation.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float GameTime => (float)GameTimeExact;

    public float RealTime => (float)RealTimeExact;

    public double GameTimeExact { get; private set; }

    public double RealTimeExact { get; private set; }

    /// <summary>
    /// Game time as if the time scale had stayed 1: the frame durations summed with the same limit per
    /// frame, but never paused. Input scripts are timed by it, so they can work a paused menu.
    /// </summary>
    public double RunTimeExact { get; private set; }

    /// <summary>Frames begun so far; the first frame is frame 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>True while a fixed physics step runs; <see cref="DeltaTime"/> is then the fixed step.</summary>
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal void BeginFrame(float unscaled)
    {
        if (unscaled < 0 || float.IsNaN(unscaled))
            unscaled = 0;
        UnscaledDeltaTime = unscaled;
        float clamped = MathF.Min(unscaled, MaximumDeltaTime);
        DeltaTime = clamped * _timeScale;
        GameTimeExact += DeltaTime;
        RealTimeExact += unscaled;
        RunTimeExact += clamped;
        FrameCount++;
    }

    private float _frameDelta;

    internal void EnterFixedStep()
    {
        _frameDelta = DeltaTime;
        DeltaTime = FixedDeltaTime;
        InFixedStep = true;
    }

    internal void LeaveFixedStep()
    {
        DeltaTime = _frameDelta;
        InFixedStep = false;
    }
}

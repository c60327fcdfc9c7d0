using System.Collections;
using System.Globalization;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// Steps the engine's quality level down when the average frame rate of an interval falls below a threshold
/// and up when it rises above another, and gives up (removes itself) when it sees the level swing back and
/// forth. The level it sets stays in force after it is gone.
/// <para>
/// In a window the thresholds follow the frame rate the player chose (<see cref="FromTarget"/>: 25 and 40 at
/// 30 frames per second, 50 and 80 at 60), and a frame's rate is read from the time its work took
/// (<see cref="GraphicsSettings.FrameWorkSeconds"/>), so a frame held back by the cap still shows the headroom
/// a step up would spend. The gap between the thresholds keeps a step up from undoing itself at once.
/// </para>
/// </summary>
public sealed class QualityAdaption : Behaviour
{
    public int numberOfDataPoints;

    public float currentAverageFps;

    /// <summary>Seconds of game time between decisions.</summary>
    public float TimeIntervalToAdaptQualitySettings = 5f;

    public ScaledWait? adaptWait;

    public float LowerFPSThreshold = 25f;

    public float UpperFPSThreshold = 40f;

    public bool lastMovementWasDown;

    /// <summary>Direction changes seen so far.</summary>
    public int flickering;

    /// <summary>Lower threshold as a share of the frame-rate target.</summary>
    public const float LowerShareOfTarget = 25f / 30f;

    /// <summary>Upper threshold as a share of the frame-rate target.</summary>
    public const float UpperShareOfTarget = 40f / 30f;

    /// <summary>The two thresholds for a frame-rate target (frames per second).</summary>
    public static (float lower, float upper) FromTarget(int targetFrameRate) =>
        (targetFrameRate * LowerShareOfTarget, targetFrameRate * UpperShareOfTarget);

    public override void Start()
    {
        adaptWait = new ScaledWait(TimeIntervalToAdaptQualitySettings);
        int target = Runtime.Graphics.TargetFrameRate;
        if (!Runtime.Headless && target > 0)
            (LowerFPSThreshold, UpperFPSThreshold) = FromTarget(target);
        StartRoutine(AdaptQuality());
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        float work = Runtime.Graphics.FrameWorkSeconds;
        // A paused frame (no game time) counts as an endless rate, so a paused interval makes no step.
        UpdateCumulativeAverageFPS(dt > 0f && work > 0f ? 1f / work : 1f / dt);
    }

    /// <summary>Adds one frame-rate sample to the interval's running mean and returns the mean.</summary>
    public float UpdateCumulativeAverageFPS(float newFPS)
    {
        numberOfDataPoints++;
        currentAverageFps += (newFPS - currentAverageFps) / numberOfDataPoints;
        return currentAverageFps;
    }

    /// <summary>The decision routine: every interval, one step down, one step up or none.</summary>
    public IEnumerator AdaptQuality()
    {
        var graphics = Runtime.Graphics;
        bool development = Runtime.Platform.DeveloperMode;
        while (true)
        {
            yield return adaptWait;
            if (development)
                Log.Info("Current Average Framerate is: " + currentAverageFps.ToString(CultureInfo.InvariantCulture) + " (" + graphics.QualityLevelName + ")");
            if (currentAverageFps < LowerFPSThreshold)
            {
                graphics.DecreaseLevel(true);
                if (!lastMovementWasDown)
                    flickering++;
                lastMovementWasDown = true;
                if (development)
                    Log.Info(">> Reducing quality level to " + graphics.QualityLevelName);
                if (flickering > 1)
                {
                    if (development)
                        Log.Info(string.Format(CultureInfo.InvariantCulture, "Flickering detected, staying at quality level {0} to stabilise", graphics.QualityLevelName));
                    Scene!.DestroyComponent(this);
                    yield break;
                }
            }
            else if (currentAverageFps > UpperFPSThreshold)
            {
                graphics.IncreaseLevel(true);
                if (lastMovementWasDown)
                    flickering++;
                lastMovementWasDown = false;
                if (development)
                    Log.Info(">> Increasing quality level to " + graphics.QualityLevelName);
            }
            numberOfDataPoints = 0;
            currentAverageFps = 0;
        }
    }
}

/// <summary>The frame-rate read-out: frames per second over each half second, shown from the number texts.</summary>
public sealed class FPS : Behaviour
{
    public GameManager? gameManager;

    public UiText? txtFps;

    public ScaledWait updateWait = new(0.5f);

    public int FramesPerSec;

    public override void Start()
    {
        gameManager ??= Scene!.FindComponent<GameManager>();
        txtFps ??= SceneObject.GetComponent<UiText>();
        StartRoutine(calculateFPS());
    }

    /// <summary>The measuring routine.</summary>
    public IEnumerator calculateFPS()
    {
        var clock = Time;
        while (true)
        {
            long frames = clock.FrameCount;
            double real = clock.RealTimeExact;
            yield return updateWait;
            double elapsed = clock.RealTimeExact - real;
            double rate = elapsed > 0 ? (clock.FrameCount - frames) / elapsed : 0;
            FramesPerSec = (int)Math.Clamp(Math.Round(rate, MidpointRounding.ToEven), 0, int.MaxValue);
            var numbers = gameManager?.numberStrings;
            if (txtFps != null && numbers is { Count: > 0 })
                txtFps.Text = numbers[Math.Min(FramesPerSec, numbers.Count - 1)];
        }
    }
}

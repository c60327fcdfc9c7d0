using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>Colours of the day: gradients over the day, 0 midnight, 0.5 noon, 1 midnight again.</summary>
public sealed class LightingPreset
{
    public Gradient AmbientColor = Gradient.Of((0f, Color.Black), (1f, Color.Black));

    public Gradient DirectionalColor = Gradient.Of((0f, Color.Black), (1f, Color.Black));

    public Gradient FogColor = Gradient.Of((0f, Color.Black), (1f, Color.Black));
}

/// <summary>
/// Runs the time of day and lights the scene from a preset: ambient light, fog and sun colour, and the
/// sun's height, on the horizon at 06:00, overhead at noon and below the horizon at night. The time
/// starts from the stored "timeofday" (or <see cref="startTime"/>) at every scene start and is not saved.
/// </summary>
public sealed class LightingManager : Behaviour
{
    public GlobalManager? gameManager;

    /// <summary>The sun.</summary>
    public Light? DirectionalLight;

    public LightingPreset? Preset;

    /// <summary>Freezes the day and stops updating the lighting.</summary>
    public bool stopProgression;

    /// <summary>Time of day in hours when nothing is stored.</summary>
    public float startTime = 10f;

    /// <summary>Hours, 0 to below 24.</summary>
    public float TimeOfDay;

    /// <summary>Base pace of the day, hours per second.</summary>
    public float timeSpeed;

    /// <summary>Pace factor over the day (input: fraction of the day).</summary>
    public Curve dayCurve = Curve.Constant(1f);

    /// <summary>Heading of the sun, degrees: its pitch follows the day about this fixed yaw.</summary>
    public const float SunYaw = 170f;

    public override void Start()
    {
        gameManager ??= Scene?.FindComponent<GlobalManager>();
        TimeOfDay = new StoredValues(Runtime.Store, Log).Float("timeofday", startTime, 0f, 24f);
    }

    public override void Update()
    {
        if (stopProgression || Preset == null)
            return;
        TimeOfDay += Time.DeltaTime * timeSpeed * dayCurve.Evaluate(TimeOfDay / 24f);
        TimeOfDay %= 24f;
        if (TimeOfDay < 0f)
            TimeOfDay += 24f;
        UpdateLighting(TimeOfDay / 24f);
    }

    /// <summary>Lights the scene for the fraction <paramref name="timePercent"/> of the day.</summary>
    public void UpdateLighting(float timePercent)
    {
        var preset = Preset;
        if (preset == null || Scene == null)
            return;
        var settings = Scene.RenderSettings;
        settings.AmbientColor = preset.AmbientColor.Evaluate(timePercent);
        settings.FogColor = preset.FogColor.Evaluate(timePercent);
        if (DirectionalLight == null)
            return;
        DirectionalLight.Color = preset.DirectionalColor.Evaluate(timePercent);
        DirectionalLight.Transform.LocalRotation = MathUtil.FromEulerDegrees(timePercent * 360f - 90f, SunYaw, 0f);
    }
}

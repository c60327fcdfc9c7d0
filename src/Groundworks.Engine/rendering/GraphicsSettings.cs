namespace Groundworks.Engine;

/// <summary>Quality level names and the render pipeline settings the desktop renderer applies.</summary>
public sealed class GraphicsSettings
{
    /// <summary>Fraction of the window at which the 3D scene is drawn (render scale).</summary>
    public float RenderScale = 1f;

    /// <summary>Size of the frame the 3D scene is drawn into, as a fraction of the window (resolution factor).</summary>
    public float ResolutionFactor = 1f;

    public bool ShadowsEnabled = true;

    /// <summary>How far from the camera shadows are drawn, in metres.</summary>
    public float ShadowDistance = 50f;

    /// <summary>Shadow map edge in texels: 512, 1024 or 2048.</summary>
    public int ShadowMapSize = 2048;

    /// <summary>Frames per second the window is held to; 0 = as fast as possible.</summary>
    public int TargetFrameRate = 60;

    public bool VSync;

    /// <summary>Largest texture edge in texels (0 = no limit); larger generated textures are halved.</summary>
    public int TextureSizeLimit;

    /// <summary>
    /// The quality levels, cheapest first. Each caps what the settings above ask for: the render scale, whether
    /// shadows are drawn, how far and how sharp, and whether the post-processing pass runs.
    /// </summary>
    public QualityLevelSettings[] QualityLevels =
    {
        new("Very Low", MaxRenderScale: 0.5f, Shadows: false, MaxShadowMapSize: 512, ShadowDistanceScale: 0f, PostProcessing: false),
        new("Low", MaxRenderScale: 0.7f, Shadows: false, MaxShadowMapSize: 512, ShadowDistanceScale: 0f, PostProcessing: false),
        new("Medium", MaxRenderScale: 0.85f, Shadows: true, MaxShadowMapSize: 1024, ShadowDistanceScale: 0.6f, PostProcessing: false),
        new("High", MaxRenderScale: 1f, Shadows: true, MaxShadowMapSize: 2048, ShadowDistanceScale: 1f, PostProcessing: true),
    };

    private int _qualityLevel = 3;

    /// <summary>Index of the quality level in force, within <see cref="QualityLevels"/>.</summary>
    public int QualityLevel
    {
        get => Math.Clamp(_qualityLevel, 0, QualityLevels.Length - 1);
        set => _qualityLevel = Math.Clamp(value, 0, QualityLevels.Length - 1);
    }

    public QualityLevelSettings CurrentQuality => QualityLevels[QualityLevel];

    public string QualityLevelName => CurrentQuality.Name;

    /// <summary>Counts changes of the quality level that asked for expensive changes at once (shadow maps, targets).</summary>
    public int ExpensiveQualityChanges { get; private set; }

    /// <summary>Sets the quality level; <paramref name="applyExpensiveChanges"/> rebuilds shadow maps and targets now rather than lazily.</summary>
    public void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        int before = QualityLevel;
        QualityLevel = level;
        if (applyExpensiveChanges && before != QualityLevel)
            ExpensiveQualityChanges++;
    }

    /// <summary>One level up; stays at the highest.</summary>
    public void IncreaseLevel(bool applyExpensiveChanges = true) => SetQualityLevel(QualityLevel + 1, applyExpensiveChanges);

    /// <summary>One level down; stays at the lowest.</summary>
    public void DecreaseLevel(bool applyExpensiveChanges = true) => SetQualityLevel(QualityLevel - 1, applyExpensiveChanges);

    /// <summary>The render scale drawn at: the setting, capped by the quality level.</summary>
    public float EffectiveRenderScale => MathF.Min(RenderScale, CurrentQuality.MaxRenderScale);

    /// <summary>How far shadows reach at this quality level; 0 when none are drawn.</summary>
    public float EffectiveShadowDistance => ShadowsEnabled && CurrentQuality.Shadows ? ShadowDistance * CurrentQuality.ShadowDistanceScale : 0f;

    public int EffectiveShadowMapSize => Math.Min(ShadowMapSize, CurrentQuality.MaxShadowMapSize);

    /// <summary>True when the quality level lets cameras run their post-processing pass.</summary>
    public bool PostProcessingAllowed => CurrentQuality.PostProcessing;

    /// <summary>Draw calls of the last frame, reported by the renderer.</summary>
    public int LastDrawCalls;

    /// <summary>
    /// Seconds the last window frame's work took (logic, drawing, the swap), without the wait a frame cap adds
    /// after it; 0 where the host does not report it (headless).
    /// </summary>
    public float FrameWorkSeconds;
}

using System.Numerics;

namespace Groundworks.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    private Bounds _worldBounds;
    private int _boundsVersion = -1;
    private Transform? _boundsTransform;
    private int _meshVersion = -1;

    public Mesh? Mesh;

    public Material? Material;

    public bool CastShadows = true;

    public bool ReceiveShadows = true;

    /// <summary>Never moves: the renderer may merge it with other static geometry of the same material.</summary>
    public bool IsStatic;

    /// <summary>Frame in which some camera saw this renderer during the visibility pass.</summary>
    public long VisibleFrame { get; internal set; }

    /// <summary>True when a camera that drew this frame (or the last one) saw it.</summary>
    public bool IsVisible => Scene != null && VisibleFrame >= Scene.Runtime.Clock.FrameCount - 1 && VisibleFrame > 0;

    public Bounds WorldBounds
    {
        get
        {
            var t = Transform;
            int meshVersion = Mesh?.Version ?? 0;
            if (_boundsVersion != t.Version || !ReferenceEquals(_boundsTransform, t) || _meshVersion != meshVersion)
            {
                _worldBounds = Mesh == null ? new Bounds(t.Position, t.Position) : Mesh.Bounds.Transformed(t.WorldMatrix);
                _boundsVersion = t.Version;
                _boundsTransform = t;
                _meshVersion = meshVersion;
            }
            return _worldBounds;
        }
    }

    protected internal override void OnCloned(CloneMap map) => _boundsVersion = -1;
}

public enum CameraClear
{
    Sky,
    Color,
}

/// <summary>A view into the scene. The main camera draws every frame; others may draw on demand into a texture.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.3f;

    public float FarClip = 1000f;

    /// <summary>Cameras draw in ascending depth; the highest-depth camera without a target is the main view.</summary>
    public float Depth;

    public bool Orthographic;

    /// <summary>Half the height of the view in metres when orthographic.</summary>
    public float OrthographicSize = 50f;

    /// <summary>Draws only when <see cref="Render"/> is called.</summary>
    public bool RenderOnDemand;

    public RenderTexture? TargetTexture;

    public CameraClear Clear = CameraClear.Sky;

    public Color BackgroundColor = new(0.55f, 0.7f, 0.85f);

    /// <summary>Apply the post-processing pass to this camera's picture.</summary>
    public bool PostProcessing;

    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask = ~0;

    /// <summary>
    /// What this camera sees counts for the renderers' <see cref="MeshRenderer.IsVisible"/>. Off for a camera that
    /// shows the world in a small picture (a minimap), so its wide view does not wake the work that is
    /// meant for what the player looks at.
    /// </summary>
    public bool MarksVisibility = true;

    /// <summary>Frame for which a drawing was asked with <see cref="Render"/>.</summary>
    public long RenderRequestedFrame { get; private set; }

    /// <summary>Asks for one drawing of an on-demand camera this frame.</summary>
    public void Render() => RenderRequestedFrame = Scene?.Runtime.Clock.FrameCount ?? 0;

    /// <summary>True when this camera draws in the current frame.</summary>
    public bool DrawsThisFrame =>
        IsActiveAndEnabled && (!RenderOnDemand || RenderRequestedFrame == Scene!.Runtime.Clock.FrameCount);

    public float Aspect(Runtime runtime) =>
        TargetTexture != null ? TargetTexture.Width / (float)Math.Max(1, TargetTexture.Height)
        : runtime.ScreenWidth / (float)Math.Max(1, runtime.ScreenHeight);

    /// <summary>
    /// World to view space. The world is left-handed (+X right of +Z forward); the view is the usual
    /// right-handed one, so the world is mirrored in X on the way in. Triangles that wind counter-clockwise
    /// seen from outside in world numbers therefore wind clockwise on screen: renderers cull front faces.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var pos = Mirror(t.Position);
            return WorldMirror * Matrix4x4.CreateLookAt(pos, pos + Mirror(t.Forward), Mirror(t.Up));
        }
    }

    /// <summary>The X mirror between the left-handed world and right-handed view space.</summary>
    public static readonly Matrix4x4 WorldMirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    public Matrix4x4 ProjectionMatrix(float aspect) => Orthographic
        ? Matrix4x4.CreateOrthographic(OrthographicSize * 2f * aspect, OrthographicSize * 2f, NearClip, FarClip)
        : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, aspect, NearClip, FarClip);

    /// <summary>Point in the window (pixels, y down) of a world position; z &lt; 0 when behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Runtime runtime, Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix(Aspect(runtime)));
        if (MathF.Abs(clip.W) < 1e-6f)
            return new Vector3(0, 0, -1);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X * 0.5f + 0.5f) * runtime.ScreenWidth, (0.5f - ndc.Y * 0.5f) * runtime.ScreenHeight, clip.W);
    }
}

public enum LightType
{
    Directional,
    Point,
}

/// <summary>A light. The scene's first directional light is the sun that casts the shadows.</summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Directional;

    public Color Color = new(1f, 0.96f, 0.88f);

    public float Intensity = 1f;

    public bool Shadows = true;

    /// <summary>Reach of a point light in metres.</summary>
    public float Range = 10f;
}

/// <summary>Ambient light, fog and sky of a scene.</summary>
public sealed class RenderSettings
{
    public Color AmbientColor = new(0.42f, 0.45f, 0.5f);

    public bool Fog = true;

    public Color FogColor = new(0.7f, 0.78f, 0.86f);

    public float FogStart = 120f;

    public float FogEnd = 450f;

    public Color SkyTop = new(0.32f, 0.55f, 0.85f);

    public Color SkyHorizon = new(0.75f, 0.84f, 0.92f);

    /// <summary>Rotation of the sky about the vertical axis, in degrees.</summary>
    public float SkyRotation;
}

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

/// <summary>What one quality level allows.</summary>
public sealed record QualityLevelSettings(string Name, float MaxRenderScale, bool Shadows, int MaxShadowMapSize, float ShadowDistanceScale, bool PostProcessing);

/// <summary>Listener state the host applies to the audio device.</summary>
public sealed class AudioSettings
{
    public float MasterVolume = 1f;
}

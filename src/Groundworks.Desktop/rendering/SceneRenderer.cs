using System.Numerics;
using Groundworks.Engine;
using Raylib_cs;
using Camera = Groundworks.Engine.Camera;
using RlColor = Raylib_cs.Color;

namespace Groundworks.Desktop.Rendering;

/// <summary>
/// Draws the runtime's current scene with raylib: the sun's shadow map, cameras that draw into render textures,
/// then the main camera into a scaled frame that is stretched over the window (optionally through the
/// post-processing pass), then <see cref="DrawOverlay"/> at full window resolution.
/// <para>
/// Software GL costs about 20 µs a draw call, so the renderer keeps calls few: static renderers are merged per
/// look and per 64 m cell (<see cref="StaticGeometry"/>), visible dynamic renderers that share a mesh and look
/// are drawn instanced, and everything is culled on the CPU per camera. Call <see cref="Draw"/> between
/// BeginDrawing and EndDrawing, after the runtime's step.
/// </para>
/// GPU copies of meshes and textures are kept by engine id and re-uploaded when an object's version changes;
/// after a scene change, whatever the new scene did not draw in its first frame is unloaded.
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    private const int MinFrameEdge = 16;

    private readonly GpuCache _gpu = new();
    private readonly StaticGeometry _static = new();
    private readonly ShadowMap _shadow = new();
    private readonly ParticleDrawer _particles = new();
    private readonly Dictionary<int, TargetEntry> _targets = new();
    private readonly List<int> _staleTargets = new();
    private readonly List<Camera> _targetCameras = new();
    private readonly List<Light> _lights = new();
    private readonly Action<Component> _onComponentAwoken;
    private readonly Action<Component> _onComponentDestroyed;

    // The lit programs of the current shader form: each is one of the programs below, disposed with them.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213", Justification = "Aliases of the programs below, which are disposed.")]
    private LitProgram? _lit;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213", Justification = "Aliases of the programs below, which are disposed.")]
    private LitProgram? _litInstanced;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213", Justification = "Aliases of the programs below, which are disposed.")]
    private LitProgram? _litWorld;
    private LitProgram? _fullLit, _fullLitInstanced, _fullLitWorld;
    private LitProgram? _fastLit, _fastLitInstanced, _fastLitWorld;
    private LitProgram? _shadowedLit, _shadowedLitInstanced, _shadowedLitWorld;
    private DepthProgram? _depth;
    private DepthProgram? _depthInstanced;
    private SkyProgram? _sky;
    private PostProgram? _post;
    private bool _initialised;
    private bool _failed;
    private Texture2D _white;

    private RenderTexture2D _mainTarget;
    private Scene? _scene;
    private long _sceneChangeFrame;
    private bool _sweepPending;
    private long _frame;
    private int _drawCalls;
    private long _triangles;
    private bool _disposed;

    public SceneRenderer()
    {
        _onComponentAwoken = c =>
        {
            if (c is Light l)
                _lights.Add(l);
            TrackSplineLine(c, added: true);
            _particles.OnAwoken(c);
        };
        _onComponentDestroyed = c =>
        {
            if (c is Light l)
                _lights.Remove(l);
            TrackSplineLine(c, added: false);
            _particles.OnDestroyed(c);
        };
        _particleTexture = m => TextureOf(m, _particleTextureLimit);
    }

    /// <summary>Called after the 3D picture is on the window, for 2D UI at full window resolution.</summary>
    public Action? DrawOverlay { get; set; }

    /// <summary>Draw calls of the last <see cref="Draw"/>, the overlay's reported ones included.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Number of static cells merged so far (each rebuild of a cell counts).</summary>
    public int StaticRebuilds => _static.Rebuilds;

    /// <summary>Triangles the lit passes of the last <see cref="Draw"/> sent (every view; not the shadow pass).</summary>
    public long LastTriangles { get; private set; }

    /// <summary>Lets the overlay add the draw calls it makes to this frame's count.</summary>
    public void CountDrawCalls(int count) => _drawCalls += count;

    /// <summary>
    /// The raylib texture a camera with <paramref name="texture"/> as its target draws into, once it has drawn.
    /// Like every render texture it is stored bottom row first: draw it with a negative source height.
    /// </summary>
    public bool TryGetTexture(RenderTexture texture, out Texture2D result)
    {
        // Asked for means shown: an on-demand camera draws only while its picture is on screen.
        _pictureShown[texture.Id] = _frame;
        if (_targets.TryGetValue(texture.Id, out var entry))
        {
            result = entry.Target.Texture;
            return true;
        }
        result = default;
        return false;
    }

    /// <summary>Size of the frame the main camera draws into: the window × resolution factor × render scale, at least 16 px.</summary>
    public static (int Width, int Height) FrameSize(GraphicsSettings graphics, int windowWidth, int windowHeight)
    {
        float factor = Math.Clamp(graphics.ResolutionFactor, 0.05f, 4f) * Math.Clamp(graphics.EffectiveRenderScale, 0.05f, 4f);
        int w = Math.Max(MinFrameEdge, (int)MathF.Round(windowWidth * factor));
        int h = Math.Max(MinFrameEdge, (int)MathF.Round(windowHeight * factor));
        return (w, h);
    }

    /// <summary>Draws the current scene of <paramref name="runtime"/> and the overlay onto a window of the given size.</summary>
    public void Draw(Runtime runtime, int windowWidth, int windowHeight)
    {
        _drawCalls = 0;
        _triangles = 0;
        if (!EnsureInitialised(runtime.Log))
        {
            Raylib.ClearBackground(RlColor.Black);
            DrawOverlay?.Invoke();
            Finish(runtime);
            return;
        }
        _frame = runtime.Clock.FrameCount;
        var scene = runtime.Scene;
        if (!ReferenceEquals(scene, _scene))
            OnSceneChanged(scene);
        else if (_sweepPending && _frame > _sceneChangeFrame)
            Sweep();

        _static.Sync(scene);
        var graphics = runtime.Graphics;
        var (frameWidth, frameHeight) = FrameSize(graphics, windowWidth, windowHeight);
        var main = scene.MainCamera;
        var sun = FindSun();

        // The quality level caps the settings: no shadows at the lowest levels, shorter and coarser ones in between.
        float shadowDistance = graphics.EffectiveShadowDistance;
        bool shadows = main != null && sun != null && sun.Shadows && shadowDistance > 0
            && _shadow.Ensure(graphics.EffectiveShadowMapSize);
        if (shadows)
            DrawShadowMap(scene, main!, frameWidth / (float)frameHeight, shadowDistance, sun!);

        // Cameras with a target texture first, in ascending depth, at the pace the frame rate allows.
        UpdateFrameTime();
        _targetCameras.Clear();
        var cameras = scene.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.TargetTexture != null && c.IsActiveAndEnabled && WantsAuxDraw(c))
                InsertByDepth(_targetCameras, c);
        }
        for (int i = 0; i < _targetCameras.Count; i++)
        {
            var cam = _targetCameras[i];
            var rt = cam.TargetTexture!;
            var (w, h) = AuxSize(rt, graphics);
            var target = GetTarget(rt, w, h);
            DrawView(scene, graphics, cam, target, w, h, false, sun, cam.Orthographic ? ViewKind.Map : ViewKind.Mirror);
            rt.LastRenderedFrame = _frame;
        }

        if (main == null)
        {
            Raylib.ClearBackground(RlColor.Black);
        }
        else
        {
            // The picture goes through a texture only when it is scaled or post-processed; otherwise the
            // camera draws straight into the window and saves a full-screen copy.
            bool post = main.PostProcessing && graphics.PostProcessingAllowed;
            if (!post && frameWidth == windowWidth && frameHeight == windowHeight)
            {
                DrawView(scene, graphics, main, null, frameWidth, frameHeight, shadows, sun, ViewKind.Main);
            }
            else
            {
                EnsureMainTarget(frameWidth, frameHeight);
                DrawView(scene, graphics, main, _mainTarget, frameWidth, frameHeight, shadows, sun, ViewKind.Main);
                if (post)
                    Raylib.BeginShaderMode(_post!.Shader);
                Raylib.DrawTexturePro(_mainTarget.Texture, new Rectangle(0, 0, frameWidth, -frameHeight),
                    new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, RlColor.White);
                _drawCalls++;
                if (post)
                    Raylib.EndShaderMode();
            }
        }
        DrawOverlay?.Invoke();
        Finish(runtime);
    }

    private void Finish(Runtime runtime)
    {
        LastDrawCalls = _drawCalls;
        LastTriangles = _triangles;
        runtime.Graphics.LastDrawCalls = _drawCalls;
    }

    /// <summary>Draws the next view with the lit shaders of <paramref name="form"/>.</summary>
    private void UsePrograms(LitForm form)
    {
        (_lit, _litInstanced, _litWorld) = form switch
        {
            LitForm.Fast => (_fastLit, _fastLitInstanced, _fastLitWorld),
            LitForm.FastShadowed => (_shadowedLit, _shadowedLitInstanced, _shadowedLitWorld),
            _ => (_fullLit, _fullLitInstanced, _fullLitWorld),
        };
    }

    private static void InsertByDepth(List<Camera> list, Camera c)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].Depth > c.Depth)
            i--;
        list.Insert(i, c);
    }

    private bool EnsureInitialised(Log log)
    {
        if (_initialised)
            return true;
        if (_failed)
            return false;
        try
        {
            _lit = _fullLit = new LitProgram(LitVariant.PerObject);
            _litInstanced = _fullLitInstanced = new LitProgram(LitVariant.Instanced);
            _litWorld = _fullLitWorld = new LitProgram(LitVariant.WorldSpace);
            _fastLit = new LitProgram(LitVariant.PerObject, LitForm.Fast);
            _fastLitInstanced = new LitProgram(LitVariant.Instanced, LitForm.Fast);
            _fastLitWorld = new LitProgram(LitVariant.WorldSpace, LitForm.Fast);
            _shadowedLit = new LitProgram(LitVariant.PerObject, LitForm.FastShadowed);
            _shadowedLitInstanced = new LitProgram(LitVariant.Instanced, LitForm.FastShadowed);
            _shadowedLitWorld = new LitProgram(LitVariant.WorldSpace, LitForm.FastShadowed);
            _depth = new DepthProgram(instanced: false);
            _depthInstanced = new DepthProgram(instanced: true);
            _sky = new SkyProgram();
            _post = new PostProgram();
            _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _initialised = true;
            return true;
        }
        catch (InvalidOperationException ex)
        {
            log.Error($"The renderer could not start: {ex.Message}");
            _failed = true;
            return false;
        }
    }

    private void OnSceneChanged(Scene scene)
    {
        if (_scene != null)
        {
            _scene.ComponentAwoken -= _onComponentAwoken;
            _scene.ComponentDestroyed -= _onComponentDestroyed;
        }
        _scene = scene;
        _lights.Clear();
        var components = scene.AllComponents;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Light l && !l.IsDestroyed)
                _lights.Add(l);
        _particles.Reset(scene);
        ResetSplineLines(scene);
        scene.ComponentAwoken += _onComponentAwoken;
        scene.ComponentDestroyed += _onComponentDestroyed;
        _batches.Clear();
        _shadowBatches.Clear();
        ForgetAuxPacing();
        _sceneChangeFrame = _frame;
        _sweepPending = true;
    }

    /// <summary>Unloads GPU copies the new scene did not use in its first frame.</summary>
    private void Sweep()
    {
        _sweepPending = false;
        _gpu.Sweep(_sceneChangeFrame);
        _staleTargets.Clear();
        foreach (var (id, entry) in _targets)
            if (entry.LastUsedFrame < _sceneChangeFrame)
                _staleTargets.Add(id);
        foreach (int id in _staleTargets)
        {
            Raylib.UnloadRenderTexture(_targets[id].Target);
            _targets.Remove(id);
        }
    }

    /// <summary>The scene's first enabled directional light.</summary>
    private Light? FindSun()
    {
        for (int i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            if (l.Type == LightType.Directional && l.IsActiveAndEnabled)
                return l;
        }
        return null;
    }

    private void EnsureMainTarget(int w, int h)
    {
        if (_mainTarget.Id != 0 && _mainTarget.Texture.Width == w && _mainTarget.Texture.Height == h)
            return;
        if (_mainTarget.Id != 0)
            Raylib.UnloadRenderTexture(_mainTarget);
        _mainTarget = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_mainTarget.Texture, TextureFilter.Bilinear);
    }

    private RenderTexture2D GetTarget(RenderTexture rt, int width, int height)
    {
        if (_targets.TryGetValue(rt.Id, out var entry) && (entry.Target.Texture.Width != width || entry.Target.Texture.Height != height))
        {
            Raylib.UnloadRenderTexture(entry.Target);
            _targets.Remove(rt.Id);
            entry = null;
        }
        if (entry == null)
        {
            var target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            entry = new TargetEntry { Target = target };
            _targets.Add(rt.Id, entry);
        }
        entry.LastUsedFrame = _frame;
        return entry.Target;
    }

    private sealed class TargetEntry
    {
        public RenderTexture2D Target;

        public long LastUsedFrame;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_scene != null)
        {
            _scene.ComponentAwoken -= _onComponentAwoken;
            _scene.ComponentDestroyed -= _onComponentDestroyed;
            _scene = null;
        }
        if (!_initialised)
            return;
        _static.Dispose();
        _gpu.Dispose();
        _shadow.Dispose();
        _particles.Dispose();
        foreach (var entry in _targets.Values)
            Raylib.UnloadRenderTexture(entry.Target);
        _targets.Clear();
        if (_mainTarget.Id != 0)
            Raylib.UnloadRenderTexture(_mainTarget);
        _mainTarget = default;
        _fullLit?.Dispose();
        _fullLitInstanced?.Dispose();
        _fullLitWorld?.Dispose();
        _fastLit?.Dispose();
        _fastLitInstanced?.Dispose();
        _fastLitWorld?.Dispose();
        _shadowedLit?.Dispose();
        _shadowedLitInstanced?.Dispose();
        _shadowedLitWorld?.Dispose();
        _depth?.Dispose();
        _depthInstanced?.Dispose();
        _sky?.Dispose();
        _post?.Dispose();
    }
}

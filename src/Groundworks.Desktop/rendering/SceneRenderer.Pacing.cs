using System.Diagnostics;
using System.Numerics;
using Groundworks.Engine;
using Raylib_cs;
using Camera = Groundworks.Engine.Camera;

namespace Groundworks.Desktop.Rendering;

/// <summary>What a view is for, which decides how much of the scene it draws and how.</summary>
internal enum ViewKind
{
    /// <summary>The player's view: everything, lit and shadowed.</summary>
    Main,

    /// <summary>A small perspective picture (a side mirror): lit, no shadows, no particles, small things left out.</summary>
    Mirror,

    /// <summary>A picture from above (minimap, world map): flat colours, no shadows, fog or particles, small things left out.</summary>
    Map,
}

/// <summary>
/// Leaves out what covers too few pixels to be seen: a thing whose bounds span less than
/// <see cref="MinPixels"/> pixels of the view is not drawn. Perspective views compare the bounds' size with
/// its distance, orthographic ones with the metres a pixel covers.
/// </summary>
internal struct SmallCull
{
    public bool Orthographic;

    /// <summary>Orthographic: the smallest drawn size in metres. Perspective: the smallest size ÷ distance.</summary>
    public float Threshold;

    public Vector3 Eye;

    public float MinPixels;

    public static SmallCull For(Camera cam, int viewHeight, float minPixels)
    {
        float pixel = cam.Orthographic
            ? cam.OrthographicSize * 2f / Math.Max(1, viewHeight)
            : 2f * MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f) / Math.Max(1, viewHeight);
        return new SmallCull
        {
            Orthographic = cam.Orthographic,
            Threshold = pixel * minPixels,
            Eye = cam.Transform.Position,
            MinPixels = minPixels,
        };
    }

    public readonly bool TooSmall(in Bounds b)
    {
        if (Threshold <= 0f)
            return false;
        var size = b.Max - b.Min;
        if (Orthographic)
        {
            // Seen from above: the larger of the two ground extents is what shows.
            return MathF.Max(size.X, size.Z) < Threshold && size.Y < Threshold * 4f;
        }
        float extent = size.Length();
        var center = (b.Min + b.Max) * 0.5f;
        float distance = Vector3.Distance(Eye, center) - extent * 0.5f;
        return distance > 0f && extent < Threshold * distance;
    }
}

/// <summary>
/// Pacing of the cameras that draw into textures. A camera that asks for a picture (an on-demand camera's
/// render request) is remembered until it is drawn, and drawn only when its last picture is old enough: the
/// pause it leaves grows as the frame rate falls, at most one such picture is drawn per frame (the longest
/// waiting first), and no camera draws into its texture in two frames running. An on-demand picture that nothing
/// on screen shows (the minimap while the cab view hides it, a mirror camera whose picture no widget shows) is
/// not drawn at all; the first look at it asks for it, and the next request draws it. Cameras that draw whenever
/// they are enabled (the world-map snapshot, taken before its tab may show) are drawn when enabled, but also
/// never two frames running.
/// </summary>
public sealed partial class SceneRenderer
{
    /// <summary>Shortest pause between two pictures of one on-demand camera at 60 frames per second and faster.</summary>
    internal const double AuxBaseInterval = 0.1;

    /// <summary>The pause stretches with the frame time up to this factor (at 15 frames per second and slower).</summary>
    internal const double AuxMaxBackoff = 4.0;

    private readonly Dictionary<Camera, AuxPace> _auxPace = new(ReferenceEqualityComparer.Instance);

    /// <summary>Frame in which the user interface last asked for each picture (by render texture id).</summary>
    private readonly Dictionary<int, long> _pictureShown = new();

    /// <summary>An on-demand camera whose picture has not been shown for this many frames stops drawing it.</summary>
    internal const int ShownWithinFrames = 30;
    private readonly List<Camera> _auxStale = new();
    private long _lastDrawTimestamp;
    private double _frameSeconds = 1.0 / 60.0;
    private double _now;
    private Camera? _auxChoice;
    private long _auxChoiceFrame = -1;

    private sealed class AuxPace
    {
        public bool Pending;
        public long LastFrame = long.MinValue;
        public double LastTime = double.NegativeInfinity;
    }

    /// <summary>Smoothed real time between frames, in seconds.</summary>
    internal double FrameSeconds => _frameSeconds;

    /// <summary>The pause between two pictures of one on-demand camera at the current frame rate.</summary>
    internal double AuxInterval => AuxBaseInterval * Math.Clamp(_frameSeconds * 60.0, 1.0, AuxMaxBackoff);

    private void UpdateFrameTime()
    {
        long now = Stopwatch.GetTimestamp();
        if (_lastDrawTimestamp != 0)
        {
            double dt = Math.Min(Stopwatch.GetElapsedTime(_lastDrawTimestamp, now).TotalSeconds, 0.5);
            _frameSeconds += (dt - _frameSeconds) * 0.1;
        }
        _lastDrawTimestamp = now;
        _now = now / (double)Stopwatch.Frequency;
        _auxChoice = null;
        _auxChoiceFrame = _frame;
        ChooseAuxCamera();
    }

    /// <summary>Among the on-demand cameras that wait for a picture and may have one, the one that waited longest.</summary>
    private void ChooseAuxCamera()
    {
        var cameras = _scene?.Cameras;
        if (cameras == null)
            return;
        double interval = AuxInterval;
        double oldest = double.PositiveInfinity;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.TargetTexture == null || !c.RenderOnDemand || !c.IsActiveAndEnabled)
                continue;
            var pace = PaceOf(c);
            if (c.DrawsThisFrame)
                pace.Pending = true;
            if (!pace.Pending || pace.LastFrame >= _frame - 1 || _now - pace.LastTime < interval)
                continue;
            if (!_pictureShown.TryGetValue(c.TargetTexture.Id, out long shown) || shown < _frame - ShownWithinFrames)
                continue;
            if (pace.LastTime < oldest)
            {
                oldest = pace.LastTime;
                _auxChoice = c;
            }
        }
    }

    private AuxPace PaceOf(Camera c)
    {
        if (!_auxPace.TryGetValue(c, out var pace))
        {
            pace = new AuxPace();
            _auxPace.Add(c, pace);
        }
        return pace;
    }

    /// <summary>True when <paramref name="c"/> draws into its texture in this frame (and books the picture).</summary>
    private bool WantsAuxDraw(Camera c)
    {
        var pace = PaceOf(c);
        if (c.RenderOnDemand)
        {
            if (!ReferenceEquals(c, _auxChoice) || _auxChoiceFrame != _frame)
                return false;
        }
        else if (pace.LastFrame >= _frame - 1)
        {
            return false;
        }
        pace.Pending = false;
        pace.LastFrame = _frame;
        pace.LastTime = _now;
        return true;
    }

    /// <summary>Forgets the pacing of cameras that are gone (after a scene change).</summary>
    private void ForgetAuxPacing()
    {
        _pictureShown.Clear();
        _auxStale.Clear();
        foreach (var c in _auxPace.Keys)
            if (c.IsDestroyed || !ReferenceEquals(c.Scene, _scene))
                _auxStale.Add(c);
        foreach (var c in _auxStale)
            _auxPace.Remove(c);
        _auxStale.Clear();
    }

    /// <summary>Pixel size of a camera's picture: as the game made it, halved at the two lowest quality levels.</summary>
    private static (int Width, int Height) AuxSize(RenderTexture rt, GraphicsSettings graphics)
    {
        int w = Math.Max(1, rt.Width), h = Math.Max(1, rt.Height);
        if (graphics.QualityLevel <= 1)
            return (Math.Max(MinFrameEdge, w / 2), Math.Max(MinFrameEdge, h / 2));
        return (w, h);
    }

    /// <summary>Parts of the picture the benchmarks can leave out, to see what each costs.</summary>
    [Flags]
    internal enum Leave
    {
        None = 0,
        Sky = 1,
        Static = 2,
        Dynamic = 4,
        Transparent = 8,
    }

    internal Leave LeaveOut;

    /// <summary>For the benchmarks: the fast lit shaders (true) or the full ones (false) whatever the view.</summary>
    internal bool? VertexLitOverride;

    /// <summary>For the benchmarks: the texture filter of every texture.</summary>
    internal void SetTextureFilter(TextureFilter filter) => _gpu.SetFilter(filter);

    /// <summary>Pixels below which the main view leaves a thing out, per quality level (cheapest first).</summary>
    private static readonly float[] MainMinPixels = { 3f, 2f, 1.5f, 1f };

    /// <summary>Pixels below which an auxiliary picture leaves a thing out.</summary>
    private const float AuxMinPixels = 3f;
}

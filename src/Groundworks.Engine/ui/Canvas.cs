using System.Numerics;

namespace Groundworks.Engine;

/// <summary>
/// Root of a user interface tree. Its children are laid out in reference pixels of
/// <see cref="ReferenceResolution"/> (1280×720) scaled to the window by the smaller of the width and
/// height factors, so the reference layout always fits and a 1280×720 layout scales by exactly 1.5 to
/// 1920×1080 and 3 to 3840×2160. On a window of another shape the canvas is wider or taller than the
/// reference in reference pixels, and anchored children follow the edges. Canvases draw and take
/// pointers in ascending <see cref="SortOrder"/> (higher on top); a canvas inside another canvas's tree
/// is laid out and drawn as part of that tree, covering the window at its own scale.
/// </summary>
public sealed class Canvas : Behaviour
{
    private UiSystem? _system;

    public int SortOrder;

    public Vector2 ReferenceResolution = new(1280f, 720f);

    /// <summary>
    /// The smallest area, in reference pixels, the canvas's layout holds in. The player's scale
    /// (<see cref="UiSystem.ContentScale"/>) enlarges the canvas only as far as this area still fits the
    /// window; what it cannot give the layout goes to the texts (<see cref="TextScale"/>). By default the
    /// reference resolution itself (a layout is built to hold there); zero: no limit.
    /// </summary>
    public Vector2 MinimumReferenceSize = new(1280f, 720f);

    /// <summary>
    /// How much larger than designed the texts may be drawn, as of the last layout pass: the part of the
    /// player's scale the layout could not take. A text grows by it only as far as its rectangle holds it.
    /// </summary>
    public float TextScale { get; internal set; } = 1f;

    /// <summary>Window pixels per reference pixel, as of the last layout pass.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>Size of the window in reference pixels, as of the last layout pass.</summary>
    public Vector2 ReferenceSize { get; internal set; } = new(1280f, 720f);

    /// <summary>The layout of the canvas object itself; it always covers the whole window.</summary>
    public RectTransform Rect => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent(new RectTransform().Stretch());

    /// <summary>True when another canvas is above it in the object tree (it is then part of that canvas).</summary>
    public bool IsNested
    {
        get
        {
            for (var p = SceneObject.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Canvas>() != null)
                    return true;
            return false;
        }
    }

    // Objects reached by the last layout pass, in drawing order (later on top).
    internal List<RectTransform> Nodes = new();

    /// <summary>The objects of the tree reached by the last layout pass, in drawing order: parents before children, later siblings on top.</summary>
    public IReadOnlyList<RectTransform> DrawOrder => Nodes;

    // Number of the last layout pass of this canvas.
    internal long LayoutPass = -1;

    /// <summary>The scale factor for a window of the given size: the smaller of the width and height factors.</summary>
    public static float ScaleFor(Vector2 referenceResolution, int windowWidth, int windowHeight)
    {
        float sx = windowWidth / MathF.Max(1f, referenceResolution.X);
        float sy = windowHeight / MathF.Max(1f, referenceResolution.Y);
        float s = MathF.Min(sx, sy);
        return s > 0 ? s : 1f;
    }

    /// <summary>
    /// The scale factor for a window of the given size with the player's scale <paramref name="contentScale"/>:
    /// the plain factor times that scale, held down where the canvas would get smaller than
    /// <paramref name="minimum"/> reference pixels (never below the plain factor, or the smaller scale asked).
    /// </summary>
    public static float ScaleFor(Vector2 referenceResolution, int windowWidth, int windowHeight, float contentScale, Vector2 minimum)
    {
        float plain = ScaleFor(referenceResolution, windowWidth, windowHeight);
        float wanted = plain * contentScale;
        float fit = wanted;
        if (minimum.X > 0)
            fit = MathF.Min(fit, windowWidth / minimum.X);
        if (minimum.Y > 0)
            fit = MathF.Min(fit, windowHeight / minimum.Y);
        float floor = plain * MathF.Min(1f, contentScale);
        return MathF.Max(fit, floor);
    }

    public override void Awake()
    {
        if (SceneObject.GetComponent<RectTransform>() == null)
            SceneObject.AddComponent(new RectTransform().Stretch());
    }

    public override void OnEnable()
    {
        _system = UiSystem.For(Runtime);
        _system.Register(this);
    }

    public override void OnDisable() => _system?.Unregister(this);

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        _system = null;
        Nodes = new List<RectTransform>();
        LayoutPass = -1;
    }
}

using System.Numerics;

namespace Groundworks.Engine;

/// <summary>
/// Layout of a user interface object inside its parent's rectangle, in reference pixels (x right, y down).
/// The anchors pick a point or a stretch of the parent rectangle (0..1 of its width and height, (0, 0) its
/// top-left corner); <see cref="SizeDelta"/> is added to the anchored stretch (so with both anchors equal
/// it is the size); <see cref="Pivot"/> is the point of this rectangle (0..1) that sits at the anchor point
/// moved by <see cref="AnchoredPosition"/>. The user interface computes <see cref="ScreenRect"/> and the
/// rest of the computed state once per layout pass (at input routing and before drawing) and caches it.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);

    public Vector2 AnchorMax = new(0.5f, 0.5f);

    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, in reference pixels.</summary>
    public Vector2 AnchoredPosition;

    /// <summary>Size added to the anchored stretch, in reference pixels; the size itself when the anchors meet.</summary>
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>
    /// Room kept free along the parent's left and right edges, in reference pixels (0: none): a rectangle that
    /// would reach into it slides sideways out of it, the left room winning when both cannot be kept. A centred
    /// read-out between a row of buttons on each side so stays clear of both on a narrow screen.
    /// </summary>
    public float ClearLeft;

    /// <inheritdoc cref="ClearLeft"/>
    public float ClearRight;

    /// <summary>
    /// Room kept free along the parent's bottom edge, in reference pixels (0: none): a rectangle that would reach
    /// into it shrinks about its pivot, keeping its shape, until its bottom stays above the room. A picture in a
    /// top corner so makes way for a control that stands under it on a short screen.
    /// </summary>
    public float ClearBottom;

    /// <summary>Rectangle in window pixels, as of the last layout pass.</summary>
    public UiRect ScreenRect { get; internal set; }

    /// <summary>Rectangle in reference pixels of its canvas, as of the last layout pass.</summary>
    public UiRect ReferenceRect { get; internal set; }

    /// <summary>Window pixels per reference pixel of its canvas.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>How much larger than designed its text may be drawn (the <see cref="Canvas.TextScale"/> of the canvas it was laid out in), as far as the rectangle holds it.</summary>
    public float TextScale { get; internal set; } = 1f;

    /// <summary>Product of the alphas of the fade groups above and on this object.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>False when a fade group above or on this object is not interactable.</summary>
    public bool GroupInteractable { get; internal set; } = true;

    /// <summary>False when a fade group above or on this object lets pointers through.</summary>
    public bool GroupBlocksInput { get; internal set; } = true;

    /// <summary>The root canvas it was laid out under in the last pass; null when it was not reached.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>Reached by its canvas's latest layout pass (active, under an active canvas) and not faded out.</summary>
    public bool IsVisible => Canvas != null && LayoutPass == Canvas.LayoutPass && Canvas.IsActiveAndEnabled && Alpha > 0f && SceneObject.ActiveInHierarchy;

    // Number of the last layout pass that reached this object.
    internal long LayoutPass = -1;

    /// <summary>The object's enabled image, as found by the last layout pass (so hit testing and drawing need no lookups).</summary>
    public UiImage? Image { get; internal set; }

    /// <summary>The object's enabled text, as of the last layout pass.</summary>
    public UiText? Text { get; internal set; }

    /// <summary>The object's enabled control, as of the last layout pass.</summary>
    public UiControl? Control { get; internal set; }

    /// <summary>The object's text area (also its <see cref="Control"/>), as of the last layout pass.</summary>
    public UiTextArea? TextArea { get; internal set; }

    /// <summary>The top-left corner relative to the top-left of the anchor stretch, in reference pixels.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>The bottom-right corner relative to the anchor stretch's bottom-right.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>Fills the parent with margins (reference pixels) on each side.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>
    /// A fixed-size rectangle whose pivot sits at <paramref name="anchor"/> of the parent (0..1) moved by
    /// <paramref name="position"/>; the pivot defaults to the anchor, so (1, 1) keeps it inside the bottom-right corner.
    /// </summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Computes this rectangle, in reference pixels, inside <paramref name="parent"/>.</summary>
    public UiRect Compute(UiRect parent)
    {
        var anchorMinPoint = parent.Min + AnchorMin * parent.Size;
        var anchorMaxPoint = parent.Min + AnchorMax * parent.Size;
        var size = Vector2.Max(Vector2.Zero, anchorMaxPoint - anchorMinPoint + SizeDelta);
        var pivotPoint = Vector2.Lerp(anchorMinPoint, anchorMaxPoint, Pivot) + AnchoredPosition;
        var min = pivotPoint - Pivot * size;
        float bottom = parent.Bottom - ClearBottom;
        if (ClearBottom > 0f && size.Y > 0f && min.Y + size.Y > bottom)
        {
            // The pivot stays put, so only the part below it can make way (a rectangle hanging from its bottom cannot).
            float above = pivotPoint.Y - min.Y;
            float below = size.Y - above;
            if (below > 0f)
            {
                size *= Math.Clamp((bottom - pivotPoint.Y) / below, 0f, 1f);
                min = pivotPoint - Pivot * size;
            }
        }
        if (ClearRight > 0f && min.X + size.X > parent.Right - ClearRight)
            min.X = parent.Right - ClearRight - size.X;
        if (ClearLeft > 0f && min.X < parent.X + ClearLeft)
            min.X = parent.X + ClearLeft;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Converts a point in window pixels to reference pixels of this object's canvas.</summary>
    public Vector2 ToReference(Vector2 screen) => Scale <= 0 ? screen : screen / Scale;

    internal override void ResetRuntimeState()
    {
        Image = null;
        Text = null;
        Control = null;
        TextArea = null;
        Canvas = null;
        LayoutPass = -1;
    }
}

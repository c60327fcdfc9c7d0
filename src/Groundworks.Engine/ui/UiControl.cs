using System.Numerics;

namespace Groundworks.Engine;

/// <summary>
/// Base of the widgets that take pointers. The user interface hands a control the pointers that went down
/// on it (it is then held, and keeps the pointer until it is released, wherever it moves), keeps
/// <see cref="IsHovered"/> up to date for the mouse, and calls <see cref="OnUiUpdate"/> once a frame at input
/// routing, before game code runs. While held by one pointer a control ignores others. It tints its
/// <see cref="TargetImage"/> (by default the image on the same object) with the colour of its state.
/// Copies made from a template start with no event subscribers.
/// </summary>
public abstract class UiControl : Behaviour
{
    private RectTransform? _rect;

    /// <summary>When false the control ignores pointers (still stopping them) and is drawn disabled.</summary>
    public bool Interactable = true;

    /// <summary>Image tinted by the state colours; the image on the same object when left null.</summary>
    public UiImage? TargetImage;

    /// <summary>Whether the state colours are applied to <see cref="TargetImage"/>.</summary>
    public bool TintTargetImage = true;

    // The normal tint is below white so that highlighting (a multiplier too) can brighten.
    public Color NormalColor = new(0.86f, 0.86f, 0.86f);

    public Color HighlightedColor = Color.White;

    public Color PressedColor = new(0.66f, 0.66f, 0.68f);

    public Color DisabledColor = new(0.55f, 0.55f, 0.55f, 0.55f);

    /// <summary>Keyboard or pad shortcut shown as a tooltip while the mouse rests on the control ("Space", "F1").</summary>
    public string Shortcut = "";

    /// <summary>The mouse rests on it (and, when held, is inside it).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>A pointer (or an input script) went down on it and has not been released.</summary>
    public bool IsHeld => HeldBy != NotHeld;

    /// <summary>Interactable itself and in every fade group above it.</summary>
    public bool IsInteractable => Interactable && Rect.GroupInteractable;

    public RectTransform Rect => _rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent(new RectTransform());

    internal const int NotHeld = int.MinValue;

    // Id of the pointer holding the control, or NotHeld.
    internal int HeldBy = NotHeld;

    // Last pointer event delivered while held, so a cancelled hold can report where it ended.
    internal UiPointer LastPointer;

    /// <summary>
    /// Whether a point in window pixels (inside the rectangle) belongs to the control; round controls
    /// leave their rectangle's corners to whatever lies beneath.
    /// </summary>
    public virtual bool ContainsPoint(Vector2 screen) => Rect.ScreenRect.Contains(screen);

    /// <summary>True when the point lies in the ellipse inscribed in the control's rectangle.</summary>
    protected bool InEllipse(Vector2 screen)
    {
        var r = Rect.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0)
            return false;
        var d = (screen - r.Center) / (r.Size * 0.5f);
        return d.LengthSquared() <= 1f;
    }

    /// <summary>A pointer went down on the control (only called while it is interactable).</summary>
    public virtual void OnPointerDown(UiPointer pointer)
    {
    }

    /// <summary>The holding pointer moved.</summary>
    public virtual void OnPointerDrag(UiPointer pointer)
    {
    }

    /// <summary>
    /// The holding pointer was released; <paramref name="inside"/> when it was released over the control.
    /// Also called (outside) when the control is deactivated while held.
    /// </summary>
    public virtual void OnPointerUp(UiPointer pointer, bool inside)
    {
    }

    /// <summary>Once a frame at input routing while active, after the pointers were handed out; <paramref name="dt"/> is unscaled.</summary>
    public virtual void OnUiUpdate(float dt)
    {
    }

    /// <summary>
    /// Called in every layout pass before the children are placed: brings what the control shows (tint,
    /// handle position, knob, rotation) in line with its state.
    /// </summary>
    public virtual void SyncVisuals()
    {
        if (!TintTargetImage)
            return;
        var image = TargetImage ?? SceneObject.GetComponent<UiImage>();
        if (image != null)
            image.StateTint = StateColor;
    }

    /// <summary>The state colour the control shows now.</summary>
    public Color StateColor =>
        !IsInteractable ? DisabledColor
        : IsHeld ? PressedColor
        : IsHovered ? HighlightedColor
        : NormalColor;

    /// <summary>Converts a window pixel distance to reference pixels of the control's canvas.</summary>
    protected float ToReference(float pixels) => Rect.Scale > 0 ? pixels / Rect.Scale : pixels;

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        _rect = null;
        HeldBy = NotHeld;
        IsHovered = false;
        ClearEvents();
    }

    /// <summary>Drops every event subscriber (copies of a template start without the template's).</summary>
    protected virtual void ClearEvents()
    {
    }

    /// <summary>Runs an event handler, logging instead of failing the frame when it throws.</summary>
    protected void Raise(Action? handler)
    {
        if (handler == null)
            return;
        try
        {
            handler();
        }
        catch (Exception ex)
        {
            Log.Error($"{GetType().Name} '{Name}' event handler failed: {ex}");
        }
    }

    protected void Raise<T>(Action<T>? handler, T value)
    {
        if (handler == null)
            return;
        try
        {
            handler(value);
        }
        catch (Exception ex)
        {
            Log.Error($"{GetType().Name} '{Name}' event handler failed: {ex}");
        }
    }
}

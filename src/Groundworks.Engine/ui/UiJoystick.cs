using System.Numerics;

namespace Groundworks.Engine;

/// <summary>
/// An on-screen joystick. While a pointer holds it, the offset of the pointer from the joystick's centre,
/// limited to <see cref="Radius"/>, moves the <see cref="Knob"/> and is written every frame (at input routing,
/// before game code) as the named virtual axes <see cref="HorizontalAxis"/> (right positive) and
/// <see cref="VerticalAxis"/> (up positive), −1..1. On release both axes are set to 0 once; in between,
/// nothing else is overwritten, so keys and scripts can drive the same axes while the joystick is idle.
/// </summary>
public sealed class UiJoystick : UiControl
{
    public string HorizontalAxis = "Horizontal";

    public string VerticalAxis = "Vertical";

    /// <summary>Reach of the knob in reference pixels; 0 uses half the shorter side of the rectangle.</summary>
    public float Radius;

    /// <summary>Moves only up and down (a lever): the sideways offset is ignored and the horizontal axis stays 0.</summary>
    public bool VerticalOnly;

    /// <summary>Part of the reach (0..1) around the centre that reads as 0.</summary>
    public float DeadZone = 0.08f;

    /// <summary>Moved with the pointer; anchored at the joystick's centre.</summary>
    public RectTransform? Knob;

    /// <summary>The joystick's reading, x right and y up, each −1..1 (the length is at most 1).</summary>
    public Vector2 Value { get; private set; }

    /// <summary>Offset of the knob from the centre in reference pixels (y down).</summary>
    public Vector2 KnobOffset { get; private set; }

    /// <summary>
    /// Called with <see cref="Value"/> whenever the joystick writes its axes (each frame while held, once on
    /// release), for readings that feed more than two axes or mix them; leave both axis names empty to
    /// write only through it.
    /// </summary>
    public Action<Vector2>? ValueWritten;

    public float EffectiveRadius
    {
        get
        {
            if (Radius > 0)
                return Radius;
            var r = Rect.ReferenceRect;
            return MathF.Max(1f, MathF.Min(r.Width, r.Height) * 0.5f);
        }
    }

    public override bool ContainsPoint(Vector2 screen) => VerticalOnly ? Rect.ScreenRect.Contains(screen) : InEllipse(screen);

    public override void OnPointerDown(UiPointer pointer) => Track(pointer);

    public override void OnPointerDrag(UiPointer pointer) => Track(pointer);

    public override void OnPointerUp(UiPointer pointer, bool inside)
    {
        Value = Vector2.Zero;
        KnobOffset = Vector2.Zero;
        WriteAxes();
    }

    public override void OnUiUpdate(float dt)
    {
        if (IsHeld)
            WriteAxes();
    }

    private void Track(UiPointer pointer)
    {
        if (pointer.IsScripted)
            return;
        float radius = EffectiveRadius;
        var offset = Rect.ToReference(pointer.Position) - Rect.ReferenceRect.Center;
        if (VerticalOnly)
            offset.X = 0f;
        float length = offset.Length();
        var direction = length > 0 ? offset / length : Vector2.Zero;
        float reach = MathF.Min(length, radius);
        KnobOffset = direction * reach;
        float t = reach / radius;
        // Rescaled past the dead zone so the reading still spans 0..1.
        Value = t <= DeadZone ? Vector2.Zero : new Vector2(direction.X, -direction.Y) * ((t - DeadZone) / (1f - DeadZone));
        WriteAxes();
    }

    private void WriteAxes()
    {
        var input = Input;
        if (HorizontalAxis.Length > 0 && !VerticalOnly)
            input.SetAxis(HorizontalAxis, Value.X);
        if (VerticalAxis.Length > 0)
            input.SetAxis(VerticalAxis, Value.Y);
        ValueWritten?.Invoke(Value);
    }

    public override void SyncVisuals()
    {
        base.SyncVisuals();
        if (Knob == null)
            return;
        Knob.AnchorMin = new Vector2(0.5f, 0.5f);
        Knob.AnchorMax = new Vector2(0.5f, 0.5f);
        Knob.AnchoredPosition = KnobOffset;
    }
}

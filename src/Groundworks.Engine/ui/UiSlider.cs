using System.Numerics;

namespace Groundworks.Engine;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing and dragging along the
/// slider (the value jumps to where the pointer is). It shows the value through an optional
/// <see cref="FillImage"/> (its fill amount) and <see cref="Handle"/> (anchored along the track). With
/// <see cref="SpringBack"/> the value returns to <see cref="RestValue"/> when let go — throttle and brake
/// pedals. <see cref="PointerDown"/> and <see cref="PointerUp"/> report the start and end of a drag.
/// </summary>
public sealed class UiSlider : UiControl
{
    private float _value;
    private bool _initialised;

    public float MinValue;

    public float MaxValue = 1f;

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers;

    public SliderDirection Direction = SliderDirection.LeftToRight;

    /// <summary>Returns to <see cref="RestValue"/> when the pointer lets go.</summary>
    public bool SpringBack;

    public float RestValue;

    /// <summary>How fast the value springs back, in value units per second; 0 returns at once.</summary>
    public float SpringBackSpeed;

    /// <summary>Image whose fill amount shows the value (0 at the minimum, 1 at the maximum).</summary>
    public UiImage? FillImage;

    /// <summary>Rectangle moved along the track to the value (its anchors are set; its size is kept).</summary>
    public RectTransform? Handle;

    public event Action<float>? ValueChanged;

    public event Action? PointerDown;

    public event Action? PointerUp;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : MathUtil.Clamp01((_value - MinValue) / (MaxValue - MinValue));
        set => Value = MathUtil.LerpUnclamped(MinValue, MaxValue, MathUtil.Clamp01(value));
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        _initialised = true;
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        value = Math.Clamp(float.IsNaN(value) ? lo : value, lo, hi);
        if (WholeNumbers)
            value = MathF.Round(value);
        if (value == _value)
            return;
        _value = value;
        if (notify)
            Raise(ValueChanged, value);
    }

    public override void Awake()
    {
        // A slider that was never set starts at its rest value when it springs back, else at its minimum.
        if (!_initialised)
            SetValueWithoutNotify(SpringBack ? RestValue : MinValue);
    }

    public override void OnPointerDown(UiPointer pointer)
    {
        Raise(PointerDown);
        if (!pointer.IsScripted)
            Value = ValueAt(pointer.Position);
    }

    public override void OnPointerDrag(UiPointer pointer)
    {
        if (IsInteractable && !pointer.IsScripted)
            Value = ValueAt(pointer.Position);
    }

    public override void OnPointerUp(UiPointer pointer, bool inside)
    {
        Raise(PointerUp);
        if (SpringBack && SpringBackSpeed <= 0)
            Value = RestValue;
    }

    public override void OnUiUpdate(float dt)
    {
        if (SpringBack && !IsHeld && SpringBackSpeed > 0 && _value != RestValue)
            Value = MathUtil.MoveTowards(_value, RestValue, SpringBackSpeed * dt);
    }

    /// <summary>The value under a point in window pixels, along the slider's direction.</summary>
    public float ValueAt(Vector2 screen)
    {
        var r = Rect.ScreenRect;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => r.Width > 0 ? (screen.X - r.X) / r.Width : 0,
            SliderDirection.RightToLeft => r.Width > 0 ? (r.Right - screen.X) / r.Width : 0,
            SliderDirection.BottomToTop => r.Height > 0 ? (r.Bottom - screen.Y) / r.Height : 0,
            _ => r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0,
        };
        return MathUtil.LerpUnclamped(MinValue, MaxValue, MathUtil.Clamp01(t));
    }

    public override void SyncVisuals()
    {
        base.SyncVisuals();
        float n = NormalizedValue;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        if (FillImage != null)
        {
            FillImage.Fill = horizontal ? ImageFill.Horizontal : ImageFill.Vertical;
            FillImage.FillReversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
            FillImage.FillAmount = n;
        }
        if (Handle != null)
        {
            var anchor = Direction switch
            {
                SliderDirection.LeftToRight => new Vector2(n, 0.5f),
                SliderDirection.RightToLeft => new Vector2(1f - n, 0.5f),
                SliderDirection.BottomToTop => new Vector2(0.5f, 1f - n),
                _ => new Vector2(0.5f, n),
            };
            Handle.AnchorMin = anchor;
            Handle.AnchorMax = anchor;
            Handle.Pivot = new Vector2(0.5f, 0.5f);
            Handle.AnchoredPosition = Vector2.Zero;
        }
    }

    protected override void ClearEvents()
    {
        ValueChanged = null;
        PointerDown = null;
        PointerUp = null;
    }
}

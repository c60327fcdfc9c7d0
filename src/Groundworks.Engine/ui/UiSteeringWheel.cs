using System.Numerics;

namespace Groundworks.Engine;

/// <summary>
/// An on-screen steering wheel turned by dragging around its centre. While held it writes
/// <see cref="SteeringWheelState.Held"/> and turns the wheel by the angle the pointer sweeps about the centre
/// (so several turns add up), through <see cref="SteeringWheelState.SetAngle"/>, which holds it within the
/// lock. Let go, it returns to the centre at <see cref="ReturnSpeed"/>. The optional steer buttons set
/// <see cref="SteeringWheelState.LeftButton"/> and <see cref="SteeringWheelState.RightButton"/> while pressed and
/// turn the wheel towards the lock at <see cref="ButtonSpeed"/>. Its image is drawn rotated by the displayed angle.
/// </summary>
public sealed class UiSteeringWheel : UiControl
{
    private float _lastPointerAngle;
    private bool _hasPointerAngle;

    /// <summary>The wheel state it drives; the one on the same object (added when missing) when left null.</summary>
    public SteeringWheelState? State;

    /// <summary>Image drawn rotated; the image on the same object when left null.</summary>
    public UiImage? WheelImage;

    public UiButton? LeftButton;

    public UiButton? RightButton;

    /// <summary>Degrees per second the wheel turns back to the centre when let go; 0 leaves it where it is.</summary>
    public float ReturnSpeed = 720f;

    /// <summary>Degrees per second a held steer button turns the wheel.</summary>
    public float ButtonSpeed = 540f;

    /// <summary>Part of the radius (0..1) around the centre where the pointer's angle is too unsteady to turn the wheel.</summary>
    public float CentreDeadZone = 0.12f;

    public SteeringWheelState WheelState => State ??= SceneObject.GetComponent<SteeringWheelState>() ?? SceneObject.AddComponent(new SteeringWheelState());

    public override void Awake() => _ = WheelState;

    public override bool ContainsPoint(Vector2 screen) => InEllipse(screen);

    public override void OnPointerDown(UiPointer pointer)
    {
        WheelState.Held = true;
        _hasPointerAngle = !pointer.IsScripted && TryPointerAngle(pointer.Position, out _lastPointerAngle);
    }

    public override void OnPointerDrag(UiPointer pointer)
    {
        if (pointer.IsScripted || !IsInteractable || !TryPointerAngle(pointer.Position, out float angle))
            return;
        if (_hasPointerAngle)
        {
            var state = WheelState;
            state.SetAngle(state.DisplayedAngle + MathUtil.WrapAngle(angle - _lastPointerAngle));
        }
        _lastPointerAngle = angle;
        _hasPointerAngle = true;
    }

    public override void OnPointerUp(UiPointer pointer, bool inside)
    {
        WheelState.Held = false;
        _hasPointerAngle = false;
    }

    public override void OnUiUpdate(float dt)
    {
        var state = WheelState;
        bool left = LeftButton != null && LeftButton.IsPressed && LeftButton.IsActiveAndEnabled;
        bool right = RightButton != null && RightButton.IsPressed && RightButton.IsActiveAndEnabled;
        state.LeftButton = left;
        state.RightButton = right;
        if (state.Held)
            return;
        if (left != right)
            state.SetAngle(MathUtil.MoveTowards(state.DisplayedAngle, left ? -state.MaxSteeringAngle : state.MaxSteeringAngle, ButtonSpeed * dt));
        else if (ReturnSpeed > 0 && state.DisplayedAngle != 0)
            state.SetAngle(MathUtil.MoveTowards(state.DisplayedAngle, 0f, ReturnSpeed * dt));
    }

    /// <summary>Angle of a window point about the wheel's centre, degrees clockwise from the right; false near the centre.</summary>
    private bool TryPointerAngle(Vector2 screen, out float degrees)
    {
        var r = Rect.ScreenRect;
        var d = screen - r.Center;
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        if (d.Length() < radius * CentreDeadZone || d == Vector2.Zero)
        {
            degrees = 0;
            return false;
        }
        // Window y grows downwards, so this angle grows clockwise on screen, like the displayed angle.
        degrees = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
        return true;
    }

    public override void SyncVisuals()
    {
        base.SyncVisuals();
        var image = WheelImage ?? SceneObject.GetComponent<UiImage>();
        if (image != null)
            image.Rotation = WheelState.DisplayedAngle;
    }
}

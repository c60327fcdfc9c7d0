using System.Numerics;

namespace Groundworks.Engine;

/// <summary>
/// A screen area for drags (turning the camera): sets <see cref="TouchArea.Pressed"/> of its
/// <see cref="Target"/> while a pointer that went down inside it is held, and reports that pointer's
/// movement of the frame in <see cref="DragDelta"/>.
/// </summary>
public sealed class UiTouchArea : UiControl
{
    private long _deltaFrame;
    private Vector2 _delta;

    /// <summary>The engine touch area it keeps up to date; the one on the same object (added when missing) when left null.</summary>
    public TouchArea? Target;

    public UiTouchArea() => TintTargetImage = false;

    public TouchArea Area => Target ??= SceneObject.GetComponent<TouchArea>() ?? SceneObject.AddComponent(new TouchArea());

    /// <summary>Window pixels the holding pointer moved this frame.</summary>
    public Vector2 DragDelta => _deltaFrame == Time.FrameCount ? _delta : Vector2.Zero;

    /// <summary>Where the holding pointer is, in window pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    public override void Awake() => _ = Area;

    public override void OnPointerDown(UiPointer pointer)
    {
        Area.Pressed = true;
        PointerPosition = pointer.Position;
    }

    public override void OnPointerDrag(UiPointer pointer)
    {
        long frame = Time.FrameCount;
        if (_deltaFrame != frame)
        {
            _deltaFrame = frame;
            _delta = Vector2.Zero;
        }
        _delta += pointer.Delta;
        PointerPosition = pointer.Position;
    }

    public override void OnPointerUp(UiPointer pointer, bool inside) => Area.Pressed = false;
}

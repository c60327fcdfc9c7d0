using System.Numerics;

namespace Groundworks.Engine;

/// <summary>One way of placing the driving camera.</summary>
public abstract class CameraMode
{
    /// <summary>A pointer drag in axis units per pixel (a tenth), as mouse axes usually report it.</summary>
    protected const float AxisUnitsPerPixel = 0.1f;

    /// <summary>A touch drag's turn per pixel, as a share of the mode's turn speed.</summary>
    protected const float TouchTurnPerPixel = 0.065f;

    /// <summary>Metres of camera distance per pixel a pinch opens or closes.</summary>
    protected const float PinchMetresPerPixel = 0.1f;

    /// <summary>A wheel notch in axis units (a tenth), as scroll axes usually report it.</summary>
    protected const float WheelUnitsPerNotch = 0.1f;

    public abstract string Name { get; }

    /// <summary>Once, when the camera is set up.</summary>
    public virtual void Initialise(VehicleCamera camera)
    {
    }

    /// <summary>When the camera gets a new target.</summary>
    public virtual void Reset(VehicleCamera camera, SceneObject target)
    {
    }

    /// <summary>When the camera switches to this mode.</summary>
    public virtual void OnEntered(VehicleCamera camera)
    {
    }

    public abstract void UpdateCamera(VehicleCamera camera, float dt);

    internal CameraMode Copy() => (CameraMode)MemberwiseClone();

    /// <summary>The pointer drag of this frame in "axis" units (a tenth of a pixel, +Y up), when the left button is held.</summary>
    protected static Vector2 MouseDrag(VehicleCamera camera)
    {
        var d = camera.Input.PointerDelta;
        return new Vector2(d.X * AxisUnitsPerPixel, -d.Y * AxisUnitsPerPixel);
    }

    /// <summary>Touch movement of this frame in pixels with +Y up.</summary>
    protected static Vector2 TouchMove(Touch t) => new(t.Delta.X, -t.Delta.Y);

    protected static bool UseTouches(VehicleCamera camera) => camera.Input.HasTouchScreen && camera.Input.TouchCount > 0;
}

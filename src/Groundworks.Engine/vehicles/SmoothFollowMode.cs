using System.Numerics;

namespace Groundworks.Engine;

/// <summary>A chase view behind the vehicle that follows its heading with some lag.</summary>
public sealed class SmoothFollowMode : CameraMode
{
    public override string Name => "SmoothFollow";

    public float Distance = 14f;

    /// <summary>Extra distance added behind the vehicle (machine size).</summary>
    public float ExtraDistance;

    public float Height = 6f;
    public float HeightDamping = 2f;
    public float RotationDamping = 3f;
    public float LookHeight = 1.5f;

    /// <summary>The vehicle backs up: the view swings round to its front and looks over it the way it goes.</summary>
    public bool Reversing;
    private float _heading;
    private float _height;

    public override void Reset(VehicleCamera camera, SceneObject target)
    {
        _heading = VehicleCamera.Heading(target.Transform.Rotation);
        _height = target.Transform.Position.Y + Height;
    }

    public override void UpdateCamera(VehicleCamera camera, float dt)
    {
        var target = camera.Target;
        if (target == null)
            return;
        var t = target.Transform;
        float heading = VehicleCamera.Heading(t.Rotation) + (Reversing ? 180f : 0f);
        _heading = VehicleCamera.LerpAngle(_heading, heading, RotationDamping * dt);
        _height = VehicleCamera.Lerp(_height, t.Position.Y + Height, HeightDamping * dt);
        var back = Vector3.Transform(-Vector3.UnitZ, MathUtil.FromEulerDegrees(0, _heading, 0));
        var pos = t.Position + back * (Distance + ExtraDistance);
        pos.Y = _height;
        camera.Transform.Position = pos;
        camera.Transform.LookAt(t.Position + Vector3.UnitY * LookHeight, Vector3.UnitY);
    }
}

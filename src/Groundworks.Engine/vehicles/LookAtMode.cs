using System.Numerics;

namespace Groundworks.Engine;

/// <summary>
/// A roadside view: the camera stands still at a spot beside the road and turns to watch the vehicle
/// go by; when the vehicle gets too far away it moves to a new spot ahead of it.
/// </summary>
public sealed class LookAtMode : CameraMode
{
    public override string Name => "LookAt";

    public float MaxDistance = 45f;
    public float SideOffset = 9f;
    public float AheadOffset = 22f;
    public float Height = 3f;
    public float FieldOfView = 45f;
    private Vector3 _spot;
    private bool _placed;

    public override void Reset(VehicleCamera camera, SceneObject target) => _placed = false;

    public override void OnEntered(VehicleCamera camera) => _placed = false;

    public override void UpdateCamera(VehicleCamera camera, float dt)
    {
        var target = camera.Target;
        if (target == null)
            return;
        var t = target.Transform;
        var pos = t.Position;
        if (!_placed || Vector3.Distance(_spot, pos) > MaxDistance)
        {
            var forward = Flat(t.Forward);
            var right = new Vector3(forward.Z, 0, -forward.X);
            _spot = pos + forward * AheadOffset + right * SideOffset + Vector3.UnitY * Height;
            _placed = true;
        }
        camera.Transform.Position = _spot;
        camera.Transform.LookAt(pos + Vector3.UnitY * 1.5f, Vector3.UnitY);
    }

    internal static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(v);
    }
}

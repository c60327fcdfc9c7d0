/*
 * Keeps goals that input changes (OrbitX, OrbitY, Distance) apart from the values that trail them
 * (X, Y, OrbitDistance) and builds the pose from the latter. Initialise must run before the first
 * UpdateCamera, since it stores the authored pitch floor and the starting angles; Reset then takes
 * up each new target. An update reads input, clamps the goals, smooths, turns the camera, and last
 * places it behind the pivot along its own view axis, nearer if the sweep hits something.
 */
using System.Numerics;

namespace Groundworks.Engine;

/// <summary>
/// The default outside view: drag to circle the vehicle, pinch or the wheel to zoom; the pitch floor
/// rises with distance, the heading follows the vehicle's, and a sphere sweep keeps the camera out of walls.
/// </summary>
public sealed class TouchOrbitMode : CameraMode
{
    public override string Name => "TouchOrbit";

    public bool Orbit = true;
    public float Distance = 10f;
    public float MinDistance = 5f;
    public float MaxDistance = 50f;
    public float MinVerticalAngle = -20f;
    public float MaxVerticalAngle = 80f;
    public float DistanceSpeed = 10f;
    public float DistanceDamping = 4f;
    public float OrbitDamping = 4f;
    public float HorizontalSpeed = 3f;
    public float VerticalSpeed = 3f;

    /// <summary>Extra distance added to the wanted one (machine size).</summary>
    public float ExtraDistance;

    /// <summary>Most extra distance the orbit takes, metres.</summary>
    public const float MaxExtraDistance = 100f;

    /// <summary>Height of the pivot above the target.</summary>
    public float Height = 2f;

    /// <summary>
    /// Never wrapped to one turn, because X blends towards it linearly and a jump of 360 would spin
    /// the view round.
    /// </summary>
    public float OrbitX;
    public float OrbitY = 10f;
    public float X;
    public float Y = 10f;
    public float OrbitDistance;
    /// <summary>
    /// The floor as configured. UpdateCamera overwrites MinVerticalAngle, so working from that
    /// instead would raise the floor further with each frame.
    /// </summary>
    public float AuthoredMinVerticalAngle;
    public float WantedYawRotationAngle;
    public VehicleController? TargetVehicle;

    public override void Initialise(VehicleCamera camera)
    {
        AuthoredMinVerticalAngle = MinVerticalAngle;
        OrbitDistance = Distance;
        OrbitX = 0;
        OrbitY = 10;
        X = 0;
        Y = 10;
    }

    public override void Reset(VehicleCamera camera, SceneObject target)
    {
        TargetVehicle = target.GetComponent<VehicleController>();
        // Taken over at once, so the view does not swing round from the previous target's heading.
        // The player's drag angles and zoom are kept.
        WantedYawRotationAngle = VehicleCamera.Heading(target.Transform.Rotation);
    }

    public override void UpdateCamera(VehicleCamera camera, float dt)
    {
        var target = camera.Target;
        if (target == null || !Orbit)
            return;
        var input = camera.Input;

        if (UseTouches(camera))
        {
            if (input.TouchCount == 1 && camera.AreaPressed && input.GetTouch(0).Phase == TouchPhase.Moved)
            {
                var m = TouchMove(input.GetTouch(0));
                OrbitX += m.X * HorizontalSpeed * TouchTurnPerPixel;
                OrbitY -= m.Y * VerticalSpeed * TouchTurnPerPixel;
            }
            else if (input.TouchCount >= 2 && camera.AreaPressed)
            {
                var a = input.GetTouch(0);
                var b = input.GetTouch(1);
                bool am = a.Phase == TouchPhase.Moved, bm = b.Phase == TouchPhase.Moved;
                if (am && bm)
                {
                    float now = Vector2.Distance(a.Position, b.Position);
                    float before = Vector2.Distance(a.Position - a.Delta, b.Position - b.Delta);
                    // Subtracting each Delta gives the fingers' previous positions. Opening them
                    // from 200 to 230 pixels gives -30 × 0.1, so the camera comes 3 m closer.
                    Distance += (before - now) * PinchMetresPerPixel;
                }
                else if (am || bm)
                {
                    var m = TouchMove(am ? a : b);
                    OrbitX += m.X * HorizontalSpeed * TouchTurnPerPixel;
                    OrbitY -= m.Y * VerticalSpeed * TouchTurnPerPixel;
                }
            }
        }
        else
        {
            if (input.GetMouseButton(0) && camera.AreaPressed)
            {
                var m = MouseDrag(camera);
                OrbitX += m.X * HorizontalSpeed;
                OrbitY -= m.Y * VerticalSpeed;
            }
            Distance -= input.WheelDelta * WheelUnitsPerNotch * DistanceSpeed;
        }

        // The pitch floor rises with the distance but never past the ceiling, and the machine's extra
        // distance stays a sound number, so no clamp below is ever asked for an empty range.
        float extra = float.IsFinite(ExtraDistance) ? Math.Clamp(ExtraDistance, 0f, MaxExtraDistance) : 0f;
        OrbitY = Math.Clamp(OrbitY, MathF.Min(MinVerticalAngle, MaxVerticalAngle), MaxVerticalAngle);
        // Limits only the player's zoom; the extra distance comes on top, so 50 m with 20 m extra
        // puts the camera 70 m out. MinDistance must not exceed MaxDistance, or Math.Clamp throws.
        Distance = Math.Clamp(Distance, MinDistance, MaxDistance);
        X = VehicleCamera.Lerp(X, OrbitX, dt * 10f);
        Y = VehicleCamera.Lerp(Y, OrbitY, dt * 10f);
        OrbitDistance = VehicleCamera.Lerp(OrbitDistance, Distance + extra, DistanceDamping * 3f * dt);
        // At 10 m without extra the floor is -20 + 4.5 = -15.5 degrees, at 50 m it is 2.5. The
        // clamp on OrbitY above meets the new floor in the next frame.
        float floor = MathF.Min(AuthoredMinVerticalAngle + (Distance + extra) * 0.45f, MaxVerticalAngle);
        MinVerticalAngle = VehicleCamera.Lerp(MinVerticalAngle, floor, dt * DistanceSpeed * 10f);
        WantedYawRotationAngle = VehicleCamera.LerpAngle(WantedYawRotationAngle, VehicleCamera.Heading(target.Transform.Rotation), OrbitDamping * dt);

        var tr = camera.Transform;
        var wanted = MathUtil.FromEulerDegrees(Y, WantedYawRotationAngle + X, 0);
        tr.Rotation = Quaternion.Slerp(tr.Rotation, wanted, MathUtil.Clamp01(dt * 7f));

        var pivot = target.Transform.Position + Vector3.UnitY * Height;
        var d = Vector3.Transform(-Vector3.UnitZ, tr.Rotation);
        // A hit shortens only this local value. OrbitDistance keeps its length, so the camera goes
        // back out as soon as the way is free.
        float s = OrbitDistance;
        if (TargetVehicle != null && camera.CameraCollision && camera.SweepQuery != null)
        {
            var cam = camera.ViewCamera;
            float near = Math.Clamp(cam?.NearClip ?? 0.3f, Camera.MinNearClip, 10f);
            float fov = Math.Clamp(cam?.FieldOfView ?? 60f, Camera.MinFieldOfView, Camera.MaxFieldOfView);
            // The sphere spans the near plane at half the field of view plus 5 cm: near 0.3 and 60
            // degrees give about 0.22 m.
            float radius = near * MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad) + 0.05f;
            var hit = camera.SweepQuery(pivot, radius, d, Math.Max(0f, OrbitDistance - near), camera.CollisionIgnore ?? target, camera.CollisionLayerMask);
            if (hit.HasValue)
                s = Math.Min(s, hit.Value);
        }
        tr.Position = pivot + d * s;
    }
}

/*
 * Turns drags into two look angles and pins the camera to the view point. VehicleCamera calls
 * Initialise before the first update, Reset when its target changes, and UpdateCamera in each
 * frame this mode is current. Drags move the goals OrbitX and OrbitY, in degrees; X and Y trail
 * them and are added to the view point's world rotation. VehicleCamera reads OrbitX after the
 * update to set its mirror flags.
 */
using System.Numerics;

namespace Groundworks.Engine;

/// <summary>
/// The cab view: the camera sits at the driver's view point; drags look around within limits that move
/// with the steering, the horizontal look returns to straight ahead 3 s after the last drag.
/// </summary>
public sealed class AttachToMode : CameraMode
{
    public override string Name => "AttachTo";

    public bool Orbit = true;
    public float MinHorizontalAngle = -30f;
    public float MaxHorizontalAngle = 30f;
    public float MinVerticalAngle = -25f;
    public float MaxVerticalAngle = 25f;
    public float HorizontalSpeed = 3f;
    public float VerticalSpeed = 3f;
    public float ResetRotationTime = 3f;
    /// <summary>
    /// The sign is turned round: X follows -OrbitX, so a positive value looks left.
    /// </summary>
    public float OrbitX;
    public float OrbitY;
    public float X;
    public float Y;
    public bool StartCounting;
    public float TimePassed;
    public float LookWithDirectionModifier;

    /// <summary>The driver's view point; the camera's target is used when none is set.</summary>
    public SceneObject? AttachTarget;

    public override void Initialise(VehicleCamera camera)
    {
        OrbitX = OrbitY = X = Y = 0;
    }

    public override void Reset(VehicleCamera camera, SceneObject target)
    {
        StartCounting = false;
        TimePassed = 0;
    }

    public override void UpdateCamera(VehicleCamera camera, float dt)
    {
        var t = AttachTarget ?? camera.Target;
        // With Orbit off the position is not updated either, so the camera stops riding along.
        if (t == null || !Orbit)
            return;
        float m = camera.LookDirectionModifier;
        LookWithDirectionModifier = m;
        var input = camera.Input;

        if (UseTouches(camera))
        {
            Touch? moving = null;
            if (input.TouchCount == 1 && camera.AreaPressed && input.GetTouch(0).Phase == TouchPhase.Moved)
                moving = input.GetTouch(0);
            else if (input.TouchCount >= 2 && camera.AreaPressed)
            {
                bool am = input.GetTouch(0).Phase == TouchPhase.Moved, bm = input.GetTouch(1).Phase == TouchPhase.Moved;
                // Exactly one of the two fingers must have moved; when both do, the look stays
                // put.
                if (am != bm)
                    moving = am ? input.GetTouch(0) : input.GetTouch(1);
            }
            if (moving.HasValue)
            {
                var mv = TouchMove(moving.Value);
                OrbitX -= mv.X * HorizontalSpeed * TouchTurnPerPixel;
                OrbitY -= mv.Y * VerticalSpeed * TouchTurnPerPixel;
                StartCounting = true;
                TimePassed = 0;
            }
        }
        else if (input.GetMouseButton(0) && camera.AreaPressed)
        {
            var mv = MouseDrag(camera);
            if (mv != Vector2.Zero)
            {
                OrbitX -= mv.X * HorizontalSpeed;
                OrbitY -= mv.Y * VerticalSpeed;
                StartCounting = true;
                TimePassed = 0;
            }
        }

        if (StartCounting)
        {
            // A pointer held still does not restart the count, so the view returns even under a
            // resting finger. Only OrbitX is cleared; the pitch stays.
            TimePassed += dt;
            if (TimePassed >= ResetRotationTime)
            {
                StartCounting = false;
                TimePassed = 0;
                OrbitX = 0;
            }
        }

        OrbitY = Math.Clamp(OrbitY, MinVerticalAngle, MaxVerticalAngle);
        float localYaw = MathUtil.WrapAngle(MathUtil.ToEulerDegrees(t.Transform.LocalRotation).Y);
        float d = localYaw - m;
        // Shifting the limits keeps the sum of look and modifier in range. With localYaw 0 and m
        // 10, d is -10 and OrbitX may run from -20 to 40, so m - OrbitX stays within -30 to 30.
        OrbitX = Math.Clamp(OrbitX, MinHorizontalAngle - d, MaxHorizontalAngle - d);
        X = VehicleCamera.Lerp(X, -OrbitX, dt * 10f);
        Y = VehicleCamera.Lerp(Y, OrbitY, dt * 10f);

        var world = MathUtil.ToEulerDegrees(t.Transform.Rotation);
        var wanted = MathUtil.FromEulerDegrees(Y + world.X, X + world.Y + m, world.Z);
        var tr = camera.Transform;
        tr.Rotation = Quaternion.Slerp(tr.Rotation, wanted, MathUtil.Clamp01(dt * 7f));
        tr.Position = t.Transform.Position;
    }
}

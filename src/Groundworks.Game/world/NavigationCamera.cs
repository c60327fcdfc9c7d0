using System.Collections;
using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The minimap camera: looks straight down on the driven vehicle from high above, the vehicle in the middle
/// of the picture and its heading up, and renders about 11.5 times a second instead of every frame.
/// </summary>
public sealed class NavigationCamera : Behaviour
{
    /// <summary>The camera on this object; renders only when told.</summary>
    public Camera? cam;

    /// <summary>The driven vehicle, set by the game manager at every switch.</summary>
    public SceneObject? target;

    /// <summary>Yaw the camera currently uses, degrees.</summary>
    public float currentRotationAngle;

    /// <summary>
    /// Height above the target: above the hills, trees and raised booms round the machine, so nothing
    /// between the camera and the ground hides it (the camera's far clip reaches well past the ground).
    /// </summary>
    public float height = 250f;

    public ScaledWait shortWait = new(0.0866667f);

    private Routine? _rendering;

    // The game manager sets the field of view at its scene start, before this one's; the camera is
    // therefore known from the moment the object wakes.
    public override void Awake() => cam ??= findCamera();

    private Camera? findCamera() => SceneObject.GetComponent<Camera>();

    public override void Start()
    {
        cam ??= findCamera();
        _rendering = StartRoutine(DelayedRendering());
        if (target != null)
        {
            SetPos(true);
        }
        else
        {
            // Nothing driven yet: look down on the middle of the level.
            Transform.Position = new Vector3(0f, height, 0f);
            Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        }
        cam?.Render();
    }

    public override void OnDestroy() => StopRoutine(_rendering);

    public IEnumerator DelayedRendering()
    {
        while (true)
        {
            if (target != null)
                SetPos(false);
            cam?.Render();
            yield return shortWait;
        }
    }

    /// <summary>Places the camera above <see cref="target"/>, at once or turning toward the target's heading.</summary>
    public void SetPos(bool instant)
    {
        if (target == null)
            return;
        var t = target.Transform;
        // A target without a pose that is a number leaves the camera where it was.
        if (!StoredValues.IsFinite(t.Position) || !StoredValues.IsFinite(t.Rotation))
            return;
        float targetYaw = MathUtil.ToEulerDegrees(t.Rotation).Y;
        float a;
        if (instant)
        {
            a = targetYaw;
        }
        else
        {
            // The camera looks straight down, so its own yaw is kept here rather than read back from its rotation.
            float own = currentRotationAngle;
            a = own + MathUtil.WrapAngle(targetYaw - own) * MathUtil.Clamp01(15f * Time.DeltaTime);
        }
        currentRotationAngle = a;
        float rad = a * MathUtil.Deg2Rad;
        var heading = new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad));
        var targetPos = t.Position;
        Transform.Position = targetPos + new Vector3(0f, height, 0f);
        Transform.LookAt(targetPos, heading);
    }
}

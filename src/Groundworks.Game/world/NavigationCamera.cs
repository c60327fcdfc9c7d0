using System.Collections;
using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The minimap camera: follows the driven vehicle from high above and behind and renders about 11.5
/// times a second instead of every frame.
/// </summary>
public sealed class NavigationCamera : Behaviour
{
    /// <summary>The camera on this object; renders only when told.</summary>
    public Camera? cam;

    /// <summary>The driven vehicle, set by the game manager at every switch.</summary>
    public SceneObject? target;

    /// <summary>Yaw the camera currently uses, degrees.</summary>
    public float currentRotationAngle;

    /// <summary>Horizontal distance behind the target.</summary>
    public float distance = 80f;

    /// <summary>Height above the target.</summary>
    public float height = 70f;

    /// <summary>Shift along the camera's own down direction after aiming: the target moves up the picture.</summary>
    public float offset = 100f;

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
            SetPos(true);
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

    /// <summary>Places the camera behind <see cref="target"/>, at once or turning toward the target's heading.</summary>
    public void SetPos(bool instant)
    {
        if (target == null)
            return;
        var t = target.Transform;
        float targetYaw = MathUtil.ToEulerDegrees(t.Rotation).Y;
        float a;
        if (instant)
        {
            a = targetYaw;
        }
        else
        {
            float own = MathUtil.ToEulerDegrees(Transform.Rotation).Y;
            a = own + MathUtil.WrapAngle(targetYaw - own) * MathUtil.Clamp01(15f * Time.DeltaTime);
        }
        currentRotationAngle = a;
        float rad = a * MathUtil.Deg2Rad;
        var back = new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad)) * distance;
        var targetPos = t.Position;
        Transform.Position = targetPos + new Vector3(0f, height, 0f) - back;
        Transform.LookAt(targetPos, Vector3.UnitY);
        Transform.Position -= Transform.Up * offset;
    }
}

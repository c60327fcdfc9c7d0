using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>Keeps a flat sign turned the same way as the main camera, about 33 times a second.</summary>
public sealed class Billboard : Behaviour
{
    public Camera? mainCamera;

    public float updateTime;

    public override void Start() => mainCamera ??= Scene?.MainCamera;

    public override void Update()
    {
        updateTime += Time.DeltaTime;
        if (updateTime < Timing.CheckInterval)
            return;
        updateTime = 0f;
        if (mainCamera == null)
            return;
        var cam = mainCamera.Transform;
        Transform.LookAt(Transform.Position + cam.Forward, cam.Up);
    }
}

/*
 * Ties a repeating render loop to the time the component is enabled: enabling starts it, disabling
 * or destroying stops it, and the stored handle links the two.
 */
using System.Collections;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>A side mirror's camera: renders ten times a second, 100 units far, while its object is active.</summary>
public sealed class MirrorCameraController : Behaviour
{
    public Camera? mirrorCamera;

    public Routine? renderCameraRoutine;

    public ScaledWait renderCameraWait = new(0.1f);

    public override void OnEnable()
    {
        // Ends a loop still held from an earlier enable, so that two never render the same mirror.
        StopRoutine(renderCameraRoutine);
        renderCameraRoutine = StartRoutine(renderCamera());
        if (mirrorCamera != null)
            mirrorCamera.FarClip = 100f;
    }

    public override void OnDisable() => stop();

    public override void OnDestroy() => stop();

    private void stop()
    {
        StopRoutine(renderCameraRoutine);
        renderCameraRoutine = null;
    }

    public IEnumerator renderCamera()
    {
        // Has no exit of its own; it runs until its routine is stopped.
        while (true)
        {
            mirrorCamera?.Render();
            yield return renderCameraWait;
        }
    }
}

using System.Numerics;

namespace Groundworks.Engine;

/// <summary>
/// The visibility pass: every camera that draws this frame culls the renderers of the scene against its
/// view volume and marks what it sees, so "visible to a camera" can be asked headless too.
/// </summary>
internal static class Visibility
{
    public static void Run(Scene scene)
    {
        var runtime = scene.Runtime;
        long frame = runtime.Clock.FrameCount;
        var cameras = scene.Cameras;
        var renderers = scene.Renderers;
        for (int c = 0; c < cameras.Count; c++)
        {
            var cam = cameras[c];
            if (!cam.MarksVisibility || !cam.DrawsThisFrame)
                continue;
            var vp = cam.ViewMatrix * cam.ProjectionMatrix(cam.Aspect(runtime));
            // A camera whose pose is not a number (its target lost its own) sees nothing this frame.
            if (!IsFinite(vp))
                continue;
            var frustum = Frustum.FromMatrix(vp);
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (r.VisibleFrame == frame || !r.IsActiveAndEnabled || r.Mesh == null)
                    continue;
                if ((cam.CullingMask & (1 << r.SceneObject.Layer)) == 0)
                    continue;
                var b = r.WorldBounds;
                if (frustum.Intersects(b))
                    r.VisibleFrame = frame;
            }
        }
    }

    private static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M11 + m.M12 + m.M13 + m.M14 + m.M21 + m.M22 + m.M23 + m.M24
                       + m.M31 + m.M32 + m.M33 + m.M34 + m.M41 + m.M42 + m.M43 + m.M44);
}

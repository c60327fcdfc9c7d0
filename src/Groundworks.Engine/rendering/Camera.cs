using System.Numerics;

namespace Groundworks.Engine;

/// <summary>A view into the scene. The main camera draws every frame; others may draw on demand into a texture.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.3f;

    public float FarClip = 1000f;

    /// <summary>Cameras draw in ascending depth; the highest-depth camera without a target is the main view.</summary>
    public float Depth;

    public bool Orthographic;

    /// <summary>Half the height of the view in metres when orthographic.</summary>
    public float OrthographicSize = 50f;

    /// <summary>Draws only when <see cref="Render"/> is called.</summary>
    public bool RenderOnDemand;

    public RenderTexture? TargetTexture;

    public CameraClear Clear = CameraClear.Sky;

    public Color BackgroundColor = new(0.55f, 0.7f, 0.85f);

    /// <summary>Apply the post-processing pass to this camera's picture.</summary>
    public bool PostProcessing;

    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask = ~0;

    /// <summary>
    /// What this camera sees counts for the renderers' <see cref="MeshRenderer.IsVisible"/>. Off for a camera that
    /// shows the world in a small picture (a minimap), so its wide view does not wake the work that is
    /// meant for what the player looks at.
    /// </summary>
    public bool MarksVisibility = true;

    /// <summary>Frame for which a drawing was asked with <see cref="Render"/>.</summary>
    public long RenderRequestedFrame { get; private set; }

    /// <summary>Asks for one drawing of an on-demand camera this frame.</summary>
    public void Render() => RenderRequestedFrame = Scene?.Runtime.Clock.FrameCount ?? 0;

    /// <summary>True when this camera draws in the current frame.</summary>
    public bool DrawsThisFrame =>
        IsActiveAndEnabled && (!RenderOnDemand || RenderRequestedFrame == Scene!.Runtime.Clock.FrameCount);

    public float Aspect(Runtime runtime) =>
        TargetTexture != null ? TargetTexture.Width / (float)Math.Max(1, TargetTexture.Height)
        : runtime.ScreenWidth / (float)Math.Max(1, runtime.ScreenHeight);

    /// <summary>
    /// World to view space. The world is left-handed (+X right of +Z forward); the view is the usual
    /// right-handed one, so the world is mirrored in X on the way in. Triangles that wind counter-clockwise
    /// seen from outside in world numbers therefore wind clockwise on screen: renderers cull front faces.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var pos = Mirror(t.Position);
            return WorldMirror * Matrix4x4.CreateLookAt(pos, pos + Mirror(t.Forward), Mirror(t.Up));
        }
    }

    /// <summary>The X mirror between the left-handed world and right-handed view space.</summary>
    public static readonly Matrix4x4 WorldMirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>Narrowest and widest field of view a projection is made with, degrees.</summary>
    public const float MinFieldOfView = 1f;

    public const float MaxFieldOfView = 179f;

    /// <summary>Nearest a near clip plane may be, metres.</summary>
    public const float MinNearClip = 0.01f;

    /// <summary>
    /// View to clip space. Whatever the fields hold, the matrix is made from sound numbers: the field of
    /// view within <see cref="MinFieldOfView"/> to <see cref="MaxFieldOfView"/> (60 when it is not a number),
    /// the near plane at least <see cref="MinNearClip"/> and the far plane beyond it, a positive aspect and
    /// size; so no value a camera was given throws while drawing or culling.
    /// </summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float near = float.IsFinite(NearClip) ? Math.Max(NearClip, MinNearClip) : 0.3f;
        float far = float.IsFinite(FarClip) && FarClip > near ? FarClip : Math.Max(near * 2f, 1000f);
        if (!float.IsFinite(aspect) || aspect <= 0f)
            aspect = 1f;
        if (Orthographic)
        {
            float size = float.IsFinite(OrthographicSize) && OrthographicSize > 0f ? OrthographicSize : 50f;
            return Matrix4x4.CreateOrthographic(size * 2f * aspect, size * 2f, near, far);
        }
        float fov = float.IsNaN(FieldOfView) ? 60f : Math.Clamp(FieldOfView, MinFieldOfView, MaxFieldOfView);
        return Matrix4x4.CreatePerspectiveFieldOfView(fov * MathUtil.Deg2Rad, aspect, near, far);
    }

    /// <summary>Point in the window (pixels, y down) of a world position; z &lt; 0 when behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Runtime runtime, Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix(Aspect(runtime)));
        if (MathF.Abs(clip.W) < 1e-6f)
            return new Vector3(0, 0, -1);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X * 0.5f + 0.5f) * runtime.ScreenWidth, (0.5f - ndc.Y * 0.5f) * runtime.ScreenHeight, clip.W);
    }
}

using System.Numerics;
using Groundworks.Engine;
using Raylib_cs;
using Camera = Groundworks.Engine.Camera;

namespace Groundworks.Desktop.Rendering;

/// <summary>
/// The sun's depth map: a depth-only framebuffer and an orthographic light view fitted around the part of the
/// camera's view that lies within the shadow distance.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>Texture slot the lit shaders sample the map from; raylib's material maps never reach it.</summary>
    public const int TextureSlot = 10;

    /// <summary>
    /// The tallest thing whose shadow must fall into the fitted area from outside it, in metres (cranes, trees,
    /// buildings). Casters are drawn only up to the distance towards the sun at which something this tall still
    /// reaches the area, so far-off things cost the depth pass nothing.
    /// </summary>
    private const float TallestCaster = 30f;

    /// <summary>Bounds of that distance, in metres, for a high and a low sun.</summary>
    private const float MinCasterReach = 10f, MaxCasterReach = 150f;

    private readonly Vector3[] _corners = new Vector3[8];
    private uint _framebuffer;
    private uint _depthTexture;
    private int _failedSize;

    public int Size { get; private set; }

    public uint DepthTexture => _depthTexture;

    /// <summary>Light view and projection in raylib's layout, for drawing and for the lit shaders.</summary>
    public Matrix4x4 ViewRay { get; private set; }

    public Matrix4x4 ProjectionRay { get; private set; }

    public Matrix4x4 ViewProjectionRay { get; private set; }

    /// <summary>The light's view volume in System.Numerics layout, for culling casters.</summary>
    public Frustum Frustum { get; private set; }

    /// <summary>World size of one texel of the map, in metres.</summary>
    public float TexelWorldSize { get; private set; }

    /// <summary>Depth range of the light view in metres (near to far).</summary>
    public float DepthRange { get; private set; }

    /// <summary>The map as a raylib render target, whose texture size sets the viewport.</summary>
    public RenderTexture2D Target => new()
    {
        Id = _framebuffer,
        Texture = new Texture2D { Id = 0, Width = Size, Height = Size, Mipmaps = 1 },
        Depth = new Texture2D { Id = _depthTexture, Width = Size, Height = Size, Mipmaps = 1 },
    };

    /// <summary>Makes sure the map has <paramref name="size"/> texels a side (512, 1024 or 2048), rebuilding it when that changes.</summary>
    public bool Ensure(int size)
    {
        size = size <= 512 ? 512 : size <= 1024 ? 1024 : 2048;
        if (size == Size && _framebuffer != 0)
            return true;
        if (size == _failedSize)
            return false;
        Release();
        _framebuffer = Rlgl.LoadFramebuffer();
        _depthTexture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_framebuffer, _depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_framebuffer))
        {
            // Remembered so a driver without depth-only framebuffers is not asked again every frame.
            Release();
            _failedSize = size;
            return false;
        }
        // Edges of the map read as "no shadow" because the lit shader tests the range itself; clamp keeps
        // the 3 × 3 filter from wrapping round to the opposite edge.
        var depth = new Texture2D { Id = _depthTexture, Width = size, Height = size, Mipmaps = 1 };
        Raylib.SetTextureWrap(depth, TextureWrap.Clamp);
        Raylib.SetTextureFilter(depth, TextureFilter.Point);
        Size = size;
        return true;
    }

    /// <summary>
    /// Fits the light view around the slice of <paramref name="camera"/>'s view from its near plane out to
    /// <paramref name="distance"/>. The fitted sphere keeps the map's size steady as the camera turns, and its
    /// centre moves in whole texels so shadow edges do not crawl.
    /// </summary>
    public void Fit(Camera camera, float aspect, float distance, Vector3 lightDirection)
    {
        var (near, far, fov) = SceneRenderer.ClipOf(camera, Math.Min(distance, camera.FarClip));
        var projection = camera.Orthographic
            ? Matrix4x4.CreateOrthographic(camera.OrthographicSize * 2f * aspect, camera.OrthographicSize * 2f, near, far)
            : Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, near, far);
        Matrix4x4.Invert(camera.ViewMatrix * projection, out var inverse);
        var center = Vector3.Zero;
        int k = 0;
        for (int z = 0; z <= 1; z++)
            for (int y = -1; y <= 1; y += 2)
                for (int x = -1; x <= 1; x += 2)
                {
                    var p = Vector4.Transform(new Vector4(x, y, z, 1f), inverse);
                    _corners[k] = new Vector3(p.X, p.Y, p.Z) / p.W;
                    center += _corners[k];
                    k++;
                }
        center /= 8f;
        float radius = 0f;
        for (int i = 0; i < 8; i++)
            radius = Math.Max(radius, Vector3.Distance(center, _corners[i]));
        radius = MathF.Ceiling(radius * 2f) / 2f;

        var forward = Vector3.Normalize(lightDirection);
        var up = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(forward, up));
        up = Vector3.Cross(right, forward);

        float texel = radius * 2f / Size;
        float cx = Vector3.Dot(center, right), cy = Vector3.Dot(center, up);
        center += right * (MathF.Floor(cx / texel) * texel - cx) + up * (MathF.Floor(cy / texel) * texel - cy);

        // Along the light's path, anything farther than TallestCaster ÷ sin(elevation) above the area is higher than the tallest caster.
        float sinElevation = MathF.Max(-forward.Y, 0.05f);
        float reach = Math.Clamp(TallestCaster / sinElevation, MinCasterReach, MaxCasterReach);
        float back = radius + reach;
        var eye = center - forward * back;
        float depthFar = back + radius;

        ViewRay = Raymath.MatrixLookAt(eye, center, up);
        ProjectionRay = Raymath.MatrixOrtho(-radius, radius, -radius, radius, 0.0, depthFar);
        ViewProjectionRay = Raymath.MatrixMultiply(ViewRay, ProjectionRay);
        Frustum = Frustum.FromMatrix(Matrix4x4.CreateLookAt(eye, center, up) * Matrix4x4.CreateOrthographicOffCenter(-radius, radius, -radius, radius, 0f, depthFar));
        TexelWorldSize = texel;
        DepthRange = depthFar;
    }

    private void Release()
    {
        // Unloading the framebuffer deletes its attached depth texture as well.
        if (_framebuffer != 0)
            Rlgl.UnloadFramebuffer(_framebuffer);
        else if (_depthTexture != 0)
            Rlgl.UnloadTexture(_depthTexture);
        _framebuffer = 0;
        _depthTexture = 0;
        Size = 0;
    }

    public void Dispose() => Release();
}

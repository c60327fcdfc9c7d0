/*
 * Draws one camera's picture, either into a render texture or straight into the window. DrawView
 * builds the matrices, fills the frame uniforms, picks the lit programs and then runs the passes
 * in a fixed order: dynamic renderers, static cells, spline lines, sky, particles, transparent
 * things. The two opaque passes cull against the view's frustum and _cull, and put what they find
 * transparent into _transparent, which DrawTransparent sorts, draws and empties. _frameUniforms
 * and _viewMirrored hold state for the view being drawn. The programs must already exist, and when
 * shadows are asked for the shadow map must have been drawn earlier in the frame.
 */
using System.Numerics;
using Groundworks.Engine;
using Raylib_cs;
using Camera = Groundworks.Engine.Camera;
using Material = Groundworks.Engine.Material;
using RlColor = Raylib_cs.Color;

namespace Groundworks.Desktop.Rendering;

/// <summary>One camera's picture: background, opaque static cells, instanced dynamic renderers, then transparent ones.</summary>
public sealed partial class SceneRenderer
{
    /// <summary>
    /// Offset 0, 0 and scale 1, 1, in the same order that UvOf uses.
    /// </summary>
    private static readonly Vector4 IdentityUv = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// Entries outlive a view and are restarted through the pass number; a scene change empties the
    /// dictionary.
    /// </summary>
    private readonly Dictionary<long, InstanceBatch> _batches = new();
    private readonly List<InstanceBatch> _activeBatches = new();
    private readonly List<TransparentItem> _transparent = new();
    private FrameUniforms _frameUniforms;
    /// <summary>
    /// Raised once per DrawDynamic. A batch holding an older number is stale and is reset when its
    /// first instance arrives, so the dictionary need not be walked between views.
    /// </summary>
    private int _pass;
    private SmallCull _cull;

    /// <summary>Draws <paramref name="cam"/>'s picture into <paramref name="target"/>, or into the window when it is null.</summary>
    private void DrawView(Scene scene, GraphicsSettings graphics, Camera cam, RenderTexture2D? target, int width, int height, bool shadows, Light? sun,
        ViewKind kind)
    {
        shadows &= kind == ViewKind.Main;
        // The clamp keeps a quality level outside the table from indexing past its ends.
        _cull = SmallCull.For(cam, height, kind == ViewKind.Main ? MainMinPixels[Math.Clamp(graphics.QualityLevel, 0, MainMinPixels.Length - 1)] : AuxMinPixels);
        float aspect = width / (float)Math.Max(1, height);
        var view = cam.ViewMatrix;
        var (near, far, fov) = ClipOf(cam, cam.FarClip);
        float size = cam.OrthographicSize;
        // The view is described twice with the same planes: this System.Numerics matrix only feeds
        // the CPU frustum, while projectionRay goes to raylib. Change both together, or things
        // will be culled that should be visible. OrthographicSize is half the height: size 5 at
        // aspect 2 shows 20 by 10 units, which is -10 to 10 and -5 to 5 below.
        var culling = cam.Orthographic
            ? Matrix4x4.CreateOrthographic(size * 2f * aspect, size * 2f, near, far)
            : Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, near, far);
        // System.Numerics multiplies row vectors, so the view comes first in the product.
        var frustum = Frustum.FromMatrix(view * culling);
        var projectionRay = cam.Orthographic
            ? Raymath.MatrixOrtho(-size * aspect, size * aspect, -size, size, near, far)
            : Raymath.MatrixPerspective(fov, aspect, near, far);
        var settings = scene.RenderSettings;
        var eye = cam.Transform.Position;
        bool sky = cam.Clear == CameraClear.Sky;

        if (target is { } t)
            Raylib.BeginTextureMode(t);
        // Alpha is forced to 1 and DrawTransparent leaves it alone, because the finished frame may
        // be blended over the window as a texture.
        Raylib.ClearBackground(RayMatrix.ToRl((sky ? settings.SkyHorizon : cam.BackgroundColor).WithAlpha(1f)));

        Begin3D(RayMatrix.FromNumerics(view), projectionRay);
        // Camera views mirror the left-handed world into right-handed view space (see Camera.ViewMatrix),
        // which turns every triangle's winding around: front faces are culled instead of back faces.
        _viewMirrored = true;
        // Applies the flag just set; without this call the old cull face would stay until some
        // draw changed it.
        CullFor(false);
        SetVertexDefaults();
        // Rewrites the whole uniform struct, so changes for a single view, such as switching the
        // fog off below, must come after it and before SetFrame.
        PrepareFrameUniforms(settings, graphics, eye, shadows, sun);
        // Pictures from above show the lay of the land: flat colours read best there and cost least, and a
        // camera high above would see the whole picture in fog.
        bool map = kind == ViewKind.Map;
        if (map)
            _frameUniforms.FogParams.Z = 0f;
        // Below the highest quality level, and in the small pictures, light is worked out per vertex.
        bool fast = VertexLitOverride ?? (kind != ViewKind.Main || graphics.QualityLevel < graphics.QualityLevels.Length - 1);
        // Points _lit, _litInstanced and _litWorld at one set of programs, so it must precede the
        // ForceUnlit and SetFrame calls, which act on whichever set is chosen. With four quality
        // levels, the main view uses the full form only at level 3 unless VertexLitOverride says
        // otherwise.
        UsePrograms(!fast ? LitForm.Full : shadows ? LitForm.FastShadowed : LitForm.Fast);
        _lit!.ForceUnlit = map;
        _litInstanced!.ForceUnlit = map;
        _litWorld!.ForceUnlit = map;
        _lit!.SetFrame(_frameUniforms);
        _litInstanced!.SetFrame(_frameUniforms);
        _litWorld!.SetFrame(_frameUniforms);
        if (shadows)
        {
            // The depth texture stays in its own slot for the whole view. Slot 0 is made active
            // again so that later texture binds do not replace it.
            Rlgl.ActiveTextureSlot(ShadowMap.TextureSlot);
            Rlgl.EnableTexture(_shadow.DepthTexture);
            Rlgl.ActiveTextureSlot(0);
        }

        _transparent.Clear();
        // Moving things first (the driven machine is mostly close), then the cells nearest first: what is
        // drawn first hides what lies behind it, and the depth test then skips those pixels' shading.
        if ((LeaveOut & Leave.Dynamic) == 0)
            DrawDynamic(scene, cam.CullingMask, frustum, eye, graphics.TextureSizeLimit);
        if ((LeaveOut & Leave.Static) == 0)
            DrawStaticCells(cam.CullingMask, frustum, eye, graphics.TextureSizeLimit);
        DrawSplineLines(cam, graphics.TextureSizeLimit);
        // The opaque passes have filled the list by now; emptying it makes DrawTransparent return
        // at once.
        if ((LeaveOut & Leave.Transparent) != 0)
            _transparent.Clear();
        if (sky && (LeaveOut & Leave.Sky) == 0)
            DrawSky(cam, settings, aspect);
        if (kind == ViewKind.Main)
            DrawParticles(cam, graphics.TextureSizeLimit);
        DrawTransparent(graphics.TextureSizeLimit);

        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowMap.TextureSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        // The flag must drop before CullFor, so that ordinary back-face culling is in force for
        // whatever is drawn after this view.
        _viewMirrored = false;
        CullFor(false);
        End3D();
        if (target != null)
            Raylib.EndTextureMode();
    }

    /// <summary>Particles after the opaque geometry and the sky (they write no depth), lit like an upward surface.</summary>
    private void DrawParticles(Camera cam, int textureLimit)
    {
        ref var f = ref _frameUniforms;
        // For a surface facing up, the cosine towards the light is -LightDirection.Y; a light from
        // below adds nothing. Ambient 0.3 with light 1 and Y = -0.5 gives 0.8, and each channel
        // stops at 1.
        var light = Vector3.Min(f.AmbientColor + f.LightColor * MathF.Max(0f, -f.LightDirection.Y), Vector3.One);
        _particleTextureLimit = textureLimit;
        _particles.Draw(cam, light, _particleTexture);
        _drawCalls += _particles.LastDrawCalls;
        CullFor(false);
    }

    private readonly Func<Material, Texture2D> _particleTexture;
    /// <summary>
    /// The _particleTexture callback takes only a material, so the limit reaches it through this
    /// field, which must be set before _particles.Draw.
    /// </summary>
    private int _particleTextureLimit;

    /// <summary>The sky on the far plane after the opaque geometry, so only pixels nothing covers are shaded.</summary>
    private void DrawSky(Camera cam, RenderSettings settings, float aspect)
    {
        var t = cam.Transform;
        // Half the picture's height at distance 1: a 90° field of view gives 1, and at aspect 2
        // the right vector gets length 2. An orthographic camera gets 0, so its sky is seen along
        // Forward alone.
        float tanHalf = cam.Orthographic ? 0f : MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        _sky!.SetView(RayMatrix.Rgb(settings.SkyTop), RayMatrix.Rgb(settings.SkyHorizon), t.Forward, t.Right * (tanHalf * aspect), t.Up * tanHalf);
        Raylib.BeginShaderMode(_sky.Shader);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Vertex3f(-1f, -1f, 0f);
        Rlgl.Vertex3f(1f, -1f, 0f);
        Rlgl.Vertex3f(1f, 1f, 0f);
        Rlgl.Vertex3f(-1f, 1f, 0f);
        Rlgl.End();
        Raylib.EndShaderMode();
        _drawCalls++;
    }

    private void PrepareFrameUniforms(RenderSettings settings, GraphicsSettings graphics, Vector3 eye, bool shadows, Light? sun)
    {
        ref var f = ref _frameUniforms;
        if (sun != null)
        {
            var dir = sun.Transform.Forward;
            // A direction shorter than about 0.0001 cannot be normalised reliably, so the light
            // then shines straight down.
            f.LightDirection = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : -Vector3.UnitY;
            f.LightColor = RayMatrix.Rgb(sun.Color) * sun.Intensity;
        }
        else
        {
            // Without a sun the light is black and only ambient remains, but the direction is
            // still a unit vector.
            f.LightDirection = -Vector3.UnitY;
            f.LightColor = Vector3.Zero;
        }
        f.AmbientColor = RayMatrix.Rgb(settings.AmbientColor);
        f.ViewPosition = eye;
        f.FogColor = RayMatrix.Rgb(settings.FogColor);
        // Holds the start, one over the range, and the on switch. Fog from 50 to 150 stores 0.01,
        // which puts distance 100 halfway: (100 - 50) * 0.01 = 0.5. The minimum range guards
        // against an end at or before the start.
        f.FogParams = new Vector3(settings.FogStart, 1f / Math.Max(0.001f, settings.FogEnd - settings.FogStart), settings.Fog ? 1f : 0f);
        if (shadows)
        {
            float distance = graphics.EffectiveShadowDistance;
            // The wide filter at the highest quality level, the narrow one below it.
            float filter = graphics.QualityLevel >= graphics.QualityLevels.Length - 1 ? 1f : 0f;
            f.ShadowParams = new Vector4(filter, 1f, distance * 0.8f, distance);
            // Three quarters of a shadow texel, turned from world units into a fraction of the
            // map's depth range: a 0.1 texel over a range of 200 gives 0.000375. The normal offset
            // below stays in world units.
            f.ShadowBias = _shadow.TexelWorldSize * 0.75f / _shadow.DepthRange;
            f.ShadowNormalOffset = _shadow.TexelWorldSize * 1.5f;
            f.LightViewProjection = _shadow.ViewProjectionRay;
        }
        else
        {
            // The struct is kept from view to view, so the shadow values of an earlier main view
            // have to be overwritten here.
            f.ShadowParams = Vector4.Zero;
            f.ShadowBias = 0f;
            f.ShadowNormalOffset = 0f;
            f.LightViewProjection = Matrix4x4.Identity;
        }
    }

    private void DrawStaticCells(int cullingMask, in Frustum frustum, Vector3 eye, int textureLimit)
    {
        var cells = _static.Cells;
        _cellOrder.Clear();
        for (int c = 0; c < cells.Count; c++)
        {
            var cell = cells[c];
            if (!frustum.Intersects(cell.Bounds) || _cull.TooSmall(cell.Bounds))
                continue;
            // Distance is taken to the nearest point of the box, so a cell that contains the eye
            // counts as 0 and is drawn first.
            _cellOrder.Add(new CellDistance { Cell = cell, DistanceSquared = DistanceSquaredTo(cell.Bounds, eye) });
        }
        _cellOrder.Sort(NearestFirst.Instance);
        for (int c = 0; c < _cellOrder.Count; c++)
        {
            var cell = _cellOrder[c].Cell;
            var batches = cell.Batches;
            for (int b = 0; b < batches.Count; b++)
            {
                var batch = batches[b];
                // A layer is a bit number: layer 3 is drawn when the mask contains 8. Bounds are
                // tested again because a batch can lie outside the view although its cell touches
                // it.
                if ((cullingMask & (1 << batch.Layer)) == 0 || !frustum.Intersects(batch.Bounds) || _cull.TooSmall(batch.Bounds))
                    continue;
                if (batch.Transparent)
                {
                    // Measured to the centre, as DrawDynamic does for renderers, so that both
                    // kinds sort correctly against each other in one list.
                    _transparent.Add(new TransparentItem { Batch = batch, DistanceSquared = Vector3.DistanceSquared(eye, batch.Bounds.Center) });
                    continue;
                }
                DrawStaticBatch(batch, textureLimit);
            }
        }
    }

    private readonly List<CellDistance> _cellOrder = new();

    /// <summary>
    /// Clamping the point into the box gives the box's nearest point. For a box from 0 to 64 on x
    /// and an eye at 70 level with it, the result is 36.
    /// </summary>
    private static float DistanceSquaredTo(in Bounds b, Vector3 p) => Vector3.DistanceSquared(p, Vector3.Clamp(p, b.Min, b.Max));

    private void DrawStaticBatch(StaticBatch batch, int textureLimit)
    {
        var lit = _litWorld!;
        var material = batch.Material;
        if (material == null)
        {
            // A batch without a material brings its own Unlit flag; the program's colour, emission
            // and texture window are left neutral.
            lit.SetAlbedo(_white, RlColor.White);
            lit.SetObject(Vector3.Zero, IdentityUv, batch.Unlit, batch.ReceiveShadows, transparent: false);
        }
        else
        {
            lit.SetAlbedo(TextureOf(material, textureLimit), RayMatrix.ToRl(material.Color));
            lit.SetObject(RayMatrix.Rgb(material.Emission), UvOf(material), material.Unlit, batch.ReceiveShadows, material.Transparent);
        }
        var parts = batch.Parts;
        for (int i = 0; i < parts.Length; i++)
        {
            // The identity matrix means the parts' vertices are used as world positions. No cull
            // face is chosen here, so the other draws must leave it as CullFor(false) sets it.
            Raylib.DrawMesh(parts[i], lit.Material, Matrix4x4.Identity);
            _drawCalls++;
            _triangles += parts[i].TriangleCount;
        }
    }

    private void DrawDynamic(Scene scene, int cullingMask, in Frustum frustum, Vector3 eye, int textureLimit)
    {
        _pass++;
        _activeBatches.Clear();
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // Static renderers are left to DrawStaticCells. IsDrawable has to pass before the mesh
            // and material are used below as not null.
            if (r.IsStatic || !StaticGeometry.IsDrawable(r) || (cullingMask & (1 << r.SceneObject.Layer)) == 0)
                continue;
            var bounds = r.WorldBounds;
            if (!frustum.Intersects(bounds) || _cull.TooSmall(bounds))
                continue;
            var material = r.Material!;
            if (material.Transparent)
            {
                _transparent.Add(new TransparentItem { Renderer = r, DistanceSquared = Vector3.DistanceSquared(eye, bounds.Center) });
                continue;
            }
            AddInstance(r, material);
        }

        // Drawing waits until every renderer has been sorted into its batch. A batch of one is
        // drawn as a plain mesh, with its look read from the renderer instead of the instance
        // matrix.
        for (int i = 0; i < _activeBatches.Count; i++)
        {
            var batch = _activeBatches[i];
            if (batch.Count == 1)
                DrawSingle(batch.First, textureLimit);
            else
                DrawInstanced(batch, textureLimit);
        }
    }

    private void AddInstance(MeshRenderer r, Material material)
    {
        var world = r.Transform.WorldMatrix;
        bool mirrored = MeshMerger.Determinant3(world) < 0;
        bool plain = material.Texture == null;
        // Bit 0 is receiving shadows, bit 1 mirrored, bit 2 unlit and bit 3 untextured; a textured
        // material puts its id above these and leaves bit 3 clear, so the two kinds cannot share a
        // key. Textured material 5, mirrored and receiving shadows, gives 80 + 2 + 1 = 83.
        // Untextured materials share a batch whatever their colour, because colour and emission
        // travel with each instance.
        int look = plain ? 8 | (material.Unlit ? 4 : 0) : material.Id << 4;
        long key = ((long)r.Mesh!.Id << 32) | (uint)(look | (mirrored ? 2 : 0) | (r.ReceiveShadows ? 1 : 0));
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new InstanceBatch();
            _batches.Add(key, batch);
        }
        // The first instance of a pass restarts the batch. First may stand for all of them when
        // flags and material are read, since the key makes those equal.
        if (batch.Pass != _pass)
        {
            batch.Pass = _pass;
            batch.Count = 0;
            batch.First = r;
            batch.Plain = plain;
            batch.Mirrored = mirrored;
            batch.Mesh = _gpu.GetMesh(r.Mesh, _frame);
            _activeBatches.Add(batch);
        }
        var m = RayMatrix.FromNumerics(world);
        if (plain)
        {
            // In raylib's layout the translation sits in the fourth column, and the fourth row of
            // a model matrix is the constant 0, 0, 0, 1. That row is free to carry colour and
            // emission per instance.
            var c = material.Color;
            m.M41 = c.R;
            m.M42 = c.G;
            m.M43 = c.B;
            m.M44 = PackEmission(material.Emission);
        }
        else
        {
            // Textured batches get colour and emission from the program in DrawInstanced, so the
            // instance carries white and none.
            m.M41 = 1f;
            m.M42 = 1f;
            m.M43 = 1f;
            m.M44 = 0f;
        }
        batch.Add(m);
    }

    /// <summary>Emission as 8-bit rgb in one float (exact: 24 bits fit a float's mantissa).</summary>
    private static float PackEmission(Engine.Color e)
    {
        // Rounds to the nearest step and clamps, so emission above 1 is cut to 255. The colour (1,
        // 0.5, 0) becomes 255, 128, 0 and packs to 16744448, below the 2^24 limit.
        static int B(float v) => Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
        return (B(e.R) << 16) | (B(e.G) << 8) | B(e.B);
    }

    private void DrawInstanced(InstanceBatch batch, int textureLimit)
    {
        var program = _litInstanced!;
        var material = batch.First.Material!;
        if (batch.Plain)
        {
            program.SetAlbedo(_white, RlColor.White);
            program.SetObject(Vector3.Zero, IdentityUv, material.Unlit, batch.First.ReceiveShadows, transparent: false);
        }
        else
        {
            program.SetAlbedo(TextureOf(material, textureLimit), RayMatrix.ToRl(material.Color));
            program.SetObject(RayMatrix.Rgb(material.Emission), UvOf(material), material.Unlit, batch.First.ReceiveShadows, transparent: false);
        }
        // One cull face serves the whole batch because mirroring is part of its key.
        CullFor(batch.Mirrored);
        var parts = batch.Mesh.Parts;
        for (int i = 0; i < parts.Length; i++)
        {
            Raylib.DrawMeshInstanced(parts[i], program.Material, batch.Matrices, batch.Count);
            _drawCalls++;
            _triangles += parts[i].TriangleCount * batch.Count;
        }
        CullFor(false);
    }

    private void DrawSingle(MeshRenderer r, int textureLimit)
    {
        var lit = _lit!;
        var material = r.Material!;
        var gpu = _gpu.GetMesh(r.Mesh!, _frame);
        var world = r.Transform.WorldMatrix;
        lit.SetAlbedo(TextureOf(material, textureLimit), RayMatrix.ToRl(material.Color));
        lit.SetObject(RayMatrix.Rgb(material.Emission), UvOf(material), material.Unlit, r.ReceiveShadows, material.Transparent);
        // A negative determinant, such as -1 for scale (-1, 1, 1), means the matrix turns triangle
        // winding around.
        bool mirrored = MeshMerger.Determinant3(world) < 0;
        CullFor(mirrored);
        var transform = RayMatrix.FromNumerics(world);
        var parts = gpu.Parts;
        for (int i = 0; i < parts.Length; i++)
        {
            Raylib.DrawMesh(parts[i], lit.Material, transform);
            _drawCalls++;
            _triangles += parts[i].TriangleCount;
        }
        CullFor(false);
    }

    /// <summary>Transparent things farthest first, blended, without writing depth or the frame's alpha.</summary>
    private void DrawTransparent(int textureLimit)
    {
        if (_transparent.Count == 0)
            return;
        _transparent.Sort(FarthestFirst.Instance);
        // The depth test stays on, so opaque geometry still hides these, while they do not hide
        // each other.
        Rlgl.DisableDepthMask();
        Rlgl.ColorMask(true, true, true, false);
        for (int i = 0; i < _transparent.Count; i++)
        {
            var item = _transparent[i];
            if (item.Renderer != null)
                DrawSingle(item.Renderer, textureLimit);
            else if (item.Batch != null)
                DrawStaticBatch(item.Batch, textureLimit);
        }
        // Both masks also limit what a clear can write, so leaving either off would spoil the
        // clearing of the next view.
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthMask();
        _transparent.Clear();
    }

    private Texture2D TextureOf(Material material, int textureLimit)
    {
        if (material.Texture == null)
            return _white;
        var texture = _gpu.GetTexture(material.Texture, textureLimit, _frame);
        // Id 0 means there is no usable texture; the material then shows its plain colour.
        return texture.Id != 0 ? texture : _white;
    }

    /// <summary>Clip planes and vertical field of view (radians) kept in the range the matrix builders accept.</summary>
    internal static (float Near, float Far, float FieldOfView) ClipOf(Camera cam, float far)
    {
        // The perspective builder throws on a near plane at or below 0, a far plane not beyond it,
        // or an angle outside 0 to 180°. Near 0 and far 0 become 0.001 and 0.011.
        float near = Math.Max(0.001f, cam.NearClip);
        return (near, Math.Max(near + 0.01f, far), Math.Clamp(cam.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad);
    }

    private static Vector4 UvOf(Material m) => new(m.TextureOffset.X, m.TextureOffset.Y, m.TextureScale.X, m.TextureScale.Y);

    /// <summary>
    /// Culls the faces that point away from the viewer for a draw whose model matrix may itself be a
    /// mirror; a mirrored view (camera passes) flips the choice once more.
    /// </summary>
    private void CullFor(bool mirroredModel)
    {
        // Geometry still waiting in raylib's batch must be drawn with the old cull face before it
        // changes.
        Rlgl.DrawRenderBatchActive();
        // 0 culls front faces and 1 back faces. A mirrored model in a mirrored view cancels out
        // and gives 1 again.
        Rlgl.SetCullFace(mirroredModel ^ _viewMirrored ? 0 : 1);
    }

    private bool _viewMirrored;

    /// <summary>Sets raylib's projection and view (both in raylib's layout) the way BeginMode3D would.</summary>
    private static void Begin3D(Matrix4x4 viewRay, Matrix4x4 projectionRay)
    {
        // Flushes what was queued under the old matrices. The projection is pushed here and popped
        // by End3D, so the two calls must stay paired.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projectionRay);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(viewRay);
        Rlgl.EnableDepthTest();
    }

    private static void End3D()
    {
        // The last 3D geometry has to go out while its matrices and the depth test still apply.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Values the shaders read for attributes a mesh lacks: white vertex colour, no baked emission. They are
    /// context state, so they are set again before each view in case anything else changed them.
    /// </summary>
    private static unsafe void SetVertexDefaults()
    {
        // The stack memory lives only for this call, which is enough because OpenGL copies the
        // values.
        float* white = stackalloc float[4] { 1f, 1f, 1f, 1f };
        float* zero = stackalloc float[4] { 0f, 0f, 0f, 0f };
        Rlgl.SetVertexAttributeDefault(3, white, (int)ShaderAttributeDataType.Vec4, 4);
        // Slot 4 carries the baked emission, so zero adds no glow to a mesh without it.
        Rlgl.SetVertexAttributeDefault(4, zero, (int)ShaderAttributeDataType.Vec4, 4);
    }
}

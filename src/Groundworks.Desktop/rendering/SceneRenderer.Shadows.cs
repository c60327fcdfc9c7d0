/*
 * Renders the scene from the sun into the shadow map that camera views bind afterwards.
 * DrawShadowMap fits the light's view to the main camera, draws the static cells' shadow parts,
 * then sorts the remaining casters into batches and draws those. It shares _pass, _activeBatches
 * and the cull state with the camera passes, so it has to run to its end before DrawView starts,
 * not between its steps.
 */
using System.Numerics;
using Groundworks.Engine;
using Raylib_cs;
using Camera = Groundworks.Engine.Camera;
using RlColor = Raylib_cs.Color;

namespace Groundworks.Desktop.Rendering;

/// <summary>
/// The shadow pass: depth of every shadow caster inside the sun's fitted view. Static casters come merged per
/// cell regardless of material; dynamic ones are instanced per mesh. Transparent materials cast no shadow.
/// </summary>
public sealed partial class SceneRenderer
{
    /// <summary>
    /// Entries outlive a pass; one whose Pass is not the current number holds old matrices and is
    /// reset before reuse.
    /// </summary>
    private readonly Dictionary<long, InstanceBatch> _shadowBatches = new();

    private void DrawShadowMap(Scene scene, Camera main, float aspect, float distance, Light sun)
    {
        // Fit has to come first: the frustum and both matrices used below are read from its
        // result.
        _shadow.Fit(main, aspect, distance, sun.Transform.Forward);
        var frustum = _shadow.Frustum;

        Raylib.BeginTextureMode(_shadow.Target);
        Raylib.ClearBackground(RlColor.White);
        Begin3D(_shadow.ViewRay, _shadow.ProjectionRay);

        var depth = _depth!;
        var cells = _static.Cells;
        for (int c = 0; c < cells.Count; c++)
        {
            var cell = cells[c];
            var parts = cell.ShadowParts;
            if (parts.Length == 0 || !frustum.Intersects(cell.ShadowBounds))
                continue;
            for (int i = 0; i < parts.Length; i++)
            {
                Raylib.DrawMesh(parts[i], depth.Material, Matrix4x4.Identity);
                _drawCalls++;
            }
        }

        _pass++;
        _activeBatches.Clear();
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsStatic || !r.CastShadows || !StaticGeometry.IsDrawable(r) || r.Material!.Transparent)
                continue;
            if (!frustum.Intersects(r.WorldBounds))
                continue;
            var world = r.Transform.WorldMatrix;
            bool mirrored = MeshMerger.Determinant3(world) < 0;
            // The lowest bit keeps mirrored copies apart, because one instanced draw has one cull
            // face: mesh 5 gives key 10, its mirrored copies 11.
            long key = ((long)r.Mesh!.Id << 1) | (mirrored ? 1L : 0L);
            if (!_shadowBatches.TryGetValue(key, out var batch))
            {
                batch = new InstanceBatch();
                _shadowBatches.Add(key, batch);
            }
            if (batch.Pass != _pass)
            {
                batch.Pass = _pass;
                batch.Count = 0;
                batch.First = r;
                batch.Mirrored = mirrored;
                batch.Mesh = _gpu.GetDepthMesh(r.Mesh, _frame);
                _activeBatches.Add(batch);
            }
            batch.Add(RayMatrix.FromNumerics(world));
        }

        var instanced = _depthInstanced!;
        for (int b = 0; b < _activeBatches.Count; b++)
        {
            var batch = _activeBatches[b];
            CullFor(batch.Mirrored);
            var parts = batch.Mesh.Parts;
            for (int i = 0; i < parts.Length; i++)
            {
                // A lone caster takes the ordinary draw, with its world matrix as the model
                // matrix.
                if (batch.Count == 1)
                    Raylib.DrawMesh(parts[i], depth.Material, batch.Matrices[0]);
                else
                    Raylib.DrawMeshInstanced(parts[i], instanced.Material, batch.Matrices, batch.Count);
                _drawCalls++;
            }
            CullFor(false);
        }
        _activeBatches.Clear();

        End3D();
        Raylib.EndTextureMode();
    }
}

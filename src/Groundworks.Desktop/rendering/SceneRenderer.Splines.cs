/*
 * Draws spline lines as world-space strips and caches their meshes. TrackSplineLine and
 * ResetSplineLines keep _splineLines current; DrawSplineLines runs inside a camera view, asks
 * RibbonOf for the mesh of each line that camera shows and draws it with the _lit program.
 * RibbonOf returns the cached mesh while its recorded inputs still match, and otherwise has Ribbon
 * build a new one.
 */
using System.Numerics;
using Groundworks.Engine;
using Raylib_cs;
using Camera = Groundworks.Engine.Camera;
using Mesh = Groundworks.Engine.Mesh;

namespace Groundworks.Desktop.Rendering;

/// <summary>
/// Navigation lines: each <see cref="SplineLine"/> draws its source spline as a flat unlit ribbon, for the
/// cameras whose object's layer is in the line's camera mask. The ribbon is made once per spline shown
/// and made again only when the line shows another spline, its points change or the spline's object moves.
/// </summary>
public sealed partial class SceneRenderer
{
    private readonly List<SplineLine> _splineLines = new();
    private readonly Dictionary<SplineLine, RibbonEntry> _ribbons = new();

    private sealed class RibbonEntry
    {
        public Spline? Source;
        /// <summary>
        /// Compared by reference, so assigning a new array is what marks the points as changed.
        /// </summary>
        public Vector3[]? Points;
        public int Count;
        public Matrix4x4 World;
        public float Width, Lift;
        public Mesh? Mesh;
    }

    private void TrackSplineLine(Component c, bool added)
    {
        if (c is not SplineLine line)
            return;
        if (added)
            _splineLines.Add(line);
        else
        {
            _splineLines.Remove(line);
            // The cache is keyed by the line itself, so without this the dictionary would keep a
            // removed line and its mesh alive.
            _ribbons.Remove(line);
        }
    }

    private void ResetSplineLines(Scene scene)
    {
        _splineLines.Clear();
        _ribbons.Clear();
        var components = scene.AllComponents;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is SplineLine l && !l.IsDestroyed)
                _splineLines.Add(l);
    }

    private void DrawSplineLines(Camera cam, int textureLimit)
    {
        if (_splineLines.Count == 0)
            return;
        // The camera's own layer counts here, not its culling mask: a camera on layer 3 gives 8,
        // and the line needs that bit in CameraMask.
        int cameraLayer = 1 << cam.SceneObject.Layer;
        bool culled = false;
        for (int i = 0; i < _splineLines.Count; i++)
        {
            var line = _splineLines[i];
            var source = line.Source;
            if (source == null || !line.IsActiveAndEnabled || (line.CameraMask & cameraLayer) == 0 || source.Points.Length < 2)
                continue;
            var mesh = RibbonOf(line, source);
            if (mesh == null)
                continue;
            // Culling goes off only once a line is really drawn, after a flush so that geometry
            // batched earlier keeps its own state.
            if (!culled)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                culled = true;
            }
            var lit = _lit!;
            if (line.Material is { } material)
            {
                lit.SetAlbedo(TextureOf(material, textureLimit), RayMatrix.ToRl(material.Color));
                lit.SetObject(RayMatrix.Rgb(material.Emission), UvOf(material), material.Unlit, false, material.Transparent);
            }
            else
            {
                lit.SetAlbedo(_white, RayMatrix.ToRl(line.Color));
                lit.SetObject(Vector3.Zero, IdentityUv, unlit: true, receiveShadows: false, transparent: false);
            }
            var gpu = _gpu.GetMesh(mesh, _frame);
            var parts = gpu.Parts;
            for (int p = 0; p < parts.Length; p++)
            {
                // Identity, because Ribbon has already moved the points into world space.
                Raylib.DrawMesh(parts[p], lit.Material, Matrix4x4.Identity);
                _drawCalls++;
            }
        }
        if (culled)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            CullFor(false);
        }
    }

    private Mesh? RibbonOf(SplineLine line, Spline source)
    {
        var world = source.Transform.WorldMatrix;
        if (!_ribbons.TryGetValue(line, out var entry))
            _ribbons[line] = entry = new RibbonEntry();
        if (entry.Mesh != null && ReferenceEquals(entry.Source, source) && ReferenceEquals(entry.Points, source.Points)
            && entry.Count == source.Points.Length && entry.World == world && entry.Width == line.Width && entry.Lift == line.Lift)
            return entry.Mesh;
        entry.Source = source;
        entry.Points = source.Points;
        entry.Count = source.Points.Length;
        entry.World = world;
        entry.Width = line.Width;
        entry.Lift = line.Lift;
        entry.Mesh = Ribbon(source.Points, source.Closed, world, line.Width, line.Lift);
        return entry.Mesh;
    }

    /// <summary>A flat strip <paramref name="width"/> wide along the points (in world space), raised by <paramref name="lift"/>.</summary>
    internal static Mesh Ribbon(Vector3[] local, bool closed, Matrix4x4 world, float width, float lift)
    {
        int n = local.Length;
        var points = new Vector3[n];
        // Lift is added after the transform, so it is a world height that the object's scale and
        // rotation do not alter.
        for (int i = 0; i < n; i++)
            points[i] = Vector3.Transform(local[i], world) + new Vector3(0f, lift, 0f);
        // A closed strip repeats its first point to join the ends: 4 points give 5 vertex pairs
        // and 4 quads, an open strip 4 pairs and 3 quads.
        int count = closed ? n + 1 : n;
        var v = new Vector3[count * 2];
        var normals = new Vector3[count * 2];
        var uv = new Vector2[count * 2];
        for (int k = 0; k < count; k++)
        {
            int i = k % n;
            // The direction runs from the previous to the next point, which evens out corners. At
            // an open end the missing neighbour is the point itself; in a closed loop of 4, point
            // 0 uses points 3 and 1.
            var prev = points[closed ? (i - 1 + n) % n : Math.Max(0, i - 1)];
            var next = points[closed ? (i + 1) % n : Math.Min(n - 1, i + 1)];
            var dir = next - prev;
            dir.Y = 0f;
            // Neighbours that coincide or lie straight above each other leave no horizontal
            // direction; the fixed one avoids normalising a zero vector into NaN.
            dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.UnitZ;
            var side = new Vector3(dir.Z, 0f, -dir.X) * (width * 0.5f);
            v[2 * k] = points[i] - side;
            v[2 * k + 1] = points[i] + side;
            normals[2 * k] = normals[2 * k + 1] = Vector3.UnitY;
            // V grows by one per point, whatever the distance between points.
            uv[2 * k] = new Vector2(0f, k);
            uv[2 * k + 1] = new Vector2(1f, k);
        }
        var idx = new int[(count - 1) * 6];
        for (int k = 0, j = 0; k < count - 1; k++)
        {
            // For k = 1 the corners are 2, 3, 4, 5 and the triangles 2-4-3 and 3-4-5; neighbouring
            // quads share a vertex pair.
            int a = 2 * k, b = a + 1, c = a + 2, d = a + 3;
            idx[j++] = a; idx[j++] = c; idx[j++] = b;
            idx[j++] = b; idx[j++] = c; idx[j++] = d;
        }
        return new Mesh("Navigation Ribbon", v, normals, uv, idx);
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Groundworks.Engine;
using RlMesh = Raylib_cs.Mesh;

namespace Groundworks.Desktop.Rendering;

/// <summary>
/// Merged geometry of one look within one cell: world-space vertices of every static renderer that shares it.
/// Plain materials (untextured, opaque) share one look per lighting mode, with their colours and emission
/// baked into the vertices; every other material is its own look and keeps its uniforms.
/// </summary>
internal sealed class StaticBatch
{
    /// <summary>The material whose uniforms apply, or null when the colours are baked into the vertices.</summary>
    public Material? Material;

    public bool Unlit;

    public bool Transparent;

    public bool ReceiveShadows;

    public int Layer;

    public Bounds Bounds;

    public RlMesh[] Parts = Array.Empty<RlMesh>();
}

/// <summary>The static renderers whose bounds centre falls in one square of the ground grid.</summary>
internal sealed class StaticCell
{
    public readonly List<MeshRenderer> Members = new();

    public readonly List<StaticBatch> Batches = new();

    public HashCode Hasher;

    public int BuiltHash;

    public bool Built;

    /// <summary>Everything in the cell, for the first culling test.</summary>
    public Bounds Bounds;

    /// <summary>All shadow casters of the cell merged regardless of material: the depth pass needs positions only.</summary>
    public RlMesh[] ShadowParts = Array.Empty<RlMesh>();

    public Bounds ShadowBounds;

    public long Key;

    public void Release()
    {
        for (int i = 0; i < Batches.Count; i++)
            GpuCache.Release(Batches[i].Parts);
        Batches.Clear();
        GpuCache.Release(ShadowParts);
        ShadowParts = Array.Empty<RlMesh>();
        Built = false;
    }
}

/// <summary>
/// Keeps the scene's static renderers merged into few large meshes, per cell of <see cref="CellSize"/> metres so
/// that culling still drops what is out of view. Each frame a cheap signature over the static renderers
/// (identity, mesh and its version, material look, placement version, layer, shadow flags) is compared with the
/// last; when it differs the renderers are sorted into cells again and only cells whose own signature changed are
/// rebuilt. Static renderers are expected not to move: one that does rebuilds its cell every frame.
/// </summary>
internal sealed class StaticGeometry : IDisposable
{
    public const float CellSize = 64f;

    private readonly Dictionary<long, StaticCell> _byKey = new();
    private readonly List<StaticCell> _cells = new();
    private readonly MeshMerger _merger = new();
    private readonly Dictionary<long, List<MeshRenderer>> _groups = new();
    private int _hash;
    private int _count = -1;

    public List<StaticCell> Cells => _cells;

    /// <summary>How many cells were rebuilt since the renderer started (for diagnostics and tests).</summary>
    public int Rebuilds { get; private set; }

    public static bool IsDrawable(MeshRenderer r)
    {
        var mesh = r.Mesh;
        return mesh != null && r.Material != null && mesh.Indices.Length > 0 && r.IsActiveAndEnabled;
    }

    /// <summary>Untextured and opaque: such materials can share merged meshes and instanced draws.</summary>
    public static bool IsPlain(Material m) => m.Texture == null && !m.Transparent;

    public void Sync(Scene scene)
    {
        var renderers = scene.Renderers;
        var total = new HashCode();
        int count = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsStatic || !IsDrawable(r))
                continue;
            total.Add(Signature(r));
            count++;
        }
        int hash = total.ToHashCode();
        if (hash == _hash && count == _count)
            return;
        _hash = hash;
        _count = count;

        for (int i = 0; i < _cells.Count; i++)
        {
            _cells[i].Members.Clear();
            _cells[i].Hasher = new HashCode();
        }
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsStatic || !IsDrawable(r))
                continue;
            var cell = CellAt(r.WorldBounds.Center);
            cell.Members.Add(r);
            cell.Hasher.Add(Signature(r));
        }
        for (int i = _cells.Count - 1; i >= 0; i--)
        {
            var cell = _cells[i];
            if (cell.Members.Count == 0)
            {
                cell.Release();
                _byKey.Remove(cell.Key);
                _cells.RemoveAt(i);
                continue;
            }
            int cellHash = cell.Hasher.ToHashCode();
            if (!cell.Built || cellHash != cell.BuiltHash)
            {
                Rebuild(cell);
                cell.BuiltHash = cellHash;
            }
        }
    }

    private StaticCell CellAt(Vector3 p)
    {
        int cx = (int)MathF.Floor(p.X / CellSize), cz = (int)MathF.Floor(p.Z / CellSize);
        long key = ((long)cx << 32) | (uint)cz;
        if (!_byKey.TryGetValue(key, out var cell))
        {
            cell = new StaticCell { Key = key, Hasher = new HashCode() };
            _byKey.Add(key, cell);
            _cells.Add(cell);
        }
        return cell;
    }

    private static int Signature(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        var m = r.Material!;
        int look = IsPlain(m)
            ? HashCode.Combine(m.Unlit, m.Color, m.Emission)
            : HashCode.Combine(m.Id, m.Texture?.Id ?? 0, m.Unlit, m.Transparent);
        int flags = (r.CastShadows ? 1 : 0) | (r.ReceiveShadows ? 2 : 0) | (r.SceneObject.Layer << 2);
        return HashCode.Combine(RuntimeHelpers.GetHashCode(r), mesh.Id, mesh.Version, r.Transform.Version, look, flags);
    }

    /// <summary>Group key: the look (plain lit, plain unlit or the material), the layer and the shadow-receiving flag.</summary>
    private static long GroupKey(MeshRenderer r)
    {
        var m = r.Material!;
        long look = IsPlain(m) ? (m.Unlit ? 2 : 1) : 3L + (uint)m.Id;
        return (look << 8) | ((long)(r.SceneObject.Layer & 31) << 1) | (r.ReceiveShadows ? 1L : 0L);
    }

    private void Rebuild(StaticCell cell)
    {
        cell.Release();
        Rebuilds++;
        foreach (var list in _groups.Values)
            list.Clear();
        var members = cell.Members;
        for (int i = 0; i < members.Count; i++)
        {
            long key = GroupKey(members[i]);
            if (!_groups.TryGetValue(key, out var list))
                _groups[key] = list = new List<MeshRenderer>();
            list.Add(members[i]);
        }

        var cellBounds = new Bounds(new Vector3(float.MaxValue), new Vector3(float.MinValue));
        foreach (var group in _groups.Values)
        {
            if (group.Count == 0)
                continue;
            var first = group[0];
            var material = first.Material!;
            bool plain = IsPlain(material);
            bool colors = plain, tangents = false;
            var bounds = first.WorldBounds;
            for (int i = 0; i < group.Count; i++)
            {
                var r = group[i];
                colors |= r.Mesh!.Colors != null;
                var e = r.Material!.Emission;
                tangents |= plain && (e.R > 0 || e.G > 0 || e.B > 0);
                bounds.Encapsulate(r.WorldBounds);
            }
            _merger.Begin(normals: true, colors, tangents);
            for (int i = 0; i < group.Count; i++)
            {
                var r = group[i];
                var m = r.Material!;
                var tint = plain ? new Vector4(m.Color.R, m.Color.G, m.Color.B, 1f) : Vector4.One;
                var emission = plain ? new Vector3(m.Emission.R, m.Emission.G, m.Emission.B) : Vector3.Zero;
                _merger.Append(r.Mesh!, r.Transform.WorldMatrix, transform: true, tint, emission);
            }
            cell.Batches.Add(new StaticBatch
            {
                Material = plain ? null : material,
                Unlit = material.Unlit,
                Transparent = material.Transparent,
                ReceiveShadows = first.ReceiveShadows,
                Layer = first.SceneObject.Layer,
                Bounds = bounds,
                Parts = _merger.Finish(),
            });
            cellBounds.Encapsulate(bounds);
        }

        var shadowBounds = new Bounds(new Vector3(float.MaxValue), new Vector3(float.MinValue));
        bool anyCaster = false;
        _merger.Begin(normals: false, colors: false, tangents: false);
        for (int i = 0; i < members.Count; i++)
        {
            var r = members[i];
            if (!r.CastShadows || r.Material!.Transparent)
                continue;
            _merger.Append(r.Mesh!, r.Transform.WorldMatrix, transform: true, Vector4.One, Vector3.Zero);
            shadowBounds.Encapsulate(r.WorldBounds);
            anyCaster = true;
        }
        cell.ShadowParts = _merger.Finish();
        cell.ShadowBounds = anyCaster ? shadowBounds : default;
        cell.Bounds = cellBounds;
        cell.Built = true;
    }

    public void Dispose()
    {
        for (int i = 0; i < _cells.Count; i++)
            _cells[i].Release();
        _cells.Clear();
        _byKey.Clear();
        _hash = 0;
        _count = -1;
    }
}

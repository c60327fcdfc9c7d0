using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JMotionType = Jitter2.Dynamics.MotionType;

namespace Groundworks.Engine;

/// <summary>
/// Where the trigger pass looks for what a trigger's box may touch. The physics tree holds every terrain
/// triangle as a leaf of its own, so a large trigger (a machine's proximity sphere reaches 500 m) asking the
/// tree visits the whole ground every step. Here the triangles of each static mesh sit in a grid of their own,
/// built once, that the pass opens only for a trigger that can pair with that mesh at all, and leaves at the
/// first triangle that touches; every other shape (props, machines, volumes) sits in a grid made again each step.
/// </summary>
internal sealed class TriggerBroadPhase
{
    private readonly LooseGrid _moving = new();
    private readonly LooseGrid _static = new();
    private int _staticSignature;
    private int _staticCount = -1;

    private readonly Dictionary<Collider, StaticMeshIndex> _meshIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> _staleMeshes = new();

    /// <summary>The static meshes of this step (a collider of triangles on a static body).</summary>
    public List<StaticMeshIndex> Meshes { get; } = new();

    /// <summary>
    /// Sorts this step's shapes: moving ones into a grid made again, static ones into a grid kept while the same
    /// static shapes are there, static meshes to their (kept) indexes.
    /// </summary>
    public void Build(List<Collider> colliders)
    {
        _moving.Clear();
        Meshes.Clear();
        var signature = new HashCode();
        int staticCount = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var pb = c.Body;
            if (pb == null || !c.WasActive || c.Shapes.Count == 0)
                continue;
            bool isStatic = pb.Body.MotionType == JMotionType.Static;
            if (isStatic && c.Shapes[0] is ColliderTriangle)
            {
                Meshes.Add(MeshOf(c));
                continue;
            }
            // Height fields change shape while worked; no volume needs to sense them, so they stay out of the grids.
            if (c is HeightFieldCollider)
                continue;
            int layer = c.SceneObject.Layer & 31;
            for (int s = 0; s < c.Shapes.Count; s++)
            {
                var shape = c.Shapes[s];
                if (isStatic)
                {
                    signature.Add(RuntimeHelpers.GetHashCode(shape));
                    signature.Add(layer);
                    signature.Add(RuntimeHelpers.GetHashCode(c.SceneObject.Label));
                    staticCount++;
                }
                else
                {
                    _moving.Add(shape, shape.WorldBoundingBox, layer, c.SceneObject.Label);
                }
            }
        }
        _moving.Finish();
        int hash = signature.ToHashCode();
        if (hash != _staticSignature || staticCount != _staticCount)
        {
            _staticSignature = hash;
            _staticCount = staticCount;
            _static.Clear();
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                var pb = c.Body;
                if (pb == null || !c.WasActive || c.Shapes.Count == 0 || pb.Body.MotionType != JMotionType.Static || c.Shapes[0] is ColliderTriangle || c is HeightFieldCollider)
                    continue;
                int layer = c.SceneObject.Layer & 31;
                for (int s = 0; s < c.Shapes.Count; s++)
                    _static.Add(c.Shapes[s], c.Shapes[s].WorldBoundingBox, layer, c.SceneObject.Label);
            }
            _static.Finish();
        }

        // Indexes of meshes that are gone are dropped.
        if (_meshIndex.Count > Meshes.Count)
        {
            _staleMeshes.Clear();
            foreach (var (c, index) in _meshIndex)
                if (!Meshes.Contains(index))
                    _staleMeshes.Add(c);
            foreach (var c in _staleMeshes)
                _meshIndex.Remove(c);
            _staleMeshes.Clear();
        }
    }

    private StaticMeshIndex MeshOf(Collider c)
    {
        if (!_meshIndex.TryGetValue(c, out var index) || !index.Matches(c))
        {
            index = new StaticMeshIndex(c);
            _meshIndex[c] = index;
        }
        return index;
    }

    /// <summary>
    /// The shapes other than static mesh triangles whose boxes overlap <paramref name="box"/>, on a layer in
    /// <paramref name="layerMask"/> and carrying <paramref name="label"/> when one is given; static ones only
    /// when <paramref name="withStatic"/>.
    /// </summary>
    public void QueryLoose(in JBoundingBox box, uint layerMask, string? label, bool withStatic, List<IDynamicTreeProxy> result)
    {
        _moving.Query(in box, layerMask, label, result);
        if (withStatic)
            _static.Query(in box, layerMask, label, result);
    }

    internal static void CellRange(in JBoundingBox box, float cell, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = (int)MathF.Floor(Math.Clamp(box.Min.X, -1e6f, 1e6f) / cell);
        z0 = (int)MathF.Floor(Math.Clamp(box.Min.Z, -1e6f, 1e6f) / cell);
        x1 = (int)MathF.Floor(Math.Clamp(box.Max.X, -1e6f, 1e6f) / cell);
        z1 = (int)MathF.Floor(Math.Clamp(box.Max.Z, -1e6f, 1e6f) / cell);
    }

    public static bool Overlaps(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X
        && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y
        && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;
}

/// <summary>
/// Shapes in a uniform grid over the ground plane, each with its box, layer and label. Made again every step
/// for the moving shapes, so it keeps no list per cell: every (cell, shape) reference goes into one array,
/// sorted by cell and then by shape once all shapes are in, and a query finds a cell's run by binary search.
/// The arrays only grow (and start large enough for a busy level), so a step allocates nothing.
/// </summary>
internal sealed class LooseGrid
{
    /// <summary>Edge of a cell, metres.</summary>
    private const float CellSize = 16f;

    /// <summary>A box over more cells than this is kept in the large run, and a query over more reads every shape.</summary>
    private const int ScanLimit = 64;

    /// <summary>The cell key of the shapes too large for cells; it sorts before every real cell.</summary>
    private const long LargeKey = long.MinValue;

    private Entry[] _entries = new Entry[256];
    private int _count;
    private CellRef[] _refs = new CellRef[1024];
    private int _refCount;
    private int[] _stamps = new int[256];
    private int _query;

    private struct Entry
    {
        public RigidBodyShape Shape;
        public JBoundingBox Box;
        public int Layer;
        public string Label;
    }

    /// <summary>One shape in one cell; sorted by cell, then by shape, which keeps each cell's shapes in the order they came.</summary>
    private readonly struct CellRef(long key, int entry) : IComparable<CellRef>
    {
        public readonly long Key = key;
        public readonly int Entry = entry;

        public int CompareTo(CellRef other)
        {
            int byKey = Key.CompareTo(other.Key);
            return byKey != 0 ? byKey : Entry.CompareTo(other.Entry);
        }
    }

    public void Clear()
    {
        Array.Clear(_entries, 0, _count);
        _count = 0;
        _refCount = 0;
    }

    public void Add(RigidBodyShape shape, in JBoundingBox box, int layer, string label)
    {
        if (_count == _entries.Length)
            Array.Resize(ref _entries, _count * 2);
        int index = _count++;
        _entries[index] = new Entry { Shape = shape, Box = box, Layer = layer, Label = label };
        TriggerBroadPhase.CellRange(in box, CellSize, out int x0, out int z0, out int x1, out int z1);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > ScanLimit)
        {
            AddRef(LargeKey, index);
            return;
        }
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                AddRef(Key(x, z), index);
    }

    private void AddRef(long key, int entry)
    {
        if (_refCount == _refs.Length)
            Array.Resize(ref _refs, _refCount * 2);
        _refs[_refCount++] = new CellRef(key, entry);
    }

    public void Finish()
    {
        _refs.AsSpan(0, _refCount).Sort();
        if (_stamps.Length < _count)
            _stamps = new int[Math.Max(_count, _stamps.Length * 2)];
        Array.Clear(_stamps, 0, _count);
        _query = 0;
    }

    /// <summary>
    /// Adds to <paramref name="result"/> the shapes whose boxes overlap <paramref name="box"/>, on a layer in
    /// <paramref name="layerMask"/> and, when <paramref name="label"/> is given, carrying that label: the large
    /// shapes first, then cell by cell, each shape once.
    /// </summary>
    public void Query(in JBoundingBox box, uint layerMask, string? label, List<IDynamicTreeProxy> result)
    {
        if (_count == 0)
            return;
        _query++;
        TriggerBroadPhase.CellRange(in box, CellSize, out int x0, out int z0, out int x1, out int z1);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > ScanLimit)
        {
            for (int i = 0; i < _count; i++)
            {
                ref var entry = ref _entries[i];
                if (Accepts(in entry, in box, layerMask, label))
                    result.Add(entry.Shape);
            }
            return;
        }
        Collect(LargeKey, in box, layerMask, label, result);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                Collect(Key(x, z), in box, layerMask, label, result);
    }

    private static bool Accepts(in Entry entry, in JBoundingBox box, uint layerMask, string? label) =>
        (layerMask & (1u << entry.Layer)) != 0 && (label == null || string.Equals(entry.Label, label, StringComparison.Ordinal))
        && TriggerBroadPhase.Overlaps(in box, in entry.Box);

    private void Collect(long key, in JBoundingBox box, uint layerMask, string? label, List<IDynamicTreeProxy> result)
    {
        for (int i = FirstRef(key); i < _refCount && _refs[i].Key == key; i++)
        {
            int index = _refs[i].Entry;
            if (_stamps[index] == _query)
                continue;
            _stamps[index] = _query;
            ref var entry = ref _entries[index];
            if (Accepts(in entry, in box, layerMask, label))
                result.Add(entry.Shape);
        }
    }

    /// <summary>Index of the first reference with <paramref name="key"/> or a greater one.</summary>
    private int FirstRef(long key)
    {
        int lo = 0, hi = _refCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_refs[mid].Key < key)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}

/// <summary>
/// The triangles of one static mesh collider in a grid over the ground plane, so a box finds the triangles
/// under it without visiting the others. Built once; made again when the collider's shapes or its body's pose change.
/// </summary>
internal sealed class StaticMeshIndex
{
    private const float Cell = 8f;
    private const int MaxCellsPerSide = 512;

    private readonly List<RigidBodyShape> _shapeList;
    private readonly int _shapeCount;
    private readonly JVector _position;
    private readonly JQuaternion _orientation;
    private readonly float _cell;
    private readonly int _x0, _z0, _cols, _rows;
    private readonly int[] _cellStart;
    private readonly int[] _cellItems;
    private readonly JBoundingBox[] _boxes;
    private readonly int[] _stamps;
    private int _query;

    public readonly Collider Collider;

    public readonly RigidBodyShape[] Shapes;

    public readonly JBoundingBox Bounds;

    public StaticMeshIndex(Collider collider)
    {
        Collider = collider;
        _shapeList = collider.Shapes;
        _shapeCount = _shapeList.Count;
        var body = collider.Body!.Body;
        _position = body.Position;
        _orientation = body.Orientation;
        Shapes = _shapeList.ToArray();
        _boxes = new JBoundingBox[Shapes.Length];
        _stamps = new int[Shapes.Length];
        var bounds = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
        for (int i = 0; i < Shapes.Length; i++)
        {
            var b = _boxes[i] = Shapes[i].WorldBoundingBox;
            bounds.Min = new JVector(MathF.Min(bounds.Min.X, b.Min.X), MathF.Min(bounds.Min.Y, b.Min.Y), MathF.Min(bounds.Min.Z, b.Min.Z));
            bounds.Max = new JVector(MathF.Max(bounds.Max.X, b.Max.X), MathF.Max(bounds.Max.Y, b.Max.Y), MathF.Max(bounds.Max.Z, b.Max.Z));
        }
        Bounds = bounds;

        float extent = MathF.Max(bounds.Max.X - bounds.Min.X, bounds.Max.Z - bounds.Min.Z);
        _cell = MathF.Max(Cell, extent / MaxCellsPerSide);
        TriggerBroadPhase.CellRange(in bounds, _cell, out _x0, out _z0, out int x1, out int z1);
        _cols = x1 - _x0 + 1;
        _rows = z1 - _z0 + 1;
        var counts = new int[_cols * _rows + 1];
        for (int i = 0; i < _boxes.Length; i++)
            ForCells(i, c => counts[c]++);
        _cellStart = new int[counts.Length];
        int total = 0;
        for (int c = 0; c < _cols * _rows; c++)
        {
            _cellStart[c] = total;
            total += counts[c];
        }
        _cellStart[_cols * _rows] = total;
        _cellItems = new int[total];
        var fill = (int[])_cellStart.Clone();
        for (int i = 0; i < _boxes.Length; i++)
        {
            int t = i;
            ForCells(i, c => _cellItems[fill[c]++] = t);
        }
    }

    private void ForCells(int triangle, Action<int> act)
    {
        TriggerBroadPhase.CellRange(in _boxes[triangle], _cell, out int x0, out int z0, out int x1, out int z1);
        for (int z = Math.Max(z0, _z0); z <= Math.Min(z1, _z0 + _rows - 1); z++)
            for (int x = Math.Max(x0, _x0); x <= Math.Min(x1, _x0 + _cols - 1); x++)
                act((z - _z0) * _cols + (x - _x0));
    }

    /// <summary>True while the collider still has the shapes and the pose this index was built from.</summary>
    public bool Matches(Collider c)
    {
        var body = c.Body?.Body;
        return body != null && ReferenceEquals(c.Shapes, _shapeList) && c.Shapes.Count == _shapeCount
            && body.Position.Equals(_position) && body.Orientation.Equals(_orientation);
    }

    /// <summary>
    /// Starts a query: afterwards <see cref="Next"/> hands out the triangles whose boxes overlap
    /// <paramref name="box"/>, each once, in rings of cells round the one under the box's middle: a trigger that
    /// touches the ground mostly does so below its middle, and the pass stops at the first touching triangle.
    /// </summary>
    public void Begin(in JBoundingBox box, ref MeshCursor cursor)
    {
        _query++;
        TriggerBroadPhase.CellRange(in box, _cell, out int x0, out int z0, out int x1, out int z1);
        cursor.Box = box;
        cursor.X0 = Math.Max(x0, _x0) - _x0;
        cursor.Z0 = Math.Max(z0, _z0) - _z0;
        cursor.X1 = Math.Min(x1, _x0 + _cols - 1) - _x0;
        cursor.Z1 = Math.Min(z1, _z0 + _rows - 1) - _z0;
        cursor.Empty = cursor.X0 > cursor.X1 || cursor.Z0 > cursor.Z1;
        float mx = (box.Min.X + box.Max.X) * 0.5f, mz = (box.Min.Z + box.Max.Z) * 0.5f;
        cursor.CenterX = Math.Clamp((int)MathF.Floor(mx / _cell) - _x0, cursor.X0, Math.Max(cursor.X0, cursor.X1));
        cursor.CenterZ = Math.Clamp((int)MathF.Floor(mz / _cell) - _z0, cursor.Z0, Math.Max(cursor.Z0, cursor.Z1));
        cursor.MaxRing = Math.Max(Math.Max(cursor.CenterX - cursor.X0, cursor.X1 - cursor.CenterX), Math.Max(cursor.CenterZ - cursor.Z0, cursor.Z1 - cursor.CenterZ));
        cursor.Ring = -1;
        cursor.Step = 0;
        cursor.Item = cursor.ItemEnd = 0;
    }

    /// <summary>The next triangle of the query, or −1 when there is none.</summary>
    public int Next(ref MeshCursor cursor)
    {
        if (cursor.Empty)
            return -1;
        while (true)
        {
            while (cursor.Item < cursor.ItemEnd)
            {
                int t = _cellItems[cursor.Item++];
                if (_stamps[t] == _query)
                    continue;
                _stamps[t] = _query;
                if (TriggerBroadPhase.Overlaps(in cursor.Box, in _boxes[t]))
                    return t;
            }
            if (!NextCell(ref cursor, out int cell))
                return -1;
            cursor.Item = _cellStart[cell];
            cursor.ItemEnd = _cellStart[cell + 1];
        }
    }

    /// <summary>The next cell inside the query's range, ring by ring round the middle cell.</summary>
    private bool NextCell(ref MeshCursor c, out int cell)
    {
        while (true)
        {
            int r = c.Ring;
            int perimeter = r <= 0 ? 1 : 8 * r;
            if (r < 0 || c.Step >= perimeter)
            {
                if (++c.Ring > c.MaxRing)
                {
                    cell = -1;
                    return false;
                }
                c.Step = 0;
                continue;
            }
            int k = c.Step++;
            int x, z;
            if (r == 0)
            {
                x = 0;
                z = 0;
            }
            else if (k < 2 * r + 1)
            {
                x = k - r;
                z = -r;
            }
            else if (k < 4 * r + 2)
            {
                x = k - (2 * r + 1) - r;
                z = r;
            }
            else
            {
                int side = k - (4 * r + 2);
                x = side % 2 == 0 ? -r : r;
                z = side / 2 - r + 1;
            }
            x += c.CenterX;
            z += c.CenterZ;
            if (x < c.X0 || x > c.X1 || z < c.Z0 || z > c.Z1)
                continue;
            cell = z * _cols + x;
            return true;
        }
    }
}

/// <summary>Where a query of a <see cref="StaticMeshIndex"/> stands.</summary>
internal struct MeshCursor
{
    public JBoundingBox Box;
    public int X0, Z0, X1, Z1, CenterX, CenterZ, Ring, MaxRing, Step, Item, ItemEnd;
    public bool Empty;
}

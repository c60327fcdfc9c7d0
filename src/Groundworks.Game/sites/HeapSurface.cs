using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The worked surface of a heap: a grid of heights over a little more than the heap's footprint, drawn
/// as the heap's mesh and given to a <see cref="HeightFieldCollider"/> on the same object, so machines
/// climb it, push against it and stand on it. The material the grid holds follows the pile's fill (a
/// full heap holds its authored shape): a bite taken where a bucket entered leaves a bucket-sized dent,
/// a load arriving at a point builds up there, a change from elsewhere (a restored level, a task's set-up)
/// grows or shrinks the whole heap. Slopes steeper than the heap's angle of repose slide down over a few
/// seconds. Nothing changes and nothing is computed while the heap is at rest.
/// A hole works the same way upside down: the pit's floor is fixed, and its material lies as a level
/// floor that rises as it fills (a hole fills from the bottom); the collider stands at that floor, so a
/// machine driven into an open pit drops in.
/// </summary>
public sealed class HeapSurface : Behaviour
{
    /// <summary>Spacing of the grid, metres.</summary>
    public const float Spacing = 0.55f;

    public const int MinCount = 9;
    public const int MaxCount = 25;

    /// <summary>The grid reaches this much past the footprint on each axis, so a settling heap has room.</summary>
    public const float Reach = 1.3f;

    /// <summary>Radius of the dent a bucket leaves and of the spot a load lands on, metres.</summary>
    public float biteRadius = 1.4f;

    /// <summary>Share of a remaining slide that happens in one pass.</summary>
    private const float SlideRate = 0.45f;

    /// <summary>Slopes steeper than the repose by less than this (metres of height per neighbour) are at rest.</summary>
    private const float RestExcess = 0.01f;

    /// <summary>The heap this surface shows.</summary>
    public DumpController? pile;

    /// <summary>Authored size of the heap (width, height when full, depth) or of the hole (width, depth when empty, length).</summary>
    public Vector3 size = Vector3.One;

    public bool hole;

    public int countX;
    public int countZ;
    public float extentX;
    public float extentZ;

    /// <summary>Heights of material above the ground, metres.</summary>
    public float[] heights = Array.Empty<float>();

    /// <summary>Where the ground lies under each grid point, relative to the site (found at scene start).</summary>
    public float[] ground = Array.Empty<float>();

    /// <summary>The collider's heights: ground plus material, bare ground tucked below the terrain.</summary>
    private float[] _solid = Array.Empty<float>();

    /// <summary>The highest the collider's heights go: ground plus the most material a point may hold.</summary>
    private float[] _ceilings = Array.Empty<float>();

    /// <summary>The authored shape when full (a heap) or the pit's floor (a hole, heights below 0).</summary>
    public float[] baseHeights = Array.Empty<float>();

    /// <summary>Steepest rise between neighbours that stays put, metres (from the authored shape, at least 35°).</summary>
    public float reposeRise;

    public HeightFieldCollider? heightField;
    public MeshRenderer? surfaceRenderer;

    /// <summary>Where (site frame) the next change of the pile's fill was worked; NaN when unknown.</summary>
    private Vector2 _workedAt = new(float.NaN, float.NaN);

    private float _fullVolume;
    private bool _resting = true;
    private float _passTime;
    private Mesh? _mesh;
    private int _dirtyX0, _dirtyZ0, _dirtyX1, _dirtyZ1;

    /// <summary>Passes of the shape's update since the scene started (for the benchmarks and tests).</summary>
    public int passes;

    public bool resting => _resting;

    public override void Awake()
    {
        if (pile != null)
            pile.heapSurface = this;
        build();
    }

    public override void Start()
    {
        if (pile == null)
            return;
        pile.heapSurface = this;
        findGround();
        // The authored state: the heap's shape scaled to its fill, or the hole's floor under its material.
        shapeAtOnce();
    }

    /// <summary>
    /// Marks where the next change of the pile's fill happens: a bucket biting (the point it entered) or
    /// a load falling onto the heap (where it lands). The point is in world coordinates.
    /// </summary>
    public void workAt(Vector3 worldPoint)
    {
        // Bites and loads land on the heap itself: a truck tips from the edge of the dump area, and what it
        // pours runs down onto the heap's flank rather than into the driving lane beside it.
        var local = SceneObject.Transform.InverseTransformPoint(worldPoint);
        var at = new Vector2(local.X / (size.X * LandingReach), local.Z / (size.Z * LandingReach));
        if (at.LengthSquared() > 1f)
            at = Vector2.Normalize(at);
        _workedAt = new Vector2(at.X * size.X * LandingReach, at.Y * size.Z * LandingReach);
        _resting = false;
    }

    /// <summary>How far from the middle (share of the footprint) a bite or a load lands at most.</summary>
    public const float LandingReach = 0.15f;

    /// <summary>The material the grid holds, in cubic metres.</summary>
    public float volume()
    {
        float sum = 0f;
        for (int i = 0; i < heights.Length; i++)
            sum += hole ? heights[i] - baseHeights[i] : heights[i];
        return sum * cellArea;
    }

    /// <summary>The material the pile's fill asks for.</summary>
    public float targetVolume() => pile == null ? 0f : Math.Clamp(pile.dumpFill, 0f, 100f) / 100f * _fullVolume;

    public float fullVolume => _fullVolume;

    private float cellArea => extentX / (countX - 1) * (extentZ / (countZ - 1));

    /// <summary>Height of the surface at a point of the site frame (bilinear between grid points).</summary>
    public float heightAt(float x, float z)
    {
        float fx = Math.Clamp((x + extentX * 0.5f) / extentX * (countX - 1), 0f, countX - 1.001f);
        float fz = Math.Clamp((z + extentZ * 0.5f) / extentZ * (countZ - 1), 0f, countZ - 1.001f);
        int ix = (int)fx, iz = (int)fz;
        float tx = fx - ix, tz = fz - iz;
        int i = iz * countX + ix;
        float a = heights[i] + (heights[i + 1] - heights[i]) * tx;
        float b = heights[i + countX] + (heights[i + countX + 1] - heights[i + countX]) * tx;
        return a + (b - a) * tz;
    }

    /// <summary>Sets the heights from saved marks (one value per grid point); ignored when the grid differs.</summary>
    public bool restore(ReadOnlySpan<float> saved)
    {
        if (saved.Length != heights.Length)
            return false;
        for (int i = 0; i < heights.Length; i++)
        {
            float h = saved[i];
            if (!float.IsFinite(h))
                return false;
        }
        for (int i = 0; i < heights.Length; i++)
            heights[i] = hole ? Math.Clamp(saved[i], baseHeights[i], 0f) : Math.Clamp(saved[i], 0f, _cap[i]);
        markAll();
        _solidFresh = true;
        publish();
        _solidFresh = false;
        _resting = false;
        return true;
    }

    public override void Update()
    {
        if (pile == null)
            return;
        if (_resting)
        {
            // A fill set from elsewhere (a task's set-up, a plant taking its intake, a restored level)
            // wakes the heap; otherwise a resting heap costs this one comparison.
            if (pile.dumpFill == _restingFill)
                return;
            _resting = false;
        }
        _passTime += Time.DeltaTime;
        if (_passTime < Timing.CheckInterval)
            return;
        _passTime = 0f;
        pass();
    }

    /// <summary>One step of the shape: toward the fill's volume, then a slide of what is too steep.</summary>
    public void pass()
    {
        passes++;
        resetDirty();
        float target = targetVolume();
        float diff = target - volume();
        float snap = _fullVolume * 0.001f;
        bool moving = false;
        if (MathF.Abs(diff) > snap * 0.05f)
        {
            bool located = !float.IsNaN(_workedAt.X);
            float step;
            if (MathF.Abs(diff) <= snap)
                step = diff;
            else if (located && diff < 0f)
                step = diff; // a bite is taken at once: the bucket holds it now
            else
                step = diff * 0.12f + MathF.Sign(diff) * MathF.Min(MathF.Abs(diff), _fullVolume * 0.004f);
            if (hole)
                fillHole(step);
            else if (located)
                changeAt(_workedAt, step);
            else
                changeEverywhere(step);
            moving = true;
        }
        else
        {
            _workedAt = new Vector2(float.NaN, float.NaN);
        }
        bool sliding = !hole && slide();
        if (_dirtyX1 >= _dirtyX0)
            publish();
        _resting = !moving && !sliding;
        _restingFill = pile?.dumpFill ?? 0f;
    }

    /// <summary>The fill the heap came to rest at.</summary>
    private float _restingFill;

    /// <summary>Takes the shape to the fill at once (scene start): the authored shape scaled, or a level floor in the hole.</summary>
    public void shapeAtOnce()
    {
        float f = pile == null ? 1f : Math.Clamp(pile.dumpFill, 0f, 100f) / 100f;
        if (hole)
        {
            for (int i = 0; i < heights.Length; i++)
                heights[i] = baseHeights[i];
            fillHole(f * _fullVolume);
        }
        else
        {
            for (int i = 0; i < heights.Length; i++)
                heights[i] = baseHeights[i] * f;
        }
        markAll();
        _solidFresh = true;
        publish();
        _solidFresh = false;
        _workedAt = new Vector2(float.NaN, float.NaN);
        _resting = true;
        _restingFill = pile?.dumpFill ?? 0f;
    }

    // ---- shaping ------------------------------------------------------------------------------

    /// <summary>Adds (or takes, when negative) <paramref name="amount"/> m³ around a point, spreading wider where a bite finds too little.</summary>
    private void changeAt(Vector2 at, float amount)
    {
        float cell = cellArea;
        float left = amount / cell; // in summed metres of height
        float radius = biteRadius;
        for (int round = 0; round < 4 && MathF.Abs(left) > 1e-6f; round++, radius *= 1.6f)
        {
            float weights = 0f;
            int x0 = Math.Max(0, (int)((at.X - radius + extentX * 0.5f) / dx)), x1 = Math.Min(countX - 1, (int)((at.X + radius + extentX * 0.5f) / dx) + 1);
            int z0 = Math.Max(0, (int)((at.Y - radius + extentZ * 0.5f) / dz)), z1 = Math.Min(countZ - 1, (int)((at.Y + radius + extentZ * 0.5f) / dz) + 1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    weights += weightAt(x, z, at, radius, left < 0f);
            if (weights <= 1e-6f)
                continue;
            float per = left / weights;
            float moved = 0f;
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    float w = weightAt(x, z, at, radius, left < 0f);
                    if (w <= 0f)
                        continue;
                    int i = z * countX + x;
                    float before = heights[i];
                    float add = per * w;
                    if (add > 0f && !hole)
                        add = MathF.Min(add, MathF.Max(0f, room(i)));
                    heights[i] = MathF.Max(0f, before + add);
                    moved += heights[i] - before;
                    dirty(x, z);
                }
            }
            left -= moved;
        }
        if (MathF.Abs(left) > 1e-6f)
            changeEverywhere(left * cell);
    }

    private bool onEdge(int x, int z) => x == 0 || z == 0 || x == countX - 1 || z == countZ - 1;

    private float weightAt(int x, int z, Vector2 at, float radius, bool taking)
    {
        if (onEdge(x, z) || (!taking && room(z * countX + x) <= 0f))
            return 0f;
        float px = -extentX * 0.5f + x * dx - at.X, pz = -extentZ * 0.5f + z * dz - at.Y;
        float d2 = (px * px + pz * pz) / (radius * radius);
        if (d2 >= 1f)
            return 0f;
        float w = 1f - d2;
        w *= w;
        // A bite only takes where there is material.
        return taking && heights[z * countX + x] <= 0f ? 0f : w;
    }

    /// <summary>Grows the heap in its authored shape or shrinks it evenly, by <paramref name="amount"/> m³.</summary>
    private void changeEverywhere(float amount)
    {
        float sum = amount / cellArea;
        if (sum > 0f)
        {
            float total = 0f;
            for (int i = 0; i < baseHeights.Length; i++)
                total += baseHeights[i];
            if (total <= 0f)
                return;
            float k = sum / total;
            for (int i = 0; i < heights.Length; i++)
                heights[i] += baseHeights[i] * k;
        }
        else
        {
            float have = 0f;
            for (int i = 0; i < heights.Length; i++)
                have += heights[i];
            if (have <= 0f)
                return;
            float k = MathF.Max(0f, 1f + sum / have);
            for (int i = 0; i < heights.Length; i++)
                heights[i] *= k;
        }
        markAll();
    }

    /// <summary>Lays the hole's material as a level floor: finds the level whose material above the pit's floor changes by <paramref name="amount"/>.</summary>
    private void fillHole(float amount)
    {
        float want = Math.Clamp(volume() + amount, 0f, _fullVolume) / cellArea;
        float low = 0f, high = 0f;
        for (int i = 0; i < baseHeights.Length; i++)
            low = MathF.Min(low, baseHeights[i]);
        for (int k = 0; k < 24; k++)
        {
            float mid = (low + high) * 0.5f;
            float held = 0f;
            for (int i = 0; i < baseHeights.Length; i++)
                held += MathF.Max(0f, mid - baseHeights[i]);
            if (held < want)
                low = mid;
            else
                high = mid;
        }
        float level = (low + high) * 0.5f;
        for (int i = 0; i < heights.Length; i++)
            heights[i] = MathF.Max(baseHeights[i], level);
        markAll();
    }

    /// <summary>
    /// Material slides from each point to a neighbour lower than the repose allows, within the region that
    /// changed last pass (grown by one point); true while any slope is still too steep.
    /// </summary>
    private bool slide()
    {
        if (_slideX1 < _slideX0)
            return false;
        int x0 = Math.Max(0, _slideX0 - 1), x1 = Math.Min(countX - 1, _slideX1 + 1);
        int z0 = Math.Max(0, _slideZ0 - 1), z1 = Math.Min(countZ - 1, _slideZ1 + 1);
        _slideX0 = _slideZ0 = int.MaxValue;
        _slideX1 = _slideZ1 = -1;
        float worst = 0f;
        float rise = reposeRise;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int i = z * countX + x;
                if (x + 1 < countX)
                    worst = MathF.Max(worst, slidePair(i, i + 1, rise, x, z, x + 1, z));
                if (z + 1 < countZ)
                    worst = MathF.Max(worst, slidePair(i, i + countX, rise, x, z, x, z + 1));
            }
        }
        return worst > RestExcess;
    }

    /// <summary>
    /// How high material may lie at a point: half again the authored heap there, plus a thin layer. Off the
    /// footprint that leaves a low apron, so a heap tipped from one side does not grow out into the lane beside it.
    /// </summary>
    private float room(int i) => _cap[i] - heights[i];

    /// <summary>The most material each point may hold: the cap above, lowered where it would be steeper than the repose.</summary>
    private float[] _cap = Array.Empty<float>();

    private void buildCap()
    {
        _cap = new float[heights.Length];
        for (int i = 0; i < _cap.Length; i++)
            _cap[i] = baseHeights[i] * CapShare + CapLayer;
        // Forward and backward sweeps until no point stands more than the repose above a neighbour.
        for (int round = 0; round < 8; round++)
        {
            bool changed = false;
            for (int pass = 0; pass < 2; pass++)
            {
                for (int k = 0; k < _cap.Length; k++)
                {
                    int i = pass == 0 ? k : _cap.Length - 1 - k;
                    int x = i % countX, z = i / countX;
                    float limit = _cap[i];
                    if (x > 0) limit = MathF.Min(limit, _cap[i - 1] + reposeRise);
                    if (x < countX - 1) limit = MathF.Min(limit, _cap[i + 1] + reposeRise);
                    if (z > 0) limit = MathF.Min(limit, _cap[i - countX] + reposeRise);
                    if (z < countZ - 1) limit = MathF.Min(limit, _cap[i + countX] + reposeRise);
                    // The authored heap always fits.
                    limit = MathF.Max(limit, baseHeights[i]);
                    if (limit < _cap[i])
                    {
                        _cap[i] = limit;
                        changed = true;
                    }
                }
            }
            if (!changed)
                break;
        }
    }

    public const float CapShare = 1.5f;
    public const float CapLayer = 0.12f;

    /// <summary>Where material moved last pass: the next slide looks there and one point around.</summary>
    private int _slideX0, _slideZ0, _slideX1 = -1, _slideZ1 = -1;

    private float slidePair(int a, int b, float rise, int ax, int az, int bx, int bz)
    {
        // The grid's edge stays bare ground, so a heap never ends in a cliff at the edge of its grid.
        if (onEdge(ax, az) || onEdge(bx, bz))
            return 0f;
        float d = heights[a] - heights[b];
        float excess = MathF.Abs(d) - rise;
        if (excess <= RestExcess)
            return 0f;
        // What slides down stops where the lower point is as high as it may be.
        int low = d > 0f ? b : a, high = d > 0f ? a : b;
        float move = MathF.Min(excess * SlideRate * 0.5f, room(low));
        if (move <= 1e-5f)
            return 0f;
        heights[high] -= move;
        heights[low] += move;
        dirty(ax, az);
        dirty(bx, bz);
        return excess;
    }

    // ---- grid, mesh and collider --------------------------------------------------------------

    private float dx => extentX / (countX - 1);

    private float dz => extentZ / (countZ - 1);

    /// <summary>Lays out the grid, the authored shape, the mesh and the collider's heights.</summary>
    private void build()
    {
        // A hole's footprint is its width and length; its depth runs down.
        float footX = size.X, footZ = size.Z;
        extentX = footX * (hole ? 1f : Reach);
        extentZ = footZ * (hole ? 1f : Reach);
        countX = Math.Clamp((int)MathF.Ceiling(extentX / Spacing) + 1, MinCount, MaxCount);
        countZ = Math.Clamp((int)MathF.Ceiling(extentZ / Spacing) + 1, MinCount, MaxCount);
        int n = countX * countZ;
        heights = new float[n];
        baseHeights = new float[n];
        ground = new float[n];
        _solid = new float[n];
        _ceilings = new float[n];
        Array.Fill(_solid, -0.4f);
        float steepest = 0f;
        for (int z = 0; z < countZ; z++)
        {
            for (int x = 0; x < countX; x++)
            {
                float u = (-extentX * 0.5f + x * dx) / footX, v = (-extentZ * 0.5f + z * dz) / footZ;
                baseHeights[z * countX + x] = hole ? -size.Y * HoleProfile(u, v, dx / footX, dz / footZ) : size.Y * HeapProfile(u, v);
            }
        }
        for (int z = 0; z < countZ; z++)
        {
            for (int x = 0; x < countX; x++)
            {
                int i = z * countX + x;
                if (x + 1 < countX)
                    steepest = MathF.Max(steepest, MathF.Abs(baseHeights[i] - baseHeights[i + 1]) / dx);
                if (z + 1 < countZ)
                    steepest = MathF.Max(steepest, MathF.Abs(baseHeights[i] - baseHeights[i + countX]) / dz);
            }
        }
        // The authored heap stands as it is; what is steeper than it (or than 35°) slides.
        reposeRise = MathF.Max(0.7f, steepest * 1.02f) * MathF.Min(dx, dz);
        float full = 0f;
        for (int i = 0; i < n; i++)
            full += MathF.Abs(baseHeights[i]);
        _fullVolume = full * cellArea;
        buildCap();

        var vertices = new Vector3[n];
        var uvs = new Vector2[n];
        for (int z = 0; z < countZ; z++)
            for (int x = 0; x < countX; x++)
                uvs[z * countX + x] = new Vector2((float)x / (countX - 1) * Reach, (float)z / (countZ - 1) * Reach);
        var indices = new int[(countX - 1) * (countZ - 1) * 6];
        int k = 0;
        for (int z = 0; z < countZ - 1; z++)
        {
            for (int x = 0; x < countX - 1; x++)
            {
                int i = z * countX + x;
                // Counter-clockwise seen from above.
                indices[k++] = i;
                indices[k++] = i + countX;
                indices[k++] = i + 1;
                indices[k++] = i + 1;
                indices[k++] = i + countX;
                indices[k++] = i + countX + 1;
            }
        }
        _mesh = new Mesh(hole ? "Hole Surface" : "Heap Surface", vertices, new Vector3[n], uvs, indices);
        surfaceRenderer ??= SceneObject.GetComponent<MeshRenderer>();
        if (surfaceRenderer != null)
            surfaceRenderer.Mesh = _mesh;
        heightField ??= SceneObject.GetComponent<HeightFieldCollider>();
        if (heightField != null)
        {
            heightField.CountX = countX;
            heightField.CountZ = countZ;
            heightField.SizeX = extentX;
            heightField.SizeZ = extentZ;
            heightField.Heights = _solid;
            heightField.Ceilings = _ceilings;
        }
        markAll();
    }

    private void resetDirty()
    {
        _dirtyX0 = _dirtyZ0 = int.MaxValue;
        _dirtyX1 = _dirtyZ1 = -1;
    }

    private void dirty(int x, int z)
    {
        _dirtyX0 = Math.Min(_dirtyX0, x);
        _dirtyZ0 = Math.Min(_dirtyZ0, z);
        _dirtyX1 = Math.Max(_dirtyX1, x);
        _dirtyZ1 = Math.Max(_dirtyZ1, z);
        _slideX0 = Math.Min(_slideX0, x);
        _slideZ0 = Math.Min(_slideZ0, z);
        _slideX1 = Math.Max(_slideX1, x);
        _slideZ1 = Math.Max(_slideZ1, z);
    }

    private void markAll()
    {
        _dirtyX0 = _dirtyZ0 = _slideX0 = _slideZ0 = 0;
        _dirtyX1 = _slideX1 = countX - 1;
        _dirtyZ1 = _slideZ1 = countZ - 1;
    }

    /// <summary>The collider takes a height change once it exceeds this, metres.</summary>
    private const float SolidStep = 0.01f;

    /// <summary>Set while a whole new shape is published (scene start, restored marks): the collider takes it exactly.</summary>
    private bool _solidFresh;

    /// <summary>Material thinner than this is bare ground: drawn and made solid just below the terrain.</summary>
    private const float Bare = 0.02f;

    /// <summary>
    /// Finds the ground under each grid point (the heap's own surface set aside), so the heap lies on the
    /// terrain where it slopes instead of floating over it or walling off its foot.
    /// </summary>
    public void findGround()
    {
        Array.Clear(ground);
        if (hole || Scene == null)
            return;
        var physics = PhysicsWorld.Of(Scene);
        bool had = heightField != null && heightField.Enabled;
        if (heightField != null)
            heightField.Enabled = false;
        var t = SceneObject.Transform;
        var origin = t.Position;
        // Every third point is sampled (and the last row and column); the ones between are interpolated.
        for (int z = 0; z < countZ; z = nextSample(z, countZ))
        {
            for (int x = 0; x < countX; x = nextSample(x, countX))
            {
                var top = t.TransformPoint(new Vector3(-extentX * 0.5f + x * dx, 20f, -extentZ * 0.5f + z * dz));
                if (physics.Raycast(top, -Vector3.UnitY, 40f, out var hit) && hit.Rigidbody == null)
                    ground[z * countX + x] = Math.Clamp(hit.Point.Y - origin.Y, -3f, 3f);
            }
        }
        for (int z = 0; z < countZ; z++)
        {
            int z0 = sampleBelow(z, countZ), z1 = nextSample(z0, countZ);
            float tz = z1 < countZ && z1 != z0 ? (z - z0) / (float)(z1 - z0) : 0f;
            z1 = Math.Min(z1, countZ - 1);
            for (int x = 0; x < countX; x++)
            {
                int x0 = sampleBelow(x, countX), x1 = nextSample(x0, countX);
                float tx = x1 < countX && x1 != x0 ? (x - x0) / (float)(x1 - x0) : 0f;
                x1 = Math.Min(x1, countX - 1);
                if (x == x0 && z == z0)
                    continue;
                float a = ground[z0 * countX + x0] + (ground[z0 * countX + x1] - ground[z0 * countX + x0]) * tx;
                float b = ground[z1 * countX + x0] + (ground[z1 * countX + x1] - ground[z1 * countX + x0]) * tx;
                ground[z * countX + x] = a + (b - a) * tz;
            }
        }
        if (heightField != null)
            heightField.Enabled = had;
        for (int i = 0; i < _ceilings.Length; i++)
            _ceilings[i] = ground[i] + _cap[i];
        markAll();
    }

    private const int SampleStride = 3;

    /// <summary>The next sampled grid line after <paramref name="i"/>: every third, and always the last.</summary>
    private static int nextSample(int i, int count) => i >= count - 1 ? count : Math.Min(i + SampleStride, count - 1);

    /// <summary>The sampled grid line at or below <paramref name="i"/>.</summary>
    private static int sampleBelow(int i, int count) => i >= count - 1 ? count - 1 : i - i % SampleStride;

    /// <summary>Writes the changed part of the grid to the mesh (bare ground tucked just below it) and to the collider.</summary>
    private void publish()
    {
        if (_dirtyX1 < _dirtyX0)
            return;
        if (_mesh != null)
        {
            var v = _mesh.Vertices;
            var normals = _mesh.Normals;
            int x0 = Math.Max(0, _dirtyX0 - 1), x1 = Math.Min(countX - 1, _dirtyX1 + 1);
            int z0 = Math.Max(0, _dirtyZ0 - 1), z1 = Math.Min(countZ - 1, _dirtyZ1 + 1);
            int cx0 = int.MaxValue, cz0 = int.MaxValue, cx1 = -1, cz1 = -1;
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    int i = z * countX + x;
                    float h = heights[i];
                    float y = hole ? h : ground[i] + (h > Bare ? h : -0.05f);
                    v[i] = new Vector3(-extentX * 0.5f + x * dx, y, -extentZ * 0.5f + z * dz);
                    float solid = hole ? h : ground[i] + (h > Bare ? h : -0.08f);
                    if (MathF.Abs(solid - _solid[i]) > SolidStep || (_solidFresh && solid != _solid[i]))
                    {
                        _solid[i] = solid;
                        cx0 = Math.Min(cx0, x);
                        cz0 = Math.Min(cz0, z);
                        cx1 = Math.Max(cx1, x);
                        cz1 = Math.Max(cz1, z);
                    }
                    float hl = heights[z * countX + Math.Max(0, x - 1)], hr = heights[z * countX + Math.Min(countX - 1, x + 1)];
                    float hd = heights[Math.Max(0, z - 1) * countX + x], hu = heights[Math.Min(countZ - 1, z + 1) * countX + x];
                    normals[i] = Vector3.Normalize(new Vector3((hl - hr) / (2f * dx), 1f, (hd - hu) / (2f * dz)));
                }
            }
            _mesh.MarkChanged();
            // The collider follows in centimetre steps (and exactly once the heap rests), so a slow slide
            // does not refit its columns on every pass.
            if (cx1 >= cx0)
                heightField?.MarkChanged(cx0 - 1, cz0 - 1, cx1, cz1);
        }
        resetDirty();
    }

    /// <summary>
    /// Height of the authored heap at footprint point (u, v), both −0.5..0.5 across the footprint: a
    /// rounded mound on a superellipse footprint, a few lumps fading toward the rim, 0 outside.
    /// </summary>
    public static float HeapProfile(float u, float v)
    {
        const float roundness = 2.4f, bumps = 0.07f;
        float s = MathF.Pow(MathF.Pow(MathF.Abs(2f * u), roundness) + MathF.Pow(MathF.Abs(2f * v), roundness), 1f / roundness);
        if (s >= 1f)
            return 0f;
        float a = MathF.Atan2(v, u);
        float profile = MathF.Pow(MathF.Cos(s * MathF.PI * 0.5f), 1.2f);
        float lump = bumps * (MathF.Sin(a * 3f + s * 4f) * 0.6f + MathF.Sin(a * 7f - s * 9f) * 0.4f) * MathF.Sin(s * MathF.PI);
        return MathF.Max(0f, profile + lump);
    }

    /// <summary>
    /// Depth of the pit at footprint point (u, v), as a share of its full depth: 0 on the rim, full depth
    /// from <paramref name="wallU"/> and <paramref name="wallV"/> (shares of the footprint, one grid step)
    /// inwards. A dug pit has steep walls and a flat floor, so the material a fill stands for lies as a floor
    /// whose depth follows the fill, and the open pit holds the volume of the hole's size.
    /// </summary>
    public static float HoleProfile(float u, float v, float wallU, float wallV)
    {
        float across = Math.Clamp((0.5f - MathF.Abs(u)) / MathF.Max(wallU, 1e-4f), 0f, 1f);
        float along = Math.Clamp((0.5f - MathF.Abs(v)) / MathF.Max(wallV, 1e-4f), 0f, 1f);
        return across * along;
    }
}

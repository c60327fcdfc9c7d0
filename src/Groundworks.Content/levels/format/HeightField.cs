using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Content.Levels;

/// <summary>
/// The ground of a level as a regular grid of heights: the base height, hills added on top, then flats,
/// slopes and roads pressed in, each blending into what lies around it over its margin. Heights between
/// grid points follow the same two triangles per cell the mesh is made of, so whatever is placed on the
/// ground with <see cref="HeightAt"/> stands exactly on the drawn and the solid surface.
/// </summary>
public sealed class HeightField
{
    private readonly float[] _heights;
    private readonly string[] _surfaces;

    public HeightField(LevelTerrain terrain, IReadOnlyList<LevelRoad> roads, IReadOnlyList<LevelPile> piles)
    {
        Cell = terrain.Cell;
        CountX = Math.Max(1, (int)MathF.Round(terrain.Size.X / Cell));
        CountZ = Math.Max(1, (int)MathF.Round(terrain.Size.Y / Cell));
        Origin = new Vector2(-CountX * Cell / 2f, -CountZ * Cell / 2f);
        _heights = new float[(CountX + 1) * (CountZ + 1)];
        _surfaces = new string[CountX * CountZ];

        var shapes = terrain.Shapes;
        for (int z = 0; z <= CountZ; z++)
        {
            for (int x = 0; x <= CountX; x++)
            {
                var p = GridPoint(x, z);
                _heights[z * (CountX + 1) + x] = Evaluate(terrain, shapes, roads, p, baseOnly: false);
            }
        }
        for (int z = 0; z < CountZ; z++)
        {
            for (int x = 0; x < CountX; x++)
            {
                var centre = GridPoint(x, z) + new Vector2(Cell / 2f);
                string surface = terrain.Surface;
                foreach (var s in shapes)
                {
                    if (s.Surface.Length == 0)
                        continue;
                    // A hill gives its surface to the ground where it rises (a rock face, a spoil heap); flats and
                    // slopes to the cells they cover.
                    bool covers = s.Kind == "hill"
                        ? Vector2.Distance(centre, s.At.Flat) < s.Radius * HillSurfaceReach
                        : Weight(s, centre, inner: true) >= 1f;
                    if (covers)
                        surface = s.Surface;
                }
                foreach (var road in roads)
                {
                    if (RoadDistance(road, centre, out _) < road.Width * 0.5f + Cell * 0.25f)
                        surface = Surfaces.Gravel;
                }
                _surfaces[z * CountX + x] = surface;
            }
        }

        // Holes leave their opening free: the cells they cover are cut out of the ground.
        Cut = new bool[CountX * CountZ];
        foreach (var pile in piles)
        {
            if (!pile.Hole)
                continue;
            for (int z = 0; z < CountZ; z++)
            {
                for (int x = 0; x < CountX; x++)
                {
                    var c = GridPoint(x, z) + new Vector2(Cell / 2f);
                    if (MathF.Abs(c.X - pile.At.X) < pile.Size.X / 2f && MathF.Abs(c.Y - pile.At.Z) < pile.Size.Z / 2f)
                        Cut[z * CountX + x] = true;
                }
            }
        }
    }

    public float Cell { get; }

    public int CountX { get; }

    public int CountZ { get; }

    /// <summary>World x, z of grid point (0, 0).</summary>
    public Vector2 Origin { get; }

    /// <summary>Cells left open for holes.</summary>
    public bool[] Cut { get; }

    public Vector2 GridPoint(int x, int z) => Origin + new Vector2(x * Cell, z * Cell);

    public float GridHeight(int x, int z) => _heights[Math.Clamp(z, 0, CountZ) * (CountX + 1) + Math.Clamp(x, 0, CountX)];

    public string SurfaceOf(int x, int z) => _surfaces[z * CountX + x];

    /// <summary>Height of the surface at world (x, z), on the cell's triangles; clamped to the edge outside.</summary>
    public float HeightAt(float wx, float wz)
    {
        float gx = Math.Clamp((wx - Origin.X) / Cell, 0f, CountX - 1e-4f);
        float gz = Math.Clamp((wz - Origin.Y) / Cell, 0f, CountZ - 1e-4f);
        int x = (int)gx, z = (int)gz;
        float fx = gx - x, fz = gz - z;
        float a = GridHeight(x, z), b = GridHeight(x + 1, z), c = GridHeight(x, z + 1), e = GridHeight(x + 1, z + 1);
        // The cell is split along its (x+1, z) – (x, z+1) diagonal, as the mesh is.
        return fx + fz <= 1f
            ? a + (b - a) * fx + (c - a) * fz
            : e + (c - e) * (1f - fx) + (b - e) * (1f - fz);
    }

    public Vector3 NormalAt(int x, int z)
    {
        float dx = GridHeight(x + 1, z) - GridHeight(x - 1, z);
        float dz = GridHeight(x, z + 1) - GridHeight(x, z - 1);
        return Vector3.Normalize(new Vector3(-dx, 2f * Cell, -dz));
    }

    public Vector3 OnGround(LevelPoint p, float lift = 0f) => new(p.X, (p.Y ?? HeightAt(p.X, p.Z)) + lift, p.Z);

    private static float Evaluate(LevelTerrain terrain, List<LevelShape> shapes, IReadOnlyList<LevelRoad> roads, Vector2 p, bool baseOnly)
    {
        float h = terrain.Height;
        foreach (var s in shapes)
        {
            if (s.Kind != "hill")
                continue;
            float d = Vector2.Distance(p, s.At.Flat) / s.Radius;
            if (d < 1f)
                h += s.Height * SmoothBump(d);
        }
        if (baseOnly)
            return h;
        foreach (var s in shapes)
        {
            if (s.Kind == "hill")
                continue;
            float w = Weight(s, p, inner: false);
            if (w > 0f)
                h = MathUtil.LerpUnclamped(h, ShapeHeight(s, p), w);
        }
        foreach (var road in roads)
        {
            float d = RoadDistance(road, p, out float along);
            // Level across the road and a ground cell past its edges, so every cell the road surface
            // lies on is level across, also where the road ends on a slope.
            float margin = 6f;
            float half = road.Width * 0.5f + MathF.Max(1f, terrain.Cell);
            if (d < half + margin)
            {
                float w = d <= half ? 1f : SmoothFall((d - half) / margin);
                h = MathUtil.LerpUnclamped(h, RoadHeight(terrain, shapes, road, along), w);
            }
        }
        return h;
    }

    /// <summary>Share of a hill's radius that takes the hill's surface: the part that visibly rises.</summary>
    public const float HillSurfaceReach = 0.8f;

    private static float SmoothBump(float d) => 0.5f + 0.5f * MathF.Cos(d * MathF.PI);

    private static float SmoothFall(float t) => t >= 1f ? 0f : 1f - t * t * (3f - 2f * t);

    /// <summary>How much a flat or a slope decides the height at <paramref name="p"/>: 1 inside, falling to 0 across its margin.</summary>
    private static float Weight(LevelShape s, Vector2 p, bool inner)
    {
        float outside;
        if (s.Kind == "flat")
        {
            float dx = MathF.Abs(p.X - s.At.X) - s.Size.X / 2f;
            float dz = MathF.Abs(p.Y - s.At.Z) - s.Size.Y / 2f;
            outside = new Vector2(MathF.Max(dx, 0f), MathF.Max(dz, 0f)).Length();
        }
        else
        {
            outside = SegmentDistance(s.At.Flat, s.To.Flat, p, out _) - s.Width / 2f;
        }
        if (outside <= 0f)
            return 1f;
        if (inner || s.Margin <= 0f)
            return 0f;
        return SmoothFall(outside / s.Margin);
    }

    private static float ShapeHeight(LevelShape s, Vector2 p)
    {
        if (s.Kind == "flat")
            return s.Height;
        SegmentDistance(s.At.Flat, s.To.Flat, p, out float t);
        return MathUtil.LerpUnclamped(s.Height, s.ToHeight, t);
    }

    private static float RoadHeight(LevelTerrain terrain, List<LevelShape> shapes, LevelRoad road, float along)
    {
        // A road runs at the heights of its points: given ones, or the ground's there before roads.
        int i = Math.Clamp((int)along, 0, road.Points.Count - 2);
        float t = along - i;
        float PointHeight(LevelPoint q) => q.Y ?? EvaluateWithoutRoads(terrain, shapes, q.Flat);
        return MathUtil.LerpUnclamped(PointHeight(road.Points[i]), PointHeight(road.Points[i + 1]), t);
    }

    private static float EvaluateWithoutRoads(LevelTerrain terrain, List<LevelShape> shapes, Vector2 p) =>
        Evaluate(terrain, shapes, Array.Empty<LevelRoad>(), p, baseOnly: false);

    /// <summary>Distance from <paramref name="p"/> to a road's centre line; <paramref name="along"/> is the segment index plus the fraction along it.</summary>
    public static float RoadDistance(LevelRoad road, Vector2 p, out float along)
    {
        float best = float.MaxValue;
        along = 0f;
        for (int i = 0; i + 1 < road.Points.Count; i++)
        {
            float d = SegmentDistance(road.Points[i].Flat, road.Points[i + 1].Flat, p, out float t);
            if (d < best)
            {
                best = d;
                along = i + t;
            }
        }
        return best;
    }

    private static float SegmentDistance(Vector2 a, Vector2 b, Vector2 p, out float t)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        t = len2 < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}

using System.Numerics;

namespace Groundworks.Engine;

/// <summary>
/// One lane of a road as a dense polyline in world space, with its length along the way and the highest
/// speed at each point (bends ahead included), so a car needs only its distance along the lane.
/// </summary>
internal sealed class TrafficLane
{
    public Vector3[] Points = Array.Empty<Vector3>();

    /// <summary>Distance along the lane at each point; for a closed lane the last entry closes the loop.</summary>
    public float[] At = Array.Empty<float>();

    /// <summary>Highest speed at each point, m/s.</summary>
    public float[] Speeds = Array.Empty<float>();

    public bool Closed;

    public float Length;

    private int SegmentCount => Closed ? Points.Length : Points.Length - 1;

    /// <summary>
    /// The centre line with each corner rounded by a curve from <paramref name="cut"/> before it to
    /// <paramref name="cut"/> after (less on short segments), sampled about every <paramref name="step"/> metres.
    /// </summary>
    public static List<Vector3> Round(List<Vector3> pts, bool closed, float cut, float step)
    {
        var result = new List<Vector3>();
        int n = pts.Count;
        for (int i = 0; i < n; i++)
        {
            bool corner = closed || (i > 0 && i < n - 1);
            if (!corner)
            {
                if (i > 0)
                    straight(result, result[^1], pts[i], step);
                result.Add(pts[i]);
                continue;
            }
            var prev = pts[(i - 1 + n) % n];
            var next = pts[(i + 1) % n];
            var p = pts[i];
            float c = MathF.Min(cut, 0.45f * MathF.Min(Vector3.Distance(prev, p), Vector3.Distance(p, next)));
            var a = p + Vector3.Normalize(prev - p) * c;
            var b = p + Vector3.Normalize(next - p) * c;
            if (result.Count > 0)
                straight(result, result[^1], a, step);
            int samples = Math.Max(2, (int)MathF.Ceiling(2f * c / step));
            for (int k = 0; k <= samples; k++)
            {
                float t = k / (float)samples;
                float u = 1f - t;
                result.Add(u * u * a + 2f * u * t * p + t * t * b);
            }
        }
        if (closed && result.Count > 1)
            straight(result, result[^1], result[0], step);
        return result;
    }

    // Intermediate points from a (already added) to b (added by the caller).
    private static void straight(List<Vector3> into, Vector3 a, Vector3 b, float step)
    {
        float d = Vector3.Distance(a, b);
        int pieces = (int)MathF.Floor(d / step);
        for (int k = 1; k < pieces; k++)
            into.Add(Vector3.Lerp(a, b, k / (float)pieces));
    }

    /// <summary>The lane beside <paramref name="centre"/>, <paramref name="offset"/> to the right of the direction of travel.</summary>
    public static TrafficLane Offset(List<Vector3> centre, bool closed, float offset)
    {
        int n = centre.Count;
        var pts = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var before = i > 0 ? centre[i - 1] : closed ? centre[n - 1] : centre[i];
            var after = i < n - 1 ? centre[i + 1] : closed ? centre[0] : centre[i];
            var d = after - before;
            d.Y = 0f;
            var right = d.LengthSquared() > 1e-8f ? Vector3.Normalize(new Vector3(d.Z, 0f, -d.X)) : Vector3.Zero;
            pts[i] = centre[i] + right * offset;
        }
        var lane = new TrafficLane { Points = pts, Closed = closed };
        int segments = closed ? n : n - 1;
        lane.At = new float[segments + 1];
        for (int i = 0; i < segments; i++)
            lane.At[i + 1] = lane.At[i] + Vector3.Distance(pts[i], pts[(i + 1) % n]);
        lane.Length = lane.At[segments];
        return lane;
    }

    /// <summary>
    /// Speeds from the bends: each point's speed keeps the sideways acceleration within
    /// <paramref name="bend"/>, and is low enough to brake at <paramref name="braking"/> for the bends ahead.
    /// </summary>
    public void ComputeSpeeds(float limit, float bend, float braking)
    {
        int n = Points.Length;
        Speeds = new float[n];
        for (int i = 0; i < n; i++)
        {
            bool inside = Closed || (i > 0 && i < n - 1);
            float v = limit;
            if (inside)
            {
                var a = Points[(i - 1 + n) % n];
                var b = Points[(i + 1) % n];
                var d1 = Points[i] - a;
                var d2 = b - Points[i];
                d1.Y = 0f;
                d2.Y = 0f;
                float l1 = d1.Length(), l2 = d2.Length();
                if (l1 > 1e-4f && l2 > 1e-4f)
                {
                    float cos = Math.Clamp(Vector3.Dot(d1, d2) / (l1 * l2), -1f, 1f);
                    float curvature = MathF.Acos(cos) / (0.5f * (l1 + l2));
                    if (curvature > 1e-5f)
                        v = MathF.Min(v, MathF.Sqrt(bend / curvature));
                }
            }
            Speeds[i] = MathF.Max(v, 2f);
        }
        // Backwards: slow down early enough for what comes; twice round on a loop.
        int passes = Closed ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
        {
            for (int i = n - 1; i >= 0; i--)
            {
                int next = i + 1;
                if (next >= n)
                {
                    if (!Closed)
                        continue;
                    next = 0;
                }
                float len = At[i + 1] - At[i];
                Speeds[i] = MathF.Min(Speeds[i], MathF.Sqrt(Speeds[next] * Speeds[next] + 2f * braking * len));
            }
        }
    }

    private float wrap(float s)
    {
        if (Closed)
        {
            s %= Length;
            return s < 0f ? s + Length : s;
        }
        return Math.Clamp(s, 0f, Length);
    }

    /// <summary>The segment holding <paramref name="s"/>, searched from <paramref name="hint"/> both ways.</summary>
    public int IndexNear(float s, int hint)
    {
        s = wrap(s);
        int segments = SegmentCount;
        int i = Math.Clamp(hint, 0, segments - 1);
        // s lies within [At[0], At[segments]], so the walk ends inside the lane.
        while (i > 0 && s < At[i])
            i--;
        while (i < segments - 1 && s > At[i + 1])
            i++;
        return i;
    }

    public Vector3 PointAt(float s, ref int hint)
    {
        s = wrap(s);
        int i = IndexNear(s, hint);
        hint = i;
        float len = At[i + 1] - At[i];
        float t = len > 1e-6f ? (s - At[i]) / len : 0f;
        return Vector3.Lerp(Points[i], Points[(i + 1) % Points.Length], Math.Clamp(t, 0f, 1f));
    }

    public float SpeedAt(float s, ref int hint)
    {
        s = wrap(s);
        int i = IndexNear(s, hint);
        hint = i;
        float len = At[i + 1] - At[i];
        float t = len > 1e-6f ? Math.Clamp((s - At[i]) / len, 0f, 1f) : 0f;
        return Speeds[i] + (Speeds[(i + 1) % Speeds.Length] - Speeds[i]) * t;
    }
}

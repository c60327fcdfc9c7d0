/*
 * Answers spatial questions against the solver's broad-phase tree: the nearest hit along a ray or
 * swept sphere, the overlap with a sphere or box, and the ray of a wheel. A query stores its
 * options in the _query fields with SetQuery, hands the tree the cached filter delegates, and
 * drops the ignore references with ClearQuery; AcceptProxy reads those fields for the shapes the
 * tree offers. Because the options and the candidate list are shared fields, one query must finish
 * before the next begins. The public queries bring pending scene changes into the solver first,
 * while the wheel ray runs during a step and does not.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Groundworks.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Upper bound on the length of a public cast, so a caller may pass float.PositiveInfinity and
    /// the tree still gets a finite number.
    /// </summary>
    private const float MaxQueryDistance = 1e6f;

    /// <summary>
    /// The delegates are built once in InitQueries and reused, so a cast does not allocate new
    /// ones.
    /// </summary>
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.SweepCastFilterPost _sweepPost = null!;
    private readonly List<IDynamicTreeProxy> _overlapCandidates = new();

    private int _queryMask = ~0;
    private bool _queryTriggers;
    private Rigidbody? _queryIgnore;
    private PhysicsBody? _queryIgnoreBody;

    private void InitQueries()
    {
        _rayPre = AcceptProxy;
        // A hit at lambda 0 means that the ray begins inside the shape; turning it down lets the
        // tree go on to shapes further along.
        _rayPost = static r => r.Lambda > 0f;
        _sweepPre = AcceptProxy;
        _sweepPost = static r => r.Lambda > 0f;
    }

    /// <summary>
    /// Runs inside the tree's search as the pre-filter and is called by hand in Overlap, so its
    /// answer depends on the last SetQuery. A false answer drops the shape before the exact test is
    /// made.
    /// </summary>
    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        var c = ShapeLookup.ColliderOf(proxy);
        if (c == null)
            return false;
        if (c.IsTrigger && !_queryTriggers)
            return false;
        // Bit n of the mask admits layer n: mask 4 (binary 100) admits layer 2 and nothing else.
        // Comparing with zero also works for layer 31, whose bit is the sign bit of an int.
        if ((_queryMask & (1 << (c.SceneObject.Layer & 31))) == 0)
            return false;
        var body = c.Body;
        if (body == null)
            return false;
        if (_queryIgnore != null && body.Rigidbody == _queryIgnore)
            return false;
        if (_queryIgnoreBody != null && (body == _queryIgnoreBody || _queryIgnoreBody.IsPartner(body)))
            return false;
        return c.IsActiveAndEnabled;
    }

    private void SetQuery(int layerMask, bool hitTriggers, Rigidbody? ignore, PhysicsBody? ignoreBody)
    {
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        _queryIgnore = ignore;
        _queryIgnoreBody = ignoreBody;
    }

    /// <summary>
    /// The mask and the trigger flag may stay, since the next SetQuery overwrites them. The
    /// references are dropped so that they do not keep a removed rigidbody or body in memory.
    /// </summary>
    private void ClearQuery()
    {
        _queryIgnore = null;
        _queryIgnoreBody = null;
    }

    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/>. Colliders the ray starts
    /// inside are not hit; triggers only when asked; <paramref name="ignore"/> skips one rigidbody's colliders.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0, bool hitTriggers = false, Rigidbody? ignore = null)
    {
        hit = default;
        float len = direction.Length();
        // Written as !(x > y) so that NaN is turned away along with zero and negative numbers.
        if (!(len > 1e-12f) || !(maxDistance > 0f) || _disposed)
            return false;
        // With a unit direction the tree's lambda is a distance in world units, which hit.Distance
        // and hit.Point rely on.
        var dir = direction / len;
        FlushIfIdle();
        SetQuery(layerMask, hitTriggers, ignore, null);
        bool found = _world.DynamicTree.RayCast(origin, dir, MathF.Min(maxDistance, MaxQueryDistance), _rayPre, _rayPost,
            out var proxy, out var normal, out var lambda);
        ClearQuery();
        if (!found || proxy == null)
            return false;
        hit.Collider = ShapeLookup.ColliderOf(proxy)!;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal;
        return true;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>
    /// (the camera's collision test). Triggers and colliders the sphere starts in are ignored.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0, Rigidbody? ignore = null)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f) || !(radius > 0f) || _disposed)
            return false;
        var dir = direction / len;
        FlushIfIdle();
        SetQuery(layerMask, false, ignore, null);
        JVector o = origin;
        JVector d = dir;
        bool found = _world.DynamicTree.SweepCastSphere(radius, in o, in d, MathF.Min(maxDistance, MaxQueryDistance), _sweepPre, _sweepPost,
            out var proxy, out _, out var pointB, out var normal, out var lambda);
        ClearQuery();
        if (!found || proxy == null)
            return false;
        // The normal is made to face against the sweep: for a sweep along +X, a normal of (1, 0,
        // 0) becomes (-1, 0, 0).
        Vector3 n = normal;
        if (Vector3.Dot(n, dir) > 0)
            n = -n;
        hit.Collider = ShapeLookup.ColliderOf(proxy)!;
        hit.Distance = lambda;
        hit.Point = pointB;
        hit.Normal = n;
        return true;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping a sphere; returns their number.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = ~0, bool hitTriggers = false)
    {
        results.Clear();
        if (!(radius > 0f) || _disposed)
            return 0;
        var sphere = SupportPrimitives.CreateSphere(radius);
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        var identity = JQuaternion.Identity;
        return Overlap(ref sphere, ref identity, center, box, results, layerMask, hitTriggers);
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping a box of <paramref name="halfExtents"/>; returns their number.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, int layerMask = ~0, bool hitTriggers = false)
    {
        results.Clear();
        // A negative half extent counts by its size; one that is zero or NaN ends in an empty
        // result below.
        halfExtents = Vector3.Abs(halfExtents);
        if (!(halfExtents.X > 0f && halfExtents.Y > 0f && halfExtents.Z > 0f) || _disposed)
            return 0;
        rotation = Quaternion.Normalize(rotation);
        var support = SupportPrimitives.CreateBox(halfExtents);
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // World half size of the turned box, for the tree's axis-aligned search. Half extents (2,
        // 1, 1) turned a quarter about Y give a reach of (1, 1, 2). A reach that is too small
        // would lose candidates before the exact test.
        var reach = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        var box = new JBoundingBox(center - reach, center + reach);
        JQuaternion q = rotation;
        return Overlap(ref support, ref q, center, box, results, layerMask, hitTriggers);
    }

    /// <summary>
    /// Works in two stages: the tree returns the shapes whose bounds touch the box, then the narrow
    /// phase tests the real shapes. The caller must have cleared results, because the returned
    /// number is its whole count.
    /// </summary>
    private int Overlap<T>(ref T support, ref JQuaternion orientation, Vector3 center, JBoundingBox box, List<Collider> results, int layerMask, bool hitTriggers)
        where T : struct, ISupportMappable
    {
        FlushIfIdle();
        SetQuery(layerMask, hitTriggers, null, null);
        _overlapCandidates.Clear();
        _world.DynamicTree.Query(_overlapCandidates, in box);
        JVector position = center;
        for (int i = 0; i < _overlapCandidates.Count; i++)
        {
            var proxy = _overlapCandidates[i];
            if (proxy is not RigidBodyShape shape || !AcceptProxy(proxy))
                continue;
            var c = ShapeLookup.ColliderOf(proxy)!;
            // A collider can own many shapes, such as one per mesh triangle, so once it is listed
            // its remaining shapes skip the exact test.
            if (results.Contains(c))
                continue;
            var body = shape.RigidBody;
            JVector bodyPos = body.Position;
            JQuaternion bodyOri = body.Orientation;
            if (NarrowPhase.Overlap(in support, in shape, in orientation, in bodyOri, in position, in bodyPos))
                results.Add(c);
        }
        _overlapCandidates.Clear();
        ClearQuery();
        return results.Count;
    }

    /// <summary>
    /// A wheel's ray: skips the vehicle's own body, bodies jointed to it, and triggers. Runs inside the
    /// solver's step, so it never brings bodies up to date.
    /// </summary>
    internal bool CastWheelRay(Vector3 origin, Vector3 direction, float length, PhysicsBody self, int layerMask,
        out Vector3 point, out Vector3 normal, out float distance, out PhysicsBody? hitBody)
    {
        // The direction is passed on without being normalised, so the distance is a true length
        // only when the caller gives a unit vector.
        SetQuery(layerMask, false, null, self);
        bool found = _world.DynamicTree.RayCast(origin, direction, length, _rayPre, _rayPost, out var proxy, out var n, out var lambda);
        ClearQuery();
        if (!found || proxy == null)
        {
            point = default;
            normal = default;
            distance = 0;
            hitBody = null;
            return false;
        }
        distance = lambda;
        point = origin + direction * lambda;
        normal = n;
        hitBody = ShapeLookup.ColliderOf(proxy)?.Body;
        return true;
    }
}

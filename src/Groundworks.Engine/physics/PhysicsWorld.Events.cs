using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JMotionType = Jitter2.Dynamics.MotionType;

namespace Groundworks.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// DispatchEvents names the three trigger kinds and treats the rest as collisions in its
    /// default branch, so a kind added here would be sent with collision data unless it gets its
    /// own case.
    /// </summary>
    private enum EventKind : byte
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
        CollisionStay,
        CollisionExit,
    }

    /// <summary>A pair of colliders that touched: for triggers A is a trigger; for contacts A has the lower id.</summary>
    private struct Pair
    {
        public Collider A;
        public Collider B;
        /// <summary>
        /// The rigidbody objects are stored when the pair begins, so an exit can still reach them
        /// after the collider has lost its body.
        /// </summary>
        public SceneObject? BodyObjectA;
        public SceneObject? BodyObjectB;
        /// <summary>
        /// Value of _stamp in the step that last saw the pair touching; a different value means the
        /// pair has separated.
        /// </summary>
        public int Stamp;
    }

    /// <summary>
    /// One queued callback pair. It holds its own references, so it stays usable after its entry
    /// has been removed from the pair table.
    /// </summary>
    private struct PendingEvent
    {
        public EventKind Kind;
        public Collider A;
        public Collider B;
        public SceneObject? BodyObjectA;
        public SceneObject? BodyObjectB;
        /// <summary>
        /// Point, normal and velocity are filled for collision enter and stay; triggers and
        /// collision exits leave them at zero.
        /// </summary>
        public Vector3 Point;

        /// <summary>Contact normal pointing from B towards A.</summary>
        public Vector3 Normal;

        /// <summary>Velocity of A relative to B at the point.</summary>
        public Vector3 RelativeVelocity;
    }

    /// <summary>
    /// Keyed by trigger id, then the other collider's id. The order is significant, because A must
    /// stay the trigger.
    /// </summary>
    private readonly Dictionary<long, Pair> _triggerPairs = new();
    /// <summary>
    /// Keyed with the lower collider id first, so the same contact finds its entry whichever body
    /// the solver lists first.
    /// </summary>
    private readonly Dictionary<long, Pair> _contactPairs = new();
    private readonly List<PendingEvent> _events = new();
    /// <summary>
    /// Scratch list for CollectExits, which removes entries after its walk over the dictionary has
    /// ended.
    /// </summary>
    private readonly List<long> _staleKeys = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    /// <summary>
    /// One instance refilled for each receiver. A behaviour that keeps the reference will see the
    /// values of later events in it, so it has to copy what it wants to remember.
    /// </summary>
    private readonly Collision _collision = new();
    /// <summary>
    /// Step counter, compared for equality alone, so its size and sign have no meaning.
    /// </summary>
    private int _stamp;

    /// <summary>
    /// Puts a in the upper 32 bits and b in the lower. The cast to uint keeps a negative b from
    /// spreading its sign over a's half. PairKey(3, 7) is 3 * 4294967296 + 7 = 12884901895, while
    /// PairKey(7, 3) is another key, so callers must fix the order first.
    /// </summary>
    private static long PairKey(int a, int b) => ((long)a << 32) | (uint)b;

    /// <summary>
    /// Finds what every trigger overlaps after the solver: candidates by bounding box from the trigger broad
    /// phase (<see cref="TriggerBroadPhase"/>: the loose shapes in a grid, each static mesh's triangles in a grid
    /// of its own, so a trigger never visits triangles outside its box, nor those of a mesh it cannot pair with
    /// or already touches), then an exact shape test; a trigger with a <see cref="Collider.SensedLabel"/> is given
    /// only candidates carrying that label. Pairs inside one rigidbody and pairs of two static bodies
    /// are skipped; two triggers make one pair. New pairs give enter, kept pairs stay, lost pairs (also when a
    /// side was deactivated or destroyed) exit.
    /// </summary>
    private void RunTriggerPass()
    {
        _stamp++;
        _triggerBroadPhase.Build(_colliders);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var trigger = _colliders[i];
            var pbA = trigger.Body;
            if (!trigger.IsTrigger || pbA == null || !trigger.WasActive)
                continue;
            var bodyA = pbA.Body;
            bool staticA = bodyA.MotionType == JMotionType.Static;
            var a = new TriggerSide(trigger, pbA, staticA, bodyA.Position, bodyA.Orientation);
            // The collider whose pair with this trigger was last settled in this step: the further shapes
            // of a collider are passed over at once.
            Collider? settled = null;
            for (int s = 0; s < trigger.Shapes.Count; s++)
            {
                var shapeA = trigger.Shapes[s];
                var box = shapeA.WorldBoundingBox;
                _candidates.Clear();
                _triggerBroadPhase.QueryLoose(in box, _layerCollisions[trigger.SceneObject.Layer & 31], trigger.SensedLabel, !staticA, _candidates);
                TriggerCandidates += _candidates.Count;
                for (int k = 0; k < _candidates.Count; k++)
                {
                    var proxy = _candidates[k];
                    if (proxy == shapeA || proxy is not RigidBodyShape shapeB)
                        continue;
                    var other = ShapeLookup.ColliderOf(proxy);
                    if (other == null || other == settled)
                        continue;
                    if (Consider(in a, shapeA, other, shapeB))
                        settled = other;
                }
                // Static meshes pair only with moving triggers; each is settled by its first touching triangle.
                if (staticA)
                    continue;
                var meshes = _triggerBroadPhase.Meshes;
                for (int m = 0; m < meshes.Count; m++)
                {
                    var mesh = meshes[m];
                    var other = mesh.Collider;
                    if (other == settled || !Senses(trigger, other) || !TriggerBroadPhase.Overlaps(in box, in mesh.Bounds) || !CouldPair(in a, other))
                        continue;
                    var cursor = default(MeshCursor);
                    mesh.Begin(in box, ref cursor);
                    for (int t = mesh.Next(ref cursor); t >= 0; t = mesh.Next(ref cursor))
                    {
                        TriggerCandidates++;
                        if (Consider(in a, shapeA, other, mesh.Shapes[t]))
                        {
                            settled = other;
                            break;
                        }
                    }
                }
            }
        }
        _candidates.Clear();
        CollectExits(_triggerPairs, EventKind.TriggerExit);
    }

    private readonly TriggerBroadPhase _triggerBroadPhase = new();

    /// <summary>The trigger of a pass and what its tests need of its body.</summary>
    private readonly record struct TriggerSide(Collider Trigger, PhysicsBody Body, bool Static, JVector Position, JQuaternion Orientation);

    /// <summary>The checks on a pair that need no shape: bodies, motion, layers, activity.</summary>
    private bool CouldPair(in TriggerSide a, Collider other)
    {
        if (other == a.Trigger)
            return false;
        var pbB = other.Body;
        if (pbB == null || pbB == a.Body)
            return false;
        if (a.Static && pbB.Body.MotionType == JMotionType.Static)
            return false;
        if (other.IsTrigger && other.Id < a.Trigger.Id)
            return false;
        if (!Senses(a.Trigger, other) || (other.IsTrigger && !Senses(other, a.Trigger)))
            return false;
        return LayersCollide(a.Trigger.SceneObject.Layer, other.SceneObject.Layer) && other.IsActiveAndEnabled;
    }

    /// <summary>False when <paramref name="trigger"/> senses only one label and <paramref name="other"/> does not carry it.</summary>
    private static bool Senses(Collider trigger, Collider other) =>
        trigger.SensedLabel == null || string.Equals(trigger.SensedLabel, other.SceneObject.Label, StringComparison.Ordinal);

    /// <summary>
    /// Tests one candidate shape of <paramref name="other"/> against the trigger's shape and records the pair
    /// when they overlap. True when the pair is settled for this step (it overlaps, now or by an earlier shape).
    /// </summary>
    private bool Consider(in TriggerSide a, RigidBodyShape shapeA, Collider other, RigidBodyShape shapeB)
    {
        if (!CouldPair(in a, other))
            return false;
        var trigger = a.Trigger;
        long key = PairKey(trigger.Id, other.Id);
        bool known = _triggerPairs.TryGetValue(key, out var pair);
        if (known && pair.Stamp == _stamp)
            return true;
        var bodyB = other.Body!.Body;
        JVector posA = a.Position, posB = bodyB.Position;
        JQuaternion oriA = a.Orientation, oriB = bodyB.Orientation;
        if (!NarrowPhase.Overlap(in shapeA, in shapeB, in oriA, in oriB, in posA, in posB))
            return false;
        if (!known)
        {
            pair = new Pair
            {
                A = trigger,
                B = other,
                BodyObjectA = a.Body.Rigidbody?.SceneObject,
                BodyObjectB = other.Body.Rigidbody?.SceneObject,
            };
        }
        pair.Stamp = _stamp;
        _triggerPairs[key] = pair;
        _events.Add(new PendingEvent
        {
            Kind = known ? EventKind.TriggerStay : EventKind.TriggerEnter,
            A = pair.A,
            B = pair.B,
            BodyObjectA = pair.BodyObjectA,
            BodyObjectB = pair.BodyObjectB,
        });
        return true;
    }

    /// <summary>
    /// Reads the solver's contacts after the step: every touching pair of colliders (several contact
    /// manifolds of one pair, such as a box on many terrain triangles, count once) gives enter, stay or exit.
    /// </summary>
    private void RunContactPass()
    {
        // Starting from the rigidbodies is enough, because a contact needs at least one of them;
        // static colliders turn up as the other body.
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            var pb = rb.Body;
            if (pb == null)
                continue;
            var body = pb.Body;
            foreach (var arbiter in body.Contacts)
            {
                var b1 = arbiter.Body1;
                var b2 = arbiter.Body2;
                var otherBody = b1 == body ? b2 : b1;
                // The tag leads from a solver body back to its PhysicsBody; without one there is
                // no collider to report.
                if (otherBody.Tag is not PhysicsBody otherPb)
                    continue;
                // A contact of two rigidbodies is met from both sides and is handled from the one
                // with the lower id: for ids 2 and 5, the visit to 5 skips it. A static collider's
                // body has no rigidbody, so its contacts pass.
                if (otherPb.Rigidbody != null && otherPb.Rigidbody.Id < rb.Id)
                    continue;
                ref var data = ref arbiter.Handle.Data;
                // The low four bits tell which of the four contact slots are filled. With none
                // filled the bodies are merely near each other, and the pair counts as not
                // touching.
                uint used = data.UsageMask & 0xFu;
                if (used == 0)
                    continue;
                var pb1 = b1 == body ? pb : otherPb;
                var pb2 = b1 == body ? otherPb : pb;
                // Both keys are handed over for both bodies, since ResolveCollider finds out by
                // shape id which key belongs to which body.
                var c1 = ResolveCollider(pb1, data.Key.Key1, data.Key.Key2);
                var c2 = ResolveCollider(pb2, data.Key.Key1, data.Key.Key2);
                if (c1 == null || c2 == null || c1 == c2)
                    continue;

                // Takes the first filled slot as the pair's one reported point: a mask of binary
                // 0110 leads to Contact1.
                ref var contact = ref data.Contact0;
                if ((used & 1u) == 0)
                {
                    if ((used & 2u) != 0)
                        contact = ref data.Contact1;
                    else if ((used & 4u) != 0)
                        contact = ref data.Contact2;
                    else
                        contact = ref data.Contact3;
                }
                // The contact stores its place relative to the centre of body 1, so that position
                // is added to reach world space.
                Vector3 point = (Vector3)b1.Position + (Vector3)contact.RelativePosition1;
                // The solver's normal points from body 1 towards body 2; events want it towards body 1.
                Vector3 normal = -(Vector3)contact.Normal;
                long key0 = c1.Id < c2.Id ? PairKey(c1.Id, c2.Id) : PairKey(c2.Id, c1.Id);
                // Has to be known before the velocities are taken, because it decides which of the
                // two sets is used.
                bool fresh = !_contactPairs.ContainsKey(key0);
                // A new contact reports how the bodies met (velocities before the step), a kept one how they move now.
                Vector3 relative = PointVelocity(pb1, point, fresh) - PointVelocity(pb2, point, fresh);
                SceneObject? o1 = pb1.Rigidbody?.SceneObject;
                SceneObject? o2 = pb2.Rigidbody?.SceneObject;
                // Puts the lower id in A, as the table and the events expect. The normal and
                // relative velocity are directed from one side to the other, so they change sign
                // with the swap.
                if (c1.Id > c2.Id)
                {
                    (c1, c2) = (c2, c1);
                    (o1, o2) = (o2, o1);
                    normal = -normal;
                    relative = -relative;
                }
                long key = PairKey(c1.Id, c2.Id);
                bool known = _contactPairs.TryGetValue(key, out var pair);
                // A further manifold of a pair already handled in this step; the first one met has
                // supplied the point, normal and velocity.
                if (known && pair.Stamp == _stamp)
                    continue;
                if (!known)
                    pair = new Pair { A = c1, B = c2, BodyObjectA = o1, BodyObjectB = o2 };
                pair.Stamp = _stamp;
                // Writes the stamped copy back, as in the trigger pass.
                _contactPairs[key] = pair;
                _events.Add(new PendingEvent
                {
                    Kind = known ? EventKind.CollisionStay : EventKind.CollisionEnter,
                    A = c1,
                    B = c2,
                    BodyObjectA = o1,
                    BodyObjectB = o2,
                    Point = point,
                    Normal = normal,
                    RelativeVelocity = relative,
                });
            }
        }
        CollectExits(_contactPairs, EventKind.CollisionExit);
    }

    /// <summary>
    /// Velocity of a body's material point: linear velocity plus angular velocity crossed with the
    /// offset from the centre of mass. A body turning at (0, 2, 0) with no linear motion moves a
    /// point at offset (1, 0, 0) at (0, 0, -2). With before set, it uses the velocities
    /// SyncBeforeStep saved, since the solver has already changed the current ones in resolving the
    /// impact.
    /// </summary>
    private static Vector3 PointVelocity(PhysicsBody pb, Vector3 point, bool before)
    {
        var body = pb.Body;
        // SyncBeforeStep saves no velocities for static bodies, and they do not move, so the
        // answer is zero.
        if (body.MotionType == JMotionType.Static)
            return default;
        Vector3 v = before ? pb.VelocityBefore : body.Velocity;
        Vector3 w = before ? pb.AngularVelocityBefore : body.AngularVelocity;
        return v + Vector3.Cross(w, point - (Vector3)body.Position);
    }

    /// <summary>
    /// Finds which collider of a body took part in a contact. A static body belongs to one
    /// collider, which is returned without searching its shapes, of which a terrain has thousands.
    /// Other bodies are searched for a shape with either id; null means that neither belongs to
    /// this body, and the contact is passed over.
    /// </summary>
    private static Collider? ResolveCollider(PhysicsBody pb, ulong key1, ulong key2)
    {
        if (pb.StaticCollider != null)
            return pb.StaticCollider;
        var shapes = pb.Body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (s.ShapeId == key1 || s.ShapeId == key2)
                return ShapeLookup.ColliderOf(s);
        }
        return null;
    }

    /// <summary>
    /// Queues an exit for each pair not stamped in this step and forgets it, so touching again
    /// later counts as an enter. It needs no live collider, because the pair carries all that the
    /// event holds.
    /// </summary>
    private void CollectExits(Dictionary<long, Pair> pairs, EventKind exitKind)
    {
        _staleKeys.Clear();
        foreach (var entry in pairs)
        {
            if (entry.Value.Stamp == _stamp)
                continue;
            _staleKeys.Add(entry.Key);
            var p = entry.Value;
            _events.Add(new PendingEvent { Kind = exitKind, A = p.A, B = p.B, BodyObjectA = p.BodyObjectA, BodyObjectB = p.BodyObjectB });
        }
        // Done after the loop above, so the dictionary is not changed while it is being walked.
        for (int i = 0; i < _staleKeys.Count; i++)
            pairs.Remove(_staleKeys[i]);
        _staleKeys.Clear();
    }

    /// <summary>
    /// Sends the step's events, each to the behaviours of both sides: those on the collider's object and,
    /// when the collider sits on a child, those on its rigidbody's object. Each side is told the other collider.
    /// </summary>
    private void DispatchEvents()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                case EventKind.TriggerStay:
                case EventKind.TriggerExit:
                    // Triggers pass no Collision. Both sides hear of the overlap, including a
                    // plain collider that entered the trigger.
                    Send(e.Kind, e.A, e.BodyObjectA, e.B, null);
                    Send(e.Kind, e.B, e.BodyObjectB, e.A, null);
                    break;
                default:
                    _collision.Collider = e.B;
                    _collision.Point = e.Point;
                    _collision.Normal = e.Normal;
                    _collision.RelativeVelocity = e.RelativeVelocity;
                    Send(e.Kind, e.A, e.BodyObjectA, e.B, _collision);
                    // The shared object is set up afresh for the second side: normal and velocity
                    // are negated, so each receiver sees the normal pointing towards itself and
                    // its own velocity relative to the other.
                    _collision.Collider = e.A;
                    _collision.Point = e.Point;
                    _collision.Normal = -e.Normal;
                    _collision.RelativeVelocity = -e.RelativeVelocity;
                    Send(e.Kind, e.B, e.BodyObjectB, e.A, _collision);
                    break;
            }
        }
        // Sent events must go, or the next step would deliver them again.
        _events.Clear();
    }

    private void Send(EventKind kind, Collider receiver, SceneObject? bodyObject, Collider other, Collision? collision)
    {
        var own = receiver.SceneObject;
        SendTo(own, kind, other, collision);
        // A collider on the rigidbody's own object has the same target twice; the comparison keeps
        // its behaviours from being called twice.
        if (bodyObject != null && bodyObject != own)
            SendTo(bodyObject, kind, other, collision);
    }

    private void SendTo(SceneObject target, EventKind kind, Collider other, Collision? collision)
    {
        var comps = target.Components;
        // The count is read again on each turn because a callback may add or remove components of
        // this object.
        for (int i = 0; i < comps.Count; i++)
        {
            // Tested just before each call, so a behaviour disabled by an earlier callback is left
            // out. For the same reason an inactive object gets no exit itself, while the other
            // side does.
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled)
                continue;
            // Caught per behaviour: an exception in one is logged, and the remaining behaviours
            // and events still get their turn.
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter:
                        b.OnTriggerEnter(other);
                        break;
                    case EventKind.TriggerStay:
                        b.OnTriggerStay(other);
                        break;
                    case EventKind.TriggerExit:
                        b.OnTriggerExit(other);
                        break;
                    case EventKind.CollisionEnter:
                        // Not null here, since DispatchEvents leaves the argument out for trigger
                        // kinds alone.
                        b.OnCollisionEnter(collision!);
                        break;
                    case EventKind.CollisionStay:
                        b.OnCollisionStay(collision!);
                        break;
                    case EventKind.CollisionExit:
                        b.OnCollisionExit(collision!);
                        break;
                }
            }
            catch (Exception ex)
            {
                _scene.Runtime.Log.Error($"{b.GetType().Name} on '{target.Name}' failed in {kind}: {ex}");
            }
        }
    }
}

/*
 * Keeps a solver world matched to one scene. Components are registered as they awake, which marks
 * the world dirty; Flush then compares the wanted state with the built one and creates, rebuilds
 * or removes bodies, shapes and joints. Step flushes first, syncs poses into the solver, runs it
 * and copies the results back. LastPosition and LastRotation on a body hold the transform pose
 * last seen, and a difference from them is how a move by game code is recognised. While _inStep is
 * set, FlushIfIdle holds back, so the set of bodies stays fixed under the running solver.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JMotionType = Jitter2.Dynamics.MotionType;
using JWorld = Jitter2.World;

namespace Groundworks.Engine;

/// <summary>
/// The physics of one scene: rigidbodies, colliders and joints of the scene turned into solver bodies,
/// stepped at the fixed rate, single-threaded and deterministic (the same scene stepped the same way gives
/// the same bits). Created on demand by <see cref="Of"/>, which also happens when the first collider,
/// rigidbody or joint wakes. Each step: bodies are brought up to date with the scene (objects activated,
/// deactivated, destroyed), kinematic bodies follow their transforms, the solver runs (4 substeps),
/// dynamic bodies write their poses, then trigger and collision callbacks are sent.
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepSystem, IDisposable
{
    /// <summary>
    /// Distance within one step beyond which a kinematic body is teleported instead of driven by
    /// velocity. At 1/60 s, 10 units would already mean a speed of 600 units per second.
    /// </summary>
    private const float MaxKinematicJump = 10f;

    /// <summary>
    /// Moving bodies never fall asleep: sleeping made runs differ between processes and hides bodies from
    /// sensors. Static bodies are sent to sleep as soon as they are placed, so a large terrain costs
    /// nothing per step.
    /// </summary>
    private static readonly TimeSpan NeverSleep = TimeSpan.FromDays(36500);

    private readonly JWorld _world;
    private readonly Scene _scene;
    private readonly List<Rigidbody> _rigidbodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<PhysicsJoint> _joints = new();
    /// <summary>
    /// Bodies made for a collider without a rigidbody. SyncBeforeStep reads their StaticCollider
    /// without a null check, so a rigidbody's body must not enter this list.
    /// </summary>
    private readonly List<PhysicsBody> _staticBodies = new();
    private readonly List<IPhysicsStepListener> _listeners = new();
    /// <summary>
    /// Rigidbodies with force or torque gathered for the coming step. ForcesQueued on the rigidbody
    /// mirrors membership, which avoids duplicates without a search.
    /// </summary>
    private readonly List<Rigidbody> _forceBodies = new();
    private readonly List<HeightFieldCollider> _heightFields = new();
    /// <summary>
    /// One row of 32 bits per layer, where bit b of row a is set when the two layers collide.
    /// IgnoreLayerCollision writes both rows, so the table stays symmetric and a reader may ask in
    /// either order.
    /// </summary>
    private readonly uint[] _layerCollisions = new uint[32];
    private readonly JWorld.WorldStep _onPreStep;
    private readonly JWorld.WorldStep _onPreSubStep;
    private readonly Action<Component> _onAwoken;
    private readonly Action<Component> _onDestroyed;
    private readonly Action<Scene> _onSceneLoaded;
    /// <summary>
    /// Says that the solver's bodies may no longer match the scene. Set by registration,
    /// destruction and rebuild requests, and reset at the start of Flush.
    /// </summary>
    private bool _dirty;
    private bool _inStep;
    private bool _disposed;
    /// <summary>
    /// Colliders and rigidbodies draw their ids from this one counter, so ids follow the order of
    /// registration, begin at 1 and are not shared between the two kinds.
    /// </summary>
    private int _nextId;
    private float _stepDt = 1f / 60f;

    private PhysicsWorld(Scene scene)
    {
        _scene = scene;
        Array.Fill(_layerCollisions, uint.MaxValue);
        _world = new JWorld
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SubstepCount = 4,
            SolverIterations = (6, 4),
            SolveMode = SolveMode.Deterministic,
            NarrowPhaseFilter = new TriangleEdgeCollisionFilter(),
        };
        _world.BroadPhaseFilter = new PairFilter(this);
        // Triggers never make contacts, so their pairs stay out of the solver's list of potential pairs: the
        // narrow phase would otherwise look at every terrain triangle under a large sphere in every step.
        // The trigger pass finds their overlaps with its own box queries of the tree.
        _world.DynamicTree.Filter = static (a, b) =>
            JWorld.DefaultDynamicTreeFilter(a, b) && ShapeLookup.ColliderOf(a) is not { IsTrigger: true } && ShapeLookup.ColliderOf(b) is not { IsTrigger: true };
        _onPreStep = OnPreStep;
        _onPreSubStep = OnPreSubStep;
        _world.PreStep += _onPreStep;
        _world.PreSubStep += _onPreSubStep;
        // Dispose takes these same delegates off the scene and the runtime again, which ends their
        // hold on this world.
        _onAwoken = OnComponentAwoken;
        _onDestroyed = OnComponentDestroyed;
        _onSceneLoaded = OnSceneLoaded;
        scene.ComponentAwoken += _onAwoken;
        scene.ComponentDestroyed += _onDestroyed;
        scene.Runtime.SceneLoaded += _onSceneLoaded;
        // Needed before the first step, because a query can flush early and ApplyDamping then
        // computes with this value.
        _stepDt = scene.Runtime.Clock.FixedDeltaTime;
        InitQueries();
    }

    /// <summary>The physics world of <paramref name="scene"/>, created and assigned to <see cref="Scene.Physics"/> on first use.</summary>
    public static PhysicsWorld Of(Scene scene)
    {
        if (scene.Physics is PhysicsWorld existing)
            return existing;
        if (scene.Physics != null)
            throw new InvalidOperationException($"Scene '{scene.Name}' already has another fixed-step system.");
        var world = new PhysicsWorld(scene);
        // Assigned before the loop, so a call to Of made while components are being registered
        // finds this world instead of building a second one.
        scene.Physics = world;
        // Components that woke before the constructor subscribed were not heard, so they are
        // walked by hand; Register skips those it already knows.
        var comps = scene.AllComponents;
        for (int i = 0; i < comps.Count; i++)
            world.OnComponentAwoken(comps[i]);
        return world;
    }

    public Scene Scene => _scene;

    /// <summary>Acceleration of gravity, m/s² (default 9.81 down).</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Bodies in the solver (one per simulated rigidbody, one per static collider).</summary>
    public int BodyCount => _world.RigidBodies.Count;

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or collide again); triggers obey it too.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            // Ignoring layers 2 and 5 clears bit 5 of row 2 and bit 2 of row 5. When a equals b,
            // both lines touch the same bit.
            _layerCollisions[a] &= ~(1u << b);
            _layerCollisions[b] &= ~(1u << a);
        }
        else
        {
            _layerCollisions[a] |= 1u << b;
            _layerCollisions[b] |= 1u << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_layerCollisions[a] & (1u << b)) == 0;
    }

    private static void CheckLayer(int layer)
    {
        // The cast turns a negative layer into a huge number, so one comparison covers both ends
        // of the range.
        if ((uint)layer > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");
    }

    /// <summary>
    /// Wraps the layer into 0 to 31 instead of throwing, unlike the public methods: layer 33 is
    /// read as layer 1.
    /// </summary>
    internal bool LayersCollide(int a, int b) => (_layerCollisions[a & 31] & (1u << (b & 31))) != 0;

    internal JWorld Solver => _world;

    internal bool InStep => _inStep;

    /// <summary>Duration of the last fixed step.</summary>
    internal float StepDt => _stepDt;

    /// <summary>Advances the world by one fixed step.</summary>
    /// <summary>Stopwatch ticks spent in the trigger pass since the world was made (for the benchmarks).</summary>
    public long TriggerPassTicks { get; private set; }

    /// <summary>Candidate shapes the trigger pass looked at since the world was made (for the benchmarks).</summary>
    public long TriggerCandidates { get; private set; }

    /// <summary>Stopwatch ticks spent refitting height fields since the world was made (for the benchmarks).</summary>
    public long HeightFieldRefitTicks { get; private set; }

    /// <summary>Height-field columns given new corners, and those of them whose tree entry had to be refitted (for the benchmarks).</summary>
    public long HeightFieldCellsRefitted { get; private set; }

    public long HeightFieldTreeUpdates { get; private set; }

    /// <summary>
    /// The order matters: bodies must exist before height fields are refitted and poses synced, and
    /// transforms must hold the new poses before the trigger pass and the callbacks run. A disposed
    /// world ignores the call.
    /// </summary>
    public void Step(float dt)
    {
        if (_disposed)
            return;
        _stepDt = dt;
        if (NeedsFlush())
            Flush();
        if (_heightFields.Count > 0)
        {
            long refitStart = System.Diagnostics.Stopwatch.GetTimestamp();
            RefitHeightFields();
            HeightFieldRefitTicks += System.Diagnostics.Stopwatch.GetTimestamp() - refitStart;
        }
        SyncBeforeStep(dt);
        // While this is set, FlushIfIdle does nothing, so a query made from a solver callback
        // cannot add or remove bodies under the running solver. The finally block resets it even
        // when a callback throws; otherwise FlushIfIdle would stay blocked.
        _inStep = true;
        try
        {
            _world.Step(dt, false);
        }
        finally
        {
            _inStep = false;
        }
        // Forces act through the whole step and are dropped here, ahead of the event callbacks, so
        // a force queued in such a callback counts for the next step.
        ClearForces();
        WriteBack();
        long triggerStart = System.Diagnostics.Stopwatch.GetTimestamp();
        RunTriggerPass();
        TriggerPassTicks += System.Diagnostics.Stopwatch.GetTimestamp() - triggerStart;
        RunContactPass();
        DispatchEvents();
    }

    // ---- registration -------------------------------------------------------------------------

    private void OnComponentAwoken(Component c)
    {
        switch (c)
        {
            case Collider col:
                Register(col);
                break;
            case Rigidbody rb:
                Register(rb);
                break;
            case PhysicsJoint joint:
                Register(joint);
                break;
        }
    }

    private void OnComponentDestroyed(Component c)
    {
        // The destroyed component stays in its list for now. The next Flush takes down what was
        // built for it and then drops it.
        if (c is Collider or Rigidbody or PhysicsJoint)
            _dirty = true;
        if (c is IPhysicsStepListener listener)
            _listeners.Remove(listener);
    }

    private void OnSceneLoaded(Scene scene)
    {
        // Loading another scene ends this world, while the event for its own scene leaves it
        // running.
        if (scene != _scene)
            Dispose();
    }

    /// <summary>True once the Jitter world is released (a new scene was loaded, or the runtime was disposed).</summary>
    internal bool IsDisposed => _disposed;

    /// <summary>Releases the Jitter world and its native memory; the scene's physics is over.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        // Set before anything is released, so a second call returns at once and later steps and
        // queries do nothing.
        _disposed = true;
        _scene.ComponentAwoken -= _onAwoken;
        _scene.ComponentDestroyed -= _onDestroyed;
        _scene.Runtime.SceneLoaded -= _onSceneLoaded;
        _world.Dispose();
    }

    internal void Register(Collider c)
    {
        // Makes registration repeatable, since a component can arrive more than once, for instance
        // from the awoken event and from the walk in Of.
        if (c.World == this)
            return;
        c.World = this;
        c.Id = ++_nextId;
        _colliders.Add(c);
        _dirty = true;
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.World == this)
            return;
        rb.World = this;
        rb.Id = ++_nextId;
        _rigidbodies.Add(rb);
        _dirty = true;
    }

    internal void Register(PhysicsJoint joint)
    {
        if (joint.World == this)
            return;
        joint.World = this;
        _joints.Add(joint);
        _dirty = true;
    }

    internal void AddListener(IPhysicsStepListener listener)
    {
        if (!_listeners.Contains(listener))
            _listeners.Add(listener);
    }

    internal void RemoveListener(IPhysicsStepListener listener) => _listeners.Remove(listener);

    internal void MarkDirty() => _dirty = true;

    /// <summary>Brings the bodies up to date now unless the solver is running (used before queries and teleports).</summary>
    internal void FlushIfIdle()
    {
        // Looks at the dirty mark alone, which keeps the check before a query cheap; the scan for
        // changed active states is left to NeedsFlush in Step.
        if (!_inStep && !_disposed && _dirty)
            Flush();
    }

    internal void QueueForces(Rigidbody rb)
    {
        if (rb.ForcesQueued)
            return;
        rb.ForcesQueued = true;
        _forceBodies.Add(rb);
    }

    /// <summary>
    /// No handler here hears of a component being enabled or disabled, so its present state is
    /// compared with the WasActive recorded by the last Flush.
    /// </summary>
    private bool NeedsFlush()
    {
        if (_dirty)
            return true;
        for (int i = 0; i < _rigidbodies.Count; i++)
            if (_rigidbodies[i].IsActiveAndEnabled != _rigidbodies[i].WasActive)
                return true;
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].IsActiveAndEnabled != _colliders[i].WasActive)
                return true;
        for (int i = 0; i < _joints.Count; i++)
            if (_joints[i].IsActiveAndEnabled != _joints[i].WasActive)
                return true;
        return false;
    }

    /// <summary>
    /// Makes the solver's bodies match the scene: which rigidbodies and colliders are active, which
    /// rigidbody each collider belongs to, which joints connect which bodies.
    /// </summary>
    private void Flush()
    {
        // Cleared first, so a mark set while the passes below run is kept for the next flush.
        _dirty = false;

        // The passes build on each other. Inactive rigidbodies lose their bodies first, then
        // colliders pick their owners, then bodies get their shapes, and joints come last because
        // they need a finished body at both ends.
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            bool active = rb.IsActiveAndEnabled;
            rb.WasActive = active;
            rb.PendingColliders.Clear();
            if (!active && rb.Body != null)
                RemoveRigidBody(rb);
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            bool active = c.IsActiveAndEnabled;
            c.WasActive = active;
            Rigidbody? owner = null;
            bool wantStatic = false;
            if (active)
            {
                // A rigidbody found through the parents takes the collider. Without one the
                // collider gets a static body of its own; with an inactive one it takes no part in
                // the simulation.
                owner = c.SceneObject.GetComponentInParent<Rigidbody>();
                if (owner == null)
                    wantStatic = true;
                else if (owner.World != this || !owner.IsActiveAndEnabled)
                    active = false;
                else if (c is MeshCollider or HeightFieldCollider)
                {
                    // The flag limits the warning to one per rigidbody, as this branch is reached
                    // again on later flushes.
                    if (!owner.MeshWarningGiven)
                    {
                        owner.MeshWarningGiven = true;
                        _scene.Runtime.Log.Warning($"Mesh collider on '{c.SceneObject.Name}' is ignored: mesh colliders are static only, and '{owner.SceneObject.Name}' has a rigidbody.");
                    }
                    active = false;
                }
            }
            var body = c.Body;
            if (body != null)
            {
                // The present body is kept if it is still the right one: a static body for a
                // collider without a rigidbody, or else the current body of the current owner. A
                // collider moved from one rigidbody to another fails the owner test and is
                // detached.
                bool keep = wantStatic
                    ? body.Rigidbody == null
                    : active && body.Rigidbody == owner && owner!.Body == body;
                if (!keep)
                    DetachCollider(c);
            }
            c.PendingOwner = active ? owner : null;
            // A collider with an owner is merely listed here; the next pass compares the lists and
            // makes the shapes.
            if (active && owner != null)
                owner.PendingColliders.Add(c);
            else if (active && wantStatic && c.Body == null)
                CreateStaticBody(c);
        }

        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            if (rb.WasActive && rb.Body == null)
                CreateRigidBody(rb);
            if (rb.Body == null)
                continue;
            // CreateRigidBody sets ShapesDirty, so a body made just above gets its shapes and mass
            // here. An unchanged body is left as it is.
            if (rb.ShapesDirty || !SameColliders(rb.Colliders, rb.PendingColliders))
                RebuildShapes(rb);
        }

        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            bool active = j.IsActiveAndEnabled;
            j.WasActive = active;
            PhysicsBody? own = active ? j.SceneObject.GetComponentInParent<Rigidbody>()?.Body : null;
            PhysicsBody? other = active ? j.ConnectedBody?.Body : null;
            // A joint whose two ends lie on the same body has nothing to hold together, so it
            // counts as having no partner and is not built.
            if (own == other)
                other = null;
            // A change at either end takes the joint down, including a body that was removed and
            // made anew. It is built again below once both ends exist.
            if (j.IsBuilt && (j.BuiltOwn != own || j.BuiltOther != other))
                j.Unbuild();
            if (!j.IsBuilt && own != null && other != null)
                j.Build(this, own, other);
        }

        // Dropped last, because the passes above must still visit destroyed components to remove
        // what was built for them.
        _rigidbodies.RemoveAll(static rb => rb.IsDestroyed);
        _colliders.RemoveAll(static c => c.IsDestroyed);
        _joints.RemoveAll(static j => j.IsDestroyed);
    }

    /// <summary>
    /// Order counts: the same colliders in another sequence are a change. RebuildShapes takes the
    /// body's friction from the first solid collider, so the sequence does affect the result.
    /// </summary>
    private static bool SameColliders(List<Collider> a, List<Collider> b)
    {
        if (a.Count != b.Count)
            return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i])
                return false;
        return true;
    }

    private void CreateStaticBody(Collider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        var body = _world.CreateRigidBody();
        body.MotionType = JMotionType.Static;
        // The null rigidbody is what marks this as a static collider's body for Flush and
        // DetachCollider.
        var pb = new PhysicsBody(body, null, c);
        if (c is MeshCollider mc)
        {
            if (mc.Mesh != null)
                AddMeshShapes(mc, body, mc.Mesh, scale);
        }
        else if (c is HeightFieldCollider hf)
        {
            AddHeightCells(hf, body, scale);
        }
        else
        {
            var shape = c.CreateShape(scale);
            if (shape != null)
            {
                // A solver body has no scale, so scale is worked into the shape and its offset: a
                // centre of (0, 1, 0) at scale 2 gives an offset of (0, 2, 0).
                var s = new ColliderShape(c, shape, c.Center * scale, JMatrix.Identity);
                body.AddShape(s, MassInertiaUpdateMode.Preserve);
                c.Shapes.Add(s);
            }
        }
        // Nothing could be built, for example because a mesh collider has no mesh. The empty body
        // is removed and c.Body stays null, so a later flush tries again.
        if (c.Shapes.Count == 0)
        {
            _world.Remove(body);
            return;
        }
        body.Friction = c.Friction;
        var pos = t.Position;
        var rot = t.Rotation;
        body.Position = pos;
        body.Orientation = rot;
        body.SetActivationState(false);
        // The remembered pose equals the transform's, so the next SyncBeforeStep does not take the
        // new body for a moved one.
        pb.LastPosition = pos;
        pb.LastRotation = rot;
        c.Body = pb;
        _staticBodies.Add(pb);
    }

    private static void AddMeshShapes(MeshCollider c, Jitter2.Dynamics.RigidBody body, Mesh mesh, Vector3 scale)
    {
        var src = mesh.Vertices;
        var vertices = new JVector[src.Length];
        // Centre and scale are baked into the vertices, because the triangle shapes are made
        // without an offset: vertex (1, 0, 0) with centre (0, 1, 0) at scale 2 becomes (2, 2, 0).
        for (int i = 0; i < src.Length; i++)
            vertices[i] = (src[i] + c.Center) * scale;
        var triangles = new TriangleMesh(vertices, mesh.Indices, true);
        int count = triangles.Indices.Length;
        for (int i = 0; i < count; i++)
        {
            var s = new ColliderTriangle(c, triangles, i);
            // Preserve leaves out the mass update that adding a shape can bring, which would be
            // wasted on a static body with many triangles.
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            c.Shapes.Add(s);
        }
    }

    private static void AddHeightCells(HeightFieldCollider c, Jitter2.Dynamics.RigidBody body, Vector3 scale)
    {
        // Returning without shapes makes CreateStaticBody discard the body. A cell lies between
        // four samples, so a grid of 5 by 3 samples gives 4 by 2 cells.
        if (c.CountX < 2 || c.CountZ < 2 || c.Heights.Length < c.CountX * c.CountZ)
            return;
        Span<Vector3> top = stackalloc Vector3[4];
        // Cells are added row by row along X. RefitHeightFields finds them again by z * (CountX -
        // 1) + x, so both loops must keep this order.
        for (int z = 0; z < c.CountZ - 1; z++)
        {
            for (int x = 0; x < c.CountX - 1; x++)
            {
                var cell = new HeightFieldCell(c, x, z);
                cell.Set(top, c.CellCorners(x, z, scale, top), c.CellCeiling(x, z, scale));
                body.AddShape(cell, MassInertiaUpdateMode.Preserve);
                c.Shapes.Add(cell);
            }
        }
        // The cells were just built from the current heights, so nothing is left to refit.
        c.ClearDirty();
    }

    internal void QueueHeightField(HeightFieldCollider c) => _heightFields.Add(c);

    /// <summary>Refits the columns of height fields whose heights changed since the last step.</summary>
    private void RefitHeightFields()
    {
        if (_heightFields.Count == 0)
            return;
        // Allocated once outside the loops, because stackalloc memory is given back only when the
        // method returns.
        Span<Vector3> top = stackalloc Vector3[4];
        for (int i = 0; i < _heightFields.Count; i++)
        {
            var c = _heightFields[i];
            // The count check guards the index below: a field whose grid size no longer matches
            // its built cells is passed over. A field without a body needs no refit, since
            // AddHeightCells reads the heights when the body is made.
            if (c.Body != null && c.HasDirtyCells && c.Shapes.Count == (c.CountX - 1) * (c.CountZ - 1))
            {
                var scale = c.Transform.LossyScale;
                int row = c.CountX - 1;
                for (int z = c.DirtyZ0; z <= c.DirtyZ1; z++)
                {
                    for (int x = c.DirtyX0; x <= c.DirtyX1; x++)
                    {
                        // With CountX 5 a row has 4 cells, so the cell at x 2, z 3 is shape 14.
                        var cell = (HeightFieldCell)c.Shapes[z * row + x];
                        HeightFieldCellsRefitted++;
                        // The tree is told only when Set returns true, so a cell whose entry still
                        // fits costs no tree update.
                        if (cell.Set(top, c.CellCorners(x, z, scale, top), c.CellCeiling(x, z, scale)))
                        {
                            HeightFieldTreeUpdates++;
                            _world.DynamicTree.Update(cell);
                        }
                    }
                }
            }
            c.ClearDirty();
        }
        _heightFields.Clear();
    }

    private void CreateRigidBody(Rigidbody rb)
    {
        var body = _world.CreateRigidBody();
        var pb = new PhysicsBody(body, rb, null);
        // Set before ApplyDamping is called, which returns early when the rigidbody has no body.
        rb.Body = pb;
        var t = rb.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        // The solver's body sits at the centre of mass, not at the transform's origin: position
        // (0, 1, 0) with a centre of mass of (0, -0.5, 0) and no rotation gives (0, 0.5, 0).
        // WriteBack takes this offset off again.
        body.Position = pos + Vector3.Transform(rb.CenterOfMass, rot);
        body.Orientation = rot;
        pb.LastPosition = pos;
        pb.LastRotation = rot;
        ApplyDamping(rb);
        body.AffectedByGravity = rb.UseGravity;
        body.EnableCcd = rb.ContinuousCollision;
        body.DeactivationTime = NeverSleep;
        body.MotionType = Rigidbody.ToSolver(rb.MotionType);
        if (rb.MotionType != MotionType.Static)
        {
            body.Velocity = rb.InitialVelocity;
            body.AngularVelocity = rb.InitialAngularVelocity;
        }
        else
            body.SetActivationState(false);
        // Leaves shapes and mass to RebuildShapes, which Flush calls later in the same pass.
        rb.ShapesDirty = true;
    }

    private void RemoveRigidBody(Rigidbody rb)
    {
        var pb = rb.Body!;
        // Joints are unbuilt while the body is still in the solver. They stay in the list, so the
        // joint pass of Flush can build them again when a body returns.
        for (int i = 0; i < _joints.Count; i++)
            if (_joints[i].IsBuilt && (_joints[i].BuiltOwn == pb || _joints[i].BuiltOther == pb))
                _joints[i].Unbuild();
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            if (c.Body == pb)
            {
                c.Body = null;
                c.Shapes.Clear();
            }
        }
        rb.Colliders.Clear();
        rb.ChildColliders.Clear();
        // Marks the wrapper as dead for code that still holds it, since its solver body is removed
        // next.
        pb.Alive = false;
        _world.Remove(pb.Body);
        rb.Body = null;
    }

    private void DetachCollider(Collider c)
    {
        var pb = c.Body!;
        // A static body belongs to this one collider and goes with it. A rigidbody's body stays,
        // and the old shape is cleared by the rebuild that ShapesDirty asks for.
        if (pb.Rigidbody == null)
        {
            pb.Alive = false;
            _staticBodies.Remove(pb);
            _world.Remove(pb.Body);
        }
        else
        {
            pb.Rigidbody.ShapesDirty = true;
        }
        c.Body = null;
        c.Shapes.Clear();
    }

    /// <summary>Rebuilds the shapes of a rigidbody's body from the colliders assigned to it, keeping its velocity.</summary>
    private void RebuildShapes(Rigidbody rb)
    {
        var pb = rb.Body!;
        var body = pb.Body;
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            // A collider that changed owner may already have been claimed by a rigidbody rebuilt
            // earlier in the same flush. It is still in this old list, and the test leaves its new
            // body and shapes alone.
            if (c.Body == pb)
            {
                c.Body = null;
                c.Shapes.Clear();
            }
        }
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        rb.Colliders.Clear();
        rb.ChildColliders.Clear();

        var t = rb.Transform;
        var origin = t.Position;
        var rot = t.Rotation;
        var com = origin + Vector3.Transform(rb.CenterOfMass, rot);
        // The body is placed from the transform first, because the shape offsets below are
        // measured against this same pose.
        body.Position = com;
        body.Orientation = rot;
        pb.LastPosition = origin;
        pb.LastRotation = rot;

        // Negative means that no solid collider has been met yet. The first one sets the friction
        // of the whole body, and a body with triggers alone gets 0.8.
        float friction = -1f;
        var pending = rb.PendingColliders;
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            var shape = c.CreateShape(c.Transform.LossyScale);
            if (shape == null)
                continue;
            ShapePose(c, com, rot, out var localPos, out var localRot);
            var s = new ColliderShape(c, shape, localPos, JMatrix.CreateFromQuaternion(localRot));
            // Mass is worked out once by UpdateMass after the loop, not again for each added
            // shape.
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            c.Shapes.Add(s);
            c.Body = pb;
            c.ShapeLocalPosition = localPos;
            c.ShapeLocalRotation = localRot;
            c.OnChildObject = c.SceneObject != rb.SceneObject;
            rb.Colliders.Add(c);
            if (c.OnChildObject)
                rb.ChildColliders.Add(c);
            if (!c.IsTrigger && friction < 0)
                friction = c.Friction;
        }
        body.Friction = friction < 0 ? 0.8f : friction;
        UpdateMass(rb);
        rb.ShapesDirty = false;
    }

    /// <summary>Pose of a collider's shape centre in the frame of a body at <paramref name="com"/>, <paramref name="bodyRot"/>.</summary>
    private static void ShapePose(Collider c, Vector3 com, Quaternion bodyRot, out Vector3 localPos, out Quaternion localRot)
    {
        var ct = c.Transform;
        var centre = ct.TransformPoint(c.Center);
        var inv = Quaternion.Conjugate(bodyRot);
        // Takes the body's rotation off the world offset. With the body turned +90 degrees about
        // Y, a centre one unit along world X from com lands at local (0, 0, 1).
        localPos = Vector3.Transform(centre - com, inv);
        localRot = Quaternion.Normalize(inv * ct.Rotation);
    }

    /// <summary>Sets mass and inertia: inertia of the solid shapes about the centre of mass, scaled to the mass.</summary>
    internal void UpdateMass(Rigidbody rb)
    {
        var pb = rb.Body;
        if (pb == null)
            return;
        var body = pb.Body;
        var sum = JSymmetricMatrix.Zero;
        float volume = 0f;
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            // Triggers add nothing to mass or inertia, however large they are.
            if (shapes[i] is not ColliderShape s || s.Collider.IsTrigger)
                continue;
            s.CalculateMassInertia(out var inertia, out _, out var m);
            sum = JSymmetricMatrix.Add(in sum, in inertia);
            volume += m;
        }
        float mass = rb.Mass;
        JSymmetricMatrix result;
        // The mass reported by the shapes serves as their volume, so the summed inertia is scaled
        // by mass / volume: a mass of 12 over a volume of 2 multiplies it by 6.
        if (volume > 1e-9f)
            result = JSymmetricMatrix.Multiply(in sum, mass / volume);
        else
        {
            // Without solid shapes the body gets the inertia of a unit cube, mass / 6 about each
            // axis. A mass of 12 gives 2, so torque still has a finite effect.
            var unit = JSymmetricMatrix.Identity;
            result = JSymmetricMatrix.Multiply(in unit, mass / 6f);
        }
        body.SetMassInertia(in result, mass, false);
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var pb = rb.Body;
        if (pb == null)
            return;
        var body = pb.Body;
        if (rb.MotionType == MotionType.Dynamic && body.MotionType != Jitter2.Dynamics.MotionType.Dynamic)
        {
            // A kinematic or static body may lag behind its transform (it was just moved); the transform
            // is where it is meant to be, so the simulation takes over from there.
            var t = rb.Transform;
            body.Position = t.Position + Vector3.Transform(rb.CenterOfMass, t.Rotation);
            body.Orientation = t.Rotation;
        }
        body.MotionType = Rigidbody.ToSolver(rb.MotionType);
        if (rb.MotionType == MotionType.Kinematic)
        {
            // The old velocity came from the simulation; from now on FollowTransform sets it
            // before each step.
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        body.SetActivationState(rb.MotionType != MotionType.Static);
        // Force gathered under the old type is discarded. The rigidbody may stay in _forceBodies,
        // where zero force has no effect until ClearForces empties the list.
        rb.ForceAccumulator = default;
        rb.TorqueAccumulator = default;
        // Without this, the next SyncBeforeStep could take the pose handled here for a new move.
        pb.LastPosition = rb.Transform.Position;
        pb.LastRotation = rb.Transform.Rotation;
    }

    internal void ApplyDamping(Rigidbody rb)
    {
        var pb = rb.Body;
        if (pb == null)
            return;
        float dt = _stepDt;
        // Turns a rate per second into the share lost in one step by exponential decay: a rate of
        // 1 at 1/60 s gives about 0.0165, and a rate of 0 gives 0. The step length is the one
        // known at the time of the call.
        pb.Body.Damping = (1f - MathF.Exp(-rb.LinearDamping * dt), 1f - MathF.Exp(-rb.AngularDamping * dt));
    }

    /// <summary>Asks for the body's shapes to be rebuilt at the next update (centre of mass moved).</summary>
    internal void Rebuild(Rigidbody rb)
    {
        // Both marks are needed: the first picks this body out in Flush, the second makes Flush
        // run.
        rb.ShapesDirty = true;
        _dirty = true;
    }

    // ---- stepping -----------------------------------------------------------------------------

    /// <summary>
    /// Before the solver: static bodies and kinematic bodies follow their transforms (kinematic ones by
    /// a velocity that reaches the transform's pose in this step, so they push what they touch); a
    /// dynamic body whose transform was moved by game code is teleported there; colliders on child
    /// objects that moved relative to their body move their shapes; joints take their targets.
    /// </summary>
    private void SyncBeforeStep(float dt)
    {
        for (int i = 0; i < _staticBodies.Count; i++)
        {
            var pb = _staticBodies[i];
            var t = pb.StaticCollider!.Transform;
            var p = t.Position;
            var r = t.Rotation;
            // A body that has not moved skips the solver writes, so a resting static collider
            // costs one comparison per step.
            if (p != pb.LastPosition || r != pb.LastRotation)
            {
                pb.Body.Position = p;
                pb.Body.Orientation = r;
                pb.Body.SetActivationState(false);
                pb.LastPosition = p;
                pb.LastRotation = r;
            }
        }

        // The velocities of kinematic bodies are made with this inverse, so dt must be above zero.
        float invDt = 1f / dt;
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            var pb = rb.Body;
            if (pb == null)
                continue;
            var body = pb.Body;
            var t = rb.Transform;
            var p = t.Position;
            var r = t.Rotation;
            switch (rb.MotionType)
            {
                case MotionType.Dynamic:
                case MotionType.Static:
                    // WriteBack leaves the remembered pose equal to the transform's, so a
                    // difference means that something else moved the object. The velocity is not
                    // touched, and a dynamic body carries on with it from the new place.
                    if (p != pb.LastPosition || r != pb.LastRotation)
                    {
                        body.Position = p + Vector3.Transform(rb.CenterOfMass, r);
                        body.Orientation = r;
                        if (rb.MotionType == MotionType.Static)
                            body.SetActivationState(false);
                        pb.LastPosition = p;
                        pb.LastRotation = r;
                    }
                    break;
                case MotionType.Kinematic:
                    FollowTransform(rb, body, p, r, invDt);
                    pb.LastPosition = p;
                    pb.LastRotation = r;
                    break;
            }
            if (rb.ChildColliders.Count > 0)
                MoveChildShapes(rb, body);
            if (rb.MotionType != MotionType.Static)
            {
                // Read after FollowTransform, so a kinematic body records the velocity it is given
                // for this step, and a dynamic one its velocity before the solver changes it.
                pb.VelocityBefore = body.Velocity;
                pb.AngularVelocityBefore = body.AngularVelocity;
            }
        }

        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (!j.IsBuilt)
                continue;
            // The connected body was swapped or remade since the last flush. The joint goes
            // through this step as built, and the mark has it rebuilt by a later flush.
            if (j.ConnectedBody?.Body != j.BuiltOther)
                _dirty = true;
            j.BeforeStep();
        }
    }

    private static void FollowTransform(Rigidbody rb, Jitter2.Dynamics.RigidBody body, Vector3 p, Quaternion r, float invDt)
    {
        var target = p + Vector3.Transform(rb.CenterOfMass, r);
        Vector3 current = body.Position;
        Quaternion currentRot = body.Orientation;
        var dp = target - current;
        // A long jump counts as a teleport with no velocity, because the speed needed to cover it
        // in one step would throw whatever the body touches.
        if (dp.LengthSquared() > MaxKinematicJump * MaxKinematicJump)
        {
            body.Position = target;
            body.Orientation = r;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            return;
        }
        // The world-space turn from the current to the target orientation. q and -q are the same
        // rotation, and a positive W picks the shorter way: 10 degrees back instead of 350
        // forward.
        var dq = Quaternion.Normalize(r * Quaternion.Conjugate(currentRot));
        if (dq.W < 0)
            dq = -dq;
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sinHalf = axis.Length();
        Vector3 omega = default;
        // For a smaller turn the axis would come from a division by almost zero, so the body is
        // treated as not turning.
        if (sinHalf > 1e-7f)
        {
            // The vector part's length is the sine of half the angle and W its cosine. A quarter
            // turn has 0.707 for both, giving 1.571 rad, or about 94 rad/s at 1/60 s.
            float angle = 2f * MathF.Atan2(sinHalf, dq.W);
            omega = axis / sinHalf * (angle * invDt);
        }
        Vector3 v = dp.LengthSquared() > 1e-14f ? dp * invDt : default;
        body.Velocity = v;
        body.AngularVelocity = omega;
    }

    private static void MoveChildShapes(Rigidbody rb, Jitter2.Dynamics.RigidBody body)
    {
        Vector3 com = body.Position;
        Quaternion rot = body.Orientation;
        var list = rb.ChildColliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Shapes.Count == 0 || c.Shapes[0] is not ColliderShape s)
                continue;
            ShapePose(c, com, rot, out var lp, out var lr);
            // Offsets are compared by squared distance, so 1e-10 stands for 1e-5 units. The dot
            // product is taken without its sign because q and -q are the same rotation.
            if (Vector3.DistanceSquared(lp, c.ShapeLocalPosition) < 1e-10f && MathF.Abs(Quaternion.Dot(lr, c.ShapeLocalRotation)) > 1f - 1e-9f)
                continue;
            c.ShapeLocalPosition = lp;
            c.ShapeLocalRotation = lr;
            s.Translation = lp;
            s.Transformation = JMatrix.CreateFromQuaternion(lr);
        }
    }

    /// <summary>
    /// Raised by the solver inside its own step, so listeners run with _inStep set and FlushIfIdle
    /// does nothing for them.
    /// </summary>
    private void OnPreStep(TimeStep ts)
    {
        for (int i = 0; i < _listeners.Count; i++)
            _listeners[i].BeforePhysicsStep(ts.StepDt);
    }

    private void OnPreSubStep(TimeStep ts)
    {
        float h = ts.SubstepDt;
        // Forces are spread over the substeps: a force of 30 on a mass of 3 adds 0.0417 per
        // substep of 1/240 s, and four substeps make the 0.167 due in 1/60 s. Torque goes through
        // the world-space inverse inertia, which depends on the body's present orientation.
        for (int i = 0; i < _forceBodies.Count; i++)
        {
            var rb = _forceBodies[i];
            var pb = rb.Body;
            if (pb == null || rb.MotionType != MotionType.Dynamic)
                continue;
            ref var data = ref pb.Body.Data;
            data.Velocity += (JVector)(rb.ForceAccumulator * (h / rb.Mass));
            JVector angularImpulse = rb.TorqueAccumulator * h;
            data.AngularVelocity += JVector.Transform(in angularImpulse, in data.InverseInertiaWorld);
        }
        // Called after the forces are applied, so velocities that listeners read already include
        // them for this substep.
        for (int i = 0; i < _listeners.Count; i++)
            _listeners[i].BeforePhysicsSubstep(h);
    }

    private void ClearForces()
    {
        for (int i = 0; i < _forceBodies.Count; i++)
        {
            var rb = _forceBodies[i];
            rb.ForceAccumulator = default;
            rb.TorqueAccumulator = default;
            // Must be reset together with emptying the list; if it stayed true, QueueForces would
            // skip this rigidbody from then on.
            rb.ForcesQueued = false;
        }
        _forceBodies.Clear();
    }

    /// <summary>Dynamic bodies write their poses to their transforms, parents before children (scene order).</summary>
    private void WriteBack()
    {
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            var pb = rb.Body;
            // Kinematic and static bodies follow their transforms, so writing their poses back
            // would turn that relation round.
            if (pb == null || rb.MotionType != MotionType.Dynamic)
                continue;
            var body = pb.Body;
            Quaternion q = body.Orientation;
            Vector3 com = body.Position;
            var t = rb.Transform;
            t.Position = com - Vector3.Transform(rb.CenterOfMass, q);
            t.Rotation = q;
            // Read back from the transform instead of taken from the computed pose, because a
            // world position set under a parent can come back slightly rounded. SyncBeforeStep
            // compares exactly and would take the rounding for a teleport.
            pb.LastPosition = t.Position;
            pb.LastRotation = t.Rotation;
        }
    }

    /// <summary>Rejects solver pairs: triggers, layers that ignore each other, and jointed bodies.</summary>
    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _owner;

        public PairFilter(PhysicsWorld owner) => _owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = ShapeLookup.ColliderOf(proxyA);
            var b = ShapeLookup.ColliderOf(proxyB);
            // Shapes with no collider behind them carry no layer or trigger flag to judge by, so
            // they are let through.
            if (a == null || b == null)
                return true;
            if (a.IsTrigger || b.IsTrigger)
                return false;
            if (!_owner.LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer))
                return false;
            var ba = a.Body;
            var bb = b.Body;
            // A collider without a body has been detached or not yet built, so it must not make
            // contacts.
            if (ba == null || bb == null)
                return false;
            return !ba.IsPartner(bb);
        }
    }
}

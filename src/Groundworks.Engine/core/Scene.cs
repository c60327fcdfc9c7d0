namespace Groundworks.Engine;

/// <summary>
/// A live scene: its root objects in order, the behaviours woken in it (in scene order), and the
/// per-scene services (render settings, physics). Built by a scene builder registered with the
/// <see cref="SceneRegistry"/>, or directly in tests.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _components = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private long _sequence;
    private bool _behavioursDirty;
    private bool _componentsDirty;

    internal Scene(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
    }

    public string Name { get; }

    public Runtime Runtime { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal List<SceneObject> RootList => _roots;

    /// <summary>Ambient light, fog and sky of this scene.</summary>
    public RenderSettings RenderSettings { get; } = new();

    /// <summary>Per-scene systems that step with the fixed physics step (the physics world).</summary>
    public IFixedStepSystem? Physics { get; set; }

    /// <summary>Behaviours awake in this scene, in scene order.</summary>
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>Every component woken in this scene (behaviours, renderers, cameras…), in scene order.</summary>
    public IReadOnlyList<Component> AllComponents => _components;

    /// <summary>Mesh renderers woken in this scene, in scene order.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>Cameras woken in this scene, in scene order.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The main view: the enabled camera with the highest depth that draws to the window every frame.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (c.TargetTexture != null || c.RenderOnDemand || !c.IsActiveAndEnabled)
                    continue;
                if (best == null || c.Depth > best.Depth)
                    best = c;
            }
            return best;
        }
    }

    /// <summary>Raised when a component is woken in the scene, so systems can keep their own lists.</summary>
    public event Action<Component>? ComponentAwoken;

    /// <summary>Raised when a component of the scene is destroyed.</summary>
    public event Action<Component>? ComponentDestroyed;

    /// <summary>Creates a root object in this scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        Add(obj, parent);
        return obj;
    }

    /// <summary>Adds an object tree built outside the scene (at the root, or under <paramref name="parent"/>) and wakes its components.</summary>
    public SceneObject Add(SceneObject obj, SceneObject? parent = null)
    {
        if (obj.Scene != null)
            throw new InvalidOperationException($"'{obj.Name}' already belongs to a scene.");
        if (parent != null)
        {
            obj.SetParent(parent, keepWorldPlacement: false);
            if (obj.Scene == null)
                Adopt(obj);
        }
        else
        {
            _roots.Add(obj);
            Adopt(obj);
        }
        return obj;
    }

    /// <summary>
    /// Copies a template (a deep copy of the object tree with its components; references that point
    /// inside the template are re-pointed to the copy) and adds the copy to the scene.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        var copy = Cloner.Clone(template);
        if (parent == null)
        {
            copy.Transform.LocalPosition = template.Transform.Position;
            copy.Transform.LocalRotation = template.Transform.Rotation;
        }
        return Add(copy, parent);
    }

    public SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, SceneObject? parent = null)
    {
        var copy = Cloner.Clone(template);
        Add(copy, parent);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        return copy;
    }

    /// <summary>The first object with this name anywhere in the scene (active or not), depth first by root.</summary>
    public SceneObject? Find(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            if (_roots[i].Name == name)
                return _roots[i];
            var found = _roots[i].FindDescendant(name);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>The first active object with this label, in scene order.</summary>
    public SceneObject? FindWithLabel(string label)
    {
        foreach (var o in AllObjects())
            if (o.Label == label && o.ActiveInHierarchy)
                return o;
        return null;
    }

    /// <summary>All active objects with this label, in scene order.</summary>
    public SceneObject[] FindAllWithLabel(string label)
    {
        var list = new List<SceneObject>();
        foreach (var o in AllObjects())
            if (o.Label == label && o.ActiveInHierarchy)
                list.Add(o);
        return list.ToArray();
    }

    /// <summary>The first woken component of this type, active or not, in scene order.</summary>
    public T? FindComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed)
                return t;
        foreach (var o in AllObjects())
        {
            var c = o.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    public List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects())
            o.GetComponents(list);
        return list;
    }

    /// <summary>Every object of the scene, depth first in scene order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        for (int i = 0; i < _roots.Count; i++)
            foreach (var o in _roots[i].SelfAndDescendants())
                yield return o;
    }

    /// <summary>Destroys an object and its descendants at the end of this frame (their destroy hooks run then).</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || _destroyQueue.Contains(obj))
            return;
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys an object and its descendants now.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return;
        DestroyTree(obj);
        obj.DetachFromParent();
    }

    internal void Adopt(SceneObject obj)
    {
        obj.SetScene(this);
        for (int i = 0; i < obj.ChildList.Count; i++)
            Adopt(obj.ChildList[i]);
        // Components wake after the whole tree belongs to the scene, parents before children.
        if (obj.Parent == null || obj.Parent.Scene == this)
            WakeTree(obj);
    }

    private void WakeTree(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
            return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            Wake(comps[i]);
        for (int i = 0; i < obj.ChildList.Count; i++)
            if (obj.ChildList[i].Scene == this)
                WakeTree(obj.ChildList[i]);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c.SceneObject.ActiveInHierarchy)
            Wake(c);
    }

    private void Wake(Component c)
    {
        if (c.IsAwake || c.IsDestroyed)
            return;
        c.IsAwake = true;
        c.Sequence = ++_sequence;
        _components.Add(c);
        if (c is MeshRenderer mr)
            _renderers.Add(mr);
        else if (c is Camera cam)
            _cameras.Add(cam);
        c.OnWoken();
        ComponentAwoken?.Invoke(c);
        if (c is not Behaviour b)
            return;
        _behaviours.Add(b);
        Guard(b, static x => x.Awake());
        if (b.Enabled && b.SceneObject.ActiveInHierarchy && !b.IsDestroyed)
        {
            Guard(b, static x => x.OnEnable());
            QueueStart(b);
        }
    }

    internal void OnActiveChanged(Component c)
    {
        bool active = c.SceneObject.ActiveInHierarchy;
        if (!c.IsAwake)
        {
            if (active)
                Wake(c);
            return;
        }
        if (c is not Behaviour b || !b.Enabled)
            return;
        if (active)
        {
            Guard(b, static x => x.OnEnable());
            QueueStart(b);
        }
        else
        {
            b.StopAllRoutines();
            Guard(b, static x => x.OnDisable());
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b, bool enabled)
    {
        if (enabled)
        {
            Guard(b, static x => x.OnEnable());
            QueueStart(b);
        }
        else
        {
            Guard(b, static x => x.OnDisable());
        }
    }

    private void QueueStart(Behaviour b)
    {
        if (b.HasStarted || b.StartQueued)
            return;
        b.StartQueued = true;
        _startQueue.Add(b);
    }

    /// <summary>Runs the scene-start hook of every behaviour waiting for it: lower <see cref="Behaviour.StartOrder"/> first, then scene order.</summary>
    internal void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            _startBatch.Sort(static (a, b) =>
            {
                int byKind = a.StartOrder.CompareTo(b.StartOrder);
                return byKind != 0 ? byKind : a.Sequence.CompareTo(b.Sequence);
            });
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var b = _startBatch[i];
                b.StartQueued = false;
                if (b.HasStarted || !b.IsActiveAndEnabled)
                    continue;
                b.HasStarted = true;
                Guard(b, static x => x.Start());
            }
        }
        _startBatch.Clear();
    }

    internal void RunFixedUpdates() => RunPass(static x => x.FixedUpdate());

    internal void RunUpdates() => RunPass(static x => x.Update());

    internal void RunLateUpdates() => RunPass(static x => x.LateUpdate());

    /// <summary>
    /// One pass over the behaviours that have started and are active and enabled, in scene order.
    /// Behaviours woken during the pass wait for the next one.
    /// </summary>
    private void RunPass(Action<Behaviour> hook)
    {
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b.HasStarted && b.IsActiveAndEnabled)
                Guard(b, hook);
        }
    }

    /// <summary>Destroys the objects queued this frame and compacts the lists.</summary>
    internal void FlushDestroyQueue()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var obj = _destroyQueue[i];
            if (obj.IsDestroyed)
                continue;
            DestroyTree(obj);
            obj.DetachFromParent();
        }
        _destroyQueue.Clear();
        if (_behavioursDirty)
        {
            _behaviours.RemoveAll(static b => b.IsDestroyed);
            _behavioursDirty = false;
        }
        if (_componentsDirty)
        {
            _components.RemoveAll(static c => c.IsDestroyed);
            _renderers.RemoveAll(static c => c.IsDestroyed);
            _cameras.RemoveAll(static c => c.IsDestroyed);
            _componentsDirty = false;
        }
    }

    /// <summary>Destroys every object of the scene (on unload).</summary>
    internal void DestroyAll()
    {
        while (_roots.Count > 0)
        {
            var root = _roots[^1];
            DestroyTree(root);
            _roots.RemoveAt(_roots.Count - 1);
        }
        _behaviours.Clear();
        _components.Clear();
        _renderers.Clear();
        _cameras.Clear();
        _startQueue.Clear();
        _destroyQueue.Clear();
    }

    private void DestroyTree(SceneObject obj)
    {
        for (int i = obj.ChildList.Count - 1; i >= 0; i--)
            DestroyTree(obj.ChildList[i]);
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!comps[i].IsDestroyed)
                Retire(comps[i]);
        }
        obj.MarkDestroyed();
    }

    /// <summary>Removes one component now (its destroy hook runs).</summary>
    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
            return;
        Retire(c);
        c.SceneObject.RemoveComponent(c);
    }

    // A component's end, alone or with its object: a behaviour's routines stop, a started one is disabled
    // (when it was running) and destroyed through its hooks, and the component is marked destroyed.
    private void Retire(Component c)
    {
        if (c is Behaviour b)
        {
            b.StopAllRoutines();
            if (b.IsAwake)
            {
                if (b.Enabled && b.SceneObject.ActiveInHierarchy)
                    Guard(b, static x => x.OnDisable());
                Guard(b, static x => x.OnDestroy());
            }
            _behavioursDirty = true;
        }
        c.IsDestroyed = true;
        _componentsDirty = true;
        if (c.IsAwake)
            ComponentDestroyed?.Invoke(c);
    }

    private void Guard(Behaviour b, Action<Behaviour> hook)
    {
        try
        {
            hook(b);
        }
        catch (Exception ex)
        {
            Runtime.Log.Error($"{b.GetType().Name} on '{b.SceneObject.Name}' failed: {ex}");
        }
    }
}

namespace Groundworks.Engine;

/// <summary>
/// A named object of a scene: an active flag, a parent and ordered children, a transform, a label
/// ("tag"), a collision layer and components. Objects built outside a scene (templates) are inert until
/// they, or a copy made by <see cref="Scene.Instantiate"/>, are added to a live scene.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>The object's label (a tag such as "Dump Controller"); empty when untagged.</summary>
    public string Label { get; set; } = "";

    /// <summary>Collision and query layer, 0 to 31.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    /// <summary>The scene this object lives in; null for templates and objects not yet added.</summary>
    public Scene? Scene { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    internal List<SceneObject> ChildList => _children;

    public IReadOnlyList<Component> Components => _components;

    public int ChildCount => _children.Count;

    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public SceneObject GetChild(int index) => _children[index];

    public int SiblingIndex => Parent == null ? (Scene?.RootList.IndexOf(this) ?? 0) : Parent._children.IndexOf(this);

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        _activeSelf = active;
        UpdateActiveInHierarchy();
    }

    /// <summary>Puts this object under <paramref name="parent"/> (or at the scene root when null), keeping its world placement when asked.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent)
            return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this)
                throw new InvalidOperationException($"'{Name}' cannot be parented under its own descendant '{parent!.Name}'.");

        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;

        if (Parent != null)
            Parent._children.Remove(this);
        else
            Scene?.RootList.Remove(this);

        Parent = parent;
        if (parent != null)
            parent._children.Add(this);

        var newScene = parent != null ? parent.Scene : Scene;
        if (parent == null && Scene != null)
            Scene.RootList.Add(this);

        if (keepWorldPlacement)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
        }
        Transform.MarkDirty();

        if (newScene != Scene)
        {
            if (newScene != null)
                newScene.Adopt(this);
        }
        UpdateActiveInHierarchy();
    }

    /// <summary>Adds a child object with the given name and returns it.</summary>
    public SceneObject AddChild(string name)
    {
        var child = new SceneObject(name);
        child.SetParent(this, keepWorldPlacement: false);
        return child;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.IsAttached)
            throw new InvalidOperationException("A component belongs to one object only.");
        component.Attach(this);
        _components.Add(component);
        Scene?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t)
                return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var found = GetComponent<T>();
        component = found!;
        return found != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t)
                results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Components of this object and all its descendants, depth first, including inactive ones when asked.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(results);
        for (int i = 0; i < _children.Count; i++)
            _children[i].GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    /// <summary>The first direct child with this name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].Name == name)
                return _children[i];
        return null;
    }

    /// <summary>Finds a descendant by a path of child names separated by '/' ("Arm/Bucket"), or by a single name searched depth first.</summary>
    public SceneObject? Find(string path)
    {
        if (path.Contains('/'))
        {
            var o = this;
            foreach (var part in path.Split('/'))
            {
                o = o.FindChild(part);
                if (o == null)
                    return null;
            }
            return o;
        }
        return FindDescendant(path);
    }

    public SceneObject? FindDescendant(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            if (_children[i].Name == name)
                return _children[i];
        }
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].FindDescendant(name);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Depth-first walk of this object and its descendants.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children)
            foreach (var d in child.SelfAndDescendants())
                yield return d;
    }

    public bool IsDescendantOf(SceneObject other)
    {
        for (var p = this; p != null; p = p.Parent)
            if (p == other)
                return true;
        return false;
    }

    public override string ToString() => Name;

    internal void SetScene(Scene? scene) => Scene = scene;

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void DetachFromParent()
    {
        if (Parent != null)
            Parent._children.Remove(this);
        else
            Scene?.RootList.Remove(this);
        Parent = null;
    }

    private void UpdateActiveInHierarchy()
    {
        bool now = _activeSelf && (Parent?.ActiveInHierarchy ?? true);
        if (now == ActiveInHierarchy)
            return;
        ActiveInHierarchy = now;
        for (int i = 0; i < _components.Count; i++)
            _components[i].OnActiveChanged();
        for (int i = 0; i < _children.Count; i++)
            _children[i].UpdateActiveInHierarchy();
    }
}

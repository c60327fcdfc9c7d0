namespace Groundworks.Engine;

/// <summary>
/// A piece of data or behaviour attached to a scene object. Plain components (renderers, lights,
/// colliders) only carry an enabled flag; <see cref="Behaviour"/> adds the lifecycle hooks.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _owner;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public Scene? Scene => _owner?.Scene;

    /// <summary>The runtime of the live scene this component is in. Valid from its first hook on.</summary>
    public Runtime Runtime => Scene?.Runtime ?? throw new InvalidOperationException($"{GetType().Name} on '{_owner?.Name}' is not in a live scene.");

    public Clock Time => Runtime.Clock;

    public InputState Input => Runtime.Input;

    public Log Log => Runtime.Log;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (_owner?.Scene != null && IsAwake && _owner.ActiveInHierarchy)
                OnEnabledChanged(value);
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy, in a live scene.</summary>
    public bool IsActiveAndEnabled => _enabled && _owner != null && _owner.ActiveInHierarchy && _owner.Scene != null && !IsDestroyed;

    public bool IsDestroyed { get; internal set; }

    internal bool IsAwake { get; set; }

    internal bool HasStarted { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>Order in which the component was woken, which is its scene order.</summary>
    internal long Sequence { get; set; }

    internal bool IsAttached => _owner != null;

    internal void Attach(SceneObject owner) => _owner = owner;

    internal virtual void OnEnabledChanged(bool enabled)
    {
    }

    /// <summary>
    /// Called once when the component is woken in a live scene, before <see cref="Scene.ComponentAwoken"/>
    /// is raised, so engine systems (the physics world) can bring themselves up on demand.
    /// </summary>
    internal virtual void OnWoken()
    {
    }

    internal void OnActiveChanged() => Scene?.OnActiveChanged(this);

    /// <summary>
    /// Called on the copy after a template was instantiated, with the map from original to copy, so a
    /// component can deep-copy collections or state that a plain field copy would share.
    /// </summary>
    protected internal virtual void OnCloned(CloneMap map)
    {
    }

    /// <summary>Makes a field-for-field copy; references are re-pointed afterwards by the instantiation.</summary>
    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy._owner = null;
        copy.IsAwake = false;
        copy.HasStarted = false;
        copy.StartQueued = false;
        copy.IsDestroyed = false;
        copy.Sequence = 0;
        copy.ResetRuntimeState();
        return copy;
    }

    /// <summary>Clears state that must not be shared between an original and its copy (routine lists and the like).</summary>
    internal virtual void ResetRuntimeState()
    {
    }
}

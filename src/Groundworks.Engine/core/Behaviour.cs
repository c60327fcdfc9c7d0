using System.Collections;

namespace Groundworks.Engine;

/// <summary>
/// A component with lifecycle hooks. Hooks run on the main thread in the engine's frame order:
/// <see cref="Awake"/> when the object first becomes active in a live scene; <see cref="OnEnable"/> and
/// <see cref="OnDisable"/> as it becomes active-and-enabled or stops being so; <see cref="Start"/> once,
/// before its first per-frame pass (ordered by <see cref="StartOrder"/>, then scene order);
/// <see cref="FixedUpdate"/> before each physics step; <see cref="Update"/>, then <see cref="LateUpdate"/>
/// each frame; trigger and collision hooks after each physics step; <see cref="OnDestroy"/> when it is destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private List<Routine> _routines = new();

    /// <summary>
    /// Kinds that must start before others give a lower number (a scene's manager before its user
    /// interface before its task flow). Components of equal order start in scene order.
    /// </summary>
    public virtual int StartOrder => 0;

    public virtual void Awake() { }

    public virtual void OnEnable() { }

    public virtual void Start() { }

    public virtual void FixedUpdate() { }

    public virtual void Update() { }

    public virtual void LateUpdate() { }

    public virtual void OnDisable() { }

    public virtual void OnDestroy() { }

    /// <summary>A trigger volume and a collider began to overlap; <paramref name="other"/> is the other side.</summary>
    public virtual void OnTriggerEnter(Collider other) { }

    public virtual void OnTriggerStay(Collider other) { }

    public virtual void OnTriggerExit(Collider other) { }

    public virtual void OnCollisionEnter(Collision collision) { }

    public virtual void OnCollisionStay(Collision collision) { }

    public virtual void OnCollisionExit(Collision collision) { }

    /// <summary>
    /// Starts a resumable routine. It runs at once up to its first yield, then resumes when what it
    /// yielded is over (see <see cref="Wait"/>). It stops when it ends, when <see cref="StopRoutine"/> is
    /// called with its handle, or when this object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var routine = new Routine(this, body);
        _routines.Add(routine);
        Runtime.Routines.Start(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this)
            return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        // Stopping a routine removes it from the list, so walk it from the end.
        for (int i = _routines.Count - 1; i >= 0; i--)
            _routines[i].Stop();
        _routines.Clear();
    }

    internal void ForgetRoutine(Routine routine) => _routines.Remove(routine);

    internal override void OnEnabledChanged(bool enabled) => Scene?.OnBehaviourEnabledChanged(this, enabled);

    internal override void ResetRuntimeState() => _routines = new List<Routine>();
}

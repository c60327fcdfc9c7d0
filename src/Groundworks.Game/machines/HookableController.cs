using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// A crane cargo: an object labelled "Cargo Prop" with a <see cref="VehicleID"/> (its cargo number), the
/// "Vehicle Front" and "Vehicle Back" volumes that cargo places detect, slings shown while it hangs on the
/// hook and a collision volume switched off while it is carried or set down. Whether it may be lifted
/// depends on the accepted task.
/// </summary>
public sealed class HookableController : Behaviour
{
    public GlobalManager? globalManager;

    public GameManager? gameManager;

    /// <summary>The cargo's name in saved data.</summary>
    public string uniqueID = "";

    /// <summary>The slings, shown while the cargo hangs on the hook.</summary>
    public SceneObject? ropes;

    /// <summary>Switched off while the cargo is carried or set down.</summary>
    public Collider? collider;

    /// <summary>By task index: may this cargo be lifted while that task is accepted.</summary>
    public List<bool> hookableForTask = new();

    /// <summary>The hook that carries this cargo now, if any.</summary>
    public CraneHookController? hookedBy;

    private MeshRenderer[] _renderers = Array.Empty<MeshRenderer>();

    public override void Awake() => _renderers = SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);

    public override void Start()
    {
        globalManager ??= Scene?.FindComponent<GlobalManager>();
        gameManager ??= Scene?.FindComponent<GameManager>();
    }

    /// <summary>
    /// May the cargo be lifted now: with no task accepted in this level only in developer mode, otherwise
    /// when <see cref="hookableForTask"/> allows it for the accepted task (not when the list is shorter).
    /// </summary>
    public bool Hookable()
    {
        string level = gameManager?.currentLevel ?? "";
        int accepted = Runtime.Store.GetInt("Current Task Accepted " + level, -1);
        if (accepted == -1)
            return globalManager != null && globalManager.DEVELOPER_MODE;
        return accepted >= 0 && accepted < hookableForTask.Count && hookableForTask[accepted];
    }

    /// <summary>A camera saw one of the cargo's meshes in the last visibility pass.</summary>
    public bool isSeen()
    {
        for (int i = 0; i < _renderers.Length; i++)
        {
            if (_renderers[i].IsVisible)
                return true;
        }
        return false;
    }

    /// <summary>Draws every mesh of the cargo and its children exactly when <paramref name="visible"/>.</summary>
    public void toggleVisibility(bool visible)
    {
        for (int i = 0; i < _renderers.Length; i++)
            _renderers[i].Enabled = visible;
    }
}

using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The entrance volume of a world section (its collider carries the label "World Trigger"): when the driven
/// vehicle's <see cref="WorldTriggerer"/> applies it, the objects of the section are shown and those of
/// other sections hidden. The volume's own mesh is only drawn while it is being authored.
/// </summary>
public sealed class WorldTrigger : Behaviour
{
    public const string WorldTriggerLabel = "World Trigger";

    /// <summary>Keep the volume's mesh visible (for editing).</summary>
    public bool showMesh;

    public List<SceneObject> showOnEnter = new();

    public List<SceneObject> hideOnEnter = new();

    public override void Start()
    {
        if (showMesh)
            return;
        var mesh = SceneObject.GetComponent<MeshRenderer>();
        if (mesh != null)
            Scene!.DestroyComponent(mesh);
    }

    /// <summary>Shows the section's objects, then hides the listed others (an object in both lists ends hidden).</summary>
    public void updateWorld()
    {
        for (int i = 0; i < showOnEnter.Count; i++)
            showOnEnter[i]?.SetActive(true);
        for (int i = 0; i < hideOnEnter.Count; i++)
            hideOnEnter[i]?.SetActive(false);
    }
}

using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// A volume carried by the camera, reaching to the driven vehicle: trees (collision layer 13) inside it
/// turn see-through, outside of the cab view: each renderer of the tree whose material is a tree look
/// ("Tree One…" takes see-through material 1, "Tree Two…" material 3) until the tree leaves the volume,
/// when each gets its own material back. Entries 0 and 2 are the plain looks of the two kinds.
/// </summary>
public sealed class CameraXRay : Behaviour
{
    public const int TreeLayer = 13;

    public GameManager? gameManager;

    /// <summary>Normal and see-through materials of "Tree One", then of "Tree Two".</summary>
    public Material?[] transparentTreeMaterials = new Material?[4];

    public MeshRenderer? enteredRenderer;

    public MeshRenderer? exitedRenderer;

    // The material each see-through renderer had, given back when its tree leaves the volume.
    private readonly Dictionary<MeshRenderer, Material> _own = new();
    private readonly List<MeshRenderer> _found = new();

    public override void Start() => gameManager ??= Scene?.FindComponent<GameManager>();

    private bool applies(Collider other) =>
        other.Layer == TreeLayer && (gameManager == null || gameManager.currentCameraMode != "AttachTo");

    /// <summary>Every renderer of the tree: the collider sits on the tree's object, its crown and trunk are children.</summary>
    private List<MeshRenderer> treeRenderers(Collider other)
    {
        _found.Clear();
        other.SceneObject.GetComponentsInChildren(_found);
        return _found;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!applies(other))
            return;
        foreach (var r in treeRenderers(other))
        {
            var seeThrough = seeThroughFor(r.Material);
            if (seeThrough == null || _own.ContainsKey(r))
                continue;
            _own[r] = r.Material!;
            r.Material = seeThrough;
            enteredRenderer = r;
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!applies(other))
            return;
        foreach (var r in treeRenderers(other))
        {
            if (!_own.Remove(r, out var own))
                continue;
            r.Material = own;
            exitedRenderer = r;
        }
    }

    /// <summary>The see-through look of a tree material ("Tree One…" or "Tree Two…"); none for other parts (the trunk).</summary>
    private Material? seeThroughFor(Material? material)
    {
        var name = material?.Name;
        if (name == null || transparentTreeMaterials.Length < 4)
            return null;
        if (material == transparentTreeMaterials[1] || material == transparentTreeMaterials[3])
            return null;
        return name.Contains("Tree One", StringComparison.Ordinal) ? transparentTreeMaterials[1]
            : name.Contains("Tree Two", StringComparison.Ordinal) ? transparentTreeMaterials[3] : null;
    }
}

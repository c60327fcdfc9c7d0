using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// A volume carried by the camera, reaching to the driven vehicle: trees (collision layer 13) inside it
/// turn see-through, outside of the cab view. Trees are told apart by their material's name: "Tree One"
/// takes materials 0 (normal) and 1 (see-through), "Tree Two" materials 2 and 3.
/// </summary>
public sealed class CameraXRay : Behaviour
{
    public const int TreeLayer = 13;

    public GameManager? gameManager;

    /// <summary>Normal and see-through materials of "Tree One", then of "Tree Two".</summary>
    public Material?[] transparentTreeMaterials = new Material?[4];

    public MeshRenderer? enteredRenderer;

    public MeshRenderer? exitedRenderer;

    public override void Start() => gameManager ??= Scene?.FindComponent<GameManager>();

    private bool applies(Collider other) =>
        other.Layer == TreeLayer && (gameManager == null || gameManager.currentCameraMode != "AttachTo");

    public override void OnTriggerEnter(Collider other)
    {
        if (!applies(other))
            return;
        enteredRenderer = other.SceneObject.GetComponent<MeshRenderer>();
        swap(enteredRenderer, 1, 3);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!applies(other))
            return;
        exitedRenderer = other.SceneObject.GetComponent<MeshRenderer>();
        swap(exitedRenderer, 0, 2);
    }

    private void swap(MeshRenderer? r, int treeOne, int treeTwo)
    {
        var name = r?.Material?.Name;
        if (r == null || name == null || transparentTreeMaterials.Length < 4)
            return;
        int index = name.Contains("Tree One", StringComparison.Ordinal) ? treeOne
            : name.Contains("Tree Two", StringComparison.Ordinal) ? treeTwo : -1;
        if (index >= 0 && transparentTreeMaterials[index] != null)
            r.Material = transparentTreeMaterials[index];
    }
}

using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// Scenery with two looks (its collider carries the label "Swappable Shader"): it starts with the cheap
/// <see cref="farMaterial"/> and shows the material it was placed with while the driven vehicle is near.
/// The <see cref="renderer"/> is the one its builder names (a part of a larger model), else its own.
/// </summary>
public sealed class ShaderSwapper : Behaviour
{
    public MeshRenderer? renderer;

    public Material? closeMaterial;

    public Material? farMaterial;

    public override void Start()
    {
        renderer ??= SceneObject.GetComponent<MeshRenderer>();
        if (renderer == null)
            return;
        closeMaterial = renderer.Material;
        if (farMaterial != null)
            renderer.Material = farMaterial;
    }

    public void toggleMaterial(bool close)
    {
        if (renderer == null)
            return;
        var m = close ? closeMaterial : farMaterial;
        if (m != null)
            renderer.Material = m;
    }
}

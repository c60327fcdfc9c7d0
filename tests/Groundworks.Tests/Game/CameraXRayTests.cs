/*
 * Checks that CameraXRay swaps a tree's crown to a shared see-through material on trigger enter
 * and restores the materials on exit. A small scene with one prop and the x-ray component is
 * registered, loaded and run for a frame. The trigger methods are then called directly, enter,
 * enter, exit, so no camera volume has to move.
 */
using System.Numerics;
using Groundworks.Content;
using Groundworks.Content.Levels;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Game;

/// <summary>Trees between the camera and the machine turn see-through, and get their own looks back.</summary>
public class CameraXRayTests
{
    [Theory]
    [InlineData("tree")]
    [InlineData("pine")]
    public void A_tree_in_the_camera_s_volume_turns_see_through_and_gets_its_own_materials_back(string kind)
    {
        using var runtime = new Runtime(KeyValueStore.InMemory(), new Log());
        runtime.Scenes.Register("Trees", scene =>
        {
            var scenery = scene.CreateObject("Scenery");
            Scenery.Prop(scenery, new LevelProp { Kind = kind }, Vector3.Zero, default, 0);
            scene.CreateObject("X-Ray").AddComponent(new CameraXRay { transparentTreeMaterials = TreeLooks.ForCamera() });
        });
        runtime.LoadSceneNow("Trees");
        runtime.Frame(1 / 60f);
        var xray = runtime.Scene.FindComponent<CameraXRay>()!;
        var tree = runtime.Scene.Find("Scenery")!.GetChild(0);
        var collider = tree.GetComponent<Collider>()!;
        var renderers = tree.GetComponentsInChildren<MeshRenderer>();
        // This snapshot has to come before the first enter, because it is the reference for both
        // the trunk and the restored look.
        var own = renderers.Select(r => r.Material).ToArray();
        var crown = tree.FindChild("Crown")!.GetComponent<MeshRenderer>()!;

        xray.OnTriggerEnter(collider);
        Assert.True(crown.Material!.Transparent, "the crown stays solid");
        // The same instance is required, not an equal one: a pine takes the second see-through
        // look, the other kind the first.
        Assert.Same(kind == "pine" ? TreeLooks.TreeTwoSeeThrough : TreeLooks.TreeOneSeeThrough, crown.Material);
        // The trunk is looked up by its place in the renderer array, which indexes the snapshot
        // too, and must still wear its own material.
        Assert.Same(own[Array.IndexOf(renderers, tree.FindChild("Trunk")!.GetComponent<MeshRenderer>())], tree.FindChild("Trunk")!.GetComponent<MeshRenderer>()!.Material);

        // Entering twice (two volumes' edges) still gives back the tree's own look, not the see-through one.
        xray.OnTriggerEnter(collider);
        // One exit undoes both enters; the calls are not counted in pairs.
        xray.OnTriggerExit(collider);
        Assert.Equal(own, renderers.Select(r => r.Material).ToArray());
    }
}

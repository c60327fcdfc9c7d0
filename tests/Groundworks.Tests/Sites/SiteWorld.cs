using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Sites;

/// <summary>
/// A headless level scene for site tests: a task controller, a main camera looking at the origin, and
/// piles built as the levels build them (a site object with the pile as child 0). Build the scene in
/// <see cref="Create"/>; the first frame (scene start) has run when it returns.
/// </summary>
internal sealed class SiteWorld : TestWorld
{
    public TaskManager Tasks { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    public List<string> Reports => Tasks.receivedTaskStrings;

    public static SiteWorld Create(Action<SiteWorld, Scene> build, Action<KeyValueStore>? store = null)
    {
        var world = new SiteWorld();
        store?.Invoke(world.Store);
        world.Runtime.LoadSceneNow("Level 1", s =>
        {
            world.Tasks = s.CreateObject("Task Manager").AddComponent<TaskManager>();
            var camera = s.CreateObject("Main Camera");
            camera.Transform.Position = new Vector3(0, 12, -30);
            camera.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
            world.Camera = camera.AddComponent<Camera>();
            build(world, s);
        });
        world.Frame();
        return world;
    }

    /// <summary>A pile site at <paramref name="at"/>: a site object of size 1 with the pile (4 × 2 × 4, a box mesh) as child 0.</summary>
    public static DumpController AddPile(Scene scene, string name, float fill, Action<DumpController>? configure = null, Vector3 at = default)
    {
        var site = scene.CreateObject(name + " Site");
        site.Transform.LocalPosition = at;
        var pileObject = site.AddChild(name);
        pileObject.Label = DumpController.DumpControllerLabel;
        pileObject.Transform.LocalScale = new Vector3(4, 2, 4);
        pileObject.AddComponent(new MeshRenderer { Mesh = Primitives.UnitCube, Material = new Material(name, Color.White) });
        var pile = new DumpController
        {
            uniqueID = name,
            dumpFill = fill,
            onceTaskSuccessString = name + " Once",
            fillTaskSuccessString = name + " Filled",
            emptyTaskSuccessString = name + " Emptied",
        };
        configure?.Invoke(pile);
        pileObject.AddComponent(pile);
        return pile;
    }

    public void LookAway() => Camera.Transform.LookAt(Camera.Transform.Position - Vector3.UnitZ, Vector3.UnitY);

    public void LookAtOrigin() => Camera.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
}

/// <summary>A collider whose only part is its object's label, for calling trigger hooks directly.</summary>
internal static class ProbeCollider
{
    public static Collider Labelled(string label)
    {
        var owner = new SceneObject("Probe") { Label = label };
        return owner.AddComponent(new BoxCollider { IsTrigger = true });
    }
}

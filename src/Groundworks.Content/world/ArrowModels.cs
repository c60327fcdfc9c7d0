using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// Task arrows for the level scenes: a big glowing arrow pointing down at a task's place, spinning and
/// bobbing (<see cref="Arrow"/>), with its pointer on the map. An arrow object is the child of "Arrows"
/// for its task; a task of several places gets a container whose children are the sub-arrows.
/// </summary>
public static class ArrowModels
{
    public const float ArrowHeight = 3f;

    /// <summary>Height of the arrow's tip above its place unless the caller gives one.</summary>
    public const float Hover = 2.5f;

    private static readonly Material _arrowMaterial = new("Task Arrow", new Color(1f, 0.74f, 0.1f))
    {
        Emission = new Color(0.45f, 0.3f, 0.02f),
    };

    private static readonly Material _pointerMaterial = new("Task Map Pointer", new Color(1f, 0.74f, 0.1f)) { Unlit = true };

    /// <summary>The arrow mesh: tip at the origin pointing down (−Y), tail at <see cref="ArrowHeight"/>.</summary>
    public static Mesh ArrowMesh => MeshBuilder.SharedMesh("task-arrow", () =>
    {
        var profile = new[]
        {
            new Vector2(0f, 0f), new Vector2(1.3f, 0.95f), new Vector2(1.3f, 0.38f),
            new Vector2(ArrowHeight, 0.38f), new Vector2(ArrowHeight, 0f),
        };
        var turned = new MeshBuilder().Revolve(profile, 24).Build("Arrow Solid");
        // The solid revolves about X; turn X up so the tip hangs below the tail.
        return new MeshBuilder().Add(turned, Matrix4x4.CreateRotationZ(MathF.PI / 2f)).Build("Task Arrow");
    });

    /// <summary>The map pointer: a flat diamond, seen from above by the map cameras.</summary>
    public static Mesh PointerMesh => MeshBuilder.SharedMesh("task-map-pointer", () =>
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0f, 0f, 0f), new Vector3(6f, 0.2f, 6f), new Vector3(0f, 45f, 0f));
        return b.Build("Task Map Pointer");
    });

    /// <summary>
    /// An arrow over <paramref name="place"/> (world position of the spot on the ground) under
    /// <paramref name="parent"/>: the object with the <see cref="Arrow"/>, its moving model (child 0, whose
    /// first child is the mesh) and its map pointer, the tip <paramref name="hover"/> above the place. With
    /// <paramref name="disableWithTrigger"/> it disappears when the player's vehicle drives into it.
    /// </summary>
    public static Arrow Build(SceneObject parent, string name, Vector3 place, float hover = Hover, bool disableWithTrigger = false)
    {
        var root = parent.AddChild(name);
        root.Transform.Position = place;
        var model = root.AddChild("Arrow Model");
        model.Transform.LocalPosition = new Vector3(0f, hover, 0f);
        var mesh = model.AddChild("Arrow Mesh");
        mesh.AddComponent(new MeshRenderer { Mesh = ArrowMesh, Material = _arrowMaterial, CastShadows = false });

        var pointer = root.AddChild("Map Pointer");
        pointer.AddComponent(new MeshRenderer { Mesh = PointerMesh, Material = _pointerMaterial, CastShadows = false });
        pointer.AddComponent<MarkerController>();
        pointer.SetActive(false);

        if (disableWithTrigger)
        {
            root.AddComponent(new BoxCollider
            {
                IsTrigger = true,
                Center = new Vector3(0f, (hover + ArrowHeight) * 0.5f, 0f),
                Size = new Vector3(3f, ArrowHeight + hover, 3f),
            });
        }
        return root.AddComponent(new Arrow { arrow = model, mapPointer = pointer, disableWithTrigger = disableWithTrigger });
    }

    /// <summary>
    /// The arrow of a task of several places: a container at <paramref name="at"/> whose children are the
    /// sub-arrows over <paramref name="places"/>, in order (child k is the sub-arrow the task flow shows for place k).
    /// </summary>
    public static SceneObject Container(SceneObject parent, string name, Vector3 at, float hover, params Vector3[] places)
    {
        var root = parent.AddChild(name);
        root.Transform.Position = at;
        for (int i = 0; i < places.Length; i++)
            Build(root, name + " " + (i + 1), places[i], hover);
        return root;
    }
}

using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

public static partial class VehicleAssembler
{
    /// <summary>Layer of the proximity spheres round the machines; the level keeps it from the machines' own layers.</summary>
    public const int ProximityLayer = 14;

    /// <summary>
    /// What ties a machine to the world around it, on its front part (the part that moves): the world
    /// triggerer that switches sections while it is driven, and two spheres, each on its own kinematic body
    /// so their reports reach only them: traffic detail within 75 m, detailed scenery within 500 m.
    /// </summary>
    private static void AddWorldSensors(VehicleBlueprint bp)
    {
        var part = bp.Front ?? bp.Root;
        part.AddComponent<WorldTriggerer>();
        var id = part.GetComponent<VehicleID>();
        var traffic = Sphere(part, "Traffic Details", TrafficDetailsTrigger.TrafficCarLabel);
        traffic.AddComponent(new TrafficDetailsTrigger { scale = 75, vID = id });
        traffic.Transform.LocalScale = new Vector3(75f);
        var scenery = Sphere(part, "Shader Swapper", ShaderSwapperTrigger.SwappableShaderLabel);
        scenery.AddComponent(new ShaderSwapperTrigger { scale = 500, vID = id });
        scenery.Transform.LocalScale = new Vector3(500f);
    }

    /// <summary>
    /// A proximity sphere that senses only colliders labelled <paramref name="sensed"/>: its behaviour heeds no
    /// other, and nothing else heeds a proximity sphere, so the pass need not test the rest of the level.
    /// </summary>
    private static SceneObject Sphere(SceneObject part, string name, string sensed)
    {
        var o = part.AddChild(name);
        o.Layer = ProximityLayer;
        o.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        o.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.5f, SensedLabel = sensed });
        return o;
    }
}

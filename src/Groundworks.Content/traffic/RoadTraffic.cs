/*
 * Wires a level's car traffic together and builds the roadside scenery it needs. Road makes each
 * spline with its asphalt. Add then takes the object above those splines, hands it to a traffic
 * system along with fresh car templates, and links a spawner to that system and to the game
 * manager. Sign stands apart and shares no state with the other two.
 */
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// Puts road traffic into a level: the "TrafficCarsContainer" that holds the cars, the traffic system on
/// the level's roads (every spline under <c>roads</c>) and the game's traffic spawner that sets its car count.
/// Cars stop for the machines' bodies.
/// </summary>
public static class RoadTraffic
{
    public const string ContainerName = "TrafficCarsContainer";

    /// <summary>
    /// Needs parts.Scene and parts.GameManager to be set already. A second call adds another
    /// container and system to the scene, and only the newest spawner stays on the game manager.
    /// </summary>
    public static TrafficSpawner Add(LevelParts parts, SceneObject roads, int seed = 1)
    {
        var scene = parts.Scene;
        var container = scene.CreateObject(ContainerName);
        var o = scene.CreateObject("Traffic");
        // ObstacleLayers is a bit mask, not a layer number, hence the shift.
        var system = o.AddComponent(new TrafficSystem
        {
            RoadsRoot = roads,
            Container = container,
            CarTemplates = TrafficCars.Templates(),
            ObstacleLayers = 1 << LevelScaffold.VehicleBodyLayer,
            Seed = seed,
        });
        var spawner = o.AddComponent(new TrafficSpawner { traffic = system });
        parts.GameManager.trafficSpawner = spawner;
        return spawner;
    }

    /// <summary>A road: its centre line as a spline and a flat asphalt strip drawn along it, corners filled.</summary>
    public static Spline Road(SceneObject parent, string name, Vector3[] points, bool closed, float width, Material asphalt)
    {
        var road = parent.AddChild(name);
        var spline = road.AddComponent(new Spline { Points = points, Closed = closed });
        // Four points give four strips when closed, the last running from point 3 back to point 0
        // through the modulo below, but three when open.
        int segments = closed ? points.Length : points.Length - 1;
        for (int i = 0; i < segments; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            var d = b - a;
            var piece = road.AddChild("Asphalt " + i);
            piece.Transform.LocalPosition = (a + b) / 2f + new Vector3(0f, 0.02f, 0f);
            // Atan2(X, Z) measures the heading from +Z, the strip's long axis: a step along +X
            // gives 90°. The strip only turns about Y, so it stays level even between points of
            // different height.
            piece.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg, 0f);
            piece.Transform.LocalScale = new Vector3(width, 0.04f, d.Length());
            piece.AddComponent(new MeshRenderer { Mesh = Primitives.UnitCube, Material = asphalt, IsStatic = true, CastShadows = false });
        }
        for (int i = 0; i < points.Length; i++)
        {
            var corner = road.AddChild("Corner " + i);
            // Discs as wide as the road fill the wedge between strips that meet at an angle, and
            // round off the ends of an open road. They sit 1 mm higher than the strips so the
            // overlapping tops don't flicker.
            corner.Transform.LocalPosition = points[i] + new Vector3(0f, 0.021f, 0f);
            corner.Transform.LocalScale = new Vector3(width, 0.04f, width);
            corner.AddComponent(new MeshRenderer { Mesh = Primitives.UnitCylinder, Material = asphalt, IsStatic = true, CastShadows = false });
        }
        return spline;
    }

    /// <summary>A road sign that stands until a machine runs into it.</summary>
    public static SceneObject Sign(SceneObject parent, string name, Vector3 at, float heading, Material plate)
    {
        var sign = parent.AddChild(name);
        sign.Transform.LocalPosition = at;
        sign.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, heading, 0f);
        // The sign's origin is at its foot. Kinematic, so gravity and contacts leave it standing.
        sign.AddComponent(new Rigidbody { IsKinematic = true, Mass = 40f, CenterOfMass = new Vector3(0f, 1.2f, 0f) });
        sign.AddComponent(new BoxCollider { Center = new Vector3(0f, 1.1f, 0f), Size = new Vector3(0.7f, 2.2f, 0.15f) });
        sign.AddComponent<RoadSignController>();
        var post = sign.AddChild("Post");
        post.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        post.Transform.LocalScale = new Vector3(0.07f, 2f, 0.07f);
        post.AddComponent(new MeshRenderer { Mesh = Primitives.UnitCylinder, Material = Palette.Steel });
        var face = sign.AddChild("Plate");
        face.Transform.LocalPosition = new Vector3(0f, 2.05f, 0.05f);
        // The cylinder's axis is Y, so a quarter turn about X makes it a thin disc facing along
        // the sign's Z.
        face.Transform.LocalRotation = MathUtil.FromEulerDegrees(90f, 0f, 0f);
        face.Transform.LocalScale = new Vector3(0.7f, 0.04f, 0.7f);
        face.AddComponent(new MeshRenderer { Mesh = Primitives.UnitCylinder, Material = plate });
        return sign;
    }
}

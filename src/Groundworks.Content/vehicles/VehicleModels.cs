using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Content;

// Stand-in until the machine models land: a box on four wheels per roster id.
public static class VehicleModels
{
    private static readonly string[] Names =
    {
        "Dump Truck", "Wheel Loader", "Large Truck", "Small Truck", "Mining Truck",
        "Wheeled Excavator", "Truck Lowbed", "Tracked Excavator", "Crane Truck", "Truck Long Lowbed",
    };

    public static VehicleBlueprint Build(int id)
    {
        var root = new SceneObject(Names[id]);
        var bp = new VehicleBlueprint { Id = id, Name = Names[id], Root = root, Animator = root.AddComponent<Animator>(), Tracked = id == 7 };
        var body = root.AddChild("Body");
        body.Transform.LocalPosition = new Vector3(0, 1.4f, 0);
        body.Transform.LocalScale = new Vector3(2.4f, 1.6f, 6f);
        body.AddComponent(new MeshRenderer { Mesh = Primitives.UnitCube, Material = new Material("Paint", Color.Yellow) });
        bp.Bodies.Add(new BodySpec { Part = root, Boxes = { (new Vector3(0, 1.4f, 0), new Vector3(2.4f, 1.6f, 6f)) }, Mass = 10000f, CenterOfMass = new Vector3(0, 0.8f, 0) });
        foreach (var (x, z) in new[] { (-1.1f, 2f), (1.1f, 2f), (-1.1f, -2f), (1.1f, -2f) })
        {
            var wheel = root.AddChild("Wheel");
            wheel.Transform.LocalPosition = new Vector3(x, 0.5f, z);
            bp.Wheels.Add(new WheelSpec { Body = root, Position = new Vector3(x, 0.5f, z), Radius = 0.5f, Steers = z > 0, Handbrake = z < 0, Visual = wheel, Left = x < 0 });
        }
        bp.Driver = root.AddChild("Driver");
        bp.Driver.Transform.LocalPosition = new Vector3(-0.5f, 2.4f, 2f);
        return bp;
    }
}

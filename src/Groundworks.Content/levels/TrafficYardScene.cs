using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// The developers' traffic yard: a two-way ring road round a gravel yard and a straight road across it,
/// with road traffic, road signs by the roadside, and the small truck, the wheel loader and the dump truck
/// beside the roads. The small truck is driven when the yard opens.
/// </summary>
public static class TrafficYardScene
{
    public const string Name = "Traffic Yard";

    public static readonly Vector3[] Ring =
    {
        new(-70f, 0f, -45f), new(70f, 0f, -45f), new(85f, 0f, 0f), new(70f, 0f, 45f), new(-70f, 0f, 45f), new(-85f, 0f, 0f),
    };

    public static readonly Vector3[] Cross = { new(0f, 0f, -44f), new(0f, 0f, 44f) };

    /// <summary>Start places (id, x, z, heading).</summary>
    public static readonly (int Id, float X, float Z, float Heading)[] Machines =
    {
        (Roster.SmallTruck, -20f, -34f, 90f), (Roster.WheelLoader, 20f, -30f, 0f), (Roster.DumpTruck, -40f, 32f, 90f),
    };

    public static void Build(Scene scene)
    {
        var parts = LevelScaffold.Build(scene, Name);
        parts.GameManager.currentVehicle = Roster.SmallTruck;
        var gravel = new Material("Yard Gravel", new Color(0.7f, 0.68f, 0.62f)) { Texture = YardTextures.Gravel, TextureScale = new Vector2(0.25f, 0.25f) };
        var grass = new Material("Grass", new Color(0.36f, 0.5f, 0.27f));
        var asphalt = new Material("Asphalt", new Color(0.2f, 0.2f, 0.22f));
        var plate = new Material("Sign Plate", new Color(0.85f, 0.15f, 0.1f));

        var world = scene.CreateObject("World");
        LevelScaffold.StaticBox(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(220f, 1f, 140f), gravel, parent: world);
        LevelScaffold.StaticBox(scene, "Grass", new Vector3(0, -0.52f, 0), new Vector3(700f, 1f, 700f), grass, parent: world);

        var roads = scene.CreateObject("Roads");
        RoadTraffic.Road(roads, "Ring Road", Ring, closed: true, width: 8f, asphalt);
        RoadTraffic.Road(roads, "Cross Road", Cross, closed: false, width: 8f, asphalt);
        RoadTraffic.Add(parts, roads);

        var signs = world.AddChild("Road Signs");
        for (int i = 0; i < 6; i++)
            RoadTraffic.Sign(signs, "Sign " + i, new Vector3(-50f + 20f * i, 0f, -50.5f), 0f, plate);

        var present = Machines.ToDictionary(m => m.Id);
        for (int id = 0; id < GameManager.RosterSize; id++)
        {
            if (present.TryGetValue(id, out var p))
                LevelScaffold.AddPlace(parts, id, new Vector3(p.X, 0.3f, p.Z), p.Heading);
            else
                LevelScaffold.AddPlace(parts, id, Vector3.Zero, 0f);
        }
        LevelScaffold.AddRespawn(parts, new Vector3(-20f, 0.5f, -20f), 90f);
    }
}

using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Content;

/// <summary>
/// The developers' test yard: a flat gravel yard, a 15° slope, a 15° ramp up to a plateau and a few
/// obstacles, with all ten machines on their start places. Like a level on its first visit no machine
/// is driven until one is picked.
/// </summary>
public static class YardScene
{
    public const string Name = "Yard";

    /// <summary>Start places of the ten machines, in roster order: (x, z, heading).</summary>
    public static readonly (float X, float Z, float Heading)[] StartPlaces =
    {
        (-36f, -10f, 0f), (-28f, -10f, 0f), (-20f, -10f, 0f), (-12f, -10f, 0f), (-2f, -12f, 0f),
        (8f, -10f, 0f), (16f, -14f, 0f), (26f, -10f, 0f), (34f, -10f, 0f), (44f, -16f, 0f),
    };

    public static void Build(Scene scene)
    {
        var parts = LevelScaffold.Build(scene, Name);
        var gravel = new Material("Yard Gravel", new Color(0.95f, 0.93f, 0.88f)) { Texture = YardTextures.Gravel };
        var concrete = new Material("Concrete", new Color(0.78f, 0.77f, 0.74f)) { Texture = YardTextures.Concrete, TextureScale = new Vector2(3f, 6f) };
        var barrier = new Material("Barrier", new Color(0.85f, 0.25f, 0.12f));
        var grass = new Material("Grass", new Color(0.36f, 0.5f, 0.27f));

        var world = scene.CreateObject("World");
        // The yard's surface tiles its gravel every 6 m; the slab under it is what the machines stand on.
        var ground = world.AddChild("Ground");
        ground.AddComponent(new MeshRenderer { Mesh = Primitives.Plane(160f, 160f, 16, 1f / 6f), Material = gravel, IsStatic = true, CastShadows = false });
        var slab = world.AddChild("Ground Slab");
        slab.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        slab.AddComponent(new BoxCollider { Size = new Vector3(160f, 1f, 160f), Friction = 0.9f });
        var field = world.AddChild("Grass");
        field.Transform.LocalPosition = new Vector3(0, -0.03f, 0);
        field.AddComponent(new MeshRenderer { Mesh = Primitives.Plane(800f, 800f, 8), Material = grass, IsStatic = true, CastShadows = false });

        // A 15° slope: a long inclined slab rising towards +Z, with a landing on top.
        float angle = 15f;
        float length = 30f;
        float rise = length * MathF.Sin(angle * MathUtil.Deg2Rad);
        float run = length * MathF.Cos(angle * MathUtil.Deg2Rad);
        var slopeCenter = new Vector3(-40f, rise / 2f - 0.45f, 25f + run / 2f);
        LevelScaffold.StaticBox(scene, "Slope", slopeCenter, new Vector3(14f, 1f, length), concrete, new Vector3(-angle, 0, 0), world);
        LevelScaffold.StaticBox(scene, "Slope Landing", new Vector3(-40f, rise - 0.5f, 25f + run + 9.9f), new Vector3(14f, 1f, 20f), concrete, parent: world);

        // A 15° ramp up to a plateau 4 m high, then a ramp down the far side.
        float rampRise = 4f;
        float rampLength = rampRise / MathF.Sin(angle * MathUtil.Deg2Rad);
        float rampRun = rampLength * MathF.Cos(angle * MathUtil.Deg2Rad);
        LevelScaffold.StaticBox(scene, "Ramp Up", new Vector3(10f, rampRise / 2f - 0.45f, 25f + rampRun / 2f), new Vector3(10f, 1f, rampLength + 0.4f), concrete, new Vector3(-angle, 0, 0), world);
        LevelScaffold.StaticBox(scene, "Plateau", new Vector3(10f, rampRise / 2f - 0.5f, 25f + rampRun + 10f), new Vector3(10f, rampRise + 1f, 20f), concrete, parent: world);
        LevelScaffold.StaticBox(scene, "Ramp Down", new Vector3(10f, rampRise / 2f - 0.45f, 25f + rampRun + 20f + rampRun / 2f), new Vector3(10f, 1f, rampLength + 0.4f), concrete, new Vector3(angle, 0, 0), world);

        // Obstacles: concrete blocks, a row of barriers and a pile of pipes.
        for (int i = 0; i < 6; i++)
            LevelScaffold.StaticBox(scene, "Block " + i, new Vector3(40f + (i % 3) * 3.2f, 0.6f, 22f + (i / 3) * 6f), new Vector3(1.6f, 1.2f, 1.6f), concrete, new Vector3(0, i * 13f, 0), world);
        for (int i = 0; i < 8; i++)
            LevelScaffold.StaticBox(scene, "Barrier " + i, new Vector3(-20f + i * 2.2f, 0.45f, 45f), new Vector3(2f, 0.9f, 0.35f), barrier, parent: world);
        var pipe = new Material("Pipe", new Color(0.3f, 0.32f, 0.35f));
        for (int i = 0; i < 5; i++)
        {
            var p = world.AddChild("Pipe " + i);
            p.Transform.LocalPosition = new Vector3(55f, 0.6f + (i >= 3 ? 1.05f : 0f), 0f + (i % 3) * 1.25f + (i >= 3 ? 0.6f : 0f));
            p.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 0, 90f);
            p.Transform.LocalScale = new Vector3(1.2f, 8f, 1.2f);
            p.AddComponent(new MeshRenderer { Mesh = Primitives.UnitCylinder, Material = pipe, IsStatic = true });
            p.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 1f });
        }

        for (int id = 0; id < StartPlaces.Length; id++)
        {
            var (x, z, h) = StartPlaces[id];
            LevelScaffold.AddPlace(parts, id, new Vector3(x, 0.3f, z), h);
            LevelScaffold.AddPlace(parts, id, new Vector3(x, 0.3f, z + 30f), h);
            // Halfway up the 15° slope, facing uphill: where machines show they hold on the handbrake.
            // Standing on the slope's surface line, pitched with it (nose up), a little above it.
            float up = 0.6f;
            LevelScaffold.AddPlace(parts, id, new Vector3(-40f, rise * 0.5f + up / MathF.Cos(angle * MathUtil.Deg2Rad), 25f + run * 0.5f), 0f, -angle);
        }
        LevelScaffold.AddRespawn(parts, new Vector3(0, 0.5f, -30f), 0f);
        LevelScaffold.AddRespawn(parts, new Vector3(-40f, 0.5f, 10f), 0f);
    }
}

using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content.Levels;

/// <summary>
/// Builds a level's open water ("World/Water": a level surface per stretch, with a river's murmur where the
/// file asks for it) and its bridges ("World/Bridges": per bridge a <see cref="BridgeController"/> with the
/// bridge under construction as "Task Bridge" and the finished one as "Finished Bridge").
/// </summary>
public static class RiverBuilder
{
    private static readonly Lazy<Material> WaterSurface = new(() => new Material("River Water", new Color(0.2f, 0.38f, 0.46f)) { Emission = new Color(0.03f, 0.06f, 0.08f) });
    private static readonly Lazy<Material> Concrete = new(() => new Material("Bridge Concrete", new Color(0.66f, 0.65f, 0.62f)) { Texture = YardTextures.Concrete });
    private static readonly Lazy<Material> Girder = new(() => new Material("Bridge Girder", new Color(0.42f, 0.2f, 0.14f)));
    private static readonly Lazy<Material> Railing = new(() => new Material("Bridge Railing", new Color(0.75f, 0.76f, 0.78f)));
    private static readonly Lazy<Material> Asphalt = new(() => new Material("Bridge Asphalt", new Color(0.22f, 0.22f, 0.23f)));

    /// <summary>Thickness of the deck parts the crane lays; girders stand this far below the deck's top.</summary>
    public const float DeckThickness = 0.8f;

    public static void Build(SceneObject world, LevelFile level, HeightField field)
    {
        if (level.Water.Count > 0)
        {
            var water = world.AddChild("Water");
            foreach (var w in level.Water)
                Water(water, w);
        }
        if (level.Bridges.Count > 0)
        {
            var bridges = world.AddChild("Bridges");
            foreach (var b in level.Bridges)
                Bridge(bridges, b, field);
        }
    }

    private static void Water(SceneObject parent, LevelWater w)
    {
        var o = parent.AddChild(w.Name);
        o.Transform.LocalPosition = new Vector3(w.At.X, w.Height, w.At.Z);
        o.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, w.Heading, 0f);
        var surface = o.AddChild("Surface");
        surface.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
        surface.Transform.LocalScale = new Vector3(w.Size.X, 0.1f, w.Size.Z);
        surface.AddComponent(new MeshRenderer { Mesh = Primitives.UnitCube, Material = WaterSurface.Value, IsStatic = true, CastShadows = false });
        if (!w.Sound)
            return;
        var sound = o.AddChild("River Sound");
        sound.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        sound.AddComponent(new Audio
        {
            selectedAudio = Audio.Audios.River,
            loop = true,
            volume = 0.8f,
            minDistance = 12f,
            maxDistance = w.SoundReach,
            clips = AmbientSounds.Clips,
        });
    }

    private static void Bridge(SceneObject parent, LevelBridge b, HeightField field)
    {
        var site = parent.AddChild(b.Name);
        var centre = new Vector3(b.At.X, b.DeckHeight, b.At.Z);
        site.Transform.LocalPosition = centre;
        site.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, b.Heading, 0f);
        var along = site.Transform.Forward;
        float half = b.Length / 2f;

        // Ground height under a point of the span, in the bridge's own frame (y up from the deck's top).
        float GroundBelow(float z)
        {
            var p = centre + along * z;
            return field.HeightAt(p.X, p.Z) - b.DeckHeight;
        }

        var task = site.AddChild("Task Bridge");
        var done = site.AddChild("Finished Bridge");
        foreach (var s in new[] { -1f, 1f })
        {
            // Abutments: from below the ground up to the girders' seats, at both ends.
            float z = s * (half + 1.2f);
            float foot = MathF.Min(GroundBelow(z), -DeckThickness) - 3f;
            Block(task, s < 0 ? "Abutment South" : "Abutment North", new Vector3(0f, (foot - DeckThickness) / 2f, z),
                new Vector3(b.Width + 1.2f, -DeckThickness - foot, 2.4f), Concrete.Value, solid: true);
            Block(done, s < 0 ? "Abutment South" : "Abutment North", new Vector3(0f, foot / 2f, z),
                new Vector3(b.Width + 1.2f, -foot, 2.4f), Concrete.Value, solid: true);
        }
        for (int i = 0; i < b.Piers; i++)
        {
            float z = -half + b.Length * (i + 1) / (b.Piers + 1);
            float foot = GroundBelow(z) - 1f;
            float top = -DeckThickness - 0.5f;
            foreach (var target in new[] { task, done })
            {
                Block(target, $"Pier {i}", new Vector3(0f, (foot + top) / 2f, z), new Vector3(1.2f, top - foot, 1.6f), Concrete.Value, solid: true);
                Block(target, $"Pier Cap {i}", new Vector3(0f, top + 0.25f, z), new Vector3(b.Width, 0.5f, 1.8f), Concrete.Value, solid: true);
            }
        }
        // Girders the deck parts rest on: one under the middle of each third of the deck.
        foreach (float x in new[] { -b.Width / 3f, 0f, b.Width / 3f })
        {
            foreach (var target in new[] { task, done })
                Block(target, $"Girder {x:0.0}", new Vector3(x, -DeckThickness - 0.25f, 0f), new Vector3(0.4f, 0.5f, b.Length + 2f), Girder.Value, solid: target == task);
        }
        // The finished bridge: a whole deck to drive on, with railings.
        Block(done, "Deck", new Vector3(0f, -DeckThickness / 2f + 0.02f, 0f), new Vector3(b.Width, DeckThickness, b.Length + 2f), Asphalt.Value, solid: true);
        foreach (float x in new[] { -b.Width / 2f + 0.1f, b.Width / 2f - 0.1f })
        {
            Block(done, $"Railing {x:0.0}", new Vector3(x, 0.95f, 0f), new Vector3(0.12f, 0.12f, b.Length + 2f), Railing.Value, solid: true);
            for (float z = -half - 1f; z <= half + 1f + 0.01f; z += 2f)
                Block(done, $"Post {x:0.0} {z:0}", new Vector3(x, 0.5f, z), new Vector3(0.1f, 1f, 0.1f), Railing.Value, solid: false);
        }
        done.SetActive(false);
        site.AddComponent(new BridgeController { taskBridge = task, finishedBridge = done });
    }

    private static void Block(SceneObject parent, string name, Vector3 at, Vector3 size, Material material, bool solid)
    {
        var o = parent.AddChild(name);
        o.Transform.LocalPosition = at;
        var look = o.AddChild("Model");
        look.Transform.LocalScale = size;
        look.AddComponent(new MeshRenderer { Mesh = Primitives.UnitCube, Material = material, IsStatic = true });
        if (solid)
            o.AddComponent(new BoxCollider { Size = size });
    }
}

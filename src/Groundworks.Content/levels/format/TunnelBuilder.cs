using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content.Levels;

/// <summary>
/// Builds a level's tunnels ("World/Tunnels", one child per tunnel): two lined walls and a roof along the
/// run, an earth cover over the roof that sinks into the ridge on both sides, a concrete portal at each
/// end and a row of lamps under the roof, so the way through reads in the dark. Walls and roof are solid.
/// The portals are swappable scenery: textured near the driven machine, a plain colour from afar.
/// </summary>
public static class TunnelBuilder
{
    private static readonly Lazy<Material> Lining = new(() => new Material("Tunnel Lining", new Color(0.78f, 0.77f, 0.73f)) { Texture = YardTextures.Concrete, Emission = new Color(0.16f, 0.16f, 0.15f) });
    private static readonly Lazy<Material> Portal = new(() => new Material("Tunnel Portal", new Color(0.7f, 0.69f, 0.66f)) { Texture = YardTextures.Concrete });
    private static readonly Lazy<Material> PortalFar = new(() => new Material("Tunnel Portal Far", new Color(0.66f, 0.65f, 0.62f)));
    private static readonly Lazy<Material> Earth = new(() => new Material("Tunnel Cover", new Color(0.34f, 0.42f, 0.24f)));
    private static readonly Lazy<Material> Lamp = new(() => new Material("Tunnel Lamp", new Color(1f, 0.93f, 0.75f)) { Emission = new Color(0.95f, 0.88f, 0.68f), Unlit = true });
    private static readonly Lazy<Material> Stripe = new(() => new Material("Tunnel Stripe", new Color(0.95f, 0.75f, 0.1f)) { Emission = new Color(0.35f, 0.28f, 0.04f) });

    /// <summary>Metres between two lamps under the roof.</summary>
    public const float LampSpacing = 8f;

    public const string TunnelsName = "Tunnels";

    public static void Build(SceneObject world, LevelFile level, HeightField field)
    {
        if (level.Tunnels.Count == 0)
            return;
        var tunnels = world.AddChild(TunnelsName);
        foreach (var t in level.Tunnels)
            Tunnel(tunnels, t, field);
    }

    private static void Tunnel(SceneObject parent, LevelTunnel t, HeightField field)
    {
        var a = field.OnGround(t.From);
        var b = field.OnGround(t.To);
        var run = b - a;
        float length = run.Length();
        var flat = new Vector2(run.X, run.Z);
        float heading = MathF.Atan2(run.X, run.Z) * MathUtil.Rad2Deg;
        float pitch = -MathF.Atan2(run.Y, flat.Length()) * MathUtil.Rad2Deg;
        var o = parent.AddChild(t.Name);
        o.Transform.LocalPosition = a;
        o.Transform.LocalRotation = MathUtil.FromEulerDegrees(pitch, heading, 0f);

        float w = t.Width, h = t.Height;
        // The lining starts a little below the road so no seam shows where the ground dips between cells.
        Solid(o, "Wall Left", new Vector3(-w / 2f - 0.5f, h / 2f - 0.5f, length / 2f), new Vector3(1f, h + 1f, length), Lining.Value);
        Solid(o, "Wall Right", new Vector3(w / 2f + 0.5f, h / 2f - 0.5f, length / 2f), new Vector3(1f, h + 1f, length), Lining.Value);
        Solid(o, "Roof", new Vector3(0f, h + 0.5f, length / 2f), new Vector3(w + 2f, 1f, length), Lining.Value);
        Box(o, "Cover", new Vector3(0f, h + 2.5f, length / 2f), new Vector3(w + 18f, 3f, MathF.Max(1f, length - 2f)), Earth.Value);
        Box(o, "Kerb Left", new Vector3(-w / 2f + 0.1f, 0.35f, length / 2f), new Vector3(0.2f, 0.3f, length), Stripe.Value);
        Box(o, "Kerb Right", new Vector3(w / 2f - 0.1f, 0.35f, length / 2f), new Vector3(0.2f, 0.3f, length), Stripe.Value);

        var lamps = new MeshBuilder();
        int count = Math.Max(1, (int)(length / LampSpacing));
        for (int i = 0; i < count; i++)
        {
            float z = (i + 0.5f) * length / count;
            lamps.Box(new Vector3(-w / 4f, h - 0.1f, z), new Vector3(0.5f, 0.2f, 2.4f));
            lamps.Box(new Vector3(w / 4f, h - 0.1f, z), new Vector3(0.5f, 0.2f, 2.4f));
        }
        o.AddChild("Lamps").AddComponent(new MeshRenderer { Mesh = lamps.Build(t.Name + " Lamps"), Material = Lamp.Value, IsStatic = true, CastShadows = false });

        PortalFace(o, "Portal In", 0f, w, h, 180f);
        PortalFace(o, "Portal Out", length, w, h, 0f);
    }

    // A concrete face round the opening, wide and tall enough to close the cut the road makes in the ridge.
    private static void PortalFace(SceneObject tunnel, string name, float z, float w, float h, float turn)
    {
        var face = tunnel.AddChild(name);
        face.Transform.LocalPosition = new Vector3(0f, 0f, z);
        face.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, turn, 0f);
        const float Wing = 9f, Thick = 1.2f, Above = 4f;
        var mesh = new MeshBuilder()
            .Box(new Vector3(-(w / 2f + Wing / 2f), (h + Above) / 2f - 1f, 0f), new Vector3(Wing, h + Above + 2f, Thick))
            .Box(new Vector3(w / 2f + Wing / 2f, (h + Above) / 2f - 1f, 0f), new Vector3(Wing, h + Above + 2f, Thick))
            .Box(new Vector3(0f, h + Above / 2f, 0f), new Vector3(w, Above, Thick))
            .Box(new Vector3(0f, h + Above + 0.2f, 0.3f), new Vector3(w + 2f * Wing, 0.4f, Thick + 0.6f))
            .Build(name + " Face");
        var body = face.AddChild("Face");
        var renderer = body.AddComponent(new MeshRenderer { Mesh = mesh, Material = Portal.Value, IsStatic = true });
        // The face is solid beside the opening; its label lets the vehicles' material sphere find it.
        body.AddComponent(new BoxCollider { Size = new Vector3(Wing, h + Above + 2f, Thick), Center = new Vector3(-(w / 2f + Wing / 2f), (h + Above) / 2f - 1f, 0f) });
        body.AddComponent(new BoxCollider { Size = new Vector3(Wing, h + Above + 2f, Thick), Center = new Vector3(w / 2f + Wing / 2f, (h + Above) / 2f - 1f, 0f) });
        Swappable(body, renderer, PortalFar.Value);
    }

    /// <summary>
    /// Gives <paramref name="o"/>, whose colliders stand for it, the two looks of swappable scenery: the label
    /// the vehicles' material sphere looks for and a <see cref="ShaderSwapper"/> that starts on <paramref name="far"/>.
    /// </summary>
    public static void Swappable(SceneObject o, MeshRenderer renderer, Material far)
    {
        o.Label = ShaderSwapperTrigger.SwappableShaderLabel;
        o.AddComponent(new ShaderSwapper { renderer = renderer, farMaterial = far });
    }

    private static SceneObject Box(SceneObject parent, string name, Vector3 at, Vector3 size, Material material)
    {
        var o = parent.AddChild(name);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        o.AddComponent(new MeshRenderer { Mesh = Primitives.UnitCube, Material = material, IsStatic = true });
        return o;
    }

    private static void Solid(SceneObject parent, string name, Vector3 at, Vector3 size, Material material)
    {
        var o = parent.AddChild(name);
        o.Transform.LocalPosition = at;
        o.AddComponent(new BoxCollider { Size = size });
        var look = o.AddChild("Look");
        look.Transform.LocalScale = size;
        look.AddComponent(new MeshRenderer { Mesh = Primitives.UnitCube, Material = material, IsStatic = true });
    }
}

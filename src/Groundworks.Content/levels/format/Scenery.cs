/*
 * Turns the props of a level into scene objects. Prop picks a branch by the prop's kind; most
 * branches call Place for a root that carries position, heading and scale, then Part for each
 * drawn child, and add a collider to the root where the prop is solid. The fixed shapes at the end
 * are modelled with the ground at height zero and fetched through Shared, and the lazily created
 * materials are shared in the same way. Buildings, fences and barricades depend on their own
 * measurements, so their geometry is sized for each object.
 */
using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Content.Levels;

/// <summary>
/// Scenery models of the levels, each built once from primitives and shared: broadleaf trees and pines
/// (on the tree layer, with a solid trunk), rocks, bushes, fence runs, site cabins, plain buildings,
/// traffic cones, lamp posts and road signs that fall when a machine hits them; the striped road barricade.
/// </summary>
public static class Scenery
{
    /// <summary>Layer of trees: the camera's see-through volume and the map look for it.</summary>
    public const int TreeLayer = 13;

    // Tree materials carry "Tree One" / "Tree Two" in their names: the camera's see-through swap keys on them.
    private static readonly Lazy<Material> TreeOne = new(() => new Material("Tree One Leaves", new Color(0.27f, 0.47f, 0.2f)));
    private static readonly Lazy<Material> TreeTwo = new(() => new Material("Tree Two Needles", new Color(0.17f, 0.36f, 0.2f)));
    private static readonly Lazy<Material> Bark = new(() => new Material("Bark", new Color(0.36f, 0.26f, 0.17f)));
    private static readonly Lazy<Material> Stone = new(() => new Material("Stone", new Color(0.55f, 0.53f, 0.5f)) { Texture = YardTextures.Concrete });
    private static readonly Lazy<Material> Bush = new(() => new Material("Bush", new Color(0.3f, 0.45f, 0.22f)));
    private static readonly Lazy<Material> FenceMetal = new(() => new Material("Fence", new Color(0.62f, 0.64f, 0.66f)));
    private static readonly Lazy<Material> CabinWall = new(() => new Material("Cabin Wall", new Color(0.93f, 0.93f, 0.9f)));
    private static readonly Lazy<Material> CabinTrim = new(() => new Material("Cabin Trim", new Color(0.2f, 0.35f, 0.6f)));
    private static readonly Lazy<Material> Glass = new(() => new Material("Window", new Color(0.35f, 0.5f, 0.62f)));
    private static readonly Lazy<Material> Orange = new(() => new Material("Safety Orange", new Color(0.95f, 0.42f, 0.08f)));
    private static readonly Lazy<Material> White = new(() => new Material("Safety White", new Color(0.94f, 0.94f, 0.92f)));
    private static readonly Lazy<Material> Pole = new(() => new Material("Pole Grey", new Color(0.45f, 0.46f, 0.48f)));
    private static readonly Lazy<Material> LampGlow = new(() => new Material("Lamp Glow", new Color(1f, 0.95f, 0.8f)) { Emission = new Color(0.6f, 0.55f, 0.4f) });
    private static readonly Lazy<Material> SignPlate = new(() => new Material("Sign Plate", new Color(0.85f, 0.15f, 0.1f)));

    /// <summary>
    /// The key identifies the shape in the mesh cache, so each shape needs its own; the prefix sets
    /// these keys apart from those of other users of the cache. The mesh itself is named by the
    /// bare key.
    /// </summary>
    private static Mesh Shared(string key, Action<MeshBuilder> build) =>
        MeshBuilder.SharedMesh("scenery:" + key, () =>
        {
            var b = new MeshBuilder();
            build(b);
            return b.Build(key);
        });

    /// <summary>Builds <paramref name="prop"/> at <paramref name="at"/> (on the ground) under <paramref name="parent"/>.</summary>
    public static void Prop(SceneObject parent, LevelProp prop, Vector3 at, Vector3 to, int index)
    {
        // The index tells props of one kind apart: a pine with index 3 becomes "Pine 3".
        string name = $"{Capitalise(prop.Kind)} {index}";
        float s = prop.Scale;
        // A kind that matches no case builds nothing and raises no error, so a new kind needs a
        // case here.
        switch (prop.Kind)
        {
            case "tree":
            case "pine":
            {
                // The scale sits on the root, so trunk and crown grow together about the point on
                // the ground.
                var o = Place(parent, name, at, prop.Heading, new Vector3(s));
                o.Layer = TreeLayer;
                bool pine = prop.Kind == "pine";
                Part(o, "Trunk", pine ? PineTrunk : TreeTrunk, Bark.Value);
                Part(o, "Crown", pine ? PineCrown : TreeCrown, pine ? TreeTwo.Value : TreeOne.Value).Layer = TreeLayer;
                // Children[0] is the trunk, because it is the first part added. The layer is set
                // on root, trunk and crown one by one; a child added ahead of the trunk would take
                // its place here and leave the trunk off the tree layer.
                o.Children[0].Layer = TreeLayer;
                // One capsule serves both kinds, although the pine's trunk mesh ends at 2.2 and
                // the broadleaf's at 3.4. The crown gets no collider.
                var trunk = o.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = 4f, Center = new Vector3(0f, 2f, 0f) });
                trunk.Friction = 0.6f;
                break;
            }
            case "bush":
                // Only drawn: no collider is added, so a bush does not stop a machine.
                Part(Place(parent, name, at, prop.Heading, new Vector3(s)), "Bush", BushMesh, Bush.Value);
                break;
            case "rock":
            {
                // Sinks the rock into the ground so that its rounded underside does not show. The
                // offset is in the parent's units while the mesh is scaled, hence the factor: at
                // scale 2 the rock goes down 0.6.
                var o = Place(parent, name, at - new Vector3(0f, 0.3f * s, 0f), prop.Heading, new Vector3(s));
                Part(o, "Rock", RockMesh, Stone.Value);
                o.AddComponent(new SphereCollider { Radius = 1.1f, Center = new Vector3(0f, 0.5f, 0f) });
                break;
            }
            case "cone":
                Part(Place(parent, name, at, prop.Heading, new Vector3(s)), "Cone", ConeMesh, Orange.Value);
                break;
            case "lamp":
            {
                var o = Place(parent, name, at, prop.Heading, new Vector3(s));
                Part(o, "Pole", LampPole, Pole.Value);
                // The lamp is a part of its own because it takes the glowing material and casts no
                // shadow. The renderer lookup cannot come back empty, since Part has just added
                // one.
                Part(o, "Lamp", LampHead, LampGlow.Value).GetComponent<MeshRenderer>()!.CastShadows = false;
                o.AddComponent(new CapsuleCollider { Radius = 0.15f, Height = 7f, Center = new Vector3(0f, 3.5f, 0f) });
                break;
            }
            case "cabin":
            {
                var o = Place(parent, name, at, prop.Heading, new Vector3(s));
                // A prop with a colour gets a new wall material of its own, so the shared one
                // keeps its colour for the other cabins. Trim and windows stay the same for both.
                Part(o, "Walls", CabinWalls, prop.Color is { } c ? new Material("Cabin Wall", c) : CabinWall.Value);
                Part(o, "Trim", CabinTrimMesh, CabinTrim.Value);
                Part(o, "Windows", CabinWindows, Glass.Value);
                o.AddComponent(new BoxCollider { Size = new Vector3(6f, 2.7f, 2.5f), Center = new Vector3(0f, 1.45f, 0f) });
                break;
            }
            case "building":
            {
                // The root stays unscaled and the prop's scale goes into the size instead, so the
                // roof keeps its 0.3 thickness and its overhang at any scale. A size of 10 x 6 x 8
                // at scale 1.5 gives a body of 15 x 9 x 12.
                var o = Place(parent, name, at, prop.Heading, Vector3.One);
                var size = prop.Size * s;
                var body = o.AddChild("Body");
                body.Transform.LocalPosition = new Vector3(0f, size.Y / 2f, 0f);
                body.Transform.LocalScale = size;
                var look = prop.Color is { } c ? new Material("Building", c) : CabinWall.Value;
                var bodyRenderer = body.AddComponent(new MeshRenderer { Mesh = Primitives.UnitCube, Material = look, IsStatic = true });
                var roof = o.AddChild("Roof");
                // Half the roof's thickness is added, so its underside rests on the top of the
                // body; the extra 0.4 below makes it stand out 0.2 on each side.
                roof.Transform.LocalPosition = new Vector3(0f, size.Y + 0.15f, 0f);
                roof.Transform.LocalScale = new Vector3(size.X + 0.4f, 0.3f, size.Z + 0.4f);
                roof.AddComponent(new MeshRenderer { Mesh = Primitives.UnitCube, Material = Pole.Value, IsStatic = true });
                o.AddComponent(new BoxCollider { Size = size, Center = new Vector3(0f, size.Y / 2f, 0f) });
                if (prop.Group.Length > 0)
                {
                    // Section scenery: a rendered facade near the driven machine, the plain colour from afar.
                    bodyRenderer.Material = new Material("Building Facade", look.Color) { Texture = YardTextures.Concrete, TextureScale = new Vector2(size.X / 4f, size.Y / 4f) };
                    // The facade is already on the renderer at this point, and the plain material
                    // is handed over as the other look. The facade is made per building because
                    // its texture scale follows the size: 12 wide and 8 high gives 3 by 2.
                    TunnelBuilder.Swappable(o, bodyRenderer, look);
                }
                break;
            }
            case "fence":
                // The only kind that uses the end point. Its direction comes from the two points,
                // so the prop's heading and scale have no effect.
                Fence(parent, name, at, to);
                break;
            case "sign":
                RoadTraffic.Sign(parent, name, at, prop.Heading, prop.Color is { } plate ? new Material("Sign Plate", plate) : SignPlate.Value);
                break;
        }
    }

    /// <summary>A mesh fence from <paramref name="a"/> to <paramref name="b"/>: posts every 2.5 m and three rails, solid along its run.</summary>
    private static void Fence(SceneObject parent, string name, Vector3 a, Vector3 b)
    {
        var flat = new Vector3(b.X - a.X, 0f, b.Z - a.Z);
        float length = flat.Length();
        // Also keeps a run of no length away from the heading and the spacing below, which need a
        // direction and a distance.
        if (length < 0.5f)
            return;
        // Turns the root so that its local Z axis runs from a towards b; a run straight along X
        // gives 90 degrees.
        float heading = MathF.Atan2(flat.X, flat.Z) * MathUtil.Rad2Deg;
        var o = Place(parent, name, a, heading, Vector3.One);
        var builder = new MeshBuilder();
        // Counts the bays, not the posts: the loop includes both ends and so sets one post more. A
        // length of 7 gives 3 bays of about 2.33 and 4 posts.
        int posts = Math.Max(1, (int)MathF.Ceiling(length / 2.5f));
        float rise = b.Y - a.Y;
        for (int i = 0; i <= posts; i++)
        {
            float z = length * i / posts;
            // Heights follow the straight line between the two ends, not the ground in between;
            // the rails below run parallel to it.
            float y = rise * i / posts;
            builder.Box(new Vector3(0f, y + 0.75f, z), new Vector3(0.08f, 1.5f, 0.08f));
        }
        foreach (float h in new[] { 0.35f, 0.85f, 1.35f })
            builder.Beam(new Vector3(0f, h, 0f), new Vector3(0f, h + rise, length), 0.04f, 0.04f);
        var mesh = builder.Build(name);
        o.AddChild("Mesh").AddComponent(new MeshRenderer { Mesh = mesh, Material = FenceMetal.Value, IsStatic = true });
        var wall = o.AddChild("Solid");
        wall.Transform.LocalPosition = new Vector3(0f, 0.75f + rise / 2f, length / 2f);
        // The mesh has the slope built in, but the box must be tilted, which is why it sits on its
        // own child. A positive pitch would lower the far end, hence the minus: a rise of 1 over
        // 10 gives about -5.7 degrees.
        wall.Transform.LocalRotation = MathUtil.FromEulerDegrees(-MathF.Atan2(rise, length) * MathUtil.Rad2Deg, 0f, 0f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(0.1f, 1.5f, length) });
    }

    /// <summary>A striped barricade <paramref name="width"/> wide across the road, solid so a vehicle cannot pass.</summary>
    public static SceneObject Barricade(SceneObject parent, string name, Vector3 at, float heading, float width)
    {
        var o = Place(parent, name, at, heading, Vector3.One);
        // Rounds to whole stripes near 0.8 wide and then fits them to the width exactly: 7 wide
        // gives 9 stripes of about 0.78. At least two are made, so both colours appear.
        int stripes = Math.Max(2, (int)MathF.Round(width / 0.8f));
        var red = new MeshBuilder();
        var white = new MeshBuilder();
        float stripe = width / stripes;
        // Even stripes go to the red builder and odd ones to the white, giving one mesh per
        // material. The half step puts each box at the middle of its stripe.
        for (int i = 0; i < stripes; i++)
            ((i & 1) == 0 ? red : white).Box(new Vector3(-width / 2f + stripe * (i + 0.5f), 1.0f, 0f), new Vector3(stripe, 0.35f, 0.12f));
        // The two uprights join the red mesh, set in slightly from the ends.
        red.Box(new Vector3(-width / 2f + 0.1f, 0.5f, 0f), new Vector3(0.12f, 1f, 0.5f));
        red.Box(new Vector3(width / 2f - 0.1f, 0.5f, 0f), new Vector3(0.12f, 1f, 0.5f));
        o.AddChild("Red").AddComponent(new MeshRenderer { Mesh = red.Build(name + " Red"), Material = Orange.Value });
        o.AddChild("White").AddComponent(new MeshRenderer { Mesh = white.Build(name + " White"), Material = White.Value });
        // Reaches from the ground to 1.2, just above the stripes' top edge at 1.175, so the open
        // space beneath the boards is blocked too.
        o.AddComponent(new BoxCollider { Size = new Vector3(width, 1.2f, 0.5f), Center = new Vector3(0f, 0.6f, 0f) });
        return o;
    }

    /// <summary>
    /// Position, heading in degrees and scale are all set in the parent's frame.
    /// </summary>
    private static SceneObject Place(SceneObject parent, string name, Vector3 at, float heading, Vector3 scale)
    {
        var o = parent.AddChild(name);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, heading, 0f);
        o.Transform.LocalScale = scale;
        return o;
    }

    /// <summary>
    /// The child keeps its default transform, so meshes are modelled in the root's own coordinates.
    /// It is returned so that the caller can set its layer or shadows.
    /// </summary>
    private static SceneObject Part(SceneObject o, string name, Mesh mesh, Material material)
    {
        var p = o.AddChild(name);
        p.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, IsStatic = true });
        return p;
    }

    /// <summary>
    /// An empty string is returned as it is, since it has no first character to read.
    /// </summary>
    private static string Capitalise(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>
    /// Starts 0.3 below the ground point, so the foot stays buried on a slope.
    /// </summary>
    private static Mesh TreeTrunk => Shared("tree trunk", b => b.Cylinder(new Vector3(0f, -0.3f, 0f), new Vector3(0f, 3.4f, 0f), 0.28f, 8, 0.18f));

    private static Mesh TreeCrown => Shared("tree crown", b => b
        .Ellipsoid(new Vector3(0f, 4.4f, 0f), new Vector3(4.2f, 3.8f, 4.2f))
        .Ellipsoid(new Vector3(0.9f, 3.6f, 0.4f), new Vector3(2.6f, 2.4f, 2.6f))
        .Ellipsoid(new Vector3(-0.7f, 3.8f, -0.6f), new Vector3(2.4f, 2.2f, 2.4f)));

    private static Mesh PineTrunk => Shared("pine trunk", b => b.Cylinder(new Vector3(0f, -0.3f, 0f), new Vector3(0f, 2.2f, 0f), 0.25f, 8, 0.2f));

    /// <summary>
    /// Each tier starts 1.0 below the top of the one beneath, so no gap shows between them; the
    /// lowest starts at 1.4, below the trunk's top at 2.2.
    /// </summary>
    private static Mesh PineCrown => Shared("pine crown", b => b
        .Cylinder(new Vector3(0f, 1.4f, 0f), new Vector3(0f, 4.6f, 0f), 2.2f, 10, 0.6f)
        .Cylinder(new Vector3(0f, 3.6f, 0f), new Vector3(0f, 6.4f, 0f), 1.7f, 10, 0.35f)
        .Cylinder(new Vector3(0f, 5.4f, 0f), new Vector3(0f, 8.2f, 0f), 1.1f, 10, 0.02f));

    private static Mesh BushMesh => Shared("bush", b => b
        .Ellipsoid(new Vector3(0f, 0.45f, 0f), new Vector3(1.8f, 1.2f, 1.6f))
        .Ellipsoid(new Vector3(0.6f, 0.35f, 0.3f), new Vector3(1.1f, 0.9f, 1.1f)));

    private static Mesh RockMesh => Shared("rock", b => b
        .Add(Primitives.Sphere(0.5f, 7, 5), MeshBuilder.Place(new Vector3(0f, 0.5f, 0f), MathUtil.FromEulerDegrees(12f, 30f, 8f), new Vector3(2.4f, 1.5f, 1.9f)))
        .Add(Primitives.Sphere(0.5f, 6, 4), MeshBuilder.Place(new Vector3(0.8f, 0.35f, 0.5f), MathUtil.FromEulerDegrees(-10f, 70f, 0f), new Vector3(1.3f, 0.9f, 1.1f))));

    private static Mesh ConeMesh => Shared("cone", b => b
        .Box(new Vector3(0f, 0.02f, 0f), new Vector3(0.42f, 0.04f, 0.42f))
        .Cylinder(new Vector3(0f, 0.04f, 0f), new Vector3(0f, 0.75f, 0f), 0.17f, 10, 0.03f));

    private static Mesh LampPole => Shared("lamp pole", b => b
        .Cylinder(new Vector3(0f, 0f, 0f), new Vector3(0f, 7f, 0f), 0.12f, 8, 0.08f)
        .Beam(new Vector3(0f, 6.9f, 0f), new Vector3(0f, 7.1f, 1.4f), 0.08f, 0.08f));

    /// <summary>
    /// Spans 1.15 to 1.85 outwards from the pole, so the arm, which ends at 1.4, runs into it.
    /// Moving the arm means moving this box as well.
    /// </summary>
    private static Mesh LampHead => Shared("lamp head", b => b.Box(new Vector3(0f, 7.0f, 1.5f), new Vector3(0.35f, 0.12f, 0.7f)));

    /// <summary>
    /// The walls fill 0.2 to 2.7 in height; the first two trim boxes close on them above and below,
    /// so these numbers change together.
    /// </summary>
    private static Mesh CabinWalls => Shared("cabin walls", b => b.Box(new Vector3(0f, 1.45f, 0f), new Vector3(6f, 2.5f, 2.4f)));

    private static Mesh CabinTrimMesh => Shared("cabin trim", b => b
        .Box(new Vector3(0f, 2.78f, 0f), new Vector3(6.1f, 0.16f, 2.5f))
        .Box(new Vector3(0f, 0.1f, 0f), new Vector3(6.1f, 0.2f, 2.5f))
        .Box(new Vector3(1.9f, 1.15f, -1.22f), new Vector3(0.9f, 1.9f, 0.05f))
        .Box(new Vector3(-2.9f, 0.12f, -1.0f), new Vector3(0.5f, 0.24f, 0.5f)));

    /// <summary>
    /// The wall faces lie at 1.2 either side of the middle. The panes are centred at 1.22 and 0.04
    /// thick, so they stand just proud of the wall instead of being hidden in it.
    /// </summary>
    private static Mesh CabinWindows => Shared("cabin windows", b => b
        .Box(new Vector3(-1.6f, 1.75f, -1.22f), new Vector3(1.3f, 0.8f, 0.04f))
        .Box(new Vector3(0.1f, 1.75f, -1.22f), new Vector3(1.3f, 0.8f, 0.04f))
        .Box(new Vector3(-1.0f, 1.75f, 1.22f), new Vector3(1.6f, 0.8f, 0.04f)));
}

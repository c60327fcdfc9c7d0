using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// The crane's cargo, built in code: bridge parts, shipping containers, bundles of pipes, water-main
/// sections, a generic crate and a fallen boulder in a lifting net. A cargo object's origin is its lifting
/// point, where the slings meet above it; the load hangs below. It carries the "Cargo Prop" label, its cargo number (<see cref="VehicleID"/>), a body that rests
/// on the ground until the hook takes it, a solid box (also the collision volume switched off while it is
/// carried), the "Vehicle Front" and "Vehicle Back" volumes at its ends that cargo places look for, and
/// slings shown while it hangs on the hook.
/// </summary>
public static class CargoProps
{
    public enum Kind
    {
        BridgePart,
        Container,
        Pipes,
        Crate,
        Boulder,

        /// <summary>One section of a water main, laid into a trench.</summary>
        Pipe,
    }

    /// <summary>Cargo numbers of the kinds; cargo places accept cargo by these.</summary>
    public const int BridgePartNumber = 20;
    public const int ContainerNumber = 21;
    public const int PipesNumber = 22;
    public const int CrateNumber = 23;
    public const int BoulderNumber = 10;
    public const int PipeNumber = 24;

    public const string CargoPropLabel = "Cargo Prop";

    public static int NumberOf(Kind kind) => kind switch
    {
        Kind.BridgePart => BridgePartNumber,
        Kind.Container => ContainerNumber,
        Kind.Pipes => PipesNumber,
        Kind.Boulder => BoulderNumber,
        Kind.Pipe => PipeNumber,
        _ => CrateNumber,
    };

    /// <summary>Size of the load: across (X), height (Y), along (Z), in metres.</summary>
    public static Vector3 SizeOf(Kind kind) => kind switch
    {
        Kind.BridgePart => new Vector3(2.0f, 0.8f, 4.0f),
        Kind.Container => new Vector3(2.44f, 2.59f, 6.06f),
        Kind.Pipes => new Vector3(1.5f, 1.15f, 6.0f),
        Kind.Boulder => new Vector3(2.4f, 1.7f, 2.8f),
        Kind.Pipe => new Vector3(1.1f, 1.0f, 6.0f),
        _ => new Vector3(2.0f, 1.6f, 2.0f),
    };

    /// <summary>Height of the lifting point above the top of the load.</summary>
    public static float SlingHeight(Kind kind) => kind is Kind.Crate or Kind.Boulder ? 1.1f : 1.6f;

    public static float MassOf(Kind kind) => kind switch
    {
        Kind.BridgePart => 6000f,
        Kind.Container => 4000f,
        Kind.Pipes => 3000f,
        Kind.Boulder => 5000f,
        Kind.Pipe => 1800f,
        _ => 800f,
    };

    private static readonly Lazy<Material> Steel = new(() => new Material("Bridge Steel", new Color(0.36f, 0.42f, 0.5f)));
    private static readonly Lazy<Material> SteelDark = new(() => new Material("Bridge Steel Dark", new Color(0.24f, 0.27f, 0.31f)));
    private static readonly Lazy<Material> ContainerPaint = new(() => new Material("Container Paint", new Color(0.85f, 0.38f, 0.12f)));
    private static readonly Lazy<Material> ContainerRib = new(() => new Material("Container Rib", new Color(0.7f, 0.3f, 0.1f)));
    private static readonly Lazy<Material> PipeConcrete = new(() => new Material("Pipe Concrete", new Color(0.62f, 0.61f, 0.58f)));
    private static readonly Lazy<Material> DuctileIron = new(() => new Material("Ductile Iron", new Color(0.2f, 0.32f, 0.52f)));
    private static readonly Lazy<Material> PipeLining = new(() => new Material("Pipe Lining", new Color(0.55f, 0.55f, 0.53f)));
    private static readonly Lazy<Material> Timber = new(() => new Material("Timber", new Color(0.55f, 0.4f, 0.24f)));
    private static readonly Lazy<Material> TimberDark = new(() => new Material("Timber Dark", new Color(0.38f, 0.27f, 0.16f)));
    private static readonly Lazy<Material> Stone = new(() => new Material("Boulder Stone", new Color(0.5f, 0.47f, 0.43f)));
    private static readonly Lazy<Material> StoneDark = new(() => new Material("Boulder Stone Dark", new Color(0.38f, 0.36f, 0.33f)));
    private static readonly Lazy<Material> Net = new(() => new Material("Lifting Net", new Color(0.9f, 0.75f, 0.1f)));
    private static readonly Lazy<Material> Sling = new(() => new Material("Sling", new Color(0.9f, 0.75f, 0.1f)));
    private static readonly Lazy<Material> Strap = new(() => new Material("Strap", new Color(0.15f, 0.2f, 0.6f)));

    /// <summary>
    /// A cargo object of <paramref name="kind"/> named <paramref name="uniqueId"/> (its saved name), not yet
    /// in a scene. Put its origin <see cref="LiftHeight"/> above the ground it stands on.
    /// </summary>
    public static SceneObject Build(Kind kind, string uniqueId)
    {
        var size = SizeOf(kind);
        float sling = SlingHeight(kind);
        var root = new SceneObject(uniqueId) { Label = CargoPropLabel };
        var loadCenter = new Vector3(0f, -sling - size.Y / 2f, 0f);

        AddLook(root, kind, -sling - size.Y);
        var ropes = AddSlings(root, kind, -sling);
        ropes.SetActive(false);

        root.AddComponent(new Rigidbody { Mass = MassOf(kind), CenterOfMass = loadCenter, AngularDamping = 0.5f });
        var box = root.AddComponent(new BoxCollider { Center = loadCenter, Size = size, Friction = 0.9f });
        root.AddComponent(new VehicleID { vehicleID = NumberOf(kind) });
        root.AddComponent(new HookableController { uniqueID = uniqueId, ropes = ropes, collider = box });

        var end = new Vector3(size.X * 0.6f, Math.Min(size.Y * 0.6f, 1.2f), 0.5f);
        Volume(root, LoadLocationDetector.VehicleFrontLabel, loadCenter + new Vector3(0f, 0f, size.Z / 2f - 0.3f), end);
        Volume(root, LoadLocationDetector.VehicleBackLabel, loadCenter - new Vector3(0f, 0f, size.Z / 2f - 0.3f), end);
        return root;
    }

    /// <summary>Height of a cargo's origin above the ground it stands on.</summary>
    public static float LiftHeight(Kind kind) => SizeOf(kind).Y + SlingHeight(kind);

    /// <summary>
    /// The look of a cargo of <paramref name="kind"/> standing on its place (origin at the middle of its
    /// underside), optionally strapped down for the road: what a cargo place shows once cargo is set down.
    /// </summary>
    public static SceneObject FinishedModel(Kind kind, bool strapped)
    {
        var root = new SceneObject(kind + " Set Down");
        AddLook(root, kind, 0f);
        if (strapped)
        {
            var size = SizeOf(kind);
            foreach (float z in new[] { -size.Z / 4f, size.Z / 4f })
            {
                StaticModels.Part(root, "Strap Top", new Vector3(0f, size.Y + 0.01f, z), new Vector3(size.X + 0.04f, 0.02f, 0.08f), Strap.Value);
                StaticModels.Part(root, "Strap Left", new Vector3(-size.X / 2f - 0.01f, size.Y / 2f, z), new Vector3(0.02f, size.Y, 0.08f), Strap.Value);
                StaticModels.Part(root, "Strap Right", new Vector3(size.X / 2f + 0.01f, size.Y / 2f, z), new Vector3(0.02f, size.Y, 0.08f), Strap.Value);
            }
        }
        return root;
    }

    private static void Volume(SceneObject root, string label, Vector3 center, Vector3 size)
    {
        var o = root.AddChild(label);
        o.Label = label;
        o.Transform.LocalPosition = center;
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = size });
    }

    // The load's meshes with its underside at height bottom.
    private static void AddLook(SceneObject root, Kind kind, float bottom)
    {
        var s = SizeOf(kind);
        var look = root.AddChild("Look");
        look.Transform.LocalPosition = new Vector3(0f, bottom, 0f);
        switch (kind)
        {
            case Kind.BridgePart:
                // Two plate girders under a deck slab, with cross frames between them.
                foreach (float x in new[] { -0.6f, 0.6f })
                {
                    StaticModels.Part(look, "Girder Web", new Vector3(x, 0.36f, 0f), new Vector3(0.06f, 0.6f, s.Z), Steel.Value);
                    StaticModels.Part(look, "Girder Flange", new Vector3(x, 0.03f, 0f), new Vector3(0.4f, 0.06f, s.Z), Steel.Value);
                }
                for (int i = 0; i < 4; i++)
                    StaticModels.Part(look, "Cross Frame", new Vector3(0f, 0.36f, -s.Z / 2f + 0.5f + i * (s.Z - 1f) / 3f), new Vector3(1.2f, 0.08f, 0.08f), SteelDark.Value);
                StaticModels.Part(look, "Deck Slab", new Vector3(0f, s.Y - 0.07f, 0f), new Vector3(s.X, 0.14f, s.Z), SteelDark.Value);
                break;
            case Kind.Container:
                StaticModels.Part(look, "Shell", new Vector3(0f, s.Y / 2f, 0f), new Vector3(s.X - 0.06f, s.Y, s.Z - 0.06f), ContainerPaint.Value);
                for (int i = 0; i < 12; i++)
                {
                    float z = -s.Z / 2f + 0.35f + i * (s.Z - 0.7f) / 11f;
                    StaticModels.Part(look, "Rib", new Vector3(0f, s.Y / 2f, z), new Vector3(s.X, s.Y - 0.2f, 0.08f), ContainerRib.Value);
                }
                foreach (float x in new[] { -s.X / 2f + 0.05f, s.X / 2f - 0.05f })
                    foreach (float z in new[] { -s.Z / 2f + 0.05f, s.Z / 2f - 0.05f })
                        StaticModels.Part(look, "Corner Post", new Vector3(x, s.Y / 2f, z), new Vector3(0.12f, s.Y, 0.12f), ContainerRib.Value);
                break;
            case Kind.Pipes:
                // Three concrete pipes, two below and one on top, on two timber sleepers.
                foreach (float z in new[] { -s.Z / 3f, s.Z / 3f })
                    StaticModels.Part(look, "Sleeper", new Vector3(0f, 0.06f, z), new Vector3(s.X + 0.2f, 0.12f, 0.2f), Timber.Value);
                foreach (var (x, y) in new[] { (-0.36f, 0.42f), (0.36f, 0.42f), (0f, 0.85f) })
                {
                    var pipe = StaticModels.Part(look, "Pipe", new Vector3(x, y, 0f), new Vector3(0.6f, s.Z, 0.6f), PipeConcrete.Value, Primitives.UnitCylinder);
                    pipe.Transform.LocalRotation = MathUtil.FromEulerDegrees(90f, 0f, 0f);
                }
                break;
            case Kind.Boulder:
                // Three rounded lumps of rock, caught in a lifting net of two crossed bands.
                StaticModels.Part(look, "Rock", new Vector3(0f, s.Y * 0.48f, 0f), new Vector3(s.X * 0.95f, s.Y * 0.96f, s.Z * 0.9f), Stone.Value, Primitives.UnitSphere)
                    .Transform.LocalRotation = MathUtil.FromEulerDegrees(6f, 20f, -4f);
                StaticModels.Part(look, "Rock Lump", new Vector3(s.X * 0.2f, s.Y * 0.36f, s.Z * 0.26f), new Vector3(s.X * 0.6f, s.Y * 0.7f, s.Z * 0.5f), StoneDark.Value, Primitives.UnitSphere)
                    .Transform.LocalRotation = MathUtil.FromEulerDegrees(-8f, 55f, 0f);
                StaticModels.Part(look, "Rock Lump", new Vector3(-s.X * 0.22f, s.Y * 0.3f, -s.Z * 0.24f), new Vector3(s.X * 0.55f, s.Y * 0.58f, s.Z * 0.5f), Stone.Value, Primitives.UnitSphere);
                StaticModels.Part(look, "Net Band", new Vector3(0f, s.Y * 0.5f, 0f), new Vector3(0.12f, s.Y * 1.0f, s.Z * 0.92f), Net.Value, Primitives.UnitSphere);
                StaticModels.Part(look, "Net Band", new Vector3(0f, s.Y * 0.5f, 0f), new Vector3(s.X * 0.97f, s.Y * 1.0f, 0.12f), Net.Value, Primitives.UnitSphere);
                break;
            case Kind.Pipe:
                // A painted iron main on two timber chocks: the barrel, the wider socket at one end that the
                // next section's spigot goes into, and the grey lining showing at both open ends.
                foreach (float z in new[] { -s.Z / 3f, s.Z / 3f })
                    StaticModels.Part(look, "Chock", new Vector3(0f, 0.06f, z), new Vector3(s.X, 0.12f, 0.25f), Timber.Value);
                var barrel = StaticModels.Part(look, "Barrel", new Vector3(0f, 0.52f, -0.25f), new Vector3(0.8f, s.Z - 0.5f, 0.8f), DuctileIron.Value, Primitives.UnitCylinder);
                barrel.Transform.LocalRotation = MathUtil.FromEulerDegrees(90f, 0f, 0f);
                var socket = StaticModels.Part(look, "Socket", new Vector3(0f, 0.52f, s.Z / 2f - 0.3f), new Vector3(0.96f, 0.6f, 0.96f), DuctileIron.Value, Primitives.UnitCylinder);
                socket.Transform.LocalRotation = MathUtil.FromEulerDegrees(90f, 0f, 0f);
                foreach (float z in new[] { -s.Z / 2f + 0.01f, s.Z / 2f - 0.01f })
                {
                    var lining = StaticModels.Part(look, "Lining", new Vector3(0f, 0.52f, z), new Vector3(0.66f, 0.02f, 0.66f), PipeLining.Value, Primitives.UnitCylinder);
                    lining.Transform.LocalRotation = MathUtil.FromEulerDegrees(90f, 0f, 0f);
                }
                break;
            default:
                StaticModels.Part(look, "Box", new Vector3(0f, s.Y / 2f, 0f), s - new Vector3(0.04f), Timber.Value);
                foreach (float y in new[] { 0.12f, s.Y - 0.12f })
                    StaticModels.Part(look, "Band", new Vector3(0f, y, 0f), new Vector3(s.X, 0.16f, s.Z), TimberDark.Value);
                foreach (float x in new[] { -s.X / 2f, s.X / 2f })
                    foreach (float z in new[] { -s.Z / 2f, s.Z / 2f })
                        StaticModels.Part(look, "Corner", new Vector3(x * 0.98f, s.Y / 2f, z * 0.98f), new Vector3(0.12f, s.Y, 0.12f), TimberDark.Value);
                break;
        }
    }

    // Four slings from the lifting point (the origin) down to the load's top at a quarter of its length from each end.
    private static SceneObject AddSlings(SceneObject root, Kind kind, float top)
    {
        var s = SizeOf(kind);
        var ropes = root.AddChild("Ropes");
        float x = s.X / 2f - 0.1f;
        float z = Math.Min(s.Z / 2f - 0.2f, s.Z / 4f + 0.5f);
        foreach (float sx in new[] { -x, x })
            foreach (float sz in new[] { -z, z })
            {
                var end = new Vector3(sx, top, sz);
                var o = StaticModels.Part(ropes, "Sling", end / 2f, new Vector3(0.05f, 0.05f, end.Length()), Sling.Value);
                o.Transform.LocalRotation = MathUtil.LookRotation(end, Vector3.UnitY);
            }
        return ropes;
    }
}

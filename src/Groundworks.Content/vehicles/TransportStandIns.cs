/*
 * Assembles simple box-and-cylinder models of two lowbed trucks and a crane truck, chosen by
 * vehicle id. Build picks the method, which creates the root object, hangs the drawn parts on it
 * and fills a VehicleBlueprint with bodies, wheels, seats and pose clips. The clips find their
 * parts by object name and run from key 0 to key 1, so a renamed part needs its channel renamed
 * too. Parts are placed to match key 0, the travelling state. Positions are in metres relative to
 * the parent, with the ground at y = 0 and forward along +z.
 */
using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Content;

// Stand-ins for the transport machines until their real models land: the two lowbed trucks as one rigid
// unit (tractor, gooseneck, low deck and a folding ramp at the rear) and the crane truck with a turning
// superstructure, a raising and telescoping boom, a hook block on a rope and four outriggers. Every moving
// part has its pose clip, so the machines work as the real ones will.
internal static class TransportStandIns
{
    public static bool Builds(int id) => id is 6 or 8 or 9;

    /// <summary>
    /// Only 8 and 9 are tested here: every other id yields the short lowbed, so callers should ask
    /// Builds first.
    /// </summary>
    public static VehicleBlueprint Build(int id, string name) => id == 8 ? Crane(id, name) : Lowbed(id, name, id == 9 ? 13.2f : 9.8f);

    /// <summary>
    /// These three materials are shared by the models and created on first use of Value; the paint
    /// is made per model because its name and colour depend on the vehicle.
    /// </summary>
    private static readonly Lazy<Material> Tyre = new(() => new Material("Stand-in Tyre", new Color(0.08f, 0.08f, 0.09f)));
    private static readonly Lazy<Material> Steel = new(() => new Material("Stand-in Steel", new Color(0.3f, 0.31f, 0.33f)));
    private static readonly Lazy<Material> Glass = new(() => new Material("Stand-in Glass", new Color(0.2f, 0.28f, 0.35f)));

    /// <summary>Height of the lowbeds' deck top above the ground.</summary>
    public const float DeckTop = 1.05f;

    /// <summary>Ramp plate length and how far it tips down when lowered (its end then clears the ground by 5 cm).</summary>
    private const float RampLength = 3f;

    /// <summary>
    /// Negative turns about X lower the ramp, because the plate extends towards −z. At −17.2° the
    /// far end drops 3 × sin 17.2° ≈ 0.89 m and the 0.12 m thickness takes another 0.11 m, so from
    /// the 1.05 m hinge its underside ends about 0.05 m above the ground.
    /// </summary>
    private const float RampLowered = -17.2f;

    /// <summary>
    /// Ten degrees short of vertical, with the free end about 2.95 m above the hinge.
    /// </summary>
    private const float RampRaised = 80f;

    /// <summary>
    /// The deck's front edge is fixed at z = 2.2 and the length grows backwards, so the tractor is
    /// the same for both trucks. The rear edge falls at −7.6 for 9.8 m and −11 for 13.2 m; the
    /// trailer axles and the ramp hinge follow it.
    /// </summary>
    private static VehicleBlueprint Lowbed(int id, string name, float deckLength)
    {
        var root = new SceneObject(name);
        var bp = new VehicleBlueprint { Id = id, Name = name, Root = root, Animator = root.AddComponent<Animator>(), MaxForwardSpeed = 11f, MaxSteerAngle = 28f };
        var paint = new Material(name + " Paint", id == 9 ? new Color(0.2f, 0.45f, 0.26f) : new Color(0.16f, 0.36f, 0.7f));
        float front = 2.2f;
        float rear = front - deckLength;

        StaticModels.Part(root, "Chassis", new Vector3(0f, 0.95f, 5.6f), new Vector3(2.3f, 0.5f, 5.6f), Steel.Value);
        StaticModels.Part(root, "Cab", new Vector3(0f, 2.2f, 7.3f), new Vector3(2.5f, 2.0f, 2.2f), paint);
        StaticModels.Part(root, "Windscreen", new Vector3(0f, 2.6f, 8.41f), new Vector3(2.2f, 0.9f, 0.02f), Glass.Value);
        StaticModels.Part(root, "Gooseneck", new Vector3(0f, 1.55f, 3.1f), new Vector3(2.8f, 0.5f, 2.2f), paint);
        var deck = StaticModels.Part(root, "Deck", new Vector3(0f, DeckTop - 0.15f, (front + rear) / 2f), new Vector3(3f, 0.3f, deckLength), Steel.Value);
        // The edge strips stand 1 cm above the deck top: their centre is 0.1 below it and half
        // their height is 0.11.
        StaticModels.Part(root, "Deck Edge Left", new Vector3(-1.48f, DeckTop - 0.1f, (front + rear) / 2f), new Vector3(0.06f, 0.22f, deckLength), paint);
        StaticModels.Part(root, "Deck Edge Right", new Vector3(1.48f, DeckTop - 0.1f, (front + rear) / 2f), new Vector3(0.06f, 0.22f, deckLength), paint);
        bp.Deck = deck;
        // The boxes repeat the part dimensions by hand, so moving a part means changing its box as
        // well. The first is deliberately not the chassis size: it spans 0.7 to 2.2 m in height,
        // where the drawn chassis stops at 1.2 m.
        bp.Bodies.Add(new BodySpec
        {
            Part = root,
            Boxes =
            {
                (new Vector3(0f, 1.45f, 5.6f), new Vector3(2.4f, 1.5f, 5.6f)),
                (new Vector3(0f, 2.2f, 7.3f), new Vector3(2.5f, 2.0f, 2.2f)),
                (new Vector3(0f, 1.55f, 3.1f), new Vector3(2.8f, 0.5f, 2.2f)),
                (new Vector3(0f, DeckTop - 0.15f, (front + rear) / 2f), new Vector3(3f, 0.3f, deckLength)),
            },
            Mass = id == 9 ? 20000f : 17000f,
            CenterOfMass = new Vector3(0f, 0.9f, 1.5f),
        });

        AddWheel(bp, new Vector3(-1.05f, 0.55f, 7.4f), 0.55f, steers: true, handbrake: false);
        AddWheel(bp, new Vector3(1.05f, 0.55f, 7.4f), 0.55f, steers: true, handbrake: false);
        AddWheel(bp, new Vector3(-1.05f, 0.55f, 4.5f), 0.55f, steers: false, handbrake: true);
        AddWheel(bp, new Vector3(1.05f, 0.55f, 4.5f), 0.55f, steers: false, handbrake: true);
        // Trailer axles keep their distance from the rear edge; on the 9.8 m deck they stand at z
        // = −5.0 and −6.1.
        foreach (float z in new[] { rear + 2.6f, rear + 1.5f })
        {
            AddWheel(bp, new Vector3(-1.2f, 0.38f, z), 0.38f, steers: false, handbrake: true);
            AddWheel(bp, new Vector3(1.2f, 0.38f, z), 0.38f, steers: false, handbrake: true);
        }

        // The ramp folds about the deck's rear edge: up for the road, down onto the ground when parked.
        var hinge = new Vector3(0f, DeckTop, rear);
        var ramp = root.AddChild("Ramp");
        ramp.Transform.LocalPosition = hinge;
        ramp.Transform.LocalRotation = MathUtil.FromEulerDegrees(RampRaised, 0f, 0f);
        var plate = StaticModels.Part(ramp, "Ramp Plate", new Vector3(0f, -0.06f, -RampLength / 2f), new Vector3(2.8f, 0.12f, RampLength), Steel.Value);
        // The ramp swings, so its collider sits on the plate and moves with it instead of joining
        // the fixed boxes of the root body.
        plate.AddComponent(new BoxCollider { Friction = 0.9f });
        // Both keys repeat the hinge position, so only the angle changes; key 0 equals the
        // rotation set above.
        bp.Animator.AddClip(new PoseClip(VehicleModelNames.RampTime,
            new PoseChannel("Ramp", PoseKey.Euler(0f, hinge, new Vector3(RampRaised, 0f, 0f)), PoseKey.Euler(1f, hinge, new Vector3(RampLowered, 0f, 0f)))));

        bp.Driver = root.AddChild("Driver");
        bp.Driver.Transform.LocalPosition = new Vector3(-0.55f, 2.5f, 7.4f);
        return bp;
    }

    private static VehicleBlueprint Crane(int id, string name)
    {
        var root = new SceneObject(name);
        var bp = new VehicleBlueprint { Id = id, Name = name, Root = root, Animator = root.AddComponent<Animator>(), MaxForwardSpeed = 11f, MaxSteerAngle = 30f };
        var paint = new Material(name + " Paint", new Color(0.95f, 0.75f, 0.1f));
        StaticModels.Part(root, "Chassis", new Vector3(0f, 1.3f, 0f), new Vector3(2.5f, 1.2f, 11f), Steel.Value);
        StaticModels.Part(root, "Cab", new Vector3(0f, 2.35f, 4.1f), new Vector3(2.5f, 1.3f, 1.8f), paint);
        StaticModels.Part(root, "Windscreen", new Vector3(0f, 2.5f, 5.01f), new Vector3(2.2f, 0.7f, 0.02f), Glass.Value);
        bp.Bodies.Add(new BodySpec
        {
            Part = root,
            Boxes = { (new Vector3(0f, 1.3f, 0f), new Vector3(2.5f, 1.2f, 11f)), (new Vector3(0f, 2.35f, 4.1f), new Vector3(2.5f, 1.3f, 1.8f)) },
            Mass = 24000f,
            CenterOfMass = new Vector3(0f, 0.9f, 0f),
        });
        // The sign of z decides the role: the axle at 3.8 steers, the two behind take the
        // handbrake.
        foreach (float z in new[] { 3.8f, -2.0f, -3.6f })
        {
            AddWheel(bp, new Vector3(-1.1f, 0.55f, z), 0.55f, steers: z > 0f, handbrake: z < 0f);
            AddWheel(bp, new Vector3(1.1f, 0.55f, z), 0.55f, steers: z > 0f, handbrake: z < 0f);
        }
        bp.Driver = root.AddChild("Driver");
        bp.Driver.Transform.LocalPosition = new Vector3(-0.55f, 2.6f, 4.2f);

        // Outriggers: jacks that slide out and down to the ground when the crane is parked.
        var outriggers = new List<PoseChannel>();
        int n = 0;
        foreach (float z in new[] { 2.6f, -4.6f })
            foreach (float x in new[] { -1f, 1f })
            {
                // Each jack needs its own name, since its channel refers to it by name; the loops
                // number them 0 to 3, front pair first and left before right.
                string jack = "Outrigger " + n++;
                var inPose = new Vector3(x * 1.0f, 1.1f, z);
                // A jack is 1 m tall, so a centre at 0.5 puts its foot on the ground; stowed at
                // 1.1 the foot hangs 0.6 m up.
                var outPose = new Vector3(x * 2.7f, 0.5f, z);
                var o = StaticModels.Part(root, jack, inPose, new Vector3(0.35f, 1.0f, 0.35f), paint);
                _ = o;
                // The scale in both keys repeats the size given to Part, so the jack keeps its
                // shape while it slides.
                outriggers.Add(new PoseChannel(jack, new PoseKey(0f, inPose, Quaternion.Identity, new Vector3(0.35f, 1.0f, 0.35f)), new PoseKey(1f, outPose, Quaternion.Identity, new Vector3(0.35f, 1.0f, 0.35f))));
            }
        bp.Animator.AddClip(new PoseClip(VehicleModelNames.StabilizersTime, outriggers.ToArray()));

        // The superstructure turns about its vertical axis; the boom pivots at its back and reaches forward over the cab.
        var cabin = root.AddChild("Cabin");
        // The height of 1.9 is the chassis top (1.3 + 0.6), so the turntable rests on it.
        cabin.Transform.LocalPosition = new Vector3(0f, 1.9f, -2.6f);
        bp.Cabin = cabin;
        StaticModels.Part(cabin, "Turntable", new Vector3(0f, 0.2f, 0f), new Vector3(2.2f, 0.4f, 2.2f), Steel.Value, Primitives.UnitCylinder);
        StaticModels.Part(cabin, "Operator Cab", new Vector3(-0.85f, 1.1f, 0.4f), new Vector3(0.9f, 1.4f, 1.6f), paint);
        StaticModels.Part(cabin, "Counterweight", new Vector3(0f, 0.8f, -1.2f), new Vector3(2.2f, 0.8f, 1.0f), Steel.Value);
        bp.Driver2 = cabin.AddChild("Operator Seat");
        bp.Driver2.Transform.LocalPosition = new Vector3(-0.85f, 1.4f, 0.5f);

        // This puts the pivot 3.4 m above the ground. With the boom level, its underside is at
        // 3.05 m and passes 5 cm over the driving cab's roof at 3.0 m.
        var pivotAt = new Vector3(0.3f, 1.5f, -0.6f);
        var pivot = cabin.AddChild("Boom Pivot");
        pivot.Transform.LocalPosition = pivotAt;
        StaticModels.Part(pivot, "Boom", new Vector3(0f, 0f, 4.4f), new Vector3(0.7f, 0.7f, 8.8f), paint);
        // Tip, pulley, rope and hook all hang below this object, so raising or extending the boom
        // carries them along.
        var telescope = pivot.AddChild("Telescope");
        StaticModels.Part(telescope, "Telescope Section", new Vector3(0f, 0f, 4.5f), new Vector3(0.5f, 0.5f, 8.4f), paint);
        var tip = telescope.AddChild("Boom Tip");
        tip.Transform.LocalPosition = new Vector3(0f, 0f, 8.8f);
        var pulley = tip.AddChild("Pulley");
        pulley.Transform.LocalPosition = new Vector3(0f, -0.45f, 0f);
        StaticModels.Part(pulley, "Pulley Block", Vector3.Zero, new Vector3(0.35f, 0.5f, 0.35f), Steel.Value);
        var rope = StaticModels.Part(pulley, "Rope", new Vector3(0f, -0.45f, 0f), new Vector3(0.04f, 0.9f, 0.04f), Tyre.Value);
        var hook = pulley.AddChild("Hook");
        hook.Transform.LocalPosition = new Vector3(0f, -0.9f, 0f);
        StaticModels.Part(hook, "Hook Block", new Vector3(0f, -0.2f, 0f), new Vector3(0.3f, 0.4f, 0.3f), paint);
        bp.Hook = hook;
        _ = rope;

        // A negative angle lifts the forward-pointing boom: at −75° its 8.8 m end rises about 8.5
        // m above the pivot.
        bp.Animator.AddClip(new PoseClip(VehicleModelNames.BoomTime,
            new PoseChannel("Boom Pivot", PoseKey.Euler(0f, pivotAt, Vector3.Zero), PoseKey.Euler(1f, pivotAt, new Vector3(-75f, 0f, 0f)))));
        // Retracted, the section spans 0.3 to 8.7 m and hides within the 8.8 m boom; extended by 7
        // m it starts at 7.3 m, leaving 1.5 m of overlap.
        bp.Animator.AddClip(new PoseClip(VehicleModelNames.TelescopeTime,
            new PoseChannel("Telescope", new PoseKey(0f, Vector3.Zero, Quaternion.Identity), new PoseKey(1f, new Vector3(0f, 0f, 7f), Quaternion.Identity))));
        // Rope and hook share one clip so they stay joined. The rope is placed by its centre, so
        // its offset must be half its length for the top to stay at the pulley: 0.45 for 0.9 m, 9
        // for 18 m. Its lower end then meets the hook at −0.9 and −18.
        bp.Animator.AddClip(new PoseClip(VehicleModelNames.HookTime,
            new PoseChannel("Hook", new PoseKey(0f, new Vector3(0f, -0.9f, 0f), Quaternion.Identity), new PoseKey(1f, new Vector3(0f, -18f, 0f), Quaternion.Identity)) { Fields = PoseFields.Position },
            new PoseChannel("Rope",
                new PoseKey(0f, new Vector3(0f, -0.45f, 0f), Quaternion.Identity, new Vector3(0.04f, 0.9f, 0.04f)),
                new PoseKey(1f, new Vector3(0f, -9f, 0f), Quaternion.Identity, new Vector3(0.04f, 18f, 0.04f))) { Fields = PoseFields.Position | PoseFields.Scale }));
        return bp;
    }

    /// <summary>
    /// Callers pass the axle centre with its height equal to the radius, so the tyre touches y = 0.
    /// The side comes from the sign of x.
    /// </summary>
    private static void AddWheel(VehicleBlueprint bp, Vector3 at, float radius, bool steers, bool handbrake)
    {
        var wheel = bp.Root.AddChild("Wheel");
        wheel.Transform.LocalPosition = at;
        // The quarter turn about Z lays the cylinder's axis across the vehicle. It is applied to
        // the child tyre, which leaves the wheel object's own rotation, the one handed over as
        // Visual, at identity.
        var tyre = StaticModels.Part(wheel, "Tyre", Vector3.Zero, new Vector3(radius * 2f, 0.4f, radius * 2f), Tyre.Value, Primitives.UnitCylinder);
        tyre.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, 0f, 90f);
        bp.Wheels.Add(new WheelSpec { Body = bp.Root, Position = at, Radius = radius, Steers = steers, Handbrake = handbrake, Visual = wheel, Left = at.X < 0f });
    }
}

/// <summary>The animation parameter names of the machines' pose clips.</summary>
internal static class VehicleModelNames
{
    /// <summary>
    /// Each string is the parameter of its clip and also the key for Animator.SetFloat, so both
    /// sides must use the same constant.
    /// </summary>
    public const string RampTime = "Animation time RAMP";
    public const string StabilizersTime = "Animation time STABILIZERS";
    public const string BoomTime = "Animation time BOOM";
    public const string TelescopeTime = "Animation time TELESCOPE";
    public const string HookTime = "Animation time HOOK";
}

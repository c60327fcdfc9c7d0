using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>A lowbed combination: its tractor unit and the trailer's deck, axles and ramps.</summary>
internal sealed record LowbedLook
{
    public required string Name { get; init; }
    public required TruckLook Tractor { get; init; }
    public required Material TrailerPaint { get; init; }

    /// <summary>The kingpin's place on the tractor (the fifth wheel's centre), along the tractor.</summary>
    public float FifthWheelZ { get; init; } = -1.45f;

    public required float DeckLength { get; init; }
    public required int TrailerAxles { get; init; }
    public float RampLength { get; init; } = 3.0f;
    public required float TrailerMass { get; init; }
}

/// <summary>
/// The lowbed trucks: a three-axle tractor ("Front") pulling a trailer ("Back"), both parts at the root's
/// origin as the game keeps them; the trailer's pieces hang under "Trailer", placed at the kingpin on the
/// tractor's fifth wheel (the joint point). The trailer's deck ("Deck", its origin on the deck's top
/// centre) is flat from the gooseneck to the ramps ("Ramp", hinged at the deck's back: RAMP 0 stands them
/// up for travel, 1 lays them on the ground).
/// </summary>
internal static class Lowbeds
{
    private const float DeckTop = 1.05f;

    private static TruckLook Tractor(string name, Material paint) => new()
    {
        Name = name,
        CabPaint = paint,
        BodyPaint = paint,
        Axles = new[] { (2.45f, true, false), (-1.0f, false, true), (-2.35f, false, true) },
        TyreRadius = 0.52f, TyreWidth = 0.32f, RimRadius = 0.3f,
        FrameTop = 1.05f, FrameFront = 3.5f, FrameRear = -2.95f,
        Cab = new CabLook { Width = 2.45f, Depth = 2.1f, Height = 2.3f, Sill = 1.0f, Paint = paint, RoofPaint = Palette.White, TruckFront = true, Beacon = new Vector3(0, 0, 0.3f) },
        CabFloor = 1.35f, CabCentreZ = 2.65f,
        Mass = 10000f, MaxSpeed = 12f, MaxSteer = 32f,
    };

    public static readonly LowbedLook Short = new()
    {
        Name = "Truck Lowbed", Tractor = Tractor("Truck Lowbed", Palette.Blue), TrailerPaint = Palette.Red,
        DeckLength = 8.2f, TrailerAxles = 3, TrailerMass = 8000f,
    };

    public static readonly LowbedLook Long = new()
    {
        Name = "Truck Long Lowbed", Tractor = Tractor("Truck Long Lowbed", Palette.Green), TrailerPaint = Palette.Steel,
        DeckLength = 14f, TrailerAxles = 4, RampLength = 3.2f, TrailerMass = 11000f,
    };

    public static VehicleBlueprint Build(int id, LowbedLook look)
    {
        var kit = new ModelKit(id, look.Name);
        var b = kit.B;
        var t = look.Tractor;
        b.Trailer = true;
        b.MaxForwardSpeed = t.MaxSpeed;
        b.MaxSteerAngle = t.MaxSteer;
        var joint = new Vector3(0, t.FrameTop + 0.2f, look.FifthWheelZ);
        b.JointPoint = joint;
        var front = kit.Node(kit.Root, "Front", Vector3.Zero);
        var back = kit.Node(kit.Root, "Back", Vector3.Zero);
        b.Front = front;
        b.Back = back;

        Trucks.BuildTruck(kit, front, t, rearLamps: false);
        // Fifth wheel: the coupling plate on its mounting, with the jaws' slot toward the back.
        var coupling = new MeshBuilder();
        coupling.BoxMinMax(new Vector3(-0.5f, t.FrameTop, joint.Z - 0.35f), new Vector3(0.5f, t.FrameTop + 0.1f, joint.Z + 0.35f));
        coupling.Cylinder(new Vector3(0, t.FrameTop + 0.1f, joint.Z), new Vector3(0, joint.Y - 0.01f, joint.Z), 0.55f, 20);
        coupling.Box(new Vector3(0, joint.Y - 0.02f, joint.Z - 0.45f), new Vector3(0.2f, 0.06f, 0.3f));
        kit.Piece(front, "Fifth Wheel", coupling, Palette.DarkMetal);
        kit.Body(front, t.Mass, new Vector3(0, 0.9f, 0.4f),
            // The frame's box stays below the fifth wheel so the coupled trailer never rests on it.
            (new Vector3(0, 0.75f, (t.FrameFront + t.FrameRear) * 0.5f), new Vector3(t.Cab.Width, 0.8f, t.FrameFront - t.FrameRear)),
            (new Vector3(0, t.CabFloor + t.Cab.Height * 0.5f, t.CabCentreZ), new Vector3(t.Cab.Width, t.Cab.Height, t.Cab.Depth)));

        BuildTrailer(kit, back, look, joint);
        return kit.Finish();
    }

    private static void BuildTrailer(ModelKit kit, SceneObject back, LowbedLook look, Vector3 joint)
    {
        var b = kit.B;
        // Everything but the wheels is built from the kingpin; wheels stay direct children of the part.
        var trailer = kit.Node(back, "Trailer", joint);
        float up = -joint.Y;
        float deckY = DeckTop + up;
        const float hw = 1.5f;
        const float deckFront = -2.0f;
        float deckRear = deckFront - look.DeckLength;

        var paint = new MeshBuilder();
        // Gooseneck over the tractor, stepping down to the deck.
        paint.Prism(new[]
        {
            new Vector2(1.0f, 0.02f), new Vector2(1.0f, 0.45f), new Vector2(-1.35f, 0.45f), new Vector2(deckFront, deckY - 0.02f),
            new Vector2(deckFront, deckY - 0.3f), new Vector2(-1.45f, deckY - 0.3f), new Vector2(-1.15f, 0.02f),
        }, -1.25f, 1.25f);
        // Side beams along the deck and the rear cross beam.
        foreach (float s in new[] { -1f, 1f })
            paint.BoxMinMax(new Vector3(s > 0 ? hw - 0.12f : -hw, deckY - 0.32f, deckRear), new Vector3(s > 0 ? hw : -hw + 0.12f, deckY + 0.03f, deckFront));
        paint.BoxMinMax(new Vector3(-hw, deckY - 0.45f, deckRear - 0.05f), new Vector3(hw, deckY + 0.03f, deckRear + 0.15f));
        kit.Shell(trailer, "Trailer Frame", paint, look.TrailerPaint);

        var dark = new MeshBuilder();
        // Main beams and cross members under the deck.
        foreach (float x in new[] { -0.5f, 0.5f })
            dark.BoxMinMax(new Vector3(x - 0.1f, deckY - 0.55f, deckRear + 0.1f), new Vector3(x + 0.1f, deckY - 0.2f, deckFront + 0.3f));
        for (float z = deckFront - 0.3f; z > deckRear + 0.3f; z -= 1.2f)
            dark.Box(new Vector3(0, deckY - 0.3f, z), new Vector3(2.9f, 0.16f, 0.1f));
        // Stake pockets along the side beams.
        foreach (float s in new[] { -1f, 1f })
            for (float z = deckFront - 0.5f; z > deckRear + 0.3f; z -= 1.0f)
                dark.Box(new Vector3(s * (hw + 0.02f), deckY - 0.12f, z), new Vector3(0.05f, 0.16f, 0.1f));
        // Kingpin, landing legs with their crank.
        dark.Cylinder(new Vector3(0, 0.02f, 0), new Vector3(0, -0.12f, 0), 0.06f, 10);
        foreach (float x in new[] { -0.9f, 0.9f })
        {
            dark.BoxMinMax(new Vector3(x - 0.07f, deckY - 0.9f, -1.8f), new Vector3(x + 0.07f, deckY - 0.25f, -1.66f));
            dark.BoxMinMax(new Vector3(x - 0.15f, deckY - 0.95f, -1.85f), new Vector3(x + 0.15f, deckY - 0.9f, -1.6f));
        }
        dark.Beam(new Vector3(-0.9f, deckY - 0.5f, -1.73f), new Vector3(0.9f, deckY - 0.5f, -1.73f), 0.04f, 0.04f);
        // Axles with their suspension beams.
        var look2 = new WheelLook(0.42f, 0.24f, 0.24f, TreadStyle.Road, Palette.Steel, Dual: 2);
        const float halfTrack = 0.95f;
        float wheelY = look2.Radius + up;
        float lastAxle = deckRear + 1.1f;
        var axleZ = Enumerable.Range(0, look.TrailerAxles).Select(i => lastAxle + (look.TrailerAxles - 1 - i) * 1.36f).ToArray();
        foreach (float z in axleZ)
        {
            dark.CylinderX(new Vector3(0, wheelY, z), 0.07f, halfTrack * 2f - 0.3f, 8);
            foreach (float x in new[] { -0.5f, 0.5f })
                dark.BoxMinMax(new Vector3(x - 0.06f, wheelY - 0.05f, z - 0.45f), new Vector3(x + 0.06f, deckY - 0.5f, z + 0.45f));
        }
        // Mud flaps behind the last axle, rear light bar.
        foreach (float x in new[] { -halfTrack, halfTrack })
            dark.Box(new Vector3(x, wheelY - 0.05f, lastAxle - 0.55f), new Vector3(0.6f, 0.55f, 0.02f));
        dark.BoxMinMax(new Vector3(-hw + 0.1f, deckY - 0.62f, deckRear + 0.1f), new Vector3(hw - 0.1f, deckY - 0.45f, deckRear + 0.2f));
        kit.Piece(trailer, "Trailer Chassis", dark, Palette.DarkMetal);

        // The load deck: its origin is the middle of its top surface.
        var deck = kit.Node(trailer, "Deck", new Vector3(0, deckY, (deckFront + deckRear) * 0.5f));
        var dm = new MeshBuilder();
        dm.Box(new Vector3(0, -0.05f, 0), new Vector3(hw * 2f - 0.24f, 0.1f, look.DeckLength));
        kit.Draw(deck, dm.Build("Deck"), Palette.Wood);
        b.Deck = deck;
        b.ShadowCasters.Add(deck);

        for (int i = 0; i < axleZ.Length; i++)
            kit.Axle(back, $"Trailer Wheel {i + 1}", joint.Z + axleZ[i], halfTrack, look2, steers: false, driven: false, handbrake: true);

        // Ramps hinged at the deck's back, laid on the ground at RAMP 1.
        var hinge = new Vector3(0, deckY, deckRear);
        var ramp = kit.Node(trailer, "Ramp", hinge, ModelKit.Rx(RampRaised));
        var rm = new MeshBuilder();
        float len = look.RampLength;
        foreach (float x in new[] { -1.05f, 1.05f })
        {
            rm.Prism(new[] { new Vector2(0, 0), new Vector2(-len, 0), new Vector2(-len, -0.03f), new Vector2(-len + 0.5f, -0.12f), new Vector2(-0.1f, -0.14f), new Vector2(0, -0.1f) }, x - 0.4f, x + 0.4f);
            for (float z = -0.3f; z > -len + 0.2f; z -= 0.35f)
                rm.Box(new Vector3(x, 0.015f, z), new Vector3(0.78f, 0.03f, 0.05f));
        }
        rm.CylinderX(new Vector3(0, -0.05f, 0), 0.05f, 2.9f, 8);
        kit.Shell(ramp, "Ramp Plates", rm, look.TrailerPaint);
        float lowered = -MathF.Asin(DeckTop / len) * MathUtil.Rad2Deg;
        kit.Clip(Roster.RampTime, ModelKit.TurnX("Ramp", hinge, (0f, RampRaised), (1f, lowered)));

        var back180 = ModelKit.Ry(180f);
        float lampY = deckY - 0.54f;
        float lampZ = deckRear + 0.09f;
        TruckParts.RearLamps(kit, trailer, lampZ, lampY, hw - 0.1f);
        var marker = VehicleMeshes.LampBox(new Vector3(0.04f, 0.06f, 0.1f), VehicleMeshes.LampColor.Amber);
        for (int i = 0; i < 3; i++)
        {
            float z = deckFront - 0.4f - i * (look.DeckLength - 0.8f) * 0.5f;
            kit.LampPair(trailer, "always", $"Trailer Marker {i + 1}", new Vector3(hw + 0.01f, deckY - 0.15f, z), marker);
        }
        var corner = VehicleMeshes.LampBox(new Vector3(0.08f, 0.08f, 0.05f), VehicleMeshes.LampColor.Red);
        kit.LampPair(trailer, "always", "Trailer Outline", new Vector3(hw - 0.06f, deckY + 0.1f, deckRear - 0.02f), corner, back180);

        kit.Body(back, look.TrailerMass, joint + new Vector3(0, deckY - 0.35f, (deckFront + deckRear) * 0.5f - 0.5f),
            (joint + new Vector3(0, 0.27f, -0.2f), new Vector3(2.5f, 0.36f, 2.4f)),
            (joint + new Vector3(0, deckY - 0.2f, (deckFront + deckRear) * 0.5f), new Vector3(hw * 2f, 0.4f, look.DeckLength)));
    }

    /// <summary>Ramps stood up for travel, leaning a little over the deck.</summary>
    private const float RampRaised = 100f;
}

/*
 * Describes road trucks as data (TruckLook) and turns a look into a vehicle model. Tipper runs the
 * whole build: BuildTruck puts chassis, cab, wheels and lamps under the root, BuildTipperBody
 * fills a hinged node above the frame, and then come the hoist ram, the tipping clip and the
 * collision boxes. The ram needs the pin that BuildTipperBody returns, so the body is built first.
 * Coordinates have Z forward, Y up and negative X on the left, with the ground at Y = 0, since
 * axles sit one tyre radius high.
 */
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>The proportions and colours of a road truck: tipper or tractor unit.</summary>
internal sealed record TruckLook
{
    public required string Name { get; init; }
    public required Material CabPaint { get; init; }
    public required Material BodyPaint { get; init; }
    public Material RimPaint { get; init; } = Palette.White;

    /// <summary>Axles front to back: position along the truck, steering, driven, twin tyres.</summary>
    public required (float Z, bool Steers, bool Driven)[] Axles { get; init; }

    /// <summary>
    /// Doubles as the height of every axle above the ground, so arches, mudguards and shafts all
    /// move with it.
    /// </summary>
    public required float TyreRadius { get; init; }
    public required float TyreWidth { get; init; }
    public required float RimRadius { get; init; }
    /// <summary>
    /// Centre line to wheel for steering axles; RearHalfTrack serves all the others, whether driven
    /// or not.
    /// </summary>
    public float FrontHalfTrack { get; init; } = 1.0f;
    public float RearHalfTrack { get; init; } = 0.9f;

    /// <summary>
    /// Reference height for most chassis parts: axle springs, bumper, tanks, lamps and the body
    /// hinge are all offsets from it.
    /// </summary>
    public required float FrameTop { get; init; }
    public required float FrameFront { get; init; }
    public required float FrameRear { get; init; }

    public required CabLook Cab { get; init; }
    /// <summary>
    /// Height of the cab's origin; the steps, exhaust top, horns and roof markers are measured from
    /// it.
    /// </summary>
    public required float CabFloor { get; init; }
    public required float CabCentreZ { get; init; }

    /// <summary>
    /// BuildTruck reads none of the three body sizes, so a look without a tipping body can leave
    /// them at zero; Tipper needs them all.
    /// </summary>
    public float BodyLength { get; init; }
    public float BodyWidth { get; init; }
    public float BodyHeight { get; init; }

    public required float Mass { get; init; }
    public float MaxSpeed { get; init; } = 12f;
    public float MaxSteer { get; init; } = 34f;
    /// <summary>
    /// Angle the body tips through; the tailgate opens by 0.8 of it, so 50 gives 40.
    /// </summary>
    public float TipAngle { get; init; } = 50f;
}

/// <summary>Road tipper trucks: the dump truck, the large eight-wheeler and the small two-axle truck.</summary>
internal static class Trucks
{
    /// <summary>
    /// The body's length is tied to the cab's position: its cab guard reaches Z = 1.72, and the
    /// cab's back is at 2.85 - 0.925 = 1.925. Lengthening the body or moving the cab back uses up
    /// those 0.2 units.
    /// </summary>
    public static readonly TruckLook Dump = new()
    {
        Name = "Dump Truck",
        CabPaint = Palette.Orange,
        BodyPaint = Palette.Orange,
        Axles = new[] { (2.55f, true, false), (-1.05f, false, true), (-2.4f, false, true) },
        TyreRadius = 0.52f, TyreWidth = 0.32f, RimRadius = 0.3f,
        FrameTop = 1.08f, FrameFront = 3.45f, FrameRear = -3.85f,
        Cab = new CabLook { Width = 2.35f, Depth = 1.85f, Height = 2.05f, Sill = 0.95f, Paint = Palette.Orange, RoofPaint = Palette.White, TruckFront = true, Beacon = new Vector3(0, 0, 0.2f) },
        CabFloor = 1.32f, CabCentreZ = 2.85f,
        BodyLength = 5.1f, BodyWidth = 2.45f, BodyHeight = 1.15f,
        Mass = 15000f, MaxSpeed = 12f, MaxSteer = 34f,
    };

    /// <summary>
    /// With two steering axles, the tanks must fit behind the second one, which BuildTruck handles
    /// separately. The cab guard ends at Z = 2.22, only 0.06 short of the cab's back at 2.28.
    /// </summary>
    public static readonly TruckLook Large = new()
    {
        Name = "Large Truck",
        CabPaint = Palette.Red,
        BodyPaint = Palette.Steel,
        Axles = new[] { (3.0f, true, false), (1.6f, true, false), (-1.55f, false, true), (-2.95f, false, true) },
        TyreRadius = 0.54f, TyreWidth = 0.32f, RimRadius = 0.3f,
        FrameTop = 1.12f, FrameFront = 3.95f, FrameRear = -4.45f,
        Cab = new CabLook { Width = 2.45f, Depth = 2.0f, Height = 2.2f, Sill = 1.0f, Paint = Palette.Red, TruckFront = true, Beacon = new Vector3(0, 0, 0.2f) },
        CabFloor = 1.38f, CabCentreZ = 3.28f,
        BodyLength = 6.2f, BodyWidth = 2.5f, BodyHeight = 1.35f,
        Mass = 20000f, MaxSpeed = 11f, MaxSteer = 30f,
    };

    /// <summary>
    /// The single driven axle is also the only rear one, so there is no shaft between axles.
    /// </summary>
    public static readonly TruckLook Small = new()
    {
        Name = "Small Truck",
        CabPaint = Palette.White,
        BodyPaint = Palette.Blue,
        RimPaint = Palette.Steel,
        Axles = new[] { (1.85f, true, false), (-1.55f, false, true) },
        TyreRadius = 0.44f, TyreWidth = 0.26f, RimRadius = 0.25f,
        FrontHalfTrack = 0.92f, RearHalfTrack = 0.8f,
        FrameTop = 0.9f, FrameFront = 2.6f, FrameRear = -2.9f,
        Cab = new CabLook { Width = 2.2f, Depth = 1.6f, Height = 1.85f, Sill = 0.88f, Paint = Palette.White, TruckFront = true, MirrorSize = new Vector2(0.18f, 0.3f), Beacon = new Vector3(0, 0, 0.15f) },
        CabFloor = 1.12f, CabCentreZ = 2.05f,
        BodyLength = 3.8f, BodyWidth = 2.3f, BodyHeight = 0.85f,
        Mass = 8000f, MaxSpeed = 13f, MaxSteer = 36f,
    };

    /// <summary>
    /// Builds a complete tipper from a look. The node names "Body" and "Tailgate" tie the clip to
    /// the parts, so renaming a node means renaming it in the clip too.
    /// </summary>
    public static VehicleBlueprint Tipper(int id, TruckLook t)
    {
        var kit = new ModelKit(id, t.Name);
        var b = kit.B;
        var root = kit.Root;
        b.MaxForwardSpeed = t.MaxSpeed;
        b.MaxSteerAngle = t.MaxSteer;
        BuildTruck(kit, root, t, rearLamps: true);
        float r = t.TyreRadius;

        // The tipping body, hinged at the back of the frame.
        var hinge = new Vector3(0, t.FrameTop + 0.07f, t.FrameRear + 0.12f);
        var body = kit.Node(root, "Body", hinge);
        // The assembler hangs the load pile, dump area and sensor on this node; if it were null,
        // it would fall back to a bed on top of the chassis.
        b.DumpBody = body;
        BuildTipperBody(kit, body, t.BodyLength, t.BodyWidth, t.BodyHeight, t.BodyPaint, out var bodyFrontPin);
        // The body's front wall in truck coordinates; BuildTipperBody starts its floor 0.15 behind
        // the hinge, hence the subtraction. Dump: -3.73 + 5.1 - 0.15 = 1.22.
        float bodyFrontZ = hinge.Z + t.BodyLength - 0.15f;
        // The 0.14 matches the offset of the pin on the body, so the ram stands upright while the
        // body is down.
        var chassisPin = new Vector3(0, t.FrameTop - 0.2f, bodyFrontZ + 0.14f);
        // For Dump the pins are about 1.26 apart at rest and 5.45 at 50 degrees, a stretch of more
        // than four times, which the ram has to cover.
        kit.Ram("Hoist", root, chassisPin, body, bodyFrontPin, 0.11f, Palette.DarkMetal, stages: 3);

        // The tailgate is a child of the body, so its turn adds to the body's: at full tip -50 +
        // 40 leaves it 10 degrees from hanging plumb, while its lower edge has swung clear of the
        // body. Its pivot must be the one the node was created with, hence the shared
        // TailgatePivot.
        kit.Clip(Roster.TipTime,
            ModelKit.TurnX("Body", hinge, (0f, 0f), (1f, -t.TipAngle)),
            ModelKit.TurnX("Tailgate", TailgatePivot(t.BodyHeight), (0f, 0f), (1f, t.TipAngle * 0.8f)));

        float length = t.FrameFront - t.FrameRear + 0.4f;
        // Three boxes given as centre and size: chassis, cab and tipper body. The assembler takes
        // the box lying most inside the drawn body as the load bed, so the last one also sets the
        // size of the pile, dump area and sensor.
        kit.Body(root, t.Mass, new Vector3(0, t.FrameTop - 0.1f, (t.FrameFront + t.FrameRear) * 0.5f - 0.3f),
            (new Vector3(0, t.FrameTop * 0.5f + r * 0.5f, (t.FrameFront + t.FrameRear) * 0.5f + 0.1f), new Vector3(t.Cab.Width, t.FrameTop - r + 0.4f, length)),
            (new Vector3(0, t.CabFloor + t.Cab.Height * 0.5f, t.CabCentreZ), new Vector3(t.Cab.Width, t.Cab.Height, t.Cab.Depth)),
            (new Vector3(0, t.FrameTop + 0.1f + t.BodyHeight * 0.5f, hinge.Z + t.BodyLength * 0.5f), new Vector3(t.BodyWidth, t.BodyHeight, t.BodyLength)));
        return kit.Finish();
    }

    /// <summary>
    /// A road truck without its body: ladder frame, axles and wheels, cab, bumper, tanks, exhaust and lamps,
    /// under <paramref name="part"/>. Tractor units leave the rear lamps to their trailer.
    /// </summary>
    public static void BuildTruck(ModelKit kit, SceneObject part, TruckLook t, bool rearLamps)
    {
        var root = part;
        float r = t.TyreRadius;
        float cabBack = t.CabCentreZ - t.Cab.Depth * 0.5f;
        float cabFront = t.CabCentreZ + t.Cab.Depth * 0.5f;
        float halfWidth = t.Cab.Width * 0.5f;

        // Geometry is gathered by material, so each builder becomes one piece of the scene when it
        // is handed to the kit further down.
        var dark = new MeshBuilder();
        var paint = new MeshBuilder();
        var chrome = new MeshBuilder();
        var plate = new MeshBuilder();
        TruckParts.LadderFrame(dark, t.FrameRear, t.FrameFront, t.FrameTop);
        foreach (var axle in t.Axles)
        {
            bool twin = !axle.Steers;
            // The 0.3 is LadderFrame's default rail depth, which makes this the underside of the
            // rails where the springs end. Change both together.
            TruckParts.Axle(dark, axle.Z, r, twin ? t.RearHalfTrack : t.FrontHalfTrack, axle.Driven, t.FrameTop - 0.3f);
        }
        // Drive shafts between the gearbox and the driven axles.
        var driven = t.Axles.Where(a => a.Driven).ToArray();
        // The look must have at least one driven axle, as driven[0] throws on an empty array. The
        // 0.45 is where the differential's nose ends in TruckParts.Axle.
        dark.Cylinder(new Vector3(0, t.FrameTop - 0.3f, t.CabCentreZ - 0.6f), new Vector3(0, r + 0.05f, driven[0].Z + 0.45f), 0.05f, 8);
        // Links each driven axle to the next one back, for Dump from Z = -1.25 to -1.95. A single
        // driven axle skips the loop.
        for (int i = 1; i < driven.Length; i++)
            dark.Cylinder(new Vector3(0, r, driven[i - 1].Z - 0.2f), new Vector3(0, r, driven[i].Z + 0.45f), 0.05f, 8);
        // Gearbox and engine sump under the cab.
        dark.Box(new Vector3(0, t.FrameTop - 0.35f, t.CabCentreZ), new Vector3(0.7f, 0.5f, 1.4f));

        // Bumper with a step, tow eye and the lamp housings.
        float bumperZ = cabFront + 0.05f;
        float bumperY = t.FrameTop - 0.3f;
        // Centred half its depth behind bumperZ, so its front face lies exactly at bumperZ; the
        // front lamps are placed 0.01 ahead of that.
        paint.Box(new Vector3(0, bumperY, bumperZ - 0.15f), new Vector3(t.Cab.Width + 0.05f, 0.5f, 0.3f));
        dark.Box(new Vector3(0, bumperY - 0.28f, bumperZ - 0.12f), new Vector3(t.Cab.Width - 0.2f, 0.08f, 0.28f));
        dark.Box(new Vector3(0, bumperY + 0.05f, bumperZ + 0.005f), new Vector3(0.7f, 0.2f, 0.02f));
        dark.CylinderZ(new Vector3(0, bumperY - 0.14f, bumperZ + 0.05f), 0.05f, 0.12f, 8);
        // Lower grille panel closing the gap between the bumper and the cab's floor.
        dark.BoxMinMax(new Vector3(-halfWidth + 0.1f, bumperY + 0.25f, cabFront - 0.25f), new Vector3(halfWidth - 0.1f, t.CabFloor, cabFront - 0.04f));
        // Front wheel arches, steps behind them into the cab.
        var front = t.Axles[0];
        foreach (var axle in t.Axles.Where(a => a.Steers))
            foreach (float side in new[] { -1f, 1f })
            {
                float x = side * t.FrontHalfTrack;
                // The outline is in (Z, Y) and is extruded along X. Running from -5 to 185 degrees
                // carries the arch just below the axle on both sides, 0.06 clear of the tyre.
                paint.Prism(TruckParts.Arc(new Vector2(axle.Z, r), r + 0.06f, r + 0.12f, -5f, 185f), x - t.TyreWidth * 0.65f, x + t.TyreWidth * 0.65f);
            }
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (halfWidth - 0.12f);
            // Puts the step's front edge 0.1 behind the first tyre: for Dump the tyre ends at 2.03
            // and the step spans 1.57 to 1.93.
            float stepZ = front.Z - r - 0.28f;
            dark.Box(new Vector3(x, t.CabFloor - 0.48f, stepZ), new Vector3(0.28f, 0.04f, 0.36f));
            dark.Box(new Vector3(x, t.CabFloor - 0.86f, stepZ), new Vector3(0.28f, 0.04f, 0.36f));
            dark.Box(new Vector3(x + side * 0.13f, t.CabFloor - 0.65f, stepZ), new Vector3(0.03f, 0.5f, 0.36f));
        }
        // Rear mudguards over the driven axles and mud flaps behind them.
        var rearAxles = t.Axles.Where(a => !a.Steers).ToArray();
        // Relies on Axles being listed front to back and on at least one axle that does not steer.
        // With a single rear axle, first and last are the same one.
        float guardFront = rearAxles[0].Z + r + 0.15f, guardBack = rearAxles[^1].Z - r - 0.1f;
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * t.RearHalfTrack;
            foreach (var axle in rearAxles)
                dark.Prism(TruckParts.Arc(new Vector2(axle.Z, r), r + 0.05f, r + 0.09f, 20f, 160f, 8), x - 0.38f, x + 0.38f);
            dark.BoxMinMax(new Vector3(x - 0.38f, r * 2f + 0.05f, rearAxles[^1].Z + 0.2f), new Vector3(x + 0.38f, r * 2f + 0.09f, rearAxles[0].Z - 0.2f));
            // The flap hangs from 0.1 above the tyre's top down to 2r - 0.6, which is 0.44 above
            // the ground for Dump.
            dark.Box(new Vector3(x, r * 2f - 0.25f, guardBack - 0.02f), new Vector3(0.7f, 0.7f, 0.02f));
            dark.Box(new Vector3(side * 0.5f, r * 2f + 0.02f, (guardFront + guardBack) * 0.5f), new Vector3(0.15f, 0.05f, 0.06f));
        }
        // Fuel tank on the left, battery box and air tanks on the right, exhaust stack behind the cab.
        float tankZ = (front.Z - r + rearAxles[0].Z + r) * 0.5f;
        // The tank takes the gap between front and rear tyres less a 0.5 margin, capped at 1.1.
        // Dump: 2.03 + 0.53 - 0.5 = 2.06, so the cap applies.
        float tankLength = MathF.Min(1.1f, (front.Z - r) - (rearAxles[0].Z + r) - 0.5f);
        // With two steering axles the gap starts behind the second. Measured from the first,
        // Large's tank would reach Z = 1.275, inside the second tyre that begins at 1.06; this
        // centres it at 0.025 instead.
        if (t.Axles.Count(a => a.Steers) > 1)
            tankZ = (t.Axles[1].Z - r + rearAxles[0].Z + r) * 0.5f;
        if (t.Axles.Count(a => a.Steers) > 1)
            tankLength = MathF.Min(1.1f, (t.Axles[1].Z - r) - (rearAxles[0].Z + r) - 0.4f);
        // The negative X also tells FuelTank which way the frame lies, so its bracket lands on the
        // inner side.
        TruckParts.FuelTank(chrome, dark, new Vector3(-0.82f, t.FrameTop - 0.32f, tankZ), 0.27f, tankLength);
        dark.Box(new Vector3(0.82f, t.FrameTop - 0.35f, tankZ), new Vector3(0.4f, 0.45f, tankLength * 0.8f));
        dark.CylinderZ(new Vector3(0.7f, t.FrameTop - 0.7f, tankZ), 0.12f, tankLength * 0.9f, 10);
        TruckParts.Exhaust(chrome, dark, new Vector3(halfWidth - 0.35f, t.FrameTop - 0.1f, cabBack - 0.15f), t.CabFloor + t.Cab.Height + 0.15f);
        // Air intake beside the exhaust.
        dark.Box(new Vector3(-halfWidth + 0.35f, t.CabFloor + t.Cab.Height * 0.6f, cabBack - 0.12f), new Vector3(0.26f, t.Cab.Height * 0.9f, 0.16f));
        // Air horns on the roof.
        foreach (float x in new[] { 0.35f, 0.55f })
            chrome.Cylinder(new Vector3(x, t.CabFloor + t.Cab.Height + 0.05f, t.CabCentreZ), new Vector3(x, t.CabFloor + t.Cab.Height + 0.05f, t.CabCentreZ + 0.45f), 0.03f, 8, 0.06f);
        // Built even when rearLamps is false. RearLamps uses the same height and sits 0.01 behind
        // this bar's rear face, so move the two together.
        TruckParts.RearBar(dark, plate, t.FrameRear, t.FrameTop - 0.35f, halfWidth);

        kit.Shell(root, "Chassis", dark, Palette.DarkMetal);
        kit.Shell(root, "Panels", paint, t.CabPaint);
        kit.Piece(root, "Chrome", chrome, Palette.Chrome);
        kit.Piece(root, "Number Plates", plate, Palette.White, shadows: false);

        Cabs.Build(kit, root, "Cab", new Vector3(0, t.CabFloor, t.CabCentreZ), t.Cab);

        // Wheels, front to back, left before right.
        var steerLook = new WheelLook(r, t.TyreWidth, t.RimRadius, TreadStyle.Road, t.RimPaint);
        // Used for every axle that does not steer, driven or not: traction tread and two tyres a
        // side.
        var driveLook = new WheelLook(r, t.TyreWidth, t.RimRadius, TreadStyle.Traction, t.RimPaint, Dual: 2);
        // The position in Axles gives the wheel its number, so reordering the axles renames the
        // wheels. Only axles that do not steer get the handbrake.
        for (int i = 0; i < t.Axles.Length; i++)
        {
            var a = t.Axles[i];
            string name = $"Wheel {i + 1}";
            if (a.Steers)
                kit.Axle(root, name, a.Z, t.FrontHalfTrack, steerLook, steers: true, driven: a.Driven);
            else
                kit.Axle(root, name, a.Z, t.RearHalfTrack, driveLook, steers: false, driven: a.Driven, handbrake: true);
        }

        TruckParts.FrontLamps(kit, root, bumperZ + 0.01f, bumperY + 0.05f, halfWidth);
        if (rearLamps)
            TruckParts.RearLamps(kit, root, t.FrameRear - 0.01f, t.FrameTop - 0.35f, halfWidth);
        // The roof markers are moved back by the cab's slope to stay over the roof, and the side
        // markers line up with the tanks.
        TruckParts.MarkerLamps(kit, root,
            new Vector3(halfWidth - 0.15f, t.CabFloor + t.Cab.Height + 0.03f, cabFront - t.Cab.Slope - 0.1f),
            new Vector3(halfWidth + 0.02f, t.FrameTop - 0.25f, tankZ));
    }

    /// <summary>Where the tailgate hangs from, in the body's coordinates.</summary>
    private static Vector3 TailgatePivot(float height) => new(0, height + 0.12f, -0.14f);

    /// <summary>
    /// A box tipper body in its hinge's coordinates: floor, ribbed sides, tall front wall with a cab guard,
    /// and a tailgate hanging from the top of the back. Returns the hoist ram's pin on the front wall.
    /// </summary>
    public static void BuildTipperBody(ModelKit kit, SceneObject body, float length, float width, float height, Material paint, out Vector3 hoistPin)
    {
        float hw = width * 0.5f;
        // The floor overhangs the hinge by 0.15 at the back, yet the box still measures exactly
        // length from end to end.
        float z0 = -0.15f, z1 = length - 0.15f;
        float floorY = 0.12f;
        // Floor level plus height, so the sides stand a full height above the floor. TailgatePivot
        // repeats this sum and must change with it.
        float top = height + 0.12f;
        var m = new MeshBuilder();
        m.BoxMinMax(new Vector3(-hw + 0.03f, 0.05f, z0), new Vector3(hw - 0.03f, floorY, z1));
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (hw - 0.03f);
            m.BoxMinMax(new Vector3(x - 0.03f, floorY, z0), new Vector3(x + 0.03f, top, z1));
            m.BoxMinMax(new Vector3(x - 0.06f, top - 0.1f, z0), new Vector3(x + 0.06f, top + 0.02f, z1));
            m.BoxMinMax(new Vector3(x - 0.06f, 0.02f, z0), new Vector3(x + 0.06f, 0.14f, z1));
            // Counts sections, not ribs: the loop skips both ends. Dump: 5.1 / 1.1 truncates to 4,
            // giving three ribs at Z = 1.125, 2.4 and 3.675; the minimum of 3 keeps two ribs on a
            // short body.
            int ribs = Math.Max(3, (int)(length / 1.1f));
            for (int i = 1; i < ribs; i++)
            {
                float z = z0 + (z1 - z0) * i / ribs;
                m.Box(new Vector3(x + side * 0.05f, (top + 0.05f) * 0.5f, z), new Vector3(0.06f, top - 0.05f, 0.08f));
            }
            // Corner posts at the back.
            m.BoxMinMax(new Vector3(x - 0.07f, 0.02f, z0 - 0.02f), new Vector3(x + 0.07f, top + 0.04f, z0 + 0.12f));
        }
        // Front wall, taller, leaning forward into the cab guard that shelters the cab's back.
        m.BoxMinMax(new Vector3(-hw, 0.05f, z1 - 0.1f), new Vector3(hw, top + 0.3f, z1));
        // A sloping (Z, Y) profile that reaches 0.5 beyond the front wall; this overhang, not the
        // wall, sets how close the body may come to the cab.
        m.Prism(new[] { new Vector2(z1 - 0.1f, top + 0.22f), new Vector2(z1 + 0.5f, top + 0.36f), new Vector2(z1 + 0.5f, top + 0.3f), new Vector2(z1 - 0.1f, top + 0.14f) }, -hw, hw);
        for (int i = 0; i < 3; i++)
            m.Box(new Vector3((i - 1) * hw * 0.6f, (top + 0.3f) * 0.5f, z1 + 0.04f), new Vector3(0.1f, top + 0.2f, 0.08f));
        kit.Shell(body, "Tipper", m, paint);

        var frame = new MeshBuilder();
        // The runners use the ladder frame's half gauge, and their underside at -0.07 cancels the
        // hinge's height above the frame, so the lowered body rests right on the rails.
        foreach (float x in new[] { -0.43f, 0.43f })
            frame.BoxMinMax(new Vector3(x - 0.06f, -0.07f, z0 + 0.05f), new Vector3(x + 0.06f, 0.05f, z1 - 0.2f));
        frame.CylinderX(Vector3.Zero, 0.07f, 1.1f, 10);
        // In the body's coordinates, so it moves with the body as it tips. Dump: Y = 1.27 * 0.78 =
        // 0.99, Z = 5.09.
        hoistPin = new Vector3(0, top * 0.78f, z1 + 0.14f);
        frame.BoxMinMax(new Vector3(-0.12f, hoistPin.Y - 0.15f, z1), new Vector3(0.12f, hoistPin.Y + 0.15f, z1 + 0.2f));
        kit.Piece(body, "Body Frame", frame, Palette.DarkMetal);

        // The node's origin is the hinge line at the top, so the gate's geometry hangs below zero
        // and turns about that edge.
        var gate = kit.Node(body, "Tailgate", TailgatePivot(height));
        var g = new MeshBuilder();
        // The pivot is at top, so the lower edge comes to 0.14 in body coordinates, 0.02 above the
        // floor.
        g.BoxMinMax(new Vector3(-hw + 0.08f, -top + 0.14f, -0.05f), new Vector3(hw - 0.08f, 0.02f, 0.03f));
        for (int i = 0; i < 3; i++)
            g.Box(new Vector3(0, -top * (0.2f + i * 0.3f) + 0.1f, -0.06f), new Vector3(width - 0.2f, 0.07f, 0.05f));
        g.CylinderX(Vector3.Zero, 0.05f, width - 0.1f, 10);
        kit.Shell(gate, "Tailgate Plate", g, paint);
    }
}

/*
 * Assembles the blueprint of a crane lorry from meshes, scene nodes, wheels, lamps and pose clips.
 * Build opens one ModelKit and hands it to BuildCarrier for the chassis, front cab, wheels and
 * outriggers, then to BuildSuperstructure for the turning part, and closes with the collision
 * boxes and Finish. The moving nodes form a chain, Cabin, Boom, Boom 2, Boom 3, Rope Pivot and
 * Hook, so a pose given to one carries those after it. Clips name their nodes and hold local
 * positions, so names and pivots must agree between a node and its channel.
 */
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// The crane truck (30 t): a four-axle carrier with a narrow cab on the front left, four outriggers
/// (beams slide out, then jacks push pads to the ground: STABILIZERS), and a turning superstructure
/// ("Cabin", turning about its local Y) carrying the operator's cab (the second seat), the counterweight
/// and a three-part telescopic boom. BOOM raises the boom to 70°, TELESCOPE slides the inner parts out to
/// double its length, HOOK pays out rope: "Hook Rope" stretches along its length and "Hook" follows it
/// down. The rope hangs from "Rope Pivot" at the boom's head, which the boom clip turns back so the rope
/// always hangs straight down.
/// </summary>
internal static class CraneTruck
{
    /// <summary>
    /// Height of the deck's top above the ground, which is y = 0 in root coordinates. Cab, boom
    /// rest, outriggers and pedestal are placed from it, but Turntable.Y is written separately and
    /// has to stay above it, or the pedestal's height, 1.75 - 1.55 = 0.2, turns negative.
    /// </summary>
    private const float DeckY = 1.55f;
    private static readonly Vector3 Turntable = new(0, 1.75f, -2.6f);
    /// <summary>
    /// Given in Cabin coordinates, not the carrier's. With the cabin unturned, the foot stands at y
    /// = 1.75 + 1.2 = 2.95 and z = -2.6 - 1.6 = -4.2 in root coordinates.
    /// </summary>
    private static readonly Vector3 BoomPivot = new(0.3f, 1.2f, -1.6f);
    /// <summary>
    /// Degrees about X, where a negative angle lifts the front. At rest the boom dips 2°: over the
    /// boom rest, 8.6 m ahead of the foot, its axis has dropped 0.30 to 2.65 and its underside lies
    /// near 2.23, just above the rest's top at 2.22.
    /// </summary>
    private const float BoomRest = 2f, BoomRaised = -70f;
    /// <summary>
    /// Extension is the slide of one inner section. Boom 3 is a child of Boom 2, so the two slides
    /// add up: 10.5 + 2 × 5.2 = 20.9 m.
    /// </summary>
    private const float BaseLength = 10.5f, Extension = 5.2f;
    private const float RopeShort = 1.2f, RopeLong = 15f;

    /// <summary>Metres of rope the hook's animation time pays out from 0 to 1.</summary>
    public const float RopeTravel = RopeLong - RopeShort;

    /// <summary>Depth of the hook's lowest point (the bottom of its eye) below the hook's origin.</summary>
    public const float HookReach = 1.15f;

    /// <summary>
    /// Neither half reads what the other made. They meet only through the root and the constants
    /// above, while Finish has to follow everything that adds to the kit.
    /// </summary>
    public static VehicleBlueprint Build(int id)
    {
        var kit = new ModelKit(id, "Crane Truck");
        var b = kit.B;
        var root = kit.Root;
        b.MaxForwardSpeed = 11f;
        b.MaxSteerAngle = 30f;

        BuildCarrier(kit, root);
        BuildSuperstructure(kit, root);

        // Each box is a centre and a full size in root coordinates: carrier, superstructure, front
        // cab. The second is placed from Turntable and covers y 1.75 to 3.35, so it follows a move
        // of the slewing ring. Boom, hook and outriggers get no box in this call.
        kit.Body(root, 30000f, new Vector3(0, 1.1f, -0.4f),
            (new Vector3(0, 1.05f, -0.2f), new Vector3(2.55f, 1.1f, 11.1f)),
            (new Vector3(0, Turntable.Y + 0.8f, Turntable.Z - 0.4f), new Vector3(2.5f, 1.6f, 4.4f)),
            (new Vector3(-0.67f, DeckY + 0.85f, 4.6f), new Vector3(1.2f, 1.75f, 1.7f)));
        return kit.Finish();
    }

    private static void BuildCarrier(ModelKit kit, SceneObject root)
    {
        var b = kit.B;
        const float r = 0.62f, halfTrack = 1.0f;
        // Front to rear, and the order matters: the wheel loop steers indices 0 and 1, and drives
        // and brakes indices 2 and 3.
        float[] axles = { 3.9f, 2.4f, -2.4f, -3.9f };
        const float front = 5.55f, rear = -5.6f, hw = 1.27f;

        var paint = new MeshBuilder();
        // Carrier deck with wheel arches, front bumper housing and the outrigger boxes.
        paint.BoxMinMax(new Vector3(-hw, DeckY - 0.35f, rear + 0.1f), new Vector3(hw, DeckY, front - 0.2f));
        // Prism outlines are in (z, y) and are pushed out along x. An arch's outer radius is 0.73,
        // so the last one ends at z = -3.9 - 0.73 = -4.63 and clears the rear outrigger box, which
        // starts at -4.7.
        foreach (float z in axles)
            foreach (float x in new[] { -halfTrack, halfTrack })
                paint.Prism(TruckParts.Arc(new Vector2(z, r), r + 0.06f, r + 0.11f, 10f, 170f, 10), x - 0.3f, x + 0.3f);
        paint.BoxMinMax(new Vector3(-hw, 0.75f, front - 0.35f), new Vector3(hw, DeckY - 0.35f, front));
        foreach (float z in OutriggerZ)
            paint.BoxMinMax(new Vector3(-hw, DeckY - 0.75f, z - 0.3f), new Vector3(hw, DeckY - 0.2f, z + 0.3f));
        // Boom rest on the right of the front, where the boom lies for travel.
        paint.BoxMinMax(new Vector3(0.1f, DeckY, 4.3f), new Vector3(0.5f, 2.22f, 4.5f));
        // Centred on x = 0.3 like BoomPivot.X, so the boom meets the pad only while the cabin
        // faces straight ahead.
        paint.BoxMinMax(new Vector3(-0.05f, 2.15f, 4.2f), new Vector3(0.65f, 2.22f, 4.6f));
        kit.Shell(root, "Carrier", paint, Palette.Yellow);

        var dark = new MeshBuilder();
        foreach (float x in new[] { -0.5f, 0.5f })
            dark.BoxMinMax(new Vector3(x - 0.08f, 0.8f, rear + 0.2f), new Vector3(x + 0.08f, DeckY - 0.35f, front - 0.3f));
        foreach (float z in axles)
        {
            dark.CylinderX(new Vector3(0, r, z), 0.1f, halfTrack * 2f - 0.3f, 10);
            dark.Sphere(new Vector3(0, r, z), 0.25f);
        }
        // Side steps, tool boxes, the slewing ring's pedestal, bumper and tow hitch.
        foreach (float x in new[] { -hw - 0.05f, hw + 0.05f })
            for (int i = 0; i < 3; i++)
                dark.Box(new Vector3(x, 0.75f, -0.2f - i * 0.5f), new Vector3(0.12f, 0.05f, 0.36f));
        dark.BoxMinMax(new Vector3(-hw, 0.85f, 0.0f), new Vector3(-hw + 0.35f, DeckY - 0.4f, 1.2f));
        dark.CylinderY(new Vector3(0, (DeckY + Turntable.Y) * 0.5f, Turntable.Z), 1.0f, Turntable.Y - DeckY, 28);
        dark.BoxMinMax(new Vector3(-hw + 0.05f, 0.5f, front - 0.05f), new Vector3(hw - 0.05f, 0.75f, front + 0.05f));
        dark.BoxMinMax(new Vector3(-0.2f, 0.7f, rear), new Vector3(0.2f, 0.95f, rear + 0.2f));
        for (int i = 0; i < 4; i++)
            dark.Box(new Vector3(0.6f, 1.3f - i * 0.12f, front + 0.005f), new Vector3(1.0f, 0.05f, 0.02f));
        kit.Piece(root, "Carrier Frame", dark, Palette.DarkMetal);

        var chrome = new MeshBuilder();
        TruckParts.Exhaust(chrome, dark, new Vector3(-0.1f, DeckY, 3.55f), 3.05f, 0.07f);
        TruckParts.FuelTank(chrome, dark, new Vector3(hw - 0.25f, 1.0f, 0.6f), 0.25f, 1.0f);
        kit.Piece(root, "Carrier Chrome", chrome, Palette.Chrome);

        var cab = new CabLook
        {
            Width = 1.2f, Depth = 1.7f, Height = 1.75f, Sill = 0.85f, Slope = 0.3f, Paint = Palette.Yellow, RoofPaint = Palette.White,
            SeatX = 0f, SeatHeight = 0.45f, EyeBack = 0.9f, MirrorReach = 0.2f, Beacon = new Vector3(0.2f, 0, -0.3f), ColumnTilt = 45f,
        };
        Cabs.Build(kit, root, "Cab", new Vector3(-0.67f, DeckY - 0.25f, 4.6f), cab);

        var look = new WheelLook(r, 0.42f, 0.33f, TreadStyle.Traction, Palette.Steel);
        for (int i = 0; i < axles.Length; i++)
            kit.Axle(root, $"Wheel {i + 1}", axles[i], halfTrack, look, steers: i < 2, driven: i >= 2, handbrake: i >= 2);

        // Outriggers: beams slide sideways out of their boxes, then the jacks push their pads down.
        var channels = new List<PoseChannel>();
        foreach (float z in OutriggerZ)
            foreach (float side in new[] { -1f, 1f })
            {
                // Gives FL, FR, RL and RR. The tags keep the node names distinct, which the clip
                // needs because its channels refer to nodes by name.
                string tag = (z > 0 ? "F" : "R") + (side < 0 ? "L" : "R");
                var inPos = new Vector3(side * 0.35f, DeckY - 0.5f, z);
                // The beam travels 2.45 - 0.35 = 2.1 m, which brings the jack to 2.45 + 0.95 = 3.4
                // m from the centre line.
                var outPos = new Vector3(side * 2.45f, DeckY - 0.5f, z);
                var beam = kit.Node(root, "Outrigger " + tag, inPos);
                var bm = new MeshBuilder();
                // The ends are chosen per side instead of multiplied by it, because a mirrored box
                // would have its minimum above its maximum: right is -0.2 to 0.95, left is -0.95
                // to 0.2.
                bm.BoxMinMax(new Vector3(side > 0 ? -0.2f : -0.95f, -0.16f, -0.18f), new Vector3(side > 0 ? 0.95f : 0.2f, 0.16f, 0.18f));
                bm.Cylinder(new Vector3(side * 0.95f, -0.2f, 0), new Vector3(side * 0.95f, 0.35f, 0), 0.13f, 12);
                kit.Draw(beam, bm.Build("Outrigger Beam"), Palette.Yellow);
                var jackUp = new Vector3(side * 0.95f, -0.15f, 0);
                // Measured from the beam, which rides at 1.05. The jack's origin stops 0.06 above
                // the ground, and the pad's underside, 0.09 lower, ends 0.03 below it, so no gap
                // shows on level ground.
                var jackDown = new Vector3(side * 0.95f, -(DeckY - 0.5f) + 0.06f, 0);
                var jack = kit.Node(beam, "Jack " + tag, jackUp);
                var jm = new MeshBuilder();
                jm.Cylinder(new Vector3(0, -0.06f, 0), new Vector3(0, 0.9f, 0), 0.09f, 10);
                jm.Cylinder(new Vector3(0, -0.09f, 0), new Vector3(0, -0.03f, 0), 0.3f, 16);
                kit.Draw(jack, jm.Build("Jack"), Palette.DarkMetal, shadows: false);
                channels.Add(ModelKit.Slide(beam.Name, Quaternion.Identity, (0f, inPos), (0.6f, outPos), (1f, outPos)));
                // The repeated key at 0.6 holds the jack up until the beam is fully out. Without
                // it the jack would blend downwards from time 0, while the beam is still sliding.
                // The jack is the beam's child, so its keys leave out the sideways travel.
                channels.Add(ModelKit.Slide(jack.Name, Quaternion.Identity, (0f, jackUp), (0.6f, jackUp), (1f, jackDown)));
            }
        kit.Clip(Roster.StabilizersTime, channels.ToArray());

        TruckParts.FrontLamps(kit, root, front + 0.01f, 1.05f, hw);
        TruckParts.RearLamps(kit, root, rear - 0.01f, 1.15f, hw);
        var marker = VehicleMeshes.LampBox(new Vector3(0.04f, 0.06f, 0.12f), VehicleMeshes.LampColor.Amber);
        kit.LampPair(root, "always", "Side Marker", new Vector3(hw + 0.01f, DeckY - 0.15f, -1.0f), marker);
    }

    /// <summary>Outrigger boxes: behind the front axles and behind the rear ones.</summary>
    private static readonly float[] OutriggerZ = { 1.25f, -5.0f };

    private static void BuildSuperstructure(ModelKit kit, SceneObject root)
    {
        var b = kit.B;
        // Everything built below hangs from this node, so one turn about Y swings cab,
        // counterweight, boom and hook together. The counterweight's rear corners, at x 1.25 and z
        // -2.65, sweep a radius of about 2.93 m, far outside the carrier's half width of 1.27.
        var cabin = kit.Node(root, "Cabin", Turntable);
        b.Cabin = cabin;

        var paint = new MeshBuilder();
        paint.BoxMinMax(new Vector3(-1.2f, 0f, -2.3f), new Vector3(1.2f, 0.4f, 1.7f));
        // Winch and engine housing on the right behind the boom, boom foot brackets.
        paint.BoxMinMax(new Vector3(0.75f, 0.4f, -2.2f), new Vector3(1.2f, 1.45f, -0.2f));
        foreach (float x in new[] { BoomPivot.X - 0.5f, BoomPivot.X + 0.5f })
            paint.Prism(new[] { new Vector2(-2.1f, 0.4f), new Vector2(-0.6f, 0.4f), new Vector2(-1.2f, BoomPivot.Y + 0.3f), new Vector2(-1.9f, BoomPivot.Y + 0.3f) }, x - 0.06f, x + 0.06f);
        kit.Shell(cabin, "Turntable", paint, Palette.Yellow);

        var dark = new MeshBuilder();
        // Counterweight slabs at the back, winch drum with its rope.
        for (int i = 0; i < 3; i++)
            dark.BoxMinMax(new Vector3(-1.25f, 0.4f + i * 0.32f, -2.65f), new Vector3(1.25f, 0.68f + i * 0.32f, -2.25f));
        dark.CylinderX(new Vector3(BoomPivot.X, 1.05f, -2.05f), 0.28f, 0.9f, 16);
        dark.CylinderX(new Vector3(BoomPivot.X, BoomPivot.Y, BoomPivot.Z), 0.12f, 1.15f, 10);
        for (int i = 0; i < 5; i++)
            dark.Box(new Vector3(1.205f, 0.6f + i * 0.16f, -1.2f), new Vector3(0.02f, 0.07f, 1.2f));
        kit.Piece(cabin, "Counterweight", dark, Palette.DarkMetal);

        var cab = new CabLook
        {
            Width = 0.85f, Depth = 1.5f, Height = 1.55f, Sill = 0.55f, Slope = 0.2f, RoofThickness = 0.1f, RearGlass = true,
            Paint = Palette.Yellow, RoofPaint = Palette.Yellow, SeatX = 0f, SeatHeight = 0.4f, EyeBack = 0.75f, SteeringWheel = false,
            Beacon = new Vector3(0, 0, -0.4f),
        };
        // Not primary, because BuildCarrier has already built the driving cab. The floor height of
        // 0.4 is the top of the turntable slab.
        Cabs.Build(kit, cabin, "Crane Cab", new Vector3(-0.78f, 0.4f, 0.7f), cab, primary: false);

        // The boom: base section pivoting at its foot, two inner sections sliding out of it.
        var boom = kit.Node(cabin, "Boom", BoomPivot, ModelKit.Rx(BoomRest));
        var bm = new MeshBuilder();
        bm.Prism(new[] { new Vector2(-0.55f, -0.3f), new Vector2(-0.55f, 0.42f), new Vector2(BaseLength, 0.36f), new Vector2(BaseLength, -0.38f), new Vector2(1.2f, -0.55f), new Vector2(0.2f, -0.45f) }, -0.4f, 0.4f);
        bm.CylinderX(Vector3.Zero, 0.2f, 0.95f, 12);
        // Bracket for the luffing ram, whose upper end is at y -0.55, z 4.35 on the boom; move
        // both together.
        bm.BoxMinMax(new Vector3(-0.42f, -0.62f, 4.1f), new Vector3(0.42f, -0.4f, 4.6f));
        kit.Shell(boom, "Boom Base", bm, Palette.Yellow);
        var stripe = new MeshBuilder();
        foreach (float z in new[] { BaseLength - 0.5f, BaseLength - 0.2f })
            stripe.Box(new Vector3(0, 0, z), new Vector3(0.82f, 0.77f, 0.12f));
        kit.Piece(boom, "Boom Bands", stripe, Palette.DarkMetal, shadows: false);

        // Both inner sections start at their parent's origin and end just short of the base's end,
        // so at rest they lie inside it. Fully out, Boom 2's tail is at 0.3 + 5.2 = 5.5, which
        // leaves 5 m still inside the base.
        var second = kit.Node(boom, "Boom 2", Vector3.Zero);
        var m2 = new MeshBuilder();
        m2.BoxMinMax(new Vector3(-0.32f, -0.33f, 0.3f), new Vector3(0.32f, 0.3f, BaseLength - 0.05f));
        kit.Shell(second, "Boom 2 Section", m2, Palette.Yellow);
        var third = kit.Node(second, "Boom 3", Vector3.Zero);
        var m3 = new MeshBuilder();
        m3.BoxMinMax(new Vector3(-0.25f, -0.27f, 0.4f), new Vector3(0.25f, 0.24f, BaseLength - 0.1f));
        // Boom head with its sheaves.
        m3.BoxMinMax(new Vector3(-0.28f, -0.35f, BaseLength - 0.15f), new Vector3(0.28f, 0.28f, BaseLength + 0.35f));
        m3.CylinderX(new Vector3(0, -0.05f, BaseLength + 0.4f), 0.32f, 0.3f, 18);
        kit.Shell(third, "Boom Head", m3, Palette.Yellow);

        var ropePivot = kit.Node(third, "Rope Pivot", new Vector3(0, -0.3f, BaseLength + 0.55f), ModelKit.Rx(-BoomRest));
        var rope = kit.Node(ropePivot, "Hook Rope", Vector3.Zero);
        var rm = new MeshBuilder();
        // The two strands are modelled exactly 1 m long, downwards from the origin, so the node's
        // y scale is the rope's length in metres.
        foreach (float x in new[] { -0.06f, 0.06f })
            rm.Cylinder(new Vector3(x, 0, 0), new Vector3(x, -1f, 0), 0.018f, 6);
        kit.Draw(rope, rm.Build("Hook Rope"), Palette.DarkMetal, shadows: false);
        var hook = kit.Node(ropePivot, "Hook", new Vector3(0, -RopeShort, 0));
        b.Hook = hook;
        var hm = new MeshBuilder();
        hm.WithTint(new Color(0.95f, 0.7f, 0.1f));
        hm.BoxMinMax(new Vector3(-0.18f, -0.55f, -0.16f), new Vector3(0.18f, 0f, 0.16f));
        hm.WithTint(new Color(0.1f, 0.1f, 0.1f));
        hm.CylinderX(new Vector3(0, -0.2f, 0), 0.14f, 0.38f, 14);
        hm.Box(new Vector3(0, -0.45f, 0.165f), new Vector3(0.36f, 0.07f, 0.01f));
        hm.WithTint(new Color(0.55f, 0.56f, 0.58f));
        hm.Cylinder(new Vector3(0, -0.55f, 0), new Vector3(0, -0.75f, 0), 0.06f, 8);
        hm.Torus(new Vector3(0, -0.95f, 0), 0.16f, 0.05f, 16, 8, 110f, 300f);
        // Rounds off the eye's open end: the ring's arc figures, 110 + 300 = 410, come round to
        // the 50° at which this ball sits.
        hm.Sphere(new Vector3(MathF.Cos(50f * MathUtil.Deg2Rad) * 0.16f, -0.95f + MathF.Sin(50f * MathUtil.Deg2Rad) * 0.16f, 0), 0.055f);
        kit.Draw(hook, hm.Build("Hook"), Palette.Trim);

        // The ends belong to different nodes, so the ram's length depends on the boom's angle:
        // about 1.83 m at rest and 4.68 m at 70°. Its foot uses BoomPivot.X to stay in line with x
        // = 0 on the boom.
        kit.Ram("Luffing Ram", cabin, new Vector3(BoomPivot.X, 0.45f, 0.9f), boom, new Vector3(0, -0.55f, 4.35f), 0.17f, Palette.Yellow, stages: 1);

        // The two angles cancel at both ends, 2 - 2 = 0 and -70 + 70 = 0, and both turns run on
        // the same time. A change to one range needs the opposite change in the other, or the rope
        // hangs askew.
        kit.Clip(Roster.BoomTime,
            ModelKit.TurnX("Boom", BoomPivot, (0f, BoomRest), (1f, BoomRaised)),
            ModelKit.TurnX("Rope Pivot", ropePivot.Transform.LocalPosition, (0f, -BoomRest), (1f, -BoomRaised)));
        kit.Clip(Roster.TelescopeTime,
            ModelKit.Slide("Boom 2", Quaternion.Identity, (0f, Vector3.Zero), (1f, new Vector3(0, 0, Extension))),
            ModelKit.Slide("Boom 3", Quaternion.Identity, (0f, Vector3.Zero), (1f, new Vector3(0, 0, Extension))));
        // Rope scale and hook height use the same two lengths, so the hook's origin stays at the
        // rope's end. Scaling only y keeps the strands' thickness.
        kit.Clip(Roster.HookTime,
            ModelKit.Stretch("Hook Rope", (0f, new Vector3(1, RopeShort, 1)), (1f, new Vector3(1, RopeLong, 1))),
            ModelKit.Slide("Hook", Quaternion.Identity, (0f, new Vector3(0, -RopeShort, 0)), (1f, new Vector3(0, -RopeLong, 0))));

        var work = VehicleMeshes.LampBox(new Vector3(0.16f, 0.12f, 0.08f), VehicleMeshes.LampColor.White);
        kit.Lamp(boom, "front", "Boom Light", new Vector3(-0.45f, 0.1f, 1.5f), work);
    }
}

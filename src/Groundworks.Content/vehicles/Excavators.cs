/*
 * Builds the blueprints of two digging machines that share one superstructure and arm. Tracked and
 * Wheeled each open a ModelKit, call their own undercarriage method, pass a DiggerLook with the
 * differing sizes and angles to BuildSuperstructure, and close with the collision boxes and
 * Finish. BuildSuperstructure makes Cabin and Upper and calls BuildArm, which hangs boom, stick
 * and bucket in a chain and writes their clips. Positions in a DiggerLook are in Upper's
 * coordinates, except RingY, which is measured from the ground. Blade and legs hang from the root,
 * so they stay put when the cabin turns.
 */
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>Proportions of an excavator's superstructure and digging arm.</summary>
internal sealed record DiggerLook
{
    /// <summary>Height of the slewing ring's top above the ground: the turning "Cabin" sits there.</summary>
    public required float RingY { get; init; }

    /// <summary>Boom foot pin in the superstructure's coordinates (x right, y up from the ring, z forward).</summary>
    public required Vector3 BoomFoot { get; init; }

    /// <summary>
    /// Metres from the foot pin to the stick pin, along the boom's own z axis. BuildArm also scales
    /// the boom's heights by BoomLength / 5.7, so a longer boom becomes deeper as well.
    /// </summary>
    public required float BoomLength { get; init; }
    /// <summary>
    /// Metres from the stick's pivot to the bucket's pin. The stick is modelled hanging along -Y,
    /// so at angle 0 it stands square to the boom's axis.
    /// </summary>
    public required float StickLength { get; init; }
    public required float BucketWidth { get; init; }
    /// <summary>
    /// Scales the bucket mesh together with the rocker pin, link pin, rocker and link, so the
    /// linkage keeps its proportions. BucketWidth is passed separately.
    /// </summary>
    public required float BucketScale { get; init; }

    /// <summary>Boom elevation (degrees above horizontal) at BOOM 0 and 1.</summary>
    public required float BoomLow { get; init; }
    /// <summary>
    /// An elevation, so larger is higher. BuildArm negates it, because a negative turn about X
    /// lifts the boom.
    /// </summary>
    public required float BoomHigh { get; init; }

    /// <summary>Stick angle against the boom (positive folds it back under the boom) at STICK 0 and 1.</summary>
    public required float StickIn { get; init; }
    /// <summary>
    /// Below zero the stick passes square to the boom and points away from the machine, as with the
    /// wheeled machine's -42°.
    /// </summary>
    public required float StickOut { get; init; }

    /// <summary>
    /// Half the width of deck, engine house and counterweight. Grilles, rails and lamps are placed
    /// from it, so they follow a change.
    /// </summary>
    public required float HalfWidth { get; init; }
    public required float TailZ { get; init; }
    public required float FrontZ { get; init; }
    /// <summary>
    /// Where the engine house ends and the tool box begins. It has to lie between TailZ + 0.55 and
    /// FrontZ - 0.05, or one of those two boxes gets its minimum above its maximum.
    /// </summary>
    public required float EngineFrontZ { get; init; }
    public required CabLook Cab { get; init; }
    /// <summary>
    /// Middle of the cab's floor. Its height of 0.25 in both looks is the top of the deck box in
    /// BuildSuperstructure, so the two must change together. The roof lamp is worked out from it
    /// too.
    /// </summary>
    public required Vector3 CabFloor { get; init; }
}

/// <summary>
/// The wheeled (16 t) and tracked (22 t) excavators. The superstructure is the "Cabin" object at the
/// slewing ring; it is authored with its local +Z pointing up (Euler −90° about X) so the game turns it by
/// adding to its local Z angle. Its child "Upper" turns the frame back to the machine's usual axes (x
/// right, y up, z forward), and everything on the superstructure is built under "Upper".
/// <para>
/// Arm: "Boom" pivots at its foot (BOOM raises it), "Stick" at the boom's tip (STICK 0 folds it in, 1
/// reaches out), "Bucket" at the stick's end turns about its own X only: BUCKET 0 = curled +60°,
/// 1 = open −90°. A rocker and a link on the stick and bucket carry the bucket ram (see <see cref="BucketLinkage"/>).
/// </para>
/// </summary>
internal static class Excavators
{
    private const float BucketCurled = 60f, BucketOpen = -90f;

    /// <summary>Wheeled outrigger legs: length from pivot to pad, angle from straight down when raised and when standing.</summary>
    private const float LegLength = 1.05f, LegRaised = 104f, LegDown = 26.5f;

    /// <summary>
    /// With these figures the foot pin stands at 1.05 + 0.8 = 1.85 m, and the boom's tip goes from
    /// about 3.0 m at 12° to 7.2 m at 70°.
    /// </summary>
    public static readonly DiggerLook TrackedLook = new()
    {
        RingY = 1.05f, BoomFoot = new Vector3(0.12f, 0.8f, 0.8f), BoomLength = 5.7f, StickLength = 2.6f, BucketWidth = 1.2f, BucketScale = 1f,
        BoomLow = 12f, BoomHigh = 70f, StickIn = 95f, StickOut = -8f,
        HalfWidth = 1.27f, TailZ = -2.75f, FrontZ = 1.75f, EngineFrontZ = -0.5f,
        Cab = new CabLook
        {
            Width = 0.98f, Depth = 1.72f, Height = 1.78f, Sill = 0.45f, Slope = 0.06f, RoofThickness = 0.1f, RearGlass = true,
            Paint = Palette.Yellow, RoofPaint = Palette.Yellow, SeatX = 0f, SeatHeight = 0.42f, EyeBack = 0.8f,
            SteeringWheel = false, MirrorReach = 0.12f, MirrorSize = new Vector2(0.14f, 0.2f), Beacon = new Vector3(0, 0, -0.55f),
            RightMirrorAt = new Vector3(1.98f, 1.2f, 0.7f), GrabHandles = true,
        },
        CabFloor = new Vector3(-0.78f, 0.25f, 0.86f),
    };

    /// <summary>
    /// The boom's axis is level at BOOM 0, with its tip at the foot pin's height of 1.3 + 0.75 =
    /// 2.05 m, and reaches about 6.5 m at 68°.
    /// </summary>
    public static readonly DiggerLook WheeledLook = new()
    {
        RingY = 1.3f, BoomFoot = new Vector3(0.1f, 0.75f, 0.7f), BoomLength = 4.8f, StickLength = 2.2f, BucketWidth = 1.0f, BucketScale = 0.9f,
        BoomLow = 0f, BoomHigh = 68f, StickIn = 100f, StickOut = -42f,
        HalfWidth = 1.25f, TailZ = -2.25f, FrontZ = 1.6f, EngineFrontZ = -0.45f,
        Cab = new CabLook
        {
            Width = 0.95f, Depth = 1.65f, Height = 1.75f, Sill = 0.45f, Slope = 0.06f, RoofThickness = 0.1f, RearGlass = true,
            Paint = Palette.Yellow, RoofPaint = Palette.Yellow, SeatX = 0f, SeatHeight = 0.42f, EyeBack = 0.78f,
            SteeringWheel = true, ColumnTilt = 60f, MirrorReach = 0.12f, MirrorSize = new Vector2(0.14f, 0.2f), Beacon = new Vector3(0, 0, -0.5f),
            RightMirrorAt = new Vector3(1.95f, 1.2f, 0.65f), GrabHandles = true,
        },
        CabFloor = new Vector3(-0.78f, 0.25f, 0.78f),
    };

    /// <summary>
    /// The lamps go on the superstructure here, since BuildTracks adds none. The upper collision
    /// box starts at RingY and is 1.5 high, so it follows the look, while the undercarriage box is
    /// fixed and must be checked by hand if the tracks change.
    /// </summary>
    public static VehicleBlueprint Tracked(int id)
    {
        var kit = new ModelKit(id, "Tracked Excavator");
        var b = kit.B;
        var look = TrackedLook;
        b.Tracked = true;
        b.MaxForwardSpeed = 8f;
        b.MaxSteerAngle = 30f;
        BuildTracks(kit);
        BuildSuperstructure(kit, look, roadLamps: false);
        // The undercarriage's box stands above the tracks' lower run and ends short of the idlers: the
        // machine rides on its tracks, so it climbs a lowbed's ramp and over the crest onto the deck on
        // them instead of catching the ramp's foot, or the deck's edge, with the box.
        kit.Body(kit.Root, 22000f, new Vector3(0, 0.85f, 0f),
            (new Vector3(0, 0.85f, 0), new Vector3(3.0f, 0.5f, 3.4f)),
            (new Vector3(0, look.RingY + 0.75f, -0.4f), new Vector3(2.55f, 1.5f, 4.4f)));
        return kit.Finish();
    }

    /// <summary>
    /// BuildWheeledChassis supplies headlights, indicators and rear lamps, so roadLamps is true to
    /// keep BuildSuperstructure from adding a second set.
    /// </summary>
    public static VehicleBlueprint Wheeled(int id)
    {
        var kit = new ModelKit(id, "Wheeled Excavator");
        var b = kit.B;
        var look = WheeledLook;
        b.MaxForwardSpeed = 10f;
        b.MaxSteerAngle = 30f;
        BuildWheeledChassis(kit);
        BuildSuperstructure(kit, look, roadLamps: true);
        kit.Body(kit.Root, 16000f, new Vector3(0, 0.95f, 0f),
            (new Vector3(0, 0.95f, 0), new Vector3(2.4f, 0.6f, 4.2f)),
            (new Vector3(0, look.RingY + 0.75f, -0.3f), new Vector3(2.5f, 1.5f, 3.9f)));
        return kit.Finish();
    }

    /// <summary>The turning superstructure with engine house, counterweight, cab, boom, stick, bucket and rams.</summary>
    private static void BuildSuperstructure(ModelKit kit, DiggerLook d, bool roadLamps)
    {
        var b = kit.B;
        // The -90° here and the +90° on Upper cancel out, so parts under Upper are placed in the
        // machine's usual axes while Cabin's local Z points up. A part hung straight on Cabin
        // would lie tipped over by 90°.
        var cabin = kit.Node(kit.Root, "Cabin", new Vector3(0, d.RingY, 0), ModelKit.Euler(-90f, 0f, 0f));
        b.Cabin = cabin;
        var upper = kit.Node(cabin, "Upper", Vector3.Zero, ModelKit.Rx(90f));
        float hw = d.HalfWidth;

        var shell = new MeshBuilder();
        // Deck, engine house and the counterweight wrapped round the back.
        shell.BoxMinMax(new Vector3(-hw, 0f, d.TailZ + 0.5f), new Vector3(hw, 0.25f, d.FrontZ));
        shell.BoxMinMax(new Vector3(-hw, 0.25f, d.TailZ + 0.55f), new Vector3(hw, 1.28f, d.EngineFrontZ));
        shell.Prism(new[]
        {
            new Vector2(d.TailZ + 0.6f, 0.05f), new Vector2(d.TailZ + 0.08f, 0.12f), new Vector2(d.TailZ, 0.45f),
            new Vector2(d.TailZ + 0.06f, 0.95f), new Vector2(d.TailZ + 0.35f, 1.18f), new Vector2(d.TailZ + 0.6f, 1.2f),
        }, -hw, hw);
        // Tool box and tanks on the right, in front of the engine house.
        shell.BoxMinMax(new Vector3(0.45f, 0.25f, d.EngineFrontZ), new Vector3(hw, 1.0f, d.FrontZ - 0.05f));
        // Boom foot bracket.
        foreach (float x in new[] { d.BoomFoot.X - 0.33f, d.BoomFoot.X + 0.33f })
            shell.Prism(new[] { new Vector2(d.BoomFoot.Z - 0.5f, 0.25f), new Vector2(d.BoomFoot.Z + 0.75f, 0.25f), new Vector2(d.BoomFoot.Z + 0.2f, d.BoomFoot.Y + 0.22f), new Vector2(d.BoomFoot.Z - 0.35f, d.BoomFoot.Y + 0.1f) }, x - 0.05f, x + 0.05f);
        kit.Shell(upper, "Superstructure", shell, Palette.Yellow);

        var dark = new MeshBuilder();
        // Slewing disc from 0.08 below the ring height up to it. It overlaps the undercarriage's
        // own ring, which ends at 1.01 on tracks and 1.27 on wheels, so raising RingY alone by
        // more than 0.04 or 0.05 opens a visible gap.
        dark.CylinderY(new Vector3(0, -0.04f, 0), 1.0f, 0.08f, 28);
        // Engine grilles on the side and roof, counterweight stripe, steps up to the deck.
        for (int i = 0; i < 6; i++)
        {
            // Each slat's centre is only 0.005 off the wall, so half of its 0.02 thickness sinks
            // in and the rest stands clear of the painted face.
            dark.Box(new Vector3(hw + 0.005f, 0.5f + i * 0.11f, (d.TailZ + 0.55f + d.EngineFrontZ) * 0.5f - 0.3f), new Vector3(0.02f, 0.05f, 0.9f));
            dark.Box(new Vector3(0.4f, 1.285f, d.TailZ + 0.9f + i * 0.14f), new Vector3(1.2f, 0.02f, 0.06f));
        }
        // Follows the lower edge of the counterweight's outline slightly further out, and 0.01
        // wider on each side, so that the two surfaces do not flicker through each other.
        dark.Prism(new[] { new Vector2(d.TailZ + 0.6f, 0.03f), new Vector2(d.TailZ + 0.06f, 0.1f), new Vector2(d.TailZ + 0.02f, 0.3f), new Vector2(d.TailZ + 0.6f, 0.3f) }, -hw - 0.01f, hw + 0.01f);
        dark.Box(new Vector3(-hw + 0.1f, 0.12f, d.FrontZ - 0.2f), new Vector3(0.3f, 0.05f, 0.3f));
        dark.CylinderX(d.BoomFoot, 0.09f, 0.8f, 10);
        kit.Piece(upper, "Superstructure Trim", dark, Palette.DarkMetal);

        var chrome = new MeshBuilder();
        chrome.Cylinder(new Vector3(0.75f, 1.28f, d.TailZ + 1.2f), new Vector3(0.75f, 1.75f, d.TailZ + 1.2f), 0.07f, 10);
        chrome.Cylinder(new Vector3(0.3f, 1.28f, d.TailZ + 1.5f), new Vector3(0.3f, 1.55f, d.TailZ + 1.5f), 0.12f, 12, 0.09f);
        // Hand rails round the tool box and on the engine house.
        float railY = 1.45f;
        chrome.Cylinder(new Vector3(hw - 0.05f, railY, d.EngineFrontZ + 0.1f), new Vector3(hw - 0.05f, railY, d.FrontZ - 0.1f), 0.022f, 6);
        chrome.Cylinder(new Vector3(hw - 0.05f, 1.0f, d.FrontZ - 0.1f), new Vector3(hw - 0.05f, railY, d.FrontZ - 0.1f), 0.022f, 6);
        chrome.Cylinder(new Vector3(hw - 0.05f, 1.0f, d.EngineFrontZ + 0.1f), new Vector3(hw - 0.05f, railY, d.EngineFrontZ + 0.1f), 0.022f, 6);
        chrome.Cylinder(new Vector3(0.5f, 1.0f, d.FrontZ - 0.1f), new Vector3(0.5f, railY, d.FrontZ - 0.1f), 0.022f, 6);
        chrome.Cylinder(new Vector3(0.5f, railY, d.FrontZ - 0.1f), new Vector3(hw - 0.05f, railY, d.FrontZ - 0.1f), 0.022f, 6);
        chrome.Cylinder(new Vector3(-hw + 0.1f, 1.28f, d.TailZ + 0.8f), new Vector3(-hw + 0.1f, 1.5f, d.TailZ + 0.8f), 0.022f, 6);
        chrome.Cylinder(new Vector3(-hw + 0.1f, 1.5f, d.TailZ + 0.8f), new Vector3(-hw + 0.1f, 1.5f, d.EngineFrontZ - 0.1f), 0.022f, 6);
        kit.Piece(upper, "Rails", chrome, Palette.Chrome);

        Cabs.Build(kit, upper, "Cab", d.CabFloor, d.Cab);

        // Has to run before the lamps below, because the Boom Light looks up the "Boom" node that
        // this call creates.
        BuildArm(kit, upper, d);

        // Lamps: work lights on the cab roof and the boom, rear lamps on the counterweight.
        var work = VehicleMeshes.LampBox(new Vector3(0.16f, 0.12f, 0.08f), VehicleMeshes.LampColor.White);
        var red = VehicleMeshes.LampBox(new Vector3(0.14f, 0.1f, 0.05f), VehicleMeshes.LampColor.Red);
        var white = VehicleMeshes.LampBox(new Vector3(0.12f, 0.1f, 0.05f), VehicleMeshes.LampColor.White);
        var amber = VehicleMeshes.LampBox(new Vector3(0.1f, 0.08f, 0.05f), VehicleMeshes.LampColor.Amber);
        var back = ModelKit.Ry(180f);
        // Just above the cab's roof: for the tracked machine 0.25 + 1.78 + 0.04 = 2.07. The next
        // line finds the roof's front edge, 0.86 + 0.86 - 0.06 - 0.1 = 1.56, allowing for the
        // windscreen's slope.
        float roofY = d.CabFloor.Y + d.Cab.Height + 0.04f;
        float roofFront = d.CabFloor.Z + d.Cab.Depth * 0.5f - d.Cab.Slope - 0.1f;
        // These lamps turn with the superstructure. The wheeled machine skips them and keeps only
        // the boom light and corner markers up here, because its road lamps must face the way it
        // drives.
        if (!roadLamps)
        {
            kit.Lamp(upper, "front", "Headlight L", new Vector3(d.CabFloor.X - 0.3f, roofY, roofFront), work);
            kit.Lamp(upper, "front", "Headlight R", new Vector3(hw - 0.2f, 1.05f, d.FrontZ), work);
            kit.Spotlights(upper, new Vector3(0.6f, 1.6f, d.FrontZ + 0.2f), 30f);
            kit.LampPair(upper, "back", "Tail Lamp", new Vector3(hw - 0.25f, 0.75f, d.TailZ + 0.04f), red, back);
            kit.LampPair(upper, "brake", "Brake Lamp", new Vector3(hw - 0.45f, 0.75f, d.TailZ + 0.03f), red, back);
            kit.LampPair(upper, "reverse", "Reverse Lamp", new Vector3(hw - 0.65f, 0.75f, d.TailZ + 0.03f), white, back);
            kit.LampPair(upper, "indicator", "Indicator", new Vector3(hw + 0.01f, 0.9f, d.TailZ + 0.7f), amber, ModelKit.Ry(90f));
        }
        // The ! only silences the compiler. Renaming the node in BuildArm would make Find come
        // back without a boom.
        kit.Lamp(upper.Find("Boom")!, "front", "Boom Light", new Vector3(-0.32f, 0.5f, 1.0f), work);
        var marker = VehicleMeshes.LampBox(new Vector3(0.08f, 0.06f, 0.06f), VehicleMeshes.LampColor.Amber);
        kit.LampPair(upper, "always", "Corner Marker", new Vector3(hw - 0.05f, 1.3f, d.TailZ + 0.62f), marker);
    }

    /// <summary>
    /// Builds from the foot outwards, since each part is the child of the one before: boom, stick,
    /// bucket, then the linkage, the rams that join them and the clips. Each clip repeats the pivot
    /// its node was created with, because a key holds the position as well as the angle; a pivot
    /// changed in one place only would make the part jump.
    /// </summary>
    private static void BuildArm(ModelKit kit, SceneObject upper, DiggerLook d)
    {
        var b = kit.B;
        // The boom's heights were drawn for a length of 5.7, so k is 1 for the tracked machine and
        // 4.8 / 5.7 = 0.84 for the wheeled one.
        float lb = d.BoomLength, ls = d.StickLength, k = lb / 5.7f, bs = d.BucketScale;
        var boom = kit.Node(upper, "Boom", d.BoomFoot, ModelKit.Rx(-d.BoomLow));
        var bm = new MeshBuilder();
        float kneeZ = 0.42f * lb;
        // Outline in (z, y), bent upwards at the knee. Its underside runs straight from (0.35,
        // -0.33) to (kneeZ + 0.15, 0.62k), and the belly sum below repeats those two points, so
        // change them together.
        var outline = new[]
        {
            new Vector2(-0.35f, 0.05f), new Vector2(-0.2f, 0.38f), new Vector2(kneeZ, 1.2f * k), new Vector2(lb + 0.22f, 0.28f),
            new Vector2(lb + 0.22f, -0.2f), new Vector2(kneeZ + 0.15f, 0.62f * k), new Vector2(0.35f, -0.33f),
        };
        bm.Prism(outline, -0.27f, 0.27f);
        bm.CylinderX(Vector3.Zero, 0.2f, 0.62f, 14);
        bm.CylinderX(new Vector3(0, 0, lb), 0.18f, 0.62f, 14);
        float ramZ = 0.36f * lb;
        // Height of the boom's underside at ramZ, by linear interpolation between the outline's
        // two lower points. Tracked: (2.052 - 0.35) / (2.544 - 0.35) = 0.776 of the way, giving
        // -0.33 + 0.776 × 0.95 = 0.41.
        float belly = -0.33f + (ramZ - 0.35f) / (kneeZ + 0.15f - 0.35f) * (0.62f * k + 0.33f);
        // Cross pin for the two boom rams. It reaches 0.48 to each side, past the plates at 0.27,
        // because the rams run outside the boom at x = ±0.42.
        bm.CylinderX(new Vector3(0, belly - 0.02f, ramZ), 0.1f, 0.96f, 10);
        var stickRamFoot = new Vector3(0, 1.2f * k + 0.12f, kneeZ - 0.2f);
        bm.Box(stickRamFoot - new Vector3(0, 0.08f, 0), new Vector3(0.3f, 0.22f, 0.3f));
        kit.Shell(boom, "Boom Plates", bm, Palette.Yellow);
        var pipes = new MeshBuilder();
        foreach (float x in new[] { -0.1f, 0.1f })
        {
            pipes.Cylinder(new Vector3(x, 0.4f, 0.1f), new Vector3(x, 1.2f * k + 0.03f, kneeZ), 0.03f, 6);
            pipes.Cylinder(new Vector3(x, 1.2f * k + 0.03f, kneeZ), new Vector3(x, 0.32f, lb - 0.1f), 0.03f, 6);
        }
        kit.Piece(boom, "Boom Pipes", pipes, Palette.DarkMetal, shadows: false);

        // A positive angle swings the hanging stick back towards the machine. It starts at StickIn
        // to match the clip's first key.
        var stick = kit.Node(boom, "Stick", new Vector3(0, 0, lb), ModelKit.Rx(d.StickIn));
        var sm = new MeshBuilder();
        // How far the stick reaches above its pivot. The stick ram pushes on this tail, so a
        // longer ram folds the stick in: on the tracked machine it measures about 4.5 m at STICK 0
        // and 3.4 m at STICK 1.
        float tail = 0.85f * k;
        sm.Prism(new[]
        {
            new Vector2(-0.22f, tail), new Vector2(0.2f, tail + 0.05f), new Vector2(0.3f, 0.1f), new Vector2(0.24f, -ls + 0.35f),
            new Vector2(0.14f, -ls - 0.08f), new Vector2(-0.14f, -ls - 0.08f), new Vector2(-0.2f, -ls + 0.3f), new Vector2(-0.26f, 0.05f),
        }, -0.19f, 0.19f);
        sm.CylinderX(Vector3.Zero, 0.15f, 0.66f, 12);
        sm.CylinderX(new Vector3(0, -ls, 0), 0.11f, 0.5f, 12);
        sm.CylinderX(new Vector3(0, tail - 0.05f, -0.05f), 0.09f, 0.5f, 10);
        sm.Box(new Vector3(0, 0.28f, 0.32f), new Vector3(0.3f, 0.2f, 0.14f));
        // Given in stick coordinates, 0.42 × BucketScale above the bucket's pin and a little in
        // front of it. The same vector places both the drawn pin and the Rocker node.
        var rockerPin = new Vector3(0, -ls + 0.42f * bs, 0.2f * bs);
        sm.CylinderX(rockerPin, 0.08f, 0.5f, 10);
        kit.Shell(stick, "Stick Plates", sm, Palette.Yellow);

        // The bucket's origin is its hinge pin at the stick's end, so turning the node swings it
        // about that pin. It starts curled, like its clip at time 0.
        var bucket = kit.Piece(stick, "Bucket", VehicleMeshes.DiggerBucket(d.BucketWidth, bs), Palette.Yellow, new Vector3(0, -ls, 0), ModelKit.Rx(BucketCurled));
        b.Bucket = bucket;
        b.ShadowCasters.Add(bucket);

        // Bucket linkage: rocker on the stick, link on the bucket, meeting where the bucket ram pushes.
        float rockerLength = 0.45f * bs, linkLength = 0.42f * bs;
        // Drawn along its own +Z with the far pin at rockerLength, where the bucket ram also
        // attaches. The clips below have no channel for Rocker or Link; both are handed to
        // BucketLinkage instead.
        var rocker = kit.Node(stick, "Rocker", rockerPin);
        var rm = new MeshBuilder();
        foreach (float x in new[] { -0.2f, 0.2f })
            rm.Box(new Vector3(x, 0, rockerLength * 0.5f), new Vector3(0.04f, 0.12f, rockerLength + 0.1f));
        rm.CylinderX(new Vector3(0, 0, rockerLength), 0.07f, 0.46f, 10);
        kit.Draw(rocker, rm.Build("Rocker"), Palette.DarkMetal, shadows: false);
        // Child of the bucket, so its pin moves with every bucket turn. The pin comes from the
        // bucket mesh's own constant times the scale, which keeps it on the drawn bracket.
        var link = kit.Node(bucket, "Bucket Link", VehicleMeshes.DiggerBucketLinkPin * bs);
        var lm = new MeshBuilder();
        foreach (float x in new[] { -0.14f, 0.14f })
            lm.Box(new Vector3(x, 0, linkLength * 0.5f), new Vector3(0.05f, 0.1f, linkLength + 0.08f));
        kit.Draw(link, lm.Build("Bucket Link"), Palette.DarkMetal, shadows: false);

        // Rams: two lifting the boom, one on the boom's back swinging the stick, one on the stick for the bucket.
        foreach (float x in new[] { -0.42f, 0.42f })
            kit.Ram(x < 0 ? "Boom Ram L" : "Boom Ram R", upper, new Vector3(d.BoomFoot.X + x, 0.38f, d.BoomFoot.Z + 0.8f), boom, new Vector3(x, belly - 0.02f, ramZ), 0.1f, Palette.Yellow);
        kit.Ram("Stick Ram", boom, stickRamFoot, stick, new Vector3(0, tail - 0.05f, -0.05f), 0.1f, Palette.Yellow);
        var bucketRam = kit.Ram("Bucket Ram", stick, new Vector3(0, 0.28f, 0.4f), rocker, new Vector3(0, 0, rockerLength), 0.085f, Palette.Yellow);
        // The lengths must be the ones the two bars were drawn with, 0.45 and 0.42 at scale 1 or
        // 0.405 and 0.378 at 0.9, or the bars would not meet at their shared pin. The component is
        // added last because it needs the rocker, link and ram to exist.
        stick.AddComponent(new BucketLinkage
        {
            Rocker = rocker, Link = link, RockerLength = rockerLength, LinkLength = linkLength,
            Ram = bucketRam.GetComponent<HydraulicRam>(),
        });

        kit.Clip(Roster.BoomTime, ModelKit.TurnX("Boom", d.BoomFoot, (0f, -d.BoomLow), (1f, -d.BoomHigh)));
        kit.Clip(Roster.StickTime, ModelKit.TurnX("Stick", new Vector3(0, 0, lb), (0f, d.StickIn), (1f, d.StickOut)));
        // The middle key is (60 - 90) / 2 = -15°, which splits the 150° swing into two turns of
        // 75° in the same direction.
        kit.Clip(Roster.BucketTime, ModelKit.TurnX("Bucket", new Vector3(0, -ls, 0), (0f, BucketCurled), (0.5f, (BucketCurled + BucketOpen) * 0.5f), (1f, BucketOpen)));
    }

    /// <summary>Tracks with road wheels, idlers, sprockets and rollers, the centre frame and a dozer blade.</summary>
    private static void BuildTracks(ModelKit kit)
    {
        var b = kit.B;
        var root = kit.Root;
        // Here gauge is the distance from the centre line to one track, not between the tracks.
        // With shoes 0.6 wide the machine measures 2 × (1.195 + 0.3) = 2.99 m across, which the
        // 3.0 m collision box matches.
        const float gauge = 1.195f, shoe = 0.6f, thickness = 0.08f, roadRadius = 0.2f;
        // One layout feeds the belt, the shoe pitch, the sprocket and the idler, so the wheels
        // stay inside the belt when its figures change. The frame outline and road wheels use
        // numbers of their own and need adjusting by hand.
        var layout = new VehicleMeshes.TrackLayout(1.78f, 0.45f, 0.34f, -1.72f, 0.47f, 0.36f, 1.42f, -1.38f, thickness, thickness, shoe, 0.19f);
        b.TrackShoePitch = layout.ShoePitch;
        var belt = VehicleMeshes.TrackBelt(layout);
        var tread = VehicleMeshes.TrackTexture("Track Tread");
        // Each side has its own material over the shared texture, so one track's material can be
        // changed without touching the other's.
        b.LeftTrackMaterial = new Material("Left Track", new Color(0.95f, 0.95f, 0.95f)) { Texture = tread };
        b.RightTrackMaterial = new Material("Right Track", new Color(0.95f, 0.95f, 0.95f)) { Texture = tread };
        var left = kit.Piece(root, "Left Track", belt, b.LeftTrackMaterial, new Vector3(-gauge, 0, 0));
        var right = kit.Piece(root, "Right Track", belt, b.RightTrackMaterial, new Vector3(gauge, 0, 0));
        b.ShadowCasters.Add(left);
        b.ShadowCasters.Add(right);

        var frame = new MeshBuilder();
        foreach (float x in new[] { -gauge, gauge })
        {
            frame.Prism(new[]
            {
                new Vector2(-1.55f, 0.3f), new Vector2(1.6f, 0.3f), new Vector2(1.75f, 0.5f), new Vector2(1.55f, 0.68f),
                new Vector2(-1.5f, 0.68f), new Vector2(-1.7f, 0.5f),
            }, x - 0.2f, x + 0.2f);
        }
        frame.BoxMinMax(new Vector3(-gauge + 0.2f, 0.45f, -0.75f), new Vector3(gauge - 0.2f, 0.85f, 0.75f));
        frame.CylinderY(new Vector3(0, 0.93f, 0), 0.95f, 0.16f, 28);
        kit.Shell(root, "Track Frame", frame, Palette.Yellow);

        var dark = new MeshBuilder();
        foreach (float x in new[] { -gauge, gauge })
        {
            // Sprocket with teeth, idler, carrier rollers, track guards.
            dark.CylinderX(new Vector3(x, layout.SprocketY, layout.SprocketZ), layout.SprocketRadius - 0.04f, 0.3f, 16);
            // Ten teeth, 36° apart, placed round the rim with sine for y and cosine for z.
            for (int i = 0; i < 10; i++)
            {
                float a = i / 10f * MathF.Tau;
                // The turn is -a because a positive turn about X tips +Z downwards. Tooth 1 sits
                // 36° above the z axis and is turned by -36°, so its own z axis points straight
                // out from the hub.
                dark.Box(new Vector3(x, layout.SprocketY + MathF.Sin(a) * (layout.SprocketRadius - 0.03f), layout.SprocketZ + MathF.Cos(a) * (layout.SprocketRadius - 0.03f)),
                    new Vector3(0.12f, 0.08f, 0.08f), new Vector3(-a * MathUtil.Rad2Deg, 0, 0));
            }
            // The sign of x moves the hub cover 0.12 outwards on both sides, away from the
            // machine's middle.
            dark.CylinderX(new Vector3(x + MathF.Sign(x) * 0.12f, layout.SprocketY, layout.SprocketZ), 0.25f, 0.12f, 14);
            dark.CylinderX(new Vector3(x, layout.IdlerY, layout.IdlerZ), layout.IdlerRadius - 0.01f, 0.28f, 18);
            dark.CylinderX(new Vector3(x, layout.IdlerY, layout.IdlerZ), 0.12f, 0.5f, 10);
            foreach (float z in new[] { -0.6f, 0.6f })
                dark.CylinderX(new Vector3(x, 0.74f, z), 0.08f, 0.32f, 10);
        }
        kit.Piece(root, "Running Gear", dark, Palette.DarkMetal);

        // One mesh serves all fourteen road wheels. It is shared under a fixed key, so its shape
        // should depend only on constants, as it does here.
        var roller = MeshBuilder.SharedMesh("road-roller", () =>
        {
            var m = new MeshBuilder();
            m.CylinderX(Vector3.Zero, roadRadius - 0.02f, 0.34f, 14);
            foreach (float x in new[] { -0.15f, 0.15f })
                m.CylinderX(new Vector3(x, 0, 0), roadRadius, 0.05f, 14);
            m.CylinderX(Vector3.Zero, 0.07f, 0.42f, 8);
            return m.Build("Road Roller");
        });
        const int count = 7;
        for (int i = 0; i < count; i++)
        {
            // Spreads the wheels evenly from 1.32 to -1.32, a step of 2.64 / 6 = 0.44. The count
            // has to be at least 2, since count - 1 is the divisor.
            float z = 1.32f - i * (2.64f / (count - 1));
            foreach (float x in new[] { -gauge, gauge })
            {
                // Raised by the belt's thickness: the roller stands on the belt's inner face, so
                // its centre is at 0.2 + 0.08 = 0.28.
                var w = kit.Piece(root, $"Road Wheel {i + 1} {(x < 0 ? "L" : "R")}", roller, Palette.DarkMetal, new Vector3(x, roadRadius + thickness, z), shadows: false);
                // The wheel's radius includes the belt, 0.28 in all, so it touches the ground at y
                // = 0 where the belt is drawn. None of them steers; all are driven and braked, and
                // Left tells which track a wheel belongs to.
                b.Wheels.Add(new WheelSpec
                {
                    Body = root, Position = w.Transform.LocalPosition, Radius = roadRadius + thickness, Width = shoe,
                    Steers = false, Driven = true, Handbrake = true, Visual = w, Left = x < 0,
                });
            }
        }

        // Dozer blade on arms pivoting at the track frame's front.
        var bladePivot = new Vector3(0, 0.55f, 1.45f);
        var blade = kit.Node(root, "Blade", bladePivot, ModelKit.Rx(-15f));
        var bl = new MeshBuilder();
        var mould = new List<Vector2>();
        for (int i = 0; i <= 8; i++)
        {
            float a = (-70f + i * 17.5f) * MathUtil.Deg2Rad;
            // Nine points from -70° to 70° in steps of 17.5°. Taking off 0.45 × cos 70° puts both
            // ends at z = 0.75, with the middle at about 1.05.
            mould.Add(new Vector2(0.75f + MathF.Cos(a) * 0.45f - 0.45f * MathF.Cos(-70f * MathUtil.Deg2Rad), 0.07f + MathF.Sin(a) * 0.45f));
        }
        bl.Prism(VehicleMeshes.ThickPath(mould, 0.05f, outwardLeft: false), -1.5f, 1.5f);
        bl.Box(new Vector3(0, -0.37f, 1.0f), new Vector3(3.0f, 0.06f, 0.1f));
        foreach (float x in new[] { -0.95f, 0.95f })
            bl.Beam(new Vector3(x, 0, 0), new Vector3(x, -0.1f, 0.95f), 0.14f, 0.16f);
        bl.CylinderX(Vector3.Zero, 0.08f, 2.1f, 10);
        kit.Shell(blade, "Blade Plate", bl, Palette.Yellow);
        kit.Ram("Blade Ram", root, new Vector3(0, 0.8f, 1.0f), blade, new Vector3(0, 0.3f, 0.8f), 0.09f, Palette.Yellow);
        // The first key repeats the -15° the node was created with. The underside of the cutting
        // edge goes from about 0.42 m above the ground to 0.06 m below it, so the blade presses on
        // level ground.
        kit.Clip(Roster.StabilizersTime, ModelKit.TurnX("Blade", bladePivot, (0f, -15f), (1f, 13f)));
    }

    /// <summary>The wheeled chassis: frame, two axles of twin tyres, road lamps, front blade and rear outrigger legs.</summary>
    private static void BuildWheeledChassis(ModelKit kit)
    {
        // Root-mounted parts only: frame, axles, blade, legs and road lamps keep their heading
        // when the cabin turns. Blade and legs share the single stabiliser clip written near the
        // end.
        var b = kit.B;
        var root = kit.Root;
        // Both axle and halfTrack are distances from the middle, so the wheelbase is 2.5 m and the
        // wheel centres are 1.9 m apart.
        const float r = 0.5f, axle = 1.25f, halfTrack = 0.95f;
        var chassis = new MeshBuilder();
        chassis.BoxMinMax(new Vector3(-0.6f, 0.72f, -2.05f), new Vector3(0.6f, 1.18f, 2.05f));
        chassis.Prism(new[] { new Vector2(-2.05f, 0.9f), new Vector2(-2.2f, 0.95f), new Vector2(-2.2f, 1.15f), new Vector2(-2.05f, 1.18f) }, -1.1f, 1.1f);
        chassis.CylinderY(new Vector3(0, 1.22f, 0), 0.95f, 0.1f, 28);
        // Fenders over the twin tyres.
        foreach (float z in new[] { -axle, axle })
            foreach (float x in new[] { -halfTrack, halfTrack })
                chassis.Prism(TruckParts.Arc(new Vector2(z, r), r + 0.06f, r + 0.1f, 20f, 160f, 8), x - 0.32f, x + 0.32f);
        // Steps and tool box on the chassis sides.
        foreach (float x in new[] { -0.85f, 0.85f })
            chassis.BoxMinMax(new Vector3(x - 0.25f, 0.75f, -0.4f), new Vector3(x + 0.25f, 1.1f, 0.4f));
        kit.Shell(root, "Chassis", chassis, Palette.Yellow);

        var dark = new MeshBuilder();
        foreach (float z in new[] { -axle, axle })
        {
            dark.CylinderX(new Vector3(0, r, z), 0.12f, halfTrack * 2f - 0.4f, 10);
            dark.Sphere(new Vector3(0, r, z), 0.28f);
            dark.Cylinder(new Vector3(0, r + 0.1f, z), new Vector3(0, 0.75f, z * 0.85f), 0.09f, 8);
        }
        dark.Cylinder(new Vector3(0, 0.6f, -axle + 0.2f), new Vector3(0, 0.6f, axle - 0.2f), 0.06f, 8);
        foreach (float x in new[] { -0.85f, 0.85f })
            for (int i = 0; i < 2; i++)
                dark.Box(new Vector3(x + MathF.Sign(x) * 0.28f, 0.45f + i * 0.28f, 0.0f), new Vector3(0.06f, 0.04f, 0.5f));
        kit.Piece(root, "Axles", dark, Palette.DarkMetal);

        var look = new WheelLook(r, 0.26f, 0.26f, TreadStyle.Traction, Palette.Steel, Dual: 2);
        // Only the front axle steers and only the rear one takes the handbrake. Neither call
        // passes driven, so both use Axle's own default.
        kit.Axle(root, "Wheel Front", axle, halfTrack, look, steers: true);
        kit.Axle(root, "Wheel Rear", -axle, halfTrack, look, steers: false, handbrake: true);

        // Front dozer blade.
        var bladePivot = new Vector3(0, 0.8f, 2.0f);
        // Starts raised at -18°, equal to the clip's first key. At the last key, 12°, the front
        // lower corner has gone from about 0.31 m above the ground to 0.08 m below it.
        var blade = kit.Node(root, "Blade", bladePivot, ModelKit.Rx(-18f));
        var bl = new MeshBuilder();
        bl.Prism(new[] { new Vector2(0.55f, -0.75f), new Vector2(0.72f, -0.75f), new Vector2(0.68f, -0.1f), new Vector2(0.6f, 0.0f), new Vector2(0.5f, -0.05f) }, -1.25f, 1.25f);
        foreach (float x in new[] { -0.45f, 0.45f })
            bl.Beam(new Vector3(x, 0, 0), new Vector3(x, -0.35f, 0.58f), 0.12f, 0.14f);
        bl.CylinderX(Vector3.Zero, 0.07f, 1.1f, 10);
        kit.Shell(blade, "Blade Plate", bl, Palette.Yellow);
        kit.Ram("Blade Ram", root, new Vector3(0, 1.1f, 1.6f), blade, new Vector3(0, -0.2f, 0.35f), 0.08f, Palette.Yellow);

        // Rear outrigger legs swinging down sideways about the frame's length.
        var channels = new List<PoseChannel> { ModelKit.TurnX("Blade", bladePivot, (0f, -18f), (1f, 12f)) };
        foreach (float side in new[] { -1f, 1f })
        {
            string name = side < 0 ? "Outrigger L" : "Outrigger R";
            // Low and inboard: raised, the legs stay under the counterweight's swing.
            var pivot = new Vector3(side * 0.5f, 0.9f, -1.98f);
            // The leg hangs along -Y, and side mirrors the turn so that both legs swing outwards.
            // At 104° it points sideways and slightly up, its end near y = 1.15; at 26.5° the end
            // comes down to about -0.04, just under the ground line.
            var leg = kit.Node(root, name, pivot, ModelKit.Rz(side * LegRaised));
            var lm = new MeshBuilder();
            lm.Box(new Vector3(0, -LegLength * 0.47f, 0), new Vector3(0.16f, LegLength * 0.94f, 0.2f));
            lm.CylinderZ(Vector3.Zero, 0.1f, 0.26f, 10);
            // The foot is turned by the opposite of LegDown, so it lies flat only when the leg has
            // reached that angle. A change to LegDown carries over to the foot, but LegLength or
            // the pivot's height must then be matched for it to reach the ground.
            lm.Box(new Vector3(0, -LegLength + 0.03f, 0), new Vector3(0.45f, 0.06f, 0.4f), new Vector3(0, 0, -side * LegDown));
            kit.Shell(leg, name + " Leg", lm, Palette.Yellow);
            kit.Ram(name + " Ram", root, new Vector3(side * 0.12f, 1.12f, -2.0f), leg, new Vector3(0, -0.45f, 0), 0.07f, Palette.Yellow);
            // Written out as keys because the leg turns about Z, while TurnX covers turns about X.
            // Both keys hold the same pivot, so the leg only rotates.
            channels.Add(new PoseChannel(name, new PoseKey(0f, pivot, ModelKit.Rz(side * LegRaised)), new PoseKey(1f, pivot, ModelKit.Rz(side * LegDown))));
        }
        // Passes blade and both legs as one clip, so a single time value lowers all three
        // together.
        kit.Clip(Roster.StabilizersTime, channels.ToArray());

        // Road lamps on the chassis: they stay pointing the way the machine drives.
        var head = VehicleMeshes.LampBox(new Vector3(0.2f, 0.12f, 0.05f), VehicleMeshes.LampColor.White);
        var amber = VehicleMeshes.LampBox(new Vector3(0.1f, 0.1f, 0.05f), VehicleMeshes.LampColor.Amber);
        // The lamps stand at 2.06, just in front of the frame's face at 2.05, so they are not
        // buried in it.
        kit.LampPair(root, "front", "Headlight", new Vector3(0.4f, 1.12f, 2.06f), head);
        kit.LampPair(root, "indicator", "Front Indicator", new Vector3(0.56f, 1.12f, 2.06f), amber);
        kit.Spotlights(root, new Vector3(0.4f, 1.12f, 2.2f));
        TruckParts.RearLamps(kit, root, -2.22f, 1.05f, 1.05f);
    }
}

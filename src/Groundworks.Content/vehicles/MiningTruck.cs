/*
 * Builds the complete blueprint of one tipping truck from hard-coded dimensions in metres. Build
 * fills one mesh builder per material, hands each to a ModelKit, then adds cab, dump body, hoists,
 * wheels, lamps, pose clip and collision boxes, and ends with the kit's Finish. BuildBody draws
 * the tipping part in coordinates relative to Hinge, while everything else is placed in the root's
 * coordinates with the ground at y = 0. Hinge is shared by the body node, its geometry and the
 * tipping clip, so these move together when it changes.
 */
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// The rigid-frame mining truck (40 t): huge single front and twin rear tyres, an upper deck over the
/// engine with the cab on its left and a stairway up the front, and a body whose canopy shelters the cab.
/// Two hoist rams tip the body about hinges behind the rear axle.
/// </summary>
internal static class MiningTruck
{
    /// <summary>
    /// Tyre radius of both axles. Axle puts wheel centres at this height so the tyres touch y = 0,
    /// and the axle housings, struts and fenders are measured from it.
    /// </summary>
    private const float R = 0.95f;
    private const float FrontZ = 2.4f, RearZ = -1.6f;
    private const float DeckY = 2.45f;
    private static readonly Vector3 Hinge = new(0, 1.7f, -2.9f);

    public static VehicleBlueprint Build(int id)
    {
        var kit = new ModelKit(id, "Mining Truck");
        var b = kit.B;
        var root = kit.Root;
        b.MaxForwardSpeed = 10f;
        b.MaxSteerAngle = 32f;

        var frame = new MeshBuilder();
        var paint = new MeshBuilder();
        var chrome = new MeshBuilder();
        // Main frame: two deep rails and cross members, the rear axle housing and final drives.
        foreach (float x in new[] { -0.55f, 0.55f })
            frame.BoxMinMax(new Vector3(x - 0.1f, 0.95f, -4.3f), new Vector3(x + 0.1f, 1.6f, 4.2f));
        // Cross members run from z = -4.1 to 3.9. Their 1.1 m width ends on the rails' centre
        // lines at ±0.55, so the ends are buried in the rails.
        for (int i = 0; i < 6; i++)
            frame.Box(new Vector3(0, 1.25f, -4.1f + i * 1.6f), new Vector3(1.1f, 0.4f, 0.15f));
        frame.CylinderX(new Vector3(0, R, RearZ), 0.28f, 2.3f, 14);
        frame.Sphere(new Vector3(0, R, RearZ), 0.55f);
        frame.CylinderX(new Vector3(0, R, FrontZ), 0.18f, 2.1f, 12);
        // Front suspension struts and the steering linkage.
        foreach (float x in new[] { -0.95f, 0.95f })
        {
            frame.Cylinder(new Vector3(x, R + 0.15f, FrontZ), new Vector3(x * 0.7f, 1.9f, FrontZ + 0.1f), 0.14f, 10);
            frame.Cylinder(new Vector3(x, R + 0.1f, RearZ + 0.3f), new Vector3(x * 0.65f, 1.6f, RearZ + 0.9f), 0.12f, 10);
        }
        // Tow hooks under the bumper, radiator grille and the rear hitch.
        foreach (float x in new[] { -0.9f, 0.9f })
            frame.BoxMinMax(new Vector3(x - 0.1f, 0.85f, 4.45f), new Vector3(x + 0.1f, 0.98f, 4.65f));
        for (int i = 0; i < 7; i++)
            frame.Box(new Vector3(0, 1.5f + i * 0.13f, 4.32f), new Vector3(1.5f, 0.06f, 0.04f));
        frame.BoxMinMax(new Vector3(-0.3f, 0.9f, -4.45f), new Vector3(0.3f, 1.25f, -4.25f));
        // Stairway across the front from the bumper's left end up to the deck.
        for (int i = 0; i < 6; i++)
        {
            // Each tread is as wide as the step pitch, so they run edge to edge. The heights go
            // from 0.55 to 2.15, and one more 0.32 rise gives 2.47, about deck level.
            float x = -1.6f + i * 0.24f;
            frame.Box(new Vector3(x, 0.55f + i * 0.32f, 4.77f), new Vector3(0.24f, 0.04f, 0.3f));
        }
        foreach (float z in new[] { 4.6f, 4.94f })
            frame.Beam(new Vector3(-1.78f, 0.3f, z), new Vector3(-0.3f, DeckY - 0.05f, z), 0.04f, 0.06f);
        kit.Shell(root, "Frame", frame, Palette.DarkMetal);

        // Upper deck over the engine, its front wall with the radiator opening, fenders, air cleaners.
        paint.BoxMinMax(new Vector3(-1.85f, DeckY - 0.1f, 1.55f), new Vector3(1.85f, DeckY, 4.45f));
        // Bumper across the front, carrying the stairway's foot.
        paint.BoxMinMax(new Vector3(-1.6f, 0.95f, 4.25f), new Vector3(1.6f, 1.32f, 4.5f));
        paint.BoxMinMax(new Vector3(-0.85f, 1.4f, 4.2f), new Vector3(0.85f, 1.45f, 4.35f));
        foreach (float x in new[] { -0.85f, 0.85f })
            paint.BoxMinMax(new Vector3(x - 0.06f, 1.35f, 4.2f), new Vector3(x + 0.06f, DeckY - 0.1f, 4.4f));
        paint.BoxMinMax(new Vector3(-0.85f, DeckY - 0.35f, 4.2f), new Vector3(0.85f, DeckY - 0.1f, 4.4f));
        // The inner fender radius leaves 0.08 m over the tyre. The 0.8 m width covers the 0.62 m
        // tyre centred at 1.35 with 0.09 m to spare on each side.
        foreach (float x in new[] { -1.35f, 1.35f })
            paint.Prism(TruckParts.Arc(new Vector2(FrontZ, R), R + 0.08f, R + 0.14f, 0f, 180f, 12), x - 0.4f, x + 0.4f);
        paint.BoxMinMax(new Vector3(-0.7f, 1.5f, 1.6f), new Vector3(0.7f, DeckY - 0.1f, 4.2f));
        paint.BoxMinMax(new Vector3(0.3f, DeckY, 2.2f), new Vector3(1.0f, DeckY + 0.7f, 3.1f));
        paint.CylinderY(new Vector3(1.35f, DeckY + 0.35f, 3.7f), 0.28f, 0.7f, 14);
        // Rear fenders over the twin tyres.
        foreach (float x in new[] { -1.2f, 1.2f })
            paint.Prism(TruckParts.Arc(new Vector2(RearZ, R), R + 0.06f, R + 0.11f, 30f, 150f, 10), x - 0.66f, x + 0.66f);
        // Shell also lists the object as a shadow caster, which Piece, used for the rails below,
        // does not.
        kit.Shell(root, "Deck", paint, Palette.Yellow);

        // Hand rails round the deck and the stairway; exhaust stack beside the cab.
        void Rail(Vector3 a, Vector3 c)
        {
            chrome.Cylinder(a, c, 0.025f, 6);
        }
        float railY = DeckY + 1.0f;
        Rail(new Vector3(-1.8f, railY, 4.4f), new Vector3(1.8f, railY, 4.4f));
        Rail(new Vector3(1.8f, railY, 4.4f), new Vector3(1.8f, railY, 1.6f));
        // The left rail stops at z = 3.5 because the cab stands behind it; the cab's collision box
        // ends at z = 3.35.
        Rail(new Vector3(-1.8f, railY, 4.4f), new Vector3(-1.8f, railY, 3.5f));
        foreach (float x in new[] { -1.8f, -0.6f, 0.6f, 1.8f })
            Rail(new Vector3(x, DeckY, 4.4f), new Vector3(x, railY, 4.4f));
        Rail(new Vector3(1.8f, DeckY, 2.6f), new Vector3(1.8f, railY, 2.6f));
        Rail(new Vector3(1.8f, DeckY, 1.6f), new Vector3(1.8f, railY, 1.6f));
        Rail(new Vector3(-1.8f, 1.2f, 4.98f), new Vector3(-0.25f, railY, 4.98f));
        Rail(new Vector3(-1.8f, 0.3f, 4.98f), new Vector3(-1.8f, 1.2f, 4.98f));
        chrome.Cylinder(new Vector3(0.6f, DeckY, 1.7f), new Vector3(0.6f, 4.15f, 1.7f), 0.1f, 10);
        kit.Piece(root, "Rails", chrome, Palette.Chrome);

        var cab = new CabLook
        {
            Width = 1.4f, Depth = 1.6f, Height = 1.7f, Sill = 0.88f, Slope = 0.06f, Paint = Palette.Yellow, RoofPaint = Palette.White,
            SeatX = 0f, SeatHeight = 0.42f, EyeBack = 0.85f, MirrorReach = 0.2f, Beacon = null,
        };
        // The cab hangs on the root, not on the dump body, so it stays put while the canopy swings
        // up with the body.
        Cabs.Build(kit, root, "Cab", new Vector3(-1.1f, DeckY, 2.55f), cab);

        // The body tips about hinges above the frame's rear.
        var body = kit.Node(root, "Body", Hinge);
        // The clip below finds this node by the name "Body"; Finish throws if no object has that
        // name.
        b.DumpBody = body;
        BuildBody(kit, body);
        // The lower pin is in root coordinates, the upper one in the body's. Between the pins the
        // ram measures about 1.83 m at rest and 3.51 m fully tipped. DressRam makes the barrel
        // about 1.56 m; without the one stage the rod would come out near 2.21 m, longer than the
        // barrel, and with it near 1.23 m.
        foreach (float x in new[] { -0.9f, 0.9f })
            kit.Ram(x < 0 ? "Hoist L" : "Hoist R", root, new Vector3(x, 1.05f, 1.1f), body, new Vector3(x, 0.02f, 2.3f), 0.17f, Palette.DarkMetal, stages: 1);

        var front = new WheelLook(R, 0.62f, 0.47f, TreadStyle.Earthmover, Palette.Yellow);
        // Twin tyres make the wheel 2 × 0.62 + 0.04 = 1.28 m wide. Centred at 1.2, it reaches x =
        // 1.84, just within the body's half width of 1.85.
        var rear = front with { Dual = 2 };
        kit.Axle(root, "Wheel Front", FrontZ, 1.35f, front, steers: true, driven: false);
        kit.Axle(root, "Wheel Rear", RearZ, 1.2f, rear, steers: false, driven: true, handbrake: true);

        var head = VehicleMeshes.LampBox(new Vector3(0.28f, 0.18f, 0.06f), VehicleMeshes.LampColor.White);
        var ind = VehicleMeshes.LampBox(new Vector3(0.14f, 0.12f, 0.06f), VehicleMeshes.LampColor.Amber);
        kit.LampPair(root, "front", "Headlight", new Vector3(1.15f, DeckY - 0.22f, 4.47f), head);
        // "indicator" is not a lamp group: LampPair turns it into "left" and "right", so it must
        // not be passed to Lamp directly.
        kit.LampPair(root, "indicator", "Front Indicator", new Vector3(1.6f, DeckY - 0.22f, 4.47f), ind);
        kit.Spotlights(root, new Vector3(1.15f, DeckY - 0.2f, 4.6f), 40f);
        TruckParts.RearLamps(kit, root, -4.32f, 1.45f, 1.05f);
        var marker = VehicleMeshes.LampBox(new Vector3(0.12f, 0.06f, 0.06f), VehicleMeshes.LampColor.Amber);
        kit.LampPair(root, "always", "Deck Marker", new Vector3(1.8f, railY + 0.05f, 4.4f), marker);
        kit.Lamp(root, "warning", "Beacon", new Vector3(1.8f, railY + 0.03f, 1.6f), VehicleMeshes.Beacon(0.1f));

        // A negative turn about X raises what lies ahead of the hinge and lowers the tail. At 50
        // degrees the floor's tail edge drops from y = 2.15 to about 0.69. The keys also set the
        // position, so they must repeat the node's Hinge.
        kit.Clip(Roster.TipTime, ModelKit.TurnX("Body", Hinge, (0f, 0f), (1f, -50f)));

        // The boxes are centre and full size in root coordinates: chassis, dump body at rest, cab.
        // With the centre of mass at z = 0.2 between axles at -1.6 and 2.4, the rear axle carries
        // about 55% of the static weight.
        kit.Body(root, 40000f, new Vector3(0, 1.3f, 0.2f),
            (new Vector3(0, 1.45f, 0.1f), new Vector3(3.5f, 1.3f, 8.9f)),
            (new Vector3(0, 3.0f, -1.1f), new Vector3(3.7f, 1.9f, 6.6f)),
            (new Vector3(-1.1f, DeckY + 0.8f, 2.55f), new Vector3(1.4f, 1.6f, 1.6f)));
        // Finish has to come last, since it measures the rams over the clip's range and gives them
        // their meshes.
        return kit.Finish();
    }

    /// <summary>The dump body in its hinge's coordinates: sloped tail, ribbed sides, front wall and canopy.</summary>
    private static void BuildBody(ModelKit kit, SceneObject body)
    {
        // Converts a side-view point from root to hinge coordinates, z first: P(-4.6, 2.15)
        // becomes (-1.7, 0.45).
        Vector2 P(float z, float y) => new(z - Hinge.Z, y - Hinge.Y);
        const float hw = 1.85f;
        var m = new MeshBuilder();
        // The tail climbs 0.35 m over 1.7 m, about 12 degrees, so at full tip it still slopes down
        // to the rear by about 38 degrees.
        var floor = new List<Vector2> { P(-4.6f, 2.15f), P(-2.9f, 1.8f), P(2.05f, 1.8f) };
        m.Prism(VehicleMeshes.ThickPath(floor, 0.1f, outwardLeft: true), -hw, hw);
        var side = new[] { P(-4.6f, 2.15f), P(-2.9f, 1.8f), P(2.05f, 1.8f), P(2.05f, 4.0f), P(-3.7f, 3.75f), P(-4.65f, 3.1f) };
        // Plates grow 0.08 m inwards from ±hw, which keeps the outer faces flush with the floor's
        // edges.
        foreach (float x in new[] { -hw, hw })
            m.Prism(side, x < 0 ? x : x - 0.08f, x < 0 ? x + 0.08f : x);
        m.BoxMinMax(new Vector3(-hw, 1.8f - Hinge.Y, 2.05f - Hinge.Z), new Vector3(hw, 4.25f - Hinge.Y, 2.2f - Hinge.Z));
        // Canopy over the deck and the cab.
        m.Prism(new[] { P(2.0f, 4.15f), P(4.75f, 4.25f), P(4.75f, 4.38f), P(2.0f, 4.35f) }, -hw - 0.05f, hw + 0.05f);
        // Triangular brackets tie the front wall to the canopy; their upper edge follows the
        // canopy's sloping underside.
        foreach (float x in new[] { -hw, -0.6f, 0.6f, hw })
            m.Prism(new[] { P(2.15f, 3.5f), P(2.15f, 4.16f), P(3.6f, 4.2f) }, x - 0.05f, x + 0.05f);
        // Top rails and ribs along the sides.
        foreach (float s in new[] { -1f, 1f })
        {
            // Centred 0.05 m outside the plate, the 0.12 m thick ribs sink 0.01 m into it and
            // leave no gap.
            float x = s * (hw + 0.05f);
            m.Beam(new Vector3(x, 3.72f - Hinge.Y, -3.7f - Hinge.Z), new Vector3(x, 3.98f - Hinge.Y, 2.05f - Hinge.Z), 0.14f, 0.16f);
            for (int i = 0; i < 5; i++)
            {
                float z = -2.6f + i * 1.1f;
                m.Box(new Vector3(x, 2.85f - Hinge.Y, z - Hinge.Z), new Vector3(0.12f, 2.0f, 0.14f));
            }
        }
        kit.Shell(body, "Dump Body", m, Palette.Yellow);

        var under = new MeshBuilder();
        foreach (float x in new[] { -0.55f, 0.55f })
            under.BoxMinMax(new Vector3(x - 0.12f, -0.05f, -0.2f), new Vector3(x + 0.12f, 0.12f, 4.9f));
        // The hinge tube lies on the body's origin, the axis of the turn, so it rotates in place.
        under.CylinderX(Vector3.Zero, 0.12f, 1.4f, 10);
        // Brackets for the hoists' upper pins, centred on x = ±0.9 and z = 2.3; move them together
        // with the pin positions given to Ram in Build.
        foreach (float x in new[] { -0.9f, 0.9f })
            under.BoxMinMax(new Vector3(x - 0.1f, -0.1f, 2.15f), new Vector3(x + 0.1f, 0.12f, 2.45f));
        kit.Piece(body, "Body Frame", under, Palette.DarkMetal);
    }
}

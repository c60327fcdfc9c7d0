using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// The articulated wheel loader (18 t). "Front" carries the front axle, the lift arm and the bucket;
/// "Back" carries the cab, the engine, the counterweight and the rear axle. Both parts sit at the root's
/// origin, on the ground straight below the articulation joint, so turning either about its own Y axis
/// articulates the machine.
/// <para>
/// The bucket hangs from a "Bucket Mount" at the arm's tip that the arm clip turns back by the arm's own
/// angle, so the mount stays level: the bucket's local rotation is then its true tilt against the machine
/// (0° = flat, +80° = tipped out, −35° = curled back), whatever the arm's height.
/// </para>
/// </summary>
internal static class WheelLoader
{
    /// <summary>Arm pivot on the front frame and arm length (pivot to bucket pin), in Front coordinates.</summary>
    private static readonly Vector3 ArmPivot = new(0, 2.4f, 0.75f);
    private const float ArmLength = 3.4f;

    /// <summary>Arm angles (positive = below horizontal): on the ground, still on the ground at 0.3, fully raised.</summary>
    private const float ArmLow = 34.7f, ArmScrape = 32.5f, ArmHigh = -50f;

    private const float BucketTipped = 80f, BucketCurled = -35f;

    public static VehicleBlueprint Build(int id)
    {
        var kit = new ModelKit(id, "Wheel Loader");
        var b = kit.B;
        b.Articulated = true;
        b.MaxForwardSpeed = 10f;
        b.MaxSteerAngle = 38f;
        b.JointPoint = new Vector3(0, 1.0f, 0);
        var paint = Palette.Yellow.Clone("Loader Paint");
        b.PaintMaterial = paint;

        var front = kit.Node(kit.Root, "Front", Vector3.Zero);
        var back = kit.Node(kit.Root, "Back", Vector3.Zero);
        b.Front = front;
        b.Back = back;

        var wheels = new WheelLook(0.8f, 0.6f, 0.33f, TreadStyle.Earthmover, Palette.Yellow);
        const float halfTrack = 1.075f;
        const float axleZ = 1.65f;

        BuildFront(kit, front, paint, axleZ, halfTrack);
        BuildBack(kit, back, paint, axleZ, halfTrack);

        // Loaders brake all four wheels: the parking brake acts on the drive line of both axles.
        kit.Axle(front, "Wheel Front", axleZ, halfTrack, wheels, steers: false, handbrake: true);
        kit.Axle(back, "Wheel Rear", -axleZ, halfTrack, wheels, steers: false, handbrake: true);

        kit.Clip(Roster.ArmTime,
            ModelKit.TurnX("Arm", ArmPivot, (0f, ArmLow), (0.3f, ArmScrape), (1f, ArmHigh)),
            ModelKit.TurnX("Bucket Mount", new Vector3(0, 0, ArmLength), (0f, -ArmLow), (0.3f, -ArmScrape), (1f, -ArmHigh)));
        kit.Clip(Roster.BucketTime,
            ModelKit.TurnX("Bucket", Vector3.Zero, (0f, BucketTipped), (1f, BucketCurled)));

        // Each frame's mass sits over its own axle (the counterweight balances the engine and cab), so
        // the joint carries little load at rest.
        kit.Body(front, 7000f, new Vector3(0, 0.85f, 1.65f),
            (new Vector3(0, 1.05f, 1.3f), new Vector3(1.6f, 1.1f, 2.3f)));
        kit.Body(back, 11000f, new Vector3(0, 0.9f, -1.65f),
            (new Vector3(0, 1.35f, -1.9f), new Vector3(2.2f, 1.5f, 3.3f)),
            (new Vector3(0, 2.55f, -1.15f), new Vector3(1.65f, 1.95f, 1.6f)));
        return kit.Finish();
    }

    private static void BuildFront(ModelKit kit, SceneObject front, Material paint, float axleZ, float halfTrack)
    {
        var b = kit.B;
        var frame = new MeshBuilder();
        var dark = new MeshBuilder();
        var tower = new[]
        {
            new Vector2(0.2f, 0.6f), new Vector2(2.3f, 0.6f), new Vector2(2.45f, 0.95f), new Vector2(2.3f, 1.3f), new Vector2(1.35f, 1.45f),
            new Vector2(0.95f, 2.4f), new Vector2(0.62f, 2.62f), new Vector2(0.3f, 2.56f), new Vector2(0.2f, 1.7f),
        };
        foreach (float x in new[] { -0.36f, 0.36f })
            frame.Prism(tower, x - 0.04f, x + 0.04f);
        frame.BoxMinMax(new Vector3(-0.36f, 0.6f, 0.25f), new Vector3(0.36f, 1.3f, 2.35f));
        // Cross member carrying the tilt ram, kept low so the driver sees over it.
        frame.BoxMinMax(new Vector3(-0.4f, 2.22f, 0.28f), new Vector3(0.4f, 2.48f, 0.62f));
        // Brackets for the lift rams, low on the frame's sides.
        foreach (float x in new[] { -1f, 1f })
            frame.BoxMinMax(new Vector3(x > 0 ? 0.36f : -0.78f, 0.75f, 1.05f), new Vector3(x > 0 ? 0.78f : -0.36f, 1.1f, 1.45f));
        // Front fenders over the tyres.
        foreach (float x in new[] { -halfTrack, halfTrack })
            frame.Prism(TruckParts.Arc(new Vector2(axleZ, 0.8f), 0.86f, 0.92f, 35f, 150f, 10), x - 0.34f, x + 0.34f);
        foreach (float x in new[] { -1f, 1f })
            frame.BoxMinMax(new Vector3(x * 0.36f, 1.35f, axleZ - 0.75f), new Vector3(x * (halfTrack - 0.3f), 1.42f, axleZ - 0.45f));
        kit.Shell(front, "Front Frame", frame, paint);

        // Axle housing with its differential and hubs, and the articulation joint's plates and pins.
        dark.CylinderX(new Vector3(0, 0.8f, axleZ), 0.16f, halfTrack * 2f - 0.55f, 12);
        dark.Sphere(new Vector3(0, 0.8f, axleZ), 0.42f);
        foreach (float y in new[] { 0.78f, 1.32f })
        {
            dark.BoxMinMax(new Vector3(-0.3f, y - 0.06f, -0.2f), new Vector3(0.3f, y + 0.06f, 0.3f));
            dark.CylinderY(new Vector3(0, y, 0), 0.1f, 0.22f, 12);
        }
        // Steering rams across the joint.
        foreach (float x in new[] { -0.45f, 0.45f })
            dark.Cylinder(new Vector3(x, 1.05f, 0.6f), new Vector3(x * 1.3f, 1.05f, -0.6f), 0.06f, 8);
        kit.Piece(front, "Front Axle", dark, Palette.DarkMetal);

        // The arm: two bowed plates tied by a cross tube, pivoting on the tower.
        var arm = kit.Node(front, "Arm", ArmPivot, ModelKit.Rx(ArmLow));
        var am = new MeshBuilder();
        var plate = new[]
        {
            new Vector2(-0.25f, 0.18f), new Vector2(ArmLength * 0.5f, 0.3f), new Vector2(ArmLength + 0.12f, 0.14f),
            new Vector2(ArmLength + 0.12f, -0.14f), new Vector2(ArmLength * 0.5f, -0.2f), new Vector2(-0.25f, -0.18f),
        };
        foreach (float x in new[] { -0.5f, 0.5f })
        {
            am.Prism(plate, x - 0.06f, x + 0.06f);
            am.CylinderX(new Vector3(x, 0, 0), 0.16f, 0.16f, 12);
            am.CylinderX(new Vector3(x, 0, ArmLength), 0.14f, 0.16f, 12);
            am.CylinderX(new Vector3(x + MathF.Sign(x) * 0.12f, -0.1f, 1.5f), 0.1f, 0.2f, 10);
        }
        am.CylinderX(new Vector3(0, -0.08f, ArmLength * 0.8f), 0.13f, 1.0f, 12);
        am.Box(new Vector3(0, -0.02f, ArmLength * 0.8f), new Vector3(1.0f, 0.12f, 0.3f));
        kit.Shell(arm, "Arm Plates", am, paint);

        var mount = kit.Node(arm, "Bucket Mount", new Vector3(0, 0, ArmLength), ModelKit.Rx(-ArmLow));
        var bucket = kit.Piece(mount, "Bucket", VehicleMeshes.LoaderBucket(2.9f), Palette.Yellow, Vector3.Zero, ModelKit.Rx(BucketTipped));
        b.ShadowCasters.Add(bucket);
        b.Bucket = bucket;

        foreach (float x in new[] { -0.7f, 0.7f })
            kit.Ram(x < 0 ? "Lift Ram L" : "Lift Ram R", front, new Vector3(x, 0.95f, 1.25f), arm, new Vector3(x, -0.1f, 1.5f), 0.1f, paint);
        kit.Ram("Tilt Ram", front, new Vector3(0, 2.4f, 0.45f), bucket, VehicleMeshes.LoaderBucketTiltPin, 0.11f, paint);

        // Work lamps and indicators on the front fenders.
        var head = VehicleMeshes.LampBox(new Vector3(0.2f, 0.14f, 0.06f), VehicleMeshes.LampColor.White);
        var ind = VehicleMeshes.LampBox(new Vector3(0.1f, 0.08f, 0.05f), VehicleMeshes.LampColor.Amber);
        kit.LampPair(front, "front", "Headlight", new Vector3(0.62f, 1.47f, axleZ - 0.5f), head);
        kit.LampPair(front, "indicator", "Front Indicator", new Vector3(0.85f, 1.47f, axleZ - 0.5f), ind);
        kit.Spotlights(front, new Vector3(0.62f, 1.5f, axleZ - 0.4f));
    }

    private static void BuildBack(ModelKit kit, SceneObject back, Material paint, float axleZ, float halfTrack)
    {
        var b = kit.B;
        const float cabFloor = 1.58f;
        const float cabFrontZ = -0.35f;
        var cab = new CabLook
        {
            Width = 1.65f, Depth = 1.6f, Height = 1.95f, Sill = 0.5f, Slope = -0.08f, RoofThickness = 0.16f, RearGlass = true,
            Paint = paint, RoofPaint = Palette.Yellow, SeatX = 0f, SeatHeight = 0.42f, EyeBack = 0.85f, ColumnTilt = 55f,
            MirrorReach = 0.12f, MirrorSize = new Vector2(0.16f, 0.22f), Beacon = new Vector3(0, 0, -0.55f), GrabHandles = true,
        };
        Cabs.Build(kit, back, "Cab", new Vector3(0, cabFloor, cabFrontZ - cab.Depth * 0.5f), cab);

        var body = new MeshBuilder();
        // Rear frame and the deck the cab stands on.
        body.BoxMinMax(new Vector3(-0.45f, 0.6f, -3.3f), new Vector3(0.45f, 1.3f, -0.2f));
        body.BoxMinMax(new Vector3(-0.95f, cabFloor - 0.12f, -1.98f), new Vector3(0.95f, cabFloor, -0.3f));
        // Engine hood: falls toward the back so the driver sees over it.
        var hood = new[]
        {
            new Vector2(-2.0f, 1.25f), new Vector2(-3.35f, 1.25f), new Vector2(-3.45f, 2.05f), new Vector2(-3.3f, 2.3f), new Vector2(-2.05f, 2.5f),
        };
        body.Prism(hood, -0.85f, 0.85f);
        // Counterweight: a heavy rounded block low at the back.
        body.Prism(new[] { new Vector2(-3.2f, 0.55f), new Vector2(-3.62f, 0.7f), new Vector2(-3.72f, 1.05f), new Vector2(-3.62f, 1.4f), new Vector2(-3.3f, 1.5f), new Vector2(-3.2f, 1.5f) }, -1.15f, 1.15f);
        // Rear fenders.
        foreach (float x in new[] { -halfTrack, halfTrack })
        {
            body.Prism(TruckParts.Arc(new Vector2(-axleZ, 0.8f), 0.86f, 0.92f, 25f, 150f, 10), x - 0.34f, x + 0.34f);
            body.BoxMinMax(new Vector3(x - 0.34f, 1.35f, -0.85f), new Vector3(x + 0.34f, 1.42f, -axleZ + 0.3f));
        }
        kit.Shell(back, "Engine Hood", body, paint);

        var dark = new MeshBuilder();
        dark.CylinderX(new Vector3(0, 0.8f, -axleZ), 0.16f, halfTrack * 2f - 0.55f, 12);
        dark.Sphere(new Vector3(0, 0.8f, -axleZ), 0.42f);
        // Grilles in the hood's sides and back, radiator behind the counterweight.
        foreach (float x in new[] { -0.86f, 0.86f })
            for (int i = 0; i < 5; i++)
                dark.Box(new Vector3(x, 1.55f + i * 0.14f, -2.75f), new Vector3(0.02f, 0.07f, 0.9f));
        for (int i = 0; i < 4; i++)
            dark.Box(new Vector3(0, 1.6f + i * 0.15f, -3.44f + i * 0.035f), new Vector3(1.5f, 0.07f, 0.04f));
        dark.Box(new Vector3(0, 1.0f, -3.73f), new Vector3(0.5f, 0.12f, 0.06f));
        // Ladder to the cab door on the left, in front of the rear tyre, with a hand rail.
        for (int i = 0; i < 4; i++)
            dark.Box(new Vector3(-0.95f, 0.45f + i * 0.3f, -0.55f), new Vector3(0.3f, 0.04f, 0.22f));
        dark.BoxMinMax(new Vector3(-1.12f, 0.35f, -0.67f), new Vector3(-1.08f, cabFloor, -0.63f));
        dark.BoxMinMax(new Vector3(-0.82f, 0.35f, -0.67f), new Vector3(-0.78f, cabFloor, -0.63f));
        // Fuel and hydraulic tanks under the cab deck.
        dark.BoxMinMax(new Vector3(0.45f, 0.75f, -1.4f), new Vector3(0.85f, 1.3f, -0.45f));
        kit.Piece(back, "Rear Axle", dark, Palette.DarkMetal);

        var chrome = new MeshBuilder();
        chrome.Cylinder(new Vector3(0.45f, 2.3f, -2.6f), new Vector3(0.45f, 2.95f, -2.6f), 0.07f, 10);
        chrome.Cylinder(new Vector3(-0.45f, 2.3f, -2.4f), new Vector3(-0.45f, 2.75f, -2.4f), 0.06f, 10);
        chrome.Cylinder(new Vector3(-0.45f, 2.75f, -2.4f), new Vector3(-0.45f, 2.95f, -2.4f), 0.13f, 12, 0.1f);
        // Hand rails along the hood on both sides.
        foreach (float x in new[] { -0.98f, 0.98f })
        {
            chrome.Cylinder(new Vector3(x, 1.5f, -2.1f), new Vector3(x, 2.2f, -2.1f), 0.02f, 6);
            chrome.Cylinder(new Vector3(x, 2.2f, -2.1f), new Vector3(x, 2.2f, -3.1f), 0.02f, 6);
            chrome.Cylinder(new Vector3(x, 2.2f, -3.1f), new Vector3(x, 1.5f, -3.1f), 0.02f, 6);
        }
        kit.Piece(back, "Exhaust", chrome, Palette.Chrome);

        var red = VehicleMeshes.LampBox(new Vector3(0.14f, 0.12f, 0.05f), VehicleMeshes.LampColor.Red);
        var amber = VehicleMeshes.LampBox(new Vector3(0.1f, 0.12f, 0.05f), VehicleMeshes.LampColor.Amber);
        var white = VehicleMeshes.LampBox(new Vector3(0.16f, 0.12f, 0.05f), VehicleMeshes.LampColor.White);
        var turn = ModelKit.Ry(180f);
        kit.LampPair(back, "back", "Tail Lamp", new Vector3(0.85f, 1.3f, -3.66f), red, turn);
        kit.LampPair(back, "brake", "Brake Lamp", new Vector3(0.85f, 1.15f, -3.68f), red, turn);
        kit.LampPair(back, "indicator", "Rear Indicator", new Vector3(1.02f, 1.22f, -3.62f), amber, turn);
        kit.LampPair(back, "reverse", "Reverse Lamp", new Vector3(0.5f, 2.2f, -3.33f), white, turn);
        var marker = VehicleMeshes.LampBox(new Vector3(0.1f, 0.05f, 0.06f), VehicleMeshes.LampColor.Amber);
        kit.LampPair(back, "always", "Roof Marker", new Vector3(0.7f, cabFloor + 1.97f, -0.45f), marker);
    }
}

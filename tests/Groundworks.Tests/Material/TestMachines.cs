/*
 * Builds simple blueprints for a truck, a loader and an excavator out of boxes. Each builder calls
 * Start for the root, animator and driver seat, adds the drawn parts with Box, describes one rigid
 * body with its collision boxes, lets Wheels add four wheels, and finally adds the pose clips.
 * Forward is +Z and the wheels touch the ground at the root's height. The clips find their parts
 * by name, so a part's name and its channel's name must change together.
 */
using System.Numerics;
using Groundworks.Content;
using Groundworks.Engine;

namespace Groundworks.Tests.MaterialWork;

/// <summary>
/// Plain machine models for the material tests, with the moving parts the material work needs and pose
/// clips that follow the real models' conventions: a tipping body hinged at the back (tilt 0 → 1 raises
/// it by 50°), a loader bucket turning from 80° tipped out (0) to 35° curled back (1) with the arm lifting
/// it, and an excavator bucket turning from 60° curled (0) to 90° open (1) with the boom lifting it.
/// </summary>
internal static class TestMachines
{
    /// <summary>
    /// Degrees about the X axis, in the sign convention of Rx: a positive angle turns the front
    /// edge down and a negative one turns it up.
    /// </summary>
    public const float LoaderTipped = 80f, LoaderCurled = -35f;
    public const float DiggerCurled = 60f, DiggerOpen = -90f;

    /// <summary>
    /// The two positions differ only in height, so the arm lifts the bucket straight up by 3.2.
    /// </summary>
    public static readonly Vector3 LoaderBucketLow = new(0f, 0.7f, 3.4f);
    public static readonly Vector3 LoaderBucketHigh = new(0f, 3.9f, 3.4f);

    public static VehicleBlueprint Truck(int id)
    {
        var bp = Start(id, "Test Truck", out var root);
        Box(root, "Chassis", new Vector3(0f, 0.9f, 0f), new Vector3(2.3f, 0.8f, 6.4f), Color.White);
        Box(root, "Cab", new Vector3(0f, 2.0f, 2.3f), new Vector3(2.3f, 1.6f, 1.6f), Color.White);
        // The hinge lies at the rear lower edge of the tipper. The box is 4.2 long and centred 2.1
        // ahead, so it runs from z = -3.0 to 1.2 and stops 0.3 short of the cab, and its floor at
        // 1.3 meets the top of the chassis.
        var hinge = new Vector3(0f, 1.3f, -3.0f);
        var body = root.AddChild("Body");
        body.Transform.LocalPosition = hinge;
        Box(body, "Tipper", new Vector3(0f, 0.5f, 2.1f), new Vector3(2.2f, 1.0f, 4.2f), new Color(0.2f, 0.3f, 0.8f));
        bp.DumpBody = body;
        // The collision boxes repeat the drawn ones and must be resized with them. They are given
        // in the root's space, so the tipper's box adds the hinge that its drawn counterpart gets
        // from its parent.
        bp.Bodies.Add(new BodySpec
        {
            Part = root,
            Mass = 9000f,
            CenterOfMass = new Vector3(0f, 0.7f, 0f),
            Boxes =
            {
                (new Vector3(0f, 0.9f, 0f), new Vector3(2.3f, 0.8f, 6.4f)),
                (new Vector3(0f, 2.0f, 2.3f), new Vector3(2.3f, 1.6f, 1.6f)),
                (hinge + new Vector3(0f, 0.5f, 2.1f), new Vector3(2.2f, 1.0f, 4.2f)),
            },
        });
        Wheels(bp, root, 1.05f, 2.2f);
        // Both keys repeat the hinge position so that the body turns in place. At -50° the front
        // end, 4.2 from the hinge, rises by about 3.2.
        bp.Animator.AddClip(new PoseClip("Animation time", new PoseChannel("Body",
            new PoseKey(0f, hinge, Quaternion.Identity), new PoseKey(1f, hinge, Rx(-50f)))));
        return bp;
    }

    public static VehicleBlueprint Loader(int id)
    {
        var bp = Start(id, "Test Loader", out var root);
        bp.PaintMaterial = new Material("Test Loader Paint", Color.Yellow);
        var chassis = Box(root, "Chassis", new Vector3(0f, 1.2f, 0f), new Vector3(2.2f, 1.4f, 4.4f), Color.White);
        // The chassis and the blueprint share this one material object, so a texture set on the
        // paint material shows on the chassis.
        chassis.GetComponent<MeshRenderer>()!.Material = bp.PaintMaterial;
        bp.Bodies.Add(new BodySpec
        {
            Part = root,
            Mass = 12000f,
            CenterOfMass = new Vector3(0f, 0.7f, 0f),
            Boxes = { (new Vector3(0f, 1.2f, 0f), new Vector3(2.2f, 1.4f, 4.4f)) },
        });
        Wheels(bp, root, 1.0f, 1.5f);
        var bucket = Box(root, "Bucket", LoaderBucketLow, new Vector3(2.2f, 0.8f, 1.0f), new Color(0.3f, 0.3f, 0.3f));
        // The starting pose equals time 0 of both clips, low and tipped out, so the first sample
        // does not make the bucket jump.
        bucket.Transform.LocalRotation = Rx(LoaderTipped);
        bp.Bucket = bucket;
        // Two clips drive the same bucket, so each is limited to one field. Without that, the arm
        // clip's identity rotation would level the bucket and the bucket clip's zero position
        // would pull it to the root's origin.
        bp.Animator.AddClip(new PoseClip("Animation time ARM", new PoseChannel("Bucket",
            new PoseKey(0f, LoaderBucketLow, Quaternion.Identity), new PoseKey(1f, LoaderBucketHigh, Quaternion.Identity)) { Fields = PoseFields.Position }));
        bp.Animator.AddClip(new PoseClip("Animation time BUCKET", new PoseChannel("Bucket",
            new PoseKey(0f, Vector3.Zero, Rx(LoaderTipped)), new PoseKey(1f, Vector3.Zero, Rx(LoaderCurled))) { Fields = PoseFields.Rotation }));
        return bp;
    }

    public static VehicleBlueprint Excavator(int id)
    {
        var bp = Start(id, "Test Excavator", out var root);
        Box(root, "Chassis", new Vector3(0f, 1.2f, 0f), new Vector3(2.4f, 1.4f, 4.4f), Color.White);
        bp.Cabin = root.AddChild("Cabin");
        bp.Bodies.Add(new BodySpec
        {
            Part = root,
            Mass = 14000f,
            CenterOfMass = new Vector3(0f, 0.7f, 0f),
            Boxes = { (new Vector3(0f, 1.2f, 0f), new Vector3(2.4f, 1.4f, 4.4f)) },
        });
        Wheels(bp, root, 1.05f, 1.5f);
        var low = new Vector3(0f, 1.0f, 5.0f);
        var bucket = Box(root, "Bucket", low, new Vector3(1.2f, 0.9f, 1.0f), new Color(0.3f, 0.3f, 0.3f));
        bp.Bucket = bucket;
        bp.Animator.AddClip(new PoseClip("Animation time BOOM", new PoseChannel("Bucket",
            new PoseKey(0f, low, Quaternion.Identity), new PoseKey(1f, low + new Vector3(0f, 3.5f, 0f), Quaternion.Identity)) { Fields = PoseFields.Position }));
        // The middle key at (60 - 90) / 2 = -15° splits the 150° swing into two arcs of 75°, which
        // fixes the pose at half time.
        bp.Animator.AddClip(new PoseClip("Animation time BUCKET", new PoseChannel("Bucket",
            new PoseKey(0f, Vector3.Zero, Rx(DiggerCurled)), new PoseKey(0.5f, Vector3.Zero, Rx((DiggerCurled + DiggerOpen) * 0.5f)),
            new PoseKey(1f, Vector3.Zero, Rx(DiggerOpen))) { Fields = PoseFields.Rotation }));
        return bp;
    }

    public static Quaternion Rx(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathUtil.Deg2Rad);

    private static VehicleBlueprint Start(int id, string name, out SceneObject root)
    {
        root = new SceneObject(name);
        var bp = new VehicleBlueprint { Id = id, Name = name, Root = root, Animator = root.AddComponent<Animator>(), MaxForwardSpeed = 10f };
        bp.Driver = root.AddChild("Driver");
        bp.Driver.Transform.LocalPosition = new Vector3(-0.4f, 2.4f, 1.5f);
        return bp;
    }

    /// <summary>
    /// The mesh is built at its final size and the object's scale stays at one, so children such as
    /// a load pile are not stretched.
    /// </summary>
    private static SceneObject Box(SceneObject parent, string name, Vector3 at, Vector3 size, Color color)
    {
        var o = parent.AddChild(name);
        o.Transform.LocalPosition = at;
        o.AddComponent(new MeshRenderer { Mesh = Primitives.Box(size, name), Material = new Material(name, color) });
        return o;
    }

    /// <summary>
    /// Wheels go to the four corners in the order front left, front right, rear left, rear right.
    /// Their height equals their radius, which puts the contact point at zero. The sign of z picks
    /// steering or handbrake and the sign of x picks the side, so both half sizes must be above
    /// zero.
    /// </summary>
    private static void Wheels(VehicleBlueprint bp, SceneObject root, float halfTrack, float halfBase)
    {
        foreach (var (x, z) in new[] { (-halfTrack, halfBase), (halfTrack, halfBase), (-halfTrack, -halfBase), (halfTrack, -halfBase) })
        {
            var wheel = root.AddChild("Wheel");
            wheel.Transform.LocalPosition = new Vector3(x, 0.5f, z);
            bp.Wheels.Add(new WheelSpec { Body = root, Position = new Vector3(x, 0.5f, z), Radius = 0.5f, Steers = z > 0, Handbrake = z < 0, Visual = wheel, Left = x < 0 });
        }
    }
}

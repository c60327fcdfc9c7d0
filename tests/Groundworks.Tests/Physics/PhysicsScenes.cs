/*
 * Builds the grounds, crates and vehicles that the physics tests share, and records the engine's
 * contact callbacks as text. A test passes Load a callback that fills the scene through these
 * builders, keeps the returned bodies in its own locals, then steps the TestWorld and queries it
 * through World. Positions are in metres with y up and vehicles facing +Z. Many tests assert exact
 * heights and distances that follow from the sizes here, so a changed dimension or default moves
 * their expected numbers.
 */
using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Tests.Physics;

/// <summary>Headless scenes built in code for the physics tests, and helpers to step them.</summary>
internal static class PhysicsScenes
{
    public const float Dt = TestWorld.Frame60;

    /// <summary>
    /// The scene is loaded through the callback before the world is returned, so callers use locals
    /// assigned inside it straight away. The caller owns the returned world and disposes it.
    /// </summary>
    public static TestWorld Load(Action<Scene> build)
    {
        var world = new TestWorld();
        world.Runtime.LoadSceneNow("physics", build);
        return world;
    }

    /// <summary>
    /// Looks the physics world up through the scene that is loaded at the time of the call.
    /// </summary>
    public static PhysicsWorld World(this TestWorld world) => PhysicsWorld.Of(world.Scene);

    /// <summary>A flat static slab whose top is at y = 0.</summary>
    public static SceneObject FlatGround(Scene s, int layer = 0, float size = 400f)
    {
        var g = s.CreateObject("Ground");
        g.Layer = layer;
        g.Label = "Ground";
        // The slab is 1 m thick, so its centre sits half a metre down. It gets no Rigidbody, which
        // is what makes it static.
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent(new BoxCollider { Size = new Vector3(size, 1f, size) });
        return g;
    }

    /// <summary>A 128 × 128 triangle grid, 2 m cells, gently waved when asked (flat around the origin).</summary>
    public static SceneObject MeshGround(Scene s, bool waves = false)
    {
        var mesh = Primitives.Plane(256f, 256f, 128);
        if (waves)
        {
            // The height is a product of two sines, so it is zero along both axes and tiny near
            // the origin: at (2, 2) it is 0.6 * 0.296 * 0.218, about 0.04 m. The vertices are
            // edited in place, hence MarkChanged before the collider gets the mesh.
            var v = mesh.Vertices;
            for (int i = 0; i < v.Length; i++)
                v[i].Y = 0.6f * MathF.Sin(v[i].X * 0.15f) * MathF.Sin(v[i].Z * 0.11f);
            mesh.MarkChanged();
        }
        var g = s.CreateObject("Terrain");
        g.Label = "Ground";
        g.AddComponent(new MeshCollider { Mesh = mesh });
        return g;
    }

    /// <summary>A static slab tilted up by <paramref name="degrees"/> along +Z, its top surface through <paramref name="surfacePoint"/>.</summary>
    public static SceneObject Slope(Scene s, float degrees, Vector3 surfacePoint, Vector3 size)
    {
        var rot = SlopeRotation(degrees);
        var o = s.CreateObject("Slope");
        o.Transform.Rotation = rot;
        // Steps back from the surface point by half the thickness along the slab's own tilted up
        // axis, so the centre of the top face lands on the point at any angle. At 0 degrees and 1
        // m thickness the centre is 0.5 m below it.
        o.Transform.Position = surfacePoint - Vector3.Transform(new Vector3(0, size.Y * 0.5f, 0), rot);
        o.AddComponent(new BoxCollider { Size = size });
        return o;
    }

    /// <summary>
    /// A positive turn about +X carries +Z downwards, so the sign is flipped to make +Z climb: 30
    /// degrees takes +Z to (0, 0.5, 0.87).
    /// </summary>
    public static Quaternion SlopeRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * MathUtil.Deg2Rad);

    /// <summary>
    /// The position is the centre of the cube, so a crate placed at y = size / 2 starts on flat
    /// ground. The label serves as object name too, and tests identify ray hits and events by it.
    /// </summary>
    public static Rigidbody Crate(Scene s, Vector3 position, float mass = 500f, float size = 1f, string label = "Crate", int layer = 0)
    {
        var o = s.CreateObject(label);
        o.Label = label;
        o.Layer = layer;
        o.Transform.Position = position;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        o.AddComponent(new BoxCollider { Size = new Vector3(size) });
        return rb;
    }

    /// <summary>
    /// A rigid truck: chassis box above the body origin (which is the centre of mass), wheels in pairs
    /// (left, right) from front to back; front pair steers, all driven, rear pair has the handbrake.
    /// At rest the body origin sits about 0.99 m above the ground.
    /// </summary>
    public static VehicleController Truck(Scene s, Vector3 position, Quaternion rotation, float mass = 10000f, int wheels = 4, string name = "Truck")
    {
        var o = s.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        o.AddComponent(new BoxCollider { Size = new Vector3(2.5f, 1.2f, 6f), Center = new Vector3(0, 1.0f, 0) });
        var v = o.AddComponent<VehicleController>();
        // The number of wheels must be even and at least 4: the rows are spread by dividing by
        // rows - 1, and an odd wheel would land in a row past the last.
        int rows = wheels / 2;
        for (int i = 0; i < wheels; i++)
        {
            int row = i / 2;
            // Spaces the rows evenly from z = 2 to z = -2: four wheels give 2 and -2, six give 2,
            // 0 and -2.
            float z = 2f - 4f * row / (rows - 1);
            float x = i % 2 == 0 ? 1.1f : -1.1f;
            v.Wheels.Add(new Wheel { Position = new Vector3(x, 0, z), Steers = row == 0, Driven = true, Handbrake = row == rows - 1 });
        }
        v.MaxForwardSpeed = 15f;
        return v;
    }

    /// <summary>A tracked machine: eight road wheels, each side driven as one track.</summary>
    public static VehicleController Excavator(Scene s, Vector3 position, float mass = 20000f)
    {
        var o = s.CreateObject("Excavator");
        o.Transform.Position = position;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        o.AddComponent(new BoxCollider { Size = new Vector3(2.8f, 1.2f, 4.5f), Center = new Vector3(0, 1.0f, 0) });
        var v = o.AddComponent<VehicleController>();
        v.Tracked = true;
        v.MaxForwardSpeed = 1.5f;
        v.MaxReverseSpeed = 1.5f;
        for (int i = 0; i < 8; i++)
        {
            // Four pairs at z = 1.8, 0.6, -0.6 and -1.8. No wheel is marked as steering.
            int row = i / 2;
            v.Wheels.Add(new Wheel { Position = new Vector3(i % 2 == 0 ? 1.2f : -1.2f, 0, 1.8f - 1.2f * row), Driven = true });
        }
        return v;
    }

    /// <summary>An articulated loader: front and rear frames, one axle each, joined by a steering joint on the front.</summary>
    public static (VehicleController Front, VehicleController Rear, ArticulationJoint Joint) Loader(Scene s, Vector3 position, float halfMass = 8000f)
    {
        var front = s.CreateObject("Loader Front");
        front.Transform.Position = position + new Vector3(0, 0, 2f);
        front.AddComponent<Rigidbody>().Mass = halfMass;
        front.AddComponent(new BoxCollider { Size = new Vector3(2.4f, 1f, 3f), Center = new Vector3(0, 1f, 0.3f) });
        var fv = front.AddComponent<VehicleController>();
        fv.Wheels.Add(new Wheel { Position = new Vector3(1.1f, 0, 0.8f), Driven = true });
        fv.Wheels.Add(new Wheel { Position = new Vector3(-1.1f, 0, 0.8f), Driven = true });

        var rear = s.CreateObject("Loader Rear");
        rear.Transform.Position = position + new Vector3(0, 0, -2f);
        var rearBody = rear.AddComponent<Rigidbody>();
        rearBody.Mass = halfMass;
        rear.AddComponent(new BoxCollider { Size = new Vector3(2.4f, 1f, 3f), Center = new Vector3(0, 1f, -0.3f) });
        var rv = rear.AddComponent<VehicleController>();
        rv.Wheels.Add(new Wheel { Position = new Vector3(1.1f, 0, -0.8f), Driven = true, Handbrake = true });
        rv.Wheels.Add(new Wheel { Position = new Vector3(-1.1f, 0, -0.8f), Driven = true, Handbrake = true });

        // The frames stand 4 m apart, so an anchor 2 m behind the front origin is midway between
        // them. No wheel steers; the frames turn through this joint. The rear body has to exist
        // first, as the joint refers to it.
        var joint = new ArticulationJoint { ConnectedBody = rearBody, Anchor = new Vector3(0, 0.5f, -2f) };
        front.AddComponent(joint);
        return (fv, rv, joint);
    }

    /// <summary>A 4 m wheelbase truck pulling a one-axle trailer on a hitch 0.8 m behind its rear axle.</summary>
    public static (VehicleController Truck, VehicleController Trailer, TrailerCoupling Hitch) TruckAndTrailer(Scene s, Vector3 position)
    {
        var truck = s.CreateObject("Tractor");
        truck.Transform.Position = position;
        var truckBody = truck.AddComponent<Rigidbody>();
        truckBody.Mass = 8000f;
        truck.AddComponent(new BoxCollider { Size = new Vector3(2.4f, 1f, 5.5f), Center = new Vector3(0, 1f, 0.3f) });
        var tv = truck.AddComponent<VehicleController>();
        tv.Wheels.Add(new Wheel { Position = new Vector3(1.1f, 0, 2f), Driven = true, Steers = true });
        tv.Wheels.Add(new Wheel { Position = new Vector3(-1.1f, 0, 2f), Driven = true, Steers = true });
        tv.Wheels.Add(new Wheel { Position = new Vector3(1.1f, 0, -2f), Driven = true, Handbrake = true });
        tv.Wheels.Add(new Wheel { Position = new Vector3(-1.1f, 0, -2f), Driven = true, Handbrake = true });

        var trailer = s.CreateObject("Trailer");
        trailer.Transform.Position = position + new Vector3(0, 0, -6f);
        trailer.AddComponent<Rigidbody>().Mass = 8000f;
        // The trailer's box begins at z = -2.5 and the truck's ends at -2.45, both relative to the
        // position, which leaves 5 cm between them. Lengthening either box would make them overlap
        // at the start.
        trailer.AddComponent(new BoxCollider { Size = new Vector3(2.4f, 1f, 6f), Center = new Vector3(0, 1f, 0.5f) });
        var rv = trailer.AddComponent<VehicleController>();
        rv.Wheels.Add(new Wheel { Position = new Vector3(1.1f, 0, -2f) });
        rv.Wheels.Add(new Wheel { Position = new Vector3(-1.1f, 0, -2f) });
        // The coupling sits on the trailer and points to the truck. Its anchor is at z = -6 + 3.2
        // = -2.8, against -2 for the truck's rear axle.
        var hitch = new TrailerCoupling { ConnectedBody = truckBody, Anchor = new Vector3(0, 0.5f, 3.2f) };
        trailer.AddComponent(hitch);
        return (tv, rv, hitch);
    }

    /// <summary>Heading about +Y in degrees (counter-clockwise seen from above is positive).</summary>
    public static float Yaw(Quaternion q)
    {
        // Turns the forward axis and measures its horizontal part, so pitch below the vertical
        // leaves the heading alone. A quarter turn about +Y takes +Z to +X, and atan2(1, 0) gives
        // 90. Results lie between -180 and 180.
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }
}

/// <summary>Writes down every trigger and collision callback it receives.</summary>
internal sealed class EventRecorder : Behaviour
{
    /// <summary>
    /// Entries keep the order of arrival and read as kind, phase, label and layer. Tests compare
    /// these strings literally or split them at spaces, so the wording and the space-free labels
    /// matter.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<Collision> Collisions = new();

    public override void OnTriggerEnter(Collider other) => Events.Add($"trigger enter {other.Label} {other.Layer}");

    public override void OnTriggerStay(Collider other)
    {
        string e = $"trigger stay {other.Label} {other.Layer}";
        // Stay arrives repeatedly while contact lasts, so a repeat of the last entry is dropped:
        // enter, stay, stay, exit is logged as three lines. Two colliders reporting in turn would
        // still add a line each time.
        if (Events.Count == 0 || Events[^1] != e)
            Events.Add(e);
    }

    public override void OnTriggerExit(Collider other) => Events.Add($"trigger exit {other.Label} {other.Layer}");

    public override void OnCollisionEnter(Collision c)
    {
        Events.Add($"collision enter {c.Collider.Label} {c.Layer}");
        Collisions.Add(Copy(c));
    }

    public override void OnCollisionStay(Collision c)
    {
        string e = $"collision stay {c.Collider.Label} {c.Layer}";
        if (Events.Count == 0 || Events[^1] != e)
            Events.Add(e);
    }

    public override void OnCollisionExit(Collision c) => Events.Add($"collision exit {c.Collider.Label} {c.Layer}");

    /// <summary>
    /// Gives the list an object of its own, so an entry keeps the values of its first contact even
    /// if the passed instance is written to later.
    /// </summary>
    private static Collision Copy(Collision c) => new()
    {
        Collider = c.Collider,
        Point = c.Point,
        Normal = c.Normal,
        RelativeVelocity = c.RelativeVelocity,
    };
}

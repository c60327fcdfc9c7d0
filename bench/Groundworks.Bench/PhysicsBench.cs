/*
 * Measures the physics step alone, on a scene of bumpy ground, fixed boxes and driving machines.
 * Run has Build fill the scene and collect the vehicle controllers, warms up with whole frames,
 * then times PhysicsWorld.Step directly so the rest of the frame stays out of the figures. Build
 * places machines made by the Truck, Tracked, Loader and TruckAndTrailer helpers and sets their
 * controls once; nothing changes them afterwards. The controllers are read again at the end, to
 * show that the machines were still on the ground and moving while measured.
 */
using System.Diagnostics;
using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Bench;

/// <summary>
/// Cost of one physics step in a game-sized yard: a 128 × 128 triangle terrain, 100 static boxes and ten
/// machines driving circles (rigid trucks with four and six wheels, a tracked machine, an articulated
/// loader and a truck with trailer). Reports the median and 95th-percentile step and the bytes allocated per step.
/// </summary>
public static class PhysicsBench
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Warmup ends only when both this count and WarmupSeconds are reached, so a fast machine runs
    /// more than 600 frames.
    /// </summary>
    private const int WarmupSteps = 600;
    private const double WarmupSeconds = 2.0;
    private const int MeasuredSteps = 600;

    public static void Run(Action<string, double, string> report)
    {
        var runtime = new Runtime(log: new Log());
        var vehicles = new List<VehicleController>();
        runtime.LoadSceneNow("physics bench", s => Build(s, vehicles));
        var world = PhysicsWorld.Of(runtime.Scene);

        // Warm up long enough for the tiered JIT to settle on optimised code.
        var warmup = Stopwatch.StartNew();
        for (int i = 0; i < WarmupSteps || warmup.Elapsed.TotalSeconds < WarmupSeconds; i++)
            runtime.Frame(Dt);

        // Created before the allocation counter is read, so the array does not count towards the
        // steps.
        var times = new double[MeasuredSteps];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredSteps; i++)
        {
            long start = Stopwatch.GetTimestamp();
            world.Step(Dt);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        // Sorting in place loses the order of the steps, but lets the median and percentile be
        // read by index below.
        Array.Sort(times);

        // These totals describe the state after the last step, not an average over the run.
        int grounded = 0, wheels = 0, moving = 0;
        foreach (var v in vehicles)
        {
            grounded += v.GroundedWheels;
            wheels += v.Wheels.Count;
            // The absolute value counts a part rolling backwards as moving too.
            if (MathF.Abs(v.Speed) > 0.5f)
                moving++;
        }

        report("physics step median", times[MeasuredSteps / 2], "ms");
        // With 600 samples this is index 570, which leaves 29 slower steps above it; the median
        // above is index 300, the upper of the two middle values.
        report("physics step p95", times[MeasuredSteps * 95 / 100], "ms");
        report("physics allocated per step", (double)allocated / MeasuredSteps, "B");
        report("physics bodies", world.BodyCount, "");
        // The unit column carries the total to compare with. The scene has 50 wheels: 34 on the
        // seven trucks, 6 on the tracked machine, 4 on the loader, 4 on the tractor and 2 on the
        // trailer.
        report("physics wheels grounded", grounded, $"of {wheels}");
        // The total here is 12 controllers for ten machines, because the loader and the truck with
        // trailer add two each.
        report("physics machine parts moving", moving, $"of {vehicles.Count}");
    }

    private static void Build(Scene s, List<VehicleController> vehicles)
    {
        var mesh = Primitives.Plane(256f, 256f, 128);
        // The heights are written in place and stay within ±0.5, which gives the wheels uneven
        // ground without steep slopes.
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++)
            v[i].Y = 0.5f * MathF.Sin(v[i].X * 0.05f) * MathF.Cos(v[i].Z * 0.04f);
        // Has to follow the direct edits to the vertices, which the mesh is told about only
        // through this call.
        mesh.MarkChanged();
        var terrain = s.CreateObject("Terrain");
        terrain.AddComponent(new MeshCollider { Mesh = mesh });

        // Static boxes in a ring round the edge of the yard, out of the machines' way.
        for (int i = 0; i < 100; i++)
        {
            float angle = i / 100f * MathF.Tau;
            // The radii cycle through 112, 118 and 124, inside the terrain's half width of 128.
            // For i = 25 the angle is a quarter turn and the radius 118, so the box stands at x ≈
            // 0, z = 118.
            float radius = 112f + 6f * (i % 3);
            var box = s.CreateObject("Box " + i);
            box.Transform.Position = new Vector3(MathF.Cos(angle) * radius, 1f, MathF.Sin(angle) * radius);
            box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
            // Heights cycle through 2, 3, 4 and 5 around a centre at y = 1, so the taller boxes
            // reach below the ground. No Rigidbody is added, which leaves them static.
            box.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f + i % 4, 3f) });
        }

        // Each machine drives a circle of at most 16 m radius round the centre of its own 42 m cell of a
        // 4 × 3 grid, starting heading +Z beside the centre (right turns circle towards −X, left towards +X).
        Vector3 Cell(int i, float radius) => new((i % 4 - 1.5f) * 42f + radius, 1.8f, (i / 4 - 1f) * 42f);

        // The sign of the offset must match the steering: even trucks start at +16 and steer
        // right, odd ones start at −16 and steer left, so each circles its own cell's centre.
        // Truck 0 starts at x = −63 + 16 = −47, z = −42. Flipping only one sign would send a truck
        // round a point outside its cell's middle, towards its neighbours.
        for (int i = 0; i < 7; i++)
        {
            var truck = Truck(s, "Truck " + i, Cell(i, i % 2 == 0 ? 16f : -16f), Quaternion.Identity, i % 2 == 0 ? 4 : 6, 10000f + 3000f * i);
            truck.Throttle = 0.8f;
            truck.Steer = i % 2 == 0 ? 0.6f : -0.6f;
            vehicles.Add(truck);
        }

        // The faster left track turns the machine right, towards −X, hence the positive offset.
        var tracked = Tracked(s, Cell(7, 4.8f));
        tracked.LeftTrackThrottle = 1f;
        tracked.RightTrackThrottle = 0.6f;
        vehicles.Add(tracked);

        // No loader wheel steers; the joint's target angle bends the machine, and both halves push
        // with equal throttle.
        var (front, rear, joint) = Loader(s, Cell(8, -15f));
        front.Throttle = rear.Throttle = 0.7f;
        joint.TargetAngle = 20f;
        vehicles.Add(front);
        vehicles.Add(rear);

        // Only the tractor gets controls. The trailer is towed, but joins the list so that its
        // wheels and speed are counted.
        var (tractor, trailer) = TruckAndTrailer(s, Cell(9, -12f));
        tractor.Throttle = 0.7f;
        tractor.Steer = -0.6f;
        vehicles.Add(tractor);
        vehicles.Add(trailer);
    }

    /// <summary>
    /// The wheel count must be even and at least 4: wheels are placed in left and right pairs, and
    /// the spacing divides by rows − 1. Four wheels give rows at z = 2.4 and −2.4, six give 2.4, 0
    /// and −2.4. The first row steers, the others drive, and the last also takes the handbrake.
    /// </summary>
    private static VehicleController Truck(Scene s, string name, Vector3 at, Quaternion rotation, int wheels, float mass)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = at;
        o.Transform.Rotation = rotation;
        o.AddComponent<Rigidbody>().Mass = mass;
        // The hull's underside is at 1.0 − 0.6 = 0.4 above the origin, clear of the wheel mounts
        // at height 0.
        o.AddComponent(new BoxCollider { Size = new Vector3(2.5f, 1.2f, 6.5f), Center = new Vector3(0, 1.0f, 0) });
        var c = o.AddComponent<VehicleController>();
        int rows = wheels / 2;
        for (int i = 0; i < wheels; i++)
        {
            int row = i / 2;
            c.Wheels.Add(new Wheel
            {
                Position = new Vector3(i % 2 == 0 ? 1.1f : -1.1f, 0, 2.4f - 4.8f * row / (rows - 1)),
                Steers = row == 0,
                Driven = row > 0,
                Handbrake = row == rows - 1,
            });
        }
        c.MaxForwardSpeed = 6f;
        return c;
    }

    private static VehicleController Tracked(Scene s, Vector3 at)
    {
        var o = s.CreateObject("Excavator");
        o.Transform.Position = at;
        o.AddComponent<Rigidbody>().Mass = 22000f;
        o.AddComponent(new BoxCollider { Size = new Vector3(2.8f, 1.2f, 4.5f), Center = new Vector3(0, 1.0f, 0) });
        var c = o.AddComponent<VehicleController>();
        c.Tracked = true;
        c.MaxForwardSpeed = 1.5f;
        // Three pairs at z = 1.8, 0 and −1.8. None steers, since turning comes from the difference
        // between the track throttles.
        for (int i = 0; i < 6; i++)
            c.Wheels.Add(new Wheel { Position = new Vector3(i % 2 == 0 ? 1.2f : -1.2f, 0, 1.8f - 1.8f * (i / 2)), Driven = true });
        return c;
    }

    private static (VehicleController Front, VehicleController Rear, ArticulationJoint Joint) Loader(Scene s, Vector3 at)
    {
        var front = s.CreateObject("Loader Front");
        front.Transform.Position = at + new Vector3(0, 0, 2f);
        front.AddComponent<Rigidbody>().Mass = 9000f;
        front.AddComponent(new BoxCollider { Size = new Vector3(2.4f, 1f, 3f), Center = new Vector3(0, 1f, 0.3f) });
        var fc = front.AddComponent<VehicleController>();
        fc.MaxForwardSpeed = 5f;
        fc.Wheels.Add(new Wheel { Position = new Vector3(1.1f, 0, 0.8f), Driven = true });
        fc.Wheels.Add(new Wheel { Position = new Vector3(-1.1f, 0, 0.8f), Driven = true });

        var rear = s.CreateObject("Loader Rear");
        rear.Transform.Position = at + new Vector3(0, 0, -2f);
        var rearBody = rear.AddComponent<Rigidbody>();
        rearBody.Mass = 9000f;
        rear.AddComponent(new BoxCollider { Size = new Vector3(2.4f, 1f, 3f), Center = new Vector3(0, 1f, -0.3f) });
        var rc = rear.AddComponent<VehicleController>();
        rc.MaxForwardSpeed = 5f;
        rc.Wheels.Add(new Wheel { Position = new Vector3(1.1f, 0, -0.8f), Driven = true });
        rc.Wheels.Add(new Wheel { Position = new Vector3(-1.1f, 0, -0.8f), Driven = true });

        // From the front half at z = +2 this anchor falls midway between the halves. The hulls end
        // at +0.8 and −0.8, which leaves a gap of 1.6 for the bend.
        var joint = new ArticulationJoint { ConnectedBody = rearBody, Anchor = new Vector3(0, 0.5f, -2f) };
        front.AddComponent(joint);
        return (fc, rc, joint);
    }

    private static (VehicleController Truck, VehicleController Trailer) TruckAndTrailer(Scene s, Vector3 at)
    {
        var truck = s.CreateObject("Lowbed Tractor");
        truck.Transform.Position = at;
        var truckBody = truck.AddComponent<Rigidbody>();
        truckBody.Mass = 9000f;
        truck.AddComponent(new BoxCollider { Size = new Vector3(2.4f, 1f, 5.5f), Center = new Vector3(0, 1f, 0.3f) });
        var tc = truck.AddComponent<VehicleController>();
        tc.Wheels.Add(new Wheel { Position = new Vector3(1.1f, 0, 2f), Steers = true });
        tc.Wheels.Add(new Wheel { Position = new Vector3(-1.1f, 0, 2f), Steers = true });
        tc.Wheels.Add(new Wheel { Position = new Vector3(1.1f, 0, -2f), Driven = true, Handbrake = true });
        tc.Wheels.Add(new Wheel { Position = new Vector3(-1.1f, 0, -2f), Driven = true, Handbrake = true });
        tc.MaxForwardSpeed = 6f;

        var trailer = s.CreateObject("Lowbed Trailer");
        trailer.Transform.Position = at + new Vector3(0, 0, -6f);
        trailer.AddComponent<Rigidbody>().Mass = 7000f;
        trailer.AddComponent(new BoxCollider { Size = new Vector3(2.4f, 1f, 6f), Center = new Vector3(0, 1f, 0.5f) });
        var rc = trailer.AddComponent<VehicleController>();
        rc.Wheels.Add(new Wheel { Position = new Vector3(1.1f, 0, -2f) });
        rc.Wheels.Add(new Wheel { Position = new Vector3(-1.1f, 0, -2f) });
        // The anchor lies 3.2 ahead of the trailer's origin, so at −6 + 3.2 = −2.8 from the
        // tractor's, just behind its rear wheels. The hulls start only 0.05 apart (−2.45 and
        // −2.5), so check for overlap when changing a length or offset.
        trailer.AddComponent(new TrailerCoupling { ConnectedBody = truckBody, Anchor = new Vector3(0, 0.5f, 3.2f) });
        return (tc, rc);
    }
}

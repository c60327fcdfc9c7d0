/*
 * Generates complete car objects in code, ready to serve as templates for the traffic system.
 * Templates picks pairs of kind and paint and calls Build for each; Build reads the kind's
 * dimensions and outlines from ShapeOf, then adds the rigidbody, the TrafficCar component, the
 * drawn parts, the wheels and last the collision box. The dimensions feed both the visible meshes
 * and the TrafficCar component, so the two agree. Glass and trim materials are shared by all cars,
 * while each car gets its own paint material.
 */
using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Content;

/// <summary>
/// The road traffic's cars, built from generated meshes: a saloon, a hatchback, a delivery van and a
/// pickup, each in a few paints. A car's origin is on the road between its axles, +Z forward; its body
/// box (labelled "TrafficCar", on <see cref="TrafficLayer"/>) sits on a kinematic rigidbody, so machines
/// collide with it and the traffic details sphere finds it.
/// </summary>
public static class TrafficCars
{
    public const string TrafficCarLabel = "TrafficCar";

    /// <summary>Collision layer of the traffic cars.</summary>
    public const int TrafficLayer = 11;

    /// <summary>
    /// Templates cycles through these in value order. A kind added here also needs its own case in
    /// ShapeOf, or it falls into the default there and gets the pickup's shape.
    /// </summary>
    public enum Kind
    {
        Saloon,
        Hatchback,
        Van,
        Pickup,
    }

    /// <summary>
    /// Templates steps through this list by three, so its length should not be a multiple of three,
    /// or some paints would never be picked.
    /// </summary>
    private static readonly Color[] Paints =
    {
        new(0.78f, 0.1f, 0.09f), new(0.12f, 0.28f, 0.6f), new(0.86f, 0.86f, 0.84f), new(0.18f, 0.19f, 0.2f),
        new(0.2f, 0.45f, 0.3f), new(0.85f, 0.62f, 0.12f), new(0.55f, 0.57f, 0.6f),
    };

    /// <summary>
    /// Created on first use and then shared, so changing this material or Trim at run time changes
    /// every car.
    /// </summary>
    private static readonly Lazy<Material> Window = new(() => new Material("Car Glass", new Color(0.14f, 0.18f, 0.23f)) { Emission = new Color(0.03f, 0.04f, 0.05f) });
    private static readonly Lazy<Material> Trim = new(() => new Material("Car Trim", new Color(0.09f, 0.09f, 0.1f)));

    /// <summary>One template per kind and paint, alternating, <paramref name="count"/> in all.</summary>
    public static List<SceneObject> Templates(int count = 8)
    {
        // A count of zero gives an empty list; a negative one throws here.
        var list = new List<SceneObject>(count);
        var kinds = Enum.GetValues<Kind>();
        // Kinds repeat every 4 cars and paints every 7, so no pair recurs within 28. With the
        // default 8 the paint indices run 0, 3, 6, 2, 5, 1, 4, 0: both saloons (cars 0 and 4)
        // differ, with paints 0 and 5.
        for (int i = 0; i < count; i++)
            list.Add(Build(kinds[i % kinds.Length], Paints[(i * 3) % Paints.Length]));
        return list;
    }

    /// <summary>
    /// Sizes are in metres. Both outlines run the same way round, from the front up and back over
    /// the roof, with y measured from the road; a new shape should keep that direction and keep
    /// Glass inside Side.
    /// </summary>
    private sealed record Shape(float Length, float Width, float Wheelbase, float WheelRadius, Vector2[] Side, Vector2[] Glass);

    // Side outlines as (z, y) points: the painted body, then the glasshouse drawn a little narrower.
    private static Shape ShapeOf(Kind kind) => kind switch
    {
        Kind.Saloon => new Shape(4.6f, 1.8f, 2.75f, 0.33f,
            new Vector2[] { new(-2.3f, 0.3f), new(2.3f, 0.3f), new(2.33f, 0.72f), new(1.1f, 0.9f), new(0.55f, 1.42f), new(-0.95f, 1.44f), new(-1.65f, 0.98f), new(-2.32f, 0.92f) },
            new Vector2[] { new(1.02f, 0.92f), new(0.52f, 1.36f), new(-0.92f, 1.38f), new(-1.52f, 0.99f) }),
        Kind.Hatchback => new Shape(4.0f, 1.75f, 2.5f, 0.31f,
            new Vector2[] { new(-2.0f, 0.3f), new(2.0f, 0.3f), new(2.03f, 0.7f), new(1.05f, 0.9f), new(0.45f, 1.45f), new(-1.75f, 1.47f), new(-2.02f, 0.95f) },
            new Vector2[] { new(0.98f, 0.92f), new(0.42f, 1.39f), new(-1.68f, 1.41f), new(-1.9f, 0.98f) }),
        Kind.Van => new Shape(5.2f, 1.95f, 3.2f, 0.35f,
            new Vector2[] { new(-2.6f, 0.32f), new(2.6f, 0.32f), new(2.62f, 0.9f), new(1.9f, 1.15f), new(1.35f, 2.05f), new(-2.58f, 2.1f), new(-2.62f, 0.9f) },
            new Vector2[] { new(1.85f, 1.18f), new(1.33f, 1.95f), new(0.75f, 1.95f), new(0.75f, 1.18f) }),
        _ => new Shape(5.1f, 1.9f, 3.1f, 0.38f,
            new Vector2[] { new(-2.55f, 0.35f), new(2.55f, 0.35f), new(2.58f, 0.95f), new(1.55f, 1.1f), new(0.95f, 1.78f), new(-0.35f, 1.8f), new(-0.45f, 1.1f), new(-2.55f, 1.1f) },
            new Vector2[] { new(1.48f, 1.13f), new(0.93f, 1.72f), new(-0.28f, 1.72f), new(-0.36f, 1.13f) }),
    };

    /// <summary>
    /// The returned root has no parent; placing it is up to the caller.
    /// </summary>
    public static SceneObject Build(Kind kind, Color paint)
    {
        var shape = ShapeOf(kind);
        var root = new SceneObject($"Traffic {kind}");
        // Kinematic and without gravity: the car goes where its transform is driven and is not
        // pushed by what it hits.
        root.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false, Mass = 1300f });
        var car = root.AddComponent(new TrafficCar
        {
            Length = shape.Length,
            Width = shape.Width,
            Wheelbase = shape.Wheelbase,
            WheelRadius = shape.WheelRadius,
        });

        // The outlines are extruded across X from -half to half, which centres the car on its
        // origin.
        float half = shape.Width / 2f;
        var paintMaterial = new Material($"Car Paint {kind}", paint);
        var body = new MeshBuilder().Prism(shape.Side, -half, half);
        // Bumpers, sills and a flat underside in dark trim.
        var trim = new MeshBuilder()
            .Box(new Vector3(0f, 0.42f, shape.Length / 2f - 0.04f), new Vector3(shape.Width - 0.02f, 0.22f, 0.14f))
            .Box(new Vector3(0f, 0.42f, -shape.Length / 2f + 0.04f), new Vector3(shape.Width - 0.02f, 0.22f, 0.14f))
            .Box(new Vector3(0f, 0.33f, 0f), new Vector3(shape.Width - 0.1f, 0.06f, shape.Length - 0.4f));
        // What is drawn is a 4 cm dark sheet resting on the body's flat rear deck at y = 1.1, from
        // z = -2.5 to -0.5. It must join the trim before the mesh is built below.
        if (kind == Kind.Pickup)
        {
            // The load bed: an open box behind the cab.
            trim.Box(new Vector3(0f, 1.12f, -1.5f), new Vector3(shape.Width - 0.3f, 0.04f, 2.0f));
        }
        // The glass outline lies within the body's, so it shows only because it sticks out 5 mm on
        // each side. At equal width the two side faces would coincide and flicker.
        var glass = new MeshBuilder().Prism(shape.Glass, -half - 0.005f, half + 0.005f);

        Draw(root, "Body", body.Build($"{kind} body"), paintMaterial);
        Draw(root, "Trim", trim.Build($"{kind} trim"), Trim.Value);
        Draw(root, "Glass", glass.Build($"{kind} glass"), Window.Value);

        var lamps = root.AddChild("Lamps");
        var head = VehicleMeshes.LampBox(new Vector3(0.32f, 0.12f, 0.05f), VehicleMeshes.LampColor.White);
        var tail = VehicleMeshes.LampBox(new Vector3(0.26f, 0.14f, 0.05f), VehicleMeshes.LampColor.Red);
        // Puts the lamps 1 cm beyond the nominal length, in front of the bumpers; the tail lamps
        // use the same distance negated and are turned round to face backwards.
        float frontZ = shape.Length / 2f + 0.01f;
        float lampY = kind == Kind.Van ? 0.82f : 0.64f;
        foreach (float side in new[] { -1f, 1f })
        {
            Draw(lamps, "Head Lamp", head, Palette.LampOff).Transform.LocalPosition = new Vector3(side * (half - 0.3f), lampY, frontZ);
            var t = Draw(lamps, "Tail Lamp", tail, Palette.LampOff);
            t.Transform.LocalPosition = new Vector3(side * (half - 0.25f), lampY + 0.1f, -frontZ);
            t.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, 180f, 0f);
        }

        float r = shape.WheelRadius;
        // The tyre's inner radius and the rim's radius are both 0.62 of the wheel radius, so they
        // must change together.
        var tyre = VehicleMeshes.Tyre(r, 0.22f, r * 0.62f, TreadStyle.Road);
        // Wheels join car.Wheels as front left, front right, rear left, rear right.
        foreach (float z in new[] { shape.Wheelbase / 2f, -shape.Wheelbase / 2f })
        {
            foreach (float side in new[] { -1f, 1f })
            {
                var wheel = root.AddChild(side < 0 ? "Wheel Left" : "Wheel Right");
                // A centre height equal to the radius puts the tyre's bottom at y = 0, on the
                // road. For the saloon the wheels stand at x = ±0.74 and z = ±1.375.
                wheel.Transform.LocalPosition = new Vector3(side * (half - 0.16f), r, z);
                Draw(wheel, "Tyre", tyre, Palette.Rubber);
                Draw(wheel, "Rim", VehicleMeshes.Rim(r * 0.62f, 0.2f, side < 0), Palette.Chrome);
                car.Wheels.Add(wheel.Transform);
            }
        }

        var box = root.AddChild("Car Body");
        // Label and layer are set on this child, not on the root, so a search by either finds the
        // box and must go up to its parent for the TrafficCar.
        box.Label = TrafficCarLabel;
        box.Layer = TrafficLayer;
        float height = shape.Side.Max(p => p.Y);
        // Spans from 0.3 m above the road to the outline's highest point. The saloon's top is
        // 1.44, giving a height of 1.14 centred at 0.87; the gap below keeps the box off the
        // ground.
        box.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.3f + (height - 0.3f) / 2f, 0f), Size = new Vector3(shape.Width, height - 0.3f, shape.Length) });
        return root;
    }

    /// <summary>
    /// Each mesh gets its own child object, so it can carry its own material. The child is returned
    /// because the lamps are still to be moved into place.
    /// </summary>
    private static SceneObject Draw(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var o = parent.AddChild(name);
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
        return o;
    }
}

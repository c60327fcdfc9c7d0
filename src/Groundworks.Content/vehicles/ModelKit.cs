using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Content;

/// <summary>
/// The workbench a machine model is built on: it owns the blueprint under construction and makes the
/// objects, renderers, wheels, lamps, rams, bodies and pose clips with the conventions every model shares.
/// All positions are in the parent object's coordinates (x right, y up, z forward, metres).
/// </summary>
internal sealed class ModelKit
{
    public static readonly string[] LampGroups = { "always", "front", "back", "brake", "reverse", "warning", "left", "right" };

    public ModelKit(int id, string name)
    {
        B = new VehicleBlueprint { Id = id, Name = name, Root = new SceneObject(name) };
        B.Animator = B.Root.AddComponent<Animator>();
        B.LightsMaterial = Palette.Lights;
        foreach (var group in LampGroups)
            B.Lamps[group] = new List<SceneObject>();
    }

    public VehicleBlueprint B { get; }

    public SceneObject Root => B.Root;

    public static Quaternion Rx(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathUtil.Deg2Rad);

    public static Quaternion Ry(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);

    public static Quaternion Rz(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathUtil.Deg2Rad);

    public static Quaternion Euler(float x, float y, float z) => MathUtil.FromEulerDegrees(x, y, z);

    public SceneObject Node(SceneObject parent, string name, Vector3 position) => Node(parent, name, position, Quaternion.Identity);

    public SceneObject Node(SceneObject parent, string name, Vector3 position, Quaternion rotation)
    {
        var o = parent.AddChild(name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation;
        return o;
    }

    public MeshRenderer Draw(SceneObject obj, Mesh mesh, Material material, bool shadows = true)
    {
        return obj.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, CastShadows = shadows });
    }

    /// <summary>A child object drawing <paramref name="mesh"/>.</summary>
    public SceneObject Piece(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position = default, Quaternion? rotation = null, bool shadows = true)
    {
        var o = Node(parent, name, position, rotation ?? Quaternion.Identity);
        Draw(o, mesh, material, shadows);
        return o;
    }

    /// <summary>A child object drawing what <paramref name="builder"/> collected (nothing when it is empty).</summary>
    public SceneObject? Piece(SceneObject parent, string name, MeshBuilder builder, Material material, Vector3 position = default, Quaternion? rotation = null, bool shadows = true)
    {
        if (builder.IsEmpty)
            return null;
        return Piece(parent, name, builder.Build(name), material, position, rotation, shadows);
    }

    /// <summary>A main body piece: drawn, casting shadows and listed as a shadow caster.</summary>
    public SceneObject? Shell(SceneObject parent, string name, MeshBuilder builder, Material material, Vector3 position = default, Quaternion? rotation = null)
    {
        var o = Piece(parent, name, builder, material, position, rotation);
        if (o != null)
            B.ShadowCasters.Add(o);
        return o;
    }

    /// <summary>
    /// A wheel: the tyre on an object of its own at the axle centre (it spins about its local X) with the
    /// rim as a child, and its entry in the wheel list. Left wheels are those at −X.
    /// </summary>
    public SceneObject Wheel(SceneObject body, string name, Vector3 position, WheelLook look, bool steers, bool driven = true, bool handbrake = false)
    {
        bool left = position.X < 0;
        var wheel = Node(body, name, position);
        Draw(wheel, VehicleMeshes.Tyre(look.Radius, look.Width, look.RimRadius, look.Tread, look.Dual), Palette.Rubber);
        var rim = Node(wheel, name + " Rim", Vector3.Zero);
        Draw(rim, VehicleMeshes.Rim(look.RimRadius + 0.02f, look.Width * 0.82f, left, look.Dual, 0.04f, look.Width), look.RimMaterial, shadows: false);
        B.Wheels.Add(new WheelSpec
        {
            Body = body,
            Position = position,
            Radius = look.Radius,
            Width = look.Width * look.Dual + (look.Dual - 1) * 0.04f,
            Steers = steers,
            Driven = driven,
            Handbrake = handbrake,
            Visual = wheel,
            Left = left,
        });
        return wheel;
    }

    /// <summary>A pair of wheels on one axle at ±<paramref name="halfTrack"/>, left first.</summary>
    public void Axle(SceneObject body, string name, float z, float halfTrack, WheelLook look, bool steers, bool driven = true, bool handbrake = false)
    {
        Wheel(body, name + " L", new Vector3(-halfTrack, look.Radius, z), look, steers, driven, handbrake);
        Wheel(body, name + " R", new Vector3(halfTrack, look.Radius, z), look, steers, driven, handbrake);
    }

    /// <summary>A lamp: its own small object drawing <paramref name="mesh"/> with the off material, listed in <paramref name="group"/>.</summary>
    public SceneObject Lamp(SceneObject parent, string group, string name, Vector3 position, Mesh mesh, Quaternion? rotation = null)
    {
        var lamp = Node(parent, name, position, rotation ?? Quaternion.Identity);
        Draw(lamp, mesh, B.LightsMaterial[0], shadows: false);
        B.Lamps[group].Add(lamp);
        return lamp;
    }

    /// <summary>
    /// Lamps of a vehicle end (front or rear) mirrored at ±x: each (group, position, mesh) gives a left and a right lamp.
    /// Indicators go to "left" or "right" by side.
    /// </summary>
    public void LampPair(SceneObject parent, string group, string name, Vector3 rightPosition, Mesh mesh, Quaternion? rotation = null)
    {
        var l = new Vector3(-rightPosition.X, rightPosition.Y, rightPosition.Z);
        if (group == "indicator")
        {
            Lamp(parent, "left", name + " L", l, mesh, rotation);
            Lamp(parent, "right", name + " R", rightPosition, mesh, rotation);
            return;
        }
        Lamp(parent, group, name + " L", l, mesh, rotation);
        Lamp(parent, group, name + " R", rightPosition, mesh, rotation);
    }

    /// <summary>The two headlight sources, on an object that starts switched off.</summary>
    public void Spotlights(SceneObject parent, Vector3 rightPosition, float range = 30f)
    {
        var spots = Node(parent, "Front Spotlights", Vector3.Zero);
        foreach (float side in new[] { -1f, 1f })
        {
            var s = Node(spots, side < 0 ? "Spotlight L" : "Spotlight R", new Vector3(rightPosition.X * side, rightPosition.Y, rightPosition.Z));
            s.AddComponent(new Light { Type = LightType.Point, Color = new Color(1f, 0.95f, 0.82f), Intensity = 1.6f, Range = range, Shadows = false });
        }
        spots.SetActive(false);
        B.FrontSpotlights = spots;
    }

    /// <summary>
    /// A hydraulic ram from pin <paramref name="pinA"/> on <paramref name="partA"/> (the barrel's end) to pin
    /// <paramref name="pinB"/> on <paramref name="partB"/> (the rod's eye). <see cref="HydraulicRam"/> keeps it
    /// aimed; <see cref="Finish"/> sizes barrel, stages and rod to the shortest and longest reach over every pose.
    /// </summary>
    public SceneObject Ram(string name, SceneObject partA, Vector3 pinA, SceneObject partB, Vector3 pinB, float radius, Material barrelMaterial, int stages = 0)
    {
        var barrel = Node(partA, name, pinA);
        var rod = Node(barrel, name + " Rod", Vector3.Zero);
        var stageObjects = new SceneObject[stages];
        for (int i = 0; i < stages; i++)
            stageObjects[i] = Node(barrel, $"{name} Stage {i + 1}", Vector3.Zero);
        var pin = Node(partB, name + " Pin", pinB);
        var ram = barrel.AddComponent(new HydraulicRam { Target = pin, Rod = rod, Stages = stageObjects });
        _rams.Add((ram, radius, barrelMaterial));
        return barrel;
    }

    private readonly List<(HydraulicRam Ram, float Radius, Material Material)> _rams = new();

    /// <summary>
    /// Completes the model: sweeps every pose clip through its range to size the rams, then leaves the
    /// template in its travel pose (<see cref="VehicleModels.TravelPose"/>) with rams and linkages aimed.
    /// </summary>
    public VehicleBlueprint Finish()
    {
        var animator = B.Animator;
        var parameters = animator.Clips.Select(c => c.Parameter).Distinct().ToArray();
        foreach (var clip in animator.Clips)
            foreach (var ch in clip.Channels)
                if ((Root.Name == ch.Part ? Root : Root.Find(ch.Part)) == null)
                    throw new InvalidOperationException($"{B.Name}: the clip '{clip.Parameter}' drives '{ch.Part}', which the model lacks.");
        var linkages = Root.GetComponentsInChildren<BucketLinkage>(includeInactive: true);
        var shortest = _rams.Select(_ => float.MaxValue).ToArray();
        var longest = new float[_rams.Count];
        int steps = parameters.Length <= 2 ? 5 : 3;
        int combos = (int)Math.Pow(steps, parameters.Length);
        for (int k = 0; k < combos; k++)
        {
            int rest = k;
            foreach (var p in parameters)
            {
                animator.SetFloat(p, (rest % steps) / (float)(steps - 1));
                rest /= steps;
            }
            animator.Advance(0);
            foreach (var l in linkages)
                l.Solve();
            for (int i = 0; i < _rams.Count; i++)
            {
                var ram = _rams[i].Ram;
                float d = Vector3.Distance(ram.Transform.Position, ram.Target!.Transform.Position);
                shortest[i] = MathF.Min(shortest[i], d);
                longest[i] = MathF.Max(longest[i], d);
            }
        }
        for (int i = 0; i < _rams.Count; i++)
            DressRam(_rams[i].Ram, _rams[i].Radius, _rams[i].Material, shortest[i], longest[i]);
        var travel = VehicleModels.TravelPose(B.Id);
        foreach (var p in parameters)
            animator.SetFloat(p, travel.TryGetValue(p, out var value) ? value : 0f);
        animator.Rebind();
        animator.Advance(0);
        foreach (var l in linkages)
            l.Solve();
        foreach (var ram in Root.GetComponentsInChildren<HydraulicRam>(includeInactive: true))
            ram.Aim();
        return B;
    }

    /// <summary>Meshes for a ram that spans <paramref name="shortest"/> to <paramref name="longest"/> metres between its pins.</summary>
    private void DressRam(HydraulicRam ram, float radius, Material material, float shortest, float longest)
    {
        int stages = ram.Stages.Length;
        float barrelLength = MathF.Max(0.2f, shortest - radius * 1.6f);
        float travel = MathF.Max(0.05f, longest - barrelLength);
        float rodLength = travel / (stages + 1) + radius * 1.5f;
        ram.BarrelLength = barrelLength;
        var mb = new MeshBuilder();
        mb.CylinderX(Vector3.Zero, radius * 1.15f, radius * 2.2f, 10);
        mb.Cylinder(Vector3.Zero, new Vector3(0, 0, barrelLength), radius, 12);
        mb.Cylinder(new Vector3(0, 0, barrelLength - 0.06f), new Vector3(0, 0, barrelLength + 0.02f), radius * 1.12f, 12);
        Draw(ram.SceneObject, mb.Build(ram.SceneObject.Name + " Barrel"), material);
        for (int i = 0; i < stages; i++)
        {
            float r = radius * (0.88f - 0.25f * i / stages);
            float length = MathF.Min(barrelLength * 0.95f, rodLength + radius);
            var sb = new MeshBuilder();
            sb.Cylinder(new Vector3(0, 0, -length), Vector3.Zero, r, 12);
            sb.Cylinder(new Vector3(0, 0, -0.05f), new Vector3(0, 0, 0.01f), r * 1.08f, 12);
            Draw(ram.Stages[i], sb.Build(ram.Stages[i].Name), Palette.Rod, shadows: false);
        }
        var rb = new MeshBuilder();
        float rodRadius = stages > 0 ? radius * 0.55f : radius * 0.6f;
        rb.Cylinder(new Vector3(0, 0, -rodLength), Vector3.Zero, rodRadius, 10);
        rb.CylinderX(Vector3.Zero, radius * 0.9f, radius * 1.8f, 10);
        Draw(ram.Rod!, rb.Build(ram.Rod!.Name), Palette.Rod, shadows: false);
    }

    public BodySpec Body(SceneObject part, float mass, Vector3 centerOfMass, params (Vector3 Center, Vector3 Size)[] boxes)
    {
        var body = new BodySpec { Part = part, Mass = mass, CenterOfMass = centerOfMass };
        body.Boxes.AddRange(boxes);
        B.Bodies.Add(body);
        return body;
    }

    public void Clip(string parameter, params PoseChannel[] channels) => B.Animator.AddClip(new PoseClip(parameter, channels));

    /// <summary>A channel that holds <paramref name="position"/> and turns about local X through the (at, degrees) keys on top of <paramref name="baseRotation"/>.</summary>
    public static PoseChannel TurnX(string part, Vector3 position, Quaternion baseRotation, params (float At, float Degrees)[] keys) =>
        new(part, keys.Select(k => new PoseKey(k.At, position, baseRotation * Rx(k.Degrees))).ToArray());

    public static PoseChannel TurnX(string part, Vector3 position, params (float At, float Degrees)[] keys) =>
        TurnX(part, position, Quaternion.Identity, keys);

    /// <summary>A channel that slides the part through the (at, position) keys, keeping <paramref name="rotation"/>.</summary>
    public static PoseChannel Slide(string part, Quaternion rotation, params (float At, Vector3 Position)[] keys) =>
        new(part, keys.Select(k => new PoseKey(k.At, k.Position, rotation)).ToArray()) { Fields = PoseFields.Position | PoseFields.Rotation };

    /// <summary>A channel that scales the part through the (at, scale) keys and leaves its placement alone.</summary>
    public static PoseChannel Stretch(string part, params (float At, Vector3 Scale)[] keys) =>
        new(part, keys.Select(k => new PoseKey(k.At, Vector3.Zero, Quaternion.Identity, k.Scale)).ToArray()) { Fields = PoseFields.Scale };
}

/// <summary>How a machine's wheels look: tyre size and tread, rim colour, single or twin tyres.</summary>
internal readonly record struct WheelLook(float Radius, float Width, float RimRadius, TreadStyle Tread, Material RimMaterial, int Dual = 1);

using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

// The material parts of a template: a truck's body pile with its own dump area and the sensor that finds
// the site underneath; a loader's or excavator's bucket pile with its sensor; the effects and the dump
// sound's companions; the loader's paint options.
public static partial class VehicleAssembler
{
    /// <summary>Load size of body and bucket piles: a truck body takes and tips four loads.</summary>
    public const float VehicleLoadCapacity = 25f;

    /// <summary>How far above the body's floor its dump area reaches, so a raised bucket over the body is inside it.</summary>
    private const float BodyAreaHeadroom = 3.5f;

    private static void AddMaterialParts(VehicleBlueprint bp, MachineController m)
    {
        switch (m.type)
        {
            case MachineController.Type.Truck:
                AddBodyPile(bp, m);
                break;
            case MachineController.Type.Loader:
            case MachineController.Type.Excavator:
                AddBucketPile(bp, m);
                break;
        }
        if (m.type == MachineController.Type.Loader && bp.PaintMaterial != null)
        {
            // The paint's colour goes white so the chosen texture shows as it is; option 0 is the usual look.
            m.textureOptions = PaintTextures.LoaderOptions();
            bp.PaintMaterial.Color = Color.White;
            bp.PaintMaterial.Texture = m.textureOptions[0];
        }
    }

    /// <summary>
    /// The body's load: under the body (which tips with it) a "Body Site" holds the pile as child 0 and the
    /// body's own "Dump Area" on the vehicle layer, where buckets tip into it; a sensor volume under the
    /// body's rear finds the "Dump Area" of the site the body is over; three falling-material effects at
    /// the tail take the load's look.
    /// </summary>
    private static void AddBodyPile(VehicleBlueprint bp, MachineController m)
    {
        var body = bp.DumpBody ?? bp.Root;
        var bed = bp.DumpBody != null ? BedOf(bp, bp.DumpBody) : StandInBed(bp);

        // The load lies on the floor, a little above the bed's lowest point, and a full load heaps up
        // above the sides.
        var site = body.AddChild("Body Site");
        site.Transform.LocalPosition = new Vector3(bed.Center.X, bed.Min.Y + 0.08f, bed.Center.Z);
        var pile = AddLoad(site, "Body Load", bp.Name + " Body", new Vector3(bed.Size.X * 0.94f, bed.Size.Y * 1.15f, bed.Size.Z * 0.94f),
            Quaternion.Identity, Vector3.Zero, speed: 3f, tiling: 1.5f);
        float areaHeight = bed.Size.Y + BodyAreaHeadroom;
        Volume(site, "Dump Area", BucketController.DumpAreaLabel, VehicleVolumeLayer,
            new Vector3(0f, areaHeight * 0.5f, 0f), new Vector3(bed.Size.X, areaHeight, bed.Size.Z));

        var sensor = Volume(body, "Body Sensor", "", VehicleVolumeLayer,
            new Vector3(bed.Center.X, bed.Min.Y - 0.5f, bed.Min.Z + 0.7f), new Vector3(bed.Size.X * 0.6f, 0.8f, 1.2f));

        var effects = new ParticleEmitter[3];
        for (int i = 0; i < effects.Length; i++)
        {
            var spout = body.AddChild("Dump Particles " + (i + 1));
            spout.Transform.LocalPosition = new Vector3(bed.Center.X + (i - 1) * bed.Size.X / 3f, bed.Min.Y + 0.25f, bed.Min.Z - 0.15f);
            effects[i] = ParticlePresets.FallingMaterial(spout, new Vector3(bed.Size.X / 3f, 0.2f, 0.3f));
        }
        pile.particles = effects;
        (pile.onceTaskSuccessString, pile.fillTaskSuccessString, pile.emptyTaskSuccessString) = BodyTaskStrings(m.vehicleID);

        m.containerDump = pile;
        m.dumpContainerController = sensor.AddComponent<DumpContainerController>();
        m.dumpParticles1 = effects[0];
        m.dumpParticles2 = effects[1];
        m.dumpParticles3 = effects[2];
    }

    /// <summary>
    /// What a truck's body reports to the task chain: once, filled and emptied. Every level that uses a
    /// truck waits for the same texts from it, so the template carries them.
    /// </summary>
    public static (string Once, string Filled, string Emptied) BodyTaskStrings(int vehicle) => vehicle switch
    {
        0 => ("", "Dump Truck Load Filled", "Dump Truck Load Emptied"),
        2 => ("Large Truck Load Once", "Large Truck Load Filled", "Large Truck Load Emptied"),
        3 => ("", "Small Truck Load Filled", "Small Truck Load Emptied"),
        4 => ("", "Mining Truck Load Filled", "Mining Truck Load Emptied"),
        _ => ("", "", ""),
    };

    /// <summary>
    /// The bucket's load: a pile riding in the bucket (a small heap, shown while full), a sensor volume on
    /// the bucket for the sites' "Dump Area" and "Fill Area", dust when it bites and material falling from
    /// its lip when it tips.
    /// </summary>
    private static void AddBucketPile(VehicleBlueprint bp, MachineController m)
    {
        bool standIn = bp.Bucket == null;
        var bucket = bp.Bucket ?? StandInBucket(bp);
        var shape = BucketBounds(bucket);
        // The load lies on the bucket's floor and rises out of its mouth: a loader bucket opens upward
        // (+Y) when carried flat; an excavator bucket's mouth faces its −Z.
        bool mouthBack = !standIn && m.type == MachineController.Type.Excavator;
        Vector3 c = shape.Center, s = shape.Size;
        DumpController pile;
        if (mouthBack)
        {
            pile = AddLoad(bucket, "Bucket Load", bp.Name + " Bucket", new Vector3(s.X * 0.75f, s.Z * 0.5f, s.Y * 0.7f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f), new Vector3(c.X, c.Y, c.Z + s.Z * 0.25f), speed: 8f, tiling: 0.6f);
        }
        else
        {
            pile = AddLoad(bucket, "Bucket Load", bp.Name + " Bucket", new Vector3(s.X * 0.75f, s.Y * 0.5f, s.Z * 0.6f),
                Quaternion.Identity, new Vector3(c.X, c.Y - s.Y * 0.25f, c.Z), speed: 8f, tiling: 0.6f);
        }

        var sensor = Volume(bucket, "Bucket Sensor", "", VehicleVolumeLayer, c, s * 1.05f);

        // The dust puffs out over the bucket's rim: a bucket that bites is often deep in the heap.
        var dustAt = bucket.AddChild("Fill Dust");
        dustAt.Transform.LocalPosition = mouthBack ? new Vector3(c.X, c.Y, shape.Min.Z - 0.2f) : new Vector3(c.X, shape.Max.Y + 0.2f, c.Z);
        var dust = ParticlePresets.BucketDust(dustAt, new Vector3(s.X * 1.2f, 0.4f, MathF.Max(s.Y, s.Z)));
        dust.StartSpeed = 2.4f;
        dust.Lifetime = 2f;
        dust.BurstCount = 40;
        dust.StartSize = 0.6f;
        dust.EndSize = 2.4f;

        // The lip: the front edge of a loader bucket, the mouth side of an excavator's.
        var lip = mouthBack ? new Vector3(c.X, c.Y, shape.Min.Z) : new Vector3(c.X, c.Y, shape.Max.Z);
        var effects = new ParticleEmitter[3];
        for (int i = 0; i < effects.Length; i++)
        {
            var spout = bucket.AddChild("Dump Particles " + (i + 1));
            spout.Transform.LocalPosition = lip + new Vector3((i - 1) * s.X / 3f, 0f, 0f);
            effects[i] = ParticlePresets.FallingMaterial(spout, new Vector3(s.X / 3f, 0.2f, 0.2f));
        }
        pile.particles = effects;

        m.loaderBucket = bucket;
        m.bucketDump = pile;
        m.loaderBucketController = sensor.AddComponent<BucketController>();
        m.fillParticles1 = dust;
        m.dumpParticles1 = effects[0];
        m.dumpParticles2 = effects[1];
        m.dumpParticles3 = effects[2];
    }

    /// <summary>A vehicle's own pile: labelled for the game manager, a load heap ("Load Look") textured by its material.</summary>
    private static DumpController AddLoad(SceneObject parent, string name, string uniqueID, Vector3 size, Quaternion rotation, Vector3 position, float speed, float tiling)
    {
        var load = parent.AddChild(name);
        load.Label = DumpController.DumpControllerLabel;
        load.Transform.LocalPosition = position;
        load.Transform.LocalRotation = rotation;
        load.Transform.LocalScale = size;
        var materials = MaterialTextures.CreatePileMaterials(tiling);
        // The look sits on a child, so the pour can shrink it while the pile's own size stays the fill's.
        var look = load.AddChild("Load Look");
        look.AddComponent(new MeshRenderer { Mesh = PileMeshes.Load, Material = materials[0], CastShadows = false });
        return load.AddComponent(new DumpController
        {
            uniqueID = uniqueID,
            loadCapacity = VehicleLoadCapacity,
            speed = speed,
            materials = materials,
        });
    }

    /// <summary>
    /// The load bed of a tipping body in the body's coordinates: the body part's collision box that lies
    /// most inside the body's drawn shape (the blueprint's box for the load), else the drawn shape itself
    /// trimmed of its front guard.
    /// </summary>
    private static Bounds BedOf(VehicleBlueprint bp, SceneObject body)
    {
        var part = body.Parent;
        while (part != null && bp.Bodies.All(b => b.Part != part))
            part = part.Parent;
        part ??= bp.Root;
        var toPart = ToAncestor(body, part);
        var drawn = DrawnBounds(body, part, includeDescendants: true);
        var shapeOfPart = bp.Bodies.FirstOrDefault(b => b.Part == part);
        if (shapeOfPart != null && drawn.Size.LengthSquared() > 0f && Matrix4x4.Invert(toPart, out var toBody))
        {
            Bounds? best = null;
            float bestShare = 0.6f, bestVolume = 0f;
            foreach (var (center, size) in shapeOfPart.Boxes)
            {
                var box = Bounds.FromCenterSize(center, size);
                float volume = size.X * size.Y * size.Z;
                float share = volume > 0f ? Overlap(box, drawn) / volume : 0f;
                if (share > bestShare + 1e-4f || (MathF.Abs(share - bestShare) <= 1e-4f && volume > bestVolume))
                {
                    best = box;
                    bestShare = share;
                    bestVolume = volume;
                }
            }
            if (best is { } found)
                return found.Transformed(toBody);
        }
        var own = DrawnBounds(body, body, includeDescendants: true);
        var size3 = own.Size;
        return new Bounds(
            new Vector3(own.Center.X - size3.X * 0.42f, own.Min.Y + 0.1f, own.Min.Z + 0.1f),
            new Vector3(own.Center.X + size3.X * 0.42f, own.Min.Y + size3.Y * 0.8f, own.Max.Z - size3.Z * 0.12f));
    }

    /// <summary>A model without a tipping body carries its load on top of the rear of its chassis.</summary>
    private static Bounds StandInBed(VehicleBlueprint bp)
    {
        var b = PartBounds(bp, bp.Root);
        return new Bounds(
            new Vector3(b.Center.X - b.Size.X * 0.42f, b.Max.Y, b.Min.Z + 0.3f),
            new Vector3(b.Center.X + b.Size.X * 0.42f, b.Max.Y + 1.2f, b.Center.Z + b.Size.Z * 0.1f));
    }

    /// <summary>A model without a bucket gets a plain one in front of its front part.</summary>
    private static SceneObject StandInBucket(VehicleBlueprint bp)
    {
        var front = bp.Front ?? bp.Root;
        var b = PartBounds(bp, front);
        var bucket = front.AddChild("Bucket");
        bucket.Transform.LocalPosition = new Vector3(b.Center.X, 0.6f, b.Max.Z + 0.7f);
        var shell = bucket.AddChild("Bucket Shell");
        shell.Transform.LocalScale = new Vector3(Math.Max(1.2f, b.Size.X * 0.9f), 0.7f, 1.1f);
        shell.AddComponent(new MeshRenderer { Mesh = Primitives.UnitCube, Material = new Material("Bucket", new Color(0.3f, 0.3f, 0.32f)) });
        return bucket;
    }

    /// <summary>The bucket's drawn shape in its own coordinates: its own mesh, or its children's when it has none.</summary>
    private static Bounds BucketBounds(SceneObject bucket)
    {
        var own = bucket.GetComponent<MeshRenderer>();
        var b = own?.Mesh != null ? own.Mesh.Bounds : DrawnBounds(bucket, bucket, includeDescendants: true);
        return b.Size.LengthSquared() > 0f ? b : Bounds.FromCenterSize(Vector3.Zero, new Vector3(1.2f, 0.8f, 1f));
    }

    /// <summary>Bounds of the meshes drawn by <paramref name="obj"/> (and its descendants) in <paramref name="frame"/>'s coordinates.</summary>
    private static Bounds DrawnBounds(SceneObject obj, SceneObject frame, bool includeDescendants)
    {
        var renderers = new List<MeshRenderer>();
        if (includeDescendants)
            obj.GetComponentsInChildren(renderers, includeInactive: true);
        else if (obj.GetComponent<MeshRenderer>() is { } r)
            renderers.Add(r);
        Bounds? all = null;
        foreach (var renderer in renderers)
        {
            if (renderer.Mesh == null)
                continue;
            var b = renderer.Mesh.Bounds.Transformed(ToAncestor(renderer.SceneObject, frame));
            if (all is { } sum)
            {
                sum.Encapsulate(b);
                all = sum;
            }
            else
            {
                all = b;
            }
        }
        return all ?? default;
    }

    /// <summary>The placement of <paramref name="obj"/> in <paramref name="ancestor"/>'s coordinates (row vectors: v × M).</summary>
    private static Matrix4x4 ToAncestor(SceneObject obj, SceneObject ancestor)
    {
        var m = Matrix4x4.Identity;
        for (var o = obj; o != null && o != ancestor; o = o.Parent)
            m *= o.Transform.LocalMatrix;
        return m;
    }

    private static float Overlap(Bounds a, Bounds b)
    {
        var min = Vector3.Max(a.Min, b.Min);
        var max = Vector3.Min(a.Max, b.Max);
        var d = Vector3.Max(max - min, Vector3.Zero);
        return d.X * d.Y * d.Z;
    }
}

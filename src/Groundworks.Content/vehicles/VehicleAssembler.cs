using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// Turns a vehicle model into a drivable template: rigid bodies and collision boxes on its body parts,
/// a vehicle controller per part with its wheels, the articulation joint or trailer coupling, the machine
/// controller with every part, lamp and sound wired, engine audio, dashboard needles, mirror cameras and
/// the trigger volumes the world's detectors look for.
/// </summary>
public static partial class VehicleAssembler
{
    /// <summary>Layer of the vehicles' own trigger volumes ("Player", "Cargo Vehicle", the body's dump area).</summary>
    public const int VehicleVolumeLayer = 15;

    /// <summary>Machine type of each roster id.</summary>
    public static MachineController.Type TypeOf(int id) => id switch
    {
        1 => MachineController.Type.Loader,
        5 or 7 => MachineController.Type.Excavator,
        6 or 9 => MachineController.Type.TruckLowbed,
        8 => MachineController.Type.Crane,
        _ => MachineController.Type.Truck,
    };

    /// <summary>Builds the complete template of roster vehicle <paramref name="id"/>.</summary>
    public static SceneObject BuildTemplate(int id) => Assemble(VehicleModels.Build(id));

    public static SceneObject Assemble(VehicleBlueprint bp)
    {
        var root = bp.Root;
        var controllers = new Dictionary<SceneObject, VehicleController>();

        foreach (var body in bp.Bodies)
        {
            var part = body.Part;
            part.AddComponent(new Rigidbody
            {
                Mass = body.Mass,
                CenterOfMass = body.CenterOfMass,
                LinearDamping = 0f,
                AngularDamping = 0.3f,
            });
            foreach (var (center, size) in body.Boxes)
                part.AddComponent(new BoxCollider { Center = center, Size = size, Friction = 0.6f });
            var vc = part.AddComponent(new VehicleController
            {
                MaxForwardSpeed = bp.MaxForwardSpeed,
                MaxReverseSpeed = Math.Min(bp.MaxForwardSpeed, 4f),
                MaxSteerAngle = bp.MaxSteerAngle,
                Tracked = bp.Tracked,
                // Tracks pull hard but a 20 t machine should still take a couple of seconds to get going.
                TrackForce = 0.35f,
            });
            controllers[part] = vc;
        }

        foreach (var w in bp.Wheels)
        {
            if (!controllers.TryGetValue(w.Body, out var vc))
                throw new InvalidOperationException($"{bp.Name}: a wheel sits on '{w.Body.Name}', which is no body part.");
            const float restLength = 0.45f;
            // At rest the springs carry the machine about 0.11 m compressed (1.5 Hz), so the suspension
            // top sits that much less than the rest length above the wheel centre.
            vc.Wheels.Add(new Wheel
            {
                Position = w.Position + new Vector3(0, restLength - 0.11f, 0),
                Radius = w.Radius,
                RestLength = restLength,
                Steers = w.Steers,
                Driven = w.Driven,
                Handbrake = w.Handbrake,
                Visual = w.Visual,
            });
        }

        var front = bp.Front ?? root;
        var frontController = controllers.GetValueOrDefault(front);
        VehicleController? backController = bp.Back != null ? controllers.GetValueOrDefault(bp.Back) : null;

        if (bp.Front != null && bp.Back != null)
        {
            var frontBody = bp.Front.GetComponent<Rigidbody>()!;
            var anchor = bp.JointPoint - bp.Back.Transform.LocalPosition;
            if (bp.Articulated)
            {
                // The joint's angle is its own part's turn against the other part, positive to the right: on
                // the front frame a steer to the right turns the front to the right.
                var backBody = bp.Back.GetComponent<Rigidbody>()!;
                bp.Front.AddComponent(new ArticulationJoint { ConnectedBody = backBody, Anchor = bp.JointPoint - bp.Front.Transform.LocalPosition, MinAngle = -40f, MaxAngle = 40f });
                // The joint steers; the wheels of an articulated machine do not.
                foreach (var w in frontController!.Wheels.Concat(backController!.Wheels))
                    w.Steers = false;
            }
            else
            {
                bp.Back.AddComponent(new TrailerCoupling { ConnectedBody = frontBody, Anchor = anchor });
            }
        }

        var audio = front.AddComponent(new VehicleAudio { Vehicle = frontController });

        var type = TypeOf(bp.Id);
        var m = root.AddComponent(new MachineController
        {
            vehicleID = bp.Id,
            type = type,
            articulated = bp.Articulated,
            trailer = bp.Trailer,
            tracked = bp.Tracked,
            vehicleAudio = audio,
            vehicleAnimator = bp.Animator,
            shadowCasters = bp.ShadowCasters,
            hiddenWhileInside = bp.HiddenWhileInside,
            hiddenWhileOutside = bp.HiddenWhileOutside,
            steeringWheel = bp.SteeringWheel,
            driver = bp.Driver,
            driver2 = bp.Driver2,
            leftMirror = bp.LeftMirror,
            rightMirror = bp.RightMirror,
            dashboard = bp.Dashboard,
            cabin = bp.Cabin,
            lightsMaterial = bp.LightsMaterial,
            frontSpotlights = bp.FrontSpotlights,
            alwaysLights = Lamps(bp, "always"),
            frontLights = Lamps(bp, "front"),
            backLights = Lamps(bp, "back"),
            brakeLights = Lamps(bp, "brake"),
            reverseLights = Lamps(bp, "reverse"),
            warningLights = Lamps(bp, "warning"),
            leftSignalLights = Lamps(bp, "left"),
            rightSignalLights = Lamps(bp, "right"),
            leftTrackMaterial = bp.LeftTrackMaterial,
            rightTrackMaterial = bp.RightTrackMaterial,
            loaderMaterial = bp.PaintMaterial,
            loaderBucket = bp.Bucket,
            hook = bp.Hook,
            dumpContainer = bp.DumpBody,
        });

        var sounds = root.AddChild("Machine Sounds");
        m.engineStartAudio = sounds.AddComponent(new AudioSource { Clip = MachineSounds.EngineStart, Volume = 0.8f });
        m.dumpAudio = sounds.AddComponent(new AudioSource { Clip = MachineSounds.Dump, Volume = 0.9f });
        m.hornAudio = sounds.AddComponent(new AudioSource { Clip = MachineSounds.Horn, Volume = 0.7f, Loop = true });
        m.signalAudio = sounds.AddComponent(new AudioSource { Clip = MachineSounds.Signal, Volume = 0.5f, Loop = true, SpatialBlend = 0.5f });
        if (bp.Tracked)
            m.palletsAudio = sounds.AddComponent(new AudioSource { Clip = MachineSounds.Tracks, Volume = 0.6f, Loop = true });
        if (type is MachineController.Type.Crane or MachineController.Type.Excavator or MachineController.Type.Loader)
            m.hydraulicsAudio = sounds.AddComponent(new AudioSource { Clip = MachineSounds.Hydraulics, Volume = 0.4f, Loop = true });

        if (bp.SpeedNeedle != null)
            bp.SpeedNeedle.AddComponent(new DashboardPointerController { vehicleController = frontController, type = DashboardPointerController.Type.Speed, rotationModifier = 4.5f });
        if (bp.RevNeedle != null)
            bp.RevNeedle.AddComponent(new DashboardPointerController { vehicleController = frontController, type = DashboardPointerController.Type.Rev, rotationModifier = 0.09f });

        AddMirrorCamera(bp.LeftMirror);
        AddMirrorCamera(bp.RightMirror);
        AddVolumes(bp);
        AddMaterialParts(bp, m);
        FitTransport(bp, m);
        AddWorldSensors(bp);
        return root;
    }

    private static MeshRenderer[] Lamps(VehicleBlueprint bp, string group)
    {
        if (!bp.Lamps.TryGetValue(group, out var objects))
            return Array.Empty<MeshRenderer>();
        var list = new List<MeshRenderer>();
        foreach (var o in objects)
            o.GetComponentsInChildren(list, includeInactive: true);
        return list.ToArray();
    }

    /// <summary>A side mirror's picture comes from a small camera looking back along the machine.</summary>
    private static void AddMirrorCamera(SceneObject? mirror)
    {
        if (mirror == null)
            return;
        var cam = mirror.AddChild("Mirror Camera");
        cam.Transform.LocalRotation = MathUtil.FromEulerDegrees(5f, 180f, 0f);
        var camera = cam.AddComponent(new Camera
        {
            FieldOfView = 35f,
            NearClip = 0.2f,
            FarClip = 100f,
            RenderOnDemand = true,
            TargetTexture = new RenderTexture(256, 160),
        });
        cam.AddComponent(new MirrorCameraController { mirrorCamera = camera });
    }

    /// <summary>
    /// Trigger volumes of a vehicle: "Vehicle Front" and "Vehicle Back" at its ends (their parent carries the
    /// vehicle's id), a "Cargo Vehicle" volume around it that names the vehicle's root to trailer detectors,
    /// and a "Player" volume, both on the vehicle layer.
    /// </summary>
    private static void AddVolumes(VehicleBlueprint bp)
    {
        var frontPart = bp.Front ?? bp.Root;
        var backPart = bp.Back ?? bp.Root;
        var frontBounds = PartBounds(bp, frontPart);
        var backBounds = PartBounds(bp, backPart);

        frontPart.AddComponent(new VehicleID { vehicleID = bp.Id });
        if (backPart != frontPart)
            backPart.AddComponent(new VehicleID { vehicleID = bp.Id });
        // Trailer detectors identify a vehicle by its root, which carries the id on two-part vehicles too.
        if (bp.Root.GetComponent<VehicleID>() == null)
            bp.Root.AddComponent(new VehicleID { vehicleID = bp.Id });

        Volume(frontPart, "Vehicle Front", "Vehicle Front", 0,
            new Vector3(frontBounds.Center.X, 0.8f, frontBounds.Max.Z - 0.3f), new Vector3(frontBounds.Size.X * 0.6f, 0.8f, 0.5f));
        Volume(backPart, "Vehicle Back", "Vehicle Back", 0,
            new Vector3(backBounds.Center.X, 0.8f, backBounds.Min.Z + 0.3f), new Vector3(backBounds.Size.X * 0.6f, 0.8f, 0.5f));
        foreach (var part in frontPart == backPart ? new[] { frontPart } : new[] { frontPart, backPart })
        {
            var b = PartBounds(bp, part);
            Volume(part, "Cargo Vehicle", "Cargo Vehicle", VehicleVolumeLayer, b.Center, b.Size * 0.9f)
                .AddComponent(new CargoTriggerController { mainVehicle = bp.Root });
            Volume(part, "Player", "Player", VehicleVolumeLayer, b.Center, b.Size + new Vector3(0.4f));
        }
    }

    private static SceneObject Volume(SceneObject parent, string name, string label, int layer, Vector3 center, Vector3 size)
    {
        var o = parent.AddChild(name);
        o.Label = label;
        o.Layer = layer;
        o.Transform.LocalPosition = center;
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = Vector3.Max(size, new Vector3(0.2f)) });
        return o;
    }

    private static Bounds PartBounds(VehicleBlueprint bp, SceneObject part)
    {
        var body = bp.Bodies.FirstOrDefault(b => b.Part == part);
        if (body == null || body.Boxes.Count == 0)
            return Bounds.FromCenterSize(new Vector3(0, 1.2f, 0), new Vector3(2.5f, 2.4f, 6f));
        var first = body.Boxes[0];
        var bounds = Bounds.FromCenterSize(first.Center, first.Size);
        foreach (var (c, s) in body.Boxes)
            bounds.Encapsulate(Bounds.FromCenterSize(c, s));
        return bounds;
    }
}

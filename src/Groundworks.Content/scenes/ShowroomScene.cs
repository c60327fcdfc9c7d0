using System.Globalization;
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// All ten machine models on a yard in two rows, lit by a sun, for looking at them and for screenshots.
/// <para>
/// Camera: <c>GW_SHOWROOM_VIEW</c> (or <see cref="View"/>) picks a preset — <c>0</c> everything from the front
/// left, <c>1</c> the front row (machines 0–4), <c>2</c> the back row (5–9), <c>10+id</c> one machine from its
/// front left, <c>20+id</c> from its back right, <c>30+id</c> from its left side (the others put away),
/// <c>40+id</c> from its driver's seat.
/// </para>
/// <para>
/// Pose: <c>GW_SHOWROOM_POSE</c> (or <see cref="Pose"/>) — a number 0..1 sets every animation parameter of
/// every machine to it, <c>travel</c> (the default) puts each in its travel pose, <c>work</c> shows each at
/// work (bodies tipped, arms raised, outriggers down, ramps lowered, crane boom up).
/// <c>GW_SHOWROOM_TURN</c> (or <see cref="Turn"/>) turns the excavators' and the crane's superstructures by
/// that many turns. <c>GW_SHOWROOM_LAMPS=1</c> (or <see cref="Lamps"/>) switches every lamp and headlight on.
/// </para>
/// </summary>
public static class ShowroomScene
{
    public const string Name = "Showroom";

    /// <summary>Camera preset; null reads GW_SHOWROOM_VIEW (default 0).</summary>
    public static int? View { get; set; }

    /// <summary>Pose of every machine: a number 0..1, "travel" or "work"; null reads GW_SHOWROOM_POSE.</summary>
    public static string? Pose { get; set; }

    /// <summary>Turns of the superstructures; null reads GW_SHOWROOM_TURN (default 0).</summary>
    public static float? Turn { get; set; }

    /// <summary>Every lamp lit; null reads GW_SHOWROOM_LAMPS (default off).</summary>
    public static bool? Lamps { get; set; }

    /// <summary>Where each machine's root stands: front row 0–4, back row 5–9.</summary>
    public static Vector3 Spot(int id) => id < 5
        ? new Vector3((id - 2) * 8.5f, 0, 0)
        : new Vector3((id - 7) * 10f, 0, -24f);

    public static void Build(Scene scene)
    {
        scene.RenderSettings.AmbientColor = new Color(0.42f, 0.45f, 0.5f);
        scene.RenderSettings.FogStart = 150f;
        scene.RenderSettings.FogEnd = 500f;

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(48f, 35f, 0f);
        sun.AddComponent(new Light { Type = LightType.Directional, Intensity = 1.1f, Shadows = true });

        var ground = scene.CreateObject("Ground");
        ground.Transform.LocalPosition = new Vector3(0, 0, -12f);
        ground.AddComponent(new MeshRenderer
        {
            Mesh = Primitives.Plane(160f, 120f, 8),
            Material = new Material("Showroom Ground", new Color(0.46f, 0.47f, 0.44f)),
            CastShadows = false,
            IsStatic = true,
        });
        var padMaterial = new Material("Showroom Pad", new Color(0.58f, 0.58f, 0.56f));

        string pose = Pose ?? Environment.GetEnvironmentVariable("GW_SHOWROOM_POSE") ?? "travel";
        bool lamps = Lamps ?? Environment.GetEnvironmentVariable("GW_SHOWROOM_LAMPS") == "1";
        float turn = Turn ?? ParseFloat(Environment.GetEnvironmentVariable("GW_SHOWROOM_TURN")) ?? 0f;
        var machines = new SceneObject[VehicleModels.Count];
        var blueprints = new VehicleBlueprint[VehicleModels.Count];
        for (int id = 0; id < VehicleModels.Count; id++)
        {
            var b = VehicleModels.Build(id);
            blueprints[id] = b;
            var spot = Spot(id);
            var machine = scene.Instantiate(b.Root, spot, Quaternion.Identity);
            machines[id] = machine;
            foreach (var hidden in b.HiddenWhileOutside)
                machine.Find(PathOf(b.Root, hidden))?.SetActive(false);

            if (lamps)
            {
                foreach (var lamp in b.Lamps.Values.SelectMany(l => l).Distinct())
                    machine.Find(PathOf(b.Root, lamp))!.GetComponent<MeshRenderer>()!.Material = b.LightsMaterial[1];
                machine.Find(PathOf(b.Root, b.FrontSpotlights!))!.SetActive(true);
            }

            var animator = machine.GetComponent<Animator>()!;
            foreach (var (parameter, value) in PoseFor(id, pose))
                animator.SetFloat(parameter, value);
            if (b.Cabin != null && turn != 0f)
            {
                var cabin = machine.Find(PathOf(b.Root, b.Cabin))!;
                var e = cabin.Transform.LocalEulerAngles;
                cabin.Transform.LocalEulerAngles = Roster.Is(id, MachineKind.Crane) ? new Vector3(e.X, e.Y + turn * 360f, e.Z) : new Vector3(e.X, e.Y, e.Z + turn * 360f);
            }

            var pad = scene.CreateObject($"Pad {id}");
            float length = Roster.Of(id).PadLength;
            pad.Transform.LocalPosition = spot + new Vector3(0, 0.005f, Roster.Is(id, MachineKind.Lowbed) ? -length * 0.5f + 5f : 0f);
            pad.AddComponent(new MeshRenderer { Mesh = Primitives.Plane(7f, length, 1), Material = padMaterial, CastShadows = false, IsStatic = true });
        }

        var camera = scene.CreateObject("Main Camera");
        camera.AddComponent(new Camera { FieldOfView = 50f, FarClip = 800f, PostProcessing = true });
        int view = View ?? (int)(ParseFloat(Environment.GetEnvironmentVariable("GW_SHOWROOM_VIEW")) ?? 0f);
        PlaceCamera(camera.Transform, view, blueprints, machines);
    }

    /// <summary>The parameter values a pose name stands for on one machine.</summary>
    public static IEnumerable<(string Parameter, float Value)> PoseFor(int id, string pose)
    {
        if (pose == "travel")
            return VehicleModels.TravelPose(id).Select(kv => (kv.Key, kv.Value));
        if (pose == "work")
            return Roster.Of(id).WorkPose.Select(kv => (kv.Key, kv.Value));
        if (ParseFloat(pose) is float value)
            return VehicleModels.Parameters(id).Select(p => (p, value));
        return Array.Empty<(string, float)>();
    }

    private static void PlaceCamera(Transform camera, int view, VehicleBlueprint[] blueprints, SceneObject[] machines)
    {
        Vector3 eye, target;
        if (view >= 10 && view < 50 && view % 10 < VehicleModels.Count)
        {
            int id = view % 10;
            var spot = Spot(id);
            float length = Roster.Of(id).ViewLength;
            var centre = spot + new Vector3(0, 1.6f, Roster.Is(id, MachineKind.Lowbed) ? -length * 0.35f : 0f);
            float distance = length * 0.95f + 2.5f;
            switch (view / 10)
            {
                case 1:
                    eye = centre + Vector3.Normalize(new Vector3(-0.8f, 0.45f, 1f)) * distance;
                    break;
                case 2:
                    eye = centre + Vector3.Normalize(new Vector3(0.9f, 0.5f, -1f)) * distance;
                    break;
                case 3:
                    // The neighbours stand closer than a side view needs: leave this machine alone on the yard.
                    for (int other = 0; other < machines.Length; other++)
                        if (other != id)
                            machines[other].SetActive(false);
                    eye = centre + new Vector3(-distance, 0.6f, 0);
                    break;
                default:
                    var driver = machines[id].Find(PathOf(blueprints[id].Root, blueprints[id].Driver!))!;
                    foreach (var hidden in blueprints[id].HiddenWhileInside)
                        machines[id].Find(PathOf(blueprints[id].Root, hidden))?.SetActive(false);
                    camera.Position = driver.Transform.Position;
                    camera.Rotation = driver.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 8f * MathUtil.Deg2Rad);
                    return;
            }
            target = centre;
        }
        else if (view == 1)
        {
            target = new Vector3(0, 1.5f, 0);
            eye = new Vector3(-22f, 12f, 30f);
        }
        else if (view == 2)
        {
            target = new Vector3(0, 2f, -30f);
            eye = new Vector3(-30f, 20f, 8f);
        }
        else
        {
            target = new Vector3(0, 1f, -14f);
            eye = new Vector3(-38f, 28f, 30f);
        }
        camera.Position = eye;
        camera.LookAt(target, Vector3.UnitY);
    }

    /// <summary>The '/' path of names from <paramref name="root"/> down to <paramref name="part"/>.</summary>
    private static string PathOf(SceneObject root, SceneObject part)
    {
        var names = new List<string>();
        for (var o = part; o != null && o != root; o = o.Parent)
            names.Add(o.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    private static float? ParseFloat(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
}

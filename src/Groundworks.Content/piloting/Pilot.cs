using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content.Piloting;

/// <summary>
/// What the autopilot sees of the world and the hands it works with: the runtime, the scene's managers,
/// the driven machine and its parts, and the controls. Steps read the world through it to decide; they act
/// only through <see cref="Controls"/>.
/// </summary>
public sealed class Pilot
{
    public readonly Runtime Runtime;
    public readonly AutopilotControls Controls = new();
    public readonly Driver Driver;

    public GameManager? Manager { get; private set; }
    public TaskManager? Tasks { get; private set; }

    public Pilot(Runtime runtime)
    {
        Runtime = runtime;
        Driver = new Driver(this);
    }

    /// <summary>Seconds of game time since the scene opened.</summary>
    public float Time => Runtime.Clock.GameTime;

    public float DeltaTime => Runtime.Clock.DeltaTime;

    public Scene Scene => Runtime.Scene;

    /// <summary>Looks the scene's managers up again (after a scene load).</summary>
    public void Refresh()
    {
        Manager = Scene.FindComponent<GameManager>();
        Tasks = Scene.FindComponent<TaskManager>();
    }

    public GameManager GM => Manager ?? throw new InvalidOperationException("the scene has no game manager");

    public int Current => Manager?.currentVehicle ?? -1;

    /// <summary>The machine is the driven one and its engine start is over.</summary>
    public bool Ready(int id) => Manager != null && Manager.currentVehicle == id && !Manager.startingVehicle && Manager.currentMachineController != null;

    public SceneObject Root(int id) => GM.spawnedVehicles[id];

    public MachineController Machine(int id) => Root(id).GetComponent<MachineController>()!;

    /// <summary>The part that steers and carries the cab: "Front" of a two-part machine, else the root.</summary>
    public SceneObject FrontPart(int id) => Root(id).FindChild("Front") ?? Root(id);

    public SceneObject? BackPart(int id) => Root(id).FindChild("Back");

    public VehicleController FrontController(int id) => FrontPart(id).GetComponent<VehicleController>()!;

    /// <summary>Signed speed along the front part's heading, m/s.</summary>
    public float Speed(int id) => FrontController(id).Speed;

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The front part's heading on the ground, a unit vector (x, z).</summary>
    public Vector2 Heading(int id)
    {
        var f = Flat(FrontPart(id).Transform.Forward);
        return f.LengthSquared() > 1e-8f ? Vector2.Normalize(f) : new Vector2(0, 1);
    }

    /// <summary>The machine's middle on the ground: the mean of every wheel of every part (what a place measures).</summary>
    public Vector2 Middle(int id)
    {
        Vector2 sum = Vector2.Zero;
        int n = 0;
        Add(FrontPart(id), ref sum, ref n);
        var back = BackPart(id);
        if (back != null)
            Add(back, ref sum, ref n);
        return n > 0 ? sum / n : Flat(Root(id).Transform.Position);

        static void Add(SceneObject part, ref Vector2 sum, ref int n)
        {
            var vc = part.GetComponent<VehicleController>();
            if (vc == null)
                return;
            foreach (var w in vc.Wheels)
            {
                sum += Flat(part.Transform.TransformPoint(w.Position));
                n++;
            }
        }
    }

    /// <summary>
    /// The front part's axles on the ground: where its steered wheels and its fixed wheels sit (the mean of
    /// each set), and the distance between them. A machine that steers no wheels (articulated, tracked) gets
    /// its front and rear wheel sets.
    /// </summary>
    public (Vector2 Steered, Vector2 Fixed, float Wheelbase) Axles(int id)
    {
        var part = FrontPart(id);
        var vc = FrontController(id);
        var back = BackPart(id)?.GetComponent<VehicleController>();
        if (Machine(id).articulated && back != null)
        {
            // An articulated machine bends between its halves: its front wheels lead and its back wheels follow.
            var a = WheelMean(part, vc);
            var b = WheelMean(back.SceneObject, back);
            return (a, b, MathF.Max(1.5f, Vector2.Distance(a, b)));
        }
        Vector3 s = Vector3.Zero, f = Vector3.Zero;
        int ns = 0, nf = 0;
        float minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var w in vc.Wheels)
        {
            minZ = MathF.Min(minZ, w.Position.Z);
            maxZ = MathF.Max(maxZ, w.Position.Z);
        }
        foreach (var w in vc.Wheels)
        {
            bool steered = w.Steers || (!AnySteers(vc) && w.Position.Z > (minZ + maxZ) * 0.5f);
            if (steered)
            {
                s += w.Position;
                ns++;
            }
            else
            {
                f += w.Position;
                nf++;
            }
        }
        var origin = part.Transform.Position;
        var sw = ns > 0 ? part.Transform.TransformPoint(s / ns) : origin;
        var fw = nf > 0 ? part.Transform.TransformPoint(f / nf) : origin;
        float wb = MathF.Max(1.5f, Vector2.Distance(Flat(sw), Flat(fw)));
        return (Flat(sw), Flat(fw), wb);

        static Vector2 WheelMean(SceneObject o, VehicleController c)
        {
            Vector3 sum = Vector3.Zero;
            foreach (var w in c.Wheels)
                sum += w.Position;
            return Flat(o.Transform.TransformPoint(c.Wheels.Count > 0 ? sum / c.Wheels.Count : Vector3.Zero));
        }

        static bool AnySteers(VehicleController vc)
        {
            foreach (var w in vc.Wheels)
                if (w.Steers)
                    return true;
            return false;
        }
    }

    /// <summary>
    /// The point whose path the steering decides, and the way it moves: forwards a car's fixed axle along its
    /// heading, backwards its steered axle; a machine that bends in the middle moves each axle along its own
    /// half, so forwards the front axle on the front half's heading, backwards the back axle on the back half's.
    /// </summary>
    public (Vector2 At, Vector2 Dir) Guide(int id, bool reverse)
    {
        var (steered, fixedAxle, _) = Axles(id);
        var back = BackPart(id);
        if (Machine(id).articulated && back != null)
        {
            if (!reverse)
                return (steered, Heading(id));
            var f = Flat(back.Transform.Forward);
            return (fixedAxle, f.LengthSquared() > 1e-8f ? -Vector2.Normalize(f) : -Heading(id));
        }
        return reverse ? (steered, -Heading(id)) : (fixedAxle, Heading(id));
    }

    // Steps ask for the same objects every frame; a scene search walks every object and allocates, so what
    // was found is kept (for the scene it was found in, while it is not destroyed).
    private readonly Dictionary<string, SceneObject> _found = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DumpController> _piles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HookableController> _cargo = new(StringComparer.Ordinal);
    private Scene? _cacheScene;

    private void CheckCache()
    {
        if (ReferenceEquals(_cacheScene, Scene))
            return;
        _cacheScene = Scene;
        _found.Clear();
        _piles.Clear();
        _cargo.Clear();
    }

    /// <summary>A scene object by name; "Parent/Child" or "Parent/2" (child index) reach below a name.</summary>
    public SceneObject? Find(string path)
    {
        CheckCache();
        if (_found.TryGetValue(path, out var known) && !known.IsDestroyed)
            return known;
        var found = Search(path);
        if (found != null)
            _found[path] = found;
        return found;
    }

    private SceneObject? Search(string path)
    {
        int slash = path.IndexOf('/');
        if (slash < 0)
            return Scene.Find(path);
        var obj = Scene.Find(path[..slash]);
        foreach (var part in path[(slash + 1)..].Split('/'))
        {
            if (obj == null)
                return null;
            obj = int.TryParse(part, out int index) ? (index >= 0 && index < obj.ChildCount ? obj.Children[index] : null) : obj.FindChild(part);
        }
        return obj;
    }

    /// <summary>A pile of the scene by its unique id (or the name of its site or its own object).</summary>
    public DumpController? Pile(string name)
    {
        CheckCache();
        if (_piles.TryGetValue(name, out var known) && !known.IsDestroyed)
            return known;
        foreach (var d in Scene.FindComponents<DumpController>())
        {
            if (d.uniqueID == name || d.SceneObject.Name == name || d.SceneObject.Parent?.Name == name)
            {
                _piles[name] = d;
                return d;
            }
        }
        return null;
    }

    /// <summary>A crane cargo of the scene by its unique id or its object's name.</summary>
    public HookableController? Cargo(string name)
    {
        CheckCache();
        if (_cargo.TryGetValue(name, out var known) && !known.IsDestroyed)
            return known;
        foreach (var h in Scene.FindComponents<HookableController>())
        {
            if (h.uniqueID == name || h.SceneObject.Name == name)
            {
                _cargo[name] = h;
                return h;
            }
        }
        return null;
    }
}

using System.Numerics;

namespace Groundworks.Engine;

/// <summary>
/// The work view: frames the part at work (<see cref="Tool"/>: a bucket, a hook, a truck's body) and what
/// lies under it from beside the line from the machine to the part, a little back toward the machine and
/// above, so neither the machine's side nor its body stands between the view and the work. Without a tool
/// it frames the machine itself the same way. It stands only where nothing solid lies within
/// <see cref="Clearance"/> (<see cref="VehicleCamera.ClearQuery"/>): beside the part on one side or the
/// other, higher and further out, or high behind the machine, the first of those that is free; it keeps
/// its side while that stays free. The camera glides to its place, and cuts to a new one.
/// </summary>
public sealed class WorkMode : CameraMode
{
    public override string Name => "Work";

    /// <summary>The part at work; none frames the target.</summary>
    public SceneObject? Tool;

    /// <summary>Distance from the part, sideways, metres.</summary>
    public float Side = 7f;

    /// <summary>Distance back toward the machine, metres.</summary>
    public float Back = 2.5f;

    /// <summary>Height above the part, metres.</summary>
    public float Height = 4.5f;

    /// <summary>How far below the part the view looks: the heap or the body it works over, metres.</summary>
    public float LookBelow = 1.2f;

    public float Damping = 4f;

    /// <summary>The machine's size against an ordinary truck's (1): the view stands that much further out and higher.</summary>
    public float Scale = 1f;

    /// <summary>Room kept free round the view, metres: it is never pressed against a machine or a wall.</summary>
    public float Clearance = 4f;

    /// <summary>The number of places the view tries, in order (see <see cref="PlaceFor(Vector3, Vector3, Vector3, int)"/>).</summary>
    public const int Choices = 6;

    private Vector3 _position;
    private bool _placed;
    private int _choice;

    /// <summary>The place the view stands at now (0 the first choice).</summary>
    public int Choice => _choice;

    public override void Reset(VehicleCamera camera, SceneObject target)
    {
        _placed = false;
        _choice = 0;
    }

    public override void OnEntered(VehicleCamera camera)
    {
        _placed = false;
        _choice = 0;
    }

    /// <summary>Where the view stands for a machine at <paramref name="machine"/> facing <paramref name="forward"/> working with its part at <paramref name="tool"/>.</summary>
    public Vector3 PlaceFor(Vector3 machine, Vector3 forward, Vector3 tool) => PlaceFor(machine, forward, tool, 0);

    /// <summary>
    /// Place <paramref name="choice"/>: 0 beside the part on its right (seen from the machine), 1 on its left,
    /// 2 and 3 the same higher and further out, 4 high behind the machine looking over it at the part,
    /// 5 high over the part's far side.
    /// </summary>
    public Vector3 PlaceFor(Vector3 machine, Vector3 forward, Vector3 tool, int choice)
    {
        var reach = tool - machine;
        reach.Y = 0f;
        var along = reach.LengthSquared() > 1f ? Vector3.Normalize(reach) : LookAtMode.Flat(forward);
        var side = new Vector3(along.Z, 0f, -along.X);
        float k = Math.Clamp(Scale, 1f, 3f);
        float s = Side * k, b = Back * k, h = Height * k;
        return choice switch
        {
            0 => tool + side * s - along * b + Vector3.UnitY * h,
            1 => tool - side * s - along * b + Vector3.UnitY * h,
            2 => tool + side * (s * 1.3f) - along * b + Vector3.UnitY * (h * 1.6f),
            3 => tool - side * (s * 1.3f) - along * b + Vector3.UnitY * (h * 1.6f),
            4 => tool - along * (s + b + reach.Length()) + Vector3.UnitY * (h * 1.8f),
            _ => tool + along * s + Vector3.UnitY * (h * 2f),
        };
    }

    // The first free place, starting with the one in use (so the view keeps its side while it can).
    private int choose(VehicleCamera camera, Vector3 machine, Vector3 forward, Vector3 tool)
    {
        var clear = camera.ClearQuery;
        if (clear == null)
            return 0;
        if (clear(PlaceFor(machine, forward, tool, _choice), Clearance))
            return _choice;
        for (int i = 0; i < Choices; i++)
        {
            if (i != _choice && clear(PlaceFor(machine, forward, tool, i), Clearance))
                return i;
        }
        return _choice;
    }

    public override void UpdateCamera(VehicleCamera camera, float dt)
    {
        var target = camera.Target;
        if (target == null)
            return;
        var t = target.Transform;
        var tool = Tool != null ? Tool.Transform.Position : t.Position;
        int choice = choose(camera, t.Position, t.Forward, tool);
        // A new place is cut to, not glided to: the way there may cross the machine.
        if (choice != _choice)
            _placed = false;
        _choice = choice;
        var goal = PlaceFor(t.Position, t.Forward, tool, _choice);
        _position = _placed ? Vector3.Lerp(_position, goal, MathUtil.Clamp01(Damping * dt)) : goal;
        _placed = true;
        camera.Transform.Position = _position;
        camera.Transform.LookAt(tool - Vector3.UnitY * LookBelow, Vector3.UnitY);
    }
}

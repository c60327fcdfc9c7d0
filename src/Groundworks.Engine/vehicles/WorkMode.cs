using System.Numerics;

namespace Groundworks.Engine;

/// <summary>
/// The work view: frames the part at work (<see cref="Tool"/>: a bucket, a hook, a truck's body) and what
/// lies under it from beside the line from the machine to the part, a little back toward the machine and
/// above, so neither the machine's side nor its body stands between the view and the work. Without a tool
/// it frames the machine itself the same way. The camera glides to its place.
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

    private Vector3 _position;
    private bool _placed;

    public override void Reset(VehicleCamera camera, SceneObject target) => _placed = false;

    public override void OnEntered(VehicleCamera camera) => _placed = false;

    /// <summary>Where the view stands for a machine at <paramref name="machine"/> facing <paramref name="forward"/> working with its part at <paramref name="tool"/>.</summary>
    public Vector3 PlaceFor(Vector3 machine, Vector3 forward, Vector3 tool)
    {
        var reach = tool - machine;
        reach.Y = 0f;
        var along = reach.LengthSquared() > 1f ? Vector3.Normalize(reach) : LookAtMode.Flat(forward);
        var side = new Vector3(along.Z, 0f, -along.X);
        return tool + side * Side - along * Back + Vector3.UnitY * Height;
    }

    public override void UpdateCamera(VehicleCamera camera, float dt)
    {
        var target = camera.Target;
        if (target == null)
            return;
        var t = target.Transform;
        var tool = Tool != null ? Tool.Transform.Position : t.Position;
        var goal = PlaceFor(t.Position, t.Forward, tool);
        _position = _placed ? Vector3.Lerp(_position, goal, MathUtil.Clamp01(Damping * dt)) : goal;
        _placed = true;
        camera.Transform.Position = _position;
        camera.Transform.LookAt(tool - Vector3.UnitY * LookBelow, Vector3.UnitY);
    }
}

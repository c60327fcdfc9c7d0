using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Content;

/// <summary>The outside views of every machine in the yard stand clear of the machine's own body.</summary>
public class MachineFramingTests
{
    // The machine's box in the frame of the point the camera follows, from its drawn parts.
    private static Bounds LocalBox(SceneObject root, SceneObject follow)
    {
        Matrix4x4.Invert(follow.Transform.WorldMatrix, out var toFollow);
        Bounds box = default;
        bool any = false;
        foreach (var o in root.SelfAndDescendants())
        {
            var r = o.GetComponent<MeshRenderer>();
            if (r?.Mesh == null || !r.Enabled)
                continue;
            // Row-vector order: the mesh goes to the world first, then into the followed object's
            // frame.
            var b = r.Mesh.Bounds.Transformed(r.Transform.WorldMatrix * toFollow);
            // The first part replaces the default box; encapsulating into it would stretch the
            // result to the origin.
            if (any)
                box.Encapsulate(b);
            else
                box = b;
            any = true;
        }
        return box;
    }

    /// <summary>
    /// Largest gap along one axis, negative when the point is inside. For a box from -1 to 1 on
    /// each axis, the point (4, 3, 0) gives gaps 3, 2 and -1, so 3.
    /// </summary>
    private static float Outside(Bounds box, Vector3 p)
    {
        var d = Vector3.Max(box.Min - p, p - box.Max);
        return MathF.Max(d.X, MathF.Max(d.Y, d.Z));
    }

    [Fact]
    public void The_orbit_from_every_side_and_the_chase_view_frame_each_machine_from_outside() => Framing(0, GameManager.RosterSize / 2);

    /// <summary>Machines <paramref name="first"/> up to (not including) <paramref name="end"/>, one after another in one yard.</summary>
    internal static void Framing(int first, int end)
    {
        using var s = new DeveloperScene("Yard", 0.5f);
        var gm = s.Manager;
        var cam = gm.vehicleCamera!;
        var problems = new List<string>();
        for (int id = first; id < end; id++)
        {
            gm.selectVehicle(id, false);
            s.Run(1.5f);
            var follow = cam.Target!;
            var box = LocalBox(s.Root(id), follow);
            gm.toggleCamera("TouchOrbit");
            foreach (float yaw in new[] { 0f, 90f, 180f, 270f })
            {
                cam.TouchOrbit.OrbitX = yaw;
                s.Run(1.2f);
                float clear = Outside(box, Vector3.Transform(cam.Transform.Position, Matrix4x4.CreateTranslation(-follow.Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(follow.Transform.Rotation))));
                if (clear < 2f)
                    problems.Add($"machine {id} orbit at {yaw}°: {clear:F1} m outside");
            }
            cam.TouchOrbit.OrbitX = 0f;
            gm.toggleCamera("SmoothFollow");
            s.Run(2.5f);
            float behind = Outside(box, Vector3.Transform(cam.Transform.Position, Matrix4x4.CreateTranslation(-follow.Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(follow.Transform.Rotation))));
            if (behind < 2f)
                problems.Add($"machine {id} chase: {behind:F1} m outside");
        }
        Assert.Empty(problems);
    }
}

/// <summary>The second half of the roster for <see cref="MachineFramingTests"/>, in a class of its own so the parallel runner frames both halves at once.</summary>
public class MachineFramingTests2
{
    [Fact]
    public void The_orbit_from_every_side_and_the_chase_view_frame_each_machine_from_outside() =>
        MachineFramingTests.Framing(GameManager.RosterSize / 2, GameManager.RosterSize);
}

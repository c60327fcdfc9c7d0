using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;
using Groundworks.Tests.Autopilot;

namespace Groundworks.Tests.Game;

/// <summary>
/// The work view through the levels that teach the work, played by the autopilot with the view on from the
/// start: it never stands against a machine, and at the moment of the work the part at work lies in it.
/// </summary>
public class WorkViewTests
{
    // The moment: the loaded bucket over the truck's body, the truck tipping over its heap, the hook carrying cargo.
    private static bool AtWork(MachineController m) => m.type switch
    {
        MachineController.Type.Truck => m.dumpContainerController is { dumpable: true } && m.truckContainerAnimationTime > 0.3f,
        MachineController.Type.Crane => m.craneHookController is { hooked: true },
        _ => m.loaderBucketController is { dumpable: true } && m.bucketLoaded(),
    };

    /// <summary>Room the view keeps from every drawn piece of a machine (the piece's box), metres.</summary>
    private const float DrawnRoom = 5f;

    /// <summary>Room the view keeps from every machine's solid parts, metres.</summary>
    private const float Room = 3.5f;

    // Distance from a point to the nearest drawn piece of the machines (each piece's box in world space).
    private static float NearestDrawn(List<SceneObject> machines, Vector3 p)
    {
        float best = float.MaxValue;
        foreach (var root in machines)
        {
            foreach (var o in root.SelfAndDescendants())
            {
                var r = o.GetComponent<MeshRenderer>();
                if (r?.Mesh == null || !r.IsActiveAndEnabled)
                    continue;
                var b = r.Mesh.Bounds.Transformed(r.Transform.WorldMatrix);
                var d = Vector3.Max(Vector3.Max(b.Min - p, p - b.Max), Vector3.Zero);
                best = MathF.Min(best, d.Length());
            }
        }
        return best;
    }

    [Theory]
    // level, the machine at work
    [InlineData("Level 12", Roster.WheelLoader)]
    [InlineData("Level 14", Roster.WheeledExcavator)]
    [InlineData("Level 16", Roster.TrackedExcavator)]
    [InlineData("Level 13", Roster.MiningTruck)]
    [InlineData("Level 17", Roster.CraneTruck)]
    public void The_work_view_frames_the_work_and_never_stands_against_a_machine(string level, int machine)
    {
        using var run = new AutopilotRun(level);
        var gm = run.Runtime.Scene.FindComponent<GameManager>()!;
        var near = new List<Collider>();
        var pressed = new List<string>();
        int framed = 0, moments = 0;
        float nearestDrawn = float.MaxValue;
        var machines = new List<SceneObject>();
        for (double t = 0; t < 300 && !run.Pilot.Done; t += 0.25)
        {
            HeadlessHost.Run(run.Runtime, frames: 15);
            if (gm.currentVehicle != machine || gm.currentMachineController is not { } worker)
                continue;
            if (gm.currentCameraMode != "Work")
            {
                gm.toggleCamera("Work");
                continue;
            }
            var camera = gm.mainCamera!;
            var from = camera.Transform.Position;
            machines.Clear();
            machines.AddRange(gm.spawnedVehicles.Where(v => v != null && v.ActiveInHierarchy));
            PhysicsWorld.Of(run.Runtime.Scene).OverlapSphere(from, Room, near);
            foreach (var c in near)
            {
                if (machines.Any(v => c.SceneObject.IsDescendantOf(v)))
                    pressed.Add($"{t:0.0} s: {c.SceneObject.Name} at {from}, place {gm.vehicleCamera!.Work.Choice}, free {gm.vehicleCamera.ClearQuery!(from, 4f)}");
            }
            nearestDrawn = MathF.Min(nearestDrawn, NearestDrawn(machines, from));
            if (!AtWork(worker))
                continue;
            moments++;
            var onScreen = camera.WorldToScreenPoint(run.Runtime, GameManager.workPartOf(worker)!.Transform.Position);
            if (onScreen.Z > 0f && onScreen.X > 0.1f * run.Runtime.ScreenWidth && onScreen.X < 0.9f * run.Runtime.ScreenWidth
                && onScreen.Y > 0.1f * run.Runtime.ScreenHeight && onScreen.Y < 0.9f * run.Runtime.ScreenHeight)
                framed++;
        }
        // And no drawn piece of a machine within five metres: the view is not pressed to a big machine's side.
        Assert.True(nearestDrawn >= DrawnRoom, $"the view came within {nearestDrawn:0.00} m of a machine's drawn body");
        Assert.True(moments > 0, $"the autopilot never reached the work in {level}");
        Assert.True(pressed.Count == 0, $"the view stood against a machine {pressed.Count} times: {string.Join("; ", pressed.Take(6))}");
        // The view glides to its place: a moment or two after a turn of the machine may still be on the way.
        Assert.True(framed >= 0.8 * moments, $"the part at work was in the view at {framed} of {moments} moments of the work");
    }
}

public class WorkViewPlaceTests
{
    [Theory]
    // the places taken (blocked), the place the view stands at
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { 0, 1 }, 2)]
    [InlineData(new[] { 0, 1, 2, 3 }, 4)]
    public void The_work_view_stands_at_the_first_free_place(int[] taken, int expected)
    {
        using var w = new TestWorld();
        w.Runtime.LoadSceneNow("Work View Yard", s =>
        {
            var machine = s.CreateObject("Machine");
            var tool = s.CreateObject("Bucket");
            tool.Transform.Position = new Vector3(0f, 2f, 4f);
            var cam = s.CreateObject("Camera");
            cam.AddComponent(new Camera());
            var vc = cam.AddComponent<VehicleCamera>();
            vc.Target = machine;
            vc.Work.Tool = tool;
            // A machine stands at each taken place.
            var blocked = taken.Select(i => vc.Work.PlaceFor(Vector3.Zero, Vector3.UnitZ, tool.Transform.Position, i)).ToArray();
            vc.ClearQuery = (centre, radius) => blocked.All(b => Vector3.Distance(b, centre) > 1f);
            vc.SetMode("Work");
        });
        w.Frame();
        var view = w.Runtime.Scene.Find("Camera")!.GetComponent<VehicleCamera>()!;
        Assert.Equal(expected, view.Work.Choice);
        var place = view.Work.PlaceFor(Vector3.Zero, Vector3.UnitZ, new Vector3(0f, 2f, 4f), expected);
        Assert.True(Vector3.Distance(place, view.Transform.Position) < 0.01f, $"the view stands at {view.Transform.Position}, not {place}");
    }
}

using System.Numerics;
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;
using Groundworks.Tests.Autopilot;

namespace Groundworks.Tests.Transport;

/// <summary>
/// The parked crane's first outside view: the hook, the cargo it takes next and the place that cargo goes to
/// are in the picture, and the boom does not stand between the view and the hook or the cargo. Cargo is
/// liftable and a place counts only while a camera sees them, so this is what lets the work be done too.
/// </summary>
public class CraneViewTests
{
    private const int Crane = 8;

    /// <summary>Metres the sight line to the hook or the cargo must keep off the boom's middle line (half its width and some).</summary>
    private const float BoomHalfWidth = 0.6f;

    /// <summary>Shortest distance between the segments a–b and c–d (closest points by clamped parameters).</summary>
    private static float SegmentDistance(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // Sampled finely along a–b against the exact nearest point on c–d: plain enough to trust in a check.
        var v = d - c;
        float vv = MathF.Max(Vector3.Dot(v, v), 1e-6f);
        float best = float.MaxValue;
        for (int i = 0; i <= 400; i++)
        {
            var p = Vector3.Lerp(a, b, i / 400f);
            float t = Math.Clamp(Vector3.Dot(p - c, v) / vv, 0f, 1f);
            best = MathF.Min(best, Vector3.Distance(p, c + v * t));
        }
        return best;
    }

    /// <summary>The middle of the hook block as drawn.</summary>
    private static Vector3 HookBlock(MachineController crane) => crane.hook!.GetComponent<MeshRenderer>()!.WorldBounds.Center;

    private static void AssertSeesWork(Runtime runtime, GameManager gm, MachineController crane, params (string What, Vector3 At)[] work)
    {
        var cam = gm.mainCamera!;
        var eye = cam.Transform.Position;
        var root = gm.spawnedVehicles[Crane];
        var foot = root.FindDescendant("Boom")!.Transform.Position;
        var head = crane.hook!.Parent!.Transform.Position;
        foreach (var (what, at) in work)
        {
            var p = cam.WorldToScreenPoint(runtime, at);
            Assert.True(p.Z > 0f && p.X > 0f && p.X < runtime.ScreenWidth && p.Y > 0f && p.Y < runtime.ScreenHeight,
                $"{what} at {at} is out of the picture: screen {p} from {eye}");
        }
        for (int i = 0; i < Math.Min(2, work.Length); i++)
        {
            float off = SegmentDistance(eye, work[i].At, foot, head);
            Assert.True(off > BoomHalfWidth, $"the boom ({foot} to {head}) hides {work[i].What}: the sight line passes {off:0.00} m from it");
        }
    }

    [Theory]
    [InlineData(0f, 0.3f)]
    [InlineData(0.25f, 0.3f)]
    [InlineData(0.6f, 0.3f)]
    [InlineData(0.25f, 0.6f)]
    public void Parked_the_first_view_shows_hook_cargo_and_place_clear_of_the_boom(float turn, float boom)
    {
        using var w = TransportWorld.Started(o => o.Driven = Crane);
        var m = w.Machine(Crane);
        m.craneCabinRotation = turn;
        m.craneBoomAnimationTime = boom;
        w.Run(0.2f);
        // A crate on the ground under the hook and its place a quarter turn further round.
        var hook = m.hook!.Transform.Position;
        var crate = w.Cargo(CargoProps.Kind.Crate, "Crate 1", new Vector3(hook.X, 0f, hook.Z));
        var pivot = m.cabin!.Transform.Position;
        var reach = new Vector2(hook.X - pivot.X, hook.Z - pivot.Z);
        var round = new Vector3(pivot.X + reach.Y, 0.05f, pivot.Z - reach.X);
        LoadPlaces.CargoPlace(w.Scene.CreateObject("Places"), "Crate Place", CargoProps.Kind.Crate, "Crate Set", round, 0f);
        // A level collects its cargo when it starts; the yard's crate came later.
        w.Manager.hookables = w.Scene.FindAllWithLabel("Cargo Prop");
        w.Run(0.2f);

        m.parked = true;
        w.Run(2.5f);

        Assert.Same(m.hook, w.Manager.vehicleCamera!.Target);
        AssertSeesWork(w.Runtime, w.Manager, m, ("the hook", HookBlock(m)), ("the crate", crate.Transform.Position), ("its place", round));
        Assert.True(crate.isSeen());
    }

    [Fact]
    public void Driving_off_gives_back_the_orbit_the_player_had()
    {
        using var w = TransportWorld.Started(o => o.Driven = Crane);
        var orbit = w.Manager.vehicleCamera!.TouchOrbit;
        orbit.OrbitX = 12f;
        orbit.OrbitY = 15f;
        float distance = orbit.Distance;
        var m = w.Machine(Crane);
        m.parked = true;
        w.Run(2f);
        Assert.NotEqual(12f, orbit.OrbitX);
        m.parked = false;
        w.Run(0.5f);
        Assert.Equal((12f, 15f, distance), (orbit.OrbitX, orbit.OrbitY, orbit.Distance));
    }

    /// <summary>
    /// A tutorial stopped while the crane works and opened again: the crane stands parked with its boom where
    /// it was left, and the first view frames the hook, the pipes and their rack.
    /// </summary>
    [Fact]
    public void A_level_reopened_at_a_crane_task_shows_the_work_across_the_boom()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"groundworks-craneview-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "store.db");
        try
        {
            using (var store = KeyValueStore.Open(file))
            using (var run = new AutopilotRun("Level 17", store))
            {
                // Task 1 (the pipes onto the rack) is accepted and the crane has swung toward the pipes.
                HeadlessHost.Run(run.Runtime, seconds: 60, stop: rt => run.Tasks.currentTaskAccepted == 1 && rt.Clock.GameTime > 20.0);
                Assert.Equal(1, run.Tasks.currentTaskAccepted);
            }
            using (var store = KeyValueStore.Open(file))
            using (var world = new TestWorld(store))
            {
                GameContent.Register(world.Runtime);
                world.Runtime.LoadSceneNow("Level 17");
                world.Run(3f);
                var gm = world.Scene.FindComponent<GameManager>()!;
                var m = gm.spawnedVehicles[Crane].GetComponent<MachineController>()!;
                Assert.True(m.parked);
                Assert.Same(m.hook, gm.vehicleCamera!.Target);
                var pipes = world.Scene.FindComponents<HookableController>().Single(h => h.uniqueID == "Pipes 1");
                var rack = world.Scene.Find("Pipe Rack") ?? world.Scene.AllObjects().First(o => o.Name == "Pipe Rack");
                AssertSeesWork(world.Runtime, gm, m, ("the hook", HookBlock(m)), ("the pipes", pipes.Transform.Position), ("the rack", rack.Transform.Position));
            }
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is harmless.
            }
        }
    }
}

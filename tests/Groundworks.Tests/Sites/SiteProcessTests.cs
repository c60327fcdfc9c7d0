/*
 * Checks the site controllers that react to dump fill levels or saved progress: the facility, road
 * repair, the bridge and the pipe trench. Builders set up a scene through SiteWorld.Create and
 * return the world with a holder for the objects to watch. Tests change a fill with setDumpFill,
 * run game time and look at which objects are shown or filled. The controllers work in timed
 * steps, so many checks are placed just before and just after a step is due.
 */
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Sites;

public class SiteProcessTests
{
    /// <summary>
    /// Given to the outputs by index, starting over after the third.
    /// </summary>
    private static readonly string[] OutputMaterials = { DumpController.Sand, DumpController.Iron, DumpController.Rubble };

    /// <summary>
    /// The scene callback fills these fields while the world is created, so they are usable only
    /// after BuildFacility returns.
    /// </summary>
    private sealed class Facility
    {
        public DumpController Intake = null!;
        public DumpController[] Outputs = null!;
        public ParticleEmitter IntakeDust = null!;
        public ParticleEmitter[] OutputDust = null!;
        public int Successes;
    }

    /// <summary>
    /// Builds one intake at 75 and the given number of empty outputs. The looks become the outputs'
    /// material list; without them the list is empty and only the fill levels matter.
    /// </summary>
    private static (SiteWorld world, Facility facility) BuildFacility(int outputs, Material[]? looks = null)
    {
        var f = new Facility();
        var world = SiteWorld.Create((w, s) =>
        {
            f.Intake = SiteWorld.AddPile(s, "Intake", 75, at: new Vector3(-8, 0, 0));
            f.Outputs = new DumpController[outputs];
            var groups = new SceneObject?[outputs];
            f.OutputDust = new ParticleEmitter[outputs];
            for (int i = 0; i < outputs; i++)
            {
                string material = OutputMaterials[i % OutputMaterials.Length];
                f.Outputs[i] = SiteWorld.AddPile(s, "Output " + i, 0, p =>
                {
                    p.material = material;
                    p.materials = looks ?? Array.Empty<Material>();
                }, new Vector3(i * 6, 0, 0));
                groups[i] = s.CreateObject("Output Effects " + i);
                // The controller is given the group object while the tests watch the emitter below
                // it, so starting a group has to reach its children.
                f.OutputDust[i] = groups[i]!.AddChild("Dust").AddComponent<ParticleEmitter>();
            }
            var intakeEffects = s.CreateObject("Intake Effects");
            f.IntakeDust = intakeEffects.AddChild("Dust").AddComponent<ParticleEmitter>();
            var controller = new FacilityController
            {
                intakeDump = f.Intake,
                intakeParticles = intakeEffects,
                outputDumps = f.Outputs,
                outputParticles = groups,
            };
            // Counts calls instead of setting a flag, so a success reported twice is noticed.
            controller.taskSuccessCallback.Add(() => f.Successes++);
            s.CreateObject("Facility").AddComponent(controller);
        });
        return (world, f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Facility_cycle_takes_3_s_per_step_for_n_plus_2_steps_and_then_calls_success(int outputs)
    {
        var (world, f) = BuildFacility(outputs);
        using var _ = world;

        // One below full, held for 10 s, which is longer than several steps of 3 s.
        f.Intake.setDumpFill(99);
        world.Run(10f);
        Assert.Equal(99f, f.Intake.dumpFill); // not full: no cycle
        Assert.All(f.Outputs, o => Assert.Equal(0f, o.dumpFill));

        f.Intake.setDumpFill(100);
        float start = world.Runtime.Clock.GameTime;
        float emptied = -1, success = -1;
        // -1 stands for not seen yet, so each time is recorded once, on the first frame the change
        // shows.
        var filled = Enumerable.Repeat(-1f, outputs).ToArray();
        // The condition doubles as an observer: it runs as time advances, notes when each change
        // appears and ends the run at success. The limit is 1 s more than the cycle should take.
        world.RunUntil(() =>
        {
            float t = world.Runtime.Clock.GameTime - start;
            if (emptied < 0 && f.Intake.dumpFill == 0)
            {
                emptied = t;
                Assert.True(f.IntakeDust.IsPlaying);
            }
            for (int i = 0; i < outputs; i++)
            {
                if (filled[i] < 0 && f.Outputs[i].dumpFill == 100)
                {
                    filled[i] = t;
                    Assert.True(f.OutputDust[i].IsPlaying);
                }
            }
            if (success < 0 && f.Successes == 1)
                success = t;
            return success >= 0;
        }, 3f * (outputs + 2) + 1f);

        // Two frames of tolerance. With three outputs the intake empties at 3 s, the outputs fill
        // at 6, 9 and 12 s, and success comes at 15 s.
        const float frame = 2 * SiteWorld.Frame60;
        Assert.Equal(3f, emptied, frame);
        for (int i = 0; i < outputs; i++)
            Assert.Equal(3f * (i + 2), filled[i], frame);
        Assert.Equal(3f * (outputs + 2), success, frame);

        world.Run(10f);
        Assert.Equal(1, f.Successes); // the emptied intake waits for the next fill
    }

    [Fact]
    public void Facility_output_gets_its_own_material_back_before_a_refill_after_a_stray_load()
    {
        // The order matters: the checks expect dirt to use the first look and sand the second.
        var looks = new[] { new Material("dirt", Color.White), new Material("sand", Color.White), new Material("iron", Color.White), new Material("rubble", Color.White) };
        var (world, f) = BuildFacility(1, looks);
        using var _ = world;
        var output = f.Outputs[0];
        Assert.Equal(DumpController.Sand, output.material);

        // A truck tips a load of dirt onto the empty sand output: it holds less than one load, so it takes it.
        Assert.True(output.acceptsMaterial(DumpController.Dirt));
        output.material = DumpController.Dirt;
        // Adds one load to what is there, as a truck would, after the material has been switched.
        output.setDumpFill(output.dumpFill + output.loadCapacity);
        Assert.Same(looks[0], output.hillRenderer!.Material);

        f.Intake.setDumpFill(100);
        // A single output is filled 6 s after the intake is full, so 7 s is enough.
        Assert.True(world.RunUntil(() => output.dumpFill == 100, 7f));

        Assert.Equal(DumpController.Sand, output.material);
        // Both the material name and the visible look must be restored; either could be left on
        // dirt by itself.
        Assert.Same(looks[1], output.hillRenderer.Material);
    }

    private sealed class Road
    {
        public RoadRepairController Controller = null!;
        public DumpController[] Potholes = null!;
        public SceneObject[] Segments = null!;
        public SceneObject[] Repaired = null!;
        public SceneObject Defect = null!;
    }

    /// <summary>
    /// Makes one pothole and one hidden road segment for each fill value, matched by index, plus
    /// two hidden repaired pieces and the visible defect road.
    /// </summary>
    private static (SiteWorld world, Road road) BuildRoad(int task, float[] fills)
    {
        var r = new Road();
        var world = SiteWorld.Create((w, s) =>
        {
            // Set before the controller exists, so its first poll already sees this task.
            w.Tasks.currentTask = task;
            r.Potholes = fills.Select((fill, i) => SiteWorld.AddPile(s, "Road Dump " + (i + 1), fill, p => p.hole = true, new Vector3(i * 5, 0, 0))).ToArray();
            SceneObject Hidden(string name)
            {
                var o = s.CreateObject(name);
                o.SetActive(false);
                return o;
            }
            // ToArray creates the objects here, once. Left lazy, the query would create new ones
            // each time it was read.
            r.Segments = fills.Select((_, i) => Hidden("Segment " + i)).ToArray();
            r.Repaired = new[] { Hidden("Repaired Road A"), Hidden("Repaired Road B") };
            r.Defect = s.CreateObject("Defect Road");
            r.Controller = s.CreateObject("Road Repair").AddComponent(new RoadRepairController
            {
                dumps = r.Potholes.ToList(),
                roadSegments = r.Segments.ToList(),
                repairedRoad = r.Repaired.ToList(),
                defectRoad = r.Defect,
            });
        });
        return (world, r);
    }

    /// <summary>
    /// The potholes hold 100 and 50. At task 4 only the full one shows its segment, at task 2
    /// nothing is shown yet, and at task 6 the road is repaired whatever the fills are.
    /// </summary>
    [Theory]
    [InlineData(4, true, true, false, false)]
    [InlineData(2, false, false, false, false)]
    [InlineData(6, false, false, false, true)]
    public void Road_repair_first_poll_shows_potholes_only_at_task_4_and_a_later_task_shows_the_road_repaired(
        int task, bool potholesShown, bool firstSegmentShown, bool secondSegmentShown, bool repaired)
    {
        var (world, road) = BuildRoad(task, new[] { 100f, 50f });
        using var _ = world;

        // The controller hides a pothole through its parent object, so the parent's state is
        // checked and not that of the pile.
        Assert.All(road.Potholes, p => Assert.Equal(potholesShown, p.SceneObject.Parent!.ActiveSelf));
        Assert.Equal(firstSegmentShown, road.Segments[0].ActiveSelf);
        Assert.Equal(secondSegmentShown, road.Segments[1].ActiveSelf);
        Assert.All(road.Repaired, o => Assert.Equal(repaired, o.ActiveSelf));
        Assert.Equal(!repaired, road.Defect.ActiveSelf);
        // The routine is kept while there is still something to wait for and is null once the road
        // is repaired.
        Assert.Equal(!repaired, road.Controller.repairRoutine != null);
    }

    [Fact]
    public void Road_repair_at_task_4_shows_the_repaired_road_on_the_poll_after_the_last_pothole_is_full()
    {
        var (world, road) = BuildRoad(4, new[] { 100f, 50f });
        using var _ = world;

        world.Run(1f);
        road.Potholes[1].setDumpFill(100);
        // 2.9 s in all, just short of the next poll. The pothole has been full since 1 s, so
        // filling it must not change the road by itself.
        world.Run(1.9f);
        Assert.True(road.Defect.ActiveSelf);
        Assert.False(road.Segments[1].ActiveSelf);

        world.Run(0.2f); // the poll at 3 s
        Assert.True(road.Segments[1].ActiveSelf);
        Assert.All(road.Repaired, o => Assert.True(o.ActiveSelf));
        Assert.False(road.Defect.ActiveSelf);
        Assert.Null(road.Controller.repairRoutine);
    }

    /// <summary>
    /// A missing flag counts the same as 0 and shows the bridge under work, 1 shows the finished
    /// one, and any other value tried here, 2, hides both.
    /// </summary>
    [Theory]
    [InlineData(null, true, false)]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, false, false)]
    public void Bridge_follows_the_stored_finished_flag_every_2_s(int? stored, bool taskBridge, bool finishedBridge)
    {
        BridgeController bridge = null!;
        using var world = SiteWorld.Create((w, s) => bridge = s.CreateObject("Bridge").AddComponent(new BridgeController
        {
            taskBridge = s.CreateObject("Task Bridge"),
            finishedBridge = s.CreateObject("Finished Bridge"),
        }), store => { if (stored is int v) store.SetInt(BridgeController.StageFinishedKey, v); });

        world.Run(1.9f);
        Assert.True(bridge.taskBridge!.ActiveSelf && bridge.finishedBridge!.ActiveSelf); // as authored until the first check
        // Crosses the 2 s mark, from 1.9 to 2.1 s, so exactly one check has had its turn.
        world.Run(0.2f);
        Assert.Equal(taskBridge, bridge.taskBridge.ActiveSelf);
        Assert.Equal(finishedBridge, bridge.finishedBridge!.ActiveSelf);
    }

    [Fact]
    public void Pipe_road_surface_is_shown_exactly_while_the_trench_is_full()
    {
        DumpController trench = null!;
        SceneObject surface = null!;
        using var world = SiteWorld.Create((w, s) =>
        {
            trench = SiteWorld.AddPile(s, "Trench", 100, p => p.hole = true);
            surface = s.CreateObject("Road Layer");
            surface.SetActive(false);
            s.CreateObject("Pipe Site").AddComponent(new PipeExcavationSiteController { roadLayer = surface, excavationController = trench });
        });

        // The surface starts hidden over a full trench, so it can be visible only because the
        // controller showed it.
        world.Run(1.05f);
        Assert.True(surface.ActiveSelf);
        // One load below full is enough to hide the surface again, so the controller has to keep
        // checking after it has shown it.
        trench.setDumpFill(75); // an excavator digs a load out again
        world.Run(1f);
        Assert.False(surface.ActiveSelf);
    }
}

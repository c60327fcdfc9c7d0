/*
 * Replays a runtime frame by hand, reaching private members through reflection, so that time and
 * allocated bytes can be booked per part under a name. Run loads each scene, warms it up with
 * ordinary frames, then calls ProbedFrame repeatedly, handing the leftover fixed-step time from
 * one call to the next. ProbedFrame sends stages through Measure, behaviour hooks through Pass and
 * a PhysicsWorld through PhysicsStep, where solver events call Segment to split the solver's own
 * step. Those segments live in static fields, so one world is probed at a time. The stage order
 * must follow Runtime and PhysicsWorld when they change.
 */
using System.Diagnostics;
using System.Reflection;
using Groundworks.Content;
using Groundworks.Content.Levels;
using Groundworks.Engine;

namespace Groundworks.Bench;

/// <summary>
/// Where a level's headless frame spends its time and what in it allocates: the frame run stage by stage
/// in the runtime's own order, each behaviour's hooks, each frame system and the physics step timed and
/// their allocations counted apart. Run with "probe" and "--level=Level 19" (repeatable); a diagnosis
/// aid, not a figure to track.
/// </summary>
public static class FrameProbeBench
{
    /// <summary>
    /// Totals for one name over the whole probed run of a scene; Run divides them by the frame
    /// count only when it reports.
    /// </summary>
    private sealed class Entry
    {
        public double Ms;
        public long Bytes;
        /// <summary>
        /// Goes up once per measured call that allocated, not once per frame: three behaviours of
        /// one type that allocate in the same frame add 3, so it can exceed the number of frames.
        /// </summary>
        public int AllocFrames;
    }

    public static void Run(Action<string, double, string> report, IReadOnlyCollection<string> levels, bool quick)
    {
        foreach (var scene in levels.Count > 0 ? levels : new[] { "Level 6", "Level 19" })
        {
            using var rt = new Runtime(KeyValueStore.InMemory(), new Log());
            GameContent.Register(rt);
            var level = LevelLibrary.Load(scene);
            rt.LoadSceneNow(scene, s => LevelLoader.Build(s, level));
            Warmup.Run(_ => rt.Frame(1 / 60f));
            var entries = new Dictionary<string, Entry>();
            int frames = quick ? 600 : 3000;
            double accumulator = 0;
            for (int f = 0; f < frames; f++)
                accumulator = ProbedFrame(rt, entries, accumulator);

            string key = scene.Replace(' ', '.').ToLowerInvariant();
            foreach (var (name, e) in entries.OrderByDescending(kv => kv.Value.Ms))
            {
                // Drops parts that are both cheap and free of allocation. Over 600 frames the
                // limit is a total of 1.2 ms; a part with any bytes is reported however fast it
                // is.
                if (e.Ms / frames < 0.002 && e.Bytes == 0)
                    continue;
                report($"{key}.probe.{name}", e.Ms / frames, "ms");
                if (e.Bytes > 0)
                    report($"{key}.probe.{name}.alloc", e.Bytes / (double)frames, $"B/frame ({e.AllocFrames} frames)");
            }
        }
    }

    /// <summary>
    /// These look up non-public instance members by name, so renaming one or making it public still
    /// compiles but leaves null here, which fails only when a probed frame first uses it.
    /// </summary>
    private static readonly FieldInfo AnimatorsField = typeof(Runtime).GetField("_animators", BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly FieldInfo PollingField = typeof(Runtime).GetField("InputPolling", BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly FieldInfo RoutingField = typeof(Runtime).GetField("InputRouting", BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly FieldInfo InFrameField = typeof(Runtime).GetField("_inFrame", BindingFlags.NonPublic | BindingFlags.Instance)!;

    /// <summary>
    /// Runs the action once and adds its cost to the named entry. Both readings are taken before
    /// the entry is created or anything is printed, so that bookkeeping is not charged to the
    /// action. Delegates and names passed as arguments are built before the call and are not
    /// counted either. The byte counter covers the current thread only, so allocations on other
    /// threads do not show.
    /// </summary>
    private static void Measure(Dictionary<string, Entry> entries, string name, Action action)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        action();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        if (!entries.TryGetValue(name, out var e))
            entries[name] = e = new Entry();
        e.Ms += ms;
        e.Bytes += bytes;
        if (bytes > 0)
        {
            e.AllocFrames++;
            if (Verbose)
                Console.WriteLine($"  alloc {bytes} B in {name}" + (name == "routines" ? " (" + _routineNames + ")" : ""));
        }
    }

    /// <summary>Prints every allocation as it happens ("--probe-verbose").</summary>
    public static bool Verbose { get; set; }

    private static string _routineNames = "";

    /// <summary>One frame in the order of <see cref="Runtime.Step"/> and <see cref="Runtime.EndFrame"/>, each part measured.</summary>
    private static double ProbedFrame(Runtime rt, Dictionary<string, Entry> entries, double accumulator)
    {
        var scene = rt.Scene;
        // Mirrors the flag the runtime holds during a frame, since Frame itself is not called
        // here; it is cleared again before the end-of-frame stages.
        InFrameField.SetValue(rt, true);
        Measure(entries, "clock+input", () =>
        {
            rt.Clock.BeginFrame(1 / 60f);
            (PollingField.GetValue(rt) as Action<Runtime>)?.Invoke(rt);
        });
        Measure(entries, "starts", scene.RunStarts);
        Measure(entries, "routing", () => (RoutingField.GetValue(rt) as Action<Runtime>)?.Invoke(rt));
        accumulator += rt.Clock.DeltaTime;
        float fixedDt = rt.Clock.FixedDeltaTime;
        int steps = 0;
        // The small tolerance lets a step run when rounding leaves the accumulator a hair under
        // one step. When the step cap ends the loop, the remaining time stays in the accumulator
        // and is returned for the next frame.
        while (accumulator >= fixedDt - 1e-7 && steps < rt.MaxFixedStepsPerFrame)
        {
            accumulator -= fixedDt;
            steps++;
            rt.Clock.EnterFixedStep();
            Pass(entries, scene, "fixed", static b => b.FixedUpdate());
            if (scene.Physics is PhysicsWorld world)
                PhysicsStep(entries, world, fixedDt);
            else
                Measure(entries, "physics", () => scene.Physics?.Step(fixedDt));
            rt.Clock.LeaveFixedStep();
        }
        Pass(entries, scene, "update", static b => b.Update());
        if (Verbose)
        {
            // The names are joined into a string before resuming because the list can change while
            // routines run; Measure prints this earlier set if the resume allocates.
            var active = (List<Routine>)typeof(RoutineScheduler).GetField("_active", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(rt.Routines)!;
            _routineNames = string.Join(", ", active.Select(r => r.Owner.GetType().Name + ":" + r.Body.GetType().Name));
        }
        Measure(entries, "routines", rt.Routines.ResumeDue);
        if (Verbose)
        {
            var active = (List<Routine>)typeof(RoutineScheduler).GetField("_active", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(rt.Routines)!;
            string after = string.Join(", ", active.Select(r => r.Owner.GetType().Name + ":" + r.Body.GetType().Name));
            if (after != _routineNames)
                Console.WriteLine($"  routines at {rt.Clock.GameTimeExact:0.00} s now: {after}");
        }
        Measure(entries, "animators", () => ((IFrameSystem)AnimatorsField.GetValue(rt)!).Run(rt));
        for (int i = 0; i < rt.FrameSystems.Count; i++)
        {
            var system = rt.FrameSystems[i];
            Measure(entries, "system." + system.GetType().Name, () => system.Run(rt));
        }
        Pass(entries, scene, "late", static b => b.LateUpdate());
        Measure(entries, "visibility", () => Visibility.Run(scene));
        InFrameField.SetValue(rt, false);
        Measure(entries, "endframe.routines", rt.Routines.ResumeEndOfFrame);
        Measure(entries, "endframe.destroy", scene.FlushDestroyQueue);
        Measure(entries, "endframe.commit", rt.Store.Commit);
        Measure(entries, "endframe.input", rt.Input.EndFrame);
        return accumulator;
    }

    /// <summary>
    /// Makes a delegate for a private parameterless method of the world. Callers mostly bind before
    /// Measure starts, so the lookup stays out of the figures; the flush binds inside its action,
    /// so there the lookup counts whenever a flush is needed.
    /// </summary>
    private static Action Bind(PhysicsWorld world, string name) =>
        typeof(PhysicsWorld).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Instance)!.CreateDelegate<Action>(world);

    /// <summary>
    /// State shared between PhysicsStep and the solver's event handlers, which receive no entries
    /// of their own. The handlers read the current dictionary from here, so one subscription serves
    /// every later step of the same world.
    /// </summary>
    private static PhysicsWorld? _hooked;
    private static Dictionary<string, Entry>? _hookEntries;
    private static long _segmentBytes;
    private static long _segmentStart;
    private static string _segment = "";
    private static int _substep;

    /// <summary>Starts the next named segment of the solver step, closing the one before.</summary>
    private static void Segment(string next)
    {
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        // An empty name means that no segment is open, so there is nothing to book.
        if (_segment.Length > 0 && _hookEntries != null)
        {
            if (!_hookEntries.TryGetValue(_segment, out var e))
                _hookEntries[_segment] = e = new Entry();
            e.Ms += Stopwatch.GetElapsedTime(_segmentStart, now).TotalMilliseconds;
            long b = bytes - _segmentBytes;
            e.Bytes += b;
            if (b > 0)
                e.AllocFrames++;
        }
        _segment = next;
        // Both baselines are read afresh rather than reusing the values from the top, so the time
        // and bytes spent on booking do not fall into the next segment.
        _segmentStart = Stopwatch.GetTimestamp();
        _segmentBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>
    /// <see cref="PhysicsWorld.Step"/> part by part; inside the solver step the segments between its events:
    /// narrow phase to the first substep, the substeps, and contact update and broad phase after the last.
    /// </summary>
    private static void PhysicsStep(Dictionary<string, Entry> entries, PhysicsWorld world, float dt)
    {
        var solver = world.Solver;
        // Subscribes once per world; a second subscription would call Segment twice per event and
        // advance the substep counter twice. With four substeps, a step books one first substep,
        // three further ones and four "between" spans, the last of which runs on to PostStep.
        if (_hooked != world)
        {
            _hooked = world;
            solver.PreStep += _ => Segment("physics.solver.narrow+arbiters");
            solver.PreSubStep += _ => Segment(_substep++ == 0 ? "physics.solver.substep.first" : "physics.solver.substeps");
            solver.PostSubStep += _ => Segment("physics.solver.between");
            solver.PostStep += _ => Segment("");
        }
        _hookEntries = entries;
        var needsFlush = typeof(PhysicsWorld).GetMethod("NeedsFlush", BindingFlags.NonPublic | BindingFlags.Instance)!.CreateDelegate<Func<bool>>(world);
        var sync = typeof(PhysicsWorld).GetMethod("SyncBeforeStep", BindingFlags.NonPublic | BindingFlags.Instance)!.CreateDelegate<Action<float>>(world);
        Measure(entries, "physics.flush", () =>
        {
            if (needsFlush())
                Bind(world, "Flush")();
        });
        Measure(entries, "physics.refit", Bind(world, "RefitHeightFields"));
        Measure(entries, "physics.sync", () => sync(dt));
        // No event marks the start of the solver step, so the first segment is opened by hand.
        // Resetting the counter gives each step's first substep its own entry.
        _substep = 0;
        _segment = "physics.solver.prestep";
        _segmentStart = Stopwatch.GetTimestamp();
        _segmentBytes = GC.GetAllocatedBytesForCurrentThread();
        var inStep = typeof(PhysicsWorld).GetField("_inStep", BindingFlags.NonPublic | BindingFlags.Instance)!;
        inStep.SetValue(world, true);
        solver.Step(dt, false);
        // Closes whichever segment is still open once the solver returns.
        Segment("");
        inStep.SetValue(world, false);
        Measure(entries, "physics.clearforces", Bind(world, "ClearForces"));
        Measure(entries, "physics.writeback", Bind(world, "WriteBack"));
        var broad = typeof(PhysicsWorld).GetField("_triggerBroadPhase", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(world)!;
        var colliders = (List<Collider>)typeof(PhysicsWorld).GetField("_colliders", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(world)!;
        var build = broad.GetType().GetMethod("Build")!.CreateDelegate<Action<List<Collider>>>(broad);
        // The entry's name marks this build as extra, so leave it out when adding the physics
        // parts up to the cost of a step.
        Measure(entries, "physics.triggers.build(extra)", () => build(colliders));
        long candidates = world.TriggerCandidates;
        Measure(entries, "physics.triggers", Bind(world, "RunTriggerPass"));
        if (!entries.TryGetValue("physics.triggers.candidates", out var cand))
            entries["physics.triggers.candidates"] = cand = new Entry();
        // Bytes holds a count of shapes here, not memory: the growth of the world's running
        // counter across the trigger pass. The report therefore shows it under ".alloc" with 0
        // frames, to be read as candidates per frame.
        cand.Bytes += world.TriggerCandidates - candidates;
        Measure(entries, "physics.contacts", Bind(world, "RunContactPass"));
        Measure(entries, "physics.events", Bind(world, "DispatchEvents"));
    }

    private static void Pass(Dictionary<string, Entry> entries, Scene scene, string pass, Action<Behaviour> hook)
    {
        var list = scene.Behaviours;
        // The count is fixed up front, so behaviours appended by a hook wait for a later pass. The
        // started and enabled test is made at each one's turn, which lets an earlier hook switch
        // off a later behaviour.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b.HasStarted && b.IsActiveAndEnabled)
                Measure(entries, pass + "." + b.GetType().Name, () => hook(b));
        }
    }
}

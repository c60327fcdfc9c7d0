using Groundworks.Content;
using Groundworks.Content.Levels;
using Groundworks.Content.Piloting;
using Groundworks.Game;

namespace Groundworks.Tests.Levels;

/// <summary>
/// The material balance of every level file against its task chain and the machines' own bodies: each task
/// that fills a truck from a heap finds loads enough in the heap, each task that empties a truck finds room
/// enough in the target, a pile one truck must fill is filled by one body, and a plant's intake takes a full
/// body exactly (a load left in the body would block the next load of another material). The piles' fills
/// are followed from task to task, so two trucks tipped onto one heap count twice. A capacity changed in a
/// level file or in a vehicle template that would leave a task that can never be done fails here.
/// </summary>
public class LevelBalanceTests
{
    public static TheoryData<string> LevelFiles()
    {
        var data = new TheoryData<string>();
        foreach (var file in LevelLibrary.Files)
            data.Add(file);
        return data;
    }

    /// <summary>Per truck: loads a full body holds, and the body's strings.</summary>
    private sealed record Body(int Vehicle, int Loads, string Filled, string Emptied);

    private static readonly Lazy<List<Body>> Bodies = new(() =>
    {
        var list = new List<Body>();
        for (int id = 0; id < GameManager.RosterSize; id++)
        {
            var pile = VehicleAssembler.BuildTemplate(id).GetComponent<MachineController>()?.containerDump;
            if (pile != null)
                list.Add(new Body(id, Loads(100f, pile.loadCapacity), pile.fillTaskSuccessString, pile.emptyTaskSuccessString));
        }
        return list;
    });

    // Whole loads in a share of a pile: a load lowers (or raises) the pile by its capacity.
    private static int Loads(float share, float capacity) => (int)MathF.Floor(share / capacity + 1e-4f);

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void Every_task_of_the_level_has_the_loads_and_the_room_it_needs(string file)
    {
        string scene = LevelLibrary.SceneOf(file)!;
        var chain = TaskTables.For(scene);
        if (chain == null)
            return;
        var level = LevelLibrary.Load(scene);
        var problems = Check(level, chain, Bodies.Value, AutopilotPlan.ForScene(scene));
        Assert.True(problems.Count == 0, $"{file}:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void A_smaller_intake_or_a_fuller_target_is_reported()
    {
        var level = LevelLibrary.Load("Level 2");
        var chain = TaskTables.For("Level 2")!;
        Assert.Empty(Check(level, chain, Bodies.Value));

        // Bodies that take five loads: the plant's intake no longer takes a body exactly, and the heaps no
        // longer fill a body or take one.
        var bigger = Bodies.Value.Select(b => b with { Loads = 5 }).ToList();
        var problems = Check(level, chain, bigger);
        Assert.Contains(problems, p => p.Contains("task 4") && p.Contains("Facility Input Dump"));
        Assert.Contains(problems, p => p.Contains("task 1") && p.Contains("Quarry Dump"));
        Assert.Contains(problems, p => p.Contains("task 2") && p.Contains("Export Dump"));

        // Level 19's sources carry no strings: the plan names them, and they are checked as well.
        var tunnels = LevelLibrary.Load("Level 19");
        var tunnelChain = TaskTables.For("Level 19")!;
        var plan = AutopilotPlan.ForScene("Level 19");
        Assert.Empty(Check(tunnels, tunnelChain, Bodies.Value, plan));
        var tunnelProblems = Check(tunnels, tunnelChain, bigger, plan);
        Assert.Contains(tunnelProblems, p => p.Contains("task 1") && p.Contains("Dirt Source A"));
        Assert.Contains(tunnelProblems, p => p.Contains("task 12") && p.Contains("Facility Output Dump (Sand)"));
        Assert.Contains(tunnelProblems, p => p.Contains("task 11") && p.Contains("Facility Input Dump"));

        // A slide of three heaps cleared into one body: a body of seven loads is more than they hold.
        var slide = LevelLibrary.Load("Level 7");
        var slideChain = TaskTables.For("Level 7")!;
        Assert.Empty(Check(slide, slideChain, Bodies.Value));
        Assert.Contains(Check(slide, slideChain, Bodies.Value.Select(b => b with { Loads = 7 }).ToList()), p => p.Contains("task 4") && p.Contains("dug empty"));
    }

    /// <summary>The machines that move material with a bucket, one load a bite.</summary>
    private static readonly Lazy<HashSet<int>> Buckets = new(() =>
    {
        var set = new HashSet<int>();
        for (int id = 0; id < GameManager.RosterSize; id++)
        {
            var m = VehicleAssembler.BuildTemplate(id).GetComponent<MachineController>();
            if (m?.bucketDump != null && m.containerDump == null)
                set.Add(id);
        }
        return set;
    });

    [Theory]
    [InlineData("half-dug trench", "task 3: Excavation Dump 3 takes 1 loads, its sources hold 0")]
    [InlineData("heaps that cannot be dug", "task 7: Excavation takes 3 loads, its sources hold 0")]
    public void A_trench_that_cannot_fill_its_spoil_heaps_or_take_them_back_is_reported(string change, string problem)
    {
        // A fresh reading of the file: the loaded level is shared with the other tests.
        string file = LevelLibrary.FileOf("Level 5");
        var level = LevelLibrary.Read(LevelLibrary.Bytes(file), file, "Level 5").Level!;
        var chain = TaskTables.For("Level 5")!;
        Assert.Empty(Check(level, chain, Bodies.Value));
        if (change == "half-dug trench")
            level.Piles.Single(x => x.UniqueID == "Excavation").Fill = 50f;
        else
        {
            foreach (var heap in level.Piles.Where(x => x.UniqueID.StartsWith("Excavation Dump", StringComparison.Ordinal)))
                heap.FillArea = false;
        }
        Assert.Contains(problem, Check(level, chain, Bodies.Value));
    }

    /// <summary>
    /// The heap a task loads a truck from when its chain names none (a source without strings): the one the
    /// level's plan loads from in that task, as a player would find it beside the truck's place.
    /// </summary>
    private static string? PlannedSource(AutopilotPlan? plan, int task)
    {
        if (plan == null || !plan.Tasks.TryGetValue(task, out var lines))
            return null;
        foreach (var l in lines)
        {
            if (l.Words is ["load", _, "from", var source, ..] && source.StartsWith('"'))
                return source.Trim('"');
        }
        return null;
    }

    private static List<string> Check(LevelFile level, LevelChain chain, List<Body> bodies, AutopilotPlan? plan = null)
    {
        var problems = new List<string>();
        var fill = level.Piles.ToDictionary(p => p.UniqueID, p => p.Fill, StringComparer.Ordinal);
        var piles = level.Piles.ToDictionary(p => p.UniqueID, StringComparer.Ordinal);
        var intakes = level.Facilities.ToDictionary(f => f.Intake, f => f, StringComparer.Ordinal);
        LevelPile? PileOnce(string s) => s.Length == 0 ? null : level.Piles.FirstOrDefault(p => p.Once == s);
        LevelPile? PileFilled(string s) => level.Piles.FirstOrDefault(p => p.Filled == s);
        int Room(LevelPile p) => Loads(100f - fill[p.UniqueID], p.LoadCapacity);
        int Held(LevelPile p) => Loads(fill[p.UniqueID], p.LoadCapacity);

        // A pile a bucket machine fills, one bite per load of the target: the bites come from the heap the
        // task marks, or, when the mark is the target itself (a trench filled in again), from the level's
        // diggable piles of its material.
        int task = 0;
        void BucketFill(LevelPile target, LevelPile? marked)
        {
            int needed = Room(target);
            var sources = marked != null && marked != target
                ? new List<LevelPile> { marked }
                : level.Piles.Where(p => p != target && p.FillArea && p.Material == target.Material).ToList();
            if (marked != null && marked != target && !marked.FillArea)
                problems.Add($"task {task}: {marked.UniqueID} fills {target.UniqueID} but cannot be dug");
            int held = sources.Where(p => p.FillArea).Sum(Held);
            if (held < needed)
                problems.Add($"task {task}: {target.UniqueID} takes {needed} loads, its sources hold {held}");
            foreach (var p in sources.Where(p => p.FillArea))
            {
                int bites = Math.Min(needed, Held(p));
                fill[p.UniqueID] = MathF.Max(0f, fill[p.UniqueID] - bites * p.LoadCapacity);
                needed -= bites;
            }
        }

        for (int t = 0; t < chain.TaskCount; t++)
        {
            task = t;
            var rule = chain.Steps[t].Rule;
            if (rule == null)
                continue;
            int driven = chain.Steps[t].Accept.LastOrDefault(a => a.Kind == TaskActionKind.Drive, new TaskAction(TaskActionKind.Drive, -1)).Vehicle;
            var marked = PileOnce(rule.Marker);
            // Heaps the task digs empty (a cleared slide) go into the truck the same task fills: together
            // they must hold a full body; what is left over is tipped anywhere.
            var emptied = rule.Strings.Select(s => level.Piles.FirstOrDefault(p => p.Emptied == s)).OfType<LevelPile>().ToList();
            foreach (var s in rule.Strings)
            {
                if (bodies.FirstOrDefault(b => b.Filled == s) is { } filling)
                {
                    if (marked == null && emptied.Count > 0)
                    {
                        int held = emptied.Sum(Held);
                        if (held < filling.Loads)
                            problems.Add($"task {t}: the heaps dug empty hold {held} loads, vehicle {filling.Vehicle}'s body takes {filling.Loads}");
                        foreach (var p in emptied)
                            fill[p.UniqueID] = 0f;
                        continue;
                    }
                    // A truck loaded from the heap the task marks, else from the one the plan loads from (a task
                    // that names no heap and has no plan is not checked).
                    marked ??= PlannedSource(plan, t) is { } planned ? piles.GetValueOrDefault(planned) : null;
                    if (marked == null)
                        continue;
                    if (!marked.FillArea)
                        problems.Add($"task {t}: {marked.UniqueID} fills vehicle {filling.Vehicle} but cannot be dug");
                    else if (Held(marked) < filling.Loads)
                        problems.Add($"task {t}: {marked.UniqueID} holds {Held(marked)} loads, vehicle {filling.Vehicle}'s body takes {filling.Loads}");
                    fill[marked.UniqueID] = MathF.Max(0f, fill[marked.UniqueID] - filling.Loads * marked.LoadCapacity);
                }
                else if (bodies.FirstOrDefault(b => b.Emptied == s) is { } emptying)
                {
                    if (marked == null)
                        continue;
                    if (Room(marked) < emptying.Loads)
                        problems.Add($"task {t}: {marked.UniqueID} has room for {Room(marked)} loads, vehicle {emptying.Vehicle}'s body holds {emptying.Loads}");
                    fill[marked.UniqueID] = MathF.Min(100f, fill[marked.UniqueID] + emptying.Loads * marked.LoadCapacity);
                }
                else if (PileFilled(s) is { } target)
                {
                    // A pile a truck must fill: the truck the task drives.
                    var truck = bodies.FirstOrDefault(b => b.Vehicle == driven);
                    if (truck == null && Buckets.Value.Contains(driven))
                        BucketFill(target, marked);
                    else if (truck != null)
                    {
                        int room = Room(target);
                        if (intakes.ContainsKey(target.UniqueID) && room != truck.Loads)
                            problems.Add($"task {t}: {target.UniqueID} takes {room} loads, not exactly the {truck.Loads} of vehicle {truck.Vehicle}'s body");
                        else if (room > truck.Loads)
                            problems.Add($"task {t}: {target.UniqueID} takes {room} loads, more than the {truck.Loads} of vehicle {truck.Vehicle}'s body");
                    }
                    fill[target.UniqueID] = 100f;
                    if (intakes.TryGetValue(target.UniqueID, out var plant))
                    {
                        // The plant works the full intake into its outputs.
                        fill[target.UniqueID] = 0f;
                        foreach (var o in plant.Outputs)
                            fill[o] = 100f;
                    }
                }
            }
        }
        return problems;
    }
}

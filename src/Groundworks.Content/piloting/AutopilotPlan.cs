using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content.Piloting;

/// <summary>A malformed plan line.</summary>
public sealed class PlanException : Exception
{
    public PlanException(string message) : base(message)
    {
    }
}

/// <summary>
/// How the autopilot plays a level: for each task a short list of steps, one a line.
/// <code>
/// # comment
/// budget 120                             seconds of game time the whole plan may take (tests and CI)
/// task 0
///   drive 3 to arrow                     drive machine 3 to where the task's arrow stands
///   drive 3 to (12, -4), "Gate", route   through points: (x, z), an object's name, the task's route, its arrow
///   back 3 to (0, 10)                    the same, backwards
///   stop 3 in "Parking Spots/0"          into a marked place, lined up with it, and stand
///   park 6 / unpark 6                    the park button (ramp, stabilisers)
///   dig 1 at "Dirt Source"               one bucket load (wheel loader or excavator)
///   tip 1 into 3 / tip 3 into "Dump 1"   a bucket into a truck's body or onto a pile; a truck's body onto a pile
///   load 5 from "Dirt Source" into 3     dig and tip until the target is full
///   hook 8 cargo "Pipes 1" to "Pipe Rack"  the crane lifts a cargo and sets it down on a place
///   board 5 onto 6                       up the ramp of the parked lowbed 6, until it has taken machine 5
///   leave 5 off 6                        straight back down the ramp of lowbed 6, clear of the trailer
///   wait 2                               seconds
/// steps                                  steps of a scene without tasks (a developer's yard)
/// </code>
/// Any step may end in <c>within S</c>: its time budget in seconds of game time. Object names may reach
/// below a name with "/" ("Parking Spots/0" is the first child of "Parking Spots").
/// </summary>
public sealed class AutopilotPlan
{
    /// <summary>Steps by task index; a yard's steps are under −1.</summary>
    public readonly Dictionary<int, List<PlanLine>> Tasks = new();

    public string Source = "";

    /// <summary>What a plan without a <c>budget</c> line may take.</summary>
    public const float DefaultBudget = 300f;

    /// <summary>Seconds of game time the whole plan may take before a test or CI gives up on it.</summary>
    public float Budget = DefaultBudget;

    public bool Has(int task) => Tasks.ContainsKey(task);

    /// <summary>The steps of a task, made fresh (steps keep their progress).</summary>
    public List<Step> StepsFor(int task)
    {
        var list = new List<Step>();
        if (Tasks.TryGetValue(task, out var lines))
        {
            foreach (var l in lines)
                list.Add(Build(l));
        }
        return list;
    }

    /// <summary>One plan line: its words, its budget, and where it stands.</summary>
    public sealed record PlanLine(string[] Words, float Budget, string Text, int Line);

    public static AutopilotPlan Parse(string text, string source)
    {
        var plan = new AutopilotPlan { Source = source };
        int? task = null;
        foreach (var (line, number) in ScriptLines.Read(text))
        {
            var words = Words(line, source, number);
            PlanException Fail(string why) => new($"{source}({number}): {why}: \"{line}\"");
            if (words[0] == "task")
            {
                if (words.Length != 2 || !int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int t))
                    throw Fail("expected 'task N'");
                task = t;
                plan.Tasks.TryAdd(t, new List<PlanLine>());
                continue;
            }
            if (words[0] == "budget")
            {
                if (words.Length != 2 || !float.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) || !(seconds > 0f) || !float.IsFinite(seconds))
                    throw Fail("expected 'budget S' with a number of seconds above 0");
                plan.Budget = seconds;
                continue;
            }
            if (words[0] == "steps")
            {
                task = -1;
                plan.Tasks.TryAdd(-1, new List<PlanLine>());
                continue;
            }
            if (task == null)
                throw Fail("a step before the first 'task N' or 'steps'");
            float budget = 0f;
            if (words.Length >= 3 && words[^2] == "within")
            {
                if (!float.TryParse(words[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out budget) || !(budget > 0f))
                    throw Fail("'within' needs a number of seconds above 0");
                words = words[..^2];
            }
            var pl = new PlanLine(words, budget, line, number);
            try
            {
                Build(pl); // checks the words now, so a bad plan fails when it is read
            }
            catch (PlanException e)
            {
                throw Fail(e.Message);
            }
            plan.Tasks[task.Value].Add(pl);
        }
        return plan;
    }

    /// <summary>
    /// The plan kept with the content for a scene, or null when there is none: a level's beside its level
    /// file (levels/data/level08.autopilot.txt), a developer's yard's among the autopilot's own plans.
    /// </summary>
    public static AutopilotPlan? ForScene(string scene)
    {
        var asm = typeof(AutopilotPlan).Assembly;
        string file = FileName(scene);
        foreach (var (resource, shown) in new[]
        {
            ("levels/data/" + file, "levels/data/" + file),
            ("Groundworks.Content.piloting.plans." + file, "piloting/plans/" + file),
        })
        {
            using var stream = asm.GetManifestResourceStream(resource);
            if (stream == null)
                continue;
            using var reader = new StreamReader(stream, Encoding.UTF8);
            return Parse(reader.ReadToEnd(), shown);
        }
        return null;
    }

    /// <summary>The embedded levels that carry an autopilot plan, in file order.</summary>
    public static IEnumerable<string> PlannedLevels()
    {
        var names = typeof(AutopilotPlan).Assembly.GetManifestResourceNames().ToHashSet(StringComparer.Ordinal);
        return Levels.LevelLibrary.Scenes.Where(scene => names.Contains("levels/data/" + FileName(scene)));
    }

    /// <summary>"Level 8" → "level08.autopilot.txt"; "Material Yard" → "material-yard.txt".</summary>
    public static string FileName(string scene)
    {
        if (GlobalManager.parseLevelNumber(scene) is int n and > 0)
            return "level" + n.ToString("00", CultureInfo.InvariantCulture) + ".autopilot.txt";
        return scene.ToLowerInvariant().Replace(' ', '-') + ".txt";
    }

    // Words of a line: quoted names and bracketed points stay whole, commas between targets are dropped.
    private static string[] Words(string line, string source, int lineNo)
    {
        var words = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            if (char.IsWhiteSpace(c) || c == ',')
            {
                i++;
                continue;
            }
            int start = i;
            if (c == '"')
            {
                int end = line.IndexOf('"', i + 1);
                if (end < 0)
                    throw new PlanException($"{source}({lineNo}): a name without its closing quote");
                words.Add(line[start..(end + 1)]);
                i = end + 1;
                continue;
            }
            if (c == '(')
            {
                int end = line.IndexOf(')', i + 1);
                if (end < 0)
                    throw new PlanException($"{source}({lineNo}): a point without its closing bracket");
                words.Add(line[start..(end + 1)]);
                i = end + 1;
                continue;
            }
            while (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != ',')
                i++;
            words.Add(line[start..i]);
        }
        return words.ToArray();
    }

    // ---- building steps ----

    private static Step Build(PlanLine l)
    {
        var w = l.Words;
        Step step = w[0] switch
        {
            "drive" or "back" => BuildDrive(w, w[0] == "back"),
            "stop" => BuildStop(w),
            "park" or "unpark" => BuildPark(w),
            "dig" => BuildDig(w),
            "tip" => BuildTip(w),
            "load" => BuildLoad(w),
            "hook" => BuildHook(w),
            "board" or "leave" => BuildLowbed(w),
            "wait" => BuildWait(w),
            _ => throw new PlanException($"unknown step '{w[0]}'"),
        };
        step.Text = l.Text;
        step.Budget = l.Budget;
        return step;
    }

    private static int Vehicle(string[] w, int at)
    {
        if (at >= w.Length || !int.TryParse(w[at], NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v >= Roster.Count)
            throw new PlanException($"'{w[0]}' needs a vehicle number 0 to {Roster.Count - 1}");
        return v;
    }

    private static string Name(string[] w, int at, string form)
    {
        if (at >= w.Length || w[at].Length < 2 || w[at][0] != '"')
            throw new PlanException($"expected '{form}'");
        return w[at][1..^1];
    }

    private static void Expect(string[] w, int at, string word, string form)
    {
        if (at >= w.Length || w[at] != word)
            throw new PlanException($"expected '{form}'");
    }

    private static PileRef Pile(string[] w, int at, string form)
    {
        if (at < w.Length && int.TryParse(w[at], NumberStyles.None, CultureInfo.InvariantCulture, out int truck) && truck <= 9)
            return PileRef.OfTruck(truck);
        return PileRef.OfPile(Name(w, at, form));
    }

    private static Step BuildDrive(string[] w, bool reverse)
    {
        const string form = "drive V to TARGET[, TARGET…] [speed S]";
        int v = Vehicle(w, 1);
        Expect(w, 2, "to", form);
        float speed = 0f;
        int end = w.Length;
        if (end >= 5 && w[end - 2] == "speed")
        {
            if (!float.TryParse(w[end - 1], NumberStyles.Float, CultureInfo.InvariantCulture, out speed) || !(speed > 0f))
                throw new PlanException("'speed' needs metres per second above 0");
            end -= 2;
        }
        if (end <= 3)
            throw new PlanException($"expected '{form}'");
        var targets = new List<Target>();
        for (int i = 3; i < end; i++)
            targets.Add(Target.Parse(w[i]));
        var step = new DriveStep(v, p => Target.Resolve(p, targets)) { Reverse = reverse };
        if (speed > 0f)
            step.TopSpeed = speed;
        return step;
    }

    private static Step BuildStop(string[] w)
    {
        const string form = "stop V in \"Place\"";
        int v = Vehicle(w, 1);
        Expect(w, 2, "in", form);
        var place = Name(w, 3, form);
        if (w.Length != 4)
            throw new PlanException($"expected '{form}'");
        return new StopInPlaceStep(v, place);
    }

    private static Step BuildPark(string[] w)
    {
        if (w.Length != 2)
            throw new PlanException($"expected '{w[0]} V'");
        return new ParkStep(Vehicle(w, 1), w[0] == "park");
    }

    private static Step BuildDig(string[] w)
    {
        const string form = "dig V at \"Pile\"";
        int v = Vehicle(w, 1);
        Expect(w, 2, "at", form);
        var pile = Pile(w, 3, form);
        if (w.Length != 4)
            throw new PlanException($"expected '{form}'");
        return new ByMachineStep(v, m => m == Game.MachineController.Type.Loader ? new LoaderDigStep(v, pile) : new ExcavatorDigStep(v, pile));
    }

    private static Step BuildTip(string[] w)
    {
        const string form = "tip V into TARGET [left|right|forward]";
        int v = Vehicle(w, 1);
        Expect(w, 2, "into", form);
        var target = Pile(w, 3, form);
        string how = w.Length == 5 ? w[4] : "";
        if (w.Length > 5 || how is not ("" or "left" or "right" or "forward"))
            throw new PlanException($"expected '{form}'");
        int side = how == "left" ? -1 : how == "right" ? 1 : 0;
        return new ByMachineStep(v, m => m switch
        {
            Game.MachineController.Type.Truck => new TruckTipStep(v, target) { Forward = how == "forward" },
            Game.MachineController.Type.Loader => new LoaderTipStep(v, target, side),
            _ => new ExcavatorTipStep(v, target),
        });
    }

    private static Step BuildLoad(string[] w)
    {
        const string form = "load V from \"Pile\" into TARGET [left|right]";
        int v = Vehicle(w, 1);
        Expect(w, 2, "from", form);
        var source = Pile(w, 3, form);
        Expect(w, 4, "into", form);
        var target = Pile(w, 5, form);
        string how = w.Length == 7 ? w[6] : "";
        if (w.Length > 7 || how is not ("" or "left" or "right"))
            throw new PlanException($"expected '{form}'");
        return new LoadStep(v, source, target, how == "left" ? -1 : how == "right" ? 1 : 0);
    }

    private static Step BuildHook(string[] w)
    {
        const string form = "hook V cargo \"Cargo\" to \"Place\"";
        int v = Vehicle(w, 1);
        Expect(w, 2, "cargo", form);
        var cargo = Name(w, 3, form);
        Expect(w, 4, "to", form);
        var place = Name(w, 5, form);
        if (w.Length != 6)
            throw new PlanException($"expected '{form}'");
        return new CraneMoveStep(v, cargo, place);
    }

    private static Step BuildLowbed(string[] w)
    {
        bool board = w[0] == "board";
        string form = board ? "board V onto L" : "leave V off L";
        int v = Vehicle(w, 1);
        Expect(w, 2, board ? "onto" : "off", form);
        int lowbed = Vehicle(w, 3);
        if (w.Length != 4)
            throw new PlanException($"expected '{form}'");
        return board ? new BoardStep(v, lowbed) : new LeaveDeckStep(v, lowbed);
    }

    private static Step BuildWait(string[] w)
    {
        if (w.Length != 2 || !float.TryParse(w[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !(s >= 0f))
            throw new PlanException("expected 'wait SECONDS'");
        float until = -1f;
        return new WaitStep($"{s} s", p =>
        {
            if (until < 0f)
                until = p.Time + s;
            return p.Time >= until;
        });
    }
}

/// <summary>A point a plan names: (x, z), an object by name, the current task's arrow or its route.</summary>
public readonly record struct Target(string Kind, Vector2 Point, string Name)
{
    public static Target Parse(string word)
    {
        if (word == "arrow" || word == "route")
            return new Target(word, default, "");
        if (word.StartsWith('"'))
            return new Target("object", default, word[1..^1]);
        if (word.StartsWith('('))
        {
            var parts = word[1..^1].Split(new[] { ' ', ',', '\t' }, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2
                && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float z))
                return new Target("point", new Vector2(x, z), "");
            throw new PlanException($"a point is '(x, z)', not '{word}'");
        }
        throw new PlanException($"'{word}' is not a point, a \"name\", 'arrow' or 'route'");
    }

    /// <summary>The route the targets make in the scene as it is now.</summary>
    public static IReadOnlyList<Vector2> Resolve(Pilot p, List<Target> targets)
    {
        var points = new List<Vector2>();
        foreach (var t in targets)
        {
            switch (t.Kind)
            {
                case "point":
                    points.Add(t.Point);
                    break;
                case "object":
                    var o = p.Find(t.Name) ?? throw new PlanException($"there is no object \"{t.Name}\" in {p.Scene.Name}");
                    points.Add(Pilot.Flat(o.Transform.Position));
                    break;
                case "arrow":
                    points.Add(Pilot.Flat((TaskArrow(p) ?? throw new PlanException("the task has no arrow")).Transform.Position));
                    break;
                default:
                    var spline = p.Tasks?.navigationRoads?.Source ?? throw new PlanException("the task has no route");
                    foreach (var q in spline.Points)
                        points.Add(Pilot.Flat(spline.Transform.TransformPoint(q)));
                    break;
            }
        }
        return points;
    }

    private static Engine.SceneObject? TaskArrow(Pilot p)
    {
        var arrows = p.Tasks?.taskArrows;
        int t = p.Tasks?.currentTask ?? -1;
        return arrows != null && t >= 0 && t < arrows.ChildCount ? arrows.GetChild(t) : null;
    }
}

/// <summary>A step whose kind depends on the machine (a loader digs otherwise than an excavator).</summary>
public sealed class ByMachineStep : MachineStep
{
    private readonly Func<Game.MachineController.Type, Step> _make;
    private Step? _step;

    public ByMachineStep(int vehicle, Func<Game.MachineController.Type, Step> make) : base(vehicle) => _make = make;

    public override void Begin(Pilot p)
    {
        if (p.Manager == null || Vehicle >= p.GM.spawnedVehicles.Count)
            return;
        _step = _make(p.Machine(Vehicle).type);
        _step.Budget = Budget;
        _step.Begin(p);
        Budget = _step.Budget;
    }

    protected override StepStatus Run(Pilot p)
    {
        if (_step == null)
            return Fail($"vehicle {Vehicle} is not in the level");
        var s = _step.Tick(p);
        if (s == StepStatus.Failed)
            return Fail(_step.Reason);
        return s;
    }

    public override string Progress(Pilot p) => _step?.Progress(p) ?? "";
}

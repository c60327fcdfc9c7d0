using System.Numerics;
using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Tasks;

/// <summary>
/// A numbered level scene built in code around the level scaffold (the ten assembled vehicles, the user
/// interface with its task dialog, the task controller): every vehicle on its own places, "Arrows" with one
/// arrow per task (each holding six plain sub-arrows), "Parking Spots" with eight spots, "Barricades" with
/// thirteen, a navigation line with one route per task, one respawn point, one task effect and an overhead
/// camera that sees the whole yard. What the store holds before the scene starts is set in the options.
/// </summary>
internal sealed class TaskWorld : TestWorld
{
    public LevelParts Parts = null!;
    public SceneObject Arrows = null!, Spots = null!, Barricades = null!;
    public SplineLine Navigation = null!;
    public RespawnPointController Respawn = null!;
    public ParticleEmitter Effect = null!;

    /// <summary>Checkpoints written by the task flow, counted as they happen.</summary>
    public int Checkpoints;

    public GameManager Manager => Parts.GameManager;

    public TaskManager Tasks => Parts.TaskManager;

    public string Level { get; }

    public sealed class Options
    {
        public int Level = 1;

        /// <summary>The task pair stored before the scene starts: current, accepted (none: a first visit).</summary>
        public (int Current, int Accepted)? Stored;

        /// <summary>Further ints in the store before the scene starts.</summary>
        public Dictionary<string, int> Ints = new();

        /// <summary>The respawn point's facing per accepted task.</summary>
        public List<bool> FlipForTask = new();

        /// <summary>Texts stored before the scene starts.</summary>
        public Dictionary<string, string> Texts = new();
    }

    private readonly Options _options;

    private TaskWorld(Options o)
    {
        _options = o;
        Level = "Level " + o.Level;
        if (o.Stored is { } pair)
        {
            Runtime.Store.SetInt("Current Task " + Level, pair.Current);
            Runtime.Store.SetInt("Current Task Accepted " + Level, pair.Accepted);
        }
        foreach (var (key, value) in o.Ints)
            Runtime.Store.SetInt(key, value);
        foreach (var (key, value) in o.Texts)
            Runtime.Store.SetString(key, value);
        Runtime.LoadSceneNow(Level, s => Build(s, o));
    }

    /// <summary>Builds the level and runs until every vehicle stands on its place and the first one's engine has started.</summary>
    public static TaskWorld Started(Action<Options>? configure = null)
    {
        var o = new Options();
        configure?.Invoke(o);
        var w = new TaskWorld(o);
        w.Frame();
        w.Tasks.checkpointWritten += () => w.Checkpoints++;
        w.Run(0.3f);
        return w;
    }

    /// <summary>Leaves the level and enters it again with what the store now holds.</summary>
    public void Reenter()
    {
        Runtime.LoadSceneNow(Level, s => Build(s, _options));
        Frame();
        Tasks.checkpointWritten += () => Checkpoints++;
        Run(0.3f);
    }

    private void Build(Scene scene, Options o)
    {
        Parts = LevelScaffold.Build(scene);
        QuietTruckBodies(Parts.GameManager);
        var ground = new Material("Ground", Color.Grey);
        LevelScaffold.StaticBox(scene, "Ground", new Vector3(0f, -0.5f, 0f), new Vector3(300f, 1f, 300f), ground);
        for (int id = 0; id < GameManager.RosterSize; id++)
        {
            for (int k = 0; k < 4; k++)
                LevelScaffold.AddPlace(Parts, id, new Vector3(-100f + 22f * id, 0.3f, -60f + 30f * k), 0f);
        }

        int tasks = TaskTables.For(Level)?.TaskCount ?? 0;
        Arrows = scene.CreateObject("Arrows");
        for (int i = 0; i < tasks; i++)
        {
            var arrow = Arrows.AddChild("Arrow " + i);
            for (int k = 0; k < 6; k++)
                arrow.AddChild("Sub-arrow " + k);
        }
        Spots = scene.CreateObject("Parking Spots");
        for (int i = 0; i < 8; i++)
            Spots.AddChild("Spot " + i);
        Barricades = scene.CreateObject("Barricades");
        for (int i = 0; i < 13; i++)
            Barricades.AddChild("Barricade " + i);

        var line = scene.CreateObject("Navigation Line");
        Navigation = line.AddComponent<SplineLine>();
        for (int i = 0; i < tasks; i++)
            line.AddChild("Route " + i).AddComponent(new Spline { Points = new[] { Vector3.Zero, new Vector3(0f, 0f, 10f + i) } });
        Tasks.navigationRoads = Navigation;

        Parts.UI.vehicleToggleButton = scene.CreateObject("Vehicle Toggle Button");
        Parts.UI.taskInfoButton = scene.CreateObject("Task Info Button");

        Effect = scene.CreateObject("Task Effect").AddComponent<ParticleEmitter>();
        Tasks.taskEffects.Add(Effect);

        LevelScaffold.AddRespawn(Parts, new Vector3(5f, 0f, 5f), 30f);
        Respawn = Parts.Respawns.GetChild(0).GetComponent<RespawnPointController>()!;
        Respawn.flipForTask = o.FlipForTask;

        var eye = scene.CreateObject("Eye");
        eye.Transform.Position = new Vector3(0f, 200f, 0f);
        eye.Transform.Rotation = MathUtil.FromEulerDegrees(90f, 0f, 0f);
        eye.AddComponent(new Camera { Orthographic = true, OrthographicSize = 150f, NearClip = 1f, FarClip = 400f, Depth = -20 });
    }

    /// <summary>Sends task-success strings as piles and load locations do.</summary>
    public void Send(params string[] strings)
    {
        foreach (var s in strings)
            Tasks.finishTask(s);
    }

    public MachineController Machine(int id) => Manager.spawnedVehicles[id].GetComponent<MachineController>()!;

    /// <summary>The indices of the active children of <paramref name="group"/>.</summary>
    public static int[] Shown(SceneObject group) =>
        Enumerable.Range(0, group.ChildCount).Where(i => group.GetChild(i).ActiveSelf).ToArray();

    public int StoredInt(string key) => Store.GetInt(key + Level, int.MinValue);


    /// <summary>
    /// Blanks the task strings of the trucks' bodies: tests send the chain's strings themselves, and an empty
    /// body would report "… Emptied" on its own from the first tick.
    /// </summary>
    public static void QuietTruckBodies(GameManager manager)
    {
        foreach (var template in manager.vehicleTemplates())
        {
            var body = template?.GetComponent<MachineController>()?.containerDump;
            if (body != null)
                (body.onceTaskSuccessString, body.fillTaskSuccessString, body.emptyTaskSuccessString) = ("", "", "");
        }
    }
}

using System.Collections;
using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// One material pile: a heap on the ground, a hole that is filled up, a bucket's load or a truck body's load.
/// It holds a fill in percent (0 to 100) and a material name, shows the fill by its size (eased toward the
/// size the fill asks for) and, for a few seconds after a change, by a percentage bar floating above it,
/// shows the material by its textures, and reports its changes to the task controller with the
/// task-success strings of the level. Other objects change the fill only through <see cref="setDumpFill"/>.
/// A pile site is a parent object with the pile as child 0 and its "Dump Area" and "Fill Area" volumes.
/// </summary>
public sealed class DumpController : Behaviour
{
    public const string Dirt = "Dirt";
    public const string Sand = "Sand";
    public const string Iron = "Iron";
    public const string Rubble = "Rubble";
    public const string Soil = "Soil";

    /// <summary>Label of piles (and of the bucket and body piles) and of what may touch them.</summary>
    public const string DumpControllerLabel = "Dump Controller";
    public const string PlayerLabel = "Player";

    /// <summary>The removed site goes this far down.</summary>
    private const float RemoveDrop = 1000f;

    /// <summary>The scene's game manager, found at scene start (kept for the sites that need it).</summary>
    public GameManager? gameManager;

    /// <summary>Receives the task-success strings; found at scene start, absent in scenes without tasks.</summary>
    public TaskManager? taskManager;

    /// <summary>The pile's name in saved data.</summary>
    public string uniqueID = "";

    public string material = Dirt;

    /// <summary>Fill in percent of a full pile.</summary>
    public float dumpFill;

    /// <summary>Authoring aid: setting it runs one update, so the size follows an edited fill; it clears itself.</summary>
    public bool updateFromEditor;

    public bool removeWhenEmpty;

    public bool removeWhenFull;

    /// <summary>The pile is a hole: it gets shallower (local z) as it fills.</summary>
    public bool hole;

    /// <summary>Gain one load every 60 s.</summary>
    public bool autoFillWhenLevelFinished;

    /// <summary>Size of one load, in percentage points of this pile.</summary>
    public float loadCapacity = 25f;

    /// <summary>Easing speed of the size change.</summary>
    public float speed = 1f;

    /// <summary>Added to the scaled axis, so an empty heap (or a full hole) sits just below the ground.</summary>
    public float minimumScale = -0.05f;

    /// <summary>Local position the site moves to when the pile is removed.</summary>
    public Vector3 removePosition;

    /// <summary>The pile's authored size, captured at scene start.</summary>
    public Vector3 originalScale;

    /// <summary>Template of the percentage bar (children 0 and 1 are its empty and full parts); a plain bar is built when absent.</summary>
    public SceneObject? billboardTemplate;

    public SceneObject? percentageBar;

    /// <summary>Full width of the bar, taken from the full part at scene start.</summary>
    public float percentageBarScaleX;

    /// <summary>Sent on every change of fill.</summary>
    public string onceTaskSuccessString = "";

    /// <summary>Sent on each update pass while full.</summary>
    public string fillTaskSuccessString = "";

    /// <summary>Sent on each update pass while empty.</summary>
    public string emptyTaskSuccessString = "";

    /// <summary>Last fill seen by the update routine.</summary>
    public float previousValue;

    /// <summary>Looks by material slot: Dirt 0, Sand 1, Iron 2, Rubble 3.</summary>
    public Material[] materials = Array.Empty<Material>();

    /// <summary>A base mesh that takes the material too.</summary>
    public SceneObject? hillBase;

    /// <summary>Particle effects that take the material too.</summary>
    public ParticleEmitter[] particles = Array.Empty<ParticleEmitter>();

    public Routine? barRoutine;

    public Routine? dumpUpdateRoutine;

    public Routine? autoFillWhenFinishedRoutine;

    public SceneObject? percentageEmptyBar;

    public SceneObject? percentageFullBar;

    /// <summary>Seconds toward the next bar refresh; runs only while the pile is seen by a camera.</summary>
    public float updateTime;

    public Wait percentageBarWait = Wait.Seconds(5f);

    public Wait updateWait = Wait.Seconds(Timing.CheckInterval);

    public Wait autoFillWait = Wait.Seconds(60f);

    /// <summary>The pile's mesh: visibility test and material target.</summary>
    public MeshRenderer? hillRenderer;

    /// <summary>The worked surface of a heap or hole on the ground (none for a bucket's or body's load).</summary>
    public HeapSurface? heapSurface;

    private bool _started;
    private FillBars? _fillBars;
    private bool _fillBarsLooked;
    private bool _resumeUpdate;
    private int _updateGeneration;

    /// <summary>The object that is moved away on removal and whose size places the bar: the pile's parent.</summary>
    private SceneObject site => SceneObject.Parent ?? SceneObject;

    /// <summary>Texture slot of a material: Sand 1, Iron 2, Rubble 3, anything else (Dirt, Soil, unknown) 0.</summary>
    public static int materialSlot(string materialName) => materialName switch
    {
        Sand => 1,
        Iron => 2,
        Rubble => 3,
        _ => 0,
    };

    /// <summary>
    /// Whether this pile takes a load of <paramref name="loadMaterial"/>: not when exactly full; otherwise
    /// when it holds less than one load (whatever its material) or is of the same material.
    /// </summary>
    public bool acceptsMaterial(string loadMaterial) =>
        dumpFill != 100f && (dumpFill < loadCapacity || material == loadMaterial);

    public override void Start()
    {
        var scene = Scene!;
        gameManager ??= scene.FindComponent<GameManager>();
        taskManager ??= scene.FindComponent<TaskManager>();

        removePosition = site.Transform.LocalPosition - new Vector3(0f, RemoveDrop, 0f);
        originalScale = Transform.LocalScale;
        Transform.LocalScale = targetSize(originalScale);

        createPercentageBar();

        previousValue = dumpFill;
        hillRenderer ??= findRenderer();

        if (material == Soil)
            material = Dirt;
        // Bring the look in line with the authored material right away, not only at the first change.
        updateMaterial();

        _started = true;
        if (autoFillWhenLevelFinished)
            autoFillWhenFinishedRoutine = StartRoutine(autoFillRoutine());
    }

    /// <summary>Sets the fill and (re)starts the update routine; at most one runs per pile.</summary>
    public void setDumpFill(float value)
    {
        dumpFill = value;
        StopRoutine(dumpUpdateRoutine);
        dumpUpdateRoutine = null;
        if (!_started)
            return; // scene start sizes the pile from the fill at once
        if (!SceneObject.ActiveInHierarchy)
        {
            _resumeUpdate = true; // an inactive object runs no routines; catch up when it is shown again
            return;
        }
        // The routine's first pass runs now and may report strings whose receiver sets this fill again;
        // the newest call then owns the handle and this routine gives way.
        int generation = ++_updateGeneration;
        var routine = StartRoutine(_dumpUpdateRoutine());
        if (generation == _updateGeneration)
            dumpUpdateRoutine = routine.IsRunning ? routine : null;
        else
            StopRoutine(routine);
    }

    /// <summary>Applies the material's look to the pile's mesh, the base mesh and the particle effects.</summary>
    public void updateMaterial()
    {
        int slot = materialSlot(material);
        if (slot >= materials.Length || materials[slot] is not { } look)
            return;
        hillRenderer ??= findRenderer();
        if (hillRenderer != null)
            hillRenderer.Material = look;
        var baseRenderer = hillBase?.GetComponent<MeshRenderer>();
        if (baseRenderer != null)
            baseRenderer.Material = look;
        for (int i = 0; i < particles.Length; i++)
        {
            if (particles[i] != null)
                particles[i].Material = look;
        }
    }

    /// <summary>Shows the percentage bar for 5 s; <paramref name="force"/> restarts the 5 s when it is already showing.</summary>
    public void showPercentageBar(bool force)
    {
        if (force && barRoutine != null)
        {
            StopRoutine(barRoutine);
            barRoutine = null;
        }
        // With the driving screen's fill bars in the scene the pile shows its fill there, labelled, instead
        // of on a bar floating over it (and over the truck it rides on).
        if (!_fillBarsLooked)
        {
            _fillBars = Scene?.FindComponent<FillBars>();
            _fillBarsLooked = true;
        }
        if (_fillBars != null)
        {
            if (SceneObject.ActiveInHierarchy)
                _fillBars.show(this);
            return;
        }
        if (percentageBar != null && barRoutine == null && SceneObject.ActiveInHierarchy)
            barRoutine = StartRoutine(percentageBarRoutine());
    }

    /// <summary>
    /// Eases the size toward the fill's size every 0.03 s, reports the once, fill and empty strings, clamps
    /// the fill to 0..100 and removes the site when asked; ends once the size has arrived.
    /// </summary>
    public IEnumerator _dumpUpdateRoutine()
    {
        while (true)
        {
            var target = updatePass();
            yield return updateWait;
            if (MathF.Abs(scaledAxis(Transform.LocalScale) - scaledAxis(target)) <= 0.001f)
            {
                dumpUpdateRoutine = null;
                updatePass();
                yield break;
            }
        }
    }

    /// <summary>Shows the bar, waits, hides it.</summary>
    public IEnumerator percentageBarRoutine()
    {
        percentageBar?.SetActive(true);
        yield return percentageBarWait;
        percentageBar?.SetActive(false);
        barRoutine = null;
    }

    /// <summary>Adds one load every 60 s while <see cref="autoFillWhenLevelFinished"/> is set.</summary>
    public IEnumerator autoFillRoutine()
    {
        while (true)
        {
            yield return autoFillWait;
            if (autoFillWhenLevelFinished)
                setDumpFill(dumpFill + loadCapacity);
        }
    }

    public override void Update()
    {
        if (updateFromEditor)
        {
            updateFromEditor = false;
            setDumpFill(dumpFill);
        }
        if (percentageBar == null || hillRenderer == null || !hillRenderer.IsVisible)
            return;
        updateTime += Time.DeltaTime;
        if (updateTime >= Timing.CheckInterval)
        {
            updateTime = 0f;
            refreshPercentageBar();
        }
    }

    public override void LateUpdate()
    {
        // The bar is a billboard: while shown it turns with the main camera, so it faces the view.
        if (percentageBar == null || !percentageBar.ActiveSelf)
            return;
        var camera = Scene!.MainCamera;
        if (camera != null)
            percentageBar.Transform.Rotation = camera.Transform.Rotation;
    }

    public override void OnEnable()
    {
        if (!_started)
            return;
        if (_resumeUpdate)
        {
            _resumeUpdate = false;
            setDumpFill(dumpFill);
        }
        if (autoFillWhenLevelFinished && autoFillWhenFinishedRoutine is { IsRunning: false })
            autoFillWhenFinishedRoutine = StartRoutine(autoFillRoutine());
    }

    public override void OnDisable()
    {
        // Deactivating the object has stopped its routines. The bar lives outside the pile, so hide it,
        // and let an interrupted size change finish once the pile is shown again.
        if (barRoutine is { IsRunning: false })
        {
            barRoutine = null;
            percentageBar?.SetActive(false);
        }
        if (dumpUpdateRoutine is { IsRunning: false })
        {
            dumpUpdateRoutine = null;
            _resumeUpdate = true;
        }
    }

    public override void OnDestroy()
    {
        StopRoutine(barRoutine);
        StopRoutine(dumpUpdateRoutine);
        StopRoutine(autoFillWhenFinishedRoutine);
        barRoutine = dumpUpdateRoutine = autoFillWhenFinishedRoutine = null;
        if (percentageBar != null && !percentageBar.IsDestroyed)
            percentageBar.Scene?.Destroy(percentageBar);
    }

    public override void OnTriggerEnter(Collider other) => touchedBy(other.Label);

    public override void OnCollisionEnter(Collision collision) => touchedBy(collision.Collider.Label);

    private void touchedBy(string label)
    {
        if (label == PlayerLabel || label == DumpControllerLabel)
            showPercentageBar(false);
    }

    /// <summary>One pass of the update routine; returns the size it eased toward.</summary>
    private Vector3 updatePass()
    {
        var size = Transform.LocalScale;
        var target = targetSize(size);

        if (dumpFill != previousValue)
        {
            previousValue = dumpFill;
            updateMaterial();
            send(onceTaskSuccessString);
        }

        float rounded = MathF.Round(dumpFill, MidpointRounding.ToEven);
        if (rounded >= 100f)
        {
            dumpFill = 100f;
            send(fillTaskSuccessString);
            if (removeWhenFull)
                removeWhenArrived(size, target);
        }
        else if (rounded <= 0f)
        {
            dumpFill = 0f;
            send(emptyTaskSuccessString);
            if (removeWhenEmpty)
                removeWhenArrived(size, target);
        }

        float t = Math.Clamp(speed * Timing.CheckInterval, 0f, 1f);
        var now = Transform.LocalScale;
        Transform.LocalScale = now + (target - now) * t;
        return target;
    }

    /// <summary>
    /// The size the fill asks for, from <paramref name="current"/>: a heap's height or a hole's depth
    /// follows the fill, the other axes stay as they are.
    /// </summary>
    private Vector3 targetSize(Vector3 current)
    {
        if (hole)
            current.Z = minimumScale + originalScale.Z * (100f - dumpFill) / 100f;
        else
            current.Y = minimumScale + originalScale.Y * dumpFill / 100f;
        return current;
    }

    private float scaledAxis(Vector3 size) => hole ? size.Z : size.Y;

    private void removeWhenArrived(Vector3 size, Vector3 target)
    {
        if (Vector3.Distance(size, target) < 0.01f)
            site.Transform.LocalPosition = removePosition;
    }

    private void send(string taskString)
    {
        if (taskManager != null && !string.IsNullOrEmpty(taskString))
            taskManager.finishTask(taskString);
    }

    private MeshRenderer? findRenderer() =>
        SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.GetComponentInChildren<MeshRenderer>(includeInactive: true);

    /// <summary>
    /// Creates the bar hidden under the pile's grandparent, 2 units above the site, sized halfway between
    /// its own size and the site's.
    /// </summary>
    private void createPercentageBar()
    {
        var scene = Scene!;
        var holder = SceneObject.Parent?.Parent;
        var bar = billboardTemplate != null
            ? scene.Instantiate(billboardTemplate, holder)
            : scene.Add(PercentageBarParts.build(), holder);
        bar.SetActive(false);

        var siteTransform = site.Transform;
        var pile = Transform.Position;
        bar.Transform.Position = new Vector3(pile.X, pile.Y + siteTransform.LocalScale.Y + 2f, pile.Z);
        bar.Transform.LocalScale = (bar.Transform.LocalScale + siteTransform.LocalScale) * 0.5f;

        percentageBar = bar;
        if (bar.ChildCount >= 2)
        {
            percentageEmptyBar = bar.GetChild(0);
            percentageFullBar = bar.GetChild(1);
            percentageBarScaleX = percentageFullBar.Transform.LocalScale.X;
        }
    }

    /// <summary>The empty part fills the bar from the right end, the full part grows from the left end.</summary>
    private void refreshPercentageBar()
    {
        if (percentageEmptyBar == null || percentageFullBar == null)
            return;
        float n = Math.Clamp(MathF.Round(dumpFill, MidpointRounding.ToEven), 0f, 100f);
        float width = percentageBarScaleX;
        float emptyWidth = width * (100f - n) * 0.01f;
        float fullWidth = width * n * 0.01f;
        setPart(percentageEmptyBar.Transform, emptyWidth, width * 0.5f - emptyWidth * 0.5f);
        setPart(percentageFullBar.Transform, fullWidth, fullWidth * 0.5f - width * 0.5f);
    }

    private static void setPart(Transform part, float width, float x)
    {
        var scale = part.LocalScale;
        var position = part.LocalPosition;
        if (scale.X == width && position.X == x)
            return;
        scale.X = width;
        position.X = x;
        part.LocalScale = scale;
        part.LocalPosition = position;
    }
}

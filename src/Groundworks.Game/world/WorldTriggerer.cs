using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// On each vehicle, beside its physics body: decides which world section applies while the vehicle is
/// driven (the game manager enables it only on the driven vehicle). It keeps the section volumes the
/// vehicle is inside; each stay report applies a section (the nearer entrance where sections overlap),
/// at once after the component was enabled and then at most once every <see cref="delay"/> seconds, and
/// never again while that section is the one applied. Nothing reacts before the saved world state is applied.
/// </summary>
public sealed class WorldTriggerer : Behaviour
{
    public GameManager? gameManager;

    /// <summary>Names of the section volumes the vehicle is inside.</summary>
    public List<string> insideOfTriggerNames = new();

    /// <summary>The same volumes, parallel to the names.</summary>
    public List<Transform> insideOfTriggerTransforms = new();

    /// <summary>The next stay report applies at once, without the delay.</summary>
    public bool dontUseTime = true;

    /// <summary>Game time of the last application, in seconds.</summary>
    public float timestamp = -99f;

    /// <summary>Least time between two applications, in seconds.</summary>
    public float delay = 1f;

    public override void OnEnable()
    {
        if (gameManager == null)
            return;
        insideOfTriggerNames.Clear();
        insideOfTriggerTransforms.Clear();
        dontUseTime = true;
    }

    public override void Start() => gameManager ??= Scene?.FindComponent<GameManager>();

    private bool accepts(Collider other) =>
        Enabled && gameManager != null && gameManager.busyMovingVehicles && other.Label == WorldTrigger.WorldTriggerLabel;

    public override void OnTriggerEnter(Collider other)
    {
        if (accepts(other))
            remember(other);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!accepts(other))
            return;
        int index = insideOfTriggerNames.IndexOf(other.SceneObject.Name);
        if (index < 0)
            return;
        insideOfTriggerNames.RemoveAt(index);
        insideOfTriggerTransforms.RemoveAt(index);
    }

    public override void OnTriggerStay(Collider other)
    {
        if (!accepts(other))
            return;
        // A vehicle that was enabled inside a volume hears no enter for it; the stay counts as one, so
        // where two sections overlap the nearer entrance keeps winning instead of the two taking turns.
        remember(other);
        var gm = gameManager!;
        if (gm.lastEnteredWorldTrigger == other.SceneObject.Name)
            return;
        float now = Time.GameTime;
        if (dontUseTime)
            dontUseTime = false;
        else if (!(now > timestamp + delay))
            return;
        timestamp = now;
        updateWorld(other.Transform);
    }

    private void remember(Collider other)
    {
        string name = other.SceneObject.Name;
        if (insideOfTriggerNames.Contains(name))
            return;
        insideOfTriggerNames.Add(name);
        insideOfTriggerTransforms.Add(other.Transform);
    }

    /// <summary>
    /// Applies the section of <paramref name="trigger"/> when the vehicle is inside one volume (or none);
    /// inside several, the listed volume nearest to the vehicle, the first listed on equal distances.
    /// </summary>
    public void updateWorld(Transform? trigger)
    {
        Transform? section;
        int count = insideOfTriggerNames.Count;
        if (count == 1 || (count == 0 && trigger != null))
        {
            section = trigger;
        }
        else
        {
            section = null;
            var own = Transform.Position;
            float best = float.PositiveInfinity;
            for (int i = 0; i < count; i++)
            {
                float d = Vector3.DistanceSquared(insideOfTriggerTransforms[i].Position, own);
                if (d < best)
                {
                    best = d;
                    section = insideOfTriggerTransforms[i];
                }
            }
        }
        if (section == null)
            return;
        if (gameManager != null)
            gameManager.lastEnteredWorldTrigger = section.SceneObject.Name;
        var world = section.SceneObject.GetComponent<WorldTrigger>();
        if (world != null)
            world.updateWorld();
        else
            Log.Error($"WorldTriggerer: the volume '{section.SceneObject.Name}' has no world trigger.");
    }
}

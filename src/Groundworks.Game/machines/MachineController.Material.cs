using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

// Moving material: the truck body releasing its loads as it tilts, the bucket taking a load from a pile
// and tipping it into a body or onto a pile. Material moves in whole loads and only through setDumpFill;
// a load is the loadCapacity of whichever pile gives or receives it.
public sealed partial class MachineController
{
    public bool bucketFilled;

    /// <summary>Dust played when a bucket fills.</summary>
    public ParticleEmitter? fillParticles1;

    /// <summary>Falling material played when a load is tipped.</summary>
    public ParticleEmitter? dumpParticles1;

    public ParticleEmitter? dumpParticles2;

    public ParticleEmitter? dumpParticles3;

    public int dumpState = 1;

    public SceneObject? loaderBucket;

    /// <summary>Materials the bucket may take; empty allows every material.</summary>
    public string[] allowedMaterials = { "Dirt" };

    /// <summary>
    /// Releases the body's loads one at a time as the body tilts past each threshold: the next load leaves
    /// once the tilt is above loadCapacity × <see cref="dumpState"/> / 100, where dumpState counts the loads
    /// of room already in the body plus one (a full body of four loads: above 0.25, 0.5, 0.75 and 1.0).
    /// A load goes into the site's pile when that pile takes the body's material; otherwise it is lost.
    /// </summary>
    public void containerDumping()
    {
        var body = containerDump;
        if (body == null || body.loadCapacity <= 0f)
            return;
        dumpState = (int)((100f - body.dumpFill) / body.loadCapacity) + 1;

        var sensor = dumpContainerController;
        if (sensor == null || !sensor.dumpable)
            return;
        // A load leaves once the body has tilted past its share of the full tilt; the last one at the full tilt
        // itself, since a body at rest at the top (a level reopened just after a tip) never passes it.
        float threshold = body.loadCapacity * dumpState / 100f;
        if (body.dumpFill < body.loadCapacity || (threshold < 1f ? truckContainerAnimationTime <= threshold : truckContainerAnimationTime < 1f))
            return;

        playDumpEffects();
        body.setDumpFill(body.dumpFill - body.loadCapacity);
        body.showPercentageBar(true);

        var site = sensor.dumpController;
        if (sensor.dumpable && site != null && site.acceptsMaterial(body.material))
            receiveLoad(site, body.material, spoutPoint());
    }

    /// <summary>
    /// Takes one load from the pile under the bucket (the one whose "Fill Area" it is in) when the bucket is in a "Fill Area", empty, the pile
    /// holds at least one load of an allowed material, and the bucket is curled past <see cref="fillAngle"/>
    /// (a loader below it, an excavator above it). An excavator's bucket must also have been open (at or
    /// below the fill angle) inside the fill area since it came in or last bit: its rest pose is already
    /// curled past the fill angle, so a resting arm in a heap would otherwise fill with no one at the controls.
    /// </summary>
    public void bucketFilling()
    {
        var sensor = loaderBucketController;
        var bucket = bucketDump;
        var pile = sensor?.fillController ?? sensor?.dumpController;
        if (sensor == null || bucket == null || !sensor.fillable || pile == null)
        {
            bucketOpenedInFillArea = false;
            return;
        }
        if (type == Type.Excavator && bucketAngle() <= fillAngle)
            bucketOpenedInFillArea = true;
        if (pile.dumpFill < pile.loadCapacity)
            return;
        if (!materialAllowed(pile.material))
            return;
        if (bucketLoaded())
            return;

        bucket.material = pile.material;
        float angle = bucketAngle();
        if (type == Type.Loader ? angle >= fillAngle : angle <= fillAngle || !bucketOpenedInFillArea)
            return;

        playDumpSound();
        if (fillParticles1 != null)
        {
            fillParticles1.Stop();
            fillParticles1.Play();
        }
        bucketFilled = true;
        bucketOpenedInFillArea = false;
        bucket.setDumpFill(100f);
        if (loaderBucket != null)
            pile.heapSurface?.workAt(loaderBucket.Transform.Position);
        pile.setDumpFill(pile.dumpFill - pile.loadCapacity);
        pile.showPercentageBar(true);
    }

    /// <summary>An excavator's bucket has been open inside the fill area it is in, so curling it bites.</summary>
    public bool bucketOpenedInFillArea;

    /// <summary>
    /// Tips the bucket's load once the bucket turns past <see cref="dumpAngle"/> (a loader above it, an
    /// excavator below it): into the pile of the "Dump Area" below when that pile takes the bucket's
    /// material, otherwise the load is lost. The sound and the falling material play either way.
    /// </summary>
    public void bucketDumping()
    {
        var bucket = bucketDump;
        if (bucket == null || !bucketLoaded())
            return;
        float angle = bucketAngle();
        if (type == Type.Loader ? angle <= dumpAngle : angle >= dumpAngle)
            return;

        bucketFilled = false;
        bucket.setDumpFill(0f);
        var sensor = loaderBucketController;
        var target = sensor != null && sensor.dumpable ? sensor.dumpController : null;
        if (target != null && target.acceptsMaterial(bucket.material))
            receiveLoad(target, bucket.material, spoutPoint());
        playDumpEffects();
    }

    /// <summary>
    /// Whether the bucket carries a load. The load state follows the bucket's pile, so a bucket filled from
    /// outside (a restored level, a task that pre-loads it) can be tipped like one filled by digging, and
    /// one emptied from outside takes a new load.
    /// </summary>
    public bool bucketLoaded()
    {
        if (bucketDump != null)
            bucketFilled = bucketDump.dumpFill >= bucketDump.loadCapacity;
        return bucketFilled;
    }

    /// <summary>The x component of the bucket's normalised local rotation: sin(a / 2) for a turn by a about its x axis.</summary>
    public float bucketAngle()
    {
        if (loaderBucket == null)
            return 0f;
        var q = loaderBucket.Transform.LocalRotation;
        float length = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        return length > 0f ? q.X / length : 0f;
    }

    /// <summary>An empty list allows every material.</summary>
    private bool materialAllowed(string name)
    {
        var allowed = allowedMaterials;
        return allowed == null || allowed.Length == 0 || Array.IndexOf(allowed, name) >= 0;
    }

    /// <summary>
    /// One load of <paramref name="loadMaterial"/> arrives in <paramref name="pile"/>: its own capacity is added
    /// and it takes the material; a heap builds up under <paramref name="from"/>, where the load fell.
    /// </summary>
    private static void receiveLoad(DumpController pile, string loadMaterial, Vector3? from)
    {
        if (from is { } point)
            pile.heapSurface?.workAt(point);
        pile.material = loadMaterial;
        pile.setDumpFill(pile.dumpFill + pile.loadCapacity);
        pile.showPercentageBar(true);
    }

    /// <summary>Where the falling material leaves the body or bucket: its middle spout.</summary>
    private Vector3? spoutPoint()
    {
        var spout = dumpParticles2 ?? dumpParticles1;
        return spout?.SceneObject.Transform.Position ?? loaderBucket?.Transform.Position;
    }

    /// <summary>The dump sound and the three falling-material effects, each restarted.</summary>
    private void playDumpEffects()
    {
        restart(dumpParticles1);
        restart(dumpParticles2);
        restart(dumpParticles3);
        playDumpSound();
    }

    private static void restart(ParticleEmitter? effect)
    {
        if (effect == null)
            return;
        effect.Stop();
        effect.Play();
    }

    /// <summary>The dump sound from the start, at the machine sound volume (halved in the cab view).</summary>
    private void playDumpSound()
    {
        var sound = dumpAudio;
        if (sound == null)
            return;
        if (sound.IsPlaying)
            sound.Stop();
        sound.Volume = machineVolume(audioDumpInitVolume, halfInCab: true);
        sound.Play();
    }
}

using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Game;

// Pouring: as a truck body or a bucket tips, the load it shows runs out over a range of tilt and falls
// from its lip as a stream that grows with the tilt. What the task flow sees is unchanged: the loads still
// leave one whole load at each threshold (containerDumping, bucketDumping); this only shows the share of
// the next load that is on its way out, so a tipped body or bucket never shows its load glued inside.
public sealed partial class MachineController
{
    /// <summary>Bucket angle (sin of half the turn) at which a loaded loader bucket starts to pour.</summary>
    public const float LoaderPourStart = 0.25f;

    /// <summary>Bucket angle at which a loaded excavator bucket starts to pour.</summary>
    public const float ExcavatorPourStart = -0.15f;

    /// <summary>Body tilt below which nothing slides out.</summary>
    public const float BodyPourStart = 0.05f;

    /// <summary>Share of the next load (0 to 1) that has run out of the body or bucket.</summary>
    public float pourShare;

    /// <summary>Falling particles per second at the full tilt, per spout.</summary>
    public float pourRate = 140f;

    private bool _pouring;

    /// <summary>The body's pour: the load about to leave runs out between the previous threshold and its own.</summary>
    public void bodyPouring()
    {
        var body = containerDump;
        var sensor = dumpContainerController;
        float share = 0f;
        if (body != null && body.loadCapacity > 0f && body.dumpFill >= body.loadCapacity && sensor != null && sensor.dumpable)
        {
            float step = body.loadCapacity / 100f;
            int next = (int)((100f - body.dumpFill) / body.loadCapacity) + 1;
            float threshold = MathF.Min(1f, step * next);
            float start = MathF.Max(BodyPourStart, threshold - step);
            share = threshold > start ? Math.Clamp((truckContainerAnimationTime - start) / (threshold - start), 0f, 1f) : 0f;
        }
        showPour(body, body?.loadCapacity ?? 0f, share, truckContainerAnimationTime, body: true);
    }

    /// <summary>The bucket's pour: a loaded bucket runs out between its pour start and its tip angle.</summary>
    public void bucketPouring()
    {
        var bucket = bucketDump;
        float share = 0f;
        if (bucket != null && bucket.dumpFill >= bucket.loadCapacity)
        {
            float start = type == Type.Loader ? LoaderPourStart : ExcavatorPourStart;
            float range = dumpAngle - start;
            if (MathF.Abs(range) > 1e-4f)
                share = Math.Clamp((bucketAngle() - start) / range, 0f, 1f);
        }
        showPour(bucket, bucket?.dumpFill ?? 0f, share, share, body: false); // a bucket's load is all it holds
    }

    /// <summary>Shrinks the load's look by the share of <paramref name="leaving"/> that has left, and keeps the stream running while it flows.</summary>
    private void showPour(DumpController? load, float leaving, float share, float tilt, bool body)
    {
        pourShare = share;
        if (load != null && load.hillRenderer is { } look && look.SceneObject != load.SceneObject)
        {
            // What still lies in the body or bucket, as a height of the pile's own size: it runs on smoothly
            // through a release, where the share starts again and the fill drops by the load that left.
            // Not pouring, the look is the pile's own, which eases with the fill (a body being loaded).
            bool active = share > 0f || (body && tilt > BodyPourStart && load.dumpFill >= load.loadCapacity);
            float left = Math.Clamp(load.dumpFill - leaving * share, 0f, 100f) / 100f;
            float want = MathF.Max(0f, load.minimumScale + load.originalScale.Y * left);
            float now = load.Transform.LocalScale.Y;
            float height = now > 1e-3f ? Math.Clamp(want / now, 0f, 1.5f) : 0f;
            // In a tilted body the rest slides back against the tailgate.
            float length = body ? 1f - 0.45f * Math.Clamp(tilt, 0f, 1f) * (left > 0f ? 1f : 0f) : 1f;
            var t = look.SceneObject.Transform;
            var scale = active ? new Vector3(1f, height, length) : Vector3.One;
            var at = active ? new Vector3(0f, 0f, -0.5f * (1f - length)) : Vector3.Zero;
            if (t.LocalScale != scale)
                t.LocalScale = scale;
            if (t.LocalPosition != at)
                t.LocalPosition = at;
        }
        bool pouring = share > 0f && share < 1f;
        if (pouring)
        {
            float rate = pourRate * Math.Clamp(0.2f + tilt, 0.2f, 1f);
            stream(dumpParticles1, rate);
            stream(dumpParticles2, rate);
            stream(dumpParticles3, rate);
        }
        else if (_pouring)
        {
            endStream(dumpParticles1);
            endStream(dumpParticles2);
            endStream(dumpParticles3);
        }
        _pouring = pouring;
    }

    private static void stream(ParticleEmitter? effect, float rate)
    {
        if (effect == null)
            return;
        effect.EmissionRate = rate;
        effect.Duration = 0f;
        if (!effect.IsPlaying)
            effect.Play();
    }

    /// <summary>The stream stops; the release of a whole load still plays its usual fall.</summary>
    private static void endStream(ParticleEmitter? effect)
    {
        if (effect == null)
            return;
        effect.Duration = FallDuration;
        effect.EmissionRate = FallRate;
        effect.Stop();
    }

    /// <summary>How long and how thick the fall of a released load runs.</summary>
    private const float FallDuration = 1.1f;

    private const float FallRate = 70f;
}

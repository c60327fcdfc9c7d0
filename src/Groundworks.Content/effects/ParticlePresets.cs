using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Content;

/// <summary>
/// The particle effects of the material work, added to an object of a template or a site: the puff of dust
/// when a bucket bites into a pile, and the stream of material falling when a bucket or a body tips a load.
/// </summary>
public static class ParticlePresets
{
    private static readonly Gradient DustColours = new(
        new[] { new GradientKey(0f, new Color(0.62f, 0.55f, 0.45f)), new GradientKey(1f, new Color(0.72f, 0.68f, 0.62f)) },
        new[] { (0f, 0.55f), (0.25f, 0.4f), (1f, 0f) });

    private static readonly Gradient FallingColours = new(
        new[] { new GradientKey(0f, Color.White), new GradientKey(1f, new Color(0.85f, 0.85f, 0.85f)) },
        new[] { (0f, 1f), (0.85f, 1f), (1f, 0f) });

    /// <summary>
    /// A one-off puff of dust (a burst, no stream) that billows out and up from a box of
    /// <paramref name="area"/> and fades over about 1.5 s.
    /// </summary>
    public static ParticleEmitter BucketDust(SceneObject owner, Vector3 area)
    {
        var emitter = owner.AddComponent<ParticleEmitter>();
        emitter.Capacity = 48;
        emitter.BurstCount = 28;
        emitter.EmissionRate = 0f;
        emitter.Duration = 0.05f;
        emitter.Lifetime = 1.6f;
        emitter.LifetimeRandomness = 0.4f;
        emitter.StartSpeed = 1.4f;
        emitter.StartSpeedRandomness = 0.6f;
        emitter.Direction = Vector3.UnitY;
        emitter.Spread = 75f;
        emitter.EmitBoxSize = area;
        emitter.Gravity = new Vector3(0f, 0.2f, 0f);
        emitter.Drag = 1.5f;
        emitter.StartSize = 0.35f;
        emitter.EndSize = 1.5f;
        emitter.ColorOverLifetime = DustColours;
        return emitter;
    }

    /// <summary>
    /// Material pouring down for about a second from a box of <paramref name="area"/> (the bucket's lip or the
    /// body's tailgate): clumps that fall under gravity. A pile that lists the emitter among its particles
    /// gives it the look of its material.
    /// </summary>
    public static ParticleEmitter FallingMaterial(SceneObject owner, Vector3 area)
    {
        var emitter = owner.AddComponent<ParticleEmitter>();
        emitter.Capacity = 96;
        emitter.BurstCount = 12;
        emitter.EmissionRate = 70f;
        emitter.Duration = 1.1f;
        emitter.Lifetime = 1.2f;
        emitter.LifetimeRandomness = 0.3f;
        emitter.StartSpeed = 0.8f;
        emitter.StartSpeedRandomness = 0.5f;
        emitter.Direction = -Vector3.UnitY;
        emitter.Spread = 20f;
        emitter.EmitBoxSize = area;
        emitter.Gravity = new Vector3(0f, -9.81f, 0f);
        emitter.Drag = 0.1f;
        emitter.StartSize = 0.22f;
        emitter.EndSize = 0.14f;
        emitter.ColorOverLifetime = FallingColours;
        return emitter;
    }
}

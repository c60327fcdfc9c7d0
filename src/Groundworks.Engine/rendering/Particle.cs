using System.Numerics;

namespace Groundworks.Engine;

/// <summary>One live particle of a <see cref="ParticleEmitter"/>, in world space.</summary>
public struct Particle
{
    public Vector3 Position;

    public Vector3 Velocity;

    /// <summary>Seconds since the particle was emitted.</summary>
    public float Age;

    /// <summary>Seconds the particle lives in all.</summary>
    public float Lifetime;

    /// <summary>Edge of the billboard in metres, from the start and end sizes over its life.</summary>
    public float Size;

    /// <summary>Colour from the emitter's gradient over its life, times the material colour when drawn.</summary>
    public Color Color;

    /// <summary>Fraction of its life already lived, 0 to 1.</summary>
    public readonly float NormalizedAge => Lifetime <= 0 ? 1f : Age / Lifetime;
}

using System.Numerics;

namespace Groundworks.Engine;

/// <summary>
/// A particle effect: while playing it emits particles at <see cref="EmissionRate"/> per second (plus
/// <see cref="BurstCount"/> at once on <see cref="Play"/>) from a box around its object, each flying off in
/// a cone around <see cref="Direction"/>, falling with <see cref="Gravity"/>, slowed by <see cref="Drag"/>,
/// growing from <see cref="StartSize"/> to <see cref="EndSize"/> and coloured by <see cref="ColorOverLifetime"/>.
/// Particles live in world space, so moving the emitter does not drag the ones already out.
/// They are kept in a fixed array of <see cref="Capacity"/> entries, the live ones first (see
/// <see cref="Particles"/>); when it is full new particles are skipped, and simulating allocates nothing.
/// The renderer draws each live particle as a camera-facing square with <see cref="Material"/>.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitDebt;
    private float _playTime;
    private uint _random = 0x9E3779B9u;

    /// <summary>Largest number of particles alive at once. Changing it clears the particles.</summary>
    public int Capacity
    {
        get => _particles.Length;
        set
        {
            int capacity = Math.Max(0, value);
            if (capacity == _particles.Length)
                return;
            _particles = new Particle[capacity];
            _count = 0;
        }
    }

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate = 10f;

    /// <summary>Particles emitted at once by each <see cref="Play"/>.</summary>
    public int BurstCount;

    /// <summary>Seconds of emission after <see cref="Play"/>; 0 or less emits until <see cref="Stop"/>.</summary>
    public float Duration;

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime = 1f;

    /// <summary>Fraction (0 to 1) by which a particle's lifetime may be shorter, chosen at random per particle.</summary>
    public float LifetimeRandomness;

    /// <summary>Speed at emission, metres per second.</summary>
    public float StartSpeed = 1f;

    /// <summary>Fraction (0 to 1) by which a particle's start speed may be lower, chosen at random per particle.</summary>
    public float StartSpeedRandomness;

    /// <summary>Axis of the emission cone in the emitter's local space.</summary>
    public Vector3 Direction = Vector3.UnitY;

    /// <summary>Half-angle of the emission cone in degrees (0 = straight along <see cref="Direction"/>, 180 = every way).</summary>
    public float Spread = 15f;

    /// <summary>Size of the local box particles start in, centred on the object (zero = its origin).</summary>
    public Vector3 EmitBoxSize;

    /// <summary>World acceleration of every particle, metres per second squared.</summary>
    public Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>Fraction of its velocity a particle loses per second (air resistance).</summary>
    public float Drag;

    public float StartSize = 0.2f;

    public float EndSize = 0.2f;

    /// <summary>Colour over a particle's life; white when not set.</summary>
    public Gradient? ColorOverLifetime;

    /// <summary>Look of the drawn particles (texture and colour); the renderer's default when not set.</summary>
    public Material? Material;

    /// <summary>True between <see cref="Play"/> and <see cref="Stop"/> (or the end of <see cref="Duration"/>).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Number of live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>True while playing or while particles are still out.</summary>
    public bool IsAlive => IsPlaying || _count > 0;

    /// <summary>The live particles, valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Seeds the emitter's own random sequence, so a run can be repeated exactly.</summary>
    public void SetSeed(uint seed) => _random = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Starts (or restarts) emitting: the burst leaves at once, the steady stream follows.</summary>
    public void Play()
    {
        IsPlaying = true;
        _playTime = 0f;
        _emitDebt = 0f;
        for (int i = 0; i < BurstCount; i++)
            Emit();
    }

    /// <summary>Stops emitting; particles already out live on unless <paramref name="clear"/> removes them.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        _emitDebt = 0f;
        if (clear)
            _count = 0;
    }

    /// <summary>Removes every live particle without changing whether the emitter plays.</summary>
    public void Clear() => _count = 0;

    public override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the particles and the emission by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f || (!IsPlaying && _count == 0))
            return;

        AgeParticles(dt);

        if (!IsPlaying)
            return;
        float emitTime = dt;
        _playTime += dt;
        if (Duration > 0f && _playTime >= Duration)
        {
            emitTime -= _playTime - Duration;
            IsPlaying = false;
        }
        _emitDebt += MathF.Max(0f, EmissionRate) * MathF.Max(0f, emitTime);
        while (_emitDebt >= 1f)
        {
            _emitDebt -= 1f;
            Emit();
        }
    }

    private void AgeParticles(float dt)
    {
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var gravityStep = Gravity * dt;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Keep the live particles packed at the front: the last one takes this slot.
                _count--;
                _particles[i] = _particles[_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravityStep) * keep;
            p.Position += p.Velocity * dt;
            Shade(ref p);
            i++;
        }
    }

    private void Emit()
    {
        if (_count >= _particles.Length)
            return;
        var t = Transform;
        var local = new Vector3(
            (NextFloat() - 0.5f) * EmitBoxSize.X,
            (NextFloat() - 0.5f) * EmitBoxSize.Y,
            (NextFloat() - 0.5f) * EmitBoxSize.Z);
        var axis = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        var direction = t.TransformDirection(RandomInCone(axis, Spread * MathUtil.Deg2Rad));
        float speed = StartSpeed * (1f - MathUtil.Clamp01(StartSpeedRandomness) * NextFloat());
        float lifetime = Lifetime * (1f - MathUtil.Clamp01(LifetimeRandomness) * NextFloat());

        ref var p = ref _particles[_count++];
        p.Position = t.TransformPoint(local);
        p.Velocity = direction * speed;
        p.Age = 0f;
        p.Lifetime = MathF.Max(1e-4f, lifetime);
        Shade(ref p);
    }

    private void Shade(ref Particle p)
    {
        float life = p.NormalizedAge;
        p.Size = StartSize + (EndSize - StartSize) * life;
        p.Color = ColorOverLifetime?.Evaluate(life) ?? Color.White;
    }

    /// <summary>A unit vector within <paramref name="halfAngle"/> radians of <paramref name="axis"/>, evenly spread over the cap.</summary>
    private Vector3 RandomInCone(Vector3 axis, float halfAngle)
    {
        float cosMax = MathF.Cos(Math.Clamp(halfAngle, 0f, MathF.PI));
        float cos = 1f - NextFloat() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = NextFloat() * MathF.Tau;
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return axis * cos + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sin;
    }

    /// <summary>Next number of the emitter's xorshift sequence, in [0, 1).</summary>
    private float NextFloat()
    {
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }
}

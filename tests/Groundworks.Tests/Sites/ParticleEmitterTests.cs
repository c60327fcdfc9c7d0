/*
 * Tests particle emission, ageing and stopping by running an emitter inside a headless scene.
 * OneEmitter builds the scene with a fixed lifetime and no start speed, and each test then adds
 * its own burst, rate, capacity or duration. Time advances in whole frames through SiteWorld, so
 * expected counts follow from rate times seconds with a small tolerance. The allocation test needs
 * no scene and steps the emitters by hand.
 */
using System.Numerics;
using Groundworks.Content;
using Groundworks.Engine;

namespace Groundworks.Tests.Sites;

public class ParticleEmitterTests
{
    /// <summary>
    /// The defaults are set before configure runs, so a test can override them. SiteWorld.Create
    /// has already run one frame on return, and no emission has begun because nothing called Play.
    /// </summary>
    private static (SiteWorld world, ParticleEmitter emitter) OneEmitter(Action<ParticleEmitter> configure)
    {
        ParticleEmitter emitter = null!;
        var world = SiteWorld.Create((w, s) =>
        {
            var owner = s.CreateObject("Effect");
            owner.Transform.Position = new Vector3(0, 5, 0);
            emitter = owner.AddComponent<ParticleEmitter>();
            emitter.Lifetime = 2f;
            emitter.StartSpeed = 0f;
            configure(emitter);
        });
        return (world, emitter);
    }

    [Fact]
    public void Play_sends_the_burst_at_once_then_the_stream_and_particles_fall_in_world_space()
    {
        var (world, emitter) = OneEmitter(e =>
        {
            e.BurstCount = 5;
            e.EmissionRate = 30f;
            e.StartSize = 1f;
            e.EndSize = 0f;
        });
        using var _ = world;
        Assert.False(emitter.IsPlaying);
        Assert.Equal(0, emitter.ParticleCount);

        emitter.Play();
        Assert.True(emitter.IsPlaying);
        Assert.Equal(5, emitter.ParticleCount);
        Assert.Equal(new Vector3(0, 5, 0), emitter.Particles[0].Position);

        emitter.Transform.Position = new Vector3(100, 5, 0); // moving the emitter leaves the particles where they are
        world.Run(1f);
        // Burst of 5 plus 30 per second for 1 s, give or take one for frame rounding. None has
        // expired, as the lifetime is 2 s.
        Assert.InRange(emitter.ParticleCount, 5 + 29, 5 + 31);
        var first = emitter.Particles[0];
        Assert.Equal(0f, first.Position.X);
        Assert.True(first.Position.Y < 5f - 4f, $"fell to {first.Position.Y}");
        // Halfway through its 2 s life a particle is halfway from size 1 to size 0.
        Assert.Equal(0.5f, first.Size, 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stop_ends_the_emission_and_the_particles_out_live_their_lifetime_unless_cleared(bool clear)
    {
        var (world, emitter) = OneEmitter(e => e.EmissionRate = 20f);
        using var _ = world;
        emitter.Play();
        world.Run(0.5f);
        int out_ = emitter.ParticleCount;
        Assert.True(out_ > 0);

        emitter.Stop(clear);
        Assert.False(emitter.IsPlaying);
        // Without clear, Stop leaves the count untouched at first; with clear it drops to 0 at
        // once.
        Assert.Equal(clear ? 0 : out_, emitter.ParticleCount);
        world.Run(1f);
        Assert.True(emitter.ParticleCount <= (clear ? 0 : out_));
        // Now 2.1 s after Stop, so even a particle born just before it has passed its 2 s
        // lifetime.
        world.Run(1.1f);
        Assert.Equal(0, emitter.ParticleCount);
        Assert.False(emitter.IsAlive);
    }

    [Fact]
    public void Live_particles_never_exceed_the_capacity()
    {
        var (world, emitter) = OneEmitter(e =>
        {
            e.Capacity = 10;
            e.BurstCount = 50;
            e.EmissionRate = 100f;
        });
        using var _ = world;

        emitter.Play();
        Assert.Equal(10, emitter.ParticleCount);
        // The predicate returns false on purpose: RunUntil then runs the full 3 s and the limit is
        // checked before each frame.
        world.RunUntil(() =>
        {
            Assert.True(emitter.ParticleCount <= 10);
            return false;
        }, 3f);
        // The burst expired at about 2 s, and at 100 per second the stream needs only about 0.1 s
        // to fill the capacity again.
        Assert.Equal(10, emitter.ParticleCount);
    }

    [Fact]
    public void A_timed_emission_stops_playing_by_itself_and_a_new_play_restarts_it()
    {
        var (world, emitter) = OneEmitter(e =>
        {
            e.EmissionRate = 10f;
            e.Duration = 1f;
        });
        using var _ = world;

        emitter.Play();
        world.Run(0.9f);
        Assert.True(emitter.IsPlaying);
        world.Run(0.2f);
        Assert.False(emitter.IsPlaying);
        // One second at 10 per second gives 10, or 9 if the last falls on the cut-off; none is old
        // enough to expire.
        Assert.InRange(emitter.ParticleCount, 9, 10);

        emitter.Play();
        Assert.True(emitter.IsPlaying);
    }

    [Fact]
    public void Simulating_the_presets_allocates_nothing()
    {
        var owner = new SceneObject("Bucket");
        var dust = ParticlePresets.BucketDust(owner, new Vector3(1, 0.3f, 1));
        var fall = ParticlePresets.FallingMaterial(owner, new Vector3(2, 0, 0.3f));
        dust.Play();
        fall.Play();
        // One step runs before measuring, so one-time allocations on first use are not counted.
        dust.Simulate(1 / 60f);
        fall.Simulate(1 / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++)
        {
            dust.Simulate(1 / 60f);
            fall.Simulate(1 / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured steps had live particles to move, since an empty simulation
        // would pass trivially.
        Assert.True(fall.ParticleCount > 0 && dust.ParticleCount > 0);
    }
}

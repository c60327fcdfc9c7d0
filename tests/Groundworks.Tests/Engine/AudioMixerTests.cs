using System.Numerics;
using Groundworks.Engine;

namespace Groundworks.Tests.Engine;

public class AudioMixerTests
{
    private const int Rate = 44100;

    /// <summary>A scene with a listener at the origin looking along +Z, mixed at 44.1 kHz.</summary>
    private sealed class Rig : TestWorld
    {
        public readonly AudioMixer Mixer = new(Rate);
        public AudioListener Listener = null!;

        public Rig() => Runtime.LoadSceneNow("audio", s => Listener = s.CreateObject("Ear").AddComponent<AudioListener>());

        public AudioSource Add(AudioClip clip, Vector3 at, bool loop = true, float blend = 1f, bool play = true)
        {
            var o = Runtime.Scene.CreateObject("Source");
            o.Transform.Position = at;
            var s = o.AddComponent(new AudioSource { Clip = clip, Loop = loop, SpatialBlend = blend });
            if (play)
                s.Play();
            return s;
        }

        public float[] Mix(int frames, float master = 1f)
        {
            var buffer = new float[frames * 2];
            Mixer.Mix(Runtime.Scene, master, buffer);
            return buffer;
        }
    }

    private static AudioClip Constant(float value, int length = 4096) => new("dc", Enumerable.Repeat(value, length).ToArray(), Rate);

    /// <summary>Sample i holds i / length / 2 (below the limiter): the value read tells the read position.</summary>
    private static AudioClip Ramp(int length, int rate = Rate) => new("ramp", Enumerable.Range(0, length).Select(i => 0.5f * i / length).ToArray(), rate);

    [Theory]
    // x, z, blend, linear, listener turned about, master, expected left, right (a 0.5 clip, min 2, max 80)
    [InlineData(0f, 2f, 1f, false, false, 1f, 0.5f, 0.5f)]            // at the minimum distance: full volume, centred
    [InlineData(0f, 200f, 1f, false, false, 1f, 0f, 0f)]              // beyond the maximum distance: silent
    [InlineData(0f, 10f, 1f, false, false, 1f, 0.08974f, 0.08974f)]   // inverse distance, scaled to reach 0 at 80 m
    [InlineData(0f, 41f, 1f, true, false, 1f, 0.25f, 0.25f)]          // linear: half way, half volume
    [InlineData(60f, 200f, 0f, false, false, 1f, 0.5f, 0.5f)]         // 2D: distance and side do not matter
    [InlineData(0f, 200f, 0.5f, false, false, 1f, 0.25f, 0.25f)]      // half positional: the 2D half remains
    [InlineData(2f, 0f, 1f, false, false, 1f, 0.1f, 0.5f)]            // on the right (+X)
    [InlineData(-2f, 0f, 1f, false, false, 1f, 0.5f, 0.1f)]           // on the left
    [InlineData(2f, 0f, 1f, false, true, 1f, 0.5f, 0.1f)]             // listener turned round: +X is on its left
    [InlineData(0f, 2f, 1f, false, false, 0f, 0f, 0f)]                // master volume 0
    [InlineData(0f, 2f, 1f, false, false, 0.5f, 0.25f, 0.25f)]        // master volume halves
    public void Gain_follows_distance_blend_pan_and_master(float x, float z, float blend, bool linear, bool turned, float master, float left, float right)
    {
        using var rig = new Rig();
        if (turned)
            rig.Listener.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var s = rig.Add(Constant(0.5f), new Vector3(x, 0, z), blend: blend);
        s.LinearRollOff = linear;
        var output = rig.Mix(512, master);
        int f = AudioMixer.RampFrames + 10;
        Assert.Equal(left, output[2 * f], 4);
        Assert.Equal(right, output[2 * f + 1], 4);
    }

    [Theory]
    // pitch, loop, clip length, clip rate, frame, expected value (= read position / length)
    [InlineData(1f, true, 100, Rate, 250, 0.5f)]            // a looping clip wraps: frame 250 reads sample 50
    [InlineData(2f, false, 10000, Rate, 300, 0.06f)]        // pitch 2 reads twice as fast
    [InlineData(0.5f, false, 10000, Rate, 301, 0.01505f)]   // half speed, between two samples: interpolated
    [InlineData(1f, false, 10000, 22050, 300, 0.015f)]      // a 22.05 kHz clip at 44.1 kHz reads at half speed
    public void Read_position_follows_pitch_rate_and_looping(float pitch, bool loop, int length, int clipRate, int frame, float expected)
    {
        using var rig = new Rig();
        var s = rig.Add(Ramp(length, clipRate), new Vector3(0, 0, 1), loop: loop, blend: 0f);
        s.Pitch = pitch;
        var output = rig.Mix(frame + 50);
        Assert.Equal(expected, 2f * output[2 * frame], 4);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_one_shot_ends_with_its_clip_and_stops_the_source_and_plays_again_from_the_top()
    {
        using var rig = new Rig();
        var s = rig.Add(Constant(0.5f, 300), new Vector3(0, 0, 1), loop: false, blend: 0f);
        var output = rig.Mix(1024);
        Assert.Equal(0.5f, output[2 * 200], 4);
        Assert.All(output.Skip(2 * 300), v => Assert.Equal(0f, v));
        Assert.False(s.IsPlaying);
        Assert.All(rig.Mix(256), v => Assert.Equal(0f, v));
        Assert.Equal(0, rig.Mixer.ActiveVoices);

        s.Play();
        output = rig.Mix(1024);
        Assert.Equal(0.5f, output[2 * 200], 4);
        Assert.Equal(0f, output[2 * 400]);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("disable")]
    [InlineData("deactivate")]
    public void A_silenced_source_fades_out_within_the_ramp(string how)
    {
        using var rig = new Rig();
        var s = rig.Add(Constant(0.5f), new Vector3(0, 0, 1), blend: 0f);
        rig.Mix(512);
        switch (how)
        {
            case "stop": s.Stop(); break;
            case "disable": s.Enabled = false; break;
            default: s.SceneObject.SetActive(false); break;
        }
        var output = rig.Mix(512);
        Assert.True(output[0] > 0.4f, "the fade starts from the level heard");
        Assert.All(output.Skip(2 * AudioMixer.RampFrames), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Many_loud_sources_stay_below_full_scale()
    {
        using var rig = new Rig();
        for (int i = 0; i < 24; i++)
            rig.Add(Constant(1f), new Vector3(0, 0, 1), blend: 0f);
        var output = rig.Mix(4096);
        float peak = output.Max(MathF.Abs);
        Assert.InRange(peak, 0.8f, AudioMixer.Ceiling + 1e-6f);
    }

    [Fact]
    public void Mixing_allocates_nothing_after_the_first_call()
    {
        using var rig = new Rig();
        for (int i = 0; i < 12; i++)
        {
            var s = rig.Add(Ramp(5000), new Vector3(i - 6, 0, 3), loop: i % 3 != 0);
            s.Pitch = 0.7f + i * 0.1f;
        }
        var buffer = new float[2048 * 2];
        rig.Mixer.Mix(rig.Runtime, buffer);
        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
                rig.Mixer.Mix(rig.Runtime, buffer);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}

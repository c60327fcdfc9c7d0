/*
 * Synthesises the machine sounds from formulas, with no audio files. Each clip is a Lazy field
 * whose function maps a time in seconds, and a random source, to one sample. The first read of a
 * public property runs Make, which calls that function for every sample, fades the ends and clamps
 * the result. Later reads return the same clip object, so callers share it.
 */
using Groundworks.Engine;

namespace Groundworks.Content;

/// <summary>The machines' sounds, generated once per process: engine start, dump, horn, ticking, tracks, hydraulics.</summary>
public static class MachineSounds
{
    private const int Rate = 22050;

    private static readonly Lazy<AudioClip> StartClip = new(() => Make("Engine Start", 1.6f, (t, rng) =>
    {
        // Starter whine that catches into a rumble after 0.7 s.
        float crank = t < 0.7f ? 0.25f * MathF.Sin(MathF.Tau * (12f + 6f * MathF.Sin(t * 40f)) * t * 8f) : 0f;
        // Firing fades in from 0.6 s and reaches its full ramp at 0.85 s, overlapping the last 0.1
        // s of cranking so there is no gap.
        float fire = t >= 0.6f ? MathF.Min(1f, (t - 0.6f) * 4f) * MathF.Exp(-(t - 0.6f) * 1.5f) : 0f;
        // Restarts 35 times a second and decays within each cycle, which gives the separate beats
        // of the rumble.
        float pulse = MathF.Exp(-((t * 35f) % 1f) * 8f);
        return crank + fire * 0.6f * pulse + Noise(rng) * 0.05f;
    }));

    private static readonly Lazy<AudioClip> DumpClip = new(() => Make("Material Dump", 1.4f, (t, rng) =>
    {
        // A rushing, crunching fall that fades out.
        float env = MathF.Min(1f, t * 12f) * MathF.Exp(-t * 2.2f);
        return env * (Noise(rng) * 0.7f + 0.3f * MathF.Sin(MathF.Tau * 55f * t) * Noise(rng));
    }));

    private static readonly Lazy<AudioClip> HornClip = new(() => Make("Horn", 1f, (t, _) =>
        0.3f * (Square(t * 311f) + Square(t * 392f)) * 0.5f));

    private static readonly Lazy<AudioClip> SignalClip = new(() => Make("Signal Tick", 0.8f, (t, _) =>
    {
        // Two clicks per 0.8 s loop: on and off of the indicator relay.
        float a = t % 0.4f;
        return a < 0.015f ? MathF.Sin(MathF.Tau * 1800f * a) * MathF.Exp(-a * 300f) * 0.6f : 0f;
    }));

    private static readonly Lazy<AudioClip> TracksClip = new(() => Make("Track Clank", 1f, (t, rng) =>
    {
        // Runs from 0 to 1 fourteen times a second; whole cycles fit the one-second clip, so the
        // clanks stay evenly spaced when it loops.
        float link = (t * 14f) % 1f;
        return MathF.Exp(-link * 25f) * 0.5f * Noise(rng) + 0.08f * MathF.Sin(MathF.Tau * 70f * t);
    }));

    private static readonly Lazy<AudioClip> HydraulicsClip = new(() => Make("Hydraulics", 1f, (t, rng) =>
        0.18f * MathF.Sin(MathF.Tau * 420f * t) + 0.1f * MathF.Sin(MathF.Tau * 840f * t) + Noise(rng) * 0.06f));

    public static AudioClip EngineStart => StartClip.Value;

    public static AudioClip Dump => DumpClip.Value;

    public static AudioClip Horn => HornClip.Value;

    public static AudioClip Signal => SignalClip.Value;

    public static AudioClip Tracks => TracksClip.Value;

    public static AudioClip Hydraulics => HydraulicsClip.Value;

    private static AudioClip Make(string name, float seconds, Func<float, Random, float> sample)
    {
        int n = (int)(Rate * seconds);
        var data = new float[n];
        // A fixed seed gives the same noise on every run. It depends on the name's length, so a
        // name of another length changes the sound.
        var rng = new Random(name.Length * 7919);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Short fades at both ends so loops and one-shots never click.
            float edge = Math.Min(1f, Math.Min(i, n - 1 - i) / (Rate * 0.004f));
            // The fade is 0 at the first and last sample and reaches 1 after about 88 samples (4
            // ms); sample 44 is at about half.
            data[i] = Math.Clamp(sample(t, rng) * edge, -1f, 1f);
        }
        return new AudioClip(name, data, Rate);
    }

    private static float Noise(Random rng) => (float)rng.NextDouble() * 2f - 1f;

    /// <summary>
    /// The phase counts cycles, not radians: 0.25 gives 1 and 0.75 gives -1. It must not be
    /// negative, since % keeps the sign.
    /// </summary>
    private static float Square(float phase) => (phase % 1f) < 0.5f ? 1f : -1f;
}

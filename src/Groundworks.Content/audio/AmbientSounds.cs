using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>The ambient sounds, generated once per process: surf on a shore and a running river.</summary>
public static class AmbientSounds
{
    private const int Rate = 22050;

    private static readonly Lazy<AudioClip> SeaClip = new(MakeSea);
    private static readonly Lazy<AudioClip> RiverClip = new(MakeRiver);

    /// <summary>About eight seconds of surf: two waves swelling and breaking over a low roar; loops without a seam.</summary>
    public static AudioClip Sea => SeaClip.Value;

    /// <summary>About four seconds of running water: bright filtered noise with bubbling; loops without a seam.</summary>
    public static AudioClip River => RiverClip.Value;

    /// <summary>The clips in the order <see cref="Audio"/> indexes them (sea, river).</summary>
    public static List<AudioClip> Clips => new() { Sea, River };

    /// <summary>Puts an ambient source on <paramref name="obj"/>.</summary>
    public static Audio Add(SceneObject obj, Audio.Audios which, bool loop, float volume = 0.6f, float minDistance = 5f, float maxDistance = 60f) =>
        obj.AddComponent(new Audio
        {
            selectedAudio = which,
            loop = loop,
            volume = volume,
            minDistance = minDistance,
            maxDistance = maxDistance,
            clips = Clips,
        });

    private static AudioClip MakeSea()
    {
        int n = Rate * 8;
        var s = new float[n];
        var rng = new Random(11);
        float low = 0, band = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float white = (float)rng.NextDouble() * 2f - 1f;
            low += (white - low) * 0.02f;   // the roar
            band += (white - band) * 0.25f; // the hiss of a breaking wave
            float swell = 0.5f - 0.5f * MathF.Cos(MathF.Tau * t / 4f); // two waves in eight seconds
            float crash = MathF.Pow(swell, 6f);
            s[i] = 0.9f * low * (0.4f + 0.6f * swell) + 0.35f * band * crash;
        }
        return new AudioClip("Sea", Seamless(s, Rate / 10), Rate);
    }

    private static AudioClip MakeRiver()
    {
        int n = Rate * 4;
        var s = new float[n];
        var rng = new Random(17);
        float a = 0, b = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float white = (float)rng.NextDouble() * 2f - 1f;
            a += (white - a) * 0.35f;
            b += (a - b) * 0.35f;
            float high = a - b;
            float bubble = MathF.Sin(MathF.Tau * (600f + 200f * MathF.Sin(MathF.Tau * 3f * t)) * t) * MathF.Pow(0.5f + 0.5f * MathF.Sin(MathF.Tau * 7f * t), 8f);
            s[i] = 0.5f * high + 0.08f * bubble + 0.2f * b;
        }
        return new AudioClip("River", Seamless(s, Rate / 10), Rate);
    }

    // Cross-fades the last samples into the first ones and drops them, so the end runs on into the start.
    private static float[] Seamless(float[] s, int overlap)
    {
        int n = s.Length - overlap;
        var result = new float[n];
        Array.Copy(s, result, n);
        for (int i = 0; i < overlap; i++)
        {
            float w = i / (float)overlap;
            result[i] = s[i] * w + s[n + i] * (1f - w);
        }
        return result;
    }
}

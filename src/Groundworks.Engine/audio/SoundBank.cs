namespace Groundworks.Engine;

/// <summary>Sounds generated in code, made once per process on first use.</summary>
public static class SoundBank
{
    private const int Rate = 22050;
    private static readonly Lazy<AudioClip> Diesel = new(MakeDiesel);
    private static readonly Lazy<AudioClip> Beeper = new(MakeBeeper);

    /// <summary>A looping diesel rumble: a low firing pulse train with harmonics and a little noise.</summary>
    public static AudioClip DieselEngine => Diesel.Value;

    /// <summary>A looping reversing beep: 0.5 s on, 0.5 s off at 1.1 kHz.</summary>
    public static AudioClip ReversingBeeper => Beeper.Value;

    /// <summary>A tone of <paramref name="hz"/> for <paramref name="seconds"/>, faded at both ends.</summary>
    public static AudioClip Tone(string name, float hz, float seconds, float volume = 0.5f)
    {
        int n = (int)(Rate * seconds);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float env = Math.Min(1f, Math.Min(i, n - i) / (Rate * 0.01f));
            s[i] = MathF.Sin(MathF.Tau * hz * i / Rate) * volume * env;
        }
        return new AudioClip(name, s, Rate);
    }

    private static AudioClip MakeDiesel()
    {
        // One second holds a whole number of firing cycles (30 Hz) so the loop has no seam.
        int n = Rate;
        var s = new float[n];
        var rng = new Random(7);
        float noise = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float phase = (t * 30f) % 1f;
            float pulse = MathF.Exp(-phase * 9f);
            noise = noise * 0.92f + ((float)rng.NextDouble() - 0.5f) * 0.08f;
            s[i] = 0.5f * pulse * (0.6f + 0.4f * MathF.Sin(MathF.Tau * 60f * t)) + 0.18f * MathF.Sin(MathF.Tau * 90f * t) + noise * 0.6f;
        }
        return new AudioClip("Diesel Engine", s, Rate);
    }

    private static AudioClip MakeBeeper()
    {
        int n = Rate;
        var s = new float[n];
        for (int i = 0; i < n / 2; i++)
        {
            float env = Math.Min(1f, Math.Min(i, n / 2 - i) / (Rate * 0.005f));
            s[i] = MathF.Sign(MathF.Sin(MathF.Tau * 1100f * i / Rate)) * 0.25f * env;
        }
        return new AudioClip("Reversing Beeper", s, Rate);
    }
}

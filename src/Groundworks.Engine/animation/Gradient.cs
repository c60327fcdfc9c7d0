/*
 * Turns a position in 0..1 into a colour by finding the two neighbouring keys around it and
 * blending between them. The constructor copies and sorts both key arrays, and the forward scans
 * rely on that order. Alpha keys, when present, go through a second lookup whose result replaces
 * the blended colour's alpha.
 */
namespace Groundworks.Engine;

/// <summary>Colours over 0..1, blended linearly between keys (alpha with its own keys when given).</summary>
public sealed class Gradient
{
    private readonly GradientKey[] _colors;
    /// <summary>
    /// Empty when no alpha keys were given; Evaluate then returns the blended colour unchanged.
    /// </summary>
    private readonly (float Time, float Alpha)[] _alphas;

    public Gradient(GradientKey[] colors, (float Time, float Alpha)[]? alphas = null)
    {
        if (colors.Length == 0)
            throw new ArgumentException("A gradient needs at least one colour.", nameof(colors));
        _colors = (GradientKey[])colors.Clone();
        Array.Sort(_colors, static (a, b) => a.Time.CompareTo(b.Time));
        _alphas = alphas == null ? Array.Empty<(float, float)>() : ((float, float)[])alphas.Clone();
        Array.Sort(_alphas, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public static Gradient Of(params (float Time, Color Color)[] keys)
    {
        var k = new GradientKey[keys.Length];
        for (int i = 0; i < keys.Length; i++)
            k[i] = new GradientKey(keys[i].Time, keys[i].Color);
        return new Gradient(k);
    }

    public Color Evaluate(float time)
    {
        time = MathUtil.Clamp01(time);
        var c = _colors;
        Color result;
        if (time <= c[0].Time)
            result = c[0].Color;
        else if (time >= c[^1].Time)
            result = c[^1].Color;
        else
        {
            int i = 1;
            // Ends at the last key at the latest, since time is below its Time here. Keys at 0.2
            // and 0.6 with time 0.3 give i = 1 and a blend factor of 0.25.
            while (c[i].Time < time)
                i++;
            float span = c[i].Time - c[i - 1].Time;
            result = Color.Lerp(c[i - 1].Color, c[i].Color, span <= 0 ? 1 : (time - c[i - 1].Time) / span);
        }
        if (_alphas.Length == 0)
            return result;
        return result.WithAlpha(EvaluateAlpha(time));
    }

    /// <summary>
    /// Needs at least one alpha key, because a[0] is read unchecked.
    /// </summary>
    private float EvaluateAlpha(float time)
    {
        var a = _alphas;
        if (time <= a[0].Time)
            return a[0].Alpha;
        if (time >= a[^1].Time)
            return a[^1].Alpha;
        int i = 1;
        while (a[i].Time < time)
            i++;
        float span = a[i].Time - a[i - 1].Time;
        return MathUtil.LerpUnclamped(a[i - 1].Alpha, a[i].Alpha, span <= 0 ? 1 : (time - a[i - 1].Time) / span);
    }
}

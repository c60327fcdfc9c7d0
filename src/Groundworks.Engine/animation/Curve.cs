namespace Groundworks.Engine;

/// <summary>A key of a <see cref="Curve"/>: value at a time, with the slopes on either side.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A float curve over time, cubic Hermite between keys, held flat before the first and after the last key.
/// </summary>
public sealed class Curve
{
    private CurveKey[] _keys;

    public Curve(params CurveKey[] keys)
    {
        _keys = (CurveKey[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public IReadOnlyList<CurveKey> Keys => _keys;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new Curve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>An S-shaped ease from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    public static Curve Constant(float value) => new(new CurveKey(0, value));

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0)
            return 0f;
        if (keys.Length == 1 || time <= keys[0].Time)
            return keys[0].Value;
        if (time >= keys[^1].Time)
            return keys[^1].Value;
        int i = 1;
        while (keys[i].Time < time)
            i++;
        var a = keys[i - 1];
        var b = keys[i];
        float dt = b.Time - a.Time;
        if (dt <= 0)
            return b.Value;
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}

/// <summary>A colour key of a <see cref="Gradient"/>.</summary>
public readonly record struct GradientKey(float Time, Color Color);

/// <summary>Colours over 0..1, blended linearly between keys (alpha with its own keys when given).</summary>
public sealed class Gradient
{
    private readonly GradientKey[] _colors;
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
            while (c[i].Time < time)
                i++;
            float span = c[i].Time - c[i - 1].Time;
            result = Color.Lerp(c[i - 1].Color, c[i].Color, span <= 0 ? 1 : (time - c[i - 1].Time) / span);
        }
        if (_alphas.Length == 0)
            return result;
        return result.WithAlpha(EvaluateAlpha(time));
    }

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

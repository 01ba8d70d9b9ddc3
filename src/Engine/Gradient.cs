namespace Engine;

/// <summary>One colour stop of a <see cref="Gradient"/>: a colour at a time in 0..1.</summary>
public struct GradientColorKey
{
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}

/// <summary>One alpha stop of a <see cref="Gradient"/>: an alpha at a time in 0..1.</summary>
public struct GradientAlphaKey
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }
}

/// <summary>
/// A colour ramp over 0..1: colour stops and alpha stops, each blended linearly between its
/// neighbours and held flat before the first and after the last. It always has at least one stop of
/// each kind and at most <see cref="MaxKeys"/>; stops are kept in time order, times clamped to 0..1,
/// and stops that are not numbers are dropped (with a console warning), so evaluating never gives NaN.
/// </summary>
public sealed class Gradient
{
    /// <summary>Stops of one kind a gradient holds; effects that cut a mesh at every stop rely on the bound.</summary>
    public const int MaxKeys = 8;

    GradientColorKey[] _colorKeys = [new(Color.white, 0f), new(Color.white, 1f)];
    GradientAlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];

    /// <summary>A copy of the colour stops in time order; setting keeps the first <see cref="MaxKeys"/> usable ones.</summary>
    public GradientColorKey[] colorKeys
    {
        get => (GradientColorKey[])_colorKeys.Clone();
        set
        {
            var kept = new List<GradientColorKey>();
            foreach (var k in value ?? [])
            {
                if (!float.IsFinite(k.time) || !FiniteValue.Is(k.color))
                {
                    EngineConsole.LogWarning("Gradient: a colour stop that is not a number is dropped");
                    continue;
                }
                if (kept.Count == MaxKeys)
                {
                    EngineConsole.LogWarning($"Gradient: more than {MaxKeys} colour stops; the rest are dropped");
                    break;
                }
                kept.Add(new GradientColorKey(k.color, Math.Clamp(k.time, 0f, 1f)));
            }
            if (kept.Count == 0) kept.Add(new GradientColorKey(Color.white, 0f));
            _colorKeys = [.. kept.OrderBy(k => k.time)];
        }
    }

    /// <summary>A copy of the alpha stops in time order; setting keeps the first <see cref="MaxKeys"/> usable ones.</summary>
    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set
        {
            var kept = new List<GradientAlphaKey>();
            foreach (var k in value ?? [])
            {
                if (!float.IsFinite(k.time) || !float.IsFinite(k.alpha))
                {
                    EngineConsole.LogWarning("Gradient: an alpha stop that is not a number is dropped");
                    continue;
                }
                if (kept.Count == MaxKeys)
                {
                    EngineConsole.LogWarning($"Gradient: more than {MaxKeys} alpha stops; the rest are dropped");
                    break;
                }
                kept.Add(new GradientAlphaKey(Math.Clamp(k.alpha, 0f, 1f), Math.Clamp(k.time, 0f, 1f)));
            }
            if (kept.Count == 0) kept.Add(new GradientAlphaKey(1f, 0f));
            _alphaKeys = [.. kept.OrderBy(k => k.time)];
        }
    }

    /// <summary>The colour stops without a copy, for effects that walk them every rebuild.</summary>
    public ReadOnlySpan<GradientColorKey> ColorKeySpan => _colorKeys;

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        colorKeys = colors;
        alphaKeys = alphas;
    }

    /// <summary>The colour at <paramref name="time"/> (clamped to 0..1; NaN reads as 0).</summary>
    public Color Evaluate(float time)
    {
        float t = float.IsNaN(time) ? 0f : Math.Clamp(time, 0f, 1f);
        var c = _colorKeys;
        Color rgb = c[0].color;
        if (t >= c[^1].time) rgb = c[^1].color;
        else
        {
            for (int i = 1; i < c.Length; i++)
            {
                if (t > c[i].time) continue;
                float span = c[i].time - c[i - 1].time;
                rgb = span > 0f && t > c[i - 1].time ? Color.Lerp(c[i - 1].color, c[i].color, (t - c[i - 1].time) / span) : t <= c[i - 1].time ? c[i - 1].color : c[i].color;
                break;
            }
        }
        var a = _alphaKeys;
        float alpha = a[0].alpha;
        if (t >= a[^1].time) alpha = a[^1].alpha;
        else
        {
            for (int i = 1; i < a.Length; i++)
            {
                if (t > a[i].time) continue;
                float span = a[i].time - a[i - 1].time;
                alpha = span > 0f && t > a[i - 1].time ? a[i - 1].alpha + (a[i].alpha - a[i - 1].alpha) * (t - a[i - 1].time) / span : t <= a[i - 1].time ? a[i - 1].alpha : a[i].alpha;
                break;
            }
        }
        return rgb with { a = alpha };
    }
}

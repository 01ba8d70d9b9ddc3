namespace Engine;

/// <summary>A colour of a <see cref="Gradient"/> at a time in 0..1 (its alpha is not read).</summary>
public readonly record struct GradientColorKey(Color color, float time) : ITimedKey
{
    float ITimedKey.Time => time;
}

/// <summary>An alpha of a <see cref="Gradient"/> at a time in 0..1.</summary>
public readonly record struct GradientAlphaKey(float alpha, float time) : ITimedKey
{
    float ITimedKey.Time => time;
}

/// <summary>A key placed at a time, so one search serves colour and alpha keys alike.</summary>
internal interface ITimedKey
{
    float Time { get; }
}

/// <summary>How a <see cref="Gradient"/> goes from one key to the next.</summary>
public enum GradientMode
{
    /// <summary>Linear between neighbouring keys.</summary>
    Blend = 0,

    /// <summary>Each stretch holds the value of the key that ends it.</summary>
    Fixed = 1,
}

/// <summary>
/// Colour and alpha keyed apart over 0..1, evaluated at a time: before the first key its value holds,
/// after the last the last one's. Without colour keys it is white, without alpha keys opaque. Keys with
/// a broken time or value are dropped, times are held to 0..1 and put in order, so no evaluation ever
/// gives a NaN. A gradient holds at most <see cref="MaxKeys"/> keys of each kind (the first usable ones).
/// </summary>
public sealed class Gradient
{
    /// <summary>Keys of one kind a gradient holds; effects that cut a mesh at every key rely on the bound.</summary>
    public const int MaxKeys = 8;

    private GradientColorKey[] _colorKeys;
    private GradientAlphaKey[] _alphaKeys;

    public Gradient()
    {
        _colorKeys = [new(Color.white, 0f), new(Color.white, 1f)];
        _alphaKeys = [new(1f, 0f), new(1f, 1f)];
    }

    public GradientMode mode { get; set; } = GradientMode.Blend;

    /// <summary>A copy of the colour keys in time order.</summary>
    public GradientColorKey[] colorKeys
    {
        get => (GradientColorKey[])_colorKeys.Clone();
        set => SetKeys(value, _alphaKeys);
    }

    /// <summary>A copy of the alpha keys in time order.</summary>
    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set => SetKeys(_colorKeys, value);
    }

    /// <summary>The colour keys without a copy (never empty), for effects that walk them every rebuild.</summary>
    public ReadOnlySpan<GradientColorKey> ColorKeySpan => _colorKeys.Length > 0 ? _colorKeys : _whiteKeys;

    private static readonly GradientColorKey[] _whiteKeys = [new(Color.white, 0f)];

    /// <summary>Sets both lists; what had to be mended in them is said in one warning.</summary>
    public void SetKeys(GradientColorKey[]? colorKeys, GradientAlphaKey[]? alphaKeys)
    {
        if (SetKeysQuietly(colorKeys, alphaKeys) is { } problem)
        {
            EngineConsole.LogWarning("Gradient: " + problem);
        }
    }

    /// <summary>Sets both lists and gives what had to be mended (null when nothing), for callers that say it their own way.</summary>
    public string? SetKeysQuietly(GradientColorKey[]? colorKeys, GradientAlphaKey[]? alphaKeys)
    {
        var problems = new List<string>();
        _colorKeys = Sanitize(colorKeys ?? [], k => k.time, k => FiniteValue.Is(k.color), (k, t) => k with { time = t }, "colour", problems);
        _alphaKeys = Sanitize(alphaKeys ?? [], k => k.time, k => float.IsFinite(k.alpha), (k, t) => k with { time = t }, "alpha", problems);
        return problems.Count == 0 ? null : string.Join("; ", problems);
    }

    public Color Evaluate(float time)
    {
        var c = Colour(time);
        return new Color(c.r, c.g, c.b, Alpha(time));
    }

    private Color Colour(float time)
    {
        var keys = _colorKeys;
        if (keys.Length == 0)
        {
            return Color.white;
        }
        int hi = Span(keys, time);
        if (hi <= 0)
        {
            return keys[0].color;
        }
        if (hi >= keys.Length)
        {
            return keys[^1].color;
        }
        var a = keys[hi - 1];
        var b = keys[hi];
        if (mode == GradientMode.Fixed)
        {
            return b.color;
        }
        return Color.Lerp(a.color, b.color, Fraction(a.time, b.time, time));
    }

    private float Alpha(float time)
    {
        var keys = _alphaKeys;
        if (keys.Length == 0)
        {
            return 1f;
        }
        int hi = Span(keys, time);
        if (hi <= 0)
        {
            return keys[0].alpha;
        }
        if (hi >= keys.Length)
        {
            return keys[^1].alpha;
        }
        var a = keys[hi - 1];
        var b = keys[hi];
        if (mode == GradientMode.Fixed)
        {
            return b.alpha;
        }
        return a.alpha + (b.alpha - a.alpha) * Fraction(a.time, b.time, time);
    }

    // Evaluating runs per particle per frame: the searches below make no closures.
    // The constraint keeps the keys unboxed.
    private static int Span<TKey>(TKey[] keys, float time)
        where TKey : struct, ITimedKey
    {
        int n = keys.Length;
        if (float.IsNaN(time) || time <= keys[0].Time)
        {
            return 0;
        }
        if (time >= keys[n - 1].Time)
        {
            return n;
        }
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        return hi;
    }

    private static float Fraction(float from, float to, float time) =>
        to > from ? Math.Clamp((time - from) / (to - from), 0f, 1f) : 1f;

    private static T[] Sanitize<T>(T[] keys, Func<T, float> time, Func<T, bool> valueOk, Func<T, float, T> retime, string kind, List<string> problems)
    {
        int broken = 0, outside = 0;
        var kept = new List<(T Key, int Order)>(keys.Length);
        for (int i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            float t = time(k);
            if (!float.IsFinite(t) || !valueOk(k))
            {
                broken++;
                continue;
            }
            if (t is < 0f or > 1f)
            {
                outside++;
                k = retime(k, Math.Clamp(t, 0f, 1f));
            }
            if (kept.Count == MaxKeys)
            {
                problems.Add($"more than {MaxKeys} {kind} keys; the rest are dropped");
                break;
            }
            kept.Add((k, i));
        }
        bool sorted = true;
        for (int i = 1; i < kept.Count; i++)
        {
            sorted &= time(kept[i - 1].Key) <= time(kept[i].Key);
        }
        if (keys.Length == 0)
        {
            problems.Add($"no {kind} keys");
        }
        if (broken > 0)
        {
            problems.Add($"{broken} {kind} key(s) with a time or value that is not a number, or not a finite number, dropped");
        }
        if (outside > 0)
        {
            problems.Add($"{outside} {kind} key time(s) outside 0..1 held to it");
        }
        if (!sorted)
        {
            problems.Add($"{kind} keys out of time order sorted");
            kept.Sort((x, y) => time(x.Key) != time(y.Key) ? time(x.Key).CompareTo(time(y.Key)) : x.Order.CompareTo(y.Order));
        }
        return kept.Select(x => x.Key).ToArray();
    }
}

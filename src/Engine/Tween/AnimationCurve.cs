namespace Engine.Tween;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time with the slopes on either side.</summary>
public readonly record struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f);

/// <summary>
/// A keyed curve evaluated piecewise by cubic Hermite between neighbouring keys, held flat before
/// the first key and after the last. An infinite tangent on either side of a span makes it a step
/// (the span keeps its first key's value), the usual way of authoring a jump.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = Sanitize(keys ?? Array.Empty<Keyframe>());
    }

    /// <summary>A straight line between two keys.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var dt = timeEnd - timeStart;
        var slope = dt != 0f ? (valueEnd - valueStart) / dt : 0f;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>Flat tangents at both ends: starts and stops smoothly.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public int length => _keys.Length;

    /// <summary>A copy of the keys in time order.</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set => _keys = Sanitize(value ?? Array.Empty<Keyframe>());
    }

    /// <summary>Time of the last key (0 without keys): eases map a run onto 0..this.</summary>
    public float LastKeyTime => _keys.Length == 0 ? 0f : _keys[^1].time;

    /// <summary>Adds a key in time order and returns its index; a key at an existing time replaces it.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.time) || !float.IsFinite(key.value))
        {
            return -1;
        }
        var list = new List<Keyframe>(_keys);
        var at = list.FindIndex(k => k.time >= key.time);
        if (at >= 0 && list[at].time == key.time)
        {
            list[at] = key;
        }
        else if (at >= 0)
        {
            list.Insert(at, key);
        }
        else
        {
            list.Add(key);
            at = list.Count - 1;
        }
        _keys = list.ToArray();
        return at;
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0)
        {
            return 0f;
        }
        if (float.IsNaN(time) || time <= keys[0].time)
        {
            return keys[0].value;
        }
        if (time >= keys[^1].time)
        {
            return keys[^1].value;
        }
        // The last key whose time is at or before the asked time.
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        var a = keys[lo];
        var b = keys[hi];
        var dt = b.time - a.time;
        if (!float.IsFinite(a.outTangent) || !float.IsFinite(b.inTangent))
        {
            return a.value;
        }
        var s = (time - a.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    private static Keyframe[] Sanitize(Keyframe[] keys)
    {
        // Keys with a broken time or value would poison every evaluation; keys sharing a time keep the last one.
        var sorted = keys.Where(k => float.IsFinite(k.time) && float.IsFinite(k.value))
            .Select((k, i) => (k, i))
            .OrderBy(e => e.k.time)
            .ThenBy(e => e.i)
            .Select(e => e.k)
            .ToList();
        for (var i = sorted.Count - 2; i >= 0; i--)
        {
            if (sorted[i].time == sorted[i + 1].time)
            {
                sorted.RemoveAt(i);
            }
        }
        return sorted.ToArray();
    }
}

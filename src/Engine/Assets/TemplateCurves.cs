using System.Globalization;
using System.Text.Json;
using Engine.Tween;

namespace Engine.Assets;

/// <summary>
/// Template values of keyed kinds: an animation curve and a gradient. What a template writes wrong in
/// them (no keys, keys out of order, a number that is not finite) is mended into a value that evaluates
/// soundly everywhere, and said through the template's warning.
/// </summary>
/// <remarks>
/// A curve is <c>{"keys": [k, ...]}</c> or the bare list, each key <c>[time, value, inTangent, outTangent]</c>
/// (tangents optional) or <c>{"time", "value", "inTangent", "outTangent"}</c>. A gradient is
/// <c>{"mode": "Blend"|"Fixed", "colorKeys": [{"color", "time"}], "alphaKeys": [{"alpha", "time"}]}</c>;
/// a colour is written as anywhere else in a template. Numbers may be the texts "NaN", "Infinity",
/// "-Infinity", which are refused like any other broken number.
/// </remarks>
internal static class TemplateCurves
{
    public static AnimationCurve Curve(JsonElement e, Action<JsonElement> takeItems, Action<string> warn)
    {
        var list = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("keys", out var k) ? k : e;
        if (list.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"a {e.ValueKind} value is not an animation curve");
        takeItems(list);
        var keys = new List<Keyframe>(list.GetArrayLength());
        int broken = 0;
        bool sorted = true;
        foreach (var x in list.EnumerateArray())
        {
            Keyframe key = x.ValueKind == JsonValueKind.Array
                ? new Keyframe(Item(x, 0, null), Item(x, 1, null), Item(x, 2, 0f), Item(x, 3, 0f))
                : new Keyframe(Field(x, "time", null), Field(x, "value", null), Field(x, "inTangent", 0f), Field(x, "outTangent", 0f));
            // An infinite tangent is how a step is written; a NaN one is broken.
            if (!float.IsFinite(key.time) || !float.IsFinite(key.value) || float.IsNaN(key.inTangent) || float.IsNaN(key.outTangent))
            {
                broken++;
                continue;
            }
            if (keys.Count > 0 && keys[^1].time > key.time) sorted = false;
            keys.Add(key);
        }
        if (list.GetArrayLength() == 0) warn("an animation curve without keys (it stays at 0)");
        if (broken > 0) warn($"an animation curve with {broken} key(s) holding a number that is not finite; dropped");
        if (!sorted) warn("an animation curve with keys out of time order; sorted");
        return new AnimationCurve([.. keys]);
    }

    public static Gradient Gradient(JsonElement e, Action<JsonElement> takeItems, Func<JsonElement, Color> colour, Action<string> warn)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"a {e.ValueKind} value is not a gradient");
        var g = new Gradient();
        if (e.TryGetProperty("mode", out var m))
        {
            g.mode = m.ValueKind == JsonValueKind.String
                ? Enum.Parse<GradientMode>(m.GetString()!, ignoreCase: true)
                : (GradientMode)m.GetInt32();
            if (!Enum.IsDefined(g.mode)) throw new InvalidDataException($"gradient mode {(int)g.mode} is not one of Blend, Fixed");
        }
        var colours = Keys(e, "colorKeys", takeItems, x => new GradientColorKey(colour(Member(x, "color")), Field(x, "time", null)));
        var alphas = Keys(e, "alphaKeys", takeItems, x => new GradientAlphaKey(Field(x, "alpha", null), Field(x, "time", null)));
        if (g.SetKeysQuietly(colours, alphas) is { } problem) warn("a gradient with " + problem);
        return g;
    }

    static T[] Keys<T>(JsonElement e, string name, Action<JsonElement> takeItems, Func<JsonElement, T> read)
    {
        if (!e.TryGetProperty(name, out var list) || list.ValueKind == JsonValueKind.Null) return [];
        takeItems(list);
        return [.. list.EnumerateArray().Select(read)];
    }

    static JsonElement Member(JsonElement x, string name)
    {
        if (x.ValueKind != JsonValueKind.Object || !x.TryGetProperty(name, out var v))
            throw new InvalidDataException($"a key without '{name}'");
        return v;
    }

    static float Field(JsonElement x, string name, float? fallback)
    {
        if (x.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a key is not an object or a list of numbers");
        if (x.TryGetProperty(name, out var v)) return Number(v);
        return fallback ?? throw new InvalidDataException($"a key without '{name}'");
    }

    static float Item(JsonElement x, int i, float? fallback)
    {
        int n = x.GetArrayLength();
        if (n > TemplateReader.MaxVectorNumbers) throw new InvalidDataException($"a key of {n} numbers");
        if (i < n) return Number(x[i]);
        return fallback ?? throw new InvalidDataException($"a key of {n} numbers, a time and a value needed");
    }

    static float Number(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => v.TryGetDouble(out double d) ? (float)d : float.NaN,
        JsonValueKind.String when float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) => f,
        _ => throw new InvalidDataException($"a {v.ValueKind} value is not a number"),
    };
}

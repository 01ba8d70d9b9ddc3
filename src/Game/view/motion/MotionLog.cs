namespace Game;

/// <summary>
/// One warning per component name and kind of bad input: a template or a script that hands a mover a NaN
/// time or a missing target every frame says so once, not sixty times a second. The set of names said is
/// bounded, so a script that makes thousands of differently named objects cannot grow it without end.
/// </summary>
internal static class MotionLog
{
    const int MaxRemembered = 512;
    static readonly HashSet<string> _said = new(StringComparer.Ordinal);

    static MotionLog() => Engine.EngineStatics.Register("Game.MotionLog", static () => _said.Clear());

    public static void Once(string tag, string name, string what, string message)
    {
        string key = tag + "|" + name + "|" + what;
        if (_said.Count >= MaxRemembered) _said.Clear();
        if (_said.Add(key)) Debugger.LogWarning($"<{tag}> {name}: {message}");
    }

    /// <summary>A finite number, or <paramref name="fallback"/> with a warning naming the setting.</summary>
    public static float Finite(float value, float fallback, string tag, string name, string setting)
    {
        if (float.IsFinite(value)) return value;
        Once(tag, name, setting, $"{setting} {value} is not a number; {fallback} is used");
        return fallback;
    }

    public static System.Numerics.Vector3 Finite(System.Numerics.Vector3 value, System.Numerics.Vector3 fallback, string tag, string name, string setting)
    {
        if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)) return value;
        Once(tag, name, setting, $"{setting} {value} is not a point; {fallback} is used");
        return fallback;
    }

    /// <summary>A duration: finite and not negative, else 0 (the run ends at once) with a warning.</summary>
    public static float Seconds(float value, string tag, string name, string setting)
    {
        if (float.IsFinite(value) && value >= 0f) return value;
        Once(tag, name, setting, $"{setting} {value} is not a duration; 0 is used");
        return 0f;
    }
}

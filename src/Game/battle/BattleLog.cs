using Engine;

namespace Game;

/// <summary>
/// Console lines of the battle about missing things (models, clips, states, unknown ids). A battle asks
/// for the same missing name every frame or every hit, so each name is said once until the battle is
/// cleared; the set of names said is bounded so that a script inventing names cannot grow it for ever.
/// </summary>
public static class BattleLog
{
    static BattleLog() => EngineStatics.Register("Game.BattleLog", Reset);

    static readonly HashSet<string> _said = new(StringComparer.Ordinal);

    /// <summary>Writes an error line the first time <paramref name="key"/> is seen.</summary>
    public static void ErrorOnce(string key, string line)
    {
        if (!Remember(key)) return;
        EngineConsole.LogError(line);
    }

    /// <summary>Writes a warning line the first time <paramref name="key"/> is seen.</summary>
    public static void WarningOnce(string key, string line)
    {
        if (!Remember(key)) return;
        EngineConsole.LogWarning(line);
    }

    /// <summary>Forgets the names said, so the next battle reports its own misses.</summary>
    public static void Reset() => _said.Clear();

    static bool Remember(string key)
    {
        if (_said.Count >= Math.Max(1, BattleLimits.MaxLoggedNames)) _said.Clear();
        return _said.Add(key);
    }
}

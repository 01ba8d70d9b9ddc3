namespace Game;

/// <summary>
/// The project's layers as the game's code asks for them: the engine's one table of 32 names (scene data
/// refers to layers by number; code that needs a particular one, such as the "Hide" layer that cameras
/// leave out, looks it up by name here), and masks whose missing names are logged.
/// </summary>
public static class GameLayers
{
    /// <summary>Names asked for a mask that no layer has; each is logged the first time only.</summary>
    static readonly HashSet<string> _missing = [];

    static GameLayers() => Engine.EngineStatics.Register("Game.GameLayers", static () =>
    {
        lock (_missing) _missing.Clear();
    });

    /// <summary>The layer number of a name; -1 when no layer has it.</summary>
    public static int NameToLayer(string? name) => Engine.Render.LayerMask.NameToLayer(name);

    public static string LayerToName(int layer) => Engine.Render.LayerMask.LayerToName(layer);

    /// <summary>
    /// The layer mask of the named layers. A name that no layer has adds nothing to the mask (its number −1
    /// shifted in would be layer 31's bit) and is logged the first time it is asked for.
    /// </summary>
    public static int GetMask(params string[]? names)
    {
        int mask = 0;
        if (names is null) return 0;
        foreach (var n in names)
        {
            int layer = NameToLayer(n);
            if (layer >= 0)
            {
                mask |= 1 << layer;
                continue;
            }
            bool first;
            lock (_missing) first = _missing.Add(n ?? "");
            if (first) Debugger.LogWarning($"GameLayers: no layer is named \"{n}\"; it adds nothing to the mask");
        }
        return mask;
    }
}

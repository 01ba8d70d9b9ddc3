namespace Game;

/// <summary>
/// The project's layer table: 32 layers, some named. Scene data refers to layers by number; code that
/// needs a particular one (the "Hide" layer that cameras leave out) looks it up by name here.
/// </summary>
public static class GameLayers
{
    static readonly string[] _names = Build();

    /// <summary>Names asked for a mask that no layer has; each is logged the first time only.</summary>
    static readonly HashSet<string> _missing = [];

    static GameLayers() => Engine.EngineStatics.Register("Game.GameLayers", static () =>
    {
        lock (_missing) _missing.Clear();
    });

    static string[] Build()
    {
        var n = new string[32];
        Array.Fill(n, "");
        n[0] = "Default";
        n[1] = "TransparentFX";
        n[2] = "Ignore Raycast";
        n[4] = "Water";
        n[5] = "UI";
        n[8] = "Hide";
        return n;
    }

    /// <summary>The layer number of a name; -1 when no layer has it.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(_names, name);
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] : "";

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

namespace Engine.Render;

/// <summary>
/// The sorting layers, back to front. Canvases and sorting groups draw by layer first and by their
/// order only within a layer. A name that is not listed sorts as the first layer, with one warning.
/// </summary>
public static class SortingLayer
{
    static readonly List<string> _names = ["Default"];
    static readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    static SortingLayer() => EngineStatics.Register("sorting layers", () =>
    {
        _names.Clear();
        _names.Add("Default");
        _warned.Clear();
    });

    public static IReadOnlyList<string> layers => _names;

    /// <summary>Adds layers in front of those there are (a name already listed stays where it is).</summary>
    public static void Add(params string[] names)
    {
        foreach (var n in names)
            if (!string.IsNullOrEmpty(n) && !_names.Contains(n)) _names.Add(n);
    }

    /// <summary>The layer's place from the back (0 for "Default" and for names not listed).</summary>
    public static int GetLayerValueFromName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        int at = _names.IndexOf(name);
        if (at >= 0) return at;
        if (_warned.Add(name)) EngineConsole.LogWarning($"sorting layer \"{name}\" is not listed; it sorts as \"{_names[0]}\"");
        return 0;
    }
}

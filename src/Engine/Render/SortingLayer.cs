namespace Engine.Render;

/// <summary>
/// The sorting layers, back to front. Canvases and sorting groups draw by layer first and by their
/// order only within a layer. A name that is not listed sorts as the first layer, with one warning.
/// </summary>
public static class SortingLayer
{
    static readonly List<string> Names = ["Default"];
    static readonly HashSet<string> Warned = new(StringComparer.Ordinal);

    static SortingLayer() => EngineStatics.Register("sorting layers", () =>
    {
        Names.Clear();
        Names.Add("Default");
        Warned.Clear();
    });

    public static IReadOnlyList<string> layers => Names;

    /// <summary>Adds layers in front of those there are (a name already listed stays where it is).</summary>
    public static void Add(params string[] names)
    {
        foreach (var n in names)
            if (!string.IsNullOrEmpty(n) && !Names.Contains(n)) Names.Add(n);
    }

    /// <summary>The layer's place from the back (0 for "Default" and for names not listed).</summary>
    public static int GetLayerValueFromName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        int at = Names.IndexOf(name);
        if (at >= 0) return at;
        if (Warned.Add(name)) EngineConsole.LogWarning($"sorting layer \"{name}\" is not listed; it sorts as \"{Names[0]}\"");
        return 0;
    }
}

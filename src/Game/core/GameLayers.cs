namespace Game;

/// <summary>
/// The project's layer table: 32 layers, some named. Scene data refers to layers by number; code that
/// needs a particular one (the "Hide" layer that cameras leave out) looks it up by name here.
/// </summary>
public static class GameLayers
{
    static readonly string[] _names = Build();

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
}

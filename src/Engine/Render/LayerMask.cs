namespace Engine.Render;

/// <summary>
/// The 32 object layers by name, and masks over them (bit n is layer n). Cameras draw the layers
/// their culling mask holds. The names are scene configuration; these are the ones the engine
/// starts with: "Highlight" at 7 is the layer outlines move objects to for their own pass, "Hide" at 8
/// the one hidden objects are moved to, "Draggable" at 9 the ground a tilted camera drags on.
/// </summary>
public static class LayerMask
{
    public const int Count = 32;

    /// <summary>The layer outlines draw from (a camera's culling mask of 128 sees only it).</summary>
    public const int HighlightLayer = 7;

    static readonly string[] _names = new string[Count];

    static LayerMask()
    {
        Defaults();
        EngineStatics.Register("layer names", Defaults);
    }

    static void Defaults()
    {
        Array.Fill(_names, "");
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
        _names[HighlightLayer] = "Highlight";
        _names[8] = "Hide";
        _names[9] = "Draggable";
    }

    /// <summary>The layer's index, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(_names, name);
    }

    /// <summary>The layer's name ("" for an unnamed layer or one out of range).</summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? _names[layer] : "";

    /// <summary>The mask of the named layers (names no layer has add nothing).</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Names a layer (scene configuration); an empty name leaves it unnamed.</summary>
    public static void SetLayerName(int layer, string? name)
    {
        if ((uint)layer >= Count)
        {
            EngineConsole.LogWarning($"There is no layer {layer} to name (0 to {Count - 1})");
            return;
        }
        _names[layer] = name ?? "";
    }

    /// <summary>Whether a mask holds a layer; layers out of range are in no mask.</summary>
    public static bool Contains(int mask, int layer) => (uint)layer < Count && (mask & (1 << layer)) != 0;
}

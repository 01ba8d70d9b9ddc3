namespace Game;

/// <summary>Which resource map a key is looked up in; passed as a plain integer with every load.</summary>
[Lua.LuaExport]
public static class ResType
{
    /// <summary>Pictures and textures: "resmap_sprite".</summary>
    public const int Sprite = 1;

    /// <summary>Object templates: "resmap_prefab".</summary>
    public const int Prefab = 2;

    /// <summary>Everything else (sounds, materials, fonts, tables, ...): "resmap_obj".</summary>
    public const int Object = 3;
}

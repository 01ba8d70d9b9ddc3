namespace Game;

/// <summary>The hit reactions a script asks a unit to show.</summary>
[Lua.LuaExport]
public enum EHitType
{
    NONE = 0,
    KNOCK_DOWN = 1,
    KNOCK_BACK = 2,
    KNOCK_UP = 3,
    NORMAL = 4,
}

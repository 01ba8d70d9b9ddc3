namespace Game;

/// <summary>The layer a panel is placed in; only FULL, Bottom and Fixed are placed differently.</summary>
[Lua.LuaExport]
public enum UILayer
{
    FULL = 0,
    POP = 1,
    TOP = 2,
    TOP2 = 3,
    TOP3 = 4,
    TOP4 = 5,
    Bottom = 90,
    Fixed = 99,
}

/// <summary>Whether the panel cache may release a panel, and whether closing unloads it.</summary>
[Lua.LuaExport]
public enum UIState
{
    NORMAL = 0,
    DONTDESTROY = 1,
    DESTROYONCLOSE = 2,
}

/// <summary>A panel's stack rule: AUTO covers the panels below, HALF is stacked but covers nothing, FREE stays off the stack.</summary>
[Lua.LuaExport]
public enum AutoManageLevel
{
    AUTO = 0,
    HALF = 1,
    FREE = 2,
}

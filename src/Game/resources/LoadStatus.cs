namespace Game;

/// <summary>The state of a load group.</summary>
[Lua.LuaExport]
public enum LoadStatus
{
    /// <summary>Pooled, unused.</summary>
    None = 0,

    /// <summary>Queued; may be waiting for downloads.</summary>
    Wait = 1,

    /// <summary>Its synchronous load is running or has been refused.</summary>
    Load = 2,

    /// <summary>An object template is loaded; instances still to be made.</summary>
    Instance = 3,

    /// <summary>Every callback answered.</summary>
    Finish = 4,
}

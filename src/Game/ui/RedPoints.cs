using Lua;

namespace Game;

/// <summary>What a click does to the red point bound to a control.</summary>
[Lua.LuaExport]
public enum ERedPointRemove
{
    None = 0,
    RemoveOne = 1,
    Reset = 2,
}

/// <summary>
/// The red-point script table ("logic.RedPointLogic") and its four functions, held by a control (the
/// toggles each hold their own) or shared (the buttons).
/// </summary>
internal sealed class RedPointLink
{
    public LuaTable? _luaTable;
    public LuaFunction? _bindRedPoint, _unbindRedPoint, _resetRedPoint, _subRedPoint;

    public void Fetch()
    {
        if (_luaTable is null || !_luaTable.IsAlive)
            _luaTable = LuaManager.instance?.CallResult<LuaTable>("LuaUIManager.GetLuaTable", "logic.RedPointLogic");
        if (_luaTable is null) return;
        _bindRedPoint ??= Get("BindRedPointObj");
        _unbindRedPoint ??= Get("UnBindRedPointObj");
        _subRedPoint ??= Get("SubRedPointCount");
        _resetRedPoint ??= Get("ResetRedPointCount");
    }

    LuaFunction? Get(string name)
    {
        try { return _luaTable?.Get<LuaFunction>(name); }
        catch (Exception e)
        {
            Debugger.LogException(e);
            return null;
        }
    }

    public void Drop()
    {
        _luaTable?.Dispose();
        _bindRedPoint?.Dispose();
        _unbindRedPoint?.Dispose();
        _resetRedPoint?.Dispose();
        _subRedPoint?.Dispose();
        _luaTable = null;
        _bindRedPoint = _unbindRedPoint = _resetRedPoint = _subRedPoint = null;
    }

    static bool Ok(LuaFunction? f) => f is not null && f.IsAlive;

    /// <summary>Binds the red point; true when it did.</summary>
    public bool Bind(string id, Engine.Scene.Transform? shows)
    {
        if (string.IsNullOrEmpty(id) || !Ok(_bindRedPoint) || shows is null) return false;
        try { _bindRedPoint!.Call(id, shows.gameObject); }
        catch (Exception e) { Debugger.LogException(e); }
        return true;
    }

    public bool Unbind(string id, Engine.Scene.Transform? shows)
    {
        if (string.IsNullOrEmpty(id) || !Ok(_unbindRedPoint) || shows is null) return false;
        try { _unbindRedPoint!.Call(id, shows.gameObject); }
        catch (Exception e) { Debugger.LogException(e); }
        return true;
    }

    /// <summary>The click's effect on the red point, when the reset function is held.</summary>
    public void Remove(ERedPointRemove how, string id)
    {
        if (!Ok(_resetRedPoint)) return;
        try
        {
            if (how == ERedPointRemove.RemoveOne && Ok(_subRedPoint)) _subRedPoint!.Call(id, 1, true);
            else if (how == ERedPointRemove.Reset) _resetRedPoint!.Call(id, 0, true);
        }
        catch (Exception e) { Debugger.LogException(e); }
    }
}

/// <summary>Sounds of the controls: through the audio manager with the module of the receiving panel, when both exist.</summary>
internal static class ControlSound
{
    public static void Play(string? soundPath, UIMod? uiMod)
    {
        if (string.IsNullOrEmpty(soundPath) || uiMod?.resUtility is not { } rmu || AudioManager.instance is not { } am) return;
        am.PlaySound(soundPath, rmu.moduleName, false);
    }
}

using Engine.Scene;

namespace Game;

/// <summary>One waiting callback of a load group, with the module its request counted a reference on.</summary>
[Lua.LuaExport]
public class LoadContext
{
    Action<string, object?>? _callback;

    /// <summary>The module of the request that queued this callback.</summary>
    public string moduleName { get; private set; } = "";

    public void Init(Action<string, object?>? action) => Init(action, "");

    [Lua.LuaHide]
    public void Init(Action<string, object?>? action, string module)
    {
        _callback = action;
        moduleName = module ?? "";
    }

    public void Invoke(string assetName, object? assetObject) => Invoke(assetName, assetObject, false);

    /// <summary>
    /// Calls the callback once and drops it. A failing callback is logged; when the object was an instance
    /// made for it alone, that instance is destroyed at once, as nobody else will ever see it.
    /// </summary>
    [Lua.LuaHide]
    public void Invoke(string assetName, object? assetObject, bool ownInstance)
    {
        var cb = _callback;
        _callback = null;
        if (cb is null) return;
        try
        {
            cb(assetName, assetObject);
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
            if (ownInstance && assetObject is SceneObject instance) EngineObject.DestroyImmediate(instance);
        }
    }

    public virtual void Clear()
    {
        _callback = null;
        moduleName = "";
    }
}

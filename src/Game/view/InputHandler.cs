using Engine.Ui;
using Lua;

namespace Game;

/// <summary>
/// A UI object whose click goes to a script: the function "OnEvent" of the table named in
/// <see cref="luaName"/> is called with (91, this object). Silent without a script host or function.
/// </summary>
public class InputHandler : Engine.Scene.Behaviour, IPointerClickHandler
{
    /// <summary>The script table whose "OnEvent" receives the click.</summary>
    public string luaName = "";

#pragma warning disable IDE1006 // named as the scenes know them
    protected LuaFunction? _onEvent;
    protected object?[] _value = new object?[4];
#pragma warning restore IDE1006

    public override void Start()
    {
        _value = new object?[4];
        if (LuaManager.instance is not { IsDestroyed: false } lua) return;
        _onEvent?.Dispose();
        _onEvent = lua.GetFunction(luaName + ".OnEvent", true);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (_onEvent is not { IsAlive: true } fn) return;
        try { fn.CallOrThrow(UIEVENT.DRAGCOMP_CLICK, gameObject); }
        catch (Exception e) { Debugger.LogException(e); }
    }

    public override void OnDestroy()
    {
        _onEvent?.Dispose();
        _onEvent = null;
        base.OnDestroy();
    }
}

using System.Numerics;
using Engine.Scene;
using Lua;

namespace Game;

/// <summary>
/// The 3D touch camera reporting to a script table: its function "OnEvent" (found by the table's name in
/// <see cref="luaName"/>) hears clicks (91) and presses (93) with the collider's transform, and each phase
/// of a drag (92) with one reused array: slot 0 the phase (0 start, 1 move, 2 end), slot 1 the last
/// position. Silent when the function is missing; an error in the script is logged and the camera goes on.
/// </summary>
public class CameraHouseAgent : Camera3D
{
    /// <summary>The script table whose "OnEvent" receives the events.</summary>
    public string luaName = "";

#pragma warning disable IDE1006 // named as the scenes and subclasses know them
    protected LuaFunction? _onEvent;
    protected object?[] _value = new object?[4];
#pragma warning restore IDE1006

    public override void Start()
    {
        base.Start();
        _value = new object?[4];
        _onEvent?.Dispose();
        _onEvent = LuaManager.instance?.GetFunction(luaName + ".OnEvent", true);
    }

    public override void OnDestroy()
    {
        _onEvent?.Dispose();
        _onEvent = null;
        base.OnDestroy();
    }

    protected override void OnDragStart(Vector2 pos) => Drag(0, pos);

    protected override void OnDrag(Vector2 pos) => Drag(1, pos);

    protected override void OnDragEnd() => Drag(2, null);

    protected override void OnClick(Transform obj) => Send(UIEVENT.DRAGCOMP_CLICK, obj);

    protected override void OnPress(Transform obj) => Send(UIEVENT.DRAGCOMP_PRESS, obj);

    void Drag(int phase, Vector2? pos)
    {
        _value[0] = phase;
        // The end of a drag keeps the last position it reported.
        if (pos is { } p) _value[1] = p;
        Send(UIEVENT.DRAGCOMP_DRAG, _value);
    }

    void Send(int code, object? value)
    {
        if (_onEvent is not { IsAlive: true } fn) return;
        try { fn.CallOrThrow(code, value); }
        catch (Exception e) { Debugger.LogException(e); }
    }
}

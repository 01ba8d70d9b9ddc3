using static Lua.Native.LuaApi;

namespace Lua.Native;

/// <summary>
/// The room a native function has made on the Lua stack during one call, so that only pushes past it pay for a
/// protected grow (<see cref="NativeFunction.GrowStack"/>); below it lua_checkstack finds the room already there
/// and cannot raise. Positions are counted from the function's own frame, which stays put for the whole call.
/// </summary>
public struct StackRoom
{
    // Growth is asked for in steps of at least this many slots, and three are kept spare above the mark so that
    // the next grow has the slots its own call needs.
    const int Step = 48;
    const int Spare = 3;

    int _ready;

    /// <summary>The room a native function has on entry: the VM calls C functions with LUA_MINSTACK (20) free
    /// slots above their arguments, so pushes within it need no grow.</summary>
    public static StackRoom AtEntry(int entryTop) => new() { _ready = entryTop + 20 - Spare };

    /// <summary>True when n more values fit above the top; false (a stack overflow to report) when they cannot.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool Ensure(IntPtr L, int n)
    {
        int top = lua_gettop(L);
        if (n > 0 && top + n <= _ready) return lua_checkstack(L, n) != 0;
        return Grow(L, n, top);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    bool Grow(IntPtr L, int n, int top)
    {
        int ask = Math.Max(n, Step) + Spare;
        if (!NativeFunction.GrowStack(L, ask))
        {
            // Nothing as large fits: the exact amount still may.
            if (n <= 0 || !NativeFunction.GrowStack(L, n + Spare)) return false;
            ask = n + Spare;
        }
        _ready = top + ask - Spare;
        return true;
    }
}

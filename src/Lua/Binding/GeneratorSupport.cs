using static Lua.Native.LuaApi;

namespace Lua;

// Entry points that only generated bindings call, kept apart from the conversions proper.
public static partial class LuaConv
{
    /// <summary>
    /// Writes a struct self back into the userdata at argument 1 after a setter or a mutating method
    /// ran on the copy that <see cref="CheckSelf{T}"/> gave; without it a script's `p.X = 1` would be lost.
    /// </summary>
    public static void StoreSelf<T>(IntPtr L, T value) where T : struct
    {
        int id = LuaState.ObjectIdAt(L, 1);
        if (id != 0) LuaState.FromPointer(L)?.ReplaceBoxed(id, value);
    }

    /// <summary>
    /// Whether a number at idx has no fraction. Generated dispatch adds it to an integer overload
    /// only when a floating-point overload competes at the same place, so that 2.5 reaches the
    /// double overload instead of being cut to 2. Values other than plain numbers pass.
    /// </summary>
    public static bool IsWhole(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TNUMBER) return true;
        double d = lua_tonumber(L, idx);
        return d == Math.Floor(d);
    }
}

public sealed partial class LuaState
{
    /// <summary>Swaps the boxed value behind an object id, only for a value of the same type.</summary>
    internal void ReplaceBoxed(int id, object value)
    {
        if (id <= 0 || id >= _objectCount) return;
        object? old = _objects[id];
        if (old != null && old.GetType() == value.GetType()) _objects[id] = value;
    }
}

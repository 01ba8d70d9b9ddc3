using static Lua.Native.LuaApi;

namespace Lua.Native;

/// <summary>
/// How managed functions are offered to Lua without ever unwinding a Lua error through managed
/// frames. A native function never calls lua_error: on failure it returns <see cref="Error(IntPtr,string)"/>,
/// which pushes a private sentinel and the message. Every native function reaches scripts wrapped in
/// a small Lua stub that sees the sentinel and raises the error from Lua itself.
///
/// Each native closure carries one upvalue, the id of the owning state (a light userdata holding the
/// number), so a function can find its managed state cheaply from any coroutine.
/// </summary>
public static unsafe class NativeFunction
{
    const string SentinelKey = "lua.native.error";
    const string WrapKey = "lua.native.wrap";
    const string StateIdKey = "lua.native.stateid";

    // SWEEP[1], once set, is the finalizer sweep (see LuaState.Finalizers): run before native code is entered,
    // so no finalizer a script has just written unguarded can raise inside it.
    const string StubSource = """
        local ERR, error, SWEEP = ...
        local function check(a, ...)
          if a == ERR then error((...), 2) end
          return a, ...
        end
        return function(f)
          return function(...)
            local sweep = SWEEP[1]
            if sweep then sweep() end
            return check(f(...))
          end
        end
        """;

    /// <summary>The registry key (a light userdata) of the table whose first slot holds the finalizer sweep.</summary>
    internal static readonly IntPtr SweepKey = 0x73776565;

    // The stack grower: unpack makes room for n values, and when there is none left it raises, here inside a
    // protected call. Kept from compilation, so the values are really made.
    // Its values come from an array, since reading an empty table's hash for each slot costs more than the grow.
    const string GrowSource = """
        local unpack, none, fill = unpack, {}, {}
        for i = 1, 256 do fill[i] = false end
        local function grow(n) if n <= 256 then unpack(fill, 1, n) else unpack(none, 1, n) end end
        if jit then jit.off(grow) end
        return grow
        """;

    // The registry key of the grower: a light userdata, so looking it up makes no string.
    static readonly IntPtr _growKey = 0x67726F77;

    // next, to be called protected: a walk whose table was changed under it gets "invalid key to 'next'".
    const string NextSource = """
        local next = next
        return function(t, k) return next(t, k) end
        """;

    static readonly IntPtr _nextKey = 0x6E657874;

    /// <summary>Prepares a fresh state: the sentinel, the wrapping stub, the stack grower and the state id.</summary>
    public static void Install(IntPtr L, int stateId)
    {
        int top = lua_gettop(L);
        lua_pushlightuserdata(L, stateId);
        lua_rawsetfield(L, LUA_REGISTRYINDEX, StateIdKey);

        lua_newtable(L);
        lua_pushvalue(L, -1);
        lua_rawsetfield(L, LUA_REGISTRYINDEX, SentinelKey);
        int sentinel = lua_gettop(L);

        if (luaL_loadbuffer(L, System.Text.Encoding.UTF8.GetBytes(StubSource), "=native") != LUA_OK)
            throw new InvalidOperationException("native stub: " + lua_tostring(L, -1));
        lua_pushvalue(L, sentinel);
        lua_rawgetfield(L, LUA_GLOBALSINDEX, "error");
        lua_pushlightuserdata(L, SweepKey);
        lua_newtable(L);
        lua_pushvalue(L, -1);
        lua_insert(L, -3);
        lua_rawset(L, LUA_REGISTRYINDEX);
        if (lua_pcall(L, 3, 1, 0) != LUA_OK)
            throw new InvalidOperationException("native stub: " + lua_tostring(L, -1));
        lua_rawsetfield(L, LUA_REGISTRYINDEX, WrapKey);

        lua_pushlightuserdata(L, _growKey);
        if (luaL_loadbuffer(L, System.Text.Encoding.UTF8.GetBytes(GrowSource), "=native") != LUA_OK || lua_pcall(L, 0, 1, 0) != LUA_OK)
            throw new InvalidOperationException("stack grower: " + lua_tostring(L, -1));
        lua_rawset(L, LUA_REGISTRYINDEX);

        lua_pushlightuserdata(L, _nextKey);
        if (luaL_loadbuffer(L, System.Text.Encoding.UTF8.GetBytes(NextSource), "=native") != LUA_OK || lua_pcall(L, 0, 1, 0) != LUA_OK)
            throw new InvalidOperationException("protected next: " + lua_tostring(L, -1));
        lua_rawset(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
    }

    /// <summary>
    /// lua_next for a walk whose table Lua code may have changed meanwhile (a hook ran, say): lua_next raises
    /// then, through managed frames. Pops the key on top and pushes the next key and value (true), or nothing
    /// (false) at the end; on a fault, throws <see cref="LuaScriptException"/> with the stack as it was without the key.
    /// Uses three slots above the top.
    /// </summary>
    public static bool ProtectedNext(IntPtr L, int t)
    {
        t = lua_absindex(L, t);
        int key = lua_gettop(L);
        lua_pushlightuserdata(L, _nextKey);
        lua_rawget(L, LUA_REGISTRYINDEX);
        lua_pushvalue(L, t);
        lua_pushvalue(L, key);
        if (lua_pcall(L, 2, 2, 0) != LUA_OK)
        {
            string message = lua_tostring(L, -1) ?? "a table walk failed";
            lua_settop(L, key - 1);
            throw new LuaScriptException(message);
        }
        lua_remove(L, key);
        if (lua_type(L, key) != LUA_TNIL) return true;
        lua_settop(L, key - 1);
        return false;
    }

    /// <summary>
    /// Makes room for n more values above the top. This LuaJIT's lua_checkstack raises a stack overflow when the
    /// stack cannot grow, and from native code that error would unwind through managed frames; so the growing is
    /// done first inside a protected call, which gives false instead. Uses two slots above the top.
    /// </summary>
    public static bool GrowStack(IntPtr L, int n)
    {
        if (n <= 0) return true;
        int top = lua_gettop(L);
        lua_pushlightuserdata(L, _growKey);
        lua_rawget(L, LUA_REGISTRYINDEX);
        if (!lua_isfunction(L, -1)) { lua_settop(L, top); return false; }
        lua_pushinteger(L, n);
        bool ok = lua_pcall(L, 1, 0, 0) == LUA_OK;
        lua_settop(L, top);
        // The room now exists, so lua_checkstack only checks (or grows back within the size just reached).
        return ok && lua_checkstack(L, n) != 0;
    }

    /// <summary>The id that <see cref="Install"/> stored for this state (also valid in coroutines).</summary>
    public static int StateIdOf(IntPtr L)
    {
        lua_rawgetfield(L, LUA_REGISTRYINDEX, StateIdKey);
        int id = (int)lua_touserdata(L, -1);
        lua_pop(L, 1);
        return id;
    }

    /// <summary>Inside a native function pushed by <see cref="Push"/>: the id of its state.</summary>
    public static int CurrentStateId(IntPtr L) => (int)lua_touserdata(L, lua_upvalueindex(1));

    /// <summary>
    /// Pushes fn as a Lua function (wrapped by the raising stub). Returns false, with nothing pushed,
    /// when the stub could not run (out of memory).
    /// </summary>
    public static bool Push(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_rawgetfield(L, LUA_REGISTRYINDEX, WrapKey);
        PushRaw(L, fn);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK) { lua_pop(L, 1); return false; }
        return true;
    }

    /// <summary>Pushes fn as a bare C closure with the state-id upvalue, without the stub.
    /// Only for functions that never report errors (metamethods such as __gc).</summary>
    public static void PushRaw(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_rawgetfield(L, LUA_REGISTRYINDEX, StateIdKey);
        lua_pushcclosure(L, (IntPtr)fn, 1);
    }

    /// <summary>Return value of a failing native function: leaves the sentinel and the message.</summary>
    public static int Error(IntPtr L, string message)
    {
        lua_settop(L, 0);
        lua_rawgetfield(L, LUA_REGISTRYINDEX, SentinelKey);
        lua_pushstring(L, message);
        return 2;
    }

    public static int Error(IntPtr L, Exception e) =>
        Error(L, e is LuaScriptException or LuaException ? e.Message : e.GetType().Name + ": " + e.Message);
}

/// <summary>An error to report to the calling script with exactly this message.</summary>
public class LuaScriptException(string message) : Exception(message);

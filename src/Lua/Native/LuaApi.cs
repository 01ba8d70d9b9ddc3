using System.Runtime.InteropServices;
using System.Text;

namespace Lua.Native;

/// <summary>
/// Our declarations of the Lua 5.1 C interface as LuaJIT 2.1 exports it.
/// Managed code must never trigger a Lua error here: an error longjmps, and a longjmp through
/// managed frames tears the process down. So managed code uses the raw table accessors, calls
/// Lua only through lua_pcall, and leaves raising errors to the stub that wraps every native
/// function (see <see cref="NativeFunction"/>).
///
/// The calls marked SuppressGCTransition skip the GC transition of an ordinary P/Invoke, which costs more
/// than these calls themselves. Each of them is short and can neither run the collector (LuaJIT only steps
/// it where the C API checks for garbage: lua_createtable, lua_pushlstring, lua_newuserdata, lua_tolstring
/// of a number, ...), nor a finalizer or any other Lua code, so none can re-enter managed code. Raw sets
/// may grow a table, which only allocates.
/// </summary>
public static unsafe partial class LuaApi
{
    public const string Lib = "luajit";

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;
    public const int LUA_ERRFILE = 6;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;
    /// <summary>LuaJIT's FFI values report this type.</summary>
    public const int LUA_TCDATA = 10;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    static LuaApi() => LuaLibrary.EnsureLoaded();

    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    // state
    [LibraryImport(Lib, EntryPoint = "luaL_newstate")] private static partial IntPtr NewState();

    /// <summary>A new state; the first one hands LuaJIT the room kept near the library for its machine code.</summary>
    public static IntPtr luaL_newstate()
    {
        MachineCodeRoom.Release();
        return NewState();
    }

    [LibraryImport(Lib)] public static partial void lua_close(IntPtr L);
    [LibraryImport(Lib)] public static partial IntPtr lua_newthread(IntPtr L);
    [LibraryImport(Lib)] public static partial void luaL_openlibs(IntPtr L);

    // stack
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_remove(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_insert(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_replace(IntPtr L, int idx);
    // Grows the stack when needed (an allocation, never a collector step); raises when it cannot, so native code
    // makes the room first with NativeFunction.GrowStack.
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_checkstack(IntPtr L, int sz);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_xmove(IntPtr from, IntPtr to, int n);

    // access
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isnumber(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isstring(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_iscfunction(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isuserdata(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int idx1, int idx2);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumber(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nint lua_tointeger(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial IntPtr lua_tolstring(IntPtr L, int idx, out nuint len);
    [LibraryImport(Lib)] public static partial nuint lua_objlen(IntPtr L, int idx);
    /// <summary>lua_objlen for a value known to be a userdata (of a number it would make a new string).</summary>
    [LibraryImport(Lib, EntryPoint = "lua_objlen"), SuppressGCTransition] internal static partial nuint lua_udatalen(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_tocfunction(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_tothread(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr L, int idx);

    // push
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, nint n);
    [LibraryImport(Lib)] public static partial void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [LibraryImport(Lib)] public static partial int lua_pushthread(IntPtr L);

    // get (only the raw accessors and lua_getfield on tables known to have no metamethods are safe)
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rawget(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rawgeti(IntPtr L, int idx, int n);
    [LibraryImport(Lib)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial IntPtr lua_newuserdata(IntPtr L, nuint sz);
    [LibraryImport(Lib)] public static partial int lua_getmetatable(IntPtr L, int objindex);
    [LibraryImport(Lib)] public static partial void lua_getfenv(IntPtr L, int idx);

    // set
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rawseti(IntPtr L, int idx, int n);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(IntPtr L, int objindex);
    [LibraryImport(Lib)] public static partial int lua_setfenv(IntPtr L, int idx);

    // calls and loading
    [LibraryImport(Lib)] public static partial int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [LibraryImport(Lib)] public static partial int luaL_loadbuffer(IntPtr L, byte* buff, nuint sz, byte* name);
    [LibraryImport(Lib)] public static partial int lua_resume(IntPtr L, int narg);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_status(IntPtr L);
    [LibraryImport(Lib)] public static partial int lua_gc(IntPtr L, int what, int data);
    [LibraryImport(Lib)] public static partial int lua_next(IntPtr L, int idx);

    // auxiliary
    [LibraryImport(Lib)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(IntPtr L, int t, int r);
    [LibraryImport(Lib)] public static partial int luaL_newmetatable(IntPtr L, byte* tname);

    // macros of lua.h
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
    public static bool lua_isnil(IntPtr L, int idx) => lua_type(L, idx) == LUA_TNIL;
    public static bool lua_isnoneornil(IntPtr L, int idx) => lua_type(L, idx) <= LUA_TNIL;
    public static bool lua_istable(IntPtr L, int idx) => lua_type(L, idx) == LUA_TTABLE;
    public static bool lua_isfunction(IntPtr L, int idx) => lua_type(L, idx) == LUA_TFUNCTION;

    /// <summary>Pushes a managed string as UTF-8 (null pushes nil).</summary>
    public static void lua_pushstring(IntPtr L, string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>Pushes bytes as a binary-safe Lua string.</summary>
    public static void lua_pushbytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? (byte*)&p : p, (nuint)bytes.Length);
    }

    /// <summary>The string or number at idx as managed text; null for any other type.</summary>
    public static string? lua_tostring(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        IntPtr p = lua_tolstring(L, idx, out nuint len);
        return p == IntPtr.Zero ? null : Encoding.UTF8.GetString((byte*)p, (int)len);
    }

    /// <summary>The bytes of the string at idx, without any text decoding; null when it is no string.</summary>
    public static byte[]? lua_tobytes(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        IntPtr p = lua_tolstring(L, idx, out nuint len);
        if (p == IntPtr.Zero) return null;
        return new ReadOnlySpan<byte>((byte*)p, (int)len).ToArray();
    }

    /// <summary>The string at idx as a span over Lua's own buffer; valid while the value stays on the stack.</summary>
    public static ReadOnlySpan<byte> lua_tospan(IntPtr L, int idx)
    {
        IntPtr p = lua_tolstring(L, idx, out nuint len);
        return p == IntPtr.Zero ? default : new ReadOnlySpan<byte>((byte*)p, (int)len);
    }

    /// <summary>Raw field read of a table (no metamethods), key given as managed text.</summary>
    public static void lua_rawgetfield(IntPtr L, int idx, string key)
    {
        idx = lua_absindex(L, idx);
        lua_pushstring(L, key);
        lua_rawget(L, idx);
    }

    /// <summary>Raw field write of a table (no metamethods): t[key] = value on top, which is popped.</summary>
    public static void lua_rawsetfield(IntPtr L, int idx, string key)
    {
        idx = lua_absindex(L, idx);
        lua_pushstring(L, key);
        lua_insert(L, -2);
        lua_rawset(L, idx);
    }

    public static int lua_absindex(IntPtr L, int idx) =>
        idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;

    /// <summary>Loads a chunk without running it; the function or the error message is left on the stack.</summary>
    public static int luaL_loadbuffer(IntPtr L, ReadOnlySpan<byte> chunk, string name)
    {
        byte[] nameBytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* c = chunk)
        fixed (byte* n = nameBytes)
            return luaL_loadbuffer(L, c == null ? n : c, (nuint)chunk.Length, n);
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lua.Native;

namespace Lua.Pb;

/// <summary>
/// The codec's view of the Lua API. A table walk makes several calls per field, and the GC transition
/// of an ordinary P/Invoke costs more than most of these calls themselves, so the ones that can neither
/// run the collector (whose __gc handlers may call back into managed code) nor re-enter Lua skip it (raw
/// sets and lua_checkstack may allocate, but LuaJIT steps the collector only where the C API checks for
/// garbage). Everything else forwards to <see cref="LuaApi"/> unchanged.
///
/// The pushes below only move the stack top, which is safe because every message level reserves its
/// slots with lua_checkstack first; lua_objlen is only asked of tables and <see cref="StringAt"/> only of
/// strings (both convert numbers to new strings otherwise).
/// </summary>
internal static unsafe class PbNative
{
    const string Lib = LuaApi.Lib;

    public const int LUA_REGISTRYINDEX = LuaApi.LUA_REGISTRYINDEX;
    public const int LUA_OK = LuaApi.LUA_OK;
    public const int LUA_NOREF = LuaApi.LUA_NOREF;
    public const int LUA_TNONE = LuaApi.LUA_TNONE;
    public const int LUA_TNIL = LuaApi.LUA_TNIL;
    public const int LUA_TBOOLEAN = LuaApi.LUA_TBOOLEAN;
    public const int LUA_TLIGHTUSERDATA = LuaApi.LUA_TLIGHTUSERDATA;
    public const int LUA_TNUMBER = LuaApi.LUA_TNUMBER;
    public const int LUA_TSTRING = LuaApi.LUA_TSTRING;
    public const int LUA_TTABLE = LuaApi.LUA_TTABLE;
    public const int LUA_TFUNCTION = LuaApi.LUA_TFUNCTION;
    public const int LUA_TUSERDATA = LuaApi.LUA_TUSERDATA;
    public const int LUA_TTHREAD = LuaApi.LUA_TTHREAD;
    public const int LUA_TCDATA = LuaApi.LUA_TCDATA;

    static PbNative() => LuaLibrary.EnsureLoaded();

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumber(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern nuint lua_objlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    // A raw set may grow the table: it only allocates, it never steps the collector.
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawseti(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_insert(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_replace(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    // The length comes back through a plain pointer: an out parameter would need a marshalling stub.
    [DllImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition] static extern IntPtr tolstring(IntPtr L, int idx, nuint* len);

    /// <summary>The bytes of the string at idx, which must be a string (not a number).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ReadOnlySpan<byte> StringAt(IntPtr L, int idx)
    {
        nuint len;
        IntPtr p = tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>((byte*)p, (int)len);
    }

    /// <summary>The address of the string object's bytes at idx (a string): equal strings share it in LuaJIT.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr StringPointer(IntPtr L, int idx) => tolstring(L, idx, null);

    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    // LuaJIT's lua_topointer gives the object of any collectable value, strings included, and NULL for
    // numbers and booleans: one call then both tells a string key from a number and identifies it, where
    // asking its type and then its bytes takes two. Whether the library does so is checked once.
    static int _identity;

    /// <summary>Whether <see cref="lua_topointer"/> identifies strings (equal strings, one pointer; numbers, none).</summary>
    public static bool StringIdentity(IntPtr L)
    {
        int known = _identity;
        return known != 0 ? known > 0 : Probe(L);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool Probe(IntPtr L)
    {
        if (!NativeFunction.GrowStack(L, 4)) return false;
        lua_pushbytes(L, "pb.identity.a"u8);
        lua_pushbytes(L, "pb.identity.a"u8);
        lua_pushbytes(L, "pb.identity.b"u8);
        lua_pushnumber(L, 1);
        IntPtr a = lua_topointer(L, -4), again = lua_topointer(L, -3), b = lua_topointer(L, -2), n = lua_topointer(L, -1);
        lua_pop(L, 4);
        bool yes = a != IntPtr.Zero && a == again && b != IntPtr.Zero && b != a && n == IntPtr.Zero;
        _identity = yes ? 1 : -1;
        return yes;
    }

    /// <summary>The identity of a string at idx as the pointer maps of names hold it: its object when
    /// <see cref="StringIdentity"/> holds, else the address of its bytes.</summary>
    public static IntPtr NameIdentity(IntPtr L, int idx) => _identity > 0 ? lua_topointer(L, idx) : StringPointer(L, idx);

    // These may allocate (and so run the collector), or call Lua: they keep the ordinary transition. They
    // stay out of line, since a method that contains such a call sets up a transition frame (a thread-local
    // lookup) on every entry, whether it makes the call or not; the codec's hot paths must not pay that.
    const MethodImplOptions Apart = MethodImplOptions.NoInlining;

    [MethodImpl(Apart)]
    public static void lua_pushlstring(IntPtr L, byte* s, nuint len) => LuaApi.lua_pushlstring(L, s, len);
    [MethodImpl(Apart)]
    public static void lua_pushbytes(IntPtr L, ReadOnlySpan<byte> bytes) => LuaApi.lua_pushbytes(L, bytes);
    [MethodImpl(Apart)]
    public static void lua_pushstring(IntPtr L, string? s) => LuaApi.lua_pushstring(L, s);
    [MethodImpl(Apart)]
    public static void lua_createtable(IntPtr L, int narr, int nrec) => LuaApi.lua_createtable(L, narr, nrec);
    [MethodImpl(Apart)]
    public static void lua_newtable(IntPtr L) => LuaApi.lua_createtable(L, 0, 0);
    [MethodImpl(Apart)]
    public static int lua_setmetatable(IntPtr L, int idx) => LuaApi.lua_setmetatable(L, idx);
    [MethodImpl(Apart)]
    public static int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc)
    {
        // Hooks are script code, and the codec allocates again right after them.
        int status = LuaApi.lua_pcall(L, nargs, nresults, errfunc);
        LuaState.AfterScript(L);
        return status;
    }
    [MethodImpl(Apart)]
    public static int lua_isnumber(IntPtr L, int idx) => LuaApi.lua_isnumber(L, idx);
    [MethodImpl(Apart)]
    public static int luaL_ref(IntPtr L, int t) => LuaApi.luaL_ref(L, t);
    [MethodImpl(Apart)]
    public static string? lua_tostring(IntPtr L, int idx) => LuaApi.lua_tostring(L, idx);
    [MethodImpl(Apart)]
    public static ReadOnlySpan<byte> lua_tospan(IntPtr L, int idx) => LuaApi.lua_tospan(L, idx);
}

using System.Text;
using Lua.Native;
using Lua.Pb;
using static Lua.Native.LuaApi;

namespace Lua.Tests.PbFixtures;

/// <summary>A bare LuaJIT state with pb opened as the state owner does it (pcall of Open, then the global
/// and package.loaded.pb). Each instance has its own id, so test classes may run in parallel.</summary>
public sealed unsafe class PbLuaState : IDisposable
{
    static int _nextId = 5000;
    readonly int _id;
    public IntPtr L { get; private set; }

    public PbLuaState()
    {
        L = luaL_newstate();
        luaL_openlibs(L);
        _id = Interlocked.Increment(ref _nextId);
        NativeFunction.Install(L, _id);
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&PbModule.Open, 0);
        if (lua_pcall(L, 0, 1, 0) != LUA_OK) throw new InvalidOperationException(lua_tostring(L, -1));
        lua_pushvalue(L, -1);
        lua_rawsetfield(L, LUA_GLOBALSINDEX, "pb");
        lua_rawgetfield(L, LUA_GLOBALSINDEX, "package");
        lua_rawgetfield(L, -1, "loaded");
        lua_pushvalue(L, -3);
        lua_rawsetfield(L, -2, "pb");
        lua_settop(L, 0);
    }

    /// <summary>Runs a chunk; a Lua error becomes an exception carrying its message.</summary>
    public void Run(string code)
    {
        int top = lua_gettop(L);
        try
        {
            if (luaL_loadbuffer(L, Encoding.UTF8.GetBytes(code), "=test") != LUA_OK || lua_pcall(L, 0, 0, 0) != LUA_OK)
                throw new PbLuaError(lua_tostring(L, -1) ?? "?");
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The first result of a chunk as text (numbers as Lua prints them, booleans as "true"/"false", nil as null).</summary>
    public string? Eval(string code)
    {
        int top = lua_gettop(L);
        try
        {
            if (luaL_loadbuffer(L, Encoding.UTF8.GetBytes(code), "=test") != LUA_OK || lua_pcall(L, 0, 1, 0) != LUA_OK)
                throw new PbLuaError(lua_tostring(L, -1) ?? "?");
            return lua_type(L, -1) switch
            {
                LUA_TNIL => null,
                LUA_TBOOLEAN => lua_toboolean(L, -1) != 0 ? "true" : "false",
                _ => Text(-1),
            };
        }
        finally { lua_settop(L, top); }
    }

    string? Text(int idx)
    {
        // tostring formats numbers as scripts see them (1e+15 and so on).
        lua_rawgetfield(L, LUA_GLOBALSINDEX, "tostring");
        lua_pushvalue(L, idx - 1);
        lua_pcall(L, 1, 1, 0);
        return lua_tostring(L, -1);
    }

    /// <summary>The first result of a chunk, which must be a string, as bytes.</summary>
    public byte[] Bytes(string code)
    {
        int top = lua_gettop(L);
        try
        {
            if (luaL_loadbuffer(L, Encoding.UTF8.GetBytes(code), "=test") != LUA_OK || lua_pcall(L, 0, 1, 0) != LUA_OK)
                throw new PbLuaError(lua_tostring(L, -1) ?? "?");
            return lua_tobytes(L, -1) ?? throw new PbLuaError("not a string: " + lua_type(L, -1));
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>The message of the error a chunk raises (fails when it raises none).</summary>
    public string Error(string code)
    {
        try { Run(code); }
        catch (PbLuaError e) { return e.Message; }
        throw new Xunit.Sdk.XunitException("expected a Lua error from: " + code);
    }

    public void SetBytes(string global, byte[] data)
    {
        lua_pushbytes(L, data);
        lua_rawsetfield(L, LUA_GLOBALSINDEX, global);
    }

    /// <summary>Loads a descriptor set and fails the test when pb refuses it.</summary>
    public void Load(byte[] set)
    {
        SetBytes("__schema", set);
        Run("local ok, at, why = pb.load(__schema); assert(ok, tostring(at) .. ' ' .. tostring(why)); __schema = nil");
    }

    public void Dispose()
    {
        if (L == IntPtr.Zero) return;
        lua_close(L);
        L = IntPtr.Zero;
        PbModule.ReleaseState(_id);
    }
}

public sealed class PbLuaError(string message) : Exception(message);

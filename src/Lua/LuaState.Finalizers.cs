using Lua.Native;
using static Lua.Native.LuaApi;

namespace Lua;

// A finalizer runs wherever the collector happens to step: inside lua_newuserdata or lua_pushlstring of a
// native function, or inside compiled code. This LuaJIT rethrows a finalizer's error from there, which
// unwinds through managed frames (the VM panics and exits) or out of a trace (it crashes). So no script
// finalizer is left to raise: every road by which a script sets one hands the collector a guard that calls
// it protected and reports its error as a script error, and the game goes on.
public sealed unsafe partial class LuaState
{
    const string GuardKey = "lua.finalizers";

    const string GuardSource = """
        local onError, report = ...
        local xpcall, pcall, type, tostring, rawget, rawset = xpcall, pcall, type, tostring, rawget, rawset
        local setmetatable, getmetatable, error = setmetatable, getmetatable, error
        local guards = setmetatable({}, { __mode = "k" })

        local function run(f, o)
          local ok, err = xpcall(f, onError, o)
          if not ok then pcall(report, "error in a finalizer (__gc): " .. tostring(err)) end
        end

        local function guard(f)
          if f == nil or guards[f] then return f end
          local g = function(o) run(f, o) end
          guards[g] = true
          return g
        end

        local function guardTable(mt)
          if type(mt) == "table" then
            local f = rawget(mt, "__gc")
            if f ~= nil then rawset(mt, "__gc", guard(f)) end
          end
          return mt
        end

        -- What getmetatable gives for a value whose real metatable stays private: reads go through,
        -- writes of __gc go to `setGc`, others to the real table.
        local isFacade = setmetatable({}, { __mode = "k" })
        local function facade(real, getGc, setGc)
          local f = setmetatable({}, {
            __index = function(_, k) if k == "__gc" then return getGc() end return rawget(real, k) end,
            __newindex = function(_, k, v) if k == "__gc" then setGc(v) else rawset(real, k, v) end end,
          })
          isFacade[f] = true
          return f
        end

        local newproxy = newproxy
        _G.newproxy = function(arg)
          if arg ~= true then return newproxy(arg) end
          local p = newproxy(true)
          local real, gc = getmetatable(p), nil
          real.__gc = function(o) if gc ~= nil then run(gc, o) end end
          real.__metatable = facade(real, function() return gc end, function(v) gc = v end)
          return p
        end

        local setmeta, getmeta = debug.setmetatable, debug.getmetatable
        debug.setmetatable = function(v, mt) return setmeta(v, guardTable(mt)) end
        debug.getmetatable = function(v)
          local mt = getmeta(v)
          local f = type(mt) == "table" and rawget(mt, "__metatable") or nil
          if f ~= nil and isFacade[f] then return f end
          return mt
        end

        local ok, ffi = pcall(require, "ffi")
        if ok and type(ffi) == "table" then
          local gc, metatype = ffi.gc, ffi.metatype
          ffi.gc = function(cd, f) return gc(cd, guard(f)) end
          ffi.metatype = function(ct, mt) return metatype(ct, guardTable(mt)) end
        end

        -- The metatables of native objects and 64-bit integers: their finalizer is the layer's own.
        local function protect(real, name)
          rawset(real, "__metatable", facade(real, function() return rawget(real, "__gc") end, function()
            error("the finalizer of " .. name .. " values cannot be set by scripts", 3)
          end))
        end

        return { protect = protect }
        """;

    void InstallFinalizerGuards()
    {
        IntPtr l = L;
        int top = lua_gettop(l);
        if (luaL_loadbuffer(l, System.Text.Encoding.UTF8.GetBytes(GuardSource), "=finalizers") != LUA_OK)
            throw new InvalidOperationException("finalizer guards: " + lua_tostring(l, -1));
        PushTraceback();
        if (!NativeFunction.Push(l, &ReportErrorFunction)) throw new OutOfMemoryException("could not wrap the error sink");
        if (lua_pcall(l, 2, 1, 0) != LUA_OK)
            throw new InvalidOperationException("finalizer guards: " + lua_tostring(l, -1));
        lua_rawsetfield(l, LUA_REGISTRYINDEX, GuardKey);
        lua_settop(l, top);
    }

    /// <summary>Keeps scripts from setting a finalizer on the metatable at idx (one of the layer's own).</summary>
    internal void ProtectMetatable(int idx, string name)
    {
        IntPtr l = L;
        int mt = lua_absindex(l, idx);
        lua_rawgetfield(l, LUA_REGISTRYINDEX, GuardKey);
        lua_rawgetfield(l, -1, "protect");
        lua_remove(l, -2);
        lua_pushvalue(l, mt);
        lua_pushstring(l, name);
        string? error = ProtectedCall(2, 0);
        if (error != null) throw new InvalidOperationException("protecting the metatable of " + name + ": " + error);
    }
}

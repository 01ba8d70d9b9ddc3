/*
 * Runs a Lua chunk that replaces the functions through which scripts set finalizers, and keeps the
 * metatables scripts can reach in order afterwards. InstallFinalizerGuards must come first: it
 * leaves the chunk's helpers in the registry, where ProtectMetatable and ProtectRegistryMetatables
 * fetch them. Chunk and managed code share the table under NativeFunction.SweepKey, whose slot 1
 * stays empty until a script can get a raw metatable. The chunk then puts its sweep there and
 * calls ArmedFunction, which sets two flags. From then on AfterScript goes through SweepFinalizers
 * to run that sweep.
 */
using System.Runtime.InteropServices;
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
    /// <summary>
    /// Registry key of the table the chunk returns, with protect, protectRegistry and sweep in it.
    /// </summary>
    const string GuardKey = "lua.finalizers";

    /// <summary>
    /// The chunk takes the real functions into locals before it replaces newproxy and the debug and
    /// ffi functions, so a script that changes the globals later does not change what the guards
    /// call. Example: a script gets a file's raw metatable mt and writes mt.__gc = f. Getting it
    /// had set watch[mt] and filled SWEEP[1]; the next sweep finds f missing from guards and stores
    /// a wrapper g in its place. A later sweep finds g in guards and leaves it, so nothing is
    /// wrapped twice. Entries of watch that hold a function are put back to that function instead.
    /// </summary>
    const string GuardSource = """
        local onError, report, SWEEP, armed = ...
        local xpcall, pcall, type, tostring, rawget, rawset, next = xpcall, pcall, type, tostring, rawget, rawset, next
        local setmetatable, getmetatable, error = setmetatable, getmetatable, error
        local guards = setmetatable({}, { __mode = "k" })

        -- Metatables a script holds raw, each with what its __gc must be: true (whatever the script put
        -- there, guarded) or the layer's own finalizer (which no script may replace). Once a script can reach
        -- one of them, the sweep runs before native code is entered and after every script finalizer.
        local watch = setmetatable({}, { __mode = "k" })
        local guard
        local function sweep()
          for mt, own in next, watch do
            local f = rawget(mt, "__gc")
            if own == true then
              if f ~= nil and not guards[f] then rawset(mt, "__gc", guard(f)) end
            elseif f ~= own then
              rawset(mt, "__gc", own)
            end
          end
        end
        local function arm()
          if SWEEP[1] == nil then
            SWEEP[1] = sweep
            pcall(armed)
          end
        end
        local function watchScript(mt)
          if type(mt) == "table" then
            if watch[mt] == nil then watch[mt] = true end
            arm()
          end
        end

        local function run(f, o)
          local ok, err = xpcall(f, onError, o)
          if not ok then pcall(report, "error in a finalizer (__gc): " .. tostring(err)) end
          -- The finalizer may have written another one unguarded, and the collector may go on to it.
          if SWEEP[1] then sweep() end
        end

        guard = function(f)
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

        local debug = debug
        local getinfo, getupvalue, setupvalue, upvaluejoin = debug.getinfo, debug.getupvalue, debug.setupvalue, debug.upvaluejoin
        local getlocal, setlocal, getregistry = debug.getlocal, debug.setlocal, debug.getregistry
        local setmeta, getmeta = debug.setmetatable, debug.getmetatable

        debug.setmetatable = function(v, mt)
          -- A userdata's finalizer is read from its metatable when it is collected: the script keeps this
          -- table and may write one later.
          if type(v) == "userdata" then watchScript(mt) end
          return setmeta(v, guardTable(mt))
        end
        debug.getmetatable = function(v)
          local mt = getmeta(v)
          local f = type(mt) == "table" and rawget(mt, "__metatable") or nil
          if f ~= nil and isFacade[f] then return f end
          if type(v) == "userdata" then watchScript(mt) end
          return mt
        end
        -- The registry holds the layer's own metatables raw.
        debug.getregistry = function()
          arm()
          return getregistry()
        end

        -- The layer's own functions keep raw metatables and the real debug functions in their upvalues and
        -- locals: those are not handed out. Native functions keep their state in theirs.
        local layer = { ["=finalizers"] = true, ["=native"] = true, ["=traceback"] = true, ["=print"] = true }
        local function ours(f)
          if type(f) ~= "function" then return false end
          local i = getinfo(f, "S")
          return i ~= nil and layer[i.source] == true
        end
        local function native(f)
          if type(f) ~= "function" then return false end
          local i = getinfo(f, "S")
          return i ~= nil and i.what == "C"
        end
        debug.getupvalue = function(f, n)
          if ours(f) then return nil end
          local name, v = getupvalue(f, n)
          return name, v
        end
        debug.setupvalue = function(f, n, v)
          if ours(f) or native(f) then return nil end
          local name = setupvalue(f, n, v)
          return name
        end
        if upvaluejoin then
          debug.upvaluejoin = function(f1, n1, f2, n2)
            if ours(f1) or ours(f2) then error("the layer's own functions share no upvalues", 2) end
            upvaluejoin(f1, n1, f2, n2)
          end
        end
        -- Levels count from the caller of these functions, one more than from here; no tail calls, which
        -- would shift them.
        local function ourLevel(co, level)
          if type(level) ~= "number" then return false end
          local i
          if co then i = getinfo(co, level, "S") else i = getinfo(level + 2, "S") end
          return i ~= nil and layer[i.source] == true
        end
        debug.getlocal = function(a, b, c)
          if type(a) == "thread" then
            if ourLevel(a, b) then return nil end
            local name, v = getlocal(a, b, c)
            return name, v
          end
          if type(a) == "number" then
            if ourLevel(nil, a) then return nil end
            local name, v = getlocal(a + 1, b)
            return name, v
          end
          local name, v = getlocal(a, b)
          return name, v
        end
        debug.setlocal = function(a, b, c, d)
          if type(a) == "thread" then
            if ourLevel(a, b) then return nil end
            local name = setlocal(a, b, c, d)
            return name
          end
          if ourLevel(nil, a) then return nil end
          local name = setlocal(a + 1, b, c)
          return name
        end

        -- A hook runs between the sweep the stub makes and the native function it enters: it is followed by
        -- a sweep of its own.
        local sethook, gethook = debug.sethook, debug.gethook
        local hookOf = setmetatable({}, { __mode = "k" })
        debug.sethook = function(a, b, c, d)
          local co = nil
          if type(a) == "thread" then co, a, b, c = a, b, c, d end
          local f = a
          if type(f) == "function" then
            local g = function(...)
              f(...)
              if SWEEP[1] then sweep() end
            end
            hookOf[g] = f
            a = g
          end
          if co then return sethook(co, a, b, c) end
          return sethook(a, b, c)
        end
        debug.gethook = function(co)
          local f, mask, count
          if co then f, mask, count = gethook(co) else f, mask, count = gethook() end
          return hookOf[f] or f, mask, count
        end

        local ok, ffi = pcall(require, "ffi")
        if ok and type(ffi) == "table" then
          local gc, metatype = ffi.gc, ffi.metatype
          ffi.gc = function(cd, f) return gc(cd, guard(f)) end
          -- The FFI forbids changing a metatype's table afterwards; the type gets a copy, so a finalizer
          -- written into the script's table later never reaches it.
          ffi.metatype = function(ct, mt)
            if type(mt) == "table" then
              local copy = {}
              for k, v in next, mt do copy[k] = v end
              mt = copy
            end
            return metatype(ct, guardTable(mt))
          end
        end

        -- The metatables of native objects and 64-bit integers: their finalizer is the layer's own.
        local function protect(real, name)
          watch[real] = rawget(real, "__gc") or true
          rawset(real, "__metatable", facade(real, function() return rawget(real, "__gc") end, function()
            error("the finalizer of " .. name .. " values cannot be set by scripts", 3)
          end))
        end

        -- The metatables the standard and C modules keep in the registry by name (files, patterns).
        local function protectRegistry()
          for k, v in next, getregistry() do
            if type(k) == "string" and type(v) == "table" and rawget(v, "__gc") ~= nil and rawget(v, "__metatable") == nil then
              protect(v, k)
            end
          end
        end

        return { protect = protect, protectRegistry = protectRegistry, sweep = sweep }
        """;

    /// <summary>
    /// Has to run before a script can keep the unguarded functions, and before the two Protect
    /// methods below, which read GuardKey. When it succeeds the stack is as it was; when a step
    /// fails it throws, since a state without guards must not go on to run scripts.
    /// </summary>
    void InstallFinalizerGuards()
    {
        IntPtr l = L;
        int top = lua_gettop(l);
        // The chunk name matters: the chunk's own layer table lists "=finalizers", and its debug
        // replacements compare a function's source with that list to hide upvalues and locals. A
        // new name here needs the same change there, or scripts could read the real debug
        // functions out of the guards.
        if (luaL_loadbuffer(l, System.Text.Encoding.UTF8.GetBytes(GuardSource), "=finalizers") != LUA_OK)
            throw new InvalidOperationException("finalizer guards: " + lua_tostring(l, -1));
        // The four values pushed from here on are the chunk's arguments, in the order of its first
        // line: onError, report, SWEEP, armed. onError is the message handler that xpcall gets
        // around each guarded finalizer.
        PushTraceback();
        if (!NativeFunction.Push(l, &ReportErrorFunction)) throw new OutOfMemoryException("could not wrap the error sink");
        // lua_rawget replaces the key with the table it finds, so this pair pushes one argument.
        // The table must already be in the registry: the chunk only keeps it now and indexes it
        // later, so a nil would go unnoticed until the first arm or finalizer.
        lua_pushlightuserdata(l, NativeFunction.SweepKey);
        lua_rawget(l, LUA_REGISTRYINDEX);
        if (!NativeFunction.Push(l, &ArmedFunction)) throw new OutOfMemoryException("could not wrap the sweep notice");
        // Four arguments, one result and no message handler; on failure the error message is on
        // top of the stack, where the next line reads it.
        if (lua_pcall(l, 4, 1, 0) != LUA_OK)
            throw new InvalidOperationException("finalizer guards: " + lua_tostring(l, -1));
        // Takes the returned helper table off the stack and keeps it reachable for as long as the
        // registry holds it.
        lua_rawsetfield(l, LUA_REGISTRYINDEX, GuardKey);
        lua_settop(l, top);
    }

    // Set once a script can reach a metatable raw: from then on managed code sweeps after running Lua code
    // (see AfterScript), as the stub does before native code.
    bool _sweepArmed;
    /// <summary>
    /// Shared by all states, as a quick test that needs no lookup of the state. It says only that
    /// some state was armed; _sweepArmed says which. Volatile, because states may live on different
    /// threads.
    /// </summary>
    static volatile bool _anySweepArmed;

    /// <summary>
    /// Called by the chunk's arm, under pcall, right after it has filled SWEEP[1]; arm does nothing
    /// once that slot is filled. So when the flags are set, the sweep they announce is already in
    /// place.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int ArmedFunction(IntPtr l)
    {
        try
        {
            LuaState? s = FromPointer(l);
            // The state's own flag goes first: a thread that sees the shared flag set then also
            // sees this one. Set the other way round, AfterScript could pass its first test and
            // still skip the sweep.
            if (s != null) s._sweepArmed = true;
            _anySweepArmed = true;
        }
        catch (Exception) { }
        // No results for Lua. Exceptions end in the catch above because one that left an
        // UnmanagedCallersOnly method would bring the process down.
        return 0;
    }

    /// <summary>
    /// After native code has run Lua code (a hook, a callback) and before it goes on allocating: the Lua code may
    /// have written a finalizer into a metatable it holds raw, and the collector may step in the next allocation.
    /// Cheap until a script has reached such a metatable.
    /// </summary>
    internal static void AfterScript(IntPtr l)
    {
        // With state A armed and state B not, a call for B passes this test, looks B up and stops
        // at B's own _sweepArmed.
        if (!_anySweepArmed) return;
        FromPointer(l)?.SweepFinalizers(l);
    }

    /// <summary>
    /// Works on the l it is given and not on L, because the caller may be running in a coroutine,
    /// which has its own stack. It leaves that stack at the height it found.
    /// </summary>
    void SweepFinalizers(IntPtr l)
    {
        if (!_sweepArmed) return;
        int top = lua_gettop(l);
        lua_pushlightuserdata(l, NativeFunction.SweepKey);
        lua_rawget(l, LUA_REGISTRYINDEX);
        // The table and its slot are both checked, so a sweep that is not there is passed over
        // instead of called.
        if (lua_istable(l, -1))
        {
            lua_rawgeti(l, -1, 1);
            // No results and no handler: should the sweep fail, its message stays on the stack and
            // lua_settop below drops it, so the native code that called AfterScript sees no error.
            if (lua_isfunction(l, -1)) lua_pcall(l, 0, 0, 0);
        }
        lua_settop(l, top);
    }

    /// <summary>Protects the metatables that the opened modules keep in the registry by name.</summary>
    internal void ProtectRegistryMetatables()
    {
        // Covers what is in the registry at the time of the call, so it belongs after the modules
        // are opened. Only named tables with a __gc and without a __metatable are taken;
        // protecting one sets its __metatable, so a repeated call passes over it.
        IntPtr l = L;
        lua_rawgetfield(l, LUA_REGISTRYINDEX, GuardKey);
        lua_rawgetfield(l, -1, "protectRegistry");
        // Takes out the helper table under the function, so that the function alone is left for
        // the call. ProtectedCall gets the number of arguments and of results, and returns null on
        // success.
        lua_remove(l, -2);
        string? error = ProtectedCall(0, 0);
        if (error != null) throw new InvalidOperationException("protecting the registry's metatables: " + error);
    }

    /// <summary>Keeps scripts from setting a finalizer on the metatable at idx (one of the layer's own).</summary>
    internal void ProtectMetatable(int idx, string name)
    {
        // Call it after the metatable's __gc is set: protect records the finalizer it finds as the
        // one to keep. If there is none, the metatable is watched like a script's, and a finalizer
        // written later is wrapped, not undone.
        IntPtr l = L;
        // Made absolute before anything is pushed. With five values on the stack, idx -1 becomes
        // 5; after the next pushes -1 would mean the helper table or the function.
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

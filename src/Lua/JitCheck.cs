using Lua.Native;
using static Lua.Native.LuaApi;

namespace Lua;

/// <summary>
/// Whether LuaJIT makes machine code in this process: a hot loop in a state of its own, and the traces it
/// left. When the JIT cannot place its code, jit.status() still says it is on and nothing fails; only the
/// traces are missing and every script runs on the interpreter.
/// </summary>
public static class JitCheck
{
    /// <summary>What the check found: whether a trace was made, and when not, a line naming the cause.</summary>
    public sealed record Result(bool TracesMade, string Text);

    // Returns "ok", or why not: "off", or "abort <code> <message>" for the first trace that was given up.
    const string Probe = """
        local jit, util = require("jit"), require("jit.util")
        if not jit.status() then return "off" end
        local first
        local function watch(what, tr, func, pc, code, info)
          if what == "abort" and first == nil then first = { code = code, info = info } end
        end
        jit.attach(watch, "trace")
        local s = 0
        for i = 1, 2000 do s = s + i % 7 end
        jit.attach(watch)
        if util.traceinfo(1) then return "ok" end
        if first == nil then return "abort ? no trace was started" end
        local text = tostring(first.code)
        local found, vmdef = pcall(require, "jit.vmdef")
        if found and type(vmdef) == "table" and vmdef.traceerr and vmdef.traceerr[first.code] then
          local ok, message = pcall(string.format, vmdef.traceerr[first.code], first.info)
          text = text .. " " .. (ok and message or vmdef.traceerr[first.code])
        end
        return "abort " .. text
        """;

    /// <summary>Runs the hot loop in a fresh state and says what came of it. Never throws.</summary>
    public static Result Run()
    {
        string outcome;
        try { outcome = RunProbe(); }
        catch (Exception e)
        {
            // A library that does not load or a probe that fails is a finding too, not a failure of the caller.
            return new Result(false, "the JIT could not be checked: " + e.Message);
        }
        if (outcome == "ok") return new Result(true, "LuaJIT makes machine code");
        const string Slow = "Lua runs about 100 times slower in this process";
        if (outcome == "off") return new Result(false, $"LuaJIT's compiler is switched off in a fresh state: {Slow}");
        string why = outcome.StartsWith("abort ", StringComparison.Ordinal) ? outcome[6..] : outcome;
        return new Result(false, $"LuaJIT made no trace of a hot loop (trace aborted: {why}): {Slow}; {MachineCodeRoom.Describe()}");
    }

    static string RunProbe()
    {
        IntPtr l = luaL_newstate();
        if (l == IntPtr.Zero) throw new InvalidOperationException("no Lua state could be made");
        try
        {
            luaL_openlibs(l);
            if (luaL_loadbuffer(l, System.Text.Encoding.UTF8.GetBytes(Probe), "=jitcheck") != LUA_OK
                || lua_pcall(l, 0, 1, 0) != LUA_OK)
            {
                throw new InvalidOperationException(lua_tostring(l, -1) ?? "the check's script failed");
            }

            return lua_tostring(l, -1) ?? "?";
        }
        finally
        {
            lua_close(l);
        }
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lua;
using NLuaFunction = NLua.LuaFunction;
using NLuaState = NLua.Lua;

namespace Bench;

public class BenchTarget
{
    public int Trivial(int x) => x + 1;
}

/// <summary>The object scripts call in the bound-call benchmarks; its binding comes from Lua.Generator.</summary>
[LuaExport]
public sealed class CallTarget
{
    public double Add(double a, double b) => a + b;
}

/// <summary>The same object as NLua sees it (its binding works by reflection).</summary>
public sealed class NLuaTarget
{
    public double Add(double a, double b) => a + b;
}

/// <summary>
/// The two call directions of the binding layer, each against the bare C interface of the same VM
/// (the floor) and against NLua for reference:
/// a script calling a native method with two numbers, and C# calling a held script function with one.
/// Every figure is per single call. Each benchmark runs in a process of its own, so the Lua 5.4 of
/// NLua and LuaJIT never share one.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class LuaCallBench
{
    const int Calls = 1000;
    const string ScriptToNative = "script->native";
    const string NativeToScript = "native->script";

    LuaState _state = null!;
    LuaFunction _loop = null!;
    LuaFunction _held = null!;
    BenchTarget _target = null!;

    IntPtr _raw;
    int _rawHeldRef;

    NLuaState _nlua = null!;
    NLuaFunction _nluaLoop = null!;
    NLuaFunction _nluaHeld = null!;

    static string LoopSource(string receiver, string call) => $$"""
        function Loop()
          local o, s = {{receiver}}, 0
          for i = 1, {{Calls}} do s = s + {{call}} end
          return s
        end
        function Held(x) return x + 1 end
        """;

    [GlobalSetup(Targets = [nameof(BoundMethod), nameof(HeldFunction)])]
    public void SetupBound()
    {
        _state = new LuaState();
        LuaGenerated.LuaBindings.RegisterAll(_state);
        _state.Start();
        _state.SetGlobal("Target", new CallTarget());
        _state.DoString(LoopSource("Target", "o:Add(i, 2)"));
        _loop = _state.GetFunction("Loop")!;
        _held = _state.GetFunction("Held")!;
    }

    [GlobalSetup(Target = nameof(HandWrittenMethod))]
    public void SetupHandWritten()
    {
        _state = new LuaState();
        _state.BeginClass(typeof(BenchTarget), "BenchTarget", null).Method("Trivial", &Trivial).End();
        _state.Start();
        _target = new BenchTarget();
        _state.SetGlobal("Target", _target);
        _state.DoString(LoopSource("Target", "o:Trivial(i)"));
        _loop = _state.GetFunction("Loop")!;
    }

    [GlobalSetup(Targets = [nameof(RawCFunction), nameof(RawPcall)])]
    public void SetupRaw()
    {
        // A state of our own with nothing of the binding layer in it: only the C interface. It is made
        // where every state is made, so it finds the room kept for LuaJIT's machine code as they do.
        _raw = Lua.Native.LuaApi.luaL_newstate();
        Raw.luaL_openlibs(_raw);
        Raw.lua_createtable(_raw, 0, 1);
        Raw.lua_pushcclosure(_raw, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&RawAdd, 0);
        Raw.lua_setfield(_raw, -2, "Add");
        Raw.lua_setfield(_raw, Raw.LUA_GLOBALSINDEX, "RawTarget");
        byte[] chunk = System.Text.Encoding.UTF8.GetBytes(LoopSource("RawTarget", "o:Add(i, 2)"));
        fixed (byte* p = chunk)
        {
            if (Raw.luaL_loadbuffer(_raw, p, (nuint)chunk.Length, "=raw") != 0 || Raw.lua_pcall(_raw, 0, 0, 0) != 0)
                throw new InvalidOperationException("raw setup failed");
        }
        Raw.lua_getfield(_raw, Raw.LUA_GLOBALSINDEX, "Held");
        _rawHeldRef = Raw.luaL_ref(_raw, Raw.LUA_REGISTRYINDEX);
    }

    [GlobalSetup(Targets = [nameof(NLuaMethod), nameof(NLuaHeldFunction)])]
    public void SetupNLua()
    {
        _nlua = new NLuaState();
        _nlua["Target"] = new NLuaTarget();
        _nlua.DoString(LoopSource("Target", "o:Add(i, 2)"));
        _nluaLoop = _nlua.GetFunction("Loop");
        _nluaHeld = _nlua.GetFunction("Held");
    }

    [GlobalCleanup(Targets = [nameof(BoundMethod), nameof(HeldFunction), nameof(HandWrittenMethod)])]
    public void CleanupBound()
    {
        _loop?.Dispose();
        _held?.Dispose();
        _state.Dispose();
    }

    [GlobalCleanup(Targets = [nameof(RawCFunction), nameof(RawPcall)])]
    public void CleanupRaw() => Raw.lua_close(_raw);

    [GlobalCleanup(Targets = [nameof(NLuaMethod), nameof(NLuaHeldFunction)])]
    public void CleanupNLua()
    {
        _nluaLoop.Dispose();
        _nluaHeld.Dispose();
        _nlua.Dispose();
    }

    // ---- a script calling a native method: o:Add(i, 2) ----

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory(ScriptToNative)]
    public double RawCFunction()
    {
        Raw.lua_getfield(_raw, Raw.LUA_GLOBALSINDEX, "Loop");
        if (Raw.lua_pcall(_raw, 0, 1, 0) != 0) throw new InvalidOperationException("raw loop failed");
        double s = Raw.lua_tonumber(_raw, -1);
        Raw.lua_settop(_raw, 0);
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(ScriptToNative)]
    public double BoundMethod() => _loop.Invoke<double>();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(ScriptToNative)]
    public double HandWrittenMethod() => _loop.Invoke<double>();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(ScriptToNative), UsesNLua]
    public double NLuaMethod() => Convert.ToDouble(_nluaLoop.Call()[0]);

    // ---- C# calling a held script function: Held(i) ----

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory(NativeToScript)]
    public double RawPcall()
    {
        IntPtr l = _raw;
        double s = 0;
        for (int i = 0; i < Calls; i++)
        {
            Raw.lua_rawgeti(l, Raw.LUA_REGISTRYINDEX, _rawHeldRef);
            Raw.lua_pushnumber(l, i);
            if (Raw.lua_pcall(l, 1, 1, 0) != 0) throw new InvalidOperationException("raw call failed");
            s += Raw.lua_tonumber(l, -1);
            Raw.lua_settop(l, -2);
        }
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(NativeToScript)]
    public double HeldFunction()
    {
        LuaFunction f = _held;
        double s = 0;
        for (int i = 0; i < Calls; i++) s += f.Invoke<double, double>(i);
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(NativeToScript), UsesNLua]
    public double NLuaHeldFunction()
    {
        NLuaFunction f = _nluaHeld;
        double s = 0;
        // Lua 5.4 hands back an integer for an integer sum, a double otherwise.
        for (int i = 0; i < Calls; i++) s += Convert.ToDouble(f.Call(i)[0]);
        return s;
    }

    // ---- the functions handed to Lua ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int RawAdd(IntPtr L)
    {
        Raw.lua_pushnumber(L, Raw.lua_tonumber(L, 2) + Raw.lua_tonumber(L, 3));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Trivial(IntPtr L)
    {
        try
        {
            LuaConv.Push(L, LuaConv.CheckSelf<BenchTarget>(L).Trivial(LuaConv.Check<int>(L, 2)));
            return 1;
        }
        catch (Exception e) { return LuaConv.Fail(L, e, "BenchTarget.Trivial"); }
    }

    /// <summary>
    /// Plain declarations of the few C functions the floor needs, kept apart from the binding layer's own
    /// so that tuning those never moves the floor. The library is already loaded by then, so the name binds
    /// to the same copy of the VM.
    /// </summary>
    static partial class Raw
    {
        const string Lib = "libluajit-5.1.so.2";
        public const int LUA_REGISTRYINDEX = -10000;
        public const int LUA_GLOBALSINDEX = -10002;

        [DllImport(Lib)] public static extern void luaL_openlibs(IntPtr L);
        [DllImport(Lib)] public static extern void lua_close(IntPtr L);
        [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
        [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
        [DllImport(Lib)] public static extern void lua_setfield(IntPtr L, int idx, string k);
        [DllImport(Lib)] public static extern void lua_getfield(IntPtr L, int idx, string k);
        [DllImport(Lib)] public static extern int luaL_loadbuffer(IntPtr L, byte* buff, nuint sz, string name);
        [DllImport(Lib)] public static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
        [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
        [DllImport(Lib)] public static extern void lua_rawgeti(IntPtr L, int idx, int n);
        [DllImport(Lib)] public static extern void lua_pushnumber(IntPtr L, double n);
        [DllImport(Lib)] public static extern double lua_tonumber(IntPtr L, int idx);
        [DllImport(Lib)] public static extern void lua_settop(IntPtr L, int idx);
    }
}

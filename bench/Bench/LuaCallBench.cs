using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Lua;

namespace Bench;

public class BenchTarget
{
    public int Trivial(int x) => x + 1;
}

/// <summary>A Lua→C# call of a trivial bound method against the same call made from C#.</summary>
[MemoryDiagnoser]
public unsafe class LuaCallBench
{
    const int Calls = 1000;
    LuaState state = null!;
    LuaFunction loop = null!;
    BenchTarget target = null!;

    [GlobalSetup]
    public void Setup()
    {
        state = new LuaState();
        state.BeginClass(typeof(BenchTarget), "BenchTarget", null).Method("Trivial", &Trivial).End();
        state.Start();
        target = new BenchTarget();
        state.SetGlobal("Target", target);
        state.DoString($$"""
            function Loop()
              local t, s = Target, 0
              for i = 1, {{Calls}} do s = s + t:Trivial(i) end
              return s
            end
            """);
        loop = state.GetFunction("Loop")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        loop.Dispose();
        state.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public int CSharpCall()
    {
        BenchTarget t = target;
        int s = 0;
        for (int i = 1; i <= Calls; i++) s += Call(t, i);
        return s;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static int Call(BenchTarget t, int i) => t.Trivial(i);

    [Benchmark(OperationsPerInvoke = Calls)]
    public int LuaToCSharpCall() => loop.Invoke<int>();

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
}

using BenchmarkDotNet.Attributes;
using Lua;

namespace Bench;

/// <summary>The object of the list benchmarks: one list, read as a live list and as a copied table.</summary>
[LuaExport]
public sealed class ListHolder
{
    public List<int> Items = [.. Enumerable.Range(1, 100)];

    /// <summary>A method's list result still crosses as a fresh table: what every list read used to cost.</summary>
    public List<int> Copy() => Items;
}

/// <summary>
/// A script reading a list member of 100 numbers and walking it with ipairs: as the copied table
/// list members used to arrive as (the baseline), and as the live list. Figures are per read and walk.
/// </summary>
[MemoryDiagnoser]
public class LiveListBench
{
    LuaState _state = null!;
    LuaFunction _copied = null!;
    LuaFunction _live = null!;

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState();
        LuaGenerated.LuaBindings.RegisterAll(_state);
        _state.Start();
        _state.SetGlobal("holder", new ListHolder());
        _state.DoString("""
            function Copied()
              local s = 0
              for _, v in ipairs(holder:Copy()) do s = s + v end
              return s
            end
            function Live()
              local s = 0
              for _, v in ipairs(holder.Items) do s = s + v end
              return s
            end
            """);
        _copied = _state.GetFunction("Copied")!;
        _live = _state.GetFunction("Live")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _state.Dispose();

    [Benchmark(Baseline = true)]
    public double CopiedTable() => _copied.Invoke<double>();

    [Benchmark]
    public double LiveList() => _live.Invoke<double>();
}

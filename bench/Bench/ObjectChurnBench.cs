using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Loop;
using Engine.Scene;

namespace Bench;

/// <summary>
/// Object churn as pools, bullets and effects cause it: create N root objects with one empty behaviour
/// each, run one frame (their Start), destroy them all (deferred) and run the frame that carries the
/// destroys out. Each method reports the cost per object (OperationsPerInvoke = N); within each category
/// the 1,000-object run is the reference, so the Ratio column is the growth of the per-object cost from
/// 1,000 to 100,000 objects (1.00 when the cost is constant per object). The "Plain" category is the
/// yardstick of what the machine itself charges for that growth: the same number of plain C# objects of
/// the same total size (320 bytes in five objects, as the engine allocates), held alive for as long and
/// then dropped, with no engine at all: the caches and the collector's promotions of objects that are
/// still alive at a collection, which 100,000 objects outgrow and 1,000 do not.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ObjectChurnBench
{
    sealed class Empty : Behaviour;

    sealed class PlainNode
    {
        public PlainNode? A, B, C, D;
        public long X, Y;
    }

    readonly HeadlessHost _host = new();
    readonly SceneObject[] _objects = new SceneObject[100_000];
    readonly PlainNode[] _plain = new PlainNode[100_000];

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        Engine.EngineConsole.EchoToStandardStreams = false;
        EngineLoop.Initialize();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    void Churn(int n)
    {
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("o");
            o.AddComponent<Empty>();
            _objects[i] = o;
        }
        _host.Step(1f / 60f);
        for (int i = 0; i < n; i++)
        {
            EngineObject.Destroy(_objects[i]);
            _objects[i] = null!;
        }
        _host.Step(1f / 60f);
    }

    void Plain(int n)
    {
        for (int i = 0; i < n; i++)
            _plain[i] = new PlainNode { A = new PlainNode(), B = new PlainNode(), C = new PlainNode(), D = new PlainNode(), X = i, Y = n };
        for (int i = 0; i < n; i++)
            _plain[i] = null!;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 1_000), BenchmarkCategory("Engine")]
    public void Churn1k() => Churn(1_000);

    [Benchmark(OperationsPerInvoke = 100_000), BenchmarkCategory("Engine")]
    public void Churn100k() => Churn(100_000);

    [Benchmark(Baseline = true, OperationsPerInvoke = 1_000), BenchmarkCategory("Plain")]
    public void Plain1k() => Plain(1_000);

    [Benchmark(OperationsPerInvoke = 100_000), BenchmarkCategory("Plain")]
    public void Plain100k() => Plain(100_000);
}

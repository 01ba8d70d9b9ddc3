using BenchmarkDotNet.Attributes;
using Engine.Loop;
using Engine.Scene;

namespace Bench;

/// <summary>
/// Object churn as pools, bullets and effects cause it: create N root objects with one empty behaviour
/// each, run one frame (their Start), destroy them all (deferred) and run the frame that carries the
/// destroys out. Each method reports the cost per object (OperationsPerInvoke = N); the 1,000-object run
/// is the reference, so the Ratio column is the growth of the per-object cost from 1,000 to 100,000
/// objects (1.00 when the bookkeeping is constant per object).
/// </summary>
[MemoryDiagnoser]
public class ObjectChurnBench
{
    sealed class Empty : Behaviour;

    readonly HeadlessHost host = new();
    SceneObject[] objects = [];

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        Engine.EngineConsole.EchoToStandardStreams = false;
        EngineLoop.Initialize();
        objects = new SceneObject[100_000];
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    void Churn(int n)
    {
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("o");
            o.AddComponent<Empty>();
            objects[i] = o;
        }
        host.Step(1f / 60f);
        for (int i = 0; i < n; i++)
        {
            EngineObject.Destroy(objects[i]);
            objects[i] = null!;
        }
        host.Step(1f / 60f);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 1_000)]
    public void Churn1k() => Churn(1_000);

    [Benchmark(OperationsPerInvoke = 100_000)]
    public void Churn100k() => Churn(100_000);
}

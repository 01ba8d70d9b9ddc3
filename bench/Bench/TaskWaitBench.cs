using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine.Loop;
using Engine.Scene;

namespace Bench;

/// <summary>
/// The frame's cost of stepwise tasks that are waiting: 100 against 10,000 tasks waiting on timed
/// waits far off (half on the scaled clock, half on the real one), spread over 100 behaviours, with
/// one task that resumes every frame. A waiting task should cost the frame nothing until it is due,
/// so the two frames should cost about the same (the Ratio column near 1.00).
/// </summary>
[MemoryDiagnoser]
public class TaskWaitBench
{
    sealed class Owner : Behaviour;

    HeadlessHost _host = null!;

    void Setup(int waiting)
    {
        EngineLoop.ResetForTests();
        Engine.EngineConsole.EchoToStandardStreams = false;
        _host = new HeadlessHost();
        var owners = Enumerable.Range(0, 100).Select(i => new SceneObject("owner" + i).AddComponent<Owner>()).ToArray();
        for (int i = 0; i < waiting; i++)
            owners[i % owners.Length].StartCoroutine(Sleep(i % 2 == 0 ? new WaitForSeconds(3600f + i) : new WaitForSecondsRealtime(3600f + i)));
        owners[0].StartCoroutine(Tick());
        _host.Step(1f / 60f);
    }

    static IEnumerator Sleep(object wait)
    {
        yield return wait;
    }

    static IEnumerator Tick()
    {
        while (true) yield return null;
    }

    [GlobalSetup(Target = nameof(Waiting100))]
    public void Setup100() => Setup(100);

    [GlobalSetup(Target = nameof(Waiting10k))]
    public void Setup10k() => Setup(10_000);

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    [Benchmark(Baseline = true)]
    public void Waiting100() => _host.Step(1f / 60f);

    [Benchmark]
    public void Waiting10k() => _host.Step(1f / 60f);
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Loop;
using Engine.Scene;
using Engine.Ui;

namespace Bench;

/// <summary>
/// Images made and destroyed under a canvas, as lists and pools of icons do: create N image objects
/// under one canvas, run a frame (their enable, the raycaster's and renderer's bookkeeping, one
/// draw list on the headless backend), destroy them all and run the frame that carries the destroys
/// out. Each method reports the cost per image (OperationsPerInvoke = N); in each category the
/// 1,000-image run is the reference, so the Ratio column is the growth of the per-image cost from
/// 1,000 to 100,000. "Plain" is the yardstick of the machine's own growth: as many plain C# object
/// groups of about the engine's size per image, held alive as long and then dropped (see the object
/// churn benchmark for why that grows at all).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ImageChurnBench
{
    sealed class PlainNode
    {
        public PlainNode? A, B, C, D, E, F;
        public long X, Y;
    }

    HeadlessHost _host = null!;
    Transform _canvas = null!;
    readonly SceneObject[] _objects = new SceneObject[100_000];
    readonly PlainNode[] _plain = new PlainNode[100_000];

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        Engine.EngineConsole.EchoToStandardStreams = false;
        _host = new HeadlessHost();
        var root = new SceneObject("ui");
        root.AddComponent<Canvas>().PlaceOnScreen();
        root.AddComponent<GraphicRaycaster>();
        new SceneObject("events").AddComponent<EventSystem>();
        _canvas = root.transform;
        _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    void Churn(int n)
    {
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("icon");
            o.transform.SetParent(_canvas, false);
            var image = o.AddComponent<Image>();
            image.rectTransform.sizeDelta = new Vector2(40, 40);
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
            _plain[i] = new PlainNode { A = new PlainNode(), B = new PlainNode(), C = new PlainNode(), D = new PlainNode(), E = new PlainNode(), F = new PlainNode(), X = i, Y = n };
        for (int i = 0; i < n; i++)
            _plain[i] = null!;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 1_000), BenchmarkCategory("Engine")]
    public void Images1k() => Churn(1_000);

    [Benchmark(OperationsPerInvoke = 100_000), BenchmarkCategory("Engine")]
    public void Images100k() => Churn(100_000);

    [Benchmark(Baseline = true, OperationsPerInvoke = 1_000), BenchmarkCategory("Plain")]
    public void Plain1k() => Plain(1_000);

    [Benchmark(OperationsPerInvoke = 100_000), BenchmarkCategory("Plain")]
    public void Plain100k() => Plain(100_000);
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;

namespace Bench;

/// <summary>
/// A list of 1,000 rows scrolled by a step every frame, turned into the frame's draw list on the headless
/// backend: bare, under a rectangular mask (each row's clip worked out as it moves), under two nested
/// masks, and with a canvas group above it whose alpha changes every frame as well. The masks should
/// add little to what the scroll itself costs, and nothing should allocate.
/// </summary>
[MemoryDiagnoser]
public class UiMaskBench
{
    enum Setup
    {
        Bare,
        Masked,
        TwoMasks,
        Fading,
    }

    HeadlessHost _host = null!;
    RectTransform _content = null!;
    CanvasGroup? _group;
    int _tick;

    static RectTransform Node(string name, Transform parent, Vector2 size)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        return rt;
    }

    [GlobalSetup(Target = nameof(Bare))]
    public void SetupBare() => Build(Setup.Bare);

    [GlobalSetup(Target = nameof(Masked))]
    public void SetupMasked() => Build(Setup.Masked);

    [GlobalSetup(Target = nameof(TwoMasks))]
    public void SetupTwoMasks() => Build(Setup.TwoMasks);

    [GlobalSetup(Target = nameof(Fading))]
    public void SetupFading() => Build(Setup.Fading);

    void Build(Setup setup)
    {
        EngineLoop.ResetForTests();
        var root = new SceneObject("ui");
        root.AddComponent<Canvas>().PlaceOnScreen();
        Transform top = Node("panel", root.transform, new Vector2(1080, 1920));
        if (setup == Setup.Fading) _group = top.gameObject.AddComponent<CanvasGroup>();
        if (setup is Setup.Masked or Setup.TwoMasks or Setup.Fading)
        {
            top = Node("view", top, new Vector2(1000, 1600));
            top.gameObject.AddComponent<RectMask2D>();
        }
        if (setup == Setup.TwoMasks)
        {
            top = Node("inner", top, new Vector2(900, 1500));
            top.gameObject.AddComponent<RectMask2D>();
        }
        _content = Node("content", top, new Vector2(1000, 20_000));
        for (int i = 0; i < 1_000; i++)
        {
            var go = new SceneObject("row" + i);
            go.transform.SetParent(_content, false);
            var image = go.AddComponent<Image>();
            image.rectTransform.sizeDelta = new Vector2(900, 16);
            image.rectTransform.localPosition = new Vector3(0, 10_000 - i * 20, 0);
        }
        _host = new HeadlessHost();
        for (int i = 0; i < 3; i++) Frame();
        var list = _host.Renderer.Last!;
        Console.WriteLine($"// {setup}: {list.Batches.Count} batches, {list.VertexCount} vertices");
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    int Frame()
    {
        _host.Step(1f / 60f);
        return _host.Renderer.Last!.VertexCount;
    }

    [Benchmark(Baseline = true, Description = "a scroll step, bare")]
    public int Bare() => Scroll();

    [Benchmark(Description = "a scroll step, under a mask")]
    public int Masked() => Scroll();

    [Benchmark(Description = "a scroll step, under two masks")]
    public int TwoMasks() => Scroll();

    [Benchmark(Description = "a scroll step, under a mask, fading")]
    public int Fading() => Scroll();

    int Scroll()
    {
        _tick++;
        _content.localPosition = new Vector3(0, _tick & 63, 0);
        if (_group is not null) _group.alpha = 0.5f + (_tick & 1) * 0.25f;
        return Frame();
    }
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Loop;
using Engine.Scene;
using Engine.Ui;
using Game;

namespace Bench;

/// <summary>
/// A whole loop frame of a vertical grid list (4 columns, cells 190 high with gaps of 10, a view of 800)
/// while it scrolls: the content moves 35 units a frame down to 4,000 and back, so the window moves a row
/// every few frames (items hidden and shown, siblings reordered, the padding rewritten, the layout rebuilt).
/// The reference is the list of 100 items; the same motion over 100,000 items must cost the same and
/// allocate nothing: only the window exists as objects. No script module listens, so the frame is the
/// list's own work; the script's handler of each shown item comes on top of it.
/// </summary>
[MemoryDiagnoser]
public class WrapListBench
{
    const float Step = 35f;
    const float Far = 4000f;
    UIScrollView _view = null!;
    RectTransform _content = null!;
    float _y;
    float _dir = 1;
    double _clock;

    [GlobalSetup(Target = nameof(Hundred))]
    public void SetupHundred() => Setup(100);

    [GlobalSetup(Target = nameof(HundredThousand))]
    public void SetupHundredThousand() => Setup(100_000);

    void Setup(int items)
    {
        EngineLoop.ResetForTests();
        EngineLoop.Initialize();
        var root = new SceneObject("ui");
        root.AddComponent<Canvas>().PlaceOnScreen();
        var go = new SceneObject("list");
        go.SetActive(false);
        go.transform.SetParent(root.transform, false);
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(400, 800);
        _view = go.AddComponent<UIScrollView>();
        _content = new SceneObject("content").AddComponent<RectTransform>();
        _content.SetParent(go.transform, false);
        (_content.anchorMin, _content.anchorMax) = (new Vector2(0, 1), new Vector2(0, 1));
        _content.sizeDelta = new Vector2(400, 0);
        var grid = _content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 190);
        grid.spacing = new Vector2(0, 10);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 4;
        grid.padding = new RectOffset(0, 0, 20, 20);
        _content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var template = new SceneObject("Item").AddComponent<RectTransform>();
        template.SetParent(go.transform, false);
        template.sizeDelta = new Vector2(100, 190);
        template.gameObject.AddComponent<Image>();
        template.gameObject.SetActive(false);
        (_view.content, _view.horizontal, _view.vertical, _view.movementType) = (_content, false, true, ScrollRect.MovementType.Unrestricted);
        var list = _content.gameObject.AddComponent<UIWrapContent>();
        list.InitItemSpace([template]);
        go.SetActive(true);
        list.SetDataNum(items);
        // Warm: the window built, a whole sweep down and back so every path has run once.
        for (int i = 0; i < 2 * (int)(Far / Step) + 10; i++) Frame();
        Console.WriteLine($"// {items} items: {_content.childCount} item objects, content {_content.rect.height} long");
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    int Frame()
    {
        _y += Step * _dir;
        if (_y >= Far || _y <= 0) _dir = -_dir;
        _view.SetContentPos(new Vector2(0, _y));
        _clock += 1.0 / 60;
        EngineLoop.RunFrame(1f / 60, 1f / 60, _clock);
        return _content.childCount;
    }

    [Benchmark(Baseline = true, Description = "scrolling frame, 100 items")]
    public int Hundred() => Frame();

    [Benchmark(Description = "scrolling frame, 100,000 items")]
    public int HundredThousand() => Frame();
}

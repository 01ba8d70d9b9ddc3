using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Loop;
using Engine.Scene;
using Engine.Ui;

namespace Bench;

/// <summary>
/// One touch raycast through a full-screen overlay canvas holding a panel of 1,000 graphics (a
/// 25 x 40 grid of 40 x 40 cells in rows under the panel, the way a list or a bag grid is built),
/// through the event system's <see cref="EventSystem.RaycastAll"/> into a reused list: the hit test
/// of every frame with a finger down. Two references in the same run: the same rectangles tested one
/// by one through the public screen-point helper (what a raycast costs without the single walk), and
/// a plain loop over 1,000 precomputed screen rectangles (the floor of any hit test).
/// </summary>
[MemoryDiagnoser]
public class UiRaycastBench
{
    sealed class Cell : Graphic
    {
    }

    readonly List<RaycastResult> _results = [];
    EventSystem _events = null!;
    RectTransform[] _rects = [];
    Rect[] _screenRects = [];
    Vector2 _point;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        _ = new HeadlessHost();
        _events = new SceneObject("events").AddComponent<EventSystem>();
        var canvasObject = new SceneObject("canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        canvas.PlaceOnScreen();
        var panel = new SceneObject("panel").AddComponent<RectTransform>();
        panel.SetParent(canvas.transform, false);
        panel.sizeDelta = new Vector2(1000, 1600);
        var list = new List<RectTransform>();
        for (int row = 0; row < 40; row++)
        {
            var rowRect = new SceneObject("row" + row).AddComponent<RectTransform>();
            rowRect.SetParent(panel, false);
            (rowRect.anchorMin, rowRect.anchorMax, rowRect.pivot) = (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
            (rowRect.sizeDelta, rowRect.anchoredPosition) = (new Vector2(0, 40), new Vector2(0, -40 * row));
            for (int col = 0; col < 25; col++)
            {
                var cell = new SceneObject($"cell{row}.{col}").AddComponent<Cell>();
                var rt = cell.rectTransform;
                rt.SetParent(rowRect, false);
                (rt.anchorMin, rt.anchorMax, rt.pivot) = (new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
                (rt.sizeDelta, rt.anchoredPosition) = (new Vector2(38, 38), new Vector2(40 * col, 0));
                list.Add(rt);
            }
        }
        _rects = [.. list];
        _screenRects = _rects.Select(r =>
        {
            var c = r.GetWorldCorners();
            return Rect.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y);
        }).ToArray();
        // In the middle of the grid, on one cell.
        _point = new Vector2(540 + 5, 960 + 5);
        _events.RaycastAll(_point, _results);
        if (_results.Count != 1) throw new InvalidOperationException($"the probe should hit one cell, hit {_results.Count}");
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    [Benchmark]
    public int RaycastAll()
    {
        _events.RaycastAll(_point, _results);
        return _results.Count;
    }

    [Benchmark(Baseline = true)]
    public int EachRectThroughScreenPointHelper()
    {
        int hits = 0;
        foreach (var r in _rects)
            if (RectTransformUtility.RectangleContainsScreenPoint(r, _point, null)) hits++;
        return hits;
    }

    [Benchmark]
    public int PlainRectangleLoop()
    {
        int hits = 0;
        foreach (var r in _screenRects)
            if (r.Contains(_point)) hits++;
        return hits;
    }
}

/*
 * Measures the managed memory allocated by complete loop frames while a four-column recycling list
 * scrolls. The list is built inactive, activated and filled, then scrolled once to warm up and
 * once under measurement. The engine loop is static state, so it is reset before and after each
 * test.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Scene;
using Engine.Ui;

namespace Game.Tests;

/// <summary>
/// Whole loop frames of a grid list scrolling (rows moved, siblings reordered, the padding rewritten, the
/// layout rebuilt): nothing is allocated, for a short list as for a long one, and only the window exists.
/// </summary>
[Collection("statics")]
public sealed class WrapListFrameTests : IDisposable
{
    double _clock;

    public WrapListFrameTests()
    {
        EngineLoop.ResetForTests();
        EngineLoop.Initialize();
    }

    public void Dispose() => EngineLoop.ResetForTests();

    void Frame()
    {
        // The loop takes the running time next to the frame's delta, so the clock must advance by
        // the same 1/60.
        _clock += 1.0 / 60;
        EngineLoop.RunFrame(1f / 60, 1f / 60, _clock);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(100000)]
    public void A_scrolling_frame_allocates_nothing_however_long_the_list(int data)
    {
        var root = new SceneObject("ui");
        root.AddComponent<Canvas>().PlaceOnScreen();
        var go = new SceneObject("list");
        go.SetActive(false);
        go.transform.SetParent(root.transform, false);
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(400, 800);
        var view = go.AddComponent<UIScrollView>();
        var content = new SceneObject("content").AddComponent<RectTransform>();
        content.SetParent(go.transform, false);
        (content.anchorMin, content.anchorMax) = (new Vector2(0, 1), new Vector2(0, 1));
        content.sizeDelta = new Vector2(400, 0);
        // A row takes 190 + 10 = 200 units, so 35 units a frame pass one in just under six frames.
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        (grid.cellSize, grid.spacing, grid.constraint, grid.constraintCount) = (new Vector2(100, 190), new Vector2(0, 10), GridLayoutGroup.Constraint.FixedColumnCount, 4);
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var template = new SceneObject("Item").AddComponent<RectTransform>();
        template.SetParent(go.transform, false);
        template.sizeDelta = new Vector2(100, 190);
        template.gameObject.AddComponent<Image>();
        template.gameObject.SetActive(false);
        (view.content, view.horizontal, view.vertical, view.movementType) = (content, false, true, ScrollRect.MovementType.Unrestricted);
        var list = content.gameObject.AddComponent<UIWrapContent>();
        list.InitItemSpace([template]);
        go.SetActive(true);
        list.SetDataNum(data);

        float y = 0;
        void Scroll(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                y += 35;
                view.SetContentPos(new Vector2(0, y));
                Frame();
            }
        }
        // Every path once, then the same motion measured: about a row every six frames.
        Scroll(40);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // In all 100 frames × 35 = 3500 units, about 17 rows. Even 100 items make 25 rows, 4990
        // units long, so the 800-high view stays within the list.
        Scroll(60);
        // Read before the assertions, whose message string would otherwise count. The counter
        // covers this thread alone.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(list.CurrUnitIndex - list.InitUnitIndex > 15, $"the window moved on ({list.CurrUnitIndex})");
        // Seven rows of four: ceil(810 / 200) = 5 to fill the view and two spare, the same for
        // both list lengths.
        Assert.Equal(28, content.childCount);
        Assert.Equal(0, bytes);
    }
}

using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using static Engine.Tests.Ui.Fingers;
using static Engine.Tests.Ui.UiFixtures;

namespace Engine.Tests.Ui;

/// <summary>The recycling list on a real scroll rect, stepped frame by frame and dragged by fingers through the event system.</summary>
public sealed class RecyclingListTests : EngineTestBase
{
    readonly Canvas _canvas;

    public RecyclingListTests()
    {
        MakeEventSystem();
        _canvas = MakeCanvas("canvas");
    }

    public override void Dispose()
    {
        Engine.Input.Input.SetTouches();
        base.Dispose();
    }

    static void MakeEventSystem() => new SceneObject("events").AddComponent<EventSystem>();

    /// <summary>What a provider did: the indexes it was asked for, in order.</summary>
    sealed class Filled
    {
        public readonly List<int> Asked = [];
    }

    /// <summary>
    /// A 400 × 400 vertical view at the screen's centre with a template "row" (300 × 100) under its content;
    /// the provider sizes item i by <paramref name="length"/> (100 when null).
    /// </summary>
    (RecyclingList List, ScrollRect Scroll, RectTransform Template) View(Vector2? viewSize = null, Action<RecyclingList>? setUp = null)
    {
        var box = MakeBox("view", _canvas.transform, Vector2.Zero, viewSize ?? new Vector2(400, 400));
        var scroll = box.gameObject.AddComponent<ScrollRect>();
        var content = new SceneObject("content").AddComponent<RectTransform>();
        content.SetParent(box.transform, false);
        content.sizeDelta = new Vector2(400, 0);
        var template = MakeBox("row", content, Vector2.Zero, new Vector2(300, 100)).rectTransform;
        (scroll.content, scroll.horizontal, scroll.vertical) = (content, false, true);
        var list = box.gameObject.AddComponent<RecyclingList>();
        list.itemTemplates = [template];
        setUp?.Invoke(list);
        return (list, scroll, template);
    }

    static Func<RecyclingList, int, RecyclingListItem?> Provider(Filled filled, Func<int, float>? length = null) => (l, i) =>
    {
        filled.Asked.Add(i);
        var item = l.TakeItem("row");
        if (item?.Rect is { } r) r.sizeDelta = new Vector2(300, length?.Invoke(i) ?? 100);
        return item;
    };

    static int[] Shown(RecyclingList list) => [.. Enumerable.Range(0, list.ShownCount).Select(k => list.ShownAt(k)!.ItemIndex)];

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame(Host);
    }

    // Lengths measured against a plain running sum: starts, the item at a distance, and a resize that keeps what was measured.
    [Theory]
    [InlineData(1, 50f, 0f)]
    [InlineData(7, 100f, 10f)]
    [InlineData(1000, 33.5f, 2.5f)]
    public void The_position_store_answers_as_a_running_sum_of_lengths_and_gaps(int count, float defaultLength, float gap)
    {
        var store = new RecyclingListStore(count, defaultLength, gap);
        var lengths = Enumerable.Repeat(defaultLength, count).ToArray();
        var rng = new Random(count);
        for (int k = 0; k < count; k += 1 + count / 5)
        {
            lengths[k] = 10 + rng.Next(200);
            store.SetLength(k, lengths[k]);
        }
        double Sum(int n) => lengths.Take(n).Sum(l => (double)l + gap);
        for (int i = 0; i <= count; i++) Assert.Equal(Sum(i), store.Start(i), 3);
        Assert.Equal(Sum(count) - gap, store.Total, 3);
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(i, store.IndexAt(Sum(i) + 0.01));
            Assert.Equal(i, store.IndexAt(Sum(i) + lengths[i] + gap - 0.01));
        }
        Assert.Equal(0, store.IndexAt(-5));
        Assert.Equal(count - 1, store.IndexAt(1e12));

        store.Resize(count + 3);
        Assert.Equal(Sum(count), store.Start(count), 3);
        Assert.Equal(defaultLength, store.Length(count + 2));
        store.Resize(0);
        Assert.Equal(0, store.Total);
        Assert.Equal(0, store.IndexAt(100));
    }

    [Fact]
    public void Only_the_items_near_the_view_exist_and_a_drag_to_the_end_recycles_them_through_the_pool()
    {
        var (list, scroll, _) = View(setUp: l => (l.itemGap, l.defaultItemLength) = (10, 100));
        var filled = new Filled();
        list.Init(100_000, Provider(filled));
        Frames(2);
        // 400 high with 20 beyond each end: items 0 to 3 (ending 430 with their gaps).
        Assert.Equal([0, 1, 2, 3], Shown(list));
        Assert.Equal([0, 1, 2, 3], filled.Asked);
        Assert.Equal(100_000 * 110 - 10, scroll.content!.rect.height, 0);

        // Fingers pull the list up 10 screens' worth; no more objects than a window and its pool ever exist.
        for (int d = 0; d < 10; d++)
        {
            Frame(Host, Began(Centre));
            for (int s = 1; s <= 4; s++) Frame(Host, Moved(Centre + new Vector2(0, 100 * s)));
            Frame(Host, Ended(Centre + new Vector2(0, 400)));
        }
        Frames(120);
        int objects = scroll.content.childCount;
        Assert.True(objects <= 1 + 12, $"{objects} objects under the content");
        var shown = Shown(list);
        Assert.True(shown[0] > 30, $"first shown {shown[0]}");
        // The shown items sit where the store says, one after another.
        foreach (int i in shown) Assert.Equal(-list.ItemStart(i), list.ShownItemFor(i)!.Rect!.anchoredPosition.Y, 2);
        Assert.All(filled.Asked, i => Assert.InRange(i, 0, shown[^1]));

        // The position for the bar is known for any item without making it.
        Assert.Equal(99_999 * 110f, list.ItemStart(99_999), 0);
    }

    [Fact]
    public void Items_are_measured_after_the_provider_fills_them_and_what_is_seen_stays_still_when_one_above_changes()
    {
        var (list, scroll, _) = View();
        var filled = new Filled();
        list.Init(50, Provider(filled, i => i % 2 == 0 ? 60 : 140));
        Frames(1);
        // 60 + 140 + 60 + 140 fill the view; item 4 starts inside the margin below it.
        Assert.Equal([0, 1, 2, 3, 4], Shown(list));
        Assert.Equal(0f, list.ItemStart(0));
        Assert.Equal(60f, list.ItemStart(1));
        Assert.Equal(400f, list.ItemStart(4));
        // Items 5 and on are at the default length until seen.
        Assert.Equal(460f + 45 * 100f, list.ContentLength, 1);

        // Straight to item 30, 20 below the view's start; the items above it are still at their default.
        list.ScrollToItem(30, 20);
        float start30 = list.ItemStart(30);
        Assert.Equal(start30 - 20, scroll.content!.anchoredPosition.Y, 1);
        Assert.Contains(29, Shown(list));
        float seen30 = list.ItemCorner(list.ShownItemFor(30)!, RectCorner.LeftTop).Y;
        Assert.Equal(list.ViewportCorner(RectCorner.LeftTop).Y - 20, seen30, 1);

        // The content moves 150 down: item 28 comes in (29 was measured with 30), 60 long rather than 100.
        // Item 30 moves by those 150 on screen and no more, the content taking up the difference.
        var p = scroll.content.anchoredPosition;
        scroll.content.anchoredPosition = p with { Y = p.Y - 150 };
        list.UpdateNow();
        Assert.Equal(28, Shown(list)[0]);
        Assert.Equal(seen30 - 150, list.ItemCorner(list.ShownItemFor(30)!, RectCorner.LeftTop).Y, 1);
        Assert.Equal(start30 - 40, list.ItemStart(30), 1);
    }

    [Fact]
    public void A_row_runs_from_the_left_and_moves_to_an_item_by_its_left_edge()
    {
        var (list, scroll, _) = View(setUp: l => (l.direction, l.itemGap) = (ListDirection.LeftToRight, 4));
        (scroll.horizontal, scroll.vertical) = (true, false);
        var filled = new Filled();
        list.Init(30, (l, i) =>
        {
            var item = Provider(filled).Invoke(l, i);
            if (item?.Rect is { } r) r.sizeDelta = new Vector2(80 + 10 * (i % 2), 100);
            return item;
        });
        // 80 + 4 + 90 + 4 + ... : items 0 to 4 reach past 420.
        Assert.Equal([0, 1, 2, 3, 4], Shown(list));
        Assert.Equal(0f, list.ItemCorner(list.ShownItemFor(0)!, RectCorner.LeftBottom).X - list.ViewportCorner(RectCorner.LeftBottom).X, 2);
        Assert.Equal(84f, list.ShownItemFor(1)!.Rect!.anchoredPosition.X, 2);

        list.ScrollToItem(10, 30);
        var item10 = list.ShownItemFor(10)!;
        Assert.Equal(30f, list.ItemCorner(item10, RectCorner.LeftBottom).X - list.ViewportCorner(RectCorner.LeftBottom).X, 1);
        Assert.Equal(-(list.ItemStart(10) - 30), scroll.content!.anchoredPosition.X, 1);
        Assert.Contains(9, Shown(list));
    }

    [Fact]
    public void A_scroll_bar_has_the_whole_list_to_go_by_and_moved_by_hand_brings_just_the_items_where_it_points()
    {
        var (list, scroll, _) = View();
        var bar = MakeBox("bar", _canvas.transform, new Vector2(300, 0), new Vector2(20, 400)).gameObject.AddComponent<Scrollbar>();
        bar.direction = Scrollbar.Direction.BottomToTop;
        scroll.verticalScrollbar = bar;
        var filled = new Filled();
        list.Init(1000, Provider(filled));
        Frames(2);
        // A thousand items of 100 that no one has made: the bar's handle is the view's share of them.
        Assert.Equal(400f / 100_000f, bar.size, 5);
        Assert.Equal(1f, bar.value, 3);

        // Halfway down by the bar, 49 800 from the top: only the items from 497 (within the margin) on are asked for.
        filled.Asked.Clear();
        bar.value = 0.5f;
        Frames(2);
        var shown = Shown(list);
        Assert.Equal(497, shown[0]);
        Assert.Equal(shown, filled.Asked);
        Assert.InRange(shown.Length, 4, 6);
    }

    [Fact]
    public void Each_template_has_its_own_pool_and_an_item_goes_back_to_the_one_it_came_from()
    {
        var (list, scroll, row) = View();
        var head = MakeBox("head", scroll.content!, Vector2.Zero, new Vector2(300, 40)).rectTransform;
        list.itemTemplates = [row, head];
        list.Init(200, (l, i) => l.TakeItem(i % 5 == 0 ? "head" : "row"));
        for (int k = 0; k < 40; k++)
        {
            list.ScrollToItem(k * 5 + k % 3);
            foreach (int i in Shown(list))
                Assert.Equal(i % 5 == 0 ? "head" : "row", list.ShownItemFor(i)!.TemplateName);
        }
        var items = scroll.content!.GetComponentsInChildren<RecyclingListItem>(includeInactive: true);
        Assert.Equal(items.Length, items.Distinct().Count());
        // A window of at most six and the spares of each pool.
        Assert.InRange(items.Length, 6, 16);
        Assert.Equal(40f, list.ShownItemFor(Shown(list).First(i => i % 5 == 0))!.Length);
    }

    // Out of range, offset not a number, the last item (which cannot reach the top): each lands where the content allows.
    [Theory]
    [InlineData(-4, 0f, 0f, true)]
    [InlineData(900, 0f, 20 * 100f - 400f, true)]
    [InlineData(19, 0f, 20 * 100f - 400f, false)]
    [InlineData(3, float.NaN, 300f, true)]
    public void A_jump_to_an_item_out_of_range_or_past_the_end_lands_on_the_nearest_place_the_content_has(int index, float offset, float expected, bool logged)
    {
        var (list, scroll, _) = View();
        list.Init(20, Provider(new Filled()));
        using var log = EngineConsole.StartCapture();
        list.ScrollToItem(index, offset);
        Assert.Equal(expected + 100, scroll.content!.anchoredPosition.Y + 100, 1);
        Assert.Equal(logged, log.Lines.Any(l => l.Type == LogType.Warning));
        Frames(30);
        Assert.Equal(expected, scroll.content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void A_reset_starts_over_and_a_negative_count_keeps_no_positions_and_ends_where_the_provider_gives_no_item()
    {
        // Without a store positions go by the default length, here the items' own.
        var (list, scroll, _) = View(setUp: l => l.defaultItemLength = 150);
        var filled = new Filled();
        int end = 7;
        list.Init(40, (l, i) => i < end ? Provider(filled, k => 150).Invoke(l, i) : null);
        list.ScrollToItem(5);
        Assert.NotEqual(0f, scroll.content!.anchoredPosition.Y);
        Assert.True(list.HasPositionStore);

        filled.Asked.Clear();
        list.Reset(-1);
        Assert.False(list.HasPositionStore);
        Assert.Equal(-1, list.ItemCount);
        Assert.Equal(0f, scroll.content.anchoredPosition.Y);
        Assert.Equal([0, 1, 2], Shown(list));
        Assert.Equal([0, 1, 2], filled.Asked);
        // Two items lie past the view; the list reaches on until the provider says where it ends.
        list.ScrollToItem(100);
        Assert.Equal(6, Shown(list)[^1]);
        Frames(60);
        Assert.Equal(end * 150f - 400f, scroll.content.anchoredPosition.Y, 1);

        // Back to a count: a fresh store at the default length, from item 0.
        list.Reset(12);
        Assert.True(list.HasPositionStore);
        Assert.Equal(0f, scroll.content.anchoredPosition.Y);
        Assert.Equal(0, Shown(list)[0]);
        Assert.Equal(150f, list.ItemStart(4) - list.ItemStart(3));
    }

    [Fact]
    public void A_list_changed_from_inside_its_own_provider_finishes_the_fill_first_and_one_that_always_changes_stops()
    {
        var (list, _, _) = View();
        var filled = new Filled();
        var fill = Provider(filled);
        bool once = true;
        list.Init(30, (l, i) =>
        {
            if (i == 2 && once)
            {
                once = false;
                l.SetItemCount(3);
            }
            return fill(l, i);
        });
        Frames(1);
        Assert.Equal([0, 1, 2], Shown(list));
        Assert.Equal(3, list.ItemCount);

        using var log = EngineConsole.StartCapture();
        list.Init(30, (l, i) =>
        {
            l.Reset(30);
            return fill(l, i);
        });
        Frames(2);
        Assert.True(log.Contains(LogType.Warning, "changes the list each time it fills"));
        Assert.InRange(list.ShownCount, 0, 6);
    }

    public static TheoryData<string> Hostile => ["destroyed template", "throws", "foreign item", "zero length", "zero view", "no items"];

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Bad_providers_templates_and_views_give_a_log_line_and_a_sound_list(string what)
    {
        var (list, scroll, template) = View(viewSize: what == "zero view" ? Vector2.Zero : null, setUp: l => l.shownLimit = 50);
        var other = View().List;
        var filled = new Filled();
        Func<RecyclingList, int, RecyclingListItem?> provider = what switch
        {
            "throws" => (l, i) => i == 1 ? throw new InvalidOperationException("boom") : Provider(filled).Invoke(l, i),
            "foreign item" => (l, i) => other.TakeItem("row"),
            "zero length" => Provider(filled, _ => 0),
            _ => Provider(filled),
        };
        other.Init(0, Provider(new Filled()));
        if (what == "destroyed template") EngineObject.DestroyImmediate(template.gameObject);
        using var log = EngineConsole.StartCapture();
        list.Init(what == "no items" ? 0 : 1000, provider);
        Frames(3);
        var shown = Shown(list);
        Assert.True(FiniteValue.Is(scroll.content!.anchoredPosition));
        switch (what)
        {
            case "destroyed template":
                Assert.Empty(shown);
                Assert.True(log.Contains(LogType.Warning, "no live template \"row\""));
                break;
            case "throws":
                Assert.Equal([0], shown);
                Assert.Contains(log.Lines, l => l.Type == LogType.Exception);
                break;
            case "foreign item":
                Assert.Empty(shown);
                Assert.True(log.Contains(LogType.Warning, "not a free item of this list"));
                break;
            case "zero length":
                // Each counts as one unit: the view would hold 440 of them, the limit lets 50 in.
                Assert.Equal(50, shown.Length);
                Assert.True(log.Contains(LogType.Warning, "more than 50 items in view"));
                break;
            case "zero view":
                Assert.Equal([0], shown);
                break;
            case "no items":
                Assert.Empty(shown);
                Assert.Equal(0f, list.ContentLength);
                break;
        }
    }
}

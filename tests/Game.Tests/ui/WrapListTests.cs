using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Scene;
using Engine.Ui;
using Lua;
using static Game.AutoManageLevel;
using static Game.UILayer;
using static Game.UIState;

namespace Game.Tests;

/// <summary>
/// The recycling lists in a panel's scroll view, driven from the panel's script in real LuaJIT: the script
/// names each item after the data index it is told (53, 55) and sets a variable list's heights, so the
/// window read back from the objects is what the script was told.
/// </summary>
[Collection("statics")]
public sealed class WrapListTests : IDisposable
{
    readonly PanelFixture _fx = new(("Shop", POP, NORMAL, AUTO));
    readonly UISystem _shop;

    // Every list event with a payload is logged as "id ctl index name"; the script names the item after the
    // index and a variable list's item gets the height heights(index) (a varying one by default).
    const string Script = """
        shown = {}
        heights = function(i) return 60 + (i % 3) * 40 end
        local base = LuaUIManager.GetUILuaTable
        LuaUIManager.GetUILuaTable = function(name)
          local t = base(name)
          local plain = t.OnEvent
          t.OnEvent = function(...)
            local id, ctl, value = ...
            if type(value) ~= 'table' then return plain(...) end
            local i, item = value[1], value[2]
            shown[#shown + 1] = id .. ' ' .. ctl .. ' ' .. i .. ' ' .. (item and 'item' or 'nil')
            if item then
              local rt = item.transform
              rt.gameObject.name = 'i' .. i
              if id == 55 then rt.sizeDelta = Vector2(rt.sizeDelta.x, heights(i)) end
            end
            if onList then onList(id, i) end
          end
          return t
        end
        """;

    public WrapListTests()
    {
        Debugger.useLog = true;
        new SceneObject("events").AddComponent<EventSystem>();
        _fx.Lua.DoString(Script);
        _shop = _fx.Ui.Open("Shop")!;
        _fx.Step();
        _fx.TakeCalls();
    }

    public void Dispose()
    {
        UiLimits.MaxListWindowItems = UiLimits.DefaultMaxListWindowItems;
        UiLimits.MaxListData = UiLimits.DefaultMaxListData;
        _fx.Dispose();
    }

    /// <summary>Runs a script chunk with the list as global "list".</summary>
    void Lua(object list, string code)
    {
        _fx.Lua.lua!.SetGlobal("list", list);
        _fx.Lua.DoString(code);
    }

    /// <summary>The list events since the last look, and a fresh log.</summary>
    List<string> Shown()
    {
        using var t = _fx.Lua.lua!.GetGlobal<LuaTable>("shown");
        var got = t!.ToList<string>();
        _fx.Lua.DoString("shown = {}");
        return got;
    }

    /// <summary>
    /// A 400 × <paramref name="viewHeight"/> view over a content laid out by a vertical layout (or a grid of
    /// <paramref name="columns"/> cells of 100 × 190) with spacing 10 and top and bottom padding 20, sized by
    /// its layout; the template (190 high) lies beside the content, inactive.
    /// </summary>
    (UIScrollView View, UIWrapContent List) Grid(int columns = 1, float viewHeight = 800, float itemHeight = 190, float spacing = 10, int data = 100, Action<UIWrapContent>? setUp = null)
    {
        var go = new SceneObject("list");
        go.SetActive(false);
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(400, viewHeight);
        go.AddComponent<Image>();
        var view = go.AddComponent<UIScrollView>();
        go.transform.SetParent(_shop.transform, false);

        var content = new SceneObject("content").AddComponent<RectTransform>();
        content.SetParent(go.transform, false);
        (content.anchorMin, content.anchorMax) = (new Vector2(0, 1), new Vector2(0, 1));
        content.sizeDelta = new Vector2(400, 0);
        if (columns == 1)
        {
            var line = content.gameObject.AddComponent<VerticalLayoutGroup>();
            line.spacing = spacing;
            (line.childControlWidth, line.childControlHeight, line.childForceExpandWidth, line.childForceExpandHeight) = (false, false, false, false);
            line.padding = new RectOffset(0, 0, 20, 20);
        }
        else
        {
            var grid = content.gameObject.AddComponent<GridLayoutGroup>();
            grid.cellSize = new Vector2(100, itemHeight);
            grid.spacing = new Vector2(0, spacing);
            grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            grid.constraintCount = columns;
            grid.padding = new RectOffset(0, 0, 20, 20);
        }
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        var template = new SceneObject("Item").AddComponent<RectTransform>();
        template.SetParent(go.transform, false);
        template.sizeDelta = new Vector2(columns == 1 ? 400 : 100, itemHeight);
        template.gameObject.SetActive(false);

        (view.content, view.horizontal, view.vertical, view.uiMod, view.controlID) = (content, false, true, _shop, 7);
        view.movementType = ScrollRect.MovementType.Clamped;
        var list = content.gameObject.AddComponent<UIWrapContent>();
        list._renderItems = [template];
        setUp?.Invoke(list);
        go.SetActive(true);
        if (data > 0) list.SetDataNum(data);
        return (view, list);
    }

    /// <summary>The indexes the active items of the content show (from their names), in sibling order.</summary>
    static List<int> Window(Transform content)
    {
        var got = new List<int>();
        for (int i = 0; i < content.childCount; i++)
        {
            var child = content.GetChild(i);
            if (child.gameObject.activeSelf && child.name.StartsWith('i')) got.Add(int.Parse(child.name[1..], System.Globalization.CultureInfo.InvariantCulture));
        }
        return got;
    }

    static void AssertContiguous(List<int> shown, int from, int count)
    {
        Assert.Equal(Enumerable.Range(from, count), shown);
    }

    /// <summary>Scrolls the content to <paramref name="y"/> (down from the top) in steps of at most <paramref name="by"/>, a frame each.</summary>
    void ScrollTo(UIScrollView view, float y, float by = 60)
    {
        var c = view.content!;
        float now = c.anchoredPosition.Y;
        while (MathF.Abs(y - now) > 0.01f)
        {
            now += Math.Clamp(y - now, -by, by);
            view.SetContentPos(new Vector2(0, now));
            _fx.Step();
        }
        _fx.Step();
    }

    [Theory]
    // columns, data, items made: a view of 800 over a stride of 200 takes ceil(810 / 200) + 2 = 7 units.
    [InlineData(1, 100, 7)]
    [InlineData(1, 3, 3)]
    [InlineData(4, 100, 28)]
    [InlineData(1, 0, 0)]
    [InlineData(1, 1, 1)]
    public void The_window_holds_the_units_that_fill_the_view_and_two_more_and_init_done_comes_a_frame_later(int columns, int data, int made)
    {
        var (view, list) = Grid(columns, data: 0);
        Lua(list, $"list:SetDataNum({data})");
        Assert.DoesNotContain(Shown(), e => e.StartsWith("54", StringComparison.Ordinal));
        Assert.DoesNotContain(_fx.TakeCalls(), c => c.StartsWith("Shop.OnEvent 54", StringComparison.Ordinal));
        // The start's frame, then the next.
        _fx.Step();
        Assert.DoesNotContain(_fx.TakeCalls(), c => c.StartsWith("Shop.OnEvent 54", StringComparison.Ordinal));
        _fx.Step();
        Assert.Contains("Shop.OnEvent 54 7 0 Shop - #4", _fx.TakeCalls());
        _fx.Step(2);
        Assert.Equal(made, view.content!.childCount);
        AssertContiguous(Window(view.content), 0, made);
        // The content is as long as all rows would be: 20 + units × 200 − 10 + 20 (no rows: the two paddings).
        int units = (data + columns - 1) / columns;
        Assert.Equal(data == 0 ? 40 : 30 + units * 200, view.content.rect.height, 1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Scrolling_moves_whole_units_to_the_far_end_with_their_new_indexes_and_the_padding_keeps_the_full_length(int columns)
    {
        var (view, list) = Grid(columns, data: 100 * columns);
        _fx.Step(3);
        var content = view.content!;
        float full = content.rect.height;
        Shown();

        // Past the first unit and the top padding: one unit moves, for data indexes 7n to 8n − 1.
        ScrollTo(view, 300);
        Assert.Equal(Enumerable.Range(7 * columns, columns).Select(i => $"53 7 {i} item"), Shown());
        Assert.Equal(1, list.CurrUnitIndex - list.InitUnitIndex);
        Assert.Equal(200 + 20, content.GetComponent<LayoutGroup>()!.padding.top);
        AssertContiguous(Window(content), columns, 7 * columns);
        Assert.Equal(full, content.rect.height, 1);

        // Far down and back: k units moved, top padding 200 k + 20, still contiguous and as long.
        ScrollTo(view, 5000);
        int k = list.CurrUnitIndex - list.InitUnitIndex;
        Assert.True(k > 15, $"moved {k}");
        Assert.Equal(200 * k + 20, content.GetComponent<LayoutGroup>()!.padding.top);
        AssertContiguous(Window(content), k * columns, 7 * columns);
        Assert.Equal(full, content.rect.height, 1);
        ScrollTo(view, 0);
        Assert.Equal(0, list.CurrUnitIndex - list.InitUnitIndex);
        AssertContiguous(Window(content), 0, 7 * columns);
        Assert.Equal(20, content.GetComponent<LayoutGroup>()!.padding.top);
    }

    [Fact]
    public void A_finger_drags_the_list_and_the_window_follows_with_contiguous_indexes()
    {
        var (view, list) = Grid(data: 10000);
        _fx.Step(3);
        var centre = new Vector2(540, 960);
        // Up from near the view's bottom to near its top, quickly: the list follows and flings on.
        var from = centre - new Vector2(0, 350);
        Input.SetTouches(new Touch(0, from, TouchPhase.Began));
        _fx.Step();
        for (int i = 1; i <= 10; i++)
        {
            Input.SetTouches(new Touch(0, from + new Vector2(0, 70 * i), TouchPhase.Moved));
            _fx.Step();
        }
        Input.SetTouches(new Touch(0, from + new Vector2(0, 700), TouchPhase.Ended));
        _fx.Step(120);
        int first = list.CurrUnitIndex - list.InitUnitIndex;
        Assert.True(first >= 4, $"window starts at {first}");
        AssertContiguous(Window(view.content!), first, 7);
        // The view shows what the window holds: the content's offset lies inside the window's first two units.
        float y = view.content!.anchoredPosition.Y;
        Assert.InRange(y, 200f * first - 200, 200f * (first + 2) + 20);

        // A drag the system cancels halfway: the list stands where it was let go, its window still whole.
        Input.SetTouches(new Touch(0, centre, TouchPhase.Began));
        _fx.Step();
        Input.SetTouches(new Touch(0, centre + new Vector2(0, 150), TouchPhase.Moved));
        _fx.Step();
        Input.SetTouches(new Touch(0, centre + new Vector2(0, 150), TouchPhase.Canceled));
        _fx.Step(120);
        first = list.CurrUnitIndex - list.InitUnitIndex;
        AssertContiguous(Window(view.content!), first, 7);
        Assert.True(float.IsFinite(view.content!.anchoredPosition.Y));
    }

    [Fact]
    public void A_snapping_view_started_over_a_scrolled_grid_list_takes_the_padding_the_list_started_from()
    {
        var (view, list) = Grid(data: 100, setUp: l => l.GetComponentInParent<UIScrollView>()!.enabled = false);
        _fx.Step(3);
        Lua(list, "list:ScrollToIndex(50)");
        _fx.Step(2);
        Assert.True(view.content!.GetComponent<LayoutGroup>()!.padding.top > 1000);

        // The view starts now, snapping item 0 onto a marker at its centre: 20 of padding and half an item.
        var marker = new SceneObject("marker").AddComponent<RectTransform>();
        marker.SetParent(view.transform, false);
        marker.sizeDelta = new Vector2(10, 10);
        (view.alignTo, view.alignTarget) = (ItemAlignTo.Target, marker);
        view.enabled = true;
        _fx.Step(3);
        Assert.Equal(20f + 95f, view.content.anchoredPosition.Y, 1);
    }

    [Theory]
    // A jump to unit 5 at build, to item 5000 of 10,000, and jumps past either end: the nearest end.
    [InlineData("list:SetDataNum(10000, true, true, 5)", 5)]
    [InlineData("list:ScrollToIndex(5000)", 5000)]
    [InlineData("list:ScrollToIndex(-40)", 0)]
    [InlineData("list:ScrollToIndex(2000000000)", 9999)]
    [InlineData("list:ResetScroll()", 0)]
    public void A_jump_shows_the_unit_asked_for_with_contiguous_indexes(string call, int unit)
    {
        var (view, list) = Grid(data: 10000);
        _fx.Step(3);
        using var log = EngineConsole.StartCapture();
        Lua(list, call);
        _fx.Step(3);
        int first = list.CurrUnitIndex - list.InitUnitIndex;
        var window = Window(view.content!);
        AssertContiguous(window, first, 7);
        Assert.Contains(Math.Min(unit, 9999), window);
        Assert.True(list.IsInView(list.CurrUnitIndex));
        Assert.False(list.IsInView(list.CurrUnitIndex + 1));
        Assert.Equal(200 * first + 20, view.content!.GetComponent<LayoutGroup>()!.padding.top);
        Assert.True(float.IsFinite(view.content.anchoredPosition.Y));
        if (unit is 0 or 9999 && call.Contains("ScrollToIndex", StringComparison.Ordinal)) Assert.True(log.Contains(LogType.Warning, "outside the 10000 items"));
    }

    [Fact]
    public void A_smaller_count_refreshes_in_place_or_rebuilds_and_one_more_item_goes_to_the_end()
    {
        var (view, list) = Grid(data: 100);
        _fx.Step(3);
        ScrollTo(view, 1000);
        int first = list.CurrUnitIndex - list.InitUnitIndex;
        Shown();
        // In place: the shown items past the new count are hidden, the rest told again.
        Lua(list, $"list:SetDataNum({first + 3}, true, false)");
        Assert.Equal(Enumerable.Range(first, 3).Select(i => $"53 7 {i} item"), Shown());
        Assert.Equal(3, Window(view.content!).Count);

        // Defaults: back to the start.
        Lua(list, "list:SetDataNum(50)");
        _fx.Step(2);
        AssertContiguous(Window(view.content!), 0, 7);
        Assert.Equal(0, view.content!.anchoredPosition.Y, 1);

        // Without re-creating: only the lengths follow.
        Lua(list, "list:SetDataNum(60, false); list:UpdatePadding()");
        _fx.Step(2);
        Assert.Equal(30 + 60 * 200, view.content.rect.height, 1);

        // One more at the end: the view goes there.
        Lua(list, "list:AddData(true)");
        _fx.Step(3);
        Assert.Equal(61, list.DataNum);
        Assert.Contains(60, Window(view.content));
        AssertContiguous(Window(view.content), 61 - 7, 7);
    }

    [Theory]
    // A template of no height and no spacing, and a grid of no columns: a stride or unit count of zero.
    [InlineData(1, 0f, 0f)]
    [InlineData(1, 10f, -10f)]
    [InlineData(4, 0f, 0f)]
    public void A_stride_of_zero_or_less_logs_and_builds_no_window(int columns, float itemHeight, float spacing)
    {
        using var log = EngineConsole.StartCapture();
        var (view, list) = Grid(columns, itemHeight: itemHeight, spacing: spacing, data: 0);
        Lua(list, "list:SetDataNum(100); list:ScrollToIndex(50); list:AddData(true); list:SetContentSize(1, 100)");
        _fx.Step(3);
        ScrollTo(view, 300);
        Assert.True(log.Contains(LogType.Warning, "cannot be laid out; it builds no window"));
        Assert.Equal(0, view.content!.childCount);
        Assert.DoesNotContain(Shown(), e => e.StartsWith("53", StringComparison.Ordinal));
        Assert.True(float.IsFinite(view.content.anchoredPosition.Y));
    }

    [Fact]
    public void Bad_input_gives_a_log_line_and_a_sound_state()
    {
        UiLimits.MaxListData = 20000;
        using var log = EngineConsole.StartCapture();

        // A count above the limit is cut to it; a negative one is none.
        var (view, list) = Grid(data: 0);
        Lua(list, "list:SetDataNum(1000000000)");
        Assert.Equal(20000, list.DataNum);
        Assert.True(log.Contains(LogType.Warning, "above the limit of 20000"));
        Lua(list, "list:SetDataNum(-5)");
        Assert.Equal(0, list.DataNum);
        _fx.Step(3);

        // Refilled from inside its own event: the refill waits for the running one and the window is sound.
        Lua(list, "onList = function(id, i) if id == 53 and i == 2 then onList = nil; list:SetDataNum(40) end end; list:SetDataNum(100)");
        _fx.Step(3);
        Assert.Equal(40, list.DataNum);
        AssertContiguous(Window(view.content!), 0, 7);

        // A handler that always refills is stopped after some rounds.
        Lua(list, "onList = function(id, i) if id == 53 then list:SetDataNum(30) end end; list:SetDataNum(30)");
        Lua(list, "onList = nil");
        Assert.True(log.Contains(LogType.Warning, "keep asking for new operations"));
        _fx.Step(2);

        // Pooled copies destroyed, and a destroyed template: scrolling and rebuilding log and pass.
        Lua(list, "list:DestroyOldItem()");
        _fx.Step();
        ScrollTo(view, 800);
        EngineObject.Destroy(view.transform.Find("Item")!.gameObject);
        _fx.Step();
        Lua(list, "list:SetDataNum(100)");
        _fx.Step(2);
        Assert.True(log.Contains(LogType.Warning, "missing or destroyed"));
        Assert.Empty(Window(view.content!));

        // A zero-size view: a window of the two extra units.
        var (flat, flatList) = Grid(viewHeight: 0, data: 100);
        _fx.Step(3);
        Assert.Equal(3, flat.content!.childCount);
        ScrollTo(flat, 700);
        AssertContiguous(Window(flat.content), flatList.CurrUnitIndex - flatList.InitUnitIndex, 3);
    }

    [Fact]
    public void A_view_of_tiny_items_holds_no_more_than_the_window_limit()
    {
        UiLimits.MaxListWindowItems = 50;
        using var log = EngineConsole.StartCapture();
        var (view, _) = Grid(itemHeight: 0.01f, spacing: 0, data: 100000);
        _fx.Step(3);
        Assert.True(view.content!.childCount <= 50);
        Assert.True(log.Contains(LogType.Warning, "above the window limit of 50"));
    }

    /// <summary>A 400 × 600 view over a content of no height whose variable list has a ring of <paramref name="ring"/>.</summary>
    (UIScrollView View, UIWrapVarContent List) Var(int ring = 10, bool upwards = false, bool vertical = true, float viewHeight = 600)
    {
        var go = new SceneObject("chat");
        go.SetActive(false);
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(400, viewHeight);
        go.AddComponent<Image>();
        var view = go.AddComponent<UIScrollView>();
        go.transform.SetParent(_shop.transform, false);
        var content = new SceneObject("content").AddComponent<RectTransform>();
        content.SetParent(go.transform, false);
        var anchor = upwards ? Vector2.Zero : new Vector2(0, 1);
        (content.anchorMin, content.anchorMax) = (anchor, anchor);
        content.sizeDelta = new Vector2(400, 0);
        var template = new SceneObject("Row").AddComponent<RectTransform>();
        template.SetParent(go.transform, false);
        (template.anchorMin, template.anchorMax) = (anchor, anchor);
        template.sizeDelta = new Vector2(400, 50);
        template.gameObject.SetActive(false);
        (view.content, view.horizontal, view.vertical, view.uiMod, view.controlID) = (content, !vertical, vertical, _shop, 9);
        view.movementType = ScrollRect.MovementType.Unrestricted;
        var list = content.gameObject.AddComponent<UIWrapVarContent>();
        (list._renderItems, list._space, list._maxGONum, list._controlGenerationDir) = ([template], 10, ring, upwards);
        go.SetActive(true);
        _fx.Step();
        return (view, list);
    }

    static float Height(int i) => 60 + (i % 3) * 40;

    /// <summary>The active items by data index, checked to stand one under (or above) the other with the gap between.</summary>
    static List<int> Stack(UIWrapVarContent list, bool upwards = false)
    {
        var items = new List<RectTransform>();
        var content = (RectTransform)list.transform;
        for (int i = 0; i < content.childCount; i++)
        {
            var c = (RectTransform)content.GetChild(i);
            if (c.gameObject.activeSelf) items.Add(c);
        }
        var byIndex = items.OrderBy(c => int.Parse(c.name[1..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        var indexes = byIndex.Select(c => int.Parse(c.name[1..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        for (int k = 0; k < byIndex.Count; k++)
        {
            Assert.Equal(Height(indexes[k]), byIndex[k].sizeDelta.Y);
            if (k == 0) continue;
            var (prev, now) = (byIndex[k - 1], byIndex[k]);
            float expected = upwards ? prev.anchoredPosition.Y + now.sizeDelta.Y + 10 : prev.anchoredPosition.Y - prev.sizeDelta.Y - 10;
            Assert.Equal(expected, now.anchoredPosition.Y, 2);
        }
        return indexes;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Added_items_are_told_filled_and_stacked_in_either_direction(bool upwards)
    {
        var (view, list) = Var(upwards: upwards);
        Lua(list, "list:AddNumber(5)");
        Assert.Equal(Enumerable.Range(1, 5).Select(i => $"55 9 {i} item"), Shown());
        Assert.Equal([1, 2, 3, 4, 5], Stack(list, upwards));
        float sum = Enumerable.Range(1, 5).Sum(i => Height(i)) + 4 * 10;
        Assert.Equal(sum, view.content!.sizeDelta.Y, 2);
        var first = view.content.Find("i1")!.GetComponent<RectTransform>()!;
        Assert.Equal(upwards ? Height(1) : 0, first.anchoredPosition.Y, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ring_rolls_as_the_view_scrolls_to_the_end_and_back_and_jumps_to_either_end(bool upwards)
    {
        var (view, list) = Var(upwards: upwards);
        Lua(list, "list:AddNumber(30)");
        // A fill takes every item in: the window ends at the last.
        Assert.Equal((21, 30), (list.FirstIndex, list.LastIndex));
        Assert.Equal(Enumerable.Range(21, 10), Stack(list, upwards));
        Shown();

        // To the first item (1 for a downwards list, 0 for an upwards one), then scroll to the end a frame at a time.
        int toFirst = upwards ? 0 : 1, toLast = 1 - toFirst;
        Lua(list, $"list:ScrollHowMove({toFirst})");
        _fx.Step();
        Assert.Equal(1, list.FirstIndex);
        Assert.Equal(Enumerable.Range(1, list.LastIndex), Stack(list, upwards));
        Assert.Equal(Enumerable.Range(1, list.CurrGONum).Select(i => $"55 9 {i} item"), Shown().Take(list.CurrGONum));
        Lua(list, "list:ScrollTo(12)");
        _fx.Step();
        int[] window = [.. Stack(list, upwards)];
        Assert.Contains(12, window);
        Assert.Equal(Enumerable.Range(window[0], window.Length), window);

        Lua(list, $"list:ScrollHowMove({toLast})");
        _fx.Step();
        Assert.Equal(30, list.LastIndex);
        Assert.Equal(Enumerable.Range(31 - list.CurrGONum, list.CurrGONum), Stack(list, upwards));
        Lua(list, $"list:ScrollHowMove({toFirst})");
        _fx.Step();
        Assert.Equal(1, list.FirstIndex);
        window = [.. Stack(list, upwards)];
        Assert.Equal(Enumerable.Range(1, window.Length), window);
    }

    [Fact]
    public void Scrolling_past_the_first_item_recycles_it_after_the_last_and_back_before_the_first()
    {
        var (view, list) = Var();
        Lua(list, "list:AddNumber(30); list:ScrollHowMove(1)");
        _fx.Step();
        Lua(list, "list:ScrollTo(1)");
        _fx.Step();
        // Restarted until the view's height was reached; fill the ring by scrolling a little at a time.
        float y = 0;
        var seen = new List<string>();
        for (int i = 0; i < 400 && list.LastIndex < 30; i++)
        {
            y += 25;
            view.SetContentPos(new Vector2(0, y));
            _fx.Step();
            seen.AddRange(Shown());
            int[] w = [.. Stack(list)];
            Assert.Equal(Enumerable.Range(list.FirstIndex, w.Length), w);
        }
        Assert.Equal(30, list.LastIndex);
        Assert.Contains(seen, e => e.StartsWith("55 9 ", StringComparison.Ordinal));
        for (int i = 0; i < 400 && list.FirstIndex > 1; i++)
        {
            y = Math.Max(0, y - 25);
            view.SetContentPos(new Vector2(0, y));
            _fx.Step();
            int[] w = [.. Stack(list)];
            Assert.Equal(Enumerable.Range(list.FirstIndex, w.Length), w);
        }
        Assert.Equal(1, list.FirstIndex);
    }

    [Fact]
    public void Data_added_away_from_the_end_is_counted_with_minus_one_and_a_deletion_restarts()
    {
        var (_, list) = Var();
        Lua(list, "list:AddNumber(30); list:ScrollHowMove(1)");
        _fx.Step();
        Shown();
        Lua(list, "list:AddNumber(1)");
        Assert.Equal(["55 9 -1 nil"], Shown());
        Assert.Equal(31, list.CurrMaxNum);

        // At the end, one more rolls the window forward and tells the new item.
        Lua(list, "list:ScrollHowMove(0)");
        Shown();
        Lua(list, "list:AddNumber(1)");
        Assert.Equal(["55 9 32 item"], Shown());
        Assert.Equal(32, list.LastIndex);

        Lua(list, "list:DeleteNumber(5)");
        Assert.Equal(27, list.CurrMaxNum);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"55 9 {i} item"), Shown().Take(10));
        Assert.Equal(1, list.FirstIndex);

        // Ignored: a smaller SetNumber, a negative or too large deletion, nothing added.
        Lua(list, "list:SetNumber(3); list:DeleteNumber(-1); list:DeleteNumber(99); list:AddNumber(0)");
        Assert.Equal(27, list.CurrMaxNum);
    }

    [Fact]
    public void Jumps_out_of_range_empty_rings_and_lists_that_cannot_be_placed_log_and_never_hang()
    {
        using var log = EngineConsole.StartCapture();
        var (_, list) = Var();
        Lua(list, "list:AddNumber(30); list:ScrollTo(0); list:ScrollTo(31); list:ScrollHowMove(7)");
        Assert.True(log.Contains(LogType.Warning, "ScrollTo(0) is outside the 30 items"));
        Assert.True(log.Contains(LogType.Warning, "ScrollHowMove(7) takes 0 or 1"));

        // One item: shown, jumped to, sent to either end.
        var (_, one) = Var();
        Lua(one, "list:AddNumber(1); list:ScrollTo(1); list:ScrollHowMove(0); list:ScrollHowMove(1)");
        Assert.Equal([1], Stack(one));
        Assert.Equal((1, 1, 1), (one.FirstIndex, one.LastIndex, one.CurrGONum));

        // A ring of none: counted, nothing shown; a jump ends with a log line.
        var (_, empty) = Var(ring: 0);
        Lua(empty, "list:AddNumber(30); list:ScrollTo(15); list:ScrollHowMove(0); list:ScrollHowMove(1)");
        Assert.True(log.Contains(LogType.Warning, "a ring of 0 items shows nothing"));
        Assert.True(log.Contains(LogType.Warning, "ScrollTo(15) did not bring the item into the window"));
        Assert.Equal(0, empty.CurrGONum);

        // A horizontal view: items told, never placed, and a jump refused.
        var (_, flat) = Var(vertical: false);
        Lua(flat, "list:AddNumber(3); list:ScrollTo(2)");
        Assert.Equal(3, flat.CurrGONum);
        Assert.True(log.Contains(LogType.Warning, "does not scroll vertically"));

        // A destroyed template: what exists rolls; what cannot be made is logged.
        var (_, broken) = Var();
        EngineObject.DestroyImmediate(broken.transform.parent!.Find("Row")!.gameObject);
        Lua(broken, "list:AddNumber(5); list:ScrollTo(3)");
        Assert.True(log.Contains(LogType.Warning, "no item template"));
        Assert.Equal(0, broken.CurrGONum);

        // Refilled from inside its own event: the refill runs once the event is done.
        var (_, inner) = Var();
        Lua(inner, "onList = function(id, i) if i == 3 then onList = nil; list:AddNumber(2) end end; list:AddNumber(5)");
        Assert.Equal(7, inner.CurrMaxNum);
        Assert.Equal(Enumerable.Range(1, 7), Stack(inner));
        _fx.Step(3);
    }
}

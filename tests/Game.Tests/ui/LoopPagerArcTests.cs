using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Scene;
using Engine.Ui;
using static Game.AutoManageLevel;
using static Game.UILayer;
using static Game.UIState;

namespace Game.Tests;

/// <summary>
/// The loop list, the pager, the arc list and the simple list container on their scroll views, driven by
/// the panel's real script (LuaJIT): the script fills what the widgets hand it and every event it hears
/// is recorded with its payload shown element by element.
/// </summary>
[Collection("statics")]
public sealed class LoopPagerArcTests : IDisposable
{
    readonly PanelFixture _fx = new(("Shop", POP, NORMAL, AUTO));
    readonly UISystem _shop;
    static readonly Vector2 _centre = new(540, 960);

    public LoopPagerArcTests()
    {
        Debugger.useLog = true;
        new SceneObject("events").AddComponent<EventSystem>();
        // The panel's table gets hooks by event code, run before the event is recorded; set before the panel
        // opens, since the module keeps the functions it was given.
        _fx.Lua.DoString("""
            hooks = {}
            local get = LuaUIManager.GetUILuaTable
            LuaUIManager.GetUILuaTable = function(name)
              local t = get(name)
              if t then
                local rec = t.OnEvent
                t.OnEvent = function(...)
                  local id, ctl, value = ...
                  local h = hooks[id]
                  if h then h(value, ctl) end
                  rec(...)
                end
              end
              return t
            end
            local plain = tostring
            function tostring(v)
              if type(v) == 'table' and getmetatable(v) == nil then
                local parts = {}
                for i = 1, #v do parts[i] = type(v[i]) == 'userdata' and v[i].name or plain(v[i]) end
                return '[' .. table.concat(parts, ' ') .. ']'
              end
              return plain(v)
            end
            """);
        _shop = _fx.Ui.Open("Shop")!;
        _fx.Step();
        _fx.TakeCalls();
    }

    public void Dispose()
    {
        Input.SetTouches();
        UiLimits.MaxPages = UiLimits.DefaultMaxPages;
        UiLimits.MaxListCopies = UiLimits.DefaultMaxListCopies;
        _fx.Dispose();
    }

    List<string> Events() => [.. _fx.TakeCalls().Where(c => c.StartsWith("Shop.OnEvent", StringComparison.Ordinal)).Select(c => c["Shop.OnEvent ".Length..])];

    void Lua(string code) => _fx.Lua.DoString(code);

    T Global<T>(string name) => _fx.Lua.lua!.GetGlobal<T>(name)!;

    static RectTransform Rect(string name, Transform parent, Vector2 size, bool image = false)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        if (image) go.AddComponent<Image>();
        rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>A scroll view under the panel, its content and template made by <paramref name="fill"/>, its components added by <paramref name="add"/> while it is still inactive.</summary>
    UIScrollView ScrollView(string name, Vector2 size, bool horizontal, Action<SceneObject, RectTransform> add)
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        go.AddComponent<RectTransform>().sizeDelta = size;
        go.AddComponent<Image>();
        var view = go.AddComponent<UIScrollView>();
        go.transform.SetParent(_shop.transform, false);
        var content = Rect("content", go.transform, size);
        (view.content, view.horizontal, view.vertical) = (content, horizontal, !horizontal);
        (view.uiMod, view.controlID) = (_shop, 7);
        add(go, content);
        go.SetActive(true);
        return view;
    }

    /// <summary>A 400 × 400 loop list over a template "row" of 300 × 100, with a list view set up beside it or, without <paramref name="ownList"/>, the one it makes itself.</summary>
    UILoopListView LoopList(bool ownList = true)
    {
        var view = ScrollView("List", new Vector2(400, 400), horizontal: false, (go, content) =>
        {
            var template = Rect("row", content, new Vector2(300, 100), image: true);
            if (ownList) go.AddComponent<RecyclingList>();
            go.AddComponent<UILoopListView>().mItemPrefab = template;
        });
        _fx.Lua.lua!.SetGlobal("listGo", view.gameObject);
        Lua("list = listGo:GetComponent('UILoopListView') hooks[121] = function(v) v[2].sizeDelta = { x = 300, y = 100 } end");
        return view.GetComponent<UILoopListView>()!;
    }

    static string[] Updates(List<string> events) => [.. events.Where(e => e.StartsWith("121 ", StringComparison.Ordinal))];

    static string[] Rows(params int[] indexes) => [.. indexes.Select(i => $"121 7 [{i} row] Shop - #4")];

    [Fact]
    public void A_loop_list_hands_the_script_only_the_items_in_view_and_reports_its_end_coming_into_view_once()
    {
        var loop = LoopList();
        Lua("list:InitView(50)");
        // 400 high with a margin of 20: items 0 to 4 exist, nothing else.
        Assert.Equal(Rows(0, 1, 2, 3, 4), Updates(Events()));
        _fx.Step(3);
        Assert.Empty(Events());
        Assert.False(Global<bool>("list.BottomInView"));
        Assert.Equal(6, loop.mScrollRect!.content!.childCount);

        Lua("list:MoveToIndex(49)");
        var moved = Events();
        Assert.Equal(Rows(45, 46, 47, 48, 49), Updates(moved));
        Assert.Equal(["122 7 [] Shop - #4"], moved.Where(e => e.StartsWith("122", StringComparison.Ordinal)));
        Assert.True(loop.BottomInView);
        _fx.Step(10);
        Assert.Empty(Events());

        // In view: shown and below the view's top. Item 45 lies just above it, item 10 is not shown.
        Lua("seen = tostring(list:IsIndexInView(49)) .. tostring(list:IsIndexInView(45)) .. tostring(list:IsIndexInView(10))");
        Assert.Equal("truefalsefalse", Global<string>("seen"));

        Lua("list:RefreshItemByIndex(47)");
        Assert.Equal(Rows(47), Updates(Events()));
        Lua("list:RefreshAllShownItem()");
        Assert.Equal(Rows(45, 46, 47, 48, 49), Updates(Events()));

        Lua("list:MoveToIndex(0)");
        Assert.Equal(["122 7 [] Shop - #4"], Events().Where(e => e.StartsWith("122", StringComparison.Ordinal)));
        Assert.False(loop.BottomInView);

        // A drag to the end by a finger reports it once as well.
        var from = _centre - new Vector2(0, 170);
        for (int d = 0; d < 16; d++)
        {
            Input.SetTouches(new Touch(0, from, TouchPhase.Began));
            _fx.Step();
            for (int s = 1; s <= 5; s++)
            {
                Input.SetTouches(new Touch(0, from + new Vector2(0, 70 * s), TouchPhase.Moved));
                _fx.Step();
            }
            Input.SetTouches(new Touch(0, from + new Vector2(0, 350), TouchPhase.Ended));
            _fx.Step();
        }
        Input.SetTouches();
        _fx.Step(120);
        var dragged = Events();
        Assert.Equal(["122 7 [] Shop - #4"], dragged.Where(e => e.StartsWith("122", StringComparison.Ordinal)));
        Assert.Contains("121 7 [49 row] Shop - #4", dragged);
        Assert.True(loop.BottomInView);
        Assert.True(loop.mScrollRect.content.childCount <= 1 + 12, $"{loop.mScrollRect.content.childCount} objects");
    }

    [Fact]
    public void The_reset_rules_start_over_from_item_0_and_a_list_refilled_from_inside_its_own_event_settles()
    {
        var loop = LoopList(ownList: false);
        Assert.Same(loop.GetComponent<RecyclingList>(), loop.mLoopListView);
        Lua("list:InitView(50) list:MoveToIndex(20)");
        Events();

        Lua("list:ResetView(3)");
        var reset = Events();
        Assert.Equal(Rows(0, 1, 2), Updates(reset));
        Assert.Contains("122 7 [] Shop - #4", reset);
        Assert.Equal(0f, loop.mScrollRect!.content!.anchoredPosition.Y);
        Assert.Equal(3, loop.mLoopListView!.ItemCount);

        // One item: handed out once, and the end of the list is in view from the start.
        Lua("list:ResetView(1)");
        Assert.Equal(Rows(0), Updates(Events()));
        Assert.True(loop.BottomInView);
        Assert.Equal(1, loop.mLoopListView.ShownCount);

        // The script shrinks the list while it fills item 1: the fill ends, then the list is filled for 2 items.
        Lua("""
            local done = false
            hooks[121] = function(v)
              v[2].sizeDelta = { x = 300, y = 100 }
              if v[1] == 1 and not done then done = true list:SetDataNum(2, false) end
            end
            list:ResetView(10)
            """);
        var refilled = Updates(Events());
        Assert.True(refilled.Length >= 2 && Rows(0, 1).SequenceEqual(refilled[^2..]), string.Join(" | ", refilled));
        Assert.Equal(2, loop.mLoopListView.ShownCount);
        Assert.Equal(2, loop.mLoopListView.ItemCount);

        // A script that starts over on every item is stopped after a few rounds, with a line in the log.
        Lua("hooks[121] = function(v) list:ResetView(10) end list:ResetView(10)");
        _fx.Step(2);
        Assert.True(_fx.Res.Logged(LogType.Warning, "changes the list each time it fills"));

        // Nothing to show, a count from nowhere, a jump out of range: a line in the log and a list at 0.
        Lua("hooks[121] = nil list:ResetView(0) list:MoveToIndex(3) list:SetDataNum(-5, true) list:MoveToIndex(-2, 0/0)");
        Assert.Equal(0, loop.mLoopListView.ShownCount);
        Assert.True(FiniteValue.Is(loop.mScrollRect.content.anchoredPosition));
        Assert.True(loop.BottomInView);
        Lua("list:SetDataNum(2000000000, true)");
        Assert.True(_fx.Res.Logged(LogType.Warning, "above the limit of 1000000"));
        Assert.Equal(UiLimits.DefaultMaxLoopListItems, loop.mLoopListView.ItemCount);
    }

    // Each widget asked again from inside its own report: the report ends first, and a script that always asks is stopped.
    [Fact]
    public void Widgets_changed_from_inside_their_own_reports_finish_the_report_first_and_never_recurse()
    {
        LoopList();
        Lua("""
            list:InitView(50)
            hooks[122] = function() if list.BottomInView then list:MoveToIndex(0) else list:MoveToIndex(49) end end
            list:MoveToIndex(49)
            """);
        Assert.True(_fx.Res.Logged(LogType.Warning, "moves the list each time its end is reported"));
        var reports = Events().Count(e => e.StartsWith("122", StringComparison.Ordinal));
        Assert.InRange(reports, 2, 9);

        var pager = Pager(pages: 1);
        Lua("""
            local once = true
            hooks[131] = function(v) if once then once = false pager:SetPageCount(2) end end
            pager:SetPageCount(4)
            """);
        Assert.Equal([0f, 1f], pager.PagePositions);
        Assert.Equal(new Vector2(2160, 600), pager.mContent!.sizeDelta);
        Lua("hooks[131] = function(v) pager:SetPageCount(3) end pager:SetPageCount(3)");
        Assert.True(_fx.Res.Logged(LogType.Warning, "sets the page count each time a page is reported"));
        Assert.Equal(3, pager.PagePositions.Count);

        var arc = Arc();
        arc.Awake();
        Lua("hooks[57] = function(v) arc:ResetItems() arc:Adjust() end arc:ResetItems()");
        _fx.Step();
        Assert.Equal(new Vector3(0, 20, 0), arc.scrollView!.content!.GetChild(2).GetChild(0).localPosition);
        Assert.InRange(Events().Count(e => e.StartsWith("57", StringComparison.Ordinal)), 1, 8);
    }

    [Fact]
    public void A_script_error_while_filling_an_item_is_logged_and_the_list_goes_on()
    {
        var loop = LoopList();
        Lua("hooks[121] = function(v) if v[1] == 1 then error('no data for row 1') end end list:InitView(10)");
        _fx.Step(2);
        // The failing handler ran before the recording, so row 1 is not recorded; it is shown all the same.
        Assert.Equal(Rows(0, 2, 3, 4), Updates(Events()));
        Assert.True(_fx.Res.Logged(LogType.Error, "no data for row 1"), _fx.Res.Lines);
        Assert.Equal(5, loop.mLoopListView!.ShownCount);
    }

    [Fact]
    public void A_loop_list_whose_template_is_destroyed_shows_nothing_and_says_so()
    {
        var loop = LoopList();
        EngineObject.DestroyImmediate(loop.mItemPrefab!.gameObject);
        Lua("list:InitView(5)");
        _fx.Step(2);
        Assert.Empty(Updates(Events()));
        Assert.Equal(0, loop.mLoopListView!.ShownCount);
        Assert.True(loop.BottomInView);
    }

    UIPageView Pager(int pages = 1)
    {
        var view = ScrollView("Pager", new Vector2(1080, 600), horizontal: true, (go, content) =>
        {
            (content.anchorMin, content.anchorMax, content.pivot) = (new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            var row = content.gameObject.AddComponent<HorizontalLayoutGroup>();
            (row.childControlWidth, row.childControlHeight, row.childForceExpandWidth, row.childForceExpandHeight) = (false, false, false, false);
            for (int i = 0; i < pages; i++) Rect("page", content, new Vector2(1080, 600));
            var toggles = Rect("Toggles", _shop.transform, new Vector2(400, 40));
            var group = toggles.gameObject.AddComponent<ToggleGroup>();
            for (int i = 0; i < pages; i++) Rect("dot", toggles, new Vector2(40, 40)).gameObject.AddComponent<Toggle>().group = group;
            var pager = go.AddComponent<UIPageView>();
            pager.toggleParent = toggles;
        });
        view.movementType = ScrollRect.MovementType.Clamped;
        _fx.Lua.lua!.SetGlobal("pagerGo", view.gameObject);
        Lua("pager = pagerGo:GetComponent('UIPageView')");
        _fx.Step();
        return view.GetComponent<UIPageView>()!;
    }

    static bool[] Toggles(UIPageView pager) => [.. Enumerable.Range(0, pager.toggleParent!.childCount).Select(i => pager.toggleParent.GetChild(i).GetComponent<Toggle>()!.isOn)];

    [Fact]
    public void A_pager_of_four_pages_lays_them_a_view_wide_apart_hands_each_to_the_script_and_makes_what_it_lacks()
    {
        var pager = Pager(pages: 2);
        Lua("pager:SetPageCount(4)");
        Assert.Equal(["131 7 [0 page] Shop - #4", "131 7 [1 page] Shop - #4", "131 7 [2 page(Clone)] Shop - #4", "131 7 [3 page(Clone)] Shop - #4"], Events());
        Assert.Equal(new Vector2(4320, 600), pager.mContent!.sizeDelta);
        Assert.Equal([0f, 1f / 3, 2f / 3, 1f], pager.PagePositions);
        Assert.Equal(4, pager.toggleParent!.childCount);
        Assert.Equal([true, false, false, false], Toggles(pager));

        Lua("pager:PageTo(2)");
        Assert.Equal(2f / 3, pager.mScrollRect!.horizontalNormalizedPosition, 3);
        Assert.Equal([false, false, true, false], Toggles(pager));
        // Out of range does nothing.
        Lua("pager:PageTo(4) pager:PageTo(-1)");
        Assert.Equal(2, pager.CurrentIndex);

        // Fewer pages: the rest hide, and only shown pages have a place to page to.
        Lua("pager:SetPageCount(2)");
        Assert.Equal(["131 7 [0 page] Shop - #4", "131 7 [1 page] Shop - #4"], Events());
        Assert.False(pager.mContent.GetChild(3).gameObject.activeSelf);
        Assert.False(pager.toggleParent.GetChild(2).gameObject.activeSelf);
        Assert.Equal([0f, 1f], pager.PagePositions);
        Lua("pager:PageTo(3)");
        Assert.Equal(0f, pager.mScrollRect.horizontalNormalizedPosition, 3);

        // A count past the limit is cut to it.
        UiLimits.MaxPages = 6;
        Lua("pager:SetPageCount(100000)");
        Assert.Equal(6, pager.mContent.childCount);
        Assert.True(_fx.Res.Logged(LogType.Warning, "100000 pages is above the limit of 6"));
    }

    // One page fills the view: there is nowhere to scroll, and every position is 0 rather than 0 / 0.
    [Fact]
    public void A_pager_of_one_page_hides_its_toggle_and_sits_at_0()
    {
        var pager = Pager(pages: 1);
        Lua("pager:SetPageCount(1)");
        Assert.Equal(["131 7 [0 page] Shop - #4"], Events());
        Assert.Equal([0f], pager.PagePositions);
        Assert.False(pager.toggleParent!.GetChild(0).gameObject.activeSelf);
        Assert.Equal(0f, pager.mScrollRect!.horizontalNormalizedPosition);
        Lua("pager:SetPageCount(0)");
        Assert.Empty(pager.PagePositions);
        Assert.True(FiniteValue.Is(pager.mContent!.anchoredPosition));
    }

    // Released at about 0.1 from page 0: the drag's own motion, times the sensitivity, picks the page.
    [Theory]
    [InlineData(0f, -330f, 0)]
    [InlineData(1f, -330f, 1)]
    [InlineData(0f, -900f, 1)]
    [InlineData(0f, 900f, 0)]
    // A drag whose touch is cancelled chooses nothing: back to the page it left.
    [InlineData(0f, -900f, 0, true)]
    public void A_drag_let_go_glides_to_the_nearest_page_in_a_quarter_second(float sensitivity, float by, int page, bool cancel = false)
    {
        var pager = Pager(pages: 4);
        Lua($"pager.sensitivity = {sensitivity} pager:SetPageCount(4)");
        Events();
        // From near the side it moves away from, so the finger stays over the view.
        var from = _centre + new Vector2(by < 0 ? 440 : -440, 0);
        Input.SetTouches(new Touch(0, from, TouchPhase.Began));
        _fx.Step();
        for (int s = 1; s <= 3; s++)
        {
            Input.SetTouches(new Touch(0, from + new Vector2(by * s / 3, 0), TouchPhase.Moved));
            _fx.Step();
        }
        Input.SetTouches(new Touch(0, from + new Vector2(by, 0), cancel ? TouchPhase.Canceled : TouchPhase.Ended));
        _fx.Step();
        Input.SetTouches();
        Assert.Equal(page, pager.CurrentIndex);
        // With smoothing 4 the glide lands within 0.25 s of the clock: 16 frames of 1/60 s.
        _fx.Step(16);
        Assert.Equal(page / 3f, pager.mScrollRect!.horizontalNormalizedPosition, 3);
        Assert.Equal(-page * 1080f, pager.mContent!.anchoredPosition.X, 1);
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == page), Toggles(pager));
        _fx.Step(30);
        Assert.Equal(-page * 1080f, pager.mContent.anchoredPosition.X, 1);
    }

    ArcContent Arc(float width = 1000)
    {
        var view = ScrollView("Arc", new Vector2(width, 300), horizontal: true, (go, content) =>
        {
            content.sizeDelta = new Vector2(2000, 300);
            for (int i = 0; i < 5; i++)
            {
                var item = Rect("item" + i, content, new Vector2(100, 100));
                item.anchoredPosition = new Vector2(-1000 + 500 * i, 0);
                Rect("visual", item, new Vector2(80, 80));
            }
            go.AddComponent<ArcContent>();
        });
        var arc = view.GetComponent<ArcContent>()!;
        arc.scrollView = view;
        view.movementType = ScrollRect.MovementType.Unrestricted;
        _fx.Lua.lua!.SetGlobal("arcGo", view.gameObject);
        Lua("arc = arcGo:GetComponent('ArcContent')");
        return arc;
    }

    [Fact]
    public void An_arc_bends_its_items_by_their_distance_from_the_centre_and_reports_the_centre_one_once_per_change_however_often_reset()
    {
        var arc = Arc();
        arc.Awake();
        Lua("arc:ResetItems() arc:ResetItems() arc:ResetItems()");
        var items = arc.scrollView!.content!;
        Transform Visual(int i) => items.GetChild(i).GetChild(0);
        // The middle item at the centre; its neighbours half a view away.
        Assert.Equal(new Vector3(0, 20, 0), Visual(2).localPosition);
        Assert.Equal(new Vector3(1, 1, 1), Visual(2).localScale);
        Assert.Equal(-90f, Visual(3).localPosition.Y, 3);
        Assert.Equal(27.5f, Visual(3).localPosition.X, 3);
        Assert.Equal(-27.5f, Visual(1).localPosition.X, 3);
        Assert.Equal(0.5f, Visual(3).localScale.X, 3);
        _fx.Step();
        Events();

        // One move of the content: one report of the item now at the centre, not one per reset.
        items.anchoredPosition = new Vector2(-500, 0);
        _fx.Step();
        Assert.Equal(["57 7 3 Shop - #4"], Events());
        Assert.Equal(new Vector3(0, 20, 0), Visual(3).localPosition);
    }

    [Fact]
    public void An_arc_on_a_view_of_no_width_leaves_its_items_and_says_so()
    {
        var arc = Arc(width: 0);
        Lua("arc:ResetItems()");
        _fx.Step();
        Assert.True(_fx.Res.Logged(LogType.Warning, "the scroll view is 0 wide"));
        var v = arc.scrollView!.content!.GetChild(1).GetChild(0);
        Assert.Equal(Vector3.Zero, v.localPosition);
        Assert.Empty(Events());
    }

    [Fact]
    public void A_list_container_makes_copies_as_asked_reuses_them_by_position_and_bounds_them()
    {
        var box = new SceneObject("Box");
        box.SetActive(false);
        box.AddComponent<RectTransform>();
        box.transform.SetParent(_shop.transform, false);
        var template = Rect("cell", box.transform, new Vector2(50, 50));
        box.AddComponent<UIListContainer>().Template = template;
        box.SetActive(true);
        _fx.Lua.lua!.SetGlobal("boxGo", box);
        Assert.False(template.gameObject.activeSelf);

        Lua("""
            local c = boxGo:GetComponent('UIListContainer')
            local a = c:GetItemIndex(5)
            local b = c:GetItemIndex(0)
            local d = c:GetItemIndex(1)
            same = tostring(a == b) .. ' ' .. tostring(a == d) .. ' ' .. #c.m_List
            c:HideChilds()
            shown = tostring(a.gameObject.activeSelf)
            again = tostring(c:GetItemIndex(1).gameObject.activeSelf)
            none = tostring(c:GetItemIndex(-1))
            """);
        Assert.Equal("true false 2", Global<string>("same"));
        Assert.Equal("false", Global<string>("shown"));
        Assert.Equal("true", Global<string>("again"));
        Assert.Equal("nil", Global<string>("none"));
        var c = box.GetComponent<UIListContainer>()!;
        Assert.Equal(Vector3.One, c.m_List[0].localScale);

        UiLimits.MaxListCopies = 3;
        Lua("local c = boxGo:GetComponent('UIListContainer') c:GetItemIndex(9) late = tostring(c:GetItemIndex(9))");
        Assert.Equal("nil", Global<string>("late"));
        Assert.Equal(3, c.m_List.Count);
        Assert.True(_fx.Res.Logged(LogType.Warning, "3 copies is the limit"));

        EngineObject.DestroyImmediate(template.gameObject);
        UiLimits.MaxListCopies = 10;
        Lua("gone = tostring(boxGo:GetComponent('UIListContainer'):GetItemIndex(7))");
        Assert.Equal("nil", Global<string>("gone"));
        Assert.True(_fx.Res.Logged(LogType.Warning, "its template is gone"));
    }
}

/*
 * Drives the panel manager through a PanelFixture built from (name, layer, state, auto level)
 * tuples and checks what the scripts hear. A newly created panel gets its OnOpen only after
 * fx.Step, so a typical test opens panels, steps, drains the call log with TakeCalls, acts, and
 * compares the new entries. Stack, GetDlg and Shown tell apart whether a panel is stacked, cached
 * or visible. The tests also touch statics such as AppConst, Debugger and GraphicQuality, and the
 * shared "statics" collection makes xUnit run them one after another. The last two classes cover
 * the Lua bindings and the pool of backdrops.
 */
using Engine;
using Engine.Ui;
using static Game.AutoManageLevel;
using static Game.UILayer;
using static Game.UIState;

namespace Game.Tests;

/// <summary>Opening, closing, the panel stack with its hiding and pop-back, the cache and the backups, seen from the scripts.</summary>
[Collection("statics")]
public sealed class PanelManagerTests
{
    static PanelFixture Panels(params (string, UILayer, UIState, AutoManageLevel)[] panels) => new(panels);

    [Fact]
    public void A_new_panel_gets_OnInit_at_once_and_OnOpen_with_the_broadcast_at_its_start()
    {
        using var fx = Panels(("Shop", POP, NORMAL, AUTO));
        // Drops whatever was logged while the fixture was set up, so the next comparison sees only
        // what Open caused.
        fx.TakeCalls();
        var shop = fx.Ui.Open("Shop");
        Assert.NotNull(shop);
        Assert.Equal(["Shop.OnInit"], fx.TakeCalls());
        // OnInit has already run inside Open, but the first OnOpen and its broadcast wait for this
        // frame. The reopening further down needs no step, because the panel object already exists
        // and is only shown again.
        fx.Step();
        Assert.Equal(["Shop.OnOpen", "open Shop"], fx.TakeCalls());
        Assert.True(shop!.isOpen);
        Assert.Equal("Shop", shop.gameObject.name);
        Assert.Equal(["Shop"], fx.Ui.Stack);

        fx.Ui.Close("Shop");
        Assert.Equal(["Shop.OnClose", "close Shop"], fx.TakeCalls());
        Assert.False(fx.Shown("Shop"));
        // Closing a NORMAL panel hides it and keeps the instance in the cache. That is why the
        // next Open returns the same object and logs no second OnInit.
        Assert.Same(shop, fx.Ui.GetDlg("Shop"));

        Assert.Same(shop, fx.Ui.Open("Shop"));
        Assert.Equal(["Shop.OnOpen", "open Shop"], fx.TakeCalls());
        Assert.Same(shop, fx.Ui.Open("Shop")); // already shown at the top: no callback at all
        Assert.Empty(fx.TakeCalls());
        // Of the three Open calls, only the two that led to OnOpen add an entry to this Lua list;
        // the call on the panel already at the top adds none.
        using var bgm = fx.Lua.lua!.GetGlobal<Lua.LuaTable>("bgm");
        Assert.Equal(["Shop", "Shop"], bgm!.ToList<string>());
    }

    [Fact]
    public void An_auto_panel_hides_down_to_the_next_auto_one_and_closing_it_brings_them_back_in_order()
    {
        using var fx = Panels(("A1", POP, NORMAL, AUTO), ("H2", POP, NORMAL, HALF), ("A3", POP, NORMAL, AUTO), ("F4", POP, NORMAL, FREE));
        fx.Ui.Open("A1");
        fx.Ui.Open("H2");
        fx.Step();
        fx.TakeCalls();

        fx.Ui.Open("F4"); // free: hides nothing, not stacked
        Assert.Equal(["A1", "H2"], fx.Ui.Stack);
        Assert.True(fx.Shown("A1") && fx.Shown("H2"));
        fx.TakeCalls();

        fx.Ui.Open("A3");
        Assert.Equal(["A1", "H2", "A3"], fx.Ui.Stack);
        Assert.False(fx.Shown("A1") || fx.Shown("H2"));
        Assert.True(fx.Shown("F4"));
        // Hiding walks down from the top: H2 goes first, then A1, where the walk ends because A1
        // is AUTO itself. A3's own OnOpen is missing here because it comes with the next frame. F4
        // is untouched, as it is not on the stack.
        Assert.Equal(["A3.OnInit", "H2.OnHide", "close H2", "A1.OnHide", "close A1"], fx.TakeCalls());
        fx.Step();
        fx.TakeCalls();

        fx.Ui.Close("A3");
        // The return runs the other way, from the lower panel to the upper one, so A1 comes before
        // H2. Both get OnShow rather than OnOpen, while the broadcast is the same "open" as for a
        // fresh opening.
        Assert.Equal(["A3.OnClose", "close A3", "A1.OnShow", "open A1", "H2.OnShow", "open H2"], fx.TakeCalls());
        Assert.Equal(["A1", "H2"], fx.Ui.Stack);
        Assert.True(fx.Shown("A1") && fx.Shown("H2"));
    }

    [Fact]
    public void Closing_a_panel_below_the_top_logs_a_line_and_brings_nothing_back()
    {
        using var fx = Panels(("A1", POP, NORMAL, AUTO), ("A2", POP, NORMAL, AUTO), ("A3", POP, NORMAL, AUTO));
        Debugger.useLog = true;
        fx.Ui.Open("A1");
        fx.Ui.Open("A2");
        fx.Ui.Open("A3");
        fx.Step();
        fx.Ui.Close("A2");
        // A2 still leaves the stack, which goes from A1, A2, A3 to A1, A3. A1 remains hidden
        // because A3 is still the top; only closing the top brings hidden panels back.
        Assert.True(fx.Res.Logged(LogType.Log, "无法通过关闭非栈顶界面<color=red>A2</color>。当前栈顶界面为：A3"));
        Assert.Equal(["A1", "A3"], fx.Ui.Stack);
        Assert.False(fx.Shown("A1"));

        // Opening a name that lies below the top returns its panel unchanged, with an error.
        Assert.Same(fx.Ui.GetDlg("A1"), fx.Ui.Open("A1"));
        Assert.True(fx.Res.Logged(LogType.Error, "无法通过Open方法打开一个已经打开的界面<color=red>A1</color>"));
        Assert.Equal(["A1", "A3"], fx.Ui.Stack);
    }

    [Fact]
    public void A_destroy_on_close_panel_hears_OnClose_twice_then_OnDestroy_and_leaves_the_cache()
    {
        using var fx = Panels(("Tip", POP, DESTROYONCLOSE, AUTO));
        fx.Ui.Open("Tip");
        fx.Step();
        fx.TakeCalls();
        fx.Ui.Close("Tip");
        // The first OnClose comes from the close and carries the broadcast; the second comes with
        // the destruction and has none. Entries starting with "FX" are filtered out, so this
        // comparison says nothing about them.
        Assert.Equal(["Tip.OnClose", "close Tip", "Tip.OnClose", "Tip.OnDestroy"], fx.TakeCalls().Where(c => !c.StartsWith("FX", StringComparison.Ordinal)));
        Assert.Null(fx.Ui.GetDlg("Tip"));
        // The destroyed panel must not leave its name behind as open, or this call could not build
        // a new one.
        Assert.NotNull(fx.Ui.Open("Tip"));
    }

    [Fact]
    public void The_cache_release_frees_three_hidden_normal_panels_off_the_stack_and_never_a_shown_one()
    {
        // FREE keeps the panels off the stack, so stacking protects none of them from the release.
        // P2 alone is DONTDESTROY.
        var list = Enumerable.Range(1, 13).Select(i => ("P" + i, POP, i == 2 ? DONTDESTROY : NORMAL, FREE)).ToArray();
        using var fx = Panels(list);
        AppConst.autoDestroyUI = true;
        for (int i = 1; i <= 12; i++) fx.Ui.Open("P" + i);
        fx.Step();
        // P1 stays shown; P2 may never go; P3..P6 are closed, so the release takes P3, P4 and P5.
        for (int i = 3; i <= 6; i++) fx.Ui.Close("P" + i);
        // Twelve panels are cached at this point, and opening the thirteenth sets off the release.
        fx.Ui.Open("P13");
        string[] gone = ["P3", "P4", "P5"];
        // Checks all thirteen names. P6 is closed like P3 to P5 but must survive as the fourth
        // candidate, since one release takes three.
        foreach (var (name, _, _, _) in list) Assert.Equal(!gone.Contains(name), fx.Ui.GetDlg(name) is not null);
        Assert.True(fx.Shown("P1"));
        Assert.DoesNotContain("P3", fx.Ui.GetOpenUINameList());
    }

    [Fact]
    public void The_cache_grows_without_limit_when_auto_destroy_is_off()
    {
        // Fourteen is above the twelve cached panels at which the release test loses some. The
        // test does not set autoDestroyUI itself, so it depends on the flag being off at the
        // start.
        var list = Enumerable.Range(1, 14).Select(i => ("P" + i, POP, NORMAL, FREE)).ToArray();
        using var fx = Panels(list);
        foreach (var (name, _, _, _) in list)
        {
            fx.Ui.Open(name);
            // Closing at once makes every panel a hidden, unstacked NORMAL one, just the kind the
            // release would pick if it ran.
            fx.Ui.Close(name);
        }
        Assert.All(list, p => Assert.NotNull(fx.Ui.GetDlg(p.Item1)));
    }

    [Fact]
    public void Unloading_everything_leaves_no_stack_name_that_blocks_a_later_open()
    {
        using var fx = Panels(("A1", POP, NORMAL, AUTO), ("A2", POP, NORMAL, AUTO));
        fx.Ui.Open("A1");
        fx.Ui.Open("A2");
        fx.Step();
        // Both names are on the stack here. If A1 stayed there without its panel, the later Open
        // would take it for an already opened panel below the top and show nothing.
        fx.Ui.UnloadAllUI(false);
        Assert.Null(fx.Ui.GetDlg("A1"));
        var again = fx.Ui.Open("A1");
        Assert.NotNull(again);
        Assert.True(fx.Shown("A1"));
    }

    /// <summary>
    /// With A, B, C and the name B, only A lies below and is kept. A name that is not on the stack
    /// cuts nothing, so A, C stays whole.
    /// </summary>
    [Theory]
    [InlineData("A,B,C", "B", "A")]
    [InlineData("A,C", "B", "A,C")]
    [InlineData("A,B,C", "", "A,B,C")]
    public void BackupStack_keeps_what_lay_below_the_named_panel(string stack, string name, string expected)
    {
        var names = stack.Split(',');
        // HALF panels are stacked without hiding the ones beneath, so the stack simply grows in
        // the order of the names.
        using var fx = Panels([.. names.Select(n => (n, POP, NORMAL, HALF))]);
        foreach (var n in names) fx.Ui.Open(n);
        // Covers both overloads: the one without a name saves the whole stack, the other only the
        // part below the given panel.
        if (name.Length == 0) fx.Ui.BackupStack();
        else fx.Ui.BackupStack(name);
        Assert.Equal(expected.Split(','), fx.Ui.Backup);
        // Emptying the stack first proves that the names come back from the backup. Recovering
        // also uses the backup up, so it is null afterwards.
        fx.Ui.ClearStack();
        fx.Ui.RecoverStackByBackup();
        Assert.Equal(expected.Split(','), fx.Ui.Stack);
        Assert.Null(fx.Ui.Backup);
    }

    [Fact]
    public void Bad_opens_fail_with_their_result_and_line()
    {
        using var fx = Panels(("Shop", POP, NORMAL, AUTO), ("Wrong", POP, NORMAL, AUTO));
        Debugger.useLog = true;
        Assert.Null(fx.Ui.Open("Missing"));
        Assert.Null(fx.Ui.Open(""));
        // A failed opening must leave no name behind, because a stacked name changes what a later
        // Open of it does.
        Assert.Empty(fx.Ui.Stack);

        // A template whose module carries another name: the copy goes, an error names both.
        Assert.Null(fx.Ui.Open("Wrong"));
        Assert.True(fx.Res.Logged(LogType.Error, "UI名称不一致，需要打开的是Wrong，实际得到的是：Other"));
        Assert.Null(fx.Ui.GetDlg("Wrong"));
        // "Wrong(Clone)" is the name of the copy made from the template. Finding none shows that
        // the copy was removed from the scene and not merely kept out of the cache.
        Assert.Null(Engine.Scene.SceneObject.Find("Wrong(Clone)"));

        // Not downloaded: the scripts are told and nothing opens.
        fx.TakeCalls();
        // "Later" is not among the panels passed to the fixture. Open gives null for it and makes
        // one script call, "tips".
        Assert.False(fx.Ui.IsPanelLoaded("Later"));
        Assert.Null(fx.Ui.Open("Later"));
        Assert.Equal(["tips"], fx.TakeCalls());
        Assert.True(fx.Ui.IsPanelLoaded("Shop"));
    }

    [Fact]
    public void The_quality_HDR_switch_reaches_the_interface_camera_while_the_manager_lives()
    {
        using var fx = Panels();
        // Fetched before the manager is destroyed, so that the camera can still be inspected
        // afterwards.
        var camera = fx.Ui.GetUICamera()!;
        Assert.False(camera.allowHDR);
        GraphicQuality.GraphicHDR = true;
        Assert.True(camera.allowHDR);
        GraphicQuality.GraphicHDR = false;
        Assert.False(camera.allowHDR);

        // Once the manager is gone its camera is left alone.
        Engine.Scene.SceneObject.DestroyImmediate(fx.Ui.gameObject);
        GraphicQuality.GraphicHDR = true;
        Assert.False(camera.allowHDR);
        Assert.True(AppConst.graphicHDR);
    }

    [Fact]
    public void ChangeLanguage_saves_a_new_index_and_ignores_the_current_one()
    {
        using var fx = Panels();
        var raised = new List<string>();
        void OnSprites() => raised.Add("sprites");
        void OnTexts() => raised.Add("texts");
        // Both events are static and would hold these handlers beyond the test, hence their
        // removal in the finally block even when an assertion fails.
        UILanguageSprite.ms_LanChangeEvent += OnSprites;
        UIText.ms_LanChangeEvent += OnTexts;
        try
        {
            // Index 0 is the current language at the start, so neither event may fire. The change
            // to 2 then raises the sprite event before the text event.
            fx.Ui.ChangeLanguage(0);
            Assert.Empty(raised);
            fx.Ui.ChangeLanguage(2);
            Assert.Equal(["sprites", "texts"], raised);
            Assert.Equal(2, AppConst.lngType);
            Assert.Equal(2, Engine.Platform.PlayerPrefs.GetInt("lngType"));
        }
        finally
        {
            UILanguageSprite.ms_LanChangeEvent -= OnSprites;
            UIText.ms_LanChangeEvent -= OnTexts;
        }
    }

    /// <summary>
    /// Language columns count from 1, so 1 and 2 are covered by the table, while 3, 99 and -1 are
    /// not. Index 0 is left out because it is the current one and would be ignored.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(99, true)]
    [InlineData(-1, true)]
    public void ChangeLanguage_to_an_index_without_a_column_in_the_language_table_warns_and_still_takes_it(int index, bool warns)
    {
        // The fixture's language table has two language columns.
        using var fx = Panels();
        // Removes lines logged during set-up, so that the count of warnings covers this one call.
        fx.Res.Console.Clear();
        fx.Ui.ChangeLanguage(index);
        Assert.Equal(index, AppConst.lngType);
        Assert.Equal(index, Engine.Platform.PlayerPrefs.GetInt("lngType"));
        var warnings = fx.Res.Console.Lines.Where(l => l.Type == LogType.Warning && l.Text.Contains("ChangeLanguage", StringComparison.Ordinal)).ToList();
        if (!warns)
        {
            Assert.Empty(warnings);
            return;
        }
        // Just one warning is allowed, and it must name both the index asked for and the range
        // that exists.
        var line = Assert.Single(warnings).Text;
        Assert.Contains($"ChangeLanguage({index})", line);
        Assert.Contains("1-2", line);
    }

    [Fact]
    public void Init_places_the_backdrop_first_under_the_root_and_GetLayer_30_is_the_click_layer()
    {
        using var fx = Panels();
        fx.Ui.Init();
        Assert.NotNull(fx.Ui._blurScript);
        Assert.Equal("UI_BlurScreen", fx.Root.transform.GetChild(0).name);
        // GetLayer takes a slot index such as 3, with 30 reserved for the click layer. Asking for
        // Fixed gives slot zero, although opened Fixed panels hang under a parent of their own.
        Assert.Equal("ClickLayer_30", fx.Ui.GetLayer(30)!.name);
        Assert.Same(fx.Slots[0], fx.Ui.GetLayer(Fixed));
        Assert.Same(fx.Slots[3], fx.Ui.GetLayer(3));
        Assert.False(Engine.Input.Input.multiTouchEnabled);
    }
}

/// <summary>The panel classes as the scripts reach them by name.</summary>
[Collection("statics")]
public sealed class PanelScriptTests
{
    [Fact]
    public void Scripts_open_panels_send_events_and_read_the_stack_through_the_bindings()
    {
        using var fx = new PanelFixture(("Shop", POP, NORMAL, AUTO), ("Bag", POP, NORMAL, HALF));
        // The result string is put together before Bag is closed, so it reports Bag as open and
        // two open panels, while the stack checked after the step holds only Shop.
        fx.Lua.DoString("""
            local ui = UIManager.instance
            local shop = ui:Open('Shop')
            ui:Open('Bag')
            result = shop.uiName .. ',' .. tostring(shop.layer == UILayer.POP) .. ',' .. tostring(ui:IsUIOpen('Bag')) .. ',' .. ui.m_OpenUICnt
            ui:Close('Bag')
            shop:OnEvent(UIEVENT.UIBUTTON_CLICK, 3, 'v')
            """);
        fx.Step();
        Assert.Equal("Shop,true,true,2", fx.Lua.lua!.GetGlobal<string>("result"));
        // A recorded event reads: event code, control id, argument, module name, original object
        // or "-", and the number of arguments the script received. The constant UIBUTTON_CLICK
        // arrives as 10.
        Assert.Contains("Shop.OnEvent 10 3 v Shop - #4", fx.Calls());
        Assert.Equal(["Shop"], fx.Ui.Stack);
    }
}

/// <summary>The pool and cache of blurred backdrops behind panels.</summary>
[Collection("statics")]
public sealed class BackdropPoolTests
{
    [Fact]
    public void Clear_keeps_the_last_retain_plus_one_pooled_backdrops_and_spawn_reuses_the_first_kept()
    {
        using var fx = new PanelFixture([.. Enumerable.Range(1, 5).Select(i => ("P" + i, POP, NORMAL, FREE))]);
        var template = new Engine.Scene.SceneObject("Backdrop");
        template.AddComponent<Engine.Scene.RectTransform>();
        var vague = new Engine.Scene.SceneObject("Vague").AddComponent<CameraVague>();
        vague.imgTemplate = template;
        var panels = Enumerable.Range(1, 5).Select(i => fx.Ui.Open("P" + i)!).ToArray();
        var backdrops = panels.Select(p => vague.Spawn(p)!).ToArray();
        Assert.All(panels, p => Assert.Same(p.transform, p.transform.GetChild(0).parent));
        Assert.Same(backdrops[0], vague.Spawn(panels[0])); // cached: shown again
        foreach (var p in panels) vague.DeSpawn(p);
        Assert.Equal(5, vague.Pool.Count);

        // Clear(n) keeps n + 1 entries: 4 keeps five, so nothing goes, and 2 keeps three, so the
        // first two of the five are destroyed.
        vague.Clear(4);
        Assert.Equal(5, vague.Pool.Count);
        vague.Clear(2);
        Assert.Equal(3, vague.Pool.Count);
        Assert.False(Engine.Scene.EngineObject.IsAlive(backdrops[0]) || Engine.Scene.EngineObject.IsAlive(backdrops[1]));
        // The first panel's own backdrop is gone by now, so it receives the front entry of the
        // pool. Pooled backdrops are therefore not tied to the panel they last served.
        Assert.Same(backdrops[2], vague.Spawn(panels[0]));
    }
}

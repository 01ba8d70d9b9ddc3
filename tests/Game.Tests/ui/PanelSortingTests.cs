/*
 * Checks where panels are placed and which sorting order they get, then how UIMod passes events to
 * scripts. Ordinary panels go into numbered slots whose order is the slot index times 1000, and
 * sorted parts inside a panel add a small offset to that base. When a panel closes, the shown ones
 * are packed into lower slots and their orders follow. The event tests send OnEvent with chosen
 * frame lengths and read the resulting script calls from the fixture. Both the click filter and
 * Boot.IsQuitGame outlive a single test, so these classes run in the "statics" collection.
 */
using Engine.Scene;
using Engine.Ui;
using static Game.AutoManageLevel;
using static Game.UILayer;
using static Game.UIState;

namespace Game.Tests;

/// <summary>Layer slots, sorting bases and the packing, read back from the canvases' orders.</summary>
[Collection("statics")]
public sealed class PanelSortingTests
{
    /// <summary>
    /// Expects a Canvas on the panel's root object; a panel without one would throw here.
    /// </summary>
    static int Order(UISystem panel) => panel.GetComponent<Canvas>()!.sortingOrder;

    [Fact]
    public void Panels_take_the_slot_above_the_highest_shown_one_and_full_ones_take_slot_zero()
    {
        using var fx = new PanelFixture(("Pop", POP, NORMAL, HALF), ("Top4", TOP4, NORMAL, HALF), ("Full", FULL, NORMAL, FREE), ("Pop2", POP, NORMAL, HALF));
        var pop = fx.Ui.Open("Pop")!;
        var top4 = fx.Ui.Open("Top4")!;
        var full = fx.Ui.Open("Full")!;
        var pop2 = fx.Ui.Open("Pop2")!;
        fx.Step();
        // The first POP panel starts at slot 1, which gives 1 × 1000. Full goes to slot 0 and does
        // not raise the count, so Pop2, opened after it, follows Top4 into slot 3.
        Assert.Equal((1000, fx.Slots[1]), (Order(pop), pop.transform.parent));
        Assert.Equal((2000, fx.Slots[2]), (Order(top4), top4.transform.parent));
        Assert.Equal((0, fx.Slots[0]), (Order(full), full.transform.parent));
        Assert.Equal((3000, fx.Slots[3]), (Order(pop2), pop2.transform.parent));
        Assert.Equal(3, fx.Top.m_CurrentLayer);
    }

    [Fact]
    public void Fixed_panels_count_up_from_29000_and_bottom_panels_sit_in_slot_zero_without_taking_it()
    {
        using var fx = new PanelFixture(("F1", Fixed, NORMAL, FREE), ("F2", Fixed, NORMAL, FREE), ("B", Bottom, NORMAL, FREE));
        var f1 = fx.Ui.Open("F1")!;
        var f2 = fx.Ui.Open("F2")!;
        var b = fx.Ui.Open("B")!;
        fx.Step();
        // Fixed panels step by 100 instead of 1000, and their base of 29000 keeps them above the
        // slot orders seen in these tests.
        Assert.Equal((29000, 29100, 0), (Order(f1), Order(f2), Order(b)));
        Assert.Same(fx.Fixed, f2.transform.parent);
        Assert.Same(fx.Slots[0], b.transform.parent);
        // The bottom panel hangs under slot zero but is not recorded as its occupant, so the slot
        // stays free for a panel that is placed by slot.
        Assert.DoesNotContain(b.transform, fx.Top.m_LayerChildUI);
    }

    [Fact]
    public void Closing_out_of_order_packs_the_shown_panels_down()
    {
        using var fx = new PanelFixture(("A", POP, NORMAL, FREE), ("B", POP, NORMAL, FREE), ("C", POP, NORMAL, FREE));
        var a = fx.Ui.Open("A")!;
        fx.Ui.Open("B");
        var c = fx.Ui.Open("C")!;
        fx.Step();
        Assert.Equal(3000, Order(c));
        // Before this the orders are 1000, 2000 and 3000. The packing happens inside Close, so the
        // new orders can be read without a step.
        fx.Ui.Close("B");
        // Shown panels A and C are packed into slots 0 and 1; B's record moves to the end.
        Assert.Equal((0, 1000), (Order(a), Order(c)));
        Assert.Equal(1, fx.Top.m_CurrentLayer);
        // B is NORMAL and stays cached after closing, so its transform is still in the table, now
        // at index 49.
        Assert.Same(fx.Ui.GetDlg("B")!.transform, fx.Top.m_LayerChildUI[49]);
        // Closing the top panel only lowers the current slot.
        fx.Ui.Close("C");
        // C was in slot 1 and A is already in slot 0, so nothing has to move.
        Assert.Equal(0, fx.Top.m_CurrentLayer);
    }

    [Fact]
    public void A_template_depth_counts_from_the_sorted_part_above_it_and_automatic_parts_from_their_index()
    {
        using var fx = new PanelFixture(("A", POP, NORMAL, FREE), ("B", POP, NORMAL, FREE));
        fx.Ui.Open("A");
        var b = fx.Ui.Open("B")!;
        var fixedDepth = new SceneObject("Deep");
        // Kept inactive until the depth and the parent are set, so the part first wakes with both
        // in place.
        fixedDepth.SetActive(false);
        fixedDepth.AddComponent<UISort>().m_Depth = 7;
        fixedDepth.transform.SetParent(b.transform.Find("Body"), false);
        fixedDepth.SetActive(true);
        var auto = new SceneObject("Auto");
        auto.AddComponent<UISort>();
        auto.transform.SetParent(b.transform, false);
        var particles = new SceneObject("Fx");
        particles.AddComponent<UISortParticle>();
        particles.transform.SetParent(b.transform, false);
        // Re-placing the panel in its own current slot re-sorts nothing; packing does (A to slot 0, B to 1).
        Assert.Same(fx.Slots[2], fx.Top.GetUILayer((int)POP, b.transform));
        // Packing moves B from slot 2 to slot 1, so its base falls from 2000 to 1000 and its parts
        // are sorted anew.
        fx.Top.ResetSort();
        fx.Step();
        Assert.Equal(1000, Order(b));
        // The depth is added to the base of the panel's canvas: 1000 + 7.
        Assert.Equal(1007, fixedDepth.GetComponent<Canvas>()!.sortingOrder);
        // Auto and Fx have no depth set, so their place among the panel's children decides. Fx
        // comes right after Auto and gets the next number, which lands on a SortingGroup instead
        // of a Canvas.
        Assert.Equal(1002, auto.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(1003, particles.GetComponent<Engine.Render.SortingGroup>()!.sortingOrder);
    }

    [Fact]
    public void UpdateSorting_tells_every_part_the_order_of_the_canvas_the_panel_hangs_under()
    {
        using var fx = new PanelFixture(("A", POP, NORMAL, FREE));
        var a = fx.Ui.Open("A")!;
        // Added after the panel was opened, so the order it hears can only come from the explicit
        // UpdateSorting call.
        var heard = a.transform.Find("Body")!.gameObject.AddComponent<SortListener>();
        a.UpdateSorting();
        Assert.Equal(1000, heard.Order);
    }

    sealed class SortListener : Engine.Scene.Behaviour
    {
        /// <summary>
        /// Starts at a value that differs from the expected 1000, so a call that never arrives
        /// fails the test.
        /// </summary>
        public int Order = -1;

        /// <summary>
        /// The class implements no interface and overrides nothing for this method, so
        /// UpdateSorting must find it by name. Renaming it would leave Order at -1.
        /// </summary>
        public void SetSortGroup(int order) => Order = order;
    }
}

/// <summary>The module's event entry: the shared double-click filter and the arguments a script gets.</summary>
[Collection("statics")]
public sealed class UIModEventTests
{
    /// <summary>
    /// Only code 10 is filtered, and only when code and id both match the previous click within 0.2
    /// seconds. Another id, a gap of 0.25, or another code passes, and two events of code 11 pass
    /// even 0.01 apart.
    /// </summary>
    [Theory]
    [InlineData(10, 7, 10, 7, 0.1f, false)]
    [InlineData(10, 7, 10, 8, 0.1f, true)]
    [InlineData(10, 7, 10, 7, 0.25f, true)]
    [InlineData(10, 7, 11, 7, 0.01f, true)]
    [InlineData(11, 7, 11, 7, 0.01f, true)]
    public void A_second_click_on_the_same_control_within_a_fifth_of_a_second_is_dropped(int firstCode, int firstId, int code, int id, float after, bool passes)
    {
        using var fx = new PanelFixture(("Shop", POP, NORMAL, AUTO));
        var shop = fx.Ui.Open("Shop")!;
        fx.Step();
        fx.TakeCalls();
        shop.OnEvent(firstCode, firstId, 1, null);
        // One frame of the given length puts exactly that much game time between the two events.
        fx.Step(1, after);
        shop.OnEvent(code, id, 2, null);
        Assert.Equal(passes ? 2 : 1, fx.TakeCalls().Count);
        Assert.Equal(!passes, fx.Res.Logged(Engine.LogType.Warning, "click return by time delay="));
    }

    [Fact]
    public void A_steady_tap_every_0_15_s_passes_every_second_tap()
    {
        using var fx = new PanelFixture(("Shop", POP, NORMAL, AUTO));
        var shop = fx.Ui.Open("Shop")!;
        fx.Step();
        fx.TakeCalls();
        // Taps fall at 0, 0.15, 0.30, 0.45, 0.60 and 0.75 seconds. Those at 0, 0.30 and 0.60 pass,
        // because the gap is measured from the last tap that passed. If a dropped tap restarted
        // the wait, only the first would get through.
        for (int i = 0; i < 6; i++)
        {
            shop.OnEvent(UIEVENT.UIBUTTON_CLICK, 3, i, null);
            fx.Step(1, 0.15f);
        }
        Assert.Equal(3, fx.TakeCalls().Count);
    }

    [Fact]
    public void Scripts_get_four_arguments_without_an_original_object_and_five_with_one()
    {
        using var fx = new PanelFixture(("Shop", POP, NORMAL, AUTO), ("NoTable", POP, NORMAL, AUTO));
        var shop = fx.Ui.Open("Shop")!;
        fx.Step();
        fx.TakeCalls();
        shop.OnEvent(21, 4, true, null);
        shop.OnEvent(61, 5, "hi", shop.transform.Find("Body")!.gameObject);
        // The original object shows up as "Body" and raises the argument count to five; without it
        // the record has "-" and four.
        Assert.Equal(["Shop.OnEvent 21 4 true Shop - #4", "Shop.OnEvent 61 5 hi Shop Body #5"], fx.TakeCalls());

        // A module without a table works on silently.
        var silent = fx.Ui.Open("NoTable")!;
        fx.Step();
        silent.OnEvent(10, 1, 0, null);
        // Only entries starting with "NoTable." are ruled out, so a broadcast that merely mentions
        // the panel would not fail the test.
        Assert.DoesNotContain(fx.TakeCalls(), c => c.StartsWith("NoTable.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_plain_module_follows_its_object_and_a_quitting_game_calls_no_closing_script()
    {
        using var fx = new PanelFixture();
        var go = new SceneObject("Widget");
        // A bare UIMod takes its script name from its object and needs no panel manager. OnInit
        // runs while the component is added, the first OnOpen on the next frame, and later OnOpen
        // calls directly on activation.
        go.AddComponent<UIMod>();
        Assert.Equal(["Widget.OnInit"], fx.TakeCalls());
        fx.Step();
        Assert.Equal(["Widget.OnOpen", "open Widget"], fx.TakeCalls());
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(["Widget.OnClose", "close Widget", "Widget.OnOpen", "open Widget"], fx.TakeCalls());

        // This static would silence the closing scripts of later tests too, so the finally block
        // resets it.
        Boot.IsQuitGame = true;
        try
        {
            SceneObject.DestroyImmediate(go);
            Assert.DoesNotContain(fx.TakeCalls(), c => c.EndsWith("OnDestroy", StringComparison.Ordinal));
        }
        finally { Boot.IsQuitGame = false; }
    }
}

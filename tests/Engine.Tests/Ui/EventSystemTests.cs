/*
 * Checks which objects hear pointer events, and in what order, when touches, mouse buttons and the
 * wheel are fed through whole frames of the host. Each test makes an event system and a canvas
 * with nested boxes, attaches listeners that share one journal, plays its frames and compares the
 * journal with the exact expected sequence. Tests with several stages clear the journal between
 * them but keep the scene, so later stages depend on what earlier ones left behind. Positions are
 * offsets from Centre, where boxes placed at zero have their middle.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using static Engine.Tests.Ui.Fingers;
using static Engine.Tests.Ui.UiFixtures;
using InputState = Engine.Input.Input;

namespace Engine.Tests.Ui;

public sealed class EventSystemTests : EngineTestBase
{
    readonly List<string> _journal = [];

    [Fact]
    public void A_press_goes_to_the_nearest_handler_up_from_the_hit_and_a_release_over_it_clicks()
    {
        MakeEventSystem();
        var canvas = MakeCanvas("canvas");
        var back = MakeBox("back", canvas.transform, Vector2.Zero, new Vector2(600, 600));
        var button = MakeBox("button", back.transform, Vector2.Zero, new Vector2(200, 100));
        // The label lies on top of the button and has no listener, so a tap at the centre hits it
        // and the press has to climb to its parent.
        MakeBox("label", button.transform, Vector2.Zero, new Vector2(100, 50));
        Listen<HoverListener>(back, _journal);
        Listen<PressListener>(button, _journal);
        Listen<PressListener>(back, _journal);

        Tap(Host, Centre);
        // Only the panel listens for hover, so its enter and exit frame the press although the
        // pointer is over the label. The panel's own press listener stays silent, because the
        // button is nearer to the hit.
        Assert.Equal(["back.enter", "button.down", "button.up", "button.click", "back.exit"], _journal);

        // Released off the button (but on the panel): the button hears the release, nobody the click.
        _journal.Clear();
        Frame(Host, Began(Centre));
        // The button reaches 100 to each side and the panel 300, so 250 to the right is off the
        // first and still on the second.
        Frame(Host, Moved(Centre + new Vector2(250, 0)));
        Frame(Host, Ended(Centre + new Vector2(250, 0)));
        // The panel has a click handler too, yet gets no click: it is under the release but did
        // not take the press.
        Assert.Equal(["back.enter", "button.down", "button.up", "back.exit"], _journal);

        // A press on the panel alone goes to the panel.
        _journal.Clear();
        // The button reaches only 50 up from the centre, so 200 up hits the panel alone.
        Tap(Host, Centre + new Vector2(0, 200));
        Assert.Equal(["back.enter", "back.down", "back.up", "back.click", "back.exit"], _journal);
    }

    /// <summary>
    /// Each case gives a reason, a change to the scene and the box expected to take the tap, which
    /// lands 10 right of the centre. A filter on the centred popup sees local X = 10 and refuses;
    /// with the popup moved 50 to the right the same point is at X = -40, in the accepted half.
    /// Lowering the popup's canvas to -1 puts it behind the other canvas, whose order is 1.
    /// </summary>
    public static TheoryData<string, Action<Box, Box>, string> FrontCases => new()
    {
        // Two overlapping boxes on two canvases, the popup in front: who takes a tap in the overlap.
        { "the higher sorting order", (back, popup) => { }, "popup" },
        { "not a raycast target", (back, popup) => popup.raycastTarget = false, "back" },
        { "the raycast filter refuses the point", (back, popup) => popup.gameObject.AddComponent<LeftHalfFilter>(), "back" },
        { "the filter on a parent refuses too", (back, popup) => popup.transform.parent!.gameObject.AddComponent<LeftHalfFilter>(), "back" },
        { "the filter accepts its half", (back, popup) => { popup.rectTransform.anchoredPosition = new Vector2(50, 0); popup.gameObject.AddComponent<LeftHalfFilter>(); }, "popup" },
        { "the popup's canvas is lower", (back, popup) => popup.canvas!.sortingOrder = -1, "back" },
        { "the popup is inactive", (back, popup) => popup.gameObject.SetActive(false), "back" },
    };

    [Theory]
    [MemberData(nameof(FrontCases))]
    public void The_front_most_hit_takes_the_tap(string why, Action<Box, Box> setUp, string taker)
    {
        MakeEventSystem();
        var low = MakeCanvas("low", sortingOrder: 1);
        var back = MakeBox("back", low.transform, Vector2.Zero, new Vector2(400, 400));
        var high = MakeCanvas("high", sortingOrder: 2);
        var holder = MakeBox("holder", high.transform, Vector2.Zero, new Vector2(10, 10));
        // The holder must not take hits itself, or it could stand in for the popup when that one
        // is refused. It is there to carry a filter above the popup.
        holder.raycastTarget = false;
        var popup = MakeBox("popup", holder.transform, Vector2.Zero, new Vector2(100, 100));
        // The popup's own filter cuts at its centre; the tap lands just right of it.
        holder.rectTransform.sizeDelta = new Vector2(100, 100);
        Listen<PressListener>(back, _journal);
        Listen<PressListener>(popup, _journal);
        // Runs after the whole scene is built, since the cases reach for the popup's parent and
        // canvas.
        setUp(back, popup);

        Tap(Host, Centre + new Vector2(10, 0));
        // Three entries are the down, up and click of one tap; the prefix check makes sure that
        // the other box heard none of them.
        Assert.True(_journal.Count == 3 && _journal.All(j => j.StartsWith(taker + ".")), $"{why}: {string.Join(", ", _journal)}");
    }

    /// <summary>
    /// The finger moves in two equal steps against a threshold of 10. For 9 the offsets are 4.5 and
    /// 9, so no drag starts and the click survives. For 10 they are 5 and 10, so the second step
    /// both begins the drag and reports it once. For 40 the first step is already 20, which gives
    /// two drag reports. The button's up comes as the drag begins, and no click follows.
    /// </summary>
    public static TheoryData<float, string[]> DragCases => new()
    {
        // How far the finger moves before it lifts, and what the list (dragged) and the row's button inside it hear.
        { 0f, ["button.down", "list.init", "button.up", "button.click"] },
        { 9f, ["button.down", "list.init", "button.up", "button.click"] },
        // At the threshold a drag begins: the button loses the press, the list drags and ends, the drop goes under the finger.
        { 10f, ["button.down", "list.init", "list.begin", "button.up", "list.drag", "target.drop", "list.end"] },
        { 40f, ["button.down", "list.init", "list.begin", "button.up", "list.drag", "list.drag", "target.drop", "list.end"] },
    };

    [Theory]
    [MemberData(nameof(DragCases))]
    public void A_drag_begins_once_the_pointer_has_moved_the_threshold(float distance, string[] expected)
    {
        MakeEventSystem().pixelDragThreshold = 10;
        var canvas = MakeCanvas("canvas");
        var list = MakeBox("list", canvas.transform, Vector2.Zero, new Vector2(600, 600));
        var button = MakeBox("button", list.transform, Vector2.Zero, new Vector2(300, 300));
        var target = MakeBox("target", button.transform, Vector2.Zero, new Vector2(300, 300));
        target.raycastTarget = false;
        Listen<DragListener>(list, _journal);
        Listen<PressListener>(button, _journal);
        Listen<DropListener>(target, _journal);
        // The target covers the button exactly, so it must take raycasts to be the object under
        // the finger. The press then climbs from it to the button, the drag climbs on to the list,
        // and the drop stays with the target.
        target.raycastTarget = true;

        Frame(Host, Began(Centre));
        // Half way, then the rest: two moves, as a finger reports them.
        Frame(Host, Moved(Centre + new Vector2(0, distance / 2)));
        // Even 40 up stays inside the target, which reaches 150 from the centre, so the drop has
        // the same receiver in both drag cases.
        Frame(Host, Moved(Centre + new Vector2(0, distance)));
        Frame(Host, Ended(Centre + new Vector2(0, distance)));
        Assert.Equal(expected, _journal);
    }

    [Fact]
    public void Enter_and_exit_go_to_the_objects_left_and_entered_up_to_the_shared_parent()
    {
        MakeEventSystem();
        var canvas = MakeCanvas("canvas");
        var parent = MakeBox("parent", canvas.transform, Vector2.Zero, new Vector2(600, 200));
        var a = MakeBox("a", parent.transform, new Vector2(-150, 0), new Vector2(200, 200));
        var b = MakeBox("b", parent.transform, new Vector2(150, 0), new Vector2(200, 200));
        var inner = MakeBox("inner", b.transform, Vector2.Zero, new Vector2(50, 50));
        foreach (var box in new[] { parent, a, b, inner }) Listen<HoverListener>(box, _journal);

        // Measured from the centre, a covers X from -250 to -50, b from 50 to 250 and inner from
        // 125 to 175. The parent spans -300 to 300 and lies under them all.
        Frame(Host, Began(Centre + new Vector2(-150, 0)));
        // Jumps from a straight onto inner. The parent holds both, so it hears neither an exit nor
        // an enter; the new objects are entered from the innermost outwards.
        Frame(Host, Moved(Centre + new Vector2(150, 0)));
        // inner ends 25 above the centre, so 80 up leaves it but is still on b, which is not
        // entered a second time.
        Frame(Host, Moved(Centre + new Vector2(150, 80)));
        // The middle falls in the gap between a and b, where only the parent is hit.
        Frame(Host, Moved(Centre + new Vector2(0, 0)));
        Frame(Host, Ended(Centre + new Vector2(0, 0)));
        Assert.Equal(
        [
            "a.enter", "parent.enter",
            "a.exit", "inner.enter", "b.enter",
            "inner.exit",
            "b.exit",
            "parent.exit",
        ], _journal);
    }

    [Fact]
    public void Several_fingers_press_at_once_unless_multi_touch_is_off()
    {
        MakeEventSystem();
        var canvas = MakeCanvas("canvas");
        var left = MakeBox("left", canvas.transform, new Vector2(-200, 0), new Vector2(200, 200));
        var right = MakeBox("right", canvas.transform, new Vector2(200, 0), new Vector2(200, 200));
        Listen<PressListener>(left, _journal);
        Listen<PressListener>(right, _journal);
        var l = Centre + new Vector2(-200, 0);
        var r = Centre + new Vector2(200, 0);

        // The ids are neither zero nor consecutive, so a press has to be tracked by its finger id
        // and not by its place in the array.
        Frame(Host, Began(l, id: 3), Began(r, id: 5));
        Frame(Host, Ended(l, id: 3), Ended(r, id: 5));
        // Touches are handled one after the other: the left finger gets both its up and its click
        // before the right finger's up.
        Assert.Equal(["left.down", "right.down", "left.up", "left.click", "right.up", "right.click"], _journal);

        _journal.Clear();
        InputState.multiTouchEnabled = false;
        Frame(Host, Began(l, id: 3));
        Frame(Host, Moved(l, id: 3), Began(r, id: 5));
        // Finger 5 is now the only one still down, yet it does not take over as the pointer; its
        // move and its later end leave no entry.
        Frame(Host, Ended(l, id: 3), Moved(r, id: 5));
        // The second finger went down beside the first: it is ignored until it lifts.
        Frame(Host, Ended(r, id: 5));
        // A new finger at the same place is accepted, because no other is down by then. The single
        // right.down in the journal comes from this one.
        Frame(Host, Began(r, id: 6));
        Frame(Host, Ended(r, id: 6));
        Assert.Equal(["left.down", "left.up", "left.click", "right.down", "right.up", "right.click"], _journal);
    }

    [Fact]
    public void Handlers_that_destroy_switch_off_or_throw_during_dispatch_do_not_break_it()
    {
        var events = MakeEventSystem();
        var canvas = MakeCanvas("canvas");
        var panel = MakeBox("panel", canvas.transform, Vector2.Zero, new Vector2(600, 600));
        var button = MakeBox("button", panel.transform, Vector2.Zero, new Vector2(200, 200));
        Listen<HoverListener>(panel, _journal);
        Listen<HoverListener>(button, _journal);
        var press = Listen<PressListener>(button, _journal);
        var second = Listen<PressListener>(button, _journal);
        second.Label("second");
        var errors = new List<string>();
        // Collects errors for the whole test, so the first stage can show that there were none and
        // the second that the thrown exception was reported.
        EngineConsole.MessageReceived += (message, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception) errors.Add(message);
        };

        // The click closes the whole panel at once; the second click handler on the same object is skipped, and the exits go nowhere.
        press.During = (what, _) =>
        {
            if (what == "click") SceneObject.DestroyImmediate(panel.gameObject);
        };
        Tap(Host, Centre);
        // Both listeners hear the down and the up, but only the first hears the click, as its
        // callback destroys the object before the second one's turn.
        Assert.Equal(["button.enter", "panel.enter", "button.down", "second.down", "button.up", "second.up", "button.click"], _journal);
        Assert.Empty(errors);

        // A press handler that throws is logged; the other handler and later events go on.
        _journal.Clear();
        // The panel and its button are gone, so this box is alone at the centre for the remaining
        // stages.
        var other = MakeBox("other", canvas.transform, Vector2.Zero, new Vector2(200, 200));
        var thrower = Listen<PressListener>(other, _journal);
        var after = Listen<PressListener>(other, _journal);
        after.Label("after");
        thrower.During = (what, _) =>
        {
            if (what == "down") throw new InvalidOperationException("handler failed");
        };
        Tap(Host, Centre);
        // The first listener throws on the down and still gets its own up and click, so a failed
        // handler does not cancel the press.
        Assert.Equal(["other.down", "after.down", "other.up", "after.up", "other.click", "after.click"], _journal);
        Assert.Contains(errors, e => e.Contains("handler failed"));

        // A press that switches the event system off: the press is let go (release, no click) and nothing more arrives.
        _journal.Clear();
        thrower.During = (what, _) =>
        {
            // Disables the event system from inside its own dispatch, while the second listener
            // has not yet had the down.
            if (what == "down") events.enabled = false;
        };
        Listen<HoverListener>(other, _journal);
        Frame(Host, Began(Centre));
        Frame(Host, Moved(Centre + new Vector2(5, 0)));
        Frame(Host, Ended(Centre + new Vector2(5, 0)));
        // Off inside the first press handler: the exit comes at once, the other handler still hears the press, then both the release.
        Assert.Equal(["other.enter", "other.down", "other.exit", "after.down", "other.up", "after.up"], _journal);
        // Zero is the default finger id of the touch helpers. Once switched off, the event system
        // no longer counts that finger as being over an object.
        Assert.False(events.IsPointerOverGameObject(0));

        // Switched on again: taps work, and a handler destroying its own object on the press is safe.
        _journal.Clear();
        thrower.During = (what, _) =>
        {
            if (what == "down") SceneObject.DestroyImmediate(other.gameObject);
        };
        events.enabled = true;
        Tap(Host, Centre);
        // The second listener sits on the destroyed object, so it misses even the down, and
        // neither an up nor an exit follows.
        Assert.Equal(["other.enter", "other.down"], _journal);
        _journal.Clear();
        Tap(Host, Centre);
        Assert.Empty(_journal);
    }

    [Fact]
    public void An_exit_handler_that_destroys_the_parents_does_not_break_the_walk()
    {
        MakeEventSystem();
        var canvas = MakeCanvas("canvas");
        var outer = MakeBox("outer", canvas.transform, Vector2.Zero, new Vector2(600, 600));
        var inner = MakeBox("inner", outer.transform, Vector2.Zero, new Vector2(200, 200));
        var elsewhere = MakeBox("elsewhere", canvas.transform, new Vector2(0, 400), new Vector2(200, 100));
        var innerHover = Listen<HoverListener>(inner, _journal);
        Listen<HoverListener>(outer, _journal);
        Listen<HoverListener>(elsewhere, _journal);
        innerHover.During = (what, _) =>
        {
            // inner is a child of outer, so this destroys the object whose handler is running as
            // well as the next one due for an exit.
            if (what == "exit") SceneObject.DestroyImmediate(outer.gameObject);
        };
        Frame(Host, Began(Centre));
        // elsewhere covers 350 to 450 above the centre and outer ends at 300, so this one move
        // leaves both nested boxes and enters the new one.
        Frame(Host, Moved(Centre + new Vector2(0, 400)));
        Frame(Host, Ended(Centre + new Vector2(0, 400)));
        // There is no outer.exit, because outer was destroyed before its turn, but the enter on
        // the new object still arrives.
        Assert.Equal(["inner.enter", "outer.enter", "inner.exit", "elsewhere.enter", "elsewhere.exit"], _journal);
    }

    [Fact]
    public void A_finger_that_vanishes_or_presses_again_without_an_end_lets_go_without_a_click()
    {
        MakeEventSystem();
        var canvas = MakeCanvas("canvas");
        var button = MakeBox("button", canvas.transform, Vector2.Zero, new Vector2(200, 200));
        Listen<PressListener>(button, _journal);
        Listen<HoverListener>(button, _journal);

        Frame(Host, Began(Centre));
        // The touch is missing without ever having been reported as ended. The button gets its up
        // and exit, but no click, although the finger was last seen over it.
        Frame(Host);
        Assert.Equal(["button.enter", "button.down", "button.up", "button.exit"], _journal);

        _journal.Clear();
        Frame(Host, Began(Centre));
        // The same finger id begins again while it is still down. The old press is let go with an
        // up and an exit, then a fresh enter and down follow, and only this second press ends in a
        // click.
        Frame(Host, Began(Centre));
        Frame(Host, Ended(Centre));
        Assert.Equal(["button.enter", "button.down", "button.up", "button.exit", "button.enter", "button.down", "button.up", "button.click", "button.exit"], _journal);
    }

    [Fact]
    public void The_right_button_and_the_wheel_reach_handlers_through_the_pointer_data()
    {
        MakeEventSystem();
        var canvas = MakeCanvas("canvas");
        var list = MakeBox("list", canvas.transform, Vector2.Zero, new Vector2(400, 400));
        var item = MakeBox("item", list.transform, Vector2.Zero, new Vector2(100, 100));
        var scroll = Listen<DropListener>(list, _journal);
        Listen<PressListener>(item, _journal);

        InputState.SetMousePosition(Centre);
        // Mouse button 1 arrives in the pointer data as the right button, which the journal shows
        // as a suffix.
        InputState.SetMouseButton(1, true);
        Host.Step(0.016f);
        InputState.SetMouseButton(1, false);
        Host.Step(0.016f);
        Host.Step(0.016f);
        Assert.Equal(["item.down(Right)", "item.up(Right)", "item.click(Right)"], _journal);

        _journal.Clear();
        InputState.FeedScroll(new Vector2(0, -2));
        Host.Step(0.016f);
        // The scroll is fed once but two frames run; a single entry in the journal shows that the
        // amount is not delivered again.
        Host.Step(0.016f);
        // The pointer is over the item, which has no scroll handler, so the event climbs to the
        // list.
        Assert.Equal(["list.scroll"], _journal);
        Assert.Equal(new Vector2(0, -2), scroll.LastScroll);
    }

    [Fact]
    public void Raycast_all_fills_the_callers_list_front_first()
    {
        var events = MakeEventSystem();
        var canvas = MakeCanvas("canvas");
        var under = MakeBox("under", canvas.transform, Vector2.Zero, new Vector2(300, 300));
        MakeBox("over", under.transform, Vector2.Zero, new Vector2(100, 100));
        // Starts with three stale entries; just two objects are expected afterwards, so the call
        // has to empty the list before it fills it.
        var results = new List<RaycastResult> { default, default, default };
        events.RaycastAll(Centre, results);
        Assert.Equal(["over", "under"], results.Select(r => r.gameObject!.name));
        // A point that is not a number hits nothing, and the two results of the previous call must
        // be gone as well.
        events.RaycastAll(new Vector2(float.NaN, 3), results);
        Assert.Empty(results);
    }
}

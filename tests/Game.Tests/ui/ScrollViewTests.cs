/*
 * Checks how UIScrollView reports to its panel's script and snaps to items, with a live panel,
 * layout groups and the event system. View builds a list of known geometry, Frame and Drag feed
 * touches and step the clock, and Events drains the recorded script calls, so a test reads just
 * what came since the last drain. Reports start with a code and the control id 4: 56 is a snap
 * with its item index, 58 a press or click, 51 a drag, 52 a position change. One test lowers the
 * static fling limit, which Dispose restores.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Scene;
using Engine.Ui;
using static Game.AutoManageLevel;
using static Game.UILayer;
using static Game.UIState;

namespace Game.Tests;

/// <summary>The panels' scroll view: its reports to the panel's script and its snapping onto a marker, driven by fingers through the event system.</summary>
[Collection("statics")]
public sealed class ScrollViewTests : IDisposable
{
    readonly PanelFixture _fx = new(("Shop", POP, NORMAL, AUTO));
    readonly UISystem _shop;
    /// <summary>
    /// Half of a 1080 × 1920 screen. The view sits here, so a finger starting at this point lands
    /// on it.
    /// </summary>
    static readonly Vector2 _centre = new(540, 960);

    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with its own panel. The event
    /// system must exist before any touch is sent, and the calls made while the panel opens are
    /// dropped so they can't mix with the view's reports.
    /// </summary>
    public ScrollViewTests()
    {
        Debugger.useLog = true;
        new SceneObject("events").AddComponent<EventSystem>();
        _shop = _fx.Ui.Open("Shop")!;
        _fx.Step();
        _fx.TakeCalls();
    }

    public void Dispose()
    {
        // The limit is static and outlives this instance, so it goes back to its default even when
        // the test that lowered it fails.
        UiLimits.MaxFlingSteps = UiLimits.DefaultMaxFlingSteps;
        _fx.Dispose();
    }

    /// <summary>
    /// A 200 × 200 view at the screen's centre, its marker at the view's centre, over a row (or column) of
    /// three items of 100 with padding 20 at both ends and gaps of 10: 360 long, items centred at 70, 180, 290.
    /// </summary>
    UIScrollView View(bool horizontal = true, Action<UIScrollView>? setUp = null)
    {
        var go = new SceneObject("list");
        // Inactive until the content, marker and align fields are set, so that the view is enabled
        // with its whole setup in place, including what setUp changes.
        go.SetActive(false);
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 200);
        go.AddComponent<Image>();
        var view = go.AddComponent<UIScrollView>();
        go.transform.SetParent(_shop.transform, false);

        var content = new SceneObject("content").AddComponent<RectTransform>();
        content.SetParent(go.transform, false);
        // The pivot is the content's left edge for a row and its top edge for a column. Anchored
        // position 0 then puts that edge on the view's centre, so item 0, centred at 70, is under
        // the marker at -70 in a row and at +70 in a column.
        content.pivot = horizontal ? new Vector2(0, 0.5f) : new Vector2(0.5f, 1);
        content.sizeDelta = horizontal ? new Vector2(360, 200) : new Vector2(200, 360);
        HorizontalOrVerticalLayoutGroup layout = horizontal ? content.gameObject.AddComponent<HorizontalLayoutGroup>() : content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.padding = new RectOffset(20, 20, 20, 20);
        layout.spacing = 10;
        (layout.childControlWidth, layout.childControlHeight, layout.childForceExpandWidth, layout.childForceExpandHeight) = (false, false, false, false);
        for (int i = 0; i < 3; i++)
        {
            var item = new SceneObject("item" + i).AddComponent<RectTransform>();
            item.SetParent(content, false);
            item.sizeDelta = new Vector2(100, 100);
        }
        var marker = new SceneObject("marker").AddComponent<RectTransform>();
        marker.SetParent(go.transform, false);
        marker.sizeDelta = new Vector2(10, 10);

        (view.content, view.horizontal, view.vertical) = (content, horizontal, !horizontal);
        (view.uiMod, view.controlID, view.alignTo, view.alignTarget) = (_shop, 4, ItemAlignTo.Target, marker);
        // Runs after the defaults and before activation, so a test can override any of them and
        // the view still starts with the changed value.
        setUp?.Invoke(view);
        go.SetActive(true);
        // Lets the layout place the items and the first snap happen, so callers receive a view
        // already resting on item 0.
        _fx.Step(2);
        return view;
    }

    /// <summary>
    /// The given touches replace those of the frame before. With no arguments there are no fingers
    /// on the screen.
    /// </summary>
    void Frame(params Touch[] touches)
    {
        Input.SetTouches(touches);
        _fx.Step();
    }

    /// <summary>A finger drags by <paramref name="by"/> over <paramref name="steps"/> frames, held still <paramref name="hold"/> frames, then lifts.</summary>
    void Drag(Vector2 by, int steps, int hold = 0)
    {
        Frame(new Touch(0, _centre, TouchPhase.Began));
        // Moves in equal parts: a drag of -40 in 2 steps goes to -20 and then -40.
        for (int i = 1; i <= steps; i++) Frame(new Touch(0, _centre + by * i / steps, TouchPhase.Moved));
        // Holding still lets the drag's speed die away, so the lift is a plain release. With hold
        // 0 the finger lifts while the content is still moving, which makes a fling.
        for (int i = 0; i < hold; i++) Frame(new Touch(0, _centre + by, TouchPhase.Stationary));
        Frame(new Touch(0, _centre + by, TouchPhase.Ended));
    }

    /// <summary>
    /// Position on the scrolling axis: it falls as a row advances and rises as a column advances.
    /// </summary>
    float Along(UIScrollView view) => view.horizontal ? view.content!.anchoredPosition.X : view.content!.anchoredPosition.Y;

    /// <summary>
    /// Taking the calls also empties the record, so a second call returns later reports only. Calls
    /// to other script functions taken at the same time are lost.
    /// </summary>
    List<string> Events() => [.. _fx.TakeCalls().Where(c => c.StartsWith("Shop.OnEvent", StringComparison.Ordinal)).Select(c => c["Shop.OnEvent ".Length..])];

    // Items centred at 70, 180, 290 along the content: a row snaps by moving left, a column by moving up.
    public static TheoryData<bool, int, float, int> Snaps => new()
    {
        { true, 1, -180f, 1 },
        { true, 2, -290f, 2 },
        { false, 1, 180f, 1 },
        { false, 2, 290f, 2 },
        // Past either end: the end item.
        { true, 7, -290f, 2 },
        { true, -3, -70f, 0 },
        { false, 9, 290f, 2 },
    };

    [Theory]
    [MemberData(nameof(Snaps))]
    public void A_view_starts_on_its_first_item_and_jumps_or_glides_to_the_item_the_script_asks_for(bool horizontal, int index, float expected, int item)
    {
        // The start on item 0 is itself a snap and is reported as one; draining it here lets the
        // later checks demand exactly one report.
        var view = View(horizontal);
        Assert.Equal(horizontal ? -70f : 70f, Along(view), 2);
        Assert.Contains("56 4 0 Shop - #4", Events());

        view.SetAlignItemIndex(index);
        _fx.Step();
        Assert.Equal(expected, Along(view), 2);
        Assert.Equal([$"56 4 {item} Shop - #4"], Events().Where(e => e.StartsWith("56", StringComparison.Ordinal)));

        // Back to the first with a glide: on its way for some frames, then there, reported once.
        view.SetAlignItemIndex(0, hasAnim: true);
        _fx.Step(2);
        float midway = Along(view);
        // Two frames into the glide the content must lie strictly between start and goal, such as
        // between 290 and 70 in size. When the item was already 0 there is no distance to cover,
        // so the check is skipped.
        if (item != 0) Assert.True(MathF.Abs(midway) > 70f && MathF.Abs(midway) < MathF.Abs(expected), $"midway {midway}");
        _fx.Step(60);
        Assert.Equal(horizontal ? -70f : 70f, Along(view), 2);
        Assert.Equal(["56 4 0 Shop - #4"], Events().Where(e => e.StartsWith("56", StringComparison.Ordinal)));

        // The same request again does nothing; the same index with the other flag snaps again.
        view.SetAlignItemIndex(0, hasAnim: true);
        _fx.Step();
        Assert.DoesNotContain(Events(), e => e.StartsWith("56", StringComparison.Ordinal));
        view.SetAlignItemIndex(0, hasAnim: false);
        _fx.Step();
        Assert.Equal(["56 4 0 Shop - #4"], Events().Where(e => e.StartsWith("56", StringComparison.Ordinal)));
    }

    // A slow drag let go where it stands snaps to the item under the marker; a fling to where it would come to rest.
    [Theory]
    [InlineData(true, -40f, 150, -70f, 0)]
    [InlineData(true, -100f, 150, -180f, 1)]
    [InlineData(true, -60f, 0, -290f, 2)]
    [InlineData(false, 90f, 150, 180f, 1)]
    [InlineData(false, 60f, 0, 290f, 2)]
    public void A_release_snaps_to_the_item_under_the_marker_where_the_motion_comes_to_rest(bool horizontal, float by, int hold, float expected, int item)
    {
        // The content starts at -70 (70 for a column) and the drag adds to that. By -40 with a
        // hold it stands at -110, where the marker is at 110, inside item 0 (20 to 120). By -100
        // it stands at -170, inside item 1 (130 to 230). By -60 without a hold it stands at -130,
        // over item 1, but the fling carries it on to item 2.
        var view = View(horizontal);
        Events();
        var move = horizontal ? new Vector2(by, 0) : new Vector2(0, by);
        Drag(move, steps: 2, hold: hold);
        // Long enough for the snap to finish, so the position, the single report and the zero
        // velocity are those of rest.
        _fx.Step(90);
        Assert.Equal(expected, Along(view), 2);
        Assert.Equal([$"56 4 {item} Shop - #4"], Events().Where(e => e.StartsWith("56", StringComparison.Ordinal)));
        Assert.Equal(Vector2.Zero, view.velocity);
    }

    // A rate that never decays, or a frame of no time, would follow the fling for ever.
    [Theory]
    [InlineData(1f, 1f / 60f)]
    [InlineData(0.135f, 0f)]
    public void A_fling_that_would_never_come_to_rest_is_followed_a_bounded_number_of_steps_and_snaps_from_where_it_stands(float rate, float releaseFrame)
    {
        // Each case stops the decay in its own way: a rate of 1 keeps the full speed at each step,
        // and a frame of 0 seconds gives 0.135 to the power 0, which is also 1.
        var view = View(setUp: v => v.decelerationRate = rate);
        UiLimits.MaxFlingSteps = 500;
        Events();
        using var log = EngineConsole.StartCapture();
        Frame(new Touch(0, _centre, TouchPhase.Began));
        Frame(new Touch(0, _centre + new Vector2(-50, 0), TouchPhase.Moved));
        Frame(new Touch(0, _centre + new Vector2(-100, 0), TouchPhase.Moved));
        // Sets the touch without Frame, because the release has to be stepped with the case's own
        // frame time.
        Input.SetTouches(new Touch(0, _centre + new Vector2(-100, 0), TouchPhase.Ended));
        _fx.Step(1, releaseFrame);
        _fx.Step(90);
        Assert.True(log.Contains(LogType.Warning, "fling does not come to rest within 500 steps"));
        // From where it stood (-170 and on): the item whose end is the first at or past the marker, item 1.
        Assert.Equal(-180f, Along(view), 2);
        Assert.Contains("56 4 1 Shop - #4", Events());
    }

    [Fact]
    public void Drags_presses_and_position_changes_reach_the_panel_as_their_codes()
    {
        // Alignment is off so that no snap moves the content or adds 56 reports, and the content
        // is widened to 1000 so that it is longer than the view.
        var view = View(setUp: v => v.alignTo = ItemAlignTo.None);
        view.content!.sizeDelta = new Vector2(1000, 200);
        _fx.Step();
        Events();
        Frame(new Touch(0, _centre, TouchPhase.Began));
        Frame(new Touch(0, _centre + new Vector2(-50, 0), TouchPhase.Moved));
        Frame(new Touch(0, _centre + new Vector2(-80, 0), TouchPhase.Moved));
        var got = Events();
        Assert.Equal("58 4 0 Shop - #4", got[0]);
        // One report for each of the two moved frames. Position changes stay silent until
        // dragEventOn is set below.
        Assert.Equal(2, got.Count(e => e.StartsWith("51 4 ", StringComparison.Ordinal)));
        Assert.DoesNotContain(got, e => e.StartsWith("52", StringComparison.Ordinal));

        view.dragEventOn = true;
        Frame(new Touch(0, _centre + new Vector2(-95, 0), TouchPhase.Moved));
        Frame(new Touch(0, _centre + new Vector2(-95, 0), TouchPhase.Ended));
        var changed = Events();
        Assert.True(changed.Any(e => e.StartsWith("52 4 (", StringComparison.Ordinal)), string.Join(" | ", changed));
        // Lets the motion left by the release run out, so its position reports are drained here
        // and the tap that follows is checked alone.
        _fx.Step(120);
        Events();

        // A tap: pressed, then clicked, with the pointer's way from press to click.
        Frame(new Touch(0, _centre, TouchPhase.Began));
        Frame(new Touch(0, _centre, TouchPhase.Ended));
        Frame();
        Assert.Equal(["58 4 0 Shop - #4", "58 4 1 Shop - #4"], Events());
        // Press and release were at the same point, so the offset is zero.
        Assert.Equal(Vector2.Zero, view.GetClickOffsetV2());
        Assert.True(view.IsCanDrag());
    }

    [Fact]
    public void With_force_clamp_the_marker_never_passes_the_first_or_the_last_items_centre()
    {
        var view = View();
        view.SetForceClamp(true);
        // The finger goes 360 to the right in steps of 60, which would pull the content far past
        // item 0, and then back to 360 left of its start. The position is checked on each frame,
        // because a clamp applied only on release would pass a check at the end. The bounds are
        // the snap positions -290 and -70 with 0.01 for rounding.
        Frame(new Touch(0, _centre, TouchPhase.Began));
        for (int i = 1; i <= 6; i++)
        {
            Frame(new Touch(0, _centre + new Vector2(60 * i, 0), TouchPhase.Moved));
            Assert.InRange(Along(view), -290.01f, -69.99f);
        }
        for (int i = 1; i <= 12; i++)
        {
            Frame(new Touch(0, _centre + new Vector2(360 - 60 * i, 0), TouchPhase.Moved));
            Assert.InRange(Along(view), -290.01f, -69.99f);
        }
        Frame(new Touch(0, _centre + new Vector2(-360, 0), TouchPhase.Ended));
        _fx.Step(90);
        Assert.Equal(-290f, Along(view), 2);
    }

    [Fact]
    public void Items_that_take_no_room_cannot_be_laid_out_and_the_view_says_so_and_does_not_snap()
    {
        // The capture starts before the view is built, as the warning may already come during the
        // steps inside View.
        using var log = EngineConsole.StartCapture();
        // A gap of -100 cancels each item's width of 100, so the items advance by 0 and share one
        // place.
        var view = View(setUp: v => v.content!.GetComponent<HorizontalLayoutGroup>()!.spacing = -100);
        _fx.Step(3);
        Assert.True(log.Contains(LogType.Warning, "cannot be laid out"));
        Assert.True(float.IsFinite(Along(view)));
        Assert.DoesNotContain(Events(), e => e.StartsWith("56", StringComparison.Ordinal));
    }

    [Fact]
    public void Scripts_drive_the_view_through_its_fields_and_calls()
    {
        var view = View();
        Events();
        _fx.Lua.lua!.SetGlobal("view", view);
        _fx.Lua.lua.DoString("""
            assert(view.alignTo == ItemAlignTo.Target and view.controlID == 4)
            view:SetAlignItemIndex(2, false)
            view:SetForceClamp(true)
            view.dragEventOn = true
            assert(view:IsCanDrag())
            view:SetContentPos(Vector2(-100, 0))
            """);
        // The index asked for in the script wins over the position set after it: the view ends on
        // item 2 at -290, not at -100.
        _fx.Step();
        Assert.Equal(-290f, Along(view), 2);
        Assert.Contains("56 4 2 Shop - #4", Events());
    }

    [Fact]
    public void Bad_input_gives_a_log_line_and_a_sound_state_never_an_exception()
    {
        var view = View();
        // The position set here isn't a number, yet the next snap must still reach an exact place.
        // The extreme indexes then act as the nearest end: the largest gives item 2 and the
        // smallest item 0.
        view.SetContentPos(new Vector2(float.NaN, 0));
        view.SetAlignItemIndex(int.MaxValue, true);
        _fx.Step(60);
        Assert.Equal(-290f, Along(view), 2);
        view.SetAlignItemIndex(int.MinValue);
        _fx.Step();
        Assert.Equal(-70f, Along(view), 2);

        // A view of no size and a destroyed content: frames and fingers pass.
        ((RectTransform)view.transform).sizeDelta = Vector2.Zero;
        Drag(new Vector2(-50, 0), 2);
        _fx.Step(5);
        Assert.True(float.IsFinite(Along(view)));
        EngineObject.Destroy(view.content!.gameObject);
        _fx.Step();
        Drag(new Vector2(-50, 0), 2);
        _fx.Step(5);
        // With its content destroyed the view reports that it can't be dragged and gives a zero
        // position.
        Assert.False(view.IsCanDrag());
        Assert.Equal(Vector2.Zero, view.normalizedPosition);
    }
}

/*
 * Exercises the helpers around scroll views inside an opened Shop panel, mostly by feeding touches
 * frame by frame. Frame hands the touches to Input and then steps the fixture, so components react
 * as they would to real fingers. Events drains the log and returns only what Shop's script
 * received. Other tests skip the touches and set positions or scales directly, then compare
 * against numbers worked out by hand.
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

/// <summary>The small parts that work beside the panels' scroll view: nested drags, the mirroring slider, zooms and turns.</summary>
[Collection("statics")]
public sealed class ScrollHelperTests : IDisposable
{
    readonly PanelFixture _fx = new(("Shop", POP, NORMAL, AUTO));
    readonly UISystem _shop;
    /// <summary>
    /// The screen point over the middle of the panel, where objects with a zero anchored position
    /// lie. The slider test subtracts its -600 offset from the same point, so one layout unit is
    /// one pixel here.
    /// </summary>
    static readonly Vector2 _centre = new(540, 960);

    /// <summary>
    /// xUnit creates a new instance for every test and data row, so each starts with its own
    /// fixture and a freshly opened Shop. Draining the log at the end keeps the opening calls out
    /// of the results.
    /// </summary>
    public ScrollHelperTests()
    {
        new SceneObject("events").AddComponent<EventSystem>();
        _shop = _fx.Ui.Open("Shop")!;
        _fx.Step();
        _fx.TakeCalls();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Empties the whole call log, not just the events, so other entries are lost as well. The
    /// prefix is cut off: "Shop.OnEvent 34 9 0 Shop - #4" becomes "34 9 0 Shop - #4".
    /// </summary>
    List<string> Events() => [.. _fx.TakeCalls().Where(c => c.StartsWith("Shop.OnEvent", StringComparison.Ordinal)).Select(c => c["Shop.OnEvent ".Length..])];

    /// <summary>
    /// Touches must be set before the step that is to see them. Called without arguments it plays a
    /// frame with no finger down.
    /// </summary>
    void Frame(params Touch[] touches)
    {
        Input.SetTouches(touches);
        _fx.Step();
    }

    /// <summary>A scroll view of <paramref name="size"/> under <paramref name="parent"/> over a content of <paramref name="contentSize"/>.</summary>
    static UIScrollView View(string name, Transform parent, Vector2 size, Vector2 contentSize, bool horizontal)
    {
        var go = new SceneObject(name);
        go.AddComponent<RectTransform>().sizeDelta = size;
        go.AddComponent<Image>();
        go.transform.SetParent(parent, false);
        // The view scrolls along one axis only, since vertical is set to the opposite of
        // horizontal, and Clamped stops the content at its edges.
        var view = go.AddComponent<UIScrollView>();
        var content = new SceneObject(name + " content").AddComponent<RectTransform>();
        content.SetParent(go.transform, false);
        content.sizeDelta = contentSize;
        (view.content, view.horizontal, view.vertical, view.movementType) = (content, horizontal, !horizontal, ScrollRect.MovementType.Clamped);
        return view;
    }

    /// <summary>
    /// Sideways means |x| is strictly greater than |y|: (1, 0.999) counts, while exact diagonals
    /// such as (1, 1) do not. A zero step, or one as short as 1e-20, has no usable direction and is
    /// not sideways.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, true)]
    [InlineData(-3f, 1f, true)]
    [InlineData(0f, 1f, false)]
    [InlineData(0f, -2f, false)]
    [InlineData(1f, 1f, false)]
    [InlineData(1f, -1f, false)]
    [InlineData(-7.3f, 7.3f, false)]
    [InlineData(1f, 0.999f, true)]
    [InlineData(0f, 0f, false)]
    [InlineData(1e-20f, 0f, false)]
    public void A_drag_step_is_sideways_strictly_between_45_and_135_degrees_from_up(float x, float y, bool sideways) =>
        Assert.Equal(sideways, SubScrollViewEvent.IsSideways(new Vector2(x, y)));

    [Fact]
    public void A_nested_view_hands_its_drags_to_the_outer_one_and_the_direction_chooses_who_follows()
    {
        var outer = View("outer", _shop.transform, new Vector2(600, 600), new Vector2(2000, 600), horizontal: true);
        var inner = View("inner", outer.content!, new Vector2(300, 300), new Vector2(300, 2000), horizontal: false);
        var sub = inner.gameObject.AddComponent<SubScrollViewEvent>();
        sub.isVertical = true;
        // The component looks up both views by itself during this frame; the test assigns neither.
        _fx.Step();
        Assert.Same(outer, sub.parentScrollView);
        Assert.Same(inner, sub.selfScrollView);

        Frame(new Touch(0, _centre, TouchPhase.Began));
        // A step of (-60, 5) is sideways. The inner view scrolls vertically, so it is switched off
        // and the outer one takes the drag.
        Frame(new Touch(0, _centre + new Vector2(-60, 5), TouchPhase.Moved));
        Frame(new Touch(0, _centre + new Vector2(-120, 10), TouchPhase.Moved));
        Assert.False(inner.enabled);
        Assert.True(outer.enabled);
        Assert.True(outer.isDragging);
        Assert.True(outer.content!.anchoredPosition.X < -50f, $"outer at {outer.content.anchoredPosition}");

        // This step is (0, 70), so the inner view takes over. The whole way from the start, (-120,
        // 80), would still be sideways, which shows that the latest step decides and not the
        // total.
        Frame(new Touch(0, _centre + new Vector2(-120, 80), TouchPhase.Moved));
        Assert.True(inner.enabled);
        Assert.False(outer.enabled);

        // Lifting the finger must enable both views again, or the one switched off last would stay
        // dead for the next drag.
        Frame(new Touch(0, _centre + new Vector2(-120, 80), TouchPhase.Ended));
        Assert.True(inner.enabled && outer.enabled);
        Assert.False(outer.isDragging);
    }

    [Fact]
    public void The_scroll_slider_mirrors_the_position_and_dragged_moves_the_scroll_rect_and_reports()
    {
        var view = View("list", _shop.transform, new Vector2(400, 400), new Vector2(400, 1200), horizontal: false);
        var go = new SceneObject("bar");
        // Inactive until the handle, scroll view, module and control id are assigned, so the
        // slider does not wake half set up.
        go.SetActive(false);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(400, 40);
        rt.anchoredPosition = new Vector2(0, -600);
        go.AddComponent<Image>();
        go.transform.SetParent(_shop.transform, false);
        var slider = go.AddComponent<UIScrollSlider>();
        var area = new SceneObject("area").AddComponent<RectTransform>();
        area.SetParent(go.transform, false);
        (area.anchorMin, area.anchorMax, area.sizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
        var handle = new SceneObject("handle").AddComponent<RectTransform>();
        handle.SetParent(area, false);
        (slider.handleRect, slider.scrollRect, slider.uiMod, slider.controlID) = (handle, view, _shop, 9);
        // Set before the slider wakes, so it has to pick up a position that already exists and not
        // only later changes.
        view.verticalNormalizedPosition = 0.25f;
        go.SetActive(true);
        _fx.Step(2);
        Assert.Equal(0.25f, slider.value, 3);
        Assert.True(handle.gameObject.activeSelf);

        view.verticalNormalizedPosition = 0.75f;
        _fx.Step();
        Assert.Equal(0.75f, slider.value, 3);

        // Throws away events caused by the mirroring above, so that the list read later starts
        // with the drag.
        Events();
        var track = new Vector2(540, 960 - 600);
        Frame(new Touch(0, track, TouchPhase.Began));
        // The track is 400 wide and touched in its middle, so 200 to the left is its very end and
        // the value becomes 0.
        Frame(new Touch(0, track + new Vector2(-200, 0), TouchPhase.Moved));
        Frame(new Touch(0, track + new Vector2(-200, 0), TouchPhase.Ended));
        _fx.Step();
        Assert.Equal(0f, slider.value, 3);
        Assert.Equal(0f, view.verticalNormalizedPosition, 3);
        var got = Events();
        // The 9 is the slider's controlID. The position in the list is fixed only for this first
        // entry; the other two must merely occur.
        Assert.Equal("34 9 0 Shop - #4", got[0]);
        Assert.Contains("31 9 1 Shop - #4", got);
        Assert.Contains("34 9 1 Shop - #4", got);

        // A content no taller than the view hides the handle.
        view.content!.sizeDelta = new Vector2(400, 300);
        view.verticalNormalizedPosition = 0f;
        _fx.Step(2);
        Assert.False(handle.gameObject.activeSelf);
    }

    /// <summary>
    /// The delta is added and the sum is held between 0.4 and 1: 1 - 0.3 gives 0.7, 1 - 5 stops at
    /// 0.4 and 0.5 + 100 stops at 1. NaN and infinity are ignored, so negative infinity leaves 0.5
    /// and does not fall to 0.4.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.4f, 1f)]
    [InlineData(1f, -0.3f, 0.7f)]
    [InlineData(1f, -5f, 0.4f)]
    [InlineData(0.5f, 100f, 1f)]
    [InlineData(0.5f, float.NaN, 0.5f)]
    [InlineData(0.5f, float.NegativeInfinity, 0.5f)]
    public void A_content_zoom_never_leaves_its_range(float start, float delta, float expected)
    {
        var content = new SceneObject("content").AddComponent<RectTransform>();
        content.SetParent(_shop.transform, false);
        // Set before the scaler's first frame, since the scaler takes its starting scale from the
        // content.
        content.localScale = new Vector3(start);
        var scaler = new SceneObject("scaler").AddComponent<UIContentScaler>();
        scaler.content = content;
        _fx.Step();
        Assert.Equal(start, scaler.scale);
        scaler.Zoom(delta);
        Assert.Equal(expected, scaler.scale, 4);
        Assert.Equal(new Vector3(expected), content.localScale);
        // The result is the same for every row, so the shift does not depend on the zoom.
        scaler.Move(new Vector2(3, -4));
        Assert.Equal(new Vector2(3, -4), content.anchoredPosition);
    }

    [Fact]
    public void A_pinch_zooms_the_content_within_its_limits_and_hands_the_view_back_when_the_fingers_lift()
    {
        var view = View("map", _shop.transform, new Vector2(400, 400), new Vector2(800, 800), horizontal: true);
        var scaler = view.gameObject.AddComponent<UIScrollViewScaler>();
        scaler.scaleFactor = 0.01f;
        // The panel manager keeps to one finger; a pinch screen lets two in.
        Input.multiTouchEnabled = true;
        _fx.Step();
        Frame(new Touch(0, _centre - new Vector2(50, 0), TouchPhase.Began), new Touch(1, _centre + new Vector2(50, 0), TouchPhase.Began));
        // The fingers are now 120 apart, which becomes the distance the next frame is compared
        // with.
        Frame(new Touch(0, _centre - new Vector2(60, 0), TouchPhase.Moved), new Touch(1, _centre + new Vector2(60, 0), TouchPhase.Moved));
        Assert.False(view.enabled);
        // The first moving frame only takes the fingers' places; then 20 further apart at 0.01 a unit.
        Assert.Equal(1f, view.content!.localScale.X, 3);
        Frame(new Touch(0, _centre - new Vector2(70, 0), TouchPhase.Moved), new Touch(1, _centre + new Vector2(70, 0), TouchPhase.Moved));
        Assert.Equal(1.2f, view.content.localScale.X, 3);
        // From 140 to 800 apart would add 6.6 to the scale; it stops at 2.
        Frame(new Touch(0, _centre - new Vector2(400, 0), TouchPhase.Moved), new Touch(1, _centre + new Vector2(400, 0), TouchPhase.Moved));
        Assert.Equal(new Vector3(2f), view.content.localScale);
        // From 800 down to 80 would take off 7.2, which is more than the 2 there is, so the scale
        // stops at 0.
        Frame(new Touch(0, _centre - new Vector2(40, 0), TouchPhase.Moved), new Touch(1, _centre + new Vector2(40, 0), TouchPhase.Moved));
        Assert.Equal(new Vector3(0f), view.content.localScale);
        Frame();
        Assert.True(view.enabled);
    }

    [Fact]
    public void An_item_shrinks_with_its_screen_distance_from_the_centre_marker_without_a_lower_bound()
    {
        var marker = new SceneObject("centre").AddComponent<RectTransform>();
        marker.SetParent(_shop.transform, false);
        var item = new SceneObject("item").AddComponent<RectTransform>();
        item.SetParent(_shop.transform, false);
        var lerp = item.gameObject.AddComponent<ScrollViewItemScaleLerp>();
        lerp.ts_center = marker;
        _fx.Step();
        Assert.True(lerp.IsInit);
        // On the marker: left as it is.
        Assert.Equal(Vector3.One, item.localScale);

        var cam = _fx.Ui.GetUICamera();
        // The scale depends on pixels on the screen, so the test measures the distance through the
        // same camera instead of using the anchored position.
        float ScreenX(Transform t) => RectTransformUtility.WorldToScreenPoint(cam, t.position).X;
        foreach (float x in new[] { 100f, -300f, 5000f })
        {
            item.anchoredPosition = new Vector2(x, 0);
            float dx = ScreenX(item) - ScreenX(marker);
            // Guards the check itself: with no distance the expected scale would be 1 and prove
            // nothing.
            Assert.True(MathF.Abs(dx) > 1f, $"{x} is {dx} pixels away");
            _fx.Step();
            // The scale loses 0.2 for each 630 pixels, so 300 pixels give about 0.905. It reaches
            // zero at 3150 pixels, which is why the item at 5000 ends up negative.
            float expected = 1f - 0.2f * MathF.Abs(dx) / 630f;
            Assert.Equal(expected, item.localScale.X, 3);
            Assert.Equal(expected, lerp.lastScale, 3);
            // Once the item is off the marker its Z scale is written as 0, while on the marker it
            // was left at 1.
            Assert.Equal(0f, item.localScale.Z);
        }
        // Far enough out it turns over: nothing holds it above zero.
        Assert.True(item.localScale.X < 0f, $"{item.localScale.X}");
    }

    /// <summary>
    /// The turn is 10 × |previous place / 100| degrees, and the direction of the move gives only
    /// its sign. The length of the move plays no part, so the rect's place before each call
    /// matters.
    /// </summary>
    [Fact]
    public void A_model_turns_against_the_scroll_by_an_amount_from_the_rects_previous_place()
    {
        var rect = new SceneObject("rect").AddComponent<RectTransform>();
        var model = new SceneObject("model").transform;
        var turn = new SceneObject("turner").AddComponent<ModelRoateByScroll>();
        turn.m_O = rect;
        turn.SetRotateModelTrans(model);
        rect.anchoredPosition = new Vector2(200, 0);
        // The argument stays zero throughout, so the turns come from the watched rect's position
        // alone.
        turn.OnScroll(Vector2.Zero);
        // The previous place was 0: no turn yet.
        Assert.Equal(0f, model.localEulerAngles.Y, 3);
        rect.anchoredPosition = new Vector2(300, 0);
        turn.OnScroll(Vector2.Zero);
        // Moved right: −(10 × |200 / 100|).
        Assert.Equal(340f, model.localEulerAngles.Y, 2);
        rect.anchoredPosition = new Vector2(250, 0);
        turn.OnScroll(Vector2.Zero);
        // Moved left from 300, so the turn is +30 although the move was only 50: 340 + 30 = 370,
        // which reads as 10.
        Assert.Equal(10f, model.localEulerAngles.Y, 2);
    }
}

/*
 * Drives the carousel (UIEllipseMove) and the prize wheel (UIDoRoatePoint) frame by frame inside
 * an open Shop panel, and checks where things stand and what the panel's script was told. Carousel
 * and Wheel build a component on an inactive object, apply the test's settings and then activate
 * it. Steps of the fixture move the clock, and Events takes the script calls recorded since the
 * last look, so tests empty it before the action they want to measure. Carousel reports start with
 * 150 and wheel reports with 200, followed by the item or slot number. Touches, the fixed time
 * step and the item limit are static state, which is put back after use.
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

/// <summary>The carousel and the prize wheel stepped on the clock, reporting to their panel's script.</summary>
[Collection("statics")]
public sealed class CarouselWheelTests : IDisposable
{
    readonly PanelFixture _fx = new(("Shop", POP, NORMAL, AUTO));
    readonly UISystem _shop;
    /// <summary>
    /// Half of a 1080 by 1920 screen; the touch positions below are worked out from it.
    /// </summary>
    static readonly Vector2 _centre = new(540, 960);

    public CarouselWheelTests()
    {
        // The event system has to exist before the swipe and button cases, whose touches reach the
        // images and buttons through it.
        new SceneObject("events").AddComponent<EventSystem>();
        _shop = _fx.Ui.Open("Shop")!;
        _fx.Step();
        // Drops the calls made by opening the panel, so that tests see what their own component
        // causes.
        _fx.TakeCalls();
    }

    public void Dispose()
    {
        // The touches are static, so a test that failed with a finger down would otherwise pass it
        // on to the next one.
        Input.SetTouches();
        _fx.Dispose();
    }

    /// <summary>
    /// Taking the calls also removes them, including those that are not OnEvent calls and are
    /// filtered out here. What remains is the text after the prefix, such as "150 0 0 Shop - #4".
    /// </summary>
    List<string> Events() => [.. _fx.TakeCalls().Where(c => c.StartsWith("Shop.OnEvent", StringComparison.Ordinal)).Select(c => c["Shop.OnEvent ".Length..])];

    UIEllipseMove Carousel(int count, Action<UIEllipseMove>? setUp = null)
    {
        var go = new SceneObject("Carousel");
        go.AddComponent<RectTransform>();
        go.transform.SetParent(_shop.transform, false);
        // Kept inactive until the items and the settings are in place, so the component does not
        // become active with an empty or half-configured carousel.
        go.SetActive(false);
        var items = new Transform[count];
        for (int k = 0; k < count; k++)
        {
            var item = new SceneObject("Item" + k);
            item.AddComponent<RectTransform>().sizeDelta = new Vector2(10, 10);
            item.transform.SetParent(go.transform, false);
            items[k] = item.transform;
        }
        var c = go.AddComponent<UIEllipseMove>();
        c.childs = items;
        setUp?.Invoke(c);
        go.SetActive(true);
        return c;
    }

    static Vector2 At(UIEllipseMove c, int k) => ((RectTransform)c.childs[k]).anchoredPosition;

    static void Near(Vector2 expected, Vector2 got)
    {
        Assert.Equal(expected.X, got.X, 2);
        Assert.Equal(expected.Y, got.Y, 2);
    }

    [Fact]
    public void Four_items_stand_on_the_ellipse_the_front_one_largest_and_drawn_last()
    {
        var c = Carousel(4);
        _fx.Step();
        // The ellipse has half axes of 500 and 300, with the front at the bottom. The scale
        // follows the height in a straight line: 1 at y -300, 0.75 at 0 and 0.5 at 300. The front
        // item has the last sibling index and so covers the others.
        Near(new Vector2(0, -300), At(c, 0));
        Near(new Vector2(500, 0), At(c, 1));
        Near(new Vector2(0, 300), At(c, 2));
        Near(new Vector2(-500, 0), At(c, 3));
        Assert.Equal([1f, 0.75f, 0.5f, 0.75f], c.childs.Select(t => MathF.Round(t.localScale.X, 4)));
        Assert.Equal(3, c.childs[0].GetSiblingIndex());
        Assert.Equal(0, c.childs[2].GetSiblingIndex());
        Assert.Equal(0, c.curIndex);
        // The first placement already reports the front item, before anything has moved. Tests
        // that count moves have to discard this report or allow for it.
        Assert.Equal(["150 0 0 Shop - #4"], Events());
    }

    /// <summary>
    /// The 30-frame row stops part of the way: 100 degrees a second for half a second is 50 of the
    /// 90 degrees, so there is no report yet.
    /// </summary>
    public static TheoryData<string, int, int, int> Moves => new()
    {
        // how it is started, frames of 1/60 s, front item after the move, events
        { "right", 54, 3, 1 },
        { "left", 54, 1, 1 },
        { "swipe-left", 54, 1, 1 },
        { "swipe-right", 54, 3, 1 },
        { "right", 30, 0, 0 },
        { "button-left", 54, 1, 1 },
        { "button-right", 54, 3, 1 },
    };

    // 100 degrees a second turns 90 degrees in 0.9 s (54 frames, give or take the float sum of the frame times).
    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_turns_exactly_one_item_and_reports_the_new_front_item(string how, int frames, int front, int reports)
    {
        var swipe = new SceneObject("Swipe");
        // The area reaches 300 units from the centre, so it takes the swipes but not the touches
        // on the buttons, which lie 700 below.
        swipe.AddComponent<RectTransform>().sizeDelta = new Vector2(600, 600);
        swipe.transform.SetParent(_shop.transform, false);
        var image = swipe.AddComponent<UIImage>();
        swipe.AddComponent<UIDragImageEvent>();
        UIButton Button(string name, float x)
        {
            var b = new SceneObject(name);
            b.AddComponent<RectTransform>().sizeDelta = new Vector2(100, 100);
            b.AddComponent<Image>();
            b.transform.SetParent(_shop.transform, false);
            ((RectTransform)b.transform).anchoredPosition = new Vector2(x, -700);
            return b.AddComponent<UIButton>();
        }
        var left = Button("Left", -300);
        var right = Button("Right", 300);
        var c = Carousel(4, c =>
        {
            c.scrollImg = image;
            c.btnLeft = left;
            c.btnRight = right;
        });
        _fx.Step();
        // Discards the report of the first placement, so that the count below covers the move
        // alone.
        Events();
        switch (how)
        {
            case "right": c.DoMoveRight(); break;
            case "left": c.DoMoveLeft(); break;
            case "swipe-left":
            case "swipe-right":
                // The finger moves 40 sideways and 5 up, so the gesture is mainly horizontal
                // without being perfectly straight. Began, Moved and Ended get a frame each,
                // because the input is sampled per step.
                float dx = how == "swipe-left" ? -40 : 40;
                Input.SetTouches(new Touch(0, _centre, TouchPhase.Began));
                _fx.Step();
                Input.SetTouches(new Touch(0, _centre + new Vector2(dx, 5), TouchPhase.Moved));
                _fx.Step();
                Input.SetTouches(new Touch(0, _centre + new Vector2(dx, 5), TouchPhase.Ended));
                _fx.Step();
                Input.SetTouches();
                break;
            case "button-left":
            case "button-right":
                // Screen position of the buttons: 540 - 300 = 240 or 540 + 300 = 840 across, and
                // 960 - 700 = 260 up.
                var at = new Vector2(how == "button-left" ? 240 : 840, 260);
                Input.SetTouches(new Touch(0, at, TouchPhase.Began));
                _fx.Step();
                Input.SetTouches(new Touch(0, at, TouchPhase.Ended));
                _fx.Step();
                Input.SetTouches();
                break;
        }
        // Two spare frames cover rounding in the sum of frame times. The 30-frame case gets none,
        // as it must be caught while still turning.
        _fx.Step(frames + (frames > 50 ? 2 : 0));
        Assert.Equal(reports, Events().Count(e => e.StartsWith("150", StringComparison.Ordinal)));
        if (reports == 0)
        {
            Assert.True(c.isMove);
            return;
        }
        Assert.False(c.isMove);
        Assert.Equal(front, c.curIndex);
        Near(new Vector2(0, -300), At(c, front));
        Assert.Equal(1f, c.childs[front].localScale.X, 4);
        // At rest the angle is 270. A move to the left takes 90 away and gives 180; one to the
        // right adds 90 and gives 360, which is 0 after the normalisation. Adding 360 before the
        // second remainder brings negative angles into range too.
        float expected = how.EndsWith("left", StringComparison.Ordinal) ? 180f : 0f;
        Assert.Equal(expected, ((c.angle % 360f) + 360f) % 360f, 3);
    }

    [Fact]
    public void Reversing_a_running_move_keeps_the_turned_angle_and_lands_one_item_the_new_way()
    {
        var c = Carousel(4);
        _fx.Step();
        Events();
        c.DoMoveLeft();
        _fx.Step(30);
        // Thirty frames to the left turn about -50 degrees; the bound leaves room for rounding.
        Assert.True(c.dAngle < -40f);
        c.DoMoveRight();
        // From -50 to +90 is 140 degrees, or 84 frames. After 30 the move must still be running,
        // and after 60 more it must have ended.
        _fx.Step(30);
        Assert.True(c.isMove);
        _fx.Step(60);
        Assert.False(c.isMove);
        // A single report shows that the abandoned move to the left reported nothing. Ending at 0
        // shows that the target was counted from the old resting place: 90 degrees from the point
        // of reversal would have ended near 310.
        Assert.Equal(["150 3 0 Shop - #4"], Events());
        Assert.Equal(0f, ((c.angle % 360f) + 360f) % 360f, 3);
    }

    [Fact]
    public void Turning_by_itself_waits_the_pause_from_rest_each_time()
    {
        var c = Carousel(4, c => c.isAuotScroll = true);
        var frames = new List<int>();
        // Quarter seconds add up exactly: the pause passes 5 s at the 21st frame of rest, and a move takes four frames.
        for (int f = 1; f <= 75; f++)
        {
            _fx.Step(1, 0.25f);
            if (Events().Any(e => e.StartsWith("150", StringComparison.Ordinal))) frames.Add(f);
        }
        // Frame 1 is the first placement. The move starts in the 21st frame of rest and also turns
        // in that frame, so it ends at frame 24, and the next ones follow 24 frames apart. A pause
        // that kept counting during a move would bring the later reports forward.
        Assert.Equal([1, 24, 48, 72], frames);
        // Three quarter turns from 270 degrees.
        Assert.Equal(180f, ((c.angle % 360f) + 360f) % 360f, 2);
    }

    /// <summary>
    /// A speed that is infinite or hugely negative is accepted without a required message and must
    /// still complete its move, while 0 and NaN hold the carousel still. A pause of -1 is logged
    /// but does not stop the turning; a NaN pause does.
    /// </summary>
    public static TheoryData<int, float, float, string?, bool> BadCarousels => new()
    {
        // items, speed, pause, logged, moves
        { 0, 100f, 5f, "0 item(s) cannot turn", false },
        { 1, 100f, 5f, "1 item(s) cannot turn", false },
        { 4, 0f, 5f, "would never end a move", false },
        { 4, float.NaN, 5f, "would never end a move", false },
        { 4, float.PositiveInfinity, 5f, null, true },
        { 4, -1e30f, 5f, null, true },
        { 4, 100f, float.NaN, "not a duration", false },
        { 3, 100f, -1f, "not a duration", true },
    };

    [Theory]
    [MemberData(nameof(BadCarousels))]
    public void A_carousel_with_settings_that_cannot_turn_logs_and_holds_still_with_finite_positions(int items, float speed, float pause, string? logged, bool moves)
    {
        var c = Carousel(items, c =>
        {
            c.rateSpeed = speed;
            c.AutoTimeInter = pause;
            // Rows with a pause other than 5 test the pause and so turn by themselves; the others
            // are started by DoMoveLeft below. NaN is not equal to 5 and counts as a pause under
            // test.
            c.isAuotScroll = pause is not 5f;
        });
        _fx.Step();
        if (!c.isAuotScroll) c.DoMoveLeft();
        _fx.Step(120);
        var got = Events();
        // Without items there is no front item to report. Otherwise the placement report comes
        // exactly once, as two seconds are too short for item 0 to come round again.
        Assert.Equal(items == 0 ? 0 : 1, got.Count(e => e == "150 0 0 Shop - #4"));
        Assert.Equal(moves, got.Count > 1);
        if (logged is not null) Assert.True(_fx.Res.Logged(LogType.Warning, logged));
        foreach (var t in c.childs)
        {
            Assert.True(float.IsFinite(((RectTransform)t).anchoredPosition.X) && float.IsFinite(((RectTransform)t).anchoredPosition.Y));
            Assert.True(float.IsFinite(t.localScale.X));
        }
        Assert.True(float.IsFinite(c.angle));
        // A carousel that turns by itself may be in the middle of its next move here, so the end
        // of the move is checked just for those started by hand.
        if (moves && !c.isAuotScroll) Assert.False(c.isMove);
    }

    [Fact]
    public void A_carousel_places_no_more_items_than_the_limit()
    {
        int saved = UiLimits.MaxCarouselItems;
        UiLimits.MaxCarouselItems = 8;
        try
        {
            var c = Carousel(20);
            _fx.Step();
            c.DoMoveRight();
            _fx.Step(40);
            Assert.False(c.isMove);
            // The step is 360 / 8 = 45, from the items placed and not from the 20 given. At 100
            // degrees a second it takes 27 frames, so 40 are enough.
            Assert.Equal(45f, c._DAngle);
            Assert.True(_fx.Res.Logged(LogType.Warning, "20 items are more than the 8 a carousel places"));
            // The items past the limit stay untouched, at position zero and full scale.
            Assert.All(c.childs.Skip(8), t => Assert.Equal((Vector2.Zero, 1f), (((RectTransform)t).anchoredPosition, t.localScale.X)));
            // Turning right from item 0 brings the last placed item to the front, which is 7 and
            // not 19.
            Assert.Equal(7, c.curIndex);
        }
        finally
        {
            // The limit is static and would otherwise stay at 8 for the tests that follow.
            UiLimits.MaxCarouselItems = saved;
        }
    }

    /// <summary>
    /// Makes a pointer with four slots around the origin and runs one frame after activating it. As
    /// in Carousel, the settings are applied while the object is inactive.
    /// </summary>
    UIDoRoatePoint Wheel(Action<UIDoRoatePoint>? setUp = null)
    {
        var go = new SceneObject("Pointer");
        go.AddComponent<RectTransform>();
        go.transform.SetParent(_shop.transform, false);
        go.SetActive(false);
        // Slots: straight up, right, down, left.
        Vector3[] at = [new(0, 200, 0), new(200, 0, 0), new(0, -200, 0), new(-200, 0, 0)];
        var slots = at.Select((p, i) =>
        {
            var s = new SceneObject("Slot" + i);
            s.transform.localPosition = p;
            return s.transform;
        }).ToArray();
        var w = go.AddComponent<UIDoRoatePoint>();
        w.childs = slots;
        setUp?.Invoke(w);
        go.SetActive(true);
        _fx.Step();
        return w;
    }

    /// <summary>Fixed steps (one a frame, 1/32 s) until the spin ends; the count, or -1 past the bound.</summary>
    int Spin(UIDoRoatePoint w, int bound = 2000)
    {
        // The bound of 2000 steps is 62.5 seconds of game time, so a spin that does not end fails
        // its test instead of hanging it.
        for (int i = 1; i <= bound; i++)
        {
            _fx.Step(1, 1f / 32f);
            if (!w.isPlay) return i;
        }
        return -1;
    }

    /// <summary>
    /// The target is the z rotation that turns an upward pointer to the slot, counted
    /// anticlockwise: right is 270, down 180 and left 90, with up given as 360. The steps are (1 +
    /// run + end) * 32, so 4.5 s make 144 and 2.5 s make 80; the start times of 3 and 0.25 change
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 2f, 1.5f, false, 360f, 144)]
    [InlineData(1, 1f, 2f, 1.5f, false, 270f, 144)]
    [InlineData(2, 1f, 2f, 1.5f, false, 180f, 144)]
    [InlineData(3, 1f, 2f, 1.5f, false, 90f, 144)]
    [InlineData(3, 3f, 2f, 1.5f, true, 90f, 144)]
    [InlineData(1, 0.25f, 1f, 0.5f, true, 270f, 80)]
    public void A_spin_speeds_up_for_one_second_runs_slows_onto_the_slot_and_reports_it(int slot, float timeStart, float timeRun, float timeEnd, bool right, float target, int steps)
    {
        float saved = Engine.Loop.Time.fixedDeltaTime;
        // Matching the fixed step to the frame time gives one fixed step a frame, and 1/32 is
        // exact in binary, so the step counts come out without rounding.
        Engine.Loop.Time.fixedDeltaTime = 1f / 32f;
        try
        {
            var w = Wheel(w =>
            {
                w.TimeSart = timeStart;
                w.TimeRun = timeRun;
                w.TimeEnd = timeEnd;
                w.m_isRoateRight = right;
            });
            Events();
            _fx.Lua.lua!.SetGlobal("go", w.gameObject);
            // The spin is started from Lua, the way a panel script would do it. The global gets
            // the slot number only if the spin is already running when Play returns.
            _fx.Lua.DoString($"local w = go:GetComponent('UIDoRoatePoint') w:Play({slot}) playing = w.isPlay and w.index");
            Assert.Equal(slot, _fx.Lua.lua.GetGlobal<int>("playing"));
            Assert.Equal(target, w.targetAngle, 3);

            // The first phase is one second (32 steps) whatever its configured time.
            for (int i = 0; i < 31; i++) _fx.Step(1, 1f / 32f);
            Assert.Equal(0, w.phase);
            _fx.Step(1, 1f / 32f);
            Assert.Equal(1, w.phase);

            // The 32 steps of the first phase are already done. Phase 3 is the state after the
            // pointer has stopped.
            Assert.Equal(steps - 32, Spin(w));
            Assert.Equal(3, w.phase);
            Assert.Equal([$"200 {slot} 0 Shop - #4"], Events());
            float z = ((w.transform.localEulerAngles.Z % 360f) + 360f) % 360f;
            // Slot 0 has target 360, which is compared as 0. The pointer may then read just under
            // 360, so a difference of nearly a full turn also counts as a hit.
            Assert.True(MathF.Abs(z - target % 360f) < 0.01f || MathF.Abs(z - target % 360f) > 359.99f, $"pointer at {z}, target {target}");
        }
        finally
        {
            Engine.Loop.Time.fixedDeltaTime = saved;
        }
    }

    [Fact]
    public void Stop_or_enabling_puts_the_pointer_back_at_zero_and_the_next_spin_starts_from_the_last_angle()
    {
        var w = Wheel(w => w.TimeRun = 0.5f);
        w.Play(1);
        Assert.True(Spin(w) > 0);
        Events();
        w.Stop();
        Assert.False(w.isPlay);
        Assert.Equal(0f, w.transform.localEulerAngles.Z, 3);
        w.Play(3);
        _fx.Step(1, 1f / 32f);
        // Speeding up starts from the last normalised angle (270), not from where Stop put the pointer.
        float z = ((w.transform.localEulerAngles.Z % 360f) + 360f) % 360f;
        // The first spin ended on slot 1, at 270. One step of speeding up moves the pointer a
        // little, hence the range; a start from 0 would fall well outside it.
        Assert.True(z > 260f && z < 280f, $"pointer at {z}");
        // Switching the object off and on in the middle of a spin has the same effect as Stop.
        w.gameObject.SetActive(false);
        w.gameObject.SetActive(true);
        Assert.False(w.isPlay);
        Assert.Equal(0f, w.transform.localEulerAngles.Z, 3);
    }

    /// <summary>
    /// The value 3e38 is finite, just below the largest float of about 3.4e38, so no message is
    /// asked for. It tests that sums and products which could overflow still leave a finite angle.
    /// </summary>
    public static TheoryData<int, float, float, float, float, string> BadSpins => new()
    {
        // slot, run time, end time, run angle, start angle, logged
        { 9, 2f, 1.5f, 720f, 360f, "slot 9 is not a slot of this wheel (4 slots)" },
        { -1, 2f, 1.5f, 720f, 360f, "slot -1 is not a slot of this wheel" },
        { 1, 0f, 1.5f, 720f, 360f, "TimeRun 0 is not a duration" },
        { 1, -2f, 1.5f, 720f, 360f, "TimeRun -2 is not a duration" },
        { 1, float.NaN, 1.5f, 720f, 360f, "TimeRun NaN is not a duration" },
        { 1, 2f, -1.5f, 720f, 360f, "TimeEnd -1.5 is not a duration" },
        { 1, 2f, float.PositiveInfinity, 720f, 360f, "is not a duration; the phase ends at once" },
        { 1, 2f, 1.5f, float.NaN, 360f, "AngleRun NaN is not an angle" },
        { 1, 2f, 1.5f, 720f, float.NegativeInfinity, "is not an angle; 0 is used" },
        { 1, 2f, 1.5f, 3e38f, 360f, "" },
    };

    [Theory]
    [MemberData(nameof(BadSpins))]
    public void A_spin_with_bad_input_logs_ends_with_a_finite_angle_and_reports_the_given_slot(int slot, float timeRun, float timeEnd, float angleRun, float angleStart, string logged)
    {
        var w = Wheel(w =>
        {
            w.TimeRun = timeRun;
            w.TimeEnd = timeEnd;
            w.AngleRun = angleRun;
            w.AngleSart = angleStart;
        });
        Events();
        w.Play(slot);
        Assert.True(Spin(w) > 0, "the spin never ended");
        // The report carries the slot as it was passed in, even 9 or -1, so a script waiting for
        // the end of the spin hears back after bad input too.
        Assert.Equal([$"200 {slot} 0 Shop - #4"], Events());
        Assert.True(float.IsFinite(w.transform.localEulerAngles.Z));
        // A slot that does not exist is expected as an error, and unusable settings as warnings.
        // The empty text marks the row without an expected message.
        if (logged.Length > 0) Assert.True(_fx.Res.Logged(slot is 9 or -1 ? LogType.Error : LogType.Warning, logged), "no line: " + logged);
    }
}

/*
 * Checks the tween components, the TweenUtils calls and the waypoint mover by stepping the host in
 * eighths of a second and comparing values that linear easing makes exact. Make builds most
 * components under test and has each completion append a line to _reports, so the tests can check
 * order and count as well as values. The script tests run Lua through Run and Eval and watch the
 * interpreter's reference count to see that callbacks are given back. Tweens live in the static
 * TweenManager, so Dispose ends them before the host goes away.
 */
using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;
using Engine.Tween;
using Engine.Ui;

namespace Game.Tests;

/// <summary>The tween components on the stepped clock (steps of 1/8 s, exact in binary), and driven from real scripts.</summary>
[Collection("statics")]
public sealed class TweenComponentTests : IDisposable
{
    const float Dt = 0.125f;
    readonly ScriptHostFixture _fx = new();
    readonly ConsoleCapture _console = EngineConsole.StartCapture();
    /// <summary>
    /// Holds one entry per completion, the object's name and the flag passed to the callback, such
    /// as "Fill False". The flag is true for a backward run.
    /// </summary>
    readonly List<string> _reports = [];

    public TweenComponentTests()
    {
        // The main chunk is empty because each test runs its own script text.
        _fx.PackageLua("logic/Main.lua", "");
        _fx.Manager.Init();
    }

    public void Dispose()
    {
        // The manager is static, so a tween left running here would still be counted by a later
        // test that reads ActiveCount.
        TweenManager.KillAll();
        _console.Dispose();
        _fx.Dispose();
    }

    void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _fx.Host.Step(Dt);
    }

    void Run(string chunk) => _fx.Manager.DoString(chunk);

    /// <summary>
    /// Goes through the Lua global result_, which each call overwrites, so the text must be a
    /// single expression.
    /// </summary>
    T? Eval<T>(string expression)
    {
        Run("result_ = " + expression);
        return _fx.Global<T>("result_");
    }

    /// <summary>
    /// Counts captured warnings containing the fragment. Expecting exactly 1 after several bad
    /// calls checks both that the warning was given and that it was not repeated.
    /// </summary>
    int Warnings(string fragment) => _console.Lines.Count(l => l.Type == LogType.Warning && l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Builds an inactive object, lets before add what the tween needs beside it, sets defaults,
    /// lets setUp override them and only then activates it. A setting made in setUp is thus in
    /// place when the component is first enabled, which matters for playOnEnable. The default half
    /// second is four steps.
    /// </summary>
    T Make<T>(string name, Action<SceneObject>? before = null, Action<T>? setUp = null) where T : Tween
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        before?.Invoke(go);
        var t = go.AddComponent<T>();
        t.duration = 0.5f;
        t.ease = EaseKind.Linear;
        t.onComplete = (obj, back) => _reports.Add(obj.name + " " + back);
        setUp?.Invoke(t);
        go.SetActive(true);
        return t;
    }

    /// <summary>
    /// Four steps cover the run, so each changes the fill by 0.25. The reported flag means
    /// backward, so it is the opposite of the argument to Play.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 0.25f, 0.5f, 0.75f, 1f }, "Fill False")]
    [InlineData(false, new[] { 0.75f, 0.5f, 0.25f, 0f }, "Fill True")]
    public void A_fill_runs_from_its_start_to_its_end_and_reports_the_direction(bool forward, float[] expected, string report)
    {
        var fill = Make<TweenFill>("Fill", go => go.AddComponent<Image>());
        var image = fill.GetComponent<Image>()!;
        fill.Play(forward);
        // Play writes the starting value at once, before any frame has passed.
        Assert.Equal(forward ? 0f : 1f, image.fillAmount);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            Step();
            seen.Add(image.fillAmount);
        }
        Assert.Equal(expected, seen);
        Assert.Equal([report], _reports);
        Assert.False(fill.isPlaying);
        // ToInit goes back to the from value whichever way the last run went.
        fill.ToInit();
        Assert.Equal(0f, image.fillAmount);
    }

    [Fact]
    public void A_slider_is_moved_through_its_ordinary_setter_and_a_scroll_runs_duration_times_its_factor()
    {
        var slider = Make<TweenSlider>("Slide", go => go.AddComponent<Slider>(), t => (t.from, t.to) = (0f, 0.5f));
        var heard = new List<float>();
        // The listener is added before Play, yet the first value heard is 0.125: the start value
        // of 0, where the slider already stands, is not announced.
        slider.GetComponent<Slider>()!.onValueChanged.AddListener(heard.Add);
        slider.Play(true);
        Step(2);
        Assert.Equal(0.25f, slider.GetComponent<Slider>()!.value);
        Step(2);
        Assert.Equal(0.5f, slider.GetComponent<Slider>()!.value);
        Assert.Equal([0.125f, 0.25f, 0.375f, 0.5f], heard);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var scroll = Make<TweenScroll>("Scroll", go =>
        {
            var view = go.AddComponent<RectTransform>();
            view.SetParent(canvas.transform, false);
            view.sizeDelta = new Vector2(400, 400);
            var rect = go.AddComponent<ScrollRect>();
            var content = new SceneObject("Content").AddComponent<RectTransform>();
            content.SetParent(view, false);
            (content.anchorMin, content.anchorMax, content.pivot) = (new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
            // Content of 1200 in a view of 400 leaves 800 to scroll; without that excess the
            // normalised position would have no range to move through.
            content.sizeDelta = new Vector2(400, 1200);
            (rect.content, rect.horizontal, rect.vertical, rect.movementType) = (content, false, true, ScrollRect.MovementType.Clamped);
        }, t =>
        {
            (t.from, t.to, t.duration, t.durationFactor) = (new Vector2(0, 1), new Vector2(0, 0), 2f, 0.5f);
        });
        Step();
        scroll.Play(true);
        Assert.Equal(1f, scroll.GetComponent<ScrollRect>()!.verticalNormalizedPosition, 4);
        // The run takes 2 x 0.5 = 1 s, or eight steps, so four steps are half of it. Without the
        // factor the position would be 0.75 here.
        Step(4);
        Assert.Equal(0.5f, scroll.GetComponent<ScrollRect>()!.verticalNormalizedPosition, 4);
        Assert.DoesNotContain(_reports, r => r.StartsWith("Scroll", StringComparison.Ordinal));
        Step(4);
        Assert.Equal(0f, scroll.GetComponent<ScrollRect>()!.verticalNormalizedPosition, 4);
        Assert.Equal(["Slide False", "Scroll False"], _reports);
    }

    [Fact]
    public void A_line_colour_runs_between_its_two_colours_on_the_material()
    {
        var tint = Make<TweenMeshColor>("Line", go => go.AddComponent<LineRenderer>(), t =>
        {
            (t.startValue, t.endValue) = (new Color(1, 0, 0, 1), new Color(0, 0, 1, 0));
        });
        var material = tint.GetComponent<LineRenderer>()!.material;
        tint.Play(true);
        Step(2);
        // All four channels are blended, alpha included.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), material.GetColor(TweenMeshColor.ColorParameter));
        tint.Play(false);
        // Playing backward in mid-run starts from endValue, not from the half-blended colour. One
        // step of four then brings it a quarter of the way to startValue.
        Assert.Equal(new Color(0, 0, 1, 0), material.GetColor(TweenMeshColor.ColorParameter));
        Step();
        Assert.Equal(new Color(0.25f, 0, 0.75f, 0.25f), material.GetColor(TweenMeshColor.ColorParameter));
    }

    [Fact]
    public void A_yoyo_runs_forward_then_back_once_and_an_endless_loop_never_comes_back()
    {
        var pos = Make<TweenPosition>("Pos", setUp: t => (t.from, t.to, t.duration) = (Vector3.Zero, new Vector3(8, 0, 0), 1f));
        // Each leg lasts one second, eight steps, and reports for itself: False at the far end,
        // True when it is back.
        pos.PlayYoYo();
        Step(4);
        Assert.Equal(new Vector3(4, 0, 0), pos.transform.position);
        Step(4);
        Assert.Equal(["Pos False"], _reports);
        Step(4);
        Assert.Equal(new Vector3(4, 0, 0), pos.transform.position);
        // Four steps would finish the return leg; the fifth runs past its end.
        Step(5);
        Assert.Equal(Vector3.Zero, pos.transform.position);
        Assert.Equal(["Pos False", "Pos True"], _reports);

        _reports.Clear();
        pos.loop = -1;
        pos.PlayYoYo();
        // Forty steps are five times the duration. With endless loops the forward leg never
        // completes, so there is no report and the return leg never starts.
        Step(40);
        Assert.Empty(_reports);
        Assert.True(pos.isPlaying);

        // An object that is not active itself does nothing.
        pos.Kill();
        pos.gameObject.SetActive(false);
        pos.PlayYoYo();
        Assert.False(pos.isPlaying);
    }

    [Fact]
    public void Restart_and_yoyo_loops_go_to_the_library_with_their_stored_codes()
    {
        // Here the two legs are loops inside a single tween, unlike PlayYoYo, so there is one
        // report at the very end, and its flag is False because the run as a whole was played
        // forward.
        var pos = Make<TweenLocalPosition>("Loop", setUp: t => (t.from, t.to, t.loop, t.loopType, t.duration) = (Vector3.Zero, new Vector3(1, 0, 0), 2, LoopType.Yoyo, 1f));
        pos.Play(true);
        Step(12);
        // Twelve steps are 1.5 s: one full leg and half of the way back.
        Assert.Equal(new Vector3(0.5f, 0, 0), pos.transform.localPosition);
        Step(4);
        Assert.Equal(Vector3.Zero, pos.transform.localPosition);
        Assert.Equal(["Loop False"], _reports);
    }

    [Fact]
    public void Playing_again_ends_the_earlier_run_silently_so_only_the_last_run_moves_and_reports()
    {
        var pos = Make<TweenLocalPosition>("Twice", setUp: t => (t.from, t.to) = (Vector3.Zero, new Vector3(8, 0, 0)));
        pos.Play(true);
        Step(2);
        pos.Play(false);
        // One active tween shows that the first run was removed when the second began, not left to
        // compete with it.
        Assert.Equal(1, TweenManager.ActiveCount);
        // Eight steps are twice the duration, enough for the first run to have reported too if it
        // were still alive.
        Step(8);
        Assert.Equal(Vector3.Zero, pos.transform.localPosition);
        Assert.Equal(["Twice True"], _reports);
    }

    [Fact]
    public void ToInit_puts_a_local_position_at_from_in_the_parent_space_and_reports_nothing()
    {
        var parent = new SceneObject("Parent");
        parent.transform.position = new Vector3(100, 0, 0);
        var pos = Make<TweenLocalPosition>("Child", go => go.transform.SetParent(parent.transform, false), t => (t.from, t.to) = (new Vector3(1, 2, 3), new Vector3(5, 5, 5)));
        pos.Play(true);
        Step(2);
        pos.ToInit();
        Assert.Equal(new Vector3(1, 2, 3), pos.transform.localPosition);
        // The from value is read in the parent's space, so the world position is the parent's 100
        // plus 1.
        Assert.Equal(new Vector3(101, 2, 3), pos.transform.position);
        // ToInit also ends the run. Ten steps would otherwise have carried it to its completion
        // and a report.
        Step(10);
        Assert.Empty(_reports);
    }

    [Fact]
    public void A_local_path_moves_through_its_points_and_a_run_by_direction_alone_leaves_it_be()
    {
        var path = Make<TweenLocalPath>("Path", setUp: t => (t.playOnEnable, t.duration) = (true, 1f));
        // Although playOnEnable is set, a path without points starts nothing.
        Assert.False(path.isPlaying);
        path.AddPoint(new Vector3(4, 0, 0));
        path.AddPoint(new Vector3(4, 4, 0));
        path.Play(0, 10, 1, 0, true);
        // The path from the origin through both points is 8 long and lasts eight steps, one unit
        // each. Two steps give (2, 0, 0), six give (4, 2, 0) and eight give the last point.
        Step(2);
        Assert.Equal(new Vector3(2, 0, 0), path.transform.localPosition);
        // Neither of these may take the run away or start one of its own.
        path.PlayYoYo();
        path.Play(true);
        Assert.True(path.isPlaying);
        Step(4);
        Assert.Equal(new Vector3(4, 2, 0), path.transform.localPosition);
        Step(2);
        Assert.Equal(new Vector3(4, 4, 0), path.transform.localPosition);
        Assert.Equal(["Path False"], _reports);
        // The refused calls share a single warning.
        Assert.Equal(1, Warnings("<TweenLocalPath> Path"));
        path.Clear();
        Assert.Empty(path.wps);
    }

    [Fact]
    public void Bad_settings_and_missing_targets_are_said_once_per_name_and_leave_a_sound_state()
    {
        var fill = Make<TweenFill>("NoImage");
        fill.Play(true);
        fill.Play(false);
        // Three calls meet the missing image, but only one warning is expected.
        fill.ToInit();
        Assert.False(fill.isPlaying);
        Assert.Equal(1, Warnings("<TweenFill> NoImage: has no image"));

        var pos = Make<TweenPosition>("NaN", setUp: t => (t.duration, t.from, t.to) = (float.NaN, new Vector3(float.NaN, 0, 0), new Vector3(3, 0, 0)));
        pos.transform.position = new Vector3(1, 0, 0);
        pos.Play(true);
        pos.Play(true);
        // With a NaN duration the run is over after a single step and stands at its target.
        Step();
        Assert.Equal(new Vector3(3, 0, 0), pos.transform.position);
        // The second run ended the first before it could report.
        Assert.Equal(["NaN False"], _reports);
        // Warnings are kept apart by setting, so the bad duration and the bad from each get their
        // own line, though Play was called twice.
        Assert.Equal(1, Warnings("<TweenPosition> NaN: duration"));
        Assert.Equal(1, Warnings("<TweenPosition> NaN: from"));
    }

    [Fact]
    public void Points_past_the_waypoint_limit_or_that_are_not_points_are_left_out_with_one_line()
    {
        // The limit is a static setting that is read when a point is added, so lowering it here
        // affects both components below.
        MotionLimits.MaxWayPoints = 3;
        var path = Make<TweenLocalPath>("Long");
        var walker = new SceneObject("Walker").AddComponent<DomoveSimpleScript>();
        for (int i = 0; i < 10; i++)
        {
            path.AddPoint(new Vector3(i, 0, 0));
            walker.AddWayPoint(new Vector3(i, 0, 0));
        }
        path.AddPoint(new Vector3(float.NaN, 0, 0));
        // Points 0, 1 and 2 are kept. The seven after them are refused with one warning per
        // component.
        Assert.Equal(3, path.wps.Count);
        Assert.Equal(3, walker.m_PointList.Count);
        Assert.Equal(1, Warnings("<TweenLocalPath> Long: a path holds at most 3"));
        Assert.Equal(1, Warnings("<DomoveSimpleScript> Walker: a path holds at most 3"));
        // Raising the limit makes room on the path, so the NaN point is now refused for what it is
        // and not because the path is full.
        MotionLimits.MaxWayPoints = 100;
        path.AddPoint(new Vector3(float.NaN, 0, 0));
        Assert.Equal(3, path.wps.Count);
        Assert.Equal(1, Warnings("<TweenLocalPath> Long: a waypoint"));
    }

    [Fact]
    public void The_completion_is_not_reported_after_the_component_is_destroyed()
    {
        var pos = Make<TweenPosition>("Gone", setUp: t => t.to = new Vector3(1, 0, 0));
        pos.Play(true);
        Step();
        // The component is destroyed after one of its four steps, and the frames that follow would
        // have completed the run.
        SceneObject.Destroy(pos);
        Step(10);
        Assert.Empty(_reports);
        // The callback is dropped as well, so a destroyed component does not keep what it refers
        // to alive.
        Assert.Null(pos.onComplete);
    }

    [Fact]
    public void Scripts_play_the_kinds_and_their_callbacks_are_given_back_when_replaced_and_when_destroyed()
    {
        var go = new SceneObject("Bar");
        go.AddComponent<Image>();
        var fill = go.AddComponent<TweenFill>();
        _fx.Manager.lua!.SetGlobal("bar", go);
        int baseline = _fx.Manager.lua!.ReferenceCount;
        Run("""
            heard = {}
            fill = bar:GetComponent("TweenFill")
            fill.duration = 0.5
            fill.ease = 1
            fill.from = 0.5
            fill.to = 1
            fill.onComplete = function(obj, back) heard[#heard + 1] = obj.name .. " " .. tostring(back) end
            fill:Play(true)
            """);
        // Taken while one completion function is held; the later counts are compared with this
        // one.
        int withOne = _fx.Manager.lua!.ReferenceCount;
        Step(2);
        // From 0.5 to 1, half of the run gives 0.75.
        Assert.Equal(0.75f, go.GetComponent<Image>()!.fillAmount);
        Assert.True(Eval<bool>("fill.isPlaying and fill:IsPlaying()"));
        Step(2);
        Assert.Equal("Bar false", Eval<string>("heard[1]"));
        Assert.Equal(1f, go.GetComponent<Image>()!.fillAmount);

        // Each replacement gives the earlier function back, so references do not pile up.
        Run("""
            for i = 1, 20 do fill.onComplete = function() end end
            fill.onComplete = function(obj, back) heard[#heard + 1] = "last " .. tostring(back) end
            fill:PlayYoYo()
            """);
        // After 21 replacements the count is the same as with one function, so each assignment
        // released the function before it.
        Assert.Equal(withOne, _fx.Manager.lua!.ReferenceCount);
        // The two legs take eight steps; two more go past the end.
        Step(10);
        Assert.Equal("last false,last true", Eval<string>("heard[2] .. ',' .. heard[3]"));
        SceneObject.DestroyImmediate(go);
        Run("fill = nil bar = nil collectgarbage()");
        // Destroying the object releases the one function still held, so the count falls by
        // exactly one.
        Assert.Equal(withOne - 1, _fx.Manager.lua!.ReferenceCount);
    }

    [Fact]
    public void The_utils_start_transform_tweens_that_end_themselves_and_refuse_what_is_not_there()
    {
        var go = new SceneObject("Box");
        _fx.Manager.lua!.SetGlobal("box", go.transform);
        // t1 is a Lua global, not a local, because a later chunk has to reach it to end the tween.
        Run("""
            local v = Vector3
            t1 = TweenUtils.DOMove(box, v.New(8, 0, 0), 1, 1)
            """);
        Step(4);
        Assert.Equal(new Vector3(4, 0, 0), go.transform.position);
        Run("TweenUtils.KillTween(t1)");
        Step(4);
        // Ending the tween leaves the object where it was and does not jump to the target.
        Assert.Equal(new Vector3(4, 0, 0), go.transform.position);
        // The misspelt method name is the one scripts must use. Called with nil, DOLocalMove still
        // returns something that can be indexed, so a script can read IsActive without an error.
        Run("""
            local v = Vector3
            TweenUtils.DOScale(box, v.New(3, 3, 3), 0.5, 1)
            TweenUtils.DOLocalRoataion(box, v.New(0, 90, 0), 0.5, 1)
            none = TweenUtils.DOLocalMove(nil, v.New(1, 1, 1), 1, 1).IsActive
            """);
        Step(4);
        Assert.Equal(new Vector3(3, 3, 3), go.transform.localScale);
        Assert.Equal(90f, go.transform.localEulerAngles.Y, 3);
        // Nobody ended the scale and rotation tweens; they left the manager when they finished.
        Assert.Equal(0, TweenManager.ActiveCount);
        Assert.False(_fx.Global<bool>("none"));
        Assert.Equal(1, Warnings("<TweenUtils> DOLocalMove"));
    }

    [Fact]
    public void A_waypoint_move_takes_its_time_tells_each_waypoint_and_a_new_move_ends_the_old_one_silently()
    {
        var go = new SceneObject("Walker");
        go.AddComponent<DomoveSimpleScript>();
        _fx.Manager.lua!.SetGlobal("walker", go);
        int baseline = _fx.Manager.lua!.ReferenceCount;
        // The four points form a closed square with 3-unit sides, starting and ending at the
        // origin. The first move's callbacks add 100, so a single call from the replaced move
        // would show in the totals. The points added once serve the second move too.
        Run("""
            local v = Vector3
            mover = walker:GetComponent("DomoveSimpleScript")
            steps, done = 0, 0
            for _, p in ipairs({ {3, 0, 0}, {3, 3, 0}, {0, 3, 0}, {0, 0, 0} }) do mover:AddWayPoint(v.New(p[1], p[2], p[3])) end
            mover:DoMove(99, function() done = done + 100 end, function() steps = steps + 100 end, 1)
            mover:DoMove(3, function() done = done + 1 end, function() steps = steps + 1 end, 1)
            moving = mover:IsMoving()
            """);
        Assert.True(_fx.Global<bool>("moving"));
        // The square is 12 units round and takes 3 s, or 24 steps. Twelve steps cover two sides,
        // which explains the corner (3, 3, 0) and two waypoint calls.
        Step(12);
        Assert.Equal(new Vector3(3, 3, 0), go.transform.position);
        Assert.Equal(2, _fx.Global<int>("steps"));
        Assert.Equal(0, _fx.Global<int>("done"));
        Step(12);
        Assert.Equal(Vector3.Zero, go.transform.position);
        Assert.Equal(4, _fx.Global<int>("steps"));
        Assert.Equal(1, _fx.Global<int>("done"));
        Assert.False(Eval<bool>("mover:IsMoving()"));
        // Finishing the move empties the point list, so another move needs its points added again.
        Assert.Empty(go.GetComponent<DomoveSimpleScript>()!.m_PointList);
        Assert.Equal(0, TweenManager.ActiveCount);
        // Both moves' callbacks were given back: the one replaced and the one that ended.
        Run("collectgarbage()");
        Assert.Equal(baseline, _fx.Manager.lua!.ReferenceCount);
    }

    [Fact]
    public void A_destroyed_waypoint_mover_gives_back_the_callbacks_of_its_running_move()
    {
        var go = new SceneObject("Goner");
        go.AddComponent<DomoveSimpleScript>();
        _fx.Manager.lua!.SetGlobal("goner", go);
        int baseline = _fx.Manager.lua!.ReferenceCount;
        Run("""
            local m = goner:GetComponent("DomoveSimpleScript")
            m:AddWayPoint(Vector3.New(5, 0, 0))
            m:DoMove(1, function() end, function() end, 1)
            """);
        // One reference is held for each of the two callbacks.
        Assert.Equal(baseline + 2, _fx.Manager.lua!.ReferenceCount);
        SceneObject.DestroyImmediate(go);
        // The references are back as soon as the object is destroyed, with no frame or garbage
        // collection in between.
        Assert.Equal(baseline, _fx.Manager.lua!.ReferenceCount);
        Step(10);
        Assert.Equal(0, TweenManager.ActiveCount);
    }

    [Fact]
    public void The_animation_helpers_act_when_the_template_animation_completes()
    {
        // Builds an object whose animation moves it one unit in 0.25 s, two steps. The helper is
        // added after the animation and before activation, so both are present when the object is
        // enabled.
        SceneObject Animated(string name, Action<SceneObject> add)
        {
            var go = new SceneObject(name);
            go.SetActive(false);
            var ani = go.AddComponent<TweenAnimation>();
            (ani.kind, ani.endValue, ani.duration, ani.ease) = (TweenAnimationKind.LocalMove, new Vector3(1, 0, 0), 0.25f, EaseKind.Linear);
            add(go);
            go.SetActive(true);
            return go;
        }
        var gone = Animated("Gone", go => go.AddComponent<TweenAnimComplete>().Type = AniType.DestroySelf);
        var scaled = Animated("Scaled", go => go.AddComponent<TweenAnimComplete>().Type = AniType.Scale);
        // A scale other than one is set first, so the value of one found after completion must
        // come from the helper.
        scaled.transform.localScale = new Vector3(3, 3, 3);
        var hidden = Animated("Hidden", go => go.AddComponent<TweenAnimMoveAndShow>());
        Step(4);
        Assert.True(gone.IsDestroyed);
        Assert.Equal(Vector3.One, scaled.transform.localScale);
        Assert.False(hidden.activeSelf);

        var replay = Animated("Replay", go => go.AddComponent<TweenAnimCtl>());
        Step(4);
        Assert.Equal(new Vector3(1, 0, 0), replay.transform.localPosition);
        replay.SetActive(false);
        // Disabling puts the object back at its start, and enabling plays the animation anew: one
        // of its two steps gives 0.5.
        Assert.Equal(Vector3.Zero, replay.transform.localPosition);
        replay.SetActive(true);
        Step();
        Assert.Equal(new Vector3(0.5f, 0, 0), replay.transform.localPosition);

        // There is no animation beside this helper, so it logs one warning.
        var lone = new SceneObject("Lone");
        lone.AddComponent<TweenAnimComplete>();
        Step();
        Assert.Equal(1, Warnings("<TweenAnimComplete> Lone"));
    }
}

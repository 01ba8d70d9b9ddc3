/*
 * Each test builds a widget under a panel, drives it through Lua calls and fixed frame steps, then
 * compares its text, size or flags with worked values. The constructor loads a small script whose
 * OnEvent handler appends every report to the Lua table events, and Events reads and empties that
 * table. Console output is captured from the start, so Complaints can show that a fault was logged
 * once rather than once a frame. The localisation state is static, so it is reset before and after
 * each test, and the class sits in the "statics" collection.
 */
using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Tween;
using Engine.Ui;

namespace Game.Tests;

/// <summary>
/// Count-downs, count-ups, rolling numbers and fill bars, set up and read by a real script on the stepped
/// clock; the panel's module records what the timers report.
/// </summary>
[Collection("statics")]
public sealed class TimerWidgetTests : IDisposable
{
    readonly ScriptHostFixture _fx = new();
    readonly ConsoleCapture _console = EngineConsole.StartCapture();
    /// <summary>
    /// Parent of the objects built by Widget. The timers' reports arrive in the script table that
    /// GetUILuaTable returns, so destroying this component cuts the reports off.
    /// </summary>
    readonly UIMod _panel;

    public TimerWidgetTests()
    {
        Localization.ResetForTests();
        Debugger.useLog = true;
        // The words table stands in for localised texts: id 8 is malformed on purpose, and an id
        // that is not listed gives nil. OnEvent joins id, control and value with spaces, which is
        // why the tests expect strings such as "39 4 0".
        _fx.PackageLua("logic/Main.lua", """
            words = { [5] = '[{0}]', [6] = '{0}h {1}m {2}s', [7] = 'done', [8] = 'bad {0', [210043] = 'days {0} {1} {2} {3}' }
            Data = { TextData = function(id) return words[id] end }
            events = {}
            LuaUIManager = {
              GetUILuaTable = function(name)
                return { OnEvent = function(id, ctl, value) events[#events + 1] = id .. ' ' .. ctl .. ' ' .. tostring(value) end }
              end,
            }
            """);
        // Order matters here: the script must have defined Data.TextData and LuaUIManager before
        // localisation starts and before the panel's module is added.
        _fx.Manager.Init();
        _fx.Manager.DoFile("logic/Main");
        Localization.Init();
        _panel = new SceneObject("Panel").AddComponent<UIMod>();
    }

    public void Dispose()
    {
        _console.Dispose();
        Localization.ResetForTests();
        _fx.Dispose();
    }

    /// <summary>
    /// Makes a T on a fresh object and publishes it to Lua under the given name. The object is
    /// parented before T is added, so T already sits under the panel's module when it comes to
    /// life. The closing step has zero length: it runs one frame of the host without using up any
    /// time of a later run.
    /// </summary>
    T Widget<T>(string name, int controlID = 0) where T : Component
    {
        var go = new SceneObject(name);
        go.AddComponent<RectTransform>();
        go.transform.SetParent(_panel.transform, false);
        var c = go.AddComponent<T>();
        _fx.Manager.lua!.SetGlobal(name, c);
        if (c is UITimer t) t.controlID = controlID;
        if (c is UIStampTimer s) s.controlID = controlID;
        Step(1, 0f);
        return c;
    }

    /// <summary>
    /// Frames are stepped one at a time because several tests depend on how often a widget
    /// refreshes, not just on the total time.
    /// </summary>
    void Step(int frames, float dt)
    {
        for (int i = 0; i < frames; i++) _fx.Host.Step(dt);
    }

    void Lua(string code) => _fx.Manager.DoString(code);

    T? Global<T>(string name) => _fx.Global<T>(name);

    /// <summary>
    /// Replaces the Lua table after reading it, so each call returns the reports made since the
    /// previous call. A second call that returns nothing therefore proves that nothing was reported
    /// twice.
    /// </summary>
    List<string> Events()
    {
        using var t = Global<Lua.LuaTable>("events");
        var got = t!.ToList<string>();
        Lua("events = {}");
        return got;
    }

    /// <summary>
    /// Counts from the start of the capture, so a later check in the same test includes the earlier
    /// lines.
    /// </summary>
    int Complaints(LogType type) => _console.Lines.Count(l => l.Type == type);

    // What a time of so many milliseconds shows in each format, with a wrapping format and a text id.
    [Theory]
    [InlineData(2, 3725000f, "", 0, "01:02:05")]
    [InlineData(3, 3725000f, "", 0, "62:05")]
    [InlineData(5, 3725000f, "", 0, "1时2分")]
    [InlineData(6, 3725000f, "", 0, "3725")]
    [InlineData(4, 45000f, "", 0, "00分45秒")]
    [InlineData(4, 60000f, "", 0, "00小时01分")]
    [InlineData(4, 0f, "", 0, "00小时00分")]
    [InlineData(1, 90000000f, "", 0, "days 1 1 0 0")]
    [InlineData(1, 3725000f, "", 0, "01:02:05")]
    [InlineData(5, 90000000f, "", 0, "1天1时0分")]
    [InlineData(2, 360000000f, "", 0, "100:00:00")]
    [InlineData(7, 3725000f, "", 0, "")]
    [InlineData(2, -5000f, "", 0, "00:00:00")]
    [InlineData(2, float.NaN, "", 0, "00:00:00")]
    [InlineData(2, float.PositiveInfinity, "", 0, "00:00:00")]
    [InlineData(6, 3.0e30f, "", 0, "3200000000000")]
    [InlineData(3, 3725000f, "left {0}", 0, "left 62:05")]
    [InlineData(3, 3725000f, "left {0}", 5, "[left 62:05]")]
    public void A_timer_shows_its_start_in_its_format(int format, float fromMs, string info, int textID, string shown)
    {
        // No frame is stepped after SetTimer, so the text must be set by the call itself. 3725000
        // ms is 3725 s: 1 h 2 min 5 s in format 2, 62 min 5 s in format 3. Format 1 changes to
        // text 210043 once a day is reached: 90000 s gives 1 day 1 hour. Negative and non-finite
        // starts show zero, and an unknown format shows nothing. With both wrappers, info is
        // filled first and the text id goes around the result.
        var timer = Widget<UITimer>("timer");
        // Passed as a global because NaN and infinity have no literal in Lua. The duration of 1e12
        // keeps the run from ending.
        _fx.Manager.lua!.SetGlobal("from", (double)fromMs);
        Lua($"timer:SetTimer(from, 1e12, true, {format}, {textID}, '{info}')");
        Assert.Equal(shown, timer.text);
        Assert.Equal(0, Complaints(LogType.Exception));
    }

    // A run stepped in quarter seconds: the text at its end, the reports, and what GetCurrTime gives.
    [Theory]
    [InlineData(10000f, 10000f, false, 48, "00:00:00", 1, 0f)]
    [InlineData(10000f, 10000f, false, 20, "00:00:05", 0, 5000f)]
    [InlineData(3000f, 10000f, false, 20, "00:00:00", 0, -2000f)]
    [InlineData(3000f, 10000f, false, 48, "00:00:00", 1, -7000f)]
    [InlineData(0f, 2000f, true, 48, "00:00:02", 1, 2000f)]
    [InlineData(0f, 0f, true, 1, "00:00:00", 1, 250f)]
    [InlineData(0f, -5f, true, 1, "00:00:00", 1, 250f)]
    [InlineData(0f, float.NaN, true, 1, "00:00:00", 1, 250f)]
    public void A_run_ends_once_when_its_duration_has_passed(float from, float duration, bool forward, int frames, string shown, int reports, float current)
    {
        // The end is decided by the duration, not by the shown value reaching zero. Starting at 3
        // s with a 10 s duration, 20 frames (5 s) show 00:00:00 while GetCurrTime gives -2000 and
        // nothing is reported. After 48 frames (12 s) the run has stopped at 3000 - 10000 = -7000
        // with one report. A zero, negative or NaN duration ends on the first frame, hence 250.
        var timer = Widget<UITimer>("timer", 4);
        _fx.Manager.lua!.SetGlobal("from", (double)from);
        _fx.Manager.lua!.SetGlobal("duration", (double)duration);
        Lua($"timer:SetTimer(from, duration, {(forward ? "true" : "false")}, 2, 0, '')");
        Step(frames, 0.25f);
        Assert.Equal(shown, timer.text);
        Assert.Equal(Enumerable.Repeat("39 4 0", reports), Events());
        Lua("now = timer:GetCurrTime()");
        Assert.Equal(current, (float)Global<double>("now"), 1);
        // Two more seconds must bring no further report.
        Step(8, 0.25f);
        Assert.Empty(Events());
    }

    /// <summary>
    /// Timer a counts up from 0 s and b down from 60 s. After 2 s a is paused, and 3 s later it
    /// still shows 2 while b shows 55. Begin brings a to 5, so the paused time was counted. A pass
    /// of 5 s then gives 10 and 50, forward for each in its own direction.
    /// </summary>
    [Fact]
    public void A_pause_stops_the_showing_but_not_the_clock_and_a_pass_moves_every_timer_ahead()
    {
        var a = Widget<UITimer>("a");
        var b = Widget<UITimer>("b");
        Lua("a:SetTimer(0, 1e9, true, 6, 0, ''); b:SetTimer(60000, 1e9, false, 6, 0, '')");
        Step(8, 0.25f);
        Lua("a:Pause()");
        Step(12, 0.25f);
        Assert.Equal(("2", "55"), (a.text, b.text));
        Lua("a:Begin()");
        Step(1, 0f);
        Assert.Equal("5", a.text);
        Lua("UITimer.SetAllTimerPass(5); listed = #UITimer.ms_TimerList");
        Step(1, 0f);
        Assert.Equal(("10", "50", 2.0), (a.text, b.text, Global<double>("listed")));
        // Destroying b must take it out of ms_TimerList. The NaN pass that follows leaves a at 10
        // and logs one warning.
        SceneObject.DestroyImmediate(b.gameObject);
        Lua("UITimer.SetAllTimerPass(0/0); listed = #UITimer.ms_TimerList");
        Step(1, 0f);
        Assert.Equal(("10", 1.0), (a.text, Global<double>("listed")));
        Assert.Equal(1, Complaints(LogType.Warning));
    }

    /// <summary>
    /// Both runs last 2 s and lose their module after 1 s. They must still reach zero and switch
    /// themselves off, with no report and no error.
    /// </summary>
    [Fact]
    public void A_timer_whose_module_is_destroyed_ends_its_run_in_silence()
    {
        var timer = Widget<UITimer>("timer", 1);
        var stamp = Widget<UIStampTimer>("stamp", 2);
        UIStampTimer.Clock = () => new DateTime(2026, 1, 1);
        Lua("timer:SetTimer(2000, 2000, false, 6, 0, ''); stamp:SetTimer(0, 2, false, 0, 0)");
        Step(4, 0.25f);
        // This destroys the module component and leaves its object in place, so the timers under
        // it live on and keep being stepped.
        SceneObject.DestroyImmediate(_panel);
        Step(8, 0.25f);
        Assert.Equal(("0", "00:00:00"), (timer.text, stamp.text));
        Assert.False(timer.isOn || stamp._started);
        Assert.Empty(Events());
        Assert.Equal(0, Complaints(LogType.Exception) + Complaints(LogType.Error));
    }

    /// <summary>
    /// The three formats fail in different ways: an unclosed brace, an index with no argument and a
    /// stray closing brace. None may raise an error in the calling script, and the run goes on with
    /// the bare time. It ends 3 s after 65 s, at 01:02, and still reports.
    /// </summary>
    [Theory]
    [InlineData("left {0")]
    [InlineData("left {1}")]
    [InlineData("}{0}")]
    public void A_wrapping_format_that_does_not_fit_shows_the_bare_time_and_is_said_once(string info)
    {
        var timer = Widget<UITimer>("timer", 2);
        _fx.Manager.lua!.SetGlobal("info", info);
        Lua("ok, err = pcall(function() timer:SetTimer(65000, 3000, false, 3, 0, info) end)");
        Assert.True(Global<bool>("ok"), Global<string>("err"));
        Assert.Equal("01:05", timer.text);
        // Sixteen frames refresh the text many times, yet a single error line is expected for the
        // whole run.
        Step(16, 0.25f);
        Assert.Equal("01:02", timer.text);
        Assert.Equal(["39 2 0"], Events());
        Assert.Equal(1, Complaints(LogType.Error));
        Assert.Equal(0, Complaints(LogType.Exception));
        // A new SetTimer with a good format must wrap again, so the earlier failure does not stick
        // to the widget.
        Lua("timer:SetTimer(65000, 3000, false, 3, 0, 'left {0}')");
        Assert.Equal("left 01:05", timer.text);
    }

    // A count against a server stamp: seconds shown after each stepped frame, as the device clock stands or moves.
    [Theory]
    [InlineData(false, 10, 0, 0.0, new[] { 2.5, 2.5, 4.0, 1.5 }, new[] { "00:00:08", "00:00:05", "00:00:01", "00:00:00" }, 1)]
    [InlineData(false, 10, 7, 0.0, new[] { 9.0, 1.5 }, new[] { "00:00:01", "done" }, 1)]
    [InlineData(false, 10, 0, 3600.0, new[] { 2.0, 2.0, 2.0 }, new[] { "00:00:08", "00:00:06", "00:00:04" }, 0)]
    [InlineData(false, 10, 0, -86400.0, new[] { 2.0, 2.0, 2.0 }, new[] { "00:00:08", "00:00:06", "00:00:04" }, 0)]
    [InlineData(true, 7265, 0, 0.0, new[] { 3600.0, 3664.0, 0.5, 5.0 }, new[] { "01:00:00", "02:01:04", "02:01:04", "02:01:05" }, 1)]
    [InlineData(true, 10, 0, -86400.0, new[] { 2.0, 2.0 }, new[] { "00:00:02", "00:00:04" }, 0)]
    [InlineData(false, -30, 0, 0.0, new[] { 0.5 }, new[] { "00:00:00" }, 1)]
    public void A_stamp_timer_counts_the_seconds_run_on_the_steady_clock(bool forward, int duration, int finishText, double clockJump, double[] steps, string[] shown, int reports)
    {
        // Counting down, 7.5 s left shows as 8; counting up, 7264.5 s run shows as 7264, that is
        // 02:01:04. A jump of the wall clock by an hour or a day before each frame must not change
        // the count. A duration of -30 is warned about and ends at zero on the first frame. Finish
        // text 7 replaces the final zero with "done".
        var wall = new DateTime(2026, 12, 27, 3, 0, 0);
        // The lambda captures the local variable, so moving wall in the loop moves the clock that
        // the timer reads.
        UIStampTimer.Clock = () => wall;
        var timer = Widget<UIStampTimer>("stamp", 3);
        // The server's end stamp is an hour from the device's own idea of now: only the seconds run count.
        Lua($"stamp:SetTimer(1798340400, {duration}, {(forward ? "true" : "false")}, 0, {finishText})");
        var seen = new List<string>();
        foreach (double dt in steps)
        {
            wall = wall.AddSeconds(clockJump);
            _fx.Host.Step((float)dt);
            seen.Add(timer.text);
        }
        Assert.Equal(shown, seen);
        Assert.Equal(Enumerable.Repeat("39 3 0", reports), Events());
        Assert.Equal(duration < 0 ? 1 : 0, Complaints(LogType.Warning));
    }

    // A localised text that does not fill (malformed, or not there) is refilled every second or frame of a run.
    [Theory]
    [InlineData(false, 8, "bad {0")]
    [InlineData(true, 8, "bad {0")]
    [InlineData(true, 99, "")]
    public void A_localised_text_that_does_not_fill_is_said_once_a_run_and_shown_as_it_stands(bool stamp, int textID, string shown)
    {
        // Sixty frames are 15 s of a 20 s run, so the text is refreshed again and again while one
        // error is allowed. Setting the timer a second time starts a new run, which may complain
        // once more, giving two in total. Id 8 is shown raw as "bad {0" and the missing id 99 as
        // an empty text.
        UIStampTimer.Clock = () => new DateTime(2026, 1, 1);
        Text timer = stamp ? Widget<UIStampTimer>("timer") : Widget<UITimer>("timer");
        string set = stamp ? $"timer:SetTimer(0, 20, false, {textID}, 0)" : $"timer:SetTimer(20000, 20000, false, 3, {textID}, '')";
        Lua(set);
        Step(60, 0.25f);
        Assert.Equal(shown, timer.text);
        Assert.Equal(1, Complaints(LogType.Error));
        Lua(set);
        Step(8, 0.25f);
        Assert.Equal(2, Complaints(LogType.Error));
        Assert.Equal(0, Complaints(LogType.Exception));
    }

    /// <summary>
    /// Text id 6 receives hours, minutes and seconds as separate arguments: 3725 s fills it as 1, 2
    /// and 5.
    /// </summary>
    [Fact]
    public void A_stamp_timer_with_a_text_id_shows_the_three_counts_in_it()
    {
        UIStampTimer.Clock = () => new DateTime(2026, 1, 1);
        var timer = Widget<UIStampTimer>("stamp");
        Lua("stamp:SetTimer(0, 3725, false, 6, 0)");
        Step(1, 0f);
        Assert.Equal("1h 2m 5s", timer.text);
        Assert.Empty(Events());
    }

    /// <summary>
    /// Puts a text and an AnimNumber on one object, since the roll starts from the number its text
    /// shows. The duration goes through a Lua global so that NaN and infinity reach the property as
    /// a script would set them.
    /// </summary>
    UIText Number(string shown, float duration, AnimationCurve? curve)
    {
        var text = Widget<UIText>("number");
        text.text = shown;
        var roll = text.gameObject.AddComponent<AnimNumber>();
        roll.animCurve = curve;
        _fx.Manager.lua!.SetGlobal("roll", roll);
        _fx.Manager.lua!.SetGlobal("rollDuration", (double)duration);
        Lua("roll.duration = rollDuration");
        return text;
    }

    /// <summary>
    /// The value is start + (target - start) * curve. With the curve that stops at 0.5, 100 to 200
    /// gives 125 halfway and 150 at the end, so the target is not forced. The full int range has a
    /// difference of -4294967295, which does not fit an int, and its midpoint of -0.5 shows as 0. A
    /// missing curve behaves as a straight line.
    /// </summary>
    public static TheoryData<string, int, float, int, string, string> Rolls => new()
    {
        // shown, target, duration, curve (0 linear, 1 short of the end, 2 none), after half the run, at the end
        { "100", 200, 1f, 0, "150", "200" },
        { "100", 200, 1f, 1, "125", "150" },
        { "100", 200, 1f, 2, "150", "200" },
        { "-7", 7, 2f, 0, "0", "7" },
        { "2147483647", -2147483648, 1f, 0, "0", "-2147483648" },
        { "5", 9, 0f, 0, "9", "9" },
    };

    [Theory]
    [MemberData(nameof(Rolls))]
    public void A_number_rolls_to_its_target_along_its_curve(string shown, int target, float duration, int curve, string half, string end)
    {
        var text = Number(shown, duration, curve switch
        {
            0 => AnimationCurve.Linear(0, 0, 1, 1),
            1 => AnimationCurve.Linear(0, 0, 1, 0.5f),
            _ => null,
        });
        _fx.Manager.lua!.SetGlobal("target", (double)target);
        Lua("roll:Play(target)");
        // Four steps of an eighth of the duration are half the run. With a duration of 0 the steps
        // have no length either, and the target must still appear.
        Step(4, duration / 8);
        Assert.Equal(half, text.text);
        Step(4, duration / 8);
        Assert.Equal(end, text.text);
        Assert.False(text.GetComponent<AnimNumber>()!.m_IsPlay);
    }

    /// <summary>
    /// The curve in the JSON ends at 0.5, so a roll from 100 to 300 over 2 s shows 150 after 1 s
    /// and 200 at the end. Falling back to a straight line would give 200 and 300, which tells a
    /// lost curve from a loaded one.
    /// </summary>
    [Fact]
    public void A_number_set_up_in_a_template_rolls_along_the_templates_curve()
    {
        var template = Engine.Assets.ObjectTemplate.FromJson("number", System.Text.Encoding.UTF8.GetBytes("""
            { "name": "Number", "rect": {}, "components": [
                { "type": "Game.UIText", "fields": { "text": "100" } },
                { "type": "Game.AnimNumber", "fields": { "duration": 2, "animCurve": { "keys": [[0, 0, 0, 0.5], [1, 0.5, 0.5, 0]] } } } ] }
            """))!;
        var go = template.Instantiate()!;
        _fx.Manager.lua!.SetGlobal("roll", go.GetComponent<AnimNumber>());
        Step(1, 0f);
        Lua("roll:Play(300)");
        Step(8, 0.125f);
        Assert.Equal("150", go.GetComponent<UIText>()!.text);
        Step(8, 0.125f);
        Assert.Equal("200", go.GetComponent<UIText>()!.text);
        Assert.Equal(0, Complaints(LogType.Warning));
    }

    /// <summary>
    /// Rejected are an empty text, trailing letters, a fraction, a number beyond the int range and
    /// digits that are not ASCII. Play raises an error that pcall catches, and the shown text stays
    /// as it was.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("12a")]
    [InlineData("1.5")]
    [InlineData("99999999999")]
    [InlineData("١٢")]
    public void Play_on_a_text_that_is_no_integer_is_an_error_to_the_script_and_starts_nothing(string shown)
    {
        var text = Number(shown, 1f, null);
        Lua("ok, err = pcall(roll.Play, roll, 3)");
        Assert.False(Global<bool>("ok"));
        Assert.Contains("not a decimal integer", Global<string>("err"), StringComparison.Ordinal);
        Step(4, 0.5f);
        Assert.Equal(shown, text.text);
        Assert.False(text.GetComponent<AnimNumber>()!.m_IsPlay);
    }

    /// <summary>
    /// Unlike an unreadable text, a negative or non-finite duration does not raise an error in the
    /// script: pcall succeeds and the refusal is found in the log.
    /// </summary>
    [Theory]
    [InlineData(-1f, "动画持续时间不能小于0")]
    [InlineData(float.NaN, "动画持续时间不是有效数字")]
    [InlineData(float.PositiveInfinity, "动画持续时间不是有效数字")]
    public void Play_with_a_broken_duration_is_logged_and_starts_nothing(float duration, string said)
    {
        var text = Number("1", duration, null);
        Lua("ok = pcall(roll.Play, roll, 3)");
        Assert.True(Global<bool>("ok"));
        Step(4, 0.5f);
        Assert.Equal("1", text.text);
        Assert.True(_console.Contains(LogType.Error, said), string.Join("\n", _console.Lines));
    }

    /// <summary>
    /// Destroys the text component alone, so the AnimNumber beside it is still stepped. It must
    /// notice the loss, log one error and clear m_IsPlay.
    /// </summary>
    [Fact]
    public void A_roll_whose_text_is_destroyed_stops_with_one_line()
    {
        var text = Number("0", 1f, null);
        var roll = text.GetComponent<AnimNumber>()!;
        Lua("roll:Play(100)");
        Step(1, 0.25f);
        SceneObject.DestroyImmediate(text);
        Step(4, 0.25f);
        Assert.False(roll.m_IsPlay);
        Assert.Equal(1, Complaints(LogType.Error));
        Assert.Equal(0, Complaints(LogType.Exception));
    }

    /// <summary>
    /// Values are clamped to 0..1, with NaN and negative infinity taken as 0 and positive infinity
    /// as 1. Each mode changes one property: half of 300 is a width of 150, and a quarter of 40 is
    /// a height of 10. The other properties must keep their full values.
    /// </summary>
    [Theory]
    [InlineData(ProgressMode.ExpandHorizon, 1.5f, 300f, 40f, 1f, 1f)]
    [InlineData(ProgressMode.ExpandHorizon, -1f, 0f, 40f, 1f, 1f)]
    [InlineData(ProgressMode.ExpandHorizon, 0.5f, 150f, 40f, 1f, 1f)]
    [InlineData(ProgressMode.Expandvertical, 0.25f, 300f, 10f, 1f, 1f)]
    [InlineData(ProgressMode.Expandvertical, float.NaN, 300f, 0f, 1f, 1f)]
    [InlineData(ProgressMode.Scale, 0.25f, 300f, 40f, 0.25f, 1f)]
    [InlineData(ProgressMode.Scale, float.PositiveInfinity, 300f, 40f, 1f, 1f)]
    [InlineData(ProgressMode.Fill, 0.4f, 300f, 40f, 1f, 0.4f)]
    [InlineData(ProgressMode.Fill, float.NegativeInfinity, 300f, 40f, 1f, 0f)]
    public void A_progress_shows_its_value_clamped_against_the_bars_first_size(ProgressMode mode, float value, float width, float height, float scaleX, float fill)
    {
        var bar = Widget<UIProgress>("bar");
        var image = new SceneObject("fill").AddComponent<Image>();
        image.rectTransform.sizeDelta = new Vector2(300, 40);
        image.transform.SetParent(bar.transform, false);
        bar.progress = image;
        bar.mode = mode;
        _fx.Manager.lua!.SetGlobal("v", (double)value);
        // Twice: the second keeps the size first captured.
        Lua("bar:SetValue(v); bar:SetValue(v)");
        Assert.Equal((width, height), (image.rectTransform.rect.width, image.rectTransform.rect.height));
        Assert.Equal((scaleX, fill), (image.transform.localScale.X, image.fillAmount));
        // Going back to 1 must restore 300 by 40 even after a value of 0. If the size were
        // measured again on each call, 0.5 twice would give 75 and a zero width could never grow
        // back.
        Lua("bar:SetValue(1)");
        Assert.Equal((300f, 40f), (image.rectTransform.rect.width, image.rectTransform.rect.height));
    }

    /// <summary>
    /// Two calls on a destroyed bar share one warning.
    /// </summary>
    [Fact]
    public void A_progress_without_its_bar_says_so_once()
    {
        var bar = Widget<UIProgress>("bar");
        var image = new SceneObject("fill").AddComponent<Image>();
        bar.progress = image;
        SceneObject.DestroyImmediate(image.gameObject);
        Lua("bar:SetValue(0.5); bar:SetValue(0.7)");
        Assert.Equal(1, Complaints(LogType.Warning));
    }

    /// <summary>
    /// Each frame is 0.25 s, so a move time of 1 adds 0.25 a frame and 0.5 adds 0.5, stopping at 1.
    /// A zero or NaN time fills the slider on the first frame.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { 0.25f, 0.5f, 0.75f, 1f, 1f })]
    [InlineData(0.5f, new[] { 0.5f, 1f, 1f, 1f, 1f })]
    [InlineData(0f, new[] { 1f, 1f, 1f, 1f, 1f })]
    [InlineData(float.NaN, new[] { 1f, 1f, 1f, 1f, 1f })]
    public void A_slider_fills_itself_over_its_time_from_each_enabling(float moveTime, float[] values)
    {
        var go = new SceneObject("fill");
        // Kept inactive while it is built, so that the move time and the starting value of 0.9 are
        // in place before the first enabling, which must reset the value to 0.
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        var slider = go.AddComponent<UISlider>();
        var auto = go.AddComponent<SliderAutoFill>();
        auto.m_MoveTime = moveTime;
        slider.value = 0.9f;
        go.SetActive(true);
        Assert.Equal(0f, slider.value);
        var seen = new List<float>();
        for (int i = 0; i < values.Length; i++)
        {
            _fx.Host.Step(0.25f);
            seen.Add(slider.value);
        }
        Assert.Equal(values, seen);
        // Enabling again starts from 0 once more. The warning count covers both enablings, so a
        // broken time is complained about once.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(0f, slider.value);
        Assert.Equal(float.IsFinite(moveTime) && moveTime > 0 ? 0 : 1, Complaints(LogType.Warning));
    }
}

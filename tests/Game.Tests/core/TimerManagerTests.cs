/*
 * Checks TimerManager, a countdown list that runs callbacks once or repeatedly, for C# callers and
 * for scripts. SetTimeout and SetTimeInterval store entries in the static list funs; Tick takes
 * the elapsed time off them and runs those that reach zero or less. Many tests call Tick directly
 * to control time exactly, while others step the host, whose fixed steps drive the manager
 * component. Because the list is static and outlives the component, both classes reset it before
 * and after each test.
 */
using Engine;
using Engine.Loop;
using Engine.Scene;

namespace Game.Tests;

[Collection("statics")]
public sealed class TimerManagerTests : IDisposable
{
    /// <summary>
    /// One tick in seconds, passed to the host too, so that direct ticks and loop steps advance the
    /// timers alike.
    /// </summary>
    const float Step = 0.02f;
    readonly TestEnv _env;
    readonly ConsoleCapture _console;
    readonly HeadlessHost _host;
    readonly TimerManager _timers;

    public TimerManagerTests()
    {
        EngineLoop.ResetForTests();
        _env = new TestEnv();
        _console = EngineConsole.StartCapture();
        TimerManager.ResetForTests();
        _host = new HeadlessHost(Step);
        _timers = new SceneObject("Boot").AddComponent<TimerManager>();
    }

    public void Dispose()
    {
        TimerManager.ResetForTests();
        _console.Dispose();
        _env.Dispose();
        EngineLoop.ResetForTests();
    }

    int ErrorsWith(string text) => _console.Lines.Count(l => l.Type == LogType.Error && l.Text.Contains(text));

    /// <summary>The tick in which a delay runs out, by the same float subtractions as the manager.</summary>
    static int TicksFor(float delay)
    {
        // Counted by subtraction and not by division: 0.03 goes to 0.01 and then to -0.01, which
        // makes 2 ticks, and 0.1 takes 5. Over a longer delay the float rounding adds up and can
        // shift the last tick, so the test has to round just as the manager does. The do loop
        // gives at least 1.
        float t = delay;
        int n = 0;
        do { t -= Step; n++; } while (t > 0);
        return n;
    }

    [Fact]
    public void A_zero_delay_runs_at_once_every_time_and_stores_nothing()
    {
        int runs = 0;
        Action f = () => runs++;
        // The last two arguments are loop and canPause. The callback runs inside SetTimeout
        // itself, without a tick, and since nothing is stored the second call does not count as a
        // duplicate.
        _timers.SetTimeout(f, 0, false, true);
        _timers.SetTimeout(f, -1, false, true);
        Assert.Equal(2, runs);
        Assert.Empty(TimerManager.funs);
        Assert.False(TimerManager.ContainsTimeAction(f));
    }

    [Fact]
    public void A_failing_immediate_callback_is_logged_and_does_not_escape()
    {
        _timers.SetTimeout(() => throw new InvalidOperationException("boom-now"), 0, false, true);
        Assert.Equal(1, ErrorsWith("boom-now"));
    }

    [Fact]
    public void A_second_timeout_for_the_same_callback_keeps_the_first_entry()
    {
        int runs = 0;
        Action f = () => runs++;
        _timers.SetTimeout(f, 1, false, true);
        TimerManager.Tick(0.5f);
        // Every setting differs from the first call: 3 seconds, repeating, not pausable. None may
        // reach the stored entry, which keeps the 0.5 s left of its 1 s.
        _timers.SetTimeout(f, 3, true, false);
        Assert.Single(TimerManager.funs);
        var e = TimerManager.funs[0];
        Assert.Equal(0.5f, e.time);
        Assert.Equal(1f, e.maxTime);
        Assert.False(e.loop);
        Assert.True(e.canPause);
    }

    [Fact]
    public void Callbacks_are_the_same_when_method_and_target_match()
    {
        var a = new Counter();
        var b = new Counter();
        _timers.SetTimeout(a.Hit, 1, false, true);
        // Each mention of a.Hit makes a new delegate, but delegates are equal when method and
        // target are, so this one is a duplicate and b.Hit is not: two entries, not three.
        _timers.SetTimeout(a.Hit, 1, false, true);
        _timers.SetTimeout(b.Hit, 1, false, true);
        Assert.Equal(2, TimerManager.funs.Count);
        Assert.True(TimerManager.ContainsTimeAction(new Action(a.Hit)));
    }

    sealed class Counter
    {
        public int Hits;
        public void Hit() => Hits++;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    [InlineData(0.03f)]
    public void A_delay_runs_in_the_first_tick_that_is_no_longer_above_zero(float delay)
    {
        int runs = 0;
        _timers.SetTimeout(() => runs++, delay, false, true);
        int expected = TicksFor(delay);
        // For 0.03 the expected tick is the second: the single tick made here leaves 0.01 and runs
        // nothing, and the one after it gives -0.01 and runs the callback.
        for (int i = 1; i < expected; i++) TimerManager.Tick(Step);
        Assert.Equal(0, runs);
        TimerManager.Tick(Step);
        Assert.Equal(1, runs);
        Assert.Empty(TimerManager.funs);
        // One more tick shows that the entry does not start over.
        TimerManager.Tick(Step);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void The_fixed_steps_of_the_loop_drive_the_manager()
    {
        int runs = 0;
        _timers.SetTimeout(() => runs++, 0.1f, false, true);
        // TicksFor(0.1f) is 5, so four frames must not be enough. The two that follow reach the
        // fifth step with one to spare, and the count stays at 1 because the entry is gone by
        // then.
        _host.Run(TicksFor(0.1f) - 1, Step);
        Assert.Equal(0, runs);
        _host.Run(2, Step);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Entries_outlive_their_manager_and_are_ticked_by_the_next()
    {
        int runs = 0;
        _timers.SetTimeout(() => runs++, 0.05f, false, true);
        // The list is static, so destroying the component only takes away what ticks it. The entry
        // keeps its 0.05 s through ten frames without a manager, then runs in the third step of
        // the new one.
        SceneObject.DestroyImmediate(_timers.gameObject);
        Assert.Null(TimerManager.Instance);
        _host.Run(10, Step);
        Assert.Equal(0, runs);
        var next = new SceneObject("Boot2").AddComponent<TimerManager>();
        Assert.Same(next, TimerManager.Instance);
        _host.Run(10, Step);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_failing_repeating_callback_keeps_repeating_and_logs_each_failure()
    {
        int runs = 0;
        _timers.SetTimeInterval(() => { runs++; throw new InvalidOperationException("boom-loop"); }, 0.02f, true);
        // The interval equals the step, so each tick brings 0.02 down to 0 and the callback is due
        // every time; its exception must not cost it its place in the list.
        for (int i = 0; i < 5; i++) TimerManager.Tick(Step);
        Assert.Equal(5, runs);
        Assert.Equal(5, ErrorsWith("boom-loop"));
        Assert.Single(TimerManager.funs);
    }

    [Fact]
    public void A_repeating_script_timer_whose_state_has_closed_is_logged_once_and_removed()
    {
        var state = new Lua.LuaState();
        LuaRuntimeSetup.RegisterAll(state);
        state.Start();
        state.DoString("TimerManager.Instance:SetTimeout(function() ticks = (ticks or 0) + 1 end, 0.02, true, false)");
        TimerManager.Tick(Step);
        Assert.Equal(1, state.GetGlobal<int>("ticks"));

        // Closing the state leaves an entry whose function can no longer be called. The first tick
        // reports that and removes the entry, so the other four add no report, whereas a C#
        // callback that throws stays in the list.
        state.Dispose();
        for (int i = 0; i < 5; i++) TimerManager.Tick(Step);
        Assert.Single(_env.ExceptionReports, r => r.Contains("state was closed"));
        Assert.Empty(TimerManager.funs);
    }

    [Fact]
    public void An_interval_of_zero_or_less_adds_nothing_but_a_repeating_timeout_of_zero_runs_every_step()
    {
        int interval = 0, repeat = 0;
        _timers.SetTimeInterval(() => interval++, 0, true);
        Assert.Empty(TimerManager.funs);
        // Unlike a one-shot delay of zero, this does not run inside the call. It is stored and
        // falls below zero in each tick, so three ticks give three runs.
        _timers.SetTimeout(() => repeat++, 0, true, true);
        Assert.Equal(0, repeat);
        for (int i = 0; i < 3; i++) TimerManager.Tick(Step);
        Assert.Equal(0, interval);
        Assert.Equal(3, repeat);
    }

    [Fact]
    public void Pause_freezes_pausable_entries_only()
    {
        int pausable = 0, steady = 0;
        _timers.SetTimeout(() => pausable++, 0.1f, false, true);
        _timers.SetTimeout(() => steady++, 0.1f, false, false);
        TimerManager.Pause = true;
        // Twenty ticks are 0.4 s, four times the delay. The steady entry runs once and is removed,
        // which leaves the pausable one for Single() below, with its 0.1 s not even partly counted
        // down.
        for (int i = 0; i < 20; i++) TimerManager.Tick(Step);
        Assert.Equal(0, pausable);
        Assert.Equal(1, steady);
        Assert.Equal(0.1f, TimerManager.funs.Single().time);
        TimerManager.Pause = false;
        for (int i = 0; i < 20; i++) TimerManager.Tick(Step);
        Assert.Equal(1, pausable);
    }

    [Fact]
    public void ClearAllCanPaused_keeps_only_the_unpausable_entries_in_order()
    {
        Action a = () => { }, b = () => { }, c = () => { }, d = () => { };
        _timers.SetTimeout(a, 1, false, true);
        _timers.SetTimeout(b, 1, false, false);
        _timers.SetTimeout(c, 1, true, true);
        _timers.SetTimeout(d, 1, true, false);
        TimerManager.ClearAllCanPaused();
        // What decides is the fourth argument, false for b and d; that d repeats and b does not
        // makes no difference.
        Assert.Equal([b, d], TimerManager.funs.Select(f => f.handler));
    }

    [Fact]
    public void TimeFuncAddTime_sets_the_remaining_time_and_keeps_the_period()
    {
        int runs = 0;
        Action f = () => runs++;
        _timers.SetTimeInterval(f, 2, true);
        // The call replaces the remaining time and does not add to it: 2 becomes 5, not 7. After
        // 4.5 s there is 0.5 s left, the next 0.5 s brings it to 0 and runs the callback, and the
        // reload uses the period of 2. These values are exact in binary, so they can be compared
        // without a tolerance.
        TimerManager.TimeFuncAddTime(f, 5);
        TimerManager.Tick(4.5f);
        Assert.Equal(0, runs);
        TimerManager.Tick(0.5f);
        Assert.Equal(1, runs);
        Assert.Equal(2f, TimerManager.funs[0].time);
        TimerManager.Tick(2f);
        Assert.Equal(2, runs);
        // A callback that is not in the list changes nothing.
        TimerManager.TimeFuncAddTime(() => { }, 9);
        Assert.Equal(2f, TimerManager.funs[0].time);
    }

    [Fact]
    public void A_repeating_callback_that_removes_itself_runs_once_and_the_next_entry_still_counts_down()
    {
        int self = 0, next = 0;
        // Declared before the lambda is assigned, so that the lambda can name the variable it is
        // stored in; it reads the variable only when it runs.
        Action? remover = null;
        remover = () => { self++; TimerManager.RemoveTimeAction(remover); };
        _timers.SetTimeInterval(remover, Step, true);
        _timers.SetTimeout(() => next++, Step, false, true);
        // The removal shortens the list while Tick is walking it, and the entry behind must be
        // neither skipped nor run twice. The second tick would raise self to 2 if the removal had
        // not worked.
        TimerManager.Tick(Step);
        TimerManager.Tick(Step);
        Assert.Equal(1, self);
        Assert.Equal(1, next);
        Assert.Empty(TimerManager.funs);
    }

    [Fact]
    public void Removing_other_entries_inside_a_callback_skips_none_and_repeats_none()
    {
        var log = new List<string>();
        Action a = () => log.Add("a"), c = () => log.Add("c"), d = () => log.Add("d");
        Action b = () =>
        {
            log.Add("b");
            TimerManager.RemoveTimeAction(a); // before it, already handled
            TimerManager.RemoveTimeAction(c); // after it, not yet handled
        };
        _timers.SetTimeInterval(a, Step, true);
        _timers.SetTimeInterval(b, Step, true);
        _timers.SetTimeInterval(c, Step, true);
        _timers.SetTimeInterval(d, Step, true);
        // All four are due in this one tick. When b runs, a has had its turn and c has not, so a
        // walk that lost its place would skip d or run an entry again; the log shows each survivor
        // once.
        TimerManager.Tick(Step);
        Assert.Equal(["a", "b", "d"], log);
        Assert.Equal([b, d], TimerManager.funs.Select(f => f.handler));
    }

    [Fact]
    public void An_entry_added_by_a_callback_waits_for_the_next_step_even_when_it_reuses_the_removed_record()
    {
        int later = 0;
        Action lateCb = () => later++;
        Action? first = null;
        first = () =>
        {
            TimerManager.RemoveTimeAction(first);
            // A delay of 0.001 s is shorter than a step, so the entry would be due in the current
            // tick if the walk counted it down. The callback removes itself first, which frees its
            // record for this new entry.
            _timers.SetTimeout(lateCb, 0.001f, false, true);
        };
        _timers.SetTimeInterval(first, Step, true);
        TimerManager.Tick(Step);
        Assert.Equal(0, later);
        Assert.True(TimerManager.ContainsTimeAction(lateCb));
        TimerManager.Tick(Step);
        Assert.Equal(1, later);
    }

    [Fact]
    public void ClearAllCanPaused_inside_a_callback_keeps_the_walk_consistent()
    {
        var log = new List<string>();
        Action a = () => log.Add("a"), c = () => log.Add("c");
        // b cannot be paused, so it survives its own clearing. In the first tick c is removed
        // before its turn, and the second tick finds b alone.
        Action b = () => { log.Add("b"); TimerManager.ClearAllCanPaused(); };
        _timers.SetTimeInterval(a, Step, true);
        _timers.SetTimeInterval(b, Step, false);
        _timers.SetTimeInterval(c, Step, true);
        TimerManager.Tick(Step);
        TimerManager.Tick(Step);
        Assert.Equal(["a", "b", "b"], log);
    }

    [Fact]
    public void A_TimeFunc_on_its_own_is_a_countdown_that_Reset_restarts()
    {
        // The time starts below maxTime to give Reset something to restore: 0.5 goes back to 3.
        var f = new TimeFunc { maxTime = 3, time = 0.5f };
        Assert.True(f.canPause);
        Assert.False(f.loop);
        f.Reset();
        Assert.Equal(3f, f.time);
    }
}

/// <summary>Timers driven from scripts: a script function passed again is the same callback.</summary>
[Collection("statics")]
public sealed class TimerScriptTests : IDisposable
{
    readonly ScriptHostFixture _fx = new();

    public TimerScriptTests()
    {
        TimerManager.ResetForTests();
        // The component is on the boot object before the test's chunks run, because they take
        // TimerManager.Instance.
        Utils.Add<TimerManager>(_fx.Boot);
        _fx.PackageLua("logic/Main.lua", "");
        _fx.Manager.Init();
    }

    public void Dispose()
    {
        // The timers go first, since their entries hold script functions that belong to the host
        // the fixture takes down next.
        TimerManager.ResetForTests();
        _fx.Dispose();
    }

    [Fact]
    public void A_script_function_is_found_again_for_duplicates_lookups_and_removal()
    {
        // Tick is a global so that the later chunks can name the same function, while tm is local
        // to this one. The function() end passed to HasAction is a new function value, so it is
        // not found.
        _fx.Manager.DoString("""
            hits = 0
            local tm = TimerManager.Instance
            function Tick() hits = hits + 1 end
            tm:SetTimeout(Tick, 0.1, true, true)
            tm:SetTimeout(Tick, 0.1, true, true)
            has = tm:HasAction(Tick)
            other = tm:HasAction(function() end)
            """);
        Assert.Single(TimerManager.funs);
        Assert.True(_fx.Global<bool>("has"));
        Assert.False(_fx.Global<bool>("other"));

        _fx.Host.Run(30, 0.02f);
        // Thirty steps of 0.02 s make 0.6 s, about six periods of 0.1 s; asking for 4 leaves room
        // for rounding.
        Assert.True(_fx.Global<int>("hits") >= 4);

        _fx.Manager.DoString("TimerManager.TimeFuncAddTime(Tick, 5) before = hits");
        // The 5 s now remaining outlast the next 0.6 s, so hits has to stay at the value saved in
        // before.
        _fx.Host.Run(30, 0.02f);
        Assert.Equal(_fx.Global<int>("before"), _fx.Global<int>("hits"));

        _fx.Manager.DoString("TimerManager.RemoveTimeAction(Tick) gone = not TimerManager.Instance:HasAction(Tick)");
        Assert.True(_fx.Global<bool>("gone"));
        Assert.Empty(TimerManager.funs);
    }
}

/*
 * Checks when the functions given to a unit's AddDelayEvent run. The constructor makes unit 1 and
 * two Lua globals: the unit, and say(s), which does not log by itself but returns a function that
 * adds s to the log. Tests step the clock and read the log back; at 1/64 s a step, a delay of 1/32
 * is due on the second one. Calls still waiting are held in the unit's funs.
 */
namespace Game.Tests;

/// <summary>Delayed calls a script hands a unit, on the stepped clock.</summary>
[Collection("statics")]
public sealed class DelayedCallTests : IDisposable
{
    readonly BattleFixture _fx = new();

    public DelayedCallTests()
    {
        _fx.Unit(1);
        _fx.Run("""
            unit = CreatureManager.Inst:GetCreature(1)
            function say(s) return function() log[#log + 1] = s end end
            """);
    }

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("0/0")]
    public void A_time_of_zero_or_less_calls_at_once_also_while_paused(string time)
    {
        // 0/0 is NaN in Lua and compares false with any number, so a plain "zero or less" test
        // would miss it and leave the call pending.
        _fx.Run($"unit:Pause(true) unit:AddDelayEvent(say('now'), {time})");
        Assert.Equal(["now"], _fx.Log());
        Assert.Empty(_fx.Manager.GetCreature(1)!.funs);
    }

    [Fact]
    public void A_call_comes_when_its_time_has_run_down_and_one_it_adds_waits_for_the_next_frame()
    {
        _fx.Run("""
            unit:AddDelayEvent(function()
              log[#log + 1] = 'outer'
              unit:AddDelayEvent(say('inner'), 1 / 64)
              unit:AddDelayEvent(say('inner now'), 0)
            end, 1 / 32)
            """);
        // Step 1 brings nothing. Step 2 runs outer, and the call it adds with a time of 0 runs
        // inside it. The 1/64 one waits for step 3, although it was added during step 2.
        _fx.Step();
        Assert.Empty(_fx.Log());
        _fx.Step();
        Assert.Equal(["outer", "inner now"], _fx.Log());
        _fx.Step();
        Assert.Equal(["outer", "inner now", "inner"], _fx.Log());
        _fx.Step(4);
        Assert.Equal(3, _fx.Log().Count);
        Assert.Empty(_fx.Manager.GetCreature(1)!.funs);
    }

    /// <summary>
    /// A call handed over during a frame, before the unit's own step (a skill clip in a fixed step, a
    /// button's handler at input), counts from the next frame: the frame's time had gone by before it came.
    /// </summary>
    [Theory]
    [InlineData(Engine.Loop.LoopPhase.FixedStep)]
    [InlineData(Engine.Loop.LoopPhase.Input)]
    public void A_call_handed_over_during_a_frame_never_comes_before_its_time(Engine.Loop.LoopPhase phase)
    {
        bool added = false;
        using (Engine.Loop.EngineLoop.AddHook(phase, () =>
        {
            // The hook may run more than once before it is disposed, and the call must be added
            // only once.
            if (added) return;
            added = true;
            _fx.Run("unit:AddDelayEvent(say('due'), 1 / 32)");
        }))
        {
            _fx.Step();
        }
        Assert.True(added);
        Assert.Empty(_fx.Log());
        // The frame in which the call was added does not count, so 1/32 s is two further steps:
        // nothing after this one, "due" after the next.
        _fx.Step();
        Assert.Empty(_fx.Log());
        _fx.Step();
        Assert.Equal(["due"], _fx.Log());
    }

    [Fact]
    public void A_looping_call_comes_every_period_and_a_paused_unit_holds_every_pending_call()
    {
        _fx.Run("unit:AddDelayEvent(say('tick'), 1 / 32, true)");
        _fx.Step(4);
        Assert.Equal(2, _fx.Log().Count);
        _fx.Run("unit:Pause(true)");
        // Ten steps would bring five more ticks if the pause did not hold the countdown. After it,
        // a full period of two steps brings the third.
        _fx.Step(10);
        Assert.Equal(2, _fx.Log().Count);
        _fx.Run("unit:Pause(false)");
        _fx.Step(2);
        Assert.Equal(3, _fx.Log().Count);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_unit_goes_on()
    {
        _fx.Run("""
            unit:AddDelayEvent(function() error('boom') end, 1 / 64)
            unit:AddDelayEvent(say('after'), 1 / 32)
            """);
        _fx.Step(2);
        Assert.Equal(["after"], _fx.Log());
        // The error in the first step must neither halt the unit nor drop the call that is due in
        // the second.
        Assert.False(_fx.Manager.GetCreature(1)!.ExceptionBreak);
        Assert.Contains("boom", _fx.Res.Lines);
    }

    [Fact]
    public void Pending_calls_of_a_removed_unit_never_come_on_the_next_unit_of_its_shell()
    {
        _fx.Run("unit:AddDelayEvent(say('old'), 1 / 32)");
        var shell = _fx.Manager.GetCreature(1)!.gameObject;
        _fx.Manager.RemoveCreature(1);
        var next = _fx.Unit(2);
        // The new unit gets the removed one's object, so a call left in its list would come due on
        // the second of the four steps below.
        Assert.Same(shell, next.gameObject);
        _fx.Step(4);
        Assert.Empty(_fx.Log());
    }
}

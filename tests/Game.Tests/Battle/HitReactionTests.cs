/*
 * Tests how a unit reacts to StartHit by reading its animator triggers and its knock timers. The
 * constructor makes unit 1 and stores it in the Lua global unit; the tests act through script
 * chunks and read the result through the Unit property. Timers are in milliseconds and run down in
 * fixed steps of 1/64 s, which is 15.625 ms a step. Triggers are consumed by a frame, so a test
 * looks at them right after the hit, before stepping again.
 */
namespace Game.Tests;

/// <summary>Hit reactions started by a script, by type and by the state the unit is in.</summary>
[Collection("statics")]
public sealed class HitReactionTests : IDisposable
{
    readonly BattleFixture _fx = new();

    public HitReactionTests()
    {
        _fx.Unit(1);
        _fx.Step();
        _fx.Run("unit = CreatureManager.Inst:GetCreature(1)");
    }

    public void Dispose() => _fx.Dispose();

    Creature Unit => _fx.Manager.GetCreature(1)!;

    // state: "" standing, "down" knocked down, "up" knocked up, "dizzy", "walk" walking.
    [Theory]
    [InlineData("NORMAL", "", true, 0, "Hit", 0f)]
    [InlineData("NORMAL", "down", true, 0, null, 500f)]
    [InlineData("NORMAL", "up", true, 0, null, 0f)]
    [InlineData("NORMAL", "dizzy", true, 0, null, 0f)]
    [InlineData("KNOCK_DOWN", "", true, 800, "downB", 800f)]
    [InlineData("KNOCK_DOWN", "", false, 800, "downF", 800f)]
    [InlineData("KNOCK_DOWN", "down", false, 800, null, 500f)]
    [InlineData("KNOCK_DOWN", "walk", true, 800, "downB", 800f)]
    [InlineData("KNOCK_UP", "", true, 700, "downB", 0f)]
    [InlineData("KNOCK_UP", "down", true, 700, "downB", 500f)]
    [InlineData("KNOCK_BACK", "walk", true, 700, null, 0f)]
    [InlineData("NONE", "", true, 700, null, 0f)]
    public void StartHit_sets_the_trigger_and_timer_its_type_and_the_units_state_call_for(
        string type, string state, bool downBack, int duration, string? trigger, float knockDown)
    {
        // Brings the unit into its starting state by script; the standing case needs no action and
        // matches no branch.
        switch (state)
        {
            case "down": _fx.Run("unit:StartHit(EHitType.KNOCK_DOWN, true, 500)"); break;
            case "up": _fx.Run("unit:StartHit(EHitType.KNOCK_UP, true, 500)"); break;
            case "dizzy": _fx.Run("unit:SetDizzyState(true)"); break;
            case "walk": _fx.Run("unit:SetMoveState(true)"); break;
        }
        _fx.Step();
        // The state's own trigger was consumed by the frame; only what the hit sets is pending now.
        var a = Unit._animator!;
        Assert.False(a.IsTriggerSet("Hit") || a.IsTriggerSet("downB") || a.IsTriggerSet("downF"));
        // Read after the frame, because a knock-down of 500 ms has already lost one step by now
        // and stands near 484.
        float before = Unit.konckDownTime;

        _fx.Run($"unit:StartHit(EHitType.{type}, {(downBack ? "true" : "false")}, {duration})");

        // At most one of the three may be pending; a null trigger in the row means that none is.
        foreach (string t in new[] { "Hit", "downB", "downF" }) Assert.Equal(t == trigger, a.IsTriggerSet(t));
        // Rows that start knocked down compare with the reading taken before the hit, not with the
        // table's 500. This shows that a further hit neither restarts nor extends the timer.
        Assert.Equal(state == "down" ? before : knockDown, Unit.konckDownTime);
        // The knock types end walking, even KNOCK_BACK, which sets no trigger and no knock-down
        // time.
        if (type is "KNOCK_DOWN" or "KNOCK_UP" or "KNOCK_BACK") Assert.False(Unit._isMove);
        if (type == "KNOCK_UP") Assert.Equal(duration, Unit.hitFlyTime);
    }

    [Fact]
    public void Only_one_trigger_set_through_the_unit_is_pending_at_a_time()
    {
        // The second call has to clear the first trigger, since no frame runs in between to
        // consume it.
        _fx.Run("""
            unit:SetAnimTrigger("skill")
            unit:SetAnimTrigger("Hit")
            """);
        var a = Unit._animator!;
        Assert.False(a.IsTriggerSet("skill"));
        Assert.True(a.IsTriggerSet("Hit"));
        _fx.Run("unit:ResetTrigger()");
        Assert.False(a.IsTriggerSet("Hit"));
    }

    // A knock timer counts fixed steps: 1000 ms at 1/64 s steps ends on the 64th step, whatever the frame.
    [Theory]
    [InlineData(1f / 32f, 32)]
    [InlineData(1f / 64f, 64)]
    [InlineData(1f / 128f, 128)]
    public void A_knock_timer_lasts_its_fixed_steps_at_any_frame_rate(float frame, int frames)
    {
        _fx.Run("unit:StartHit(EHitType.KNOCK_DOWN, true, 1000) unit:StartHit(EHitType.KNOCK_UP, true, 1000)");
        // At 1/32 s a frame holds two fixed steps, so 31 frames take 968.75 ms and leave 31.25. At
        // 1/128 s a fixed step comes every second frame, so 127 frames make 63 steps and leave
        // 15.625.
        _fx.Step(frames - 1, frame);
        Assert.True(Unit.konckDownTime > 0 && Unit.hitFlyTime > 0);
        _fx.Step(1, frame);
        Assert.True(Unit.konckDownTime <= 0 && Unit.hitFlyTime <= 0);
    }

    [Fact]
    public void A_knock_timer_stands_still_while_the_unit_is_paused()
    {
        _fx.Run("unit:StartHit(EHitType.KNOCK_DOWN, true, 1000) unit:Pause(true)");
        _fx.Step(100);
        // Exactly 1000, because the pause came in the same chunk as the hit, before any step could
        // run.
        Assert.Equal(1000f, Unit.konckDownTime);
        _fx.Run("unit:Pause(false)");
        _fx.Step(64);
        Assert.True(Unit.konckDownTime <= 0);
    }

    [Fact]
    public void A_normal_hit_after_a_knock_down_ends_sets_its_trigger_again()
    {
        _fx.Run("unit:StartHit(EHitType.KNOCK_DOWN, true, 250)");
        // 16 steps of 15.625 ms are exactly 250 ms. The timer has to run out first, since a normal
        // hit on a unit that is down sets no trigger.
        _fx.Step(16);
        _fx.Run("unit:StartHit(EHitType.NORMAL)");
        Assert.True(Unit._animator!.IsTriggerSet("Hit"));
    }
}

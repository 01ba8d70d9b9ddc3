/*
 * Follows a unit's shell, the pooled object that carries the Creature component, from one unit to
 * the next. Because the component itself is reused, whatever a removal fails to reset or unlink
 * turns up on a stranger, and most tests here fill a unit with state, remove it, create another
 * and compare. Models are pooled separately from shells, so a shell can be destroyed while its
 * model lives on. Each test gets its own BattleFixture, which starts with nothing cached.
 */
using System.Numerics;
using Engine;
using Engine.Scene;

namespace Game.Tests;

/// <summary>What a unit on a reused shell starts with, and what happens to a shell that failed.</summary>
[Collection("statics")]
public sealed class ShellReuseTests : IDisposable
{
    readonly BattleFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_unit_is_built_on_a_shell_with_its_model_at_the_origin_and_registered()
    {
        var c = _fx.Unit(1, x: 3);
        Assert.Same(c, _fx.Manager.GetCreature(1));
        Assert.Equal("hero", c.gameObject.name);
        Assert.NotNull(c.Model);
        // The shell carries the world position and the model sits at zero below it; an offset left
        // on the model would show the unit somewhere other than its Position.
        Assert.Same(c.transform, c.Model!.transform.parent);
        Assert.Equal(Vector3.Zero, c.Model.transform.localPosition);
        Assert.Equal(new Vector3(3, 0, 0), c.Position);
        Assert.True(c.isShow);
        Assert.NotNull(c._animator);
        Assert.Equal(Creature.BallteIdle, c._animator!.GetFloat(Creature.BattleState));
        Assert.NotNull(c.GetBindPoint(BindPointE.effect_hit));
        Assert.Equal("custom", c.GetBindPoint(BindPointE.Custom)!.name);
        Assert.Same(c.HeadTransform, c.GetBindPoint("H_World_03"));
    }

    [Fact]
    public void A_unit_on_a_reused_shell_keeps_nothing_of_the_last_one_but_its_timelines()
    {
        var first = _fx.Unit(1);
        var other = _fx.Unit(2);
        _fx.Step();
        // The script sets links, hit timers, hiding and a load callback by the route battles use,
        // with times long enough that none runs out before the removal.
        _fx.Run("""
            local u = CreatureManager.Inst:GetCreature(1)
            u:AddTarget(2)
            u:StartLink(CreatureManager.Inst:GetCreature(2))
            u:StartHit(EHitType.KNOCK_DOWN, true, 5000)
            u:StartHit(EHitType.KNOCK_UP, true, 5000)
            u:Hide(5)
            u.OnModelLoad = function() log[#log + 1] = 'old unit loaded' end
            """);
        // Each value differs from the one expected after reuse, for example dstScale 2 against 1,
        // so a field that is not reset cannot pass by chance.
        first.changeScale = true;
        first.scaleTime = 3;
        first.dstScale = 2;
        first.srcScale = 0.5f;
        first.recoverTime = 1;
        first.topPriEffectIdDic["aura"] = 7;
        var timeline = new Engine.Animation.TimelineAsset("skill");
        first._timelines["skill"] = timeline;
        var shell = first.gameObject;
        // Unit 1 goes back before unit 2, and unit 3 is expected on unit 1's shell. The test
        // therefore relies on the pool handing out the shell that was returned first.
        _fx.Manager.RemoveCreature(1);
        _fx.Manager.RemoveCreature(2);

        var next = _fx.Unit(3);
        Assert.Same(shell, next.gameObject);
        Assert.Empty(next.TargetList);
        Assert.Null(next.GetFirstTarget());
        Assert.Null(next.GetNextLink());
        Assert.Equal(0, next.curLinkId);
        Assert.Equal(0f, next.konckDownTime);
        Assert.Equal(0f, next.hitFlyTime);
        Assert.True(next.isShow);
        Assert.Equal(0f, next._hideDuration);
        Assert.False(next.changeScale);
        Assert.Equal((0f, 1f, 1f, 0f), (next.scaleTime, next.dstScale, next.srcScale, next.recoverTime));
        Assert.Empty(next.topPriEffectIdDic);
        // Timelines are kept on purpose: they are assets looked up by key and hold nothing of the
        // previous unit's state.
        Assert.Same(timeline, next._timelines["skill"]);
        // Creating unit 3 loads a model on this shell, so a callback left over from the old unit
        // would have written to the log.
        Assert.Empty(_fx.Log());
        Assert.Null(next.OnModelLoad);
        // The new unit takes hits as a standing unit does.
        _fx.Step();
        next.StartHit(EHitType.NORMAL);
        // A leftover knock-down or knock-up time of 5000 would still have the unit lying or
        // flying, and a normal hit would then not set the "Hit" trigger.
        Assert.True(next._animator!.IsTriggerSet("Hit"));
        Assert.False(other == null);
    }

    [Fact]
    public void A_shell_whose_frame_work_failed_is_destroyed_rather_than_handed_to_the_next_unit()
    {
        var broken = _fx.Unit(1);
        var model = broken.Model!;
        // Set by hand to stand for a failure in the unit's frame work. RemoveCreature reads it to
        // decide between pooling the shell and destroying it.
        broken.ExceptionBreak = true;
        var shell = broken.gameObject;
        _fx.Manager.RemoveCreature(1);
        Assert.True(shell == null);
        // The model is taken off before the shell is destroyed, since a child would be destroyed
        // with its parent. The next unit then gets this very model.
        Assert.False(model == null);
        // The destroyed shell must leave both counts; one still counted as spawned would never
        // come back.
        Assert.Equal(0, _fx.Manager.ShellPool!.spawnedCount + _fx.Manager.ShellPool.cachedCount);

        var next = _fx.Unit(2);
        Assert.False(next.ExceptionBreak);
        Assert.Same(model, next.Model);
        // A delayed call runs only if the new unit's frame work does. The name field serves merely
        // as a place to leave a visible mark.
        next.AddDelayEvent(() => next.originalModelName = "ran", 1f / 64f);
        _fx.Step();
        Assert.Equal("ran", next.originalModelName);
    }

    [Theory]
    [InlineData("ghost")]
    [InlineData("")]
    public void A_unit_that_cannot_be_made_leaves_nothing_handed_out_and_says_so_once(string model)
    {
        // Two attempts: the second shows that the error is logged once per model, and that the
        // shell taken by the first went back, because the pool still holds one shell and not two.
        Assert.Null(_fx.Manager.Create(model, 1, Vector3.Zero, Vector3.UnitZ, 1, 1, 1, true));
        Assert.Null(_fx.Manager.Create(model, 1, Vector3.Zero, Vector3.UnitZ, 1, 1, 1, true));
        Assert.Null(_fx.Manager.GetCreature(1));
        var shells = _fx.Manager.ShellPool!;
        Assert.Equal(0, shells.spawnedCount);
        Assert.Equal(1, shells.cachedCount);
        Assert.Single(_fx.Res.Console.Lines, l => l.Text.Contains("charGo or model is null:" + model, StringComparison.Ordinal));
        // A known model still comes on the shell that went back.
        var c = _fx.Unit(2);
        Assert.Equal(1, shells.spawnedCount);
        Assert.NotNull(c.Model);
    }

    [Fact]
    public void Create_with_the_id_of_a_living_unit_returns_the_old_ones_objects_first()
    {
        var old = _fx.Unit(1);
        var oldShell = old.gameObject;
        var oldModel = old.Model!;
        // A different model is used so that the old "hero" model stays in its pool, where it can
        // be checked. The same model could have been handed straight to the new unit.
        var fresh = _fx.Unit(1, "mute");
        Assert.Same(fresh, _fx.Manager.GetCreature(1));
        // The old unit went back to the pool first, so the new one is built on its very shell.
        Assert.Same(oldShell, fresh.gameObject);
        Assert.False(fresh.Removed);
        Assert.Equal("mute", fresh.modelName);
        Assert.False(oldModel.activeSelf);
        Assert.Equal(1, _fx.Manager.ModelPools["hero"].cachedCount);
    }

    [Fact]
    public void Units_stop_aiming_at_a_removed_unit_so_the_next_unit_of_its_shell_is_nobodys_target()
    {
        var archer = _fx.Unit(1);
        var victim = _fx.Unit(2);
        archer.AddTarget(2);
        archer.StartLink(victim);
        victim.BeRide(archer);
        _fx.Manager.RemoveCreature(2);
        var newcomer = _fx.Unit(3);
        // Here lies the danger: the newcomer is the same object as the victim. Had the archer kept
        // its reference, it would now be aiming at, and linked to, a unit it never chose.
        Assert.Same(victim, newcomer);
        Assert.Null(archer.GetFirstTarget());
        Assert.Null(archer.GetNextLink());
        Assert.Empty(archer.TargetList);
    }
}

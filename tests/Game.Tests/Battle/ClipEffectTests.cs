/*
 * Plays timeline clips on two units and follows what they leave behind over many frames. The
 * constructor puts both units on a fresh stage; a test then fills in a clip's behaviour, gives it
 * to a unit under a skill name, plays that name and counts steps. The clock moves 1/64 s a step,
 * so delays can be checked to the frame. Effects are watched from two sides: the unit's own
 * effectDatas, and the spawned and cached counts of the static pools in FXManager.
 */
using System.Numerics;
using Engine;
using Engine.Animation;

namespace Game.Tests.Battle;

/// <summary>Effects that clips leave on units and in the effect pools, across units, graphs and time.</summary>
[Collection("statics")]
public sealed class ClipEffectTests : IDisposable
{
    readonly TimelineStage _stage = new();
    readonly Creature _a;
    readonly Creature _b;

    public ClipEffectTests()
    {
        _a = _stage.Unit(1);
        _b = _stage.Unit(2, x: 2);
        _stage.Step();
    }

    public void Dispose() => _stage.Dispose();

    [Fact]
    public void Two_units_playing_one_asset_each_clear_only_their_own_effects()
    {
        var clip = new ActorEffectClip();
        clip.behaviour.effectPath = "fx_a";
        var shared = TimelineStage.Give(_a, "skill", clip);
        // Both units now hold the same asset object, so anything a clip remembers while it plays
        // has to live in a copy for each unit.
        _b._timelines["skill"] = shared;
        // The first unit already carries an effect of its own, so its clip's effect gets id 2, the other unit's id 1.
        int own = _a.AddWorldEffect("fx_b", Vector3.Zero, 100);
        Assert.Equal(1, own);

        _a.PlayTimeLine("skill");
        _stage.Step();
        _b.PlayTimeLine("skill");
        _stage.Step();
        Assert.Equal(new[] { 1, 2 }, _a.effectDatas.Keys.Order());
        Assert.Equal(new[] { 1 }, _b.effectDatas.Keys);

        // If the ids were remembered on the shared asset, this stop would remove id 1, which the
        // other unit recorded last, and so take the unit's own effect while leaving the clip's.
        _a.StopTimeLine();
        Assert.Equal(new[] { own }, _a.effectDatas.Keys);
        Assert.Equal(new[] { 1 }, _b.effectDatas.Keys);
        _b.StopTimeLine();
        Assert.Empty(_b.effectDatas);
    }

    [Fact]
    public void An_effect_clip_shows_its_pre_spawned_copy_against_the_unit_and_a_time_of_zero_keeps_it_ten_seconds()
    {
        var clip = new EffectClip();
        clip.behaviour.effectPath = "fx_a";
        clip.behaviour.offset = new Vector3(1, 0, 0);
        clip.behaviour.time = 0;
        _a.transform.position = new Vector3(0, 0, 3);
        TimelineStage.Give(_a, "skill", clip, start: 2 * BattleFixture.Frame);
        var stepper = TimelineStage.Stepper(_a);
        _a.PlayTimeLine("skill");
        _stage.Step();

        // Built with the graph, hidden until its clip starts.
        var pool = FXManager.Pools["fx_a"];
        Assert.Equal(1, pool.spawnedCount);
        Assert.DoesNotContain(FxCopies("fx_a"), g => g.activeSelf);
        // The clip starts two frames in, so three steps in total are enough to bring it on.
        _stage.Step(2);
        Assert.Empty(stepper.Behaviours);
        var fx = FindSpawned("fx_a");
        Assert.True(fx.activeSelf);
        // The unit's position (0, 0, 3) plus the clip's offset (1, 0, 0).
        Assert.Equal(new Vector3(1, 0, 3), fx.transform.position);

        // Ten seconds of fixed steps: 640 of 1/64 s.
        _stage.Step(639);
        Assert.Equal(1, pool.spawnedCount);
        // 639 steps are one short of ten seconds and 641 one past it, so the end is pinned to
        // within a frame on either side.
        _stage.Step(2);
        Assert.Equal(0, pool.spawnedCount);
    }

    [Fact]
    public void An_effect_clips_copy_goes_back_to_its_pool_when_its_graph_ends_before_the_clip_played()
    {
        var clip = new EffectClip();
        clip.behaviour.effectPath = "fx_a";
        // The clip starts one second in, which the single step below comes nowhere near: its copy
        // is spawned but never shown.
        TimelineStage.Give(_a, "late", clip, duration: 2, start: 1);
        TimelineStage.Give(_a, "other", new LinkEffectClip());
        _a.PlayTimeLine("late");
        _stage.Step();
        Assert.Equal(1, FXManager.Pools["fx_a"].spawnedCount);

        // Playing another timeline ends the first graph. The copy must then be cached, not just
        // gone, or each interrupted skill would cost the pool one object.
        _a.PlayTimeLine("other");
        _stage.Step();
        Assert.Equal(0, FXManager.Pools["fx_a"].spawnedCount);
        Assert.Equal(1, FXManager.Pools["fx_a"].cachedCount);
    }

    [Fact]
    public void A_hit_attack_clip_sets_its_triggers_after_their_delays_and_says_when_the_lists_differ()
    {
        var clip = new HitAttackAnimationClip();
        // Names and times are paired by index: "Hit" at once, "downB" half a second later.
        clip.behaviour.skillName = ["Hit", "downB"];
        clip.behaviour.times = [0f, 0.5f];
        TimelineStage.Give(_a, "hit", clip);
        _a.PlayHitTimeLine("hit", 0);
        _stage.Step(2);
        Assert.Equal("Hit", _a._lastAnimatorTrigger);
        // The clip played in the first frame's fixed step; its delayed trigger counts from the next frame, 32 frames of 1/64 s.
        _stage.Step(30);
        Assert.Equal("Hit", _a._lastAnimatorTrigger);
        // Step 33: one frame in which the clip plays, then 32 frames of delay.
        _stage.Step();
        Assert.Equal("downB", _a._lastAnimatorTrigger);

        var bad = new HitAttackAnimationClip();
        bad.behaviour.skillName = ["Hit"];
        bad.behaviour.times = [];
        TimelineStage.Give(_b, "bad", bad);
        _b.PlayHitTimeLine("bad", 0);
        _stage.Step(2);
        // The logged text says that the timeline's skill and time settings are wrong. One name
        // with no times must also leave no delayed call pending on the unit.
        Assert.Contains(_stage.Fx.Res.Console.Lines, l => l.Type == LogType.Error && l.Text.Contains("hero" + "timeline 技能和时间配置有误"));
        Assert.Empty(_b.funs);
    }

    [Fact]
    public void An_attack_flies_onto_its_target_rides_it_and_a_second_attack_flies_it_home()
    {
        _a.AddTarget(2);
        var onto = new AttackAnimationClip();
        onto.behaviour.skillName = "skill";
        onto.behaviour.bindPoint = BindPointE.effect_hit;
        // 0.25 s is 16 frames. After 8 the model is still under its own unit and not counted as a
        // rider; after 18 it hangs on the target's bind point.
        onto.behaviour.time = 0.25f;
        onto.behaviour.offset = new Vector3(0, 1, 0);
        var home = new AttackAnimationClip();
        home.behaviour.skillName = "skill";
        home.behaviour.isAway = true;
        home.behaviour.time = 0.25f;
        TimelineStage.Give(_a, "onto", onto);
        TimelineStage.Give(_a, "home", home);

        _a.PlayTimeLine("onto");
        _stage.Step(8);
        Assert.Same(_a.transform, _a.Model!.transform.parent);
        Assert.DoesNotContain(_a, _b._beRides);
        _stage.Step(10);
        Assert.Same(_b.GetBindPoint(BindPointE.effect_hit), _a.Model.transform.parent);
        Assert.Contains(_a, _b._beRides);
        Assert.Equal(new Vector3(0, 1, 0), _a.Model.transform.localPosition);

        _a.PlayTimeLine("home");
        // The ride ends when the flight home starts, not when it lands: after one frame the model
        // is back under its own unit, and the rest of the flight brings its local position to
        // zero.
        _stage.Step();
        Assert.DoesNotContain(_a, _b._beRides);
        Assert.Same(_a.transform, _a.Model.transform.parent);
        _stage.Step(20);
        Assert.Equal(Vector3.Zero, _a.Model.transform.localPosition);
        Assert.Equal(_a.originalScale, _a.Model.transform.localScale);
    }

    /// <summary>
    /// Takes inactive objects in as well, so that copies spawned but still hidden are found.
    /// </summary>
    static IEnumerable<Engine.Scene.SceneObject> FxCopies(string name) =>
        Engine.Scene.SceneObject.FindObjectsOfType<Engine.Scene.Transform>(true).Select(t => t.gameObject).Where(g => g.name == name);

    /// <summary>
    /// Throws unless exactly one copy is active, so it also checks that no second one is showing.
    /// </summary>
    static Engine.Scene.SceneObject FindSpawned(string name) => FxCopies(name).Single(g => g.activeSelf);
}

/*
 * Attaches effects to units of a battle fixture and checks the effect records, their scene objects
 * and the pools they return to. Most tests add effects through the Add helper, then advance time
 * with the fixture's Step or by calling the unit's UpdateEffect directly. Removal takes two
 * stages: an effect whose life or buff ends is first queued and leaves effectDatas at a later
 * update, so the number of steps before a check matters. Death and removal of the unit take effect
 * without a step.
 */
using System.Numerics;
using Engine.Render;

namespace Game.Tests;

/// <summary>Effects attached to a unit: placement, mirroring, delays, lives, buffs, death and pause.</summary>
[Collection("statics")]
public sealed class UnitEffectTests : IDisposable
{
    readonly BattleFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Returns the id of the new effect, which is its key in effectDatas, or -1 if the unit refuses
    /// it. Without arguments it gives an effect that is shown at once, lives 1 second, belongs to
    /// no buff the tests use and does not outlast the unit's death.
    /// </summary>
    static int Add(Creature c, string fx = "fx_a", float delay = 0, float duration = 1, int buff = -1, bool hit = false,
        bool keep = false, string effpath2 = "", Vector3 offset = default, bool fixedScale = false, BindPointE bind = BindPointE.effect_hit) =>
        c.AddEffect(0, bind, "", BindPointE.None, "", fx, hit, fixedScale, true, Vector3.One, offset,
            buffid: buff, delay: delay, duration: duration, retainWhenDead: keep, effpath2: effpath2);

    /// <summary>
    /// Exactly 180 still counts as unmirrored. Past it the second path is used and only the x of
    /// the offset changes sign, so (2, 1, 0) becomes (-2, 1, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, "fx_a", 1f)]
    [InlineData(180f, "fx_a", 1f)]
    [InlineData(181f, "fx_a_r", -1f)]
    [InlineData(359f, "fx_a_r", -1f)]
    public void A_unit_facing_past_half_a_turn_uses_the_mirrored_effect_and_negates_the_offset(float yaw, string used, float sign)
    {
        var c = _fx.Unit(1);
        c.SetBornAngle(0, yaw, 0);
        int id = Add(c, effpath2: "fx_a_r", offset: new Vector3(2, 1, 0));
        var data = c.effectDatas[id];
        Assert.Equal(used, data.name);
        Assert.Equal(used, data.go!.name);
        Assert.Same(c.GetBindPoint(BindPointE.effect_hit), data.go.transform.parent);
        Assert.Equal(new Vector3(2 * sign, 1, 0), data.go.transform.localPosition);
        Assert.Equal("effect_hit", c._bindEffectMap[data.go.transform]);
    }

    /// <summary>
    /// The logged text says that the WeaponBack point of hero cannot be found. Both calls return -1
    /// but only the first logs; an unknown effect name also gives -1.
    /// </summary>
    [Fact]
    public void A_missing_point_is_said_once_per_model_and_point_and_adds_nothing()
    {
        var c = _fx.Unit(1);
        Assert.Equal(-1, Add(c, bind: BindPointE.WeaponBack));
        Assert.Equal(-1, Add(c, bind: BindPointE.WeaponBack));
        Assert.Single(_fx.Res.Console.Lines, l => l.Text.Contains("找不到hero的WeaponBack挂点", StringComparison.Ordinal));
        Assert.Empty(c.effectDatas);
        Assert.Equal(-1, Add(c, fx: "no_such_fx"));
    }

    /// <summary>
    /// At 64 frames a second the delay and the life are two frames each. The object appears by the
    /// second step, its id is queued for removal by the fourth, and the fifth drops the record and
    /// puts the object back in its pool.
    /// </summary>
    [Fact]
    public void A_delayed_effect_shows_when_its_delay_ends_and_goes_after_its_life()
    {
        var c = _fx.Unit(1);
        _fx.Step();
        int id = Add(c, delay: 1f / 32f, duration: 1f / 32f);
        var go = c.effectDatas[id].go!;
        Assert.False(go.activeSelf);
        _fx.Step(2);
        Assert.True(go.activeSelf);
        _fx.Step(2);
        Assert.Contains(id, c.removeEffects);
        _fx.Step();
        Assert.DoesNotContain(id, c.effectDatas.Keys);
        Assert.False(go.activeSelf);
        Assert.Equal(1, FXManager.Pools["fx_a"].cachedCount);
    }

    /// <summary>
    /// Zero and negative lives do not mean endless. The first update only queues the effect, so it
    /// is still present then, and the second removes it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void An_effect_of_no_life_is_queued_by_the_first_step_and_gone_after_the_second(float life)
    {
        var c = _fx.Unit(1);
        int id = Add(c, duration: life);
        c.UpdateEffect(BattleFixture.Frame);
        Assert.Contains(id, c.effectDatas.Keys);
        c.UpdateEffect(BattleFixture.Frame);
        Assert.Empty(c.effectDatas);
    }

    /// <summary>
    /// Dividing by a parent scale of zero would give infinity or NaN. Any finite result passes, as
    /// no particular scale is demanded.
    /// </summary>
    [Fact]
    public void An_effect_under_a_unit_of_zero_scale_keeps_a_finite_scale()
    {
        var c = _fx.Manager.Create("hero", 1, Vector3.Zero, Vector3.UnitZ, 0, 0, 0, true)!;
        int id = Add(c, fixedScale: true);
        var s = c.effectDatas[id].go!.transform.localScale;
        Assert.True(float.IsFinite(s.X) && float.IsFinite(s.Y) && float.IsFinite(s.Z), s.ToString());
    }

    /// <summary>
    /// RemoveEffectByBuffID only queues, so the count stays 3 until an update. Updating with 0
    /// seconds carries out the removal without using up any life, and lives of 100 keep the effects
    /// from expiring by themselves.
    /// </summary>
    [Fact]
    public void Effects_of_a_buff_go_at_the_next_step_and_all_false_takes_only_the_first()
    {
        var c = _fx.Unit(1);
        int a = Add(c, buff: 7, duration: 100);
        int b = Add(c, buff: 7, duration: 100);
        int other = Add(c, buff: 8, duration: 100);
        c.RemoveEffectByBuffID(7, false);
        Assert.Equal(3, c.effectDatas.Count);
        c.UpdateEffect(0);
        Assert.Equal(2, c.effectDatas.Count);
        c.RemoveEffectByBuffID(7);
        c.UpdateEffect(0);
        Assert.Equal([other], c.effectDatas.Keys);
        Assert.DoesNotContain(a, c.effectDatas.Keys);
        Assert.DoesNotContain(b, c.effectDatas.Keys);
    }

    /// <summary>
    /// OnDeath drops the effects not marked as kept at once, with no update between. Afterwards the
    /// same mark decides whether a new effect is accepted, while beams and world effects are
    /// refused outright.
    /// </summary>
    [Fact]
    public void A_dead_unit_takes_only_effects_kept_after_death_and_no_beam()
    {
        var c = _fx.Unit(1);
        int kept = Add(c, keep: true, duration: 100);
        int gone = Add(c, duration: 100);
        c.OnDeath();
        Assert.Equal([kept], c.effectDatas.Keys);
        Assert.DoesNotContain(gone, c.effectDatas.Keys);
        Assert.Equal(-1, Add(c));
        Assert.True(Add(c, keep: true) > 0);
        Assert.Equal(-1, c.AddLineEffect(1, "fx_b", 1, false, out var beam));
        Assert.Null(beam);
        Assert.Equal(-1, c.AddWorldEffect("fx_b", Vector3.Zero, 1));
    }

    /// <summary>
    /// Both effects have one frame of delay and one of life, so four steps cover the hit effect's
    /// whole course including its removal. The plain one has not moved on and keeps its record.
    /// </summary>
    [Fact]
    public void While_paused_only_hit_effects_count_down()
    {
        var c = _fx.Unit(1);
        int plain = Add(c, delay: 1f / 64f, duration: 1f / 64f);
        int hit = Add(c, delay: 1f / 64f, duration: 1f / 64f, hit: true);
        c.Pause(true);
        _fx.Step(4);
        Assert.Equal([plain], c.effectDatas.Keys);
    }

    [Theory]
    [InlineData("hero")]
    [InlineData("mute")]
    public void Pause_stops_the_effects_particles_with_or_without_an_animator(string model)
    {
        var c = _fx.Unit(1, model);
        int id = Add(c, duration: 100);
        var ps = c.effectDatas[id].ParticleSystems;
        // Assert.All passes on an empty list, so without this check an effect with no particle
        // systems would prove nothing.
        Assert.NotEmpty(ps);
        c.Pause(true);
        Assert.All(ps, p => Assert.True(p.isPaused));
        Assert.True(c.IsPause);
        c.Pause(false);
        Assert.All(ps, p => Assert.False(p.isPaused));
    }

    /// <summary>
    /// The timed hide lasts two frames. Hide(0) has no end, so ten more frames must leave the
    /// renderer off until Show is called.
    /// </summary>
    [Fact]
    public void A_timed_hide_ends_by_itself_and_Hide_of_zero_lasts_until_Show()
    {
        var c = _fx.Unit(1);
        var body = c.Model!.transform.Find("body")!.gameObject.GetComponent<SkinnedMeshRenderer>()!;
        c.Hide(1f / 32f);
        Assert.False(body.enabled);
        _fx.Step(2);
        Assert.True(body.enabled);
        c.Hide(0);
        _fx.Step(10);
        Assert.False(body.enabled);
        c.Show(true);
        Assert.True(body.enabled);
    }

    [Fact]
    public void Hide_with_effects_hides_them_and_Show_with_effects_brings_back_only_those_not_covered()
    {
        var c = _fx.Unit(1);
        // Two effects with the same tag compete and the lower coverPriority number is the one
        // shown, so this one with 1 covers the next with 2.
        int top = c.AddEffect(0, BindPointE.effect_hit, "", BindPointE.None, "", "fx_a", false, false, true, Vector3.One, Vector3.Zero,
            duration: 100, tagName: "aura", coverPriority: 1);
        int covered = c.AddEffect(0, BindPointE.effect_hit, "", BindPointE.None, "", "fx_b", false, false, true, Vector3.One, Vector3.Zero,
            duration: 100, tagName: "aura", coverPriority: 2);
        c.Hide(0, true);
        Assert.False(c.effectDatas[top].go!.activeSelf);
        // An effect added during the hide must start hidden as well, and must come back with the
        // others although it was not there when Hide ran.
        int whileHidden = Add(c, duration: 100);
        Assert.False(c.effectDatas[whileHidden].go!.activeSelf);
        c.Show(true, true);
        Assert.True(c.effectDatas[top].go!.activeSelf);
        Assert.True(c.effectDatas[whileHidden].go!.activeSelf);
        Assert.False(c.effectDatas[covered].go!.activeSelf);
    }

    /// <summary>
    /// The late effect is still within its delay of 1 second when the hide ends after two frames.
    /// Bringing the effects back must not show it early.
    /// </summary>
    [Fact]
    public void A_timed_hide_with_effects_brings_the_effects_back_when_it_ends()
    {
        var c = _fx.Unit(1);
        int id = Add(c, duration: 100);
        int late = Add(c, delay: 1, duration: 100);
        c.Hide(1f / 32f, true);
        Assert.False(c.effectDatas[id].go!.activeSelf);
        _fx.Step(2);
        Assert.True(c.isShow);
        Assert.True(c.effectDatas[id].go!.activeSelf);
        Assert.False(c.effectDatas[late].go!.activeSelf);
    }

    /// <summary>
    /// A kept effect survives death but not the removal of its unit. If it stayed under the bind
    /// point, a later unit using the same model object would appear with it, so the next unit is
    /// checked for both a record and a child object.
    /// </summary>
    [Fact]
    public void Effects_kept_for_a_dead_unit_go_back_to_their_pool_when_it_is_removed()
    {
        var c = _fx.Unit(1);
        int kept = Add(c, keep: true, duration: 100);
        var go = c.effectDatas[kept].go!;
        c.OnDeath();
        Assert.True(go.activeSelf);
        _fx.Manager.RemoveCreature(1);
        Assert.False(go.activeSelf);
        Assert.Equal(1, FXManager.Pools["fx_a"].cachedCount);
        var next = _fx.Unit(2);
        Assert.Empty(next.effectDatas);
        Assert.Null(next.Model!.transform.Find("effect_hit")!.Find("fx_a"));
    }

    /// <summary>
    /// The first call gives a life of 5 and a delay of 1/64 second, one frame, so it is hidden
    /// until a single step has run. Failed calls return -1 into the table, which keeps its three
    /// entries in order; Lua's third entry is got[2] here.
    /// </summary>
    [Fact]
    public void Scripts_place_world_effects_queue_index_pairs_and_remove_effects_by_buff()
    {
        var c = _fx.Unit(1);
        _fx.Run("""
            local u = CreatureManager.Inst:GetCreature(1)
            ids = {
              u:AddWorldEffect("fx_a", false, UILayer.TOP, Vector3.New(1, 2, 3), Vector3.New(0, 90, 0), Vector3.New(2, 2, 2), 5, 1 / 64, false,
                Vector2.New(0, 0), Vector2.New(1, 1), false),
              u:AddWorldEffect("fx_b", Vector3.New(4, 0, 0), 5),
              u:AddWorldEffect("nothing", Vector3.New(4, 0, 0), 5),
            }
            u:ShowFingerEff(0, 1)
            u:ShowFingerEff(2, 3)
            """);
        using var ids = _fx.Global<Lua.LuaTable>("ids")!;
        var got = ids.ToList<int>();
        Assert.Equal(-1, got[2]);
        var delayed = c.effectDatas[got[0]];
        Assert.False(delayed.go!.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), delayed.go.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), delayed.go.transform.localScale);
        // World effects carry buff id 0, which is why removing buff 0 below clears both of them.
        Assert.Equal(0, delayed.buffId);
        Assert.True(c.effectDatas[got[1]].go!.activeSelf);
        Assert.Equal(2, c._effectIndex.Count);
        Assert.Equal((2, 3), (c._effectIndex[1].myIndex, c._effectIndex[1].targetIndex));
        _fx.Step();
        Assert.True(delayed.go.activeSelf);
        _fx.Run("""
            local u = CreatureManager.Inst:GetCreature(1)
            u:ClearEffectIndex()
            u:RemoveEffectByBuffID(0)
            """);
        Assert.Empty(c._effectIndex);
        _fx.Step();
        Assert.Empty(c.effectDatas);
        // By now the unit has no effects left, so this checks that scripts can call ClearEffects
        // on an empty unit.
        _fx.Run("CreatureManager.Inst:GetCreature(1):ClearEffects()");
    }
}

/*
 * Plays skill and hit timelines on one unit and inspects the DirectorFixedUpdate that steps them.
 * Tests put assets made of probe clips into the unit's timeline cache, start them from Lua or C#,
 * step the stage, then read what the probes recorded. A clip's own behaviour holds the journal and
 * the list of runtime copies, while the copies carry the owner, buff id and clear count. Skill and
 * hit playback have separate directors, so one can stop while the other runs.
 */
namespace Game.Tests.Battle;

/// <summary>A unit's skill and hit timelines as the scripts drive them, on units of the battle fixture.</summary>
[Collection("statics")]
public sealed class UnitTimelineTests : IDisposable
{
    readonly TimelineStage _stage = new();
    readonly Creature _unit;

    public UnitTimelineTests()
    {
        _unit = _stage.Unit(1);
        _stage.Step();
        _stage.Fx.Run("unit = CreatureManager.Inst:GetCreature(1)");
    }

    public void Dispose() => _stage.Dispose();

    DirectorFixedUpdate Stepper => TimelineStage.Stepper(_unit);

    /// <summary>
    /// Returns the hit buff id by way of the Lua global buff, so the lookup takes the same path as
    /// a script's; a key without a record gives -1.
    /// </summary>
    int BuffOf(string key)
    {
        _stage.Fx.Run($"buff = unit:GetHitBuffId('{key}')");
        return _stage.Fx.Global<int>("buff");
    }

    /// <summary>
    /// A saved buff id of 0 makes a plain clip; a positive one ties the clip to a buff, which
    /// decides whether its copy outlives the graph.
    /// </summary>
    static ProbeClip Probe(string label, int savedBuff = 0)
    {
        var c = new ProbeClip();
        c.behaviour.label = label;
        c.behaviour.buffid = savedBuff;
        return c;
    }

    [Theory]
    [InlineData("skill", 0, "skill")]
    [InlineData("skill", 12, "skill12")]
    [InlineData("skill", -3, "skill-3")]
    public void A_skill_key_is_the_name_with_a_non_zero_suffix_appended(string name, int suffix, string key)
    {
        // The asset is stored under the expected key, so it is found only if name and suffix join
        // to just that: 'skill' with 12 gives skill12, and with 0 stays skill.
        var asset = TimelineStage.Give(_unit, key, Probe("s"));
        _stage.Fx.Run($"unit:PlayTimeLine('{name}', {suffix})");
        Assert.True(Stepper.IsPlaying);
        Assert.Same(asset, Stepper.SkillDirector!.playableAsset);
        _stage.Step();
        Assert.Equal("s.play@0", ((ProbeClip)asset.GetOutputTrack(0).clips[0].asset).behaviour.journal[0]);
    }

    [Fact]
    public void A_key_that_loads_nothing_plays_nothing_and_a_hit_key_never_loaded_is_not_looked_up()
    {
        _stage.Fx.Run("unit:PlayTimeLine('nothing', 0) unit:RemoveHitTimeLine('never', 0)");
        Assert.False(Stepper.IsPlaying);
        Assert.False(_unit._timelines.ContainsKey("never"));
        _stage.Fx.Run("unit:PlayHitTimeLine('nohit', 5, 0)");
        // The buff id is recorded although no timeline loads for the key, so the record does not
        // depend on playback.
        Assert.Equal(5, BuffOf("nohit"));
        Assert.False(Stepper.IsHitPlaying);
    }

    // buffId: what the script records for the hit; saved: what the asset saves; named: the asset's own
    // name is the key the script used.
    [Theory]
    [InlineData(7, 3, true, 7)]
    [InlineData(0, 3, true, 3)]
    [InlineData(-1, 3, true, 3)]
    [InlineData(7, 3, false, 3)]
    public void A_hit_clip_takes_the_buff_id_recorded_for_its_assets_name_when_it_is_positive(int buffId, int saved, bool named, int expected)
    {
        var clip = Probe("h", saved);
        // The cache key is "hit" in each row, but the buff id is looked up by the asset's name.
        // Named hit_asset, the lookup misses the 7 recorded under "hit" and the clip keeps its
        // saved 3.
        var asset = new Engine.Animation.TimelineAsset(named ? "hit" : "hit_asset");
        asset.CreateTrack("t").CreateClip(clip, 0, 1);
        _unit._timelines["hit"] = asset;
        _stage.Fx.Run($"unit:PlayHitTimeLine('hit', {buffId}, 0)");
        _stage.Step();
        var copy = Assert.Single(clip.behaviour.copies);
        Assert.True(copy.IsHit);
        Assert.Same(_unit, copy.owner);
        Assert.Equal(expected, copy.buffid);
        // Hit copies stay out of the registry that skill copies join, so stopping a skill does not
        // clear them.
        Assert.Empty(Stepper.Behaviours);
        Assert.Equal(-1, BuffOf("other"));
    }

    [Fact]
    public void Skill_clips_register_and_only_those_of_a_buff_outlive_their_graph_to_be_cleared()
    {
        // Two clips differing only in buff id share one track, so a difference in their fate can
        // come only from that id.
        var plain = Probe("plain");
        var buffed = Probe("buffed", 9);
        var first = new Engine.Animation.TimelineAsset("first");
        var track = first.CreateTrack("t");
        track.CreateClip(plain, 0, 1);
        track.CreateClip(buffed, 0, 1);
        _unit._timelines["first"] = first;
        TimelineStage.Give(_unit, "second", Probe("next"));

        _unit.PlayTimeLine("first");
        _stage.Step();
        Assert.False(plain.behaviour.copies[0].IsHit);
        Assert.Equal(new BasePlayableBehaviour[] { plain.behaviour.copies[0], buffed.behaviour.copies[0] }, Stepper.Behaviours);

        // A new skill replaces the graph: the plain copy leaves the registry, the buff's copy stays.
        _unit.PlayTimeLine("second");
        _stage.Step();
        Assert.DoesNotContain(plain.behaviour.copies[0], Stepper.Behaviours);
        Assert.Contains(buffed.behaviour.copies[0], Stepper.Behaviours);

        _stage.Fx.Run("unit:StopTimeLine()");
        // The plain copy had already left the registry with its graph, so the stop does not reach
        // it; the buff's copy is cleared exactly once.
        Assert.Equal(0, plain.behaviour.copies[0].cleared);
        Assert.Equal(1, buffed.behaviour.copies[0].cleared);
        Assert.Empty(Stepper.Behaviours);
        Assert.False(Stepper.IsPlaying);
    }

    [Fact]
    public void StopTimeLine_while_a_hit_plays_leaves_the_hit_running()
    {
        TimelineStage.Give(_unit, "skill", Probe("s"));
        var hit = TimelineStage.Give(_unit, "hit", Probe("h"));
        _unit.PlayTimeLine("skill");
        _unit.PlayHitTimeLine("hit", 0);
        // Two steps let both directors get going before the skill is stopped.
        _stage.Step(2);
        _stage.Fx.Run("unit:StopTimeLine()");
        Assert.False(Stepper.IsPlaying);
        Assert.True(Stepper.IsHitPlaying);
        Assert.Same(hit, Stepper.HitDirector!.playableAsset);
    }

    [Fact]
    public void A_removed_unit_leaves_no_queued_hits_to_the_next_unit_on_its_shell()
    {
        var old = TimelineStage.Give(_unit, "old", Probe("old"));
        // No step runs between these calls and the removal, so the hits are still pending when the
        // unit goes.
        _unit.PlayHitTimeLine("old", 0);
        _unit.PlayHitTimeLine("old", 0);
        _unit.RemoveHitTimeLine("old");
        _unit.PlayHitTimeLine("old", 0);
        _stage.Fx.Manager.RemoveCreature(1);
        _stage.Step();

        var next = _stage.Unit(2);
        Assert.Same(_unit, next);
        var fresh = TimelineStage.Give(next, "fresh", Probe("fresh"));
        next.PlayHitTimeLine("fresh", 0);
        _stage.Step(3);
        // An empty journal shows that none of the old hits started on the reused shell, while the
        // new unit's own hit plays from time 0.
        Assert.Empty(((ProbeClip)old.GetOutputTrack(0).clips[0].asset).behaviour.journal);
        Assert.Equal("fresh.play@0", ((ProbeClip)fresh.GetOutputTrack(0).clips[0].asset).behaviour.journal[0]);
    }

    [Fact]
    public void Pausing_the_unit_holds_its_timelines_and_resuming_goes_on()
    {
        TimelineStage.Give(_unit, "skill", Probe("s"));
        _unit.PlayTimeLine("skill");
        _stage.Step(2);
        _stage.Fx.Run("unit:Pause(true)");
        double at = Stepper.SkillDirector!.time;
        _stage.Step(5);
        Assert.Equal(at, Stepper.SkillDirector.time);
        _stage.Fx.Run("unit:Pause(false)");
        _stage.Step();
        // The first step after the pause adds one frame to the held time; the five paused steps
        // are not caught up.
        Assert.Equal(at + BattleFixture.Frame, Stepper.SkillDirector.time);
    }
}

/*
 * Plays battle timelines that come from a bundle file, and skill keys for which nothing can be
 * loaded. The constructor makes unit 1 aim at unit 2, because the effect clip in Skill binds to
 * the target. The first test writes the JSON into a bundle, loads it back as a TimelineAsset,
 * hands it to the unit and steps through the three clip starts, checking the unit's state at each.
 * The second plays a missing key again and again and counts the log lines.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Animation;
using Engine.Assets;

namespace Game.Tests.Battle;

/// <summary>Battle timelines as files carry them: clips named by family, saved values, and keys that load nothing.</summary>
[Collection("statics")]
public sealed class TimelineFileTests : IDisposable
{
    readonly TimelineStage _stage = new();
    readonly Creature _unit;

    public TimelineFileTests()
    {
        _unit = _stage.Unit(1);
        _stage.Unit(2, x: 3);
        _stage.Step();
        _unit.AddTarget(2);
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The clips start at 0, 0.125 and 0.25, so each can be checked before the next begins. Their
    /// saved times (3, 2 and 1.5) are all longer than the timeline's 0.5, so an effect that ends at
    /// the stop was ended by the stop and not by its own clock.
    /// </summary>
    const string Skill = """
        {"duration": 0.5, "tracks": [
          {"name": "fx", "type": "ActorEffectTrack", "clips": [{"type": "ActorEffectClip", "start": 0, "duration": 0.5,
            "fields": {"effectPath": "fx_a", "BindPoint": "EffectTarget", "BindPointTarget": "effect_hit", "isFollowBindPoint": true,
                       "offset": [0, 2, 0], "time": 3, "tagName": "aura", "coverPriority": 2}}]},
          {"name": "tint", "type": "ColorEffectTrack", "clips": [{"type": "ColorEffectClip", "start": 0.125, "duration": 0.25,
            "fields": {"color": [1, 0, 0, 1], "buffid": 6, "durationTime": 2}}]},
          {"name": "hide", "type": "HideActorTrack", "clips": [{"type": "HideActorClip", "start": 0.25, "duration": 0.1,
            "fields": {"time": 1.5, "includeSelfEff": false, "reset": true}}]}]}
        """;

    [Fact]
    public void A_timeline_file_of_three_battle_clips_plays_each_with_its_saved_values_when_its_time_comes()
    {
        string path = Path.Combine(_stage.Fx.Res.Env.Root, "skills.bundle");
        BundleWriter.WriteFile(path, "skills", [new BundleWriter.Item("skill_fire", AssetKinds.Timeline, Encoding.UTF8.GetBytes(Skill))], withPrefix: false);
        using var bundle = Bundle.LoadFromFile(path)!;
        var asset = bundle.LoadAsset<TimelineAsset>("skill_fire")!;
        Assert.Equal(3, asset.outputTrackCount);
        // Placed in the unit's table under its key, so PlayTimeLine uses this asset and has
        // nothing to load.
        _unit._timelines["skill_fire"] = asset;

        _unit.PlayTimeLine("skill_fire");
        _stage.Step();
        var effect = Assert.Single(_unit.effectDatas.Values);
        Assert.Equal("aura", effect.tagName);
        Assert.Equal(2, effect.coverPriority);
        // Its life counted down once already by this frame's effect step.
        Assert.Equal(3f - BattleFixture.Frame, effect.duration);
        // The clip names effect_hit on the target, so the parent must be unit 2's bind point and
        // not the same point on the unit that plays the skill.
        Assert.Same(_unit.TargetList[0].GetBindPoint(BindPointE.effect_hit), effect.go!.transform.parent);
        Assert.Equal(new Vector3(0, 2, 0), effect.go.transform.localPosition);
        // Minus one means no tint is running; the tint clip starts only at 0.125.
        Assert.Equal(-1, _unit.fadeColorBUffId);

        _stage.Step(8);
        Assert.Equal(6, _unit.fadeColorBUffId);
        Assert.True(_unit.isShow);
        _stage.Step(8);
        Assert.False(_unit.isShow);
        // Only one frame has been taken off, so the hide clip began on the last of these steps.
        // The step counts are exact, and one more step would change this value.
        Assert.Equal(1.5f - BattleFixture.Frame, _unit._hideDuration);
        Assert.Equal(3, TimelineStage.Stepper(_unit).Behaviours.Count);
        // A field the behaviour does not save is skipped with a word.
        Assert.Contains(_stage.Fx.Res.Console.Lines, l => l.Text.Contains("'reset'"));

        // The timeline is stopped while the effect, the tint and the hiding are all still active,
        // and stopping has to undo each of them.
        _unit.StopTimeLine();
        Assert.Empty(_unit.effectDatas);
        Assert.Equal(-1, _unit.fadeColorBUffId);
        Assert.True(_unit.isShow);
    }

    [Fact]
    public void A_skill_key_that_loads_nothing_is_said_once_however_often_it_is_played()
    {
        // Both the skill and the hit route are tried three times with the same key. Six failed
        // plays must share one log line, so the missing key is remembered across both routes.
        for (int i = 0; i < 3; i++)
        {
            _unit.PlayTimeLine("absent_skill");
            _unit.PlayHitTimeLine("absent_skill", 1);
            _stage.Step();
        }
        Assert.Single(_stage.Fx.Res.Console.Lines, l => l.Text.Contains("absent_skill"));
        // A failed load must not leave either player marked as playing.
        Assert.False(TimelineStage.Stepper(_unit).IsPlaying);
        Assert.False(TimelineStage.Stepper(_unit).IsHitPlaying);
    }
}

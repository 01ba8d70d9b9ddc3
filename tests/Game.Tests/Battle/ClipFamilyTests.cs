/*
 * Puts many kinds of clip through one shared check. Make turns a family name into a Case: a
 * configured clip, a check for the state after it has played and, where a stop has something to
 * show, a check for the state afterwards. The theory at the end plays the clip in a quarter-second
 * skill, runs the first check after one frame and again three frames later, then stops the skill
 * and runs the second. A new family needs both a case in Make and an InlineData row with the same
 * string.
 */
using System.Numerics;
using Engine;
using Engine.Animation;

namespace Game.Tests.Battle;

/// <summary>What each battle clip family does to its unit when its clip starts playing in a skill, and when the skill is stopped.</summary>
[Collection("statics")]
public sealed class ClipFamilyTests : IDisposable
{
    readonly TimelineStage _stage = new();
    readonly Creature _left;
    readonly Creature _right;

    public ClipFamilyTests()
    {
        _left = _stage.Unit(1);
        _right = _stage.Unit(5, left: false);
        // Units 2 to 4 are the shared targets of both sides; the case with an effect on each
        // target relies on there being three. Their X follows their id, so no two stand on the
        // same spot.
        for (int id = 2; id <= 4; id++) _stage.Unit(id, x: id);
        _stage.Step();
        foreach (var u in new[] { _left, _right })
            for (int id = 2; id <= 4; id++) u.AddTarget(id);
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Played is called twice, so it may only look at the unit and must hold both times. Cleared is
    /// null where the stop is not checked. Registered says whether the clip is expected among the
    /// stepper's behaviours; if not, both checks receive a null behaviour. Before runs ahead of the
    /// play, to change the unit's targets for instance.
    /// </summary>
    sealed record Case(PlayableAsset Clip, Action<Creature, BasePlayableBehaviour?> Played, Action<Creature, BasePlayableBehaviour?>? Cleared,
        bool Registered = true, bool Right = false, Action<Creature>? Before = null);

    static Creature Target(Creature u, int i = 0) => u.TargetList[i];

    /// <summary>
    /// Reads the ids from the behaviour that actually played, not from the one configured on the
    /// clip. It fits only the actor effect cases, as the cast fails for other behaviours.
    /// </summary>
    static int[] Ids(BasePlayableBehaviour? b) => [.. ((ActorEffectBehaviour)b!).effIds];

    static Case Make(string family)
    {
        switch (family)
        {
            case "actor":
                {
                    // Comparing the ids with all keys of effectDatas shows both that the effect
                    // exists and that the unit carries nothing else.
                    var c = new ActorEffectClip();
                    c.behaviour.effectPath = "fx_a";
                    return new(c, (u, b) => Assert.Equal(Ids(b), u.effectDatas.Keys), (u, b) => Assert.Empty(u.effectDatas));
                }
            case "actor on each target":
                {
                    var c = new ActorEffectClip();
                    c.behaviour.effectPath = "fx_a";
                    c.behaviour.isMultiTargets = true;
                    c.behaviour.BindPoint = BindPointE.EffectTarget;
                    c.behaviour.BindPointTarget = BindPointE.effect_hit;
                    c.behaviour.isFollowBindPoint = true;
                    return new(c, (u, b) =>
                    {
                        // One effect for each of the three targets, in target order: the i-th id
                        // hangs on the i-th target's bind point.
                        Assert.Equal(3, Ids(b).Length);
                        for (int i = 0; i < 3; i++) Assert.Same(Target(u, i).GetBindPoint(BindPointE.effect_hit), u.effectDatas[Ids(b)[i]].go!.transform.parent);
                    }, (u, b) => Assert.Empty(u.effectDatas));
                }
            case "actor on each of no targets":
                {
                    var c = new ActorEffectClip();
                    c.behaviour.effectPath = "fx_a";
                    c.behaviour.isMultiTargets = true;
                    // With the targets cleared, a clip meant for each target makes nothing; it
                    // does not fall back to the unit itself.
                    return new(c, (u, b) => Assert.Empty(Ids(b)), null, Before: u => u.ClearTargets());
                }
            case "actor kept after death":
                {
                    var c = new ActorEffectClip();
                    c.behaviour.effectPath = "fx_a";
                    c.behaviour.retainWhenDead = true;
                    // An effect kept after death also outlives the stop of its skill, so its id
                    // must still be on the unit.
                    return new(c, (u, b) => Assert.Single(Ids(b)), (u, b) => Assert.Equal(Ids(b), u.effectDatas.Keys));
                }
            case "attack":
                {
                    var c = new AttackAnimationClip();
                    c.behaviour.skillName = "skill";
                    c.behaviour.bindPoint = BindPointE.effect_hit;
                    c.behaviour.offset = new Vector3(0, 1, 0);
                    // No flight time is set here, so the model has to be on the target after the
                    // first frame. The stop is only checked for resetting the trigger.
                    return new(c, (u, b) =>
                    {
                        Assert.True(u._animator!.IsTriggerSet("skill"));
                        Assert.Same(Target(u).GetBindPoint(BindPointE.effect_hit), u.Model!.transform.parent);
                        Assert.Equal(new Vector3(0, 1, 0), u.Model.transform.localPosition);
                        Assert.Contains(u, Target(u)._beRides);
                    }, (u, b) => Assert.False(u._animator!.IsTriggerSet("skill")));
                }
            case "attack home with no targets":
                {
                    var c = new AttackAnimationClip();
                    c.behaviour.skillName = "skill";
                    c.behaviour.isAway = true;
                    c.behaviour.time = 0.5f;
                    // Although half a second is configured, no flight may begin: the model is
                    // already at home, so the remaining time stays 0 and only the trigger is set.
                    return new(c, (u, b) =>
                    {
                        Assert.True(u._animator!.IsTriggerSet("skill"));
                        Assert.Same(u.transform, u.Model!.transform.parent);
                        Assert.Equal(0f, u.remainFlyTime);
                    }, null, Before: u => u.ClearTargets());
                }
            case "audio":
                {
                    var c = new AudioPlayClip();
                    c.behaviour.sound = "boom";
                    return new(c, (u, b) => Assert.NotNull(u._audioSource), null);
                }
            case "screen effect on the right":
            case "screen effect on the left":
                {
                    var c = new ScreenEffectClip();
                    c.behaviour.effectPath = "fx_a";
                    c.behaviour._isScreenEff = false;
                    c.behaviour.revertOnRight = true;
                    c.behaviour.offset = new Vector3(100, 0, 0);
                    c.behaviour.eulerAngles = new Vector3(0, 30, 0);
                    // Both labels share this body, and the end of the family name decides which
                    // side's unit plays the clip and which numbers are expected.
                    bool right = family.EndsWith("right");
                    return new(c, (u, b) =>
                    {
                        int id = ((ScreenEffectBehaviour)b!).effId;
                        var t = u.effectDatas[id].go!.transform;
                        Assert.Equal(right ? 3895.24f : 100f, t.localPosition.X);
                        // On the right the turn is mirrored: 30 degrees becomes -30, which reads
                        // back as 330. The last argument compares to three decimals.
                        Assert.Equal(right ? 330f : 30f, t.localEulerAngles.Y, 3);
                    }, (u, b) => Assert.Empty(u.effectDatas), Right: right);
                }
            case "random screen effect":
                // Nothing is configured on this clip, so it must pass through its play without
                // making an effect.
                return new(new ScreenRandomEffectClip(), (u, b) => Assert.Empty(u.effectDatas), null);
            case "colour":
                {
                    var c = new ColorEffectClip();
                    c.behaviour.color = new Color(1, 0, 0, 1);
                    c.behaviour.buffid = 4;
                    // While the tint is on, the unit remembers the id of the buff it belongs to;
                    // -1 means none.
                    return new(c, (u, b) => Assert.Equal(4, u.fadeColorBUffId), (u, b) => Assert.Equal(-1, u.fadeColorBUffId));
                }
            case "light":
                {
                    var c = new LightEffectClip();
                    c.behaviour.light = 2;
                    c.behaviour.keepTime = 3;
                    // The value must still be 3 in the second check, three frames later, so this
                    // field holds the configured time and is not counted down.
                    return new(c, (u, b) => Assert.Equal(3f, u.lightDuration), null);
                }
            case "scale":
                {
                    var c = new ChangeScaleEffectClip();
                    c.behaviour.scale = 2;
                    // One second outlasts the whole skill, so it is the stop that puts the scale
                    // back, not the clip's own time running out.
                    c.behaviour.keepTime = 1;
                    return new(c, (u, b) => Assert.Equal(2 * u.originalScale, u.Model!.transform.localScale),
                        (u, b) => Assert.Equal(u.originalScale, u.Model!.transform.localScale));
                }
            case "hide":
                return new(new HideActorClip(), (u, b) => Assert.False(u.isShow), (u, b) => Assert.True(u.isShow));
            case "link":
                return new(new LinkEffectClip(), (u, b) => Assert.Empty(u.effectDatas), null);
            case "hit attack":
                {
                    var c = new HitAttackAnimationClip();
                    c.behaviour.skillName = ["Hit", "downB"];
                    c.behaviour.times = [0f, 0.5f];
                    // The first trigger fires with the play and the second, 32 frames away, is
                    // still the one pending call at both checks. This clip does its work without a
                    // behaviour in the stepper.
                    return new(c, (u, b) =>
                    {
                        Assert.Equal("Hit", u._lastAnimatorTrigger);
                        Assert.Single(u.funs);
                    }, null, Registered: false);
                }
            default:
                // A misspelt row fails here instead of passing without a check.
                throw new ArgumentException(family);
        }
    }

    [Theory]
    [InlineData("actor")]
    [InlineData("actor on each target")]
    [InlineData("actor on each of no targets")]
    [InlineData("actor kept after death")]
    [InlineData("attack")]
    [InlineData("attack home with no targets")]
    [InlineData("audio")]
    [InlineData("screen effect on the right")]
    [InlineData("screen effect on the left")]
    [InlineData("random screen effect")]
    [InlineData("colour")]
    [InlineData("light")]
    [InlineData("scale")]
    [InlineData("hide")]
    [InlineData("link")]
    [InlineData("hit attack")]
    public void A_family_acts_once_on_its_play_and_undoes_its_work_when_the_skill_stops(string family)
    {
        var c = Make(family);
        var u = c.Right ? _right : _left;
        c.Before?.Invoke(u);
        // 0.25 s is 16 frames, so the checks after frames 1 and 4 both fall inside the clip.
        TimelineStage.Give(u, "skill", c.Clip, duration: 0.25);
        u.PlayTimeLine("skill");
        _stage.Step();

        var stepper = TimelineStage.Stepper(u);
        // Held on to here because the stop empties the stepper's list, and Cleared still needs the
        // ids the behaviour recorded.
        BasePlayableBehaviour? copy = stepper.Behaviours.Count > 0 ? stepper.Behaviours[0] : null;
        Assert.Equal(c.Registered, copy is not null);
        if (copy is not null) Assert.False(copy.IsArmed);
        c.Played(u, copy);

        // Later evaluations inside the clip do nothing more.
        _stage.Step(3);
        // A clip that acted again on a later evaluation would show up here, for example as a
        // second effect id.
        c.Played(u, copy);

        u.StopTimeLine();
        c.Cleared?.Invoke(u, copy);
        Assert.Empty(stepper.Behaviours);
    }
}

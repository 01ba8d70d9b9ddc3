/*
 * Drives a timeline stepper one fixed step at a time and checks which clips were heard, and at
 * what times, through the journal each probe clip keeps. A skill starts with Play and hits are
 * queued with PlayHit; a step handles the skill first, and the step that ends it leaves the hits
 * alone. A hit is bound during a step and not when it is queued, so a test has to run Steps before
 * it reads the hit's journal. The second class covers a full queue and shells lacking a director.
 */
using Engine.Animation;

namespace Game.Tests.Battle;

/// <summary>
/// The tests rely on static state, and xUnit does not run classes of one collection in parallel, so
/// every class here that shares it must carry this name.
/// </summary>
[Collection("statics")]
public sealed class TimelineStepperTests : IDisposable
{
    readonly BattleShell _shell = new();

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// Journal entries are compared as text, so the time a clip reports must equal this product to
    /// the last digit. The round-trip format and the invariant culture keep the string the same on
    /// every machine.
    /// </summary>
    static string At(int steps) => (steps * (double)BattleShell.Step).ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    // A probe clip longer than the skill, so every evaluation of the skill is heard.
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.05, 4)]
    [InlineData(0.1, 7)]
    public void A_skill_is_evaluated_every_step_and_last_at_the_first_time_reaching_its_duration(double duration, int lastStep)
    {
        // The last evaluation is at the first multiple of the step that is not below the duration:
        // three steps fall short of 0.05 and four reach it, six fall short of 0.1 and seven reach
        // it. A duration of 0 is reached at once, so time 0 is the only evaluation.
        var skill = BattleShell.Timeline("skill", duration, ("s", 0, 1));
        var hit = BattleShell.Timeline("hit", 1, ("h", 0, 1));
        _shell.Stepper.Play(skill);
        _shell.Steps(lastStep);
        // A step evaluates first and then moves the time on, so after lastStep steps the skill
        // still has its final evaluation to come. Queued here, the hit meets exactly that step; of
        // the four steps that follow, one ends the skill and three evaluate the hit.
        _shell.Stepper.PlayHit(hit);
        _shell.Steps(4);

        var expected = Enumerable.Range(0, lastStep + 1).Select(i => "s@" + At(i)).Prepend("s.play@0").ToList();
        Assert.Equal(expected, BattleShell.Clip(skill).behaviour.journal);
        Assert.False(_shell.Stepper.IsPlaying);
        // The step that ended the skill skipped the hit: it began one step later.
        Assert.Equal(new[] { "h.play@0", "h@0", "h@" + At(1), "h@" + At(2) }, BattleShell.Clip(hit).behaviour.journal);
    }

    /// <summary>
    /// Each step takes one hit from the queue, replacing the one bound before it. Steps 1 and 2
    /// give a and b their evaluation at 0, step 3 binds c, and steps 4 and 5 take c to its duration
    /// of two steps. The remaining three steps must add nothing.
    /// </summary>
    [Fact]
    public void Hits_queued_together_are_bound_one_per_step_from_time_zero_and_only_the_last_plays_out()
    {
        var a = BattleShell.Timeline("a", 2 * BattleShell.Step, ("a", 0, 1));
        var b = BattleShell.Timeline("b", 2 * BattleShell.Step, ("b", 0, 1));
        var c = BattleShell.Timeline("c", 2 * BattleShell.Step, ("c", 0, 1));
        _shell.Stepper.PlayHit(a);
        _shell.Stepper.PlayHit(b);
        _shell.Stepper.PlayHit(c);
        Assert.Equal(3, _shell.Stepper.QueuedHits);
        Assert.False(_shell.Hit.IsGraphBuilt);

        _shell.Steps(8);

        Assert.Equal(new[] { "a.play@0", "a@0" }, BattleShell.Clip(a).behaviour.journal);
        Assert.Equal(new[] { "b.play@0", "b@0" }, BattleShell.Clip(b).behaviour.journal);
        Assert.Equal(new[] { "c.play@0", "c@0", "c@" + At(1), "c@" + At(2) }, BattleShell.Clip(c).behaviour.journal);
        Assert.False(_shell.Stepper.IsHitPlaying);
    }

    /// <summary>
    /// Each binding makes a new copy of the clip's behaviour, while all copies write to the one
    /// journal read here. That is why three plays show as three copies and three play entries in a
    /// single list.
    /// </summary>
    [Fact]
    public void One_asset_queued_three_times_plays_its_clips_again_from_the_start_each_time()
    {
        var a = BattleShell.Timeline("a", BattleShell.Step, ("a", 0, 1));
        for (int i = 0; i < 3; i++) _shell.Stepper.PlayHit(a);
        _shell.Steps(6);
        var journal = BattleShell.Clip(a).behaviour.journal;
        Assert.Equal(3, journal.Count(e => e == "a.play@0"));
        Assert.Equal(3, BattleShell.Clip(a).behaviour.copies.Count);
    }

    /// <summary>
    /// A cancelled hit stays in the queue and is only counted; the count is used up when its turn
    /// comes. The first step is therefore spent on the cancelled entry and binds nothing, the
    /// second plays the other entry at 0, and the third ends it.
    /// </summary>
    [Fact]
    public void Cancelling_an_asset_queued_twice_skips_only_its_first_dequeue()
    {
        var a = BattleShell.Timeline("a", BattleShell.Step, ("a", 0, 1));
        _shell.Stepper.PlayHit(a);
        _shell.Stepper.PlayHit(a);
        _shell.Stepper.RemoveHitTimeline(a);
        Assert.Equal(1, _shell.Stepper.CancelledHits);
        Assert.True(_shell.Stepper.IsHitPlaying);

        _shell.Steps(1);
        Assert.Empty(BattleShell.Clip(a).behaviour.journal);
        Assert.Null(_shell.Hit.playableAsset);
        Assert.Equal(0, _shell.Stepper.CancelledHits);

        _shell.Steps(4);
        Assert.Equal(new[] { "a.play@0", "a@0", "a@" + At(1) }, BattleShell.Clip(a).behaviour.journal);
        Assert.False(_shell.Stepper.IsHitPlaying);
    }

    /// <summary>
    /// Hit stepping stops within RemoveHitTimeline itself, before any step runs, because no
    /// uncancelled hit is left.
    /// </summary>
    [Fact]
    public void Cancelling_the_only_queued_hit_stops_hit_stepping_and_nothing_plays()
    {
        var a = BattleShell.Timeline("a", BattleShell.Step, ("a", 0, 1));
        _shell.Stepper.PlayHit(a);
        _shell.Stepper.RemoveHitTimeline(a);
        Assert.False(_shell.Stepper.IsHitPlaying);
        _shell.Steps(3);
        Assert.Empty(BattleShell.Clip(a).behaviour.journal);
    }

    /// <summary>
    /// When the asset is both bound and queued, removal takes the bound one and leaves the queued
    /// one uncancelled. The next step then binds the same asset anew, which the second play entry
    /// proves.
    /// </summary>
    [Fact]
    public void Removing_the_hit_being_played_unbinds_it_and_a_queued_copy_still_plays()
    {
        var a = BattleShell.Timeline("a", 1, ("a", 0, 1));
        _shell.Stepper.PlayHit(a);
        _shell.Steps(2);
        _shell.Stepper.PlayHit(a);
        _shell.Stepper.RemoveHitTimeline(a);
        Assert.Null(_shell.Hit.playableAsset);
        Assert.True(_shell.Stepper.IsHitPlaying);
        _shell.Steps(1);
        Assert.Same(a, _shell.Hit.playableAsset);
        Assert.Equal(2, BattleShell.Clip(a).behaviour.journal.Count(e => e == "a.play@0"));

        _shell.Stepper.RemoveHitTimeline(a);
        Assert.False(_shell.Stepper.IsHitPlaying);
    }

    /// <summary>
    /// The time kept by the director is that of the next evaluation, so it stands at 2 steps after
    /// two steps have run. Five paused steps must not move it, and one step after Resume brings it
    /// to 3.
    /// </summary>
    [Fact]
    public void Pause_holds_both_timelines_and_resume_with_nothing_playing_evaluates_once_more_and_stops()
    {
        var skill = BattleShell.Timeline("skill", 1, ("s", 0, 1));
        _shell.Stepper.Play(skill);
        _shell.Steps(2);
        _shell.Stepper.Pause();
        _shell.Steps(5);
        Assert.Equal(2 * (double)BattleShell.Step, _shell.Skill.time);
        _shell.Stepper.Resume();
        _shell.Steps(1);
        Assert.Equal(3 * (double)BattleShell.Step, _shell.Skill.time);

        // Nothing left to play: one more evaluation at the last time stops the skill, and that step
        // skips the hit; hit stepping ends one step later.
        var done = BattleShell.Timeline("done", 0, ("d", 0, 1));
        // With a duration of 0 the first step both starts and ends the skill, which leaves the
        // finished timeline bound for Resume to evaluate again.
        _shell.Stepper.Play(done);
        _shell.Steps(1);
        Assert.False(_shell.Stepper.IsPlaying);
        _shell.Stepper.Pause();
        _shell.Stepper.Resume();
        Assert.True(_shell.Stepper.IsPlaying);
        Assert.True(_shell.Stepper.IsHitPlaying);
        _shell.Steps(1);
        Assert.Equal(new[] { "d.play@0", "d@0", "d@0" }, BattleShell.Clip(done).behaviour.journal);
        Assert.False(_shell.Stepper.IsPlaying);
        Assert.True(_shell.Stepper.IsHitPlaying);
        _shell.Steps(1);
        Assert.False(_shell.Stepper.IsHitPlaying);
    }

    /// <summary>
    /// The probes are registered by hand through LinkBehaviour, and the copies are registered, not
    /// the asset's own behaviour, since the copies are what played. A count of 1 shows that Clear
    /// neither misses a behaviour nor calls it twice.
    /// </summary>
    [Fact]
    public void Clear_calls_every_registered_behaviour_once_even_though_unbinding_destroys_their_graph_first()
    {
        var skill = BattleShell.Timeline("skill", 1, ("x", 0, 1), ("y", 0, 1));
        _shell.Stepper.Play(skill);
        _shell.Steps(1);
        var x = BattleShell.Clip(skill, 0).behaviour.copies.Single();
        var y = BattleShell.Clip(skill, 1).behaviour.copies.Single();
        _shell.Stepper.LinkBehaviour(x);
        _shell.Stepper.LinkBehaviour(y);

        _shell.Stepper.Clear();

        Assert.Equal(1, x.cleared);
        Assert.Equal(1, y.cleared);
        Assert.Empty(_shell.Stepper.Behaviours);
        Assert.Null(_shell.Skill.playableAsset);
        Assert.False(_shell.Stepper.IsPlaying);
    }

    [Fact]
    public void A_clip_failing_to_undo_its_work_is_logged_and_the_others_still_undo_theirs()
    {
        var skill = BattleShell.Timeline("skill", 1, ("x", 0, 1), ("y", 0, 1));
        // The flag is set before Play so that the copy made for playing throws too. Only x fails,
        // and it is registered first, so y is reached only if Clear carries on past the error.
        // Unlike a failing step, this must not set ExceptionBreak.
        BattleShell.Clip(skill, 0).behaviour.throwOnClear = true;
        _shell.Stepper.Play(skill);
        _shell.Steps(1);
        var x = BattleShell.Clip(skill, 0).behaviour.copies.Single();
        var y = BattleShell.Clip(skill, 1).behaviour.copies.Single();
        _shell.Stepper.LinkBehaviour(x);
        _shell.Stepper.LinkBehaviour(y);

        _shell.Stepper.Clear();

        Assert.Equal(1, y.cleared);
        Assert.Equal(1, _shell.Errors("probe-clear x"));
        Assert.Empty(_shell.Stepper.Behaviours);
        Assert.False(_shell.Stepper.ExceptionBreak);
    }

    [Fact]
    public void StopHit_drops_the_waiting_hits_so_the_next_unit_of_the_shell_does_not_play_them()
    {
        var old = BattleShell.Timeline("old", 1, ("old", 0, 1));
        var fresh = BattleShell.Timeline("fresh", 1, ("fresh", 0, 1));
        _shell.Stepper.PlayHit(old);
        _shell.Stepper.PlayHit(old);
        // Leaves a cancellation pending beside the queued hits, so StopHit has to reset both the
        // queue and the count.
        _shell.Stepper.RemoveHitTimeline(old);
        _shell.Stepper.PlayHit(old);

        _shell.Stepper.StopHit();
        Assert.Equal(0, _shell.Stepper.QueuedHits);
        Assert.Equal(0, _shell.Stepper.CancelledHits);

        // The shell's next unit plays its own hit; nothing of the old one comes first.
        _shell.Stepper.PlayHit(fresh);
        _shell.Steps(3);
        Assert.Empty(BattleShell.Clip(old).behaviour.journal);
        Assert.Equal("fresh.play@0", BattleShell.Clip(fresh).behaviour.journal[0]);
    }

    /// <summary>
    /// The skill throws while starting, so its time stays at 0. The hit is queued and healthy yet
    /// never starts, and four further steps add no second error.
    /// </summary>
    [Fact]
    public void A_failing_step_is_logged_once_and_freezes_the_shells_timelines()
    {
        var skill = BattleShell.Timeline("skill", 1, ("boom", 0, 1));
        BattleShell.Clip(skill).behaviour.throwOnPlay = true;
        var hit = BattleShell.Timeline("hit", 1, ("h", 0, 1));
        _shell.Stepper.Play(skill);
        _shell.Stepper.PlayHit(hit);
        _shell.Steps(5);
        Assert.True(_shell.Stepper.ExceptionBreak);
        Assert.Equal(1, _shell.Errors("probe-fault boom"));
        Assert.Empty(BattleShell.Clip(hit).behaviour.journal);
        Assert.Equal(0, _shell.Skill.time);
    }
}

[Collection("statics")]
public sealed class TimelineStepperMissingPartsTests
{
    [Fact]
    public void Hits_past_the_queue_bound_are_refused_and_said_once_and_the_bound_is_a_setting()
    {
        using var shell = new BattleShell();
        var cfg = new ConfigHandler();
        // The queue bound is taken as given, whereas the depth of 99 is held down to 13.
        Assert.True(cfg.OpenFromMemory("BattleHitQueueLimit=3\nBattleLightningDepthLimit=99\n"));
        TimelineLimits.Read(cfg);
        Assert.Equal(13, TimelineLimits.MaxLightningDepth);
        var hit = BattleShell.Timeline("hit", BattleShell.Step, ("h", 0, 1));
        // Seven of the ten calls are refused, with one warning between them. The three accepted
        // hits start in steps 1 to 3 and the last one ends in step 4, so six steps are enough to
        // drain the queue.
        for (int i = 0; i < 10; i++) shell.Stepper.PlayHit(hit);
        Assert.Equal(3, shell.Stepper.QueuedHits);
        Assert.Equal(1, shell.Warnings("BattleHitQueueLimit"));
        shell.Steps(6);
        Assert.Equal(3, BattleShell.Clip(hit).behaviour.journal.Count(e => e == "h.play@0"));
        Assert.False(shell.Stepper.IsHitPlaying);
    }

    /// <summary>
    /// Steps run between the calls, so the warning must stay single across separate attempts, and
    /// each attempt must leave the queue empty instead of letting hits pile up.
    /// </summary>
    [Fact]
    public void A_shell_without_a_hit_director_says_so_once_and_drops_its_hits()
    {
        using var shell = new BattleShell(withHitDirector: false);
        var hit = BattleShell.Timeline("hit", 1, ("h", 0, 1));
        for (int i = 0; i < 3; i++)
        {
            shell.Stepper.PlayHit(hit);
            shell.Steps(2);
        }
        Assert.Equal(1, shell.Warnings("hitTimeLine"));
        Assert.False(shell.Stepper.IsHitPlaying);
        Assert.Equal(0, shell.Stepper.QueuedHits);
        Assert.Empty(BattleShell.Clip(hit).behaviour.journal);
    }

    [Fact]
    public void A_shell_without_a_skill_director_says_so_once_and_plays_nothing()
    {
        using var shell = new BattleShell();
        // The director must be gone before the first Play. Two Play calls, the steps and Clear
        // then all run without it and share one warning.
        DestroyNow(shell.Skill);
        var skill = BattleShell.Timeline("skill", 1, ("s", 0, 1));
        shell.Stepper.Play(skill);
        shell.Stepper.Play(skill);
        shell.Steps(2);
        shell.Stepper.Clear();
        Assert.Equal(1, shell.Warnings("no skill director"));
        Assert.False(shell.Stepper.IsPlaying);
        Assert.Empty(BattleShell.Clip(skill).behaviour.journal);
    }

    static void DestroyNow(PlayableDirector d) => Engine.Scene.EngineObject.DestroyImmediate(d);
}

/*
 * Covers single tweens from creation to end: loops, delay, pause, restart, the ways of killing,
 * callbacks that change tweens, bad input, and cost per step. Tests start tweens through
 * TweenManager, advance frames with Host.Step and read the animated value from a Box or a
 * transform. A TweenHandle refers to one particular run, so it must turn inert once that run has
 * ended, even if the storage is used again. Several tests rely on the order within a frame: tweens
 * step after Update and before LateUpdate, and Destroy takes effect at the end of the frame.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Loop;
using Engine.Scene;
using Engine.Tween;

namespace Engine.Tests.Tween;

public sealed class TweenTests : EngineTestBase
{
    private readonly List<string> _log = new();

    private sealed class Box
    {
        public float V;
    }

    private static TweenHandle Linear(Box box, float to = 10f, float duration = 1f) =>
        TweenManager.To(() => box.V, v => box.V = v, to, duration).WithEase(EaseKind.Linear);

    /// <summary>
    /// Steps the given number of frames and records the value after each one. afterEach runs once
    /// the value is stored, so a frame counter advanced there still holds the old number while the
    /// tweens step.
    /// </summary>
    private string Values(Box box, int frames, Action? afterEach = null)
    {
        var seen = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            Host.Step(0.25f);
            seen.Add(box.V.ToString("0.##", CultureInfo.InvariantCulture));
            afterEach?.Invoke();
        }
        return string.Join(" ", seen);
    }

    // A 1-second linear run from 0 to 10 stepped by quarter seconds: what each frame shows,
    // and in which frame the completion comes (0: none yet).
    [Theory]
    [InlineData(1, LoopType.Restart, 0f, "2.5 5 7.5 10 10", 4)]
    [InlineData(0, LoopType.Yoyo, 0f, "2.5 5 7.5 10 10", 4)]
    [InlineData(2, LoopType.Restart, 0f, "2.5 5 7.5 0 2.5 5 7.5 10 10", 8)]
    [InlineData(2, LoopType.Yoyo, 0f, "2.5 5 7.5 10 7.5 5 2.5 0 0", 8)]
    [InlineData(3, LoopType.Incremental, 0f, "2.5 5 7.5 10 12.5 15 17.5 20 22.5 25 27.5 30 30", 12)]
    [InlineData(2, LoopType.Yoyo, 0.5f, "0 0 2.5 5 7.5 10 7.5 5 2.5 0 0", 10)]
    [InlineData(1, LoopType.Restart, 0.3f, "0 2 4.5 7 9.5 10 10", 6)]
    [InlineData(-1, LoopType.Yoyo, 0.25f, "0 2.5 5 7.5 10 7.5 5 2.5 0 2.5 5", 0)]
    [InlineData(-1, LoopType.Restart, 0f, "2.5 5 7.5 0 2.5 5", 0)]
    public void Loops_and_delay_shape_the_run(int loops, LoopType type, float delay, string expected, int completedAt)
    {
        // With a delay of 0.3 the first step falls short of the start and the second is 0.2 s into
        // the run, which gives 2. The delay is spent once, before the first loop, and not again
        // between loops. A loop count of 0 plays like 1, and -1 does not end.
        var box = new Box();
        var frame = 0;
        var completions = new List<int>();
        var tween = Linear(box).WithLoops(loops, type).WithDelay(delay).OnComplete(() => completions.Add(frame));
        var frames = expected.Split(' ').Length;
        Assert.Equal(expected, Values(box, frames, () => frame++));
        // The table counts frames from 1, but the counter is still one lower when the completion
        // arrives, hence completedAt - 1.
        Assert.Equal(completedAt == 0 ? Array.Empty<int>() : new[] { completedAt - 1 }, completions);
        // The extra entry after each finite run shows that the final value holds once the tween
        // has gone.
        Assert.Equal(completedAt == 0, tween.IsActive);
    }

    [Fact]
    public void Endless_incremental_loops_keep_growing()
    {
        var v = 0f;
        TweenManager.Value(0f, 2f, 1f, x => v = x).WithEase(EaseKind.Linear).WithLoops(-1, LoopType.Incremental);
        for (var i = 0; i < 41; i++)
        {
            Host.Step(0.25f);
        }
        // 41 quarter seconds are 10.25 s at 2 units a second, so 20.5.
        Assert.Equal(20.5f, v, 4);
        // A long frame over many loops lands where the loops add up to, in one go.
        Time.maximumDeltaTime = 100f;
        Host.Step(10f);
        Assert.Equal(40.5f, v, 3);
    }

    /// <summary>
    /// Selects how the theory below ends its tween, so that all ways are held to the same checks.
    /// </summary>
    public enum KillWay
    {
        Silent,
        Completing,
        ByTarget,
        ByTargetCompleting,
        ById,
        Destroyed,
    }

    [Theory]
    [InlineData(KillWay.Silent, 5f, 0)]
    [InlineData(KillWay.Completing, 10f, 1)]
    [InlineData(KillWay.ByTarget, 5f, 0)]
    [InlineData(KillWay.ByTargetCompleting, 10f, 1)]
    [InlineData(KillWay.ById, 5f, 0)]
    [InlineData(KillWay.Destroyed, 7.5f, 0)]
    public void Every_way_of_ending_leaves_the_value_and_reports_as_it_should(KillWay way, float value, int completions)
    {
        var box = new Box();
        var owner = new SceneObject("owner");
        var done = 0;
        var other = new Box();
        // An unrelated tween with neither target nor id. It must survive every kind of kill and
        // stand at 5 after four frames of its 2-second run.
        var bystander = Linear(other, duration: 2f);
        // Three yoyo loops finish on the far side, so a completing kill lands on 10 even though it
        // comes during the first loop. An even count would land back on 0.
        var tween = Linear(box).WithLoops(3, LoopType.Yoyo).WithTarget(owner).WithId("fade").OnComplete(() => done++);
        Host.Step(0.25f);
        Host.Step(0.25f);
        using var console = EngineConsole.StartCapture();
        switch (way)
        {
            case KillWay.Silent:
                tween.Kill();
                break;
            case KillWay.Completing:
                tween.Kill(complete: true);
                break;
            case KillWay.ByTarget:
                // The returned number is how many tweens were ended, which shows that the
                // bystander was not matched.
                Assert.Equal(1, TweenManager.KillByTarget(owner));
                break;
            case KillWay.ByTargetCompleting:
                Assert.Equal(1, TweenManager.KillByTarget(owner, complete: true));
                break;
            case KillWay.ById:
                Assert.Equal(1, TweenManager.KillById("fade"));
                break;
            case KillWay.Destroyed:
                // Destroy lands at the end of the frame: the tween still takes this frame's step.
                EngineObject.Destroy(owner);
                break;
        }
        Host.Step(0.25f);
        Host.Step(0.25f);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsPlaying);
        // The destroyed case reads 7.5 rather than 5 because the frame in which the owner goes
        // still moves the tween once.
        Assert.Equal(value, box.V);
        Assert.Equal(completions, done);
        Assert.True(bystander.IsPlaying);
        Assert.Equal(5f, other.V);
        Assert.DoesNotContain(console.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_stale_handle_touches_nothing_even_when_its_tween_was_recycled()
    {
        var first = new Box();
        var old = Linear(first);
        Host.Step(0.25f);
        old.Kill();
        // Gives the manager a frame to drop the killed tween before the next one is created, so
        // its storage can be taken up again.
        Host.Step(0.25f);
        var second = new Box();
        var fresh = Linear(second).WithId("fresh");

        old.Pause();
        old.Kill(complete: true);
        // Calls on an ended handle do nothing, yet still return a handle, so a chain like this one
        // does not break.
        old.WithEase(EaseKind.InQuad).WithLoops(5).WithId("hijack").OnComplete(() => _log.Add("old"));
        old.Complete();
        Host.Step(0.25f);

        Assert.NotEqual(old, fresh);
        Assert.False(old.IsActive);
        Assert.True(fresh.IsPlaying);
        Assert.Equal("fresh", fresh.Id);
        // 2.5 shows that neither change came through: InQuad would give 10 * 0.25² = 0.625, and a
        // completion would give 10.
        Assert.Equal(2.5f, second.V);
        Assert.Equal(2.5f, first.V);
        Assert.Empty(_log);
        Assert.Equal(1, TweenManager.ActiveCount);
    }

    /// <summary>
    /// The delay uses up the first frame, so the pause comes at 2.5. Paused frames do not count
    /// towards the run, and the remaining 0.75 s needs three more steps.
    /// </summary>
    [Fact]
    public void Pause_holds_the_value_and_play_resumes_where_it_stopped()
    {
        var box = new Box();
        var done = false;
        var tween = Linear(box).WithDelay(0.25f).OnComplete(() => done = true);
        Host.Step(0.25f);
        Host.Step(0.25f);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        Assert.True(tween.IsActive);
        Assert.Equal("2.5 2.5 2.5", Values(box, 3));
        tween.Play();
        Assert.True(tween.IsPlaying);
        Assert.Equal("5 7.5 10", Values(box, 3));
        Assert.True(done);
    }

    [Fact]
    public void Without_auto_kill_a_completed_tween_stays_for_a_restart()
    {
        var box = new Box();
        var tween = Linear(box).WithAutoKill(false).WithLoops(2, LoopType.Incremental);
        Values(box, 8);
        Assert.Equal(20f, box.V);
        Assert.True(tween.IsActive);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsPlaying);
        tween.Play();
        // Play resumes a paused tween but does not rerun a completed one; that takes Restart.
        Assert.False(tween.IsPlaying);
        tween.Restart();
        // Restart writes the start value straight away and also discards the growth of the
        // incremental loops, so the value is 0 and not 10.
        Assert.Equal(0f, box.V);
        Assert.Equal("2.5 5", Values(box, 2));
    }

    [Fact]
    public void A_destroyed_transform_ends_its_move_without_a_word()
    {
        var obj = new SceneObject("mover");
        var done = false;
        var tween = TweenManager.Move(obj.transform, new Vector3(10, 0, 0), 1f).WithEase(EaseKind.Linear).OnComplete(() => done = true);
        Host.Step(0.25f);
        using var console = EngineConsole.StartCapture();
        EngineObject.Destroy(obj);
        // The first step carries out the pending destroy at its end. The second is the one in
        // which the tween meets a missing transform, and it must end without an error or a
        // completion.
        Host.Step(0.25f);
        Host.Step(0.25f);
        Assert.False(tween.IsActive);
        Assert.False(done);
        Assert.Equal(0, TweenManager.ActiveCount);
        Assert.Empty(console.Lines);
    }

    [Fact]
    public void Completion_handlers_may_kill_and_start_tweens()
    {
        var a = new Box();
        var b = new Box();
        var c = new Box();
        // Created before ta, so b has already taken its step when the handler kills it in the
        // second frame: 10 * 0.5 / 4 = 1.25.
        var tb = Linear(b, duration: 4f);
        var tc = TweenHandle.None;
        var ta = Linear(a, duration: 0.5f);
        // The handler changes the manager's tweens while they are being stepped. It kills another
        // tween, kills its own finished one, starts a new one and looks for an id that does not
        // exist.
        ta.OnComplete(() =>
        {
            _log.Add("a done");
            tb.Kill();
            ta.Kill(complete: true);
            tc = Linear(c).OnComplete(() => _log.Add("c done"));
            TweenManager.KillById("nothing here");
        });
        Host.Step(0.25f);
        Host.Step(0.25f);
        // Completing ta again from inside its own completion must not report a second time.
        Assert.Equal(new[] { "a done" }, _log);
        Assert.Equal(10f, a.V);
        // A tween started during the step waits for the next frame, so c is still at 0 here.
        Assert.Equal(0f, c.V);
        Assert.True(tc.IsPlaying);
        Assert.Equal("2.5 5 7.5 10", Values(c, 4));
        Assert.Equal(1.25f, b.V);
        Assert.False(tb.IsActive);
        Assert.Equal(new[] { "a done", "c done" }, _log);
    }

    [Fact]
    public void A_completion_handler_that_restarts_its_tween_keeps_it_alive()
    {
        var box = new Box();
        var runs = 0;
        // Assigned before the lambda is built, because the handler captures the variable and reads
        // it only when it runs.
        TweenHandle self = default;
        self = Linear(box, duration: 0.5f).OnComplete(() =>
        {
            if (++runs < 2)
            {
                self.Restart();
            }
        });
        // In the second frame the run ends at 10, but the handler restarts it before the frame is
        // over, so 0 is recorded. The second run then ends for good, since auto-kill applies only
        // if the handler has not revived the tween.
        Assert.Equal("5 0 5 10 10", Values(box, 5));
        Assert.Equal(2, runs);
        Assert.False(self.IsActive);
    }

    [Fact]
    public void Update_handlers_may_kill_their_own_tween()
    {
        var box = new Box();
        var updates = 0;
        TweenHandle self = default;
        self = Linear(box).OnUpdate(() =>
        {
            updates++;
            if (box.V >= 5f)
            {
                // The completing kill sets the end value from inside the tween's own update.
                self.Kill(complete: true);
            }
        }).OnComplete(() => _log.Add("done"));
        Values(box, 4);
        // Updates come at 2.5 and at 5, and the completing kill accounts for the third. The kill
        // requested again at 10 has no further effect, so the completion is logged once.
        Assert.Equal(3, updates);
        Assert.Equal(10f, box.V);
        Assert.Equal(new[] { "done" }, _log);
    }

    [Fact]
    public void Unscaled_tweens_run_on_real_time_under_a_time_scale()
    {
        var scaled = new Box();
        var real = new Box();
        Linear(scaled);
        Linear(real).WithUnscaledTime();
        Time.timeScale = 0.5f;
        Host.Step(0.25f);
        Host.Step(0.25f);
        // Half speed turns two steps into 0.25 s for the scaled tween, while the other gets the
        // full 0.5 s.
        Assert.Equal(2.5f, scaled.V);
        Assert.Equal(5f, real.V);
        // A scale of 0 freezes scaled tweens in place without ending them.
        Time.timeScale = 0f;
        Host.Step(0.25f);
        Assert.Equal(2.5f, scaled.V);
        Assert.Equal(7.5f, real.V);
    }

    [Fact]
    public void A_stepwise_task_waits_for_completion_after_all_loops()
    {
        var owner = new SceneObject("owner").AddComponent<Recorder>();
        var box = new Box();
        var endless = new Box();
        owner.StartCoroutine(WaitFor(Linear(box, duration: 0.5f).WithLoops(2, LoopType.Yoyo), "finite"));
        owner.StartCoroutine(WaitFor(Linear(endless).WithLoops(-1, LoopType.Yoyo), "endless"));
        owner.StartCoroutine(WaitFor(Linear(new Box()).WithId("killed"), "killed"));
        Host.Step(0.25f);
        TweenManager.KillById("killed");
        Host.Step(0.25f);
        // A kill releases the waiting task too; otherwise the coroutine would wait for a
        // completion that cannot come.
        Assert.Equal(new[] { "killed" }, _log);
        Values(box, 2);
        // Two half-second yoyo loops end after the fourth frame. Reading 0 shows that the task
        // resumed after both loops and not at the turn, where the value is 10.
        Assert.Equal(new[] { "killed", "finite at 0" }, _log);
        Values(box, 20);
        // Twenty more frames do not wake the task that waits on the endless tween.
        Assert.Equal(2, _log.Count);

        IEnumerator WaitFor(TweenHandle tween, string name)
        {
            yield return tween.WaitForCompletion();
            // The value is read when the task resumes, so the log holds what a waiting script
            // would see.
            _log.Add(name == "finite" ? $"finite at {box.V}" : name);
        }
    }

    /// <summary>
    /// Each bad number has a fallback that keeps NaN and infinity out of the setters.
    /// </summary>
    [Fact]
    public void Broken_numbers_from_a_caller_never_reach_the_setter()
    {
        var seen = new List<float>();
        using var console = EngineConsole.StartCapture();
        var nanDuration = TweenManager.Value(0f, 4f, float.NaN, seen.Add).WithDelay(float.NaN);
        var nanEnd = new Box { V = 3f };
        Linear(nanEnd, to: float.NaN);
        var nanStart = new Box { V = float.PositiveInfinity };
        Linear(nanStart, to: 8f);
        var curve = new Box();
        Linear(curve).WithEase(EaseKind.OutBack, float.NaN, float.NaN);
        Host.Step(0.25f);
        Host.Step(0.25f);
        // A NaN duration counts as finished at once and a NaN delay as none, so the setter gets
        // the end value a single time.
        Assert.Equal(new[] { 4f }, seen);
        Assert.False(nanDuration.IsActive);
        // With no usable end value, the box keeps what it had.
        Assert.Equal(3f, nanEnd.V);
        // With no usable start, the tween goes by its end value: 8 already, although only half of
        // the run has passed.
        Assert.Equal(8f, nanStart.V);
        Assert.True(float.IsFinite(curve.V));
        Assert.True(console.Contains(LogType.Warning, "duration NaN"));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_frame_goes_on()
    {
        var broken = TweenManager.Value(0f, 1f, 1f, _ => throw new InvalidOperationException("setter broke"));
        // Accepts 0.25 in the first frame and throws at 0.5 in the second, so a setter that fails
        // midway is covered as well.
        var brokenLater = TweenManager.Value(0f, 1f, 1f, v => _ = v < 0.5f ? v : throw new InvalidOperationException("broke later"))
            .WithEase(EaseKind.Linear);
        var good = new Box();
        Linear(good).OnUpdate(() => throw new InvalidOperationException("handler broke"));
        var after = new Box();
        Linear(after);
        using var console = EngineConsole.StartCapture();
        Host.Step(0.25f);
        Host.Step(0.25f);
        // A setter that throws ends its tween. A throwing update handler does not, so good still
        // reaches 5.
        Assert.False(broken.IsActive);
        Assert.False(brokenLater.IsActive);
        Assert.Equal(5f, good.V);
        Assert.Equal(5f, after.V);
        // One from the first setter, one from the later one, and one for each of the two frames
        // from the update handler.
        Assert.Equal(4, console.Lines.Count(l => l.Type == LogType.Exception));
    }

    [Fact]
    public void Transform_tweens_move_scale_and_turn_the_short_way()
    {
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(5, 0, 0);
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform, false);
        child.transform.localEulerAngles = new Vector3(0, 350, 0);
        // Move works in world space: from 5 to 15 the midpoint is 10, which is 5 locally because
        // the parent stands at 5.
        TweenManager.Move(child.transform, new Vector3(15, 0, 0), 1f).WithEase(EaseKind.Linear);
        TweenManager.Scale(child.transform, new Vector3(3, 3, 3), 1f).WithEase(EaseKind.Linear);
        TweenManager.LocalRotate(child.transform, new Vector3(0, 10, 0), 1f).WithEase(EaseKind.Linear);
        var other = new SceneObject("other");
        TweenManager.LocalMove(other.transform, new Vector3(0, 4, 0), 1f).WithEase(EaseKind.Linear);
        Host.Step(0.25f);
        Host.Step(0.25f);
        Assert.Equal(10f, child.transform.position.X, 4);
        Assert.Equal(5f, child.transform.localPosition.X, 4);
        Assert.Equal(2f, child.transform.localScale.Y, 4);
        var yaw = child.transform.localEulerAngles.Y;
        // From 350 to 10 the short way is 20 degrees, so the midpoint is 0; the long way would
        // pass 180. Rounding may leave the angle just below 360, so both sides are accepted.
        Assert.True(yaw < 0.01f || yaw > 359.99f, $"yaw {yaw}");
        Assert.Equal(2f, other.transform.localPosition.Y, 4);
        Assert.True(TweenManager.IsTweening(child.transform));
        // Transform tweens register their transform as the target without WithTarget. The three on
        // child are found, and the one on other is not.
        Assert.Equal(3, TweenManager.KillByTarget(child.transform));
    }

    [Fact]
    public void Vector_colour_and_rotation_tweens_reach_their_values_through_getter_and_setter()
    {
        var flat = new Vector2(2, 4);
        var point = new Vector3(0, 0, 0);
        var tint = Color.white;
        TweenManager.To(() => flat, v => flat = v, new Vector2(4, 0), 1f).WithEase(EaseKind.Linear);
        TweenManager.To(() => point, v => point = v, new Vector3(-2, 6, 8), 1f).WithEase(EaseKind.InQuad);
        TweenManager.To(() => tint, v => tint = v, new Color(0, 0.5f, 1, 0), 1f).WithEase(EaseKind.Linear);
        var turner = new SceneObject("turner").transform;
        TweenManager.Rotate(turner, new Vector3(0, 90, 0), 1f).WithEase(EaseKind.Linear);
        Host.Step(0.25f);
        Host.Step(0.25f);
        Assert.Equal(new Vector2(3, 2), flat);
        // InQuad at half time gives 0.25, so each component has covered a quarter of its way.
        Assert.Equal(new Vector3(-0.5f, 1.5f, 2f), point);
        Assert.Equal(new Color(0.5f, 0.75f, 1f, 0.5f), tint);
        Assert.Equal(45f, turner.eulerAngles.Y, 3);
    }

    /// <summary>
    /// Records the watched value in both frame callbacks. Read has to be set before the first step,
    /// since both callbacks invoke it without a null check.
    /// </summary>
    private sealed class FrameProbe : Behaviour
    {
        public Func<float>? Read;
        public List<string> Seen = new();

        public override void Update() => Seen.Add("update " + Read!().ToString(CultureInfo.InvariantCulture));

        public override void LateUpdate() => Seen.Add("late " + Read!().ToString(CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Tweens_step_between_Update_and_LateUpdate()
    {
        var box = new Box();
        var probe = new SceneObject("probe").AddComponent<FrameProbe>();
        probe.Read = () => box.V;
        Linear(box);
        Host.Step(0.25f);
        // Update still sees the old value and LateUpdate the new one, so scripts can react to
        // tweened values within the same frame.
        Assert.Equal(new[] { "update 0", "late 2.5" }, probe.Seen);
    }

    [Fact]
    public void Stepping_ten_thousand_tweens_allocates_nothing()
    {
        var values = new float[10_000];
        for (var i = 0; i < values.Length; i++)
        {
            // Each closure needs its own copy; capturing the loop variable itself would make all
            // setters share one index, already past the array's end.
            var index = i;
            // The settings vary by remainder: durations of 0.5 to 2 s, ease codes 1 to 35 and all
            // three loop types, with every third tween endless. This makes the measured steps
            // cover many easing paths.
            TweenManager.To(() => values[index], v => values[index] = v, 1f, 0.5f + i % 7 * 0.25f)
                .WithEase((EaseKind)(1 + i % 35))
                .WithLoops(i % 3 == 0 ? -1 : 4, (LoopType)(i % 3));
        }
        // One step before measuring lets the tweens do their start-up work outside the counted
        // part.
        TweenManager.Step(0.016f, 0.016f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 30; frame++)
        {
            TweenManager.Step(0.016f, 0.016f);
        }
        // The counter covers only this thread and includes garbage already collected, so even
        // short-lived allocations would show.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // All steps together take 31 * 0.016 = 0.496 s, less than the shortest loop, so no tween
        // can have finished and the measurement covers the full number.
        Assert.Equal(10_000, TweenManager.ActiveCount);
    }
}

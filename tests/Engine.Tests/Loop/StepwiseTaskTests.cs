/*
 * Checks coroutines: when a task resumes, in what order, and what ends it. A test starts iterators
 * on a Recorder or Quiet owner, steps frames of chosen length, and compares the labels or counts
 * the iterators leave behind. StartCoroutine runs a task to its first yield straight away, so a
 * wait is already registered before the first step. Timed waits and waits polled each frame are
 * counted apart in StepwiseTasks, and several tests use those counts to show that stopped or
 * finished tasks leave nothing behind.
 */
using System.Collections;
using Engine.Loop;
using Engine.Scene;

namespace Engine.Tests.Loop;

public sealed class StepwiseTaskTests : EngineTestBase
{
    /// <summary>
    /// Shared by the iterators of one test. The test runner makes a new instance for each test, so
    /// it starts empty.
    /// </summary>
    private readonly List<string> _log = new();

    private Recorder NewOwner(string name = "owner") => new SceneObject(name).AddComponent<Recorder>();

    [Fact]
    public void A_task_runs_to_its_first_yield_at_once_and_resumes_next_frame()
    {
        var owner = NewOwner();
        owner.StartCoroutine(Steps());
        Assert.Equal(new[] { "0" }, _log);
        Host.Step(0.005f);
        Assert.Equal(new[] { "0", "1" }, _log);
        Host.Step(0.005f);
        Assert.Equal(new[] { "0", "1", "2" }, _log);

        IEnumerator Steps()
        {
            _log.Add("0");
            yield return null;
            _log.Add("1");
            yield return null;
            _log.Add("2");
        }
    }

    [Fact]
    public void Scaled_and_real_waits_follow_their_own_clocks()
    {
        var owner = NewOwner();
        owner.StartCoroutine(Wait(new WaitForSeconds(0.1f), "scaled"));
        owner.StartCoroutine(Wait(new WaitForSecondsRealtime(0.1f), "real"));
        // With the scale at 0 the two steps add 0.12 s to the real clock and nothing to the scaled
        // one, so only the real wait ends. The two steps of 0.05 s after the scale returns to 1
        // then bring the scaled clock to its 0.1 s.
        Time.timeScale = 0f;
        Host.Step(0.06f);
        Host.Step(0.06f);
        Assert.Equal(new[] { "real" }, _log);
        Time.timeScale = 1f;
        Host.Step(0.05f);
        Assert.Empty(_log.Skip(1));
        Host.Step(0.05f);
        Assert.Equal(new[] { "real", "scaled" }, _log);
    }

    [Fact]
    public void Unscaled_delta_drives_the_real_clock_alone()
    {
        var owner = NewOwner();
        owner.StartCoroutine(Wait(new WaitForSecondsRealtime(1f), "real"));
        // One frame moves scaled time by 0.01 s but real time by a full second, which is enough
        // for the real wait; Time.time must not pick up the larger delta.
        Host.Step(0.01f, unscaledDelta: 1f);
        Assert.Equal(new[] { "real" }, _log);
        Assert.Equal(0.01f, Time.time, 5);
    }

    [Fact]
    public void WaitUntil_and_WaitWhile_poll_once_per_frame()
    {
        var owner = NewOwner();
        var open = false;
        // The two conditions are opposites of each other, so both waits end in the same frame once
        // open is set, and the log shows them in start order.
        owner.StartCoroutine(Wait(new WaitUntil(() => open), "until"));
        owner.StartCoroutine(Wait(new WaitWhile(() => !open), "while"));
        Host.Run(3, 0.005f);
        Assert.Empty(_log);
        open = true;
        Host.Step(0.005f);
        Assert.Equal(new[] { "until", "while" }, _log);
    }

    [Fact]
    public void A_nested_task_resumes_its_parent_when_it_ends()
    {
        var owner = NewOwner();
        var outer = owner.StartCoroutine(Outer());
        Host.Run(3, 0.005f);
        Assert.Equal(new[] { "outer start", "inner 1", "inner 2", "outer end" }, _log);
        Assert.True(outer.isDone);

        IEnumerator Outer()
        {
            _log.Add("outer start");
            // Yields the bare iterator, not a handle from StartCoroutine; the loop runs it as a
            // nested task and goes on here after its last step.
            yield return Inner();
            _log.Add("outer end");
        }

        IEnumerator Inner()
        {
            _log.Add("inner 1");
            yield return null;
            _log.Add("inner 2");
        }
    }

    [Fact]
    public void A_task_can_wait_on_another_tasks_handle()
    {
        var owner = NewOwner();
        // The handle is waited on by a second task that is started separately, so first is not
        // nested in it and would run to its end without it.
        var first = owner.StartCoroutine(Wait(new WaitForSeconds(0.02f), "first"));
        owner.StartCoroutine(WaitFor(first));
        Host.Run(3, 0.01f);
        Assert.Equal(new[] { "first", "after first" }, _log);

        IEnumerator WaitFor(Coroutine other)
        {
            yield return other;
            _log.Add("after first");
        }
    }

    [Fact]
    public void End_of_frame_and_fixed_waits_resume_at_their_points()
    {
        var owner = NewOwner();
        owner.OnUpdate = _ => _log.Add("update");
        // Started before the fixed wait yet logged last: the order comes from the points within a
        // frame, fixed step, then Update, then end of frame, not from start order.
        owner.StartCoroutine(Wait(new WaitForEndOfFrame(), "end of frame"));
        owner.StartCoroutine(Wait(new WaitForFixedUpdate(), "fixed"));
        Host.Step(0.02f);
        Assert.Equal(new[] { "fixed", "update", "end of frame" }, _log);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("stop all")]
    [InlineData("stop one")]
    public void Tasks_end_with_their_behaviour(string how)
    {
        var owner = NewOwner();
        // Ticker never ends by itself, so isDone can become true only through the way of stopping
        // under test.
        var task = owner.StartCoroutine(Ticker());
        Host.Step(0.005f);
        // One tick from StartCoroutine itself and one from the step.
        Assert.Equal(2, _log.Count);
        switch (how)
        {
            case "destroy":
                SceneObject.Destroy(owner.gameObject);
                break;
            case "deactivate":
                owner.gameObject.SetActive(false);
                break;
            case "stop all":
                owner.StopAllCoroutines();
                break;
            case "stop one":
                owner.StopCoroutine(task);
                break;
        }
        Host.Run(3, 0.005f);
        Assert.True(task.isDone);
        // A deferred destroy lets the frame it was asked in finish, tasks included.
        var allowed = how == "destroy" ? 3 : 2;
        Assert.Equal(allowed, _log.Count);
        Assert.Equal(0, EngineLoop.RunningTaskCount);
        // Switching the object on again must not revive the tasks that its deactivation ended, so
        // the count stays at 2.
        if (how == "deactivate")
        {
            owner.gameObject.SetActive(true);
            Host.Run(2, 0.005f);
            Assert.Equal(2, _log.Count);
        }
    }

    [Fact]
    public void Disabling_the_behaviour_alone_keeps_its_tasks()
    {
        var owner = NewOwner();
        owner.StartCoroutine(Ticker());
        owner.enabled = false;
        Host.Run(2, 0.005f);
        // One tick at the start and one for each of two frames, although the owner is disabled:
        // only deactivating the object or stopping its tasks ends them.
        Assert.Equal(3, _log.Count);
    }

    [Fact]
    public void A_throwing_task_is_logged_and_ended()
    {
        using var capture = EngineConsole.StartCapture();
        var owner = NewOwner();
        var task = owner.StartCoroutine(Throws());
        Host.Step(0.005f);
        Assert.True(task.isDone);
        Assert.True(capture.Contains(LogType.Exception, "task broke"));

        static IEnumerator Throws()
        {
            // The yield puts the throw inside the frame loop, so the loop has to catch it; without
            // the yield it would happen while StartCoroutine is still running.
            yield return null;
            throw new InvalidOperationException("task broke");
        }
    }

    [Fact]
    public void Stopping_a_parent_stops_its_nested_task()
    {
        var owner = NewOwner();
        var outer = owner.StartCoroutine(Outer());
        owner.StopCoroutine(outer);
        Host.Run(3, 0.005f);
        // The single tick comes from the nested task, which starts within StartCoroutine. No frame
        // has run before the stop, so a second tick would mean the child outlived its parent.
        Assert.Equal(new[] { "tick" }, _log);

        IEnumerator Outer()
        {
            yield return Ticker();
        }
    }

    /// <summary>
    /// A wait of <paramref name="seconds"/> on the scaled or the real clock, frames of the given
    /// deltas under a time scale: the frame it resumes in (0: within 30 frames, never).
    /// </summary>
    [Theory]
    [InlineData("scaled", 0.1f, 1f, 0.03f, 0.03f, 4)]
    [InlineData("scaled", 0.1f, 0.5f, 0.03f, 0.03f, 7)]
    [InlineData("scaled", 0.1f, 2f, 0.03f, 0.03f, 2)]
    [InlineData("scaled", 0.1f, 1f, 0.05f, 0.05f, 2)]
    [InlineData("scaled", 0.1f, 0f, 0.05f, 0.05f, 0)]
    [InlineData("scaled", 0.1f, 1f, 0.03f, 1f, 4)]
    [InlineData("scaled", 0f, 1f, 0.03f, 0.03f, 1)]
    [InlineData("real", 0.1f, 0f, 0.03f, 0.03f, 4)]
    [InlineData("real", 0.1f, 3f, 0.03f, 0.03f, 4)]
    [InlineData("real", 0.1f, 1f, 0.03f, 0.01f, 10)]
    [InlineData("real", 0.1f, 1f, 0.01f, 0.1f, 1)]
    public void A_timed_wait_resumes_in_the_frame_its_clock_reaches_it(string clock, float seconds, float timeScale, float delta, float unscaled, int expectedFrame)
    {
        // Example: 0.1 s scaled at half speed with frames of 0.03 gains 0.015 a frame, 0.09 after
        // six and 0.105 after seven, so it resumes in frame 7. At double speed, frames of 0.03
        // give 0.06 and then 0.12, hence frame 2. Two frames of 0.05 just reach 0.1, and reaching
        // the due time is enough. A wait of 0 still takes one frame.
        var owner = NewOwner();
        Time.timeScale = timeScale;
        var startFrame = Time.frameCount;
        var resumedAt = 0;
        owner.StartCoroutine(Timed());
        // The wait must be held with the timed tasks, not among those polled each frame.
        Assert.Equal(1, StepwiseTasks.TimedCount);
        Assert.Equal(0, StepwiseTasks.PolledCount);
        // Stops at the first resume; a wait that never ends uses all 30 frames and leaves
        // resumedAt at 0, with its task still counted as waiting.
        for (var i = 0; i < 30 && resumedAt == 0; i++)
        {
            Host.Step(delta, unscaled);
        }
        Assert.Equal(expectedFrame, resumedAt);
        Assert.Equal(expectedFrame == 0 ? 1 : 0, StepwiseTasks.TimedCount);

        IEnumerator Timed()
        {
            yield return clock == "real" ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
            resumedAt = Time.frameCount - startFrame;
        }
    }

    [Fact]
    public void Tasks_due_in_one_frame_resume_earliest_first_then_in_start_order_before_the_polled_ones()
    {
        var owner = NewOwner();
        var open = false;
        owner.StartCoroutine(Wait(new WaitUntil(() => open), "until"));
        owner.StartCoroutine(Wait(new WaitForSeconds(0.3f), "0.3"));
        owner.StartCoroutine(Wait(new WaitForSecondsRealtime(0.1f), "real 0.1"));
        owner.StartCoroutine(Wait(new WaitForSeconds(0.1f), "0.1 first"));
        owner.StartCoroutine(Wait(new WaitForSeconds(0.1f), "0.1 second"));
        owner.StartCoroutine(OpenAfter(0.2f));
        // One frame of 0.5 s makes all the timed waits due together. Scaled waits go before real
        // ones, so "0.3" precedes "real 0.1", and earliest first holds within each clock. The 0.2
        // s task opens the condition during this same frame, and "until" can follow at once
        // because polled waits are looked at after the timed ones.
        Host.Step(0.5f);
        Assert.Equal(["0.1 first", "0.1 second", "0.3", "real 0.1", "until"], _log);

        IEnumerator OpenAfter(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            open = true;
        }
    }

    [Fact]
    public void A_wait_taken_up_while_due_tasks_run_is_looked_at_next_frame()
    {
        var owner = NewOwner();
        owner.StartCoroutine(Chain());
        Host.Step(0.1f);
        Assert.Equal(["first"], _log);
        Host.Step(0.1f);
        Assert.Equal(["first", "second"], _log);

        IEnumerator Chain()
        {
            yield return new WaitForSeconds(0.05f);
            _log.Add("first");
            // Already due when it is taken up, yet it must wait for the next frame; otherwise a
            // loop of zero waits could keep a single frame from ending.
            yield return new WaitForSeconds(0f);
            _log.Add("second");
        }
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("stop all")]
    [InlineData("stop one")]
    [InlineData("stop the routine")]
    public void Timed_waits_end_with_their_behaviour_and_leave_nothing_waiting(string how)
    {
        var owner = NewOwner();
        // Kept in a variable because one case stops the task by its iterator instead of by the
        // handle.
        var routine = Wait(new WaitForSeconds(0.1f), "scaled");
        var task = owner.StartCoroutine(routine);
        var real = owner.StartCoroutine(Wait(new WaitForSecondsRealtime(0.1f), "real"));
        // Belongs to another owner and must survive each way of stopping: it accounts for the one
        // timed wait left and the only label logged.
        var kept = NewOwner("other").StartCoroutine(Wait(new WaitForSeconds(0.1f), "other"));
        Assert.Equal(3, StepwiseTasks.TimedCount);
        switch (how)
        {
            case "destroy":
                SceneObject.DestroyImmediate(owner.gameObject);
                break;
            case "deactivate":
                owner.gameObject.SetActive(false);
                break;
            case "stop all":
                owner.StopAllCoroutines();
                break;
            case "stop one":
                owner.StopCoroutine(task);
                owner.StopCoroutine(real);
                break;
            case "stop the routine":
                owner.StopCoroutine(routine);
                owner.StopCoroutine(real);
                break;
        }
        // Checked before any frame runs, so the stop has to take effect at once; this is why the
        // destroy case uses DestroyImmediate here.
        Assert.True(task.isDone);
        Assert.True(real.isDone);
        Assert.Equal(1, StepwiseTasks.TimedCount);
        // Half a second in all, well past the 0.1 s waits, so a stopped task that was still queued
        // would show up in the log.
        Host.Run(10, 0.05f);
        Assert.Equal(["other"], _log);
        Assert.True(kept.isDone);
        Assert.Equal(0, StepwiseTasks.TimedCount);
        Assert.Equal(0, EngineLoop.RunningTaskCount);
    }

    [Fact]
    public void Stopping_tasks_from_the_middle_of_the_waiting_ones_leaves_the_rest_due_in_order()
    {
        var owner = NewOwner();
        var fired = new List<int>();
        var tasks = new List<Coroutine>();
        // Due times shuffled against start order, a few equal, on both clocks.
        for (var i = 0; i < 200; i++)
        {
            // 37 shares no factor with 200, so i * 37 % 200 takes each value from 0 to 199 once
            // and the waits run from 0.01 to 2.00 s. Example: task 6 gives 222 % 200 = 22, a wait
            // of 0.23 s.
            var due = (i * 37 % 200) / 100f + 0.01f;
            // A copy for the lambda: a for loop has one i for all its rounds, so capturing it
            // directly would make each task report 200.
            var n = i;
            tasks.Add(owner.StartCoroutine(Fire(i % 3 == 0 ? new WaitForSecondsRealtime(due) : new WaitForSeconds(due), () => fired.Add(n))));
        }
        // Stops 50 of the 200, on both clocks and scattered through the due times, which forces
        // removals from inside the waiting order and not just at its ends.
        for (var i = 0; i < 200; i += 4)
        {
            owner.StopCoroutine(tasks[i]);
        }
        Assert.Equal(150, StepwiseTasks.TimedCount);
        var expected = Enumerable.Range(0, 200).Where(i => i % 4 != 0).ToList();
        var firstFrame = new Dictionary<int, int>();
        // The longest wait is 2.00 s, or 200 frames; the limit of 250 leaves room and still ends
        // the loop if a task is lost.
        for (var frame = 1; frame <= 250 && fired.Count < expected.Count; frame++)
        {
            var before = fired.Count;
            Host.Step(0.01f);
            // The entries past the old count are the tasks that fired in this frame.
            foreach (var n in fired.Skip(before))
            {
                firstFrame[n] = frame;
            }
        }
        // Sorted first, so this checks that each kept task fired exactly once and no stopped one
        // did; the frames are checked separately below.
        Assert.Equal(expected, fired.Order());
        foreach (var n in expected)
        {
            // A wait of d seconds in frames of 0.01 s resumes in frame round(d / 0.01).
            var due = (n * 37 % 200) / 100f + 0.01f;
            Assert.Equal((int)MathF.Round(due / 0.01f), firstFrame[n]);
        }
        Assert.Equal(0, StepwiseTasks.TimedCount);

        static IEnumerator Fire(object wait, Action done)
        {
            yield return wait;
            done();
        }
    }

    [Fact]
    public void Thousands_of_waiting_tasks_are_not_looked_at_and_a_frame_allocates_nothing()
    {
        // Owners that do nothing themselves, so what the frame allocates is the loop's own.
        var owners = Enumerable.Range(0, 50).Select(i => new SceneObject("owner " + i).AddComponent<Quiet>()).ToArray();
        var fired = 0;
        for (var i = 0; i < 4_000; i++)
        {
            // The shortest wait is 60 s and the test covers only 603 frames of 0.02 s, about 12 s,
            // so none of the sleepers comes due.
            owners[i % owners.Length].StartCoroutine(Sleeper(i % 2 == 0 ? new WaitForSeconds(60f + i) : new WaitForSecondsRealtime(60f + i)));
        }
        var ticks = 0;
        owners[0].StartCoroutine(Tick());
        // A few frames before measuring, so that one-time costs such as compiling methods and
        // growing lists are not counted.
        Host.Run(3, 0.02f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.Run(600, 0.02f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 3 + 600 frames. Starting the task adds nothing, because Tick yields before it counts.
        Assert.Equal(603, ticks);
        Assert.Equal(0, fired);
        Assert.Equal(4_000, StepwiseTasks.TimedCount);
        // The polled one is Tick, whose plain null yield is looked at each frame.
        Assert.Equal(1, StepwiseTasks.PolledCount);

        IEnumerator Sleeper(object wait)
        {
            yield return wait;
            fired++;
        }

        IEnumerator Tick()
        {
            while (true)
            {
                yield return null;
                ticks++;
            }
        }
    }

    private sealed class Quiet : Behaviour
    {
    }

    /// <summary>
    /// Logs the label when the given wait ends, so the position in _log is the order of resuming.
    /// </summary>
    private IEnumerator Wait(object wait, string label)
    {
        yield return wait;
        _log.Add(label);
    }

    /// <summary>
    /// Logs before it yields: one tick on starting and one per frame, so n frames give n + 1
    /// entries.
    /// </summary>
    private IEnumerator Ticker()
    {
        while (true)
        {
            _log.Add("tick");
            yield return null;
        }
    }
}

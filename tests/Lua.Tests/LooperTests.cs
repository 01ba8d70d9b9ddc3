/*
 * Drives LuaLooper by hand, frame by frame, and checks what coroutines, event handlers and
 * released references do at each step. Update takes scaled and then real elapsed time, so a test
 * can move the two clocks separately. Scripts record their progress in Lua globals, which are
 * compared after each call, while errors raised inside tasks and handlers are collected in the
 * Errors list of the TestState and not thrown.
 */
namespace Lua.Tests;

public class LooperTests
{
    /// <summary>
    /// Asserts that the looper really runs, so that a failed start shows up here and not as a
    /// coroutine that never moves.
    /// </summary>
    static LuaLooper Started(TestState t)
    {
        var looper = new LuaLooper(t.State);
        looper.Start();
        Assert.True(looper.IsRunning);
        return looper;
    }

    [Fact]
    public void WaitAdvancesOnlyWithScaledUpdateTime()
    {
        using var t = new TestState();
        var looper = Started(t);
        // The task runs at once up to its first wait, so "start x" is logged before any Update.
        // The extra argument of coroutine.start reaches the function as a.
        t.State.DoString("""
            Log = {}
            coroutine.start(function(a)
              Log[#Log + 1] = "start " .. a
              coroutine.wait(0.5)
              Log[#Log + 1] = "waited"
              coroutine.waitreal(1)
              Log[#Log + 1] = "real"
            end, "x")
            """);
        string Log() => t.Eval<string>("table.concat(Log, ',')")!;
        Assert.Equal("start x", Log());
        // Late and fixed updates must not count towards the wait.
        looper.LateUpdate();
        looper.FixedUpdate(0.02f);
        Assert.Equal("start x", Log());
        // The first 0.3 is short of 0.5, and the second brings the sum to 0.6 and ends the wait.
        looper.Update(0.3f, 0.3f);
        Assert.Equal("start x", Log());
        looper.Update(0.3f, 0.3f);
        Assert.Equal("start x,waited", Log());
        // Scaled time stands still as in a paused game, yet waitreal advances on the second
        // argument: 0.6 is short of 1, and 1.2 passes it.
        looper.Update(0f, 0.6f);
        Assert.Equal("start x,waited", Log());
        looper.Update(0f, 0.6f);
        Assert.Equal("start x,waited,real", Log());
    }

    [Fact]
    public void StepCountsFramesAndWaitUntilPolls()
    {
        using var t = new TestState();
        var looper = Started(t);
        // With step(3) the task resumes within the third Update, not after it. The condition of
        // waituntil is polled by Update, so setting Flag takes effect only on the next one.
        t.State.DoString("""
            Steps = 0 Flag = false Done = false
            coroutine.start(function() coroutine.step(3) Steps = 3 end)
            coroutine.start(function() coroutine.waituntil(function() return Flag end) Done = true end)
            """);
        looper.Update(0.016f, 0.016f);
        looper.Update(0.016f, 0.016f);
        Assert.Equal(0, t.State.GetGlobal<int>("Steps"));
        looper.Update(0.016f, 0.016f);
        Assert.Equal(3, t.State.GetGlobal<int>("Steps"));
        Assert.False(t.State.GetGlobal<bool>("Done"));
        t.State.DoString("Flag = true");
        looper.Update(0.016f, 0.016f);
        Assert.True(t.State.GetGlobal<bool>("Done"));
    }

    [Fact]
    public void StopEndsACoroutineAndErrorsEndOnlyTheirOwn()
    {
        using var t = new TestState();
        var looper = Started(t);
        // Three tasks are due in the same frame. The first is stopped before that, so A stays 0;
        // the second raises an error; the third must still run and set B to 1.
        t.State.DoString("""
            A, B = 0, 0
            Co = coroutine.start(function() coroutine.step(1) A = 1 end)
            coroutine.start(function() coroutine.step(1) error("broken task") end)
            coroutine.start(function() coroutine.step(1) B = 1 end)
            coroutine.stop(Co)
            """);
        looper.Update(0.016f, 0.016f);
        Assert.Equal(0, t.State.GetGlobal<int>("A"));
        Assert.Equal(1, t.State.GetGlobal<int>("B"));
        Assert.Single(t.Errors);
        Assert.Contains("broken task", t.Errors[0]);
        // The error is logged with a Lua traceback, not just the message.
        Assert.Contains("stack traceback:", t.Errors[0]);
    }

    [Fact]
    public void EventHandlersMayChangeTheListWhileItIsWalked()
    {
        using var t = new TestState();
        var looper = Started(t);
        // During the first pass the first handler removes second, adds late and removes itself. A
        // removed handler must not run any more in that pass, and an added one must wait for the
        // next, so the log holds only "obj0.5": the name of the object given to Add, then the
        // delta time. The failing handler between them must not stop the walk.
        t.State.DoString("""
            Calls = {}
            local obj = { name = "obj" }
            local function second() Calls[#Calls + 1] = "second" end
            local function late() Calls[#Calls + 1] = "late" end
            local function first(self, dt)
              Calls[#Calls + 1] = self.name .. dt
              UpdateEvent:Remove(second)
              UpdateEvent:Add(late)
              UpdateEvent:Remove(first, self)
            end
            UpdateEvent:Add(first, obj)
            UpdateEvent:Add(function() error("handler failed") end)
            UpdateEvent:Add(second)
            """);
        looper.Update(0.5f, 0.5f);
        Assert.Equal("obj0.5", t.Eval<string>("table.concat(Calls, ',')"));
        Assert.Single(t.Errors);
        Assert.Contains("handler failed", t.Errors[0]);
        // The second pass shows that first and second are really gone and late has joined.
        looper.Update(0.5f, 0.5f);
        Assert.Equal("obj0.5,late", t.Eval<string>("table.concat(Calls, ',')"));
    }

    [Fact]
    public void MissingEventTableStopsTheLooper()
    {
        using var t = new TestState();
        // Start needs this event object, so it reports one error naming it and leaves the looper
        // stopped.
        t.State.DoString("LateUpdateEvent = nil");
        var looper = new LuaLooper(t.State);
        looper.Start();
        Assert.False(looper.IsRunning);
        Assert.Single(t.Errors);
        Assert.Contains("LateUpdateEvent", t.Errors[0]);
        // No assertion follows: the test passes if Update on a stopped looper does not throw.
        looper.Update(1, 1);
    }

    [Fact]
    public void UpdateReleasesDroppedReferences()
    {
        using var t = new TestState();
        var looper = Started(t);
        t.State.DoString("function F() end");
        // Taken after the looper has started and F exists, so only the references made below
        // change the count.
        int baseline = t.State.ReferenceCount;
        var f = t.State.GetFunction("F")!;
        Assert.Equal(baseline + 1, t.State.ReferenceCount);
        f.Dispose();
        Assert.Equal(baseline, t.State.ReferenceCount);
        // Released off the main thread: queued, and freed by the next frame.
        var g = t.State.GetFunction("F")!;
        // Join makes sure the release is queued before the counts are read. The handle is dead at
        // once, although its reference in the Lua state lasts until Update drains the queue.
        var thread = new Thread(g.Dispose);
        thread.Start();
        thread.Join();
        Assert.Equal(1, t.State.PendingReleaseCount);
        Assert.False(g.IsAlive);
        looper.Update(0, 0);
        Assert.Equal(0, t.State.PendingReleaseCount);
        Assert.Equal(baseline, t.State.ReferenceCount);
    }
}

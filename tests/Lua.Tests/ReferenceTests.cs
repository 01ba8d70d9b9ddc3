/*
 * Checks how long script functions and tables stay referenced from C#: by shared handles, by
 * cached delegates, and after their state has closed. The counting tests read ReferenceCount once
 * their script is loaded, take handles, give them back and expect the same number again. A handle
 * can go back by Dispose, by DelegateFactory.Release, or by finalization, which only queues the
 * release until ReleasePendingReferences runs. Failed calls land in the Errors list of TestState.
 */
using System.Runtime.CompilerServices;

namespace Lua.Tests;

public class ReferenceTests
{
    [Fact]
    public void SameFunctionIsOneObjectWithAUseCount()
    {
        using var t = new TestState();
        t.State.DoString("function F() return 1 end");
        // Taken after DoString, so that whatever loading the chunk added is already counted.
        int baseline = t.State.ReferenceCount;
        LuaFunction a = t.State.GetFunction("F")!;
        LuaFunction b = t.State.GetFunction("F")!;
        Assert.Same(a, b);
        // Two handouts make two uses of one object, yet they add only one reference to the state.
        Assert.Equal(2, a.UseCount);
        Assert.Equal(baseline + 1, t.State.ReferenceCount);
        a.Dispose();
        Assert.True(b.IsAlive);
        Assert.Equal(1, b.Invoke<int>());
        b.Dispose();
        // a and b are the same object, so the Dispose through b, the second of two, ends a as
        // well.
        Assert.False(a.IsAlive);
        Assert.Equal(baseline, t.State.ReferenceCount);
        Assert.Equal(0, a.Invoke<int>());
        Assert.Single(t.Errors);
        Assert.Contains("released", t.Errors[0]);
        // The released object is not revived: asking again builds a new one over a new reference.
        LuaFunction c = t.State.GetFunction("F")!;
        Assert.NotSame(a, c);
        Assert.Equal(1, c.Invoke<int>());
        c.Dispose();
    }

    public delegate void Ping(int n);

    [Fact]
    public void A_function_handed_out_twice_as_one_delegate_is_freed_when_both_holders_give_it_back()
    {
        // Gives Make the wrapper to build for Ping: a lambda that passes its argument on to the
        // script function.
        DelegateFactory.Register<Ping>(static fn => n => fn.CallOrThrow(n));
        using var t = new TestState();
        t.State.DoString("hits = 0 function F(n) hits = hits + n end");
        int baseline = t.State.ReferenceCount;
        var first = DelegateFactory.Make<Ping>(t.State.GetFunction("F")!);
        var second = DelegateFactory.Make<Ping>(t.State.GetFunction("F")!);
        Assert.Same(first, second);
        DelegateFactory.Release(first);
        // The other holder's copy still calls the script.
        second(2);
        Assert.Equal(2, t.State.GetGlobal<int>("hits"));
        Assert.Equal(baseline + 1, t.State.ReferenceCount);
        // Two Make calls need two Release calls; only this second one drops the reference.
        DelegateFactory.Release(second);
        Assert.Equal(baseline, t.State.ReferenceCount);
        // Handed in again, the function gets a fresh delegate over a fresh reference; a native delegate is left alone.
        var again = DelegateFactory.Make<Ping>(t.State.GetFunction("F")!);
        Assert.NotSame(first, again);
        again(3);
        // 2 from the call through second plus 3 from this one.
        Assert.Equal(5, t.State.GetGlobal<int>("hits"));
        DelegateFactory.Release(again);
        DelegateFactory.Release(new Ping(static _ => { }));
        DelegateFactory.Release(null);
        Assert.Equal(baseline, t.State.ReferenceCount);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// Kept out of line so that no handle lingers in a stack slot or register of the test, which
    /// would keep it from being collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void DropWithoutDispose(LuaState s)
    {
        for (int i = 0; i < 10; i++) s.GetFunction("F" + i);
    }

    [Fact]
    public void DroppedReferencesAreQueuedAndReleasedPerFrame()
    {
        using var t = new TestState();
        for (int i = 0; i < 10; i++) t.State.DoString($"function F{i}() end");
        int baseline = t.State.ReferenceCount;
        DropWithoutDispose(t.State);
        Assert.Equal(baseline + 10, t.State.ReferenceCount);
        // Finalizers run on their own thread and one collection may not reach every handle, so it
        // tries up to five times and stops once ten are queued.
        for (int i = 0; i < 5 && t.State.PendingReleaseCount < 10; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Equal(10, t.State.PendingReleaseCount);
        // Queuing alone frees nothing; the count falls only in ReleasePendingReferences, on the
        // thread that calls it.
        Assert.Equal(baseline + 10, t.State.ReferenceCount);
        t.State.ReleasePendingReferences();
        Assert.Equal(0, t.State.PendingReleaseCount);
        Assert.Equal(baseline, t.State.ReferenceCount);
    }

    [Fact]
    public void CallAfterStateDisposeLogsAndReturnsDefault()
    {
        var t = new TestState();
        t.State.DoString("function F() return 5 end T = { x = 1 }");
        LuaFunction f = t.State.GetFunction("F")!;
        LuaTable tab = t.State.GetTable("T")!;
        Assert.Equal(5, f.Invoke<int>());
        t.Dispose();
        Assert.Equal(0, f.Invoke<int>());
        f.Call();
        Assert.Null(tab["x"]);
        Assert.Equal(0, tab.Length);
        Assert.Empty(f.CallWithResults());
        // One each from Invoke, Call, the indexer, Length and CallWithResults.
        Assert.Equal(5, t.Errors.Count);
        Assert.All(t.Errors, e => Assert.Contains("closed", e));
        // Handles may be disposed after their state; this must not throw.
        f.Dispose();
        tab.Dispose();
        Assert.Null(t.State.GetFunction("F"));
    }

    [Fact]
    public void DelegatesHoldTheirFunctionUntilCollected()
    {
        using var t = new TestState();
        t.State.DoString("Hits = 0 C = Counter() C.OnChanged = function(v) Hits = Hits + v end");
        var c = t.State.GetGlobal<Counter>("C")!;
        // No script variable names the handler, so after a full collection only the delegate
        // stored in OnChanged can have kept it. Add(3) then reports the total 3.
        t.State.DoString("collectgarbage()");
        c.Add(3);
        Assert.Equal(3, t.State.GetGlobal<int>("Hits"));
    }
}

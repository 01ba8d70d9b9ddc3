/*
 * Checks the static generic pool: the order records come back in, the guard against releasing one
 * twice, and the emptying done by the engine reset. Pools outlive a test instance, so the
 * constructor resets the engine before it starts capturing the console. The double-release checks
 * count matching error lines in that capture, since the pool reports the mistake there and does
 * not throw.
 */
using Engine;
using Engine.Loop;

namespace Game.Tests;

[Collection("statics")]
public sealed class PoolTests : IDisposable
{
    const string DoubleRelease = "Internal error. Trying to destroy object that is already released to pool.";
    readonly ConsoleCapture _console;

    public PoolTests()
    {
        EngineLoop.ResetForTests();
        _console = EngineConsole.StartCapture();
    }

    public void Dispose() => _console.Dispose();

    int DoubleReleaseErrors => _console.Lines.Count(l => l.Type == LogType.Error && l.Text.Contains(DoubleRelease));

    // One record type per test: each type has its own static pool.
    sealed class RecordA;
    sealed class RecordB;
    sealed class RecordC;
    sealed class RecordD
    {
        public int value;
    }
    sealed class RecordE;

    /// <summary>
    /// The free records work as a stack: y went in last and comes out first. The third Get finds
    /// nothing free and makes a new record.
    /// </summary>
    [Fact]
    public void Records_come_back_newest_first_then_new_ones_are_made()
    {
        var x = new RecordA();
        var y = new RecordA();
        Pool<RecordA>.Release(x);
        Pool<RecordA>.Release(y);
        Assert.Same(y, Pool<RecordA>.Get());
        Assert.Same(x, Pool<RecordA>.Get());
        var fresh = Pool<RecordA>.Get();
        Assert.NotSame(x, fresh);
        Assert.NotSame(y, fresh);
    }

    [Fact]
    public void Releasing_a_record_twice_in_a_row_reports_once_and_keeps_one_free_entry()
    {
        var x = new RecordB();
        Pool<RecordB>.Release(x);
        Pool<RecordB>.Release(x);
        Assert.Equal(1, DoubleReleaseErrors);
        Assert.Equal(1, Pool<RecordB>.FreeCount);
    }

    /// <summary>
    /// With b released in between, a is no longer the newest entry, so comparing with the newest
    /// alone would miss the repeat. Only a and b are free, and the third Get has to make a record.
    /// </summary>
    [Fact]
    public void A_record_released_twice_with_another_between_is_never_handed_out_twice()
    {
        var a = new RecordC();
        var b = new RecordC();
        Pool<RecordC>.Release(a);
        Pool<RecordC>.Release(b);
        Pool<RecordC>.Release(a);
        Assert.Equal(1, DoubleReleaseErrors);
        var taken = new[] { Pool<RecordC>.Get(), Pool<RecordC>.Get(), Pool<RecordC>.Get() };
        Assert.Equal(3, taken.Distinct(ReferenceEqualityComparer.Instance).Count());
        // Once handed out again, the record may be released again without complaint.
        Pool<RecordC>.Release(taken[0]);
        Assert.Equal(1, DoubleReleaseErrors);
    }

    /// <summary>
    /// The pool does not clear fields, so whoever takes a record must set the values it relies on.
    /// </summary>
    [Fact]
    public void Records_are_handed_out_as_they_were_left()
    {
        var r = Pool<RecordD>.Get();
        r.value = 42;
        Pool<RecordD>.Release(r);
        Assert.Equal(42, Pool<RecordD>.Get().value);
    }

    [Fact]
    public void The_engine_reset_empties_every_pool()
    {
        var kept = new RecordE();
        Pool<RecordE>.Release(kept);
        Pool<RecordE>.Release(new RecordE());
        EngineLoop.ResetForTests();
        using var after = EngineConsole.StartCapture();
        Assert.Equal(0, Pool<RecordE>.FreeCount);
        Assert.NotSame(kept, Pool<RecordE>.Get());
        // What was free before the reset can be released again without a double-release error.
        Pool<RecordE>.Release(kept);
        // No error here means the reset also forgot that this record was free, not just the list
        // it was in.
        Assert.DoesNotContain(after.Lines, l => l.Text.Contains(DoubleRelease));
        Assert.Equal(1, Pool<RecordE>.FreeCount);
    }
}

/*
 * Tests how long a network reachability answer is reused before the OS is asked again. The cache
 * takes two delegates, one that probes and one that tells the time, so a test can move either by
 * changing a captured local. Read gives the answer and Probes counts the walks, which tells a
 * reused answer from a fresh one. The last two tests walk the real interfaces, with parallel
 * readers and then through Device.
 */
using System.Diagnostics;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class NetworkReachabilityCacheTests : EngineTestBase
{
    /// <summary>What happens between the first read and the second, and whether the OS is asked again.</summary>
    public enum Between
    {
        Nothing,
        ChangeNotice,
        JustUnderASecond,
        ASecond,
        /// <summary>
        /// Both reasons together still cost one new walk, so the expected count is 2 and not 3.
        /// </summary>
        ChangeNoticeAndASecond,
    }

    [Theory]
    [InlineData(Between.Nothing, 1)]
    [InlineData(Between.JustUnderASecond, 1)]
    [InlineData(Between.ChangeNotice, 2)]
    [InlineData(Between.ASecond, 2)]
    [InlineData(Between.ChangeNoticeAndASecond, 2)]
    public void The_interfaces_are_walked_again_only_after_a_change_notice_or_a_second(Between between, long probes)
    {
        // Counted in Stopwatch ticks, so adding Stopwatch.Frequency moves the clock by exactly one
        // second.
        long now = 1_000_000;
        var os = NetworkReachability.ViaLocalArea;
        // The lambdas capture the variables, not their values, so later assignments to os and now
        // reach the cache.
        var cache = new NetworkReachabilityCache(() => os, () => now);

        for (int i = 0; i < 100; i++)
        {
            Assert.Equal(NetworkReachability.ViaLocalArea, cache.Read());
        }
        os = NetworkReachability.NotReachable;
        if (between is Between.ChangeNotice or Between.ChangeNoticeAndASecond)
        {
            cache.Invalidate();
        }
        if (between is Between.JustUnderASecond)
        {
            // One tick short of a second: the answer is still young enough to be reused.
            now += Stopwatch.Frequency - 1;
        }
        if (between is Between.ASecond or Between.ChangeNoticeAndASecond)
        {
            now += Stopwatch.Frequency;
        }
        for (int i = 0; i < 100; i++)
        {
            // With one probe the old answer must still come back, although os has already changed.
            Assert.Equal(probes == 1 ? NetworkReachability.ViaLocalArea : NetworkReachability.NotReachable, cache.Read());
        }
        Assert.Equal(probes, cache.Probes);
    }

    [Fact]
    public void A_notice_during_a_walk_leaves_its_answer_stale()
    {
        NetworkReachabilityCache? cache = null;
        int calls = 0;
        // The callback invalidates the very cache that is calling it, so the variable is declared
        // before the cache is built. It is set by the time the first Read runs the callback.
        cache = new NetworkReachabilityCache(() =>
        {
            // The address changes while the OS is being asked: what this walk saw may be out of date already.
            if (++calls == 1) cache!.Invalidate();
            return calls == 1 ? NetworkReachability.ViaLocalArea : NetworkReachability.NotReachable;
        }, () => 0);

        // The first Read returns what its own walk saw but does not keep it as fresh. The second
        // walks again, and the third reuses that answer because the clock stands at 0.
        Assert.Equal(NetworkReachability.ViaLocalArea, cache.Read());
        Assert.Equal(NetworkReachability.NotReachable, cache.Read());
        Assert.Equal(NetworkReachability.NotReachable, cache.Read());
        Assert.Equal(2, cache.Probes);
    }

    [Fact]
    public void Readers_on_many_threads_share_one_walk_of_the_real_interfaces()
    {
        // With the clock fixed at 0 the answer cannot age, so a second walk could only come from
        // readers racing each other.
        var cache = new NetworkReachabilityCache(NetworkReachabilityCache.ProbeInterfaces, () => 0);
        var expected = NetworkReachabilityCache.ProbeInterfaces();
        var seen = new NetworkReachability[8 * 1000];

        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, t =>
        {
            // Each worker fills its own thousand slots, so no lock is needed: t = 3, i = 5 writes
            // slot 3005.
            for (int i = 0; i < 1000; i++) seen[t * 1000 + i] = cache.Read();
        });

        Assert.All(seen, answer => Assert.Equal(expected, answer));
        Assert.Equal(1, cache.Probes);
    }

    [Fact]
    public void The_device_asks_the_os_once_for_many_reads_and_not_at_all_while_a_value_is_posed()
    {
        var cache = Device.ReachabilityCache;
        var expected = NetworkReachabilityCache.ProbeInterfaces();
        // Forces the first read below to walk. A still fresh answer would leave the difference at
        // 0, under the lower bound of 1.
        cache.Invalidate();
        long before = cache.Probes;
        for (int i = 0; i < 1000; i++)
        {
            Assert.Equal(expected, Device.internetReachability);
        }
        // The second's bound may run out once on a slow machine, never more.
        Assert.InRange(cache.Probes - before, 1, 2);

        Device.internetReachability = NetworkReachability.ViaCarrier;
        // The cache is stale now, so any read that reached it would raise Probes. An unchanged
        // count shows that the posed value is answered first.
        cache.Invalidate();
        before = cache.Probes;
        for (int i = 0; i < 1000; i++)
        {
            Assert.Equal(NetworkReachability.ViaCarrier, Device.internetReachability);
        }
        Assert.Equal(before, cache.Probes);
    }
}

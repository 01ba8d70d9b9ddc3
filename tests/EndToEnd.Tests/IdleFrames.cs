using Game;

namespace EndToEnd.Tests;

/// <summary>
/// What the idle sample allocates frame by frame, read exactly with the thread's allocation counter.
/// The sample's script writes one log line a second (its task's tick), which crosses into the shell
/// as a text and is formatted into the game log: the frames it does that in are counted apart; every
/// other frame is the steady state, and must allocate nothing. The heartbeat is put off for the run:
/// a message to the server is traffic, not idling.
/// </summary>
internal static class IdleFrames
{
    public sealed record Result(long SteadyBytes, int SteadyFrames, int TickFrames, long TickBytes, string Allocating);

    /// <summary>
    /// Runs frames until <paramref name="quiet"/> frames in a row (the tick's aside) allocate nothing, or
    /// <paramref name="cap"/> has passed: the start-up's last steps (a connection, late answers, the first
    /// layouts) end when the machine lets them, which a fixed count of frames or seconds only guesses.
    /// An allocation that comes back more often than that is still in the frames measured after.
    /// </summary>
    public static void Settle(Action step, int quiet, TimeSpan cap)
    {
        var lua = LuaManager.instance!.lua!;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int ticks = lua.GetGlobal<int>("SampleGame.ticks");
        for (int run = 0; run < quiet && clock.Elapsed < cap;)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            int now = lua.GetGlobal<int>("SampleGame.ticks");
            run = now != ticks ? run : bytes == 0 ? run + 1 : 0;
            ticks = now;
        }
    }

    public static Result Measure(Action step, int frames)
    {
        NetworkManager.instance?.SetPingTime(3600);
        var lua = LuaManager.instance!.lua!;
        int ticks = lua.GetGlobal<int>("SampleGame.ticks");
        long steady = 0, tickBytes = 0;
        int steadyFrames = 0, tickFrames = 0;
        var allocating = new List<string>();
        for (int f = 0; f < frames; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Read after the frame's count is taken: the read itself is the test's, not the frame's.
            int now = lua.GetGlobal<int>("SampleGame.ticks");
            if (now != ticks)
            {
                tickFrames++;
                tickBytes += bytes;
            }
            else
            {
                steadyFrames++;
                steady += bytes;
                if (bytes > 0 && allocating.Count < 20) allocating.Add($"frame {f}: {bytes} B");
            }
            ticks = now;
        }
        return new Result(steady, steadyFrames, tickFrames, tickBytes, string.Join(", ", allocating));
    }
}

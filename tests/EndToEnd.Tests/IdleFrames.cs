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

using System.Diagnostics;

namespace Game;

/// <summary>
/// The rate floor of a transfer: fed the running byte count, it says when a whole window went by in which
/// fewer bytes came than the floor asks for. A peer that sends a byte now and then keeps every idle
/// time-out quiet and never ends; this does end it. Time spent in the caller's own pauses (a byte
/// budget's sleep) can be held out of the windows, so a throttle set here never counts as a slow peer.
/// Not thread-safe: one reader feeds it.
/// </summary>
public sealed class RateWatch
{
    readonly Stopwatch clock = new();
    readonly long minBytesPerSecond;
    readonly double windowSeconds;
    double windowStart;
    long bytesAtStart;
    long lastBytes;

    /// <param name="minBytesPerSecond">The floor; 0 or less never trips.</param>
    /// <param name="windowMs">The window the rate is judged over; at least 1 ms.</param>
    public RateWatch(long minBytesPerSecond, int windowMs)
    {
        this.minBytesPerSecond = minBytesPerSecond;
        windowSeconds = Math.Max(1, windowMs) / 1000.0;
        clock.Start();
    }

    /// <summary>A watch with the floor and window the settings give (<see cref="NetLimits"/>).</summary>
    public static RateWatch ForDownloads() => new(NetLimits.DownloadMinRate, NetLimits.DownloadRateWindowMs);

    /// <summary>The same floor over a window no longer than <paramref name="maxWindowMs"/>.</summary>
    public static RateWatch ForDownloads(int maxWindowMs) =>
        new(NetLimits.DownloadMinRate, Math.Min(NetLimits.DownloadRateWindowMs, Math.Max(1, maxWindowMs)));

    public long MinBytesPerSecond => minBytesPerSecond;

    public double WindowSeconds => windowSeconds;

    /// <summary>Bytes a second over the last window that tripped; 0 before one did.</summary>
    public double LastRate { get; private set; }

    /// <summary>
    /// Takes the running count of bytes moved. False once a whole window has passed with less than the
    /// floor; a window that met it starts the next one. A count that goes back (a new try) restarts the window.
    /// </summary>
    public bool Sample(long totalBytes)
    {
        if (totalBytes < lastBytes) Restart(totalBytes);
        lastBytes = totalBytes;
        if (minBytesPerSecond <= 0) return true;
        double now = clock.Elapsed.TotalSeconds;
        double span = now - windowStart;
        if (span < windowSeconds) return true;
        double rate = (totalBytes - bytesAtStart) / span;
        if (rate < minBytesPerSecond)
        {
            LastRate = rate;
            return false;
        }
        windowStart = now;
        bytesAtStart = totalBytes;
        return true;
    }

    /// <summary>Starts a fresh window at this count.</summary>
    public void Restart(long totalBytes)
    {
        windowStart = clock.Elapsed.TotalSeconds;
        bytesAtStart = totalBytes;
        lastBytes = totalBytes;
    }

    /// <summary>Stops the window's clock, for a pause of the caller's own making.</summary>
    public void Hold() => clock.Stop();

    /// <summary>Lets the window's clock run again after <see cref="Hold"/>.</summary>
    public void Resume() => clock.Start();

    /// <summary>The log text for a window that tripped.</summary>
    public string Describe() => string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "transfer rate {0:F0} B/s over {1:F1} s is below the floor of {2} B/s", LastRate, windowSeconds, minBytesPerSecond);
}

/// <summary>A try that moved less than the rate floor: the host is too slow to stay with.</summary>
public sealed class TransferTooSlowException(string message) : IOException(message);

/// <summary>A body that went past what the file may hold: the list's size, the length request's, or the cap.</summary>
public sealed class TransferTooLargeException(string message) : IOException(message);

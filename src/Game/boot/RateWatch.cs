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
    readonly Stopwatch _clock = new();
    readonly long _minBytesPerSecond;
    readonly double _windowSeconds;
    double _windowStart;
    long _bytesAtStart;
    long _lastBytes;

    /// <param name="minBytesPerSecond">The floor; 0 or less never trips.</param>
    /// <param name="windowMs">The window the rate is judged over; at least 1 ms.</param>
    public RateWatch(long minBytesPerSecond, int windowMs)
    {
        this._minBytesPerSecond = minBytesPerSecond;
        _windowSeconds = Math.Max(1, windowMs) / 1000.0;
        _clock.Start();
    }

    /// <summary>A watch with the floor and window the settings give (<see cref="NetLimits"/>).</summary>
    public static RateWatch ForDownloads() => new(NetLimits.DownloadMinRate, NetLimits.DownloadRateWindowMs);

    /// <summary>The same floor over a window no longer than <paramref name="maxWindowMs"/>.</summary>
    public static RateWatch ForDownloads(int maxWindowMs) =>
        new(NetLimits.DownloadMinRate, Math.Min(NetLimits.DownloadRateWindowMs, Math.Max(1, maxWindowMs)));

    public long MinBytesPerSecond => _minBytesPerSecond;

    public double WindowSeconds => _windowSeconds;

    /// <summary>Bytes a second over the last window that tripped; 0 before one did.</summary>
    public double LastRate { get; private set; }

    /// <summary>
    /// Takes the running count of bytes moved. False once a whole window has passed with less than the
    /// floor; a window that met it starts the next one. A count that goes back (a new try) restarts the window.
    /// </summary>
    public bool Sample(long totalBytes)
    {
        if (totalBytes < _lastBytes) Restart(totalBytes);
        _lastBytes = totalBytes;
        if (_minBytesPerSecond <= 0) return true;
        double now = _clock.Elapsed.TotalSeconds;
        double span = now - _windowStart;
        if (span < _windowSeconds) return true;
        double rate = (totalBytes - _bytesAtStart) / span;
        if (rate < _minBytesPerSecond)
        {
            LastRate = rate;
            return false;
        }
        _windowStart = now;
        _bytesAtStart = totalBytes;
        return true;
    }

    /// <summary>Starts a fresh window at this count.</summary>
    public void Restart(long totalBytes)
    {
        _windowStart = _clock.Elapsed.TotalSeconds;
        _bytesAtStart = totalBytes;
        _lastBytes = totalBytes;
    }

    /// <summary>Stops the window's clock, for a pause of the caller's own making.</summary>
    public void Hold() => _clock.Stop();

    /// <summary>Lets the window's clock run again after <see cref="Hold"/>.</summary>
    public void Resume() => _clock.Start();

    /// <summary>The log text for a window that tripped.</summary>
    public string Describe() => string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "transfer rate {0:F0} B/s over {1:F1} s is below the floor of {2} B/s", LastRate, _windowSeconds, _minBytesPerSecond);
}

/// <summary>A try that moved less than the rate floor: the host is too slow to stay with.</summary>
public sealed class TransferTooSlowException(string message) : IOException(message);

/// <summary>A body that went past what the file may hold: the list's size, the length request's, or the cap.</summary>
public sealed class TransferTooLargeException(string message) : IOException(message);

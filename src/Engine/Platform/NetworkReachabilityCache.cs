using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Engine.Platform;

/// <summary>
/// The last answer of a reachability probe, kept until the OS says the network changed or a second has gone
/// by, whichever comes first. The probe walks every network interface (tenths of a millisecond and tens of
/// kilobytes a time), while the game asks on every send and on every turn of its waits; the second's bound
/// is there for systems whose change notice never comes. Readers may be on any thread.
/// </summary>
internal sealed class NetworkReachabilityCache
{
    /// <summary>An answer and the change count it was probed under: stale once either moves on.</summary>
    private sealed record Answer(NetworkReachability Value, long Generation, long ProbedAt);

    private readonly Func<NetworkReachability> _probe;
    private readonly Func<long> _clock;
    private readonly long _maxAge;
    private readonly object _probing = new();
    private Answer? _answer;
    private long _generation;
    private long _probes;

    /// <param name="probe">Asks the OS; called at most once per change notice or per second.</param>
    /// <param name="clock">
    /// Stopwatch ticks. A monotonic count is all a cache's age needs, and unlike the wall clock it never
    /// jumps when the user or the network sets the time.
    /// </param>
    public NetworkReachabilityCache(Func<NetworkReachability> probe, Func<long>? clock = null)
    {
        _probe = probe;
        _clock = clock ?? Stopwatch.GetTimestamp;
        _maxAge = Stopwatch.Frequency;
    }

    /// <summary>How many times the probe has run.</summary>
    public long Probes => Interlocked.Read(ref _probes);

    public NetworkReachability Read()
    {
        var answer = Volatile.Read(ref _answer);
        if (IsFresh(answer))
        {
            return answer!.Value;
        }
        lock (_probing)
        {
            // Another reader may have probed while this one waited.
            answer = Volatile.Read(ref _answer);
            if (IsFresh(answer))
            {
                return answer!.Value;
            }
            // Taken before the probe: a notice that lands during it leaves this answer stale at once.
            long generation = Interlocked.Read(ref _generation);
            var value = _probe();
            Interlocked.Increment(ref _probes);
            Volatile.Write(ref _answer, new Answer(value, generation, _clock()));
            return value;
        }
    }

    /// <summary>The OS said an address or the availability changed: the next read asks again.</summary>
    public void Invalidate() => Interlocked.Increment(ref _generation);

    private bool IsFresh(Answer? answer) =>
        answer is not null
        && answer.Generation == Interlocked.Read(ref _generation)
        && _clock() - answer.ProbedAt < _maxAge;

    /// <summary>
    /// Has the OS's change notices invalidate this cache. Where the platform has no such notice the second's
    /// bound alone keeps the answer current.
    /// </summary>
    public NetworkReachabilityCache ListenToNetworkChanges()
    {
        try
        {
            NetworkChange.NetworkAddressChanged += (_, _) => Invalidate();
            NetworkChange.NetworkAvailabilityChanged += (_, _) => Invalidate();
        }
        catch (Exception ex) when (ex is PlatformNotSupportedException or NetworkInformationException)
        {
            EngineConsole.LogWarning($"No network change notices here ({ex.Message}); the network state is asked again each second");
        }
        return this;
    }

    /// <summary>What the OS says now: the walk over the interfaces the cache spares.</summary>
    public static NetworkReachability ProbeInterfaces()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ViaLocalArea : NetworkReachability.NotReachable;
        }
        catch (Exception)
        {
            return NetworkReachability.NotReachable;
        }
    }
}

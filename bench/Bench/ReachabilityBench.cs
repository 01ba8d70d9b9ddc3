using System.Net.NetworkInformation;
using BenchmarkDotNet.Attributes;
using Engine.Platform;

namespace Bench;

/// <summary>
/// One read of the device's network reachability as the game makes it on every send and every wait's turn
/// (nothing posed: the App's own path) against the Baseline, the walk over the network interfaces that
/// answers it from the OS.
/// </summary>
[MemoryDiagnoser, MedianColumn, MinColumn]
public class ReachabilityBench
{
    [GlobalSetup]
    public void Setup()
    {
        if (Enumerate() != Cached()) throw new InvalidOperationException("the cached answer disagrees with the OS's");
    }

    [Benchmark(Baseline = true)]
    public NetworkReachability Enumerate() =>
        NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ViaLocalArea : NetworkReachability.NotReachable;

    [Benchmark]
    public NetworkReachability Cached() => Device.internetReachability;
}

using BenchmarkDotNet.Attributes;
using Engine.Ui;

namespace Bench;

/// <summary>
/// Where a recycling list's view starts, for a list of a million measured items: the item at a distance
/// and its start from the list's position store (a Fenwick tree), against a walk over the lengths that
/// sums until it passes the distance. The list asks this on every frame that its content moves.
/// </summary>
[MemoryDiagnoser]
public class RecyclingListBench
{
    const int Count = 1_000_000;
    const float Gap = 4f;

    readonly float[] _lengths = new float[Count];
    RecyclingListStore _store = null!;
    double _total;
    int _probe;

    [GlobalSetup]
    public void Setup()
    {
        _store = new RecyclingListStore(Count, 100f, Gap);
        var rng = new Random(7);
        for (int i = 0; i < Count; i++)
        {
            _lengths[i] = 40 + rng.Next(120);
            _store.SetLength(i, _lengths[i]);
        }
        _total = _store.Total;
    }

    double NextDistance() => _total * ((_probe = (_probe * 7919 + 13) % 1000) / 1000.0);

    [Benchmark(Baseline = true)]
    public double Walk()
    {
        double d = NextDistance(), at = 0;
        int i = 0;
        while (i < Count - 1 && at + _lengths[i] + Gap <= d) at += _lengths[i++] + Gap;
        return at + i;
    }

    [Benchmark]
    public double Store()
    {
        int i = _store.IndexAt(NextDistance());
        return _store.Start(i) + i;
    }
}

namespace Engine.Ui;

/// <summary>
/// Where each item of a recycling list starts along the list, kept without any item object: one length per
/// item (the default until the item has been measured) plus the gap after it, summed in a Fenwick tree, so
/// that an item's start, the item at a distance and a new measurement each cost O(log n). Sums are doubles:
/// a long list of float lengths would drift by whole pixels.
/// </summary>
public sealed class RecyclingListStore
{
    float[] _lengths = [];
    double[] _tree = [0];
    int _count;
    readonly float _defaultLength;
    readonly float _gap;

    public RecyclingListStore(int count, float defaultLength, float gap)
    {
        _defaultLength = defaultLength;
        _gap = gap;
        Resize(count);
    }

    public int Count => _count;

    public float DefaultLength => _defaultLength;

    /// <summary>The measured length of an item, or the default one.</summary>
    public float Length(int index) => (uint)index < (uint)_count ? _lengths[index] : _defaultLength;

    /// <summary>Distance from the list's start to the start of item <paramref name="index"/> (0 to <see cref="Count"/>).</summary>
    public double Start(int index)
    {
        index = Math.Clamp(index, 0, _count);
        double sum = 0;
        for (int i = index; i > 0; i -= i & -i) sum += _tree[i];
        return sum;
    }

    /// <summary>From the first item's start to the last one's end.</summary>
    public double Total => _count == 0 ? 0 : Start(_count) - _gap;

    /// <summary>Records a measured length; the change in the total it makes.</summary>
    public float SetLength(int index, float length)
    {
        if ((uint)index >= (uint)_count) return 0f;
        float delta = length - _lengths[index];
        if (delta == 0f) return 0f;
        _lengths[index] = length;
        for (int i = index + 1; i <= _count; i += i & -i) _tree[i] += delta;
        return delta;
    }

    /// <summary>The item whose span (with its gap) holds <paramref name="distance"/>: 0 before the start, the last past the end.</summary>
    public int IndexAt(double distance)
    {
        if (_count == 0 || !(distance > 0)) return 0;
        int pos = 0;
        double rest = distance;
        for (int step = HighestBit(_count); step > 0; step >>= 1)
        {
            int next = pos + step;
            if (next <= _count && _tree[next] <= rest)
            {
                pos = next;
                rest -= _tree[next];
            }
        }
        return Math.Min(pos, _count - 1);
    }

    /// <summary>Grows or shrinks the store; measured lengths of the items that stay are kept.</summary>
    public void Resize(int count)
    {
        count = Math.Max(0, count);
        // The same count again (a list refreshed with as many items) keeps its arrays.
        if (count == _count && _tree.Length == count + 1) return;
        var lengths = new float[count];
        int keep = Math.Min(count, _count);
        Array.Copy(_lengths, lengths, keep);
        Array.Fill(lengths, _defaultLength, keep, count - keep);
        _lengths = lengths;
        _count = count;
        _tree = new double[count + 1];
        // Built in O(n): each node passes its sum on to its parent.
        for (int i = 1; i <= count; i++)
        {
            _tree[i] += lengths[i - 1] + _gap;
            int parent = i + (i & -i);
            if (parent <= count) _tree[parent] += _tree[i];
        }
    }

    static int HighestBit(int n)
    {
        int b = 1;
        while (b <= n >> 1) b <<= 1;
        return b;
    }
}

namespace Engine.Loop;

/// <summary>
/// Callbacks kept in order (lower order first, then the order they were added) and walked with no
/// copy per walk, yet with what a copy would give: a callback added during a walk is first called
/// by the next walk, and one removed during a walk is still called by it. The entries are changed
/// in place while nobody walks them; a change made during a walk puts them in a fresh array first,
/// and the walk goes on over the old one, which is never written again. So a steady frame costs
/// nothing, and only a change made from inside a callback costs a copy.
/// </summary>
/// <remarks>Not locked: a caller used from several threads locks around every call, the walk's ends included.</remarks>
internal sealed class CallbackList<T>
    where T : class
{
    internal readonly record struct Entry(int Order, long Seq, T Callback);

    /// <summary>The entries one walk goes over, as they were when it began.</summary>
    internal readonly struct Walk
    {
        private readonly Entry[] _items;

        internal Walk(Entry[] items, int count, int generation)
        {
            _items = items;
            Count = count;
            Generation = generation;
        }

        public int Count { get; }

        internal int Generation { get; }

        public T this[int index] => _items[index].Callback;
    }

    private Entry[] _items = Array.Empty<Entry>();
    private int _count;
    private int _walkers;
    private int _generation;
    private long _seq;

    public int Count => _count;

    /// <summary>Adds after every entry of the same or a lower order; returns the entry's number, for <see cref="RemoveSeq"/>.</summary>
    public long Add(T callback, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var at = _count;
        while (at > 0 && _items[at - 1].Order > order)
        {
            at--;
        }
        PrepareWrite(_count + 1);
        Array.Copy(_items, at, _items, at + 1, _count - at);
        var seq = ++_seq;
        _items[at] = new Entry(order, seq, callback);
        _count++;
        return seq;
    }

    /// <summary>Removes the entry <see cref="Add"/> numbered so.</summary>
    public bool RemoveSeq(long seq)
    {
        for (var i = 0; i < _count; i++)
        {
            if (_items[i].Seq == seq)
            {
                RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    /// <summary>Removes the first entry holding an equal callback (delegates are equal by target and method).</summary>
    public bool RemoveFirst(T callback)
    {
        for (var i = 0; i < _count; i++)
        {
            if (Equals(_items[i].Callback, callback))
            {
                RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    /// <summary>Removes every entry holding an equal callback.</summary>
    public int RemoveAll(T callback)
    {
        var removed = 0;
        for (var i = _count - 1; i >= 0; i--)
        {
            if (Equals(_items[i].Callback, callback))
            {
                RemoveAt(i);
                removed++;
            }
        }
        return removed;
    }

    public void Clear()
    {
        if (_walkers > 0)
        {
            _items = Array.Empty<Entry>();
            _generation++;
            _walkers = 0;
        }
        else
        {
            Array.Clear(_items, 0, _count);
        }
        _count = 0;
    }

    /// <summary>
    /// Starts a walk over the entries as they are now; end it with <see cref="EndWalk"/> (in a
    /// finally). Whatever is added or removed until then leaves the walked entries as they were.
    /// </summary>
    public Walk BeginWalk()
    {
        _walkers++;
        return new Walk(_items, _count, _generation);
    }

    public void EndWalk(in Walk walk)
    {
        // A walk over an array already left behind no longer holds the current one.
        if (walk.Generation == _generation && _walkers > 0)
        {
            _walkers--;
        }
    }

    private void RemoveAt(int i)
    {
        PrepareWrite(_count);
        _count--;
        Array.Copy(_items, i + 1, _items, i, _count - i);
        _items[_count] = default;
    }

    /// <summary>Makes the array safe to write and at least <paramref name="capacity"/> long.</summary>
    private void PrepareWrite(int capacity)
    {
        if (_walkers > 0)
        {
            // A walk holds the current array: it stays as it is and the entries move to a new one.
            var fresh = new Entry[Math.Max(capacity, Math.Max(4, _items.Length))];
            Array.Copy(_items, fresh, _count);
            _items = fresh;
            // The walks already begun hold the old array; a walk begun from now on holds this one.
            _generation++;
            _walkers = 0;
            return;
        }
        if (capacity > _items.Length)
        {
            Array.Resize(ref _items, Math.Max(4, _items.Length * 2));
        }
    }
}


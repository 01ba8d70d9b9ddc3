using System.Collections;
using System.Runtime.CompilerServices;

namespace Engine.Scene;

/// <summary>An item that remembers where it sits in the slot lists holding it, one slot per list kind.</summary>
internal interface ISlotted
{
    /// <summary>The item's slot in lists of kind <paramref name="kind"/>: 0 when absent, else the index plus one.</summary>
    ref int Slot(int kind);
}

/// <summary>
/// An ordered list where adding, finding and removing an item cost the same however long the list is:
/// each item keeps its own slot, and a removal leaves a hole instead of shifting the rest. Holes at
/// either end are skipped at once; holes in the middle are squeezed out when the waste outgrows the
/// live items or when someone asks for a position, so that work is paid for by the removals before it.
/// Mutating while walking the list with foreach throws, as List does; callers that run callbacks walk
/// <see cref="ToArray"/>.
/// </summary>
internal sealed class SlotList<T> : IReadOnlyList<T>
    where T : class, ISlotted
{
    private readonly int _kind;
    private T?[] _items = Array.Empty<T?>();
    private int _head;
    private int _end;
    private int _innerHoles;
    // No hole lies in [_head, _firstHole): positions below it map straight onto live indices.
    private int _firstHole = int.MaxValue;
    private int _version;
    private int _walkers;

    public SlotList(int kind = 0) => _kind = kind;

    public int Count { get; private set; }

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index), $"the list holds {Count} items");
            }
            if (_head + index < _firstHole)
            {
                return _items[_head + index]!;
            }
            Squeeze();
            if (_innerHoles > 0)
            {
                // Only during a walk, when nothing may move: count the live items instead.
                for (var i = _head; i < _end; i++)
                {
                    if (_items[i] is { } item && index-- == 0)
                    {
                        return item;
                    }
                }
            }
            return _items[_head + index]!;
        }
    }

    public bool Contains(T item)
    {
        var slot = SlotOf(item) - 1;
        return slot >= 0 && slot < _end && ReferenceEquals(_items[slot], item);
    }

    /// <summary>Adds at the end; false when the item is already here.</summary>
    public bool Add(T item)
    {
        if (Contains(item))
        {
            return false;
        }
        if (_end == _items.Length)
        {
            Grow();
        }
        _items[_end] = item;
        _end++;
        SlotOf(item) = _end;
        Count++;
        _version++;
        return true;
    }

    public bool Remove(T item)
    {
        if (!Contains(item))
        {
            return false;
        }
        var slot = SlotOf(item) - 1;
        SlotOf(item) = 0;
        _items[slot] = null;
        Count--;
        _version++;
        if (_walkers > 0)
        {
            // Counted as waste wherever it lies; the ends are trimmed by later removals or a squeeze.
            _innerHoles++;
            _firstHole = Math.Min(_firstHole, slot);
            return true;
        }
        if (Count == 0)
        {
            Array.Clear(_items, _head, _end - _head);
            _head = _end = _innerHoles = 0;
            _firstHole = int.MaxValue;
            return true;
        }
        if (slot == _head)
        {
            while (_items[_head] is null)
            {
                _head++;
                if (_items[_head] is null)
                {
                    _innerHoles--;
                }
            }
        }
        else if (slot == _end - 1)
        {
            while (_items[_end - 1] is null)
            {
                _end--;
                if (_items[_end - 1] is null)
                {
                    _innerHoles--;
                }
            }
        }
        else
        {
            _innerHoles++;
            _firstHole = Math.Min(_firstHole, slot);
        }
        if (_innerHoles == 0)
        {
            _firstHole = int.MaxValue;
        }
        if (_head + _innerHoles > Count + 16)
        {
            Squeeze(force: true);
        }
        return true;
    }

    /// <summary>The item's position among the live items, or -1.</summary>
    public int IndexOf(T item)
    {
        if (!Contains(item))
        {
            return -1;
        }
        if (SlotOf(item) - 1 < _firstHole)
        {
            return SlotOf(item) - 1 - _head;
        }
        Squeeze();
        if (_innerHoles > 0)
        {
            var live = 0;
            for (var i = _head; i < SlotOf(item) - 1; i++)
            {
                live += _items[i] is null ? 0 : 1;
            }
            return live;
        }
        return SlotOf(item) - 1 - _head;
    }

    /// <summary>
    /// Puts the item at a position (moving it there when it is already here). With no holes what
    /// follows shifts up by one; otherwise the items between the position and the nearest hole shift
    /// into it, so a removal and an insertion near each other (a child destroyed and a new one put in
    /// its place) touch a few items, not the whole list.
    /// </summary>
    public void Insert(int index, T item)
    {
        if (_walkers > 0)
        {
            throw new InvalidOperationException("positions cannot change during a walk");
        }
        Remove(item);
        index = Math.Clamp(index, 0, Count);
        if (index == Count)
        {
            Add(item);
            return;
        }
        if (_innerHoles == 0)
        {
            if (index == 0 && _head > 0)
            {
                Place(--_head, item);
                return;
            }
            if (_end == _items.Length)
            {
                Grow();
            }
            var at = _head + index;
            Array.Copy(_items, at, _items, at + 1, _end - at);
            _end++;
            Renumber(at + 1, _end);
            Place(at, item);
            return;
        }
        // The raw position just after the index-th live item: everything from there on comes after it.
        var raw = Math.Max(_head, Math.Min(_firstHole, _head + index));
        for (var live = raw - _head; live < index; raw++)
        {
            if (_items[raw] is not null)
            {
                live++;
            }
        }
        // The nearest hole on either side (none lies below _firstHole).
        var floor = Math.Max(_firstHole, _head);
        for (var d = 0; raw + d < _end || raw - 1 - d >= floor; d++)
        {
            var up = raw + d;
            if (up < _end && _items[up] is null)
            {
                // Shift [raw, up) up into it.
                Array.Copy(_items, raw, _items, raw + 1, up - raw);
                Renumber(raw + 1, up + 1);
                Filled(up, up + 1);
                Place(raw, item);
                return;
            }
            var down = raw - 1 - d;
            if (down >= floor && _items[down] is null)
            {
                // Shift (down, raw) down into it.
                Array.Copy(_items, down + 1, _items, down, raw - 1 - down);
                Renumber(down, raw - 1);
                Filled(down, raw);
                Place(raw - 1, item);
                return;
            }
        }
        throw new InvalidOperationException("the list's holes were miscounted");
    }

    // The hole at rawPosition holds an item again, and none lies between it and clearUpTo.
    private void Filled(int rawPosition, int clearUpTo)
    {
        _innerHoles--;
        if (_innerHoles == 0)
        {
            _firstHole = int.MaxValue;
        }
        else if (rawPosition == _firstHole)
        {
            _firstHole = clearUpTo;
        }
    }

    private void Place(int rawPosition, T item)
    {
        _items[rawPosition] = item;
        SlotOf(item) = rawPosition + 1;
        Count++;
        _version++;
    }

    private void Renumber(int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            SlotOf(_items[i]!) = i + 1;
        }
    }

    /// <summary>Swaps one item for another in the same place (the other must not be in the list).</summary>
    public void Replace(T old, T replacement)
    {
        if (!Contains(old))
        {
            return;
        }
        var slot = SlotOf(old);
        SlotOf(old) = 0;
        _items[slot - 1] = replacement;
        SlotOf(replacement) = slot;
        _version++;
    }

    public void Clear()
    {
        for (var i = _head; i < _end; i++)
        {
            if (_items[i] is { } item)
            {
                SlotOf(item) = 0;
            }
        }
        Array.Clear(_items, 0, _end);
        _head = _end = _innerHoles = 0;
        _firstHole = int.MaxValue;
        Count = 0;
        _version++;
    }

    public T[] ToArray()
    {
        if (Count == 0)
        {
            return Array.Empty<T>();
        }
        var copy = new T[Count];
        var n = 0;
        for (var i = _head; i < _end; i++)
        {
            if (_items[i] is { } item)
            {
                copy[n++] = item;
            }
        }
        return copy;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator()
    {
        foreach (var item in this)
        {
            yield return item;
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => ((IEnumerable<T>)this).GetEnumerator();

    /// <summary>
    /// Starts a walk that callbacks may interrupt with adds and removes: until <see cref="EndWalk"/>,
    /// nothing moves, so raw positions from <see cref="WalkFrom"/> up to the returned end stay valid;
    /// removed items read as null and items added meanwhile lie beyond the end.
    /// </summary>
    public int BeginWalk()
    {
        _walkers++;
        return _end;
    }

    public int WalkFrom => _head;

    public T? At(int rawPosition) => rawPosition < _end ? _items[rawPosition] : null;

    public void EndWalk()
    {
        if (--_walkers == 0 && _head + _innerHoles > Count + 16)
        {
            Squeeze(force: true);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref int SlotOf(T item) => ref item.Slot(_kind);

    private void Grow()
    {
        // Reclaim the waste first: a list that churns at a steady size must not keep growing.
        if (_walkers == 0 && _head + _innerHoles > 0 && _head + _innerHoles >= _items.Length / 4)
        {
            Squeeze(force: true);
            if (_end < _items.Length)
            {
                return;
            }
        }
        Array.Resize(ref _items, Math.Max(4, _items.Length * 2));
    }

    private void Squeeze(bool force = false)
    {
        if (_walkers > 0 || (_innerHoles == 0 && (!force || _head == 0)))
        {
            return;
        }
        // With nothing before the head, the items before the first hole are already in place.
        var n = 0;
        if (_head == 0)
        {
            while (n < _end && _items[n] is not null)
            {
                n++;
            }
        }
        for (var i = _head == 0 ? n : _head; i < _end; i++)
        {
            if (_items[i] is { } item)
            {
                _items[n] = item;
                SlotOf(item) = n + 1;
                n++;
            }
        }
        Array.Clear(_items, n, _end - n);
        _head = 0;
        _end = n;
        _innerHoles = 0;
        _firstHole = int.MaxValue;
    }

    /// <summary>Walks by position, so a position lookup inside the loop (which may squeeze holes) is safe.</summary>
    public struct Enumerator
    {
        private readonly SlotList<T> _list;
        private readonly int _version;
        private int _position;

        internal Enumerator(SlotList<T> list)
        {
            _list = list;
            _version = list._version;
            _position = -1;
            Current = null!;
        }

        public T Current { get; private set; }

        public bool MoveNext()
        {
            if (_version != _list._version)
            {
                throw new InvalidOperationException("the list changed while it was being walked");
            }
            if (++_position >= _list.Count)
            {
                return false;
            }
            Current = _list[_position];
            return true;
        }
    }
}

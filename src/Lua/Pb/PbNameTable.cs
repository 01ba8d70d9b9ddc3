namespace Lua.Pb;

/// <summary>
/// A lookup keyed by UTF-8 bytes, so names read straight from Lua strings need no managed string.
/// Filled once when a type is built and only read afterwards.
/// </summary>
public sealed class PbNameTable<T>
{
    struct Entry
    {
        public byte[] Key;
        public uint Hash;
        public T Value;
        public int Next;
    }

    Entry[] _entries = new Entry[4];
    int[] _buckets = new int[8];
    int _count;

    static uint HashOf(ReadOnlySpan<byte> key)
    {
        uint h = 2166136261;
        foreach (byte b in key) h = (h ^ b) * 16777619;
        return h;
    }

    public int Count => _count;

    public void Add(ReadOnlySpan<byte> key, T value)
    {
        uint h = HashOf(key);
        for (int i = _buckets[h & (_buckets.Length - 1)] - 1; i >= 0; i = _entries[i].Next)
        {
            if (_entries[i].Hash == h && key.SequenceEqual(_entries[i].Key)) { _entries[i].Value = value; return; }
        }
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        if (_count * 2 >= _buckets.Length) Rehash(_buckets.Length * 2);
        int b = (int)(h & (uint)(_buckets.Length - 1));
        _entries[_count] = new Entry { Key = key.ToArray(), Hash = h, Value = value, Next = _buckets[b] - 1 };
        _buckets[b] = ++_count;
    }

    void Rehash(int size)
    {
        _buckets = new int[size];
        for (int i = 0; i < _count; i++)
        {
            int b = (int)(_entries[i].Hash & (uint)(size - 1));
            _entries[i].Next = _buckets[b] - 1;
            _buckets[b] = i + 1;
        }
    }

    public bool TryGet(ReadOnlySpan<byte> key, out T? value)
    {
        uint h = HashOf(key);
        for (int i = _buckets[h & (_buckets.Length - 1)] - 1; i >= 0; i = _entries[i].Next)
        {
            if (_entries[i].Hash == h && key.SequenceEqual(_entries[i].Key)) { value = _entries[i].Value; return true; }
        }
        value = default;
        return false;
    }
}

/// <summary>
/// A lookup keyed by addresses (of the Lua strings of names), open-addressed so that a hit costs a
/// multiply and a compare or two. Filled once and only read afterwards.
/// </summary>
public sealed class PbPointerMap<T>
{
    readonly IntPtr[] _keys;
    readonly T[] _values;
    readonly int _shift;

    public PbPointerMap(IReadOnlyList<(IntPtr Key, T Value)> entries)
    {
        int size = 4, bits = 2;
        while (size < entries.Count * 2) { size *= 2; bits++; }
        _keys = new IntPtr[size];
        _values = new T[size];
        _shift = 64 - bits;
        foreach (var (key, value) in entries)
        {
            if (key == IntPtr.Zero) continue;
            int i = Slot(key);
            while (_keys[i] != IntPtr.Zero && _keys[i] != key) i = (i + 1) & (size - 1);
            if (_keys[i] == key) continue; // the first entry of a key stays
            _keys[i] = key;
            _values[i] = value;
        }
    }

    int Slot(IntPtr key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> _shift);

    public bool TryGet(IntPtr key, out T value)
    {
        IntPtr[] k = _keys;
        int mask = k.Length - 1;
        for (int i = Slot(key); ; i = (i + 1) & mask)
        {
            IntPtr at = k[i];
            if (at == key && key != IntPtr.Zero) { value = _values[i]; return true; }
            if (at == IntPtr.Zero) { value = default!; return false; }
        }
    }
}

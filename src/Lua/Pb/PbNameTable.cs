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

    Entry[] entries = new Entry[4];
    int[] buckets = new int[8];
    int count;

    static uint HashOf(ReadOnlySpan<byte> key)
    {
        uint h = 2166136261;
        foreach (byte b in key) h = (h ^ b) * 16777619;
        return h;
    }

    public int Count => count;

    public void Add(ReadOnlySpan<byte> key, T value)
    {
        uint h = HashOf(key);
        for (int i = buckets[h & (buckets.Length - 1)] - 1; i >= 0; i = entries[i].Next)
        {
            if (entries[i].Hash == h && key.SequenceEqual(entries[i].Key)) { entries[i].Value = value; return; }
        }
        if (count == entries.Length) Array.Resize(ref entries, count * 2);
        if (count * 2 >= buckets.Length) Rehash(buckets.Length * 2);
        int b = (int)(h & (uint)(buckets.Length - 1));
        entries[count] = new Entry { Key = key.ToArray(), Hash = h, Value = value, Next = buckets[b] - 1 };
        buckets[b] = ++count;
    }

    void Rehash(int size)
    {
        buckets = new int[size];
        for (int i = 0; i < count; i++)
        {
            int b = (int)(entries[i].Hash & (uint)(size - 1));
            entries[i].Next = buckets[b] - 1;
            buckets[b] = i + 1;
        }
    }

    public bool TryGet(ReadOnlySpan<byte> key, out T? value)
    {
        uint h = HashOf(key);
        for (int i = buckets[h & (buckets.Length - 1)] - 1; i >= 0; i = entries[i].Next)
        {
            if (entries[i].Hash == h && key.SequenceEqual(entries[i].Key)) { value = entries[i].Value; return true; }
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
    readonly IntPtr[] keys;
    readonly T[] values;
    readonly int shift;

    public PbPointerMap(IReadOnlyList<(IntPtr Key, T Value)> entries)
    {
        int size = 4, bits = 2;
        while (size < entries.Count * 2) { size *= 2; bits++; }
        keys = new IntPtr[size];
        values = new T[size];
        shift = 64 - bits;
        foreach (var (key, value) in entries)
        {
            if (key == IntPtr.Zero) continue;
            int i = Slot(key);
            while (keys[i] != IntPtr.Zero && keys[i] != key) i = (i + 1) & (size - 1);
            if (keys[i] == key) continue; // the first entry of a key stays
            keys[i] = key;
            values[i] = value;
        }
    }

    int Slot(IntPtr key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> shift);

    public bool TryGet(IntPtr key, out T value)
    {
        IntPtr[] k = keys;
        int mask = k.Length - 1;
        for (int i = Slot(key); ; i = (i + 1) & mask)
        {
            IntPtr at = k[i];
            if (at == key && key != IntPtr.Zero) { value = values[i]; return true; }
            if (at == IntPtr.Zero) { value = default!; return false; }
        }
    }
}

using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Lua.Pb;

/// <summary>A growable output buffer rented from the shared pool; each encode call has its own, so a hook
/// that encodes again cannot disturb an outer encode.</summary>
public struct PbWriter : IDisposable
{
    byte[] buf;
    int len;

    public PbWriter(int capacity) { buf = ArrayPool<byte>.Shared.Rent(capacity); len = 0; }

    public readonly int Length => len;
    public readonly ReadOnlySpan<byte> Written => buf.AsSpan(0, len);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Ensure(int more)
    {
        if (buf.Length - len < more) Grow(more);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void Grow(int more)
    {
        long want = Math.Max((long)buf.Length * 2, (long)len + more);
        if (want > Array.MaxLength) throw new PbException("message too large");
        byte[] next = ArrayPool<byte>.Shared.Rent((int)want);
        buf.AsSpan(0, len).CopyTo(next);
        ArrayPool<byte>.Shared.Return(buf);
        buf = next;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Varint(ulong v)
    {
        Ensure(10);
        byte[] b = buf;
        int p = len;
        while (v >= 0x80) { b[p++] = (byte)(v | 0x80); v >>= 7; }
        b[p++] = (byte)v;
        len = p;
    }

    /// <summary>A field's tag and its varint value, with one check for room.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void TagAndVarint(uint tag, ulong v)
    {
        Ensure(15);
        byte[] b = buf;
        int p = len;
        while (tag >= 0x80) { b[p++] = (byte)(tag | 0x80); tag >>= 7; }
        b[p++] = (byte)tag;
        while (v >= 0x80) { b[p++] = (byte)(v | 0x80); v >>= 7; }
        b[p++] = (byte)v;
        len = p;
    }

    public void Tag(int number, int wire) => Varint((ulong)((uint)number << 3 | (uint)wire));

    public void Fixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(buf.AsSpan(len), v);
        len += 4;
    }

    public void Fixed64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(buf.AsSpan(len), v);
        len += 8;
    }

    public void Bytes(ReadOnlySpan<byte> s)
    {
        Varint((ulong)s.Length);
        Ensure(s.Length);
        s.CopyTo(buf.AsSpan(len));
        len += s.Length;
    }

    /// <summary>Appends bytes as they are (no length prefix).</summary>
    public void Raw(ReadOnlySpan<byte> s)
    {
        Ensure(s.Length);
        s.CopyTo(buf.AsSpan(len));
        len += s.Length;
    }

    public void Clear() => len = 0;

    /// <summary>Puts the length of what was written from position at on in front of it, as a varint.</summary>
    public void PrefixLength(int at)
    {
        int size = len - at;
        int vs = PbWire.VarintSize((ulong)size);
        Ensure(vs);
        buf.AsSpan(at, size).CopyTo(buf.AsSpan(at + vs));
        ulong v = (ulong)size;
        int p = at;
        while (v >= 0x80) { buf[p++] = (byte)(v | 0x80); v >>= 7; }
        buf[p] = (byte)v;
        len += vs;
    }

    /// <summary>Reserves one byte for a length prefix; <see cref="EndLength"/> widens it when the body needs more.</summary>
    public int BeginLength()
    {
        Ensure(1);
        return len++;
    }

    public void EndLength(int mark)
    {
        int size = len - mark - 1;
        int vs = PbWire.VarintSize((ulong)size);
        if (vs > 1)
        {
            Ensure(vs - 1);
            buf.AsSpan(mark + 1, size).CopyTo(buf.AsSpan(mark + vs));
            len += vs - 1;
        }
        ulong v = (ulong)size;
        int p = mark;
        while (v >= 0x80) { buf[p++] = (byte)(v | 0x80); v >>= 7; }
        buf[p] = (byte)v;
    }

    public void Dispose()
    {
        if (buf != null) ArrayPool<byte>.Shared.Return(buf);
        buf = null!;
    }
}

using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Lua.Pb;

/// <summary>A growable output buffer rented from the shared pool; each encode call has its own, so a hook
/// that encodes again cannot disturb an outer encode.</summary>
public struct PbWriter : IDisposable
{
    byte[] _buf;
    int _len;

    public PbWriter(int capacity) { _buf = ArrayPool<byte>.Shared.Rent(capacity); _len = 0; }

    public readonly int Length => _len;
    public readonly ReadOnlySpan<byte> Written => _buf.AsSpan(0, _len);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Ensure(int more)
    {
        if (_buf.Length - _len < more) Grow(more);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void Grow(int more)
    {
        long want = Math.Max((long)_buf.Length * 2, (long)_len + more);
        if (want > Array.MaxLength) throw new PbException("message too large");
        byte[] next = ArrayPool<byte>.Shared.Rent((int)want);
        _buf.AsSpan(0, _len).CopyTo(next);
        ArrayPool<byte>.Shared.Return(_buf);
        _buf = next;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Varint(ulong v)
    {
        Ensure(10);
        byte[] b = _buf;
        int p = _len;
        while (v >= 0x80) { b[p++] = (byte)(v | 0x80); v >>= 7; }
        b[p++] = (byte)v;
        _len = p;
    }

    /// <summary>A field's tag and its varint value, with one check for room.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void TagAndVarint(uint tag, ulong v)
    {
        Ensure(15);
        byte[] b = _buf;
        int p = _len;
        while (tag >= 0x80) { b[p++] = (byte)(tag | 0x80); tag >>= 7; }
        b[p++] = (byte)tag;
        while (v >= 0x80) { b[p++] = (byte)(v | 0x80); v >>= 7; }
        b[p++] = (byte)v;
        _len = p;
    }

    public void Tag(int number, int wire) => Varint((ulong)((uint)number << 3 | (uint)wire));

    public void Fixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(_len), v);
        _len += 4;
    }

    public void Fixed64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_buf.AsSpan(_len), v);
        _len += 8;
    }

    public void Bytes(ReadOnlySpan<byte> s)
    {
        Varint((ulong)s.Length);
        Ensure(s.Length);
        s.CopyTo(_buf.AsSpan(_len));
        _len += s.Length;
    }

    /// <summary>Appends bytes as they are (no length prefix).</summary>
    public void Raw(ReadOnlySpan<byte> s)
    {
        Ensure(s.Length);
        s.CopyTo(_buf.AsSpan(_len));
        _len += s.Length;
    }

    public void Clear() => _len = 0;

    /// <summary>Puts the length of what was written from position at on in front of it, as a varint.</summary>
    public void PrefixLength(int at)
    {
        int size = _len - at;
        int vs = PbWire.VarintSize((ulong)size);
        Ensure(vs);
        _buf.AsSpan(at, size).CopyTo(_buf.AsSpan(at + vs));
        ulong v = (ulong)size;
        int p = at;
        while (v >= 0x80) { _buf[p++] = (byte)(v | 0x80); v >>= 7; }
        _buf[p] = (byte)v;
        _len += vs;
    }

    /// <summary>Reserves one byte for a length prefix; <see cref="EndLength"/> widens it when the body needs more.</summary>
    public int BeginLength()
    {
        Ensure(1);
        return _len++;
    }

    public void EndLength(int mark)
    {
        int size = _len - mark - 1;
        int vs = PbWire.VarintSize((ulong)size);
        if (vs > 1)
        {
            Ensure(vs - 1);
            _buf.AsSpan(mark + 1, size).CopyTo(_buf.AsSpan(mark + vs));
            _len += vs - 1;
        }
        ulong v = (ulong)size;
        int p = mark;
        while (v >= 0x80) { _buf[p++] = (byte)(v | 0x80); v >>= 7; }
        _buf[p] = (byte)v;
    }

    public void Dispose()
    {
        if (_buf != null) ArrayPool<byte>.Shared.Return(_buf);
        _buf = null!;
    }

    // The buffer of the last encode on this thread, kept for the next: renting from the shared pool and giving
    // back costs two thread-local lookups a call, more than a small encode itself. An encode inside another
    // (from a hook) finds none kept and rents as before.
    [ThreadStatic] static byte[]? _kept;

    /// <summary>Largest buffer kept between calls; a larger one goes back to the pool.</summary>
    const int MostKept = 64 * 1024;

    /// <summary>A writer for one encode call, on the buffer kept from the last one when there is one.</summary>
    public static PbWriter ForCall(int capacity)
    {
        byte[]? kept = _kept;
        if (kept == null) return new PbWriter(capacity);
        _kept = null;
        return new PbWriter { _buf = kept };
    }

    /// <summary>Ends the writer of <see cref="ForCall"/>: its buffer is kept for the next call unless one is kept already.</summary>
    public void EndCall()
    {
        byte[]? b = _buf;
        _buf = null!;
        if (b == null) return;
        if (_kept == null && b.Length <= MostKept) _kept = b;
        else ArrayPool<byte>.Shared.Return(b);
    }
}

/*
 * Decodes and measures protobuf wire data over a span without throwing: the Try methods move the
 * caller's position forward and report bad input as false. TrySkip reads keys and lengths through
 * TryReadVarint and calls itself for the fields inside a group. After a false result the position
 * may already have moved, so it no longer marks a field boundary.
 */
using System.Runtime.CompilerServices;

namespace Lua.Pb;

/// <summary>Wire-format primitives over spans, for the loader's scan (the codec has its own pointer loops).</summary>
public static class PbWire
{
    public const int MaxDepth = 100;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryReadVarint(ReadOnlySpan<byte> data, ref int pos, out ulong value)
    {
        value = 0;
        // Ten bytes at most; in the tenth, at shift 63, only the lowest bit still fits. AC 02
        // gives 0x2C + (2 << 7) = 300.
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (pos >= data.Length) return false;
            byte b = data[pos++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }

    /// <summary>Skips one field value of the given wire type; false when it is malformed or truncated.</summary>
    public static bool TrySkip(ReadOnlySpan<byte> data, ref int pos, int wire, int number, int depth)
    {
        switch (wire)
        {
            case 0: return TryReadVarint(data, ref pos, out _);
            case 1: if (data.Length - pos < 8) return false; pos += 8; return true;
            case 5: if (data.Length - pos < 4) return false; pos += 4; return true;
            case 2:
                // Compared as unsigned before the cast, so a huge length cannot turn negative and
                // move the position back.
                if (!TryReadVarint(data, ref pos, out ulong len) || len > (ulong)(data.Length - pos)) return false;
                pos += (int)len;
                return true;
            case 3:
                if (depth >= MaxDepth) return false;
                while (true)
                {
                    if (!TryReadVarint(data, ref pos, out ulong key)) return false;
                    int w = (int)(key & 7);
                    // The end key must carry the number of the group being skipped.
                    if (w == 4) return (int)(key >> 3) == number;
                    if (!TrySkip(data, ref pos, w, (int)(key >> 3), depth + 1)) return false;
                }
            default: return false;
        }
    }

    public static int VarintSize(ulong v)
    {
        int n = 1;
        while (v >= 0x80) { v >>= 7; n++; }
        return n;
    }

    /// <summary>
    /// Signs alternate, so small magnitudes stay short: 0, -1, 1, -2 become 0, 1, 2, 3.
    /// </summary>
    public static ulong ZigZag(long v) => (ulong)((v << 1) ^ (v >> 63));
    public static long UnZigZag(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);
}

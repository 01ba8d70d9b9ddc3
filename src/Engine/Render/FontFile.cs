using System.Buffers.Binary;

namespace Engine.Render;

/// <summary>
/// Reads font files for the renderer. Collections (.ttc) are cut down to one face, because
/// the glyph loader only reads a standalone font.
/// </summary>
internal static class FontFile
{
    public static byte[] Load(string path, int faceIndex = 0)
    {
        var data = File.ReadAllBytes(path);
        return IsCollection(data) ? ExtractFace(data, faceIndex) : data;
    }

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[0] == (byte)'t' && data[1] == (byte)'t' && data[2] == (byte)'c' && data[3] == (byte)'f';

    /// <summary>Copies one face's tables out of a collection into a standalone font file.</summary>
    public static byte[] ExtractFace(byte[] data, int faceIndex)
    {
        var span = data.AsSpan();
        var faceCount = (int)BinaryPrimitives.ReadUInt32BigEndian(span[8..]);
        if (faceIndex < 0 || faceIndex >= faceCount || 12 + 4 * faceCount > data.Length)
        {
            throw new InvalidDataException($"font collection has {faceCount} faces, not {faceIndex + 1}");
        }
        var faceOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(12 + 4 * faceIndex)..]);
        var tableCount = BinaryPrimitives.ReadUInt16BigEndian(span[(faceOffset + 4)..]);
        var headerSize = 12 + 16 * tableCount;
        var tables = new List<(uint Tag, uint Checksum, int Offset, int Length)>();
        for (var i = 0; i < tableCount; i++)
        {
            var record = span[(faceOffset + 12 + 16 * i)..];
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset < 0 || length < 0 || (long)offset + length > data.Length)
            {
                throw new InvalidDataException("font collection table runs past the end of the file");
            }
            tables.Add((BinaryPrimitives.ReadUInt32BigEndian(record), BinaryPrimitives.ReadUInt32BigEndian(record[4..]), offset, length));
        }
        var total = headerSize + tables.Sum(t => (t.Length + 3) & ~3);
        var output = new byte[total];
        span.Slice(faceOffset, 12).CopyTo(output);
        var cursor = headerSize;
        for (var i = 0; i < tables.Count; i++)
        {
            var t = tables[i];
            var record = output.AsSpan(12 + 16 * i);
            BinaryPrimitives.WriteUInt32BigEndian(record, t.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(record[4..], t.Checksum);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)cursor);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)t.Length);
            span.Slice(t.Offset, t.Length).CopyTo(output.AsSpan(cursor));
            cursor += (t.Length + 3) & ~3;
        }
        return output;
    }
}

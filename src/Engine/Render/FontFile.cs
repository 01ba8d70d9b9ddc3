/*
 * Turns font bytes into a standalone font held in memory. Load reads a file and lets IsCollection
 * choose: a plain font passes through untouched, a collection goes to ExtractFace. That method
 * follows the header to one face, checks its table directory, then writes a new file with the
 * tables packed one after another and their offsets rewritten.
 */
using System.Buffers.Binary;

namespace Engine.Render;

/// <summary>
/// Reads font files for the renderer. Collections (.ttc) are cut down to one face, because
/// the glyph loader only reads a standalone font.
/// </summary>
internal static class FontFile
{
    /// <summary>
    /// The face index matters only for a collection; a single font is returned whole whatever index
    /// is given.
    /// </summary>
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
        // Every count and offset is checked against the file before it is followed or allocated for.
        long faceCount = BinaryPrimitives.ReadUInt32BigEndian(span[8..]);
        if (faceIndex < 0 || faceIndex >= faceCount || 12 + 4L * (faceIndex + 1) > data.Length)
        {
            throw new InvalidDataException($"font collection has {faceCount} faces, not {faceIndex + 1}");
        }
        // Face offsets are 4 bytes each from byte 12, so face 1's is at byte 16.
        long faceOffset = BinaryPrimitives.ReadUInt32BigEndian(span[(12 + 4 * faceIndex)..]);
        if (faceOffset + 12 > data.Length)
        {
            throw new InvalidDataException("a face of the font collection lies past the end of the file");
        }
        var tableCount = BinaryPrimitives.ReadUInt16BigEndian(span[((int)faceOffset + 4)..]);
        if (tableCount > Assets.FontFace.MaxTables || faceOffset + 12 + 16L * tableCount > data.Length)
        {
            throw new InvalidDataException($"the face's table directory of {tableCount} tables runs past the end of the file");
        }
        var headerSize = 12 + 16 * tableCount;
        var tables = new List<(uint Tag, uint Checksum, int Offset, int Length)>();
        // Summed as a long because tables may share bytes in the collection, so their copies can
        // outgrow the source and overflow an int.
        long sum = headerSize;
        for (var i = 0; i < tableCount; i++)
        {
            var record = span[((int)faceOffset + 12 + 16 * i)..];
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length)
            {
                throw new InvalidDataException("font collection table runs past the end of the file");
            }
            sum += (length + 3) & ~3L;
            tables.Add((BinaryPrimitives.ReadUInt32BigEndian(record), BinaryPrimitives.ReadUInt32BigEndian(record[4..]), (int)offset, (int)length));
        }
        if (sum > Array.MaxLength) throw new InvalidDataException("the face's tables add up to more than a file can hold");
        var total = headerSize + tables.Sum(t => (t.Length + 3) & ~3);
        var output = new byte[total];
        // The face's 12-byte header still holds, since the table count and order stay the same.
        span.Slice((int)faceOffset, 12).CopyTo(output);
        var cursor = headerSize;
        for (var i = 0; i < tables.Count; i++)
        {
            var t = tables[i];
            var record = output.AsSpan(12 + 16 * i);
            BinaryPrimitives.WriteUInt32BigEndian(record, t.Tag);
            // The checksum carries over because the table's bytes are copied unchanged; only its
            // offset differs.
            BinaryPrimitives.WriteUInt32BigEndian(record[4..], t.Checksum);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)cursor);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)t.Length);
            span.Slice(t.Offset, t.Length).CopyTo(output.AsSpan(cursor));
            // Rounds up to four bytes: a 10-byte table advances the cursor by 12, leaving two zero
            // bytes from the new array.
            cursor += (t.Length + 3) & ~3;
        }
        return output;
    }
}

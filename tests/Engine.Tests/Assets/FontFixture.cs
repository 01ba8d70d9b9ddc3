using System.Buffers.Binary;

namespace Engine.Tests.Assets;

/// <summary>
/// A small TrueType font written in code: glyph 0 empty, glyph 1 ('A') a square, glyph 2 ('B') that square
/// again as a component, moved right. Each part can be changed before the file is put together, and the
/// finished file patched, to make the lying fonts the tests need.
/// </summary>
internal sealed class FontFixture
{
    public int UnitsPerEm = 1000;

    /// <summary>The x and y deltas of glyph 1's four points, as stored.</summary>
    public short[] SquareX = [100, 400, 0, -400];

    public short[] SquareY = [0, 0, 700, 0];

    public ushort SquareInstructions;

    /// <summary>The glyph that glyph 2 uses as its component.</summary>
    public ushort ComponentGlyph = 1;

    public uint CmapSubtableOffset = 12;

    public readonly Dictionary<string, string> RenameTables = [];

    static void U16(List<byte> b, int v) { b.Add((byte)(v >> 8)); b.Add((byte)v); }

    static void U32(List<byte> b, uint v) { U16(b, (int)(v >> 16)); U16(b, (int)(v & 0xFFFF)); }

    public byte[] Build()
    {
        var square = new List<byte>();
        U16(square, 1);
        foreach (int v in new[] { 100, 0, 500, 700 }) U16(square, v);
        U16(square, 3); // the one contour ends at point 3
        U16(square, SquareInstructions);
        for (int i = 0; i < 4; i++) square.Add(0x01); // on the curve, x and y as 16-bit deltas
        foreach (short x in SquareX) U16(square, x);
        foreach (short y in SquareY) U16(square, y);

        var compound = new List<byte>();
        U16(compound, 0xFFFF); // -1 contours
        foreach (int v in new[] { 150, 0, 550, 700 }) U16(compound, v);
        U16(compound, 0x0003); // 16-bit arguments, which are x and y
        U16(compound, ComponentGlyph);
        U16(compound, 50);
        U16(compound, 0);

        var glyf = new List<byte>();
        var offsets = new List<uint> { 0, 0 };
        glyf.AddRange(square);
        while (glyf.Count % 4 != 0) glyf.Add(0);
        offsets.Add((uint)glyf.Count);
        glyf.AddRange(compound);
        while (glyf.Count % 4 != 0) glyf.Add(0);
        offsets.Add((uint)glyf.Count);
        var loca = new List<byte>();
        foreach (uint o in offsets) U32(loca, o);

        var head = new List<byte>();
        U32(head, 0x00010000);
        U32(head, 0x00010000);
        U32(head, 0);
        U32(head, 0x5F0F3CF5);
        U16(head, 0);
        U16(head, UnitsPerEm);
        for (int i = 0; i < 16; i++) head.Add(0);
        foreach (int v in new[] { 0, 0, 600, 700 }) U16(head, v);
        U16(head, 0);
        U16(head, 8);
        U16(head, 2);
        U16(head, 1); // long 'loca' offsets
        U16(head, 0);

        var hhea = new List<byte>();
        U32(hhea, 0x00010000);
        U16(hhea, 800);
        U16(hhea, unchecked((ushort)-200));
        U16(hhea, 0);
        U16(hhea, 600);
        for (int i = 0; i < 22; i++) hhea.Add(0);
        U16(hhea, 3);

        var maxp = new List<byte>();
        U32(maxp, 0x00005000);
        U16(maxp, 3);

        var hmtx = new List<byte>();
        for (int g = 0; g < 3; g++) { U16(hmtx, 600); U16(hmtx, 0); }

        // Format 4: 'A' and 'B' to glyphs 1 and 2, and the closing segment.
        var cmap = new List<byte>();
        U16(cmap, 0);
        U16(cmap, 1);
        U16(cmap, 3);
        U16(cmap, 1);
        U32(cmap, CmapSubtableOffset);
        var sub = new List<byte>();
        U16(sub, 4);
        U16(sub, 32);
        U16(sub, 0);
        U16(sub, 4); // two segments
        U16(sub, 4);
        U16(sub, 1);
        U16(sub, 0);
        U16(sub, 'B'); U16(sub, 0xFFFF);
        U16(sub, 0);
        U16(sub, 'A'); U16(sub, 0xFFFF);
        U16(sub, 1 - 'A'); U16(sub, 1);
        U16(sub, 0); U16(sub, 0);
        cmap.AddRange(sub);

        var tables = new SortedDictionary<string, List<byte>>(StringComparer.Ordinal)
        {
            ["cmap"] = cmap,
            ["glyf"] = glyf,
            ["head"] = head,
            ["hhea"] = hhea,
            ["hmtx"] = hmtx,
            ["loca"] = loca,
            ["maxp"] = maxp,
        };
        var file = new List<byte>();
        U32(file, 0x00010000);
        U16(file, tables.Count);
        U16(file, 0); U16(file, 0); U16(file, 0);
        uint at = (uint)(12 + 16 * tables.Count);
        foreach (var (tag, bytes) in tables)
        {
            string name = RenameTables.TryGetValue(tag, out var renamed) ? renamed : tag;
            foreach (char c in name) file.Add((byte)c);
            U32(file, 0);
            U32(file, at);
            U32(file, (uint)bytes.Count);
            at += (uint)((bytes.Count + 3) & ~3);
        }
        foreach (var bytes in tables.Values)
        {
            file.AddRange(bytes);
            while (file.Count % 4 != 0) file.Add(0);
        }
        return [.. file];
    }

    /// <summary>Where the directory record of a table starts in a built file.</summary>
    public static int Record(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
            if (font.AsSpan(12 + 16 * i, 4).SequenceEqual(System.Text.Encoding.ASCII.GetBytes(tag))) return 12 + 16 * i;
        throw new ArgumentException("no table " + tag);
    }

    /// <summary>The offset of a table in a built file.</summary>
    public static int TableAt(byte[] font, string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(Record(font, tag) + 8));
}

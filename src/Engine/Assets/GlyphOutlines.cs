using System.Buffers.Binary;

namespace Engine.Assets;

/// <summary>
/// The TrueType outlines of a face ('loca' and 'glyf'), checked glyph by glyph before any of them
/// reaches the native glyph loader, which trusts every offset, count and index it reads. What the
/// loader is finally given is not the font's own file but a small one written here (<see cref="BuildRasterFont"/>)
/// from checked parts only, so it never follows an offset or a character map it could misread.
/// </summary>
internal sealed class GlyphOutlines
{
    /// <summary>Glyph g of the built file is drawn by asking for this code point plus g: the built file's
    /// only character map maps that range straight onto the glyphs, clear of the code points that the
    /// loader treats specially (the space).</summary>
    public const int RasterCodeBase = 0x100000;

    /// <summary>The most points a glyph may have once its components are put together: the most that
    /// the 16-bit counts of the format can describe.</summary>
    const int MaxGlyphPoints = 0xFFFF;

    /// <summary>How deep components may nest (fonts stay well below this).</summary>
    const int MaxComponentDepth = 8;

    readonly byte[] _data;
    readonly int _glyf;
    readonly int[] _starts;          // glyph g's bytes are glyf + starts[g] .. glyf + starts[g + 1]
    readonly int[] _points;          // points once assembled, or -1 not yet known, -2 being assembled
    readonly int[] _reach;           // the largest |coordinate| any point of the glyph can take, font units
    readonly short[] _boxes;         // xMin, yMin, xMax, yMax per glyph as drawn
    readonly byte[] _nesting;        // how deep the glyph's components go (0 for a simple glyph)

    GlyphOutlines(byte[] data, int glyf, int[] starts)
    {
        this._data = data;
        this._glyf = glyf;
        this._starts = starts;
        int count = starts.Length - 1;
        _points = new int[count];
        Array.Fill(_points, -1);
        _reach = new int[count];
        _boxes = new short[count * 4];
        _nesting = new byte[count];
    }

    public int GlyphCount => _starts.Length - 1;

    /// <summary>Checks the outlines of every glyph; <see cref="InvalidDataException"/> names the first that does not hold.</summary>
    public static GlyphOutlines Check(byte[] data, (int Offset, int Length) loca, (int Offset, int Length) glyf, int glyphCount, int locaFormat)
    {
        if (glyphCount <= 0) throw new InvalidDataException("the font has no glyphs");
        if (locaFormat is not (0 or 1)) throw new InvalidDataException($"'head' gives the unknown 'loca' format {locaFormat}");
        long need = (glyphCount + 1L) * (locaFormat == 0 ? 2 : 4);
        if (need > loca.Length) throw new InvalidDataException($"'loca' holds {loca.Length} bytes, {glyphCount} glyphs need {need}");
        var starts = new int[glyphCount + 1];
        for (int g = 0; g <= glyphCount; g++)
        {
            long at = locaFormat == 0
                ? 2L * BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(loca.Offset + 2 * g))
                : BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(loca.Offset + 4 * g));
            if (at > glyf.Length) throw new InvalidDataException($"'loca' puts glyph {g} at {at}, past the {glyf.Length} bytes of 'glyf'");
            if (g > 0 && at < starts[g - 1]) throw new InvalidDataException($"'loca' goes backwards at glyph {g}");
            starts[g] = (int)at;
        }
        var outlines = new GlyphOutlines(data, glyf.Offset, starts);
        for (int g = 0; g < glyphCount; g++) outlines.Assemble(g, 0);
        return outlines;
    }

    /// <summary>The glyph's box as drawn, in font units.</summary>
    public (int XMin, int YMin, int XMax, int YMax) Box(int glyph) =>
        glyph < 0 || glyph >= GlyphCount ? default : (_boxes[4 * glyph], _boxes[4 * glyph + 1], _boxes[4 * glyph + 2], _boxes[4 * glyph + 3]);

    /// <summary>The largest distance from the origin any point of the glyph can take, in font units.</summary>
    public int Reach(int glyph) => glyph < 0 || glyph >= GlyphCount ? 0 : _reach[glyph];

    /// <summary>Checks one glyph (and its components first) and gives its point count once assembled.</summary>
    int Assemble(int g, int depth)
    {
        if (_points[g] >= 0) return _points[g];
        if (_points[g] == -2) throw new InvalidDataException($"glyph {g} contains itself");
        if (depth > MaxComponentDepth) throw new InvalidDataException($"glyph {g} nests its components more than {MaxComponentDepth} deep");
        int start = _glyf + _starts[g], end = _glyf + _starts[g + 1];
        if (start == end)
        {
            _points[g] = 0;
            return 0;
        }
        if (end - start < 10) throw new InvalidDataException($"glyph {g} is shorter than its header");
        _points[g] = -2;
        int contours = I16(start);
        short xMin = (short)I16(start + 2), yMin = (short)I16(start + 4), xMax = (short)I16(start + 6), yMax = (short)I16(start + 8);
        int count = contours >= 0 ? Simple(g, start, end, contours) : Compound(g, start, end, depth);
        if (contours < 0)
        {
            if (xMin > xMax || yMin > yMax) throw new InvalidDataException($"glyph {g} has an inside-out box");
            (_boxes[4 * g], _boxes[4 * g + 1], _boxes[4 * g + 2], _boxes[4 * g + 3]) = (xMin, yMin, xMax, yMax);
        }
        _points[g] = count;
        return count;
    }

    int Simple(int g, int start, int end, int contours)
    {
        if (contours == 0) return 0;
        int at = start + 10;
        if (at + 2L * contours + 2 > end) throw new InvalidDataException($"glyph {g} is shorter than its {contours} contours");
        int last = -1;
        for (int c = 0; c < contours; c++)
        {
            int endPoint = U16(at + 2 * c);
            if (endPoint <= last) throw new InvalidDataException($"glyph {g}'s contours do not end in order");
            last = endPoint;
        }
        int count = last + 1;
        at += 2 * contours;
        int instructions = U16(at);
        at += 2 + instructions;
        // Flags, with their repeats, then the x bytes and the y bytes they call for: all inside the glyph.
        var flags = new byte[count];
        for (int i = 0; i < count;)
        {
            if (at >= end) throw new InvalidDataException($"glyph {g}'s flags run past its end");
            byte f = _data[at++];
            int repeat = 0;
            if ((f & 8) != 0)
            {
                if (at >= end) throw new InvalidDataException($"glyph {g}'s flags run past its end");
                repeat = _data[at++];
            }
            for (int r = 0; r <= repeat && i < count; r++) flags[i++] = f;
        }
        int xMin = int.MaxValue, xMax = int.MinValue, yMin = int.MaxValue, yMax = int.MinValue;
        var xs = new int[count];
        int v = 0;
        for (int i = 0; i < count; i++)
        {
            int f = flags[i];
            if ((f & 2) != 0)
            {
                if (at + 1 > end) throw new InvalidDataException($"glyph {g}'s x coordinates run past its end");
                int dx = _data[at++];
                v += (f & 16) != 0 ? dx : -dx;
            }
            else if ((f & 16) == 0)
            {
                if (at + 2 > end) throw new InvalidDataException($"glyph {g}'s x coordinates run past its end");
                v += I16(at);
                at += 2;
            }
            xs[i] = v;
            xMin = Math.Min(xMin, v);
            xMax = Math.Max(xMax, v);
        }
        v = 0;
        for (int i = 0; i < count; i++)
        {
            int f = flags[i];
            if ((f & 4) != 0)
            {
                if (at + 1 > end) throw new InvalidDataException($"glyph {g}'s y coordinates run past its end");
                int dy = _data[at++];
                v += (f & 32) != 0 ? dy : -dy;
            }
            else if ((f & 32) == 0)
            {
                if (at + 2 > end) throw new InvalidDataException($"glyph {g}'s y coordinates run past its end");
                v += I16(at);
                at += 2;
            }
            yMin = Math.Min(yMin, v);
            yMax = Math.Max(yMax, v);
        }
        if (xMin < short.MinValue || xMax > short.MaxValue || yMin < short.MinValue || yMax > short.MaxValue)
            throw new InvalidDataException($"glyph {g}'s points leave the coordinate range");
        // The box drawn is the one the points make, whatever the header claims: the loader sizes its bitmap by it.
        (_boxes[4 * g], _boxes[4 * g + 1], _boxes[4 * g + 2], _boxes[4 * g + 3]) = ((short)xMin, (short)yMin, (short)xMax, (short)yMax);
        _reach[g] = Math.Max(Math.Max(Math.Abs(xMin), Math.Abs(xMax)), Math.Max(Math.Abs(yMin), Math.Abs(yMax)));
        return count;
    }

    int Compound(int g, int start, int end, int depth)
    {
        int at = start + 10;
        long total = 0;
        long far = 0;
        int nest = 0;
        bool more = true;
        while (more)
        {
            if (at + 4 > end) throw new InvalidDataException($"glyph {g}'s components run past its end");
            int flags = U16(at);
            int component = U16(at + 2);
            at += 4;
            if (component >= GlyphCount) throw new InvalidDataException($"glyph {g} uses glyph {component}, the font has {GlyphCount}");
            // Components placed by matching points are not drawn by the loader; such a font is not taken.
            if ((flags & 2) == 0) throw new InvalidDataException($"glyph {g} places a component by point numbers");
            int dx, dy;
            if ((flags & 1) != 0)
            {
                if (at + 4 > end) throw new InvalidDataException($"glyph {g}'s components run past its end");
                dx = I16(at);
                dy = I16(at + 2);
                at += 4;
            }
            else
            {
                if (at + 2 > end) throw new InvalidDataException($"glyph {g}'s components run past its end");
                dx = (sbyte)_data[at];
                dy = (sbyte)_data[at + 1];
                at += 2;
            }
            int transform = (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            if (at + transform > end) throw new InvalidDataException($"glyph {g}'s components run past its end");
            at += transform;
            total += Assemble(component, depth + 1);
            // The loader walks components by recursion: the nesting it meets is bounded, not only the one met here.
            nest = Math.Max(nest, _nesting[component] + 1);
            if (nest > MaxComponentDepth) throw new InvalidDataException($"glyph {g} nests its components more than {MaxComponentDepth} deep");
            if (total > MaxGlyphPoints) throw new InvalidDataException($"glyph {g} assembles more than {MaxGlyphPoints} points");
            // A scale is below 2 in either direction; two of them can add up in one axis.
            far = Math.Max(far, (long)_reach[component] * (transform == 0 ? 1 : 4) + Math.Abs(dx) + Math.Abs(dy));
            more = (flags & 0x20) != 0;
        }
        _reach[g] = (int)Math.Min(far, int.MaxValue);
        _nesting[g] = (byte)nest;
        return (int)total;
    }

    /// <summary>
    /// A standalone TrueType file of the checked glyphs: 'head' and 'hhea' as the face gives them (with long
    /// 'loca' offsets and one metric per glyph), 'maxp', 'hmtx' from the face's advances, 'loca' and 'glyf'
    /// rewritten from the checked glyphs, and a 'cmap' that maps <see cref="RasterCodeBase"/> + g to glyph g.
    /// </summary>
    public byte[] BuildRasterFont(ReadOnlySpan<byte> head, ReadOnlySpan<byte> hhea, Func<int, int> advance)
    {
        int n = GlyphCount;
        var glyfOut = new MemoryStream();
        var loca = new byte[4 * (n + 1)];
        for (int g = 0; g < n; g++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(loca.AsSpan(4 * g), (uint)glyfOut.Length);
            int start = _glyf + _starts[g], length = _starts[g + 1] - _starts[g];
            if (length == 0) continue;
            var copy = _data.AsSpan(start, length).ToArray();
            var (xMin, yMin, xMax, yMax) = Box(g);
            BinaryPrimitives.WriteInt16BigEndian(copy.AsSpan(2), (short)xMin);
            BinaryPrimitives.WriteInt16BigEndian(copy.AsSpan(4), (short)yMin);
            BinaryPrimitives.WriteInt16BigEndian(copy.AsSpan(6), (short)xMax);
            BinaryPrimitives.WriteInt16BigEndian(copy.AsSpan(8), (short)yMax);
            glyfOut.Write(copy);
            while (glyfOut.Length % 4 != 0) glyfOut.WriteByte(0);
        }
        BinaryPrimitives.WriteUInt32BigEndian(loca.AsSpan(4 * n), (uint)glyfOut.Length);

        var headOut = head[..54].ToArray();
        BinaryPrimitives.WriteInt16BigEndian(headOut.AsSpan(50), 1);
        var hheaOut = hhea[..36].ToArray();
        BinaryPrimitives.WriteUInt16BigEndian(hheaOut.AsSpan(34), (ushort)n);
        var maxp = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(maxp, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), (ushort)n);
        var hmtx = new byte[4 * n];
        for (int g = 0; g < n; g++) BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(4 * g), (ushort)Math.Clamp(advance(g), 0, ushort.MaxValue));
        var cmap = new byte[4 + 8 + 28];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 10);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        var sub = cmap.AsSpan(12);
        BinaryPrimitives.WriteUInt16BigEndian(sub, 12);
        BinaryPrimitives.WriteUInt32BigEndian(sub[4..], 28);
        BinaryPrimitives.WriteUInt32BigEndian(sub[12..], 1);
        BinaryPrimitives.WriteUInt32BigEndian(sub[16..], RasterCodeBase);
        BinaryPrimitives.WriteUInt32BigEndian(sub[20..], (uint)(RasterCodeBase + n - 1));
        BinaryPrimitives.WriteUInt32BigEndian(sub[24..], 0);

        (uint Tag, byte[] Bytes)[] tables =
        [
            (0x636D6170, cmap), (0x676C7966, glyfOut.ToArray()), (0x68656164, headOut), (0x68686561, hheaOut),
            (0x686D7478, hmtx), (0x6C6F6361, loca), (0x6D617870, maxp),
        ];
        int offset = 12 + 16 * tables.Length;
        var file = new MemoryStream();
        var header = new byte[offset];
        BinaryPrimitives.WriteUInt32BigEndian(header, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(4), (ushort)tables.Length);
        for (int i = 0; i < tables.Length; i++)
        {
            var record = header.AsSpan(12 + 16 * i);
            BinaryPrimitives.WriteUInt32BigEndian(record, tables[i].Tag);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)tables[i].Bytes.Length);
            offset += (tables[i].Bytes.Length + 3) & ~3;
        }
        file.Write(header);
        foreach (var (_, bytes) in tables)
        {
            file.Write(bytes);
            while (file.Length % 4 != 0) file.WriteByte(0);
        }
        return file.ToArray();
    }

    int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at));

    int I16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at));
}

using System.Buffers.Binary;

namespace Engine.Assets;

/// <summary>
/// The metrics of one face of a TrueType/OpenType file (or of one face in a collection), read
/// straight from its tables: units per em ('head'), ascender, descender, line gap and advance
/// count ('hhea'), advances ('hmtx') and the character map ('cmap' formats 4 and 12). Plain
/// managed code, so text can be measured with no window and no native library.
/// </summary>
/// <remarks>
/// Sizes are em sizes: at font size S one em is S pixels, so a glyph of advance A font units
/// is A * S / unitsPerEm pixels wide. (A rasteriser that sizes by ascender-to-descender height
/// has to be asked for <see cref="PixelHeightForEm"/> to draw glyphs of the same size.)
/// </remarks>
public sealed class FontFace
{
    const uint TagHead = 0x68656164; // 'head'
    const uint TagHhea = 0x68686561; // 'hhea'
    const uint TagHmtx = 0x686D7478; // 'hmtx'
    const uint TagCmap = 0x636D6170; // 'cmap'
    const uint TagMaxp = 0x6D617870; // 'maxp'
    const uint TagLoca = 0x6C6F6361; // 'loca'
    const uint TagGlyf = 0x676C7966; // 'glyf'
    const uint TagCff = 0x43464620;  // 'CFF '
    const uint TagCff2 = 0x43464632; // 'CFF2'

    /// <summary>More tables than any font carries; a directory claiming more is not read.</summary>
    public const int MaxTables = 256;

    readonly byte[] _data;
    readonly int _hmtxOffset;
    readonly int _advanceCount;
    readonly int _cmapOffset;
    readonly int _cmapLength;
    readonly int _cmapFormat;
    readonly int _headOffset;
    readonly int _hheaOffset;
    readonly Dictionary<int, int> _glyphCache = new();

    FontFace(byte[] data, int faceOffset)
    {
        this._data = data;
        var tables = ReadDirectory(faceOffset);

        var (head, headLength) = Require(tables, TagHead, "head");
        if (headLength < 54 || U32(head + 12) != 0x5F0F3CF5)
            throw new InvalidDataException("the 'head' table is damaged");
        _headOffset = head;
        unitsPerEm = U16(head + 18);
        if (unitsPerEm is < 16 or > 16384)
            throw new InvalidDataException($"units per em {unitsPerEm} is out of range");

        var (hhea, hheaLength) = Require(tables, TagHhea, "hhea");
        if (hheaLength < 36) throw new InvalidDataException("the 'hhea' table is too short");
        _hheaOffset = hhea;
        ascender = I16(hhea + 4);
        descender = I16(hhea + 6);
        lineGap = I16(hhea + 8);
        _advanceCount = U16(hhea + 34);

        var (hmtx, hmtxLength) = Require(tables, TagHmtx, "hmtx");
        if (_advanceCount == 0 || _advanceCount * 4L > hmtxLength)
            throw new InvalidDataException("the 'hmtx' table is shorter than 'hhea' says");
        _hmtxOffset = hmtx;

        var (maxp, maxpLength) = Require(tables, TagMaxp, "maxp");
        if (maxpLength < 6) throw new InvalidDataException("the 'maxp' table is too short");
        glyphCount = U16(maxp + 4);
        if (glyphCount == 0) throw new InvalidDataException("'maxp' counts no glyphs");

        var (cmap, cmapLen) = Require(tables, TagCmap, "cmap");
        (_cmapOffset, _cmapLength, _cmapFormat) = PickCharacterMap(cmap, cmapLen);

        if (tables.TryGetValue(TagGlyf, out var glyf))
        {
            var loca = Require(tables, TagLoca, "loca");
            Outlines = GlyphOutlines.Check(data, loca, glyf, glyphCount, I16(head + 50));
        }
        else if (!tables.ContainsKey(TagCff) && !tables.ContainsKey(TagCff2))
        {
            throw new InvalidDataException("the font has no outlines ('glyf' or 'CFF ')");
        }
    }

    /// <summary>The TrueType outlines, checked; null for a face drawn from CFF outlines, which are not checked.</summary>
    internal GlyphOutlines? Outlines { get; }

    /// <summary>Whether the face's outlines were checked glyph by glyph and may be handed to the rasteriser.</summary>
    public bool HasCheckedOutlines => Outlines != null;

    /// <summary>A standalone font of the checked outlines for the rasteriser, where glyph g is drawn by asking
    /// for code point <see cref="GlyphOutlines.RasterCodeBase"/> + g; null for a face without checked outlines.</summary>
    internal byte[]? BuildRasterFont() =>
        Outlines?.BuildRasterFont(_data.AsSpan(_headOffset, 54), _data.AsSpan(_hheaOffset, 36), GetAdvance);

    public int unitsPerEm { get; }

    /// <summary>Font units above the baseline (positive).</summary>
    public int ascender { get; }

    /// <summary>Font units below the baseline (negative, as stored).</summary>
    public int descender { get; }

    public int lineGap { get; }

    public int glyphCount { get; }

    /// <summary>Reads a standalone font, or face <paramref name="faceIndex"/> of a collection. The bytes are kept, not copied.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a font with the tables text needs.</exception>
    public static FontFace Parse(byte[] data, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12) throw new InvalidDataException("too short for a font file");
        int faceOffset = 0;
        if (Render.FontFile.IsCollection(data))
        {
            long faces = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
            if (faceIndex < 0 || faceIndex >= faces || 16 + 4L * faceIndex > data.Length)
                throw new InvalidDataException($"the collection has {faces} faces, not {faceIndex + 1}");
            long offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * faceIndex));
            if (offset > data.Length - 12) throw new InvalidDataException("a face of the collection lies past the end of the file");
            faceOffset = (int)offset;
        }
        else if (faceIndex != 0)
        {
            throw new InvalidDataException($"a single font has no face {faceIndex}");
        }
        return new FontFace(data, faceOffset);
    }

    /// <summary>Pixels from one baseline to the next at an em size: ascender - descender + line gap, scaled.</summary>
    public float LineHeight(int size) => size <= 0 ? 0f : (ascender - descender + lineGap) * (float)size / unitsPerEm;

    /// <summary>The ascender-to-descender height that makes one em <paramref name="size"/> pixels.</summary>
    public float PixelHeightForEm(int size) => size <= 0 ? 0f : (ascender - descender) * (float)size / unitsPerEm;

    /// <summary>The glyph for a Unicode code point; 0 (the missing glyph) when the face has none.</summary>
    public int GetGlyphIndex(int codepoint)
    {
        if (codepoint < 0 || codepoint > 0x10FFFF) return 0;
        if (_glyphCache.TryGetValue(codepoint, out var cached)) return cached;
        int glyph = _cmapFormat == 12 ? LookupFormat12(codepoint) : LookupFormat4(codepoint);
        if (glyph >= glyphCount) glyph = 0;
        _glyphCache[codepoint] = glyph;
        return glyph;
    }

    /// <summary>The advance of a glyph in font units (glyphs past the metric count share the last advance).</summary>
    public int GetAdvance(int glyph)
    {
        if (glyph < 0 || glyph >= glyphCount) return 0;
        int record = Math.Min(glyph, _advanceCount - 1);
        return U16(_hmtxOffset + 4 * record);
    }

    /// <summary>The advance of a glyph in whole pixels at an em size, rounded as a pixel-grid renderer places it.</summary>
    public int GetAdvancePixels(int glyph, int size) =>
        size <= 0 ? 0 : (int)MathF.Round(GetAdvance(glyph) * (float)size / unitsPerEm, MidpointRounding.AwayFromZero);

    Dictionary<uint, (int Offset, int Length)> ReadDirectory(int faceOffset)
    {
        uint version = U32(faceOffset);
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) // 1.0, 'OTTO', 'true'
            throw new InvalidDataException("not a TrueType or OpenType font");
        int count = U16(faceOffset + 4);
        if (count == 0 || count > MaxTables) throw new InvalidDataException($"the table directory claims {count} tables");
        if (faceOffset + 12 + 16L * count > _data.Length) throw new InvalidDataException("the table directory runs past the end of the file");
        var tables = new Dictionary<uint, (int, int)>();
        for (int i = 0; i < count; i++)
        {
            int record = faceOffset + 12 + 16 * i;
            uint tag = U32(record);
            long offset = U32(record + 8), length = U32(record + 12);
            // Any table outside the file is refused, not skipped: a reader further on may still follow it.
            if (offset + length > _data.Length)
                throw new InvalidDataException($"table '{TagName(tag)}' ({length} bytes at 0x{offset:X}) lies outside the {_data.Length}-byte file");
            if (!tables.TryAdd(tag, ((int)offset, (int)length))) throw new InvalidDataException($"table '{TagName(tag)}' appears twice");
        }
        return tables;
    }

    static string TagName(uint tag) =>
        string.Create(4, tag, (span, t) =>
        {
            for (int i = 0; i < 4; i++)
            {
                char c = (char)((t >> (24 - 8 * i)) & 0xFF);
                span[i] = c is >= ' ' and <= '~' ? c : '?';
            }
        });

    static (int Offset, int Length) Require(Dictionary<uint, (int Offset, int Length)> tables, uint tag, string name) =>
        tables.TryGetValue(tag, out var t) ? t : throw new InvalidDataException($"the font has no '{name}' table");

    /// <summary>The best Unicode map: a full-range format 12 first, then a BMP format 4 (Unicode, then symbol).</summary>
    (int Offset, int Length, int Format) PickCharacterMap(int cmap, int cmapLen)
    {
        if (cmapLen < 4) throw new InvalidDataException("the 'cmap' table is too short");
        int count = U16(cmap + 2);
        if (4 + 8L * count > cmapLen) throw new InvalidDataException("the 'cmap' table is damaged");
        (int Offset, int Length, int Format) best = default;
        int bestScore = 0;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + 8 * i;
            int platform = U16(record), encoding = U16(record + 2);
            long offset = U32(record + 4);
            if (offset + 8 > cmapLen) continue;
            int sub = cmap + (int)offset;
            int format = U16(sub);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            bool symbol = platform == 3 && encoding == 0;
            long length = format == 12 ? U32(sub + 4) : U16(sub + 2);
            if (offset + length > cmapLen) continue;
            int score = format switch
            {
                12 when unicode => 3,
                4 when unicode => 2,
                4 when symbol => 1,
                _ => 0,
            };
            if (score > bestScore)
            {
                bestScore = score;
                best = (sub, (int)length, format);
            }
        }
        if (bestScore == 0) throw new InvalidDataException("the font has no Unicode character map");
        return best;
    }

    int LookupFormat4(int codepoint)
    {
        if (codepoint > 0xFFFF || _cmapLength < 16) return 0;
        int segCount = U16(_cmapOffset + 6) / 2;
        int ends = _cmapOffset + 14;
        int starts = ends + 2 * segCount + 2;
        int deltas = starts + 2 * segCount;
        int ranges = deltas + 2 * segCount;
        if (ranges + 2 * segCount > _cmapOffset + _cmapLength) return 0;
        int lo = 0, hi = segCount - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int end = U16(ends + 2 * mid);
            if (end < codepoint) { lo = mid + 1; continue; }
            int start = U16(starts + 2 * mid);
            if (start > codepoint)
            {
                hi = mid - 1;
                continue;
            }
            int delta = I16(deltas + 2 * mid);
            int rangeAt = ranges + 2 * mid;
            int range = U16(rangeAt);
            if (range == 0) return (codepoint + delta) & 0xFFFF;
            int glyphAt = rangeAt + range + 2 * (codepoint - start);
            if (glyphAt + 2 > _cmapOffset + _cmapLength) return 0;
            int glyph = U16(glyphAt);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    int LookupFormat12(int codepoint)
    {
        if (_cmapLength < 16) return 0;
        long groups = U32(_cmapOffset + 12);
        if (16 + 12 * groups > _cmapLength) return 0;
        long lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) >> 1;
            int group = _cmapOffset + 16 + 12 * (int)mid;
            uint start = U32(group), end = U32(group + 4);
            if (codepoint < start)
            {
                hi = mid - 1;
            }
            else if (codepoint > end)
            {
                lo = mid + 1;
            }
            else
            {
                long glyph = U32(group + 8) + (codepoint - start);
                return glyph > int.MaxValue ? 0 : (int)glyph;
            }
        }
        return 0;
    }

    int U16(int at) => at >= 0 && at + 2 <= _data.Length ? BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at)) : 0;

    int I16(int at) => at >= 0 && at + 2 <= _data.Length ? BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at)) : 0;

    uint U32(int at) => at >= 0 && at + 4 <= _data.Length ? BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at)) : 0;
}

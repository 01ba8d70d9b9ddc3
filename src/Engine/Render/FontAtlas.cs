using System.Runtime.CompilerServices;
using Engine.Assets;
using Raylib_cs;

namespace Engine.Render;

/// <summary>Where one rasterised glyph sits in an atlas and how it sits on its line.</summary>
/// <param name="U0">Left texture coordinate.</param>
/// <param name="V0">Bottom texture coordinate (v up from the atlas's bottom row).</param>
/// <param name="U1">Right texture coordinate.</param>
/// <param name="V1">Top texture coordinate.</param>
/// <param name="Width">Bitmap width in pixels (0 for glyphs with no ink).</param>
/// <param name="Height">Bitmap height in pixels.</param>
/// <param name="OffsetX">Pixels from the pen position to the bitmap's left edge.</param>
/// <param name="OffsetY">Pixels from the line's ascender down to the bitmap's top edge.</param>
public readonly record struct AtlasGlyph(float U0, float V0, float U1, float V1, int Width, int Height, int OffsetX, int OffsetY);

/// <summary>
/// The glyphs of one font drawn so far, rasterised on the CPU (so headless runs build the same
/// meshes) into one texture the backend uploads when it changed. It starts at 1024 pixels square,
/// doubles once when full, and past that starts empty again, at most once a frame: <see cref="Generation"/>
/// changes and texts that used it build their meshes anew (the UI renderer walks the frame again, so texts
/// drawn before the change do too), asking only for the glyphs they still show. Glyphs that find no room in
/// a frame that already emptied it are drawn as nothing that frame, with one warning.
/// </summary>
public sealed class FontAtlas
{
    const int StartSize = 1024;
    internal const int MaxSize = 2048;
    const int Padding = 1;

    static readonly ConditionalWeakTable<FontAsset, FontAtlas> _atlases = new();

    readonly FontAsset _font;
    readonly Dictionary<(int Codepoint, int Size, bool Bold), AtlasGlyph> _glyphs = new();
    readonly List<int> _missing = new();
    byte[]? _fileData;
    bool _failed;
    int _size = StartSize;
    int _shelfX, _shelfY, _shelfHeight;
    int _emptiedInFrame = -1;
    bool _fullLogged;
    bool _overfull;

    /// <summary>Counts the UI renderer's frames: an atlas empties itself at most once in each.</summary>
    static int _frame;

    /// <summary>Atlases some glyph found no room in during an earlier frame.</summary>
    static readonly List<FontAtlas> _overfullAtlases = new();

    static FontAtlas() => Loop.EngineLoop.RegisterReset(() =>
    {
        foreach (var atlas in _overfullAtlases) atlas.Reset();
        _overfullAtlases.Clear();
    });

    /// <summary>
    /// Starts a UI frame: glyphs that found no room in an earlier frame get it now, their atlas starting
    /// empty (<see cref="Generation"/> changes, so the frame builds every text anew).
    /// </summary>
    internal static void NewFrame()
    {
        _frame++;
        foreach (var atlas in _overfullAtlases) atlas.Reset();
        _overfullAtlases.Clear();
    }

    FontAtlas(FontAsset font)
    {
        this._font = font;
        Texture = NewTexture(_size);
    }

    public static FontAtlas For(FontAsset font) => _atlases.GetValue(font, f => new FontAtlas(f));

    public GpuTexture Texture { get; private set; }

    /// <summary>Changes when the atlas was remade; glyph places from before are no longer valid.</summary>
    public int Generation { get; private set; }

    public int GlyphCount => _glyphs.Count;

    /// <summary>The glyph of a code point at an em size, rasterising it when new; false when the font cannot draw it.</summary>
    public bool TryGet(int codepoint, int emSize, bool bold, out AtlasGlyph glyph)
    {
        if (_glyphs.TryGetValue((codepoint, emSize, bold), out glyph)) return true;
        _missing.Clear();
        _missing.Add(codepoint);
        Rasterise(emSize, bold);
        return _glyphs.TryGetValue((codepoint, emSize, bold), out glyph);
    }

    /// <summary>Rasterises every code point of <paramref name="codepoints"/> not yet in the atlas, in one pass.</summary>
    public void Prepare(ReadOnlySpan<int> codepoints, int emSize, bool bold)
    {
        _missing.Clear();
        foreach (var cp in codepoints)
            if (!_glyphs.ContainsKey((cp, emSize, bold)) && !_missing.Contains(cp)) _missing.Add(cp);
        if (_missing.Count > 0) Rasterise(emSize, bold);
    }

    unsafe void Rasterise(int emSize, bool bold)
    {
        var face = _font.Face;
        if (_failed || face is null || emSize <= 0 || emSize > 512) return;
        if (_fileData is null)
        {
            try
            {
                // Checked outlines go to the rasteriser in a file of their own making; only the system's
                // font, which no download can change, goes as it is.
                if (face.HasCheckedOutlines) _fileData = face.BuildRasterFont();
                else if (_font.IsDrawable) _fileData = FontFile.IsCollection(_font.Bytes) ? FontFile.ExtractFace(_font.GetBytes(), 0) : _font.GetBytes();
                if (_fileData is null) throw new InvalidDataException("its outlines are not ones that can be checked");
            }
            catch (InvalidDataException ex)
            {
                _failed = true;
                EngineConsole.LogError($"Font \"{_font.Name}\" cannot be rasterised, its text is not drawn: {ex.Message}");
                return;
            }
        }
        // The rasteriser sizes by ascender-to-descender height; ask for the height that makes one em emSize pixels.
        int pixelHeight = (int)MathF.Round(face.PixelHeightForEm(emSize));
        float scale = (float)emSize / face.unitsPerEm;
        var points = new List<int>(_missing.Count);
        foreach (var cp in _missing)
        {
            int glyph = face.GetGlyphIndex(cp);
            // A glyph whose points reach further than an atlas page is not drawn: the rasteriser's bitmap
            // and curve steps grow with that reach.
            if (glyph != 0 && face.Outlines is { } outlines)
            {
                var (x0, y0, x1, y1) = outlines.Box(glyph);
                if ((x1 - x0) * scale + 2 > MaxSize || (y1 - y0) * scale + 2 > MaxSize || outlines.Reach(glyph) * scale > 2 * MaxSize)
                {
                    EngineConsole.LogWarning($"Font \"{_font.Name}\": glyph {glyph} is too large to draw at size {emSize}; it is left out");
                    glyph = 0;
                }
            }
            if (glyph == 0) _glyphs[(cp, emSize, bold)] = default;
            else points.Add(cp);
        }
        if (points.Count == 0 || pixelHeight <= 0) return;
        var asked = face.HasCheckedOutlines
            ? points.Select(cp => GlyphOutlines.RasterCodeBase + face.GetGlyphIndex(cp)).ToArray()
            : points.ToArray();
        GlyphInfo* infos;
        fixed (byte* data = _fileData)
        fixed (int* cps = asked)
            infos = Raylib.LoadFontData(data, _fileData.Length, pixelHeight, cps, asked.Length, FontType.Default);
        if (infos == null)
        {
            _failed = true;
            EngineConsole.LogError($"Font \"{_font.Name}\" cannot be rasterised, its text is not drawn");
            return;
        }
        try
        {
            bool changed = false;
            for (int i = 0; i < points.Count; i++)
            {
                var info = infos[i];
                var image = info.Image;
                int w = image.Width, h = image.Height;
                if (image.Data == null || w <= 0 || h <= 0 || image.Format != PixelFormat.UncompressedGrayscale)
                {
                    _glyphs[(points[i], emSize, bold)] = new AtlasGlyph(0, 0, 0, 0, 0, 0, info.OffsetX, info.OffsetY);
                    continue;
                }
                int outW = bold ? w + 1 : w;
                if (!Place(outW, h, out int x, out int y))
                {
                    // No room this frame: the glyph draws nothing until the atlas is emptied in a later one.
                    _glyphs[(points[i], emSize, bold)] = new AtlasGlyph(0, 0, 0, 0, 0, 0, info.OffsetX, info.OffsetY);
                    continue;
                }
                Blit((byte*)image.Data, w, h, x, y, bold);
                _glyphs[(points[i], emSize, bold)] = new AtlasGlyph(
                    (float)x / _size, 1f - (float)(y + h) / _size, (float)(x + outW) / _size, 1f - (float)y / _size,
                    outW, h, info.OffsetX, info.OffsetY);
                changed = true;
            }
            if (changed) Texture.MarkChanged();
        }
        finally
        {
            Raylib.UnloadFontData(infos, asked.Length);
        }
    }

    /// <summary>Finds room on the shelves; grows or empties the atlas when there is none.</summary>
    bool Place(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + 2 * Padding > MaxSize || h + 2 * Padding > MaxSize) return false;
        if (_shelfX + w + Padding > _size)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + h + 2 * Padding > _size)
        {
            if (_size < MaxSize)
            {
                Grow();
            }
            else if (_emptiedInFrame != _frame)
            {
                Reset();
            }
            else
            {
                // Emptying it again would drop the glyphs the texts drawn this frame were just rebuilt with.
                if (!_overfull) _overfullAtlases.Add(this);
                _overfull = true;
                if (!_fullLogged) EngineConsole.LogWarning($"The glyph atlas of font \"{_font.Name}\" is full with the glyphs of one frame; glyphs past it are not drawn");
                _fullLogged = true;
                return false;
            }
            return Place(w, h, out x, out y);
        }
        x = _shelfX + Padding;
        y = _shelfY + Padding;
        _shelfX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h + Padding);
        return true;
    }

    void Grow()
    {
        var old = Texture;
        int oldSize = _size;
        _size *= 2;
        Texture = NewTexture(_size);
        for (int row = 0; row < oldSize; row++)
            Array.Copy(old.Pixels, row * oldSize * 4, Texture.Pixels, row * _size * 4, oldSize * 4);
        // Coordinates are fractions of the size: every glyph's must be scaled.
        foreach (var key in _glyphs.Keys.ToArray())
        {
            var g = _glyphs[key];
            if (g.Width == 0) continue;
            float k = (float)oldSize / _size;
            _glyphs[key] = g with { U0 = g.U0 * k, U1 = g.U1 * k, V0 = 1f - (1f - g.V0) * k, V1 = 1f - (1f - g.V1) * k };
        }
        _shelfX = 0;
        _shelfY = oldSize;
        _shelfHeight = 0;
        Generation++;
        Ui.Graphic.ContentVersion++;
        old.Dispose();
    }

    void Reset()
    {
        if (!_overfull) EngineConsole.LogWarning($"The glyph atlas of font \"{_font.Name}\" is full; it starts again with the glyphs shown from now on");
        var old = Texture;
        _glyphs.Clear();
        _emptiedInFrame = _frame;
        _overfull = false;
        Texture = NewTexture(_size);
        _shelfX = _shelfY = _shelfHeight = 0;
        Generation++;
        Ui.Graphic.ContentVersion++;
        old.Dispose();
    }

    unsafe void Blit(byte* src, int w, int h, int x, int y, bool bold)
    {
        var dst = Texture.Pixels;
        for (int row = 0; row < h; row++)
        {
            int o = ((y + row) * _size + x) * 4;
            byte prev = 0;
            int outW = bold ? w + 1 : w;
            for (int col = 0; col < outW; col++)
            {
                byte a = col < w ? src[row * w + col] : (byte)0;
                // A heavier weight from the regular outline: each pixel also covers its left neighbour's ink.
                byte cover = bold ? Math.Max(a, prev) : a;
                prev = a;
                dst[o + col * 4 + 3] = cover;
            }
        }
    }

    static GpuTexture NewTexture(int size)
    {
        var px = new byte[size * size * 4];
        // White everywhere: the glyph is in the alpha, the vertex colour tints it.
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = px[i + 1] = px[i + 2] = 255;
        }
        return new GpuTexture(size, size, px);
    }
}

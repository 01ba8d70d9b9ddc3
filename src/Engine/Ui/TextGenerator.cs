using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Render;

namespace Engine.Ui;

/// <summary>What text does past the bottom of its rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit are not shown.</summary>
    Truncate = 0,

    /// <summary>Lines run on past the bottom.</summary>
    Overflow = 1,
}

/// <summary>One laid-out line: the index of its first character (UTF-16 unit), its height, and its top in the rectangle's space.</summary>
public readonly record struct UILineInfo(int startCharIdx, float height, float topY);

/// <summary>
/// A link of rich text (<c>&lt;link=id&gt;…&lt;/link&gt;</c>): its id, the characters it covers (tags
/// excluded), and where they start in the string and how many UTF-16 units the range spans.
/// </summary>
public readonly record struct TextLinkInfo(string linkId, string linkText, int firstCharacterIndex, int length);

/// <summary>Everything text layout needs besides the string.</summary>
public readonly record struct TextGenerationSettings(
    FontAsset? font,
    int fontSize,
    FontStyle fontStyle,
    float lineSpacing,
    TextAnchor alignment,
    HorizontalWrapMode horizontalOverflow,
    VerticalWrapMode verticalOverflow,
    bool richText,
    bool resizeTextForBestFit,
    int resizeTextMinSize,
    int resizeTextMaxSize,
    Color color,
    Rect rect);

/// <summary>
/// Lays text out in a rectangle and builds its mesh: one quad per UTF-16 unit of the string, in
/// string order, so quad i is character i. Characters that draw nothing (spaces, line breaks,
/// rich-text tags, the second half of a surrogate pair, characters the font lacks, lines cut off
/// at the bottom) get a collapsed quad at their pen position. Glyphs come from the font's atlas.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>Units laid out at most; past this a text is cut (with a log line), as one mesh holds no more.</summary>
    public const int MaxCharacters = 16250;

    enum Kind : byte
    {
        Glyph,
        Space,
        Markup,
        LineBreak,
        Nothing,
    }

    struct Unit
    {
        public Kind Kind;
        public int Codepoint;
        public int Size;
        public bool Bold;
        public bool Italic;
        public bool HasColor;
        public Color32 Color;
        public float Advance;
    }

    Unit[] _units = [];
    int _count;
    readonly List<(int Start, int End, float Width, float Height, float Ascent)> _lineRanges = new();
    readonly List<UILineInfo> _lines = new();
    readonly List<int> _codepointScratch = new();
    readonly Stack<int> _sizeStack = new();
    readonly Stack<Color32> _colorStack = new();
    readonly List<TextLinkInfo> _links = new();
    readonly System.Text.StringBuilder _linkText = new();

    // Where a caret stands before each unit and after the last: the pen's x, and the laid-out line (its top and height).
    float[] _cursorX = [];
    int[] _cursorLine = [];
    int _cursorCount;
    readonly List<(float Top, float Height, bool Visible)> _lineBoxes = new();

    /// <summary>The lines of the last layout.</summary>
    public IReadOnlyList<UILineInfo> Lines => _lines;

    /// <summary>The links of the last layout, in string order.</summary>
    public IReadOnlyList<TextLinkInfo> Links => _links;

    /// <summary>Characters (UTF-16 units, tags excluded) on the lines that are shown.</summary>
    public int characterCountVisible { get; private set; }

    /// <summary>The UTF-16 unit just past the last shown line (tags and line breaks included): where the cut-off lines begin.</summary>
    public int shownCharacterEnd { get; private set; }

    /// <summary>The em size the last layout used (best fit may choose it).</summary>
    public int fontSizeUsed { get; private set; }

    /// <summary>Width of the longest shown line, and height of the shown lines.</summary>
    public Vector2 size { get; private set; }

    /// <summary>A short description of what could not be drawn in the last text, for one log line; null when all was fine.</summary>
    public string? problem { get; private set; }

    /// <summary>Lays <paramref name="text"/> out and, when <paramref name="vh"/> is given, adds its quads.</summary>
    public void Populate(string? text, in TextGenerationSettings settings, VertexHelper? vh)
    {
        _lines.Clear();
        _lineRanges.Clear();
        _lineBoxes.Clear();
        _links.Clear();
        _cursorCount = 0;
        characterCountVisible = 0;
        shownCharacterEnd = 0;
        size = Vector2.Zero;
        problem = null;
        text ??= string.Empty;
        var font = settings.font;
        fontSizeUsed = Math.Max(settings.fontSize, 0);
        if (font?.Face is null) return;
        int length = text.Length;
        if (length > MaxCharacters)
        {
            problem = $"{length} characters is more than one text shows; the first {MaxCharacters} are drawn";
            length = MaxCharacters;
        }

        var r = settings.rect;
        int baseSize = settings.fontSize;
        if (settings.resizeTextForBestFit)
        {
            int lo = Math.Max(1, Math.Min(settings.resizeTextMinSize, settings.resizeTextMaxSize)), hi = Math.Max(lo, settings.resizeTextMaxSize);
            baseSize = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                Parse(text, length, settings, mid);
                BreakLines(settings, r.width);
                var (w, h) = Extent(settings);
                bool fits = h <= r.height + 0.01f && (settings.horizontalOverflow == HorizontalWrapMode.Wrap || w <= r.width + 0.01f);
                if (fits)
                {
                    baseSize = mid;
                    lo = mid + 1;
                }
                else
                {
                    hi = mid - 1;
                }
            }
        }
        fontSizeUsed = baseSize;
        if (baseSize <= 0) return;
        Parse(text, length, settings, baseSize);
        BreakLines(settings, r.width);
        Place(text, settings, vh);
    }

    void Parse(string text, int length, in TextGenerationSettings s, int baseSize)
    {
        if (_units.Length < length) _units = new Unit[Math.Max(length, _units.Length * 2)];
        _count = length;
        this._baseSize = baseSize;
        var font = s.font!;
        bool baseBold = s.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool baseItalic = s.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        int bold = 0, italic = 0;
        var sizes = _sizeStack;
        var colors = _colorStack;
        sizes.Clear();
        colors.Clear();
        int unpaired = 0, controls = 0;
        _links.Clear();
        string? openLink = null;
        int linkStart = 0;
        bool linkLeftOpen = false;
        for (int i = 0; i < length; i++)
        {
            ref var u = ref _units[i];
            u = default;
            char c = text[i];
            if (s.richText && c == '<' && TryTag(text, i, length, out int tagEnd, out var tag, out var value))
            {
                switch (tag)
                {
                    case "b": bold++; break;
                    case "/b": bold = Math.Max(0, bold - 1); break;
                    case "i": italic++; break;
                    case "/i": italic = Math.Max(0, italic - 1); break;
                    case "size": sizes.Push(int.Parse(value!, CultureInfo.InvariantCulture)); break;
                    case "/size": if (sizes.Count > 0) sizes.Pop(); break;
                    case "color": colors.Push(ParseColor(value!)); break;
                    case "/color": if (colors.Count > 0) colors.Pop(); break;
                    case "link":
                        // Links do not nest: a new one ends the one before.
                        if (openLink is not null) AddLink(text, openLink, linkStart, i);
                        openLink = value!;
                        linkStart = tagEnd;
                        break;
                    case "/link":
                        if (openLink is not null) AddLink(text, openLink, linkStart, i);
                        openLink = null;
                        break;
                }
                for (int k = i; k < tagEnd; k++) _units[k] = new Unit { Kind = Kind.Markup, Size = sizes.Count > 0 ? sizes.Peek() : baseSize };
                i = tagEnd - 1;
                continue;
            }
            u.Size = sizes.Count > 0 ? sizes.Peek() : baseSize;
            u.Bold = baseBold || bold > 0;
            u.Italic = baseItalic || italic > 0;
            if (colors.Count > 0)
            {
                u.HasColor = true;
                u.Color = colors.Peek();
            }
            if (c == '\n')
            {
                u.Kind = Kind.LineBreak;
                continue;
            }
            int cp;
            if (char.IsHighSurrogate(c) && i + 1 < length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
            }
            else if (char.IsSurrogate(c))
            {
                // The low half of a pair is drawn by its high half; a lone half draws nothing.
                if (!(char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(text[i - 1]))) unpaired++;
                u.Kind = Kind.Nothing;
                continue;
            }
            else
            {
                cp = c;
            }
            if (cp is ' ' or '\t' or 0x3000 or 0xA0)
            {
                u.Kind = Kind.Space;
                u.Codepoint = cp == '\t' ? ' ' : cp;
            }
            else if (cp < 0x20 || cp is >= 0x7F and < 0xA0)
            {
                if (cp != '\r') controls++;
                u.Kind = Kind.Nothing;
                continue;
            }
            else
            {
                u.Kind = Kind.Glyph;
                u.Codepoint = cp;
            }
        }
        if (openLink is not null)
        {
            AddLink(text, openLink, linkStart, length);
            linkLeftOpen = true;
        }
        // Advances come from the font's own tables, the same numbers the preferred sizes use.
        for (int i = 0; i < length; i++)
        {
            ref var u = ref _units[i];
            if (u.Kind is not (Kind.Glyph or Kind.Space) || u.Size <= 0) continue;
            var face = font.Face!;
            int glyph = face.GetGlyphIndex(u.Codepoint);
            u.Advance = glyph == 0 && u.Kind == Kind.Glyph ? 0 : face.GetAdvancePixels(glyph, u.Size) * (u.Codepoint == ' ' && text[i] == '\t' ? 4 : 1);
        }
        if (linkLeftOpen && !(problem?.Contains(OpenLinkProblem, StringComparison.Ordinal) ?? false))
            problem = problem is null ? OpenLinkProblem : problem + "; " + OpenLinkProblem;
        if (unpaired > 0 || controls > 0)
        {
            var what = unpaired > 0 ? $"{unpaired} unpaired surrogate half(s)" : "";
            if (controls > 0) what += (what.Length > 0 ? " and " : "") + $"{controls} control character(s)";
            problem = problem is null ? $"{what} drawn as nothing" : problem + "; " + what + " drawn as nothing";
        }
    }

    const string OpenLinkProblem = "a link left open runs to the end of the text";

    void AddLink(string text, string id, int start, int end)
    {
        _linkText.Clear();
        for (int k = start; k < end; k++)
            if (_units[k].Kind != Kind.Markup) _linkText.Append(text[k]);
        _links.Add(new TextLinkInfo(id, _linkText.ToString(), start, end - start));
    }

    /// <summary>
    /// The index in <see cref="Links"/> of the link drawn under a point in the rectangle's space in the
    /// last layout: the point falls in the advance box (pen to pen, line top to line bottom) of one of the
    /// link's characters on a shown line. -1 when there is none.
    /// </summary>
    public int FindLinkAt(Vector2 point)
    {
        if (_cursorCount == 0 || !float.IsFinite(point.X) || !float.IsFinite(point.Y)) return -1;
        for (int l = 0; l < _links.Count; l++)
        {
            var link = _links[l];
            int end = Math.Min(link.firstCharacterIndex + link.length, _count);
            for (int k = link.firstCharacterIndex; k < end; k++)
            {
                ref var u = ref _units[k];
                if (u.Kind is not (Kind.Glyph or Kind.Space) || u.Advance <= 0) continue;
                var (top, height, visible) = _lineBoxes[_cursorLine[k]];
                if (!visible) continue;
                if (point.X >= _cursorX[k] && point.X < _cursorX[k] + u.Advance && point.Y <= top && point.Y > top - height) return l;
            }
        }
        return -1;
    }

    static Color32 ParseColor(string value)
    {
        if (Color.TryParseHtml(value, out var c)) return c;
        return value switch
        {
            "red" => Color.red,
            "green" => Color.green,
            "blue" => Color.blue,
            "white" => Color.white,
            "black" => Color.black,
            "yellow" => Color.yellow,
            "grey" or "gray" => Color.gray,
            _ => Color.white,
        };
    }

    /// <summary>
    /// Recognises b, i, size=n, color=#rrggbb(aa) or a colour name, link=id (quoted or not, not empty), and
    /// their closing tags; anything else, a tag longer than 32 characters included, is text.
    /// </summary>
    static bool TryTag(string text, int start, int length, out int end, out string? tag, out string? value)
    {
        end = 0;
        tag = value = null;
        int close = text.IndexOf('>', start + 1, Math.Min(length, start + 32) - start - 1);
        if (close < 0) return false;
        var body = text.AsSpan(start + 1, close - start - 1);
        end = close + 1;
        switch (body)
        {
            case "b" or "/b" or "i" or "/i" or "/size" or "/color" or "/link":
                tag = body.ToString();
                return true;
        }
        int eq = body.IndexOf('=');
        if (eq <= 0) return false;
        var name = body[..eq];
        var v = body[(eq + 1)..].Trim('"');
        if (name is "size" && int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is > 0 and <= 512)
        {
            tag = "size";
            value = n.ToString(CultureInfo.InvariantCulture);
            return true;
        }
        if (name is "link" && v.Length > 0)
        {
            tag = "link";
            value = v.ToString();
            return true;
        }
        if (name is "color" && (Color.TryParseHtml(v.ToString(), out _) || v is "red" or "green" or "blue" or "white" or "black" or "yellow" or "grey" or "gray"))
        {
            tag = "color";
            value = v.ToString();
            return true;
        }
        return false;
    }

    FontAsset? _currentFont;
    int _baseSize;

    float LineHeightOf(int size) => size > 0 ? _currentFont!.LineHeight(size) : 0f;

    float AscentOf(int size) => size > 0 ? _currentFont!.Face!.ascender * (float)size / _currentFont.Face.unitsPerEm : 0f;

    /// <summary>
    /// Greedy line breaking: a line ends after a line break, or at the last break opportunity (after
    /// a space, or on either side of an ideograph) before the width is passed, or inside a word wider
    /// than a line. Spaces at a break stay on the line they end, past the edge, and take no room.
    /// </summary>
    void BreakLines(in TextGenerationSettings s, float width)
    {
        _currentFont = s.font;
        _lineRanges.Clear();
        bool wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap && width > 0;
        int start = 0;
        while (start < _count)
        {
            float w = 0f;
            int lastBreak = -1, i = start;
            bool endedByBreak = false;
            for (; i < _count; i++)
            {
                ref var u = ref _units[i];
                if (u.Kind == Kind.LineBreak)
                {
                    i++;
                    endedByBreak = true;
                    break;
                }
                if (wrap && i > start && u.Kind != Kind.Space && u.Advance > 0 && w + u.Advance > width + 0.01f) break;
                w += u.Advance;
                if (u.Kind == Kind.Space || IsIdeograph(u.Codepoint) || (i + 1 < _count && IsIdeograph(_units[i + 1].Codepoint))) lastBreak = i + 1;
            }
            int end = endedByBreak || i >= _count ? i : lastBreak > start ? lastBreak : i;
            int visibleEnd = end;
            while (visibleEnd > start && _units[visibleEnd - 1].Kind is Kind.Space or Kind.LineBreak or Kind.Markup) visibleEnd--;
            float lineWidth = 0f, height = LineHeightOf(_baseSize), ascent = AscentOf(_baseSize);
            for (int k = start; k < end; k++)
            {
                if (k < visibleEnd) lineWidth += _units[k].Advance;
                if (_units[k].Kind is Kind.Glyph or Kind.Space)
                {
                    height = Math.Max(height, LineHeightOf(_units[k].Size));
                    ascent = Math.Max(ascent, AscentOf(_units[k].Size));
                }
            }
            _lineRanges.Add((start, end, lineWidth, height, ascent));
            start = end;
            // A final line break opens an empty last line.
            if (endedByBreak && start == _count) _lineRanges.Add((_count, _count, 0f, LineHeightOf(_baseSize), AscentOf(_baseSize)));
        }
    }

    (float Width, float Height) Extent(in TextGenerationSettings s)
    {
        float w = 0f, h = 0f;
        for (int i = 0; i < _lineRanges.Count; i++)
        {
            w = Math.Max(w, _lineRanges[i].Width);
            h += i == 0 ? _lineRanges[i].Height : _lineRanges[i].Height * s.lineSpacing;
        }
        return (w, h);
    }

    void Place(string text, in TextGenerationSettings s, VertexHelper? vh)
    {
        var r = s.rect;
        var font = s.font!;
        var face = font.Face!;
        // How many lines are shown.
        int shown = _lineRanges.Count;
        float blockHeight = 0f;
        for (int i = 0; i < _lineRanges.Count; i++)
        {
            float next = blockHeight + (i == 0 ? _lineRanges[i].Height : _lineRanges[i].Height * s.lineSpacing);
            if (s.verticalOverflow == VerticalWrapMode.Truncate && next > r.height + 0.01f)
            {
                shown = i;
                break;
            }
            blockHeight = next;
        }
        shownCharacterEnd = shown > 0 ? _lineRanges[shown - 1].End : 0;
        int row = (int)s.alignment / 3, column = (int)s.alignment % 3;
        float top = row switch
        {
            0 => r.yMax,
            1 => r.center.Y + blockHeight / 2f,
            _ => r.yMin + blockHeight,
        };

        if (_cursorX.Length < _count + 1)
        {
            _cursorX = new float[Math.Max(_count + 1, _cursorX.Length * 2)];
            _cursorLine = new int[_cursorX.Length];
        }
        _cursorCount = _count + 1;
        if (_lineRanges.Count == 0)
        {
            // An empty text: the caret stands where its first line would.
            float h = LineHeightOf(_baseSize);
            float emptyTop = row switch
            {
                0 => r.yMax,
                1 => r.center.Y + h / 2f,
                _ => r.yMin + h,
            };
            _lineBoxes.Add((emptyTop, h, true));
            _cursorX[0] = column switch
            {
                0 => r.xMin,
                1 => r.center.X,
                _ => r.xMax,
            };
            _cursorLine[0] = 0;
        }

        FontAtlas? atlas = vh is null ? null : FontAtlas.For(font);
        if (atlas is not null) PrepareGlyphs(atlas);
        int generation = atlas?.Generation ?? 0;
        var baseColor = (Color32)s.color;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        float maxWidth = 0f;
        float lineTop = top;
        int placedLine = 0;
        int lineIndex = 0;
        for (; lineIndex < _lineRanges.Count; lineIndex++)
        {
            var (start, end, width, height, lineAscent) = _lineRanges[lineIndex];
            bool visible = lineIndex < shown;
            if (lineIndex > 0) lineTop -= height * s.lineSpacing;
            if (visible)
            {
                _lines.Add(new UILineInfo(start, height, lineTop));
                maxWidth = Math.Max(maxWidth, width);
                placedLine++;
            }
            float left = column switch
            {
                0 => r.xMin,
                1 => r.center.X - width / 2f,
                _ => r.xMax - width,
            };
            // One baseline per line, below the tallest ascender; each glyph's offset is measured down from its own size's ascender.
            float baseline = lineTop - lineAscent;
            float pen = left;
            _lineBoxes.Add((lineTop, height, visible));
            for (int k = start; k < end; k++)
            {
                _cursorX[k] = pen;
                _cursorLine[k] = lineIndex;
                ref var u = ref _units[k];
                if (visible && u.Kind != Kind.Markup) characterCountVisible++;
                if (vh is null)
                {
                    if (u.Kind is Kind.Glyph or Kind.Space) pen += u.Advance;
                    continue;
                }
                float ascent = AscentOf(u.Size);
                var colour = u.HasColor ? new Color32(u.Color.r, u.Color.g, u.Color.b, (byte)(u.Color.a * baseColor.a / 255)) : baseColor;
                if (visible && u.Kind == Kind.Glyph && u.Size > 0 && atlas!.TryGet(u.Codepoint, u.Size, u.Bold, out var g) && g.Width > 0)
                {
                    float x0 = pen + g.OffsetX, x1 = x0 + g.Width;
                    float y1 = baseline + ascent - g.OffsetY, y0 = y1 - g.Height;
                    float slant = u.Italic ? 0.2f : 0f;
                    float sTop = (y1 - baseline) * slant, sBottom = (y0 - baseline) * slant;
                    var q = quad;
                    q[0] = UIVertex.At(new Vector2(x0 + sTop, y1), colour, new Vector2(g.U0, g.V1));
                    q[1] = UIVertex.At(new Vector2(x1 + sTop, y1), colour, new Vector2(g.U1, g.V1));
                    q[2] = UIVertex.At(new Vector2(x1 + sBottom, y0), colour, new Vector2(g.U1, g.V0));
                    q[3] = UIVertex.At(new Vector2(x0 + sBottom, y0), colour, new Vector2(g.U0, g.V0));
                    vh.AddUIVertexQuad(q);
                }
                else
                {
                    Collapsed(vh, new Vector2(pen, baseline), colour);
                }
                if (u.Kind is Kind.Glyph or Kind.Space) pen += u.Advance;
            }
            // The end of the text belongs to the last line; a position where a line wrapped starts the next one.
            if (end == _count)
            {
                _cursorX[_count] = pen;
                _cursorLine[_count] = lineIndex;
            }
        }
        // Characters past the laid-out lines (none today) keep the one-quad-per-unit rule.
        if (vh is not null)
        {
            int placed = _lineRanges.Count > 0 ? _lineRanges[^1].End : 0;
            for (int k = placed; k < _count; k++) Collapsed(vh, new Vector2(r.xMin, r.yMax), baseColor);
            if (atlas!.Generation != generation) generationChanged = true;
        }
        size = new Vector2(maxWidth, blockHeight);
    }

    /// <summary>
    /// Where a caret before UTF-16 unit <paramref name="index"/> (the text's length for its end) stands in
    /// the last layout: the pen's x, and the top and height of its line, in the rectangle's space. False when
    /// nothing was laid out (no font) or the position is on a line cut off at the bottom.
    /// </summary>
    public bool GetCursorPosition(int index, out float x, out float lineTop, out float lineHeight)
    {
        x = lineTop = lineHeight = 0f;
        if (_cursorCount == 0) return false;
        index = Math.Clamp(index, 0, _cursorCount - 1);
        var (top, height, visible) = _lineBoxes[_cursorLine[index]];
        if (!visible) return false;
        (x, lineTop, lineHeight) = (_cursorX[index], top, height);
        return true;
    }

    /// <summary>
    /// The caret position nearest a point in the rectangle's space in the last layout: on the shown line
    /// under the point (the first or last shown line above or below them), the boundary between characters
    /// nearest the point's x. 0 when nothing was laid out.
    /// </summary>
    public int GetCursorIndexAt(Vector2 point)
    {
        if (_cursorCount == 0) return 0;
        int line = -1;
        for (int i = 0; i < _lineBoxes.Count; i++)
        {
            if (!_lineBoxes[i].Visible) break;
            line = i;
            if (point.Y >= _lineBoxes[i].Top - _lineBoxes[i].Height) break;
        }
        if (line < 0) return 0;
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int k = 0; k < _cursorCount; k++)
        {
            if (_cursorLine[k] != line) continue;
            // A line's break character is not a place to stand after.
            if (k > 0 && _cursorLine[k - 1] == line && _units[k - 1].Kind == Kind.LineBreak) continue;
            float d = MathF.Abs(_cursorX[k] - point.X);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = k;
            }
        }
        return best < 0 ? 0 : best;
    }

    /// <summary>Set when the atlas was remade while this mesh was built; the caller builds it once more.</summary>
    internal bool generationChanged;

    void PrepareGlyphs(FontAtlas atlas)
    {
        // One rasteriser pass per size and weight for all the new glyphs of the text.
        for (int i = 0; i < _count; i++)
        {
            ref var u = ref _units[i];
            if (u.Kind != Kind.Glyph || u.Size <= 0) continue;
            _codepointScratch.Clear();
            int size = u.Size;
            bool bold = u.Bold;
            bool seen = false;
            for (int k = 0; k < i; k++)
            {
                if (_units[k].Kind == Kind.Glyph && _units[k].Size == size && _units[k].Bold == bold)
                {
                    seen = true;
                    break;
                }
            }

            if (seen) continue;
            for (int k = i; k < _count; k++)
                if (_units[k].Kind == Kind.Glyph && _units[k].Size == size && _units[k].Bold == bold) _codepointScratch.Add(_units[k].Codepoint);
            atlas.Prepare(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_codepointScratch), size, bold);
        }
    }

    static void Collapsed(VertexHelper vh, Vector2 at, Color32 colour)
    {
        Span<UIVertex> q = stackalloc UIVertex[4];
        q[0] = q[1] = q[2] = q[3] = UIVertex.At(at, colour, Vector2.Zero);
        vh.AddUIVertexQuad(q);
    }

    internal static bool IsIdeograph(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF // CJK radicals, kana, ideographs
            or >= 0xAC00 and <= 0xD7AF // Hangul syllables
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF // full-width forms
            or >= 0x20000 and <= 0x3FFFF;
}

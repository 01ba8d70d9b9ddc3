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

    Unit[] units = [];
    int count;
    readonly List<(int Start, int End, float Width, float Height, float Ascent)> lineRanges = new();
    readonly List<UILineInfo> lines = new();
    readonly List<int> codepointScratch = new();
    readonly Stack<int> sizeStack = new();
    readonly Stack<Color32> colorStack = new();

    // Where a caret stands before each unit and after the last: the pen's x, and the laid-out line (its top and height).
    float[] cursorX = [];
    int[] cursorLine = [];
    int cursorCount;
    readonly List<(float Top, float Height, bool Visible)> lineBoxes = new();

    /// <summary>The lines of the last layout.</summary>
    public IReadOnlyList<UILineInfo> Lines => lines;

    /// <summary>Characters (UTF-16 units, tags excluded) on the lines that are shown.</summary>
    public int characterCountVisible { get; private set; }

    /// <summary>The em size the last layout used (best fit may choose it).</summary>
    public int fontSizeUsed { get; private set; }

    /// <summary>Width of the longest shown line, and height of the shown lines.</summary>
    public Vector2 size { get; private set; }

    /// <summary>A short description of what could not be drawn in the last text, for one log line; null when all was fine.</summary>
    public string? problem { get; private set; }

    /// <summary>Lays <paramref name="text"/> out and, when <paramref name="vh"/> is given, adds its quads.</summary>
    public void Populate(string? text, in TextGenerationSettings settings, VertexHelper? vh)
    {
        lines.Clear();
        lineRanges.Clear();
        lineBoxes.Clear();
        cursorCount = 0;
        characterCountVisible = 0;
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
        if (units.Length < length) units = new Unit[Math.Max(length, units.Length * 2)];
        count = length;
        this.baseSize = baseSize;
        var font = s.font!;
        bool baseBold = s.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool baseItalic = s.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        int bold = 0, italic = 0;
        var sizes = sizeStack;
        var colors = colorStack;
        sizes.Clear();
        colors.Clear();
        int unpaired = 0, controls = 0;
        for (int i = 0; i < length; i++)
        {
            ref var u = ref units[i];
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
                }
                for (int k = i; k < tagEnd; k++) units[k] = new Unit { Kind = Kind.Markup, Size = sizes.Count > 0 ? sizes.Peek() : baseSize };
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
        // Advances come from the font's own tables, the same numbers the preferred sizes use.
        for (int i = 0; i < length; i++)
        {
            ref var u = ref units[i];
            if (u.Kind is not (Kind.Glyph or Kind.Space) || u.Size <= 0) continue;
            var face = font.Face!;
            int glyph = face.GetGlyphIndex(u.Codepoint);
            u.Advance = glyph == 0 && u.Kind == Kind.Glyph ? 0 : face.GetAdvancePixels(glyph, u.Size) * (u.Codepoint == ' ' && text[i] == '\t' ? 4 : 1);
        }
        if (unpaired > 0 || controls > 0)
        {
            var what = unpaired > 0 ? $"{unpaired} unpaired surrogate half(s)" : "";
            if (controls > 0) what += (what.Length > 0 ? " and " : "") + $"{controls} control character(s)";
            problem = problem is null ? $"{what} drawn as nothing" : problem + "; " + what + " drawn as nothing";
        }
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

    /// <summary>Recognises b, i, size=n, color=#rrggbb(aa) or a colour name, and their closing tags; anything else is text.</summary>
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
            case "b" or "/b" or "i" or "/i" or "/size" or "/color":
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
        if (name is "color" && (Color.TryParseHtml(v.ToString(), out _) || v is "red" or "green" or "blue" or "white" or "black" or "yellow" or "grey" or "gray"))
        {
            tag = "color";
            value = v.ToString();
            return true;
        }
        return false;
    }

    FontAsset? currentFont;
    int baseSize;

    float LineHeightOf(int size) => size > 0 ? currentFont!.LineHeight(size) : 0f;

    float AscentOf(int size) => size > 0 ? currentFont!.Face!.ascender * (float)size / currentFont.Face.unitsPerEm : 0f;

    /// <summary>
    /// Greedy line breaking: a line ends after a line break, or at the last break opportunity (after
    /// a space, or on either side of an ideograph) before the width is passed, or inside a word wider
    /// than a line. Spaces at a break stay on the line they end, past the edge, and take no room.
    /// </summary>
    void BreakLines(in TextGenerationSettings s, float width)
    {
        currentFont = s.font;
        lineRanges.Clear();
        bool wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap && width > 0;
        int start = 0;
        while (start < count)
        {
            float w = 0f;
            int lastBreak = -1, i = start;
            bool endedByBreak = false;
            for (; i < count; i++)
            {
                ref var u = ref units[i];
                if (u.Kind == Kind.LineBreak)
                {
                    i++;
                    endedByBreak = true;
                    break;
                }
                if (wrap && i > start && u.Kind != Kind.Space && u.Advance > 0 && w + u.Advance > width + 0.01f) break;
                w += u.Advance;
                if (u.Kind == Kind.Space || IsIdeograph(u.Codepoint) || (i + 1 < count && IsIdeograph(units[i + 1].Codepoint))) lastBreak = i + 1;
            }
            int end = endedByBreak || i >= count ? i : lastBreak > start ? lastBreak : i;
            int visibleEnd = end;
            while (visibleEnd > start && units[visibleEnd - 1].Kind is Kind.Space or Kind.LineBreak or Kind.Markup) visibleEnd--;
            float lineWidth = 0f, height = LineHeightOf(baseSize), ascent = AscentOf(baseSize);
            for (int k = start; k < end; k++)
            {
                if (k < visibleEnd) lineWidth += units[k].Advance;
                if (units[k].Kind is Kind.Glyph or Kind.Space)
                {
                    height = Math.Max(height, LineHeightOf(units[k].Size));
                    ascent = Math.Max(ascent, AscentOf(units[k].Size));
                }
            }
            lineRanges.Add((start, end, lineWidth, height, ascent));
            start = end;
            // A final line break opens an empty last line.
            if (endedByBreak && start == count) lineRanges.Add((count, count, 0f, LineHeightOf(baseSize), AscentOf(baseSize)));
        }
    }

    (float Width, float Height) Extent(in TextGenerationSettings s)
    {
        float w = 0f, h = 0f;
        for (int i = 0; i < lineRanges.Count; i++)
        {
            w = Math.Max(w, lineRanges[i].Width);
            h += i == 0 ? lineRanges[i].Height : lineRanges[i].Height * s.lineSpacing;
        }
        return (w, h);
    }

    void Place(string text, in TextGenerationSettings s, VertexHelper? vh)
    {
        var r = s.rect;
        var font = s.font!;
        var face = font.Face!;
        // How many lines are shown.
        int shown = lineRanges.Count;
        float blockHeight = 0f;
        for (int i = 0; i < lineRanges.Count; i++)
        {
            float next = blockHeight + (i == 0 ? lineRanges[i].Height : lineRanges[i].Height * s.lineSpacing);
            if (s.verticalOverflow == VerticalWrapMode.Truncate && next > r.height + 0.01f)
            {
                shown = i;
                break;
            }
            blockHeight = next;
        }
        int row = (int)s.alignment / 3, column = (int)s.alignment % 3;
        float top = row switch
        {
            0 => r.yMax,
            1 => r.center.Y + blockHeight / 2f,
            _ => r.yMin + blockHeight,
        };

        if (cursorX.Length < count + 1)
        {
            cursorX = new float[Math.Max(count + 1, cursorX.Length * 2)];
            cursorLine = new int[cursorX.Length];
        }
        cursorCount = count + 1;
        if (lineRanges.Count == 0)
        {
            // An empty text: the caret stands where its first line would.
            float h = LineHeightOf(baseSize);
            float emptyTop = row switch
            {
                0 => r.yMax,
                1 => r.center.Y + h / 2f,
                _ => r.yMin + h,
            };
            lineBoxes.Add((emptyTop, h, true));
            cursorX[0] = column switch
            {
                0 => r.xMin,
                1 => r.center.X,
                _ => r.xMax,
            };
            cursorLine[0] = 0;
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
        for (; lineIndex < lineRanges.Count; lineIndex++)
        {
            var (start, end, width, height, lineAscent) = lineRanges[lineIndex];
            bool visible = lineIndex < shown;
            if (lineIndex > 0) lineTop -= height * s.lineSpacing;
            if (visible)
            {
                lines.Add(new UILineInfo(start, height, lineTop));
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
            lineBoxes.Add((lineTop, height, visible));
            for (int k = start; k < end; k++)
            {
                cursorX[k] = pen;
                cursorLine[k] = lineIndex;
                ref var u = ref units[k];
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
            if (end == count)
            {
                cursorX[count] = pen;
                cursorLine[count] = lineIndex;
            }
        }
        // Characters past the laid-out lines (none today) keep the one-quad-per-unit rule.
        if (vh is not null)
        {
            int placed = lineRanges.Count > 0 ? lineRanges[^1].End : 0;
            for (int k = placed; k < count; k++) Collapsed(vh, new Vector2(r.xMin, r.yMax), baseColor);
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
        if (cursorCount == 0) return false;
        index = Math.Clamp(index, 0, cursorCount - 1);
        var (top, height, visible) = lineBoxes[cursorLine[index]];
        if (!visible) return false;
        (x, lineTop, lineHeight) = (cursorX[index], top, height);
        return true;
    }

    /// <summary>
    /// The caret position nearest a point in the rectangle's space in the last layout: on the shown line
    /// under the point (the first or last shown line above or below them), the boundary between characters
    /// nearest the point's x. 0 when nothing was laid out.
    /// </summary>
    public int GetCursorIndexAt(Vector2 point)
    {
        if (cursorCount == 0) return 0;
        int line = -1;
        for (int i = 0; i < lineBoxes.Count; i++)
        {
            if (!lineBoxes[i].Visible) break;
            line = i;
            if (point.Y >= lineBoxes[i].Top - lineBoxes[i].Height) break;
        }
        if (line < 0) return 0;
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int k = 0; k < cursorCount; k++)
        {
            if (cursorLine[k] != line) continue;
            // A line's break character is not a place to stand after.
            if (k > 0 && cursorLine[k - 1] == line && units[k - 1].Kind == Kind.LineBreak) continue;
            float d = MathF.Abs(cursorX[k] - point.X);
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
        for (int i = 0; i < count; i++)
        {
            ref var u = ref units[i];
            if (u.Kind != Kind.Glyph || u.Size <= 0) continue;
            codepointScratch.Clear();
            int size = u.Size;
            bool bold = u.Bold;
            bool seen = false;
            for (int k = 0; k < i; k++)
                if (units[k].Kind == Kind.Glyph && units[k].Size == size && units[k].Bold == bold)
                {
                    seen = true;
                    break;
                }
            if (seen) continue;
            for (int k = i; k < count; k++)
                if (units[k].Kind == Kind.Glyph && units[k].Size == size && units[k].Bold == bold) codepointScratch.Add(units[k].Codepoint);
            atlas.Prepare(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(codepointScratch), size, bold);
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

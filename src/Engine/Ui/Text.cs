using Engine.Assets;

namespace Engine.Ui;

/// <summary>What text does at the right edge of its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Lines break to stay inside the rectangle's width.</summary>
    Wrap = 0,

    /// <summary>Lines run on past the edge; only line breaks in the text start new lines.</summary>
    Overflow = 1,
}

/// <summary>
/// A run of text in one font, size and style. Its preferred width is its longest line, its
/// preferred height the height of its lines (wrapped to the rectangle's width when wrapping);
/// both come from the font's glyph advances and line height, so they need no window. Without
/// a font it uses the system CJK font. Characters the font lacks take no room.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    public string text = string.Empty;

    /// <summary>The font; null uses <see cref="FontAsset.SystemDefault"/>.</summary>
    public FontAsset? font;

    /// <summary>The em size in pixels.</summary>
    public int fontSize = 14;

    public FontStyle fontStyle = FontStyle.Normal;

    /// <summary>Baseline-to-baseline distance as a multiple of the font's line height.</summary>
    public float lineSpacing = 1f;

    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;

    /// <summary>The font that is measured and drawn: <see cref="font"/> or the system font.</summary>
    public FontAsset? resolvedFont => font ?? FontAsset.SystemDefault;

    public float preferredWidth => Measure(wrapWidth: null).Width;

    public float preferredHeight
    {
        get
        {
            float width = horizontalOverflow == HorizontalWrapMode.Wrap && transform is not null ? rectTransform.rect.width : 0f;
            return Measure(width > 0f ? width : null).Height;
        }
    }

    /// <summary>Widths of the lines the text breaks into, in pixels; no wrapping when <paramref name="wrapWidth"/> is null.</summary>
    public List<float> LineWidths(float? wrapWidth)
    {
        var widths = new List<float>();
        var f = resolvedFont;
        var content = text ?? string.Empty;
        if (f is null || fontSize <= 0 || content.Length == 0) return widths;
        f.RequestCharacters(content, fontSize, fontStyle);
        var items = new List<(int Codepoint, int Advance)>();
        foreach (var paragraph in content.Split('\n'))
        {
            items.Clear();
            foreach (var rune in paragraph.EnumerateRunes())
            {
                if (rune.Value < 0x20) continue;
                items.Add((rune.Value, f.GetCharacterInfo(rune.Value, out var info, fontSize, fontStyle) ? info.advance : 0));
            }
            if (wrapWidth is not float limit)
            {
                widths.Add(items.Sum(i => (float)i.Advance));
                continue;
            }
            BreakParagraph(items, limit, widths);
        }
        return widths;
    }

    (float Width, float Height) Measure(float? wrapWidth)
    {
        var lines = LineWidths(wrapWidth);
        if (lines.Count == 0) return (0f, 0f);
        float lineHeight = resolvedFont!.LineHeight(fontSize);
        return (lines.Max(), lineHeight + (lines.Count - 1) * lineHeight * lineSpacing);
    }

    /// <summary>
    /// Greedy line breaking: a line ends at the last break opportunity (after a space, or on either
    /// side of an ideograph) before the width is passed, or inside a word that is wider than a line.
    /// Spaces at a break hang past the edge and take no room.
    /// </summary>
    static void BreakParagraph(List<(int Codepoint, int Advance)> items, float limit, List<float> widths)
    {
        int start = 0, n = items.Count;
        if (n == 0)
        {
            widths.Add(0f);
            return;
        }
        while (start < n)
        {
            float width = 0f;
            int lastBreak = -1, i = start;
            for (; i < n; i++)
            {
                bool space = IsSpace(items[i].Codepoint);
                if (i > start && !space && width + items[i].Advance > limit) break;
                width += items[i].Advance;
                if (space || IsIdeograph(items[i].Codepoint) || (i + 1 < n && IsIdeograph(items[i + 1].Codepoint))) lastBreak = i + 1;
            }
            int end = i == n ? n : lastBreak > start ? lastBreak : i;
            int visibleEnd = end;
            while (visibleEnd > start && IsSpace(items[visibleEnd - 1].Codepoint)) visibleEnd--;
            float lineWidth = 0f;
            for (int k = start; k < visibleEnd; k++) lineWidth += items[k].Advance;
            widths.Add(lineWidth);
            start = end;
            while (start < n && IsSpace(items[start].Codepoint)) start++;
        }
    }

    static bool IsSpace(int cp) => cp is ' ' or 0x3000;

    static bool IsIdeograph(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF // CJK radicals, kana, ideographs
            or >= 0xAC00 and <= 0xD7AF // Hangul syllables
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF // full-width forms
            or >= 0x20000 and <= 0x3FFFF;
}

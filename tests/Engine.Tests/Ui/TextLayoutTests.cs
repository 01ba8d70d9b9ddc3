/*
 * Checks how text is measured, from raw font tables up to the size a layout asks for. The first
 * tests compare FontFace with a separate rasteriser and query FontAsset for characters; the later
 * ones build a Text and compare its widths and heights with sums made by Advances. The fixed
 * numbers, such as 1000 units an em and a line height of 1160 + 288 units, belong to the font that
 * SystemFont returns.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Scene;
using Engine.Ui;
using Raylib_cs;

namespace Engine.Tests.Ui;

public sealed class TextLayoutTests : EngineTestBase
{
    static FontAsset SystemFont => FontAsset.SystemDefault ?? throw new InvalidOperationException("the system CJK font is not installed");

    [Fact]
    public unsafe void Advances_from_the_font_tables_agree_with_the_glyph_rasteriser()
    {
        var bytes = SystemFont.GetBytes();
        var face = FontFace.Parse(bytes);
        Assert.Equal(1000, face.unitsPerEm);
        // The rasteriser scales by ascender-to-descender height: at that pixel size one pixel is one font unit.
        int unitSize = face.ascender - face.descender;
        // 0x20B9F lies beyond 0xFFFF, so the lookup has to handle code points that take two UTF-16
        // units.
        int[] codepoints = ['A', 'i', '.', ' ', 'W', 0x4E2D, 0x6587, 0x3002, 0xFF01, 0x20B9F];
        fixed (byte* data = bytes)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, bytes.Length, unitSize, points, codepoints.Length, FontType.Default);
            Assert.True(glyphs != null);
            try
            {
                for (int i = 0; i < codepoints.Length; i++)
                {
                    int glyph = face.GetGlyphIndex(codepoints[i]);
                    // Glyph 0 means the font lacks the character; without this check two missing
                    // glyphs could agree and prove nothing.
                    Assert.NotEqual(0, glyph);
                    Assert.Equal(glyphs[i].AdvanceX, face.GetAdvance(glyph));
                }
            }
            finally
            {
                // The glyph data is native memory that the garbage collector doesn't free, so it
                // goes back even when an assertion throws.
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }
        Assert.Equal(0, face.GetGlyphIndex(0x0378)); // unassigned
        Assert.Equal(0, face.GetGlyphIndex(-5));
    }

    [Fact]
    public void Only_requested_characters_are_answered_and_at_their_size()
    {
        // A fresh asset over the same bytes keeps requests made on the shared system font from
        // being answered here.
        var font = new FontAsset("copy", SystemFont.GetBytes());
        Assert.False(font.GetCharacterInfo('中', out _, 20));
        font.RequestCharacters("中i\n", 20);
        Assert.True(font.GetCharacterInfo('中', out var wide, 20));
        Assert.Equal(new CharacterInfo('中', 20, FontStyle.Normal, 20), wide);
        Assert.True(font.GetCharacterInfo('i', out var narrow, 20));
        Assert.Equal((int)MathF.Round(font.Face!.GetAdvance(font.Face.GetGlyphIndex('i')) * 20 / 1000f), narrow.advance);
        // Size and style are part of the key, so neither 21 nor bold counts as requested. A
        // newline gets no entry though it was requested, nor does a character without a glyph.
        Assert.False(font.GetCharacterInfo('中', out _, 21));
        Assert.False(font.GetCharacterInfo('中', out _, 20, FontStyle.Bold));
        Assert.False(font.GetCharacterInfo('\n', out _, 20));
        font.RequestCharacters("\u0378", 20);
        Assert.False(font.GetCharacterInfo('\u0378', out _, 20));
    }

    [Fact]
    public void A_damaged_font_is_measured_as_the_system_font_with_one_error()
    {
        using var capture = EngineConsole.StartCapture();
        var font = new FontAsset("junk", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13]);
        Assert.Null(font.Face);
        // The second read must not report the damage again, as the last assertion allows a single
        // error.
        Assert.Null(font.Face);
        font.RequestCharacters("abc", 14);
        Assert.False(font.GetCharacterInfo('a', out _, 14));
        var text = new SceneObject("t").AddComponent<Text>();
        text.font = font;
        text.text = "abc";
        // What a text without a font shows: the system font.
        var plain = new SceneObject("plain").AddComponent<Text>();
        plain.text = "abc";
        Assert.True(text.preferredWidth > 0);
        Assert.Equal((plain.preferredWidth, plain.preferredHeight), (text.preferredWidth, text.preferredHeight));
        Assert.Same(FontAsset.SystemDefault, text.resolvedFont);
        Assert.Single(capture.Lines, l => l.Type == LogType.Error && l.Text.Contains("junk", StringComparison.Ordinal));
    }

    /// <summary>
    /// With the default width of 0 nothing is wrapped, so only newlines make lines.
    /// </summary>
    static Text MakeText(string content, int size, float width = 0f)
    {
        var text = new SceneObject("text").AddComponent<Text>();
        text.text = content;
        text.fontSize = size;
        text.rectTransform.sizeDelta = new Vector2(width, 40);
        return text;
    }

    /// <summary>
    /// Sums over runes, not chars, so that a surrogate pair counts as one glyph; no kerning is
    /// added.
    /// </summary>
    static float Advances(string s, int size)
    {
        var face = SystemFont.Face!;
        return s.EnumerateRunes().Sum(r => (float)face.GetAdvancePixels(face.GetGlyphIndex(r.Value), size));
    }

    [Fact]
    public void Preferred_width_is_the_longest_line_and_height_counts_the_lines()
    {
        var text = MakeText("ab\ncdef 中文", 20);
        float lineHeight = SystemFont.LineHeight(20);
        Assert.Equal((1160 + 288) * 20 / 1000f, lineHeight, 3);
        Assert.Equal(Advances("cdef 中文", 20), text.preferredWidth);
        Assert.Equal(2 * lineHeight, text.preferredHeight, 3);
        text.lineSpacing = 1.5f;
        // Spacing stretches the second line but not the first: 28.96 + 1.5 × 28.96 = 72.4. A
        // trailing newline opens an empty line that counts the same way.
        Assert.Equal(2.5f * lineHeight, text.preferredHeight, 3);
        text.text = "";
        Assert.Equal((0f, 0f), (text.preferredWidth, text.preferredHeight));
        text.text = "x\n";
        Assert.Equal(1f + 1.5f, text.preferredHeight / lineHeight, 3);
    }

    /// <summary>
    /// The rect is made as wide as widthOf measures: room for "one two thr" is too little for
    /// "three", so that word moves down whole, and the spaces at the break add nothing to either
    /// line's width.
    /// </summary>
    [Theory]
    [InlineData("中文中文中文中文", "中文中", new[] { "中文中", "文中文", "中文" })] // ideographs break anywhere
    [InlineData("one two three", "one two three!", new[] { "one two three" })]
    [InlineData("one two three", "one two thr", new[] { "one two", "three" })] // words move down whole
    [InlineData("a   b", "a", new[] { "a", "b" })]                              // spaces at a break take no room
    [InlineData("aaaaaaaaaaaa", "aaaaa", new[] { "aaaaa", "aaaaa", "aa" })]    // a word wider than a line is cut
    [InlineData("ok 中文", "ok 中", new[] { "ok 中", "文" })]
    public void Wrapping_breaks_at_spaces_and_between_ideographs(string content, string widthOf, string[] lines)
    {
        const int size = 20;
        var text = MakeText(content, size, Advances(widthOf, size));
        Assert.Equal(lines.Select(l => Advances(l, size)), text.LineWidths(text.rectTransform.rect.width));
        Assert.Equal(lines.Length * SystemFont.LineHeight(size), text.preferredHeight, 3);
        // Without wrapping the same text is a single line, however narrow the rect.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(SystemFont.LineHeight(size), text.preferredHeight, 3);
    }

    /// <summary>
    /// Reports whatever sizes a test sets. As a Behaviour it has the enabled switch that the lookup
    /// respects.
    /// </summary>
    sealed class Fixed : Behaviour, ILayoutElement
    {
        public float width, height;

        public float preferredWidth => width;

        public float preferredHeight => height;
    }

    /// <summary>
    /// The maximum is taken per axis, 0 for width and 1 for height: 50 comes from b and 80 from a,
    /// over the text's 40 and 57.92. With both off the text decides. No element, or a destroyed
    /// rect, gives 0; an axis of 2 throws.
    /// </summary>
    [Fact]
    public void The_preferred_size_is_the_largest_among_the_enabled_layout_elements()
    {
        var go = new SceneObject("row");
        var rect = go.AddComponent<RectTransform>();
        Assert.Equal(0f, LayoutUtility.GetPreferredSize(rect, 0));
        Assert.Equal(0f, LayoutUtility.GetPreferredSize(rect, 1));

        var a = go.AddComponent<Fixed>();
        (a.width, a.height) = (30, 80);
        var b = go.AddComponent<Fixed>();
        (b.width, b.height) = (50, 10);
        var text = go.AddComponent<Text>();
        text.text = "中";
        text.fontSize = 40;
        Assert.Equal(50f, LayoutUtility.GetPreferredSize(rect, 0));
        Assert.Equal(80f, LayoutUtility.GetPreferredSize(rect, 1));
        b.enabled = false;
        a.enabled = false;
        Assert.Equal(40f, LayoutUtility.GetPreferredWidth(rect));
        Assert.Equal(SystemFont.LineHeight(40), LayoutUtility.GetPreferredHeight(rect), 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => LayoutUtility.GetPreferredSize(rect, 2));
        SceneObject.DestroyImmediate(go);
        Assert.Equal(0f, LayoutUtility.GetPreferredSize(rect, 0));
    }
}

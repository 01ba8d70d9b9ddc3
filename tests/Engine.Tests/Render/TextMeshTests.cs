/*
 * Checks text layout and glyph quads from two sides. Some tests set properties on a label and read
 * its line data or fill a mesh directly, with no frame stepped; others step the host and look at
 * the vertices, atlas and log lines that a frame leaves. The shared ground is that a quad's place
 * in the mesh is four times the index of its UTF-16 unit, markup included, so a unit without ink
 * keeps a collapsed quad instead of vanishing. Corners run top left, top right, bottom right,
 * bottom left.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Ui;
using static Engine.Tests.Ui.UiFixtures;

namespace Engine.Tests.Render;

public sealed class TextMeshTests : EngineTestBase
{
    /// <summary>
    /// Gives the label a canvas of its own. At the default size of 20 an ideograph is 20 units
    /// wide, which the wrapping and alignment numbers below count on.
    /// </summary>
    static Text Make(string content, Vector2 size, int fontSize = 20)
    {
        var canvas = MakeCanvas("c");
        var text = DrawFixtures.Add<Text>("label", canvas.transform, Vector2.Zero, size);
        text.fontSize = fontSize;
        text.text = content;
        return text;
    }

    /// <summary>
    /// Fills a fresh mesh straight from the graphic, so positions are relative to its own
    /// rectangle. The count check makes sure that no vertex is left outside a quad, as index
    /// arithmetic on the result would then be off.
    /// </summary>
    static List<UIVertex> Quads(Graphic g)
    {
        var vh = new VertexHelper();
        g.FillMesh(vh);
        var quads = new List<UIVertex>();
        vh.GetQuads(quads);
        Assert.Equal(vh.currentVertCount, quads.Count);
        return quads;
    }

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so they coincide just when the quad has neither
    /// width nor height.
    /// </summary>
    static bool Collapsed(List<UIVertex> quads, int quad) => quads[4 * quad].position == quads[4 * quad + 2].position;

    [Theory]
    // text, indices of the units that draw ink
    [InlineData("Hi", new[] { 0, 1 })]
    [InlineData("中文 ok\n", new[] { 0, 1, 3, 4 })]
    [InlineData("a\U00020B9Fb", new[] { 0, 1, 3 })] // a pair draws on its first half
    [InlineData("<b>x</b>y", new[] { 3, 8 })]
    [InlineData("<nope>", new[] { 0, 1, 2, 3, 4, 5 })] // not a tag we know: plain text
    [InlineData("{D800}x{DC00}", new[] { 1 })] // lone halves draw nothing (written as {hex}: test data cannot carry them)
    [InlineData("\u0001a\r\n\u0378", new[] { 1 })] // controls and a character the font lacks
    [InlineData("", new int[0])]
    public void Every_UTF16_unit_has_one_quad_and_only_ink_is_not_collapsed(string content, int[] ink)
    {
        // Each {hex} becomes one UTF-16 unit before anything is counted: "{D800}x{DC00}" ends up
        // three units long, with the x at index 1.
        content = System.Text.RegularExpressions.Regex.Replace(content, "{([0-9A-F]{4})}", m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString());
        var quads = Quads(Make(content, new Vector2(600, 200)));
        // Tags take quads too: "<b>x</b>y" has 9 units and so 36 vertices, with ink at 3 and 8.
        Assert.Equal(content.Length * 4, quads.Count);
        Assert.Equal(ink, Enumerable.Range(0, content.Length).Where(i => !Collapsed(quads, i)));
    }

    [Fact]
    public void Glyphs_are_rasterised_into_the_fonts_atlas_and_sample_it()
    {
        var text = Make("中A", new Vector2(600, 200), 32);
        var quads = Quads(text);
        var atlas = FontAtlas.For(text.resolvedFont!);
        Assert.Same(atlas.Texture, text.mainTexture);
        Assert.True(atlas.TryGet(0x4E2D, 32, false, out var g));
        Assert.Equal(new Vector4(g.U0, g.V1, 0, 0), quads[0].uv0);
        // Top right minus top left: the quad is as wide as the glyph's bitmap, so one unit matches
        // one atlas pixel.
        Assert.Equal(g.Width, quads[1].position.X - quads[0].position.X, 3);
        // The glyph's pixels are in the atlas's alpha, white elsewhere.
        int x = (int)(g.U0 * atlas.Texture.width), yTop = (int)((1 - g.V1) * atlas.Texture.height);
        // V counts from the bottom and pixel rows from the top, hence 1 - V1 for the first row. A
        // pixel is four bytes with alpha last, hence the + 3.
        var alpha = Enumerable.Range(0, g.Height).SelectMany(dy => Enumerable.Range(0, g.Width).Select(dx => atlas.Texture.Pixels[((yTop + dy) * atlas.Texture.width + x + dx) * 4 + 3]));
        Assert.Contains(alpha, a => a > 200);
    }

    [Theory]
    // CJK characters of the second text at size 150: more than the first page holds (the atlas grows), and
    // more than the largest holds (it empties once this frame and leaves the rest undrawn, with one warning).
    [InlineData(60, false)]
    [InlineData(400, true)]
    public void Texts_built_before_another_remakes_the_atlas_in_the_same_frame_still_sample_their_own_glyphs(int newCharacters, bool overflows)
    {
        using var capture = EngineConsole.StartCapture();
        // A font of its own starts a fresh atlas.
        var font = new FontAsset("own", FontAsset.SystemDefault!.GetBytes());
        var canvas = MakeCanvas("c");
        var first = DrawFixtures.Add<Text>("first", canvas.transform, new Vector2(0, 300), new Vector2(600, 100));
        first.font = font;
        first.fontSize = 40;
        first.text = "abc";
        var second = DrawFixtures.Add<Text>("second", canvas.transform, new Vector2(0, -300), new Vector2(1000, 1000));
        second.font = font;
        second.fontSize = 150;
        // Without wrapping or truncation no character is dropped by layout, so a missing glyph can
        // only come from a full atlas.
        second.horizontalOverflow = HorizontalWrapMode.Overflow;
        second.verticalOverflow = VerticalWrapMode.Overflow;
        // Consecutive code points, so no two characters share a glyph and each one asks for room
        // of its own.
        second.text = new string(Enumerable.Range(0x4E00, newCharacters).Select(c => (char)c).ToArray());
        // Both texts are built in this one step, which is what lets the second disturb the
        // coordinates already given to the first.
        Host.Step(1f / 60f);

        var atlas = FontAtlas.For(font);
        // Proves that the atlas was in fact remade; otherwise the checks below would pass without
        // testing anything.
        Assert.NotEqual(0, atlas.Generation);
        int inked = 0;
        foreach (var text in new[] { first, second })
        {
            Assert.Same(atlas.Texture, text.DrawTexture);
            var drawn = text.ScreenVertices.ToArray();
            Assert.Equal(text.text.Length * 4, drawn.Length);
            for (int i = 0; i < text.text.Length; i++)
            {
                // The lookup has to succeed for a character left undrawn as well: its glyph then
                // has zero width, and its quad must be collapsed to match.
                Assert.True(atlas.TryGet(text.text[i], text.fontSize, false, out var g));
                bool collapsed = drawn[4 * i].position == drawn[4 * i + 2].position;
                Assert.Equal(g.Width == 0, collapsed);
                if (collapsed) continue;
                inked++;
                // Compared with the atlas as it stands after the frame, so coordinates kept from
                // before a remake fail here.
                Assert.Equal(new Vector4(g.U0, g.V1, 0, 0), drawn[4 * i].uv0);
                Assert.Equal(new Vector4(g.U1, g.V0, 0, 0), drawn[4 * i + 2].uv0);
            }
        }
        Assert.True(inked > 0);
        // The 3 are the letters of "abc". With 60 new characters all 63 must have ink; with 400
        // some of the 403 must lack it.
        Assert.Equal(overflows, inked < newCharacters + 3);
        Assert.Equal(overflows ? 1 : 0, capture.Lines.Count(l => l.Text.Contains("full with the glyphs of one frame", StringComparison.Ordinal)));
    }

    [Fact]
    public void Wrapping_breaks_lines_and_reports_their_starts_and_vertical_truncation_drops_the_rest()
    {
        // Three ideographs take 60 of the 65 units and a fourth would need 80, so lines start at
        // 0, 3 and 6.
        var text = Make("一二三四五六七", new Vector2(65, 1000));
        Assert.Equal([0, 3, 6], text.lineInfos.Select(l => l.startCharIdx));
        Assert.Equal(7, text.visibleCharacterCount);
        float lineHeight = text.resolvedFont!.LineHeight(20);
        // Heights are measured from the middle of the rectangle, so the top of one 1000 tall is at
        // 500.
        Assert.Equal(500f, text.lineInfos[0].topY, 3);
        Assert.Equal(500f - lineHeight, text.lineInfos[1].topY, 3);

        // Room for two and a half lines: the third does not fit whole and is dropped with its one
        // character. The line data read next already follows the new size, with no frame in
        // between.
        text.rectTransform.sizeDelta = new Vector2(65, lineHeight * 2.5f);
        Assert.Equal([0, 3], text.lineInfos.Select(l => l.startCharIdx));
        Assert.Equal(6, text.visibleCharacterCount);
        var quads = Quads(text);
        // The dropped character keeps its place in the mesh as a collapsed quad, so the total
        // stays at 28 vertices.
        Assert.True(Collapsed(quads, 6));
        Assert.Equal(7 * 4, quads.Count);

        // Vertical overflow brings the third line back; horizontal overflow then stops the
        // wrapping and leaves a single line.
        text.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(3, text.lineCount);
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, text.lineCount);
        text.text = "a\nb\n";
        // The closing line break opens an empty line, which starts at 4, one past the last
        // character.
        Assert.Equal([0, 2, 4], text.lineInfos.Select(l => l.startCharIdx));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100)]
    [InlineData(TextAnchor.MiddleCenter, -20)]
    [InlineData(TextAnchor.LowerRight, 60)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor anchor, float left)
    {
        // Two ideographs of 20 are 40 wide; one line of the face is the line height tall.
        var text = Make("中中", new Vector2(200, 100));
        // The rectangle spans -100 to 100, so a block 40 wide starts at -100, at -20 when centred,
        // or at 100 - 40 = 60 on the right.
        text.alignment = anchor;
        float lineHeight = text.resolvedFont!.LineHeight(20);
        float expectedTop = anchor switch
        {
            TextAnchor.UpperLeft => 50,
            TextAnchor.MiddleCenter => lineHeight / 2,
            _ => -50 + lineHeight,
        };
        Assert.Equal(expectedTop, text.lineInfos[0].topY, 3);
        var quads = Quads(text);
        float inkLeft = quads.Min(v => v.position.X);
        // Ink may begin a little inside the character's advance, hence the 4 units of leeway.
        Assert.InRange(inkLeft, left, left + 4);
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits()
    {
        var text = Make("一二三四五六七八九十", new Vector2(100, 100));
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 8;
        text.resizeTextMaxSize = 60;
        int size = text.resolvedFontSize;
        var font = text.resolvedFont!;
        // At the chosen size the wrapped lines fit the height; one size up they do not.
        float Height(int s) => font.LineHeight(s) * (int)Math.Ceiling(10 / Math.Floor(100.0 / s));
        // The height is worked out apart from the layout: at size 30 three characters fit a line,
        // so ten need four lines.
        Assert.InRange(size, 8, 60);
        Assert.True(Height(size) <= 100);
        Assert.True(Height(size + 1) > 100);
        Assert.Equal(10, text.visibleCharacterCount);

        text.text = new string('一', 400);
        // Even at 8 there are 12 characters to a line and 34 lines, far too tall for 100; the
        // minimum holds although the text does not fit.
        Assert.Equal(8, text.resolvedFontSize);
    }

    [Fact]
    public void Rich_text_colours_sizes_and_slants_its_characters()
    {
        var text = Make("<color=#ff000080>红</color>蓝<size=40>大</size><i>斜</i>", new Vector2(600, 200));
        text.color = new Color(1, 1, 1, 0.5f);
        var quads = Quads(text);
        // Indices count the markup as well: 17 for the red character, 26 for the blue, 36 for the
        // big and 47 for the slanted one.
        int red = "<color=#ff000080>".Length, blue = red + 1 + "</color>".Length, big = blue + 1 + "<size=40>".Length, slant = big + 1 + "</size><i>".Length;
        // The tag's alpha is multiplied by the text's own: 128 times 0.5 is 64. Characters outside
        // the tag get 0.5 of 255, rounded to 128.
        Assert.Equal(new Color32(255, 0, 0, 64), quads[4 * red].color);
        Assert.Equal(new Color32(255, 255, 255, 128), quads[4 * blue].color);
        float Height(int q) => quads[4 * q].position.Y - quads[4 * q + 2].position.Y;
        // The sizes are 40 and 20, but ink heights differ between characters, so somewhat less
        // than double is asked for.
        Assert.True(Height(big) > 1.7f * Height(blue));
        // Italic leans: the top edge is further right than the bottom edge.
        Assert.True(quads[4 * slant].position.X > quads[4 * slant + 3].position.X);
        Assert.Equal(quads[4 * blue].position.X, quads[4 * blue + 3].position.X);
    }

    [Fact]
    public void A_huge_text_is_cut_with_a_log_line_and_an_unchanged_text_is_not_rebuilt()
    {
        using var capture = EngineConsole.StartCapture();
        // Six units repeated 8533 times make 51198, more than the generator's limit.
        var text = Make(string.Concat(Enumerable.Repeat("文字abc ", 100 * 1024 / 12)), new Vector2(1000, 1000), 10);
        Host.Step(1f / 60f);
        Assert.Equal(TextGenerator.MaxCharacters * 4, text.builtVertices.Length);
        // The warning must name the object, and come once.
        Assert.Single(capture.Lines, l => l.Type == LogType.Warning && l.Text.Contains("\"label\""));

        text.text = "lone \uD800 half";
        Host.Step(1f / 60f);
        Assert.Contains(capture.Lines, l => l.Type == LogType.Warning && l.Text.Contains("unpaired"));

        text.text = "short";
        Host.Step(1f / 60f);
        // The first step builds the new text; the second finds nothing changed and must rebuild no
        // mesh.
        Host.Step(1f / 60f);
        Assert.Equal(0, Host.Renderer.Last!.MeshRebuilds);
        // The batches still carry the five characters' quads although nothing was rebuilt.
        Assert.Equal(5 * 4, Host.Renderer.Last.Batches.Sum(b => b.VertexCount));
        Assert.DoesNotContain(capture.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}

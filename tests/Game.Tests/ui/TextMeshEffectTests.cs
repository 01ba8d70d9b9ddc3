/*
 * Checks mesh effects by the vertices a graphic holds after a stepped frame. MeshEffectFixture
 * owns a headless host, a canvas placed on screen and a console capture; its Drawn steps one frame
 * and copies the built mesh. The tests put an effect on an image or a text, set it up, and compare
 * positions or colours with expected numbers or with the mesh drawn while the effect is off.
 * Reading a mesh by index needs care: a plain quad has four vertices, while GradientColor and
 * CharSpacing leave six, as two triangles.
 */
using System.Numerics;
using Engine;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;

namespace Game.Tests;

/// <summary>A stepped engine with one canvas, for reading what a graphic's mesh holds after its effects ran.</summary>
internal sealed class MeshEffectFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;
    public readonly ConsoleCapture Console;

    public MeshEffectFixture()
    {
        // Static engine state from an earlier test is cleared before the host is made. The capture
        // starts before the canvas is built, so messages from building it are kept as well.
        EngineLoop.ResetForTests();
        Host = new HeadlessHost();
        Console = EngineConsole.StartCapture();
        Debugger.useLog = true;
        var go = new SceneObject("Canvas");
        Canvas = go.AddComponent<Canvas>();
        Canvas.PlaceOnScreen();
    }

    public T Add<T>(string name, Vector2 size) where T : Graphic
    {
        var go = new SceneObject(name);
        go.transform.SetParent(Canvas.transform, false);
        var g = go.AddComponent<T>();
        g.rectTransform.sizeDelta = size;
        return g;
    }

    /// <summary>
    /// The wrapping tests count on the default size of 20: three ideographs take 60 units and fit a
    /// width of 65, a fourth does not.
    /// </summary>
    public Text Text(string content, Vector2 size, TextAnchor alignment = TextAnchor.UpperLeft, int fontSize = 20)
    {
        var t = Add<UIText>("label", size);
        t.fontIndex = "";
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.text = content;
        return t;
    }

    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Host.Step(dt);
    }

    /// <summary>The graphic's mesh as the next frame builds it.</summary>
    public UIVertex[] Drawn(Graphic g)
    {
        Step();
        // A copy, so that a test can keep the vertices of one frame while it draws the next.
        return g.builtVertices.ToArray();
    }

    public bool Logged(LogType type, string fragment) => Console.Contains(type, fragment);

    /// <summary>
    /// Warnings are not failures here: an effect with unusable settings is expected to warn and
    /// still let its graphic draw.
    /// </summary>
    public bool Failed => Console.Lines.Any(l => l.Type is LogType.Error or LogType.Exception);

    public void Dispose()
    {
        Console.Dispose();
        EngineLoop.ResetForTests();
    }
}

/// <summary>Gradients, vertical columns and letter spacing, read from the vertices their graphic draws.</summary>
[Collection("statics")]
public sealed class TextMeshEffectTests : IDisposable
{
    readonly MeshEffectFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    static readonly Color32 _red = new(255, 0, 0, 255), _blue = new(0, 0, 255, 255), _white = Color32.White, _green = new(0, 255, 0, 255);

    /// <summary>
    /// The single alpha key of 1 keeps the ramp opaque over its whole length, so the cases differ
    /// in colour only.
    /// </summary>
    static Gradient Ramp(params (Color Colour, float Time)[] keys)
    {
        var g = new Gradient();
        g.SetKeys([.. keys.Select(k => new GradientColorKey(k.Colour, k.Time))], [new GradientAlphaKey(1f, 0f)]);
        return g;
    }

    // Each case: the ramp's stops, vertical or not, and the vertices drawn for one 100 x 100 box
    // centred on its pivot (x, y, colour), as triangles.
    public static TheoryData<string, (Color, float)[], bool, (float X, float Y, Color32 C)[]> Ramps => new()
    {
        {
            "two stops, top to bottom", [(Color.red, 0f), (Color.blue, 1f)], true,
            [(-50, 50, _red), (50, 50, _red), (50, -50, _blue), (50, -50, _blue), (-50, -50, _blue), (-50, 50, _red)]
        },
        {
            "a white stop halfway makes a white row at half height", [(Color.red, 0f), (Color.white, 0.5f), (Color.blue, 1f)], true,
            [
                (-50, 50, _red), (50, 50, _red), (50, 0, _white), (50, 0, _white), (-50, 0, _white), (-50, 50, _red),
                (-50, 0, _white), (50, 0, _white), (50, -50, _blue), (50, -50, _blue), (-50, -50, _blue), (-50, 0, _white),
            ]
        },
        {
            "two stops, left to right", [(Color.red, 0f), (Color.blue, 1f)], false,
            [(-50, 50, _red), (-50, -50, _red), (50, -50, _blue), (50, -50, _blue), (50, 50, _blue), (-50, 50, _red)]
        },
        {
            "one stop paints the box in its colour", [(Color.green, 0.3f)], true,
            [(-50, 50, _green), (50, 50, _green), (50, -50, _green), (50, -50, _green), (-50, -50, _green), (-50, 50, _green)]
        },
        {
            "stops out of order and out of range are sorted and clamped", [(Color.blue, 7f), (Color.red, -2f)], true,
            [(-50, 50, _red), (50, 50, _red), (50, -50, _blue), (50, -50, _blue), (-50, -50, _blue), (-50, 50, _red)]
        },
    };

    [Theory]
    [MemberData(nameof(Ramps))]
    public void A_gradient_colours_each_quad_in_strips_cut_at_its_stops(string why, (Color, float)[] stops, bool vertical, (float X, float Y, Color32 C)[] expected)
    {
        var box = _fx.Add<Image>("box", new Vector2(100, 100));
        var effect = box.gameObject.AddComponent<GradientColor>();
        effect.gradient = Ramp(stops);
        effect.isVertical = vertical;
        var drawn = _fx.Drawn(box);
        // The length goes first, so a wrong number of strips fails with the name of the case. A
        // strip has six vertices: two stops give one strip, and the white stop at 0.5 adds a
        // second, making twelve.
        Assert.True(expected.Length == drawn.Length, why);
        // Time 0 lies at the top (y 50) or at the left (x -50). A vertical strip begins along its
        // top edge and a horizontal one down its left edge, and the order of the corners is
        // compared too.
        Assert.Equal(expected, drawn.Select(v => (v.position.X, v.position.Y, v.color)));
        Assert.False(_fx.Failed);
    }

    [Fact]
    public void A_gradient_may_tint_the_vertex_colour_and_covers_every_character_of_a_text()
    {
        var text = _fx.Text("中文", new Vector2(300, 100));
        var effect = text.gameObject.AddComponent<GradientColor>();
        effect.gradient = Ramp((Color.red, 0f), (Color.white, 0.5f), (Color.blue, 1f));
        effect.isMultiplyTextColor = true;
        var drawn = _fx.Drawn(text);
        // The stop at 0.5 cuts each of the two characters into two strips of six vertices, so the
        // second character begins at vertex 12.
        Assert.Equal(2 * 12, drawn.Length);
        // Vertex white times a red stop, at 256ths: one step short of full.
        Assert.Equal(new Color32(254, 0, 0, 254), drawn[0].color);
        Assert.Equal(new Color32(254, 0, 0, 254), drawn[12].color);
        // The row at half height is the ramp there (white) times the colour halfway from the tinted top to the untinted bottom.
        Assert.Equal(new Color32(253, 126, 126, 253), drawn[2].color);

        text.color = new Color(0, 0, 0, 1);
        drawn = _fx.Drawn(text);
        // Black times any stop stays black, which shows that the ramp multiplies the text's colour
        // and does not replace it. Alpha is left out of the comparison.
        Assert.All(drawn, v => Assert.Equal((0, 0, 0), (v.color.r, v.color.g, v.color.b)));
    }

    [Fact]
    public void A_gradient_without_ramp_or_with_unusable_stops_still_draws_its_graphic()
    {
        var box = _fx.Add<Image>("box", new Vector2(100, 100));
        var effect = box.gameObject.AddComponent<GradientColor>();
        effect.gradient = null!;
        Assert.Equal(6, _fx.Drawn(box).Length);
        var g = new Gradient();
        // One stop has a time that is not a number and the other a colour that is not, so no stop
        // is usable and the box must keep its plain white.
        g.colorKeys = [new GradientColorKey(Color.red, float.NaN), new GradientColorKey(new Color(float.NaN, 0, 0), 0.5f)];
        effect.gradient = g;
        box.SetVerticesDirty();
        var drawn = _fx.Drawn(box);
        Assert.Equal(6, drawn.Length);
        Assert.All(drawn, v => Assert.Equal(_white, v.color));
        Assert.True(_fx.Logged(LogType.Warning, "not a number"));
        // Fifty stops go in and MaxKeys are kept. Stops at n different times cut the box into n -
        // 1 strips, which gives the vertex count below.
        g.colorKeys = [.. Enumerable.Range(0, 50).Select(i => new GradientColorKey(Color.red, i / 50f))];
        Assert.Equal(Gradient.MaxKeys, g.colorKeys.Length);
        // The keys changed inside a gradient the effect already holds, so the graphic is marked
        // for rebuilding by hand.
        box.SetVerticesDirty();
        Assert.Equal(6 * (Gradient.MaxKeys - 1), _fx.Drawn(box).Length);
        Assert.False(_fx.Failed);
    }

    [Fact]
    public void A_gradient_set_in_a_template_draws_as_set()
    {
        const string json = """
            { "name": "Title", "rect": { "sizeDelta": [100, 100] }, "components": [
              { "type": "Engine.Ui.Image" },
              { "type": "Game.GradientColor", "fields": { "isVertical": false, "gradient": {
                "colorKeys": [ { "color": [1, 0, 0], "time": 0 }, { "color": "#0000FF", "time": 1 } ],
                "alphaKeys": [ { "alpha": 0.5, "time": 0 } ] } } } ] }
            """;
        var go = Engine.Assets.ObjectTemplate.FromJson("t", System.Text.Encoding.UTF8.GetBytes(json))!.Instantiate()!;
        go.transform.SetParent(_fx.Canvas.transform, false);
        var drawn = _fx.Drawn(go.GetComponent<Image>()!);
        // Red at the first two vertices is the left edge from top to bottom, so isVertical was
        // read as false; x = -50 at vertex 1 confirms it. The colours also show that a number list
        // and a hex string are both understood.
        Assert.Equal([_red, _red, _blue, _blue, _blue, _red], drawn.Select(v => v.color));
        Assert.Equal(-50f, drawn[1].position.X);
        // With one alpha key the value is the same at any time. It is read from the gradient
        // itself, as the vertices above are compared with opaque colours.
        Assert.Equal(0.5f, go.GetComponent<GradientColor>()!.gradient.Evaluate(0.7f).a);
        Assert.DoesNotContain(_fx.Console.Lines, l => l.Type == LogType.Warning);
    }

    /// <summary>How far each character moved along x under the effect: the mean of its vertices, with and without it.</summary>
    static float[] Moves(MeshEffectFixture fx, Text text, BaseMeshEffect effect, int perCharacter)
    {
        // The two draws differ only in the effect being off and then on, so the difference between
        // them is what the effect moved. The effect is left on for the caller.
        effect.enabled = false;
        var plain = fx.Drawn(text);
        effect.enabled = true;
        var moved = fx.Drawn(text);
        // Line breaks and blanks have a quad as well, so a character's index leads straight to its
        // vertices and the result has one entry for each character.
        int n = text.text.Length;
        var result = new float[n];
        for (int c = 0; c < n; c++)
        {
            float before = 0f, after = 0f;
            for (int k = 0; k < 4; k++)
            {
                before += plain[4 * c + k].position.X;
                // In triangles the corners come in the order 0, 1, 2, 2, 3, 0, so the fourth
                // corner is at index 4 and index 3 would count the third one twice.
                after += moved[perCharacter * c + (k == 3 && perCharacter == 6 ? 4 : k)].position.X;
            }
            // Rounding to three decimals takes out float noise, so the callers can compare whole
            // arrays exactly.
            result[c] = MathF.Round((after - before) / 4f, 3);
        }
        return result;
    }

    [Theory]
    [InlineData("abcd", TextAnchor.MiddleCenter, 10f, new[] { -15f, -5f, 5f, 15f })]
    [InlineData("abcd", TextAnchor.UpperRight, 10f, new[] { -30f, -20f, -10f, 0f })]
    [InlineData("abcd", TextAnchor.LowerLeft, 10f, new[] { 0f, 10f, 20f, 30f })]
    [InlineData("ab\ncde", TextAnchor.UpperLeft, 10f, new[] { 0f, 10f, 20f, 0f, 10f, 20f })]
    [InlineData("ab\ncde", TextAnchor.MiddleCenter, 10f, new[] { -5f, 5f, 15f, -10f, 0f, 10f })]
    [InlineData("中 文", TextAnchor.UpperCenter, 4f, new[] { -4f, 0f, 4f })]
    [InlineData("", TextAnchor.UpperLeft, 10f, new float[0])]
    public void Text_spacing_moves_the_characters_of_each_line_it_breaks_by_its_alignment(string content, TextAnchor anchor, float spacing, float[] expected)
    {
        var text = _fx.Text(content, new Vector2(400, 200), anchor);
        var effect = text.gameObject.AddComponent<UITextSpacing>();
        effect.Spacing = spacing;
        // Four characters at 10 widen a line by 3 * 10 = 30, so the moves start at 0, -15 or -30
        // for left, centre or right and rise by 10. A line break is left out of that width but
        // takes the next place: centred, "ab" moves by -5 and 5 and its break by 15. A space
        // counts like any other character.
        Assert.Equal(expected, Moves(_fx, text, effect, 4));
        Assert.False(_fx.Failed);
    }

    [Theory]
    [InlineData("abc", TextAnchor.MiddleCenter, 4f, new[] { -4f, 0f, 4f })]
    [InlineData("a b", TextAnchor.MiddleCenter, 4f, new[] { -2f, 0f, 2f })]
    [InlineData("abc", TextAnchor.LowerLeft, 4f, new[] { 0f, 4f, 8f })]
    [InlineData("abc", TextAnchor.UpperRight, 4f, new[] { -8f, -4f, 0f })]
    [InlineData("ab\ncd", TextAnchor.UpperLeft, 4f, new[] { 0f, 4f, 0f, 0f, 4f })]
    [InlineData("一二三四五", TextAnchor.UpperLeft, 5f, new[] { 0f, 5f, 10f, 0f, 5f })] // wrapped after three
    public void Char_spacing_moves_the_glyphs_of_each_line_it_sees_and_leaves_blank_ones(string content, TextAnchor anchor, float spacing, float[] expected)
    {
        // At 65 wide the ideographs wrap after the third, and the moves start again from 0 on the
        // second line. The other texts get 400 and break only where they hold a line break.
        var text = _fx.Text(content, new Vector2(content.StartsWith('一') ? 65 : 400, 200), anchor);
        var effect = text.gameObject.AddComponent<CharSpacing>();
        effect.spacing = spacing;
        // Blank glyphs neither move nor take up a step. Centred at 4, "a b" moves by -2 and 2, as
        // two characters side by side would, with 0 for the space.
        Assert.Equal(expected, Moves(_fx, text, effect, 6));
        // The test sets no textAlignment; the effect takes it from the text's anchor by the time
        // it has drawn.
        Assert.Equal(anchor == TextAnchor.UpperRight ? CharSpacing.Alignment.Right : anchor == TextAnchor.MiddleCenter ? CharSpacing.Alignment.Center : CharSpacing.Alignment.Left, effect.textAlignment);
        Assert.False(_fx.Failed);
    }

    /// <summary>
    /// The midpoint between the opposite corners 0 and 2. It counts four vertices to a quad, so it
    /// cannot read a mesh that is in triangles.
    /// </summary>
    static Vector2 Middle(UIVertex[] quads, int c) => new((quads[4 * c].position.X + quads[4 * c + 2].position.X) / 2, (quads[4 * c].position.Y + quads[4 * c + 2].position.Y) / 2);

    [Fact]
    public void Vertical_text_sets_each_line_as_a_column_from_the_right()
    {
        var text = _fx.Text("ab\ncd", new Vector2(200, 300), fontSize: 31);
        text.lineSpacing = 1.5f;
        var effect = text.gameObject.AddComponent<UIVirticalText>();
        effect.spacing = 1.2f;
        // The effect works out its offsets when it runs, so this value must be gone after drawing.
        effect.xOffset = 999;
        var plain = _fx.Drawn(text);
        effect.enabled = false;
        plain = _fx.Drawn(text);
        effect.enabled = true;
        var drawn = _fx.Drawn(text);
        // The offsets are half the rectangle less half the font size in whole numbers: 100 - 15 =
        // 85 and 150 - 15 = 135. The step between columns is the font size times the text's line
        // spacing, 31 * 1.5 = 46.5.
        Assert.Equal((85f, 135f, 46.5f), (effect.xOffset, effect.yOffset, effect.lineSpacing));
        Assert.Equal(31 * 1.2f, effect.textSpacing, 4);
        float row = effect.textSpacing;
        Assert.Equal(new Vector2(85, 135), Middle(drawn, 0));
        Assert.Equal(new Vector2(85, 135 - row), Middle(drawn, 1));
        // Index 2 is the line break, so the second line's characters are 3 and 4. They stand one
        // column to the left, at 85 - 46.5 = 38.5.
        Assert.Equal(new Vector2(85 - 46.5f, 135), Middle(drawn, 3));
        Assert.Equal(new Vector2(85 - 46.5f, 135 - row), Middle(drawn, 4));
        // The line break stays where the text put it.
        Assert.Equal(Middle(plain, 2), Middle(drawn, 2));
        // Only positions move, and the glyph keeps its size.
        Assert.Equal(plain[1].uv0, drawn[1].uv0);
        Assert.Equal(plain[1].position.X - plain[0].position.X, drawn[1].position.X - drawn[0].position.X, 4);
    }

    [Fact]
    public void Vertical_text_takes_every_character_of_a_wrapped_line_and_none_of_the_cut_lines()
    {
        // Ideographs of 20 in a rectangle 65 wide: three a line, two lines shown of three.
        var text = _fx.Text("一二三四五六七", new Vector2(65, 50));
        // Two and a half line heights leave room for two whole lines. The line height comes from
        // the text's resolved font, so the rectangle gets its final size only after the text is
        // made.
        float height = text.resolvedFont!.LineHeight(20) * 2.5f;
        text.rectTransform.sizeDelta = new Vector2(65, height);
        var effect = text.gameObject.AddComponent<UIVirticalText>();
        var drawn = _fx.Drawn(text);
        // Only the lines shown are listed; they begin at characters 0 and 3, and the line of the
        // seventh character is missing.
        Assert.Equal([0, 3], text.lineInfos.Select(l => l.startCharIdx));
        // The centre of the first glyph: half the rectangle less half of the font size 20,
        // measured from the right edge and from the top.
        float x = 32.5f - 10, y = height / 2 - 10;
        for (int c = 0; c < 6; c++)
        {
            var at = Middle(drawn, c);
            // c / 3 is a whole-number division that picks the column, and c % 3 picks the row.
            // Character 4 is in column 1 and row 1: one lineSpacing to the left of the first and
            // 20 below it.
            Assert.Equal(x - c / 3 * effect.lineSpacing, at.X, 3);
            Assert.Equal(y - c % 3 * 20, at.Y, 3);
        }
        // The seventh is cut off: its collapsed quad is not moved.
        effect.enabled = false;
        var plain = _fx.Drawn(text);
        Assert.Equal(Middle(plain, 6), Middle(drawn, 6));
    }

    [Fact]
    public void Effects_with_unusable_settings_or_without_a_text_leave_the_mesh_with_one_log_line()
    {
        var box = _fx.Add<Image>("box", new Vector2(100, 100));
        box.gameObject.AddComponent<CharSpacing>();
        box.gameObject.AddComponent<UIVirticalText>();
        box.gameObject.AddComponent<UITextSpacing>();
        var drawn = _fx.Drawn(box);
        // Four vertices and not six: without a text to work on, CharSpacing does not turn the quad
        // into triangles.
        Assert.Equal(4, drawn.Length);
        Assert.Equal(new Vector3(-50, 50, 0), drawn[0].position);
        // A second build is needed to show that the effects do not log the same message again.
        box.SetVerticesDirty();
        _fx.Drawn(box);
        Assert.Single(_fx.Console.Lines, l => l.Text.Contains("<CharSpacing> box", StringComparison.Ordinal));
        Assert.Single(_fx.Console.Lines, l => l.Text.Contains("<UIVirticalText> box", StringComparison.Ordinal));

        var text = _fx.Text("ab", new Vector2(300, 100));
        var spacing = text.gameObject.AddComponent<UITextSpacing>();
        var chars = text.gameObject.AddComponent<CharSpacing>();
        var vertical = text.gameObject.AddComponent<UIVirticalText>();
        // The effects stay off for the reference mesh and come back on only after their settings
        // are spoilt.
        spacing.enabled = chars.enabled = vertical.enabled = false;
        var plain = _fx.Drawn(text);
        spacing.Spacing = float.NaN;
        chars.spacing = float.PositiveInfinity;
        chars._charVertex = 0;
        vertical.spacing = float.NaN;
        spacing.enabled = chars.enabled = vertical.enabled = true;
        drawn = _fx.Drawn(text);
        // Comparing the whole sequences checks the count too, so the text must keep four vertices
        // a character as well as its positions.
        Assert.Equal(plain.Select(v => v.position), drawn.Select(v => v.position));
        Assert.True(_fx.Logged(LogType.Warning, "<UITextSpacing> label"));
        Assert.True(_fx.Logged(LogType.Warning, "<CharSpacing> label"));
        Assert.True(_fx.Logged(LogType.Warning, "<UIVirticalText> label"));
        Assert.All(drawn, v => Assert.True(float.IsFinite(v.position.X) && float.IsFinite(v.position.Y)));
        Assert.False(_fx.Failed);
    }
}

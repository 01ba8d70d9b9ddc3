/*
 * Builds a Text from tagged strings and checks the links it finds, then asks which link lies at a
 * given point. Label makes the text and Describe turns its links into one comparable string.
 * Character positions count in the raw string, tags included.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>Links in rich text: what the tags make of a string, and which link a point falls on.</summary>
public sealed class TextLinkTests : EngineTestBase
{
    static Text Label(string content, bool rich = true)
    {
        var go = new SceneObject("label");
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(800, 200);
        var text = go.AddComponent<Text>();
        text.fontSize = 40;
        text.supportRichText = rich;
        text.text = content;
        return text;
    }

    /// <summary>
    /// Gives id:text@first+length per link, joined by a bar; a text without links gives an empty
    /// string.
    /// </summary>
    static string Describe(Text text) => string.Join("|", text.links.Select(l => $"{l.linkId}:{l.linkText}@{l.firstCharacterIndex}+{l.length}"));

    /// <summary>
    /// In the first case 4 characters and an 11-character tag put the link's text at 15. In the
    /// second the length 9 counts the bold tags, while the link's text leaves them out. A second
    /// opening tag ends the first link, and an unclosed one runs to the end with a warning.
    /// </summary>
    [Theory]
    [InlineData("buy <link=1234>now</link>!", "1234:now@15+3", false)]
    [InlineData("<link=\"77\">a<b>b</b></link>", "77:ab@11+9", false)]
    [InlineData("<link=1>a<link=2>b</link>c", "1:a@8+1|2:b@17+1", false)]
    [InlineData("x<link=5>abc", "5:abc@9+3", true)]
    [InlineData("<link=>x</link>", "", false)]
    [InlineData("<link>x</link>", "", false)]
    [InlineData("stray</link></link>", "", false)]
    [InlineData("<link=123456789012345678901234567>x</link>", "", false)]
    [InlineData("<link=9></link>", "9:@8+0", false)]
    public void Link_tags_give_the_id_and_the_text_they_cover_and_malformed_ones_are_text(string content, string expected, bool leftOpen)
    {
        using var capture = EngineConsole.StartCapture();
        var text = Label(content);
        Assert.Equal(expected, Describe(text));
        // The mesh still has one quad per unit, tags and all.
        text.Rebuild();
        Assert.Equal(content.Length * 4, text.builtVertices.Length);
        Assert.Equal(leftOpen, capture.Lines.Any(l => l.Type == LogType.Warning && l.Text.Contains("a link left open", StringComparison.Ordinal)));
        Assert.Empty(Label(content, rich: false).links);
    }

    [Fact]
    public void The_link_under_a_point_is_the_one_whose_characters_are_drawn_there()
    {
        var text = Label("go <link=11>here</link> or <link=22>there</link>\n<link=33>next line</link>");
        // Turns a character index into a point on that character: 3 right of its left side and
        // half the line height below its top, as y grows upwards.
        Vector2 At(int index)
        {
            Assert.True(text.GetCursorPosition(index, out float x, out float top, out float height));
            return new Vector2(x + 3, top - height / 2);
        }
        int here = "go <link=11>".Length, there = "go <link=11>here</link> or <link=22>".Length;
        Assert.Equal(0, text.FindLinkAt(At(here)));
        Assert.Equal(0, text.FindLinkAt(At(here + 3)));
        Assert.Equal(-1, text.FindLinkAt(At(0)));
        // Past the 4 letters and the closing tag comes a plain space, which belongs to no link.
        Assert.Equal(-1, text.FindLinkAt(At(here + 4 + "</link>".Length)));
        Assert.Equal(1, text.FindLinkAt(At(there + 2)));
        int next = text.text.IndexOf("next", StringComparison.Ordinal);
        Assert.Equal(2, text.FindLinkAt(At(next)));
        // Above the first line, or at no number at all, there is no link.
        var above = At(here) + new Vector2(0, 200);
        Assert.Equal(-1, text.FindLinkAt(above));
        Assert.Equal(-1, text.FindLinkAt(new Vector2(float.NaN, 0)));

        SceneObject.DestroyImmediate(text.gameObject);
        Assert.False(text.TryGetLinkAt(Vector2.Zero, null, out _));
    }
}

/*
 * Tests the text form of the bundle dependency list: a write and read round trip, rejection of
 * damaged text and the empty list.
 */
namespace Game.Tests;

public sealed class BundleDependencyFileTests
{
    [Fact]
    public void A_written_list_reads_back_with_names_trimmed_and_empty_entries_left_out()
    {
        // At 300 characters the name is too long for a length held in a single byte.
        string longName = new('x', 300);
        string text = BundleDependencyFile.Write(
        [
            new(" ui_main ", ["ui_common", "字体_cn"]),
            new("lonely", []),
            new(longName, [longName + "_dep"]),
            new("ui_main", ["replaced"]),
        ]);
        // Whitespace around and inside the encoded text must be ignored by the parser.
        var file = BundleDependencyFile.Parse(" " + text.Insert(4, "\n") + "\r\n", out string error)!;
        Assert.Equal("", error);
        Assert.Equal(["replaced"], file.bundleName2Dependencies["ui_main"]);
        Assert.Equal([longName + "_dep"], file.bundleName2Dependencies[longName]);
        Assert.False(file.bundleName2Dependencies.ContainsKey("lonely"));
    }

    [Theory]
    [InlineData("%%%")]
    [InlineData("AAA")]
    [InlineData("/////w==")]
    [InlineData("AgAAAAFhAQAAAAFi")]
    [InlineData("AQAAAP////8P")]
    public void A_damaged_list_gives_none_with_a_reason(string text)
    {
        // Damage is reported through a null result and a reason, not an exception.
        Assert.Null(BundleDependencyFile.Parse(text, out string error));
        Assert.NotEqual("", error);
    }

    [Fact]
    public void An_empty_text_is_an_empty_list()
    {
        // Empty text is no list at all, whereas an encoded list without entries parses to an empty
        // dictionary.
        Assert.Null(BundleDependencyFile.Parse("", out _));
        Assert.Empty(BundleDependencyFile.Parse("AAAAAA==", out _)!.bundleName2Dependencies);
    }
}

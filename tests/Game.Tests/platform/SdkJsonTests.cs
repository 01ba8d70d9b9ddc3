/*
 * Pins the exact JSON text that SdkJson writes, down to escape spelling and key order, by
 * comparing whole strings.
 */
namespace Game.Tests;

public sealed class SdkJsonTests
{
    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("启动到进入游戏", "\"\\u542f\\u52a8\\u5230\\u8fdb\\u5165\\u6e38\\u620f\"")]
    [InlineData("a\"b\\c\nd", "\"a\\\"b\\\\c\\nd\"")]
    [InlineData("\b\f\r\t", "\"\\b\\f\\r\\t\"")]
    [InlineData("\u0001\u001f\u007f", "\"\\u0001\\u001f\\u007f\"")]
    [InlineData("😀", "\"\\ud83d\\ude00\"")]
    [InlineData("é/<>&'", "\"\\u00e9/<>&'\"")]
    [InlineData("", "\"\"")]
    public void Texts_are_escaped_byte_for_byte(string text, string expected) => Assert.Equal(expected, SdkJson.Quote(text));

    [Fact]
    public void Objects_keep_insertion_order_and_write_missing_values_as_null()
    {
        // A null value becomes a bare null, while an empty one stays a quoted empty string.
        string json = SdkJson.Object(("z", "1"), ("a", null), ("名", "值"), ("m", ""));
        Assert.Equal("{\"z\":\"1\",\"a\":null,\"\\u540d\":\"\\u503c\",\"m\":\"\"}", json);
    }

    [Fact]
    public void An_empty_object_is_two_braces() => Assert.Equal("{}", SdkJson.Object());
}

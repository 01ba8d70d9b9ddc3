/*
 * Checks that StringUtil converts text to and from UTF-8 without adding or dropping a byte order
 * mark, and replaces malformed input instead of throwing.
 */
using Game;

namespace Game.Tests;

public class StringUtilTests
{
    [Fact]
    public void Round_trip_keeps_chinese_text_and_writes_no_byte_order_mark()
    {
        byte[] bytes = StringUtil.StringToByte("内存过低 ok");
        // A UTF-8 mark starts with 0xEF, while this text starts with 0xE5.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal("内存过低 ok", StringUtil.ByteToString(bytes));
    }

    [Fact]
    public void A_leading_byte_order_mark_survives_as_a_character()
    {
        string text = StringUtil.ByteToString([0xEF, 0xBB, 0xBF, (byte)'a']);
        Assert.Equal("\uFEFFa", text);
    }

    [Fact]
    public void Malformed_bytes_and_unpaired_surrogates_become_replacement_characters()
    {
        Assert.Equal("a\uFFFDb", StringUtil.ByteToString([(byte)'a', 0xFF, (byte)'b']));
        // A lone surrogate is replaced, but the valid pair below passes unchanged.
        Assert.Equal("x\uFFFDy", StringUtil.ConvertToUtf8("x\uD800y"));
        Assert.Equal("好\U0001F600", StringUtil.ConvertToUtf8("好\U0001F600"));
    }
}

/*
 * Pins the text, flag, clock and language helpers of Utils with small tables of input and expected
 * result. The cases are independent and share no state, so a row can be added alone. Many rows fix
 * borders at which two similar helpers part ways, such as IsNumeric against IsNumber or
 * IsEmojiCharacter against FilterEmoji. Callers may depend on those differences, so a changed
 * expectation here means changed behaviour.
 */
namespace Game.Tests;

public sealed class UtilsTextTests
{
    /// <summary>
    /// Parts that are zero are left out, and seconds show only below one day: 90061 is 86400 + 3600
    /// + 60 + 1 and loses its last second, while 3601 keeps it.
    /// </summary>
    [Theory]
    [InlineData(90061, "1d 1h 1m")]
    [InlineData(86400, "1d")]
    [InlineData(86399, "23h 59m 59s")]
    [InlineData(86459, "1d")]
    [InlineData(3660, "1h 1m")]
    [InlineData(3601, "1h 1s")]
    [InlineData(3600, "1h")]
    [InlineData(61, "1m 1s")]
    [InlineData(60, "1m")]
    [InlineData(0, "0s")]
    [InlineData(-5, "-5s")]
    public void Duration_texts(int seconds, string text) => Assert.Equal(text, Utils.GetTimeFormat(seconds));

    /// <summary>
    /// Both halves of a surrogate pair count as emoji when tested alone. Private use U+E000 does
    /// not, although FilterEmoji below removes it.
    /// </summary>
    [Theory]
    [InlineData('\u0009', false)]
    [InlineData('\uFFFD', false)]
    [InlineData('\uE000', false)]
    [InlineData('\u0000', false)]
    [InlineData('A', false)]
    [InlineData('\u0008', true)]
    [InlineData('\uD83D', true)]
    [InlineData('\uDE00', true)]
    [InlineData('\uFFFE', true)]
    public void Emoji_units(char c, bool emoji) => Assert.Equal(emoji, Utils.IsEmojiCharacter(c));

    [Fact]
    public void FilterEmoji_removes_astral_characters_private_use_and_dingbats()
    {
        // The pair of surrogates, the dingbats U+2702 and U+27B0 and the private use unit go.
        // U+27B1, one past the last of these dingbats, stays.
        Assert.Equal("ab中c", Utils.FilterEmoji("a😀b\u2702中\uE000c\u27B0"));
        Assert.Equal("", Utils.FilterEmoji(""));
        Assert.Null(Utils.FilterEmoji(null));
        Assert.Equal("\u27B1", Utils.FilterEmoji("\u27B1"));
    }

    /// <summary>
    /// IsNumeric takes what Unicode classes as a number, so an Arabic digit, a fraction, a
    /// superscript and a Roman numeral pass; IsNumber takes ASCII digits only.
    /// </summary>
    [Theory]
    [InlineData("", false, true)]
    [InlineData("123", true, true)]
    [InlineData("\u0663", true, false)]
    [InlineData("\u00BD\u00B2\u2163", true, false)]
    [InlineData("12a", false, false)]
    [InlineData("-1", false, false)]
    public void Numbers(string text, bool numeric, bool asciiDigits)
    {
        Assert.Equal(numeric, Utils.IsNumeric(text));
        Assert.Equal(asciiDigits, Utils.IsNumber(text));
    }

    /// <summary>
    /// True means the name is refused. Letters, digits and common Chinese characters pass, while a
    /// space, an underscore and U+9FBC, itself a CJK ideograph, do not.
    /// </summary>
    [Theory]
    [InlineData("abc中文123", false)]
    [InlineData("a b", true)]
    [InlineData("名字_", true)]
    [InlineData("\u9fbc", true)]
    [InlineData("", false)]
    public void Names(string name, bool refused) => Assert.Equal(refused, Utils.NameCheck(name));

    [Fact]
    public void Absent_texts()
    {
        Assert.False(Utils.IsNumeric(null));
        Assert.Throws<ArgumentNullException>(() => Utils.IsNumber(null!));
        Assert.Throws<ArgumentNullException>(() => Utils.NameCheck(null!));
        Assert.True(Utils.IsNull(null));
        Assert.False(Utils.IsNull(new object()));
    }

    /// <summary>
    /// A lone digit is refused although "12" passes, so being valid JSON is not enough for a
    /// one-character text.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("1", false)]
    [InlineData("{}", true)]
    [InlineData("[1,2]", true)]
    [InlineData("{\"a\":1", false)]
    [InlineData("12", true)]
    [InlineData("no", false)]
    public void Json(string? text, bool ok) => Assert.Equal(ok, Utils.IsJson(text));

    /// <summary>
    /// The third part counts only when there are exactly three; two or four parts give 0 rather
    /// than an error.
    /// </summary>
    [Theory]
    [InlineData("1.2.30", 30)]
    [InlineData("1.2", 0)]
    [InlineData("1.2.3.4", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void Resource_versions(string? version, int expected) => Assert.Equal(expected, Utils.GetResVersion(version));

    [Fact]
    public void Resource_version_with_a_bad_third_part_is_a_format_error() =>
        Assert.Throws<FormatException>(() => Utils.GetResVersion("1.2.x"));

    [Fact]
    public void String2Array_splits_by_unit()
    {
        // The split is by UTF-16 unit, so the emoji yields two entries that are no valid text by
        // themselves.
        Assert.Equal(["a", "中", "\uD83D", "\uDE00"], Utils.String2Array("a中😀"));
        Assert.Empty(Utils.String2Array(""));
    }

    [Fact]
    public void StringFormat_uses_composite_formatting() =>
        Assert.Equal("x=  7|ab", Utils.StringFormat("x={0,3}|{1}", 7, "ab"));

    /// <summary>
    /// The byte is widened to an int and C# takes an int shift count modulo 32: offset 8 finds an
    /// empty bit, and offset 39 acts as 7.
    /// </summary>
    [Theory]
    [InlineData(0xFF, 8, false)]
    [InlineData(0x80, 7, true)]
    [InlineData(0x80, 39, true)]
    [InlineData(0x01, 0, true)]
    public void Byte_flags(int flags, int offset, bool set) => Assert.Equal(set, Utils.get_sflag((byte)flags, offset));

    [Fact]
    public void Int_flags()
    {
        Assert.True(Utils.get_int_sflag(1, 32));
        Assert.True(Utils.get_int_sflag(int.MinValue, 31));
        Assert.Equal(5, Utils.set_int_sflag(1, 2));
        Assert.Equal(int.MinValue, Utils.set_int_sflag(0, 31));
        Assert.Equal(1, Utils.set_int_sflag_zero(5, 2));
        // Offset 34 acts as 34 - 32 = 2, so bit 2 of 5 is cleared and 1 is left.
        Assert.Equal(1, Utils.set_int_sflag_zero(5, 34));
        Assert.Equal((byte)0x0C, Utils.byteAndOp(0x3C, 0x0F));
        Assert.Equal(4, Utils.IntAndOp(6, 12));
    }

    [Fact]
    public void Clocks_agree_with_unix_time()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long ms = Utils.GetTime();
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(ms, before, after);
        // Near today's Unix time neighbouring float values are 128 seconds apart, so the range
        // needs a wide margin.
        Assert.InRange(Utils.GetCurrentTime(), before / 1000f - 1000, after / 1000f + 1000);
        Assert.InRange(Utils.GetMillisecond(), 0, 999);
    }

    /// <summary>
    /// Both zh-TW and zh-Hant must map to 41, so the choice cannot rest on the region alone.
    /// </summary>
    [Theory]
    [InlineData("en-US", 10)]
    [InlineData("zh-CN", 40)]
    [InlineData("zh-TW", 41)]
    [InlineData("zh-Hant", 41)]
    [InlineData("ja-JP", 22)]
    [InlineData("", 42)]
    public void System_language_codes(string culture, int code) =>
        Assert.Equal(code, Utils.LanguageCode(System.Globalization.CultureInfo.GetCultureInfo(culture)));
}

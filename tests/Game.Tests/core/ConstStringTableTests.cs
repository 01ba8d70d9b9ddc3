/*
 * Checks that the two number-to-text lookups give the right text, padded to two digits for times
 * and plain for numbers, also for values such as 100 and -1, and that repeated lookups return one
 * shared string object.
 */
using Game;

namespace Game.Tests;

public class ConstStringTableTests
{
    [Theory]
    [InlineData(0, "00")]
    [InlineData(7, "07")]
    [InlineData(99, "99")]
    [InlineData(100, "100")]
    [InlineData(-1, "-1")]
    public void GetTimeIntern_pads_two_digits_inside_the_table(int n, string expected) =>
        Assert.Equal(expected, ConstStringTable.GetTimeIntern(n));

    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(42, "42")]
    [InlineData(100, "100")]
    [InlineData(-3, "-3")]
    public void GetNumIntern_gives_the_plain_decimal_text(int n, string expected) =>
        Assert.Equal(expected, ConstStringTable.GetNumIntern(n));

    [Fact]
    public void Table_texts_are_shared_instances()
    {
        Assert.Same(ConstStringTable.GetTimeIntern(7), ConstStringTable.GetTimeIntern(7));
        // 42 needs no padding, so both lookups must return the same object.
        Assert.Same(ConstStringTable.GetNumIntern(42), ConstStringTable.GetTimeIntern(42));
        Assert.Same(string.IsInterned("05"), ConstStringTable.secDict[5]);
    }
}

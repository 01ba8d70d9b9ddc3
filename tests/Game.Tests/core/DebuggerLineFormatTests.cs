/*
 * Pins the exact text of a log line: padded clock time, unpadded milliseconds, reduced frame
 * number, tag and message, ended by a line feed.
 */
using Game;

namespace Game.Tests;

public class DebuggerLineFormatTests
{
    /// <summary>
    /// The frame is taken modulo 99999: 123456 gives 23457, 99999 gives 0 and 100005 gives 6.
    /// </summary>
    [Theory]
    [InlineData(9, 5, 3, 7, 123456, "[Warn]", "msg", "09:05:03.7-23457: [Warn]msg\n")]
    [InlineData(23, 59, 59, 5, 99999, "[Log]", "x", "23:59:59.5-0: [Log]x\n")]
    [InlineData(0, 0, 0, 0, 0, "[Error]", "", "00:00:00.0-0: [Error]\n")]
    [InlineData(12, 30, 1, 999, 99998, "[Exception]", "错误", "12:30:01.999-99998: [Exception]错误\n")]
    [InlineData(1, 2, 3, 40, 100005, "[Log]", "a b", "01:02:03.40-6: [Log]a b\n")]
    public void Line_has_time_frame_modulo_tag_and_message(int h, int m, int s, int ms, int frame, string tag, string msg, string expected)
    {
        var now = new DateTime(2024, 3, 4, h, m, s, ms, DateTimeKind.Local);
        Assert.Equal(expected, Debugger.FormatLine(tag, msg, now, frame));
    }
}

using System.Text;

namespace Game;

/// <summary>UTF-8 conversions shared by the file readers and the game log.</summary>
[Lua.LuaExport]
public static class StringUtil
{
    // No byte-order mark on write; decoding keeps a leading one as U+FEFF, as the table readers expect.
    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public static byte[] StringToByte(string? text) => string.IsNullOrEmpty(text) ? [] : _utf8.GetBytes(text);

    public static string ByteToString(byte[]? bytes) => bytes is null || bytes.Length == 0 ? "" : _utf8.GetString(bytes);

    public static string ConvertToUtf8(string? text) => ByteToString(StringToByte(text));
}

using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Game;

public static partial class Utils
{
    // Declared beside the compiled patterns: static initialisers of different partial files run in no set order.
#pragma warning disable IDE1006 // named as the scripts and tools know it
    static readonly string[] patten = [@"\p{Cs}", @"\p{Co}", @"\p{Cn}", "[\u2702-\u27B0]"];
#pragma warning restore IDE1006
    static readonly Regex _notAsciiDigit = new("[^0-9]", RegexOptions.CultureInvariant);
    static readonly Regex _notNameUnit = new("[^a-zA-Z0-9\u4e00-\u9fbb]", RegexOptions.CultureInvariant);
    static readonly Regex[] _emojiPatterns = Array.ConvertAll(patten, p => new Regex(p, RegexOptions.CultureInvariant));

    /// <summary>Every unit is a number in the Unicode sense (any script's digits, Roman numerals, ½, ²).</summary>
    public static bool IsNumeric(string? str)
    {
        if (string.IsNullOrEmpty(str)) return false;
        foreach (char c in str)
            if (!char.IsNumber(c)) return false;
        return true;
    }

    /// <summary>Only ASCII digits; the empty text passes.</summary>
    public static bool IsNumber(string strNumber)
    {
        ArgumentNullException.ThrowIfNull(strNumber);
        return !_notAsciiDigit.IsMatch(strNumber);
    }

    /// <summary>True when the name holds anything but ASCII letters, digits and CJK ideographs: true means refused.</summary>
    public static bool NameCheck(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return _notNameUnit.IsMatch(value);
    }

    public static bool IsEmojiCharacter(char codePoint)
    {
        bool plain = codePoint is '\0' or '\t' or '\n' or '\r'
            || (codePoint >= '\u0020' && codePoint <= '\uD7FF')
            || (codePoint >= '\uE000' && codePoint <= '\uFFFD');
        return !plain;
    }

    /// <summary>Removes surrogates (so every character beyond the basic plane), private-use and unassigned units and the dingbats.</summary>
    public static string? FilterEmoji(string? str)
    {
        if (string.IsNullOrEmpty(str)) return str;
        foreach (var pattern in _emojiPatterns) str = pattern.Replace(str, "");
        return str;
    }

    public static bool IsJson(string? jsonStr)
    {
        if (jsonStr is null || jsonStr.Length <= 1) return false;
        try
        {
            using var _ = JsonDocument.Parse(jsonStr);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>A plain absence test: a destroyed object that is still referenced counts as present.</summary>
    public static bool IsNull(object? obj) => obj is null;

    /// <summary>One text per UTF-16 unit (a surrogate pair gives two).</summary>
    public static string[] String2Array(string? value)
    {
        if (string.IsNullOrEmpty(value)) return [];
        var result = new string[value.Length];
        for (int i = 0; i < value.Length; i++) result[i] = value[i].ToString();
        return result;
    }

    public static string StringFormat(string text, params object?[] args) => string.Format(CultureInfo.CurrentCulture, text, args);

    /// <summary>The third part of "a.b.c"; 0 for an empty text or any other number of parts.</summary>
    public static int GetResVersion(string? version)
    {
        if (string.IsNullOrEmpty(version)) return 0;
        var parts = version.Split('.');
        return parts.Length == 3 ? int.Parse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture) : 0;
    }
}

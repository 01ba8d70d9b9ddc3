using System.Text.Json;
using System.Text.RegularExpressions;

namespace Engine.Assets;

/// <summary>
/// Says where a JSON text went wrong the way an editor counts: the parser numbers lines and the bytes
/// in them from 0, and "line 3" must be the third line of the file a content author opens.
/// </summary>
public static partial class JsonErrorText
{
    [GeneratedRegex(@"\s*(Path: \S*\s*\|\s*)?LineNumber: \d+ \| BytePositionInLine: \d+\.?\s*$")]
    private static partial Regex ParserPosition();

    /// <summary>The parser's reason without its 0-based position, then "(line L, column C)" from 1.</summary>
    public static string Describe(JsonException e)
    {
        string reason = ParserPosition().Replace(e.Message, "").TrimEnd();
        if (e.LineNumber is not { } line) return reason;
        long column = (e.BytePositionInLine ?? 0) + 1;
        return $"{reason} (line {line + 1}, column {column})";
    }
}

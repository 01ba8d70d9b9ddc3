using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// One streaming pass over a JSON text before a document is made of it: an array longer than the
/// file's kind allows anywhere, or nesting deeper than it allows, refuses the text. A document of a
/// few megabytes of "{}," costs hundreds of megabytes once built, so the counts a reader checks later
/// would come too late.
/// </summary>
internal static class JsonShape
{
    /// <summary>
    /// Throws <see cref="InvalidDataException"/> when an array holds more than <paramref name="maxItems"/>
    /// values, and the reader's <see cref="JsonException"/> when the text does not parse or nests deeper
    /// than <paramref name="maxDepth"/>, as the document would.
    /// </summary>
    public static void Check(ReadOnlySpan<byte> json, string kind, int maxItems, int maxDepth = 64)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = maxDepth,
        });
        // Per open level: the values an array holds so far, or -1 for an object.
        Span<int> counts = stackalloc int[maxDepth + 1];
        int depth = 0;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.EndArray:
                case JsonTokenType.EndObject:
                    depth--;
                    continue;
                case JsonTokenType.PropertyName:
                case JsonTokenType.Comment:
                    continue;
            }
            if (depth > 0 && counts[depth - 1] >= 0 && ++counts[depth - 1] > maxItems)
                throw new InvalidDataException($"a {kind} with a list of more than {maxItems} entries");
            if (reader.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject)
                counts[depth++] = reader.TokenType == JsonTokenType.StartArray ? 0 : -1;
        }
    }
}

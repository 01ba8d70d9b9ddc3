using System.Text;

namespace Game;

/// <summary>
/// The compact JSON of the analytics records and the push echoes: one flat object of text members in
/// insertion order, no blanks, the short escapes for quote, backslash and five control characters,
/// printable ASCII as is and every other UTF-16 unit as a lower-case \uXXXX escape. The analytics
/// service compares these texts byte for byte, so the general-purpose serializer (which escapes its
/// own way) cannot be used here.
/// </summary>
public static class SdkJson
{
    /// <summary>Writes the pairs as one object; a null value becomes the literal null.</summary>
    public static string Object(IEnumerable<KeyValuePair<string, string?>> members)
    {
        var sb = new StringBuilder(128);
        sb.Append('{');
        bool first = true;
        foreach (var member in members)
        {
            if (!first)
                sb.Append(',');
            first = false;
            AppendString(sb, member.Key);
            sb.Append(':');
            if (member.Value is null)
                sb.Append("null");
            else
                AppendString(sb, member.Value);
        }
        return sb.Append('}').ToString();
    }

    public static string Object(params (string Name, string? Value)[] members) =>
        Object(members.Select(m => new KeyValuePair<string, string?>(m.Name, m.Value)));

    /// <summary>The text as a quoted JSON string.</summary>
    public static string Quote(string? text)
    {
        if (text is null)
            return "null";
        var sb = new StringBuilder(text.Length + 2);
        AppendString(sb, text);
        return sb.ToString();
    }

    private static void AppendString(StringBuilder sb, string text)
    {
        sb.Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c >= ' ' && c <= '~')
                    {
                        sb.Append(c);
                    }
                    else
                    {
                        // Surrogate halves are written one by one, which keeps emoji round-trippable.
                        sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    }
                    break;
            }
        }
        sb.Append('"');
    }
}

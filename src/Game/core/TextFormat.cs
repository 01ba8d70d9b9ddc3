using System.Buffers;
using System.Globalization;
using System.Text;

namespace Game;

/// <summary>
/// Fills a text's placeholders the way string.Format does (invariant culture), but never builds more
/// than a given number of UTF-16 units: a text with wide alignments or a placeholder repeated a thousand
/// times is cut while it is being made, not after. The texts shown on screen use the renderer's bound,
/// as no more than that is ever drawn. A malformed format, or a placeholder past the arguments given,
/// throws <see cref="FormatException"/> as string.Format does.
/// </summary>
public static class TextFormat
{
    /// <summary>Units a shown text is made of at most: what one text mesh can draw.</summary>
    public const int ShownLength = Engine.Ui.TextGenerator.MaxCharacters;

    /// <summary>
    /// The format arguments as a script hands them: a lone table stands for its elements 1..n (a script
    /// cannot spread a list into a call), a lone nil for none; anything else is the arguments themselves.
    /// </summary>
    public static object?[] Arguments(object?[]? args) => args switch
    {
        null or [null] => [],
        [Lua.LuaTable table] => [.. table.ToList()],
        _ => args,
    };

    /// <summary>The filled text, cut to <paramref name="maxLength"/> units; <paramref name="cut"/> says whether it was.</summary>
    public static string Format(string format, object?[] args, int maxLength, out bool cut)
    {
        ArgumentNullException.ThrowIfNull(format);
        ArgumentNullException.ThrowIfNull(args);
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        // The runtime's own parser decides what a format means and what is malformed.
        var composite = CompositeFormat.Parse(format);
        if (composite.MinimumArgumentCount > args.Length)
            throw new FormatException("Index (zero based) must be greater than or equal to zero and less than the size of the argument list.");
        char[] buffer = ArrayPool<char>.Shared.Rent(maxLength + 1);
        try
        {
            // The usual case, a text that fits, is the runtime's formatting into a bounded buffer.
            if (buffer.AsSpan(0, maxLength).TryWrite(CultureInfo.InvariantCulture, composite, out int written, args))
            {
                cut = false;
                return new string(buffer, 0, written);
            }
            cut = true;
            return Prefix(format, args, maxLength, buffer);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
        }
    }

    /// <summary>Shown text: <see cref="Format(string, object?[], int, out bool)"/> at the renderer's bound.</summary>
    public static string ForShow(string format, object?[] args, out bool cut) => Format(format, args, ShownLength, out cut);

    // The first units of a text known to be longer than the bound, its format known to be well formed.
    static string Prefix(string format, object?[] args, int maxLength, char[] scratch)
    {
        var sb = new StringBuilder(maxLength);
        int i = 0;
        while (i < format.Length && sb.Length < maxLength)
        {
            char ch = format[i++];
            if (ch == '}')
            {
                // Well formed: a closing brace outside a placeholder is always doubled.
                sb.Append('}');
                i++;
                continue;
            }
            if (ch != '{')
            {
                sb.Append(ch);
                continue;
            }
            if (format[i] == '{')
            {
                sb.Append('{');
                i++;
                continue;
            }
            int index = 0;
            while (char.IsAsciiDigit(format[i])) index = index * 10 + (format[i++] - '0');
            while (format[i] == ' ') i++;
            int width = 0;
            bool left = false;
            if (format[i] == ',')
            {
                i++;
                while (format[i] == ' ') i++;
                if (format[i] == '-')
                {
                    left = true;
                    i++;
                }
                while (char.IsAsciiDigit(format[i])) width = width * 10 + (format[i++] - '0');
                while (format[i] == ' ') i++;
            }
            string? itemFormat = null;
            if (format[i] == ':')
            {
                int start = ++i;
                while (format[i] != '}') i++;
                if (i > start) itemFormat = format[start..i];
            }
            i++;
            if (!AppendArgument(sb, args[index], itemFormat, width, left, maxLength, scratch)) break;
        }
        if (sb.Length > maxLength) sb.Length = maxLength;
        // A pair cut in two would leave half a character at the end.
        if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) sb.Length--;
        return sb.ToString();
    }

    // False when the value alone is longer than the whole bound: the text ends before it.
    static bool AppendArgument(StringBuilder sb, object? arg, string? itemFormat, int width, bool left, int maxLength, char[] scratch)
    {
        ReadOnlySpan<char> piece;
        if (arg is ISpanFormattable sf)
        {
            if (!sf.TryFormat(scratch, out int n, itemFormat, CultureInfo.InvariantCulture)) return false;
            piece = scratch.AsSpan(0, n);
        }
        else if (arg is IFormattable f)
        {
            piece = f.ToString(itemFormat, CultureInfo.InvariantCulture);
        }
        else
        {
            piece = arg?.ToString();
        }
        int pad = Math.Max(0, width - piece.Length);
        if (!left) sb.Append(' ', Math.Min(pad, maxLength - sb.Length));
        sb.Append(piece[..Math.Min(piece.Length, Math.Max(0, maxLength - sb.Length))]);
        if (left) sb.Append(' ', Math.Max(0, Math.Min(pad, maxLength - sb.Length)));
        return true;
    }
}

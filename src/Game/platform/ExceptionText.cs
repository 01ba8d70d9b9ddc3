/*
 * Turns an exception into plain text in one pass: the message first, then the stack frames,
 * innermost as #0, each with its method, parameters and, where known, a shortened source path and
 * line.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Game;

/// <summary>The "detail" text of a native-exception point: the message, then one numbered line per stack frame.</summary>
public static class ExceptionText
{
    public static string Build(Exception ex)
    {
        var sb = new StringBuilder();
        sb.Append(ex.Message).Append('\n');
        StackFrame[] frames;
        try
        {
            frames = new StackTrace(ex, true).GetFrames();
        }
        catch (Exception)
        {
            // If the trace can't be read, the report still carries the message.
            frames = [];
        }
        for (int i = 0; i < frames.Length; i++)
        {
            // The method can be null for a frame; the names then become empty and the line starts
            // "#0: .".
            var method = frames[i].GetMethod();
            sb.Append(string.Format(CultureInfo.InvariantCulture, "#{0}: {1}.{2}", i, method?.DeclaringType?.Name ?? "", method?.Name ?? ""));
            var parameters = method?.GetParameters() ?? [];
            if (parameters.Length > 0)
            {
                sb.Append(" (");
                sb.Append(string.Join(", ", parameters.Select(p => string.Format(CultureInfo.InvariantCulture, "{0} {1}", p.ParameterType.Name, p.Name))));
                sb.Append(") ");
            }
            else
            {
                sb.Append(" () ");
            }
            string? file = frames[i].GetFileName();
            if (!string.IsNullOrEmpty(file) && !string.Equals(file, "unknown", StringComparison.OrdinalIgnoreCase))
            {
                file = file.Replace('\\', '/');
                string lower = file.ToLowerInvariant();
                int at = lower.IndexOf("/assets/", StringComparison.Ordinal);
                if (at < 0)
                    at = lower.IndexOf("assets/", StringComparison.Ordinal);
                // Cuts what precedes the assets folder: "C:\proj\Assets\A.cs" matches at 7 and
                // becomes "/Assets/A.cs", in its original case. A path with no match (-1) or
                // already starting with "assets/" (0) stays whole.
                if (at > 0)
                    file = file[at..];
                sb.Append(string.Format(CultureInfo.InvariantCulture, "(at {0}:{1})", file, frames[i].GetFileLineNumber()));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}

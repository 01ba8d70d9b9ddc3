using System.Text.RegularExpressions;

namespace Game;

/// <summary>A script error as the developer needs to see it first: where it happened and what it said.</summary>
/// <param name="Location">"file:line" of the failing frame; empty when the text names none.</param>
/// <param name="Message">The first line of the error text.</param>
public sealed partial record ScriptError(string Location, string Message)
{
    /// <summary>Reads an error text with its traceback: the first frame of the traceback gives the place,
    /// else the first "file:line:" of the text before it.</summary>
    public static ScriptError From(string? text)
    {
        text ??= "";
        string[] lines = text.Split('\n');
        string message = lines[0].Trim();
        string location = "";
        int trace = Array.FindIndex(lines, l => l.Trim() == "stack traceback:");
        if (trace >= 0 && trace + 1 < lines.Length)
        {
            Match frame = Place().Match(lines[trace + 1]);
            if (frame.Success) location = frame.Groups[1].Value;
        }
        // A script that did not compile has run no frame: its place is in the text, on the first line or,
        // for a module that failed to load, on the indented line below "error loading module '...':".
        int end = trace >= 0 ? trace : lines.Length;
        for (int i = 0; i < end && location.Length == 0; i++)
        {
            Match inText = Place().Match(lines[i]);
            if (!inText.Success) continue;
            location = inText.Groups[1].Value;
            if (i > 0) message += " " + lines[i].Trim();
        }
        return new ScriptError(location, message);
    }

    public override string ToString() => Location.Length == 0 ? Message : Location + " " + Message;

    [GeneratedRegex(@"([^\s:]+\.lua:\d+):")]
    private static partial Regex Place();
}

namespace Game;

/// <summary>Checks on names that arrive from maps, lists, servers or scripts before they become paths.</summary>
public static class FileNames
{
    /// <summary>A plain file name: not empty, no separators, no "..", no NUL, not rooted.</summary>
    public static bool IsSafeName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name.IndexOfAny(['/', '\\', '\0']) < 0
        && name != "." && name != ".."
        && !name.Contains("..", StringComparison.Ordinal)
        && !Path.IsPathRooted(name);
}

namespace Game;

/// <summary>
/// The one check on names that arrive from file lists, scripts or server answers before they become
/// paths: such a name is a single plain file name inside the folder it is joined to, never a way out.
/// </summary>
public static class FileNames
{
    /// <summary>A plain file name: not empty, no "/" or "\", no "..", no ":" (a drive or a stream), no
    /// NUL, not rooted.</summary>
    public static bool IsSafeName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name.IndexOfAny(['/', '\\', '\0', ':']) < 0
        && name != "."
        && !name.Contains("..", StringComparison.Ordinal)
        && !Path.IsPathRooted(name);

    /// <summary>Names of the update folder that belong to the update itself: its staging folders and
    /// resume lists. A content file of that name would land on them.</summary>
    static readonly string[] _updateOwnNames = ["Download", "temp", "temp_down_load_file_list.u3d", "temp_back_down_load_file_list.u3d"];

    /// <summary>A name a file list may give a content file of the update folder: a plain file name that
    /// is none of the update's own files and folders and no list ("filelist..."). Letter case is
    /// ignored, since the folder may live on a file system that ignores it too.</summary>
    public static bool IsContentName(string? name) =>
        IsSafeName(name)
        && !name!.StartsWith("filelist", StringComparison.OrdinalIgnoreCase)
        && !_updateOwnNames.Any(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>A full path that a script hands over (a screenshot target, say) is used only when it
    /// names a file below the folder: no "..", NUL or extra ":" on the way there.</summary>
    public static bool IsPathInside(string? path, string folder)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(folder) || path.Contains('\0')) return false;
        if (path.Replace('\\', '/').Split('/').Contains("..")) return false;
        string root = Path.GetFullPath(folder).Replace('\\', '/').TrimEnd('/') + "/";
        string full = Path.GetFullPath(path).Replace('\\', '/');
        return full.StartsWith(root, StringComparison.Ordinal)
            && full.Length > root.Length
            && full[root.Length..].Split('/').All(IsSafeName);
    }
}

using System.Text;

namespace Game;

/// <summary>Static file helpers shared by the data-file readers, the downloaders and the scripts.</summary>
[Lua.LuaExport]
public static class FileUtil
{
    static FileUtil() => Engine.EngineStatics.Register("Game.FileUtil", static () => BeforeReplaceForTests = null);

    /// <summary>Scramble key of the tables packed into the data bundle; BundleTool scrambles with the same one.</summary>
    [Lua.LuaHide] public static readonly string pw = "Zr#k9Qm2$Lp7Vx4W";

    private static readonly UTF8Encoding _utf8 = new(false);

    /// <summary>Lets a test cut a rewrite off after the temp file is written and before it replaces the target.</summary>
    internal static Action<string>? BeforeReplaceForTests;

    public static byte[]? GetDataFromFile(string? filepath)
    {
        if (!CheckPath(filepath, "GetDataFromFile", out string? full))
            return null;
        return ReadFileUnchecked(full);
    }

    /// <summary>Reads a file of the package's read-only data folder; on the desktop that is a plain folder.</summary>
    public static byte[]? GetDataFromWWW(string? filepath)
    {
        if (!CheckPath(filepath, "GetDataFromWWW", out string? full))
            return null;
        try
        {
            return File.Exists(full) ? File.ReadAllBytes(full) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.Log("GetDataFromWWW www.error: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Writes the whole file through a temp file beside it, flushed to disk and then renamed over the
    /// target, so a write cut off half way leaves the old file whole. Failures are logged, never thrown.
    /// </summary>
    public static void WriteFile(string? fileName, string? text)
    {
        if (!CheckPath(fileName, "WriteFile", out string? full))
            return;
        string temp = full + ".tmp";
        try
        {
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                byte[] bytes = _utf8.GetBytes(text ?? "");
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplaceForTests?.Invoke(full);
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e)
        {
            TryDelete(temp);
            Debugger.LogError(e.Message);
        }
    }

    /// <summary>Whether the file is there; a path outside the data folders is refused (logged) and answers false.</summary>
    public static bool IsFileExist(string? filePath) =>
        !string.IsNullOrEmpty(filePath) && CheckPath(filePath, "IsFileExist", out string? full) && File.Exists(full);

    /// <summary>
    /// Copies a folder tree over another, overwriting same-named files; used to install staged downloads.
    /// Both paths pass the folder rule before anything looks at the disk, so a refused path tells nothing
    /// about what lies there.
    /// </summary>
    public static void CopyDir(string? fromDir, string? toDir)
    {
        if (string.IsNullOrEmpty(fromDir))
            return;
        if (!CheckPath(fromDir, "CopyDir", out string? from) || !CheckPath(toDir, "CopyDir", out string? to))
            return;
        if (!Directory.Exists(from))
            return;
        CopyTree(from, to);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        foreach (string dir in Directory.GetDirectories(from))
            CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public static string EncryptTxt(string? content) => Scramble(content);

    public static string DecryptTxt(string? content) => Scramble(content);

    // XOR by code unit with the 16-unit key: its own inverse.
    private static string Scramble(string? content)
    {
        if (string.IsNullOrEmpty(content))
            return "";
        return string.Create(content.Length, content, static (span, source) =>
        {
            string key = pw;
            for (int i = 0; i < span.Length; i++)
                span[i] = (char)(source[i] ^ key[i % key.Length]);
        });
    }

    // ---- internals shared by the handlers -----------------------------------------------------

    /// <summary>Reads a file whose path the caller has already checked; null when missing or unreadable.</summary>
    internal static byte[]? ReadFileUnchecked(string path)
    {
        if (!File.Exists(path))
            return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogException(e);
            return null;
        }
    }

    /// <summary>
    /// Paths from scripts may only reach the persistent data folder and the package/data folders; the
    /// game's own paths all live there, so the same check serves both. Refusals are logged.
    /// </summary>
    internal static bool CheckPath(string? path, string operation, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? fullPath)
    {
        fullPath = null;
        if (string.IsNullOrEmpty(path))
        {
            Debugger.LogError("<FileUtil>." + operation + ": empty path");
            return false;
        }
        if (!TryResolveInside(path, AllowedRoots(), out fullPath))
        {
            Debugger.LogError("<FileUtil>." + operation + ": refused path outside the data folders: " + path.Replace("\0", "\\0"));
            return false;
        }
        return true;
    }

    internal static IEnumerable<string> AllowedRoots()
    {
        yield return Engine.Platform.AppPaths.PersistentDataPath;
        yield return Engine.Platform.AppPaths.PackageDataPath;
        yield return Engine.Platform.AppPaths.DataPath;
    }

    /// <summary>Whether the path, made absolute and normalised, lies inside one of the roots.</summary>
    internal static bool TryResolveInside(string path, IEnumerable<string> roots, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? fullPath)
    {
        fullPath = null;
        if (path.Contains('\0'))
            return false;
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        StringComparison cmp = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        foreach (string root in roots)
        {
            if (string.IsNullOrEmpty(root) || root.Contains('\0'))
                continue;
            string rootFull;
            try
            {
                rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                continue;
            }
            if (full.Equals(rootFull, cmp)
                || (full.StartsWith(rootFull, cmp) && full.Length > rootFull.Length && IsSeparator(full[rootFull.Length]))
                || (rootFull.Length > 0 && IsSeparator(rootFull[^1]) && full.StartsWith(rootFull, cmp)))
            {
                fullPath = full;
                return true;
            }
        }
        return false;
    }

    private static bool IsSeparator(char c) => c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar;

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}

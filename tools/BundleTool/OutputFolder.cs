using System.Security.Cryptography;
using Engine.Assets;

namespace BundleTool;

/// <summary>
/// The one way the tool writes: every path is resolved and checked to lie inside the output folder, and
/// every file is written whole to a temp file beside it and renamed over the target.
/// </summary>
public sealed class OutputFolder
{
    public OutputFolder(string root)
    {
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
    }

    public string Root { get; }

    /// <summary>The full path of a file under the root; a relative path that escapes it is refused.</summary>
    public string PathOf(string relative)
    {
        if (relative.Contains('\0') || Path.IsPathRooted(relative))
            throw new BuildException($"refused output path '{relative.Replace("\0", "\\0")}'");
        string full = Path.GetFullPath(Path.Combine(Root, relative));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new BuildException($"refused output path '{relative}': it leaves the output folder");
        return full;
    }

    /// <summary>Writes the bytes; gives their MD5 (lower-case hex) and length for the file lists.</summary>
    public WrittenFile Write(string relative, byte[] bytes)
    {
        string full = PathOf(relative);
        string temp = full + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw new BuildException($"cannot write '{full}': {e.Message}");
        }
        return new WrittenFile(Path.GetFileName(full), Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.Length);
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    public WrittenFile WriteBundle(string relative, string bundleName, IEnumerable<BundleWriter.Item> items, bool withPrefix) =>
        Write(relative, BundleWriter.Build(bundleName, items, withPrefix));
}

/// <summary>A file the tool wrote: flat name, lower-case MD5 and size, as a file-list line needs.</summary>
public readonly record struct WrittenFile(string Name, string Md5, int Size)
{
    public string ListLine => Name + "|" + Md5 + "|" + Size.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

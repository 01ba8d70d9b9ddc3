using Engine.Assets;

namespace Game;

/// <summary>One listed file of a content-delivery file list: its name, length and lower-case MD5.</summary>
internal readonly record struct ListedFile(string name, long size, string md5);

/// <summary>
/// The file lists of the content-delivery network: a bundle (no prefix) holding one text asset of lines
/// "name|md5|size". Lines with fewer than three fields are skipped; a later line for a name wins.
/// </summary>
internal static class FileListText
{
    public static Dictionary<string, ListedFile> Parse(string text)
    {
        var map = new Dictionary<string, ListedFile>(StringComparer.Ordinal);
        foreach (var raw in text.Split('\n'))
        {
            var fields = raw.TrimEnd('\r').Split('|');
            if (fields.Length < 3 || fields[0].Length == 0) continue;
            long.TryParse(fields[2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long size);
            map[fields[0]] = new ListedFile(fields[0], size, fields[1]);
        }
        return map;
    }

    /// <summary>Reads the list asset out of a downloaded list bundle; null (and a log line) when the
    /// bundle is damaged or lacks the asset, so a bad answer never reads as an empty list.</summary>
    public static Dictionary<string, ListedFile>? FromBundle(byte[] data, string assetName, string tag)
    {
        var bundle = Bundle.LoadFromMemory(data, 0, assetName);
        if (bundle is null)
        {
            Debugger.LogError(tag + " 文件列表损坏：" + assetName);
            return null;
        }
        try
        {
            var text = bundle.LoadText(assetName);
            if (text is null)
            {
                Debugger.LogError(tag + " 文件列表缺少：" + assetName);
                return null;
            }
            return Parse(text.text);
        }
        catch (InvalidDataException e)
        {
            Debugger.LogError(tag + " 文件列表损坏：" + assetName + " " + e.Message);
            return null;
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>True when the file on disk has the listed length and MD5 (the MD5 only read when the length fits).</summary>
    public static bool Matches(string path, ListedFile entry) =>
        File.Exists(path) && new FileInfo(path).Length == entry.size && Utils.md5FileStream(path) == entry.md5;
}

/// <summary>Relative paths that come from a file list, checked before they touch the update folder.</summary>
internal static class ListedPath
{
    /// <summary>Plain names joined by "/" only: no "..", no root, no back-slash.</summary>
    public static bool IsSafe(string? name) =>
        !string.IsNullOrEmpty(name) && name.Split('/').All(FileNames.IsSafeName);
}

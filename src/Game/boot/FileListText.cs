namespace Game;

/// <summary>
/// The file lists of the content-delivery network: a bundle (no prefix) holding one text asset of lines
/// "name|md5|size". Lines with fewer than three fields are skipped; a later line for a name wins.
/// </summary>
internal static class FileListText
{
    /// <summary>Read by the update's own line reader, so a name that is not a plain file name or a size
    /// that is no number makes the whole list unusable (a <see cref="FormatException"/>).</summary>
    public static Dictionary<string, DownloadFile> Parse(string text)
    {
        var map = new Dictionary<string, DownloadFile>(StringComparer.Ordinal);
        foreach (var e in UpdateFileListEntry.ParseList(text)) map[e.name] = e;
        return map;
    }

    /// <summary>Reads the list asset out of a downloaded list bundle; null (and a log line) when the
    /// bundle is damaged or lacks the asset, so a bad answer never reads as an empty list.</summary>
    public static Dictionary<string, DownloadFile>? FromBundle(byte[] data, string assetName, string tag)
    {
        try
        {
            var text = UpdateFileListEntry.TextOfBundle(data, assetName);
            if (text is null)
            {
                Debugger.LogError(tag + " 文件列表损坏或缺少：" + assetName);
                return null;
            }
            return Parse(text);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException)
        {
            Debugger.LogError(tag + " 文件列表损坏：" + assetName + " " + e.Message);
            return null;
        }
    }
}

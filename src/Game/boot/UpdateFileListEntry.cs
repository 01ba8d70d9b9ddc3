using System.Globalization;
using Engine.Assets;

namespace Game;

/// <summary>
/// The "name|md5|size" lines of a file list. A line of fewer than three fields is no entry (empty lines,
/// the last line); a size that is not a number, a name that is not a content file name, or more lines
/// than <see cref="NetLimits.ListLineLimit"/> make the whole list unusable: a list that cannot be read
/// whole must never decide what is fetched or kept. A list's text unpacks to at most
/// <see cref="NetLimits.ListTextLimit"/> bytes.
/// </summary>
public static class UpdateFileListEntry
{
    public const string ResumeListName = "temp_down_load_file_list.u3d";

    /// <summary>Reads one line: true with the entry, false for a line that holds none; a line that
    /// looks like an entry but cannot be one throws <see cref="FormatException"/>.</summary>
    public static bool TryParse(string line, out DownloadFile? entry)
    {
        entry = null;
        var fields = line.Split('|');
        if (fields.Length < 3) return false;
        string name = fields[0];
        if (!FileNames.IsSafeName(name))
            throw new FormatException($"\"{name.Replace("\0", "\\0")}\" is not a plain file name");
        if (!FileNames.IsContentName(name))
            throw new FormatException($"\"{name}\" is a name the update keeps for its own files");
        if (!int.TryParse(fields[2].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int size) || size < 0)
            throw new FormatException($"the size \"{fields[2].Trim()}\" of {name} is not a byte count");
        entry = new DownloadFile(name, size, fields[1]);
        return true;
    }

    /// <summary>Every entry in file order, duplicates included.</summary>
    public static List<DownloadFile> ParseList(string? text)
    {
        var list = new List<DownloadFile>();
        if (string.IsNullOrEmpty(text)) return list;
        // Counted before anything is split: a list of endless empty lines costs no more than its text.
        int limit = NetLimits.ListLineLimit;
        long lines = (long)text.AsSpan().Count('\n') + (text[^1] == '\n' ? 0 : 1);
        if (lines > limit) throw new FormatException($"the list has {lines} lines, more than the limit of {limit}");
        foreach (var range in text.AsSpan().Split('\n'))
        {
            if (range.End.Value == range.Start.Value) continue;
            if (TryParse(text[range], out var e)) list.Add(e!);
        }
        return list;
    }

    /// <summary>A map by name in first-insertion order; a later line with the same name wins.</summary>
    public static OrderedDictionary<string, DownloadFile> ParseMap(string? text)
    {
        var map = new OrderedDictionary<string, DownloadFile>(StringComparer.Ordinal);
        foreach (var e in ParseList(text)) map[e.name] = e;
        return map;
    }

    /// <summary>The text of the list's one text asset, named like the list, from a bundle's bytes (no
    /// prefix); none when the bytes are no bundle or hold no such asset. A text that would unpack past
    /// <see cref="NetLimits.ListTextLimit"/> bytes, or does not match its packed record, throws
    /// <see cref="InvalidDataException"/> before it is unpacked.</summary>
    public static string? TextOfBundle(byte[] data, string listName)
    {
        using var bundle = Bundle.LoadFromMemory(data, 0, listName);
        return TextOf(bundle, listName);
    }

    /// <summary>The same from a bundle file; none when it is missing or does not open.</summary>
    public static string? TextOfBundleFile(string path, string listName)
    {
        if (!File.Exists(path)) return null;
        using var bundle = Bundle.LoadFromFile(path, ResourceManager.IsEncrypt(listName) ? Bundle.PrefixLength : 0);
        return TextOf(bundle, listName);
    }

    static string? TextOf(Bundle? bundle, string listName)
    {
        if (bundle is null) return null;
        bundle.MaxEntryBytes = NetLimits.ListTextLimit;
        byte[]? bytes = bundle.ReadBytes(listName);
        return bytes is null ? null : System.Text.Encoding.UTF8.GetString(bytes);
    }

    /// <summary>The names of a resume list ("a;b;c;"); empty items are no names.</summary>
    public static string[] ReadResumeNames(string text) => text.Split(';', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The version folder on the delivery network for a resource version.</summary>
    public static string UpdateBaseUrl(int resVersion) =>
        AppConst.updateHost + AppConst.platformPath + "/" + resVersion.ToString(CultureInfo.InvariantCulture) + "/";
}

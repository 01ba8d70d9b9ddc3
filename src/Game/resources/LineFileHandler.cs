namespace Game;

/// <summary>
/// The common part of the line-based data files: where a file is opened from (a file, the package,
/// the data bundle or memory) and how its text is cut into lines (CR LF or LF, blanks trimmed, empty
/// lines and "#" comments skipped). A file with no lines at all does not open.
/// </summary>
[Lua.LuaExport]
public abstract class LineFileHandler
{
    private protected string _fileName = "";

    private protected abstract string Tag { get; }

    /// <summary>Forgets every stored line.</summary>
    private protected abstract void ClearLines();

    /// <summary>Takes one trimmed line that is neither empty nor a comment, with its 1-based number in the text.</summary>
    private protected abstract void AddLine(string line, int number);

    /// <summary>The file being read, for warnings: its name, or "text" when read from memory.</summary>
    private protected string Source => _fileName.Length > 0 ? Path.GetFileName(_fileName) : "text";

    public bool Open(string? fileName)
    {
        if (!FileUtil.CheckPath(fileName, Tag + ".Open", out _))
            return false;
        ClearLines();
        // The target is kept even when the file is missing, so a later write creates it.
        _fileName = fileName!;
        return Parse(FileUtil.GetDataFromFile(fileName));
    }

    public bool OpenFromStreamingAssets(string? fileName)
    {
        string path = Engine.Platform.AppPaths.PackageDataPath + "/" + fileName;
        if (string.IsNullOrEmpty(fileName) || !FileUtil.CheckPath(path, Tag + ".OpenFromStreamingAssets", out _))
            return false;
        ClearLines();
        _fileName = path;
        return Parse(FileUtil.GetDataFromWWW(path));
    }

    /// <summary>Merges the text a bundle lookup gives, else the package's data folder copy.</summary>
    private protected bool OpenFromData(string? fileName, Func<string, string?>? fromBundle)
    {
        _fileName = "";
        if (string.IsNullOrEmpty(fileName))
            return false;
        string? text = fromBundle?.Invoke(fileName);
        if (text is not null)
            return Parse(text);
        string path = AppConst.packageDataPath + fileName;
        if (!FileUtil.CheckPath(path, Tag + ".OpenFromData", out _))
            return false;
        return Parse(FileUtil.GetDataFromWWW(path));
    }

    public bool OpenFromMemory(byte[]? memory) => Parse(memory);

    public bool OpenFromMemory(string? content) => Parse(content ?? "");

    private bool Parse(byte[]? bytes) => bytes is not null && Parse(StringUtil.ByteToString(bytes));

    private bool Parse(string text)
    {
        // Empty pieces are kept while cutting so that each line keeps its number for warnings.
        string[] pieces = text.Replace("\r\n", "\n").Split('\n');
        bool any = false;
        for (int i = 0; i < pieces.Length; i++)
        {
            if (pieces[i].Length == 0)
                continue;
            any = true;
            string line = pieces[i].Trim();
            if (line.Length > 0 && line[0] != '#')
                AddLine(line, i + 1);
        }
        return any;
    }
}

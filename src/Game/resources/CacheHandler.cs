using System.Text;

namespace Game;

/// <summary>A list of text lines kept in a file; every change rewrites the whole file.</summary>
[Lua.LuaExport]
public sealed class CacheHandler
{
    private readonly List<string> _list = [];
    private string _fileName = "";

    public CacheHandler()
    {
    }

    public string FileName => _fileName;

    public bool Open(string? fileName)
    {
        if (!FileUtil.CheckPath(fileName, "CacheHandler.Open", out _))
            return false;
        _list.Clear();
        _fileName = fileName!;
        return Parse(FileUtil.GetDataFromFile(fileName));
    }

    public bool OpenFromStreamingAssets(string? fileName)
    {
        string path = Engine.Platform.AppPaths.PackageDataPath + "/" + fileName;
        if (string.IsNullOrEmpty(fileName) || !FileUtil.CheckPath(path, "CacheHandler.OpenFromStreamingAssets", out _))
            return false;
        _list.Clear();
        _fileName = path;
        return Parse(FileUtil.GetDataFromWWW(path));
    }

    public bool OpenFromData(string? fileName)
    {
        _fileName = "";
        if (string.IsNullOrEmpty(fileName))
            return false;
        string? text = ServiceHooks.LoadTextAsset?.Invoke("data", fileName, "data");
        if (text is not null)
            return Parse(text);
        string path = AppConst.packageDataPath + fileName;
        if (!FileUtil.CheckPath(path, "CacheHandler.OpenFromData", out _))
            return false;
        return Parse(FileUtil.GetDataFromWWW(path));
    }

    public bool OpenFromMemory(byte[]? memory) => Parse(memory);

    public bool OpenFromMemory(string? content) => Parse(content ?? "");

    public void Add(string? value)
    {
        _list.Add(value ?? "");
        Save();
    }

    public void Remove(int index)
    {
        if (index < 0 || index >= _list.Count)
            return;
        _list.RemoveAt(index);
        Save();
    }

    public void Modify(int index, string? value)
    {
        if (index < 0 || index >= _list.Count)
            return;
        _list[index] = value ?? "";
        Save();
    }

    public void Clear()
    {
        _list.Clear();
        Save();
    }

    public string Get(int index) => index >= 0 && index < _list.Count ? _list[index] : "";

    public int GetNum() => _list.Count;

    private void Save()
    {
        var sb = new StringBuilder();
        foreach (string line in _list)
            sb.Append(line).Append("\r\n");
        FileUtil.WriteFile(_fileName, sb.ToString());
    }

    private bool Parse(byte[]? bytes) => bytes is not null && Parse(StringUtil.ByteToString(bytes));

    private bool Parse(string text)
    {
        string[] pieces = text.Replace("\r\n", "\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length == 0)
            return false;
        foreach (string piece in pieces)
        {
            string line = piece.Trim();
            if (line.Length > 0 && line[0] != '#')
                _list.Add(line);
        }
        return true;
    }
}

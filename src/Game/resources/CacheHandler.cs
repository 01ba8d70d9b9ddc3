/*
 * Keeps an ordered list of text lines in memory, loaded through the base class's ClearLines and
 * AddLine hooks. Add, Remove, Modify and Clear change the list first and then call Save, which
 * writes all of it to _fileName.
 */
using System.Text;

namespace Game;

/// <summary>A list of text lines kept in a file; every change rewrites the whole file.</summary>
[Lua.LuaExport]
public sealed class CacheHandler : LineFileHandler
{
    private readonly List<string> _list = [];

    public CacheHandler()
    {
    }

    public string FileName => _fileName;

    private protected override string Tag => "CacheHandler";

    private protected override void ClearLines() => _list.Clear();

    private protected override void AddLine(string line, int number) => _list.Add(line);

    public bool OpenFromData(string? fileName) =>
        OpenFromData(fileName, name => ServiceHooks.LoadTextAsset?.Invoke("data", name, "data"));

    public void Add(string? value)
    {
        _list.Add(value ?? "");
        Save();
    }

    public void Remove(int index)
    {
        if (index < 0 || index >= _list.Count)
            return;
        // Later lines move down one index, so an index the caller kept may now name another line.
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

    /// <summary>
    /// An index out of range and a blank line both give ""; GetNum tells them apart.
    /// </summary>
    public string Get(int index) => index >= 0 && index < _list.Count ? _list[index] : "";

    public int GetNum() => _list.Count;

    /// <summary>
    /// WriteFile logs failures instead of throwing, so the list keeps a change that never reached
    /// the disk.
    /// </summary>
    private void Save()
    {
        var sb = new StringBuilder();
        foreach (string line in _list)
            sb.Append(line).Append("\r\n");
        FileUtil.WriteFile(_fileName, sb.ToString());
    }
}

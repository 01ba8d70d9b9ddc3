namespace Game;

/// <summary>One entry of a file list: the flat file name, its size in bytes and its lower-case MD5.</summary>
[Lua.LuaExport]
public sealed class DownloadFile
{
    public string name;
    public int size;
    public string md5;

    public DownloadFile(string name, int size, string md5)
    {
        this.name = name;
        this.size = size;
        this.md5 = md5;
    }
}

namespace Game;

/// <summary>
/// One on-demand download for the scripts: the bundles of a key that are not installed yet. When the
/// last one is in, the manager reports it to the script function in a later frame.
/// </summary>
[Lua.LuaExport]
public sealed class DownloadContext
{
    string assetName = "";
    Action<string>? luaFunc;
    Queue<string>? abList;

    public void Init(string assetName, string abName, Action<string>? func)
    {
        this.assetName = assetName ?? "";
        luaFunc = func;
        abList ??= new Queue<string>();
        abList.Clear();
        if (string.IsNullOrEmpty(abName)) return;
        var dl = ResourceManager.downloader;
        if (dl is null) return;
        if (ResourceManager.NeedsDownload(dl, abName)) abList.Enqueue(abName);
        if (ResourceManager.instance?.GetAllDependencies(abName) is { } deps)
            foreach (string dep in deps)
                if (ResourceManager.NeedsDownload(dl, dep)) abList.Enqueue(dep);
    }

    public void Download()
    {
        if (AppConst.EnableLog) Debugger.Log("<DownloadContext> " + assetName + " 资源下载开始");
        if (abList is null || abList.Count == 0)
        {
            Finished();
            return;
        }
        foreach (string name in abList.ToArray()) ResourceManager.RequestPriorityDownload(name, OnFileDone);
    }

    void OnFileDone()
    {
        if (abList is null || abList.Count == 0) return;
        while (abList.Count > 0 && ResourceManager.instance is { } rm && rm.CheckPathExist(abList.Peek())) abList.Dequeue();
        if (abList.Count == 0) Finished();
    }

    void Finished()
    {
        if (AppConst.EnableLog) Debugger.Log("<DownloadContext> " + assetName + " 资源下载完成");
        ResourceManager.instance?.RemoveDownloadContext(this);
    }

    /// <summary>Reports the key to the script function once and forgets everything.</summary>
    public void Clear()
    {
        var f = luaFunc;
        luaFunc = null;
        string name = assetName;
        assetName = "";
        abList?.Clear();
        abList = null;
        if (f is null) return;
        try { f(name); }
        catch (Exception e) { Debugger.LogException(e); }
    }
}

namespace Game;

/// <summary>
/// One on-demand download for the scripts: the bundles of a key that are not installed yet. When the
/// last one is in, the manager reports it to the script function in a later frame.
/// </summary>
[Lua.LuaExport]
public sealed class DownloadContext
{
#pragma warning disable IDE1006 // named as the scripts and tools know it
    string assetName = "";
#pragma warning restore IDE1006
    Action<string>? _luaFunc;
    Queue<string>? _abList;

    public void Init(string assetName, string abName, Action<string>? func)
    {
        this.assetName = assetName ?? "";
        _luaFunc = func;
        _abList ??= new Queue<string>();
        _abList.Clear();
        if (string.IsNullOrEmpty(abName)) return;
        var dl = ResourceManager.downloader;
        if (dl is null) return;
        if (ResourceManager.NeedsDownload(dl, abName)) _abList.Enqueue(abName);
        if (ResourceManager.instance?.GetAllDependencies(abName) is { } deps)
        {
            foreach (string dep in deps)
                if (ResourceManager.NeedsDownload(dl, dep)) _abList.Enqueue(dep);
        }
    }

    public void Download()
    {
        if (AppConst.EnableLog) Debugger.Log("<DownloadContext> " + assetName + " 资源下载开始");
        if (_abList is null || _abList.Count == 0)
        {
            Finished();
            return;
        }
        foreach (string name in _abList.ToArray()) ResourceManager.RequestPriorityDownload(name, OnFileDone);
    }

    void OnFileDone()
    {
        if (_abList is null || _abList.Count == 0) return;
        while (_abList.Count > 0 && ResourceManager.instance is { } rm && rm.CheckPathExist(_abList.Peek())) _abList.Dequeue();
        if (_abList.Count == 0) Finished();
    }

    void Finished()
    {
        if (AppConst.EnableLog) Debugger.Log("<DownloadContext> " + assetName + " 资源下载完成");
        ResourceManager.instance?.RemoveDownloadContext(this);
    }

    /// <summary>Reports the key to the script function once and forgets everything.</summary>
    public void Clear()
    {
        var f = _luaFunc;
        _luaFunc = null;
        string name = assetName;
        assetName = "";
        _abList?.Clear();
        _abList = null;
        if (f is null) return;
        try { f(name); }
        catch (Exception e) { Debugger.LogException(e); }
    }
}

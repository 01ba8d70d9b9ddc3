using System.Diagnostics;
using Engine.Assets;

namespace Game;

/// <summary>The asynchronous side: load groups served in a bounded slice of each frame, and on-demand downloads.</summary>
public sealed partial class ResourceManager
{
    /// <summary>No new work is started once this much of the frame's walk has passed.</summary>
    public const double WalkStartBudgetMs = 15;

    /// <summary>No further finished groups are given back once this much has passed.</summary>
    public const double WalkFinishBudgetMs = 20;

#pragma warning disable IDE1006 // named as the scripts and tools know it
    readonly LinkedList<LoaderGroup> asyncLoadList = new();
    readonly Dictionary<string, LoaderGroup> asyncLoadMap = new(StringComparer.Ordinal);
    readonly List<DownloadContext> downloadContextList = [];
    readonly List<DownloadContext> downloadFinishList = [];
    readonly Stack<LoaderGroup> _freeGroups = new();
    readonly Stack<LoadContext> _freeContexts = new();
    double curTime;
#pragma warning restore IDE1006

    /// <summary>The walk's clock in milliseconds; a wall clock unless a test gives its own.</summary>
    internal Func<double> WalkClock = static () => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    /// <summary>Runs after a group's bundle and asset load, inside the walk (tests make loads take time here).</summary>
    internal Action<LoaderGroup>? AfterGroupLoadForTests;

    /// <summary>Groups still queued (tests and diagnostics).</summary>
    internal int QueuedGroupCount => asyncLoadList.Count;

    public void LoadSpriteAsyn(string reskeyname, Action<string, object?>? action, string moduleName) =>
        LoadAssetAsyn(reskeyname, action, ResType.Sprite, moduleName, typeof(Sprite));

    /// <summary>Each callback receives a new instance of the template, named after the key.</summary>
    public void LoadPrefabAsyn(string reskeyname, Action<string, object?>? action, string moduleName) =>
        LoadAssetAsyn(reskeyname, action, ResType.Prefab, moduleName, typeof(ObjectTemplate));

    public void LoadObjectAsyn(string reskeyname, Action<string, object?>? action, string moduleName) =>
        LoadAssetAsyn(reskeyname, action, ResType.Object, moduleName, typeof(Asset));

    /// <summary>The callbacks receive the template itself, no instance.</summary>
    public void PreloadPrefabAsyn(string reskeyname, Action<string, object?>? action, string moduleName) =>
        LoadAssetAsyn(reskeyname, action, ResType.Prefab, moduleName, typeof(Asset));

    /// <summary>
    /// The general request: answered in a later frame's walk. A request that cannot be served (no key,
    /// no module, no usable map row) is logged at once and answered with none in that walk all the same,
    /// so no caller waits for ever.
    /// </summary>
    [Lua.LuaHide]
    public void LoadAssetAsyn(string reskeyname, Action<string, object?>? action, int resType, string moduleName, Type assetType)
    {
        if (string.IsNullOrEmpty(reskeyname))
        {
            Debugger.LogError("<ResourceManager> 资源名不能为空，请检查！资源名：" + reskeyname);
            Refuse(reskeyname, action, moduleName);
            return;
        }
        if (string.IsNullOrEmpty(moduleName))
        {
            Debugger.LogError("<ResourceManager> 模块名不能为空，请检查！资源名：" + reskeyname);
            Refuse(reskeyname, action, moduleName);
            return;
        }
        var (editorPath, abName) = LookUp(reskeyname, resType, false);
        if (editorPath.Length == 0)
        {
            Debugger.LogError("<ResourceManager> EditorPath 地址为空：" + reskeyname);
            Refuse(reskeyname, action, moduleName);
            return;
        }
        // A request joins only a group that delivers the same thing the same way.
        string mapKey = reskeyname + "\n" + resType + "\n" + assetType.FullName;
        if (!asyncLoadMap.TryGetValue(mapKey, out var group))
        {
            group = _freeGroups.Count > 0 ? _freeGroups.Pop() : new LoaderGroup();
            group.Init(this, editorPath, reskeyname, moduleName, abName, assetType, resType);
            group.mapKey = mapKey;
            asyncLoadList.AddLast(group);
            asyncLoadMap[mapKey] = group;
        }
        else if (action is not null && group.loadStatus >= LoadStatus.Load && moduleName != group.ModuleName && abName.Length > 0)
        {
            // Joining a delivery in progress: the bundle is open, record it for this module as well.
            LoadAssetBundle(abName, moduleName, reskeyname);
        }
        if (action is null) return;
        var ctx = _freeContexts.Count > 0 ? _freeContexts.Pop() : new LoadContext();
        ctx.Init(action, moduleName);
        group.AddCallback(ctx);
        // One reference per request, on the request's own module; the requester releases it.
        AddModuleRef(moduleName);
    }

    // A refused request gets a group of its own, outside the key map, that answers none when walked.
    void Refuse(string? reskeyname, Action<string, object?>? action, string? moduleName)
    {
        if (action is null) return;
        var group = _freeGroups.Count > 0 ? _freeGroups.Pop() : new LoaderGroup();
        group.InitRefused(this, reskeyname ?? "");
        asyncLoadList.AddLast(group);
        var ctx = _freeContexts.Count > 0 ? _freeContexts.Pop() : new LoadContext();
        ctx.Init(action, moduleName ?? "");
        group.AddCallback(ctx);
        // Answered like any other request, so it holds its reference like one; an empty module holds none.
        AddModuleRef(moduleName ?? "");
    }

    internal void ReturnContext(LoadContext ctx)
    {
        ctx.Clear();
        _freeContexts.Push(ctx);
    }

    void FrameStep()
    {
        try
        {
            if (downloadFinishList.Count > 0)
            {
                var done = downloadFinishList[0];
                downloadFinishList.RemoveAt(0);
                done.Clear();
            }
            PreDownloadCheck();
            LoadWalk();
            CountdownTick();
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }

    void LoadWalk()
    {
        if (asyncLoadList.Count == 0) return;
        curTime = WalkClock();
        var node = asyncLoadList.First;
        while (node is not null)
        {
            var group = node.Value;
            var next = node.Next;
            try
            {
                if (group.loadStatus == LoadStatus.Wait) group.LoadAsset();
                if (group.loadStatus != LoadStatus.Finish)
                {
                    if (WalkClock() - curTime >= WalkStartBudgetMs) return;
                    if (group.loadStatus == LoadStatus.Instance) group.LoadInstance();
                }
            }
            catch (Exception e)
            {
                // A group that threw must not sit in its loading state for good.
                Debugger.LogException(e);
                group.Fail();
            }
            if (group.loadStatus == LoadStatus.Finish)
            {
                asyncLoadList.Remove(node);
                if (group.mapKey.Length > 0) asyncLoadMap.Remove(group.mapKey);
                group.Clear();
                _freeGroups.Push(group);
                if (WalkClock() - curTime >= WalkFinishBudgetMs) return;
            }
            node = next;
        }
    }

    void ClearAsyncQueue()
    {
        asyncLoadList.Clear();
        asyncLoadMap.Clear();
        downloadContextList.Clear();
        downloadFinishList.Clear();
    }

    // ---- on-demand downloads for the scripts ----------------------------------------------------

    /// <summary>Makes sure the key's bundles are present, then calls the script function with the key.</summary>
    public void DownloadAsset(string assetName, int resType, Action<string>? callback)
    {
        var ctx = new DownloadContext();
        if (AppConst.resourceMode == 0)
        {
            ctx.Init(assetName, "", callback);
            downloadFinishList.Add(ctx);
            return;
        }
        var (editorPath, abName) = LookUp(assetName, resType, false);
        if (editorPath.Length == 0) return;
        ctx.Init(assetName, abName, callback);
        downloadContextList.Add(ctx);
        ctx.Download();
    }

    public void RemoveDownloadContext(DownloadContext? context)
    {
        if (context is null) return;
        downloadContextList.Remove(context);
        if (!downloadFinishList.Contains(context)) downloadFinishList.Add(context);
    }
}

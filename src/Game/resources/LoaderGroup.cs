using Engine.Assets;
using Engine.Scene;

namespace Game;

/// <summary>
/// All waiting requests for one key, asset type and delivery kind: waits for its bundles' downloads,
/// loads bundle and asset once, then answers every callback with the asset or, for templates, with an
/// instance of its own.
/// </summary>
[Lua.LuaExport]
public class LoaderGroup
{
    string _assetName = "";
#pragma warning disable IDE1006 // named as the scripts and tools know it
    string editorPath = "";
    string moduleName = "";
    string assetBundleName = "";
    int resType;
    Type? assetType;
    internal readonly Queue<LoadContext> callbackList = new();
    object? assetObject;
#pragma warning restore IDE1006
    internal readonly Queue<string> bundleList = new();
    LoadStatus _loadStatus;
    bool _isPrefab;
    bool _refused;
    ResourceManager? _owner;
    readonly List<(string Name, IPriorityFile Record)> _downloads = [];

    public string assetName => _assetName;

    public LoadStatus loadStatus => _loadStatus;

    public bool isPrefab => _isPrefab;

    /// <summary>The key of this group in the manager's map.</summary>
    internal string mapKey = "";

    [Lua.LuaHide]
    public string ModuleName => moduleName;

    public void Init(string editorPath, string assetName, string moduleName, string assetBundleName, Type type) =>
        Init(ResourceManager.instance, editorPath, assetName, moduleName, assetBundleName, type, 0);

    internal void Init(ResourceManager? manager, string editorPath, string assetName, string moduleName, string assetBundleName, Type type, int resType)
    {
        _owner = manager;
        this.editorPath = editorPath;
        _assetName = assetName;
        this.moduleName = moduleName;
        this.assetBundleName = assetBundleName;
        assetType = type;
        this.resType = resType;
        _loadStatus = LoadStatus.Wait;
        _isPrefab = type == typeof(ObjectTemplate);
        _refused = false;
        _downloads.Clear();
        if (AppConst.resourceMode == 0) return;
        bundleList.Clear();
        var dl = ResourceManager.downloader;
        if (dl is null || _owner is null) return;
        if (ResourceManager.NeedsDownload(dl, assetBundleName)) bundleList.Enqueue(assetBundleName);
        if (_owner.GetAllDependencies(assetBundleName) is { } deps)
        {
            foreach (string dep in deps)
                if (ResourceManager.NeedsDownload(dl, dep)) bundleList.Enqueue(dep);
        }

        foreach (string name in bundleList.ToArray())
            if (ResourceManager.RequestPriorityDownload(name, OnDownloaded) is { } record) _downloads.Add((name, record));
    }

    /// <summary>A group for a request that was refused (and logged) before any load: it answers none.</summary>
    internal void InitRefused(ResourceManager manager, string assetName)
    {
        _owner = manager;
        _assetName = assetName;
        _loadStatus = LoadStatus.Wait;
        _refused = true;
    }

    // A download that gave up for good never brings its bundle: waiting on would hold the callers for ever.
    string? FailedDownload()
    {
        foreach (var (name, record) in _downloads)
            if (record.m_isFailed && !record.m_isLoadOk && bundleList.Contains(name)) return name;
        return null;
    }

    // Names leave in the order they were asked for: a file that arrives early waits for those before it.
    void OnDownloaded()
    {
        while (bundleList.Count > 0 && _owner is not null && _owner.CheckPathExist(bundleList.Peek())) bundleList.Dequeue();
    }

    /// <summary>Queues a callback; the reference it stands for was counted by the manager on the request's module.</summary>
    public void AddCallback(LoadContext? action)
    {
        if (action is not null) callbackList.Enqueue(action);
    }

    /// <summary>Serves the group once its downloads are in: one bundle open, one asset load.</summary>
    public void LoadAsset()
    {
        if (_loadStatus > LoadStatus.Wait) return;
        if (_refused)
        {
            Fail();
            return;
        }
        if (bundleList.Count > 0)
        {
            if (FailedDownload() is not { } failed) return;
            Debugger.LogError("<ResourceManager> 下载失败, 无法加载 " + _assetName + " : " + failed);
            Fail();
            return;
        }
        _loadStatus = LoadStatus.Load;
        var manager = _owner ?? ResourceManager.instance;
        string name = _isPrefab || resType == ResType.Prefab ? _assetName + ".prefab" : _assetName;
        Bundle? bundle = manager?.LoadAssetBundle(assetBundleName, moduleName, name);
        if (bundle is not null && manager is not null)
        {
            // Every module that asked holds the bundle, so no one module's release pulls it from the others.
            foreach (var ctx in callbackList)
            {
                if (ctx.moduleName.Length > 0 && ctx.moduleName != moduleName)
                    manager.LoadAssetBundle(assetBundleName, ctx.moduleName, name);
            }

            assetObject = bundle.LoadAsset(name, assetType ?? typeof(Asset));
            if (assetObject is null) Debugger.LogError("<ResourceManager> 找不到Asset : " + name);
        }
        else
        {
            assetObject = null;
        }
        manager?.AfterGroupLoadForTests?.Invoke(this);
        if (_isPrefab)
        {
            _loadStatus = LoadStatus.Instance;
            return;
        }
        // Callbacks added while this delivery runs are answered in it too.
        while (callbackList.Count > 0)
        {
            var ctx = callbackList.Dequeue();
            ctx.Invoke(_assetName, assetObject, false);
            manager?.ReturnContext(ctx);
        }
        _loadStatus = LoadStatus.Finish;
    }

    /// <summary>Gives every waiting callback its own new instance of the template (or none).</summary>
    public void LoadInstance()
    {
        if (_loadStatus == LoadStatus.Finish) return;
        var template = assetObject as ObjectTemplate;
        var manager = _owner ?? ResourceManager.instance;
        while (callbackList.Count > 0)
        {
            var ctx = callbackList.Dequeue();
            SceneObject? instance = null;
            if (template is not null)
            {
                // The context has left the queue: a copy that fails must still answer it, with none.
                try
                {
                    instance = template.Instantiate();
                    if (instance is not null) instance.name = _assetName;
                }
                catch (Exception e)
                {
                    Debugger.LogException(e);
                    instance = null;
                }
            }
            ctx.Invoke(_assetName, instance, true);
            manager?.ReturnContext(ctx);
        }
        _loadStatus = LoadStatus.Finish;
    }

    /// <summary>After a failure while serving: the rest of the callbacks get none, and the group is done.</summary>
    internal void Fail()
    {
        var manager = _owner ?? ResourceManager.instance;
        while (callbackList.Count > 0)
        {
            var ctx = callbackList.Dequeue();
            ctx.Invoke(_assetName, null, false);
            manager?.ReturnContext(ctx);
        }
        _loadStatus = LoadStatus.Finish;
    }

    public virtual void Clear()
    {
        _assetName = "";
        moduleName = "";
        assetBundleName = "";
        assetType = null;
        resType = 0;
        callbackList.Clear();
        bundleList.Clear();
        _loadStatus = LoadStatus.None;
        _isPrefab = false;
        _refused = false;
        _downloads.Clear();
        mapKey = "";
        _owner = null;
    }
}

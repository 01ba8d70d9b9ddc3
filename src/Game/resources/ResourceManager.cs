using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Scene;

namespace Game;

/// <summary>
/// The asset manager on the boot object: resource maps and the language key table from the data bundle,
/// the bundle store with dependencies, module reference counts with a delayed release, presence queries
/// against the update folder and the package, and (in the other part files) the asynchronous loader.
/// Main thread only.
/// </summary>
[Lua.LuaExport]
public sealed partial class ResourceManager : Behaviour
{
    public const string DataBundleName = "data_data";
    const string PrefabSuffix = ".prefab";
    const int ReleaseTicks = 10;
    const double TickSeconds = 0.1;

    // Frame durations reach us in single precision, a few billionths of a second off: three frames of
    // 1/30 s must make 0.1 s, not a hair more, or a 30 fps game ticks every third frame, not every fourth.
    const double TickSlack = 1e-6;

    // The order against the scenes' reset does not matter: the manager on the boot object clears its own
    // bundles when it is destroyed, and the script functions kept for a pre-download may be let go after
    // the script state has closed.
    static ResourceManager() => EngineStatics.Register("Game.ResourceManager", ResetStatics);

    /// <summary>Name prefixes of bundles stored without the 18-byte prefix.</summary>
    public static string[] ignoreArray = DefaultIgnoreArray();

    public static ResourceManager? instance;

    /// <summary>The play-while-downloading manager, when one runs; set by it.</summary>
    [Lua.LuaHide] public static IPriorityDownloader? downloader;

    /// <summary>Longest wait, in seconds of real time, of a load that blocks on a priority download.</summary>
    public static float priorityWaitSeconds = DefaultPriorityWaitSeconds;

    internal const float DefaultPriorityWaitSeconds = 45f;

    /// <summary>
    /// Longest time, in seconds, a blocking priority wait goes on while no byte comes: a phone takes a main
    /// thread that does not answer for about this long as hung. The rate floor of the downloads
    /// (<see cref="NetLimits.DownloadMinRate"/>) is judged over a window no longer than this, too.
    /// </summary>
    public static float priorityIdleSeconds = DefaultPriorityIdleSeconds;

    internal const float DefaultPriorityIdleSeconds = 5f;

    static string[] DefaultIgnoreArray() => ["video_", "filelist"];

    /// <summary>The statics as a new process has them: no downloader, the default waits and prefixes, no pre-download.</summary>
    internal static void ResetStatics()
    {
        ignoreArray = DefaultIgnoreArray();
        downloader = null;
        priorityWaitSeconds = DefaultPriorityWaitSeconds;
        priorityIdleSeconds = DefaultPriorityIdleSeconds;
        PreDownLoadClear();
        ms_PreLoadAssetNameDic.Clear();
    }

    Dictionary<string, ResMapEntry>? _resmap_sprite;
    Dictionary<string, ResMapEntry>? _resmap_prefab;
    Dictionary<string, ResMapEntry>? _resmap_object;
#pragma warning disable IDE1006 // named as the scripts and tools know it
    readonly Dictionary<string, int> _UnUseAssetsMap = new(StringComparer.Ordinal);
#pragma warning restore IDE1006
    readonly Dictionary<string, AssetBundleInfo> _loadedAssetBundles = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<AssetBundleInfo>> _moduleDic = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _refCountDic = new(StringComparer.Ordinal);
    Dictionary<string, string[]>? _localizationResNames;

    /// <summary>The language columns of "localizationResConfig" (indices 1 to this), 0 while none is read.</summary>
    [Lua.LuaHide]
    public int LanguageColumns { get; private set; }
#pragma warning disable IDE1006 // named as the scripts and tools know it
    readonly HashSet<string> _PacageFile = new(StringComparer.Ordinal);
    readonly HashSet<string> editorLoadMap = new(StringComparer.Ordinal);
    readonly HashSet<string> resourcePathList = new(StringComparer.Ordinal);
    double m_Dtime;
    Dictionary<string, string[]> bundleName2Dependencies = new(StringComparer.Ordinal);
#pragma warning restore IDE1006
    LooseContent? _loose;

    /// <summary>Resource mode 0's bundles: the loose folders under the data folder's "Assets".</summary>
    LooseContent Loose => _loose ??= new LooseContent(Path.Combine(Engine.Platform.AppPaths.DataPath, "Assets"));

    public override void Awake()
    {
        instance = this;
        ServiceHooks.LoadTextAsset = LoadTextForTables;
        ServiceHooks.LoadMappedTextAsset = LoadMappedText;
        ServiceHooks.GetResABNameInObj = GetResABNameInObj;
        ServiceHooks.DelModuleRef = m => DelModuleRef(m);
    }

    public override void Update() => FrameStep();

    public override void OnDestroy()
    {
        foreach (var info in _loadedAssetBundles.Values) info.assetBundle?.Unload(false);
        _loadedAssetBundles.Clear();
        _moduleDic.Clear();
        _refCountDic.Clear();
        _UnUseAssetsMap.Clear();
        ClearAsyncQueue();
        Bundle.UnloadUnused();
        EngineConsole.Log("<ResourceManager> OnDestroy!");
        if (instance == this)
        {
            instance = null;
            ServiceHooks.LoadTextAsset = null;
            ServiceHooks.LoadMappedTextAsset = null;
            ServiceHooks.GetResABNameInObj = null;
            ServiceHooks.DelModuleRef = null;
        }
    }

    // ---- tables ---------------------------------------------------------------------------------

    /// <summary>Reloads the dependency list, the language key table and the three resource maps.</summary>
    public void OnInit()
    {
        resourcePathList.Clear();
        if (AppConst.resourceMode != 0)
        {
            UnloadAssetBundle(DataBundleName, true);
            Bundle.UnloadUnused();
            LoadDependencies();
        }
        else
        {
            // The folders are read afresh, so files added while the game runs count from here on.
            _loose = null;
            bundleName2Dependencies = Loose.Dependencies();
        }
        (_localizationResNames, LanguageColumns) = ReadLanguageTable();
        _resmap_sprite = ReadMap("resmap_sprite", ResType.Sprite);
        _resmap_prefab = ReadMap("resmap_prefab", ResType.Prefab);
        _resmap_object = ReadMap("resmap_obj", ResType.Object);
    }

    // In resource mode 0 the rows the bundle tool would make come from the loose folders; rows of a
    // table of the same name are laid over them, as the tool adds them after its own.
    Dictionary<string, ResMapEntry> ReadMap(string table, int resType)
    {
        var rows = ResMapEntry.ReadMap(OpenTable(table));
        if (AppConst.resourceMode != 0) return rows;
        var map = Loose.MapOf(resType);
        foreach (var (key, row) in rows) map[key] = row;
        return map;
    }

    static TableHandler? OpenTable(string name)
    {
        var t = new TableHandler();
        return t.OpenFromData(name) ? t : null;
    }

    static (Dictionary<string, string[]>, int columns) ReadLanguageTable()
    {
        var map = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var t = OpenTable("localizationResConfig");
        if (t is null) return (map, 0);
        int width = t.GetFieldsNum();
        for (int r = 0; r < t.GetRecordsNum(); r++)
        {
            string key = t.GetValue(r, 0);
            var cells = new string[Math.Max(0, width - 1)];
            for (int c = 1; c < width; c++) cells[c - 1] = t.GetValue(r, c);
            // The first row of a key stands; a repeated base key is a data mistake worth seeing.
            if (!map.TryAdd(key, cells))
                Debugger.LogWarning("<ResourceManager> localizationResConfig 重复的键: " + key);
        }
        return (map, Math.Max(0, width - 1));
    }

    void LoadDependencies()
    {
        string? text = null;
        string updated = AppConst.resourcesPath + "dependency.txt";
        try
        {
            if (File.Exists(updated)) text = File.ReadAllText(updated, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("<ResourceManager> dependency.txt 读取失败: " + e.Message);
        }
        if (text is null)
        {
            byte[]? packaged = FileUtil.GetDataFromWWW(Engine.Platform.AppPaths.DataPath + "/assetbundle/dependency.txt");
            if (packaged is null) return;
            text = Encoding.UTF8.GetString(packaged);
        }
        // A damaged list must not cost the one in hand: parse aside, swap on success.
        var parsed = BundleDependencyFile.Parse(text, out string error);
        if (parsed is null)
        {
            Debugger.LogError("<ResourceManager> dependency.txt 格式错误, 保留原依赖表: " + error);
            return;
        }
        bundleName2Dependencies = parsed.bundleName2Dependencies;
    }

    /// <summary>Re-reads which bundles the installed package holds, from its "filelist1".</summary>
    public void LoadPacageFile()
    {
        if (AppConst.resourceMode == 0) return;
        const string name = "filelist1";
        var bundle = Bundle.LoadFromFile(AppConst.packageABPath + name, IsEncrypt(name) ? Bundle.PrefixLength : 0);
        if (bundle is null)
        {
            Debugger.LogError("<ResourceManager> 找不到Assetbundle : " + name);
            return;
        }
        _PacageFile.Clear();
        var text = bundle.LoadText(name);
        if (text is not null)
        {
            foreach (string line in text.text.Split('\n'))
            {
                string[] fields = line.Split('|');
                if (fields.Length > 2) _PacageFile.Add(fields[0]);
            }
        }
        bundle.Unload(true);
    }

    // ---- map lookups ----------------------------------------------------------------------------

    /// <summary>The key for the current language; the key itself when the table has no usable cell for it.</summary>
    string SwapLanguage(string key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        if (_localizationResNames is not null && _localizationResNames.TryGetValue(key, out var cells))
        {
            int i = AppConst.lngType - 1;
            if (i >= 0 && i < cells.Length && cells[i].Length > 0) return cells[i];
        }
        return key;
    }

    (string editorPath, string abName) LookUp(string key, int type, bool isTry)
    {
        string swapped = SwapLanguage(key);
        Dictionary<string, ResMapEntry>? map;
        switch (type)
        {
            case ResType.Object: map = _resmap_object; break;
            case ResType.Prefab: map = _resmap_prefab; break;
            case ResType.Sprite: map = _resmap_sprite; break;
            default: return ("", "");
        }
        if (map is null || !map.TryGetValue(swapped, out var row))
        {
            if (!isTry)
                Debugger.LogError("<ResourceManager> 映射表中没有这个资源：{0}， 语言类型为：{1}", swapped, AppConst.lngType);
            return ("", "");
        }
        return (row.editorPath, row.abName);
    }

    /// <summary>The bundle of the key's object-map row, or none (with the missing-key error).</summary>
    public string? GetResABNameInObj(string reskeyname)
    {
        var (editorPath, abName) = LookUp(reskeyname, ResType.Object, false);
        return editorPath.Length == 0 && abName.Length == 0 ? null : abName;
    }

    /// <summary>The bundle of the key's row; empty in resource mode 0 or without a usable row.</summary>
    public string GetAssetBundle(string assetName, int resType)
    {
        if (AppConst.resourceMode == 0) return "";
        var (editorPath, abName) = LookUp(assetName, resType, false);
        return editorPath.Length == 0 ? "" : abName;
    }

    public static bool IsEncrypt(string abName)
    {
        if (string.IsNullOrEmpty(abName)) return true;
        foreach (string prefix in ignoreArray)
            if (!string.IsNullOrEmpty(prefix) && abName.StartsWith(prefix, StringComparison.Ordinal)) return false;
        return true;
    }

    public string[]? GetAllDependencies(string abName) =>
        abName is not null && bundleName2Dependencies.TryGetValue(abName, out var deps) ? deps : null;

    // ---- presence -------------------------------------------------------------------------------

    /// <summary>Whether a bundle name stays a plain file name; an unsafe one (separators, "..", NUL)
    /// is logged and must reach neither the file system nor the downloader.</summary>
    internal static bool IsSafeBundleName(string name, bool download)
    {
        if (FileNames.IsSafeName(name)) return true;
        Debugger.LogError("<ResourceManager> 非法的Assetbundle名" + (download ? ", 不下载" : "") + " : " + name.Replace("\0", "\\0"));
        return false;
    }

    /// <summary>Whether a load has to wait for this bundle's download: not when it is in, nor when
    /// its name is unsafe (the load itself then refuses it, so nothing waits for a file that never comes).</summary>
    internal static bool NeedsDownload(IPriorityDownloader dl, string name) =>
        IsSafeBundleName(name, download: true) && !dl.IsDownloaded(name);

    /// <summary>Asks the downloader for a bundle first; an unsafe name never reaches it.</summary>
    internal static IPriorityFile? RequestPriorityDownload(string name, Action? act) =>
        downloader is not null && IsSafeBundleName(name, download: true) ? downloader.SetFileFast(name, act) : null;

    /// <summary>Whether the bundle file is in the update folder; a hit is remembered until the next OnInit.</summary>
    public bool CheckPathExist(string abName)
    {
        if (string.IsNullOrEmpty(abName)) return false;
        if (resourcePathList.Contains(abName)) return true;
        if (!FileNames.IsSafeName(abName)) return false;
        if (!File.Exists(AppConst.resourcesPath + abName)) return false;
        resourcePathList.Add(abName);
        return true;
    }

    public bool CheckBundleExist(string abName) =>
        CheckPathExist(abName) || (_PacageFile.Count > 0 && _PacageFile.Contains(abName));

    /// <summary>Whether the key's bundle and its listed dependencies are all present.</summary>
    public bool IsDownloaded(string assetName, int resType)
    {
        if (AppConst.resourceMode == 0) return true;
        var (editorPath, abName) = LookUp(assetName, resType, false);
        if (editorPath.Length == 0 || abName.Length == 0) return true;
        string? missing = null;
        if (!CheckBundleExist(abName)) missing = abName;
        else if (GetAllDependencies(abName) is { } deps)
            missing = deps.FirstOrDefault(d => !CheckBundleExist(d));
        if (missing is null) return true;
        if (AppConst.EnableLog) Debugger.Log("<ResourceManager> {0} 缺少bundle {1}", assetName, missing);
        return false;
    }

    // ---- the store ------------------------------------------------------------------------------

    /// <summary>Opens the bundle for the module, with its dependencies; none on failure.</summary>
    public Bundle? LoadAssetBundle(string assetBundleName, string moduleName, string asName = "")
    {
        if (string.IsNullOrEmpty(assetBundleName)) return null;
        moduleName ??= "";
        asName ??= "";
        if (AppConst.devModel == 1 && editorLoadMap.Add(assetBundleName)) AppendUseLog(assetBundleName, asName);

        string name = assetBundleName.ToLowerInvariant();
        _UnUseAssetsMap.Remove(name);
        if (!IsSafeBundleName(name, download: false)) return null;
        if (!_loadedAssetBundles.TryGetValue(name, out var info))
        {
            // In the store before anything else, so a cycle in the dependency list ends here.
            info = new AssetBundleInfo(name);
            _loadedAssetBundles[name] = info;
            string path;
            Bundle? bundle;
            if (AppConst.resourceMode == 0)
            {
                path = Loose.FolderOf(name);
                bundle = Loose.Open(name);
            }
            else
            {
                path = ChooseFolder(name) + name;
                bundle = Bundle.LoadFromFile(path, IsEncrypt(name) ? Bundle.PrefixLength : 0);
            }
            if (bundle is null)
            {
                Debugger.LogError("<ResourceManager> 找不到Assetbundle : " + path);
                // No record without a bundle: the next request tries again, e.g. once its download is in.
                _loadedAssetBundles.Remove(name);
                return null;
            }
            bundle.Name = name;
            info.assetBundle = bundle;
        }

        if (!_moduleDic.TryGetValue(moduleName, out var list))
        {
            list = [];
            _moduleDic[moduleName] = list;
        }
        _refCountDic.TryAdd(moduleName, 0);
        if (info.RecordModule(moduleName))
        {
            list.Add(info);
            if (GetAllDependencies(name) is { } deps)
                foreach (string dep in deps) LoadAssetBundle(dep, moduleName, asName);
        }
        return info.assetBundle;
    }

    string ChooseFolder(string name)
    {
        if (CheckPathExist(name)) return AppConst.resourcesPath;
        if (_PacageFile.Count > 0 && !_PacageFile.Contains(name))
        {
            Debugger.Log("<ResourceManager> 优先下载 Assetbundle... : " + name);
            var record = RequestPriorityDownload(name, null);
            if (record is not null) WaitForPriorityFile(name, record);
            return AppConst.resourcesPath;
        }
        return AppConst.packageABPath;
    }

    /// <summary>
    /// The one blocking wait of the main thread: pump the main-thread queue and the downloader until the
    /// file is in, the download fails, the device is offline, no byte comes for a while, bytes come slower
    /// than the downloads' rate floor, or the bound runs out.
    /// </summary>
    void WaitForPriorityFile(string name, IPriorityFile record)
    {
        var clock = Stopwatch.StartNew();
        var idle = Stopwatch.StartNew();
        int idleMs = (int)Math.Clamp(priorityIdleSeconds * 1000.0, 1, int.MaxValue);
        long moved = downloader?.TransferredBytes ?? 0;
        var rate = RateWatch.ForDownloads(idleMs);
        rate.Restart(moved);
        while (!record.m_isLoadOk)
        {
            long now = downloader?.TransferredBytes ?? moved;
            if (now != moved)
            {
                moved = now;
                idle.Restart();
            }
            else if (idle.ElapsedMilliseconds >= idleMs)
            {
                Debugger.LogError("<ResourceManager> 优先下载无进度, 停止等待 : " + name);
                return;
            }
            if (!rate.Sample(now))
            {
                Debugger.LogError("<ResourceManager> 优先下载过慢, 停止等待 : " + name + " (" + rate.Describe() + ")");
                return;
            }
            if (record.m_isFailed)
            {
                Debugger.LogError("<ResourceManager> 优先下载失败 : " + name);
                return;
            }
            if (Engine.Platform.Device.internetReachability == Engine.Platform.NetworkReachability.NotReachable)
            {
                Debugger.LogError("<ResourceManager> 网络不可用, 停止等待优先下载 : " + name);
                return;
            }
            if (clock.Elapsed.TotalSeconds >= priorityWaitSeconds)
            {
                Debugger.LogError("<ResourceManager> 优先下载超时 : " + name);
                return;
            }
            try { Boot.instance?.Update(); }
            catch (Exception e) { Debugger.LogException(e); }
            try { downloader?.Tick(); }
            catch (Exception e) { Debugger.LogException(e); }
            if (!record.m_isLoadOk) Thread.Sleep(1);
        }
    }

    void AppendUseLog(string name, string asName)
    {
        if (string.IsNullOrEmpty(AppConst.ms_FileIndexName)) return;
        try
        {
            Directory.CreateDirectory(AppConst.tempPath);
            byte[] line = Encoding.UTF8.GetBytes(name + "|" + asName + "\n");
            new BinFile().WriteApp(AppConst.tempPath, AppConst.ms_FileIndexName, line, line.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The log is a development aid; the load in hand goes on without it.
            Debugger.LogWarning("<ResourceManager> bundle-use log: " + e.Message);
        }
    }

    /// <summary>The bundle from the package folder only, not recorded in the store; none on failure.</summary>
    public Bundle? LoadPacketAssetBundle(string assetBundleName)
    {
        if (string.IsNullOrEmpty(assetBundleName) || AppConst.resourceMode == 0) return null;
        if (!IsSafeBundleName(assetBundleName, download: false)) return null;
        string path = AppConst.packageABPath + assetBundleName;
        var bundle = Bundle.LoadFromFile(path, IsEncrypt(assetBundleName) ? Bundle.PrefixLength : 0);
        if (bundle is null) Debugger.LogError("<ResourceManager> 找不到Assetbundle : " + path);
        return bundle;
    }

    // ---- loads ----------------------------------------------------------------------------------

    /// <summary>The asset of that name and type from the bundle, opened for the module; none on failure.</summary>
    [Lua.LuaHide]
    public Asset? LoadAsset(string assetBundleName, string assetName, string moduleName, Type assetType)
    {
        var bundle = LoadAssetBundle(assetBundleName, moduleName, assetName);
        if (bundle is null) return null;
        var asset = bundle.LoadAsset(assetName, assetType);
        if (asset is null) Debugger.LogError("<ResourceManager> 找不到Asset : " + assetName);
        return asset;
    }

    [Lua.LuaHide]
    public T? LoadAsset<T>(string assetBundleName, string assetName, string moduleName) where T : Asset =>
        LoadAsset(assetBundleName, assetName, moduleName, typeof(T)) as T;

    /// <summary>The asset by resource key; none on failure. isTry keeps a missing key quiet.</summary>
    [Lua.LuaHide]
    public Asset? LoadAsset(string assetName, int type, string moduleName, bool isTry, Type assetType)
    {
        if (string.IsNullOrEmpty(assetName))
        {
            EngineConsole.LogError("<ResourceManager> 资源名不能为空，请检查！资源名：" + assetName);
            return null;
        }
        if (string.IsNullOrEmpty(moduleName))
        {
            EngineConsole.LogError("<ResourceManager> 模块名不能为空，请检查！资源名：" + assetName);
            return null;
        }
        var (editorPath, abName) = LookUp(assetName, type, isTry);
        if (editorPath.Length == 0) return null;
        // A language variant's bundle holds its asset under the base key's name.
        string name = type == ResType.Prefab || assetType == typeof(ObjectTemplate) ? assetName + PrefabSuffix : assetName;
        return LoadAsset(abName, name, moduleName, assetType);
    }

    [Lua.LuaHide]
    public T? LoadAsset<T>(string assetName, int type, string moduleName, bool isTry) where T : Asset =>
        LoadAsset(assetName, type, moduleName, isTry, typeof(T)) as T;

    [Lua.LuaHide]
    public T? LoadObject<T>(string reskeyname, string moduleName) where T : Asset =>
        LoadAsset<T>(reskeyname, ResType.Object, moduleName, false);

    /// <summary>Any asset of the object map by key.</summary>
    public Asset? LoadObject(string reskeyname, string moduleName) => LoadObject<Asset>(reskeyname, moduleName);

    public Material? LoadMaterial(string reskeyname, string moduleName, bool isTry) =>
        LoadAsset<Material>(reskeyname, ResType.Object, moduleName, isTry);

    /// <summary>A new instance of the key's object template, named after the key; none when missing.</summary>
    public SceneObject? LoadInstance(string assetName, string moduleName)
    {
        var template = LoadAsset<ObjectTemplate>(assetName, ResType.Prefab, moduleName, true);
        var go = template?.Instantiate();
        if (go is not null) go.name = assetName;
        return go;
    }

    // The table reader's road into the store: the text, with the asset handed back at once.
    string? LoadTextForTables(string abName, string assetName, string moduleName)
    {
        var bundle = LoadAssetBundle(abName, moduleName, assetName);
        if (bundle is null) return null;
        var text = bundle.LoadText(assetName);
        if (text is null)
        {
            Debugger.LogError("<ResourceManager> 找不到Asset : " + assetName);
            return null;
        }
        string s = text.text;
        bundle.Release(text);
        return s;
    }

    string? LoadMappedText(string reskeyname, string moduleName)
    {
        var text = LoadAsset<TextAsset>(reskeyname, ResType.Object, moduleName, false);
        if (text is null) return null;
        string s = text.text;
        text.Source?.Release(text);
        return s;
    }

    // ---- module counts and release --------------------------------------------------------------

    public void AddModuleRef(string moduleName)
    {
        if (string.IsNullOrEmpty(moduleName)) return;
        _refCountDic[moduleName] = _refCountDic.TryGetValue(moduleName, out int n) ? n + 1 : 1;
    }

    /// <summary>Drops one reference; the last one releases the module. True when the module had an entry.</summary>
    public bool DelModuleRef(string moduleName)
    {
        if (string.IsNullOrEmpty(moduleName) || !_refCountDic.TryGetValue(moduleName, out int n)) return false;
        if (n <= 0)
        {
            // A count below zero would never come back to one, so the module would never be released.
            Debugger.LogWarning("<ResourceManager> 模块 {0} 的引用计数已为0, 多余的释放被忽略", moduleName);
            _refCountDic[moduleName] = 0;
            return true;
        }
        if (n == 1)
        {
            _refCountDic.Remove(moduleName);
            OnModuleDestroy(moduleName);
        }
        else
        {
            _refCountDic[moduleName] = n - 1;
        }
        return true;
    }

    public bool ContainModule(string moduleName) => !string.IsNullOrEmpty(moduleName) && _refCountDic.ContainsKey(moduleName);

    /// <summary>Releases the module's bundles: those no module uses any more unload after the countdown.</summary>
    public void OnModuleDestroy(string moduleName, bool isTry = false, bool unloadAll = false)
    {
        if (moduleName is null || !_moduleDic.TryGetValue(moduleName, out var list)) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var info = list[i];
            if (info.moduleList.Remove(moduleName) && info.moduleList.Count == 0)
                _UnUseAssetsMap[info.bundleName] = ReleaseTicks;
        }
        _moduleDic.Remove(moduleName);
    }

    /// <summary>Unloads one bundle at once; force destroys what was loaded from it too.</summary>
    public void UnloadAssetBundle(string assetBundleName, bool force = false)
    {
        if (string.IsNullOrEmpty(assetBundleName)) return;
        string name = assetBundleName.ToLowerInvariant();
        _UnUseAssetsMap.Remove(name);
        if (!_loadedAssetBundles.TryGetValue(name, out var info))
        {
            Debugger.LogWarning("<ResourceManager> 卸载{0}失败，该ab包未加载！", assetBundleName);
            return;
        }
        for (int i = info.moduleList.Count - 1; i >= 0; i--)
        {
            string module = info.moduleList[i];
            if (_moduleDic.TryGetValue(module, out var list))
            {
                list.Remove(info);
                if (list.Count == 0) _moduleDic.Remove(module);
            }
        }
        _loadedAssetBundles.Remove(name);
        info.assetBundle?.Unload(force);
    }

    /// <summary>Drops every loaded asset nothing references; progress and the end are reported when asked.</summary>
    public void UnloadUnused(Action<float>? callBack = null, Action? finishDone = null)
    {
        var op = Bundle.UnloadUnused();
        if (callBack is not null) StartCoroutine(ReportUnload(op, callBack, finishDone));
    }

    static System.Collections.IEnumerator ReportUnload(Engine.Scene.AsyncOperation op, Action<float> callBack, Action? finishDone)
    {
        while (!op.isDone)
        {
            try { callBack(op.progress); }
            catch (Exception e) { Debugger.LogException(e); }
            yield return null;
        }
        yield return null;
        try { finishDone?.Invoke(); }
        catch (Exception e) { Debugger.LogException(e); }
    }

    public void UnloadUnusedModule()
    {
    }

    void CountdownTick()
    {
        m_Dtime += Time.unscaledDeltaTime;
        if (m_Dtime <= TickSeconds + TickSlack) return;
        m_Dtime = 0;
        foreach (string name in _UnUseAssetsMap.Keys.ToArray())
        {
            int left = _UnUseAssetsMap[name] - 1;
            if (left >= 1)
            {
                _UnUseAssetsMap[name] = left;
                continue;
            }
            _UnUseAssetsMap.Remove(name);
            if (_loadedAssetBundles.Remove(name, out var info)) info.assetBundle?.Unload(true);
        }
    }

    // ---- what tests look at ---------------------------------------------------------------------

    internal bool IsBundleLoaded(string name) => _loadedAssetBundles.TryGetValue(name, out var i) && i.assetBundle is not null;

    internal int? GetModuleCount(string module) => _refCountDic.TryGetValue(module, out int n) ? n : null;

    internal int? GetCountdown(string name) => _UnUseAssetsMap.TryGetValue(name, out int n) ? n : null;

    internal string[] GetModuleBundles(string module) =>
        _moduleDic.TryGetValue(module, out var l) ? [.. l.Select(i => i.bundleName)] : [];

    internal int PackageFileCount => _PacageFile.Count;
}

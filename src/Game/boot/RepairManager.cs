using System.Collections;
using Engine.Loop;
using Engine.Scene;

namespace Game;

/// <summary>
/// Repairs the cache of downloaded files when the scripts ask for it: the local version goes back to the
/// package version, every file of the current remote list is checked by length and MD5 in the update
/// folder, the bad ones are deleted, the resume and install lists keep only what passed and the cached
/// file lists go, so that the next start's update fetches whatever is missing. Main thread only: the
/// per-frame step and stepwise tasks.
/// </summary>
public sealed class RepairManager : Behaviour
{
    public enum ERepairType
    {
        None = 0,
        RepairCheck = 1,
        Finish = 2,
    }

    public const string ResumeListName = "temp_down_load_file_list.u3d";
    public const string InstallListName = "temp_back_down_load_file_list.u3d";

    /// <summary>Present files hashed between two frames, so the progress moves while big bundles are hashed.</summary>
    const int FilesPerFrame = 10;

    public ERepairType repairStatus;

    /// <summary>The listed files; after the check only those that passed.</summary>
    internal Dictionary<string, DownloadFile>? localFileList;

    public float repairTime = 0.5f;

    Action? _callback;

    /// <summary>The start-up screen, shown for the repair on the lowest UI layer.</summary>
    public AssetsUpdate? _assetsUpdate;

    /// <summary>What the repair screen shows now (the hint, then the progress, then the finished text).</summary>
    public string statusText { get; private set; } = "";

    /// <summary>Checked share of the listed files, 0 to 1.</summary>
    public float progress { get; private set; }

    /// <summary>Starts a repair; the action runs at its end.</summary>
    public void Init(Action? action)
    {
        repairTime = 0.5f;
        _callback = action;
        ShowScreen();
        statusText = "正在修复中...";
        UIManager.instance?.CloseAllUI();
        repairStatus = ERepairType.RepairCheck;
    }

    /// <summary>The player watches the repair on the start-up screen: a fresh copy from the package,
    /// its notice hidden and its hint saying that the game is being repaired.</summary>
    void ShowScreen()
    {
        var template = ResourceManager.instance?.LoadAsset<Engine.Assets.ObjectTemplate>("AssetsUpdate", ResType.Prefab, "AssetsUpdate", false);
        var copy = template?.Instantiate();
        if (copy == null)
        {
            Debugger.LogError("<Repair> 无法加载修复界面 AssetsUpdate");
            return;
        }
        copy.name = "AssetsUpdate";
        _assetsUpdate = copy.GetComponent<AssetsUpdate>();
        if (UIManager.instance?.GetLayer(0) is { } layer) copy.transform.SetParent(layer, false);
        copy.transform.localScale = System.Numerics.Vector3.One;
        copy.transform.localPosition = System.Numerics.Vector3.Zero;
        copy.transform.Find("Sorting/notice")?.gameObject.SetActive(false);
        if (_assetsUpdate?._hintText is { } hint)
        {
            hint.gameObject.SetActive(true);
            hint.text = "正在修复中...";
        }
    }

    public override void Update()
    {
        switch (repairStatus)
        {
            case ERepairType.Finish:
                OnFinish();
                break;
            case ERepairType.RepairCheck:
                BeginCheck();
                break;
        }
    }

    void BeginCheck()
    {
        statusText = "游戏修复校验";
        progress = 0f;
        _assetsUpdate?.UpdateBegin();
        _assetsUpdate?.UpdateProgress("游戏修复校验", "", "", 0f);
        repairStatus = ERepairType.None;
        // The cached lists go before anything else: a repair cut short must not leave a cached list
        // that vouches for files the check is about to delete, or the next update would not fetch them.
        Delete(AppConst.resourcesPath + "filelist1");
        if (AppConst.useBackDownLoad) Delete(AppConst.resourcesPath + "filelist2");
        var version = new ConfigHandler();
        version.Open(AppConst.configPath + "version.txt");
        version.WriteValue("Version", AppConst.VERSION_PACKAGE, false);
        localFileList = new Dictionary<string, DownloadFile>(StringComparer.Ordinal);
        StartCoroutine(ListTask());
    }

    IEnumerator ListTask()
    {
        while (true)
        {
            if (Utils.GetResVersion(AppConst.VERSION_PACKAGE) == AppConst.remoteVer)
            {
                // The cache is at the package's own version: the package's complete list is the
                // reference, so damaged files are still found without asking the network.
                localFileList = PackageList();
                break;
            }
            string baseUrl = AppConst.updateHost + AppConst.platformPath + "/" + AppConst.remoteVer + "/";
            var fetch = WebFetch.ForList(baseUrl + "filelist");
            yield return fetch;
            string error = fetch.error;
            Dictionary<string, DownloadFile>? list = null;
            if (error.Length == 0)
            {
                list = FileListText.FromBundle(fetch.bytes!, "filelist", "<Update>");
                // A damaged list is no list: repairing against it would delete good files.
                if (list is null) error = "the file list bundle is damaged";
            }
            if (list is not null)
            {
                localFileList = list;
                break;
            }
            Debugger.LogError("<Update> 无法获取远端文件列表：" + baseUrl + "filelist");
            Debugger.LogError("<Update> 无法获取远端文件列表：" + error);
            AppConst.GetNextUpdateHost();
            yield return new WaitForSeconds(1f);
        }
        yield return CheckTask();
    }

    /// <summary>The package's "filelist"; empty (nothing is judged damaged) when it does not open.</summary>
    static Dictionary<string, DownloadFile> PackageList()
    {
        string path = AppConst.packageABPath + "filelist";
        try
        {
            string? text = UpdateFileListEntry.TextOfBundleFile(path, "filelist");
            if (text is not null) return FileListText.Parse(text);
            Debugger.LogError("<Repair> 包内文件列表不存在 " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            Debugger.LogError("<Repair> 无法读取包内文件列表 " + path + "：" + e.Message);
        }
        return [];
    }

    IEnumerator CheckTask()
    {
        var names = localFileList!.Keys.ToArray();
        int cur = 0;
        int checkedCount = 0;
        foreach (string name in names)
        {
            cur++;
            progress = (float)cur / names.Length;
            _assetsUpdate?.UpdateProgress(progress);
            var entry = localFileList[name];
            string path = AppConst.resourcesPath + name;
            if (!File.Exists(path))
            {
                localFileList.Remove(name);
                Debugger.Log(string.Format("<Repair> 无效的文件 {0}", path));
                continue;
            }
            if (new FileInfo(path).Length == entry.size)
            {
                if (Utils.md5FileStream(path) != entry.md5)
                {
                    Delete(path);
                    localFileList.Remove(name);
                    Debugger.Log(string.Format("<Repair> 文件MD5不对 {0}", path));
                }
            }
            else
            {
                Delete(path);
                localFileList.Remove(name);
                Debugger.Log(string.Format("<Repair> 文件大小不对 {0}", path));
            }
            checkedCount++;
            if (checkedCount > FilesPerFrame)
            {
                checkedCount -= FilesPerFrame;
                yield return null;
            }
        }
        Save();
        repairStatus = ERepairType.Finish;
    }

    void OnFinish()
    {
        statusText = "游戏修复完成";
        _assetsUpdate?.UpdateDesc("游戏修复完成");
        repairTime -= Time.deltaTime;
        if (repairTime > 0f) return;
        repairStatus = ERepairType.None;
        Debugger.Log("<Repair>  修复完成");
        _callback?.Invoke();
    }

    void Save()
    {
        if (localFileList is null) return;
        if (AppConst.useBackDownLoad)
        {
            RepairCacheFile(localFileList);
            return;
        }
        Delete(AppConst.resourcesPath + "filelist1");
        OnRepairDownloadTemp(localFileList);
    }

    /// <summary>Deletes the cached file lists, then prunes the resume and install lists to the names that passed.</summary>
    internal static void RepairCacheFile(IReadOnlyDictionary<string, DownloadFile> fileMap)
    {
        Delete(AppConst.resourcesPath + "filelist2");
        Delete(AppConst.resourcesPath + "filelist1");
        OnRepairDownloadTemp(fileMap);
        OnRepairBackDownloadTemp(fileMap);
    }

    /// <summary>The resume list ("a;b;c;") keeps the names that passed, in their order.</summary>
    internal static void OnRepairDownloadTemp(IReadOnlyDictionary<string, DownloadFile> fileMap)
    {
        string path = AppConst.resourcesPath + ResumeListName;
        if (!File.Exists(path)) return;
        var kept = File.ReadAllText(path).Split(';').Where(n => n.Length > 0 && fileMap.ContainsKey(n));
        Rewrite(path, string.Concat(kept.Select(n => n + ";")));
    }

    /// <summary>The install list keeps the lines "name;..." of at least two fields whose name passed.</summary>
    internal static void OnRepairBackDownloadTemp(IReadOnlyDictionary<string, DownloadFile> fileMap)
    {
        string path = AppConst.resourcesPath + InstallListName;
        if (!File.Exists(path)) return;
        var kept = File.ReadAllText(path).Split(['\r', '\n'])
            .Where(line => line.Length > 0 && line.Split(';') is { Length: >= 2 } f && fileMap.ContainsKey(f[0]));
        Rewrite(path, string.Concat(kept.Select(l => l + Environment.NewLine)));
    }

    // Written beside and moved over, so a failed write leaves the old list rather than half a list.
    static void Rewrite(string path, string text)
    {
        string temp = path + ".new";
        try
        {
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("<Repair> 无法写入 " + path + "：" + e.Message);
            Delete(temp);
        }
    }

    static void Delete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("<Repair> 无法删除 " + path + "：" + e.Message);
        }
    }
}

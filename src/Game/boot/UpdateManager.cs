using System.Collections;
using System.Globalization;
using Engine;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;
using FrameWork.NetWork;

namespace Game;

/// <summary>
/// The start-up resource update: versions, gateway, version query, then (when the delivery network has
/// a newer resource version) the start-up list's diff, the checks before downloading, staged downloads
/// with resume, MD5 checks, the ordered install and the hand-off of the play-while-downloading list.
/// Nothing is copied into the update folder before every file of the set has verified, and the local
/// version is written last, so a cut or a bad answer never leaves a half-installed version behind.
/// </summary>
[Lua.LuaExport]
public sealed class UpdateManager : Behaviour
{
    public static UpdateManager? instance;

    /// <summary>Shows the local version text.</summary>
    public Action<string>? updateVersion;

    /// <summary>Progress: hint, speed text, version text, fraction 0..1.</summary>
    public Action<string, string, string, float>? updateCallBack;

    /// <summary>The error panel: its text and the retry action (none: the button quits or opens the store).</summary>
    public Action<string, Action?>? errorCallBack;

    /// <summary>Receives the play-while-downloading list at the end of the start-up update.</summary>
    [Lua.LuaHide]
    public static Action<List<DownloadFile>>? InitBackDownload;

    /// <summary>Silence after which a transfer counts as ended.</summary>
    [Lua.LuaHide]
    public static float TransferSilenceSeconds = 300f;

    /// <summary>Failed fetches of the remote start-up list before the player is asked.</summary>
    public const int ListFetchAttempts = 20;

    const long FreeSpaceMargin = 52428800;

    /// <summary>Asks for the SDK's service id before the player is told it is missing.</summary>
    public const int ServiceIdAttempts = 5;
    const float ServiceIdPause = 3f;
    const float MaxServiceIdPause = 30f;

    /// <summary>How long the SDK's host list is waited for before the backup host serves.</summary>
    const float UpdateHostWaitSeconds = 30f;

    const float ListRetryPause = 0.5f;
    const float MaxListRetryPause = 8f;

    int serviceIdTries;

    bool _isFinish;
    public bool isFinish => _isFinish;

    [Lua.LuaHide] public string mz_NewVersion = "";

    [Lua.LuaHide] public OrderedDictionary<string, DownloadFile> localFileList = new(StringComparer.Ordinal);
    [Lua.LuaHide] public OrderedDictionary<string, DownloadFile> remoteFileList = new(StringComparer.Ordinal);
    readonly List<string> _downloadedFiles = [];
    // 64-bit: one entry's size is a 32-bit count, but a set of them may well pass 2 GiB together.
    long _downloadTotalSize;
    long m_DloadSize;
    long m_DloadCurrentSize;
    long m_DloadShowSize;
    float m_TimeOut;
    float m_Dtime;
    bool isNeedUpdate;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void BeginUpdate()
    {
        _isFinish = false;
        StartCoroutine(OnBeginUpdate());
    }

    public override void Update()
    {
        if (_isFinish) return;
        m_Dtime += Time.deltaTime;
        if (m_Dtime > 1f && isNeedUpdate)
        {
            m_Dtime = 0;
            RefreshProgress();
        }
    }

    // ---- local versions ---------------------------------------------------------------------------

    IEnumerator OnBeginUpdate()
    {
        var package = new ConfigHandler();
        if (!package.OpenFromStreamingAssets("version.txt"))
            StartupFunnel.Send("BeginUpdateGetedPackageVerError", "BeginUpdateGetedPackageVerError", "未获取到包内版本文件");
        AppConst.VERSION_PACKAGE = package.ReadValue("Version", "0.0.0");
        int packageRes = Utils.GetResVersion(AppConst.VERSION_PACKAGE);
        Debugger.Log("<Update> 包内资源版本：" + AppConst.VERSION_PACKAGE);

        string localPath = AppConst.configPath + "version.txt";
        bool localExists = File.Exists(localPath);
        var local = new ConfigHandler();
        if (!local.Open(localPath) || !localExists)
            StartupFunnel.Send("BeginUpdateLocalVerFalse", "BeginUpdateLocalVerFalse", "本地资源版本不存在");
        string localText = local.ReadValue("Version", "0.0.0");
        int localRes = Utils.GetResVersion(localText);
        Debugger.Log("<Update> 本地资源版本：" + localText);

        if (!localExists || packageRes > localRes)
        {
            Directory.CreateDirectory(AppConst.configPath);
            local.Copy(package);
            localText = AppConst.VERSION_PACKAGE;
        }
        AppConst.VERSION_LOCAL = localText;

        if (!Directory.Exists(AppConst.resourcesPath))
        {
            Directory.CreateDirectory(AppConst.resourcesPath);
        }
        else if (packageRes > localRes)
        {
            CheckLocalBundle();
            Directory.CreateDirectory(AppConst.resourcesPath);
            yield return new WaitForSeconds(1.5f);
        }
        Call(updateVersion, AppConst.VERSION_LOCAL);
        int l = Math.Max(packageRes, localRes);
        StartupFunnel.Send("5", "BeginUpdateGetVer", "本地资源最终版本:" + AppConst.VERSION_LOCAL);
        yield return CheckResVer(l);
    }

    /// <summary>The application was replaced by a newer package: update-folder files that the package's
    /// complete list names and that differ from it go, so the package's newer copy serves.</summary>
    void CheckLocalBundle()
    {
        if (AppConst.resourceMode == 0) return;
        string? text;
        try
        {
            text = UpdateFileListEntry.TextOfBundleFile(AppConst.packageABPath + "filelist", "filelist");
        }
        catch (Exception e)
        {
            Debugger.LogError("<UpdateManager>.CheckLocalBundle " + e.Message);
            return;
        }
        if (text is null) return;
        OrderedDictionary<string, DownloadFile> map;
        try
        {
            map = UpdateFileListEntry.ParseMap(text);
        }
        catch (FormatException e)
        {
            Debugger.LogError("<UpdateManager>.CheckLocalBundle 包内文件列表无法读取: " + e.Message);
            return;
        }
        // The cached lists go before any file they name: a cut between the two must not leave a list
        // that still vouches for a deleted file, or the next update would skip it and serve the package's.
        DropCachedLists();
        foreach (string name in map.Keys.ToArray())
        {
            string path = AppConst.resourcesPath + name;
            var entry = map[name];
            if (!File.Exists(path))
            {
                map.Remove(name);
                continue;
            }
            long length = new FileInfo(path).Length;
            if (length == entry.size)
            {
                string md5 = Utils.md5FileStream(path);
                if (md5 == entry.md5) continue;
                map.Remove(name);
                TryDelete(path);
                Debugger.Log("<UpdateManager>.CheckLocalBundle " + path + " " + md5 + " != " + entry.md5 + " 资源MD5不一致");
            }
            else
            {
                map.Remove(name);
                TryDelete(path);
                Debugger.Log(string.Format(CultureInfo.InvariantCulture, "<UpdateManager>.CheckLocalBundle {0} {1} != {2} 资源大小不一致", path, length, entry.size));
            }
        }
        RepairCacheFile(map);
    }

    /// <summary>Drops the cached lists and keeps in the resume lists only the names of the map.</summary>
    static void RepairCacheFile(OrderedDictionary<string, DownloadFile> keep)
    {
        DropCachedLists();
        foreach (string list in new[] { UpdateFileListEntry.ResumeListName, "temp_back_down_load_file_list.u3d" })
        {
            string path = AppConst.resourcesPath + list;
            if (!File.Exists(path)) continue;
            var names = UpdateFileListEntry.ReadResumeNames(File.ReadAllText(path)).Where(keep.ContainsKey);
            File.WriteAllText(path, string.Concat(names.Select(n => n + ";")));
        }
    }

    static void DropCachedLists()
    {
        TryDelete(AppConst.resourcesPath + "filelist1");
        TryDelete(AppConst.resourcesPath + "filelist2");
    }

    // ---- version check ----------------------------------------------------------------------------

    IEnumerator CheckResVer(int l)
    {
        Action retry = () => StartCoroutine(RetryCheck(l));
        if (AppConst.webRootHost.Length > 0)
        {
            string url = AppConst.GetGscAreaUrl();
            Debugger.Log("<Update> GetgscArea_Path == " + url);
            int code = -1;
            string text = "";
            yield return new HttpClient().Get(url, null, (c, t) => (code, text) = (c, t));
            if (code != 0)
            {
                Error("获取大区列表失败!", retry);
                Debugger.Log("<Update> GetgscArea 获取大区列表失败：" + text + "++" + url);
                StartupFunnel.Send("CheckResVerContentFail", "CheckResVerContentFail", "获取大区列表失败" + text + "++" + url);
                yield break;
            }
            Debugger.Log("<Update> GetgscArea_Result == " + text);
            string gateway = FindGateway(text);
            if (gateway.Length == 0)
            {
                Error("获取大区列表失败!", retry);
                Debugger.Log("<Update> GetgscArea 获取大区列表失败！");
                StartupFunnel.Send("CheckResGetVerFail", "CheckResGetVerFail", "获取大区列表失败");
                yield break;
            }
            AppConst.webVersionHost = gateway;
            AppConst.webLoginHost = gateway;
            AppConst.webServerListHost = gateway;
        }
        StartupFunnel.Send("6", "开始检查远端版本");
        if (AppConst.resourceMode == 0)
        {
            Debugger.Log("<Update> 编辑器模式 无需更新！");
            _isFinish = true;
            DownLoadMgr._ins?.SetDownloadOK(true);
            yield break;
        }
        EngineConsole.Log("GameSDK.IsOpenSDK()" + (GameSDK.IsOpenSDK() ? "True" : "False"));
        EngineConsole.Log("AppConst.ParseSDKInfo()" + (AppConst.ParseSDKInfo() ? "True" : "False"));
        if (GameSDK.IsOpenSDK() && !AppConst.ParseSDKInfo())
        {
            // The SDK has not handed over its service id yet. Asked again with a growing pause; when it
            // still has none the player is told and can try again, rather than waiting on a silent screen.
            if (++serviceIdTries >= ServiceIdAttempts)
            {
                serviceIdTries = 0;
                Debugger.LogError("<Update> SDK未提供ServiceId, 无法校验版本");
                Error("获取版本信息失败!", retry);
                StartupFunnel.Send("CheckResGetVerFail", "CheckResGetVerFail", "未获取到ServiceId");
                yield break;
            }
            yield return new WaitForSeconds(Backoff(ServiceIdPause, serviceIdTries, MaxServiceIdPause));
            yield return CheckResVer(l);
            yield break;
        }
        serviceIdTries = 0;
        float waited = 0f;
        while (AppConst.updateHost == "false")
        {
            if (waited >= UpdateHostWaitSeconds)
            {
                // The SDK never sent its host list: the configured backup host serves instead.
                Debugger.LogWarning("<Update> SDK未返回CDN地址, 使用备用地址");
                if (AppConst.updateHost_bk.Length > 0)
                {
                    AppConst.UseDefaultUpdateHost();
                    break;
                }
                Error("连接版本服务器失败!", retry);
                yield break;
            }
            yield return new WaitForSeconds(1f);
            waited += 1f;
        }

        string versionUrl = AppConst.GetVersionUrl();
        Debugger.Log("<Update> GetVersion_Path == " + versionUrl);
        int vcode = -1;
        string reply = "";
        yield return new HttpClient().Get(versionUrl, null, (c, t) => (vcode, reply) = (c, t));
        if (vcode != 0)
        {
            Error("连接版本服务器失败!", retry);
            Debugger.Log("<Update> 连接版本校验服务器失败：" + reply + "++" + versionUrl);
            StartupFunnel.Send("CheckResVerContentFail", "CheckResVerContentFail", "连接版本服务器失败" + reply + "++" + versionUrl);
            yield break;
        }
        Debugger.Log("<Update> GetVersion_Result == " + reply);
        // The remote text is written into the local version file by the install: exactly three numbers,
        // so an answer cannot slip further lines or keys into that file.
        if (!AppConst.ParseVersionConfig(reply) || AppConst.VERSION_SHOW.Split('.').Length != 3 || !TryParts(AppConst.VERSION_SHOW, 3, out var remote) || !TryParts(AppConst.VERSION_PACKAGE, 2, out var package))
        {
            // A version text that is not numbers cannot be compared: treated as an unusable reply.
            Error("获取版本信息失败!", retry);
            Debugger.Log("<Update> 获取版本信息失败！");
            StartupFunnel.Send("CheckResGetVerFail", "CheckResGetVerFail", "获取远端版本信息失败");
            yield break;
        }
        Debugger.Log("<Update> 远端版本：" + AppConst.VERSION_SHOW + " 本地版本: " + AppConst.VERSION_LOCAL);
        if (NeedsNewApplication(package, remote))
        {
            Error("您的版本过于陈旧，去商店下载最新版本!", null);
            Debugger.Log("<Update> 去商店下载最新版本！");
            StartupFunnel.Send("10", "需要去商店下载最新版本");
            yield break;
        }
        int r = remote[2];
        Debugger.Log("<Update> 远端资源版本：" + AppConst.VERSION_SHOW);
        if (r > l)
        {
            AppConst.remoteVer = r;
            DownLoadMgr._ins?.SetDownloadOK(true);
            Boot.instance?.SetUpdateBegin();
            mz_NewVersion = AppConst.VERSION_SHOW;
            StartupFunnel.Send("8", "需要更新,开始更新");
            yield return UpdateTask(l, r);
            yield break;
        }
        if (r < l)
        {
            Debugger.LogWarning("<Update> *注意*远端版本小于本地版本！");
            StartupFunnel.Send("CheckResGetVerRemoteVerError", "远端版本小于本地版本");
        }
        else
        {
            Debugger.Log("<Update> 无需更新！");
            StartupFunnel.Send("7", "无需更新");
        }
        AppConst.remoteVer = l;
        yield return BeginDownLoadBack();
        _isFinish = true;
    }

    IEnumerator RetryCheck(int l)
    {
        yield return new WaitForSeconds(3f);
        yield return CheckResVer(l);
    }

    /// <summary>The installed application is too old when the remote (a, b) is above the package's
    /// (a, b), compared as a pair: 1.9 after 2.0 is an older release, not a newer one. The package's
    /// own version is what the store replaces; a local version raised by resource updates is not.</summary>
    internal static bool NeedsNewApplication(int[] package, int[] remote) =>
        remote[0] > package[0] || (remote[0] == package[0] && remote[1] > package[1]);

    /// <summary>A pause that doubles with each try, from the first up to the cap.</summary>
    static float Backoff(float first, int tries, float cap) => Math.Min(cap, first * (1 << Math.Clamp(tries - 1, 0, 16)));

    static bool TryParts(string text, int needed, out int[] parts)
    {
        var fields = text.Split('.');
        parts = new int[Math.Max(needed, fields.Length)];
        if (fields.Length < needed) return false;
        for (int i = 0; i < needed; i++)
        {
            // Digits only: no sign, blank or separator may slip into the version file through the text.
            if (fields[i].Length == 0 || !fields[i].All(char.IsAsciiDigit)
                || !int.TryParse(fields[i], NumberStyles.None, CultureInfo.InvariantCulture, out parts[i])) return false;
        }
        return true;
    }

    /// <summary>The gateway of the client's area: "clientarea_ID" names the server area, whose
    /// "serverarea_NAME" line (later in the file) gives the address.</summary>
    internal static string FindGateway(string text)
    {
        string clientKey = "clientarea_" + (AppConst.ClientArea_Id.Length > 0 ? AppConst.ClientArea_Id : "0");
        string serverKey = "serverarea_";
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.Replace("\r", "");
            if (line.StartsWith('#') || !line.Contains('=')) continue;
            var fields = line.Split('=');
            if (fields[0] == clientKey) serverKey += fields[1];
            if (fields[0] == serverKey)
            {
                EngineConsole.Log(string.Format("<Update> GetgscArea_gateway={0},serverarea={1}", fields[1], serverKey));
                return fields[1];
            }
        }
        return "";
    }

    // ---- remote list and comparison ---------------------------------------------------------------

    /// <summary>The resource update as one task: an exception anywhere in it, its nested steps included,
    /// ends it with a log line and the error panel, whose retry runs it again from the list fetch; the
    /// start-up screen never waits on a task that is gone.</summary>
    IEnumerator UpdateTask(int l, int r) => Guarded(UpdateResource(l, r), e => UpdateFailed(e, l, r));

    void UpdateFailed(Exception e, int l, int r)
    {
        Debugger.LogError("<Update> 更新中断: " + e.GetType().Name + ": " + e.Message);
        Error("更新失败，点击重试！", () => StartCoroutine(UpdateTask(l, r)));
    }

    /// <summary>Runs a routine and the routines it yields, one step at a time as the scheduler would, but
    /// catching what any of them throws: the scheduler would log it and resume the caller as if the failed
    /// step had ended well.</summary>
    internal static IEnumerator Guarded(IEnumerator routine, Action<Exception> failed)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            object? step;
            try
            {
                if (!stack.Peek().MoveNext())
                {
                    stack.Pop();
                    continue;
                }
                step = stack.Peek().Current;
            }
            catch (Exception e)
            {
                try
                {
                    failed(e);
                }
                catch (Exception inner)
                {
                    Debugger.LogException(inner);
                }
                yield break;
            }
            if (step is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            yield return step;
        }
    }

    IEnumerator UpdateResource(int l, int r)
    {
        // A run again after a failure counts only what its own resume pass verifies: a name reported by
        // the worker just before the failure was never checked.
        _downloadedFiles.Clear();
        m_DloadSize = 0;
        m_DloadCurrentSize = 0;
        string? localText = LoadLocalStartList(out bool loaded, out bool cacheUnusable);
        if (!loaded)
        {
            Debugger.LogError("<Update> 无法读取本地文件列表！");
            StartupFunnel.Send("UpdateResourceError", "UpdateResourceError", "无法读取本地文件列表");
            Error("无法读取本地文件列表", null);
            yield break;
        }
        localFileList = UpdateFileListEntry.ParseMap(localText);

        byte[]? rawList = null;
        for (int failures = 0; rawList is null;)
        {
            string baseUrl = UpdateFileListEntry.UpdateBaseUrl(r);
            ResourceUpdatePoint.Start(baseUrl, "开始下载");
            var fetch = FetchList(baseUrl + "filelist1", "filelist1");
            yield return new WaitUntil(() => fetch.IsCompleted);
            var (data, text, error) = fetch.Result;
            if (error.Length == 0)
            {
                remoteFileList = UpdateFileListEntry.ParseMap(text);
                rawList = data;
                break;
            }
            Debugger.LogError("<Update> 无法获取远端文件列表：" + baseUrl + "filelist1");
            Debugger.LogError("<Update> 无法获取远端文件列表：" + error);
            StartupFunnel.Send("fileListWWWError", "无法获取远端文件列表");
            AppConst.GetNextUpdateHost();
            if (++failures >= ListFetchAttempts)
            {
                Error("更新失败，点击重试！", () => StartCoroutine(UpdateTask(l, r)));
                yield break;
            }
            // The next host is asked at once; coming back to one that failed this round (a fixed host,
            // or every host of the list tried) waits a little, so a failing host is not hammered.
            if (failures % Math.Max(1, AppConst.m_CDN_PathList?.Count ?? 0) == 0)
                yield return new WaitForSeconds(ListRetryPause);
        }

        isNeedUpdate = true;
        string staging = AppConst.resourcesPath + "Download/";
        Directory.CreateDirectory(staging);
        var downloads = Diff(remoteFileList, localFileList, AppConst.LuaPrefixUnUse);
        if (cacheUnusable) downloads = WithStrayInstalled(downloads, remoteFileList, AppConst.LuaPrefixUnUse);
        _downloadTotalSize = downloads.Sum(d => (long)d.size);
        StartupFunnel.Send("UpdateResourceCompare", "UpdateResourceCompare", "比较差异生成下载列表");
        Debugger.Log("<Download> 下载文件总大小：" + _downloadTotalSize);

        float free = GameSDK.QX_GetAndroidRemainMemory();
        if (free - (float)_downloadTotalSize < FreeSpaceMargin)
        {
            Debugger.LogError("<Update> 手机内存已满: " + free.ToString(CultureInfo.InvariantCulture));
            Error("手机内存已满，请清理后重新启动应用", null);
            yield break;
        }
        if (Device.internetReachability == NetworkReachability.ViaCarrier)
        {
            float mib = (float)_downloadTotalSize / 1024f / 1024f;
            Error(string.Format(CultureInfo.InvariantCulture, "当前非WIFI环境，是否确认更新？\n下载文件总大小：{0}M", Math.Round(mib, 2)),
                () => StartCoroutine(Guarded(DownloadFileList(staging, downloads, r, rawList), e => UpdateFailed(e, l, r))));
            yield break;
        }
        yield return DownloadFileList(staging, downloads, r, rawList);
    }

    /// <summary>The cached start-up list when it opens, else the package's; a cached copy that does not
    /// open or read falls back to the package's, which is what the update folder then serves.</summary>
    static string? LoadLocalStartList(out bool loaded, out bool cacheUnusable)
    {
        cacheUnusable = File.Exists(AppConst.resourcesPath + "filelist1");
        foreach (string path in new[] { AppConst.resourcesPath + "filelist1", AppConst.packageABPath + "filelist1" })
        {
            try
            {
                string? text = UpdateFileListEntry.TextOfBundleFile(path, "filelist1");
                if (text is null) continue;
                UpdateFileListEntry.ParseMap(text);
                loaded = true;
                if (path.StartsWith(AppConst.resourcesPath, StringComparison.Ordinal)) cacheUnusable = false;
                return text;
            }
            catch (Exception e) when (e is FormatException or InvalidDataException)
            {
                Debugger.LogError("<Update> 本地文件列表无法读取: " + path + " " + e.Message);
            }
        }
        loaded = false;
        return null;
    }

    /// <summary>With the cached list unreadable the package's list stands in, but it knows nothing of what
    /// earlier updates left in the update folder, whose copies win over the package's: a remote entry whose
    /// update-folder copy does not verify is fetched too, even where the package's list matches it.</summary>
    static List<DownloadFile> WithStrayInstalled(List<DownloadFile> downloads, OrderedDictionary<string, DownloadFile> remote, string unusedLuaPrefix)
    {
        var taken = downloads.Select(d => d.name).ToHashSet(StringComparer.Ordinal);
        var all = new List<DownloadFile>();
        foreach (var (name, entry) in remote)
        {
            if (taken.Contains(name))
            {
                all.Add(entry);
                continue;
            }
            if (unusedLuaPrefix.Length > 0 && name.Contains(unusedLuaPrefix, StringComparison.Ordinal)) continue;
            string installed = AppConst.resourcesPath + name;
            if (!File.Exists(installed) || Verifies(installed, entry)) continue;
            Debugger.Log("<Download> [" + name + "] 本地文件与远端不一致，Download！");
            all.Add(entry);
        }
        return all;
    }

    /// <summary>Parses a list's text asset into the map (a later line of a name replaces the earlier
    /// entry); an absent asset adds nothing. False, with the map untouched, when a line cannot be read.</summary>
    public static bool UnpackFileList(Engine.Assets.TextAsset? asset, Dictionary<string, DownloadFile>? map)
    {
        if (asset is null || map is null) return true;
        try
        {
            foreach (var (name, entry) in UpdateFileListEntry.ParseMap(asset.text)) map[name] = entry;
            return true;
        }
        catch (FormatException e)
        {
            Debugger.LogError("<Update> 文件列表无法读取: " + e.Message);
            return false;
        }
    }

    /// <summary>The same into a list in file order, duplicates included.</summary>
    public static bool UnpackFileList2(Engine.Assets.TextAsset? asset, List<DownloadFile>? list)
    {
        if (asset is null || list is null) return true;
        try
        {
            list.AddRange(UpdateFileListEntry.ParseList(asset.text));
            return true;
        }
        catch (FormatException e)
        {
            Debugger.LogError("<Update> 文件列表无法读取: " + e.Message);
            return false;
        }
    }

    /// <summary>The entries of the remote list to fetch, in its order: new names and changed sizes or
    /// digests; script bundles of the other process width that are installed already are skipped.</summary>
    [Lua.LuaHide]
    public static List<DownloadFile> Diff(OrderedDictionary<string, DownloadFile> remote, OrderedDictionary<string, DownloadFile> local, string unusedLuaPrefix)
    {
        var take = new List<DownloadFile>();
        foreach (var (name, entry) in remote)
        {
            if (local.TryGetValue(name, out var old))
            {
                if (unusedLuaPrefix.Length > 0 && name.Contains(unusedLuaPrefix, StringComparison.Ordinal))
                {
                    Debugger.Log("<Download> [" + name + "] 忽略不需要的lua文件，Download！");
                    continue;
                }
                if (old.size == entry.size && old.md5 == entry.md5) continue;
                Debugger.Log("<Download> [" + name + "] " + (old.size == entry.size ? "MD5不一致" : "大小不一致") + "，Download！");
            }
            else
            {
                Debugger.Log("<Download> [" + name + "] 不存在，Download！");
            }
            take.Add(entry);
        }
        return take;
    }

    /// <summary>Fetches a list bundle: its bytes and its text, or the reason it cannot be used (a
    /// request error, bytes that are no bundle, a missing asset, a line that cannot be read).</summary>
    static async Task<(byte[] Data, string Text, string Error)> FetchList(string url, string listName)
    {
        try
        {
            // Read within the answer limits while it arrives: a list that never ends costs its limit only.
            byte[] data = await HttpBodyReader.GetBytesAsync(url, HttpClient.TimeoutMs).ConfigureAwait(false);
            using var cts = new CancellationTokenSource(HttpClient.TimeoutMs);
            string refused = await ListSignature.VerifyDownloadAsync(url, data, cts.Token).ConfigureAwait(false);
            if (refused.Length > 0) return ([], "", refused);
            string? text = UpdateFileListEntry.TextOfBundle(data, listName);
            if (text is null) return ([], "", "the list did not open as a bundle holding " + listName);
            UpdateFileListEntry.ParseList(text);
            return (data, text, "");
        }
        catch (FormatException e)
        {
            return ([], "", "the list holds a line that cannot be read: " + e.Message);
        }
        catch (OperationCanceledException)
        {
            return ([], "", "Request timeout");
        }
        catch (Exception e)
        {
            return ([], "", e.Message);
        }
    }

    // ---- download pass and install ----------------------------------------------------------------

    IEnumerator DownloadFileList(string staging, List<DownloadFile> downloads, int r, byte[] rawList)
    {
        string resume = AppConst.resourcesPath + UpdateFileListEntry.ResumeListName;
        EngineConsole.LogWarning("检测本地是否存在下载临时文件..." + resume);
        if (!File.Exists(resume)) File.WriteAllText(resume, "");
        string resumeText = File.ReadAllText(resume);
        EngineConsole.LogWarning("...已下载的文件内容..." + resumeText);
        StartupFunnel.Send("UpdateResource_temp_down_load_file_list", "UpdateResource_temp_down_load_file_list");
        foreach (string name in UpdateFileListEntry.ReadResumeNames(resumeText))
        {
            if (!FileNames.IsSafeName(name)) continue;
            string staged = staging + name;
            if (remoteFileList.TryGetValue(name, out var entry))
            {
                if (!File.Exists(staged) || _downloadedFiles.Contains(name)) continue;
                if (Verifies(staged, entry))
                {
                    _downloadedFiles.Add(name);
                    m_DloadSize += entry.size;
                }
                else
                {
                    TryDelete(staged);
                }
            }
            else
            {
                TryDelete(staged);
            }
        }
        if (downloads.Count > 0) RefreshProgress();

        string baseUrl = UpdateFileListEntry.UpdateBaseUrl(r);
        foreach (var entry in downloads)
        {
            if (_downloadedFiles.Contains(entry.name))
            {
                EngineConsole.LogWarning("更新文件已下载,不用重新下载..." + entry.name);
                continue;
            }
            string staged = staging + entry.name;
            int failures = 0;
            while (true)
            {
                while (!HasNetwork()) yield return new WaitForSeconds(1f);
                Debugger.Log("<Update> 获取远端资源：" + baseUrl + entry.name);
                m_DloadCurrentSize = 0;
                m_TimeOut = 0;
                Download(baseUrl, staged, entry.size);
                while (!_downloadedFiles.Contains(entry.name))
                {
                    yield return new WaitForEndOfFrame();
                    m_TimeOut += Time.deltaTime;
                    if (m_TimeOut > TransferSilenceSeconds)
                    {
                        m_TimeOut = 0;
                        break;
                    }
                }
                if (Verifies(staged, entry))
                {
                    m_DloadSize += entry.size;
                    m_DloadCurrentSize = 0;
                    Debugger.Log("<Download> 下载成功：" + staged);
                    RefreshProgress();
                    break;
                }
                _downloadedFiles.Remove(entry.name);
                if (File.Exists(staged))
                {
                    TryDelete(staged);
                    Debugger.LogError("<Download> 下载文件损坏：" + entry.name);
                    AppConst.GetNextUpdateHost();
                    baseUrl = UpdateFileListEntry.UpdateBaseUrl(r);
                    ResourceUpdatePoint.Fail(baseUrl + entry.name, "下载失败：下载文件损坏", "下载文件损坏：" + entry.name);
                }
                else
                {
                    Debugger.LogError("<Download> 下载失败：" + entry.name);
                    ResourceUpdatePoint.Fail(baseUrl + entry.name, "下载失败：文本不存在", "下载失败：文本不存在：" + entry.name);
                    AppConst.GetNextUpdateHost();
                    baseUrl = UpdateFileListEntry.UpdateBaseUrl(r);
                }
                // Once every host has failed this file the player is told; the pass waits for the
                // panel's retry, so a dead network is not fetched from in a silent endless loop.
                if (++failures >= FileAttemptsBeforeAsking())
                {
                    failures = 0;
                    Debugger.LogError("<Update> 所有下载地址都无法获取：" + entry.name);
                    bool retried = false;
                    Error("更新失败，点击重试！", () => retried = true);
                    yield return new WaitUntil(() => retried);
                }
            }
        }

        ResourceUpdatePoint.Success(AppConst.updateHost, "下载成功：" + baseUrl);
        if (!Install(staging, downloads, rawList)) yield break;
        var version = new ConfigHandler();
        version.Open(AppConst.configPath + "version.txt");
        version.WriteValue("Version", AppConst.VERSION_SHOW, false);
        Engine.Platform.DiskFlush.Folder(AppConst.configPath);
        Debugger.Log("<Update> 更新资源至：" + r);
        StartupFunnel.Send("UpdateResourceOk", "UpdateResourceOk", "<Update> 更新资源至：" + r);
        AppConst.currenrVersion = mz_NewVersion;
        ResourceManager.instance?.OnInit();
        yield return BeginDownLoadBack();
        _isFinish = true;
    }

    /// <summary>Installs the verified staged files and caches the start-up list (<see cref="StagedInstall"/>).
    /// A failed write stops before the version is written, so the next start completes the install.</summary>
    bool Install(string staging, List<DownloadFile> downloads, byte[] rawList)
    {
        try
        {
            StagedInstall.Run(staging, downloads, AppConst.resourcesPath, rawList);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("<Update> 安装更新失败: " + e.Message);
            Debugger.NoteFailure(LoggedFailure.InstallFailed, "<Update> 安装更新失败: " + e.Message);
            Error("更新失败，点击重试！", null);
            return false;
        }
    }

    /// <summary>One try on each host of the list (the backup host counts once more), at least two.</summary>
    static int FileAttemptsBeforeAsking() => Math.Max(2, (AppConst.m_CDN_PathList?.Count ?? 1) + 1);

    static bool Verifies(string path, DownloadFile entry) => Utils.FileMatches(path, entry.size, entry.md5);

    /// <summary>Queues one download on the transfer worker with the size the list gives.</summary>
    [Lua.LuaHide]
    public void Download(string prefix, string target, int size)
    {
        var ev = new ThreadEvent { Key = NotifyConst.DOWNLOAD };
        ev.evParams.Add(prefix);
        ev.evParams.Add(target);
        ev.evParams.Add(size);
        var worker = ThreadManager.instance ?? Utils.Add<ThreadManager>(gameObject);
        worker!.AddEvent(ev, OnThreadDownLoadProc);
    }

    void OnThreadDownLoadProc(NotifyData data)
    {
        m_TimeOut = 0;
        if (data.evID == NotifyConst.DOWNLOAD)
        {
            string name = (string)data.evParam[0];
            _downloadedFiles.Add(name);
            m_DloadCurrentSize = 0;
            try
            {
                File.AppendAllText(AppConst.resourcesPath + UpdateFileListEntry.ResumeListName, name + ";");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debugger.LogWarning("<Update> 无法记录已下载文件: " + e.Message);
            }
        }
        else if (data.evID == NotifyConst.DOWNLOAD_PROGRESS)
        {
            m_DloadCurrentSize = Convert.ToInt64(data.evParam[2], CultureInfo.InvariantCulture);
        }
    }

    public static bool HasNetwork() => Device.internetReachability != NetworkReachability.NotReachable;

    // ---- hand-off to play-while-downloading -------------------------------------------------------

    IEnumerator BeginDownLoadBack()
    {
        Debugger.LogWarning("<Update> 后续下载检测逻辑");
        if (!AppConst.useBackDownLoad)
        {
            DownLoadMgr._ins?.SetDownloadOK(true);
            DownLoadMgr._ins?.SetDownloadStart(false);
            PlayerPrefs.SetString("BackDownLoadAward", "true");
            PlayerPrefs.Save();
            Debugger.LogWarning("<Update> 整包不走后续下载");
            yield return null;
            yield break;
        }
        Debugger.LogWarning("<Update> 后续下载检测远端文件");
        int failures = 0;
        while (true)
        {
            string baseUrl = UpdateFileListEntry.UpdateBaseUrl(AppConst.remoteVer);
            Debugger.LogWarning("<Update> 边玩边下资源 " + baseUrl + "filelist2");
            var fetch = FetchList(baseUrl + "filelist2", "filelist2");
            yield return new WaitUntil(() => fetch.IsCompleted);
            var (_, text, error) = fetch.Result;
            if (error.Length == 0)
            {
                Debugger.LogWarning(string.Format("<Update> 下载完成 {0}", baseUrl + "filelist2"));
                var list = UpdateFileListEntry.ParseList(text);
                foreach (var e in list) Debugger.Log(string.Format("<BackDownLoad>  {0}", e.name));
                InitBackDownload?.Invoke(list);
                yield return null;
                yield break;
            }
            Debugger.LogError("<Update>.BeginDownLoadBack " + baseUrl + "filelist2 " + error);
            AppConst.GetNextUpdateHost();
            // Once every host has failed the list the player is told and the start-up waits for the
            // panel's retry; before that each try waits a little longer, never a tight silent loop.
            if (++failures >= FileAttemptsBeforeAsking())
            {
                failures = 0;
                bool retried = false;
                Error("更新失败，点击重试！", () => retried = true);
                yield return new WaitUntil(() => retried);
                continue;
            }
            while (!HasNetwork()) yield return new WaitForSeconds(0.5f);
            yield return new WaitForSeconds(Backoff(ListRetryPause, failures, MaxListRetryPause));
        }
    }

    // ---- video bundles for the scripts ------------------------------------------------------------

    /// <summary>Where video bundles are fetched from; empty means the web root host's "video/" folder.</summary>
    public static string videoBaseUrl = "";

    const string VideoDoneFunction = "HookTimeVideoManager.DoLoadOK";

    static string VideoBase() => videoBaseUrl.Length > 0 ? videoBaseUrl : AppConst.webRootHost + "video/";

    /// <summary>Fetches a video bundle into the video folder and tells the scripts: the name as given
    /// when the file is there already, the bare name (no extension) once a fetch has arrived. A failed
    /// fetch is logged and not reported as done, so the scripts never play a file that is not there.</summary>
    public void AddLoadFile(string fileName)
    {
        if (!FileNames.IsSafeName(fileName))
        {
            Debugger.LogError("<Update> AddLoadFile 非法的文件名: " + (fileName ?? "").Replace("\0", "\\0"));
            return;
        }
        Directory.CreateDirectory(AppConst.resourcesVideoPath);
        string target = AppConst.resourcesVideoPath + fileName;
        if (File.Exists(target))
        {
            LuaManager.instance?.Call(VideoDoneFunction, fileName);
            return;
        }
        var ev = new ThreadEvent { Key = NotifyConst.DOWNLOAD };
        ev.evParams.Add(VideoBase());
        ev.evParams.Add(target);
        var worker = ThreadManager.instance ?? Utils.Add<ThreadManager>(gameObject);
        worker!.AddEvent(ev, OnVideoNotice);
    }

    static void OnVideoNotice(NotifyData data)
    {
        if (data.evID != NotifyConst.DOWNLOAD) return;
        string name = (string)data.evParam[0];
        if (!data.Succeeded)
        {
            Debugger.LogError("<Update> 视频下载失败：" + name + " " + data.evParam[2]);
            return;
        }
        name = name[(name.LastIndexOf('/') + 1)..];
        int dot = name.IndexOf('.');
        if (dot >= 0) name = name[..dot];
        LuaManager.instance?.Call(VideoDoneFunction, name);
    }

    // ---- progress and panels ----------------------------------------------------------------------

    void RefreshProgress()
    {
        if (updateCallBack is null) return;
        long shown = Math.Max(m_DloadShowSize, m_DloadSize + m_DloadCurrentSize);
        m_DloadShowSize = shown;
        string version = "v " + mz_NewVersion;
        if (shown <= 0)
        {
            Call(updateCallBack, "版本校验", "", version, 0f);
            return;
        }
        shown = Math.Min(shown, _downloadTotalSize);
        m_DloadShowSize = shown;
        string hint = "更新进度：" + Mib(shown) + "M/" + Mib(_downloadTotalSize) + "M";
        Call(updateCallBack, hint, "", version, _downloadTotalSize > 0 ? (float)shown / _downloadTotalSize : 1f);
    }

    static string Mib(long bytes) => ((float)bytes / 1048576f).ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>Shows the text on the error panel with no retry action.</summary>
    public void SetErrorLable(string text) => Error(text, null);

    void Error(string text, Action? retry)
    {
        // What the player is asked is in the log too: a start that stops on a panel says why.
        Debugger.LogWarning("<Update> 提示: " + text.Replace("\n", " "));
        Debugger.NoteFailure(LoggedFailure.UpdateStopped, text);
        if (errorCallBack is null) return;
        try
        {
            errorCallBack(text, retry);
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }

    static void Call(Action<string>? f, string a)
    {
        try
        {
            f?.Invoke(a);
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }

    static void Call(Action<string, string, string, float>? f, string a, string b, string c, float d)
    {
        try
        {
            f?.Invoke(a, b, c, d);
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning("<Update> 无法删除 " + path + ": " + e.Message);
        }
    }
}

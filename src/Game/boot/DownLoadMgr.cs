using System.Diagnostics;
using System.Text;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;

namespace Game;

/// <summary>
/// Fetches the background files while the game runs: a normal and a priority queue over one resumable
/// downloader, each file verified by MD5 and size in a staging folder, then moved into the update folder
/// and appended to the install list. Answers the asset manager's "is it in" and "fetch this first".
/// Everything here runs on the main thread; the downloader's completions arrive through the boot queue.
/// </summary>
[Lua.LuaExport]
public sealed class DownLoadMgr : Behaviour, IPriorityDownloader
{
    static DownLoadMgr() => Engine.EngineStatics.Register("Game.DownLoadMgr", static () => StallSeconds = 30f);

    public const string InstallListName = "temp_back_down_load_file_list.u3d";
    public const int NormalSpeed = 512;
    public const int FastSpeed = 10240;

    /// <summary>No progress for this long while a file is in transfer restarts the downloader.</summary>
    public static float StallSeconds = 30f;

    public static DownLoadMgr? _ins;

#pragma warning disable IDE1006 // named as the scripts and tools know it
    int m_DownLoadSpeed = NormalSpeed;
    Dictionary<string, DownLoadInfo> m_Dic = new(StringComparer.Ordinal);
    readonly List<string> m_DownLoadList = [];
    readonly List<string> m_FastDownLoadList = [];
    readonly List<string> m_LoadOKList = [];
    ZrWebClient m_Loader0 = new();
    long m_AllSize;
    long m_DloadSize;
    string mz_DownLoadPathTemp = "";
    string mz_OnDownLoadFileName = "";
    string mz_DownLoadUrl = "";
#pragma warning restore IDE1006

    // Monitor locks admit the thread that holds them: an install runs actions that may start a
    // synchronous asset load, whose wait pumps Tick, which takes this lock again.
#pragma warning disable IDE1006 // named as the scripts and tools know it
    readonly object lock0 = new();
    DownLoadInfo? tempLoadInfo;
    string tempFileName2Path = "";
    bool m_isStart;
    bool m_isStopNormal = true;
    StringBuilder? sbText;
    bool isBackDownload;
    string localSavePath = "";
    bool isNetwork = true;
    float lastDownloadSize;
    float speed0Time;
    double lastNetworkTime = double.NegativeInfinity;
#pragma warning restore IDE1006
    readonly Stopwatch _tickClock = new();

    // Real time for the retry pauses: the engine's clocks do not move while a caller pumps Tick.
    readonly Stopwatch _retryClock = Stopwatch.StartNew();

    // Bytes of downloaders replaced after a stall, so that the count of bytes moved never goes back.
    long _retiredBytes;

    public bool IsStartup { get; set; }

    public bool IsDownloadOK { get; private set; }

    public bool IsDownloadStart { get; private set; }

    public override void Awake()
    {
        _ins = this;
        ResourceManager.downloader = this;
    }

    public override void OnDestroy()
    {
        m_Loader0.Destroy();
        if (ReferenceEquals(_ins, this)) _ins = null;
        if (ReferenceEquals(ResourceManager.downloader, this)) ResourceManager.downloader = null;
    }

    public override void Update()
    {
        _tickClock.Restart();
        Step(Time.unscaledDeltaTime);
    }

    /// <summary>
    /// One step of the per-frame work for a caller that waits outside the frame loop. The stall watch
    /// counts the real time since the last step here, since the frame's duration does not move meanwhile.
    /// </summary>
    public void Tick()
    {
        float elapsed = _tickClock.IsRunning ? (float)_tickClock.Elapsed.TotalSeconds : 0f;
        _tickClock.Restart();
        Step(elapsed);
    }

    // ---- properties for the scripts ---------------------------------------------------------------

    // The downloader's counter keeps the last transfer's bytes after it ends; once that file is installed
    // its size is in m_DloadSize, so the counter only counts while a file is in transfer.
    long LoadedNow => m_DloadSize + (mz_OnDownLoadFileName.Length > 0 ? m_Loader0.m_LoadedSize : 0);

    public float _DownLoadSize => LoadedNow / 1048576f;

    public float _AllDownLoadSize => m_AllSize / 1048576f;

    public float _DownLoadPer => m_AllSize == 0 ? 1f : (float)LoadedNow / m_AllSize;

    public int _Speed => m_DownLoadSpeed;

    public bool _isStop => m_isStopNormal;

    public int _NetState => Device.internetReachability switch
    {
        NetworkReachability.ViaCarrier => 0,
        NetworkReachability.ViaLocalArea => 1,
        _ => -1,
    };

    /// <summary>Every byte the downloaders have written since start-up; never goes back.</summary>
    [Lua.LuaHide]
    public long TransferredBytes => _retiredBytes + m_Loader0.TotalReceived;

    /// <summary>The name of the file in transfer; empty when none.</summary>
    public string CurrentFileName => mz_OnDownLoadFileName;

    /// <summary>The downloader's worker has ended: no transfer of this manager runs now.</summary>
    [Lua.LuaHide]
    public bool LoaderIdle => m_Loader0.IsAbort();

    /// <summary>The names of the normal queue, in order.</summary>
    public string[] NormalQueue => [.. m_DownLoadList];

    /// <summary>The names of the priority queue, in order.</summary>
    public string[] FastQueue => [.. m_FastDownLoadList];

    static string UpdateBaseUrl => AppConst.updateHost + AppConst.platformPath + "/" + AppConst.remoteVer + "/";

    // ---- set-up -----------------------------------------------------------------------------------

    public void InitBackDownload(List<DownloadFile>? list)
    {
        localSavePath = AppConst.resourcesPath;
        if (list is null) return;
        var installed = ReadInstallList(localSavePath + InstallListName);
        bool missing = false;
        foreach (var entry in list)
        {
            if (entry is null || !FileNames.IsSafeName(entry.name))
            {
                Debugger.LogError("<DownLoadMgr> 非法的文件名, 不下载 : " + (entry?.name ?? "").Replace("\0", "\\0"));
                continue;
            }
            string path = localSavePath + entry.name;
            long localLength = Utils.GetFileLength(path);
            bool ok = false;
            if (installed.TryGetValue(entry.name, out string? listedMd5))
            {
                ok = listedMd5 == entry.md5 && localLength == entry.size;
                if (!ok) DeleteIfPresent(path);
            }
            else if (localLength != entry.size)
            {
                DeleteIfPresent(path);
            }
            if (!ok) missing = true;
            AddLoadFile(entry.name, false, entry, ok);
        }
        if (missing)
        {
            SetDownloadOK(false);
            GameSDKLogger.LogPointBackDownBySDK("1", AppConst.updateHost, "");
            Debugger.Log("<Update> 后续下载检测远端文件--还有文件需要下载");
        }
        else
        {
            SetDownloadOK(true);
            Debugger.Log("<Update> 后续下载检测远端文件--下载完");
        }
    }

    static Dictionary<string, string> ReadInstallList(string path)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return map;
        try
        {
            foreach (string line in File.ReadAllLines(path, Encoding.UTF8))
            {
                if (line.Length == 0) continue;
                string[] parts = line.Split(';');
                if (parts.Length >= 2 && parts[0].Length > 0) map[parts[0]] = parts[1];
            }
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
            map.Clear();
        }
        return map;
    }

    public DownLoadInfo? AddLoadFile(string FileName, bool isFast, DownloadFile dF, bool isDownLoadOK)
    {
        if (m_Dic.TryGetValue(FileName, out var existing)) return existing;
        if (!FileNames.IsSafeName(FileName))
        {
            Debugger.LogError("<DownLoadMgr> 非法的文件名, 不下载 : " + (FileName ?? "").Replace("\0", "\\0"));
            return null;
        }
        var info = new DownLoadInfo(FileName, isFast, dF.md5 ?? "", dF.size);
        m_AllSize += info.size;
        if (isDownLoadOK)
        {
            info.m_isLoadOk = true;
            m_DloadSize += info.size;
        }
        else
        {
            (isFast ? m_FastDownLoadList : m_DownLoadList).Add(FileName);
        }
        isBackDownload = true;
        m_Dic[FileName] = info;
        return info;
    }

    public void StartLoad(bool isPauseNormal)
    {
        if (mz_DownLoadPathTemp.Length == 0)
        {
            mz_DownLoadPathTemp = AppConst.resourcesPath + "temp/";
            tempFileName2Path = AppConst.resourcesPath + InstallListName;
        }
        if (!Directory.Exists(mz_DownLoadPathTemp)) Directory.CreateDirectory(mz_DownLoadPathTemp);
        if (isPauseNormal)
        {
            m_isStart = true;
            m_isStopNormal = true;
            m_Loader0.Stop();
            mz_OnDownLoadFileName = "";
        }
        else
        {
            SetDownloadOK(false);
            SetDownloadStart(true);
            m_isStart = true;
            m_isStopNormal = false;
        }
        if (mz_OnDownLoadFileName.Length == 0) DownLoadFile();
    }

    public void SetPauseNormal(bool isPause) => StartLoad(isPause);

    public void SetAllFast(bool isFast) => m_DownLoadSpeed = isFast ? FastSpeed : NormalSpeed;

    public void SetDownloadOK(bool value)
    {
        IsDownloadOK = value;
        PlayerPrefs.SetString("BackDownLoadOK", value ? "True" : "False");
        PlayerPrefs.Save();
    }

    public void SetDownloadStart(bool value)
    {
        IsDownloadStart = value;
        PlayerPrefs.SetString("BackDownLoadStart", value ? "True" : "False");
        PlayerPrefs.Save();
    }

    public bool IsBackDownload() => !GameSDK.IsOpenQXSDK() || isBackDownload;

    public bool IsDownloaded(string abName) => !m_Dic.TryGetValue(abName, out var info) || info.m_isLoadOk;

    public void Clear()
    {
        lock (lock0)
        {
            m_Dic.Clear();
            m_DownLoadList.Clear();
            m_FastDownLoadList.Clear();
            m_LoadOKList.Clear();
            m_Loader0.Stop();
            m_Loader0.Clear(true);
            m_AllSize = 0;
            m_DloadSize = 0;
            mz_DownLoadPathTemp = "";
            mz_OnDownLoadFileName = "";
            mz_DownLoadUrl = "";
            tempFileName2Path = "";
            tempLoadInfo = null;
            sbText = null;
            m_isStart = false;
            m_isStopNormal = true;
            IsStartup = false;
            IsDownloadOK = false;
            IsDownloadStart = false;
            isBackDownload = false;
        }
    }

    public void DebugLog()
    {
        if (!isNetwork) Debugger.Log("<BackDownload> 网络连接断开");
        else if (mz_OnDownLoadFileName.Length == 0) Debugger.Log("<BackDownload> 当前网络下载文件为空");
    }

    public void DebugLogReset()
    {
        if (!isNetwork)
        {
            isNetwork = true;
            return;
        }
        if (mz_OnDownLoadFileName.Length == 0) return;
        m_Loader0.Stop();
        m_Loader0.Clear(true);
        mz_OnDownLoadFileName = "";
        DownLoadFile();
    }

    void CheckNetwork() => isNetwork = Device.internetReachability != NetworkReachability.NotReachable;

    [Lua.LuaHide]
    public void OnNetworkOnline(bool online) => isNetwork = online;

    // ---- priority requests ------------------------------------------------------------------------

    public IPriorityFile? SetFileFast(string FileName, Action? Act) => SetFileFastRecord(FileName, Act);

    [Lua.LuaHide]
    public DownLoadInfo? SetFileFastRecord(string FileName, Action? Act)
    {
        if (!m_Dic.TryGetValue(FileName, out var info))
        {
            Debugger.Log("<DownLoadMgr>.SetFileFast {0} 不是边玩边下资源", FileName);
            RunAction(Act);
            return null;
        }
        if (info.m_isLoadOk)
        {
            Debugger.Log("<DownLoadMgr>.SetFileFast {0} 已加载完成", FileName);
            RunAction(Act);
            return info;
        }
        if (Act is not null) info.m_Act += Act;
        // A new request is a caller's demand, not the manager coming round again: it need not wait out the
        // pause of the last failure, nor that of a failure of the transfer in hand, which the caller may be
        // waiting for. Later failures pause again, and longer.
        info.retryAtMs = 0;
        info.pauseWaived = true;
        if (info.m_isFast)
        {
            Debugger.Log("<DownLoadMgr>.SetFileFast {0} 在提速列表", FileName);
        }
        else
        {
            Debugger.Log("<DownLoadMgr>.SetFileFast {0} 资源下载需要提速", FileName);
            info.m_isFast = true;
            m_DownLoadList.Remove(FileName);
            m_FastDownLoadList.Remove(FileName);
            m_FastDownLoadList.Add(FileName);
            m_Loader0.SetSpeed(-1);
        }
        return info;
    }

    static void RunAction(Action? act)
    {
        if (act is null) return;
        try
        {
            act();
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }

    /// <summary>Runs the record's actions once; an action queued by one of them waits for the next install.</summary>
    static void RunActions(DownLoadInfo info)
    {
        var act = info.m_Act;
        info.m_Act = null;
        if (act is null) return;
        foreach (Action one in act.GetInvocationList().Cast<Action>()) RunAction(one);
    }

    // ---- the per-frame step -----------------------------------------------------------------------

    void Step(float stallDelta)
    {
        // Idle with nothing queued: the network is asked when there is something to fetch, not each second.
        if (!m_isStart && m_FastDownLoadList.Count == 0) return;
        double now = Time.realtimeSinceStartupAsDouble;
        if (now - lastNetworkTime > 1.0)
        {
            CheckNetwork();
            lastNetworkTime = now;
            if (!isNetwork) return;
        }
        else if (!isNetwork)
        {
            return;
        }
        if (!m_isStart)
        {
            if (mz_OnDownLoadFileName.Length == 0 && m_FastDownLoadList.Count > 0) StartLoad(true);
            return;
        }
        lock (lock0)
        {
            if (m_LoadOKList.Count > 0) OnLoadOKFinish();
            if (mz_OnDownLoadFileName.Length == 0)
            {
                speed0Time = 0;
                // A file waiting out its retry pause would only write the preferences again each step.
                if (!HoldingForRetry())
                {
                    if (m_FastDownLoadList.Count > 0) StartLoad(m_isStopNormal);
                    else if (m_DownLoadList.Count > 0 && !m_isStopNormal) StartLoad(false);
                }
            }
            else
            {
                WatchStall(stallDelta);
            }
        }
        if (IsStartup && m_isStart && m_DownLoadList.Count == 0 && m_FastDownLoadList.Count == 0 && mz_OnDownLoadFileName.Length == 0 && m_LoadOKList.Count == 0)
        {
            m_Dic = new Dictionary<string, DownLoadInfo>(StringComparer.Ordinal);
            m_isStart = false;
            m_Loader0.Clear(true);
            SetDownloadOK(true);
            GameSDKLogger.LogPointBackDownBySDK("2", mz_DownLoadUrl, "");
        }
    }

    void WatchStall(float delta)
    {
        float progress = LoadedNow * (1f / 1024f) * (1f / 1024f);
        if (progress > lastDownloadSize)
        {
            speed0Time = 0;
            lastDownloadSize = progress;
            return;
        }
        speed0Time += delta;
        if (speed0Time <= StallSeconds) return;
        speed0Time = 0;
        Debugger.LogWarning("<DownLoadMgr> 下载无进度, 重启下载 {0}", mz_OnDownLoadFileName);
        _retiredBytes += m_Loader0.TotalReceived;
        m_Loader0.Destroy();
        m_Loader0 = new ZrWebClient();
        m_Loader0.SetSpeed(m_DownLoadSpeed);
        mz_OnDownLoadFileName = "";
        DownLoadFile();
    }

    // ---- transfers --------------------------------------------------------------------------------

    /// <summary>The name the next start would take and its budget; null when nothing may start.</summary>
    string? NextName(out int speed)
    {
        if (m_FastDownLoadList.Count > 0)
        {
            speed = 0;
            return m_FastDownLoadList[0];
        }
        speed = m_DownLoadSpeed;
        return !m_isStopNormal && m_DownLoadList.Count > 0 ? m_DownLoadList[0] : null;
    }

    // ---- pauses before fetching a failed file again -----------------------------------------------
    //
    // A failed file goes back to its queue and is fetched again as soon as its turn comes, and it is never
    // given up. With other files queued that turn comes after them; when it is the only file that may
    // start, it would be fetched again at once, for ever, from a host that keeps failing it. Only then
    // the start waits, a pause that doubles with each failure in a row (with jitter, so that many
    // players do not come back to a host together) up to a longest pause.

    /// <summary>Notes one failure of the file and when it may start again if it is alone.</summary>
    void NoteFailure(DownLoadInfo info)
    {
        info.failStreak++;
        double first = Math.Max(1, NetLimits.DownloadRetryPauseMs);
        double most = Math.Max(first, NetLimits.DownloadRetryPauseMaxMs);
        double pause = Math.Min(most, first * Math.Pow(2, Math.Min(30, info.failStreak - 1)));
        pause *= 0.75 + Random.Shared.NextDouble() * 0.5;
        info.retryPauseMs = pause;
        info.retryAtMs = info.pauseWaived ? 0 : _retryClock.Elapsed.TotalMilliseconds + pause;
        info.pauseWaived = false;
        info.retryLogged = false;
    }

    /// <summary>True when the one file that may start failed last and its pause is not over.</summary>
    bool MustWait(DownLoadInfo info)
    {
        if (info.failStreak == 0 || _retryClock.Elapsed.TotalMilliseconds >= info.retryAtMs) return false;
        int startable = m_FastDownLoadList.Count + (m_isStopNormal ? 0 : m_DownLoadList.Count);
        if (startable > 1) return false;
        if (!info.retryLogged)
        {
            info.retryLogged = true;
            Debugger.Log("<DownLoadMgr> {0} 连续失败 {1} 次, {2} 毫秒后重试", info.mz_FileName, info.failStreak,
                ((long)info.retryPauseMs).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return true;
    }

    bool HoldingForRetry() => NextName(out _) is { } name && m_Dic.TryGetValue(name, out var info) && MustWait(info);

    void DownLoadFile()
    {
        if (NextName(out int speed) is not { } name) return;
        if (m_LoadOKList.Contains(name))
        {
            Debugger.Log("<DownLoadMgr> {0} 资源已下载完成", name);
            return;
        }
        var info = m_Dic[name];
        if (MustWait(info)) return;
        string local = AppConst.resourcesPath + name;
        if (File.Exists(local))
        {
            if (Matches(local, info))
            {
                InstallDone(info);
                Debugger.Log("<DownLoadMgr> {0} 本地存在该资源", name);
                RunActions(info);
                return;
            }
            DeleteIfPresent(local);
        }
        if (mz_DownLoadPathTemp.Length == 0) mz_DownLoadPathTemp = AppConst.resourcesPath + "temp/";
        if (tempFileName2Path.Length == 0) tempFileName2Path = AppConst.resourcesPath + InstallListName;
        if (!Directory.Exists(mz_DownLoadPathTemp)) Directory.CreateDirectory(mz_DownLoadPathTemp);
        mz_OnDownLoadFileName = name;
        info.m_isOnLoad = true;
        mz_DownLoadUrl = UpdateBaseUrl;
        m_Loader0.DownloadFileCompleted = OnLoadOK;
        if (m_Loader0.DownloadFileAsync(mz_DownLoadUrl, name, mz_DownLoadPathTemp, speed, info.size))
            Debugger.Log("<DownLoadMgr>.DownLoadFile {0} 文件下载 ", name);
        else
            Debugger.Log("<DownLoadMgr>.DownLoadFile {0} 文件重复下载 ", name);
    }

    void OnLoadOK(string fileName, NotifyConstState state, string error)
    {
        if (state == NotifyConstState.Success)
        {
            Debugger.Log("<DownLoadMgr> 下载成功 " + mz_DownLoadUrl + fileName);
            lock (lock0)
            {
                if (mz_OnDownLoadFileName == fileName) mz_OnDownLoadFileName = "";
                m_LoadOKList.Add(fileName);
            }
            return;
        }
        CheckNetwork();
        Debugger.Log("<DownLoadMgr> 下载失败 " + mz_DownLoadUrl + fileName + " " + error);
        GameSDKLogger.LogPointBackDownBySDK("3", mz_DownLoadUrl + fileName,
            state == NotifyConstState.NotExist ? "NotifyConstState.NotExist" : "NotifyConstState.OtherError");
        AppConst.GetNextUpdateHost();
        lock (lock0)
        {
            if (m_Dic.TryGetValue(fileName, out var info))
            {
                Requeue(info);
                NoteFailure(info);
                if (state == NotifyConstState.NotExist)
                {
                    info.notExistNum++;
                    if (info.notExistNum >= Math.Max(1, AppConst.m_CDN_PathList?.Count ?? 1)) info.m_isFailed = true;
                }
                else
                {
                    info.notExistNum = 0;
                }
            }
            if (mz_OnDownLoadFileName == fileName) mz_OnDownLoadFileName = "";
        }
        DeleteIfPresent(StagingPath(fileName));
    }

    string StagingPath(string name) => (mz_DownLoadPathTemp.Length > 0 ? mz_DownLoadPathTemp : AppConst.resourcesPath + "temp/") + name;

    /// <summary>Back to the end of the queue its priority flag names.</summary>
    void Requeue(DownLoadInfo info)
    {
        m_DownLoadList.Remove(info.mz_FileName);
        m_FastDownLoadList.Remove(info.mz_FileName);
        (info.m_isFast ? m_FastDownLoadList : m_DownLoadList).Add(info.mz_FileName);
    }

    static bool Matches(string path, DownLoadInfo info) => Utils.FileMatches(path, info.size, info.md5);

    void OnLoadOKFinish()
    {
        string name = m_LoadOKList[0];
        m_LoadOKList.RemoveAt(0);
        if (!m_Dic.TryGetValue(name, out var info))
        {
            GameSDKLogger.LogPointBackDownBySDK("3", "url:" + mz_DownLoadUrl + name, "下载失败：不是边玩边下资源");
            Debugger.Log("<DownLoadMgr>.OnLoadOKFinish {0} 无效的资源", name);
            return;
        }
        tempLoadInfo = info;
        if (info.m_isLoadOk)
        {
            GameSDKLogger.LogPointBackDownBySDK("3", mz_DownLoadUrl + name, "下载失败：下载重复");
            Debugger.Log("<DownLoadMgr>.OnLoadOKFinish {0} 已加载完成", name);
            m_DownLoadList.Remove(name);
            m_FastDownLoadList.Remove(name);
            DownLoadFile();
            return;
        }
        string staged = StagingPath(name);
        if (!File.Exists(staged))
        {
            AppConst.GetNextUpdateHost();
            GameSDKLogger.LogPointBackDownBySDK("3", mz_DownLoadUrl + name, "下载失败：本地不存在");
            Debugger.Log("<DownLoadMgr>.OnLoadOKFinish {0} 资源不存在", name);
            NoteFailure(info);
            CheckNetwork();
            return;
        }
        if (!Matches(staged, info))
        {
            AppConst.GetNextUpdateHost();
            GameSDKLogger.LogPointBackDownBySDK("3", mz_DownLoadUrl + name, "下载失败：MD5校验失败");
            Debugger.Log("<DownLoadMgr>.OnLoadOKFinish {0} MD5校验失败", name);
            DeleteIfPresent(staged);
            NoteFailure(info);
            if (info.loadFailedNum < 3)
            {
                info.loadFailedNum++;
                DownLoadFile();
            }
            else
            {
                Requeue(info);
                mz_OnDownLoadFileName = "";
                info.loadFailedNum = 0;
                Debugger.Log("<DownLoadMgr>.OnLoadOKFinish {0} 下载失败超过3次，延迟下载", name);
            }
            CheckNetwork();
            return;
        }
        string dest = AppConst.resourcesPath + name;
        if (!(File.Exists(dest) && Matches(dest, info)))
        {
            try
            {
                // One rename replaces a wrong copy, so a failure leaves the old file where it was.
                File.Move(staged, dest, overwrite: true);
            }
            catch (Exception e)
            {
                Debugger.LogException(e);
                DeleteIfPresent(staged);
                Requeue(info);
                return;
            }
        }
        InstallDone(info);
        Debugger.Log("<DownLoadMgr>.OnLoadOKFinish {0} 下载完成", name);
        RunActions(info);
        DownLoadFile();
    }

    /// <summary>The install-list line, the record's flag, the queues and the counter for one installed file.</summary>
    void InstallDone(DownLoadInfo info)
    {
        WriteCacheFile(info);
        info.m_isLoadOk = true;
        info.m_isFailed = false;
        info.notExistNum = 0;
        info.failStreak = 0;
        m_DownLoadList.Remove(info.mz_FileName);
        m_FastDownLoadList.Remove(info.mz_FileName);
        m_DloadSize += info.size;
    }

    void WriteCacheFile(DownLoadInfo info)
    {
        string path = tempFileName2Path.Length > 0 ? tempFileName2Path : AppConst.resourcesPath + InstallListName;
        var sb = sbText ??= new StringBuilder();
        sb.Clear().Append(info.mz_FileName).Append(';').Append(info.md5).Append(';')
            .Append(info.size.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        try
        {
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            byte[] bytes = Encoding.UTF8.GetBytes(sb.ToString());
            stream.Write(bytes, 0, bytes.Length);
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }

    static void DeleteIfPresent(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }
}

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
/// The component holds the update's state and callbacks and drives its steps, each a class of its own
/// (<see cref="VersionCheck"/>, <see cref="StartListDiff"/>, <see cref="UpdateDownloadPass"/>,
/// <see cref="UpdateInstall"/>, <see cref="BackDownloadHandOff"/>).
/// </summary>
[Lua.LuaExport]
public sealed class UpdateManager : Behaviour
{
    static UpdateManager() => Engine.EngineStatics.Register("Game.UpdateManager", static () =>
    {
        InitBackDownload = null;
        TransferSilenceSeconds = DefaultTransferSilenceSeconds;
        videoBaseUrl = "";
    });

    internal const float DefaultTransferSilenceSeconds = 300f;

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
    public static float TransferSilenceSeconds = DefaultTransferSilenceSeconds;

    /// <summary>Failed fetches of the remote start-up list before the player is asked.</summary>
    public const int ListFetchAttempts = StartListDiff.ListFetchAttempts;

    /// <summary>Asks for the SDK's service id before the player is told it is missing.</summary>
    public const int ServiceIdAttempts = VersionCheck.ServiceIdAttempts;

    VersionCheck? _versionCheck;
    UpdateDownloadPass? _downloadPass;

    VersionCheck Check => _versionCheck ??= new VersionCheck(this);

    UpdateDownloadPass Pass => _downloadPass ??= new UpdateDownloadPass(this);

    bool _isFinish;
    public bool isFinish => _isFinish;

    [Lua.LuaHide] public string mz_NewVersion = "";

    [Lua.LuaHide] public OrderedDictionary<string, DownloadFile> localFileList = new(StringComparer.Ordinal);
    [Lua.LuaHide] public OrderedDictionary<string, DownloadFile> remoteFileList = new(StringComparer.Ordinal);
    internal readonly List<string> _downloadedFiles = [];
    // 64-bit: one entry's size is a 32-bit count, but a set of them may well pass 2 GiB together.
    internal long _downloadTotalSize;
    internal long m_DloadSize;
    internal long m_DloadCurrentSize;
#pragma warning disable IDE1006 // named as the scripts and tools know it
    long m_DloadShowSize;
    internal float m_TimeOut;
    float m_Dtime;
#pragma warning restore IDE1006
    internal bool isNeedUpdate;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void BeginUpdate()
    {
        _isFinish = false;
        StartCoroutine(Check.OnBeginUpdate());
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

    internal void Finish() => _isFinish = true;

    internal void ResetDownloadCounts()
    {
        _downloadedFiles.Clear();
        m_DloadSize = 0;
        m_DloadCurrentSize = 0;
    }

    /// <summary>The gateway of the client's area in the gateway area file's text.</summary>
    internal static string FindGateway(string text) => VersionCheck.FindGateway(text);

    // ---- the resource update, step by step --------------------------------------------------------

    /// <summary>The resource update as one task: an exception anywhere in it, its nested steps included,
    /// ends it with a log line and the error panel, whose retry runs it again from the list fetch; the
    /// start-up screen never waits on a task that is gone.</summary>
    internal IEnumerator UpdateTask(int l, int r) => UpdateSteps.Guarded(UpdateResource(l, r), e => UpdateFailed(e, l, r));

    internal void UpdateFailed(Exception e, int l, int r)
    {
        Debugger.LogError("<Update> 更新中断: " + e.GetType().Name + ": " + e.Message);
        Error("更新失败，点击重试！", () => StartCoroutine(UpdateTask(l, r)));
    }

    /// <summary>The remote start-up list, its diff with the local one and the checks before downloading;
    /// then the download pass.</summary>
    internal IEnumerator UpdateResource(int l, int r) => new StartListDiff(this).Run(l, r);

    /// <summary>The download pass over the set, the install, and the hand-off.</summary>
    internal IEnumerator DownloadFileList(string staging, List<DownloadFile> downloads, int r, byte[] rawList)
    {
        var pass = Pass;
        yield return pass.Run(staging, downloads, r);
        if (!new UpdateInstall(this).Run(staging, downloads, r, rawList, pass.BaseUrl)) yield break;
        yield return BeginDownLoadBack();
        _isFinish = true;
    }

    /// <summary>Hands the play-while-downloading list over (or says there is none).</summary>
    internal IEnumerator BeginDownLoadBack() => new BackDownloadHandOff(this).Run();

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
    public static List<DownloadFile> Diff(OrderedDictionary<string, DownloadFile> remote, OrderedDictionary<string, DownloadFile> local, string unusedLuaPrefix) =>
        StartListDiff.Diff(remote, local, unusedLuaPrefix);

    /// <summary>Queues one download on the transfer worker with the size the list gives.</summary>
    [Lua.LuaHide]
    public void Download(string prefix, string target, int size)
    {
        var ev = ThreadEvent.Download(prefix, target, size);
        var worker = ThreadManager.instance ?? Utils.Add<ThreadManager>(gameObject);
        worker!.AddEvent(ev, OnThreadDownLoadProc);
    }

    void OnThreadDownLoadProc(NotifyData data) => Pass.OnNotice(data);

    public static bool HasNetwork() => Device.internetReachability != NetworkReachability.NotReachable;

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
        var ev = ThreadEvent.Download(VideoBase(), target);
        var worker = ThreadManager.instance ?? Utils.Add<ThreadManager>(gameObject);
        worker!.AddEvent(ev, OnVideoNotice);
    }

    static void OnVideoNotice(NotifyData data)
    {
        if (data.evID != NotifyConst.DOWNLOAD) return;
        string name = data.FileName;
        if (!data.Succeeded)
        {
            Debugger.LogError("<Update> 视频下载失败：" + name + " " + data.Error);
            return;
        }
        name = name[(name.LastIndexOf('/') + 1)..];
        int dot = name.IndexOf('.');
        if (dot >= 0) name = name[..dot];
        LuaManager.instance?.Call(VideoDoneFunction, name);
    }

    // ---- progress and panels ----------------------------------------------------------------------

    internal void RefreshProgress()
    {
        if (updateCallBack is null) return;
        long shown = Math.Max(m_DloadShowSize, m_DloadSize + m_DloadCurrentSize);
        m_DloadShowSize = shown;
        string version = "v " + mz_NewVersion;
        if (shown <= 0)
        {
            UpdateSteps.Call(updateCallBack, "版本校验", "", version, 0f);
            return;
        }
        shown = Math.Min(shown, _downloadTotalSize);
        m_DloadShowSize = shown;
        string hint = "更新进度：" + Mib(shown) + "M/" + Mib(_downloadTotalSize) + "M";
        UpdateSteps.Call(updateCallBack, hint, "", version, _downloadTotalSize > 0 ? (float)shown / _downloadTotalSize : 1f);
    }

    static string Mib(long bytes) => ((float)bytes / 1048576f).ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>Shows the text on the error panel with no retry action.</summary>
    public void SetErrorLable(string text) => Error(text, null);

    internal void Error(string text, Action? retry)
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
}

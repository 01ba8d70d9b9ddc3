using System.Collections;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;

namespace Game;

/// <summary>
/// The script-code patch: on <see cref="UpdateCode"/> the code version's "filelist1" is fetched, the code
/// bundle LuaPrefix + "configdata" is downloaded (resuming a partial file), checked by length and MD5,
/// installed beside the update folder's copy under the name + "_tmp", swapped in for the script loader and
/// "CodeUpdate.OnOpdate" is called. Nothing downloaded reaches the script loader before it matched the
/// list. The transfer runs on the patch's own resumable downloader at a budget that leaves the game's
/// traffic room; everything else, the downloader's completion included, runs on the main thread.
/// </summary>
public sealed class CodeDownLoad : Behaviour
{
    public static CodeDownLoad? _ins;

    /// <summary>Verification failures of one file that are fetched again at once; after that it waits its turn.</summary>
    const int ImmediateRetries = 3;

    sealed class PatchFile(string name, string md5, long size)
    {
        public readonly string name = name;
        public readonly string md5 = md5;
        public readonly long size = size;
        public bool m_isFast = true;
        public bool m_isOnLoad;
        public bool m_isLoadOk;
        public int loadFailedNum;
    }

    /// <summary>The downloader's byte budget per pause, in KiB: the patch shares the line with the game.</summary>
    public const int DownloadBudgetKiB = 1024;

#pragma warning disable IDE1006 // named as the scripts and tools know it
    bool m_isStart;
    float m_lastNetworkTime;
    bool m_isNetwork = true;
    readonly Dictionary<string, PatchFile> m_Dic = new(StringComparer.Ordinal);
    readonly List<string> m_DownLoadList = [];
    readonly List<string> m_LoadOKList = [];
    readonly ZrWebClient m_Loader0 = new();
    string mz_OnDownLoadFileName = "";
    string mz_DownLoadUrl = "";
    Dictionary<string, DownloadFile> remoteFileList = new(StringComparer.Ordinal);
    string newVersion = "";
#pragma warning restore IDE1006

    /// <summary>The code version the next start uses.</summary>
    public string version => newVersion;

    /// <summary>True while the patch's bundle is being fetched and installed.</summary>
    public bool isLoading => m_isStart;

    /// <summary>The patch's own downloader.</summary>
    internal ZrWebClient Loader => m_Loader0;

    string CodeBundleName => AppConst.LuaPrefix + "configdata";

    /// <summary>The entry of <see cref="AppConst.UpdateCode"/>: finds or adds the component on the boot object.</summary>
    public static void Request(string? version)
    {
        if (string.IsNullOrEmpty(version)) return;
        var ins = _ins;
        if (ins is null || ins.IsDestroyed)
        {
            if (Boot.instance is not { } boot || boot.IsDestroyed)
            {
                Debugger.LogError("<CodeDownLoad> 没有启动对象, 无法更新代码 " + version);
                return;
            }
            ins = boot.GetComponent<CodeDownLoad>() ?? boot.gameObject.AddComponent<CodeDownLoad>();
        }
        ins.UpdateCode(version);
    }

    public override void Awake()
    {
        _ins = this;
        enabled = false;
    }

    public override void OnDestroy()
    {
        m_Loader0.Destroy();
        if (_ins == this) _ins = null;
    }

    /// <summary>Keeps the text after the last "." as the code version and switches the patch on. The
    /// code version names a folder on the delivery network, so only decimal digits are taken: anything
    /// else (a path, a query, an empty part) is refused with a log line and starts nothing.</summary>
    public void UpdateCode(string? version)
    {
        if (string.IsNullOrEmpty(version)) return;
        int dot = version.LastIndexOf('.');
        string code = dot < 0 ? version : version[(dot + 1)..];
        if (!IsCodeVersion(code))
        {
            Debugger.LogError("<CodeDownLoad> 非法的代码版本: " + version.Replace("\0", "\\0"));
            return;
        }
        newVersion = code;
        enabled = true;
    }

    static bool IsCodeVersion(string code) => code.Length is > 0 and <= 9 && code.All(char.IsAsciiDigit);

    public override void OnEnable()
    {
        if (gameObject is null) return;
        StartCoroutine(StartLoad());
    }

    string BaseUrl() => AppConst.updateHost + AppConst.platformPath + "/" + newVersion + "/";

    IEnumerator StartLoad()
    {
        try
        {
            Directory.CreateDirectory(AppConst.tempCodePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("<CodeDownLoad> 无法创建 " + AppConst.tempCodePath + "：" + e.Message);
            yield break;
        }
        mz_DownLoadUrl = BaseUrl();
        var fetch = WebFetch.ForList(mz_DownLoadUrl + "filelist1");
        yield return fetch;
        var list = fetch.error.Length == 0 ? FileListText.FromBundle(fetch.bytes!, "filelist1", "<CodeDownLoad>") : null;
        if (list is null)
        {
            Debugger.LogError("<Update> 运行时更新代码，无法获取远端文件列表：" + mz_DownLoadUrl + "filelist1" + (fetch.error.Length > 0 ? " " + fetch.error : ""));
            // Switched off again, so that a later request of the scripts starts a fresh patch.
            enabled = false;
            yield break;
        }
        remoteFileList = list;
        if (remoteFileList.TryGetValue(CodeBundleName, out var entry) && !m_Dic.ContainsKey(entry.name))
        {
            m_Dic[entry.name] = new PatchFile(entry.name, entry.md5, entry.size);
            m_DownLoadList.Add(entry.name);
        }
        m_isStart = true;
        DownLoadFile();
    }

    public override void Update()
    {
        if (Time.realtimeSinceStartup - m_lastNetworkTime > 1f)
        {
            m_lastNetworkTime = Time.realtimeSinceStartup;
            m_isNetwork = Device.internetReachability != NetworkReachability.NotReachable;
        }
        if (!m_isNetwork || !m_isStart) return;
        if (m_LoadOKList.Count > 0) OnLoadBundleFinish(m_LoadOKList[0]);
        if (!m_isStart) return;
        if (mz_OnDownLoadFileName.Length == 0) DownLoadFile();
        if (m_DownLoadList.Count == 0 && mz_OnDownLoadFileName.Length == 0) CodeUpdateFinish();
    }

    void DownLoadFile()
    {
        if (mz_DownLoadUrl.Length == 0) mz_DownLoadUrl = BaseUrl();
        mz_OnDownLoadFileName = "";
        if (m_DownLoadList.Count == 0) return;
        string name = m_DownLoadList[0];
        if (m_LoadOKList.Contains(name))
        {
            Debugger.Log("<CodeDownLoad> " + name + " 已经下载完成, 等待校验");
            return;
        }
        var info = m_Dic[name];
        string destination = AppConst.resourcesPath + name + "_tmp";
        if (File.Exists(destination))
        {
            if (Matches(destination, info))
            {
                info.m_isLoadOk = true;
                m_DownLoadList.Remove(name);
                Debugger.Log(string.Format("<CodeDownLoad> {0} 本地存在该资源", name));
                return;
            }
            TryDelete(destination);
        }
        mz_OnDownLoadFileName = name;
        info.m_isOnLoad = true;
        m_Loader0.DownloadFileCompleted = OnLoadOK;
        bool queued = m_Loader0.DownloadFileAsync(mz_DownLoadUrl, name, AppConst.tempCodePath, DownloadBudgetKiB, info.size);
        Debugger.Log(string.Format(queued ? "<CodeDownLoad>.DownLoadFile {0} 文件下载 " : "<CodeDownLoad>.DownLoadFile {0} 文件重复下载 ", name));
    }

    void OnLoadOK(string name, NotifyConstState state, string error)
    {
        if (!m_isStart) return;
        if (state == NotifyConstState.Success)
        {
            mz_OnDownLoadFileName = "";
            if (!m_LoadOKList.Contains(name)) m_LoadOKList.Add(name);
            return;
        }
        if (m_DownLoadList.Remove(name)) m_DownLoadList.Add(name);
        mz_OnDownLoadFileName = "";
    }

    void OnLoadBundleFinish(string name)
    {
        m_LoadOKList.Remove(name);
        if (!m_Dic.TryGetValue(name, out var info))
        {
            Fail(name, "<CodeDownLoad>.OnLoadOKFinish {0} 无效的资源");
            return;
        }
        if (info.m_isLoadOk)
        {
            Fail(name, "<CodeDownLoad>.OnLoadOKFinish {0} 已加载完成");
            m_DownLoadList.Remove(name);
            DownLoadFile();
            return;
        }
        string staged = AppConst.tempCodePath + name;
        if (!File.Exists(staged))
        {
            Fail(name, "<CodeDownLoad>.OnLoadOKFinish {0} 资源不存在");
            return;
        }
        if (!Matches(staged, info))
        {
            Fail(name, "<CodeDownLoad>.OnLoadOKFinish {0} MD5校验失败");
            TryDelete(staged);
            if (info.loadFailedNum < ImmediateRetries)
            {
                info.loadFailedNum++;
                DownLoadFile();
            }
            else
            {
                if (m_DownLoadList.Remove(name)) m_DownLoadList.Add(name);
                mz_OnDownLoadFileName = "";
                info.loadFailedNum = 0;
                Debugger.Log(string.Format("<CodeDownLoad>.OnLoadOKFinish {0} 下载失败超过3次，延迟下载", name));
            }
            return;
        }
        string destination = AppConst.resourcesPath + name + "_tmp";
        try
        {
            Directory.CreateDirectory(AppConst.resourcesPath);
            File.Move(staged, destination, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogException(e);
            TryDelete(staged);
            if (m_DownLoadList.Remove(name)) m_DownLoadList.Add(name);
            return;
        }
        info.m_isLoadOk = true;
        m_DownLoadList.Remove(name);
        Debugger.Log(string.Format("<CodeDownLoad>.OnLoadOKFinish {0} 下载完成", name));
        DownLoadFile();
    }

    void Fail(string name, string format)
    {
        StartupFunnel.Send("OnLoadBundleFinishError", "OnLoadBundleFinishError", "url:" + mz_DownLoadUrl + ",name: " + name + " 下载文件损坏：");
        Debugger.Log(string.Format(format, name));
    }

    void CodeUpdateFinish()
    {
        m_isStart = false;
        m_Loader0.Clear(true);
        // Only a bundle this patch verified is swapped in; without one the installed code stays as it is.
        if (AppConst.resourceMode != 0 && m_Dic.TryGetValue(CodeBundleName, out var info) && info.m_isLoadOk)
            SwapCodeBundle();
        LuaManager.instance?.Call("CodeUpdate.OnOpdate");
        m_Dic.Clear();
        m_DownLoadList.Clear();
        m_LoadOKList.Clear();
        remoteFileList.Clear();
        m_Loader0.Clear(true);
        enabled = false;
    }

    void SwapCodeBundle()
    {
        var loader = LuaManager.instance?.Loader;
        if (loader is null) return;
        string name = CodeBundleName;
        if (!loader.AddBundle2(name, name + "_tmp"))
        {
            Debugger.LogError("<CodeDownLoad> " + name + "_tmp 无法打开, 继续使用已安装的代码");
            return;
        }
        ResourceManager.instance?.UnloadAssetBundle(name, true);
    }

    static bool Matches(string path, PatchFile info) => Utils.FileMatches(path, info.size, info.md5);

    static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("<CodeDownLoad> 无法删除 " + path + "：" + e.Message);
        }
    }
}

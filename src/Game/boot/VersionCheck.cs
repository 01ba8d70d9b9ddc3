using System.Collections;
using System.Globalization;
using Engine;
using Engine.Loop;

namespace Game;

/// <summary>
/// The first step of the start-up update: the packaged and local versions (with the package-newer check
/// of the update folder), the gateway area file, the wait for the SDK's service id and update host, and
/// the version query, which decides between a store redirect, a resource update and none.
/// </summary>
internal sealed class VersionCheck(UpdateManager owner)
{
    /// <summary>Asks for the SDK's service id before the player is told it is missing.</summary>
    public const int ServiceIdAttempts = 5;
    const float ServiceIdPause = 3f;
    const float MaxServiceIdPause = 30f;

    /// <summary>How long the SDK's host list is waited for before the backup host serves.</summary>
    const float UpdateHostWaitSeconds = 30f;

    int _serviceIdTries;

    // ---- local versions ---------------------------------------------------------------------------

    public IEnumerator OnBeginUpdate()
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
        UpdateSteps.Call(owner.updateVersion, AppConst.VERSION_LOCAL);
        int l = Math.Max(packageRes, localRes);
        StartupFunnel.Send("5", "BeginUpdateGetVer", "本地资源最终版本:" + AppConst.VERSION_LOCAL);
        yield return CheckResVer(l);
    }

    /// <summary>The application was replaced by a newer package: update-folder files that the package's
    /// complete list names and that differ from it go, so the package's newer copy serves.</summary>
    static void CheckLocalBundle()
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
        UpdateSteps.TryDelete(AppConst.resourcesPath + "filelist1");
        UpdateSteps.TryDelete(AppConst.resourcesPath + "filelist2");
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
                UpdateSteps.TryDelete(path);
                Debugger.Log("<UpdateManager>.CheckLocalBundle " + path + " " + md5 + " != " + entry.md5 + " 资源MD5不一致");
            }
            else
            {
                map.Remove(name);
                UpdateSteps.TryDelete(path);
                Debugger.Log(string.Format(CultureInfo.InvariantCulture, "<UpdateManager>.CheckLocalBundle {0} {1} != {2} 资源大小不一致", path, length, entry.size));
            }
        }
        RepairManager.RepairCacheFile(map);
    }

    // ---- version check ----------------------------------------------------------------------------

    public IEnumerator CheckResVer(int l)
    {
        Action retry = () => owner.StartCoroutine(RetryCheck(l));
        if (AppConst.webRootHost.Length > 0)
        {
            string url = AppConst.GetGscAreaUrl();
            Debugger.Log("<Update> GetgscArea_Path == " + url);
            int code = -1;
            string text = "";
            yield return new HttpClient().Get(url, null, (c, t) => (code, text) = (c, t));
            if (code != 0)
            {
                owner.Error("获取大区列表失败!", retry);
                Debugger.Log("<Update> GetgscArea 获取大区列表失败：" + text + "++" + url);
                StartupFunnel.Send("CheckResVerContentFail", "CheckResVerContentFail", "获取大区列表失败" + text + "++" + url);
                yield break;
            }
            Debugger.Log("<Update> GetgscArea_Result == " + text);
            string gateway = FindGateway(text);
            if (gateway.Length == 0)
            {
                owner.Error("获取大区列表失败!", retry);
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
            owner.Finish();
            DownLoadMgr._ins?.SetDownloadOK(true);
            yield break;
        }
        EngineConsole.Log("GameSDK.IsOpenSDK()" + (GameSDK.IsOpenSDK() ? "True" : "False"));
        EngineConsole.Log("AppConst.ParseSDKInfo()" + (AppConst.ParseSDKInfo() ? "True" : "False"));
        if (GameSDK.IsOpenSDK() && !AppConst.ParseSDKInfo())
        {
            // The SDK has not handed over its service id yet. Asked again with a growing pause; when it
            // still has none the player is told and can try again, rather than waiting on a silent screen.
            if (++_serviceIdTries >= ServiceIdAttempts)
            {
                _serviceIdTries = 0;
                Debugger.LogError("<Update> SDK未提供ServiceId, 无法校验版本");
                owner.Error("获取版本信息失败!", retry);
                StartupFunnel.Send("CheckResGetVerFail", "CheckResGetVerFail", "未获取到ServiceId");
                yield break;
            }
            yield return new WaitForSeconds(UpdateSteps.Backoff(ServiceIdPause, _serviceIdTries, MaxServiceIdPause));
            yield return CheckResVer(l);
            yield break;
        }
        _serviceIdTries = 0;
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
                owner.Error("连接版本服务器失败!", retry);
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
            owner.Error("连接版本服务器失败!", retry);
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
            owner.Error("获取版本信息失败!", retry);
            Debugger.Log("<Update> 获取版本信息失败！");
            StartupFunnel.Send("CheckResGetVerFail", "CheckResGetVerFail", "获取远端版本信息失败");
            yield break;
        }
        Debugger.Log("<Update> 远端版本：" + AppConst.VERSION_SHOW + " 本地版本: " + AppConst.VERSION_LOCAL);
        if (NeedsNewApplication(package, remote))
        {
            owner.Error("您的版本过于陈旧，去商店下载最新版本!", null);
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
            owner.mz_NewVersion = AppConst.VERSION_SHOW;
            StartupFunnel.Send("8", "需要更新,开始更新");
            yield return owner.UpdateTask(l, r);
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
        yield return owner.BeginDownLoadBack();
        owner.Finish();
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

    static bool TryParts(string text, int needed, out int[] parts)
    {
        var fields = text.Split('.');
        parts = new int[Math.Max(needed, fields.Length)];
        if (fields.Length < needed) return false;
        for (int i = 0; i < needed; i++)
        {
            // Digits only: no sign, blank or separator may slip into the version file through the text.
            if (fields[i].Length == 0 || !fields[i].All(char.IsAsciiDigit)
                || !int.TryParse(fields[i], NumberStyles.None, CultureInfo.InvariantCulture, out parts[i]))
            {
                return false;
            }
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
}

using System.Collections;
using System.Globalization;
using Engine.Loop;
using Engine.Platform;

namespace Game;

/// <summary>
/// The second step of the start-up update: the local and remote start-up lists, their diff, and the
/// checks before downloading (free space, and the player's consent on mobile data). It ends by handing
/// the set to fetch to the download pass.
/// </summary>
internal sealed class StartListDiff(UpdateManager owner)
{
    /// <summary>Failed fetches of the remote start-up list before the player is asked.</summary>
    public const int ListFetchAttempts = 20;

    const long FreeSpaceMargin = 52428800;
    const float ListRetryPause = 0.5f;

    public IEnumerator Run(int l, int r)
    {
        // A run again after a failure counts only what its own resume pass verifies: a name reported by
        // the worker just before the failure was never checked.
        owner.ResetDownloadCounts();
        string? localText = LoadLocalStartList(out bool loaded, out bool cacheUnusable);
        if (!loaded)
        {
            Debugger.LogError("<Update> 无法读取本地文件列表！");
            StartupFunnel.Send("UpdateResourceError", "UpdateResourceError", "无法读取本地文件列表");
            owner.Error("无法读取本地文件列表", null);
            yield break;
        }
        owner.localFileList = UpdateFileListEntry.ParseMap(localText);

        byte[]? rawList = null;
        for (int failures = 0; rawList is null;)
        {
            string baseUrl = UpdateFileListEntry.UpdateBaseUrl(r);
            ResourceUpdatePoint.Start(baseUrl, "开始下载");
            var fetch = UpdateSteps.FetchList(baseUrl + "filelist1", "filelist1");
            yield return new WaitUntil(() => fetch.IsCompleted);
            var (data, text, error) = fetch.Result;
            if (error.Length == 0)
            {
                owner.remoteFileList = UpdateFileListEntry.ParseMap(text);
                rawList = data;
                break;
            }
            Debugger.LogError("<Update> 无法获取远端文件列表：" + baseUrl + "filelist1");
            Debugger.LogError("<Update> 无法获取远端文件列表：" + error);
            StartupFunnel.Send("fileListWWWError", "无法获取远端文件列表");
            AppConst.GetNextUpdateHost();
            if (++failures >= ListFetchAttempts)
            {
                owner.Error("更新失败，点击重试！", () => owner.StartCoroutine(owner.UpdateTask(l, r)));
                yield break;
            }
            // The next host is asked at once; coming back to one that failed this round (a fixed host,
            // or every host of the list tried) waits a little, so a failing host is not hammered.
            if (failures % Math.Max(1, AppConst.m_CDN_PathList?.Count ?? 0) == 0)
                yield return new WaitForSeconds(ListRetryPause);
        }

        owner.isNeedUpdate = true;
        string staging = AppConst.resourcesPath + "Download/";
        Directory.CreateDirectory(staging);
        var downloads = Diff(owner.remoteFileList, owner.localFileList, AppConst.LuaPrefixUnUse);
        if (cacheUnusable) downloads = WithStrayInstalled(downloads, owner.remoteFileList, AppConst.LuaPrefixUnUse);
        owner._downloadTotalSize = downloads.Sum(d => (long)d.size);
        StartupFunnel.Send("UpdateResourceCompare", "UpdateResourceCompare", "比较差异生成下载列表");
        Debugger.Log("<Download> 下载文件总大小：" + owner._downloadTotalSize);

        float free = GameSDK.QX_GetAndroidRemainMemory();
        if (free - (float)owner._downloadTotalSize < FreeSpaceMargin)
        {
            Debugger.LogError("<Update> 手机内存已满: " + free.ToString(CultureInfo.InvariantCulture));
            owner.Error("手机内存已满，请清理后重新启动应用", null);
            yield break;
        }
        if (Device.internetReachability == NetworkReachability.ViaCarrier)
        {
            float mib = (float)owner._downloadTotalSize / 1024f / 1024f;
            owner.Error(string.Format(CultureInfo.InvariantCulture, "当前非WIFI环境，是否确认更新？\n下载文件总大小：{0}M", Math.Round(mib, 2)),
                () => owner.StartCoroutine(UpdateSteps.Guarded(owner.DownloadFileList(staging, downloads, r, rawList), e => owner.UpdateFailed(e, l, r))));
            yield break;
        }
        yield return owner.DownloadFileList(staging, downloads, r, rawList);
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
            if (!File.Exists(installed) || UpdateSteps.Verifies(installed, entry)) continue;
            Debugger.Log("<Download> [" + name + "] 本地文件与远端不一致，Download！");
            all.Add(entry);
        }
        return all;
    }

    /// <summary>The entries of the remote list to fetch, in its order: new names and changed sizes or
    /// digests; script bundles of the other process width that are installed already are skipped.</summary>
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
}

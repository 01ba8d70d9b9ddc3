using System.Collections;
using Engine;
using Engine.Loop;

namespace Game;

/// <summary>
/// The third step of the start-up update: the resume list's verified files are kept, then every other
/// file of the set is fetched through the transfer worker into the staging folder, one at a time, and
/// verified; a file that fails moves to the next host, and once every host has failed it the player is
/// asked before it is fetched again.
/// </summary>
internal sealed class UpdateDownloadPass(UpdateManager owner)
{
    /// <summary>The version folder the last file came from; the install reports it.</summary>
    public string BaseUrl { get; private set; } = "";

    public IEnumerator Run(string staging, List<DownloadFile> downloads, int r)
    {
        Resume(staging);
        if (downloads.Count > 0) owner.RefreshProgress();

        BaseUrl = UpdateFileListEntry.UpdateBaseUrl(r);
        foreach (var entry in downloads)
        {
            if (owner._downloadedFiles.Contains(entry.name))
            {
                EngineConsole.LogWarning("更新文件已下载,不用重新下载..." + entry.name);
                continue;
            }
            string staged = staging + entry.name;
            int failures = 0;
            while (true)
            {
                while (!UpdateManager.HasNetwork()) yield return new WaitForSeconds(1f);
                Debugger.Log("<Update> 获取远端资源：" + BaseUrl + entry.name);
                owner.m_DloadCurrentSize = 0;
                owner.m_TimeOut = 0;
                owner.Download(BaseUrl, staged, entry.size);
                while (!owner._downloadedFiles.Contains(entry.name))
                {
                    yield return new WaitForEndOfFrame();
                    owner.m_TimeOut += Time.deltaTime;
                    if (owner.m_TimeOut > UpdateManager.TransferSilenceSeconds)
                    {
                        owner.m_TimeOut = 0;
                        break;
                    }
                }
                if (UpdateSteps.Verifies(staged, entry))
                {
                    owner.m_DloadSize += entry.size;
                    owner.m_DloadCurrentSize = 0;
                    Debugger.Log("<Download> 下载成功：" + staged);
                    owner.RefreshProgress();
                    break;
                }
                owner._downloadedFiles.Remove(entry.name);
                if (File.Exists(staged))
                {
                    UpdateSteps.TryDelete(staged);
                    Debugger.LogError("<Download> 下载文件损坏：" + entry.name);
                    AppConst.GetNextUpdateHost();
                    BaseUrl = UpdateFileListEntry.UpdateBaseUrl(r);
                    ResourceUpdatePoint.Fail(BaseUrl + entry.name, "下载失败：下载文件损坏", "下载文件损坏：" + entry.name);
                }
                else
                {
                    Debugger.LogError("<Download> 下载失败：" + entry.name);
                    ResourceUpdatePoint.Fail(BaseUrl + entry.name, "下载失败：文本不存在", "下载失败：文本不存在：" + entry.name);
                    AppConst.GetNextUpdateHost();
                    BaseUrl = UpdateFileListEntry.UpdateBaseUrl(r);
                }
                // Once every host has failed this file the player is told; the pass waits for the
                // panel's retry, so a dead network is not fetched from in a silent endless loop.
                if (++failures >= UpdateSteps.AttemptsBeforeAsking())
                {
                    failures = 0;
                    Debugger.LogError("<Update> 所有下载地址都无法获取：" + entry.name);
                    bool retried = false;
                    owner.Error("更新失败，点击重试！", () => retried = true);
                    yield return new WaitUntil(() => retried);
                }
            }
        }
    }

    /// <summary>Files named in the resume list whose staged copies verify count as fetched; the others go.</summary>
    void Resume(string staging)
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
            if (owner.remoteFileList.TryGetValue(name, out var entry))
            {
                if (!File.Exists(staged) || owner._downloadedFiles.Contains(name)) continue;
                if (UpdateSteps.Verifies(staged, entry))
                {
                    owner._downloadedFiles.Add(name);
                    owner.m_DloadSize += entry.size;
                }
                else
                {
                    UpdateSteps.TryDelete(staged);
                }
            }
            else
            {
                UpdateSteps.TryDelete(staged);
            }
        }
    }

    /// <summary>The start-up downloads' notices (main thread): any notice is a sign of life; an end is
    /// recorded in the resume list before it is verified.</summary>
    public void OnNotice(NotifyData data)
    {
        owner.m_TimeOut = 0;
        if (data.evID == NotifyConst.DOWNLOAD)
        {
            string name = data.FileName;
            owner._downloadedFiles.Add(name);
            owner.m_DloadCurrentSize = 0;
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
            owner.m_DloadCurrentSize = data.Bytes;
        }
    }
}

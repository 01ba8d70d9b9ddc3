using System.Collections;
using Engine.Loop;
using Engine.Platform;

namespace Game;

/// <summary>
/// The last step of the start-up update, run with an update and without: the play-while-downloading list
/// of the current resource version is fetched and handed to its manager, or, with that switched off, the
/// manager is told there is nothing to fetch.
/// </summary>
internal sealed class BackDownloadHandOff(UpdateManager owner)
{
    const float ListRetryPause = 0.5f;
    const float MaxListRetryPause = 8f;

    public IEnumerator Run()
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
            var fetch = UpdateSteps.FetchList(baseUrl + "filelist2", "filelist2");
            yield return new WaitUntil(() => fetch.IsCompleted);
            var (_, text, error) = fetch.Result;
            if (error.Length == 0)
            {
                Debugger.LogWarning(string.Format("<Update> 下载完成 {0}", baseUrl + "filelist2"));
                var list = UpdateFileListEntry.ParseList(text);
                foreach (var e in list) Debugger.Log(string.Format("<BackDownLoad>  {0}", e.name));
                UpdateManager.InitBackDownload?.Invoke(list);
                yield return null;
                yield break;
            }
            Debugger.LogError("<Update>.BeginDownLoadBack " + baseUrl + "filelist2 " + error);
            AppConst.GetNextUpdateHost();
            // Once every host has failed the list the player is told and the start-up waits for the
            // panel's retry; before that each try waits a little longer, never a tight silent loop.
            if (++failures >= UpdateSteps.AttemptsBeforeAsking())
            {
                failures = 0;
                bool retried = false;
                owner.Error("更新失败，点击重试！", () => retried = true);
                yield return new WaitUntil(() => retried);
                continue;
            }
            while (!UpdateManager.HasNetwork()) yield return new WaitForSeconds(0.5f);
            yield return new WaitForSeconds(UpdateSteps.Backoff(ListRetryPause, failures, MaxListRetryPause));
        }
    }
}

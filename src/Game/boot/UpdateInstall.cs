namespace Game;

/// <summary>
/// The fourth step of the start-up update: the verified staged files go into the update folder with the
/// new start-up list (<see cref="StagedInstall"/>), then the local version is written, last, so a cut at
/// any point leaves a cache that the next start completes; the bundle store then finds the new files.
/// </summary>
internal sealed class UpdateInstall(UpdateManager owner)
{
    /// <summary>False when a write failed: the version is then not written and the player is told.</summary>
    public bool Run(string staging, List<DownloadFile> downloads, int r, byte[] rawList, string baseUrl)
    {
        ResourceUpdatePoint.Success(AppConst.updateHost, "下载成功：" + baseUrl);
        try
        {
            StagedInstall.Run(staging, downloads, AppConst.resourcesPath, rawList);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("<Update> 安装更新失败: " + e.Message);
            Debugger.NoteFailure(LoggedFailure.InstallFailed, "<Update> 安装更新失败: " + e.Message);
            owner.Error("更新失败，点击重试！", null);
            return false;
        }
        var version = new ConfigHandler();
        version.Open(AppConst.configPath + "version.txt");
        version.WriteValue("Version", AppConst.VERSION_SHOW, false);
        Engine.Platform.DiskFlush.Folder(AppConst.configPath);
        Debugger.Log("<Update> 更新资源至：" + r);
        StartupFunnel.Send("UpdateResourceOk", "UpdateResourceOk", "<Update> 更新资源至：" + r);
        AppConst.currenrVersion = owner.mz_NewVersion;
        ResourceManager.instance?.OnInit();
        return true;
    }
}

using Engine.Platform;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// The version decision and the waits of the version check against the loopback gateway and delivery
/// network of <see cref="UpdateFixture"/> (which offers resource version 6, its start-up list and its
/// later list), and the flags handed to the play-while-downloading manager.
/// </summary>
[Collection("statics")]
public sealed class VersionRulesTests : IDisposable
{
    readonly UpdateFixture _f = new();

    public void Dispose() => _f.Dispose();

    const string StoreText = "您的版本过于陈旧，去商店下载最新版本!";

    void Versions(string package, string? local, string remote)
    {
        File.WriteAllText(Path.Combine(_f.Env.Package, "version.txt"), "Version=" + package + "\r\n");
        if (local is not null)
        {
            Directory.CreateDirectory(AppConst.configPath);
            File.WriteAllText(AppConst.configPath + "version.txt", "Version=" + local + "\r\n");
        }
        _f.RemoteVersion = remote;
        // Every resource version a case may settle on offers the later list.
        foreach (int v in new[] { 4, 5 })
        {
            string folder = Path.Combine(_f.Cdn, "android_zr", v.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            File.Copy(Path.Combine(_f.Cdn, "android_zr", "6", "filelist2"), Path.Combine(folder, "filelist2"), true);
        }
    }

    [Theory]
    // The remote (a, b) is compared with the package's as a pair.
    [InlineData("1.0.5", null, "1.1.3", "redirect", 0)]
    [InlineData("1.0.5", null, "2.0.0", "redirect", 0)]
    [InlineData("1.2.5", null, "1.3.1", "redirect", 0)]
    // An older application release on the server is no reason to send the player to the store.
    [InlineData("2.0.4", null, "1.9.6", "update", 6)]
    [InlineData("1.3.4", null, "0.9.6", "update", 6)]
    // The package decides, not a local version that resource updates raised: 1.1 installed by the
    // package 1.1.4 over a local 1.0.5 is not too old for a remote 1.1.6.
    [InlineData("1.1.4", "1.0.5", "1.1.6", "update", 6)]
    [InlineData("1.0.5", "1.1.5", "1.1.6", "redirect", 0)]
    // The resource version alone: newer updates, equal or older does not.
    [InlineData("1.0.5", null, "1.0.6", "update", 6)]
    [InlineData("1.0.5", null, "1.0.5", "none", 5)]
    [InlineData("1.0.5", null, "1.0.4", "none", 5)]
    [InlineData("1.0.4", "1.0.5", "1.0.4", "none", 5)]
    public void The_remote_version_sends_to_the_store_updates_or_goes_on(string package, string? local, string remote, string expected, int remoteVer)
    {
        Versions(package, local, remote);
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Manager.isFinish || _f.Errors.Count > 0);
        _f.RunFor(5);

        string[] cdn = _f.PathsSeen("/cdn");
        switch (expected)
        {
            case "redirect":
                var (text, retry) = Assert.Single(_f.Errors);
                Assert.Equal(StoreText, text);
                Assert.Null(retry);
                Assert.False(_f.Manager.isFinish);
                Assert.Empty(cdn);
                break;
            case "update":
                Assert.Empty(_f.Errors);
                Assert.True(_f.Manager.isFinish);
                Assert.Equal("/cdnA/android_zr/6/filelist1", cdn[0]);
                Assert.Contains("Version=" + remote, _f.LocalVersion());
                Assert.Equal(remoteVer, AppConst.remoteVer);
                break;
            default:
                Assert.Empty(_f.Errors);
                Assert.True(_f.Manager.isFinish);
                Assert.Equal([$"/cdnA/android_zr/{remoteVer}/filelist2"], cdn);
                Assert.Equal(remoteVer, AppConst.remoteVer);
                break;
        }
    }

    [Theory]
    [InlineData("1.0")]
    [InlineData("1.x.6")]
    [InlineData("")]
    [InlineData("1.0.6.1")]
    [InlineData("1.0.6\\r\\nVersion=9.9.9")]
    [InlineData("+1.+0.+2")]
    [InlineData("1.0.+7")]
    [InlineData("1.0.٧")]
    public void A_remote_version_that_cannot_be_compared_offers_a_retry(string remote)
    {
        _f.RemoteVersion = remote;
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Errors.Count > 0);
        var (text, retry) = Assert.Single(_f.Errors);
        Assert.Equal("获取版本信息失败!", text);
        Assert.NotNull(retry);
        Assert.Empty(_f.PathsSeen("/cdn"));
    }

    [Fact]
    public void Without_a_service_id_the_check_asks_a_few_times_then_offers_a_retry_that_goes_on()
    {
        ServiceHooks.GetInitInfo = () => (true, "{}");
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Errors.Count > 0);
        var (text, retry) = Assert.Single(_f.Errors);
        Assert.Equal("获取版本信息失败!", text);
        Assert.False(_f.Manager.isFinish);
        Assert.DoesNotContain(_f.Server.Seen(), r => r.Path.StartsWith("/gw/", StringComparison.Ordinal));
        // Each round reads the area file again: one per try, with a growing pause between them.
        Assert.Equal(UpdateManager.ServiceIdAttempts, _f.Server.Seen().Count(r => r.Path == "/root/gsc_area/gsc_area.txt"));

        ServiceHooks.GetInitInfo = () => (true, "{\"ServiceId\":\"7\"}");
        retry!();
        _f.RunUntil(() => _f.Manager.isFinish);
        Assert.Contains("Version=1.0.6", _f.LocalVersion());
    }

    [Fact]
    public void When_the_host_list_never_arrives_the_backup_host_serves()
    {
        // As "app.txt" asks for it: the SDK was to send the hosts and never did.
        AppConst.updateHost = "false";
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Manager.isFinish);
        Assert.Empty(_f.Errors);
        Assert.Empty(_f.PathsSeen("/cdnA"));
        Assert.Equal("/cdnB/android_zr/6/filelist1", _f.PathsSeen("/cdn")[0]);
        Assert.Contains("Version=1.0.6", _f.LocalVersion());
    }

    [Fact]
    public void When_no_host_ever_arrives_and_there_is_no_backup_the_player_can_retry()
    {
        AppConst.updateHost = "false";
        AppConst.updateHost_bk = "";
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Errors.Count > 0);
        var (text, retry) = Assert.Single(_f.Errors);
        Assert.Equal("连接版本服务器失败!", text);
        Assert.NotNull(retry);
        Assert.Empty(_f.PathsSeen("/cdn"));
    }

    [Theory]
    // Each failure moves to the next host of the list; the list wraps around.
    [InlineData("filelist1", "1.0.6", new[] { "/cdnA/android_zr/6/filelist1", "/cdnB/android_zr/6/filelist1", "/cdnB/android_zr/6/ui_a", "/cdnB/android_zr/6/ui_c", "/cdnB/android_zr/6/filelist2" })]
    [InlineData("ui_a", "1.0.6", new[] { "/cdnA/android_zr/6/filelist1", "/cdnA/android_zr/6/ui_a", "/cdnB/android_zr/6/ui_a", "/cdnB/android_zr/6/ui_c", "/cdnB/android_zr/6/filelist2" })]
    [InlineData("filelist2", "1.0.6", new[] { "/cdnA/android_zr/6/filelist1", "/cdnA/android_zr/6/ui_a", "/cdnA/android_zr/6/ui_c", "/cdnA/android_zr/6/filelist2", "/cdnB/android_zr/6/filelist2" })]
    public void A_failure_on_one_host_moves_on_to_the_next(string failing, string remote, string[] expected)
    {
        _f.RemoteVersion = remote;
        _f.Faults[("cdnA", failing)] = "missing";
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Manager.isFinish);
        Assert.Empty(_f.Errors);
        Assert.Equal(expected, _f.PathsSeen("/cdn"));
    }

    [Fact]
    public void Several_failures_in_a_row_walk_the_host_list_until_one_serves()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // A dead host first, then one without the list, then one that serves.
        AppConst.ReSetUpdateHost($"http://127.0.0.1:{port}/dead/," + _f.Server.Url("/cdnA/") + "," + _f.Server.Url("/cdnB/"));
        _f.Faults[("cdnA", "filelist1")] = "missing";
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Manager.isFinish);
        Assert.Empty(_f.Errors);
        Assert.Equal(["/cdnA/android_zr/6/filelist1", "/cdnB/android_zr/6/filelist1", "/cdnB/android_zr/6/ui_a", "/cdnB/android_zr/6/ui_c", "/cdnB/android_zr/6/filelist2"], _f.PathsSeen("/cdn"));
        Assert.Contains("<Update> 无法获取远端文件列表：http://127.0.0.1:" + port + "/dead/", TestEnv.ReadLog());
    }

    [Fact]
    public void A_later_list_no_host_serves_ends_at_the_error_panel_and_its_retry_finishes()
    {
        _f.Faults[("cdnA", "filelist2")] = "missing";
        _f.Faults[("cdnB", "filelist2")] = "missing";
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Errors.Count > 0);
        _f.RunFor(100);
        var (text, retry) = Assert.Single(_f.Errors);
        Assert.Equal("更新失败，点击重试！", text);
        Assert.False(_f.Manager.isFinish);
        Assert.Null(_f.HandedOver);
        int asked = _f.PathsSeen("/cdn").Count(p => p.EndsWith("/filelist2", StringComparison.Ordinal));
        // One try on each host and the backup once more; then nothing until the player answers.
        Assert.Equal(3, asked);

        _f.Faults.Clear();
        retry!();
        _f.RunUntil(() => _f.Manager.isFinish);
        Assert.Equal(3, _f.HandedOver!.Count);
    }

    [Theory]
    [InlineData(false, 1, "True", "False")]
    [InlineData(true, 0, "True", null)]
    public void The_update_tells_the_background_manager_what_is_downloaded(bool backDownload, int resourceMode, string ok, string? start)
    {
        var mgrObject = new SceneObject("DownLoadMgr");
        mgrObject.AddComponent<DownLoadMgr>();
        AppConst.useBackDownLoad = backDownload;
        AppConst.resourceMode = resourceMode;
        _f.Manager.BeginUpdate();
        _f.RunUntil(() => _f.Manager.isFinish);
        Assert.Equal(ok, PlayerPrefs.GetString("BackDownLoadOK"));
        Assert.Equal(start, PlayerPrefs.HasKey("BackDownLoadStart") ? PlayerPrefs.GetString("BackDownLoadStart") : null);
        Assert.True(DownLoadMgr._ins!.IsDownloadOK);
        SceneObject.DestroyImmediate(mgrObject);
    }
}

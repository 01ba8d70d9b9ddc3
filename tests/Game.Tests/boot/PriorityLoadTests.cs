using System.Text;
using Engine;
using static Game.Tests.ResourceFixture;

namespace Game.Tests;

/// <summary>The asset manager's synchronous load of a bundle the package lacks, with the real manager and downloader.</summary>
[Collection("statics")]
public sealed class PriorityLoadTests : IDisposable
{
    readonly ResourceFixture fx = new();
    readonly Dictionary<string, byte[]> served = new(StringComparer.Ordinal);
    readonly LoopbackHttpServer server;
    readonly DownLoadMgr mgr;

    public PriorityLoadTests()
    {
        server = new LoopbackHttpServer(Handle);
        AppConst.updateHost = server.Url("/cdn/");
        AppConst.platformPath = "plat";
        AppConst.remoteVer = 3;
        ZrWebClient.UnlimitedBudget = true;
        fx.BootObject.AddComponent<Boot>().enabled = false;
        mgr = fx.BootObject.AddComponent<DownLoadMgr>();
    }

    public void Dispose()
    {
        mgr.Clear();
        ZrWebClient.UnlimitedBudget = false;
        server.Dispose();
        fx.Dispose();
    }

    async Task Handle(HttpRequestSeen req, Stream s)
    {
        string name = req.Path[(req.Path.LastIndexOf('/') + 1)..];
        if (!served.TryGetValue(name, out var data))
        {
            await LoopbackHttpServer.Reply(s, 404, "no");
            return;
        }
        if (req.Method == "HEAD")
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {data.Length}\r\nConnection: close\r\n\r\n"));
        else
            await LoopbackHttpServer.Reply(s, 200, data);
    }

    /// <summary>A bundle's bytes as the build writes them, served by the loopback host and listed for the manager.</summary>
    DownloadFile Publish(string name, string text)
    {
        string path = fx.WriteBundle(true, name, Text("t", text));
        served[name] = File.ReadAllBytes(path);
        File.Delete(path);
        return new DownloadFile(name, served[name].Length, DownloadFixture.Md5(served[name]));
    }

    [Fact]
    public void A_bundle_the_package_lacks_is_pulled_forward_and_opened_in_the_same_call()
    {
        fx.WritePackageList("data_data");
        fx.Rm.LoadPacageFile();
        mgr.InitBackDownload([Publish("first", "one"), Publish("later", "arrived")]);

        var bundle = fx.Rm.LoadAssetBundle("later", "m");

        Assert.Equal("arrived", bundle!.LoadText("t")!.text);
        Assert.True(mgr.IsDownloaded("later"));
        Assert.False(mgr.IsDownloaded("first"));
        Assert.DoesNotContain(server.Seen(), r => r.Path.EndsWith("/first", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bundle_missing_on_the_host_ends_the_wait_early_with_an_error()
    {
        fx.WritePackageList("data_data");
        fx.Rm.LoadPacageFile();
        mgr.InitBackDownload([new DownloadFile("lost", 10, new string('0', 32))]);
        ResourceManager.priorityWaitSeconds = 20f;

        Assert.Null(fx.Rm.LoadAssetBundle("lost", "m"));
        Assert.True(fx.Logged(LogType.Error, "优先下载失败 : lost"));
    }
}

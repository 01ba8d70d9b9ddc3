/*
 * Checks ResourceManager.LoadAssetBundle for bundles the package list does not name, so the call
 * itself must wait for a download. Publish builds a bundle, keeps its bytes in _served and returns
 * the entry for DownLoadMgr.InitBackDownload; Handle answers the downloader from _served, in the
 * manner set in _bodies. The package list, the bundle and its manner must therefore be set before
 * the load.
 */
using System.Text;
using Engine;
using static Game.Tests.ResourceFixture;

namespace Game.Tests;

/// <summary>The asset manager's synchronous load of a bundle the package lacks, with the real manager and downloader.</summary>
[Collection("statics")]
public sealed class PriorityLoadTests : IDisposable
{
    readonly ResourceFixture _fx = new();
    readonly Dictionary<string, byte[]> _served = new(StringComparer.Ordinal);
    readonly Dictionary<string, Body> _bodies = new(StringComparer.Ordinal);
    readonly CancellationTokenSource _ending = new();
    readonly LoopbackHttpServer _server;
    readonly DownLoadMgr _mgr;

    public PriorityLoadTests()
    {
        _server = new LoopbackHttpServer(Handle);
        AppConst.updateHost = _server.Url("/cdn/");
        AppConst.platformPath = "plat";
        AppConst.remoteVer = 3;
        ZrWebClient.UnlimitedBudget = true;
        _fx.BootObject.AddComponent<Boot>().enabled = false;
        _mgr = _fx.BootObject.AddComponent<DownLoadMgr>();
    }

    /// <summary>
    /// _ending is cancelled before the server is disposed, so that handlers held in an endless
    /// delay can return, and is itself disposed only after the server that uses its token.
    /// </summary>
    public void Dispose()
    {
        _mgr.Clear();
        ZrWebClient.UnlimitedBudget = false;
        NetLimits.ResetForTests();
        _ending.Cancel();
        _server.Dispose();
        _ending.Dispose();
        _fx.Dispose();
    }

    async Task Handle(HttpRequestSeen req, Stream s)
    {
        string name = req.Path[(req.Path.LastIndexOf('/') + 1)..];
        if (!_served.TryGetValue(name, out var data))
        {
            await LoopbackHttpServer.Reply(s, 404, "no");
            return;
        }
        // Announces the full length even when the body will drip or stop after 10 bytes, so the
        // headers give the client no hint of trouble.
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {data.Length}\r\nConnection: close\r\n\r\n");
        if (req.Method == "HEAD")
        {
            await s.WriteAsync(head);
            return;
        }
        switch (_bodies.GetValueOrDefault(name))
        {
            case Body.Whole:
                await LoopbackHttpServer.Reply(s, 200, data);
                break;
            case Body.Drip:
                await s.WriteAsync(head);
                for (int i = 0; i < data.Length && !_ending.IsCancellationRequested; i++)
                {
                    await s.WriteAsync(data.AsMemory(i, 1));
                    await s.FlushAsync();
                    await Task.Delay(20);
                }
                break;
            case Body.StallAfterAFewBytes:
                await s.WriteAsync(head);
                await s.WriteAsync(data.AsMemory(0, 10));
                await s.FlushAsync();
                // The empty continuation turns the cancelled delay into a normal end, so no
                // exception leaves the handler at teardown.
                await Task.Delay(Timeout.Infinite, _ending.Token).ContinueWith(_ => { });
                break;
            case Body.NoAnswer:
                await Task.Delay(Timeout.Infinite, _ending.Token).ContinueWith(_ => { });
                break;
        }
    }

    /// <summary>How the host sends a body.</summary>
    public enum Body
    {
        /// <summary>
        /// Must stay first: GetValueOrDefault gives the enum's zero value for a bundle with no
        /// entry in _bodies.
        /// </summary>
        Whole,
        Drip,
        StallAfterAFewBytes,
        NoAnswer,
    }

    /// <summary>A bundle's bytes as the build writes them, served by the loopback host and listed for the manager.</summary>
    DownloadFile Publish(string name, string text)
    {
        string path = _fx.WriteBundle(true, name, Text("t", text));
        _served[name] = File.ReadAllBytes(path);
        // Left on disk, the bundle could be opened from there and the load would need no download.
        File.Delete(path);
        return new DownloadFile(name, _served[name].Length, DownloadFixture.Md5(_served[name]));
    }

    [Fact]
    public void A_bundle_the_package_lacks_is_pulled_forward_and_opened_in_the_same_call()
    {
        _fx.WritePackageList("data_data");
        _fx.Rm.LoadPacageFile();
        // A download in list order would begin with "first"; that no request for it is seen shows
        // that the load put "later" ahead of it.
        _mgr.InitBackDownload([Publish("first", "one"), Publish("later", "arrived")]);

        var bundle = _fx.Rm.LoadAssetBundle("later", "m");

        Assert.Equal("arrived", bundle!.LoadText("t")!.text);
        Assert.True(_mgr.IsDownloaded("later"));
        Assert.False(_mgr.IsDownloaded("first"));
        Assert.DoesNotContain(_server.Seen(), r => r.Path.EndsWith("/first", StringComparison.Ordinal));
    }

    /// <summary>
    /// A host that keeps the blocking wait going: how it sends the body, the rate floor in force (0: none,
    /// so only the no-progress rule can end the wait) and the reason the wait must give when it ends.
    /// </summary>
    public static TheoryData<Body, long, string> SlowHosts => new()
    {
        // A byte every 20 ms comes with the right headers: every idle limit stays quiet, the floor does not.
        { Body.Drip, 50_000, "优先下载过慢, 停止等待 : slow" },
        { Body.StallAfterAFewBytes, 0, "优先下载无进度, 停止等待 : slow" },
        { Body.NoAnswer, 0, "优先下载无进度, 停止等待 : slow" },
    };

    [Theory]
    [MemberData(nameof(SlowHosts))]
    public void A_blocking_wait_on_a_host_too_slow_or_silent_ends_by_its_own_rule_long_before_its_overall_bound(Body body, long floor, string reason)
    {
        _fx.WritePackageList("data_data");
        _fx.Rm.LoadPacageFile();
        var entry = Publish("slow", new string('x', 4000));
        _bodies["slow"] = body;
        _mgr.InitBackDownload([entry]);
        // The drip brings at most 50 bytes a second, one per 20 ms, against a floor of 50,000, so
        // the rate rule ends it; its gaps are far shorter than the 0.5 s idle bound. The other
        // rows set the floor to 0 and leave the idle rule to act.
        NetLimits.DownloadMinRate = floor;
        NetLimits.DownloadRateWindowMs = 300;
        ResourceManager.priorityIdleSeconds = 0.5f;
        ResourceManager.priorityWaitSeconds = 20f;

        Assert.Null(_fx.Rm.LoadAssetBundle("slow", "m"));

        Assert.True(_fx.Logged(LogType.Error, reason), _fx.Lines);
        // The 20 s overall bound has its own message; its absence shows that a shorter rule ended
        // the wait.
        Assert.False(_fx.Logged(LogType.Error, "优先下载超时"));
        Assert.False(_mgr.IsDownloaded("slow"));
    }

    [Fact]
    public void A_bundle_missing_on_the_host_ends_the_wait_early_with_an_error()
    {
        _fx.WritePackageList("data_data");
        _fx.Rm.LoadPacageFile();
        // Nothing is published under this name, so the host answers 404, and the wait must end on
        // that failure instead of lasting 20 s.
        _mgr.InitBackDownload([new DownloadFile("lost", 10, new string('0', 32))]);
        ResourceManager.priorityWaitSeconds = 20f;

        Assert.Null(_fx.Rm.LoadAssetBundle("lost", "m"));
        Assert.True(_fx.Logged(LogType.Error, "优先下载失败 : lost"));
    }
}

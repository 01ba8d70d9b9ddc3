using System.Text;
using Engine.Loop;

namespace Game.Tests;

/// <summary>A video fetch cut off part way: nothing half-written stays in the video folder and nothing is reported done.</summary>
[Collection("statics")]
public sealed class VideoFetchCutTests : IDisposable
{
    readonly ScriptHostFixture f = new();
    readonly LoopbackHttpServer server = new(async (r, s) =>
    {
        // Promises a thousand bytes, sends ten and hangs up.
        await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n0123456789"));
        await s.FlushAsync();
    });
    readonly UpdateManager manager;

    public VideoFetchCutTests()
    {
        Debugger.Create(AppConst.logPath);
        f.PackageLua("logic/Main.lua", "");
        f.Manager.Init();
        f.Manager.DoString("got = {} HookTimeVideoManager = { DoLoadOK = function(n) got[#got + 1] = n end }");
        f.Boot.AddComponent<ThreadManager>();
        manager = f.Boot.AddComponent<UpdateManager>();
        UpdateManager.videoBaseUrl = server.Url("/video/");
    }

    public void Dispose()
    {
        UpdateManager.videoBaseUrl = "";
        server.Dispose();
        f.Dispose();
    }

    [Fact]
    public void A_cut_fetch_leaves_no_file_and_is_not_reported_done()
    {
        manager.AddLoadFile("cut.bytes");
        for (int i = 0; i < 1000 && !TestEnv.ReadLog().Contains("<Update> 视频下载失败：cut.bytes", StringComparison.Ordinal); i++)
        {
            f.Host.Step(0.05f);
            Thread.Sleep(2);
        }
        Assert.Contains("<Update> 视频下载失败：cut.bytes", TestEnv.ReadLog());
        f.Manager.DoString("gotCount = #got");
        Assert.Equal(0, f.Global<int>("gotCount"));
        Assert.Empty(Directory.GetFiles(AppConst.resourcesVideoPath));
        // A later request fetches it again rather than taking a torn file for a finished one.
        manager.AddLoadFile("cut.bytes");
        f.Host.Step(0.05f);
        f.Manager.DoString("gotCount = #got");
        Assert.Equal(0, f.Global<int>("gotCount"));
    }
}

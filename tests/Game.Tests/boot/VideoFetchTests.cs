/*
 * Drives UpdateManager's video fetching against a loopback server that answers with a whole file,
 * a cut one or a 404. The constructor starts a script host whose Lua callback appends each
 * reported name to the table `got`, and points the static base address at the server. Tests queue
 * names with AddLoadFile, step frames through Frames, then compare Got, the log and the video
 * folder.
 */
using System.Text;
using Engine.Loop;

namespace Game.Tests;

[Collection("statics")]
public sealed class VideoFetchTests : IDisposable
{
    readonly ScriptHostFixture _f = new();
    readonly LoopbackHttpServer _server = new(async (r, s) =>
    {
        if (r.Path == "/video/clip.bytes")
        {
            await LoopbackHttpServer.Reply(s, 200, "video bytes");
        }
        else if (r.Path == "/video/cut.bytes")
        {
            // Promises a thousand bytes, sends ten and hangs up.
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n0123456789"));
            await s.FlushAsync();
        }
        else
        {
            await LoopbackHttpServer.Reply(s, 404, "missing");
        }
    });
    readonly UpdateManager _manager;

    public VideoFetchTests()
    {
        Debugger.Create(AppConst.logPath);
        _f.PackageLua("logic/Main.lua", "");
        _f.Manager.Init();
        _f.Manager.DoString("got = {} HookTimeVideoManager = { DoLoadOK = function(n) got[#got + 1] = n end }");
        _f.Boot.AddComponent<ThreadManager>();
        _manager = _f.Boot.AddComponent<UpdateManager>();
        UpdateManager.videoBaseUrl = _server.Url("/video/");
    }

    public void Dispose()
    {
        _server.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Lua joins the table into one global string for C# to read. Empty text returns early because
    /// splitting "" would give one empty name instead of none.
    /// </summary>
    string[] Got()
    {
        _f.Manager.DoString("gotText = table.concat(got, ',')");
        string text = _f.Global<string>("gotText") ?? "";
        return text.Length == 0 ? [] : text.Split(',');
    }

    /// <summary>
    /// Gives up silently after 1000 steps, at least two real seconds, so the asserts that follow
    /// must catch a fetch that never ended. The sleep gives the network work real time between
    /// frames.
    /// </summary>
    void Frames(Func<bool> until)
    {
        for (int i = 0; i < 1000 && !until(); i++)
        {
            _f.Host.Step(0.05f);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void A_fetched_video_is_reported_by_its_bare_name_and_one_already_there_by_its_name()
    {
        _manager.AddLoadFile("clip.bytes");
        Frames(() => Got().Length == 1);
        Assert.Equal(["clip"], Got());
        Assert.Equal("video bytes", File.ReadAllText(AppConst.resourcesVideoPath + "clip.bytes"));
        _manager.AddLoadFile("clip.bytes");
        // No frame is stepped after the second request, so a file already on disk must be reported
        // inside AddLoadFile itself.
        Assert.Equal(["clip", "clip.bytes"], Got());
    }

    [Fact]
    public void A_failed_fetch_is_not_reported_as_done_and_an_unsafe_name_is_not_fetched()
    {
        _manager.AddLoadFile("gone.bytes");
        _manager.AddLoadFile("../outside.bytes");
        Frames(() => TestEnv.ReadLog().Contains("<Update> 视频下载失败：gone.bytes", StringComparison.Ordinal));
        Assert.Contains("<Update> AddLoadFile 非法的文件名: ../outside.bytes", TestEnv.ReadLog());
        Assert.Empty(Got());
        // The refused name was queued too, yet the server saw one path.
        Assert.Equal(["/video/gone.bytes"], _server.Seen().Select(r => r.Path));
        Assert.False(File.Exists(AppConst.resourcesVideoPath + "gone.bytes"));
    }

    [Fact]
    public void A_cut_fetch_leaves_no_file_and_is_not_reported_done()
    {
        _manager.AddLoadFile("cut.bytes");
        Frames(() => TestEnv.ReadLog().Contains("<Update> 视频下载失败：cut.bytes", StringComparison.Ordinal));
        Assert.Contains("<Update> 视频下载失败：cut.bytes", TestEnv.ReadLog());
        Assert.Empty(Got());
        // The folder must be empty altogether, so a leftover under another name would fail as
        // well.
        Assert.Empty(Directory.GetFiles(AppConst.resourcesVideoPath));
        // A later request fetches it again rather than taking a torn file for a finished one.
        _manager.AddLoadFile("cut.bytes");
        _f.Host.Step(0.05f);
        Assert.Empty(Got());
    }
}

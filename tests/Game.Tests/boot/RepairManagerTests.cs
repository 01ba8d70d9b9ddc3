/*
 * Runs RepairManager over files in a temporary update folder and compares what is left. The
 * constructor points the static AppConst paths and versions at that folder and a loopback server;
 * a test fills the folder with Put, sets the served list in _listAnswer and calls Repair, which
 * steps the engine until the end action runs or the frames are used up. Package 1.0.1 against
 * remote version 7 makes the repair fetch a list; equal versions make it fetch none.
 */
using System.Text;
using Engine.Assets;
using Engine.Loop;
using Engine.Scene;

namespace Game.Tests;

/// <summary>The cache repair against real files in a temp update folder and a loopback list server.</summary>
[Collection("statics")]
public sealed partial class RepairManagerTests : IDisposable
{
    readonly TestEnv _env;
    readonly HeadlessHost _host = new();
    readonly Engine.ConsoleCapture _capture;
    readonly LoopbackHttpServer _server;
    /// <summary>
    /// Read by the server at each request, so a test can set it after construction; null turns the
    /// list request into a 404.
    /// </summary>
    byte[]? _listAnswer;
    readonly string _update;

    public RepairManagerTests()
    {
        EngineLoop.ResetForTests();
        _env = new TestEnv();
        _capture = Engine.EngineConsole.StartCapture();
        _update = Path.Combine(_env.Persistent, "Resources") + "/";
        Directory.CreateDirectory(_update);
        AppConst.resourcesPath = _update;
        AppConst.configPath = Path.Combine(_env.Persistent, "Config") + "/";
        AppConst.platformPath = "android_zr";
        AppConst.VERSION_PACKAGE = "1.0.1";
        AppConst.remoteVer = 7;
        AppConst.useBackDownLoad = true;
        // Answers only the path made of platform and version, so a repair that asks for another
        // list gets a 404.
        _server = new LoopbackHttpServer((req, s) => req.Path == "/android_zr/7/filelist" && _listAnswer is { } body
            ? LoopbackHttpServer.Reply(s, 200, body)
            : LoopbackHttpServer.Reply(s, 404, ""));
        AppConst.updateHost = _server.Url("/");
    }

    public void Dispose()
    {
        _server.Dispose();
        _capture.Dispose();
        _env.Dispose();
        EngineLoop.ResetForTests();
    }

    string Log() => string.Join("\n", _capture.Lines.Select(l => l.Text));

    static string Md5(byte[] data) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(data));

    static byte[] ListBundle(string lines) =>
        BundleWriter.Build("filelist", [new("filelist", "text", Encoding.UTF8.GetBytes(lines))], withPrefix: false);

    string Put(string name, byte[] data)
    {
        string path = _update + name;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        return path;
    }

    /// <summary>Runs a repair to its end (or a bound of frames); true when its action ran.</summary>
    bool Repair(int frames = 300)
    {
        bool done = false;
        var go = new SceneObject("Boot");
        go.AddComponent<RepairManager>().Init(() => done = true);
        for (int i = 0; i < frames && !done; i++)
        {
            // The engine's clock moves a sixtieth of a second per frame, while the sleep gives the
            // server real time to answer.
            _host.Step(1f / 60f);
            Thread.Sleep(2);
        }
        return done;
    }

    [Fact]
    public void Damaged_files_are_deleted_good_ones_kept_and_the_lists_pruned_to_what_passed()
    {
        byte[] good = Encoding.UTF8.GetBytes("good bundle"),
            shortOne = Encoding.UTF8.GetBytes("one byte short!"), changed = Encoding.UTF8.GetBytes("changed byte");
        Put("good", good);
        // 14 bytes on disk against 15 in the list, so the size gives it away. The changed file
        // keeps its 12 bytes and differs in one bit, so only the MD5 can tell.
        Put("short", shortOne[..^1]);
        var flipped = (byte[])changed.Clone();
        flipped[3] ^= 1;
        Put("changed", flipped);
        // The last line has two fields instead of three and must not stop the repair. "missing"
        // has no file, so it is logged and leaves the resume list.
        _listAnswer = ListBundle(string.Join("\n",
            $"good|{Md5(good)}|{good.Length}",
            $"short|{Md5(shortOne)}|{shortOne.Length}",
            $"changed|{Md5(changed)}|{changed.Length}",
            "missing|0123|4",
            "two|fields"));
        Put(RepairManager.ResumeListName, Encoding.UTF8.GetBytes("short;good;missing;"));
        // Only "good;1" and "good;3;x" stay: "changed" fails the check, and a bare "good" without
        // a semicolon is dropped although its file passes. The mixed line ends must both be read.
        Put(RepairManager.InstallListName, Encoding.UTF8.GetBytes("good;1\r\nchanged;2\ngood\ngood;3;x\n"));
        Put("filelist1", [1]);
        Put("filelist2", [2]);

        Assert.True(Repair());

        Assert.True(File.Exists(_update + "good"));
        Assert.False(File.Exists(_update + "short"));
        Assert.False(File.Exists(_update + "changed"));
        Assert.Equal("good;", File.ReadAllText(_update + RepairManager.ResumeListName));
        Assert.Equal(["good;1", "good;3;x"], File.ReadAllLines(_update + RepairManager.InstallListName));
        Assert.False(File.Exists(_update + "filelist1"));
        Assert.False(File.Exists(_update + "filelist2"));
        Assert.Contains("Version=1.0.1", File.ReadAllText(AppConst.configPath + "version.txt"));
        string log = Log();
        Assert.Contains("<Repair> 文件大小不对 " + _update + "short", log);
        Assert.Contains("<Repair> 文件MD5不对 " + _update + "changed", log);
        Assert.Contains("<Repair> 无效的文件 " + _update + "missing", log);
        Assert.Contains("<Repair>  修复完成", log);
    }

    [Fact]
    public void With_the_package_at_the_remote_version_no_list_is_fetched_and_the_lists_are_emptied()
    {
        // Makes the remote version equal to the package's. This test writes no package list
        // either, so no file is judged: "kept" survives, yet it leaves the resume list because
        // nothing has passed.
        AppConst.remoteVer = Utils.GetResVersion(AppConst.VERSION_PACKAGE);
        Put("kept", [1, 2]);
        Put(RepairManager.ResumeListName, Encoding.UTF8.GetBytes("kept;"));
        Put("filelist1", [1]);

        Assert.True(Repair());

        Assert.Empty(_server.Seen());
        Assert.True(File.Exists(_update + "kept"));
        Assert.Equal("", File.ReadAllText(_update + RepairManager.ResumeListName));
        Assert.False(File.Exists(_update + "filelist1"));
        // No install list was put there, and the repair must not create one.
        Assert.False(File.Exists(_update + RepairManager.InstallListName));
    }

    [Theory]
    [InlineData("dead host")]
    [InlineData("damaged list")]
    public void Without_a_readable_list_no_file_is_touched_and_the_fetch_is_tried_again(string failure)
    {
        _listAnswer = failure == "damaged list" ? Encoding.UTF8.GetBytes("this is no bundle") : null;
        Put("bundle", [1, 2, 3]);
        Put(RepairManager.ResumeListName, Encoding.UTF8.GetBytes("bundle;"));
        Put("filelist1", [1]);

        // 150 frames are 2.5 s of engine time, enough for a second request after the one-second
        // pause; the end action must not run, since no list was read.
        Assert.False(Repair(150));

        Assert.True(File.Exists(_update + "bundle"));
        Assert.Equal("bundle;", File.ReadAllText(_update + RepairManager.ResumeListName));
        // Only the cached list goes: the next update then compares against the package's own.
        Assert.False(File.Exists(_update + "filelist1"));
        Assert.Contains("<Update> 无法获取远端文件列表：" + _server.Url("/") + "android_zr/7/filelist", Log());
        Assert.True(_server.Seen().Length >= 2, "the list is asked for again after a second");
    }
}

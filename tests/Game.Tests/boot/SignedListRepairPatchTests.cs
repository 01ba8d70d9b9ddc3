/*
 * Runs two readers of a downloaded file list against a loopback server: RepairManager, which
 * fetches "filelist", and the code update started from script, which fetches "filelist1". The
 * constructor points the static AppConst paths and host at the fixture's folders and names a fresh
 * public key in the package; PublishList then writes a list below the cdn folder and signs it as
 * the case asks. Each test lays out local files, publishes the list, starts the reader and lets
 * Pump turn frames until a result shows or the frames run out. The settings are static, so the
 * class belongs to the "statics" collection.
 */
using System.Text;
using Engine.Assets;
using Engine.Loop;
using Engine.Scene;

namespace Game.Tests;

/// <summary>The cache repair's "filelist" and the code patch's "filelist1" under a package that names a
/// list key, from a loopback delivery folder written by the bundle tool's signer.</summary>
[Collection("statics")]
public sealed class SignedListRepairPatchTests : IDisposable
{
    readonly ScriptHostFixture _fx = new();
    /// <summary>
    /// Field initialisers run top to bottom, so the capture starts after the fixture is built and
    /// before the constructor body.
    /// </summary>
    readonly Engine.ConsoleCapture _capture = Engine.EngineConsole.StartCapture();
    readonly LoopbackHttpServer _server;
    readonly string _cdn;
    readonly string _update;
    readonly (string Private, string Public) _key;

    public SignedListRepairPatchTests()
    {
        _cdn = Path.Combine(_fx.Env.Root, "cdn");
        // The closing slash matters: the tests join names by plain concatenation, as in _update +
        // "good".
        _update = Path.Combine(_fx.Env.Persistent, "Resources") + "/";
        Directory.CreateDirectory(_update);
        AppConst.resourcesPath = _update;
        AppConst.configPath = Path.Combine(_fx.Env.Persistent, "Config") + "/";
        AppConst.tempCodePath = Path.Combine(_fx.Env.Persistent, "TempCode") + "/";
        AppConst.packageABPath = Path.Combine(_fx.Env.Package, "assetbundle") + "/";
        AppConst.platformPath = "android_zr";
        AppConst.VERSION_PACKAGE = "1.0.1";
        // The version folder the repair asks for: its test publishes to version 7 and expects
        // "/android_zr/7/filelist".
        AppConst.remoteVer = 7;
        AppConst.useBackDownLoad = false;
        _server = new LoopbackHttpServer((req, s) =>
        {
            // Path.Combine drops its first part when the second is rooted, so the leading slash
            // has to go or _cdn would be lost. A name with no file behind it gets a 404.
            string file = Path.Combine(_cdn, req.Path.TrimStart('/'));
            return File.Exists(file) ? LoopbackHttpServer.Reply(s, 200, File.ReadAllBytes(file)) : LoopbackHttpServer.Reply(s, 404, "");
        });
        AppConst.updateHost = _server.Url("/");
        _key = ListKeys.NewPair(Path.Combine(_fx.Env.Root, "keys"));
        // Only the public half goes into the package; PublishList signs with the private half.
        ListKeys.UseInPackage(_fx.Env, _key.Public);
    }

    public void Dispose()
    {
        // The fixture goes last because the server's handler reads files below its root folder.
        _server.Dispose();
        _capture.Dispose();
        _fx.Dispose();
    }

    string Log() => string.Join("\n", _capture.Lines.Select(l => l.Text));

    static string Md5(byte[] data) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(data));

    /// <summary>Writes a list bundle into a version folder and signs it as the case says: "signed",
    /// "other key", "older version" (signed as the list of the version before), "tampered" (signed, then
    /// a line added) or "no signature".</summary>
    string PublishList(int version, string name, string lines, string signing)
    {
        string folder = Path.Combine(_cdn, "android_zr", version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string path = Path.Combine(folder, name);
        void Write(string text)
        {
            Directory.CreateDirectory(folder);
            BundleWriter.WriteFile(path, name, [new BundleWriter.Item(name, AssetKinds.Text, Encoding.UTF8.GetBytes(text))], withPrefix: false);
        }
        Write(lines);
        if (signing != "no signature")
        {
            // The other pair gets a folder of its own, so the pair in "keys" stays as it is and
            // the package still names _key.Public.
            using var signer = BundleTool.ListSigner.Load(signing == "other key"
                ? ListKeys.NewPair(Path.Combine(_fx.Env.Root, "keys-" + Guid.NewGuid().ToString("N"))).PrivatePath
                : _key.Private);
            // A release's own list, signed for an older version: what a host rolling players back serves.
            int signedFor = signing == "older version" ? version - 1 : version;
            // The version is part of what is signed. With version 7 and "older version" the list
            // lies in folder 7 but is signed for "6", by the right key.
            signer.SignFile(path, "android_zr", signedFor.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // Only the list is written again; the signature made for the earlier bytes stays beside
        // it, so the two no longer agree.
        if (signing == "tampered") Write(lines + "\nextra|0123456789abcdef0123456789abcdef|1");
        return path;
    }

    /// <summary>
    /// Returns quietly when the frames run out, so the caller must assert the outcome. Boot may be
    /// absent, as in the repair test, hence the null check. The sleep gives network threads real
    /// time: 300 frames are 5 s of game time and at least 0.9 s of real time.
    /// </summary>
    void Pump(Func<bool> done, int frames)
    {
        for (int i = 0; i < frames && !done(); i++)
        {
            Boot.instance?.Update();
            _fx.Host.Step(1f / 60f);
            Thread.Sleep(3);
        }
    }

    [Theory]
    [InlineData("signed")]
    [InlineData("other key")]
    [InlineData("older version")]
    [InlineData("tampered")]
    [InlineData("no signature")]
    public void The_repair_checks_files_only_against_a_list_that_verifies(string signing)
    {
        byte[] good = Encoding.UTF8.GetBytes("good bundle");
        File.WriteAllBytes(_update + "good", good);
        File.WriteAllBytes(_update + "damaged", [1, 2, 3]);
        // Plays a cached list left on disk, which the repair must delete in every case.
        File.WriteAllBytes(_update + "filelist1", [1]);
        // The line for "damaged" gives the right length, 3, but the MD5 of other bytes, so only
        // the hash shows that the local file is wrong.
        PublishList(7, "filelist", $"good|{Md5(good)}|{good.Length}\ndamaged|{Md5([9, 9, 9])}|3", signing);

        bool done = false;
        var go = new SceneObject("Repair");
        go.AddComponent<RepairManager>().Init(() => done = true);
        // A refused list never completes the repair, so those cases use up all their frames; 150
        // must still leave time for a second request.
        Pump(() => done, signing == "signed" ? 300 : 150);

        Assert.True(File.Exists(_update + "good"));
        if (signing == "signed")
        {
            Assert.True(done);
            Assert.False(File.Exists(_update + "damaged"));
            Assert.False(File.Exists(_update + "filelist1"));
            return;
        }
        // A list that does not verify is no list: no file is judged by it and the fetch is tried again. The
        // cached lists go before anything else, whatever the fetch brings.
        Assert.False(done);
        Assert.True(File.Exists(_update + "damaged"));
        Assert.False(File.Exists(_update + "filelist1"));
        Assert.Contains("<Update> 无法获取远端文件列表：the file list \"filelist\" from " + _server.Url("/android_zr/7/") + " is refused: ", Log());
        Assert.True(_server.Seen().Count(r => r.Path == "/android_zr/7/filelist") >= 2, "the list is asked for again");
    }

    /// <summary>
    /// The package holds a script that returns 'late-v1' and the server a patch that returns
    /// 'late-v2'. The global "told" shows that the update reported its end, and Late() shows which
    /// of the two scripts is in use.
    /// </summary>
    [Theory]
    [InlineData("signed")]
    [InlineData("other key")]
    [InlineData("older version")]
    [InlineData("no signature")]
    public void The_code_patch_runs_only_from_a_list_that_verifies(string signing)
    {
        string code = AppConst.LuaPrefix + "configdata";
        Directory.CreateDirectory(AppConst.packageABPath);
        // The require sits inside Late, so the script is looked up when the test calls it, after
        // the update attempt, and not when Main loads.
        BundleWriter.WriteFile(AppConst.packageABPath + AppConst.LuaPrefix + "logic", AppConst.LuaPrefix + "logic",
        [
            new("Main.lua.bytes", "text", Encoding.UTF8.GetBytes("CodeUpdate = { OnOpdate = function() told = true end }\nfunction Late() return require 'configdata.late' end")),
        ]);
        BundleWriter.WriteFile(AppConst.packageABPath + code, code, [new("late.lua.bytes", "text", Encoding.UTF8.GetBytes("return 'late-v1'"))]);
        byte[] patch = BundleWriter.Build(code, [new("late.lua.bytes", "text", Encoding.UTF8.GetBytes("return 'late-v2'"))]);
        Directory.CreateDirectory(Path.Combine(_cdn, "android_zr", "123"));
        File.WriteAllBytes(Path.Combine(_cdn, "android_zr", "123", code), patch);
        PublishList(123, "filelist1", $"{code}|{Md5(patch)}|{patch.Length}", signing);
        // The downloader is static, so it is cleared before this test's ResourceManager is added.
        ResourceManager.downloader = null;
        Utils.Add<ResourceManager>(_fx.Boot);
        _fx.Boot.AddComponent<CodeDownLoad>();
        // The boot's main-thread queue carries the downloader's completions; Pump drains it.
        Boot.ForgetForTests();
        _fx.Boot.AddComponent<Boot>().enabled = false;
        AppConst.resourceMode = 1;
        _fx.Manager.Init();

        // The last part of the version, 123, is the folder the list and the patch are fetched
        // from.
        _fx.Manager.DoString("AppConst.UpdateCode('1.0.123')");
        // Stops on either outcome, so a refused list need not use up all 400 frames.
        Pump(() => _fx.Global<bool>("told") || Log().Contains("无法获取远端文件列表"), 400);

        if (signing == "signed")
        {
            Assert.True(_fx.Global<bool>("told"));
            Assert.Equal("late-v2", _fx.Manager.CallResult<string>("Late"));
            return;
        }
        // The condition is never true, so all 30 frames run and a patch that came late would show
        // in the checks below.
        Pump(() => false, 30);
        Assert.False(_fx.Global<bool>("told"));
        Assert.Equal("late-v1", _fx.Manager.CallResult<string>("Late"));
        Assert.Contains("<Update> 运行时更新代码，无法获取远端文件列表：" + _server.Url("/android_zr/123/") + "filelist1 the file list \"filelist1\" from "
            + _server.Url("/android_zr/123/") + " is refused: ", Log());
        // The refusal has to come before the patch is requested, so the server saw no request for
        // it and no "_tmp" file exists.
        Assert.DoesNotContain(_server.Seen(), r => r.Path == "/android_zr/123/" + code);
        Assert.False(File.Exists(_update + code + "_tmp"));
    }
}

/*
 * Runs the script-code patch from a Lua request to the swapped-in module, against a loopback
 * server that answers from the _served table. Prepare installs version 1 of the bundles, publishes
 * a patch and its file list under version 123, and starts the scripts. A test then calls
 * AppConst.UpdateCode from Lua and pumps until the scripts are told or a log line appears. Two
 * modules tell the outcome apart: "early" is loaded before the patch, "late" only when Late() is
 * called.
 */
using System.Text;
using Engine.Assets;

namespace Game.Tests;

/// <summary>The script-code patch against a content-delivery server of the test's own on loopback.</summary>
[Collection("statics")]
public sealed partial class CodeDownLoadTests : IDisposable
{
    readonly ScriptHostFixture _fx = new();
    readonly string _bundleDir;
    /// <summary>
    /// The test writes this table while the server's handler reads it, possibly on another thread,
    /// so both lock it. Keys are request paths, compared with case.
    /// </summary>
    readonly Dictionary<string, byte[]> _served = new(StringComparer.Ordinal);
    readonly LoopbackHttpServer _server;

    public CodeDownLoadTests()
    {
        // The trailing slash matters: file names are appended to these directories by plain
        // concatenation.
        _bundleDir = Path.Combine(_fx.Env.Package, "assetbundle") + "/";
        Directory.CreateDirectory(_bundleDir);
        AppConst.packageABPath = _bundleDir;
        AppConst.resourcesPath = Path.Combine(_fx.Env.Persistent, "Resources") + "/";
        AppConst.tempCodePath = Path.Combine(_fx.Env.Persistent, "TempCode") + "/";
        AppConst.platformPath = "android_zr";
        // A DownLoadMgr publishes itself in this static field, so one from an earlier test could
        // still be there.
        ResourceManager.downloader = null;
        Utils.Add<ResourceManager>(_fx.Boot);
        _server = new LoopbackHttpServer(async (req, s) =>
        {
            byte[]? body;
            // Only the lookup is under the lock, since C# allows no await inside one. A path
            // nobody has served gets a 404.
            lock (_served) _served.TryGetValue(req.Path, out body);
            await LoopbackHttpServer.Reply(s, body is null ? 404 : 200, body ?? []);
        });
        AppConst.updateHost = _server.Url("/");
        // As the boot object carries it: switched off until the scripts ask for a patch.
        _fx.Boot.AddComponent<CodeDownLoad>();
        // The boot's main-thread queue carries the downloader's completions; Pump drains it.
        Boot.ForgetForTests();
        _fx.Boot.AddComponent<Boot>().enabled = false;
    }

    public void Dispose()
    {
        _server.Dispose();
        _capture.Dispose();
        _fx.Dispose();
    }

    static BundleWriter.Item Script(string asset, string source) => new(asset, "text", Encoding.UTF8.GetBytes(source));

    static string Md5(byte[] data) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(data));

    /// <summary>
    /// Field initializers run before the constructor body, so the capture covers the set-up too.
    /// </summary>
    readonly Engine.ConsoleCapture _capture = Engine.EngineConsole.StartCapture();

    string Log() => string.Join("\n", _capture.Lines.Select(l => l.Text));

    static string CodeBundle => AppConst.LuaPrefix + "configdata";

    /// <summary>
    /// A later call for the same path replaces the body, which lets a test override what Prepare
    /// has published.
    /// </summary>
    void Serve(string path, byte[] body)
    {
        lock (_served) _served[path] = body;
    }

    /// <summary>Installs the code, publishes a patched code bundle under version 123 with the list line
    /// the case gives, and starts the scripts.</summary>
    byte[] Prepare(Func<byte[], string> listLine)
    {
        // Main requires "early" while it loads and keeps the result in a local, but requires
        // "late" only inside Late(). told goes from nil to 1 on the first OnOpdate, so a second
        // notice would show as 2.
        BundleWriter.WriteFile(_bundleDir + AppConst.LuaPrefix + "logic", AppConst.LuaPrefix + "logic",
        [
            Script("Main.lua.bytes", """
                local early = require 'configdata.early'
                CodeUpdate = { OnOpdate = function() told = (told or 0) + 1 end }
                function Late() return require 'configdata.late' end
                function Early() return early end
                """),
        ]);
        BundleWriter.WriteFile(_bundleDir + CodeBundle, CodeBundle,
            [Script("early.lua.bytes", "return 'early-v1'"), Script("late.lua.bytes", "return 'late-v1'")]);
        // Both patched modules set patched_ran, so patched code that runs leaves a trace even if
        // its return value is never read.
        byte[] patch = BundleWriter.Build(CodeBundle,
            [Script("early.lua.bytes", "patched_ran = true return 'early-v2'"), Script("late.lua.bytes", "patched_ran = true return 'late-v2'")]);
        Serve("/android_zr/123/" + CodeBundle, patch);
        // The list is itself a bundle, holding lines of name|md5|size. The line for "other" comes
        // first, so the code bundle has to be found by name and not by position.
        Serve("/android_zr/123/filelist1", BundleWriter.Build("filelist1",
            [new("filelist1", "text", Encoding.UTF8.GetBytes("other|0123|5\n" + listLine(patch) + "\n"))], withPrefix: false));
        AppConst.resourceMode = 1;
        // Init comes last because the scripts it starts require "early" from the bundles written
        // above.
        _fx.Manager.Init();
        return patch;
    }

    /// <summary>
    /// Boot's Update is called by hand because the component is disabled. With 5 ms of sleep per
    /// frame, the default 400 frames leave at least two seconds for the loopback transfers.
    /// </summary>
    void Pump(Func<bool> done, int frames = 400)
    {
        for (int i = 0; i < frames && !done(); i++)
        {
            Boot.instance?.Update();
            _fx.Host.Step(1f / 60f);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void A_verified_patch_is_swapped_in_and_a_later_require_sees_the_new_code()
    {
        Prepare(patch => $"{CodeBundle}|{Md5(patch)}|{patch.Length}");

        // The last part of the version names the server directory: "1.0.123" leads to
        // /android_zr/123/.
        _fx.Manager.DoString("AppConst.UpdateCode('1.0.123')");
        Pump(() => _fx.Global<int>("told") > 0);

        Assert.Equal(1, _fx.Global<int>("told"));
        Assert.Equal("late-v2", _fx.Manager.CallResult<string>("Late"));
        // A module the scripts had already loaded keeps what it returned.
        Assert.Equal("early-v1", _fx.Manager.CallResult<string>("Early"));
        Assert.True(File.Exists(AppConst.resourcesPath + CodeBundle + "_tmp"));
        // The patch switches itself off when done, ready for another request.
        Assert.False(CodeDownLoad._ins!.enabled);
        Assert.Contains(_server.Seen(), r => r.Path == "/android_zr/123/" + CodeBundle);
    }

    [Theory]
    [InlineData("md5")]
    [InlineData("size")]
    public void A_download_that_does_not_match_its_list_is_never_run(string wrong)
    {
        // Each case spoils one field and keeps the other right: a foreign hash with the true
        // length, or the true hash with a length one too large. Both are expected to log the same
        // MD5 failure.
        Prepare(patch => wrong == "md5"
            ? $"{CodeBundle}|{Utils.md5("something else")}|{patch.Length}"
            : $"{CodeBundle}|{Md5(patch)}|{patch.Length + 1}");

        _fx.Manager.DoString("AppConst.UpdateCode('1.0.123')");
        Pump(() => Log().Contains("下载失败超过3次"), 600);

        Assert.Contains("MD5校验失败", Log());
        Assert.Contains("下载失败超过3次，延迟下载", Log());
        Assert.Null(_fx.Global<object>("told"));
        Assert.Equal("late-v1", _fx.Manager.CallResult<string>("Late"));
        // Checked after Late() has run, so that a patched "late" would have been caught as well.
        Assert.Null(_fx.Global<object>("patched_ran"));
        Assert.False(File.Exists(AppConst.resourcesPath + CodeBundle + "_tmp"));
        // The fetch, and three immediate fetches again, before the file waits its turn.
        Assert.True(_server.Seen().Count(r => r.Path == "/android_zr/123/" + CodeBundle) >= 4);
    }

    [Fact]
    public void A_verified_copy_left_by_an_earlier_patch_is_taken_without_a_transfer()
    {
        var patch = Prepare(patch => $"{CodeBundle}|{Md5(patch)}|{patch.Length}");
        Directory.CreateDirectory(AppConst.resourcesPath);
        // The bytes and the _tmp name are exactly what a finished patch leaves, so the hash in the
        // list matches the copy.
        File.WriteAllBytes(AppConst.resourcesPath + CodeBundle + "_tmp", patch);

        _fx.Manager.DoString("AppConst.UpdateCode('1.0.123')");
        Pump(() => _fx.Global<int>("told") > 0);

        Assert.Equal("late-v2", _fx.Manager.CallResult<string>("Late"));
        Assert.Contains(CodeBundle + " 本地存在该资源", Log());
        // Only the bundle's own path must be absent; the server may still have seen a request for
        // the list.
        Assert.DoesNotContain(_server.Seen(), r => r.Path == "/android_zr/123/" + CodeBundle);
    }

    [Fact]
    public void A_list_without_the_code_bundle_keeps_the_installed_code_over_a_stale_copy_and_still_tells_the_scripts()
    {
        // An empty line leaves the list with the entry for "other" alone.
        Prepare(_ => "");
        // A copy some earlier patch left is not what this version's list vouches for.
        Directory.CreateDirectory(AppConst.resourcesPath);
        BundleWriter.WriteFile(AppConst.resourcesPath + CodeBundle + "_tmp", CodeBundle, [Script("late.lua.bytes", "return 'late-stale'")]);

        // A version without dots is taken whole, so "123" reaches the same list as "1.0.123".
        _fx.Manager.DoString("AppConst.UpdateCode('123')");
        Pump(() => _fx.Global<int>("told") > 0);

        Assert.Equal(1, _fx.Global<int>("told"));
        Assert.Equal("late-v1", _fx.Manager.CallResult<string>("Late"));
    }
}

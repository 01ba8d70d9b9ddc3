/*
 * Checks the limits of the code patch: recovery after a failed list, refused version strings, the
 * download budget, and the component's state in the real scene. The first three use the fixture's
 * Prepare, Serve and Pump with the loopback server. CodePatchSceneTests needs no server: it loads
 * scene "Game", steps two frames, and looks at the CodeDownLoad component before and after a
 * request.
 */
using Engine.Assets;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;

namespace Game.Tests;

/// <summary>What the scripts may ask of the code patch, what it does after a failed list, and the
/// downloader budget it fetches with.</summary>
public sealed partial class CodeDownLoadTests
{
    [Fact]
    public void After_a_failed_list_the_patch_is_off_again_and_a_later_request_patches()
    {
        Prepare(patch => $"{CodeBundle}|{Md5(patch)}|{patch.Length}");
        // Nothing is served under 999, so the request for its list ends in a 404.
        _fx.Manager.DoString("AppConst.UpdateCode('1.0.999')");
        Pump(() => Log().Contains("无法获取远端文件列表"));
        // A condition that stays false runs exactly five more frames, which lets the patch switch
        // itself off after logging.
        Pump(() => false, 5);
        Assert.Contains("<Update> 运行时更新代码，无法获取远端文件列表：" + _server.Url("/") + "android_zr/999/filelist1", Log());
        Assert.False(CodeDownLoad._ins!.enabled);

        _fx.Manager.DoString("AppConst.UpdateCode('1.0.123')");
        Pump(() => _fx.Global<int>("told") > 0);
        Assert.Equal(1, _fx.Global<int>("told"));
        Assert.Equal("late-v2", _fx.Manager.CallResult<string>("Late"));
        // One request in total: the failed list was not fetched again, neither by itself nor by
        // the later request.
        Assert.Single(_server.Seen(), r => r.Path == "/android_zr/999/filelist1");
    }

    /// <summary>
    /// The cases cover letters, an empty last part, a path that climbs out, a query, a sign, a
    /// space, full-width digits, which Unicode counts as digits though they are not ASCII, and
    /// eleven digits, more than a 32-bit integer holds.
    /// </summary>
    [Theory]
    [InlineData("1.0.abc")]
    [InlineData("1.0.")]
    [InlineData("1.0.12/../../x")]
    [InlineData("1.0.12?v=3")]
    [InlineData("1.0.-5")]
    [InlineData("1.0.1 2")]
    [InlineData("1.0.１２")]
    [InlineData("1.0.12345678901")]
    public void A_code_version_that_is_not_plain_digits_starts_nothing(string version)
    {
        Prepare(patch => $"{CodeBundle}|{Md5(patch)}|{patch.Length}");
        _fx.Manager.DoString($"AppConst.UpdateCode('{version}')");
        // Twenty frames give a request started by mistake time to reach the server before its log
        // is checked.
        Pump(() => false, 20);

        Assert.Empty(_server.Seen());
        Assert.False(CodeDownLoad._ins!.enabled);
        Assert.Contains("<CodeDownLoad> 非法的代码版本: " + version, Log());
        Assert.Null(_fx.Global<object>("told"));
    }

    [Fact]
    public void A_patch_larger_than_one_budget_arrives_whole_at_1024_KiB_per_pause()
    {
        // A script padded past one budget: the downloader pauses once in the middle of the file.
        var noise = new byte[1200 * 1024];
        // The fixed seed gives the same bytes on each run. 1200 KiB of noise becomes 2400 KiB of
        // hex, and even packed to half that it exceeds a budget of 1024 KiB.
        new Random(5).NextBytes(noise);
        // The dashes make the padding a Lua comment, and the newline ends it so that the return
        // statement still runs.
        string padding = "--" + Convert.ToHexString(noise) + "\n";
        byte[] patch = BundleWriter.Build(CodeBundle, [Script("early.lua.bytes", "return 'early-v2'"), Script("late.lua.bytes", padding + "return 'late-v2'")]);
        Assert.True(patch.Length > CodeDownLoad.DownloadBudgetKiB * 1024);
        Prepare(_ => $"{CodeBundle}|{Md5(patch)}|{patch.Length}");
        // Must follow Prepare, which has just served its own small patch under this path.
        Serve("/android_zr/123/" + CodeBundle, patch);

        _fx.Manager.DoString("AppConst.UpdateCode('1.0.123')");
        // The limit is read once the loader has a file in hand; the second condition ends the wait
        // if the transfer is already over.
        Pump(() => CodeDownLoad._ins!.Loader.CurrentFileName.Length > 0 || _fx.Global<int>("told") > 0);
        Assert.Equal(CodeDownLoad.DownloadBudgetKiB * 1024, CodeDownLoad._ins!.Loader.SpeedLimit);
        Pump(() => _fx.Global<int>("told") > 0, 1000);

        Assert.Equal("late-v2", _fx.Manager.CallResult<string>("Late"));
        Assert.Equal(patch, File.ReadAllBytes(AppConst.resourcesPath + CodeBundle + "_tmp"));
    }
}

/// <summary>The boot object of scene "Game" carries the code patch, switched off until asked for.</summary>
[Collection("statics")]
public sealed class CodePatchSceneTests : IDisposable
{
    readonly TestEnv _env = new();
    readonly HeadlessHost _host = new();

    public CodePatchSceneTests()
    {
        EngineLoop.ResetForTests();
        GameSDKListener.ForgetForTests();
        Boot.ForgetForTests();
        _env.CopySample(Path.Combine("Assets", "boot", "AssetsUpdate.prefab.json"));
        _env.WriteText(Path.Combine(_env.Data, "Lua", "logic", "Main.lua"), "function LuaStart() end");
        GameScenes.Register();
    }

    public void Dispose()
    {
        Debugger.Close();
        _env.Dispose();
        Device.ResetForTests();
        EngineLoop.ResetForTests();
    }

    [Fact]
    public void The_boot_object_wakes_with_the_patch_switched_off_and_a_request_switches_it_on()
    {
        SceneManager.LoadScene(GameScenes.Main);
        _host.Step(1f / 60f);
        _host.Step(1f / 60f);
        var boot = Boot.instance!;
        var patch = boot.GetComponent<CodeDownLoad>();
        Assert.NotNull(patch);
        Assert.Same(patch, CodeDownLoad._ins);
        Assert.False(patch.enabled);

        // No frame is stepped after the call, so the switch-on and the version "77" must be in
        // place when UpdateCode returns.
        AppConst.UpdateCode("1.0.77");
        Assert.True(patch.enabled);
        Assert.Equal("77", patch.version);
        Assert.Single(boot.gameObject.GetComponents<CodeDownLoad>());
    }
}

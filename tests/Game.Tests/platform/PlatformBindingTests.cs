/*
 * Runs Lua scripts against the desktop SDK strategy and checks both directions of the bridge. In
 * the first test a script calls the C# facades and leaves results in globals; in the second,
 * listener callbacks reach a Lua handler that logs them. The strategy is installed before the
 * scripts start, and fixture disposal resets the statics both tests touch.
 */
namespace Game.Tests;

[Collection("statics")]
public sealed class PlatformBindingTests : IDisposable
{
    readonly PlatformFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Scripts_reach_the_bridges_through_the_bindings()
    {
        _fx.UseDesktop("Init=silent\n");
        GameSDKListener.GetInstance();
        GameSDK.SetInitInfo(true, "{\"a\":1}");
        Engine.Platform.Screen.SetSize(1080, 2400);
        AppConst.configPath = _fx.Env.Persistent + "/Config/";
        _fx.StartScripts("""
            local ok, json = GameSDK.GetInitInfo()
            initOk, initJson = ok, json
            domain = GameSDKLogger.IsDomain("https://a.b")
            channel = GameSDK.GetChannel("x310993")
            regId = GameSDK.GetRegistrationId()
            GameSDK.LogPoint("7", "seven")
            GameSDK.LogPointBySDK("10030001", "n", "1", "a", "d")
            GraphicQuality.SetQuality("0")
            shader = AppConst.graphicShader
            GameSDKLogger.tempCDNIP = ""
            """);
        Assert.True(_fx.Global<bool>("initOk"));
        Assert.Equal("{\"a\":1}", _fx.Global<string>("initJson"));
        Assert.True(_fx.Global<bool>("domain"));
        Assert.Equal("taptap", _fx.Global<string>("channel"));
        Assert.Equal("null", _fx.Global<string>("regId"));
        Assert.Equal(0, AppConst.qualityLevel);
        // The strategy journals calls under the name that reaches it, so the script's
        // LogPointBySDK call also shows up as LogPoint.
        var sdk = (DesktopSDKImpl)GameSDK.s_QXSDKImpl!;
        Assert.Contains(sdk.Journal, c => c.Name == "LogPoint" && c.Args[0] == "7" && c.Args[2] == "");
        // The actId joins the first and third script arguments: "10030001" and "1" give
        // "10030001-1".
        Assert.Contains(sdk.Journal, c => c.Name == "LogPoint" && c.Args[2].Contains("\"actId\":\"10030001-1\""));
    }

    [Fact]
    public void The_sample_handler_logs_what_arrives()
    {
        _fx.UseDesktop("Init=silent\n");
        var listener = GameSDKListener.GetInstance();
        // The handler script is read from the repository and run as Main.lua, so editing its log
        // texts breaks this test.
        string sample = File.ReadAllText(Path.Combine(TestEnv.RepoRoot(), "content", "Lua", "logic", "SDKLuaHandler.lua"));
        _fx.StartScripts(sample);
        listener.QX_Login_SuccessCB("{\"uid\":\"9\"}");
        listener.QX_AIHelpMessageCountPolling("4");
        Assert.Contains(_fx.Console.Lines, l => l.Text.Contains("<SDKLuaHandler> QX_Login_SuccessCB {\"uid\":\"9\"}"));
        Assert.Contains(_fx.Console.Lines, l => l.Text.Contains("<SDKLuaManager> unread messages 4"));
    }

}

/*
 * Boots the real scene "Game" before each test, then checks what the running boot offers the
 * scripts: restart, server list, processor info and repair. The constructor clears the static
 * state, writes a small Main.lua, installs the desktop SDK and loads the scene, and Pump steps the
 * headless host until LuaStart has been called. Tests thus begin with a live Boot.instance and
 * LuaManager.instance, and read results from Lua globals, the SDK's journal and the captured
 * console. The statics are shared by the whole process, so the class runs in the "statics"
 * collection and Dispose resets them again.
 */
using System.Text;
using Engine.Loop;
using Engine.Platform;
using Engine.Scene;

namespace Game.Tests;

/// <summary>The boot's services for the scripts, on a real boot of scene "Game" with loose scripts and the desktop SDK.</summary>
[Collection("statics")]
public sealed class BootUtilitiesTests : IDisposable
{
    readonly TestEnv _env;
    readonly HeadlessHost _host = new();
    readonly DesktopSDKImpl _sdk;
    readonly Engine.ConsoleCapture _capture;

    public BootUtilitiesTests()
    {
        EngineLoop.ResetForTests();
        _env = new TestEnv();
        GameSDKListener.ForgetForTests();
        Boot.ForgetForTests();
        // The start-up goes on only once its start-up screen exists.
        _env.CopySample(Path.Combine("Assets", "boot", "AssetsUpdate.prefab.json"));
        // boots counts the runs of this script within one Lua state, so a fresh state shows 1.
        // hosts appends each answer with a semicolon, so that a repeated answer stays visible.
        _env.WriteText(Path.Combine(_env.Data, "Lua", "logic", "Main.lua"), """
            boots = (boots or 0) + 1
            function LuaStart() started = true end
            Login = { LoginFromWeb = function(text) hosts = (hosts or '') .. text .. ';' end }
            """);
        _sdk = new DesktopSDKImpl();
        GameSDK.UseStrategy(_sdk);
        // Capture starts before the scene loads, so Log() also holds the lines of the start-up.
        _capture = Engine.EngineConsole.StartCapture();
        GameScenes.Register();
        SceneManager.LoadScene(GameScenes.Main);
        // Pump gives up silently, so the assertion below it makes a boot that hangs fail here and
        // not inside a test.
        Pump(() => LuaManager.instance?.CalledLuaStart == true);
        Assert.True(LuaManager.instance?.CalledLuaStart);
    }

    public void Dispose()
    {
        _capture.Dispose();
        Debugger.Close();
        _env.Dispose();
        Device.ResetForTests();
        EngineLoop.ResetForTests();
    }

    /// <summary>
    /// Tests the condition before each step, so one already met costs no frame. The sleep gives
    /// other threads real time to finish their work, while the engine sees 1/60 second per frame.
    /// It doesn't report a timeout; callers assert the outcome themselves.
    /// </summary>
    void Pump(Func<bool> done, int frames = 600)
    {
        for (int i = 0; i < frames && !done(); i++)
        {
            _host.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    string Log() => string.Join("\n", _capture.Lines.Select(l => l.Text));

    [Fact]
    public void ReBoot_ends_the_old_state_and_reaches_LuaStart_again_with_a_fresh_one()
    {
        var oldBoot = Boot.instance!;
        var oldManager = LuaManager.instance!;
        oldManager.DoString("marker = 'old state'");

        oldManager.DoString("Boot.ReBoot()");
        // The old manager has CalledLuaStart set already, so the wait must ask for a different
        // instance as well.
        Pump(() => LuaManager.instance is { CalledLuaStart: true } m && m != oldManager);

        var manager = LuaManager.instance!;
        Assert.NotSame(oldManager, manager);
        Assert.True(manager.CalledLuaStart);
        Assert.True(oldBoot.IsDestroyed);
        Assert.True(oldManager.IsDestroyed);
        Assert.Null(oldManager.lua);
        Assert.NotSame(oldBoot, Boot.instance);
        // The marker was set only in the old Lua state; its absence shows that the globals were
        // not carried over.
        Assert.Null(manager.lua!.GetGlobal<string>("marker"));
        Assert.Equal(1, manager.lua.GetGlobal<int>("boots"));
        Assert.True(manager.lua.GetGlobal<bool>("started"));
        // The SDK was asked to start once; the new boot was handed the answer it had given.
        Assert.Single(_sdk.Journal, c => c.Name == "Init");
    }

    [Fact]
    public void GetHost_tasks_each_hand_the_server_list_to_the_scripts_and_a_failure_is_only_logged()
    {
        using var server = new LoopbackHttpServer((req, s) => req.Path == "/servers"
            ? LoopbackHttpServer.Reply(s, 200, "list-1")
            : LoopbackHttpServer.Reply(s, 500, "down"));
        var boot = Boot.instance!;
        AppConst.webServerListHost = server.Url("/servers");
        boot.StartCoroutine(boot.GetHost(""));
        boot.StartCoroutine(boot.GetHost("ignored"));
        // Both tasks reach the configured address whatever their argument, so two answers of
        // "list-1" join to "list-1;list-1;".
        Pump(() => LuaManager.instance!.lua!.GetGlobal<string>("hosts") == "list-1;list-1;");
        Assert.Equal("list-1;list-1;", LuaManager.instance!.lua!.GetGlobal<string>("hosts"));

        AppConst.webServerListHost = server.Url("/broken");
        boot.StartCoroutine(boot.GetHost(""));
        Pump(() => Log().Contains("<Login> 获取服务器失败：" + server.Url("/broken")));

        Assert.Contains("<Login> 获取服务器失败：" + server.Url("/broken"), Log());
        // An unchanged value shows that the failed reply did not reach LoginFromWeb.
        Assert.Equal("list-1;list-1;", LuaManager.instance.lua.GetGlobal<string>("hosts"));
    }

    [Fact]
    public void GetCpuInfo_joins_processor_device_name_and_id_in_lower_case()
    {
        Device.deviceName = "Tester-PHONE";
        Device.deviceUniqueIdentifier = "ABC-123";
        string info = Boot.instance!.GetCpuInfo();
        // The processor part depends on the machine, so only the two parts set above are compared
        // exactly.
        Assert.EndsWith("...tester-phone...abc-123", info);
        Assert.Equal(info.ToLowerInvariant(), info);
        LuaManager.instance!.DoString("cpu = Boot.instance:GetCpuInfo()");
        Assert.Equal(info, LuaManager.instance.lua!.GetGlobal<string>("cpu"));
    }

    [Fact]
    public void RepairGame_starts_one_repair_whose_end_restarts_the_app_and_refuses_a_second()
    {
        // The desktop restart starts a new process and quits this one; here the new process only leaves a mark.
        string marker = Path.Combine(_env.Root, "restarted");
        // The shell takes the argument after the command text as $0, which passes the path without
        // quoting it into the command. Appending means that two restarts would leave two lines.
        _sdk.RelaunchCommand = ("/bin/sh", ["-c", "echo again >> \"$0\"", marker]);
        AppConst.resourcesPath = Path.Combine(_env.Persistent, "Resources") + "/";
        Directory.CreateDirectory(AppConst.resourcesPath);
        AppConst.remoteVer = Utils.GetResVersion(AppConst.VERSION_PACKAGE);
        var boot = Boot.instance!;

        // The first request comes through Lua and the second straight from C#; a single
        // RepairManager and a single RestartApp below show that the second started nothing.
        LuaManager.instance!.DoString("Boot.instance:RepairGame()");
        boot.RepairGame();
        Pump(() => Application.isQuitting);
        // Another process writes the marker, so its arrival is polled for up to about two seconds.
        // The extra 100 ms lets a second restart show itself before the lines are read.
        for (int i = 0; i < 200 && !File.Exists(marker); i++) Thread.Sleep(10);
        Thread.Sleep(100);

        Assert.True(Application.isQuitting);
        Assert.Equal(["again"], File.ReadAllLines(marker));
        Assert.Single(_sdk.Journal, c => c.Name == "RestartApp");
        Assert.Single(boot.gameObject.GetComponents<RepairManager>());
        Assert.Contains("当前修复功能未完成", Log());
        Assert.True(boot.IsShowPermissionPopWin() == false && boot.IsHasPermisson());
    }
}

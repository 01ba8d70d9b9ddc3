using Engine.Audio;
using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Game;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The shell boots the sample game in content/ (loose files) to the point where "LuaStart" ran. Each boot
/// talks to a DevServer of its own on ports the system picks, never to the fixed port of "app.txt",
/// where anything may be listening.
/// </summary>
public sealed class BootTests : IDisposable
{
    readonly string _persistent = Path.Combine(Path.GetTempPath(), "e2e-" + Guid.NewGuid().ToString("N"));
    readonly DevServer.DevServerHost _server = DevServer.DevServerHost.Start(0, 0);

    public BootTests()
    {
        EngineLoop.ResetForTests();
        AppPaths.Configure(persistent: _persistent);
        AppConst.ResetForTests();
        // Set before "app.txt" is read: the configuration keeps a game-server address already chosen.
        AppConst.loginHost = "127.0.0.1";
        AppConst.loginPort = _server.TcpPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A desktop SDK of this test's own, journalling into this test's folder.
        GameSDK.UseStrategy(new DesktopSDKImpl());
        GameScenes.Register();
        SceneManager.LoadScene(GameScenes.Main);
    }

    public void Dispose()
    {
        EngineLoop.ResetForTests();
        _server.Dispose();
        try { Directory.Delete(_persistent, true); } catch (IOException) { }
    }

    /// <summary>The sample as a player hears it: its main panel's music and its buttons' click, from the committed sounds.</summary>
    [Fact]
    public void The_main_panel_plays_its_music_and_a_button_clicks_over_it()
    {
        using var capture = AudioDevice.StartCapture();
        var host = new HeadlessHost();
        for (int i = 0; i < 2000 && AudioManager.instance?.bgm != "bgm_main"; i++) host.Step(1f / 60f, 1f / 60f);
        Assert.Equal("bgm_main", AudioManager.instance?.bgm);
        Assert.Contains(capture.Entries, e => e.What == "play" && e.Clip == "bgm_main");
        host.Run(90, 1f / 60f); // faded in
        capture.Clear();
        host.Run(30, 1f / 60f);
        float music = capture.Rms();
        Assert.InRange(music, 0.02f, 0.9f);

        var button = SceneObject.FindObjectsOfType<UIButton>().First(b => b.uiMod is not null && b.isActiveAndEnabled);
        capture.Clear();
        button.OnPointerClick(null);
        host.Run(2, 1f / 60f);
        Assert.Contains(capture.Entries, e => e.What == "oneshot" && e.Clip == "UI__common_click");
        Assert.True(capture.Peak() > 0.1f, "the click is heard over the music");
    }

    /// <summary>
    /// The first panel left idle: once it is up and its music faded in, a frame of the whole shell
    /// (engine, the scripts' per-frame calls, managers, headless drawing) allocates nothing managed.
    /// </summary>
    [Fact]
    public void The_idle_first_panel_allocates_nothing_per_frame()
    {
        var host = new HeadlessHost();
        for (int i = 0; i < 2000 && AudioManager.instance?.bgm != "bgm_main"; i++) host.Step(1f / 60f, 1f / 60f);
        Assert.Equal("bgm_main", AudioManager.instance?.bgm);
        // Fades, first layouts and the caches of the first frames settle.
        host.Run(600, 1f / 60f);
        var idle = IdleFrames.Measure(() => host.Step(1f / 60f), 600);
        Assert.True(idle.SteadyFrames >= 580, $"{idle.TickFrames} of 600 frames wrote the script's line");
        Assert.True(idle.SteadyBytes == 0, $"{idle.SteadyBytes} B over {idle.SteadyFrames} idle frames: {idle.Allocating}");
    }

    [Fact]
    public void Headless_boot_runs_the_entry_script_and_LuaStart()
    {
        var host = new HeadlessHost();
        host.Run(400, 1f / 60f);

        var lua = LuaManager.instance;
        Assert.NotNull(lua);
        Assert.True(lua!.CalledLuaStart);
        Assert.True(lua.lua!.GetGlobal<bool>("SampleGame.started"));
        Assert.True(lua.lua.GetGlobal<int>("SampleGame.frames") > 100, "the per-frame event reaches the scripts");
        Assert.True(lua.lua.GetGlobal<int>("SampleGame.ticks") >= 1, "a script task resumed after its wait");
        // Loose files serve the same keys a package's bundles do.
        Assert.Equal("你好, bundles", lua.lua.GetGlobal<string>("SampleGame.greeting"));
        Assert.True(lua.lua.GetGlobal<bool>("SampleGame.logo"));
        Assert.Equal("banner", lua.lua.GetGlobal<string>("SampleGame.banner"));

        string log = ReadShared(AppConst.upLoadAIHelp_path);
        Assert.StartsWith(Path.Combine(_persistent, "Log"), Path.GetFullPath(AppConst.upLoadAIHelp_path));
        Assert.Contains("[Log]<Boot> 初始化开始!", log);
        Assert.Contains("<Main> LuaStart: scripts are running", log);

        // The start-up funnel, as the desktop SDK's journal recorded it, in start-up order.
        string journal = ReadShared(Path.Combine(_persistent, "sdk_journal.txt"));
        var steps = journal.Split('\n')
            .Where(l => l.StartsWith("LogPoint\t1003\trole-act\t", StringComparison.Ordinal))
            .Select(l => l.Split("\"actId\":\"")[1].Split('"')[0])
            .Where(id => id.StartsWith("10030001-", StringComparison.Ordinal))
            .Select(id => id["10030001-".Length..])
            .ToArray();
        // Resource mode 0: no update points between the bootstrap and the load step ("3" is the
        // SDK listener's own point for its init success; the scripts send theirs after "22").
        Assert.Equal(["SetGameSDKListener", "3", "Step_Init", "Step_InitOK", "NoShowFirstPerTips", "Bootstrap", "NoShowFirstPerTips", "Step_Load", "20", "21", "22"],
            steps[..(Array.IndexOf(steps, "22") + 1)]);

        // The start-up screen stays with its hint line hidden; the match-3 manager read its
        // configuration and seeded the preferences the player did not have.
        var screen = Boot.instance!.GetUpdateAssets();
        Assert.NotNull(screen);
        Assert.False(screen!._hintText!.gameObject.activeSelf);
        Assert.False(screen._slider!.gameObject.activeSelf);
        Assert.False(screen.IsErrorShown);
        Assert.Equal(5, PuzzleMatchManager.instance!.gameConfig!.maxLives);
        Assert.Equal(5, PlayerPrefs.GetInt("num_lives"));
        Assert.Equal(100, PlayerPrefs.GetInt("num_coins"));
        Assert.Equal(1, PlayerPrefs.GetInt("notifications_enabled"));
    }

    [Fact]
    public void The_sample_game_exchanges_a_message_with_the_game_server()
    {
        var host = new HeadlessHost();

        host.Run(120, 1f / 60f);
        // The reply travels through real sockets: step frames until it is in or a generous bound passes.
        for (int i = 0; i < 1000 && LuaManager.instance?.lua?.GetGlobal<string>("NetSample.reply.text") is null; i++)
        {
            host.Step(1f / 60f);
            Thread.Sleep(5);
        }

        var lua = LuaManager.instance!.lua!;
        Assert.Equal("你好, server", lua.GetGlobal<string>("NetSample.reply.text"));
        Assert.Equal(42, lua.GetGlobal<int>("NetSample.reply.number"));
        Assert.True(lua.GetGlobal<bool>("NetSample.connected"));
        Assert.Contains(_server.Game.Sessions.SelectMany(x => x.Frames), f => f.MsgId == lua.GetGlobal<int>("NetSample.MSG_HELLO"));
    }

    [WindowFact]
    public void The_window_shows_the_running_state()
    {
        using var view = StatusView.Install();
        using var host = new WindowHost("Game Shell test", scale: 0.25f);
        Assert.True(host.Open());
        // The start-up waits 1.7 s of game time; the window's frames follow the real clock.
        for (int i = 0; i < 1000 && LuaManager.instance?.CalledLuaStart != true; i++)
        {
            host.RunFrames(2);
            Thread.Sleep(5);
        }
        host.RunFrames(2);
        Assert.True(LuaManager.instance?.CalledLuaStart);

        string shot = Path.Combine(_persistent, "shot.png");
        Assert.True(host.TakeScreenshot(shot));
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        float s = image.Width / 1080f;
        (byte r, byte g, byte b) At(float designX, float designY)
        {
            int x = (int)(designX * s), y = (int)((1920 - designY) * s);
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // The scripts' first panel is open, so the status view draws nothing over the game: the panel's
        // orange button shows, not covered, and no status square sits in the bottom corner.
        var face = At(540 - 230, 960 + 340);
        Assert.True(face.r > 200 && face.b < 90, $"the panel shows through, got {face}");
        var corner = At(42, 42);
        Assert.False(corner.g > 150 && corner.r < 140, $"no green status square in the corner, got {corner}");
    }

    [Fact]
    public void Offline_at_start_shows_the_error_panel_and_its_button_checks_again_after_3_s()
    {
        Device.internetReachability = NetworkReachability.NotReachable;
        var host = new HeadlessHost();
        host.Run(300, 1f / 60f);

        var screen = Boot.instance!.GetUpdateAssets()!;
        Assert.True(screen.IsErrorShown);
        Assert.Equal("请检测您的网络连接！", screen.mz_ErrorText);
        Assert.Null(LuaManager.instance!.lua);

        // Still offline: the tap hides the panel, and 3 s later the check shows it again.
        var button = screen._errorObj!.Find("Btn")!.GetComponent<Engine.Ui.Button>()!;
        button.onClick.Invoke();
        Assert.False(screen.IsErrorShown);
        host.Run(170, 1f / 60f);
        Assert.False(screen.IsErrorShown);
        host.Run(20, 1f / 60f);
        Assert.True(screen.IsErrorShown);

        Device.internetReachability = NetworkReachability.ViaLocalArea;
        button.onClick.Invoke();
        host.Run(400, 1f / 60f);
        Assert.False(screen.IsErrorShown);
        Assert.True(LuaManager.instance.CalledLuaStart);
        Assert.Equal(1, AppConst.netState);
        string journal = ReadShared(Path.Combine(_persistent, "sdk_journal.txt"));
        Assert.Equal(3, journal.Split('\n').Count(l => l.Contains("10030001-Bootstrap\"", StringComparison.Ordinal)));
        Assert.Equal(2, journal.Split('\n').Count(l => l.Contains("10030001-NetworkReachabilityNotReachable\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failed_SDK_answer_offers_the_restart_and_a_later_success_still_starts_once()
    {
        var host = new HeadlessHost();
        host.Run(1, 1f / 60f);
        // The failure arrives before the desktop SDK's own (successful) answer.
        GameSDKListener.Instance.QX_Init_FailureCB("{\"code\":\"-1\"}");
        var screen = Boot.instance!.GetUpdateAssets()!;
        Assert.True(screen.IsErrorShown);
        Assert.Equal("初始化失败，请点击确定按钮重启游戏", screen._errorObj!.Find("txt")!.GetComponent<Engine.Ui.Text>()!.text);

        host.Run(400, 1f / 60f);
        Assert.True(LuaManager.instance!.CalledLuaStart);
        string log = ReadShared(AppConst.upLoadAIHelp_path);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(log, "<Boot> 初始化开始!"));
    }

    [WindowFact]
    public void The_window_shows_the_start_up_progress_and_the_error_panel()
    {
        Device.internetReachability = NetworkReachability.NotReachable;
        using var host = new WindowHost("Game Shell start-up test", scale: 0.25f);
        Assert.True(host.Open());
        for (int i = 0; i < 1000 && Boot.instance?.GetUpdateAssets()?.IsErrorShown != true; i++)
        {
            host.RunFrames(2);
            Thread.Sleep(5);
        }
        // An update's progress at 60 %, under the offline panel.
        Boot.instance!.UpdateUI("正在下载资源", "1.2MB/s", "1.0.3", 0.6f);
        host.RunFrames(3);

        string shot = Path.Combine(_persistent, "startup.png");
        Assert.True(host.TakeScreenshot(shot));
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        float s = image.Width / 1080f;
        (int r, int g, int b) At(float designX, float designY)
        {
            int x = (int)(designX * s), y = (int)((1920 - designY) * s);
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // The bar runs from x 90 to 990 at y 300: filled (green) to 60 %, dark beyond.
        var filled = At(300, 300);
        Assert.True(filled.g > 150 && filled.r < 120, $"the filled part of the bar is green, got {filled}");
        var empty = At(900, 300);
        Assert.True(empty.g < 80 && empty.r < 80, $"the rest of the bar is dark, got {empty}");
        // The error panel's button (orange) and its frame (dark blue) in the middle of the screen.
        var button = At(540 - 150, 780);
        Assert.True(button.r > 200 && button.g is > 80 and < 160 && button.b < 80, $"the panel's button is orange, got {button}");
        var frame = At(540 - 380, 960 + 260);
        Assert.True(frame.b > frame.r && frame.r < 60, $"the panel's frame is dark blue, got {frame}");
    }

    static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }
}

public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY is set: run under Xvfb (./shell test does) to open the window";
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY is set: run under Xvfb (./shell test does) to open the window";
    }
}

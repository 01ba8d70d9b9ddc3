using System.Globalization;
using System.Numerics;
using BundleTool;
using Engine;
using Engine.Input;
using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Game;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The start-up screens as a player meets them in a real window: the init-failure offer and its restart,
/// the offline panel and its later check, the error panel of a failed gateway with its retry, and the
/// developers' server picker. Each is read back from a screenshot and used through the window's pointer.
/// </summary>
public sealed class StartupWindowTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "e2e-startup-" + Guid.NewGuid().ToString("N"));
    readonly string _persistent;
    readonly List<string> _opened = [];
    readonly List<System.Diagnostics.Process> _started = [];

    public StartupWindowTests()
    {
        _persistent = Path.Combine(_root, "persistent");
        EngineLoop.ResetForTests();
    }

    public void Dispose()
    {
        // The App runs this test started, and the one it relaunched, end with the test.
        foreach (var process in _started)
        {
            try
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
        EngineLoop.ResetForTests();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>A copy of the sample content whose desktop SDK answers as the lines say.</summary>
    string ContentWith(params string[] sdkLines)
    {
        string copy = Path.Combine(_root, "content");
        PackageFiles.CopyTree(AppPaths.FindPackagePath(AppContext.BaseDirectory), copy);
        File.AppendAllLines(Path.Combine(copy, DesktopSDKImpl.ConfigFile), sdkLines);
        return copy;
    }

    /// <summary>The folders, the configuration and the SDK of one start of the App; the scene is loaded when <paramref name="scene"/> is given.</summary>
    DesktopSDKImpl StartGame(string package, DevServer.DevServerHost? server = null, string? scene = GameScenes.Main)
    {
        AppPaths.Configure(persistent: _persistent, package: package);
        AppConst.ResetForTests();
        if (server is not null)
        {
            // Set before "app.txt" is read: the configuration keeps a game-server address already chosen.
            AppConst.loginHost = "127.0.0.1";
            AppConst.loginPort = server.TcpPort.ToString(CultureInfo.InvariantCulture);
        }
        Application.UrlLauncher = _opened.Add;
        var sdk = new DesktopSDKImpl();
        GameSDK.UseStrategy(sdk);
        GameScenes.Register();
        if (scene is not null) SceneManager.LoadScene(scene);
        return sdk;
    }

    static void RunUntil(WindowHost host, Func<bool> done, int bound = 1500)
    {
        for (int i = 0; i < bound && !done(); i++)
        {
            host.RunFrames(1);
            Thread.Sleep(4);
        }
    }

    sealed class Shot(ImageResult image)
    {
        readonly float _scale = image.Width / 1080f;

        public (int R, int G, int B) At(float designX, float designY)
        {
            int x = Math.Clamp((int)(designX * _scale), 0, image.Width - 1), y = Math.Clamp((int)((1920 - designY) * _scale), 0, image.Height - 1);
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        /// <summary>Points along a row (design coordinates) that are near white: drawn letters on a dark face.</summary>
        public int Ink(float fromX, float toX, float y)
        {
            int ink = 0;
            for (float x = fromX; x < toX; x += 2)
            {
                var c = At(x, y);
                if (c.R + c.G + c.B > 600) ink++;
            }
            return ink;
        }
    }

    Shot Take(WindowHost host, string name)
    {
        string path = Path.Combine(_root, name + ".png");
        Assert.True(host.TakeScreenshot(path));
        return new Shot(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue));
    }

    /// <summary>The start-up screen's error panel as the content lays it out: 860 × 600 in the middle, its button below the text.</summary>
    static void AssertPanelDrawn(Shot shot, string what)
    {
        var face = shot.At(540 - 380, 960 - 250);
        Assert.True(face.B > face.R && face.R is > 15 and < 60, $"{what}: the panel's dark face, got {face}");
        var button = shot.At(540 - 150, 780);
        Assert.True(button.R > 200 && button.G is > 80 and < 160 && button.B < 80, $"{what}: the orange button, got {button}");
        Assert.True(shot.Ink(150, 930, 960 + 100) > 20, $"{what}: the panel's text is drawn");
        Assert.True(shot.Ink(460, 620, 780) > 5, $"{what}: the button's label is drawn");
        // The panel's "close" child has no action and draws nothing: the face shows where it sits.
        var close = shot.At(540 + 390, 960 + 260);
        Assert.True(close.B > close.R && close.R < 60, $"{what}: nothing drawn for the close child, got {close}");
    }

    static bool PanelShown => Boot.instance?.GetUpdateAssets()?.IsErrorShown == true;

    static string PanelText => Boot.instance!.GetUpdateAssets()!.mz_ErrorText;

    [WindowFact]
    public void A_failed_SDK_start_offers_a_restart_whose_button_restarts_instead_of_any_stored_retry()
    {
        // The restart is journalled but starts nothing here: the App's own relaunch is the next test's.
        var sdk = StartGame(ContentWith("Init=fail", "RestartApp=fail"));
        using var view = StatusView.Install();
        using var host = new WindowHost("Game Shell start-up", scale: 0.5f);
        Assert.True(host.Open());
        RunUntil(host, () => PanelShown);
        host.RunFrames(3);
        int retries = 0;
        AppConst.errFunc = () => retries++;

        var shot = Take(host, "init-failure");
        AssertPanelDrawn(shot, "init failure");
        Assert.Equal("初始化失败，请点击确定按钮重启游戏", Boot.instance!.GetUpdateAssets()!._errorObj!.Find("txt")!.GetComponent<Engine.Ui.Text>()!.text);
        // Its close button is hidden: the face shows where it would be.
        var close = shot.At(540 + 390, 960 + 260);
        Assert.True(close.R < 60, $"the close button is hidden, got {close}");

        WindowClicks.Click(host, new Vector2(540, 780));
        Assert.Single(sdk.Journal, c => c.Name == "RestartApp");
        Assert.True(Application.isQuitting, "the restart ends this run");
        Assert.Equal(0, retries);
        Assert.False(PanelShown);
    }

    [WindowFact]
    public void The_App_started_as_a_player_starts_it_relaunches_itself_from_the_init_failure_offer()
    {
        string content = ContentWith("Init=fail");
        string data = Path.Combine(_root, "data");
        var info = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _root,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "App.dll"));
        info.ArgumentList.Add("--content");
        info.ArgumentList.Add(content);
        // The persistent folder (journal, logs) goes to this test's folder, for this run and the one it starts.
        info.Environment["XDG_DATA_HOME"] = data;
        var app = System.Diagnostics.Process.Start(info)!;
        _started.Add(app);
        app.OutputDataReceived += (_, _) => { };
        app.ErrorDataReceived += (_, _) => { };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();

        // The splash (5 s), then the SDK's failed answer: the offer is up once the init step has run.
        string[] journal = WaitForJournal(data, lines => lines.Any(l => l.Contains("10030001-Step_Init\"", StringComparison.Ordinal)), 90);
        Thread.Sleep(500);
        string window = Xdotool("search", "--name", "^Game Shell$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        var geometry = Xdotool("getwindowgeometry", "--shell", window).Split('\n').Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        var box = Letterbox.Fit(int.Parse(geometry["WIDTH"], CultureInfo.InvariantCulture), int.Parse(geometry["HEIGHT"], CultureInfo.InvariantCulture), 1080, 1920);
        var at = box.DesignToWindow(new Vector2(540, 780));
        string x = ((int)at.X).ToString(CultureInfo.InvariantCulture), y = ((int)at.Y).ToString(CultureInfo.InvariantCulture);
        // In front and focused in the same breath as the click: other test runs may open windows on this display.
        for (int attempt = 0; attempt < 3 && !app.HasExited; attempt++)
        {
            Xdotool("windowraise", window, "windowfocus", window, "mousemove", "--window", window, x, y, "click", "1");
            app.WaitForExit(10_000);
        }

        Assert.True(app.WaitForExit(30_000), "the first run ends after its restart");
        Assert.Equal(0, app.ExitCode);
        journal = WaitForJournal(data, lines => lines.Count(l => l == "Init") >= 2, 60);
        string relaunch = Assert.Single(journal, l => l.StartsWith("Relaunched\t", StringComparison.Ordinal));
        var next = System.Diagnostics.Process.GetProcessById(int.Parse(relaunch.Split('\t')[1], CultureInfo.InvariantCulture));
        _started.Add(next);
        Assert.False(next.HasExited, "the relaunched App runs on");
        // The new run started the App's own way: the same program and arguments.
        string restart = Assert.Single(journal, l => l.StartsWith("RestartApp\t", StringComparison.Ordinal));
        Assert.EndsWith("App.dll\t--content\t" + content, restart);
        Assert.Equal(2, journal.Count(l => l == "Init"));
    }

    static string[] WaitForJournal(string data, Func<string[], bool> ready, int seconds)
    {
        string[] lines = [];
        for (int i = 0; i < seconds * 10; i++)
        {
            string? file = Directory.Exists(data) ? Directory.GetFiles(data, "sdk_journal.txt", SearchOption.AllDirectories).FirstOrDefault() : null;
            if (file is not null)
            {
                lines = ReadShared(file).Split('\n');
                if (ready(lines)) return lines;
            }
            Thread.Sleep(100);
        }
        Assert.Fail("the journal did not show what was awaited; it has:\n" + string.Join('\n', lines.Where(l => !l.StartsWith("LogPoint", StringComparison.Ordinal))));
        return lines;
    }

    [WindowFact]
    public void Offline_the_panel_shows_a_tap_checks_again_3_s_later_and_online_the_start_up_goes_on()
    {
        Device.internetReachability = NetworkReachability.NotReachable;
        StartGame(ContentWith());
        using var view = StatusView.Install();
        using var host = new WindowHost("Game Shell start-up", scale: 0.5f);
        Assert.True(host.Open());
        RunUntil(host, () => PanelShown);
        host.RunFrames(3);
        Assert.Equal("请检测您的网络连接！", PanelText);
        AssertPanelDrawn(Take(host, "offline"), "offline");

        // Still offline: the tap hides the panel and the check 3 s later shows it again.
        WindowClicks.Click(host, new Vector2(540, 780));
        Assert.False(PanelShown);
        float tapped = Time.time;
        RunUntil(host, () => PanelShown);
        Assert.True(PanelShown);
        Assert.InRange(Time.time - tapped, 2.9f, 6f);
        host.RunFrames(3);
        AssertPanelDrawn(Take(host, "offline-again"), "offline again");

        Device.internetReachability = NetworkReachability.ViaLocalArea;
        WindowClicks.Click(host, new Vector2(540, 780));
        RunUntil(host, () => LuaManager.instance?.CalledLuaStart == true, 3000);
        Assert.True(LuaManager.instance?.CalledLuaStart);
        Assert.False(PanelShown);
    }

    [WindowFact]
    public void A_failed_gateway_shows_the_panel_its_store_link_opens_and_after_the_fault_clears_the_retry_reaches_LuaStart()
    {
        string package = Path.Combine(_root, "package");
        string cdn = Path.Combine(_root, "cdn");
        Assert.Equal(0, BundleToolMain.Run([AppPaths.FindPackagePath(AppContext.BaseDirectory), package, "--publish", cdn], TextWriter.Null, TextWriter.Null));
        using var server = DevServer.DevServerHost.Start(0, 0);
        server.Settings.CdnRoot = cdn;
        PackageFiles.PointAt(package, server);
        server.Faults.Set("/gsc_area/gsc_area.txt", new DevServer.HttpFault { Status = 500 });
        StartGame(package, server);
        using var view = StatusView.Install();
        using var host = new WindowHost("Game Shell start-up", scale: 0.5f);
        Assert.True(host.Open());
        RunUntil(host, () => PanelShown, 3000);
        host.RunFrames(3);
        Assert.Equal("获取大区列表失败!", PanelText);
        AssertPanelDrawn(Take(host, "gateway"), "gateway");

        // A store address set by the scripts: the tap opens it and the panel stays.
        AppConst.iosUpdatePath = "market://details?id=com.example.game";
        WindowClicks.Click(host, new Vector2(540, 780));
        Assert.Equal(["market://details?id=com.example.game"], _opened);
        Assert.True(PanelShown);
        AppConst.iosUpdatePath = "";

        int asked = server.Requests.For("/gsc_area/gsc_area.txt").Count;
        server.Faults.Clear();
        WindowClicks.Click(host, new Vector2(540, 780));
        Assert.False(PanelShown);
        RunUntil(host, () => LuaManager.instance?.CalledLuaStart == true, 4000);
        Assert.True(LuaManager.instance?.CalledLuaStart);
        Assert.True(server.Requests.For("/gsc_area/gsc_area.txt").Count > asked, "the retry asked the gateway again");
        Assert.False(PanelShown);
    }

    /// <summary>Each frame's touches as the game sees them.</summary>
    sealed class TouchLog : Behaviour
    {
        public readonly List<(int Frame, TouchPhase Phase)> Seen = [];

        public override void Update()
        {
            foreach (var t in Engine.Input.Input.touches) Seen.Add((Time.frameCount, t.phase));
        }
    }

    static string Xdotool(params string[] args) => WindowClicks.Xdotool(args);

    [WindowFact]
    public void A_click_sent_by_the_display_server_between_two_frames_taps_the_panel_button()
    {
        Device.internetReachability = NetworkReachability.NotReachable;
        StartGame(ContentWith());
        const string title = "Game Shell quick click";
        using var host = new WindowHost(title, scale: 0.5f);
        Assert.True(host.Open());
        Assert.True(WindowInput.HearsQuickClicks);
        RunUntil(host, () => PanelShown);
        host.RunFrames(3);
        var log = new SceneObject("TouchLog").AddComponent<TouchLog>();
        host.RunFrames(2);

        // Press and release both reach the window while no frame runs: one poll sees neither held. With no
        // window manager the test brings the window to the front and gives it the focus, in the same breath as
        // the click, since other test runs may open windows on the same display meanwhile.
        string window = Xdotool("search", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        var at = host.Letterbox.DesignToWindow(new Vector2(540, 780));
        string x = ((int)at.X).ToString(CultureInfo.InvariantCulture), y = ((int)at.Y).ToString(CultureInfo.InvariantCulture);
        for (int attempt = 0; attempt < 3 && log.Seen.Count == 0; attempt++)
        {
            // The click goes through the display server's input device, as a mouse's own press and release arrive.
            Xdotool("windowraise", window, "windowfocus", window, "mousemove", "--window", window, x, y, "click", "1");
            RunUntil(host, () => !PanelShown, 60);
            host.RunFrames(2);
        }

        Assert.False(PanelShown);
        var phases = log.Seen.Select(s => s.Phase).ToArray();
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], phases);
        Assert.Equal(log.Seen[0].Frame + 1, log.Seen[1].Frame);
    }

    [WindowFact]
    public void A_reboot_from_the_scripts_shows_the_start_up_screen_again_and_the_first_panel_comes_back()
    {
        using var server = DevServer.DevServerHost.Start(0, 0);
        StartGame(ContentWith(), server);
        using var view = StatusView.Install();
        using var host = new WindowHost("Game Shell reboot", scale: 0.5f);
        Assert.True(host.Open());
        RunUntil(host, () => UIManager.instance?.IsUIOpen("PanelMain") == true, 3000);
        var first = LuaManager.instance!;
        Assert.True(first.CalledLuaStart);

        first.DoString("Boot.ReBoot()");
        RunUntil(host, () => Boot.instance?.GetUpdateAssets() is { } screen && screen._hintText!.gameObject.activeInHierarchy);
        host.RunFrames(2);
        // The new start-up screen's hint line, with no panel of the old run over it.
        var again = Take(host, "reboot-start");
        Assert.True(again.Ink(240, 840, 400) > 10, "the hint line is drawn again");
        var middle = again.At(540 - 230, 960 + 340);
        Assert.True(middle.R < 60, $"the old run's panel is gone, got {middle}");

        RunUntil(host, () => LuaManager.instance is { CalledLuaStart: true } m && m != first && UIManager.instance?.IsUIOpen("PanelMain") == true, 3000);
        host.RunFrames(4);
        var face = Take(host, "reboot-panel").At(540 - 230, 960 + 340);
        Assert.True(face.R > 200 && face.B < 90, $"the first panel's button is back, got {face}");
    }

    [WindowFact]
    public void The_server_picker_shows_its_entries_and_a_click_on_one_starts_the_game_with_that_server()
    {
        StartGame(ContentWith(), scene: GameScenes.ServerPicker);
        using var view = StatusView.Install();
        using var host = new WindowHost("Game Shell server picker", scale: 0.5f);
        Assert.True(host.Open());
        host.RunFrames(4);
        // Fourteen blue entries from the top down, each with its label drawn, none hidden by the status view.
        var shot = Take(host, "picker");
        for (int i = 0; i < 14; i++)
        {
            float y = 1755 - i * 122.3f;
            var face = shot.At(540 - 400, y);
            Assert.True(face.B > 100 && face.R < 80, $"entry {i} shows its face, got {face}");
            Assert.True(shot.Ink(240, 840, y) > 5, $"entry {i} shows its label");
        }

        // The second entry (the local spare port): the game starts with it, and "app.txt" does not change it back.
        WindowClicks.Click(host, new Vector2(540, 1755 - 122.3f));
        RunUntil(host, () => Boot.instance?.isStepInit == true);
        Assert.Equal(GameScenes.Main, SceneManager.GetActiveScene().name);
        Assert.True(Boot.instance!.isStepInit);
        Assert.Equal(("127.0.0.1", "7812", true), (AppConst.loginHost, AppConst.loginPort, AppConst.loginOverride));
    }

    [WindowFact]
    public void The_splash_shows_its_logo_and_then_its_advice_before_the_game()
    {
        // The sample's own start: its "app.txt" leaves the first scene at the splash.
        StartGame(ContentWith(), scene: null);
        Assert.Equal(GameScenes.Splash, GameScenes.PlayerStart);
        SceneManager.LoadScene(GameScenes.PlayerStart);
        using var view = StatusView.Install();
        using var host = new WindowHost("Game Shell splash", scale: 0.5f);
        Assert.True(host.Open());
        host.RunFrames(4);
        var logo = Take(host, "splash-logo");
        Assert.True(logo.Ink(200, 880, 960) > 20, "the logo's title is drawn in the middle");
        // Where the status view's band would be, the logo's plain face.
        var face = logo.At(540, 1600);
        Assert.True(face.B < 60 && face.G < 40, $"the logo's face, not the status band, got {face}");

        float shown = Time.time;
        RunUntil(host, () => Time.time - shown > 3.3f);
        var advice = Take(host, "splash-advice");
        var light = advice.At(100, 300);
        Assert.True(light.R > 220 && light.G > 220 && light.B > 220, $"the advice's light face, got {light}");
        RunUntil(host, () => SceneManager.GetActiveScene().name == GameScenes.Main);
        Assert.Equal(GameScenes.Main, SceneManager.GetActiveScene().name);
    }

    static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }
}

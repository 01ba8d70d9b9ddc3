using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Game;
using StbImageSharp;
using Debugger = Game.Debugger;

namespace EndToEnd.Tests;

/// <summary>
/// What a script author sees in the window when something fails, in development mode: the message and the
/// traceback of a script error over the panel it broke, and why a start-up stopped (a syntax error in the
/// entry script, an "app.txt" value that does not read); and the status page before the game draws,
/// whole from its first frame. Read back from screenshots.
/// </summary>
public sealed class FailureOverlayWindowTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "e2e-overlay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Debugger.Close();
        Debugger.ResetForTests();
        EngineLoop.ResetForTests();
        AppPaths.ResetForTests();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>A copy of the sample content, changed by <paramref name="change"/>, started in this process.</summary>
    void Start(Action<string> change, string scene = GameScenes.Main)
    {
        string content = Path.Combine(_root, "content");
        PackageFiles.CopyTree(AppPaths.FindPackagePath(AppContext.BaseDirectory), content);
        change(content);
        EngineLoop.ResetForTests();
        AppPaths.Configure(persistent: Path.Combine(_root, "persistent"), package: content);
        Debugger.ResetForTests();
        AppConst.ResetForTests();
        GameSDK.UseStrategy(new DesktopSDKImpl());
        GameScenes.Register();
        SceneManager.LoadScene(scene);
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

        /// <summary>Pixels of a design band that pass the test, sampled at the window's own pixels.</summary>
        public int Count(float fromY, float toY, Func<(int R, int G, int B), bool> ink)
        {
            int n = 0;
            for (float y = fromY; y < toY; y += 1 / _scale)
            {
                for (float x = 40; x < 1040; x += 1 / _scale)
                    if (ink(At(x, y))) n++;
            }

            return n;
        }
    }

    static Shot Take(WindowHost host, string path)
    {
        Assert.True(host.TakeScreenshot(path));
        return new Shot(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue));
    }

    // The box's colours: its red title, the message in white, the traceback in a blue-grey, the stopped
    // start-up's line in amber, all on a near-black shade.
    static bool Red((int R, int G, int B) c) => c.R > 170 && c.G < 100 && c.B < 100;
    static bool White((int R, int G, int B) c) => c.R > 220 && c.G > 220 && c.B > 220;
    static bool TraceGrey((int R, int G, int B) c) => c.R is > 145 and < 190 && c.B - c.R >= 12;
    static bool Amber((int R, int G, int B) c) => c.R > 190 && c.G is > 130 and < 200 && c.B < 100;

    [WindowFact]
    public void A_script_error_over_the_open_panel_shows_its_message_and_traceback_and_leaves_the_panel_below_in_sight()
    {
        Start(content => File.AppendAllText(Path.Combine(content, "Lua", "logic", "Main.lua"), """

            local start = LuaStart
            local function deeper()
              error("shown over the panel")
            end
            function LuaStart()
              start()
              deeper()
            end
            """));
        using var view = StatusView.Install();
        using var host = new WindowHost("Game Shell overlay", scale: 0.5f);
        Assert.True(host.Open());
        RunUntil(host, () => UIManager.instance?.IsUIOpen("PanelMain") == true && Debugger.ScriptErrorCount > 0, 3000);
        host.RunFrames(6);
        Assert.Equal("shown over the panel", Debugger.LastScriptError!.Message.Split(": ")[^1]);

        var shot = Take(host, Path.Combine(_root, "panel-error.png"));
        // The title with the place, the message, and the traceback below it, in the box along the top edge.
        Assert.True(shot.Count(1800, 1892, Red) > 40, "the red title with the error's place is drawn");
        Assert.True(shot.Count(1700, 1800, White) > 40, "the message is drawn in white under the title");
        Assert.True(shot.Count(1450, 1760, TraceGrey) > 80, "the traceback is drawn under the message");
        // The panel's orange button stays in sight under the box, and the bottom corner holds no status square.
        var face = shot.At(540 - 230, 960 + 340);
        Assert.True(face.R > 200 && face.G is > 110 and < 190 && face.B < 90, $"the panel's button shows below the box, got {face}");
        var corner = shot.At(42, 42);
        Assert.False(Red(corner) || corner.G > 150 && corner.R < 140, $"no status square in the corner, got {corner}");
    }

    /// <summary>Design points of a band whose colours differ between two shots.</summary>
    static int Changed(Shot a, Shot b, float fromY, float toY)
    {
        int n = 0;
        for (float y = fromY; y < toY; y += 2)
        {
            for (float x = 0; x < 1080; x += 2)
            {
                var p = a.At(x, y);
                var q = b.At(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 40) n++;
            }
        }

        return n;
    }

    static bool StatusBand((int R, int G, int B) c) => Math.Abs(c.R - 40) < 20 && Math.Abs(c.G - 96) < 20 && Math.Abs(c.B - 168) < 20;

    [WindowFact]
    public void The_status_page_shows_no_band_before_the_first_scene_has_loaded_and_is_whole_from_its_first_frame()
    {
        // The player's start: the splash is asked for, and loads at the end of the loop's first frame.
        Start(_ => { }, GameScenes.Splash);
        using var view = StatusView.Install();
        using var host = new WindowHost("Game Shell first frame", scale: 0.5f);
        Assert.True(host.Open());
        host.RunFrames(1);
        var first = Take(host, Path.Combine(_root, "first.png"));
        Assert.Equal(0, first.Count(1500, 1720, StatusBand));

        // Once scene "Game" has loaded, before its start-up screen: the page, the same picture from its first frame on.
        SceneManager.LoadScene(GameScenes.Main);
        host.RunFrames(2);
        var page = Take(host, Path.Combine(_root, "page.png"));
        Assert.True(page.Count(1500, 1720, StatusBand) > 1000, "the status page's band is drawn");
        host.RunFrames(1);
        Assert.Equal(0, Changed(page, Take(host, Path.Combine(_root, "page-next.png")), 1500, 1720));
    }

    public static TheoryData<string, string, string> StoppedBoots => new()
    {
        { "app.txt", "Language=abc", "FormatException" },
        { "Lua/logic/Main.lua", "local x = = 1", "unexpected symbol" },
    };

    [WindowTheory]
    [MemberData(nameof(StoppedBoots))]
    public void A_start_up_stopped_by_a_failure_says_what_failed_and_at_which_step(string file, string line, string said)
    {
        Start(content =>
        {
            string path = Path.Combine(content, file);
            string[] lines = File.ReadAllLines(path);
            if (file == "app.txt") lines = [.. lines.Select(l => l.StartsWith("Language=", StringComparison.Ordinal) ? line : l)];
            else lines = [line, .. lines];
            File.WriteAllLines(path, lines);
        });
        using var view = StatusView.Install();
        using var host = new WindowHost("Game Shell stopped", scale: 0.5f);
        Assert.True(host.Open());
        RunUntil(host, () => RunVerdict.UncaughtCount > 0, 3000);
        host.RunFrames(30);
        Assert.False(Boot.LuaStartReached);
        Assert.Contains(said, (Debugger.LastScriptError?.Message ?? "") + RunVerdict.FirstUncaught);

        var shot = Take(host, Path.Combine(_root, "stopped.png"));
        Assert.True(shot.Count(1800, 1892, Red) > 40, "the red title is drawn");
        Assert.True(shot.Count(1740, 1800, Amber) > 30, "the step the start-up stopped at is drawn under the title");
        Assert.True(shot.Count(1650, 1760, White) > 40, "the failure's text is drawn");
    }
}

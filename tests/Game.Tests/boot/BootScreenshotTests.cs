/*
 * Boots the sample until its Lua entry has run, then takes screenshots through Boot, AppConst and
 * the Lua ScreenCapture. Captures are finished by later frames, so tests keep stepping the host
 * until callbacks answer or files appear, within a bounded number of frames. The results are
 * checked by pixels, by files on disk and by the SavePhoto calls in the SDK's journal. The shared
 * table of rectangles runs both in a window and headless, and tests needing a display are skipped
 * without one.
 */
using Engine.Loop;
using Engine.Render;
using Engine.Scene;
using StbImageSharp;

namespace Game.Tests;

/// <summary>The boot's screenshot in a real window (under Xvfb): the rectangle's pixels land in the file.</summary>
[Collection("statics")]
public sealed class BootScreenshotTests : IDisposable
{
    readonly TestEnv _env;
    readonly DesktopSDKImpl _sdk = new();

    public BootScreenshotTests()
    {
        EngineLoop.ResetForTests();
        _env = new TestEnv();
        GameSDKListener.ForgetForTests();
        Boot.ForgetForTests();
        _env.CopySample(Path.Combine("Assets", "boot", "AssetsUpdate.prefab.json"));
        // An empty LuaStart is enough for the boot to call, and CalledLuaStart then tells the
        // tests that it is complete.
        _env.WriteText(Path.Combine(_env.Data, "Lua", "logic", "Main.lua"), "function LuaStart() end");
        // The SDK must be in place before the boot, so that the SavePhoto calls land in this
        // test's journal.
        GameSDK.UseStrategy(_sdk);
    }

    public void Dispose()
    {
        Debugger.Close();
        _env.Dispose();
        EngineLoop.ResetForTests();
    }

    [ScreenFact]
    public void SaveScreen_cuts_the_rectangle_toward_zero_and_replaces_the_file_whole()
    {
        using var host = new WindowHost("boot screenshot test", scale: 0.25f);
        Assert.True(host.Open());
        GameScenes.Register();
        SceneManager.LoadScene(GameScenes.Main);
        for (int i = 0; i < 1000 && LuaManager.instance?.CalledLuaStart != true; i++)
        {
            host.RunFrames(2);
            Thread.Sleep(5);
        }
        Assert.True(LuaManager.instance?.CalledLuaStart);

        // The target already holds 200,000 characters of text, so the shot has to replace an
        // existing, larger file.
        string withCallback = _env.WriteText(Path.Combine(_env.Persistent, "ScreenShot", "shot.png"), new string('x', 200_000));
        string without = Path.Combine(_env.Persistent, "ScreenShot", "quiet.png");
        bool? answer = null;
        // The fractions are cut off: 10.7 becomes a left edge of 10, and 100.9 by 50.2 becomes 100
        // by 50 pixels.
        Boot.instance!.SaveScreen(new Engine.Rect(10.7f, 0f, 100.9f, 50.2f), withCallback, ok => answer = ok);
        Boot.instance.SaveScreen(new Engine.Rect(0f, 0f, 8f, 8f), without, null);
        for (int i = 0; i < 1000 && answer is null; i++)
        {
            host.RunFrames(1);
            Thread.Sleep(5);
        }
        // The second shot has no callback to wait for; these frames give it time to reach the
        // disk.
        host.RunFrames(5);
        string full = Path.Combine(_env.Root, "full.png");
        Assert.True(host.TakeScreenshot(full));

        Assert.True(answer);
        var shot = ImageResult.FromMemory(File.ReadAllBytes(withCallback), ColorComponents.RedGreenBlue);
        Assert.Equal((100, 50), (shot.Width, shot.Height));
        // The bottom-left rectangle of the frame, counted from the bottom as screen pixels are.
        var frame = ImageResult.FromMemory(File.ReadAllBytes(full), ColorComponents.RedGreenBlue);
        // Image rows count from the top while the rectangle's y of 0 is the bottom edge, so the
        // shot's first row is 50 rows above the frame's end.
        int top = frame.Height - 50;
        for (int row = 0; row < 50; row += 7)
        {
            for (int col = 0; col < 100; col += 9)
            {
                // Both are byte offsets at 3 bytes a pixel. Row 7, column 9 of the shot is (700 +
                // 9) * 3 = 2127; in the frame the column shifts by the cut left edge of 10.
                int a = (row * 100 + col) * 3, b = ((top + row) * frame.Width + 10 + col) * 3;
                Assert.Equal(frame.Data[b..(b + 3)], shot.Data[a..(a + 3)]);
            }
        }
        Assert.True(File.Exists(without));
        // One SavePhoto for each written file, with or without a callback.
        Assert.Equal(2, _sdk.Journal.Count(c => c.Name == "SavePhoto"));
    }

    /// <summary>Boots the sample's entry script under a host stepped by <paramref name="step"/>.</summary>
    static void BootWith(Action step)
    {
        GameScenes.Register();
        SceneManager.LoadScene(GameScenes.Main);
        for (int i = 0; i < 1000 && LuaManager.instance?.CalledLuaStart != true; i++)
        {
            step();
            Thread.Sleep(2);
        }
        Assert.True(LuaManager.instance?.CalledLuaStart);
    }

    /// <summary>Steps until every callback has answered (or a bound of frames passes), then a few frames more.</summary>
    static void StepUntil(Action step, Func<bool> done)
    {
        for (int i = 0; i < 1500 && !done(); i++)
        {
            step();
            Thread.Sleep(2);
        }
        for (int i = 0; i < 5; i++) step();
    }

    /// <summary>Rectangles and targets of a shot: the callback's answer in a window, and whether the file is written there.</summary>
    public static TheoryData<string, float, float, float, float, string, bool> Shots() => new()
    {
        { "inside the screen", 0f, 0f, 8f, 8f, "ScreenShot/in.png", true },
        { "wider than the screen", 0f, 0f, 5000f, 8f, "ScreenShot/wide.png", false },
        { "left of the screen", -20f, 0f, 8f, 8f, "ScreenShot/left.png", false },
        { "above the screen", 0f, 4000f, 8f, 8f, "ScreenShot/high.png", false },
        { "of no size", 0f, 0f, 0f, 8f, "ScreenShot/empty.png", false },
        { "whose sum wraps round", 2e9f, 0f, 2e9f, 8f, "ScreenShot/wrap.png", false },
        { "out of the persistent folder", 0f, 0f, 8f, 8f, "ScreenShot/../../escape.png", false },
    };

    /// <summary>
    /// Takes one shot and checks that answer, file and SavePhoto agree: all present or all absent.
    /// Success needs both a valid row and a window. In the wrapping row, 2e9 + 2e9 = 4e9 exceeds
    /// the largest int, 2,147,483,647, so a plain int sum would turn negative and pass a bounds
    /// check.
    /// </summary>
    void ShotCase(Action step, bool window, string name, float x, float y, float w, float h, string target, bool ok)
    {
        string path = Path.Combine(_env.Persistent, target);
        Directory.CreateDirectory(Path.Combine(_env.Persistent, "ScreenShot"));
        bool? answer = null;
        Boot.instance!.SaveScreen(new Engine.Rect(x, y, w, h), path, result => answer = result);
        StepUntil(step, () => answer is not null);

        bool expected = ok && window;
        // The answer is nullable, and null equals neither true nor false, so a callback that stays
        // silent fails even the rows that expect false.
        Assert.True(answer == expected, $"{name}: the callback said {answer?.ToString() ?? "nothing"}");
        // GetFullPath resolves the ".." parts, so the escaping row is checked at the place it
        // really points to, above the persistent folder.
        Assert.Equal(expected, File.Exists(Path.GetFullPath(path)));
        Assert.Equal(expected ? 1 : 0, _sdk.Journal.Count(c => c.Name == "SavePhoto"));
    }

    [ScreenTheory]
    [MemberData(nameof(Shots))]
    public void A_shot_in_a_window_always_answers_and_writes_only_what_it_can(string name, float x, float y, float w, float h, string target, bool ok)
    {
        using var host = new WindowHost("boot screenshot test", scale: 0.25f);
        Assert.True(host.Open());
        BootWith(() => host.RunFrames(1));
        ShotCase(() => host.RunFrames(1), window: true, name, x, y, w, h, target, ok);
    }

    /// <summary>
    /// The rows are the same as in a window, but here even the valid rectangle must answer false
    /// and leave no file.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shots))]
    public void A_shot_without_a_window_answers_false(string name, float x, float y, float w, float h, string target, bool ok)
    {
        var host = new HeadlessHost();
        BootWith(() => host.Step(1f / 60f));
        ShotCase(() => host.Step(1f / 60f), window: false, name, x, y, w, h, target, ok);
    }

    [ScreenFact]
    public void Dated_shots_in_one_second_get_their_own_names_and_the_scripts_capture_stays_in_the_persistent_folder()
    {
        using var host = new WindowHost("boot screenshot test", scale: 0.25f);
        Assert.True(host.Open());
        BootWith(() => host.RunFrames(1));
        // Starting the capture after the boot keeps the boot's own messages out of it.
        using var console = Engine.EngineConsole.StartCapture();

        // Three dated shots asked for in one breath (taken again should the clock's second turn between them).
        var answers = new List<bool>();
        string[] paths = [];
        for (int attempt = 0; attempt < 5; attempt++)
        {
            paths = [.. Enumerable.Range(0, 3).Select(_ => AppConst.ScreenShoting(0, 0, 8, 8, 1, answers.Add))];
            // Dropping the last four characters removes ".png", so img1.png is followed by
            // img1_2.png. If the second turned between the calls, the names differ in their time
            // and the round is repeated.
            if (paths[1] == paths[0][..^4] + "_2.png") break;
        }
        // With 0 as the fifth argument the name is fixed instead of dated.
        string shared = AppConst.ScreenShoting(0, 0, 8, 8, 0, answers.Add);
        string escape = Path.Combine(_env.Persistent, "..", "script-escape.png");
        string kept = Path.Combine(_env.Persistent, "ScreenShot", "script.png");
        LuaManager.instance!.DoString($"ScreenCapture.CaptureScreenshot('{escape}') ScreenCapture.CaptureScreenshot('{kept}')");
        // One round gives 3 dated answers plus the shared one, hence 4. Five rounds give at most 5
        // * 3 + 1 = 16, at which point nothing is left to wait for.
        StepUntil(() => host.RunFrames(1), () => answers.Count >= 16 || (answers.Count >= 4 && File.Exists(paths[2]) && File.Exists(shared)));

        Assert.Equal([paths[0][..^4] + "_2.png", paths[0][..^4] + "_3.png"], paths[1..]);
        Assert.Matches(@"/ScreenShot/img\d{8,12}\.png$", paths[0]);
        Assert.EndsWith("/ScreenShot/ShareTemporaryImg", shared);
        Assert.All(paths.Append(shared), p => Assert.True(File.Exists(p), p));
        Assert.All(answers, Assert.True);
        Assert.True(File.Exists(kept));
        // The path leads one level above the persistent folder: the capture is refused and an
        // error names the file, while the script itself runs on to the second capture.
        Assert.False(File.Exists(Path.GetFullPath(escape)));
        Assert.Contains(console.Lines, l => l.Type == Engine.LogType.Error && l.Text.Contains("script-escape.png", StringComparison.Ordinal));
    }
}

/// <summary>A test that needs a display; skipped (and said so) without one.</summary>
public sealed class ScreenFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is set while the attribute is built, before the test runs, so no window is opened
    /// without a display.
    /// </summary>
    public ScreenFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY is set: run under Xvfb (./shell test does) to open the window";
    }
}

/// <summary>A table of cases that needs a display; skipped (and said so) without one.</summary>
public sealed class ScreenTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Here the skip covers the whole table rather than single rows.
    /// </summary>
    public ScreenTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY is set: run under Xvfb (./shell test does) to open the window";
    }
}

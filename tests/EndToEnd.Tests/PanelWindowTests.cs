using System.Numerics;
using Engine.Input;
using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Game;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The sample's first panel drawn in a real window: its button, title and picture read back from a
/// screenshot, a click sent through the window's pointer reaching the panel's script, and the second
/// panel opening over it and closing back.
/// </summary>
public sealed class PanelWindowTests : IDisposable
{
    readonly string persistent = Path.Combine(Path.GetTempPath(), "e2e-panel-" + Guid.NewGuid().ToString("N"));

    public PanelWindowTests()
    {
        EngineLoop.ResetForTests();
        AppPaths.Configure(persistent: persistent);
        Debugger.ResetForTests();
        AppConst.ResetForTests();
        GameSDK.UseStrategy(new DesktopSDKImpl());
        GameScenes.Register();
        SceneManager.LoadScene(GameScenes.Main);
    }

    public void Dispose()
    {
        WindowInput.SyntheticPointer = null;
        Debugger.Close();
        Debugger.ResetForTests();
        EngineLoop.ResetForTests();
        try { Directory.Delete(persistent, true); } catch (IOException) { }
    }

    sealed class Shot(ImageResult image)
    {
        public ImageResult Image => image;

        public readonly float Scale = image.Width / 1080f;

        public (int R, int G, int B) At(float designX, float designY)
        {
            int x = Math.Clamp((int)(designX * Scale), 0, image.Width - 1), y = Math.Clamp((int)((1920 - designY) * Scale), 0, image.Height - 1);
            int i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
    }

    static Shot Take(WindowHost host, string path)
    {
        Assert.True(host.TakeScreenshot(path));
        return new Shot(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue));
    }

    /// <summary>
    /// Screenshots until the picture shows what is expected or a generous bound passes: on a busy machine a
    /// new glyph or a changed material can reach the window a frame or two later than the change.
    /// </summary>
    static Shot TakeWhen(WindowHost host, string path, Func<Shot, bool> ready)
    {
        var shot = Take(host, path);
        for (int i = 0; i < 60 && !ready(shot); i++)
        {
            host.RunFrames(1);
            Thread.Sleep(20);
            shot = Take(host, path);
        }
        return shot;
    }

    static int TitleInk(Shot shot)
    {
        int ink = 0;
        for (float x = 150; x < 930; x += 2) ink += Bright(shot.At(x, 960 + 700)) ? 1 : 0;
        return ink;
    }

    /// <summary>A quarter-size copy (each pixel the mean of a 4 × 4 block), small enough for the README.</summary>
    static void SaveQuarter(ImageResult image, string path)
    {
        int w = image.Width / 4, h = image.Height / 4;
        var small = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 3; c++)
                {
                    int sum = 0;
                    for (int dy = 0; dy < 4; dy++)
                        for (int dx = 0; dx < 4; dx++) sum += image.Data[((y * 4 + dy) * image.Width + x * 4 + dx) * 3 + c];
                    small[(y * w + x) * 3 + c] = (byte)(sum / 16);
                }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = File.Create(path);
        new StbImageWriteSharp.ImageWriter().WritePng(small, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlue, file);
    }

    static bool Bright((int R, int G, int B) c) => c.R + c.G + c.B > 450;

    [WindowFact]
    public void The_first_panel_draws_its_controls_and_hears_a_click_then_opens_and_closes_the_second()
    {
        using var host = new WindowHost("Game Shell panel test", scale: 0.5f);
        Assert.True(host.Open());
        for (int i = 0; i < 2000 && UIManager.instance?.IsUIOpen("PanelMain") != true; i++)
        {
            host.RunFrames(2);
            Thread.Sleep(2);
        }
        host.RunFrames(6);
        Assert.True(UIManager.instance!.IsUIOpen("PanelMain"));

        var shot = TakeWhen(host, Path.Combine(persistent, "panel.png"), s => TitleInk(s) > 10);
        // The README's picture of the panel comes from here: SHELL_SCREENSHOT_DIR=docs ./shell test --filter PanelWindowTests
        if (Environment.GetEnvironmentVariable("SHELL_SCREENSHOT_DIR") is { Length: > 0 } docs) SaveQuarter(shot.Image, Path.Combine(docs, "panel.png"));
        // The sliced button's face (orange) at its centre, away from the label's letters.
        var face = shot.At(540 - 230, 960 + 340);
        Assert.True(face.R > 200 && face.G is > 110 and < 190 && face.B < 90, $"button face is orange, got {face}");
        // Ink: the title's letters are white on the dark frame somewhere along its middle line.
        int ink = TitleInk(shot);
        Assert.True(ink > 10, $"the title has ink, {ink} bright points");
        var picture = shot.At(540 + 250 + 50, 960 + 140 + 50);
        Assert.True(picture.R > 150 && picture.G < 100, $"the picture is red before it turns grey, got {picture}");

        // A click on the grey toggle: the panel's script turns the picture grey.
        WindowClicks.Click(host, new Vector2(540 - 220, 960 + 140));
        host.RunFrames(2);
        var lua = LuaManager.instance!.lua!;
        Assert.Equal(22, lua.GetGlobal<int>("PanelMainLast.event")); // the change (21) came first, then the click
        static bool IsGrey((int R, int G, int B) c) => Math.Abs(c.R - c.G) < 24 && Math.Abs(c.G - c.B) < 24;
        shot = TakeWhen(host, Path.Combine(persistent, "grey.png"), s => IsGrey(s.At(540 + 250 + 50, 960 + 140 + 50)));
        var grey = shot.At(540 + 250 + 50, 960 + 140 + 50);
        Assert.True(IsGrey(grey), $"the picture is grey, got {grey}");

        // A click on the first button: code 10 with its control id reaches the script, and the second panel covers the first.
        WindowClicks.Click(host, new Vector2(540, 960 + 340));
        host.RunFrames(4);
        Assert.Equal(10, lua.GetGlobal<int>("PanelMainLast.event"));
        Assert.Equal(1, lua.GetGlobal<int>("PanelMainLast.control"));
        Assert.True(UIManager.instance.IsUIOpen("PanelSecond"));
        Assert.False(UIManager.instance.IsUIOpen("PanelMain"));
        Assert.Equal(["PanelMain", "PanelSecond"], UIManager.instance.Stack);

        // The second panel's own button (another control id, so the shared double-click filter lets it pass).
        WindowClicks.Click(host, new Vector2(540, 960 - 200));
        host.RunFrames(4);
        Assert.False(UIManager.instance.IsUIOpen("PanelSecond"));
        Assert.Equal(["PanelMain"], UIManager.instance.Stack);

        // The language switch: texts fetched again in English, the flag swapped for its English picture.
        Thread.Sleep(250);
        WindowClicks.Click(host, new Vector2(540, 960 - 380));
        for (int i = 0; i < 10; i++) host.RunFrames(2);
        var title = UIManager.instance.GetDlg("PanelMain")!.transform.Find("Title")!.GetComponent<UIText>()!;
        Assert.Equal("Hello Panel 你好，面板", title.text);
        shot = TakeWhen(host, Path.Combine(persistent, "english.png"), s => s.At(540 + 60, 960 + 540 + 40).B > 120);
        var flag = shot.At(540 + 60, 960 + 540 + 40);
        Assert.True(flag.B > 120 && flag.R < 100, $"the flag is the English one, got {flag}");
        // The English label of the first button ("Open the second panel") keeps inside its border: its dark
        // letters fill the middle of the button and none reach its 18-point border or the few points inside it.
        static bool Letter((int R, int G, int B) c) => c.R + c.G + c.B < 160;
        int inside = 0, atEnds = 0;
        for (float y = 960 + 340 - 30; y <= 960 + 340 + 30; y += 2)
            for (float x = 540 - 256; x <= 540 + 256; x += 1)
            {
                if (!Letter(shot.At(x, y))) continue;
                if (x < 540 - 236 || x > 540 + 236) atEnds++; else inside++;
            }
        Assert.True(inside > 100, $"the English label is drawn on the button, {inside} letter points");
        Assert.True(atEnds == 0, $"the English label stays off the button's border, {atEnds} letter points at its ends");
        Assert.True(UIManager.instance.IsUIOpen("PanelMain"));
    }
}

/*
 * Checks how the 1080 by 1920 portrait picture is scaled for a monitor, fitted into a window and
 * drawn there. The two theories are plain arithmetic and need no display. The two window tests
 * open a quarter-scale WindowHost, run a few frames and only then read results, from the window
 * state or from a screenshot decoded back to pixels.
 */
using Engine.Render;
using StbImageSharp;

namespace Engine.Tests.Render;

public sealed class WindowHostTests : EngineTestBase
{
    /// <summary>
    /// A scale of 0.4 makes the window 768 high, which fits a monitor 1080 high. A monitor reported
    /// as 0 by 0 still gets 0.4, not a scale of zero.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.4f)]
    [InlineData(2560, 1440, 0.5f)]
    [InlineData(3840, 2160, 0.75f)]
    [InlineData(1280, 1024, 0.4f)]
    [InlineData(1366, 768, 0.3f)]
    [InlineData(0, 0, 0.4f)]
    public void The_portrait_design_size_is_scaled_to_fit_the_monitor(int monitorWidth, int monitorHeight, float expected)
    {
        Assert.Equal(expected, WindowHost.FitScale(monitorWidth, monitorHeight));
    }

    /// <summary>
    /// The smaller ratio wins and the rest is split evenly: 1000 by 1000 gives 1000 / 1920, so
    /// 562.5 wide with 218.75 on the left. MathF.Round takes halves to the even number, hence 562.
    /// An empty window gives an empty box.
    /// </summary>
    [Theory]
    [InlineData(270, 480, 270, 480, 0, 0, 270, 480)]
    [InlineData(540, 960, 270, 480, 0, 0, 540, 960)]
    [InlineData(800, 480, 270, 480, 265, 0, 270, 480)]
    [InlineData(270, 600, 270, 480, 0, 60, 270, 480)]
    [InlineData(1000, 1000, 1080, 1920, 219, 0, 562, 1000)]
    [InlineData(0, 480, 270, 480, 0, 0, 0, 0)]
    public void The_picture_is_letterboxed_in_the_window(int ww, int wh, int pw, int ph, float x, float y, float w, float h)
    {
        var box = Letterbox.Fit(ww, wh, pw, ph);
        Assert.Equal((x, y, w, h), (MathF.Round(box.X), MathF.Round(box.Y), MathF.Round(box.Width), MathF.Round(box.Height)));
    }

    [WindowFact]
    public void A_full_screen_request_leaves_the_resizable_window_as_it_is()
    {
        using var host = new WindowHost("engine test", scale: 0.25f);
        Assert.True(host.Open());
        Assert.True(Raylib_cs.Raylib.IsWindowState(Raylib_cs.ConfigFlags.ResizableWindow));
        Engine.Platform.Screen.SetResolution(1080, 1920, true);
        host.RunFrames(2);
        Assert.False(Raylib_cs.Raylib.IsWindowFullscreen());
        Assert.Equal((270, 480), (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()));
        // The game sees the size it asked for.
        Assert.Equal((1080, 1920), (Engine.Platform.Screen.width, Engine.Platform.Screen.height));
    }

    [WindowFact]
    public void A_drawn_rectangle_shows_in_the_screenshot()
    {
        using var capture = EngineConsole.StartCapture();
        using var host = new WindowHost("engine test", scale: 0.25f) { ClearColor = Color.blue };
        Assert.True(host.Open());
        // The game sees the design size; the window shows it scaled.
        Assert.Equal(1080, Engine.Platform.Screen.width);
        Assert.Equal(1920, Engine.Platform.Screen.height);
        // Design space is y up: this is the bottom-left quarter of the screen.
        RenderHooks.Add(c => c.DrawRect(0, 0, 540, 960, Color.red));
        RenderHooks.Add(c => c.DrawText("开始游戏 Start", 40, 1700, 64, Color.white), order: 1);
        host.RunFrames(3);

        var path = Path.Combine(TempDir, "shots", "frame.png");
        Assert.True(host.TakeScreenshot(path));
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(1080, image.Width);
        Assert.Equal(1920, image.Height);

        (byte R, byte G, byte B) Pixel(int x, int yFromTop)
        {
            // Four bytes per pixel, rows from the top, so row 1880 is design y 40, inside the red
            // quarter.
            var i = (yFromTop * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        Assert.Equal((255, 0, 0), Pixel(40, 1880));
        Assert.Equal((255, 0, 0), Pixel(520, 1000));
        Assert.Equal((0, 0, 255), Pixel(1040, 40));
        Assert.Equal((0, 0, 255), Pixel(800, 1200));
        Assert.DoesNotContain(capture.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}

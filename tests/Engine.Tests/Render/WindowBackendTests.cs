using System.Numerics;
using Engine.Render;
using Engine.Tests.Ui;
using Engine.Ui;
using static Engine.Tests.Ui.UiFixtures;

namespace Engine.Tests.Render;

/// <summary>The window backend's own workings: the picture it shows, the stencil, cameras drawing into targets.</summary>
public sealed class WindowBackendTests : EngineTestBase
{
    [WindowFact]
    public void The_shown_picture_follows_every_drawn_frame_and_stays_through_unchanged_and_resized_ones()
    {
        using var capture = EngineConsole.StartCapture();
        using var host = new WindowHost("shown test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        var canvas = MakeCanvas("ui");
        var box = DrawFixtures.Add<Box>("box", canvas.transform, Vector2.Zero, new Vector2(400, 400));
        box.color = Color.red;
        void Same(string when)
        {
            var window = host.ReadWindowPicture();
            var shown = host.ReadShownPicture();
            Assert.True((window.Width, window.Height) == (shown.Width, shown.Height), when);
            Assert.True(window.Rgb.AsSpan().SequenceEqual(shown.Rgb), when);
        }
        (int, int, int) Centre()
        {
            var (rgb, w, h) = host.ReadShownPicture();
            int i = (h / 2 * w + w / 2) * 3;
            return (rgb[i], rgb[i + 1], rgb[i + 2]);
        }
        host.RunFrames(2);
        Assert.False(host.LastFrameRasterised);
        Same("unchanged");
        Assert.Equal((255, 0, 0), Centre());
        box.color = Color.green;
        host.RunFrames(1);
        Assert.True(host.LastFrameRasterised);
        Same("changed");
        Assert.Equal((0, 255, 0), Centre());
        host.RunFrames(3);
        Same("unchanged after a change");
        Raylib_cs.Raylib.SetWindowSize(470, 480);
        host.RunFrames(2);
        Assert.Equal((470, 480), (host.ReadShownPicture().Width, host.ReadShownPicture().Height));
        Same("resized");
        Assert.Equal((0, 255, 0), Centre());
        Assert.DoesNotContain(capture.Lines, l => l.Type is LogType.Error or LogType.Exception or LogType.Warning);
    }
}

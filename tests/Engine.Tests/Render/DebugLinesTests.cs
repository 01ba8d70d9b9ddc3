/*
 * Follows a debug line from DebugLines.Draw, which queues it, through Host.Step, which empties the
 * queue into the renderer's list, to the quads and pixels that come out. Three tests read the
 * headless renderer's results after a step; the last opens a real window and reads a screenshot
 * back. The queue and its limit are static members of DebugLines, so a line has to be queued
 * before the step that is meant to show it.
 */
using System.Numerics;
using Engine.Render;
using static Engine.Tests.Render.WorldRenderTests;

namespace Engine.Tests.Render;

/// <summary>Lines asked for a frame: drawn by the cameras that see the default layer, a couple of pixels wide, for one frame, and bounded.</summary>
public sealed class DebugLinesTests : EngineTestBase
{
    static readonly Color _red = new(1, 0, 0, 1);

    [Fact]
    public void A_line_is_drawn_next_frame_by_each_camera_seeing_the_default_layer_over_its_world_then_no_more()
    {
        var world = Cam("world", 0, new Vector3(0, 0, -10));
        var other = Cam("other", 1, new Vector3(0, 0, -20));
        // This mask holds bit 5 alone and leaves out the default layer, so this camera must be
        // missing from every result below.
        Cam("ui", 2, new Vector3(0, 0, -10), mask: 1 << 5);
        DebugLines.Draw(new Vector3(-1, 0, 0), new Vector3(1, 0, 0), _red);
        Host.Step(1f / 64f);

        var lines = Host.Renderer.DebugLines;
        // One request becomes one entry for each camera that sees it, here two.
        Assert.Equal([world, other], lines.Select(l => l.Camera));
        Assert.All(lines, l => Assert.Equal(new DebugLine(new Vector3(-1, 0, 0), new Vector3(1, 0, 0), _red), l.Line));
        var list = Host.Renderer.Last!;
        // A quad in each of the two cameras' world passes, drawn over whatever is there.
        var quads = list.Batches.Where(b => b.Material?.Name == "Debug-Line").ToList();
        Assert.Equal(2, quads.Count);
        // Four vertices and six indices are two triangles, one quad. CompareFunction.Always passes
        // whatever depth is already stored, which is what puts the line over the world.
        Assert.All(quads, b => Assert.Equal((4, 6, CompareFunction.Always), (b.VertexCount, b.IndexCount, b.State.DepthTest)));
        Assert.Equal(new[] { world, other }, quads.Select(b => list.Passes[b.Pass].Camera));

        // Nothing is queued before this second step, so a line that outlived its frame would show
        // up here.
        Host.Step(1f / 64f);
        Assert.Empty(Host.Renderer.DebugLines);
        Assert.DoesNotContain(Host.Renderer.Last!.Batches, b => b.Material?.Name == "Debug-Line");
    }

    [Fact]
    public void A_line_is_two_pixels_wide_on_the_screen_near_or_far()
    {
        var cam = Cam("world", 0, new Vector3(0, 0, -10));
        DebugLines.Draw(new Vector3(-1, 0, 0), new Vector3(1, 0, 0), _red);
        // The lines lie 10 and 40 units in front of the camera, so under perspective a width fixed
        // in world units would come out four times narrower on the second.
        DebugLines.Draw(new Vector3(-1, 0, 30), new Vector3(1, 0, 30), _red);
        Host.Step(1f / 64f);
        var list = Host.Renderer.Last!;
        // Both lines share one batch of eight vertices, so line n starts at vertex n * 4, and its
        // first two vertices are the two sides of its start.
        var batch = list.Batches.Single(b => b.Material?.Name == "Debug-Line");
        var v = list.Vertices.Slice(batch.VertexStart, batch.VertexCount);
        for (int line = 0; line < 2; line++)
        {
            // The two sides of the line at its start, on the screen.
            var a = cam.WorldToScreenPoint(v[line * 4].position);
            var b = cam.WorldToScreenPoint(v[line * 4 + 1].position);
            Assert.Equal(DebugLines.PixelWidth, Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), 2);
        }
    }

    [Fact]
    public void Lines_past_the_frame_limit_and_lines_that_are_not_lines_are_left_out()
    {
        Cam("world", 0, new Vector3(0, 0, -10));
        using var log = EngineConsole.StartCapture();
        // Lowered before anything is queued, so that ten good lines are enough to pass the limit.
        DebugLines.MaxLines = 3;
        DebugLines.Draw(new Vector3(float.NaN, 0, 0), Vector3.One, _red);
        DebugLines.Draw(Vector3.Zero, new Vector3(0, float.PositiveInfinity, 0), _red);
        for (int i = 0; i < 10; i++) DebugLines.Draw(Vector3.Zero, new Vector3(i, 1, 0), _red);
        Assert.Equal(3, DebugLines.QueuedCount);
        // Twelve calls, nine of which add nothing, give one warning between them rather than one
        // each.
        Assert.Single(log.Lines, l => l.Type == LogType.Warning && l.Text.Contains("DebugLines", StringComparison.Ordinal));
        Host.Step(1f / 64f);
        Assert.Equal(3, Host.Renderer.DebugLines.Count);
        Assert.Equal(0, DebugLines.QueuedCount);
    }

    // The test's headless host draws each frame too: both hosts draw the frame's lines.
    [WindowFact]
    public void In_a_window_a_line_shows_in_its_colour_over_a_mesh_in_front_of_it()
    {
        using var host = new WindowHost("debug lines", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        var cam = Cam("main", 0, new Vector3(0, 0, -10));
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        // A white quad nearer the camera than the line: the line still shows over it.
        var quad = new Mesh("quad");
        quad.vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)];
        quad.triangles = [0, 1, 2, 0, 2, 3];
        quad.RecalculateNormals();
        Thing("wall", new Vector3(0, 0, -2), mesh: quad);
        var path = Path.Combine(TempDir, "lines.png");
        // A line lasts one frame, so it is queued again on each pass. The screenshot is asked for
        // before the last frame runs, and the file is read only after that frame.
        for (int i = 0; i < 3; i++)
        {
            DebugLines.Draw(new Vector3(-3, 0, 0), new Vector3(3, 0, 0), _red);
            if (i == 2) ScreenCapture.CaptureScreenshot(path);
            host.RunFrames(1);
        }
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlue);
        // Turns screen units, 1080 wide, into image pixels: an image 270 wide gives k = 0.25.
        float k = image.Width / 1080f;
        (int R, int G, int B) At(Vector3 world)
        {
            var s = cam.WorldToScreenPoint(world);
            // Screen y grows upwards and image rows run downwards, hence 1920 - y. With k = 0.25,
            // screen point (540, 960) is column 135 of row 240, and three bytes per pixel put it
            // at (240 * 270 + 135) * 3 = 194805.
            int i = ((int)((1920 - s.Y) * k) * image.Width + (int)(s.X * k)) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        var onWall = At(new Vector3(0, 0, 0));
        // The wall reaches x = 1 at distance 8, which hides about 1.25 at the line's distance of
        // 10, so x = 2.5 is on the line but clear of the wall.
        var offWall = At(new Vector3(2.5f, 0, 0));
        Assert.True(onWall.R > 200 && onWall.G < 60 && onWall.B < 60, $"line over the wall {onWall}");
        Assert.True(offWall.R > 200 && offWall.G < 60, $"line beside the wall {offWall}");
        Assert.Equal((0, 0, 0), At(new Vector3(2.5f, 1.5f, 0)));
    }
}

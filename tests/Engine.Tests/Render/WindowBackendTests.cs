/*
 * Runs real windows at a quarter of the design size and compares pixels read back from them. One
 * test follows the shown picture through changed, unchanged and resized frames, using the host's
 * flags to tell whether a frame was drawn or a copy shown. The other registers a producer that
 * emits two batches, one writing the stencil and one testing it, and looks at a point inside and a
 * point outside the written rectangle, both in a screenshot and in the window's own picture.
 */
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
        // Sizes are compared first, since equal bytes mean the same picture only at equal
        // dimensions.
        void Same(string when)
        {
            var window = host.ReadWindowPicture();
            var shown = host.ReadShownPicture();
            Assert.True((window.Width, window.Height) == (shown.Width, shown.Height), when);
            Assert.True(window.Rgb.AsSpan().SequenceEqual(shown.Rgb), when);
        }
        (int, int, int) Centre()
        {
            // Three bytes a pixel, row after row: at 270 by 480 the middle pixel starts at (240 *
            // 270 + 135) * 3 = 194805.
            var (rgb, w, h) = host.ReadShownPicture();
            int i = (h / 2 * w + w / 2) * 3;
            return (rgb[i], rgb[i + 1], rgb[i + 2]);
        }
        host.RunFrames(1);
        // A frame that drew shows the picture itself; the next, unchanged, its copy.
        Assert.False(host.ShowedCopy);
        host.RunFrames(1);
        Assert.False(host.LastFrameRasterised);
        Assert.True(host.ShowedCopy);
        Same("unchanged");
        Assert.Equal((255, 0, 0), Centre());
        // Changing the colour must bring back a drawn frame, and the frames after it must show a
        // copy of the new picture, not of the red one.
        box.color = Color.green;
        host.RunFrames(1);
        Assert.True(host.LastFrameRasterised);
        Assert.False(host.ShowedCopy);
        Same("changed");
        Assert.Equal((0, 255, 0), Centre());
        host.RunFrames(3);
        Assert.True(host.ShowedCopy);
        Same("unchanged after a change");
        Raylib_cs.Raylib.SetWindowSize(470, 480);
        host.RunFrames(3);
        Assert.True(host.ShowedCopy);
        Assert.Equal((470, 480), (host.ReadShownPicture().Width, host.ReadShownPicture().Height));
        Same("resized");
        // The box is 100 pixels wide around the middle of the window, so the centre still falls on
        // it between the side bars.
        Assert.Equal((0, 255, 0), Centre());
        Assert.DoesNotContain(capture.Lines, l => l.Type is LogType.Error or LogType.Exception or LogType.Warning);
    }

    [WindowTheory]
    // The second batch's test against the value the first wrote inside the rectangle: where it shows.
    [InlineData(CompareFunction.Equal, true, false)]
    [InlineData(CompareFunction.NotEqual, false, true)]
    [InlineData(CompareFunction.Always, true, true)]
    public void A_batch_tested_against_the_stencil_another_wrote_shows_only_where_the_test_passes(CompareFunction test, bool inside, bool outside)
    {
        using var capture = EngineConsole.StartCapture();
        using var host = new WindowHost("stencil test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        var producer = new StencilQuads(test) { Rect = new Rect(100, 100, 400, 600) };
        using var registration = RenderProducers.Add(producer);
        for (int frame = 0; frame < 2; frame++)
        {
            var path = Path.Combine(TempDir, $"stencil{frame}.png");
            // The first frame draws the producer's current rectangle; the screenshot is then
            // requested, and the next frame writes the file that is read below.
            host.RunFrames(1);
            ScreenCapture.CaptureScreenshot(path);
            host.RunFrames(1);
            var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlue);
            var window = host.ReadWindowPicture();
            var r = producer.Rect;
            // Design coordinates with the origin at the bottom left: (300, 400) in the first
            // round, (750, 1450) in the second.
            var (inX, inY) = ((int)r.center.X, (int)r.center.Y);
            // The first frame's rectangle, left behind by the second: its stencil was cleared with the frame.
            var (outX, outY) = frame == 0 ? (800, 1500) : (300, 400);
            // The stencil holds 1 inside the rectangle and its cleared value outside, so Equal
            // shows white only inside, NotEqual only outside, and Always at both points.
            foreach (var (x, y, shows) in new[] { (inX, inY, inside), (outX, outY, outside) })
            {
                var expected = shows ? (255, 255, 255) : (0, 0, 0);
                // Image rows start at the top, so design y is flipped: y = 400 is row 1519.
                int i = ((1919 - y) * image.Width + x) * 3;
                var captured = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
                Assert.True(expected == captured, $"frame {frame}, captured at ({x}, {y}): {captured}");
                // The window's own picture, a quarter the size, the same way.
                int w = ((window.Height - 1 - y / 4) * window.Width + x / 4) * 3;
                var shown = (window.Rgb[w], window.Rgb[w + 1], window.Rgb[w + 2]);
                Assert.True(expected == shown, $"frame {frame}, in the window at ({x}, {y}) / 4: {shown}");
            }
            // A rectangle apart from the first. Prepare sees the difference in the next frame and
            // has the list made again.
            producer.Rect = new Rect(600, 1200, 300, 500);
        }
        Assert.DoesNotContain(capture.Lines, l => l.Type is LogType.Error or LogType.Exception or LogType.Warning);
    }

    /// <summary>An unseen quad writing stencil 1 over <see cref="Rect"/>, then a white one over the whole screen testing it.</summary>
    sealed class StencilQuads(CompareFunction test) : IRenderProducer
    {
        // Each list (the window's, and any other host's) is told apart: what went into it last.
        readonly Dictionary<DrawList, Rect> _emitted = new();

        public Rect Rect { get; set; }

        public int RenderOrder => 5;

        /// <summary>
        /// True until Emit has put the current rectangle into this very list, so an unchanged
        /// producer lets the window keep its picture.
        /// </summary>
        public bool Prepare(DrawList list) => !_emitted.TryGetValue(list, out var r) || r != Rect;

        public void Emit(DrawList list)
        {
            _emitted[list] = Rect;
            int[] idx = [0, 1, 2, 2, 3, 0];
            Span<DrawVertex> quad = stackalloc DrawVertex[4];
            // Zero alpha keeps this quad out of the picture; what it leaves behind is its stencil
            // value.
            Quad(Rect, new Color32(255, 0, 0, 0), quad);
            // Always with Replace writes 1 wherever the quad covers, whatever was there. This
            // batch has to be added before the one that tests it.
            var write = MaterialState.Ui(null) with { StencilRef = 1, StencilTest = CompareFunction.Always, StencilPass = StencilOp.Replace };
            list.BeginScreenPass();
            list.Add(this, 0, null, write, default, Matrix4x4.Identity, null, quad, idx);
            // The same stack memory is filled again for the second quad, so the list must have
            // taken the first one's vertices by now.
            Quad(new Rect(0, 0, 1080, 1920), Color32.White, quad);
            // Keep leaves the stencil as the first batch wrote it, whether the test passes or not.
            var tested = MaterialState.Ui(null) with { StencilRef = 1, StencilTest = test, StencilPass = StencilOp.Keep };
            list.Add(this, 0, null, tested, default, Matrix4x4.Identity, null, quad, idx);
        }

        /// <summary>
        /// Corners go bottom left, top left, top right, bottom right; the indices in Emit split
        /// them along the diagonal from 0 to 2.
        /// </summary>
        static void Quad(Rect r, Color32 c, Span<DrawVertex> into)
        {
            into[0] = new(new Vector2(r.xMin, r.yMin), Vector2.Zero, c);
            into[1] = new(new Vector2(r.xMin, r.yMax), Vector2.Zero, c);
            into[2] = new(new Vector2(r.xMax, r.yMax), Vector2.Zero, c);
            into[3] = new(new Vector2(r.xMax, r.yMin), Vector2.Zero, c);
        }
    }
}

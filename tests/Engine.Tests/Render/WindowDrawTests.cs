using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Tests.Ui;
using Engine.Ui;
using StbImageSharp;
using static Engine.Tests.Ui.UiFixtures;

namespace Engine.Tests.Render;

public sealed class WindowDrawTests : EngineTestBase
{
    [Theory]
    // window size, window point (top-left origin) -> design point (bottom-left origin), on the picture
    [InlineData(540, 960, 0, 959, 0, 2, true)]
    [InlineData(540, 960, 0, 0, 0, 1920, false)] // the top edge itself is just off the picture
    [InlineData(540, 960, 270, 480, 540, 960, true)]
    [InlineData(1000, 960, 500, 480, 540, 960, true)] // bars left and right, 230 pixels each
    [InlineData(1000, 960, 10, 480, -440, 960, false)]
    [InlineData(1080, 2400, 0, 250, 0, 1910, true)] // bars above and below
    [InlineData(1080, 2400, 540, 100, 540, 2060, false)]
    [InlineData(0, 0, 10, 10, -1, -1, false)] // minimised
    public void Window_points_map_through_the_letterbox_into_design_space(int ww, int wh, float x, float y, float dx, float dy, bool inside)
    {
        var box = Letterbox.Fit(ww, wh, 1080, 1920);
        var p = box.WindowToDesign(new Vector2(x, y), out bool onPicture);
        Assert.Equal(new Vector2(dx, dy), Vector2.Round(p));
        Assert.Equal(inside, onPicture);
        if (box.IsVisible) Assert.Equal(new Vector2(x, y), Vector2.Round(box.DesignToWindow(p)));
    }

    /// <summary>A 30x30 picture: a 10-pixel green frame around a blue middle.</summary>
    static Texture2D FramedTexture()
    {
        var px = new byte[30 * 30 * 4];
        for (int y = 0; y < 30; y++)
        {
            for (int x = 0; x < 30; x++)
            {
                bool frame = x < 10 || y < 10 || x >= 20 || y >= 20;
                int i = (y * 30 + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = frame ? ((byte)0, (byte)255, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255);
            }
        }

        return new Texture2D("framed", new GpuTexture(30, 30, px));
    }

    [WindowFact]
    public void A_texture_drawn_in_a_closed_window_draws_again_in_the_next_one()
    {
        var framed = FramedTexture();
        var canvas = MakeCanvas("ui");
        DrawFixtures.Sprite("sliced", canvas.transform, Sprite.Whole("framed", framed), new Vector2(0, 0), new Vector2(300, 300));
        var path = Path.Combine(TempDir, "second.png");
        for (int window = 0; window < 2; window++)
        {
            using var host = new WindowHost("reopen test", scale: 0.25f) { ClearColor = Color.black };
            Assert.True(host.Open());
            host.RunFrames(2);
            ScreenCapture.CaptureScreenshot(path);
            host.RunFrames(1);
        }
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        int i = (960 * image.Width + 540) * 3;
        Assert.Equal((0, 0, 255), (image.Data[i], image.Data[i + 1], image.Data[i + 2]));
    }

    [WindowFact]
    public void A_canvas_of_rect_sliced_sprite_grey_image_and_text_draws_into_the_captured_frame()
    {
        using var capture = EngineConsole.StartCapture();
        using var host = new WindowHost("draw test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        var canvas = MakeCanvas("ui");
        var solid = DrawFixtures.Add<Box>("solid", canvas.transform, new Vector2(-340, -760), new Vector2(200, 200));
        solid.color = Color.red;
        var framed = FramedTexture();
        var sliced = DrawFixtures.Sprite("sliced", canvas.transform, new Sprite("framed", framed, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), new Vector4(10)), new Vector2(0, 440), new Vector2(300, 300));
        sliced.type = Image.Type.Sliced;
        var grey = DrawFixtures.Sprite("grey", canvas.transform, Sprite.Whole("red", DrawFixtures.Texture("red", 8, 8, 255, 0, 0)), new Vector2(300, -400), new Vector2(200, 200));
        grey.material = UiDefaults.SpriteGray;
        // A material's named parameter reaches its shader.
        var tint = new Material("tint", "UI/Tint");
        tint.SetColor("_Color", new Color(0, 1, 1, 1));
        var tinted = DrawFixtures.Add<Box>("tinted", canvas.transform, new Vector2(300, 0), new Vector2(100, 100));
        tinted.color = new Color(1, 0, 1, 1);
        tinted.material = tint;
        // A solid square glyph, so its middle is fully inked whatever the rasteriser's edges do.
        var label = DrawFixtures.Add<Text>("label", canvas.transform, new Vector2(-300, 300), new Vector2(300, 300));
        label.text = "\u25A0";
        label.fontSize = 200;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = Color.yellow;
        host.RunFrames(2);

        var path = Path.Combine(TempDir, "frame.png");
        ScreenCapture.CaptureScreenshot(path);
        host.RunFrames(1);
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        Assert.Equal((1080, 1920), (image.Width, image.Height));

        // Design coordinates, origin bottom-left.
        (int R, int G, int B) Pixel(int x, int y)
        {
            var i = ((1919 - y) * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        Assert.Equal((255, 0, 0), Pixel(200, 200));
        Assert.Equal((255, 0, 0), Pixel(105, 105));
        Assert.Equal((0, 0, 0), Pixel(90, 90));
        // The border keeps its 10 pixels however large the image; the middle stretches.
        Assert.Equal((0, 255, 0), Pixel(394, 1400));
        Assert.Equal((0, 255, 0), Pixel(540, 1545));
        Assert.Equal((0, 0, 255), Pixel(440, 1400));
        Assert.Equal((0, 0, 255), Pixel(540, 1400));
        var (r, g, b) = Pixel(840, 560);
        Assert.InRange(r, 72, 80);
        Assert.Equal(r, g);
        Assert.Equal(r, b);
        var (tr, tg, tb) = Pixel(240, 1250);
        Assert.True(tr > 240 && tg > 220 && tb < 20, $"text pixel {(tr, tg, tb)}");
        Assert.Equal((0, 0, 0), Pixel(100, 1250));
        Assert.Equal((0, 0, 255), Pixel(840, 960));
        Assert.Equal(5, host.Backend!.DrawCalls);

        // A new glyph lands in the atlas that is already on the GPU: the backend updates its copy.
        label.text = "\u25CF";
        label.color = Color.green;
        ScreenCapture.CaptureScreenshot(path);
        host.RunFrames(1);
        image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        var (nr, ng, nb) = Pixel(240, 1250);
        Assert.True(nr < 20 && ng > 220 && nb < 20, $"new glyph pixel {(nr, ng, nb)}");
        Assert.DoesNotContain(capture.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [WindowFact]
    public void A_resized_window_letterboxes_the_frame_and_maps_the_pointer_through_it()
    {
        using var host = new WindowHost("resize test", scale: 0.25f);
        Assert.True(host.Open());
        host.RunFrames(2);
        Raylib_cs.Raylib.SetWindowSize(470, 480);
        host.RunFrames(3);
        Assert.Equal(470, Raylib_cs.Raylib.GetScreenWidth());
        // Bars of 100 pixels left and right; the game still sees its design size.
        Assert.Equal(new Letterbox(0.25f, 100, 0, 270, 480, 1080, 1920), host.Letterbox);
        Assert.Equal((1080, 1920), (Engine.Platform.Screen.width, Engine.Platform.Screen.height));
        Raylib_cs.Raylib.SetMousePosition(235, 240);
        host.RunFrames(2);
        Assert.Equal(new Vector3(540, 960, 0), Engine.Input.Input.mousePosition);
    }

    [WindowFact]
    public void Batch_buffers_stay_on_the_gpu_and_only_a_changed_batch_is_written_again()
    {
        using var capture = EngineConsole.StartCapture();
        using var host = new WindowHost("buffer test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        var canvas = MakeCanvas("ui");
        var red = DrawFixtures.Add<Box>("red", canvas.transform, new Vector2(-340, -760), new Vector2(200, 200));
        red.color = Color.red;
        // A picture between the two solids keeps them in batches of their own.
        DrawFixtures.Sprite("framed", canvas.transform, Sprite.Whole("framed", FramedTexture()), new Vector2(0, 0), new Vector2(300, 300));
        var blue = DrawFixtures.Add<Box>("blue", canvas.transform, new Vector2(340, 760), new Vector2(200, 200));
        blue.color = Color.blue;
        host.RunFrames(1);
        var backend = host.Backend!;
        Assert.Equal((3, 3), (backend.DrawCalls, backend.BuffersUpdated));
        Assert.True(host.LastFrameRasterised);
        host.RunFrames(1);
        // Nothing changed: the window shows the picture it has, nothing is uploaded or drawn.
        Assert.False(host.LastFrameRasterised);
        Assert.Equal((0, 0, 0L), (backend.DrawCalls, backend.BuffersUpdated, backend.UploadedBytes));
        blue.color = Color.green;
        host.RunFrames(1);
        Assert.True(host.LastFrameRasterised);
        // Every batch draws from its buffers; only the changed one was written.
        Assert.Equal((3, 1), (backend.DrawCalls, backend.BuffersUpdated));
        // A colour keeps the shape: only its four vertices are written into the buffer, no indices,
        // and as the UI's shader reads them: position, colour and uv0, 32 bytes of a vertex.
        Assert.Equal(4 * 32L, backend.UploadedBytes);

        var path = Path.Combine(TempDir, "buffers.png");
        ScreenCapture.CaptureScreenshot(path);
        host.RunFrames(1);
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        (int R, int G, int B) Pixel(int x, int y)
        {
            var i = ((1919 - y) * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        Assert.Equal((255, 0, 0), Pixel(200, 200));
        Assert.Equal((0, 255, 0), Pixel(880, 1720));
        Assert.Equal((0, 0, 255), Pixel(540, 960));
        Assert.DoesNotContain(capture.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [WindowFact]
    public void Pixels_written_into_a_drawn_texture_show_in_the_next_frame_though_nothing_else_changed()
    {
        using var host = new WindowHost("texture write test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        var canvas = MakeCanvas("ui");
        var texture = FramedTexture();
        DrawFixtures.Sprite("framed", canvas.transform, Sprite.Whole("framed", texture), new Vector2(0, 0), new Vector2(300, 300));
        host.RunFrames(2);
        Assert.False(host.LastFrameRasterised);
        // The blue middle turns red on the CPU side: the same list is drawn again, from the new pixels.
        for (int y = 10; y < 20; y++)
        {
            for (int x = 10; x < 20; x++)
            {
                int i = (y * 30 + x) * 4;
                (texture.Pixels[i], texture.Pixels[i + 1], texture.Pixels[i + 2]) = (255, 0, 0);
            }
        }
        texture.Gpu.MarkChanged();
        host.RunFrames(1);
        Assert.True(host.LastFrameRasterised);
        host.RunFrames(1);
        Assert.False(host.LastFrameRasterised);
        var (picture, width, height) = host.ReadWindowPicture();
        int centre = (height / 2 * width + width / 2) * 3;
        Assert.Equal((255, 0, 0), (picture[centre], picture[centre + 1], picture[centre + 2]));
    }

    [WindowFact]
    public void A_picture_switched_off_and_on_writes_only_the_batches_it_joins_or_splits_and_those_behind_keep_their_buffers()
    {
        using var capture = EngineConsole.StartCapture();
        using var host = new WindowHost("splice test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        var canvas = MakeCanvas("ui");
        var framed = Sprite.Whole("framed", FramedTexture());
        // Solids and pictures by turns: eight batches, left to right.
        var pictures = new List<Image>();
        for (int i = 0; i < 4; i++)
        {
            var solid = DrawFixtures.Add<Box>("solid" + i, canvas.transform, new Vector2(i * 240 - 420, 600), new Vector2(100, 100));
            solid.color = Color.red;
            pictures.Add(DrawFixtures.Sprite("picture" + i, canvas.transform, framed, new Vector2(i * 240 - 300, 600), new Vector2(100, 100)));
        }
        host.RunFrames(1);
        var backend = host.Backend!;
        Assert.Equal((8, 8), (backend.DrawCalls, backend.BuffersUpdated));
        host.RunFrames(1);
        var path = Path.Combine(TempDir, "splice.png");
        (int R, int G, int B) Centre(int x)
        {
            ScreenCapture.CaptureScreenshot(path);
            host.RunFrames(1);
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
            var i = ((1919 - (960 + 600)) * image.Width + 540 + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        // The first picture goes: the solids either side of it join in one batch; the five behind keep theirs.
        pictures[0].enabled = false;
        host.RunFrames(1);
        Assert.Equal((6, 1), (backend.DrawCalls, backend.BuffersUpdated));
        Assert.Equal((0, 0, 0), Centre(-300));
        Assert.Equal((0, 0, 255), Centre(-60));
        // Back again: it splits them, and again only the three batches there are written.
        pictures[0].enabled = true;
        host.RunFrames(1);
        Assert.Equal((8, 3), (backend.DrawCalls, backend.BuffersUpdated));
        Assert.Equal((0, 0, 255), Centre(-300));
        Assert.Equal((255, 0, 0), Centre(-420));
        Assert.DoesNotContain(capture.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    // Solids and pictures by turns in a panel, so its batches lie one after another in the frame's
    // buffers: moved whole, every batch draws from its own range there through the move as its model
    // matrix, with nothing written; a change after that makes the list again, which goes in with one
    // write of its vertices (its indices, 32-bit into the list's vertices, are as they were).
    [WindowFact]
    public void A_moved_panel_draws_at_its_new_place_and_later_splices_and_patches_land_in_the_frames_buffers()
    {
        using var capture = EngineConsole.StartCapture();
        using var host = new WindowHost("moved panel test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        var canvas = MakeCanvas("ui");
        var panel = new Engine.Scene.SceneObject("panel");
        panel.transform.SetParent(canvas.transform, false);
        panel.AddComponent<Engine.Scene.RectTransform>().sizeDelta = new Vector2(1080, 1920);
        var framed = Sprite.Whole("framed", FramedTexture());
        var solids = new List<Box>();
        var pictures = new List<Image>();
        for (int i = 0; i < 4; i++)
        {
            var solid = DrawFixtures.Add<Box>("solid" + i, panel.transform, new Vector2(i * 240 - 420, 0), new Vector2(100, 100));
            solid.color = Color.red;
            solids.Add(solid);
            pictures.Add(DrawFixtures.Sprite("picture" + i, panel.transform, framed, new Vector2(i * 240 - 300, 0), new Vector2(100, 100)));
        }
        host.KeepStraightPictures = true;
        host.RunFrames(2);
        var backend = host.Backend!;
        // Design point (origin bottom-left, centre of the screen at 540, 960) to the pixel of a window picture.
        (int R, int G, int B) At(float x, float y, (byte[] Rgb, int Width, int Height)? from = null)
        {
            var (rgb, w, h) = from ?? host.ReadWindowPicture();
            int px = (int)((540 + x) * w / 1080), py = (int)((1920 - (960 + y)) * h / 1920);
            int i = (py * w + px) * 3;
            return (rgb[i], rgb[i + 1], rgb[i + 2]);
        }
        void AssertRow(float dy, int skippedPicture = -1, Color32? firstSolid = null, (byte[] Rgb, int Width, int Height)? from = null)
        {
            for (int i = 0; i < 4; i++)
            {
                var solid = i == 0 && firstSolid is { } c ? (c.r, c.g, c.b) : (255, 0, 0);
                Assert.Equal(((int, int, int))solid, At(i * 240 - 420, dy, from));
                Assert.Equal(i == skippedPicture ? (0, 0, 0) : (0, 0, 255), At(i * 240 - 300, dy, from));
            }
        }
        // A frame drawn straight into the window (one that changed right after another that did) shows
        // what the window's picture, drawn from the same list, holds.
        (byte[] Rgb, int Width, int Height) Straight()
        {
            Assert.True(host.LastFrameStraight);
            var straight = host.StraightPicture;
            var picture = host.ReadWindowPicture();
            Assert.Equal((picture.Width, picture.Height), (straight.Width, straight.Height));
            Assert.True(picture.Rgb.AsSpan().SequenceEqual(straight.Rgb), "the frame drawn straight differs from the window's picture");
            return straight;
        }
        AssertRow(0);

        panel.transform.localPosition = new Vector3(0, 400, 0);
        host.RunFrames(1);
        Assert.True(host.LastFrameRasterised);
        var list = host.DrawList!;
        Assert.Equal(8, backend.DrawCalls);
        // Nothing written: the buffers hold the panel where it was, drawn where it is.
        Assert.Equal(0, backend.UploadedBytes);
        AssertRow(400);
        Assert.Equal((0, 0, 0), At(-420, 0));
        Assert.Equal((0, 0, 0), At(-300, 0));

        // Spliced (a picture goes, the solids either side join) and patched (a colour) in one frame:
        // the list is made again, with one write of its vertices and one of its triangles (fewer now).
        pictures[1].enabled = false;
        solids[0].color = Color.green;
        host.RunFrames(1);
        Assert.Equal(6, backend.DrawCalls);
        Assert.Equal(host.DrawList!.VertexCount * 32L + host.DrawList!.IndexCount * 4L, backend.UploadedBytes);
        AssertRow(400, skippedPicture: 1, firstSolid: new Color32(0, 255, 0, 255), from: Straight());
        pictures[1].enabled = true;
        host.RunFrames(1);
        Assert.Equal(8, backend.DrawCalls);
        AssertRow(400, firstSolid: new Color32(0, 255, 0, 255));

        // Moved frame after frame: each drawn straight; the first frame that changes nothing draws the
        // last picture into the window's (unless a read drew it there already), and the next shows its copy.
        for (int step = 1; step <= 3; step++)
        {
            panel.transform.localPosition = new Vector3(0, 400 - step * 200, 0);
            host.RunFrames(1);
            if (step == 2) AssertRow(0, firstSolid: new Color32(0, 255, 0, 255), from: Straight());
        }
        Assert.True(host.LastFrameStraight);
        host.RunFrames(1);
        Assert.True(host.LastFrameRasterised);
        Assert.False(host.LastFrameStraight);
        host.RunFrames(1);
        Assert.False(host.LastFrameRasterised);
        Assert.True(host.ShowedCopy);
        AssertRow(-200, firstSolid: new Color32(0, 255, 0, 255), from: host.ReadShownPicture());
        Assert.Equal((0, 0, 0), At(-420, 400));
        Assert.DoesNotContain(capture.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    // A panel of solids and pictures by turns, and a picture outside it drawn after it: the panel
    // moved whole is drawn through model matrices with nothing written, unless a batch holds the
    // outside picture too, or a mask of the panel's own moves its clip; then its vertices go in
    // again. Either way it draws at its new place (clipped to its mask where it has one).
    [WindowTheory]
    [InlineData("alone", true)]
    [InlineData("outside picture in its batch", false)]
    [InlineData("mask of its own", false)]
    public void A_panel_moved_whole_draws_at_its_new_place_with_nothing_written_unless_it_cannot_be_moved_by_matrices(string kind, bool nothingWritten)
    {
        using var capture = EngineConsole.StartCapture();
        using var host = new WindowHost("panel move test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        var canvas = MakeCanvas("ui");
        var panel = new Engine.Scene.SceneObject("panel");
        panel.transform.SetParent(canvas.transform, false);
        // A mask keeps the middle of the panel's row: two solids and two pictures of four each.
        bool masked = kind == "mask of its own";
        panel.AddComponent<Engine.Scene.RectTransform>().sizeDelta = masked ? new Vector2(480, 400) : new Vector2(1080, 1920);
        if (masked) panel.AddComponent<RectMask2D>();
        var framed = Sprite.Whole("framed", FramedTexture());
        for (int i = 0; i < 4; i++)
        {
            DrawFixtures.Add<Box>("solid" + i, panel.transform, new Vector2(i * 240 - 420, 0), new Vector2(100, 100)).color = Color.red;
            DrawFixtures.Sprite("picture" + i, panel.transform, framed, new Vector2(i * 240 - 300, 0), new Vector2(100, 100));
        }
        var outsideSprite = kind == "outside picture in its batch" ? framed : Sprite.Whole("green", DrawFixtures.Texture("green", 4, 4, 0, 255, 0));
        DrawFixtures.Sprite("outside", canvas.transform, outsideSprite, new Vector2(0, -600), new Vector2(100, 100));
        host.RunFrames(2);
        var backend = host.Backend!;
        (int R, int G, int B) At(float x, float y)
        {
            var (rgb, w, h) = host.ReadWindowPicture();
            int px = (int)((540 + x) * w / 1080), py = (int)((1920 - (960 + y)) * h / 1920);
            int i = (py * w + px) * 3;
            return (rgb[i], rgb[i + 1], rgb[i + 2]);
        }
        var outsideColour = kind == "outside picture in its batch" ? (0, 0, 255) : (0, 255, 0);
        Assert.Equal(outsideColour, At(0, -600));

        panel.transform.localPosition = new Vector3(0, 400, 0);
        host.RunFrames(1);
        Assert.True(host.LastFrameRasterised);
        var list = host.DrawList!;
        if (nothingWritten) Assert.Equal(0, backend.UploadedBytes);
        else Assert.Equal(list.VertexCount * 32L, backend.UploadedBytes);
        Assert.Equal(nothingWritten, list.Batches.Any(b => !b.Model.IsIdentity));
        bool Shown(float x) => !masked || MathF.Abs(x) < 240;
        for (int i = 0; i < 4; i++)
        {
            float solid = i * 240 - 420, picture = i * 240 - 300;
            Assert.Equal(Shown(solid) ? (255, 0, 0) : (0, 0, 0), At(solid, 400));
            Assert.Equal(Shown(picture) ? (0, 0, 255) : (0, 0, 0), At(picture, 400));
            Assert.Equal((0, 0, 0), At(solid, 0));
            Assert.Equal((0, 0, 0), At(picture, 0));
        }
        Assert.Equal(outsideColour, At(0, -600));
        Assert.DoesNotContain(capture.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    // A shader that masks by where a fragment lies in the pass's pixels sees the place a moved
    // batch is drawn at, not the one its vertices were made at.
    [WindowFact]
    public void A_soft_masked_picture_in_a_panel_moved_whole_is_masked_where_it_is_drawn()
    {
        using var capture = EngineConsole.StartCapture();
        using var host = new WindowHost("soft mask move test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        var canvas = MakeCanvas("ui");
        var panel = new Engine.Scene.SceneObject("panel");
        panel.transform.SetParent(canvas.transform, false);
        panel.AddComponent<Engine.Scene.RectTransform>().sizeDelta = new Vector2(1080, 1920);
        var box = DrawFixtures.Add<Box>("masked", panel.transform, Vector2.Zero, new Vector2(400, 400));
        box.color = Color.red;
        // Only the right half of the graphic shows, with hard edges.
        var mask = new Material("soft mask", "UI/SmoothMaskImage");
        mask.SetVector("_OffsetRect", new Vector4(1, 0, 0.5f, 1));
        mask.SetVector("_SmoothRect", new Vector4(1, 0, 0.5f, 1));
        mask.SetFloat("_Type", 1);
        box.material = mask;
        void Place(float y) => mask.SetVector("_ScreenRect", new Vector4(340, 760 + y, 740, 1160 + y));
        Place(0);
        host.RunFrames(2);
        (int R, int G, int B) At(float x, float y)
        {
            var (rgb, w, h) = host.ReadWindowPicture();
            int px = (int)((540 + x) * w / 1080), py = (int)((1920 - (960 + y)) * h / 1920);
            int i = (py * w + px) * 3;
            return (rgb[i], rgb[i + 1], rgb[i + 2]);
        }
        Assert.Equal((255, 0, 0), At(100, 0));
        Assert.Equal((0, 0, 0), At(-100, 0));

        panel.transform.localPosition = new Vector3(0, 600, 0);
        Place(600);
        host.RunFrames(1);
        Assert.Equal(0, host.Backend!.UploadedBytes);
        Assert.Contains(host.DrawList!.Batches, b => !b.Model.IsIdentity);
        Assert.Equal((255, 0, 0), At(100, 600));
        Assert.Equal((0, 0, 0), At(-100, 600));
        Assert.Equal((0, 0, 0), At(100, 0));
        Assert.DoesNotContain(capture.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [WindowFact]
    public void A_producers_clipped_batches_draw_only_inside_their_clip_rectangles()
    {
        using var capture = EngineConsole.StartCapture();
        using var host = new WindowHost("clip test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        var producer = new ClippedQuads();
        using var registration = RenderProducers.Add(producer);
        var path = Path.Combine(TempDir, "clip.png");
        host.RunFrames(1);
        ScreenCapture.CaptureScreenshot(path);
        host.RunFrames(1);
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        (int R, int G, int B) Pixel(int x, int y)
        {
            var i = ((1919 - y) * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // A quad over the whole screen, clipped to (100, 100, 200, 300); another clipped to the top right.
        Assert.Equal((255, 255, 255), Pixel(150, 350));
        Assert.Equal((0, 0, 0), Pixel(150, 450));
        Assert.Equal((0, 0, 0), Pixel(350, 150));
        Assert.Equal((0, 0, 0), Pixel(50, 150));
        Assert.Equal((255, 255, 255), Pixel(1000, 1800));
        Assert.Equal((0, 0, 0), Pixel(900, 1800));
        Assert.Equal(2, host.Backend!.DrawCalls);
        Assert.DoesNotContain(capture.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [WindowFact]
    public void A_cameras_image_step_runs_its_shader_on_what_the_camera_drew_before_it_reaches_the_frame()
    {
        using var capture = EngineConsole.StartCapture();
        using var host = new WindowHost("step test", scale: 0.25f) { ClearColor = Color.blue };
        Assert.True(host.Open());
        var camera = new Engine.Scene.SceneObject("cam").AddComponent<Camera>();
        camera.gameObject.AddComponent<StepLog>().material = UiDefaults.SpriteGray;
        var ui = MakeCanvas("cameraUi", mode: RenderMode.ScreenSpaceCamera, camera: camera);
        var red = DrawFixtures.Add<Box>("red", ui.transform, Vector2.Zero, new Vector2(200, 200));
        red.color = Color.red;
        var path = Path.Combine(TempDir, "step.png");
        host.RunFrames(1);
        ScreenCapture.CaptureScreenshot(path);
        host.RunFrames(1);
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        (int R, int G, int B) Pixel(int x, int y)
        {
            var i = ((1919 - y) * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // The red square went through the grey shader; around it the camera drew nothing and the frame's clear shows.
        var (r, g, b) = Pixel(540, 960);
        Assert.InRange(r, 72, 80);
        Assert.Equal((r, r), (g, b));
        Assert.Equal((0, 0, 255), Pixel(100, 100));
        Assert.DoesNotContain(capture.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    sealed class ClippedQuads : IRenderProducer
    {
        public int RenderOrder => 5;

        public bool Prepare(DrawList list) => false;

        public void Emit(DrawList list)
        {
            Span<DrawVertex> quad =
            [
                new(new Vector2(0, 0), Vector2.Zero, Color32.White),
                new(new Vector2(0, 1920), Vector2.Zero, Color32.White),
                new(new Vector2(1080, 1920), Vector2.Zero, Color32.White),
                new(new Vector2(1080, 0), Vector2.Zero, Color32.White),
            ];
            int[] idx = [0, 1, 2, 2, 3, 0];
            list.BeginScreenPass();
            list.Add(this, 1, null, MaterialState.Ui(null), default, Matrix4x4.Identity, new Rect(100, 100, 200, 300), quad, idx);
            list.Add(this, 1, null, MaterialState.Ui(null), default, Matrix4x4.Identity, new Rect(980, 1720, 100, 200), quad, idx);
        }
    }
}

/*
 * Tests drawing into render targets, reading the screen back and showing a video on a camera's
 * near plane. Most tests run headless through Host, where blits are recorded and the draw list can
 * be inspected without a GPU. The window tests open a WindowHost and check real pixels, from a
 * screenshot file or from the target's texture. HalfWhite and Plain build the source pictures, and
 * Pixel reads a screenshot with y counted from the bottom. A video must be prepared over several
 * frames before it is drawn, so those tests run frames until isPrepared is set.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;
using Engine.Tests.Ui;
using Engine.Ui;
using Engine.Video;
using StbImageSharp;
using static Engine.Tests.Ui.UiFixtures;

namespace Engine.Tests.Render;

/// <summary>Temporary targets, blits through a material, reading the finished screen and videos over a camera.</summary>
public sealed class BlitAndCaptureTests : EngineTestBase
{
    /// <summary>A picture black on its left half and white on its right.</summary>
    internal static Texture2D HalfWhite(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Four bytes a pixel, row after row: in a picture 32 wide, x = 2, y = 1 starts at
                // byte 136.
                int i = (y * w + x) * 4;
                // The division rounds down, so an odd width gives the white side the extra column:
                // for w = 5, columns 0 and 1 are black and 2 to 4 white.
                byte v = (byte)(x >= w / 2 ? 255 : 0);
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (v, v, v, 255);
            }
        }

        return new Texture2D("half", new GpuTexture(w, h, px));
    }

    [Fact]
    public void Released_targets_are_handed_out_again_by_size_and_depth()
    {
        var a = RenderTexture.GetTemporary(40, 30);
        RenderTexture.ReleaseTemporary(a);
        // The second release must change nothing. If the target were pooled twice, two callers
        // could later be given the same one.
        RenderTexture.ReleaseTemporary(a);
        Assert.Equal(1, RenderTexture.PooledFreeCount);
        // A different depth or a width one pixel off must not match the pooled target. Both calls
        // make new targets and leave it free for the exact match below.
        Assert.NotSame(a, RenderTexture.GetTemporary(40, 30, 24));
        Assert.NotSame(a, RenderTexture.GetTemporary(41, 30));
        Assert.Same(a, RenderTexture.GetTemporary(40, 30));
        Assert.Equal(0, RenderTexture.PooledFreeCount);
        // A width of zero is rejected with an exception instead of giving an empty target.
        Assert.Throws<ArgumentException>(() => RenderTexture.GetTemporary(0, 30));
    }

    [Theory]
    [InlineData("", "UI/Default")]
    [InlineData("UI/Tint", "UI/Tint")]
    [InlineData("UI/Blur", "UI/Blur")]
    public void A_headless_blit_is_recorded_with_its_material_and_leaves_the_targets_pixels_as_they_were(string shader, string recorded)
    {
        var source = HalfWhite(32, 8);
        var dest = RenderTexture.GetTemporary(32, 8);
        dest.Clear(new Color32(9, 9, 9, 255));
        // An empty name stands for no material, and such a blit is recorded as UI/Default.
        var material = shader.Length == 0 ? null : new Material("m", shader);
        material?.SetFloat("_BlurSize", 3f);
        Graphics.Blit(source, dest, material);
        // Changed after the blit on purpose: the record must hold a copy of the parameters with 3,
        // not a view of the live material.
        material?.SetFloat("_BlurSize", 5f);
        var blit = Assert.Single(Host.Renderer.Blits);
        Assert.Same(source.Gpu, blit.Source);
        Assert.Same(dest, blit.Target);
        Assert.Equal(recorded, blit.Material.Shader);
        // The parameters as they were when the blit was asked.
        if (material is not null) Assert.Equal(3f, blit.Material.Floats["_BlurSize"]);
        // Reads the red byte across row 4 of 8. The 9 from Clear is still there because the
        // headless blit is only recorded.
        Assert.All(Enumerable.Range(0, 32), x => Assert.Equal(9, dest.texture.Pixels[(4 * 32 + x) * 4]));
    }

    [Fact]
    public void A_blit_missing_a_side_is_logged_and_the_latest_blits_are_kept_within_a_bound()
    {
        using var capture = EngineConsole.StartCapture();
        var dest = RenderTexture.GetTemporary(8, 2);
        // Each missing side gives one warning and no record, and the exact BlitCount below shows
        // that these two calls are not counted either.
        Graphics.Blit(null, dest);
        Graphics.Blit(HalfWhite(4, 4), null);
        Assert.Equal(2, capture.Lines.Count(l => l.Type == LogType.Warning && l.Text.StartsWith("Graphics.Blit", StringComparison.Ordinal)));
        Assert.Empty(Host.Renderer.Blits);
        var source = HalfWhite(4, 4);
        // Five more than the list may hold: BlitCount goes on counting while Blits stays at its
        // limit.
        for (int i = 0; i < NullBackend.BlitsKept + 5; i++) Graphics.Blit(source, dest);
        Assert.Equal(NullBackend.BlitsKept + 5, Host.Renderer.BlitCount);
        Assert.Equal(NullBackend.BlitsKept, Host.Renderer.Blits.Count);
    }

    [Fact]
    public void The_headless_screen_read_draws_the_last_frame_on_the_cpu()
    {
        var canvas = MakeCanvas("ui");
        // Positions are offsets from the centre of the 1080 x 1920 design. The box centre is at
        // 540 - 440 = 100 and 960 - 860 = 100, so it covers 0 to 200 from the left and from the
        // bottom.
        var box = DrawFixtures.Add<Box>("box", canvas.transform, new Vector2(-440, -860), new Vector2(200, 200));
        box.color = Color.red;
        Host.Step(1f / 60f);
        var into = new Texture2D("cut", new GpuTexture(1080, 1920, new byte[1080 * 1920 * 4]));
        Assert.True(Graphics.ReadScreen(into));
        // Design (50, 50) is near the bottom-left: row 1869 from the top.
        Assert.Equal(Color.red, into.GetPixel(50, 1869));
        // x = 250 is beyond the box's right edge at 200, so the clear colour shows.
        Assert.Equal(Color.black, into.GetPixel(250, 1869));
        // Near the top of the picture. This pixel would be red if the rows were read upside down.
        Assert.Equal(Color.black, into.GetPixel(50, 50));
    }

    [Fact]
    public void A_near_plane_video_is_drawn_once_after_its_cameras_ui_fitted_inside_keeping_aspect()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        var ui = MakeCanvas("cameraUi", mode: RenderMode.ScreenSpaceCamera, camera: camera);
        var under = DrawFixtures.Add<Box>("under", ui.transform, Vector2.Zero, new Vector2(100, 100));
        var overlay = MakeCanvas("overlay", sortingOrder: 5);
        var top = DrawFixtures.Add<Box>("top", overlay.transform, Vector2.Zero, new Vector2(10, 10));
        var player = new SceneObject("video").AddComponent<VideoPlayer>();
        player.targetCamera = camera;
        player.clip = new VideoClip("clip", Video.VideoPlayerTests.Clip());
        player.Prepare();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Preparation goes on while frames are stepped, so the loop steps and waits a little each
        // time. The ten second limit turns a stuck player into a failed assertion instead of a
        // hang.
        while (!player.isPrepared && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Host.Step(1f / 60f);
            Thread.Sleep(5);
        }
        Assert.True(player.isPrepared);
        // One more frame, so that Last is a list built after the video became ready.
        Host.Step(1f / 60f);
        var list = Host.Renderer.Last!;
        // The video lies between the two canvases: above its own camera's UI and below the
        // overlay.
        Assert.Equal<object>([under, player, top], list.DrawOrder);
        // The batch is found by the video's own texture. Single also fails if the video was drawn
        // in two batches.
        var quad = list.Batches.Single(b => ReferenceEquals(b.Texture, player.texture!.Gpu));
        // Follows the batch's indices to its vertices, whose smallest and largest positions give
        // the drawn rectangle.
        var xs = list.Indices.Slice(quad.IndexStart, quad.IndexCount).ToArray().Select(i => list.Vertices[i].position).ToArray();
        Assert.Equal((64, 48), (player.texture!.width, player.texture.height));
        // 64 x 48 fitted into a portrait screen: the full width, three quarters of it high, centred.
        float sw = Engine.Platform.Screen.width, sh = Engine.Platform.Screen.height, h = sw * 0.75f;
        // 48 / 64 = 0.75 gives the height. On a 1080 x 1920 screen that is 810, so the picture
        // runs from y = 555 to y = 1365.
        Assert.Equal(new Vector2(0, (sh - h) / 2), new Vector2(xs.Min(p => p.X), xs.Min(p => p.Y)));
        Assert.Equal(new Vector2(sw, (sh + h) / 2), new Vector2(xs.Max(p => p.X), xs.Max(p => p.Y)));

        // In this mode the player stays prepared but is left out of the draw list.
        player.renderMode = VideoRenderMode.APIOnly;
        Host.Step(1f / 60f);
        Assert.Equal<object>([under, top], Host.Renderer.Last!.DrawOrder);
        // The near plane mode is restored before Stop, so that only the stop can explain the
        // missing video below.
        player.renderMode = VideoRenderMode.CameraNearPlane;
        player.Stop();
        Host.Step(1f / 60f);
        Assert.Equal<object>([under, top], Host.Renderer.Last!.DrawOrder);
    }

    static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        // The file stores its top row first while callers count y from the bottom, so y = 0 reads
        // row Height - 1. Three bytes a pixel match the RedGreenBlue load.
        var i = ((image.Height - 1 - y) * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    [WindowFact]
    public void In_a_window_a_blur_blit_softens_an_edge_and_a_near_plane_video_shows_at_the_centre()
    {
        using var capture = EngineConsole.StartCapture();
        // The window is a quarter of the design size, yet the pixel positions below are in design
        // units, with the centre at 540, 960.
        using var host = new WindowHost("blit test", scale: 0.25f) { ClearColor = Color.black };
        Assert.True(host.Open());
        var camera = new SceneObject("cam").AddComponent<Camera>();
        var canvas = MakeCanvas("ui", mode: RenderMode.ScreenSpaceCamera, camera: camera);
        // The blurred copy of a hard black/white edge, shown in the bottom third.
        var target = RenderTexture.GetTemporary(200, 100);
        // The source and target have the same size, so the edge stays at the middle column, 100.
        Graphics.Blit(HalfWhite(200, 100), target, new Material("blur", "UI/Blur"));
        var shown = DrawFixtures.Add<RawImage>("blurred", canvas.transform, new Vector2(0, -660), new Vector2(200, 100));
        shown.texture = target.texture;
        // A plain copy of a picture red in its top half and green below, to see that rows keep their order.
        var px = new byte[4 * 4 * 4];
        // Pixels 0 to 7 are the first two rows and turn red, the other eight green. The blue byte
        // is not assigned and stays 0 from the new array.
        for (int i = 0; i < 16; i++) (px[i * 4], px[i * 4 + 1], px[i * 4 + 3]) = (i < 8 ? (byte)255 : (byte)0, i < 8 ? (byte)0 : (byte)255, 255);
        var copy = RenderTexture.GetTemporary(4, 4);
        Graphics.Blit(new Texture2D("redOverGreen", new GpuTexture(4, 4, px)), copy);
        // Offsets of 660 up and 660 down keep both pictures clear of the video, which covers y 555
        // to 1365.
        var copied = DrawFixtures.Add<RawImage>("copied", canvas.transform, new Vector2(0, 660), new Vector2(200, 200));
        copied.texture = copy.texture;
        var player = new SceneObject("video").AddComponent<VideoPlayer>();
        player.targetCamera = camera;
        player.clip = new VideoClip("clip", Video.VideoPlayerTests.Clip());
        player.Prepare();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!player.isPrepared && clock.Elapsed < TimeSpan.FromSeconds(10)) host.RunFrames(1);
        Assert.True(player.isPrepared);
        // Draws the prepared video once before the screenshot is asked for.
        host.RunFrames(1);

        var path = Path.Combine(TempDir, "frame.png");
        ScreenCapture.CaptureScreenshot(path);
        // The screenshot is written while a frame runs, so the file can be read only after this
        // call.
        host.RunFrames(1);
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        // The video's first picture (reddish) covers the centre.
        var (r, g, b) = Pixel(image, 540, 960);
        // A loose test for reddish, since video decoding does not give exact colours.
        Assert.True(r > 150 && b < 100, $"centre pixel {(r, g, b)}");
        // The raw image spans x 440..640 at y 250..350; its edge is at x 540.
        Assert.Equal((0, 0, 0), Pixel(image, 450, 300));
        // This point and the black one above are 90 pixels from the edge, too far for the blur to
        // reach, so they must be exact.
        Assert.Equal((255, 255, 255), Pixel(image, 630, 300));
        var (er, _, _) = Pixel(image, 539, 300);
        var (fr, _, _) = Pixel(image, 541, 300);
        // One pixel to each side of the edge. A plain copy would give 0 and 255 here, both outside
        // 20 to 235, so only a blurred edge passes.
        Assert.InRange(er, 20, 235);
        Assert.InRange(fr, 20, 235);
        // Rows keep their order through a target: the copy spans y 1520..1720, red on top.
        Assert.Equal((255, 0, 0), Pixel(image, 540, 1700));
        // The lower half of the copy, y 1520 to 1620. Swapped rows would show red here.
        Assert.Equal((0, 255, 0), Pixel(image, 540, 1540));
        Assert.DoesNotContain(capture.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>A picture of one colour.</summary>
    static Texture2D Plain(int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        // Alpha is 255 everywhere, so a transparent pixel in a target cannot have come from this
        // picture.
        for (int i = 0; i < w * h; i++) (px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]) = (r, g, b, 255);
        return new Texture2D("plain", new GpuTexture(w, h, px));
    }

    [WindowFact]
    public void A_blit_replaces_every_pixel_of_its_target_and_one_through_a_shader_that_discards_leaves_transparent_black_there()
    {
        using var capture = EngineConsole.StartCapture();
        using var host = new WindowHost("blit replace test", scale: 0.25f);
        Assert.True(host.Open());
        // Registered before a material asks for it by name. In a target 8 wide, column 1 samples
        // at 1.5 / 8 = 0.19 and is discarded, while column 6 samples at 6.5 / 8 = 0.81 and is
        // kept.
        ShaderSource.Register("Test/DiscardLeft", """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D texture0;
            out vec4 finalColor;
            void main()
            {
                if (fragTexCoord.x < 0.5) discard;
                finalColor = texture(texture0, fragTexCoord);
            }
            """);
        var target = RenderTexture.GetTemporary(8, 8);
        // White goes in first, so that a pixel the next blit missed would stand out against the
        // blue.
        Graphics.Blit(Plain(8, 8, 255, 255, 255), target);
        Graphics.Blit(Plain(8, 8, 0, 0, 255), target, new Material("copy", "UI/Default"));
        (byte, byte, byte, byte) at(int x, int y)
        {
            Assert.True(target.texture.Gpu.TryGetTarget(out var rt));
            // Each call copies the texture from the GPU into a CPU image, which has to be unloaded
            // after the colour is read.
            var image = Raylib_cs.Raylib.LoadImageFromTexture(rt.Texture);
            var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
            Raylib_cs.Raylib.UnloadImage(image);
            return (c.R, c.G, c.B, c.A);
        }
        // The copy wrote every pixel: nothing of the white is left.
        Assert.Equal((0, 0, 255, 255), at(1, 4));
        Assert.Equal((0, 0, 255, 255), at(6, 4));

        Graphics.Blit(Plain(8, 8, 255, 0, 0), target, new Material("half", "Test/DiscardLeft"));
        // The discarded side must be empty, not the blue of the earlier blit: a blit does not keep
        // the target's old pixels.
        Assert.Equal((0, 0, 0, 0), at(1, 4));
        Assert.Equal((255, 0, 0, 255), at(6, 4));
        RenderTexture.ReleaseTemporary(target);
        Assert.DoesNotContain(capture.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}

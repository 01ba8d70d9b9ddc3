using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.Tests.Ui;
using Engine.Ui;
using StbImageSharp;
using static Engine.Tests.Ui.UiFixtures;

namespace Engine.Tests.Render;

/// <summary>Cameras that draw into a render texture instead of the screen, and what shows that texture.</summary>
public sealed class CameraTargetTests : EngineTestBase
{
    static Camera MakeCamera(string name, float depth, RenderTexture? target = null)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.depth = depth;
        camera.targetTexture = target;
        return camera;
    }

    [Fact]
    public void A_camera_with_a_target_draws_its_own_pass_into_it_before_the_passes_that_show_it()
    {
        var rt = new RenderTexture(200, 100);
        // The screen's camera draws first by depth; the target cameras go before it all the same.
        var screen = MakeCamera("screen", 0);
        var shows = MakeCanvas("shows", mode: RenderMode.ScreenSpaceCamera, camera: screen);
        var picture = DrawFixtures.Add<RawImage>("picture", shows.transform, Vector2.Zero, new Vector2(400, 200));
        picture.texture = rt.texture;
        var first = MakeCamera("first", 5, rt);
        var second = MakeCamera("second", 6, rt);
        DrawFixtures.Add<Box>("box", MakeCanvas("intoTarget", mode: RenderMode.ScreenSpaceCamera, camera: first).transform, Vector2.Zero, new Vector2(100, 50));
        DrawFixtures.Add<Box>("over", MakeCanvas("overTarget", mode: RenderMode.ScreenSpaceCamera, camera: second).transform, new Vector2(50, 0), new Vector2(20, 20));
        Assert.Equal(new Rect(0, 0, 200, 100), first.pixelRect);

        Host.Step(1f / 60f);
        var list = Host.Renderer.Last!;
        var passes = list.Passes;
        // The frame's clear, the two target cameras in depth order, then the screen's camera.
        Assert.Equal([null, first, second, screen], passes.Select(p => p.Camera));
        Assert.Equal([null, rt, rt, null], passes.Select(p => p.Target));
        // Only the first pass into the target clears it (colour, depth and stencil); the second draws over it.
        Assert.Equal((ClearFlags.All, ClearFlags.None), (passes[1].Clear, passes[2].Clear));
        Assert.Equal(new Rect(0, 0, 200, 100), passes[1].Viewport);
        Assert.Equal(RenderPass.ScreenProjection(200, 100), passes[1].Projection);
        // The camera's canvas is the target's size: the box sits in its middle, in target pixels.
        var box = list.Batches[passes[1].BatchStart];
        var corners = list.Vertices.Slice(box.VertexStart, box.VertexCount).ToArray().Select(v => Vector2.Round(new Vector2(v.position.X, v.position.Y))).ToArray();
        Assert.Equal(new Vector2(50, 25), corners.Aggregate(Vector2.Min));
        Assert.Equal(new Vector2(150, 75), corners.Aggregate(Vector2.Max));
        // The picture of the target is drawn from a later pass.
        var shown = list.Batches.Select((b, i) => (b, i)).Single(x => ReferenceEquals(x.b.Texture, rt.texture.Gpu));
        Assert.Equal(3, shown.b.Pass);

        // Taken off the target, the camera draws on the screen again, after the screen's camera.
        first.targetTexture = null;
        Host.Step(1f / 60f);
        list = Host.Renderer.Last!;
        Assert.Equal([null, second, screen, first], list.Passes.Select(p => p.Camera));
        Assert.Equal([null, rt, null, null], list.Passes.Select(p => p.Target));
        Assert.Equal(ClearFlags.All, list.Passes[1].Clear);
    }

    [Fact]
    public void The_pointer_reaches_a_cameras_canvas_on_the_screen_but_not_once_it_draws_into_a_target()
    {
        new SceneObject("events").AddComponent<EventSystem>();
        var camera = MakeCamera("cam", 0);
        MakeBox("box", MakeCanvas("ui", mode: RenderMode.ScreenSpaceCamera, camera: camera).transform, Vector2.Zero, new Vector2(100, 100));
        var hits = new List<RaycastResult>();
        EventSystem.current!.RaycastAll(new Vector2(540, 960), hits);
        Assert.Equal(["box"], hits.Select(h => h.gameObject!.name));
        // Into a target of the screen's size, the box would be at the same point, but nothing on the screen is it.
        camera.targetTexture = new RenderTexture(1080, 1920);
        hits.Clear();
        EventSystem.current.RaycastAll(new Vector2(540, 960), hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void A_target_cameras_image_steps_end_in_its_target_not_the_frame()
    {
        var rt = new RenderTexture(64, 32);
        var camera = MakeCamera("cam", 0, rt);
        camera.gameObject.AddComponent<StepLog>().material = UiDefaults.SpriteGray;
        DrawFixtures.Add<Box>("box", MakeCanvas("ui", mode: RenderMode.ScreenSpaceCamera, camera: camera).transform, Vector2.Zero, new Vector2(10, 10));
        Host.Step(1f / 60f);
        var passes = Host.Renderer.Last!.Passes;
        // The frame's clear, the camera into a pooled target of the target's size, the step, the result into the target.
        Assert.Equal([PassKind.Draw, PassKind.Draw, PassKind.Blit, PassKind.Blit], passes.Select(p => p.Kind));
        Assert.Equal((64, 32), (passes[1].Target!.width, passes[1].Target!.height));
        Assert.NotSame(rt, passes[1].Target);
        Assert.Same(rt, passes[3].Target);
    }

    [WindowFact]
    public void In_a_window_a_quad_textured_with_a_cameras_target_shows_what_the_camera_drew_the_right_way_up()
    {
        using var capture = EngineConsole.StartCapture();
        using var host = new WindowHost("camera target test", scale: 0.25f) { ClearColor = Color.blue };
        Assert.True(host.Open());
        var rt = new RenderTexture(64, 64);
        var camera = MakeCamera("cam", 5, rt);
        var ui = MakeCanvas("intoTarget", mode: RenderMode.ScreenSpaceCamera, camera: camera);
        // Red on the bottom half of the target, green on the top half.
        DrawFixtures.Add<Box>("bottom", ui.transform, new Vector2(0, -16), new Vector2(64, 32)).color = Color.red;
        DrawFixtures.Add<Box>("top", ui.transform, new Vector2(0, 16), new Vector2(64, 32)).color = Color.green;
        var overlay = MakeCanvas("overlay");
        DrawFixtures.Add<RawImage>("picture", overlay.transform, Vector2.Zero, new Vector2(400, 400)).texture = rt.texture;

        for (int frame = 0; frame < 2; frame++)
        {
            var path = Path.Combine(TempDir, $"target{frame}.png");
            host.RunFrames(1);
            ScreenCapture.CaptureScreenshot(path);
            host.RunFrames(1);
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
            (int, int, int) Pixel(int x, int y)
            {
                int i = ((1919 - y) * image.Width + x) * 3;
                return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            }
            // The quad spans x 340..740, y 760..1160; around it the frame's clear.
            Assert.Equal((255, 0, 0), Pixel(540, 860));
            Assert.Equal((0, 255, 0), Pixel(540, 1060));
            Assert.Equal((0, 0, 255), Pixel(540, 1300));
            Assert.Equal((0, 0, 255), Pixel(200, 960));
        }
        Assert.DoesNotContain(capture.Lines, l => l.Type is LogType.Error or LogType.Exception or LogType.Warning);
    }

    [WindowFact]
    public void In_a_window_a_cameras_image_steps_keep_its_picture_the_right_way_up_on_the_frame()
    {
        using var capture = EngineConsole.StartCapture();
        using var host = new WindowHost("step rows test", scale: 0.25f) { ClearColor = Color.blue };
        Assert.True(host.Open());
        var camera = MakeCamera("cam", 0);
        camera.gameObject.AddComponent<StepLog>().material = UiDefaults.SpriteGray;
        var ui = MakeCanvas("cameraUi", mode: RenderMode.ScreenSpaceCamera, camera: camera);
        // White over the top half of the screen only.
        DrawFixtures.Add<Box>("top", ui.transform, new Vector2(0, 480), new Vector2(1080, 960)).color = Color.white;
        var path = Path.Combine(TempDir, "rows.png");
        host.RunFrames(1);
        ScreenCapture.CaptureScreenshot(path);
        host.RunFrames(1);
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        (int, int, int) Pixel(int x, int y)
        {
            int i = ((1919 - y) * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        var (r, g, b) = Pixel(540, 1500);
        Assert.True(r > 200 && r == g && g == b, $"top {(r, g, b)}");
        Assert.Equal((0, 0, 255), Pixel(540, 400));
        Assert.DoesNotContain(capture.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}

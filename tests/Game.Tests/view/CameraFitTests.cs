/*
 * Checks how cameras are sized and cropped for differently shaped screens, how transforms tilt
 * with the accelerometer, and how a camera's picture is saved as a PNG. Each test sets screen or
 * input state, builds scene objects, usually steps a host by a chosen frame time, then reads back
 * the components, the captured log or the written file. Screen, input and console are static, so
 * the class sits in one xUnit collection, whose tests run one after another, and Dispose clears up
 * after each. Components whose fields matter at start-up are added to an inactive object, filled
 * in, and only then activated.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Input;
using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;

namespace Game.Tests;

/// <summary>Cameras fitted to screens of other shapes, the accelerometer tilt and the developer's camera capture.</summary>
[Collection("statics")]
public sealed class CameraFitTests : IDisposable
{
    readonly TestEnv _env = new();
    readonly HeadlessHost _host = new();
    /// <summary>
    /// Capturing starts while the test object is built, so it covers the whole test body. xUnit
    /// builds a new instance for each test case, so the counts of one case don't include another's
    /// lines.
    /// </summary>
    readonly ConsoleCapture _console = EngineConsole.StartCapture();

    /// <summary>
    /// The statics outlive the instance: without the resets, a screen of 0 by 0 set by one case
    /// would still be there for the next.
    /// </summary>
    public void Dispose()
    {
        _console.Dispose();
        Screen.ResetForTests();
        EngineStatics.ResetAll();
        _env.Dispose();
    }

    /// <summary>
    /// The name shows up in quotes in the warnings, so a test with two cameras gives them different
    /// names to count their lines apart.
    /// </summary>
    static Camera OrthoCamera(string name = "cam")
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.orthographic = true;
        return cam;
    }

    /// <summary>
    /// Matches by prefix and by warning type, so a short start counts the warnings of a whole
    /// component, while one that includes the object's name counts only that object's.
    /// </summary>
    int Warnings(string start) => _console.Lines.Count(l => l.Type == LogType.Warning && l.Text.StartsWith(start, StringComparison.Ordinal));

    // Screen; expected viewport in pixels (x, y, width, height), aspect, published width fraction, the orthographic size set.
    [Theory]
    [InlineData(1080, 1920, 0f, 0f, 1080f, 1920f, 0.5625f, 1f, 8f)]
    [InlineData(1440, 1920, 182f, 0f, 1075f, 1920f, 0.5598958f, 0.7465278f, 8.037209f)]
    [InlineData(1080, 2400, 0f, 29f, 1080f, 2340.04f, 0.461f, 1f, 9.75f)]
    // Between the two bands nothing is narrowed; the size grows so the design width stays in view.
    [InlineData(1080, 2160, 0f, 0f, 1080f, 2160f, 0.5f, 1f, 9f)]
    // A screen of no size: a log line, the viewport whole and the size as it was.
    [InlineData(0, 0, 0f, 0f, 0f, 0f, 1f, 1f, 5f)]
    public void The_camera_is_fitted_to_the_screen(int w, int h, float x, float y, float width, float height, float aspect, float widthFraction, float size)
    {
        // The size keeps a half width of 8 * 0.5625 = 4.5 units in view. At 1440x1920 the viewport
        // is 1075 pixels wide, a fraction of 0.7465 and an aspect of 0.5599, and 4.5 / 0.5599
        // gives 8.0372. At 1080x2160 it is 4.5 / 0.5 = 9. At 1080x2400 the quotient would pass
        // 9.75, where the size is capped.
        Screen.SetSize(w, h);
        var cam = OrthoCamera();
        var adjust = cam.gameObject.AddComponent<CameraAdjust>();
        // Only CameraAdjust was added, so this shows that it brings the viewport component along
        // with it.
        Assert.NotNull(cam.GetComponent<AdvCamRect>());
        _host.Step(1f / 60f);
        var px = cam.pixelRect;
        Assert.Equal((x, y, width, height), (px.x, px.y, MathF.Round(px.width, 2), MathF.Round(px.height, 2)));
        Assert.Equal(aspect, cam.aspect, 4);
        Assert.Equal(widthFraction, AdvCamRect.m_ScreenWP, 5);
        Assert.Equal(size, cam.orthographicSize, 4);
        Assert.True(float.IsFinite(cam.orthographicSize));
        if (w == 0)
        {
            // With no width or height there is no aspect to divide by, so the normalised rect
            // stays whole and the size stays at the camera's 5.
            Assert.Equal(new Rect(0, 0, 1, 1), cam.rect);
            Assert.Equal(1, Warnings("AdvCamRect"));
            // Said once, not every frame.
            _host.Step(1f / 60f);
            // Calling Adjust directly, on top of a second frame, shows that the single warning
            // holds for both ways in.
            adjust.Adjust();
            Assert.Equal(1, Warnings("CameraAdjust"));
        }
    }

    /// <summary>
    /// The expected values come from the ratio of 0.5625 to the screen's aspect, which for
    /// 1080x2400 is 0.5625 / 0.45 = 1.25. Flipped, 8 / 1.25 gives 6.4. For the perspective camera
    /// 10 * tan(30 degrees) = 5.7735 grows to 7.2169, and twice the arctangent of 0.72169 is 71.635
    /// degrees.
    /// </summary>
    [Theory]
    // However narrow the screen, the orthographic size stops at the largest.
    [InlineData(1080, 4000, true, false, 9.75f)]
    // The inverse ratio shrinks it instead.
    [InlineData(1080, 2400, true, true, 6.4f)]
    // A perspective camera without a size takes ten times tan(half its field of view): 60 degrees stays 60.
    [InlineData(1080, 1920, false, false, 60f)]
    [InlineData(1080, 2400, false, false, 71.63505f)]
    public void The_size_or_field_of_view_follows_the_design_width(int w, int h, bool ortho, bool flip, float expected)
    {
        Screen.SetSize(w, h);
        var cam = OrthoCamera();
        cam.orthographic = ortho;
        var go = cam.gameObject;
        // No frame is stepped here, so the fit has to happen during activation. The object is off
        // while flip and size are set, so that they are in place by then.
        go.SetActive(false);
        var adjust = go.AddComponent<CameraAdjust>();
        adjust.flip = flip;
        // Zero is what makes the component derive its size from the field of view instead of using
        // the given one.
        if (!ortho) adjust.size = 0;
        go.SetActive(true);
        Assert.Equal(expected, ortho ? cam.orthographicSize : cam.fieldOfView, 3);
    }

    /// <summary>
    /// Sizes 6 and 7 differ from each other and from the default 5, so a camera that was reset or
    /// mixed up with the other would show. Two frames are stepped to prove that the warnings are
    /// not repeated.
    /// </summary>
    [Fact]
    public void A_nan_size_from_the_scene_leaves_the_cameras_as_they_were_with_one_log_line_each()
    {
        var cam = OrthoCamera();
        cam.orthographicSize = 6f;
        var go = cam.gameObject;
        go.SetActive(false);
        go.AddComponent<CameraAdjust>().size = float.NaN;
        go.SetActive(true);
        var other = OrthoCamera("other");
        other.orthographicSize = 7f;
        other.gameObject.SetActive(false);
        other.gameObject.AddComponent<YKCamSizeAdj>().size = float.NaN;
        other.gameObject.SetActive(true);
        _host.Step(1f / 60f);
        _host.Step(1f / 60f);
        Assert.Equal((6f, 7f), (cam.orthographicSize, other.orthographicSize));
        Assert.Equal(1, Warnings("CameraAdjust \"cam\""));
        Assert.Equal(1, Warnings("YKCamSizeAdj \"other\""));
    }

    [Fact]
    public void The_scaled_size_follows_the_ui_cameras_aspect_or_else_the_screens_and_a_screen_of_no_size_keeps_it()
    {
        // This screen's aspect is 0.75. With no UI camera in the scene yet, that is the aspect
        // used: 8 / 0.5625 = 14.2222, times 0.75 gives 10.6667.
        Screen.SetSize(1440, 1920);
        var cam = OrthoCamera();
        var go = cam.gameObject;
        go.SetActive(false);
        var adj = go.AddComponent<YKCamSizeAdj>();
        adj.size = 8f;
        go.SetActive(true);
        Assert.Equal(8f / 0.5625f, adj.AA, 4);
        Assert.Equal(0.75f * 8f / 0.5625f, cam.orthographicSize, 4);
        Assert.Equal(0.75f, adj.UnitPerP, 5);

        // The UI camera, once there, is looked up and its aspect used.
        var root = new SceneObject("UIRoot");
        var ui = new SceneObject("UICamera").AddComponent<Camera>();
        ui.transform.SetParent(root.transform, false);
        // The forced aspect of 0.5 differs from the screen's 0.75, so the new size, 0.5 * 14.2222
        // = 7.1111, can only come from the UI camera.
        var forced = ui.gameObject.AddComponent<CamAspect>();
        forced.cam = ui;
        forced.aspect = 0.5f;
        _host.Step(1f / 60f);
        _host.Step(1f / 60f);
        Assert.Same(ui, adj.RootCam);
        Assert.Equal(0.5f * 8f / 0.5625f, cam.orthographicSize, 4);

        // A NaN aspect from the scene is not taken: the camera keeps its viewport's own.
        forced.aspect = float.NaN;
        _host.Step(1f / 60f);
        Assert.Equal(0.75f, ui.aspect, 5);

        // The reference is cleared and the UI objects are destroyed at once, so the next frame
        // can't find that camera again and has to fall back to the screen, which now has no size.
        adj.RootCam = null;
        EngineObject.DestroyImmediate(root);
        Screen.SetSize(0, 0);
        var before = cam.orthographicSize;
        _host.Step(1f / 60f);
        _host.Step(1f / 60f);
        Assert.Equal(before, cam.orthographicSize);
        Assert.Equal(1, Warnings("YKCamSizeAdj"));
    }

    /// <summary>
    /// Builds a tilt component with rotation and position both enabled and the same rate for
    /// following and for recovering. The transforms are returned so that a test can compare them
    /// with the targets the component computes.
    /// </summary>
    static (Transform Change, Transform Recover, IMUInterface Imu) Tilt(float rate)
    {
        var change = new SceneObject("change").transform;
        var recover = new SceneObject("recover").transform;
        var imu = new SceneObject("imu").AddComponent<IMUInterface>();
        imu.changeTarget = change;
        imu.recoverTarget = recover;
        imu.rotaionEnable = true;
        imu.positionEnable = true;
        imu.setUpRotation = new IMUInterface.SetUp { change = rate, recover = rate };
        imu.setUpPostion = new IMUInterface.SetUp { change = rate, recover = rate };
        imu.setUpRotVector = new IMUInterface.SetVector();
        imu.setUpPosVector = new IMUInterface.SetVector();
        return (change, recover, imu);
    }

    /// <summary>
    /// A NaN in either vector makes the distance NaN, and the comparison is then false, so a broken
    /// position fails here instead of slipping through.
    /// </summary>
    static void Near(Vector3 expected, Vector3 got) => Assert.True(Vector3.Distance(expected, got) < 1e-4f, $"{got} is not {expected}");

    [Fact]
    public void The_tilt_targets_follow_the_accelerometer_and_the_second_transform_counters_the_first()
    {
        Input.SetAcceleration(new Vector3(0.5f, -0.25f, 0.1f));
        var (change, recover, imu) = Tilt(1000f);
        // Switching off y zeroes that part of the rotation target, while the position target,
        // which has its own record, keeps its y of -2.5.
        imu.setUpRotVector!.posy = false;
        _host.Step(0.1f);
        Near(new Vector3(-2.5f, 0f, -1f), imu._targetRotation);
        // Ten times the acceleration with z turned round: 0.5 gives 5, -0.25 gives -2.5 and 0.1
        // gives -1.
        Near(new Vector3(5f, -2.5f, -1f), imu._targetPos);
        // A rate of a thousand a second reaches the targets in one frame.
        Near(imu._targetPos, change.localPosition);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(VectorMath.Euler(imu._targetRotation), change.localRotation)) > 0.99999f);
        Near(-change.localPosition, recover.localPosition);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Inverse(change.localRotation), recover.localRotation)) > 0.99999f);

        // At one a second a quarter-second frame goes a quarter of the way.
        var (slow, _, slowImu) = Tilt(1f);
        _host.Step(0.25f);
        Near(slowImu._targetPos * 0.25f, slow.localPosition);
    }

    /// <summary>
    /// Each broken setting is stepped twice to show that its warning comes once. A missing rotation
    /// record stops only the rotation, and a NaN position factor sends the transform back to zero
    /// instead of writing NaN into it.
    /// </summary>
    [Fact]
    public void A_tilt_without_its_records_or_with_a_nan_factor_logs_once_and_leaves_the_transforms_sound()
    {
        Input.SetAcceleration(new Vector3(0.5f, 0f, 0f));
        var (change, _, imu) = Tilt(1000f);
        imu.setUpRotation = null;
        _host.Step(0.1f);
        _host.Step(0.1f);
        Assert.Equal(1, Warnings("IMUInterface \"imu\": rotation is enabled without"));
        // The position part still works.
        Near(new Vector3(5f, 0f, 0f), change.localPosition);
        Assert.Equal(Quaternion.Identity, change.localRotation);

        imu.setUpPostion!.ratio = new Vector3(float.NaN, 1f, 1f);
        _host.Step(0.1f);
        _host.Step(0.1f);
        Assert.Equal(1, Warnings("IMUInterface \"imu\": a target is not finite"));
        Near(Vector3.Zero, change.localPosition);
        Assert.True(float.IsFinite(change.position.X));

        // Without its transform it does nothing at all.
        imu.changeTarget = null;
        _host.Step(0.1f);
        Assert.Equal(Vector3.Zero, imu._targetRotation);
    }

    /// <summary>A full-screen picture on an overlay canvas: red on its left half, blue on its right.</summary>
    static void RedBlueOnScreen()
    {
        var canvas = new SceneObject("ui").AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.PlaceOnScreen();
        var go = new SceneObject("picture");
        go.transform.SetParent(canvas.transform, false);
        var img = go.AddComponent<RawImage>();
        // Two RGBA pixels, red then blue. Point filtering keeps the border sharp when they are
        // stretched over the screen, so samples away from the middle have exact colours.
        var px = new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 };
        img.texture = new Texture2D("rb", new GpuTexture(2, 1, px));
        img.texture.Gpu.Filter = FilterMode.Point;
        // Anchors at opposite corners with no extra size make the picture fill its parent whatever
        // the screen's shape.
        img.rectTransform.anchorMin = Vector2.Zero;
        img.rectTransform.anchorMax = Vector2.One;
        img.rectTransform.sizeDelta = Vector2.Zero;
    }

    /// <summary>
    /// The images are loaded as three bytes a pixel, row by row from the top. In a 64-wide image,
    /// (10, 16) starts at byte (16 * 64 + 10) * 3 = 3102.
    /// </summary>
    static (int, int, int) Rgb(StbImageSharp.ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    [Fact]
    public void The_capture_button_writes_the_cameras_picture_as_a_png_under_the_persistent_png_folder()
    {
        RedBlueOnScreen();
        var cam = OrthoCamera();
        var capture = cam.gameObject.AddComponent<Cam2Texture>();
        (capture.Width, capture.Hight) = (64, 32);
        _host.Step(1f / 60f);

        // The button sits top-left: a press there saves at once.
        Input.SetMousePosition(new Vector2(50, Screen.height - 50));
        Input.SetMouseButton(0, true);
        _host.Step(1f / 60f);
        // The log line carries the random file name, which is the only way for the test to learn
        // which file the button wrote.
        var saved = Assert.Single(_console.Lines, l => l.Text.StartsWith("Save OK......temp_", StringComparison.Ordinal)).Text;
        var file = Path.Combine(_env.Persistent, "Png", saved["Save OK......".Length..]);
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((64, 32), (image.Width, image.Height));
        // The border lies at x = 32 of 64, so 10 and 54 fall well inside the red and the blue
        // half.
        Assert.Equal((255, 0, 0), Rgb(image, 10, 16));
        Assert.Equal((0, 0, 255), Rgb(image, 54, 16));

        // The camera's viewport is what is captured: its right half is all blue.
        cam.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        var right = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(capture.Save()!), StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((0, 0, 255), Rgb(right, 2, 16));
        Input.SetMouseButton(0, false);
    }

    [ScreenFact]
    public void In_a_window_the_button_shows_top_left_and_the_capture_is_the_drawn_frame()
    {
        using var window = new WindowHost("camera capture test", scale: 0.25f);
        Assert.True(window.Open());
        RedBlueOnScreen();
        var cam = OrthoCamera();
        var capture = cam.gameObject.AddComponent<Cam2Texture>();
        (capture.Width, capture.Hight) = (54, 96);
        window.RunFrames(3);
        string full = Path.Combine(_env.Root, "full.png");
        Assert.True(window.TakeScreenshot(full));
        var frame = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(full), StbImageSharp.ColorComponents.RedGreenBlue);
        // The grey button lies over the red half in the top-left corner, and nowhere else.
        var (r, g, b) = Rgb(frame, 5, 5);
        // Pure red has no green and a red of 255, so both conditions fail if only the picture is
        // there.
        Assert.True(g > 20 && r < 200, $"({r}, {g}, {b}) shows no button");
        Assert.Equal((255, 0, 0), Rgb(frame, 5, frame.Height - 5));
        var shot = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(capture.Save()!), StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((54, 96), (shot.Width, shot.Height));
        Assert.Equal((255, 0, 0), Rgb(shot, 10, 80));
        Assert.Equal((0, 0, 255), Rgb(shot, 44, 80));
    }

    /// <summary>
    /// Seeding two generators alike makes the file name predictable, so an older file can be
    /// planted under it. That file is 1048576 bytes long; if it were overwritten without being cut,
    /// its tail would remain and the length check would fail.
    /// </summary>
    [Fact]
    public void A_capture_over_an_older_file_of_its_name_truncates_it_and_names_never_leave_the_folder()
    {
        RedBlueOnScreen();
        var cam = OrthoCamera();
        var capture = cam.gameObject.AddComponent<Cam2Texture>();
        (capture.Width, capture.Hight) = (8, 8);
        _host.Step(1f / 60f);
        var name = Cam2Texture.NewFileName(new Random(7));
        Assert.Matches("^temp_[a-z0-9]{10}\\.png$", name);
        var folder = Path.Combine(_env.Persistent, "Png");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name), new byte[1 << 20]);
        // A fresh generator with the same seed is needed, as the first one has already moved on by
        // making the name.
        capture.Rng = new Random(7);
        var path = capture.Save()!;
        Assert.Equal(Path.Combine(folder, name), path);
        Assert.InRange(new FileInfo(path).Length, 1, 4096);
        Assert.Equal((8, 8), ImageFile.Check(File.ReadAllBytes(path)));
        Assert.Single(Directory.GetFiles(folder));
    }

    /// <summary>
    /// Save returns null on both calls but warns once, and the missing folder shows that nothing is
    /// created before the camera is checked.
    /// </summary>
    [Fact]
    public void A_capture_without_a_camera_logs_once_and_saves_nothing()
    {
        var capture = new SceneObject("nocam").AddComponent<Cam2Texture>();
        _host.Step(1f / 60f);
        Assert.Null(capture.Save());
        Assert.Null(capture.Save());
        Assert.Equal(1, Warnings("Cam2Texture \"nocam\": no camera"));
        Assert.False(Directory.Exists(Path.Combine(_env.Persistent, "Png")));
    }
}

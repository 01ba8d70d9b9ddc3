/*
 * Runs camera targets, a UI particle camera, screen captures, fog, texture scrolling and floor
 * height on a HeadlessHost, and checks what they leave in cameras, materials and ShaderGlobals. A
 * test builds SceneObjects, sets fields and screen size, then calls _host.Step to advance a frame
 * before reading results. Screen, AppConst, ShaderGlobals and the RenderTexture pool are static
 * and so shared between tests; the "statics" collection keeps its tests from running at the same
 * time, and Dispose resets engine state between them.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;

namespace Game.Tests;

/// <summary>Screen-sized targets and captures, and the values the scene helpers hand to shaders, on the stepped clock.</summary>
[Collection("statics")]
public sealed class SceneEffectHelperTests : IDisposable
{
    // Binary fractions: the clock and the sums land exactly.
    const float Dt = 0.125f;
    readonly TestEnv _env = new();
    readonly HeadlessHost _host = new();
    readonly ConsoleCapture _console = EngineConsole.StartCapture();

    public void Dispose()
    {
        _console.Dispose();
        // Instance fields are new for each test, but static engine state outlives the instance and
        // would otherwise be seen by the next test.
        EngineStatics.ResetAll();
        _env.Dispose();
    }

    /// <summary>
    /// Each row is screen width, height, ratio, then the expected width and height. For example
    /// 1440 x 1920 at 0.3 gives 432 x 576. An expected width of 0 stands for "no target".
    /// </summary>
    public static TheoryData<int, int, float, int, int> Screens => new()
    {
        { 1080, 1920, 1f, 1080, 1920 },
        { 1440, 1920, 1f, 1440, 1920 },
        { 1080, 2400, 1f, 1080, 2400 },
        { 1080, 1920, 0.5f, 540, 960 },
        { 1440, 1920, 0.3f, 432, 576 },
        { 1080, 2400, 0.75f, 810, 1800 },
        { 0, 0, 1f, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Targets_are_sized_from_the_screen_and_a_screen_with_no_pixels_gets_none(int sw, int sh, float ratio, int w, int h)
    {
        var sized = RenderTextureSizer.SizeFor(sw, sh, ratio);
        Assert.Equal(w == 0 ? null : (w, h), sized);
        // RenderTextureAspect takes no ratio, so its size can be compared with the expected one
        // only in the rows where the ratio is 1.
        if (ratio == 1f) Assert.Equal(w == 0 ? null : (w, h), RenderTextureAspect.SizeFor(sw, sh));

        // On a camera: the sizer puts a target of the size in place of the scene's one, the aspect one gives a screen-sized one.
        AppConst.screenWidth = sw;
        // AppConst and Screen get the same size, so the expected numbers hold whichever of the two
        // a component reads.
        AppConst.screenHeight = sh;
        Screen.SetSize(sw, sh);
        var go = new SceneObject("cam");
        var cam = go.AddComponent<Camera>();
        var scene = new RenderTexture(16, 16, 24);
        cam.targetTexture = scene;
        var sizer = go.AddComponent<RenderTextureSizer>();
        // The sizer starts with the very texture the camera draws to. After a step both must hold
        // the same target again, or the scene would be drawn into one texture and read from
        // another.
        sizer.rt = scene;
        sizer.decRatio = ratio;
        _host.Step(Dt);
        var rt = sizer.rt!;
        // With no pixels on the screen the 16 x 16 texture stays. The depth of 24 comes from the
        // scene's texture in either case, unlike the aspect target below, which has 32.
        Assert.Equal(w == 0 ? (16, 16) : (w, h), (rt.width, rt.height));
        Assert.Equal(24, rt.depth);
        Assert.Same(rt, cam.targetTexture);

        var other = new SceneObject("aspect");
        var cam2 = other.AddComponent<Camera>();
        var aspect = other.AddComponent<RenderTextureAspect>();
        _host.Step(Dt);
        if (w == 0)
        {
            Assert.Null(aspect.Target);
        }
        else
        {
            // The ratio plays no part here: in the 0.5 row the sizer's target is 540 x 960 while
            // this one is the full 1080 x 1920.
            Assert.Equal((sw, sh, 32), (aspect.Target!.width, aspect.Target.height, aspect.Target.depth));
            Assert.Same(aspect.Target, cam2.targetTexture);
        }
    }

    [Fact]
    public void A_ratio_or_screen_that_is_no_size_leaves_the_target_as_it_was()
    {
        // 0.0001 is a valid number but gives 0.108 x 0.192, less than one pixel a side, so it is
        // refused like zero, negative and non-finite ratios.
        foreach (var ratio in new[] { 0f, -1f, float.NaN, float.PositiveInfinity, 0.0001f })
            Assert.Null(RenderTextureSizer.SizeFor(1080, 1920, ratio));
        // Each side is limited separately: 1.08e9 and 1.92e9 both come down to the maximum, so the
        // result is square and the screen's shape is lost.
        Assert.Equal((MediaLimits.MaxImageSide, MediaLimits.MaxImageSide), RenderTextureSizer.SizeFor(1080, 1920, 1e6f));
    }

    [Fact]
    public void The_aspect_target_stays_the_materials_main_texture_and_is_remade_when_the_screen_resizes()
    {
        Screen.SetSize(1080, 1920);
        var go = new SceneObject("cam");
        var cam = go.AddComponent<Camera>();
        // Taken from the pool, so that IsPooledFree can show it being returned once the component
        // replaces it.
        var before = RenderTexture.GetTemporary(8, 8);
        cam.targetTexture = before;
        var aspect = go.AddComponent<RenderTextureAspect>();
        var mat = new Material("show", "UI/Default");
        aspect.m_UseMat = mat;
        _host.Step(Dt);
        var first = aspect.Target!;
        Assert.True(before.IsPooledFree); // the camera's old target went back
        Assert.Same(first.texture, mat.mainTexture);

        // Something else put in its place is replaced the next frame.
        mat.mainTexture = new Texture2D("other", new GpuTexture(1, 1, new byte[4]));
        _host.Step(Dt);
        Assert.Same(first.texture, mat.mainTexture);

        Screen.SetSize(1440, 1920);
        // Read just before the step, so the difference counts only what the resize creates. No
        // 1440 x 1920 target has been made in this test yet, so one new texture is expected.
        int created = RenderTexture.CreatedCount;
        _host.Step(Dt);
        var second = aspect.Target!;
        Assert.Equal((1440, 1920), (second.width, second.height));
        Assert.True(first.IsPooledFree);
        Assert.Same(second, cam.targetTexture);
        Assert.Same(second.texture, mat.mainTexture);
        Assert.Equal(created + 1, RenderTexture.CreatedCount);
        // No change: nothing made again.
        _host.Step(Dt);
        _host.Step(Dt);
        Assert.Equal(created + 1, RenderTexture.CreatedCount);

        // The component owns its target: destroying the object must hand it back to the pool.
        SceneObject.DestroyImmediate(go);
        Assert.True(second.IsPooledFree);
    }

    /// <summary>
    /// Builds a 200 x 100 image on a canvas and a separate orthographic camera object whose script
    /// knows the image. m_isStartOk is left unset, so no target exists until the caller sets it and
    /// steps a frame.
    /// </summary>
    static (UIParticalsCamera Script, RectTransform Rect, RawImage Image) ParticleCamera()
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>().PlaceOnScreen();
        var imageObject = new SceneObject("image");
        var rect = imageObject.AddComponent<RectTransform>();
        imageObject.transform.SetParent(canvas.transform, false);
        rect.sizeDelta = new Vector2(200, 100);
        var image = imageObject.AddComponent<RawImage>();
        var camObject = new SceneObject("particles");
        camObject.AddComponent<Camera>().orthographic = true;
        var script = camObject.AddComponent<UIParticalsCamera>();
        script.m_Img = image;
        return (script, rect, image);
    }

    [Fact]
    public void The_particle_camera_follows_its_image_and_hands_back_the_target_of_each_size_it_leaves()
    {
        var (script, rect, image) = ParticleCamera();
        _host.Step(Dt);
        Assert.Null(script.m_Rt); // not started
        script.m_isStartOk = true;
        _host.Step(Dt);
        var cam = script.m_UIParticalsCamera!;
        var first = script.m_Rt!;
        Assert.Equal((200, 100, 32), (first.width, first.height, first.depth));
        Assert.Same(first, cam.targetTexture);
        Assert.Same(first.texture, image.texture);
        // The aspect is the image's 200 / 100. The orthographic size scales the image height by 5
        // over the screen height, so on a screen 1920 high it would be about 0.26.
        Assert.Equal(2f, cam.aspect);
        Assert.Equal(100f * 5f / Screen.height, cam.orthographicSize, 5);
        Assert.Equal(rect.position, cam.transform.position);

        // A window dragged through sizes: each old target goes back, so the pool holds them and nothing leaks.
        int created = RenderTexture.CreatedCount;
        var seen = new List<RenderTexture> { first };
        // 300 x 100 and 300 x 150 are new sizes. 200 x 100 and the second 300 x 100 were returned
        // to the pool by earlier steps and are taken from it again, which is why four changes
        // create only two textures.
        foreach (var (w, h) in new[] { (300, 100), (300, 150), (200, 100), (300, 100) })
        {
            rect.sizeDelta = new Vector2(w, h);
            _host.Step(Dt);
            Assert.Equal((w, h), (script.m_Rt!.width, script.m_Rt.height));
            Assert.Same(script.m_Rt.texture, image.texture);
            // The current target is left out by reference because a size met again brings back an
            // object already in the list, and that one is in use.
            Assert.All(seen.Where(s => !ReferenceEquals(s, script.m_Rt)), s => Assert.True(s.IsPooledFree));
            seen.Add(script.m_Rt);
        }
        // Sizes met again were taken back from the pool, not made anew.
        Assert.Equal(created + 2, RenderTexture.CreatedCount);

        // Moves the image without changing its size: the camera must follow on position alone.
        rect.anchoredPosition = new Vector2(50, 40);
        _host.Step(Dt);
        Assert.Equal(rect.position, cam.transform.position);

        SceneObject.DestroyImmediate(script.gameObject);
        Assert.True(seen[^1].IsPooledFree);
    }

    [Fact]
    public void A_screen_capture_reaches_the_material_at_the_end_of_the_frame_and_follows_the_screen_size()
    {
        Screen.SetSize(360, 640);
        // A configured width of 0 leaves the capture at the screen's own 360 x 640, as the first
        // size check shows.
        AppConst.screenWidth = 0;
        var mat = new Material("cut", "UI/Default");
        var go = new SceneObject("cut");
        var cut = go.AddComponent<ScreenCutMat>();
        cut.mat = mat;
        cut.Texture = TextureWrapMode.Repeat;
        // No ScreenCut call is needed for the first picture; the component takes one by itself in
        // its first frame.
        _host.Step(Dt);
        var first = cut.Picture!;
        Assert.Same(first, mat.mainTexture);
        Assert.Equal((360, 640, TextureWrapMode.Repeat), (first.width, first.height, first.Gpu.Wrap));

        cut.screenScale = true;
        cut.ScreenCut();
        Assert.Equal(Vector3.One, go.transform.localScale); // 1280 x 720 against itself
        _host.Step(Dt);
        // The size has not changed, so the new capture goes into the same texture object and the
        // material's reference stays good.
        Assert.Same(first, cut.Picture);

        // The screen shrinks: the next capture reads a picture of the new size, the old one is freed.
        Screen.SetSize(180, 320);
        cut.ScreenCut();
        _host.Step(Dt);
        var second = cut.Picture!;
        Assert.Equal((180, 320), (second.width, second.height));
        Assert.Same(second, mat.mainTexture);
        Assert.True(first.Gpu.IsReleased);

        // A configured size larger than the screen is held to what the screen has.
        AppConst.screenWidth = 4000;
        AppConst.screenHeight = 100;
        cut.screenScale = false;
        cut.ScreenCut();
        _host.Step(Dt);
        // Each side is the smaller of configured and screen size: min(4000, 180) is 180 and
        // min(100, 320) is 100.
        Assert.Equal((180, 100), (cut.Picture!.width, cut.Picture.height));
        Assert.DoesNotContain(_console.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// The range vector is (1 / distance, -start / distance): 20 and 100 give 0.01 and -0.2. In the
    /// second row a distance of 0.5 acts as 1, giving 1 and -4. Disabled fog gives zero for both
    /// vectors.
    /// </summary>
    public static TheoryData<bool, float, float, Vector4, Vector4> Fogs => new()
    {
        { true, 20f, 100f, new(0.01f, -0.2f, 0, 0), new(0.25f, 0.5f, 0.75f, 1f) },
        { true, 4f, 0.5f, new(1f, -4f, 0, 0), new(0.25f, 0.5f, 0.75f, 1f) },
        { true, 8f, 16f, new(0.0625f, -0.5f, 0, 0), new(0.25f, 0.5f, 0.75f, 1f) },
        { false, 8f, 16f, Vector4.Zero, Vector4.Zero },
    };

    [Theory]
    [MemberData(nameof(Fogs))]
    public void The_scene_fog_is_written_into_the_globals_while_enabled_and_taken_off_when_disabled(bool enable, float start, float distance, Vector4 range, Vector4 color)
    {
        var go = new SceneObject("env");
        // Kept inactive until m_fog is filled in, because activation is what writes the globals.
        go.SetActive(false);
        var env = go.AddComponent<TestSceneEnvParams>();
        env.m_fog = new TestSceneEnvParams.Fog { enable = enable, start = start, distance = distance, color = new Color(0.25f, 0.5f, 0.75f, 1f) };
        go.SetActive(true);
        Assert.Equal(range, ShaderGlobals.GetVector("_GlobalFogParams"));
        Assert.Equal(color, ShaderGlobals.GetVector("_GlobalFogColor"));

        go.SetActive(false);
        // Disabling writes zeros rather than removing the entry, so the lookup must still succeed.
        Assert.True(ShaderGlobals.TryGetVector("_GlobalFogParams", out var off));
        Assert.Equal(Vector4.Zero, off);
        Assert.Equal(Vector4.Zero, ShaderGlobals.GetVector("_GlobalFogColor"));

        // Apply works on the inactive object too; its argument alone decides between the fog
        // values and zeros.
        env.Apply(true);
        Assert.Equal(range, ShaderGlobals.GetVector("_GlobalFogParams"));
        env.Apply(false);
        Assert.Equal(Vector4.Zero, ShaderGlobals.GetVector("_GlobalFogParams"));
    }

    [Fact]
    public void The_default_fog_is_off_with_its_documented_values()
    {
        // All four fields start away from their defaults, so a field that ResetToDefault skipped
        // would show up.
        var fog = new TestSceneEnvParams.Fog { enable = true, start = 1, distance = 2, color = Color.white };
        fog.ResetToDefault();
        var d = TestSceneEnvParams.Fog.Default;
        Assert.Equal((false, 20f, 100f, new Color(0.1f, 0.5f, 0.7f, 1f)), (fog.enable, fog.start, fog.distance, fog.color));
        Assert.Equal((d.enable, d.start, d.distance, d.color), (fog.enable, fog.start, fog.distance, fog.color));
        // The default has a start and a distance, yet the range is zero because the fog is off.
        Assert.Equal(Vector4.Zero, d.CalculateFogRangeParams());
        d.enable = true;
        Assert.Equal(new Vector4(0.1f, 0.5f, 0.7f, 1f), d.GetFogColorParam());
    }

    [Fact]
    public void The_main_texture_scrolls_a_fixed_step_each_frame_whatever_the_frame_time()
    {
        var mat = new Material("water", "Model/Default");
        var anim = new SceneObject("uv").AddComponent<UVAnimation>();
        anim.X = 0.125f;
        anim.Y = -0.0625f;
        // This frame runs without a material. It must neither throw nor build up an offset, since
        // the loop expects exactly one step after its first frame.
        _host.Step(Dt);
        anim.mat = mat;
        float[] deltas = [0.125f, 0.5f, 0.0625f, 0.25f];
        for (int i = 0; i < deltas.Length; i++)
        {
            _host.Step(deltas[i]);
            // Frame times differ by up to eight times, but the offset depends only on the frame
            // count: after the fourth frame it is (0.5, -0.25).
            Assert.Equal(new Vector2(0.125f, -0.0625f) * (i + 1), mat.mainTextureOffset);
        }
        Assert.Equal(Vector2.One, mat.mainTextureScale);
    }

    [Fact]
    public void The_floor_height_is_published_only_when_it_changes()
    {
        var floor = new SceneObject("floor");
        var set = floor.AddComponent<ZRParticleCommonSetValue>();
        int version = ShaderGlobals.Version;
        // At height 0 nothing is published, so the global is not even defined after four frames.
        _host.Run(4, Dt);
        Assert.False(ShaderGlobals.TryGetFloat("_FloorWorldYPos", out _));
        Assert.Equal(version, ShaderGlobals.Version);

        floor.transform.position = new Vector3(3, 2.5f, 0);
        _host.Run(3, Dt);
        Assert.Equal((2.5f, 2.5f), (ShaderGlobals.GetFloat("_FloorWorldYPos"), set.floorYPos));
        // The version is compared because writing 2.5 again would not show in the value itself.
        int written = ShaderGlobals.Version;
        _host.Run(3, Dt);
        Assert.Equal(written, ShaderGlobals.Version);

        var parent = new SceneObject("stage");
        parent.transform.position = new Vector3(0, -1f, 0);
        // The floor keeps its local height of 2.5 under a parent at -1, so its world height is
        // 1.5: a move of the parent alone must be noticed.
        floor.transform.SetParent(parent.transform, false);
        _host.Step(Dt);
        Assert.Equal(1.5f, ShaderGlobals.GetFloat("_FloorWorldYPos"));
    }
}

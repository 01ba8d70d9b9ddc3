using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>The battle's radial camera blur: its switch, its ramp, hold and fade-out on the stepped clock, and the passes the frame gets.</summary>
[Collection("statics")]
public sealed class RadialBlurTests : IDisposable
{
    // A binary frame time: the clock lands exactly, and 1/30 s beats fall between frames.
    const float Dt = 1f / 64f;
    readonly TestEnv _env = new();
    readonly HeadlessHost _host = new();

    public RadialBlurTests()
    {
        Screen.SetSize(64, 128);
        AppConst.screenWidth = 64;
        AppConst.screenHeight = 128;
    }

    public void Dispose()
    {
        Screen.ResetForTests();
        EngineStatics.ResetAll();
        _env.Dispose();
    }

    static Camera MainCamera()
    {
        var go = new SceneObject("Main") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        return cam;
    }

    static RadialBlur Switch(Vector3 centre, float time)
    {
        var go = new SceneObject("blur");
        go.transform.position = centre;
        var blur = go.AddComponent<RadialBlur>();
        blur._time = time;
        return blur;
    }

    /// <summary>The blur's passes in the frame just drawn: (pass, source size, target size).</summary>
    List<(int Pass, RenderPass P)> BlurPasses(Material mat) =>
        [.. _host.Renderer.Last!.Passes.Where(p => p.Kind == PassKind.Blit && ReferenceEquals(p.BlitMaterial, mat)).Select(p => (p.BlitPass, p))];

    static (float Blur, float Lerp, float Fade) Sent(Material mat) => (mat.GetFloat("_BlurFactor"), mat.GetFloat("_LerpFactor"), mat.GetFloat("_TimeChage"));

    [Fact]
    public void It_ramps_in_holds_then_fades_out_in_fifteen_steps_on_a_thirtieth_of_a_second_beat_and_stops()
    {
        MainCamera();
        GlowTests.Square("lamp", Vector3.Zero, Color.red, glows: false);
        const float hold = 0.25f;
        var blur = Switch(Vector3.Zero, hold);
        blur._isPlay = true;
        var frames = new List<(float Blur, float Lerp, float Fade, int Passes)>();
        int created = 0;
        for (int f = 1; f <= 60; f++)
        {
            _host.Step(Dt);
            var mat = blur._material!;
            var (b, l, t) = Sent(mat);
            frames.Add((b, l, t, BlurPasses(mat).Count));
            if (f == 1)
            {
                // Reduced by 2^2 into work images of the source's format, blurred there, mixed back at full size.
                var blits = _host.Renderer.Last!.Passes.Where(p => p.Kind == PassKind.Blit).ToList();
                int at = blits.FindIndex(p => ReferenceEquals(p.BlitMaterial, mat));
                var (copy, pass0, pass1) = (blits[at - 1], blits[at], blits[at + 1]);
                Assert.Equal((-1, 0, 1), (copy.BlitPass, pass0.BlitPass, pass1.BlitPass));
                Assert.Null(copy.BlitMaterial);
                Assert.Equal((16, 32, 16, 32), (copy.Target!.width, copy.Target.height, pass0.Target!.width, pass0.Target.height));
                Assert.Equal((64, 128), (pass1.Target!.width, pass1.Target.height));
                Assert.Same(copy.Target.texture.Gpu, pass0.Source);
                Assert.Same(pass0.Target.texture, mat.GetTexture("_BlurTex"));
                Assert.Equal(new Vector4(0.5f, 0.5f, 0f, 0f), mat.GetVector("_BlurCenter"));
            }
            if (f == 3) created = RenderTexture.CreatedCount;
        }
        // The work images go back each frame: none is made after the first frames.
        Assert.Equal(created, RenderTexture.CreatedCount);

        Assert.Equal((0.005f, 0.01f, 1f), (frames[0].Blur, frames[0].Lerp, frames[0].Fade));
        // Within 0.05 s it stands at its targets and holds them until its time is used up.
        int fadeStart = (int)(hold / Dt) + 1;
        for (int f = 5; f < fadeStart + 3; f++)
            Assert.Equal((0.05f, 0.5f, 1f), (frames[f - 1].Blur, frames[f - 1].Lerp, frames[f - 1].Fade));
        // Fading out, the strength falls by 1/15 at every 1/30 s beat since the fade began (64 m < 30 j
        // says beat m came before frame j), reaching 0 after 0.5 s.
        for (int j = 0; j <= 32; j++)
        {
            int beats = Enumerable.Range(1, 14).Count(m => 64 * m < 30 * j);
            float expected = j == 32 ? 0f : 1f - beats / 15f;
            Assert.True(Math.Abs(frames[fadeStart + j - 1].Fade - expected) < 1e-5f, $"frame {j} of the fade: {frames[fadeStart + j - 1].Fade}, not {expected}");
            // The blur and blend factors sent fall in step toward 0, one beat behind what the frame then steps.
            float blurExpected = 0.05f - 0.05f * Enumerable.Range(1, 14).Count(m => 64 * m < 30 * (j - 1)) / 15f;
            if (j >= 1) Assert.True(Math.Abs(frames[fadeStart + j - 1].Blur - blurExpected) < 1e-5f, $"blur factor at frame {j} of the fade: {frames[fadeStart + j - 1].Blur}, not {blurExpected}");
        }
        // Full strength and fifteen falls.
        Assert.Equal(16, frames.Skip(fadeStart - 1).Take(33).Select(x => x.Fade).Distinct().Count());
        // The frame after the fade-out it stops, and from then on the picture passes through untouched.
        int lastBlurred = frames.FindLastIndex(x => x.Passes > 0) + 1;
        Assert.Equal(fadeStart + 33, lastBlurred);
        Assert.All(frames.Skip(lastBlurred), x => Assert.Equal(0, x.Passes));
        Assert.False(blur._cameraScript!._isStart);
        Assert.Equal(0, _host.Renderer.Last!.Passes.Count(p => p.Kind == PassKind.Blit && p.BlitMaterial is not null));
    }

    [Fact]
    public void The_switch_starts_the_blur_once_while_held_and_stops_it_at_once_when_cleared()
    {
        var cam = MainCamera();
        GlowTests.Square("lamp", Vector3.Zero, Color.red, glows: false);
        var blur = Switch(Vector3.Zero, 10f);
        blur._isPlay = true;
        for (int f = 0; f < 8; f++) _host.Step(Dt);
        // Held on, it was started once: the ramp ran to its targets instead of starting over each frame.
        Assert.Single(cam.GetComponents<FX_CameraBlur>());
        Assert.Equal((0.05f, 0.5f, 1f), Sent(blur._material!));
        Assert.Equal(2, BlurPasses(blur._material!).Count);

        // Cleared, it stops in the next frame without fading out.
        blur._isPlay = false;
        _host.Step(Dt);
        Assert.Empty(BlurPasses(blur._material!));
        Assert.Equal(1f, blur._material!.GetFloat("_TimeChage"));
        for (int f = 0; f < 8; f++) _host.Step(Dt);
        Assert.Empty(BlurPasses(blur._material!));

        // Switched on again it ramps in from the start.
        blur._isPlay = true;
        _host.Step(Dt);
        Assert.Equal((0.005f, 0.01f, 1f), Sent(blur._material!));
        Assert.Single(cam.GetComponents<FX_CameraBlur>());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Started_with_no_time_it_begins_its_fade_out_on_the_first_frame(float time)
    {
        MainCamera();
        GlowTests.Square("lamp", Vector3.Zero, Color.red, glows: false);
        var blur = Switch(Vector3.Zero, time);
        blur._isPlay = true;
        var fades = new List<float>();
        for (int f = 0; f < 40; f++)
        {
            _host.Step(Dt);
            fades.Add(BlurPasses(blur._material!).Count > 0 ? blur._material!.GetFloat("_TimeChage") : float.NaN);
        }
        // Frame 1 begins the fade-out; the first beat falls in frame 4 (3/64 s > 1/30 s); after 0.5 s (32 frames) it ends.
        Assert.Equal([1f, 1f, 1f], fades.Take(3));
        Assert.True(Math.Abs(fades[3] - 14f / 15f) < 1e-5f, fades[3].ToString());
        Assert.Equal(0f, fades[32]);
        Assert.True(float.IsNaN(fades[34]));
    }

    [Theory]
    // down-sampling shift, work size; the centre object's screen point as fractions of the configured screen
    [InlineData(2, 16, 32, 64, 128, 0.75f, 0.25f)]
    [InlineData(0, 64, 128, 64, 128, 0.75f, 0.25f)]
    // Shifted past the picture's size: one pixel; a negative shift or a huge one is held to the range.
    [InlineData(7, 1, 1, 64, 128, 0.75f, 0.25f)]
    [InlineData(40, 1, 1, 64, 128, 0.75f, 0.25f)]
    [InlineData(-3, 64, 128, 64, 128, 0.75f, 0.25f)]
    // A screen size not yet read puts the centre in the middle rather than at infinity.
    [InlineData(2, 16, 32, 0, 0, 0.5f, 0.5f)]
    public void The_work_size_follows_the_shift_and_the_centre_is_the_objects_screen_fraction(int shift, int w, int h, int screenW, int screenH, float cx, float cy)
    {
        AppConst.screenWidth = screenW;
        AppConst.screenHeight = screenH;
        var cam = MainCamera();
        cam.orthographic = true;
        cam.orthographicSize = 1f;
        GlowTests.Square("lamp", Vector3.Zero, Color.red, glows: false);
        // Half a picture high is 1 unit (64 pixels) and half wide 0.5 units (32 pixels): (0.25, -0.5) is pixel (48, 32).
        var blur = Switch(new Vector3(0.25f, -0.5f, 0f), 1f);
        blur.downSampleFactor = shift;
        blur._isPlay = true;
        _host.Step(Dt);
        var pass0 = BlurPasses(blur._material!).First(p => p.Pass == FX_CameraBlur.BlurPass).P;
        Assert.Equal((w, h), (pass0.Target!.width, pass0.Target.height));
        var centre = blur._material!.GetVector("_BlurCenter");
        Assert.True(Math.Abs(centre.X - cx) < 1e-5f && Math.Abs(centre.Y - cy) < 1e-5f, centre.ToString());
    }

    [Fact]
    public void Without_a_main_camera_the_switch_does_nothing()
    {
        var blur = Switch(Vector3.Zero, 1f);
        blur._isPlay = true;
        _host.Step(Dt);
        blur._isPlay = false;
        _host.Step(Dt);
        Assert.Null(blur._cameraScript);
    }
}

using System.Numerics;
using Engine;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>The battle's radial blur drawn for real in a small window: the picture streaks away from the centre.</summary>
[Collection("statics")]
public sealed class RadialBlurWindowTests : IDisposable
{
    const int W = 108, H = 192;
    readonly TestEnv _env = new();
    readonly ConsoleCapture _console = EngineConsole.StartCapture();

    public void Dispose()
    {
        _console.Dispose();
        Screen.ResetForTests();
        EngineStatics.ResetAll();
        _env.Dispose();
    }

    StbImageSharp.ImageResult Shot(WindowHost window, string name)
    {
        window.RunFrames(3);
        string file = Path.Combine(_env.Root, name);
        Assert.True(window.TakeScreenshot(file));
        return StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlue);
    }

    static int Red(StbImageSharp.ImageResult image, int x, int y) => image.Data[(y * image.Width + x) * 3];

    [ScreenFact]
    public void A_square_left_of_the_centre_streaks_outward_away_from_it_and_nowhere_else()
    {
        using var window = new WindowHost("radial blur test", scale: 1f, designWidth: W, designHeight: H);
        Assert.True(window.Open());
        AppConst.screenWidth = W;
        AppConst.screenHeight = H;
        // A white square a unit wide, 1.5 units left of the centre: pixels 16 to 34 across at 19.2 a unit.
        GlowTests.Square("lamp", new Vector3(-1.5f, 0, 0), Color.white, glows: false, side: 1f);
        var cam = GlowTests.MainCamera();
        cam.tag = "MainCamera";
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        int y = H / 2;
        var plain = Shot(window, "plain.png");
        Assert.True(Red(plain, 25, y) > 200);
        Assert.Equal(0, Red(plain, 10, y));

        var blur = new SceneObject("centre").AddComponent<RadialBlur>();
        blur._blurFactor = 0.5f;
        blur._lerpFactor = 1f;
        blur.downSampleFactor = 1;
        blur._time = 100f;
        blur._isPlay = true;
        window.RunFrames(10);
        var blurred = Shot(window, "blurred.png");
        Assert.Contains(window.DrawList!.Passes, p => p.BlitMaterial == blur._material && p.BlitPass == FX_CameraBlur.MixPass);
        // Beyond the square, away from the centre, its light streaks out; between it and the centre, and on the
        // far side of the centre, the picture stays dark.
        Assert.True(Red(blurred, 10, y) > 40, $"no streak outside the square: {Red(blurred, 10, y)}");
        Assert.True(Red(blurred, 44, y) < 10, $"the streak runs toward the centre: {Red(blurred, 44, y)}");
        Assert.True(Red(blurred, W - 10, y) < 10, $"light on the far side: {Red(blurred, W - 10, y)}");
        Assert.DoesNotContain(_console.Lines, l => l.Type is LogType.Error or LogType.Exception);

        // Switched off, the picture is the plain one again.
        blur._isPlay = false;
        var after = Shot(window, "after.png");
        Assert.Equal(plain.Data, after.Data);
    }
}

using System.Numerics;
using Engine;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;

namespace Game.Tests;

/// <summary>The bloom and the glow drawn for real in a small window: what a player would see of them.</summary>
[Collection("statics")]
public sealed class EffectWindowTests : IDisposable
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

    /// <summary>A camera showing a canvas with a white square of <paramref name="side"/> at its centre over black.</summary>
    static Camera BrightSquare(int side)
    {
        var cam = new SceneObject("UICamera").AddComponent<Camera>();
        cam.orthographic = true;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        var canvas = new SceneObject("ui").AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        var go = new SceneObject("square");
        go.transform.SetParent(canvas.transform, false);
        var img = go.AddComponent<Image>();
        img.color = Color.white;
        img.rectTransform.sizeDelta = new Vector2(side, side);
        return cam;
    }

    StbImageSharp.ImageResult Shot(WindowHost window, string name)
    {
        window.RunFrames(3);
        string file = Path.Combine(_env.Root, name);
        Assert.True(window.TakeScreenshot(file));
        return StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlue);
    }

    static (int R, int G, int B) Rgb(StbImageSharp.ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    [ScreenFact]
    public void At_tier_zero_the_bloom_leaves_every_pixel_as_it_was_and_at_tier_two_a_halo_rings_a_bright_square()
    {
        using var window = new WindowHost("bloom test", scale: 1f, designWidth: W, designHeight: H);
        Assert.True(window.Open());
        var cam = BrightSquare(40);
        var plain = Shot(window, "plain.png");
        Assert.Equal((255, 255, 255), Rgb(plain, W / 2, H / 2));
        Assert.Equal((0, 0, 0), Rgb(plain, W / 2 + 24, H / 2));

        var bloom = cam.gameObject.AddComponent<MobileBloom>();
        window.RunFrames(1);
        Assert.True(bloom.enabled);
        // Enabled and started at tier 2, then dropped to 0: the step itself passes the picture through.
        AppConst.graphicShader = 0;
        var tierZero = Shot(window, "tier0.png");
        Assert.True(bloom.enabled);
        Assert.Contains(window.DrawList!.Passes, p => p.Kind == PassKind.Blit && p.Target is not null);
        Assert.Equal(plain.Data, tierZero.Data);

        AppConst.graphicShader = 2;
        var bloomed = Shot(window, "tier2.png");
        Assert.Contains(window.DrawList!.Passes, p => p.BlitMaterial == bloom.BloomMaterial && p.BlitPass == MobileBloom.CombinePass);
        Assert.Equal((255, 255, 255), Rgb(bloomed, W / 2, H / 2));
        // Just outside the square the bright part spills over; far away it stays dark.
        Assert.DoesNotContain(_console.Lines, l => l.Type is LogType.Error or LogType.Exception or LogType.Warning);
        var near = Rgb(bloomed, W / 2 + 24, H / 2);
        // White light, in 16-bit work targets (green keeps a bit more than red and blue).
        Assert.True(near.R > 30 && near.G >= near.R && near.B > 30 && Math.Abs(near.R - near.B) < 8, $"no halo beside the square: {near}");
        var far = Rgb(bloomed, 4, 4);
        Assert.True(far.R < near.R / 2, $"the halo reaches the corner: {far} against {near}");
        Assert.DoesNotContain(_console.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [ScreenFact]
    public void A_glowing_square_gets_a_glow_around_it_and_one_not_tagged_does_not()
    {
        using var window = new WindowHost("glow test", scale: 1f, designWidth: W, designHeight: H);
        Assert.True(window.Open());
        var lamp = GlowTests.Square("lamp", new Vector3(0, 2.5f, 0), Color.red, glows: true, side: 1.5f);
        GlowTests.Square("wall", new Vector3(0, -2.5f, 0), Color.green, glows: false, side: 1.5f);
        var cam = GlowTests.MainCamera();
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        var before = Shot(window, "noglow.png");
        var glow = cam.gameObject.AddComponent<Glow>();
        glow.outerStrength = 2f;
        var after = Shot(window, "glow.png");

        // The squares' middles are 48 pixels above and below the centre and 14 pixels across.
        int lampY = H / 2 - 48, wallY = H / 2 + 48;
        Assert.Equal((255, 0, 0), Rgb(before, W / 2, lampY));
        Assert.Equal((0, 0, 0), Rgb(before, W / 2 + 22, lampY));
        var ring = Rgb(after, W / 2 + 22, lampY);
        Assert.True(ring.R > 40 && ring.G == 0 && ring.B == 0, $"no red glow beside the lamp: {ring}");
        // The untagged square is drawn as it was, with no glow of its own around it.
        Assert.Equal((0, 255, 0), (0, Rgb(after, W / 2, wallY).G, 0));
        Assert.Equal(0, Rgb(after, W / 2 + 22, wallY).G);
        Assert.True(Rgb(after, W / 2 + 22, wallY).R < ring.R / 4);
        _ = lamp;
        Assert.DoesNotContain(_console.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }
}

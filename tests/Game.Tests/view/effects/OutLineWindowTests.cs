using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;
using Game.OutLineSystem;

namespace Game.Tests;

/// <summary>The outline drawn for real in a small window: a rim of its colour around the model, the model itself untouched.</summary>
[Collection("statics")]
public sealed class OutLineWindowTests : IDisposable
{
    readonly TestEnv _env = new();
    readonly ConsoleCapture _console = EngineConsole.StartCapture();
    readonly int _tier = AppConst.graphicShader;

    public void Dispose()
    {
        AppConst.graphicShader = _tier;
        _console.Dispose();
        EngineStatics.ResetAll();
        _env.Dispose();
    }

    static byte[] Shot(WindowHost window, string path, out int width, out int height)
    {
        Assert.True(window.TakeScreenshot(path));
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlue);
        (width, height) = (image.Width, image.Height);
        return image.Data;
    }

    [ScreenTheory]
    [InlineData(0)]
    [InlineData(3)]
    public void An_outlined_model_shows_a_rim_of_its_colour_and_its_inside_stays_as_it_was(int tier)
    {
        AppConst.graphicShader = tier;
        using var window = new WindowHost("outline test", scale: 1f, designWidth: 135, designHeight: 240);
        Assert.True(window.Open());
        OutLineTests.OutlineCamera<OutLineRenderer>();
        var lit = new Material("grey", "Model/Default");
        lit.SetColor("_Color", new Color(0.2f, 0.6f, 0.3f));
        var cube = OutLineTests.Model("cube", Vector3.Zero, lit);
        cube.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.4f, 0f);
        var h = OutLineTests.HighlighterOn(cube.gameObject, new Material("OutLine-Opaque", "OutLine/Opaque"));
        window.RunFrames(3);
        var plain = Shot(window, Path.Combine(_env.Root, "plain.png"), out int w, out int ht);

        // Flashing between one colour twice: the outline at full strength from its first frame.
        h.FlashingOn(false, Color.red, Color.red, 2f);
        window.RunFrames(3);
        var outlined = Shot(window, Path.Combine(_env.Root, "outlined.png"), out int w2, out int h2);
        Assert.Equal((w, ht), (w2, h2));

        bool Model(int x, int y) => x >= 0 && y >= 0 && x < w && y < ht && plain[(y * w + x) * 3 + 1] > 20;
        int inside = 0, rim = 0, rimRed = 0, changedInside = 0;
        for (int y = 0; y < ht; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 3;
                if (Model(x, y))
                {
                    inside++;
                    if (plain[i] != outlined[i] || plain[i + 1] != outlined[i + 1] || plain[i + 2] != outlined[i + 2]) changedInside++;
                    continue;
                }
                // Background within 2 pixels of the model: where the rim shows.
                bool near = false;
                for (int dy = -2; dy <= 2 && !near; dy++)
                {
                    for (int dx = -2; dx <= 2 && !near; dx++) near = Model(x + dx, y + dy);
                }
                if (!near) continue;
                rim++;
                if (outlined[i] > 40 && outlined[i] > 2 * outlined[i + 1] && outlined[i] > 2 * outlined[i + 2]) rimRed++;
            }
        }
        Assert.True(inside > 200, $"the model covers {inside} pixels");
        Assert.Equal(0, changedInside);
        Assert.True(rimRed > rim * 0.8, $"{rimRed} of {rim} pixels around the model show the outline's red");
        // Far from the model the picture is as it was.
        Assert.Equal(plain[..30], outlined[..30]);
    }
}
